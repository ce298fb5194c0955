using System.Collections;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Play;

/// <summary>Plays against the real local game server on loopback, logged in as the title's Play button does.</summary>
public sealed class ServerPlayTests : IDisposable
{
    // At the real time: the server refuses requests stamped more than a day away from its own clock.
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly LocalServer _server;
    private readonly RecordingFlow _flow = new();

    public ServerPlayTests()
    {
        QelDebugInitializer.Init();
        _server = new LocalServer();
        Statics.Instance.LoadTablesAndTexts();
        PlayerPrefs.DeleteAll();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private sealed class Runner : MonoBehaviour { }

    // A play here runs at real pace (about 13 s of game time end to end); a busy machine runs fewer frames a second.
    private bool Pump(Func<bool> condition, double realSeconds = 90) => RealPace.Pump(_host, condition, realSeconds);

    private void Login()
    {
        bool? ok = null;
        new GameObject("Runner").AddComponent<Runner>().StartCoroutine(TitlePlayStarter.Login(_server.Url, s => ok = s));
        Assert.True(Pump(() => ok != null));
        Assert.True(ok);
        PlayTestBase.SeeAllNewTiles(PlayModel.Current.UserId);
    }

    private GameEngine Start(InGameController c)
    {
        var before = c.Engine;
        Assert.True(TitlePlayStarter.StartCurrentStage(_flow));
        Assert.True(Pump(() => c.Engine != null && c.Engine != before && c.State == GameProcessState.RUN && c.TouchEnable));
        return c.Engine!;
    }

    /// <summary>A press and a release on a cell's tile through the board's camera.</summary>
    private void Tap(InGameController c, GameEngine engine, int cell)
    {
        var p = c.GameMain!.InGameCamera!.WorldToScreenPoint(engine.RestWorldPosition(engine.GetBlock(cell)!));
        _host.PointerDown(new Vector2(p.X, p.Y));
        _host.PointerUp(new Vector2(p.X, p.Y));
    }

    /// <summary>Touches a removable pair whenever the board takes touches, until the play ends.</summary>
    private void PlayToTheEnd(InGameController c, GameEngine engine)
    {
        Assert.True(Pump(() =>
        {
            if (c.State == GameProcessState.RUN && c.TouchEnable && !c.IsPaused && engine.PossibleBlockList.Count > 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                Tap(c, engine, a);
                Tap(c, engine, b);
            }
            return c.State != GameProcessState.RUN;
        }, 120));
    }

    [Fact]
    public void A_new_player_clears_the_first_stage_and_the_server_opens_the_next()
    {
        Login();
        Assert.Equal(1, PlayModel.Current.SeasonUserStage(EWorldType.FOOD_TREE, false));
        var c = InGameController.Instance!;
        EngineRandom.InitState(3);
        var engine = Start(c);
        Assert.Equal(1, c.CurrentStage);
        PlayToTheEnd(c, engine);
        Assert.Equal(GameProcessState.CLEAR, c.State);
        Assert.True(Pump(() => _flow.Log.Contains("result 1")), string.Join(", ", _flow.Log));

        // The reply was merged before the result: the model already holds the new record and the next stage.
        var record = PlayModel.Current.GetStageRecord(EWorldType.FOOD_TREE, 1);
        Assert.NotNull(record);
        Assert.Equal(_flow.ResultExit!.starCount, PlayModel.Int(record, "star_cnt"));
        bool? asked = null;
        TwinTiles.Server.Server.Instance.stageExt_info(ok => asked = ok, new[] { "2" });
        Assert.True(Pump(() => asked != null));
        Assert.Equal(2, ServerModel.Instance.SeasonUserStage(EWorldType.FOOD_TREE, false));

        // The next play starts on the opened stage.
        var next = Start(c);
        Assert.Equal(2, c.CurrentStage);
        Assert.NotNull(next);
    }

    [Fact]
    public void A_guests_tree_button_leads_to_the_main_scene_where_the_current_stage_plays_and_the_play_comes_back_to_the_title()
    {
        var title = new TwinTiles.Tests.Startup.TitleDriver(_host);
        title.Boot(_server.Url);
        title.Agree();
        title.LogInAsGuest();
        title.WaitForWorldButtons();
        title.Press("BTN_foodTree");
        Assert.True(Pump(() => TwinTiles.Lobby.MainSceneMain.Instance != null && QelSceneManager.Instance!.CurrSceneType == ESceneType.MainScene));
        _host.Steps(3);
        PlayTestBase.SeeAllNewTiles(PlayModel.Current.UserId);
        StartGameDataHandler.Results = (IStageResults)PlayModel.Current;
        // The same board and draws on every run.
        EngineRandom.InitState(2);
        var c = InGameController.Instance!;
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        string Where() => $"state {c.State}, touch {c.TouchEnable}, popups [{string.Join(", ", EngineObject.FindObjectsOfType<TwinTiles.Framework.Popup.QelPopup>().Select(p => p.GetType().Name + (p.isClosed ? " closed" : "")))}], scene {SceneManager.GetActiveScene().name}";
        // The map stands in here: the current stage of the tree world starts as its gate will start it.
        Assert.True(TitlePlayStarter.StartCurrentStage(new TwinTiles.Play.Popups.PlayPopupFlow()));
        Assert.True(Pump(() => c.State == GameProcessState.RUN && c.TouchEnable), "the play did not start: " + Where());
        Assert.Equal(1, c.CurrentStage);
        Assert.Equal(ESceneType.GameScene, QelSceneManager.Instance!.CurrSceneType);

        c.ForceClearInGame();
        Assert.True(Pump(() => popups.topPopup is TwinTiles.Play.Popups.PopupStageResult { SequenceDone: true, isAnimatingNow: false }), "no result popup: " + Where());
        var next = popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Next");
        _host.Click(next);
        // Back at the title the start-up runs again without asking anything, and the tree button counts the cleared stage.
        title.WaitForWorldButtons();
        Assert.Equal(TitleSceneBuilder.SceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(ESceneType.TitleScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.Equal(GameProcessState.NONE, c.State);
        Assert.Null(c.GameMain);
        Assert.Equal($"1 / {Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE)}", title.Title!.TreeButtonText);
    }
}
