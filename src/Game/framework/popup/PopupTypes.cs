using System.Collections.Concurrent;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// Finds scene component classes by their short name (the game's own first), for the places that name
/// popups of subsystems that may not be in the game yet: the back key's fallbacks and the templates
/// held per scene type.
/// </summary>
public static class PopupTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_byName = new(StringComparer.Ordinal);
    // The game's own classes by short name, read once: each name otherwise walked every type of the game.
    private static readonly Lazy<Dictionary<string, Type>> s_game = new(() => Index(typeof(PopupTypes).Assembly));

    public static Type? Find(string shortName) => s_byName.GetOrAdd(shortName, static n =>
        (s_game.Value.TryGetValue(n, out var own) ? own : null)
        ?? AppDomain.CurrentDomain.GetAssemblies().Where(a => a != typeof(PopupTypes).Assembly && !a.IsDynamic)
            .Select(a => Index(a).GetValueOrDefault(n)).FirstOrDefault(t => t != null));

    /// <summary>The assembly's concrete component classes by short name, the first of a name kept.</summary>
    private static Dictionary<string, Type> Index(System.Reflection.Assembly assembly)
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        try
        {
            foreach (var t in assembly.GetTypes())
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t)) byName.TryAdd(t.Name, t);
        }
        catch (System.Reflection.ReflectionTypeLoadException) { }
        return byName;
    }
}
