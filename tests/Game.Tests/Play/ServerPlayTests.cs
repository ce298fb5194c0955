/*
 * Runs the game client headless against a local server and checks that both sides agree on what a
 * play changed. Two tests log in through DirectStart and start the stage without the map; the
 * other two begin at the title and reach the play by pressing the buttons of the map, the stage
 * popup and the gate. Requests and popups finish only as frames run, so a step is followed by a
 * Pump that waits for its effect before the next step relies on it. The client is observed through
 * its singletons (InGameController, ServerModel, PopupManager), the server through Store. Random
 * seeds are set just before a play starts.
 */
using System.Collections;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Economy;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Play;

/// <summary>Plays against the real local game server on loopback, logged in as the title's Play button does.</summary>
public sealed class ServerPlayTests : RoadTestBase
{
    /// <summary>
    /// Handed to DirectStart by Start; the first test reads its Log and ResultExit to learn how the
    /// play ended.
    /// </summary>
    private readonly RecordingFlow _flow = new();

    /// <summary>
    /// Empty on purpose: StartCoroutine is an instance method of MonoBehaviour, so the login
    /// coroutine needs some component to run on.
    /// </summary>
    private sealed class Runner : MonoBehaviour { }

    private void Login()
    {
        // Null means no answer yet. The pump therefore ends on success and on failure alike, and
        // the two asserts tell a login that never answered from one that was turned down.
        bool? ok = null;
        new GameObject("Runner").AddComponent<Runner>().StartCoroutine(DirectStart.LoginToTheTree(_server.Url, s => ok = s));
        Assert.True(Pump(() => ok != null));
        Assert.True(ok);
        // Takes the logged-in player's id, so it has to follow the login. Start does not click
        // new-tile popups away, unlike the two tests that pass through the gate.
        PlayTestBase.SeeAllNewTiles(PlayModel.Current.UserId);
    }

    private GameEngine Start(InGameController c)
    {
        // The controller may still hold the engine of the previous play, as on the first test's
        // second call. Requiring a different engine makes sure the one returned belongs to the new
        // play.
        var before = c.Engine;
        Assert.True(DirectStart.StartCurrentStage(_flow));
        Assert.True(Pump(() => c.Engine != null && c.Engine != before && c.State == GameProcessState.RUN && c.TouchEnable));
        return c.Engine!;
    }

    /// <summary>
    /// Taps the first removable pair until the state leaves RUN. It returns on any ending, not only
    /// a win, so callers assert CLEAR themselves.
    /// </summary>
    private void PlayToTheEnd(InGameController c, GameEngine engine) => ServerRoad.PlayToTheEnd(_host, c, engine);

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
        // Arguments are evaluated left to right, so the message is built after the pump has
        // returned and lists the log as it stood then.
        Assert.True(Pump(() => _flow.Log.Contains("result 1")), string.Join(", ", _flow.Log));

        // The reply was merged before the result: the model already holds the new record and the next stage.
        var record = PlayModel.Current.GetStageRecord(EWorldType.FOOD_TREE, 1);
        Assert.NotNull(record);
        Assert.Equal(_flow.ResultExit!.starCount, PlayModel.Int(record, "star_cnt"));
        bool? asked = null;
        // Asks the server for the tree world's stage info again. The wait ends on any answer; the
        // stage number asserted next is what proves the content.
        TwinTiles.Server.Server.Instance.stageExt_info(ok => asked = ok, new[] { "2" });
        Assert.True(Pump(() => asked != null));
        Assert.Equal(2, ServerModel.Instance.SeasonUserStage(EWorldType.FOOD_TREE, false));

        // The next play starts on the opened stage.
        var next = Start(c);
        Assert.Equal(2, c.CurrentStage);
        Assert.NotNull(next);
    }

    [Fact]
    public void A_bomb_bought_from_the_hud_during_a_play_is_charged_on_the_server_and_used_at_once()
    {
        Login();
        long me = long.Parse(PlayModel.Current.UserId);
        // Writes the cash straight into the server's storage, leaving the other attributes as they
        // were. The client knows nothing of it until it asks, hence the payment_cash_status
        // request below. The returned 0 only satisfies Store, which hands back its callback's
        // result.
        _server.Store(s =>
        {
            s.SaveAttrs(me, s.GetAttrs(me) with { Cash = 100 });
            return 0;
        });
        bool? read = null;
        TwinTiles.Server.Server.Instance.payment_cash_status(ok => read = ok);
        Assert.True(Pump(() => read != null));
        Assert.Equal(100, ServerModel.Instance.veltis_user_attr.GetCash());
        // UI buttons get their clicks through an EventSystem, and this test never walks through
        // the title or the map, so it adds one before its first click.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var c = InGameController.Instance!;
        var before = c.Engine;
        EngineRandom.InitState(3);
        // Start would pass the recording flow. This play runs with PlayPopupFlow, so the start and
        // its wait are written out here.
        Assert.True(DirectStart.StartCurrentStage(new TwinTiles.Play.Popups.PlayPopupFlow()));
        Assert.True(Pump(() => c.Engine != null && c.Engine != before && c.State == GameProcessState.RUN && c.TouchEnable));
        // The later counts rest on starting with no bombs: what is held afterwards comes from the
        // bought package alone.
        Assert.Equal(0, c.RemainBombCount);
        int tiles = c.Engine!.ExistBlockList.Count;

        _host.Click(EngineObject.FindObjectsOfType<Button>().First(b => b.name == "BTN_bomb" && b.gameObject.activeInHierarchy));
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        // Waiting for isAnimatingNow to turn false lets the popup settle before its package is
        // read and its button pressed.
        Assert.True(Pump(() => popups.topPopup is TwinTiles.Play.Popups.PopupInGameBuyItem { isAnimatingNow: false }), "no item offer");
        var offer = (TwinTiles.Play.Popups.PopupInGameBuyItem)popups.topPopup!;
        var package = offer.Package!;
        Assert.Equal((int)TwinTiles.Data.Items.ItemIdsData.ESubItemType.ITEM_BOMB, package.ItemIdsData.item_subId);
        Assert.True(c.IsPaused);
        _host.Click(offer.GetComponentsInChildren<Button>().First(b => b.name == "BTN_ok"));

        // The purchase closes the offer, the play goes on and one of the bought bombs goes off at once.
        Assert.True(Pump(() => offer.isClosed && !c.IsPaused && c.ItemUseData.BombUseCount == 1), "the bomb was not used");
        Assert.Equal(package.ItemIdsData.item_count - 1, c.RemainBombCount);
        // The second condition covers a bomb that ends the play, after which the tile count need
        // not be what shows the effect.
        Assert.True(Pump(() => c.Engine!.ExistBlockList.Count < tiles || c.State != GameProcessState.RUN), "no tile left the board");
        var wallet = _server.Store(s => s.GetAttrs(me));
        Assert.Equal(100 - package.cash, wallet.Cash);
        Assert.Equal(100 - package.cash, ServerModel.Instance.veltis_user_attr.GetCash());
        // The server's row still counts the whole package although one bomb has gone off. With a
        // package of 3, the client would show 2 here and the server 3.
        Assert.Equal(package.ItemIdsData.item_count, _server.Store(s => s.GetItem(me, 4))!.Count);
    }

    private static Button StageButton(int stage) => TwinTiles.Tests.Lobby.MapView.StageButton(stage);
    /// <summary>
    /// The marker of the current stage is recognised by its button's name, so moving on to stage 2
    /// must rename the buttons of both stages.
    /// </summary>
    private static bool IsCurrentMarker(int stage) => StageButton(stage).name == "BTN_currentStage";

    [Fact]
    public void A_new_guest_agrees_logs_in_picks_the_tree_world_plays_the_first_stage_through_the_map_and_the_gate_and_comes_back_to_the_map_on_stage_2()
    {
        var title = ToTheWorldButtonsAsGuest();
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        var c = InGameController.Instance!;
        // Describes the screen for failure messages. It is called after the pump beside it has
        // returned, so it shows the state at the timeout. MainSceneMain is read null-safely.
        string Where() => $"state {c.State}, touch {c.TouchEnable}, popups [{string.Join(", ", EngineObject.FindObjectsOfType<TwinTiles.Framework.Popup.QelPopup>().Select(p => p.GetType().Name + (p.isClosed ? " closed" : "")))}], scene {SceneManager.GetActiveScene().name}, entries {MainSceneMain.Instance?.EntriesDone}";

        title.Press("BTN_foodTree");
        // MapTakesTouches is more than a check: on each call it also clicks away start popups.
        Assert.True(Pump(MapTakesTouches), "the map did not come: " + Where());
        Assert.Equal(MainSceneMain.SceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(ESceneType.MainScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.Equal(EWorldType.FOOD_TREE, GameConfig.worldType);
        Assert.Same(WorldmapController.Instance!.tree, WorldmapController.Instance.select);
        Assert.True(IsCurrentMarker(1));
        // Read before the gate, because the start must cost exactly one berry: 5 here would have
        // to be 4 once the play runs.
        int berries = ServerModel.Instance.veltis_user_attr.GetBerry();

        // The stage-info popup, its ready button, and the gate's start.
        _host.Click(StageButton(1));
        Assert.True(Pump(() => popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 1 }), "no stage-info popup: " + Where());
        _host.Click(popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_ready"));
        Assert.True(Pump(() => popups.topPopup is PopupItemShop { isAnimatingNow: false, StageNum: 1 }), "no gate: " + Where());
        EngineRandom.InitState(2);
        _host.Click(popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_gameStart"));
        Assert.True(Pump(() =>
        {
            // A new player meets the first stage's new tiles before it starts.
            if (popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro)
                _host.Click(intro.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnOk"));
            return c.State == GameProcessState.RUN && c.TouchEnable;
        }), "the play did not start: " + Where());
        Assert.Equal(1, c.CurrentStage);
        Assert.Equal(ESceneType.GameScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.Equal(berries - 1, ServerModel.Instance.veltis_user_attr.GetBerry());
        // The map is only deactivated during the play, not destroyed; the same object is expected
        // to be active again after the return.
        Assert.False(WorldmapController.Instance!.select!.gameObject.activeSelf);

        PlayToTheEnd(c, c.Engine!);
        Assert.Equal(GameProcessState.CLEAR, c.State);
        var notices = new List<string>();
        Assert.True(Pump(() =>
        {
            // The rainbow time of the seed data shows the level a first clear reached.
            TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => _host.Click(b));
            TwinTiles.Tests.Play.ResultPopupsKit.PassNotice(b => _host.Click(b), notices);
            return popups.topPopup is TwinTiles.Play.Popups.PopupStageResult { SequenceDone: true, isAnimatingNow: false };
        }), "no result popup: " + Where() + "; notices: " + string.Join(" / ", notices));
        _host.Click(popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Next"));

        // Back on the map, the world's first clear says so, and its gifts wait in the mailbox.
        Assert.True(Pump(() => popups.topPopup is TwinTiles.Lobby.UI.SimplePopup { isAnimatingNow: false }), "no first-clear message: " + Where());
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("MESSAGE_TREE_FIRST_CLEAR"), ((TwinTiles.Lobby.UI.SimplePopup)popups.topPopup!).DescText);
        long me = long.Parse(PlayModel.Current.UserId);
        // The "or" belongs to the pattern, so the filter is sender 0 and type 1011 or 1012.
        // Sorting makes the mailbox's order irrelevant, while a missing or doubled gift still
        // fails.
        Assert.Equal(new[] { 1011, 1012 }, _server.Store(s => s.GetMailbox(me)).Where(m => m.Sender == 0 && m.MType is 1011 or 1012).Select(m => m.MType).Order());
        TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => _host.Click(b));
        // Then the first clear walks the marker to stage 2 and opens its popup; closing it ends the entry.
        Assert.True(Pump(() => popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 2 }), "no popup of stage 2: " + Where());
        Assert.Equal(ESceneType.MainScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.True(WorldmapController.Instance!.select!.gameObject.activeSelf);
        Assert.Equal(2, ServerModel.Instance.CurrentSeasonUserStage);
        _host.Click(popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        Assert.True(Pump(MapTakesTouches), "the map's input did not come back: " + Where());
        // Arriving from the title and returning from the play make two entries. The count is read
        // once the closed popup has let the second one finish.
        Assert.Equal(2, MainSceneMain.Instance!.EntriesDone);
        Assert.True(IsCurrentMarker(2));
        Assert.False(IsCurrentMarker(1));
        Assert.Equal(c.ExitData!.starCount, PlayModel.Int(PlayModel.Current.GetStageRecord(EWorldType.FOOD_TREE, 1), "star_cnt"));
    }

    /// <summary>
    /// Evaluated lazily, so each call reads the list afresh, which lets a pump poll it. Rows
    /// without a generated prefab are skipped. The map must already be up, as a missing controller
    /// or list would throw.
    /// </summary>
    private static IEnumerable<UIWorldmapPlayerFriendVeltis> FriendMarkers() =>
        WorldmapController.Instance!.select!.worldmapList!.showItems.Select(r => r.generatedPrefab).Where(p => p != null)
            .SelectMany(p => p!.friendsObject).OfType<UIWorldmapPlayerFriendVeltis>();

    [Fact]
    public void A_messenger_player_sees_the_seeded_friends_on_the_map_and_in_the_strip_and_passes_one_on_the_first_stage()
    {
        // The title is pointed at this server instead of the base class's. Both share one game
        // clock, and this one is disposed when the test method ends.
        using var seeded = new LocalServer(contentFolder: SeededFriends.OnTheFirstTreeStages(), clock: _clock);
        // The instance is static and would outlive a test, so a fresh one is set before the title
        // uses it to log in.
        TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance = new TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk();
        var title = new TwinTiles.Tests.Startup.TitleDriver(_host);
        title.ToTheWorldButtonsAsMessenger(seeded.Url);
        Assert.False(TwinTiles.Social.Sns.Instance!.isGuest);
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        var c = InGameController.Instance!;

        title.Press("BTN_foodTree");
        Assert.True(Pump(MapTakesTouches), "the map did not come");
        // The friends stand on the first stages: two on stage 2, one on stage 1.
        Assert.True(Pump(() => FriendMarkers().Any(m => m.StageNumber == 2)), "no friends on the map");
        // Friends on the same stage share one marker with a cell apiece. Single also fails if a
        // stage had two markers.
        Assert.Equal(2, FriendMarkers().Single(m => m.StageNumber == 2).cellList.Count);
        Assert.Single(FriendMarkers().Single(m => m.StageNumber == 1).cellList);

        _host.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        Assert.True(Pump(() => popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 1 }), "no stage-info popup");
        var scores = StageFriendScoreManager.GetStageFriendScore(EWorldType.FOOD_TREE, 1);
        Assert.NotNull(scores);
        // The list runs from the highest score down. The player has not cleared the stage yet, so
        // no rank is held, which reads as -1.
        Assert.Equal(new[] { 16800, 15600, 12400, 6200 }, scores!.List.Select(e => e.Score));
        Assert.Equal(-1, scores.MyRank);

        _host.Click(popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_ready"));
        Assert.True(Pump(() => popups.topPopup is PopupItemShop { isAnimatingNow: false, StageNum: 1 }), "no gate");
        EngineRandom.InitState(2);
        _host.Click(popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_gameStart"));
        Assert.True(Pump(() =>
        {
            if (popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro)
                _host.Click(intro.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnOk"));
            return c.State == GameProcessState.RUN && c.TouchEnable;
        }), "the play did not start");
        PlayToTheEnd(c, c.Engine!);
        Assert.Equal(GameProcessState.CLEAR, c.State);
        var notices = new List<string>();
        // The whole way out of the play is one polling loop: each frame presses whichever popup is
        // on top and settled, so it depends on no fixed order of rank change, result and notices.
        // It ends only when the passed-friends popup shows.
        Assert.True(Pump(() =>
        {
            // The rainbow time of the seed data shows the level a first clear reached.
            TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => _host.Click(b));
            if (popups.topPopup is TwinTiles.Play.Popups.PopupRankChange { isAnimatingNow: false, Ranking: false } rank)
                _host.Click(rank.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Close"));
            if (popups.topPopup is TwinTiles.Play.Popups.PopupStageResult { SequenceDone: true, isAnimatingNow: false } result)
                _host.Click(result.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Next"));
            TwinTiles.Tests.Play.ResultPopupsKit.PassNotice(b => _host.Click(b), notices);
            return popups.topPopup is PopupPassFriendsStageTree { isAnimatingNow: false };
        }), "no passed-friends popup; top is " + popups.topPopup?.GetType().Name + "; notices: " + string.Join(" / ", notices));
        var passed = (PopupPassFriendsStageTree)popups.topPopup!;
        // Clearing stage 1 moves the player to stage 2, past the single friend on stage 1 but not
        // past the two on stage 2. The name is compared in the shortened form the cell displays.
        Assert.Equal(new[] { "Evang..." }, passed.Cells.Select(cell => cell.Name));
        Assert.Equal(1, passed.PassedStage);
    }
}
