using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Starcafe;

/// <summary>The star cafe contest. For now only its texts, which switch while the charity variant runs.</summary>
public partial class StarCafeEventManager : Core.UnbuiltContest
{
    public const int EventId = 20;
    public const string MISSION_KEY = "CACHE_CHECK_STARCAFE_MISSION";
    public const string MAIN_KEY = "CACHE_CHECK_STARCAFE_MAIN";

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
