using TwinTiles.Startup;
using TwinTiles.Board;
using TwinTiles.Board.Headless;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Window;

/// <summary>A window scene with a camera and a board played by the headless controller, run until the tiles are face up.</summary>
internal static class BoardWindowScene
{
    /// <summary>
    /// Loads the scene; <paramref name="start"/> makes the start record (and fixed faces, if any) inside it,
    /// <paramref name="setup"/> may dress the controller before the board is built.
    /// </summary>
    public static (GameEngine engine, HeadlessPlayController controller) Play(WindowFixture w, string scene, int seed, float orthographicSize,
        Vector3 cameraPosition, Func<(StartGameData start, int[]? faces)> start, Action<HeadlessPlayController>? setup = null)
    {
        var ctx = w.Host!.Context;
        ctx.MakeCurrent();
        w.ClearOverlays();
        GameApp.Install(ctx);
        GameEngine? engine = null;
        HeadlessPlayController? controller = null;
        ctx.Scenes.Register(scene, _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.orthographicSize = orthographicSize;
            cam.backgroundColor = Color.Hex("#BFE8C4");
            camGo.transform.position = cameraPosition;

            EngineRandom.InitState(seed);
            GameConfig.worldType = EWorldType.FOOD_TREE;
            BoardWorld.Current.Environment = new HeadlessEnvironment();
            var (record, faces) = start();
            controller = new GameObject("Controller").AddComponent<HeadlessPlayController>();
            BoardWorld.Current.Controller = controller;
            setup?.Invoke(controller);
            Block.Init();
            controller.Setup(record);
            engine = GameEngine.CreateInstance(null, cam);
            engine.SetController(controller);
            engine.FixedFaces = faces;
            engine.Init(record);
            engine.StartGame();
        });
        ctx.Scenes.LoadScene(scene);
        for (int i = 0; i < 120 && controller?.State != GameProcessState.RUN; i++) w.Frames(1);
        // A popup an earlier test's lobby routine opened on its way out (the ocean's cut-scene, say) is taken down too.
        w.ClearOverlays();
        Assert.Equal(GameProcessState.RUN, controller!.State);
        w.Frames(30);   // the tiles turn face up
        return (engine!, controller);
    }
}
