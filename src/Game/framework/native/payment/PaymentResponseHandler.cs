using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using K = TwinTiles.Framework.Native.Payment.PaymentStringKeys.Params;

namespace TwinTiles.Framework.Native.Payment;

/// <summary>
/// Receives the billing plugin's answers (texts to the object "PaymentResponseHandler") and calls the
/// one waiting callback of the answer's action. Errors go to error callbacks, never to success ones.
/// </summary>
public sealed class PaymentResponseHandler : NamedSingletonBehaviour<PaymentResponseHandler>
{
    public const string ObjectName = "PaymentResponseHandler";

    public delegate void CompleteDelegate(string? inStatus, JsonObject? inResult);
    public delegate void ErrorDelegate(string? inStatus, string? inMessage, int errorCode);

    public CompleteDelegate? initComplete, purchaseComplete, checkingComplete, getProductInfoComplete, restoreComplete;
    public ErrorDelegate? purchaseError, restoreError, initError, checkingError, getProductInfoError;

    public static new PaymentResponseHandler Instance => Named(ObjectName);

    public void OnPaymentResponseComplete(string inRAW)
    {
        var root = NativeJson.ParseObject(inRAW);
        var result = root?[K.result] as JsonObject;
        var status = result != null ? NativeJson.GetText(result, K.statusCode) : null;
        CompleteDelegate? cb = null;
        switch (NativeJson.GetText(root, K.action))
        {
            case nameof(PaymentAction.INITIALIZE): cb = initComplete; initComplete = null; initError = null; break;
            // An answered purchase clears both of its slots, so a late answer can never reach a stale callback.
            case nameof(PaymentAction.PURCHASE): cb = purchaseComplete; purchaseComplete = null; purchaseError = null; break;
            case nameof(PaymentAction.CHECK_UNFINISHED_PAYMENT): cb = checkingComplete; checkingComplete = null; checkingError = null; break;
            case nameof(PaymentAction.GET_PRODUCT_INFO): cb = getProductInfoComplete; getProductInfoComplete = null; getProductInfoError = null; break;
            case nameof(PaymentAction.PAYMENT_RESTORE): cb = restoreComplete; restoreComplete = null; restoreError = null; break;
        }
        cb?.Invoke(status, result);
    }

    public void OnPaymentResponseError(string error)
    {
        var root = NativeJson.ParseObject(error);
        var node = root?[K.error];
        var err = node as JsonObject;
        var status = NativeJson.GetText(err, K.statusCode);
        var message = NativeJson.GetText(err, "msg");
        int code = err != null ? NativeJson.GetInt(err, "errorCode") : -1;
        switch (NativeJson.GetText(root, K.action))
        {
            case nameof(PaymentAction.PURCHASE):
            {
                var cb = purchaseError;
                purchaseComplete = null;
                purchaseError = null;
                cb?.Invoke(status, message, code);
                break;
            }
            case nameof(PaymentAction.PAYMENT_RESTORE):
            {
                var cb = restoreError;
                restoreComplete = null;
                restoreError = null;
                cb?.Invoke(status, err != null ? string.Empty : node?.ToString() ?? string.Empty, code);
                break;
            }
            case nameof(PaymentAction.INITIALIZE):
                Fail(ref initComplete, ref initError, status, message, code);
                break;
            case nameof(PaymentAction.CHECK_UNFINISHED_PAYMENT):
                Fail(ref checkingComplete, ref checkingError, status, message, code);
                break;
            case nameof(PaymentAction.GET_PRODUCT_INFO):
                Fail(ref getProductInfoComplete, ref getProductInfoError, status, message, code);
                break;
        }
    }

    // The error callback hears the error; a caller that gave none still hears back, as "no status, no result",
    // which no reader takes for a success (the error object is never handed over as if it were a result).
    private static void Fail(ref CompleteDelegate? complete, ref ErrorDelegate? error, string? status, string? message, int code)
    {
        var c = complete;
        var e = error;
        complete = null;
        error = null;
        if (e != null) e(status, message, code);
        else c?.Invoke(null, null);
    }
}
