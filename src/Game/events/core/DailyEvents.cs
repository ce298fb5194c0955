using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Events.Core;

// The daily rewards below are not in the game yet: each answers the lobby's start queue and start popups as
// having nothing due, so the lobby goes on at once.

/// <summary>The spot event's daily-window grants (event 10101).</summary>
public static class SpotEventChecker
{
    public static void CheckSpotEvent(Action<bool>? inCallback) => inCallback?.Invoke(false);
    public static void CheckStartingPopup(Action<bool>? inCallback) => inCallback?.Invoke(false);
}

/// <summary>The attendance check-in.</summary>
public static class AttendanceAssistant
{
    public static bool CanReceiveRewards() => false;
    public static void RequestRewardFromSever(Action<bool>? inCallback) => inCallback?.Invoke(false);
}

/// <summary>The daily roulette (event 14).</summary>
public class DailyRouletteManager
{
    public const int EventId = 14;

    private sealed class Slot { public DailyRouletteManager? instance; }

    /// <summary>The process-wide instance; tests put their own.</summary>
    public static DailyRouletteManager Instance
    {
        get => WorldState.Get<Slot>().instance ??= new DailyRouletteManager();
        set => WorldState.Get<Slot>().instance = value;
    }

    /// <summary>The roulette is switched on; off until the roulette comes.</summary>
    public virtual bool IsEnabled => false;

    public virtual bool CanReceiveReward() => false;

    /// <summary>Time until the next turn: the next local midnight while nothing else is known.</summary>
    public virtual TimeSpan GetNextRewardRemainTime()
    {
        var now = TimeManager.localServerTime;
        return now.Date.AddDays(1) - now;
    }

    /// <summary>When the roulette is on, puts its banner on the board and calls back true; else false.</summary>
    public void CheckEvent(Action<bool>? inCallback)
    {
        if (!IsEnabled)
        {
            inCallback?.Invoke(false);
            return;
        }
        MainUIController.Instance?.AddSlideBanner(EventId, () => OpenPopup(null));
        if (CanReceiveReward()) MainUIController.Instance?.AddSlideIcon(EventId);
        else MainUIController.Instance?.RemoveSlideIcon(EventId);
        inCallback?.Invoke(true);
    }

    public virtual void OpenPopup(Action? onClose) => onClose?.Invoke();
}
