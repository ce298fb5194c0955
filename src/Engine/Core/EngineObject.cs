namespace TwinTiles.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object stays a
/// valid reference but tests as missing: use <see cref="Exists"/>, <c>IsAlive()</c> or <c>if (obj)</c>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int _id = Interlocked.Increment(ref s_nextId);
    internal bool _destroyed;
    internal bool _destroyQueued;

    public int GetInstanceID() => _id;
    public virtual string name { get; set; } = string.Empty;

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o._destroyed;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Exists(obj)) return;
        var ctx = EngineContext.Current;
        if (delay > 0f)
        {
            ctx.Timers.Schedule(delay, scaled: true, () => Destroy(obj));
            return;
        }
        if (obj!._destroyQueued) return;
        obj._destroyQueued = true;
        ctx.Runner.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static void DontDestroyOnLoad(EngineObject? target)
    {
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (!Exists(go)) return;
        var root = go!.transform.root.gameObject;
        EngineContext.Current.Scenes.MoveToPersistent(root);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Cloner.Instantiate(original, parent, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, Transform? parent = null) where T : EngineObject
    {
        var clone = Cloner.Instantiate(original, parent, false);
        var t = clone switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null) t.position = position;
        return clone;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in EngineContext.Current.Scenes.AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in EngineContext.Current.Scenes.AllObjects(includeInactive))
            go.CollectComponents(list);
        return list.ToArray();
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? o) => EngineObject.Exists(o);
}
