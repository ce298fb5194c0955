/*
 * Runs plays in the shared window and judges them by the captured picture as well as by their
 * state. Scene installs the game with an in-memory player and loads an empty scene; a test that
 * needs a board then creates the start data, hands it to StartGame and pumps frames until the
 * engine exists, the state is RUN and touch is enabled. OnPicture turns canvas rects into picture
 * pixels, which At and DistinctColours then examine. Leave clears the popups and the play's
 * objects at the end, since the window goes on to serve other tests.
 */
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Play.UI;
using TwinTiles.Startup;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>
/// How a play looks in the window where a new player met rough edges: the wait before the board, the first tile
/// introduction, the bars round a full board on each screen shape, and the icons of the play's popups.
/// </summary>
[Collection("Window")]
public class PlayLookWindowTests
{
    private readonly WindowFixture _w;
    public PlayLookWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    /// <summary>A play's world in a scene of its own (as a scene holding nothing but the play), with a player who owns some items.</summary>
    private InGameController Scene(string name, EWorldType world, bool meetNewTiles = false)
    {
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = world;
        // One object serves as both the current model and the receiver of results, so a play reads
        // and writes the same player. Items 1 to 4 are owned three times each.
        var model = new MemoryPlayModel { UserId = "look" };
        for (int item = 1; item <= 4; item++) model.Items[item] = 3;
        PlayModel.Current = model;
        StartGameDataHandler.Results = model;
        PlayerPrefs.DeleteAll();
        // Unless a test wants the introductions, the new tiles are marked as seen for this user,
        // so that no introduction popup holds up the board.
        if (!meetNewTiles) TwinTiles.Tests.Play.PlayTestBase.SeeAllNewTiles(model.UserId);
        // A fixed seed makes the engine's random draws repeat from run to run, which keeps the
        // pictures comparable.
        EngineRandom.InitState(7);
        ctx.Scenes.Register(name, _ => { });
        _w.ClearOverlays();
        ctx.Scenes.LoadScene(name);
        // The window's world is shared: a loading overlay an earlier test left up goes.
        TwinTiles.Lobby.UI.SimpleLoading.Hide(true);
        _w.Frames(2);
        return InGameController.Instance!;
    }

    /// <summary>
    /// The popup manager is a singleton that outlives the play, so its popups are cleared along
    /// with the controller's objects.
    /// </summary>
    private void Leave(InGameController c)
    {
        Popups.Clear();
        c.ClearGameObject();
        c.ClearGameMain();
    }

    /// <summary>
    /// The capture has four bytes a pixel, row after row from the top. In a picture 540 wide, pixel
    /// (270, 20) starts at (20 * 540 + 270) * 4 = 44280. There is no range check, so x and y must
    /// lie inside the capture.
    /// </summary>
    private static (byte r, byte g, byte b) At(byte[] rgba, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>A rect of a canvas on the captured picture: pixels from the top left.</summary>
    private static Rect OnPicture(RectTransform rt, Camera? cam, int height)
    {
        // World corners go through the camera when one is given; with null they are taken as
        // screen pixels already. Screen y grows upwards and picture y downwards, so y is
        // subtracted from the height: in a picture 960 high, a lower edge at screen y 100 becomes
        // yMax 860.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var pts = corners.Select(p => cam != null ? cam.WorldToScreenPoint(p) : p).ToList();
        return Rect.MinMaxRect(pts.Min(p => p.X), height - pts.Max(p => p.Y), pts.Max(p => p.X), height - pts.Min(p => p.Y));
    }

    [SkippableFact]
    public void The_wait_before_a_first_board_shows_the_play_s_background_under_the_spinner_and_the_tile_introduction_shows_its_tile()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var c = Scene("LookFirstPlay", EWorldType.FOOD_TREE, meetNewTiles: true);
        // As on a first play: the pools are still to be made (their pictures may have been painted by an earlier test).
        ObjectPoolManager.Instance.ClearGameResourcePools();
        Assert.True(StartGameDataHandler.CreateStartGameData(1, false));
        c.StartGame(StartGameDataHandler.CurStartGameData!);
        _w.Frames(3);
        // No engine yet proves that the play is still loading, so the shot and the pixels below
        // show the wait and not the board.
        Assert.Null(c.Engine);
        _w.Shot("play_look_loading");
        var (rgba, w, h) = _w.Host!.CapturePixels();
        // The tree world's green background, dimmed, not a blank sky; the spinner's white dots in the middle.
        var sky = At(rgba, w, w / 2, 20);
        Assert.True(sky.g > sky.b + 10 && sky.g > sky.r, $"top of the screen rgb {sky}");
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(w / 2 - 50, h / 2 - 50, 100, 100)) > 8);

        // The coin tile's introduction over the play, as the start sequence opens it: its opening frames, then the settled popup.
        for (int i = 0; i < 1500 && !(c.Engine != null && c.State == GameProcessState.RUN && c.TouchEnable); i++) _w.Frames(1);
        Assert.False(TwinTiles.Lobby.UI.SimpleLoading.IsShown);
        // The list is emptied first so that the coin tile is the only introduction waiting to be
        // shown.
        NewBlockPopupManager.Clear();
        NewBlockPopupManager.AddNewList(NewBlockPopupManager.ENewBLockType.COIN);
        NewBlockPopupManager.ShowNewBlockPopup(() => { });
        PopupNewBlock? intro = null;
        var yellowAtTheBottom = 0;
        // The pattern also holds while intro is null, so the loop waits first for the popup to
        // appear and then for it to stop animating, for at most 600 frames.
        for (int i = 0; i < 600 && intro is not { isAnimatingNow: false }; i++)
        {
            _w.Frames(1);
            intro = Popups.topPopup as PopupNewBlock;
            // Captures are taken only up to pass 40, which covers the opening; later passes just
            // wait for the popup to settle.
            if (intro == null || i > 40) continue;
            var (px, pw, ph) = _w.Host.CapturePixels();
            // Looks at the lowest 160 rows, at every fourth pixel both ways, which is enough to
            // notice a patch of colour without reading the whole strip.
            for (int y = ph - 160; y < ph; y += 4)
                for (int x = 0; x < pw; x += 4)
                {
                    var (r, g, b) = At(px, pw, x, y);
                    // Strong red and green with little blue is yellow. One such pixel in any
                    // sampled frame is enough to fail the zero check after the loop.
                    if (r > 200 && g > 150 && b < 80) yellowAtTheBottom++;
                }
        }
        Assert.NotNull(intro);
        Assert.Equal(0, yellowAtTheBottom);
        _w.Frames(40);
        _w.Shot("play_look_new_tile");
        (rgba, w, h) = _w.Host.CapturePixels();
        var picture = OnPicture(intro!.IMG_content!.rectTransform, null, h);
        Assert.True(Pixels.DistinctColours(rgba, w, h, picture) > 20, $"the tile's picture at {picture} is blank");
        var ok = OnPicture((RectTransform)intro.BTN_btnOk!.transform, null, h);
        // The button must lie within the popup's white panel, give or take the pixel that Inside
        // allows.
        Assert.True(Inside(ok, OnPicture(intro.IMG_bgWhite!.rectTransform, null, h)));
        // A solid green button: the colour of the button's picture, not a faded grey.
        var face = At(rgba, w, (int)ok.center.X, (int)(ok.yMin + ok.height * 0.6f));
        Assert.True(face.g > 150 && face.g > face.r + 60 && face.g > face.b + 60, $"OK rgb {face}");
        Leave(c);
    }

    /// <summary>
    /// Allows one pixel on each side for rounding: an inner left edge at 99.5 still counts as
    /// inside an outer one at 100.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 1 && inner.xMax <= outer.xMax + 1 && inner.yMin >= outer.yMin - 1 && inner.yMax <= outer.yMax + 1;

    [SkippableFact]
    public void The_first_hidden_picture_stage_plays_with_its_picture_under_the_tiles_and_its_cell_in_the_ocean_bar()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var c = Scene("LookHidden", EWorldType.FOOD_OCEAN);
        // The stage number is asked of the mission manager and not written here, so the test
        // follows the first stage that has the hidden mode.
        Assert.True(StartGameDataHandler.CreateStartGameData(TwinTiles.Lobby.Map.MissionPopupManager.GetFirstMissionStage(GAME_MODE.HIDDEN), false));
        c.StartGame(StartGameDataHandler.CurStartGameData!);
        for (int i = 0; i < 1500 && !(c.Engine != null && c.State == GameProcessState.RUN && c.TouchEnable); i++)
        {
            // The mission's tutorial is answered (this bare scene has no event system); its description slides away by itself.
            if (Popups.topPopup is TwinTiles.Lobby.Map.PopupOceanMissionTutorial { ConfirmEnabled: true, isAnimatingNow: false } tutorial)
                tutorial.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnConfirm").onClick.Invoke();
            _w.Frames(1);
        }
        // The loop above gives up silently after 1500 frames. This check reports a start that got
        // stuck and names the popup on top, the likeliest thing to be holding it.
        Assert.True(c.State == GameProcessState.RUN, $"no play; top popup {Popups.topPopup?.GetType().Name}");
        var engine = c.Engine!;
        var mode = Assert.IsType<GameModeHidden>(engine.GameMode);
        // All but one of the tiles over the picture go: the picture shows round the last one.
        foreach (var cell in mode.HiddenIndex.First().Value.Skip(1).ToList())
            engine.RemoveBlock(engine.GetBlock(cell)!, GameEngine.BREAK_TYPE.FORK, false);
        _w.Frames(40);
        // The picture still counts as remaining because one tile was left over it; had the first
        // tile not been skipped, the mission could have finished before the shot.
        Assert.Equal(1, mode.MissionRemained);
        Assert.Equal(MissionUICell.TYPE.HIDDEN, Assert.Single(((InGameOceanTopUI)c.GameUI!.TopUI!).MissionUI!.Cells).Key);
        _w.Shot("play_look_hidden_picture");
        var picture = mode.HiddenPictures.Values.Single();
        var cam = c.GameMain!.InGameCamera!;
        var at = cam.WorldToScreenPoint(picture.transform.position);
        var (rgba, w, h) = _w.Host!.CapturePixels();
        // The square is 60 pixels wide and centred on the picture's position, with y turned over
        // from the camera's upward count to the capture's downward one.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(at.X - 30, h - at.Y - 30, 60, 60)) > 20, "no picture where the tiles went");
        Leave(c);
    }

    /// <summary>
    /// Width over height is 0.42, 0.5625 and 0.75: a narrow screen, the 540x960 size that is
    /// restored afterwards, and a wide one.
    /// </summary>
    [SkippableTheory]
    [InlineData(420, 1000)]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    public void A_full_board_shows_whole_between_the_bars_with_the_developer_panel_under_them(int width, int height)
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        host.SetWindowSize(width, height);
        _w.Frames(3);
        try
        {
            var c = Scene("LookFullBoard", EWorldType.FOOD_TREE);
            Assert.True(StartGameDataHandler.CreateStartGameData(30, false));
            var start = StartGameDataHandler.CurStartGameData!;
            // Overwrites the stage's own layout before the play starts, so that no cell is empty.
            // The patterns run from 1 to 8 and begin again: cell 0 gets 1, cell 7 gets 8, cell 8
            // gets 1.
            for (int i = 0; i < StartGameData.CELL_COUNT; i++) (start.patterns[i], start.options[i]) = (1 + i % 8, 0);
            c.StartGame(start);
            for (int i = 0; i < 1500 && !(c.Engine != null && c.State == GameProcessState.RUN && c.TouchEnable); i++) _w.Frames(1);
            Assert.Equal(GameProcessState.RUN, c.State);
            _w.Frames(20);
            _w.Shot($"play_look_full_board_{width}x{height}");
            var (rgba, w, h) = host.CapturePixels();
            // The measurements below mean something only if the window really took the requested
            // size.
            Assert.Equal((width, height), (w, h));

            var cam = c.GameMain!.InGameCamera!;
            var engine = c.Engine!;
            // Half a tile each way from its centre. The two opposite corners are enough, because
            // only the highest and lowest points on the screen are used.
            var half = new Vector3(Block.FULL_HALF_WIDTH, Block.FULL_HALF_HEIGHT, 0);
            var tiles = engine.ExistBlockList.SelectMany(b => new[] { engine.RestWorldPosition(b) - half, engine.RestWorldPosition(b) + half })
                .Select(p => cam.WorldToScreenPoint(p)).ToList();
            // The largest screen y is the board's top edge, and after the turn it becomes the
            // smaller picture y, so tilesTop is less than tilesBottom.
            float tilesTop = h - tiles.Max(p => p.Y), tilesBottom = h - tiles.Min(p => p.Y);
            Assert.Equal(StartGameData.CELL_COUNT, engine.ExistBlockList.Count);
            var top = OnPicture((RectTransform)c.GameUI!.TopUI!.transform.Find("RT_root")!, cam, h);
            var bar = c.GameUI.BottomUI!;
            var items = OnPicture(bar.RT_root!, cam, h);
            var dev = OnPicture((RectTransform)bar.OBJ_test!.transform, cam, h);
            // With y growing downwards, the top bar must end at or above the highest tile and the
            // item bar must begin at or below the lowest.
            Assert.True(top.yMax <= tilesTop && items.yMin >= tilesBottom, $"bars {top} {items}, tiles {tilesTop}..{tilesBottom}");
            // The developer panel has to fit between the item bar's lower edge and the bottom of
            // the window.
            Assert.True(dev.yMin >= items.yMax && dev.yMax <= h, $"developer panel {dev} under the item bar {items}");
            // Between the bars the whole board is drawn: tiles down to the bottom row.
            Assert.True(Pixels.DistinctColours(rgba, w, h, Rect.MinMaxRect(10, tilesBottom - 50, w - 10, tilesBottom - 5)) > 20);
            Leave(c);
        }
        finally
        {
            // Restores the size even after a failure, because later tests share this window and
            // may look at fixed pixel regions.
            host.SetWindowSize(540, 960);
            _w.Frames(3);
        }
    }

    [SkippableFact]
    public void The_result_pictures_every_reward_and_the_peri_offer_names_its_price_in_won()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var c = Scene("LookPopups", EWorldType.FOOD_TREE);
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        // Four rewards with different ids, one of them with the event prefix; the result must make
        // a cell for each, which gives the 4 checked below.
        var rewards = new[] { "2:0:35", "101:0:2", "3:201:2", "event:2:0:3" }.Select(r => new StageResultRewardData(r)).ToList();
        PopupStageResult? result = null;
        Popups.Show<PopupStageResult>(p => { result = p; p.SetInfo(7, 60, false, new ExitGameData { stageNum = 7, starCount = 3, totalScore = 1200, result = GameResult.CLEAR }, rewards); });
        // Waits for the reward sequence as well as the opening animation, since cells and icons
        // are examined only once both are over.
        for (int i = 0; i < 600 && result is not { SequenceDone: true, isAnimatingNow: false }; i++) _w.Frames(1);
        _w.Frames(20);
        _w.Shot("play_look_result_rewards");
        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.Equal(4, result!.rewardCells.Count);
        foreach (var cell in result.rewardCells)
        {
            // The name check catches an icon that fell back to ItemArt.StandInName; the colour
            // count below catches one that has a proper name but is drawn flat.
            Assert.NotEqual(ItemArt.StandInName, cell.IconName);
            var icon = OnPicture((RectTransform)cell.transform.Find("IMG_icon")!, null, h);
            Assert.True(Pixels.DistinctColours(rgba, w, h, icon) > 12, $"{cell.IconName} at {icon} is a plain square");
        }
        Popups.Clear();

        PopupInGamePeriLack? lack = null;
        Popups.Show<PopupInGamePeriLack>(p => lack = p);
        for (int i = 0; i < 600 && lack is not { isAnimatingNow: false }; i++) _w.Frames(1);
        _w.Frames(20);
        _w.Shot("play_look_peri_lack");
        // The escape is the won sign. Inactive texts are searched too, and a missing
        // TXT_periLackSub throws instead of passing unnoticed.
        Assert.Contains("\u20A9", lack!.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_periLackSub").text);
        Leave(c);
    }
}
