/*
 * Paints the play's sprites in code and keeps them in one shared atlas, so that a picture is
 * painted when its name is first asked for. Get looks the name up in the atlas and, on a miss, has
 * Paint find the painter by exact name or by prefix and number. World or Ui then gives that
 * painter a fresh canvas and wraps the result as a Picture, which goes into the atlas under one
 * lock. PaintAhead runs the same painters on workers without holding the lock and takes it only to
 * read or fill the atlas. The painters lay shapes from back to front, so the order of the fills in
 * each is part of the picture.
 */
using TwinTiles.Engine.Art;
using TwinTiles.Framework.Art;

namespace TwinTiles.Play.Effects;

/// <summary>
/// The play's own pictures, drawn on first use in the soft, rounded style of the rest of the game: bursts,
/// sparks, dots and frames for the board effects (white where the effect tints them), missiles and help
/// pictures, and the HUD's gauges, stars, item buttons, badges, mission icons and alert frames.
/// World pictures are drawn at two pixels per board unit, like the tiles.
/// </summary>
public static class PlayArt
{
    /// <summary>
    /// Passed to Picture by World alone, so a 160 pixel canvas there covers 80 board units.
    /// Changing it resizes the world pictures on the board, since the painters use fixed pixel
    /// positions.
    /// </summary>
    private const float WorldPpu = 2f;
    /// <summary>
    /// Shared by the callers of this class on whatever thread they run, so each read and each add
    /// here happens while s_lock is held.
    /// </summary>
    private static readonly SpriteAtlas s_atlas = new("play");
    /// <summary>
    /// Guards s_atlas only. The painters need no lock because each writes to a canvas of its own
    /// and otherwise reads only data that stays fixed.
    /// </summary>
    private static readonly object s_lock = new();

    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color Orange = Color.Hex("#FF8A1C");
    public static readonly Color Cyan = Color.Hex("#4DD0E1");
    public static readonly Color Pink = Color.Hex("#FF6FA8");
    public static readonly Color Leaf = Color.Hex("#5DBB63");
    public static readonly Color Alert = Color.Hex("#FF2D3A");

    /// <summary>The mission cell pictures by cell type, also the frame order of their sequence.</summary>
    public const int MissionIconCount = 11;
    /// <summary>
    /// Must equal the length of the strength table in AlertStrip, which clamps the frame with this
    /// count: raising it alone would let an index run past the table. Names also uses it to list
    /// the top and bottom strips.
    /// </summary>
    public const int AlertFrameCount = 6;

    /// <summary>
    /// The pictures the title's pools make, the largest first: made ahead on a worker (<see cref="Prepare"/>), they
    /// keep each pool's frame short.
    /// </summary>
    private static readonly string[] s_poolPictures =
    {
        "fx_help_0", "fx_help_1", "fx_help_2", "fx_shine", "fx_swirl", "hud_support", "hud_passive_5", "hud_passive_6",
        "hud_passive_7", "hud_passive_8", "fx_splash", "fx_burst", "fx_bomb", "fx_glow", "fx_ring", "fx_spark",
        "fx_plus_time", "fx_plus_coin", "fx_aim", "fx_frame", "fx_pen", "hud_clock", "fx_digit_0", "fx_digit_1",
        "fx_digit_2", "fx_digit_3", "fx_digit_4", "fx_digit_5", "fx_digit_6", "fx_digit_7", "fx_digit_8", "fx_digit_9",
    };

    /// <summary>Makes the pools' pictures now, on any thread (pictures are pure data; each is made once).</summary>
    public static void Prepare()
    {
        // Get is called only for its effect on the atlas, and its sprite is dropped. The lock is
        // taken once per name, so another thread's Get can slip in between two pictures. A
        // misspelt name in the list raises no error, because Get answers it with a placeholder.
        foreach (var name in s_poolPictures) Get(name);
    }

    // Painted on first use, or ahead of a play; each draws into its own canvas, so they may run on any thread.
    private static readonly Dictionary<string, Func<Picture>> s_named = new(StringComparer.Ordinal)
    {
        // --- board effects (world) ---
        ["fx_burst"] = () => World(160, 160, Burst),
        ["fx_ring"] = () => World(160, 160, c => c.Fill(Shapes.Ring(new Vector2(80, 80), 62, 12), Color.white, feather: 2)),
        ["fx_spark"] = () => World(48, 48, c => c.Fill(Shapes.Star(new Vector2(24, 24), 22, 6, points: 4, rotationDeg: 0), Color.white, feather: 1.5f)),
        ["fx_glow"] = () => World(96, 96, Glow),
        ["fx_shine"] = () => World(200, 200, Shine),
        ["fx_dot_normal"] = () => World(30, 30, c => Dot(c, Color.Hex("#FF7A00"), Color.Hex("#FFF176"))),
        ["fx_dot_hint"] = () => World(30, 30, c => Dot(c, Color.Hex("#0097A7"), Color.Hex("#B2EBF2"))),
        ["fx_dot_mission"] = () => World(30, 30, c => Dot(c, Color.Hex("#1E88E5"), Color.Hex("#E3F2FD"))),
        ["fx_dot_time"] = () => World(30, 30, c => Dot(c, Color.Hex("#43A047"), Color.Hex("#F1F8E9"))),
        ["fx_frame"] = () => World(104, 124, Frame),
        ["fx_tile_flash"] = () => World(100, 120, c => c.Fill(Shapes.RoundedRect(new Rect(6, 4, 88, 104), 14), Color.white)),
        ["fx_aim"] = () => World(96, 96, Aim),
        ["fx_bomb"] = () => World(128, 128, c => Bomb(c, new Vector2(60, 72), 40)),
        ["fx_missile"] = () => World(80, 40, c => Missile(c, Color.Hex("#E53935"))),
        ["fx_missile_help"] = () => World(80, 40, c => Missile(c, Pink)),
        ["fx_comet"] = () => World(72, 72, Comet),
        ["fx_swirl"] = () => World(200, 200, Swirl),
        ["fx_smoke"] = () => World(48, 48, c => c.Fill(Shapes.Circle(new Vector2(24, 24), 20), Color.white.WithAlpha(0.85f), feather: 8)),
        ["fx_leaf"] = () => World(28, 28, c => c.Fill(LeafShape(new Vector2(14, 14), 12), Leaf, feather: 1.2f)),
        ["fx_bubble"] = () => World(28, 28, c => { c.Stroke(Shapes.Circle(new Vector2(14, 14), 10), Color.white, 2.5f); c.Fill(Shapes.Circle(new Vector2(10, 10), 3), Color.white); }),
        ["fx_heart"] = () => World(40, 40, c => c.Fill(Shapes.Heart(new Vector2(20, 18), 40), Color.white, feather: 1.2f)),
        ["fx_plus_coin"] = () => World(112, 56, c => { Plus(c, new Vector2(24, 28), 14); Coin(c, new Vector2(76, 28), 22); }),
        ["fx_plus_time"] = () => World(112, 56, c => { Plus(c, new Vector2(24, 28), 14); Clock(c, new Vector2(76, 28), 22); }),
        ["fx_pen"] = () => World(44, 104, Pen),
        ["fx_splash"] = () => World(160, 160, Splash),
        // --- HUD and canvas pictures (UI units) ---
        ["hud_gauge_back"] = () => Ui(64, 48, c => { c.Fill(Shapes.RoundedRect(new Rect(1, 2, 62, 45), 20), Color.Hex("#6B3E26")); c.Fill(Shapes.RoundedRect(new Rect(4, 6, 56, 37), 17), Color.Hex("#3B2214")); }, new Vector4(24, 22, 24, 22)),
        ["hud_gauge_fill"] = () => Ui(48, 32, c => Pill(c, Color.Hex("#9BEA6A"), Color.Hex("#3FAE48")), new Vector4(16, 15, 16, 15)),
        ["hud_gauge_added"] = () => Ui(48, 32, c => Pill(c, Color.Hex("#FFE27A"), Color.Hex("#FF9F1C")), new Vector4(16, 15, 16, 15)),
        ["hud_star"] = () => Ui(56, 56, c => Star(c, Gold, Color.Hex("#C98A1B"))),
        ["hud_star_dim"] = () => Ui(56, 56, c => Star(c, Color.Hex("#BFAE9B"), Color.Hex("#7A6656"))),
        ["hud_clock"] = () => Ui(112, 112, ClockBadge),
        ["hud_counter"] = () => Ui(64, 56, c => { c.Fill(Shapes.RoundedRect(new Rect(1, 1, 62, 54), 24), Color.Hex("#E2C290")); c.Fill(Shapes.RoundedRect(new Rect(4, 5, 56, 47), 21), Color.Hex("#FFF6E5")); }, new Vector4(26, 24, 26, 24)),
        ["hud_icon_tile"] = () => Ui(40, 48, c => MiniTile(c, new Vector2(20, 23))),
        ["hud_icon_pair"] = () => Ui(56, 48, c => { MiniTile(c, new Vector2(18, 25)); MiniTile(c, new Vector2(38, 21)); }),
        ["hud_pause"] = () => Ui(104, 104, Pause),
        ["hud_item_hint"] = () => Ui(128, 128, c => ItemButton(c, Color.Hex("#8FD8FF"), Color.Hex("#3A9BDC"), o => HintIcon(c, o))),
        ["hud_item_shuffle"] = () => Ui(128, 128, c => ItemButton(c, Color.Hex("#C9A7FF"), Color.Hex("#7E57C2"), o => ShuffleIcon(c, o))),
        ["hud_item_fork"] = () => Ui(128, 128, c => ItemButton(c, Color.Hex("#FFD36B"), Color.Hex("#FF9F1C"), o => ForkIcon(c, o))),
        ["hud_item_bomb"] = () => Ui(128, 128, c => ItemButton(c, Color.Hex("#FF8A80"), Color.Hex("#E53935"), o => Bomb(c, o + new Vector2(-2, 6), 26))),
        ["hud_badge"] = () => Ui(48, 48, c => { c.Fill(Shapes.Circle(new Vector2(24, 25), 22), Color.Hex("#9E1C1C")); c.Fill(Shapes.Circle(new Vector2(24, 23), 20), new Paint(Color.Hex("#FF6B6B"), Color.Hex("#E53935")), gradientTop: 4, gradientBottom: 44); }),
        ["hud_plus"] = () => Ui(48, 48, c => { c.Fill(Shapes.Circle(new Vector2(24, 25), 22), Color.Hex("#2E7D32")); c.Fill(Shapes.Circle(new Vector2(24, 23), 20), new Paint(Color.Hex("#9BEA6A"), Color.Hex("#3FAE48")), gradientTop: 4, gradientBottom: 44); Plus(c, new Vector2(24, 23), 11, Color.white, false); }),
        ["hud_lock"] = () => Ui(56, 64, Lock),
        ["hud_check"] = () => Ui(56, 56, Check),
        ["hud_fork_side"] = () => Ui(96, 96, ForkSide, new Vector4(40, 40, 40, 40)),
        ["hud_dim"] = () => Ui(8, 8, c => c.Fill(_ => -1, Color.white)),
        ["hud_support"] = () => Ui(200, 200, Support),
        ["hud_banana"] = () => Ui(48, 48, c => c.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(24, 20), 18), Shapes.Circle(new Vector2(30, 12), 16)), Gold, feather: 1.2f)),
        ["hud_water"] = () => Ui(48, 48, c => c.Fill(Shapes.Union(Shapes.Circle(new Vector2(24, 30), 13), Shapes.Polygon(new[] { new Vector2(24, 4), new Vector2(36, 26), new Vector2(12, 26) })), Color.Hex("#29B6F6"), feather: 1.2f)),
        ["hud_passive_5"] = () => Ui(160, 160, c => PassiveBadge(c, Color.Hex("#8CE99A"), Color.Hex("#2E7D32"), o => c.Fill(LeafShape(o, 30), Color.white))),
        ["hud_passive_6"] = () => Ui(160, 160, c => PassiveBadge(c, Color.Hex("#FFD36B"), Color.Hex("#F57C00"), o => c.Fill(Shapes.Star(o, 34, 14), Color.white))),
        ["hud_passive_7"] = () => Ui(160, 160, c => PassiveBadge(c, Color.Hex("#C9A7FF"), Color.Hex("#5E35B1"), o => Clock(c, o, 30))),
        ["hud_passive_8"] = () => Ui(160, 160, c => PassiveBadge(c, Color.Hex("#8FD8FF"), Color.Hex("#1F6FA8"), o => Eye(c, o))),
        ["hud_food"] = () => Ui(56, 56, c => { c.Fill(Shapes.Circle(new Vector2(28, 30), 22), Color.Hex("#C98A1B")); c.Fill(Shapes.Circle(new Vector2(28, 28), 20), Color.Hex("#FFE0B2")); c.Fill(Shapes.RoundedRect(new Rect(14, 20, 28, 14), 7), Color.Hex("#F48FB1")); }),
    };

    /// <summary>Whether the picture is in the atlas already.</summary>
    public static bool IsDrawn(string name)
    {
        // Only looks and never paints, so a caller can ask without paying for the picture. The
        // answer can turn from false to true right after the lock is released.
        lock (s_lock) return s_atlas.Contains(name);
    }

    /// <summary>
    /// Gives the sprite for a name, painting it on the first call. A name Paint does not know gets
    /// a placeholder instead of null, under the key "play:" plus the name; it is not added to this
    /// atlas, so the next call for it takes the same path again.
    /// </summary>
    public static Sprite Get(string name)
    {
        // Lookup, painting and adding stay under one lock, so two threads asking for the same new
        // name cannot both paint and add it. The price is that other callers wait while a picture
        // is painted.
        lock (s_lock)
        {
            // The steps run from cheap to dear: the atlas first, then Paint, and the placeholder
            // only when Paint returns null.
            return s_atlas.Get(name) ?? (Paint(name) is { } p ? p.AddTo(s_atlas, name) : PlaceholderArt.Instance.Get("play:" + name));
        }
    }

    /// <summary>Every picture of the play: the named ones and the numbered sequences.</summary>
    public static IReadOnlyList<string> Names { get; } = s_named.Keys
        .Concat(Enumerable.Range(0, MissionIconCount).Select(i => "hud_mission_" + i))
        .Concat(Enumerable.Range(0, AlertFrameCount).SelectMany(i => new[] { "hud_alert_top_" + i, "hud_alert_bottom_" + i }))
        .Concat(Enumerable.Range(0, 10).Select(i => "fx_digit_" + i))
        .Concat(Enumerable.Range(0, 3).Select(i => "fx_help_" + i))
        .ToArray();

    /// <summary>Paints the play's pictures not drawn yet on worker threads; run the task's result on the main thread.</summary>
    public static Task<Action> PaintAhead()
    {
        // A snapshot of what is missing at this moment. The lock is let go before the painting
        // starts, so Get may draw some of these names in the meantime; the check at adding time
        // deals with that.
        string[] missing;
        lock (s_lock) missing = Names.Where(n => !s_atlas.Contains(n)).ToArray();
        // The class name is qualified because a bare PaintAhead would mean this method here. Paint
        // can be handed over as it is, since it never touches the atlas or the lock.
        return Framework.Art.PaintAhead.Start(missing, Paint, (name, picture) =>
        {
            // Looks again before adding, because Get may have painted and added the same name
            // since the snapshot. Without this check the name would be added a second time; with
            // it, the later picture is simply dropped.
            lock (s_lock) if (!s_atlas.Contains(name)) picture.AddTo(s_atlas, name);
        });
    }

    /// <summary>Paints a picture without touching the atlas; none for a name the play has no picture for.</summary>
    private static Picture? Paint(string name)
    {
        // Exact names win over the numbered families below, so an entry in s_named could replace a
        // single picture of a sequence.
        if (s_named.TryGetValue(name, out var paint)) return paint();
        // The pattern matches only when Index found a number, and zero counts as one:
        // "hud_mission_0" gives m = 0 and is painted, while "hud_mission_x" gives null and falls
        // through to the next prefix.
        if (Index(name, "hud_mission_") is { } m) return Ui(72, 72, c => MissionIcon(c, m));
        if (Index(name, "hud_alert_top_") is { } at) return Ui(16, 64, c => AlertStrip(c, at, top: true));
        if (Index(name, "hud_alert_bottom_") is { } ab) return Ui(16, 64, c => AlertStrip(c, ab, top: false));
        // In spite of their fx_ prefix, the digits and help pictures are made by Ui and so do not
        // get WorldPpu.
        if (Index(name, "fx_digit_") is { } d) return Ui(52, 72, c => Digit(c, d));
        if (Index(name, "fx_help_") is { } h) return Ui(220, 220, c => HelpPicture(c, h));
        return null;
    }

    /// <summary>
    /// Reads the number after a prefix, so "hud_alert_top_3" with "hud_alert_top_" gives 3; a
    /// different prefix or a rest that is no integer gives null. The range is not checked here, so
    /// the painters have to cope with any number: they clamp it or fall to a default case.
    /// </summary>
    private static int? Index(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), out var i) ? i : null;

    /// <summary>
    /// For pictures placed on the board. The canvas size is in pixels, and the painters'
    /// coordinates are written for exactly that size, so the size and the painter must be changed
    /// together.
    /// </summary>
    private static Picture World(int w, int h, Action<PixelCanvas> paint)
    {
        var c = new PixelCanvas(w, h);
        paint(c);
        return new Picture(c, WorldPpu);
    }

    /// <summary>
    /// For HUD and canvas pictures. It leaves Picture's own pixel scale in place and passes the
    /// border on; a picture that names none gets a border of zeros.
    /// </summary>
    private static Picture Ui(int w, int h, Action<PixelCanvas> paint, Vector4 border = default)
    {
        var c = new PixelCanvas(w, h);
        paint(c);
        return new Picture(c, Border: border);
    }

    // --- shapes shared by several pictures ---

    private static Sdf LeafShape(Vector2 o, float r) =>
        Shapes.Intersect(Shapes.Circle(o + new Vector2(-r * 0.45f, r * 0.3f), r * 0.95f), Shapes.Circle(o + new Vector2(r * 0.45f, -r * 0.3f), r * 0.95f));

    /// <summary>
    /// Ten rays 36 degrees apart, even ones long and thick, odd ones short and thin. The long ones
    /// end at 70 + 7 = 77 pixels from the middle, just inside the 80 that the canvas has.
    /// </summary>
    private static void Burst(PixelCanvas c)
    {
        var o = new Vector2(80, 80);
        var rays = new Sdf[10];
        for (int i = 0; i < rays.Length; i++)
        {
            float a = i * MathF.Tau / rays.Length;
            float len = i % 2 == 0 ? 70 : 52;
            // Rays start 18 pixels out, inside the disc of radius 26 painted later, so their round
            // inner ends never show.
            rays[i] = Shapes.Capsule(o + Dir(a) * 18, o + Dir(a) * len, i % 2 == 0 ? 7 : 5);
        }
        // The rays are joined into one shape and filled once; filling them one by one at 0.9 alpha
        // would make the places where they overlap denser.
        c.Fill(Shapes.Union(rays), Color.white.WithAlpha(0.9f), feather: 2);
        c.Fill(Shapes.Circle(o, 26), Color.white, feather: 3);
    }

    /// <summary>
    /// Unit vector for an angle in radians. Canvas y grows downward, so angles turn clockwise on
    /// screen: 0 points right and a quarter turn, (0, 1), points down.
    /// </summary>
    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    private static void Glow(PixelCanvas c)
    {
        var o = new Vector2(48, 48);
        // Stacks six faint discs of radius 42 down to 7, so the glow builds up towards the middle.
        // One layer gives 0.16 alpha at the rim, and all six give 1 - 0.84^6, about 0.65, at the
        // centre. The largest disc leaves 6 pixels to the canvas edge, as much as the feather.
        for (int i = 6; i >= 1; i--) c.Fill(Shapes.Circle(o, i * 7f), Color.white.WithAlpha(0.16f), feather: 6);
    }

    /// <summary>Soft rays round a bright middle, for what is shown off behind a banner.</summary>
    private static void Shine(PixelCanvas c)
    {
        var o = new Vector2(100, 100);
        var rays = new Sdf[12];
        for (int i = 0; i < rays.Length; i++)
        {
            float a = i * MathF.Tau / rays.Length;
            var d = Dir(a);
            // The ray direction turned by a quarter, used to give the ray its width.
            var side = new Vector2(-d.Y, d.X);
            // Each ray widens from 8 pixels at the middle to 36 at its end. The corners go round
            // the outline in order; swapping two would make the shape cross itself. The far
            // corners lie about 99.6 pixels out, within the 100 available.
            rays[i] = Shapes.Polygon(new[] { o + side * 4, o + d * 98 + side * 18, o + d * 98 - side * 18, o - side * 4 });
        }
        c.Fill(Shapes.Union(rays), Color.white.WithAlpha(0.5f), feather: 6);
        for (int i = 4; i >= 1; i--) c.Fill(Shapes.Circle(o, i * 14f), Color.white.WithAlpha(0.18f), feather: 10);
    }

    /// <summary>
    /// Three discs from large to small: a soft halo, the rim and the core. Each covers the middle
    /// of the one before, so the order matters.
    /// </summary>
    private static void Dot(PixelCanvas c, Color rim, Color core)
    {
        var o = new Vector2(15, 15);
        c.Fill(Shapes.Circle(o, 13), rim.WithAlpha(0.35f), feather: 3);
        c.Fill(Shapes.Circle(o, 9), rim);
        c.Fill(Shapes.Circle(o, 5.5f), core);
    }

    /// <summary>
    /// Strokes the same outline twice, the wide faint one first, so that the narrow solid line lies
    /// on top of its own glow.
    /// </summary>
    private static void Frame(PixelCanvas c)
    {
        var r = new Rect(8, 6, 88, 108);
        c.Stroke(Shapes.RoundedRect(r, 16), Color.white.WithAlpha(0.35f), 14);
        c.Stroke(Shapes.RoundedRect(r, 16), Color.white, 6);
    }

    private static void Aim(PixelCanvas c)
    {
        var o = new Vector2(48, 48);
        var red = Color.Hex("#E53935");
        // White goes under red on the same circle and is 4 pixels wider, which leaves a thin white
        // edge that keeps the sight readable on a red or dark ground.
        c.Stroke(Shapes.Circle(o, 30), Color.white, 9);
        c.Stroke(Shapes.Circle(o, 30), red, 5);
        foreach (var d in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
            c.Fill(Shapes.Capsule(o + d * 18, o + d * 44, 3.5f), red);
        c.Fill(Shapes.Circle(o, 6), red);
    }

    /// <summary>
    /// Sized by r and used at 40, 34 and 26. The spark reaches 1.3r + 0.42r = 1.72r above the
    /// centre and about 1.17r to the right, so a caller must leave that room: with r = 40 and the
    /// centre at y = 72, it ends about 3 pixels below the canvas top.
    /// </summary>
    private static void Bomb(PixelCanvas c, Vector2 o, float r)
    {
        c.Fill(Shapes.Circle(o + new Vector2(0, 3), r), Color.black.WithAlpha(0.3f), feather: 3);
        // The neck is painted before the body, so the round body hides its lower end and the two
        // look joined.
        c.Fill(Shapes.RoundedRect(new Rect(o.X + r * 0.35f, o.Y - r * 1.1f, r * 0.5f, r * 0.45f), 3), Color.Hex("#5D4037"));
        c.Fill(Shapes.Circle(o, r), new Paint(Color.Hex("#546E7A"), Color.Hex("#263238")), gradientTop: o.Y - r, gradientBottom: o.Y + r);
        c.Fill(Shapes.Circle(o + new Vector2(-r * 0.35f, -r * 0.35f), r * 0.28f), Color.white.WithAlpha(0.45f));
        var spark = o + new Vector2(r * 0.75f, -r * 1.3f);
        c.Fill(Shapes.Star(spark, r * 0.42f, r * 0.16f, points: 6), Gold);
        c.Fill(Shapes.Circle(spark, r * 0.12f), Color.white);
    }

    /// <summary>
    /// Flies to the right, with the nose at x = 78 and the flame at x = 2, so code that turns the
    /// sprite should take right as its zero angle. Coordinates are fixed for an 80 by 40 canvas;
    /// only the body colour, and the fins darkened from it, vary.
    /// </summary>
    private static void Missile(PixelCanvas c, Color body)
    {
        c.Fill(Shapes.Polygon(new[] { new Vector2(2, 20), new Vector2(20, 12), new Vector2(20, 28) }), Gold.WithAlpha(0.9f), feather: 2);
        c.Fill(Shapes.Polygon(new[] { new Vector2(8, 20), new Vector2(20, 15), new Vector2(20, 25) }), Color.white);
        c.Fill(Shapes.Polygon(new[] { new Vector2(22, 6), new Vector2(34, 14), new Vector2(34, 26), new Vector2(22, 34) }), Color.Lerp(body, Color.black, 0.3f));
        // Comes after the flame and the fins so that it hides their inner edges; the nose and the
        // shine then go on top of it.
        c.Fill(Shapes.Capsule(new Vector2(28, 20), new Vector2(62, 20), 10), body);
        c.Fill(Shapes.Polygon(new[] { new Vector2(60, 11), new Vector2(78, 20), new Vector2(60, 29) }), Color.white);
        c.Fill(Shapes.Capsule(new Vector2(34, 15), new Vector2(56, 15), 2.5f), Color.white.WithAlpha(0.5f));
    }

    private static void Comet(PixelCanvas c)
    {
        // Right of the canvas middle, which leaves room for the tail on the left. The clock is
        // painted last and covers the tail's front end.
        var o = new Vector2(46, 36);
        c.Fill(Shapes.Capsule(new Vector2(6, 36), o, 14), Color.Hex("#B9F6CA").WithAlpha(0.45f), feather: 6);
        Clock(c, o, 20);
    }

    /// <summary>
    /// Two curved arrows half a turn apart. Each arc covers 2.4 radians of its half, leaving about
    /// 0.74 for the arrowhead, which takes about 0.44 of that. A longer arc or tip would run into
    /// the other arrow.
    /// </summary>
    private static void Swirl(PixelCanvas c)
    {
        var o = new Vector2(100, 100);
        for (int k = 0; k < 2; k++)
        {
            float a0 = k * MathF.PI;
            // Cuts a piece out of the full ring with a test that answers only inside (-1) or
            // outside (1), following the rule that negative means inside a shape.
            var arc = Shapes.Intersect(Shapes.Ring(o, 64, 18), p =>
            {
                float a = MathF.Atan2(p.Y - o.Y, p.X - o.X) - a0;
                // C#'s remainder keeps the sign of the left side, so the angle is shifted by a
                // full turn and reduced again to land in 0 up to 2π. Straight up is -1.57 for the
                // first arrow; it becomes 4.71, which is above 2.4 and so outside. Without this
                // step -1.57 would pass as inside.
                a = (a % MathF.Tau + MathF.Tau) % MathF.Tau;
                return a < 2.4f ? -1 : 1;
            });
            var tipAt = o + Dir(a0 + 2.4f) * 64;
            // The base lies across the ring, 26 pixels to each side of its middle line, and the
            // point is 30 pixels further along the direction of growing angle.
            var tip = Shapes.Polygon(new[] { tipAt + Dir(a0 + 2.4f) * 26, tipAt - Dir(a0 + 2.4f) * 26, tipAt + Dir(a0 + 2.4f + MathF.PI / 2) * 30 });
            var arrow = Shapes.Union(arc, tip);
            c.Fill(Shapes.Offset(arrow, new Vector2(0, 4)), Color.Hex("#4527A0").WithAlpha(0.5f), feather: 2);
            c.Fill(arrow, k == 0 ? Color.Hex("#B388FF") : Color.Hex("#80D8FF"), feather: 1.5f);
        }
    }

    /// <summary>
    /// A cross with arms r long. With an outline, the brown shape is filled whole and the face is
    /// the same shape drawn in by 2.5 pixels, so r * 0.32 must stay above 2.5: at r = 14 the arms
    /// are 4.48 thick to each side and the face 1.98. Without an outline, the face has the full
    /// size.
    /// </summary>
    private static void Plus(PixelCanvas c, Vector2 o, float r, Color? fill = null, bool outline = true)
    {
        var plus = Shapes.Union(Shapes.Capsule(o - new Vector2(r, 0), o + new Vector2(r, 0), r * 0.32f), Shapes.Capsule(o - new Vector2(0, r), o + new Vector2(0, r), r * 0.32f));
        if (outline) c.Fill(plus, Color.Hex("#6B3E26"), feather: 1, bounds: null);
        c.Fill(outline ? Shrunk(plus, 2.5f) : plus, fill ?? Color.white);
    }

    /// <summary>
    /// A shape's value is its distance to the edge, negative inside, so adding a number moves the
    /// edge inward by that much. Digit subtracts one for the opposite effect.
    /// </summary>
    private static Sdf Shrunk(Sdf s, float by) => p => s(p) + by;

    /// <summary>
    /// The face and the bar grow with r, but the rim stays 3 pixels wide at any size.
    /// </summary>
    private static void Coin(PixelCanvas c, Vector2 o, float r)
    {
        c.Fill(Shapes.Circle(o, r), Color.Hex("#C98A1B"));
        c.Fill(Shapes.Circle(o, r - 3), new Paint(Color.Hex("#FFE27A"), Gold), gradientTop: o.Y - r, gradientBottom: o.Y + r);
        c.Fill(Shapes.Capsule(o + new Vector2(0, -r * 0.45f), o + new Vector2(0, r * 0.45f), r * 0.13f), Color.Hex("#C98A1B"));
    }

    /// <summary>
    /// The rim and the thickness of the hands are fixed while the hands' length follows r, so the
    /// clock suits the sizes used here, 20 to 34, better than tiny ones. The red hub comes last to
    /// cover the joint of the hands.
    /// </summary>
    private static void Clock(PixelCanvas c, Vector2 o, float r)
    {
        c.Fill(Shapes.Circle(o, r), Color.Hex("#2E7D32"));
        c.Fill(Shapes.Circle(o, r - 3.5f), Color.white);
        c.Fill(Shapes.Capsule(o, o + new Vector2(0, -r * 0.6f), 2.4f), Color.Hex("#263238"));
        c.Fill(Shapes.Capsule(o, o + new Vector2(r * 0.45f, 0), 2.4f), Color.Hex("#263238"));
        c.Fill(Shapes.Circle(o, 3), Color.Hex("#E53935"));
    }

    /// <summary>
    /// The writing point ends at (22, 100), halfway across the 44 pixel canvas, which matters to
    /// code that lines the pen up with a spot.
    /// </summary>
    private static void Pen(PixelCanvas c)
    {
        var body = Shapes.RoundedRect(new Rect(12, 4, 20, 70), 5);
        c.Fill(body, new Paint(Color.Hex("#80DEEA"), Color.Hex("#00ACC1")));
        c.Fill(Shapes.Polygon(new[] { new Vector2(12, 74), new Vector2(32, 74), new Vector2(22, 100) }), Color.Hex("#FFE0B2"));
        // The wood narrows from 20 pixels at y = 74 to nothing at y = 100, so at y = 90 it is
        // about 7.7 wide; the 8 pixel base of this tip just covers it and carries the taper on.
        c.Fill(Shapes.Polygon(new[] { new Vector2(18, 90), new Vector2(26, 90), new Vector2(22, 100) }), Color.Hex("#006064"));
        c.Fill(Shapes.RoundedRect(new Rect(15, 8, 5, 62), 2), Color.white.WithAlpha(0.45f));
    }

    /// <summary>
    /// Seven arms with a drop beyond each. An arm ends at 56 + 6 = 62 pixels and its drop begins at
    /// 66 - 7 = 59, so they overlap by 3 and stay one blob; the drops end at 73, inside the 80
    /// available.
    /// </summary>
    private static void Splash(PixelCanvas c)
    {
        var o = new Vector2(80, 80);
        var drops = new List<Sdf> { Shapes.Circle(o, 30) };
        for (int i = 0; i < 7; i++)
        {
            // The extra 0.3 radians turns the whole figure, so that no arm points exactly to the
            // right.
            float a = i * MathF.Tau / 7 + 0.3f;
            drops.Add(Shapes.Capsule(o + Dir(a) * 20, o + Dir(a) * 56, 6));
            drops.Add(Shapes.Circle(o + Dir(a) * 66, 7));
        }
        c.Fill(Shapes.Union(drops.ToArray()), Color.white, feather: 2);
    }

    private static void Pill(PixelCanvas c, Color top, Color bottom)
    {
        // The corner radius is half the height of 30, which makes both ends full half circles.
        // They take up 1 + 15 = 16 pixels, the same 16 that both gauge fills pass as border, so a
        // new radius or margin needs a new border too.
        c.Fill(Shapes.RoundedRect(new Rect(1, 1, 46, 30), 15), new Paint(top, bottom), gradientTop: 1, gradientBottom: 31);
        c.Fill(Shapes.RoundedRect(new Rect(7, 4, 34, 8), 4), Color.white.WithAlpha(0.45f));
    }

    private static void Star(PixelCanvas c, Color fill, Color edge)
    {
        var o = new Vector2(28, 29);
        c.Fill(Shapes.Offset(Shapes.Star(o, 26, 12), new Vector2(0, 2)), Color.black.WithAlpha(0.25f), feather: 2);
        c.Fill(Shapes.Star(o, 26, 12), edge);
        c.Fill(Shapes.Star(o, 21, 9.5f), fill);
        // The highlight disc is cut to the face star, otherwise it would spill over the darker
        // edge.
        c.Fill(Shapes.Intersect(Shapes.Star(o, 21, 9.5f), Shapes.Circle(o + new Vector2(-6, -8), 9)), Color.white.WithAlpha(0.45f));
    }

    /// <summary>
    /// Unlike Clock, this face is left without hands. The button on top is painted before the case,
    /// which hides its lower half.
    /// </summary>
    private static void ClockBadge(PixelCanvas c)
    {
        var o = new Vector2(56, 58);
        c.Fill(Shapes.Circle(o + new Vector2(0, 3), 50), Color.black.WithAlpha(0.25f), feather: 3);
        c.Fill(Shapes.RoundedRect(new Rect(46, 2, 20, 14), 5), Color.Hex("#C62828"));
        c.Fill(Shapes.Circle(o, 50), Color.Hex("#C62828"));
        c.Fill(Shapes.Circle(o, 43), new Paint(Color.Hex("#FF8A80"), Color.Hex("#E53935")), gradientTop: 14, gradientBottom: 100);
        c.Fill(Shapes.Circle(o, 36), Color.Hex("#FFF6E5"));
        c.Stroke(Shapes.Circle(o, 36), Color.Hex("#E2C290"), 2);
    }

    /// <summary>
    /// Reaches 15 pixels to each side of o, 20 above and 21 below. The darker slab ends 5 pixels
    /// lower than the face, which gives the tile its thickness. In the pair icon the second tile
    /// overlaps the first by 10 pixels, so the order of the calls there decides which one is in
    /// front.
    /// </summary>
    private static void MiniTile(PixelCanvas c, Vector2 o)
    {
        c.Fill(Shapes.RoundedRect(new Rect(o.X - 15, o.Y - 17, 30, 38), 7), Color.Hex("#C79A55"));
        c.Fill(Shapes.RoundedRect(new Rect(o.X - 15, o.Y - 20, 30, 36), 7), new Paint(Color.Hex("#FFFBF0"), Color.Hex("#F1DDB5")), gradientTop: o.Y - 20, gradientBottom: o.Y + 16);
        c.Fill(Shapes.Heart(o + new Vector2(0, -3), 22), Color.Hex("#E8465B"));
    }

    private static void Pause(PixelCanvas c)
    {
        var o = new Vector2(52, 50);
        c.Fill(Shapes.Circle(o + new Vector2(0, 4), 47), Color.Hex("#1F6FA8"));
        // The gradient limits are the top and bottom of this disc, 50 - 47 and 50 + 47, written
        // out as numbers. They and the bars below must be moved by hand when o or the radius
        // changes.
        c.Fill(Shapes.Circle(o, 47), new Paint(Color.Hex("#8FD8FF"), Color.Hex("#3A9BDC")), gradientTop: 3, gradientBottom: 97);
        // The shine is a disc shifted up by its own radius, so its lower edge just touches the
        // button's centre; cutting it with the face keeps it off the rim. ItemButton and
        // PassiveBadge use the same construction.
        c.Fill(Shapes.Intersect(Shapes.Circle(o, 47), Shapes.Circle(o + new Vector2(0, -40), 40)), Color.white.WithAlpha(0.3f));
        var bars = Shapes.Union(Shapes.RoundedRect(new Rect(34, 28, 13, 44), 5), Shapes.RoundedRect(new Rect(57, 28, 13, 44), 5));
        c.Fill(Shapes.Offset(bars, new Vector2(0, 3)), Color.Hex("#1F6FA8"));
        c.Fill(bars, Color.white);
    }

    /// <summary>
    /// The shared base of the item buttons. The icon callback gets the centre of the face, (64,
    /// 60), not of the canvas, and runs last so that the icon lies over the shine. It should stay
    /// within the face's radius of 52.
    /// </summary>
    private static void ItemButton(PixelCanvas c, Color top, Color bottom, Action<Vector2> icon)
    {
        var o = new Vector2(64, 60);
        c.Fill(Shapes.Circle(o + new Vector2(0, 6), 58), Color.Lerp(bottom, Color.black, 0.35f));
        c.Fill(Shapes.Circle(o, 58), Color.white);
        c.Fill(Shapes.Circle(o, 52), new Paint(top, bottom), gradientTop: 8, gradientBottom: 112);
        c.Fill(Shapes.Intersect(Shapes.Circle(o, 52), Shapes.Circle(o + new Vector2(0, -46), 46)), Color.white.WithAlpha(0.3f));
        icon(o);
    }

    private static void HintIcon(PixelCanvas c, Vector2 o)
    {
        // A ring of radius 20 and thickness 9 leaves a hole of radius 20 - 4.5 = 15.5, exactly the
        // size of the tinted glass disc filled below; change the two together.
        var glass = Shapes.Ring(o + new Vector2(-6, -6), 20, 9);
        var handle = Shapes.Capsule(o + new Vector2(9, 9), o + new Vector2(26, 26), 7);
        var shape = Shapes.Union(glass, handle);
        c.Fill(Shapes.Offset(shape, new Vector2(0, 3)), Color.black.WithAlpha(0.25f));
        c.Fill(shape, Color.white);
        c.Fill(Shapes.Circle(o + new Vector2(-6, -6), 15.5f), Color.Hex("#E1F5FE").WithAlpha(0.6f));
    }

    private static void ShuffleIcon(PixelCanvas c, Vector2 o)
    {
        var a = Shapes.Union(Shapes.Capsule(o + new Vector2(-24, 14), o + new Vector2(18, -14), 6), Shapes.Polygon(new[] { o + new Vector2(12, -26), o + new Vector2(30, -16), o + new Vector2(14, -2) }));
        // The first arrow mirrored top to bottom: each y offset has its sign turned. A change to
        // one arrow has to be mirrored in the other.
        var b = Shapes.Union(Shapes.Capsule(o + new Vector2(-24, -14), o + new Vector2(18, 14), 6), Shapes.Polygon(new[] { o + new Vector2(12, 26), o + new Vector2(30, 16), o + new Vector2(14, 2) }));
        var shape = Shapes.Union(a, b);
        c.Fill(Shapes.Offset(shape, new Vector2(0, 3)), Color.black.WithAlpha(0.25f));
        c.Fill(shape, Color.white);
    }

    private static void ForkIcon(PixelCanvas c, Vector2 o)
    {
        var parts = new List<Sdf>
        {
            Shapes.Capsule(o + new Vector2(0, -2), o + new Vector2(0, 32), 6),
            Shapes.RoundedRect(new Rect(o.X - 18, o.Y - 10, 36, 14), 6),
        };
        // Three prongs at -13, 0 and 13. The outer ones reach 13 + 4.2 = 17.2 pixels, just within
        // the crossbar's 18, and 4.6 pixels stay open between neighbours.
        for (int i = -1; i <= 1; i++) parts.Add(Shapes.Capsule(o + new Vector2(i * 13, -30), o + new Vector2(i * 13, -4), 4.2f));
        var shape = Shapes.Union(parts.ToArray());
        c.Fill(Shapes.Offset(shape, new Vector2(0, 3)), Color.black.WithAlpha(0.25f));
        c.Fill(shape, Color.white);
    }

    private static void Lock(PixelCanvas c)
    {
        // Cutting away everything from y = 24 down leaves the upper half of the ring, the arch of
        // the lock.
        var shackle = Shapes.Subtract(Shapes.Ring(new Vector2(28, 24), 14, 7), Shapes.RoundedRect(new Rect(0, 24, 56, 40), 0));
        // The legs carry on from the arch: x = 14 and 42 are the ring's middle line and 3.5 is
        // half its thickness, so no step shows. They run down to y = 30, and the body, which
        // starts at y = 28 and is painted next, hides their ends.
        c.Fill(Shapes.Union(shackle, Shapes.Capsule(new Vector2(14, 24), new Vector2(14, 30), 3.5f), Shapes.Capsule(new Vector2(42, 24), new Vector2(42, 30), 3.5f)), Color.Hex("#90A4AE"));
        c.Fill(Shapes.RoundedRect(new Rect(6, 28, 44, 32), 8), Color.Hex("#546E7A"));
        c.Fill(Shapes.RoundedRect(new Rect(8, 28, 40, 28), 7), new Paint(Color.Hex("#FFD54F"), Color.Hex("#FFA000")), gradientTop: 28, gradientBottom: 56);
        c.Fill(Shapes.Union(Shapes.Circle(new Vector2(28, 39), 5), Shapes.Capsule(new Vector2(28, 40), new Vector2(28, 49), 2.5f)), Color.Hex("#5D4037"));
    }

    private static void Check(PixelCanvas c)
    {
        c.Fill(Shapes.Circle(new Vector2(28, 30), 25), Color.Hex("#2E7D32"));
        c.Fill(Shapes.Circle(new Vector2(28, 28), 24), new Paint(Color.Hex("#9BEA6A"), Color.Hex("#3FAE48")), gradientTop: 4, gradientBottom: 52);
        // Both strokes share the point (25, 38) and the same radius, which gives the tick a clean
        // round corner.
        var tick = Shapes.Union(Shapes.Capsule(new Vector2(16, 29), new Vector2(25, 38), 4.5f), Shapes.Capsule(new Vector2(25, 38), new Vector2(41, 19), 4.5f));
        c.Fill(tick, Color.white);
    }

    /// <summary>
    /// Three strokes on one outline, from wide and faint to narrow and bright, make the glow. The
    /// curved corners end 4 + 30 = 34 pixels in from the edge, within the border of 40 that this
    /// picture is registered with.
    /// </summary>
    private static void ForkSide(PixelCanvas c)
    {
        var r = new Rect(4, 4, 88, 88);
        c.Stroke(Shapes.RoundedRect(r, 30), Orange.WithAlpha(0.25f), 22);
        c.Stroke(Shapes.RoundedRect(r, 30), Gold.WithAlpha(0.6f), 12);
        c.Stroke(Shapes.RoundedRect(r, 30), Color.white.WithAlpha(0.8f), 4);
    }

    /// <summary>
    /// Every part is placed from o, but the face gradient is given in canvas numbers. Shadow and
    /// ears come first so that the head covers their inner parts; the features follow on top.
    /// </summary>
    private static void Support(PixelCanvas c)
    {
        var o = new Vector2(100, 108);
        c.Fill(Shapes.Circle(o + new Vector2(0, 6), 78), Color.black.WithAlpha(0.2f), feather: 6);
        // Ears, face and cheeks of a round, friendly helper.
        c.Fill(Shapes.Union(Shapes.Circle(o + new Vector2(-56, -56), 26), Shapes.Circle(o + new Vector2(56, -56), 26)), Color.Hex("#F06292"));
        c.Fill(Shapes.Union(Shapes.Circle(o + new Vector2(-56, -56), 14), Shapes.Circle(o + new Vector2(56, -56), 14)), Color.Hex("#FFCDD2"));
        c.Fill(Shapes.Circle(o, 76), Color.Hex("#C2185B"));
        c.Fill(Shapes.Circle(o, 71), new Paint(Color.Hex("#FFC1DA"), Color.Hex("#F48FB1")), gradientTop: 36, gradientBottom: 180);
        c.Fill(Shapes.Union(Shapes.Circle(o + new Vector2(-24, -10), 10), Shapes.Circle(o + new Vector2(24, -10), 10)), Color.Hex("#3E2723"));
        // Both glints are shifted the same way from their eyes, 4 right and 4 up, as if lit from
        // one side. They are therefore not mirrored: -20 and 28.
        c.Fill(Shapes.Union(Shapes.Circle(o + new Vector2(-20, -14), 3.5f), Shapes.Circle(o + new Vector2(28, -14), 3.5f)), Color.white);
        c.Fill(Shapes.Union(Shapes.Circle(o + new Vector2(-44, 14), 11), Shapes.Circle(o + new Vector2(44, 14), 11)), Color.Hex("#FF5C8A").WithAlpha(0.45f));
        // The smile is the lower part of a ring. The second shape is negative only where y is
        // greater than o.Y + 12, so just the arc below that line is kept.
        c.Fill(Shapes.Intersect(Shapes.Ring(o + new Vector2(0, 6), 18, 5), p => o.Y + 12 - p.Y), Color.Hex("#3E2723"));
        c.Fill(Shapes.Star(o + new Vector2(48, -70), 20, 8), Gold);
    }

    /// <summary>
    /// The larger sister of ItemButton, with a white rim of 68 - 61 = 7 pixels. The callback again
    /// gets the face centre, here (80, 78), and paints last.
    /// </summary>
    private static void PassiveBadge(PixelCanvas c, Color top, Color bottom, Action<Vector2> icon)
    {
        var o = new Vector2(80, 78);
        c.Fill(Shapes.Circle(o + new Vector2(0, 6), 68), Color.black.WithAlpha(0.25f), feather: 4);
        c.Fill(Shapes.Circle(o, 68), Color.white);
        c.Fill(Shapes.Circle(o, 61), new Paint(top, bottom), gradientTop: 17, gradientBottom: 139);
        c.Fill(Shapes.Intersect(Shapes.Circle(o, 61), Shapes.Circle(o + new Vector2(0, -52), 52)), Color.white.WithAlpha(0.3f));
        icon(o);
    }

    private static void Eye(PixelCanvas c, Vector2 o)
    {
        // Two discs of radius 46, moved 30 down and 30 up, overlap in an almond 16 pixels high to
        // each side and about 35 wide. The iris of radius 15 therefore just fits between the lids.
        var eye = Shapes.Intersect(Shapes.Circle(o + new Vector2(0, 30), 46), Shapes.Circle(o + new Vector2(0, -30), 46));
        c.Fill(eye, Color.white);
        c.Fill(Shapes.Circle(o, 15), Color.Hex("#1F6FA8"));
        c.Fill(Shapes.Circle(o, 7), Color.Hex("#0D2A40"));
        c.Fill(Shapes.Circle(o + new Vector2(-5, -5), 4), Color.white);
    }

    /// <summary>
    /// One colour per mission type, so the length must match MissionIconCount, which clamps the
    /// index. The painters read it only when they run, after the static fields are set, so it may
    /// stand below s_named; Names is different, since it reads s_named while being set up and must
    /// stay after it.
    /// </summary>
    private static readonly Color[] s_missionColors =
    {
        Color.Hex("#FFC83D"), Color.Hex("#A1887F"), Color.Hex("#81D4FA"), Color.Hex("#FFB74D"), Color.Hex("#BA68C8"),
        Color.Hex("#FF7043"), Color.Hex("#26C6DA"), Color.Hex("#9CCC65"), Color.Hex("#1E88E5"), Color.Hex("#00897B"), Color.Hex("#7B1FA2"),
    };

    /// <summary>A mission target on a round plate: the all-clear star, a box, a bubble, a hidden tile, the octopus, three fish, three rays.</summary>
    private static void MissionIcon(PixelCanvas c, int type)
    {
        var o = new Vector2(36, 36);
        // Only the colour index is clamped. A type outside 0 to 10 takes the nearest end colour
        // and then the default star, the same figure as type 0.
        var col = s_missionColors[Math.Clamp(type, 0, MissionIconCount - 1)];
        c.Fill(Shapes.Circle(o + new Vector2(0, 3), 33), Color.black.WithAlpha(0.2f), feather: 2);
        c.Fill(Shapes.Circle(o, 33), Color.white);
        // The plate is mixed 65 percent towards white, so that a figure in the full colour stands
        // out on it.
        c.Fill(Shapes.Circle(o, 29), Color.Lerp(col, Color.white, 0.65f));
        var dark = Color.Lerp(col, Color.black, 0.35f);
        switch (type)
        {
            case 1:
                c.Fill(Shapes.RoundedRect(new Rect(16, 18, 40, 36), 5), col);
                c.Stroke(Shapes.RoundedRect(new Rect(16, 18, 40, 36), 5), dark, 3);
                c.Fill(Shapes.Capsule(new Vector2(18, 36), new Vector2(54, 36), 2), dark);
                break;
            case 2:
                c.Fill(Shapes.Circle(o, 20), col.WithAlpha(0.6f));
                c.Stroke(Shapes.Circle(o, 20), Color.Hex("#0288D1"), 3);
                c.Fill(Shapes.Circle(o + new Vector2(-8, -8), 5), Color.white);
                break;
            case 3:
                // The pink friend of the hidden pictures, as the board draws it.
                c.Fill(Shapes.Circle(o + new Vector2(0, 2), 20), Color.Hex("#F06292"));
                foreach (var side in new[] { -1f, 1f })
                {
                    // Runs once for each eye. The pupil is moved by a fixed +1 on both sides, not
                    // mirrored, so the two eyes look the same way.
                    c.Fill(Shapes.Circle(o + new Vector2(side * 8, -2), 6), Color.white);
                    c.Fill(Shapes.Circle(o + new Vector2(side * 8 + 1, -1), 3.5f), Color.Hex("#3E2723"));
                }
                // The rectangle starts at y = 42, the centre of the ring, so only its lower half
                // is left as a smile.
                c.Stroke(Shapes.Intersect(Shapes.Ring(o + new Vector2(0, 6), 7, 2.5f), Shapes.RoundedRect(new Rect(26, 42, 20, 12), 0)), Color.Hex("#880E4F"), 1);
                break;
            case 4:
                c.Fill(Shapes.Union(Shapes.Circle(new Vector2(36, 30), 17), Shapes.Capsule(new Vector2(22, 40), new Vector2(16, 56), 4), Shapes.Capsule(new Vector2(32, 42), new Vector2(30, 58), 4),
                    Shapes.Capsule(new Vector2(40, 42), new Vector2(42, 58), 4), Shapes.Capsule(new Vector2(50, 40), new Vector2(56, 56), 4)), col);
                c.Fill(Shapes.Union(Shapes.Circle(new Vector2(30, 28), 3), Shapes.Circle(new Vector2(42, 28), 3)), Color.white);
                break;
            // The three fish share one shape and differ only by their colour from s_missionColors.
            case >= 5 and <= 7:
                var fish = Shapes.Union(Shapes.Circle(new Vector2(32, 36), 15), Shapes.Polygon(new[] { new Vector2(42, 36), new Vector2(58, 24), new Vector2(58, 48) }));
                c.Fill(fish, col);
                c.Stroke(fish, dark, 2);
                c.Fill(Shapes.Circle(new Vector2(26, 32), 3), Color.Hex("#263238"));
                break;
            case >= 8 and <= 10:
                var ray = Shapes.Polygon(new[] { new Vector2(36, 14), new Vector2(60, 36), new Vector2(36, 52), new Vector2(12, 36) });
                // The tail is painted before the body, which covers its upper end.
                c.Fill(Shapes.Capsule(new Vector2(36, 48), new Vector2(40, 62), 2), dark);
                c.Fill(ray, col);
                // Types 8, 9 and 10 carry one, two and three dots, spaced 8 pixels apart and
                // centred on x = 36: type 9 puts them at 32 and 40, type 10 at 28, 36 and 44. This
                // is what tells the rays apart besides their colour.
                for (int i = 0; i < type - 7; i++) c.Fill(Shapes.Circle(new Vector2(36 + (i - (type - 8) / 2f) * 8, 36), 3), Color.white);
                break;
            default:
                c.Fill(Shapes.Star(o, 22, 10), col);
                c.Stroke(Shapes.Star(o, 22, 10), dark, 2);
                break;
        }
    }

    /// <summary>One frame of the low-time glow: frame 0 shows nothing, the others rise and fall in strength.</summary>
    private static void AlertStrip(PixelCanvas c, int frame, bool top)
    {
        // Rises to its peak at frame 3 and mirrors on the way down, so frames 1 to 5 form one
        // pulse.
        float[] strength = { 0f, 0.35f, 0.65f, 0.85f, 0.65f, 0.35f };
        float s = strength[Math.Clamp(frame, 0, AlertFrameCount - 1)];
        // Leaves the canvas clear, yet the frame still becomes a picture, so the sequence keeps
        // its full count.
        if (s <= 0) return;
        var near = Alert.WithAlpha(s);
        // The same red at zero alpha, so that the strip fades out without drifting to another hue.
        var far = Alert.WithAlpha(0f);
        // A shape that is -1 everywhere is inside everywhere, so the fill covers the whole canvas.
        // The strong end is at y = 0 for the top strip and at y = 64 for the bottom one, each at
        // its own screen edge.
        c.Fill(_ => -1, top ? new Paint(near, far) : new Paint(far, near), gradientTop: 0, gradientBottom: 64);
    }

    /// <summary>A bold rounded digit for the combo number: white rim, orange face.</summary>
    private static void Digit(PixelCanvas c, int digit)
    {
        // One mask per digit, where bit i, counted from the right, switches on stroke i of pts.
        // For 2 the mask 1011101 has bits 0, 2, 3, 4 and 6 set: top, upper right, middle, lower
        // left and bottom.
        int[] segs = { 0b1110111, 0b0100100, 0b1011101, 0b1101101, 0b0101110, 0b1101011, 0b1111011, 0b0100101, 0b1111111, 0b1101111 };
        int mask = segs[Math.Clamp(digit, 0, 9)];
        var o = new Vector2(26, 36);
        float w = 24, h = 26;
        // The order of these strokes is the bit order of the masks: top, upper left, upper right,
        // middle, lower left, lower right, bottom. Reordering them would scramble the digits.
        var pts = new (Vector2 a, Vector2 b)[]
        {
            (new(-w / 2, -h), new(w / 2, -h)), (new(-w / 2, -h), new(-w / 2, 0)), (new(w / 2, -h), new(w / 2, 0)),
            (new(-w / 2, 0), new(w / 2, 0)), (new(-w / 2, 0), new(-w / 2, h)), (new(w / 2, 0), new(w / 2, h)), (new(-w / 2, h), new(w / 2, h)),
        };
        var parts = new List<Sdf>();
        for (int i = 0; i < 7; i++)
            if ((mask & (1 << i)) != 0) parts.Add(Shapes.Capsule(o + pts[i].a, o + pts[i].b, 5.5f));
        // A one gets its flag and foot, so it does not read as a bar.
        if (digit == 1)
        {
            parts.Add(Shapes.Capsule(o + new Vector2(w / 2, -h), o + new Vector2(-2, -h + 9), 5f));
            parts.Add(Shapes.Capsule(o + new Vector2(2, h), o + new Vector2(w / 2 + 8, h), 5f));
        }
        // Joined while still upright, so that the lean below applies to the digit as a whole. It
        // works by moving the point that is looked up: at the top, 26 pixels above the centre, the
        // lookup goes 3.1 pixels left, and the ink therefore appears 3.1 pixels to the right.
        Sdf upright = Shapes.Union(parts.ToArray());
        // A slight forward lean, like a lively game font.
        Sdf sdf = p => upright(new Vector2(p.X + (p.Y - o.Y) * 0.12f, p.Y));
        // Subtracting 4.5 grows the strokes from 5.5 to 10 pixels on each side, which makes the
        // rim. From the centre at 36 that rim spans 36 - 26 - 10 = 0 to 36 + 26 + 10 = 72, the
        // full canvas height. The dark copy goes first, then the white rim, then the face at its
        // true size.
        c.Fill(Shapes.Offset(p => sdf(p) - 4.5f, new Vector2(0, 2)), Color.Hex("#8E2A00"));
        c.Fill(p => sdf(p) - 4.5f, Color.white);
        c.Fill(sdf, new Paint(Color.Hex("#FFD54F"), Color.Hex("#FF6D00")), gradientTop: 8, gradientBottom: 64);
    }

    /// <summary>The help pictures: changed tiles (hearts), a bomb, a clock with a plus.</summary>
    private static void HelpPicture(PixelCanvas c, int force)
    {
        var o = new Vector2(110, 110);
        // The white star is 8 pixels larger at its points than the coloured one painted next,
        // which leaves it as a rim.
        c.Fill(Shapes.Star(o, 104, 70, points: 12), Color.white.WithAlpha(0.9f), feather: 2);
        c.Fill(Shapes.Star(o, 96, 64, points: 12), new Paint(Color.Hex("#FFE27A"), Color.Hex("#FF9F1C")), gradientTop: 10, gradientBottom: 210);
        c.Fill(Shapes.Circle(o, 60), Color.white);
        // Numbers other than 0 and 1 get the clock, so a bad number still gives a picture. Names
        // lists only 0 to 2.
        switch (force)
        {
            case 0:
                c.Fill(Shapes.Heart(o + new Vector2(-12, -4), 56), Pink);
                c.Fill(Shapes.Heart(o + new Vector2(16, 8), 44), Color.Hex("#E91E63"));
                break;
            case 1:
                Bomb(c, o + new Vector2(-4, 8), 34);
                break;
            default:
                Clock(c, o + new Vector2(-8, 4), 34);
                // Painted after the clock, so the plus overlaps its upper right edge.
                Plus(c, o + new Vector2(30, -30), 14);
                break;
        }
    }
}
