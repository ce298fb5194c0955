using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>Pictures of the adverts' and offers' popups in the soft casual style of <see cref="PlaceholderArt"/>: the reward box and its glow.</summary>
public sealed class OfferArt
{
    private readonly SpriteAtlas _atlas = new("offers", 512);
    private readonly LargeCopies _large;
    private static OfferArt? s_instance;
    private static readonly object s_lock = new();

    private OfferArt() => _large = new LargeCopies(_atlas);

    public static OfferArt Instance
    {
        get { lock (s_lock) return s_instance ??= new OfferArt(); }
    }

    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("offer:" + name);
    }

    /// <summary>
    /// The picture painted again at <paramref name="size"/> pixels wide from its own shapes, for a place that shows it
    /// that large; a picture drawn otherwise comes at its own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    private Sprite? Make(string name) => name switch
    {
        "offer/glow" => Glow(name),
        "offer/box_base" => Box(name, 96, 64, lid: false),
        "offer/box_lid" => Box(name, 108, 30, lid: true),
        "offer/play" => Play(name),
        _ => null,
    };

    /// <summary>Soft rings fading outwards, for the light behind a reward.</summary>
    private Sprite Glow(string name)
    {
        const int s = 128;
        var c = _large.Canvas(s, s);
        for (int i = 8; i >= 1; i--)
            c.Fill(Shapes.Circle(new Vector2(s / 2f, s / 2f), i * 7.5f), Color.Hex("#FFF1B8").WithAlpha(0.09f), feather: 6f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The advert mark: a white disc with a play triangle.</summary>
    private Sprite Play(string name)
    {
        const int s = 64;
        var c = _large.Canvas(s, s);
        c.Fill(Shapes.Circle(new Vector2(32, 33), 29), Color.black.WithAlpha(0.2f), feather: 3f);
        c.Fill(Shapes.Circle(new Vector2(32, 31), 28), Color.white);
        c.Fill(Shapes.Polygon(new[] { new Vector2(25, 17), new Vector2(47, 31), new Vector2(25, 45) }), Color.Hex("#3A9BDC"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>A gift box part: a warm body with a darker rim and a golden band down its middle.</summary>
    private Sprite Box(string name, int w, int h, bool lid)
    {
        var c = _large.Canvas(w, h);
        c.Fill(Shapes.RoundedRect(new Rect(1, 1, w - 2, h - 2), lid ? 8 : 6), Color.Hex("#A8522A"));
        c.Fill(Shapes.RoundedRect(new Rect(4, 3, w - 8, h - 8), lid ? 6 : 4), new Paint(Color.Hex("#F09A5B"), Color.Hex("#D46C35")), gradientTop: 3, gradientBottom: h - 5);
        c.Fill(Shapes.RoundedRect(new Rect(w / 2f - 9, 1, 18, h - 2), 3), new Paint(Color.Hex("#FFE27A"), Color.Hex("#F2B632")), gradientTop: 1, gradientBottom: h - 1);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }
}
