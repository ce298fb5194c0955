using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.Payment;
using K = TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params;

namespace TwinTiles.Economy;

/// <summary>The kinds of peri packs and paid gifts: the <c>standard_id</c> of payment rows.</summary>
public static class EPaymentStandardId
{
    public const int NONE = 0;
    public const int PERI_1 = 1;
    public const int PERI_2 = 2;
    public const int PERI_3 = 3;
    public const int PERI_4 = 4;
    public const int PERI_5 = 5;
    public const int GIFT_SUBSTANCE = 6;
    public const int GIFT_PREMIUM = 7;
    public const int PERI_8 = 8;
    public const int GIFT_PLATINUM = 9;
    public const int PERI_30P_1 = 38;
    public const int PERI_30P_2 = 39;
    public const int PERI_30P_3 = 40;
    public const int PERI_30P_4 = 41;
    public const int PERI_30P_5 = 42;
    public const int PERI_30P_8 = 43;
    public const int PERI_DOUBLE_1 = 49;
    public const int PERI_DOUBLE_2 = 50;
    public const int PERI_DOUBLE_3 = 51;
    public const int PERI_DOUBLE_4 = 52;
    public const int PERI_DOUBLE_5 = 53;
    public const int PERI_DOUBLE_8 = 54;

    private static readonly int[] Bases = { PERI_1, PERI_2, PERI_3, PERI_4, PERI_5, PERI_8 };

    /// <summary>The base pack of a sale or first-purchase pack (38–43 and 49–54 to 1, 2, 3, 4, 5, 8); 0 for any other id.</summary>
    public static int GetOriginalPaymentId(int inStandardId) => inStandardId switch
    {
        >= PERI_30P_1 and <= PERI_30P_8 => Bases[inStandardId - PERI_30P_1],
        >= PERI_DOUBLE_1 and <= PERI_DOUBLE_8 => Bases[inStandardId - PERI_DOUBLE_1],
        _ => NONE,
    };
}

/// <summary>The developer payload that travels with a purchase through the store: "{ticket};{campaign};{item type}".</summary>
public static class DeveloperPayload
{
    public static string Make(string? ticket, string? campaign, string? itemType) => string.Format("{0};{1};{2}", ticket, campaign, itemType);

    /// <summary>The payload's parts; an empty array for none.</summary>
    public static string[] Split(string? payload) => payload == null ? Array.Empty<string>() : payload.Split(';');
}

/// <summary>One product the store knows, built from one object of a product-information answer.</summary>
public sealed class ProductInfo
{
    public string? productId, type, price, price_currency_code, title, description;
    private readonly string _jsonString;

    public ProductInfo(JsonObject obj)
    {
        productId = JsonText.Member(obj, "productId");
        type = JsonText.Member(obj, "type");
        price = JsonText.Member(obj, "price");
        price_currency_code = JsonText.Member(obj, "price_currency_code");
        title = JsonText.Member(obj, "title");
        description = JsonText.Member(obj, "description");
        _jsonString = obj.ToJsonString();
    }

    public string GetJsonString() => _jsonString;
}

/// <summary>
/// A store purchase: built from one object of a purchase or product-information answer. The store's
/// <c>purchaseData</c>, an object or the JSON text of one (the desktop store sends text), is read as the inner object.
/// </summary>
public sealed class PurchaseInfo
{
    public enum State
    {
        purchased = 0,
        canceled = 1,
        refunded = 2,
    }

    public string? order_id, packageName, productId, purchaseToken, signed_data, ticket, campain, itemType, signature;
    public double purchaseTime;
    public State purchaseState;
    public bool autoRenewing;
    private readonly string _jsonString;

    public PurchaseInfo(JsonObject obj)
    {
        if (obj.ContainsKey(K.orderId)) order_id = JsonText.Member(obj, K.orderId);
        var inner = obj.ContainsKey(K.purchaseData) ? InnerObject(obj[K.purchaseData]) : null;
        var src = inner ?? obj;
        if (src.ContainsKey("packageName")) packageName = JsonText.Member(src, "packageName");
        if (src.ContainsKey(K.productId)) productId = JsonText.Member(src, K.productId);
        if (src.ContainsKey("purchaseToken")) purchaseToken = JsonText.Member(src, "purchaseToken");
        if (src.ContainsKey("purchaseTime") && double.TryParse(JsonText.Member(src, "purchaseTime"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var time)) purchaseTime = time;
        if (src.ContainsKey("purchaseState") && int.TryParse(JsonText.Member(src, "purchaseState"), out var st)) purchaseState = (State)st;
        if (obj.ContainsKey(K.signedData)) signed_data = JsonText.Member(obj, K.signedData);
        else if (inner != null) signed_data = inner.ToJsonString();
        if (src.ContainsKey("autoRenewing")) autoRenewing = JsonText.Member(src, "autoRenewing") is "true" or "1";
        var parts = DeveloperPayload.Split(JsonText.Member(src, K.developerPayload));
        if (parts.Length >= 2)
        {
            ticket = parts[0];
            campain = parts[1];
        }
        if (parts.Length >= 3) itemType = parts[2];
        if (obj.ContainsKey(K.signature)) signature = JsonText.Member(obj, K.signature);
        _jsonString = obj.ToJsonString();
    }

    public string GetJsonString() => _jsonString;

    /// <summary>A JSON object, or JSON text of one; null for anything else.</summary>
    private static JsonObject? InnerObject(JsonNode? node) => node switch
    {
        JsonObject o => o,
        JsonValue v when v.TryGetValue<string>(out var s) => NativeJson.ParseObject(s),
        _ => null,
    };
}

/// <summary>A purchase the store completed and the server has not accepted yet; its fields come from the signed receipt.</summary>
public sealed class UnfinishedPayment
{
    public string? order_id, productId, ticket, campain, signed_data, signature;
    private readonly string _jsonString = "null";

    public UnfinishedPayment(JsonObject? data)
    {
        if (data == null) return;
        if (data.ContainsKey(K.orderId)) order_id = JsonText.Member(data, K.orderId);
        signed_data = JsonText.Member(data, K.signedData);
        // Only a receipt that is an object names the product and the ticket; any other leaves the order unacceptable.
        if (signed_data != null && NativeJson.ParseObject(signed_data) is { } signed)
        {
            if (JsonText.Member(signed, K.orderId) is { } id) order_id = id;
            productId = JsonText.Member(signed, K.productId);
            var parts = DeveloperPayload.Split(JsonText.Member(signed, K.developerPayload));
            if (parts.Length >= 2)
            {
                ticket = parts[0];
                campain = parts[1];
            }
        }
        if (data.ContainsKey(K.signature)) signature = JsonText.Member(data, K.signature);
        _jsonString = data.ToJsonString();
    }

    public string GetJsonString() => _jsonString;
}
