/*
 * Copies a live or template object tree into a new one whose internal references point at the
 * copies. Instantiate runs it in fixed stages: CloneTree builds the game objects and bare
 * components and records each pair in a CloneMap, CopyState then fills in the state through that
 * map, and only then is the clone placed in a parent or scene. Field values pass through
 * CopyValue, which copies, remaps, shares or declines them. Rebind does the same job for
 * delegates, whose targets and captured variables would otherwise still lead to the source tree.
 * The map lives for one instantiation, while the list of fields to copy is cached per type.
 */
using System.Collections;
using System.Reflection;

namespace TwinTiles.Engine;

/// <summary>Originals to clones of one instantiation; references inside the copied tree are remapped.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so an Equals override can't make two originals share one clone.
    /// </summary>
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An object outside the copied tree has no entry and comes back unchanged, so it is shared by
    /// original and clone.
    /// </summary>
    public T? Remap<T>(T? original) where T : EngineObject =>
        original != null && Map.TryGetValue(original, out var c) ? (T)c : original;
    internal object? RemapObject(object? o) => o is EngineObject eo && Map.TryGetValue(eo, out var c) ? c : o;
}

/// <summary>Copies an object tree the way templates are instantiated: engine state, then public and marked fields.</summary>
internal static class Cloner
{
    /// <summary>
    /// A component stands for its whole game object: the full tree is cloned and the component's
    /// own counterpart is returned. Objects of other kinds are refused before anything is created.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!EngineObject.Exists(original)) throw new ArgumentException("The object to instantiate is missing or destroyed.");
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}."),
        };

        var map = new CloneMap();
        var clone = CloneTree(sourceGo, map);
        clone.name = sourceGo.name + "(Clone)";
        // This waits until the whole tree is mapped, because a component may refer to one that
        // comes later in the tree. Transforms are in the map as well, so their state is copied
        // here too.
        foreach (var (src, dst) in map.Map.ToArray())
            if (src is Component sc && dst is Component dc) CopyState(sc, dc, map);

        // Place it, then bring it to life: Awake and OnEnable run in tree order.
        var t = clone.transform;
        if (parent != null)
        {
            Hierarchy.Reparent(t, parent);
            if (worldPositionStays)
            {
                // Set after reparenting, so that the world position is worked out under the new
                // parent.
                t.position = sourceGo.transform.position;
            }
        }
        else
        {
            clone._isAsset = false;
            var ctx = EngineContext.Current;
            ctx.Scenes.AddRoot(clone, ctx.Scenes.ActiveScene);
            Hierarchy.RefreshActive(clone);
        }
        Transform.Bump();
        return original is GameObject ? (T)(EngineObject)clone : (T)map.Map[original];
    }

    /// <summary>
    /// Builds the structure only. A destroyed component or child is left out and gets no map entry.
    /// </summary>
    private static GameObject CloneTree(GameObject src, CloneMap map)
    {
        var go = GameObject.CreateAsset(src.name, src.transform is RectTransform);
        go.layer = src.layer;
        go.tag = src.tag;
        if (!src.activeSelf) go.SetActive(false);
        map.Map[src] = go;
        map.Map[src.transform] = go.transform;
        foreach (var c in src._components)
        {
            // The transform already exists: CreateAsset made it and it was mapped above.
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // No lifecycle runs yet, since the component still has only its constructor's values.
            go.AttachComponent(copy, runLifecycle: false);
            map.Map[c] = copy;
        }
        foreach (var child in src.transform._children)
        {
            if (child.gameObject._destroyed) continue;
            var cc = CloneTree(child.gameObject, map);
            // Both ends of the link are set by hand and must agree.
            cc.transform._parent = go.transform;
            go.transform._children.Add(cc.transform);
        }
        return go;
    }

    private static void CopyState(Component src, Component dst, CloneMap map)
    {
        dst.CopyFrom(src, map);
        foreach (var f in SerializedFields(src.GetType()))
            SetField(f, dst, CopyValue(f.GetValue(src), f.FieldType, map, 0));
    }

    /// <summary>
    /// Gives the value the clone should hold, or Keep when the clone's field should be left alone.
    /// The order of the tests matters: engine objects are remapped before the depth limit, so they
    /// are still remapped at the deepest level.
    /// </summary>
    private static object? CopyValue(object? value, Type declared, CloneMap map, int depth)
    {
        if (value == null) return null;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || t.IsValueType) return value;
        if (value is EngineObject) return map.RemapObject(value);
        // A field's value starts at depth 0 and each array, list or serializable object adds one,
        // so a value at depth 9 is shared instead of copied. This also ends the recursion when
        // objects refer to each other in a circle.
        if (depth > 8) return value;
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                var item = arr.GetValue(i);
                var v = CopyValue(item, et, map, depth + 1);
                // An element has no constructor default to fall back on, so one that can't be
                // copied is shared with the original.
                copy.SetValue(ReferenceEquals(v, Keep) ? item : v, i);
            }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)value)
            {
                var v = CopyValue(item, et, map, depth + 1);
                list.Add(ReferenceEquals(v, Keep) ? item : v);
            }
            return list;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t))
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                    SetField(f, copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        // Anything else is shared state of the original; the clone keeps what its constructor made.
        return Keep;
    }

    /// <summary>
    /// Marks "leave the field as it is". Null can't serve, because it is a real value that must be
    /// written to the clone.
    /// </summary>
    private static readonly object Keep = new();

    /// <summary>
    /// The delegate as it would be in the copied tree: a lambda's captured objects of the tree become their copies
    /// (nested captures too, and its captured values are the copy's own); a method of an object of the tree is bound
    /// to that object's copy; anything else stays.
    /// </summary>
    internal static T? Rebind<T>(T? d, CloneMap map) where T : Delegate =>
        (T?)Rebind(d, map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// Handles each delegate of a multicast separately and joins them in the same order. Lambdas
    /// that share captured variables share one copy of them through closures, which lasts for a
    /// single outer call.
    /// </summary>
    private static Delegate? Rebind(Delegate? d, CloneMap map, Dictionary<object, object> closures)
    {
        if (d == null) return null;
        var parts = d.GetInvocationList();
        var copies = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var target = part.Target;
            object? bound = target switch
            {
                null => null,
                EngineObject eo => map.RemapObject(eo),
                _ when IsClosure(target.GetType()) => CopyClosure(target, map, closures),
                _ => target,
            };
            // An unchanged target, including the null of a static method, keeps the existing
            // delegate.
            copies[i] = ReferenceEquals(bound, target) ? part : Delegate.CreateDelegate(part.GetType(), bound, part.Method);
        }
        return Delegate.Combine(copies);
    }

    /// <summary>
    /// Classes holding captured variables carry this attribute, but so do others such as anonymous
    /// types, which are then copied as well.
    /// </summary>
    private static bool IsClosure(Type t) => t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) && t.IsClass;

    private static object CopyClosure(object closure, CloneMap map, Dictionary<object, object> done)
    {
        if (done.TryGetValue(closure, out var made)) return made;
        var t = closure.GetType();
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
        // Recorded before its fields are filled, so a lambda that captures itself finds this copy
        // instead of recursing forever.
        done[closure] = copy;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var v = f.GetValue(closure);
            // Other captured objects, such as a plain list, remain the same instance in both
            // closures.
            f.SetValue(copy, v switch
            {
                EngineObject eo => map.RemapObject(eo),
                Delegate inner => Rebind(inner, map, done),
                not null when IsClosure(v.GetType()) => CopyClosure(v, map, done),
                _ => v,
            });
        }
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// The returned array is the cached one, so callers must not change it.
    /// </summary>
    private static FieldInfo[] SerializedFields(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Walks up level by level because reflection on a derived type doesn't return its base
            // classes' private fields.
            for (var t = type; t != null && t != typeof(MonoBehaviour) && t != typeof(Component); t = t.BaseType)
            {
                if (t.Assembly == typeof(Cloner).Assembly) continue;   // engine types copy themselves
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.Name.Contains("k__BackingField")) continue;
                    // Bound fields are copied too, so a view whose fields were already filled
                    // gives a clone pointing at its own children.
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)) || f.IsDefined(typeof(BindAttribute)))
                        if (IsCopyable(f.FieldType)) list.Add(f);
                }
            }
            var result = list.ToArray();
            s_fields[type] = result;
            return result;
        }
    }

    /// <summary>
    /// Copied as it stands, a delegate field would still call into the source's objects.
    /// </summary>
    private static bool IsCopyable(Type t) => !typeof(Delegate).IsAssignableFrom(t);

    internal static void SetField(FieldInfo f, object target, object? value)
    {
        if (ReferenceEquals(value, Keep)) return;
        f.SetValue(target, value);
    }
}
