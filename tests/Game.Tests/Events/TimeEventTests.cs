/*
 * Drives the permanent event scheduler with a server clock set by hand and collects the start and
 * end messages it publishes. EventKit.PermanentEvents loads the rows, At moves the clock, and
 * Scheduler.Poll or the host's frames let due transitions out into _messages. The later tests ask
 * TimeEventChecker which time events play, which items they cover, and what settlement batch it
 * builds for unlimited items that are still running.
 */
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Tests.Data;
using Msg = TwinTiles.Events.Core.PermanentEventScheduler.Message;
using PState = TwinTiles.Events.Core.PermanentEventScheduler.EState;

namespace TwinTiles.Tests.Events;

/// <summary>The permanent scheduler's days and windows, the time events it plays, and the settlement of unlimited items.</summary>
public sealed class TimeEventTests : DataTestBase
{
    // Wednesday 2026-07-01, local server time.
    private static readonly DateTime Local = new(2026, 7, 1, 12, 0, 0);
    /// <summary>
    /// Filled by the subscription made in the constructor, in the order of publishing, so tests can
    /// compare sequences and clear it between phases.
    /// </summary>
    private readonly List<Msg> _messages = new();

    public TimeEventTests()
    {
        FakeModelServer.Install();
        At(Local);
        MessageBroker.Default.Receive<Msg>().Subscribe(_messages.Add);
    }

    /// <summary>
    /// Takes local time and sets the server clock nine hours earlier: noon local becomes 03:00.
    /// </summary>
    private static void At(DateTime local) => ModelKit.SetServerTime(local.AddHours(-9));
    private static PermanentEventScheduler Scheduler => PermanentEventScheduler.Instance;

    [Fact]
    public void A_window_under_way_only_awaits_its_end_one_over_awaits_nothing_and_a_later_one_starts_then_ends()
    {
        EventKit.PermanentEvents(
            EventKit.Permanent(1, EPermanentEventId.EASY, "11:00", "13:00"),
            EventKit.Permanent(2, EPermanentEventId.COMBO, "08:00", "09:00"),
            EventKit.Permanent(3, EPermanentEventId.CRAYON, "12:00:01", "12:00:02"));
        Assert.Equal(new[] { 1, 2, 3 }, Scheduler.EnableIds);
        Assert.Equal(new[] { 1 }, Scheduler.GetPlayingIds());
        // Row 1 awaits its end, row 2 nothing, and row 3 both its start and its end: 1 + 0 + 2 =
        // 3.
        Assert.Equal(3, Scheduler.PendingCount);
        Assert.Equal(Local.Date.AddHours(13), Scheduler.GetEndDateTime(EPermanentEventId.EASY));
        // A row that is enabled today but not playing has no end to give, which reads as
        // DateTime.MinValue.
        Assert.Equal(DateTime.MinValue, Scheduler.GetEndDateTime(EPermanentEventId.COMBO));

        // The jump to 12:00:02 passes both edges of row 3 at once; a single poll must still
        // publish the start before the end.
        At(Local.AddSeconds(2));
        Scheduler.Poll();
        Assert.Equal(new[] { new Msg(3, PState.AT_START), new Msg(3, PState.AT_END) }, _messages);
        // Exactly 13:00, the end of row 1's window: the end is due at that very second, not after
        // it.
        At(Local.AddHours(1));
        Scheduler.Poll();
        Assert.Equal(new Msg(1, PState.AT_END), _messages[^1]);
        Assert.Equal(0, Scheduler.PendingCount);
    }

    [Fact]
    public void Midnight_brings_the_new_day_s_rows_and_a_reset_drops_the_transitions_missed_meanwhile()
    {
        // Wednesday only, and Thursday only.
        EventKit.PermanentEvents(
            EventKit.Permanent(1, EPermanentEventId.EASY, "23:00", "23:30", weekDays: "3"),
            EventKit.Permanent(2, EPermanentEventId.COMBO, "00:10", "00:20", weekDays: "4"));
        Assert.Equal(new[] { 1 }, Scheduler.EnableIds);
        var market = PaymentManager.marketType;
        // Lets the server clock run on with the host's frames, so that midnight is reached by
        // advancing and not by setting the time.
        ServerModel.Instance.timeSimulator!.Start();
        Host.FrameSeconds = 0.5f;
        // Twelve hours and two seconds from noon lead to 00:00:02 on Thursday, past row 1's whole
        // window but before row 2's start at 00:10.
        Host.Advance(12 * 3600 + 2);
        Assert.Equal(new[] { 2 }, Scheduler.EnableIds);
        Assert.Contains(new Msg(1, PState.AT_START), _messages);
        Assert.Contains(new Msg(1, PState.AT_END), _messages);

        _messages.Clear();
        // Thursday 00:25 lies after row 2's window, so both its start and its end are overdue.
        // Reset comes before the next frame can publish them, and rebuilds the schedule from the
        // present time.
        At(Local.Date.AddDays(1).AddMinutes(25));
        Scheduler.Reset(market, TwinTiles.Framework.Core.QelBuildSettings.CLIENT_VERSION);
        Host.Advance(1);
        Assert.Empty(_messages);
        Scheduler.Clear();
        Assert.Empty(Scheduler.GetPlayingIds());
    }

    [Fact]
    public void Two_playing_rows_of_one_event_the_first_gives_the_end()
    {
        EventKit.PermanentEvents(EventKit.Permanent(1, EPermanentEventId.EASY, "11:00", "13:00"), EventKit.Permanent(2, EPermanentEventId.EASY, "10:00", "14:00"));
        // The first row's 13:00 wins although the second row plays until 14:00: order decides, not
        // the later end.
        Assert.Equal(Local.Date.AddHours(13), TimeEventChecker.GetEndDateTimes()[EPermanentEventId.EASY]);
    }

    /// <summary>
    /// In the first case both rows play, yet only BERRY is listed and items 5 and 103 count as not
    /// covered. Without BERRY the EASY row covers both, 5 as its base item and 103 through its
    /// itemIds. Item 6 stays uncovered, since no COMBO row exists.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { EPermanentEventId.BERRY }, false, false)]
    [InlineData(false, true, new[] { EPermanentEventId.EASY }, true, false)]
    public void The_strawberry_time_hides_the_item_times(bool berry, bool easy, int[] playing, bool easyItems, bool comboItem)
    {
        var rows = new List<object>();
        if (berry) rows.Add(EventKit.Permanent(1, EPermanentEventId.BERRY));
        if (easy) rows.Add(EventKit.Permanent(2, EPermanentEventId.EASY, itemIds: "3:103:1"));
        EventKit.PermanentEvents(rows.ToArray());
        Assert.Equal(playing, TimeEventChecker.GetPlayingTimeEvents());
        Assert.Equal(easyItems, TimeEventChecker.IsPlayingEventWithItemId(5));
        Assert.Equal(easyItems, TimeEventChecker.IsPlayingEventWithItemId(103));
        Assert.Equal(comboItem, TimeEventChecker.IsPlayingEventWithItemId(6));
        // The mapping from 5 to 103 holds in both cases, even while the strawberry time hides the
        // item time.
        Assert.Equal(103, TimeEventChecker.GetEventItemID(5));
    }

    private static JsonArray Settlement() => TimeEventChecker.BuildUnlimitedRewardBatch();

    [Fact]
    public void A_running_unlimited_item_is_settled_for_the_window_s_rest_plus_its_own_once_a_day()
    {
        // The item's expiry goes to the model in UTC, while the windows and the settlement flag
        // use local time.
        var utcNow = Local.AddHours(-9);
        ModelKit.Sheets(("item", new object[] { new { id = 103, type = 9 } }));
        EventKit.PermanentEvents(EventKit.Permanent(2, EPermanentEventId.EASY, "10:00", "14:00", itemIds: "3:103:1"));
        // The window is playing, but the player holds no running unlimited item yet, so there is
        // nothing to settle.
        Assert.Empty(Settlement());
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"103\":{{\"item_id\":\"103\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(utcNow.AddMinutes(30))}\"}}}}}}"));
        GameEventManager.Get<UnlimitedItemManager>();
        var item = Assert.Single(Settlement())!.AsObject();
        Assert.Equal("/screward/time/event/unlimited/v1", item["api"]!.GetValue<string>());
        Assert.Equal("2", item["args"]!["permanent_event_id"]!.ToString());
        // Minutes: 120 left of the window, from 12:00 to 14:00, plus the 30 left on the item.
        Assert.Equal("150", item["args"]!["add_time"]!.ToString());

        // The TEU flag maps a row's id to the local time of its last settlement. Five minutes ago
        // is the same day and blocks another one; a day ago does not.
        Assert.True(ModelKit.Reply($"{{\"user_flag_set\":{{\"TEU\":{{\"key\":\"TEU\",\"value\":\"{{\\\"2\\\":\\\"{EventKit.Text(Local.AddMinutes(-5))}\\\"}}\"}}}}}}"));
        Assert.Empty(Settlement());
        Assert.True(ModelKit.Reply($"{{\"user_flag_set\":{{\"TEU\":{{\"key\":\"TEU\",\"value\":\"{{\\\"2\\\":\\\"{EventKit.Text(Local.AddDays(-1))}\\\"}}\"}}}}}}"));
        Assert.Single(Settlement());
    }

    [Fact]
    public void Without_a_playing_item_time_the_settlement_answers_false_and_sends_nothing()
    {
        EventKit.PermanentEvents();
        // Starts as null, so that a callback that is never called fails the test as well; the
        // answer must come before the call returns.
        bool? answer = null;
        TimeEventChecker.ReceiveUnlimitedRewards(a => answer = a);
        Assert.False(answer);
    }
}
