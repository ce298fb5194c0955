/*
 * Defines what can be attached to a game object, in three layers. A component forwards lookups,
 * name and tag to its owner; a behaviour adds the enabled switch and the flags by which the runner
 * tracks its lifecycle; a scripted behaviour adds overridable hooks, routines and delayed calls.
 * Hooks are called by the runner through the internal Invoke methods, and switching a behaviour on
 * or off on an active object calls the runner at once.
 */
using System.Collections;

namespace TwinTiles.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>
    /// Throws before Attach has run, and so does each member that goes through it, while those
    /// reading the field directly give null or an empty name.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? string.Empty;
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public Component? GetComponent(Type t) => _gameObject?.GetComponent(t);
    public Component? GetComponent(string typeName) => _gameObject?.GetComponent(typeName);
    /// <summary>
    /// Despite its non-null type, the out value is null when the result is false.
    /// </summary>
    public bool TryGetComponent<T>(out T c) where T : class { c = GetComponent<T>()!; return c != null; }
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal override void DestroyNow() => Hierarchy.DestroyComponent(this);

    /// <summary>Copies engine-held state from <paramref name="source"/> when an object is cloned.</summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;   // OnEnable ran and OnDisable has not yet
    /// <summary>
    /// True while waiting in the runner's start queue, which prevents a second entry.
    /// </summary>
    internal bool _startQueued;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A destroyed behaviour only stores the value; no hook runs and its owner is not asked
            // for.
            if (_destroyed) return;
            var go = gameObject;
            // On an inactive object the value is just remembered: the runner reads it on
            // activation and calls OnEnable then.
            if (!go.activeInHierarchy) return;
            var runner = EngineContext.Current.Runner;
            // OnEnable or OnDisable runs inside this assignment, before the setter returns.
            if (value) runner.Enable(this); else runner.Disable(this);
        }
    }

    /// <summary>
    /// Describes the switches, not the hooks: it can be true during Awake, before OnEnable has run.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && gameObject.activeInHierarchy;

    /// <summary>
    /// Empty here so that the runner can treat all behaviours alike; MonoBehaviour routes these to
    /// its hooks.
    /// </summary>
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeOnEnable() { }
    internal virtual void InvokeStart() { }
    internal virtual void InvokeOnDisable() { }
    internal virtual void InvokeOnDestroy() { }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        // Writes the field and not the property, so that cloning triggers no hooks.
        _enabled = ((Behaviour)source)._enabled;
    }
}

/// <summary>Base of scripted components: lifecycle hooks and resumable routines.</summary>
public abstract class MonoBehaviour : Behaviour
{
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>
    /// The runner looks up Update, LateUpdate and the application hooks by name and parameters, so
    /// renaming one here without changing the runner would silently stop its calls.
    /// </summary>
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeOnEnable() => OnEnable();
    internal override void InvokeStart() => Start();
    internal override void InvokeOnDisable() => OnDisable();
    internal override void InvokeOnDestroy() => OnDestroy();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFocus(bool f) => OnApplicationFocus(f);
    internal void InvokePause(bool p) => OnApplicationPause(p);
    internal void InvokeQuit() => OnApplicationQuit();

    /// <summary>Starts a routine on this behaviour. Returns null (and logs) when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Being disabled is no obstacle: only the object has to be active, in line with routines
        // surviving a disable.
        if (_destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        return EngineContext.Current.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) EngineContext.Current.Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null) EngineContext.Current.Coroutines.Stop(this, routine);
    }

    /// <summary>
    /// Does nothing when there is no current world, where the other routine methods would throw.
    /// </summary>
    public void StopAllCoroutines() => EngineContext.CurrentOrNull?.Coroutines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time while this behaviour lives.</summary>
    public void Invoke(Action action, float seconds)
    {
        EngineContext.Current.Timers.Schedule(seconds, scaled: true, () =>
        {
            // The timer is not cancelled when the behaviour is destroyed, so this check drops the
            // action when it fires. A disabled or inactive behaviour still gets its call.
            if (Exists(this)) action();
        });
    }
}
