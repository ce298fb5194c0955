/*
 * Holds the vocabulary of the payment exchange. PaymentNativeExtension passes a PaymentCall to its
 * PaymentPluginBase, and the JSON answer comes back under the Params keys, its action name picking
 * the callback in PaymentResponseHandler. KochavaManager stands apart from that path.
 */
namespace TwinTiles.Framework.Native.Payment;

/// <summary>Actions of the billing plugins; the member name is what travels.</summary>
public enum PaymentAction
{
    UNKNOWN = 0,
    INITIALIZE = 1,
    PURCHASE = 2,
    CHECK_UNFINISHED_PAYMENT = 3,
    /// <summary>
    /// PaymentResponseHandler has no case for either clear action, so their answers reach no
    /// callback.
    /// </summary>
    CLEAR_HISTORY = 4,
    CLEAR_HISTORY_ALL = 5,
    GET_PRODUCT_INFO = 6,
    PAYMENT_RESTORE = 7,
    REQUEST_REVIEW = 8,
}

public static class PaymentStringKeys
{
    public const string version = "1.0.0";

    public static class Params
    {
        public const string action = "action";
        public const string result = "result";
        public const string error = "error";
        /// <summary>
        /// The key's text is "status", unlike its name; the desktop store sends "0" here on
        /// success.
        /// </summary>
        public const string statusCode = "status";
        public const string developerPayload = "developerPayload";
        public const string statusMessage = "statusMessage";
        public const string orderId = "orderId";
        /// <summary>
        /// The desktop store hands this request value back as developerPayload.
        /// </summary>
        public const string extraData = "extraData";
        public const string productId = "productId";
        public const string itemId = "itemId";
        public const string itemType = "itemType";
        public const string itemIds = "itemIds";
        public const string subsIds = "subsIds";
        public const string purchaseInfo = "purchaseInfo";
        public const string purchaseData = "purchaseData";
        public const string productInfo = "productInfo";
        /// <summary>
        /// Carries the same text as purchaseData; signature covers exactly that text, so
        /// re-serialising it would break the match.
        /// </summary>
        public const string signedData = "signedData";
        public const string signature = "signature";
        public const string tID = "tid";
        public const string testMode = "testMode";
    }
}

/// <summary>The billing plugin behind <see cref="PaymentNativeExtension"/>.</summary>
public abstract class PaymentPluginBase
{
    /// <summary>
    /// Callbacks are stored before this runs, so a plugin may answer at once or on a later frame.
    /// </summary>
    public abstract void request(TwinTiles.Economy.PaymentCall inCall);
}

/// <summary>Attribution stub: only logs purchases.</summary>
public sealed class KochavaManager : TwinTiles.Framework.Core.Singleton<KochavaManager>
{
    public void SendEvent(string name, string data) { }
    public void Purchase_Test() { }

    public void Purchase(string productName, string paymentStadardId, string price, string path) =>
        Debug.Log(string.Format("[Kochava Purchase] name : {0}, psid : {1}, price : {2}, path : {3}", productName, paymentStadardId, price, path));
}
