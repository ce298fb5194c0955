using System.Globalization;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Events;

/// <summary>Event sheets for tests: rows of game_event and permanent_event delivered as the server would, then loaded afresh.</summary>
public static class EventKit
{
    public static string Text(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A game_event row; times are local server times, null leaves one unset.</summary>
    public static object Row(int id, int eventId, DateTime? start, DateTime? end, DateTime? entry = null, DateTime? reward = null, int world = 9, int season = 1) => new
    {
        id, event_id = eventId, season, event_world = world, market = "all", min_ver = "0.0.0", max_ver = "99.99.99",
        start_at = start is { } s ? Text(s) : "", entry_at = entry is { } e ? Text(e) : "", reward_at = reward is { } r ? Text(r) : "",
        end_at = end is { } x ? Text(x) : "",
    };

    /// <summary>Delivers the game_event rows and empties the registry, so the next request loads them.</summary>
    public static void GameEvents(params object[] rows)
    {
        ModelKit.Sheets(("game_event", rows));
        GameEventManager.Initalize();
    }

    /// <summary>A permanent_event row open every day of 2020-2040 in the daily window (equal ends: all day).</summary>
    public static object Permanent(int id, int eventId, string start = "00:00", string end = "00:00", string itemIds = "", string weekDays = "0,1,2,3,4,5,6",
        string startDate = "2020-01-01", string endDate = "2040-12-31") => new
    {
        id, event_id = eventId, item_ids = itemIds, sub_id = 0, order = 0, market = "all", min_ver = "0.0.0", max_ver = "99.99.99",
        start_date = startDate, end_date = endDate, week_days = weekDays, start, end,
    };

    /// <summary>Delivers the permanent_event rows and resets the scheduler on them.</summary>
    public static void PermanentEvents(params object[] rows)
    {
        ModelKit.Sheets(("permanent_event", rows));
        PermanentEventScheduler.Instance.Reset(PaymentManager.marketType, QelBuildSettings.CLIENT_VERSION);
    }

    /// <summary>The item of a passive item's time event, as the sheet gives it.</summary>
    public static string ItemOf(int sub) => $"3:{sub}:1";
}
