using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Events.Core;

/// <summary>Reports the actions of a play to the triggers, at the fixed points where the play calls it.</summary>
public static class InGameTriggerUpdater
{
    private static readonly (TriggerActionType action, Block.TYPE type)[] _animals =
    {
        (TriggerActionType.REMOVE_ARI, Block.TYPE.ANIMAL_ARI),
        (TriggerActionType.REMOVE_LUCY, Block.TYPE.ANIMAL_LUCY),
        (TriggerActionType.REMOVE_ORU, Block.TYPE.ANIMAL_ORU),
        (TriggerActionType.REMOVE_VIVOZ, Block.TYPE.ANIMAL_VIVOZ),
        (TriggerActionType.REMOVE_MICKY, Block.TYPE.ANIMAL_MICKY),
        (TriggerActionType.REMOVE_MONGI, Block.TYPE.ANIMAL_MONG),
        (TriggerActionType.REMOVE_BLUE, Block.TYPE.ANIMAL_BLUE),
    };

    /// <summary>How many tiles of a type the play removed; the board's count unless a test puts its own.</summary>
    public static Func<Block.TYPE, int> RemovedCount
    {
        get => WorldState.Get<Slot>().removed ?? Block.GetRemovedBlockCountByType;
        set => WorldState.Get<Slot>().removed = value;
    }

    private sealed class Slot { public Func<Block.TYPE, int>? removed; }

    private static TriggerManager M => TriggerManager.Instance;

    private static bool IsTree => GameConfig.worldType == EWorldType.FOOD_TREE;

    /// <summary>
    /// The start of a play. The server counts a play by what it records of it: a start whose stamina it was paid, at
    /// once; a start in an unlimited-stamina window, which records nothing, only with the result it takes. Such a
    /// start is counted with its result (<see cref="UpdatePlayStage"/>), so that the missions show what the server pays.
    /// </summary>
    public static void UpdateAtGameStart(EWorldType world, bool countedAtResult = false)
    {
        if (!countedAtResult) UpdatePlayStage(world);
    }

    /// <summary>One play of the world: <c>PLAY_STAGE</c> and the world's own.</summary>
    public static void UpdatePlayStage(EWorldType world)
    {
        M.UpdateAction(TriggerActionType.PLAY_STAGE, 1);
        M.UpdateAction(world == EWorldType.FOOD_TREE ? TriggerActionType.PLAY_STAGE_TREE : TriggerActionType.PLAY_STAGE_OCEAN, 1);
    }

    /// <summary>
    /// The end of a play. Its combos count only when its result goes to the server (a clear, a failure, a bonus
    /// stage's end): a retry or a quit sends none, and the server counts no combo of a play it took no result of.
    /// </summary>
    public static void UpdateAtGameEnd(IReadOnlyList<int> equippedPassiveItems, bool resultSent = true)
    {
        if (resultSent)
        {
            M.UpdateAction(TriggerActionType.COMBO5, InGameCombo.GetComboAchieve(5));
            M.UpdateAction(TriggerActionType.COMBO10, InGameCombo.GetComboAchieve(10));
        }
        foreach (var item in equippedPassiveItems)
        {
            if (item == 5) M.UpdateAction(TriggerActionType.USE_EASYMODE, 1);
            else if (item == 6) M.UpdateAction(TriggerActionType.USE_EASYCOMBO, 1);
        }
    }

    public static void UpdateAtGameClear(ExitGameData exit, int oldStars, int newStars)
    {
        UpdateAnimalTriggers();
        if (newStars > oldStars) M.UpdateAction(TriggerActionType.COLLECT_STAR, newStars - oldStars);
        M.UpdateAction(TriggerActionType.ACHIEVE_SCORE, exit.totalScore);
        UpdateClearStage();
        if (oldStars != 3 && newStars == 3)
        {
            M.UpdateAction(TriggerActionType.CLEAR_STAGE_3STAR, 1, exit.stageNum);
            M.UpdateAction(IsTree ? TriggerActionType.CLEAR_STAGE_TREE_3STAR : TriggerActionType.CLEAR_STAGE_OCEAN_3STAR, 1, exit.stageNum);
        }
    }

    public static void UpdateAtGameFail() => UpdateAnimalTriggers();
    public static void UpdateAtGameRetry() => UpdateAnimalTriggers();
    public static void UpdateAtGameExit() => UpdateAnimalTriggers();

    public static void UpdateAtBonusGameClear()
    {
        UpdateAnimalTriggers();
        UpdateClearStage();
    }

    private static void UpdateClearStage()
    {
        M.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);
        M.UpdateAction(IsTree ? TriggerActionType.CLEAR_STAGE_TREE : TriggerActionType.CLEAR_STAGE_OCEAN, 1);
    }

    /// <summary>Each animal's removed count in the table's order, then their sum.</summary>
    public static void UpdateAnimalTriggers()
    {
        int sum = 0;
        foreach (var (action, type) in _animals)
        {
            int n = RemovedCount(type);
            sum += n;
            M.UpdateAction(action, n);
        }
        M.UpdateAction(TriggerActionType.REMOVE_ANIMAL, sum);
    }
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
