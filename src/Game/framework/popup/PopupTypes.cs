using System.Collections.Concurrent;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// Finds game classes by their short name, for the places that name popups of subsystems that may not
/// be in the game yet (the back key's fallbacks, the templates held per scene).
/// </summary>
public static class PopupTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_byName = new(StringComparer.Ordinal);

    public static Type? Find(string shortName) => s_byName.GetOrAdd(shortName, static n =>
        typeof(PopupTypes).Assembly.GetTypes().FirstOrDefault(t => t.Name == n && !t.IsAbstract && typeof(Component).IsAssignableFrom(t)));
}
