/*
 * Keeps objects for reuse in a last-in, first-out stack and makes new ones when no living one is
 * left in it. Push runs OnPush and stores an object; Pop takes one out or makes one, then runs
 * OnPop. The helper class hands out shared pools by class and name. It creates them bare, so Pop
 * yields null on an empty one until a caller sets a blueprint or create function.
 */
namespace TwinTiles.Framework.Core;

/// <summary>A stack of reusable objects made from a blueprint or by a create function.</summary>
public sealed class SimplePool<T> where T : class
{
    public readonly Stack<T> pool = new();
    public T? Blueprint { get; set; }
    public Func<T?, T?>? CreateFunction;
    public Action<T>? OnPush;
    public Action<T>? OnPop;

    public SimplePool(Func<T?, T?>? createFunction = null, Action<T>? onPush = null, Action<T>? onPop = null)
        : this(null, createFunction, onPush, onPop) { }

    public SimplePool(T? blueprint, Func<T?, T?>? createFunction = null, Action<T>? onPush = null, Action<T>? onPop = null)
    {
        Blueprint = blueprint;
        CreateFunction = createFunction;
        OnPush = onPush;
        OnPop = onPop;
    }

    /// <summary>The create function's result, else a copy of an engine-object blueprint, else none.</summary>
    public T? NewObject(T? blueprint)
    {
        if (CreateFunction != null) return CreateFunction(blueprint);
        if (blueprint is not EngineObject eo || !eo.IsAlive()) return null;
        return EngineObject.Instantiate(eo) as T;
    }

    public bool Populate(int count) => Populate(Blueprint, count);

    /// <summary>Makes <paramref name="count"/> objects; false (and nothing made) when the first comes out as none.</summary>
    public bool Populate(T? blueprint, int count)
    {
        if (count <= 0) return true;
        var first = NewObject(blueprint);
        if (IsNone(first)) return false;
        Push(first);
        // Push skips a later object that comes out as none: with 3 asked for and the second
        // failing, 2 are stored and the result is still true.
        for (int i = 1; i < count; i++) Push(NewObject(blueprint));
        return true;
    }

    public T? Pop()
    {
        // Engine objects can be destroyed while they lie in the pool, so the loop drops dead
        // entries until it meets a living one or runs out.
        T? obj = null;
        while (pool.Count > 0 && IsNone(obj)) obj = pool.Pop();
        if (IsNone(obj)) obj = NewObject(Blueprint);
        if (!IsNone(obj)) OnPop?.Invoke(obj!);
        return IsNone(obj) ? null : obj;
    }

    public T?[] Pop(int count)
    {
        if (count < 1) return Array.Empty<T?>();
        var result = new T?[count];
        for (int i = 0; i < count; i++) result[i] = Pop();
        return result;
    }

    /// <summary>
    /// Push an object once per use: the stack does not look for duplicates, and one stored twice
    /// can go to two users.
    /// </summary>
    public void Push(T? obj)
    {
        if (IsNone(obj)) return;
        OnPush?.Invoke(obj!);
        pool.Push(obj!);
    }

    public void Push(IEnumerable<T?> objects)
    {
        foreach (var o in objects) Push(o);
    }

    public void Clear(bool destroyObjects)
    {
        // For a component the whole game object is destroyed, since removing the component alone
        // would leave its object in the scene.
        if (destroyObjects)
            foreach (var o in pool)
                if (o is EngineObject eo) EngineObject.Destroy(eo is Component c ? c.gameObject : eo);
        pool.Clear();
    }

    /// <summary>None, or an engine object that has been destroyed.</summary>
    private static bool IsNone(T? o) => o is null || (o is EngineObject eo && !eo.IsAlive());
}

/// <summary>Pools per class, process-wide: one without a name and any number by name.</summary>
public static class SimplePoolHelper<T> where T : class
{
    private sealed class Pools
    {
        public SimplePool<T>? defaultPool;
        public readonly Dictionary<string, SimplePool<T>> namedPools = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Pools is nested in the generic class, so its type differs for each T and WorldState keeps a
    /// separate set for each.
    /// </summary>
    private static Pools P => WorldState.Get<Pools>();

    public static SimplePool<T> GetPool(string? poolName = null)
    {
        var p = P;
        if (poolName == null) return p.defaultPool ??= new SimplePool<T>();
        if (!p.namedPools.TryGetValue(poolName, out var pool)) p.namedPools[poolName] = pool = new SimplePool<T>();
        return pool;
    }

    public static void Push(T? obj, string? poolName = null) => GetPool(poolName).Push(obj);
    public static void Pool(T? obj, string? poolName = null) => GetPool(poolName).Push(obj);
    public static T? Pop(string? poolName = null) => GetPool(poolName).Pop();
}
