/*
 * Checks coroutines, awaits, posted work and reactive streams against a frame loop that the test
 * drives by hand. xUnit builds a new instance for each test, so each one gets its own
 * HeadlessHost, and Dispose ends it. A coroutine test starts a routine on a Runner, moves the host
 * on with Step, Steps or Advance, and compares what the routine recorded with the expected order
 * or frame numbers. StartCoroutine runs the body up to its first wait at once, so entries can
 * appear before the next Step.
 */
using R3;
using System.Collections;

namespace TwinTiles.Tests;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Runner : MonoBehaviour { }

    private static Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    /// <summary>
    /// The Step before the start puts the frame count at 1, so the part before the yield records 1
    /// inside StartCoroutine and the rest records 2.
    /// </summary>
    [Fact]
    public void Yield_null_resumes_next_frame()
    {
        var steps = new List<int>();
        IEnumerator R() { steps.Add(Time.frameCount); yield return null; steps.Add(Time.frameCount); }
        _host.Step();
        MakeRunner().StartCoroutine(R());
        _host.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void WaitForSeconds_uses_game_time_and_realtime_ignores_time_scale()
    {
        bool scaledDone = false, realDone = false;
        IEnumerator A() { yield return new WaitForSeconds(1f); scaledDone = true; }
        IEnumerator B() { yield return new WaitForSecondsRealtime(1f); realDone = true; }
        var r = MakeRunner();
        _host.Step();
        Time.timeScale = 0.5f;
        r.StartCoroutine(A());
        r.StartCoroutine(B());
        // At half scale 1.1 s of real time is 0.55 s of game time, so B is done and A is not; the
        // next 1.0 s brings game time to 1.05 s.
        _host.Advance(1.1f);
        Assert.False(scaledDone);
        Assert.True(realDone);
        _host.Advance(1.0f);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var log = new List<string>();
        // Outer waits for this routine in both forms, as a bare enumerator and as one started on
        // the runner, and must go on only after inner2 each time.
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer(Runner r) { yield return Inner(); log.Add("after-inner"); yield return r.StartCoroutine(Inner()); log.Add("after-started"); }
        var runner = MakeRunner();
        runner.StartCoroutine(Outer(runner));
        _host.Steps(5);
        Assert.Equal(new[] { "inner1", "inner2", "after-inner", "inner1", "inner2", "after-started" }, log);
    }

    /// <summary>
    /// Frame 1 logs fail:1 and waits in Deep. Frame 2 throws, which ends Failing before its last
    /// log, and the driver logs next:2 and fine:2 in that same frame. Fine then waits for frame 4,
    /// where the driver goes on as well.
    /// </summary>
    [Fact]
    public void A_guarded_part_goes_on_in_its_last_frame_and_its_exception_ends_only_the_part()
    {
        var log = new List<string>();
        IEnumerator Deep() { yield return null; throw new InvalidOperationException("broken part"); }
        IEnumerator Failing() { log.Add("fail:" + Time.frameCount); yield return Deep(); log.Add("never"); }
        IEnumerator Fine() { log.Add("fine:" + Time.frameCount); yield return new WaitUntil(() => Time.frameCount >= 4); log.Add("fine-end:" + Time.frameCount); }
        IEnumerator Driver()
        {
            yield return Routine.Guarded(Failing());
            log.Add("next:" + Time.frameCount);
            yield return Routine.Guarded(Fine());
            log.Add("after:" + Time.frameCount);
        }
        var errors = new List<string>();
        void Collect(string line, string _, LogType type) { if (type == LogType.Exception) errors.Add(line); }
        // The event is static, so the handler must come off in the finally block; left in place it
        // would outlive this test.
        Debug.logMessageReceived += Collect;
        try
        {
            _host.Step();
            MakeRunner().StartCoroutine(Driver());
            _host.Steps(5);
        }
        finally { Debug.logMessageReceived -= Collect; }
        // The exception two levels down is logged, and the driver goes on in the frame the part ended in.
        Assert.Equal(new[] { "fail:1", "next:2", "fine:2", "fine-end:4", "after:4" }, log);
        Assert.Contains(errors, e => e.Contains("broken part"));
    }

    [Fact]
    public void Split_points_share_a_frame_until_its_work_passes_the_budget()
    {
        var log = new List<string>();
        IEnumerator Chain()
        {
            yield return null;
            log.Add("a:" + Time.frameCount);
            // The work done so far in this frame is far below 10,000 ms, so this point does not
            // wait and b shares frame 2 with a.
            yield return new NextFrameIfBusy(10_000);
            log.Add("b:" + Time.frameCount);
            // This part runs past the next split point's budget, so what follows waits for the next frame.
            while (EngineContext.Current.Time.FrameWorkMs < 5) Thread.SpinWait(100);
            yield return new NextFrameIfBusy(5);
            log.Add("c:" + Time.frameCount);
        }
        _host.Step();
        MakeRunner().StartCoroutine(Chain());
        _host.Steps(3);
        Assert.Equal(new[] { "a:2", "b:2", "c:3" }, log);
    }

    [Fact]
    public void Routines_stop_with_their_object()
    {
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        var r = MakeRunner();
        r.StartCoroutine(Loop());
        _host.Steps(3);
        // The count is taken before deactivation, so both checks below compare with the last tick
        // of the active object.
        int seen = ticks;
        r.gameObject.SetActive(false);
        _host.Steps(3);
        Assert.Equal(seen, ticks);
        r.gameObject.SetActive(true);
        _host.Steps(3);
        Assert.Equal(seen, ticks);   // deactivation ended the routine for good

        var off = MakeRunner();
        off.gameObject.SetActive(false);
        Assert.Null(off.StartCoroutine(Loop()));
    }

    /// <summary>
    /// No link waits for a frame, so all 200,001 bodies (n from 200,000 down to 0) run inside the
    /// one StartCoroutine call. Running them by recursion would use stack for each level, and a
    /// stack overflow ends the whole test process.
    /// </summary>
    [Fact]
    public void Long_synchronous_chain_does_not_overflow_the_stack()
    {
        int depth = 0;
        IEnumerator Chain(int n) { depth++; if (n > 0) yield return Chain(n - 1); }
        var r = MakeRunner();
        r.StartCoroutine(Chain(200_000));
        Assert.Equal(200_001, depth);
    }

    [Fact]
    public void Awaits_resume_inside_the_frame_loop_on_the_virtual_clock()
    {
        bool done = false;
        int frameSeen = -1;
        async Task Work()
        {
            await EngineTask.Delay(100);
            frameSeen = Time.frameCount;
            done = true;
        }
        _host.Step();
        // Work runs up to its await here and its task is dropped. The rest must come from the
        // frames below: 0.05 s is too early for the 100 ms delay, 0.15 s is enough.
        _ = Work();
        _host.Advance(0.05f);
        Assert.False(done);
        _host.Advance(0.1f);
        Assert.True(done);
        Assert.True(frameSeen > 0);
    }

    [Fact]
    public void Work_posted_from_a_worker_thread_runs_on_the_loop_thread()
    {
        int loopThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var ctx = _host.Context;
        // Wait makes sure the action is queued before the Step that should run it. An action that
        // never ran leaves -1, which is no thread's id, and fails the check.
        Task.Run(() => ctx.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
        _host.Step();
        Assert.Equal(loopThread, ranOn);
    }

    [Fact]
    public void Reactive_interval_and_broker_run_on_the_virtual_clock()
    {
        int ticks = 0;
        using var sub = R3.Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => ticks++);
        // Ticks fall at 1, 2 and 3 s; the extra 0.05 s keeps the third one clear of the edge.
        _host.Advance(3.05f);
        Assert.Equal(3, ticks);

        var got = new List<string>();
        using var s2 = MessageBroker.Default.Receive<string>().Subscribe(got.Add);
        MessageBroker.Default.Publish("hello");
        // Messages are routed by type, so the int does not reach the string receiver. No Step
        // follows, so delivery has to happen inside Publish.
        MessageBroker.Default.Publish(42);
        Assert.Equal(new[] { "hello" }, got);
    }
}
