/*
 * Walks the real window through tree stages 28 to 30 and ocean stage 1 as a guest, against a local
 * server seeded with the earlier clears. The test passes the title, seeds the store and opens a
 * map; PlayStages then starts a stage, clears it and waits for its result and the way back. The
 * waits go through the fixture's Until, which runs a frame between checks, and their conditions
 * press buttons through PassTop, so polling itself moves the game on. PassTop shares _server and
 * _pictured with the whole walk, so the server has to be set before the first popup whose log
 * lines matter.
 */
using TwinTiles.Board;
using TwinTiles.Board.Tiles;
using TwinTiles.Lobby;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>A guest's road through the tree world, stage after stage, and on into the ocean, as a tester walks it.</summary>
[Collection("Window")]
public class WalkWindowTests
{
    private readonly WindowFixture _w;
    public WalkWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;
    private static InGameController C => InGameController.Instance!;

    /// <summary>
    /// The order is a preference: PassTop looks for the first name among the popup's buttons, then
    /// the second, so with both BTN_ready and BTN_close usable it presses BTN_ready.
    /// </summary>
    private static readonly string[] WaysOut =
    {
        "BTN_ready", "BTN_Ready", "BTN_gameStart", "BTN_Next", "BTN_btnNext", "BTN_btnOk", "BTN_btnConfirm", "BTN_Screen", "BTN_get",
        "BTN_ok", "BTN_OK", "BTN_apply", "BTN_Confirm", "BTN_confirm", "BTN_center", "BTN_right", "BTN_btnClose", "BTN_Close", "BTN_close",
    };

    private LocalServer? _server;
    private readonly HashSet<string> _pictured = new();

    private void Note(string s)
    {
        File.AppendAllText(Path.Combine(_w.ShotDir, "walk_log.txt"), s + "\n");
    }

    /// <summary>Pictures the popup on top the first time its kind is met, notes its texts (a notice's with the server's last lines), then presses its way out.</summary>
    private bool PassTop(int stage)
    {
        // True is returned from here alone. A popup pressed further down still gives false, so a
        // wait on PassTop(0) || MapIsFree() goes on after it.
        if (TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => _w.Click(b))) return true;
        if (GameObject.Find(TwinTiles.Offers.DesktopAdvert.ObjectName) is { } advert)
        {
            advert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_close")?.onClick.Invoke();
            return false;
        }
        // A popup that is still moving is left for a later poll, as is an empty stack.
        if (Popups.topPopup is not { isAnimatingNow: false } top) return false;
        var name = top.GetType().Name;
        // Add gives false for a type name already in the set, so the picture and the note are made
        // at the first meeting and later ones go straight to the buttons.
        if (_pictured.Add(name))
        {
            _w.Frames(20);
            _w.Shot($"walk_{stage:00}_{name}");
            var texts = top.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && !string.IsNullOrWhiteSpace(t.text)).Select(t => t.text.Replace("\n", " / "));
            Note($"stage {stage}: {name}: " + string.Join(" | ", texts));
            if (top is TwinTiles.Lobby.UI.SimplePopup && _server != null)
                lock (_server.Log) foreach (var l in _server.Log.TakeLast(12)) Note("   server: " + l);
        }
        // The box comes before the way out. Once it can no longer be pressed, a later poll falls
        // through to the buttons below.
        if (top is PopupMissionGacha && top.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_luckyBox" && b.interactable) is { } box)
        {
            _w.Click(box);
            return false;
        }
        var way = WaysOut.Select(n => top.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == n && b.gameObject.activeInHierarchy && b.interactable)).FirstOrDefault(b => b != null);
        if (way != null)
        {
            _w.Click(way);
            _w.Frames(2);
        }
        return false;
    }

    /// <summary>
    /// Serves both as the leave to press a marker and as the sign of being back, so a popup, a
    /// running game or an unfinished lobby entry holds up either step.
    /// </summary>
    private bool MapIsFree() =>
        Popups.HasNoPopup && C.State == GameProcessState.NONE && MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches();

    /// <summary>Plays the world's stages from the map in a row, each started from its marker or from the popup the clear before brought.</summary>
    private void PlayStages(string world, int from, int to, params int[] byHand)
    {
        for (int stage = from; stage <= to; stage++)
        {
            // The engine of the stage before may still be there; a different object is what proves
            // that a new stage began.
            var before = C.Engine;
            // A for loop has one variable for all its rounds; the copy gives this round's lambdas
            // a value of their own.
            int s = stage;
            bool started = _w.Until(() =>
            {
                PassTop(s);
                // Pressed just on a free map. When the last clear left a popup for the next stage,
                // PassTop above deals with that instead.
                if (MapIsFree() && TwinTiles.Tests.Lobby.MapView.Marker(s)?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.activeInHierarchy) is { } button)
                    _w.Click(button);
                return C.Engine != null && C.Engine != before && C.State == GameProcessState.RUN && C.TouchEnable && Popups.HasNoPopup;
            }, 60);
            // The message takes a screenshot, and arguments are evaluated before a call, so the if
            // keeps that picture to the failing case.
            if (!started) Assert.Fail($"{world} stage {s} did not start; top " + WindowKit.TopPopupText() + " " + _w.Shot($"walk_{world}_{s:00}_stuck"));
            _w.Frames(20);
            _w.Shot($"walk_{world}_{s:00}_play");
            // The call with 28, 30 and 29 plays stage 29 by matching pairs and clears 28 and 30
            // with the test button.
            if (byHand.Contains(stage))
            {
                var engine = C.Engine!;
                Assert.True(_w.Until(() =>
                {
                    // A slowed window can let the stage's clock run low before the last pairs: the panel clears those.
                    if (C.State == GameProcessState.RUN && C.RemainTime < 15) C.ForceClearInGame();
                    else if (C.State == GameProcessState.RUN && C.TouchEnable && !C.IsPaused && engine.PossibleBlockList.Count > 0 && engine.MatchedBlocks.Count == 0)
                    {
                        // The guard above waits for MatchedBlocks to be empty, so one pair is
                        // handed over at a time and the list is read afresh for the next.
                        var (a, b) = engine.PossibleBlockList[0];
                        engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
                    }
                    PassTop(s);
                    return C.State != GameProcessState.RUN;
                }, 120), $"{world} stage {s} was not cleared by hand");
            }
            else _w.Click(EngineObject.FindObjectOfType<TwinTiles.Play.UI.InGameBottomUI>()!.BTN_testClear!);
            var notices = new List<string>();
            bool resulted = false;
            Assert.True(_w.Until(() =>
            {
                // Read before PassTop closes the notice in this same poll. A notice met by several
                // polls is listed several times, which the checks below tolerate.
                if (Popups.topPopup is TwinTiles.Lobby.UI.SimplePopup { isAnimatingNow: false } notice) notices.Add(notice.DescText);
                // Has to stand before PassTop, which may press the result away; the flag keeps the
                // picture and the note to one per stage.
                if (!resulted && Popups.topPopup is PopupStageResult { SequenceDone: true, isAnimatingNow: false } r)
                {
                    resulted = true;
                    _w.Frames(10);
                    _w.Shot($"walk_{world}_{s:00}_result");
                    Note($"{world} {s}: result stars {r.StarsLit} time {r.ClearTimeText}");
                }
                // The next stage's popup, which a first clear brings on the map, is the way back too.
                bool next = Popups.topPopup is TwinTiles.Lobby.Map.PopupMapInfo { isAnimatingNow: false };
                // Pressing here could use up the popup that the next round, or the test after
                // stage 30, expects to find.
                if (!next) PassTop(s);
                return C.State == GameProcessState.NONE && C.GameMain == null && (next || MapIsFree());
            }, 60), $"not back on the map after {world} stage {s}; top " + WindowKit.TopPopupText());
            Assert.True(resulted, $"{world} stage {s} showed no result; notices: " + string.Join(" / ", notices));
            // Every clear reached the server: none of them was met by a notice that it could not be sent.
            Assert.DoesNotContain(TwinTiles.Framework.Util.ProjectExtension.Locale("INGAME_RESULT_NOT_SENT"), notices);
        }
    }

    [SkippableFact]
    public void A_guest_clears_the_tree_s_stages_28_to_30_in_a_row_and_plays_into_the_ocean()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        // Note appends, so the log of an earlier run goes first; Delete accepts a missing file.
        File.Delete(Path.Combine(_w.ShotDir, "walk_log.txt"));
        using var server = new LocalServer();
        _server = server;
        _w.PassTheTitle(server.Url);
        // Stages 1 to 27 were cleared on earlier visits.
        const int first = 28;
        // The id is known only after the title was passed as a guest, and the seeded rows are
        // stored under it.
        long me = long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        server.Store(st =>
        {
            for (int n = 1; n < first; n++) st.SaveStage(me, TwinTiles.GameServer.Storage.StageRow.Placeholder(2, n) with { StarCnt = 3, Score = 1000, PlayTime = 1 });
            st.SaveStageInfo(me, new TwinTiles.GameServer.Storage.StageInfoRow(2, first, 1));
            return 0;
        });
        bool fetched = false;
        // The rows went straight into the server's store after the login, so the client has to ask
        // for them before the map is opened.
        TwinTiles.Server.Server.Instance.stageExt_info(_ => fetched = true, new[] { "2", "3" });
        Assert.True(_w.Until(() => fetched, 20));
        _w.Frames(10);
        _w.Shot("walk_title");
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(() => PassTop(0) || MapIsFree(), 90), "the tree map did not come; top " + WindowKit.TopPopupText());
        _w.Frames(20);
        _w.Shot("walk_tree_map");
        // Stage 28's board places coin pairs of its own.
        PlayStages("tree", first, 30, 29);
        // The next stage's popup that the last clear brought goes with the back key.
        Assert.True(_w.Until(() => Popups.topPopup is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false, StageNum: 31 }, 30), "no stage 31 popup; top " + WindowKit.TopPopupText());
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        Assert.True(_w.Until(MapIsFree, 20), "the back key left " + WindowKit.TopPopupText());
        _w.Frames(20);
        _w.Shot("walk_tree_map_after");

        _w.ClickOnTop(GameObject.Find("BTN_GoOcean")!.GetComponent<Button>()!);
        // Right after the click the tree map may still count as free, so the world type is checked
        // along with it.
        Assert.True(_w.Until(() => PassTop(0) || (TwinTiles.Startup.GameConfig.worldType == TwinTiles.Startup.EWorldType.FOOD_OCEAN && MapIsFree()), 90),
            "the ocean map did not come; top " + WindowKit.TopPopupText());
        _w.Frames(20);
        _w.Shot("walk_ocean_map");
        PlayStages("ocean", 1, 1);
    }
}
