/*
 * Connects R3 to a world's frame loop and clock, and gives that world a message broker.
 * ReactiveSetup installs one frame provider and one time provider as R3's defaults; both look up
 * the current world at call time, so the same pair serves whichever world is current. Frame work
 * goes through EngineFrameRunner.Register and is stepped by Run, while R3's timers become entries
 * in the world's timer queue. MessageBroker works apart from this, with one subject per message
 * type.
 */
using R3;

namespace TwinTiles.Engine;

/// <summary>Runs R3 frame-based work items on the world's frame loop.</summary>
public sealed class EngineFrameRunner
{
    private readonly EngineContext _ctx;
    private readonly List<IFrameRunnerWorkItem> _items = new();
    /// <summary>
    /// Items wait here until the next Run, so an item may be registered from another thread or from
    /// inside a MoveNext without changing the list being walked.
    /// </summary>
    private readonly List<IFrameRunnerWorkItem> _adding = new();
    internal EngineFrameRunner(EngineContext ctx) => _ctx = ctx;

    internal void Register(IFrameRunnerWorkItem item)
    {
        lock (_adding) _adding.Add(item);
    }

    internal void Run()
    {
        lock (_adding)
        {
            _items.AddRange(_adding);
            _adding.Clear();
        }
        long frame = _ctx.Time.frameCount;
        // An item that returns false or throws is dropped, and the rest still run. RemoveAt shifts
        // the later items down, hence the step back: when index 1 of three is removed, the old
        // index 2 becomes 1 and is visited next.
        for (int i = 0; i < _items.Count; i++)
        {
            bool keep;
            try { keep = _items[i].MoveNext(frame); }
            catch (Exception e) { Debug.LogException(e); keep = false; }
            if (!keep) { _items.RemoveAt(i); i--; }
        }
    }

    /// <summary>
    /// Leaves out items still waiting in _adding.
    /// </summary>
    public int Count => _items.Count;
}

/// <summary>R3's frame provider, bound to whichever world is current when work is registered.</summary>
internal sealed class ContextFrameProvider : FrameProvider
{
    public override long GetFrameCount() => EngineContext.CurrentOrNull?.Time.frameCount ?? 0;
    public override void Register(IFrameRunnerWorkItem callback) => EngineContext.Current.FrameRunner.Register(callback);
}

/// <summary>R3's time provider: the world's clock, with timers run on its frame loop.</summary>
internal sealed class ContextTimeProvider : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => EngineContext.CurrentOrNull?.Clock.UtcNow ?? DateTimeOffset.UtcNow;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp()
    {
        var ctx = EngineContext.CurrentOrNull;
        // Must stay in the unit TimestampFrequency declares: 1.5 real seconds give 15,000,000
        // ticks.
        return ctx == null ? DateTime.UtcNow.Ticks : (long)(ctx.Clock.RealSeconds * TimeSpan.TicksPerSecond);
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        new LoopTimer(EngineContext.Current, callback, state, dueTime, period);

    private sealed class LoopTimer : ITimer
    {
        /// <summary>
        /// Captured at creation, so a repeating timer re-arms on its own world even when another
        /// one is current.
        /// </summary>
        private readonly EngineContext _ctx;
        private readonly TimerCallback _cb;
        private readonly object? _state;
        private TimerQueue.TimerEntry? _entry;
        private TimeSpan _period;
        private bool _disposed;

        public LoopTimer(EngineContext ctx, TimerCallback cb, object? state, TimeSpan due, TimeSpan period)
        {
            _ctx = ctx; _cb = cb; _state = state;
            Change(due, period);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            // Cancelling first keeps at most one entry pending. An infinite due time then leaves
            // the timer idle until the next Change.
            _entry?.Cancel();
            _entry = null;
            _period = period;
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            Arm(dueTime);
            return true;
        }

        private void Arm(TimeSpan due)
        {
            _entry = _ctx.Timers.Schedule(due.TotalSeconds, scaled: false, Fire);
        }

        private void Fire()
        {
            if (_disposed) return;
            // Re-arms before the callback, so a callback that calls Change or Dispose cancels the
            // entry just made. A zero or infinite period means a single shot.
            if (_period > TimeSpan.Zero && _period != Timeout.InfiniteTimeSpan) Arm(_period);
            else _entry = null;
            _cb(_state);
        }

        public void Dispose()
        {
            _disposed = true;
            _entry?.Cancel();
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

internal static class ReactiveSetup
{
    private static int s_installed;
    internal static readonly FrameProvider Frames = new ContextFrameProvider();
    internal static readonly TimeProvider Clock = new ContextTimeProvider();

    internal static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1) return;
        ObservableSystem.DefaultFrameProvider = Frames;
        ObservableSystem.DefaultTimeProvider = Clock;
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Debug.LogException(e));
    }
}

/// <summary>Typed publish/subscribe of messages within one world.</summary>
public sealed class MessageBroker
{
    /// <summary>
    /// Each value is the Subject&lt;T&gt; for its key T; the casts below rely on that.
    /// </summary>
    private readonly Dictionary<Type, object> _subjects = new();

    public static MessageBroker Default => EngineContext.Current.Broker;

    public void Publish<T>(T message)
    {
        Subject<T>? s;
        // Only the lookup is locked; subscribers run outside it and don't block other threads' use
        // of the broker. Without a subject for exactly T the message is dropped, not kept for
        // later subscribers.
        lock (_subjects) s = _subjects.TryGetValue(typeof(T), out var o) ? (Subject<T>)o : null;
        s?.OnNext(message);
    }

    public Observable<T> Receive<T>()
    {
        lock (_subjects)
        {
            if (!_subjects.TryGetValue(typeof(T), out var o))
            {
                o = new Subject<T>();
                _subjects[typeof(T)] = o;
            }
            return (Subject<T>)o;
        }
    }
}
