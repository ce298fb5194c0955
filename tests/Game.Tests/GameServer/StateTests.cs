/*
 * Drives a local game server through raw calls and checks how it keeps a player's stage progress,
 * stars, currencies, stamina, items and flags. A test acts through _raw, often puts the account
 * into a wanted state by writing rows through Local.Store, and then reads the result back from the
 * server or the store. Time is moved by adding to Local.Options.ClockOffset, so regeneration is
 * tested without waiting for it. The expected totals count up from a new account's 1000 coins, 0
 * cash and 5 strawberries, so an added payment or start shifts the later figures of its test.
 * Refusals are checked by code: 1008 where the balance is too small, 1002 for the other refused
 * requests.
 */
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>The player's state rules: stage progress, stars, currencies, stamina and items.</summary>
public class StateTests : GameServerTestBase
{
    private readonly RawClient _raw;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this login runs before every one. Login
    /// comes first and Raw second; the gift test relies on both standing for one account, since it
    /// posts through _raw and reads the mailbox of Model.user_info.id.
    /// </summary>
    public StateTests()
    {
        Login();
        _raw = Raw();
    }

    /// <summary>
    /// Asks the server anew on each use, so a value read before an action has to be kept in a local
    /// to be compared afterwards.
    /// </summary>
    private JsonObject Attrs() => (JsonObject)RawClient.Data(_raw.Call("userattrext"))["veltis_user_attr"]!;
    /// <summary>
    /// The server sends attribute numbers as JSON strings, hence the string comparisons and the
    /// long.Parse where arithmetic is needed.
    /// </summary>
    private string AttrText(string key) => Attrs()[key]!.GetValue<string>();
    /// <summary>
    /// The list travels as JSON text inside one parameter, not as nested JSON.
    /// </summary>
    private JsonObject Batch(JsonArray list) => _raw.Call("batch", ("batch_list", list.ToJsonString()));

    [Fact]
    public void A_weaker_replay_keeps_the_best_stars_and_score_and_pays_no_clear_reward_again()
    {
        // Season 3, stage 1, cleared with 3 stars and a score of 900: the best result that the
        // replay must not lower.
        Batch(ClearBatch(3, 1, 3, 900));
        var coins = AttrText("coin");
        // The replay needs its own paid start. The coins are read before it, so that the
        // comparison at the end covers the whole replay.
        _raw.PayStart(3);
        var replay = RawClient.Data(_raw.Call("stageext/attr/set", ("season", "3"), ("stage", "1"),
            ("attr_set", Attr(("score", "400"), ("play_time", "2"), ("star_cnt", "1"), ("remain_time", "3")).ToJsonString())));

        var stage = replay["stage_set"]!["1"]!;
        Assert.Equal("3", stage["star_cnt"]!.GetValue<string>());
        Assert.Equal("900", stage["score"]!.GetValue<string>());
        // Unlike stars and score, play_time shows the 2 sent with the weaker replay.
        Assert.Equal("2", stage["play_time"]!.GetValue<string>());
        Assert.Equal(coins, AttrText("coin"));
    }

    [Fact]
    public void Raising_the_stars_of_a_cleared_stage_pays_the_step_reward_only()
    {
        Batch(ClearBatch(2, 1, 1, 100));
        Assert.Equal("1010", AttrText("coin"));          // one star (10), first clear: 2 strawberries
        _raw.PayStart(2);
        _raw.Call("stageext/attr/set", ("season", "2"), ("stage", "1"),
            ("attr_set", Attr(("score", "300"), ("star_cnt", "3"), ("remain_time", "40")).ToJsonString()));
        Assert.Equal("1030", AttrText("coin"));          // 1 -> 3 stars: the row 5 (20)
        Assert.Equal("5", AttrText("strawberry"));       // 5, two starts paid, the first clear's 2
    }

    [Fact]
    public void The_first_clear_of_the_trees_stage_1_brings_the_gifts_its_shipped_list_names_once()
    {
        // The static tables are loaded on the client's side first, because strawberry_max is read
        // from them further down.
        TwinTiles.Data.Statics.Statics.Instance.LoadFromLocal();
        var batch = ClearBatch(2, 1, 2, 400);
        // Appends the gift claims to the same list as the clear, so both reach the server in one
        // batch.
        TwinTiles.Play.InGameController.AddFirstClearGifts(batch, TwinTiles.Startup.EWorldType.FOOD_TREE);
        Assert.Null(RawClient.ErrorCode(Batch(batch)));
        long me = long.Parse(Model.user_info.id!);
        // "is 1011 or 1012" is a single pattern, so the Sender == 0 condition holds for both
        // types. ToList keeps the messages, whose ids Take needs after later calls.
        var gifts = Local.Store(s => s.GetMailbox(me)).Where(m => m.Sender == 0 && m.MType is 1011 or 1012).ToList();
        // Sorted by type, so the order in which the mailbox returns the messages does not matter.
        Assert.Equal(new[] { (1011, "102:101:1"), (1012, "1:0:3") }, gifts.Select(m => (m.MType, m.ItemIds)).OrderBy(g => g.MType));
        // Asked again, the server posts nothing: its claims say the gifts were given.
        var again = new JsonArray();
        // This list holds only what AddFirstClearGifts puts in, without a clear, and the mailbox
        // is then counted afresh from the store.
        TwinTiles.Play.InGameController.AddFirstClearGifts(again, TwinTiles.Startup.EWorldType.FOOD_TREE);
        Assert.Null(RawClient.ErrorCode(Batch(again)));
        Assert.Equal(2, Local.Store(s => s.GetMailbox(me)).Count(m => m.Sender == 0 && m.MType is 1011 or 1012));
        // Taken from the mailbox, they pay what their rows name; the refill waits while the strawberries are full.
        string? Take(int mType) => RawClient.ErrorCode(_raw.Call("messageext/accept", ("msg_id", gifts.Single(g => g.MType == mType).Id), ("data", "")));
        long cash = long.Parse(AttrText("cash"));
        Assert.Null(Take(1012));
        Assert.Equal(cash + 3, long.Parse(AttrText("cash")));
        int max = TwinTiles.Data.Statics.Statics.Instance.systems.Get("strawberry_max", 5);
        // The precondition for the refusal that follows: the refill is only turned down while the
        // count is at or above the maximum.
        Assert.True(long.Parse(AttrText("strawberry")) >= max);
        // A refused message is not used up: the same id is accepted below once there is room.
        Assert.Equal("1002", Take(1011));
        // Lowers the count straight in the store, so no start has to be paid and the other
        // attributes stay as they are.
        Local.Store(s =>
        {
            s.SaveAttrs(me, s.GetAttrs(me) with { Strawberry = 1 });
            return 0;
        });
        Assert.Null(Take(1011));
        // The refill sets the count to the maximum: from 1 it goes to max, not to 1 plus some
        // fixed amount.
        Assert.Equal(max.ToString(), AttrText("strawberry"));
    }

    /// <summary>
    /// Each case starts from stage 1 cleared and stage 2 not yet opened. The code is the expected
    /// refusal, or null where the call must go through.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "1002")]   // two stages ahead
    [InlineData(2, 1, null)]     // the next stage, after a clear
    [InlineData(1, 1, null)]     // not forward: nothing changes
    public void The_next_stage_opens_one_step_at_a_time_after_a_clear(int stage, int episode, string? code)
    {
        _raw.PayStart(2);
        _raw.Call("stageext/attr/set", ("season", "2"), ("stage", "1"), ("attr_set", Attr(("score", "10"), ("star_cnt", "1"), ("remain_time", "1")).ToJsonString()));
        var reply = _raw.Call("stageext/info/set", ("season", "2"), ("stage", stage.ToString()), ("episode", episode.ToString()), ("force", "False"));
        Assert.Equal(code, RawClient.ErrorCode(reply));
        // A refused jump to 3 leaves the current stage at 1, an accepted step to 2 gives 2, and
        // naming stage 1 again leaves 1.
        var expected = code == null ? Math.Max(1, stage) : 1;
        // Read back with a separate call, so it is the stored stage that is checked and not the
        // reply to the change.
        Assert.Equal(expected.ToString(), RawClient.Data(_raw.Call("stageext/info", ("seasons", "2")))["stage_info_set"]!["2"]!["current_stage"]!.GetValue<string>());
    }

    [Fact]
    public void A_stage_not_cleared_or_not_open_cannot_be_passed()
    {
        // Nothing has been cleared on this account, so even the very next stage stays shut.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("stageext/info/set", ("season", "2"), ("stage", "2"), ("episode", "1"), ("force", "False"))));
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("stageext/attr/set", ("season", "2"), ("stage", "5"),
            ("attr_set", Attr(("star_cnt", "3"), ("remain_time", "1")).ToJsonString()))));
        // Setting force does not get round the rule; the call is refused although it names only
        // stage 1.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("stageext/info/set", ("season", "2"), ("stage", "1"), ("episode", "1"), ("force", "True"))));
    }

    [Fact]
    public void The_gathered_rewards_of_a_play_are_paid_and_event_rewards_left_to_their_calls()
    {
        // Stage 1's tiles hold at most a coin pair (5 coins) and a peri pair; stage 1 is a kitchen stage.
        _raw.PayStart(2);
        // Each entry reads type:id:count. Coins come to 1000 + 10 for the one star + 5 gathered =
        // 1015, cash to 0 + 1, and item 201 to 10 + 1 = 11. The event entry has a prefix and four
        // parts, and its presence does not make the call fail.
        var reply = RawClient.Data(_raw.Call("stageext/attr/set", ("season", "2"), ("stage", "1"),
            ("attr_set", Attr(("score", "10"), ("star_cnt", "1"), ("remain_time", "1"), ("bonus_reward", "2:0:5,1:0:1,3:201:1,event:13:0:4")).ToJsonString())));
        Assert.Equal("1015", RawClient.Data(_raw.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>());
        Assert.Equal("1", AttrText("cash"));
        Assert.Equal("11", reply["item_set"]!["201"]!["count"]!.GetValue<string>());   // a new account's 10 flour and the one gathered

        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("stageext/attr/set", ("season", "2"), ("stage", "1"),
            ("attr_set", Attr(("bonus_reward", "2:0:-5")).ToJsonString()))));
    }

    [Fact]
    public void The_bonus_stage_pays_coins_the_world_stamina_and_peri_and_a_blank_reward_pays_nothing()
    {
        // The bonus stages after the first episodes: tree stage 20, ocean stage 15, each cleared.
        ClearedUpTo(2, 20);
        ClearedUpTo(3, 15);
        // Hearts belong to the ocean world, not to a tree-world bonus stage.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("screward/bonus/stage", ("season", "2"), ("stage", "20"), ("reward", "5:0:3"))));
        // The tree world's bonus board: six coin pairs, two strawberry pairs and the clear's two strawberries.
        Assert.Null(RawClient.ErrorCode(_raw.Call("screward/bonus/stage", ("season", "2"), ("stage", "20"), ("reward", "2:0:30,101:0:4"))));
        // 1000 + 30 coins. The strawberries go from 5 to 5 + 4 = 9, so a reward may lift them
        // above the 5 at which regeneration stops.
        Assert.Equal("1030", AttrText("coin"));
        Assert.Equal("9", AttrText("strawberry"));
        // The paid bonus leaves a flag for the season in the store; FlagOf gives null when there
        // is none, which would fail this comparison.
        Assert.Equal("BONUS_STAGE_2", FlagOf("BONUS_STAGE_2")?.Key);
        Assert.Null(RawClient.ErrorCode(_raw.Call("screward/bonus/stage", ("season", "3"), ("stage", "15"), ("reward", " "))));
        Assert.Equal("1030", AttrText("coin"));
    }

    /// <summary>The world's stages up to the one given cleared with a star, the next one open.</summary>
    private void ClearedUpTo(int season, int stage) => Local.Store(s =>
    {
        long uid = long.Parse(_raw.UserId!);
        // Stages 1 to the given one, inclusive, each get one star. A gap would leave a stage
        // uncleared below the open one.
        for (int n = 1; n <= stage; n++) s.SaveStage(uid, StageRow.Placeholder(season, n) with { StarCnt = 1, Score = 100 });
        // The current stage is the one after the last cleared: ClearedUpTo(2, 20) opens stage 21.
        s.SaveStageInfo(uid, new StageInfoRow(season, stage + 1, 1));
        // Store expects a function with a result; the 0 is not used.
        return 0;
    });

    private FlagRow? FlagOf(string key) => Local.Store(s => s.GetFlag(long.Parse(_raw.UserId!), key));

    /// <summary>
    /// The account's 5 hearts drop to 2 here, and the steps follow that count: 3 is refused at
    /// once, 4 is accepted after two intervals, and 5 is refused until a third has passed.
    /// </summary>
    [Fact]
    public void Stamina_syncs_take_the_units_grown_since_the_change_time_and_keep_the_server_s_change_time()
    {
        _raw.Call("userattr/heart/decr", ("count", "3"), ("change_heart_last", "True"));
        long changed = long.Parse(AttrText("heart_last_changed"));
        long interval = 1_800_000;                                        // systems heart_time, 1800 s
        // Nothing has grown yet: no unit is taken, whatever change time is named.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("userattr/heart/sync", ("heart_new", "3"), ("heart_tm", (changed - 3 * interval).ToString()))));
        // Two whole intervals plus a second, so both units have surely grown and a third is far
        // off.
        Local.Options.ClockOffset += TimeSpan.FromMilliseconds(2 * interval + 1000);
        var reply = RawClient.Data(_raw.Call("userattr/heart/sync", ("heart_new", "4"), ("heart_tm", (changed + 2 * interval).ToString())));
        Assert.Equal("4", reply["veltis_user_attr"]!["heart"]!.GetValue<string>());
        // The change time advances by exactly two intervals and not to the present moment, so the
        // extra second counts towards the next unit.
        Assert.Equal((changed + 2 * interval).ToString(), reply["veltis_user_attr"]!["heart_last_changed"]!.GetValue<string>());
        // Those two units are spent: a third has not grown, and an earlier change time does not bring them back.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("userattr/heart/sync", ("heart_new", "5"), ("heart_tm", changed.ToString()))));
        // Sending the count already held is accepted, but the older time sent with it is ignored
        // and the stored one stays.
        Assert.Null(RawClient.ErrorCode(_raw.Call("userattr/heart/sync", ("heart_new", "4"), ("heart_tm", changed.ToString()))));
        Assert.Equal((changed + 2 * interval).ToString(), AttrText("heart_last_changed"));
        // Five more intervals would grow 4 to 9 if nothing capped it, so the refusal of 6 comes
        // from the maximum of 5 and not from too little time.
        Local.Options.ClockOffset += TimeSpan.FromMilliseconds(5 * interval);
        // A regenerated count never passes the maximum.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("userattr/heart/sync", ("heart_new", "6"), ("heart_tm", "1"))));
        // No strawberries were spent in this test, so the count sent equals the full count held.
        Assert.Null(RawClient.ErrorCode(_raw.Call("userattrext/strawberry/sync", ("strawberry_new", "5"), ("strawberry_last_changed", "1797000000999"))));
    }

    /// <summary>A drop from a full count, by a sync or by a paid start, then the units its regeneration grows.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void After_a_drop_from_full_the_regeneration_grows_the_units_back_on_its_own_pace(bool heart, bool bySync)
    {
        // Hearts and strawberries follow the same rules under different call and parameter names;
        // these locals let one body test both.
        string sync = heart ? "userattr/heart/sync" : "userattrext/strawberry/sync", count = heart ? "heart_new" : "strawberry_new";
        string time = heart ? "heart_tm" : "strawberry_last_changed", key = heart ? "heart" : "strawberry";
        long interval = 1_800_000;                                        // systems heart_time and strawberry_time, 1800 s
        // Full since a day ago.
        Local.Store(s =>
        {
            long uid = long.Parse(_raw.UserId!);
            long dayAgo = Local.GameNowMs - 86_400_000;
            // A day is 48 intervals. If the drop kept this old change time, the missing units
            // would count as grown back at once.
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Heart = 5, HeartChangedMs = dayAgo, Strawberry = 5, StrawberryChangedMs = dayAgo });
            return 0;
        });
        // Both ways end at 3: the sync names the new count, the start takes 2 from 5. The start
        // sends "False" for its change flag and the sync sends time 0, yet regeneration must
        // restart in both cases.
        Assert.Null(RawClient.ErrorCode(bySync
            ? _raw.Call(sync, (count, "3"), (time, "0"))
            : _raw.Call(heart ? "userattr/heart/decr" : "userattrext/strawberry/decr", ("count", "2"), (heart ? "change_heart_last" : "change_strawberry_last", "False"))));
        long left = long.Parse(AttrText(key + "_last_changed"));
        // The change time is now the server's own time of the drop, neither a day old nor the 0
        // sent. The minute of room covers the time the calls take.
        Assert.InRange(Local.GameNowMs - left, 0, 60_000);
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call(sync, (count, "4"), (time, "0"))));
        Local.Options.ClockOffset += TimeSpan.FromMilliseconds(interval + 1000);
        Assert.Null(RawClient.ErrorCode(_raw.Call(sync, (count, "4"), (time, (left + interval).ToString()))));
        // The stored time is the moment the unit was complete, one interval after the drop, so the
        // remaining second is kept.
        Assert.Equal(("4", (left + interval).ToString()), (AttrText(key), AttrText(key + "_last_changed")));
        // Only about a second of the next interval has passed, so a second unit is not granted.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call(sync, (count, "5"), (time, "0"))));
        // No extra second is needed here, because the one added before still counts: the clock
        // stands at least 2 intervals and 1 second past the drop.
        Local.Options.ClockOffset += TimeSpan.FromMilliseconds(interval);
        Assert.Null(RawClient.ErrorCode(_raw.Call(sync, (count, "5"), (time, (left + 2 * interval).ToString()))));
        Assert.Equal("5", AttrText(key));
    }

    /// <summary>A start paid from a count that has grown since its last sync pays from what it has grown to.</summary>
    [Fact]
    public void A_start_pays_from_the_units_grown_since_the_last_sync()
    {
        long interval = 1_800_000;
        Local.Store(s =>
        {
            long uid = long.Parse(_raw.UserId!);
            // Two units an hour and a half ago: one has grown since, and half of the next.
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Heart = 2, HeartChangedMs = Local.GameNowMs - 3 * interval / 2 });
            return 0;
        });
        // Taken from the store as it was written, since the expected change time is worked out
        // from this value.
        long changed = Local.Store(s => s.GetAttrs(long.Parse(_raw.UserId!))).HeartChangedMs;
        // The stored count is 2, so a price of 3 can be paid only if the grown unit is added
        // first: 2 + 1 - 3 = 0.
        Assert.Null(RawClient.ErrorCode(_raw.Call("userattr/heart/decr", ("count", "3"), ("change_heart_last", "False"))));
        // The change time moves on by the one unit that was credited, so the half interval already
        // grown towards the next is not lost.
        Assert.Equal(("0", (changed + interval).ToString()), (AttrText("heart"), AttrText("heart_last_changed")));
    }

    [Fact]
    public void A_stage_start_from_full_stamina_restarts_the_regeneration_and_stamina_never_goes_below_zero()
    {
        var before = long.Parse(AttrText("strawberry_last_changed"));
        // The change time must be a later one than the start's, so the server's clock is first let pass it.
        Assert.True(SpinWait.SpinUntil(() => Local.GameNowMs > before, TimeSpan.FromSeconds(30)));
        // Taken from a full count, so regeneration starts now and the change time must move
        // forward.
        _raw.Call("userattrext/strawberry/decr", ("count", "1"), ("change_strawberry_last", "True"));
        Assert.Equal("4", AttrText("strawberry"));
        Assert.True(long.Parse(AttrText("strawberry_last_changed")) > before);
        var changed = AttrText("strawberry_last_changed");
        // From 4, regeneration is already running. Keeping the change time preserves the progress
        // towards the next unit.
        _raw.Call("userattrext/strawberry/decr", ("count", "1"), ("change_strawberry_last", "False"));
        Assert.Equal(changed, AttrText("strawberry_last_changed"));

        // 3 are left and 4 are asked: the call is refused as a whole and takes nothing, so the
        // count stays at 3.
        Assert.Equal("1008", RawClient.ErrorCode(_raw.Call("userattrext/strawberry/decr", ("count", "4"), ("change_strawberry_last", "False"))));
        Assert.Equal("3", AttrText("strawberry"));
    }

    [Fact]
    public void Currency_totals_never_go_negative()
    {
        Assert.Equal("1008", RawClient.ErrorCode(_raw.Call("scpayment/package", ("package_id", "1"), ("shop_type", "shop"), ("count", "1"))));
        Assert.Equal("1008", RawClient.ErrorCode(_raw.Call("scpayment/package", ("package_id", "16"), ("shop_type", "item_shop"), ("count", "1"))));
        // The refused purchases took nothing: the new account's balances are unchanged.
        Assert.Equal("1000", AttrText("coin"));
        Assert.Equal("0", AttrText("cash"));
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("userattr/sync", ("coin", "-1"), ("heart", "5"), ("heart_tm", "1"))));
        // A package for real money is not sold for coins or peri.
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("scpayment/package", ("package_id", "30"), ("shop_type", "shop"), ("count", "1"))));
    }

    [Theory]
    [InlineData(TwinTiles.Data.Items.ItemIdsData.ESubItemType.ITEM_SHUFFLE)]
    [InlineData(TwinTiles.Data.Items.ItemIdsData.ESubItemType.ITEM_SPEEDFORK)]
    [InlineData(TwinTiles.Data.Items.ItemIdsData.ESubItemType.ITEM_BOMB)]
    public void The_package_a_play_offers_for_an_item_is_sold_for_its_peri(TwinTiles.Data.Items.ItemIdsData.ESubItemType sub)
    {
        TwinTiles.Data.Statics.Statics.Instance.LoadFromLocal();
        // The package is picked by the client's own lookup, and its price and item count serve as
        // the expected values, so client and server must agree on the row.
        var package = TwinTiles.Play.Popups.InGamePackages.ForPlayItem(sub)!;
        Local.Store(s =>
        {
            long uid = long.Parse(_raw.UserId!);
            // A new account has no cash. 100 has to cover the price of each package tested, or the
            // purchase is refused with 1008.
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Cash = 100 });
            return 0;
        });
        var coins = AttrText("coin");
        Assert.Null(RawClient.ErrorCode(_raw.Call("scpayment/package", ("package_id", package.id.ToString()), ("shop_type", "ingame"), ("count", "1"))));
        Assert.Equal((100 - package.cash).ToString(), AttrText("cash"));
        Assert.Equal(coins, AttrText("coin"));
        // The server keys an item by the number of its enum value.
        string id = ((int)sub).ToString();
        Assert.Equal(package.ItemIdsData.item_count.ToString(), RawClient.Data(_raw.Call("item"))["item_set"]![id]!["count"]!.GetValue<string>());
    }

    [Fact]
    public void Bought_items_are_counted_used_and_period_items_lengthen_their_kind()
    {
        Local.Store(s =>
        {
            long uid = long.Parse(_raw.UserId!);
            // Raised above the starting 1000 so that buying two does not fail for lack of coins.
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Coin = 5000 });
            return 0;
        });
        _raw.Call("scpayment/package", ("package_id", "8"), ("shop_type", "item_shop"), ("count", "2"));
        // items_count_set is JSON text that maps item id to count, both as strings. One of the two
        // bought is used and one remains, so asking for 2 next is refused.
        var used = RawClient.Data(_raw.Call("item/use", ("stage", "1"), ("season", "2"), ("items_count_set", "{\"1\":\"1\"}")));
        Assert.Equal("1", used["item_set"]!["1"]!["count"]!.GetValue<string>());
        Assert.Equal("1002", RawClient.ErrorCode(_raw.Call("item/use", ("stage", "1"), ("season", "2"), ("items_count_set", "{\"1\":\"2\"}"))));

        // An unlimited-strawberry item of 60 minutes runs on the kind 101; a second one lengthens that period.
        var t0 = Local.GameNowMs;
        // Switched on before item/add, which is used here to grant the period item without a
        // purchase.
        Local.Options.DeveloperCalls = true;
        for (int n = 0; n < 2; n++) Assert.Null(RawClient.ErrorCode(_raw.Call("item/add", ("item_id", "12"), ("count", "1"))));
        var end = long.Parse(RawClient.Data(_raw.Call("item"))["item_set"]!["101"]!["expire_at"]!.GetValue<string>());
        // Two items of 60 minutes must add up to 120 minutes from t0; if the second only restarted
        // the period, about 60 would remain. The 5 seconds either way allow for the time the calls
        // take.
        Assert.InRange(end - t0, 120 * 60_000 - 5_000, 120 * 60_000 + 5_000);

        _raw.Call("item/attr", ("item_id", "101"), ("item_attr", "{\"expire_at\":\"0\"}"));
        Assert.Equal("0", RawClient.Data(_raw.Call("item"))["item_set"]!["101"]!["expire_at"]!.GetValue<string>());
    }

    [Fact]
    public void The_fail_retry_quit_and_bonus_endings_go_through_and_change_no_progress()
    {
        // Makes 21 the open stage, which the failed play is on, and 20 a cleared stage, whose
        // bonus the last call asks for.
        ClearedUpTo(2, 20);
        var fail = new JsonArray
        {
            StartItem(2),
            Calls.stageExt_fail(null, 2, 21, null, true)!.PublishToJsonClass(),
            Calls.logs_stats(null, "stage/fail/s2/21", null, true)!.PublishToJsonClass(),
            Calls.userflag_update(null, "REINFORCE_LAST_STAGE_TIME_TREE", "21:1797000000000:1", true)!.PublishToJsonClass(),
        };
        // These endings go through the game's own Calls layer and not through _raw. Note records
        // each outcome under its label, which is where the "fail:True" entries in Answers come
        // from.
        Calls.batch(Note("fail"), fail);
        Calls.batch(Note("retry"), new JsonArray { Calls.logs_stats(null, "stage/quit/s2/21", null, true)!.PublishToJsonClass() });
        Calls.screward_bonus_stage(Note("bonus"), 2, 20, " ");
        // One for each of the three calls above; Answers is read only after this.
        Settle(3);

        Assert.Equal(new[] { "fail:True", "retry:True", "bonus:True" }, Answers);
        Assert.True(Local.Logged(l => l.Contains("logs/stats") && l.Contains("stage/fail/s2/21")), "no stats line in the server log");
        var data = RawClient.Data(_raw.Call("stageext", ("season", "2"), ("stage", "21")));
        // A failed stage may have no row at all or a row with 0 stars; both count as no progress.
        Assert.Equal("0", data["stage_set"]?["21"]?["star_cnt"]?.GetValue<string>() ?? "0");
        Assert.Equal("1000", AttrText("coin"));
    }

    [Fact]
    public void State_survives_a_restart_of_the_server()
    {
        Batch(ClearBatch(2, 1, 2, 500));
        _raw.Call("userflag/update", ("key", "TEO_S2"), ("value", "{\"a\":\"1\"}"));
        // The clear and the flag are written before the restart, so what is read afterwards must
        // come from what the server kept.
        Local.Restart();
        // The new client shares only the device id with the old one. Logging in with it must lead
        // to the same user, or the state below would belong to another account.
        var again = new RawClient(Local.Url, _raw.DeviceId);
        again.Login();

        Assert.Equal(_raw.UserId, again.UserId);
        var data = RawClient.Data(again.Call("batch", ("batch_list", new JsonArray(
            Calls.stageExt_info(null, new[] { "2" }, true)!.PublishToJsonClass(),
            Calls.stageExt(null, 2, 1, true)!.PublishToJsonClass(),
            Calls.userflag(null, true)!.PublishToJsonClass()).ToJsonString())));
        // Clearing stage 1 in the batch also opened stage 2, and both facts have to survive.
        Assert.Equal("2", data["stage_info_set"]!["2"]!["current_stage"]!.GetValue<string>());
        Assert.Equal("2", data["stage_set"]!["1"]!["star_cnt"]!.GetValue<string>());
        // The flag's value is opaque text to the server and comes back character for character.
        Assert.Equal("{\"a\":\"1\"}", data["user_flag_set"]!["TEO_S2"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public void The_start_up_batch_goes_through_with_empty_sets_for_features_without_data()
    {
        var list = new JsonArray();
        foreach (var item in new[]
                 {
                     Calls.scattend(null, true), Calls.stageExt_info(null, new[] { "2", "3" }, true), Calls.userflag(null, true),
                     Calls.userattrext(null, true), Calls.screward_invite_campaign_status(null, true), Calls.messageext_list(null, false, 0, true),
                     Calls.userProfile(null, true), Calls.ad_user(null, true), Calls.scachieve(null, true), Calls.payment_payment_stat(null, true),
                     Calls.relayorupack(null, 1, true), Calls.kvr_sessiontime(null, "{\"st\":{},\"pt\":{}}", true), Calls.scroulette(null, true),
                 })
            list.Add(item!.PublishToJsonClass());
        var reply = Batch(list);

        Assert.Null(RawClient.ErrorCode(reply));
        var data = RawClient.Data(reply);
        // A missing set gives null and fails the type check, as an array would; an empty object
        // passes.
        foreach (var set in new[] { "attend_set", "stage_info_set", "user_flag_set", "invite_reward_id_set", "message_set", "user_achieve_set", "payment_stats_total_set", "orupack_user_info_set" })
            Assert.IsType<JsonObject>(data[set]);
        Assert.NotNull(data["veltis_user_attr"]);
        Assert.NotNull(data["user_profile"]);
    }
}
