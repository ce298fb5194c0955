using System.Collections.Concurrent;

namespace TwinTiles.Framework.Core;

public interface IQELBehaviour
{
    T? GetComponent<T>() where T : class;
}

/// <summary>
/// Base of the game's scene components: caches its transform, its object and each component looked up by type.
/// A cached component that has been destroyed is looked up again.
/// </summary>
public class QELBehaviour : MonoBehaviour, IQELBehaviour
{
    private Transform? _transform;
    private GameObject? _gameObject;
    private readonly Dictionary<Type, Component?> _componentDic = new();

    public new GameObject gameObject
    {
        get
        {
            if (!_gameObject.IsAlive() && this.IsAlive()) _gameObject = base.gameObject;
            return _gameObject!;
        }
    }

    public new Transform transform
    {
        get
        {
            if (!_transform.IsAlive()) _transform = base.transform;
            return _transform!;
        }
    }

    /// <summary>Looks the class up by name (the game's own classes first) and continues as the lookup by type.</summary>
    public new Component? GetComponent(string type)
    {
        var t = ResolveType(type);
        return t == null ? null : GetComponent(t);
    }

    public new Component? GetComponent(Type type)
    {
        SetComponent(type);
        return _componentDic[type];
    }

    public new T? GetComponent<T>() where T : class => GetComponent(typeof(T)) as T;

    public T? AddComponent<T>() where T : Component
    {
        if (_componentDic.TryGetValue(typeof(T), out var cached) && cached.IsAlive()) return (T)cached!;
        var go = gameObject;
        if (!go.IsAlive()) return null;
        var added = go.AddComponent<T>();
        if (added == null) return null;
        SetComponent(typeof(T));
        return added;
    }

    public void RemoveComponent<T>() where T : Component
    {
        var c = GetComponent(typeof(T));
        if (c != null) Destroy(c);
        _componentDic.Remove(typeof(T));
    }

    /// <summary>Fills the cache entry for the type, or refreshes it when its component is gone; a live entry stays.</summary>
    internal void SetComponent(Type type)
    {
        if (_componentDic.TryGetValue(type, out var c) && c.IsAlive()) return;
        var go = gameObject;
        _componentDic[type] = go.IsAlive() ? go.GetComponent(type) : null;
    }

    private static readonly ConcurrentDictionary<string, Type?> s_typesByName = new(StringComparer.Ordinal);

    private static Type? ResolveType(string name) => s_typesByName.GetOrAdd(name, static n =>
        typeof(QELBehaviour).Assembly.GetType(n)
        ?? Type.GetType(n)
        ?? typeof(Component).Assembly.GetType(n)
        ?? BySimpleName(typeof(QELBehaviour).Assembly, n)
        ?? BySimpleName(typeof(Component).Assembly, n));

    private static Type? BySimpleName(System.Reflection.Assembly assembly, string name) =>
        assembly.GetTypes().FirstOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t));
}
