/*
 * Provides the cameras and world-space renderers of a world, which sit in the current world's
 * Render lists only while enabled. Camera derives its conversions between world, screen and
 * viewport from pixelRect, UnitsPerPixel and the position of its transform. A Renderer draws
 * through Emit, where SpriteRenderer turns its sprite into a plain or sliced quad for the
 * RenderEmitter. Clones receive their settings through the CopyFrom chain, base class first.
 */
using System.Numerics;

namespace TwinTiles.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>An orthographic camera looking along +z; world y up.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize { get; set; } = 5f;
    public bool orthographic { get; set; } = true;
    /// <summary>Viewport in normalized screen coordinates.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public int cullingMask { get; set; } = -1;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            // The lowest depth wins, so -1 beats 0. The strict comparison keeps the earlier camera
            // in the list on a tie; with no enabled camera tagged MainCamera the result is null.
            foreach (var c in EngineContext.Current.Render.Cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    public static Camera[] allCameras => EngineContext.Current.Render.Cameras.Where(c => c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => EngineContext.Current.Render.Cameras.Count(c => c.isActiveAndEnabled);

    /// <summary>Viewport in screen pixels, y up.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = EngineContext.Current.Screen;
            var r = rect;
            // Clamps the edges, not the size, so a viewport reaching past the screen is cut off: x
            // 0.5 with width 1 on a 1000-pixel screen covers pixels 500 to 1000.
            float x0 = Mathf.Clamp01(r.x), y0 = Mathf.Clamp01(r.y), x1 = Mathf.Clamp01(r.xMax), y1 = Mathf.Clamp01(r.yMax);
            return Rect.MinMaxRect(x0 * s.Width, y0 * s.Height, x1 * s.Width, y1 * s.Height);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    /// <summary>
    /// A viewport without height yields 1, which avoids a division by zero; UnitsPerPixel does the
    /// same.
    /// </summary>
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => pixelRect.height > 0 ? orthographicSize * 2f / pixelRect.height : 1f;

    /// <summary>
    /// The camera's position lands on the centre of its viewport, and z becomes the distance in
    /// front of the camera. With orthographicSize 5 and a height of 1000 pixels, one pixel is 0.01
    /// units, so a point 1 unit to the right appears 100 pixels right of the centre. The camera's
    /// rotation plays no part.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var pr = pixelRect;
        var cam = transform.position;
        float upp = UnitsPerPixel;
        return new Vector3(pr.center.X + (world.X - cam.X) / upp, pr.center.Y + (world.Y - cam.Y) / upp, world.Z - cam.Z);
    }

    /// <summary>
    /// Inverse of WorldToScreenPoint: screen.Z is taken as the distance from the camera, so a round
    /// trip restores the world z.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        var cam = transform.position;
        float upp = UnitsPerPixel;
        return new Vector3(cam.X + (screen.X - pr.center.X) * upp, cam.Y + (screen.Y - pr.center.Y) * upp, cam.Z + screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var pr = pixelRect;
        // Relative to this camera's own viewport, not the whole screen: its lower left corner is
        // (0, 0) and its centre (0.5, 0.5).
        return new Vector3((s.X - pr.x) / pr.width, (s.Y - pr.y) / pr.height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var pr = pixelRect;
        return ScreenToWorldPoint(new Vector3(pr.x + viewport.X * pr.width, pr.y + viewport.Y * pr.height, viewport.Z));
    }

    /// <summary>Maps world points to screen pixels (y up) for this camera.</summary>
    internal Matrix4x4 WorldToScreenMatrix()
    {
        var pr = pixelRect;
        var cam = transform.position;
        float k = 1f / UnitsPerPixel;
        var m = Matrix4x4.CreateScale(k, k, 1);
        // System.Numerics multiplies row vectors, so the translation belongs in the fourth row.
        // The result has to agree with WorldToScreenPoint: x * k + M41 equals the centre plus (x -
        // cam.X) * k.
        m.M41 = pr.center.X - cam.X * k;
        m.M42 = pr.center.Y - cam.Y * k;
        m.M43 = -cam.Z;
        return m;
    }

    internal override void InvokeOnEnable() => EngineContext.Current.Render.Cameras.Add(this);
    internal override void InvokeOnDisable() => EngineContext.Current.Render.Cameras.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // The source must be a Camera too. A setting reaches clones only if it is assigned here.
        var s = (Camera)source;
        orthographicSize = s.orthographicSize; orthographic = s.orthographic; rect = s.rect; depth = s.depth;
        backgroundColor = s.backgroundColor; clearFlags = s.clearFlags; cullingMask = s.cullingMask;
    }
}

/// <summary>Anything drawn by a camera in world space and sorted by layer, order and depth.</summary>
public abstract class Renderer : Behaviour
{
    private string _sortingLayerName = "Default";
    public string sortingLayerName
    {
        get => _sortingLayerName;
        // Null or empty falls back to "Default", so the stored name is never empty.
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }
    public int sortingLayerID { get => SortingLayer.NameToID(_sortingLayerName); set { } }
    public int sortingOrder { get; set; }
    /// <summary>
    /// Reports the active state only; no camera's view is tested.
    /// </summary>
    public bool isVisible => isActiveAndEnabled;

    internal abstract void Emit(RenderEmitter e);

    internal override void InvokeOnEnable() => EngineContext.Current.Render.Renderers.Add(this);
    internal override void InvokeOnDisable() => EngineContext.Current.Render.Renderers.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Renderer)source;
        _sortingLayerName = s._sortingLayerName;
        sortingOrder = s.sortingOrder;
    }
}

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>A sprite drawn in world space.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public SpriteDrawMode drawMode { get; set; }
    /// <summary>Size in world units for sliced drawing.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    internal override void Emit(RenderEmitter e)
    {
        var sp = sprite;
        // Nothing is drawn without a sprite, with a texture that is no longer alive, or at zero
        // alpha.
        if (sp == null || !sp.texture.IsAlive() || color.a <= 0f) return;
        var m = transform.localToWorldMatrix;
        float ppu = sp.pixelsPerUnit;
        // Slicing needs a border; a sprite without one takes the plain path below, where its pixel
        // rect rather than size sets the dimensions.
        if (drawMode == SpriteDrawMode.Sliced && sp.border != Vector4.Zero)
        {
            var sz = size;
            var piv = sp.normalizedPivot;
            // Places the pivot on the transform's origin: a centred pivot with size 4 by 2 gives a
            // rectangle starting at (-2, -1).
            var r = new Rect(-piv.X * sz.X, -piv.Y * sz.Y, sz.X, sz.Y);
            e.SlicedQuad(m, r, sp, 1f / ppu, color);
            return;
        }
        float w = sp.rect.width / ppu, h = sp.rect.height / ppu;
        // The sprite's pivot is in pixels here: 200 pixels wide at 100 per unit with pivot.X 100
        // spans -1 to 1. left, bottom, w and h keep describing the untrimmed rectangle, which the
        // flips below need.
        float left = -sp.pivot.X / ppu, bottom = -sp.pivot.Y / ppu;
        float x0 = left, y0 = bottom, x1 = left + w, y1 = bottom + h;
        var (u0, v0, u1, v1) = e.UV(sp);
        if (e.TrimSprites) sp.TrimQuad(ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1);
        // A flip mirrors the picture in its full rectangle, the trimmed part with it.
        if (flipX) { (u0, u1) = (u1, u0); (x0, x1) = (2 * left + w - x1, 2 * left + w - x0); }
        // Each edge y maps to 2 * bottom + h - y, and the two swap so that y0 stays the lower.
        // With bottom -1 and h 2, a trimmed part from -1 to 0 moves to 0 to 1, while the swapped v
        // values turn the picture over.
        if (flipY) { (v0, v1) = (v1, v0); (y0, y1) = (2 * bottom + h - y1, 2 * bottom + h - y0); }
        e.Quad(m, x0, y0, x1, y1, sp.texture, u0, v0, u1, v1, color);
    }

    public Bounds bounds
    {
        get
        {
            var sp = sprite;
            if (sp == null) return new Bounds(transform.position, Vector3.Zero);
            var s = transform.lossyScale;
            var sz = new Vector3(sp.rect.width / sp.pixelsPerUnit * s.X, sp.rect.height / sp.pixelsPerUnit * s.Y, 0);
            var p = sp.normalizedPivot;
            // Uses the signed size, so a mirrored scale moves the centre to the correct side; only
            // the returned size is made positive. Width 2, pivot 0 and scale -1 put the centre 1
            // unit to the left with size 2.
            var c = transform.position + new Vector3((0.5f - p.X) * sz.X, (0.5f - p.Y) * sz.Y, 0);
            return new Bounds(c, Vector3.Abs(sz));
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (SpriteRenderer)source;
        // The clone shares the sprite object with its source.
        sprite = s.sprite; color = s.color; flipX = s.flipX; flipY = s.flipY; drawMode = s.drawMode; size = s.size;
    }
}

public struct Bounds
{
    public Vector3 center;
    public Vector3 size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public readonly Vector3 extents => size / 2;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    /// <summary>
    /// Tests x and y only, edges included; z is ignored. The size must not be negative, or min
    /// would exceed max and no point would match.
    /// </summary>
    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
}
