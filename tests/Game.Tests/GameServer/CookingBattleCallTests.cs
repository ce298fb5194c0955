/*
 * Drives the cooking battle's calls through a real client against a local server, and checks both
 * the replies and the stored rows. The constructor logs a player in and records ten clears, which
 * the totals sent on joining are measured against. Most tests join first, then send a set/user
 * alone for a cook or a wash, or in a batch behind a stage's end or ahead of a currency sync. Some
 * edit the stored row, the balance or the clock offset directly to reach a state that play would
 * take long to reach.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The cooking battle's calls on the desktop schedule and the shipped sheets: season 1 starts at the first login;
/// 10 plates, a wash of 7200 s with fees 1 to 4, premium cooks of 4, 3 and 2 peri, the best hat dish pays 8.
/// </summary>
public sealed class CookingBattleCallTests : IDisposable
{
    private readonly LocalServer _server = new(configure: o => o.DesktopContestSchedule = true);
    private readonly RawClient _me;

    public CookingBattleCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        // The top clears the mission's pans came from: ten pans, for the pans held and the dishes cooked.
        _server.RecordPlays(Id, 2, 10);
    }

    public void Dispose() => _server.Dispose();

    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);
    private static string S(JsonNode? n) => n!.GetValue<string>();
    private static JsonObject D(JsonObject reply) => RawClient.Data(reply);

    private static string Info(params (string key, string value)[] kv) => RawClient.Object(kv).ToJsonString();

    /// <summary>
    /// Sends one update outside a batch. In the info, plates and pans are the new totals, so
    /// gold_pan "0" after holding 1 spends that pan, while hat carries the hats just earned. The
    /// cash is the fee in peri, and "{}" changes nothing but can still pay one.
    /// </summary>
    private JsonObject SetUser(string info, int cash = 0) => _me.Call("cookingbattle/set/user", ("event_number", 1), ("event_info", info), ("cash", cash));

    /// <summary>
    /// A stage's end as the play sends it, after its start's stamina: a clear ("clear" of the top stage, "replay" of
    /// a cleared one) or a failure ("fail"), with the pans' update beside it.
    /// </summary>
    private JsonObject StageEnd(string result, string info)
    {
        // A replay needs a stage already cleared, so stage 1 is stored with a star and the top is
        // moved to 2. The same clear of stage 1 then no longer counts as the top stage's.
        if (result == "replay")
            _server.Store(s =>
            {
                s.SaveStage(Id, StageRow.Placeholder(2, 1) with { StarCnt = 1, Score = 10 });
                s.SaveStageInfo(Id, new StageInfoRow(2, 2, 1));
                return 0;
            });
        (string, (string, object)[]) end = result == "fail"
            ? ("stageext/fail", [("season", 2), ("stage_id", 1)])
            : ("stageext/attr/set", [("season", 2), ("stage", 1), ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"5\"}")]);
        return _me.BatchOf(RawClient.StartItem, end,
            ("cookingbattle/set/user", [("event_number", 1), ("event_info", info), ("cash", 0)]));
    }

    /// <summary>
    /// Reads the three pan counts as one tuple, which compares by value, so a before and an after
    /// can be set against each other directly.
    /// </summary>
    private (string gold, string iron, string junk) Pans() => (S(User()["gold_pan"]), S(User()["iron_pan"]), S(User()["junk_pan"]));

    /// <summary>
    /// Joins and hands over the mission's totals in one batch, so totals that are refused take the
    /// join down with them.
    /// </summary>
    private JsonObject Join(string info) =>
        _me.BatchOf(("cookingbattle/join", [("event_number", 1)]), ("cookingbattle/set/user", [("event_number", 1), ("event_info", info), ("cash", 0)]));

    /// <summary>
    /// The default totals are the starting point that the expected numbers in the tests count from;
    /// a named argument shifts just one of them.
    /// </summary>
    private static string JoinInfo(int gold = 1, int iron = 0, int junk = 2, int hat = 12, int dish = 5, string wash = CookingBattleCalls.NoWashText) =>
        Info(("gold_pan", N(gold)), ("iron_pan", N(iron)), ("junk_pan", N(junk)), ("hat", N(hat)), ("dish", N(dish)), ("wash_started", wash));

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    private JsonObject User() => (JsonObject)D(_me.Call("cookingbattle/user", ("event_number", 1)))["cb_user_info"]!;

    /// <summary>
    /// Edits the stored row of event 1 past the checks of the calls. The player must have joined,
    /// or there is no row to change.
    /// </summary>
    private void Row(Func<CookingBattleRow, CookingBattleRow> change) => _server.Store(s =>
    {
        s.SaveCookingBattle(change(s.GetCookingBattle(Id, 1)!));
        return 0;
    });

    private void Peri(long cash) => _server.Store(s =>
    {
        s.SaveAttrs(Id, s.GetAttrs(Id) with { Cash = cash });
        return 0;
    });

    private long Cash() => _server.Store(s => s.GetAttrs(Id).Cash);

    /// <summary>
    /// Formats a moment as local text at UTC+9, to the second: midnight UTC is written as 09:00:00
    /// of the same day.
    /// </summary>
    private static string Local(DateTimeOffset t) => t.ToOffset(TimeSpan.FromHours(9)).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    [Fact]
    public void The_join_takes_the_mission_s_totals_once_pays_the_join_reward_and_forms_a_group_of_nine_rivals()
    {
        Assert.Equal("", S(User()["user_id"]));
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinInfo(hat: 10_000))));          // more hats than the mission can cook
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinInfo(dish: 11))));             // more plates than there are
        // This join would be refused as a second one if either failed batch above had left its
        // join behind.
        var joined = D(Join(JoinInfo()));
        Assert.Null(joined["error"]);
        var me = (JsonObject)joined["cb_user_info"]!;
        Assert.Equal((_me.UserId, "1", "0", "2", "12", "5"), (S(me["user_id"]), S(me["gold_pan"]), S(me["iron_pan"]), S(me["junk_pan"]), S(me["hat"]), S(me["dish"])));
        Assert.True(_server.Store(s => s.GetItem(Id, 101)?.ExpireAtMs ?? 0) > _server.GameNowMs);   // the join reward 3:10:1: unlimited strawberries
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinInfo())));                     // once a season

        var group = ((JsonArray)D(_me.Call("cookingbattle/group", ("event_number", 1)))["cb_user_info_list"]!).OfType<JsonObject>().ToList();
        // Nine rivals and the player's own entry.
        Assert.Equal(10, group.Count);
        Assert.Single(group, m => S(m["user_id"]) == _me.UserId);
        Assert.All(group.Where(m => S(m["user_id"]) != _me.UserId), m => Assert.NotEqual("", S(m["name"])));
    }

    [Fact]
    public void Before_joining_only_a_configured_fee_travels_and_a_short_balance_is_refused()
    {
        Peri(3);
        Assert.Equal("1002", RawClient.ErrorCode(SetUser(Info(("dish", "9")))));          // not joined
        Assert.Equal("1002", RawClient.ErrorCode(SetUser("{}", cash: 7)));                 // no such fee
        // 4 is a configured fee, so the request is valid and fails only on the balance of 3, with
        // 1008. The 7 above is refused with 1002 because no such fee exists.
        Assert.Equal("1008", RawClient.ErrorCode(SetUser("{}", cash: 4)));
        Assert.Null(RawClient.ErrorCode(SetUser("{}", cash: 3)));
        Assert.Equal(0, Cash());
    }

    /// <summary>
    /// Each row gives a name for the failure message, the update, the fee in peri and the expected
    /// error, null for success. Hats are gains: the best dish earns 8, so 8 passes and 9 fails,
    /// although 12 are held. A plate uses one pan, so junk going from 2 to 0 needs plates going
    /// from 5 to 3. The premium cook for 3 peri may add one gold pan, 1 to 2, but not two.
    /// </summary>
    public static TheoryData<string, string, int, string?> Cooks => new()
    {
        // held: 5 plates, gold 1, iron 0, junk 2, 12 hats
        { "a pan cook", Info(("dish", "4"), ("gold_pan", "0"), ("hat", "8")), 0, null },
        { "hats beyond the dish", Info(("dish", "4"), ("gold_pan", "0"), ("hat", "9")), 0, "1002" },
        { "hats without a dish", Info(("hat", "3")), 0, "1002" },
        { "a plate without a pan", Info(("dish", "4")), 0, "1002" },
        { "two pans on one plate", Info(("dish", "4"), ("junk_pan", "0")), 0, "1002" },
        { "cook all of the junk", Info(("dish", "3"), ("junk_pan", "0"), ("hat", "4")), 0, null },
        { "a premium iron cook", Info(("dish", "4"), ("gold_pan", "2"), ("hat", "1")), 3, null },
        { "a premium cook's gold beyond its bonus", Info(("dish", "4"), ("gold_pan", "3")), 3, "1002" },
        { "an ad cook with clean plates", Info(("junk_pan", "1")), 0, "1002" },
        { "plates back without a wash", Info(("dish", "10")), 0, "1002" },
        { "a stage's gold pan without its stage's end", Info(("gold_pan", "2"), ("iron_pan", "0"), ("junk_pan", "2")), 0, "1002" },
        { "a fee for nothing", Info(("junk_pan", "3")), 2, "1002" },
        { "not a count", Info(("dish", "-1")), 0, "1002" },
    };

    /// <summary>
    /// Each row runs on a fresh server with a fresh join, so the rows cannot affect one another. A
    /// refused update must leave plates, hats and peri as they were, while an accepted one costs
    /// exactly its fee.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cooks))]
    public void A_set_user_changes_only_what_its_dishes_and_grants_allow(string why, string info, int cash, string? error)
    {
        Join(JoinInfo());
        Peri(10);
        var reply = SetUser(info, cash);
        // Assert.True is used for its message, so that a failing row names itself.
        Assert.True(error == RawClient.ErrorCode(reply), why);
        if (error != null) Assert.Equal(("5", "12", 10L), (S(User()["dish"]), S(User()["hat"]), Cash()));
        else Assert.Equal(10 - cash, Cash());
    }

    /// <summary>
    /// The values are new totals over the 1 gold, 0 iron and 2 junk pans held after the join, so
    /// gold "2" asks for one more and "3" for two more.
    /// </summary>
    [Theory]
    [InlineData("clear", "gold_pan", "2", true)]        // a top stage's clear: its gold pan
    [InlineData("clear", "gold_pan", "3", false)]       // two stages' pans at once: dropped, the clear kept
    [InlineData("clear", "iron_pan", "1", false)]       // a top stage brings no iron pan
    [InlineData("replay", "iron_pan", "1", true)]       // another stage's clear: an iron pan
    [InlineData("fail", "junk_pan", "3", true)]         // a failure: a junk pan
    [InlineData("fail", "gold_pan", "2", false)]
    public void A_stage_end_brings_the_pan_of_its_result_once(string result, string key, string value, bool taken)
    {
        Join(JoinInfo());
        var before = Pans();
        // The batch succeeds even when the pans are not granted. An update that does not fit is
        // dropped, so that the stage's result is not lost with it.
        Assert.Null(RawClient.ErrorCode(StageEnd(result, Info((key, value)))));
        var after = Pans();
        Assert.Equal(taken, after != before);
        if (taken) Assert.Equal(value, S(User()[key]));
        // A failed stage leaves no row here, which reads as 0 stars.
        Assert.Equal(result == "fail" ? 0 : 1, _server.Store(s => s.GetStage(Id, 2, 1))?.StarCnt ?? 0);
    }

    [Fact]
    public void The_last_plate_starts_the_wash_and_full_plates_come_back_only_after_it_or_for_its_band_s_fee()
    {
        // With a single plate held, one cook is enough to bring the count to 0 and start the wash.
        Join(JoinInfo(dish: 1));
        Peri(10);
        var now = DateTimeOffset.FromUnixTimeMilliseconds(_server.GameNowMs);
        // The start sent lies three seconds ahead of the server's clock and is still accepted and
        // stored as sent.
        Assert.Null(RawClient.ErrorCode(SetUser(Info(("dish", "0"), ("junk_pan", "1"), ("hat", "1"), ("wash_started", Local(now.AddSeconds(3)))))));
        Assert.Equal(Local(now.AddSeconds(3)), S(User()["wash_started"]));
        var done = Info(("dish", "10"), ("wash_started", CookingBattleCalls.NoWashText));
        Assert.Equal("1002", RawClient.ErrorCode(SetUser(done)));                               // two hours to go
        Assert.Equal("1002", RawClient.ErrorCode(SetUser(done, cash: 2)));                      // the band of 7200 s is the fourth
        // Paying the right band's fee ends the wash at once and allows one gold pan on top, 1 to
        // 2. The refused attempts above cost nothing, so 10 - 4 leaves 6 peri.
        Assert.Null(RawClient.ErrorCode(SetUser(Info(("dish", "10"), ("gold_pan", "2"), ("wash_started", CookingBattleCalls.NoWashText)), cash: 4)));
        Assert.Equal(("10", "2", CookingBattleCalls.NoWashText, 6L), (S(User()["dish"]), S(User()["gold_pan"]), S(User()["wash_started"]), Cash()));

        // Backdates the wash to one second past its 7200 s. Editing the row leaves the server's
        // clock, and with it the event's phase, alone.
        Row(r => r with { Dish = 0, WashStartedMs = now.AddSeconds(-7201).ToUnixTimeMilliseconds() });
        Assert.Null(RawClient.ErrorCode(SetUser(done)));                                        // ran out: free, and no bonus
        Assert.Equal(("10", "2"), (S(User()["dish"]), S(User()["gold_pan"])));
    }

    [Fact]
    public void The_boosting_notice_is_recorded_once_and_then_a_stage_may_bring_the_boost_s_pans()
    {
        Join(JoinInfo());
        var boost = Info(("gold_pan", "1"), ("iron_pan", "2"), ("junk_pan", "2"));               // a replay's iron pan and the boost's (iron)
        // The reply carries no error although the pans are dropped, so the next check has to read
        // the stored count.
        Assert.Null(RawClient.ErrorCode(StageEnd("replay", boost)));
        Assert.Equal("0", S(User()["iron_pan"]));                                                // dropped: no boost yet
        Assert.Null(RawClient.ErrorCode(SetUser(Info(("boosting_saw", "2026-01-01 00:00:00")))));
        Assert.NotEqual("0000-00-00 00:00:00", S(User()["boosting_saw"]));
        Assert.Equal("1002", RawClient.ErrorCode(SetUser(Info(("boosting_saw", "2026-01-01 00:00:00")))));
        // The identical batch now passes: one iron pan for the replay and one for the boost take
        // the count from 0 to 2.
        Assert.Null(RawClient.ErrorCode(StageEnd("replay", boost)));
        Assert.Equal("2", S(User()["iron_pan"]));
    }

    [Fact]
    public void A_cook_s_currency_syncs_rise_by_at_most_its_dishes_times_the_best_money_dish()
    {
        Join(JoinInfo());
        // A snapshot from before any cook. The sync calls send absolute balances, so each allowed
        // or excessive rise is written as an offset from it.
        var attrs = _server.Store(s => s.GetAttrs(Id));
        string tm = _server.GameNowMs.ToString(CultureInfo.InvariantCulture);
        // The same cook is reused in each batch below. That works because a refused batch undoes
        // its cook too, leaving the plate and the gold pan to be spent again.
        var cook = ("cookingbattle/set/user", new (string, object)[] { ("event_number", 1), ("event_info", Info(("dish", "4"), ("gold_pan", "0"))), ("cash", 0) });
        // One dish: the coin pouch pays at most 60; a larger rise is refused with the cook.
        Assert.Equal("1002", RawClient.ErrorCode(_me.BatchOf(cook, ("userattr/sync", [("coin", attrs.Coin + 1000), ("heart", attrs.Heart), ("heart_tm", tm)]))));
        Assert.Equal(attrs.Coin, _server.Store(s => s.GetAttrs(Id)).Coin);
        // The dish pays coins, hearts or strawberries out of the one allowance, not each of them.
        Assert.Equal("1002", RawClient.ErrorCode(_me.BatchOf(cook, ("userattr/sync", [("coin", attrs.Coin + 60), ("heart", attrs.Heart), ("heart_tm", tm)]),
            ("userattrext/strawberry/sync", [("strawberry_new", attrs.Strawberry + 60), ("strawberry_last_changed", tm)]))));
        // 60 coins already use up the dish's allowance, so a single heart more makes 61 and fails.
        Assert.Equal("1002", RawClient.ErrorCode(_me.BatchOf(cook, ("userattr/sync", [("coin", attrs.Coin + 60), ("heart", attrs.Heart + 1), ("heart_tm", tm)]))));
        // Compares the whole attribute record, so a change to any currency left behind by a
        // refused batch would show.
        Assert.Equal(attrs, _server.Store(s => s.GetAttrs(Id)));
        // The limit itself is allowed: a rise of exactly 60 passes.
        Assert.Null(RawClient.ErrorCode(_me.BatchOf(cook, ("userattr/sync", [("coin", attrs.Coin + 60), ("heart", attrs.Heart), ("heart_tm", tm)]))));
        Assert.Equal(attrs.Coin + 60, _server.Store(s => s.GetAttrs(Id)).Coin);
    }

    [Fact]
    public void The_rank_reward_is_paid_once_in_the_reward_phase_for_the_rank_the_server_computes()
    {
        Join(JoinInfo(hat: 40));
        // Writes a hat count high enough to lead the group straight into the row, so that the
        // expected rank is known to be 1.
        Row(r => r with { Hat = 5000 });
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookingbattle/individual/reward", ("event_number", 1), ("rank", 1))));   // still playing
        _server.Options.ClockOffset = TimeSpan.FromDays(6);
        // Asked before the paid claim, so the refusal is about the rank and not about a reward
        // already taken.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookingbattle/individual/reward", ("event_number", 1), ("rank", 2))));   // not the rank
        Assert.Null(RawClient.ErrorCode(_me.Call("cookingbattle/individual/reward", ("event_number", 1), ("rank", 1))));
        // The balance is not set beforehand, so this also relies on the player holding no peri
        // until the reward arrives.
        Assert.Equal(30, Cash());                                                                  // rank 1 pays 1:0:30
        Assert.NotEqual("0000-00-00 00:00:00", S(User()["rewarded"]));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookingbattle/individual/reward", ("event_number", 1), ("rank", 1))));   // once
    }

    [Fact]
    public void No_hats_no_rank_reward()
    {
        Join(JoinInfo(hat: 0));
        _server.Options.ClockOffset = TimeSpan.FromDays(6);
        // Rank 10 is last place in a group of ten, the rank to expect for a player without hats,
        // so the claim is not refused merely for naming an unlikely rank.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookingbattle/individual/reward", ("event_number", 1), ("rank", 10))));
    }

    [Fact]
    public void Rivals_hats_climb_with_the_server_clock()
    {
        Join(JoinInfo());
        // Fetches the group anew on each call and sums the rivals' hats only, so the player's own
        // 12 do not enter the comparison.
        int Total() => ((JsonArray)D(_me.Call("cookingbattle/group", ("event_number", 1)))["cb_user_info_list"]!).OfType<JsonObject>()
            .Where(m => S(m["user_id"]) != _me.UserId).Sum(m => int.Parse(S(m["hat"]), CultureInfo.InvariantCulture));
        int start = Total();
        _server.Options.ClockOffset = TimeSpan.FromDays(2);
        int later = Total();
        // Late in the event but short of the six days at which the other tests claim rewards. The
        // sums must rise strictly, so rivals that had stopped climbing by day 2 would fail the
        // test.
        _server.Options.ClockOffset = TimeSpan.FromDays(4.9);
        int end = Total();
        Assert.True(start < later && later < end, $"{start} {later} {end}");
    }
}
