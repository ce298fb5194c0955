/*
 * Checks how BonusStageManager decides that a stage is a bonus stage, writes a reward as text and
 * picks block types for a season. The constructor installs an in-memory model as the static
 * PlayModel.Current, so a flag set by a case is what the manager reads. xUnit builds a new
 * instance per case, so flags do not carry over.
 */
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Framework;

namespace TwinTiles.Tests.Play;

public sealed class BonusStageTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private readonly MemoryPlayModel _model = new();

    public BonusStageTests() => PlayModel.Current = _model;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A flag of "20" closes stage 20 but leaves 35 open, so a bonus stage must lie beyond the
    /// flag.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, null, 20, true)]
    [InlineData(EWorldType.FOOD_TREE, null, 19, false)]
    [InlineData(EWorldType.FOOD_TREE, null, 21, false)]
    [InlineData(EWorldType.FOOD_TREE, "20", 20, false)]
    [InlineData(EWorldType.FOOD_TREE, "20", 35, true)]
    [InlineData(EWorldType.FOOD_OCEAN, "30", 30, false)]
    [InlineData(EWorldType.FOOD_OCEAN, "30", 45, true)]
    [InlineData(EWorldType.FOOD_OCEAN, null, 15, true)]
    public void The_last_stage_of_an_episode_carries_a_bonus_until_the_flag_reaches_it(EWorldType world, string? flag, int stage, bool expected)
    {
        if (flag != null) _model.Flags[world == EWorldType.FOOD_OCEAN ? BonusStageManager.FLAG_OCEAN : BonusStageManager.FLAG_TREE] = flag;
        Assert.Equal(expected, BonusStageManager.IsBonusStage(world, stage));
    }

    /// <summary>
    /// Zero amounts get no entry, and when nothing is left the text is a single space, not an empty
    /// string. NONE has no stamina entry, so its 2 is dropped.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, 0, 2, 0, "101:0:2")]
    [InlineData(EWorldType.FOOD_OCEAN, 30, 3, 1, "2:0:30,5:0:3,1:0:1")]
    [InlineData(EWorldType.FOOD_TREE, 0, 0, 0, " ")]
    [InlineData(EWorldType.NONE, 5, 2, 0, "2:0:5")]
    public void The_reward_text_lists_coins_stamina_of_the_world_and_peri(EWorldType world, int coin, int stamina, int peri, string expected) =>
        Assert.Equal(expected, BonusStageManager.RewardText(world, coin, stamina, peri));

    [Fact]
    public void A_season_without_bonus_rows_gives_an_empty_tile_list()
    {
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        // Season 2 matches FOOD_TREE but not FOOD_OCEAN, and a set_count of 3 still yields one
        // list entry.
        TwinTiles.Data.Statics.Statics.Instance.bonus_stage_block.data.Add(new TwinTiles.Data.Statics.BonusStageBlock { id = 1, season = 2, block_type = 27, set_count = 3 });
        Assert.Empty(BonusStageManager.GetBlockTypeList());
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Assert.Single(BonusStageManager.GetBlockTypeList());
    }
}
