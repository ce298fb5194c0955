/*
 * Plays the star cafe contest through the server's calls: joining, ordering, gathering stage
 * tokens, and the daily and final rewards. A test usually joins season 1, acts through small
 * helpers that wrap RawClient, and moves the server's clock to reach a later phase.
 * LocalServer.Store reads or writes rows directly where playing up to a state would take too long.
 * One test calls the rivals' score function without a server, and the last class changes the
 * contest's sheet to vary the tokens a replay gives.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The star cafe's calls on the desktop schedule and the shipped sheets: season 1 of every contest starts at the
/// first login; order prices are 1, 2, 3 tokens or peri by type; the coupon pays 500 coins.
/// </summary>
public sealed class StarCafeCallTests : IDisposable
{
    /// <summary>
    /// Starting at noon leaves hours before the date changes, so a test that relies on today's
    /// missions or the day of the week does not straddle midnight.
    /// </summary>
    private readonly LocalServer _server = new(configure: o => o.DesktopContestSchedule = true, clock: GameClock.AtLocalNoon());
    /// <summary>
    /// Not readonly, because the restart test replaces the client.
    /// </summary>
    private RawClient _me;

    public StarCafeCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        // The top clears the joins' tokens (up to 40 held, a Latte's 2 spent) were gathered from.
        _server.RecordPlays(Id, 2, 5);
    }

    public void Dispose() => _server.Dispose();

    private static string S(JsonNode? n) => n!.GetValue<string>();
    private static JsonObject D(JsonObject reply) => RawClient.Data(reply);
    /// <summary>
    /// Worked out on each read from the current client, so it needs a logged-in one and stays right
    /// after the client is replaced.
    /// </summary>
    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    private JsonObject Join(string data, int season = 1) => _me.Call("starcafe/join", ("event_number", season), ("event_data", data));
    /// <summary>
    /// The event data travels as JSON text with its numbers written as strings. The orders are
    /// menu:count pairs parted by commas, so "4:1" is one order of menu 4.
    /// </summary>
    private static string JoinData(int coin, int token, int stamp, string orders) =>
        new JsonObject { ["coin"] = coin.ToString(CultureInfo.InvariantCulture), ["token"] = token.ToString(CultureInfo.InvariantCulture), ["stamp"] = stamp.ToString(CultureInfo.InvariantCulture), ["cafe_mission"] = orders }.ToJsonString();
    // One Latte (menu 4, type 2, 60 coins) meets the join mission.
    private JsonObject JoinWithLatte(int token = 20) => Join(JoinData(60, token, 1, "4:1"));

    /// <summary>
    /// With neither cash nor ad set, the order is paid in tokens, as many as its type number.
    /// </summary>
    private JsonObject Order(int type, bool cash = false, bool ad = false) =>
        _me.Call("starcafe/order", ("event_number", 1), ("type", type), ("cash", cash), ("ad", ad));

    /// <summary>
    /// Asks the server again on each call, so it shows the kept state and not what an earlier reply
    /// said. It covers season 1 only.
    /// </summary>
    private JsonObject User() => (JsonObject)D(_me.Call("starcafe/user", ("event_number", 1)))["cafe_user_info"]!;

    private void MoveClock(double days)
    {
        // Sets the offset and does not add to it: MoveClock(6) followed by MoveClock(7.5) stands
        // 7.5 days after the start, not 13.5.
        _server.Options.ClockOffset = TimeSpan.FromDays(days);
    }

    /// <summary>
    /// The start and the clear come before the tokens in the batch, since tokens are granted
    /// against a clear. Refused tokens leave the batch without an error, so callers must read the
    /// balance to see what was taken.
    /// </summary>
    private JsonObject TokenBatch(int count) => _me.BatchOf(RawClient.StartItem, RawClient.ClearItem(1), ("starcafe/token", [("event_number", 1), ("count", count)]));

    [Fact]
    public void The_desktop_schedule_serves_a_season_from_the_clock_keeps_it_across_a_restart_and_starts_the_next_after_its_end()
    {
        var sheet = (JsonObject)D(_me.Login())["statics"]!["game_event"]!;
        var rows = ((JsonArray)sheet["data"]!).OfType<JsonObject>().Where(r => r["event_id"]!.GetValue<int>() == 20).ToList();
        var cafe = Assert.Single(rows);
        var start = DateTime.ParseExact(S(cafe["start_at"]), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var now = _server.LocalNow;
        Assert.InRange((now - start).TotalMinutes, -1, 2);
        // Whole days: the season ends a moment before the next begins, a second early when it began on a whole second.
        int Days(string column) => (int)Math.Round((DateTime.ParseExact(S(cafe[column]), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) - start).TotalDays);
        // Joining closes after one day, ordering after five, and the season ends after seven. The
        // clock moves in these tests rest on that: 5.5 and 6 fall in the reward phase, 7.5 after
        // the end.
        Assert.Equal((1, 5, 7), (Days("entry_at"), Days("reward_at"), Days("end_at")));
        Assert.Equal(1, cafe["season"]!.GetValue<int>());
        Assert.Equal("100", S(cafe["condition_value"]));
        foreach (var id in ContestSchedule.EventIds)
            Assert.Single(((JsonArray)sheet["data"]!).OfType<JsonObject>(), r => r["event_id"]!.GetValue<int>() == id);
        long version = sheet["version"]!.GetValue<long>();

        _server.Restart();
        // The new client carries over the device and user ids, so the login reaches the same
        // account on the restarted server.
        _me = new RawClient(_server.Url, _me.DeviceId) { UserId = _me.UserId };
        var again = (JsonObject)D(_me.Login())["statics"]!["game_event"]!;
        // An unchanged version and start show that the season was kept and not begun anew at the
        // restart.
        Assert.Equal(version, again["version"]!.GetValue<long>());
        Assert.Equal(S(cafe["start_at"]), S(((JsonArray)again["data"]!).OfType<JsonObject>().Single(r => r["event_id"]!.GetValue<int>() == 20)["start_at"]));

        MoveClock(6);      // the reward phase: still season 1
        Assert.Null(RawClient.ErrorCode(_me.Call("starcafe/user", ("event_number", 1))));
        MoveClock(7.5);    // after its end the next login starts season 2
        var next = (JsonObject)D(_me.Login())["statics"]!["game_event"]!;
        var seasons = ((JsonArray)next["data"]!).OfType<JsonObject>().Where(r => r["event_id"]!.GetValue<int>() == 20).Select(r => r["season"]!.GetValue<int>());
        // The finished season stays in the sheet beside the new one, although calls that name it
        // are refused below.
        Assert.Equal(new[] { 1, 2 }, seasons);
        // The version has to rise, because a client is sent a sheet when its held version differs.
        Assert.True(next["version"]!.GetValue<long>() > version);
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/user", ("event_number", 1))));
        Assert.Null(RawClient.ErrorCode(_me.Call("starcafe/user", ("event_number", 2))));
    }

    [Fact]
    public void A_join_must_fit_its_order_record_and_forms_a_group_of_nine_rivals()
    {
        // An empty user_id is how the reply shows a player who has not joined. The refusals that
        // follow must leave that unchanged, or the valid join further down would fail as a second
        // one.
        Assert.Equal("", S(User()["user_id"]));
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinData(60, 5, 2, "4:1"))));        // two stamps for one order
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinData(500, 5, 1, "4:1"))));       // more coins than a Latte and a size-up
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinData(30, 5, 1, "1:1"))));        // a cookie does not meet the coffee mission
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinData(60, 5, 1, "99:1"))));       // no such menu
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinData(60, 5, 1, "4:1"), season: 2)));
        var joined = D(Join(JoinData(80, 5, 1, "4:1,0:0")));                                // a malformed tally written back as 0:0; a size-up of 20
        Assert.Null(joined["error"]);
        Assert.Equal((_me.UserId, "80", "5", "1"), (S(joined["cafe_user_info"]!["user_id"]), S(joined["cafe_user_info"]!["coin"]), S(joined["cafe_user_info"]!["token"]), S(joined["cafe_user_info"]!["stamp"])));
        var missions = S(joined["cafe_daily_info"]!["mission"]).Split(',');
        Assert.InRange(missions.Length, 2, 3);
        // A mission reads menu:done:wanted. At the join nothing is done, and one to three orders
        // of the menu are wanted.
        Assert.All(missions, m => Assert.Matches("^[1-9]:0:[1-3]$", m));
        Assert.Equal("1002", RawClient.ErrorCode(JoinWithLatte()));                         // once

        var group = ((JsonArray)D(_me.Call("starcafe/group", ("event_number", 1)))["cafe_user_info_list"]!).OfType<JsonObject>().ToList();
        // The player and nine rivals.
        Assert.Equal(10, group.Count);
        Assert.Single(group, m => S(m["user_id"]) == _me.UserId);
        Assert.All(group.Where(m => S(m["user_id"]) != _me.UserId), m => Assert.NotEqual("", S(m["name"])));
        Assert.All(group, m => Assert.Equal("current_stage", S(m["group_criteria"])));
    }

    [Fact]
    public void Orders_take_their_price_pay_coins_and_a_stamp_and_the_tenth_stamp_pays_the_coupon()
    {
        // Twelve tokens cover this test exactly: three for the first order and one for each of the
        // nine that follow.
        JoinWithLatte(token: 12);
        var first = D(Order(3));                                                             // 3 tokens
        Assert.Null(first["error"]);
        int menu = int.Parse(S(first["cafe_menu"]!["id"]), CultureInfo.InvariantCulture);
        Assert.InRange(menu, 7, 9);
        Assert.Equal(("9", "2"), (S(first["cafe_user_info"]!["token"]), S(first["cafe_user_info"]!["stamp"])));
        // A type 3 order gives one of the menus 7 to 9, worth 90, 60 and 30 coins, so the expected
        // sum follows the menu drawn. Menu 8, for example, makes 60 + 60 = 120.
        Assert.Equal(60 + new[] { 90, 60, 30 }[menu - 7], int.Parse(S(first["cafe_user_info"]!["coin"]), CultureInfo.InvariantCulture));
        Assert.Empty((JsonArray)first["reward_list"]!);

        for (int i = 0; i < 9; i++) Assert.Null(RawClient.ErrorCode(Order(1)));             // tokens 9 -> 0, stamps 2 -> 10 -> 0 at the eighth
        // In this test 1008 answers a player who cannot pay, while 1002 answers an order that
        // breaks a rule.
        Assert.Equal("1008", RawClient.ErrorCode(Order(1)));                                 // no token left
        Assert.Equal("1008", RawClient.ErrorCode(Order(2, cash: true)));                     // and no peri
        Assert.Equal("1002", RawClient.ErrorCode(Order(2, ad: true)));                       // no watched advert
        Assert.Equal("1002", RawClient.ErrorCode(Order(2, cash: true, ad: true)));
        // The eighth order completed the card and emptied it, and the ninth put one stamp on the
        // new card. The refused orders added none.
        Assert.Equal("1", S(User()["stamp"]));
        long coins = long.Parse(S(D(_me.Call("userattrext"))["veltis_user_attr"]!["coin"]), CultureInfo.InvariantCulture);
        Assert.Equal(1000 + 500, coins);                                                     // the coupon's 500 coins

        Assert.Null(RawClient.ErrorCode(_me.Call("ad/reward", ("ad_id", 127))));             // the order advert
        // No tokens are left at this point, so the order can only succeed because the advert pays
        // for it.
        var byAd = D(Order(2, ad: true));
        Assert.Null(byAd["error"]);
        Assert.Equal("1002", RawClient.ErrorCode(Order(2, ad: true)));                       // one order per advert
    }

    [Fact]
    public void The_tenth_stamp_puts_the_coupon_in_the_reward_list_with_its_reason()
    {
        // The join brings the first stamp, so nine orders complete the card of ten.
        JoinWithLatte(token: 40);
        JsonObject last = new();
        // Only the last reply is kept, since the coupon is listed in the reply to the order that
        // completes the card.
        for (int i = 0; i < 9; i++) last = D(Order(1));
        Assert.Equal("0", S(last["cafe_user_info"]!["stamp"]));
        var coupon = Assert.Single(((JsonArray)last["reward_list"]!).OfType<JsonObject>());
        Assert.Equal(("2:0:500", StarCafeCalls.CouponReason), (S(coupon["item_ids"]), S(coupon["reason"])));
    }

    [Fact]
    public void Stage_tokens_are_capped_and_the_doubling_advert_pays_once_per_stage()
    {
        // Joining with no tokens makes the closing balance the sum of what the stage and the
        // advert gave.
        JoinWithLatte(token: 0);
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/token", ("event_number", 1), ("count", 3))));   // nothing to double yet
        // More than a first clear's 10: the tokens are dropped, the clear beside them kept.
        Assert.Null(RawClient.ErrorCode(TokenBatch(11)));
        Assert.Equal("0", S(User()["token"]));
        // Seven is within the ten, and the batch dropped before it does not stand in the way.
        Assert.Null(RawClient.ErrorCode(TokenBatch(7)));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/token", ("event_number", 1), ("count", 7))));   // no advert watched
        Assert.Null(RawClient.ErrorCode(_me.Call("ad/reward", ("ad_id", 130))));                                    // the doubling advert
        // This refusal does not use up the advert: the next call asks for seven and is paid
        // without another one.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/token", ("event_number", 1), ("count", 8))));   // doubling adds at most 7
        Assert.Null(RawClient.ErrorCode(_me.Call("starcafe/token", ("event_number", 1), ("count", 7))));
        // A second advert is watched so that the refusal below can only come from the clear having
        // been doubled already.
        Assert.Null(RawClient.ErrorCode(_me.Call("ad/reward", ("ad_id", 130))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/token", ("event_number", 1), ("count", 1))));   // once a clear
        // Seven from the clear and seven from the doubling. The dropped and refused requests added
        // nothing.
        Assert.Equal("14", S(User()["token"]));
    }

    [Fact]
    public void The_days_reward_needs_every_mission_met_and_pays_once()
    {
        JoinWithLatte();
        // Fresh missions have nothing done, so the reward is refused.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/dailyreward", ("event_number", 1))));
        var day = _server.Today;
        // Writes today's missions as met without placing orders: menu 4 has two of two, menu 7
        // three of one. More than the wanted number also counts as met.
        _server.Store(s => { s.SaveCafeDay(Id, new CafeDayRow(1, day, "4:2:2,7:3:1", 0)); return 0; });
        var paid = D(_me.Call("starcafe/dailyreward", ("event_number", 1)));
        Assert.NotEqual("", S(paid["cafe_daily_info"]!["rewarded"]));
        int weekDay = (int)_server.LocalNow.DayOfWeek;
        // DayOfWeek runs from 0 for Sunday to 6 for Saturday, so the reward runs from 100 to 700
        // coins. A Wednesday, 3, gives 1000 + 400 = 1400.
        Assert.Equal(1000 + 100 * (weekDay + 1), long.Parse(S(paid["veltis_user_attr"]!["coin"]), CultureInfo.InvariantCulture));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/dailyreward", ("event_number", 1))));
    }

    [Fact]
    public void The_final_reward_comes_only_in_the_reward_phase_for_the_ranked_place_above_the_minimum_and_once()
    {
        // Thirty tokens pay for ten orders of three. Each adds at least 30 coins, so the player
        // ends with 360 or more, well above the minimum.
        JoinWithLatte(token: 30);
        for (int i = 0; i < 10; i++) Order(3);
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/finalreward", ("event_number", 1), ("reward_id", 1), ("rank", 1))));   // still playing
        // Half a day into the reward phase, which runs from day 5 to day 7.
        MoveClock(5.5);
        Assert.Equal("1002", RawClient.ErrorCode(Order(1)));                                                                              // no orders now
        var group = ((JsonArray)D(_me.Call("starcafe/group", ("event_number", 1)))["cafe_user_info_list"]!).OfType<JsonObject>().ToList();
        // The rank is the place in the list counted from 1, which holds because the list comes
        // sorted by coins, as checked below. A player missing from the list would get 0.
        int rank = group.FindIndex(m => S(m["user_id"]) == _me.UserId) + 1;
        var coins = group.Select(m => int.Parse(S(m["coin"]), CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(coins.OrderByDescending(c => c), coins);
        // The second row for rank 4 shifts the later ids by one: rank 4 gives 4, rank 5 gives 6
        // and rank 10 gives 11.
        int rewardId = RewardId(rank);
        int wrong = rank == 1 ? 2 : 1;
        // The wrong value is 1 or 2, where rank and reward id are equal, so this pair is
        // consistent in itself and fails only because it is not the player's place. The next call
        // gives the true rank with a reward that does not belong to it.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/finalreward", ("event_number", 1), ("reward_id", wrong), ("rank", wrong))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/finalreward", ("event_number", 1), ("reward_id", wrong), ("rank", rank))));
        // Succeeds after three refusals, so a refused claim does not use up the reward.
        Assert.Null(RawClient.ErrorCode(_me.Call("starcafe/finalreward", ("event_number", 1), ("reward_id", rewardId), ("rank", rank))));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/finalreward", ("event_number", 1), ("reward_id", rewardId), ("rank", rank))));
        Assert.NotEqual(StarCafeCalls.NotYet, S(User()["rewarded"]));
    }

    // The shipped reward ids by rank: 1 to 3, rank 4's first row, then one row a rank.
    private static int RewardId(int rank) => rank <= 4 ? rank : rank + 1;

    /// <summary>
    /// Asks for the group again on each call, since a change of coins can move the player's place.
    /// </summary>
    private int MyRank()
    {
        var group = ((JsonArray)D(_me.Call("starcafe/group", ("event_number", 1)))["cafe_user_info_list"]!).OfType<JsonObject>().ToList();
        return group.FindIndex(m => S(m["user_id"]) == _me.UserId) + 1;
    }

    [Fact]
    public void The_join_grants_its_row_s_reward_in_its_own_reply_once_a_season()
    {
        var joined = D(JoinWithLatte());
        var reward = Assert.Single(((JsonArray)joined["reward_list"]!).OfType<JsonObject>());
        Assert.Equal(("3:10:1", StarCafeCalls.JoinReason), (S(reward["item_ids"]), S(reward["reason"])));      // the join row's quarter hour of unlimited strawberries
        // A missing item reads as 0, which the comparison with the game's clock below then fails.
        long until = _server.Store(s => s.GetItem(Id, PlayLedger.TreeUnlimitedItem)?.ExpireAtMs ?? 0);
        Assert.True(until > _server.GameNowMs);
        Assert.NotNull(joined["item_set"]);
        Assert.Equal("1002", RawClient.ErrorCode(JoinWithLatte()));
        // The refused second join must not lengthen the unlimited time.
        Assert.Equal(until, _server.Store(s => s.GetItem(Id, PlayLedger.TreeUnlimitedItem)!.ExpireAtMs));
    }

    [Fact]
    public void The_tokens_held_and_spent_at_the_join_are_at_most_what_the_recorded_clears_gave()
    {
        // The five recorded top clears give at most fifty; the Latte took two.
        Assert.Equal("1002", RawClient.ErrorCode(JoinWithLatte(token: 49)));
        // 48 held and 2 spent make exactly fifty, while 49 made 51. The refusal before it did not
        // use up the season's one join.
        Assert.Null(RawClient.ErrorCode(JoinWithLatte(token: 48)));
    }

    [Fact]
    public void Coins_at_the_minimum_earn_no_final_reward_and_one_more_does()
    {
        Assert.Equal("1002", RawClient.ErrorCode(Join(JoinData(100, 0, 1, "4:1"))));       // a Latte's 60 and a size-up of at most 30
        // Ninety is the most that one Latte can bring, 60 + 30, and is itself accepted.
        Assert.Null(RawClient.ErrorCode(Join(JoinData(90, 0, 1, "4:1"))));
        // Sets only the coins and keeps the rest of the joined row. Reaching exactly 100 by orders
        // would depend on the menus drawn.
        _server.Store(s => { s.SaveCafe(s.GetCafe(Id, 1)! with { Coin = 100 }); return 0; });
        MoveClock(5.5);
        int rank = MyRank();
        // Rank and reward id are the right ones here, so the refusal comes from the coins alone:
        // 100 is the minimum and has to be exceeded.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("starcafe/finalreward", ("event_number", 1), ("reward_id", RewardId(rank)), ("rank", rank))));
        _server.Store(s => { s.SaveCafe(s.GetCafe(Id, 1)! with { Coin = 101 }); return 0; });
        // The rank is asked for again because the added coin can lift the player past a rival.
        rank = MyRank();
        Assert.Null(RawClient.ErrorCode(_me.Call("starcafe/finalreward", ("event_number", 1), ("reward_id", RewardId(rank)), ("rank", rank))));
    }

    [Fact]
    public void Rivals_climb_through_the_season_and_a_fixed_clock_gives_fixed_numbers()
    {
        // The season is made by hand with its start at 0, so the times below are simply
        // milliseconds since the start.
        var season = new ContestSeason(20, 3, 0, ContestSchedule.EntryMs, ContestSchedule.RewardAfterMs, ContestSchedule.RewardAfterMs + ContestSchedule.RewardLengthMs, new JsonObject());
        // The start, one day in, three days in, the end of play, and a day into the reward phase.
        var at = new[] { 0L, ContestSchedule.DayMs, 3 * ContestSchedule.DayMs, ContestSchedule.RewardAfterMs, ContestSchedule.RewardAfterMs + ContestSchedule.DayMs };
        for (int seed = 1; seed <= 20; seed++)
        {
            // The last two arguments bound the score a rival ends the play phase with, as checked
            // below.
            var scores = at.Select(t => ContestGroups.RivalScore(season, seed, t, 150, 2400)).ToList();
            Assert.Equal((0L, 0L), scores[0]);
            Assert.True(scores[1].score < scores[2].score && scores[2].score < scores[3].score, $"rival {seed} climbs");
            Assert.InRange(scores[3].score, 150, 2400);
            Assert.Equal(scores[3], scores[4]);                                                        // still after the play phase
            // The last change lies after the start and no later than the moment asked about, so a
            // rival never shows a change from the future.
            Assert.InRange(scores[2].modifiedMs, 1, 3 * ContestSchedule.DayMs);
            // The same season, seed and moment give the same score and change time, so a rival
            // looks the same on each request.
            Assert.Equal(scores[2], ContestGroups.RivalScore(season, seed, at[2], 150, 2400));
        }
        // The season's number takes part in the result, so the same seed plays differently in
        // another season. Score and change time are compared together, and a difference in either
        // is enough.
        Assert.NotEqual(ContestGroups.RivalScore(season, 1, at[3], 150, 2400), ContestGroups.RivalScore(season with { Number = 4 }, 1, at[3], 150, 2400));
        // The last changes of the season fall at different moments before the reward phase, not all at its start.
        var last = Enumerable.Range(1, 20).Select(seed => ContestGroups.RivalScore(season, seed, at[4], 150, 2400).modifiedMs).ToList();
        Assert.InRange(last.Distinct().Count(), 18, 20);                                            // a shared second is rare
        // Asked a day into the reward phase, the last change still falls before that phase began.
        Assert.All(last, t => Assert.InRange(t, 1, ContestSchedule.RewardAfterMs - 1));
    }
}

/// <summary>The tokens of a replayed stage come from the contest's sheet, on a copy of the content that sets them.</summary>
public sealed class StarCafeReplayTokenTests
{
    /// <summary>A server on a content copy whose "token_get_reclear" is the value given, or missing when none is.</summary>
    private static (LocalServer server, string content) ServerWithReplayTokens(string? reclear)
    {
        var content = LocalServer.CopyOfContent();
        var file = Path.Combine(content, "statics", "starcafe_config.json");
        var sheet = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var rows = sheet["data"]!.AsArray();
        // Single throws when the shipped sheet lacks the key or has it twice, so the case without
        // the key really does remove one.
        var row = rows.Single(r => r!["key"]!.GetValue<string>() == "token_get_reclear")!;
        if (reclear == null) rows.Remove(row);
        else row["value"] = reclear;
        // Written before the server is constructed on the folder, so that it works from the
        // changed value.
        File.WriteAllText(file, sheet.ToJsonString());
        return (new LocalServer(contentFolder: content, configure: o => o.DesktopContestSchedule = true, clock: GameClock.AtLocalNoon()), content);
    }

    private static string S(JsonNode? n) => n!.GetValue<string>();

    [Theory]
    [InlineData("3", 3)]
    [InlineData(null, 1)]       // the key missing: one, as before the sheet said
    public void A_replayed_stage_s_clear_pays_at_most_the_sheet_s_replay_tokens(string? reclear, int most)
    {
        // The sheet differs by case, so the server and its folder belong to the test method and
        // not to the class. The finally block clears them away even when an assertion throws.
        var (server, content) = ServerWithReplayTokens(reclear);
        try
        {
            var me = new RawClient(server.Url);
            me.Login();
            long id = long.Parse(me.UserId!, CultureInfo.InvariantCulture);
            // The join below holds no tokens but has spent two on the Latte, and these recorded
            // clears account for them.
            server.RecordPlays(id, 2, 5);
            Assert.Null(RawClient.ErrorCode(me.Call("starcafe/join", ("event_number", 1), ("event_data",
                new JsonObject { ["coin"] = "60", ["token"] = "0", ["stamp"] = "1", ["cafe_mission"] = "4:1" }.ToJsonString()))));
            JsonObject Clear(int count) => me.BatchOf(RawClient.StartItem, RawClient.ClearItem(1), ("starcafe/token", [("event_number", 1), ("count", count)]));
            string Tokens() => S(RawClient.Data(me.Call("starcafe/user", ("event_number", 1)))["cafe_user_info"]!["token"]);

            // One token fits either limit, so both cases reach the replay part with the same
            // balance.
            Assert.Null(RawClient.ErrorCode(Clear(1)));            // the first clear of stage 1, the top stage then
            Assert.Equal("1", Tokens());
            // On to stage 2: stage 1's clears are replays from here.
            Assert.Null(RawClient.ErrorCode(me.Call("stageext/info/set", ("season", 2), ("stage", 2), ("episode", 1))));
            // The batch answers without an error although its tokens are dropped, so only the
            // balance shows it. With a limit of 3 this asks for 4 and the balance stays at 1.
            Assert.Null(RawClient.ErrorCode(Clear(most + 1)));     // a replay asking one more: the tokens are dropped
            Assert.Equal("1", Tokens());
            Assert.Null(RawClient.ErrorCode(Clear(most)));
            // The first clear's token and the replay's together: 4 when the sheet says 3, and 2
            // when the key is missing.
            Assert.Equal((1 + most).ToString(CultureInfo.InvariantCulture), Tokens());
        }
        finally
        {
            server.Dispose();
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData(null, 1)]
    public void The_join_counts_the_sheet_s_replay_tokens_for_each_recorded_replay(string? reclear, int each)
    {
        var (server, content) = ServerWithReplayTokens(reclear);
        try
        {
            var me = new RawClient(server.Url);
            me.Login();
            // Recorded as plays below the top stage, so the join counts them at the replay rate
            // and not at that of a top clear.
            server.RecordPlays(long.Parse(me.UserId!, CultureInfo.InvariantCulture), 2, 5, topStage: false);
            // Turns the null of a successful join into "ok", so both outcomes can be compared as
            // text.
            string Join(int token) => RawClient.ErrorCode(me.Call("starcafe/join", ("event_number", 1), ("event_data",
                new JsonObject { ["coin"] = "60", ["token"] = token.ToString(CultureInfo.InvariantCulture), ["stamp"] = "1", ["cafe_mission"] = "4:1" }.ToJsonString()))) ?? "ok";
            // Five replays give at most five times the replay tokens; the Latte took two.
            Assert.Equal("1002", Join(5 * each - 2 + 1));
            // At 3 tokens a replay the limit is 15: 13 held and 2 spent fit, while the 14 tried
            // before did not. At 1 a replay the limit is 5, so 3 fit and 4 do not.
            Assert.Equal("ok", Join(5 * each - 2));
        }
        finally
        {
            server.Dispose();
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }
}
