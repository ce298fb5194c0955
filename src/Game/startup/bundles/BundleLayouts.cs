namespace TwinTiles.Startup.Bundles;

/// <summary>
/// Layouts a bundle's template may name instead of listing its nodes: the popups whose views are drawn by the
/// game's placeholder art in code. Each build makes a new template, which the bundle owns and unloads.
/// </summary>
public static class BundleLayouts
{
    private static readonly Dictionary<string, Func<GameObject>> s_layouts = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    public static void Register(string name, Func<GameObject> build)
    {
        lock (s_lock) s_layouts[name] = build;
    }

    public static GameObject? Build(string name)
    {
        Func<GameObject>? build;
        lock (s_lock) s_layouts.TryGetValue(name, out build);
        return build?.Invoke();
    }
}
