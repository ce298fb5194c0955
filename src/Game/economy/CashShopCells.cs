// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Tableview;
using Tab = TwinTiles.Economy.PopupCashShop.TabType;

namespace TwinTiles.Economy;

/// <summary>One tab's list of the cash shop: one cell per line, filled from the tab's product list.</summary>
public sealed class CashShopTableView : QELVerticalTableView
{
    /// <summary>
    /// Null until Setup has run; ResetCell leaves cells untouched until then.
    /// </summary>
    private PopupCashShop? _popupCashShop;

    public RectTransform RectTr => (RectTransform)transform;

    /// <summary>
    /// Has to run before the table fills its cells, since it supplies both the popup they read from
    /// and the template cell. The template is switched off so that it does not stand in the list as
    /// a row of its own.
    /// </summary>
    public void Setup(PopupCashShop popup)
    {
        _popupCashShop = popup;
        _templateCell = transform.Find("Viewport/Content/Cell")?.GetComponent<CashShopCell>();
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    /// <summary>
    /// The major index is the position in the tab's list; the minor one is not needed with one cell
    /// per line. Which list is read is decided by the cell's own type, in its ResetCellData.
    /// </summary>
    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is CashShopCell c && _popupCashShop != null) c.ResetCellData(_popupCashShop, majorIndex);
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);
}

/// <summary>Base of the cash shop's cells: each draws the row at its position of its tab's list.</summary>
public abstract class CashShopCell : QELVerticalTableViewCell
{
    protected PopupCashShop? _popupCashShop;

    /// <summary>
    /// Binding fills the view fields that OnButtonEvent later compares the clicked button with. A
    /// second call would add a second listener to each button, so one click would be handled twice.
    /// </summary>
    public override void Initialze()
    {
        ViewBinder.Bind(this);
        // Inactive buttons are included because the ad, product and request parts are switched on
        // only later, by ResetCellData.
        foreach (var b in GetComponentsInChildren<Button>(true)) b.onClick.AddListener(() => OnButtonEvent(b));
    }

    /// <summary>
    /// Can run again on a cell that already shows another row, so an override has to switch off
    /// what the earlier row may have left on.
    /// </summary>
    public abstract void ResetCellData(PopupCashShop popupCashShop, int indexInTable);

    protected static void Show(Component? c, bool on) => c.SetActive(on);

    protected static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    /// <summary>Shows the one badge text of the band with "{percent}%"; false (all hidden) below 1%.</summary>
    protected static bool Badge(int percent, Text? green, Text? blue, Text? pink, Text? red)
    {
        // All four go off first, since the cell may still show the colour of an earlier
        // percentage.
        foreach (var t in new[] { green, blue, pink, red }) t.SetActive(false);
        // For example, 35 falls in the blue band, so only the blue text is shown, reading "35%".
        var text = CashShopLists.Band(percent) switch
        {
            CashShopLists.BonusBand.Green => green,
            CashShopLists.BonusBand.Blue => blue,
            CashShopLists.BonusBand.Pink => pink,
            CashShopLists.BonusBand.Red => red,
            _ => null,
        };
        // Also reached when the band has a colour but the template has no text bound for it;
        // callers then hide the bonus part as they do for no bonus.
        if (text == null) return false;
        text.SetActive(true);
        text.text = percent + "%";
        return true;
    }
}

/// <summary>A real-money peri pack.</summary>
public sealed class UICashShopPeriCell : CashShopCell
{
    public const int TAG_HOT = 1;
    public const int TAG_HIT = 2;
    public const int TAG_LIMIT = 3;

    private Image? IMG_bgWhite, IMG_bgYellow, IMG_btnSoldout, IMG_redLine, IMG_Dimmed;
    private Button? BTN_btnBuy;
    private Text? TXT_txtPrice, TXT_originCount, TXT_bonusGreen, TXT_bonusBlue, TXT_bonusPink, TXT_bonusRed, TXT_bonusitemCount, TXT_txtProductAmount, TXT_periSalePercent;
    public Text? BonusItemCount => TXT_bonusitemCount;
    private GameObject? OBJ_discount, OBJ_bonusPeri, OBJ_bonusItem, OBJ_periSale, OBJ_firstPurchase;
    private AbcSprites? ABC_periIcon, ABC_tag;
    private Text? TXT_tag;
    /// <summary>The word each tag's frame carries (hot, hit, limited), in frame order.</summary>
    public static readonly string[] TagWords = { "HOT", "HIT", "LIMITED" };

    /// <summary>
    /// Null when the position is outside the list or its entry is empty; the cell is then hidden
    /// and a buy click does nothing.
    /// </summary>
    private Payment? _payment;
    /// <summary>
    /// The sprite's active state has to be checked because a row without a tag only hides it and
    /// leaves the previous word in the text.
    /// </summary>
    public string TagText => ABC_tag != null && ABC_tag.gameObject.activeSelf ? TXT_tag?.text ?? string.Empty : string.Empty;
    public Payment? Payment => _payment;

    public override void ResetCellData(PopupCashShop popupCashShop, int indexInTable)
    {
        _popupCashShop = popupCashShop;
        var list = popupCashShop.ProductListPeri;
        // An entry inside the list can be null too: PeriList keeps a place for a pack the market
        // has no row for.
        _payment = indexInTable >= 0 && indexInTable < list.Count ? list[indexInTable] : null;
        gameObject.SetActive(_payment != null);
        if (_payment == null)
        {
            QelDebug.LogError("[UICashShopPeriCell] _payment data is null.");
            return;
        }
        var p = _payment;
        if (CashShopLists.PeriIconFrame(p.standard_id) is { } frame) ABC_periIcon?.GotoAndStop(frame);
        if (p.tag < 1) ABC_tag.SetActive(false);
        else
        {
            ABC_tag.SetActive(true);
            // Tags count from 1, frames and TagWords from 0: tag 2 shows frame 1 and the word
            // "HIT". A tag above 3 still moves the frame but gets an empty word.
            ABC_tag?.GotoAndStop(p.tag - 1);
            if (TXT_tag != null) TXT_tag.text = p.tag <= TagWords.Length ? TagWords[p.tag - 1] : string.Empty;
        }
        // The cases below only switch parts on, so each reset starts with them off.
        foreach (var o in new[] { OBJ_discount, OBJ_bonusItem, OBJ_periSale, OBJ_firstPurchase }) o?.SetActive(false);
        foreach (var i in new[] { IMG_btnSoldout, IMG_Dimmed, IMG_bgYellow }) i.SetActive(false);
        BTN_btnBuy.SetActive(true);
        IMG_bgWhite.SetActive(true);
        // Provisional: this looks at the pack's own bonus, and the badge check further down can
        // still hide the part.
        OBJ_bonusPeri?.SetActive(p.count_bonus > 0);

        // Works out the case and the numbers together. With count 200 and bonus 20, a first
        // purchase gives amount 220 and origin 110; the strike line is then 10 × 3 characters + 10
        // = 40 wide. First purchase wins when a sale runs as well.
        var view = CashShopLists.Peri(p, PaymentManager.IsFirstPurchase, PopupCashShop.PeriSale.IsRunning);
        SetText(TXT_txtProductAmount, view.Amount.ToCommaString());
        if (view.Case == CashShopLists.PeriCase.FirstPurchase)
        {
            OBJ_discount?.SetActive(true);
            OBJ_firstPurchase?.SetActive(true);
        }
        else if (view.Case == CashShopLists.PeriCase.Sale)
        {
            OBJ_discount?.SetActive(true);
            OBJ_periSale?.SetActive(true);
            SetText(TXT_periSalePercent, PopupCashShop.PeriSale.SalePercent + "%");
        }
        // Null only in the normal case, where the discount part stays off and the origin text is
        // left as it was.
        if (view.Origin is { } origin)
        {
            SetText(TXT_originCount, origin.ToCommaString());
            if (IMG_redLine != null) ProjectExtension.SetWidth(IMG_redLine.rectTransform, view.StrikeWidth);
        }
        // Taken from the reference row, which in a first purchase or sale can be another row than
        // the one sold: count 100 with bonus 35 gives 35, a blue badge.
        int percent = CashShopLists.PeriBonusPercent(view.Reference.count, view.Reference.count_bonus);
        // A small bonus can round down to nothing: 5 on a count of 1000 is 0.5%, floored to 0, so
        // the part switched on above goes off again.
        if (!Badge(percent, TXT_bonusGreen, TXT_bonusBlue, TXT_bonusPink, TXT_bonusRed)) OBJ_bonusPeri?.SetActive(false);
        SetText(TXT_txtPrice, PaymentManager.PriceText(p.won));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != BTN_btnBuy || _payment == null || _popupCashShop == null) return;
        // Kept in locals because the guest check answers through a callback; if the cell is reset
        // to another row meanwhile, the pack that was clicked is still the one bought.
        var popup = _popupCashShop;
        var payment = _payment;
        popup.CheckGuestPayment(ok =>
        {
            if (ok) popup.CheckFirstPurchaseAndBuyPeri(payment);
        });
    }
}

/// <summary>A coin package, or the coin tab's ad cell.</summary>
public sealed class UICashShopCoinCell : CashShopCell
{
    private Button? BTN_ad, BTN_btnBuy;
    private Text? TXT_ad, TXT_txtPrice, TXT_bonusGreen, TXT_bonusBlue, TXT_bonusPink, TXT_bonusRed, TXT_txtProductAmount;
    private GameObject? OBJ_ad, OBJ_product, OBJ_bonusCoin;
    private AbcSprites? ABC_coinIcon;

    private ItemPackage? _itemPackage;
    private ItemIdsData _itemIdsData;
    public ItemPackage? Package => _itemPackage;

    public override void ResetCellData(PopupCashShop popupCashShop, int indexInTable)
    {
        _popupCashShop = popupCashShop;
        var list = popupCashShop.ProductListCoin;
        _itemPackage = indexInTable >= 0 && indexInTable < list.Count ? list[indexInTable] : null;
        // The parts keep their last look here, but with no package OnButtonEvent ignores clicks.
        if (_itemPackage == null) return;
        _itemIdsData = new ItemIdsData(_itemPackage.item_ids);
        OBJ_ad?.SetActive(false);
        OBJ_product?.SetActive(false);
        // CoinList makes this entry with nothing but its flag set, so it must return before the
        // amount, price and icon are drawn.
        if (_itemPackage.AdCell)
        {
            OBJ_ad?.SetActive(true);
            SetText(TXT_ad, CashShopCellTexts.AdText(Tab.COIN));
            return;
        }
        OBJ_product?.SetActive(true);
        SetText(TXT_txtProductAmount, _itemIdsData.item_count.ToCommaString());
        SetText(TXT_txtPrice, _itemPackage.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // With the ad cell shown, the first package is at position 1 and gets frame 1 - 1 = 0;
        // without it, position 0 gives the same frame. IsAdShown therefore has to agree with how
        // the list was built.
        ABC_coinIcon?.GotoAndStop(CashShopLists.PackageFrame(indexInTable, popupCashShop.IsAdShown(Tab.COIN)));
        // Badge both writes the percentage and decides whether the bonus part is seen; 0% hides
        // it.
        OBJ_bonusCoin?.SetActive(Badge(_itemPackage.bonus_percent, TXT_bonusGreen, TXT_bonusBlue, TXT_bonusPink, TXT_bonusRed));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (_itemPackage == null || _popupCashShop == null) return;
        if (button == BTN_ad) _popupCashShop.PlayAd(Tab.COIN);
        else if (button == BTN_btnBuy) _popupCashShop.BuyPackageFlow(_itemPackage, PopupCashShop.PackageGoods.Coin);
    }
}

/// <summary>A stamina package of the world, the ad cell, or the request and invitation cells.</summary>
public sealed class UICashShopBerryHeartCell : CashShopCell
{
    private Button? BTN_ad, BTN_btnBuy, BTN_sns;
    private Text? TXT_ad, TXT_txtPrice, TXT_bonusGreen, TXT_bonusBlue, TXT_bonusPink, TXT_bonusRed, TXT_txtProductAmount, TXT_btnSns;
    private GameObject? OBJ_ad, OBJ_product, OBJ_bonus, OBJ_sns;
    private AbcSprites? ABC_heartIcon, ABC_berryIcon, ABC_btnSns, ABC_vivozBerry, ABC_vivozHeart;

    private ItemPackage? _itemPackage;
    private ItemIdsData _itemIdsData;
    public ItemPackage? Package => _itemPackage;

    /// <summary>
    /// Draws one of three layouts, ad, request or invitation, or product, and returns after the
    /// first that fits. The world decides between the heart and berry pictures for all of them.
    /// </summary>
    public override void ResetCellData(PopupCashShop popupCashShop, int indexInTable)
    {
        _popupCashShop = popupCashShop;
        var list = popupCashShop.ProductListBerryHeart;
        _itemPackage = indexInTable >= 0 && indexInTable < list.Count ? list[indexInTable] : null;
        if (_itemPackage == null) return;
        _itemIdsData = new ItemIdsData(_itemPackage.item_ids);
        OBJ_ad?.SetActive(false);
        OBJ_product?.SetActive(false);
        OBJ_sns?.SetActive(false);
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        foreach (var a in new[] { ABC_heartIcon, ABC_berryIcon, ABC_vivozBerry, ABC_vivozHeart }) a.SetActive(false);
        ABC_heartIcon.SetActive(ocean);
        ABC_vivozHeart.SetActive(ocean);
        ABC_berryIcon.SetActive(!ocean);
        ABC_vivozBerry.SetActive(!ocean);
        var mascot = ocean ? ABC_vivozHeart : ABC_vivozBerry;
        if (_itemPackage.AdCell)
        {
            OBJ_ad?.SetActive(true);
            SetText(TXT_ad, CashShopCellTexts.AdText(Tab.BERRY_HEART));
            return;
        }
        if (_itemPackage.SnsRequestCell || _itemPackage.SnsInviteCell)
        {
            OBJ_sns?.SetActive(true);
            ABC_vivozBerry.SetActive(false);
            ABC_vivozHeart.SetActive(false);
            mascot.SetActive(true);
            bool request = _itemPackage.SnsRequestCell;
            // The mascot has frame 0 for the request and 1 for the invitation, in either world.
            mascot?.GotoAndStop(request ? 0 : 1);
            SetText(TXT_btnSns, ProjectExtension.Locale(request ? (ocean ? "POPUP_CACH_SHOP_HEART_REQUEST" : "POPUP_CACH_SHOP_STRAWBERRY_REQUEST") : "POPUP_CACH_SHOP_FRIEND_INVITE"));
            // The button has three frames: 0 for the berry request, 1 for the invitation, 2 for
            // the heart request. Only the request depends on the world.
            ABC_btnSns?.GotoAndStop(request ? (ocean ? 2 : 0) : 1);
            return;
        }
        OBJ_product?.SetActive(true);
        SetText(TXT_txtProductAmount, _itemIdsData.item_count.ToCommaString());
        SetText(TXT_txtPrice, _itemPackage.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The request and invitation entries stand after the packages, so only the ad cell shifts
        // the count: position 3 gives frame 2 with the ad and 3 without. Both icons get the frame,
        // though just one is active.
        int frame = CashShopLists.PackageFrame(indexInTable, popupCashShop.IsAdShown(Tab.BERRY_HEART));
        ABC_heartIcon?.GotoAndStop(frame);
        ABC_berryIcon?.GotoAndStop(frame);
        OBJ_bonus?.SetActive(Badge(_itemPackage.bonus_percent, TXT_bonusGreen, TXT_bonusBlue, TXT_bonusPink, TXT_bonusRed));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (_itemPackage == null || _popupCashShop == null) return;
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        if (button == BTN_ad) _popupCashShop.PlayAd(Tab.BERRY_HEART);
        else if (button == BTN_btnBuy) _popupCashShop.BuyPackageFlow(_itemPackage, ocean ? PopupCashShop.PackageGoods.Heart : PopupCashShop.PackageGoods.Strawberry);
        else if (button == BTN_sns && (_itemPackage.SnsRequestCell || _itemPackage.SnsInviteCell))
        {
            // A true answer ends the click here, before either social popup opens.
            if (_popupCashShop.CheckGuestLogIn()) return;
            if (_itemPackage.SnsRequestCell) PopupManager.Instance.Show<TwinTiles.Social.PopupStrawberryAndHeartRequest>(null, null, null, false);
            else PopupManager.Instance.Show<TwinTiles.Social.PopupInviteFriend2>(null, null, null, false);
        }
    }
}

internal static class CashShopCellTexts
{
    /// <summary>"Watch an ad for {item} ×{count}" of the tab's ad reward.</summary>
    public static string AdText(Tab tab)
    {
        var reward = AdvertiseController.GetAdReward(PopupCashShop.GetAdsTypeByShopState(tab));
        var items = ItemIdsData.ParseItemIDs(reward?.item_ids);
        // Only the first item of the reward is named, even if it holds several; without items the
        // text is empty, as there is no items[0] to read.
        return items.Length == 0 ? string.Empty : ProjectExtension.Locale("POPUP_CASH_SHOP_ADS_DESCRIPTION", items[0].name, items[0].item_count);
    }
}
