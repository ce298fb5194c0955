using TwinTiles.Startup;
using TwinTiles.Board;
using TwinTiles.Tests.Board;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class TileFamiliesWindowTests
{
    private readonly WindowFixture _w;
    public TileFamiliesWindowTests(WindowFixture w) => _w = w;

    /// <summary>Faces, rewards, animals, kitchen materials, the ninja, numbers, keys, covers, obstacles and the ocean's kinds.</summary>
    private static readonly string[] Families =
    {
        "a a $c $c $p $p $s $s $h $h",
        "$t $t $l $l $w $w A1 A1 A2 A2",
        "A3 A4 A5 A6 A7 M1 M2 M3 M4 M5",
        "J J n1 n1 n2 n2 k1 l1 l2 v",
        "b~ v c* c d@ d # G + P",
        "B1 B2 B3 B4 F1 F2 F3 R1 R2 R3",
        "!e !e ?f ?f D O . k1 g g",
    };

    [SkippableFact]
    public void A_board_of_every_family_is_drawn_with_their_pictures_and_animated_objects()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        GameEngine? engine = null;
        HeadlessPlayController? controller = null;
        ctx.Scenes.Register("TileFamiliesWindowTest", _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.orthographicSize = 440;
            cam.backgroundColor = Color.Hex("#BFE8C4");
            camGo.transform.position = new Vector3(0, 150, -10);

            EngineRandom.InitState(5);
            GameConfig.worldType = EWorldType.FOOD_TREE;
            BoardWorld.Current.Environment = new HeadlessEnvironment();
            var (start, faces) = BoardFixture.Parse(Families);
            start.isOutLine = true;
            controller = new GameObject("Controller").AddComponent<HeadlessPlayController>();
            BoardWorld.Current.Controller = controller;
            Block.Init();
            controller.Setup(start);
            engine = GameEngine.CreateInstance(null, cam);
            engine.SetController(controller);
            engine.FixedFaces = faces;
            engine.Init(start);
            engine.StartGame();
        });
        ctx.Scenes.LoadScene("TileFamiliesWindowTest");
        for (int i = 0; i < 120 && controller?.State != GameProcessState.RUN; i++) _w.Frames(1);
        Assert.Equal(GameProcessState.RUN, controller!.State);
        _w.Frames(30);   // the tiles turn face up

        // Select an animal, so its selected picture shows.
        var lucy = Block.GetBlocks(Block.TYPE.ANIMAL_LUCY)[0];
        engine!.SelectBlock(lucy);
        _w.Frames(3);
        Assert.Equal("pae_print_animal_selected_2", lucy.FrontImage!.sprite!.name);
        Assert.NotNull(BoardWorld.Current.Types.Get<BlockTypeRay3>().GetIdleAnim(Block.GetBlocks(Block.TYPE.RAY_3)[0]));
        Assert.NotNull(BoardWorld.Current.Types.Get<BlockTypeOctopus>().GetAnim(Block.GetBlocks(Block.TYPE.OCTOPUS)[0]));
        Assert.NotNull(BoardWorld.Current.Types.Get<BlockTypeDust>().GetDust(Block.GetBlocks(Block.TYPE.DUST)[0])?.Stand);
        _w.Shot("board_tile_families");

        var (rgba, w, h) = _w.Host.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 150, 500, 600)) > 120);
    }
}
