using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Events.Cookingbattle;
using Server = TwinTiles.Server.Server;

// The pans a stage result gives, in the stage's end batch.
public partial class CookingBattleEventManager
{
    // The end-of-stage batch asks the registry's manager of the moment, never one a return to the title disposed.
    private sealed class StageEnd : StageEndEvents.IUpdater
    {
        public static readonly StageEnd Instance = new();
        public void Append(StageEndContext context, JsonArray batch) => GameEventManager.Get<CookingBattleEventManager>().AppendStageEnd(context, batch);
    }

    /// <summary>The pans of an outcome by grade: a top clear gold, another clear iron, a failure junk, else none.</summary>
    public (int gold, int iron, int junk) StagePans(EGameResult result, bool topClear) => result switch
    {
        EGameResult.Success when topClear => (PanAddedGold, 0, 0),
        EGameResult.Success => (0, PanAddedIron, 0),
        EGameResult.Fail => (0, 0, PanAddedJunk),
        _ => (0, 0, 0),
    };

    /// <summary>Adds the boost's pans to the grade of <see cref="BoostingPan"/>: 1 gold, 3 junk, anything else iron.</summary>
    public (int gold, int iron, int junk) AddBoostedPan((int gold, int iron, int junk) pans) => BoostingPan switch
    {
        1 => (pans.gold + BoostingCount, pans.iron, pans.junk),
        3 => (pans.gold, pans.iron, pans.junk + BoostingCount),
        _ => (pans.gold, pans.iron + BoostingCount, pans.junk),
    };

    public void AppendStageEnd(StageEndContext context, JsonArray batch)
    {
        if (Sns.Instance?.isGuest == true || !CheckEventPeriod() || !CheckTargetWorld()) return;
        var pans = StagePans(context.Result, context.TopClear);
        if (pans == (0, 0, 0)) return;
        bool joined = !IsNotJoinedUser();
        if (joined && context.Result == EGameResult.Success && IsBoosted) pans = AddBoostedPan(pans);
        context.PlayData.goldPanCount = pans.gold;
        context.PlayData.ironPanCount = pans.iron;
        context.PlayData.junkPanCount = pans.junk;
        if (!joined)
        {
            if (MissionInfo == null) return;
            MissionInfo.goldPan += pans.gold;
            MissionInfo.ironPan += pans.iron;
            MissionInfo.junkPan += pans.junk;
            SimpleBatch.Add(batch, MissionFlagItem());
            return;
        }
        var row = ServerModel.Instance.cb_user_info;
        var info = new JsonObject();
        if (context.Result == EGameResult.Success)
        {
            info["gold_pan"] = (row.gold_pan + pans.gold).ToString(CultureInfo.InvariantCulture);
            info["iron_pan"] = (row.iron_pan + pans.iron).ToString(CultureInfo.InvariantCulture);
        }
        info["junk_pan"] = (row.junk_pan + pans.junk).ToString(CultureInfo.InvariantCulture);
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_set_user(null, GetEventSeason(), info.ToJsonString(), 0, true));
    }
}
