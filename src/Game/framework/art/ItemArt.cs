/*
 * Draws item pictures on first request and keeps them in an atlas for later ones. Get looks in the
 * atlas, then lets Make pick a drawing by name, and falls back to a present when Make knows no
 * such name. Make hands its shapes to a few painters (Icon, Waffle, StarStrip), which fill a
 * canvas from back to front and add it to the atlas. Both Large overloads go through Get first,
 * then pass Make to LargeCopies so that the same painters can run at another size. The painters
 * read scale, layout and atlas key from that shared LargeCopies object, so drawing happens under
 * the one static lock.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Icons of the things a player wins, buys and spends (currencies, staminas, play items, event rewards), the
/// result stars and the lucky box, drawn from shapes in the soft style of <see cref="PlaceholderArt"/>.
/// </summary>
public sealed class ItemArt
{
    // On the pages of the panels and frames it is drawn with: a popup switches textures less.
    private readonly SpriteAtlas _atlas = new("items", PlaceholderArt.Instance.Atlas);
    /// <summary>
    /// Shares _atlas with this class and is assigned in the constructor body, by which time the
    /// field initializer has already built the atlas.
    /// </summary>
    private readonly LargeCopies _large;
    private static ItemArt? s_instance;
    /// <summary>
    /// Guards the creation of the instance as well as _atlas, _missing and _large. C# locks are
    /// re-entrant, so Large can call Get while already holding it.
    /// </summary>
    private static readonly object s_lock = new();

    private ItemArt() => _large = new LargeCopies(_atlas);

    public static ItemArt Instance
    {
        // Creation is lazy: the first read builds the instance, and with it reads
        // PlaceholderArt.Instance for the atlas, all while the lock is held.
        get { lock (s_lock) return s_instance ??= new ItemArt(); }
    }

    /// <summary>What a name without a picture gets: a wrapped present, so a reward still reads as one.</summary>
    public const string StandInName = "item/unknown";

    /// <summary>
    /// Names already warned about. Nothing clears it, so a name asked for again and again is logged
    /// once in the life of the instance.
    /// </summary>
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    /// <summary>
    /// Does not return null: an unknown name yields the present. That sprite is not stored under
    /// the unknown name, so a repeated request goes through the atlas lookup and Make again.
    /// </summary>
    public Sprite Get(string name)
    {
        lock (s_lock)
        {
            // The atlas comes first so that a picture is drawn once; Make both draws and adds to
            // the atlas, which is why its result needs no storing here.
            if ((_atlas.Get(name) ?? Make(name)) is { } sprite) return sprite;
            if (_missing.Add(name)) Debug.LogWarning($"[ItemArt] no picture named '{name}'; the present stands in.");
            // The null-forgiving mark relies on Make having an arm for StandInName. Removing that
            // arm would let a null out to callers.
            return _atlas.Get(StandInName) ?? Make(StandInName)!;
        }
    }

    /// <summary>
    /// An icon painted at <paramref name="size"/> pixels from its own shapes, for a place that shows it large (a
    /// stretched 64-pixel icon goes blurry); a picture drawn otherwise comes at its own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        // Get runs before Paint, as its argument, so the ordinary picture exists by then. For an
        // unknown name Paint receives the present together with a Make that returns null for that
        // name.
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    /// <summary>The picture painted <paramref name="width"/> by <paramref name="height"/>: one that can take another aspect is drawn at that box's, not squashed into it.</summary>
    public Sprite Large(string name, int width, int height)
    {
        lock (s_lock) return _large.Paint(name, width, Get(name), Make, height);
    }

    /// <summary>
    /// Centre of the 64 by 64 grid on which the icon shapes are laid out, with y growing downwards.
    /// </summary>
    private static Vector2 C => new(32, 32);

    /// <summary>
    /// Matches names exactly, case included, and returns null for the rest, which Get takes as the
    /// sign to use the present. Coordinates in the arms are in 64-grid units whatever the painted
    /// size, since scaling is left to the painters; a new icon needs just an arm here.
    /// </summary>
    private Sprite? Make(string name) => name switch
    {
        "item/peri" => Icon(name, Shapes.Polygon(new[] { new Vector2(32, 6), new Vector2(56, 26), new Vector2(32, 58), new Vector2(8, 26) }), "#B197FC", "#7048E8"),
        "item/coin" => Icon(name, Shapes.Circle(C, 25), "#FFE066", "#F59F00", Shapes.Ring(C, 16, 4)),
        "item/heart" => Icon(name, Shapes.Heart(new Vector2(32, 33), 52), "#FF8787", "#E03131"),
        "item/strawberry" => Icon(name, Shapes.Union(Shapes.Circle(new Vector2(32, 38), 19), Shapes.Circle(new Vector2(32, 28), 15)), "#FF6B6B", "#C92A2A",
            Shapes.Polygon(new[] { new Vector2(20, 12), new Vector2(32, 20), new Vector2(44, 12), new Vector2(40, 22), new Vector2(24, 22) }), "#51CF66"),
        "item/hint" => Icon(name, Shapes.Union(Shapes.Circle(new Vector2(32, 26), 18), Shapes.RoundedRect(new Rect(24, 38, 16, 16), 4)), "#FFF3BF", "#FAB005"),
        "item/shuffle" => Icon(name, Shapes.Union(Shapes.Ring(C, 18, 8), Shapes.Polygon(new[] { new Vector2(46, 8), new Vector2(58, 24), new Vector2(40, 26) })), "#74C0FC", "#1C7ED6"),
        "item/fork" => Icon(name, Shapes.Union(Shapes.Capsule(new Vector2(32, 30), new Vector2(32, 58), 4.5f), Shapes.Capsule(new Vector2(20, 8), new Vector2(20, 28), 3.5f),
            Shapes.Capsule(new Vector2(32, 6), new Vector2(32, 28), 3.5f), Shapes.Capsule(new Vector2(44, 8), new Vector2(44, 28), 3.5f),
            Shapes.RoundedRect(new Rect(17, 24, 30, 10), 5)), "#E9ECEF", "#868E96"),
        "item/bomb" => Icon(name, Shapes.Union(Shapes.Circle(new Vector2(30, 36), 20), Shapes.Capsule(new Vector2(40, 18), new Vector2(50, 8), 3.5f)), "#495057", "#212529",
            Shapes.Circle(new Vector2(52, 7), 5), "#FF922B"),
        "item/time" => Icon(name, Shapes.Circle(C, 25), "#E3FAFC", "#15AABF", Shapes.Union(Shapes.Capsule(C, new Vector2(32, 16), 3), Shapes.Capsule(C, new Vector2(44, 36), 3)), "#0B7285"),
        // The clock's face without its hands, for a count written over it.
        "item/time_dial" => Icon(name, Shapes.Circle(C, 25), "#E3FAFC", "#15AABF", Shapes.Ring(C, 20, 2f), "#FFFFFF"),
        "item/passive" => Icon(name, Shapes.Star(C, 26, 12, 4, -90), "#FCC2D7", "#D6336C"),
        // The four passive items of the pre-stage shop, each its own shape and colour.
        "item/easy_mode" => Icon(name, Shapes.Circle(C, 24), "#D3F9D8", "#2F9E44", Shapes.Union(Shapes.Capsule(new Vector2(20, 32), new Vector2(30, 42), 4), Shapes.Capsule(new Vector2(30, 42), new Vector2(46, 22), 4)), "#2F9E44"),
        "item/easy_combo" => Icon(name, Shapes.Star(C, 26, 12, 5, -90), "#FFD8A8", "#E8590C", Shapes.Circle(C, 7), "#FFF4E6"),
        "item/time_magic" => Icon(name, Shapes.Union(Shapes.Polygon(new[] { new Vector2(14, 8), new Vector2(50, 8), new Vector2(32, 32) }), Shapes.Polygon(new[] { new Vector2(32, 32), new Vector2(50, 56), new Vector2(14, 56) })), "#C5F6FA", "#1098AD"),
        "item/hint_crayon" => Icon(name, Shapes.Union(Shapes.RoundedRect(new Rect(18, 16, 28, 40), 5), Shapes.Polygon(new[] { new Vector2(18, 18), new Vector2(32, 2), new Vector2(46, 18) })), "#FFEC99", "#F08C00", Shapes.RoundedRect(new Rect(18, 38, 28, 8), 2), "#E8590C"),
        "item/box" => Icon(name, Shapes.RoundedRect(new Rect(10, 22, 44, 34), 6), "#FF8787", "#C92A2A",
            Shapes.Union(Shapes.RoundedRect(new Rect(28, 22, 8, 34), 2), Shapes.RoundedRect(new Rect(6, 16, 52, 12), 4)), "#FFD43B"),
        // The lid is lifted off the box in the box's own red, the ribbon running over both: a bare ribbon bar read as a stray stripe.
        "item/box_open" => Icon(name, Shapes.Union(Shapes.RoundedRect(new Rect(10, 30, 44, 26), 6), Shapes.RoundedRect(new Rect(6, 6, 52, 12), 4)), "#FF8787", "#C92A2A",
            Shapes.Union(Shapes.RoundedRect(new Rect(28, 30, 8, 26), 2), Shapes.RoundedRect(new Rect(28, 6, 8, 12), 2)), "#FFD43B"),
        "item/star_on" => Icon(name, Shapes.Star(C, 28, 12), "#FFE066", "#F59F00"),
        "item/star_strip" => StarStrip(name),
        "item/star_off" => Icon(name, Shapes.Star(C, 28, 12), "#DEE2E6", "#ADB5BD"),
        "item/token" => Icon(name, Shapes.Circle(C, 25), "#FFD8A8", "#E8590C", Shapes.Star(C, 14, 6), "#FFF4E6"),
        "item/pan_gold" => Pan(name, "#FFD43B", "#E67700"),
        "item/pan_iron" => Pan(name, "#CED4DA", "#495057"),
        "item/pan_junk" => Pan(name, "#C0A58A", "#5C4033"),
        "item/drop" => Icon(name, Shapes.Union(Shapes.Circle(new Vector2(32, 38), 17), Shapes.Polygon(new[] { new Vector2(32, 6), new Vector2(47, 32), new Vector2(17, 32) })), "#A5D8FF", "#1971C2"),
        "item/banana" => Icon(name, Shapes.Subtract(Shapes.Circle(new Vector2(28, 28), 24), Shapes.Circle(new Vector2(36, 20), 20)), "#FFEC99", "#F08C00"),
        "item/cookie" => Icon(name, Shapes.Circle(C, 25), "#E8B77A", "#A8692E",
            Shapes.Union(Shapes.Circle(new Vector2(22, 24), 4), Shapes.Circle(new Vector2(38, 20), 3.5f), Shapes.Circle(new Vector2(42, 38), 4),
                Shapes.Circle(new Vector2(26, 42), 3.5f), Shapes.Circle(new Vector2(33, 31), 3)), "#5D3A1A"),
        "item/waffle" => Waffle(name, null, null),
        "item/waffle_0" => Waffle(name, Shapes.Union(Shapes.Circle(new Vector2(32, 18), 13), Shapes.Circle(new Vector2(22, 24), 8), Shapes.Circle(new Vector2(42, 24), 8)), "#F783AC"),
        "item/waffle_1" => Waffle(name, Shapes.Union(Shapes.Capsule(new Vector2(16, 20), new Vector2(48, 30), 4), Shapes.Capsule(new Vector2(18, 34), new Vector2(46, 42), 4)), "#6D3F1F"),
        "item/waffle_2" => Waffle(name, Shapes.Union(Shapes.Circle(new Vector2(32, 22), 11), Shapes.Circle(new Vector2(32, 11), 7)), "#FFF9EE"),
        "item/waffle_3" => Waffle(name, Shapes.Union(Shapes.Circle(new Vector2(24, 22), 7), Shapes.Circle(new Vector2(38, 20), 7), Shapes.Circle(new Vector2(31, 32), 7)), "#4263EB"),
        "item/kitchen_201" => Icon(name, Ellipse(new Vector2(32, 34), 18, 23), "#FFFDF5", "#E8D9B8"),
        "item/kitchen_202" => Icon(name, Shapes.Union(Shapes.RoundedRect(new Rect(14, 24, 36, 34), 10), Shapes.Polygon(new[] { new Vector2(22, 26), new Vector2(42, 26), new Vector2(38, 10), new Vector2(26, 10) })),
            "#FFFFFF", "#D7CCC8", Shapes.Star(new Vector2(32, 42), 8, 3.5f), "#FFB300"),
        "item/kitchen_203" => Icon(name, Shapes.Union(Shapes.RoundedRect(new Rect(18, 22, 28, 36), 7), Shapes.RoundedRect(new Rect(25, 6, 14, 18), 3)),
            "#FFFFFF", "#CFD8DC", Shapes.RoundedRect(new Rect(18, 32, 28, 12), 2), "#42A5F5"),
        "item/kitchen_204" => Icon(name, Shapes.Polygon(new[] { new Vector2(8, 30), new Vector2(36, 18), new Vector2(56, 28), new Vector2(56, 42), new Vector2(28, 54), new Vector2(8, 44) }), "#FFF3BF", "#FCC419"),
        "item/kitchen_205" => Icon(name, Shapes.RoundedRect(new Rect(12, 10, 40, 46), 5), "#8D6E63", "#4E342E",
            Shapes.Union(Shapes.Capsule(new Vector2(32, 12), new Vector2(32, 54), 1.2f), Shapes.Capsule(new Vector2(14, 25), new Vector2(50, 25), 1.2f), Shapes.Capsule(new Vector2(14, 40), new Vector2(50, 40), 1.2f)), "#3E2723"),
        StandInName => Gift(name),
        _ => null,
    };

    /// <summary>
    /// Divides by the radii to turn the ellipse into a unit circle, then multiplies by the smaller
    /// radius to get back to pixels. The result is zero on the outline and negative inside, but an
    /// underestimate along the longer axis: with radii 18 and 23, a point 46 below the centre gives
    /// (2 - 1) * 18 = 18, though the edge is 23 away. Both radii must be above zero.
    /// </summary>
    private static Sdf Ellipse(Vector2 c, float rx, float ry) =>
        p => (new Vector2((p.X - c.X) / rx, (p.Y - c.Y) / ry).Length() - 1) * MathF.Min(rx, ry);

    /// <summary>A plain waffle, or one with its topping on.</summary>
    private Sprite Waffle(string name, Sdf? topping, string? toppingColor)
    {
        // Three upright and three level grooves at 21, 32 and 43 divide the waffle into four by
        // four cells.
        var cells = new List<Sdf>();
        for (int i = 1; i < 4; i++)
        {
            cells.Add(Shapes.Capsule(new Vector2(10 + i * 11, 12), new Vector2(10 + i * 11, 54), 1.3f));
            cells.Add(Shapes.Capsule(new Vector2(10, 10 + i * 11), new Vector2(54, 10 + i * 11), 1.3f));
        }
        var c = _large.Canvas(64, 64);
        // Painted from back to front: lip, body, grooves, topping, shine. Moving the topping
        // earlier would draw the grooves over it.
        var body = Shapes.RoundedRect(new Rect(8, 10, 48, 46), 10);
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Hex("#8A5A12"), feather: 1.5f);
        c.Fill(body, new Paint(Color.Hex("#FFD8A8"), Color.Hex("#E8A33D")), gradientTop: 10, gradientBottom: 56);
        // Grooves run nearly to the edges of the body, so they are cut to its outline to keep them
        // from showing past the rounded corners.
        c.Fill(Shapes.Intersect(body, Shapes.Union(cells.ToArray())), Color.Hex("#B7791F"));
        // Topping and colour come as a pair: a topping without a colour would break the forced
        // non-null use below.
        if (topping != null)
        {
            var col = Color.Hex(toppingColor!);
            c.Fill(Shapes.Offset(topping, new Vector2(0, 2)), Color.Lerp(col, Color.black, 0.35f), feather: 1.2f);
            c.Fill(topping, col);
        }
        c.Fill(Shapes.Intersect(body, Shapes.Circle(new Vector2(20, 18), 10)), Color.white.WithAlpha(0.3f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>A wrapped present with a ribbon and a bow.</summary>
    private Sprite Gift(string name) =>
        Icon(name, Shapes.Union(Shapes.RoundedRect(new Rect(12, 26, 40, 30), 5), Shapes.RoundedRect(new Rect(8, 18, 48, 12), 4)), "#74C0FC", "#1971C2",
            Shapes.Union(Shapes.RoundedRect(new Rect(28, 18, 8, 38), 2), Shapes.Circle(new Vector2(25, 13), 6), Shapes.Circle(new Vector2(39, 13), 6)), "#FFD43B");

    /// <summary>A 64-pixel icon: a dark outline, the body with a vertical gradient, an optional detail and a highlight.</summary>
    private Sprite Icon(string name, Sdf body, string light, string dark, Sdf? detail = null, string? detailColor = null)
    {
        // Shapes, gradient limits and feather must all be multiplied by k, or a large copy would
        // differ from the small one. With k = 3 the canvas is 192 pixels wide and the gradient
        // runs from 12 to 180. The canvas is square, as no height is read here.
        float k = _large.K;
        int size = (int)MathF.Round(64 * k);
        var c = new PixelCanvas(size, size);
        var l = Color.Hex(light);
        var d = Color.Hex(dark);
        // The shift comes before the scaling, so the lip under the body grows with the icon: 2
        // units become 6 pixels at k = 3.
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)).Scaled(k), Color.Lerp(d, Color.black, 0.35f), feather: 1.5f * k);
        c.Fill(body.Scaled(k), new Paint(l, d), gradientTop: 4 * k, gradientBottom: 60 * k);
        // Without a colour of its own the detail takes the dark one, a fifth of the way to black,
        // as the coin's ring does. It is not cut to the body, which lets the bomb's spark and the
        // present's bow stick out.
        if (detail != null) c.Fill(detail.Scaled(k), detailColor == null ? Color.Lerp(d, Color.black, 0.2f) : Color.Hex(detailColor));
        // Cut to the body so that no pale disc shows on the transparent ground, and drawn last, so
        // it also lightens a detail beneath it.
        c.Fill(Shapes.Intersect(body, Shapes.Circle(new Vector2(22, 18), 12)).Scaled(k), Color.white.WithAlpha(0.35f));
        return _atlas.Add(_large.Key(name), c);
    }

    /// <summary>Stars side by side, large and small by turns, as many as the strip's length holds: a sparkling line over a title.</summary>
    private Sprite StarStrip(string name)
    {
        // The layout may differ from 256 by 48, so the sizes below derive from w and h instead of
        // fixed coordinates.
        var (w, h) = _large.Layout(256, 48);
        var c = _large.Canvas(w, h);
        // One star per stretch as long as the strip is high: 256 by 48 gives 5.33, so 5 stars,
        // 51.2 apart. The minimum of 1 keeps a star in a box at most half as wide as high, where
        // rounding gives 0.
        int n = Math.Max(1, (int)MathF.Round(w / (float)h));
        float step = w / (float)n;
        for (int i = 0; i < n; i++)
        {
            // Even places get the large star, so an odd count starts and ends large. At height 48
            // the radii are about 22.1 and 15.4, leaving the large one just under 2 pixels above
            // and below.
            float r = h * (i % 2 == 0 ? 0.46f : 0.32f);
            var at = new Vector2(step * (i + 0.5f), h / 2f);
            c.Fill(Shapes.Star(at + new Vector2(0, 1.5f), r, r * 0.45f), Color.Hex("#C77700").WithAlpha(0.45f), feather: 1.5f);
            // Gradient limits follow the star's own radius, so a small star also runs through the
            // full range from light to dark.
            c.Fill(Shapes.Star(at, r, r * 0.45f), new Paint(Color.Hex("#FFE066"), Color.Hex("#F59F00")), gradientTop: at.Y - r, gradientBottom: at.Y + r);
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>
    /// The dark inner disc has radius 13 inside a body of radius 20, leaving a rim 7 wide in the
    /// colours passed in; the handle joins the body by union, so one gradient covers both.
    /// </summary>
    private Sprite Pan(string name, string light, string dark) =>
        Icon(name, Shapes.Union(Shapes.Circle(new Vector2(28, 36), 20), Shapes.Capsule(new Vector2(44, 22), new Vector2(58, 8), 4.5f)), light, dark,
            Shapes.Circle(new Vector2(28, 36), 13), "#343A40");
}
