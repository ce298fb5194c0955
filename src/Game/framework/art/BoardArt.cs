using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// The board's pictures, drawn on first use: the tile body, the face symbols (a shape and a colour
/// per face), the hidden sides, the special tiles, the covers, the path dot and the thumbnails. Every
/// tile layer is drawn on the same 100 x 120 canvas at two pixels per board unit, so layers line up.
/// </summary>
public static class BoardArt
{
    public const int FaceCount = 144;
    public const string BodyName = "pae_block_base";
    public const string DotName = "board_dot";
    public const string CursorName = "board_cursor";
    private const int W = 100, H = 120;
    private const float Ppu = 2f;
    private static readonly Vector2 C = new(W / 2f, 54);   // centre of the tile's top face

    private static readonly SpriteAtlas s_atlas = new("board");
    private static readonly object s_lock = new();

    private static readonly Color[] s_palette =
    {
        Color.Hex("#E53935"), Color.Hex("#FB8C00"), Color.Hex("#FDD835"), Color.Hex("#7CB342"),
        Color.Hex("#2E7D32"), Color.Hex("#00897B"), Color.Hex("#00ACC1"), Color.Hex("#1E88E5"),
        Color.Hex("#3949AB"), Color.Hex("#8E24AA"), Color.Hex("#EC407A"), Color.Hex("#6D4C41"),
    };

    private static readonly Color[] s_backColors =
    {
        Color.Hex("#4CAF50"), Color.Hex("#E53935"), Color.Hex("#1E88E5"), Color.Hex("#8E24AA"), Color.Hex("#FB8C00"), Color.Hex("#37474F"),
    };

    public static string MinimapName(int world, string typeNum) => (world == 3 ? "minimap_ocean_" : "minimap_tree_") + typeNum;

    /// <summary>The shape and colour index of a face picture (0-based); no two faces share both.</summary>
    public static (int shape, int colour) FaceStyle(int index) => (index % 12, (index % 12 + index / 12) % 12);

    public static Sprite? Get(string name)
    {
        lock (s_lock)
        {
            return s_atlas.Get(name) ?? Make(name);
        }
    }

    private static Sprite? Make(string name)
    {
        if (name == BodyName) return Add(name, Body);
        if (name == DotName) return Small(name, 14, c => { c.Fill(Shapes.Circle(new Vector2(7, 7), 6), Color.Hex("#E65100")); c.Fill(Shapes.Circle(new Vector2(7, 7), 3.8f), Color.Hex("#FFF176")); });
        if (name == CursorName) return Add(name, c => c.Stroke(Shapes.RoundedRect(new Rect(5, 1, 90, 106), 14), Color.Hex("#FFEB3B"), 6));
        if (Index(name, "pae_print_normal_") is { } face) return Add(name, c => Face(c, face));
        if (Index(name, "pae_print_hide_tree_") is { } tb) return Add(name, c => Back(c, s_backColors[tb % 6], leaf: true));
        if (Index(name, "pae_print_hide_ocean_") is { } ob) return Add(name, c => Back(c, s_backColors[ob % 6], leaf: false));
        if (Index(name, "pae_print_special_") is { } sp) return Add(name, c => Special(c, sp));
        if (Index(name, "block_numbers_") is { } wn) return Add(name, c => { Body(c, Color.Hex("#CFD8DC"), Color.Hex("#90A4AE")); Digit(c, wn + 2, Color.Hex("#78909C")); });
        if (Index(name, "pae_print_animal_selected_") is { } asel) return Add(name, c => Animal(c, asel, true));
        if (Index(name, "pae_print_animal_") is { } an) return Add(name, c => Animal(c, an, false));
        switch (name)
        {
            case "pae_option_ice": return Add(name, Ice);
            case "pae_option_vine": return Add(name, Vine);
            case "pae_option_bubble": return Add(name, Bubble);
        }
        if (name.StartsWith("option_", StringComparison.Ordinal) || name.StartsWith("minimap_", StringComparison.Ordinal))
            return Small(name, 16, c => c.Fill(Shapes.RoundedRect(new Rect(1, 1, 14, 14), 3), s_palette[Math.Abs(name.GetHashCode()) % 12]));
        return null;
    }

    private static int? Index(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), out var i) ? i : null;

    private static Sprite Add(string name, Action<PixelCanvas> paint)
    {
        var c = new PixelCanvas(W, H);
        paint(c);
        return s_atlas.Add(name, c, pixelsPerUnit: Ppu);
    }

    private static Sprite Small(string name, int size, Action<PixelCanvas> paint)
    {
        var c = new PixelCanvas(size, size);
        paint(c);
        return s_atlas.Add(name, c, pixelsPerUnit: Ppu);
    }

    // --- tile body and hidden sides ---

    private static void Body(PixelCanvas c) => Body(c, Color.Hex("#FFFBF0"), Color.Hex("#F1DDB5"));

    private static void Body(PixelCanvas c, Color top, Color bottom)
    {
        c.Fill(Shapes.RoundedRect(new Rect(7, 10, 88, 106), 14), Color.black.WithAlpha(0.25f), feather: 3);
        c.Fill(Shapes.RoundedRect(new Rect(6, 8, 88, 104), 14), Color.Hex("#C79A55"));
        c.Fill(Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14), new Paint(top, bottom), gradientTop: 2, gradientBottom: 104);
        c.Stroke(Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14), Color.Hex("#B88A45").WithAlpha(0.6f), 1.5f);
    }

    private static void Back(PixelCanvas c, Color col, bool leaf)
    {
        var dark = Color.Lerp(col, Color.black, 0.3f);
        c.Fill(Shapes.RoundedRect(new Rect(10, 6, 80, 94), 11), new Paint(Color.Lerp(col, Color.white, 0.25f), dark), gradientTop: 6, gradientBottom: 100);
        var mark = leaf
            ? Shapes.Union(Shapes.Circle(C + new Vector2(-8, 0), 12), Shapes.Circle(C + new Vector2(8, 0), 12), Shapes.Circle(C + new Vector2(0, -10), 12))
            : Shapes.Union(Shapes.Circle(C, 12), Shapes.Polygon(new[] { C + new Vector2(8, 0), C + new Vector2(24, -10), C + new Vector2(24, 10) }));
        c.Fill(mark, Color.white.WithAlpha(0.3f));
    }

    // --- faces ---

    private static void Face(PixelCanvas c, int index)
    {
        var (shape, colour) = FaceStyle(index);
        var col = s_palette[colour];
        var sdf = FaceShape(shape, C, 27);
        c.Fill(Shapes.Offset(sdf, new Vector2(0, 3)), Color.Lerp(col, Color.black, 0.45f));
        c.Fill(sdf, col);
        c.Fill(Shapes.Intersect(sdf, Shapes.Circle(C + new Vector2(-9, -12), 12)), Color.white.WithAlpha(0.4f));
        c.Stroke(sdf, Color.Lerp(col, Color.black, 0.35f), 2f);
    }

    private static Sdf FaceShape(int shape, Vector2 p, float r) => shape switch
    {
        0 => Shapes.Circle(p, r * 0.9f),
        1 => Shapes.Star(p, r * 1.1f, r * 0.48f),
        2 => Shapes.Heart(p + new Vector2(0, -2), r * 2.2f),
        3 => Shapes.RoundedRect(new Rect(p.X - r * 0.85f, p.Y - r * 0.85f, r * 1.7f, r * 1.7f), 6),
        4 => Shapes.Polygon(new[] { p + new Vector2(0, -r * 1.1f), p + new Vector2(r, 0), p + new Vector2(0, r * 1.1f), p + new Vector2(-r, 0) }),
        5 => Shapes.Polygon(new[] { p + new Vector2(0, -r), p + new Vector2(r, r * 0.8f), p + new Vector2(-r, r * 0.8f) }),
        6 => Shapes.Polygon(Enumerable.Range(0, 6).Select(i => p + new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * r).ToArray()),
        7 => Shapes.Union(Shapes.RoundedRect(new Rect(p.X - r, p.Y - r * 0.33f, r * 2, r * 0.66f), 4), Shapes.RoundedRect(new Rect(p.X - r * 0.33f, p.Y - r, r * 0.66f, r * 2), 4)),
        8 => Shapes.Ring(p, r * 0.7f, r * 0.42f),
        9 => Shapes.Star(p, r * 1.15f, r * 0.35f, points: 4),
        10 => Shapes.Subtract(Shapes.Circle(p, r * 0.95f), Shapes.Circle(p + new Vector2(r * 0.45f, -r * 0.3f), r * 0.8f)),
        _ => Shapes.Union(Shapes.Capsule(p + new Vector2(-r * 0.7f, r * 0.5f), p + new Vector2(r * 0.7f, -r * 0.5f), r * 0.32f),
                          Shapes.Capsule(p + new Vector2(-r * 0.7f, -r * 0.5f), p + new Vector2(r * 0.7f, r * 0.5f), r * 0.32f)),
    };

    // --- special tiles ---

    private static readonly Color[] s_keyColors = { Color.Hex("#FFC107"), Color.Hex("#29B6F6"), Color.Hex("#EC407A") };

    private static void Special(PixelCanvas c, int index)
    {
        switch (index)
        {
            case 0: QuestionMark(c); return;
            case 1 or 3 or 5: Body(c); Key(c, s_keyColors[(index - 1) / 2]); return;
            case 2 or 4 or 6: Lock(c, s_keyColors[(index - 2) / 2]); return;
            case >= 7 and <= 15: Digit(c, index - 6, s_palette[(index - 7) % 12 == 2 ? 1 : (index - 7) % 12]); return;
            case 16: Ink(c); return;
            case 17: Rock(c, Color.Hex("#8D8D8D")); return;
            case 29: Rock(c, Color.Hex("#B3E5FC").WithAlpha(0.8f)); return;
            case 37: Body(c, Color.Hex("#E8F5E9"), Color.Hex("#A5D6A7")); Key(c, Color.Hex("#43A047")); return;
            default: Badge(c, index); return;
        }
    }

    private static void QuestionMark(PixelCanvas c)
    {
        c.Fill(Shapes.RoundedRect(new Rect(10, 6, 80, 94), 11), new Paint(Color.Hex("#FFB74D"), Color.Hex("#F57C00")), gradientTop: 6, gradientBottom: 100);
        var hook = Shapes.Subtract(Shapes.Ring(C + new Vector2(0, -12), 13, 7), Shapes.RoundedRect(new Rect(C.X - 30, C.Y - 10, 28, 20), 0));
        var q = Shapes.Union(hook, Shapes.Capsule(C + new Vector2(3, 0), C + new Vector2(0, 10), 3.5f), Shapes.Circle(C + new Vector2(0, 22), 4.5f));
        c.Fill(q, Color.white);
    }

    private static void Key(PixelCanvas c, Color col)
    {
        var shape = Shapes.Union(
            Shapes.Ring(C + new Vector2(-14, 0), 10, 7),
            Shapes.Capsule(C + new Vector2(-4, 0), C + new Vector2(26, 0), 3.5f),
            Shapes.Capsule(C + new Vector2(18, 0), C + new Vector2(18, 9), 3),
            Shapes.Capsule(C + new Vector2(25, 0), C + new Vector2(25, 7), 3));
        c.Fill(Shapes.Offset(shape, new Vector2(0, 2)), Color.Lerp(col, Color.black, 0.45f));
        c.Fill(shape, col);
    }

    private static void Lock(PixelCanvas c, Color col)
    {
        Body(c, Color.Hex("#ECEFF1"), Color.Hex("#B0BEC5"));
        var shackle = Shapes.Subtract(Shapes.Ring(C + new Vector2(0, -8), 13, 6), Shapes.RoundedRect(new Rect(C.X - 20, C.Y - 6, 40, 20), 0));
        c.Fill(shackle, Color.Hex("#78909C"));
        var body = Shapes.RoundedRect(new Rect(C.X - 20, C.Y - 6, 40, 30), 6);
        c.Fill(body, col);
        c.Stroke(body, Color.Lerp(col, Color.black, 0.4f), 2);
        c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(0, 5), 4), Shapes.Capsule(C + new Vector2(0, 5), C + new Vector2(0, 14), 2)), Color.Lerp(col, Color.black, 0.55f));
    }

    /// <summary>A digit drawn with seven rounded segments.</summary>
    private static void Digit(PixelCanvas c, int digit, Color col)
    {
        int[] segs = { 0b1110111, 0b0100100, 0b1011101, 0b1101101, 0b0101110, 0b1101011, 0b1111011, 0b0100101, 0b1111111, 0b1101111 };
        int mask = segs[Math.Clamp(digit, 0, 9)];
        float w = 16, h = 20, t = 4.5f;
        var o = C;
        var pts = new (Vector2 a, Vector2 b)[]
        {
            (new(-w / 2, -h), new(w / 2, -h)),   // top
            (new(-w / 2, -h), new(-w / 2, 0)),   // upper left
            (new(w / 2, -h), new(w / 2, 0)),     // upper right
            (new(-w / 2, 0), new(w / 2, 0)),     // middle
            (new(-w / 2, 0), new(-w / 2, h)),    // lower left
            (new(w / 2, 0), new(w / 2, h)),      // lower right
            (new(-w / 2, h), new(w / 2, h)),     // bottom
        };
        var parts = new List<Sdf>();
        for (int i = 0; i < 7; i++)
            if ((mask & (1 << i)) != 0) parts.Add(Shapes.Capsule(o + pts[i].a, o + pts[i].b, t));
        var sdf = Shapes.Union(parts.ToArray());
        c.Fill(Shapes.Offset(sdf, new Vector2(0, 2)), Color.Lerp(col, Color.black, 0.5f));
        c.Fill(sdf, col);
    }

    private static void Ink(PixelCanvas c)
    {
        var blot = Shapes.Union(Shapes.Circle(C, 26), Shapes.Circle(C + new Vector2(-22, -16), 12), Shapes.Circle(C + new Vector2(24, 12), 11),
            Shapes.Circle(C + new Vector2(14, -26), 8), Shapes.Circle(C + new Vector2(-18, 26), 9));
        c.Fill(blot, Color.Hex("#1A1A2E"));
    }

    private static void Rock(PixelCanvas c, Color col)
    {
        var rock = Shapes.Polygon(new[] { new Vector2(14, 40), new Vector2(30, 12), new Vector2(66, 8), new Vector2(88, 34), new Vector2(86, 86), new Vector2(58, 104), new Vector2(22, 98), new Vector2(10, 70) });
        c.Fill(Shapes.Offset(rock, new Vector2(0, 4)), Color.black.WithAlpha(0.3f), feather: 3);
        c.Fill(rock, new Paint(Color.Lerp(col, Color.white, 0.25f), Color.Lerp(col, Color.black, 0.3f)), gradientTop: 8, gradientBottom: 104);
        c.Stroke(rock, Color.Lerp(col, Color.black, 0.5f), 2);
        c.Fill(Shapes.Capsule(new Vector2(34, 30), new Vector2(52, 44), 3), Color.white.WithAlpha(0.3f));
    }

    private static void Badge(PixelCanvas c, int index)
    {
        var col = s_palette[index % 12];
        c.Fill(Shapes.Circle(C, 24), col);
        c.Stroke(Shapes.Circle(C, 24), Color.white, 3);
        c.Fill(Shapes.Star(C, 14, 6, points: 3 + index % 5), Color.white.WithAlpha(0.85f));
    }

    private static void Animal(PixelCanvas c, int index, bool selected)
    {
        var col = s_palette[(index * 5 + 1) % 12];
        if (selected) c.Fill(Shapes.Circle(C, 34), Color.Hex("#FFF59D").WithAlpha(0.8f), feather: 4);
        c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(-17, -18), 9), Shapes.Circle(C + new Vector2(17, -18), 9), Shapes.Circle(C, 24)), col);
        c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(-8, -3), 3.5f), Shapes.Circle(C + new Vector2(8, -3), 3.5f)), Color.black);
        c.Fill(Shapes.Circle(C + new Vector2(0, 8), 4), Color.Hex("#FFCDD2"));
    }

    // --- covers ---

    private static void Ice(PixelCanvas c)
    {
        var r = Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14);
        c.Fill(r, new Paint(Color.Hex("#E1F5FE").WithAlpha(0.72f), Color.Hex("#4FC3F7").WithAlpha(0.72f)), gradientTop: 2, gradientBottom: 104);
        c.Stroke(r, Color.white, 3);
        c.Fill(Shapes.Capsule(new Vector2(20, 26), new Vector2(40, 14), 3.5f), Color.white.WithAlpha(0.9f));
        c.Fill(Shapes.Capsule(new Vector2(60, 92), new Vector2(80, 78), 2.5f), Color.white.WithAlpha(0.8f));
        c.Fill(Shapes.Capsule(new Vector2(24, 40), new Vector2(30, 36), 2), Color.white.WithAlpha(0.8f));
    }

    private static void Vine(PixelCanvas c)
    {
        var green = Color.Hex("#2E7D32");
        var stem1 = Shapes.Capsule(new Vector2(8, 20), new Vector2(92, 88), 4);
        var stem2 = Shapes.Capsule(new Vector2(92, 18), new Vector2(10, 92), 4);
        c.Fill(Shapes.Union(stem1, stem2), green);
        foreach (var p in new[] { new Vector2(28, 36), new Vector2(70, 70), new Vector2(72, 34), new Vector2(30, 74), new Vector2(50, 54) })
            c.Fill(Shapes.Circle(p, 7), Color.Hex("#66BB6A"));
        c.Stroke(Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14), green, 4);
    }

    private static void Bubble(PixelCanvas c)
    {
        c.Fill(Shapes.Circle(C, 40), Color.Hex("#B3E5FC").WithAlpha(0.25f));
        c.Stroke(Shapes.Circle(C, 40), Color.Hex("#81D4FA"), 3);
        c.Fill(Shapes.Capsule(C + new Vector2(-24, -18), C + new Vector2(-14, -28), 4), Color.white.WithAlpha(0.9f));
    }
}
