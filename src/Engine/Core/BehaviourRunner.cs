/*
 * Drives the lifecycle of behaviours through flags kept on each behaviour and lists kept here.
 * Enabling puts a behaviour in the start queue and in the update lists its class needs; the update
 * passes then call only those that are enabled, started and not destroyed. Disabling just clears a
 * flag, and the lists are swept at the end of the frame, so they don't shrink while a pass walks
 * them by index. Exceptions from hooks are logged, and the remaining behaviours still get their
 * turn.
 */
using System.Reflection;

namespace TwinTiles.Engine;

/// <summary>Calls lifecycle hooks in order: Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy.</summary>
public sealed class BehaviourRunner
{
    private readonly EngineContext _ctx;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<MonoBehaviour> _updates = new();
    private readonly List<MonoBehaviour> _lateUpdates = new();
    /// <summary>
    /// Mirrors the update list for a quick duplicate check. The two must change together.
    /// </summary>
    private readonly HashSet<MonoBehaviour> _inUpdates = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MonoBehaviour> _inLate = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> _destroyQueue = new();
    private bool _compactUpdates;

    internal BehaviourRunner(EngineContext ctx) => _ctx = ctx;

    internal void SafeCall(Behaviour b, Action<Behaviour> call)
    {
        long t = StartupTrace.CallStart();
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
        StartupTrace.Call(t, b, "hook");
    }

    /// <summary>The object became active in the world: Awake once, then OnEnable when enabled.</summary>
    internal void Activate(Behaviour b)
    {
        if (!b._awoken)
        {
            // Set before the hook runs, so an Awake that throws or activates the object again is
            // not called twice.
            b._awoken = true;
            SafeCall(b, static x => x.InvokeAwake());
        }
        // Awake may have destroyed the object or switched it off, in which case OnEnable must not
        // follow.
        if (b._destroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b);
    }

    /// <summary>
    /// Goes further than disabling: routines are stopped too, even when the behaviour was already
    /// disabled. Setting enabled to false reaches only Disable and leaves them running.
    /// </summary>
    internal void Deactivate(Behaviour b)
    {
        Disable(b);
        if (b is MonoBehaviour mb) _ctx.Coroutines.StopAll(mb);
    }

    internal void Enable(Behaviour b)
    {
        if (b._enabledCalled) return;
        b._enabledCalled = true;
        SafeCall(b, static x => x.InvokeOnEnable());
        if (b is MonoBehaviour mb)
        {
            var info = HookInfo.For(mb.GetType());
            // A behaviour disabled and enabled again before the sweep is still listed; the failed
            // Add keeps it from being updated twice a frame.
            if (info.Update && _inUpdates.Add(mb)) _updates.Add(mb);
            if (info.LateUpdate && _inLate.Add(mb)) _lateUpdates.Add(mb);
        }
        // Start runs once in a lifetime, so a later enable queues nothing, and toggling before
        // Start leaves a single entry.
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void Disable(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        // Only asks for a sweep. Removing the entry here would shift the list under a running
        // update pass.
        _compactUpdates = true;
        SafeCall(b, static x => x.InvokeOnDisable());
    }

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts queued while starting (objects made in Start) run in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            // Cleared even if the behaviour is skipped below, so that one disabled before its
            // Start is queued again by its next enable.
            b._startQueued = false;
            if (b._started || b._destroyed || !b._enabledCalled) continue;
            b._started = true;
            SafeCall(b, static x => x.InvokeStart());
        }
        _startQueue.Clear();
    }

    /// <summary>Start runs before the first Update; objects made during this pass update from the next frame.</summary>
    internal void RunUpdates()
    {
        // The count is fixed up front, so behaviours appended by an Update wait for a later pass.
        int count = _updates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updates[i];
            if (!b._enabledCalled || b._destroyed || !b._started) continue;
            long t = StartupTrace.CallStart();
            try { b.InvokeUpdate(); }
            catch (Exception e) { Debug.LogException(e); }
            StartupTrace.Call(t, b, "update");
        }
    }

    internal void RunLateUpdates()
    {
        int count = _lateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _lateUpdates[i];
            // A behaviour first enabled during Update is already in this list, but the started
            // check holds it back until its Start has run.
            if (!b._enabledCalled || b._destroyed || !b._started) continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            // Destroys queued by OnDestroy hooks run in the same pass.
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var o = _destroyQueue[i];
                // An object can be queued twice or go away with an earlier entry, so each is
                // checked when its turn comes.
                if (EngineObject.Exists(o)) o.DestroyNow();
            }
            _destroyQueue.Clear();
            _compactUpdates = true;
        }
        _ctx.Scenes.ProcessPending();
        // The sweep comes last to catch behaviours disabled or destroyed by the steps above.
        if (_compactUpdates)
        {
            _compactUpdates = false;
            Compact(_updates, _inUpdates);
            Compact(_lateUpdates, _inLate);
        }
    }

    private static void Compact(List<MonoBehaviour> list, HashSet<MonoBehaviour> set)
    {
        list.RemoveAll(b =>
        {
            bool drop = !b._enabledCalled || b._destroyed;
            // If the entry stayed in the set, the next Enable would take the behaviour for listed
            // and it would get no more updates.
            if (drop) set.Remove(b);
            return drop;
        });
    }

    /// <summary>
    /// Includes behaviours disabled this frame until the sweep removes them.
    /// </summary>
    public int UpdateCount => _updates.Count;

    internal void BroadcastFocus(bool focus) => Broadcast(h => h.Focus, b => b.InvokeFocus(focus));
    internal void BroadcastPause(bool pause) => Broadcast(h => h.Pause, b => b.InvokePause(pause));
    internal void BroadcastQuit() => Broadcast(h => h.Quit, b => b.InvokeQuit());

    /// <summary>
    /// Walks copies of the objects and components, because a hook may add or remove either. Start
    /// need not have run before these hooks arrive.
    /// </summary>
    private void Broadcast(Func<HookInfo, bool> has, Action<MonoBehaviour> call)
    {
        foreach (var go in _ctx.Scenes.AllObjects(false).ToList())
            foreach (var c in go._components.ToArray())
                if (c is MonoBehaviour mb && mb._enabledCalled && !mb._destroyed && has(HookInfo.For(mb.GetType())))
                {
                    try { call(mb); }
                    catch (Exception e) { Debug.LogException(e); }
                }
    }

    /// <summary>Which per-frame and application hooks a class overrides, so that empty ones cost nothing.</summary>
    private sealed record HookInfo(bool Update, bool LateUpdate, bool Focus, bool Pause, bool Quit)
    {
        private static readonly Dictionary<Type, HookInfo> s_cache = new();

        public static HookInfo For(Type t)
        {
            // The cache is shared by all worlds, which may run on different threads.
            lock (s_cache)
            {
                if (s_cache.TryGetValue(t, out var h)) return h;
                h = new HookInfo(Overrides(t, "Update"), Overrides(t, "LateUpdate"),
                    Overrides(t, "OnApplicationFocus", typeof(bool)), Overrides(t, "OnApplicationPause", typeof(bool)),
                    Overrides(t, "OnApplicationQuit"));
                s_cache[t] = h;
                return h;
            }
        }

        private static bool Overrides(Type t, string name, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
            // True only for a real override, including one inherited from a class in between. A
            // class without its own Update resolves to the empty one in MonoBehaviour, and a
            // method that merely hides the name has itself as base definition; both give false.
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
        }
    }
}
