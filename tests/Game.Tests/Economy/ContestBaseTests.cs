/*
 * Tests the shared behaviour of timed contests through two small subclasses that replace the
 * server. FakeContest answers the join check, the join and the group request at once and counts
 * them, so a test can tell which steps the base class ran; RankedContest supplies ranks and uses
 * reward rows as its records. The tests set the contest's state by hand, start a flow and pump
 * until its callback arrives. The constructor puts in a session, a banner log, a contest row and
 * an empty server reply before each test.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Social;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using EState = TwinTiles.Data.Statics.GameEvent.EState;

namespace TwinTiles.Tests.Economy;

/// <summary>A contest whose server answers are set by the test; it counts its requests.</summary>
public sealed class FakeContest : ContestEventBase
{
    public override int eventId => 13;
    /// <summary>
    /// joinedOnServer is what the server would say and is set by the test; joined is what the
    /// contest currently believes.
    /// </summary>
    public bool joinedOnServer, joined;
    public int checks, joins, groups, sorts, taps;

    public override bool CanReceiveIndividualReward() => false;
    public override bool IsDoneRewardProccess() => false;
    /// <summary>
    /// Overwrites joined with the server's view, so a check can also take a membership away.
    /// </summary>
    protected override Task AsyncCheckJoined()
    {
        checks++;
        joined = joinedOnServer;
        return Task.CompletedTask;
    }

    protected override Task AsyncRequestJoin()
    {
        joins++;
        joined = true;
        return Task.CompletedTask;
    }

    protected override Task AsyncRequestGroupInfo()
    {
        groups++;
        // Stamps the time of this refresh. The interval check measures from it, so without the
        // stamp the next unforced request would not be held back.
        SetLastUpdated();
        SortGroupUserInfoList();
        return Task.CompletedTask;
    }

    public override bool IsNotJoinedUser() => !joined;
    protected override bool IsEventReadyOnServer() => joined;
    protected override void SortGroupUserInfoList() => sorts++;
    protected override void OnTouchBanner() => taps++;

    /// <summary>
    /// Opens the protected check to the tests; it is true while no refresh has been made.
    /// </summary>
    public bool Interval() => CheckUpdateInterval();

    public void SetMission(string id) => SetEventMissionData(id);
}

/// <summary>A contest whose ranks are set by the test and whose records are its rank rewards.</summary>
public sealed class RankedContest : ContestEventBase
{
    public readonly Dictionary<string, int> ranks = new();
    public override int eventId => 13;
    /// <summary>
    /// Names the static sheet whose rows CheckStaticModel loads as records; Load must run before
    /// rewards can be looked up.
    /// </summary>
    public override EStaticType[] necessaryStatics => new[] { EStaticType.REWARD };
    /// <summary>
    /// A null or unknown user gets 0, which stands for unranked and matches no reward row.
    /// </summary>
    public override int GetRank(string? userId) => userId != null && ranks.TryGetValue(userId, out var r) ? r : 0;
    public override bool CanReceiveIndividualReward() => false;
    public override bool IsDoneRewardProccess() => false;
    public override bool IsNotJoinedUser() => false;
    protected override void OnTouchBanner() { }
    protected override bool IsEventReadyOnServer() => true;
    protected override Task AsyncCheckJoined() => Task.CompletedTask;
    protected override Task AsyncRequestJoin() => Task.CompletedTask;
    protected override Task AsyncRequestGroupInfo() => Task.CompletedTask;
    protected override void SortGroupUserInfoList() { }
    public bool Load() => CheckStaticModel();
}

public sealed class ContestBaseTests : PopupTestBase
{
    private static readonly DateTime Start = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);
    private readonly FakeContest _contest = new();
    private readonly List<(int id, bool added)> _banners = new();

    /// <summary>
    /// Records additions and removals in call order instead of drawing, so a test can look at the
    /// last change.
    /// </summary>
    private sealed class Banners : IEventBanners
    {
        private readonly List<(int, bool)> _log;
        public Banners(List<(int, bool)> log) => _log = log;
        public void AddEvent(int eventId, Action? onTap) => _log.Add((eventId, true));
        public void RemoveEvent(int eventId) => _log.Add((eventId, false));
    }

    public ContestBaseTests()
    {
        // Starts each test with a social session that is not a guest; the guest case swaps in the
        // standalone one.
        Sns.Instance = new SnsDataKakao();
        ContestEventBase.Banners = new Banners(_banners);
        _contest.gameEvent = Row;
        Game.Respond = _ => Data("");
    }

    /// <summary>
    /// Builds a new object at each call, so a test may change its row, such as max_stage, without
    /// affecting another.
    /// </summary>
    private static GameEvent Row => new() { id = 5, event_id = 13, event_name = "banana_contest", season = 4, event_world = 2, max_stage = 20 };

    private bool? Flow()
    {
        bool? ready = null;
        // The task is dropped because the callback reports the result; Pump then runs until it has
        // come.
        _ = _contest.AsyncUpdateServerModel(r => ready = r);
        Assert.True(Pump(() => ready != null));
        return ready;
    }

    /// <summary>
    /// Guests and contests before the start or after the finish send no request at all. In the
    /// entry phase a player who has not joined is checked, joined and given a group, one call each.
    /// Once play has begun it is too late to join, so a player unknown to the server is marked as
    /// not joined.
    /// </summary>
    public static TheoryData<bool, EState, bool, bool, int, int, int, bool> Joins => new()
    {
        // guest, state, joined on the server → ready, checks, joins, groups, not joined for good
        { true, EState.ENTRY, false, false, 0, 0, 0, false },
        { false, EState.BEFORE_START, false, false, 0, 0, 0, false },
        { false, EState.AFTER_FINISHING, true, false, 0, 0, 0, false },
        { false, EState.ENTRY, false, true, 1, 1, 1, false },
        { false, EState.PLAYING, false, false, 1, 0, 0, true },
        { false, EState.PLAYING, true, true, 1, 0, 1, false },
        { false, EState.REWARD, true, true, 1, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void The_join_flow_joins_only_in_the_entry_phase(bool guest, EState state, bool onServer, bool ready, int checks, int joins, int groups, bool notJoined)
    {
        if (guest) Sns.Instance = new SnsDataStandAlone();
        _contest.state = state;
        _contest.joinedOnServer = onServer;
        Assert.Equal(ready, Flow());
        Assert.Equal((checks, joins, groups, notJoined), (_contest.checks, _contest.joins, _contest.groups, _contest.CheckNotJoined));
        // Found out for good: later flows ask nothing until the contest is cleared.
        if (notJoined)
        {
            // The remembered answer ends this flow early, so the check count stays at 1; after
            // Clear the server is asked again and it becomes 2.
            Assert.False(Flow());
            Assert.Equal(1, _contest.checks);
            _contest.Clear();
            // A cleared contest has no rows until the framework loads them again.
            _contest.gameEvent = Row;
            _contest.state = state;
            Flow();
            Assert.Equal(2, _contest.checks);
        }
    }

    [Fact]
    public void A_profile_etc_that_is_no_object_reads_private_and_the_join_writes_a_fresh_mark()
    {
        // The etc text is valid JSON but an array, so there is no mark to read. The join must then
        // write a new object rather than add to the array.
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"etc\":\"[1,2]\",\"gender\":\"1\"}}"));
        Assert.False(_contest.GetPrivacy());
        _contest.state = EState.ENTRY;
        Assert.True(Flow());
        var update = Game.Received.Single(r => r.Path.StartsWith("userprofile/update"));
        Assert.Equal("{\"banana_contest\":\"1\"}", update["etc"]);

        // With the mark in place the next run's flow sends no profile update.
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"etc\":\"{\\\"banana_contest\\\":\\\"1\\\"}\"}}"));
        Assert.True(_contest.GetPrivacy());
        _contest.joined = false;
        Flow();
        // Received still holds the first update, so a single entry means the second flow sent
        // none.
        Assert.Single(Game.Received, r => r.Path.StartsWith("userprofile/update"));
    }

    /// <summary>
    /// Without the setting a refresh is refused after 9 seconds and allowed after 11, so the
    /// built-in interval lies between them. A setting of 30 blocks the refresh at 11 seconds, and 0
    /// lets one through after a second.
    /// </summary>
    [Theory]
    [InlineData(null, 9, false)]
    [InlineData(null, 11, true)]
    [InlineData("30", 11, false)]
    [InlineData("0", 1, true)]
    public void Group_refreshes_wait_for_the_interval_unless_forced(string? interval, int seconds, bool again)
    {
        if (interval == null) RemoveSystem(ContestEventBase.RefreshIntervalKey);
        else SetSystem(ContestEventBase.RefreshIntervalKey, interval);
        ModelKit.SetServerTime(Start);
        Assert.True(_contest.Interval());
        bool? done = null;
        _contest.UpdateGroupInfo(ok => done = ok, false);
        Assert.True(Pump(() => done != null));
        Assert.Equal(1, _contest.groups);

        ModelKit.SetServerTime(Start.AddSeconds(seconds));
        done = null;
        _contest.UpdateGroupInfo(ok => done = ok, false);
        // The callback comes even when the refresh is skipped, so callers are not left waiting;
        // only the group count tells the two apart.
        Assert.True(Pump(() => done != null));
        Assert.Equal(again ? 2 : 1, _contest.groups);

        done = null;
        // Forcing ignores the interval and adds exactly one request, whatever the step before did.
        _contest.UpdateGroupInfo(ok => done = ok, true);
        Assert.True(Pump(() => done != null));
        Assert.Equal(again ? 3 : 2, _contest.groups);
    }

    [Fact]
    public void The_banner_follows_the_state_once_the_contest_is_ready()
    {
        _contest.state = EState.ENTRY;
        bool? ready = null;
        _contest.Init(r => ready = r);
        Assert.True(Pump(() => ready != null));
        Assert.Equal(new[] { (13, true) }, _banners);
        _contest.state = EState.AFTER_FINISHING;
        // The state is set before the update is raised, so the handler sees the finished state and
        // removes the banner.
        _contest.RaiseStateUpdated();
        Assert.Equal((13, false), _banners[^1]);
    }

    /// <summary>
    /// An id of "0" or "null" means no mission. A rank mission takes its goal from goal_rank, 3
    /// here, and not from rank, which is 1. A stage mission uses the max_stage of the contest's
    /// row, and with 0 there is no goal and the mission is off.
    /// </summary>
    [Theory]
    [InlineData("0", 20, EventMissionData.EType.NONE, 0, false)]
    [InlineData("null", 20, EventMissionData.EType.NONE, 0, false)]
    [InlineData("901", 20, EventMissionData.EType.RANK, 3, true)]
    [InlineData("902", 20, EventMissionData.EType.STAGE, 20, true)]
    [InlineData("902", 0, EventMissionData.EType.STAGE, 0, false)]
    public void A_mission_reads_its_row_a_stage_mission_the_runs_last_stage(string id, int maxStage, EventMissionData.EType type, int goal, bool on)
    {
        var rows = Statics.Instance.event_mission.data;
        rows.Add(new EventMission { id = 901, event_id = 13, type = 2, goal_rank = 3, rank = 1 });
        rows.Add(new EventMission { id = 902, event_id = 13, type = 1 });
        try
        {
            _contest.gameEvent!.max_stage = maxStage;
            _contest.SetMission(id);
            var m = _contest.eventMissionData!;
            Assert.Equal((type, goal, on), (m.type, m.goal, m.isOnMission));
        }
        finally
        {
            rows.RemoveAll(r => r.id is 901 or 902);
        }
    }

    [Fact]
    public void A_rank_reward_is_the_first_individual_row_of_the_players_rank_and_the_max_stage_is_the_events_worlds_last()
    {
        var contest = new RankedContest { gameEvent = Row };
        contest.ranks["a"] = 1;
        contest.ranks["b"] = 2;
        contest.ranks["c"] = 3;
        Assert.Null(contest.GetRewardByRank("a"));                      // no records read yet
        var rows = Statics.Instance.event_reward.data;
        // The shipped rows of this event would otherwise come first and change which row is found
        // for a rank.
        rows.RemoveAll(r => r.event_id == 13);
        rows.Add(new EventReward { id = 901, event_id = 13, type = "individual", rank = 1, item_ids = "1:0:5" });
        rows.Add(new EventReward { id = 902, event_id = 13, type = "individual", rank = 1, item_ids = "1:0:9" });
        rows.Add(new EventReward { id = 903, event_id = 13, type = "individual", rank = 2, item_ids = "2:0:50" });
        rows.Add(new EventReward { id = 904, event_id = 13, type = "team", rank = 3, item_ids = "2:0:70" });
        Assert.True(contest.Load());
        // Rows 901 and 902 both fit rank 1, and the earlier one in the sheet wins.
        Assert.Equal(901, contest.GetRewardByRank("a")?.id);
        Assert.Equal(903, contest.GetRewardByRank("b")?.id);
        Assert.Null(contest.GetRewardByRank("c"));                      // only a team row of that rank
        Assert.Null(contest.GetRewardByRank("unranked"));

        var events = Statics.Instance.game_event.data;
        events.RemoveAll(r => r.event_id == 13);
        // The sheet row says world 3 while the contest's own row says 2, so the expected ocean
        // stage shows that the sheet decides.
        events.Add(new GameEvent { id = 77, event_id = 13, event_world = 3 });
        Assert.Equal(Statics.Instance.GetLastStageNumber(TwinTiles.Startup.EWorldType.FOOD_OCEAN), contest.GetMaxStage());
        // Rules out a match of two zeros in the line above.
        Assert.True(contest.GetMaxStage() > 0);
    }
}
