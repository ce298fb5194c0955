/*
 * Checks how friends' data reaches the lobby: StageDataRequester asks for stage records in windows
 * of episodes, FriendStageUpdater hands out batch items for positions at intervals, and
 * StageFriendScoreManager keeps a score list per stage. The constructor replaces the episode
 * sheet, so the stage numbers expected below follow from its formula. Requests are read back from
 * what the fake game server received. The updater and the score manager keep state outside the
 * test object, so their tests begin with Clear or Init.
 */
using TwinTiles.Data.Model;
using TwinTiles.Lobby.Map;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Lobby;

/// <summary>Stage records by windows of episodes, the friends' positions and their scores per stage.</summary>
public sealed class FriendsDataTests : MapTestBase
{
    private readonly StageDataRequester _requester;
    private static readonly DateTime T0 = new(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc);

    public FriendsDataTests()
    {
        // Twenty tree episodes: the first of 15 stages, then 5 each.
        var rows = Enumerable.Range(1, 20).Select(id => (object)new
        {
            // Episode n from 2 on starts at stage 16 + 5(n - 2): episode 8 has 46 to 50, episode
            // 12 has 66 to 70, and episode 20, the last, has 106 to 110.
            id, stage_start = id == 1 ? 1 : 16 + 5 * (id - 2), stage_end = id == 1 ? 15 : 20 + 5 * (id - 2),
            market = "all", min_ver = "1.0.0", max_ver = "999.999.999",
        }).ToArray();
        ModelKit.Sheets(("episode_tree", rows));
        _requester = new GameObject("requester").AddComponent<StageDataRequester>();
        ModelKit.SetUserId("me");
    }

    private IEnumerable<ReceivedRequest> StageRequests => Game.Received.Where(r => r.Path.Contains("stageext/all"));

    private static (string min, string max) Range(ReceivedRequest r) => (r["stage_min"] ?? "", r["stage_max"] ?? "");

    [Fact]
    public void A_window_covers_the_episode_and_the_four_before_it_and_is_never_asked_twice()
    {
        // Episode 12 gives episodes 8 to 12, stages 46 to 70. Episode 9 lies inside that window
        // and sends nothing. Episode 13 does not, and its whole window of 9 to 13 is asked for,
        // although four of those episodes were covered before.
        _requester.Request(2, 12);
        Assert.True(Pump(() => !_requester.IsWaitingForServerResponse));
        _requester.Request(2, 9);
        Assert.Single(StageRequests);
        _requester.Request(2, 13);
        Assert.True(Pump(() => !_requester.IsWaitingForServerResponse && StageRequests.Count() == 2));
        Assert.Equal(new[] { ("46", "70"), ("51", "75") }, StageRequests.Select(Range));
        Assert.Equal("season: 2, episode: 9/13, stage: 51/75", _requester.requestedList[1].ToString());
    }

    [Fact]
    public void An_episode_beyond_the_last_asks_for_the_window_that_ends_at_the_last()
    {
        // Episode 99 is cut to 20 and the window counts back from there: episodes 16 to 20, stages
        // 86 to 110.
        var window = StageDataRequester.GetRequestData(2, 99)!;
        Assert.Equal((16, 20, 86, 110), (window.minEpisodeId, window.maxEpisodeId, window.minStageId, window.maxStageId));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_window_size_below_one_counts_as_one(string count)
    {
        ModelKit.Systems((StageDataRequester.REQUEST_COUNT_KEY, count));
        var window = StageDataRequester.GetRequestData(2, 5)!;
        Assert.Equal((5, 5, 31, 35), (window.minEpisodeId, window.maxEpisodeId, window.minStageId, window.maxStageId));
    }

    [Fact]
    public void Windows_asked_while_one_is_in_flight_go_in_order_and_a_failed_one_may_be_asked_again()
    {
        // The first reply is held by this task, so the next two windows have to wait their turn.
        // The window that starts at stage 1 is then answered with an error, the other one
        // normally.
        var hold = new TaskCompletionSource();
        int answered = 0;
        Game.Respond = r =>
        {
            if (answered++ == 0) return new Reply { Hold = hold.Task, Body = Reply.Ok().Body };
            return r["stage_min"] == "1" ? Reply.Json("{\"data\":{\"error\":{\"code\":\"1002\",\"msg\":\"bad\"}}}") : Reply.Ok();
        };
        Static.Row(1002, TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type.PASS);
        _requester.Request(2, 12);
        _requester.Request(2, 3);
        _requester.Request(2, 7);
        Assert.True(_requester.IsWaitingForServerResponse);
        hold.SetResult();
        Assert.True(Pump(() => !_requester.IsWaitingForServerResponse && StageRequests.Count() == 3));
        Assert.Equal(new[] { ("46", "70"), ("1", "25"), ("21", "45") }, StageRequests.Select(Range));
        // The failed window (episodes 1 to 3) is forgotten and asked for again.
        _requester.Request(2, 2);
        // Episode 2 lies in the failed window alone, as the later one begins at episode 3, so a
        // fourth request shows that the failure was not kept as asked.
        Assert.True(Pump(() => !_requester.IsWaitingForServerResponse && StageRequests.Count() == 4));
    }

    [Fact]
    public void Every_stage_at_once_is_asked_for_once()
    {
        // The shipped sheets, whose last episode ends at a stage the stage sheet holds.
        TwinTiles.Data.Statics.Statics.Instance.LoadTablesAndTexts();
        int last = TwinTiles.Data.Statics.Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE);
        _requester.RequestStageAll(2);
        _requester.RequestStageAll(2);
        Assert.True(Pump(() => !_requester.IsWaitingForServerResponse));
        Assert.Equal(new[] { ("1", last.ToString()) }, StageRequests.Select(Range));
    }

    private static string? Seasons(Batch? item) => item?.PublishToJsonClass()["args"]?["seasons"]?.ToString();

    [Fact]
    public void Positions_are_asked_at_most_once_per_interval_and_afresh_after_a_clear()
    {
        FriendStageUpdater.Clear();
        ModelKit.SetServerTime(T0);
        var both = new[] { EWorldType.FOOD_TREE, EWorldType.FOOD_OCEAN };
        // Making the item already starts the interval: nothing is sent here, yet a call 9 minutes
        // 59 seconds later gets null.
        Assert.NotNull(Seasons(FriendStageUpdater.GetUpdateBatch(both)));
        ModelKit.SetServerTime(T0.AddMinutes(9).AddSeconds(59));
        Assert.Null(FriendStageUpdater.GetUpdateBatch(both));
        ModelKit.SetServerTime(T0.AddMinutes(10));
        Assert.NotNull(FriendStageUpdater.GetUpdateBatch(EWorldType.FOOD_TREE));
        // Only the ocean is due a little later: the item names its season alone.
        ModelKit.SetServerTime(T0.AddMinutes(10).AddSeconds(30));
        Assert.Contains("3", Seasons(FriendStageUpdater.GetUpdateBatch(both))!);
        Assert.DoesNotContain("2", Seasons(FriendStageUpdater.GetUpdateBatch(both)) ?? string.Empty);
        FriendStageUpdater.Clear();
        Assert.NotNull(FriendStageUpdater.GetUpdateBatch(EWorldType.FOOD_TREE));
    }

    [Fact]
    public void An_interval_with_a_fraction_of_a_minute_counts()
    {
        FriendStageUpdater.Clear();
        // Half a minute is 30 seconds: nothing at 29, an item again at 30. Read as a whole number,
        // the setting would lose its fraction.
        ModelKit.Systems((FriendStageUpdater.INTERVAL_KEY, "0.5"));
        ModelKit.SetServerTime(T0);
        Assert.NotNull(FriendStageUpdater.GetUpdateBatch(EWorldType.FOOD_TREE));
        ModelKit.SetServerTime(T0.AddSeconds(29));
        Assert.Null(FriendStageUpdater.GetUpdateBatch(EWorldType.FOOD_TREE));
        ModelKit.SetServerTime(T0.AddSeconds(30));
        Assert.NotNull(FriendStageUpdater.GetUpdateBatch(EWorldType.FOOD_TREE));
    }

    /// <summary>The server's answer of a stage's scores, by user id, and the list built from it.</summary>
    private static StageFriendScore Scores(int stage, params (string user, int score)[] scores)
    {
        // Scores are keyed by stage and then by user. The reply has to be in the server model
        // before TryUpdateFromServerModel can build the list from it.
        var set = string.Join(",", scores.Select(s => $"\"{s.user}\":{{\"user_id\":\"{s.user}\",\"score\":\"{s.score}\"}}"));
        Assert.True(ModelKit.Reply("{\"friend_score_set_set\":{\"" + stage + "\":{" + set + "}}}"));
        Assert.True(StageFriendScoreManager.TryUpdateFromServerModel(EWorldType.FOOD_TREE, stage));
        return StageFriendScoreManager.GetStageFriendScore(EWorldType.FOOD_TREE, stage)!;
    }

    [Fact]
    public void Equal_scores_get_different_ranks_and_a_lower_own_score_changes_nothing()
    {
        StageFriendScoreManager.Init();
        var list = Scores(4, ("a", 900), ("b", 1200), ("me", 1200));
        // The two scores of 1200 take ranks 1 and 2 in an order the test leaves open, hence the
        // sorting here and the player's rank read into a variable below.
        Assert.Equal(new[] { 1, 2 }, list.List.Where(e => e.Score == 1200).Select(e => e.Rank).Order());
        Assert.Equal(3, list.List.Single(e => e.Score == 900).Rank);
        int rank = list.MyRank;
        list.ChangeMyScore(1200);
        list.ChangeMyScore(100);
        Assert.Equal(rank, list.MyRank);
        Assert.Equal(1200, list.MyScore);
        Assert.Null(list.GetWithRank(0));
        Assert.Null(list.GetWithRank(4));
    }

    /// <summary>
    /// The three ranks end at the player: rank 7 gives 5 to 7. For rank 2 they would begin at 0, so
    /// they start at 1 instead, and a list of two gives both.
    /// </summary>
    [Theory]
    [InlineData(7, 10, new[] { 5, 6, 7 })]
    [InlineData(2, 10, new[] { 1, 2, 3 })]
    [InlineData(2, 2, new[] { 1, 2 })]
    public void The_three_scores_with_the_player_end_at_the_player_s_rank_or_start_at_the_top(int myRank, int count, int[] ranks)
    {
        StageFriendScoreManager.Init();
        var scores = Enumerable.Range(1, count).Select(r => (r == myRank ? "me" : "f" + r, 10000 - r * 100)).ToArray();
        var list = Scores(5, scores);
        Assert.Equal(myRank, list.MyRank);
        list.GetScoresWithMe(3, out var shown);
        Assert.Equal(ranks, shown.Select(e => e.Rank));
    }

    [Fact]
    public void A_better_play_on_a_stage_never_opened_leaves_it_uncached_and_its_request_still_goes()
    {
        StageFriendScoreManager.Init();
        // No list may be made here for a stage whose scores were not fetched. One holding the
        // player alone would count as cached, and TryGetBatch would then add no request, as the
        // last line shows for a cached stage.
        StageFriendScoreManager.UpdateMyScore(EWorldType.FOOD_TREE, 9, 5000);
        Assert.False(StageFriendScoreManager.Containskey(EWorldType.FOOD_TREE, 9));
        var batch = new System.Text.Json.Nodes.JsonArray();
        Assert.True(StageFriendScoreManager.TryGetBatch(EWorldType.FOOD_TREE, 9, batch));
        Assert.Single(batch);
        var cached = Scores(9, ("a", 100));
        // The reply did not include the player, so the new score has to add an entry, which goes
        // above the 100 to rank 1.
        cached.ChangeMyScore(5000);
        Assert.Equal(1, cached.MyRank);
        Assert.False(StageFriendScoreManager.TryGetBatch(EWorldType.FOOD_TREE, 9, new System.Text.Json.Nodes.JsonArray()));
    }
}
