using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;

namespace TwinTiles.Tools;

/// <summary>
/// The developer scenes a developer build opens from its command line (--dev-scene NAME) instead of the title:
/// the ad and crash-report panel, the stage check, the two world maps on test data and the popups no flow opens.
/// No game screen leads here.
/// </summary>
public static class DevScenes
{
    public const string SceneName = "DevScene";
    public const string Ads = "ads";
    public const string StageValidation = "stage-validation";
    public const string WorldmapTree = "worldmap-tree";
    public const string WorldmapOcean = "worldmap-ocean";
    public const string Popups = "popups";
    public static readonly string[] Names = { Ads, StageValidation, WorldmapTree, WorldmapOcean, Popups };

    /// <summary>Only developer builds have the scenes.</summary>
    public static bool Available => QelBuildSettings.IsDevLevel;

    /// <summary>Loads the scene of <paramref name="name"/>; false (with a line on the console) for an unknown name or a build without the scenes.</summary>
    public static bool Open(EngineContext ctx, string name)
    {
        ctx.MakeCurrent();
        if (!Available)
        {
            Debug.LogWarning("[DevScenes] the developer scenes are in developer builds only");
            return false;
        }
        if (!Names.Contains(name))
        {
            Debug.LogWarning("[DevScenes] no developer scene of that name; the scenes: " + string.Join(", ", Names));
            return false;
        }
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        ctx.Scenes.Register(SceneName, _ => Build(name));
        ctx.Scenes.LoadScene(SceneName);
        return true;
    }

    private static void Build(string name)
    {
        TwinTiles.Lobby.MainSceneMain.BuildCameraAndEvents();
        // The scenes' popups answer the back key as the game's do.
        _ = Startup.AndroidBackKeyManager.Instance;
        switch (name)
        {
            case Ads:
                new GameObject("Test").AddComponent<Test>();
                break;
            case StageValidation:
                StageValidationTestView.Build();
                break;
            case Popups:
                PopupShellsTestView.Build();
                break;
            default:
                OpenMap(name == WorldmapTree);
                break;
        }
    }

    private static void OpenMap(bool tree)
    {
        // The scene stands in for a world button: the map's markers read the world chosen.
        Startup.GameConfig.worldType = tree ? Startup.EWorldType.FOOD_TREE : Startup.EWorldType.FOOD_OCEAN;
        var template = Resources.Load<GameObject>(tree ? WorldmapController.TreeContainerPath : WorldmapController.OceanContainerPath);
        var container = template != null ? ObjectCreator.CreateObj<WorldmapContainer>(template, null, Vector3.Zero) : null;
        if (container == null)
        {
            Debug.LogWarning("[DevScenes] no map container template");
            return;
        }
        var test = new GameObject("WorldmapTest").AddComponent<WorldmapTest>();
        test.isTree = tree;
        test.container = container;
    }
}
