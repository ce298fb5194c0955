/*
 * Checks which local notifications PushNotificationController schedules when the game loses focus.
 * A test fills in a Facts object, calls OnLeaveFocus and reads the scheduler's list; OnEnterFocus
 * empties that list again. Reminders cover stamina, long absence, the kitchen and the washing
 * battle, and each has its own conditions. Whether push is allowed, and whether the due time falls
 * in the quiet hours, decides on top of that.
 */
using TwinTiles.Framework.Native;

namespace TwinTiles.Tests.Framework;

public class LocalPushTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Answers the controller from plain fields, which a test may change between two calls. The
    /// defaults are a logged-in player at noon with five hearts and five berries and nothing
    /// cooking, so a test sets only what its reminder needs.
    /// </summary>
    private sealed class Facts : LocalPushFacts
    {
        public bool sns = true, userData = true;
        public string? pushDisabled = "0";
        public DateTime now = new(2026, 3, 2, 12, 0, 0);
        public Dictionary<string, string> systems = new();
        public int hearts = 5, berries = 5;
        public long heartSeconds, berrySeconds, kitchenLeft;
        public string? dishKey;
        public bool title, battle, running, period;
        public string? washStarted;
        public Dictionary<string, string> texts = new();

        public override bool HasSnsUser => sns;
        public override bool HasUserData => userData;
        public override string? PushDisabledFlag => pushDisabled;
        public override DateTime LocalServerNow => now;
        public override string SystemValue(string key, string fallback) => systems.TryGetValue(key, out var v) ? v : fallback;
        public override int Hearts => hearts;
        public override long HeartSecondsToFull => heartSeconds;
        public override int Strawberries => berries;
        public override long StrawberrySecondsToFull => berrySeconds;
        public override string Nickname => "Ann";
        public override long KitchenCookingLeftTime => kitchenLeft;
        public override string? KitchenDishNameKey => dishKey;
        public override bool InTitleScene => title;
        public override bool HasCookingBattle => battle;
        public override bool CookingBattleRunning => running;
        public override bool CookingBattleInPeriod => period;
        public override string? WashStarted => washStarted;
        /// <summary>
        /// A key without a text comes back as itself, with any arguments after a bar, such as
        /// KEY|Ann. Tests can thus check both the chosen key and the values passed without defining
        /// texts.
        /// </summary>
        public override string Locale(string key, params object[] args) =>
            texts.TryGetValue(key, out var t) ? (args.Length == 0 ? t : string.Format(t, args)) : args.Length == 0 ? key : key + "|" + string.Join(",", args);
    }

    /// <summary>
    /// Zero days keeps the long-absence reminder out of the list, so the other tests can compare
    /// the whole list with what they set up.
    /// </summary>
    private readonly Facts _facts = new() { systems = { ["long_non_play_days"] = "0" } };

    private PushNotificationController Controller()
    {
        HarrowindNativeExtension.Instance.Initialize("x", null);
        var c = new PushNotificationController(_facts);
        c.InitializeController();
        return c;
    }

    private static IReadOnlyList<LocalNotification> Scheduled => LocalNotificationScheduler.Instance.Scheduled;

    /// <summary>
    /// Three hearts and one berry are both below their maximum. At noon, 1800 s and 10800 s lead to
    /// 12:30 and 15:00, outside the quiet hours, so both are kept, hearts first.
    /// </summary>
    [Fact]
    public void Focus_loss_schedules_stamina_reminders_and_focus_gain_cancels_everything()
    {
        var c = Controller();
        _facts.hearts = 3; _facts.heartSeconds = 1800;
        _facts.berries = 1; _facts.berrySeconds = 10800;
        c.OnLeaveFocus();
        Assert.Equal(new[] { (6, 1800L), (2, 10800L) }, Scheduled.Select(n => (n.Id, n.Seconds)));
        var heart = Scheduled[0];
        Assert.Equal(("LOCAL_PUSH_FULL_HEART_NOTI_TITLE", "LOCAL_PUSH_FULL_HEART_NOTI_CONTENT_AOS", 4, "#000000", "#1A4A8B"),
            (heart.Title, heart.Message, heart.Type, heart.TitleColor, heart.MessageColor));
        c.OnEnterFocus(60);
        Assert.Empty(Scheduled);
    }

    /// <summary>
    /// Two separate reasons for silence: hearts are at their maximum of 5 despite the 600 s, and
    /// berries are short but have no time left. Raising heart_max to 8 makes the same five hearts
    /// incomplete, and the next focus loss reads the new value.
    /// </summary>
    [Fact]
    public void Full_stamina_or_no_time_left_schedules_nothing_and_max_values_come_from_the_systems_table()
    {
        var c = Controller();
        _facts.hearts = 5; _facts.heartSeconds = 600;
        _facts.berries = 2; _facts.berrySeconds = 0;
        c.OnLeaveFocus();
        Assert.Empty(Scheduled);
        _facts.systems["heart_max"] = "8";
        c.OnLeaveFocus();
        Assert.Equal(new[] { 6 }, Scheduled.Select(n => n.Id));
    }

    /// <summary>
    /// Of the flag values tried, only "1" turns push off; null, empty and "0" leave it on. A
    /// missing login or user record refuses it whatever the flag says.
    /// </summary>
    [Theory]
    [InlineData(true, true, null, true)]
    [InlineData(true, true, "0", true)]
    [InlineData(true, true, "", true)]
    [InlineData(true, true, "1", false)]
    [InlineData(false, true, "0", false)]
    [InlineData(true, false, null, false)]
    public void Push_is_refused_only_without_a_login_or_user_record_or_when_turned_off(bool sns, bool userData, string? disabled, bool allowed)
    {
        var c = Controller();
        // An entry from before the focus loss. In the refused cases the list must end up empty, so
        // old notifications are removed even when no new ones may be added.
        LocalNotificationScheduler.Instance.Add(new LocalNotification(99, DateTimeOffset.UtcNow, 1, "", "", 4, "", ""));
        _facts.sns = sns; _facts.userData = userData; _facts.pushDisabled = disabled;
        _facts.hearts = 1; _facts.heartSeconds = 100;
        c.OnLeaveFocus();
        const string refused = "[PushNotificationController] Push not allowed by user settings.";
        if (allowed)
        {
            Assert.Contains(Scheduled, n => n.Id == 6);
            Assert.DoesNotContain(_host.Context.Application.RecentLogs, l => l.text == refused);
        }
        else
        {
            Assert.Empty(Scheduled);
            Assert.Contains(_host.Context.Application.RecentLogs, l => l.text == refused);
        }
    }

    /// <summary>
    /// The delay is the days setting times 86400 seconds, and the part after the bar shows that the
    /// nickname was passed to the text.
    /// </summary>
    [Fact]
    public void Long_absence_uses_the_nickname_and_the_days_setting()
    {
        var c = Controller();
        _facts.systems["long_non_play_days"] = "60";
        c.OnLeaveFocus();
        var n = Assert.Single(Scheduled);
        Assert.Equal((2000, 60L * 86400, "LOCAL_PUSH_LONG_NON_PLAY_NOTI_CONTENT_AOS|Ann"), (n.Id, n.Seconds, n.Message));
    }

    /// <summary>
    /// The dish text may contain a placeholder of its own; it is removed together with the space
    /// before it, so "Pancake {0}" becomes "Pancake". An empty text, the word "null" or no cooking
    /// time left means no reminder.
    /// </summary>
    [Theory]
    [InlineData("DISH_PANCAKE", "Pancake {0}", 300L, "Pancake")]
    [InlineData("DISH_TART", "Berry tart", 300L, "Berry tart")]
    [InlineData("DISH_EMPTY", "", 300L, null)]
    [InlineData("DISH_NULL", "null", 300L, null)]
    [InlineData("DISH_PANCAKE", "Pancake {0}", 0L, null)]
    public void Kitchen_reminder_takes_the_dish_name_without_its_placeholder(string key, string text, long left, string? argument)
    {
        var c = Controller();
        _facts.texts[key] = text;
        _facts.texts["LOCAL_PUSH_KITCHEN_FINISH_NOTI_CONTENT_AOS"] = "{0} is ready";
        _facts.dishKey = key; _facts.kitchenLeft = left;
        c.OnLeaveFocus();
        if (argument == null) Assert.Empty(Scheduled);
        else Assert.Equal((1003, argument + " is ready"), (Scheduled[0].Id, Scheduled[0].Message));
    }

    /// <summary>
    /// It is 12:00 in the facts, and a wash begun at 11:00 has 3600 s left, so a wash lasts two
    /// hours. One begun at 09:00 is already over. Each of the other rows breaks a single condition,
    /// and a start time that is empty or unreadable schedules nothing.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true, "2026-03-02 11:00:00", 3600L)]
    [InlineData(true, true, true, true, "2026-03-02 11:00:00", null)]
    [InlineData(false, false, true, true, "2026-03-02 11:00:00", null)]
    [InlineData(false, true, false, true, "2026-03-02 11:00:00", null)]
    [InlineData(false, true, true, false, "2026-03-02 11:00:00", null)]
    [InlineData(false, true, true, true, "", null)]
    [InlineData(false, true, true, true, "2026-03-02 09:00:00", null)]
    [InlineData(false, true, true, true, "not a date", null)]
    public void Washing_reminder_runs_only_in_a_live_battle_outside_the_title(bool title, bool battle, bool running, bool period, string started, long? seconds)
    {
        var c = Controller();
        _facts.title = title; _facts.battle = battle; _facts.running = running; _facts.period = period; _facts.washStarted = started;
        c.OnLeaveFocus();
        if (seconds == null) Assert.Empty(Scheduled);
        else Assert.Equal((7, seconds.Value, "LOCAL_PUSH_KITCHEN_FINISH_NOTI_TITLE"), (Scheduled[0].Id, Scheduled[0].Seconds, Scheduled[0].Title));
    }

    [Theory]
    // now 20:30 with the default window 21..8: 20:50 allowed, 21:10 dropped, 07:59 dropped, 08:00 allowed.
    [InlineData(20, 30, 20 * 60, true)]
    [InlineData(20, 30, 40 * 60, false)]
    [InlineData(20, 30, (11 * 60 + 29) * 60, false)]
    [InlineData(20, 30, (11 * 60 + 30) * 60, true)]
    [InlineData(23, 0, 60, false)]
    [InlineData(7, 59, 60, true)]
    public void Quiet_window_across_midnight(int hour, int minute, long seconds, bool allowed)
    {
        // The due time is judged, not the present one: at 07:59 it is still quiet, but 60 s later
        // it is 08:00 and allowed.
        _facts.now = new DateTime(2026, 3, 2, hour, minute, 0);
        Assert.Equal(allowed, new PushNotificationController(_facts).IsAvailablePushTime(seconds));
    }

    /// <summary>
    /// The start hour is quiet and the end hour is not. When the start is the later of the two, the
    /// window wraps over midnight, so 21 to 8 covers hours from 21 up and those below 8.
    /// </summary>
    [Theory]
    [InlineData(21, 8, 21, true)]
    [InlineData(21, 8, 0, true)]
    [InlineData(21, 8, 7, true)]
    [InlineData(21, 8, 8, false)]
    [InlineData(21, 8, 20, false)]
    [InlineData(12, 14, 11, false)]   // a same-day window bans only its own hours
    [InlineData(12, 14, 12, true)]
    [InlineData(12, 14, 13, true)]
    [InlineData(12, 14, 14, false)]
    [InlineData(12, 14, 23, false)]
    [InlineData(9, 9, 9, false)]      // an empty window bans nothing
    public void Quiet_hours_table(int start, int end, int hour, bool quiet) =>
        Assert.Equal(quiet, PushNotificationController.IsQuietHour(hour, start, end));

    /// <summary>
    /// Hearts would be due at 21:10 and berries at 20:50. Each reminder is judged by itself, so
    /// only the berries, id 2, remain.
    /// </summary>
    [Fact]
    public void A_reminder_due_in_the_quiet_window_is_dropped_not_moved()
    {
        var c = Controller();
        _facts.now = new DateTime(2026, 3, 2, 20, 30, 0);
        _facts.hearts = 1; _facts.heartSeconds = 40 * 60;
        _facts.berries = 1; _facts.berrySeconds = 20 * 60;
        c.OnLeaveFocus();
        Assert.Equal(new[] { 2 }, Scheduled.Select(n => n.Id));
    }
}
