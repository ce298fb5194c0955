/*
 * Checks when an event may start, which sheet records it keeps, how its marks on the device are
 * keyed and which worlds it targets. Each test delivers a row for id 98 through EventKit, which
 * empties the registry, and then gets a fresh RecordProbeEvent from GameEventManager. The sets
 * that the event needs are passed through a static field, which the constructor and Dispose reset.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Events;

/// <summary>An event with records of its own id, naming the sets it needs.</summary>
public sealed class RecordProbeEvent : EventBase
{
    /// <summary>
    /// Static because the registry creates the event itself, which leaves a test no way to pass the
    /// sets in.
    /// </summary>
    public static EStaticType[] Needs = Array.Empty<EStaticType>();
    public override int eventId => 98;
    public override EStaticType[] necessaryStatics => Needs;
}

/// <summary>The event base's records, its start rule and its marks on the device.</summary>
public sealed class EventBaseTests : DataTestBase
{
    private static readonly DateTime Local = new(2026, 7, 1, 12, 0, 0);

    public EventBaseTests()
    {
        FakeModelServer.Install();
        FakeSns.Install();
        ModelKit.SetServerTime(Local.AddHours(-9));
        RecordProbeEvent.Needs = Array.Empty<EventBase.EStaticType>();
    }

    /// <summary>
    /// The static field outlives the test, so it is cleared here to keep its sets from reaching the
    /// next one.
    /// </summary>
    public override void Dispose()
    {
        RecordProbeEvent.Needs = Array.Empty<EventBase.EStaticType>();
        base.Dispose();
    }

    /// <summary>
    /// The row is open for an hour on either side of now, so the event is running. Season 4 shows
    /// up again in the mark keys.
    /// </summary>
    private static RecordProbeEvent Running()
    {
        EventKit.GameEvents(EventKit.Row(1, 98, Local.AddHours(-1), Local.AddHours(1), season: 4));
        return GameEventManager.Get<RecordProbeEvent>();
    }

    private sealed class GuestSns : SnsDataBase
    {
        public override bool isGuest => true;
    }

    [Fact]
    public void A_running_event_starts_for_a_player_with_no_records_needed_and_never_for_a_guest()
    {
        var ev = Running();
        Assert.True(ev.Init());
        Assert.True(ev.hasStaticModel);
        // The same event object is asked again, so the guest check has to be made at each Init and
        // not remembered from the first success.
        Sns.Instance = new GuestSns();
        Assert.False(ev.Init());
    }

    /// <summary>
    /// Rewards come first in the needed sets and are stored before the missions are found missing.
    /// A filled rewardList is therefore no proof of a successful start; hasStaticModel is.
    /// </summary>
    [Fact]
    public void Missing_missions_after_present_rewards_fail_the_records_keep_the_rewards_and_log_the_missions()
    {
        Statics.Instance.event_reward.data.Add(new EventReward { id = 1, event_id = 98, type = "individual", rank = 1, item_ids = "2:0:100" });
        RecordProbeEvent.Needs = new[] { EventBase.EStaticType.REWARD, EventBase.EStaticType.MISSION };
        var ev = Running();
        Assert.False(ev.Init());
        Assert.False(ev.hasStaticModel);
        Assert.Single(ev.rewardList!);
        Assert.True(Logged(LogType.Error, "[EventBase] event_mission is null -> event_id : 98"));
    }

    /// <summary>
    /// The key joins the user id, the name and the season, as in "77_KEY4". Login changes the first
    /// part, so a mark set before it lies under another key.
    /// </summary>
    [Fact]
    public void Marks_are_kept_per_user_season_and_day_and_one_set_before_login_is_not_found_after()
    {
        var ev = Running();
        Assert.True(string.IsNullOrEmpty(ServerModel.Instance.user_id));
        Assert.StartsWith("__KEY4", ev.FlagKey("KEY", false));
        ev.SetFlag("KEY", false);
        Assert.True(ev.HasFlag("KEY", false));

        Assert.True(ModelKit.Reply("{\"user_info\":{\"id\":\"77\"}}"));
        Assert.Equal("77_KEY4", ev.FlagKey("KEY", false));
        Assert.False(ev.HasFlag("KEY", false));
        // The second argument selects the daily mark, which has a key of its own: setting it
        // leaves the lasting mark unset.
        ev.SetFlag("KEY", true);
        Assert.True(ev.HasFlag("KEY", true));
        Assert.False(ev.HasFlag("KEY", false));
        ev.RemoveFlag("KEY", true);
        Assert.False(ev.HasFlag("KEY", true));
    }

    /// <summary>
    /// World 9 matches both shown worlds, while world 2 matches FOOD_TREE and not FOOD_OCEAN.
    /// </summary>
    [Theory]
    [InlineData(9, EWorldType.FOOD_TREE, true)]
    [InlineData(9, EWorldType.FOOD_OCEAN, true)]
    [InlineData(2, EWorldType.FOOD_TREE, true)]
    [InlineData(2, EWorldType.FOOD_OCEAN, false)]
    public void The_target_world_is_the_row_s_world_or_every_world(int rowWorld, EWorldType shown, bool target)
    {
        EventKit.GameEvents(EventKit.Row(1, 98, Local.AddHours(-1), Local.AddHours(1), world: rowWorld));
        GameConfig.worldType = shown;
        Assert.Equal(target, GameEventManager.Get<RecordProbeEvent>().CheckTargetWorld());
    }
}
