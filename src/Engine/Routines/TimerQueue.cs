namespace TwinTiles.Engine;

/// <summary>Callbacks due at a time of the world's clock, run on the frame loop.</summary>
public sealed class TimerQueue
{
    private readonly EngineContext _ctx;
    private readonly PriorityQueue<TimerEntry, (double due, long seq)> _real = new();
    private readonly PriorityQueue<TimerEntry, (double due, long seq)> _scaled = new();
    private long _seq;

    internal TimerQueue(EngineContext ctx) => _ctx = ctx;

    public sealed class TimerEntry
    {
        internal Action Callback = null!;
        internal bool Cancelled;
        internal bool Scaled;
        public void Cancel() => Cancelled = true;
    }

    /// <summary>Schedules <paramref name="callback"/> after <paramref name="seconds"/> of game time (scaled) or real time.</summary>
    public TimerEntry Schedule(double seconds, bool scaled, Action callback)
    {
        var e = new TimerEntry { Callback = callback, Scaled = scaled };
        double now = scaled ? _ctx.Time.timeAsDouble : _ctx.Clock.RealSeconds;
        var q = scaled ? _scaled : _real;
        lock (q) q.Enqueue(e, (now + Math.Max(0, seconds), _seq++));
        return e;
    }

    public int PendingCount
    {
        get { lock (_real) lock (_scaled) return _real.Count + _scaled.Count; }
    }

    internal void RunDue()
    {
        Run(_real, _ctx.Clock.RealSeconds);
        Run(_scaled, _ctx.Time.timeAsDouble);
    }

    private static void Run(PriorityQueue<TimerEntry, (double due, long seq)> q, double now)
    {
        while (true)
        {
            TimerEntry e;
            lock (q)
            {
                if (!q.TryPeek(out e!, out var pri) || pri.due > now) return;
                q.Dequeue();
            }
            if (e.Cancelled) continue;
            long t = StartupTrace.CallStart();
            try { e.Callback(); }
            catch (Exception ex) { Debug.LogException(ex); }
            // The callback's name is read only while the start is watched: reading it costs a reflection lookup.
            if (t != 0) StartupTrace.Call(t, (object?)e.Callback.Method.DeclaringType ?? e.Callback, "timer");
        }
    }
}

/// <summary>Tasks that complete on the frame loop after real time of the world's clock (virtual in headless runs).</summary>
public static class EngineTask
{
    public static Task Delay(int milliseconds) => Delay(EngineContext.Current, milliseconds);

    public static Task Delay(EngineContext ctx, int milliseconds)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ctx.Timers.Schedule(milliseconds / 1000.0, scaled: false, () => tcs.TrySetResult());
        return tcs.Task;
    }

    /// <summary>A task that completes at the start of the next frame.</summary>
    public static Task NextFrame() => Delay(0);
}
