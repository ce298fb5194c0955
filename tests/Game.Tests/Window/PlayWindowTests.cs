/*
 * Plays a stage in a real window and checks both the game's state and the pixels drawn. One test
 * builds its start data from an in-memory model and breaks a single pair; the other logs in to a
 * local server and matches pairs until the stage is cleared. Both make the window's context
 * current, install the game, load the tables and enter an empty scene before they start a play on
 * the shared InGameController. The play, the popups and the player's model are reached through
 * statics, so each test clears its play at the end.
 */
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Window;

/// <summary>
/// Tests of one xUnit collection run one after another, which these need because they share a
/// window and the game's statics.
/// </summary>
[Collection("Window")]
public class PlayWindowTests
{
    private readonly WindowFixture _w;
    public PlayWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void A_stage_plays_in_the_window_with_its_frame_board_and_hud()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var model = new MemoryPlayModel { UserId = "w1" };
        model.Items[1] = 2;
        model.Items[3] = 1;
        PlayModel.Current = model;
        // The same object is the player's data and the handler's results, so both sides see one
        // state.
        StartGameDataHandler.Results = model;
        TwinTiles.Tests.Play.PlayTestBase.SeeAllNewTiles(model.UserId);
        // Seeded before the start data is made, so the board is the same each run.
        EngineRandom.InitState(4);
        ctx.Scenes.Register("PlayWindowTest", _ => { });
        _w.ClearOverlays();
        ctx.Scenes.LoadScene("PlayWindowTest");
        _w.Frames(2);
        Assert.True(StartGameDataHandler.CreateStartGameData(12, false));
        var c = InGameController.Instance!;
        c.StartGame(StartGameDataHandler.CurStartGameData!);
        // Gives up after 600 frames; the assert below then shows the state the play stuck in.
        for (int i = 0; i < 600 && !(c.State == GameProcessState.RUN && c.TouchEnable); i++) _w.Frames(1);
        Assert.Equal(GameProcessState.RUN, c.State);
        _w.Frames(40);

        var engine = c.Engine!;
        var (a, b) = engine.PossibleBlockList[0];
        engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
        _w.Frames(3);
        Assert.Null(engine.GetBlock(a));
        c.IsToggleHint.Value = true;
        _w.Frames(5);
        _w.Shot("play_mid_stage");

        var (rgba, w, h) = _w.Host.CapturePixels();
        // The region spans x 20 to 520 and y 200 to 760; more than 60 colours there means tiles
        // were drawn, not a flat fill.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 200, 500, 560)) > 60);
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 0, 500, 120)) > 10);
        c.ClearGameObject();
        c.ClearGameMain();
    }

    [SkippableFact]
    public void A_stage_cleared_in_the_window_against_the_local_server_shows_its_result_over_the_frame()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new TwinTiles.Tests.GameServer.LocalServer();
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        ctx.Scenes.Register("PlayServerWindowTest", _ => { });
        _w.ClearOverlays();
        ctx.Scenes.LoadScene("PlayServerWindowTest");
        _w.Frames(2);
        // Stays null until the login answers, so the wait ends on success or failure alike; a
        // timeout leaves null, which the assert also rejects.
        bool? ok = null;
        var runner = new GameObject("Runner").AddComponent<Runner>();
        runner.StartCoroutine(TwinTiles.Tests.Play.DirectStart.LoginToTheTree(server.Url, s => ok = s));
        // Server answers come in real time: the waits are timed, not counted in frames.
        _w.Until(() => ok != null, 90);
        Assert.True(ok);
        TwinTiles.Tests.Play.PlayTestBase.SeeAllNewTiles(PlayModel.Current.UserId);
        var c = InGameController.Instance!;
        // Kept so that the wait below accepts only a new engine, not one left by an earlier play.
        var before = c.Engine;
        EngineRandom.InitState(2);
        var flow = new PlaceholderPlayFlow();
        Assert.True(TwinTiles.Tests.Play.DirectStart.StartCurrentStage(flow));
        _w.Until(() => c.Engine != before && c.State == GameProcessState.RUN && c.TouchEnable, 90);
        Assert.Equal(GameProcessState.RUN, c.State);
        var engine = c.Engine!;
        for (int i = 0; i < 6000 && c.State == GameProcessState.RUN; i++)
        {
            // A pair is taken only once the previous match has emptied MatchedBlocks, so at most
            // one is started per frame.
            if (c.TouchEnable && engine.PossibleBlockList.Count > 0 && engine.MatchedBlocks.Count == 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            }
            _w.Frames(1);
        }
        Assert.Equal(GameProcessState.CLEAR, c.State);
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        Assert.True(_w.Until(() => popups.topPopup is TwinTiles.Lobby.UI.SimplePopup { isAnimatingNow: false }, 90), "no result; top " + popups.topPopup?.GetType().Name
            + ", shown " + string.Join("/", flow.Shown) + ", queue " + TwinTiles.Server.ServerRequestManager.Instance.callQueueCnt + " waiting " + TwinTiles.Server.ServerRequestManager.Instance.IsWaitingForServerResponse()
            + " | " + string.Join(" | ", ctx.Application.RecentLogs.Where(l => l.text.Contains("Request") || l.text.Contains("Server") || l.text.Contains("Popup")).TakeLast(14).Select(l => l.text)));
        _w.Frames(5);
        _w.Shot("play_cleared_result");
        popups.Clear();
        c.ClearGameMain();
    }

    /// <summary>
    /// Empty because it only gives the login coroutine a component to run on.
    /// </summary>
    private sealed class Runner : MonoBehaviour { }
}
