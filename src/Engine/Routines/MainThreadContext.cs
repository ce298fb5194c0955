using System.Collections.Concurrent;

namespace TwinTiles.Engine;

/// <summary>
/// Synchronization context of the frame loop: awaits resumed on it and work posted from
/// worker threads run inside the frame, on the loop thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Posts an action to run on the next drain of the loop.</summary>
    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public int Pending => _queue.Count;

    /// <summary>Runs what is queued now; work posted while draining waits for the next drain.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            long t = StartupTrace.CallStart();
            try { item.cb(item.state); }
            catch (Exception e) { Debug.LogException(e); }
            // An awaited task's continuation comes as the callback's state: its routine names the work.
            if (t != 0) StartupTrace.Call(t, item.state is Delegate { Target: { } routine } ? routine : (object?)item.cb.Method.DeclaringType ?? item.cb, "posted");
        }
    }
}
