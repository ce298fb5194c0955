using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;

namespace TwinTiles.Offers;

/// <summary>The relay offer; the start-up asks it for the season of the relay event now running.</summary>
public static class OrupackManager
{
    public const int EventId = 18;

    /// <summary>The season of the running relay event's row; 0 when none runs.</summary>
    public static int GetEventSeasonFromStatic()
    {
        var now = TimeManager.GetUtcNow();
        return Statics.Instance.game_event.Find(r => r.event_id == EventId && r.CheckEventRunning(now))?.season ?? 0;
    }

    public enum EState
    {
        OFFER = 0,
        MISSION = 1,
        END = 2,
    }

    /// <summary>The player's relay offer: its state, level, stages cleared and the offer of the level.</summary>
    public sealed class OrupackUserData
    {
        public EState State = EState.END;
        public int Level;
        public int ClearedStageCnt;
        public OrupackConfig? Config;
        public Payment? Payment;
    }

    private sealed class State
    {
        public OrupackUserData? userData;
        public TimeSpan remainTime = TimeSpan.MinValue;
    }

    private static State S => Framework.Core.WorldState.Get<State>();

    /// <summary>None until the relay offer runs.</summary>
    public static OrupackUserData? UserData
    {
        get => S.userData;
        set => S.userData = value;
    }

    /// <summary>The number of offer levels.</summary>
    public static int GetMaxOfferLevel() => Statics.Instance.orupack_config.data.Count;

    /// <summary>Until the mission's limit during a mission, else until the event's end.</summary>
    public static TimeSpan RemainTime
    {
        get => S.remainTime;
        set => S.remainTime = value;
    }

    /// <summary>The relay offer is not sold yet: nothing to refresh; calls back once.</summary>
    public static void UpdateState(Action? inCallback) => inCallback?.Invoke();

    public static void TryOpenPopup(Action? inCallback) => inCallback?.Invoke();
}
