using System.Runtime.CompilerServices;

namespace TwinTiles.Engine;

/// <summary>
/// One running world: clock, scenes, objects, routines, timers, input and services.
/// Static facades (Time, Input, SceneManager ...) resolve through <see cref="Current"/>,
/// which is per thread so that several headless worlds can run side by side in tests.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? t_current;
    private static EngineContext? s_primary;

    public static EngineContext Current =>
        t_current ?? s_primary ?? throw new InvalidOperationException("No engine context is active on this thread.");

    public static EngineContext? CurrentOrNull => t_current ?? s_primary;

    /// <summary>The world that worker threads fall back to (the window game sets it; tests do not).</summary>
    public static EngineContext? Primary => s_primary;

    public EngineTime Time { get; }
    public IEngineClock Clock { get; }
    public SceneRegistry Scenes { get; }
    public BehaviourRunner Runner { get; }
    public CoroutineScheduler Coroutines { get; }
    public MainThreadContext MainThread { get; }
    public TimerQueue Timers { get; }
    public TweenRunner Tweens { get; }
    public EngineFrameRunner FrameRunner { get; }
    public MessageBroker Broker { get; }
    public InputState Input { get; }
    public EventSystemCore Events { get; }
    public ScreenInfo Screen { get; }
    public ResourceRegistry Resources { get; }
    public PlatformServices Platform { get; }
    public RenderWorld Render { get; }
    public IAudioBackend Audio { get; set; }
    public Dictionary<Type, object> Singletons { get; } = new();
    public Random Random { get; set; } = new();
    public ApplicationState Application { get; }

    /// <summary>Bumped whenever a transform, rect or screen value changes; caches compare against it.</summary>
    internal int TransformVersion;

    public int MainThreadId { get; private set; }
    private bool _disposed;

    public EngineContext(IEngineClock clock, EnginePaths paths)
    {
        Clock = clock;
        Time = new EngineTime();
        MainThread = new MainThreadContext();
        Timers = new TimerQueue(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneRegistry();
        Runner = new BehaviourRunner(this);
        Coroutines = new CoroutineScheduler(this);
        FrameRunner = new EngineFrameRunner(this);
        Broker = new MessageBroker();
        Input = new InputState();
        Screen = new ScreenInfo(this);
        Events = new EventSystemCore(this);
        Resources = new ResourceRegistry(this);
        Platform = new PlatformServices(paths);
        Render = new RenderWorld(this);
        Audio = new SilentAudioBackend();
        Application = new ApplicationState(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        ReactiveSetup.EnsureInstalled();
    }

    /// <summary>Makes this world the current one of the calling thread (and of its synchronization context).</summary>
    public void MakeCurrent()
    {
        t_current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        if (SynchronizationContext.Current != MainThread)
            SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>
    /// Lets work on a worker thread see this world (its loads, paths and state) while the world's main thread stays
    /// where it is. Only for work that touches the thread-safe parts; the returned scope puts the thread back.
    /// </summary>
    public IDisposable UseOnWorker()
    {
        var before = t_current;
        t_current = this;
        return new WorkerScope(before);
    }

    private sealed class WorkerScope(EngineContext? before) : IDisposable
    {
        public void Dispose() => t_current = before;
    }

    /// <summary>Makes this world the fallback for threads that have none (the window game).</summary>
    public void MakePrimary()
    {
        s_primary = this;
        MakeCurrent();
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void BumpTransforms() => TransformVersion++;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Dispose();
        if (t_current == this) t_current = null;
        if (s_primary == this) s_primary = null;
    }
}
