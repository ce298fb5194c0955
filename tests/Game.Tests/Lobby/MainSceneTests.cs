/*
 * Drives the main scene against a test game server and judges it by the popups, the recorded
 * requests and the state of the map. Each test first calls Enter, which puts in the player's
 * progress, loads the scene and waits for the first entry; Main has no instance to return before
 * that. Tests of a finished play then call ReturnFromPlay, which replaces the progress and starts
 * a second entry. They follow that entry by its popups and by EntriesDone reaching 2. The
 * remaining tests use the controller or the world switch directly after Enter.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Server;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Tests.Lobby;

/// <summary>The main scene's entry, the checks after a play and the world switch, against a test game server.</summary>
public sealed class MainSceneTests : MapTestBase
{
    /// <summary>
    /// The error code of the failing reply; its test gives it a PASS row before the server sends
    /// it.
    /// </summary>
    private const int Fail = 1002;

    private static MainSceneMain Main => MainSceneMain.Instance!;

    /// <summary>
    /// Evaluated anew at each use, so it covers every batch received since the test began, not just
    /// those after the last step.
    /// </summary>
    private IEnumerable<ReceivedRequest> Batches => Game.Received.Where(r => r.Path.Contains("batch"));

    /// <summary>Loads the main scene and runs its first entry to its end.</summary>
    private void Enter(int treeStage, int oceanStage = 1)
    {
        // Each stage below the current one gets a two-star record: Enter(4) records stages 1, 2
        // and 3. Math.Max keeps the count from going negative when treeStage is 0.
        Progress(treeStage, oceanStage, Enumerable.Range(1, Math.Max(0, treeStage - 1)).Select(s => (s, 2)).ToArray());
        Host.Context.Scenes.LoadScene(MainSceneMain.SceneName);
        // The pattern also copes with the frames in which the scene has no instance yet.
        Assert.True(Host.RunUntil(() => MainSceneMain.Instance is { EntriesDone: 1 }, 15), "the first entry did not end");
    }

    /// <summary>A play's return to the map: the new progress, then the entry without its first-time work.</summary>
    private void ReturnFromPlay(int newTreeStage, bool fromBonusStage = false)
    {
        // The progress must be in before Init, since the entry started there reads it. A stage
        // higher than the one given to Enter stands for a first clear, the same stage for a
        // replay. newTreeStage must be at least 1, as Range refuses a negative count.
        Progress(newTreeStage, 1, Enumerable.Range(1, newTreeStage - 1).Select(s => (s, 2)).ToArray());
        Main.Init(false, fromBonusStage);
    }

    [Fact]
    public void The_first_entry_builds_the_map_sends_no_request_and_ends_with_the_map_taking_touches()
    {
        Enter(4);
        Assert.Equal(ESceneType.MainScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.Same(Controller.tree, Controller.select);
        Assert.True(Controller.EnableInput);
        Assert.Equal(4, Main.lastUserStage);
        Assert.Empty(Batches);
        Assert.Equal(0, SimpleLoading.ShowCount);
        Assert.IsType<TwinTiles.Play.Popups.PlayPopupFlow>(InGameController.Instance!.Flow);
    }

    [Fact]
    public void After_a_first_clear_the_marker_walks_the_map_scrolls_and_the_new_stage_s_popup_opens_and_its_close_ends_the_entry()
    {
        Enter(3);
        ReturnFromPlay(4);
        // Pump rather than RunUntil, because the popup waits for server replies that arrive in
        // real time. Waiting for isAnimatingNow to drop means the popup has finished opening
        // before it is used.
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 4 }, 45), "no popup of the new stage");
        // The entry is still running while its popup is open, so the map must not take touches
        // yet.
        Assert.False(Controller.EnableInput);
        // The later entry's refresh, then the new stage's record.
        var apis = Batches.Select(b => b["batch_list"]!).ToList();
        Assert.Contains(apis, b => b.Contains("messageext") && b.Contains("screward"));
        Assert.Contains(apis, b => b.Contains("/stageext/v1"));
        // The map has scrolled until stage 4 sits at half the height of the view.
        Assert.Equal(List.GetContentViewHeight() / 2, ViewY(4), 1);
        Popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close").onClick.Invoke();
        Assert.True(Host.RunUntil(() => Main.EntriesDone == 2, 5));
        Assert.True(Controller.EnableInput);
        Assert.Equal(4, Main.lastUserStage);
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    [Fact]
    public void A_scroll_running_when_the_marker_moves_does_not_hold_the_entry_up()
    {
        Enter(3);
        Container.OnGoTop(3f);
        // Two frames get the scroll going; the assertion after them proves that it really overlaps
        // the entry started next.
        Host.Steps(2);
        Assert.True(List.IsScrolling);
        ReturnFromPlay(4);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 4 }, 45), "the entry hung on the scroll");
        Popups.CloseAllPopup();
        Assert.True(Host.RunUntil(() => Main.EntriesDone == 2, 5));
        Assert.True(Controller.EnableInput);
    }

    [Fact]
    public void A_failed_fetch_of_the_next_stage_opens_nothing_and_the_entry_still_ends_with_input_on()
    {
        Enter(3);
        Static.Row(Fail, ErrorType.PASS);
        // Only the single-stage fetch fails. The path "/stageext/all/v1" does not contain
        // "/stageext/v1", so a fetch of all stages still succeeds, and a request without a batch
        // list compares as not true and gets the plain reply.
        Game.Respond = r => r["batch_list"]?.Contains("/stageext/v1") == true
            ? Reply.Json("{\"data\":{\"error\":{\"code\":\"" + Fail + "\",\"msg\":\"bad\"}}}")
            : Reply.Ok();
        ReturnFromPlay(4);
        // No popup has to be closed here, so the entry must reach its end by itself.
        Assert.True(Pump(() => Main.EntriesDone == 2, 60), "the entry did not end");
        Assert.True(Controller.EnableInput);
        Assert.True(Popups.HasNoPopup);
        Assert.Equal(0, SimpleLoading.ShowCount);
        // The log line proves that the fetch was tried and failed; without it, a fetch that was
        // never sent would pass the checks above.
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text == "[TryGetNextStageInfo] fail batch call. worldType:FOOD_TREE, stage:4");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Clearing_stage_1_for_the_first_time_shows_the_first_clear_message_only_with_its_systems_row(bool row, bool alert)
    {
        Enter(1);
        // Removing the row first gives both cases the same start, whatever the shipped table
        // holds.
        Statics.Instance.systems.data.RemoveAll(r => r.key == "tree_first_clear_message_list");
        if (row) Statics.Instance.systems.data.Add(new Systems { key = "tree_first_clear_message_list", value = "" });
        ReturnFromPlay(2);
        Assert.True(Pump(() => Popups.topPopup is { isAnimatingNow: false }, 45));
        // Without the row the first popup to settle must be something other than the message.
        Assert.Equal(alert, Popups.topPopup is SimplePopup);
        if (!alert) return;
        var text = Popups.topPopup!.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "TXT_desc").text;
        Assert.Equal(ProjectExtension.Locale("MESSAGE_TREE_FIRST_CLEAR"), text);
        // The back button answers the message, and only then does the entry go on to the popup of
        // stage 2.
        Popups.topPopup.OnCloseBackButton();
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { StageNum: 2 }, 45), "no popup of stage 2 after the message");
    }

    /// <summary>A banana league whose join and reset notices are due; each says so on top and goes on when answered.</summary>
    private sealed class DueLeague : TwinTiles.Events.Banana.BananaContestManager
    {
        public readonly List<string> shown = new();
        public override TwinTiles.Events.Core.ContestEventBase.EPlayType CurPlayType => TwinTiles.Events.Core.ContestEventBase.EPlayType.Mission;
        public override bool CheckEventPeriod() => true;
        public override void CheckInitLeague(Action<bool>? inCallback) => Notice("join", () => inCallback?.Invoke(true));
        public override void TryShowResetPopup(Action? inCallback) => Notice("reset", () => inCallback?.Invoke());

        /// <summary>
        /// Hands the caller's continuation to the alert, so the entry stays halted until the notice
        /// is answered. The order of the calls is kept in shown.
        /// </summary>
        private void Notice(string what, Action next)
        {
            shown.Add(what);
            SimplePopup.Alert(what, null, next);
        }
    }

    [Fact]
    public void After_a_first_clear_the_leagues_join_and_reset_notices_come_before_the_new_stage_s_popup()
    {
        Enter(3);
        var league = new DueLeague { gameEvent = new GameEvent { id = 1, event_id = 16, event_world = 9 } };
        // Registered after Enter, so that the first entry does not meet the notices and wait on
        // them.
        TwinTiles.Events.Core.GameEventManager.Set<TwinTiles.Events.Banana.BananaContestManager>(league);
        ReturnFromPlay(4);
        foreach (var notice in new[] { "join", "reset" })
        {
            Assert.True(Pump(() => Popups.topPopup is SimplePopup { isAnimatingNow: false } p && p.DescText == notice, 45), "no " + notice + " notice");
            // Checked while each notice is up: the stage popup must not even exist beneath it.
            Assert.Null(Popups.GetPopup<PopupTreeMapInfo>());
            Popups.topPopup!.OnCloseBackButton();
        }
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 4 }, 45), "no popup of the new stage");
        Assert.Equal(new[] { "join", "reset" }, league.shown);
    }

    [Fact]
    public void Back_from_a_bonus_stage_without_a_first_clear_the_top_stage_s_popup_opens()
    {
        Enter(5);
        // The stage stays at 5, so there is no first clear and the flag alone brings the popup;
        // the next test makes the same return without the flag and gets none.
        ReturnFromPlay(5, fromBonusStage: true);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 5 }, 45));
        Popups.CloseAllPopup();
        Assert.True(Host.RunUntil(() => Main.EntriesDone == 2, 5));
    }

    [Fact]
    public void A_play_that_raised_nothing_returns_to_a_map_with_no_popup()
    {
        Enter(5);
        ReturnFromPlay(5);
        Assert.True(Pump(() => Main.EntriesDone == 2, 45));
        Assert.True(Popups.HasNoPopup);
        Assert.DoesNotContain(Batches, b => b["batch_list"]!.Contains("/stageext/v1"));
    }

    [Fact]
    public void The_world_switch_fetches_the_new_world_shows_its_map_at_its_top_stage_and_lifts_the_curtain()
    {
        Enter(6, 3);
        Main.SwitchWorldmap(EWorldType.FOOD_OCEAN);
        // Both conditions are needed: the ocean map can be selected while the loading overlay is
        // still held.
        Assert.True(Pump(() => Controller.select == Controller.ocean && SimpleLoading.ShowCount == 0, 45), "no ocean map");
        // The overlay's count is already 0 here, but its dimming still needs time to fade before
        // DimAlpha is read.
        Host.Advance(0.5f);
        Assert.Equal(EWorldType.FOOD_OCEAN, GameConfig.worldType);
        Assert.Equal(3, Main.lastUserStage);
        // Season 3 is the ocean world, the same key under which Progress stores the ocean stage.
        Assert.Contains(Batches, b => b["batch_list"]!.Contains("/stageext/all/v1") && b["batch_list"]!.Contains("\"season\":\"3\""));
        Assert.False(Controller.tree!.transform.parent!.gameObject.activeSelf);
        Assert.NotNull(Marker(3));
        Assert.Equal(0f, SimpleLoading.DimAlpha, 2);
        // Here the world is given by its number, 2 for the tree, and the last stage must go back
        // from 3 to 6.
        Main.SwitchWorldmap(2);
        Assert.True(Pump(() => Controller.select == Controller.tree && SimpleLoading.ShowCount == 0, 45));
        Assert.Equal(6, Main.lastUserStage);
    }

    [Fact]
    public void A_stopped_stage_info_opening_takes_its_overlay_back_and_a_new_one_stops_the_pending_one()
    {
        Enter(4);
        // The requester is busy with a fetch the server holds, so the opening waits with the overlay up.
        var hold = new TaskCompletionSource();
        // The reply to the fetch of all stages is withheld until hold completes, which keeps the
        // requester busy for as long as the test needs.
        Game.Respond = r => r.Path.Contains("stageext/all") ? new Reply { Body = Reply.Ok().Body, Hold = hold.Task } : Reply.Ok();
        Controller.RequestStageDataAll();
        Host.Steps(2);
        Assert.True(Controller.IsWaitingForServerResponse());
        Controller.ShowPopupMapInfo(EWorldType.FOOD_TREE, 2, null, false);
        Host.Steps(2);
        Assert.True(Controller.IsOpeningMapInfo);
        Assert.Equal(1, SimpleLoading.ShowCount);
        // The second opening replaces the first. The count stays at 1 because the stopped opening
        // gives back its own overlay; if it did not, the count would be 2.
        Controller.ShowPopupMapInfo(EWorldType.FOOD_TREE, 3, null, false);
        Host.Steps(2);
        Assert.Equal(1, SimpleLoading.ShowCount);
        Controller.StopOpenMapInfoPopupCoroutine();
        Assert.False(Controller.IsOpeningMapInfo);
        Assert.Equal(0, SimpleLoading.ShowCount);
        hold.SetResult();
        Assert.True(Pump(() => !Controller.IsWaitingForServerResponse()));
        // With the requester free again, a few more frames would let an opening that survived the
        // stop show its popup.
        Host.Steps(5);
        Assert.True(Popups.HasNoPopup);
    }

    [Fact]
    public void A_bonus_stage_touched_on_the_map_opens_its_own_popup_at_once_and_its_close_refreshes_the_map()
    {
        // Stage 20 closes the first episode, so with the player on 21 it is cleared and its bonus
        // is still open.
        Enter(21);
        // The event adds 1 and the callback passed to ShowPopupMapInfo adds 100, so one number
        // tells them apart: 1 means that the event came once and the callback did not run.
        int opened = 0;
        Controller.OnOpenPopupMapInfo += () => opened++;
        Controller.ShowPopupMapInfo(EWorldType.FOOD_TREE, 20, () => opened += 100, false);
        Assert.True(Host.RunUntil(() => Popups.topPopup is TwinTiles.Play.Popups.PopupBonusStageInfo { isAnimatingNow: false }, 5));
        // No batch was sent, so the popup came up without asking the server.
        Assert.Empty(Batches);
        Popups.topPopup!.Close(true, false, false);
        Host.Steps(2);
        Assert.Equal(1, opened);
        // Forced, the same stage goes through the request and the stage-info popup.
        Controller.ShowPopupMapInfo(EWorldType.FOOD_TREE, 20, null, true);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { StageNum: 20 }));
        Assert.Single(Batches);
        Assert.Equal(2, opened);
    }
}
