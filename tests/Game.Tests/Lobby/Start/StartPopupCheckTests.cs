/*
 * Exercises the start-popup scheduler itself: how its list is parsed, when the chain runs on,
 * waits or stops, and what the mailbox, notice, greeting and new-stage checks open. The default
 * opener only records a popup's name, arguments and continuation, so a chain pauses until the test
 * calls that continuation. Run writes the list, starts the checker and reports whether the chain
 * had ended on return. Tests prepare messages, notices, progress or preferences before Run, and
 * some install another opener, or none, to continue at once or show real popups.
 */
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Lobby.Start;

/// <summary>The start-popup scheduler's list, its stop outside the main scene, and the checks of the mailbox, notices, greetings and new stages.</summary>
public sealed class StartPopupCheckTests : MapTestBase
{
    /// <summary>
    /// Keeps each popup's arguments and continuation, so a test can answer or close it later in
    /// whatever order it needs.
    /// </summary>
    private readonly List<(string name, object?[]? args, Action next)> _opened = new();
    private readonly List<string> _warnings = new();
    // The log event is global: only this test's thread counts.
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>The model's messages, reloaded at once: these checks need no game server.</summary>
    private sealed class InstantMailbox : IMailbox
    {
        /// <summary>
        /// Counts on the model's current messages through the real policy, so only the server round
        /// trips are cut short.
        /// </summary>
        public int GetDeletableMsgCnt() => MessagePolicyManager.CountDeletable(ServerModel.Instance.message_set.Values);
        public void UpdateMessages(Action<bool> done) => done(true);
        public void TryDeleteOverLimitMsg(Action done) => done();
    }

    public StartPopupCheckTests()
    {
        QelSceneManager.Instance!.CurrSceneType = ESceneType.MainScene;
        Sns.Instance = new TwinTiles.Tests.Play.Popups.FakeMessenger();
        MessagePolicyManager.Mailbox = new InstantMailbox();
        LobbyPopups.Opener = (name, args, next) =>
        {
            // next is stored, not called: the chain stays at this popup, which lets the tests tell
            // a waiting chain from one that has ended.
            _opened.Add((name, args, next));
            return true;
        };
        Debug.logMessageReceived += OnLog;
    }

    public override void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and feed it the
        // warnings of later tests.
        Debug.logMessageReceived -= OnLog;
        base.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Warning && Environment.CurrentManagedThreadId == _thread) _warnings.Add(text);
    }

    /// <summary>
    /// Sets the server time in milliseconds to the present and then starts the simulator from it.
    /// The notice tests call this before Run, since whether a notice is due depends on the time.
    /// </summary>
    private static void SetServerClock()
    {
        ServerModel.Instance._stm = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ServerModel.Instance.timeSimulator!.Start();
    }

    private IEnumerable<string> Opened => _opened.Select(o => o.name);

    private static void SetSystem(string key, string value)
    {
        // Removing first leaves one row per key, so a repeated call replaces the value.
        Statics.Instance.systems.data.RemoveAll(r => r.key == key);
        Statics.Instance.systems.data.Add(new Systems { key = key, value = value });
    }

    /// <summary>Runs the list as the init scheduler; true when the chain ended.</summary>
    private bool Run(string list, bool firstTime = true)
    {
        SetSystem(EShedulerKey.WORLDMAP_INIT_SCHEDULER, list);
        // Reset before the check, so a true result belongs to this chain. The return value is the
        // state when Check comes back; a chain waiting at a popup gives false.
        _done = false;
        new StartingPopupChecker().Check(() => _done = true, null, EShedulerKey.WORLDMAP_INIT_SCHEDULER, firstTime);
        return _done;
    }

    /// <summary>
    /// Set by the completion callback, possibly long after Run has returned. A test that continues
    /// a chain by hand must read this field, because the bool it got from Run no longer changes.
    /// </summary>
    private bool _done;

    /// <summary>
    /// A "once" entry is dropped without a warning unless this is the first entry, while "daily"
    /// stays. Spaces and line breaks around names are trimmed, names are case-sensitive, and
    /// repeated names are kept. An empty or unknown name gives one warning and is skipped:
    /// "notice,,roulette" yields two checks and one warning. "a:b:c", with too many parts, vanishes
    /// silently.
    /// </summary>
    [Theory]
    [InlineData("tutorial:once, notice", false, "CheckNotice", 0)]
    [InlineData("tutorial:once", true, "CheckTutorial", 0)]
    [InlineData("notice:daily", false, "CheckNotice", 0)]
    [InlineData("a:b:c,notice", false, "CheckNotice", 0)]
    [InlineData("notice,,roulette", false, "CheckNotice CheckDailyRoulette", 1)]
    [InlineData("Notice", false, "", 1)]
    [InlineData("notice,\r\nroulette", false, "CheckNotice CheckDailyRoulette", 0)]
    [InlineData("notice,notice", false, "CheckNotice CheckNotice", 0)]
    [InlineData(":", false, "", 1)]
    public void The_list_turns_into_checks_in_its_order(string list, bool firstTime, string checks, int warnings)
    {
        var parsed = new StartingPopupChecker().ParseSortedEvents(list, firstTime);
        Assert.Equal(checks, string.Join(" ", parsed.Select(m => m.Method.Name)));
        // Matches only the Korean words for "does not exist", so other warnings on this thread do
        // not count.
        Assert.Equal(warnings, _warnings.Count(w => w.Contains("존재하지 않는", StringComparison.Ordinal)));
    }

    [Fact]
    public void Outside_the_main_scene_nothing_runs_the_completion_never_comes_and_the_caller_hears_of_the_stop()
    {
        SetSystem(EShedulerKey.WORLDMAP_INIT_SCHEDULER, "tutorial");
        QelSceneManager.Instance!.CurrSceneType = ESceneType.GameScene;
        bool done = false, stopped = false;
        // Two separate callbacks are passed, since a stopped chain must report through the second
        // one and leave the completion alone.
        new StartingPopupChecker().Check(() => done = true, () => stopped = true, EShedulerKey.WORLDMAP_INIT_SCHEDULER, true);
        Assert.False(done);
        Assert.True(stopped);
        Assert.Empty(_opened);
    }

    [Fact]
    public void Without_the_key_the_chain_ends_at_once()
    {
        // Makes sure the row is absent. A missing list counts as an empty chain, so the completion
        // comes before Check returns.
        Statics.Instance.systems.data.RemoveAll(r => r.key == EShedulerKey.WORLDMAP_CHANGE_SCHEDULER);
        bool done = false;
        new StartingPopupChecker().Check(() => done = true, null, EShedulerKey.WORLDMAP_CHANGE_SCHEDULER, false);
        Assert.True(done);
    }

    /// <summary>
    /// Feeds messages of one type through the model's normal reply handling. Each time becomes one
    /// message: type 8 with two times gives ids m8_0 and m8_1. The assertion stops a test whose
    /// reply was not accepted.
    /// </summary>
    private static void Messages(int type, params string[] times) =>
        Assert.True(ModelKit.Reply("{\"message_set\":{" + string.Join(",", times.Select((t, i) =>
            $"\"m{type}_{i}\":{{\"id\":\"m{type}_{i}\",\"sender\":\"7\",\"tm\":\"{t}\",\"m_type\":\"{type}\"}}")) + "}}"));

    [Fact]
    public void Two_new_gifts_open_two_gift_popups_one_after_the_other_and_a_later_run_announces_neither()
    {
        // The two gifts get different past times because the announced mark is keyed by tm; equal
        // times would share one mark.
        long now = (long)TimeManager.GetUnixTimeStampNow();
        Messages(8, (now - 2000).ToString(CultureInfo.InvariantCulture), (now - 1000).ToString(CultureInfo.InvariantCulture));
        bool done = Run("gift_from_friends");
        Assert.Equal(new[] { "PopupGiftReceiveNoti" }, Opened);
        Assert.False(done);
        // The gift popup goes on through its first argument, not through next: false means the
        // mailbox was declined, and the second gift opens within that call.
        var answer = (Action<bool>)_opened[0].args![0]!;
        answer(false);
        Assert.Equal(2, _opened.Count);
        ((Action<bool>)_opened[1].args![0]!)(false);
        var tms = ServerModel.Instance.message_set.Values.Select(m => m.tm!).ToList();
        // Each announced gift leaves a mark of 1 under its own time. These marks are what keeps
        // the later run empty, as the messages themselves are still in the model.
        Assert.All(tms, tm => Assert.Equal(1, PlayerPrefs.GetInt(StartingPopupChecker.CACHE_CHECK_GIFT_FROM_FRIEND + tm)));
        _opened.Clear();
        Assert.True(Run("gift_from_friends"));
        Assert.Empty(_opened);
    }

    [Fact]
    public void The_mailbox_button_of_a_gift_opens_the_mailbox_and_its_close_brings_the_next_gift()
    {
        long now = (long)TimeManager.GetUnixTimeStampNow();
        Messages(8, (now - 2000).ToString(CultureInfo.InvariantCulture), (now - 1000).ToString(CultureInfo.InvariantCulture));
        Run("gift_from_friends");
        ((Action<bool>)_opened[0].args![0]!)(true);
        Assert.Equal("PopupMessageBox", _opened[1].name);
        // Closing the mailbox resumes the gift chain where it was left, so the order is gift,
        // mailbox, gift.
        _opened[1].next();
        Assert.Equal("PopupGiftReceiveNoti", _opened[2].name);
    }

    [Fact]
    public void Three_new_come_back_messages_give_one_alert_and_a_later_run_none()
    {
        long now = (long)TimeManager.GetUnixTimeStampNow();
        Messages(1006, (now - 3000).ToString(CultureInfo.InvariantCulture), (now - 2000).ToString(CultureInfo.InvariantCulture), (now - 1000).ToString(CultureInfo.InvariantCulture));
        // Without an opener the alert appears as a real popup, so the host has to run before it
        // can be seen and clicked.
        LobbyPopups.Opener = null;
        // Confirms that all three messages qualify, so a single alert means they were merged and
        // not that two were ignored.
        Assert.Equal(3, ServerModel.Instance.message_set.Values.Count(m => m.IsSleepComeBackByMe() && !m.IsExpired));
        bool done = Run("sleep_user_comeback_by_me");
        Assert.False(done);
        Assert.True(Host.RunUntil(() => Popups.topPopup is SimplePopup { isAnimatingNow: false }, 5));
        Assert.Equal(1, Popups.displayedPopupCount);
        Host.Click(Popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_center"));
        Assert.True(Host.RunUntil(() => Popups.HasNoPopup, 5));
        Assert.True(Run("sleep_user_comeback_by_me"));
    }

    /// <summary>
    /// Replaces the notice sheet with rows that are valid for every market and across wide dates
    /// and versions, leaving id and order as the only differences.
    /// </summary>
    private static void Notices(params (int id, int order)[] rows)
    {
        Statics.Instance.notice.data.Clear();
        foreach (var (id, order) in rows)
            Statics.Instance.notice.data.Add(new Notice { id = id, order = order, market = "all", min_ver = "1.0.0", max_ver = "999.999.999", start_at = "2000-01-01 00:00:00", end_at = "2099-12-31 23:59:59" });
    }

    [Fact]
    public void Three_due_notices_come_in_their_order_and_only_the_third_one_s_close_goes_on()
    {
        SetServerClock();
        // Given out of order on purpose: 5 and 6 share order 1 and precede 7 with order 3. All
        // three open together before any is closed, and their third argument is the position
        // counted from 1.
        Notices((7, 3), (5, 1), (6, 1));
        SetSystem(StartingPopupChecker.DEVICE_MODELS_NOT_SHOW_NOTICE, "");
        Assert.Equal(3, StartingPopupChecker.DueNotices().Count);
        bool done = Run("notice");
        Assert.Equal(3, _opened.Count);
        Assert.Equal(new[] { 5, 6, 7 }, _opened.Select(o => ((Notice)o.args![0]!).id));
        Assert.Equal(new[] { 1, 2, 3 }, _opened.Select(o => (int)o.args![2]!));
        _opened[0].next();
        _opened[1].next();
        Assert.False(done);
        _opened[2].next();
        Assert.True(_done);
    }

    [Fact]
    public void A_listed_device_model_sees_no_notices()
    {
        SetServerClock();
        Notices((1, 1));
        // The value is a list separated by "|". The current model stands second, so a match on the
        // first entry alone would not be enough.
        SetSystem(StartingPopupChecker.DEVICE_MODELS_NOT_SHOW_NOTICE, "Other|" + SystemInfo.deviceModel);
        Assert.True(Run("notice"));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The first row opens both popups in list order. A tutorial already seen leaves only the
    /// welcome, both marks leave nothing, and a player at stage 2 gets neither, even with both
    /// marks unset.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, "PopupTreeTutorial PopupTreeWelcome")]
    [InlineData(1, true, false, "PopupTreeWelcome")]
    [InlineData(1, true, true, "")]
    [InlineData(2, false, false, "")]
    public void A_new_tree_player_gets_the_tutorial_and_then_the_welcome(int stage, bool tutorialSeen, bool welcomed, string popups)
    {
        Progress(stage, 1);
        UserPreference.SetBool(UserPrefKey.TreeTutorialPlayed, tutorialSeen);
        UserPreference.SetBool(UserPrefKey.TreeFirstPopup, welcomed);
        LobbyPopups.Opener = (name, args, next) =>
        {
            _opened.Add((name, args, next));
            next();
            return true;
        };
        Assert.True(Run("tutorial:once,tree_first:once"));
        Assert.Equal(popups, string.Join(" ", Opened));
        // At stage 1 the tutorial must be marked as played by the end, whether it was seen now or
        // before. At stage 2 it was not shown, so no mark is required.
        Assert.True(UserPreference.GetBool(UserPrefKey.TreeTutorialPlayed) || stage > 1);
    }

    [Fact]
    public void The_first_new_stage_check_only_stores_the_last_episode()
    {
        Progress(5, 1);
        // 0 stands for nothing stored yet. The check then records the last episode quietly instead
        // of announcing every existing stage as new.
        UserPreference.SetInt(UserPrefKey.LastEpisodeTree, 0);
        int last = Statics.Instance.GetLastEpisode(2)!.Id;
        Assert.True(Run("update_stage"));
        Assert.Empty(_opened);
        Assert.Equal(last, UserPreference.GetInt(UserPrefKey.LastEpisodeTree));
    }

    [Fact]
    public void A_lower_stored_episode_opens_the_new_stage_popup()
    {
        Progress(5, 1);
        int last = Statics.Instance.GetLastEpisode(2)!.Id;
        // With a last episode of 1, the value below would be 0, which is the first-check case of
        // the test above and opens nothing.
        if (last < 2) return;
        UserPreference.SetInt(UserPrefKey.LastEpisodeTree, last - 1);
        // False because the recording opener leaves the popup waiting.
        Assert.False(Run("update_stage"));
        Assert.Equal(new[] { "PopupStageUpdate" }, Opened);
    }

    /// <summary>
    /// Every popup here calls its continuation twice. If the second call were honoured, the checks
    /// after it would run again, giving extra names in the list or a completion count above 1,
    /// which is why done is a counter and not a bool.
    /// </summary>
    [Fact]
    public void A_continuation_called_twice_goes_on_once()
    {
        Progress(1, 1);
        UserPreference.SetBool(UserPrefKey.TreeTutorialPlayed, false);
        UserPreference.SetBool(UserPrefKey.TreeFirstPopup, false);
        LobbyPopups.Opener = (name, args, next) =>
        {
            _opened.Add((name, args, next));
            next();
            next();
            return true;
        };
        int done = 0;
        SetSystem(EShedulerKey.WORLDMAP_INIT_SCHEDULER, "tutorial,tree_first,update_stage");
        new StartingPopupChecker().Check(() => done++, null, EShedulerKey.WORLDMAP_INIT_SCHEDULER, true);
        Assert.Equal(new[] { "PopupTreeTutorial", "PopupTreeWelcome" }, Opened);
        Assert.Equal(1, done);
    }
}
