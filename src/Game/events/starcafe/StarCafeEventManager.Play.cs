using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Server;

namespace TwinTiles.Events.Starcafe;

using Server = TwinTiles.Server.Server;
using Placement = AdvertiseController.AD_Placement;

// The rules of play: tokens of a stage, the streak put aside at a start, orders by tokens, peri or an advert,
// the client's draw of mission orders, and the contest's rewarded adverts.
public partial class StarCafeEventManager
{
    private bool InMission => CurPlayType == EPlayType.Mission;

    /// <summary>The record the stage rules count on: the mission record before joining, else the event record; none before the sync made one.</summary>
    private (int play, int streak)? ActiveCounters =>
        InMission ? UserMissionInfo is { } m ? (m.PlayCountCurStage, m.ContinuousClearCount) : null
        : UserEventInfo is { } e ? (e.PlayCountCurStage, e.ContinuousClearCount) : null;

    private void SetCounters(int play, int streak)
    {
        if (InMission && UserMissionInfo is { } m) (m.PlayCountCurStage, m.ContinuousClearCount) = (play, streak);
        else if (!InMission && UserEventInfo is { } e) (e.PlayCountCurStage, e.ContinuousClearCount) = (play, streak);
    }

    private void AppendRecord(JsonArray batch)
    {
        var (key, value) = InMission ? (UserFlag.EFlagKey.STARCAFE_MISSION, UserMissionInfo?.ToJson()) : (UserFlag.EFlagKey.STARCAFE_EVENT, UserEventInfo?.ToJson());
        if (value != null) SimpleBatch.Add(batch, Server.Instance.userflag_update(null, key.ToString(), value, true));
    }

    /// <summary>
    /// A start of the player's top stage: the streak is put aside and stored as 0 until the play's end, the start is
    /// counted, and the record goes into the start batch. Without a record yet the star cafe stays out of the batch.
    /// </summary>
    public void CheckStageStart(JsonArray inBatch)
    {
        if (ActiveCounters is not { } c) return;
        _tmpContinuousClearCnt = c.streak;
        SetCounters(c.play + 1, 0);
        AppendRecord(inBatch);
    }

    /// <summary>The streak a start put aside.</summary>
    public int PrevClearStreak => _tmpContinuousClearCnt;

    /// <summary>The tokens of a clear: the sheet's replay tokens for another stage; fewer after earlier starts; more with the streak at a first start.</summary>
    public int GetAddedTokenCount(bool clearedTopStage)
    {
        // At least one: the server pays a clear one token or more.
        if (!clearedTopStage) return Math.Max(1, Config.TokenGetReclear);
        var c = Config;
        int p = Math.Max(0, (ActiveCounters?.play ?? 0) - 1);
        if (p > 0) return Math.Max(c.TokenGetDefault - p * c.TokenSub, c.TokenGetMin);
        return Math.Min(c.TokenGetDefault + _tmpContinuousClearCnt * c.TokenAdded, c.TokenGetMax);
    }

    /// <summary>What a clear at the next start would give after this play fails.</summary>
    public int GetFailedTokenCount()
    {
        var c = Config;
        return Math.Max(c.TokenGetDefault - (ActiveCounters?.play ?? 0) * c.TokenSub, c.TokenGetMin);
    }

    /// <summary>A clear: a first-start clear of the top stage puts the streak back plus one; the tokens are added (mission) or sent (event).</summary>
    public void CheckClearProcess(JsonArray batch, bool clearedTopStage, int tokens)
    {
        if (ActiveCounters is not { } c) return;
        if (clearedTopStage) SetCounters(0, c.play <= 1 ? _tmpContinuousClearCnt + 1 : c.streak);
        if (InMission)
        {
            UserMissionInfo!.Token += tokens;
            AppendRecord(batch);
            return;
        }
        if (clearedTopStage) AppendRecord(batch);
        SimpleBatch.Add(batch, Server.Instance.starcafe_token(null, GetEventSeason(), tokens, true));
    }

    /// <summary>A failure of the top stage: the streak ends; the counted start stays.</summary>
    public void CheckFailProcess(JsonArray batch)
    {
        if (ActiveCounters is not { } c) return;
        SetCounters(c.play, 0);
        AppendRecord(batch);
    }

    // The end-of-stage batch asks the registry's manager of the moment, never one a return to the title disposed.
    private sealed class StageEnd : StageEndEvents.IUpdater
    {
        public static readonly StageEnd Instance = new();
        public void Append(StageEndContext context, JsonArray batch) => GameEventManager.Get<StarCafeEventManager>().AppendStageEnd(context, batch);
    }

    public void AppendStageEnd(StageEndContext context, JsonArray batch)
    {
        if (!CheckEventPeriod() || !CheckTargetWorld() || ActiveCounters == null) return;
        if (context.Result == EGameResult.Success)
        {
            int tokens = GetAddedTokenCount(context.TopClear);
            context.PlayData.starCafeTokenCount = tokens;
            CheckClearProcess(batch, context.TopClear, tokens);
        }
        else if (context.Result is EGameResult.Fail or EGameResult.Retry or EGameResult.Exit && context.IsUserCurStage)
            CheckFailProcess(batch);
    }

    // ---- orders

    /// <summary>An order of the type: by peri, else by an advert watched before, else by tokens; the callback tells whether it was served.</summary>
    public void TryOrderMenu(Action<bool> inCallback, int type, bool byPeri, bool byAd)
    {
        bool mission = InMission;
        if (byPeri || byAd)
        {
            if (mission)
            {
                SimplePopup.Alert(ProjectExtension.Locale("E_NOT_FOUND"), null, () => inCallback(false));
                return;
            }
            if (byAd)
            {
                OrderEventMenu(inCallback, type, false, true);
                return;
            }
            if (QelGsExtension.ToInt(Model.veltis_user_attr.cash) >= Config.PriceTypePeri(type))
            {
                OrderEventMenu(inCallback, type, true, false);
                return;
            }
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_BUY_ITEM_CASH_LACK"), null, ok =>
            {
                inCallback(false);
                if (ok) PopupManager.Instance.Show<PopupCashShop>(s => s.SetInfo(PopupCashShop.TabType.PERI));
            }));
            return;
        }
        if (mission && UserMissionInfo == null)
        {
            QelDebug.LogError("[StarCafeEventManager::TryOrderMenu] no mission record yet");
            inCallback(false);
            return;
        }
        int held = mission ? UserMissionInfo!.Token : Model.cafe_user_info.token;
        if (held < Config.PriceTypeToken(type))
        {
            SimplePopup.Alert(Locale("POPUP_STARCAFE_LACK_TOKEN"), null, () => inCallback(false));
            return;
        }
        if (mission) OrderMissionMenu(inCallback, type, false, false);
        else OrderEventMenu(inCallback, type, false, false);
    }

    /// <summary>One batch of the order and the group, sent as an object of fresh keys; the server draws the menu.</summary>
    private void OrderEventMenu(Action<bool> inCallback, int type, bool cash, bool ad)
    {
        int season = GetEventSeason();
        var list = new JsonObject();
        foreach (var item in new[] { Server.Instance.starcafe_order(null, season, type, cash, ad, true), Server.Instance.starcafe_group(null, season, true) })
            if (item != null) list[Guid.NewGuid().ToString()] = item.PublishToJsonClass();
        SimpleLoading.Show(true);
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide(false);
            if (ok)
            {
                SetLastUpdated();
                SortGroupUserInfoList();
            }
            inCallback(ok);
        }, list);
    }

    /// <summary>A mission order, drawn here; a refused flag write puts the record back as it was.</summary>
    private void OrderMissionMenu(Action<bool> inCallback, int type, bool cash, bool ad)
    {
        var record = UserMissionInfo;
        if (cash || ad || record == null)
        {
            inCallback(false);
            return;
        }
        var menu = GetMenu(type);
        if (menu == null)
        {
            QelDebug.LogError(string.Format("[StarCafeEventManager::OrderMissionMenu] no menu of type {0}", type));
            inCallback(false);
            return;
        }
        var before = record.ToJson();
        record.OrderMenu(menu);
        SimpleLoading.Show(true);
        Server.Instance.userflag_update(ok =>
        {
            SimpleLoading.Hide(false);
            if (!ok) Restore(record, before);
            inCallback(ok);
        }, UserFlag.EFlagKey.STARCAFE_MISSION.ToString(), record.ToJson());
    }

    private static void Restore(StarCafeMissionInfo record, string json)
    {
        var saved = new StarCafeMissionInfo();
        QelGsExtension.DecodeTo(System.Text.Json.Nodes.JsonNode.Parse(json) as JsonObject, ref saved);
        (record.Coin, record.Token, record.Stamp, record.OrderRecord, record.LastOrderedMenuId) = (saved.Coin, saved.Token, saved.Stamp, saved.OrderRecord, 0);
        record.SetOrderList();
    }

    /// <summary>A menu of the type by weight (heaviest first, ties in sheet order); none when the type has no menu.</summary>
    public static StarcafeMenu? GetMenu(int type)
    {
        var rows = Statics.Instance.starcafe_menu.data.Where(m => m != null && m.type == type).OrderByDescending(m => m.weight).ToList();
        if (rows.Count == 0) return null;
        int total = rows.Sum(m => m.weight);
        int r = total <= 0 ? 1 : EngineRandom.Range(1, total + 1);
        int sum = 0;
        foreach (var row in rows)
        {
            sum += row.weight;
            if (sum >= r) return row;
        }
        return rows[^1];
    }

    /// <summary>A mission player's size-up: a drawn size-up reward's coins added to the record, which is stored at once.</summary>
    public int ApplyMissionSizeUp()
    {
        if (UserMissionInfo is not { } record) return 0;
        int coins = Statics.Instance.starcafe_rewards.PickSizeUpReward()?.RewardAmount ?? 0;
        record.Coin += coins;
        Server.Instance.userflag_update(null, UserFlag.EFlagKey.STARCAFE_MISSION.ToString(), record.ToJson());
        return coins;
    }

    /// <summary>Today's reward: the daily-menu row of today's day of the week (0 Sunday); none when the sheet has no row for it.</summary>
    public ItemIdsData? GetDailyMenuReward()
    {
        int day = (int)Model.localServerTime.DayOfWeek;
        var row = Statics.Instance.starcafe_rewards.data.FirstOrDefault(r => r != null && r.type == (int)StarCafeEvent.ERewardType.DailyMission && r.day == day);
        return row == null ? null : new ItemIdsData(row.reward);
    }

    // ---- the contest's rewarded adverts

    /// <summary>Plays the placement's rewarded video; a completed size-up refreshes the group first; then the callback with whether it completed.</summary>
    public async void PlayRewardAd(Action<bool>? inCallback, Placement placement)
    {
        bool done = false, success = false;
        AdvertiseController.PlayRewardVideo(placement,
            (complete, _) =>
            {
                if (!complete)
                {
                    Lobby.Start.LobbyPopups.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty), () => done = true);
                    return;
                }
                success = true;
                if (placement == Placement.STARCAFE_SIZE_UP) Server.Instance.batch(_ => done = true, GroupBatch());
                else done = true;
            },
            () => SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"), null, () => done = true),
            () => done = true);
        await WaitFor(() => done);
        SimpleLoading.Hide(false);
        if (success && placement == Placement.STARCAFE_SIZE_UP)
        {
            SetLastUpdated();
            SortGroupUserInfoList();
        }
        inCallback?.Invoke(success);
    }
}
