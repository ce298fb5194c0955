using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Events.Core;

/// <summary>Counted player actions; the values are those the missions' and achievements' "trigger" fields name.</summary>
public enum TriggerActionType
{
    GIFTBERRY = 100,
    GIFTHEART = 101,
    USE_HINT = 300,
    USE_SHUFFLE = 301,
    USE_SPEEDFORK = 302,
    USE_BOMB = 303,
    COLLECT_COIN = 500,
}

/// <summary>A counter of one kind of player action.</summary>
public interface ITrigger
{
    TriggerActionType ActionType { get; }

    void UpdateAction(int inValue, object? inCondition);
}

/// <summary>The world's registry of triggers.</summary>
public sealed class TriggerManager
{
    private readonly List<ITrigger> _triggers = new();

    public static TriggerManager Instance => WorldState.Get<TriggerManager>();

    public void Register(ITrigger trigger)
    {
        if (!_triggers.Contains(trigger)) _triggers.Add(trigger);
    }

    public void Unregister(ITrigger trigger) => _triggers.Remove(trigger);

    /// <summary>Passes the value to every trigger of the type; nothing when none is registered.</summary>
    public void UpdateAction(TriggerActionType type, int inValue, object? inCondition)
    {
        foreach (var trigger in _triggers.ToArray())
            if (trigger.ActionType == type) trigger.UpdateAction(inValue, inCondition);
    }
}

/// <summary>Base of the mission managers, which keep their progress until it is sent in a batch.</summary>
public abstract class _MissionBaseManager
{
    private sealed class Registry
    {
        public readonly List<_MissionBaseManager> managers = new();
    }

    private static List<_MissionBaseManager> Managers => WorldState.Get<Registry>().managers;

    public static void Register(_MissionBaseManager manager)
    {
        if (!Managers.Contains(manager)) Managers.Add(manager);
    }

    public static void Unregister(_MissionBaseManager manager) => Managers.Remove(manager);

    /// <summary>Appends the pending progress batch items of this manager; nothing when none is pending.</summary>
    protected abstract void AppendUpdateBatches(JsonArray batches);

    /// <summary>Lets every registered mission manager append its pending progress items.</summary>
    public static void GetUpdateBatches(JsonArray batches)
    {
        foreach (var manager in Managers.ToArray()) manager.AppendUpdateBatches(batches);
    }
}
