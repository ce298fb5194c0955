using TwinTiles.Economy;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>The world maps, their stage-info popups and the gate, reached from the title as the program starts.</summary>
[Collection("Window")]
public class MapWindowTests
{
    private readonly WindowFixture _w;
    public MapWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    private bool Until(Func<bool> condition, double seconds) => _w.Until(condition, seconds);
    private void Click(Component control) => _w.Click(control);

    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private static Button StageButton(int stage) => TwinTiles.Tests.Lobby.MapView.StageButton(stage);

    // A new player's start popups are passed with their own buttons on the way.
    /// <summary>Waits for the top popup of a type to be still, then takes its picture.</summary>
    private T Settled<T>(string shot) where T : QelPopup
    {
        Assert.True(Until(() => Popups.topPopup is T { isAnimatingNow: false }, 20), "no " + typeof(T).Name);
        _w.Frames(30);
        _w.Shot(shot);
        return (T)Popups.topPopup!;
    }

    [SkippableFact]
    public void Over_the_ocean_map_s_first_view_the_board_opener_the_advert_icon_and_the_promotion_badge_cover_no_stage_and_no_friend()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        Click(GameObject.Find("BTN_foodOcean")!.GetComponent<Button>()!);
        var notices = new List<string>();
        Assert.True(Until(() => !WindowFixture.PassNotice(notices) && WindowFixture.MapIsUp(), 90), "the ocean map did not come; notices: " + string.Join(" / ", notices));
        var ui = TwinTiles.Lobby.UI.MainUIController.Instance!;
        var board = (TwinTiles.Lobby.UI.Banners.SlideBannerUI)ui._bannerUI!;
        board.AddAdsIcon();
        ui.UI_XPromoBadge!.gameObject.SetActive(true);
        _w.Frames(30);
        _w.Shot("ocean_map_corner_icons");

        var covers = new (string name, Rect box)[]
        {
            ("board opener", Pixels.WorldBox((RectTransform)board.BTN_EventIcon!.transform)),
            ("advert icon", Pixels.WorldBox((RectTransform)board.BTN_AdMonetization!.transform)),
            ("promotion badge", Pixels.WorldBox(Pixels.Part(ui.UI_XPromoBadge, "IMG_Bg"))),
        };
        var shown = Enumerable.Range(1, 8).Select(s => (s, m: TwinTiles.Tests.Lobby.MapView.Marker(s))).Where(x => x.m != null).ToList();
        Assert.True(shown.Count >= 6, "stages shown: " + shown.Count);
        var marks = shown.Select(x => ("stage " + x.s, Pixels.WorldBox((RectTransform)x.m!.transform)))
            .Concat(EngineObject.FindObjectsOfType<UIWorldmapPlayerFriendVeltis>().Where(f => f.gameObject.activeInHierarchy)
                .Select(f => ("friends at " + f.StageNumber, Pixels.WorldBox((RectTransform)f.transform))))
            .ToList();
        var clashes = from c in covers from m in marks where c.box.Overlaps(m.Item2) select c.name + " on " + m.Item1;
        Assert.Empty(clashes);
    }

    [SkippableFact]
    public void Both_maps_their_stage_info_popups_and_the_gate_are_drawn_from_the_title_on()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(Until(WindowFixture.MapIsUp, 30), "the map did not come");
        _w.Frames(40);
        _w.Shot("map_tree");
        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(0, 0, 540, 960)) > 60, "the tree map is flat");

        // A drag up the strip brings the navigation bar; its bottom button takes the map back to stage 1.
        _w.Drag(new Vector2(270, 700), new Vector2(270, 300));
        var nav = WorldmapController.Instance!.select!.GetComponentInChildren<UIWorldmapNav>()!;
        Assert.True(nav.IsShown);
        _w.Frames(40);
        _w.Shot("map_tree_scrolled");
        // A busy machine's slow frames can outlast the bar's two seconds after the drag: it is brought back for the press.
        if (!nav.IsShown) nav.Show();
        Click(nav.GetComponentsInChildren<Button>().First(b => b.name == "BTN_bottom"));
        Assert.True(Until(() => WorldmapController.Instance!.select!.worldmapList!.RT_ItemListContentsContainer!.anchoredPosition.Y > -1, 5), "not back at the bottom");
        Assert.True(Until(() => !nav.IsShown, 10), "the bar stayed");

        Click(StageButton(1));
        var tree = Settled<PopupTreeMapInfo>("map_tree_stage_info");
        (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(100, 300, 340, 360)) > 30, "no miniature");
        // The friends strip's login button stands below the popup, not on its edge.
        var login = GameObject.FindObjectsOfType<UIBestScoreFriends>().First().GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnKakaoLogin");
        Assert.False(Pixels.WorldBox((RectTransform)login.transform).Overlaps(Pixels.WorldBox(Pixels.Part(tree, "IMG_panel"))), "the login button lies on the popup's edge");
        Click(ButtonOf(tree, "BTN_ready"));
        var gate = Settled<PopupItemShop>("map_gate");
        Assert.Equal(1, gate.StageNum);
        Click(ButtonOf(gate, "BTN_close"));
        Assert.True(Until(() => Popups.HasNoPopup, 10), "the gate did not close");

        MainSceneMain.Instance!.SwitchWorldmap(EWorldType.FOOD_OCEAN);
        // A first ocean visit plays the ocean's cut-scene and greets with the tutorial.
        Assert.True(Until(() => WorldmapController.Instance!.select == WorldmapController.Instance.ocean && !TwinTiles.Lobby.UI.SimpleLoading.IsActive && WindowFixture.MapIsUp(), 40), "no ocean map");
        _w.Frames(40);
        _w.Shot("map_ocean");
        (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(0, 0, 540, 960)) > 60, "the ocean map is flat");
        Click(StageButton(1));
        var ocean = Settled<PopupOceanMapInfo>("map_ocean_stage_info");
        Click(ButtonOf(ocean, "BTN_Close"));
        Assert.True(Until(() => Popups.HasNoPopup, 10));
        // A clear-all stage of the ocean shows its tiles to clear.
        Popups.Show<PopupOceanMapInfo>(p => p.SetInfo(9, null), null, null, false);
        var clearAll = Settled<PopupOceanMapInfo>("map_ocean_stage_9_info");
        Assert.Single(clearAll.ShownTiles);
        Click(ButtonOf(clearAll, "BTN_Close"));
        Assert.True(Until(() => Popups.HasNoPopup, 10));
        GameConfig.worldType = EWorldType.FOOD_TREE;
    }

    /// <summary>The share of cloud-white samples in the middle of the window, between the bars.</summary>
    private double CloudShare()
    {
        var (rgba, w, h) = _w.Host!.CapturePixels();
        int white = 0, all = 0;
        for (int y = h / 4; y < h * 3 / 4; y += 6)
            for (int x = w / 5; x < w * 3 / 4; x += 6)
            {
                int i = (y * w + x) * 4;
                all++;
                if (rgba[i] > 230 && rgba[i + 1] > 230 && rgba[i + 2] > 230) white++;
            }
        return (double)white / all;
    }

    [SkippableFact]
    public void Dragging_on_past_the_player_s_episode_stops_at_its_clouds_and_a_few_drags_bring_stage_1_back()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(Until(WindowFixture.MapIsUp, 30), "the map did not come");
        var list = WorldmapController.Instance!.select!.worldmapList!;
        var content = list.RT_ItemListContentsContainer!;
        // Thirty drags toward the locked stages, as a player looking ahead makes them.
        for (int i = 0; i < 30; i++)
        {
            _w.Drag(new Vector2(270, 800), new Vector2(270, 300));
            _w.Frames(2);
        }
        _w.Frames(40);
        _w.Shot("map_far_end");
        Assert.Equal(list.GetReachLimit(), content.anchoredPosition.Y, 1);
        // The episode's last stages and the clouds of the next one share the view: never a field of clouds alone.
        Assert.NotNull(TwinTiles.Tests.Lobby.MapView.Marker(20));
        Assert.True(CloudShare() < 0.9, $"{CloudShare():P0} of the view is cloud");
        for (int i = 0; i < 4 && TwinTiles.Tests.Lobby.MapView.Marker(1) == null; i++)
        {
            _w.Drag(new Vector2(270, 300), new Vector2(270, 800));
            _w.Frames(10);
        }
        _w.Frames(40);
        _w.Shot("map_far_end_back");
        Assert.NotNull(TwinTiles.Tests.Lobby.MapView.Marker(1));
    }
}
