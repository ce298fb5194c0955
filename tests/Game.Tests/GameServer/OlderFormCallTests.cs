/*
 * Drives a running server through RawClient and checks both the replies and the rows left in its
 * store. The class fixture shares one server among the cases, while xUnit builds the test class
 * anew for each case, so the constructor logs in two fresh players: one that makes the calls and
 * one that mostly stands by as a witness. The constructor gives both of them friends and mail
 * before a case begins, and the cases lean on that data. The theory sends call paths with small
 * parameter strings and compares a snapshot of the witness before and after. The facts then follow
 * single rules through several calls, where the order of the calls matters. The last fact starts a
 * server of its own, because it needs one without the developer option.
 */
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>A server with developer calls on, shared by the cases; each case makes its own players.</summary>
public sealed class DeveloperServer : IDisposable
{
    /// <summary>
    /// xUnit creates the fixture once for the class and disposes it after the last case, so rows
    /// written by one case are still there in the next. Cases stay apart only because each uses its
    /// own players.
    /// </summary>
    public readonly LocalServer Server = new(configure: o => o.DeveloperCalls = true);
    public void Dispose() => Server.Dispose();
}

/// <summary>
/// The older stage, message, attendance and friend calls beside their newer forms, the episode, level, item,
/// lucky-box and roulette-timing calls, and the developer's clean-ups, which touch only the caller's own data.
/// </summary>
public sealed class OlderFormCallTests : IClassFixture<DeveloperServer>
{
    /// <summary>
    /// Bart must have an account on the server, since UserOf looks him up without a null check. The
    /// theory's rows spell these ids out again as literals, so a change here has to be made there
    /// too.
    /// </summary>
    private const string Bart = "msgf1001", Away = "msgf1004", Outsider = "old-3001";
    private readonly LocalServer _server;
    private readonly RawClient _me, _other;
    /// <summary>
    /// Ten hex digits of a new GUID make the id differ for each case, so a case never logs in to a
    /// player that an earlier one has changed on the shared server.
    /// </summary>
    private readonly string _myPlatform = "old" + Guid.NewGuid().ToString("N")[..10];

    public OlderFormCallTests(DeveloperServer fixture)
    {
        _server = fixture.Server;
        _me = Player(_myPlatform);
        // Links the caller to the platform ids in the seed file, plus Outsider, which is appended
        // by hand. The friend calls below need these links to exist.
        _me.Call("friend/list/update", ("friend_added", string.Join(",", FriendSeeds.Load(LocalServer.ContentFolder).Select(s => s.PlatformId).Append(Outsider))),
            ("friend_removed", ""), ("result_type", "all"));
        _other = Player("oth" + Guid.NewGuid().ToString("N")[..10]);
        // The other player holds something of every kind a call here might reach.
        _other.Call("friend/list/update", ("friend_added", Bart), ("friend_removed", ""), ("result_type", "all"));
        // Gives the witness an item row, so that a call which emptied or altered the wrong
        // player's items would show in the snapshot.
        _other.Call("item/add", ("item_id", "1"), ("count", 3));
        // Sent a day ago: older than the seeded mailbox, and within the days the mailbox keeps it.
        long sent = _server.GameNowMs - 86_400_000;
        _server.Store(s => s.InsertMail(new MailRow(0, Id(_other), 0, sent, 52, "", "2:0:10", "", "", false)));
        // The caller needs at least one message, because Fill takes the first one in this mailbox
        // for {mail} and First() throws when there is none.
        _server.Store(s => s.InsertMail(new MailRow(0, Id(_me), 0, sent, 52, "", "2:0:10", "", "", false)));
    }

    /// <summary>
    /// The token is issued by the server for this same platform id. UserId is read only after this
    /// login, which Id depends on.
    /// </summary>
    private RawClient Player(string platformId)
    {
        var c = new RawClient(_server.Url);
        c.Login(platformId: platformId, accessToken: _server.PlatformToken(platformId));
        return c;
    }

    /// <summary>
    /// Works only for a client that has logged in: the parse throws if UserId is still null.
    /// </summary>
    private static long Id(RawClient c) => long.Parse(c.UserId!);
    private long UserOf(string platformId) => _server.Store(s => s.FindUserByPlatform(platformId))!.Id;

    /// <summary>Everything of a player's that the calls here could change.</summary>
    private string Snapshot(RawClient c) => _server.Store(s => string.Join("|",
        s.GetAttrs(Id(c)) with { UpdatedMs = 0 }, string.Join(",", s.GetItems(Id(c))), string.Join(",", s.GetStages(Id(c), 2, 1, 1000)),
        string.Join(",", s.GetStages(Id(c), 3, 1, 1000)), s.GetStageInfo(Id(c), 2), string.Join(",", s.GetFlags(Id(c)).Select(f => f.Key + f.Value)),
        string.Join(",", s.GetMailbox(Id(c))), string.Join(",", s.GetFriendLinks(Id(c))), s.GetLevel(Id(c)), string.Join(",", s.GetEpisodes(Id(c), 2)),
        s.GetRoulette(Id(c))));

    /// <summary>
    /// Swaps the placeholders for ids known only at run time. The Replace arguments are all worked
    /// out on each use, even for a value such as "1" with no placeholder in it, so any parameter
    /// passed through here needs Bart's account and a message in the caller's mailbox. Plain text
    /// replacement also reaches inside JSON values, as in the gamefriend_set row.
    /// </summary>
    private object Fill(string value) => value
        .Replace("{friend}", Records.N(UserOf(Bart))).Replace("{other}", _other.UserId).Replace("{me}", _myPlatform)
        .Replace("{mail}", Records.N(_server.Store(s => s.GetMailbox(Id(_me))).First().Id));

    private JsonObject Call(string path, string args)
    {
        // "stage=1&episode=1&force=False" becomes three pairs, and an empty string becomes none.
        // Splitting at the first '=' only lets a value hold further '=' signs, and "data_set="
        // gives an empty value. A value can't contain '&', and a piece without '=' would throw on
        // a[1].
        var ps = args.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('=', 2)).Select(a => (a[0], (object?)Fill(a[1]))).ToArray();
        return _me.Call(path, ps);
    }

    /// <summary>
    /// Each row runs as a separate case with new players, so no row can count on what another did;
    /// whatever a call needs beforehand must come from the constructor or the method body. The
    /// truncate, reset and item/add rows, and the roulette row with reset=True, also need the
    /// fixture's developer option.
    /// </summary>
    [Theory]
    [InlineData("stage/info", "")]
    [InlineData("stage", "stage=1")]
    [InlineData("stage/all", "stage_min=1&stage_max=10")]
    [InlineData("stage/info/set", "stage=1&episode=1&force=False")]
    [InlineData("stage/episode/set", "episode=1&force=False")]
    [InlineData("stage/attr/set", "stage=1&attr_set={\"score\":\"0\"}")]
    [InlineData("stage/reward/clear", "stage=1&difficulty=normal&not_offer_heart_reward=False")]
    [InlineData("stage/fail", "stage_id=1&attr_set=")]
    [InlineData("stage/friend/stage", "")]
    [InlineData("stage/friend/score", "stage=1")]
    [InlineData("stage/reset", "stage=1")]
    [InlineData("stageext/reset", "season=3&stage=1")]
    [InlineData("stageext/episode/set", "season=3&episode=1&force=False")]
    [InlineData("stageext/attr/set/multi", "season=2&start_stage=1&end_stage=1&attr_set={\"score\":\"0\"}")]
    [InlineData("stageext/reward/clear", "season=3&stage=1&difficulty=very_hard&not_offer_heart_reward=True")]
    [InlineData("stageext/warm/up", "")]
    [InlineData("episode", "episode=1")]
    [InlineData("episode/accept/help", "episode=1&friend_id={friend}")]
    [InlineData("episode/unlock", "episode=2&type=time")]
    [InlineData("episode/reset", "")]
    [InlineData("friend/truncate", "")]
    [InlineData("friend/list/set", "friend_list=msgf1001")]
    [InlineData("friend/invite", "friend_platform_id=old-3001&episode=1")]
    [InlineData("friend/wakeup", "friend_platform_id=msgf1004")]
    [InlineData("friendext/list", "")]
    [InlineData("gamefriend/list", "")]
    [InlineData("gamefriend/del", "friend_id={friend}")]
    [InlineData("gamefriend/attr/update", "gamefriend_set={\"{friend}\":{\"heart_send_tm\":\"0\"}}&result_type=changed")]
    [InlineData("gamefriend/request", "friend_id={other}")]
    [InlineData("message/stat", "")]
    [InlineData("message/statbyplatformid", "platform_id={me}")]
    [InlineData("message/list", "reset_stat=False&msg_tm=0")]
    [InlineData("message/send", "receiver_id={friend}&m_type=1&data_set=")]
    [InlineData("message/accept", "msg_id={mail}&data=")]
    [InlineData("message/delete", "msg_id={mail}")]
    [InlineData("message/truncate", "")]
    [InlineData("messageext/stat", "")]
    [InlineData("messageext/statbyplatformid", "platform_id={me}")]
    [InlineData("messageext/truncate", "")]
    [InlineData("userattr/level/set", "level=3&exp=10")]
    [InlineData("userattr/level/inc", "level=1&exp=5")]
    [InlineData("userattr/record/set", "win=1&lose=2&tie=0")]
    [InlineData("userattr/record/inc", "win=1&lose=0&tie=0")]
    [InlineData("item/add", "item_id=1&count=2")]
    [InlineData("item/truncate", "")]
    [InlineData("attend", "")]
    [InlineData("roulette/interval", "reset=False")]
    [InlineData("roulette/interval", "reset=True")]
    [InlineData("luckybox", "item_id=101")]
    public void Each_call_answers_minimal_parameters_and_leaves_another_player_as_it_was(string path, string args)
    {
        // Snapshot flattens the player's rows to one string and zeroes UpdatedMs, so a mere touch
        // of that time doesn't count as a change. It sees only what it lists, with stages 1 to
        // 1000 of seasons 2 and 3; a new kind of player data has to be added there to be guarded
        // here.
        var before = Snapshot(_other);
        // A failure's result stands on the start of its play.
        if (path == "stage/fail") _me.PayStart(2);
        var reply = Call(path, args);
        Assert.True(RawClient.ErrorCode(reply) == null, path + ": " + reply.ToJsonString());
        Assert.Equal(before, Snapshot(_other));
        // Bad parameters are a clear refusal, never "not built" or a server fault.
        var bad = _me.Call(path, ("season", "x"), ("stage", "-5"), ("episode", "x"), ("friend_id", "x"), ("msg_id", "x"), ("item_id", "x"), ("level", "x"), ("reset", "x"));
        // A call that reads none of these names may simply succeed. Its error code is then null,
        // which is not in the list, so that passes as well.
        Assert.DoesNotContain(RawClient.ErrorCode(bad), new[] { "1006", "1099" });
        Assert.Equal(before, Snapshot(_other));
    }

    [Fact]
    public void The_older_forms_without_a_season_run_the_newer_routines_on_the_tree_world()
    {
        // Assert.Same compares references, so the older name must be registered with the very
        // object the newer name holds. A separate wrapper that behaved alike would fail.
        var table = CallTable.Build();
        foreach (var (older, newer) in new[] { ("message/list", "messageext/list"), ("message/send", "messageext/send"), ("message/accept", "messageext/accept"),
                     ("message/delete", "messageext/delete"), ("message/stat", "messageext/stat"), ("message/truncate", "messageext/truncate"),
                     ("attend", "scattend"), ("attend/checkin", "scattend/checkin"), ("friendext/list", "friend/list") })
            Assert.Same(table[newer], table[older]);

        // Pays for a start in season 2, on which the clear below stands.
        _me.PayStart(2);
        // The score goes in without a season. The 38 seconds left are exactly what stage 1's third
        // star asks for, so a lower remain_time would not earn the three stars read back below.
        var clear = _me.Call("stage/attr/set", ("stage", 1), ("attr_set", "{\"score\":\"900\",\"star_cnt\":\"3\",\"remain_time\":\"38\"}"));
        Assert.Null(RawClient.ErrorCode(clear));
        Assert.Null(RawClient.ErrorCode(_me.Call("stage/info/set", ("stage", 2), ("episode", 1), ("force", false))));
        // Reading back through the newer call with season 2 named proves where the older calls
        // wrote. Season 3, checked further down, must still stand at stage 1.
        var tree = RawClient.Data(_me.Call("stageext/info", ("seasons", "2")))["stage_info_set"]!["2"]!;
        Assert.Equal("2", tree["current_stage"]!.GetValue<string>());
        Assert.Equal("3", RawClient.Data(_me.Call("stageext", ("season", 2), ("stage", 1)))["stage_set"]!["1"]!["star_cnt"]!.GetValue<string>());
        Assert.Equal("1", RawClient.Data(_me.Call("stageext/info", ("seasons", "3")))["stage_info_set"]!["3"]!["current_stage"]!.GetValue<string>());
        // An older form naming another world is refused rather than half obeyed.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("stage", ("stage", 1), ("season", 3))));
    }

    [Fact]
    public void A_stage_window_pays_each_stage_once_and_never_a_plays_gathered_reward()
    {
        // Every clear of the window stands on a start of its own.
        void Starts(int n)
        {
            for (int i = 0; i < n; i++) _me.PayStart(2);
        }
        // One start for the single clear that follows; the windows of two stages below take two
        // each.
        Starts(1);
        Assert.Null(RawClient.ErrorCode(_me.Call("stage/attr/set", ("stage", 1), ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"1\"}"))));
        Assert.Null(RawClient.ErrorCode(_me.Call("stage/info/set", ("stage", 2), ("episode", 1), ("force", false))));
        // Read after the one-star clear, so whatever that clear paid is left out of the sum. The
        // window then lifts stage 1 from one star to three and clears stage 2 for the first time.
        long coins = _server.Store(s => s.GetAttrs(Id(_me))).Coin;
        // Stage 1's third star needs 38 s left, stage 2's 35 s.
        const string three = "{\"score\":\"50\",\"star_cnt\":\"3\",\"remain_time\":\"38\"}";
        // The 38 seconds in the shared attr_set meet both thresholds, 38 and 35, so one set of
        // values can give three stars to both stages.
        Starts(2);
        Assert.Null(RawClient.ErrorCode(_me.Call("stageext/attr/set/multi", ("season", 2), ("start_stage", 1), ("end_stage", 2), ("attr_set", three))));
        long paid = _server.Store(s => s.GetAttrs(Id(_me))).Coin - coins;
        Assert.True(paid > 0);
        Assert.Equal(new[] { 3, 3 }, _server.Store(s => s.GetStages(Id(_me), 2, 1, 2)).Select(s => s.StarCnt));
        // The same window again gains no stars, so it pays nothing.
        Starts(2);
        Assert.Null(RawClient.ErrorCode(_me.Call("stageext/attr/set/multi", ("season", 2), ("start_stage", 1), ("end_stage", 2), ("attr_set", three))));
        // Two more starts were paid between the readings, so a start that changed the coin count
        // would fail here too, not only a second payment.
        Assert.Equal(coins + paid, _server.Store(s => s.GetAttrs(Id(_me))).Coin);
        // Both last calls must be refused: a window that runs to stage 3, one past the stage 2 set
        // above, and a set that carries its own bonus_reward, even though stage 1 is already
        // cleared.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("stageext/attr/set/multi", ("season", 2), ("start_stage", 1), ("end_stage", 3), ("attr_set", three))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("stageext/attr/set/multi", ("season", 2), ("start_stage", 1), ("end_stage", 1),
            ("attr_set", "{\"bonus_reward\":\"1:0:100\"}"))));
    }

    [Fact]
    public void Game_friend_calls_reach_only_the_players_own_links()
    {
        long stranger = Id(_other);
        // The constructor links the witness to Bart and the caller to the seeds and Outsider, so
        // these two players share no link yet. Deleting or editing one must therefore be refused.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("gamefriend/del", ("friend_id", stranger))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("gamefriend/attr/update", ("gamefriend_set", $"{{\"{stranger}\":{{\"friendship_point\":\"5\"}}}}"), ("result_type", "changed"))));
        var set = RawClient.Data(_me.Call("gamefriend/list"))["gamefriend_set"]!.AsObject();
        // The count depends on the seeds the constructor linked, so a change to the seed file can
        // shift it.
        Assert.Equal(5, set.Count);

        // A request links the two on the asker's side only.
        Assert.Null(RawClient.ErrorCode(_me.Call("gamefriend/request", ("friend_id", stranger))));
        Assert.NotNull(RawClient.Data(_me.Call("gamefriend/list"))["gamefriend_set"]![_other.UserId!]);
        // Looks from the other end, for a link owned by the stranger that points at the caller's
        // platform id.
        Assert.Null(_server.Store(s => s.GetFriendLink(stranger, _myPlatform)));

        var points = RawClient.Data(_me.Call("gamefriend/attr/update", ("gamefriend_set", $"{{\"{UserOf(Bart)}\":{{\"friendship_point\":\"7\"}}}}"), ("result_type", "changed")));
        // The request names the friend by user id, but this set in the reply is keyed by platform
        // id.
        Assert.Equal("7", points["veltis_friend_set"]![Bart]!["friendship_point"]!.GetValue<string>());

        // The whole list at once drops the links it leaves out.
        Assert.Null(RawClient.ErrorCode(_me.Call("friend/list/set", ("friend_list", Bart + "," + Away))));
        // Both sides are sorted, so only membership is checked. The stranger linked by the request
        // above must be gone as well, since the new list doesn't name him.
        Assert.Equal(new[] { Bart, Away }.Order(), _server.Store(s => s.GetFriendLinks(Id(_me))).Select(l => l.FriendPlatformId).Order());
        Assert.Equal(Bart, _server.Store(s => s.GetFriendLinks(stranger)).Single().FriendPlatformId);
    }

    [Fact]
    public void Mailbox_counts_by_platform_id_are_only_for_the_asking_devices_account()
    {
        var mine = RawClient.Data(_me.Call("messageext/statbyplatformid", ("platform_id", _myPlatform)))["message_stat"]!;
        Assert.Equal(_server.Store(s => s.GetMailbox(Id(_me))).Count.ToString(), mine["total_cnt"]!.GetValue<string>());
        // The witness's platform id was made inline in the constructor and not kept, so it is read
        // back from the store.
        var otherPlatform = _server.Store(s => s.GetUser(Id(_other)))!.PlatformId;
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("message/statbyplatformid", ("platform_id", otherPlatform))));
    }

    [Fact]
    public void A_lucky_box_draw_is_in_the_stamina_asked_within_its_rows_range_and_pays_nothing_by_itself()
    {
        // Kept whole for the comparison after the draws. Unlike Snapshot, it leaves UpdatedMs in,
        // so a draw that only renewed that time would fail too.
        var attrs = _server.Store(s => s.GetAttrs(Id(_me)));
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "statics", "luckbox_reward.json")))!["data"]!.AsArray();
        // Draws are random, so the check is repeated: even turns ask for item 101 and odd turns
        // for item 5, ten draws each.
        for (int n = 0; n < 20; n++)
        {
            var box = RawClient.Data(_me.Call("luckybox", ("item_id", n % 2 == 0 ? 101 : 5)))["luckybox_reward"]!;
            // The reply's id names the row that was drawn. Single throws if the content file has
            // no such row or has it twice.
            var row = rows.Single(r => r!["id"]!.ToString() == box["id"]!.GetValue<string>())!;
            // item_ids is split at its colons: the first part must be the item asked for, and the
            // third is the amount, which may equal the row's min or max.
            var parts = box["item_ids"]!.GetValue<string>().Split(':');
            Assert.Equal(n % 2 == 0 ? "101" : "5", parts[0]);
            Assert.InRange(long.Parse(parts[2]), row["min"]!.GetValue<long>(), row["max"]!.GetValue<long>());
        }
        Assert.Equal(attrs, _server.Store(s => s.GetAttrs(Id(_me))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("luckybox", ("item_id", 1))));
    }

    [Fact]
    public void An_episode_opens_by_friends_help_only_after_a_friend_who_plays_helped()
    {
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("episode/unlock", ("episode", 2), ("type", "friend"))));
        // The witness has an account but is not among the caller's friends, so their help is
        // refused.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("episode/accept/help", ("episode", 2), ("friend_id", Id(_other)))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("episode/unlock", ("episode", 9), ("type", "time"))));
        Assert.Null(RawClient.ErrorCode(_me.Call("episode/accept/help", ("episode", 2), ("friend_id", UserOf(Bart)))));
        // The same friend helps a second time. The call succeeds, yet invite_count is still 1
        // below, so help is counted by friend and not by call.
        Assert.Null(RawClient.ErrorCode(_me.Call("episode/accept/help", ("episode", 2), ("friend_id", UserOf(Bart)))));
        var record = RawClient.Data(_me.Call("episode/unlock", ("episode", 2), ("type", "friend")))["episode_set"]!["2"]!;
        // Opening the episode records how it was opened but doesn't complete it, hence "0".
        Assert.Equal(("1", "friend", "0"), (record["invite_count"]!.GetValue<string>(), record["unlock_method"]!.GetValue<string>(), record["complete"]!.GetValue<string>()));
    }

    [Fact]
    public void Levels_and_records_stay_within_their_ranges()
    {
        // The increments are added to a new player's level 1 and 0 exp: 1 + 2 = 3 and 0 + 40 = 40.
        var attr = RawClient.Data(_me.Call("userattr/level/inc", ("level", 2), ("exp", 40)))["user_attr"]!;
        Assert.Equal(("3", "40"), (attr["level"]!.GetValue<string>(), attr["exp"]!.GetValue<string>()));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("userattr/level/set", ("level", 0), ("exp", 0))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("userattr/level/inc", ("level", 101), ("exp", 0))));
        Assert.Null(RawClient.ErrorCode(_me.Call("userattr/record/set", ("win", 4), ("lose", 1), ("tie", 0))));
        // Set replaces the record and inc adds to it field by field: 4, 1, 0 plus 1, 0, 2 gives 5,
        // 1, 2.
        var rec = RawClient.Data(_me.Call("userattr/record/inc", ("win", 1), ("lose", 0), ("tie", 2)))["user_attr"]!;
        Assert.Equal(("5", "1", "2"), (rec["win"]!.GetValue<string>(), rec["lose"]!.GetValue<string>(), rec["tie"]!.GetValue<string>()));
    }

    [Fact]
    public void The_developers_clean_ups_empty_the_callers_own_rows()
    {
        Assert.Null(RawClient.ErrorCode(_me.Call("item/add", ("item_id", "2"), ("count", 4))));
        // Exactly 4 shows that a new player holds none of item 2 beforehand, and that there is
        // something for item/truncate to remove.
        Assert.Equal(4, _server.Store(s => s.GetItem(Id(_me), 2))!.Count);
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("item/add", ("item_id", "99999"), ("count", 1))));
        // Taken just before the three clean-ups, so the later comparison covers them alone.
        var other = Snapshot(_other);
        foreach (var path in new[] { "item/truncate", "message/truncate", "friend/truncate" }) Assert.Null(RawClient.ErrorCode(_me.Call(path)));
        Assert.Empty(_server.Store(s => s.GetItems(Id(_me))));
        Assert.Empty(_server.Store(s => s.GetMailbox(Id(_me))));
        Assert.Empty(_server.Store(s => s.GetFriendLinks(Id(_me))));
        Assert.Equal(other, Snapshot(_other));

        _me.Call("stage/attr/set", ("stage", 1), ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"2\",\"remain_time\":\"1\"}"));
        _me.Call("stage/info/set", ("stage", 2), ("episode", 1), ("force", false));
        Assert.Null(RawClient.ErrorCode(_me.Call("stageext/reset", ("season", 2), ("stage", 1))));
        // A reset to stage 1 puts the player back on stage 1 and keeps that stage's row with no
        // stars; the null-forgiving read would throw if the row were deleted. Stage 2, past the
        // reset point, must have no row at all.
        Assert.Equal((1, 0), _server.Store(s => (s.GetStageInfo(Id(_me), 2)!.CurrentStage, s.GetStage(Id(_me), 2, 1)!.StarCnt)));
        Assert.Null(_server.Store(s => s.GetStage(Id(_me), 2, 2)));
        // After the reset the player stands at stage 1, so a reset to stage 5 is refused.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("stageext/reset", ("season", 2), ("stage", 5))));
    }

    [Fact]
    public void Without_the_developer_option_the_clean_ups_are_refused_and_change_nothing()
    {
        // The fixture's server has developer calls on, so this case needs another with default
        // options. Being new, it can use a fixed platform id without meeting an earlier player.
        using var plain = new LocalServer();
        var c = new RawClient(plain.Url);
        c.Login(platformId: "oldplain01", accessToken: plain.PlatformToken("oldplain01"));
        // A marker message: type 52 tells it apart from any other mail in the box when the end of
        // the case checks that it survived.
        plain.Store(s => s.InsertMail(new MailRow(0, long.Parse(c.UserId!), 0, 1, 52, "", "2:0:10", "", "", false)));
        // The parameters are well formed, and the expected code is 1001, not the 1002 given
        // elsewhere for refused values, so each refusal comes from the missing option. The path is
        // passed as the assert message to show which call failed.
        foreach (var (path, args) in new (string, (string, object?)[])[]
                 {
                     ("stage/reset", [("stage", 1)]), ("stageext/reset", [("season", 2), ("stage", 1)]), ("episode/reset", []), ("friend/truncate", []),
                     ("message/truncate", []), ("messageext/truncate", []), ("item/add", [("item_id", "1"), ("count", 1)]), ("item/truncate", []),
                     ("roulette/interval", [("reset", true)]),
                 })
            Assert.True(RawClient.ErrorCode(c.Call(path, args)) == "1001", path);
        // Only reset=true needs the option; asking for the interval without a reset still works
        // for an ordinary player.
        Assert.Null(RawClient.ErrorCode(c.Call("roulette/interval", ("reset", false))));
        Assert.Single(plain.Store(s => s.GetMailbox(long.Parse(c.UserId!))), m => m.MType == 52);
    }
}
