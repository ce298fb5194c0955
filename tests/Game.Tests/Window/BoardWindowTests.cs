using TwinTiles.Data.Statics;
using TwinTiles.Startup;
using TwinTiles.Board;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class BoardWindowTests
{
    private readonly WindowFixture _w;
    public BoardWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void A_generated_stage_is_drawn_mid_play_with_a_selection_and_a_path_of_dots()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        GameEngine? engine = null;
        HeadlessPlayController? controller = null;
        ctx.Scenes.Register("BoardWindowTest", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.orthographicSize = 500;
            cam.backgroundColor = Color.Hex("#BFE8C4");
            camGo.transform.position = new Vector3(0, 20, -10);

            EngineRandom.InitState(3);
            GameConfig.worldType = EWorldType.FOOD_TREE;
            BoardWorld.Current.Environment = new HeadlessEnvironment();
            StageSheetFiles.LoadInto(Statics.Instance, StageGenerator.SourceStaticsFolder());
            Assert.True(StartGameDataHandler.CreateStartGameData(30, false));
            var start = StartGameDataHandler.CurStartGameData!;

            controller = new GameObject("Controller").AddComponent<HeadlessPlayController>();
            controller.View = new GameObject("Effects").AddComponent<BoardEffectsView>();
            controller.View.DotSeconds = 30;
            Block.Init();
            controller.Setup(start);
            engine = GameEngine.CreateInstance(null, cam);
            engine.SetController(controller);
            engine.Init(start);
            engine.StartGame();
        });
        ctx.Scenes.LoadScene("BoardWindowTest");
        for (int i = 0; i < 120 && controller?.State != GameProcessState.RUN; i++) _w.Frames(1);
        Assert.Equal(GameProcessState.RUN, controller!.State);
        _w.Frames(30);   // the tiles turn face up

        // Remove one possible pair (its path of dots stays up), then select a tile of another.
        var (a, b) = engine!.PossibleBlockList[0];
        engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
        _w.Frames(3);
        Assert.Null(engine.GetBlock(a));
        Assert.True(controller.View!.VisibleDots > 0 || controller.Lines[^1].Length == 0);
        var (c, _) = engine.PossibleBlockList[0];
        var cam = Camera.main!;
        var screen = cam.WorldToScreenPoint(engine.GetBlock(c)!.transform.position);
        engine.TouchBegan(new Vector2(screen.X, screen.Y));
        engine.TouchEnd(new Vector2(screen.X, screen.Y));
        Assert.Same(engine.GetBlock(c), engine.SelectedBlock);
        _w.Frames(3);
        _w.Shot("board_mid_play");

        var (rgba, w, h) = _w.Host.CapturePixels();
        // The board area holds faces, backs, covers and the background: many colours.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 200, 500, 560)) > 60);
    }
}
