/*
 * Maps UI trees to the screen and holds the settings that scale, group, raycast and clip them.
 * DriveRoot lays a root canvas over the screen or its camera's view, dividing the pixel size by
 * scaleFactor, which comes from an enabled CanvasScaler or else the manual scale. Nested canvases
 * take the factor and render mode of their root. WorldToScreen goes the other way, from canvas
 * world space to pixels. CanvasGroup answers separately whether an object may be interacted with,
 * by walking up its parents.
 */
using System.Numerics;

namespace TwinTiles.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>Root of a UI tree: how it maps to the screen and where it sorts.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;
    public int sortingOrder { get; set; }
    public string sortingLayerName { get; set; } = "Default";
    public int sortingLayerID => SortingLayer.NameToID(sortingLayerName);
    /// <summary>A nested canvas sorts on its own only when this is set.</summary>
    public bool overrideSorting { get; set; }
    public float referencePixelsPerUnit { get; set; } = 100f;
    private float _manualScale = 1f;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// Depends on enabled canvases only, so disabling the parent canvas turns a nested one into a
    /// root.
    /// </summary>
    public bool isRootCanvas => FindParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            // Climbs from one enabled canvas to the next and keeps the last found; with none
            // above, the result is this canvas.
            var c = this;
            for (var p = FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas is drawn and sorted as a unit of its own.</summary>
    internal bool IsSortUnit => isRootCanvas || overrideSorting;

    internal Canvas? FindParentCanvas()
    {
        // Starts at the parent, so a canvas does not find itself. A disabled canvas on the way is
        // passed over and the search goes on above it.
        for (var t = transform._parent; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) return c;
        }
        return null;
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor
    {
        get
        {
            // A nested canvas answers with its root's factor, so a scale set on it has no effect
            // while it stays nested.
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            if (scaler != null && scaler.enabled)
            {
                // A camera canvas is measured against the camera's viewport, not the window, so a
                // camera covering half the screen scales its UI to that half.
                var s = EngineContext.Current.Screen;
                var size = renderMode == RenderMode.ScreenSpaceCamera && worldCamera.IsAlive()
                    ? worldCamera!.pixelRect.size : new Vector2(s.Width, s.Height);
                return scaler.Compute(size);
            }
            return _manualScale;
        }
        // Read only on a root without an enabled CanvasScaler. Zero and negative values become 1,
        // which also keeps DriveRoot from dividing by zero.
        set => _manualScale = value <= 0 ? 1f : value;
    }

    /// <summary>Keeps a root canvas's rectangle over the screen (or the camera's view).</summary>
    internal void DriveRoot()
    {
        // Nested and world-space canvases keep the rectangle they were given.
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var rt = rectTransform;
        rt._drivenByCanvas = true;
        float k = scaleFactor;
        var screen = EngineContext.Current.Screen;
        Vector2 size;
        Vector3 pos;
        float worldPerUnit;
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera.IsAlive())
        {
            var cam = worldCamera!;
            var pr = cam.pixelRect;
            // Pixels to canvas units: a view 1440 pixels wide at a factor of 2 is 720 units wide.
            size = pr.size / k;
            // Canvas units go to pixels by k, then to world units by the camera. With k 2 and 0.01
            // world units per pixel the scale is 0.02, so 720 units span 14.4 world units, the
            // same as 1440 pixels.
            worldPerUnit = k * cam.UnitsPerPixel;
            var cp = cam.transform.position;
            // The plane lies planeDistance further along world Z than the camera; the camera's
            // rotation is not taken into account.
            pos = new Vector3(cp.X, cp.Y, cp.Z + planeDistance);
        }
        else
        {
            size = new Vector2(screen.Width, screen.Height) / k;
            // In overlay mode world space is screen pixels, so the scale is k itself and the
            // centre is half the screen size.
            worldPerUnit = k;
            pos = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        }
        // With both anchors on one point, sizeDelta is the full size and not an addition to a
        // parent's. The centred pivot makes the position below the middle of the rectangle.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.localScale = new Vector3(worldPerUnit, worldPerUnit, worldPerUnit);
        // With no parent, local and world position agree. Under a parent the world position is
        // set, so the parent's offset does not shift the canvas.
        if (rt._parent == null) rt.localPosition = pos;
        else rt.position = pos;
    }

    /// <summary>World space of this canvas to screen pixels (y up).</summary>
    internal Matrix4x4 WorldToScreen()
    {
        var root = rootCanvas;
        // An overlay canvas is already laid out in pixels, so nothing needs converting.
        if (root.renderMode == RenderMode.ScreenSpaceOverlay) return Matrix4x4.Identity;
        var cam = root.worldCamera;
        // Without a live camera, a camera canvas was laid out by DriveRoot as an overlay and needs
        // no conversion. A world-space canvas tries the main camera and falls back to identity if
        // there is none.
        if (!cam.IsAlive()) return root.renderMode == RenderMode.ScreenSpaceCamera ? Matrix4x4.Identity : Camera.main?.WorldToScreenMatrix() ?? Matrix4x4.Identity;
        return cam!.WorldToScreenMatrix();
    }

    /// <summary>
    /// Must agree with the branch in DriveRoot: a camera canvas whose camera is missing or
    /// destroyed counts as an overlay.
    /// </summary>
    internal bool IsOverlayLike => rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay
        || (rootCanvas.renderMode == RenderMode.ScreenSpaceCamera && !rootCanvas.worldCamera.IsAlive());

    internal override void InvokeOnEnable()
    {
        // Registers with the renderer, then drives the rectangle at once so that its size is right
        // as soon as the canvas is enabled.
        EngineContext.Current.Render.Canvases.Add(this);
        DriveRoot();
    }

    internal override void InvokeOnDisable() => EngineContext.Current.Render.Canvases.Remove(this);

    /// <summary>
    /// A setting added to this class must be copied here too, or a clone keeps its default.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Canvas)source;
        renderMode = s.renderMode; worldCamera = map.Remap(s.worldCamera); planeDistance = s.planeDistance;
        sortingOrder = s.sortingOrder; sortingLayerName = s.sortingLayerName; overrideSorting = s.overrideSorting;
        referencePixelsPerUnit = s.referencePixelsPerUnit; _manualScale = s._manualScale;
    }
}

/// <summary>Scales a root canvas with the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(720, 1280);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>
    /// Weight between the two ratios, clamped to 0 to 1 in Compute: 0 follows the width, 1 the
    /// height.
    /// </summary>
    public float matchWidthOrHeight { get; set; }
    /// <summary>
    /// Read in ConstantPixelSize mode only.
    /// </summary>
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;

    internal float Compute(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor <= 0 ? 1f : scaleFactor;
        var r = referenceResolution;
        // A size of zero or less would break the divisions and logarithms below, so the scale
        // falls back to 1.
        if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        // For a 1440 x 1280 screen against 720 x 1280 the ratios are 2 and 1: Expand gives 1, so
        // the whole reference fits, Shrink gives 2, and matching at 0.5 gives about 1.41. Blending
        // logarithms makes opposite ratios cancel: 2 and 0.5 at 0.5 give exactly 1, where a plain
        // average would give 1.25.
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(screen.X / r.X, screen.Y / r.Y),
            ScreenMatchMode.Shrink => Math.Max(screen.X / r.X, screen.Y / r.Y),
            _ => MathF.Pow(2, Mathf.LerpUnclamped(MathF.Log2(screen.X / r.X), MathF.Log2(screen.Y / r.Y), Mathf.Clamp01(matchWidthOrHeight))),
        };
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (CanvasScaler)source;
        uiScaleMode = s.uiScaleMode; referenceResolution = s.referenceResolution; screenMatchMode = s.screenMatchMode;
        matchWidthOrHeight = s.matchWidthOrHeight; scaleFactor = s.scaleFactor; referencePixelsPerUnit = s.referencePixelsPerUnit;
    }
}

/// <summary>Fades a subtree and can block its input.</summary>
public sealed class CanvasGroup : Behaviour
{
    private bool _interactable = true;

    public float alpha { get; set; } = 1f;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Buttons below tint by whether they can be pressed; they would otherwise keep the look of the last switch.
            foreach (var s in GetComponentsInChildren<Selectable>(true)) s.OnCanvasGroupChanged();
        }
    }
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>
    /// Ends the upward walk of AllowsInteraction at this group, so groups further up have no say.
    /// </summary>
    public bool ignoreParentGroups { get; set; }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (CanvasGroup)source;
        alpha = s.alpha; _interactable = s._interactable; blocksRaycasts = s.blocksRaycasts; ignoreParentGroups = s.ignoreParentGroups;
    }

    /// <summary>Whether every group above <paramref name="go"/> lets it be interacted with.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        // Starts at the object itself, so a group on the same object counts. Disabled groups are
        // passed over, and a tree without groups allows interaction.
        for (var t = go.transform; t != null; t = t._parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                // Tested before ignoreParentGroups, so a group that is not interactable blocks its
                // subtree even when it ignores its parents.
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Lets pointer events reach the graphics of its canvas.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool ignoreReversedGraphics { get; set; } = true;
}

/// <summary>Clips the drawing and the input of its subtree to its rectangle.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class RectMask2D : Behaviour
{
    public Vector4 padding { get; set; }
}
