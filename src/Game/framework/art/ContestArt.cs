/*
 * Paints the contests' sprites from shapes in code and keeps them in one atlas behind a single
 * shared instance. Get looks in the atlas, then lets Make choose a drawing method by name, and
 * falls back to PlaceholderArt. A drawing method takes its canvas from _large, fills and strokes
 * shapes from back to front, and adds the pixels to _atlas under the key _large gives. Large hands
 * Make to _large.Paint for a repaint at another size, while MenuIcon brings its own labels and
 * drawing function. s_lock guards this state; Make and the methods it picks rely on the caller
 * holding it.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the contests, in the soft style of <see cref="PlaceholderArt"/>: the star cafe's cookie, coffee and
/// cake with their machines, its stamps and coupon box, the host Rivova, the rank medals and plates of the member
/// rows, and the reward boxes.
/// </summary>
public sealed partial class ContestArt
{
    // On the pages of the panels and frames it is drawn with: a popup switches textures less.
    private readonly SpriteAtlas _atlas = new("contest", PlaceholderArt.Instance.Atlas);
    /// <summary>
    /// Gives the drawing methods their canvas and their atlas key, so one method can serve both the
    /// normal picture and a larger repaint. A method that made its own canvas or stored under the
    /// bare name would bypass this.
    /// </summary>
    private readonly LargeCopies _large;
    private static ContestArt? s_instance;
    private static readonly object s_lock = new();
    private static readonly Vector2 C = new(32, 32);

    /// <summary>
    /// Private, so callers go through Instance. _large is made here because a field initializer
    /// cannot read another instance field.
    /// </summary>
    private ContestArt() => _large = new LargeCopies(_atlas);

    public static ContestArt Instance
    {
        // Built on first use; the lock keeps two threads from making two atlases. Get and the
        // other public methods take the same lock, which works when they call each other because a
        // thread may enter again a lock it holds.
        get { lock (s_lock) return s_instance ??= new ContestArt(); }
    }

    /// <summary>The products by menu type 1 to 3, as the frame sprites show them (frame type − 1).</summary>
    public static readonly string[] Products = { "cafe/cookie", "cafe/coffee", "cafe/cake" };
    /// <summary>Rank plates: medals 1 to 3, then the player's and the others' plate for ranks 4 and on.</summary>
    public static readonly string[] RankPlates = { "rank/medal_1", "rank/medal_2", "rank/medal_3", "rank/me", "rank/others" };

    /// <summary>
    /// Tries the atlas, then Make, then the placeholder art, where the name gets a prefix:
    /// Get("cafe/tea") ends as a request for "contest:cafe/tea". The lock spans lookup and drawing,
    /// so two threads cannot paint the same name at once.
    /// </summary>
    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("contest:" + name);
    }

    /// <summary>
    /// The picture painted again at <paramref name="size"/> pixels wide from its own shapes, for a place that shows it
    /// that large; a picture drawn otherwise comes at its own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        // Get runs first, so the normal picture exists before Paint is called; it enters s_lock
        // again on the same thread. Make goes along as the way to repaint, and gives null for a
        // name that neither of its switches knows.
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    /// <summary>The picture painted <paramref name="width"/> by <paramref name="height"/>: one that can take another aspect is drawn at that box's, not squashed into it.</summary>
    public Sprite Large(string name, int width, int height)
    {
        // The height can shape a drawing through _large.Layout, which Balloon alone asks for; the
        // other drawing methods pass fixed numbers to Canvas.
        lock (s_lock) return _large.Paint(name, width, Get(name), Make, height);
    }

    /// <summary>
    /// Keeps the order of the names, duplicates included. ToArray draws missing pictures at once,
    /// and the lock is taken per name, not for the whole set.
    /// </summary>
    public Sprite[] All(IEnumerable<string> names) => names.Select(Get).ToArray();

    /// <summary>The picture painted at the width <paramref name="shownOn"/> shows it, for a picture chosen at run time.</summary>
    public Sprite Large(string name, Image shownOn) => Large(name, (int)shownOn.rectTransform.rect.width);

    /// <summary>The pictures painted at <paramref name="size"/> pixels wide, for a frame sequence shown that large.</summary>
    public Sprite[] All(IEnumerable<string> names, int size) => names.Select(n => Large(n, size)).ToArray();

    /// <summary>A menu's picture as a frame labelled "item_{id}" (or "item_{id}_s", small), drawn as the product of its type.</summary>
    /// <summary>At a <paramref name="size"/> above its own, the frame is painted that wide and keeps its label.</summary>
    public Sprite MenuIcon(int menuId, int type, bool small, int size = 0)
    {
        // Id 7, small, gives "cafe::item_7_s_0"; the invariant culture keeps the label the same in
        // every locale. The type is not in the label, so a later call with another type finds the
        // picture drawn first: an id must keep one type.
        var name = "cafe::item_" + menuId.ToString(System.Globalization.CultureInfo.InvariantCulture) + (small ? "_s" : "") + "_0";
        // Types out of range still get a picture: 0 becomes 1, the cookie, and 9 becomes 3, the
        // cake.
        int t = Math.Clamp(type, 1, 3);
        // Paint needs a function from name to sprite, and Make does not know the "cafe::item_"
        // labels, so this one carries the clamped type along.
        Sprite Draw(string n) => t switch { 1 => Cookie(n, false), 2 => Coffee(n, false), _ => Cake(n, false) };
        lock (s_lock)
        {
            var own = _atlas.Get(name) ?? Draw(name);
            return size > 0 ? _large.Paint(name, size, own, Draw) : own;
        }
    }

    /// <summary>
    /// Paints without looking in the atlas, which lets Paint use it for a second copy; the caller
    /// looks first and holds s_lock. Null from both switches sends Get to the placeholder art. A
    /// new picture needs an arm here or in MakeCooking, and that alone makes it reachable through
    /// Get and Large.
    /// </summary>
    private Sprite? Make(string name) => MakeCooking(name) ?? name switch
    {
        "cafe/cookie" => Cookie(name, glow: false),
        "cafe/cookie_glow" => Cookie(name, glow: true),
        "cafe/coffee" => Coffee(name, glow: false),
        "cafe/coffee_glow" => Coffee(name, glow: true),
        "cafe/cake" => Cake(name, glow: false),
        "cafe/cake_glow" => Cake(name, glow: true),
        "cafe/stamp" => Badge(name, "#FFC9C9", "#E03131", Shapes.Star(C, 15, 7), "#FFFFFF"),
        "cafe/stamp_empty" => Badge(name, "#F8F9FA", "#CED4DA", null, null),
        "cafe/stamp_box" => Badge(name, "#FFE066", "#F08C00", Shapes.RoundedRect(new Rect(20, 22, 24, 20), 3), "#E8590C"),
        "cafe/stamp_box_empty" => Badge(name, "#FFF9DB", "#FFD43B", Shapes.RoundedRect(new Rect(20, 22, 24, 20), 3), "#FCC419"),
        "cafe/heart" => Badge(name, "#FFDEEB", "#E64980", Shapes.Heart(new Vector2(32, 34), 16), "#F06595"),
        "cafe/rivova" => Rivova(name, "normal"),
        "cafe/rivova_smile" => Rivova(name, "smile"),
        "cafe/rivova_sad" => Rivova(name, "sad"),
        "cafe/balloon" => Balloon(name),
        "rank/medal_1" => Medal(name, "#FFD43B", "#E67700", "1"),
        "rank/medal_2" => Medal(name, "#DEE2E6", "#868E96", "2"),
        "rank/medal_3" => Medal(name, "#FFC078", "#D9480F", "3"),
        "rank/me" => Badge(name, "#FFEC99", "#F59F00", null, null),
        "rank/others" => Badge(name, "#E9ECEF", "#ADB5BD", null, null),
        "reward/box_1" => Box(name, "#FFD43B", "#E67700"),
        "reward/box_2" => Box(name, "#DEE2E6", "#868E96"),
        "reward/box_3" => Box(name, "#FFC078", "#D9480F"),
        "reward/box" => Box(name, "#B197FC", "#7048E8"),
        "reward/box_up" => Box(name, "#8CE99A", "#2F9E44"),
        "reward/box_1_open" => OpenBox(name, "#FFD43B", "#E67700"),
        "reward/box_2_open" => OpenBox(name, "#DEE2E6", "#868E96"),
        "reward/box_3_open" => OpenBox(name, "#FFC078", "#D9480F"),
        "reward/box_open" => OpenBox(name, "#B197FC", "#7048E8"),
        "reward/sparkle" => Sparkle(name),
        "banana/badge_1" => LeagueBadge(name, 1, "#E9ECEF", "#868E96"),
        "banana/badge_2" => LeagueBadge(name, 2, "#FFD8A8", "#D9480F"),
        "banana/badge_3" => LeagueBadge(name, 3, "#DEE2E6", "#495057"),
        "banana/badge_4" => LeagueBadge(name, 4, "#FFE066", "#E67700"),
        "banana/badge_5" => LeagueBadge(name, 5, "#99E9F2", "#0C8599"),
        "banana/up" => Arrow(name, true),
        "banana/down" => Arrow(name, false),
        "banana/next" => Next(name),
        "banana/mongi" => Mongi(name),
        "cookie/team_1" => Team(name, "#C08552", "#6F4518"),
        "cookie/team_2" => Team(name, "#FFF3BF", "#F08C00"),
        "cookie/team_3" => Team(name, "#FFA8C5", "#C2255C"),
        "cookie/team_4" => Team(name, "#B2F2BB", "#2B8A3E"),
        "cookie/cookie_ocean" => OceanCookie(name),
        "cookie/house" => House(name),
        _ => null,
    };

    /// <summary>
    /// A disc with an optional symbol. Without one it stays plain, as for the empty stamp and the
    /// rank plates; a symbol given no colour takes the dark one.
    /// </summary>
    private Sprite Badge(string name, string light, string dark, Sdf? symbol, string? symbolColor)
    {
        var c = _large.Canvas(64, 64);
        var body = Shapes.Circle(C, 27);
        // A shadow 30 percent closer to black: a red of 224 becomes about 157. It lies 2 pixels
        // lower and is painted first, so the disc covers the rest of it.
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Lerp(Color.Hex(dark), Color.black, 0.3f), feather: 1.5f);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 4, gradientBottom: 60);
        c.Stroke(body, Color.Hex(dark), 2.5f);
        if (symbol != null) c.Fill(symbol, Color.Hex(symbolColor ?? dark));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The banana leagues' names in the order of their badges, League1 first.</summary>
    public static readonly string[] LeagueBadges = { "banana/badge_1", "banana/badge_2", "banana/badge_3", "banana/badge_4", "banana/badge_5" };
    /// <summary>The league's reward boxes by box index: the top three, a move up, a stay.</summary>
    public static readonly string[] LeagueBoxes = { "reward/box_1", "reward/box_2", "reward/box_3", "reward/box_up", "reward/box" };

    /// <summary>A league's shield with a banana on it and one pip per league.</summary>
    private Sprite LeagueBadge(string name, int league, string light, string dark)
    {
        var c = _large.Canvas(96, 96);
        var shield = Shapes.Union(Shapes.RoundedRect(new Rect(14, 10, 68, 48), 10), Shapes.Polygon(new[] { new Vector2(14, 50), new Vector2(82, 50), new Vector2(48, 90) }));
        c.Fill(Shapes.Offset(shield, new Vector2(0, 3)), Color.Lerp(Color.Hex(dark), Color.black, 0.3f), feather: 1.5f);
        c.Fill(shield, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 10, gradientBottom: 90);
        c.Stroke(shield, Color.Hex(dark), 3);
        // The second circle is shifted 8 right and 8 up and reaches past the edge of the first, so
        // the cut leaves an open crescent and not a ring.
        var banana = Shapes.Subtract(Shapes.Circle(new Vector2(44, 40), 20), Shapes.Circle(new Vector2(52, 32), 17));
        c.Fill(banana, Color.Hex("#FFE066"));
        c.Stroke(banana, Color.Hex("#F08C00"), 2);
        // Centres the row on x 48: league 3 gives steps -1, 0 and 1, so x 37, 48, 59 and y 68, 70,
        // 68, a slight arc. Dividing by 2f keeps the half step of an even count, as league 2 at
        // 42.5 and 53.5; integer division would push that row off centre.
        for (int i = 0; i < league; i++) c.Fill(Shapes.Star(new Vector2(48 + (i - (league - 1) / 2f) * 11, 70 - Math.Abs(i - (league - 1) / 2f) * 2), 5.5f, 2.5f), Color.white);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Arrow(string name, bool up)
    {
        var c = _large.Canvas(48, 48);
        // Down is up mirrored about y 24, the middle of the canvas: the tip goes from 4 to 44 and
        // its base from 26 to 22. A change to one needs the mirrored change in the other.
        var tip = up ? new[] { new Vector2(24, 4), new Vector2(44, 26), new Vector2(4, 26) } : new[] { new Vector2(24, 44), new Vector2(44, 22), new Vector2(4, 22) };
        var body = Shapes.Union(Shapes.Polygon(tip), Shapes.RoundedRect(up ? new Rect(15, 24, 18, 20) : new Rect(15, 4, 18, 20), 3));
        var (light, dark) = up ? ("#8CE99A", "#2B8A3E") : ("#FFA8A8", "#C92A2A");
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 4, gradientBottom: 44);
        c.Stroke(body, Color.Hex(dark), 2);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Next(string name)
    {
        var c = _large.Canvas(48, 48);
        var body = Shapes.Union(Shapes.Polygon(new[] { new Vector2(44, 24), new Vector2(22, 4), new Vector2(22, 44) }), Shapes.RoundedRect(new Rect(4, 15, 22, 18), 3));
        c.Fill(body, new Paint(Color.Hex("#FFE066"), Color.Hex("#F08C00")), gradientTop: 4, gradientBottom: 44);
        c.Stroke(body, Color.Hex("#E67700"), 2);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>A team's round cookie badge in the team's colour, with chips.</summary>
    private Sprite Team(string name, string light, string dark)
    {
        var c = _large.Canvas(96, 96);
        var body = Shapes.Circle(new Vector2(48, 48), 40);
        c.Fill(Shapes.Offset(body, new Vector2(0, 3)), Color.Lerp(Color.Hex(dark), Color.black, 0.3f), feather: 1.5f);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 8, gradientBottom: 88);
        c.Stroke(body, Color.Hex(dark), 3);
        // The pale veil goes on before the chips, so it lightens the disc and leaves the chips
        // dark.
        c.Fill(Shapes.Circle(new Vector2(48, 48), 26), Color.white.WithAlpha(0.35f));
        foreach (var (x, y) in new[] { (38f, 40f), (58f, 38f), (48f, 58f), (34f, 58f), (62f, 56f) })
            c.Fill(Shapes.Circle(new Vector2(x, y), 4.5f), Color.Hex("#5C3317"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite OceanCookie(string name)
    {
        var c = _large.Canvas(64, 64);
        var body = Shapes.Circle(new Vector2(32, 32), 25);
        c.Fill(body, new Paint(Color.Hex("#A5D8FF"), Color.Hex("#1971C2")), gradientTop: 6, gradientBottom: 58);
        c.Stroke(body, Color.Hex("#1864AB"), 2.5f);
        foreach (var (x, y) in new[] { (24f, 26f), (40f, 24f), (32f, 40f), (44f, 40f) }) c.Fill(Shapes.Circle(new Vector2(x, y), 3.5f), Color.white);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The cookie house: a gingerbread house with a frosted roof.</summary>
    private Sprite House(string name)
    {
        var c = _large.Canvas(160, 160);
        var walls = Shapes.RoundedRect(new Rect(30, 70, 100, 76), 8);
        c.Fill(walls, new Paint(Color.Hex("#E8B77A"), Color.Hex("#A8692E")), gradientTop: 70, gradientBottom: 146);
        c.Stroke(walls, Color.Hex("#8B5A2B"), 3);
        // Painted after the walls: its base at y 78 covers their top 8 pixels, and its eaves reach
        // 14 beyond them on both sides.
        var roof = Shapes.Polygon(new[] { new Vector2(16, 78), new Vector2(80, 18), new Vector2(144, 78) });
        c.Fill(roof, new Paint(Color.Hex("#FFA8C5"), Color.Hex("#D6336C")), gradientTop: 18, gradientBottom: 78);
        c.Stroke(roof, Color.Hex("#A61E4D"), 3);
        c.Fill(Shapes.RoundedRect(new Rect(66, 104, 28, 42), 10), Color.Hex("#6F4518"));
        c.Fill(Shapes.RoundedRect(new Rect(40, 88, 20, 20), 4), Color.Hex("#FFF3BF"));
        c.Fill(Shapes.RoundedRect(new Rect(100, 88, 20, 20), 4), Color.Hex("#FFF3BF"));
        foreach (var x in new[] { 44f, 64f, 84f, 104f, 124f }) c.Fill(Shapes.Circle(new Vector2(x, 74), 5), Color.white);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The league's monkey host holding up a banana.</summary>
    private Sprite Mongi(string name)
    {
        var c = _large.Canvas(128, 144);
        // One paint serves body and head. The gradient's ends come with the Fill, so both run
        // through the whole range of brown.
        var brown = new Paint(Color.Hex("#D9A066"), Color.Hex("#8B5A2B"));
        c.Fill(Shapes.RoundedRect(new Rect(34, 92, 60, 48), 20), brown, gradientTop: 92, gradientBottom: 140);
        c.Fill(Shapes.Circle(new Vector2(22, 56), 16), Color.Hex("#C08552"));
        c.Fill(Shapes.Circle(new Vector2(106, 56), 16), Color.Hex("#C08552"));
        var head = Shapes.Circle(new Vector2(64, 58), 40);
        c.Fill(head, brown, gradientTop: 18, gradientBottom: 98);
        c.Stroke(head, Color.Hex("#6F4518"), 3);
        c.Fill(Shapes.Union(Shapes.Circle(new Vector2(50, 62), 18), Shapes.Circle(new Vector2(78, 62), 18), Shapes.RoundedRect(new Rect(40, 66, 48, 22), 10)), Color.Hex("#FFE8CC"));
        var dark = Color.Hex("#343A40");
        c.Fill(Shapes.Circle(new Vector2(52, 58), 5), dark);
        c.Fill(Shapes.Circle(new Vector2(76, 58), 5), dark);
        // Cutting away what lies above y 76, the circle's middle, leaves the lower half as a
        // smile.
        c.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(64, 76), 9), Shapes.RoundedRect(new Rect(50, 62, 28, 14), 2)), Color.Hex("#E03131"));
        var banana = Shapes.Subtract(Shapes.Circle(new Vector2(106, 108), 20), Shapes.Circle(new Vector2(114, 100), 17));
        c.Fill(banana, Color.Hex("#FFE066"));
        c.Stroke(banana, Color.Hex("#F08C00"), 2);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>A medal: the badge with a ribbon's two tails and a number-like mark of pips.</summary>
    private Sprite Medal(string name, string light, string dark, string place)
    {
        var c = _large.Canvas(64, 64);
        // The tails start at y 40 and the disc reaches down to 50, so painting them first lets
        // them hang out from under it.
        c.Fill(Shapes.Polygon(new[] { new Vector2(18, 40), new Vector2(28, 40), new Vector2(24, 62), new Vector2(14, 58) }), Color.Hex("#4DABF7"));
        c.Fill(Shapes.Polygon(new[] { new Vector2(36, 40), new Vector2(46, 40), new Vector2(50, 58), new Vector2(40, 62) }), Color.Hex("#339AF0"));
        var body = Shapes.Circle(new Vector2(32, 28), 22);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 6, gradientBottom: 50);
        c.Stroke(body, Color.Hex(dark), 2.5f);
        // Turns the digit into a count: '3' - '0' is 3. The first character alone counts, so place
        // must start with a digit, and "12" would give one pip.
        int pips = place[0] - '0';
        for (int i = 0; i < pips; i++) c.Fill(Shapes.Star(new Vector2(32 + (i - (pips - 1) / 2f) * 12, 28), 7, 3), Color.white);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Box(string name, string light, string dark)
    {
        var c = _large.Canvas(64, 64);
        var body = Shapes.RoundedRect(new Rect(10, 24, 44, 32), 5);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 24, gradientBottom: 56);
        c.Stroke(body, Color.Hex(dark), 2.5f);
        // Reaches 4 beyond the body on both sides and down to y 28, over the body's top edge at
        // 24, so it must be painted after the body.
        var lid = Shapes.RoundedRect(new Rect(6, 14, 52, 14), 4);
        c.Fill(lid, Color.Hex(light));
        c.Stroke(lid, Color.Hex(dark), 2.5f);
        c.Fill(Shapes.RoundedRect(new Rect(28, 14, 8, 42), 2), Color.Hex("#F03E3E"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The reward box with its lid tipped off and light pouring out.</summary>
    private Sprite OpenBox(string name, string light, string dark)
    {
        var c = _large.Canvas(64, 64);
        // The light comes first: the body painted over it hides its lower part, so it seems to
        // rise out of the box.
        c.Fill(Shapes.Star(new Vector2(32, 24), 31, 9, 8, -90), Color.Hex("#FFF3BF").WithAlpha(0.7f), feather: 2f);
        c.Fill(Shapes.Circle(new Vector2(32, 24), 13), Color.white.WithAlpha(0.85f), feather: 7f);
        // The same rectangle as in Box, so a closed box swapped for its open picture stays in
        // place. Change the two together.
        var body = Shapes.RoundedRect(new Rect(10, 24, 44, 32), 5);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 24, gradientBottom: 56);
        c.Stroke(body, Color.Hex(dark), 2.5f);
        c.Fill(Shapes.RoundedRect(new Rect(12, 25, 40, 5), 2), Color.Lerp(Color.Hex(dark), Color.black, 0.35f));
        c.Fill(Shapes.RoundedRect(new Rect(28, 30, 8, 26), 2), Color.Hex("#F03E3E"));
        // The lid, tipped back to the upper left.
        float a = -22 * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var centre = new Vector2(24, 10);
        // Turns a point of the flat lid about the lid's middle, then moves it to centre. At(-22,
        // 6) turns to about (-18, 14) and lands near (6, 24), level with the body's top edge. As y
        // grows downward, the negative angle lifts the right end.
        Vector2 At(float x, float y) => centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
        var lid = Shapes.Polygon([At(-22, -6), At(22, -6), At(22, 6), At(-22, 6)]);
        c.Fill(lid, Color.Hex(light));
        c.Stroke(lid, Color.Hex(dark), 2.5f);
        // The ribbon goes through the same At, so it tips with the lid; its numbers are those of
        // the flat lid, 8 wide and as high as the lid.
        c.Fill(Shapes.Polygon([At(-4, -6), At(4, -6), At(4, 6), At(-4, 6)]), Color.Hex("#F03E3E"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>A four-pointed glint for the celebrations' sparkles.</summary>
    private Sprite Sparkle(string name)
    {
        var c = _large.Canvas(32, 32);
        var centre = new Vector2(16, 16);
        // White, so the tint a celebration gives it comes through.
        c.Fill(Shapes.Circle(centre, 7), Color.white.WithAlpha(0.5f), feather: 6f);
        c.Fill(Shapes.Star(centre, 15, 3.5f, 4, -90), Color.white, feather: 1.2f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Cookie(string name, bool glow)
    {
        var c = _large.Canvas(96, 96);
        // The halo goes down first, with a radius 12 larger than the cookie's. The rest is the
        // same with and without glow, so the two pictures line up when swapped.
        if (glow) c.Fill(Shapes.Circle(new Vector2(48, 48), 46), Color.Hex("#FFF3BF").WithAlpha(0.8f), feather: 8);
        var body = Shapes.Circle(new Vector2(48, 50), 34);
        c.Fill(body, new Paint(Color.Hex("#FFD8A8"), Color.Hex("#E8590C")), gradientTop: 16, gradientBottom: 84);
        c.Stroke(body, Color.Hex("#C2410C"), 3);
        foreach (var (x, y) in new[] { (36f, 40f), (58f, 36f), (48f, 58f), (64f, 60f), (32f, 62f) })
            c.Fill(Shapes.Circle(new Vector2(x, y), 4.5f), Color.Hex("#5C3317"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Coffee(string name, bool glow)
    {
        var c = _large.Canvas(96, 96);
        if (glow) c.Fill(Shapes.Circle(new Vector2(48, 48), 46), Color.Hex("#E7F5FF").WithAlpha(0.8f), feather: 8);
        // The handle precedes the cup, which hides the ring's left side and leaves a loop.
        c.Fill(Shapes.Ring(new Vector2(74, 54), 10, 5), Color.Hex("#868E96"));
        var cup = Shapes.RoundedRect(new Rect(20, 34, 50, 46), 10);
        c.Fill(cup, new Paint(Color.white, Color.Hex("#CED4DA")), gradientTop: 34, gradientBottom: 80);
        c.Stroke(cup, Color.Hex("#868E96"), 3);
        c.Fill(Shapes.RoundedRect(new Rect(24, 36, 42, 10), 4), Color.Hex("#8B5A2B"));
        c.Fill(Shapes.Capsule(new Vector2(36, 26), new Vector2(40, 12), 3), Color.Hex("#DEE2E6"));
        c.Fill(Shapes.Capsule(new Vector2(52, 26), new Vector2(48, 12), 3), Color.Hex("#DEE2E6"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Cake(string name, bool glow)
    {
        var c = _large.Canvas(96, 96);
        if (glow) c.Fill(Shapes.Circle(new Vector2(48, 48), 46), Color.Hex("#FFF0F6").WithAlpha(0.8f), feather: 8);
        var body = Shapes.RoundedRect(new Rect(16, 42, 64, 38), 6);
        c.Fill(body, new Paint(Color.Hex("#FFF5F5"), Color.Hex("#FFC9C9")), gradientTop: 42, gradientBottom: 80);
        c.Stroke(body, Color.Hex("#E64980"), 3);
        // Painted after the outline and as wide as the body, so the cream runs across the border
        // at both ends.
        c.Fill(Shapes.RoundedRect(new Rect(16, 56, 64, 8), 2), Color.Hex("#F783AC"));
        c.Fill(Shapes.Circle(new Vector2(48, 34), 9), Color.Hex("#E03131"));
        c.Fill(Shapes.Capsule(new Vector2(48, 26), new Vector2(54, 18), 2), Color.Hex("#2F9E44"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The cafe's host: a round face in an apron colour with the mood's eyes and mouth.</summary>
    private Sprite Rivova(string name, string mood)
    {
        var c = _large.Canvas(128, 160);
        var apron = Shapes.RoundedRect(new Rect(30, 96, 68, 60), 16);
        c.Fill(apron, new Paint(Color.Hex("#FFA8A8"), Color.Hex("#E03131")), gradientTop: 96, gradientBottom: 156);
        var head = Shapes.Circle(new Vector2(64, 64), 42);
        c.Fill(Shapes.Circle(new Vector2(30, 30), 14), Color.Hex("#FFD43B"));
        c.Fill(Shapes.Circle(new Vector2(98, 30), 14), Color.Hex("#FFD43B"));
        c.Fill(head, new Paint(Color.Hex("#FFF3BF"), Color.Hex("#FAB005")), gradientTop: 22, gradientBottom: 106);
        c.Stroke(head, Color.Hex("#E67700"), 3);
        c.Fill(Shapes.RoundedRect(new Rect(40, 18, 48, 14), 6), Color.white);
        var dark = Color.Hex("#343A40");
        // A mood other than "smile" gets round eyes. Among those, "sad" has a mouth of its own and
        // another word gets the plain one, so a misspelt mood shows the normal face.
        if (mood == "smile")
        {
            c.Fill(Shapes.Capsule(new Vector2(44, 58), new Vector2(54, 52), 3.5f), dark);
            c.Fill(Shapes.Capsule(new Vector2(74, 52), new Vector2(84, 58), 3.5f), dark);
            c.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(64, 74), 14), Shapes.RoundedRect(new Rect(44, 56, 40, 18), 2)), Color.Hex("#E03131"));
        }
        else
        {
            c.Fill(Shapes.Circle(new Vector2(48, 58), 6), dark);
            c.Fill(Shapes.Circle(new Vector2(80, 58), 6), dark);
            // The cut takes what lies below y 84, so a cap 4 pixels high is left of the circle
            // that starts at 80, bent down at its ends as a frown.
            if (mood == "sad") c.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(64, 92), 12), Shapes.RoundedRect(new Rect(44, 84, 40, 22), 2)), Color.Hex("#862E9C"));
            else c.Fill(Shapes.Capsule(new Vector2(56, 80), new Vector2(72, 80), 3.5f), Color.Hex("#E8590C"));
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Balloon(string name)
    {
        // A box of another aspect gets a balloon as long or as tall as it, the tail kept at the lower left.
        var (w, h) = _large.Layout(128, 64);
        var c = _large.Canvas(w, h);
        // At most a quarter of the height, so a low box keeps room for the body: 64 gives 16, 40
        // gives 10.
        float tail = MathF.Min(16, h * 0.25f);
        // At 64 high, the body runs from y 4 to 44 and the tail's top lies at 40. Both depend on h
        // and tail alike, so the overlap of 4 holds at other heights and the union has one
        // outline. The tail's x values are fixed, which keeps it at the left when the box widens.
        var body = Shapes.Union(Shapes.RoundedRect(new Rect(4, 4, w - 8, h - 4 - tail - 4), MathF.Min(18, (h - tail) / 2.5f)),
            Shapes.Polygon(new[] { new Vector2(20, h - tail - 8), new Vector2(40, h - tail - 8), new Vector2(14, h - 4) }));
        c.Fill(body, Color.white);
        c.Stroke(body, Color.Hex("#ADB5BD"), 2.5f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }
}
