/*
 * Draws sprites, plain colours and raw textures into a canvas rectangle, with optional shadows and
 * outlines beneath them. Emit is the way in: it combines the colour and tint, calls EmitGeometry
 * once for each offset of each enabled Shadow on the same object, then once more unshifted. Image
 * and RawImage implement EmitGeometry by turning their current rectangle and texture into quads
 * for the RenderEmitter. Geometry is worked out afresh from the properties on each call, so a
 * changed property shows at the next Emit. CopyFrom carries the settings to a clone, each override
 * calling its base first.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>Base of UI scripts.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    /// <summary>
    /// The cast throws on a plain transform. Graphic asks for a RectTransform through its
    /// attribute; this base class does not.
    /// </summary>
    public RectTransform rectTransform => (RectTransform)transform;
}

/// <summary>Something drawn on a canvas inside its rectangle.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;
    public virtual Color color { get => _color; set => _color = value; }
    public bool raycastTarget { get; set; } = true;
    /// <summary>Multiplied into the colour when drawn; buttons use it for their pressed and disabled tints.</summary>
    public Color tintColor { get; set; } = Color.white;

    /// <summary>
    /// Walks up from this object on each read and returns the nearest enabled canvas, so a disabled
    /// one is passed over in favour of one further out; null when there is none.
    /// </summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t._parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Draws the geometry in local space, shifted by <paramref name="offset"/>, in <paramref name="color"/>.</summary>
    protected internal abstract void EmitGeometry(RenderEmitter e, Vector2 offset, Color color);

    internal void Emit(RenderEmitter e)
    {
        var c = color * tintColor;
        // Leaving here drops the shadows too, even those that ignore the graphic's alpha.
        if (c.a <= 0f) return;
        foreach (var comp in gameObject._components)
        {
            if (comp is Shadow sh && sh.enabled && !sh._destroyed)
            {
                var ec = sh.effectColor;
                // Lets a shadow fade with its graphic: an effect alpha of 0.5 under a graphic at
                // 0.5 is drawn at 0.25.
                if (sh.useGraphicAlpha) ec.a *= c.a;
                for (int i = 0, n = sh.OffsetCount; i < n; i++) EmitGeometry(e, sh.OffsetAt(i), ec);
            }
        }
        EmitGeometry(e, Vector2.Zero, c);
    }

    public virtual void SetNativeSize() { }
    /// <summary>
    /// Nothing to invalidate, as no geometry is kept between draws.
    /// </summary>
    public void SetAllDirty() { }
    public void SetVerticesDirty() { }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Graphic)source;
        // Sets the colour's field directly, so an overriding setter does not run during a copy.
        _color = s._color; raycastTarget = s.raycastTarget; tintColor = s.tintColor;
    }
}

/// <summary>A drop shadow behind the graphic on the same object.</summary>
public class Shadow : Behaviour
{
    public Color effectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>
    /// Local y runs upward, so the default falls one unit right and one down.
    /// </summary>
    public Vector2 effectDistance { get; set; } = new(1, -1);
    public bool useGraphicAlpha { get; set; } = true;
    // Counted offsets rather than an iterator: drawn every frame, they must not allocate.
    internal virtual int OffsetCount => 1;
    internal virtual Vector2 OffsetAt(int index) => effectDistance;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Shadow)source;
        effectColor = s.effectColor; effectDistance = s.effectDistance; useGraphicAlpha = s.useGraphicAlpha;
    }
}

/// <summary>An outline: the graphic drawn four times around itself in the effect colour.</summary>
public sealed class Outline : Shadow
{
    internal override int OffsetCount => 4;

    internal override Vector2 OffsetAt(int index)
    {
        var d = effectDistance;
        // The index picks the signs: for (1, -1) the four offsets are (1, -1), (1, 1), (-1, -1)
        // and (-1, 1).
        return new Vector2(index < 2 ? d.X : -d.X, index % 2 == 0 ? d.Y : -d.Y);
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or a plain colour) over the rectangle: simple, nine-sliced or filled.</summary>
public class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }
    private float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool fillClockwise { get; set; } = true;
    public bool fillCenter { get; set; } = true;
    public bool preserveAspect { get; set; }
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>
    /// An alias of the sprite, not a second slot: setting it replaces the sprite, and null clears
    /// it.
    /// </summary>
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        // Sized at 100 units per sprite unit: 64 pixels at 50 pixels per unit become 128 wide.
        rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height) * (100f / sprite.pixelsPerUnit);
    }

    protected internal override void EmitGeometry(RenderEmitter e, Vector2 offset, Color color)
    {
        var r = rectTransform.rect;
        r.x += offset.X; r.y += offset.Y;
        var sp = sprite;
        // A sprite whose texture is gone draws nothing, whereas no sprite at all draws a plain
        // white-textured quad in the colour.
        if (sp != null && !sp.texture.IsAlive()) return;
        var tex = sp?.texture ?? Texture2D.whiteTexture;
        var (u0, v0, u1, v1) = sp != null ? e.UV(sp) : (0f, 0f, 1f, 1f);

        // Shrinks the rectangle about its middle before any type is drawn: a square sprite in 200
        // by 100 gets a width of 100, moved in by 50. The height checks avoid dividing by zero.
        if (preserveAspect && sp != null && sp.rect.height > 0 && r.height > 0)
        {
            float spriteAspect = sp.rect.width / sp.rect.height, rectAspect = r.width / r.height;
            if (spriteAspect > rectAspect) { float h = r.width / spriteAspect; r.y += (r.height - h) / 2; r.height = h; }
            else { float w = r.height * spriteAspect; r.x += (r.width - w) / 2; r.width = w; }
        }

        switch (type)
        {
            // Both types need a border to be sliced; without one they fall through to the single
            // stretched quad.
            case ImageType.Sliced when sp != null && sp.border != Vector4.Zero:
            case ImageType.Tiled when sp != null && sp.border != Vector4.Zero:
                // Local units per sprite pixel: 100 pixels per unit with a multiplier of 2 gives
                // 0.5. The floor keeps a zero or negative multiplier from breaking the division.
                float upp = 100f / sp.pixelsPerUnit / Math.Max(0.01f, pixelsPerUnitMultiplier);
                e.SlicedLocal(r, sp, upp, color, fillCenter);
                return;
            case ImageType.Filled:
                EmitFilled(e, r, tex, u0, v0, u1, v1, color);
                return;
            default:
                float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
                // Corners and texture coordinates are passed together so they stay matched. The
                // filled path keeps the full rectangle, since its fraction is measured on it.
                if (e.TrimSprites) sp?.TrimQuad(ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1);
                e.QuadLocal(x0, y0, x1, y1, tex, u0, v0, u1, v1, color);
                return;
        }
    }

    private void EmitFilled(RenderEmitter e, Rect r, Texture2D tex, float u0, float v0, float u1, float v1, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (fillMethod == FillMethod.Horizontal)
        {
            // Cuts the texture by the same fraction as the width, so the picture is revealed
            // rather than squashed: 0.25 of 200 shows 50 units and a quarter of the u span.
            float w = r.width * f, du = (u1 - u0) * f;
            if (fillOrigin == 1) e.QuadLocal(r.xMax - w, r.yMin, r.xMax, r.yMax, tex, u1 - du, v0, u1, v1, color);
            else e.QuadLocal(r.xMin, r.yMin, r.xMin + w, r.yMax, tex, u0, v0, u0 + du, v1, color);
            return;
        }
        if (fillMethod == FillMethod.Vertical)
        {
            // v0 belongs to the top edge and v1 to the bottom, so a fill from the top starts at v0
            // and one from the bottom ends at v1.
            float h = r.height * f, dv = (v1 - v0) * f;
            if (fillOrigin == 1) e.QuadLocal(r.xMin, r.yMax - h, r.xMax, r.yMax, tex, u0, v0, u1, v0 + dv, color);
            else e.QuadLocal(r.xMin, r.yMin, r.xMax, r.yMin + h, tex, u0, v1 - dv, u1, v1, color);
            return;
        }
        // Radial: a fan of thin wedges from the centre, each a degenerate quad.
        float span = fillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        // Angles are in degrees, anticlockwise from the right.
        float startDeg = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        // Radial180 turns about the middle of the bottom edge and Radial90 about the bottom left
        // corner. Their start angles are fixed below, so fillOrigin counts only for Radial360.
        var centre = fillMethod == FillMethod.Radial360 ? r.center : fillMethod == FillMethod.Radial180 ? new Vector2(r.center.X, r.yMin) : new Vector2(r.xMin, r.yMin);
        if (fillMethod == FillMethod.Radial180) startDeg = 180f;
        if (fillMethod == FillMethod.Radial90) startDeg = 90f;
        float sweep = span * f * (fillClockwise ? -1 : 1);
        // One wedge per ten degrees or part of them: a quarter of a full circle sweeps 90 degrees
        // in 9 wedges, and a sliver still gets one.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 10f));
        // Flips the vertical axis, as local y goes up while v goes down.
        Vector2 UV(Vector2 p) => new(u0 + (u1 - u0) * ((p.X - r.xMin) / r.width), v1 + (v0 - v1) * ((p.Y - r.yMin) / r.height));
        Vector2 Edge(float deg)
        {
            float rad = deg * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // Walk from the centre to the rectangle's edge.
            float tx = dir.X > 1e-5f ? (r.xMax - centre.X) / dir.X : dir.X < -1e-5f ? (r.xMin - centre.X) / dir.X : float.MaxValue;
            // A direction almost parallel to an axis never meets that pair of sides, so its
            // distance is the maximum and the other one decides. The smaller distance is the side
            // met first.
            float ty = dir.Y > 1e-5f ? (r.yMax - centre.Y) / dir.Y : dir.Y < -1e-5f ? (r.yMin - centre.Y) / dir.Y : float.MaxValue;
            return centre + dir * MathF.Min(tx, ty);
        }
        var cuv = UV(centre);
        for (int i = 0; i < steps; i++)
        {
            // Computed from the index rather than summed up, so neighbouring wedges share exactly
            // the same edge angle.
            float a0 = startDeg + sweep * i / steps, a1 = startDeg + sweep * (i + 1) / steps;
            var p0 = Edge(a0); var p1 = Edge(a1);
            // A third point on the border lets a wedge that spans a corner follow it more closely
            // than a straight line from p0 to p1.
            var mid = Edge((a0 + a1) / 2);
            e.QuadLocal(centre, p0, mid, p1, tex, cuv, UV(p0), UV(mid), UV(p1), color);
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Image)source;
        sprite = s.sprite; type = s.type; fillMethod = s.fillMethod; fillOrigin = s.fillOrigin; _fillAmount = s._fillAmount;
        fillClockwise = s.fillClockwise; fillCenter = s.fillCenter; preserveAspect = s.preserveAspect; pixelsPerUnitMultiplier = s.pixelsPerUnitMultiplier;
    }
}

/// <summary>A whole texture (or a part given by <see cref="uvRect"/>) over the rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void EmitGeometry(RenderEmitter e, Vector2 offset, Color color)
    {
        var tex = texture;
        // Only a destroyed texture stops the drawing; a null one falls back to white below.
        if (tex != null && !tex.IsAlive()) return;
        var r = rectTransform.rect;
        var uv = uvRect;
        // uvRect counts from the bottom while v counts from the top, hence the flip: the upper
        // half (0, 0.5, 1, 0.5) gives v from 0 to 0.5.
        e.QuadLocal(r.xMin + offset.X, r.yMin + offset.Y, r.xMax + offset.X, r.yMax + offset.Y, tex ?? Texture2D.whiteTexture,
            uv.xMin, 1 - uv.yMax, uv.xMax, 1 - uv.yMin, color);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (RawImage)source;
        texture = s.texture; uvRect = s.uvRect;
    }
}
