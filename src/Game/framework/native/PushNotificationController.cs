/*
 * Turns the game's state into local notifications when focus is lost. OnLeaveFocus first asks
 * whether push is allowed, then runs five independent checks, each of which works out a delay in
 * seconds from LocalPushFacts and may skip its reminder. Those that go ahead meet in AddLocalPush,
 * which drops times in the quiet window and passes the rest to HarrowindNativeExtension. Starting
 * the controller and regaining focus both cancel everything, so reminders are worked out afresh at
 * the next loss of focus.
 */
using System.Globalization;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Framework.Native;

public static class ELocalNotificationType
{
    public const int CANCEL_CURRENT = 1;
    public const int NO_CREATE = 2;
    public const int ONE_SHOT = 3;
    public const int UPDATE_CURRENT = 4;
}

/// <summary>
/// Reminds the player while the game is in the background: schedules the local notifications when the
/// app loses focus and cancels all of them when it comes back, so none fires while the game is in front.
/// </summary>
public sealed class PushNotificationController : BaseController, IFocusUpdatable
{
    public const int NOTI_TYPE = ELocalNotificationType.UPDATE_CURRENT;
    public const string TITLE_NOTI_COLOR_AOS = "#000000";
    public const string TEXT_NOTI_COLOR_AOS = "#1A4A8B";
    /// <summary>
    /// Each reminder needs its own id: the desktop scheduler keeps one notification per id, so two
    /// sharing one would replace each other.
    /// </summary>
    public const int BERRY_FULL_PUSH_ID = 2;
    public const int HEART_FULL_PUSH_ID = 6;
    public const int COOKING_BATTLE_PUSH_ID = 7;
    public const int KITCHEN_FINISH_PUSH_ID = 1003;
    public const int LONG_NON_PLAY_PUSH_ID = 2000;
    private const int TitleSize = 17, MessageSize = 13;

    private readonly LocalPushFacts _facts;

    /// <summary>
    /// Without facts the base LocalPushFacts is used; it reports no user, so OnLeaveFocus then only
    /// cancels.
    /// </summary>
    public PushNotificationController(LocalPushFacts? facts = null) => _facts = facts ?? new LocalPushFacts();

    private static HarrowindNativeExtension Native => HarrowindNativeExtension.Instance;

    /// <summary>
    /// Reminders still scheduled when the controller starts go here, without waiting for a focus
    /// event.
    /// </summary>
    public override void InitializeController() => Native.CancelLocalNotificationAll();
    public override void FinalizeController() { }
    public override void OnEnterLobby() { }
    public override void OnLeaveLobby() { }

    public void OnEnterFocus(float inElapsedTime) => Native.CancelLocalNotificationAll();

    public void OnLeaveFocus()
    {
        if (!IsPushAllowed())
        {
            QelDebug.Log("[PushNotificationController] Push not allowed by user settings.");
            // Also removes reminders scheduled before the player turned push off.
            Native.CancelLocalNotificationAll();
            return;
        }
        CheckHeartFull();
        CheckStrawberryFull();
        SetLongNonPlayNoti();
        CheckVivozKitchenLeftTime();
        CheckVivozCookingBattleWashTime();
    }

    /// <summary>Only an explicit "1" turns push off: a record without the field allows it.</summary>
    private bool IsPushAllowed() => _facts.HasSnsUser && _facts.HasUserData && _facts.PushDisabledFlag != "1";

    /// <summary>
    /// The fallback serves only a key the table lacks. Text that is present but not an integer
    /// gives 0, which for long_non_play_days means no reminder.
    /// </summary>
    private int SystemInt(string key, int fallback)
    {
        var text = _facts.SystemValue(key, fallback.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    private void CheckHeartFull()
    {
        // Both tests must pass: with 3 hearts of 5 and 3600 seconds to full, the reminder is set
        // for an hour ahead; at 5 hearts, or with no time left, there is none.
        if (_facts.Hearts >= SystemInt("heart_max", 5) || _facts.HeartSecondsToFull <= 0) return;
        AddLocalPush(HEART_FULL_PUSH_ID, _facts.HeartSecondsToFull, _facts.Locale("LOCAL_PUSH_FULL_HEART_NOTI_TITLE"),
            _facts.Locale("LOCAL_PUSH_FULL_HEART_NOTI_CONTENT_AOS"));
    }

    private void CheckStrawberryFull()
    {
        if (_facts.Strawberries >= SystemInt("strawberry_max", 5) || _facts.StrawberrySecondsToFull <= 0) return;
        AddLocalPush(BERRY_FULL_PUSH_ID, _facts.StrawberrySecondsToFull, _facts.Locale("LOCAL_PUSH_FULL_BERRY_NOTI_TITLE"),
            _facts.Locale("LOCAL_PUSH_FULL_BERRY_NOTI_CONTENT_AOS"));
    }

    private void SetLongNonPlayNoti()
    {
        // The default of 60 days gives 5,184,000 seconds. The cast comes before the multiplication
        // because an int would overflow above 24,855 days. Whole days keep the hour of the clock,
        // so leaving at 22:00 with the default quiet window sets no reminder.
        long seconds = (long)SystemInt("long_non_play_days", 60) * 86400;
        if (seconds <= 0) return;
        AddLocalPush(LONG_NON_PLAY_PUSH_ID, seconds, _facts.Locale("LOCAL_PUSH_LONG_NON_PLAY_NOTI_TITLE"),
            _facts.Locale("LOCAL_PUSH_LONG_NON_PLAY_NOTI_CONTENT_AOS", _facts.Nickname));
    }

    private void CheckVivozKitchenLeftTime()
    {
        long left = _facts.KitchenCookingLeftTime;
        var key = _facts.KitchenDishNameKey;
        if (left < 1 || key == null) return;
        var name = _facts.Locale(key);
        // A dish without a usable name gets no reminder, since the message is built around it.
        if (string.IsNullOrEmpty(name) || name == "null") return;
        // The name is fetched without arguments, so a placeholder may remain in it; "Soup {0}"
        // becomes "Soup" before it goes into the message.
        AddLocalPush(KITCHEN_FINISH_PUSH_ID, left, _facts.Locale("LOCAL_PUSH_KITCHEN_FINISH_NOTI_TITLE"),
            _facts.Locale("LOCAL_PUSH_KITCHEN_FINISH_NOTI_CONTENT_AOS", name.Replace(" {0}", string.Empty)));
    }

    private void CheckVivozCookingBattleWashTime()
    {
        if (_facts.InTitleScene || !_facts.HasCookingBattle) return;
        if (!_facts.CookingBattleRunning || !_facts.CookingBattleInPeriod) return;
        var started = _facts.WashStarted;
        if (started == null) return;
        // Empty or unreadable text becomes DateTime.MinValue, which the next test treats as no
        // washing started.
        var start = started.Length == 0 || !DateTime.TryParse(started, CultureInfo.InvariantCulture, DateTimeStyles.None, out var s)
            ? DateTime.MinValue : s;
        if (start == DateTime.MinValue) return;
        // A start at 12:00 with 7200 seconds in total, seen at 13:30, leaves 1800. The subtraction
        // ignores time zones, so the start text must be on the same clock as LocalServerNow.
        long seconds = (long)(start.AddSeconds(_facts.WashTotalTime) - _facts.LocalServerNow).TotalSeconds;
        if (seconds <= 0) return;
        AddLocalPush(COOKING_BATTLE_PUSH_ID, seconds, _facts.Locale("LOCAL_PUSH_KITCHEN_FINISH_NOTI_TITLE"),
            _facts.Locale("LOCAL_PUSH_COOKING_BATTLE_NOTI_CONTENT_AOS"));
    }

    private void AddLocalPush(int inId, long inSeconds, string inTitle, string inContent)
    {
        // A reminder that falls in the quiet window is dropped, not moved to a later time.
        if (!IsAvailablePushTime(inSeconds)) return;
        var titleColor = _facts.SystemValue("local_push_title_color", TITLE_NOTI_COLOR_AOS);
        var textColor = _facts.SystemValue("local_push_text_color", TEXT_NOTI_COLOR_AOS);
        Native.AddLocalNotification(inId, inSeconds, inTitle, inContent, 0, NOTI_TYPE, string.Empty, titleColor, textColor, TitleSize, MessageSize);
    }

    /// <summary>False when the notification would fire inside the quiet window.</summary>
    internal bool IsAvailablePushTime(long inLeftSeconds)
    {
        // The hour tested is the one at firing, not the present one. With the default 21 to 8
        // window, 3600 seconds from 20:30 gives hour 21 and is refused, while a firing time of
        // 08:00 is accepted.
        int hour = _facts.LocalServerNow.AddSeconds(inLeftSeconds).Hour;
        return !IsQuietHour(hour, SystemInt("local_push_ban_start_time", 21), SystemInt("local_push_ban_end_time", 8));
    }

    /// <summary>
    /// The quiet window runs from <paramref name="start"/> up to (not including) <paramref name="end"/>:
    /// across midnight when start is above end, within one day when start is below it, empty when equal.
    /// </summary>
    internal static bool IsQuietHour(int hour, int start, int end) =>
        start > end ? hour >= start || hour < end
        : start < end && hour >= start && hour < end;
}
