/*
 * Builds the lobby's interface in code as one inactive template, which the resource registry gets
 * as a series of steps. Steps creates the root and its controller, then runs BuildTop and
 * BuildBottom, which add the nodes that the view classes find by name. A null from any of them
 * only marks a point where the work may pause; the finished root comes last. References that are
 * not looked up by name, such as the canvases, the balloon and the banner board, are assigned
 * directly along the way. Node names and sibling order are therefore part of the contract with the
 * views.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI.Banners;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The lobby interface's template built in code: the top bar on a canvas of its own and the bottom bar on the lobby
/// canvas, both on the "UI" layer between the map and the popups. Sizes are units of the 720 x 1280 reference canvas.
/// </summary>
public static class LobbyTemplates
{
    /// <summary>
    /// The bottom bar's canvas uses this order and the top bar's canvas one more, 11, so the top
    /// bar is drawn over whatever shares the lobby canvas.
    /// </summary>
    public const int SortingOrder = 10;
    public const float TopHeight = 104f;
    public const float BottomHeight = 132f;
    private static readonly Color Brown = PlaceholderArt.Brown;
    private static readonly Color Cream = PlaceholderArt.Cream;

    private static Sprite Lobby(string name) => LobbyArt.Instance.Get(name);
    private static Sprite Item(string name) => ItemArt.Instance.Get(name);

    /// <summary>
    /// Places a bold text of w by h units, with x and y measured from the parent's centre. The name
    /// matters as much as the look, since views bind by it. The node is returned so that a caller
    /// can take its Text, as the coupon balloon does.
    /// </summary>
    private static UiNode Label(UiNode parent, string name, string text, int size, Color colour, float w, float h, float x, float y, TextAnchor align = TextAnchor.MiddleCenter, Color? outline = null)
    {
        var node = parent.AddChild(name).Anchor(0.5f, 0.5f, w, h, x, y).Text(text, size, colour, align, bold: true);
        if (outline != null) node.Outline(outline.Value, 2);
        return node;
    }

    // Built in steps, so that the title can build it a share of a frame at a time while it waits for a world button,
    // and the main scene the rest of it; a load builds whatever is left at once.
    private static IEnumerator<GameObject?> Steps()
    {
        // The enumerator's locals carry the half-built tree from step to step, so nothing may rely
        // on the root until the last step yields it.
        var root = UiNode.Template("MainUI").Stretch();
        var controller = root.Go.AddComponent<MainUIController>();

        var topNode = root.AddChild("TopUI").Stretch();
        var topCanvas = GameCanvas.Add(topNode.Go, RenderMode.ScreenSpaceOverlay, MainUIController.SORTING_LAYER_UI, SortingOrder + 1, raycast: true);
        var top = topNode.Go.AddComponent<TopUI>();
        // BuildTop is an iterator: calling it alone would build nothing. This loop drives it and
        // passes its pauses on.
        foreach (var step in BuildTop(topNode, top, topCanvas)) yield return step;

        var canvasNode = root.AddChild("MainUICanvas").Stretch();
        var canvas = GameCanvas.Add(canvasNode.Go, RenderMode.ScreenSpaceOverlay, MainUIController.SORTING_LAYER_UI, SortingOrder, raycast: true);
        var bottomNode = canvasNode.AddChild("BottomUI").Stretch();
        var bottom = bottomNode.Go.AddComponent<BottomUI>();
        foreach (var step in BuildBottom(bottomNode, bottom, canvas)) yield return step;
        // The board and the badge come after the bottom bar on the same canvas, so they are drawn
        // over it where they overlap.
        controller._bannerUI = BannerTemplates.BuildBoard(canvasNode, canvas);
        yield return null;
        controller.UI_XPromoBadge = TwinTiles.Promo.CrossPromotion.UI.PromoTemplates.Badge(canvasNode);
        // Starts hidden; the controller holds the reference through which it can be shown.
        controller.UI_XPromoBadge.gameObject.SetActive(false);

        controller._topUI = top;
        controller._bottomUI = bottom;
        controller._canvas = canvas;
        // The root stays inactive, so that its copy is made without running a hook: the interface wakes in a frame of its own.
        root.Go.SetActive(false);
        // The only value that is not null: it hands over the finished template.
        yield return root.Go;
    }

    // ---- the top bar ----

    private static IEnumerable<GameObject?> BuildTop(UiNode node, TopUI bar, Canvas canvas)
    {
        bar._canvas = canvas;
        var container = node.AddChild("RT_container");
        // Both anchors lie on the parent's top edge, from left to right, and the pivot is at the
        // top. A width of 0 in sizeDelta therefore means the full width, and the bar hangs down by
        // TopHeight.
        container.Rect.anchorMin = new Vector2(0, 1);
        container.Rect.anchorMax = new Vector2(1, 1);
        container.Rect.pivot = new Vector2(0.5f, 1);
        container.Rect.sizeDelta = new Vector2(0, TopHeight);
        container.Rect.anchoredPosition = Vector2.Zero;
        container.Image(Lobby("lobby/bar_top"), type: ImageType.Sliced, raycast: true);
        bar._container = container.Rect;
        // The row keeps the reference width of 720 and stays centred, so on a wider canvas the
        // strip grows while the buttons keep their distances.
        var row = container.AddChild("OBJ_row").Anchor(0.5f, 0.5f, 720, TopHeight, 0, 4);

        // Stamina: the world's group with its icon and count, the time to the next unit or the maximum, and the plus.
        var stamina = row.AddChild("OBJ_stamina").Anchor(0.5f, 0.5f, 200, 60, -252, 0);
        stamina.AddChild("OBJ_BgBerryHeartNorm").Stretch().Image(Lobby("lobby/slot"), type: ImageType.Sliced);
        // Covers the same area as the normal background and is drawn over it, being the later
        // sibling.
        stamina.AddChild("OBJ_BgBerryHeartUnlimitedEvent").Stretch().Image(Lobby("lobby/slot"), Color.Hex("#B197FC"), ImageType.Sliced);
        // One row per stamina kind. The last element, named world, holds the name of the sprite.
        // Both groups fill the same area of the pill.
        foreach (var (group, icon, free, count, time, max, world) in new[]
        {
            ("OBJ_berry", "IMG_strawberryIcon", "IMG_freeBerryIcon", "TXT_txtStrawberryCount", "TXT_txtStrawberryChargeTime", "TXT_txtStrawberryMax", "item/strawberry"),
            ("OBJ_heart", "IMG_heartIcon", "IMG_freeHeartIcon", "TXT_txtHeartCount", "TXT_txtHeartChargeTime", "TXT_txtHeartMax", "item/heart"),
        })
        {
            var g = stamina.AddChild(group).Stretch();
            var i = g.AddChild(icon).Anchor(0.5f, 0.5f, 70, 70, -86, 0).Image(Item(world));
            // A child of the normal icon, not of the group, so the count disappears together with
            // that icon when the free one takes over.
            Label(i, count, "5", 28, Color.white, 60, 40, 0, 0, outline: Brown);
            var f = g.AddChild(free).Anchor(0.5f, 0.5f, 70, 70, -86, 0).Image(Item(world));
            f.AddChild("IMG_infinite").Anchor(0.5f, 0.5f, 44, 44, 0, 0).Image(Lobby("lobby/free"));
            Label(g, time, "", 26, Cream, 104, 40, -2, 0);
            // Shares its place with the charge time above, so the two are meant to be shown in
            // turn.
            Label(g, max, "MAX", 28, PlaceholderArt.Sun, 104, 40, -2, 0, outline: Brown);
            yield return null;
        }
        Label(stamina, "TXT_txtFreeItemTime", "", 26, Cream, 104, 40, -2, 0);
        stamina.AddChild("IMG_freeItemBanner").Anchor(0.5f, 0.5f, 70, 26, -86, -34).Image(PlaceholderArt.Instance.Get("ui/ribbon"), type: ImageType.Sliced)
            .AddChild("TXT_free").Stretch().Text("FREE", 16, Color.white, bold: true);
        // Each plus sits inside its pill's right end, so it never covers the next pill's icon.
        stamina.AddChild("BTN_btnShopHeart").Anchor(0.5f, 0.5f, 44, 44, 78, 0).Image(Lobby("lobby/plus")).Button();
        // Pauses lie between finished groups, so no group is left half built from one step to the
        // next.
        yield return null;

        // Coins and peri, each with its plus.
        var gold = row.AddChild("OBJ_gold").Anchor(0.5f, 0.5f, 176, 52, -36, 0).Image(Lobby("lobby/slot"), type: ImageType.Sliced);
        // The icon hangs over the pill's left end. Its left edge is at -36 - 80 - 28 = -144 in the
        // row, 8 units right of the stamina pill's end at -252 + 100 = -152. Widening either pill
        // uses up that gap.
        gold.AddChild("IMG_coin").Anchor(0.5f, 0.5f, 56, 56, -80, 0).Image(Item("item/coin"));
        Label(gold, "TXT_txtGold", "0", 26, Color.white, 100, 40, -6, 0);
        // The centre at 66 plus half of 44 gives 88, exactly half the pill's width of 176, so the
        // plus ends flush with the pill.
        gold.AddChild("BTN_btnShopCoin").Anchor(0.5f, 0.5f, 44, 44, 66, 0).Image(Lobby("lobby/plus")).Button();

        var peri = row.AddChild("OBJ_peri").Anchor(0.5f, 0.5f, 176, 52, 168, 0).Image(Lobby("lobby/slot"), type: ImageType.Sliced);
        // Spaced like the coin: the left edge is at 168 - 80 - 28 = 60, and the gold pill ends at
        // 52.
        peri.AddChild("IMG_peri").Anchor(0.5f, 0.5f, 56, 56, -80, 0).Image(Item("item/peri"));
        Label(peri, "TXT_txtPeri", "0", 26, Color.white, 100, 40, -6, 0);
        peri.AddChild("BTN_btnShopPeri").Anchor(0.5f, 0.5f, 44, 44, 66, 0).Image(Lobby("lobby/plus")).Button();
        peri.AddChild("IMG_periDC").Anchor(0.5f, 0.5f, 72, 26, 40, -34).Image(PlaceholderArt.Instance.Get("ui/ribbon"), type: ImageType.Sliced)
            .AddChild("TXT_first").Stretch().Text("1st x2", 16, Color.white, bold: true);
        // Sits in the same place as the first-purchase ribbon and is drawn over it if both are
        // active.
        var sale = peri.AddChild("IMG_periSale").Anchor(0.5f, 0.5f, 72, 26, 40, -34).Image(PlaceholderArt.Instance.Get("ui/ribbon"), Color.Hex("#FFD43B"), ImageType.Sliced);
        sale.AddChild("TXT_txtPeriSale").Stretch().Text("", 16, Brown, bold: true);
        yield return null;

        // The current stage: a button that scrolls the map to it.
        foreach (var (name, text, sprite) in new[] { ("BTN_stageIconTree", "TXT_StageTree", "lobby/stage_tree"), ("BTN_stageIconOcean", "TXT_StageOcean", "lobby/stage_ocean") })
        {
            // Both worlds' buttons stand at the same spot. The right edge is at 306 + 42 = 348,
            // inside the row's half width of 360.
            var b = row.AddChild(name).Anchor(0.5f, 0.5f, 84, 84, 306, 0).Image(Lobby(sprite)).Button();
            Label(b, text, "1", 26, Color.white, 80, 40, 0, -2, outline: Brown);
        }
    }

    // ---- the bottom bar ----

    private static IEnumerable<GameObject?> BuildBottom(UiNode node, BottomUI bar, Canvas canvas)
    {
        bar._canvas = canvas;
        var strip = node.AddChild("RT_bottom");
        // The mirror image of the top bar: anchors and pivot on the lower edge, full width,
        // growing upwards by BottomHeight.
        strip.Rect.anchorMin = Vector2.Zero;
        strip.Rect.anchorMax = new Vector2(1, 0);
        strip.Rect.pivot = new Vector2(0.5f, 0);
        strip.Rect.sizeDelta = new Vector2(0, BottomHeight);
        strip.Rect.anchoredPosition = Vector2.Zero;
        strip.Image(Lobby("lobby/bar_bottom"), type: ImageType.Sliced, raycast: true);
        var row = strip.AddChild("OBJ_row").Anchor(0.5f, 0.5f, 720, BottomHeight, 0, 0);

        UiNode Slot(string button, string sprite, string caption, int index)
        {
            // Seven places, 100 units apart: index 0 lies at -300 and index 6 at 300. At 84 wide,
            // neighbours are 16 apart and the outer edges reach 342 of the 360 available, so an
            // eighth place would not fit.
            var b = row.AddChild(button).Anchor(0.5f, 0.5f, 84, 84, -300 + index * 100, 12).Image(Lobby(sprite)).Button();
            Label(b, "TXT_caption", caption, 19, Brown, 100, 24, 0, -54);
            return b;
        }
        // Ocean and Tree share place 0, and the two gift buttons share place 3.
        // BottomUI.SetWorldABC keeps one of each pair active.
        Slot("BTN_GoOcean", "lobby/go_ocean", "Ocean", 0);
        Slot("BTN_GoTree", "lobby/go_tree", "Tree", 0);
        var kitchen = Slot("BTN_kitchen", "lobby/kitchen", "Kitchen", 1);
        var achievement = Slot("BTN_Achievement", "lobby/achievement", "Awards", 2);
        Slot("BTN_giftBerry", "lobby/gift_berry", "Gifts", 3);
        Slot("BTN_giftHeart", "lobby/gift_heart", "Gifts", 3);
        Slot("BTN_addFriend", "lobby/friend", "Invite", 4);
        var message = Slot("BTN_message", "lobby/message", "Mail", 5);
        var option = Slot("BTN_option", "lobby/option", "Options", 6);
        yield return null;

        // The marks are built active; BottomUI switches them by these names once it runs.
        kitchen.AddChild("IMG_kitchenNew").Anchor(1f, 1f, 30, 30, -6, -6).Image(Lobby("lobby/new"));
        achievement.AddChild("IMG_achievementNew").Anchor(1f, 1f, 30, 30, -6, -6).Image(Lobby("lobby/new"));
        option.AddChild("IMG_optionNew").Anchor(1f, 1f, 30, 30, -6, -6).Image(Lobby("lobby/new"));
        // Uses the left corner and another colour, so that it and the options mark on the right
        // can be seen together.
        option.AddChild("IMG_noticeNew").Anchor(0f, 1f, 30, 30, 6, -6).Image(Lobby("lobby/new"), Color.Hex("#74C0FC"));
        var badge = message.AddChild("IMG_messageCountBg").Anchor(1f, 1f, 36, 36, -4, -4).Image(Lobby("lobby/badge"));
        // Lies inside the badge, so hiding the badge hides the number too.
        badge.AddChild("TXT_txtCount").Stretch(0, 2, 0, 0).Text("0", 18, Color.white, bold: true);
        // The name must stay spelled like the field in BottomUI that is bound to it.
        var contest = kitchen.AddChild("OBJ_KithcenEvent").Anchor(0.5f, 1f, 84, 24, 0, 14).Image(PlaceholderArt.Instance.Get("ui/ribbon"), type: ImageType.Sliced);
        contest.AddChild("TXT_contest").Stretch().Text("Contest", 15, Color.white, bold: true);
        yield return null;

        // The other world's stamina above the world button, its icon whole inside the screen's left edge.
        var remainNode = row.AddChild("UIRemainHeartBerry").Anchor(0.5f, 0.5f, 96, 34, -282, 78).Image(Lobby("lobby/slot"), type: ImageType.Sliced);
        // The leftmost part is the icon, at -282 - 34 - 20 = -336, which leaves 24 units to the
        // row's edge at -360.
        var remain = remainNode.Go.AddComponent<UIRemainHeartBerry>();
        foreach (var (group, norm, time, count, timeText, sprite) in new[]
        {
            ("OBJ_heart", "OBJ_NormHeart", "OBJ_RemainTimeHeart", "TXT_txtCountHeart", "TXT_txtTimeHeart", "item/heart"),
            ("OBJ_berry", "OBJ_NormBerry", "OBJ_RemainTimeBerry", "TXT_txtCountBerry", "TXT_txtTimeBerry", "item/strawberry"),
        })
        {
            var g = remainNode.AddChild(group).Stretch();
            g.AddChild("IMG_icon").Anchor(0.5f, 0.5f, 40, 40, -34, 0).Image(Item(sprite));
            // Count and remaining time each get a parent of their own in the same area, so a whole
            // state can be switched without touching the icon.
            Label(g.AddChild(norm).Stretch(), count, "0", 22, Color.white, 56, 30, 12, 0);
            Label(g.AddChild(time).Stretch(), timeText, "", 18, Color.white, 64, 30, 14, 0);
        }
        Label(remainNode, "TXT_Plus", "+", 22, PlaceholderArt.Sun, 20, 30, 40, 2);
        bar._uiRemainHeartBerry = remain;
        yield return null;

        // The coupon balloon above the mailbox.
        var balloonNode = row.AddChild("UICouponBalloon").Anchor(0.5f, 0.5f, 150, 66, 200, 96).Image(Lobby("lobby/balloon"), type: ImageType.Sliced);
        var balloon = balloonNode.Go.AddComponent<UICouponBalloon>();
        // Assigned directly, since UICouponBalloon does no binding by name. The balloon's centre
        // at x 200 is that of the mailbox, place 5: -300 + 500.
        balloon._txtRate = Label(balloonNode, "TXT_rate", "", 20, PlaceholderArt.Berry, 140, 24, 0, 14).Get<Text>();
        balloon._txtRemainTime = Label(balloonNode, "TXT_remainTime", "", 15, Brown, 140, 20, 0, -6).Get<Text>();
        // No pause follows, so the banner board is built in the same step as the balloon.
        bar._couponBalloon = balloon;
    }

    /// <summary>
    /// Runs at module load, so the steps are known before the controller's template path is first
    /// asked for.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplateSteps(MainUIController.TemplatePath, Steps);
}
