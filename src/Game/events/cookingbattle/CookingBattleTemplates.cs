/*
 * Builds the shared parts of the cooking battle's popup templates as trees of named nodes. The
 * methods are static and keep no state: each hangs its nodes under the parent it is given, and the
 * caller decides position, order and some of the names. Those names are the contract with the
 * popup code, which finds its views by them, so a rename here has to be made there too. Pieces
 * that stand for alternative states share one spot, and only the starting one is active;
 * PopupVivozCookingBattle switches between them while it runs.
 */
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using static TwinTiles.Events.Cookingbattle.CookingBattleLook;

namespace TwinTiles.Events.Cookingbattle;

/// <summary>
/// The template pieces the mission and cooking popups share: the head (ribbons, time, rules button), the kitchen
/// (the cook idle, washing and cooking, the clean and dirty plate piles, the wash countdown and its early finish),
/// one pan's controls, and the cover shown while a dish cooks.
/// </summary>
public static class CookingBattleTemplates
{
    public static readonly Color Wood = Color.Hex("#F3D9B1");

    /// <summary>World ribbons beside the title, the time left and the rules button.</summary>
    public static void Head(UiNode body)
    {
        PopupTemplate.Title(body, "Cooking battle", 460);
        // Both ribbons take the same spot and the ocean one starts hidden, so exactly one may be
        // active; the main popup's SetWorldTheme picks it from the world type.
        body.AddChild("IMG_RibbonTree").Anchor(0f, 1f, 150, 40, 24, -96).Image(Ui("ui/button_green"), type: ImageType.Sliced)
            .AddChild("TXT_world").Stretch().Text("Tree world", 20, Color.white, bold: true);
        body.AddChild("IMG_RibbonOcean").Anchor(0f, 1f, 150, 40, 24, -96).Image(Ui("ui/button_blue"), type: ImageType.Sliced).Active(false)
            .AddChild("TXT_world").Stretch().Text("Ocean world", 20, Color.white, bold: true);
        // The dash stays until the popup's once-a-second coroutine writes the event's remaining
        // time over it.
        var time = body.AddChild("OBJ_time").Anchor(0.5f, 1f, 260, 44, 0, -96).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.3f), ImageType.Sliced);
        time.AddChild("IMG_clock").Anchor(0f, 0.5f, 30, 30, 8, 0).Image(ItemArt.Instance.Get("item/time"));
        time.AddChild("TXT_eventDate").Stretch(40, 2, 8, 2).Text("-", 24, Color.white, bold: true);
        var detail = Pill(body, "BTN_btnDetail", "?", "ui/button_blue", -86, -96, 56, 56, 34, 1f, 1f);
        // Left empty here because the popup fills in the localized text when it opens.
        detail.AddChild("TXT_Detail").Anchor(1f, 0.5f, 80, 30, 84, 0).Text("", 20, Brown, TextAnchor.MiddleLeft, bold: true);
    }

    /// <summary>The kitchen within a box: the cook on the left, the plates with their count in the middle, the wash on the right.</summary>
    public static void Kitchen(UiNode body, float top, float height, string main, string washing, string cooking)
    {
        // With its pivot on the upper edge, the box hangs down from the offset: top -150 and
        // height 260 reach to -410, which is why the main popup can begin its pan columns at -420.
        var box = body.AddChild("OBJ_kitchen").Anchor(0.5f, 1f, 620, height, 0, top).Pivot(0.5f, 1f).Image(Ui("ui/panel_inset"), Wood, ImageType.Sliced);
        box.AddChild("IMG_counter").Anchor(0.5f, 0f, 596, 26, 0, 12).Image(Ui("ui/panel_inset"), Color.Hex("#C98B4E"), ImageType.Sliced);
        // The cook shrinks with a low box and stops growing at 170: a height of 260 gives 170, a
        // height of 200 gives 110. The height has to be above 90 for a size to remain, and the
        // plates and their count are scaled from the same number.
        float size = Math.Min(170, height - 90);
        // The idle, washing and cooking nodes lie on one another and are named by the caller,
        // whose fields are bound to those names. Only the idle one starts active, and whoever
        // shows one of them must hide the other two.
        box.AddChild(main).Anchor(0.5f, 0.5f, size, size, -190, 12).Image(EventArt.Instance.Large("event/vivoz", (int)size));
        var wash = box.AddChild(washing).Anchor(0.5f, 0.5f, size, size, -190, 12).Active(false);
        wash.AddChild("IMG_cook").Stretch().Image(EventArt.Instance.Large("event/vivoz", (int)size));
        wash.AddChild("IMG_bubbles").Anchor(1f, 0f, 90, 90, 10, 10).Image(ContestArt.Instance.Get("cb/bubbles"));
        var cook = box.AddChild(cooking).Anchor(0.5f, 0.5f, size, size, -190, 12).Active(false);
        cook.AddChild("IMG_cook").Stretch().Image(EventArt.Instance.Large("event/vivoz_happy", (int)size));

        // The clean and the dirty pile share a place; the popup shows the clean one while at least
        // one plate is left.
        box.AddChild("_motionPlate").Anchor(0.5f, 0.5f, size * 0.85f, size * 0.85f, 10, 26).Image(ContestArt.Instance.Get("cb/plates"));
        box.AddChild("_motionPlateDirty").Anchor(0.5f, 0.5f, size * 0.85f, size * 0.85f, 10, 26).Image(ContestArt.Instance.Get("cb/plates_dirty")).Active(false);
        var count = box.AddChild("OBJ_plateCount").Anchor(0.5f, 0.5f, 120, 44, 10, -size * 0.42f).Image(Ui("ui/button_orange"), type: ImageType.Sliced);
        count.AddChild("IMG_plate").Anchor(0f, 0.5f, 44, 24, 8, 0).Image(ContestArt.Instance.Get("cb/plate_normal"));
        count.AddChild("TXT_txtPlateCount").Anchor(1f, 0.5f, 64, 40, -6, 0).Text("0", 26, Color.white, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);

        // The main popup reaches this node by its path through OBJ_kitchen and skips it when the
        // path finds nothing, so moving or renaming it would leave the countdown hidden without an
        // error.
        var time = box.AddChild("OBJ_washTime").Anchor(0.5f, 0.5f, 170, 44, 205, 36).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.35f), ImageType.Sliced).Active(false);
        time.AddChild("IMG_bubbles").Anchor(0f, 0.5f, 34, 34, 4, 0).Image(ContestArt.Instance.Get("cb/bubbles"));
        time.AddChild("TXT_txtWashingTime").Stretch(36, 2, 6, 2).Text("00:00:00", 24, Color.white, bold: true);
        var now = Pill(box, "BTN_btnCompleteWashingNow", "", "ui/button_blue", 205, -30, 170, 58, 22);
        // The text goes in through the pill's own TXT_label child, so building fails here if Pill
        // stops making a child of that name.
        now.Rect.Find("TXT_label")!.GetComponent<Text>()!.text = "Wash now";
        now.Active(false);
    }

    /// <summary>One pan's controls, named with <paramref name="suffix"/> ("" on a pan panel, "_gold" … in the cooking popup's columns).</summary>
    public static void PanControls(UiNode parent, string suffix, float x, float y, float w)
    {
        // Cook, peri cook, advert and washing sign occupy the same rectangle, and the popup
        // activates the one that fits the plates and pans. Only Cook starts active.
        Pill(parent, "BTN_btnCook" + suffix, "Cook", "ui/button_green", x, y, w, 56);
        var peri = parent.AddChild("BTN_btnPeriCook" + suffix).Anchor(0.5f, 0.5f, w, 56, x, y).Image(Ui("ui/button_blue"), type: ImageType.Sliced).Button().Active(false);
        peri.AddChild("TXT_label").Anchor(0f, 0.5f, w * 0.5f, 48, 10, 0).Text("Cook", 24, Color.white, TextAnchor.MiddleLeft, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        peri.AddChild("IMG_peri").Anchor(1f, 0.5f, 30, 30, -58, 0).Image(ItemArt.Instance.Get("item/peri"));
        // The cost carries the suffix because it is looked up by name across the whole popup,
        // unlike the plain TXT_label children, which repeat in each column.
        peri.AddChild("TXT_txtPeriCookCost" + suffix).Anchor(1f, 0.5f, 50, 40, -8, 0).Text("", 24, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        var ad = parent.AddChild("BTN_btnAd" + suffix).Anchor(0.5f, 0.5f, w, 56, x, y).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Button().Active(false);
        ad.AddChild("IMG_play").Anchor(0f, 0.5f, 34, 34, 10, 0).Image(Ui("ui/button_green")).AddChild("TXT_play").Stretch().Text(">", 22, Color.white, bold: true);
        ad.AddChild("TXT_label").Anchor(1f, 0.5f, w - 56, 48, -8, 0).Text("Watch", 24, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        var sign = parent.AddChild("IMG_imgWashingSign" + suffix).Anchor(0.5f, 0.5f, w, 56, x, y).Image(Ui("ui/panel_inset"), Color.Hex("#D0EBFF"), ImageType.Sliced).Active(false);
        sign.AddChild("IMG_bubbles").Anchor(0f, 0.5f, 40, 40, 6, 0).Image(ContestArt.Instance.Get("cb/bubbles"));
        sign.AddChild("TXT_label").Anchor(1f, 0.5f, w - 50, 48, -6, 0).Text("Washing", 22, Color.Hex("#1971C2"), bold: true);
        // Cook all sits 64 below the first row: half of 56 and half of 50 take 53 of that, which
        // leaves a gap of 11. Its dimmed twin covers the same place for when fewer than two dishes
        // can be cooked.
        Pill(parent, "BTN_btnCookAll" + suffix, "Cook all", "ui/button_orange", x, y - 64, w, 50, 22);
        var dim = parent.AddChild("IMG_CookAllDimmed" + suffix).Anchor(0.5f, 0.5f, w, 50, x, y - 64).Image(Ui("ui/panel_inset"), Color.Hex("#DEE2E6"), ImageType.Sliced).Active(false);
        dim.AddChild("TXT_label").Stretch().Text("Cook all", 22, Color.Hex("#ADB5BD"), bold: true);
    }

    /// <summary>The cover of a cook under way: the whole body dimmed, the cook with the pan of the grade.</summary>
    public static void CookingCover(UiNode body, string toolName)
    {
        // The cover takes raycasts, so while it is active the buttons beneath it can't be pressed.
        // That works only if it is added after them, and the main popup also reads its active
        // state as the sign that a cook is under way.
        var dim = body.AddChild("IMG_cookingDimmed").Stretch().Image(Ui("ui/panel"), Color.Hex("#160C26").WithAlpha(0.55f), ImageType.Sliced, raycast: true).Active(false);
        dim.AddChild("IMG_burst").Anchor(0.5f, 0.5f, 480, 480, 0, 60).Image(EventArt.Instance.Large("event/burst", 480), Color.white.WithAlpha(0.7f));
        // Grade 0 is just the starting picture; the popup puts in the pan of the cooked grade, at
        // the same CookingPanSize, before the show.
        dim.AddChild(toolName).Anchor(0.5f, 0.5f, CookingPanSize, CookingPanSize, 60, 20).Image(Pan(0, CookingPanSize));
        dim.AddChild("IMG_cook").Anchor(0.5f, 0.5f, 200, 200, -90, 60).Image(EventArt.Instance.Large("event/vivoz_happy", 200));
        dim.AddChild("TXT_cooking").Anchor(0.5f, 0.5f, 400, 60, 0, -140).Text("Cooking...", 40, Color.white, bold: true).Outline(Color.black.WithAlpha(0.4f), 3);
    }
}
