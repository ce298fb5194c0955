// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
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
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Offers;

/// <summary>
/// The peri tour (event 19): while the event runs a peri pack chosen by the cohort is offered; buying it starts a
/// mission whose every stage_gap-th stage of the event's world, cleared as the newest stage in time, pays more peri.
/// The mission is the server's tour_user_info and outlives the event.
/// </summary>
public class PeriTourOfferManager : EventBase, StageEndEvents.IUpdater
{
    public const int EventId = 19;
    /// <summary>
    /// Set when the daily offer is shown by OpenOfferPopup, which then does not offer it again that
    /// day.
    /// </summary>
    public const string PERI_TOUR_OFFER_POPUP_KEY = "PERI_TOUR_OFFER_POPUP_KEY";
    /// <summary>
    /// Set by a successful purchase and removed when the popup of a finished mission closes; in
    /// between it says that the result has yet to be seen.
    /// </summary>
    public const string PERI_TOUR_MISSION_POPUP_KEY = "PERI_TOUR_MISSION_POPUP_KEY";
    /// <summary>
    /// The middle part of the PlayerPrefs key under which the chosen pack is kept.
    /// </summary>
    public const string PERI_TOUR_OFFER_ID = "PERI_TOUR_OFFER_ID";

    /// <summary>
    /// Mission covers a finished mission as well as a playing one; callers that need the difference
    /// also ask IsMissionPlayingNow.
    /// </summary>
    public enum OfferState
    {
        None = 0,
        Offer = 1,
        Mission = 2,
    }

    /// <summary>
    /// The one-second expiry check, null while none runs. It is disposed on replacement, on expiry
    /// and in Clear.
    /// </summary>
    private IDisposable? missionUpdater;
    private bool updateSlideUIAdded;

    public override int eventId => EventId;

    public bool HasMissionUpdater => missionUpdater != null;

    /// <summary>
    /// Registers for the end of a stage; through this Append gets its chance to add the reward
    /// request.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        StageEndEvents.Register(StageEndEvents.Order.PeriTourOffer, this);
    }

    public virtual OfferState CurrentOfferState
    {
        get
        {
            // The mission is tested before the event's run, since a bought mission goes on after
            // the event ends. A start_stage of 0 means that no mission was bought; a finished one
            // keeps the state at Mission as long as the value stays.
            if (GetTourUserInfo().start_stage != 0) return OfferState.Mission;
            return CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD) ? OfferState.Offer : OfferState.None;
        }
    }

    /// <summary>
    /// Reads the server model anew on each call, so a reply that changes the tour shows in the next
    /// state check without any refresh here.
    /// </summary>
    public virtual TourUserInfo GetTourUserInfo() => ServerModel.Instance.tour_user_info;

    public virtual bool IsMissionPlayingNow => GetTourUserInfo().IsMissionPlayingNow();

    /// <summary>The season of the first row of the event in the sheet; 0 without one.</summary>
    public static int GetEventSeasonFromStatic() => Statics.Instance.game_event.Find(r => r.event_id == EventId)?.season ?? 0;

    /// <summary>
    /// User 12 in season 3 gets "12_PERI_TOUR_OFFER_ID_3". A new season or another user on the
    /// device thus leads to a fresh choice.
    /// </summary>
    public string OfferStandardIDPrefKey =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", ServerModel.Instance.user_id, PERI_TOUR_OFFER_ID, GetEventSeason());

    // ---- lobby entry

    /// <summary>Reads the season's tour from the server, then keeps the banner and the mission timer; calls back once.</summary>
    public async void Init(Action? callback)
    {
        // A failure here is logged and the start goes on with the tour data at hand. Since the
        // method is async void, the caller could not catch the exception, and the callback would
        // not come.
        try
        {
            await AsyncUpdateServerModel();
        }
        catch (Exception e)
        {
            QelDebug.LogError("[PeriTourOfferManager::Init] the tour could not be read: " + e.Message);
        }
        // A mission still playing gets its timer and its entry; a finished one gets neither here,
        // and its result is left to OpenOfferPopup. With no mission, UpdateSlideUI decides between
        // adding and removing.
        if (CurrentOfferState == OfferState.Mission)
        {
            if (IsMissionPlayingNow)
            {
                SetMissionUpdater();
                UpdateSlideUI();
            }
        }
        else UpdateSlideUI();
        callback?.Invoke();
    }

    /// <summary>Asks for the tour of the sheet's season; completes when the reply came, successful or not.</summary>
    public async Task AsyncUpdateServerModel()
    {
        // A sheet without the tour has no season to ask about.
        if (Statics.Instance.game_event.Find(r => r.event_id == EventId) == null) return;
        var waiting = new AsyncWaiting(33);
        // The reply's argument is ignored: any reply ends the wait, and the callers look at the
        // server model afterwards.
        Server.Server.Instance.peritour(_ => waiting.Signal(), GetEventSeasonFromStatic());
        await waiting.Wait();
    }

    /// <summary>
    /// Adds or removes the lobby entry from the current state alone, so it can be called at any
    /// time. The first call also subscribes it to the event's state changes, and the flag keeps
    /// that to one subscription.
    /// </summary>
    public void UpdateSlideUI()
    {
        if (!updateSlideUIAdded)
        {
            updateSlideUIAdded = true;
            OnStateUpdated += _ => UpdateSlideUI();
        }
        var state = CurrentOfferState;
        // A mission that is over loses its entry even though its state is still Mission.
        if (state == OfferState.Offer || (state == OfferState.Mission && IsMissionPlayingNow)) MainUIController.Instance?.AddEvent(EventId, OnTouchBanner);
        else MainUIController.Instance?.RemoveEvent(EventId);
    }

    /// <summary>
    /// Opened by hand, the popup has no start popup waiting behind it, hence the null callback.
    /// </summary>
    public void OnTouchBanner() => PopupManager.Instance.Show<PopupPeriTour>(p => p.SetInfo(null));

    /// <summary>The start popup: a finished mission's result while unseen, else the offer once a day, else nothing.</summary>
    public void OpenOfferPopup(Action? nextCallback)
    {
        // A finished mission goes before a new offer. The flag is not removed here; the popup does
        // so in PostClose, so a result that was not closed properly can come up again.
        if (HasFlag(PERI_TOUR_MISSION_POPUP_KEY, false) && !IsMissionPlayingNow)
        {
            PopupManager.Instance.Show<PopupPeriTour>(p => p.SetInfo(nextCallback));
            return;
        }
        if (CurrentOfferState == OfferState.Offer && !HasFlag(PERI_TOUR_OFFER_POPUP_KEY, true))
        {
            // Marked before the popup shows, so the offer counts as made however the player leaves
            // it.
            SetFlag(PERI_TOUR_OFFER_POPUP_KEY, true);
            PopupManager.Instance.Show<PopupPeriTour>(p => p.SetInfo(nextCallback));
            return;
        }
        // With nothing to show, the chain of start popups continues at once. In the two cases
        // above the callback travels with the popup, which runs it on closing or hands it on.
        nextCallback?.Invoke();
    }

    // ---- pack, config and mission stages

    /// <summary>The tour pack: chosen once per user and season on this device by the cohort, then kept.</summary>
    public virtual Payment? GetPayment()
    {
        var key = OfferStandardIDPrefKey;
        // 0 stands for "not chosen yet".
        int standardId = PlayerPrefs.GetInt(key, 0);
        if (standardId == 0)
        {
            var group = Cohort.GetCohortGroup()?.ToString(CultureInfo.InvariantCulture);
            // The cohort column is a comma-separated list compared part by part after trimming:
            // "3, 17" matches group 17 but not 7. The first matching row wins; without a group or
            // a match the id is 0.
            standardId = Statics.Instance.peritour_config.data
                .FirstOrDefault(r => r != null && group != null && (r.cohort_group ?? string.Empty).Split(',').Any(g => g.Trim() == group))?.standard_id ?? 0;
            // Storing 0 leaves the key as good as unset, so a user without a cohort match is
            // looked up again on the next call. A real id stays even if the cohort changes later
            // in the season.
            PlayerPrefs.SetInt(key, standardId);
            PlayerPrefs.Save();
        }
        return PaymentManager.GetPaymentByStandardId(standardId);
    }

    /// <summary>
    /// During a mission the row comes from the tour info, so it follows what was bought. For an
    /// offer it is the first row that carries the chosen pack's standard id. Callers must expect
    /// null, both without a state and without a pack.
    /// </summary>
    public virtual PeritourConfig? GetPeriTourConfig()
    {
        switch (CurrentOfferState)
        {
            case OfferState.Mission:
                return GetTourUserInfo().GetConfig();
            case OfferState.Offer:
                var payment = GetPayment();
                return payment == null ? null : Statics.Instance.peritour_config.Find(r => r.standard_id == payment.standard_id);
            default:
                QelDebug.Log("[PeriTourManager::GetPeriTourConfig] state is none.");
                return null;
        }
    }

    /// <summary>The peri one mission stage pays: the count of the row's reward.</summary>
    public static int PeriPerStage(PeritourConfig? config) => config == null ? 0 : new ItemIdsData(config.item_ids).item_count;

    /// <summary>
    /// Null when the mission's row cannot be found; an empty list would instead mean a row without
    /// rewards.
    /// </summary>
    public List<int>? GetMissionStageList()
    {
        var info = GetTourUserInfo();
        if (info.GetConfig() is not { } config) return null;
        // The first mission stage is the start stage itself. Start 20, gap 5, five rewards and a
        // last stage of 35 give 20, 25, 30, 35, 35.
        return MissionStages(info.start_stage, config.stage_gap, config.max_reward, Statics.Instance.GetLastStageNumber(GetWorldType()));
    }

    /// <summary>min(start + i × gap, last) for i below the count: stages past the last stand at the last.</summary>
    public static List<int> MissionStages(int start, int gap, int count, int last) =>
        Enumerable.Range(0, Math.Max(0, count)).Select(i => Math.Min(start + i * gap, last)).ToList();

    /// <summary>A stage of the event's world that is a mission stage not yet rewarded, while the mission plays.</summary>
    public bool IsMissionStage(EWorldType worldType, int stage)
    {
        if (worldType != GetWorldType() || CurrentOfferState != OfferState.Mission || !IsMissionPlayingNow) return false;
        var stages = GetMissionStageList();
        if (stages == null) return false;
        // The reward value is used as the number of stages already paid, so the search starts at
        // the first open one. With 20, 25, 30, 35, 35 and a reward of 2, stage 25 no longer
        // counts; with 4, stage 35 still does, as the fifth.
        for (int i = GetTourUserInfo().reward; i < stages.Count; i++)
            if (stages[i] == stage) return true;
        return false;
    }

    /// <summary>
    /// Counts to the end of the mission, not of the event, and the two can differ.
    /// </summary>
    public virtual string GetMissionTimeRemain() => TimeManager.GetRemainEventTime(GetTourUserInfo().GetMissionEndTime() - TimeManager.localServerTime);

    // ---- purchase and mission

    public void Purchase(Action<bool>? onPurchase)
    {
        // Without a pack the caller still gets its answer, false, so a popup waiting for one is
        // not left hanging.
        if (GetPayment() is not { } payment)
        {
            QelDebug.Log("[PeriTourOfferManager::Purchase] payment is null");
            onPurchase?.Invoke(false);
            return;
        }
        OfferPurchase.Buy(payment, ok =>
        {
            if (ok)
            {
                // The flag and the timer are in place before the callback, so the popup that
                // reacts to the purchase finds the mission fully set up. A failed purchase changes
                // neither.
                SetFlag(PERI_TOUR_MISSION_POPUP_KEY, false);
                SetMissionUpdater();
            }
            onPurchase?.Invoke(ok);
        });
    }

    /// <summary>Once a second: an expired mission drops its stage marks from the map and stops the check.</summary>
    public void SetMissionUpdater()
    {
        // The old subscription goes first, so a purchase after Init does not leave two timers
        // running. The manager is handed in as state, which lets the lambda be static and capture
        // nothing.
        missionUpdater?.Dispose();
        missionUpdater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, m) => m.CheckMissionExpiry());
    }

    public void CheckMissionExpiry()
    {
        // Nothing happens until the time is up. The timer then ends itself after one map refresh,
        // so the map is not redrawn every second.
        if (CurrentOfferState != OfferState.Mission || !GetTourUserInfo().IsTimeExpired()) return;
        WorldmapController.Instance?.RefreshWorldmap();
        missionUpdater?.Dispose();
        missionUpdater = null;
    }

    void StageEndEvents.IUpdater.Append(StageEndContext context, JsonArray batch)
    {
        // A failed stage, or a replay that is not a top clear, asks for no reward.
        if (context.Result == EGameResult.Success && context.TopClear) CheckOfferReward(context.PlayData, batch, context.Exit.stageNum);
    }

    /// <summary>A cleared newest stage that is an open mission stage asks the server for its peri in the end-of-stage batch.</summary>
    public void CheckOfferReward(StagePlayData playData, JsonArray inJsonCall, int stage)
    {
        if (CurrentOfferState != OfferState.Mission || !IsMissionPlayingNow || !IsMissionStage(GameConfig.worldType, stage)) return;
        if (GetTourUserInfo().GetConfig() is not { } config) return;
        // The amount is noted in the play data next to the request for it; the server is asked by
        // season and config id and not told the amount. A null request adds nothing to the batch.
        playData.periTourCount = PeriPerStage(config);
        if (Server.Server.Instance.peritour_reward(null, GetEventSeasonFromStatic(), config.id, true) is { } item) inJsonCall.Add(item.PublishToJsonClass());
    }

    public override void Clear()
    {
        // The timer holds on to this manager, so it must be stopped before the rest is cleared.
        missionUpdater?.Dispose();
        missionUpdater = null;
        base.Clear();
    }
}

/// <summary>The peri tour's popup: the offer (peri now and of the missions, the bonus, the price) or the mission's five stages.</summary>
[Popup(TemplatePath, nameof(Build), sync: true)]
public sealed class PopupPeriTour : OfferPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupPeriTour";
    /// <summary>
    /// The number of icons built. The stage count comes from the config row, and SetMissionInfo
    /// reconciles the two.
    /// </summary>
    public const int IconCount = 5;

    private Button? BTN_Purchase, BTN_Play;
    private Text? TXT_BonusPercent, TXT_PeriCount, TXT_BonusPeriCount, TXT_Price, TXT_Policy, TXT_Play, TXT_TimeLeft;
    private GameObject? OBJ_Offer, OBJ_Mission, OBJ_TreeTitle, OBJ_OceanTitle, OBJ_TimeLeft;
    /// <summary>
    /// In stage order; filled by Awake if still empty.
    /// </summary>
    public UIPeriTourMissionIcon[] icons = Array.Empty<UIPeriTourMissionIcon>();
    private PeriTourOfferManager? manager;
    /// <summary>
    /// What comes after this popup in the start chain. PrevClose runs it, or OpenStageInfo passes
    /// it to the map.
    /// </summary>
    private Action? nextPopupCallback;
    // Handed to the stage popup instead when the player goes on to play.
    private bool _runNextOnClose = true;

    public string BonusPercentText => TXT_BonusPercent?.text ?? string.Empty;
    public string PeriCountText => TXT_PeriCount?.text ?? string.Empty;
    public string BonusPeriText => TXT_BonusPeriCount?.text ?? string.Empty;
    public string PriceText => TXT_Price?.text ?? string.Empty;
    public string PlayText => TXT_Play?.text ?? string.Empty;
    public string TimeLeftText => TXT_TimeLeft?.text ?? string.Empty;
    public bool OfferShown => OBJ_Offer != null && OBJ_Offer.activeSelf;
    public bool MissionShown => OBJ_Mission != null && OBJ_Mission.activeSelf;
    public bool TimeLeftShown => OBJ_TimeLeft != null && OBJ_TimeLeft.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Purchase);
        Listen(BTN_Play);
        // Ordinal sorting by name puts the icons numbered 1 to 5 in stage order. Inactive ones are
        // included, as their page may be hidden at this point.
        if (icons.Length == 0) icons = GetComponentsInChildren<UIPeriTourMissionIcon>(true).OrderBy(i => i.name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Called on opening and again after a purchase, when it turns the offer page into the mission
    /// page. The state is read once, so the visible page and the data filled in belong together.
    /// </summary>
    public void SetInfo(Action? inNextPopupCallback)
    {
        manager = GameEventManager.Get<PeriTourOfferManager>();
        nextPopupCallback = inNextPopupCallback;
        var p = manager.CurrentOfferState;
        OBJ_Offer?.SetActive(p == PeriTourOfferManager.OfferState.Offer);
        OBJ_Mission?.SetActive(p == PeriTourOfferManager.OfferState.Mission);
        var world = manager.GetWorldType();
        OBJ_TreeTitle?.SetActive(world == EWorldType.FOOD_TREE);
        OBJ_OceanTitle?.SetActive(world == EWorldType.FOOD_OCEAN);
        // Has to come after the pages are switched: the time step looks at whether OBJ_Mission is
        // active to decide how much to refresh.
        SetRemainTime();
        if (TXT_Policy != null) TXT_Policy.text = ProjectExtension.Locale("POPUP_PURCHASE_POLICY");
        switch (p)
        {
            case PeriTourOfferManager.OfferState.Offer: SetOfferInfo(); break;
            case PeriTourOfferManager.OfferState.Mission: SetMissionInfo(); break;
            default: QelDebug.Log("[PopupPeriTour] :: mission State Error"); break;
        }
    }

    /// <summary>The integer part of the missions' peri over the pack's peri, in percent; 0 for a pack without peri.</summary>
    public static int BonusPercent(int packPeri, int bonusPeri) => packPeri > 0 ? (int)((float)bonusPeri / packPeri * 100f) : 0;

    public void SetOfferInfo()
    {
        // An offer without a pack has nothing to sell, so the popup closes itself instead of
        // showing empty texts.
        if (manager!.GetPayment() is not { } pack)
        {
            QelDebug.Log("[PopupPeriTour]::PeriTour Payment is Null");
            Close(true, false, false);
            return;
        }
        var config = manager.GetPeriTourConfig();
        int peri = pack.count + pack.count_bonus;
        // The total over the whole mission. A missing config gives 0 here and 0% below, and the
        // pack can still be bought.
        int bonus = PeriTourOfferManager.PeriPerStage(config) * (config?.max_reward ?? 0);
        // A pack of 120 peri with five stages of 30 has a bonus of 150, shown as 125%. Fractions
        // are cut off, not rounded.
        Set(TXT_BonusPercent, BonusPercent(peri, bonus).ToString(CultureInfo.InvariantCulture) + "%");
        Set(TXT_PeriCount, peri.ToString(CultureInfo.InvariantCulture));
        Set(TXT_BonusPeriCount, bonus.ToString(CultureInfo.InvariantCulture));
        Set(TXT_Price, pack.price.ToCommaString());
    }

    public void SetMissionInfo()
    {
        if (manager!.GetMissionStageList() is not { } stages)
        {
            QelDebug.Log("[PopupPeriTour]::Mission stage list is null");
            return;
        }
        // Every stage pays the same, so one amount serves all icons.
        int r = PeriTourOfferManager.PeriPerStage(manager.GetTourUserInfo().GetConfig());
        int rewarded = manager.GetTourUserInfo().reward;
        // A tour of fewer than five stages hides the spare icons.
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i].gameObject.SetActive(i < stages.Count);
            // Rewards are counted from the front: with two paid, the first two icons show as done
            // and the rest as open.
            if (i < stages.Count) icons[i].SetInfo(i < rewarded, stages[i], r);
        }
        RefreshMissionInfo();
    }

    /// <summary>
    /// Also called by the ticking step, so the button text changes to complete or fail while the
    /// popup is open.
    /// </summary>
    public void RefreshMissionInfo()
    {
        var info = manager!.GetTourUserInfo();
        bool playing = info.IsMissionPlayingNow();
        OBJ_TimeLeft?.SetActive(playing);
        if (playing) Set(TXT_TimeLeft, manager.GetMissionTimeRemain());
        // Playing is tested first, then completion; what remains is a mission that ended
        // unfinished.
        Set(TXT_Play, ProjectExtension.Locale(playing ? "POPUP_PERI_TOUR_BUTTON_TEXT_PLAY"
            : info.IsComplete() ? "POPUP_PERI_TOUR_BUTTON_TEXT_COMPLETE" : "POPUP_PERI_TOUR_BUTTON_TEXT_FAIL"));
    }

    /// <summary>
    /// The direct call fills in the time now and leaves the ticks to keep it current.
    /// </summary>
    public void SetRemainTime()
    {
        StartTicking(CalcRemainEventTime);
        CalcRemainEventTime();
    }

    /// <summary>One step of the popup's second: the mission's time, the offer's event time, or the offer's end.</summary>
    public void CalcRemainEventTime()
    {
        // A tick can arrive before SetInfo or after the popup has closed; both are ignored.
        if (manager == null || TXT_TimeLeft == null || _isClosed) return;
        switch (manager.CurrentOfferState)
        {
            case PeriTourOfferManager.OfferState.Mission:
                OBJ_TimeLeft?.SetActive(true);
                // Right after a purchase the state is already Mission while the offer page is
                // still showing, until the reward popup is done. In that spell only the time is
                // written.
                if (OBJ_Mission != null && OBJ_Mission.activeSelf) RefreshMissionInfo();
                else Set(TXT_TimeLeft, manager.GetMissionTimeRemain());
                // Checked after the refresh, so the last step still puts the final button text on
                // screen.
                if (!manager.IsMissionPlayingNow) StopTicking();
                break;
            case PeriTourOfferManager.OfferState.Offer:
                Set(TXT_TimeLeft, manager.gameEvent is { } row ? TimeManager.GetRemainEventTime(row.GetRemainTimeSpan(TimeManager.localServerTime)) : "-");
                break;
            default:
                // Stopped before the alert, or each further second would raise another one. The
                // popup closes once the alert is answered.
                StopTicking();
                OfferPurchase.Alert("PERI_TOUR_OFFER_END", () => Close(true, false, false));
                break;
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during an animation are dropped, so a double tap while the popup closes cannot
        // start a purchase or a stage.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Purchase) manager?.Purchase(OnPurchase);
        else if (button == BTN_Play) OnPlay();
    }

    /// <summary>
    /// With the mission over the button simply closes the popup. In the tour's own world it leads
    /// to the stage popup; in another world the player is first asked to switch.
    /// </summary>
    private void OnPlay()
    {
        if (manager == null) return;
        if (!manager.IsMissionPlayingNow) Close(true, false, false);
        else if (manager.GetWorldType() == GameConfig.worldType) OpenStageInfo();
        else manager.ShowSwtichWorldMessage(OnWorldChange);
    }

    public void OpenStageInfo()
    {
        // Copied before Close, because PrevClose clears the field; the switch below must likewise
        // be set by then, or the next popup would open together with the stage popup.
        var next = nextPopupCallback;
        _runNextOnClose = false;
        Close(true, false, false);
        MainUIController.Instance?.HideSlideBanner(false);
        // The map's popup takes over the waiting callback. Without a map the callback runs
        // directly, so the start chain is not lost.
        if (WorldmapController.Instance is { } map) map.ShowPopupMapInfo(GameConfig.worldType, ServerModel.Instance.CurrentSeasonUserStage, next, true);
        else next?.Invoke();
    }

    /// <summary>The lobby is switched to the tour's world: its entry runs the start popups anew.</summary>
    public void OnWorldChange()
    {
        // Here the waiting callback is dropped for good, since the start popups run again in the
        // other world.
        _runNextOnClose = false;
        Close(true, false, false);
        MainUIController.Instance?.HideSlideBanner(true);
    }

    public void OnPurchase(bool success)
    {
        // The offer stays open as it was, and the player may press the button again.
        if (!success)
        {
            QelDebug.Log("[PopupPeriTour::OnPurchase] purchase failed.");
            return;
        }
        var pack = manager?.GetPayment();
        if (pack == null) return;
        OfferPurchase.ShowReward(ProjectExtension.Locale("POPUP_PERI_TOUR_PURCHASE_TITLE"), pack, () =>
        {
            // The reward popup can be closed after this one has gone, so both the closed flag and
            // the object itself are checked before anything is touched.
            if (_isClosed || !this.IsAlive()) return;
            // The old tick is stopped before SetInfo starts a new one. The same waiting callback
            // is handed back in, so it still runs when the mission page closes.
            StopTicking();
            SetInfo(nextPopupCallback);
            OfferPurchase.RefreshLobby();
            WorldmapController.Instance?.RefreshWorldmap();
        });
    }

    /// <summary>
    /// Wraps the close callback so that the popup's own one runs first and the start chain goes on
    /// after it. The next step is captured here and the field emptied, so it is taken once.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        var closed = _callback;
        var next = _runNextOnClose ? nextPopupCallback : null;
        nextPopupCallback = null;
        _callback = p =>
        {
            closed?.Invoke(p);
            next?.Invoke();
        };
    }

    protected override void PostClose()
    {
        // A finished mission has now been seen: its flag goes, so it is not shown at the next
        // start, and so does the lobby entry. Closing an offer or a mission still playing leaves
        // both alone.
        if (manager is { } m && m.CurrentOfferState == PeriTourOfferManager.OfferState.Mission && !m.IsMissionPlayingNow)
        {
            m.RemoveFlag(PeriTourOfferManager.PERI_TOUR_MISSION_POPUP_KEY, false);
            MainUIController.Instance?.RemoveEvent(PeriTourOfferManager.EventId);
        }
        base.PostClose();
    }

    /// <summary>
    /// Lets the fill methods run on a template that lacks one of the texts.
    /// </summary>
    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var (root, body) = PopupTemplate.Create<PopupPeriTour>("PopupPeriTour", 660, 900);
        PopupTemplate.Title(body, "Peri Tour");
        PopupTemplate.CloseButton(body, "BTN_Close");
        body.AddChild("OBJ_TreeTitle").Anchor(0.5f, 1f, 520, 40, 0, -96).Text("A tour of the Berry Tree", 26, Color.Hex("#2F9E44"), bold: true);
        body.AddChild("OBJ_OceanTitle").Anchor(0.5f, 1f, 520, 40, 0, -96).Text("A tour of the Heart Ocean", 26, Color.Hex("#1971C2"), bold: true);

        var offer = body.AddChild("OBJ_Offer").Stretch(0, 0, 0, 0);
        var box = offer.AddChild("IMG_box").Anchor(0.5f, 1f, 580, 330, 0, -150).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        box.AddChild("ITEM_Peri").Anchor(0.5f, 0.5f, 130, 130, -150, 40).Image(ItemArt.Instance.Large("item/peri", 130));
        box.AddChild("TXT_PeriCount").Anchor(0.5f, 0.5f, 200, 50, -150, -60).Text(string.Empty, 38, Color.Hex("#7048E8"), bold: true);
        box.AddChild("TXT_nowLabel").Anchor(0.5f, 0.5f, 200, 30, -150, -100).Text("right now", 22, PlaceholderArt.Brown);
        box.AddChild("TXT_plus").Anchor(0.5f, 0.5f, 60, 70, 0, 30).Text("+", 56, PlaceholderArt.Brown, bold: true);
        box.AddChild("ITEM_Bonus").Anchor(0.5f, 0.5f, 120, 120, 150, 40).Image(ItemArt.Instance.Large("item/peri", 120));
        box.AddChild("TXT_BonusPeriCount").Anchor(0.5f, 0.5f, 200, 50, 150, -60).Text(string.Empty, 38, Color.Hex("#E8590C"), bold: true);
        box.AddChild("TXT_bonusLabel").Anchor(0.5f, 0.5f, 220, 30, 150, -100).Text("over 5 stages", 22, PlaceholderArt.Brown);
        var badge = box.AddChild("IMG_bonus").Anchor(1f, 1f, 150, 76, 10, 24).Image(art.Get("ui/ribbon"), Color.Hex("#FF6B6B"), ImageType.Sliced);
        badge.AddChild("TXT_BonusPercent").Stretch(8, 10, 8, 6).Text(string.Empty, 32, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 2);
        offer.AddChild("TXT_desc").Anchor(0.5f, 1f, 560, 80, 0, -500)
            .Text("Buy the pack, then clear the marked stages on the map in time for more peri.", 24, PlaceholderArt.Brown);
        var buy = PopupTemplate.Button(offer, "BTN_Purchase", string.Empty, "ui/button_green", 0, 180, 280, 96);
        // Renamed so that the binder finds the field TXT_Price; the play button below needs the
        // same for TXT_Play.
        buy.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Price";

        var mission = body.AddChild("OBJ_Mission").Stretch(0, 0, 0, 0);
        mission.AddChild("IMG_path").Anchor(0.5f, 1f, 560, 12, 0, -300).Image(art.Get("ui/panel_dark"), Color.Hex("#D0BFFF"), ImageType.Sliced);
        // Centred on the path: the X positions are -224, -112, 0, 112 and 224.
        for (int i = 0; i < IconCount; i++) UIPeriTourMissionIcon.Build(mission, "UIPeriTourMissionIcon" + (i + 1), -224 + i * 112, -300);
        mission.AddChild("TXT_missionDesc").Anchor(0.5f, 1f, 560, 80, 0, -450)
            .Text("Clear each marked stage as your newest stage to collect its peri.", 24, PlaceholderArt.Brown);
        var play = PopupTemplate.Button(mission, "BTN_Play", string.Empty, "ui/button_green", 0, 180, 280, 96);
        play.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Play";

        // A child of the body and not of a page, because the offer and the mission share this one
        // time display.
        var time = body.AddChild("OBJ_TimeLeft").Anchor(0.5f, 0f, 320, 44, 0, 110).Image(art.Get("ui/panel_dark"), type: ImageType.Sliced);
        time.AddChild("TXT_TimeLeft").Stretch(8, 4, 8, 4).Text(string.Empty, 24, Color.white, bold: true);
        OfferTemplate.PolicyButton(body, 40);
        return root.Go;
    }
}

/// <summary>One mission stage of the tour popup: its number and peri, open or done.</summary>
public sealed class UIPeriTourMissionIcon : QELBehaviour
{
    private GameObject? OBJ_Mission, OBJ_Complete;
    private Text? TXT_Stage, TXT_Count;

    public bool Complete => OBJ_Complete != null && OBJ_Complete.activeSelf;
    public string StageText => TXT_Stage?.text ?? string.Empty;
    public string CountText => TXT_Count?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    /// <summary>
    /// Exactly one of the two pictures is active afterwards. The number and the peri are written in
    /// both cases, so a finished stage still shows them.
    /// </summary>
    public void SetInfo(bool isComplete, int stage, int rewardPeriCount)
    {
        OBJ_Complete?.SetActive(isComplete);
        OBJ_Mission?.SetActive(!isComplete);
        if (TXT_Stage != null) TXT_Stage.text = stage.ToString(CultureInfo.InvariantCulture);
        if (TXT_Count != null) TXT_Count.text = rewardPeriCount.ToString(CultureInfo.InvariantCulture);
    }

    public static void Build(UiNode parent, string name, float x, float y)
    {
        var cell = parent.AddChild(name).Anchor(0.5f, 1f, 104, 170, x, y + 40);
        cell.AddChild("OBJ_Mission").Anchor(0.5f, 1f, 88, 88, 0, 0).Image(MapArt.Instance.Get("map/peritour_tree_locked"));
        // Starts hidden, so an icon reads as open until SetInfo says otherwise.
        cell.AddChild("OBJ_Complete").Anchor(0.5f, 1f, 88, 88, 0, 0).Image(ItemArt.Instance.Get("item/star_on")).Active(false);
        cell.AddChild("TXT_Stage").Anchor(0.5f, 1f, 88, 40, 0, -22).Text(string.Empty, 26, Color.white, bold: true).Outline(Color.Hex("#5F3DC4"), 2);
        cell.AddChild("ITEM_peri").Anchor(0.5f, 0f, 40, 40, -22, 24).Image(ItemArt.Instance.Get("item/peri"));
        cell.AddChild("TXT_Count").Anchor(0.5f, 0f, 60, 36, 22, 26).Text(string.Empty, 24, Color.Hex("#7048E8"), bold: true);
        // Comes last, as Awake binds the fields by the names of the children built above.
        cell.Add<UIPeriTourMissionIcon>();
    }
}
