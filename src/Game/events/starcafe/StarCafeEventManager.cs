using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Starcafe;

/// <summary>The star cafe contest. For now only its texts, which switch while the charity variant runs.</summary>
public partial class StarCafeEventManager : Core.UnbuiltContest
{
    /// <summary>The text of the key; while the charity variant is on, the text of "{key}_CSR".</summary>
    public static string Locale(string key, params object[] args)
    {
        var inKey = Statics.Instance.starcafe_config.IsCSRMode ? string.Format("{0}_{1}", key, "CSR") : key;
        return ProjectExtension.Locale(inKey, args);
    }
}
