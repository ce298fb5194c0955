using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Offers;

/// <summary>The advertising side the mailbox asks: the row its ad message pays and when that message expires.</summary>
public static partial class AdvertiseController
{
    private sealed class State
    {
        public VeltisDateTime expiry = new();
        public AdvertiseReward? messageReward;
    }

    /// <summary>The row the mailbox offers as its ad message; null while none is offered.</summary>
    public static AdvertiseReward? MessageReward
    {
        get => WorldState.Get<State>().messageReward;
        set => WorldState.Get<State>().messageReward = value;
    }

    /// <summary>The expiry of the mailbox's advertising message (zone 9 hours); 1970 until the ads set it.</summary>
    public static VeltisDateTime MessageExpiryTime
    {
        get => WorldState.Get<State>().expiry;
        set => WorldState.Get<State>().expiry = value;
    }
}

/// <summary>The discount coupon offer as the mailbox asks it: when the coupon runs out.</summary>
public static class DiscountCouponManager
{
    private sealed class State
    {
        public DateTime receivedAt = QELCommon.Time1970;
        public string? offerTime;
        public int rate;
        public bool asMessage;
        public int price;
    }

    private static State S => WorldState.Get<State>();

    /// <summary>Set by the offer when the coupon is received: the moment (local server time) and its validity text in hours.</summary>
    public static void SetCoupon(DateTime receivedAt, string? offerTime)
    {
        S.receivedAt = receivedAt;
        S.offerTime = offerTime;
    }

    /// <summary>
    /// Grants the season's coupon and shows its receive popup when the coupon event gives one, then calls back.
    /// The coupon event is not in the game yet, so nothing is due and the callback runs at once.
    /// </summary>
    public static void CheckAndOpenReceivePopup(Action? callback) => callback?.Invoke();

    /// <summary>Set by the offer when its coupon comes as a mailbox message: the discount in percent.</summary>
    public static void SetMailboxCoupon(int rate)
    {
        S.rate = rate;
        S.asMessage = true;
    }

    public static int GetRate() => S.rate;

    /// <summary>A coupon was received and its hours since then are not over.</summary>
    public static bool HasCoupon => S.offerTime != null && GetExpiryDate() > TimeManager.localServerTime;

    /// <summary>The coupon's offer comes as a mailbox row.</summary>
    public static bool IsMessageType => S.asMessage;

    /// <summary>Opens the coupon's shop; the coupon shop comes with the offers.</summary>
    public static void OpenOfferPopup() => TwinTiles.Lobby.UI.LobbyFeatures.Open("PopupDiscountCouponShop");

    /// <summary>Rebuilds an open mailbox after the coupon changed.</summary>
    public static void TryRefreshMessageBox()
    {
        if (TwinTiles.Lobby.PopupManager.Instance.GetPopup<TwinTiles.Social.PopupMessageBox>() is { } box) box.Refresh();
    }
    /// <summary>The price of the better coupon pack.</summary>
    public static int GetPrice() => S.price;

    public static void SetPrice(int price) => S.price = price;

    /// <summary>Sets up the coupon's packs once for a non-guest; the coupon event is not in the game yet, so false at once.</summary>
    public static void Init(Action<bool>? inCallback) => inCallback?.Invoke(false);

    /// <summary>A coupon delivered to the mailbox that has not run out.</summary>
    public static bool HasMailboxCoupon => S.asMessage && GetExpiryDate() > TimeManager.localServerTime;

    /// <summary>The time the coupon was received plus its validity in hours (local server time).</summary>
    public static DateTime GetExpiryDate() => TimeManager.AddHoursSafe(S.receivedAt, QelGsExtension.ToInt(S.offerTime));
}
