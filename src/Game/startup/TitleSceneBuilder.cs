using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Startup.Title;

namespace TwinTiles.Startup;

/// <summary>
/// Builds the title scene: the background with the game's name, the splash, and the title driver with its loading
/// gauge, login buttons and world buttons (both held inactive until the loader starts them).
/// </summary>
public static class TitleSceneBuilder
{
    public const string SceneName = "TitleScene";
    /// <summary>Where the world buttons wait before they slide in.</summary>
    public const float WorldButtonsStartX = -720f;
    // Short, so the title shows within a second of the launch.
    public const float SplashSeconds = 0.4f;
    /// <summary>
    /// The loading gauge's move per start-up step, one frame: each step waits for its move, and sixteen moves of
    /// 0.15 s kept a returning player 2.4 s from the world buttons.
    /// </summary>
    public const float GaugeSeconds = 0.01f;
    public const int NameSize = 92, SubtitleSize = 34;

    /// <summary>
    /// The glyph sizes of the title's first picture in a window of its first size, made while the window opens:
    /// the name (bold) and the subtitle.
    /// </summary>
    public static void PrepareGlyphs(int windowWidth, int windowHeight)
    {
        // The canvases scale from the design halfway between width and height, in logarithms.
        var design = GameCanvas.ReferenceResolution;
        float scale = MathF.Sqrt(windowWidth / design.X * (windowHeight / design.Y));
        Font.DefaultBold.Prepare((int)MathF.Round(NameSize * scale));
        Font.Default.Prepare((int)MathF.Round(SubtitleSize * scale));
    }

    public static void Build(Scene scene)
    {
        var art = PlaceholderArt.Instance;
        var title = TitleArt.Instance;
        // A session that ended mid-request leaves no overlay blocking the title.
        TwinTiles.Lobby.UI.SimpleLoading.Hide(true);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 6.4f;
        cam.backgroundColor = Color.Hex("#8EDBFF");
        camGo.transform.position = new Vector3(0, 0, -10);

        // The assist sizes the drag threshold and tells the picture loader that input is live.
        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<EventSystemAssist>();

        var canvasGo = GameObject.CreateUI("Canvas");
        GameCanvas.Add(canvasGo, RenderMode.ScreenSpaceOverlay, raycast: true);

        var root = canvasGo.transform;
        UiNode.Live("IMG_background", root).Stretch().Image(art.Get("bg/title"));

        var logo = UiNode.Live("OBJ_logo", root).Anchor(0.5f, 0.66f, 560, 300);
        logo.Child("IMG_tileLeft", n => n.Anchor(0.5f, 0.5f, 132, 162, -78, 40).Image(art.Get("tile/face_1")).Rect.localEulerAngles = new Vector3(0, 0, 8));
        logo.Child("IMG_tileRight", n => n.Anchor(0.5f, 0.5f, 132, 162, 78, 40).Image(art.Get("tile/face_1")).Rect.localEulerAngles = new Vector3(0, 0, -8));
        logo.Child("TXT_title", n => n.Anchor(0.5f, 0.5f, 640, 120, 0, -100)
            .Text("Twin Tiles", NameSize, Color.Hex("#FFF8E7"), bold: true).Outline(Color.Hex("#6B3E26"), 4).Shadow(Color.black.WithAlpha(0.25f), 0, -7));

        UiNode.Live("TXT_subtitle", root).Anchor(0.5f, 0.5f, 600, 60)
            .Text(ProjectExtension.Locale("TITLE_SUBTITLE"), SubtitleSize, Color.Hex("#6B3E26"));

        var main = BuildMain(root, art, title);
        var splash = BuildSplash(root, title);

        UiNode.Live("TXT_version", root).Anchor(1f, 0f, 300, 40, -16, 12)
            .Text("v" + EngineContext.Current.Application.Version, 22, Color.Hex("#6B3E26").WithAlpha(0.7f), TextAnchor.LowerRight);

        var loader = new GameObject("TitleSceneLoader").AddComponent<TitleSceneLoader>();
        loader.splashLogo = splash;
        loader.titlesceneMain = main;
    }

    private static TitleSceneMain BuildMain(Transform root, PlaceholderArt art, TitleArt title)
    {
        var node = UiNode.Live("TitleSceneMain", root).Stretch();
        node.Active(false);
        var brown = PlaceholderArt.Brown;

        var gauge = node.AddChild("IMG_loadingGauge").Anchor(0.5f, 0.16f, 560, 120);
        var bar = gauge.AddChild("GB_loading").Anchor(0.5f, 1f, 520, 40, 0, -30).Image(title.Get("title/gauge_frame"), type: ImageType.Sliced);
        var fill = bar.AddChild("IMG_fill").Anchor(0f, 0.5f, 504, 26, 8, 0).Pivot(0f, 0.5f).Image(title.Get("title/gauge_fill"), type: ImageType.Sliced);
        bar.Add<GaugeBar>(g => g.Setup(bar.Get<Image>(), fill.Get<Image>(), EScrollDirection.Horizontal, margin: new Vector2(16, 0), duration: GaugeSeconds, minSize: 26));
        gauge.AddChild("TXT_loading").Anchor(0.5f, 0f, 560, 50, 0, 2).Text(string.Empty, 28, brown, bold: true);

        var login = node.AddChild("BTN_kakaoLogin").Anchor(0.5f, 0.3f, 420, 100).Image(title.Get("title/login_messenger"), type: ImageType.Sliced)
            .Button(transition: Selectable.Transition.ColorTint);
        login.AddChild("TXT_kakaoLogin").Stretch(16, 10, 16, 10).Text(ProjectExtension.Locale("TITLE_LOGIN_MESSENGER"), 34, Color.Hex("#3C1E1E"), bold: true);
        // The guest's button goes with the messenger's: the logic shows and hides only the messenger's.
        var guest = login.AddChild("BTN_guestLogin").Anchor(0.5f, 0f, 420, 84, 0, -70).Image(title.Get("title/login_guest"), type: ImageType.Sliced).Button();
        guest.Rect.pivot = new Vector2(0.5f, 1f);
        guest.AddChild("TXT_guestLogin").Stretch(16, 8, 16, 8).Text(ProjectExtension.Locale("TITLE_LOGIN_GUEST"), 30, brown, bold: true);
        node.AddChild("BTN_AppleLogin").Anchor(0.5f, 0.12f, 420, 84).Image(art.Get("ui/button_blue"), type: ImageType.Sliced).Button().Active(false);

        var worlds = node.AddChild("OBJ_worldButton").Anchor(0.5f, 0.3f, 640, 300);
        worlds.Rect.localPosition = new Vector3(WorldButtonsStartX, worlds.Rect.localPosition.Y, 0);
        World(worlds, "Tree", title.Get("title/world_tree"), 70);
        World(worlds, "Ocean", title.Get("title/world_ocean"), -80);
        return node.Go.AddComponent<TitleSceneMain>();
    }

    private static void World(UiNode group, string world, Sprite face, float y)
    {
        var obj = group.AddChild("OBJ_food" + world).Anchor(0.5f, 0.5f, 520, 130, 0, y);
        var button = obj.AddChild("BTN_food" + world).Stretch().Image(face, type: ImageType.Sliced).Button();
        // The picture's left part carries the world's emblem; the name and the stage line stand to its right.
        button.AddChild("TXT_worldName").Anchor(0f, 1f, 340, 52, 150, -14)
            .Text(ProjectExtension.Locale(world == "Tree" ? "TITLE_SCENE_TREE_NAME" : "TITLE_SCENE_OCEAN_NAME"), 38, Color.white, TextAnchor.MiddleLeft, bold: true)
            .Outline(Color.black.WithAlpha(0.3f), 2);
        button.AddChild("TXT_food" + world).Anchor(0f, 0f, 340, 44, 150, 16).Text(string.Empty, 28, Color.white, TextAnchor.MiddleLeft, bold: true).Outline(Color.black.WithAlpha(0.3f), 2);
        obj.AddChild("IMG_ribbon" + world).Anchor(1f, 1f, 120, 48, -20, 26).Image(TitleArt.Instance.Get("title/ribbon_new")).Active(false)
            .AddChild("TXT_ribbon").Stretch(28, 4, 8, 4).Text(ProjectExtension.Locale("TITLE_NEW_EPISODE"), 22, Color.white, bold: true);
    }

    private static SplashLogo BuildSplash(Transform root, TitleArt title)
    {
        var node = UiNode.Live("SplashLogo", root).Stretch(-40, -40, -40, -40);
        var background = node.AddChild("IMG_background").Stretch().Image(null, PlaceholderArt.Cream, raycast: true);
        var display = node.AddChild("IMG_display").Anchor(0.5f, 0.5f, 320, 320).Image(title.Get("title/splash"));
        node.Active(false);
        var splash = node.Go.AddComponent<SplashLogo>();
        splash._background = background.Get<Image>();
        splash._display = display.Get<Image>();
        splash._splashDataArr = new[] { new SplashLogo.SplashData { splash = title.Get("title/splash"), backgroundColor = PlaceholderArt.Cream, displaySec = SplashSeconds } };
        return splash;
    }
}
