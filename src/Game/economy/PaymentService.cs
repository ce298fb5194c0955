/*
 * Passes store requests to the billing plugin and turns its JSON answers into records for
 * PaymentManager. Init comes first: it starts the plugin and refills both sets from PlayerPrefs,
 * so earlier products and subscriptions are there before the store answers. A product answer
 * replaces the sets, and a subscription purchase adds to them; both then save the sets as the JSON
 * text their records were built from. A purchase's outcome reaches the game through one callback
 * slot, emptied before the call. Unfinished orders are not kept here: they go to the caller, which
 * later clears them by order id.
 */
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.Payment;
using K = TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params;

namespace TwinTiles.Economy;

/// <summary>
/// The game's side of the store plugin: its six requests, the answers as records, the known products and
/// subscription purchases kept in two stored sets, and one waiting purchase callback. Owned by <see cref="PaymentManager"/>.
/// Receipts and signatures never go to the log.
/// </summary>
public sealed class PaymentService
{
    /// <summary>
    /// On success the purchase is set and errorCode is 0. On failure the purchase is null and
    /// errorCode is the plugin's code, or -1 when the store's answer held no usable purchase.
    /// </summary>
    public delegate void PurchaseCallback(bool isSuccess, PurchaseInfo? purchase, int errorCode);

    /// <summary>
    /// Both keys name data already stored on devices, so changing one makes its set start empty
    /// there.
    /// </summary>
    public const string PRODUCT_INFO_KEY = "QELPaymentService_ProductInfo";
    public const string PURCHASE_INFO_KEY = "QELPaymentService_PurchaseInfo";

    public Dictionary<string, ProductInfo> ProductSet { get; } = new();
    /// <summary>
    /// Keyed by product id, so a later purchase of the same product replaces the earlier one.
    /// </summary>
    public Dictionary<string, PurchaseInfo> PurchaseSet { get; } = new();

    private PurchaseCallback? onPurchase;

    private static PaymentNativeExtension Native => PaymentNativeExtension.Instance;

    /// <summary>Starts the plugin, then loads the stored sets; the callback hears whether the answer carried a result.</summary>
    public void Init(Action<bool>? inCallback, bool isTestMode)
    {
        Native.Initialize((status, result) => inCallback?.Invoke(!string.IsNullOrEmpty(status) && result != null), isTestMode,
            (_, _, _) => inCallback?.Invoke(false));
        // Does not wait for the plugin's answer, so the stored sets load even if the plugin fails
        // to start.
        LoadPaymentDataFromLocal();
    }

    public void GetProductInfo(Action<bool, Dictionary<string, ProductInfo>, Dictionary<string, PurchaseInfo>>? inCallback, string[]? itemIds,
        string[]? subsIds, bool isTestMode) =>
        Native.GetProductInfo(itemIds?.ToList(), subsIds?.ToList(), (status, result) => OnProductInfo(result, inCallback), isTestMode,
            (_, message, code) =>
            {
                Debug.Log(string.Format("[PAYMENT] GetProductInfo failed ({0})", code));
                // A failed request still hands over the sets as they stand. They are the live
                // dictionaries, so a caller that keeps them sees later changes.
                inCallback?.Invoke(false, ProductSet, PurchaseSet);
            });

    internal void OnProductInfo(JsonObject? result, Action<bool, Dictionary<string, ProductInfo>, Dictionary<string, PurchaseInfo>>? inCallback)
    {
        // The answer's purchases carry receipts, so only the product half is logged.
        Debug.Log("[PAYMENT] GetProductInfo: " + (result == null ? "NULL" : (result[K.productInfo]?.ToJsonString() ?? "no products")));
        if (result == null)
        {
            inCallback?.Invoke(false, ProductSet, PurchaseSet);
            return;
        }
        // Each half is replaced only when the answer holds an array for it. An empty array empties
        // the set, while a missing one keeps the old entries.
        if (result[K.productInfo] is JsonArray products)
        {
            ProductSet.Clear();
            foreach (var node in products)
                if (node is JsonObject o && new ProductInfo(o) is { productId: { Length: > 0 } id } info) ProductSet[id] = info;
        }
        if (result[K.purchaseInfo] is JsonArray purchases)
        {
            PurchaseSet.Clear();
            foreach (var node in purchases)
            {
                if (node is not JsonObject o) continue;
                var info = new PurchaseInfo(o);
                if (string.IsNullOrEmpty(info.productId))
                {
                    Debug.LogWarning("[PAYMENT] a purchase without a product id is skipped");
                    continue;
                }
                PurchaseSet[info.productId] = info;
            }
        }
        SavePaymentDataToLocal();
        inCallback?.Invoke(true, ProductSet, PurchaseSet);
    }

    /// <summary>Sends the purchase; <paramref name="callback"/> takes the one waiting slot (a callback still waiting is replaced).</summary>
    public void Purchase(PurchaseCallback callback, string productId, string? ticket, string? campain, string itemType, bool isTestMode)
    {
        // Set before the request goes out, so an answer that comes at once finds its callback.
        onPurchase = callback;
        Native.Purchase(productId, itemType, DeveloperPayload.Make(ticket, campain, itemType), (_, result) => OnPurchase(result),
            (_, _, code) => SendPurchaseFail(code), isTestMode);
    }

    internal void OnPurchase(JsonObject? result)
    {
        PurchaseInfo? info = result?[K.purchaseInfo] is JsonObject o ? new PurchaseInfo(o) : null;
        // Ticket and campaign come from the developer payload: "T1;C1;inapp" gives T1 and C1. A
        // payload with fewer than two parts leaves both null, and the purchase is reported as
        // failed with -1.
        bool success = info != null && info.ticket != null && info.campain != null;
        // Any type other than "inapp", a missing one included, is kept as a subscription.
        if (success && info!.itemType != "inapp")
        {
            info.autoRenewing = true;
            if (info.productId != null) PurchaseSet[info.productId] = info;
            SavePaymentDataToLocal();
        }
        // The slot is emptied before the call, so a callback that starts another purchase does not
        // lose its new callback.
        var cb = onPurchase;
        onPurchase = null;
        cb?.Invoke(success, success ? info : null, success ? 0 : -1);
    }

    /// <summary>
    /// The caller must tell null from an empty array: PaymentManager clears the store's whole cache
    /// on an empty array and leaves it alone on null.
    /// </summary>
    public void CheckUnfinishedPayment(Action<UnfinishedPayment[]?> inCallback, bool inTestMode) =>
        // An answer without a list has nothing unfinished; only an error (or no answer at all) says nothing about the orders.
        Native.CheckUnfinishedPayment((_, result) => inCallback(result == null ? null : ReadUnfinished(result) ?? Array.Empty<UnfinishedPayment>()), inTestMode, (_, _, code) =>
        {
            Debug.Log(string.Format("[PAYMENT] CheckUnfinishedPayment failed ({0})", code));
            inCallback(null);
        });

    internal static UnfinishedPayment[]? ReadUnfinished(JsonObject? result)
    {
        if (result?[K.purchaseInfo] is not JsonArray list)
        {
            Debug.Log("CheckUnfinishedPayment " + (result == null ? "null" : "without purchases"));
            return null;
        }
        Debug.Log("CheckUnfinishedPayment " + list.Count + " purchase(s)");
        var found = new List<UnfinishedPayment>();
        foreach (var node in list)
        {
            // An entry that is not an object still yields a record, with null ids. The array is
            // thus as long as the store's list and is empty only when that list is.
            var p = new UnfinishedPayment(node as JsonObject);
            Debug.Log(string.Format("[PAYMENT] unfinished order {0} of {1}", p.order_id, p.productId));
            found.Add(p);
        }
        return found.ToArray();
    }

    public void ClearCache(string? orderId) => Native.ClearCache(orderId);

    public void ClearCacheAll() => Native.ClearCacheAll();

    /// <summary>Delivers a failure to the waiting purchase callback and clears it.</summary>
    public void SendPurchaseFail(int errorCode)
    {
        var cb = onPurchase;
        onPurchase = null;
        cb?.Invoke(false, null, errorCode);
    }

    /// <summary>Forgets the waiting purchase callback, so a late store answer reaches nobody.</summary>
    internal void DropPurchaseCallback() => onPurchase = null;

    public void LoadPaymentDataFromLocal()
    {
        ProductSet.Clear();
        foreach (var o in StoredArray(PRODUCT_INFO_KEY))
            if (new ProductInfo(o) is { productId: { Length: > 0 } id } info) ProductSet[id] = info;
        PurchaseSet.Clear();
        foreach (var o in StoredArray(PURCHASE_INFO_KEY))
            if (new PurchaseInfo(o) is { productId: { Length: > 0 } id } info)
            {
                // The flag set in OnPurchase is not part of the saved text, which is the store's
                // own object, so it is set again here.
                info.autoRenewing = true;
                PurchaseSet[id] = info;
            }
    }

    public void SavePaymentDataToLocal()
    {
        PlayerPrefs.SetString(PRODUCT_INFO_KEY, Join(ProductSet.Values.Select(p => p.GetJsonString())));
        PlayerPrefs.SetString(PURCHASE_INFO_KEY, Join(PurchaseSet.Values.Select(p => p.GetJsonString())));
    }

    /// <summary>
    /// The texts are already JSON, so joining them gives a valid array; no texts give "[]".
    /// </summary>
    private static string Join(IEnumerable<string> texts) => new StringBuilder("[").AppendJoin(",", texts).Append(']').ToString();

    /// <summary>
    /// A key never stored reads as "[]" and gives no entries without a warning. Text that does not
    /// parse, or is not an array, warns and counts as empty, and array entries that are not objects
    /// are dropped.
    /// </summary>
    private static IEnumerable<JsonObject> StoredArray(string key)
    {
        var text = PlayerPrefs.GetString(key, "[]");
        JsonNode? node = null;
        try { node = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { }
        if (node is not JsonArray array)
        {
            Debug.LogWarning(string.Format("[PAYMENT] the stored {0} is not a list; it starts empty", key));
            return Array.Empty<JsonObject>();
        }
        return array.OfType<JsonObject>().ToList();
    }
}
