/*
 * Exercises the friend calls of a local game server through a raw client that sends each call by
 * path and reads the JSON reply. xUnit builds the class anew for each test case, so each one gets
 * its own server and a freshly logged-in player who starts with no friends. A test links friends
 * through the update helper, since what the later calls answer depends on those links, and then
 * checks the reply's fields or its error code. Seeded friends are compared with the seed list
 * loaded from the content folder, where tree is season 2 and ocean is season 3.
 */
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>Friend links on the local server: the messenger's list, the friendship fields, and the seeded friends.</summary>
public sealed class FriendCallTests : IDisposable
{
    private readonly LocalServer _server = new();
    private readonly RawClient _me;

    public FriendCallTests()
    {
        _me = new RawClient(_server.Url);
        // The platform id is repeated in the own-id case of the refusal theory and in the later
        // re-login, so changing it here means changing it there as well.
        _me.Login(platformId: "msgme0001", accessToken: _server.PlatformToken("msgme0001"));
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Unwraps the reply to the friend set, an object keyed by platform id. It suits accepted
    /// calls; a refused one is read with RawClient.ErrorCode instead.
    /// </summary>
    private JsonObject Friends(JsonObject envelope) => (JsonObject)RawClient.Data(envelope)["veltis_friend_set"]!;

    /// <summary>
    /// Returns the whole envelope, not the friend set, so that the same helper serves tests of
    /// accepted and of refused updates. Both id lists are comma-separated, and an empty string
    /// means nothing to add or remove.
    /// </summary>
    private JsonObject Update(string added, string removed = "", string type = "all") =>
        _me.Call("friend/list/update", ("friend_added", added), ("friend_removed", removed), ("result_type", type));

    [Fact]
    public void The_seeded_friends_play_with_progress_scores_and_comments_in_both_worlds()
    {
        var seeds = FriendSeeds.Load(LocalServer.ContentFolder);
        Assert.NotEmpty(seeds);
        // The ids of the seeds and one dashed messenger id go in a single update, so one reply
        // shows both kinds of friend side by side.
        var set = Friends(Update(string.Join(",", seeds.Select(s => s.PlatformId).Append("msg-2001"))));
        var clementine = seeds.Single(s => s.Nickname == "Clementine");
        var record = (JsonObject)set[clementine.PlatformId]!;
        Assert.False(string.IsNullOrEmpty(record["user_id"]!.GetValue<string>()));
        Assert.Equal(clementine.Comment, record["veltis_user_data"]!["my_word"]!.GetValue<string>());
        // A messenger friend who does not play is listed for invitations, without a game account.
        Assert.Null(set["msg-2001"]!["user_id"]);

        // Reads as the friend without logging in: the client gets a device id of "seed-" plus the
        // platform id, and the user id comes from the list record above.
        var friend = new RawClient(_server.Url, "seed-" + clementine.PlatformId) { UserId = record["user_id"]!.GetValue<string>() };
        var info = RawClient.Data(friend.Call("stageext/info", ("seasons", "2,3")))["stage_info_set"]!;
        Assert.Equal(clementine.Tree.Stage.ToString(), info["2"]!["current_stage"]!.GetValue<string>());
        Assert.Equal(clementine.Ocean.Stage.ToString(), info["3"]!["current_stage"]!.GetValue<string>());
        var stages = RawClient.Data(friend.Call("stageext/all", ("season", "2"), ("stage_min", "1"), ("stage_max", "3")))["stage_set"]!;
        // Scores is indexed from zero and stages are numbered from one, so stage 2's score is
        // Scores[1].
        Assert.Equal(clementine.Tree.Scores[1].ToString(), stages["2"]!["score"]!.GetValue<string>());

        // Made once: a restart finds them and makes none again.
        _server.Restart();
        // Ensure answers how many accounts it made. Host is read after the restart, so the check
        // runs on the restarted server's database.
        Assert.Equal(0, FriendSeeds.Ensure(_server.Host.Database, LocalServer.ContentFolder, 0, new TwinTiles.GameServer.GameServerOptions { DataFolder = "", ContentFolder = "" }));
    }

    [Fact]
    public void The_messenger_files_players_are_the_seeds_and_its_other_friends_carry_a_dash()
    {
        var messenger = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "settings", "desktop_messenger.json")))!;
        var ids = messenger["friends"]!.AsArray().Select(f => f!["user_id"]!.GetValue<string>()).ToList();
        var players = ids.Where(i => !i.Contains('-')).OrderBy(i => i).ToList();
        // Both sides are sorted the same way, so the order in either file does not matter, but an
        // id that is missing, extra or repeated on one side fails the test.
        Assert.Equal(players, FriendSeeds.Load(LocalServer.ContentFolder).Select(s => s.PlatformId).OrderBy(i => i));
        Assert.Contains(ids, i => i.Contains('-'));
    }

    [Fact]
    public void The_list_update_adds_and_removes_links_and_answers_all_or_the_added()
    {
        Update("msgf1001,msgf1002,msg-2001");
        var all = Friends(Update("msg-2002", "msgf1002"));
        // Three links plus one added less one removed leaves three. The ordinal sort puts the dash
        // before the letter f, which fixes the expected order whatever the machine's culture.
        Assert.Equal(new[] { "msg-2001", "msg-2002", "msgf1001" }, all.Select(p => p.Key).OrderBy(k => k, StringComparer.Ordinal));
        // With "changed" the reply holds just the id added by this call, while the full list read
        // next has grown from three to four.
        var changed = Friends(Update("msgf1003", type: "changed"));
        Assert.Equal(new[] { "msgf1003" }, changed.Select(p => p.Key));
        Assert.Equal(4, Friends(_me.Call("friend/list")).Count);
    }

    /// <summary>
    /// The first row pairs a well-formed id with a bad one: the whole update is refused, so the
    /// good id is not linked either. The last row shows that ids to remove are checked too.
    /// </summary>
    [Theory]
    [InlineData("msgf1001,bad id", "")]
    [InlineData("msgf1001;x", "")]
    [InlineData("msgme0001", "")]       // the player's own id
    [InlineData("", "a/b")]
    public void Ids_outside_the_platform_id_form_are_refused_and_change_nothing(string added, string removed)
    {
        Assert.Equal("1002", RawClient.ErrorCode(Update(added, removed)));
        Assert.Empty(Friends(_me.Call("friend/list")));
    }

    [Fact]
    public void Only_the_players_friends_and_only_friendship_fields_are_written()
    {
        Update("msgf1001");
        // Mixes friendship fields with two that belong to the friend's own account. The call is
        // accepted and the account fields are left unwritten, rather than the whole request being
        // refused.
        var set = new JsonObject
        {
            ["msgf1001"] = new JsonObject
            {
                ["user_id"] = "999999", ["friendship_point"] = "7", ["heart_send_tm"] = "1700000000000", ["inv_cv"] = "1",
                ["veltis_user_data"] = new JsonObject { ["my_word"] = "hacked" },
            },
        };
        var reply = Friends(_me.Call("friend/attr/update", ("friend_set", set.ToJsonString()), ("result_type", "changed")));
        var record = reply["msgf1001"]!;
        Assert.Equal("7", record["friendship_point"]!.GetValue<string>());
        Assert.Equal("1700000000000", record["heart_send_tm"]!.GetValue<string>());
        Assert.NotEqual("999999", record["user_id"]!.GetValue<string>());
        Assert.NotEqual("hacked", record["veltis_user_data"]!["my_word"]!.GetValue<string>());

        // msgf1002 was never linked in this test, so writing to it is refused although the field
        // itself is a permitted one.
        var stranger = new JsonObject { ["msgf1002"] = new JsonObject { ["friendship_point"] = "99" } };
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("friend/attr/update", ("friend_set", stranger.ToJsonString()), ("result_type", "changed"))));
        var negative = new JsonObject { ["msgf1001"] = new JsonObject { ["friendship_point"] = "-5" } };
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("friend/attr/update", ("friend_set", negative.ToJsonString()), ("result_type", "changed"))));
        // Read back from the list, the value is still the 7 written first, so the refused -5 left
        // no trace.
        Assert.Equal("7", Friends(_me.Call("friend/list"))["msgf1001"]!["friendship_point"]!.GetValue<string>());
    }

    /// <summary>
    /// The set is keyed by the friend's platform id, then by season number.
    /// </summary>
    private JsonObject Positions(string seasons) => (JsonObject)RawClient.Data(_me.Call("stageext/friend/stage", ("seasons", seasons)))["friend_stage_set_set"]!;

    /// <summary>
    /// The set is keyed by stage number, then by the friend's user id, unlike the positions, which
    /// use the platform id.
    /// </summary>
    private JsonObject Scores(int season, int stage) =>
        (JsonObject)RawClient.Data(_me.Call("stageext/friend/score", ("season", season), ("stage", stage)))["friend_score_set_set"]![stage.ToString()]!;

    [Fact]
    public void The_seeded_friends_stand_ahead_of_a_new_player_in_both_worlds()
    {
        var seeds = FriendSeeds.Load(LocalServer.ContentFolder);
        Update(string.Join(",", seeds.Select(s => s.PlatformId)));
        var set = Positions("2,3");
        foreach (var seed in seeds)
        {
            Assert.Equal(seed.Tree.Stage.ToString(), set[seed.PlatformId]!["2"]!["current_stage"]!.GetValue<string>());
            Assert.Equal(seed.Ocean.Stage.ToString(), set[seed.PlatformId]!["3"]!["current_stage"]!.GetValue<string>());
            Assert.False(string.IsNullOrEmpty(set[seed.PlatformId]!["2"]!["user_id"]!.GetValue<string>()));
        }
        // Past the first four stages, which a new player's first clears crowd, and within the first twenty, with two
        // friends on one stage, in each world: the first clears pass nobody, later ones pass each friend in turn.
        foreach (var world in new[] { seeds.Select(s => s.Tree.Stage).ToList(), seeds.Select(s => s.Ocean.Stage).ToList() })
        {
            Assert.All(world, stage => Assert.InRange(stage, 5, 20));
            Assert.Contains(world.GroupBy(s => s), g => g.Count() >= 2);
        }
        // Stage 1 carries the best scores of every seed.
        var stage1 = Scores(2, 1);
        // One entry for each linked seed; the player, who has cleared nothing here, adds none.
        Assert.Equal(seeds.Count, stage1.Count);
        Assert.Contains(stage1, p => p.Value!["score"]!.GetValue<string>() == seeds.Single(s => s.Nickname == "Clementine").Tree.Scores[0].ToString());
    }

    [Fact]
    public void Positions_and_scores_are_those_of_the_players_own_friends_who_play()
    {
        Update("msgf1001,msg-2001");
        var set = Positions("2");
        Assert.Equal(new[] { "msgf1001" }, set.Select(p => p.Key));
        Assert.Null(set["msgf1001"]!["3"]);
        // Scores are keyed by user id, so the friend's is taken from the position record to
        // compare with them.
        var bartholomew = set["msgf1001"]!["2"]!["user_id"]!.GetValue<string>();
        Assert.Equal(new[] { bartholomew }, Scores(2, 1).Select(p => p.Key));
        // A stage nobody linked has played answers an empty set under its number.
        Assert.Empty(Scores(2, 300));
        // An empty season list is accepted and answers an empty set, where a season outside the
        // two worlds is refused.
        Assert.Empty(Positions(""));
    }

    /// <summary>
    /// In "2,4" one wrong season refuses the request although the other is valid, and "2;3" shows
    /// that a semicolon does not separate seasons.
    /// </summary>
    [Theory]
    [InlineData("stageext/friend/stage", "seasons", "2,4")]
    [InlineData("stageext/friend/stage", "seasons", "1")]
    [InlineData("stageext/friend/stage", "seasons", "2;3")]
    [InlineData("stageext/friend/score", "season", "5")]
    public void Seasons_other_than_the_two_worlds_are_refused(string path, string name, string value)
    {
        var ps = new List<(string, object?)> { (name, value) };
        // The score call also takes a stage; giving it a valid one leaves the season as the reason
        // for the refusal.
        if (path.EndsWith("score")) ps.Add(("stage", "1"));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call(path, ps.ToArray())));
    }

    [Fact]
    public void The_message_block_is_kept_per_world_and_answered_in_the_user_data()
    {
        // A null strawberry leaves the parameter out of the request, which is a case of its own:
        // with True the call sets msg_blocked_strawberry, without it msg_blocked.
        JsonNode Block(bool blocked, bool? strawberry)
        {
            var ps = new List<(string, object?)> { ("msg_blocked", blocked ? "True" : "False") };
            if (strawberry != null) ps.Add(("strawberry", strawberry.Value ? "True" : "False"));
            return RawClient.Data(_me.Call("userdataext/msg/block", ps.ToArray()))["veltis_user_data"]!;
        }
        // The three calls run on one account and build on each other. As (strawberry, plain) the
        // flags go (1,0), (1,1), (0,1), so each call changes its own flag and keeps the other.
        var data = Block(true, true);
        Assert.Equal(("1", "0"), (data["msg_blocked_strawberry"]!.GetValue<string>(), data["msg_blocked"]!.GetValue<string>()));
        data = Block(true, null);
        Assert.Equal(("1", "1"), (data["msg_blocked_strawberry"]!.GetValue<string>(), data["msg_blocked"]!.GetValue<string>()));
        data = Block(false, true);
        Assert.Equal(("0", "1"), (data["msg_blocked_strawberry"]!.GetValue<string>(), data["msg_blocked"]!.GetValue<string>()));
        // Kept: the next login reads it back.
        Assert.Equal("0", RawClient.Data(_me.Relogin(platformId: "msgme0001", accessToken: _server.PlatformToken("msgme0001")))["veltis_user_data"]!["msg_blocked_strawberry"]!.GetValue<string>());
        // A value that is neither True nor False is refused, not read as False.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("userdataext/msg/block", ("msg_blocked", "maybe"))));
    }
}
