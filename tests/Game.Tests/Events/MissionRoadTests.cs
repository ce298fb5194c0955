/*
 * Plays the missions end to end: buttons are clicked on the client's popups, and the result is
 * compared with what the embedded server recorded, read through raw calls or its store. The
 * abstract base holds the road from a stage-info popup through the gate and a played stage to the
 * result's next button; the test classes enter the tree map and chain those steps. Steps mostly
 * wait with Pump for a popup to be on top and done animating before they click, so they must run
 * in the order the popups open. The next button leads on to the following stage's info popup,
 * where the next PlayFromStageInfo or ToTheGate picks up.
 */
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using GameEvent = TwinTiles.Data.Statics.GameEvent;
using TwinTiles.Events.Mission;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Play;

namespace TwinTiles.Tests.Events;

/// <summary>The roads of the missions on the embedded server: from the title, plays through the real end-of-stage batches, the claims in the popup.</summary>
public abstract class MissionRoadBase : RoadTestBase
{
    protected MissionRoadBase(string? contentFolder = null) : base(contentFolder) { }

    /// <summary>
    /// Matches the object name exactly among the buttons under the component. First throws when
    /// there is none, so a missing button fails the test at the click.
    /// </summary>
    protected static Button ButtonOf(Component c, string name) => c.GetComponentsInChildren<Button>().First(b => b.name == name);

    /// <summary>From the open stage-info popup: ready, start in the gate, a play to its clear, the result's next.</summary>
    protected void PlayFromStageInfo(int stage)
    {
        ToTheGate(stage);
        PlayFromTheGate();
    }

    /// <summary>From the open stage-info popup of the stage to its gate, ready.</summary>
    protected void ToTheGate(int stage)
    {
        // A first-clear message may come up before the info popup, so the wait deals with it as it
        // goes. The stage number is compared too, so that the info popup of another stage does not
        // end the wait.
        Assert.True(Pump(() => TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => _host.Click(b))
            || Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false } info && info.StageNum == stage), "no stage-info popup of " + stage);
        _host.Click(ButtonOf(Popups.topPopup!, "BTN_ready"));
        Assert.True(Pump(() => Popups.topPopup is PopupItemShop { isAnimatingNow: false }), "no gate");
    }

    /// <summary>From the gate: the start, until the play takes touches.</summary>
    protected void StartFromTheGate()
    {
        var c = InGameController.Instance!;
        // Seeded before the start click, so that draws from EngineRandom during the start and the
        // play begin from the same state on each run.
        EngineRandom.InitState(2);
        _host.Click(ButtonOf(Popups.topPopup!, "BTN_gameStart"));
        Assert.True(Pump(() =>
        {
            // A new-block intro may cover the board, depending on the stage. It is dismissed
            // inside the wait, so its absence is no failure, and the wait goes on until the play
            // both runs and accepts touches.
            if (Popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro) _host.Click(ButtonOf(intro, "BTN_btnOk"));
            return c.State == GameProcessState.RUN && c.TouchEnable;
        }), "the play did not start");
    }

    /// <summary>From the gate: the start, a play to its clear, the result's next.</summary>
    protected void PlayFromTheGate()
    {
        var c = InGameController.Instance!;
        StartFromTheGate();
        ServerRoad.PlayToTheEnd(_host, c, c.Engine!);
        Assert.Equal(GameProcessState.CLEAR, c.State);
        // Which popups come between the clear and the result depends on the stage and on the
        // events running, so each round answers whichever is on top and open, in any order. Only
        // the result popup ends the wait. The failure text is built after the pump has ended, so
        // it names the popup that was on top at that point.
        Assert.True(Pump(() =>
        {
            // The lucky box is clicked only while its button is interactable. FirstOrDefault lets
            // a round pass without a click when the button is missing or disabled, where ButtonOf
            // would throw or click it regardless.
            if (Popups.topPopup is TwinTiles.Play.Popups.PopupMissionGacha { isAnimatingNow: false } box
                && box.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_luckyBox" && b.interactable) is { } open)
                _host.Click(open);
            if (Popups.topPopup is TwinTiles.Lobby.UI.SimplePopupReward { isAnimatingNow: false } prize) _host.Click(ButtonOf(prize, "BTN_get"));
            if (Popups.topPopup is TwinTiles.Play.Popups.PopupStageAchievementResult { isAnimatingNow: false } stars) _host.Click(ButtonOf(stars, "BTN_Close"));
            if (Popups.topPopup is TwinTiles.Events.Core.PopupRainbowTimeResult { isAnimatingNow: false } rainbow) _host.Click(ButtonOf(rainbow, "BTN_ok"));
            // In its daily hours the time point event pays a clear before the result.
            if (Popups.topPopup is TwinTiles.Events.Timepoint.PopupTimePointEventReward { isAnimatingNow: false } points) _host.Click(ButtonOf(points, "BTN_apply"));
            TwinTiles.Tests.Play.ResultPopupsKit.PassCoupon(b => _host.Click(b));
            // The result must have finished its own sequence as well as its opening animation
            // before next is clicked.
            return Popups.topPopup is TwinTiles.Play.Popups.PopupStageResult { SequenceDone: true, isAnimatingNow: false };
        }), "no result popup; top is " + Popups.topPopup?.GetType().Name + " " + (Popups.topPopup as TwinTiles.Play.Popups.PopupStageResult)?.SequenceDone
            + " | " + string.Join(" | ", _host.Context.Application.RecentLogs.Where(l => !l.text.Contains("GlobalStopWatch")).TakeLast(10).Select(l => l.text)));
        _host.Click(ButtonOf(Popups.topPopup!, "BTN_Next"));
    }

    /// <summary>
    /// Asks the server directly instead of reading the client's model, so a claim credited only on
    /// the client would not satisfy the tests. The coin arrives as text and is parsed independently
    /// of the machine's culture.
    /// </summary>
    protected long ServerCoins() =>
        long.Parse(RawClient.Data(Raw().Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// True while a request still waits for its response. The tests negate it, so that the server's
    /// coins or the play count are read only after the client's request has been answered.
    /// </summary>
    protected static bool ServerRequestManagerIdleNot() => TwinTiles.Server.ServerRequestManager.Instance.IsWaitingForServerResponse();
}

public sealed class MissionRoadTests : MissionRoadBase
{
    /// <summary>
    /// Follows one completed mission through each place that shows it: the manager's state, the
    /// icon on the bottom bar, the popup's tab and its first row, then the server's coins, the
    /// toast and the row's move to the end.
    /// </summary>
    [Fact]
    public void Two_clears_complete_the_daily_clear_mission_and_its_claim_in_the_popup_pays_on_the_server()
    {
        EnterTheTreeMap();

        _host.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        PlayFromStageInfo(1);
        // No click on the map is needed here: next on the result of stage 1 brings up the info
        // popup of stage 2, which this call waits for.
        PlayFromStageInfo(2);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 3 }), "no popup of stage 3");
        // The info popup of stage 3 lies over the map, so it has to close and the map has to take
        // input again before the bottom bar can be clicked.
        _host.Click(ButtonOf(Popups.topPopup!, "BTN_close"));
        Assert.True(Pump(MapTakesTouches), "the map's input did not come back");

        var daily = MissionDailyManager.Instance;
        var clears = daily.Get(2)!;                                   // clear 2 stages: 80 coins
        Assert.Equal(MissionBase.State.Complete, clears.CurrentState);
        Assert.Equal(2, daily.Get(1)!.CurrentValue);                  // 2 of 3 plays
        var bottom = TwinTiles.Lobby.UI.MainUIController.Instance!.Bottom!;
        // Called directly, so that the icon asserted next is evaluated after the two clears.
        bottom.CheckAchievementNewIcon();
        Assert.True(bottom.AchievementNewIconShown);

        _host.Click(ButtonOf(bottom, "BTN_Achievement"));
        Assert.True(Pump(() => Popups.topPopup is PopupAchievement { isAnimatingNow: false }), "no achievement popup");
        var popup = (PopupAchievement)Popups.topPopup!;
        Assert.Equal(PopupAchievement.TabType.DailyMission, popup.ShownTab);
        Assert.True(popup.Tabs!.IsNewIconVisible(0));
        var box = popup.Box(PopupAchievement.TabType.DailyMission)!;
        // Claimable missions sort before those in progress, so the completed clear mission is
        // expected at index 0. The wait is for the table view to have built that row's cell.
        Assert.True(Pump(() => box.TableView!.GetComponentsInChildren<AchievementCell>().Any(c => c.CellData?._index == 0)));
        var first = box.TableView!.GetComponentsInChildren<AchievementCell>().First(c => c.CellData?._index == 0);
        Assert.Equal(AchievementCell.State.Complete, first.CellData!._state);

        // Read right before the claim, so that coins earned by the clears themselves do not enter
        // the difference of 80.
        long before = ServerCoins();
        _host.Click(ButtonOf(first, "BTN_Reward"));
        Assert.True(Pump(() => clears.Rewarded && !ServerRequestManagerIdleNot()), "the claim did not finish");
        Assert.Equal(before + 80, ServerCoins());
        Assert.True(Pump(() => IndicatorManager.Instance?.view is { gameObject.activeInHierarchy: true } v && v.text.Contains("x80")),
            "the claim showed no toast of what it paid: " + IndicatorManager.Instance?.view?.text);
        // The claimed row goes to the end of the list. The count is checked first because indexing
        // from the end of an empty list would throw.
        Assert.True(Pump(() => box.Datas.Count > 0 && box.Datas[^1]._state == AchievementCell.State.Rewarded));
        // Compared with the manager instead of expecting false, since another daily mission may
        // still hold a reward to claim, and the icon should then stay.
        Assert.Equal(daily.HasRewardBeReceived(), popup.Tabs!.IsNewIconVisible(0));
    }

    [Fact]
    public void Two_clears_water_the_beanstalk_over_a_threshold_on_the_server()
    {
        EnterTheTreeMap();
        // The event registry's schedule plays the shipped beanstalk row now; the start queue's step fetches the record.
        var beanstalk = TwinTiles.Events.Core.GameEventManager.Get<TwinTiles.Events.Beanstalk.BeanstalkEventManager>();
        // The row and the playing state are set before Init, so that the fetch and the plays that
        // follow work on this event.
        beanstalk.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 17);
        beanstalk.state = GameEvent.EState.PLAYING;
        // Every link a drop: a busy machine's slower taps break long combos, and the test is of the road, not of combos.
        beanstalk.gameEvent!.condition = 1;
        bool fetched = false;
        beanstalk.Init(() => fetched = true);
        Assert.True(Pump(() => fetched));
        // Starting from zero means that the water read at the end comes from the two clears alone.
        Assert.Equal(0, beanstalk.TotalWater);

        _host.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        PlayFromStageInfo(1);
        PlayFromStageInfo(2);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 3 }), "no popup of stage 3");

        var raw = Raw();
        var info = RawClient.Data(raw.Call("beanstalk", ("event_number", beanstalk.gameEvent!.season)))["bean_user_info"]!;
        int water = int.Parse(info["water"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        // The exact amount depends on how the stages were played, so only a floor is set here, and
        // the reward level and the client's total are checked against the amount itself. If three
        // thresholds have sums at or below the water, for instance, the reward level must be 3.
        Assert.True(water >= 10, "water " + water);
        // Every threshold the water passed was paid, one per level.
        Assert.Equal(beanstalk.Thresholds().Count(t => t.sum <= water), int.Parse(info["reward_level"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(water, beanstalk.TotalWater);
    }
}

/// <summary>
/// Plays in a window of unlimited strawberries, which pay no stamina and so leave the server no start to record until
/// their result: the missions count them as the server does, and what the client shows done the server pays.
/// </summary>
public sealed class UnlimitedWindowRoadTests : MissionRoadBase
{
    [Fact]
    public void Two_clears_and_a_retry_count_two_plays_on_both_sides_and_the_third_clear_is_paid()
    {
        EnterTheTreeMap();
        long id = long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture);
        long now = _server.GameNowMs;
        // Writes the window straight into the server's storage: the unlimited item and its period,
        // both ending 3,600,000 ms, one hour, after the server's game time. The returned 0 only
        // gives the lambda a result.
        _server.Store(s =>
        {
            s.SaveItem(id, new TwinTiles.GameServer.Storage.ItemRow(TwinTiles.GameServer.Calls.PlayLedger.TreeUnlimitedItem, 1, now + 3_600_000));
            s.SaveUnlimitedPeriod(id, 2, now, now + 3_600_000);
            return 0;
        });
        // The client learns of the stored item only by fetching it. Null means no answer yet and
        // false a failed one; both keep the wait going until the client itself treats the stamina
        // as free.
        bool? fetched = null;
        TwinTiles.Server.Server.Instance.item(ok => fetched = ok);
        Assert.True(Pump(() => fetched == true && UnlimitedStaminaPeriods.IsFree(TwinTiles.Startup.EWorldType.FOOD_TREE)), "the window did not open on the client");
        var plays = MissionDailyManager.Instance.Get(1)!;                     // play 3 stages: 50 coins
        // Counts the play records over the whole time range at each call, so it can be compared
        // with the client's counter at any point.
        int ServerPlays() => _server.Store(s => s.GetPlaysTouching(id, 0, long.MaxValue)).Count;

        _host.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        PlayFromStageInfo(1);
        // Stage 2 restarted from the pause menu: no result goes to the server, and no play is counted.
        ToTheGate(2);
        StartFromTheGate();
        var c = InGameController.Instance!;
        // Stage 2 has been started but has no result, so the count still stands at the one play of
        // stage 1.
        Assert.Equal(1, plays.CurrentValue);
        _host.Click(((TwinTiles.Play.UI.InGameUI)c.GameUI!).TopUI!.PauseButton!);
        Assert.True(Pump(() => Popups.topPopup is TwinTiles.Play.Popups.PopupPauseGame { isAnimatingNow: false }), "no pause popup");
        _host.Click(ButtonOf(Popups.topPopup!, "BTN_Restart"));
        // The restart leads back to the gate, not to the info popup, which is why the road goes on
        // with PlayFromTheGate. Requests must have settled first, or a late answer could still
        // change the count checked next.
        Assert.True(Pump(() => Popups.topPopup is PopupItemShop { isAnimatingNow: false } && !ServerRequestManagerIdleNot()), "no gate after the restart");
        Assert.Equal(1, plays.CurrentValue);
        PlayFromTheGate();
        Assert.True(Pump(() => TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => _host.Click(b))
            || Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 3 }), "no popup of stage 3");
        // Stage 2 was started twice but finished once, so both sides hold two plays, and the
        // mission with its target of three is still open.
        Assert.Equal((2, 2), (plays.CurrentValue, ServerPlays()));
        Assert.Equal(MissionBase.State.Challenge, plays.CurrentState);

        PlayFromStageInfo(3);
        Assert.True(Pump(() => TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => _host.Click(b))
            || Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 4 }), "no popup of stage 4");
        Assert.Equal((3, 3), (plays.CurrentValue, ServerPlays()));
        Assert.Equal(MissionBase.State.Complete, plays.CurrentState);
        long before = ServerCoins();
        // This claim goes through the manager without the popup. The nullable result tells an
        // answer still to come from a refused claim, which the assertion after the wait would
        // catch.
        bool? claimed = null;
        MissionDailyManager.Instance.GetReward(plays, ok => claimed = ok);
        Assert.True(Pump(() => claimed != null && !ServerRequestManagerIdleNot(), 30), "the claim did not finish");
        Assert.True(claimed);
        Assert.Equal(before + 50, ServerCoins());
    }
}

/// <summary>A three-star reward from the play to the popup's claim, on a server whose tree stage 1 carries one (500 coins).</summary>
public sealed class ThreeStarRoadTests : MissionRoadBase
{
    /// <summary>
    /// Goes into both the server's sheet and the client's statics, so that the two agree on the
    /// reward. Its 500 is the rise in coins asserted after the claim.
    /// </summary>
    private const string Reward = "2:0:500";
    private readonly string _content;

    /// <summary>
    /// The changed content must exist before the base constructor receives its path, so it is made
    /// in the constructor call. The private constructor then hands the path to the base and also
    /// keeps it for Dispose.
    /// </summary>
    public ThreeStarRoadTests() : this(ContentWithStageOneReward()) { }

    private ThreeStarRoadTests(string content) : base(content) => _content = content;

    private static string ContentWithStageOneReward()
    {
        // Edits a copy, so that the content other tests use stays as it is. The first row of the
        // sheet is the one for stage 1.
        var folder = LocalServer.CopyOfContent();
        var sheet = Path.Combine(folder, "statics", "stage_tree.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(sheet))!;
        doc["data"]![0]!["star_achievement"] = Reward;
        File.WriteAllText(sheet, doc.ToJsonString());
        return folder;
    }

    public override void Dispose()
    {
        // The base is disposed first, since it was given this folder as its content. An
        // IOException on deletion is swallowed: a folder left behind should not fail a test that
        // has passed.
        base.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private string ServerStarRewarded() =>
        RawClient.Data(Raw().Call("stageext", ("season", 2), ("stage", 1)))["stage_set"]!["1"]!["star_rewarded"]!.GetValue<string>();

    [Fact]
    public void A_three_star_clear_is_claimed_on_the_popups_third_tab_and_paid_on_the_server()
    {
        EnterTheTreeMap();
        // The client reads its own statics, which the edited server sheet does not change, so the
        // same reward is set here before the stage is played.
        Statics.Instance.stage_tree.data[0].star_achievement = Reward;
        _host.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        PlayFromStageInfo(1);
        Assert.True(Pump(() => TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => _host.Click(b))
            || Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 2 }), "no popup of stage 2");
        // The reward depends on three stars, so a play that earned fewer fails here and not later
        // as a missing row.
        Assert.Equal(3, ServerModel.Instance.tree_stage_set["1"].star_cnt);
        _host.Click(ButtonOf(Popups.topPopup!, "BTN_close"));
        Assert.True(Pump(MapTakesTouches), "the map's input did not come back");

        _host.Click(ButtonOf(TwinTiles.Lobby.UI.MainUIController.Instance!.Bottom!, "BTN_Achievement"));
        Assert.True(Pump(() => Popups.topPopup is PopupAchievement { isAnimatingNow: false } && !TwinTiles.Lobby.UI.SimpleLoading.IsActive), "no achievement popup");
        var popup = (PopupAchievement)Popups.topPopup!;
        Assert.True(popup.Tabs!.IsNewIconVisible((int)PopupAchievement.TabType.Achievement));
        _host.Click(ButtonOf(popup, "BTN_tab3Star"));
        var box = popup.Box(PopupAchievement.TabType.Achievement)!;
        // Looks the cell up afresh at each call and gives null while the table has not built it,
        // which lets the wait below poll it.
        AchievementCell? Row(int index) => box.TableView!.GetComponentsInChildren<AchievementCell>().FirstOrDefault(c => c.CellData?._index == index);
        Assert.True(Pump(() => Row(0) != null && !TwinTiles.Lobby.UI.SimpleLoading.IsActive), "no three-star rows");
        var first = Row(0)!;
        Assert.Equal((AchievementCell.State.Complete, true), (first.CellData!._state, first.CellData._isNew));
        // Kept from before the claim, to recognise the same row at the end of the list afterwards.
        var caption = first.CellData._caption;
        Assert.EndsWith("1", caption, StringComparison.Ordinal);

        long before = ServerCoins();
        _host.Click(ButtonOf(first, "BTN_Reward"));
        // Waits for the loading screen, the request and the rebuilt list together, since the coins
        // and the rows are both read next.
        Assert.True(Pump(() => !TwinTiles.Lobby.UI.SimpleLoading.IsActive && !ServerRequestManagerIdleNot()
                               && box.Datas.Count > 0 && box.Datas[^1]._state == AchievementCell.State.Rewarded, 30), "the claim did not finish");
        Assert.Equal(before + 500, ServerCoins());
        Assert.True(Pump(() => IndicatorManager.Instance?.view is { gameObject.activeInHierarchy: true } v && v.text.Contains("x500")),
            "the claim showed no toast of what it paid: " + IndicatorManager.Instance?.view?.text);
        Assert.NotEqual("0", ServerStarRewarded());
        Assert.Equal(caption, box.Datas[^1]._caption);            // the claimed row moves among the rewarded ones
        Assert.DoesNotContain(box.Datas, d => d._state == AchievementCell.State.Complete);
        Assert.False(popup.Tabs!.IsNewIconVisible((int)PopupAchievement.TabType.Achievement));
    }
}
