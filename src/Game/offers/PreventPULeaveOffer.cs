// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

/// <summary>
/// The churn-prevention offer (event 11): a player who paid before and then stopped gets, for a day, two packs at a
/// strong value ratio. Driven by the payment statistics and one user flag holding the latest offer's start.
/// </summary>
public sealed class PreventPULeaveOfferManager : Singleton<PreventPULeaveOfferManager>
{
    public const int EventId = 11;
    public const string MARKET_ITEM_ID_KEY = "bonuspack";
    public const int DefaultRate = 368;
    public const UserFlag.EFlagKey StartFlag = UserFlag.EFlagKey.PREVENT_PU_OFFER_START_TIME;

    public Payment? _item1 { get; private set; }
    public Payment? _item2 { get; private set; }
    public int HighestRate { get; private set; }
    /// <summary>Time left of the running offer, refreshed every second by its timer.</summary>
    public TimeSpan RemainTime { get; private set; }
    private QelPopup? _popupOffer;
    private Coroutine? _coTimer;

    private static SystemsDic Systems => Statics.Instance.systems;
    public static bool PREVENT_PU_OFFER_ENABLE => Systems.Get("prevent_pu_offer_enable", 0) > 0;
    private static double NoPaymentSeconds => Systems.Get("prevent_pu_offer_no_payment_interval_seconds", 2592000);
    private static double IntervalSeconds => Systems.Get("prevent_pu_offer_interval_seconds", 2592000);
    private static double DurationSeconds => Systems.Get("prevent_pu_offer_duration_seconds", 86400);

    // ---- derived times (local server time)

    /// <summary>The flag's time; the earliest date when it is absent, empty, "null" or unreadable.</summary>
    public static DateTime LastOfferStartTime
    {
        get
        {
            var text = UserFlag.GetFlag(StartFlag)?.value;
            if (string.IsNullOrWhiteSpace(text) || text.Trim().Equals("null", StringComparison.OrdinalIgnoreCase)) return DateTime.MinValue;
            return OfferJson.ReadTime(text) ?? DateTime.MinValue;
        }
    }

    /// <summary>The latest purchase over the statistics (each entry's last time), optionally only of the given payments.</summary>
    private static DateTime LatestPayment(Func<int, bool> counts)
    {
        var latest = DateTime.MinValue;
        foreach (var (key, stats) in ServerModel.Instance.payment_stats_total_set)
        {
            if (stats == null || !int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !counts(id)) continue;
            var last = (stats.created ?? string.Empty).Split(',')[^1].Trim();
            if (DateTexts.TryRead(last, out var at) && at > latest) latest = at;
        }
        return latest;
    }

    public static DateTime LastPaymentTime => LatestPayment(_ => true);

    public static DateTime LastBoughtOfferPaymentDateTime => LatestPayment(id => Statics.Instance.payment[id]?.event_id == EventId);

    public static bool HasPaymentData => ServerModel.Instance.payment_stats_total_set.Count > 0;

    /// <summary>Enabled, started after the last offer purchase, and the start plus the duration not yet passed (inclusive).</summary>
    public bool OfferEnable
    {
        get
        {
            if (!PREVENT_PU_OFFER_ENABLE) return false;
            var start = LastOfferStartTime;
            return start > LastBoughtOfferPaymentDateTime && start.AddSeconds(DurationSeconds) >= TimeManager.localServerTime;
        }
    }

    // ---- set-up

    /// <summary>Re-evaluates the offer; the callback gets true when it runs afterwards.</summary>
    public async void Init(Action<bool>? inCallback)
    {
        bool result = false;
        try
        {
            result = await ResetData();
        }
        catch (Exception e)
        {
            QelDebug.LogError("[PreventPULeaveOfferManager::Init] the check failed: " + e.Message);
        }
        inCallback?.Invoke(result);
    }

    private async Task<bool> ResetData()
    {
        Clear();
        if (!PREVENT_PU_OFFER_ENABLE || !HasPaymentData || !SetPaymentData() || !SetPackageData()) return false;
        bool due = await CheckInitState();
        if (due) StartOffer();
        return due;
    }

    private void Clear()
    {
        StopTimer();
        HighestRate = 0;
        _item1 = null;
        _item2 = null;
        _popupOffer = null;
    }

    /// <summary>Starts a new offer when its quiet time has passed, then answers whether an offer runs.</summary>
    public async Task<bool> CheckInitState()
    {
        var paid = LastPaymentTime;
        if (paid == DateTime.MinValue) return false;
        var start = LastOfferStartTime;
        var now = TimeManager.localServerTime;
        bool due = start < paid ? paid.AddSeconds(NoPaymentSeconds) <= now : start.AddSeconds(IntervalSeconds) <= now;
        if (due) await UpdateUserFlag(now);
        return OfferEnable;
    }

    /// <summary>Writes the start time on its own; completes when the server answered.</summary>
    private static async Task<bool> UpdateUserFlag(DateTime inTime)
    {
        var waiting = new AsyncWaiting(33);
        bool result = false;
        Server.Server.Instance.userflag_update(ok =>
        {
            result = ok;
            waiting.Signal();
        }, StartFlag.ToString(), OfferJson.WriteTime(inTime), false);
        await waiting.Wait();
        return result;
    }

    /// <summary>The two "bonuspack" packs around the average spend, the first never cheaper.</summary>
    public bool SetPaymentData()
    {
        _item1 = null;
        _item2 = null;
        var market = PaymentManager.marketType;
        var rows = Statics.Instance.payment.data
            .Where(p => p != null && p.market == market && (p.market_item_id ?? string.Empty).Contains(MARKET_ITEM_ID_KEY, StringComparison.Ordinal))
            .OrderByDescending(p => p.price).ToList();
        if (rows.Count < 2)
        {
            QelDebug.LogErrorFormat("[PreventPULeaveOfferManager] payment data list count is less than 2.(market_item_id_key: {0}, os: {1})", MARKET_ITEM_ID_KEY, market);
            return false;
        }
        var pair = FailurePointOfferManager.PickPair(rows, Cohort.GetAverageAmount());
        _item1 = pair?[0];
        _item2 = pair?[1];
        return _item1 != null && _item2 != null;
    }

    /// <summary>The larger value ratio of the two packs (full price over price, in whole percent).</summary>
    public bool SetPackageData()
    {
        HighestRate = DefaultRate;
        var p1 = Package(_item1);
        var p2 = Package(_item2);
        if (p1 == null || p2 == null) return false;
        HighestRate = Math.Max(Rate(p1, _item1), Rate(p2, _item2));
        return true;
    }

    private static ItemPackage? Package(Payment? p) =>
        p == null ? null : Statics.Instance.item_package.data.FirstOrDefault(r => r != null && r.id == p.item_package_id);

    /// <summary>trunc(100 × full price / price); 0 for a zero price.</summary>
    public static int Rate(int fullPrice, int price) => price > 0 ? (int)(100.0 * fullPrice / price) : 0;

    private static int Rate(ItemPackage? package, Payment? p) => package == null || p == null ? 0 : Rate(package.ori_cost, p.price);

    // ---- running

    private void StartOffer()
    {
        StopTimer();
        _coTimer = CoroutineManager.Instance?.StartCoroutine(RunOfferTimer());
        MainUIController.Instance?.AddEvent(EventId, OnTouchBanner);
    }

    private void StopTimer()
    {
        if (_coTimer != null) CoroutineManager.Instance?.StopCoroutine(_coTimer);
        _coTimer = null;
    }

    private IEnumerator RunOfferTimer()
    {
        var end = LastOfferStartTime.AddSeconds(DurationSeconds);
        RemainTime = end - TimeManager.localServerTime;
        while (RemainTime.TotalSeconds > 0)
        {
            RemainTime = end - TimeManager.localServerTime;
            yield return new WaitForSecondsRealtime(1f);
        }
        _coTimer = null;
        if (QelSceneManager.Instance?.CurrSceneType == ESceneType.MainScene && _popupOffer.IsAlive() && !_popupOffer!.isClosed)
        {
            CloseOfferPopup();
            SimplePopup.Alert(ProjectExtension.Locale("POPUP_ALERT_PREVENT_PU_OFFER_FINISH"));
        }
        ClearOfferData();
    }

    /// <summary>Ends the offer in memory: timer, banner and packs; nothing while the offer is switched off.</summary>
    public void ClearOfferData()
    {
        if (!PREVENT_PU_OFFER_ENABLE) return;
        StopTimer();
        MainUIController.Instance?.RemoveEvent(EventId);
        Clear();
    }

    public void OnTouchBanner()
    {
        if (OfferEnable) OpenOfferPopup(null);
        else MainUIController.Instance?.RemoveEvent(EventId);
    }

    public void OpenOfferPopup(Action? inCallback)
    {
        var (a, b) = (_item1, _item2);
        if (a == null || b == null)
        {
            // A stored start makes the offer run without packs chosen at this entry: there is nothing to show.
            QelDebug.LogWarning("[PreventPULeaveOfferManager::OpenOfferPopup] no packs chosen; no popup");
            inCallback?.Invoke();
            return;
        }
        PopupManager.Instance.Show<PopupPreventPUChurnOffer>(p =>
        {
            _popupOffer = p;
            p.SetInfo(a, b);
        }, _ => inCallback?.Invoke());
    }

    public void CloseOfferPopup()
    {
        if (_popupOffer.IsAlive() && !_popupOffer!.isClosed) _popupOffer.Close(true, false, false);
    }

    // ---- stored preference keys

    public bool HasFlag(string inKey, bool inIsEveryDay) => PlayerPrefs.HasKey(GetUserId() + "_" + GetFlagKey(inKey, inIsEveryDay));

    public void SetFlag(string inKey, bool inEveryDay) => PlayerPrefs.SetInt(GetUserId() + "_" + GetFlagKey(inKey, inEveryDay), 1);

    private static string GetUserId() => ServerModel.HasInstance && !string.IsNullOrEmpty(ServerModel.Instance.user_id) ? ServerModel.Instance.user_id! : "_";

    /// <summary>With per-day, the key and the day in the display language's words (a language change makes a new key).</summary>
    public static string GetFlagKey(string inKey, bool inEveryDay)
    {
        if (!inEveryDay) return inKey;
        var d = TimeManager.localServerTime;
        string N(int n, string f) => n.ToString(f, CultureInfo.InvariantCulture);
        return inKey + N(d.Year, "0000") + ProjectExtension.Locale("YEAR") + " " + N(d.Month, "00") + ProjectExtension.Locale("MONTH") + " "
            + N(d.Day, "00") + ProjectExtension.Locale("DAY");
    }
}

/// <summary>The churn offer: the value ratio in big digits and the two packs.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupPreventPUChurnOffer : OfferPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupPreventPUChurnOffer";

    private Text? TXT_Policy;
    private AbcSprites? ABC_Percent1, ABC_Percent2, ABC_Percent3;
    // Found by class: the cells' own content slots carry the same names.
    private UIPreventPUChurnPackage? Package1, Package2;

    public UIPreventPUChurnPackage? Cell1 => Package1;
    public UIPreventPUChurnPackage? Cell2 => Package2;

    /// <summary>The frames the three digit pictures show, -1 for a hidden one.</summary>
    public int[] PercentFrames => OfferPurchase.DigitFrames(ABC_Percent1, ABC_Percent2, ABC_Percent3);

    protected override void Awake()
    {
        base.Awake();
        var cells = GetComponentsInChildren<UIPreventPUChurnPackage>(true).OrderBy(c => c.name).ToArray();
        (Package1, Package2) = (cells.ElementAtOrDefault(0), cells.ElementAtOrDefault(1));
    }

    public void SetInfo(Payment inItem1, Payment inItem2)
    {
        Package1?.SetInfo(inItem1);
        Package2?.SetInfo(inItem2);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // Digits past the third are not shown.
        OfferPurchase.ShowDigits(new[] { ABC_Percent1, ABC_Percent2, ABC_Percent3 }, PreventPULeaveOfferManager.Instance.HighestRate);
        if (TXT_Policy != null) TXT_Policy.text = ProjectExtension.Locale("POPUP_PURCHASE_POLICY");
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupPreventPUChurnOffer>("PopupPreventPUChurnOffer", 660, 880);
        PopupTemplate.Title(body, "Welcome Back Offer");
        PopupTemplate.CloseButton(body, "BTN_Close");
        OfferTemplate.PercentBadge(body, "% VALUE", 320);
        UIPreventPUChurnPackage.Build(body, "Package1", 120);
        UIPreventPUChurnPackage.Build(body, "Package2", -200);
        OfferTemplate.PolicyButton(body, 22);
        return root.Go;
    }
}

/// <summary>One churn pack: rate, list and sale price, the peri and up to five contents laid out by their number.</summary>
public sealed class UIPreventPUChurnPackage : QELBehaviour
{
    public const int DefaultFullPrice = 39300;
    public const string DefaultContents = "101:0:3,5:0:3,3:5:4,3:8:4,3:4:4";

    private Button? BTN_Purchase;
    private Text? TXT_MainRewardCount, TXT_Rate, TXT_OriginPrice, TXT_Price;
    [Bind("ITEM_MainRewardIcon")] private UIItem? ITEM_MainRewardIcon;
    private Payment? _item;
    private Vector3[]? _template;
    public UIPreventPUChurnReward?[] arrPreventPUChurnReward = Array.Empty<UIPreventPUChurnReward?>();
    public IReadOnlyList<UIPreventPUChurnReward?> Slots => arrPreventPUChurnReward;

    public Payment? Item => _item;
    public string RateText => TXT_Rate?.text ?? string.Empty;
    public string OriginPriceText => TXT_OriginPrice?.text ?? string.Empty;
    public string MainRewardText => TXT_MainRewardCount?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        if (BTN_Purchase != null) BTN_Purchase.onClick.AddListener(() => OnButtonEvent(BTN_Purchase));
    }

    public void SetInfo(Payment inPayment)
    {
        _item = inPayment;
        var package = Statics.Instance.item_package.data.FirstOrDefault(p => p != null && p.id == inPayment.item_package_id);
        int full = package?.ori_cost ?? DefaultFullPrice;
        Set(TXT_Rate, PreventPULeaveOfferManager.Rate(full, inPayment.price).ToString(CultureInfo.InvariantCulture) + "%");
        // The currency from the "WON" text: the desktop font has no Hangul for the sign.
        Set(TXT_OriginPrice, full.ToCommaString() + ProjectExtension.Locale("WON"));
        Set(TXT_Price, inPayment.price.ToCommaString());
        int main = inPayment.count + inPayment.count_bonus;
        Set(TXT_MainRewardCount, main.ToCommaString());
        ITEM_MainRewardIcon?.SetInfo(new ItemIdsData(main, ItemIdsData.EItemType.PERI, 0), UIItem.COMMON_GOODS_POSTFIX);

        // The slots Package1 to Package5 in that order (found by class: the cell itself is named like one).
        arrPreventPUChurnReward = GetComponentsInChildren<UIPreventPUChurnReward>(true).OrderBy(r => r.name).Take(5).ToArray<UIPreventPUChurnReward?>();
        _template ??= arrPreventPUChurnReward.Select(s => s?.transform.localPosition ?? Vector3.Zero).ToArray();
        var contents = ItemIdsData.ParseItemIDs(package?.item_ids ?? DefaultContents);
        if (contents.Length > arrPreventPUChurnReward.Length)
            QelDebug.LogWarningFormat("[UIPreventPUChurnPackage] {0} contents for {1} slots; the first ones show", contents.Length, arrPreventPUChurnReward.Length);
        var places = Layout(contents.Length, _template);
        for (int i = 0; i < arrPreventPUChurnReward.Length; i++)
        {
            if (arrPreventPUChurnReward[i] is not { } slot) continue;
            bool shown = i < contents.Length && i < places.Length;
            slot.gameObject.SetActive(shown);
            if (!shown) continue;
            slot.transform.localPosition = places[i];
            slot.SetInfo(contents[i]);
        }
    }

    /// <summary>Where the shown slots go for a number of contents, from the five template positions.</summary>
    public static Vector3[] Layout(int count, IReadOnlyList<Vector3> t)
    {
        float midY = (t[1].Y + t[3].Y) / 2;
        return count switch
        {
            <= 0 => Array.Empty<Vector3>(),
            1 => new[] { t[0] with { X = t[1].X, Y = midY } },
            2 => new[] { t[0] with { X = t[3].X, Y = midY }, t[1] with { X = t[4].X, Y = midY } },
            3 => new[] { t[1], t[3], t[4] },
            4 => new[] { t[0] with { X = t[3].X }, t[1] with { X = -t[3].X }, t[3], t[3] with { X = -t[3].X } },
            _ => t.Take(5).ToArray(),
        };
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    public void OnButtonEvent(Button? inButton)
    {
        if (inButton != BTN_Purchase || _item == null) return;
        var payment = _item;
        OfferPurchase.Buy(payment, ok =>
        {
            if (!ok)
            {
                OfferPurchase.Alert("BUY_ITEM_FAIL");
                return;
            }
            var offer = PreventPULeaveOfferManager.Instance;
            offer.CloseOfferPopup();
            offer.ClearOfferData();
            MainUIController.Instance?.RefreshTopUI();
            OfferPurchase.ShowReward(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_PREVENT_PU"), payment);
        });
    }

    public static UiNode Build(UiNode parent, string name, float y)
    {
        var art = PlaceholderArt.Instance;
        var cell = parent.AddChild(name).Anchor(0.5f, 0.5f, 580, 300, 0, y).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        cell.AddChild("TXT_Rate").Anchor(0f, 1f, 140, 44, 80, -30).Text(string.Empty, 30, Color.Hex("#E03131"), bold: true);
        var origin = cell.AddChild("TXT_OriginPrice").Anchor(0f, 1f, 160, 30, 80, -66).Text(string.Empty, 20, Color.Hex("#868E96"), bold: true);
        origin.AddChild("IMG_strike").Anchor(0.5f, 0.5f, 110, 3).Image(null, Color.Hex("#E03131"));
        cell.AddChild("ITEM_MainRewardIcon").Anchor(0f, 0.5f, 100, 100, 80, -10).Image(ItemArt.Instance.Large("item/peri", 100)).Add<UIItem>();
        cell.AddChild("TXT_MainRewardCount").Anchor(0f, 0.5f, 150, 40, 80, -80).Text(string.Empty, 30, Color.Hex("#7048E8"), bold: true);
        // Slots 1 2 3 on the upper row, 4 5 below; fewer contents move into them.
        var spots = new[] { (-60f, 90f), (40f, 90f), (140f, 90f), (40f, 0f), (140f, 0f) };
        for (int s = 0; s < 5; s++) UIPreventPUChurnReward.Build(cell, "Package" + (s + 1), spots[s].Item1 + 30, spots[s].Item2);
        var buy = PopupTemplate.Button(cell, "BTN_Purchase", string.Empty, "ui/button_green", 170, 16, 200, 70);
        buy.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Price";
        cell.Add<UIPreventPUChurnPackage>();
        return cell;
    }
}

/// <summary>One content of a churn pack: the item and its count, or its minutes for an unlimited-time item.</summary>
public sealed class UIPreventPUChurnReward : QELBehaviour
{
    private Image? IMG_BgRewardTime;
    private Text? TXT_RewardTime, TXT_RewardCount;
    [Bind("ITEM_RewardIcon")] private UIItem? ITEM_RewardIcon;

    public string CountText => TXT_RewardCount != null && TXT_RewardCount.gameObject.activeSelf ? TXT_RewardCount.text : string.Empty;
    public string TimeText => IMG_BgRewardTime != null && IMG_BgRewardTime.gameObject.activeSelf ? TXT_RewardTime?.text ?? string.Empty : string.Empty;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    public void SetInfo(ItemIdsData inItem) => OfferContentSlot.Show(inItem, ITEM_RewardIcon, TXT_RewardCount, IMG_BgRewardTime, TXT_RewardTime);

    public static void Build(UiNode parent, string name, float x, float y) =>
        OfferContentSlot.Build<UIPreventPUChurnReward>(parent, name, x, y, 80, ("ITEM_RewardIcon", "TXT_RewardCount", "IMG_BgRewardTime", "TXT_RewardTime"));
}
