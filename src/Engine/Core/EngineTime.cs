using System.Diagnostics;

namespace TwinTiles.Engine;

/// <summary>Source of real (unscaled) elapsed time. The headless host uses a virtual one.</summary>
public interface IEngineClock
{
    /// <summary>Seconds since the world started.</summary>
    double RealSeconds { get; }
    /// <summary>Wall-clock now, moving with <see cref="RealSeconds"/>.</summary>
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemClock : IEngineClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    public double RealSeconds => _sw.Elapsed.TotalSeconds;
    public DateTimeOffset UtcNow => _start + _sw.Elapsed;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class VirtualClock : IEngineClock
{
    private readonly DateTimeOffset _start;
    public VirtualClock(DateTimeOffset? start = null) => _start = start ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public double RealSeconds { get; private set; }
    public DateTimeOffset UtcNow => _start + TimeSpan.FromSeconds(RealSeconds);
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealSeconds += seconds;
    }
}

/// <summary>Frame timing values of one world.</summary>
public sealed class EngineTime
{
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float smoothDeltaTime { get; private set; }
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public double realtimeSinceStartupAsDouble { get; internal set; }
    public float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public int frameCount { get; private set; }
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>When this frame's work began, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp (the machine's time, whatever the clock).</summary>
    internal long FrameWorkStart { get; private set; }

    /// <summary>Milliseconds of work this frame has taken so far, measured on the machine.</summary>
    public double FrameWorkMs => System.Diagnostics.Stopwatch.GetElapsedTime(FrameWorkStart).TotalMilliseconds;

    internal void BeginFrame(double realNow)
    {
        FrameWorkStart = System.Diagnostics.Stopwatch.GetTimestamp();
        double realDelta = frameCount == 0 ? 0 : realNow - realtimeSinceStartupAsDouble;
        if (realDelta < 0) realDelta = 0;
        realtimeSinceStartupAsDouble = realNow;
        float udt = (float)Math.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = udt;
        deltaTime = udt * _timeScale;
        unscaledTimeAsDouble += udt;
        timeAsDouble += deltaTime;
        unscaledTime = (float)unscaledTimeAsDouble;
        time = (float)timeAsDouble;
        smoothDeltaTime = frameCount <= 1 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        frameCount++;
    }
}

/// <summary>Frame timing of the current world, in the engine's usual names.</summary>
public static class Time
{
    private static EngineTime T => EngineContext.Current.Time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float smoothDeltaTime => T.smoothDeltaTime;
    public static float time => T.time;
    public static float unscaledTime => T.unscaledTime;
    public static double timeAsDouble => T.timeAsDouble;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => T.realtimeSinceStartupAsDouble;
    public static int frameCount => T.frameCount;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static float maximumDeltaTime { get => T.maximumDeltaTime; set => T.maximumDeltaTime = value; }
}
