using TwinTiles.Data.Statics;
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
        var (engine, controller) = BoardWindowScene.Play(_w, "BoardWindowTest", seed: 3, orthographicSize: 500, new Vector3(0, 20, -10), () =>
        {
            StageSheetFiles.LoadInto(Statics.Instance, StageGenerator.SourceStaticsFolder());
            Assert.True(StartGameDataHandler.CreateStartGameData(30, false));
            return (StartGameDataHandler.CurStartGameData!, null);
        }, c =>
        {
            c.View = new GameObject("Effects").AddComponent<BoardEffectsView>();
            c.View.DotSeconds = 30;
        });

        // Remove one possible pair (its path of dots stays up), then select a tile of another.
        var (a, b) = engine.PossibleBlockList[0];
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

        var (rgba, w, h) = _w.Host!.CapturePixels();
        // The board area holds faces, backs, covers and the background: many colours.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 200, 500, 560)) > 60);
    }
}
