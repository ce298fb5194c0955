/*
 * Checks how the heart and strawberry counters grow with time, when they report a grown count to
 * the server, and when they stand still. A test feeds a count with its last-change time through a
 * fake server reply, then ticks a counter by hand or lets the host clock tick it. The count is
 * worked out from that server pair and the interval, so tests place the change in the past instead
 * of waiting. Sync calls gather as text in the fake server's list, which shows both their number
 * and the exact time they carry.
 */
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;

namespace TwinTiles.Tests.Data;

/// <summary>The heart and strawberry counters on the virtual clock, with a recording server client.</summary>
public class StaminaCounterTests : DataTestBase
{
    private static readonly DateTime Now = new(2026, 4, 1, 12, 0, 0);
    private readonly FakeModelServer _server;

    public StaminaCounterTests()
    {
        _server = FakeModelServer.Install();
        // Five units at most and 1800 seconds a unit, for both counters; the numbers in the tests
        // below build on these.
        ModelKit.Systems(("heart_max", "5"), ("heart_time", "1800"), ("strawberry_max", "5"), ("strawberry_time", "1800"));
        ModelKit.SetServerTime(Now);
    }

    private static MoneySimulator Hearts => ServerModel.Instance.HeartSimulator!;
    private static MoneySimulator Berries => ServerModel.Instance.BerrySimulator!;
    private static long Ms(DateTime t) => (long)ModelKit.UnixMs(t);

    /// <summary>
    /// Sends the counts and times as JSON text, not numbers. Without a time of their own the
    /// strawberries take the hearts' time.
    /// </summary>
    private static void Attr(int hearts, DateTime changed, int berries = 0, DateTime? berryChanged = null) =>
        Assert.True(ModelKit.Reply(
            $"{{\"veltis_user_attr\":{{\"heart\":\"{hearts}\",\"heart_last_changed\":\"{Ms(changed)}\",\"strawberry\":\"{berries}\",\"strawberry_last_changed\":\"{Ms(berryChanged ?? changed)}\"}}}}"));

    /// <summary>
    /// Moving the host clock is only half of it: the time simulator must run after it before a
    /// counter is ticked at the later time.
    /// </summary>
    private void Later(double seconds)
    {
        Host.Clock.Advance(seconds);
        ServerModel.Instance.timeSimulator!.Simulate();
    }

    /// <summary>
    /// 4000 seconds hold two intervals of 1800 with 400 left over, so 2 becomes 4 and the next unit
    /// is 1800 - 400 = 1400 seconds away. The sync carries the moment the fourth unit was reached,
    /// 400 seconds ago, so the left-over time isn't lost.
    /// </summary>
    [Fact]
    public void Two_units_grow_in_4000_seconds_and_the_sync_carries_the_time_they_were_reached()
    {
        Attr(2, Now.AddSeconds(-4000));
        Hearts.Simulate(1);
        Assert.Equal(4, Hearts.Count);
        Assert.Equal(1400, Hearts.RegenSecondsAsObservable().FirstAsync().Result);
        Assert.Equal(new[] { $"heart_sync 4 {Ms(Now.AddSeconds(-4000 + 3600))}" }, _server.Calls);
    }

    /// <summary>
    /// Only three units are missing, so the sync time is the start plus 3 * 1800 = 5400 seconds,
    /// not the present.
    /// </summary>
    [Fact]
    public void Ten_hours_away_fill_up_to_the_maximum_with_one_sync()
    {
        Attr(2, Now.AddHours(-10));
        Hearts.Simulate(1);
        Assert.Equal(5, Hearts.Count);
        Assert.True(Hearts.IsMaxCount);
        Assert.Equal(0, Hearts.RegenSecondsAsObservable().FirstAsync().Result);
        Assert.Equal(new[] { $"heart_sync 5 {Ms(Now.AddHours(-10).AddSeconds(5400))}" }, _server.Calls);
        Hearts.Simulate(2);
        Assert.Single(_server.Calls);
    }

    [Fact]
    public void A_count_above_the_maximum_stays_and_does_not_grow()
    {
        Attr(7, Now.AddHours(-3));
        Hearts.Simulate(1);
        Assert.Equal(7, Hearts.Count);
        Assert.Equal(0, Hearts.RegenSecondsAsObservable().FirstAsync().Result);
        Assert.Empty(_server.Calls);
    }

    /// <summary>
    /// At exactly 1800 seconds the wait shows 0 but the count holds at 2. At 1801 it becomes 3,
    /// with 1800 - 1 = 1799 seconds to the next unit.
    /// </summary>
    [Fact]
    public void Exactly_one_interval_grows_nothing_until_the_next_tick()
    {
        Attr(2, Now.AddSeconds(-1800));
        Hearts.Simulate(1);
        Assert.Equal(2, Hearts.Count);
        Assert.Equal(0, Hearts.RegenSecondsAsObservable().FirstAsync().Result);
        Later(1);
        Hearts.Simulate(2);
        Assert.Equal(3, Hearts.Count);
        Assert.Equal(1799, Hearts.RegenSecondsAsObservable().FirstAsync().Result);
    }

    [Fact]
    public void A_paid_stage_start_rebases_the_count_and_one_sync_is_under_way_at_a_time()
    {
        Attr(2, Now.AddSeconds(-4000));
        Hearts.Simulate(1);
        Hearts.Simulate(2);
        Assert.Single(_server.Calls);
        Assert.True(Hearts.IsSyncing);
        // The second tick made no new call because the first sync was unanswered; the answer is
        // what clears IsSyncing.
        _server.AnswerAll(false);
        Assert.False(Hearts.IsSyncing);

        // A new server pair replaces the grown 4. No time has passed since its change, so the full
        // 1800 seconds remain and there is nothing to sync.
        Attr(3, Now);
        Hearts.Simulate(3);
        Assert.Equal(3, Hearts.Count);
        Assert.Equal(1800, Hearts.RegenSecondsAsObservable().FirstAsync().Result);
        Assert.Single(_server.Calls);
    }

    [Fact]
    public void Nothing_ticks_while_a_request_is_under_way_or_before_the_server_sent_a_time()
    {
        // The tick is skipped as a whole while the server is busy: even the delivered 2 isn't
        // shown, and the count keeps its start value 0.
        _server.Busy = true;
        Attr(2, Now.AddSeconds(-4000));
        Hearts.Simulate(1);
        Assert.Equal(0, Hearts.Count);
        _server.Busy = false;
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"heart\":\"2\"}}"));
        Hearts.Simulate(2);
        Assert.Equal(0, Hearts.Count);
        // Two ticks over the same unreadable time must log one warning, not one for each tick.
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"heart\":\"2\",\"heart_last_changed\":\"later\"}}"));
        Hearts.Simulate(3);
        Hearts.Simulate(4);
        Assert.Equal(0, Hearts.Count);
        Assert.Single(Logs(LogType.Warning), l => l.Contains("the last-change time 'later' is not a time"));
        Assert.Empty(_server.Calls);
    }

    /// <summary>
    /// No tick is needed here. From 3 to 5 takes 2 * 1800 = 3600 seconds, of which 600 have passed,
    /// leaving 3000. A full counter and a pair without a time both give 0.
    /// </summary>
    [Fact]
    public void Time_until_full_runs_from_the_server_pair()
    {
        Attr(3, Now.AddSeconds(-600));
        Assert.Equal(3000, Hearts.GetRemainTimeUntilMax());
        Attr(5, Now);
        Assert.Equal(0, Hearts.GetRemainTimeUntilMax());
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"heart\":\"1\",\"heart_last_changed\":\"\"}}"));
        Assert.Equal(0, Hearts.GetRemainTimeUntilMax());
    }

    /// <summary>
    /// The server's count is still taken over; only growth, the wait and the time until full drop
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-30")]
    [InlineData("soon")]
    public void An_interval_that_is_not_positive_means_no_growth(string interval)
    {
        ModelKit.Systems(("heart_max", "5"), ("heart_time", interval));
        Attr(2, Now.AddHours(-5));
        Hearts.Simulate(1);
        Assert.Equal((2, 0), (Hearts.Count, Hearts.RegenSecondsAsObservable().FirstAsync().Result));
        Assert.Empty(_server.Calls);
        Assert.Equal(0, Hearts.GetRemainTimeUntilMax());
    }

    [Fact]
    public void Missing_settings_are_logged_and_nothing_grows()
    {
        // These settings take the place of the ones from the constructor, so heart_max is now
        // missing.
        ModelKit.Systems(("strawberry_max", "5"));
        Attr(2, Now.AddHours(-5));
        Hearts.Simulate(1);
        Assert.Equal(2, Hearts.Count);
        Assert.True(Logged(LogType.Error, "[Server.Model.Data.Dictionary] not contains key - heart_max"));
        Assert.Empty(_server.Calls);
    }

    [Fact]
    public void Strawberries_sync_through_their_own_call()
    {
        // 1900 seconds are one interval and 100 left over, so the second strawberry was reached
        // 100 seconds ago.
        Attr(5, Now, 1, Now.AddSeconds(-1900));
        Berries.Simulate(1);
        Assert.Equal(2, Berries.Count);
        Assert.Equal(new[] { $"strawberry_sync 2 {Ms(Now.AddSeconds(-100))}" }, _server.Calls);
    }

    [Fact]
    public void A_failing_tick_is_logged_and_the_counter_goes_on_ticking()
    {
        int checks = 0;
        // Throws on the first check only, so the first tick fails and later ones can run.
        _server.BusyCheck = () => ++checks == 1 ? throw new InvalidOperationException("busy check failed") : false;
        Attr(2, Now.AddSeconds(-4000));
        var counts = new List<int>();
        using var _ = Hearts.CountAsObservable().Subscribe(counts.Add);
        Assert.True(Hearts.Start());
        Assert.False(Hearts.Start());
        // Long enough for one tick, the failing one. The count is still 0 after it, and the next
        // second brings the tick that grows it to 4.
        Host.Advance(1.1f);
        Assert.True(Logged(LogType.Error, "[MoneySimulator::Simulate] Heart tick failed: InvalidOperationException: busy check failed"));
        Assert.Equal(0, Hearts.Count);
        Host.Advance(1f);
        Assert.Equal(4, Hearts.Count);
        // Told only of changes: the start value and the grown count, not the re-base every tick passes through.
        Host.Advance(2f);
        Assert.Equal(new[] { 0, 4 }, counts);
        Hearts.Stop();
        Assert.False(Hearts.IsRunning);
    }

    [Fact]
    public void The_model_restarts_both_counters_and_clearing_stops_them_and_the_clock()
    {
        var model = ServerModel.Instance;
        Assert.Same(Hearts, model.GetMoneySimulator(TwinTiles.Data.Records.VeltisUserAttr.MoneyType.Heart));
        Assert.Null(model.GetMoneySimulator(TwinTiles.Data.Records.VeltisUserAttr.MoneyType.Coin));
        model.ResetSimulator();
        Assert.True(Hearts.IsRunning && Berries.IsRunning);
        model.timeSimulator!.Start();
        // Clearing must also stop the time simulator, which was started separately from the two
        // counters. Init then makes the model usable again.
        model.Clear();
        Assert.False(Hearts.IsRunning || Berries.IsRunning || model.timeSimulator.IsRunning);
        Assert.False(model.isInited);
        model.Init();
        Assert.True(model.isInited);
        Assert.NotNull(model.HeartSimulator);
    }
}
