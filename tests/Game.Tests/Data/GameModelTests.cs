/*
 * Feeds JSON replies and sheet rows into the shared ServerModel and checks what it derives from
 * them: capped stages, friend indexes, friendship points, per-world stage results and the
 * starter-pack decision. The constructor installs the fake server, screens and friend service and
 * fixes the server time; xUnit builds a new instance for each test, so this set-up precedes every
 * one. Tests push state in with ModelKit.Reply and read it back through Model. The starter-pack
 * tests set user flags with Flags, then call Check, which steps Host until the callback answers.
 * What the server was asked and which screens were shown is read from the fakes.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Time;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Data;

/// <summary>The game model's indexes, lookups, friendship points and the starter-pack check.</summary>
public class GameModelTests : DataTestBase
{
    /// <summary>
    /// Evaluated at each use instead of stored, so it follows whichever instance is current.
    /// </summary>
    private static ServerModel Model => ServerModel.Instance;
    private readonly FakeModelServer _server;
    private readonly FakeScreens _screens;
    private readonly FakeSns _sns;

    public GameModelTests()
    {
        _server = FakeModelServer.Install();
        _screens = FakeScreens.Install();
        _sns = FakeSns.Install();
        ModelKit.SetServerTime(new DateTime(2026, 6, 1, 3, 0, 0));
    }

    /// <summary>
    /// Market and version range are the same in each row, so the rows differ only in their id and
    /// stage bounds.
    /// </summary>
    private static object Episode(int id, int start, int end) =>
        new { id, stage_start = start, stage_end = end, market = "all", min_ver = "0.0.0", max_ver = "99.0.0" };

    [Fact]
    public void Current_stage_is_capped_at_the_last_deployed_stage_unless_asked_not_to()
    {
        // The last deployed stage is 20 for the tree, from its second episode, and 15 for the
        // ocean.
        ModelKit.Sheets(("episode_tree", new[] { Episode(1, 1, 10), Episode(2, 11, 20) }), ("episode_ocean", new[] { Episode(1, 1, 15) }));
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Assert.Equal(0, Model.CurrentSeasonUserStage);
        // The inner keys are world numbers: 2 is the tree and 3 the ocean. Tree stage 23 lies past
        // the last deployed 20, so it is cut to 20 unless the uncapped property is read; ocean
        // stage 9 is below its limit.
        Assert.True(ModelKit.Reply("{\"stage_info_set\":{\"2\":{\"current_stage\":\"23\"},\"3\":{\"current_stage\":\"9\"}}}"));
        Assert.Equal(20, Model.CurrentSeasonUserStage);
        Assert.Equal(23, Model.CurrentSeasonUserStageNoLimit);
        Assert.Equal(9, Model.SeasonUserStage(EWorldType.FOOD_OCEAN, false));
        // ALL names no single world, so the answer is -1 with a warning, distinct from the 0 of a
        // world without progress.
        Assert.Equal(-1, Model.SeasonUserStage(EWorldType.ALL, false));
        Assert.True(Logged(LogType.Warning, "Invalid worldType. ALL"));
    }

    [Fact]
    public void Friends_are_indexed_by_game_user_id_with_the_set_key_as_platform_id()
    {
        // Only k1 can be indexed: k2 has no user id, k3 holds the text "null", and k4 repeats the
        // id 10 that k1 already took. All four still stay in the set itself.
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"k1\":{\"user_id\":\"10\"},\"k2\":{\"inv_cv\":\"1\"},\"k3\":{\"user_id\":\"null\"},\"k4\":{\"user_id\":\"10\"}}}"));
        Assert.Equal("k1", Model.veltis_friend_set["k1"].platform_id);
        Assert.Same(Model.veltis_friend_set["k1"], Model.GetAppFriendByUserId("10"));
        Assert.Same(Model.veltis_friend_set["k1"], Model.GetAppFriendByPlatformId("k1"));
        // k2 is in the set, yet the lookup by platform id gives null because a friend without a
        // game user id does not count as an app friend.
        Assert.Null(Model.GetAppFriendByPlatformId("k2"));
        Assert.Null(Model.GetAppFriendByUserId("null"));
        Assert.Null(Model.GetAppFriendByUserId(""));
        Assert.Equal(4, Model.veltis_friend_set.Count);
        Assert.Single(Model.friend_set_by_id);
        Assert.True(Logged(LogType.Warning, "user 10 is listed twice; k4 not indexed"));
    }

    [Fact]
    public void Friends_on_a_stage_are_the_known_app_friends_whose_world_position_is_there()
    {
        // k3 is left out of the known players although its position matches, to show that a
        // position alone is not enough.
        _sns.Players["k1"] = new SnsFriend();
        _sns.Players["k2"] = new SnsFriend();
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"k1\":{\"user_id\":\"10\"},\"k2\":{\"user_id\":\"11\"},\"k3\":{\"user_id\":\"12\"}}," +
                                   "\"friend_stage_set_set\":{\"k1\":{\"2\":{\"user_id\":\"10\",\"current_stage\":\"5\"}},\"k2\":{\"2\":{\"user_id\":\"11\",\"current_stage\":\"6\"},\"3\":{\"user_id\":\"11\",\"current_stage\":\"5\"}}," +
                                   "\"k3\":{\"2\":{\"user_id\":\"12\",\"current_stage\":\"5\"}},\"kx\":{\"2\":{\"user_id\":\"10\",\"current_stage\":\"5\"}}}}"));
        // On tree stage 5, k2 drops out because it stands on 6, k3 because it is no known player,
        // and kx because it is not in the friend set, even though it carries user id 10.
        Assert.Equal(new[] { "k1" }, Model.GetFriendListByStage(5, 2).Select(f => f.platform_id));
        Assert.Equal(new[] { "k2" }, Model.GetFriendListByStage(5, 3).Select(f => f.platform_id));
        // k3 has no ocean entry and reads as stage 1, not 0.
        Assert.Equal(6, Model.veltis_friend_set["k2"].CurrentTreeStage);
        Assert.Equal(1, Model.veltis_friend_set["k3"].CurrentOceanStage);
    }

    /// <summary>
    /// Types 1 and 1003 earn two points, 1010 earns one and 1004 none. The update goes to the
    /// server in the zero case too.
    /// </summary>
    [Theory]
    [InlineData(1, "2")]
    [InlineData(1003, "2")]
    [InlineData(1010, "1")]
    [InlineData(1004, "0")]
    public void A_message_earns_its_sender_points_and_sends_the_friend(int type, string points)
    {
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"k1\":{\"user_id\":\"10\"}}}"));
        var message = new Message();
        // The sender is a JSON number while the friend's user id is text, and the two must still
        // match.
        message.DecodeFromJson(JsonNode.Parse($"{{\"sender\":10,\"m_type\":{type}}}"));
        // Without a batch array the update is sent at once, which is why exactly one server call
        // follows.
        Model.IncreaseFriendshipPointByMessage(message, null);
        Assert.Equal(points, Model.veltis_friend_set["k1"].friendship_point);
        Assert.Single(_server.Calls);
        Assert.StartsWith("friend_attr_update {\"k1\":{\"user_id\":\"10\"", _server.Calls[0]);
        Assert.EndsWith(" changed", _server.Calls[0]);

        // Given an array, the method adds the friend's update to it. Sender 99 is no friend, so
        // the batch stays at one entry.
        var batch = new JsonArray();
        Model.IncreaseFriendshipPointByMessage(message, batch);
        Assert.Single(batch);
        var stranger = new Message();
        stranger.DecodeFromJson(JsonNode.Parse("{\"sender\":99,\"m_type\":1}"));
        Model.IncreaseFriendshipPointByMessage(stranger, batch);
        Assert.Single(batch);
    }

    [Fact]
    public void Stage_results_are_split_by_world()
    {
        // Season 2 goes to the tree and 3 to the ocean; 9 belongs to neither, so stage 3 lands in
        // neither set and is logged.
        Assert.True(ModelKit.Reply("{\"stage_set\":{\"1\":{\"season\":\"2\"},\"2\":{\"season\":\"3\"},\"3\":{\"season\":\"9\"}}}"));
        Assert.Equal(new[] { "1" }, Model.tree_stage_set.Keys);
        Assert.Equal(new[] { "2" }, Model.ocean_stage_set.Keys);
        Assert.True(Logged(LogType.Warning, "stage 3 has the season '9' of no world"));
        Assert.True(ModelKit.Reply("{\"stage_set\":{\"1\":{\"season\":\"2\",\"score\":\"5\"}}}"));
        Assert.Equal("5", Model.tree_stage_set["1"].score);
        // No pay count has arrived yet, and that reads as a player who has not paid; a count of 2
        // ends it.
        Assert.True(Model.IsNPU());
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"pay_count\":\"2\"}}"));
        Assert.False(Model.IsNPU());
    }

    // ---- starter pack ----

    private const double Day = 86_400_000;

    private static double LocalNowMs => TimeManager.GetUnixTimeStampNow();

    /// <summary>
    /// Builds one reply whose flag records are keyed by the flag's name, repeated inside as "key",
    /// and applies it to the model. Values are text, as dates and counts are in the flags.
    /// </summary>
    private static void Flags(params (UserFlag.EFlagKey key, string value)[] flags)
    {
        var set = new JsonObject();
        foreach (var (key, value) in flags) set[key.ToString()] = new JsonObject { ["key"] = key.ToString(), ["value"] = value };
        Assert.True(ModelKit.Reply(new JsonObject { ["user_flag_set"] = set }.ToJsonString()));
    }

    /// <summary>
    /// The callback may come some steps later, so the host runs until it does or the limit of 2 is
    /// reached. A null result means no answer came, and it fails Assert.True and Assert.False
    /// alike.
    /// </summary>
    private bool? Check()
    {
        bool? result = null;
        Model.CheckStarterPack(r => result = r);
        Host.RunUntil(() => result != null, 2f);
        return result;
    }

    /// <summary>
    /// Meets the conditions for an offer: nothing paid and no strawberries. The tree world makes
    /// the FOOD_TREE flags the ones that count. In "3:2" the term is 3 days and the pack may show
    /// twice in each.
    /// </summary>
    private void NonPayerWithoutStamina(string showCount = "3:2")
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        ModelKit.Systems(("starter_pack_show_count", showCount));
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"pay_count\":\"0\",\"strawberry\":\"0\",\"heart\":\"5\"}}"));
    }

    [Fact]
    public void A_payer_a_buyer_or_a_player_with_stamina_is_not_offered_the_pack()
    {
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"pay_count\":\"1\"}}"));
        Assert.False(Check());
        Assert.Empty(_server.Calls);

        NonPayerWithoutStamina();
        Flags((UserFlag.EFlagKey.STARTER_PACK_BUY_DATE, "1"));
        Assert.False(Check());
        // The purchase flag is taken away so that the next refusal rests on stamina alone.
        UserFlag.RemoveFlag(UserFlag.EFlagKey.STARTER_PACK_BUY_DATE);

        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"pay_count\":\"0\",\"strawberry\":\"1\"}}"));
        Assert.False(Check());

        NonPayerWithoutStamina();
        // A first showing 31 days back ends the offer, whereas the 10 days used further down still
        // pass. The "R" format keeps the double exact when it is read back from text.
        Flags((UserFlag.EFlagKey.STARTER_PACK_INIT_SHOW_DATE, (LocalNowMs - 31 * Day).ToString("R")));
        Assert.False(Check());
        Assert.Empty(_server.Calls);
    }

    [Fact]
    public void Within_a_term_the_pack_shows_up_to_its_count_and_a_new_term_resets_the_count_on_the_server()
    {
        NonPayerWithoutStamina("3:2");
        double termStart = LocalNowMs - 1 * Day;   // the second 3-day term began a day ago
        // The first showing was 4 days ago and the last one 12 hours ago, inside the current term.
        // A count of 2 therefore stands and meets the limit, while 1 leaves one showing.
        Flags((UserFlag.EFlagKey.STARTER_PACK_INIT_SHOW_DATE, (termStart - 3 * Day).ToString("R")),
              (UserFlag.EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_TREE, (termStart + 0.5 * Day).ToString("R")),
              (UserFlag.EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_TREE, "2"));
        Assert.False(Check());
        Flags((UserFlag.EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_TREE, "1"));
        Assert.True(Check());
        Assert.Empty(_server.Calls);

        // Three days on, the next term has begun.
        Host.Clock.Advance(3 * 86400);
        // The clock has moved, and this step lets the model's time catch up before the check.
        Model.timeSimulator!.Simulate();
        // Seven days after the first showing the third term is one day old. The last showing, at
        // day 3.5, belongs to the term before, so this count of 2 is out of date and must be reset
        // first.
        Flags((UserFlag.EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_TREE, "2"));
        // Check is not used here because the state before the server's answer matters: no callback
        // yet, one reset call and the loading screen on.
        bool? result = null;
        Model.CheckStarterPack(r => result = r);
        Host.Steps(3);
        Assert.Null(result);
        Assert.Equal(new[] { "userflag_update STARTER_PACK_SHOW_COUNT_FOOD_TREE zero" }, _server.Calls);
        Assert.Equal(new[] { "loading on" }, _screens.Shown);
        _server.AnswerAll(false);
        Assert.True(Host.RunUntil(() => result != null, 1f));
        Assert.True(result);
        Assert.Equal(new[] { "loading on", "loading off" }, _screens.Shown);

        // The count read back as "zero" is no showing.
        Flags((UserFlag.EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_TREE, "zero"),
              (UserFlag.EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_TREE, (LocalNowMs - 0.5 * Day).ToString("R")));
        // The last showing, 12 hours ago, falls in the running term, so no reset is due and the
        // answer depends on how "zero" is read.
        Assert.True(Check());
    }

    [Fact]
    public void A_recent_showing_holds_the_pack_back_for_the_cool_time()
    {
        NonPayerWithoutStamina();
        // The ocean's showing holds back the pack in the tree world, so the cool time spans both
        // worlds. An hour is too short and 181 minutes is enough.
        Flags((UserFlag.EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_OCEAN, (LocalNowMs - 60 * 60_000).ToString("R")));
        Assert.False(Check());
        Flags((UserFlag.EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_OCEAN, (LocalNowMs - 181 * 60_000).ToString("R")));
        Assert.True(Check());
    }

    [Theory]
    [InlineData("0:2")]
    [InlineData("-3:2")]
    [InlineData("x")]
    public void A_term_under_a_day_counts_as_one_day_instead_of_never_ending(string showCount)
    {
        NonPayerWithoutStamina(showCount);
        // With one-day terms, a showing 2 days ago belongs to an earlier term, so exactly one
        // reset is sent and the pack is offered.
        Flags((UserFlag.EFlagKey.STARTER_PACK_INIT_SHOW_DATE, (LocalNowMs - 10 * Day).ToString("R")),
              (UserFlag.EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_TREE, (LocalNowMs - 2 * Day).ToString("R")));
        // The check waits for the reset's answer, so without this Check would give null.
        _server.AnswerAtOnce = true;
        Assert.True(Check());
        Assert.Equal(new[] { "userflag_update STARTER_PACK_SHOW_COUNT_FOOD_TREE zero" }, _server.Calls);
        Assert.True(Logged(LogType.Warning, "counted as 1 day"));
        Assert.True(ServerModel.IsPassedStarterPackCooltime(3, LocalNowMs - 4 * Day, LocalNowMs));
        Assert.False(ServerModel.IsPassedStarterPackCooltime(3, LocalNowMs - 0.5 * Day, LocalNowMs));
    }

    [Fact]
    public void A_failing_step_calls_back_false()
    {
        NonPayerWithoutStamina();
        Flags((UserFlag.EFlagKey.STARTER_PACK_INIT_SHOW_DATE, (LocalNowMs - 10 * Day).ToString("R")),
              (UserFlag.EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_TREE, (LocalNowMs - 4 * Day).ToString("R")));
        // A showing 4 days ago lies before the fourth 3-day term, begun at day 9 of 10, so a reset
        // is due and reaches this throwing call. The exception must turn into a false callback and
        // a log line, or the caller would wait forever.
        _server.OnCall = call => throw new InvalidOperationException("down");
        Assert.False(Check());
        Assert.True(Logged(LogType.Error, "[ServerModel::CheckStarterPack] the check failed: down"));
    }
}
