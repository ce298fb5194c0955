using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// The game's pictures, drawn at start-up from shapes and packed into one atlas: backgrounds,
/// panels, buttons and tile faces in a soft, rounded casual style.
/// </summary>
public sealed class PlaceholderArt
{
    public static readonly Color Cream = Color.Hex("#FFF6E5");
    public static readonly Color Brown = Color.Hex("#6B3E26");
    public static readonly Color Leaf = Color.Hex("#5DBB63");
    public static readonly Color Sky = Color.Hex("#7FD3F7");
    public static readonly Color Berry = Color.Hex("#E8465B");
    public static readonly Color Sun = Color.Hex("#FFC83D");

    private readonly SpriteAtlas _atlas = new("ui");
    private static PlaceholderArt? s_instance;
    private static readonly object s_lock = new();

    /// <summary>The shared art of the process (pictures are pure data, so every world can use them).</summary>
    public static PlaceholderArt Instance
    {
        get { lock (s_lock) return s_instance ??= new PlaceholderArt(); }
    }

    public SpriteAtlas Atlas => _atlas;

    public Sprite Get(string name)
    {
        lock (s_lock)
        {
            return _atlas.Get(name) ?? Make(name) ?? _atlas.Get("ui/missing") ?? Make("ui/missing")!;
        }
    }

    private Sprite? Make(string name)
    {
        switch (name)
        {
            case "bg/title":
                return Gradient(name, Color.Hex("#8EDBFF"), Color.Hex("#FFE7B8"));
            case "ui/panel":
                return Panel(name, Cream, Color.Hex("#E9C893"), Brown.WithAlpha(0.35f));
            case "ui/panel_dark":
                return Panel(name, Color.Hex("#3B2A4A"), Color.Hex("#2A1D36"), Color.black.WithAlpha(0.4f));
            case "ui/button_green":
                return ButtonShape(name, Color.Hex("#7FE07A"), Color.Hex("#3FAE48"), Color.Hex("#2E7D32"));
            case "ui/button_orange":
                return ButtonShape(name, Color.Hex("#FFD36B"), Color.Hex("#FF9F1C"), Color.Hex("#C96A00"));
            case "ui/button_blue":
                return ButtonShape(name, Color.Hex("#8FD8FF"), Color.Hex("#3A9BDC"), Color.Hex("#1F6FA8"));
            case "ui/missing":
                return Panel(name, Color.magenta, Color.magenta, Color.black);
        }
        if (name.StartsWith("tile/face_", StringComparison.Ordinal) && int.TryParse(name[10..], out var face))
            return Tile(name, face);
        return null;
    }

    private Sprite Gradient(string name, Color top, Color bottom)
    {
        var c = new PixelCanvas(8, 256);
        c.Fill(_ => -1, new Paint(top, bottom));
        return _atlas.Add(name, c);
    }

    /// <summary>A rounded panel with a lighter body, a rim and a soft shadow; sliced at its corners.</summary>
    private Sprite Panel(string name, Color body, Color rim, Color shadow)
    {
        const int s = 96, r = 28;
        var c = new PixelCanvas(s, s);
        c.Fill(Shapes.RoundedRect(new Rect(4, 8, s - 8, s - 10), r), shadow, feather: 4f);
        c.Fill(Shapes.RoundedRect(new Rect(3, 3, s - 6, s - 9), r), rim);
        c.Fill(Shapes.RoundedRect(new Rect(8, 8, s - 16, s - 19), r - 5), new Paint(body, Color.Lerp(body, rim, 0.35f)), gradientTop: 8, gradientBottom: s - 11);
        return _atlas.Add(name, c, border: new Vector4(36, 36, 36, 36));
    }

    /// <summary>A glossy pill button: a darker base, a bright face and a highlight.</summary>
    private Sprite ButtonShape(string name, Color top, Color bottom, Color edge)
    {
        const int w = 128, h = 88, r = 34;
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(2, 8, w - 4, h - 10), r), edge);
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 12), r), new Paint(top, bottom), gradientTop: 2, gradientBottom: h - 10);
        c.Fill(Shapes.RoundedRect(new Rect(14, 8, w - 28, (h - 12) * 0.38f), r * 0.6f), Color.white.WithAlpha(0.35f));
        return _atlas.Add(name, c, border: new Vector4(40, 40, 40, 40));
    }

    private static readonly Color[] s_faceColors =
    {
        Color.Hex("#FF6B6B"), Color.Hex("#FFB347"), Color.Hex("#FFE066"), Color.Hex("#8CE99A"), Color.Hex("#63E6BE"),
        Color.Hex("#74C0FC"), Color.Hex("#9775FA"), Color.Hex("#F783AC"), Color.Hex("#A9E34B"), Color.Hex("#FFA94D"),
    };

    /// <summary>A tile: a cream block with a coloured symbol; the symbol's shape and colour tell faces apart.</summary>
    private Sprite Tile(string name, int face)
    {
        const int w = 88, h = 108;
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(3, 8, w - 6, h - 10), 16), Color.Hex("#C9A56B"));
        c.Fill(Shapes.RoundedRect(new Rect(3, 3, w - 6, h - 12), 16), new Paint(Color.Hex("#FFFDF6"), Color.Hex("#F4E4C4")), gradientTop: 3, gradientBottom: h - 9);
        var centre = new Vector2(w / 2f, (h - 9) / 2f + 1);
        var col = s_faceColors[Math.Abs(face) % s_faceColors.Length];
        var dark = Color.Lerp(col, Color.black, 0.35f);
        Sdf shape = (Math.Abs(face) % 6) switch
        {
            0 => Shapes.Circle(centre, 26),
            1 => Shapes.Star(centre, 32, 14),
            2 => Shapes.Heart(centre + new Vector2(0, -2), 60),
            3 => Shapes.RoundedRect(new Rect(centre.X - 24, centre.Y - 24, 48, 48), 8),
            4 => Shapes.Polygon(new[] { centre + new Vector2(0, -30), centre + new Vector2(28, 0), centre + new Vector2(0, 30), centre + new Vector2(-28, 0) }),
            _ => Shapes.Polygon(new[] { centre + new Vector2(0, -28), centre + new Vector2(28, 22), centre + new Vector2(-28, 22) }),
        };
        c.Fill(Shapes.Offset(shape, new Vector2(0, 3)), dark);
        c.Fill(shape, col);
        c.Fill(Shapes.Intersect(shape, Shapes.Circle(centre + new Vector2(-10, -14), 14)), Color.white.WithAlpha(0.45f));
        return _atlas.Add(name, c);
    }
}
