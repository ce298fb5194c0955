using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Economy;

/// <summary>A store purchase carried to the server's acceptance; the callback tells success once.</summary>
public interface IStorePurchase
{
    void Purchase(Action<bool> callback, PaymentManager.Campaign campaign, int paymentId, string? productId, bool isSubs, int giftTargetId);
}

// Real-money purchases: the road every pack bought for money takes.
public partial class PaymentManager
{
    public enum Campaign
    {
        normal = 0,
        gift = 1,
    }

    private sealed class StoreSlot { public IStorePurchase? store; }

    /// <summary>The purchase flow of the shop; none until the store and its server acceptance are in the game.</summary>
    public static IStorePurchase? Store
    {
        get => WorldState.Get<StoreSlot>().store;
        set => WorldState.Get<StoreSlot>().store = value;
    }

    /// <summary>True while the player has never paid.</summary>
    public static bool IsFirstPurchase => QelGsExtension.ToInt(ServerModel.Instance.veltis_user_attr.pay_count) == 0;

    /// <summary>Buys a product of the payment sheet; without a store the purchase fails (and says so in the log).</summary>
    public static void Purchase(Action<bool> inCallback, Campaign inCampaign, int inPaymentId, string? inProductId, bool isSubs, int inGiftTargetId)
    {
        FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Purchase, 1);
        var store = Store;
        if (store == null)
        {
            QelDebug.LogWarningFormat("[PAYMENT] no store is available for payment {0}; the purchase fails.", inPaymentId);
            inCallback(false);
            return;
        }
        store.Purchase(ok =>
        {
            // The second beacon marks a purchase the server has accepted.
            if (ok) FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Purchase, 2);
            inCallback(ok);
        }, inCampaign, inPaymentId, inProductId, isSubs, inGiftTargetId);
    }
}
