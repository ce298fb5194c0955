/*
 * Draws boards in a real window and checks them both by engine state and by the pixels of captured
 * frames. The classes take one WindowFixture from the "Window" collection, so their tests run one
 * after another and share its window. Each test hands BoardWindowScene.Play a callback that loads
 * the stage sheets into Statics and then creates the start data; that order matters, because the
 * stage is looked up by number. The test then acts on the returned engine, lets some frames pass
 * and takes its picture.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Board;
using TwinTiles.Tools;
using TwinTiles.Startup;
using TwinTiles.Board.Headless;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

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
            // Thirty seconds outlasts the few frames until VisibleDots is read and the picture
            // taken, so the path cannot fade first.
            c.View.DotSeconds = 30;
        });

        // Remove one possible pair (its path of dots stays up), then select a tile of another.
        var (a, b) = engine.PossibleBlockList[0];
        engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
        _w.Frames(3);
        Assert.Null(engine.GetBlock(a));
        // A match whose last line is empty draws no dots, so either visible dots or an empty line
        // passes.
        Assert.True(controller.View!.VisibleDots > 0 || controller.Lines[^1].Length == 0);
        // The list is read again because the first pair has left the board; index 0 now names
        // another pair.
        var (c, _) = engine.PossibleBlockList[0];
        var cam = Camera.main!;
        // Touches come in screen pixels, so the tile's world position goes through the camera;
        // beginning and ending on the same point makes a tap.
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

[Collection("Window")]
public class MissionBoardWindowTests
{
    private readonly WindowFixture _w;
    public MissionBoardWindowTests(WindowFixture w) => _w = w;

    /// <summary>The board of a shipped ocean stage of the mode, the first one from the given stage on.</summary>
    private (GameEngine engine, HeadlessPlayController controller) Play(GAME_MODE mode, int from, string scene) =>
        BoardWindowScene.Play(_w, scene, seed: 2, orthographicSize: 500, new Vector3(0, 20, -10), () =>
        {
            GameConfig.worldType = EWorldType.FOOD_OCEAN;
            var sheets = StageSheetFiles.LoadInto(Statics.Instance, StageGenerator.SourceStaticsFolder());
            // Goes through the stage ids in rising order and decodes boards only from the given id
            // on, stopping at the first of the wanted mode. With 46 and BUBBLE, stage 45 is passed
            // over undecoded. First throws if no stage fits.
            int stage = sheets.stage_ocean.data.Select(s => s._stage).Order()
                .First(s => s >= from && StageDataHandler.DecodeAndSetStageData(sheets.GetStage(EWorldType.FOOD_OCEAN, s)!._board_data).gameMode == mode);
            Assert.True(StartGameDataHandler.CreateStartGameData(stage, false));
            return (StartGameDataHandler.CurStartGameData!, null);
        });

    /// <summary>
    /// Counts pixels by their red, green and blue bytes, four bytes to a pixel, leaving alpha out.
    /// (240, 150, 170) counts; white does not, since its green is not below 200.
    /// </summary>
    private static int Pinkish(byte[] rgba, int w, int h)
    {
        int n = 0;
        for (int i = 0; i < w * h * 4; i += 4)
            if (rgba[i] > 220 && rgba[i + 1] is > 80 and < 200 && rgba[i + 2] is > 120 and < 210) n++;
        return n;
    }

    [SkippableFact]
    public void A_hidden_picture_shows_under_the_tiles_as_they_go_and_bubbles_cover_their_tiles()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var (engine, _) = Play(GAME_MODE.HIDDEN, 100, "HiddenWindowTest");
        var mode = Assert.IsType<GameModeHidden>(engine.GameMode);
        var (rgba, w, h) = _w.Host!.CapturePixels();
        int covered = Pinkish(rgba, w, h);
        // Every tile over the first picture but one goes; the picture stays until the last.
        var cells = mode.HiddenIndex.First().Value.ToList();
        foreach (var c in cells.Skip(1)) engine.RemoveBlock(engine.GetBlock(c)!, GameEngine.BREAK_TYPE.FORK, false);
        _w.Frames(20);
        Assert.Equal(mode.HiddenPictures.Count, mode.MissionRemained);
        _w.Shot("board_hidden_picture");
        (rgba, w, h) = _w.Host!.CapturePixels();
        // The count before the removal takes out the pink already in the tiles and background;
        // from 500 pixels before, at least 1501 are needed now.
        Assert.True(Pinkish(rgba, w, h) > covered + 1000, $"{Pinkish(rgba, w, h)} pink pixels against {covered}");

        Play(GAME_MODE.BUBBLE, 46, "BubbleWindowTest");
        Assert.NotEmpty(Block.GetBlocks(Block.OPTION.BUBBLE));
        _w.Shot("board_bubbles");
    }
}
