using TwinTiles.Data.Items;
using TwinTiles.Framework.Util.RandomEx;
using TwinTiles.Startup;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>A stage definition as the play sees it.</summary>
public abstract class VeltisStage
{
    public abstract int _id { get; }
    public abstract int _episode { get; }
    public abstract int _stage { get; }
    public abstract int _total_game_sec { get; }
    public abstract int _second_star_sec { get; }
    public abstract int _third_star_sec { get; }
    public abstract string? _board_data { get; }
    public abstract int _card_set { get; }
    public abstract int _outline { get; }
    public abstract string? _star_achievement { get; }
    public abstract EWorldType WorldType { get; }
    public abstract IVeltisEpisode? Episode { get; }
}

/// <summary>The columns shared by the stage sheets of the two worlds.</summary>
public abstract class StageRow : VeltisStage, ISData<int>
{
    /// <summary>Row key; equals <see cref="stage"/>, since stages are looked up by their number.</summary>
    public int id;
    public int episode;
    public int stage;
    public int total_game_sec;
    /// <summary>The second star is kept while the remaining whole seconds are at least this.</summary>
    public int second_star_sec;
    public int third_star_sec;
    /// <summary>Base64 of the compressed board.</summary>
    public string? board_data;
    /// <summary>Tile sets of the board; replaces the count the board data carries.</summary>
    public int card_set;
    public int outline;
    /// <summary>Not empty on stages with a three-star achievement.</summary>
    public string? star_achievement;

    public int GetKeyValue() => id;

    public override int _id => id;
    public override int _episode => episode;
    public override int _stage => stage;
    public override int _total_game_sec => total_game_sec;
    public override int _second_star_sec => second_star_sec;
    public override int _third_star_sec => third_star_sec;
    public override string? _board_data => board_data;
    public override int _card_set => card_set;
    public override int _outline => outline;
    public override string? _star_achievement => star_achievement;
    public override IVeltisEpisode? Episode => Statics.Instance.GetEpisodeByStage(WorldType, stage);
}

/// <summary>Row of "stage_tree".</summary>
public sealed class StageTree : StageRow
{
    public override EWorldType WorldType => EWorldType.FOOD_TREE;
}

/// <summary>Row of "stage_ocean".</summary>
public sealed class StageOcean : StageRow
{
    public override EWorldType WorldType => EWorldType.FOOD_OCEAN;
}

/// <summary>Row of "stage_bonus": a board of the bonus stage.</summary>
public sealed class StageBonus : ISData<int>
{
    public int id;
    public int total_game_sec;
    public string? board_data;
    public int outline;

    public int GetKeyValue() => id;
}

/// <summary>A normal stage played on a bonus board: the board's time and layout, the stage's place.</summary>
public sealed class VeltisStageBonus : VeltisStage
{
    private readonly VeltisStage _normal;
    private readonly StageBonus _bonus;

    public VeltisStageBonus(VeltisStage inStage, StageBonus inBonus)
    {
        _normal = inStage;
        _bonus = inBonus;
    }

    public override int _id => _bonus.id;
    public override int _episode => _normal._episode;
    public override int _stage => _normal._stage;
    public override int _total_game_sec => _bonus.total_game_sec;
    public override int _second_star_sec => 0;
    public override int _third_star_sec => 0;
    public override string? _board_data => _bonus.board_data;
    public override int _card_set => 4;
    public override int _outline => _bonus.outline;
    public override string? _star_achievement => string.Empty;
    public override EWorldType WorldType => EWorldType.NONE;
    public override IVeltisEpisode? Episode => null;
}

/// <summary>An episode: a run of stages of one world.</summary>
public interface IVeltisEpisode
{
    int Id { get; }
    int StageStart { get; }
    int StageEnd { get; }
    EWorldType WorldType { get; }
}

/// <summary>The columns shared by the episode sheets of the two worlds.</summary>
public abstract class EpisodeRow : MarketVersionRow, IVeltisEpisode, ISData<int>
{
    public int id;
    public int stage_start;
    /// <summary>Last stage of the episode, inclusive.</summary>
    public int stage_end;

    public int GetKeyValue() => id;
    public int Id => id;
    public int StageStart => stage_start;
    public int StageEnd => stage_end;
    public abstract EWorldType WorldType { get; }
}

/// <summary>Row of "episode_tree".</summary>
public sealed class EpisodeTree : EpisodeRow
{
    public override EWorldType WorldType => EWorldType.FOOD_TREE;
}

/// <summary>Row of "episode_ocean".</summary>
public sealed class EpisodeOcean : EpisodeRow
{
    public override EWorldType WorldType => EWorldType.FOOD_OCEAN;
}

/// <summary>Row of "stage_reward": a reward for stars or a first clear.</summary>
public sealed class StageReward : ISData<int>
{
    /// <summary>What a reward row is for. Raising the stars of a cleared stage uses previous + new + 1 (4, 5, 6).</summary>
    public enum CATEGORY_SUB
    {
        FAIL = 0,
        STAR_1 = 1,
        STAR_2 = 2,
        STAR_3 = 3,
        FIRST_CLEAR = 100,
    }

    public int id;
    /// <summary>2 tree, 3 ocean.</summary>
    public int season;
    public int category;
    public int category_sub;
    public string? item_ids;

    public int GetKeyValue() => id;
}

/// <summary>Row of "bonus_block_system_rate": which bonus-block groups a stage draws from.</summary>
public sealed class BonusBlockSystemRate : ARouletteRate, ISData<int>
{
    public int id;
    /// <summary>1 to 3 for the tree world, 4 to 6 for the ocean world, by stage number.</summary>
    public int static_id;
    /// <summary>Comma list of bonus_block_rate sub ids.</summary>
    public string? sub_ids;
    /// <summary>Weight within the group, out of 1000.</summary>
    public int rate;

    public int GetKeyValue() => id;
}

/// <summary>Row of "bonus_block_rate": one special tile of a group.</summary>
public sealed class BonusBlockRate : ARouletteRate, ISData<int>
{
    public int id;
    public int sub_id;
    /// <summary>The tile type to place.</summary>
    public int block_type_id;
    /// <summary>Weight within the group, out of 1000.</summary>
    public int rate;

    public int GetKeyValue() => id;
}

/// <summary>Row of "animal_block_rate": an animal-tile setting.</summary>
public sealed class AnimalBlockRate : ISData<string>
{
    public string? key;
    public int value;

    public string GetKeyValue() => key!;
}

/// <summary>Row of "bonus_stage_block": tiles placed on the bonus stage.</summary>
public sealed class BonusStageBlock : ISData<int>
{
    public int id;
    public int season;
    public int block_type;
    public int set_count;

    public int GetKeyValue() => id;
}

public sealed class StageTreeDic : SDictionary<int, StageTree> { }
public sealed class StageOceanDic : SDictionary<int, StageOcean> { }
public sealed class EpisodeTreeDic : SDictionary<int, EpisodeTree> { }
public sealed class EpisodeOceanDic : SDictionary<int, EpisodeOcean> { }
public sealed class BonusStageBlockDic : SDictionary<int, BonusStageBlock> { }

public sealed class StageBonusDic : SDictionary<int, StageBonus>
{
    /// <summary>A bonus board chosen uniformly; null when the sheet is empty.</summary>
    public StageBonus? Pick() => data.Count == 0 ? null : data[EngineRandom.Range(0, data.Count)];
}

public sealed class StageRewardDic : SDictionary<int, StageReward>
{
    /// <summary>
    /// The rewards of a clear that raised the stars: the star reward, then the first-clear reward when the
    /// stage had no star before. A missing row is an empty item and still takes its place.
    /// </summary>
    public ItemIdsData[] GetStageClearReward(int season, int prevStarCount, int currentStarCount)
    {
        if (currentStarCount <= prevStarCount) return Array.Empty<ItemIdsData>();
        var rewards = new List<ItemIdsData> { GetStarCountReward(season, prevStarCount, currentStarCount) };
        if (prevStarCount < 1) rewards.Add(GetFirstClearReward(season));
        return rewards.ToArray();
    }

    public ItemIdsData GetStarCountReward(int season, int prev, int current)
    {
        int sub = prev == 0 ? current : prev + current + 1;
        return RewardOf(Find(r => r.season == season && r.category_sub == sub));
    }

    public ItemIdsData GetFirstClearReward(int season) =>
        RewardOf(Find(r => r.season == season && r.category_sub == (int)StageReward.CATEGORY_SUB.FIRST_CLEAR));

    private static ItemIdsData RewardOf(StageReward? row) =>
        row == null || string.IsNullOrEmpty(row.item_ids) ? default : new ItemIdsData(row.item_ids);
}

/// <summary>A rate table drawn per group; the built roulettes are kept until the rows change.</summary>
public abstract class GroupedRateDic<T> : SDictionary<int, T> where T : ARouletteRate, ISData<int>, new()
{
    public const int RATE_MAX = 1000;

    private readonly Dictionary<int, Roulette<T>> _roulettes = new();

    protected abstract int GroupOf(T row);
    protected abstract int RateOf(T row);

    protected T? PickFromGroup(int group)
    {
        if (!_roulettes.TryGetValue(group, out var roulette))
        {
            roulette = new Roulette<T>(data.Where(r => GroupOf(r) == group).Select(r => new Roulette<T>.TableRow(RateOf(r), r)).ToArray(), RATE_MAX);
            _roulettes[group] = roulette;
        }
        return roulette.Pick();
    }

    // A re-delivered sheet must not keep drawing from the rows it replaced.
    protected override void OnRowsReplaced() => _roulettes.Clear();
}

public sealed class BonusBlockSystemRateDic : GroupedRateDic<BonusBlockSystemRate>
{
    protected override int GroupOf(BonusBlockSystemRate row) => row.static_id;
    protected override int RateOf(BonusBlockSystemRate row) => row.rate;

    /// <summary>One row of the world's group for the stage number, drawn by weight; null for a draw beyond the weights.</summary>
    public BonusBlockSystemRate? Pick(EWorldType worldType, int stageNumber) => PickFromGroup(StaticIdOf(worldType, stageNumber));

    /// <summary>The group of a stage: 1, 2 or 3 (4, 5 or 6 in the ocean) by the ninja and dust thresholds.</summary>
    public static int StaticIdOf(EWorldType worldType, int stageNumber)
    {
        var systems = Statics.Instance.systems;
        int ninja = systems.Get(ESystem.NINJA_BLOCK_ENABLE_STAGE_MIN, 1006);
        int dust = systems.Get(ESystem.DUST_BLOCK_ENABLE_STAGE_MIN, 2001);
        int step = stageNumber < ninja ? 1 : stageNumber < dust ? 2 : 3;
        switch (worldType)
        {
            case EWorldType.FOOD_TREE: return step;
            case EWorldType.FOOD_OCEAN: return step + 3;
            default:
                QelDebug.LogWarning($"Invalid worldType. {worldType}");
                return 0;
        }
    }
}

public sealed class BonusBlockRateDic : GroupedRateDic<BonusBlockRate>
{
    protected override int GroupOf(BonusBlockRate row) => row.sub_id;
    protected override int RateOf(BonusBlockRate row) => row.rate;

    /// <summary>One row with the sub id, drawn by weight; null for a draw beyond the weights.</summary>
    public BonusBlockRate? Pick(int subId) => PickFromGroup(subId);
}

public sealed class AnimalBlockRateDic : SDictionary<string, AnimalBlockRate>
{
    public int Get(string key, int defaultValue) => TryGetValue(key, out var row) ? row!.value : defaultValue;
}
