/*
 * Drives the play controller through starts, plays, restarts and pauses in a headless world, with
 * a test game server answering its requests. StartStage creates the start data, answers the
 * notices and returns the engine once touches are taken; the tests then act on the engine or the
 * controller and read their state, the flow's log or the received requests. The recording flow
 * answers its popups at once, so ShopStartsPlay, OnResult and Game.Respond have to be set before
 * the step that triggers them. Pump is for waits on a real reply, Host.RunUntil for waits on game
 * frames alone.
 */
using TwinTiles.Board;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play;

/// <summary>Whole plays of shipped stages through the controller, touched headless.</summary>
public sealed class PlayTests : PlayTestBase
{
    [Fact]
    public void A_stage_played_by_touches_to_a_clear_sends_its_batch_and_shows_the_result_after_the_reply()
    {
        // Seeded before the start, so that what the start and the play draw from EngineRandom is
        // the same on each run.
        EngineRandom.InitState(5);
        var engine = StartStage(1);
        Assert.NotNull(C.GameMain!.InGameCamera);
        Assert.Equal("story_ingame_bg", C.GameMain._inGameBG!.sprite!.name);
        Assert.Equal(420f, C.GameMain.InGameEffectCamera!.orthographicSize, 0);
        Assert.NotNull(C.GameUI);
        Assert.True(ObjectPoolManager.Instance.PoolCount > 80);
        // Records the order of two events: the flow calls OnResult inside ShowStageResult, so the
        // flag is true only if the reply's "merged" id was already in the model at that moment.
        // Reading the model after the wait would not show which came first.
        bool modelFirst = false;
        Game.Respond = r => r.Path.StartsWith("batch") ? TwinTiles.Tests.Server.Reply.Json("{\"_stm\":1767225600000,\"data\":{\"user_info\":{\"id\":\"merged\"}}}") : TwinTiles.Tests.Server.Reply.Ok();
        Flow.OnResult = () => modelFirst = TwinTiles.Data.Model.ServerModel.Instance.user_info.id == "merged";
        // Returns either when the state leaves RUN or when 200 seconds of the host's clock are
        // used up, so the state check that follows also catches a play that never ended.
        PlayToTheEnd(engine);
        Assert.Equal(GameProcessState.CLEAR, C.State);
        Assert.True(Pump(() => Flow.Log.Contains("result 1"), 30), string.Join(", ", Flow.Log));
        Assert.True(modelFirst);
        var exit = Flow.ResultExit!;
        Assert.Equal(GameResult.CLEAR, exit.result);
        Assert.InRange(exit.starCount, 1, 3);
        Assert.True(exit.totalScore > 0);
        // Single also proves that the clear was sent in one batch and not repeated; the two checks
        // after it hold the order of the batch's first two items.
        var batch = Game.Received.Single(r => r.Path.StartsWith("batch"));
        Assert.StartsWith("/stageext/attr/set/", Apis(batch)[0]);
        Assert.StartsWith("/stageext/info/set/", Apis(batch)[1]);
        Assert.Null(C.Engine);
    }

    [Fact]
    public void A_start_shows_the_play_s_own_frame_and_the_spinner_from_its_first_frames_until_the_board_is_built()
    {
        Assert.True(StartGameDataHandler.CreateStartGameData(14, false));
        // Taken before the start, because the final comparison is relative: each show the start
        // makes must have been taken back by the time the board exists.
        int loadingBefore = TwinTiles.Lobby.UI.SimpleLoading.ShowCount;
        C.StartGame(StartGameDataHandler.CurStartGameData!);
        Host.Steps(2);
        int waited = 0;
        // Bounded at 2000 frames, so a build that hangs ends the loop and fails on the null engine
        // instead of running forever.
        while (C.Engine == null && waited++ < 2000)
        {
            // While the pictures are painted and the pools made: the background under the turning spinner.
            Assert.Equal("story_ingame_bg", C.GameMain!._inGameBG!.sprite!.name);
            Assert.True(C.GameMain.InGameCamera!.gameObject.activeInHierarchy);
            Assert.True(TwinTiles.Lobby.UI.SimpleLoading.IsShown);
            Host.Step();
        }
        Assert.NotNull(C.Engine);
        Assert.Equal(loadingBefore, TwinTiles.Lobby.UI.SimpleLoading.ShowCount);
        // Everything the board and the effects may show was painted ahead, not one picture a frame.
        foreach (var name in TwinTiles.Play.Effects.PlayArt.Names.Concat(TwinTiles.Framework.Art.BoardArt.PlayNames(GameEngine.GetValueLimit(14))))
            Assert.True(PaintedAlready(name), name);
    }

    /// <summary>
    /// The names checked come from two art sets, so a picture counts as painted when either set has
    /// drawn it.
    /// </summary>
    private static bool PaintedAlready(string name) =>
        TwinTiles.Play.Effects.PlayArt.IsDrawn(name) || TwinTiles.Framework.Art.BoardArt.IsDrawn(name);

    [Fact]
    public void A_start_cut_short_by_another_leaves_no_spinner_behind()
    {
        Assert.True(StartGameDataHandler.CreateStartGameData(14, false));
        int loadingBefore = TwinTiles.Lobby.UI.SimpleLoading.ShowCount;
        C.StartGame(StartGameDataHandler.CurStartGameData!);
        Host.Steps(3);
        // Three frames in, the first start is still building, so this one interrupts it; a spinner
        // shown by the first and not taken back would leave ShowCount above its earlier value.
        C.StartGame(StartGameDataHandler.CurStartGameData!);
        Assert.True(Host.RunUntil(() => C.Engine != null && C.State == GameProcessState.RUN, 30));
        Assert.Equal(loadingBefore, TwinTiles.Lobby.UI.SimpleLoading.ShowCount);
    }

    [Fact]
    public void A_restart_s_new_start_is_not_taken_for_a_running_play_until_its_board_runs()
    {
        var first = StartStage(1);
        // The restart ends the running play (its board and values torn down) and opens the shop, whose start begins the next.
        Flow.ShopStartsPlay = true;
        // Exit waits until the request is answered. The flow then answers the shop with true at
        // once, but starts nothing itself, so the test makes the new start by hand below.
        Exit(new ExitGameData { stageNum = 1, result = GameResult.RETRY, gameMode = GAME_MODE.ALL_CLEAR });
        Assert.True(Pump(() => Flow.Log.Contains("shop 1")), string.Join(", ", Flow.Log));
        Assert.Null(C.Engine);
        Assert.True(StartGameDataHandler.CreateStartGameData(1, false));
        C.StartGame(StartGameDataHandler.CurStartGameData!);
        // Checked before any frame runs: a RUN left over from the ended play would satisfy the
        // wait on the next line at once, with no board built.
        Assert.NotEqual(GameProcessState.RUN, C.State);
        Assert.True(Host.RunUntil(() => C.State == GameProcessState.RUN && C.TouchEnable, 20), "the new play did not start");
        Assert.NotSame(first, C.Engine);
        // The values reached once it runs are the new play's own.
        C.IsToggleHint.Value = true;
        // Turning the hint on must lock the items through the new play's own values; a link still
        // tied to the torn-down ones would leave this false.
        Assert.True(C.IsItemLock.CurrentValue);
    }

    [Fact]
    public void The_tenth_link_grants_a_free_fork_when_three_fork_breakable_tiles_remain()
    {
        var engine = StartStage(1);
        var tile = engine.ExistBlockList.First(b => b.IsNormal);
        int grants = 0;
        // The same tile is passed each time, so the count goes by calls and not by different
        // tiles: nine calls grant nothing, the tenth grants one, and ten more bring the second, so
        // counting begins again after a grant.
        for (int i = 0; i < 9; i++) C.ShowChainEffect(() => grants++, tile, false);
        Assert.Equal(0, grants);
        C.ShowChainEffect(() => grants++, tile, false);
        Assert.Equal(1, grants);
        for (int i = 0; i < 10; i++) C.ShowChainEffect(() => grants++, tile, false);
        Assert.Equal(2, grants);
    }

    /// <summary>
    /// The rows fit a cycle of forkCount + 1 clips for ordinary tiles: with 10, combo 11 gives
    /// combo11 and 12 wraps to combo1; with 8, combo 9 gives combo9 and 10 wraps. Animals wrap
    /// after 5 whatever the fork count, so 6 gives oru_combo1.
    /// </summary>
    [Theory]
    [InlineData(5, false, 10, "combo5")]
    [InlineData(10, false, 10, "combo10")]
    [InlineData(11, false, 10, "combo11")]
    [InlineData(12, false, 10, "combo1")]
    [InlineData(9, false, 8, "combo9")]
    [InlineData(10, false, 8, "combo1")]
    [InlineData(5, true, 10, "oru_combo5")]
    [InlineData(6, true, 10, "oru_combo1")]
    [InlineData(3, false, 10, "combo3")]
    public void The_chain_sound_cycles_with_the_fork_count_and_animals_by_five(int combo, bool animal, int forkCount, string clip) =>
        Assert.Equal(clip, InGameController.BlockExplodeClip(1, combo, animal, forkCount));

    [Theory]
    [InlineData(50)]
    [InlineData(55)]
    public void Fish_mission_and_ray_tiles_make_no_chain_sound(int type) => Assert.Null(InGameController.BlockExplodeClip(type, 3, false, 10));

    [Fact]
    public void The_fork_stays_off_on_a_board_without_fork_breakable_tiles_and_the_hint_keeps_the_items_locked()
    {
        var engine = StartStage(1);
        // Copied with ToArray so that removing tiles cannot disturb the enumeration.
        foreach (var b in engine.ExistBlockList.ToArray()) engine.RemoveBlock(b, GameEngine.BREAK_TYPE.NORMAL, true);
        C.SetItemLock(false);
        C.SetForkValue(true);
        Assert.False(C.IsToggleFork);
        Assert.False(C.IsItemLock.CurrentValue);
        // The same unlock call that left the items open a moment ago must now have no effect,
        // since the hint is on.
        C.IsToggleHint.Value = true;
        C.SetItemLock(false);
        Assert.True(C.IsItemLock.CurrentValue);
    }

    [Fact]
    public void Items_are_of_use_by_the_count_of_fork_breakable_tiles()
    {
        var engine = StartStage(1);
        // Made into a list before the removals, because a lazy query would be evaluated again on
        // the shrinking board and Take(3) could pick other tiles.
        var normals = engine.ExistBlockList.Where(b => b.IsBreakableByFork).ToList();
        foreach (var b in engine.ExistBlockList.ToArray())
            if (!normals.Take(3).Contains(b)) engine.RemoveBlock(b, GameEngine.BREAK_TYPE.NORMAL, true);
        Assert.True(C.CheckActiveItemAvailable(true));
        // Takes the count from three to two, which is below the threshold for either argument.
        engine.RemoveBlock(normals[0], GameEngine.BREAK_TYPE.NORMAL, true);
        Assert.False(C.CheckActiveItemAvailable(true));
        Assert.False(C.CheckActiveItemAvailable(false));
    }

    [Fact]
    public void Item_counts_are_lowered_by_the_unreported_uses_at_once()
    {
        Model.Items[1] = 3;
        Model.Items[4] = 1;
        StartStage(1);
        // No frames run between these uses and the check, so the counts must drop without a
        // report: 3 - 1 = 2 hints and 1 - 1 = 0 bombs. The model was given no fork items, hence 0.
        C.AddHintUseCount(1);
        C.AddBombUseCount(1);
        Assert.Equal((2, 0, 0), (C.RemainHintCount, C.RemainBombCount, C.RemainForkCount));
    }

    [Fact]
    public void A_pause_reports_the_item_uses_and_stops_the_countdown()
    {
        Model.Items[1] = 3;
        var engine = StartStage(1);
        C.AddHintUseCount(2);
        C.PauseGame(true);
        Assert.True(C.IsPaused);
        // Both halves are needed: the request having arrived shows the uses were reported, and the
        // cleared use count shows the controller has settled them.
        Assert.True(Pump(() => Game.Received.Any(r => r.Path.StartsWith("item")) && !C.ItemUseData.HasUsedCount));
        var remain = C.RemainTime;
        Host.Advance(3);
        Assert.Equal(remain, C.RemainTime);
        C.ResumeGame();
        Host.Advance(2.1f);
        Assert.True(C.RemainTime < remain);
    }

    [Fact]
    public void Two_plays_in_a_row_start_from_fresh_state()
    {
        var engine = StartStage(1);
        // Dirties the first play on purpose; the second start comes without an exit, so it has to
        // clear the toggle, the coins and the combo itself and leave a single engine behind.
        C.IsToggleHint.Value = true;
        for (int i = 0; i < 4; i++) InGameCombo.IncreaseCombo();
        C.PlayData.coinCount = 9;
        StartStage(2);
        Assert.False(C.IsToggleHint.Value);
        Assert.Equal(0, C.PlayData.coinCount);
        Assert.Equal(0, InGameCombo.GetCurCombo());
        Assert.Equal(0, InGameScore.GetBonusScore());
        Assert.Equal(2, C.CurrentStage);
        Assert.Single(UnityObjects<GameEngine>());
    }

    private static GameEngine[] UnityObjects<T>() => EngineObject.FindObjectsOfType<GameEngine>();
}
