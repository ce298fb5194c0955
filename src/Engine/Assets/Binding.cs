using System.Reflection;

namespace TwinTiles.Engine;

/// <summary>Binds a view field to a child found by name (the field's own name unless one is given).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BindAttribute : Attribute
{
    public string? Path { get; }
    public BindAttribute(string? path = null) => Path = path;
}

/// <summary>
/// Fills view fields from named children. Fields marked [Bind], and fields whose names start with one of the
/// UI prefixes (BTN_, TXT_, IMG_, OBJ_, RT_, GB_, ABC_, UMG_, DB_), are looked up below the view.
/// </summary>
public static class ViewBinder
{
    public static readonly string[] Prefixes = { "BTN_", "TXT_", "IMG_", "OBJ_", "RT_", "GB_", "ABC_", "UMG_", "DB_" };

    /// <summary>A hook that may skip subtrees during the search (views that map their own children).</summary>
    public static Func<Transform, bool>? SkipSubtree { get; set; }

    private static readonly Dictionary<Type, (FieldInfo field, string path)[]> s_cache = new();

    public static int Bind(Component view)
    {
        int bound = 0;
        foreach (var (field, path) in FieldsOf(view.GetType()))
        {
            if (field.GetValue(view) is EngineObject existing && existing.IsAlive()) continue;
            var node = path.Contains('/') ? view.transform.Find(path) : Search(view.transform, path, true);
            if (node == null) continue;
            object? value = field.FieldType == typeof(GameObject) ? node.gameObject
                : field.FieldType == typeof(Transform) ? node
                : field.FieldType == typeof(RectTransform) ? node as RectTransform
                : typeof(Component).IsAssignableFrom(field.FieldType) ? node.gameObject.GetComponent(field.FieldType)
                : null;
            if (value == null) continue;
            field.SetValue(view, value);
            bound++;
        }
        return bound;
    }

    private static Transform? Search(Transform t, string name, bool isRoot)
    {
        foreach (var c in t._children)
        {
            if (SkipSubtree != null && SkipSubtree(c)) continue;
            if (c.gameObject.name == name) return c;
            var f = Search(c, name, false);
            if (f != null) return f;
        }
        return null;
    }

    private static (FieldInfo, string)[] FieldsOf(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var r)) return r;
            var list = new List<(FieldInfo, string)>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!typeof(EngineObject).IsAssignableFrom(f.FieldType)) continue;
                    var attr = f.GetCustomAttribute<BindAttribute>();
                    if (attr != null) list.Add((f, attr.Path ?? f.Name));
                    else if (Prefixes.Any(p => f.Name.StartsWith(p, StringComparison.Ordinal))) list.Add((f, f.Name));
                }
            }
            r = list.ToArray();
            s_cache[type] = r;
            return r;
        }
    }
}
