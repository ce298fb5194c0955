namespace TwinTiles.Framework.Util;

/// <summary>State that lives once per engine world (so parallel tests each have their own).</summary>
internal static class PerWorld
{
    public static T Get<T>() where T : class, new()
    {
        var singletons = EngineContext.Current.Singletons;
        if (singletons.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        singletons[typeof(T)] = made;
        return made;
    }

    /// <summary>The state when the current world has made it already; null otherwise (or with no world).</summary>
    public static T? Peek<T>() where T : class =>
        EngineContext.CurrentOrNull is { } ctx && ctx.Singletons.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
