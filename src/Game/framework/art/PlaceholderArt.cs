using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// The game's pictures, drawn at start-up from shapes and packed into one atlas: backgrounds,
/// panels, buttons and tile faces in a soft, rounded casual style.
/// </summary>
public sealed class PlaceholderArt
{
    /// <summary>
    /// Cream, Brown, Berry and Sun also feed the panel, ribbon and face drawn below, so a change to
    /// one of them changes those pictures too.
    /// </summary>
    public static readonly Color Cream = Color.Hex("#FFF6E5");
    public static readonly Color Brown = Color.Hex("#6B3E26");
    public static readonly Color Leaf = Color.Hex("#5DBB63");
    public static readonly Color Sky = Color.Hex("#7FD3F7");
    public static readonly Color Berry = Color.Hex("#E8465B");
    public static readonly Color Sun = Color.Hex("#FFC83D");

    private readonly SpriteAtlas _atlas = new("ui");
    /// <summary>
    /// Set in the constructor because it needs _atlas, and a field initialiser cannot read another
    /// instance field.
    /// </summary>
    private readonly LargeCopies _large;
    private static PlaceholderArt? s_instance;
    /// <summary>
    /// Large calls Get while holding this lock, which works because a C# lock can be taken again by
    /// the same thread. OfferArt.Get calls in here while holding its own lock, so code under this
    /// one must not call OfferArt, or two threads could wait for each other.
    /// </summary>
    private static readonly object s_lock = new();

    /// <summary>The shared art of the process (pictures are pure data, so every world can use them).</summary>
    private PlaceholderArt() => _large = new LargeCopies(_atlas);

    public static PlaceholderArt Instance
    {
        get { lock (s_lock) return s_instance ??= new PlaceholderArt(); }
    }

    public SpriteAtlas Atlas => _atlas;

    /// <summary>What a name without a picture gets: a loud magenta panel, and a warning in the log once per name.</summary>
    public const string StandInName = "ui/missing";

    /// <summary>
    /// Names already warned about; it gains one entry per unknown name and is touched only under
    /// s_lock.
    /// </summary>
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public Sprite Get(string name)
    {
        lock (s_lock)
        {
            // Make runs only when the atlas has no such name, so a picture is drawn once and later
            // calls get the stored sprite.
            if ((_atlas.Get(name) ?? Make(name)) is { } sprite) return sprite;
            // Add returns true only the first time, which keeps a picture asked for again and
            // again from flooding the log.
            if (_missing.Add(name)) Debug.LogWarning($"[PlaceholderArt] no picture named '{name}'; the stand-in shows.");
            return _atlas.Get(StandInName) ?? Make(StandInName)!;
        }
    }

    /// <summary>The stand-in face painted again at <paramref name="size"/> pixels wide; panels and buttons are sliced and keep their size.</summary>
    public Sprite Large(string name, int size)
    {
        // Get runs first, so the normal-sized sprite exists before the repaint and an unknown name
        // still logs its warning. The painter returns null for names other than the face.
        lock (s_lock) return _large.Paint(name, size, Get(name), n => n == "ui/face" ? Face(n) : null);
    }

    /// <summary>
    /// Draws the named picture and adds it to the atlas, or returns null for an unknown name. It
    /// does not look for an existing copy, so callers check the atlas first and hold s_lock.
    /// </summary>
    private Sprite? Make(string name)
    {
        switch (name)
        {
            case "bg/title":
                return Gradient(name, Color.Hex("#8EDBFF"), Color.Hex("#FFE7B8"));
            case "story_ingame_bg":
                return Gradient(name, Color.Hex("#BFE8C4"), Color.Hex("#7FC48A"));
            case "ocean_ingame_bg":
                return Gradient(name, Color.Hex("#9FE3F5"), Color.Hex("#3C8DC8"));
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
            case "ui/panel_inset":
                return Inset(name, Color.Hex("#F3DDB3"), Color.Hex("#E2C290"));
            case "ui/ribbon":
                return Ribbon(name, Color.Hex("#FF7A8A"), Berry, Color.Hex("#A82C3D"));
            case "ui/button_close":
                return CloseButton(name);
            case "ui/spinner":
                return Spinner(name);
            case "ui/toast":
                return Panel(name, Color.Hex("#4A3356"), Color.Hex("#35233F"), Color.black.WithAlpha(0.35f));
            case "ui/face":
                return Face(name);
            case StandInName:
                return Panel(name, Color.magenta, Color.magenta, Color.black);
        }
        if (name.StartsWith("tile/face_", StringComparison.Ordinal) && int.TryParse(name[10..], out var face))
            return Tile(name, face);
        return null;
    }

    private Sprite Gradient(string name, Color top, Color bottom)
    {
        var c = new PixelCanvas(8, 256);
        // A distance below zero means inside, so a constant -1 fills the whole canvas.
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
        // The body sits 5 pixels inside the rim and its radius is 5 smaller, so both corner arcs
        // share a centre at 31, 31. The gradient ends at s - 11 = 85, the body's lower edge (8 +
        // 77).
        c.Fill(Shapes.RoundedRect(new Rect(8, 8, s - 16, s - 19), r - 5), new Paint(body, Color.Lerp(body, rim, 0.35f)), gradientTop: 8, gradientBottom: s - 11);
        // The border must take in the whole curve, or corners would stretch with the panel: the
        // body's ends at 8 + 23 = 31 and the shadow's at 8 + 28 = 36.
        return _atlas.Add(name, c, border: new Vector4(36, 36, 36, 36));
    }

    /// <summary>A glossy pill button: a darker base, a bright face and a highlight.</summary>
    private Sprite ButtonShape(string name, Color top, Color bottom, Color edge)
    {
        const int w = 128, h = 88, r = 34;
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(2, 8, w - 4, h - 10), r), edge);
        // The face ends at y = 78 and the base at 86, which leaves an 8-pixel darker lip below.
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 12), r), new Paint(top, bottom), gradientTop: 2, gradientBottom: h - 10);
        // The highlight ends near y = 36.9 (8 + 76 * 0.38), inside the 40-pixel border, so it
        // keeps its height when the button is stretched.
        c.Fill(Shapes.RoundedRect(new Rect(14, 8, w - 28, (h - 12) * 0.38f), r * 0.6f), Color.white.WithAlpha(0.35f));
        return _atlas.Add(name, c, border: new Vector4(40, 40, 40, 40));
    }

    /// <summary>A sunken area inside a panel (for messages): darker rim above, lighter face below.</summary>
    private Sprite Inset(string name, Color face, Color rim)
    {
        const int s = 64, r = 18;
        var c = new PixelCanvas(s, s);
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, s - 4, s - 4), r), rim);
        // Both shapes end at y = 62 but the face starts 3 pixels lower, so the rim shows along the
        // top.
        c.Fill(Shapes.RoundedRect(new Rect(2, 5, s - 4, s - 7), r - 1), face);
        return _atlas.Add(name, c, border: new Vector4(24, 24, 24, 24));
    }

    /// <summary>A title banner: a pill with a darker underside, a glossy face and folded tails.</summary>
    private Sprite Ribbon(string name, Color top, Color bottom, Color edge)
    {
        const int w = 160, h = 80, r = 26;
        var c = new PixelCanvas(w, h);
        // The tails come first so that the band, which starts at x = 14, covers their inner ends.
        c.Fill(Shapes.Polygon(new[] { new Vector2(2, 22), new Vector2(30, 22), new Vector2(30, 70), new Vector2(2, 70), new Vector2(14, 46) }), edge);
        c.Fill(Shapes.Polygon(new[] { new Vector2(w - 2, 22), new Vector2(w - 30, 22), new Vector2(w - 30, 70), new Vector2(w - 2, 70), new Vector2(w - 14, 46) }), edge);
        c.Fill(Shapes.RoundedRect(new Rect(14, 6, w - 28, h - 12), r), edge);
        c.Fill(Shapes.RoundedRect(new Rect(14, 4, w - 28, h - 16), r), new Paint(top, bottom), gradientTop: 4, gradientBottom: h - 12);
        c.Fill(Shapes.RoundedRect(new Rect(26, 9, w - 52, (h - 16) * 0.34f), r * 0.5f), Color.white.WithAlpha(0.3f));
        // The 48 at each side takes in the tail (to x = 30) and the band's rounded end (14 + 26 =
        // 40), so only the plain middle widens.
        return _atlas.Add(name, c, border: new Vector4(48, 30, 48, 30));
    }

    /// <summary>A round red button with a white cross.</summary>
    private Sprite CloseButton(string name)
    {
        const int s = 80;
        var c = new PixelCanvas(s, s);
        var centre = new Vector2(s / 2f, s / 2f);
        c.Fill(Shapes.Circle(centre + new Vector2(0, 3), 36), Color.black.WithAlpha(0.25f), feather: 3f);
        c.Fill(Shapes.Circle(centre, 35), Color.white);
        // The gradient runs from 10 to 70, the top and bottom of a disc of radius 30 centred at
        // 40.
        c.Fill(Shapes.Circle(centre, 30), new Paint(Color.Hex("#FF8A80"), Color.Hex("#E53935")), gradientTop: 10, gradientBottom: 70);
        const float k = 12f;
        var cross = Shapes.Union(Shapes.Capsule(centre + new Vector2(-k, -k), centre + new Vector2(k, k), 5.5f),
            Shapes.Capsule(centre + new Vector2(-k, k), centre + new Vector2(k, -k), 5.5f));
        c.Fill(Shapes.Offset(cross, new Vector2(0, 2)), Color.Hex("#9E1C1C").WithAlpha(0.6f));
        c.Fill(cross, Color.white);
        return _atlas.Add(name, c);
    }

    /// <summary>Eight dots in a ring, fading round it; turned while something loads.</summary>
    private Sprite Spinner(string name)
    {
        const int s = 96;
        var c = new PixelCanvas(s, s);
        var centre = new Vector2(s / 2f, s / 2f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 32f;
            // Dots grow from radius 6 to 10.2 and go from 0.25 opaque to fully opaque; dividing by
            // 7, the last index, makes the final one exactly 1.
            c.Fill(Shapes.Circle(p, 6f + i * 0.6f), Color.white.WithAlpha(0.25f + 0.75f * i / 7f));
        }
        return _atlas.Add(name, c);
    }

    /// <summary>A round, smiling face for toasts.</summary>
    private Sprite Face(string name)
    {
        const int s = 80;
        // Canvas and Key come from _large, unlike in the other pictures here, so that this method
        // serves both Get and Large.
        var c = _large.Canvas(s, s);
        var centre = new Vector2(s / 2f, s / 2f);
        c.Fill(Shapes.Circle(centre, 36), Color.Hex("#C98A1B"));
        c.Fill(Shapes.Circle(centre + new Vector2(0, -1), 33), new Paint(Color.Hex("#FFE27A"), Sun), gradientTop: 8, gradientBottom: 72);
        c.Fill(Shapes.Circle(centre + new Vector2(-11, -6), 4.5f), Brown);
        c.Fill(Shapes.Circle(centre + new Vector2(11, -6), 4.5f), Brown);
        c.Fill(Shapes.Circle(centre + new Vector2(-20, 6), 6f), Berry.WithAlpha(0.35f));
        c.Fill(Shapes.Circle(centre + new Vector2(20, 6), 6f), Berry.WithAlpha(0.35f));
        // The lambda is negative where p.Y is above centre.Y + 5 = 45; y grows downwards, so the
        // intersection keeps only the ring's lower arc, the smile.
        c.Fill(Shapes.Intersect(Shapes.Ring(centre + new Vector2(0, 1), 13f, 3.5f), p => centre.Y + 5 - p.Y), Brown);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>
    /// Indexed by face number modulo the length, so adding, removing or reordering colours changes
    /// existing tiles.
    /// </summary>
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
        // Centres the symbol on the light block (y from 3 to 99) and not on the full canvas: y is
        // 50.5, not 54.
        var centre = new Vector2(w / 2f, (h - 9) / 2f + 1);
        var col = s_faceColors[Math.Abs(face) % s_faceColors.Length];
        var dark = Color.Lerp(col, Color.black, 0.35f);
        // Colour repeats every 10 faces and shape every 6, so the pair repeats every 30: face 13
        // is a star in colour 3, and face 30 looks like face 0. The absolute value keeps the
        // remainder from being negative, so -7 draws as 7.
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
        // Intersecting with the symbol keeps the shine from spilling onto the cream block.
        c.Fill(Shapes.Intersect(shape, Shapes.Circle(centre + new Vector2(-10, -14), 14)), Color.white.WithAlpha(0.45f));
        return _atlas.Add(name, c);
    }
}
