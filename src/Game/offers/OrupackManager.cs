using System.Globalization;
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Offers;

/// <summary>The records of the relay offer: one level's row and pack, and the player's progress.</summary>
public static class OrupackOffer
{
    /// <summary>One level: its row and the market's pack of the row's standard id.</summary>
    public sealed class OrupackOfferData
    {
        public OrupackConfig? Config;
        public Payment? Payment;

        public OrupackOfferData(OrupackConfig? inConfig)
        {
            Config = inConfig;
            if (inConfig != null) Payment = PaymentManager.GetPaymentByStandardId(inConfig.standard_id);
        }

        public bool IsValid => Config != null && Payment != null;
    }

    /// <summary>The stored progress (season, stages counted, state) and the level derived from the purchases.</summary>
    public sealed class OrupackUserData
    {
        public int Season;
        public int ClearedStageCnt;
        public OrupackManager.EState State = OrupackManager.EState.OFFER;
        public int Level = 1;
        public OrupackOfferData? CurOffer;
        public OrupackOfferData? NextOffer;
        public OrupackUserInfo? Info;

        public OrupackUserData(int inSeason) => Season = inSeason;

        /// <summary>From the flag's object; a value that is not an object gives season 0, count 0, OFFER.</summary>
        public OrupackUserData(JsonObject? inJson)
        {
            Season = OfferJson.Int(inJson, OrupackManager.UF_KEY_SEASON);
            ClearedStageCnt = OfferJson.Int(inJson, OrupackManager.UF_CLEARED_STAGE_CNT);
            int state = OfferJson.Int(inJson, OrupackManager.UF_KEY_STATE);
            State = Enum.IsDefined(typeof(OrupackManager.EState), state) ? (OrupackManager.EState)state : OrupackManager.EState.OFFER;
        }

        public string ToJsonText() => OfferJson.Write(new JsonObject
        {
            [OrupackManager.UF_KEY_SEASON] = N(Season),
            [OrupackManager.UF_CLEARED_STAGE_CNT] = N(ClearedStageCnt),
            [OrupackManager.UF_KEY_STATE] = N((int)State),
        });

        private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The relay pack (event 18): one pack per level; buying it starts the level's mission (new top stages cleared in a
/// world within a time); a met mission pays its reward and offers the next level. The progress lives in the user
/// flag OQ_OFFER, the bought levels in the server's orupack_user_info_set.
/// </summary>
public sealed class OrupackManager : EventBase, StageEndEvents.IUpdater
{
    public const int EventId = 18;
    public const string UF_KEY_SEASON = "en";
    public const string UF_KEY_STATE = "state";
    public const string UF_CLEARED_STAGE_CNT = "cleared";
    public const string SAW_OFFER_POPUP = "SAW_OFFER";
    public const string SAW_MISSION_POPUP = "SAW_MISSION";
    public const UserFlag.EFlagKey UserFlagKey = UserFlag.EFlagKey.OQ_OFFER;

    public enum EState
    {
        OFFER = 0,
        MISSION = 1,
        END = 2,
    }

    public OrupackOffer.OrupackUserData? UserData { get; set; }
    private readonly List<OrupackOffer.OrupackOfferData> _offerList = new();
    private IDisposable? _eventTimer;
    private bool _updateSlideUIAdded;

    public override int eventId => EventId;

    public IReadOnlyList<OrupackOffer.OrupackOfferData> OfferList => _offerList;
    public bool HasTimer => _eventTimer != null;

    public override void Initialize()
    {
        base.Initialize();
        _offerList.Clear();
        foreach (var row in Statics.Instance.orupack_config.data.Where(r => r != null).OrderBy(r => r.id))
            _offerList.Add(new OrupackOffer.OrupackOfferData(row));
        StageEndEvents.Register(StageEndEvents.Order.OrupackOffer, this);
    }

    /// <summary>The season of the first game_event row of event 18 in the sheet; 0 without one.</summary>
    public static int GetEventSeasonFromStatic() => Statics.Instance.game_event.data.FirstOrDefault(r => r != null && r.event_id == EventId)?.season ?? 0;

    public int GetMaxOfferLevel() => _offerList.Count;

    private bool EventRuns => CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);

    public DateTime EndDate
    {
        get
        {
            if (UserData is { State: EState.MISSION } d)
                return (d.Info?.MissionStartDate ?? QELCommon.Time1970).AddMinutes(d.CurOffer?.Config?.limit_time_min ?? 0);
            return gameEvent?.EndAt ?? QELCommon.Time1970;
        }
    }

    public TimeSpan RemainTime => EndDate - TimeManager.localServerTime;

    private static bool InMainScene => QelSceneManager.Instance?.CurrSceneType == ESceneType.MainScene;

    // ---- loading and deriving

    public async void UpdateState(Action? inCallback)
    {
        try
        {
            await TryInitUserData();
        }
        catch (Exception e)
        {
            QelDebug.LogError("[OrupackManager::UpdateState] the load failed: " + e.Message);
        }
        UpdateIsInited();
        UpdateSlideUI();
        TryInitTimer();
        inCallback?.Invoke();
    }

    private async Task TryInitUserData()
    {
        if (UserData != null) return;
        int season = GetEventSeasonFromStatic();
        if (UserFlag.GetFlag(UserFlagKey) is { } flag)
        {
            UserData = new OrupackOffer.OrupackUserData(OfferJson.ParseObject(flag.value));
            UpdateUserData();
            if (UserData.Season != season)
            {
                UserData = new OrupackOffer.OrupackUserData(season);
                UpdateUserData();
                await UpdateUserFlag(true, null);
            }
            else if (RepairBoughtLevel() || CheckMissionTimeOver())
            {
                if (CheckMissionTimeOver()) UserData.State = EState.END;
                await UpdateUserFlag(true, null);
            }
            return;
        }
        UserData = new OrupackOffer.OrupackUserData(season);
        UpdateUserData();
        if (EventRuns) await UpdateUserFlag(true, null);
    }

    /// <summary>
    /// A bought level whose progress write was lost reads as OFFER of the next level; its purchase record, not yet
    /// rewarded, says its mission runs: the flag is put back to that mission.
    /// </summary>
    private bool RepairBoughtLevel()
    {
        var d = UserData!;
        int bought = ServerModel.Instance.orupack_user_info_set.Count;
        if (d.State != EState.OFFER || bought < 1) return false;
        var level = _offerList.FirstOrDefault(o => o.Config?.id == Math.Min(bought, GetMaxOfferLevel()));
        if (level?.Config == null || !ServerModel.Instance.orupack_user_info_set.TryGetValue(Key(level.Config.standard_id), out var info)
            || info == null || !QelGsExtension.IsNullOrEmpty(info.rewarded))
            return false;
        QelDebug.LogWarning("[OrupackManager::RepairBoughtLevel] level " + level.Config.id + " was bought but stored as offered; its mission goes on");
        d.State = EState.MISSION;
        UpdateUserData();
        return true;
    }

    private static string Key(int standardId) => standardId.ToString(CultureInfo.InvariantCulture);

    public bool CheckMissionTimeOver() =>
        UserData is { State: EState.MISSION } d && d.Season == GetEventSeasonFromStatic() && EndDate <= TimeManager.localServerTime && !CheckMissionAccomplishment();

    public bool CheckMissionAccomplishment() =>
        UserData is { State: EState.MISSION } d && d.Season == GetEventSeasonFromStatic() && d.CurOffer?.Config is { } c && d.ClearedStageCnt >= c.clear_cnt;

    /// <summary>The level from the bought count, the current and next level and the purchase record of the current one.</summary>
    public void UpdateUserData()
    {
        if (UserData is not { } d) return;
        var set = ServerModel.Instance.orupack_user_info_set;
        int max = Math.Max(1, GetMaxOfferLevel());
        int bought = set.Count;
        d.Level = Math.Clamp(d.State == EState.MISSION ? bought : bought + 1, 1, max);
        int i = _offerList.FindIndex(o => o.Config?.id == d.Level);
        d.CurOffer = i >= 0 ? _offerList[i] : null;
        d.NextOffer = i >= 0 && i + 1 < _offerList.Count ? _offerList[i + 1] : null;
        d.Info = d.CurOffer?.Payment != null && set.TryGetValue(Key(d.CurOffer.Payment.standard_id), out var info) ? info : null;
    }

    /// <summary>Running (or a mission outliving the event), not ended, with every level sellable.</summary>
    public override bool Init()
    {
        if (UserData is not { } d || d.State == EState.END) return false;
        return base.Init() || d.State == EState.MISSION;
    }

    public void UpdateIsInited() => isInited = Init() && _offerList.Count > 0 && _offerList.All(o => o.IsValid);

    // ---- lobby entry and timer

    public void UpdateSlideUI()
    {
        if (isInited) MainUIController.Instance?.AddEvent(EventId, OnTouchBanner);
        else MainUIController.Instance?.RemoveEvent(EventId);
    }

    private void TryInitTimer()
    {
        if (!_updateSlideUIAdded)
        {
            _updateSlideUIAdded = true;
            OnStateUpdated += UpdateEventState;
        }
        if (!isInited || _eventTimer != null) return;
        _eventTimer = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, m) => m.UpdateRemainTime());
        UpdateRemainTime();
    }

    private void UpdateEventState(GameEvent.EState inState)
    {
        if (!InMainScene || !EventRuns) return;
        UpdateIsInited();
        UpdateSlideUI();
        TryInitTimer();
    }

    /// <summary>The end check: the time is up (a met mission stays claimable past its deadline).</summary>
    public void UpdateRemainTime()
    {
        if (UserData == null || (int)Math.Floor(RemainTime.TotalSeconds) > 0) return;
        if (CheckMissionAccomplishment()) return;
        EndEvent(true, null);
    }

    // ---- the start popups and the banner

    private bool _claiming;
    // A popup on its way (loaded in the background); a few seconds at most, should popups be switched off meanwhile.
    private float _openingUntil;
    private SimplePopupReward? _rewardPopup;

    /// <summary>
    /// A relay popup is open or on its way, or a reward claim runs: a banner touch during a lobby entry and the
    /// entry's start popups would otherwise claim twice or stack a level's popups over its reward. Read from what
    /// is on screen, so a continuation another feature drops cannot hold the relay shut.
    /// </summary>
    public bool IsPopupFlowRunning
    {
        get
        {
            var popups = PopupManager.Instance;
            return _claiming || Time.realtimeSinceStartup < _openingUntil || _rewardPopup is { isClosed: false } r && r.IsAlive()
                || popups.GetPopup<PopupOrupackOffer>() is { isClosed: false } || popups.GetPopup<PopupOrupackMission>() is { isClosed: false };
        }
    }

    public void TryOpenPopup(Action? inCallback)
    {
        if (isInited && !IsPopupFlowRunning) ShowPopup(false, inCallback);
        else inCallback?.Invoke();
    }

    public void OnTouchBanner()
    {
        if (!IsPopupFlowRunning) ShowPopup(true, null);
    }

    private void Open<T>(Action<T> setInfo) where T : QelPopup
    {
        _openingUntil = Time.realtimeSinceStartup + 5f;
        PopupManager.Instance.Show<T>(p =>
        {
            _openingUntil = 0f;
            setInfo(p);
        });
    }

    public void ShowPopup(bool forceOpen, Action? inCallback)
    {
        var once = inCallback == null ? null : LobbyPopupsOnce(inCallback);
        if (!isInited || UserData is not { } d)
        {
            once?.Invoke();
            return;
        }
        switch (d.State)
        {
            case EState.END:
                EndEvent(false, once);
                return;
            case EState.MISSION:
                if (CheckMissionAccomplishment()) GetMissionReward(once);
                else if (forceOpen || !HasFlag(SAW_MISSION_POPUP + "_" + d.Level, true))
                    Open<PopupOrupackMission>(p => p.SetInfo(d.Level, once));
                else once?.Invoke();
                return;
            default:
                if (forceOpen || !HasFlag(SAW_OFFER_POPUP + "_" + d.Level, true))
                    Open<PopupOrupackOffer>(p => p.SetInfo(d.Level, once));
                else once?.Invoke();
                return;
        }
    }

    private static Action LobbyPopupsOnce(Action next) => Lobby.Start.LobbyPopups.RunOnce(next);

    // ---- play

    void StageEndEvents.IUpdater.Append(StageEndContext context, JsonArray batch)
    {
        if (context.Result == Play.EGameResult.Success && context.TopClear) AddMissionCount(batch);
    }

    public void AddMissionCount(JsonArray inBatch)
    {
        if (!isInited || UserData is not { State: EState.MISSION } d || d.CurOffer?.Config is not { } c) return;
        if (c.target_world != (int)EWorldType.ALL && c.target_world != (int)GameConfig.worldType) return;
        d.ClearedStageCnt++;
        if (Server.Server.Instance.userflag_update(null, UserFlagKey.ToString(), d.ToJsonText(), true) is { } item) inBatch.Add(item.PublishToJsonClass());
    }

    // ---- purchase, reward and end

    public void ProcessPurchase(Action<bool>? inCallback)
    {
        if (UserData is not { } d)
        {
            inCallback?.Invoke(false);
            return;
        }
        d.State = EState.MISSION;
        d.ClearedStageCnt = 0;
        UpdateUserData();
        _ = UpdateUserFlag(true, inCallback);
    }

    public void GetMissionReward(Action? inCallback)
    {
        if (UserData is not { CurOffer.Config: { } config } d)
        {
            inCallback?.Invoke();
            return;
        }
        bool end = d.NextOffer == null || !EventRuns;
        var copy = new OrupackOffer.OrupackUserData(d.Season) { State = end ? EState.END : EState.OFFER, ClearedStageCnt = 0 };
        var batch = new JsonArray();
        int season = GetEventSeasonFromStatic();
        if (Server.Server.Instance.relayorupack_reward(null, season, config.id, true) is { } reward) batch.Add(reward.PublishToJsonClass());
        if (Server.Server.Instance.userflag_update(null, UserFlagKey.ToString(), copy.ToJsonText(), true) is { } flag) batch.Add(flag.PublishToJsonClass());
        int level = d.Level;
        SimpleLoading.Show(true);
        _claiming = true;
        Server.Server.Instance.batch(ok =>
        {
            _claiming = false;
            SimpleLoading.Hide(false);
            if (!ok)
            {
                // Nothing moves on: the mission stays met and is offered again.
                QelDebug.LogWarning("[OrupackManager::GetMissionReward] the reward batch failed; the mission stays met");
                inCallback?.Invoke();
                return;
            }
            var item = new ItemIdsData(config.item_ids);
            var title = ProjectExtension.Locale("OQ_OFFER") + " " + ProjectExtension.Locale("OQ_STEP", level);
            d.State = copy.State;
            d.ClearedStageCnt = 0;
            UpdateUserData();
            PopupManager.Instance.Show<SimplePopupReward>(p =>
            {
                _rewardPopup = p;
                p.SetInfo(item, title);
            }, _ =>
            {
                _rewardPopup = null;
                MainUIController.Instance?.RefreshTopUI();
                ShowPopup(true, inCallback);
            });
        }, batch);
    }

    public void EndEvent(bool updateUserFlag, Action? inCallback)
    {
        MainUIController.Instance?.RemoveEvent(EventId);
        if (InMainScene)
        {
            bool open = false;
            foreach (var popup in new QelPopup?[] { PopupManager.Instance.GetPopup<PopupOrupackOffer>(), PopupManager.Instance.GetPopup<PopupOrupackMission>() })
            {
                if (popup == null || popup.isClosed) continue;
                open = true;
                popup.Close(true, false, false);
            }
            if (open) OfferPurchase.Alert("OQ_OFFER_END");
        }
        if (!updateUserFlag || UserData == null)
        {
            Clear();
            inCallback?.Invoke();
            return;
        }
        UserData.State = EState.END;
        _ = UpdateUserFlag(false, _ =>
        {
            Clear();
            inCallback?.Invoke();
        });
    }

    /// <summary>Writes OQ_OFFER alone; completes when the server answered. The local progress stays as it is on failure.</summary>
    public async Task<bool> UpdateUserFlag(bool showLoading, Action<bool>? inCallback)
    {
        if (UserData == null)
        {
            inCallback?.Invoke(false);
            return false;
        }
        if (showLoading) SimpleLoading.Show(true);
        var waiting = new AsyncWaiting(33);
        bool result = false;
        Server.Server.Instance.userflag_update(ok =>
        {
            result = ok;
            waiting.Signal();
        }, UserFlagKey.ToString(), UserData.ToJsonText(), false);
        await waiting.Wait();
        if (showLoading) SimpleLoading.Hide(false);
        inCallback?.Invoke(result);
        return result;
    }

    public override void Clear()
    {
        UserData = null;
        _claiming = false;
        _openingUntil = 0f;
        _rewardPopup = null;
        _eventTimer?.Dispose();
        _eventTimer = null;
        isInited = false;
        if (_updateSlideUIAdded) OnStateUpdated -= UpdateEventState;
        _updateSlideUIAdded = false;
        base.Clear();
    }
}
