/*
 * Checks the sheets behind a stage: clear rewards, bonus block groups and draws, bonus stages, and
 * the link from a stage to its world and episode. Tests deliver small sheets through S.Parse and
 * call the table's own methods. Draws are scripted with ScriptedRandom where the exact edge
 * matters, and seeded where only repeatability does.
 */
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Data;

public class StageSheetTests : DataTestBase
{
    /// <summary>
    /// Season 2 has no row with category_sub 4, which the missing-row case relies on. The season 3
    /// row shares category_sub 1 and must stay out of season 2 results.
    /// </summary>
    private void Rewards() => S.Parse(Sheet("stage_reward", 1,
        new { id = 1, season = 2, category_sub = 1, item_ids = "2:0:10" },
        new { id = 2, season = 2, category_sub = 2, item_ids = "2:0:20" },
        new { id = 3, season = 2, category_sub = 3, item_ids = "2:0:30" },
        new { id = 4, season = 2, category_sub = 5, item_ids = "2:0:50" },
        new { id = 5, season = 2, category_sub = 100, item_ids = "1:0:1" },
        new { id = 6, season = 3, category_sub = 1, item_ids = "2:0:11" }));

    [Theory]
    [InlineData(0, 2, new[] { "2:0:20", "1:0:1" })]   // the star row, then the first clear
    [InlineData(1, 3, new[] { "2:0:50" })]            // raising one to three stars: row 1 + 3 + 1
    [InlineData(3, 3, new string[0])]                  // no new stars, nothing
    [InlineData(2, 1, new string[0])]
    [InlineData(1, 2, new[] { "0:0:0" })]              // row 4 is missing: an empty item in its place
    public void Stage_clear_rewards_follow_the_category_rule(int prev, int current, string[] expected)
    {
        // A first clear takes the row of the star count plus row 100. A later gain takes row
        // previous + current + 1, so going from 1 to 2 stars looks for row 4. Equal or fewer stars
        // give nothing.
        Rewards();
        var got = S.stage_reward.GetStageClearReward(2, prev, current).Select(i => i.GetItemIds());
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_missing_first_clear_row_still_gives_two_entries()
    {
        S.Parse(Sheet("stage_reward", 1, new { id = 6, season = 3, category_sub = 1, item_ids = "2:0:11" }));
        // Going from 0 to 1 star asks for rows 1 and 100, and season 3 has only the first.
        var got = S.stage_reward.GetStageClearReward(3, 0, 1);
        Assert.Equal(2, got.Length);
        Assert.Equal("2:0:11", got[0].GetItemIds());
        Assert.Equal(default, got[1]);
    }

    [Theory]
    [InlineData(EWorldType.FOOD_TREE, 1005, 1)]
    [InlineData(EWorldType.FOOD_TREE, 1006, 2)]
    [InlineData(EWorldType.FOOD_TREE, 2000, 2)]
    [InlineData(EWorldType.FOOD_TREE, 2001, 3)]
    [InlineData(EWorldType.FOOD_OCEAN, 1, 4)]
    [InlineData(EWorldType.FOOD_OCEAN, 1006, 5)]
    [InlineData(EWorldType.FOOD_OCEAN, 5000, 6)]
    [InlineData(EWorldType.ALL, 5, 0)]
    public void Bonus_block_group_by_stage_number_with_default_thresholds(EWorldType world, int stage, int staticId)
    {
        // Each world has three groups, 1 to 3 for the tree and 4 to 6 for the ocean. Without a
        // systems sheet the second begins at stage 1006 and the third at 2001. A world outside
        // these two gives 0.
        Assert.Equal(staticId, BonusBlockSystemRateDic.StaticIdOf(world, stage));
    }

    [Fact]
    public void Bonus_block_thresholds_come_from_systems()
    {
        S.Parse(Sheet("systems", 1, new { key = "ninja_block_enable_stage_min", value = "10" }, new { key = "dust_block_enable_stage_min", value = "20" }));
        // A threshold is the first stage of its group, so stage 10 is already in group 2.
        Assert.Equal(2, BonusBlockSystemRateDic.StaticIdOf(EWorldType.FOOD_TREE, 10));
        Assert.Equal(6, BonusBlockSystemRateDic.StaticIdOf(EWorldType.FOOD_OCEAN, 20));
    }

    [Fact]
    public void Roulette_draws_take_the_first_running_sum_above_the_draw()
    {
        S.Parse(Sheet("bonus_block_system_rate", 1,
            new { id = 1, static_id = 1, sub_ids = "1", rate = 300 },
            new { id = 2, static_id = 1, sub_ids = "2", rate = 500 },
            new { id = 3, static_id = 4, sub_ids = "3", rate = 1000 }));
        // Row 1 covers draws 0 to 299 and row 2 covers 300 to 799. From 800 on nothing is hit,
        // because row 3 belongs to another group.
        ScriptedRandom.Install(0, 299, 300, 799, 800, 999);
        var picks = Enumerable.Range(0, 6).Select(_ => S.bonus_block_system_rate.Pick(EWorldType.FOOD_TREE, 1)?.id).ToArray();
        Assert.Equal(new int?[] { 1, 1, 2, 2, null, null }, picks);
        Assert.True(Logged(LogType.Log, "::Pick] rate = 800"));   // a routine line, not a warning
    }

    [Fact]
    public void Rows_beyond_a_running_sum_of_1000_are_never_drawn()
    {
        // The running sums are 700, 1400 and 1500. The second already passes the highest draw,
        // 999, so row 3 is out of reach.
        S.Parse(Sheet("bonus_block_rate", 1,
            new { id = 1, sub_id = 7, block_type_id = 11, rate = 700 },
            new { id = 2, sub_id = 7, block_type_id = 12, rate = 700 },
            new { id = 3, sub_id = 7, block_type_id = 13, rate = 100 }));
        ScriptedRandom.Install(699, 700, 999, 0);
        Assert.Equal(new int?[] { 1, 2, 2 }, Enumerable.Range(0, 3).Select(_ => S.bonus_block_rate.Pick(7)?.id));
        Assert.Null(S.bonus_block_rate.Pick(8));   // an empty group: no draw ever hits
    }

    [Fact]
    public void A_redelivered_rate_sheet_draws_from_its_new_rows()
    {
        S.Parse(Sheet("bonus_block_rate", 1, new { id = 1, sub_id = 7, rate = 1000 }));
        // Both picks get the same draw, so only the new rows can change the result. The first pick
        // matters: anything the table kept from the old rows would show in the second.
        ScriptedRandom.Install(5, 5);
        Assert.Equal(1, S.bonus_block_rate.Pick(7)!.id);
        S.Parse(Sheet("bonus_block_rate", 2, new { id = 9, sub_id = 7, rate = 1000 }));
        Assert.Equal(9, S.bonus_block_rate.Pick(7)!.id);
    }

    [Fact]
    public void Seeded_draws_repeat()
    {
        S.Parse(Sheet("bonus_block_rate", 1, new { id = 1, sub_id = 1, rate = 250 }, new { id = 2, sub_id = 1, rate = 250 }, new { id = 3, sub_id = 1, rate = 250 }));
        EngineRandom.InitState(7);
        // ToArray runs the draws now. A lazy query would run only after the second InitState.
        var first = Enumerable.Range(0, 30).Select(_ => S.bonus_block_rate.Pick(1)?.id).ToArray();
        EngineRandom.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 30).Select(_ => S.bonus_block_rate.Pick(1)?.id));
        Assert.Contains(null, first);   // a quarter of the draws give no tile
    }

    [Fact]
    public void Bonus_stage_pick_and_the_bonus_stage_view()
    {
        S.Parse(Sheet("stage_bonus", 1, new { id = 4, total_game_sec = 30, board_data = "QUJD", outline = 1 }));
        S.Parse(Sheet("stage_tree", 1, new { id = 12, episode = 2, stage = 12, total_game_sec = 90, second_star_sec = 20, third_star_sec = 40, card_set = 9 }));
        var bonus = S.stage_bonus.Pick()!;
        Assert.Equal(4, bonus.id);
        // The view mixes both rows: episode and stage come from the tree stage, while id, time and
        // board come from the bonus row. The star times are 0 and the card set is 4, not the
        // stage's 20, 40 and 9.
        var view = new VeltisStageBonus(S.GetStage(EWorldType.FOOD_TREE, 12)!, bonus);
        Assert.Equal((4, 2, 12, 30, 0, 0, "QUJD", 4, 1), (view._id, view._episode, view._stage, view._total_game_sec,
            view._second_star_sec, view._third_star_sec, view._board_data, view._card_set, view._outline));
        Assert.Equal(EWorldType.NONE, view.WorldType);
        Assert.Null(view.Episode);
        S.stage_bonus.Clear();
        Assert.Null(S.stage_bonus.Pick());
    }

    [Fact]
    public void Animal_block_reader_gives_the_value_or_the_default()
    {
        // The value is delivered as text and still reads as a number.
        S.Parse(Sheet("animal_block_rate", 1, new { key = "rate", value = "250" }));
        Assert.Equal(250, S.animal_block_rate.Get("rate", 1000));
        Assert.Equal(500, S.animal_block_rate.Get("pair_two_rate", 500));
    }

    [Fact]
    public void A_stage_knows_its_world_and_its_episode()
    {
        // The rows do not name a world, so it follows from the sheet they came in. The wide
        // version range and the market "all" keep the episode available.
        S.Parse(Sheet("episode_ocean", 1, new { id = 1, stage_start = 1, stage_end = 20, market = "all", min_ver = "0.0.0", max_ver = "999.999.999" }));
        S.Parse(Sheet("stage_ocean", 1, new { id = 15, episode = 1, stage = 15 }));
        var stage = S.GetStage(EWorldType.FOOD_OCEAN, 15)!;
        Assert.Equal(EWorldType.FOOD_OCEAN, stage.WorldType);
        Assert.Equal(1, stage.Episode!.Id);
        Assert.Equal(EWorldType.FOOD_OCEAN, stage.Episode.WorldType);
    }
}
