/*
 * Paints the lobby's pictures from shapes when they are first asked for, and keeps them in one
 * atlas under their names. Get looks in the atlas, then lets Make choose a painter, and falls back
 * to a placeholder for a name Make does not know. Large goes through LargeCopies, which calls Make
 * again with a scale and a name suffix set; Face reads both, while the sliced strips, slot and
 * balloons keep one size. Mission pictures bypass Make and carry their own size. The private
 * painters change shared state and rely on the public methods holding s_lock.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the lobby's bars and their popups, drawn from shapes in the soft style of <see cref="PlaceholderArt"/>:
/// the bar strips, the round button faces with their symbols (kitchen, trophy, present, friend, letter, gear, the two
/// worlds), the plus button, the new mark and the count badge.
/// </summary>
public sealed class LobbyArt
{
    private readonly SpriteAtlas _atlas = new("lobby", 1024);
    private readonly LargeCopies _large;
    private static LobbyArt? s_instance;
    private static readonly object s_lock = new();
    /// <summary>
    /// Centre of the 64 by 64 layout in which faces and symbols are drawn; scaling comes
    /// afterwards.
    /// </summary>
    private static readonly Vector2 C = new(32, 32);

    private LobbyArt() => _large = new LargeCopies(_atlas);

    public static LobbyArt Instance
    {
        get { lock (s_lock) return s_instance ??= new LobbyArt(); }
    }

    public Sprite Get(string name)
    {
        // A name Make does not know is not stored in this atlas, so each request for it runs
        // through all three steps again.
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("lobby:" + name);
    }

    /// <summary>
    /// A round face painted at <paramref name="size"/> pixels from its own shapes, for a place that shows it large
    /// (a stretched 64-pixel face goes blurry); another picture comes at its own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        // Get runs before Paint sets its scale, so the picture at its own size is in the atlas
        // first and its width gives the ratio: 200 pixels from a 64-pixel face is a scale of
        // 3.125, while 50 returns the small face. Get takes the same lock again, which C# allows
        // on one thread.
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    /// <summary>
    /// Symbols are given in the 64 by 64 layout and must not be scaled here, since Face does that.
    /// The null at the end is what sends Get to the placeholder.
    /// </summary>
    private Sprite? Make(string name) => name switch
    {
        "lobby/bar_top" => Strip(name, Color.Hex("#FFF6E5"), Color.Hex("#E9C893"), top: true),
        "lobby/bar_bottom" => Strip(name, Color.Hex("#FFF6E5"), Color.Hex("#E9C893"), top: false),
        "lobby/slot" => Slot(name),
        "lobby/plus" => Face(name, "#8CE99A", "#2F9E44", Shapes.Union(Shapes.RoundedRect(new Rect(27, 16, 10, 32), 3), Shapes.RoundedRect(new Rect(16, 27, 32, 10), 3)), "#FFFFFF"),
        "lobby/new" => Face(name, "#FF8787", "#E03131", Shapes.Union(Shapes.RoundedRect(new Rect(28, 14, 8, 24), 3), Shapes.Circle(new Vector2(32, 46), 5)), "#FFFFFF"),
        "lobby/badge" => Face(name, "#FF6B6B", "#C92A2A", null, null),
        "lobby/kitchen" => Face(name, "#FFD8A8", "#E8590C",
            Shapes.Union(Shapes.RoundedRect(new Rect(14, 28, 36, 20), 6), Shapes.RoundedRect(new Rect(10, 24, 44, 6), 3), Shapes.Circle(new Vector2(32, 20), 4)), "#5C4033"),
        "lobby/achievement" => Face(name, "#FFF3BF", "#F08C00",
            Shapes.Union(Shapes.RoundedRect(new Rect(20, 14, 24, 20), 8), Shapes.RoundedRect(new Rect(29, 32, 6, 10), 2), Shapes.RoundedRect(new Rect(22, 42, 20, 6), 2)), "#E67700"),
        "lobby/gift_berry" => Face(name, "#FFC9C9", "#E03131", Gift(), "#C92A2A"),
        "lobby/gift_heart" => Face(name, "#D0EBFF", "#1C7ED6", Gift(), "#E03131"),
        "lobby/friend" => Face(name, "#D3F9D8", "#2F9E44",
            Shapes.Union(Shapes.Circle(new Vector2(28, 24), 8), Shapes.RoundedRect(new Rect(14, 34, 28, 16), 8), Shapes.RoundedRect(new Rect(44, 22, 4, 16), 1), Shapes.RoundedRect(new Rect(38, 28, 16, 4), 1)), "#2B8A3E"),
        "lobby/message" => Face(name, "#E7F5FF", "#1971C2",
            Shapes.Subtract(Shapes.RoundedRect(new Rect(14, 20, 36, 26), 4), Shapes.Polygon(new[] { new Vector2(16, 20), new Vector2(48, 20), new Vector2(32, 34) })), "#1864AB"),
        "lobby/option" => Face(name, "#E9ECEF", "#495057", Shapes.Subtract(Shapes.Star(C, 18, 13, 8, 0), Shapes.Circle(C, 6)), "#343A40"),
        "lobby/go_tree" => Face(name, "#B2F2BB", "#2F9E44",
            Shapes.Union(Shapes.Circle(new Vector2(32, 24), 13), Shapes.RoundedRect(new Rect(28, 34, 8, 16), 2)), "#2B8A3E"),
        "lobby/go_ocean" => Face(name, "#A5D8FF", "#1971C2",
            Shapes.Union(Shapes.Heart(new Vector2(32, 30), 26), Shapes.Ring(new Vector2(32, 30), 17, 3)), "#E7F5FF"),
        "lobby/stage_tree" => Face(name, "#FFD43B", "#F08C00", Shapes.Star(C, 20, 9), "#FFF9DB"),
        "lobby/stage_ocean" => Face(name, "#63E6BE", "#0CA678", Shapes.Star(C, 20, 9), "#E6FCF5"),
        "lobby/free" => Face(name, "#E5DBFF", "#7048E8",
            Shapes.Union(Shapes.Ring(new Vector2(24, 32), 8, 5), Shapes.Ring(new Vector2(40, 32), 8, 5)), "#FFFFFF"),
        "lobby/balloon" => Balloon(name),
        "lobby/gift_on" => Face(name, "#FFC9C9", "#E03131", Gift(), "#C92A2A"),
        "lobby/gift_off" => Face(name, "#E9ECEF", "#868E96", Gift(), "#ADB5BD"),
        "lobby/gift_deny" => Face(name, "#E9ECEF", "#868E96", Shapes.Union(Shapes.Capsule(new Vector2(20, 20), new Vector2(44, 44), 4), Shapes.Capsule(new Vector2(44, 20), new Vector2(20, 44), 4)), "#E03131"),
        "lobby/comment" => Comment(name, tailRight: false),
        "lobby/comment_left" => Comment(name, tailRight: true),
        _ => null,
    };

    /// <summary>The picture of a mission kind (2 pairs to 7 rays) for its tutorial and how-to; none for another mode.</summary>
    public Sprite? MissionPicture(int mode)
    {
        if (mode is < 2 or > 7) return null;
        var name = "newMission_" + mode;
        lock (s_lock) return _atlas.Get(name) ?? Mission(name, mode, 160);
    }

    /// <summary>A mission tile of the description, named by its frame label (the mode's name, or the mode's name and a tile type).</summary>
    public Sprite MissionTile(string label, int mode)
    {
        // The label alone is the key: a label asked for again with another mode returns the first
        // picture, so one label must stand for one mode. Unlike MissionPicture, a mode outside 2
        // to 7 still gets a tile, with a star on it.
        lock (s_lock) return _atlas.Get(label) ?? Mission(label, mode, 64);
    }

    private static Sdf MissionSymbol(int mode) => mode switch
    {
        2 => Shapes.Union(Shapes.Circle(new Vector2(28, 32), 12), Shapes.Polygon(new[] { new Vector2(38, 32), new Vector2(52, 20), new Vector2(52, 44) })),
        3 => Shapes.Subtract(Shapes.Circle(C, 16), Shapes.Union(Shapes.Circle(new Vector2(26, 28), 3), Shapes.Circle(new Vector2(38, 28), 3), Shapes.Capsule(new Vector2(26, 38), new Vector2(38, 38), 2))),
        4 => Shapes.Union(Shapes.Ring(C, 15, 4), Shapes.Circle(new Vector2(26, 26), 4)),
        5 => Gift(),
        6 => Shapes.Union(Shapes.Circle(new Vector2(32, 26), 13), Shapes.Capsule(new Vector2(22, 34), new Vector2(16, 50), 3), Shapes.Capsule(new Vector2(32, 36), new Vector2(32, 52), 3), Shapes.Capsule(new Vector2(42, 34), new Vector2(48, 50), 3)),
        7 => Shapes.Union(Shapes.Polygon(new[] { new Vector2(32, 14), new Vector2(52, 30), new Vector2(32, 42), new Vector2(12, 30) }), Shapes.Capsule(new Vector2(32, 42), new Vector2(32, 54), 2)),
        _ => Shapes.Star(C, 18, 8),
    };

    /// <summary>
    /// Light and dark colours in turn, seven pairs; a new pair also needs the upper bound of the
    /// clamp in Mission raised.
    /// </summary>
    private static readonly string[] MissionColours = { "#FFD8A8", "#E8590C", "#A5D8FF", "#1971C2", "#D0BFFF", "#7048E8", "#99E9F2", "#0C8599", "#FFC9C9", "#E03131", "#FCC2D7", "#C2255C", "#B2F2BB", "#2F9E44" };

    private Sprite Mission(string name, int mode, int size)
    {
        // Mode 2 gives k = 1, so entries 2 and 3; mode 7 gives k = 6, so entries 12 and 13. Modes
        // below 2 share the first pair and modes above 7 share the last.
        int k = Math.Clamp(mode - 1, 0, 6);
        var light = Color.Hex(MissionColours[k * 2]);
        var dark = Color.Hex(MissionColours[k * 2 + 1]);
        // At 160 pixels the scale is 2.5, so the radius of 29 becomes 72.5 around the centre at
        // 80.
        float scale = size / 64f;
        var c = new PixelCanvas(size, size);
        var body = Shapes.Circle(C, 29).Scaled(scale);
        c.Fill(body, new Paint(light, dark), gradientTop: 2, gradientBottom: size - 2);
        c.Stroke(body, dark, 2.5f * scale);
        c.Fill(MissionSymbol(mode).Scaled(scale), Color.white);
        return _atlas.Add(name, c);
    }

    /// <summary>
    /// The lid overlaps the box by two rows (28 to 30), so the union is a single silhouette without
    /// a gap.
    /// </summary>
    private static Sdf Gift() => Shapes.Union(Shapes.RoundedRect(new Rect(16, 28, 32, 20), 3), Shapes.RoundedRect(new Rect(13, 22, 38, 8), 3));

    /// <summary>A round button face on a darker lip, with a symbol.</summary>
    private Sprite Face(string name, string light, string dark, Sdf? symbol, string? symbolColor)
    {
        // 1 for a plain Get. Every length given to the canvas below must be multiplied by it, or a
        // large copy would get thin rims and misplaced gradients.
        float k = _large.K;
        int size = (int)MathF.Round(64 * k);
        var c = new PixelCanvas(size, size);
        var l = Color.Hex(light);
        var d = Color.Hex(dark);
        var body = Shapes.Circle(C, 28);
        // The lip is the body moved down 2 layout units before scaling, so it thickens with the
        // picture. It has to be painted first, as the face covers all but its lower edge.
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)).Scaled(k), Color.Lerp(d, Color.black, 0.3f), feather: 1.5f * k);
        c.Fill(body.Scaled(k), new Paint(l, d), gradientTop: 4 * k, gradientBottom: 60 * k);
        c.Stroke(body.Scaled(k), d, 2.5f * k);
        if (symbol != null) c.Fill(symbol.Scaled(k), Color.Hex(symbolColor ?? dark));
        // Painted last, so the gloss also lies over the symbol; the intersection keeps it from
        // spilling past the round edge.
        c.Fill(Shapes.Intersect(body, Shapes.Circle(new Vector2(22, 16), 11)).Scaled(k), Color.white.WithAlpha(0.3f));
        // The suffixed name matters: Paint compares it with the copy's name and returns the small
        // picture if they differ.
        return _atlas.Add(_large.Key(name), c);
    }

    /// <summary>The bar's strip, sliced: a cream face with a rim on its open side.</summary>
    private Sprite Strip(string name, Color face, Color rim, bool top)
    {
        const int w = 96, h = 64;
        var c = new PixelCanvas(w, h);
        // The shape is 80 high on a 64-high canvas, which pushes the corners of the closed side
        // off the edge and leaves it square. For the top bar the rim ends at row 60 and the face
        // at 56, leaving a 4-pixel rim below; for the bottom bar they start at 4 and 8.
        c.Fill(Shapes.RoundedRect(new Rect(0, top ? -20 : 4, w, h + 16), 18), Color.Lerp(rim, Color.black, 0.2f));
        c.Fill(Shapes.RoundedRect(new Rect(0, top ? -24 : 8, w, h + 16), 18), new Paint(face, rim), gradientTop: 0, gradientBottom: h);
        return _atlas.Add(name, c, border: new Vector4(24, 24, 24, 24));
    }

    /// <summary>A counter's slot: a dark rounded pill, sliced.</summary>
    private Sprite Slot(string name)
    {
        const int w = 64, h = 40;
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(1, 1, w - 2, h - 2), 18), Color.Hex("#6B3E26").WithAlpha(0.75f));
        // Ends at row 35 where the outer pill ends at 39, so the darker edge is 2 pixels at the
        // top and sides and 4 at the bottom.
        c.Fill(Shapes.RoundedRect(new Rect(3, 3, w - 6, h - 8), 16), Color.Hex("#8A5A3B").WithAlpha(0.9f));
        return _atlas.Add(name, c, border: new Vector4(20, 18, 20, 18));
    }

    /// <summary>A speech balloon with its tail at the bottom left, sliced.</summary>
    /// <summary>A speech balloon with its tail at the bottom left, or at the bottom right for one that opens to the left.</summary>
    private Sprite Comment(string name, bool tailRight)
    {
        const int w = 64, h = 48;
        var c = new PixelCanvas(w, h);
        // The right tail mirrors the left one by taking each x from w: 12, 26 and 10 become 52, 38
        // and 54.
        var tail = tailRight
            ? new[] { new Vector2(w - 12, h - 14), new Vector2(w - 26, h - 14), new Vector2(w - 10, h - 2) }
            : new[] { new Vector2(12, h - 14), new Vector2(26, h - 14), new Vector2(10, h - 2) };
        // The tail's root at row 34 lies inside the body, which ends at 36, so the stroke follows
        // one joined outline with no line across the tail.
        var shape = Shapes.Union(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 14), 12), Shapes.Polygon(tail));
        c.Fill(shape, Color.white);
        c.Stroke(shape, Color.Hex("#6B3E26").WithAlpha(0.6f), 2f);
        return _atlas.Add(name, c, border: new Vector4(16, 14, 16, 18));
    }

    private Sprite Balloon(string name)
    {
        const int w = 96, h = 64;
        var c = new PixelCanvas(w, h);
        // The tail is centred at x = 48 and starts at row 48, two rows inside the body, so the
        // outline stays in one piece.
        var shape = Shapes.Union(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 16), 16), Shapes.Polygon(new[] { new Vector2(40, h - 16), new Vector2(56, h - 16), new Vector2(48, h - 2) }));
        c.Fill(shape, Color.Hex("#FFF9DB"));
        c.Stroke(shape, Color.Hex("#F08C00"), 2.5f);
        return _atlas.Add(name, c, border: new Vector4(24, 20, 24, 24));
    }
}
