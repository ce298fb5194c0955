using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Tests.Lobby.Start;

/// <summary>A new player's first lobby entry greets with the tutorial balloon, the welcome, the notices (the public ones on their own canvas), the running events' and offers' popups, the friend's gift, the attendance card and the roulette, and the time events' finish alert may come on its hour: road tests pass them with their own buttons.</summary>
public static class StartPopupsKit
{
    private static readonly (Type popup, string button)[] Ways =
    {
        (typeof(PopupTreeTutorial), "BTN_btnSkip"),
        (typeof(PopupTreeWelcome), "BTN_btnOk"),
        (typeof(PopupWebImageNotice), "BTN_close"),
        (typeof(PopupStageUpdate), "BTN_btnOk"),
        (typeof(PopupStageUpdateOcean), "BTN_btnOk"),
        (typeof(TwinTiles.Events.Beanstalk.PopupBeanstalkEvent), "BTN_Close"),
        (typeof(TwinTiles.Social.PopupGiftReceiveNoti), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Daily.PopupSpot), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Daily.PopupAttendance), "BTN_Close"),
        (typeof(TwinTiles.Events.Daily.PopupDailyRoulette), "BTN_Close"),
        (typeof(TwinTiles.Events.Kitchen.PopupKitchenDaily), "BTN_btnOk"),
        (typeof(TwinTiles.Events.Kitchen.PopupKitchenEventStart), "BTN_Close"),
        (typeof(TwinTiles.Events.Kitchen.PopupKitchen), "BTN_Close"),
        (typeof(TwinTiles.Events.Kitchen.PopupKitchenEventReward), "BTN_Close"),
        (typeof(TwinTiles.Offers.PopupOrupackOffer), "BTN_Close"),
        (typeof(TwinTiles.Offers.PopupOrupackMission), "BTN_Close"),
        (typeof(TwinTiles.Offers.PopupPeriTour), "BTN_Close"),
        (typeof(TwinTiles.Offers.PopupTimeEventOffer), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Starcafe.PopupStarCafeStart), "BTN_StartEvent"),
        (typeof(TwinTiles.Events.Starcafe.PopupStarCafeStart_CSR), "BTN_StartEvent"),
        (typeof(TwinTiles.Events.Starcafe.PopupStarCafe), "BTN_Close"),
        (typeof(TwinTiles.Events.Starcafe.PopupStarCafe_CSR), "BTN_Close"),
        (typeof(TwinTiles.Events.Starcafe.PopupStarCafeResult), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Starcafe.PopupStarCafeResult_CSR), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Banana.PopupBananaContestMission), "BTN_close"),
        (typeof(TwinTiles.Events.Banana.PopupBananaContestMain), "BTN_close"),
        (typeof(TwinTiles.Events.Banana.PopupBananaContestResult), "BTN_close"),
        (typeof(TwinTiles.Events.Banana.PopupBananaContestEnding), "BTN_confirm"),
        (typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventStart), "BTN_btnStart"),
        (typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEvent), "BTN_btnConfirm"),
        (typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventBlocked), "BTN_btnConfirm"),
        (typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventMission), "BTN_btnConfirm"),
        (typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventTeamResult), "BTN_btnConfirm"),
        (typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventIndividualResult), "BTN_btnConfirm"),
        (typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventMissionResult), "BTN_btnConfirm"),
        (typeof(TwinTiles.Events.Waffle.PopupVivozWaffleEventMission), "BTN_StartEvent"),
        (typeof(TwinTiles.Events.Waffle.PopupVivozWaffleEventTutorial), "BTN_Skip"),
        (typeof(TwinTiles.Events.Waffle.PopupVivozWaffleEvent), "BTN_Close"),
        (typeof(TwinTiles.Events.Waffle.PopupVivozWaffleEventBoosting), "BTN_Confirm"),
        (typeof(TwinTiles.Events.Waffle.PopupVivozWaffleEventResult), "BTN_Confirm"),
        (typeof(TwinTiles.Events.Cookingbattle.PopupVivozCookingBattleMission), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Cookingbattle.PopupVivozCookingBattle), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Cookingbattle.PopupVivozCookingBattleResult), "BTN_btnClose"),
        (typeof(TwinTiles.Events.Cookingbattle.PopupVivozCookingBattleBoosting), "BTN_btnConfirm"),
    };

    /// <summary>Presses the way out of the start popup on top, when there is one; always false, so it can sit inside a wait.</summary>
    public static bool Pass(Action<Button> click)
    {
        // The public notices show on a canvas of their own, above every popup.
        if (TwinTiles.Promo.QELKVR.PublicNotificationManager.instance.Popup is { IsLocked: false } notice && notice.IsVisible())
        {
            var close = notice.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_Close" && b.gameObject.activeInHierarchy);
            if (close != null) click(close);
            return false;
        }
        if (TwinTiles.Lobby.PopupManager.Instance.topPopup is not { isAnimatingNow: false } top) return false;
        // The day's time events end on the hour of the server's clock: their finish alert may come at any point of a road.
        if (top is SimplePopup alert && alert.DescText == TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_ALERT_TIMEEVENT_FINISH")
            && alert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.activeInHierarchy && b.interactable) is { } ok)
        {
            click(ok);
            return false;
        }
        foreach (var (type, name) in Ways)
        {
            if (top.GetType() != type) continue;
            var button = top.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == name && b.gameObject.activeInHierarchy && b.interactable);
            if (button != null) click(button);
        }
        return false;
    }
}
