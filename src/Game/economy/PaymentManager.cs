using TwinTiles.Framework.Core;

namespace TwinTiles.Economy;

/// <summary>The store market of this build and the product ids of its deploy level.</summary>
public partial class PaymentManager
{
    /// <summary>A store price as the player reads it, in won with its sign and thousands separators ("₩2,500").</summary>
    public static string PriceText(int won) => "\u20A9" + won.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"onestore" for a ONE store build, "google" for every other (the desktop store sells the Google rows).</summary>
    public static string marketType => QelPaymentSettings.Market == QelPaymentSettings.MARKET.ONESTORE ? "onestore" : "google";

    /// <summary>
    /// The store id of a product for this build: unchanged in SERVICE; otherwise, for the Google rows, the
    /// deploy level's name inserted before the last "."-segment (a.b.c becomes a.b.dev.c); empty for ONE store.
    /// </summary>
    public static string ConvertMarketIdWithDeploy(string? productId)
    {
        var id = productId ?? string.Empty;
        string result;
        if (QelBuildSettings.IsService) result = id;
        else if (QelPaymentSettings.Market == QelPaymentSettings.MARKET.ONESTORE) result = string.Empty;
        else
        {
            int dot = id.LastIndexOf('.');
            var level = QelBuildSettings.Deploy.ToString().ToLowerInvariant();
            result = dot < 0 ? level + "." + id : id[..dot] + "." + level + id[dot..];
        }
        QelDebug.Log("converted product_id: " + result);
        return result;
    }
}
