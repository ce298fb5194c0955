using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Lobby;

/// <summary>
/// A world with the shipped tables and the transport on a test game server, in an empty scene in which the world
/// map can be made; the player's progress is put in through replies, as the server would.
/// </summary>
public abstract class MapTestBase : TransportTestBase
{
    public const string SceneName = "MapTest";
    /// <summary>The last stage of each shipped world.</summary>
    public const int LastStage = TwinTiles.Tools.StageGenerator.StagesPerWorld;

    protected MapTestBase()
    {
        GameApp.Install(Host.Context);
        Statics.Instance.LoadTablesAndTexts();
        // The lobby's own tests run without the server's start popups; the start-popup tests put their lists.
        Statics.Instance.systems.data.RemoveAll(r => r.key is TwinTiles.Lobby.Start.EShedulerKey.WORLDMAP_INIT_SCHEDULER or TwinTiles.Lobby.Start.EShedulerKey.WORLDMAP_CHANGE_SCHEDULER);
        // Nor with the peri tour, whose entry step waits for the server's tour record (the road tests meet it on the real server).
        Statics.Instance.game_event.data.RemoveAll(r => r.event_id == TwinTiles.Offers.PeriTourOfferManager.EventId);
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var model = new ServerModelPlayModel();
        PlayModel.Current = model;
        StartGameDataHandler.Results = model;
        PlayerPrefs.DeleteAll();
        // A player with a full store of both staminas: an empty one would be offered the starter pack at every entry.
        Assert.True(TwinTiles.Tests.Data.ModelKit.Reply("{\"veltis_user_attr\":{\"heart\":\"5\",\"strawberry\":\"5\"}}"));
        Host.Context.Scenes.Register(SceneName, _ => new GameObject("EventSystem").AddComponent<EventSystem>());
        Host.Context.Scenes.LoadScene(SceneName);
        Host.Steps(1);
    }

    protected static PopupManager Popups => PopupManager.Instance;
    protected static WorldmapController Controller => WorldmapController.Instance!;
    protected static WorldmapContainer Container => WorldmapController.Instance!.select!;
    protected static WorldmapList List => Container.worldmapList!;

    /// <summary>A stage record as the server sends it.</summary>
    protected static JsonObject Record(int season, int stage, int stars, double starRewarded = 0, int gotMaterial = 0) => new()
    {
        ["season"] = season.ToString(), ["stage_num"] = stage.ToString(), ["star_cnt"] = stars.ToString(), ["score"] = (stars * 1000).ToString(),
        ["star_rewarded"] = starRewarded.ToString(System.Globalization.CultureInfo.InvariantCulture), ["got_material"] = gotMaterial.ToString(),
    };

    /// <summary>The player's current stage in both worlds and records of the given stages of the current world.</summary>
    protected static void Progress(int treeStage, int oceanStage, params (int stage, int stars)[] records)
    {
        int season = GameConfig.Season;
        var set = new JsonObject();
        foreach (var (stage, stars) in records) set[stage.ToString()] = Record(season, stage, stars);
        var data = new JsonObject
        {
            ["stage_info_set"] = new JsonObject
            {
                ["2"] = new JsonObject { ["season"] = "2", ["current_stage"] = treeStage.ToString(), ["current_episode"] = "1" },
                ["3"] = new JsonObject { ["season"] = "3", ["current_stage"] = oceanStage.ToString(), ["current_episode"] = "1" },
            },
            ["stage_set"] = set,
        };
        Assert.True(ModelKit.Reply(data.ToJsonString()));
    }

    /// <summary>A part's rectangle in world units (y up), found by name under the root.</summary>
    protected static Rect Box(GameObject root, string name)
    {
        var t = (RectTransform)root.GetComponentsInChildren<Transform>(true).First(x => x.name == name);
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>Runs frames at real pace (the game clock following) while replies come in; false when the condition does not come in time.</summary>
    protected bool Pump(Func<bool> condition, double realSeconds = 45) => TwinTiles.Tests.Play.RealPace.Pump(Host, condition, realSeconds);

    /// <summary>Makes the controller and runs until the current world's map is laid out.</summary>
    protected WorldmapController OpenMap()
    {
        bool ready = false;
        WorldmapController.InitInstance(() => ready = true);
        Assert.True(Host.RunUntil(() => ready, 10), "the map did not come");
        Host.Steps(2);
        return Controller;
    }

    protected static UIWorldmapStage? Marker(int stage) => MapView.Marker(stage);

    /// <summary>Where a stage's place sits in the view, from the view's bottom, in map units.</summary>
    protected static float ViewY(int stage)
    {
        var list = List;
        var r = list.positionData.First(p => p.HasStage(stage) && p.stagePos.Length > 0);
        return r.accHeight + r.GetStagePos(stage)!.localPosition.Y + list.RT_ItemListContentsContainer!.anchoredPosition.Y;
    }
}

/// <summary>What the map on screen shows, as the tests look at it.</summary>
public static class MapView
{
    /// <summary>The shown marker of a stage on the map on screen, or none.</summary>
    public static UIWorldmapStage? Marker(int stage) =>
        WorldmapController.Instance?.select?.worldmapList?.showItems.Select(r => r.generatedPrefab).Where(p => p != null)
            .SelectMany(p => p!.worldmapStageObject ?? Array.Empty<WorldmapStage?>()).OfType<UIWorldmapStage>()
            .FirstOrDefault(m => m.StageNumber == stage);

    /// <summary>The button of a stage's marker that shows (the current stage's or the plain one).</summary>
    public static Button StageButton(int stage) =>
        Marker(stage)!.GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy);

    /// <summary>The main scene's entry is over and the map takes touches.</summary>
    public static bool TakesTouches() =>
        MainSceneMain.Instance is { IsEntering: false, IsSwitching: false } && WorldmapController.Instance?.EnableInput == true && !TwinTiles.Lobby.UI.SimpleLoading.IsActive;
}
