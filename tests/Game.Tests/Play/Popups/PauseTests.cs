/*
 * Checks the pause popups: which panel the ordinary one shows, what the buttons and the back key
 * answer, and how the ocean goal lists its targets. A system value holds an ordered list of event
 * keys; IngamePauseInfo goes through it, and the first event that applies gets its panel, with the
 * goal of the stage as the fallback. The tests therefore set that order, the events and a running
 * play before they open the popup. PauseTests builds this state by hand on a model in memory,
 * while OceanPauseTests starts a real stage.
 */
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play.Popups;

/// <summary>Gains of a running banana contest.</summary>
internal sealed class BananaGains : StageEndEvents.IGains
{
    /// <summary>
    /// Admits every stage, so the banana entry can apply to the play set up below.
    /// </summary>
    public bool BananaAvailableStage(int stage) => true;
    public int BananaMinCombo => 3;
    public bool CanGetWaterDrop => false;
    public int BeanstalkMinCombo => 3;
}

public class PauseTests : PopupTestBase
{
    private readonly MemoryPlayModel _model = new() { UserId = "12" };
    private readonly List<string> _answers = new();

    public PauseTests()
    {
        // The model goes in first, since the lines below and the popups work on the current one.
        PlayModel.Current = _model;
        _model.UserStage[EWorldType.FOOD_TREE] = 5;
        // Starts without a configured order, so a test sees event panels only if it sets one
        // itself.
        RemoveSystem(IngamePauseInfo.SCHEDULAR_KEY);
    }

    /// <summary>A running play of the player's top stage, as far as the pause popup reads it.</summary>
    private void Running(int bananas = 0)
    {
        StageEndEvents.Gains = new BananaGains();
        C.SetInGameInfo(new StartGameData { stageNum = 5, total_game_sec = 60 });
        C.PlayData.bananaCount = bananas;
        C.RemainBlockCount.Value = 42;
        // The popup stays open only for a play that is running; with FAIL it would close at once.
        C.State = GameProcessState.RUN;
    }

    /// <summary>
    /// Both callbacks only note their name, so _answers shows which one ran and how often.
    /// </summary>
    private PopupPauseGame Pause() =>
        Open<PopupPauseGame>(p => p.SetInfo(5, EWorldType.FOOD_TREE, () => _answers.Add("continue"), () => _answers.Add("restart")));

    /// <summary>
    /// The popup shows the star cafe only if a failure would cost tokens. A drop from 7 to 4 makes
    /// it apply, while 3 against 3 gives nothing to warn about and leaves the place to the next
    /// key.
    /// </summary>
    private static void StarCafe(bool paysLessAfterAFailure)
    {
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        cafe.gameEvent = new GameEvent { event_world = 9, season = 4 };
        cafe.state = GameEvent.EState.PLAYING;
        // A first start with a streak of 2 pays 7 now and 4 after a failure; a fourth start pays the floor of 3 either way.
        cafe.UserMissionInfo = paysLessAfterAFailure
            ? new StarCafeMissionInfo(4) { ContinuousClearCount = 2 }
            : new StarCafeMissionInfo(4) { PlayCountCurStage = 3 };
        cafe.CheckStageStart(new System.Text.Json.Nodes.JsonArray());
    }

    /// <summary>
    /// The value is split at commas, and blanks and line breaks around a key are dropped. Two
    /// commas in a row still make an entry of their own, so banana,,starcafe gives three keys.
    /// </summary>
    [Theory]
    [InlineData("starcafe,banana", new[] { "starcafe", "banana" })]
    [InlineData("starcafe, banana", new[] { "starcafe", "banana" })]
    [InlineData(" banana ,\r\nrainbow\n", new[] { "banana", "rainbow" })]
    [InlineData("banana,,starcafe", new[] { "banana", "", "starcafe" })]
    [InlineData("", new string[0])]
    public void The_pause_order_is_read_without_blanks_and_line_breaks(string value, string[] keys)
    {
        SetSystem(IngamePauseInfo.SCHEDULAR_KEY, value);
        Assert.Equal(keys, IngamePauseInfo.ParseSortedInfos());
    }

    [Fact]
    public void Every_key_is_asked_in_order_and_the_run_ends_with_done_unless_stopped()
    {
        SetSystem(IngamePauseInfo.SCHEDULAR_KEY, "a,b,c");
        var asked = new List<string>();
        IngamePauseInfo.Check(asked.Add);
        Assert.Equal(new[] { "a", "b", "c", "done" }, asked);
        asked.Clear();
        // Stopping inside the callback for b skips c, but the closing call with done still comes,
        // so a listener can rely on it to finish.
        IngamePauseInfo.Check(k =>
        {
            asked.Add(k);
            if (k == "b") IngamePauseInfo.StopScheduling();
        });
        Assert.Equal(new[] { "a", "b", "done" }, asked);
    }

    /// <summary>
    /// The order decides only among events that apply. A star cafe without a loss is passed over
    /// wherever it stands, and when both apply the first key wins.
    /// </summary>
    [Theory]
    [InlineData("starcafe,banana", false, "banana")]
    [InlineData("banana, starcafe", false, "banana")]
    [InlineData("starcafe,banana", true, "starcafe")]
    [InlineData("banana,starcafe", true, "banana")]
    public void The_first_event_that_applies_in_the_configured_order_shows_its_panel(string order, bool starCafeApplies, string shown)
    {
        SetSystem(IngamePauseInfo.SCHEDULAR_KEY, order);
        StarCafe(starCafeApplies);
        Running(bananas: 4);
        var pause = Pause();
        Assert.Equal(shown, pause.ShownPanel);
        if (shown == "banana") Assert.Equal("4", TextOf(pause, "TXT_Banana"));
        else Assert.Equal(("7", "4"), (TextOf(pause, "TXT_CurrentTokenCount"), TextOf(pause, "TXT_NextTokenCount")));
        // Exactly one of the three panels may be visible, so a panel left on beside the right one
        // fails the test.
        Assert.Single(new[] { "OBJ_Banana", "OBJ_StarCafe", "OBJ_Tree" }, n => Shown(pause, n));
    }

    [Fact]
    public void Without_the_pause_order_the_goal_panel_shows()
    {
        // Star cafe and banana could both apply here; only the missing order keeps their panels
        // away.
        StarCafe(true);
        Running(bananas: 4);
        var pause = Pause();
        Assert.Equal("tree", pause.ShownPanel);
        Assert.Equal("42", TextOf(pause, "TXT_TreeRemainBlock"));
        Assert.Equal("Tiles left", TextOf(pause, "TXT_TreeDesc"));
    }

    /// <summary>
    /// At level 0 no item is free and the goal panel takes over. At level 2 the second item is lit
    /// and the third is still dimmed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void Rainbow_time_shows_only_while_its_first_item_is_free(int level, bool shown)
    {
        SetSystem(IngamePauseInfo.SCHEDULAR_KEY, "rainbow");
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        rainbow.state = GameEvent.EState.PLAYING;
        rainbow.SetItemListForTest(new List<int> { 5, 6, 7, 8 });
        rainbow.SetLevelForTest(level, level);
        Running();
        var pause = Pause();
        Assert.Equal(shown ? "rainbow" : "tree", pause.ShownPanel);
        // The item icons are checked only when the rainbow panel is the one shown.
        if (!shown) return;
        Assert.True(Shown(pause, "ABC_RBItem2") && !Shown(pause, "ABC_RBItem2_Dimmed"));
        Assert.True(Shown(pause, "ABC_RBItem3_Dimmed") && !Shown(pause, "ABC_RBItem3"));
    }

    [Fact]
    public void Pressed_as_the_play_ends_the_pause_closes_at_once()
    {
        Running();
        // Overrides the running state, as if the play had ended just as the pause was pressed.
        C.State = GameProcessState.FAIL;
        var closed = new List<Dictionary<string, object?>>();
        var pause = Open<PopupPauseGame>(p => p.SetInfo(5, EWorldType.FOOD_TREE, () => _answers.Add("continue")), closed);
        Assert.True(Host.RunUntil(() => closed.Count == 1, 2));
        Assert.True(pause.isClosed);
        // Closing by itself is no answer: neither callback may run, or an ended play would be
        // resumed.
        Assert.Empty(_answers);
    }

    /// <summary>
    /// The close button counts as continuing, so the player leaves the popup with one of two
    /// answers, and the callback runs just once.
    /// </summary>
    [Theory]
    [InlineData("BTN_Continue", "continue")]
    [InlineData("BTN_Close", "continue")]
    [InlineData("BTN_Restart", "restart")]
    public void Each_button_calls_its_callback_and_closes(string button, string answer)
    {
        Running();
        var pause = Pause();
        Press(pause, button);
        Assert.Equal(new[] { answer }, _answers);
        Assert.True(Host.RunUntil(() => pause.isClosed, 1));
    }

    [Fact]
    public void The_back_key_on_the_bonus_pause_resumes_and_the_main_menu_needs_a_confirmation()
    {
        var answers = new List<string>();
        var pause = Open<PopupPauseGameBonusStage>(p => p.SetInfo(() => answers.Add("continue"), () => answers.Add("menu")));
        Press(pause, "BTN_btnMainmenu");
        var confirm = WaitTop<PopupConfirm>();
        // The menu callback has to wait for the confirmation; the press alone changes nothing.
        Assert.Empty(answers);
        Host.Click(ButtonOf(confirm, "BTN_btnCancel"));
        // Cancelling brings the pause back to the top, still open, so the menu button can be
        // pressed a second time.
        Assert.True(Host.RunUntil(() => pause.Equals(Popups.topPopup), 1));
        Assert.False(pause.isClosed);
        Press(pause, "BTN_btnMainmenu");
        Host.Click(ButtonOf(WaitTop<PopupConfirm>(), "BTN_btnOk"));
        Assert.Equal(new[] { "menu" }, answers);
        Assert.True(Host.RunUntil(() => pause.isClosed, 1));

        answers.Clear();
        var again = Open<PopupPauseGameBonusStage>(p => p.SetInfo(() => answers.Add("continue"), () => answers.Add("menu")));
        // The back key resumes straight away, without a confirmation, because nothing is lost by
        // going on.
        Assert.True(again.OnCloseBackButton());
        Assert.Equal(new[] { "continue" }, answers);
        Assert.True(Host.RunUntil(() => again.isClosed, 1));
    }
}

/// <summary>The ocean goal panel of a real play: one mission cell per target kind.</summary>
public class OceanPauseTests : PlayTestBase
{
    [Fact]
    public void A_pair_stage_with_several_fish_targets_shows_one_mission_cell_each_and_hides_the_template()
    {
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        int targets = 0;
        // Tries stages 1 to 60 and stops at the first pair stage with two or more kinds of target.
        // Creating the start data fills CurStartGameData, which the pattern then reads. Targets of
        // 3, 3, 5 and 0 count as 2, since repeats and zeros drop out. Because First stops at the
        // match, targets keeps the number of the chosen stage.
        int stage = Enumerable.Range(1, 60).First(s =>
            StartGameDataHandler.CreateStartGameData(s, false) && StartGameDataHandler.CurStartGameData is { gameMode: GAME_MODE.PAIR } d
            && (targets = d.missionBlockTypeData.Distinct().Count(t => t > 0)) >= 2);
        TwinTiles.Framework.Popup.QelSceneManager.Instance!.ChangeSceneType(TwinTiles.Framework.Popup.ESceneType.GameScene);
        StartStage(stage);
        PopupPauseGame? pause = null;
        TwinTiles.Lobby.PopupManager.Instance.Show<PopupPauseGame>(p => { pause = p; p.SetInfo(stage, EWorldType.FOOD_OCEAN, () => { }); });
        // The pattern is also false while pause is null, so the wait covers both the creation of
        // the popup and its opening animation.
        Assert.True(Host.RunUntil(() => pause is { isAnimatingNow: false }, 5));
        Assert.Equal("ocean", pause!.ShownPanel);
        Assert.Equal(targets, pause.MissionCells.Count);
        Assert.All(pause.MissionCells, c => Assert.Equal(GAME_MODE.PAIR, c.Mode));
        // As many different tile types as cells means that no target is listed twice.
        Assert.Equal(targets, pause.MissionCells.Select(c => c.TileType).Distinct().Count());
        // The search includes inactive objects, as the hidden template would not be found
        // otherwise.
        Assert.False(pause.GetComponentsInChildren<MissionCell>(true).First(c => c.name == "_remainMissionCell").gameObject.activeSelf);
        C.ClearGameObject();
        C.ClearGameMain();
    }
}
