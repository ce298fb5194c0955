using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Starcafe;

/// <summary>The star cafe contest. For now only its texts, which switch while the charity variant runs.</summary>
public partial class StarCafeEventManager : Core.UnbuiltContest
{
    public override int eventId => Core.EEventId.STARCAFE;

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

    /// <summary>The text of the key; while the charity variant is on, the text of "{key}_CSR".</summary>
    public static string Locale(string key, params object[] args)
    {
        var inKey = Statics.Instance.starcafe_config.IsCSRMode ? string.Format("{0}_{1}", key, "CSR") : key;
        return ProjectExtension.Locale(inKey, args);
    }
}
