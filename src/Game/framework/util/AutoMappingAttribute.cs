using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TwinTiles.Framework.Util;

/// <summary>
/// Marks a scene component class for the child searches. With <see cref="offAutoMappingFromParent"/> set,
/// a view's subtree is its own: searches and field binding from a parent view do not enter it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class AutoMappingAttribute : Attribute
{
    public bool offAutoMappingFromParent;

    public AutoMappingAttribute() { }
    public AutoMappingAttribute(bool offAutoMappingFromParent) => this.offAutoMappingFromParent = offAutoMappingFromParent;

    private static readonly ConcurrentDictionary<Type, bool> s_offFromParent = new();

    /// <summary>Whether the class (or a base class) is marked to stay out of its parent's mapping.</summary>
    public static bool IsOffFromParent(Type type) =>
        s_offFromParent.GetOrAdd(type, static t => t.GetCustomAttribute<AutoMappingAttribute>(inherit: true)?.offAutoMappingFromParent == true);

    /// <summary>Whether any component on the node is marked to stay out of its parent's mapping.</summary>
    public static bool StopsParentMapping(Transform node)
    {
        foreach (var c in node.gameObject.Components)
            if (c.IsAlive() && IsOffFromParent(c.GetType())) return true;
        return false;
    }

    /// <summary>Field binding of views respects the marking from the moment the game's code is loaded.</summary>
    [ModuleInitializer]
    internal static void HookViewBinder() => ViewBinder.SkipSubtree ??= StopsParentMapping;
}
