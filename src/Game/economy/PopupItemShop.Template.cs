/*
 * Builds the ready popup's object tree in code, which the other part of the class then fills and
 * drives. Build lays out the fixed pieces under one body and calls BuildCell for a single shop
 * cell; SetItemInfo clones that cell for each item row and places the clones with CellPosition.
 * The tree and the view fields meet through node names alone, so renaming a node here unbinds the
 * field of that name. Texts left empty here get their content once SetInfo runs, and the start
 * buttons' positions and width set here are read back by SetInfo as the layout to restore.
 */
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Economy;

// The shop's placeholder template: the stage and stamina lines, two rows of four item cells, the kitchen strip and the two start buttons.
public sealed partial class PopupItemShop
{
    /// <summary>
    /// CellPosition both wraps and centres by this count, so changing it also changes the width a
    /// row needs inside the 620-wide cell parent.
    /// </summary>
    public const int CellsPerRow = 4;
    /// <summary>
    /// Four cells and three gaps make 4 * 146 + 3 * 8 = 608 across, and two rows make 2 * 236 + 8 =
    /// 480 down, which is exactly the cell parent's height.
    /// </summary>
    public const float CellWidth = 146f, CellHeight = 236f, CellGap = 8f;
    /// <summary>The gap between two foods of the kitchen strip.</summary>
    public const float KitchenCellGap = 8f;

    /// <summary>
    /// Turns a row index into an offset from the parent's top centre, filling left to right and
    /// then down. Index 0 gives (-1.5 * 154, 0) = (-231, 0); index 5 has column 1 and, by integer
    /// division, row 1, so it gives (-77, -244). Index 8 would start at -488, below the 480-high
    /// parent, so there is room for eight cells.
    /// </summary>
    private static Vector2 CellPosition(int i) =>
        new((i % CellsPerRow - (CellsPerRow - 1) / 2f) * (CellWidth + CellGap), -(i / CellsPerRow) * (CellHeight + CellGap));

    /// <summary>
    /// Named in the class's Popup attribute as the maker of the template. Sibling order matters
    /// throughout: later children draw over earlier ones.
    /// </summary>
    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var art = PlaceholderArt.Instance;
        var (root, body) = PopupTemplate.Create<PopupItemShop>("PopupItemShop", 660, 1010);
        PopupTemplate.Title(body, "Ready?");
        PopupTemplate.CloseButton(body);
        body.AddChild("TXT_stage").Anchor(0.5f, 1f, 480, 56, 0, -84).Text(string.Empty, 40, brown, bold: true);
        var row = body.AddChild("IMG_staminaRow").Anchor(0.5f, 1f, 500, 64, 0, -146).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The strawberry is just the starting picture; SetInfo swaps in the heart when the world
        // is FOOD_OCEAN.
        row.AddChild("IMG_stamina").Anchor(0f, 0.5f, 50, 50, 16, 0).Image(ItemArt.Instance.Get("item/strawberry"));
        // One line inside the row's frame: a longer line (the unlimited period's) takes a smaller size.
        var stamina = row.AddChild("TXT_stamina").Anchor(0f, 0.5f, 404, 56, 76, 0).Text(string.Empty, 24, brown, TextAnchor.MiddleLeft, bold: true).Get<Text>();
        (stamina.horizontalOverflow, stamina.resizeTextForBestFit, stamina.resizeTextMinSize, stamina.resizeTextMaxSize) = (HorizontalWrapMode.Overflow, true, 14, 24);

        var cells = body.AddChild("RT_shopCellParent").Anchor(0.5f, 1f, 620, 480, 0, -214);
        // A top-centre pivot makes offset 0 the parent's upper edge, which CellPosition's zero or
        // negative y values count down from.
        cells.Rect.pivot = new Vector2(0.5f, 1f);
        BuildCell(cells);

        var kitchen = body.AddChild("IMG_kitchenStrip").Anchor(0.5f, 0f, 600, 100, 0, 150).Image(art.Get("ui/panel_inset"), Color.Hex("#FFF4E6"), ImageType.Sliced);
        var kitchenButton = kitchen.AddChild("BTN_kitchen").Anchor(0f, 0.5f, 150, 76, 84, 0).Image(art.Get("ui/button_orange"), type: ImageType.Sliced).Button();
        kitchenButton.AddChild("TXT_label").Stretch(8, 8, 8, 6).Text("Kitchen", 26, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        // SetKitchenInfo shows either this notice or the food list, never both, so the two can
        // occupy the same stretch of the strip.
        kitchen.AddChild("IMG_kitchenEmpty").Anchor(0f, 0.5f, 350, 76, 230, 0).Image(null, Color.clear)
            .AddChild("TXT_empty").Stretch().Text("No kitchen skills yet", 22, brown.WithAlpha(0.6f));
        // The owned skill foods as a sideways list: more than fit scroll along the strip.
        var strip = kitchen.AddChild("RT_kitchenCellParent").Anchor(0f, 0.5f, 370, 84, 215, 0).Image(null, Color.clear, raycast: true);
        // With the pivot on its left edge the list runs from x 215 to 585, inside the 600-wide
        // strip.
        strip.Rect.pivot = new Vector2(0f, 0.5f);
        var content = TwinTiles.Framework.UI.Tableview.TableTemplate.Scrolling(strip, sideways: true);
        var food = content.AddChild("Cell").Anchor(0.5f, 0.5f, 76, 76).Image(art.Get("ui/panel"), type: ImageType.Sliced).Add<ItemShopKitchenCell>();
        food.AddChild("ABC_Ingredient").Anchor(0.5f, 0.5f, 52, 52, 0, 6).Image(ItemArt.Instance.Get("item/cookie"));
        food.AddChild("TXT_level").Anchor(0.5f, 0f, 76, 26, 0, 2).Text(string.Empty, 18, brown, bold: true);
        // Shares the bottom edge with TXT_level and is added after it, so the tag covers the level
        // text while it is active.
        food.AddChild("IMG_max").Anchor(0.5f, 0f, 56, 24, 0, 2).Image(art.Get("ui/button_orange"), type: ImageType.Sliced)
            .AddChild("TXT_max").Stretch().Text("MAX", 16, Color.white, bold: true);
        // An invisible image still takes raycasts, which makes the whole food cell clickable.
        food.AddChild("BTN_select").Stretch().Image(null, Color.clear, raycast: true).Button();
        // Has to sit on the RT_kitchenCellParent node itself, because KitchenTable looks the
        // component up there and SetKitchenInfo stops early without it.
        strip.Go.AddComponent<ItemShopKitchenTableView>();

        // Start stands in the middle at the width it keeps alone, so it stays put whether the advert start beside it
        // is offered or not (a free rainbow item takes that offer away).
        var start = PopupTemplate.Button(body, "BTN_gameStart", "Start", "ui/button_green", 0, 36, SingleStartWidth, 100);
        // The x offset is half of Start's width, a gap of 14 and half of this button's 176: 114.6
        // + 14 + 88 = 216.6. Its left edge then lies at 128.6, just clear of Start's right edge at
        // 114.6.
        var ad = PopupTemplate.Button(body, "BTN_gameStartAd", "", "ui/button_blue", SingleStartWidth / 2 + 14 + 88, 36, 176, 100);
        // Icon, label and the AD tag side by side, each clear of the next, inside the button.
        ad.AddChild("ITEM_AdRewardIcon").Anchor(0f, 0.5f, 48, 48, 8, 2).Image(ItemArt.Instance.Get("item/passive")).Add<UIItem>();
        ad.AddChild("TXT_free").Anchor(0f, 0.5f, 72, 64, 58, 0).Text("Free\nStart", 22, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        ad.AddChild("IMG_ad").Anchor(1f, 1f, 36, 26, -4, -10).Image(art.Get("ui/button_orange"), type: ImageType.Sliced).AddChild("TXT_ad").Stretch().Text("AD", 16, Color.white, bold: true);
        _ = start;

        // The two flying icons and two effects start inactive, and Co_StaminaEffect picks one pair
        // by world. It copies the pressed button's localPosition onto them, so they must keep the
        // same parent as the start buttons or they would land elsewhere.
        body.AddChild("IMG_strawberryIcon").Anchor(0.5f, 0.5f, 64, 64).Image(ItemArt.Instance.Get("item/strawberry")).Active(false);
        body.AddChild("IMG_heartIcon").Anchor(0.5f, 0.5f, 64, 64).Image(ItemArt.Instance.Get("item/heart")).Active(false);
        body.AddChild("_berryUseEffect").Anchor(0.5f, 0.5f, 140, 140).Image(ItemArt.Instance.Large("item/star_on", 140), Color.Hex("#FF6B6B").WithAlpha(0.8f)).Active(false);
        body.AddChild("_heartUseEffect").Anchor(0.5f, 0.5f, 140, 140).Image(ItemArt.Instance.Large("item/star_on", 140), Color.Hex("#FF8787").WithAlpha(0.8f)).Active(false);
        return root;
    }

    /// <summary>
    /// Makes the pattern cell under the same parent its clones get. PrevOpen hides the pattern, and
    /// without it SetItemInfo creates no new cells.
    /// </summary>
    private static void BuildCell(UiNode parent)
    {
        var brown = PlaceholderArt.Brown;
        var art = PlaceholderArt.Instance;
        var cell = parent.AddChild("_templateItemShopCell").Anchor(0.5f, 1f, CellWidth, CellHeight).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced).Add<UIItemShopCell>();
        // Matches the top-centre anchor, so a clone's anchoredPosition is the middle of its upper
        // edge, as CellPosition expects.
        cell.Rect.pivot = new Vector2(0.5f, 1f);
        cell.AddChild("IMG_rainbowTime").Anchor(0.5f, 1f, CellWidth - 8, 26, 0, -4).Image(art.Get("ui/panel"), Color.Hex("#B197FC"), ImageType.Sliced)
            .AddChild("TXT_rainbow").Stretch().Text("RAINBOW", 16, Color.white, bold: true);
        cell.AddChild("ITEM_Icon").Anchor(0.5f, 1f, 76, 76, 0, -34).Image(ItemArt.Instance.Get("item/hint")).Add<UIItem>();
        cell.AddChild("TXT_itemName").Anchor(0.5f, 1f, CellWidth - 10, 28, 0, -112).Text(string.Empty, 18, brown, bold: true);
        // The count and the free mark share a row under the name, clear of the icon.
        var count = cell.AddChild("IMG_count").Anchor(1f, 1f, 52, 28, -12, -142).Image(art.Get("ui/panel"), Color.Hex("#FFE066"), ImageType.Sliced);
        count.AddChild("TXT_itemCount").Stretch().Text("0", 18, brown, bold: true);
        cell.AddChild("IMG_unlimitIcon").Anchor(0f, 1f, 52, 28, 12, -142).Image(art.Get("ui/panel"), Color.Hex("#7048E8"), ImageType.Sliced)
            .AddChild("TXT_inf").Stretch().Text("FREE", 15, Color.white, bold: true);
        // Takes the same place and size as IMG_rainbowTime and draws over it, so the two banners
        // can't be read together.
        var left = cell.AddChild("IMG_unlimitLeftTime").Anchor(0.5f, 1f, CellWidth - 8, 26, 0, -4).Image(art.Get("ui/panel_dark"), type: ImageType.Sliced);
        left.AddChild("TXT_LeftTime").Stretch().Text(string.Empty, 17, Color.white, bold: true);
        var tip = cell.AddChild("BTN_itemTip").Anchor(1f, 1f, 30, 30, -6, -36).Image(art.Get("ui/button_blue"), type: ImageType.Sliced).Button();
        tip.AddChild("TXT_q").Stretch().Text("?", 20, Color.white, bold: true);
        var buy = cell.AddChild("BTN_itemBuy").Anchor(0.5f, 0f, CellWidth - 18, 50, 0, 12).Image(art.Get("ui/button_orange"), type: ImageType.Sliced).Button();
        buy.AddChild("TXT_Purchase").Stretch(4, 6, 4, 4).Text("Buy", 22, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        // Lies exactly over the Buy button, so while both are active this one is on top.
        var equip = cell.AddChild("BTN_itemEquip").Anchor(0.5f, 0f, CellWidth - 18, 50, 0, 12).Image(art.Get("ui/button_green"), type: ImageType.Sliced).Button();
        equip.AddChild("TXT_Equip").Stretch(4, 6, 4, 4).Text("Equip", 22, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        // The star's own colour has zero alpha, so what can be seen of this mark is its green ON
        // tag.
        cell.AddChild("IMG_Equiped").Anchor(0.5f, 1f, 84, 84, 0, -30).Image(ItemArt.Instance.Large("item/star_on", 84), Color.white.WithAlpha(0.0f))
            .AddChild("IMG_check").Anchor(1f, 0f, 36, 30, 0, 0).Image(art.Get("ui/button_green"), type: ImageType.Sliced)
            .AddChild("TXT_check").Stretch().Text("ON", 16, Color.white, bold: true);
        // Added last and set to catch raycasts, so while active it dims the whole cell and keeps
        // clicks from the buttons beneath it.
        var cover = cell.AddChild("IMG_itemDisable").Stretch().Image(art.Get("ui/panel_dark"), Color.black.WithAlpha(0.45f), ImageType.Sliced, raycast: true);
        // Uses the buttons' anchor, size and offset, so the text stands where Buy or Equip would
        // be.
        cover.AddChild("TXT_ItemDisable").Anchor(0.5f, 0f, CellWidth - 18, 50, 0, 12).Text(string.Empty, 20, Color.white.WithAlpha(0.7f), bold: true);
    }
}
