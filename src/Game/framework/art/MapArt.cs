using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the two world maps, drawn from shapes in the soft style of <see cref="PlaceholderArt"/>: the strip
/// segments of the tree world (meadow, winding path, trees) and of the ocean world (water, sand path, corals and
/// bubbles), the closing segments, the stage markers and their decorations, the player's and friends' pins, fog,
/// the hurdles and the navigation buttons.
/// </summary>
public sealed class MapArt
{
    /// <summary>Segments are drawn at half the map's units and stretched.</summary>
    public const float SegmentScale = 0.5f;

    private readonly SpriteAtlas _atlas = new("map", 2048);
    private readonly LargeCopies _large;
    private static MapArt? s_instance;
    private static readonly object s_lock = new();

    private MapArt() => _large = new LargeCopies(_atlas);

    public static MapArt Instance
    {
        get { lock (s_lock) return s_instance ??= new MapArt(); }
    }

    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("ui/missing");
    }

    /// <summary>
    /// A marker, badge or cloud painted again at <paramref name="size"/> pixels wide from its own shapes, for a place
    /// that shows it that large; the segments and signs come at their own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    /// <summary>The picture painted <paramref name="width"/> by <paramref name="height"/>: the cloud is drawn at that box's aspect.</summary>
    public Sprite Large(string name, int width, int height)
    {
        lock (s_lock) return _large.Paint(name, width, Get(name), Make, height);
    }

    private sealed record Theme(Color Ground, Color GroundDark, Color Path, Color PathEdge, Color Marker, Color MarkerDark, Color Locked, Color LockedDark);

    private static readonly Theme Tree = new(Color.Hex("#9BD77E"), Color.Hex("#6FB85A"), Color.Hex("#F6E2B3"), Color.Hex("#D9B77A"),
        Color.Hex("#FFB347"), Color.Hex("#D9731C"), Color.Hex("#C9C2B5"), Color.Hex("#8F877B"));
    private static readonly Theme Ocean = new(Color.Hex("#5EC4EA"), Color.Hex("#2E8FC9"), Color.Hex("#F9E7BE"), Color.Hex("#DCC28A"),
        Color.Hex("#7EE0D6"), Color.Hex("#1F9E99"), Color.Hex("#B9C7D1"), Color.Hex("#7D8E9B"));

    private static Theme ThemeOf(bool ocean) => ocean ? Ocean : Tree;

    /// <summary>
    /// A segment of a world's strip, <paramref name="width"/> by <paramref name="height"/> map units, with the path
    /// through <paramref name="path"/> (map units from the bottom-left corner, bottom first; points a little past
    /// the edges make the band meet the next segment's). Made once per name.
    /// </summary>
    public Sprite Segment(string name, bool ocean, int seed, float width, float height, IReadOnlyList<Vector2> path, bool closing)
    {
        lock (s_lock) return _atlas.Get(name) ?? _atlas.Add(name, PaintSegment(ocean, seed, width, height, path, closing));
    }

    private static PixelCanvas PaintSegment(bool ocean, int seed, float width, float height, IReadOnlyList<Vector2> path, bool closing)
    {
        int w = (int)(width * SegmentScale), h = (int)(height * SegmentScale);
        var c = new PixelCanvas(w, h);
        var t = ThemeOf(ocean);
        // Canvas rows count from the top; the map counts from the bottom.
        Vector2 P(Vector2 map) => new(map.X * SegmentScale, h - map.Y * SegmentScale);
        c.Fill(_ => -1, new Paint(t.Ground));
        var rnd = new Random(seed);
        if (closing) DrawClosing(c, ocean, t);
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector2(rnd.NextSingle() * w, rnd.NextSingle() * h);
            if (ocean) Bubble(c, at, 3 + rnd.NextSingle() * 6);
            else
            {
                float r = 6 + rnd.NextSingle() * 10;
                c.Fill(Shapes.Circle(at, r), t.GroundDark.WithAlpha(0.35f), feather: 3f, bounds: Around(at, at, r + 4));
            }
        }
        // All of the rim first, then the face, so the path reads as one band.
        for (int i = 0; i + 1 < path.Count; i++)
            c.Fill(Shapes.Capsule(P(path[i]), P(path[i + 1]), 17), t.PathEdge, bounds: Around(P(path[i]), P(path[i + 1]), 19));
        for (int i = 0; i + 1 < path.Count; i++)
            c.Fill(Shapes.Capsule(P(path[i]), P(path[i + 1]), 13), t.Path, bounds: Around(P(path[i]), P(path[i + 1]), 15));
        for (int i = 0; i < 6; i++)
        {
            float x = rnd.NextSingle() < 0.5f ? 14 + rnd.NextSingle() * 40 : w - 14 - rnd.NextSingle() * 40;
            var at = new Vector2(x, 20 + rnd.NextSingle() * Math.Max(1, h - 40));
            if (closing && at.Y < h * 0.55f) continue;
            if (ocean) Coral(c, at, rnd);
            else TreeShape(c, at, 14 + rnd.NextSingle() * 8);
        }
        return c;
    }

    /// <summary>
    /// The closing segment's grounds: the closing segment of <paramref name="name"/> (as <see cref="Segment"/> paints
    /// it), then <paramref name="count"/> - 1 variants named "{name}_{k}" that add their own flowers or shells to a
    /// copy of it, so only the first pays for the whole painting. Made once per name.
    /// </summary>
    public Sprite[] ClosingGrounds(string name, bool ocean, int seed, float width, float height, IReadOnlyList<Vector2> path, int count)
    {
        lock (s_lock)
        {
            var names = Enumerable.Range(0, Math.Max(1, count)).Select(k => k == 0 ? name : name + "_" + k).ToArray();
            var grounds = names.Select(n => _atlas.Get(n)).ToArray();
            if (grounds.All(g => g != null)) return grounds!;
            var basis = PaintSegment(ocean, seed, width, height, path, closing: true);
            grounds[0] ??= _atlas.Add(names[0], basis);
            for (int k = 1; k < names.Length; k++)
            {
                if (grounds[k] != null) continue;
                var c = new PixelCanvas(basis.Width, basis.Height);
                Buffer.BlockCopy(basis.Pixels, 0, c.Pixels, 0, basis.Pixels.Length);
                DecorateClosing(c, ocean, new Random(seed * 7919 + k));
                grounds[k] = _atlas.Add(names[k], c);
            }
            return grounds!;
        }
    }

    /// <summary>A few flowers (tree world) or shells and bubbles (ocean) on the ground, away from the path in the middle.</summary>
    private static void DecorateClosing(PixelCanvas c, bool ocean, Random rnd)
    {
        int w = c.Width, h = c.Height;
        for (int i = 0; i < 7; i++)
        {
            float x = rnd.NextSingle() < 0.5f ? 10 + rnd.NextSingle() * (w * 0.3f) : w - 10 - rnd.NextSingle() * (w * 0.3f);
            var at = new Vector2(x, h * 0.5f + rnd.NextSingle() * (h * 0.45f));
            if (ocean)
            {
                var shell = i % 2 == 0 ? Color.Hex("#FFD8A8") : Color.Hex("#FCC2D7");
                c.Fill(Shapes.Star(at, 7, 3.5f), shell, bounds: Around(at, at, 9));
                Bubble(c, at + new Vector2(0, -14), 2 + rnd.NextSingle() * 3);
            }
            else
            {
                var petal = i % 3 == 0 ? Color.Hex("#FFF3BF") : i % 3 == 1 ? Color.Hex("#FFC9DE") : Color.white;
                for (int p = 0; p < 5; p++)
                {
                    float a = p * MathF.Tau / 5;
                    var leaf = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 3.5f;
                    c.Fill(Shapes.Circle(leaf, 2.6f), petal, bounds: Around(leaf, leaf, 4));
                }
                c.Fill(Shapes.Circle(at, 2f), Color.Hex("#FAB005"), bounds: Around(at, at, 3));
            }
        }
    }

    private static void DrawClosing(PixelCanvas c, bool ocean, Theme t)
    {
        int w = c.Width, h = c.Height;
        if (ocean)
        {
            // The surface: a brighter band with a wave line near the top.
            c.Fill(p => p.Y - h * 0.32f, new Paint(Color.Hex("#BDEFFF"), Color.Hex("#7FD3F7")), gradientTop: 0, gradientBottom: h * 0.32f);
            for (int x = 0; x < w; x += 24) c.Fill(Shapes.Circle(new Vector2(x + 12, h * 0.32f), 13), Color.Hex("#7FD3F7"));
        }
        else
        {
            c.Fill(p => p.Y - h * 0.36f, new Paint(Color.Hex("#CDEFFF"), Color.Hex("#9EDCF5")), gradientTop: 0, gradientBottom: h * 0.36f);
            c.Fill(Shapes.Union(Shapes.Circle(new Vector2(w * 0.5f, h * 0.36f), w * 0.42f), Shapes.Circle(new Vector2(w * 0.15f, h * 0.42f), w * 0.25f),
                Shapes.Circle(new Vector2(w * 0.85f, h * 0.42f), w * 0.25f)), t.GroundDark, bounds: new Rect(0, 0, w, h));
            c.Fill(Shapes.Union(Shapes.Circle(new Vector2(w * 0.5f, h * 0.4f), w * 0.4f), Shapes.Circle(new Vector2(w * 0.15f, h * 0.46f), w * 0.23f),
                Shapes.Circle(new Vector2(w * 0.85f, h * 0.46f), w * 0.23f)), t.Ground);
        }
    }

    /// <summary>The pixels a shape between two points can touch, <paramref name="pad"/> around them.</summary>
    private static Rect Around(Vector2 a, Vector2 b, float pad) =>
        Rect.MinMaxRect(MathF.Min(a.X, b.X) - pad, MathF.Min(a.Y, b.Y) - pad, MathF.Max(a.X, b.X) + pad, MathF.Max(a.Y, b.Y) + pad);

    private static void Bubble(PixelCanvas c, Vector2 at, float r)
    {
        c.Stroke(Shapes.Circle(at, r), Color.white.WithAlpha(0.55f), 1.5f, Around(at, at, r + 3));
        c.Fill(Shapes.Circle(at + new Vector2(-r * 0.35f, -r * 0.35f), r * 0.25f), Color.white.WithAlpha(0.6f), bounds: Around(at, at, r));
    }

    private static void Coral(PixelCanvas c, Vector2 at, Random rnd)
    {
        var col = rnd.NextSingle() < 0.5f ? Color.Hex("#FF8FA3") : Color.Hex("#FFB86B");
        var dark = Color.Lerp(col, Color.black, 0.3f);
        var shape = Shapes.Union(Shapes.Capsule(at, at + new Vector2(0, -22), 4), Shapes.Capsule(at + new Vector2(0, -8), at + new Vector2(-10, -18), 3.5f),
            Shapes.Capsule(at + new Vector2(0, -12), at + new Vector2(9, -24), 3.5f));
        var box = Around(at + new Vector2(-14, -28), at + new Vector2(13, 4), 3);
        c.Fill(Shapes.Offset(shape, new Vector2(1, 2)), dark, bounds: box);
        c.Fill(shape, col, bounds: box);
    }

    private static void TreeShape(PixelCanvas c, Vector2 at, float r)
    {
        var box = Around(at, at, r * 2.2f);
        c.Fill(Shapes.RoundedRect(new Rect(at.X - 3, at.Y, 6, r * 0.9f), 2), Color.Hex("#8A5A3B"), bounds: box);
        var crown = Shapes.Union(Shapes.Circle(at + new Vector2(0, -r * 0.2f), r), Shapes.Circle(at + new Vector2(-r * 0.6f, r * 0.2f), r * 0.7f),
            Shapes.Circle(at + new Vector2(r * 0.6f, r * 0.2f), r * 0.7f));
        c.Fill(Shapes.Offset(crown, new Vector2(0, 3)), Color.Hex("#3E8E41"), bounds: box);
        c.Fill(crown, new Paint(Color.Hex("#7BD36A"), Color.Hex("#4CAF50")), bounds: box, gradientTop: at.Y - r * 1.2f, gradientBottom: at.Y + r);
        c.Fill(Shapes.Circle(at + new Vector2(-r * 0.3f, -r * 0.5f), r * 0.3f), Color.white.WithAlpha(0.25f), bounds: box);
    }

    private Sprite? Make(string name)
    {
        bool ocean = name.Contains("ocean", StringComparison.Ordinal);
        var t = ThemeOf(ocean);
        switch (name)
        {
            case "map/stage_tree": case "map/stage_ocean": return Marker(name, t.Marker, t.MarkerDark, null);
            case "map/stage_tree_locked": case "map/stage_ocean_locked": return Marker(name, t.Locked, t.LockedDark, null);
            case "map/gift_tree": case "map/gift_ocean": return Marker(name, t.Marker, t.MarkerDark, Color.Hex("#E8465B"));
            case "map/gift_tree_locked": case "map/gift_ocean_locked": return Marker(name, t.Locked, t.LockedDark, Color.Hex("#B07A82"));
            case "map/banana_tree": case "map/banana_ocean": return Marker(name, Color.Hex("#FFE066"), Color.Hex("#E0A100"), null);
            case "map/banana_tree_locked": case "map/banana_ocean_locked": return Marker(name, Color.Hex("#E6DDB0"), Color.Hex("#A8996A"), null);
            case "map/peritour_tree_locked": case "map/peritour_ocean_locked": return Marker(name, Color.Hex("#D0BFFF"), Color.Hex("#7950F2"), null);
            case "map/current": return Current(name);
            case "map/cur_reward": return Badge(name, Shapes.RoundedRect(new Rect(8, 16, 32, 26), 5), Color.Hex("#FF8787"), Color.Hex("#C92A2A"));
            case "map/cur_banana": return Badge(name, Shapes.Subtract(Shapes.Circle(new Vector2(22, 22), 18), Shapes.Circle(new Vector2(29, 15), 15)), Color.Hex("#FFEC99"), Color.Hex("#F08C00"));
            case "map/cur_peritour": return Badge(name, Shapes.Polygon(new[] { new Vector2(24, 4), new Vector2(44, 22), new Vector2(24, 44), new Vector2(4, 22) }), Color.Hex("#B197FC"), Color.Hex("#7048E8"));
            case "map/kitchen": return Badge(name, Shapes.Union(Shapes.RoundedRect(new Rect(8, 20, 32, 20), 6), Shapes.RoundedRect(new Rect(4, 16, 40, 8), 4)), Color.Hex("#DEE2E6"), Color.Hex("#868E96"));
            case "map/me": return Pin(name, Color.Hex("#FF6B81"), Color.Hex("#C2255C"), true);
            case "map/friend": return Pin(name, Color.Hex("#74C0FC"), Color.Hex("#1C7ED6"), false);
            case "map/fog": return Fog(name);
            case "map/fog_bank": return FogBank(name);
            case "map/hurdle_mid_tree": case "map/hurdle_mid_ocean": return HurdleMid(name, ocean);
            case "map/hurdle_tree": case "map/hurdle_ocean": return Sign(name, ocean);
            case "map/nav_top": return Nav(name, 2);
            case "map/nav_up": return Nav(name, 1);
            case "map/nav_down": return Nav(name, -1);
            case "map/nav_bottom": return Nav(name, -2);
        }
        if (name.StartsWith("map/last_side_", StringComparison.Ordinal)) return ClosingSide(name, ocean);
        return null;
    }

    /// <summary>
    /// A side piece of a closing segment, "map/last_side_{world}_{l|r}{variant}": a column of trees (tree world) or
    /// corals and bubbles (ocean world) on a clear ground, laid out by its own seed so the variants differ.
    /// </summary>
    private Sprite ClosingSide(string name, bool ocean)
    {
        const int w = 64, h = 170;
        var c = new PixelCanvas(w, h);
        var rnd = new Random(name.Aggregate(17, (a, ch) => a * 31 + ch));
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(18 + rnd.NextSingle() * 28, 40 + i * 50 + rnd.NextSingle() * 10);
            if (ocean)
            {
                Coral(c, at + new Vector2(0, 22), rnd);
                Bubble(c, at + new Vector2(rnd.NextSingle() * 16 - 8, -16), 3 + rnd.NextSingle() * 4);
            }
            else TreeShape(c, at, 11 + rnd.NextSingle() * 7);
        }
        return _atlas.Add(name, c);
    }

    /// <summary>A round stage badge on a darker lip, with a gift ribbon when <paramref name="ribbon"/> is set.</summary>
    private Sprite Marker(string name, Color face, Color rim, Color? ribbon)
    {
        const int s = 72;
        var c = _large.Canvas(s, s);
        var o = new Vector2(36, 34);
        c.Fill(Shapes.Circle(o + new Vector2(0, 4), 31), Color.black.WithAlpha(0.25f), feather: 3f);
        c.Fill(Shapes.Circle(o + new Vector2(0, 3), 31), rim);
        c.Fill(Shapes.Circle(o, 31), Color.white);
        c.Fill(Shapes.Circle(o, 26), new Paint(Color.Lerp(face, Color.white, 0.35f), face), gradientTop: 8, gradientBottom: 60);
        c.Fill(Shapes.Intersect(Shapes.Circle(o, 26), Shapes.Circle(o + new Vector2(-10, -14), 14)), Color.white.WithAlpha(0.35f));
        if (ribbon is { } r)
        {
            // The ribbon keeps to the rim and a bow on top, so the stage number stays clear.
            c.Fill(Shapes.Ring(o, 28.5f, 5f), r);
            var bow = Shapes.Union(Shapes.Circle(new Vector2(28, 7), 6), Shapes.Circle(new Vector2(44, 7), 6));
            c.Fill(Shapes.Offset(bow, new Vector2(0, 1)), Color.Lerp(r, Color.black, 0.3f));
            c.Fill(bow, r);
            c.Fill(Shapes.Circle(new Vector2(36, 8), 4), Color.Lerp(r, Color.white, 0.3f));
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The current stage: a bright golden badge with a soft glow.</summary>
    private Sprite Current(string name)
    {
        const int s = 96;
        var c = _large.Canvas(s, s);
        var o = new Vector2(48, 46);
        c.Fill(Shapes.Circle(o, 44), Color.Hex("#FFF3BF").WithAlpha(0.6f), feather: 10f);
        c.Fill(Shapes.Circle(o + new Vector2(0, 4), 36), Color.Hex("#C98A00"));
        c.Fill(Shapes.Circle(o, 36), Color.white);
        c.Fill(Shapes.Circle(o, 31), new Paint(Color.Hex("#FFE066"), Color.Hex("#FFA94D")), gradientTop: 14, gradientBottom: 78);
        c.Fill(Shapes.Intersect(Shapes.Circle(o, 31), Shapes.Circle(o + new Vector2(-12, -16), 16)), Color.white.WithAlpha(0.35f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Badge(string name, Sdf shape, Color light, Color dark)
    {
        var c = _large.Canvas(48, 48);
        c.Fill(Shapes.Offset(shape, new Vector2(0, 2)), Color.Lerp(dark, Color.black, 0.3f));
        c.Fill(shape, new Paint(light, dark), gradientTop: 4, gradientBottom: 44);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>A map pin with a round head; the player's carries a smiling face.</summary>
    private Sprite Pin(string name, Color light, Color dark, bool face)
    {
        const int w = 64, h = 80;
        var c = _large.Canvas(w, h);
        var head = new Vector2(32, 30);
        var shape = Shapes.Union(Shapes.Circle(head, 26), Shapes.Polygon(new[] { new Vector2(12, 42), new Vector2(52, 42), new Vector2(32, 76) }));
        c.Fill(Shapes.Offset(shape, new Vector2(0, 3)), Color.black.WithAlpha(0.3f), feather: 2f);
        c.Fill(shape, new Paint(light, dark), gradientTop: 4, gradientBottom: 76);
        c.Fill(Shapes.Circle(head, 18), Color.white);
        if (face)
        {
            c.Fill(Shapes.Circle(head + new Vector2(-6, -3), 3), PlaceholderArt.Brown);
            c.Fill(Shapes.Circle(head + new Vector2(6, -3), 3), PlaceholderArt.Brown);
            c.Fill(Shapes.Intersect(Shapes.Ring(head + new Vector2(0, 1), 8, 2.5f), p => head.Y + 3 - p.Y), PlaceholderArt.Brown);
        }
        else c.Fill(Shapes.Circle(head, 12), Color.Hex("#BDE7FF"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Fog(string name)
    {
        // A long box gets a longer bank of puffs, not wider ones.
        var (w, h) = _large.Layout(128, 72);
        var c = _large.Canvas(w, h);
        var puffs = new List<Sdf> { Shapes.RoundedRect(new Rect(16, 40, w - 28, 26), 13) };
        int n = Math.Max(3, (int)MathF.Round((w - 60) / 29f));
        for (int i = 0; i < n; i++)
            puffs.Add(Shapes.Circle(new Vector2(40 + i * (w - 70) / (n - 1f), i % 2 == 1 ? 32 : 43), i % 2 == 1 ? 30 : 24));
        var cloud = Shapes.Union(puffs.ToArray());
        c.Fill(cloud, Color.white.WithAlpha(0.85f), feather: 6f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>
    /// The cloud bank laid over a segment not reached yet: opaque, puffed along both edges and as wide as the strip,
    /// so two of them hide a segment's stages whole instead of leaving them half seen.
    /// </summary>
    private Sprite FogBank(string name)
    {
        var (w, h) = _large.Layout(272, 166);
        var c = _large.Canvas(w, h);
        float top = h * 0.26f, bottom = h * 0.74f;
        var puffs = new List<Sdf> { Shapes.RoundedRect(new Rect(6, top, w - 12, bottom - top), 30) };
        int n = Math.Max(5, (int)MathF.Round(w / 40f));
        for (int i = 0; i < n; i++)
        {
            float x = 22 + i * (w - 44) / (n - 1f);
            puffs.Add(Shapes.Circle(new Vector2(x, top + (i % 2 == 0 ? 4 : -2)), i % 2 == 0 ? 26 : 30));
            puffs.Add(Shapes.Circle(new Vector2(x + 10, bottom + (i % 2 == 0 ? -4 : 2)), i % 2 == 0 ? 24 : 28));
        }
        // Plain white, so where two banks overlap no seam shows.
        c.Fill(Shapes.Union(puffs.ToArray()), Color.white, feather: 3f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The sign between the player's episode and the next: a cloud band with a padlock.</summary>
    private Sprite HurdleMid(string name, bool ocean)
    {
        const int w = 240, h = 64;
        var c = new PixelCanvas(w, h);
        var band = Shapes.Union(Shapes.RoundedRect(new Rect(8, 18, w - 16, 36), 18), Shapes.Circle(new Vector2(60, 24), 20), Shapes.Circle(new Vector2(180, 24), 20));
        c.Fill(band, (ocean ? Color.Hex("#E3F6FF") : Color.white).WithAlpha(0.92f), feather: 3f);
        var lockBody = Shapes.RoundedRect(new Rect(106, 26, 28, 22), 5);
        c.Stroke(Shapes.Circle(new Vector2(120, 26), 9), Color.Hex("#868E96"), 4, new Rect(100, 10, 40, 17));
        c.Fill(lockBody, Color.Hex("#FAB005"));
        c.Fill(Shapes.Circle(new Vector2(120, 36), 3), PlaceholderArt.Brown);
        return _atlas.Add(name, c);
    }

    /// <summary>A wooden (or driftwood) signboard on a post.</summary>
    private Sprite Sign(string name, bool ocean)
    {
        const int w = 160, h = 112;
        var c = new PixelCanvas(w, h);
        var wood = ocean ? Color.Hex("#D8C3A5") : Color.Hex("#C98B55");
        var dark = Color.Lerp(wood, Color.black, 0.35f);
        c.Fill(Shapes.RoundedRect(new Rect(72, 60, 16, 50), 4), dark);
        c.Fill(Shapes.RoundedRect(new Rect(6, 8, w - 12, 64), 12), dark);
        c.Fill(Shapes.RoundedRect(new Rect(6, 4, w - 12, 62), 12), new Paint(Color.Lerp(wood, Color.white, 0.25f), wood), gradientTop: 4, gradientBottom: 66);
        return _atlas.Add(name, c, border: new Vector4(20, 44, 20, 20));
    }

    /// <summary>A round button with one or two chevrons pointing up (positive) or down.</summary>
    private Sprite Nav(string name, int dir)
    {
        const int s = 64;
        var c = _large.Canvas(s, s);
        var o = new Vector2(32, 31);
        c.Fill(Shapes.Circle(o + new Vector2(0, 3), 28), Color.Hex("#4E2D18").WithAlpha(0.55f));
        c.Fill(Shapes.Circle(o, 28), new Paint(Color.Hex("#FFFDF7"), Color.Hex("#F3DDB3")), gradientTop: 4, gradientBottom: 60);
        int n = Math.Abs(dir);
        float sign = dir > 0 ? -1 : 1;
        for (int i = 0; i < n; i++)
        {
            float y = o.Y + (n == 1 ? 0 : (i == 0 ? -6 : 6)) * -sign;
            var tip = new Vector2(32, y + sign * 9);
            var chevron = Shapes.Union(Shapes.Capsule(new Vector2(20, y - sign * 5), tip, 3.5f), Shapes.Capsule(new Vector2(44, y - sign * 5), tip, 3.5f));
            c.Fill(chevron, PlaceholderArt.Brown);
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }
}
