/*
 * Keeps parent links, scene root lists and cached active flags in step when the tree changes.
 * Activation and re-parenting both end in RefreshActive, which calls the runner only where the
 * combined state really changes. Destruction tears down the whole subtree first and unlinks its
 * top afterwards. Loops that run lifecycle callbacks work on array copies, because a callback may
 * alter the lists.
 */
namespace TwinTiles.Engine;

/// <summary>Tree operations that touch lifecycles: activation, re-parenting and destruction.</summary>
internal static class Hierarchy
{
    internal static void RefreshActive(GameObject go)
    {
        var p = go.transform._parent;
        // A root counts as having an active parent only while it is in a scene, which keeps
        // templates inactive.
        bool parentActive = p == null ? (!go._isAsset && go._scene != null) : p.gameObject._activeInHierarchy;
        Propagate(go, parentActive);
    }

    private static void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf && !go._destroyed;
        // Descendants depend on this state and their own flags, so an unchanged node ends the
        // recursion.
        if (now == go._activeInHierarchy) return;
        // Set before the callbacks so that they see the new state. The activation loop rereads it,
        // as one behaviour may switch the object off again before the next is reached.
        go._activeInHierarchy = now;
        var ctx = EngineContext.Current;
        var comps = go._components.ToArray();
        if (now)
        {
            foreach (var c in comps)
                if (c is Behaviour b && !b._destroyed && go._activeInHierarchy) ctx.Runner.Activate(b);
        }
        else
        {
            foreach (var c in comps)
                if (c is Behaviour b && !b._destroyed) ctx.Runner.Deactivate(b);
        }
        foreach (var child in go.transform._children.ToArray())
        {
            if (child.gameObject._destroyed) continue;
            Propagate(child.gameObject, go._activeInHierarchy);
        }
        Transform.Bump();
    }

    internal static void Reparent(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        // Must be read before unlinking: the scene is found through the root, which is about to
        // change.
        var oldScene = go.scene;
        if (t._parent != null) t._parent._children.Remove(t);
        else go._scene?.RootTransforms.Remove(t);

        t._parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(t);
            go._scene = null;
            // Only roots carry the template flag; a child takes that status from its new root.
            go._isAsset = false;
        }
        else
        {
            var ctx = EngineContext.Current;
            var scene = oldScene ?? ctx.Scenes.ActiveScene;
            if (go._isAsset) scene = null;
            go._scene = scene;
            scene?.RootTransforms.Add(t);
        }
        RefreshActive(go);
    }

    internal static void PromoteToRect(GameObject go)
    {
        var old = go._transform;
        var rt = new RectTransform();
        rt.Attach(go);
        rt._localPosition = old._localPosition;
        rt.localEulerAngles = old.localEulerAngles;
        rt.localScale = old.localScale;
        rt._parent = old._parent;
        foreach (var c in old._children) { rt._children.Add(c); c._parent = rt; }
        old._children.Clear();
        var siblings = old._parent != null ? old._parent._children : go._scene?.RootTransforms;
        if (siblings != null)
        {
            // Replacing in place preserves the sibling order.
            int i = siblings.IndexOf(old);
            if (i >= 0) siblings[i] = rt;
        }
        go._transform = rt;
        go._components[0] = rt;
        old._destroyed = true;
        Transform.Bump();
    }

    internal static void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        var ctx = EngineContext.Current;
        // Disable and tear down the subtree, parents before children.
        TearDown(go, ctx);
        var t = go.transform;
        if (t._parent != null) t._parent._children.Remove(t);
        else go._scene?.RootTransforms.Remove(t);
        t._parent = null;
        go._scene = null;
        Transform.Bump();
    }

    private static void TearDown(GameObject go, EngineContext ctx)
    {
        bool wasActive = go._activeInHierarchy;
        go._activeInHierarchy = false;
        // Callbacks run while this object and its components still test as existing; the destroyed
        // flags are set only after the children are done. Behaviours that never awoke get no
        // destroy callback.
        foreach (var c in go._components.ToArray())
        {
            if (c is Behaviour b && !b._destroyed)
            {
                if (wasActive) ctx.Runner.Deactivate(b);
                if (b._awoken) ctx.Runner.SafeCall(b, static x => x.InvokeOnDestroy());
            }
        }
        foreach (var child in go.transform._children.ToArray())
            TearDown(child.gameObject, ctx);
        foreach (var c in go._components) c._destroyed = true;
        go._destroyed = true;
    }

    internal static void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Transform)
        {
            Debug.LogError("Destroying a transform is not permitted; destroy its game object instead.");
            return;
        }
        var go = c.gameObject;
        var ctx = EngineContext.Current;
        if (c is Behaviour b)
        {
            // On an inactive object the deactivation is skipped, but an awoken behaviour still
            // gets its destroy callback.
            if (go._activeInHierarchy) ctx.Runner.Deactivate(b);
            if (b._awoken) ctx.Runner.SafeCall(b, static x => x.InvokeOnDestroy());
        }
        c._destroyed = true;
        go.DetachComponent(c);
    }
}
