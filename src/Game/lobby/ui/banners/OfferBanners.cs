// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Offers;

namespace TwinTiles.Lobby.UI.Banners;

/// <summary>What the offer banners share: prices with separators, percentages of integer division, the cheapest payment.</summary>
public abstract class OfferBannerBase : SlideBannerBase
{
    protected Button? BTN_Banner;
    public override Button? BannerButton => BTN_Banner;

    protected static string Comma(int n) => n.ToCommaString();

    /// <summary>(original − price) / (original / 100) in whole numbers; 0 when original / 100 is 0.</summary>
    public static int SalePercent(int original, int price) => original / 100 == 0 ? 0 : (original - price) / (original / 100);

    /// <summary>The first payment, replaced by each later one strictly cheaper (equal prices keep the earlier).</summary>
    public static Payment? Cheapest(IReadOnlyList<Payment?>? payments)
    {
        // A null in first place gives null for the whole list, even if later entries exist; nulls
        // after the first are merely skipped by the loop.
        if (payments == null || payments.Count == 0 || payments[0] == null) return null;
        var best = payments[0]!;
        foreach (var p in payments.Skip(1))
            if (p != null && p.price < best.price) best = p;
        return best;
    }

    /// <summary>
    /// Null when no row has this ID, so callers must check before they read items or costs.
    /// </summary>
    protected static ItemPackage? Package(int id) => Statics.Instance.item_package.data.FirstOrDefault(p => p.id == id);

    protected static string Remain(TimeSpan t) => TimeManager.GetRemainEventTime(t);

    /// <summary>
    /// Takes the banner out by its event ID through the lobby's controller. It does nothing without
    /// banner data or without a controller, and it doesn't stop the calling method, which must
    /// return by itself if it has to.
    /// </summary>
    protected void RemoveSelf()
    {
        if (_bannerData != null) MainUIController.Instance?.RemoveEvent(_bannerData.eventId);
    }
}

/// <summary>The relay pack: the offer of its level, or the mission's gauge of cleared stages with its division marks.</summary>
public sealed class BannerOrupack : OfferBannerBase
{
    /// <summary>
    /// The long height is for the mission with its gauge, the short one for the offer; Refresh
    /// chooses between them.
    /// </summary>
    public const float BANNER_HEIGHT_LONG = 237.56f;
    public const float BANNER_HEIGHT_SHORT = 163.0f;

    private Text? TXT_TitleOffer, TXT_DescOffer, TXT_Price, TXT_Sale, TXT_TitleMission, TXT_DescMission, TXT_TimeLeft;
    private GameObject? OBJ_OfferBox, OBJ_MissionBox;
    [Bind("_product")] private UIOrupackProduct? _product;
    private GaugeBar? GB_Mission;
    [Bind("_timeSlice")] private RectTransform? _timeSlice;
    /// <summary>
    /// The marks made so far. The pool only grows: marks that aren't needed are switched off and
    /// used again when a later level has more stages.
    /// </summary>
    private readonly List<RectTransform> _slicePool = new();
    // One relay banner at a time; each new one starts counting its marks again.
    private static int _curSliceCnt;

    /// <summary>
    /// Includes the marks that are switched off, so its length can exceed the number in view.
    /// </summary>
    public IReadOnlyList<RectTransform> Slices => _slicePool;
    public string SaleText => TXT_Sale?.text ?? string.Empty;

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        // Reset before Refresh, because SetSlices skips its work when the count is unchanged. The
        // field is static, so a count left by an earlier banner would otherwise keep this one from
        // creating its own marks.
        _curSliceCnt = 0;
        // The template mark is only copied from and stays hidden; SetSlices switches the copies on
        // one by one.
        _timeSlice.SetActive(false);
        SetText(TXT_TitleOffer, ProjectExtension.Locale("OQ_OFFER_NAME"));
        SetText(TXT_DescOffer, ProjectExtension.Locale("OQ_BANNER_OFFER_DESC", GameEventManager.Get<OrupackManager>().GetMaxOfferLevel()));
        SetText(TXT_DescMission, ProjectExtension.Locale("OQ_BANNER_MISSION_DESC"));
        Refresh();
        UpdateTime();
    }

    public override void Refresh()
    {
        var data = GameEventManager.Get<OrupackManager>().UserData;
        // Without user data, boxes, height and texts stay as they are.
        if (data == null) return;
        bool mission = data.State == OrupackManager.EState.MISSION;
        Show(OBJ_MissionBox, mission);
        Show(OBJ_OfferBox, !mission);
        SetHeight(mission ? BANNER_HEIGHT_LONG : BANNER_HEIGHT_SHORT);
        // The number of stages to clear, which is 0 when the offer or its config is missing. It
        // feeds both the gauge and the marks.
        int clear = data.CurOffer?.Config?.clear_cnt ?? 0;
        if (mission)
        {
            SetText(TXT_TitleMission, ProjectExtension.Locale("OQ_OFFER_NAME") + " " + ProjectExtension.Locale("OQ_STEP", data.Level));
            // The cast to float keeps the fraction: 2 of 5 stages gives 0.4, where whole-number
            // division would give 0. A count of 0 gives an empty gauge.
            GB_Mission?.SetGauge(clear > 0 ? (float)data.ClearedStageCnt / clear : 0f, false, null, null, null);
            SetSlices(clear);
            return;
        }
        _product?.SetInfo(data.Level);
        int price = data.CurOffer?.Payment?.price ?? 0;
        SetText(TXT_Price, Comma(price));
        // SalePercent divides by a hundredth of the original price, itself cut to a whole number.
        // An original of 1250 and a price of 1000 give 250 / 12 = 20, and a missing config counts
        // as an original price of 0 and gives 0%.
        SetText(TXT_Sale, string.Format(CultureInfo.InvariantCulture, "{0}%", SalePercent(data.CurOffer?.Config?.ori_price ?? 0, price)));
    }

    private void SetSlices(int n)
    {
        // A gauge of n stages has n - 1 marks between them. The marks are laid out again only when
        // that number changes, since Refresh can run many times for the same level.
        if (n - 1 == _curSliceCnt || _timeSlice == null || GB_Mission == null) return;
        var fill = GB_Mission.transform.Find("IMG_fill") as RectTransform;
        // The fill's x is taken as the gauge's starting point, or 0 if the gauge has no direct
        // child of that name.
        float x0 = fill?.localPosition.X ?? 0f, w = GB_Mission.fullSize;
        // Copies are added only for the shortfall, and under the gauge, so that their local
        // positions share its coordinates.
        while (_slicePool.Count < n - 1)
            _slicePool.Add((RectTransform)Instantiate(_timeSlice.gameObject, GB_Mission.transform).transform);
        for (int i = 0; i < _slicePool.Count; i++)
        {
            bool used = i < n - 1;
            _slicePool[i].gameObject.SetActive(used);
            // Mark i stands at the end of stage i + 1. With a start of 0, a width of 200 and 4
            // stages, the marks are at 50, 100 and 150. The division is reached only for marks in
            // use, which means n is at least 2.
            if (used) _slicePool[i].localPosition = _slicePool[i].localPosition with { X = x0 + w / n * (i + 1) };
        }
        // Stored last, and it must match what was laid out, because the check at the top relies on
        // it.
        _curSliceCnt = n - 1;
    }

    public override void UpdateTime() => SetText(TXT_TimeLeft, Remain(GameEventManager.Get<OrupackManager>().RemainTime));
}

/// <summary>The peri sale: the row's percentage, the sale pack's peri and price, and up to five package items.</summary>
public sealed class BannerPeriSaleOffer : OfferBannerBase
{
    /// <summary>
    /// The standard ID by which SetInfo finds the payment that this banner advertises.
    /// </summary>
    public const int SaleStandardId = 40;

    private Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_PeriCount, TXT_Price;
    [Bind("ITEM_Reward1")] private UIItem? ITEM_Reward1;
    [Bind("ITEM_Reward2")] private UIItem? ITEM_Reward2;
    [Bind("ITEM_Reward3")] private UIItem? ITEM_Reward3;
    [Bind("ITEM_Reward4")] private UIItem? ITEM_Reward4;
    [Bind("ITEM_Reward5")] private UIItem? ITEM_Reward5;
    private Text? TXT_Reward1, TXT_Reward2, TXT_Reward3, TXT_Reward4, TXT_Reward5;
    private PeriSaleOfferManager? _manager;

    /// <summary>
    /// Counts the slots that are switched on themselves, whether or not their parents are visible.
    /// </summary>
    public int ShownSlots => new[] { ITEM_Reward1, ITEM_Reward2, ITEM_Reward3, ITEM_Reward4, ITEM_Reward5 }.Count(i => i != null && i.gameObject.activeSelf);

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        _manager = GameEventManager.Get<PeriSaleOfferManager>();
        SetText(TXT_Title, ProjectExtension.Locale("SLIDE_BANNER_PERI_SALE_OFFER_TITLE"));
        // The row's condition is printed as the percentage in the description; without a row the
        // description isn't written.
        if (_manager.gameEvent is { } row)
            SetText(TXT_Desc, ProjectExtension.Locale("SLIDE_BANNER_PERI_SALE_OFFER_DESC", row.condition.ToString(CultureInfo.InvariantCulture) + "%"));
        var payment = PaymentManager.GetPaymentByStandardId(SaleStandardId);
        if (payment != null)
        {
            // The base count and the bonus are shown as one sum.
            SetText(TXT_PeriCount, Comma(payment.count + payment.count_bonus));
            SetText(TXT_Price, Comma(payment.price));
            if (Package(payment.item_package_id) is { } package)
            {
                var items = ItemIdsData.ParseItemIDs(package.item_ids);
                var slots = new[] { ITEM_Reward1, ITEM_Reward2, ITEM_Reward3, ITEM_Reward4, ITEM_Reward5 };
                var texts = new[] { TXT_Reward1, TXT_Reward2, TXT_Reward3, TXT_Reward4, TXT_Reward5 };
                // Walks the five slots and not the items, so slots beyond the last item are hidden
                // and items beyond the fifth aren't shown. A package with two items shows slots 0
                // and 1 and hides the rest.
                for (int i = 0; i < slots.Length; i++)
                {
                    bool has = i < items.Length;
                    slots[i].SetActive(has);
                    if (!has) continue;
                    slots[i]?.SetInfo(items[i]);
                    SetText(texts[i], items[i].GetAmount(false));
                }
            }
        }
        // Runs even when the payment or the package is missing, so the time is written in those
        // cases too.
        UpdateTime();
    }

    public override void UpdateTime() =>
        SetText(TXT_TimeLeft, Remain(_manager?.gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.MinValue));
}

/// <summary>The peri instant and failure-point offers: the cheapest pack's bonus, peri, package item and price.</summary>
public abstract class BannerCheapestOffer : OfferBannerBase
{
    protected Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_Percent, TXT_Reward1Count, TXT_Reward2Count, TXT_Price;
    [Bind("ITEM_Reward1")] protected UIItem? ITEM_Reward1;
    [Bind("ITEM_Reward2")] protected UIItem? ITEM_Reward2;

    protected abstract string TitleKey { get; }
    protected abstract string DescKey { get; }
    /// <summary>
    /// May be null or empty; Cheapest turns both into a null payment.
    /// </summary>
    protected abstract List<Payment>? GetPayments();
    /// <summary>
    /// Gets the payment and the package because the subclasses draw the percentage from different
    /// ones: one works it out from the payment's counts, the other reads it from the package.
    /// </summary>
    protected abstract void SetPercent(Payment payment, ItemPackage package);

    public string PercentText => TXT_Percent?.text ?? string.Empty;
    public string PriceText => TXT_Price?.text ?? string.Empty;

    /// <summary>
    /// The shared sequence for both offers: keys, payments and percentage come from the subclass,
    /// and the rest is filled here from the cheapest payment and its package.
    /// </summary>
    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        SetText(TXT_Title, ProjectExtension.Locale(TitleKey));
        SetText(TXT_Desc, ProjectExtension.Locale(DescKey));
        var payment = Cheapest(GetPayments());
        // With no payment only the title and description are written, and the method ends before
        // the time is updated.
        if (payment == null) return;
        // The price is written inside this block too, so a payment whose package isn't found shows
        // neither rewards nor price.
        if (Package(payment.item_package_id) is { } package)
        {
            SetPercent(payment, package);
            var peri = new ItemIdsData(payment.count + payment.count_bonus, ItemIdsData.EItemType.PERI, 0);
            ITEM_Reward1?.SetInfo(peri, UIItem.COMMON_GOODS_POSTFIX);
            SetText(TXT_Reward1Count, (payment.count + payment.count_bonus).ToString(CultureInfo.InvariantCulture));
            var items = ItemIdsData.ParseItemIDs(package.item_ids);
            // The icon is set only if the package holds something, while the count below is
            // written either way.
            if (items.Length > 0) ITEM_Reward2?.SetInfo(items);
            SetText(TXT_Reward2Count, ProjectExtension.GetItemCount(items).ToString(CultureInfo.InvariantCulture));
            SetText(TXT_Price, Comma(payment.price));
        }
        UpdateTime();
    }
}

/// <summary>
/// The instant peri offer. Its percentage is the bonus peri measured against the base count, and
/// the balloon that carries it is hidden when that comes to less than 1%.
/// </summary>
public sealed class BannerPeriInstantOffer : BannerCheapestOffer
{
    private Image? IMG_BonusBallon;
    protected override string TitleKey => "BANNER_PERI_INSTANT_OFFER_TITLE";
    protected override string DescKey => "BANNER_PERI_INSTANT_OFFER_DESC";
    protected override List<Payment>? GetPayments() => GameEventManager.Get<PeriInstantOfferManager>().Payments;

    public bool BalloonShown => IMG_BonusBallon != null && IMG_BonusBallon.gameObject.activeSelf;

    protected override void SetPercent(Payment payment, ItemPackage package)
    {
        // The cast to int cuts off the fraction: 50 bonus on 300 is 16.67 and shows 16, and 5 on
        // 1000 is 0.5 and becomes 0, which hides the balloon. A base count of 0 gives 0 and no
        // division.
        int b = payment.count > 0 ? (int)((float)payment.count_bonus / payment.count * 100) : 0;
        IMG_BonusBallon.SetActive(b >= 1);
        if (b >= 1) SetText(TXT_Percent, string.Format(CultureInfo.InvariantCulture, "+{0}%", b));
    }

    public override void UpdateTime() =>
        SetText(TXT_TimeLeft, Remain(GameEventManager.Get<PeriInstantOfferManager>().gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.MinValue));
}

/// <summary>
/// The offer after failures. The percentage is read ready-made from the package row, and the banner
/// removes itself once the manager has no offer in progress.
/// </summary>
public sealed class BannerFailurePointOffer : BannerCheapestOffer
{
    protected override string TitleKey => "SLIDE_BANNER_FAILURE_POINT_OFFER_TITLE";
    protected override string DescKey => "SLIDE_BANNER_FAILURE_POINT_OFFER_DESC";
    protected override List<Payment>? GetPayments() => GameEventManager.Get<FailurePointOfferManager>().GetOfferPayment();

    protected override void SetPercent(Payment payment, ItemPackage package) =>
        SetText(TXT_Percent, string.Format(CultureInfo.InvariantCulture, "+{0}%", package.bonus_percent));

    /// <summary>
    /// Also called at the end of SetInfo when a payment was found, so the removal can happen while
    /// the banner is still being set up.
    /// </summary>
    public override void UpdateTime()
    {
        if (GameEventManager.Get<FailurePointOfferManager>().GetProcessingData() is { } offer) SetText(TXT_TimeLeft, Remain(offer.GetRemainTime()));
        else RemoveSelf();
    }
}

/// <summary>The peri tour: its offer (peri now, peri of all missions, price) or its mission cells.</summary>
public sealed class BannerPeriTourOffer : OfferBannerBase
{
    private RectTransform? RT_OfferBox, RT_MissionBox;
    private Text? TXT_Peri1, TXT_Peri2, TXT_Price, TXT_TimeLeft;
    private GameObject? OBJ_TimeLeft;
    /// <summary>
    /// Used as they are if the array was filled beforehand; Awake searches for the cells only when
    /// it is empty. SetMissionInfo relies on their order, as the first ones are marked as rewarded.
    /// </summary>
    public UIPeriTourMissionBanner[] _missionCells = Array.Empty<UIPeriTourMissionBanner>();
    private PeriTourOfferManager? _manager;

    protected override void Awake()
    {
        base.Awake();
        // The argument true includes inactive children, so cells are found even while the mission
        // box is hidden.
        if (_missionCells.Length == 0) _missionCells = GetComponentsInChildren<UIPeriTourMissionBanner>(true);
    }

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        // Must be set before the two calls below, since both return at once while the manager is
        // null.
        _manager = GameEventManager.Get<PeriTourOfferManager>();
        Refresh();
        UpdateTime();
    }

    public override void Refresh()
    {
        if (_manager == null) return;
        var state = _manager.CurrentOfferState;
        // Each box is set from the state, so any state other than Mission and Offer hides both and
        // leaves only the log line.
        RT_MissionBox.SetActive(state == PeriTourOfferManager.OfferState.Mission);
        RT_OfferBox.SetActive(state == PeriTourOfferManager.OfferState.Offer);
        switch (state)
        {
            case PeriTourOfferManager.OfferState.Offer: SetOfferInfo(); break;
            case PeriTourOfferManager.OfferState.Mission: SetMissionInfo(); break;
            default: Framework.Core.QelDebug.Log("[BannerPeriTour::Refresh] offer state is none"); break;
        }
    }

    private void SetOfferInfo()
    {
        // The manager is known to be set, because Refresh has checked it before calling this
        // method or SetMissionInfo.
        var payment = _manager!.GetPayment();
        if (payment == null)
        {
            // Ends before the texts and the height, which keep their earlier values.
            Framework.Core.QelDebug.Log("[BannerPeriTour::SetOfferInfo] PeriTour Payment is Null");
            return;
        }
        var config = _manager.GetPeriTourConfig();
        var reward = ItemIdsData.ParseItemIDs(config?.item_ids).FirstOrDefault();
        SetText(TXT_Peri1, (payment.count + payment.count_bonus).ToString(CultureInfo.InvariantCulture));
        // What all missions yield together: the count of the first reward item times the number of
        // rewards. An item count of 5 and a max_reward of 6 show 30, and without a config the
        // product is 0.
        SetText(TXT_Peri2, (reward.item_count * (config?.max_reward ?? 0)).ToString(CultureInfo.InvariantCulture));
        SetText(TXT_Price, Comma(payment.price));
        if (RT_OfferBox != null) SetHeight(RT_OfferBox.sizeDelta.Y);
    }

    private void SetMissionInfo()
    {
        // The number of rewards so far, used as a limit: the cells below it are marked. With a
        // value of 2, cells 0 and 1 get true and the others false, and all of them show the same
        // peri amount.
        int k = _manager!.GetTourUserInfo().reward;
        int p = ItemIdsData.ParseItemIDs(_manager.GetPeriTourConfig()?.item_ids).FirstOrDefault().item_count;
        for (int i = 0; i < _missionCells.Length; i++) _missionCells[i].SetInfo(i < k, p);
        if (RT_MissionBox != null) SetHeight(RT_MissionBox.sizeDelta.Y);
    }

    public override void UpdateTime()
    {
        if (_manager == null) return;
        // The two states take their time from different places: the mission from the manager as
        // finished text, the offer from the event row. In any other state the text stays.
        switch (_manager.CurrentOfferState)
        {
            case PeriTourOfferManager.OfferState.Mission:
                // The time label is visible only while a mission is being played, but its text is
                // written in either case.
                Show(OBJ_TimeLeft, _manager.IsMissionPlayingNow);
                SetText(TXT_TimeLeft, _manager.GetMissionTimeRemain());
                break;
            case PeriTourOfferManager.OfferState.Offer:
                SetText(TXT_TimeLeft, Remain(_manager.gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.MinValue));
                break;
        }
    }
}

/// <summary>The churn-prevention offer: its value in percent of the price, and the price.</summary>
public sealed class BannerPreventPUOffer : OfferBannerBase
{
    private Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_Price, TXT_Percent;

    public string PercentText => TXT_Percent?.text ?? string.Empty;

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        SetText(TXT_Title, ProjectExtension.Locale("SLIDE_BANNER_PREVENT_PU_OFFER_TITLE"));
        // Without this payment there is nothing to offer, so the banner removes itself and returns
        // before any price is read.
        var payment = PreventPULeaveOfferManager.Instance._item2;
        if (payment == null)
        {
            RemoveSelf();
            return;
        }
        if (Package(payment.item_package_id) is not { } package) return;
        // The package's original cost as a percentage of the price: 30000 against 10000 gives 300.
        // The fraction is cut off, and a price of 0 gives 0 so that nothing is divided by zero.
        int v = payment.price > 0 ? (int)((double)package.ori_cost / payment.price * 100) : 0;
        var percent = v.ToString(CultureInfo.InvariantCulture) + "%";
        SetText(TXT_Desc, ProjectExtension.Locale("SLIDE_BANNER_PREVENT_PU_OFFER_DESC", percent));
        // The same figure as in the description, with a plus sign added for the badge.
        SetText(TXT_Percent, "+" + percent);
        SetText(TXT_Price, Comma(payment.price));
    }

    /// <summary>
    /// The texts and the price are written by SetInfo, so a refresh renews only the time.
    /// </summary>
    public override void Refresh() => UpdateTime();

    public override void UpdateTime()
    {
        var t = PreventPULeaveOfferManager.Instance.RemainTime;
        // While the manager reports TimeSpan.MinValue, the last text stays and the marker isn't
        // formatted.
        if (t != TimeSpan.MinValue) SetText(TXT_TimeLeft, Remain(t));
    }
}

/// <summary>The discount coupon: its rate, its pack's price and the coupon's expiry.</summary>
public sealed class BannerDiscountCouponOffer : OfferBannerBase
{
    private Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_Price, TXT_Percent;

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        SetText(TXT_Title, ProjectExtension.Locale("SLIDE_BANNER_DISCOUNT_COUPON_OFFER_TITLE"));
        SetText(TXT_Desc, ProjectExtension.Locale("SLIDE_BANNER_DISCOUNT_COUPON_OFFER_DESC"));
        // Rate and price both come from the coupon manager, so no payment or package is looked up
        // here.
        SetText(TXT_Percent, string.Format(CultureInfo.InvariantCulture, "+{0}%", DiscountCouponManager.Instance.GetRate()));
        SetText(TXT_Price, Comma(DiscountCouponManager.Instance.GetPrice()));
        UpdateTime();
    }

    /// <summary>
    /// The expiry is compared with the server's local time and not with the device clock, so both
    /// dates must be in that same time.
    /// </summary>
    public override void UpdateTime() => SetText(TXT_TimeLeft, Remain(DiscountCouponManager.Instance.GetExpiryDate() - TimeManager.localServerTime));
}

/// <summary>A world's time-event offer: its item with minutes, its peri, price and discount, until today's window ends.</summary>
public sealed class BannerTimeEventOffer : OfferBannerBase
{
    private Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_itemTime, TXT_itemUnit, TXT_plus, TXT_periCount, TXT_price, TXT_Sale;
    private GameObject? OBJ_item1, OBJ_item2;
    [Bind("ITEM_item1")] private UIItem? ITEM_item1;
    /// <summary>
    /// The end of the event's window, set once by SetInfo and compared with the server's time at
    /// every UpdateTime.
    /// </summary>
    private DateTime _endDate;

    public string SaleText => TXT_Sale?.text ?? string.Empty;
    public bool SecondItemShown => OBJ_item2 != null && OBJ_item2.activeSelf;

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        SetText(TXT_Title, ProjectExtension.Locale("SLIDE_BANNER_TE_OFFER_TITLE"));
        SetText(TXT_Desc, ProjectExtension.Locale("SLIDE_BANNER_TE_OFFER_DESC"));
        SetRewardItem();
        // An event without an entry gets the default date, which lies far in the past, so the
        // UpdateTime that follows removes the banner. The date must therefore be set before that
        // call.
        _endDate = TimeEventChecker.GetEndDateTimes().GetValueOrDefault(data.eventId);
        UpdateTime();
    }

    private void SetRewardItem()
    {
        // Needs the banner data, which is why SetRewardItem runs only after the base SetInfo.
        int id = _bannerData!.eventId;
        // Event 10202 uses the ocean checker, and every other ID falls to the tree checker. A
        // further world with an offer of its own needs a case here.
        TimeEventOfferBase? checker = id == 10202 ? TimeEventOfferOceanChecker.Instance : TimeEventOfferTreeChecker.Instance;
        if (checker == null)
        {
            Fail("[BannerTimeEventOffer][SetRewardItem] checker is null.");
            return;
        }
        // Both the market and the standard ID have to match, since the table is searched across
        // all its rows.
        var payment = Statics.Instance.payment.data.FirstOrDefault(p => p.market == PaymentManager.marketType && p.standard_id == checker.StandardId);
        if (payment == null)
        {
            Fail("[BannerTimeEventOffer][SetRewardItem] payment is null. standardId is " + checker.StandardId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var package = Package(payment.item_package_id);
        if (package == null)
        {
            Fail("[BannerTimeEventOffer][SetRewardItem] package is null. item_package_id is " + payment.item_package_id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        int q = payment.count + payment.count_bonus;
        // Without any peri the offer has one item only: the plus sign and the second item are
        // hidden, and the first moves to x 0. The method then goes on, because the item, price and
        // discount are still needed.
        if (q < 1)
        {
            TXT_plus.SetActive(false);
            Show(OBJ_item2, false);
            if (OBJ_item1 != null) OBJ_item1.transform.localPosition = OBJ_item1.transform.localPosition with { X = 0 };
        }
        // Only the package's first item is shown, and its amount is labelled in minutes.
        var item = ItemIdsData.ParseItemIDs(package.item_ids).FirstOrDefault();
        ITEM_item1?.SetInfo(item);
        SetText(TXT_itemTime, item.GetAmount(false));
        SetText(TXT_itemUnit, ProjectExtension.Locale("MINUTE"));
        SetText(TXT_periCount, q.ToString(CultureInfo.InvariantCulture));
        SetText(TXT_price, Comma(payment.price));
        // An original cost of 12000 and a price of 9000 give 3000 / 120 = 25, shown as "-25%".
        SetText(TXT_Sale, "-" + SalePercent(package.ori_cost, payment.price).ToString(CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>
    /// Logs the reason and removes the banner. The callers return right afterwards, because the
    /// data they would read next is missing.
    /// </summary>
    private void Fail(string message)
    {
        Debug.LogError(message);
        RemoveSelf();
    }

    public override void UpdateTime()
    {
        var d = _endDate - TimeManager.localServerTime;
        SetText(TXT_TimeLeft, Remain(d));
        // Removed only once the difference is below zero; at exactly zero the banner stays until
        // the next update. The text is written first, so it is up to date in either case.
        if (d < TimeSpan.Zero) RemoveSelf();
    }
}
