using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Starcafe;

/// <summary>The star cafe contest. For now only its texts, which switch while the charity variant runs.</summary>
public partial class StarCafeEventManager : Core.UnbuiltContest
{
    public override int eventId => Core.EEventId.STARCAFE;
    public const string MISSION_KEY = "CACHE_CHECK_STARCAFE_MISSION";
    public const string MAIN_KEY = "CACHE_CHECK_STARCAFE_MAIN";

    /// <summary>The clear streak a stage start set aside (the start sets the streak to 0 until the play's end).</summary>
    public int PrevClearStreak { get; private set; }

    /// <summary>
    /// A stage start of the current stage: the streak is set aside and reset, the stage's play count goes up, and the
    /// flag of the way the player takes part is written in the start's batch.
    /// </summary>
    public void CheckStageStart(System.Text.Json.Nodes.JsonArray inBatch)
    {
        PrevClearStreak = ClearStreak;
        ClearStreak = 0;
        StagePlayCount++;
        var key = CurPlayType == PlayType.Mission ? Data.Model.UserFlag.EFlagKey.STARCAFE_MISSION : Data.Model.UserFlag.EFlagKey.STARCAFE_EVENT;
        var value = new System.Text.Json.Nodes.JsonObject
        {
            ["en"] = GetEventSeason().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["streak"] = "0",
            ["play"] = StagePlayCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (TwinTiles.Server.Server.Instance.userflag_update(null, key.ToString(), value.ToJsonString(), true) is { } b) inBatch.Add(b.PublishToJsonClass());
    }

    /// <summary>One tally of the pre-join record: the orders of a menu type.</summary>
    public sealed class OrderRecord
    {
        public int Type;
        public int Count;
    }

    /// <summary>The pre-join record of the player's orders.</summary>
    public sealed class MissionInfo
    {
        public List<OrderRecord> OrderList { get; } = new();
    }

    /// <summary>None until the contest loads the player's pre-join record.</summary>
    public MissionInfo? UserMissionInfo { get; set; }

    public virtual int GetUserScore() => 0;

    /// <summary>Marks the main popup shown today and opens it (its charity form in charity mode); next when it closes.</summary>
    public virtual void ShowEventPopup(Action next)
    {
        SetFlag(MAIN_KEY, true);
        var name = Statics.Instance.starcafe_config.IsCSRMode ? "PopupStarCafeMain_CSR" : "PopupStarCafeMain";
        if (!Lobby.Start.LobbyPopups.Open(name, null, next)) next();
    }

    /// <summary>The text of the key; while the charity variant is on, the text of "{key}_CSR".</summary>
    public static string Locale(string key, params object[] args)
    {
        var inKey = Statics.Instance.starcafe_config.IsCSRMode ? string.Format("{0}_{1}", key, "CSR") : key;
        return ProjectExtension.Locale(inKey, args);
    }
}
