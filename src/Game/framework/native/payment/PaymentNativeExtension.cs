using System.Text.Json.Nodes;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using K = TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params;

namespace TwinTiles.Framework.Native.Payment;

/// <summary>
/// Facade of the store billing plugin: picks the plugin for the build's market, keeps one callback per
/// action in <see cref="PaymentResponseHandler"/> and sends each request as JSON text. Without a plugin
/// every request is answered with an error on a later frame, so the payment service never waits forever.
/// </summary>
public sealed class PaymentNativeExtension : NamedSingletonBehaviour<PaymentNativeExtension>
{
    public const string ObjectName = "PaymentNativeExtension";
    public const int NoPluginErrorCode = -1;

    private sealed class State
    {
        public PaymentPluginBase? plugin;
        public Func<QelPaymentSettings.MARKET, PaymentPluginBase?> factory = DefaultPlugin;
    }

    private static State S => WorldState.Get<State>();

    public static new PaymentNativeExtension Instance => Named(ObjectName);

    public static PaymentPluginBase? plugin => S.plugin;
    internal static Func<QelPaymentSettings.MARKET, PaymentPluginBase?> PluginFactory { get => S.factory; set => S.factory = value; }

    // The store plugins are Android libraries; on this desktop the desktop store stands in for them, selling the
    // payment rows of the market the build's purchases name (the desktop build buys the Google rows).
    private static PaymentPluginBase? DefaultPlugin(QelPaymentSettings.MARKET market) => market switch
    {
        QelPaymentSettings.MARKET.GOOGLE or QelPaymentSettings.MARKET.ONESTORE or QelPaymentSettings.MARKET.DESKTOP =>
            new PaymentPluginDesktop(PaymentManager.marketType),
        _ => null,
    };

    private static PaymentResponseHandler Handler => PaymentResponseHandler.Instance;

    public void Initialize(PaymentResponseHandler.CompleteDelegate? complete, bool isTestMode, PaymentResponseHandler.ErrorDelegate? error = null)
    {
        Handler.initComplete = complete;
        Handler.initError = error;
        S.plugin ??= S.factory(QelPaymentSettings.Market);
        Send(new PaymentCall(PaymentAction.INITIALIZE, isTestMode));
    }

    public void Purchase(string inItemId, string inType, string extraData, PaymentResponseHandler.CompleteDelegate? complete,
        PaymentResponseHandler.ErrorDelegate? error, bool isTestMode)
    {
        Debug.Log(string.Format("[PAYMENT] Purchase [{0}]", inItemId));
        Handler.purchaseComplete = complete;
        Handler.purchaseError = error;
        Send(new PaymentCallPurchase(inItemId, inType, extraData, isTestMode));
    }

    public void ClearCache(string? orderId)
    {
        if (orderId == null) return;
        Send(new PaymentCallClearHistroy(orderId));
    }

    public void ClearCacheAll() => Send(new PaymentCall(PaymentAction.CLEAR_HISTORY_ALL, false));

    public void CheckUnfinishedPayment(PaymentResponseHandler.CompleteDelegate? complete, bool isTestMode, PaymentResponseHandler.ErrorDelegate? error = null)
    {
        Debug.Log("[PAYMENT] Check unfinished payment...");
        Handler.checkingComplete = complete;
        Handler.checkingError = error;
        Send(new PaymentCall(PaymentAction.CHECK_UNFINISHED_PAYMENT, isTestMode));
    }

    public void GetProductInfo(List<string>? itemIds, List<string>? subsIds, PaymentResponseHandler.CompleteDelegate? complete, bool isTestMode,
        PaymentResponseHandler.ErrorDelegate? error = null)
    {
        Debug.Log("[PAYMENT] GetProductInfo...");
        Handler.getProductInfoComplete = complete;
        Handler.getProductInfoError = error;
        Send(new PaymentCallProduntInfo(itemIds, subsIds, isTestMode));
    }

    public void Restore_IOS(PaymentResponseHandler.CompleteDelegate? complete, PaymentResponseHandler.ErrorDelegate? error)
    {
        Handler.restoreComplete = complete;
        Handler.restoreError = error;
        Send(new PaymentCall(PaymentAction.PAYMENT_RESTORE, false));
    }

    public void RequestReview_IOS() => Send(new PaymentCall(PaymentAction.REQUEST_REVIEW, false));

    private static void Send(PaymentCall call)
    {
        if (S.plugin != null)
        {
            S.plugin.request(call);
            return;
        }
        Debug.LogWarning("[PAYMENT] no billing plugin for this market: " + call.getAction());
        SendError(call.getAction(), "-1", "no billing plugin", NoPluginErrorCode);
    }

    /// <summary>Answers an action with an error on a later frame, the way a plugin would.</summary>
    internal static void SendError(PaymentAction action, string status, string message, int errorCode) =>
        NativeJson.SendLater(PaymentResponseHandler.ObjectName, nameof(PaymentResponseHandler.OnPaymentResponseError),
            NativeJson.Error(action.ToString(), new JsonObject { [K.statusCode] = status, ["msg"] = message, ["errorCode"] = errorCode }).ToText());

    internal static void SendResult(PaymentAction action, JsonObject result) =>
        NativeJson.SendLater(PaymentResponseHandler.ObjectName, nameof(PaymentResponseHandler.OnPaymentResponseComplete),
            NativeJson.Answer(action.ToString(), result).ToText());
}

/// <summary>A stand-alone stub: answers only initialise and purchase, at once, with an empty status.</summary>
public sealed class PaymentPluginForEditor : PaymentPluginBase
{
    public override void request(PaymentCall inCall)
    {
        var h = PaymentResponseHandler.Instance;
        switch (inCall.getAction())
        {
            case PaymentAction.INITIALIZE: h.initComplete?.Invoke(string.Empty, new JsonObject()); break;
            case PaymentAction.PURCHASE: h.purchaseComplete?.Invoke(string.Empty, new JsonObject()); break;
        }
    }
}
