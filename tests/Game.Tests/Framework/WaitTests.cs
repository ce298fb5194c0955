/*
 * Checks when WaitForSignal, WaitForCount and AsyncWaiting end, on a frame loop that the tests
 * step by hand. For the coroutine waits, Run starts the wait and writes tag@frame to the log once
 * it is over. The test then gives signals or counts, steps the host and compares the log, so in
 * several tests the exact frame of the ending is part of the result. The AsyncWaiting tests look
 * at the returned task instead and let the host run until it completes.
 */
using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Tests.Framework;

public class WaitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host, its frame count and the
    /// log start afresh. At 0.1 s a frame, ten steps make about one second.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.1f };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty on purpose: StartCoroutine has to be called on a component, and this one serves only
    /// as that owner.
    /// </summary>
    private sealed class Runner : MonoBehaviour { }

    private readonly List<string> _log = new();

    /// <summary>Runs the wait in a routine and notes the frame at which it ended.</summary>
    private Coroutine Run(IEnumerator wait, string tag = "done")
    {
        IEnumerator Body()
        {
            yield return wait;
            _log.Add(tag + "@" + Time.frameCount);
        }
        // A second Run in the same test finds the runner by its name and reuses it, so both
        // routines live on one object.
        var runner = GameObject.Find("runner")?.GetComponent<Runner>() ?? new GameObject("runner").AddComponent<Runner>();
        return runner.StartCoroutine(Body())!;
    }

    public WaitTests() => _host.Step();   // frame 1: the first frame of a world has no elapsed time

    [Fact]
    public void A_signal_given_before_the_wait_ends_it_in_the_same_frame()
    {
        var w = new WaitForSignal();
        w.Signal();
        Run(w.Wait());
        Assert.Equal(new[] { "done@1" }, _log);
        Assert.False(w.signal);
    }

    [Fact]
    public void Two_waits_in_a_row_need_two_signals()
    {
        // The single signal at frame 1 ends only the first wait, at frame 2. Three more steps
        // reach frame 5 with nothing new in the log, and the second signal ends the routine at
        // frame 6.
        var w = new WaitForSignal();
        IEnumerator Twice()
        {
            yield return w.Wait();
            _log.Add("first");
            yield return w.Wait();
        }
        Run(Twice());
        w.Signal();
        _host.Step();
        _host.Steps(3);
        Assert.Equal(new[] { "first" }, _log);
        w.Signal();
        _host.Step();
        Assert.Equal(new[] { "first", "done@6" }, _log);
    }

    /// <summary>
    /// A time of 0 means no time-out: 60 seconds pass and only the signal ends the wait.
    /// </summary>
    [Fact]
    public void WaitForTime_zero_never_ends_without_a_signal()
    {
        var w = new WaitForSignal();
        Run(w.WaitForTime(0));
        _host.Advance(60);
        Assert.Empty(_log);
        w.Signal();
        _host.Step();
        Assert.Single(_log);
    }

    [Fact]
    public void WaitForTime_ends_once_more_than_the_time_out_has_passed_and_clears_the_flag()
    {
        var w = new WaitForSignal();
        Run(w.WaitForTime(1.0f));
        _host.Steps(9);                     // 0.9 s of frame time
        Assert.Empty(_log);
        _host.Steps(2);                     // passes 1.0 s: float sums land on either side of it
        Assert.Single(_log);
        w.Signal();
        Run(w.WaitForTime(1.0f), "second");
        Assert.Contains(_log, l => l.StartsWith("second@"));   // a signal given after the first wait ends the next one at once
    }

    [Fact]
    public void WaitForTime_ends_early_on_a_signal()
    {
        var w = new WaitForSignal();
        Run(w.WaitForTime(5f));
        _host.Steps(2);
        w.Signal();
        _host.Step();
        Assert.Equal(new[] { "done@4" }, _log);
        Assert.False(w.signal);
    }

    /// <summary>
    /// With a time-out of 0, two counts of three leave the wait open however many frames follow. In
    /// the last case the ten steps after the loop make about 1 s, which is past the 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, 3, true)]
    [InlineData(3, 0f, 2, false)]
    [InlineData(3, 0.5f, 0, true)]     // the time-out ends it without the counts
    public void WaitForCount_ends_at_the_goal_or_the_time_out(int goal, float timeout, int counts, bool ends)
    {
        var w = new WaitForCount(goal);
        Run(w.Wait(timeout));
        for (int i = 0; i < counts; i++) { w.Count(); _host.Step(); }
        _host.Steps(10);
        Assert.Equal(ends, _log.Count == 1);
    }

    [Fact]
    public void WaitForCount_starts_from_zero_after_a_wait()
    {
        var w = new WaitForCount(2);
        // Both counts come before the wait, which therefore ends as soon as it starts. Ending it
        // uses them up, so the single count that follows is 1 of 2 and "again" is not logged.
        w.Count();
        w.Count();
        Run(w.Wait(0));
        Assert.Single(_log);
        w.Count();
        Run(w.Wait(0), "again");
        _host.Steps(3);
        Assert.Single(_log);
    }

    [Fact]
    public void AsyncWaiting_completes_at_once_when_signalled_before()
    {
        var w = new AsyncWaiting(33);
        w.Signal();
        Assert.True(w.Wait().IsCompleted);
    }

    [Fact]
    public void AsyncWaiting_completes_at_the_end_of_the_running_delay()
    {
        // Short frames keep the upper bound tight: the task may complete at most 0.033 s plus one
        // 0.005 s frame after the signal, so 0.038 s in all.
        _host.FrameSeconds = 0.005f;
        var w = new AsyncWaiting(33);
        var task = w.Wait();
        double start = _host.Clock.RealSeconds;
        _host.Advance(0.05f);
        Assert.False(task.IsCompleted);
        w.Signal();
        Assert.True(_host.RunUntil(() => task.IsCompleted, 1f));
        double waited = _host.Clock.RealSeconds - start - 0.05;
        Assert.InRange(waited, 0, 0.033 + _host.FrameSeconds);
        Assert.True(w.Wait() is { IsCompleted: false });    // the flag was cleared
    }

    [Fact]
    public void AsyncWaiting_continues_on_the_frame_loop_thread()
    {
        var w = new AsyncWaiting(33);
        // Filled in after the await, then compared with the thread that steps the host, which is
        // the test's own.
        int? thread = null;
        async Task Body()
        {
            await w.Wait();
            thread = Environment.CurrentManagedThreadId;
        }
        var task = Body();
        w.Signal();
        Assert.True(_host.RunUntil(() => task.IsCompleted, 1f));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
