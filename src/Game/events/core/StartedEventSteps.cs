using System.Collections;
using TwinTiles.Economy;

namespace TwinTiles.Events.Core;

/// <summary>
/// The event initialisations of the lobby's start queue that this framework owns, in the queue's order: the two
/// unlimited-stamina events, the rainbow time's banner (and its end notice), the settlement of running unlimited
/// items, then the time events' floating icon and finish alert. Each goes on from its callback.
/// </summary>
public static class StartedEventSteps
{
    public static IEnumerator Co_Run()
    {
        GameEventManager.Get<UnlimitedStrawBerryEventManager>();
        GameEventManager.Get<UnlimitedHeartEventManager>();
        bool done = false;
        GameEventManager.Get<RainbowTimeManager>().RefreshBannerIcon(() => done = true);
        while (!done) yield return null;
        done = false;
        TimeEventChecker.ReceiveUnlimitedRewards(_ => done = true);
        while (!done) yield return null;
        TimeEventChecker.UpdateFloatingIcon();
        TimeEventChecker.UpdateFinishPopup();
    }
}
