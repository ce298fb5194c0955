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

    public static Type? Find(string shortName) => s_byName.GetOrAdd(shortName, static n =>
        FindIn(typeof(PopupTypes).Assembly, n)
        ?? AppDomain.CurrentDomain.GetAssemblies().Where(a => a != typeof(PopupTypes).Assembly && !a.IsDynamic)
            .Select(a => FindIn(a, n)).FirstOrDefault(t => t != null));

    private static Type? FindIn(System.Reflection.Assembly assembly, string name)
    {
        try
        {
            return assembly.GetTypes().FirstOrDefault(t => t.Name == name && !t.IsAbstract && typeof(Component).IsAssignableFrom(t));
        }
        catch (System.Reflection.ReflectionTypeLoadException)
        {
            return null;
        }
    }
}
