using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using K = TwinTiles.Framework.Native.PaymentStringKeys.Params;

namespace TwinTiles.Economy;

// The store's start-up: the billing plugin, and the purchases the server has not accepted yet.
public partial class PaymentManager
{
    /// <summary>Starts the billing plugin of the build's market.</summary>
    public static void Init(Action<bool>? callback, bool isTestMode) =>
        PaymentNativeExtension.Instance.Initialize((_, _) => callback?.Invoke(true), isTestMode, (_, _, _) => callback?.Invoke(false));

    /// <summary>
    /// Fetches the market's product information and looks for purchases the server has not accepted. True only when
    /// such purchases were found and all were accepted; the server's acceptance of a purchase is not built yet, so
    /// found ones stay with the store (logged) for a later start, and the answer is false.
    /// </summary>
    public static void CheckUnfinishedPaymentWithGettingProductInfo(Action<bool> inCallback)
    {
        var ids = Statics.Instance.payment.GetProductIdListByMarket(marketType).Select(ConvertMarketIdWithDeploy).ToList();
        PaymentNativeExtension.Instance.GetProductInfo(ids, null, (_, result) =>
        {
            int unfinished = (result?[K.purchaseInfo] as JsonArray)?.Count ?? 0;
            if (unfinished > 0)
                QelDebug.LogWarning(string.Format("[PAYMENT] {0} unfinished purchases wait for the server's acceptance", unfinished));
            inCallback(false);
        }, false, (_, message, _) =>
        {
            QelDebug.LogWarning("[PAYMENT] no product information: " + message);
            inCallback(false);
        });
    }
}
