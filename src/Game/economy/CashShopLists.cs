using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Economy;

/// <summary>What each tab of the cash shop lists, and what its cells show; the popup and its cells draw from these.</summary>
public static class CashShopLists
{
    public static readonly int[] DoubleIds = { 49, 50, 51, 52, 53, 54 };
    public static readonly int[] SaleIds = { 38, 39, 40, 41, 42, 43 };
    public static readonly int[] StandardIds = { 1, 2, 3, 4, 5, 8 };

    /// <summary>The six peri packs: never paid beats the sale; a kind without a row of the market stays an empty entry.</summary>
    public static List<Payment?> PeriList(bool firstPurchase, bool saleRunning)
    {
        var statics = Statics.Instance;
        if (statics.IsSubmitMode && statics.IsShowAllPaymentItem)
            return statics.payment.data.Where(p => p.market == PaymentManager.marketType).Cast<Payment?>().ToList();
        var ids = firstPurchase ? DoubleIds : saleRunning ? SaleIds : StandardIds;
        return ids.Select(PaymentManager.GetPaymentByStandardId).ToList();
    }

    public static List<ItemPackage> CoinList(bool withAd)
    {
        var list = Statics.Instance.item_package.data.Where(p => p.category == (int)EItemPackageCategory.COIN).ToList();
        if (withAd) list.Insert(0, new ItemPackage { AdCell = true });
        return list;
    }

    /// <summary>The world's stamina packages without the first full refill, then the request and invitation cells; the ad cell first.</summary>
    public static List<ItemPackage> BerryHeartList(bool ocean, bool withAd)
    {
        int category = (int)(ocean ? EItemPackageCategory.HEART : EItemPackageCategory.STRAWBERRY);
        var list = Statics.Instance.item_package.data.Where(p => p.category == category).ToList();
        int refill = list.FindIndex(p => (p.item_ids ?? string.Empty).StartsWith("102", StringComparison.Ordinal));
        if (refill >= 0) list.RemoveAt(refill);
        list.Add(new ItemPackage { SnsRequestCell = true });
        list.Add(new ItemPackage { SnsInviteCell = true });
        if (withAd) list.Insert(0, new ItemPackage { AdCell = true });
        return list;
    }

    /// <summary>The pack frame of a standard id (1, 38, 49 → 0 … 8, 43, 54 → 5); null leaves the frame as it is.</summary>
    public static int? PeriIconFrame(int standardId) => standardId switch
    {
        1 or 38 or 49 => 0,
        2 or 39 or 50 => 1,
        3 or 40 or 51 => 2,
        4 or 41 or 52 => 3,
        5 or 42 or 53 => 4,
        8 or 43 or 54 => 5,
        _ => null,
    };

    public enum BonusBand
    {
        None,
        Green,
        Blue,
        Pink,
        Red,
    }

    /// <summary>The badge colour of a bonus percentage: below 1 none, 1–29 green, 30–39 blue, 40–49 pink, 50 and more red.</summary>
    public static BonusBand Band(int percent) => percent switch
    {
        < 1 => BonusBand.None,
        < 30 => BonusBand.Green,
        < 40 => BonusBand.Blue,
        < 50 => BonusBand.Pink,
        _ => BonusBand.Red,
    };

    /// <summary>floor(bonus / count × 100), 0 for a pack without a count.</summary>
    public static int PeriBonusPercent(int count, int countBonus) => count <= 0 ? 0 : (int)Math.Floor(countBonus / (double)count * 100);

    public enum PeriCase
    {
        Normal,
        FirstPurchase,
        Sale,
    }

    /// <summary>How a peri cell reads: its case, the amount, the struck-through origin (none in the normal case) and the reference row of the badge.</summary>
    public readonly record struct PeriView(PeriCase Case, int Amount, int? Origin, Payment Reference)
    {
        /// <summary>The strike line's width over the origin text: 10 per character plus 10.</summary>
        public float StrikeWidth => Origin is { } o ? 10 * o.ToCommaString().Length + 10 : 0;
    }

    public static PeriView Peri(Payment row, bool firstPurchase, bool saleRunning)
    {
        int total = row.count + row.count_bonus;
        var rows = Statics.Instance.payment.data;
        int baseId = EPaymentStandardId.GetOriginalPaymentId(row.standard_id);
        Payment LowestOfProduct() => rows.Where(p => p.market_item_id == row.market_item_id).OrderBy(p => p.id).FirstOrDefault() ?? row;
        if (firstPurchase)
        {
            var reference = rows.FirstOrDefault(p => p.standard_id == baseId) ?? LowestOfProduct();
            return new PeriView(PeriCase.FirstPurchase, total, total / 2, reference);
        }
        if (saleRunning)
        {
            var reference = PaymentManager.GetPaymentByStandardId(baseId) ?? LowestOfProduct();
            return new PeriView(PeriCase.Sale, total, reference.count + reference.count_bonus, reference);
        }
        return new PeriView(PeriCase.Normal, total, null, row);
    }

    /// <summary>A package cell's icon frame: its position among the packages (the ad cell, when shown, takes position 0).</summary>
    public static int PackageFrame(int position, bool adShown) => position - (adShown ? 1 : 0);
}
