using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Core;

/// <summary>Counted player actions; the values are those the missions' and achievements' "trigger" fields name.</summary>
public enum TriggerActionType
{
    None = -1,
    GIFTBERRY = 100,
    GIFTHEART = 101,
    REMOVE_ANIMAL = 200,
    REMOVE_ARI = 201,
    REMOVE_LUCY = 202,
    REMOVE_ORU = 203,
    REMOVE_VIVOZ = 204,
    REMOVE_MICKY = 205,
    REMOVE_MONGI = 206,
    REMOVE_BLUE = 207,
    USE_HINT = 300,
    USE_SHUFFLE = 301,
    USE_SPEEDFORK = 302,
    USE_BOMB = 303,
    USE_EASYMODE = 304,
    USE_EASYCOMBO = 305,
    ACHIEVE_SCORE = 400,
    COMBO5 = 401,
    COMBO10 = 402,
    COLLECT_COIN = 500,
    COLLECT_STAR = 501,
    CLEAR_ALL_DAILYMISSION = 600,
    CLEAR_STAGE = 700,
    CLEAR_STAGE_TREE = 701,
    CLEAR_STAGE_OCEAN = 702,
    CLEAR_STAGE_3STAR = 710,
    CLEAR_STAGE_TREE_3STAR = 711,
    CLEAR_STAGE_OCEAN_3STAR = 712,
    PLAY_STAGE = 800,
    PLAY_STAGE_TREE = 801,
    PLAY_STAGE_OCEAN = 802,
}

/// <summary>A counter of one action type towards a target; registered with <see cref="TriggerManager"/> while it lives.</summary>
public sealed class Trigger
{
    /// <summary>Maps a reported value and its condition to the value actually added.</summary>
    public delegate int ConditionCheckDelegate(int value, object? condition);

    private TriggerActionType _actionType = TriggerActionType.None;
    private int _targetValue;
    private int _currentValue;
    private bool _overcollectable;
    private ConditionCheckDelegate? _checker;

    public event Action? OnValueChange;
    public event Action? OnSuccess;

    public TriggerActionType ActionType => _actionType;
    public string ActionDesc => TriggerManager.Instance.GetTriggerActionDesc(_actionType);
    public int TargetValue => _targetValue;
    public int CurrentValue => _currentValue;
    public bool Succeeded => _currentValue >= _targetValue;
    public bool OverCollectable { get => _overcollectable; set => _overcollectable = value; }
    public ConditionCheckDelegate? ConditionChecker { set => _checker = value; }

    public void Init(TriggerActionType actionType, int targetValue, int currentValue)
    {
        _actionType = actionType;
        _targetValue = targetValue;
        _currentValue = currentValue;
        TriggerManager.Instance.RegisterTrigger(this);
    }

    public void Release() => TriggerManager.Instance.UnregisterTrigger(this);

    /// <summary>Adds a reported value: capped at the target, no event when nothing changed, success once at the crossing.</summary>
    public void UpdateValue(int value, object? condition)
    {
        int old = _currentValue;
        if (_checker != null) value = _checker(value, condition);
        int next = old + value;
        if (!_overcollectable && _targetValue < next) next = _targetValue;
        _currentValue = next;
        if (next == old) return;
        OnValueChange?.Invoke();
        if (old < _targetValue && next >= _targetValue) OnSuccess?.Invoke();
    }

    /// <summary>Progress loaded from the server: capped at the target unless over-collectable, and silent.</summary>
    public void SetCurrentValue(int value) =>
        _currentValue = !_overcollectable && value > _targetValue ? _targetValue : value;
}

/// <summary>The registry that routes every reported action to the triggers of its type, in registration order.</summary>
public sealed class TriggerManager
{
    private const string _actionTypeDescHeader = "TRIGGER_ACTION_";

    private readonly Dictionary<TriggerActionType, List<Trigger>> _map = new();
    private readonly Dictionary<TriggerActionType, string> _actionTypeDesces = new();
    private readonly ColorLog _cl = new("TriggerManager", "1188ff");

    public static TriggerManager Instance => WorldState.Get<TriggerManager>();

    public void Init() => _cl.Active = false;

    public void RegisterTrigger(Trigger? trigger)
    {
        if (trigger == null) return;
        _cl.VerboseFormat("[RegisterTrigger] action:{0}, targetValue:{1}, hash:{2}", trigger.ActionType, trigger.TargetValue, trigger.GetHashCode());
        if (!_map.TryGetValue(trigger.ActionType, out var list)) _map[trigger.ActionType] = list = new List<Trigger>();
        list.Add(trigger);
    }

    public void UnregisterTrigger(Trigger? trigger)
    {
        if (trigger == null) return;
        _cl.VerboseFormat("[UnregisterTrigger] action:{0}, targetValue:{1}, hash:{2}", trigger.ActionType, trigger.TargetValue, trigger.GetHashCode());
        if (_map.TryGetValue(trigger.ActionType, out var list)) list.Remove(trigger);
    }

    /// <summary>Reports an action to every trigger of its type; listeners run inside the call.</summary>
    public void UpdateAction(TriggerActionType type, int value, object? condition = null)
    {
        _cl.VerboseFormat("[UpdateAction] action:<color=#55aaff>{0}</color>, value:<color=#55aaff>{1}</color>", type, value);
        if (!_map.TryGetValue(type, out var list)) return;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++) list[i].UpdateValue(value, condition);
    }

    /// <summary>The text of "TRIGGER_ACTION_" + the member name (the digits for an unnamed value), cached for the process.</summary>
    public string GetTriggerActionDesc(TriggerActionType type)
    {
        if (_actionTypeDesces.TryGetValue(type, out var cached)) return cached;
        var text = ProjectExtension.Locale(_actionTypeDescHeader + type);
        _actionTypeDesces[type] = text;
        return text;
    }

    public string GetTriggerActionDesc(int type) => GetTriggerActionDesc((TriggerActionType)type);

    /// <summary>The triggers registered for a type (a copy).</summary>
    public IReadOnlyList<Trigger> GetTriggers(TriggerActionType type) =>
        _map.TryGetValue(type, out var list) ? list.ToArray() : Array.Empty<Trigger>();

    public void Release() => _map.Clear();
}

/// <summary>
/// Base of the mission managers and their registry: every flow that reported actions asks the registered managers,
/// in registration order, to append their pending progress to its own batch.
/// </summary>
public abstract class _MissionBaseManager
{
    private sealed class Registry
    {
        public readonly List<_MissionBaseManager> managers = new();
    }

    private static List<_MissionBaseManager> _managers => WorldState.Get<Registry>().managers;

    private int _sequence;

    public event Action<Mission.MissionBase>? OnMissionValueChange;
    public event Action<Mission.MissionBase>? OnMissionComplete;

    /// <summary>Advanced by every value change and completion; views compare it to know when to rebuild.</summary>
    public int Sequence => _sequence;

    public virtual bool Init() => true;
    public virtual void Release() { }

    protected virtual void _OnMissionValueChange(Mission.MissionBase mission)
    {
        _sequence++;
        OnMissionValueChange?.Invoke(mission);
    }

    protected virtual void _OnMissionComplete(Mission.MissionBase mission)
    {
        _sequence++;
        OnMissionComplete?.Invoke(mission);
    }

    /// <summary>Appends at most one batch item with this manager's pending progress.</summary>
    protected virtual void _GetUpdateBatches(JsonArray batches) { }

    public static void RegisterManager(_MissionBaseManager manager) => _managers.Add(manager);

    public static void UnregisterManager(_MissionBaseManager manager) => _managers.Remove(manager);

    public static IReadOnlyList<_MissionBaseManager> Managers => _managers;

    /// <summary>Lets every registered mission manager append its pending progress items.</summary>
    public static void GetUpdateBatches(JsonArray batches)
    {
        foreach (var manager in _managers.ToArray()) manager._GetUpdateBatches(batches);
    }
}
