/*
 * Builds the shop's node tree in code and holds the entry point that opens the popup. Build
 * creates the frame, tabs, banners, three tables and bottom line, and BuildCell fills the single
 * cell of each table according to its component type. Node names are a contract: the popup's view
 * fields are bound by name, and Awake finds the tables by path. Alternatives such as tab looks,
 * banners and badges are stacked on one spot, and the running popup decides which of them stays
 * active. Nodes added later lie over earlier siblings, so the order of AddChild calls matters.
 */
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Economy;

// The cash shop's look in placeholder art: tabs, the banner area, three lists and the bottom line.
public sealed partial class PopupCashShop
{
    /// <summary>
    /// Shared measures of lists, cells and background. ListTop counts from the body's top edge, so
    /// a list reaches from -326 to -326 - 600 = -926, where Build puts the bottom shadow.
    /// </summary>
    public const float ListWidth = 620, ListHeight = 600, CellWidth = 600, CellHeight = 130, ListTop = -326;

    private static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);
    private static Sprite Icon(string name) => ItemArt.Instance.Get(name);

    /// <summary>
    /// The offsets x and y count from the anchor point, by default the parent's centre. Cells pass
    /// ax = 0 to measure from their left edge.
    /// </summary>
    private static UiNode Label(UiNode parent, string name, string text, int size, Color color, float x, float y, float w, float h,
        TextAnchor align = TextAnchor.MiddleCenter, float ax = 0.5f, float ay = 0.5f) =>
        parent.AddChild(name).Anchor(ax, ay, w, h, x, y).Text(text, size, color, align, bold: true);

    /// <summary>
    /// Makes one button with all its looks stretched over the same area. The name's ending decides
    /// the style: "OBJ_tabPeri_on" gets the orange button and white text, "OBJ_tabPeri_off" the
    /// inset panel and brown text. ShowTabLooks later leaves one look active per tab.
    /// </summary>
    private static void Tab(UiNode body, string button, float x, (string name, string label)[] looks)
    {
        // The image is fully transparent; it is there to receive taps, while the looks below it do
        // the drawing.
        var b = body.AddChild(button).Anchor(0.5f, 1f, 200, 84, x, -100).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        foreach (var (name, label) in looks)
        {
            bool on = name.EndsWith("_on", StringComparison.Ordinal);
            var look = b.AddChild(name).Stretch().Image(Ui(on ? "ui/button_orange" : "ui/panel_inset"), type: ImageType.Sliced);
            look.AddChild("TXT_label").Stretch(8, 8, 8, 8).Text(label, 30, on ? Color.white : PlaceholderArt.Brown, bold: true);
        }
    }

    /// <summary>
    /// Fills the whole banner area, so banners cover each other and only one should be active at a
    /// time. The node is returned so that the caller can add further lines to it.
    /// </summary>
    private static UiNode Banner(UiNode area, string name, string text, string color)
    {
        var banner = area.AddChild(name).Stretch().Image(Ui("ui/panel_inset"), Color.Hex(color), ImageType.Sliced);
        banner.AddChild("TXT_banner").Stretch(20, 20, 20, 20).Text(text, 34, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
        return banner;
    }

    /// <summary>
    /// The four colours share one position, so a badge is readable only when the other three are
    /// switched off.
    /// </summary>
    private static void Badges(UiNode parent, float x, float y)
    {
        foreach (var (name, color) in new[] { ("TXT_bonusGreen", "#2B8A3E"), ("TXT_bonusBlue", "#1864AB"), ("TXT_bonusPink", "#C2255C"), ("TXT_bonusRed", "#C92A2A") })
            Label(parent, name, "+0%", 28, Color.Hex(color), x, y, 110, 40);
    }

    /// <summary>
    /// Repeats one picture for each frame, so that an index from 0 to frames - 1 finds a sprite.
    /// With 6 frames, indexes 0 to 5 show the same placeholder.
    /// </summary>
    private static AbcSprites Frames(UiNode node, string sprite, int frames)
    {
        var abc = node.Go.AddComponent<AbcSprites>();
        abc.abcSprites = Enumerable.Range(0, frames).Select(_ => (Sprite?)Icon(sprite)).ToArray();
        abc.maintainSize = true;
        return abc;
    }

    /// <summary>
    /// With a peri icon the price text starts 56 from the left instead of 12, which leaves room for
    /// the 44 wide icon. The price stays empty until the cell is filled.
    /// </summary>
    private static UiNode BuyButton(UiNode parent, bool withPeri)
    {
        var buy = parent.AddChild("BTN_btnBuy").Anchor(1f, 0.5f, 170, 90, -14, 0).Image(Ui("ui/button_green"), type: ImageType.Sliced).Button();
        if (withPeri) buy.AddChild("IMG_peri").Anchor(0f, 0.5f, 44, 44, 34, 2).Image(Icon("item/peri"));
        buy.AddChild("TXT_txtPrice").Stretch(withPeri ? 56 : 12, 10, 12, 8).Text(string.Empty, 32, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return buy;
    }

    /// <summary>
    /// Builds a scrolling table with one cell of type T. The name must be one that Awake looks up,
    /// or the table never joins the popup's list. The instance method Table(TabType) shares this
    /// name but returns a finished table instead of building one.
    /// </summary>
    private static T Table<T>(UiNode body, string name) where T : CashShopCell
    {
        var view = body.AddChild(name).Anchor(0.5f, 1f, ListWidth, ListHeight, 0, ListTop).Pivot(0.5f, 1f).Image(null, Color.white.WithAlpha(0), raycast: true);
        var content = TableTemplate.Scrolling(view);
        var cell = content.AddChild("Cell").Anchor(0.5f, 0.5f, CellWidth, CellHeight).Image(null, Color.white.WithAlpha(0), raycast: true);
        view.Go.AddComponent<CashShopTableView>();
        var component = cell.Go.AddComponent<T>();
        BuildCell(cell, typeof(T));
        return component;
    }

    /// <summary>
    /// Chooses the layout by the component type. The peri cell is complete at the first return, the
    /// coin cell at the second, and a type that is neither gets the stamina layout with the social
    /// row on top.
    /// </summary>
    private static void BuildCell(UiNode cell, Type kind)
    {
        var brown = PlaceholderArt.Brown;
        if (kind == typeof(UICashShopPeriCell))
        {
            cell.AddChild("IMG_bgWhite").Stretch().Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
            // Lies over the white background and covers it once it is activated.
            cell.AddChild("IMG_bgYellow").Stretch().Image(Ui("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced).Active(false);
            // The icon sits below the tag's corner: the tag keeps to the cell's top edge, clear of the picture.
            Frames(cell.AddChild("ABC_periIcon").Anchor(0f, 0.5f, 80, 80, 20, -10).Image(Icon("item/peri")), "item/peri", 6);
            var tag = cell.AddChild("ABC_tag").Anchor(0f, 1f, 76, 26, 6, -4).Image(Ui("ui/button_orange"), type: ImageType.Sliced);
            var abc = tag.Go.AddComponent<AbcSprites>();
            // The tag's colour is chosen by index: 0 orange, 1 blue, 2 green.
            abc.abcSprites = new Sprite?[] { Ui("ui/button_orange"), Ui("ui/button_blue"), Ui("ui/button_green") };
            abc.maintainSize = true;
            tag.AddChild("TXT_tag").Stretch(4, 2, 4, 2).Text(string.Empty, 16, Color.white, bold: true);
            Label(cell, "TXT_txtProductAmount", string.Empty, 40, brown, 118, 12, 170, 56, TextAnchor.MiddleLeft, 0f);
            // Groups the former amount with the red line that strikes it through, so both are
            // shown or hidden by one switch. The line starts 40 wide whatever the text is.
            var discount = cell.AddChild("OBJ_discount").Anchor(0f, 0.5f, 170, 40, 118, -32);
            Label(discount, "TXT_originCount", string.Empty, 26, Color.Hex("#868E96"), 0, 0, 170, 40, TextAnchor.MiddleLeft, 0f, 0.5f);
            discount.AddChild("IMG_redLine").Anchor(0f, 0.5f, 40, 4, 0, 0).Image(null, Color.Hex("#E03131"));
            var first = cell.AddChild("OBJ_firstPurchase").Anchor(0f, 1f, 110, 30, 296, -14).Image(Ui("ui/button_orange"), type: ImageType.Sliced);
            first.AddChild("TXT_label").Stretch(4, 2, 4, 2).Text("First x2", 22, Color.white, bold: true);
            // Takes the same place as OBJ_firstPurchase and is added after it, so it would cover
            // that mark if both were active.
            var sale = cell.AddChild("OBJ_periSale").Anchor(0f, 1f, 110, 30, 296, -14).Image(Ui("ui/button_blue"), type: ImageType.Sliced);
            sale.AddChild("TXT_periSalePercent").Stretch(4, 2, 4, 2).Text(string.Empty, 22, Color.white, bold: true);
            var bonus = cell.AddChild("OBJ_bonusPeri").Anchor(0f, 0.5f, 110, 44, 296, -28);
            Badges(bonus, 0, 0);
            var bonusItem = cell.AddChild("OBJ_bonusItem").Anchor(0f, 0.5f, 110, 40, 296, 16).Active(false);
            Label(bonusItem, "TXT_bonusitemCount", string.Empty, 24, brown, 0, 0, 110, 40);
            BuyButton(cell, withPeri: false);
            // Has the size and position of the buy button and hides it when active.
            cell.AddChild("IMG_btnSoldout").Anchor(1f, 0.5f, 170, 90, -14, 0).Image(Ui("ui/panel_dark"), type: ImageType.Sliced).Active(false);
            // Added last, so that it darkens the whole cell, including the button and the marks.
            cell.AddChild("IMG_Dimmed").Stretch().Image(null, Color.black.WithAlpha(0.4f)).Active(false);
            return;
        }
        // The advert row and the product row both fill the cell and both start active; the product
        // row lies on top until one of them is switched off.
        var ad = cell.AddChild("OBJ_ad").Stretch();
        ad.AddChild("IMG_bg").Stretch().Image(Ui("ui/panel_inset"), Color.Hex("#E7F5FF"), ImageType.Sliced);
        Label(ad, "TXT_ad", string.Empty, 30, brown, 24, 0, 380, 100, TextAnchor.MiddleLeft, 0f);
        var adButton = ad.AddChild("BTN_ad").Anchor(1f, 0.5f, 170, 90, -14, 0).Image(Ui("ui/button_blue"), type: ImageType.Sliced).Button();
        adButton.AddChild("TXT_label").Stretch(8, 10, 8, 8).Text("Watch", 32, Color.white, bold: true);
        var product = cell.AddChild("OBJ_product").Stretch();
        product.AddChild("IMG_bg").Stretch().Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
        bool coin = kind == typeof(UICashShopCoinCell);
        if (coin) Frames(product.AddChild("ABC_coinIcon").Anchor(0f, 0.5f, 84, 84, 18, 0).Image(Icon("item/coin")), "item/coin", 6);
        else
        {
            Frames(product.AddChild("ABC_heartIcon").Anchor(0f, 0.5f, 84, 84, 18, 0).Image(Icon("item/heart")), "item/heart", 6);
            Frames(product.AddChild("ABC_berryIcon").Anchor(0f, 0.5f, 84, 84, 18, 0).Image(Icon("item/strawberry")), "item/strawberry", 6);
        }
        Label(product, "TXT_txtProductAmount", string.Empty, 40, brown, 118, 0, 170, 56, TextAnchor.MiddleLeft, 0f);
        // The badge holder has a different name in the coin and stamina cells. Since lookups go by
        // name, the two must not be merged without changing the code that uses them.
        var badge = product.AddChild(coin ? "OBJ_bonusCoin" : "OBJ_bonus").Anchor(0f, 0.5f, 110, 44, 296, 0);
        Badges(badge, 0, 0);
        BuyButton(product, withPeri: true);
        if (coin) return;
        var sns = cell.AddChild("OBJ_sns").Stretch();
        sns.AddChild("IMG_bg").Stretch().Image(Ui("ui/panel_inset"), Color.Hex("#FFF0F6"), ImageType.Sliced);
        var snsButton = sns.AddChild("BTN_sns").Anchor(1f, 0.5f, 330, 90, -14, 0).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Button();
        // A separate look lies over the button, so its sprite can change by index without touching
        // the button's own image. Index 0 and index 2 give the same orange.
        var btnLook = snsButton.AddChild("ABC_btnSns").Stretch().Image(Ui("ui/button_orange"), type: ImageType.Sliced);
        var look = btnLook.Go.AddComponent<AbcSprites>();
        look.abcSprites = new Sprite?[] { Ui("ui/button_orange"), Ui("ui/button_blue"), Ui("ui/button_orange") };
        look.maintainSize = true;
        snsButton.AddChild("TXT_btnSns").Stretch(10, 10, 10, 8).Text(string.Empty, 26, Color.white, bold: true);
        // The mascot stands beside the social button, in the social row only: on a product row it would lie on the product's icon.
        Frames(sns.AddChild("ABC_vivozBerry").Anchor(0f, 0.5f, 84, 84, 18, 0).Image(Icon("item/strawberry")), "item/strawberry", 2);
        Frames(sns.AddChild("ABC_vivozHeart").Anchor(0f, 0.5f, 84, 84, 18, 0).Image(Icon("item/heart")), "item/heart", 2);
    }

    /// <summary>
    /// Named in the Popup attribute as the builder for the template path. The list background is
    /// added before the tables, so that it stays behind them.
    /// </summary>
    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupCashShop>("PopupCashShop", 680, 1100);
        PopupTemplate.Title(body, "Shop");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // The three tabs are 200 wide and 210 apart, which leaves a gap of 10 between neighbours.
        Tab(body, "BTN_tabPeri", -210, new[] { ("OBJ_tabPeri_on", "Peri"), ("OBJ_tabPeri_off", "Peri") });
        Tab(body, "BTN_tabCoin", 0, new[] { ("OBJ_tabCoin_on", "Coins"), ("OBJ_tabCoin_off", "Coins") });
        // One button serves both kinds of stamina, so it carries four looks: the world type picks
        // berries or hearts, the selection picks on or off.
        Tab(body, "BTN_tabBerryHeart", 210, new[]
        {
            ("OBJ_tab_Berry_on", "Berries"), ("OBJ_tab_Berry_off", "Berries"), ("OBJ_tab_Heart_on", "Hearts"), ("OBJ_tab_Heart_off", "Hearts"),
        });

        var area = body.AddChild("RT_banner").Anchor(0.5f, 1f, ListWidth, 120, 0, -196);
        Banner(area, "IMG_bannerDefault", "Peri, coins and stamina", "#845EF7");
        Banner(area, "IMG_bannerPeri2x", "First purchase: double peri!", "#F76707");
        // Gets an empty caption because its two lines are added separately and filled by SetBanner
        // from the running sale.
        var sale = Banner(area, "IMG_bannerPeriSale", string.Empty, "#1C7ED6");
        // The two lines share the height of 120 without touching: the date takes 6 to 38 (120 - 6
        // - 82 = 32) and this text 40 to 112 (120 - 40 - 8 = 72).
        sale.AddChild("TXT_PeriSaleBanner").Stretch(20, 40, 20, 8).Text(string.Empty, 34, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
        sale.AddChild("TXT_PeriSaleDate").Stretch(20, 6, 20, 82).Text(string.Empty, 26, Color.white, bold: true);
        area.AddChild("UMG_banner").Stretch().Image(null).Active(false);
        // A transparent button added after the picture, so that taps on the promotion reach it.
        area.AddChild("BTN_xpromoBanner").Stretch().Image(null, Color.white.WithAlpha(0), raycast: true).Button();

        // Larger than the list by 30 and 20 and raised by 10, so a margin of 15 shows at each side
        // and 10 above and below. The pivot at the top makes it grow downwards when SetListHeight
        // adds height.
        var listBg = body.AddChild("IMG_listBg").Anchor(0.5f, 1f, ListWidth + 30, ListHeight + 20, 0, ListTop + 10).Pivot(0.5f, 1f)
            .Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.35f), ImageType.Sliced);
        listBg.Go.SetActive(true);
        Table<UICashShopPeriCell>(body, "TBL_peri");
        Table<UICashShopCoinCell>(body, "TBL_coin");
        Table<UICashShopBerryHeartCell>(body, "TBL_berryHeart");
        body.AddChild("IMG_Shadow_bottom").Anchor(0.5f, 1f, ListWidth, 14, 0, ListTop - ListHeight).Image(null, Color.black.WithAlpha(0.15f));

        var remain = body.AddChild("OBJ_remainTime").Anchor(0.5f, 0f, 360, 70, 0, 24);
        // The strawberry and heart icons share one spot, and RefreshRemainTimeUI activates the one
        // that fits the world type.
        remain.AddChild("IMG_strawberryIcon").Anchor(0f, 0.5f, 56, 56, 40, 0).Image(Icon("item/strawberry"));
        remain.AddChild("IMG_heartIcon").Anchor(0f, 0.5f, 56, 56, 40, 0).Image(Icon("item/heart"));
        remain.AddChild("IMG_freeIcon").Anchor(0f, 0.5f, 40, 40, 70, 18).Image(Icon("item/star_on"));
        remain.AddChild("TXT_txtRemainingTime").Anchor(0f, 0.5f, 200, 60, 190, 0).Text(string.Empty, 36, brown, bold: true);
        var vat = body.AddChild("OBJ_vat").Anchor(0f, 0f, 300, 50, 40, 40);
        vat.AddChild("TXT_vat").Stretch().Text("Prices include VAT.", 24, brown, TextAnchor.MiddleLeft);
        PopupTemplate.Button(body, "BTN_btnPolicies", "Terms", "ui/button_blue", 190, 26, 200, 76);
        return root;
    }
}

/// <summary>The one way into the cash shop: every flow that runs short of currency opens it on a tab.</summary>
public static class CashShop
{
    /// <summary>Opens the shop on the tab; reserved, it opens once the popups above the current depth have closed.</summary>
    public static void Open(PopupCashShop.TabType inTab, Action? onClose = null, bool inReserve = false)
    {
        // Both ways pass the tab through SetInfo as the popup's setup step and wrap onClose, so
        // callers may leave it out.
        var popups = Lobby.PopupManager.Instance;
        if (inReserve) popups.Reserve<PopupCashShop>(p => p.SetInfo(inTab), _ => onClose?.Invoke());
        else popups.Show<PopupCashShop>(p => p.SetInfo(inTab), _ => onClose?.Invoke());
    }
}
