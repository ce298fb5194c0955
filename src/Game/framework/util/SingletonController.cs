/*
 * Hands out one lazily built object per type, kept in a dictionary that belongs to the current
 * world. Get and Create are the same call: a live entry is returned, while a missing or destroyed
 * one is built and stored. Removing a type drops its entry, so the next Get builds a new object.
 */
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

/// <summary>A registry of one instance per type, per world. Scene components get an object of their own, kept across scene loads.</summary>
public static class SingletonController
{
    private sealed class Registry
    {
        public readonly Dictionary<Type, object> singletonDic = new();
    }

    private static Dictionary<Type, object> singletonDic => WorldState.Get<Registry>().singletonDic;

    public static T Create<T>() where T : class
    {
        var dic = singletonDic;
        if (dic.TryGetValue(typeof(T), out var existing) && !IsGone(existing)) return (T)existing;
        object instance;
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var go = new GameObject("(Singleton)" + typeof(T).Name);
            EngineObject.DontDestroyOnLoad(go);
            instance = go.AddComponent(typeof(T));
        }
        else
        {
            // Non-public parameterless constructors work too; a type with no parameterless
            // constructor throws here, before anything is stored.
            instance = Activator.CreateInstance(typeof(T), nonPublic: true)!;
        }
        dic[typeof(T)] = instance;
        return (T)instance;
    }

    public static T Get<T>() where T : class => Create<T>();

    public static void Remove(Type inType)
    {
        var dic = singletonDic;
        // Only a live component has a scene object to destroy; a plain object is just dropped,
        // without Dispose.
        if (dic.TryGetValue(inType, out var instance) && instance is Component c && c.IsAlive())
            EngineObject.Destroy(c.gameObject);
        dic.Remove(inType);
    }

    public static void Remove<T>() => Remove(typeof(T));

    public static void RemoveAll()
    {
        var dic = singletonDic;
        // Walks a copy of the keys, since Remove takes entries out of this same dictionary.
        foreach (var type in dic.Keys.ToArray()) Remove(type);
        dic.Clear();
    }

    // A destroyed component counts as missing, as everywhere in the framework.
    private static bool IsGone(object instance) => instance is EngineObject eo && !eo.IsAlive();
}
