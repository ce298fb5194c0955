using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// The world maps' templates built in code: the controller, a container per world (its own 480-unit-wide canvas,
/// the scrolled strip and the navigation bar), eight segment templates and a closing one per world, the stage
/// markers, the player's and friends' markers, the thumbnail, fog piece and the mid-map hurdle. Sizes are map
/// units: the screen is 480 units wide.
/// </summary>
public static class WorldmapTemplates
{
    public const string Root = "Prefabs/Worldmap/";
    public const float Width = WorldmapContainer.DesignWidth;
    public static readonly Vector2 ReferenceResolution = new(480, 854);
    public const float MarkerSize = 80f;
    public const float PathAmplitude = 130f;
    /// <summary>Map units at the strip's start that the bottom bar and the coupon balloon above its mailbox cover.</summary>
    public const float FirstPlaceMargin = 150f;

    /// <summary>The segment templates in strip order: four opening ones carrying 15 places, then four repeating ones of 5.</summary>
    public static readonly float[] SegmentHeights = { 480, 403, 403, 403, 403, 403, 403, 403 };
    public static readonly int[] SegmentPlaces = { 3, 4, 4, 4, 5, 5, 5, 5 };
    public const float LastHeight = 620f;
    /// <summary>Where the road stops on the closing segment, from its foot.</summary>
    public const float ClosingRoadEnd = 84f;

    private static string WorldName(bool ocean) => ocean ? "Ocean" : "Tree";
    public static string SegmentPath(bool ocean, int index) => Root + WorldName(ocean) + "/WorldmapItem" + index;
    public static string LastPath(bool ocean) => Root + WorldName(ocean) + "/WorldmapItemLast";
    public static string StagePath(bool ocean) => Root + WorldName(ocean) + "/WorldmapStage";
    public static string HurdleMidPath(bool ocean) => Root + WorldName(ocean) + "/WorldmapHurdleMid";
    public const string MePath = Root + "WorldmapMe";
    public const string FriendPath = Root + "WorldmapFriend";
    public const string ThumbnailPath = Root + "WorldmapFriendThumbnail";
    public const string FogPath = Root + "WorldmapFog";

    /// <summary>
    /// The path's x across a segment: one swing right and left, upright at both edges, so segments of any height
    /// (and the closing one) meet it at the middle with the band just as wide on both sides of the seam.
    /// </summary>
    public static float PathX(int index, float y, float height)
    {
        float s = MathF.Sin(MathF.PI * y / height), c = MathF.Cos(MathF.PI * y / height);
        // 2 s² c peaks at 4 / (3√3); the factor brings that peak to the amplitude.
        return Width / 2 + PathAmplitude * (3 * MathF.Sqrt(3) / 2) * s * s * c;
    }

    /// <summary>The stage places of a segment template, bottom first, from its bottom-left corner.</summary>
    public static Vector2[] Places(int index)
    {
        float h = SegmentHeights[index];
        int n = SegmentPlaces[index];
        // The strip's first segment keeps its places clear of the lobby's bottom bar.
        float from = index == 0 ? FirstPlaceMargin : 0;
        var places = new Vector2[n];
        for (int j = 0; j < n; j++)
        {
            float y = from + (h - from) * (j + 0.5f) / n;
            places[j] = new Vector2(PathX(index, y, h), y);
        }
        return places;
    }

    private static Sprite Map(string name) => MapArt.Instance.Get(name);

    private static GameObject BuildController()
    {
        var go = GameObject.CreateAsset("WorldmapController", rect: false);
        go.AddComponent<StageDataRequester>();
        go.AddComponent<WorldmapController>();
        return go;
    }

    private static GameObject BuildContainer(bool ocean)
    {
        var root = UiNode.Template("WorldMapContainer" + WorldName(ocean));
        var canvas = root.Go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingLayerName = "Default";
        var scaler = root.Go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0f;
        root.Go.AddComponent<GraphicRaycaster>();

        var map = root.AddChild("Worldmap").Anchor(0.5f, 0f, Width, ReferenceResolution.Y);
        var container = map.Go.AddComponent<WorldmapContainer>();
        var listNode = map.AddChild("WorldmapList").Stretch().Pivot(0.5f, 0f).Image(null, Color.white.WithAlpha(0f), raycast: true);
        listNode.Go.AddComponent<RectMask2D>();
        var content = listNode.AddChild("RT_ItemListContentsContainer");
        content.Rect.anchorMin = Vector2.Zero;
        content.Rect.anchorMax = new Vector2(1, 0);
        content.Rect.pivot = new Vector2(0.5f, 0f);
        content.Rect.sizeDelta = Vector2.Zero;
        var scroll = listNode.Go.AddComponent<ScrollRect>();
        scroll.content = content.Rect;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var list = listNode.Go.AddComponent<WorldmapList>();
        list.RT_ItemListContentsContainer = content.Rect;
        // Segments are laid a little before they come into view and the estimate of the centre may be one segment
        // off (the opening and closing ones are taller): a fast wheel never shows the empty strip under the top bar.
        list.listUpdateBuffer = 5;
        list.listOffset = 200;

        container.worldmapList = list;
        container._worldmapItems = Enumerable.Range(0, SegmentHeights.Length).Select(i => SegmentPath(ocean, i)).ToArray();
        container._worldmapLastItem = LastPath(ocean);
        container._worldmapStage = StagePath(ocean);
        container._worldmapFog = FogPath;
        container._worldmapMe = MePath;
        container._worldmapFriend = FriendPath;
        container._worldmapFriendThumbnail = ThumbnailPath;
        container._worldmapHurdleMid = HurdleMidPath(ocean);

        // Above the middle of the right side, where the promotion badge stands, and long enough for a reach of the pointer.
        var nav = map.AddChild("UIWorldmapNav").Anchor(1f, 0.5f, 64, 290, -10, 206).Add<CanvasGroup>();
        var bar = nav.Go.AddComponent<UIWorldmapNav>();
        bar.container = container;
        bar.showTime = 4f;
        (string name, string sprite, float y)[] buttons =
            { ("BTN_top", "map/nav_top", 114), ("BTN_episodeUp", "map/nav_up", 38), ("BTN_episodeDown", "map/nav_down", -38), ("BTN_bottom", "map/nav_bottom", -114) };
        foreach (var (name, sprite, y) in buttons)
            nav.AddChild(name).Anchor(0.5f, 0.5f, 60, 60, 0, y).Image(Map(sprite)).Button();
        return root;
    }

    private static GameObject BuildSegment(bool ocean, int index)
    {
        float h = SegmentHeights[index];
        var node = SegmentNode(ocean, index, h, "WorldmapItem" + index);
        var item = node.Go.AddComponent<UIWorldmapItemVeltis>();
        item.worldmapFogPos = FogPlaces(node, h);
        var places = Places(index);
        item.worldmapStagePos = new Transform?[places.Length];
        for (int j = 0; j < places.Length; j++)
        {
            var place = node.AddChild("POS_stage" + (j + 1));
            place.Rect.anchorMin = place.Rect.anchorMax = Vector2.Zero;
            place.Rect.pivot = new Vector2(0.5f, 0.5f);
            place.Rect.sizeDelta = new Vector2(MarkerSize, MarkerSize);
            place.Rect.anchoredPosition = places[j];
            item.worldmapStagePos[j] = place.Rect;
        }
        return node;
    }

    /// <summary>
    /// Where a fogged segment's clouds go: two banks across the strip's width that meet over its middle, so a segment
    /// beyond the player's episode is one even cloud with no stage half seen through it.
    /// </summary>
    private static Transform?[] FogPlaces(UiNode node, float h)
    {
        var places = new List<Transform?>();
        foreach (var (x, y) in new[] { (0.5f, 0.3f), (0.5f, 0.78f) })
        {
            var place = node.AddChild("POS_fog" + (places.Count + 1));
            place.Rect.anchorMin = place.Rect.anchorMax = Vector2.Zero;
            place.Rect.pivot = new Vector2(0.5f, 0.5f);
            place.Rect.anchoredPosition = new Vector2(Width * x, h * y);
            places.Add(place.Rect);
        }
        return places.ToArray();
    }

    private static UiNode SegmentNode(bool ocean, int index, float h, string name)
    {
        var node = UiNode.Template(name);
        node.Rect.anchorMin = node.Rect.anchorMax = Vector2.Zero;
        node.Rect.pivot = Vector2.Zero;
        node.Rect.sizeDelta = new Vector2(Width, h);
        node.Image(SegmentPictures(ocean, index, h)[0]);
        return node;
    }

    /// <summary>A segment's picture; the closing segment's four grounds, which its view takes in turn.</summary>
    private static Sprite[] SegmentPictures(bool ocean, int index, float h)
    {
        var path = new List<Vector2>();
        if (index >= 0)
            for (int k = -2; k <= 26; k++)
            {
                float y = h * k / 24f;
                path.Add(new Vector2(PathX(index, y, h), y));
            }
        else
            // The road ends a little past the world's last stage, at the foot of the hurdle's sign.
            for (int k = -1; k <= 3; k++)
                path.Add(new Vector2(Width / 2, ClosingRoadEnd * k / 3f));
        string name = "map/" + (ocean ? "ocean" : "tree") + "_segment_" + (index < 0 ? "last" : index.ToString());
        int seed = 17 + index * 31 + (ocean ? 7 : 0);
        return index < 0
            ? MapArt.Instance.ClosingGrounds(name, ocean, seed, Width, h, path, UIWorldmapItemLast.BackgroundPatterns)
            : [MapArt.Instance.Segment(name, ocean, seed, Width, h, path, closing: false)];
    }

    private static GameObject BuildLast(bool ocean)
    {
        var node = SegmentNode(ocean, -1, LastHeight, "WorldmapItemLast");
        var last = node.Go.AddComponent<UIWorldmapItemLast>();
        last.worldmapFogPos = FogPlaces(node, LastHeight * 0.6f);
        last.background = node.Get<Image>();
        last.backgroundPattern = SegmentPictures(ocean, -1, LastHeight);
        var world = ocean ? "ocean" : "tree";
        last.leftPattern = Enumerable.Range(0, UIWorldmapItemLast.SidePatterns).Select(v => Map("map/last_side_" + world + "_l" + v)).ToArray();
        last.rightPattern = Enumerable.Range(0, UIWorldmapItemLast.SidePatterns).Select(v => Map("map/last_side_" + world + "_r" + v)).ToArray();
        last.left = node.AddChild("IMG_left").Anchor(0f, 0f, 90, 240, 45, 250).Image(last.leftPattern[0]).Get<Image>();
        last.right = node.AddChild("IMG_right").Anchor(1f, 0f, 90, 240, -45, 250).Image(last.rightPattern[0]).Get<Image>();
        var sign = node.AddChild("UIHurdleItem").Anchor(0.5f, 0f, 320, 230, 0, 210);
        var hurdle = sign.Go.AddComponent<UIHurdleItem>();
        hurdle.type = ocean ? Startup.EWorldType.FOOD_OCEAN : Startup.EWorldType.FOOD_TREE;
        sign.AddChild("IMG_cloud").Anchor(0.5f, 0.5f, 400, 110, 0, -70).Image(MapArt.Instance.Large("map/fog", 400, 110));
        var info = sign.AddChild("OBJ_HurdleInfo").Stretch();
        info.AddChild("IMG_sign").Anchor(0.5f, 1f, 300, 160, 0, 0).Image(Map("map/hurdle_" + (ocean ? "ocean" : "tree")), type: ImageType.Sliced);
        info.AddChild("TXT_txtScript1").Anchor(0.5f, 1f, 270, 40, 0, -22).Text(string.Empty, 24, PlaceholderArt.Brown, bold: true);
        info.AddChild("TXT_txtScript2").Anchor(0.5f, 1f, 270, 60, 0, -62).Text(string.Empty, 19, PlaceholderArt.Brown);
        var challenge = sign.AddChild("BTN_btnChallenge").Anchor(0.5f, 0f, 190, 64, 0, 0).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced).Button();
        challenge.AddChild("TXT_label").Stretch(8, 8, 8, 6).Text("Challenge", 26, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        last.hurdle = hurdle;
        return node;
    }

    private static GameObject BuildStage(bool ocean)
    {
        string w = ocean ? "ocean" : "tree";
        var root = UiNode.Template("WorldmapStage").Size(MarkerSize, MarkerSize);
        UIWorldmapStage marker = ocean ? root.Go.AddComponent<UIWorldmapStageOcean>() : root.Go.AddComponent<UIWorldmapStageTree>();
        marker.stageSprite = Map("map/stage_" + w);
        marker.stageDisabledSprite = Map("map/stage_" + w + "_locked");
        marker.giftSprite = Map("map/gift_" + w);
        marker.giftDisabledSprite = Map("map/gift_" + w + "_locked");
        marker.bananaSprite = Map("map/banana_" + w);
        marker.bananaDisabled = Map("map/banana_" + w + "_locked");
        marker.periTourDisabled = Map("map/peritour_" + w + "_locked");

        var brown = PlaceholderArt.Brown;
        var button = root.AddChild("BTN_stage").Stretch().Image(marker.stageSprite).Button();
        // A locked stage has its own grey sprite; the default half-transparent tint let the map show through it.
        var stageButton = button.Go.GetComponent<Button>()!;
        var colors = stageButton.colors;
        colors.disabledColor = Color.white;
        stageButton.colors = colors;
        button.AddChild("TXT_stageNumDefault").Stretch(0, 4, 0, 0).Text("1", 30, Color.white, bold: true).Outline(brown, 2);
        button.AddChild("TXT_stageNumDisable").Stretch(0, 4, 0, 0).Text("1", 30, Color.Hex("#EDEAE4"), bold: true).Outline(Color.Hex("#7B746A"), 2);
        button.AddChild("TXT_stageNumBrown").Stretch(0, 4, 0, 0).Text("1", 30, brown, bold: true).Outline(Color.white, 2);

        var current = root.AddChild("OBJ_CurStages").Stretch();
        var cur = current.AddChild("BTN_currentStage").Anchor(0.5f, 0.5f, 104, 104).Image(Map("map/current")).Button();
        cur.AddChild("TXT_currentStageNumber").Stretch(0, 6, 0, 0).Text("1", 36, Color.white, bold: true).Outline(Color.Hex("#B35C00"), 3);
        current.AddChild("OBJ_Cur_Normal").Anchor(0.5f, 1f, 10, 10);
        // On the right side: the kitchen pot keeps the top-right corner, the player's pin the left side.
        current.AddChild("OBJ_Cur_RewardBox").Anchor(1f, 0.5f, 40, 40, 14, -8).Image(Map("map/cur_reward"));
        current.AddChild("OBJ_Cur_Banana").Anchor(1f, 0.5f, 40, 40, 14, -8).Image(Map("map/cur_banana"));
        current.AddChild("OBJ_Cur_PeriTour").Anchor(1f, 0.5f, 40, 40, 14, -8).Image(Map("map/cur_peritour"));

        var stars = root.AddChild("OBJ_Stars").Anchor(0.5f, 0f, 84, 30, 0, -16);
        for (int i = 1; i <= 3; i++)
        {
            float x = (i - 2) * 26, y = i == 2 ? 4 : 0;
            stars.AddChild("IMG_Star" + i + "BG").Anchor(0.5f, 0.5f, 28, 28, x, y).Image(ItemArt.Instance.Get("item/star_off"));
            stars.AddChild("IMG_Star" + i).Anchor(0.5f, 0.5f, 28, 28, x, y).Image(ItemArt.Instance.Get("item/star_on"));
        }
        // Top centre: the player's pin stands on the left of the stage it is at.
        root.AddChild("IMG_bonusIcon").Anchor(0.5f, 1f, 34, 34, -8, 10).Image(ItemArt.Instance.Get("item/box"));
        root.AddChild("IMG_kitchenItem").Anchor(1f, 1f, 34, 34, 8, 8).Image(Map("map/kitchen"));
        return root;
    }

    private static GameObject BuildMe()
    {
        var root = UiNode.Template("WorldmapMe").Size(56, 70);
        root.AddChild("BTN_user").Stretch().Image(Map("map/me")).Button();
        root.AddChild("UMG_profile").Anchor(0.5f, 1f, 34, 34, 0, -19).Image(WidgetArt.Instance.Get("widget/portrait")).Add<UrlImageUI>();
        var me = root.Go.AddComponent<UIWorldmapPlayerMeTree>();
        me.userComment = Comment(root, -10, 72);
        return root;
    }

    /// <summary>A speech balloon beside a marker, hidden until its word comes.</summary>
    private static UIWorldampComment Comment(UiNode marker, float x, float y)
    {
        var node = marker.AddChild("UIWorldampComment").Anchor(0.5f, 0.5f, 10, 10, x, y);
        var comment = node.Go.AddComponent<UIWorldampComment>();
        var obj = node.AddChild("OBJ_userComment").Stretch();
        var bg = obj.AddChild("IMG_commentBG").Anchor(0f, 0f, 80, 36, 0, 0).Pivot(0f, 0f).Image(LobbyArt.Instance.Get("lobby/comment"), type: ImageType.Sliced).Button();
        bg.Go.name = "IMG_commentBG";
        // The balloon grows to the text's width + 15: the text keeps to one line inside that.
        var text = bg.AddChild("TXT_comment").Stretch(8, 12, 7, 2).Text(string.Empty, 14, PlaceholderArt.Brown, TextAnchor.MiddleLeft);
        text.Go.GetComponent<Text>()!.horizontalOverflow = HorizontalWrapMode.Overflow;
        bg.AddChild("IMG_edit").Anchor(1f, 0.5f, 14, 14, -8, 4).Image(LobbyArt.Instance.Get("lobby/option"));
        return comment;
    }

    private static GameObject BuildFriend()
    {
        var root = UiNode.Template("WorldmapFriend").Size(48, 48);
        root.AddChild("RT_thumbnail").Stretch();
        root.AddChild("BTN_thumbnail").Anchor(0.5f, 0.5f, 60, 60, 4, -2).Image(null, Color.white.WithAlpha(0.01f), raycast: true).Button();
        var friend = root.Go.AddComponent<UIWorldmapPlayerFriendVeltis>();
        friend.userComment = Comment(root, 14, 28);
        // A closed stack stands its friends side by side, each whole: one lying on the next read as pins piled up.
        friend.offset = new Vector3(46, 0, 0);
        return root;
    }

    private static GameObject BuildThumbnail()
    {
        var root = UiNode.Template("WorldmapFriendThumbnail").Size(44, 44);
        var user = root.AddChild("BTN_btnUser").Stretch().Image(Map("map/friend")).Button();
        user.AddChild("UMG_profile").Anchor(0.5f, 0.5f, 34, 34, 0, 2).Image(WidgetArt.Instance.Get("widget/portrait")).Add<UrlImageUI>();
        var gift = root.AddChild("ABC_strawBerry").Anchor(1f, 0f, 20, 20, -2, 2).Image(LobbyArt.Instance.Get("lobby/gift_on"));
        var frames = gift.Go.AddComponent<AbcSprites>();
        frames.maintainSize = true;
        frames.abcSprites = new Sprite?[] { LobbyArt.Instance.Get("lobby/gift_on"), LobbyArt.Instance.Get("lobby/gift_off"), LobbyArt.Instance.Get("lobby/gift_deny") };
        root.Go.AddComponent<SubWorldmapPlayerFriendCell>();
        return root;
    }

    private static GameObject BuildFog()
    {
        // A little wider than the strip, so its soft ends lie off screen.
        var root = UiNode.Template("WorldmapFog").Size(Width + 60, 330);
        root.Image(MapArt.Instance.Large("map/fog_bank", (int)Width + 60, 330));
        return root;
    }

    private static GameObject BuildHurdleMid(bool ocean)
    {
        var root = UiNode.Template("WorldmapHurdleMid").Size(Width, 128);
        root.Image(Map("map/hurdle_mid_" + (ocean ? "ocean" : "tree")));
        return root;
    }

    /// <summary>
    /// Paints the pictures of a world's map templates (any thread; the art modules lock): the segments, the closing
    /// segment's grounds and sides, the markers, fog, hurdles and navigation buttons.
    /// </summary>
    public static void PaintPictures(bool ocean)
    {
        string w = ocean ? "ocean" : "tree";
        foreach (var name in new[] { "map/nav_top", "map/nav_up", "map/nav_down", "map/nav_bottom" }) Map(name);
        for (int i = 0; i < SegmentHeights.Length; i++) SegmentPictures(ocean, i, SegmentHeights[i]);
        SegmentPictures(ocean, -1, LastHeight);
        for (int v = 0; v < UIWorldmapItemLast.SidePatterns; v++)
        {
            Map("map/last_side_" + w + "_l" + v);
            Map("map/last_side_" + w + "_r" + v);
        }
        MapArt.Instance.Large("map/fog", 400, 110);
        MapArt.Instance.Large("map/fog_bank", (int)Width + 60, 330);
        foreach (var name in new[] { "hurdle_", "stage_", "gift_", "banana_", "hurdle_mid_" }) Map("map/" + name + w);
        foreach (var name in new[] { "stage_", "gift_", "banana_", "peritour_" }) Map("map/" + name + w + "_locked");
        foreach (var name in new[] { "map/current", "map/cur_reward", "map/cur_banana", "map/cur_peritour", "map/kitchen", "map/me", "map/friend" }) Map(name);
    }

    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(WorldmapController.TemplatePath, BuildController);
        ResourceRegistry.RegisterTemplate(WorldmapController.TreeContainerPath, () => BuildContainer(false));
        ResourceRegistry.RegisterTemplate(WorldmapController.OceanContainerPath, () => BuildContainer(true));
        foreach (var ocean in new[] { false, true })
        {
            for (int i = 0; i < SegmentHeights.Length; i++)
            {
                int index = i;
                ResourceRegistry.RegisterTemplate(SegmentPath(ocean, i), () => BuildSegment(ocean, index));
            }
            ResourceRegistry.RegisterTemplate(LastPath(ocean), () => BuildLast(ocean));
            ResourceRegistry.RegisterTemplate(StagePath(ocean), () => BuildStage(ocean));
            ResourceRegistry.RegisterTemplate(HurdleMidPath(ocean), () => BuildHurdleMid(ocean));
        }
        ResourceRegistry.RegisterTemplate(MePath, BuildMe);
        ResourceRegistry.RegisterTemplate(FriendPath, BuildFriend);
        ResourceRegistry.RegisterTemplate(ThumbnailPath, BuildThumbnail);
        ResourceRegistry.RegisterTemplate(FogPath, BuildFog);
    }
}
