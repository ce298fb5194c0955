/*
 * Runs the calls against a server that has developer calls and the desktop contest schedule
 * switched on, with two logged-in guests: _me makes the calls, and _other serves mainly to show
 * that its records stay untouched. Results are judged by error code, where null means accepted and
 * "1002" a refusal, and by balances read straight from the server's store. Where a reward has two
 * forms, a test claims through one and expects the other to find it already claimed. The table of
 * developer calls feeds both the access test and the isolation test. xUnit creates a new instance
 * for each case, so every case starts with a fresh server and fresh players.
 */
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The older reward and payment forms answer as their newer forms do, and the developer's resets, dummies and
/// test calls: refused without developer calls, limited to the caller with them.
/// </summary>
public sealed class OlderAndDeveloperCallTests : IDisposable
{
    private readonly LocalServer _server = new(configure: o =>
    {
        o.DeveloperCalls = true;
        o.DesktopContestSchedule = true;
    });
    private readonly RawClient _me;
    private readonly RawClient _other;

    public OlderAndDeveloperCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        _other = new RawClient(_server.Url);
        _other.Login();
    }

    public void Dispose() => _server.Dispose();

    private static JsonObject Data(JsonObject envelope) => RawClient.Data(envelope);
    private static string? Code(JsonObject envelope) => RawClient.ErrorCode(envelope);
    /// <summary>
    /// The replies carry these numbers as JSON strings. A missing node or a real JSON number throws
    /// here and so fails the test.
    /// </summary>
    private static string S(JsonNode? n) => n!.GetValue<string>();
    private static long Id(RawClient who) => long.Parse(who.UserId!);

    /// <summary>Each developer call with minimal valid parameters (event number 1: the first season of the desktop schedule).</summary>
    public static TheoryData<string, string> DeveloperCalls => new()
    {
        { "banana/dummy", "event_number=1&dummy_count=1" },
        { "cookiehouse/dummy", "event_number=1&team_id=1&dummy_count=1" },
        { "cookiehouse/reward/force", "event_number=1" },
        { "cookingbattle/dummy", "event_number=1&dummy_count=1" },
        { "kitchenevent/dummy", "event_number=1&dummy_count=1" },
        { "starcafe/dummy", "event_number=1&dummy_count=1" },
        { "starcafe/delete", "event_number=1" },
        { "starcafe/addheart", "event_number=1&heart=5" },
        { "waffle/dummy", "event_number=1&dummy_count=1" },
        { "peritour/reset", "event_number=1" },
        { "peritour/delete", "event_number=1" },
        { "relayorupack/levelset", "event_number=1&level=1" },
        { "relayorupack/delete", "event_number=1" },
        { "veltis/stage/dummy", "season=2&stage_start=1&stage_end=3&attr_set=" },
        { "scachieve/delete", "group=1" },
        { "sckitchen/del", "food_id=1" },
        { "sckitchen/truncate", "" },
        { "scroulette/update", "last_reward=0&reward_count=0" },
        { "screward/invite/reset", "" },
        { "screward/invite/update", "count=1" },
        { "reward/invite/campaign/reset", "inv_cv=1" },
        { "scpayment/payment/stats/test", "day_before=7" },
        { "scpayment/payment/update/test", "id=2&pay_time=2026-01-01 10:00:00" },
        { "scpayment/payment/flush", "" },
        { "payment/payment/reset", "" },
        { "reward/delete", "key_str=tutorial" },
    };

    /// <summary>
    /// Turns "season=2&amp;attr_set=" into ("season", "2") and ("attr_set", ""). Each part is cut
    /// at its first '=', and nothing is unescaped, so a value may hold spaces and colons but no
    /// '&amp;'. Empty text needs its own case: Split would return one empty part, whose missing '='
    /// gives index -1 and an exception.
    /// </summary>
    private static (string, object?)[] Args(string text) =>
        text.Length == 0 ? [] : text.Split('&').Select(p => (p[..p.IndexOf('=')], (object?)p[(p.IndexOf('=') + 1)..])).ToArray();

    [Theory]
    [MemberData(nameof(DeveloperCalls))]
    public void A_developer_call_is_refused_without_developer_calls_and_answered_with_them(string path, string args)
    {
        // This server differs from the main one only in the developer option. The contest schedule
        // stays on, so the refusal cannot come from a missing event.
        using var plain = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        var stranger = new RawClient(plain.Url);
        stranger.Login();
        Assert.Equal("1001", Code(stranger.Call(path, Args(args))));

        var code = Code(_me.Call(path, Args(args)));
        // "1002" is accepted because some calls need a state this player does not have, such as
        // waffle/dummy before a join. "1001" must not appear, as that is the answer when developer
        // calls are off.
        Assert.True(code is null or "1002", path + " answered " + code);
    }

    [Fact]
    public void Developer_calls_leave_another_players_records_as_they_were()
    {
        // Both players join first, so that waffle/dummy has a group to add to and the other player
        // has a rival count that could change.
        Assert.Null(Code(_other.Call("waffle/join", ("event_number", 1))));
        Assert.Null(Code(_me.Call("waffle/join", ("event_number", 1))));
        var before = _server.Store(s => (s.GetAttrs(Id(_other)), s.GetStageInfo(Id(_other), 2), s.GetContestGroup(1, 1, Id(_other))!.RivalIds.Count));

        // The answers are ignored on purpose: a call may be refused, and only its effect on the
        // other player matters here.
        foreach (var (path, args) in DeveloperCalls.Select(r => ((string)r[0], (string)r[1]))) _me.Call(path, Args(args));

        var after = _server.Store(s => (s.GetAttrs(Id(_other)), s.GetStageInfo(Id(_other), 2), s.GetContestGroup(1, 1, Id(_other))!.RivalIds.Count));
        Assert.Equal(before, after);
        // Guards against a run in which nothing happened: the stage dummy played stages 1 to 3, so
        // the caller must now stand at stage 4.
        Assert.Equal(4, _server.Store(s => s.GetStageInfo(Id(_me), 2))!.CurrentStage);
    }

    [Fact]
    public void A_dummy_call_adds_rivals_to_the_callers_joined_group_only()
    {
        Assert.Equal("1002", Code(_me.Call("waffle/dummy", ("event_number", 1), ("dummy_count", 3))));   // not joined
        Assert.Null(Code(_me.Call("waffle/join", ("event_number", 1))));
        Assert.Equal("3", S(Data(_me.Call("waffle/dummy", ("event_number", 1), ("dummy_count", 3)))["dummy_count"]));
        // Of the 13 users listed, three are the new dummies and ten were in the group already.
        Assert.Equal(13, ((JsonArray)Data(_me.Call("waffle/group", ("event_number", 1)))["waffle_user_info_list"]!).Count);
        // A count of 21 is refused outright and not cut down to a smaller number.
        Assert.Equal("1002", Code(_me.Call("waffle/dummy", ("event_number", 1), ("dummy_count", 21))));
    }

    [Fact]
    public void Stages_played_through_open_the_next_stage_and_pay_nothing()
    {
        // The balance is read before the call, since a normal clear pays coins and this one must
        // leave them as they are.
        long coins = _server.Store(s => s.GetAttrs(Id(_me)).Coin);
        var reply = Data(_me.Call("veltis/stage/dummy", ("season", 2), ("stage_start", 1), ("stage_end", 20), ("attr_set", "{\"star_cnt\":\"2\"}")));
        // Stages 1 to 20 count as cleared, so the current stage becomes 21, and the stars passed
        // in attr_set show on the last of them.
        Assert.Equal("21", S(reply["stage_info_set"]!["2"]!["current_stage"]));
        Assert.Equal("2", S(reply["stage_set"]!["20"]!["star_cnt"]));
        Assert.Equal(coins, _server.Store(s => s.GetAttrs(Id(_me)).Coin));
        // A range whose end lies before its start is refused, not treated as empty.
        Assert.Equal("1002", Code(_me.Call("veltis/stage/dummy", ("season", 2), ("stage_start", 5), ("stage_end", 4), ("attr_set", ""))));
    }

    [Fact]
    public void The_relay_level_set_records_the_first_levels_and_the_delete_forgets_them()
    {
        var set = Data(_me.Call("relayorupack/levelset", ("event_number", 1), ("level", 2)))["orupack_user_info_set"]!.AsObject();
        // The keys are sorted so that the order of the reply does not matter.
        Assert.Equal(["70", "71"], set.Select(p => p.Key).Order());
        // A null code would mean the reward was granted; the word "paid" makes such a failure
        // readable.
        Assert.Equal("1002", Code(_me.Call("relayorupack/reward", ("event_number", 1), ("reward_id", 1))) ?? "paid");   // the mission is not met
        // Setting a level replaces the earlier record: after two entries for level 2, level 1
        // leaves just one.
        Assert.Single(Data(_me.Call("relayorupack/levelset", ("event_number", 1), ("level", 1)))["orupack_user_info_set"]!.AsObject());
        Assert.Empty(Data(_me.Call("relayorupack/delete", ("event_number", 1)))["orupack_user_info_set"]!.AsObject());
    }

    [Fact]
    public void Invitation_counts_reach_a_campaign_reward_once_and_the_reset_starts_the_campaign_over()
    {
        Assert.Equal("1", S(Data(_me.Call("screward/invite/update", ("count", 1)))["invite_stat"]!["cnt"]));
        long hearts = _server.Store(s => s.GetAttrs(Id(_me)).Heart);
        // The older claim is the newer one: row 1 (goal 1) pays 5 hearts once.
        Assert.Null(Code(_me.Call("reward/invite/campaign", ("invite_reward_id", 1))));
        // The newer path refuses the row the older one has just paid, so both must consult the
        // same claim record. The heart balance then confirms a single payment.
        Assert.Equal("1002", Code(_me.Call("screward/invite/campaign", ("invite_reward_id", 1))));
        Assert.Equal(hearts + 5, _server.Store(s => s.GetAttrs(Id(_me)).Heart));
        Assert.Single(Data(_me.Call("reward/invite/campaign/status"))["invite_reward_id_set"]!.AsObject());

        // The reset has to clear both the invitation count and the claimed rows; with only one of
        // them cleared, the campaign could not start over.
        var reset = Data(_me.Call("reward/invite/campaign/reset", ("inv_cv", 1)));
        Assert.Equal("0", S(reset["invite_stat"]!["cnt"]));
        Assert.Empty(reset["invite_reward_id_set"]!.AsObject());
        Assert.Equal("1", S(Data(_other.Call("screward/invite/update", ("count", 1)))["invite_stat"]!["cnt"]));
    }

    [Fact]
    public void The_older_achievement_claim_pays_the_level_of_the_newer_claim_once()
    {
        // A claim needs two things: clears in the server's own records and progress reported for
        // the current level. This line supplies the first and the update call the second.
        _server.RecordPlays(Id(_me), 2, 10);                                                 // the ten clears level 1 counts
        Assert.Null(Code(_me.Call("scachieve/update", ("achieve_info", "[{\"group\":\"1\",\"count\":\"10\",\"id\":\"1\"}]"))));
        long coins = _server.Store(s => s.GetAttrs(Id(_me)).Coin);
        // The older form names the level by its id alone, while scachieve/reward takes the group
        // and the id.
        Assert.Null(Code(_me.Call("reward/achievement", ("achievement_id", 1))));
        Assert.Equal(coins + 100, _server.Store(s => s.GetAttrs(Id(_me)).Coin));
        Assert.Equal("1002", Code(_me.Call("reward/achievement", ("achievement_id", 1))));     // the group stands at level 2 now
        Assert.Equal("1002", Code(_me.Call("reward/achievement", ("achievement_id", 9999))));
        // The developer's delete starts the group over, at no progress.
        Assert.Null(Code(_me.Call("scachieve/delete", ("group", 1))));
        Assert.Equal("1002", Code(_me.Call("reward/achievement", ("achievement_id", 1))));
    }

    /// <summary>
    /// Both cases buy the same package and differ in the name of the id parameter. Each case has
    /// its own server, so the item count is 1 in both.
    /// </summary>
    [Theory]
    [InlineData("payment/package", "package_id")]
    [InlineData("payment/cash/item", "cash_item_id")]
    public void The_older_package_purchases_pay_the_price_of_the_newer_one(string path, string idName)
    {
        long coins = _server.Store(s => s.GetAttrs(Id(_me)).Coin);
        // Package 8: one item 1 for 300 coins.
        var args = new List<(string, object?)> { (idName, 8), ("count", 1) };
        // Only payment/package is sent a shop type; the other form is accepted without one.
        if (path == "payment/package") args.Add(("shop_type", "item_shop"));
        Assert.Null(Code(_me.Call(path, args.ToArray())));
        Assert.Equal(coins - 300, _server.Store(s => s.GetAttrs(Id(_me)).Coin));
        Assert.Equal("1", S(Data(_me.Call("payment/package/status"))["item_set"]!["1"]!["count"]));
    }

    [Fact]
    public void The_older_advert_reward_checks_what_is_left_or_pays_as_the_newer_one()
    {
        // With check_left set to "True" the call only reports, and ads is still empty. The same
        // call with "False" is the one that records the advert, after which ads reads "1".
        var left = Data(_me.Call("reward/advertisement", ("advertisement_id", 1), ("check_left", "True")));
        Assert.Equal("", S(left["ad_info"]!["ads"]));
        Assert.Null(Code(_me.Call("reward/advertisement", ("advertisement_id", 1), ("check_left", "False"))));
        Assert.Equal("1", S(Data(_me.Call("ad/user"))["ad_info"]!["ads"]));
    }

    [Fact]
    public void Terms_count_the_purchases_within_their_days()
    {
        // The days are given as a comma-separated list and the reply is keyed by them. A term
        // without purchases still has an entry, with a count of zero.
        var set = Data(_me.Call("scpayment/payment/stats/specific/term", ("day_before", "1,30")))["payment_stats_term_set"]!.AsObject();
        Assert.Equal("0", S(set["30"]!["cnt"]));
        Assert.Equal("1002", Code(_me.Call("scpayment/payment/stats/specific/term", ("day_before", "-1"))));
    }

    [Fact]
    public void The_roulette_update_takes_no_time_ahead_of_the_clock()
    {
        // The call takes seconds, while the server's clock is read in milliseconds. A time one
        // minute back is accepted and one an hour ahead is refused.
        long now = _server.GameNowMs / 1000;
        Assert.Equal("2", S(Data(_me.Call("scroulette/update", ("last_reward", now - 60), ("reward_count", 2)))["roulette"]!["reward_count"]));
        Assert.Equal("1002", Code(_me.Call("scroulette/update", ("last_reward", now + 3600), ("reward_count", 0))));
        // The time is not ahead of the clock here, so the refusal is due to the count of 99.
        Assert.Equal("1002", Code(_me.Call("scroulette/update", ("last_reward", 0), ("reward_count", 99))));
    }

    [Fact]
    public void A_tutorial_reward_is_recorded_once_pays_nothing_and_the_developers_delete_forgets_it()
    {
        var attrs = _server.Store(s => s.GetAttrs(Id(_me)));
        Assert.Equal("3", S(Data(_me.Call("reward/tutorial", ("tutorial_id", 3)))["tutorial_reward_set"]!["3"]!["id"]));
        Assert.Equal("1002", Code(_me.Call("reward/tutorial", ("tutorial_id", 3))));
        // The update time is set to zero on both sides because it may differ without meaning a
        // payment; every other attribute must be equal.
        Assert.Equal(attrs with { UpdatedMs = 0 }, _server.Store(s => s.GetAttrs(Id(_me))) with { UpdatedMs = 0 });
        Assert.Empty(Data(_other.Call("reward/tutorial/status"))["tutorial_reward_set"]!.AsObject());
        Assert.Null(Code(_me.Call("reward/delete", ("key_str", "tutorial"))));
        Assert.Empty(Data(_me.Call("reward/tutorial/status"))["tutorial_reward_set"]!.AsObject());
        // The delete accepts only certain keys, and the record of paid orders is not among them.
        Assert.Equal("1002", Code(_me.Call("reward/delete", ("key_str", "payment_orders"))));
    }

    [Fact]
    public void The_messenger_login_reward_is_for_a_messenger_account_once_in_either_form()
    {
        Assert.Equal("1002", Code(_me.Call("screward/facebook")));                         // a guest
        var linked = new RawClient(_server.Url);
        // The access token comes from the local server itself, which makes this login a messenger
        // account instead of a guest.
        linked.Login(platformId: "msgme0041", accessToken: _server.PlatformToken("msgme0041"));
        Assert.Null(Code(linked.Call("reward/facebooklogin")));
        // The reward was taken through the older path, so the refusal here shows that both forms
        // share one record.
        Assert.Equal("1002", Code(linked.Call("screward/facebook")));
    }

    [Fact]
    public void A_run_of_stages_is_rewarded_once_only_when_the_episode_is_cleared_and_no_treasure_can_be_named()
    {
        Assert.Equal("1002", Code(_me.Call("reward/stageclearallreward", ("stage_id", 15))));
        Assert.Null(Code(_me.Call("veltis/stage/dummy", ("season", 2), ("stage_start", 1), ("stage_end", 15), ("attr_set", ""))));
        // Stage 14 has been cleared as well, so progress is not the reason for this refusal.
        Assert.Equal("1002", Code(_me.Call("reward/stageclearallreward", ("stage_id", 14))));     // not an episode's end
        Assert.Null(Code(_me.Call("reward/stageclearallreward", ("stage_id", 15))));
        Assert.Equal("1002", Code(_me.Call("reward/stageclearallreward", ("stage_id", 15))));

        Assert.Equal("1002", Code(_me.Call("reward/treasure", ("treasure_set_id", 1), ("to_message", "False"))));
        // The refused treasure must leave no entry behind in the status.
        Assert.Empty(Data(_me.Call("reward/treasure/status"))["treasure_reward_status_set"]!.AsObject());
    }

    [Fact]
    public void The_older_spin_draws_on_the_wheel_and_keeps_the_daily_spins_rules()
    {
        var roulette = Data(_me.Call("payment/roulette", ("roulette_id", 1)))["roulette"]!;
        Assert.Equal("1", S(roulette["reward_count"]));
        // The second spin of the day waits for its cool time.
        Assert.Equal("1002", Code(_me.Call("payment/roulette", ("roulette_id", 2))));
    }

    [Fact]
    public void A_flush_clears_the_statistics_but_an_order_is_still_never_granted_twice()
    {
        var receipts = _server.Receipts;
        // The ticket ties the purchase to this order: it is sent with the accept call and also
        // stands first in the receipt's developerPayload.
        var ticket = S(Data(_me.Call("payment/cash/ticket", ("payment_id", 2), ("gift_target_id", "")))["payment_ticket"]);
        // The receipt is turned into text once, because the signature covers that exact text and
        // signedData must carry the same characters.
        var receipt = new JsonObject { ["orderId"] = "DESKTOP.F1", ["productId"] = "org.twintiles.peri.dev.p130", ["purchaseTime"] = 1, ["developerPayload"] = ticket + ";normal;inapp" }.ToJsonString();
        // A local function, so that the second attempt repeats the same ticket, order id and
        // signature.
        JsonObject Accept() => _me.Call("payment/cash/accept", ("payment_ticket", ticket), ("campaign", "normal"), ("payment_enc", "e"),
            ("purchase_data", new JsonObject { ["tid"] = "DESKTOP.F1", ["signature"] = receipts.Sign(receipt), ["signedData"] = receipt }.ToJsonString()));
        Assert.Null(Code(Accept()));
        // Read after the first grant, so any change from here on would be a second payment.
        long cash = _server.Store(s => s.GetAttrs(Id(_me)).Cash);
        Assert.Equal("1", S(Data(_me.Call("scpayment/payment/stats/specific/term", ("day_before", "1")))["payment_stats_term_set"]!["1"]!["cnt"]));

        var flushed = Data(_me.Call("payment/payment/reset"));
        Assert.Empty(flushed["payment_stats_total_set"]!.AsObject());
        Assert.Equal("0", S(flushed["veltis_user_attr"]!["pay_count"]));
        // A repeated order is answered without an error, yet the cash stays the same. The memory
        // of granted orders must therefore survive the flush that emptied the statistics.
        Assert.Null(Code(Accept()));
        Assert.Equal(cash, _server.Store(s => s.GetAttrs(Id(_me)).Cash));
    }

    /// <summary>The older and other calls of these families with minimal parameters: refused as bad input at most, never "not served".</summary>
    [Theory]
    [InlineData("payment/cash/status", "")]
    [InlineData("payment/item", "item_id=1&count=1")]
    [InlineData("reward/wakeup", "friend_platform_id=nobody-1")]
    [InlineData("reward/sleepuser", "reward_user_id=1")]
    [InlineData("reward/invite", "friend_platform_id=nobody-1")]
    [InlineData("starcafe/orderall", "event_number=1&types=1,2")]
    public void The_other_calls_answer_with_a_result_or_a_refusal_of_their_parameters(string path, string args)
    {
        var code = Code(_me.Call(path, Args(args)));
        // "1002" and "1008" are refusals of the input and pass. Any other code fails, and the
        // message names the path that gave it.
        Assert.True(code is null or "1002" or "1008", path + " answered " + code);
    }

    [Fact]
    public void Ordering_several_types_pays_each_order_in_tokens_as_single_orders_do()
    {
        // The player joins with five tokens, enough for orders of type 1 and type 2, which cost
        // one and two.
        var join = new JsonObject { ["coin"] = "60", ["token"] = "5", ["stamp"] = "1", ["cafe_mission"] = "4:1" }.ToJsonString();
        _server.RecordPlays(Id(_me), 2, 1);                                             // the top clear the tokens came from
        Assert.Null(Code(_me.Call("starcafe/join", ("event_number", 1), ("event_data", join))));
        var reply = Data(_me.Call("starcafe/orderall", ("event_number", 1), ("types", "1,2")));
        Assert.Equal(2, reply["cafe_menu_list"]!.AsArray().Count);
        Assert.Equal("2", S(reply["cafe_user_info"]!["token"]));                     // 5 - 1 - 2
        // A batch is taken whole or not at all: if the first of the two orders had gone through
        // before the refusal, the token count read next would have dropped below 2.
        Assert.Equal("1008", Code(_me.Call("starcafe/orderall", ("event_number", 1), ("types", "3,3"))));
        Assert.Equal("2", S(Data(_me.Call("starcafe/user", ("event_number", 1)))["cafe_user_info"]!["token"]));   // the refused batch took nothing
    }
}
