/*
 * Drives the app controllers, the session counters and the return to the title on a headless host,
 * where frames and time move only when a test steps them. Fake controllers and a fake ITitleReturn
 * write into one shared log, so most order checks compare that list. The device's date is a
 * separate clock, set through _deviceNow. Closed sessions are read back from PlayerPrefs, which
 * the constructor empties before every test.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Tests.Startup;

/// <summary>The app controllers' registry and tick, the session counters and the steps of a return to the title.</summary>
public sealed class SessionCoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Advancing the host does not move this date; a test that needs another day assigns it. The
    /// start on 31 January makes the next day a new month as well.
    /// </summary>
    private DateTime _deviceNow = new(2026, 1, 31, 12, 0, 0);

    public SessionCoreTests()
    {
        QelDebugInitializer.Init();
        PlayerPrefs.DeleteAll();
        // The lambda reads the field at each call, so a later assignment to _deviceNow takes
        // effect at once.
        DeviceTime.Override = () => _deviceNow;
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One class takes on all the controller roles, so calls made through different interfaces land
    /// in the same log, and their order can be compared.
    /// </summary>
    private sealed class Probe(string id, List<string> log) : IController, ILobbyUpdatable, IGamePlay, IDailyUpdatable, IFocusUpdatable, IExpirable, IUpdatablePerSecond
    {
        public bool Expired;
        public string controllerId => id;
        public void InitializeController() => log.Add(id + " init");
        public void FinalizeController() => log.Add(id + " final");
        public void OnEnterLobby() => log.Add(id + " enter");
        public void OnLeaveLobby() => log.Add(id + " leave");
        public void OnStartGame() => log.Add(id + " start");
        public void OnFailedGame() => log.Add(id + " failed");
        public void OnClearedGame(bool isFirstClear) => log.Add(id + " cleared " + isFirstClear);
        public void OnNewDay() => log.Add(id + " day");
        public void OnNewMonth() => log.Add(id + " month");
        /// <summary>
        /// Rounded to whole seconds, so that a frame's fraction does not change the logged text.
        /// </summary>
        public void OnEnterFocus(float inElapsedTime) => log.Add(id + " focus " + MathF.Round(inElapsedTime));
        public void OnLeaveFocus() => log.Add(id + " unfocus");
        public bool IsExpired => Expired;
        public void OnExpired() => log.Add(id + " expired");
        /// <summary>
        /// Not logged: a line for each second would upset the exact lists the tests expect.
        /// </summary>
        public void OnNewSecond() { }
    }

    private sealed class Bars : ILobbyInterface
    {
        public int Refreshes;
        public bool IsBannerSlideOpen => false;
        public void RefreshTopUI() => Refreshes++;
        public void RefreshBottomUI() { }
        public void SetVisible(bool visible) { }
        public void HideSlideBanner(bool forceHide) { }
    }

    private static AppControllers Controllers => AppControllers.Instance!;

    [Fact]
    public void A_second_controller_of_an_id_is_refused_and_an_unregistered_one_is_not_found()
    {
        var a = new Probe("a", _log);
        Assert.True(Controllers.Register(a));
        Assert.False(Controllers.Register(new Probe("a", _log)));
        // Both probes would log the same text, so a single "a init" proves that the refused one
        // was not initialized.
        Assert.Equal(new[] { "a init" }, _log);
        Assert.Null(Controllers.Get<AppControllers>());
        Controllers.Clear();
        Assert.Equal(new[] { "a init", "a final" }, _log);
        Assert.Empty(Controllers.Controllers);
    }

    [Fact]
    public void Situations_are_queued_once_and_handed_over_in_order_on_the_next_frame()
    {
        var bars = new Bars();
        LobbyInterface.Current = bars;
        Controllers.Register(new IController[] { new Probe("a", _log), new Probe("b", _log) });
        // Drops the "init" lines that Register has just caused.
        _log.Clear();
        Controllers.EnteredLobby();
        Controllers.EnteredLobby();
        // Each call refreshes the bars at once, while the controllers hear nothing until the next
        // frame, and then only once for the two calls.
        Assert.Equal(2, bars.Refreshes);
        Assert.Empty(_log);
        _host.Step();
        Assert.Equal(new[] { "a enter", "b enter" }, _log);
        _log.Clear();
        Controllers.LeftLobby();
        Controllers.StartGame();
        _host.Step();
        Assert.Equal(new[] { "a leave", "b leave", "a start", "b start" }, _log);
        _log.Clear();
        Controllers.ClearGame(true);
        Controllers.ClearGame(false);
        Controllers.FailedGame();
        _host.Step();
        // The clears with True and False count as different situations and are both kept. Each
        // situation reaches all controllers before the next one begins.
        Assert.Equal(new[] { "a cleared True", "b cleared True", "a cleared False", "b cleared False", "a failed", "b failed" }, _log);
        LobbyInterface.Current = null;
    }

    /// <summary>
    /// From 31 January to 1 February only "month" is told, although the day is new too; from 30 to
    /// 31 January it is "day"; two seconds on the same date tell nothing.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 31, 2026, 2, 1, "a month")]
    [InlineData(2026, 1, 30, 2026, 1, 31, "a day")]
    [InlineData(2026, 1, 31, 2026, 1, 31, "")]
    public void The_tick_tells_of_a_new_day_or_instead_of_a_new_month(int y, int m, int d, int y2, int m2, int d2, string told)
    {
        _deviceNow = new DateTime(y, m, d, 23, 59, 59);
        var probe = new Probe("a", _log);
        Controllers.Register(probe);
        // More than a second passes on the old date and again on the new one, so the change of
        // date falls between two ticks. Clearing the log in between leaves just what the second
        // stretch tells.
        _host.Advance(1.1f);
        _log.Clear();
        _deviceNow = new DateTime(y2, m2, d2, 0, 0, 1);
        _host.Advance(1.1f);
        Assert.Equal(told, string.Join(",", _log.Where(l => l.EndsWith("day") || l.EndsWith("month"))));
    }

    [Fact]
    public void Only_an_expired_controller_is_told_so()
    {
        var probe = new Probe("a", _log);
        Controllers.Register(probe);
        _host.Advance(1.1f);
        // Checked before the flag is set, so the later line can only come from the change of
        // Expired.
        Assert.DoesNotContain("a expired", _log);
        probe.Expired = true;
        _host.Advance(1.1f);
        Assert.Contains("a expired", _log);
    }

    [Fact]
    public void The_first_focus_gain_hands_over_the_whole_time_since_the_start()
    {
        _host.Advance(5f);
        Controllers.Register(new Probe("a", _log));
        _log.Clear();
        float sinceStart = Time.realtimeSinceStartup;
        _host.Context.Application.SetFocus(false);
        _host.Context.Application.SetFocus(true);
        // No time is advanced between losing and regaining focus, so the probe is handed an
        // elapsed time that rounds to 0.
        Assert.Equal(new[] { "a unfocus", "a focus 0" }, _log);
        // Without a loss of focus first, the time counts from the start.
        var fresh = new GameObject("fresh").AddComponent<AppControllers>();
        Assert.Equal(sinceStart, fresh.FocusOutElapsedTime, 1);
    }

    private static SessionManager Sessions => SessionManager.Instance;

    /// <summary>
    /// The stored value is a comma-separated list of stamp:length entries under a key that ends in
    /// the user id, or an empty string when nothing was recorded.
    /// </summary>
    private static string Closed(string userId) => PlayerPrefs.GetString(SessionManager.APP_SESSION_TIME_DATA + userId, "");

    [Fact]
    public void A_session_under_two_seconds_is_not_recorded_and_a_longer_one_is_closed_under_its_user()
    {
        // Closed sessions are stamped with the simulated server time, so the server's time is set
        // and its simulator started before the first Init.
        TwinTiles.Data.Model.ServerModel.Instance._stm = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        TwinTiles.Data.Model.ServerModel.Instance.timeSimulator!.Start();
        Assert.True(Sessions.Init("7", 1800));
        _host.Advance(1.5f);
        // Init with another user closes the running session. After 1.5 s, user 7's is below the
        // two-second limit and leaves no entry.
        Assert.True(Sessions.Init("8", 1800));
        Assert.Equal("", Closed("7"));
        _host.Advance(3.2f);
        Assert.True(Sessions.Init("8", 1800));   // the same user: the session goes on
        _host.Advance(1f);
        Assert.True(Sessions.Init("7", 1800));
        var entry = Closed("8").Split(':');
        Assert.Equal("3", entry[1]);
        // Whole milliseconds of the local server time (the server's clock plus 9 hours), not of the device.
        Assert.Matches("^[0-9]+$", entry[0]);
        // The stamp was taken a moment before this reading of the same clock, so the difference is
        // zero or slightly negative.
        Assert.InRange(long.Parse(entry[0]) - (long)TwinTiles.Data.Time.TimeManager.GetUnixTimeStampNow(), -2000, 0);
        // Nine hours are 9 * 3,600,000 = 32,400,000 ms; a minute either way is allowed for the
        // time the test takes.
        Assert.InRange(long.Parse(entry[0]) - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 9 * 3600_000 - 60_000, 9 * 3600_000 + 60_000);
        // User 7 runs now, and its only earlier session was too short to be kept. User 8's entry
        // shows up once 8 is the running user again.
        Assert.Empty(Sessions.GetSessionTimeData());   // the record is the running user's
        Assert.True(Sessions.Init("8", 1800));
        var record = Sessions.GetSessionTimeData();
        Assert.Equal("3", record["st"]![entry[0]]!.GetValue<string>());
        Assert.Null(record["pt"]);
        // An empty user id is refused.
        Assert.False(Sessions.Init("", 1800));
        Sessions.RemoveSessionTimeData();
        Assert.Empty(Sessions.GetSessionTimeData());
    }

    [Fact]
    public void Only_as_many_closed_sessions_as_the_server_takes_are_kept_and_the_oldest_give_way()
    {
        TwinTiles.Data.Model.ServerModel.Instance._stm = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        TwinTiles.Data.Model.ServerModel.Instance.timeSimulator!.Start();
        // A list an older build kept, longer than the server takes in one record.
        PlayerPrefs.SetString(SessionManager.APP_SESSION_TIME_DATA + "9", string.Join(",", Enumerable.Range(1, 250).Select(i => $"{1000 + i}:{i}")));
        // The list runs from 1001:1 to 1250:250, oldest first.
        Assert.True(Sessions.Init("9", 1800));
        var record = Sessions.GetSessionTimeData();
        var sessions = record["st"]!.AsObject();
        Assert.Equal(TwinTiles.GameServer.Calls.SessionCalls.MaxEntries, sessions.Count);
        // Of 250 entries the newest 200 stay, so 1001 to 1050 are dropped and 1051 is the oldest
        // left.
        Assert.Null(sessions["1050"]);
        Assert.Equal("250", sessions["1250"]!.GetValue<string>());
        // The server's own parser must accept the whole record, which ties the client's limit to
        // the server's.
        Assert.Equal(200, TwinTiles.GameServer.Calls.SessionCalls.Parse(record.ToJsonString()).Count);

        // Closing one more session drops the oldest kept.
        _host.Advance(3.2f);
        Assert.True(Sessions.Init("10", 1800));
        var kept = Closed("9").Split(',');
        Assert.Equal(SessionUpdater.MaxClosedSessions, kept.Length);
        // The new entry pushes out 1051, so 1052 to 1250 remain: 199 old entries and the one just
        // closed, 200 in all.
        Assert.Equal("1052:52", kept[0]);
        // The session just closed stands last, with a real millisecond stamp of 13 digits instead
        // of the short made-up ones.
        Assert.Matches("^[0-9]{13}:[0-9]+$", kept[^1]);
    }

    /// <summary>
    /// The limit passed to Init is 10 s: 10 s away keeps the session and 11 s renews it. A change
    /// of date renews it even after 1 s. The title and game scenes renew without the popup.
    /// </summary>
    [Theory]
    [InlineData(ESceneType.MainScene, 10f, 0, false, false)]
    [InlineData(ESceneType.MainScene, 11f, 0, true, true)]
    [InlineData(ESceneType.MainScene, 1f, 1, true, true)]
    [InlineData(ESceneType.TitleScene, 11f, 0, true, false)]
    [InlineData(ESceneType.GameScene, 1f, 1, true, false)]
    public void Coming_back_too_late_or_on_another_day_renews_the_session_and_on_the_map_asks_for_the_title(
        ESceneType scene, float away, int days, bool renewed, bool alert)
    {
        QelSceneManager.Instance!.ChangeSceneType(scene);
        Assert.True(Sessions.Init("7", 10));
        // The session has to outlast the two-second minimum, or its renewal would leave no entry
        // for Closed to find.
        _host.Advance(4.2f);
        _host.Context.Application.SetFocus(false);
        _host.Advance(away);
        // The date is moved by hand, apart from the seconds away, so each row tests one reason
        // alone.
        _deviceNow = _deviceNow.AddDays(days);
        _host.Context.Application.SetFocus(true);
        _host.Steps(2);
        Assert.Equal(renewed, Closed("7") != "");
        var popup = PopupManager.Instance.topPopup as SimplePopup;
        Assert.Equal(alert, popup != null);
        if (popup != null) Assert.Equal(ProjectExtension.Locale("POPUP_GO_TO_TITLE"), popup.DescText);
    }

    [Fact]
    public void A_focus_gain_whose_loss_came_before_the_session_renews_nothing()
    {
        _host.Context.Application.SetFocus(false);
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.MainScene);
        Assert.True(Sessions.Init("7", 10));
        // 30 s is well over the limit of 10, so the missing popup is due to the focus having been
        // lost before Init.
        _host.Advance(30f);
        _host.Context.Application.SetFocus(true);
        _host.Steps(2);
        Assert.True(PopupManager.Instance.HasNoPopup);
    }

    /// <summary>
    /// Records each step instead of doing it, so no scene is loaded or model cleared.
    /// </summary>
    private sealed class Steps(List<string> log) : ITitleReturn
    {
        public void StopLobbyRoutines() => log.Add("lobby routines");
        public void HideLobbyInterface() => log.Add("lobby interface");
        public void ClearChurnOffer() => log.Add("churn offer");
        public void ClearUserAgreement() => log.Add("agreements");
        public void ReleaseAchievements() => log.Add("achievements");
        public void ClearFriendStageTimes() => log.Add("friend stages");
        public void ClosePopupsAndCamera() => log.Add("popups");
        public void ClearServerModel() => log.Add("model");
        public void DisposeBundles() => log.Add("bundles");
        public void StopMusic() => log.Add("music");
        public void LoadTitleScene() => log.Add("title");
        public void ClearTimeEventOffers() => log.Add("time-event offers");
        public void ResetEventRegistry() => log.Add("events");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_return_to_the_title_ends_the_session_in_its_order_and_only_a_logout_forgets_the_agreements(bool logout)
    {
        AppManager.TitleReturn = new Steps(_log);
        // The counter is static and other tests raise it too, so only its growth by one is
        // compared.
        int before = AppManager.TitleReturns;
        AppManager.GotoTitleScene(logout);
        var expected = new List<string> { "lobby routines", "lobby interface", "churn offer", "achievements", "friend stages", "popups", "model",
            "bundles", "music", "title", "time-event offers", "events" };
        // Index 3 lies between "churn offer" and "achievements"; forgetting the agreements is the
        // one step that a logout adds.
        if (logout) expected.Insert(3, "agreements");
        Assert.Equal(expected, _log);
        Assert.Equal(before + 1, AppManager.TitleReturns);
    }

    [Fact]
    public void The_logout_step_sets_both_agreements_back_to_unasked()
    {
        UserConfig.Instance.Init();
        UserConfig.Instance.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
        UserConfig.Instance.SetKey(UserConfig.DEVICE_PERMISSION_AGREEMENT_KEY, 1);
        // Calls the real step, which the fake used above only logs.
        new GameTitleReturn().ClearUserAgreement();
        Assert.Equal(0, UserConfig.Instance.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY));
        Assert.Equal(0, UserConfig.Instance.GetKey<int>(UserConfig.DEVICE_PERMISSION_AGREEMENT_KEY));
    }

    [Fact]
    public void The_broken_stage_recovery_empties_the_cache_folder_and_keeps_the_players_files()
    {
        var cache = Application.temporaryCachePath;
        // A subfolder with a file and a loose file beside it, so that both have to be removed.
        Directory.CreateDirectory(Path.Combine(cache, "tables"));
        File.WriteAllText(Path.Combine(cache, "tables", "stage_tree.json"), "{}");
        File.WriteAllText(Path.Combine(cache, "picture.png"), "png");
        var data = _host.Context.Platform.Paths.PersistentDataPath;
        var kept = new[]
        {
            _host.Context.Platform.DeviceIdFile, UserConfig.GetConfigSetPath(), TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.DefaultFile,
            Path.Combine(data, "server", "game.db"),
        };
        foreach (var file in kept)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Known content lets the later comparison catch a file that was rewritten as well as
            // one that was deleted.
            File.WriteAllText(file, "kept");
        }
        PlayerPrefs.SetInt("kept", 1);

        new HelpDeskStageRecovery().ClearAllCachedData();

        Assert.Empty(Directory.EnumerateFileSystemEntries(cache));
        foreach (var file in kept) Assert.Equal("kept", File.ReadAllText(file));
        Assert.Equal(1, PlayerPrefs.GetInt("kept", 0));
    }

    [Fact]
    public void The_help_desk_ignores_the_back_key_and_its_close_returns_to_the_title()
    {
        AppManager.TitleReturn = new Steps(_log);
        var recovery = new HelpDeskStageRecovery();
        // The callback is what closing the desk should run; with the fake in place it shows up as
        // lines in _log.
        recovery.ShowAlertPopup("POPUP_STAGE_STATIC_NULL_MSG", () => recovery.GotoTitleScene(false));
        var desk = PopupManager.Instance.topPopup as SimplePopupHelpDesk;
        Assert.NotNull(desk);
        Assert.Equal(ProjectExtension.Locale("POPUP_OPTION_CUSTOMER_BTN"), desk!.CustomerText);
        _host.Advance(0.4f);
        Assert.False(desk.OnCloseBackButton());
        _host.Click(desk.GetComponentsInChildren<Button>().First(b => b.name == "BTN_customer"));
        // The customer button opens its notice on top of the desk, which stays open beneath and is
        // the top popup again once the notice has closed.
        Assert.True(_host.RunUntil(() => PopupManager.Instance.topPopup is PopupNotice { IsCS: true }, 2));
        Assert.False(desk.isClosed);
        PopupManager.Instance.topPopup!.Close(true, false, false);
        _host.Advance(0.4f);
        Assert.Same(desk, PopupManager.Instance.topPopup);
        // Still empty, so neither the back key nor the customer button has run the callback; only
        // BTN_close below does.
        Assert.Empty(_log);
        _host.Click(desk.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        Assert.Contains("title", _log);
    }
}
