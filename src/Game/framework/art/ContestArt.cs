using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the contests, in the soft style of <see cref="PlaceholderArt"/>: the star cafe's cookie, coffee and
/// cake with their machines, its stamps and coupon box, the host Rivova, the rank medals and plates of the member
/// rows, and the reward boxes.
/// </summary>
public sealed partial class ContestArt
{
    private readonly SpriteAtlas _atlas = new("contest", 1024);
    private static ContestArt? s_instance;
    private static readonly object s_lock = new();
    private static readonly Vector2 C = new(32, 32);

    public static ContestArt Instance
    {
        get { lock (s_lock) return s_instance ??= new ContestArt(); }
    }

    /// <summary>The products by menu type 1 to 3, as the frame sprites show them (frame type − 1).</summary>
    public static readonly string[] Products = { "cafe/cookie", "cafe/coffee", "cafe/cake" };
    /// <summary>Rank plates: medals 1 to 3, then the player's and the others' plate for ranks 4 and on.</summary>
    public static readonly string[] RankPlates = { "rank/medal_1", "rank/medal_2", "rank/medal_3", "rank/me", "rank/others" };

    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("contest:" + name);
    }

    public Sprite[] All(IEnumerable<string> names) => names.Select(Get).ToArray();

    /// <summary>A menu's picture as a frame labelled "item_{id}" (or "item_{id}_s", small), drawn as the product of its type.</summary>
    public Sprite MenuIcon(int menuId, int type, bool small)
    {
        var name = "cafe::item_" + menuId.ToString(System.Globalization.CultureInfo.InvariantCulture) + (small ? "_s" : "") + "_0";
        lock (s_lock)
        {
            if (_atlas.Get(name) is { } made) return made;
            int t = Math.Clamp(type, 1, 3);
            return t switch { 1 => Cookie(name, false), 2 => Coffee(name, false), _ => Cake(name, false) };
        }
    }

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
        _ => null,
    };

    private Sprite Badge(string name, string light, string dark, Sdf? symbol, string? symbolColor)
    {
        var c = new PixelCanvas(64, 64);
        var body = Shapes.Circle(C, 27);
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Lerp(Color.Hex(dark), Color.black, 0.3f), feather: 1.5f);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 4, gradientBottom: 60);
        c.Stroke(body, Color.Hex(dark), 2.5f);
        if (symbol != null) c.Fill(symbol, Color.Hex(symbolColor ?? dark));
        return _atlas.Add(name, c);
    }

    /// <summary>A medal: the badge with a ribbon's two tails and a number-like mark of pips.</summary>
    private Sprite Medal(string name, string light, string dark, string place)
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(Shapes.Polygon(new[] { new Vector2(18, 40), new Vector2(28, 40), new Vector2(24, 62), new Vector2(14, 58) }), Color.Hex("#4DABF7"));
        c.Fill(Shapes.Polygon(new[] { new Vector2(36, 40), new Vector2(46, 40), new Vector2(50, 58), new Vector2(40, 62) }), Color.Hex("#339AF0"));
        var body = Shapes.Circle(new Vector2(32, 28), 22);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 6, gradientBottom: 50);
        c.Stroke(body, Color.Hex(dark), 2.5f);
        int pips = place[0] - '0';
        for (int i = 0; i < pips; i++) c.Fill(Shapes.Star(new Vector2(32 + (i - (pips - 1) / 2f) * 12, 28), 7, 3), Color.white);
        return _atlas.Add(name, c);
    }

    private Sprite Box(string name, string light, string dark)
    {
        var c = new PixelCanvas(64, 64);
        var body = Shapes.RoundedRect(new Rect(10, 24, 44, 32), 5);
        c.Fill(body, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 24, gradientBottom: 56);
        c.Stroke(body, Color.Hex(dark), 2.5f);
        var lid = Shapes.RoundedRect(new Rect(6, 14, 52, 14), 4);
        c.Fill(lid, Color.Hex(light));
        c.Stroke(lid, Color.Hex(dark), 2.5f);
        c.Fill(Shapes.RoundedRect(new Rect(28, 14, 8, 42), 2), Color.Hex("#F03E3E"));
        return _atlas.Add(name, c);
    }

    private Sprite Cookie(string name, bool glow)
    {
        var c = new PixelCanvas(96, 96);
        if (glow) c.Fill(Shapes.Circle(new Vector2(48, 48), 46), Color.Hex("#FFF3BF").WithAlpha(0.8f), feather: 8);
        var body = Shapes.Circle(new Vector2(48, 50), 34);
        c.Fill(body, new Paint(Color.Hex("#FFD8A8"), Color.Hex("#E8590C")), gradientTop: 16, gradientBottom: 84);
        c.Stroke(body, Color.Hex("#C2410C"), 3);
        foreach (var (x, y) in new[] { (36f, 40f), (58f, 36f), (48f, 58f), (64f, 60f), (32f, 62f) })
            c.Fill(Shapes.Circle(new Vector2(x, y), 4.5f), Color.Hex("#5C3317"));
        return _atlas.Add(name, c);
    }

    private Sprite Coffee(string name, bool glow)
    {
        var c = new PixelCanvas(96, 96);
        if (glow) c.Fill(Shapes.Circle(new Vector2(48, 48), 46), Color.Hex("#E7F5FF").WithAlpha(0.8f), feather: 8);
        c.Fill(Shapes.Ring(new Vector2(74, 54), 10, 5), Color.Hex("#868E96"));
        var cup = Shapes.RoundedRect(new Rect(20, 34, 50, 46), 10);
        c.Fill(cup, new Paint(Color.white, Color.Hex("#CED4DA")), gradientTop: 34, gradientBottom: 80);
        c.Stroke(cup, Color.Hex("#868E96"), 3);
        c.Fill(Shapes.RoundedRect(new Rect(24, 36, 42, 10), 4), Color.Hex("#8B5A2B"));
        c.Fill(Shapes.Capsule(new Vector2(36, 26), new Vector2(40, 12), 3), Color.Hex("#DEE2E6"));
        c.Fill(Shapes.Capsule(new Vector2(52, 26), new Vector2(48, 12), 3), Color.Hex("#DEE2E6"));
        return _atlas.Add(name, c);
    }

    private Sprite Cake(string name, bool glow)
    {
        var c = new PixelCanvas(96, 96);
        if (glow) c.Fill(Shapes.Circle(new Vector2(48, 48), 46), Color.Hex("#FFF0F6").WithAlpha(0.8f), feather: 8);
        var body = Shapes.RoundedRect(new Rect(16, 42, 64, 38), 6);
        c.Fill(body, new Paint(Color.Hex("#FFF5F5"), Color.Hex("#FFC9C9")), gradientTop: 42, gradientBottom: 80);
        c.Stroke(body, Color.Hex("#E64980"), 3);
        c.Fill(Shapes.RoundedRect(new Rect(16, 56, 64, 8), 2), Color.Hex("#F783AC"));
        c.Fill(Shapes.Circle(new Vector2(48, 34), 9), Color.Hex("#E03131"));
        c.Fill(Shapes.Capsule(new Vector2(48, 26), new Vector2(54, 18), 2), Color.Hex("#2F9E44"));
        return _atlas.Add(name, c);
    }

    /// <summary>The cafe's host: a round face in an apron colour with the mood's eyes and mouth.</summary>
    private Sprite Rivova(string name, string mood)
    {
        var c = new PixelCanvas(128, 160);
        var apron = Shapes.RoundedRect(new Rect(30, 96, 68, 60), 16);
        c.Fill(apron, new Paint(Color.Hex("#FFA8A8"), Color.Hex("#E03131")), gradientTop: 96, gradientBottom: 156);
        var head = Shapes.Circle(new Vector2(64, 64), 42);
        c.Fill(Shapes.Circle(new Vector2(30, 30), 14), Color.Hex("#FFD43B"));
        c.Fill(Shapes.Circle(new Vector2(98, 30), 14), Color.Hex("#FFD43B"));
        c.Fill(head, new Paint(Color.Hex("#FFF3BF"), Color.Hex("#FAB005")), gradientTop: 22, gradientBottom: 106);
        c.Stroke(head, Color.Hex("#E67700"), 3);
        c.Fill(Shapes.RoundedRect(new Rect(40, 18, 48, 14), 6), Color.white);
        var dark = Color.Hex("#343A40");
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
            if (mood == "sad") c.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(64, 92), 12), Shapes.RoundedRect(new Rect(44, 84, 40, 22), 2)), Color.Hex("#862E9C"));
            else c.Fill(Shapes.Capsule(new Vector2(56, 80), new Vector2(72, 80), 3.5f), Color.Hex("#E8590C"));
        }
        return _atlas.Add(name, c);
    }

    private Sprite Balloon(string name)
    {
        var c = new PixelCanvas(128, 64);
        var body = Shapes.Union(Shapes.RoundedRect(new Rect(4, 4, 120, 44), 18), Shapes.Polygon(new[] { new Vector2(20, 40), new Vector2(40, 40), new Vector2(14, 60) }));
        c.Fill(body, Color.white);
        c.Stroke(body, Color.Hex("#ADB5BD"), 2.5f);
        return _atlas.Add(name, c);
    }
}
