/*
 * Checks the kitchen's calculations on the shipped sheet without a server: owned foods,
 * ingredients and the pot reach the model through KitchenKit's replies, and KitchenManager or a
 * popup's static method is then asked for the result. The constructor loads the sheet and sets the
 * server clock that all cooking times are measured against. Rows 1 to 52 belong to the 17 foods,
 * numbered by index 0 to 16, and rows from 53 on are collection rewards. Many tests turn on the
 * difference between a row id, a food type and a food index.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Events.Kitchen;
using TwinTiles.Tests.Data;
using State = TwinTiles.Events.Kitchen.KitchenManager.CollectionFoodState;

namespace TwinTiles.Tests.Events;

/// <summary>The kitchen's rules on the shipped sheet (rows 1 to 58 in the fixed layout).</summary>
public sealed class KitchenRulesTests : DataTestBase
{
    /// <summary>
    /// Fetched from the singleton at each use, so no test holds on to an instance.
    /// </summary>
    private static KitchenManager K => KitchenManager.Instance;

    /// <summary>
    /// The tables come first, since the manager's answers depend on them. The clock is set so that
    /// Now has a known base.
    /// </summary>
    public KitchenRulesTests()
    {
        Statics.Instance.LoadTablesAndTexts();
        ModelKit.SetServerTime(new DateTime(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>
    /// Server time in seconds; cooking starts are given relative to it, so no test depends on the
    /// machine's clock.
    /// </summary>
    private static long Now => TwinTiles.Data.Time.TimeManager.GetTotalSecondsServerTime();

    /// <summary>
    /// Foods 0 to 4 have one row each, so ids 1 to 5 map straight to them; ids 6 to 8 all belong to
    /// food 5. Both 0 and 53, the first collection row, are outside and give -1.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    [InlineData(8, 5)]
    [InlineData(9, 6)]
    [InlineData(52, 16)]
    [InlineData(53, -1)]
    public void A_row_id_falls_in_its_food_s_rows(int id, int index) => Assert.Equal(index, K.GetIndexById(id));

    /// <summary>
    /// Each food row goes from id to index to type and must arrive at the type in the sheet, so a
    /// row inserted without changing the layout fails here. An unknown type gives index 0, unlike
    /// an unknown id, which gives -1.
    /// </summary>
    [Fact]
    public void The_layout_matches_the_sheet_and_an_unknown_type_shows_as_the_first_food()
    {
        foreach (var row in S.kitchen_food.data.Where(r => r.id < KitchenManager.COLLECTION))
            Assert.Equal(row.type, K.GetFoodTypeByIndex(K.GetIndexById(row.id)));
        Assert.Equal(0, K.GetFoodIndexByType(999));
        Assert.Equal(5, K.GetFoodIndexByType(101));
        Assert.Equal(3, K.GetMaxLevelThisIndex(5));
        Assert.Equal(7, K.GetMaxLevelThisIndex(7));
    }

    /// <summary>
    /// Food index 5 is type 101, with rows 6 to 8. Its first row is shown as the one to cook next,
    /// but showing it grants neither a level nor a skill.
    /// </summary>
    [Fact]
    public void A_food_never_cooked_shows_its_first_row_at_level_0_without_a_skill()
    {
        Assert.Equal(6, K.GetSelectFoodInfo(5)!.id);
        Assert.Equal(0, K.GetHasFoodLevelByType(101));
        float untouched = 7;
        Assert.False(K.GetSkillValue(KitchenManager.Skills.HintCountUp, out untouched));
        Assert.Empty(K.GetSkillFoodList());
    }

    /// <summary>
    /// The shown row is the one to cook next: owning 6 shows 7, owning 7 shows 8, and owning the
    /// last, 8, goes back to 6. Level and skill stay with what is owned, so they do not fall back
    /// with it.
    /// </summary>
    [Theory]
    [InlineData(7, 8, 2, 2f, true)]    // the second row: the next is the shown one, the top
    [InlineData(8, 6, 2, 2f, false)]   // the last row: the first shows again, the skill reads the owned row
    [InlineData(6, 7, 1, 1f, false)]
    public void An_owned_row_gives_the_shown_row_the_level_and_the_skill(int owned, int shown, int level, float skill, bool shownIsTop)
    {
        KitchenKit.Own(101, owned);
        var row = K.GetSelectFoodInfo(5)!;
        Assert.Equal(shown, row.id);
        Assert.Equal(level, K.GetHasFoodLevelByType(101));
        Assert.True(K.GetSkillValue(KitchenManager.Skills.HintCountUp, out var v));
        Assert.Equal(skill, v);
        Assert.Equal(shownIsTop, K.CheckMaxLevel(5, row.level));
        // The skill list moves one row ahead of the owned id but stops at the last: 6 gives 7, 7
        // gives 8, and 8 stays 8.
        Assert.Equal(new[] { owned == 8 ? 8 : owned + 1 }, K.GetSkillFoodList().Select(r => r.id));
    }

    /// <summary>
    /// Row 30 exists but belongs to another food, so it must not count as a level of type 101.
    /// </summary>
    [Fact]
    public void An_owned_id_outside_its_food_s_rows_logs_and_reads_level_0()
    {
        KitchenKit.Own(101, 30);
        Assert.Equal(0, K.GetHasFoodLevelByType(101));
        Assert.True(Logged(LogType.Warning, "[KitchenManager.GetHasFoodLevelByType] No match id."));
    }

    /// <summary>
    /// Valid indexes are 0 to 16, so 17 and -1 are the nearest ones outside. Each method returns
    /// its empty answer and does not throw.
    /// </summary>
    [Fact]
    public void An_index_outside_the_layout_logs_and_gives_no_row()
    {
        Assert.Null(K.GetSelectFoodInfo(17));
        Assert.Null(K.GetSelectFoodInfo(-1));
        Assert.Equal(0, K.GetMaxLevelThisIndex(17));
        Assert.False(K.CheckPossibleCook(40));
        Assert.True(Logged(LogType.Warning, "Index out of range"));
    }

    /// <summary>
    /// A part followed by another keeps its trailing space even when nothing comes after it, as in
    /// 60. Zero alone still shows seconds, a negative time shows nothing, and 3605 stops after the
    /// hour.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "0 sec")]
    [InlineData(60, "1 min ")]
    [InlineData(61, "1 min 1 sec")]
    [InlineData(3600, "1 h ")]
    [InlineData(3605, "1 h ")]
    [InlineData(3660, "1 h 1 min ")]
    [InlineData(3661, "1 h 1 min 1 sec")]
    public void The_countdown_text_drops_zero_parts(int seconds, string text) => Assert.Equal(text, KitchenManager.GetTimeExcludeZero(seconds));

    [Fact]
    public void Ingredients_decide_cookability_and_a_food_at_its_top_cannot_be_cooked()
    {
        // A need of 0 is met without any record of the item; a need of 1 is not.
        Assert.True(KitchenManager.CheckEnoughMaterial(201, 0));
        Assert.False(KitchenManager.CheckEnoughMaterial(201, 1));
        KitchenKit.Materials((201, 3), (202, 1));
        Assert.False(K.CheckPossibleCook(0));                  // 3 flour and 2 sugar
        // This reply names item 202 alone, and the 3 of item 201 from the reply before still
        // count: replies merge into the set and do not replace it.
        KitchenKit.Materials((202, 2));
        Assert.True(K.CheckPossibleCook(0));
        KitchenKit.Materials((201, 9), (202, 9), (203, 9));
        // There are plenty of ingredients now, so the refusal comes from the level alone.
        KitchenKit.Own(101, 7);                               // shown row 8: the top, its need empty
        Assert.False(K.CheckPossibleCook(5));
        // Food 0 could be cooked a moment ago; a different dish in the pot is enough to block it.
        KitchenKit.Cooking(2, 2, Now, 600);
        Assert.False(K.CheckPossibleCook(0));                  // one food at a time
    }

    /// <summary>
    /// Started 100 s ago with 300 s needed, the dish has 200 s left. Exactly at 300 s it counts as
    /// finished, with 0 left. Index 6 is the cooking food, 102; index 5 keeps the normal mode
    /// meanwhile.
    /// </summary>
    [Fact]
    public void The_pot_counts_down_on_the_server_clock()
    {
        KitchenKit.Cooking(9, 102, Now - 100, 300);
        Assert.True(KitchenManager.CheckNowCooking(102));
        Assert.Equal(200, KitchenManager.GetCurrentCookingLeftTime());
        Assert.False(KitchenManager.CheckIsEnd());
        Assert.Equal(KitchenManager.MODE_COOKING_START, K.GetModeThisIndex(6));
        Assert.Equal(KitchenManager.MODE_COOKING_NOMAL, K.GetModeThisIndex(5));
        KitchenKit.Cooking(9, 102, Now - 300, 300);
        Assert.True(KitchenManager.CheckIsEnd());
        Assert.Equal(0, KitchenManager.GetCurrentCookingLeftTime());
        Assert.Equal(KitchenManager.MODE_COOKING_END, K.GetModeThisIndex(6));
        // After init the manager finds the dish in the pot from the model, even though it is
        // already done.
        K.init();
        Assert.Equal(9, K.GetNowCookingFoodInfo()!.id);
    }

    /// <summary>
    /// All three foods are needed, so two of them bring neither Complete nor the badge. The claim
    /// is recorded as owning the entry's reward row, 54 of type 1002, and that is what turns it to
    /// Rewarded.
    /// </summary>
    [Fact]
    public void Collection_entries_move_from_incomplete_to_complete_to_rewarded()
    {
        Assert.Equal(State.Incomplete, K.GetCollectionFoodState(1));   // 101, 102, 103
        KitchenKit.Own(101, 6);
        KitchenKit.Own(102, 9);
        Assert.Equal(State.Incomplete, K.GetCollectionFoodState(1));
        Assert.False(K.CheckCollectionNew());
        KitchenKit.Own(103, 12);
        Assert.Equal(State.Complete, K.GetCollectionFoodState(1));
        Assert.True(K.CheckCollectionNew());
        KitchenKit.Own(1002, 54);
        Assert.Equal(State.Rewarded, K.GetCollectionFoodState(1));
    }

    /// <summary>
    /// The slot -1 can never be filled, so entry 5 is Incomplete only while food 4 or 5 is missing,
    /// and then becomes RewardEmpty.
    /// </summary>
    [Fact]
    public void An_unreleased_slot_makes_an_entry_empty_once_the_others_are_owned_and_a_null_reward_is_always_empty()
    {
        Assert.Equal(State.Incomplete, K.GetCollectionFoodState(5));   // 4, 5, -1
        KitchenKit.Own(4, 4);
        KitchenKit.Own(5, 5);
        Assert.Equal(State.RewardEmpty, K.GetCollectionFoodState(5));
        // The text null in the sheet is checked before ownership: none of entry 1's foods is owned
        // here, yet the state is RewardEmpty and not Incomplete.
        S.kitchen_food.Find(r => r.id == 54)!.reward = "null";
        Assert.Equal(State.RewardEmpty, K.GetCollectionFoodState(1));
    }

    /// <summary>
    /// Four records are owned, but 1001 and 1006 are claimed entries, so the count is 2.
    /// </summary>
    [Fact]
    public void The_book_counts_the_owned_foods_of_the_layout_not_the_claimed_entries()
    {
        KitchenKit.Own(101, 6);
        KitchenKit.Own(102, 9);
        KitchenKit.Own(1001, 53);
        KitchenKit.Own(1006, 58);    // the sixth entry, which a count of types 1001 to 1005 would take for a food
        Assert.Equal(2, K.GetOwnedFoodCount());
    }

    /// <summary>
    /// The fee is the remaining seconds times 100 over 600, with 100 as the least: 750 s gives 125,
    /// while 1 s still costs 100. Client and server compute it separately, so both are checked on
    /// the same numbers and must be changed together.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(600, 100)]
    [InlineData(603, 100)]     // 100.5 to the even 100
    [InlineData(609, 102)]     // 101.5 to the even 102
    [InlineData(750, 125)]
    [InlineData(3600, 600)]
    public void The_early_finish_fee_rounds_half_to_even_and_never_goes_below_one_step(int remain, int fee)
    {
        Assert.Equal(fee, PopupKitchenDone.Fee(remain, 600, 100));
        Assert.Equal(fee, TwinTiles.GameServer.Calls.KitchenCalls.Fee(remain, "600:100"));
    }

    /// <summary>
    /// Text that is not a pair, or 0 seconds, which could not be divided by, falls back to 600 and
    /// 100. The first row is valid and equals the default, so only the missing warning shows it was
    /// really read.
    /// </summary>
    [Theory]
    [InlineData("600:100", "600", "100")]
    [InlineData("abc", "600", "100")]
    [InlineData("0:100", "600", "100")]
    [InlineData("300:50", "300", "50")]
    public void A_malformed_finish_fee_setting_is_logged_and_the_default_is_used(string value, string seconds, string coins)
    {
        Assert.Equal(new[] { seconds, coins }, PopupKitchenDone.ReadCookCost(value));
        Assert.Equal(value is "abc" or "0:100", Logged(LogType.Warning, "Invalid kitchen_finish_coin"));
    }

    /// <summary>
    /// The weights 50, 30 and 20 give running totals of 50, 80 and 100. A draw of 49 is below 50
    /// and gives 1, while 50 does not stay below it and gives 2. With no weights, or all of them 0,
    /// the bonus is 1.
    /// </summary>
    [Theory]
    [InlineData("50 30 20", 0, 1)]
    [InlineData("50 30 20", 49, 1)]
    [InlineData("50 30 20", 50, 2)]
    [InlineData("50 30 20", 79, 2)]
    [InlineData("50 30 20", 80, 3)]
    [InlineData("50 30 20", 99, 3)]
    [InlineData("0 0", 0, 1)]
    [InlineData(null, 0, 1)]
    public void The_ad_bonus_takes_the_first_weight_whose_running_total_exceeds_the_draw(string? weights, int draw, int units) =>
        Assert.Equal(units, PopupKitchenNeedMore.BonusCount(weights, _ => draw));

    /// <summary>
    /// One food of 17 is 5.88 percent and shows as 5, so 100 appears only when all 17 are owned.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 5)]
    [InlineData(17, 100)]
    public void The_book_s_rate_is_the_floor_of_the_share(int owned, int percent) => Assert.Equal(percent, PopupKitchenCollection.Rate(owned));

    /// <summary>
    /// The push is planned on leaving, from the pot as it is then: 100 s of 600 have passed, so it
    /// is due in 500 s. The first row checks that a name with a level placeholder comes out as
    /// plain text.
    /// </summary>
    [Theory]
    [InlineData(7, 101, "Hint Muffin")]      // a name text with its level's placeholder
    [InlineData(2, 2, "Cream Puff")]
    public void Leaving_the_game_while_a_dish_cooks_schedules_the_kitchen_push_with_its_name_at_its_finish(int row, int type, string dish)
    {
        FakeSns.Install();
        // Push must be enabled for the player before the controller starts, or there would be no
        // notification to look for.
        Assert.True(ModelKit.Reply("{\"veltis_user_data\":{\"push_disabled\":\"0\"}}"));
        KitchenKit.Cooking(row, type, Now - 100, 600);
        TwinTiles.Framework.Native.HarrowindNativeExtension.Instance.Initialize("x", null);
        var push = new TwinTiles.Framework.Native.PushNotificationController(new TwinTiles.Startup.GameLocalPushFacts());
        push.InitializeController();
        push.OnLeaveFocus();
        var kitchen = Assert.Single(TwinTiles.Framework.Native.LocalNotificationScheduler.Instance.Scheduled, n => n.Id == 1003);
        Assert.Equal(500, kitchen.Seconds);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("LOCAL_PUSH_KITCHEN_FINISH_NOTI_CONTENT_AOS", dish), kitchen.Message);
        // The line above compares with the same lookup the game uses; this one pins the finished
        // text, so a missing translation cannot pass unnoticed.
        Assert.Equal(dish + " is ready to serve.", kitchen.Message);

        // Back in the game everything is cancelled; a dish already done brings no kitchen push at the next leave.
        push.OnEnterFocus(0);
        KitchenKit.Cooking(row, type, Now - 600, 600);
        push.OnLeaveFocus();
        Assert.DoesNotContain(TwinTiles.Framework.Native.LocalNotificationScheduler.Instance.Scheduled, n => n.Id == 1003);
    }
}
