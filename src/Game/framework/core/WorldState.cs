namespace TwinTiles.Framework.Core;

/// <summary>
/// Home of the game's "one per process" state. It lives in the current world's
/// <see cref="EngineContext.Singletons"/>, so headless worlds running side by side (tests) never share it;
/// a thread with no world gets a set of its own.
/// </summary>
public static class WorldState
{
    [ThreadStatic] private static Dictionary<Type, object>? t_loose;

    private static Dictionary<Type, object> Store => EngineContext.CurrentOrNull?.Singletons ?? (t_loose ??= new());

    /// <summary>The value kept under <paramref name="key"/>, made by <paramref name="create"/> on first use.</summary>
    public static object GetOrAdd(Type key, Func<object> create)
    {
        var store = Store;
        lock (store)
        {
            if (store.TryGetValue(key, out var value)) return value;
            value = create();
            store[key] = value;
            return value;
        }
    }

    public static T GetOrAdd<T>(Func<T> create) where T : class => (T)GetOrAdd(typeof(T), create);

    /// <summary>The world's one <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public static T Get<T>() where T : class, new() => (T)GetOrAdd(typeof(T), static () => new T());

    public static object? Find(Type key)
    {
        var store = Store;
        lock (store) return store.TryGetValue(key, out var value) ? value : null;
    }

    public static T? Find<T>() where T : class => Find(typeof(T)) as T;

    /// <summary>Stores a value under its key; null removes the key.</summary>
    public static void Set(Type key, object? value)
    {
        var store = Store;
        lock (store)
        {
            if (value == null) store.Remove(key);
            else store[key] = value;
        }
    }

    public static void Set<T>(T? value) where T : class => Set(typeof(T), value);
}
