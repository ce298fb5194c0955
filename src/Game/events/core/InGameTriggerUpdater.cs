using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Events.Core;

/// <summary>The mission triggers' side of a play; each report goes to the listener the mission framework registers (none yet).</summary>
public interface IPlayTriggerListener
{
    void OnPlayEvent(string name, ExitGameData? exit, int oldStars, int newStars);
}

/// <summary>Reports the events of a play to the mission triggers.</summary>
public static class InGameTriggerUpdater
{
    private sealed class Slot { public IPlayTriggerListener? listener; }

    public static IPlayTriggerListener? Listener
    {
        get => WorldState.Get<Slot>().listener;
        set => WorldState.Get<Slot>().listener = value;
    }

    public static void UpdateAtGameStart(EWorldType world) => Listener?.OnPlayEvent("start", null, 0, 0);
    public static void UpdateAtGameClear(ExitGameData exit, int oldStars, int newStars) => Listener?.OnPlayEvent("clear", exit, oldStars, newStars);
    public static void UpdateAtGameFail() => Listener?.OnPlayEvent("fail", null, 0, 0);
    public static void UpdateAtGameRetry() => Listener?.OnPlayEvent("retry", null, 0, 0);
    public static void UpdateAtGameExit() => Listener?.OnPlayEvent("exit", null, 0, 0);
    public static void UpdateAtBonusGameClear() => Listener?.OnPlayEvent("bonus clear", null, 0, 0);
    public static void UpdateAtGameEnd(IReadOnlyList<int> equippedPassiveItems) => Listener?.OnPlayEvent("end", null, 0, 0);
}

/// <summary>What the end-of-stage batch hands to the event framework.</summary>
public sealed class StageEndContext
{
    public required ExitGameData Exit;
    public required EGameResult Result;
    public required StagePlayData PlayData;
    public required int Season;
    /// <summary>The ended play cleared the player's top stage.</summary>
    public required bool TopClear;
    /// <summary>The ended stage is the player's current stage of the season (without the world's limit).</summary>
    public required bool IsUserCurStage;
}

/// <summary>
/// The events' part of the end-of-stage batches: each running event appends its updates in the fixed order of
/// <see cref="Order"/>; the time points come after the missions. With no event running nothing is appended.
/// </summary>
public static class StageEndEvents
{
    /// <summary>The order in which the events append their updates.</summary>
    public enum Order
    {
        BananaContest = 1, CookingBattle, CookieHouse, WaffleContest, RainbowTime,
        FailurePointOffer, Beanstalk, OrupackOffer, PeriTourOffer, StarCafe,
    }

    public interface IUpdater
    {
        void Append(StageEndContext context, JsonArray batch);
    }

    private sealed class State
    {
        public readonly SortedDictionary<Order, IUpdater> updaters = new();
    }

    private static State S => WorldState.Get<State>();

    /// <summary>What the banana contest and the beanstalk event give during a play.</summary>
    public interface IGains
    {
        bool BananaAvailableStage(int stage);
        int BananaMinCombo { get; }
        bool CanGetWaterDrop { get; }
        int BeanstalkMinCombo { get; }
    }

    private sealed class GainsSlot { public IGains? gains; }

    /// <summary>None while neither event runs.</summary>
    public static IGains? Gains { get => WorldState.Get<GainsSlot>().gains; set => WorldState.Get<GainsSlot>().gains = value; }

    private sealed class FriendSlot { public Func<EWorldType, TwinTiles.Server.Batch?>? update; }

    /// <summary>The friends' stage positions of a world (rate-limited by the lobby); none until the lobby gives it.</summary>
    public static Func<EWorldType, TwinTiles.Server.Batch?>? FriendStageUpdate
    {
        get => WorldState.Get<FriendSlot>().update;
        set => WorldState.Get<FriendSlot>().update = value;
    }

    public static void Register(Order order, IUpdater updater) => S.updaters[order] = updater;

    public static void UpdateEventModel(StageEndContext context, JsonArray batch)
    {
        foreach (var updater in S.updaters.Values) updater.Append(context, batch);
    }
}
