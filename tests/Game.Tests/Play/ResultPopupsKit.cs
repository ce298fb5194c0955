using TwinTiles.Offers;

namespace TwinTiles.Tests.Play;

/// <summary>
/// A new season's first stage end hands out the discount coupon, and another feature's notice or question (a contest's
/// end, a day's change) may come on its own timer: road tests pass them with their buttons.
/// </summary>
public static class ResultPopupsKit
{
    /// <summary>
    /// Presses on through what a clear may bring before its result, each on top in turn: a lucky box found on the way
    /// and its prize, the level the rainbow time reached, the time point event's pay (in its daily hours) and a coupon;
    /// always false, so it can sit inside a wait.
    /// </summary>
    public static bool PassBeforeResult(Action<Button> click)
    {
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        if (popups.topPopup is TwinTiles.Play.Popups.PopupMissionGacha { isAnimatingNow: false } box
            && box.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_luckyBox" && b.interactable) is { } tap)
            click(tap);
        if (popups.topPopup is TwinTiles.Lobby.UI.SimplePopupReward { isAnimatingNow: false } prize) click(Shown(prize, "BTN_get"));
        if (popups.topPopup is TwinTiles.Events.Core.PopupRainbowTimeResult { isAnimatingNow: false } rainbow) click(Shown(rainbow, "BTN_ok"));
        if (popups.topPopup is TwinTiles.Events.Timepoint.PopupTimePointEventReward { isAnimatingNow: false } points) click(Shown(points, "BTN_apply"));
        return PassCoupon(click);
    }

    private static Button Shown(Component popup, string name) => popup.GetComponentsInChildren<Button>().First(b => b.name == name);

    /// <summary>Presses Confirm of a coupon popup on top, when there is one; always false, so it can sit inside a wait.</summary>
    public static bool PassCoupon(Action<Button> click)
    {
        if (TwinTiles.Lobby.PopupManager.Instance.topPopup is DiscountCouponNoticePopup { isAnimatingNow: false } coupon
            && coupon.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_Confirm" && b.interactable) is { } confirm)
            click(confirm);
        return false;
    }

    /// <summary>
    /// Answers a notice (one button) or question (two) on top with its first shown button, its text kept in the list;
    /// always false, so it can sit inside a wait.
    /// </summary>
    public static bool PassNotice(Action<Button> click, List<string>? seen = null)
    {
        if (TwinTiles.Lobby.PopupManager.Instance.topPopup is TwinTiles.Lobby.UI.SimplePopup { isAnimatingNow: false } alert
            && alert.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy && b.interactable)
                .OrderBy(b => b.name == "BTN_center" ? 0 : b.name == "BTN_right" ? 1 : 2).FirstOrDefault() is { } answer)
        {
            seen?.Add(alert.DescText);
            click(answer);
        }
        return false;
    }

    /// <summary>
    /// Answers the message a world's first clear of stage 1 shows on the map before the next stage's popup; always
    /// false, so it can sit inside a wait.
    /// </summary>
    public static bool PassFirstClearMessage(Action<Button> click)
    {
        if (TwinTiles.Lobby.PopupManager.Instance.topPopup is TwinTiles.Lobby.UI.SimplePopup { isAnimatingNow: false } alert
            && IsFirstClearMessage(alert.DescText)
            && alert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.activeInHierarchy && b.interactable) is { } ok)
            click(ok);
        return false;
    }

    /// <summary>
    /// Closes the attendance a new day brings back on the map when a test crosses the server's local midnight;
    /// always false, so it can sit inside a wait.
    /// </summary>
    public static bool PassNewDaysAttendance(Action<Button> click)
    {
        if (TwinTiles.Lobby.PopupManager.Instance.topPopup is TwinTiles.Events.Daily.PopupAttendance { isAnimatingNow: false } day
            && day.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_Close" && b.gameObject.activeInHierarchy && b.interactable) is { } close)
            click(close);
        return false;
    }

    public static bool IsFirstClearMessage(string text) =>
        text == TwinTiles.Framework.Util.ProjectExtension.Locale("MESSAGE_TREE_FIRST_CLEAR")
        || text == TwinTiles.Framework.Util.ProjectExtension.Locale("MESSAGE_OCEAN_FIRST_CLEAR");
}
