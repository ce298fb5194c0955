using System.Globalization;
using R3;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Economy;

/// <summary>
/// The running unlimited items of the player's item set (101 strawberries, 102 hearts, 103 to 106 the unlimited
/// forms of the passive items 5 to 8): a status per item with its expiry and a countdown of whole seconds, ticked
/// once a second and refreshed by every reply that changes the item set.
/// </summary>
public sealed class UnlimitedItemManager : BaseGameEvent
{
    public sealed class UnlimitedItemStatus
    {
        public int id;
        public bool isRunning;
        public string? expireStr;
        public VeltisDateTime? expireDateTime;
        public readonly ReactiveProperty<int> remainSeconds = new(0);
        public ReadOnlyReactiveProperty<int> remainSecondsObservable => remainSeconds;
    }

    private readonly Dictionary<int, UnlimitedItemStatus> _items = new();
    // The running statuses in a list beside the map, so a tick walks them without an enumerator.
    private readonly List<UnlimitedItemStatus> _statuses = new();
    private IDisposable? _updater;
    private readonly Action<EEventListenerKey> _onDispatchItem;

    public UnlimitedItemManager() => _onDispatchItem = OnDispatchItem;

    public override int eventId => EEventId.UNLIMITED_ITEM;

    public override void Initialize()
    {
        base.Initialize();
        CheckAllUnlimitedItems();
        StartSubscribe();
        ServerModel.Instance.AddEventListener(EEventListenerKey.item_set, _onDispatchItem);
    }

    public override void Clear()
    {
        base.Clear();
        ServerModel.Instance.RemoveEventListener(EEventListenerKey.item_set, _onDispatchItem);
    }

    public override void Dispose()
    {
        base.Dispose();
        StopSubscribe();
        ServerModel.Instance.RemoveEventListener(EEventListenerKey.item_set, _onDispatchItem);
    }

    public bool IsRunning(int subId) => _items.TryGetValue(subId, out var s) && s.isRunning;

    public bool IsRunning(ItemIdsData item) => item.item_type == ItemIdsData.EItemType.ITEM && IsRunning(item.item_subId);

    public bool IsRunningWithItemIdsData(string? inItemText) => IsRunning(new ItemIdsData(inItemText));

    /// <summary>The unlimited form of a passive item (5 to 8 give 103 to 106); 0 for any other id.</summary>
    public static int GetUnlimitedId(int subId) => subId is >= 5 and <= 8 ? subId + 98 : 0;

    /// <summary>The passive item 5 to 8 of the unlimited kinds 103 to 106; any other id unchanged.</summary>
    public static int GetPassiveIdFromUnlimited(int subId) => subId is >= 103 and <= 106 ? subId - 98 : subId;

    public bool IsRunningBySubId(int passiveId) => passiveId is >= 5 and <= 8 && IsRunning(GetUnlimitedId(passiveId));

    /// <summary>The whole seconds left of the item; none without a status (readers test for none).</summary>
    public ReadOnlyReactiveProperty<int>? GetObservable(int subId) => _items.TryGetValue(subId, out var s) ? s.remainSecondsObservable : null;

    public VeltisDateTime GetEndAt(int subId) => _items.TryGetValue(subId, out var s) && s.expireDateTime != null ? s.expireDateTime : VeltisDateTime.Empty;

    public bool StartSubscribe()
    {
        if (_updater != null) return false;
        long tick = 0;
        _updater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ =>
        {
            // An error in a tick ends the ticker, as it would end the timer's subscription.
            try { Simulate(++tick); }
            catch (Exception e)
            {
                QelDebug.LogError($"[UnlimitedItemManager::Simulate] {e.GetType().Name}: {e.Message}");
                StopSubscribe();
            }
        });
        return true;
    }

    public void StopSubscribe()
    {
        _updater?.Dispose();
        _updater = null;
    }

    public void CheckAllUnlimitedItems()
    {
        foreach (var item in ServerModel.Instance.item_set.Values)
            if (item.IsUnlimitedItem) CheckUnlimitedItem(QelGsExtension.ToInt(item.item_id));
    }

    public void CheckUnlimitedItem(int subId)
    {
        if (!ServerModel.Instance.item_set.TryGetValue(subId.ToString(CultureInfo.InvariantCulture), out var record)) return;
        var expiry = QELCommon.Time1970;
        if (!string.IsNullOrEmpty(record.expire_at)) expiry = TimeManager.GetTimeFromUnixTimeStamp(QelGsExtension.ToDouble(record.expire_at), true);
        var now = TimeManager.serverTime;
        _items.TryGetValue(subId, out var status);
        if (now < expiry)
        {
            if (status != null)
            {
                status.expireStr = record.expire_at;
                status.isRunning = true;
                status.expireDateTime ??= new VeltisDateTime();
                status.expireDateTime.SetWithUnixTime(status.expireStr, true, QELCommon.timeZone, true);
                return;
            }
            status = new UnlimitedItemStatus { id = subId, isRunning = true, expireStr = record.expire_at, expireDateTime = new VeltisDateTime() };
            status.expireDateTime.SetWithUnixTime(status.expireStr, true, QELCommon.timeZone, true);
            status.remainSeconds.Value = (int)(expiry - now).TotalSeconds;
            _items[subId] = status;
            _statuses.Add(status);
        }
        else if (status != null) status.isRunning = false;
    }

    /// <summary>One tick: every running status counts its seconds (rounded up) and stops at 0.</summary>
    public void Simulate(long inTick)
    {
        var now = TimeManager.serverTime;
        for (int i = 0; i < _statuses.Count; i++)
        {
            var s = _statuses[i];
            if (!s.isRunning || s.expireDateTime == null) continue;
            int seconds = (int)Math.Ceiling((s.expireDateTime.UTC - now).TotalSeconds);
            s.isRunning = seconds > 0;
            s.remainSeconds.Value = seconds;
        }
    }

    public void OnDispatchItem(EEventListenerKey inKey)
    {
        if (inKey == EEventListenerKey.item_set) CheckAllUnlimitedItems();
    }
}

/// <summary>An event with a countdown to the end of its current row: the unlimited-stamina events and the rainbow time.</summary>
public abstract class UnlimitedEvent : EventBase
{
    private ReactiveProperty<int>? _reactivePropInt;
    private ReactiveProperty<TimeSpan>? _reactivePropTimeSpan;
    private IDisposable? _updaterInt, _updaterTimeSpan;
    private VeltisDateTime _endAt = new();

    public bool IsRunning => CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);
    public VeltisDateTime EndAt => _endAt;
    public ReadOnlyReactiveProperty<int>? ObserverInt => _reactivePropInt;
    public ReadOnlyReactiveProperty<TimeSpan>? ObserverTimeSpan => _reactivePropTimeSpan;

    public override void Initialize()
    {
        base.Initialize();
        if (gameEvent is not { } row) return;
        _endAt.SetLocal(TimeManager.GetParseDate(row.end_at), QELCommon.timeZone);
        _reactivePropInt = new ReactiveProperty<int>(0);
        _reactivePropTimeSpan = new ReactiveProperty<TimeSpan>(TimeSpan.Zero);
        UpdateSeconds();
        _updaterInt = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, e) => e.UpdateSeconds());
        _updaterTimeSpan = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, e) => e.UpdateTimeSpan());
    }

    private void UpdateSeconds()
    {
        if (_reactivePropInt == null) return;
        var now = TimeManager.serverTime;
        var end = _endAt.UTC;
        _reactivePropInt.Value = now < end ? (int)Math.Ceiling((end - now).TotalSeconds) : 0;
    }

    private void UpdateTimeSpan()
    {
        if (_reactivePropTimeSpan == null) return;
        var now = TimeManager.serverTime;
        var end = _endAt.UTC;
        _reactivePropTimeSpan.Value = now < end ? end - now : TimeSpan.Zero;
    }

    public IDisposable Subscribe(Observer<int> inObserver) => _reactivePropInt?.Subscribe(inObserver) ?? Disposable.Empty;

    public IDisposable Subscribe(Observer<TimeSpan> inObserver) => _reactivePropTimeSpan?.Subscribe(inObserver) ?? Disposable.Empty;

    public override void Clear()
    {
        _updaterInt?.Dispose();
        _updaterTimeSpan?.Dispose();
        _updaterInt = _updaterTimeSpan = null;
        _reactivePropInt?.Dispose();
        _reactivePropTimeSpan?.Dispose();
        _reactivePropInt = null;
        _reactivePropTimeSpan = null;
        base.Clear();
    }
}

/// <summary>An unlimited-stamina event: while its row runs, a stage start in its world costs no stamina for anybody.</summary>
public class UnlimitedEventManager : UnlimitedEvent
{
    public enum EventType
    {
        None = -1,
        UnlimitedBerry = 0,
        UnlimitedHeart = 1,
    }

    /// <summary>The current row's end (local server time); the smallest date-time without a row.</summary>
    public DateTime GetEndAt() => gameEvent is { } row ? TimeManager.GetParseDate(row.end_at) : DateTime.MinValue;

    public ReadOnlyReactiveProperty<int>? GetEventObserver() => ObserverInt;
}

public sealed class UnlimitedHeartEventManager : UnlimitedEventManager
{
    public override int eventId => EEventId.UNLIMITED_HEART;
}

public sealed class UnlimitedStrawBerryEventManager : UnlimitedEventManager
{
    public override int eventId => EEventId.UNLIMITED_BERRY;
}

/// <summary>The two unlimited-stamina periods of a world as the gate and the readers ask them.</summary>
public static class UnlimitedStaminaPeriods
{
    public static UnlimitedEventManager? EventOf(EWorldType world) => world switch
    {
        EWorldType.FOOD_OCEAN => GameEventManager.Get<UnlimitedHeartEventManager>(),
        EWorldType.FOOD_TREE => GameEventManager.Get<UnlimitedStrawBerryEventManager>(),
        _ => null,
    };

    /// <summary>The item whose period makes the world's stamina free: 102 in the ocean, 101 in the tree world.</summary>
    public static int ItemOf(EWorldType world) => world switch
    {
        EWorldType.FOOD_OCEAN => (int)ItemIdsData.ESubItemType.ITEM_INFINITE_HEART,
        EWorldType.FOOD_TREE => (int)ItemIdsData.ESubItemType.ITEM_INFINITE_STRAWBERRY,
        _ => 0,
    };

    public static bool EventRunning(EWorldType world) => EventOf(world)?.IsRunning == true;

    public static bool ItemRunning(EWorldType world) => ItemOf(world) != 0 && GameEventManager.Get<UnlimitedItemManager>().IsRunning(ItemOf(world));

    /// <summary>A start in the world costs no stamina: its event or its item runs.</summary>
    public static bool IsFree(EWorldType world) => EventRunning(world) || ItemRunning(world);
}
