using System.Numerics;
using System.Runtime.CompilerServices;

namespace TwinTiles.Engine.Art;

/// <summary>
/// A signed distance to a shape's edge: negative inside, positive outside, in pixels. It may fall short of the
/// true distance but never exceed it, and it changes by at most one from a pixel to its neighbour: a fill passes
/// over the pixels a distance shows to be clear.
/// </summary>
public delegate float Sdf(Vector2 p);

/// <summary>How a shape is filled: a flat colour or a vertical gradient (top to bottom).</summary>
public readonly record struct Paint(Color Top, Color Bottom)
{
    public Paint(Color c) : this(c, c) { }
    public static implicit operator Paint(Color c) => new(c);
    public Color At(float t) => Color.Lerp(Top, Bottom, t);
}

/// <summary>
/// Draws anti-aliased shapes into an RGBA picture (rows from the top, y down) from signed distance
/// functions. Used to make placeholder art: panels, buttons, icons and tiles.
/// </summary>
public sealed class PixelCanvas
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Blends a shape over the picture. <paramref name="feather"/> softens the edge (for shadows and glows).</summary>
    public void Fill(Sdf shape, Paint paint, float feather = 1f, Rect? bounds = null, float gradientTop = 0, float gradientBottom = -1)
    {
        if (gradientBottom < 0) gradientBottom = Height;
        var b = bounds ?? new Rect(0, 0, Width, Height);
        int x0 = Math.Max(0, (int)MathF.Floor(b.xMin)), x1 = Math.Min(Width, (int)MathF.Ceiling(b.xMax));
        int y0 = Math.Max(0, (int)MathF.Floor(b.yMin)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.yMax));
        float span = Math.Max(1, gradientBottom - gradientTop);
        [MethodImpl(Hot)]
        void Row(int y)
        {
            float t = Mathf.Clamp01((y + 0.5f - gradientTop) / span);
            var col = paint.At(t);
            for (int x = x0; x < x1; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                float cov = Mathf.Clamp01(0.5f - d / Math.Max(0.001f, feather));
                if (cov <= 0f)
                {
                    // No pixel nearer than d less the soft edge can be reached by the shape: those are passed over.
                    int clear = (int)((d - 0.5f * feather) * 0.9f);
                    if (clear > 1) x += clear - 1;
                    continue;
                }
                Blend(x, y, col, cov);
            }
        }
        // Rows touch only their own pixels and shapes are pure, so large pictures are shared out among the cores.
        if ((long)(x1 - x0) * (y1 - y0) < ParallelPixels || s_cores == 1) for (int y = y0; y < y1; y++) Row(y);
        else if (s_cores > 1) Parallel.For(y0, y1, new ParallelOptions { MaxDegreeOfParallelism = s_cores }, Row);
        else Parallel.For(y0, y1, Row);
    }

    [ThreadStatic] private static int s_cores;

    /// <summary>
    /// Runs <paramref name="paint"/> with this thread's fills shared out among at most <paramref name="cores"/> cores:
    /// painting ahead beside a window that is drawing (whose software GL shares the cores out too) leaves it some.
    /// </summary>
    public static void WithCores(int cores, Action paint)
    {
        int was = s_cores;
        s_cores = Math.Max(1, cores);
        try { paint(); }
        finally { s_cores = was; }
    }

    private const int ParallelPixels = 64 * 64;
    // Pictures are made once, early, while the runtime still runs first-tier code: their loops are compiled
    // optimised at once rather than after many slow calls.
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>Draws a band of <paramref name="width"/> pixels along the shape's edge.</summary>
    public void Stroke(Sdf shape, Color color, float width, Rect? bounds = null)
    {
        float half = width / 2;
        Fill([MethodImpl(Hot)] (p) => MathF.Abs(shape(p) + half) - half, color, 1f, bounds);
    }

    public void Clear(Color c)
    {
        Color32 c32 = c;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c32.r; Pixels[i + 1] = c32.g; Pixels[i + 2] = c32.b; Pixels[i + 3] = c32.a;
        }
    }

    [MethodImpl(Hot)]
    private void Blend(int x, int y, Color c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float sa = c.a * coverage;
        float da = Pixels[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        float Mix(float s, byte d) => (s * sa + d / 255f * da * (1 - sa)) / oa;
        Pixels[i] = (byte)Math.Round(Mathf.Clamp01(Mix(c.r, Pixels[i])) * 255);
        Pixels[i + 1] = (byte)Math.Round(Mathf.Clamp01(Mix(c.g, Pixels[i + 1])) * 255);
        Pixels[i + 2] = (byte)Math.Round(Mathf.Clamp01(Mix(c.b, Pixels[i + 2])) * 255);
        Pixels[i + 3] = (byte)Math.Round(Mathf.Clamp01(oa) * 255);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height) { name = name };
        t.SetRawPixels((byte[])Pixels.Clone(), Width, Height);
        t.Apply();
        return t;
    }
}

/// <summary>Signed distance functions of common shapes (pixel space, y down).</summary>
public static class Shapes
{
    public static Sdf RoundedRect(Rect r, float radius) => [MethodImpl(PixelCanvas.Hot)] (p) =>
    {
        var c = r.center;
        var half = new Vector2(r.width / 2, r.height / 2);
        float rad = Math.Min(radius, Math.Min(half.X, half.Y));
        var q = Vector2.Abs(p - c) - half + new Vector2(rad);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - rad;
    };

    public static Sdf Circle(Vector2 c, float radius) => [MethodImpl(PixelCanvas.Hot)] (p) => Vector2.Distance(p, c) - radius;

    public static Sdf Ring(Vector2 c, float radius, float thickness) => [MethodImpl(PixelCanvas.Hot)] (p) => MathF.Abs(Vector2.Distance(p, c) - radius) - thickness / 2;

    public static Sdf Capsule(Vector2 a, Vector2 b, float radius) => [MethodImpl(PixelCanvas.Hot)] (p) =>
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Math.Max(1e-6f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - radius;
    };

    /// <summary>A regular star with <paramref name="points"/> tips.</summary>
    public static Sdf Star(Vector2 c, float outer, float inner, int points = 5, float rotationDeg = -90) =>
        Polygon(Enumerable.Range(0, points * 2).Select(i =>
        {
            float a = (rotationDeg + i * 180f / points) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }).ToArray());

    /// <summary>A heart centred at <paramref name="c"/>, <paramref name="size"/> pixels wide.</summary>
    public static Sdf Heart(Vector2 c, float size)
    {
        float r = size * 0.27f;
        var l = c + new Vector2(-size * 0.22f, -size * 0.12f);
        var rr = c + new Vector2(size * 0.22f, -size * 0.12f);
        var tip = c + new Vector2(0, size * 0.42f);
        var tri = Polygon(new[] { c + new Vector2(-size * 0.47f, -size * 0.04f), c + new Vector2(size * 0.47f, -size * 0.04f), tip });
        var a = Circle(l, r); var b = Circle(rr, r);
        return [MethodImpl(PixelCanvas.Hot)] (p) => Math.Min(Math.Min(a(p), b(p)), tri(p));
    }

    /// <summary>A closed polygon (any winding).</summary>
    public static Sdf Polygon(Vector2[] v) => [MethodImpl(PixelCanvas.Hot)] (p) =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Math.Max(1e-6f, Vector2.Dot(e, e)));
            d = Math.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    public static Sdf Union(params Sdf[] shapes) => [MethodImpl(PixelCanvas.Hot)] (p) =>
    {
        // A plain loop: this runs for every pixel of every fill, where a LINQ call allocates.
        float d = float.PositiveInfinity;
        foreach (var s in shapes) d = Math.Min(d, s(p));
        return d;
    };
    public static Sdf Subtract(Sdf a, Sdf b) => [MethodImpl(PixelCanvas.Hot)] (p) => Math.Max(a(p), -b(p));
    public static Sdf Intersect(Sdf a, Sdf b) => [MethodImpl(PixelCanvas.Hot)] (p) => Math.Max(a(p), b(p));
    public static Sdf Offset(Sdf a, Vector2 by) => [MethodImpl(PixelCanvas.Hot)] (p) => a(p - by);
}
