/*
 * Moves, sizes, fades, searches and clears scene objects through extension methods. Calls on a
 * Component, GameObject or Transform test IsAlive first and otherwise do nothing or return null,
 * zero or an empty array, while those on RectTransform, Graphic and Image use their target
 * unchecked. Path lookups share Lookup, which follows a slash path; name searches instead walk the
 * tree depth first and ask AutoMappingAttribute which children to leave out.
 */
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

public static partial class QELExtension
{
    public static void SetPosition(this Component? component, Vector3 position)
    {
        if (component.IsAlive()) component!.transform.position = position;
    }

    public static void SetLocalPosition(this Component? component, Vector3 position)
    {
        if (component.IsAlive()) component!.transform.localPosition = position;
    }

    /// <summary>
    /// A missing object also reads as zero, so callers cannot tell it from one that stands at the
    /// origin.
    /// </summary>
    public static Vector3 GetPosition(this Component? component) => component.IsAlive() ? component!.transform.position : Vector3.Zero;

    public static Vector3 GetLocalPosition(this Component? component) => component.IsAlive() ? component!.transform.localPosition : Vector3.Zero;

    /// <summary>
    /// Reads the local position, swaps in the new x and writes the whole vector back, so y and z
    /// keep their values.
    /// </summary>
    public static void SetLocalPositionX(this Component? component, float x)
    {
        if (!component.IsAlive()) return;
        var t = component!.transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void SetLocalPositionY(this Component? component, float y)
    {
        if (!component.IsAlive()) return;
        var t = component!.transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, y, p.Z);
    }

    public static void SetLocalPositionZ(this Component? component, float z)
    {
        if (!component.IsAlive()) return;
        var t = component!.transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, p.Y, z);
    }

    public static void SetLocalScale(this Component? component, Vector3 scale)
    {
        if (component.IsAlive()) component!.transform.localScale = scale;
    }

    /// <summary>Re-parents keeping the world position.</summary>
    public static void SetParent(this Component? component, Transform? parentTransform)
    {
        if (component.IsAlive()) component!.transform.SetParent(parentTransform);
    }

    public static void SetActive(this Component? component, bool value)
    {
        if (component.IsAlive()) component!.gameObject.SetActive(value);
    }

    /// <summary>
    /// There is no IsAlive test here, so a null rect throws.
    /// </summary>
    public static void SetSizeDelta(this RectTransform rect, Vector2 size) => rect.sizeDelta = size;

    /// <summary>Sets the width, keeping the height; returns the rectangle so calls can chain.</summary>
    public static RectTransform SetSizeDeltaWidth(this RectTransform rect, float width)
    {
        rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
        return rect;
    }

    /// <summary>Sets the height, keeping the width; returns the rectangle so calls can chain.</summary>
    public static RectTransform SetSizeDeltaHeight(this RectTransform rect, float height)
    {
        rect.sizeDelta = new Vector2(rect.sizeDelta.X, height);
        return rect;
    }

    public static void SetAlpha(this Graphic graphic, float alpha) => graphic.color = graphic.color.WithAlpha(alpha);

    /// <summary>Stops the image's running tweens where they are, sets the start alpha at once and fades to the end alpha.</summary>
    public static ValueTween<float> DOFadeFromTo(this Image target, float startValue, float endValue, float duration)
    {
        // Running tweens are stopped first, since one still fading could overwrite the start alpha
        // set next.
        target.KillTweens(complete: false);
        target.SetAlpha(startValue);
        return target.TweenFade(endValue, duration);
    }

    /// <summary>The descendant at the slash path as a transform, a game object or a component; null when absent.</summary>
    public static T? Get<T>(this Component? parent, string inChildPath) where T : class =>
        parent.IsAlive() ? Lookup<T>(parent!.transform, inChildPath) : null;

    public static T? Get<T>(this GameObject? parent, string inChildPath) where T : class =>
        parent.IsAlive() ? Lookup<T>(parent!.transform, inChildPath) : null;

    /// <summary>
    /// T picks the result: Transform and GameObject give the node's own objects, while any other
    /// type is looked up as a component on that node. A missing path returns null without a log; a
    /// missing component returns null with a warning.
    /// </summary>
    private static T? Lookup<T>(Transform from, string inChildPath) where T : class
    {
        var found = from.Find(inChildPath);
        if (found == null) return null;
        if (typeof(T) == typeof(Transform)) return found as T;
        if (typeof(T) == typeof(GameObject))
        {
            var go = found.gameObject;
            if (!go.IsAlive()) QelDebug.Log("GameObject 할당 실패");
            return go as T;
        }
        var c = found.gameObject.GetComponent<T>();
        if (c == null) QelDebug.LogWarning("Component 할당 실패");
        return c;
    }

    /// <summary>
    /// Adds the component only when GetComponent returns null. For a missing or destroyed child
    /// nothing is added and the result is null.
    /// </summary>
    public static T? GetOrAddComponent<T>(this Component? child) where T : Component
    {
        if (!child.IsAlive()) return null;
        var go = child!.gameObject;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>
    /// The search starts at the component's own node, so the result can be that node and not a
    /// child.
    /// </summary>
    public static Transform? GetChildWith(this Component? gobj, string name, bool force = false) =>
        gobj.IsAlive() ? SearchChildWith(gobj!.transform, name, force) : null;

    /// <summary>
    /// Depth-first search for a node named <paramref name="name"/>, starting with the node itself. Unless forced,
    /// it does not enter a child that carries a view marked to stay out of its parent's mapping.
    /// </summary>
    public static Transform? SearchChildWith(this Transform? gT, string name, bool force = false)
    {
        if (!gT.IsAlive()) return null;
        if (gT!.name == name) return gT;
        for (int i = 0; i < gT.childCount; i++)
        {
            var child = gT.GetChild(i);
            // The whole branch is skipped, and the marked child's own name is not tested either.
            // The start node is not put to this test, so a search begun on a marked view still
            // looks through its children.
            if (!force && AutoMappingAttribute.StopsParentMapping(child)) continue;
            // The first match wins, so a node deep under an earlier sibling is returned before a
            // later sibling of the same name.
            var found = SearchChildWith(child, name, force);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The node's own name is tested too. With btn_ as the name, nodes btn_ok, btn_no and a second
    /// btn_ok give ok and no.
    /// </summary>
    public static string[] GetChildNames(this Component? gobj, string name)
    {
        var list = new List<string>();
        if (gobj.IsAlive()) SearchChildNamesWith(list, gobj!.transform, name);
        return list.ToArray();
    }

    /// <summary>Collects, in order of discovery and once each, the names containing <paramref name="name"/> with it removed.</summary>
    public static void SearchChildNamesWith(List<string> list, Transform? gT, string name)
    {
        if (!gT.IsAlive()) return;
        var own = gT!.name;
        if (own.Contains(name, StringComparison.Ordinal))
        {
            // Replace throws on an empty search text, and every name contains the empty text, so
            // an empty name collects the names whole. Otherwise each occurrence goes, not just a
            // prefix: btn_a_btn_b without btn_ leaves a_b.
            var rest = name.Length == 0 ? own : own.Replace(name, string.Empty, StringComparison.Ordinal);
            if (!list.Contains(rest)) list.Add(rest);
        }
        for (int i = 0; i < gT.childCount; i++)
        {
            var child = gT.GetChild(i);
            // Marked children are left out with their whole branch; unlike SearchChildWith, this
            // walk has no force switch.
            if (AutoMappingAttribute.StopsParentMapping(child)) continue;
            SearchChildNamesWith(list, child, name);
        }
    }

    /// <summary>
    /// Only the game objects of direct children are passed to Destroy; the transform itself stays.
    /// </summary>
    public static void DestroyAllChildren(this Transform? transform)
    {
        if (!transform.IsAlive()) return;
        for (int i = 0; i < transform!.childCount; i++)
            EngineObject.Destroy(transform.GetChild(i).gameObject);
    }
}
