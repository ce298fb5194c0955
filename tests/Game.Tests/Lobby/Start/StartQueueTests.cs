/*
 * Drives the event start queue through a subclass whose 22 entries record their names and then
 * answer as the test sets them: at once, twice, or later through a completion kept in a table.
 * Tests start a run with Check and judge it by the recorded names, the final callback and
 * IsRunning. Without a frame budget a run can finish inside Check; with one, a headless host has
 * to be stepped for the queue to go on. Hold, Twice and SleepMs must be set before Check, because
 * the entries read them while they run.
 */
using TwinTiles.Lobby.Start;

namespace TwinTiles.Tests.Lobby.Start;

/// <summary>The event start queue: its order, its continuations and a run started again.</summary>
public sealed class StartQueueTests
{
    /// <summary>A queue of named entries that record themselves and answer as the test says.</summary>
    private sealed class Recorder(double frameBudgetMs = 0, Func<bool>? alive = null) : StartedEventChecker(frameBudgetMs, alive)
    {
        public readonly List<string> Ran = new();
        /// <summary>
        /// Completions of the held entries by entry name; the queue stays at such an entry until
        /// the test calls its completion.
        /// </summary>
        public readonly Dictionary<string, Action> Held = new();
        public HashSet<string> Hold = new();
        public HashSet<string> Twice = new();
        public Action? OnEntry;
        public int MaxDepth, Depth;
        public int SleepMs;

        protected override IEnumerable<CheckEventMethod> Entries() =>
            Enumerable.Range(1, 22).Select(i => (CheckEventMethod)(() => Run("e" + i)));

        private void Run(string name)
        {
            Depth++;
            // Depth falls only when the entry returns, so a queue that started the next entry from
            // inside next() would push this to 2 or more.
            MaxDepth = Math.Max(MaxDepth, Depth);
            Ran.Add(name);
            if (SleepMs > 0) Thread.Sleep(SleepMs);
            // Taken before OnEntry, so an entry that restarts the queue still holds the completion
            // of the run it was started by.
            var next = Once();
            OnEntry?.Invoke();
            if (Hold.Contains(name)) Held[name] = next;
            else
            {
                next();
                if (Twice.Contains(name)) next();
            }
            Depth--;
        }
    }

    [Fact]
    public void An_all_at_once_run_goes_through_the_22_entries_in_order_and_calls_back_before_Check_returns_without_nesting()
    {
        var q = new Recorder();
        int called = 0;
        q.Check(() => called++);
        Assert.Equal(Enumerable.Range(1, 22).Select(i => "e" + i), q.Ran);
        Assert.Equal(1, called);
        Assert.Equal(1, q.MaxDepth);
        Assert.False(q.IsRunning);
    }

    [Fact]
    public void With_a_frame_budget_entries_that_answer_at_once_go_on_frame_by_frame_once_a_frame_s_share_is_spent()
    {
        using var host = new HeadlessHost();
        // Each entry takes longer than the budget: one a frame.
        var q = new Recorder(frameBudgetMs: 0.5) { SleepMs = 1, Twice = new() { "e2" } };
        int called = 0;
        q.Check(() => called++);
        Assert.Equal(new[] { "e1" }, q.Ran);
        host.Step();
        Assert.Equal(new[] { "e1", "e2" }, q.Ran);
        // 30 steps leave room for the 20 entries still to come, and the bound turns a stalled
        // queue into a failed assert instead of an endless loop.
        for (int i = 0; i < 30 && called == 0; i++) host.Step();
        Assert.Equal(Enumerable.Range(1, 22).Select(i => "e" + i), q.Ran);
        Assert.Equal(1, called);
        Assert.Equal(1, q.MaxDepth);
        Assert.False(q.IsRunning);
    }

    [Fact]
    public void An_entry_that_waits_holds_the_later_ones_until_it_calls_back()
    {
        var q = new Recorder { Hold = new() { "e3" } };
        bool done = false;
        q.Check(() => done = true);
        Assert.Equal(new[] { "e1", "e2", "e3" }, q.Ran);
        Assert.False(done);
        q.Held["e3"]();
        Assert.Equal(22, q.Ran.Count);
        Assert.True(done);
    }

    [Fact]
    public void A_completion_called_twice_starts_no_extra_entry()
    {
        var q = new Recorder { Twice = new() { "e5" }, Hold = new() { "e6" } };
        q.Check(null);
        // Were e5's second answer to count, the queue would move past the held e6 and a seventh
        // name would appear.
        Assert.Equal(6, q.Ran.Count);
        Assert.Equal("e6", q.Ran[^1]);
    }

    [Fact]
    public void Check_on_a_running_queue_starts_again_and_the_old_run_s_late_callbacks_do_nothing()
    {
        var q = new Recorder { Hold = new() { "e4" } };
        int first = 0, second = 0;
        q.Check(() => first++);
        var stale = q.Held["e4"];
        q.Hold.Clear();
        q.Ran.Clear();
        q.Check(() => second++);
        Assert.Equal(22, q.Ran.Count);
        stale();
        Assert.Equal(22, q.Ran.Count);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_stopped_run_starts_no_later_entry_neither_from_a_late_callback_nor_from_its_next_frame(bool deferred, bool lobbyGone)
    {
        using var host = new HeadlessHost();
        bool alive = true;
        // Deferred: every entry spends the frame's budget, so the next one waits for the next frame.
        var q = deferred ? new Recorder(frameBudgetMs: 0.5, () => alive) { SleepMs = 1 } : new Recorder(0, () => alive) { Hold = new() { "e3" } };
        int called = 0;
        q.Check(() => called++);
        // This is 1 when deferred, as e1 alone spends the first frame's budget, and 3 when e3 is
        // held.
        int ran = q.Ran.Count;
        // Stopped by the title return, or left running by a lobby destroyed under it.
        if (lobbyGone) alive = false;
        else q.Stop();
        // Only the held variant has a completion to call late; the deferred one is tried by the
        // frames stepped below.
        if (!deferred) q.Held["e3"]();
        for (int i = 0; i < 30; i++) host.Step();
        Assert.Equal(ran, q.Ran.Count);
        Assert.Equal(0, called);
        Assert.False(q.IsRunning);
    }

    [Fact]
    public void Check_from_inside_an_entry_restarts_the_queue_with_the_new_callback()
    {
        var q = new Recorder();
        int first = 0, second = 0;
        bool restarted = false;
        q.OnEntry = () =>
        {
            if (restarted || q.Ran.Count != 2) return;
            restarted = true;
            q.Check(() => second++);
        };
        q.Check(() => first++);
        // The first run adds e1 and e2 and the second adds its 22; e2's own completion, by then
        // out of date, adds nothing.
        Assert.Equal(2 + 22, q.Ran.Count);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }
}
