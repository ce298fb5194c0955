/*
 * Walks one messenger user from the title through the ocean map, the stage-info popup and the item
 * shop into a running play, against a local server. Each step waits for the popup or state that
 * the previous click brings, so the order of the steps matters. On the two stretches where
 * greetings may appear, polling loops picture and dismiss them until the map or the play is ready.
 */
using TwinTiles.Board;
using TwinTiles.Lobby;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>A messenger user's first road into the ocean world: its greetings, its map, its first mission stage up to the play.</summary>
[Collection("Window")]
public class OceanRoadWindowTests
{
    private readonly WindowFixture _w;
    public OceanRoadWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    /// <summary>
    /// Hidden buttons are searched but filtered out, so an inactive one of the same name is never
    /// clicked; with no visible match, First throws.
    /// </summary>
    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    /// <summary>Each start popup met on the way is pictured once, still, before its way out is pressed.</summary>
    private bool PassPicturing(HashSet<Type> seen)
    {
        // The type is added to the set only once the popup is still, so a popup met in
        // mid-animation is pictured at a later poll.
        if (Popups.topPopup is { isAnimatingNow: false } top && seen.Add(top.GetType()))
        {
            _w.Frames(20);
            _w.Shot("ocean_road_" + top.GetType().Name);
        }
        return TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke());
    }

    [SkippableFact]
    public void A_messenger_user_enters_the_ocean_meets_its_greetings_and_plays_its_first_mission_stage()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Frames(10);
        _w.Shot("ocean_road_world_buttons");

        _w.Click(GameObject.Find("BTN_foodOcean")!.GetComponent<Button>()!);
        var seen = new HashSet<Type>();
        // The popup pass runs first at each poll, and the map is looked at only when it returns
        // false.
        Assert.True(_w.Until(() => PassPicturing(seen)
            || (MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches()), 90), "the ocean map did not come");
        Assert.Equal(TwinTiles.Startup.EWorldType.FOOD_OCEAN, TwinTiles.Startup.GameConfig.worldType);
        _w.Frames(20);
        _w.Shot("ocean_road_map");

        _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        var info = _w.WaitForPopup<TwinTiles.Lobby.Map.PopupOceanMapInfo>(20);
        _w.Frames(20);
        _w.Shot("ocean_road_stage_info");
        _w.Click(ButtonOf(info, "BTN_Ready"));
        var shop = _w.WaitForPopup<TwinTiles.Economy.PopupItemShop>(20);
        _w.Frames(20);
        _w.Shot("ocean_road_item_shop");

        var c = InGameController.Instance!;
        // Kept from before the start, so that an engine already there cannot be taken for the new
        // play's.
        var before = c.Engine;
        _w.Click(ButtonOf(shop, "BTN_gameStart"));
        // The play's own greetings (the mission's description, the stage's new tiles) each come once, still, and are pictured.
        var met = new List<string> { nameof(TwinTiles.Economy.PopupItemShop) };
        Assert.True(_w.Until(() =>
        {
            if (Popups.topPopup is { isAnimatingNow: false } top)
            {
                // The item shop is listed from the outset because it can still be on top just
                // after its start button is pressed.
                if (!met.Contains(top.GetType().Name))
                {
                    met.Add(top.GetType().Name);
                    _w.Frames(20);
                    _w.Shot("ocean_road_play_" + top.GetType().Name);
                }
                // With no usable button yet, nothing is clicked and the next poll looks again.
                var way = top.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name is "BTN_btnOk" or "BTN_btnConfirm" or "BTN_Screen" && b.interactable);
                if (way != null) _w.Click(way);
            }
            return c.Engine != null && c.Engine != before && c.State == GameProcessState.RUN && c.TouchEnable && Popups.HasNoPopup;
        }, 60), "the play did not start; met " + string.Join(", ", met));
        _w.Frames(30);
        _w.Shot("ocean_road_play");
        // The wait above would also succeed if no greeting came, so the mission's description is
        // checked for by name.
        Assert.Contains(nameof(TwinTiles.Lobby.Map.PopupOceanMissionTutorial), met);
    }
}
