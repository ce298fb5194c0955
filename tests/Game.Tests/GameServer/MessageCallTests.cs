/*
 * Exercises messages between friends, wake-ups, invitations, boasts, the comment and friend stamps
 * through a local server started anew for each test. The constructor logs in one player and
 * befriends the seeded friends plus three ids that have no account, and the tests build on that
 * friend list. Seed turns a nickname into a user id, the small helpers wrap one request each, and
 * Mailbox reads the store directly to show what the receiver got. A null error code means
 * accepted, yet some accepted requests change nothing, so the tests check state as well.
 */
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>Friend messages, wake-ups, invitations, the comment and the boast's coins on the local server.</summary>
public sealed class MessageCallTests : IDisposable
{
    private readonly LocalServer _server = new();
    private readonly RawClient _me;
    /// <summary>
    /// Maps platform id to user id, for friends who have an account. The three "msg-200x" ids are
    /// not in it, so they are used by platform id alone.
    /// </summary>
    private readonly Dictionary<string, long> _ids = new();

    public MessageCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login(platformId: "msgme0002", accessToken: _server.PlatformToken("msgme0002"));
        var ids = FriendSeeds.Load(LocalServer.ContentFolder).Select(s => s.PlatformId).Concat(["msg-2001", "msg-2002", "msg-2003"]);
        // Asks for "all" so that the reply holds the whole friend set; records without a user_id
        // are friends who do not play and are skipped below.
        var set = (JsonObject)RawClient.Data(_me.Call("friend/list/update", ("friend_added", string.Join(",", ids)), ("friend_removed", ""), ("result_type", "all")))["veltis_friend_set"]!;
        foreach (var (pid, record) in set)
            if (record?["user_id"] is { } uid) _ids[pid] = long.Parse(uid.GetValue<string>());
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Throws if the nickname is missing or shared, or if that friend has no account, so a changed
    /// seed sheet fails loudly here.
    /// </summary>
    private long Seed(string nickname) => _ids[FriendSeeds.Load(LocalServer.ContentFolder).Single(s => s.Nickname == nickname).PlatformId];

    /// <summary>
    /// Sends no reward text, so any items found in the receiver's mailbox were chosen by the
    /// server.
    /// </summary>
    private JsonObject Send(long receiver, int mType) => _me.Call("messageext/send", ("receiver_id", receiver), ("m_type", mType), ("data_set", ""));

    private IReadOnlyList<TwinTiles.GameServer.Storage.MailRow> Mailbox(long user) => _server.Store(s => s.GetMailbox(user));

    /// <summary>
    /// Packs several calls into one request. Every item carries the player's user_id and its
    /// arguments as strings, and the list itself travels as JSON text, so ("coin", 10) is sent as
    /// "coin":"10".
    /// </summary>
    private JsonObject Batch(params (string api, (string, object)[] args)[] items)
    {
        var list = new JsonArray();
        foreach (var (api, args) in items)
        {
            var a = new JsonObject { ["user_id"] = _me.UserId };
            foreach (var (k, v) in args) a[k] = v.ToString();
            list.Add(new JsonObject { ["args"] = a, ["api"] = "/" + api + "/v1" });
        }
        return _me.Call("batch", ("batch_list", list.ToJsonString()));
    }

    private string? SendSelf(int mType, string itemIds) =>
        RawClient.ErrorCode(_me.Call("messageext/send", ("receiver_id", _me.UserId!), ("m_type", mType), ("data_set", new JsonObject { ["item_ids"] = itemIds }.ToJsonString())));

    /// <summary>
    /// Counts just the game's own messages, which have sender 0, so a message the player sent to
    /// itself under its own id would not pass for a gift.
    /// </summary>
    private int Gifts(int mType) => Mailbox(long.Parse(_me.UserId!)).Count(m => m.MType == mType && m.Sender == 0);

    [Fact]
    public void A_worlds_first_clear_gifts_come_once_stage_1_is_cleared_as_often_as_its_list_says_with_the_rows_reward()
    {
        long me = long.Parse(_me.UserId!);
        // Before stage 1 holds a clear nothing is due; the request fails nothing, it posts nothing.
        Assert.Null(SendSelf(1011, "102:101:1"));
        Assert.Equal(0, Gifts(1011));
        // Puts a cleared stage 1 straight into the store instead of playing it. The returned 0 is
        // merely a result for Store to hand back.
        _server.Store(s =>
        {
            s.SaveStage(me, new TwinTiles.GameServer.Storage.StageRow(2, 1, 1200, 1, 2, 1, 0, 0, "", "", "", ""));
            return 0;
        });
        // The reward is the message row's whatever the request names, and the tree's list names each of its kinds once.
        Assert.Null(SendSelf(1011, "1:0:500"));
        Assert.Null(SendSelf(1012, "1:0:3"));
        Assert.Null(SendSelf(1011, "102:101:1"));
        // All three requests above answered without an error, though the third posted nothing, so
        // only the counts reveal the limit.
        Assert.Equal((1, 1), (Gifts(1011), Gifts(1012)));
        Assert.Equal("102:101:1", Mailbox(me).Single(m => m.MType == 1011).ItemIds);
        // The ocean's gift waits for the ocean's own stage 1.
        Assert.Null(SendSelf(1013, "102:5:1"));
        Assert.Equal(0, Gifts(1013));
    }

    [Fact]
    public void A_heart_lands_in_the_friends_mailbox_once_per_interval_and_never_for_a_stranger()
    {
        long bart = Seed("Bartholomew");
        Assert.Null(RawClient.ErrorCode(Send(bart, 1)));
        // Single also proves that a seeded friend's mailbox starts empty and that one heart makes
        // one message.
        var mail = Mailbox(bart).Single();
        Assert.Equal((long.Parse(_me.UserId!), 1, "5:0:1"), (mail.Sender, mail.MType, mail.ItemIds));
        // A second heart inside the interval is refused; a request is a kind of its own.
        Assert.Equal("1002", RawClient.ErrorCode(Send(bart, 1)));
        Assert.Null(RawClient.ErrorCode(Send(bart, 1002)));
        Assert.Equal(2, Mailbox(bart).Count);

        // The stranger has a real account, so it is the missing friendship that refuses the heart.
        // The player's own id is refused for this kind as well.
        var stranger = new RawClient(_server.Url);
        stranger.Login(platformId: "msgzz9999", accessToken: _server.PlatformToken("msgzz9999"));
        Assert.Equal("1002", RawClient.ErrorCode(Send(long.Parse(stranger.UserId!), 1)));
        Assert.Equal("1002", RawClient.ErrorCode(Send(long.Parse(_me.UserId!), 1)));
        // The stranger's mailbox holds only what a new account is given.
        Assert.DoesNotContain(Mailbox(long.Parse(stranger.UserId!)), m => m.Sender == long.Parse(_me.UserId!));
    }

    [Theory]
    [InlineData(500)]   // a compensation row: the game's, not a player's
    [InlineData(99999)] // no row
    public void Only_the_kinds_a_player_sends_are_taken(int mType) =>
        Assert.Equal("1002", RawClient.ErrorCode(Send(Seed("Clementine"), mType)));

    [Fact]
    public void A_wake_up_pays_coins_after_20_days_away_peri_after_40_and_nothing_to_a_friend_who_plays()
    {
        Assert.Null(RawClient.ErrorCode(_me.Call("friendext/wakeup", ("friend_id", Seed("Evangeline")))));
        // The reward is told apart by the kind of the message that lands in the friend's mailbox.
        Assert.Equal(MessageCalls.WakeCoin, Mailbox(Seed("Evangeline")).Single().MType);
        Assert.Null(RawClient.ErrorCode(_me.Call("friendext/wakeup", ("friend_id", Seed("Horatio")))));
        Assert.Equal(MessageCalls.WakePeri, Mailbox(Seed("Horatio")).Single().MType);
        // Two different refusals: this friend has just been woken, while the next one is still
        // playing.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("friendext/wakeup", ("friend_id", Seed("Horatio")))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("friendext/wakeup", ("friend_id", Seed("Bartholomew")))));
    }

    [Fact]
    public void The_seeds_have_one_friend_who_refuses_hearts_and_three_messenger_friends_who_do_not_play()
    {
        var set = RawClient.Data(_me.Call("friend/list"))["veltis_friend_set"]!.AsObject();
        Assert.Single(set, p => p.Value!["veltis_user_data"]?["msg_blocked"]?.GetValue<string>() == "1");
        // These three come from the constructor's additions to the list and are recognised by
        // having no user_id and a dash in the platform id.
        Assert.Equal(3, set.Count(p => p.Value!["user_id"] == null && p.Key.Contains('-')));
        Assert.Equal(5, set.Count(p => p.Value!["user_id"] != null));
    }

    /// <summary>
    /// Names the friend by platform id, since a friend who does not play has no user id to give.
    /// </summary>
    private JsonObject Invite(string pid) => _me.Call("screward/invite", ("season", 2), ("friend_platform_id", pid));

    [Fact]
    public void An_invitation_goes_once_per_friend_and_campaign_only_to_friends_who_do_not_play_and_claims_follow_the_goal()
    {
        var stat = RawClient.Data(Invite("msg-2001"))["invite_stat"]!;
        Assert.Equal(("1", "1"), (stat["cnt"]!.GetValue<string>(), stat["daily_cnt"]!.GetValue<string>()));
        // Three refusals for three reasons: already invited, already playing, and not on the
        // friend list.
        Assert.Equal("1002", RawClient.ErrorCode(Invite("msg-2001")));
        Assert.Equal("1002", RawClient.ErrorCode(Invite(FriendSeeds.Load(LocalServer.ContentFolder)[0].PlatformId)));
        Assert.Equal("1002", RawClient.ErrorCode(Invite("msg-9999")));

        var claimed = RawClient.Data(_me.Call("screward/invite/campaign", ("invite_reward_id", 1)));
        Assert.NotNull(claimed["invite_reward_id_set"]!["1"]);
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("screward/invite/campaign", ("invite_reward_id", 1))));
        // One invitation meets the goal of reward 1 but not of reward 2.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("screward/invite/campaign", ("invite_reward_id", 2))));
        var status = RawClient.Data(_me.Call("screward/invite/campaign/status"));
        // The refused invitations were not counted, and the refused claims added nothing to the
        // set.
        Assert.Equal("1", status["invite_stat"]!["cnt"]!.GetValue<string>());
        Assert.Single(status["invite_reward_id_set"]!.AsObject());
    }

    [Fact]
    public void The_daily_invitations_stop_at_max_invite_friend()
    {
        // Makes "msg-9001" to "msg-9031" and befriends them first, because an id off the friend
        // list would be refused for that reason instead.
        var many = Enumerable.Range(1, 31).Select(i => "msg-9" + i.ToString("000")).ToList();
        _me.Call("friend/list/update", ("friend_added", string.Join(",", many)), ("friend_removed", ""), ("result_type", "changed"));
        foreach (var pid in many.Take(30)) Assert.Null(RawClient.ErrorCode(Invite(pid)));
        // The 31st is a friend never invited before, so the daily limit of 30 is what stops it.
        Assert.Equal("1002", RawClient.ErrorCode(Invite(many[30])));
    }

    [Fact]
    public void The_fourth_invitation_reward_holds_two_items()
    {
        var sheet = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "statics", "invite_reward.json")))!["data"]!.AsArray();
        // Ordered by goal, not by place in the sheet, so moving rows about does not change which
        // reward is the fourth.
        var fourth = sheet.OrderBy(r => r!["goal_count"]!.GetValue<int>()).ElementAt(3)!;
        Assert.Equal(2, fourth["item_ids"]!.GetValue<string>().Split(',').Length);
    }

    private long Coins() => long.Parse(RawClient.Data(_me.Call("userattr"))["veltis_user_attr"]!["coin"]!.GetValue<string>());

    [Fact]
    public void A_boast_raises_coins_by_at_most_the_provoking_pay_and_a_stale_copy_never_lowers_them()
    {
        long start = Coins();
        var tm = _server.GameNowMs.ToString();
        // 1000 coins is more than a boast pays; the request is refused and the balance stays as it
        // was.
        Assert.Equal("1002", RawClient.ErrorCode(Batch(("userattr/sync", [("coin", start + 1000), ("heart", 5), ("heart_tm", tm)]),
            ("userflag/update", [("key", "MAX_BOAST"), ("value", "1")]))));
        Assert.Equal(start, Coins());
        Assert.Null(RawClient.ErrorCode(Batch(("userattr/sync", [("coin", start + 10), ("heart", 5), ("heart_tm", tm)]),
            ("userflag/update", [("key", "MAX_BOAST"), ("value", "1")]))));
        Assert.Equal(start + 10, Coins());
        // A lower balance is accepted without an error but not stored: start - 50 leaves start +
        // 10 standing.
        Assert.Null(RawClient.ErrorCode(Batch(("userattr/sync", [("coin", start - 50), ("heart", 0), ("heart_tm", tm)]),
            ("userflag/update", [("key", "MAX_BOAST"), ("value", "2")]))));
        Assert.Equal(start + 10, Coins());
    }

    [Fact]
    public void A_comment_loses_its_control_characters_and_keeps_the_limit()
    {
        // The line break and the bell vanish without leaving a space, giving "Hithere " of 8
        // characters plus 80 more. Those 88 must exceed the limit, or the length check below would
        // fail.
        var reply = RawClient.Data(_me.Call("userdataext/set/my/word", ("my_word", "Hi\nthere\u0007 " + new string('x', 80))));
        var word = reply["veltis_user_data"]!["my_word"]!.GetValue<string>();
        Assert.StartsWith("Hithere xxx", word);
        Assert.Equal(UserDataCalls.MaxMyWordLength, word.Length);
    }

    [Fact]
    public void Friend_stamps_ahead_of_the_local_server_clock_are_refused_and_only_friends_change()
    {
        // Friend stamps are in the server's local time, 9 hours or 32,400,000 ms ahead of the UTC
        // game clock.
        long local = _server.GameNowMs + 9 * 3_600_000;
        string Set(string pid, long tm) => new JsonObject { [pid] = new JsonObject { ["heart_send_tm"] = tm.ToString() } }.ToJsonString();
        var ok = _me.Call("friend/attr/update", ("friend_set", Set("msgf1001", local)), ("result_type", "changed"));
        Assert.Equal(local.ToString(), RawClient.Data(ok)["veltis_friend_set"]!["msgf1001"]!["heart_send_tm"]!.GetValue<string>());
        // One hour ahead of local time is refused for a friend; the next call has a good stamp but
        // names an id that is no friend.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("friend/attr/update", ("friend_set", Set("msgf1001", local + 3_600_000)), ("result_type", "changed"))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("friend/attr/update", ("friend_set", Set("msgzz0000", local)), ("result_type", "changed"))));
    }
}
