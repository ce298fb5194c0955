using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the list and widget screens, drawn from shapes in the same soft casual style as
/// <see cref="PlaceholderArt"/>: list cards, round portrait masks, tabs, gauges, scroll bars, shades and icons.
/// </summary>
public sealed class WidgetArt
{
    // On the pages of the panels and frames it is drawn with: a popup switches textures less.
    private readonly SpriteAtlas _atlas = new("widgets", PlaceholderArt.Instance.Atlas);
    private readonly LargeCopies _large;
    private static WidgetArt? s_instance;
    private static readonly object s_lock = new();

    private WidgetArt() => _large = new LargeCopies(_atlas);

    public static WidgetArt Instance
    {
        get { lock (s_lock) return s_instance ??= new WidgetArt(); }
    }

    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("widget:" + name);
    }

    /// <summary>
    /// The stand-in portrait painted again at <paramref name="size"/> pixels for a place that shows it large; the
    /// cards, gauges and shades are sliced or stretched on purpose and come at their own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        lock (s_lock) return _large.Paint(name, size, Get(name), n => n == "widget/portrait" ? Portrait(n) : null);
    }

    private Sprite? Make(string name) => name switch
    {
        "widget/card" => Card(name, Color.Hex("#FFFDF7"), Color.Hex("#F3DDB3")),
        "widget/card_me" => Card(name, Color.Hex("#FFF3C4"), Color.Hex("#FFC83D")),
        "widget/portrait_mask" => Disc(name, 64, Color.white),
        "widget/portrait" => Portrait(name),
        "widget/tab_on" => Tab(name, Color.Hex("#FFB347"), Color.Hex("#E27D12")),
        "widget/tab_off" => Tab(name, Color.Hex("#E9D8BC"), Color.Hex("#C9AE84")),
        "widget/gauge_frame" => Pill(name, 96, 28, Color.Hex("#7A4B2C"), Color.Hex("#4E2D18")),
        "widget/gauge_fill" => Pill(name, 96, 28, Color.Hex("#8CE99A"), Color.Hex("#37B24D")),
        "widget/scroll_track" => Pill(name, 16, 48, Color.Hex("#6B3E26").WithAlpha(0.25f), Color.Hex("#6B3E26").WithAlpha(0.25f)),
        "widget/scroll_handle" => Pill(name, 16, 48, Color.Hex("#D9A066"), Color.Hex("#A8683A")),
        "widget/shade_top" => Shade(name, top: true),
        "widget/shade_bottom" => Shade(name, top: false),
        "widget/coin" => Coin(name),
        "widget/heart" => Icon(name, Shapes.Heart(new Vector2(24, 25), 40), PlaceholderArt.Berry),
        "widget/star" => Icon(name, Shapes.Star(new Vector2(24, 25), 22, 10), PlaceholderArt.Sun),
        _ => null,
    };

    /// <summary>A list card: a rounded face on a darker lip, sliced at its corners.</summary>
    private Sprite Card(string name, Color face, Color rim)
    {
        const int w = 96, h = 96, r = 22;
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(2, 6, w - 4, h - 8), r), Color.Lerp(rim, Color.black, 0.15f));
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 8), r), rim);
        c.Fill(Shapes.RoundedRect(new Rect(6, 6, w - 12, h - 16), r - 4), new Paint(face, Color.Lerp(face, rim, 0.25f)), gradientTop: 6, gradientBottom: h - 10);
        return _atlas.Add(name, c, border: new Vector4(30, 30, 30, 30));
    }

    private Sprite Disc(string name, int size, Color color)
    {
        var c = new PixelCanvas(size, size);
        c.Fill(Shapes.Circle(new Vector2(size / 2f, size / 2f), size / 2f - 1), color);
        return _atlas.Add(name, c);
    }

    /// <summary>A stand-in face for a friend without a picture.</summary>
    private Sprite Portrait(string name)
    {
        const int s = 64;
        var c = _large.Canvas(s, s);
        c.Fill(Shapes.Circle(new Vector2(32, 32), 31), new Paint(Color.Hex("#BDE7FF"), Color.Hex("#7FD3F7")));
        c.Fill(Shapes.Circle(new Vector2(32, 26), 12), Color.Hex("#FFE0BD"));
        c.Fill(Shapes.Intersect(Shapes.Circle(new Vector2(32, 32), 31), Shapes.Circle(new Vector2(32, 62), 22)), Color.Hex("#5DBB63"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Tab(string name, Color top, Color bottom)
    {
        const int w = 96, h = 64, r = 20;
        var c = new PixelCanvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(2, 4, w - 4, h - 4 + r), r), Color.Lerp(bottom, Color.black, 0.2f), bounds: new Rect(0, 0, w, h));
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 2 + r), r), new Paint(top, bottom), bounds: new Rect(0, 0, w, h), gradientTop: 2, gradientBottom: h);
        c.Fill(Shapes.RoundedRect(new Rect(12, 6, w - 24, 12), 6), Color.white.WithAlpha(0.3f));
        return _atlas.Add(name, c, border: new Vector4(24, 8, 24, 24));
    }

    private Sprite Pill(string name, int w, int h, Color top, Color bottom)
    {
        var c = new PixelCanvas(w, h);
        float r = Math.Min(w, h) / 2f;
        c.Fill(Shapes.RoundedRect(new Rect(1, 1, w - 2, h - 2), r - 1), new Paint(top, bottom));
        if (h <= w) c.Fill(Shapes.RoundedRect(new Rect(r / 2, 3, w - r, (h - 6) * 0.35f), r / 3), Color.white.WithAlpha(0.35f));
        var b = Math.Max(1, (int)r - 1);
        return _atlas.Add(name, c, border: new Vector4(b, b, b, b));
    }

    /// <summary>A soft band that darkens towards one edge, for the list's ends.</summary>
    private Sprite Shade(string name, bool top)
    {
        var c = new PixelCanvas(8, 48);
        var dark = Color.Hex("#6B3E26").WithAlpha(0.35f);
        c.Fill(_ => -1, top ? new Paint(dark, dark.WithAlpha(0)) : new Paint(dark.WithAlpha(0), dark));
        return _atlas.Add(name, c);
    }

    private Sprite Coin(string name)
    {
        var c = new PixelCanvas(48, 48);
        var centre = new Vector2(24, 24);
        c.Fill(Shapes.Circle(centre + new Vector2(0, 2), 21), Color.Hex("#C98A00"));
        c.Fill(Shapes.Circle(centre, 21), new Paint(Color.Hex("#FFE066"), Color.Hex("#FFB000")));
        c.Stroke(Shapes.Circle(centre, 15), Color.Hex("#E0A100"), 3);
        c.Fill(Shapes.RoundedRect(new Rect(21, 14, 6, 20), 3), Color.Hex("#E0A100"));
        return _atlas.Add(name, c);
    }

    private Sprite Icon(string name, Sdf shape, Color color)
    {
        var c = new PixelCanvas(48, 48);
        c.Fill(Shapes.Offset(shape, new Vector2(0, 2)), Color.Lerp(color, Color.black, 0.3f));
        c.Fill(shape, color);
        c.Fill(Shapes.Intersect(shape, Shapes.Circle(new Vector2(18, 16), 9)), Color.white.WithAlpha(0.4f));
        return _atlas.Add(name, c);
    }
}
