using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;

namespace TwinTiles.Events.Core;

/// <summary>The per-user local marks of the events: user id, "_", the key, the season when given, and today's date for a per-day mark.</summary>
public static class EventFlags
{
    public static string Key(string key, bool everyDay, int? season)
    {
        var text = string.Concat(ServerModel.HasInstance ? ServerModel.Instance.user_id : null, "_", key,
            season?.ToString(CultureInfo.InvariantCulture));
        return everyDay ? text + TimeManager.localServerTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture) : text;
    }
}
