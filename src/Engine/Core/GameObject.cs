/*
 * Implements the nodes of the object tree. A node holds its transform as the first entry of its
 * component list, while parent and child links live on the transforms, so tree walks alternate
 * between transform and gameObject. Scene membership and the template flag sit on the root alone
 * and are read through transform.root. AddComponent creates a component, attaches it with those it
 * requires, then activates it if the node is active. Flag changes and destruction are handed to
 * Hierarchy, which keeps the cached active state in step. Component lookups scan the list in
 * attach order and skip destroyed entries.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>A node of the object tree: a transform, components and children.</summary>
public sealed class GameObject : EngineObject
{
    internal Transform _transform;
    /// <summary>
    /// Index 0 is the transform: the constructor adds it first and Hierarchy.PromoteToRect replaces
    /// that very slot, so other code must not reorder the list.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal Scene? _scene;            // set on roots only
    internal bool _isAsset;            // template tree kept outside every scene
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors' flags. Hierarchy
    /// rewrites it after a flag or parent change, which spares readers a walk up the tree.
    /// </summary>
    internal bool _activeInHierarchy;
    private int _layer;

    public string tag { get; set; } = "Untagged";

    /// <summary>Creates a plain object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, rect: false, asset: false) { }

    /// <summary>
    /// The rect choice has to be made before the body runs, because the chained constructor creates
    /// the transform. Transform types are therefore skipped in the loop.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, rect: components.Contains(typeof(RectTransform)), asset: false)
    {
        foreach (var t in components)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    internal GameObject(string name, bool rect, bool asset)
    {
        this.name = name;
        _isAsset = asset;
        _transform = rect ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (!asset)
        {
            var ctx = EngineContext.Current;
            // Only the transform exists here, so there is no behaviour to activate and the flag
            // can be set directly. A template skips this block, stays inactive, and components
            // added to it are not activated.
            ctx.Scenes.AddRoot(this, ctx.Scenes.ActiveScene);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates a UI object (with a rect transform) at the root of the active scene.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        // Under a template parent the child starts as a template too, so it does not enter the
        // active scene or become active before SetParent links it.
        var go = new GameObject(name, rect: true, asset: parent != null && parent.gameObject._isAssetTree);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Creates an object that lives outside every scene, as templates do.</summary>
    public static GameObject CreateAsset(string name, bool rect) => new(name, rect, asset: true);

    internal bool _isAssetTree => transform.root.gameObject._isAsset;

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;
    public bool isTemplate => _isAssetTree;

    public int layer
    {
        get => _layer;
        // Out-of-range values are pulled to the nearest bound, so 40 is stored as 31 and -1 as 0.
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public Scene? scene => transform.root.gameObject._scene;

    public void SetActive(bool value)
    {
        // Setting true beneath an inactive parent only changes the own flag: the combined state
        // stays false, so Hierarchy stops before calling the runner.
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Hierarchy.RefreshActive(this);
    }

    public bool CompareTag(string t) => tag == t;

    // --- components ---

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform, so a transform request returns the present one. Asking
            // for a RectTransform on a plain transform swaps it first, which makes earlier
            // references to the old transform stale.
            if (type == typeof(RectTransform) && _transform is not RectTransform) Hierarchy.PromoteToRect(this);
            return _transform;
        }
        // nonPublic lets a component keep its parameterless constructor private or internal; a
        // type without one makes this throw.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Attach(this);
        // The component joins the list before its requirements are resolved. If A requires B and B
        // requires A, B then finds A present and the recursion ends. Required components are also
        // activated before this one.
        _components.Add(c);
        foreach (var req in RequireComponentAttribute.For(c.GetType()))
            if (GetComponent(req) == null) AddComponent(req);
        if (runLifecycle && activeInHierarchy && c is Behaviour b)
            EngineContext.Current.Runner.Activate(b);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        return null;
    }

    /// <summary>Looks a component up by the simple or full name of its class (or a base class).</summary>
    public Component? GetComponent(string typeName)
    {
        // Compares each class from the concrete type up to, but excluding, object. Asking for
        // "Component" therefore returns the first live entry, normally the transform.
        foreach (var c in _components)
        {
            if (c._destroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list.ToArray();
    }

    internal void CollectComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Template trees are inactive by design, so they are exempt from the hierarchy test and
        // only the children's own flags filter them. The search is depth-first: this object, then
        // each child's whole subtree in sibling order.
        if (!includeInactive && !activeInHierarchy && !_isAssetTree) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Only own flags are tested, so the state of the start object's ancestors plays no part.
        // An inactive node hides its entire subtree.
        if (!includeInactive && !_activeSelf) return;
        CollectComponents(into);
        foreach (var child in transform._children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object itself and ignores active state on the way up.
        for (var t = transform; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// A live view of the internal list, not a snapshot: adding or destroying components while
    /// enumerating it breaks the loop.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Calls the method of that name on every live component of this object, with one argument
    /// (or none when the method takes none). True when some component had it. Native plugins
    /// answer this way: a text to a named object.
    /// </summary>
    public bool SendMessage(string methodName, object? value = null)
    {
        bool received = false;
        // Iterates over a copy because a receiver may add or destroy components; the check below
        // skips those destroyed by an earlier receiver.
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            var m = FindReceiver(c.GetType(), methodName, value);
            if (m == null) continue;
            received = true;
            // Reflection wraps whatever the receiver throws, so the inner exception is logged and
            // the remaining components still get the message. The result stays true, since it was
            // set before the call.
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { value }); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                Debug.LogException(e.InnerException);
            }
        }
        return received;
    }

    private static System.Reflection.MethodInfo? FindReceiver(Type type, string name, object? value)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.FlattenHierarchy;
        System.Reflection.MethodInfo? noArgs = null;
        // Goes one class at a time from the most derived, which also reaches private methods of
        // base classes. A fitting one-argument method anywhere in the chain beats a method without
        // arguments. Values are not converted: the text "5" does not match an int parameter, and
        // null matches reference types only.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) return m;
                if (ps.Length == 0) noArgs ??= m;
            }
        return noArgs;
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in EngineContext.Current.Scenes.AllObjects(false))
            if (go.name == name) return go;
        return null;
    }

    internal override void DestroyNow() => Hierarchy.DestroyObject(this);
}

/// <summary>Marks components that need others on the same object.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public Type[] Types { get; }
    public RequireComponentAttribute(params Type[] types) => Types = types;

    private static readonly Dictionary<Type, Type[]> s_cache = new();
    internal static Type[] For(Type t)
    {
        // Reflection runs once per type, base class attributes included; the lock lets several
        // threads share the dictionary.
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(t, out var r))
            {
                r = t.GetCustomAttributes(typeof(RequireComponentAttribute), true)
                    .Cast<RequireComponentAttribute>().SelectMany(a => a.Types).Distinct().ToArray();
                s_cache[t] = r;
            }
            return r;
        }
    }
}

/// <summary>Marks a component that may exist only once per object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }

/// <summary>Marks a field that templates copy when an object is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>A child position helper for building trees in code.</summary>
public static class GameObjectExtensions
{
    public static GameObject WithParent(this GameObject go, Transform parent, bool worldPositionStays = false)
    {
        go.transform.SetParent(parent, worldPositionStays);
        return go;
    }

    public static GameObject At(this GameObject go, Vector3 localPosition)
    {
        go.transform.localPosition = localPosition;
        return go;
    }
}
