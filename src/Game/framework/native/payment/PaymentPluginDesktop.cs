using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Economy;
using TwinTiles.GameServer;
using K = TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params;

namespace TwinTiles.Framework.Native.Payment;

/// <summary>
/// The desktop store: sells the catalogue's products, asks the player with a confirm dialog (or the
/// test's <see cref="Decide"/>), keeps its orders in a file and answers every request on a later frame
/// through "PaymentResponseHandler". It signs its receipts with the game server's key (<see cref="DesktopStoreKey"/>);
/// without one it sells nothing and keeps the orders it holds. Receipts never go to the log.
/// </summary>
public sealed class PaymentPluginDesktop : PaymentPluginBase
{
    public const int UserCanceled = 1;
    public const int ItemUnavailable = 4;
    public const int PurchaseInProgress = 6;
    /// <summary>The store's answer when it has no key of the game server: it cannot sell for it.</summary>
    public const int BillingUnavailable = 3;
    public const string PurchasesOffMessage =
        "Purchases are off against this server: the store has no key of it. Start the game with --store-key and the server's "
        + EmbeddedServer.StoreKeyFile + " to buy there.";

    private readonly DesktopStoreOrders _orders;
    private readonly ReceiptSigner? _receipts;

    /// <summary>The key given to this store, else the game server's; null when purchases are off.</summary>
    private ReceiptSigner? Receipts => _receipts ?? DesktopStoreKey.Current.Signer;

    public DesktopStoreCatalogue Catalogue { get; }
    public DesktopStoreOrders Orders => _orders;

    /// <summary>Decides a purchase without the dialog (tests); null asks the player.</summary>
    public Func<DesktopStoreProduct, bool>? Decide { get; set; }

    public List<string> Sent { get; } = new();

    public PaymentPluginDesktop(string market, DesktopStoreCatalogue? catalogue = null, string? ordersPath = null,
        ReceiptSigner? receipts = null)
    {
        Catalogue = catalogue ?? DesktopStoreCatalogue.Load(market);
        _orders = new DesktopStoreOrders(ordersPath ?? DesktopStoreOrders.DefaultPath);
        _receipts = receipts;
    }

    public override void request(PaymentCall inCall)
    {
        var text = inCall.getParamString();
        Sent.Add(text);
        var data = NativeJson.ParseObject(text) ?? new JsonObject();
        var action = inCall.getAction();
        switch (action)
        {
            case PaymentAction.INITIALIZE:
            case PaymentAction.REQUEST_REVIEW:
                Ok(action, new JsonObject());
                break;
            case PaymentAction.PURCHASE:
                Purchase(NativeJson.GetText(data, K.itemId), NativeJson.GetText(data, K.itemType) ?? string.Empty,
                    NativeJson.GetText(data, K.extraData) ?? string.Empty);
                break;
            case PaymentAction.CHECK_UNFINISHED_PAYMENT:
            case PaymentAction.PAYMENT_RESTORE:
                Ok(action, new JsonObject { [K.purchaseInfo] = UnfinishedInfo() });
                break;
            case PaymentAction.CLEAR_HISTORY:
                var orderId = NativeJson.GetText(data, K.orderId) ?? string.Empty;
                _orders.Clear(orderId);
                Ok(action, new JsonObject { [K.orderId] = orderId });
                break;
            case PaymentAction.CLEAR_HISTORY_ALL:
                // Without a key none of the paid orders was shown to the game: they wait for a server that can take them.
                if (Receipts != null) _orders.ClearAll();
                Ok(action, new JsonObject());
                break;
            case PaymentAction.GET_PRODUCT_INFO:
                Ok(action, new JsonObject { [K.productInfo] = ProductInfo(data[K.itemIds] as JsonArray), [K.purchaseInfo] = UnfinishedInfo() });
                break;
            default:
                PaymentNativeExtension.SendError(action, "-1", "unsupported on this desktop", -1);
                break;
        }
    }

    private JsonArray UnfinishedInfo() => Receipts is { } receipts
        ? new(_orders.Unfinished.Select(o => (JsonNode?)DesktopStoreOrders.PurchaseInfo(o, receipts)).ToArray())
        : new JsonArray();

    private JsonArray ProductInfo(JsonArray? ids)
    {
        var wanted = ids?.Select(n => n?.GetValue<string>()).ToHashSet();
        var list = new JsonArray();
        foreach (var id in wanted ?? new HashSet<string?>())
        {
            var p = Catalogue.Find(id);
            if (p == null) continue;
            list.Add(new JsonObject
            {
                [K.productId] = id,
                ["title"] = p.name,
                ["price"] = p.price.ToString("N0", CultureInfo.InvariantCulture),
                ["priceAmountMicros"] = ((long)p.price * 1_000_000).ToString(CultureInfo.InvariantCulture),
            });
        }
        return list;
    }

    private void Purchase(string? itemId, string itemType, string extraData)
    {
        var product = Catalogue.Find(itemId);
        if (product == null)
        {
            PaymentNativeExtension.SendError(PaymentAction.PURCHASE, ItemUnavailable.ToString(CultureInfo.InvariantCulture), "unknown product", ItemUnavailable);
            return;
        }
        if (Receipts is not { } receipts)
        {
            Debug.LogWarning("[PAYMENT] the store has no key of this game server: purchases are off.");
            void Off() => PaymentNativeExtension.SendError(PaymentAction.PURCHASE, BillingUnavailable.ToString(CultureInfo.InvariantCulture), "purchases are off against this server", BillingUnavailable);
            if (Decide != null) Off();
            else NativeDialog.Show("Desktop store", PurchasesOffMessage, "OK", null, _ => Off());
            return;
        }
        if (_orders.Pending != null)
        {
            PaymentNativeExtension.SendError(PaymentAction.PURCHASE, PurchaseInProgress.ToString(CultureInfo.InvariantCulture), "another purchase is open", PurchaseInProgress);
            return;
        }
        var order = _orders.Open(itemId!, itemType, extraData, EngineContext.Current.Clock.UtcNow.ToUnixTimeMilliseconds());
        void Answer(bool buy)
        {
            if (buy)
            {
                _orders.MarkPurchased(order);
                Ok(PaymentAction.PURCHASE, new JsonObject { [K.purchaseInfo] = DesktopStoreOrders.PurchaseInfo(order, receipts) });
            }
            else
            {
                _orders.Remove(order);
                PaymentNativeExtension.SendError(PaymentAction.PURCHASE, UserCanceled.ToString(CultureInfo.InvariantCulture), "canceled by the player", UserCanceled);
            }
        }
        if (Decide != null) Answer(Decide(product));
        else NativeDialog.Show("Desktop store", $"Buy {TwinTiles.Framework.Util.ProjectExtension.Locale(product.name)} for {PaymentManager.PriceText(product.price)}?",
            "Buy", "Cancel", button => Answer(button == 0));
    }

    private static void Ok(PaymentAction action, JsonObject result)
    {
        result[K.statusCode] = "0";
        PaymentNativeExtension.SendResult(action, result);
    }
}
