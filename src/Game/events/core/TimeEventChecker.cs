using System.Globalization;
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Timepoint;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Events.Core;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The five time events of the permanent sheet (the strawberry time and the four item times) as the game asks them:
/// which plays, the item each frees, the lobby's floating icon, the server settlement of running unlimited items when
/// an item time starts, and the finish alert once the day's time events are over (owed until the player is where it
/// makes sense).
/// </summary>
public static class TimeEventChecker
{
    public const int FloatingIconId = EPermanentEventId.BERRY;

    private static readonly int[] s_allEventIds = { EPermanentEventId.BERRY, EPermanentEventId.EASY, EPermanentEventId.COMBO, EPermanentEventId.CRAYON, EPermanentEventId.TIME_PLUS };
    private static readonly int[] s_unlimitedEventIds = { EPermanentEventId.EASY, EPermanentEventId.COMBO, EPermanentEventId.CRAYON, EPermanentEventId.TIME_PLUS };

    private sealed class State
    {
        public bool isOn;
        public readonly List<int> endedEventIds = new();
        public IDisposable? permanentEventListener;
        public IDisposable? unlimitedBerryTimeUpdater;
        public readonly ColorLog log = new("TimeEventChecker", "33aaFF");
    }

    private static State S => WorldState.Get<State>();
    private static PermanentEventScheduler Scheduler => PermanentEventScheduler.Instance;

    public static bool IsOn => S.isOn;
    public static IReadOnlyList<int> EndedEventIds => S.endedEventIds;

    public static void Init()
    {
        var s = S;
        s.log.Active = false;
        s.permanentEventListener?.Dispose();
        s.permanentEventListener = MessageBroker.Default.Receive<PermanentEventScheduler.Message>().Subscribe(OnPermanentEvent);
        s.isOn = GetTimeEventPlayingCount() > 0;
    }

    private static void OnPermanentEvent(PermanentEventScheduler.Message m)
    {
        switch (m.state)
        {
            case PermanentEventScheduler.EState.AT_END:
                S.endedEventIds.Add(m.id);
                UpdateFinishPopup();
                break;
            case PermanentEventScheduler.EState.AT_START when GetTimeEventPlayingCount() > 0:
                S.isOn = true;
                UpdateFloatingIcon();
                ReceiveUnlimitedRewards();
                break;
        }
    }

    public static int GetTimeEventPlayingCount()
    {
        int n = 0;
        foreach (var id in s_allEventIds)
            if (Scheduler.IsPlayingEvent(id)) n++;
        return n;
    }

    /// <summary>The playing time events in order; only the strawberry time while it plays.</summary>
    public static List<int> GetPlayingTimeEvents()
    {
        var list = new List<int>();
        if (Scheduler.IsPlayingEvent(EPermanentEventId.BERRY))
        {
            list.Add(EPermanentEventId.BERRY);
            return list;
        }
        foreach (var id in s_allEventIds)
            if (Scheduler.IsPlayingEvent(id)) list.Add(id);
        return list;
    }

    public static bool IsRunningUnlimitedBerryEvent => GameEventManager.Get<UnlimitedStrawBerryEventManager>().IsRunning;

    /// <summary>The strawberry time plays and no unlimited-strawberry event runs.</summary>
    public static bool IsRunningBerryEvent => Scheduler.IsPlayingEvent(EPermanentEventId.BERRY) && !IsRunningUnlimitedBerryEvent;

    /// <summary>The strawberry time whether it plays; another time event whether it plays while the strawberry time does not.</summary>
    public static bool IsPlayingEvent(int inEventId)
    {
        bool berry = Scheduler.IsPlayingEvent(EPermanentEventId.BERRY);
        if (inEventId == EPermanentEventId.BERRY) return berry;
        return !berry && Scheduler.IsPlayingEvent(inEventId);
    }

    public static bool IsPlayingEventWithItemId(int inItemId) => GetEventIdFromItemId(inItemId) is var id && id != -1 && IsPlayingEvent(id);

    public static int GetEventIdFromItemId(int inItemId) => inItemId switch
    {
        5 or 103 => EPermanentEventId.EASY,
        6 or 104 => EPermanentEventId.COMBO,
        7 or 105 => EPermanentEventId.TIME_PLUS,
        8 or 106 => EPermanentEventId.CRAYON,
        _ => -1,
    };

    /// <summary>The item of the first row of the item's time event; the id itself without one.</summary>
    public static int GetEventItemID(int inItemId)
    {
        int eventId = GetEventIdFromItemId(inItemId);
        var row = Statics.Instance.permanent_event.Find(r => r.event_id == eventId);
        return row == null ? inItemId : new ItemIdsData(row.item_ids).item_subId;
    }

    /// <summary>The item ids that a playing time event makes free now: the item and its unlimited form.</summary>
    public static bool MakesFree(int inItemId) => inItemId is (>= 5 and <= 8) or (>= 103 and <= 106) && IsPlayingEventWithItemId(inItemId);

    public static Dictionary<int, DateTime> GetEndDateTimes()
    {
        var all = Scheduler.GetEndDateTimes();
        foreach (var key in all.Keys.ToList())
            if (Array.IndexOf(s_allEventIds, key) < 0) all.Remove(key);
        return all;
    }

    /// <summary>The batch of settlements owed now: each playing item time whose unlimited item runs and that was not settled in today's window.</summary>
    public static JsonArray BuildUnlimitedRewardBatch()
    {
        var batch = new JsonArray();
        var teu = ReadTeu();
        var items = ServerModel.Instance.item_set;
        var unlimited = GameEventManager.Get<UnlimitedItemManager>();
        var now = TimeManager.localServerTime;
        foreach (var id in Scheduler.GetPlayingIds())
        {
            if (!Statics.Instance.permanent_event.TryGetValue(id, out var row) || row == null || Array.IndexOf(s_unlimitedEventIds, row.event_id) < 0) continue;
            var end = Scheduler.GetEndDateTime(row.event_id);
            if (end < now) continue;
            var last = teu.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var text) && DateTexts.TryRead(text, out var t) ? t : QELCommon.Time1970;
            if (DailyTimeChecker.CheckEnableDailyTime(row, last, now)) continue;
            var item = new ItemIdsData(row.item_ids);
            if (item.item_type != ItemIdsData.EItemType.ITEM || !unlimited.IsRunningWithItemIdsData(row.item_ids)) continue;
            double minutes = (end - now).TotalMinutes;
            if (items.TryGetValue(item.item_subId.ToString(CultureInfo.InvariantCulture), out var owned))
            {
                var expiry = QELCommon.ConvertToLocalTime(owned.ExpireAtDateTime);
                if (expiry > now) minutes += (expiry - now).TotalMinutes;
            }
            if (Server.Instance.screward_time_event_unlimited(null, id, (long)minutes, true) is { } b) batch.Add(b.PublishToJsonClass());
        }
        return batch;
    }

    private static Dictionary<string, string> ReadTeu()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = UserFlag.GetFlag(UserFlag.EFlagKey.TEU)?.value;
        if (QelGsExtension.IsNullOrEmpty(text)) return map;
        try
        {
            if (JsonNode.Parse(text!) is JsonObject o)
                foreach (var (k, v) in o)
                    if (v is JsonValue value && value.TryGetValue<string>(out var s)) map[k] = s;
        }
        catch (System.Text.Json.JsonException)
        {
            // An unreadable flag counts as never settled.
        }
        return map;
    }

    /// <summary>Settles the running unlimited items of the playing item times with the server; the callback hears whether a batch went.</summary>
    public static void ReceiveUnlimitedRewards(Action<bool>? inCallback = null)
    {
        var batch = BuildUnlimitedRewardBatch();
        if (batch.Count == 0)
        {
            inCallback?.Invoke(false);
            return;
        }
        SimpleLoading.Show();
        Server.Instance.batch(_ =>
        {
            SimpleLoading.Hide();
            inCallback?.Invoke(true);
        }, batch);
    }

    private static bool OceanShown => GameConfig.worldType == EWorldType.FOOD_OCEAN;

    public static void UpdateFloatingIcon()
    {
        if (GetTimeEventPlayingCount() == 0) return;
        var ui = MainUIController.Instance;
        if (Scheduler.IsPlayingEvent(EPermanentEventId.BERRY) && (OceanShown || IsRunningUnlimitedBerryEvent))
        {
            ui?.RemoveEvent(FloatingIconId);
            TryReservationBerryEvent();
            return;
        }
        ui?.AddEvent(FloatingIconId, () => PopupManager.Instance.Show<PopupTimePointEvent>(p => p.SetView()));
    }

    private static void TryReservationBerryEvent()
    {
        var ev = GameEventManager.Get<UnlimitedStrawBerryEventManager>();
        if (!ev.IsRunning || ev.EndAt.Local > Scheduler.GetEndDateTime(EPermanentEventId.BERRY) || ev.ObserverInt is not { } seconds) return;
        var s = S;
        s.unlimitedBerryTimeUpdater?.Dispose();
        s.unlimitedBerryTimeUpdater = seconds.Where(v => v < 1).Take(1).Subscribe(_ =>
        {
            S.unlimitedBerryTimeUpdater?.Dispose();
            S.unlimitedBerryTimeUpdater = null;
            UpdateFloatingIcon();
        });
    }

    public static void UpdateFinishPopup()
    {
        var s = S;
        if (!s.isOn || GetTimeEventPlayingCount() > 0) return;
        if (QelSceneManager.Instance?.CurrSceneType != ESceneType.MainScene) return;
        if ((OceanShown || IsRunningUnlimitedBerryEvent) && s.endedEventIds.Count == 1
            && Statics.Instance.permanent_event.TryGetValue(s.endedEventIds[0], out var row) && row?.event_id == EPermanentEventId.BERRY)
            return;
        s.endedEventIds.Clear();
        s.isOn = false;
        SimplePopup.Alert(ProjectExtension.Locale("POPUP_ALERT_TIMEEVENT_FINISH"));
    }
}
