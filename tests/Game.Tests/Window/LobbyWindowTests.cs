using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>The lobby's bars over both maps, and the world switch from the bottom bar, as a new player sees them.</summary>
[Collection("Window")]
public class LobbyWindowTests
{
    private readonly WindowFixture _w;
    public LobbyWindowTests(WindowFixture w) => _w = w;

    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private static bool MapIsUp() => MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches();

    [SkippableFact]
    public void Both_bars_stand_over_the_map_and_the_bottom_bar_switches_worlds()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(MapIsUp, 30), "the map did not come");
        _w.Frames(40);
        _w.Shot("lobby_tree");
        var ui = MainUIController.Instance!;
        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(0, 0, w, h / 12f)) > 20, "no top bar");
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(0, h - h / 12f, w, h / 12f)) > 20, "no bottom bar");

        _w.Click(ButtonOf(ui.Bottom!, "BTN_GoOcean"));
        var confirm = _w.WaitForPopup<TwinTiles.Lobby.UI.PopupConfirm>();
        _w.Frames(20);
        _w.Shot("lobby_switch_confirm");
        _w.Click(ButtonOf(confirm, "BTN_ok"));
        Assert.True(_w.Until(() => WorldmapController.Instance!.select == WorldmapController.Instance.ocean && !SimpleLoading.IsActive && MapIsUp(), 30), "no ocean map");
        _w.Frames(40);
        _w.Shot("lobby_ocean");
        Assert.Equal(EWorldType.FOOD_OCEAN, GameConfig.worldType);
        Assert.True(ButtonOf(ui.Bottom!, "BTN_GoTree").gameObject.activeInHierarchy);
        Assert.True(PopupManager.Instance.HasNoPopup);
    }
}
