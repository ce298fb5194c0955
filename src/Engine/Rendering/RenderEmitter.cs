using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>Turns local-space quads into screen vertices for the render list, with clipping state.</summary>
public sealed class RenderEmitter
{
    private readonly RenderList _list;
    private int _screenH;
    private Matrix4x4 _toScreen = Matrix4x4.Identity;
    private Matrix4x4 _full = Matrix4x4.Identity;
    private readonly Stack<Rect?> _clips = new();
    public float Alpha = 1f;
    /// <summary>True while only raycast targets are collected: no vertices are made.</summary>
    public bool CollectOnly;
    /// <summary>Whether simple sprites are drawn over their visible part only (<see cref="Sprite.Trim"/>).</summary>
    public bool TrimSprites = true;

    internal RenderEmitter(RenderList list) => _list = list;

    /// <summary>The texture's height as this frame's quads take it (see <see cref="RenderList.HeightOf"/>).</summary>
    public int TextureHeight(Texture2D tex) => _list.HeightOf(tex);

    /// <summary>A sprite's texture coordinates against the height this frame takes for its texture.</summary>
    public (float u0, float v0, float u1, float v1) UV(Sprite sp) => sp.UV(TextureHeight(sp.texture));

    internal void BeginFrame(int screenH)
    {
        _screenH = screenH;
        _clips.Clear();
        Alpha = 1f;
    }

    /// <summary>World (or canvas) space to screen pixels, y up.</summary>
    public void SetView(Matrix4x4 worldToScreen) => _toScreen = worldToScreen;
    public Matrix4x4 View => _toScreen;

    /// <summary>Sets the local-to-world matrix for the following local quads.</summary>
    public void SetLocal(Matrix4x4 localToWorld) => _full = localToWorld * _toScreen;
    public Matrix4x4 LocalToScreen => _full;

    /// <summary>Current clip in screen pixels (y up), or null.</summary>
    public Rect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    public void PushClip(Rect screenRect)
    {
        var cur = Clip;
        var r = cur is { } c ? Intersect(c, screenRect) : screenRect;
        _clips.Push(r);
        if (!CollectOnly) _list.SetScissor(ToTopLeft(r));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (CollectOnly) return;
        var cur = Clip;
        _list.SetScissor(cur is { } c ? ToTopLeft(c) : null);
    }

    private Rect ToTopLeft(Rect r) => new(r.x, _screenH - r.yMax, r.width, r.height);

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMaxRect(x0, y0, x1, y1) : new Rect(x0, y0, 0, 0);
    }

    /// <summary>A quad over the local rectangle (x0,y0)-(x1,y1); v is measured from the top of the texture.</summary>
    public void QuadLocal(float x0, float y0, float x1, float y1, Texture2D tex, float u0, float v0, float u1, float v1, Color color)
    {
        if (CollectOnly) return;
        var c = (Color32)new Color(color.r, color.g, color.b, color.a * Alpha);
        if (c.a == 0) return;
        var tl = Vector2.Transform(new Vector2(x0, y1), _full);
        var bl = Vector2.Transform(new Vector2(x0, y0), _full);
        var br = Vector2.Transform(new Vector2(x1, y0), _full);
        var tr = Vector2.Transform(new Vector2(x1, y1), _full);
        _list.AddQuad(tex,
            new Vertex(tl.X, _screenH - tl.Y, u0, v0, c),
            new Vertex(bl.X, _screenH - bl.Y, u0, v1, c),
            new Vertex(br.X, _screenH - br.Y, u1, v1, c),
            new Vertex(tr.X, _screenH - tr.Y, u1, v0, c));
    }

    /// <summary>A free quad in local space: corners tl, bl, br, tr with their texture coordinates.</summary>
    public void QuadLocal(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Texture2D tex,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Color color)
    {
        if (CollectOnly) return;
        var c = (Color32)new Color(color.r, color.g, color.b, color.a * Alpha);
        if (c.a == 0) return;
        var a = Vector2.Transform(tl, _full);
        var b = Vector2.Transform(bl, _full);
        var d = Vector2.Transform(br, _full);
        var e = Vector2.Transform(tr, _full);
        _list.AddQuad(tex,
            new Vertex(a.X, _screenH - a.Y, uvTl.X, uvTl.Y, c),
            new Vertex(b.X, _screenH - b.Y, uvBl.X, uvBl.Y, c),
            new Vertex(d.X, _screenH - d.Y, uvBr.X, uvBr.Y, c),
            new Vertex(e.X, _screenH - e.Y, uvTr.X, uvTr.Y, c));
    }

    public void Quad(Matrix4x4 localToWorld, float x0, float y0, float x1, float y1, Texture2D tex, float u0, float v0, float u1, float v1, Color color)
    {
        SetLocal(localToWorld);
        QuadLocal(x0, y0, x1, y1, tex, u0, v0, u1, v1, color);
    }

    /// <summary>Nine-slice over <paramref name="r"/>; <paramref name="unitsPerPixel"/> converts the sprite's border to local units.</summary>
    public void SlicedQuad(Matrix4x4 localToWorld, Rect r, Sprite sp, float unitsPerPixel, Color color)
    {
        SetLocal(localToWorld);
        SlicedLocal(r, sp, unitsPerPixel, color);
    }

    public void SlicedLocal(Rect r, Sprite sp, float unitsPerPixel, Color color, bool fillCenter = true)
    {
        if (CollectOnly) return;
        var b = sp.border;
        float l = b.X * unitsPerPixel, bo = b.Y * unitsPerPixel, rt = b.Z * unitsPerPixel, tp = b.W * unitsPerPixel;
        // Shrink the borders when the rectangle is smaller than they are.
        float sx = l + rt > r.width && l + rt > 0 ? r.width / (l + rt) : 1f;
        float sy = bo + tp > r.height && bo + tp > 0 ? r.height / (bo + tp) : 1f;
        l *= sx; rt *= sx; bo *= sy; tp *= sy;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - rt, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - tp, r.yMax };
        float tw = sp.texture.width, th = TextureHeight(sp.texture);
        var sr = sp.rect;
        Span<float> us = stackalloc float[] { sr.x / tw, (sr.x + b.X) / tw, (sr.xMax - b.Z) / tw, sr.xMax / tw };
        // v from the top: bottom row of the sprite has the largest v.
        Span<float> vs = stackalloc float[] { 1 - sr.y / th, 1 - (sr.y + b.Y) / th, 1 - (sr.yMax - b.W) / th, 1 - sr.yMax / th };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (!fillCenter && ix == 1 && iy == 1) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                QuadLocal(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], sp.texture, us[ix], vs[iy + 1], us[ix + 1], vs[iy], color);
            }
    }
}
