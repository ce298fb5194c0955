/*
 * Builds the slide board, its event and offer banners and its opener icons as node trees in code.
 * BuildBoard makes the board at once under a given canvas, while Register only stores factories in
 * ResourceRegistry, keyed by a path prefix and a suffix, so a banner or icon is built when its
 * factory is called. A banner method starts from Banner<T>, which gives the card, its common face
 * and the component T, then adds that event's own nodes with the shared helpers. Node names act as
 * keys: several methods find, rename or move a node by the name another one gave it.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Events.Timepoint;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Offers;
using TwinTiles.Framework.UI.Tableview;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Lobby.UI.Banners;

/// <summary>
/// The slide board's templates built in code: the board itself (opener, dim, sliding panel with its two tabs, pages
/// and empty notes), one banner template per event id and one opener icon per id with its animator states.
/// </summary>
public static class BannerTemplates
{
    public const float BoardWidth = 390f;
    /// <summary>
    /// A page is inset 12 at either side of the board, and 390 - 24 = 366, so a banner fills the
    /// width of its page; the two widths change together.
    /// </summary>
    public const float BannerWidth = 366f;
    public const float BannerHeight = 160f;
    private static readonly Color Brown = PlaceholderArt.Brown;

    private static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);
    private static Sprite Item(string name) => ItemArt.Instance.Get(name);
    private static Sprite Lobby(string name) => LobbyArt.Instance.Get(name);

    // ---- the board

    /// <summary>The board under the lobby canvas: the opener at the left below the top bar, the panel hidden off the left edge.</summary>
    public static SlideBannerUI BuildBoard(UiNode canvasNode, Canvas canvas)
    {
        var node = canvasNode.AddChild("SlideBannerUI").Stretch();
        var board = node.Go.AddComponent<SlideBannerUI>();
        board.canvas = canvas;

        // The dim is the first child, so the opener and the panel are drawn over it. It reaches 40
        // units past the board's node on each side and starts inactive.
        var dim = node.AddChild("BTN_Dimmed").Stretch(-40, -40, -40, -40).Image(null, Color.Hex("#160C26").WithAlpha(0.45f), raycast: true).Button(transition: Selectable.Transition.None);
        dim.Active(false);

        // The opener and the advert's icon keep to the left edge, where the first view of either map has no stage.
        var icons = node.AddChild("RT_IconContainer").Anchor(0f, 1f, 120, 120, 16, -190);
        var opener = icons.AddChild("BTN_EventIcon").Anchor(0.5f, 0.5f, 112, 112, 0, 0).Image(Ui("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced).Button();
        opener.AddChild("TXT_IconText").Anchor(0.5f, 0f, 130, 30, 0, -8).Text(string.Empty, 18, Color.white, bold: true).Outline(Brown, 2);

        var ad = node.AddChild("BTN_AdMonetization").Anchor(0f, 1f, 100, 100, 10, -150).Image(LobbyArt.Instance.Large("lobby/gift_on", 100)).Button().Active(false);
        ad.AddChild("TXT_ad").Anchor(0.5f, 0f, 120, 28, 0, -6).Text("AD", 18, Color.white, bold: true).Outline(Brown, 2);

        var panel = node.AddChild("RT_SlideBoard");
        panel.Rect.anchorMin = new Vector2(0, 0);
        panel.Rect.anchorMax = new Vector2(0, 1);
        // With the pivot on its right edge and x at 0, the panel lies wholly to the left of the
        // node; at x = 390 it would be fully in view.
        panel.Rect.pivot = new Vector2(1, 0.5f);
        // The anchors stretch the height, so sizeDelta.y is what is taken off it. Say the bars
        // were 100 on top and 140 below in a node 1000 high: the height is 760 and the centre
        // moves up 20, so the panel runs from 140 to 900.
        panel.Rect.sizeDelta = new Vector2(BoardWidth, -LobbyTemplates.TopHeight - LobbyTemplates.BottomHeight);
        panel.Rect.anchoredPosition = new Vector2(0, (LobbyTemplates.BottomHeight - LobbyTemplates.TopHeight) / 2);
        panel.Image(Ui("ui/panel"), type: ImageType.Sliced, raycast: true);
        panel.AddChild("IMG_title").Anchor(0.5f, 1f, BoardWidth - 20, 70, 0, -18).Image(Ui("ui/ribbon"), type: ImageType.Sliced)
            .AddChild("TXT_title").Stretch().Text(ProjectExtension.Locale("SLIDE_BANNER_TITLE"), 30, Color.white, bold: true).Outline(Brown, 2);

        // The event tab's entry goes into toggleList before the offer tab's, so the order of this
        // array is the order of the toggles. At 176 wide, tabs centred on -92 and 92 leave a gap
        // of 8.
        foreach (var (button, label, x) in new[] { ("BTN_Event", "SLIDE_BANNER_TAB_EVENT", -92f), ("BTN_Offer", "SLIDE_BANNER_TAB_OFFER", 92f) })
        {
            // The image is fully transparent but takes raycasts, so the whole tab is the click
            // area whichever of the two faces below is shown.
            var tab = panel.AddChild(button).Anchor(0.5f, 1f, 176, 64, x, -100).Image(null, Color.white.WithAlpha(0f), raycast: true).Button();
            tab.AddChild("on").Stretch().Image(Ui("ui/button_orange"), type: ImageType.Sliced)
                .AddChild("TXT_on").Stretch().Text(ProjectExtension.Locale(label), 26, Color.white, bold: true);
            tab.AddChild("off").Stretch().Image(Ui("ui/panel_inset"), type: ImageType.Sliced)
                .AddChild("TXT_off").Stretch().Text(ProjectExtension.Locale(label), 26, Brown, bold: true);
            board.toggleList.Add(new SlideBannerUI.SlideBannerToggle
            {
                on = tab.Go.transform.Find("on")!.gameObject,
                off = tab.Go.transform.Find("off")!.gameObject,
            });
        }

        // Both pages get the same rectangle and lie on top of each other. The top inset of 176
        // clears the tabs, which end at 100 + 64 = 164.
        foreach (var (page, container, empty, text) in new[]
        {
            ("RT_EventBanners", "RT_EventBannerContainer", "OBJ_EventEmpty", "TXT_EventEmpty"),
            ("RT_OfferBanners", "RT_OfferBannerContainer", "OBJ_OfferEmpty", "TXT_OfferEmpty"),
        })
        {
            // More banners than the page holds scroll inside it, clipped at its edge.
            var p = panel.AddChild(page).Stretch(12, 16, 12, 176).Image(null, Color.white.WithAlpha(0f), raycast: true);
            // Scrolling has to run first: the next line needs the ScrollRect to be on this node.
            TableTemplate.Scrolling(p, container);
            p.Get<ScrollRect>().horizontal = false;
            var e = p.AddChild(empty).Anchor(0.5f, 0.5f, BannerWidth, 200, 0, 80);
            e.AddChild("IMG_empty").Anchor(0.5f, 0.5f, 110, 110, 0, 50).Image(PlaceholderArt.Instance.Large("ui/face", 110));
            e.AddChild(text).Anchor(0.5f, 0.5f, BannerWidth - 20, 80, 0, -40).Text(string.Empty, 26, Brown, bold: true);
        }
        return board;
    }

    // ---- banners

    private static (UiNode root, UiNode face) Banner<T>(string name, string picture, Color tint, float height = BannerHeight) where T : SlideBannerBase
    {
        // The root is returned beside the face for nodes that stand outside the face, such as the
        // two size nodes in Cooking.
        var root = UiNode.Template("Banner" + name);
        root.Rect.sizeDelta = new Vector2(BannerWidth, height);
        // Added before the face, so the card and its button lie behind the face's contents, and
        // stretched, so they follow a root of another height.
        root.AddChild("BTN_Banner").Stretch().Image(Ui("ui/panel_inset"), tint, ImageType.Sliced, raycast: true).Button();
        var face = root.AddChild("OBJ_face").Stretch();
        // The prefix picks the art source: "item/waffle" comes from ItemArt, a name without
        // "item/", such as "lobby/gift_on", from LobbyArt.
        face.AddChild("IMG_picture").Anchor(0f, 1f, 76, 76, 12, -12).Image(picture.StartsWith("item/", StringComparison.Ordinal) ? Item(picture) : Lobby(picture));
        // Title and season badge meet without overlap: the title ends at 98 + 230 = 328, and a
        // badge 30 wide, 8 from the right edge, starts at 366 - 38 = 328.
        face.AddChild("TXT_Title").Anchor(0f, 1f, 230, 30, 98, -10).Text(string.Empty, 22, Brown, TextAnchor.MiddleLeft, true);
        face.AddChild("TXT_Desc").Anchor(0f, 1f, 256, 40, 98, -40).Text(string.Empty, 16, Brown, TextAnchor.UpperLeft);
        // A pill under the picture: the ribbon's slices need more height than a banner can give.
        var time = face.AddChild("OBJ_TimeBG").Anchor(0f, 0f, 92, 28, 4, 10).Image(Ui("ui/toast"), type: ImageType.Sliced);
        // A long time word ("Less than an hour") shrinks to the pill rather than losing its end.
        var left = time.AddChild("TXT_TimeLeft").Stretch(4, 0, 4, 0).Text(string.Empty, 13, Color.white, bold: true).Get<Text>();
        (left.resizeTextForBestFit, left.resizeTextMinSize, left.resizeTextMaxSize, left.horizontalOverflow) = (true, 8, 13, HorizontalWrapMode.Overflow);
        // The beanstalk's last hour counts down in its own text.
        if (typeof(T) == typeof(BannerBeanstalkEvent)) time.AddChild("TXT_TimeLeftLessHour").Stretch(4, 0, 4, 0).Text(string.Empty, 13, Color.white, bold: true).Active(false);
        // T is added before the caller adds the event's own nodes, so those nodes do not exist yet
        // at the moment of AddComponent.
        root.Go.AddComponent<T>();
        return (root, face);
    }

    /// <summary>Frames that keep the size the card gives them: at the pictures' own size a world badge ran over the description.</summary>
    private static AbcSprites Frames(UiNode node, params Sprite[] frames) =>
        node.Add<AbcSprites>(a => { a.abcSprites = frames; a.maintainSize = true; }).Get<AbcSprites>();

    /// <summary>The joined standing of a contest: rank medal or plate with its number, name, count and the plus mark.</summary>
    private static UiNode RankBox(UiNode face, string box, string countName, string countPicture, string plusName, bool plusIsImage)
    {
        // The box tops out at 12 + 56 = 68, below the description, whose lower edge is at 160 - 80
        // = 80 in a banner of normal height. Callers pass the names that differ by event, so the
        // same layout serves them under their own node names.
        var b = face.AddChild(box).Anchor(0f, 0f, 260, 56, 98, 12);
        var rank = b.AddChild("ABC_RankSprite").Anchor(0f, 0.5f, 44, 44, 0, 0).Image(Item("item/star_on"));
        // Three medal pictures, then the inset panel as the plate; the order matters because
        // AbcSprites holds them as an array.
        Frames(rank, Item("item/star_on"), Item("item/coin"), Item("item/pan_gold"), Ui("ui/panel_inset"));
        rank.AddChild("TXT_Rank").Stretch().Text(string.Empty, 21, Brown, bold: true);
        b.AddChild("UMG_UserIcon").Anchor(0f, 0.5f, 40, 40, 50, 0).Image(Ui("ui/face")).Add<UrlImageUI>();
        b.AddChild("TXT_Nickname").Anchor(0f, 1f, 160, 24, 96, 0).Text(string.Empty, 16, Brown, TextAnchor.MiddleLeft, true);
        var count = b.AddChild("OBJ_Layout").Anchor(0f, 0f, 130, 28, 109.6f, 2);
        count.AddChild("IMG_count").Anchor(0f, 0.5f, 24, 24, 0, 0).Image(Item(countPicture));
        count.AddChild(countName).Anchor(0f, 0.5f, 60, 24, 28, 0).Text("0", 18, Brown, TextAnchor.MiddleLeft, true);
        if (plusIsImage) count.AddChild(plusName).Anchor(0f, 0.5f, 18, 18, 82, 0).Image(Lobby("lobby/plus")).Active(false);
        else count.AddChild(plusName).Anchor(0f, 0.5f, 20, 24, 82, 0).Text("+", 18, PlaceholderArt.Berry, TextAnchor.MiddleLeft, true).Active(false);
        return b;
    }

    private static UiNode MissionGauge(UiNode face, string box, string gauge, string current, string max)
    {
        // The numbers read as one fraction around the slash: the current value is right-aligned up
        // to 196, the slash takes 198 to 210, and the maximum starts at 212.
        var b = face.AddChild(box).Anchor(0f, 0f, 256, 40, 98, 18);
        Gauge(b, gauge, 150, 0);
        b.AddChild(current).Anchor(0f, 0.5f, 40, 24, 156, 0).Text("0", 18, Brown, TextAnchor.MiddleRight, true);
        b.AddChild("TXT_slash").Anchor(0f, 0.5f, 12, 24, 198, 0).Text("/", 18, Brown);
        b.AddChild(max).Anchor(0f, 0.5f, 40, 24, 212, 0).Text("0", 18, Brown, TextAnchor.MiddleLeft, true);
        return b;
    }

    /// <summary>A horizontal fill gauge whose bar fills from the left.</summary>
    private static UiNode Gauge(UiNode parent, string name, float width, float x, float y = 0, float anchorY = 0.5f)
    {
        var g = parent.AddChild(name).Anchor(0f, anchorY, width, 18, x, y).Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced);
        // Marks on the gauge stand at a local x from its left edge, on its middle line.
        g.Rect.pivot = new Vector2(0f, 0.5f);
        // Moving the pivot to mid-height would shift the bar, so y is corrected by up to half its
        // height of 18. With anchorY 0 and y 46 the centre goes to 55 and the lower edge stays at
        // 46; with anchorY 0.5 nothing is added.
        g.Rect.anchoredPosition = new Vector2(x, y + (0.5f - anchorY) * 18);
        // The fill stands 2 units in from the frame at either end, which matches the bar's
        // horizontal margin of 4: a gauge 150 wide has a fill of 146.
        var fill = g.AddChild("IMG_fill").Anchor(0f, 0.5f, width - 4, 14, 2, 0).Image(WidgetArt.Instance.Get("widget/gauge_fill"));
        g.Add<GaugeBar>(bar => bar.Setup(g.Go.GetComponent<Image>(), fill.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(4, 0)));
        return g;
    }

    private static GameObject Waffle()
    {
        var (root, face) = Banner<BannerVivozWaffle>("_VivozWaffle", "item/waffle", Color.Hex("#FFE8CC"));
        Frames(face.AddChild("ABC_Season").Anchor(1f, 1f, 30, 30, -8, -8).Image(Lobby("lobby/go_tree")), Lobby("lobby/go_tree"), Lobby("lobby/go_ocean"));
        // A centred box of the full banner size, so offsets inside it equal offsets on the face at
        // normal height, and the whole standing hangs from one node.
        var ev = face.AddChild("RT_EventBox").Anchor(0.5f, 0.5f, BannerWidth, BannerHeight);
        RankBox(ev, "OBJ_Rank", "TXT_Wafffle", "item/waffle", "IMG_Plus", true);
        face.AddChild("RT_MissionBox").Anchor(0.5f, 0.5f, BannerWidth, 120);
        return root.Go;
    }

    private static GameObject Cookie()
    {
        var (root, face) = Banner<BannerCookieHouse>("_CookieHouse", "item/cookie", Color.Hex("#F3D9FA"));
        Frames(face.AddChild("ABC_Season").Anchor(1f, 1f, 30, 30, -8, -8).Image(Lobby("lobby/go_tree")), Lobby("lobby/go_tree"), Lobby("lobby/go_ocean"));
        var rank = RankBox(face, "OBJ_EventRankBox", "TXT_Cookie", "item/cookie", "TXT_Plus", false);
        Frames(rank.AddChild("ABC_CookieIcon").Anchor(1f, 0.5f, 24, 24, 0, 0).Image(Item("item/cookie")), Item("item/cookie"), Item("item/cookie"));
        // This box covers the same strip as the rank box, from (98, 12) and 56 high, so the two
        // would print over each other if both were shown.
        var mission = face.AddChild("OBJ_MissionInfoBox").Anchor(0f, 0f, 256, 56, 98, 12);
        mission.AddChild("TXT_MissionMessage").Stretch().Text(string.Empty, 17, Brown, TextAnchor.MiddleLeft, true);
        Frames(mission.AddChild("ABC_TargetCookieIcon").Anchor(0f, 1f, 24, 24, 0, 0).Image(Item("item/cookie")), Item("item/cookie"), Item("item/cookie"));
        mission.AddChild("TXT_TargetRank").Anchor(0f, 1f, 200, 24, 28, 0).Text(string.Empty, 17, Brown, TextAnchor.MiddleLeft, true);
        mission.AddChild("TXT_Need").Anchor(0f, 0f, 220, 24, 28, 2).Text(string.Empty, 17, PlaceholderArt.Berry, TextAnchor.MiddleLeft, true);
        return root.Go;
    }

    private static GameObject Cooking()
    {
        var (root, face) = Banner<BannerCookingBattle>("_CookingBattle", "item/pan_gold", Color.Hex("#FFF3BF"));
        Frames(face.AddChild("ABC_Season").Anchor(1f, 1f, 30, 30, -8, -8).Image(Lobby("lobby/go_tree")), Lobby("lobby/go_tree"), Lobby("lobby/go_ocean"));
        RankBox(face, "OBJ_RankBox", "TXT_Hat", "item/pan_gold", "TXT_Plus", false);
        face.AddChild("OBJ_MissionBox").Anchor(0.5f, 0.5f, 10, 10);
        // These two nodes carry no graphic, only a size: 366 by 160 and 366 by 112. They hang from
        // the root, so hiding the face leaves them alone.
        root.AddChild("_cellSizeLong").Anchor(0.5f, 0.5f, BannerWidth, BannerHeight);
        root.AddChild("_cellSizeShort").Anchor(0.5f, 0.5f, BannerWidth, 112);
        return root.Go;
    }

    private static GameObject Banana()
    {
        var (root, face) = Banner<BannerBananaContest>("_BananaContest", "item/banana", Color.Hex("#FFF9DB"));
        Frames(face.AddChild("ABC_Season").Anchor(1f, 1f, 30, 30, -8, -8).Image(Lobby("lobby/go_tree")), Lobby("lobby/go_tree"), Lobby("lobby/go_ocean"));
        RankBox(face, "OBJ_RankBox", "TXT_Banana", "item/banana", "TXT_Plus", false);
        MissionGauge(face, "OBJ_MissionBox", "GB_Banana", "TXT_CurrentBanana", "TXT_MaxBanana");
        return root.Go;
    }

    private static GameObject Kitchen()
    {
        var (root, face) = Banner<BannerKitchenEvent>("_KitchenEvent", "item/fork", Color.Hex("#E6FCF5"));
        var ev = face.AddChild("OBJ_EventInfo").Stretch();
        RankBox(ev, "OBJ_Rank", "TXT_Fork", "item/fork", "TXT_Plus", false);
        // It takes the same strip as the rank box in OBJ_EventInfo, and starts hidden so that the
        // two do not overlap.
        var mission = face.AddChild("OBJ_MissionInfo").Anchor(0f, 0f, 256, 56, 98, 12).Active(false);
        Frames(mission.AddChild("ABC_Food").Anchor(0f, 0.5f, 40, 40, 0, 0).Image(Lobby("lobby/kitchen")), Lobby("lobby/kitchen"), Lobby("lobby/kitchen"), Lobby("lobby/kitchen"));
        mission.AddChild("TXT_Foodname").Anchor(0f, 1f, 200, 22, 46, 0).Text(string.Empty, 16, Brown, TextAnchor.MiddleLeft, true);
        // Range(201, 5) gives 201 to 205, so the pictures run from "item/kitchen_201" to
        // "item/kitchen_205", and frame 0 is 201.
        var mats = Enumerable.Range(201, 5).Select(n => Item("item/kitchen_" + n)).ToArray();
        for (int i = 1; i <= 3; i++)
        {
            // Slots start at x 46, 108 and 170, each 56 wide with 6 between them; the last ends at
            // 226, inside the box of 256. The loop counts from 1 because the number goes into the
            // node names.
            var slot = mission.AddChild("OBJ_Spice" + i).Anchor(0f, 0f, 56, 24, 46 + (i - 1) * 62, 2);
            Frames(slot.AddChild("ABC_Material" + i).Anchor(0f, 0.5f, 22, 22, 0, 0).Image(mats[0]), mats);
            slot.AddChild("TXT_MaterialCount" + i).Anchor(0f, 0.5f, 30, 22, 24, 0).Text("0", 16, Color.black, TextAnchor.MiddleLeft, true);
        }
        return root.Go;
    }

    private static GameObject StarCafe(bool charity)
    {
        // Both variants share one component class; charity changes only the template's name and
        // tint.
        var (root, face) = Banner<BannerStarCafeEvent>(charity ? "_StarCafeEvent_CSR" : "_StarCafeEvent", "item/token", charity ? Color.Hex("#D3F9D8") : Color.Hex("#FFE3E3"));
        Frames(face.AddChild("ABC_Season").Anchor(1f, 1f, 30, 30, -8, -8).Image(Lobby("lobby/go_tree")), Lobby("lobby/go_tree"), Lobby("lobby/go_ocean"));
        var ev = face.AddChild("RT_Event").Anchor(0.5f, 0.5f, BannerWidth, BannerHeight);
        RankBox(ev, "OBJ_Rank", "TXT_Coin", "item/coin", "TXT_Plus", false);
        var mission = face.AddChild("RT_Mission").Anchor(0f, 0f, 256, 40, 98, 16);
        Frames(mission.AddChild("ABC_MissionIcon").Anchor(0f, 0.5f, 34, 34, 0, 0).Image(Item("item/token")), Item("item/token"), Item("item/coin"), Item("item/peri"));
        mission.AddChild("TXT_MissionCount").Anchor(0f, 0.5f, 180, 30, 40, 0).Text(string.Empty, 20, Brown, TextAnchor.MiddleLeft, true);
        return root.Go;
    }

    private static GameObject Beanstalk()
    {
        var (root, face) = Banner<BannerBeanstalkEvent>("_BeanstalkEvent", "item/drop", Color.Hex("#D3F9D8"));
        // The gauge runs from x 106 to 322 and the points text starts at 324. Both are centred 55
        // above the bottom edge: 46 + 9 for the gauge, 43 + 12 for the text.
        var g = Gauge(face, "GB_TimePoint", 216, 106, 46, 0f);
        RewardMark(g, "gaugeRewardIcon", 22);
        face.AddChild("TXT_CurrentPoint").Anchor(0f, 0f, 40, 24, 324, 43).Text("0", 16, Brown, bold: true);
        return root.Go;
    }

    private static UiNode RewardMark(UiNode parent, string name, float size = 28)
    {
        // With the pivot in the middle, a mark's x is the point on the gauge it stands at, not its
        // left edge. A new mark starts at x 0, the beginning of the gauge.
        var m = parent.AddChild(name).Anchor(0f, 0.5f, size, size, 0, 0).Pivot(0.5f, 0.5f);
        m.AddChild("IMG_Reward").Stretch().Image(Item("item/box"));
        m.AddChild("IMG_Complete").Stretch().Image(Item("item/box_open")).Active(false);
        // The board shows banners at about half size: the label under a mark keeps 16 units, a readable 8 pixels or more.
        // Digits sit high in their line, so a label under a mark stands a little further off than one above it would.
        m.AddChild("TXT_TimeLeft").Anchor(0.5f, 0f, 60, 20, 0, -(size / 2) - 6).Text(string.Empty, 16, Brown, bold: true);
        m.Add<UIGaugeBarRewardIcon>();
        return m;
    }

    private static GameObject Rainbow()
    {
        var (root, face) = Banner<BannerRainbowTime>("_RainbowTime", "item/passive", Color.Hex("#E5DBFF"));
        var items = new[] { Item("item/hint"), Item("item/time"), Item("item/shuffle"), Item("item/bomb") };
        for (int i = 1; i <= 4; i++)
        {
            float x = 104 + (i - 1) * 46;
            Frames(face.AddChild("ABC_RBItem" + i).Anchor(0f, 0f, 40, 40, x, 16).Image(items[0]), items);
            // The dimmed copy lies on its item at the same place and with the same frames in the
            // same order, so both need the same frame index to show one picture.
            var dim = face.AddChild("ABC_RBItem" + i + "_Dimmed").Anchor(0f, 0f, 40, 40, x, 16).Image(items[0], Color.Hex("#868E96").WithAlpha(0.6f));
            Frames(dim, items);
        }
        return root.Go;
    }

    private static GameObject TimeEvent()
    {
        var (root, face) = Banner<BannerTimeEvent>("_TimeEvent", "item/time", Color.Hex("#D0EBFF"));
        // ABC_EventIcon takes the place of the common picture, which is hidden and not removed, so
        // a lookup by its name still finds it.
        face.Go.transform.Find("IMG_picture")!.gameObject.SetActive(false);
        Frames(face.AddChild("ABC_EventIcon").Anchor(0f, 1f, 64, 64, 18, -16).Image(Item("item/strawberry")),
            Item("item/strawberry"), Item("item/passive"), Item("item/bomb"), Item("item/hint"), Item("item/time"), Item("item/star_on"));
        var g = Gauge(face, "GB_TimePoint", 200, 98, 40, 0f);
        for (int i = 0; i < 3; i++) RewardMark(g, "OBJ_mark" + i);
        face.AddChild("TXT_CurrentPoint").Anchor(0f, 0f, 50, 24, 304, 36).Text("0", 18, Brown, bold: true);
        return root.Go;
    }

    private static GameObject Roulette()
    {
        var (root, face) = Banner<BannerRoulette>("_Roulette", "lobby/gift_on", Color.Hex("#FFF3BF"));
        // The call to spin shares the pill with the time to the next spin: one of the two always fills it.
        var spin = face.AddChild("TXT_StartRoulette").Stretch(4, 0, 4, 0).Text(string.Empty, 13, Color.Hex("#B2F2BB"), bold: true);
        // The false keeps the local rectangle, so the 4-unit insets given above now count from the
        // pill and the text stretches over it. With true the text would keep the size and place it
        // had on the face.
        spin.Go.transform.SetParent(face.Go.transform.Find("OBJ_TimeBG")!, false);
        return root.Go;
    }

    /// <summary>An offer's price on its pill, with the percentage on a ribbon (none for an offer that has no percentage).</summary>
    private static void Price(UiNode face, string price = "TXT_Price", string? percent = "TXT_Percent")
    {
        // The pill covers x 246 to 356, as 366 - 10 - 110 = 246, so what stands beside it has to
        // end by 246 to stay clear.
        face.AddChild("IMG_price").Anchor(1f, 0f, 110, 38, -10, 12).Image(Ui("ui/button_green"), type: ImageType.Sliced)
            .AddChild(price).Stretch(4, 4, 4, 2).Text(string.Empty, 18, Color.white, bold: true);
        // With no percentage name, neither the ribbon nor its text is made, and a later Find for
        // IMG_percent returns null.
        if (percent == null) return;
        face.AddChild("IMG_percent").Anchor(1f, 1f, 76, 28, -8, -8).Image(Ui("ui/ribbon"), Color.Hex("#FFD43B"), ImageType.Sliced)
            .AddChild(percent).Stretch().Text(string.Empty, 16, Brown, bold: true);
    }

    private static UiNode ItemSlot(UiNode parent, string item, string count, float x, float y)
    {
        var slot = parent.AddChild(item).Anchor(0f, 0f, 34, 34, x, y).Image(Item("item/unknown")).Add<UIItem>();
        // The label is 40 wide against the slot's 34, so x - 3 centres it. It is 18 high and
        // begins 16 below the slot, so its top reaches 2 units into it.
        parent.AddChild(count).Anchor(0f, 0f, 40, 18, x - 3, y - 16).Text(string.Empty, 14, Brown, bold: true);
        return slot;
    }

    private static GameObject PeriSale()
    {
        var (root, face) = Banner<BannerPeriSaleOffer>("_PeriSaleOffer", "item/peri", Color.Hex("#E7F5FF"));
        face.AddChild("TXT_PeriCount").Anchor(0f, 1f, 76, 22, 12, -90).Text(string.Empty, 18, Brown, bold: true);
        Price(face);
        // The step of 28 is less than the slot's width of 34, so neighbours overlap by 6; the
        // fifth then ends at 212 + 34 = 246, just where the price pill begins.
        for (int i = 1; i <= 5; i++) ItemSlot(face, "ITEM_Reward" + i, "TXT_Reward" + i, 100 + (i - 1) * 28, 22);
        return root.Go;
    }

    private static GameObject Cheapest<T>(string name, bool balloon) where T : BannerCheapestOffer
    {
        var (root, face) = Banner<T>(name, "item/peri", Color.Hex("#FFF0F6"));
        Price(face);
        // This must follow Price, which creates IMG_percent. The ribbon keeps its picture and its
        // TXT_Percent child; only its name changes, so a lookup for IMG_percent finds nothing
        // afterwards.
        if (balloon) face.Go.transform.Find("IMG_percent")!.gameObject.name = "IMG_BonusBallon";
        ItemSlot(face, "ITEM_Reward1", "TXT_Reward1Count", 104, 22);
        ItemSlot(face, "ITEM_Reward2", "TXT_Reward2Count", 160, 22);
        return root.Go;
    }

    private static GameObject PeriTour()
    {
        var (root, face) = Banner<BannerPeriTourOffer>("_PeriTourOffer", "item/peri", Color.Hex("#EDF2FF"));
        face.Go.transform.Find("OBJ_TimeBG")!.gameObject.name = "OBJ_TimeLeft";
        // The tour's title and line are the template's own: nothing sets them.
        face.Go.transform.Find("TXT_Title")!.GetComponent<Text>()!.text = "Peri Tour";
        face.Go.transform.Find("TXT_Desc")!.GetComponent<Text>()!.text = "Peri now, and more for every tour stage you clear";
        // The offer's parts sit in this box and the mission cells in another of the same size,
        // hidden at first, so changing from one to the other takes two nodes.
        var offer = face.AddChild("RT_OfferBox").Anchor(0.5f, 0.5f, BannerWidth, BannerHeight);
        offer.AddChild("TXT_Peri1").Anchor(0f, 0f, 70, 28, 104, 22).Text(string.Empty, 20, Brown, bold: true);
        offer.AddChild("TXT_Peri2").Anchor(0f, 0f, 70, 28, 176, 22).Text(string.Empty, 20, PlaceholderArt.Leaf, bold: true);
        // What each figure counts: the numbers alone say nothing.
        offer.AddChild("TXT_unitNow").Anchor(0f, 0f, 70, 16, 104, 6).Text("peri now", 12, Brown);
        offer.AddChild("TXT_unitTour").Anchor(0f, 0f, 70, 16, 176, 6).Text("+ on tour", 12, PlaceholderArt.Leaf);
        // Same place and size as the pill from Price, but with the won sign in a node of its own,
        // for which the price text starts 20 units in. The second peri figure ends at 176 + 70 =
        // 246, the pill's left edge.
        var pill = offer.AddChild("IMG_price").Anchor(1f, 0f, 110, 38, -10, 12).Image(Ui("ui/button_green"), type: ImageType.Sliced);
        pill.AddChild("TXT_Price").Stretch(20, 4, 4, 2).Text(string.Empty, 18, Color.white, bold: true);
        pill.AddChild("TXT_currency").Anchor(0f, 0.5f, 20, 30, 14, 0).Text("\u20A9", 16, Color.white, bold: true);
        var mission = face.AddChild("RT_MissionBox").Anchor(0.5f, 0.5f, BannerWidth, BannerHeight).Active(false);
        for (int i = 0; i < 5; i++)
        {
            // Cells start at x 104, 150, 196, 242 and 288. Each begins as not completed, with
            // OBJ_OnMission shown and OBJ_Complete hidden.
            var cell = mission.AddChild("OBJ_cell" + i).Anchor(0f, 0f, 40, 40, 104 + i * 46, 26);
            cell.AddChild("OBJ_Complete").Stretch().Image(Item("item/star_on")).Active(false);
            cell.AddChild("OBJ_OnMission").Stretch().Image(Item("item/star_off"));
            cell.AddChild("TXT_Peri").Anchor(0.5f, 0f, 40, 18, 0, -10).Text(string.Empty, 13, Brown, bold: true);
            cell.Add<UIPeriTourMissionBanner>();
        }
        return root.Go;
    }

    private static GameObject Orupack()
    {
        // The height passed here replaces the default of 160. The stretched card and face follow
        // the root, while parts tied to the top or bottom edge keep their distance from that edge.
        var (root, face) = Banner<BannerOrupack>("_OrupackOffer", "item/box", Color.Hex("#FFF4E6"), BannerOrupack.BANNER_HEIGHT_SHORT);
        // Its offer and its mission bring their own titles and lines.
        foreach (var unused in new[] { "TXT_Title", "TXT_Desc" }) face.Go.transform.Find(unused)!.gameObject.SetActive(false);
        var offer = face.AddChild("OBJ_OfferBox").Stretch();
        offer.AddChild("TXT_TitleOffer").Anchor(0f, 1f, 230, 30, 98, -10).Text(string.Empty, 22, Brown, TextAnchor.MiddleLeft, true);
        offer.AddChild("TXT_DescOffer").Anchor(0f, 1f, 256, 40, 98, -40).Text(string.Empty, 16, Brown, TextAnchor.UpperLeft);
        UIOrupackProduct.Build(offer, "_product", 40).Anchor(0f, 0f, 64, 60, 100, 10);
        // The parent is the offer box and not the face, so pill and ribbon disappear together with
        // the offer.
        Price(offer, "TXT_Price", "TXT_Sale");
        var mission = face.AddChild("OBJ_MissionBox").Stretch().Active(false);
        mission.AddChild("TXT_TitleMission").Anchor(0f, 1f, 230, 30, 98, -10).Text(string.Empty, 22, Brown, TextAnchor.MiddleLeft, true);
        mission.AddChild("TXT_DescMission").Anchor(0f, 1f, 256, 40, 98, -40).Text(string.Empty, 16, Brown, TextAnchor.UpperLeft);
        var g = Gauge(mission, "GB_Mission", 240, 104, 60, 0f);
        // A mark 3 units wide over the full height of the bar, centred on its x, which counts from
        // the gauge's left edge.
        g.AddChild("_timeSlice").Anchor(0f, 0.5f, 3, 18, 0, 0).Pivot(0.5f, 0.5f).Image(null, Brown);
        return root.Go;
    }

    private static GameObject Simple<T>(string name, string picture) where T : OfferBannerBase
    {
        var (root, face) = Banner<T>(name, picture, Color.Hex("#FFF0F6"));
        Price(face);
        return root.Go;
    }

    private static GameObject TimeEventOffer(string name, string picture)
    {
        var (root, face) = Banner<BannerTimeEventOffer>(name, picture, Color.Hex("#FFF9DB"));
        // The line reads as a sum: the item spans x 100 to 190, the plus 192 to 212 and the peri
        // box 214 to 294. It may run over the price pill's x range because it starts at y 60 and
        // the pill ends at 50.
        var item1 = face.AddChild("OBJ_item1").Anchor(0f, 0f, 90, 40, 100, 60);
        item1.AddChild("ITEM_item1").Anchor(0f, 0.5f, 34, 34, 0, 0).Image(Item("item/unknown")).Add<UIItem>();
        item1.AddChild("TXT_itemTime").Anchor(0f, 0.5f, 28, 22, 36, 0).Text(string.Empty, 16, Brown, TextAnchor.MiddleLeft, true);
        item1.AddChild("TXT_itemUnit").Anchor(0f, 0.5f, 30, 22, 62, 0).Text(string.Empty, 13, Brown, TextAnchor.MiddleLeft);
        face.AddChild("TXT_plus").Anchor(0f, 0f, 20, 28, 192, 66).Text("+", 20, Brown, bold: true);
        var item2 = face.AddChild("OBJ_item2").Anchor(0f, 0f, 80, 40, 214, 60);
        item2.AddChild("IMG_peri").Anchor(0f, 0.5f, 30, 30, 0, 0).Image(Item("item/peri"));
        item2.AddChild("TXT_periCount").Anchor(0f, 0.5f, 44, 22, 32, 0).Text(string.Empty, 16, Brown, TextAnchor.MiddleLeft, true);
        Price(face, "TXT_price", "TXT_Sale");
        return root.Go;
    }

    // ---- icons

    /// <summary>An opener icon: its picture, caption, and the animator states of its class played as scale and fade.</summary>
    private static GameObject Icon<T>(string name, string picture, params string[] states) where T : SlideIconBase
    {
        var root = UiNode.Template("SlideIcon" + name);
        root.Rect.sizeDelta = new Vector2(104, 104);
        var face = root.AddChild("IMG_face").Anchor(0.5f, 0.5f, 84, 84, 0, 6).Image(picture.StartsWith("item/", StringComparison.Ordinal) ? Item(picture) : Lobby(picture));
        root.AddChild("TXT_IconText").Anchor(0.5f, 0f, 120, 26, 0, 4).Text(string.Empty, 17, Color.white, bold: true).Outline(Brown, 2);
        var animator = root.Go.AddComponent<Animator>();
        var t = face.Go.transform;
        var image = face.Get<Image>();
        // The name chooses the motion. An on state grows from 0.6 to 1 and is opaque by n = 0.5,
        // an off state shrinks to 0.7 while fading out, and another name pulses by 6 percent. At n
        // = 0.25 an on state has scale 0.7 and alpha 0.5. Each sampler sets both scale and alpha,
        // so nothing of the previous state remains.
        foreach (var state in states)
        {
            Action<float, float> sample = state.EndsWith("_on", StringComparison.Ordinal) || state == "on"
                ? (n, _) => { float s = 0.6f + 0.4f * Math.Clamp(n, 0, 1); t.localScale = new Vector3(s, s, 1); image.color = image.color.WithAlpha(Math.Clamp(n * 2, 0, 1)); }
                : state.EndsWith("_off", StringComparison.Ordinal) || state == "off"
                    ? (n, _) => { float s = 1f - 0.3f * Math.Clamp(n, 0, 1); t.localScale = new Vector3(s, s, 1); image.color = image.color.WithAlpha(1 - Math.Clamp(n, 0, 1)); }
                    : (n, _) => { float s = 1f + 0.06f * MathF.Sin(n * MathF.PI * 2); t.localScale = new Vector3(s, s, 1); image.color = image.color.WithAlpha(1); };
            // The idle test comes first: "banner_timeEvent_idle_hintcaryon" ends in "on" and yet
            // gets the idle length of 1.2. The tests above look for "_on", so the same name gets
            // the pulse there too.
            float length = state.Contains("idle", StringComparison.Ordinal) ? 1.2f : state.EndsWith("on", StringComparison.Ordinal) ? SlideIconBase._approachDuration : SlideIconBase._disAppearDuration;
            animator.AddState(state, length, state.Contains("idle", StringComparison.Ordinal), sample);
        }
        // T is attached once the states are in place, and IconAnimator is assigned only after
        // AddComponent has returned.
        root.Go.AddComponent<T>().IconAnimator = animator;
        return root.Go;
    }

    /// <summary>
    /// Three("event_banana") gives event_banana_on, event_banana_idle and event_banana_off. Icon
    /// picks motion and length by these endings, so they cannot change on their own.
    /// </summary>
    private static string[] Three(string prefix) => new[] { prefix + "_on", prefix + "_idle", prefix + "_off" };
    /// <summary>
    /// This array itself becomes the params argument of Icon and is shared by the plain icons,
    /// which works because Icon only reads it.
    /// </summary>
    private static readonly string[] Plain = { "on", "idle", "off" };

    /// <summary>
    /// The runtime calls a module initializer before other code of the module runs, so the paths
    /// are known before anything in this assembly can ask for them. The method has to stay static,
    /// parameterless and void.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        // The local functions only register; the generic methods of the same names build, when a
        // factory runs. The suffix is joined to the prefix to form the key, so changing a suffix
        // changes the path a caller must ask for.
        void Banner(string suffix, Func<GameObject> build) => ResourceRegistry.RegisterTemplate(SlideBannerUI.PATH_BANNER_COMMON + suffix, build);
        void Icon(string suffix, Func<GameObject> build) => ResourceRegistry.RegisterTemplate(SlideBannerUI.PATH_ICON_COMMON + suffix, build);

        // The banner and icon lists cover the same twenty suffixes; an entry added to one needs
        // its match in the other to keep that.
        Banner("_VivozWaffle", Waffle);
        Banner("_CookieHouse", Cookie);
        Banner("_CookingBattle", Cooking);
        Banner("_BananaContest", Banana);
        Banner("_KitchenEvent", Kitchen);
        Banner("_StarCafeEvent", () => StarCafe(false));
        Banner("_StarCafeEvent_CSR", () => StarCafe(true));
        Banner("_BeanstalkEvent", Beanstalk);
        Banner("_RainbowTime", Rainbow);
        Banner("_TimeEvent", TimeEvent);
        Banner("_Roulette", Roulette);
        Banner("_PeriSaleOffer", PeriSale);
        Banner("_PeriInstantOffer", () => Cheapest<BannerPeriInstantOffer>("_PeriInstantOffer", true));
        Banner("_FailurePointOffer", () => Cheapest<BannerFailurePointOffer>("_FailurePointOffer", false));
        Banner("_PeriTourOffer", PeriTour);
        Banner("_OrupackOffer", Orupack);
        Banner("_PreventPUOffer", () => Simple<BannerPreventPUOffer>("_PreventPUOffer", "item/box"));
        Banner("_DiscountCouponOffer", () => Simple<BannerDiscountCouponOffer>("_DiscountCouponOffer", "item/coin"));
        Banner("_TimeEventOfferTree", () => TimeEventOffer("_TimeEventOfferTree", "item/strawberry"));
        Banner("_TimeEventOfferOcean", () => TimeEventOffer("_TimeEventOfferOcean", "item/heart"));

        Icon("_VivozWaffle", () => Icon<SlideIconVivozWaffle>("_VivozWaffle", "item/waffle", Three("banner_waffleEvent")));
        Icon("_CookieHouse", () => Icon<SlideIconCookieHouse>("_CookieHouse", "item/cookie", Three("banner_cookieHouse")));
        Icon("_CookingBattle", () => Icon<SlideIconCookingBattle>("_CookingBattle", "item/pan_gold", Three("banner_CookingBattle")));
        // Each icon has its own Animator, so state names need to be unique only within one icon,
        // and this one can use the same names as the icon above.
        Icon("_FailurePointOffer", () => Icon<SlideIconFailureOffer>("_FailurePointOffer", "item/peri", Three("banner_CookingBattle")));
        Icon("_PreventPUOffer", () => Icon<SlideIconPreventPUOffer>("_PreventPUOffer", "item/box", Three("banner_bonusPakage")));
        Icon("_BananaContest", () => Icon<SlideIconBananaContest>("_BananaContest", "item/banana", Three("event_banana")));
        Icon("_Roulette", () => Icon<SlideIconRoulette>("_Roulette", "lobby/gift_on", Three("banner_roulette")));
        Icon("_RainbowTime", () => Icon<SlideIconRainbowTime>("_RainbowTime", "item/passive", Three("banner_rainbowTime")));
        Icon("_TimeEventOfferTree", () => Icon<SlideIconTimeEventOfferTree>("_TimeEventOfferTree", "item/strawberry", Three("banner_arishop_berry")));
        Icon("_TimeEventOfferOcean", () => Icon<SlideIconTimeEventOfferOcean>("_TimeEventOfferOcean", "item/heart", Three("banner_arishop_heart")));
        Icon("_PeriSaleOffer", () => Icon<SlideIconPeriSaleOffer>("_PeriSaleOffer", "item/peri", Plain));
        Icon("_PeriInstantOffer", () => Icon<SlideIconPeriInstantOffer>("_PeriInstantOffer", "item/peri", Plain));
        Icon("_DiscountCouponOffer", () => Icon<SlideIconDiscountCouponOffer>("_DiscountCouponOffer", "item/coin", Plain));
        Icon("_KitchenEvent", () => Icon<SlideIconKitchenEvent>("_KitchenEvent", "item/fork", Plain));
        Icon("_BeanstalkEvent", () => Icon<SlideIconBeanstalkEvent>("_BeanstalkEvent", "item/drop", Plain));
        Icon("_OrupackOffer", () => Icon<SlideIconOrupackOffer>("_OrupackOffer", "item/box", Plain));
        Icon("_PeriTourOffer", () => Icon<SlideIconPeriTourOffer>("_PeriTourOffer", "item/peri", Plain));
        Icon("_StarCafeEvent", () => Icon<SlideIconStarCafeEvent>("_StarCafeEvent", "item/token", Plain));
        Icon("_StarCafeEvent_CSR", () => Icon<SlideIconStarCafeEvent>("_StarCafeEvent_CSR", "item/token", Plain));
        // The states are listed one by one because this icon has several idles. Those spelled out
        // here differ in name only: each gets the same pulse and a length of 1.2.
        Icon("_TimeEvent", () => Icon<SlideIconTimeEvent>("_TimeEvent", "item/time",
            "banner_timeEvent_on", "banner_timeEvent_off", SlideIconTimeEvent.IDLE_FREE, "banner_timeEvent_idle_strawberry", "banner_timeEvent_idle_easymode",
            "banner_timeEvent_idle_hintcaryon", "banner_timeEvent_idle_easycombo", "banner_timeEvent_idle_timemagic"));
    }
}
