using System.Collections;
using System.Globalization;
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
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Offers;

/// <summary>
/// The discount coupon (event 10): the first stage end of a season hands out a coupon, valid for some hours, that
/// opens a shop of two discounted packs. A purchase or the end of its time uses it up; the flag
/// DISCOUNT_COUPON_START_TIME ("time,season,state") keeps it across restarts, so a season gives one coupon.
/// </summary>
public sealed class DiscountCouponManager : EventBase
{
    public const int EventId = 10;
    public const string MARKET_ITEM_ID_KEY = "special";
    public const int DefaultRate = 70;
    public const int DefaultPrice = 12000;
    public const string DefaultValidity = "24";
    public const UserFlag.EFlagKey StartTimeFlag = UserFlag.EFlagKey.DISCOUNT_COUPON_START_TIME;
    /// <summary>Tries of the end's write before the coupon stays used in memory only (until the next start).</summary>
    public const int EndWriteTries = 5;

    public enum ECouponState
    {
        None = 0,
        Received = 1,
        Used = 2,
    }

    public static DiscountCouponManager Instance => GameEventManager.Get<DiscountCouponManager>();

    private Payment? _item1, _item2;
    private DateTime _receiveTime = QELCommon.Time1970;
    private int _receivedSeason;
    private ECouponState _couponState = ECouponState.None;
    private string? _strOfferLastTime;
    private int _rate, _price;
    private TimeSpan _remainTime;
    private Coroutine? _coTimer, _coEndWrite;
    // An end not yet stored: the stored Received state must not bring the spent coupon back meanwhile.
    private bool _endPending;

    public override int eventId => EventId;

    public Payment? Item1 => _item1;
    public Payment? Item2 => _item2;
    public ECouponState CouponState => _couponState;
    public int ReceivedSeason => _receivedSeason;
    public DateTime ReceiveTime => _receiveTime;
    public bool IsTimerRunning => _coTimer != null;
    public TimeSpan RemainTime => _remainTime;

    private static int CouponType => Statics.Instance.systems.Get("discount_coupon_type", 2);
    public static bool IsMessageType => CouponType is 2 or 3;
    public static bool IsSlideBannerType => CouponType is 1 or 3;
    private static bool IsGuest => Sns.Instance?.isGuest == true;
    private static bool InMainScene => QelSceneManager.Instance?.CurrSceneType == ESceneType.MainScene;

    private int ValidHours => QelGsExtension.ToInt(_strOfferLastTime ?? Statics.Instance.systems.Get("discount_coupon_last_time", DefaultValidity));

    public DateTime GetExpiryDate() => TimeManager.AddHoursSafe(_receiveTime, ValidHours);

    public bool HasCoupon => _couponState == ECouponState.Received && GetExpiryDate() > TimeManager.localServerTime;

    public int GetRate() => _rate;
    public int GetPrice() => _price;

    // ---- set-up

    /// <summary>Chooses the packs, the rate and reads the stored coupon once; true when prepared (now or before).</summary>
    public void Init(Action<bool>? inCallback)
    {
        if (isInited)
        {
            QelDebug.LogWarning("[DiscountCouponManager] already inited");
            inCallback?.Invoke(true);
            return;
        }
        if (IsGuest)
        {
            inCallback?.Invoke(false);
            return;
        }
        _strOfferLastTime = Statics.Instance.systems.data.FirstOrDefault(r => r.key == "discount_coupon_last_time")?.value ?? DefaultValidity;
        if (!SetPaymentData())
        {
            inCallback?.Invoke(false);
            return;
        }
        // Prepared only once the packs are chosen: a later Init may still find them.
        isInited = true;
        SetPackageData();
        CheckInitState();
        inCallback?.Invoke(true);
    }

    /// <summary>The stored coupon: a Received one restarts its timer from its receive time.</summary>
    public void CheckInitState()
    {
        var text = UserFlag.GetFlag(StartTimeFlag)?.value;
        if (!IsGuest && !QelGsExtension.IsNullOrEmpty(text))
        {
            var parts = text!.Split(',');
            if (parts.Length <= 2) return;
            if (_endPending) return;
            _receiveTime = OfferJson.ReadTime(parts[0]) ?? DateTime.MinValue;
            _receivedSeason = QelGsExtension.ToInt(parts[1]);
            int state = QelGsExtension.ToInt(parts[2]);
            _couponState = Enum.IsDefined(typeof(ECouponState), state) ? (ECouponState)state : ECouponState.None;
            if (_couponState == ECouponState.Received) StartOffer();
            return;
        }
        _receiveTime = QELCommon.Time1970;
        _receivedSeason = 0;
        _couponState = ECouponState.None;
    }

    /// <summary>The stored text: the receive time (invariant, no ","), the season and the state.</summary>
    public string GetEventParams() =>
        OfferJson.WriteTime(_receiveTime) + "," + _receivedSeason.ToString(CultureInfo.InvariantCulture) + "," + ((int)_couponState).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The shop's two "special" packs: below the average spend an odd count pairs the dearest with its stem's
    /// dearer partner, an even count takes the two dearest; else the two cheapest. False with fewer than two.
    /// </summary>
    public bool SetPaymentData()
    {
        var market = PaymentManager.marketType;
        var candidates = Statics.Instance.payment.data
            .Where(p => p != null && p.market == market && (p.market_item_id ?? string.Empty).Contains(MARKET_ITEM_ID_KEY, StringComparison.Ordinal))
            .OrderByDescending(p => p.price).ThenBy(p => p.market_item_id, StringComparer.Ordinal).ToList();
        if (candidates.Count < 2)
        {
            QelDebug.LogErrorFormat("[DiscountCouponManager] payment data list count is less than 2.(market_item_id_key: {0}, os: {1})", MARKET_ITEM_ID_KEY, market);
            return false;
        }
        int average = Cohort.GetAverageAmount();
        var below = candidates.Where(p => p.price < average).ToList();
        if (below.Count >= 2 && below.Count % 2 == 1)
        {
            var first = below[0];
            var id = first.market_item_id ?? string.Empty;
            var stem = id.Length > 0 ? id[..^1] : id;
            _item1 = candidates.FirstOrDefault(p => (p.market_item_id ?? string.Empty).Contains(stem, StringComparison.Ordinal) && p.price > first.price);
            _item2 = first;
        }
        else if (below.Count >= 2)
        {
            _item1 = below[0];
            _item2 = below[1];
        }
        else
        {
            _item1 = candidates[^2];
            _item2 = candidates[^1];
        }
        return _item1 != null && _item2 != null;
    }

    /// <summary>100 − trunc(100 × price ÷ full price); 0 without a price or a full price.</summary>
    public static int Discount(int price, int fullPrice) => price <= 0 || fullPrice <= 0 ? 0 : 100 - (int)(100.0 * price / fullPrice);

    /// <summary>The advertised rate and price: the pack of the larger discount (the first on a tie); 70 and 12000 without packages.</summary>
    public void SetPackageData()
    {
        int rate = DefaultRate, price = DefaultPrice;
        var p1 = Package(_item1);
        var p2 = Package(_item2);
        if (p1 != null && p2 != null)
        {
            int d1 = Discount(_item1!.price, p1.ori_cost), d2 = Discount(_item2!.price, p2.ori_cost);
            (rate, price) = d2 > d1 ? (d2, _item2.price) : (d1, _item1.price);
        }
        _rate = rate;
        _price = price;
    }

    private static ItemPackage? Package(Payment? p) =>
        p == null ? null : Statics.Instance.item_package.data.FirstOrDefault(r => r != null && r.id == p.item_package_id);

    // ---- hand-out

    /// <summary>At a stage end: a new season's first end hands out the coupon with its two popups; the callback runs after them, or at once.</summary>
    public void CheckAndOpenReceivePopup(Action? inCallback)
    {
        // A play may end before the lobby's start queue read the stored coupon.
        if (!isInited && !IsGuest) CheckInitState();
        bool due = !IsGuest && gameEvent is { } row && CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD)
            && _couponState != ECouponState.Received && row.season != _receivedSeason && !_endPending;
        if (!due || !SetPaymentData())
        {
            inCallback?.Invoke();
            return;
        }
        SetPackageData();
        _receiveTime = TimeManager.localServerTime;
        _receivedSeason = gameEvent!.season;
        _couponState = ECouponState.Received;
        Server.Server.Instance.userflag_update(_ =>
        {
            StartOffer();
            int rate = _rate;
            PopupManager.Instance.Show<PopupReceiveDiscountCoupon>(p => p.SetInfo(rate),
                _ => PopupManager.Instance.Show<PopupConfirmDiscountCoupon>(p => p.SetInfo(rate), _ => inCallback?.Invoke()));
        }, StartTimeFlag.ToString(), GetEventParams(), false);
    }

    private void StartOffer()
    {
        if (InMainScene) MainUIController.Instance?.RefreshBottomUI();
        UpdateSlideUI();
        StopTimer();
        _coTimer = CoroutineManager.Instance?.StartCoroutine(RunCouponTimer());
    }

    public void UpdateSlideUI()
    {
        if (HasCoupon && IsSlideBannerType) MainUIController.Instance?.AddEvent(EventId, OpenOfferPopup);
        else MainUIController.Instance?.RemoveEvent(EventId);
    }

    private void StopTimer()
    {
        if (_coTimer != null) CoroutineManager.Instance?.StopCoroutine(_coTimer);
        _coTimer = null;
    }

    private IEnumerator RunCouponTimer()
    {
        var end = GetExpiryDate();
        _remainTime = end - TimeManager.localServerTime;
        while (_remainTime.TotalSeconds > 0)
        {
            _remainTime = end - TimeManager.localServerTime;
            yield return new WaitForSecondsRealtime(1f);
        }
        _coTimer = null;
        if (InMainScene && PopupManager.Instance.GetPopup<PopupDiscountCouponShop>() is { isClosed: false } shop)
        {
            shop.Close(true, false, false);
            OfferPurchase.Alert("COUPON_ALERT_FINISH_EVENT");
            TryRefreshMessageBox();
        }
        ClearCouponData(false);
    }

    // ---- end

    /// <summary>Ends the coupon as used and stores that; a failed write is retried, the coupon staying used meanwhile.</summary>
    public void ClearCouponData(bool clearMessageBox)
    {
        StopTimer();
        _couponState = ECouponState.Used;
        _receiveTime = DateTime.MinValue;
        _remainTime = TimeSpan.Zero;
        _endPending = true;
        if (_coEndWrite != null) CoroutineManager.Instance?.StopCoroutine(_coEndWrite);
        _coEndWrite = CoroutineManager.Instance?.StartCoroutine(WriteEnd(GetEventParams(), clearMessageBox));
        UpdateSlideUI();
    }

    private IEnumerator WriteEnd(string text, bool clearMessageBox)
    {
        for (int attempt = 0; attempt < EndWriteTries; attempt++)
        {
            bool? stored = null;
            Server.Server.Instance.userflag_update(ok => stored = ok, StartTimeFlag.ToString(), text, false);
            while (stored == null) yield return null;
            if (stored == true)
            {
                _endPending = false;
                break;
            }
            QelDebug.LogWarningFormat("[DiscountCouponManager::ClearCouponData] the end was not stored (try {0} of {1})", attempt + 1, EndWriteTries);
            if (attempt + 1 < EndWriteTries) yield return new WaitForSecondsRealtime(1f * (1 << attempt));
        }
        if (_endPending) QelDebug.LogError("[DiscountCouponManager::ClearCouponData] the end could not be stored; the coupon stays used until the game restarts");
        _coEndWrite = null;
        CheckInitState();
        UpdateSlideUI();
        if (InMainScene) MainUIController.Instance?.RefreshBottomUI();
        if (clearMessageBox) TryRefreshMessageBox();
    }

    /// <summary>Rebuilds an open mailbox after the coupon changed.</summary>
    public static void TryRefreshMessageBox()
    {
        if (PopupManager.Instance.GetPopup<PopupMessageBox>() is { } box) box.Refresh();
    }

    // ---- shop and texts

    public void OpenOfferPopup()
    {
        var (a, b) = (_item1, _item2);
        if (a == null || b == null)
        {
            QelDebug.LogWarning("[DiscountCouponManager::OpenOfferPopup] no packs chosen; no shop");
            return;
        }
        PopupManager.Instance.Show<PopupDiscountCouponShop>(p => p.SetInfo(a, b));
    }

    /// <summary>Whole hours (past 23 from a day on), minutes and seconds: 26:03:04; "00:00:00" when nothing is left.</summary>
    public static string RemainText(TimeSpan remain) =>
        remain <= TimeSpan.Zero ? "00:00:00" : TimeManager.GetRemainTimeString((float)Math.Floor(remain.TotalSeconds), true);

    public string GetRemainTime() => RemainText(_remainTime);

    public string GetStrRemainTime(bool extended)
    {
        var text = TimeManager.GetRemainTimeString(_remainTime, isSimple: true);
        return extended ? text + " " + ProjectExtension.Locale("REMAINING") : text;
    }

    /// <summary>
    /// At the title the timer stops, so two managers never end one coupon twice, and the coupon is forgotten: the
    /// next lobby entry reads the (maybe other) player's stored coupon afresh.
    /// </summary>
    public override void Clear()
    {
        StopTimer();
        _couponState = ECouponState.None;
        _receiveTime = QELCommon.Time1970;
        _receivedSeason = 0;
        _item1 = _item2 = null;
        isInited = false;
        base.Clear();
    }
}
