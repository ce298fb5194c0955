/*
 * Paints the pictures of the promotion and notice screens in code and hands them out by name. Get
 * looks in the atlas first, then lets Make pick a painter for the name. The painter fills a
 * PixelCanvas from the back layer to the front and adds it to the atlas under that name, where the
 * next request finds it. A name Make doesn't know ends at PlaceholderArt. One static lock covers
 * both the creation of the instance and the use of its atlas.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the promotion and notice screens in the soft casual style of <see cref="PlaceholderArt"/>: the
/// tick box, the speech bubble and badge frame, the offer labels, the list's edge shades and the cell frames.
/// </summary>
public sealed class PromoArt
{
    private readonly SpriteAtlas _atlas = new("promo", 1024);
    private static PromoArt? s_instance;
    /// <summary>
    /// Looking up, painting and adding happen under this lock as one step, so two threads asking
    /// for the same new name can't both paint it.
    /// </summary>
    private static readonly object s_lock = new();

    public static PromoArt Instance
    {
        get { lock (s_lock) return s_instance ??= new PromoArt(); }
    }

    /// <summary>Colours of the offer labels, in label order (normal, update, events, fever time, pre-order).</summary>
    public static readonly Color[] LabelColors =
    {
        Color.Hex("#8C8C8C"), Color.Hex("#3A9BDC"), Color.Hex("#E8465B"), Color.Hex("#FF8C1A"), Color.Hex("#8E5BD6"),
    };

    /// <summary>
    /// An unknown name is passed on with a prefix, "promo/xyz" as "promo:promo/xyz". Nothing is
    /// added to this atlas for it, so each such request goes through Make again.
    /// </summary>
    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("promo:" + name);
    }

    /// <summary>
    /// A label name ends in an index into LabelColors: "promo/label_3" parses to 3 and gives a pill
    /// from #FF8C1A to a quarter darker, while "promo/label_5" and "promo/label_x" fail the guard
    /// and give null.
    /// </summary>
    private Sprite? Make(string name) => name switch
    {
        "promo/checkbox" => Box(name),
        "promo/check" => Check(name),
        "promo/bubble" => Bubble(name),
        "promo/badge" => Badge(name),
        "promo/time_bg" => Pill(name, 96, 40, Color.Hex("#3B2A4F").WithAlpha(0.85f), Color.Hex("#24183A").WithAlpha(0.85f)),
        "promo/cover_h" => Cover(name, horizontal: true),
        "promo/cover_v" => Cover(name, horizontal: false),
        "promo/cell" => Cell(name, Color.Hex("#FFFDF7"), Color.Hex("#F3DDB3")),
        "promo/cell_event" => Cell(name, Color.Hex("#FFF3C4"), Color.Hex("#FFB347")),
        "promo/doing" => Pill(name, 96, 36, Color.Hex("#8CE99A"), Color.Hex("#37B24D")),
        "promo/confirm" => Pill(name, 96, 36, Color.Hex("#BDBDBD"), Color.Hex("#8C8C8C")),
        _ when name.StartsWith("promo/label_", StringComparison.Ordinal) && int.TryParse(name["promo/label_".Length..], out var i) && i >= 0 && i < LabelColors.Length
            => Pill(name, 96, 36, LabelColors[i], Color.Lerp(LabelColors[i], Color.black, 0.25f)),
        _ => null,
    };

    private Sprite Box(string name)
    {
        const int s = 56;
        var c = new PixelCanvas(s, s);
        // The dark layer reaches down to y 56 and the lighter one to y 52, which leaves a 4 pixel
        // lip showing below the box.
        c.Fill(Shapes.RoundedRect(new Rect(2, 4, s - 4, s - 4), 12), Color.Hex("#A8683A"));
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, s - 4, s - 6), 12), Color.Hex("#D9A066"));
        c.Fill(Shapes.RoundedRect(new Rect(7, 7, s - 14, s - 16), 8), Color.Hex("#FFFDF7"));
        return _atlas.Add(name, c);
    }

    private Sprite Check(string name)
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        var tick = Shapes.Union(Shapes.Capsule(new Vector2(12, 34), new Vector2(26, 48), 6), Shapes.Capsule(new Vector2(26, 48), new Vector2(54, 12), 6));
        c.Fill(Shapes.Offset(tick, new Vector2(0, 3)), Color.Hex("#1E7B34"));
        c.Fill(tick, Color.Hex("#37B24D"));
        return _atlas.Add(name, c);
    }

    /// <summary>A rounded bubble with its tail on the lower left.</summary>
    private Sprite Bubble(string name)
    {
        const int w = 128, h = 80;
        var c = new PixelCanvas(w, h);
        // The body ends at y 62 and the tail starts at y 56; the overlap joins them into one
        // outline without a gap.
        var shape = Shapes.Union(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 20), 24),
            Shapes.Polygon(new[] { new Vector2(22, h - 24), new Vector2(46, h - 24), new Vector2(18, h - 2) }));
        c.Fill(Shapes.Offset(shape, new Vector2(0, 2)), Color.Hex("#C9AE84"));
        c.Fill(shape, Color.white);
        return _atlas.Add(name, c, border: new Vector4(30, 30, 30, 30));
    }

    /// <summary>The badge's round frame.</summary>
    private Sprite Badge(string name)
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        c.Fill(Shapes.Circle(new Vector2(64, 67), 60), Color.Hex("#8E2233"));
        c.Fill(Shapes.Circle(new Vector2(64, 63), 60), new Paint(Color.Hex("#FFB347"), Color.Hex("#E27D12")), gradientTop: 4, gradientBottom: 124);
        c.Fill(Shapes.Circle(new Vector2(64, 63), 50), Color.Hex("#FFF6E5"));
        return _atlas.Add(name, c);
    }

    /// <summary>
    /// The radius is half the height less the 1 pixel inset, so the ends are half circles. The
    /// borders of h / 2 keep them whole when sliced: at 96 by 40 they take 20 pixels a side and 56
    /// columns are left to stretch.
    /// </summary>
    private Sprite Pill(string name, int w, int h, Color top, Color bottom)
    {
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(1, 1, w - 2, h - 2), h / 2f - 1), new Paint(top, bottom), gradientTop: 1, gradientBottom: h - 1);
        return _atlas.Add(name, c, border: new Vector4(h / 2f, h / 2f, h / 2f, h / 2f));
    }

    /// <summary>A shade that fades from the panel's colour to nothing: the list's edge covers.</summary>
    private Sprite Cover(string name, bool horizontal)
    {
        int w = horizontal ? 64 : 8, h = horizontal ? 8 : 64;
        var c = new PixelCanvas(w, h);
        for (int i = 0; i < (horizontal ? w : h); i++)
        {
            // Dividing by the length less one makes the last strip fully clear: over 64 strips, i
            // = 0 gives 1 and i = 63 gives 0. The solid end is at the left or the top.
            float a = 1f - i / (float)((horizontal ? w : h) - 1);
            var rect = horizontal ? new Rect(i, 0, 1, h) : new Rect(0, i, w, 1);
            c.Fill(Shapes.RoundedRect(rect, 0), PlaceholderArt.Cream.WithAlpha(a * 0.95f), feather: 0.5f);
        }
        return _atlas.Add(name, c);
    }

    /// <summary>
    /// The rim's corners end 24 pixels in (inset 2 plus radius 22), inside the 30 pixel border, so
    /// stretching a cell leaves them round.
    /// </summary>
    private Sprite Cell(string name, Color face, Color rim)
    {
        const int w = 96, h = 96, r = 22;
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(2, 6, w - 4, h - 8), r), Color.Lerp(rim, Color.black, 0.15f));
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 8), r), rim);
        c.Fill(Shapes.RoundedRect(new Rect(6, 6, w - 12, h - 16), r - 4), face);
        return _atlas.Add(name, c, border: new Vector4(30, 30, 30, 30));
    }
}
