using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;
using ServerRequestManager = TwinTiles.Server.ServerRequestManager;

namespace TwinTiles.Play;
using Server = TwinTiles.Server.Server;

/// <summary>The bonus stage after the last stage of an episode: which stages carry one, its tiles, and its reward request.</summary>
public static class BonusStageManager
{
    public const string FLAG_TREE = "BONUS_STAGE_2";
    public const string FLAG_OCEAN = "BONUS_STAGE_3";

    /// <summary>The episode of a stage as the map counts them.</summary>
    public static int GetEpisode(EWorldType world, int stage) => TwinTiles.Lobby.Map.WorldmapConfig.GetEpisode(world, stage);

    /// <summary>The last stage of an episode carries a bonus stage until the world's bonus flag reaches it.</summary>
    public static bool IsBonusStage(EWorldType inWorldType, int inStageNumber)
    {
        string flag = inWorldType == EWorldType.FOOD_OCEAN ? FLAG_OCEAN : FLAG_TREE;
        int done = PlayModel.Current.GetFlagInt(flag);
        if (done >= inStageNumber) return false;
        return GetEpisode(inWorldType, inStageNumber) < GetEpisode(inWorldType, inStageNumber + 1);
    }

    /// <summary>The bonus board's rows of the current season, in table order.</summary>
    public static BonusStageBlock[] GetBlockTypeList()
    {
        int season = GameConfig.Season;
        return Statics.Instance.bonus_stage_block.data.Where(r => r.season == season).ToArray();
    }

    /// <summary>The reward text: coins, stamina (hearts in the ocean, strawberries in the tree) and peri, or a blank.</summary>
    public static string RewardText(EWorldType inWorldType, int inCoin, int inCoast, int inPeri)
    {
        var items = new List<string>();
        if (inCoin > 0) items.Add(string.Format("{0}:{1}:{2}", 2, 0, inCoin));
        if (inCoast > 0)
        {
            if (inWorldType == EWorldType.FOOD_OCEAN) items.Add(string.Format("{0}:{1}:{2}", 5, 0, inCoast));
            else if (inWorldType == EWorldType.FOOD_TREE) items.Add(string.Format("{0}:{1}:{2}", 101, 0, inCoast));
            else QelDebug.LogWarning(string.Format("Invalid worldType. {0}", inWorldType));
        }
        if (inPeri > 0) items.Add(string.Format("{0}:{1}:{2}", 1, 0, inPeri));
        return items.Count == 0 ? " " : string.Join(",", items);
    }

    public static void UpdateData(EWorldType inWorldType, int inStage, int inCoin, int inCoast, int inPeri, ServerRequestManager.Callback? inCallback) =>
        Server.Instance.screward_bonus_stage(inCallback, (int)inWorldType, inStage, RewardText(inWorldType, inCoin, inCoast, inPeri));

    public static void Skip(EWorldType inWorldType, int inStage, ServerRequestManager.Callback? inCallback) =>
        UpdateData(inWorldType, inStage, 0, 0, 0, inCallback);
}
