// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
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
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Events.Cookingbattle;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The joined player's kitchen: pans of three grades cooked one at a time, for peri, after an advert while the
/// plates are washed, or all at once; every cook one batch (the new plates and pans, the hats won, the group and a
/// money dish's currency). The last plate starts the wash, which ends by time or for a fee that falls with it.
/// </summary>
[Popup("Prefabs/Popup/PopupVivozCookingBattle", nameof(Build))]
public sealed class PopupVivozCookingBattle : QelPopup
{
    public const string COLOR_WHITE = CookingBattleLook.COLOR_WHITE;
    public const string COLOR_RED = CookingBattleLook.COLOR_RED;
    /// <summary>
    /// Seconds added to the wash's start time, so that the countdown begins only after most of the
    /// cooking show has passed.
    /// </summary>
    public const int ANIM_LAST_SEC = 3;
    /// <summary>
    /// Length of the cooking motion before the result popup opens.
    /// </summary>
    public const float COOK_SECONDS = 3.8f;
    /// <summary>A failing wash completion is tried again after 2, 4, 8 … seconds, at most this many times.</summary>
    public const int MaxWashRetries = 5;

    /// <summary>
    /// How a single dish is paid for. Pan spends a pan and a plate, Peri spends a plate and a fee
    /// but no pan, and Ad spends a pan but no plate.
    /// </summary>
    public enum CostStyle
    {
        /// <summary>
        /// No request belongs to this value, so TryCook turns it down as an invalid style.
        /// </summary>
        Dirty = 0,
        Pan = 1,
        Peri = 2,
        Ad = 3,
    }

    /// <summary>
    /// The common shape of the three request builders TryCook chooses from. A builder must either
    /// send its request or call failCallback, because that callback is what lifts the cover again.
    /// </summary>
    public delegate void TryCookFunc(PanType panType, CookingBattleCook targetCook, int curDishAmount, Action<string> failCallback);

    /// <summary>
    /// Indexed by the number of the PanType, so the order must follow that enum. Build and
    /// OnButtonEvent rely on the same order for the pan pictures, the labels and the way back from
    /// a button's name to its grade.
    /// </summary>
    private static readonly string[] Columns = { "_gold", "_silver", "_junk" };
    /// <summary>
    /// An advert placement outside this list counts as unavailable in CheckAdsEnable, whatever the
    /// advert controller says.
    /// </summary>
    private static readonly Placement[] _availableAdsArr = { Placement.COOK_GOLD, Placement.COOK_STEEL, Placement.COOK_JUNK };
    private const string _cookingMakeSfx = "vivoz_cooking_make";

    private Image? IMG_RibbonTree, IMG_RibbonOcean, IMG_cookingDimmed;
    [Bind] private Image? _motionTool;
    [Bind] private GameObject? _motionPlate, _motionPlateDirty, _motionMain, _motionWashing, _motionCooking;
    private Button? BTN_btnClose, BTN_btnDetail, BTN_btnCompleteWashingNow;
    private Text? TXT_txtPlateCount, TXT_txtWashingTime, TXT_eventDate, TXT_txtNoHat, TXT_Detail;
    private CookingBattleMainTableView? _cookingBattleMainTableView;
    /// <summary>
    /// Keyed by control name plus column suffix and filled once in Awake. A control the template
    /// lacks is still entered, with null, so indexing by a known key doesn't throw.
    /// </summary>
    private readonly Dictionary<string, Component?> _controls = new();

    /// <summary>
    /// Raised when an advert starts or the cooking motion begins, and lowered when the advert fails
    /// or the motion ends. It blocks the back button and holds back the notice that the wash is
    /// done.
    /// </summary>
    private bool _onCooking;
    /// <summary>
    /// Seconds left as of the countdown's last pass; the early finish's fee and reward are both
    /// worked out from it.
    /// </summary>
    private double _remainWashingSec;
    /// <summary>
    /// Handle of the running countdown, or null; StartWashingTimer stops the old one first, so two
    /// never run side by side.
    /// </summary>
    private Coroutine? _washingTimer;
    /// <summary>
    /// Kept only while the early-finish question is open, so that the countdown can refresh its
    /// price.
    /// </summary>
    private PopupVivozCookingBattleCommonAsk? _askCompleteWashPopup;
    private Action? _nextPopupCallback;
    /// <summary>
    /// Failed completions in a row; a success sets it back to zero. It sets the length of the retry
    /// wait and also keeps a retry from repeating the done notice.
    /// </summary>
    private int _washFailures;
    /// <summary>
    /// True while a retry is waiting, so a redraw in the meantime doesn't start a second one.
    /// </summary>
    private bool _washRetryWaiting;

    /// <summary>
    /// Looked up on each use, as is the row below, so no field here holds on to an old manager or
    /// row across coroutines and server answers.
    /// </summary>
    private static CookingBattleEventManager Manager => GameEventManager.Get<CookingBattleEventManager>();
    private static CbUserInfo Row => ServerModel.Instance.cb_user_info;

    public bool OnCooking => _onCooking;
    /// <summary>
    /// The cover itself is the flag: raising it marks the popup busy from the request until the
    /// result popup closes, which is longer than _onCooking lasts.
    /// </summary>
    public bool Covered => IMG_cookingDimmed != null && IMG_cookingDimmed.gameObject.activeSelf;
    public double RemainWashingSec => _remainWashingSec;
    public int WashFailures => _washFailures;
    public string PlateText => TXT_txtPlateCount?.text ?? string.Empty;
    public string WashingTimeText => TXT_txtWashingTime?.text ?? string.Empty;
    public CookingBattleMainTableView? Table => _cookingBattleMainTableView;

    /// <summary>The shown controls of a grade's column by their names without the column's suffix.</summary>
    public string ShownControls(PanType type)
    {
        // The names come in the order of the list below. Five plates and one pan give "BTN_btnCook
        // IMG_CookAllDimmed"; no plates and no usable advert give "IMG_CookAllDimmed
        // IMG_imgWashingSign".
        var suffix = Columns[(int)type];
        return string.Join(" ", new[] { "BTN_btnCook", "BTN_btnCookAll", "BTN_btnPeriCook", "BTN_btnAd", "IMG_CookAllDimmed", "IMG_imgWashingSign" }
            .Where(n => _controls.GetValueOrDefault(n + suffix) is { } c && c.gameObject.activeSelf));
    }

    public string ColumnText(string name) => (_controls.GetValueOrDefault(name) as Text)?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        // The fields are read right after base.Awake, so the buttons must be bound by then.
        foreach (var b in new[] { BTN_btnClose, BTN_btnDetail, BTN_btnCompleteWashingNow }) Listen(b);
        _cookingBattleMainTableView ??= GetComponentInChildren<CookingBattleMainTableView>(true);
        foreach (var suffix in Columns)
        {
            // Each column's controls are found by name and suffix, which is why the template must
            // be built with the same Columns entries.
            foreach (var name in new[] { "BTN_btnCook", "BTN_btnPeriCook", "BTN_btnAd", "BTN_btnCookAll" })
            {
                var b = Find<Button>(name + suffix);
                _controls[name + suffix] = b;
                Listen(b);
            }
            foreach (var name in new[] { "IMG_CookAllDimmed", "IMG_imgWashingSign" }) _controls[name + suffix] = Find<Image>(name + suffix);
            foreach (var name in new[] { "TXT_txtCount", "TXT_txtPeriCookCost" }) _controls[name + suffix] = Find<Text>(name + suffix);
        }
    }

    /// <summary>
    /// Searches inactive children as well, since most controls start hidden in the template. The
    /// first exact match wins, and null means there is none.
    /// </summary>
    private T? Find<T>(string name) where T : Component =>
        GetComponentsInChildren<T>(true).FirstOrDefault(c => c.name == name);

    public void SetInfo(Action? nextPopupCallback) => _nextPopupCallback = nextPopupCallback;

    protected override void PrevOpen()
    {
        base.PrevOpen();
        SetWorldTheme();
        CheckAdButtonsShowLog();
        SetShowFlag();
        // The cover has to be down before UpdateInfoDisplay below: while it is up, the period
        // check gives way and both standing cooks stay hidden.
        foreach (var o in new Component?[] { IMG_cookingDimmed }) o.SetActive(false);
        _motionMain?.SetActive(false);
        _motionWashing?.SetActive(false);
        _motionCooking?.SetActive(false);
        // May close the popup at once if the event period is already over; true also asks for the
        // group list to be renewed.
        UpdateInfoDisplay(true);
        StartCoroutine(Co_EventTime());
        var cb = Manager;
        SetText(TXT_txtNoHat, ProjectExtension.Locale("POPUP_PINKYCOOKINGBATTLE_WARNING", cb.gameEvent?.condition ?? 0));
        SetText(TXT_Detail, ProjectExtension.Locale("POPUP_CB_DETAIL"));
        StartCoroutine(Co_PeriodCheck());
    }

    private void SetWorldTheme()
    {
        // Any world other than the ocean gets the tree ribbon.
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        IMG_RibbonOcean.SetActive(ocean);
        IMG_RibbonTree.SetActive(!ocean);
    }

    private static void SetShowFlag()
    {
        // The flag is written only the first time, so later openings send nothing.
        if (!Manager.IsShowMainPopupOnce()) Manager.SetShowMainPopupFlag();
    }

    private IEnumerator Co_EventTime()
    {
        while (this.IsAlive())
        {
            SetText(TXT_eventDate, Manager.gameEvent?.GetRemainTime(TimeManager.localServerTime) ?? "-");
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator Co_PeriodCheck()
    {
        while (this.IsAlive())
        {
            // Waits before the first check, because opening the popup has already made one through
            // UpdateInfoDisplay.
            yield return new WaitForSeconds(1f);
            CheckEventPeriodEnd();
        }
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        StopWashingTimer();
        var next = _nextPopupCallback;
        // Cleared before the call, so the callback runs at most once even if it leads back into
        // closing this popup.
        _nextPopupCallback = null;
        next?.Invoke();
    }

    /// <summary>
    /// During an advert or the cooking motion the back button is refused without asking the base
    /// class.
    /// </summary>
    public override bool OnCloseBackButton() => !_onCooking && base.OnCloseBackButton();

    // ---- the display

    public void UpdateInfoDisplay(bool isUpdateGroupModels)
    {
        // True means the popup is closed or gone, so nothing may be drawn after it. The four steps
        // that follow read the current row, which makes this the one method to call after a change
        // of plates or pans.
        if (CheckEventPeriodEnd()) return;
        SetPlateInfo();
        SetPanCount();
        SetButtonsAndVivozDisplay();
        UpdateListItem(isUpdateGroupModels);
    }

    private void SetPlateInfo()
    {
        SetText(TXT_txtPlateCount, Count(Row.dish));
        _motionPlate?.SetActive(Row.dish > 0);
        _motionPlateDirty?.SetActive(Row.dish <= 0);
    }

    private void SetPanCount()
    {
        for (int g = 0; g < 3; g++) SetText(_controls.GetValueOrDefault("TXT_txtCount" + Columns[g]) as Text, Count(Row.GetPanCount((PanType)g)));
    }

    private void HideAllButtons()
    {
        // Everything but the pan counts goes dark, the fee texts included, so the pass that
        // follows only has to switch on what applies.
        foreach (var c in _controls)
            if (!c.Key.StartsWith("TXT_txtCount", StringComparison.Ordinal)) c.Value.SetActive(false);
    }

    private void SetButtonsAndVivozDisplay()
    {
        HideAllButtons();
        var cb = Manager;
        int plates = Row.dish;
        // Having no plates is what washing means here; no separate state is kept. With no plates,
        // a column shows the advert button or the washing sign. With three plates, no pans show
        // the peri button, one pan shows Cook with Cook all dimmed, and four pans show both Cook
        // and Cook all.
        bool washing = plates < 1;
        for (int g = 0; g < 3; g++)
        {
            var type = (PanType)g;
            var s = Columns[g];
            int pans = Row.GetPanCount(type);
            if (washing)
            {
                // A pan is required too, because a cook paid by advert spends one even though it
                // needs no plate.
                bool ad = CheckAdsEnable(CookingBattleEventManager.PlacementOf(type)) && pans > 0;
                _controls["BTN_btnAd" + s].SetActive(ad);
                _controls["IMG_imgWashingSign" + s].SetActive(!ad);
                _controls["IMG_CookAllDimmed" + s].SetActive(true);
            }
            else
            {
                bool cook = pans >= 1;
                _controls["BTN_btnCook" + s].SetActive(cook);
                _controls["BTN_btnPeriCook" + s].SetActive(!cook);
                var fee = _controls["TXT_txtPeriCookCost" + s];
                // HideAllButtons switched this text off on its own, so showing its parent button
                // isn't enough.
                fee.SetActive(!cook);
                SetText(fee as Text, "-" + cb.GetImmediatelyCookFee(type).ToString(CultureInfo.InvariantCulture));
                // Cook all makes as many dishes as the smaller of the two numbers, so below two it
                // would do no more than Cook.
                bool all = plates >= 2 && pans >= 2;
                _controls["BTN_btnCookAll" + s].SetActive(all);
                _controls["IMG_CookAllDimmed" + s].SetActive(!all);
            }
        }
        // While the cover is up the cooking motion has the stage, so neither the idle nor the
        // washing cook may appear.
        bool idle = !Covered;
        _motionWashing?.SetActive(washing && idle);
        _motionMain?.SetActive(!washing && idle);
        if (transform.Find("Background/OBJ_kitchen/OBJ_washTime") is { } time) time.gameObject.SetActive(washing);
        // A redraw during the wash also drives it: CheckWashing starts the countdown afresh,
        // completes the wash or arranges a retry.
        if (washing) CheckWashing();
        else
        {
            BTN_btnCompleteWashingNow.SetActive(false);
            StopWashingTimer();
        }
    }

    public void UpdateListItem(bool forceUpdate) => Manager.SetSortedUserList(RefreshTableView, forceUpdate);

    private void RefreshTableView()
    {
        // The manager calls this back when the list is ready, which may be after the popup has
        // gone.
        if (!this.IsAlive()) return;
        _cookingBattleMainTableView?.Show(Manager.GetRank());
    }

    // ---- ads

    public bool CheckAdsEnable(Placement inAdsType) => _availableAdsArr.Contains(inAdsType) && AdvertiseController.IsAvailable(inAdsType, false);

    /// <summary>The SHOW logs of the advert buttons the washing state shows, in one batch.</summary>
    private void CheckAdButtonsShowLog()
    {
        // With plates left no advert button is shown. The test in the loop repeats the one that
        // shows the buttons, pans and an enabled placement, and the two must stay alike or the log
        // would count buttons nobody saw.
        if (Row.dish >= 1) return;
        var batch = new JsonArray();
        for (int g = 0; g < 3; g++)
        {
            var placement = CookingBattleEventManager.PlacementOf((PanType)g);
            if (Row.GetPanCount((PanType)g) > 0 && CheckAdsEnable(placement))
                SimpleBatch.Add(batch, AdvertiseController.GetLogDataBatchCall(placement, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1));
        }
        if (batch.Count > 0) Server.Instance.batch(null, batch);
    }

    private void ShowAdsAsync(Action<bool> inCallback, Placement inAdsType)
    {
        if (!CheckAdsEnable(inAdsType))
        {
            inCallback(false);
            return;
        }
        // Raised before the advert starts, so the back button can't close the popup beneath it.
        // After a successful advert it stays up, and PlayCookSuccessDirection lowers it at the end
        // of the motion.
        _onCooking = true;
        CookingBattleEventManager.PlayCookAd(inAdsType, ok =>
        {
            if (!ok) _onCooking = false;
            inCallback(ok);
        });
    }

    // ---- buttons

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow || button == null) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose)
        {
            Close(true, false, false);
            return;
        }
        if (button == BTN_btnDetail)
        {
            OpenDetail();
            return;
        }
        if (button == BTN_btnCompleteWashingNow)
        {
            AskCompleteWashing();
            return;
        }
        // Column buttons are told apart by name: "BTN_btnCookAll_junk" ends with the third suffix,
        // so it gives grade 2 and the action "BTN_btnCookAll". A name without a known suffix is
        // ignored.
        int g = Array.FindIndex(Columns, c => button.name.EndsWith(c, StringComparison.Ordinal));
        if (g < 0) return;
        var type = (PanType)g;
        var action = button.name[..^Columns[g].Length];
        var cb = Manager;
        switch (action)
        {
            case "BTN_btnCook":
                TryCook(type, CostStyle.Pan);
                break;
            case "BTN_btnPeriCook":
                // The fee is asked about first, and the cook starts only on consent. The period
                // check runs once the question closes, because it gives way while the question is
                // open.
                PopupManager.Instance.Show<PopupVivozCookingBattleCommonAsk>(
                    p => p.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.COOK, cb.GetImmediatelyCookFee(type), cb.GetImmediatelyCookRewardCount(type),
                        () => TryCook(type, CostStyle.Peri)),
                    _ => CheckEventPeriodEnd());
                break;
            case "BTN_btnAd":
                ShowAdsAsync(ok =>
                {
                    // The advert's answer can arrive after the popup is gone, and then nothing is
                    // cooked.
                    if (!this.IsAlive()) return;
                    if (ok) TryCook(type, CostStyle.Ad);
                    else CheckEventPeriodEnd();
                }, CookingBattleEventManager.PlacementOf(type));
                break;
            case "BTN_btnCookAll":
                TryCookAll(type);
                break;
        }
    }

    private void OpenDetail()
    {
        // Remembered so that the list is renewed only if the player really changed the privacy
        // setting.
        bool before = Manager.GetPrivacy();
        PopupManager.Instance.Show<PopupVivozCookingBattleDetail>(p => p.SetInfo(before), _ =>
        {
            if (!this.IsAlive()) return;
            if (Manager.GetPrivacy() != before) UpdateListItem(true);
            CheckEventPeriodEnd();
        });
    }

    // ---- one dish

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// With ANIM_LAST_SEC at 3, a last plate used at 12:00:00 is written as a wash started at
    /// 12:00:03.
    /// </summary>
    private static string NowPlus3() => CookingBattleEventManager.DateText(TimeManager.GetNow().AddSeconds(ANIM_LAST_SEC));

    public void TryCook(PanType panType, CostStyle costStyle)
    {
        // Raised before any check, so a second press can't start another cook. Every way out that
        // sends nothing goes through Fail, which lowers it.
        IMG_cookingDimmed.SetActive(true);
        void Fail(string message)
        {
            QelDebug.LogErrorFormat("[PopupVivozCookingBattle : TryCook] {0}. panType:{1}, costStyle:{2}", message, CbUserInfo.GetPanVarName(panType), costStyle);
            if (this.IsAlive()) IMG_cookingDimmed.SetActive(false);
        }
        int plates = Row.dish;
        // A cook paid by advert is allowed without plates, since it is the one offered during the
        // wash.
        if (plates < 1 && costStyle != CostStyle.Ad)
        {
            Fail("Not enough dish.");
            return;
        }
        // The dish is drawn before anything is sent, so that its hats or currency can go out in
        // the same request as the payment.
        if (Manager.DrawDish(panType) is not { } dish)
        {
            Fail("Do not found target cook.");
            return;
        }
        TryCookFunc? request = costStyle switch
        {
            CostStyle.Pan => _TryCookWithPan,
            CostStyle.Peri => _TryCookWithPeri,
            CostStyle.Ad => _TryCookWithAd,
            _ => null,
        };
        if (request == null)
        {
            Fail("Call with invalid costStyle.");
            return;
        }
        request(panType, dish, plates, Fail);
    }

    private void _TryCookWithPan(PanType panType, CookingBattleCook targetCook, int curDishAmount, Action<string> failCallback)
    {
        int pans = Row.GetPanCount(panType);
        if (pans < 1)
        {
            failCallback("Not enough pan.");
            return;
        }
        // The request carries the new totals, not the differences: five plates and two pans are
        // sent as four and one. When the plate spent is the last, 1 - 1 is below 1 and the wash
        // start goes along.
        var info = new JsonObject { [CookingBattleEventManager.DISH] = Text(curDishAmount - 1), [CbUserInfo.GetPanVarName(panType)] = Text(pans - 1) };
        SendOne(info, targetCook, panType, curDishAmount - 1 < 1, 0, CostStyle.Pan, failCallback);
    }

    private void _TryCookWithPeri(PanType panType, CookingBattleCook targetCook, int curDishAmount, Action<string> failCallback)
    {
        int fee = Manager.GetImmediatelyCookFee(panType);
        // The manager answers -1 when it has no valid fee for the grade.
        if (fee == -1)
        {
            failCallback("Invalid peri fee.");
            return;
        }
        int bonus = Manager.GetImmediatelyCookRewardCount(panType);
        // The bonus pans are gold ones whichever grade was cooked, and no pan is taken off.
        var info = new JsonObject { [CookingBattleEventManager.DISH] = Text(curDishAmount - 1), ["gold_pan"] = Text(Row.gold_pan + bonus) };
        SendOne(info, targetCook, panType, curDishAmount - 1 < 1, fee, CostStyle.Peri, failCallback);
    }

    private void _TryCookWithAd(PanType panType, CookingBattleCook targetCook, int curDishAmount, Action<string> failCallback)
    {
        int pans = Row.GetPanCount(panType);
        if (pans < 1)
        {
            failCallback("Not enough pan.");
            return;
        }
        // The plate count is left out and no wash start is sent, because this cook uses no plate
        // and the wash already under way must keep its start time.
        var info = new JsonObject { [CbUserInfo.GetPanVarName(panType)] = Text(pans - 1) };
        SendOne(info, targetCook, panType, false, 0, CostStyle.Ad, failCallback);
    }

    private void SendOne(JsonObject info, CookingBattleCook dish, PanType panType, bool startsWash, int cash, CostStyle style, Action<string> failCallback)
    {
        var totals = CookingBattleEventManager.Totals([dish]);
        // A money dish sends no hat field; its currency goes through the syncs SendCook adds to
        // the batch.
        if (CookingBattleEventManager.CookNameToMoneyType(dish.food_name) == CookingBattleEventManager.MoneyType.None) info[CookingBattleEventManager.HAT] = Text(totals.Hats);
        if (startsWash) info[CookingBattleEventManager.WASH_STARTED] = NowPlus3();
        SendCook(info, totals, cash, ok =>
        {
            if (!ok)
            {
                failCallback("Failed to api \"cookingbattle_set_user\".");
                return;
            }
            // The show starts only after the server has accepted the batch. A refusal lowers the
            // cover through failCallback instead, and the drawn dish is dropped.
            StartCoroutine(PlayCookSuccessDirection(style, [dish], panType));
            CheckAdButtonsShowLog();
        });
    }

    /// <summary>One batch: the set-user, the group, and a money dish's currency syncs.</summary>
    private static void SendCook(JsonObject info, DishTotals totals, int cash, Action<bool> done)
    {
        var cb = Manager;
        long season = cb.GetEventSeason();
        var batch = new JsonArray();
        // The payment goes first, then the group, then the currency. They share one batch, so done
        // hears a single result and the show can't start on half of an answer.
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_set_user(null, season, info.ToJsonString(), cash, true));
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_group(null, season, true));
        CookingBattleEventManager.AddMoneySyncs(batch, totals);
        Server.Instance.batch(ok => done(ok), batch);
    }

    // ---- cook all

    public void TryCookAll(PanType panType)
    {
        // Same rule as in TryCook: the cover goes up first, and each failure lowers it.
        IMG_cookingDimmed.SetActive(true);
        void Fail(string message)
        {
            QelDebug.LogErrorFormat("[PopupVivozCookingBattle : TryCookAll] {0}. panType:{1}", message, CbUserInfo.GetPanVarName(panType));
            if (this.IsAlive()) IMG_cookingDimmed.SetActive(false);
        }
        int plates = Row.dish;
        if (plates < 1)
        {
            Fail("Not enough dish.");
            return;
        }
        int pans = Row.GetPanCount(panType);
        // Five pans and three plates cook three dishes, leaving two pans and no plates, which also
        // starts the wash. With no pans the result is 0 and the request is refused.
        int n = Math.Min(pans, plates);
        if (n <= 0)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "max cooking count is {0}", n));
            return;
        }
        if (Manager.DrawDishes(panType, n) is not { } dishes)
        {
            Fail("Do not found target cook.");
            return;
        }
        var totals = CookingBattleEventManager.Totals(dishes);
        var info = new JsonObject { [CookingBattleEventManager.DISH] = Text(plates - n), [CbUserInfo.GetPanVarName(panType)] = Text(pans - n) };
        // Left out when the dishes bring no hats, as when all of them are money dishes.
        if (totals.Hats > 0) info[CookingBattleEventManager.HAT] = Text(totals.Hats);
        if (plates - n < 1) info[CookingBattleEventManager.WASH_STARTED] = NowPlus3();
        SendCook(info, totals, 0, ok =>
        {
            if (!ok)
            {
                Fail("[CookAll] Failed to api \"cookingbattle_set_user\".");
                return;
            }
            // Passed as a pan cook, so the special cases for peri and adverts in the show don't
            // apply.
            StartCoroutine(PlayCookSuccessDirection(CostStyle.Pan, dishes, panType));
            CheckAdButtonsShowLog();
        });
    }

    // ---- the cook's show

    private IEnumerator PlayCookSuccessDirection(CostStyle style, List<CookingBattleCook> dishes, PanType panType)
    {
        SoundManager.Instance?.Play(_cookingMakeSfx, "sfx_common");
        if (_motionTool != null) _motionTool.sprite = Pan((int)panType, CookingPanSize);
        _onCooking = true;
        _motionMain?.SetActive(false);
        _motionWashing?.SetActive(false);
        _motionCooking?.SetActive(true);
        yield return new WaitForSeconds(COOK_SECONDS);
        _motionCooking?.SetActive(false);
        // Lowered here although the cover stays up until the result popup closes; until then it is
        // the cover that holds off the period check.
        _onCooking = false;
        if (dishes.Count == 1 && style == CostStyle.Peri) MainUIController.Instance?.RefreshTopUI();
        PopupManager.Instance.Show<PopupVivozCookingBattleFinishCook>(p => p.SetInfo(dishes), _ =>
        {
            if (!this.IsAlive()) return;
            // Has to come before UpdateInfoDisplay, which draws the idle or washing cook only once
            // the cover is down.
            IMG_cookingDimmed.SetActive(false);
            MainUIController.Instance?.RefreshTopUI();
            // With plates left, or after an advert cook during a running wash, the display is
            // simply redrawn. Otherwise this cook used the last plate, so the wash-start notice
            // comes first and the redraw follows when it closes.
            if (Row.dish > 0 || (dishes.Count == 1 && style == CostStyle.Ad)) UpdateInfoDisplay(false);
            else
                PopupManager.Instance.Show<PopupVivozCookingBattleCommonConfirm>(p => p.SetInfo(PopupVivozCookingBattleCommonConfirm.EPopupType.WASH_START, ProjectExtension.Locale("CB_FRIEND_NAME")),
                    _ =>
                    {
                        if (this.IsAlive()) UpdateInfoDisplay(false);
                    });
        });
    }

    // ---- the wash

    private DateTime WashEnd() => TimeManager.GetParseDate(Row.wash_started).AddSeconds(Manager.WashTotalTime);

    private void CheckWashing()
    {
        var end = WashEnd();
        // The time can already be up, for instance when the popup is opened long after the last
        // cook; the plates are then completed without a fee.
        if (TimeManager.GetNow() >= end)
        {
            // Gives up quietly while a retry is waiting or once the cap is passed, otherwise every
            // redraw would send another request.
            if (_washRetryWaiting || _washFailures > MaxWashRetries) return;
            if (_washFailures == 0) CompleteWashing(false);
            else StartCoroutine(Co_RetryWash());
            return;
        }
        BTN_btnCompleteWashingNow.SetActive(true);
        StartWashingTimer(TimeManager.GetNow(), end);
    }

    /// <summary>A failed completion waits longer each time before the next; past the cap it waits for the popup to open again.</summary>
    private IEnumerator Co_RetryWash()
    {
        _washRetryWaiting = true;
        // The wait doubles with each failure: 2, 4, 8, 16 and 32 seconds after the first to the
        // fifth. The sixth failure exceeds the cap, so there are six attempts at most.
        yield return new WaitForSeconds((float)Math.Pow(2, _washFailures));
        // Cleared before the attempt, so that a new failure can schedule the next wait.
        _washRetryWaiting = false;
        if (this.IsAlive()) CompleteWashing(false);
    }

    private void StartWashingTimer(DateTime from, DateTime to)
    {
        // Each redraw during the wash comes through here, so the old countdown must end before a
        // new one starts.
        StopWashingTimer();
        _washingTimer = StartCoroutine(Co_Washing(to));
    }

    private void StopWashingTimer()
    {
        if (_washingTimer != null) StopCoroutine(_washingTimer);
        _washingTimer = null;
    }

    private IEnumerator Co_Washing(DateTime end)
    {
        var span = end - TimeManager.GetNow();
        _remainWashingSec = span.TotalSeconds;
        // The test uses the seconds of the pass before, so the wash completes a second after the first span at or below zero.
        while (_remainWashingSec > 0)
        {
            SetText(TXT_txtWashingTime, span <= TimeSpan.Zero ? "00:00:00" : TimeManager.GetRemainTimeString(span));
            // With 2.4 seconds left at the start, the passes store about 2.4, 1.4, 0.4 and -0.6.
            // The last of them shows 00:00:00, and the loop ends after its wait. The open question
            // is refreshed after this line so that its price follows the new value.
            _remainWashingSec = span.TotalSeconds;
            UpdateAskPopupWashingFee();
            yield return new WaitForSeconds(1f);
            span = end - TimeManager.GetNow();
        }
        _remainWashingSec = 0;
        // Dropped first, since this coroutine is ending by itself and leaves StopWashingTimer
        // nothing to stop.
        _washingTimer = null;
        CompleteWashing(false);
    }

    private void UpdateAskPopupWashingFee()
    {
        // There is usually no question open; a closed one is skipped as well.
        if (_askCompleteWashPopup == null || !_askCompleteWashPopup.IsAlive()) return;
        _askCompleteWashPopup.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.WASH, GetCurWashingPeriFee(), GetCurWashingRewardCount(), null);
    }

    public int GetCurWashingPeriFee() => Manager.GetCurWashingPeriFee(_remainWashingSec);
    public int GetCurWashingRewardCount() => Manager.GetCurWashingRewardCount(_remainWashingSec);

    private void AskCompleteWashing()
    {
        PopupManager.Instance.Show<PopupVivozCookingBattleCommonAsk>(p =>
        {
            // Kept so that the countdown can lower the price on screen while the player decides.
            _askCompleteWashPopup = p;
            p.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.WASH, GetCurWashingPeriFee(), GetCurWashingRewardCount(), () =>
            {
                if (!CheckEventPeriodEnd()) CompleteWashing(true);
            });
        }, _ => _askCompleteWashPopup = null);
    }

    public void CompleteWashing(bool isDoneByPeri)
    {
        // The wash is being settled, so an open question about paying for it has to go.
        if (_askCompleteWashPopup != null && _askCompleteWashPopup.IsAlive()) _askCompleteWashPopup.Close(true, false, false);
        bool open = this.IsAlive() && !_isClosed;
        // The notice is shown before the server answers, and only on a first attempt with this
        // popup open and no result popup above it. The request below is sent either way.
        if (open && !PopupManager.Instance.Has(typeof(PopupVivozCookingBattleFinishCook)) && _washFailures == 0)
        {
            if (_onCooking) CheckEventPeriodEnd();
            else
                PopupManager.Instance.Show<PopupVivozCookingBattleCommonConfirm>(p => p.SetInfo(PopupVivozCookingBattleCommonConfirm.EPopupType.WASH_DONE, ProjectExtension.Locale("CB_FRIEND_NAME")),
                    _ =>
                    {
                        if (this.IsAlive()) CheckEventPeriodEnd();
                    });
        }
        var cb = Manager;
        // Completing the wash sets the plates to the full number at once, whatever the row held.
        var info = new JsonObject { [CookingBattleEventManager.DISH] = Text(cb.MaxPlate) };
        int fee = 0;
        if (isDoneByPeri)
        {
            // Fee and bonus are worked out at this moment from the seconds left, not taken from
            // what the question last showed.
            fee = GetCurWashingPeriFee();
            info["gold_pan"] = Text(Row.gold_pan + GetCurWashingRewardCount());
        }
        info[CookingBattleEventManager.WASH_STARTED] = CookingBattleEventManager.NoWashText;
        SimpleLoading.Show(false);
        Server.Instance.cookingbattle_set_user(ok =>
        {
            SimpleLoading.Hide(false);
            MainUIController.Instance?.RefreshTopUI();
            // The counting and the loading cover are dealt with before the alive check below,
            // because the answer may come after the popup has closed.
            if (ok) _washFailures = 0;
            else if (++_washFailures > MaxWashRetries)
                QelDebug.LogWarning("[PopupVivozCookingBattle::CompleteWashing] The wash could not be completed; it is tried again when the popup opens.");
            if (!this.IsAlive()) return;
            StopWashingTimer();
            // After a failure the row still has no plates, so this redraw leads back to
            // CheckWashing, which schedules the retry or, if time remains, resumes the countdown.
            if (!CheckEventPeriodEnd()) UpdateInfoDisplay(true);
        }, cb.GetEventSeason(), info.ToJsonString(), fee);
    }

    // ---- the end of the period

    /// <summary>After the event period the popup closes with a notice, but never during a cook or over its own question, notice or rules.</summary>
    public bool CheckEventPeriodEnd()
    {
        // True tells the caller to stop, both when the popup was already gone and when this call
        // closes it.
        if (!this.IsAlive() || _isClosed) return true;
        if (Covered) return false;
        var pm = PopupManager.Instance;
        // These popups check the period again when they close, so an ending is only put off until
        // then.
        if (pm.Has(typeof(PopupVivozCookingBattleCommonAsk)) || pm.Has(typeof(PopupVivozCookingBattleCommonConfirm)) || pm.Has(typeof(PopupVivozCookingBattleDetail))) return false;
        if (Manager.CheckEventPeriod()) return false;
        // The countdown stops first, so that no wash completes behind the notice, which opens
        // after this popup has been told to close.
        StopWashingTimer();
        Close(true, false, false);
        SimplePopup.Alert(ProjectExtension.Locale("MESSAGE_VIVOZ_EVENT_POPUP_CLOSE"));
        return true;
    }

    // ---- the look

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupVivozCookingBattle>("PopupVivozCookingBattle", 680, 1120);
        CookingBattleTemplates.Head(body);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // The three names must match the bound fields of this class, which switch the cook's
        // motions.
        CookingBattleTemplates.Kitchen(body, -150, 260, "_motionMain", "_motionWashing", "_motionCooking");
        var pans = body.AddChild("Pans").Anchor(0.5f, 1f, 640, 270, 0, -420).Pivot(0.5f, 1f);
        string[] labels = { "Gold pan", "Iron pan", "Junk pan" };
        for (int g = 0; g < 3; g++)
        {
            // The centres fall at -212, 0 and 212; at 204 wide, the columns leave gaps of 8 and
            // fill 628 of the row's 640.
            var col = pans.AddChild("Column" + Columns[g]).Anchor(0.5f, 0.5f, 204, 266, (g - 1) * 212, 0);
            col.AddChild("IMG_bg").Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
            col.AddChild("IMG_pan").Anchor(0.5f, 1f, 90, 90, -36, -10).Image(Pan(g, 90));
            var count = col.AddChild("OBJ_count").Anchor(0.5f, 1f, 84, 40, 52, -36).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.35f), ImageType.Sliced);
            count.AddChild("TXT_txtCount" + Columns[g]).Stretch(4, 2, 4, 2).Text("0", 26, Color.white, bold: true);
            Label(col, "TXT_name", labels[g], 20, 0, -112, 190, 28, bold: true, anchorY: 1f);
            CookingBattleTemplates.PanControls(col, Columns[g], 0, -34, 186);
        }
        Label(body, "TXT_txtNoHat", "", 20, 0, -694, 620, 30, Color.Hex("#E8590C"), anchorY: 1f);
        CookingBattleTableView.Build<CookingBattleMainTableView>(body, -726, 376);
        // Added last so that it lies over everything else and catches the presses meant for the
        // buttons.
        CookingBattleTemplates.CookingCover(body, "_motionTool");
        return root;
    }
}
