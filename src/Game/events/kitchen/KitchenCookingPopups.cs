// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using static TwinTiles.Events.Kitchen.KitchenLook;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Events.Kitchen;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The start and finish popup of a cooking: mode 0 asks to start (and sends the start), mode 1 offers the early
/// finish for the fee and counts down, turning into mode 2 (finish by time) when the time runs out while it is open.
/// </summary>
[Popup("Prefabs/Popup/PopupKitchenDone", nameof(Build))]
public sealed class PopupKitchenDone : QelPopup
{
    /// <summary>
    /// The mode decides what the OK button does: 0 sends the start, 1 checks the coins and finishes
    /// for the fee, and any other value finishes by time. SetInfo sets it, and SetCookingTime later
    /// moves 1 to 2 without a new SetInfo.
    /// </summary>
    public const int MODE_START = 0, MODE_COIN = 1, MODE_TIME = 2;
    public const string FINISH_TIME = "time", FINISH_COIN = "coin";
    public const string DefaultCookCost = "600:100";

    private List<ItemIdsData> _materials = new();
    private KitchenFood? _foodInfo;
    private int _mode;
    /// <summary>
    /// Called here after a successful start and when the countdown ends. For a finish it is only
    /// handed on to _subCallback, so the receiver of that call has to invoke it.
    /// </summary>
    private Action? _refreshCallback;
    private Action<Action?, int, string>? _subCallback;
    /// <summary>
    /// Holds the fee of the last successful CalcRemainTimeAndCost. A call that returns false leaves
    /// it as it was, while _remainTime may already have been overwritten with zero or a negative
    /// number.
    /// </summary>
    private int _needCoin;
    private int _remainTime;
    /// <summary>
    /// Seconds first, coins second. Both must stay positive, because Fee divides by the seconds and
    /// uses the coins as its lowest price; ReadCookCost keeps that rule for the configured value.
    /// </summary>
    private string[] _cookCost = DefaultCookCost.Split(':');
    private Coroutine? _coSetRemainTime;

    private Button? BTN_btnSuccess, BTN_btnCancel;
    private Text? TXT_Name, TXT_Info, TXT_Time, TXT_CoinMessage, TXT_CookingMessage, TXT_KitchenMessage, TXT_ForkCount;
    private AbcSprites? ABC_food, ABC_foodBg;
    private GameObject? OBJ_ForkCount, OBJ_Gauge;
    private Image? IMG_gauge;

    public int Mode => _mode;
    public int NeedCoin => _needCoin;
    public int RemainTime => _remainTime;
    /// <summary>
    /// Empty while the label is hidden, so the old fee text that stays in the label after the
    /// countdown is not reported. CookingMessage has no such check and returns its text even when
    /// hidden.
    /// </summary>
    public string CoinMessage => TXT_CoinMessage != null && TXT_CoinMessage.gameObject.activeSelf ? TXT_CoinMessage.text : string.Empty;
    public string CookingMessage => TXT_CookingMessage?.text ?? string.Empty;
    public string KitchenMessage => TXT_KitchenMessage != null && TXT_KitchenMessage.gameObject.activeSelf ? TXT_KitchenMessage.text : string.Empty;
    public float GaugeRatio { get; private set; }
    public bool ForkShown => OBJ_ForkCount?.activeSelf == true;
    public string ForkText => TXT_ForkCount?.text ?? string.Empty;

    private static KitchenEventManager Contest => GameEventManager.Get<KitchenEventManager>();

    protected override void Awake()
    {
        base.Awake();
        _cookCost = ReadCookCost(Statics.Instance.systems.Get("kitchen_finish_coin", DefaultCookCost));
        Listen(BTN_btnSuccess);
        Listen(BTN_btnCancel);
    }

    /// <summary>"seconds:coins"; a value that is not two positive whole numbers is logged and the default is used.</summary>
    public static string[] ReadCookCost(string? value)
    {
        // Null becomes an empty string, which splits into one part and so takes the default.
        // "600:100" passes as 600 and 100; "600", "0:100" and "600:100:5" are all refused.
        var parts = (value ?? string.Empty).Split(':');
        if (parts.Length == 2 && QelGsExtension.ToInt(parts[0]) > 0 && QelGsExtension.ToInt(parts[1]) > 0) return parts;
        QelDebug.LogWarningFormat("[PopupKitchenDone] Invalid kitchen_finish_coin \"{0}\"; {1} is used.", value, DefaultCookCost);
        return DefaultCookCost.Split(':');
    }

    /// <summary>
    /// The fields are filled before SetDisplay and SetKitchenEventInfo run, because both read
    /// _foodInfo and the start mode also reads _materials.
    /// </summary>
    public void SetInfo(KitchenFood foodInfo, int mode, Action? inCallback, Action<Action?, int, string>? subCallback)
    {
        _foodInfo = foodInfo;
        _mode = mode;
        _refreshCallback = inCallback;
        _subCallback = subCallback;
        _materials = ItemIdsData.ParseItemIDs(foodInfo.need).ToList();
        // All three slots are hidden first, since SetDisplay only switches on as many as the food
        // has materials. Without this, a second SetInfo with fewer materials would leave old slots
        // visible.
        for (int i = 0; i < 3; i++) transform.Find("Background/OBJ_Spice" + (i + 1))?.gameObject.SetActive(false);
        ABC_food?.GotoAndStop(KitchenManager.Instance.GetFoodIndexByType(foodInfo.type));
        SetDisplay(mode);
        SetKitchenEventInfo();
    }

    /// <summary>
    /// Needs a food from SetInfo; called before it, the first use of f fails on null.
    /// </summary>
    public void SetDisplay(int mode)
    {
        var f = _foodInfo!;
        SetText(TXT_Time, ProjectExtension.Locale("KITCHEN_COOKING_TIME", KitchenManager.GetTimeBySec(f.time)));
        // Foods below NORMAL have no number in their effect text. The others show value plus
        // valueIncrease, with at most two decimals and a dot in every culture: 1.5 and 0.25 give
        // "1.75", 2 and 0 give "2". The background frame numbers refer to the pictures passed to
        // Frames in Build.
        if (KitchenManager.Instance.GetIndexById(f.id) < KitchenManager.NORMAL)
        {
            SetText(TXT_Name, ProjectExtension.Locale(f.name));
            SetText(TXT_Info, ProjectExtension.Locale(f.effect, string.Empty));
            ABC_foodBg?.GotoAndStop(0);
        }
        else
        {
            SetText(TXT_Info, ProjectExtension.Locale(f.effect, (f.value + f.valueIncrease).ToString("0.##", CultureInfo.InvariantCulture)));
            SetText(TXT_Name, ProjectExtension.Locale(f.name, string.Empty));
            ABC_foodBg?.GotoAndStop(1);
        }
        if (mode == MODE_COIN)
        {
            TXT_CoinMessage?.gameObject.SetActive(true);
            TXT_CookingMessage?.gameObject.SetActive(true);
            TXT_KitchenMessage?.gameObject.SetActive(false);
            OBJ_Gauge?.SetActive(true);
            // The fee must be worked out before the message that prints it, otherwise the text
            // would show the previous value of _needCoin.
            CalcRemainTimeAndCost();
            SetText(TXT_CoinMessage, ProjectExtension.Locale("KITCHEN_COIN_COMPLETE_MESSAGE", _needCoin));
            // A countdown left from an earlier call is stopped first, so two coroutines never
            // write to the same labels and gauge.
            TryStopSetRemainTimeCoruotine();
            _coSetRemainTime = StartCoroutine(SetCookingTime());
        }
        else if (mode == MODE_START)
        {
            // Build makes three slots, so a fourth material would not be drawn.
            for (int i = 0; i < _materials.Count && i < 3; i++)
            {
                var slot = transform.Find("Background/OBJ_Spice" + (i + 1));
                slot?.gameObject.SetActive(true);
                slot?.Find("ABC_img")?.GetComponent<AbcSprites>()?.GotoAndStop(_materials[i].item_subId - KitchenManager.FOOD_ITEM_DELTA);
                if (slot?.Find("TXT_count")?.GetComponent<Text>() is { } count) count.text = _materials[i].item_count.ToString(CultureInfo.InvariantCulture);
            }
            // The cooking message keeps its empty text here: the time is told once, under the food's effect.
            TXT_CookingMessage?.gameObject.SetActive(true);
            TXT_CoinMessage?.gameObject.SetActive(false);
            OBJ_Gauge?.SetActive(false);
            TXT_KitchenMessage?.gameObject.SetActive(true);
            SetText(TXT_KitchenMessage, ProjectExtension.Locale("KITCHEN_COOKING_START"));
        }
    }

    public void SetKitchenEventInfo()
    {
        OBJ_ForkCount?.SetActive(false);
        var contest = Contest;
        // Food ids start at 1 and the contest's indices at 0, so id 3 is asked for as index 2.
        int index = (_foodInfo?.id ?? 0) - 1;
        // The "or" belongs to the type pattern, so IsEventFood has to hold for both play types. It
        // also checks the event period, which hides the badge once the period is over.
        if (contest.CurPlayType is EPlayType.Mission or EPlayType.Event && contest.IsEventFood(index))
        {
            OBJ_ForkCount?.SetActive(true);
            SetText(TXT_ForkCount, contest.GetForkCountByIndex(index).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The fee for the time left: C coins per S seconds, rounded half to even in single precision, never below C.</summary>
    public bool CalcRemainTimeAndCost()
    {
        // Time left is start plus need_time minus the server's clock: start 1000, need 1800 and
        // now 2200 leave 600 seconds. The sum is made in long, so adding two large int values
        // cannot overflow before the subtraction. False means there is no cooking with both values
        // or no full second is left.
        int s = QelGsExtension.ToInt(_cookCost[0]), c = QelGsExtension.ToInt(_cookCost[1]);
        var cooking = ServerModel.Instance.user_now_cooking;
        if (QelGsExtension.IsNullOrEmpty(cooking?.start) || QelGsExtension.IsNullOrEmpty(cooking?.need_time)) return false;
        _remainTime = (int)(QelGsExtension.ToInt(cooking!.need_time) + (long)QelGsExtension.ToInt(cooking.start) - TimeManager.GetTotalSecondsServerTime());
        if (_remainTime < 1) return false;
        _needCoin = Fee(_remainTime, s, c);
        return true;
    }

    /// <summary>
    /// The cast to float comes before the product, which avoids both int overflow and integer
    /// division. At 600:100, 1800 seconds cost 300 and 90 seconds come to 15 but are raised to 100.
    /// Halves go to the even number: 615 seconds make 102.5 and cost 102, 621 make 103.5 and cost
    /// 104.
    /// </summary>
    public static int Fee(int remain, int s, int c) => Math.Max(c, (int)MathF.Round((float)c * remain / s, MidpointRounding.ToEven));

    public IEnumerator SetCookingTime()
    {
        var cooking = ServerModel.Instance.user_now_cooking;
        int needTime = QelGsExtension.ToInt(cooking?.need_time);
        int start = QelGsExtension.ToInt(cooking?.start);
        // Each pass recomputes from the server's clock instead of subtracting one second, so late
        // ticks do not add up to an error. It also renews _needCoin together with the text, so the
        // coin check on OK uses the fee the player sees.
        while (CalcRemainTimeAndCost())
        {
            SetText(TXT_CoinMessage, ProjectExtension.Locale("KITCHEN_COIN_COMPLETE_MESSAGE", _needCoin));
            // A need time of zero or less would make the division meaningless, so the gauge counts
            // as full. Otherwise it is elapsed over needed: 1200 of 1800 seconds give about 0.67.
            SetGauge(needTime <= 0 ? 1f : (float)(TimeManager.GetTotalSecondsServerTime() - start) / needTime);
            SetText(TXT_CookingMessage, ProjectExtension.Locale("KITCHEN_COOKING_PROGRESS", KitchenManager.GetTimeExcludeZero(_remainTime)));
            yield return new WaitForSeconds(1f);
        }
        TXT_CoinMessage?.gameObject.SetActive(false);
        SetText(TXT_CookingMessage, ProjectExtension.Locale("KITCHEN_COOKING_DONE"));
        TXT_KitchenMessage?.gameObject.SetActive(true);
        SetText(TXT_KitchenMessage, ProjectExtension.Locale("KITCHEN_GET_FOOD"));
        // The callback runs while _mode is still MODE_COIN; code in it that reads Mode sees the
        // old value. Only after the next line does OK finish by time, without the coin check.
        _refreshCallback?.Invoke();
        _mode = MODE_TIME;
        SetGauge(1f);
        _coSetRemainTime = null;
    }

    private void SetGauge(float ratio)
    {
        GaugeRatio = Math.Clamp(ratio, 0f, 1f);
        // The fill is 8 wide when empty, 184 at half and 360 when full, which leaves 4 on each
        // side of the 368 wide frame made in Build. The clamp above keeps it inside the frame.
        if (IMG_gauge != null) IMG_gauge.rectTransform.sizeDelta = new Vector2(8 + 352 * GaugeRatio, IMG_gauge.rectTransform.sizeDelta.Y);
    }

    public void TryStopSetRemainTimeCoruotine()
    {
        if (_coSetRemainTime != null) StopCoroutine(_coSetRemainTime);
        _coSetRemainTime = null;
    }

    /// <summary>
    /// The countdown must end with the popup, or it could still write to the labels and invoke the
    /// refresh callback during or after the closing.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        TryStopSetRemainTimeCoruotine();
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during an animation are dropped before anything else, so they cannot send a
        // start or a finish.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnCancel)
        {
            Close(true, false, false);
            return;
        }
        if (button != BTN_btnSuccess || _foodInfo == null) return;
        if (_mode == MODE_START)
        {
            SimpleLoading.Show();
            // The loading cover is removed on success and on failure alike. A failed start leaves
            // the popup open for another try, and the alive check covers an answer that arrives
            // after the popup is gone, in which case the refresh callback is not called either.
            Server.Instance.sckitchen_start_cook(ok =>
            {
                SimpleLoading.Hide();
                if (!ok || !this.IsAlive()) return;
                _refreshCallback?.Invoke();
                Close(true, false, false);
            }, _foodInfo.id);
        }
        else if (_mode == MODE_COIN)
        {
            // Having exactly the fee is enough. With too few coins the popup stays open behind the
            // alert, and the cash shop is reserved from the alert's callback. No coins are taken
            // here.
            if (QelGsExtension.ToInt(ServerModel.Instance.veltis_user_attr?.coin) < _needCoin)
                SimplePopup.Alert(ProjectExtension.Locale("POPUP_BUY_ITEM_COIN_LACK"), null,
                    () => PopupManager.Instance.Reserve<PopupCashShop>(p => p.SetInfo(PopupCashShop.TabType.COIN), null));
            else Finish(FINISH_COIN);
        }
        else Finish(FINISH_TIME);
    }

    /// <summary>
    /// The finish itself is left to _subCallback, which gets the zero-based index instead of the
    /// food id. The popup closes straight away without waiting for a result.
    /// </summary>
    private void Finish(string type)
    {
        _subCallback?.Invoke(_refreshCallback, KitchenManager.Instance.GetIndexById(_foodInfo!.id), type);
        Close(true, false, false);
    }

    /// <summary>
    /// Child names matter here: the view fields are bound by them, and SetInfo and SetDisplay look
    /// up OBJ_Spice1 to OBJ_Spice3, ABC_img and TXT_count by path. Renaming one means changing both
    /// places.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenDone>("PopupKitchenDone", 600, 690);
        PopupTemplate.Title(body, "Cooking");
        var bg = body.AddChild("ABC_foodBg").Anchor(0.5f, 1f, 190, 190, 0, -90).Image(EventArt.Instance.Large("event/mark", 190));
        Frames(bg, EventArt.Instance.Large("event/mark", 190), EventArt.Instance.Large("event/mark_on", 190));
        Food(body, "ABC_food", 0, -105, 160, 0.5f, 1f);
        ForkBadge(body, "OBJ_ForkCount", "TXT_ForkCount", -40, -90, 1f, 1f).Go.SetActive(false);
        body.AddChild("TXT_Name").Anchor(0.5f, 1f, 540, 44, 0, -290).Text(string.Empty, 32, Brown, bold: true);
        body.AddChild("TXT_Info").Anchor(0.5f, 1f, 540, 36, 0, -338).Text(string.Empty, 24, Brown);
        body.AddChild("TXT_Time").Anchor(0.5f, 1f, 540, 32, 0, -376).Text(string.Empty, 22, Color.Hex("#868E96"));
        for (int i = 0; i < 3; i++)
        {
            var slot = body.AddChild("OBJ_Spice" + (i + 1)).Anchor(0.5f, 1f, 100, 60, -110 + i * 110, -412).Active(false);
            Material(slot, "ABC_img", -22, 0, 46);
            slot.AddChild("TXT_count").Anchor(0.5f, 0.5f, 50, 40, 26, 0).Text("0", 26, Brown, TextAnchor.MiddleLeft, bold: true);
        }
        // The gauge lies over the same area as the material slots, so only one of them may be
        // visible: the start mode shows the slots, the coin mode the gauge.
        var gauge = body.AddChild("OBJ_Gauge").Anchor(0.5f, 1f, 368, 28, 0, -420).Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced).Active(false);
        gauge.AddChild("IMG_gauge").Anchor(0f, 0.5f, 8, 20, 4, 0).Pivot(0f, 0.5f).Image(WidgetArt.Instance.Get("widget/gauge_fill"), type: ImageType.Sliced);
        body.AddChild("TXT_CookingMessage").Anchor(0.5f, 1f, 540, 34, 0, -456).Text(string.Empty, 24, Brown, bold: true);
        body.AddChild("TXT_CoinMessage").Anchor(0.5f, 1f, 540, 34, 0, -494).Text(string.Empty, 26, Color.Hex("#E8590C"), bold: true).Active(false);
        // Shares its position with TXT_CoinMessage, which is why the code that shows one of the
        // two hides the other.
        body.AddChild("TXT_KitchenMessage").Anchor(0.5f, 1f, 540, 34, 0, -494).Text(string.Empty, 26, Brown, bold: true).Active(false);
        PopupTemplate.Button(body, "BTN_btnCancel", "Cancel", "ui/button_blue", -130, 40, 220, 88);
        PopupTemplate.Button(body, "BTN_btnSuccess", "OK", "ui/button_green", 130, 40, 220, 88);
        return root;
    }
}

/// <summary>The food just cooked at its new level; its closing shows the interstitial of placement 19 when one may show.</summary>
[Popup("Prefabs/Popup/PopupKitchenComplete", nameof(Build))]
public sealed class PopupKitchenComplete : QelPopup
{
    private Text? TXT_Title, TXT_ItemName, TXT_ItemInfo, TXT_ForkCount;
    private GameObject? OBJ_ForkCount;
    private AbcSprites? ABC_food;
    private Button? BTN_Confirm;

    public string TitleText => TXT_Title?.text ?? string.Empty;
    public string NameText => TXT_ItemName?.text ?? string.Empty;
    public string InfoText => TXT_ItemInfo?.text ?? string.Empty;
    public bool ForkShown => OBJ_ForkCount?.activeSelf == true;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Confirm);
    }

    /// <summary>
    /// Takes the zero-based index. An empty title keeps the template's "Cooked!", and a missing row
    /// leaves name and info untouched while the picture, the fork badge and the log entry are still
    /// handled.
    /// </summary>
    public void SetInfo(int index, string title)
    {
        var kitchen = KitchenManager.Instance;
        var row = kitchen.GetSelectFoodInfo(index);
        ABC_food?.GotoAndStop(index);
        if (!string.IsNullOrEmpty(title)) SetText(TXT_Title, title);
        if (row != null)
        {
            if (index < KitchenManager.NORMAL)
            {
                SetText(TXT_ItemName, ProjectExtension.Locale(row.name));
                SetText(TXT_ItemInfo, ProjectExtension.Locale(row.effect));
            }
            else
            {
                // Uses value alone, where the start popup adds valueIncrease. The level goes into
                // the name as an argument, for example "[Lv.5]", or "[Max]" at the highest level.
                SetText(TXT_ItemInfo, ProjectExtension.Locale(row.effect, row.value.ToString("0.##", CultureInfo.InvariantCulture)));
                string tag = kitchen.CheckMaxLevel(index, row.level) ? "[Max]" : string.Format(CultureInfo.InvariantCulture, "[Lv.{0}]", row.level);
                SetText(TXT_ItemName, ProjectExtension.Locale(row.name, tag));
            }
        }
        SetKitchenEventInfo(index);
        // Logged on each SetInfo, whether or not an interstitial turns out to be available when
        // the popup closes.
        AdvertiseController.SendLogData(Placement.KITCHEN_COOKING_COMPLETE, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
    }

    public void SetKitchenEventInfo(int index)
    {
        OBJ_ForkCount?.SetActive(false);
        var contest = GameEventManager.Get<KitchenEventManager>();
        if (contest.CurPlayType is EPlayType.Mission or EPlayType.Event && contest.IsEventFood(index))
        {
            OBJ_ForkCount?.SetActive(true);
            SetText(TXT_ForkCount, contest.GetForkCountByIndex(index).ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void PostClose()
    {
        base.PostClose();
        // An open kitchen popup is brought up to date before the interstitial is started; without
        // one, only the advertisement check remains.
        if (PopupManager.Instance.GetPopup<PopupKitchen>() is { } kitchen)
        {
            kitchen.SetUserEventInfo();
            kitchen.SetEventUI();
        }
        if (AdvertiseController.IsAvailable(Placement.KITCHEN_COOKING_COMPLETE, false)) AdvertiseController.PlayInterstitial(Placement.KITCHEN_COOKING_COMPLETE, null, null);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Confirm) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenComplete>("PopupKitchenComplete", 580, 600);
        // The template names its title child TXT_title, so it is renamed to match the TXT_Title
        // field that is bound by name.
        PopupTemplate.Title(body, "Cooked!").Rect.Find("TXT_title")!.name = "TXT_Title";
        body.AddChild("IMG_burst").Anchor(0.5f, 1f, 300, 300, 0, -60).Image(EventArt.Instance.Large("event/burst", 300));
        Food(body, "ABC_food", 0, -115, 190, 0.5f, 1f);
        ForkBadge(body, "OBJ_ForkCount", "TXT_ForkCount", -40, -90, 1f, 1f).Go.SetActive(false);
        body.AddChild("TXT_ItemName").Anchor(0.5f, 1f, 520, 46, 0, -370).Text(string.Empty, 34, Brown, bold: true);
        body.AddChild("TXT_ItemInfo").Anchor(0.5f, 1f, 520, 40, 0, -418).Text(string.Empty, 26, Brown);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 0, 40, 240, 90);
        return root;
    }
}
