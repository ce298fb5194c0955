/*
 * Checks the rules that single sheets add to plain lookups: event time windows, shop prices and
 * availability, weighted draws, and settings with their defaults. Most tests deliver a few rows
 * through S.Parse and then call the table's own reader, while the simplest build a row object
 * directly. Draws are steered by ScriptedRandom, which hands out its values in the order listed,
 * so the script has to match the order in which the code draws. A table object stays the same
 * across deliveries, which lets a test hold it and watch its answers change.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Events.Starcafe;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Data;

public class EventSheetTests : DataTestBase
{
    private static readonly DateTime Now = new(2024, 5, 10, 12, 0, 0);

    /// <summary>
    /// Builds an event whose dates are text, as the sheet delivers them. A null reward moment
    /// becomes an empty text.
    /// </summary>
    private static GameEvent Run(DateTime start, DateTime? reward, DateTime end) => new()
    {
        start_at = start.ToString("yyyy-MM-dd HH:mm:ss"),
        reward_at = reward?.ToString("yyyy-MM-dd HH:mm:ss") ?? "",
        end_at = end.ToString("yyyy-MM-dd HH:mm:ss"),
    };

    [Fact]
    public void Remaining_time_runs_to_the_reward_phase_then_to_the_end()
    {
        // The event has two windows: one hour up to the reward moment, then on to the end two days
        // from now.
        var run = Run(Now.AddDays(-1), Now.AddHours(1), Now.AddDays(2));
        Assert.Equal(TimeSpan.FromHours(1), run.GetRemainTimeSpan(Now));
        Assert.Equal(TimeSpan.Zero, run.GetRemainTimeSpan(Now.AddHours(1)));   // at the reward moment the first window still holds
        // One second past the reward moment the target switches to the end, so 48 hours less 1
        // hour and 1 second leaves 46:59:59.
        Assert.Equal(Now.AddDays(2) - Now.AddHours(1).AddSeconds(1), run.GetRemainTimeSpan(Now.AddHours(1).AddSeconds(1)));
        Assert.Equal(TimeSpan.Zero, run.GetRemainTimeSpan(Now.AddDays(3)));
        Assert.True(run.CheckEventRunning(Now));
        // Two days ago lies before the start, which is one day ago.
        Assert.False(run.CheckEventRunning(Now.AddDays(-2)));
    }

    [Theory]
    [InlineData(2 * 24 * 60 + 3 * 60 + 5, "2DAY 3HOUR_2 REMAINING")]
    [InlineData(61, "1HOUR_2 REMAINING")]
    [InlineData(60, "0MINUTE REMAINING")]   // exactly one hour uses the minutes form
    [InlineData(30, "30MINUTE REMAINING")]
    public void Remaining_time_text(int minutesLeft, string text)
    {
        // The text counts to the reward moment, well before the end. Smaller units are dropped:
        // 3065 minutes are 2 days, 3 hours and 5 minutes, and the 5 does not show. After the end
        // the text is empty.
        var run = Run(Now.AddDays(-1), Now.AddMinutes(minutesLeft), Now.AddDays(9));
        Assert.Equal(text, run.GetRemainTime(Now));
        Assert.Equal("", run.GetRemainTime(Now.AddDays(10)));
    }

    [Fact]
    public void A_notice_asks_for_an_update_when_the_client_is_older_than_its_target()
    {
        Assert.True(new Notice { target_ver = "1.2.0" }.CheckWillUpdate("1.1.9"));
        // An equal version needs no update, so the comparison with the target is strict.
        Assert.False(new Notice { target_ver = "1.2.0" }.CheckWillUpdate("1.2.0"));
        Assert.False(new EventBurningTime().CheckRunning());
    }
}

public class ShopSheetTests : DataTestBase
{
    [Theory]
    [InlineData(0, 30, 30, 29, 1000, false)]   // a peri price compares with peri
    [InlineData(0, 30, 30, 30, 0, true)]
    [InlineData(0, 0, 0, 0, 0, true)]          // free
    [InlineData(100, 30, 0, 0, 0, true)]       // priced in both: no cost and always buyable
    [InlineData(100, 0, 100, 1000, 99, false)]
    public void Package_cost_and_affordability(int coin, int cash, int cost, long peri, long coins, bool buyable)
    {
        // A single price is compared with its own currency only: 1000 peri do not help when the
        // price is 100 coins and the player has 99.
        var p = new ItemPackage { coin = coin, cash = cash };
        Assert.Equal(cost, p.Cost);
        Assert.Equal(buyable, p.IsAvailableBuy(peri, coins));
    }

    [Fact]
    public void Product_ids_of_a_market_without_duplicates_in_first_seen_order()
    {
        // Row 2 belongs to another market and row 4 repeats the id of row 1, so two ids remain, in
        // the order of rows 1 and 3.
        S.Parse(Sheet("payment", 1,
            new { id = 1, market = "google", market_item_id = "tt.peri.p100" },
            new { id = 2, market = "onestore", market_item_id = "tt.one.p100" },
            new { id = 3, market = "google", market_item_id = "tt.peri.p500" },
            new { id = 4, market = "google", market_item_id = "tt.peri.p100" }));
        // This build is a DEV build: the deploy level joins the id before its last part.
        Assert.Equal(new[] { "tt.peri.dev.p100", "tt.peri.dev.p500" }, S.payment.GetProductIdListByMarket("google"));
    }

    [Fact]
    public void Bundle_paths_and_availability()
    {
        // The cdn version goes in before the last path part. The market column is a comma list
        // whose entries may have spaces around them, and both version bounds are inclusive.
        var row = new AssetbundleUrl { path = "bundles/popup", cdn_version = 12, market = "google, onestore", min_version = "1.0.0", max_version = "1.9.0" };
        Assert.Equal("bundles/12/popup", row.GetUrlPath());
        Assert.Null(new AssetbundleUrl { path = "popup" }.GetUrlPath());
        Assert.True(row.CheckAvailability("1.0.0", "onestore"));
        Assert.True(row.CheckAvailability("1.9.0", "google"));
        Assert.False(row.CheckAvailability("2.0.0", "google"));
        // An empty market list admits no market here, while "all" admits google with the same
        // versions.
        Assert.False(new AssetbundleUrl { market = "", max_version = "9.9.9" }.CheckAvailability("1.0.0", "google"));
        Assert.True(new AssetbundleUrl { market = "all", max_version = "9.9.9" }.CheckAvailability("1.0.0", "google"));

        // The two rows differ only in id and market. Getting row 2 although row 1 comes first
        // shows that the market is checked as well as the asset id.
        S.Parse(Sheet("assetbundle_url", 1,
            new { id = 1, asset_id = "popup", market = "onestore", max_version = "9.9.9" },
            new { id = 2, asset_id = "popup", market = "google", max_version = "9.9.9" }));
        Assert.Equal(2, S.assetbundle_url.Get("popup")!.id);
        Assert.Null(S.assetbundle_url.Get("lobby"));
    }

    [Theory]
    [InlineData(12000, 3)]
    [InlineData(60000, 3)]
    [InlineData(0, 1)]
    [InlineData(10000, 2)]
    public void Cohort_group_of_a_monthly_amount(long amount, int group)
    {
        // Amounts work as upper bounds: 10000 still fits group 2, while 12000 passes it and lands
        // in the 50000 row, group 3. An amount above every row, such as 60000, gets the highest
        // row, and of the two rows at 50000 the first one wins.
        S.Parse(Sheet("cohort", 1, new { id = 1, group = 1, amount = 0 }, new { id = 2, group = 2, amount = 10000 }, new { id = 3, group = 3, amount = 50000 }, new { id = 4, group = 4, amount = 50000 }));
        Assert.Equal(group, S.cohort.GetGroup(amount));
    }

    [Fact]
    public void The_lucky_box_draw_sorts_a_copy_and_gives_the_season_stamina()
    {
        S.Parse(Sheet("luckbox_reward", 1,
            new { id = 1, item_ids = "5:0:1", min = 2, max = 4, rate = 600 },
            new { id = 2, item_ids = "101:0:1", min = 1, max = 1, rate = 100 },
            new { id = 3, item_ids = "2:0:1", min = 50, max = 50, rate = 300 }));
        // Each Pick takes two values, first the draw over the rates and then the count between min
        // and max. The count is drawn even when min equals max, so the script needs a value for it
        // too.
        ScriptedRandom.Install(100, 1, 401, 3, 350, 50);
        var first = S.luckbox_reward.Pick(2);    // sorted 100, 300, 600: 100 reaches r = 100 with the first row
        Assert.Equal("101:0:1", first.GetItemIds());
        var second = S.luckbox_reward.Pick(3);   // 100 + 300 < 401: the hearts row, count drawn from 2 .. 4
        Assert.Equal("5:0:3", second.GetItemIds());
        Assert.Equal("2:0:50", S.luckbox_reward.Pick(3).GetItemIds());   // coins stay coins
        Assert.Equal(new[] { 1, 2, 3 }, S.luckbox_reward.Keys);   // the sheet itself keeps its order
        // The three picks have used up all six scripted values, so another range draw would throw.
        // An empty table therefore has to give the default item without drawing.
        S.luckbox_reward.Clear();
        Assert.Equal(default, S.luckbox_reward.Pick(2));
    }
}

public class ContestSheetTests : DataTestBase
{
    [Fact]
    public void Star_cafe_readers_give_their_defaults_and_read_present_values()
    {
        // The table is held across the deliveries below, because Parse refills it in place. Before
        // the first delivery every key is missing and the readers give their own defaults.
        var c = S.starcafe_config;
        Assert.Equal((5, 1, 1, 10, 3, 1, 2, 1, 10000000, 2), (c.TokenGetDefault, c.TokenAdded, c.TokenSub, c.TokenGetMax, c.TokenGetMin,
            c.TokenGetReclear, c.JoinConditionType, c.JoinConditionGoal, c.CSRModeGoal, c.AdDoubleToken));
        Assert.True(c.EnalbleJoinReward);
        Assert.False(c.IsCSRMode);
        // The argument becomes part of the key: 2 reads order_cash_2, which is delivered as 7
        // further down.
        Assert.Equal(1, c.PriceTypePeri(2));
        Assert.Equal(StarcafeConfigDic.DefaultCsrWebPage, c.CSRWebPageUrl);

        S.Parse(Sheet("starcafe_config", 1, new { key = "csr_mode", value = "1" }, new { key = "enable_join_reward", value = "0" },
            new { key = "order_cash_2", value = "7" }, new { key = "token_get_max", value = "many" }));
        Assert.True(c.IsCSRMode);
        Assert.False(c.EnalbleJoinReward);
        Assert.Equal(7, c.PriceTypePeri(2));
        Assert.Equal(0, c.TokenGetMax);   // present but not a number
        // The second delivery turns the mode off again, so a flag remembered from the first sheet
        // would fail here.
        S.Parse(Sheet("starcafe_config", 2, new { key = "csr_mode", value = "0" }));
        Assert.False(c.IsCSRMode);
    }

    [Fact]
    public void Star_cafe_texts_switch_to_the_charity_keys()
    {
        // These static helpers read csr_mode through the holder on each call. Without the sheet
        // the mode is off and the plain key is returned; once it is 1, the same call adds _CSR. A
        // type without a name, such as 4, gives an empty text.
        Assert.Equal("STARCAFE_TYPE_2", StarcafeConfigDic.GetMenuTypeName(2));
        Assert.Equal("", StarcafeConfigDic.GetMenuTypeName(4));
        S.Parse(Sheet("starcafe_config", 1, new { key = "csr_mode", value = "1" }));
        Assert.Equal("STARCAFE_TYPE_2_CSR", StarcafeConfigDic.GetMenuTypeName(2));
        Assert.Equal("TITLE_CSR", StarCafeEventManager.Locale("TITLE"));
    }

    [Fact]
    public void Menu_grades()
    {
        Assert.Equal(StarcafeMenu.EMenuGrade.B, new StarcafeMenu { grade = 2 }.GetGrade());
        // An unknown grade does not throw: it falls back to C and logs an error with the number.
        Assert.Equal(StarcafeMenu.EMenuGrade.C, new StarcafeMenu { grade = 9 }.GetGrade());
        Assert.True(Logged(LogType.Error, "StarcafeMenu.GetGradeString - invalid grade. grade: 9"));
    }

    [Fact]
    public void Weighted_picks_order_by_weight_and_take_the_first_reaching_the_draw()
    {
        // Rank 1 has weights 5, 5 and 0. A running sum equal to the draw is enough, so draws 1 and
        // 5 take row 1 and draws 6 and 10 take row 2. Row 3 has another rank, and row 4 adds
        // nothing to the sum.
        S.Parse(Sheet("starcafe_event_reward", 1,
            new { id = 1, rank = 1, weight = 5 }, new { id = 2, rank = 1, weight = 5 }, new { id = 3, rank = 2, weight = 1 }, new { id = 4, rank = 1, weight = 0 }));
        ScriptedRandom.Install(1, 5, 6, 10);
        Assert.Equal(new[] { 1, 1, 2, 2 }, Enumerable.Range(0, 4).Select(_ => S.starcafe_event_reward.PickReward(1)!.id));
        // No row has rank 9, so the answer is null. The script is already used up, so no range
        // draw may happen here.
        Assert.Null(S.starcafe_event_reward.PickReward(9));

        // Only rows of type 1 take part. If the type 3 row with weight 9 were included, it would
        // come first and win the draw of 8.
        S.Parse(Sheet("starcafe_rewards", 1, new { id = 1, type = 3, weight = 9 }, new { id = 2, type = 1, weight = 2 }, new { id = 3, type = 1, weight = 8, reward = "40" }));
        ScriptedRandom.Install(8);
        var sizeUp = S.starcafe_rewards.PickSizeUpReward()!;
        Assert.Equal(3, sizeUp.id);   // the heavier row comes first
        Assert.Equal(40, sizeUp.RewardAmount);
    }

    [Fact]
    public void Waffle_lists_skip_empty_and_null_entries_and_a_missing_key_reads_as_nothing()
    {
        S.Parse(Sheet("waffle_event_config", 1, new { key = "waffle_score", value = "10,,20,null,30" }, new { key = "enable_join_reward", value = "1" }));
        var w = S.waffle_event_config;
        // The index counts the cleaned list: entry 1 is 20 although an empty entry precedes it in
        // the text, and entry 3 lies past the end and reads as 0.
        Assert.Equal(new[] { 10, 20, 30 }, w.WaffleScoreList);
        Assert.Equal(0, w.GetWaffleScore(3));
        Assert.Equal(20, w.GetWaffleScore(1));
        Assert.True(w.EnableJoinReward);
        Assert.Equal(0, w.VivozTimeLimit);
        Assert.Empty(w.WaffleCoinList);
        Assert.True(Logged(LogType.Error, "not contains key - vivoz_time_limit"));
    }

    [Fact]
    public void Cooking_battle_lists_need_their_exact_length()
    {
        // The sheet is keyed by id, but settings are found by their key column. WashFee needs four
        // numbers, so the three delivered are ignored and the default 1, 2, 3, 4 stands.
        // WashTimeBound needs three and accepts the space after a comma.
        S.Parse(Sheet("cooking_battle", 1, new { id = 1, key = "wash_fee", value = "1,2,3" }, new { id = 2, key = "wash_time_bound", value = "600, 1200,1800" }, new { id = 3, key = "max_plate", value = "12" }));
        var cb = S.cooking_battle;
        Assert.Equal(new[] { 1, 2, 3, 4 }, cb.WashFee);
        Assert.Equal(new[] { 600, 1200, 1800 }, cb.WashTimeBound);
        Assert.Equal(12, cb.MaxPlate);
        Assert.Equal(7200, cb.WashTotalTime);
        Assert.Equal("3:10:1", cb.JoinReward);
        var cook = new CookingBattleCook { id = 4, pan = "gold", percentage = 0.25 };
        // The copy takes over the sheet columns, and setting the hat count on it leaves the source
        // row at 0.
        var copy = new CookingBattleCook(cook) { selectedHatCount = 3 };
        Assert.Equal((4, "gold", 0.25, 0), (copy.id, copy.pan, copy.percentage, cook.selectedHatCount));
    }

    [Fact]
    public void Kitchen_and_banana_settings()
    {
        // ForkCount(1) reads fork_count_1, and a count without a row is 0. The rates are separated
        // by spaces, and the double space adds no empty entry.
        S.Parse(Sheet("kitchen_event_config", 1, new { key = "fork_count_1", value = "3" }, new { key = "ad_bonus_ingredient_rate", value = "50 30  20" }));
        Assert.Equal(3, S.kitchen_event_config.ForkCount(1));
        Assert.Equal(0, S.kitchen_event_config.ForkCount(2));
        Assert.Equal(new[] { 50, 30, 20 }, S.kitchen_event_config.AdBonusIngredientRate);
        Assert.Equal(0, S.kitchen_event_config.MissionFoodId);

        // No sheet has been delivered yet, so these are the built-in defaults. The same object
        // then reads the delivered min_combo.
        var b = S.banana_contest_config;
        Assert.Equal((3, 6, 3, "3:10:1", 12, 21, 10, 18, 12, 10), (b.EpisodeNumGrouping, b.BananaCountToJoin, b.MinCombo, b.JoinReward,
            b.League0RankUp, b.League1Stay, b.League3RankUp, b.League3Stay, b.League4Stay, b.RankUpChancePeriFee));
        S.Parse(Sheet("banana_contest_config", 1, new { key = "min_combo", value = "5" }));
        Assert.Equal(5, b.MinCombo);
        Assert.Equal("5", b.Get("min_combo", "3"));
    }

    [Fact]
    public void Attendance_config_reads_like_systems()
    {
        S.Parse(Sheet("attend_config", 1, new { key = "reset_day", value = "4" }, new { key = "market", value = "google" }));
        // The type of the default again selects the reader. The missing min_ver returns the
        // default passed in.
        Assert.Equal(4, S.attend_config.Get("reset_day", 3));
        Assert.Equal("4.2.0", S.attend_config.Get("min_ver", "4.2.0"));
        Assert.Equal("google", S.attend_config.Get("market", ""));
    }

    [Theory]
    [InlineData("1970-01-04", 3, 1)]   // day 3 less the reset day 3: week 0
    [InlineData("1970-01-10", 3, 1)]   // day 9: still week 0
    [InlineData("1970-01-11", 3, 2)]   // day 10: week 1
    [InlineData("1970-01-18", 3, 1)]
    [InlineData("1970-01-01", 3, 2)]   // before the first turn: week -1
    [InlineData("1970-01-11", 4, 1)]
    public void Attendance_weeks_alternate_after_the_reset_day(string day, int resetDay, int type)
    {
        // The week is the days since 1970-01-01 less the reset day, divided by 7 and rounded down.
        // Even weeks give type 1 and odd weeks type 2. Rounding down matters before the first
        // turn: day 0 less 3 is -3, which is week -1 and type 2, while cutting towards zero would
        // give week 0 and type 1.
        S.Parse(Sheet("attend_config", 1, new { key = "reset_day", value = resetDay.ToString() }));
        Assert.Equal(type, S.attend_config.GetAttendType(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
