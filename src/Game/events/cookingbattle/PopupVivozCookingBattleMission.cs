// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Startup;
using static TwinTiles.Events.Cookingbattle.CookingBattleLook;
using PanType = TwinTiles.Data.Records.CbUserInfo.PanType;
using CBMission = TwinTiles.Events.Cookingbattle.CookingBattleEventManager.CBMission;

namespace TwinTiles.Events.Cookingbattle;
using Server = TwinTiles.Server.Server;

/// <summary>
/// Cooking before joining: the mission record's plates and pans, every cook kind on the record, the wash of its
/// plates, and at the goal's dishes the join, the join reward and the hand-over to the cooking popup.
/// </summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattleMission", nameof(Build))]
public sealed class PopupVivozCookingBattleMission : QelPopup
{
    /// <summary>
    /// Length in seconds of the cooking motion: Co_Cook waits this long before it opens the finish
    /// popup.
    /// </summary>
    public const float COOK_SECONDS = 3.8f;

    private Image? IMG_RibbonTree, IMG_RibbonOcean, IMG_cookingDimmed;
    [Bind] private Image? _imgCookingPan;
    private Button? BTN_btnDetail, BTN_btnCompleteWashingNow, BTN_btnClose;
    private Text? TXT_Detail, TXT_Desc, TXT_eventDate, TXT_txtPlateCount, TXT_txtWashingTime;
    [Bind] private GameObject? _motionPlate, _motionPlateDirty, _motionVivozMain, _motionVivozWashing, _motionVivozCooking;
    private UICookingBattlePanInfo? _goldInfo, _ironInfo, _junkInfo;

    /// <summary>
    /// Set while the early-wash question is open, so that Co_Wash can keep its price current and
    /// CompleteWashing can close it. The question's close callback sets it back to null.
    /// </summary>
    private PopupVivozCookingBattleCommonAsk? _askCompleteWashPopup;
    /// <summary>
    /// Runs at most once: each path that uses it copies it and clears the field before closing or
    /// calling, so a second way out finds null.
    /// </summary>
    private Action? _nextPopupCallback;
    private Coroutine? _washingTimer;
    /// <summary>
    /// Co_Wash writes this on its ticks, and the early wash's fee and reward are worked out from it
    /// rather than from the clock.
    /// </summary>
    private double _remainWashingSec;
    /// <summary>
    /// Set by CheckEventEnd and not reset here, so one popup instance raises the end alert once
    /// although the check runs every second.
    /// </summary>
    private bool _endAlertShown;

    private static CookingBattleEventManager Manager => GameEventManager.Get<CookingBattleEventManager>();
    /// <summary>
    /// Read through the manager on each use because a failed batch replaces the record object. A
    /// reference kept across a callback may point to the discarded record.
    /// </summary>
    private static CBMission? Mission => Manager.MissionInfo;

    public bool Washing => Mission is { } m && m.dish < 1;
    /// <summary>
    /// The cooking state has no flag of its own: it is the cover's active state. Co_Cook switches
    /// the cover on and the finish popup's close callback switches it off; a missing cover reads as
    /// not cooking.
    /// </summary>
    public bool Cooking => IMG_cookingDimmed != null && IMG_cookingDimmed.gameObject.activeSelf;
    public bool WashTimerRunning => _washingTimer != null;
    public string PlateText => TXT_txtPlateCount?.text ?? string.Empty;
    public string WashingTimeText => TXT_txtWashingTime?.text ?? string.Empty;
    public string DescText => TXT_Desc?.text ?? string.Empty;
    public double RemainWashingSec => _remainWashingSec;
    /// <summary>
    /// The default arm gives the junk row, so any value other than GOLD and IRON lands there.
    /// </summary>
    public UICookingBattlePanInfo? Row(PanType type) => type switch { PanType.GOLD => _goldInfo, PanType.IRON => _ironInfo, _ => _junkInfo };

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_btnDetail, BTN_btnCompleteWashingNow, BTN_btnClose }) Listen(b);
        // The path lookup runs only for rows still null after the base Awake. The last parts of
        // the paths are the names Build gives to the rows, so the two must change together.
        _goldInfo ??= transform.Find("Background/Pans/_goldInfo")?.GetComponent<UICookingBattlePanInfo>();
        _ironInfo ??= transform.Find("Background/Pans/_ironInfo")?.GetComponent<UICookingBattlePanInfo>();
        _junkInfo ??= transform.Find("Background/Pans/_junkInfo")?.GetComponent<UICookingBattlePanInfo>();
        _goldInfo?.SetInfo(this, PanType.GOLD);
        _ironInfo?.SetInfo(this, PanType.IRON);
        _junkInfo?.SetInfo(this, PanType.JUNK);
    }

    /// <summary>
    /// Called when the popup is shown: it keeps the follow-up action, fills the fixed texts, starts
    /// the one-second loop and draws the record for the first time.
    /// </summary>
    public void SetInfo(Action? inNext)
    {
        _nextPopupCallback = inNext;
        var cb = Manager;
        SetText(TXT_Desc, ProjectExtension.Locale("POPUP_CB_MISSION", cb.MissionGoalCount));
        SetText(TXT_Detail, ProjectExtension.Locale("POPUP_CB_DETAIL"));
        var world = cb.GetWorldType();
        // Exactly one condition holds, so one ribbon shows: ocean for FOOD_OCEAN, tree for every
        // other world.
        IMG_RibbonTree.SetActive(world != EWorldType.FOOD_OCEAN);
        IMG_RibbonOcean.SetActive(world == EWorldType.FOOD_OCEAN);
        SetText(TXT_eventDate, cb.gameEvent?.GetRemainTime(TimeManager.localServerTime) ?? "-");
        // The remaining wash time shows from the first frame.
        SetText(TXT_txtWashingTime, RemainText(WashEnd() - TimeManager.localServerTime));
        StartCoroutine(Co_EverySecond());
        UpdateDisplay();
    }

    /// <summary>
    /// A finished or negative span is written as zeros, so an overdue wash does not show a negative
    /// time.
    /// </summary>
    private static string RemainText(TimeSpan span) => span <= TimeSpan.Zero ? "00:00:00" : TimeManager.GetRemainTimeString(span);

    /// <summary>
    /// The wash's start plus its total seconds: a start at 12:00:00 with a total of 600 ends at
    /// 12:10:00. Without a record the result is DateTime.MinValue, which makes the remaining span
    /// negative and the text all zeros.
    /// </summary>
    private DateTime WashEnd() => Mission is { } m ? m.washStartTime.AddSeconds(Manager.WashTotalTime) : DateTime.MinValue;

    private IEnumerator Co_EverySecond()
    {
        while (this.IsAlive())
        {
            // The wait comes first because SetInfo has already written the date text for the
            // current moment.
            yield return new WaitForSeconds(1f);
            CheckEventEnd();
            SetText(TXT_eventDate, Manager.gameEvent?.GetRemainTime(TimeManager.localServerTime) ?? "-");
        }
    }

    /// <summary>
    /// Joining needs a running contest period, a record and a cook count at or above the goal. The
    /// test is not for equality because CookAll can jump past the goal: with a goal of 10, a count
    /// going from 8 to 12 still qualifies.
    /// </summary>
    public bool CanRequestJoin() => Manager.CheckEventPeriod() && Mission is { } m && m.cookCount >= Manager.MissionGoalCount;

    /// <summary>
    /// Redraws everything that depends on the record, so it has to run after each change to the
    /// record that should be seen. Without a record it leaves the display as it is.
    /// </summary>
    public void UpdateDisplay()
    {
        var m = Mission;
        if (m == null) return;
        bool washing = m.dish < 1;
        _motionPlateDirty?.SetActive(washing);
        // While the cooking cover is up, neither the idle nor the washing motion is switched on;
        // the cooking motion has that place until Co_Cook ends.
        _motionVivozWashing?.SetActive(washing && !Cooking);
        BTN_btnCompleteWashingNow.SetActive(washing);
        if (transform.Find("Background/OBJ_kitchen/OBJ_washTime") is { } time) time.gameObject.SetActive(washing);
        _motionPlate?.SetActive(!washing);
        _motionVivozMain?.SetActive(!washing && !Cooking);
        // Each redraw during a wash restarts the countdown, which makes it pick up the current
        // start time. At the goal no countdown starts, since the popup goes on to the join
        // instead.
        if (washing && !CanRequestJoin()) StartWashTimer();
        SetText(TXT_txtPlateCount, Count(m.dish));
        // The rows get only their pan count here and read the plate count from the record
        // themselves.
        _goldInfo?.Refresh(m.goldPan);
        _ironInfo?.Refresh(m.ironPan);
        _junkInfo?.Refresh(m.junkPan);
    }

    // ---- cooks

    private const string Tag = "PopupVivozCookingBattleMission::";

    /// <summary>
    /// Takes plates off the record and stamps the wash's start when none are left. With 3 plates,
    /// using 2 leaves 1 and no stamp; using 3 leaves 0 and the wash counts from the current server
    /// time.
    /// </summary>
    private static void UsePlates(CBMission m, int count)
    {
        m.dish -= count;
        if (m.dish <= 0) m.washStartTime = TimeManager.localServerTime;
    }

    /// <summary>
    /// Cooks one dish for one pan and one plate. The dish is drawn before anything is spent, so a
    /// failed draw returns with the record unchanged.
    /// </summary>
    public void CookWithPan(PanType type)
    {
        var m = Mission;
        if (m == null || m.GetPanCount(type) < 1)
        {
            Console.WriteLine(Tag + "CookWithPan - Invalid {0} pan count.", CbUserInfo.GetPanVarName(type));
            return;
        }
        if (Manager.DrawDish(type) is not { } dish)
        {
            Console.WriteLine(Tag + "GetRandomHatCnt - Target cook is null.");
            Console.WriteLine(Tag + "CookWithPan - {0} pan's cook is null.", CbUserInfo.GetPanVarName(type));
            return;
        }
        // The copy has to be taken before the pan and plate are spent, because CookCommon puts
        // exactly this state back when the batch fails.
        var before = m.Copy();
        m.DecreasePan(type, 1);
        UsePlates(m, 1);
        CookCommon(before, new List<CookingBattleCook> { dish }, type, 0);
    }

    public void CookAll(PanType type)
    {
        var m = Mission;
        if (m == null || m.GetPanCount(type) < 1 || m.dish < 1)
        {
            Console.WriteLine(Tag + "CookAll - {0}, dish or pan is less than 1", CbUserInfo.GetPanVarName(type));
            return;
        }
        // The scarcer of pans and plates sets the number of dishes. With 5 pans and 3 plates, 3
        // dishes are cooked, 2 pans stay, and the last plate's use starts the wash.
        int n = Math.Min(m.GetPanCount(type), m.dish);
        if (Manager.DrawDishes(type, n) is not { } dishes)
        {
            Console.WriteLine(Tag + "CookAll - {0} pan's cook is null.", CbUserInfo.GetPanVarName(type));
            return;
        }
        var before = m.Copy();
        m.DecreasePan(type, n);
        UsePlates(m, n);
        CookCommon(before, dishes, type, 0);
    }

    /// <summary>
    /// The paid cook uses a plate but no pan, and adds its reward to the gold pans whatever the
    /// chosen grade. The dish, fee and reward are fixed before the question opens, and the record
    /// changes only when the player confirms.
    /// </summary>
    public void CookWithPeri(PanType type)
    {
        var cb = Manager;
        if (Mission == null || cb.DrawDish(type) is not { } dish)
        {
            Console.WriteLine(Tag + "CookWithPeri - {0} pan's cook is null.", CbUserInfo.GetPanVarName(type));
            return;
        }
        // Only grades 0 to 2 have a fee and a reward looked up; any other value gets 0 for both.
        int fee = (int)type is >= 0 and <= 2 ? cb.GetImmediatelyCookFee(type) : 0;
        int reward = (int)type is >= 0 and <= 2 ? cb.GetImmediatelyCookRewardCount(type) : 0;
        PopupManager.Instance.Show<PopupVivozCookingBattleCommonAsk>(p => p.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.COOK, fee, reward, () =>
        {
            // Read again here because the question may have been open for a while and the record
            // object may have been replaced since.
            var m = Mission;
            if (m == null) return;
            var before = m.Copy();
            UsePlates(m, 1);
            m.goldPan += reward;
            MainUIController.Instance?.RefreshTopUI();
            CookCommon(before, new List<CookingBattleCook> { dish }, type, fee);
        }), _ => CheckEventEnd());
    }

    /// <summary>
    /// Cooks one dish for a pan and a watched ad, without using a plate. That is why the row offers
    /// it while the plates are being washed, and why the wash's start time stays as it is.
    /// </summary>
    public void CookWithAd(PanType type)
    {
        var m = Mission;
        if (m == null || m.GetPanCount(type) < 1)
        {
            Console.WriteLine(Tag + "CookWithAd - Invalid {0} pan count.", CbUserInfo.GetPanVarName(type));
            return;
        }
        if (Manager.DrawDish(type) is not { } dish)
        {
            Console.WriteLine(Tag + "CookWithAd - {0} pan's cook is null.", CbUserInfo.GetPanVarName(type));
            return;
        }
        var placement = CookingBattleEventManager.PlacementOf(type);
        if (!AdvertiseController.IsAvailable(placement, false))
        {
            Console.WriteLine(Tag + "CookWithAd - {0} pan's ad type is unavailable", CbUserInfo.GetPanVarName(type));
            return;
        }
        CookingBattleEventManager.PlayCookAd(placement, ok =>
        {
            if (!this.IsAlive()) return;
            // The ad takes time, so the record is read anew and copied only now; a copy made
            // before the ad could roll back changes made in the meantime.
            var now = Mission;
            if (!ok || now == null)
            {
                CheckEventEnd();
                return;
            }
            var before = now.Copy();
            now.DecreasePan(type, 1);
            CookCommon(before, new List<CookingBattleCook> { dish }, type, 0);
        });
    }

    /// <summary>
    /// Pays the dishes onto the record and sends one batch (the record, the currency syncs, the fee); a failed batch
    /// puts the record back as it was before the cook and shows no dish.
    /// </summary>
    private void CookCommon(CBMission before, List<CookingBattleCook> dishes, PanType type, int fee)
    {
        var cb = Manager;
        // The callers have already checked that a record exists, spent its pans and plates, and
        // taken the copy passed as before.
        var m = cb.MissionInfo!;
        var totals = CookingBattleEventManager.Totals(dishes);
        // Hats and cook count go onto the record before the batch is put together, so that the
        // record's item is made from the new state.
        m.hat += totals.Hats;
        m.cookCount += dishes.Count;
        var batch = new JsonArray();
        SimpleBatch.Add(batch, cb.MissionFlagItem());
        CookingBattleEventManager.AddMoneySyncs(batch, totals);
        // The user call is what carries the fee, so it joins the batch only for a paid cook; pan
        // and ad cooks pass 0 and leave it out.
        if (fee > 0) SimpleBatch.Add(batch, Server.Instance.cookingbattle_set_user(null, cb.GetEventSeason(), "{}", fee, true));
        SimpleLoading.Show(false);
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide(false);
            if (!this.IsAlive()) return;
            if (!ok)
            {
                QelDebug.LogWarning("[PopupVivozCookingBattleMission::CookCommon] The cook's batch failed; the mission record is put back.");
                // This swaps the whole record object, undoing pans, plates, wash start, hats and
                // cook count together. The redraw below then reads the restored one.
                cb.MissionInfo = before;
                MainUIController.Instance?.RefreshTopUI();
                UpdateDisplay();
                CheckEventEnd();
                return;
            }
            StartCoroutine(Co_Cook(dishes, type));
        }, batch);
    }

    /// <summary>
    /// Runs after the batch has succeeded. Raising the cover makes Cooking true, which holds back
    /// the end alert and the other motions until the finish popup has closed.
    /// </summary>
    private IEnumerator Co_Cook(List<CookingBattleCook> dishes, PanType type)
    {
        if (_imgCookingPan != null) _imgCookingPan.sprite = Pan((int)type, CookingPanSize);
        IMG_cookingDimmed.SetActive(true);
        _motionVivozMain?.SetActive(false);
        _motionVivozWashing?.SetActive(false);
        _motionVivozCooking?.SetActive(true);
        SoundManager.Instance?.Play("vivoz_cooking_make", "sfx_common");
        yield return new WaitForSeconds(COOK_SECONDS);
        _motionVivozCooking?.SetActive(false);
        PopupManager.Instance.Show<PopupVivozCookingBattleFinishCook>(p => p.SetInfo(dishes), _ =>
        {
            if (!this.IsAlive()) return;
            // The cover must go down before the calls below, because UpdateDisplay and
            // CheckEventEnd both read Cooking and would otherwise act as if the dish were still
            // being made.
            IMG_cookingDimmed.SetActive(false);
            MainUIController.Instance?.RefreshTopUI();
            UpdateDisplay();
            // A possible join implies that the contest is still running, so the end check is
            // needed only in the other case.
            if (CanRequestJoin()) RequestJoin();
            else CheckEventEnd();
        });
    }

    // ---- the wash

    private void StartWashTimer()
    {
        // Stops a countdown already running, so that repeated redraws do not leave several of them
        // side by side.
        if (_washingTimer != null) StopCoroutine(_washingTimer);
        _washingTimer = StartCoroutine(Co_Wash());
    }

    private void StopWashTimer()
    {
        if (_washingTimer != null) StopCoroutine(_washingTimer);
        _washingTimer = null;
    }

    private IEnumerator Co_Wash()
    {
        // The end is fixed when the countdown starts; a new wash start takes effect only through
        // StartWashTimer. A wash that ran out while the popup was closed is already at zero here
        // and completes on the first pass.
        var end = WashEnd();
        var remain = end - TimeManager.localServerTime;
        while (true)
        {
            if (remain <= TimeSpan.Zero)
            {
                // Cleared before CompleteWashing, whose StopWashTimer call would otherwise stop
                // the coroutine that is running it.
                _washingTimer = null;
                CompleteWashing(false);
                yield break;
            }
            SetText(TXT_txtWashingTime, RemainText(remain));
            remain = end - TimeManager.localServerTime;
            _remainWashingSec = remain.TotalSeconds;
            // Fee and reward follow the remaining time, so an open question is refilled on each
            // tick.
            if (_askCompleteWashPopup != null && _askCompleteWashPopup.IsAlive())
                _askCompleteWashPopup.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.WASH, Manager.GetCurWashingPeriFee(_remainWashingSec),
                    Manager.GetCurWashingRewardCount(_remainWashingSec), null);
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// Opens the early-wash question with the price for the last counted remaining time. Confirming
    /// leads to CompleteWashing, which works the price out again from the same field.
    /// </summary>
    private void AskCompleteWashing()
    {
        var cb = Manager;
        PopupManager.Instance.Show<PopupVivozCookingBattleCommonAsk>(p =>
        {
            _askCompleteWashPopup = p;
            p.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.WASH, cb.GetCurWashingPeriFee(_remainWashingSec), cb.GetCurWashingRewardCount(_remainWashingSec),
                () => CompleteWashing(true));
        }, _ => _askCompleteWashPopup = null);
    }

    /// <summary>Clean plates again: early for the band's fee and gold pans, or free at the wash's end; a failed batch puts the record back.</summary>
    public void CompleteWashing(bool early)
    {
        var cb = Manager;
        var m = Mission;
        // Tested before the countdown is stopped or the record touched, so outside the contest
        // period the call changes nothing.
        if (!cb.CheckEventPeriod() || m == null) return;
        StopWashTimer();
        var before = m.Copy();
        // The fee and the gold pan reward come from the same stored remaining time, so they belong
        // to the same price step. At the natural end the fee is 0 and no pans are added.
        int fee = early ? cb.GetCurWashingPeriFee(_remainWashingSec) : 0;
        if (early) m.goldPan += cb.GetCurWashingRewardCount(_remainWashingSec);
        // A full set of plates and a cleared start time go together: UpdateDisplay takes the wash
        // from the plate count, and the countdown takes its end from the start time.
        m.dish = cb.MaxPlate;
        m.washStartTime = CookingBattleEventManager.NoWash;
        var batch = new JsonArray();
        SimpleBatch.Add(batch, cb.MissionFlagItem());
        // Unlike in CookCommon, this call is sent at a fee of 0 too.
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_set_user(null, cb.GetEventSeason(), "{}", fee, true));
        SimpleLoading.Show(false);
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide(false);
            if (!ok)
            {
                QelDebug.LogWarning("[PopupVivozCookingBattleMission::CompleteWashing] The wash's batch failed; the mission record is put back.");
                // Done before the alive test below, so the record is put back even when the popup
                // was closed during the request.
                cb.MissionInfo = before;
            }
            if (!this.IsAlive()) return;
            MainUIController.Instance?.RefreshTopUI();
            if (ok) UpdateDisplay();
            if (_askCompleteWashPopup != null && _askCompleteWashPopup.IsAlive()) _askCompleteWashPopup.Close(true, false, false);
        }, batch);
    }

    // ---- the join

    public void RequestJoin()
    {
        // Repeats the caller's test, so a call below the goal or outside the period sends nothing.
        if (!CanRequestJoin()) return;
        var cb = Manager;
        SimpleLoading.Show(false);
        cb.RequestJoin(() =>
        {
            SimpleLoading.Hide(false);
            // Taken off the field before the popup closes; from here OpenMain owns the action and
            // hands it to the cooking popup.
            var next = _nextPopupCallback;
            _nextPopupCallback = null;
            // The next action goes on with the cooking popup, so this one closes without its close callback.
            if (this.IsAlive()) Close(false, false, false);
            // Without a join reward the cooking popup opens directly. Otherwise it waits until the
            // reward popup has been closed.
            if (cb.EnableJoinReward < 1)
            {
                OpenMain(next);
                return;
            }
            var item = new ItemIdsData(cb.JoinReward);
            PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(item, string.Empty), _ =>
            {
                IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", item.name, item.item_count));
                MainUIController.Instance?.RefreshTopUI();
                OpenMain(next);
            });
        });
    }

    /// <summary>The boosting notice when it is due, then the cooking popup with the next action as its own.</summary>
    private static void OpenMain(Action? next)
    {
        // Used directly or as the notice's close callback, so the two popups follow one another
        // instead of opening together.
        void Main() => PopupManager.Instance.Show<PopupVivozCookingBattle>(p => p.SetInfo(next));
        if (Manager.CheckBoostingPopupTarget()) PopupManager.Instance.Show<PopupVivozCookingBattleBoosting>(null, _ => Main());
        else Main();
    }

    // ---- the end of the contest, buttons and closing

    private void CheckEventEnd()
    {
        // During a cook the alert is put off, not lost: the finish popup's close callback and the
        // one-second loop both check again once the cover is down.
        if (Manager.CheckEventPeriod() || Cooking || _endAlertShown || !this.IsAlive()) return;
        _endAlertShown = true;
        SimplePopup.Alert(ProjectExtension.Locale("MESSAGE_VIVOZ_EVENT_POPUP_CLOSE"), null, () =>
        {
            // The popups that can lie on top of this one are closed first, and only then this
            // popup; the follow-up action runs last.
            foreach (var t in new[] { typeof(PopupVivozCookingBattleCommonAsk), typeof(PopupVivozCookingBattleCommonConfirm), typeof(PopupVivozCookingBattleDetail) })
                PopupManager.Instance.GetPopup(t)?.Close(true, false, false);
            var next = _nextPopupCallback;
            _nextPopupCallback = null;
            if (this.IsAlive()) Close(true, false, false);
            next?.Invoke();
        });
    }

    /// <summary>
    /// Presses during the popup's own animation are dropped. The close button takes the follow-up
    /// action, closes, then runs it.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose)
        {
            var next = _nextPopupCallback;
            _nextPopupCallback = null;
            Close(true, false, false);
            next?.Invoke();
        }
        else if (button == BTN_btnDetail)
        {
            bool privacy = Manager.GetPrivacy();
            PopupManager.Instance.Show<PopupVivozCookingBattleDetail>(p => p.SetInfo(privacy));
        }
        else if (button == BTN_btnCompleteWashingNow) AskCompleteWashing();
    }

    /// <summary>
    /// When the base refuses the back button, the follow-up action stays stored for a later close;
    /// it runs only after the base has agreed.
    /// </summary>
    public override bool OnCloseBackButton()
    {
        if (!base.OnCloseBackButton()) return false;
        var next = _nextPopupCallback;
        _nextPopupCallback = null;
        next?.Invoke();
        return true;
    }

    /// <summary>
    /// Ends the countdown with the popup, so that it does not go on to complete a wash from a
    /// closing view. The one-second loop ends through its own alive test.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        StopWashTimer();
    }

    // ---- the look

    private static GameObject Build()
    {
        // The object names used in this method are what the view fields and the path lookups go
        // by, so renaming one here means renaming its field or path too.
        var (root, body) = PopupTemplate.Create<PopupVivozCookingBattleMission>("PopupVivozCookingBattleMission", 680, 1120);
        CookingBattleTemplates.Head(body);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var desc = body.AddChild("OBJ_desc").Anchor(0.5f, 1f, 620, 70, 0, -150).Image(Ui("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        desc.AddChild("TXT_Desc").Stretch(16, 4, 16, 4).Text("", 24, Brown, bold: true);
        CookingBattleTemplates.Kitchen(body, -232, 330, "_motionVivozMain", "_motionVivozWashing", "_motionVivozCooking");
        var pans = body.AddChild("Pans").Anchor(0.5f, 0f, 620, 500, 0, 30);
        string[] names = { "_goldInfo", "_ironInfo", "_junkInfo" };
        string[] labels = { "Gold pan", "Iron pan", "Junk pan" };
        // The rows are 150 high and 164 apart, which leaves gaps of 14: tops at -8, -172 and -336,
        // the last ending at -486 inside the 500 high panel. The index also serves as the grade
        // that picks the pan's picture, so the order of names and labels matters.
        for (int g = 0; g < 3; g++) UICookingBattlePanInfo.BuildRow(pans.AddChild(names[g]).Anchor(0.5f, 1f, 620, 150, 0, -8 - g * 164).Pivot(0.5f, 1f), g, labels[g]);
        CookingBattleTemplates.CookingCover(body, "_imgCookingPan");
        return root;
    }
}

/// <summary>One pan's panel of the mission popup: its count and the cook, premium, ad and cook-all buttons, sent to the popup.</summary>
public sealed class UICookingBattlePanInfo : QelUI
{
    public const string COLOR_WHITE = CookingBattleLook.COLOR_WHITE;
    public const string COLOR_RED = CookingBattleLook.COLOR_RED;

    private Image? IMG_imgWashingSign, IMG_CookAllDimmed;
    private Button? BTN_btnCook, BTN_btnPeriCook, BTN_btnAd, BTN_btnCookAll;
    private Text? TXT_txtCount, TXT_txtPeriCookCost;
    /// <summary>
    /// Null until SetInfo has run; OnButton ignores presses until then.
    /// </summary>
    private PopupVivozCookingBattleMission? _parent;
    private PanType _type;

    public string CountText => TXT_txtCount?.text ?? string.Empty;
    public string PeriCostText => TXT_txtPeriCookCost?.text ?? string.Empty;

    /// <summary>The shown controls by name, for the display's rules.</summary>
    public string ShownControls => string.Join(" ", new Component?[] { BTN_btnCook, BTN_btnCookAll, BTN_btnPeriCook, BTN_btnAd, IMG_CookAllDimmed, IMG_imgWashingSign }
        .Where(c => c != null && c.gameObject.activeSelf).Select(c => c!.name));

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        // The listeners can only be added after the bind above has filled the button fields. Each
        // pass has its own b, so every listener reports its own button.
        foreach (var b in new[] { BTN_btnCook, BTN_btnPeriCook, BTN_btnAd, BTN_btnCookAll })
            if (b != null) b.onClick.AddListener(() => OnButton(b));
    }

    public void SetInfo(PopupVivozCookingBattleMission parent, PanType inType)
    {
        _parent = parent;
        _type = inType;
        // The popup hands the grade over in its own Awake, before this row's: the fee text is bound here first.
        ViewBinder.Bind(this);
        // Written once, since Refresh does not touch the fee: a fee of 30 shows as "-30". Grades
        // outside 0 to 2 keep the template's text.
        if ((int)inType is >= 0 and <= 2)
            SetText(TXT_txtPeriCookCost, "-" + GameEventManager.Get<CookingBattleEventManager>().GetImmediatelyCookFee(inType).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Switches every control off, then on again for one of three states, so nothing is left over
    /// from the previous one. No plates: the ad button or the washing sign. Plates and pans, such
    /// as 4 and 2: cook and cook-all. Plates but no pan: the paid cook, with cook-all dimmed.
    /// </summary>
    public void Refresh(int panCount)
    {
        foreach (var c in new Component?[] { IMG_CookAllDimmed, IMG_imgWashingSign, BTN_btnAd, BTN_btnCook, BTN_btnCookAll, BTN_btnPeriCook }) c.SetActive(false);
        SetText(TXT_txtCount, Count(panCount));
        // A missing record counts as no plates and so shows the washing state.
        var plates = GameEventManager.Get<CookingBattleEventManager>().MissionInfo?.dish ?? 0;
        if (plates < 1)
        {
            IMG_CookAllDimmed.SetActive(true);
            // A pan is required because CookWithAd spends one; with 0 pans the washing sign shows
            // even if an ad is ready.
            bool ad = (int)_type is >= 0 and <= 2 && panCount > 0 && AdvertiseController.IsAvailable(CookingBattleEventManager.PlacementOf(_type), false);
            BTN_btnAd.SetActive(ad);
            IMG_imgWashingSign.SetActive(!ad);
        }
        else if (panCount >= 1)
        {
            BTN_btnCook.SetActive(true);
            BTN_btnCookAll.SetActive(true);
        }
        else
        {
            BTN_btnPeriCook.SetActive(true);
            IMG_CookAllDimmed.SetActive(true);
        }
    }

    /// <summary>
    /// Finds the action by comparing the pressed button with the bound fields, and passes the row's
    /// grade on; the popup does the checks and the cooking.
    /// </summary>
    private void OnButton(Button b)
    {
        if (_parent == null) return;
        if (b == BTN_btnCook) _parent.CookWithPan(_type);
        else if (b == BTN_btnPeriCook) _parent.CookWithPeri(_type);
        else if (b == BTN_btnAd) _parent.CookWithAd(_type);
        else if (b == BTN_btnCookAll) _parent.CookAll(_type);
    }

    /// <summary>A pan panel's template on <paramref name="row"/>: the pan and its count on the left, its controls on the right.</summary>
    public static void BuildRow(UiNode row, int grade, string label)
    {
        // The component sits on the row itself, so its fields are bound to the children added
        // below; TXT_txtCount, for one, must keep the name of its field.
        row.Add<UICookingBattlePanInfo>();
        row.AddChild("IMG_bg").Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        row.AddChild("IMG_pan").Anchor(0f, 0.5f, 110, 110, 80, 0).Image(Pan(grade, 110));
        Label(row, "TXT_name", label, 24, 200, 22, 190, 40, align: TextAnchor.MiddleLeft, bold: true, anchorX: 0f);
        var count = row.AddChild("OBJ_count").Anchor(0f, 0.5f, 110, 44, 200, -24).Pivot(0f, 0.5f).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.35f), ImageType.Sliced);
        count.AddChild("TXT_times").Anchor(0f, 0.5f, 30, 40, 8, 0).Text("x", 22, Color.white, bold: true);
        count.AddChild("TXT_txtCount").Anchor(1f, 0.5f, 70, 40, -8, 0).Text("0", 26, Color.white, bold: true);
        CookingBattleTemplates.PanControls(row, "", 170, 30, 210);
    }
}
