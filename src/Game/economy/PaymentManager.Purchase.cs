using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Economy;

/// <summary>A stand-in for the whole purchase (tests of the shops); the callback tells success once.</summary>
public interface IStorePurchase
{
    void Purchase(Action<bool> callback, PaymentManager.Campaign campaign, int paymentId, string? productId, bool isSubs, int giftTargetId);
}

// Real-money purchases: ticket, store, the server's acceptance, the purchase counter.
public partial class PaymentManager
{
    public enum Campaign
    {
        normal = 0,
        gift = 1,
    }

    public const string PURCHASED_PAYMENT_DATA_KEY = "PURCHASED_PAYMENT_DATA";
    /// <summary>The order id, receipt and signature of the development path's purchases, which skip the store.</summary>
    public const string DevOrderPrefix = "DEV.";
    public const string PlaceholderSignature = "placeholder";

    private sealed class StoreSlot { public IStorePurchase? store; }

    /// <summary>A stand-in that replaces the whole purchase; null (the default) buys through the store and the server.</summary>
    public static IStorePurchase? Store
    {
        get => WorldState.Get<StoreSlot>().store;
        set => WorldState.Get<StoreSlot>().store = value;
    }

    /// <summary>True while the player has never paid.</summary>
    public static bool IsFirstPurchase => QelGsExtension.ToInt(ServerModel.Instance.veltis_user_attr.pay_count) == 0;

    public static int GetMostExpensiveStandardId() => EPaymentStandardId.PERI_8;

    /// <summary>The first payment row of the market with that standard id; null when there is none.</summary>
    public static Payment? GetPaymentByStandardId(int inStandardId) =>
        Statics.Instance.payment.data.FirstOrDefault(p => p.standard_id == inStandardId && p.market == marketType);

    /// <summary>The payment row of that id when it belongs to the market; otherwise null.</summary>
    public static Payment? GetPaymentById(int inId) => Statics.Instance.payment[inId] is { } p && p.market == marketType ? p : null;

    /// <summary>"" for null; the second part of a ';'-joined text of at least two; else the text.</summary>
    public static string GetCampaign(string? str)
    {
        if (str == null) return string.Empty;
        var parts = str.Split(';');
        return parts.Length >= 2 ? parts[1] : str;
    }

    /// <summary>
    /// Buys a product: recovery first, a ticket, the store, the server's acceptance and the purchase counter. The callback
    /// hears true only when all of it succeeded, exactly once; a purchase asked for while one runs is refused at once.
    /// </summary>
    public static Task Purchase(Action<bool> inCallback, Campaign inCampaign, int inPaymentId, string? inProductId, bool isSubs, int inGiftTargetId)
    {
        if (Store is { } stand)
        {
            stand.Purchase(inCallback, inCampaign, inPaymentId, inProductId, isSubs, inGiftTargetId);
            return Task.CompletedTask;
        }
        return Instance.PurchaseAsync(inCallback, inCampaign, inPaymentId, inProductId, isSubs, inGiftTargetId);
    }

    private async Task PurchaseAsync(Action<bool> inCallback, Campaign inCampaign, int inPaymentId, string? inProductId, bool isSubs, int inGiftTargetId)
    {
        if (_purchasing)
        {
            Debug.LogWarning("[PAYMENT] a purchase is under way; another one is refused");
            inCallback(false);
            return;
        }
        _purchasing = true;
        bool result = false;
        try
        {
            result = await PurchaseSteps(inCampaign, inPaymentId, inProductId, isSubs, inGiftTargetId);
        }
        finally
        {
            _purchasing = false;
        }
        inCallback(result);
    }

    private async Task<bool> PurchaseSteps(Campaign inCampaign, int inPaymentId, string? inProductId, bool isSubs, int inGiftTargetId)
    {
        FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Purchase, 1);
        await Wait<bool>(done => CheckUnfinishedPaymentWithGettingProductInfo(done), ServerWait, false);

        var productId = ConvertMarketIdWithDeploy(inProductId);
        var campaign = inCampaign.ToString();
        Debug.Log(string.Format("[PAYMENT] Try to purchase: paymentId({0}), productId({1}), enc({2}), campaign({3})", inPaymentId, productId,
            QelGsExtension.MD5(productId + inPaymentId.ToString(System.Globalization.CultureInfo.InvariantCulture)), campaign));
        Debug.Log("[PAYMENT] RequestPurchase");

        var model = ServerModel.Instance;
        model.payment_ticket = null;
        bool ticketOk = await Wait<bool>(done => Server.Server.Instance.payment_cash_ticket(s => done(s), inPaymentId,
            inGiftTargetId == 0 ? string.Empty : inGiftTargetId.ToString(System.Globalization.CultureInfo.InvariantCulture), false), ServerWait, false);
        var ticket = model.payment_ticket;
        if (!ticketOk || QelGsExtension.IsNullOrEmpty(ticket))
        {
            Debug.LogWarning("[PAYMENT] no purchase ticket");
            return false;
        }

        if (QelPaymentSettings.SkipStoreForDevelopers)
        {
            // The developer's path: no store, an unsigned receipt that only a server with the same switch takes.
            var orderId = DevOrderPrefix + Guid.NewGuid().ToString("N");
            var receipt = new JsonObject { ["orderId"] = orderId, ["productId"] = productId, ["developerPayload"] = DeveloperPayload.Make(ticket, campaign, "inapp") }.ToJsonString();
            var dev = await Wait(done => OnResponsedPurchase(done, orderId, productId, ticket, campaign, receipt, PlaceholderSignature),
                ServerWait, AcceptOutcome.Failed);
            return dev == AcceptOutcome.Accepted;
        }

        Debug.Log("[PAYMENT] RequestPurchase => productId: " + productId);
        var (bought, info, errorCode) = await Wait<(bool, PurchaseInfo?, int)>(done =>
            _paymentService.Purchase((s, p, c) => done((s, p, c)), productId, ticket, campaign, isSubs ? "subs" : "inapp", _testMode), StoreWait, (false, null, TimeoutErrorCode));
        if (errorCode == TimeoutErrorCode) _paymentService.DropPurchaseCallback();
        if (!bought || info == null)
        {
            Debug.Log(string.Format("[PAYMENT] the store did not sell ({0})", errorCode));
            return false;
        }

        // The receipt and its signature are proof of payment: never logged.
        Debug.Log("[PAYMENT] Bought! order " + info.order_id);
        var outcome = await Wait(done => OnResponsedPurchase(done, info.order_id, productId, info.ticket, info.campain,
            info.signed_data, info.signature), ServerWait, AcceptOutcome.Failed);
        // A receipt the server did not answer for good stays with the store, so the next start's recovery finishes it.
        if (IsSettled(outcome)) _paymentService.ClearCache(info.order_id);
        else Debug.LogWarning("[PAYMENT] order " + info.order_id + " not accepted yet; kept for the recovery");
        FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Purchase, 2);
        return outcome == AcceptOutcome.Accepted;
    }

    /// <summary>How the acceptance of one store order ended, and so whether the store may forget the order.</summary>
    public enum AcceptOutcome
    {
        /// <summary>Granted and counted.</summary>
        Accepted,
        /// <summary>Granted, but the purchase counter was not written.</summary>
        CounterFailed,
        /// <summary>The server refused the receipt for good.</summary>
        Refused,
        /// <summary>The order names no product or ticket the game can send: kept with the store, and passed over.</summary>
        Unreadable,
        /// <summary>No answer for now: kept for a later recovery.</summary>
        Failed,
    }

    /// <summary>The order is done with: granted, or never to be granted.</summary>
    public static bool IsSettled(AcceptOutcome outcome) => outcome is AcceptOutcome.Accepted or AcceptOutcome.CounterFailed or AcceptOutcome.Refused;

    /// <summary>The server's acceptance of one store purchase, then the purchase counter.</summary>
    public static void OnResponsedPurchase(Action<AcceptOutcome> inCallback, string? inOrderID, string? inProductId, string? inTicket,
        string? inCampaign, string? inSignedData, string? inSignature) =>
        _ = Instance.AcceptAsync(inCallback, inOrderID, inProductId, inTicket, inCampaign, inSignedData, inSignature);

    private async Task AcceptAsync(Action<AcceptOutcome> inCallback, string? inOrderID, string? inProductId, string? inTicket,
        string? inCampaign, string? inSignedData, string? inSignature)
    {
        if (QelGsExtension.IsNullOrEmpty(inProductId) || QelGsExtension.IsNullOrEmpty(inTicket))
        {
            // Kept with the store: a later version may read it; its receipt is not logged.
            Debug.LogError("[PAYMENT] Invalid payment ticket! Order " + inOrderID + " is kept.");
            inCallback(AcceptOutcome.Unreadable);
            return;
        }
        var calls = Server.Server.Instance;
        if (!await Wait<bool>(done => calls.userflag_get(s => done(s), PURCHASED_PAYMENT_DATA_KEY, false), ServerWait, false))
        {
            inCallback(AcceptOutcome.Failed);
            return;
        }
        var row = Statics.Instance.payment.data.FirstOrDefault(p => ConvertMarketIdWithDeploy(p.market_item_id) == inProductId);
        if (row == null)
        {
            Debug.LogWarning("[PAYMENT] no payment row sells " + inProductId + "; order " + inOrderID + " is kept");
            inCallback(AcceptOutcome.Unreadable);
            return;
        }
        var purchaseData = new JsonObject
        {
            [TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params.tID] = inOrderID ?? string.Empty,
            [TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params.signature] = inSignature ?? string.Empty,
            [TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params.signedData] = SignedDataNode(inSignedData),
        };
        var enc = QelGsExtension.MD5((inOrderID ?? string.Empty)
            + ((long)TimeManager.GetUnixTimeStampNow()).ToString(System.Globalization.CultureInfo.InvariantCulture) + inProductId);
        if (!await Wait<bool>(done => calls.payment_cash_accept(s => done(s), inTicket, GetCampaign(inCampaign), enc, purchaseData, false), ServerWait, false))
        {
            bool final = IsFinalRefusal(ServerModel.Instance.error?.code);
            Debug.LogWarning(final ? "[PAYMENT] the server refused the receipt" : "[PAYMENT] the acceptance failed; the order is kept");
            inCallback(final ? AcceptOutcome.Refused : AcceptOutcome.Failed);
            return;
        }
        var counter = CountPurchase(UserFlag.GetFlag(PURCHASED_PAYMENT_DATA_KEY)?.value, row.standard_id);
        var batch = new JsonArray();
        if (calls.userflag_update(null, PURCHASED_PAYMENT_DATA_KEY, counter, true) is { } flagItem) batch.Add(flagItem.PublishToJsonClass());
        if (calls.payment_payment_stat(null, true) is { } statItem) batch.Add(statItem.PublishToJsonClass());
        bool counted = await Wait<bool>(done => calls.batch(s => done(s), batch), ServerWait, false);
        if (!counted) Debug.LogWarning("[PAYMENT] the purchase was accepted but its counter was not written");
        // The server granted it, whatever became of the counter.
        inCallback(counted ? AcceptOutcome.Accepted : AcceptOutcome.CounterFailed);
    }

    /// <summary>The refusal code of a receipt the server will never accept.</summary>
    public const string PaymentRefusedCode = "1010";

    private static bool IsFinalRefusal(string? code) => code == PaymentRefusedCode;

    private static JsonNode SignedDataNode(string? signedData)
    {
        // ONE store's receipt travels as the object it is; every other market's as its text.
        if (QelPaymentSettings.Market == QelPaymentSettings.MARKET.ONESTORE && Framework.Native.NativeJson.ParseObject(signedData) is { } o) return o;
        return JsonValue.Create(signedData ?? string.Empty);
    }

    /// <summary>The purchase counter with one more of the standard id: {"1":"3"} becomes {"1":"4"}; an unreadable flag starts afresh.</summary>
    public static string CountPurchase(string? flagValue, int standardId)
    {
        JsonObject counter;
        try { counter = JsonNode.Parse(string.IsNullOrEmpty(flagValue) ? "{}" : flagValue) as JsonObject ?? new JsonObject(); }
        catch (System.Text.Json.JsonException)
        {
            Debug.LogWarning("[PAYMENT] the purchase counter flag is not JSON; it starts afresh");
            counter = new JsonObject();
        }
        var key = standardId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int old = QelGsExtension.ToInt(counter[key] is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null);
        counter[key] = (old + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return counter.ToJsonString();
    }
}
