using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>Builds each frame's render list: cameras with their sprites and canvases, then overlay canvases.</summary>
public sealed class RenderWorld
{
    private readonly EngineContext _ctx;
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<Canvas> Canvases = new();
    /// <summary>The frame as built: every quad of every unit drawn.</summary>
    public RenderList List { get; } = new();
    /// <summary>What of <see cref="List"/> the window shows: quads hidden under later opaque pictures left out (<see cref="Occlusion"/>).</summary>
    public RenderList Shown { get; } = new();
    private readonly RenderEmitter _emitter;
    private readonly Occlusion _occlusion = new();
    private readonly List<SortUnit> _units = new();
    // Scratch lists kept across frames, so a steady frame allocates nothing.
    private readonly List<Canvas> _canvasScratch = new();
    private bool _drivingCanvases;
    private readonly List<Camera> _cameraScratch = new();
    private readonly List<(Canvas canvas, int layer, int seq)> _overlayScratch = new();
    private readonly List<HitTarget> _hitTargets = new();
    private int _hitTargetsFrame = -1;
    private int _hitTargetsVersion = -1;

    private struct SortUnit
    {
        public Renderer? Renderer;
        public Canvas? Canvas;
        public int Layer, Order, Seq;
        public float Z;
    }

    private struct HitTarget
    {
        public Graphic Graphic;
        public Matrix4x4 ScreenToLocal;
        public Rect? Clip;
        public int Order;
    }

    internal RenderWorld(EngineContext ctx)
    {
        _ctx = ctx;
        _emitter = new RenderEmitter(List);
    }

    public int DrawCalls => List.Commands.Count(c => c.Kind == DrawKind.Quads);

    /// <summary>Simple sprites drawn over their visible part only; cleared, over their whole rectangles (to compare pictures).</summary>
    public bool TrimSprites { get => _emitter.TrimSprites; set => _emitter.TrimSprites = value; }

    internal void OnScreenResized()
    {
        foreach (var c in Canvases.ToArray()) if (c.IsAlive()) c.DriveRoot();
    }

    /// <summary>Keeps root canvases sized to the screen; run before updates and before drawing.</summary>
    internal void UpdateCanvases()
    {
        // Driving a root may add or remove canvases: walk a copy (a fresh one when called from inside a drive).
        var copy = _drivingCanvases ? new List<Canvas>(Canvases) : _canvasScratch;
        if (!_drivingCanvases) { copy.Clear(); copy.AddRange(Canvases); }
        bool outer = !_drivingCanvases;
        _drivingCanvases = true;
        try
        {
            foreach (var c in copy)
                if (c.IsAlive() && c.isActiveAndEnabled) c.DriveRoot();
        }
        finally
        {
            if (outer) { _drivingCanvases = false; _canvasScratch.Clear(); }
        }
    }

    // What an opaque full-screen picture hid last frame is not built while that picture stays: the units (camera
    // backgrounds, renderers, canvases) before the one that drew it. Frame by frame the cover is checked, and a
    // frame whose cover is gone (or whose units moved) is built again whole.
    private int _hiddenUnits;
    private object? _coverUnit;
    private readonly List<(int unit, int firstVertex, object owner)> _emitted = new();

    /// <summary>Units of the last frame not built, lying under an opaque full-screen picture.</summary>
    public int HiddenUnits => _hiddenUnits;

    /// <summary>Fills <see cref="List"/> with this frame's drawing.</summary>
    public void BuildFrame()
    {
        UpdateCanvases();
        if (!Build(_hiddenUnits)) Build(0);
        var screen = _ctx.Screen;
        _occlusion.Fill(List, Shown, screen.Width, screen.Height);
        var start = List.FindDrawStart(screen.Width, screen.Height);
        _hiddenUnits = 0;
        _coverUnit = null;
        if (!start.Covered) return;
        // The unit that drew the cover: everything before it lies under it.
        for (int i = _emitted.Count - 1; i >= 0; i--)
        {
            if (_emitted[i].firstVertex > start.Vertex) continue;
            (_hiddenUnits, _coverUnit) = (_emitted[i].unit, _emitted[i].owner);
            break;
        }
    }

    /// <summary>
    /// Builds the frame without the first <paramref name="hidden"/> units; false when those may no longer be hidden:
    /// the unit after them is not last frame's cover, or nothing covers the screen now.
    /// </summary>
    private bool Build(int hidden)
    {
        List.Clear();
        _emitted.Clear();
        var screen = _ctx.Screen;
        _emitter.CollectOnly = false;
        // The host clears the view to black, and skips whatever a later opaque full-screen picture hides
        // (RenderList.FindDrawStart).
        _emitter.BeginFrame(screen.Height);
        int unit = 0;
        bool moved = false;
        bool Emits(object owner)
        {
            int k = unit++;
            if (k < hidden || moved) return false;
            if (k == hidden && hidden > 0 && !ReferenceEquals(owner, _coverUnit))
            {
                moved = true;
                return false;
            }
            _emitted.Add((k, List.VertexCount, owner));
            return true;
        }

        foreach (var cam in ActiveCameras())
        {
            var pr = cam.pixelRect;
            if (pr.width <= 0 || pr.height <= 0) continue;
            _emitter.PushClip(pr);
            if ((cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox) && Emits(cam))
            {
                _emitter.SetView(Matrix4x4.Identity);
                _emitter.Quad(Matrix4x4.Identity, pr.xMin, pr.yMin, pr.xMax, pr.yMax, Texture2D.whiteTexture, 0, 0, 1, 1, cam.backgroundColor.WithAlpha(1));
            }
            var view = cam.WorldToScreenMatrix();
            CollectUnits(cam);
            foreach (var u in _units)
            {
                if (!Emits((object?)u.Renderer ?? u.Canvas!)) continue;
                _emitter.SetView(view);
                _emitter.Alpha = 1f;
                if (u.Renderer != null) u.Renderer.Emit(_emitter);
                else if (u.Canvas != null) EmitCanvas(u.Canvas, null);
            }
            _emitter.PopClip();
        }

        OverlayCanvases();
        foreach (var (canvas, _, _) in _overlayScratch)
        {
            if (!Emits(canvas)) continue;
            _emitter.SetView(Matrix4x4.Identity);
            _emitter.Alpha = 1f;
            EmitCanvas(canvas, null);
        }
        return !moved && (hidden == 0 || List.FindDrawStart(screen.Width, screen.Height).Covered);
    }

    /// <summary>The active cameras by depth, in the order they came for equal depths.</summary>
    private List<Camera> ActiveCameras()
    {
        _cameraScratch.Clear();
        foreach (var c in Cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            int i = _cameraScratch.Count;
            while (i > 0 && _cameraScratch[i - 1].depth > c.depth) i--;
            _cameraScratch.Insert(i, c);
        }
        return _cameraScratch;
    }

    /// <summary>Fills the overlay scratch list with the overlay canvases in drawing order.</summary>
    private void OverlayCanvases()
    {
        _overlayScratch.Clear();
        foreach (var c in Canvases)
            if (c.isActiveAndEnabled && c.IsSortUnit && c.IsOverlayLike)
                _overlayScratch.Add((c, SortingLayer.GetLayerValueFromName(c.sortingLayerName), _overlayScratch.Count));
        // Overlays sort by layer, then order, then the order they were enabled in: popups on a later layer stay on top.
        _overlayScratch.Sort(static (a, b) =>
        {
            int d = a.layer.CompareTo(b.layer);
            if (d != 0) return d;
            d = a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder);
            return d != 0 ? d : a.seq.CompareTo(b.seq);
        });
    }

    private void CollectUnits(Camera cam)
    {
        _units.Clear();
        int seq = 0;
        foreach (var r in Renderers)
        {
            if (!r.isActiveAndEnabled || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            _units.Add(new SortUnit { Renderer = r, Layer = SortingLayer.GetLayerValueFromName(r.sortingLayerName), Order = r.sortingOrder, Z = r.transform.position.Z, Seq = seq++ });
        }
        foreach (var c in Canvases)
        {
            if (!c.isActiveAndEnabled || !c.IsSortUnit || c.IsOverlayLike) continue;
            var root = c.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera != cam) continue;
            if (root.renderMode == RenderMode.WorldSpace && (cam.cullingMask & (1 << c.gameObject.layer)) == 0) continue;
            _units.Add(new SortUnit { Canvas = c, Layer = SortingLayer.GetLayerValueFromName(c.sortingLayerName), Order = c.sortingOrder, Z = c.transform.position.Z, Seq = seq++ });
        }
        _units.Sort(static (a, b) =>
        {
            int d = a.Layer.CompareTo(b.Layer);
            if (d != 0) return d;
            d = a.Order.CompareTo(b.Order);
            if (d != 0) return d;
            d = b.Z.CompareTo(a.Z);      // farther first
            return d != 0 ? d : a.Seq.CompareTo(b.Seq);
        });
    }

    private void EmitCanvas(Canvas canvas, List<HitTarget>? hits)
    {
        var view = canvas.WorldToScreen();
        _emitter.SetView(view);
        bool raycastable = canvas.GetComponent<GraphicRaycaster>() is { enabled: true };
        Walk(canvas.transform, canvas, 1f, true, raycastable, hits, view);
    }

    private void Walk(Transform t, Canvas unit, float alpha, bool blocks, bool raycastable, List<HitTarget>? hits, Matrix4x4 view)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go._destroyed) return;
        if (go._components.Count > 1)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested != null && nested != unit && nested.enabled && nested.overrideSorting) return;   // drawn as its own unit
            var group = go.GetComponent<CanvasGroup>();
            if (group != null && group.enabled)
            {
                alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
            }
        }
        if (alpha <= 0f && hits == null) return;

        bool clipped = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.enabled && !g._destroyed)
            {
                _emitter.SetLocal(t.localToWorldMatrix);
                _emitter.Alpha = alpha;
                if (OutsideClip(g)) continue;
                if (hits != null)
                {
                    if (g.raycastTarget && blocks && raycastable && Matrix4x4.Invert(_emitter.LocalToScreen, out var inv))
                        hits.Add(new HitTarget { Graphic = g, ScreenToLocal = inv, Clip = _emitter.Clip, Order = hits.Count });
                }
                else g.Emit(_emitter);
            }
            else if (c is RectMask2D mask && mask.enabled && !mask._destroyed && t is RectTransform mrt)
            {
                _emitter.SetLocal(t.localToWorldMatrix);
                _emitter.PushClip(ScreenRect(mrt.rect, _emitter.LocalToScreen, mask.padding));
                clipped = true;
            }
        }
        // Nothing below a mask that shows nothing can be seen or hit.
        bool hidden = clipped && _emitter.Clip is { } shown && (shown.width <= 0 || shown.height <= 0);
        var children = t._children;
        if (!hidden)
            for (int i = 0; i < children.Count; i++)
                Walk(children[i], unit, alpha, blocks, raycastable, hits, view);
        if (clipped) _emitter.PopClip();
    }

    /// <summary>Whether a picture lies wholly outside the current clip (a margin keeps shadows and outlines).</summary>
    private bool OutsideClip(Graphic g)
    {
        if (_emitter.Clip is not { } clip || g is Text) return false;   // texts may overflow their rectangles
        var r = ScreenRect(g.rectTransform.rect, _emitter.LocalToScreen, Vector4.Zero);
        const float margin = 8f;
        return r.xMax < clip.xMin - margin || r.xMin > clip.xMax + margin || r.yMax < clip.yMin - margin || r.yMin > clip.yMax + margin;
    }

    private static Rect ScreenRect(Rect local, Matrix4x4 toScreen, Vector4 padding)
    {
        var a = Vector2.Transform(new Vector2(local.xMin + padding.X, local.yMin + padding.Y), toScreen);
        var b = Vector2.Transform(new Vector2(local.xMax - padding.Z, local.yMax - padding.W), toScreen);
        return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>Graphics under a screen point, top-most first, as they are drawn.</summary>
    internal void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        int frame = _ctx.Time.frameCount, ver = Transform.Version;
        if (_hitTargetsFrame != frame || _hitTargetsVersion != ver)
        {
            CollectHitTargets();
            _hitTargetsFrame = frame;
            _hitTargetsVersion = ver;
        }
        for (int i = _hitTargets.Count - 1; i >= 0; i--)
        {
            var h = _hitTargets[i];
            if (!h.Graphic.IsAlive() || !h.Graphic.isActiveAndEnabled) continue;
            if (h.Clip is { } clip && !clip.Contains(screen)) continue;
            var local = Vector2.Transform(screen, h.ScreenToLocal);
            var r = h.Graphic.rectTransform.rect;
            if (local.X < r.xMin || local.X > r.xMax || local.Y < r.yMin || local.Y > r.yMax) continue;
            results.Add(new RaycastResult { gameObject = h.Graphic.gameObject, depth = h.Order, screenPosition = screen });
        }
    }

    private void CollectHitTargets()
    {
        UpdateCanvases();
        _hitTargets.Clear();
        var screen = _ctx.Screen;
        _emitter.CollectOnly = true;
        _emitter.BeginFrame(screen.Height);
        foreach (var cam in ActiveCameras())
        {
            CollectUnits(cam);
            _emitter.PushClip(cam.pixelRect);
            foreach (var u in _units)
                if (u.Canvas != null) EmitCanvas(u.Canvas, _hitTargets);
            _emitter.PopClip();
        }
        OverlayCanvases();
        foreach (var (canvas, _, _) in _overlayScratch) EmitCanvas(canvas, _hitTargets);
        _emitter.CollectOnly = false;
    }

    /// <summary>Screen pixels (y up) to the local space of a rect, for the canvas it lies on.</summary>
    public bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        var view = canvas?.WorldToScreen() ?? (Camera.main?.WorldToScreenMatrix() ?? Matrix4x4.Identity);
        var full = rt.localToWorldMatrix * view;
        if (!Matrix4x4.Invert(full, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>A local point of a rect to screen pixels (y up).</summary>
    public Vector2 LocalToScreen(RectTransform rt, Vector2 local)
    {
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        var view = canvas?.WorldToScreen() ?? Matrix4x4.Identity;
        return Vector2.Transform(local, rt.localToWorldMatrix * view);
    }
}

/// <summary>Conversions between screen points and rect spaces.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint) =>
        EngineContext.Current.Render.ScreenToLocal(rect, screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p) && rect.rect.Contains(p);

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world) =>
        cam != null ? cam.WorldToScreenPoint(world).XY() : world.XY();

    /// <summary>Centre of a rect on the screen.</summary>
    public static Vector2 ScreenCenter(RectTransform rect) =>
        EngineContext.Current.Render.LocalToScreen(rect, rect.rect.center);
}
