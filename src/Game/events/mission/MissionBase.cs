/*
 * Provides the base for missions that count one kind of action towards a target, and for the
 * managers that own them. A mission wraps a trigger, which does the counting and raises events;
 * the mission marks itself dirty and passes each event to the callbacks its manager supplied.
 * Manager Init runs in a fixed order: generate the missions, give each a fresh trigger, load the
 * server's progress, register and sort. Subclasses supply the mission data, the loading and the
 * claiming of rewards.
 */
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;

namespace TwinTiles.Events.Mission;

/// <summary>A goal with a server-granted reward, counted by one trigger.</summary>
public abstract class MissionBase
{
    public enum State
    {
        Locked = 0,
        Challenge = 1,
        Complete = 2,
        Rewarded = 3,
    }

    /// <summary>
    /// Set when the trigger's value changes or it succeeds, and kept until ClearDirty is called.
    /// </summary>
    protected bool _dirty;
    protected Trigger? _trigger;
    protected bool _rewarded;
    protected VeltisDateTime? _rewardedDate;
    private Action<MissionBase>? _onValueChangeCallback;
    private Action<MissionBase>? _onCompleteCallback;

    public abstract int Id { get; }
    public abstract int Order { get; }
    public abstract string Desc { get; }
    public abstract string? RewardItemIds { get; }
    public abstract string Progress { get; }
    public abstract State CurrentState { get; }
    protected abstract TriggerActionType _TriggerActionType { get; }
    protected abstract int _TriggerTargetValue { get; }

    /// <summary>
    /// Null leaves the new trigger's own condition check in place; a subclass returns a delegate to
    /// replace it.
    /// </summary>
    protected virtual Trigger.ConditionCheckDelegate? TriggerConditionChecker => null;

    public bool IsDirty => _dirty;
    public string TriggerDesc => _trigger?.ActionDesc ?? string.Empty;
    public int CurrentValue => _trigger?.CurrentValue ?? 0;
    public int TargetValue => _trigger?.TargetValue ?? 0;
    public bool Succeeded => _trigger?.Succeeded ?? false;
    public bool Rewarded => _rewarded;
    public VeltisDateTime? RewardedDate => _rewardedDate;
    public Trigger? CurrentTrigger => _trigger;

    public virtual bool Init(Action<MissionBase>? onValueChange, Action<MissionBase>? onComplete)
    {
        // Releasing comes first because it also clears the handlers; after StoreHandlers it would
        // wipe the new ones.
        Release();
        StoreHandlers(onValueChange, onComplete);
        InitTrigger();
        return true;
    }

    protected void StoreHandlers(Action<MissionBase>? onValueChange, Action<MissionBase>? onComplete)
    {
        _onValueChangeCallback = onValueChange;
        _onCompleteCallback = onComplete;
    }

    public virtual void Release()
    {
        ReleaseTrigger();
        StoreHandlers(null, null);
    }

    /// <summary>A fresh counter with progress 0 in place of the old one.</summary>
    public virtual void InitTrigger()
    {
        // Only the trigger is dropped here, not the stored handlers, so a mission can restart its
        // counter and still report to its manager.
        ReleaseTrigger();
        var trigger = new Trigger();
        trigger.Init(_TriggerActionType, _TriggerTargetValue, 0);
        // The handlers are looked up when the event fires, so after Release has cleared them an
        // event reaches nobody. The dirty flag is set first so that the callback already sees it.
        trigger.OnValueChange += () =>
        {
            _dirty = true;
            _onValueChangeCallback?.Invoke(this);
        };
        trigger.OnSuccess += () =>
        {
            _dirty = true;
            _onCompleteCallback?.Invoke(this);
        };
        if (TriggerConditionChecker is { } checker) trigger.ConditionChecker = checker;
        _trigger = trigger;
    }

    public virtual void ReleaseTrigger()
    {
        if (_trigger == null) return;
        _trigger.Release();
        _trigger = null;
    }

    public void ClearDirty() => _dirty = false;

    /// <summary>Rewarded, else complete when the counter succeeded, else in progress.</summary>
    protected State StateFromProgress() => _rewarded ? State.Rewarded : Succeeded ? State.Complete : State.Challenge;

    public const string _FORMAT_PROGRESS = "{0}/{1}";
    public const string _FORMAT_PROGRESS_END_LINE = "{0}/\n{1}";

    /// <summary>"{0}/{1}", with the target on a second line when both numbers together have more than 8 digits.</summary>
    protected string FormatProgress()
    {
        // For example, 1234 and 5000 have 8 digits together and stay on one line, while 12345 and
        // 5000 have 9 and are split.
        int current = CurrentValue, target = TargetValue;
        int digits = current.ToString(System.Globalization.CultureInfo.InvariantCulture).Length
                     + target.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        return string.Format(digits > 8 ? _FORMAT_PROGRESS_END_LINE : _FORMAT_PROGRESS, current, target);
    }
}

/// <summary>
/// The generic mission manager: builds its missions from a static sheet, loads the server's progress, registers
/// itself and keeps its list sorted (claimable first, then in progress, then rewarded, each by order).
/// </summary>
public abstract class MissionBaseManager<T> : _MissionBaseManager where T : MissionBase
{
    /// <summary>
    /// The list gives the display order and the map the lookup by key. GenerateMissionsByStatics
    /// has to fill both with the same missions.
    /// </summary>
    protected readonly List<T> _list = new();
    protected readonly Dictionary<int, T> _map = new();

    public IEnumerable<T> MissionEnumerator => _list;
    public IReadOnlyList<T> Missions => _list;

    public abstract void GetReward(T mission, Action<bool>? done);
    protected abstract void GenerateMissionsByStatics();
    public abstract void SetByServerModels();

    /// <summary>Rank 1 claimable, 2 in progress, 3 rewarded; equal ranks by order.</summary>
    public virtual int CompareMission(T left, T right)
    {
        int rank = Rank(left).CompareTo(Rank(right));
        return rank != 0 ? rank : left.Order.CompareTo(right.Order);
    }

    /// <summary>
    /// Rewarded is tested before Succeeded because a claimed mission may still count as succeeded
    /// and would otherwise rank as claimable.
    /// </summary>
    private static int Rank(T m) => m.Rewarded ? 3 : m.Succeeded ? 1 : 2;

    protected void Sort() => _list.Sort(CompareMission);

    public override bool Init()
    {
        // Empties the list and map and unregisters the manager, so calling Init again does not
        // pile up missions.
        Release();
        GenerateMissionsByStatics();
        // The counts differ when, for instance, two missions share a key: the list then holds both
        // and the map one. Init stops here, before any trigger is created or the manager
        // registered.
        if (_list.Count != _map.Count)
        {
            QelDebug.LogErrorFormat("[MissionBaseManager.init] The numbers \"List\" and \"Map\" are different. type:{0}", typeof(T).Name);
            return false;
        }
        foreach (var mission in _list) mission.Init(_OnMissionValueChange, _OnMissionComplete);
        // Loading must follow the mission Init calls, which start each counter at 0 and would wipe
        // loaded progress. It must also precede Sort, whose ranks depend on that progress.
        SetByServerModels();
        RegisterManager(this);
        Sort();
        return true;
    }

    /// <summary>
    /// The missions are released before the list is cleared, since the loop needs the list to reach
    /// their triggers.
    /// </summary>
    public override void Release()
    {
        foreach (var mission in _list) mission.Release();
        _list.Clear();
        _map.Clear();
        UnregisterManager(this);
    }

    /// <summary>
    /// A completed mission moves up to the claimable rank, so the list is sorted before the base
    /// handling runs and sees the new order.
    /// </summary>
    protected override void _OnMissionComplete(MissionBase mission)
    {
        Sort();
        base._OnMissionComplete(mission);
    }

    /// <summary>Some mission has succeeded and waits for its claim.</summary>
    public bool HasRewardBeReceived() => _list.Any(m => m.Succeeded && !m.Rewarded);

    /// <summary>
    /// Returns null for an unknown key instead of throwing.
    /// </summary>
    public T? Get(int key) => _map.TryGetValue(key, out var m) ? m : null;
}
