/*
 * Paints the waffle shop's pictures in code and serves them by name, at their ordinary size or
 * painted again for a larger box. Names that start with "item/" go straight to ItemArt. For the
 * others, Get tries the atlas, then Make, then PlaceholderArt, while Large hands Make to
 * LargeCopies as the way to paint the picture anew. To serve both uses, the painters take their
 * canvas from _large.Canvas and file the result under _large.Key(name). The instance, the atlas
 * and _large are used under one static lock.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the waffle shop, in the soft style of <see cref="PlaceholderArt"/>: its five guests (four regulars and
/// the bonus guest with a crown), the four toppings, the dish, the order balloons, the counter and the shop front.
/// The waffles themselves are the item pictures ("item/waffle", "item/waffle_0" to "_3").
/// </summary>
public sealed class WaffleArt
{
    private readonly SpriteAtlas _atlas = new("waffle", 1024);
    /// <summary>
    /// Holds the state of a large repaint while a painter runs, which is why it is touched only
    /// under s_lock and why painters ask it for the canvas and the key instead of using a
    /// PixelCanvas and the bare name.
    /// </summary>
    private readonly LargeCopies _large;
    private static WaffleArt? s_instance;
    private static readonly object s_lock = new();

    /// <summary>
    /// LargeCopies is given the same atlas the painters add to, so it has to be built after _atlas;
    /// field initialisers run before the constructor body.
    /// </summary>
    private WaffleArt() => _large = new LargeCopies(_atlas);

    public static WaffleArt Instance
    {
        get { lock (s_lock) return s_instance ??= new WaffleArt(); }
    }

    /// <summary>
    /// The position in the array is the guest's number, and the last one, index 4, is the guest
    /// Make paints with a crown. Reordering changes which guest a frame number shows.
    /// </summary>
    public static readonly string[] Guests = { "waffle/guest_0", "waffle/guest_1", "waffle/guest_2", "waffle/guest_3", "waffle/guest_4" };
    /// <summary>
    /// Kept in the same order as the first four entries of Waffles, so one topping number fits both
    /// arrays.
    /// </summary>
    public static readonly string[] Toppings = { "waffle/topping_0", "waffle/topping_1", "waffle/topping_2", "waffle/topping_3" };
    /// <summary>The topped waffles by topping type, then the plain one (frame = waffle type).</summary>
    public static readonly string[] Waffles = { "item/waffle_0", "item/waffle_1", "item/waffle_2", "item/waffle_3", "item/waffle" };

    /// <summary>
    /// The "item/" test comes before the lock, so ItemArt is called without s_lock being held.
    /// Other unknown names reach PlaceholderArt as "waffle:" plus the name.
    /// </summary>
    public Sprite Get(string name)
    {
        if (name.StartsWith("item/", StringComparison.Ordinal)) return ItemArt.Instance.Get(name);
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("waffle:" + name);
    }

    /// <summary>
    /// The picture painted again at <paramref name="size"/> pixels wide from its own shapes, for a place that shows it
    /// that large; a picture drawn otherwise comes at its own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        if (name.StartsWith("item/", StringComparison.Ordinal)) return ItemArt.Instance.Large(name, size);
        // Get takes s_lock a second time here, which is fine because a C# lock can be entered
        // again by the thread that holds it. Get(name) is an argument, so the ordinary picture
        // exists before Paint starts.
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    /// <summary>The picture painted <paramref name="width"/> by <paramref name="height"/>: one that can take another aspect is drawn at that box's, not squashed into it.</summary>
    public Sprite Large(string name, int width, int height)
    {
        if (name.StartsWith("item/", StringComparison.Ordinal)) return ItemArt.Instance.Large(name, width, height);
        // The height goes last, after the painter. Counter and Front make use of it by asking
        // Layout for their size; the other painters draw on a fixed grid.
        lock (s_lock) return _large.Paint(name, width, Get(name), Make, height);
    }

    /// <summary>
    /// The result keeps the order of the names, so index i of the array is the frame for name i.
    /// ToArray paints whatever is missing at once, not when a frame is first shown.
    /// </summary>
    public Sprite[] All(IEnumerable<string> names) => names.Select(Get).ToArray();

    /// <summary>The pictures painted at <paramref name="size"/> pixels wide, for a frame sequence shown that large.</summary>
    public Sprite[] All(IEnumerable<string> names, int size) => names.Select(n => Large(n, size)).ToArray();

    /// <summary>
    /// A name not listed returns null, which sends Get to its fallback. Two names with equal
    /// colours, such as the two yellow balloons, still get an atlas entry each, since the name is
    /// the key.
    /// </summary>
    private Sprite? Make(string name) => name switch
    {
        "waffle/guest_0" => Guest(name, "#FFE3C4", "#F08C00", "#845EF7", hat: false),
        "waffle/guest_1" => Guest(name, "#FFDAB9", "#5C3D2E", "#20C997", hat: false),
        "waffle/guest_2" => Guest(name, "#F8D1B0", "#FCC419", "#FF6B6B", hat: false),
        "waffle/guest_3" => Guest(name, "#EBC09A", "#343A40", "#339AF0", hat: false),
        "waffle/guest_4" => Guest(name, "#FFE8CC", "#E64980", "#FAB005", hat: true),
        "waffle/topping_0" => IceCream(name),
        "waffle/topping_1" => Chocolate(name),
        "waffle/topping_2" => Cream(name),
        "waffle/topping_3" => Blueberries(name),
        "waffle/dish" => Dish(name),
        "waffle/balloon" => Balloon(name, "#FFFFFF", "#ADB5BD"),
        "waffle/balloon_yellow" => Balloon(name, "#FFF3BF", "#F59F00"),
        "waffle/balloon_bonus" => Balloon(name, "#F3F0FF", "#9775FA"),
        "waffle/balloon_bonus_yellow" => Balloon(name, "#FFF3BF", "#F59F00"),
        "waffle/check" => Check(name),
        "waffle/counter" => Counter(name),
        "waffle/front" => Front(name),
        "waffle/stool" => Stool(name),
        "waffle/hand" => Hand(name),
        "waffle/lucy" => Guest(name, "#FFF0E0", "#C2255C", "#F783AC", hat: false, apron: true),
        _ => null,
    };

    /// <summary>A seated guest seen from the front: body, head, hair and eyes; the bonus guest wears a crown.</summary>
    private Sprite Guest(string name, string skin, string hair, string shirt, bool hat, bool apron = false)
    {
        // The coordinates below are on a grid of 128 by 160. The layers go from back to front:
        // body, apron, head, hair, face and crown. The head reaches down to y 102 and so covers
        // the top 6 pixels of the body, which stands in for a neck.
        var c = _large.Canvas(128, 160);
        var body = Shapes.RoundedRect(new Rect(22, 96, 84, 64), 26);
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Lerp(Color.Hex(shirt), Color.black, 0.35f), feather: 1.5f);
        c.Fill(body, new Paint(Color.Hex(shirt), Color.Lerp(Color.Hex(shirt), Color.black, 0.2f)), gradientTop: 96, gradientBottom: 160);
        if (apron) c.Fill(Shapes.RoundedRect(new Rect(44, 110, 40, 50), 8), Color.white);
        var head = Shapes.Circle(new Vector2(64, 62), 40);
        c.Fill(Shapes.Offset(head, new Vector2(0, 2)), Color.Lerp(Color.Hex(skin), Color.black, 0.3f), feather: 1.5f);
        c.Fill(head, new Paint(Color.Hex(skin), Color.Lerp(Color.Hex(skin), Color.Hex("#C98A5A"), 0.35f)), gradientTop: 22, gradientBottom: 102);
        // Cutting a lower circle out of the hair circle leaves a cap: on the middle line it runs
        // from y 14 to y 40, and its sides thin out to points at about y 74, framing the face.
        var hairShape = Shapes.Subtract(Shapes.Circle(new Vector2(64, 56), 42), Shapes.Circle(new Vector2(64, 78), 38));
        c.Fill(hairShape, new Paint(Color.Hex(hair), Color.Lerp(Color.Hex(hair), Color.black, 0.3f)), gradientTop: 14, gradientBottom: 60);
        var dark = Color.Hex("#343A40");
        c.Fill(Shapes.Circle(new Vector2(50, 66), 5.5f), dark);
        c.Fill(Shapes.Circle(new Vector2(78, 66), 5.5f), dark);
        c.Fill(Shapes.Circle(new Vector2(52, 64), 1.8f), Color.white);
        c.Fill(Shapes.Circle(new Vector2(80, 64), 1.8f), Color.white);
        c.Fill(Shapes.Circle(new Vector2(40, 80), 6), Color.Hex("#FF8787").WithAlpha(0.45f));
        c.Fill(Shapes.Circle(new Vector2(88, 80), 6), Color.Hex("#FF8787").WithAlpha(0.45f));
        // The rectangle removes the upper half of the circle, down to y 78, and the half left
        // below it, to y 87, is the smile.
        c.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(64, 78), 9), Shapes.RoundedRect(new Rect(50, 64, 28, 14), 2)), Color.Hex("#C92A2A"));
        if (hat)
        {
            // Painted last so that its base at y 26 lies over the hair, which starts at y 14. The
            // middle peak touches the canvas edge at y 0, so the crown can't grow upwards on this
            // grid.
            var crown = Shapes.Polygon(new[]
            {
                new Vector2(38, 26), new Vector2(44, 4), new Vector2(54, 18), new Vector2(64, 0), new Vector2(74, 18), new Vector2(84, 4), new Vector2(90, 26),
            });
            c.Fill(Shapes.Offset(crown, new Vector2(0, 2)), Color.Hex("#E67700"), feather: 1.2f);
            c.Fill(crown, new Paint(Color.Hex("#FFE066"), Color.Hex("#FAB005")), gradientTop: 0, gradientBottom: 26);
            c.Fill(Shapes.Circle(new Vector2(64, 16), 4), Color.Hex("#E64980"));
        }
        // Filed under the key from _large, not under the bare name, so that a large repaint
        // doesn't take the place of the ordinary picture.
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>
    /// Shared painter of the 64 by 64 icons: a shadow 2 pixels lower, the body with a gradient from
    /// light to dark, an optional detail in one flat colour, then a gloss. A detail must come with
    /// its detailColor, since the colour is parsed as soon as there is a detail.
    /// </summary>
    private Sprite Icon(string name, Sdf body, string light, string dark, Sdf? detail = null, string? detailColor = null)
    {
        var c = _large.Canvas(64, 64);
        var d = Color.Hex(dark);
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Lerp(d, Color.black, 0.35f), feather: 1.5f);
        c.Fill(body, new Paint(Color.Hex(light), d), gradientTop: 4, gradientBottom: 60);
        if (detail != null) c.Fill(detail, Color.Hex(detailColor!));
        // Intersecting with the body keeps the gloss inside the outline; where the body doesn't
        // reach the circle around (22, 18), nothing is painted.
        c.Fill(Shapes.Intersect(body, Shapes.Circle(new Vector2(22, 18), 10)), Color.white.WithAlpha(0.35f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>
    /// Icon gives the whole body one gradient, so scoop and cone both start out pink. The detail
    /// triangle then recolours the cone and, being slightly smaller, leaves a thin pink edge around
    /// it.
    /// </summary>
    private Sprite IceCream(string name) =>
        Icon(name, Shapes.Union(Shapes.Circle(new Vector2(32, 24), 16), Shapes.Polygon(new[] { new Vector2(18, 32), new Vector2(46, 32), new Vector2(32, 60) })),
            "#FFC9DE", "#E64980", Shapes.Polygon(new[] { new Vector2(20, 36), new Vector2(44, 36), new Vector2(32, 58) }), "#F4B266");

    /// <summary>
    /// One upright groove and two level ones, at y 25 and 40, divide the bar into six pieces. They
    /// stop 4 pixels short of the edge, so the rim stays whole.
    /// </summary>
    private Sprite Chocolate(string name) =>
        Icon(name, Shapes.RoundedRect(new Rect(12, 10, 40, 46), 5), "#9C6644", "#5C3A21",
            Shapes.Union(Shapes.Capsule(new Vector2(32, 14), new Vector2(32, 52), 1.2f), Shapes.Capsule(new Vector2(16, 25), new Vector2(48, 25), 1.2f),
                Shapes.Capsule(new Vector2(16, 40), new Vector2(48, 40), 1.2f)), "#3E2723");

    /// <summary>
    /// Three shrinking circles overlap into one swirl: the lowest starts at y 26, while the middle
    /// one reaches down to y 41.
    /// </summary>
    private Sprite Cream(string name) =>
        Icon(name, Shapes.Union(Shapes.Circle(new Vector2(32, 44), 18), Shapes.Circle(new Vector2(32, 28), 13), Shapes.Circle(new Vector2(33, 14), 7)),
            "#FFFFFF", "#CED4DA", Shapes.Capsule(new Vector2(22, 40), new Vector2(42, 36), 1.5f), "#E9ECEF");

    /// <summary>
    /// Each dark dot sits 4 pixels above the centre of its berry, so a berry that is moved needs
    /// its dot moved too.
    /// </summary>
    private Sprite Blueberries(string name) =>
        Icon(name, Shapes.Union(Shapes.Circle(new Vector2(22, 38), 12), Shapes.Circle(new Vector2(42, 38), 12), Shapes.Circle(new Vector2(32, 22), 12)),
            "#748FFC", "#364FC7", Shapes.Union(Shapes.Circle(new Vector2(22, 34), 2.5f), Shapes.Circle(new Vector2(42, 34), 2.5f), Shapes.Circle(new Vector2(32, 18), 2.5f)), "#1C2B6B");

    private Sprite Dish(string name)
    {
        var c = _large.Canvas(96, 48);
        // Gives a distance that is zero on the outline and negative inside, but true to scale only
        // along the shorter axis. With radii 45 and 19, a point 10 pixels beyond the right end
        // yields (55 / 45 - 1) * 19, about 4.2. Soft edges and strokes therefore come out wider at
        // the left and right ends. Both radii must be above zero.
        static Sdf Ellipse(Vector2 o, float rx, float ry) => p => (new Vector2((p.X - o.X) / rx, (p.Y - o.Y) / ry).Length() - 1) * MathF.Min(rx, ry);
        c.Fill(Ellipse(new Vector2(48, 26), 46, 20), Color.Hex("#ADB5BD"), feather: 1.5f);
        c.Fill(Ellipse(new Vector2(48, 24), 45, 19), new Paint(Color.white, Color.Hex("#DEE2E6")), gradientTop: 4, gradientBottom: 44);
        c.Stroke(Ellipse(new Vector2(48, 24), 32, 12), Color.Hex("#E9ECEF"), 2);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Balloon(string name, string fill, string line)
    {
        var c = _large.Canvas(128, 112);
        // The tail starts at y 88, inside the body that ends at y 92. Because the two are one
        // shape, the stroke runs around both and draws no line across the joint.
        var body = Shapes.Union(Shapes.RoundedRect(new Rect(4, 4, 120, 88), 22), Shapes.Polygon(new[] { new Vector2(52, 88), new Vector2(76, 88), new Vector2(64, 108) }));
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Hex(line).WithAlpha(0.6f), feather: 1.5f);
        c.Fill(body, Color.Hex(fill));
        c.Stroke(body, Color.Hex(line), 3);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>
    /// The disc is the icon's body and the white tick its detail, so the gloss falls over both.
    /// </summary>
    private Sprite Check(string name) =>
        Icon(name, Shapes.Circle(new Vector2(32, 32), 26), "#8CE99A", "#2F9E44",
            Shapes.Union(Shapes.Capsule(new Vector2(19, 33), new Vector2(28, 42), 4), Shapes.Capsule(new Vector2(28, 42), new Vector2(46, 22), 4)), "#FFFFFF");

    private Sprite Counter(string name)
    {
        // Laid out at the box's aspect: a longer counter gets more planks, not wider ones.
        var (w, h) = _large.Layout(256, 64);
        // The canvas must have the size Layout returned, because everything below is placed by w
        // and h.
        var c = _large.Canvas(w, h);
        // The counter top keeps its share of the height, 18 of every 64 pixels.
        float lip = h * 18 / 64f;
        var top = Shapes.RoundedRect(new Rect(0, 0, w, lip), 6);
        c.Fill(top, new Paint(Color.Hex("#E8B07A"), Color.Hex("#B5733C")), gradientTop: 0, gradientBottom: lip);
        c.Fill(Shapes.RoundedRect(new Rect(6, lip - 2, w - 12, h - lip + 2), 4), new Paint(Color.Hex("#C98A5A"), Color.Hex("#8B5A2B")), gradientTop: lip - 2, gradientBottom: h);
        // Planks stay near 32 pixels wide: 256 gives 8, 512 gives 16, and 600 gives 19 of about
        // 31.6. The minimum of 2 means there is at least one groove and no division by zero.
        int planks = Math.Max(2, (int)MathF.Round(w / 32f));
        // Starts at 1 because grooves lie between planks: 8 planks have 7 grooves, and none falls
        // on the outer edges.
        for (int i = 1; i < planks; i++) c.Fill(Shapes.RoundedRect(new Rect(i * w / (float)planks - 1, lip + 2, 2, h - lip - 6), 1), Color.Hex("#7A4A22").WithAlpha(0.5f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The shop's back wall with a striped awning and a window.</summary>
    private Sprite Front(string name)
    {
        // Laid out at the box's aspect: the awning's stripes keep their width and the window keeps its share of the wall.
        var (w, h) = _large.Layout(256, 160);
        var c = _large.Canvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(0, 0, w, h), 10), new Paint(Color.Hex("#FFF4E6"), Color.Hex("#FFE8CC")), gradientTop: 0, gradientBottom: h);
        // The count is rounded to a whole number and the width worked out again from it, so the
        // stripes fill the wall exactly: 300 pixels give 9 stripes of 33.3 instead of 9 and a bit
        // of 32.
        int stripes = Math.Max(2, (int)MathF.Round(w / 32f));
        float sw = w / (float)stripes;
        for (int i = 0; i < stripes; i++)
        {
            var stripe = Shapes.RoundedRect(new Rect(i * sw, 0, sw, 34), 0);
            c.Fill(stripe, Color.Hex(i % 2 == 0 ? "#FF8787" : "#FFFFFF"));
            // A circle in the stripe's own colour, centred on its lower edge, gives the scalloped
            // hem. At 32 pixels a stripe the hem hangs down to y 50.
            c.Fill(Shapes.Circle(new Vector2(i * sw + sw / 2, 34), sw / 2), Color.Hex(i % 2 == 0 ? "#FF8787" : "#FFFFFF"));
        }
        float ww = w * 116 / 256f;
        // Its width follows the wall, 116 of every 256 pixels, but its height stays 60. Half of
        // any extra wall height goes above it: at h 160 it starts at y 70, at h 200 at y 90.
        var window = new Rect(w / 2f - ww / 2, 70 + (h - 160) / 2f, ww, 60);
        c.Fill(Shapes.RoundedRect(window, 10), new Paint(Color.Hex("#D0EBFF"), Color.Hex("#A5D8FF")), gradientTop: window.y, gradientBottom: window.y + 60);
        c.Stroke(Shapes.RoundedRect(window, 10), Color.Hex("#C98A5A"), 4);
        c.Fill(Shapes.RoundedRect(new Rect(w / 2f - 2, window.y + 2, 4, 56), 1), Color.Hex("#C98A5A"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>A pointing hand, finger up.</summary>
    private Sprite Hand(string name)
    {
        var c = _large.Canvas(64, 80);
        // Finger, fist and thumb are merged first, so the outline goes around the whole hand and
        // not around each part. The fingertip is at (30, 4) on the 64 by 80 grid, which matters
        // when the hand is placed to point at something.
        var hand = Shapes.Union(Shapes.Capsule(new Vector2(30, 12), new Vector2(30, 44), 8), Shapes.RoundedRect(new Rect(14, 38, 38, 36), 14),
            Shapes.Capsule(new Vector2(48, 50), new Vector2(56, 40), 6));
        c.Fill(Shapes.Offset(hand, new Vector2(0, 2)), Color.Hex("#C98A5A"), feather: 1.5f);
        c.Fill(hand, new Paint(Color.Hex("#FFF0E0"), Color.Hex("#FFD8B0")), gradientTop: 4, gradientBottom: 76);
        c.Stroke(hand, Color.Hex("#8B5A2B"), 2.5f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Stool(string name)
    {
        var c = _large.Canvas(64, 64);
        // The post goes first: the foot covers its lower end and the seat, reaching down to y 20,
        // hides its top, which starts at y 16.
        c.Fill(Shapes.RoundedRect(new Rect(28, 16, 8, 44), 3), Color.Hex("#868E96"));
        c.Fill(Shapes.RoundedRect(new Rect(16, 56, 32, 6), 3), Color.Hex("#495057"));
        c.Fill(Shapes.RoundedRect(new Rect(6, 6, 52, 14), 7), new Paint(Color.Hex("#FF8787"), Color.Hex("#E03131")), gradientTop: 6, gradientBottom: 20);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }
}
