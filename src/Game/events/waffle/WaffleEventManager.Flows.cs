using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Waffle;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Events.Waffle;

using Server = TwinTiles.Server.Server;
using EState = Data.Statics.GameEvent.EState;

// The shop's actions (cook, serve, adverts, the join) and the contest's popups.
public partial class WaffleEventManager
{
    /// <summary>Tops one plain waffle; the callback tells whether the server took it (always true before joining).</summary>
    public void MakeWaffle(int waffleType, Action<bool>? callback)
    {
        SimpleLoading.Show(false);
        switch (CurPlayType)
        {
            case EPlayType.Mission:
                _missionInfo?.MakeWaffle(waffleType);
                UpdateMissionInfo(() =>
                {
                    SimpleLoading.Hide(false);
                    callback?.Invoke(true);
                });
                return;
            case EPlayType.Event:
                Server.Instance.waffle_cook(ok =>
                {
                    SimpleLoading.Hide(false);
                    callback?.Invoke(ok);
                }, GetEventSeason(), waffleType);
                return;
            default:
                SimpleLoading.Hide(false);
                callback?.Invoke(false);
                return;
        }
    }

    /// <summary>{"type":"count"} per order of the customer, as the serve call sends it.</summary>
    public static string WaffleTypes(WaffleCustomer customer)
    {
        var json = new JsonObject();
        foreach (var order in customer.orderList)
            json[order.waffleType.ToString(CultureInfo.InvariantCulture)] = order.targetCount.ToString(CultureInfo.InvariantCulture);
        return json.ToJsonString();
    }

    /// <summary>
    /// Serves a seated customer: it leaves the shop at once. Joined: one batch of serve, group and the shop's save; a
    /// refused serve puts the customer back in its seat. Before joining the mission record serves it, and the serve
    /// that reaches the join count joins.
    /// </summary>
    public void ServeCustomer(WaffleCustomer customer, Action? callback)
    {
        _eventInfo?.Serve(customer.seatNumber);
        switch (CurPlayType)
        {
            case EPlayType.Event:
                var batch = new JsonArray();
                long season = GetEventSeason();
                Add(batch, Server.Instance.waffle_serve(null, season, WaffleTypes(customer), customer.ServeScore,
                    "2:0:" + customer.ServeCoin.ToString(CultureInfo.InvariantCulture), true));
                Add(batch, Server.Instance.waffle_group(null, season, true));
                GetUpdateBatch(batch);
                SimpleLoading.Show(false);
                Server.Instance.batch(ok =>
                {
                    SimpleLoading.Hide(false);
                    if (ok) SortGroupUserInfoList();
                    // The server refused it: nothing was paid, so the customer sits again and waits.
                    else _eventInfo?.Restore(customer);
                    callback?.Invoke();
                }, batch);
                return;
            case EPlayType.Mission:
                if (_missionInfo == null) LoadMissionInfo();
                _missionInfo!.ServeWaffle(customer);
                if (_missionInfo.servedCount < EventConfig.JoinServeCount) UpdateMissionInfo(callback);
                else RequestJoin(callback);
                return;
            default:
                callback?.Invoke();
                return;
        }
    }

    /// <summary>
    /// The advert's toppings (or plain waffles for type 4): to the server when joined, else to the mission record.
    /// The callback gets what the record then holds more than before: the server's record once joined, the
    /// mission's before, so a refused grant names nothing.
    /// </summary>
    public void ClameIngredientByAd(int waffleType, Action<int>? callback)
    {
        int count = GetAdRewardCount(waffleType);
        int before = GetIngridientCount(waffleType);
        void Done() => callback?.Invoke(Math.Max(0, GetIngridientCount(waffleType) - before));
        switch (CurPlayType)
        {
            case EPlayType.Event:
                var info = new JsonObject { [GetEventParams(waffleType)] = count.ToString(CultureInfo.InvariantCulture) }.ToJsonString();
                Server.Instance.waffle_set_user(_ => Done(), GetEventSeason(), info);
                return;
            case EPlayType.Mission:
                _missionInfo?.AddMaterial(waffleType, count);
                UpdateMissionInfo(Done);
                return;
            default:
                Done();
                return;
        }
    }

    /// <summary>The toast that names an advert's gain: "You got Cream topping x2!".</summary>
    public static string AdGainText(int waffleType, int count) =>
        ProjectExtension.Locale("GET_ITEM", ProjectExtension.Locale("VIVOZ_WAFFLE_INGREDIENT_" + waffleType.ToString(CultureInfo.InvariantCulture)), count);

    public void AddCustomerByAd(Action? callback)
    {
        if (_eventInfo == null) callback?.Invoke();
        else _eventInfo.AddCustomerByAd(callback);
    }

    // ---- the join

    /// <summary>
    /// Joins with the mission's stock in one batch (join, stock, group, the shop's save). Only a join the server took
    /// shows the join reward; a refused one keeps the player on the mission with its record saved, so the next serve tries again.
    /// </summary>
    public async void RequestJoin(Action? callback)
    {
        bool joined = await AsyncJoinWithMission();
        callback?.Invoke();
        if (!joined) return;
        if (EventConfig.EnableJoinReward && joinReward?.item_ids is { } ids && ids.Split(',').FirstOrDefault() is { Length: > 0 } first)
            Lobby.Start.LobbyPopups.Show<SimplePopupReward>(p => p.SetInfo(new ItemIdsData(first), ""), CheckBoostingPopup);
    }

    private async Task<bool> AsyncJoinWithMission()
    {
        if (gameEvent == null)
        {
            QelDebug.LogError("[" + GetType().Name + "] [AsyncRequestJoin()] the gameEvent is null.");
            return false;
        }
        long season = GetEventSeason();
        var mission = _missionInfo ?? new WaffleMissionInfo(GetEventSeason());
        var batch = new JsonArray();
        Add(batch, Server.Instance.waffle_join(null, season, true));
        Add(batch, Server.Instance.waffle_set_user(null, season, mission.ToEventJson(), true));
        Add(batch, Server.Instance.waffle_group(null, season, true));
        GetUpdateBatch(batch);
        SimpleLoading.Show(false);
        bool ok;
        try
        {
            ok = await SendBatch(batch) && !IsNotJoinedUser();
            SetLastUpdated();
            SortGroupUserInfoList();
            if (ok && !GetPrivacy()) await AwaitCall(cb => UpdatePrivacy(s => cb(s), true));
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
        if (!ok)
        {
            QelDebug.LogWarning("[WaffleEventManager::RequestJoin] the join was refused; the mission stays and its record is saved");
            var saved = new TaskCompletionSource();
            UpdateMissionInfo(() => saved.TrySetResult());
            await saved.Task;
        }
        return ok;
    }

    // ---- popups

    public bool CheckTutorialPlayed(Action? nextCallback)
    {
        if (IsTutorialPlayed())
        {
            nextCallback?.Invoke();
            return true;
        }
        if (!Lobby.Start.LobbyPopups.Open(nameof(PopupVivozWaffleEventTutorial), Array.Empty<object?>(), () => nextCallback?.Invoke()))
            nextCallback?.Invoke();
        return false;
    }

    public void CheckEventStartPopup(Action? nextCallback) => CheckTutorialPlayed(() => ShowEventPopup(() => nextCallback?.Invoke()));

    /// <summary>Marks the main popup shown today and opens the shop (after loading its state before joining); next when it closes.</summary>
    public virtual void ShowEventPopup(Action next)
    {
        SetFlag(MAIN_KEY, true);
        void Open()
        {
            if (!Lobby.Start.LobbyPopups.Open(nameof(PopupVivozWaffleEvent), Array.Empty<object?>(), next)) next();
        }
        if (CurPlayType == EPlayType.Mission) LoadEventInfo(Open);
        else Open();
    }

    /// <summary>Marks the boost shown for the season and opens its notice; next when it closes.</summary>
    public virtual void ShowBoostingPopup(Action next)
    {
        SetFlag(BOOST_EVENT, false);
        if (!Lobby.Start.LobbyPopups.Open(nameof(PopupVivozWaffleEventBoosting), Array.Empty<object?>(), next)) next();
    }

    public void CheckBoostingPopup()
    {
        if (state == EState.PLAYING && !HasFlag(BOOST_EVENT, false)) ShowBoostingPopup(() => { });
    }

    protected override void OnTouchBanner()
    {
        if (!CheckTargetWorld() && CheckEventRunning(EState.ENTRY, EState.REWARD))
        {
            ShowSwtichWorldMessage();
            return;
        }
        if (CheckEventPeriod())
        {
            CheckEventStartPopup(null);
            return;
        }
        if (state != EState.REWARD || IsNotJoinedUser() || IsDoneRewardProccess())
        {
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")), _ => Banners?.RemoveEvent(eventId));
            Clear();
            return;
        }
        SortGroupUserInfoList();
        PopupManager.Instance.Show<PopupVivozWaffleEventResult>(p => p.SetInfo(null));
    }

    public void TouchBanner() => OnTouchBanner();

    /// <summary>The rank's reward: the first reward row of that rank; none when the rank has none.</summary>
    public EventReward? RewardOf(int rank) => rank < 1 ? null : rewardList?.FirstOrDefault(r => r.rank == rank);
}
