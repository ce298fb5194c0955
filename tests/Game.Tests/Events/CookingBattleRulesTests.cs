/*
 * Checks the cooking battle manager's rules by calling it directly, with no server exchange. The
 * constructor runs before each xUnit case and puts the shared manager into the playing state for
 * event 3 with user 7. Config and Dishes then overwrite the static sheets, and SetStaticData has
 * to follow Config before the manager's own settings are read. Random draws are replaced through
 * the RealDraw and AmountDraw delegates, so each expected dish can be computed by hand. Player and
 * group data enter as JSON through ModelKit.Reply, which fills the model that the ranking and the
 * boosting notice read.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using PanType = TwinTiles.Data.Records.CbUserInfo.PanType;
using CBMission = TwinTiles.Events.Cookingbattle.CookingBattleEventManager.CBMission;

namespace TwinTiles.Tests.Events;

/// <summary>The cooking battle's configuration, dish draw, payments, wash bands, stage pans, mission record and ranking.</summary>
public sealed class CookingBattleRulesTests : PopupTestBase
{
    /// <summary>
    /// Comes from GameEventManager and is not built here, so a delegate or state that a test sets
    /// is set on that manager itself.
    /// </summary>
    private readonly CookingBattleEventManager _cb;

    public CookingBattleRulesTests()
    {
        _cb = GameEventManager.Get<CookingBattleEventManager>();
        _cb.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 3);
        _cb.state = GameEvent.EState.PLAYING;
        ModelKit.SetUserId("7");
    }

    /// <summary>
    /// Replaces the whole configuration sheet, so a key that is not passed is missing rather than
    /// left over from another case. It only changes the sheet; the manager's fields follow at the
    /// next SetStaticData.
    /// </summary>
    private static void Config(params (string key, string value)[] rows)
    {
        var sheet = Statics.Instance.cooking_battle.data;
        sheet.Clear();
        int id = 1;
        foreach (var (k, v) in rows) sheet.Add(new CookingBattle { id = id++, key = k, value = v });
    }

    /// <summary>
    /// Each expected text lists the settings in the order in which the assertion joins them,
    /// starting with the wash total and bounds. A list of the wrong length is dropped whole: two
    /// bounds give 1800,3600,5400 and four cook fees give 4,3,2. In a list of the right length only
    /// the bad element becomes 0, so "5,x,7,8" reads as 5,0,7,8. A scalar such as "twelve" becomes
    /// 0, not its default of 10.
    /// </summary>
    public static TheoryData<(string, string)[], string> Configs => new()
    {
        { [], "7200 1800,3600,5400 1,2,3,4 1,1,1,1 1,1,1 4,3,2 1,1,1 10 1 2 3:10:1 5 1" },
        { [("wash_time_bound", "1800,3600")], "7200 1800,3600,5400 1,2,3,4 1,1,1,1 1,1,1 4,3,2 1,1,1 10 1 2 3:10:1 5 1" },
        { [("wash_fee", "5,x,7,8")], "7200 1800,3600,5400 5,0,7,8 1,1,1,1 1,1,1 4,3,2 1,1,1 10 1 2 3:10:1 5 1" },
        { [("wash_time_bound", " 600, +1200,1800 ")], "7200 600,1200,1800 1,2,3,4 1,1,1,1 1,1,1 4,3,2 1,1,1 10 1 2 3:10:1 5 1" },
        { [("max_plate", "twelve"), ("mission_goal_count", " 3 "), ("wash_total_time", "")], "0 1800,3600,5400 1,2,3,4 1,1,1,1 1,1,1 4,3,2 1,1,1 0 1 2 3:10:1 3 1" },
        { [("pan_added_count", "2,,3"), ("immediately_cook_fee", "9,8,7,6"), ("join_reward", "1:0:5"), ("enable_join_reward", "0")],
            "7200 1800,3600,5400 1,2,3,4 1,1,1,1 2,0,3 4,3,2 1,1,1 10 1 2 1:0:5 5 0" },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void The_configuration_reads_missing_keys_as_defaults_bad_scalars_as_0_and_wrong_lists_as_all_defaults((string, string)[] rows, string expected)
    {
        // The sheet has to be filled before SetStaticData, which turns its rows into the fields
        // compared below.
        Config(rows);
        _cb.SetStaticData();
        var c = _cb;
        string L(params int[] v) => string.Join(",", v);
        Assert.Equal(expected, string.Join(" ", c.WashTotalTime, L(c.WashTimeBound_low, c.WashTimeBound_middle, c.WashTimeBound_high),
            L(c.WashFee_low, c.WashFee_middle1, c.WashFee_middle2, c.WashFee_high),
            L(c.WashPanRewardCount_low, c.WashPanRewardCount_middle1, c.WashPanRewardCount_middle2, c.WashPanRewardCount_high),
            L(c.PanAddedGold, c.PanAddedIron, c.PanAddedJunk), L(c.ImmediatelyCookFeeGold, c.ImmediatelyCookFeeIron, c.ImmediatelyCookFeeJunk),
            L(c.ImmediatelyCookRewardCountGold, c.ImmediatelyCookRewardCountIron, c.ImmediatelyCookRewardCountJunk),
            c.MaxPlate, c.BoostingCount, c.BoostingPan, c.JoinReward, c.MissionGoalCount, c.EnableJoinReward));
    }

    /// <summary>
    /// Each bound belongs to the band above it: 1799 seconds still cost 1, while 1800 cost 2. From
    /// 5400 up the top band holds, with no upper limit at the full 7200.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1799, 1)]
    [InlineData(1800, 2)]
    [InlineData(3599, 2)]
    [InlineData(3600, 3)]
    [InlineData(5399, 3)]
    [InlineData(5400, 4)]
    [InlineData(7200, 4)]
    public void The_early_finish_fee_follows_the_band_of_the_remaining_seconds(double remain, int fee)
    {
        // Only the rewards are set, so bounds and fees keep their defaults. Fees 1 to 4 against
        // rewards 5 to 8 make the reward the fee plus 4 in every band, which shows that both
        // lookups pick the same band.
        Config(("wash_pan_reward_count", "5,6,7,8"));
        _cb.SetStaticData();
        Assert.Equal(fee, _cb.GetCurWashingPeriFee(remain));
        Assert.Equal(fee + 4, _cb.GetCurWashingRewardCount(remain));
    }

    [Fact]
    public void An_invalid_grade_has_no_premium_fee_nor_reward_and_no_pans()
    {
        // An unknown grade gives a fee of -1, which cannot be mistaken for a price of 0, while its
        // reward count is simply 0.
        Assert.Equal(-1, _cb.GetImmediatelyCookFee((PanType)5));
        Assert.Equal(0, _cb.GetImmediatelyCookRewardCount((PanType)5));
        Assert.Equal((4, 2), (_cb.GetImmediatelyCookFee(PanType.GOLD), _cb.GetImmediatelyCookFee(PanType.JUNK)));
        var m = new CBMission(1) { junkPan = 3 };
        // Taking pans of an unknown grade must leave the known counts alone, so the 3 junk pans
        // stay.
        m.DecreasePan((PanType)7, 2);
        Assert.Equal((0, 3), (m.GetPanCount((PanType)7), m.junkPan));
    }

    /// <summary>
    /// Replaces the dish sheet and gives each row the hat range 1 to 3, which is the range the
    /// amount draw receives later. Ids follow the argument order.
    /// </summary>
    private static void Dishes(params (int world, string pan, string food, double weight)[] rows)
    {
        var sheet = Statics.Instance.cooking_battle_cook.data;
        sheet.Clear();
        int id = 1;
        foreach (var (w, p, f, weight) in rows) sheet.Add(new CookingBattleCook { id = id++, event_world = w, pan = p, food_name = f, percentage = weight, min_hat = 1, max_hat = 3 });
    }

    /// <summary>
    /// Sorted by weight, the rows end at the running sums 10, 40 and 100, and the first row whose
    /// sum reaches the draw wins. So 10 is still light, 10.5 is mid, 40 is mid and 40.01 is heavy.
    /// </summary>
    [Theory]
    [InlineData(1f, "light")]      // the lightest row covers only its weight minus 1
    [InlineData(10f, "light")]
    [InlineData(10.5f, "mid")]
    [InlineData(40f, "mid")]
    [InlineData(40.01f, "heavy")]
    [InlineData(100f, "heavy")]
    [InlineData(100.5f, "light")]  // beyond the sum: the first row
    public void The_draw_walks_the_rows_lightest_first_from_1_to_the_sum(float r, string food)
    {
        // The rows are out of weight order to show the sorting. The iron row and the world 2 row
        // weigh 99 each, so letting either in would move the upper limit away from 100.
        Dishes((9, "gold_pan", "heavy", 60), (9, "gold_pan", "light", 10), (9, "gold_pan", "mid", 30), (9, "iron_pan", "other", 99), (2, "gold_pan", "tree", 99));
        float? low = null, high = null;
        _cb.RealDraw = (a, b) => { (low, high) = (a, b); return r; };
        Assert.Equal(food, _cb.GetTargetCook(PanType.GOLD)!.food_name);
        Assert.Equal((1f, 100f), (low, high));
    }

    [Fact]
    public void Weights_below_1_a_grade_without_rows_and_equal_weights_in_sheet_order()
    {
        // The junk weights sum to 0.8, below the lowest draw of 1, so the lightest row is returned
        // without drawing. The delegate throws to prove that it is not called.
        Dishes((9, "junk_pan", "a", 0.3), (9, "junk_pan", "b", 0.5), (9, "iron_pan", "x", 5), (9, "iron_pan", "y", 5));
        _cb.RealDraw = (_, _) => throw new InvalidOperationException("no draw below 1");
        Assert.Equal("a", _cb.GetTargetCook(PanType.JUNK)!.food_name);
        Assert.Null(_cb.GetTargetCook(PanType.GOLD));
        // Both iron rows weigh 5, so a draw of 5 falls to whichever is sorted first. Getting x
        // means that equal weights keep their sheet order.
        _cb.RealDraw = (_, _) => 5f;
        Assert.Equal("x", _cb.GetTargetCook(PanType.IRON)!.food_name);
    }

    [Fact]
    public void Every_dish_carries_its_own_amount_on_its_own_copy_of_the_row()
    {
        Dishes((9, "gold_pan", "steak", 10));
        int n = 0;
        // Returns 1, 2, 3 in turn, but only when asked for the row's own range; any other range
        // would show up as -1 in the amounts.
        _cb.AmountDraw = (min, max) => (min, max) == (1, 3) ? ++n : -1;
        var dishes = _cb.DrawDishes(PanType.GOLD, 3)!;
        Assert.Equal(new[] { 1, 2, 3 }, dishes.Select(d => d.selectedHatCount));
        // The amount is written to a copy, as the sheet row still holds 0. Without copies the
        // three dishes would share one amount and the static data would change.
        Assert.Equal(0, Statics.Instance.cooking_battle_cook.data[0].selectedHatCount);
        Assert.Null(_cb.DrawDishes(PanType.JUNK, 2));
    }

    [Fact]
    public void Money_dishes_pay_their_currency_and_every_other_dish_pays_hats()
    {
        CookingBattleCook D(string food, int amount) => new() { food_name = food, selectedHatCount = amount };
        // The totals come in the order hats, coins, hearts, strawberries. Names match by exact
        // case, so "Coin" counts as an ordinary dish and its 3 joins the stew's 4 to make 7 hats.
        Assert.Equal(new DishTotals(7, 20, 1, 3), CookingBattleEventManager.Totals([D("stew", 4), D("coin", 20), D("heart", 1), D("strawberry", 3), D("Coin", 3)]));
        Assert.Equal(CookingBattleEventManager.MoneyType.None, CookingBattleEventManager.CookNameToMoneyType("Heart"));
    }

    /// <summary>
    /// A top clear earns gold, another clear iron and a failure junk, one pan each by default. The
    /// boost then adds 2 pans to the grade set by boosting_pan: 1 is gold, 2 iron and 3 junk. A
    /// boosted top clear with grade 1 gives 1 + 2 = 3 gold.
    /// </summary>
    [Theory]
    [InlineData(EGameResult.Success, true, false, 2, "1,0,0")]
    [InlineData(EGameResult.Success, false, false, 2, "0,1,0")]
    [InlineData(EGameResult.Fail, false, false, 2, "0,0,1")]
    [InlineData(EGameResult.Retry, false, false, 2, "0,0,0")]
    [InlineData(EGameResult.Exit, true, false, 2, "0,0,0")]
    [InlineData(EGameResult.Success, true, true, 1, "3,0,0")]
    [InlineData(EGameResult.Success, true, true, 2, "1,2,0")]
    [InlineData(EGameResult.Success, false, true, 3, "0,1,2")]
    [InlineData(EGameResult.Success, false, true, 5, "0,3,0")]   // any other grade boosts iron
    public void A_stage_result_gives_pans_by_outcome_and_the_boost_adds_its_grade(EGameResult result, bool topClear, bool boosted, int boostPan, string pans)
    {
        Config(("boosting_pan", boostPan.ToString(CultureInfo.InvariantCulture)), ("boosting_count", "2"));
        _cb.SetStaticData();
        var p = _cb.StagePans(result, topClear);
        // The boost is a separate step on the stage's result, and its return value has to be taken
        // up.
        if (boosted) p = _cb.AddBoostedPan(p);
        Assert.Equal(pans, $"{p.gold},{p.iron},{p.junk}");
    }

    [Fact]
    public void The_mission_record_round_trips_through_its_flag_text_in_the_fixed_key_order()
    {
        // Setting dish to 0 matters: a new record starts with the sheet's plates, so parsing must
        // bring back the stored 0 and not refill them.
        var m = new CBMission(4) { goldPan = 1, ironPan = 2, junkPan = 3, dish = 0, hat = 17, cookCount = 9, washStartTime = new DateTime(2026, 3, 10, 21, 5, 9) };
        var json = m.ToJson();
        Assert.Equal(new[] { "en", "gold", "iron", "junk", "dish", "hat", "cook_cnt", "wash_tm" }, JsonNode.Parse(json)!.AsObject().Select(p => p.Key));
        // Numbers are stored as JSON strings, and the season goes under the key "en".
        Assert.Equal("4", JsonNode.Parse(json)!["en"]!.GetValue<string>());
        var back = CBMission.Parse(json);
        Assert.Equal((4, 1, 2, 3, 0, 17, 9, m.washStartTime), (back.season, back.goldPan, back.ironPan, back.junkPan, back.dish, back.hat, back.cookCount, back.washStartTime));
    }

    /// <summary>
    /// The array is valid JSON but no object, and is treated like broken text: season 0. A missing
    /// dish reads as 0 here, not as the full plates of a new record.
    /// </summary>
    [Theory]
    [InlineData("not json", 0, 0)]
    [InlineData("[1,2]", 0, 0)]
    [InlineData("{\"en\":3,\"hat\":\"5\"}", 3, 5)]
    public void A_flag_that_is_no_object_reads_as_another_season_and_missing_keys_as_0(string text, int season, int hat)
    {
        var m = CBMission.Parse(text);
        Assert.Equal((season, hat, 0, CookingBattleEventManager.NoWash), (m.season, m.hat, m.dish, m.washStartTime));
    }

    /// <summary>
    /// The order matters for the first text: invariant reading gives 10 March, while a day-first
    /// reading would give 3 October. The second has no month 31, so the invariant attempt fails and
    /// the German one succeeds.
    /// </summary>
    [Theory]
    [InlineData("03/10/2026 21:05:09", "de-DE")]         // the invariant text, read on a German device
    [InlineData("31.03.2026 21:05:09", "de-DE")]         // a text of the device's own culture
    [InlineData("", "en-US")]
    [InlineData("soon", "en-US")]
    public void The_wash_start_is_read_invariant_first_then_in_the_device_s_culture(string text, string culture)
    {
        var before = CultureInfo.CurrentCulture;
        // The culture is put back in the finally block, so a failing assertion does not leave the
        // German setting behind.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var t = CBMission.ReadWashTime(text);
            Assert.Equal(text.Length == 0 || text == "soon" ? DateTime.MinValue : new DateTime(2026, 3, text.StartsWith("31") ? 31 : 10, 21, 5, 9), t);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_new_record_takes_the_sheet_s_plates()
    {
        // The value 12 differs from the default of 10, and SetStaticData is not called, so a new
        // record must pick up the sheet's current value by itself.
        Config(("max_plate", "12"));
        Assert.Equal((6, 12, 0, 0), (new CBMission(6).season, new CBMission(6).dish, new CBMission(6).cookCount, new CBMission(6).goldPan));
    }

    private static string Member(string user, int hat, string modified) =>
        $"{{\"user_id\":\"{user}\",\"hat\":\"{hat}\",\"hat_modified\":\"{modified}\",\"nickname\":\"n{user}\"}}";

    /// <summary>
    /// User 3 leads with 9 hats and the others tie at 5. Users 4 and 2 have no real change time and
    /// come next, then 5 with 09:00, then 1 and 7 with 10:00. Ties still get different ranks, here
    /// 5 and 6.
    /// </summary>
    [Fact]
    public void The_group_ranks_by_hats_then_the_earlier_change_with_empty_and_all_zero_times_first()
    {
        Assert.True(ModelKit.Reply("{\"cb_user_info_list\":[" + string.Join(",", Member("1", 5, "2026-03-10 10:00:00"), Member("2", 5, ""),
            Member("3", 9, "2026-03-10 11:00:00"), Member("4", 5, "0000-00-00 00:00:00"), Member("5", 5, "2026-03-10 09:00:00"), Member("7", 5, "2026-03-10 10:00:00")) + "]}"));
        Assert.Equal(5, _cb.GetRank("1"));
        Assert.Equal(new[] { "3", "4", "2", "5", "1", "7" }, ServerModel.Instance.cb_user_info_list.Select(r => r.user_id));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, ServerModel.Instance.cb_user_info_list.Select(r => r.rank));
        // Without an argument the rank is that of the current player, user 7 from the constructor;
        // an id outside the group gives 0.
        Assert.Equal(6, _cb.GetRank());
        Assert.Equal(0, _cb.GetRank("99"));
    }

    /// <summary>
    /// Pans or hats alone are enough, as the first two rows show. Each later row breaks one
    /// condition of the first and must turn the notice off. An all-zero boosting_saw means that it
    /// has not been seen yet.
    /// </summary>
    [Theory]
    [InlineData(GameEvent.EState.PLAYING, EWorldType.FOOD_TREE, "1", 0, 2, "0000-00-00 00:00:00", true)]
    [InlineData(GameEvent.EState.PLAYING, EWorldType.FOOD_TREE, "1", 3, 0, "0000-00-00 00:00:00", true)]
    [InlineData(GameEvent.EState.PLAYING, EWorldType.FOOD_TREE, "1", 0, 0, "0000-00-00 00:00:00", false)]    // nothing to boost
    [InlineData(GameEvent.EState.PLAYING, EWorldType.FOOD_TREE, "1", 0, 2, "2026-03-10 10:00:00", false)]    // seen already
    [InlineData(GameEvent.EState.PLAYING, EWorldType.FOOD_TREE, "", 0, 2, "0000-00-00 00:00:00", false)]     // not joined
    [InlineData(GameEvent.EState.ENTRY, EWorldType.FOOD_TREE, "1", 0, 2, "0000-00-00 00:00:00", false)]
    [InlineData(GameEvent.EState.PLAYING, EWorldType.FOOD_OCEAN, "1", 0, 2, "0000-00-00 00:00:00", false)]   // the contest's world is the tree
    public void The_boosting_notice_is_for_a_joined_unboosted_player_with_pans_or_hats_while_playing_on_the_contest_s_world(
        GameEvent.EState state, EWorldType shown, string user, int hat, int junk, string saw, bool target)
    {
        _cb.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 3);
        // World 2 corresponds to FOOD_TREE. It is written into the event's rows so that the result
        // depends only on the world shown.
        foreach (var row in Statics.Instance.game_event.data.Where(r => r.event_id == 3)) row.event_world = 2;
        _cb.state = state;
        GameConfig.worldType = shown;
        Assert.True(ModelKit.Reply($"{{\"cb_user_info\":{{\"user_id\":\"{user}\",\"hat\":\"{hat}\",\"junk_pan\":\"{junk}\",\"boosting_saw\":\"{saw}\"}}}}"));
        Assert.Equal(target, _cb.CheckBoostingPopupTarget());
    }
}
