using System.Collections;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Startup.Title;

namespace TwinTiles.Tests.Startup;

/// <summary>The title's driver over stand-in steps: the gauge, its waits, a later run, popups and the server clock.</summary>
public sealed class StartupDriverTests : IDisposable
{
    // The real date: the game server refuses requests stamped far from its own clock.
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    /// <summary>
    /// Times come from the host's clock and measure the wait for the gauge; frames are kept beside
    /// them in `_startFrames`, at the same index.
    /// </summary>
    private readonly List<(string name, double at)> _started = new();
    private readonly List<int> _startFrames = new();
    /// <summary>
    /// Holds functions and not iterators, because an iterator runs only once and a second title run
    /// needs a new one.
    /// </summary>
    private readonly Dictionary<string, Func<IEnumerator>> _fakes = new();
    /// <summary>
    /// Names of steps that run as the game has them.
    /// </summary>
    private readonly HashSet<string> _real = new();

    public StartupDriverTests()
    {
        QelDebugInitializer.Init();
        Assert.True(GameServerAddress.Current.Set("http://127.0.0.1:1/"));
        // The step is recorded before the choice is made, so real ones are counted as well. A fake
        // wins if a name is in both collections, and null tells the title to run its own step.
        TitleSceneMain.StepOverride = (title, name) =>
        {
            _started.Add((name, _host.Clock.RealSeconds));
            _startFrames.Add(Time.frameCount);
            if (_fakes.TryGetValue(name, out var fake)) return fake();
            return _real.Contains(name) ? null : Quick();
        };
    }

    public void Dispose() => _host.Dispose();

    private static IEnumerator Quick()
    {
        yield return null;
    }

    /// <summary>
    /// Read anew at each use, since going back to the title replaces the object; it needs a title
    /// on screen, so call `Boot` first.
    /// </summary>
    private static TitleSceneMain Title => TitleSceneMain.Current!;

    private void Boot()
    {
        GameLauncher.Boot(_host.Context, null);
        _host.Steps(3);
    }

    /// <summary>
    /// Does what a server's reply would: stores a time stamp, then starts the simulator that counts
    /// on from it.
    /// </summary>
    private void SetServerClock()
    {
        ServerModel.Instance._stm = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ServerModel.Instance.timeSimulator!.Start();
    }

    [Fact]
    public void The_play_pools_are_made_after_the_first_two_steps_each_filled_to_its_batch()
    {
        // Starts at -1 so that a fake that never ran fails the check for 0 pools.
        int poolsInTheFirstSteps = -1;
        _fakes["PROC_INIT_SYSTEM"] = () => Capture(() => poolsInTheFirstSteps = TwinTiles.Play.ObjectPoolManager.Instance.PoolCount);
        Boot();
        Assert.True(_host.RunUntil(() => _started.Count == 16, 40));
        Assert.Equal(0, poolsInTheFirstSteps);
        var pools = TwinTiles.Play.ObjectPoolManager.Instance;
        // Rows that share a path make one pool, and the first row's count is its batch: two rows
        // for a path with counts 5 and 8 would give one pool of 5.
        var batches = TwinTiles.Play.ObjectPoolManager.PoolTable.GroupBy(r => r.path)
            .ToDictionary(g => TwinTiles.Play.ObjectPoolManager.PREFIX + g.Key, g => g.First().count);
        // The pools go on filling after the last step has begun, so their counts are waited for
        // and not read at once.
        Assert.True(_host.RunUntil(() => batches.All(b => pools.IdleCount(b.Key) == b.Value), 30));
        Assert.Equal(batches.Count, pools.PoolCount);
    }

    [Theory]
    [InlineData(EDeploy.DEV, true)]
    [InlineData(EDeploy.DEV_STABLE, true)]
    [InlineData(EDeploy.STAGE, false)]
    [InlineData(EDeploy.SERVICE, false)]
    public void A_developer_builds_title_makes_the_on_screen_log_whose_panel_shows_the_latest_lines_tinted_by_level(EDeploy deploy, bool made)
    {
        // Has to be set before the boot, as the title decides while it comes up whether to make
        // the log.
        QelBuildSettings.Instance.deploy = deploy;
        Boot();
        Assert.True(_host.RunUntil(() => TitleSceneMain.Current != null, 5));
        var viewer = LogsViewer.Current;
        Assert.Equal(made, viewer != null);
        if (viewer == null) return;
        Assert.False(viewer.IsOpen);
        Debug.LogWarning("[LogsViewerProbe] a warning line");
        _host.TapKey(LogsViewer.ToggleKey);
        Assert.True(viewer.IsOpen);
        Assert.Contains("<color=#FFD43B>[LogsViewerProbe] a warning line</color>", viewer.LinesText);
        Assert.DoesNotContain("[GlobalStopWatch]</b>", viewer.LinesText);
        // It stays across the scenes and is made once.
        Assert.Same(viewer, LogsViewer.Create());
        // The button and the key act on the same state: after a close by button, the next key
        // press opens the panel and the one after closes it.
        _host.Click(viewer.CloseButton!);
        Assert.False(viewer.IsOpen);
        _host.TapKey(LogsViewer.ToggleKey);
        Assert.True(viewer.IsOpen);
        _host.TapKey(LogsViewer.ToggleKey);
        Assert.False(viewer.IsOpen);
    }

    [Fact]
    public void Each_step_shows_its_text_and_number_and_waits_for_the_gauge_before_the_next()
    {
        string? third = null;
        // The text is read from inside the step, because the next step overwrites it.
        _fakes["PROC_AGREE_TERMS"] = () => Capture(() => third = Title.LoadingText);
        Boot();
        Assert.True(_host.RunUntil(() => _started.Count == 16, 40));
        Assert.Equal(ProjectExtension.Locale("PROC_AGREE_TERMS") + " (3/16)", third);
        Assert.Equal(TitleSceneMain.StepNames, _started.Select(s => s.name));
        // Each step took a frame, yet the next began only when the gauge's move had ended.
        for (int i = 1; i < _started.Count; i++) Assert.InRange(_started[i].at - _started[i - 1].at, TitleSceneBuilder.GaugeSeconds - 0.02, TitleSceneBuilder.GaugeSeconds + 0.3);
    }

    [Fact]
    public void A_step_that_ends_in_a_later_frame_than_it_began_hands_over_to_the_next_in_that_frame()
    {
        Boot();
        Assert.True(_host.RunUntil(() => _started.Count == 16, 40));
        // Each step waits one frame; its gauge's move of one frame has ended by then, so no frame is lost between steps.
        Assert.All(_startFrames.Zip(_startFrames.Skip(1)), p => Assert.Equal(1, p.Second - p.First));
    }

    /// <summary>
    /// Runs `read` in the step's first frame and ends one frame later, like `Quick`.
    /// </summary>
    private static IEnumerator Capture(Action read)
    {
        read();
        yield return null;
    }

    /// <summary>
    /// The `yield break` makes this an iterator, so `act` runs when the step is first advanced, not
    /// when the method is called, and the step ends in that same frame.
    /// </summary>
    private static IEnumerator AtOnce(Action act)
    {
        act();
        yield break;
    }

    [Fact]
    public void Steps_that_end_in_the_frame_they_began_hand_over_in_that_frame()
    {
        // A generous budget keeps a slow machine from spreading the hand-overs across frames,
        // which would upset the frame counts below.
        TitleSceneMain.HandOverBudgetMs = 10_000;
        _fakes["PROC_WAIT_FOR_ONLINE"] = () => AtOnce(() => { });
        _fakes["PROC_LOGIN_SNS"] = () => AtOnce(() => { });
        Boot();
        Assert.True(_host.RunUntil(() => _started.Count == 16, 40));
        // The index is zero-based, so step 4 is at 3. If it starts in frame 100, steps 5 and 6
        // start in 100 too, step 3 started in 99, and step 7 follows in 101, because step 6 takes
        // a frame.
        int four = Array.IndexOf(TitleSceneMain.StepNames, "PROC_WAIT_FOR_ONLINE");
        // Steps 4 and 5 end where they begin: 4, 5 and 6 start in one frame; the others, a frame long, a frame apart.
        Assert.Equal(_startFrames[four], _startFrames[four + 1]);
        Assert.Equal(_startFrames[four], _startFrames[four + 2]);
        Assert.Equal(1, _startFrames[four] - _startFrames[four - 1]);
        Assert.Equal(1, _startFrames[four + 3] - _startFrames[four + 2]);
        Assert.True(_host.RunUntil(() => Title.InitComplete, 10));
    }

    [Fact]
    public void The_world_buttons_show_in_the_frame_the_last_step_begins()
    {
        TitleSceneMain.HandOverBudgetMs = 10_000;
        _real.Add("PROC_SHOW_WORLD_BUTTON");
        int? shownIn = null;
        Boot();
        // `??=` keeps the first frame in which the button is active; later passes do not overwrite
        // it.
        Assert.True(_host.RunUntil(() => (shownIn ??= GameObject.Find("OBJ_worldButton") is { activeInHierarchy: true } ? Time.frameCount : null) != null, 40));
        Assert.Equal(_startFrames[^1], shownIn);
    }

    [Fact]
    public void The_start_up_ends_only_once_a_reply_set_the_server_clock()
    {
        Boot();
        Assert.True(_host.RunUntil(() => TitleSceneMain._isInitialized, 40));
        // No procedures are left, yet the start-up is not over: the overlay and the gauge stay
        // until the clock is set.
        Assert.Null(Title.Procedures);
        _host.Advance(3);
        Assert.False(Title.StartupEnded);
        Assert.True(SimpleLoading.IsActive);
        Assert.True(GameObject.Find("IMG_loadingGauge")!.activeInHierarchy);
        SetServerClock();
        _host.Steps(3);
        Assert.True(Title.StartupEnded);
        Assert.Equal(0, SimpleLoading.ShowCount);
        // `GameObject.Find` sees only active objects, so null means that the gauge is hidden, not
        // that it was destroyed.
        Assert.Null(GameObject.Find("IMG_loadingGauge"));
    }

    [Fact]
    public void A_popup_takes_the_overlay_and_gauge_away_until_the_last_popup_closes()
    {
        bool shown = false;
        _fakes["PROC_AGREE_TERMS"] = () => Popups(() => shown = true);
        Boot();
        Assert.True(_host.RunUntil(() => shown, 20));
        _host.Steps(30);
        Assert.False(SimpleLoading.IsActive);
        Assert.Null(GameObject.Find("IMG_loadingGauge"));
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        // Closes the second alert, which lies on top, and leaves the first one open.
        popups.topPopup!.Exit();
        _host.Steps(3);
        // One is still open: nothing changes.
        Assert.False(SimpleLoading.IsActive);
        popups.topPopup!.Exit();
        _host.Steps(3);
        Assert.True(SimpleLoading.IsActive);
        Assert.True(GameObject.Find("IMG_loadingGauge")!.activeInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_popup_left_open_by_a_step_holds_the_next_step_until_it_closes_however_long(bool stepEndsInItsFrame)
    {
        TitleSceneMain.HandOverBudgetMs = 10_000;
        // The same alert is left behind by a step that ends at once and by one that ends a frame
        // later, as the two take different ways to the next step.
        _fakes["PROC_AGREE_TERMS"] = () => stepEndsInItsFrame ? AtOnce(() => SimplePopup.Alert("read me")) : Capture(() => SimplePopup.Alert("read me"));
        Boot();
        Assert.True(_host.RunUntil(() => _started.Any(s => s.name == "PROC_AGREE_TERMS"), 20));
        // Far longer than a gauge's move, so only the open popup can still be holding the next
        // step.
        _host.Advance(12);
        Assert.Equal("PROC_AGREE_TERMS", _started[^1].name);
        TwinTiles.Lobby.PopupManager.Instance.topPopup!.Exit();
        Assert.True(_host.RunUntil(() => _started[^1].name == "PROC_WAIT_FOR_ONLINE", 5), "the next step did not start once the popup closed");
    }

    [Fact]
    public void A_gauge_hidden_with_no_popup_over_the_title_frees_the_next_step_at_once()
    {
        // The step hides the gauge itself, with no popup involved, so no closing popup will bring
        // it back.
        _fakes["PROC_AGREE_TERMS"] = () => Capture(() => GameObject.Find("IMG_loadingGauge")!.SetActive(false));
        Boot();
        Assert.True(_host.RunUntil(() => _started.Any(s => s.name == "PROC_WAIT_FOR_ONLINE"), 20));
        // `ToDictionary` throws on a repeated name, so this also checks that no step began twice.
        var at = _started.ToDictionary(s => s.name, s => s.at);
        // A hidden gauge runs no frames: the title no longer waits out its bound for a fill that cannot end.
        Assert.InRange(at["PROC_WAIT_FOR_ONLINE"] - at["PROC_AGREE_TERMS"], 0, 1);
        Assert.DoesNotContain(_host.Context.Application.RecentLogs, l => l.text.Contains("did not report"));
    }

    /// <summary>
    /// Keeps its step running until both alerts are closed. It calls `shown` only once two are
    /// displayed, so the test does not close the first before the second is up.
    /// </summary>
    private static IEnumerator Popups(Action shown)
    {
        SimplePopup.Alert("first");
        yield return null;
        SimplePopup.Alert("second");
        while (TwinTiles.Lobby.PopupManager.Instance.displayedPopupCount < 2) yield return null;
        shown();
        while (TwinTiles.Lobby.PopupManager.Instance.displayedPopupCount > 0) yield return null;
    }

    [Fact]
    public void A_later_run_shows_all_sixteen_steps_but_plugins_system_and_purchases_pass_at_once()
    {
        _real.UnionWith(new[] { "PROC_INIT_PLUGINS", "PROC_INIT_SYSTEM", "PROC_UPDATE_INAPP_PRODUCTS" });
        Boot();
        // Real time: the real steps wait on workers, which a loaded machine slows.
        Assert.True(TwinTiles.Tests.Play.RealPace.Pump(_host, () => TitleSceneMain._isInitialized, 60));
        // The steps are done, but the first run counts as ended only with a server clock.
        SetServerClock();
        _host.Steps(3);
        var plugin = TwinTiles.Framework.Native.HarrowindNativeExtension.plugin;
        Assert.NotNull(plugin);

        // Drops the first run's records, so the comparisons below see the second run alone.
        _started.Clear();
        var first = Title;
        AppManager.GotoTitleScene(false);
        // Waits for another title object whose procedures exist; otherwise the old title, whose
        // procedures are null, would pass for a finished second run.
        Assert.True(_host.RunUntil(() => TitleSceneMain.Current is { Procedures: not null } t && t != first, 5));
        var second = Title;
        Assert.True(_host.RunUntil(() => second.Procedures == null, 60));
        Assert.Equal(TitleSceneMain.StepNames, _started.Select(s => s.name));
        // The same object as before shows that the later run did not make the plugin again.
        Assert.Same(plugin, TwinTiles.Framework.Native.HarrowindNativeExtension.plugin);
        // A real step that passes at once still waits for its gauge, as every other does.
        for (int i = 1; i < _started.Count; i++) Assert.InRange(_started[i].at - _started[i - 1].at, TitleSceneBuilder.GaugeSeconds - 0.02, TitleSceneBuilder.GaugeSeconds + 0.3);
    }

    [Fact]
    public void Without_a_network_the_alert_comes_after_fifteen_seconds_once_and_goes_when_the_network_comes()
    {
        _real.UnionWith(new[] { "PROC_INIT_PLUGINS", "PROC_WAIT_FOR_ONLINE" });
        _host.Context.Platform.Reachability = NetworkReachability.NotReachable;
        Boot();
        // The fourth step is the wait for the network, so its number in the text marks the start
        // of the fifteen seconds.
        Assert.True(_host.RunUntil(() => (TitleSceneMain.Current?.LoadingText ?? "").EndsWith("(4/16)", StringComparison.Ordinal), 20));
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        // 14.5 seconds are still short of fifteen and show nothing; the 1.5 that follow make 16,
        // and the alert is up.
        _host.Advance(14.5f);
        Assert.True(popups.HasNoPopup);
        _host.Advance(1.5f);
        Assert.Equal(1, popups.displayedPopupCount);
        Assert.Equal(ProjectExtension.Locale("E_NETWORK_ERROR"),
            popups.topPopup!.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == "TXT_desc").text);
        // Twice the waiting time again, and still one alert: it does not repeat while the network
        // is away.
        _host.Advance(30);
        Assert.Equal(1, popups.displayedPopupCount);
        Assert.DoesNotContain(_started, s => s.name == "PROC_LOGIN_SNS");

        _host.Context.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(_host.RunUntil(() => _started.Any(s => s.name == "PROC_LOGIN_SNS"), 5));
        // Nobody pressed a button: the step closed its own alert when the network came back.
        Assert.True(popups.HasNoPopup);
        Assert.True(SimpleLoading.IsActive);
    }
}
