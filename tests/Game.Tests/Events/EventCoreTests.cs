/*
 * Checks how an event picks its current sheet row, derives its state from the server clock and
 * reports changes, along with the unlimited items and hearts built on it and the lobby's event
 * controller. Probe delivers rows, which empties the registry, and then gets a new ProbeEvent that
 * reads them. Tests move the clock with At and call Tick by hand, or let the host run it. The
 * constructor subscribes to the message broker first, so that the two lists record what the ticks
 * publish.
 */
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Tests.Data;
using EState = TwinTiles.Data.Statics.GameEvent.EState;

namespace TwinTiles.Tests.Events;

/// <summary>An event of its own id for the tests, counting its awakenings.</summary>
public sealed class ProbeEvent : BaseGameEvent
{
    public int awakened;
    public override int eventId => 99;
    protected override void AwakeEvent() => awakened++;
    /// <summary>
    /// Opens the state lookup by row id to the tests, because a finished row cannot be reached
    /// through the current one.
    /// </summary>
    public EState StateOf(int id, DateTime t) => GetGameEventState(id, t);
}

/// <summary>The event base: row states at their exact times, the current row, the once-a-second check, its messages and the registry.</summary>
public sealed class EventCoreTests : DataTestBase
{
    // Local server time (UTC + 9 h) of the tests' now.
    private static readonly DateTime Local = new(2026, 7, 1, 12, 0, 0);
    private readonly List<GameEventStateMessage> _states = new();
    private readonly List<GameEventUpdaterMessage> _ticks = new();

    public EventCoreTests()
    {
        FakeModelServer.Install();
        At(Local);
        MessageBroker.Default.Receive<GameEventStateMessage>().Subscribe(_states.Add);
        MessageBroker.Default.Receive<GameEventUpdaterMessage>().Subscribe(_ticks.Add);
    }

    private static void At(DateTime local) => ModelKit.SetServerTime(local.AddHours(-9));

    /// <summary>
    /// Each call yields a new object; one kept from an earlier call has already been dropped from
    /// the registry.
    /// </summary>
    private static ProbeEvent Probe(params object[] rows)
    {
        EventKit.GameEvents(rows);
        return GameEventManager.Get<ProbeEvent>();
    }

    /// <summary>
    /// At a shared instant the end of entry still counts as ENTRY (+10), whereas the start of
    /// reward already counts as REWARD (+20). Without an entry time play begins at the start, and
    /// without a reward time it lasts up to the end.
    /// </summary>
    public static TheoryData<int, bool, bool, EState> Boundaries => new()
    {
        // seconds from start (entry at +10, reward at +20, end at +30), with entry, with reward → state
        { -1, true, true, EState.BEFORE_START },
        { 0, true, true, EState.ENTRY },
        { 10, true, true, EState.ENTRY },
        { 11, true, true, EState.PLAYING },
        { 20, true, true, EState.REWARD },
        { 30, true, true, EState.REWARD },
        { 31, true, true, EState.AFTER_FINISHING },
        { 0, false, true, EState.PLAYING },
        { 25, true, false, EState.PLAYING },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void A_row_s_state_follows_its_four_times_both_ends_included(int seconds, bool entry, bool reward, EState expected)
    {
        // The clock stays put and the row is shifted instead: for 11 the start lies 11 seconds
        // back, so entry ended one second ago and the state is PLAYING.
        var start = Local.AddSeconds(-seconds);
        var ev = Probe(EventKit.Row(1, 99, start, start.AddSeconds(30), entry ? start.AddSeconds(10) : null, reward ? start.AddSeconds(20) : null));
        // A row already past its end is no current row; its state is asked of the sheet.
        Assert.Equal(expected, seconds > 30 ? ev.StateOf(1, Local) : ev.state);
    }

    /// <summary>
    /// An entry time equal to the start breaks the order, as the times must strictly rise. The
    /// error is logged once per row, however often the state is worked out.
    /// </summary>
    [Fact]
    public void Unordered_or_unset_times_answer_none_and_are_logged_once()
    {
        var ev = Probe(EventKit.Row(1, 99, Local.AddHours(-1), Local.AddHours(1), entry: Local.AddHours(-1)));
        Assert.Equal(EState.NONE, ev.state);
        ev.Tick();
        ev.Tick();
        Assert.Single(Logs(LogType.Error), l => l.Contains("이벤트 시간 정렬이 순차적이지 않습니다.(id = 1)"));
        // Nothing is ticked or read here, so the missing start must be logged while the event
        // loads its rows.
        Probe(EventKit.Row(2, 99, null, Local.AddHours(1)));
        Assert.Single(Logs(LogType.Error), l => l.Contains("(id = 2)"));
    }

    /// <summary>
    /// By start the rows run 3, 1, 2. Row 3 is finished, and of the rest the last is taken: row 2,
    /// a week ahead, although row 1 is running now.
    /// </summary>
    [Fact]
    public void The_current_row_is_the_last_unfinished_one_in_start_order()
    {
        var ev = Probe(EventKit.Row(2, 99, Local.AddDays(7), Local.AddDays(8)), EventKit.Row(1, 99, Local.AddHours(-1), Local.AddHours(1)),
            EventKit.Row(3, 99, Local.AddDays(-3), Local.AddDays(-2)));
        Assert.Equal(2, ev.gameEvent!.id);
        Assert.Equal(EState.BEFORE_START, ev.state);
        // A row ending right now still counts as unfinished.
        var ending = Probe(EventKit.Row(4, 99, Local.AddHours(-1), Local));
        Assert.Equal(4, ending.gameEvent!.id);
    }

    /// <summary>
    /// Relative to now the row starts at -5, entry ends at +5, reward begins at +10 and the end is
    /// +20. The ticks at 1 and 7 change nothing; those at 6, 11 and 21 bring PLAYING, REWARD and
    /// AFTER_FINISHING.
    /// </summary>
    [Fact]
    public void The_check_publishes_each_change_once_awakes_only_on_a_change_into_entry_and_stops_after_the_last_row()
    {
        var ev = Probe(EventKit.Row(1, 99, Local.AddSeconds(-5), Local.AddSeconds(20), entry: Local.AddSeconds(5), reward: Local.AddSeconds(10)));
        Assert.Equal(EState.ENTRY, ev.state);
        Assert.True(ev.IsUpdating);
        var seen = new List<EState>();
        ev.OnStateUpdated += seen.Add;
        foreach (var s in new[] { 1, 6, 7, 11, 21, 22 })
        {
            At(Local.AddSeconds(s));
            // The tick at 21 ends the check, so the one at 22 is skipped, which leaves five ticks.
            if (ev.IsUpdating) ev.Tick();
        }
        // The event was already in ENTRY when it was created, and that is no change, so it never
        // awoke.
        Assert.Equal(0, ev.awakened);
        Assert.Equal(new[] { EState.PLAYING, EState.REWARD, EState.AFTER_FINISHING }, seen);
        Assert.Equal(seen, _states.Select(m => m.currentState));
        Assert.All(_states, m => Assert.Equal(1, m.id));
        // Every tick publishes, also when nothing changed; the last one follows the end, then the check stops.
        Assert.Equal(5, _ticks.Count);
        Assert.False(ev.IsUpdating);

        // Here the clock stands at +22, before the start at +30, so the tick at +31 is a real
        // change into ENTRY.
        var next = Probe(EventKit.Row(2, 99, Local.AddSeconds(30), Local.AddSeconds(60), entry: Local.AddSeconds(40)));
        At(Local.AddSeconds(31));
        next.Tick();
        Assert.Equal(1, next.awakened);
    }

    [Fact]
    public void The_check_runs_once_a_second_on_the_server_clock()
    {
        var ev = Probe(EventKit.Row(1, 99, Local.AddHours(-1), Local.AddHours(1)));
        // The simulator has to be started, because the check follows the server clock. The extra
        // 0.05 seconds carry the run safely past the third second without reaching a fourth.
        ServerModel.Instance.timeSimulator!.Start();
        Host.Advance(3.05f);
        Assert.Equal(3, _ticks.Count);
    }

    /// <summary>
    /// Emptying the registry must also stop the old object's check, or it would go on publishing
    /// beside its successor.
    /// </summary>
    [Fact]
    public void The_registry_makes_one_object_per_class_and_empties_on_initalize()
    {
        var first = Probe(EventKit.Row(1, 99, Local.AddHours(-1), Local.AddHours(1)));
        Assert.Same(first, GameEventManager.Get<ProbeEvent>());
        GameEventManager.Initalize();
        Assert.False(first.IsUpdating);
        Assert.NotSame(first, GameEventManager.Get<ProbeEvent>());
    }

    /// <summary>
    /// The event listens to the broker for scene changes, so publishing the message is enough and
    /// no scene is loaded.
    /// </summary>
    [Fact]
    public void A_switch_into_the_title_clears_the_event()
    {
        var ev = Probe(EventKit.Row(1, 99, Local.AddHours(-1), Local.AddHours(1)));
        MessageBroker.Default.Publish(new TwinTiles.Framework.Popup.QelSceneManager.Message(TwinTiles.Framework.Popup.ESceneType.MainScene, TwinTiles.Framework.Popup.ESceneType.TitleScene));
        Assert.Null(ev.gameEvent);
        Assert.False(ev.IsUpdating);
    }

    [Fact]
    public void An_unlimited_item_counts_whole_seconds_down_stops_at_zero_and_runs_again_on_a_renewal()
    {
        // Expiry is sent as UTC milliseconds, so this test works in UTC.
        var now = Local.AddHours(-9);
        ModelKit.Sheets(("item", new object[] { new { id = 104, type = 9 } }));
        // The fraction shows that only whole seconds are published: 90.4 seconds left start the
        // count at 90. After the third tick 87.4 are left and the last value is 88.
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"104\":{{\"item_id\":\"104\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(now.AddSeconds(90.4))}\"}}}}}}"));
        var items = GameEventManager.Get<UnlimitedItemManager>();
        var seen = new List<int>();
        items.GetObservable(104)!.Subscribe(seen.Add);
        Assert.True(items.IsRunningBySubId(6));
        foreach (var s in new[] { 1, 2, 3 })
        {
            ModelKit.SetServerTime(now.AddSeconds(s));
            items.Simulate(s);
        }
        Assert.Equal(new[] { 90, 89, 88 }, seen);
        // At 91 seconds the expiry is 0.6 seconds past; the count must stop at 0 and not go
        // negative.
        ModelKit.SetServerTime(now.AddSeconds(91));
        items.Simulate(4);
        Assert.Equal(0, seen[^1]);
        Assert.False(items.IsRunning(104));
        // An id without a counterpart comes back unchanged in one direction (5 gives 5) and as 0
        // in the other (9 and 103).
        Assert.Equal(5, UnlimitedItemManager.GetPassiveIdFromUnlimited(5));
        Assert.Equal(6, UnlimitedItemManager.GetPassiveIdFromUnlimited(104));
        Assert.Equal(0, UnlimitedItemManager.GetUnlimitedId(9));
        Assert.Equal(0, UnlimitedItemManager.GetUnlimitedId(103));

        // The renewal's reply runs it again; the count holds until the next tick.
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"104\":{{\"item_id\":\"104\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(now.AddSeconds(200))}\"}}}}}}"));
        // IsRunning follows the new expiry at once, but the count moves only in Simulate: at 100
        // seconds, 200 - 100 gives 100. The first subscription still receives it, so subscribers
        // need not renew theirs.
        Assert.True(items.IsRunning(104));
        Assert.Equal(0, seen[^1]);
        ModelKit.SetServerTime(now.AddSeconds(100));
        items.Simulate(5);
        Assert.Equal(100, seen[^1]);
    }

    /// <summary>
    /// Item 103 ran out a second before it was first seen, so it gets no observable and its end is
    /// the shared Empty object, compared by reference.
    /// </summary>
    [Fact]
    public void An_item_expired_when_first_seen_has_no_status_and_a_heart_text_is_no_item()
    {
        var now = Local.AddHours(-9);
        ModelKit.Sheets(("item", new object[] { new { id = 103, type = 9 }, new { id = 102, type = 9 } }));
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"103\":{{\"item_id\":\"103\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(now.AddSeconds(-1))}\"}},"
            + $"\"102\":{{\"item_id\":\"102\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(now.AddHours(1))}\"}}}}}}"));
        var items = GameEventManager.Get<UnlimitedItemManager>();
        Assert.Null(items.GetObservable(103));
        Assert.Same(TwinTiles.Data.Time.VeltisDateTime.Empty, items.GetEndAt(103));
        // Both texts name 102, which is running. The leading number decides: 3 marks an item,
        // while 5 does not, so the second is not matched.
        Assert.True(items.IsRunningWithItemIdsData("3:102:1"));
        Assert.False(items.IsRunningWithItemIdsData("5:102:1"));
    }

    /// <summary>
    /// Without rows there is no countdown and the end falls back to 1970, so ObserverInt has to be
    /// checked for null before use.
    /// </summary>
    [Fact]
    public void A_stamina_event_without_rows_never_runs_and_one_not_started_already_counts_down()
    {
        EventKit.GameEvents();
        var none = GameEventManager.Get<UnlimitedHeartEventManager>();
        Assert.False(none.IsRunning);
        Assert.Null(none.ObserverInt);
        Assert.Equal(new DateTime(1970, 1, 1), none.EndAt.UTC);
        Assert.Equal(0, GameEventManager.Get<UnlimitedEventManager>().eventId);

        EventKit.GameEvents(EventKit.Row(5, EEventId.UNLIMITED_HEART, Local.AddMinutes(10), Local.AddMinutes(70)));
        var later = GameEventManager.Get<UnlimitedHeartEventManager>();
        Assert.Equal(EState.BEFORE_START, later.state);
        Assert.False(later.IsRunning);
        // The countdown runs to the end and not to the start: 70 minutes are 4200 seconds, even
        // with 10 minutes to go before it begins. A value above zero therefore doesn't mean that
        // the event is running.
        Assert.Equal(70 * 60, later.ObserverInt!.CurrentValue);
    }
}

/// <summary>The lobby's event controller and its read-only event data file.</summary>
public sealed class EventControllerTests : DataTestBase
{
    /// <summary>
    /// The user id is set first because the file name depends on it, which gives each user a
    /// separate file.
    /// </summary>
    [Fact]
    public void A_missing_or_unreadable_event_data_file_starts_an_empty_store_and_the_name_is_the_digest_of_the_prefix_and_user()
    {
        ModelKit.SetUserId("123");
        Assert.Matches("^[0-9a-f]{32}$", EventController.FileKey());
        Assert.Equal(TwinTiles.Server.QelGsExtension.MD5("TwinTilesEventDt123"), EventController.FileKey());
        var controller = new EventController();
        controller.InitializeController();
        Assert.Equal(0, controller.StoredCount);
        Assert.True(controller.FirstTimeEnteredLobby);
        // Five bytes that are no valid store must lead to the same empty result as a missing file,
        // with no exception.
        File.WriteAllBytes(EventController.FilePath(), new byte[] { 1, 2, 3, 4, 5 });
        controller.InitializeController();
        Assert.Equal(0, controller.StoredCount);
        // The first-entry mark holds until the lobby has been entered, so code that needs it must
        // read it before this call.
        controller.OnEnterLobby();
        Assert.False(controller.FirstTimeEnteredLobby);
    }
}
