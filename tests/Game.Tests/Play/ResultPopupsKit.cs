using TwinTiles.Offers;

namespace TwinTiles.Tests.Play;

/// <summary>A new season's first stage end hands out the discount coupon: road tests pass its two popups with their buttons.</summary>
public static class ResultPopupsKit
{
    /// <summary>Presses Confirm of a coupon popup on top, when there is one; always false, so it can sit inside a wait.</summary>
    public static bool PassCoupon(Action<Button> click)
    {
        if (TwinTiles.Lobby.PopupManager.Instance.topPopup is DiscountCouponNoticePopup { isAnimatingNow: false } coupon
            && coupon.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_Confirm" && b.interactable) is { } confirm)
            click(confirm);
        return false;
    }
}
