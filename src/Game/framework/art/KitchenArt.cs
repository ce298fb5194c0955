using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the kitchen, drawn from shapes in the soft style of <see cref="PlaceholderArt"/>: the seventeen
/// foods on their plates ("kitchen/food_0" to "kitchen/food_16", by food index), the covered dish of a food not yet
/// released, the pot, and the fork badge of the contest.
/// </summary>
public sealed class KitchenArt
{
    public const int FoodCount = 17;

    // On the pages of the panels and frames it is drawn with: a popup switches textures less.
    private readonly SpriteAtlas _atlas = new("kitchen", PlaceholderArt.Instance.Atlas);
    private readonly LargeCopies _large;
    private static KitchenArt? s_instance;
    private static readonly object s_lock = new();

    private KitchenArt() => _large = new LargeCopies(_atlas);

    public static KitchenArt Instance
    {
        get { lock (s_lock) return s_instance ??= new KitchenArt(); }
    }

    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("kitchen:" + name);
    }

    /// <summary>
    /// The picture painted again at <paramref name="size"/> pixels wide from its own shapes, for a place that shows it
    /// that large; a picture drawn otherwise comes at its own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    /// <summary>The food pictures in food-index order, for a frame sequence.</summary>
    public Sprite[] Foods() => Enumerable.Range(0, FoodCount).Select(i => Get("kitchen/food_" + i)).ToArray();

    /// <summary>The food pictures painted at <paramref name="size"/> pixels wide.</summary>
    public Sprite[] Foods(int size) => Enumerable.Range(0, FoodCount).Select(i => Large("kitchen/food_" + i, size)).ToArray();

    // Body colour, rim colour and topping colour of each food, by food index.
    private static readonly (string light, string dark, string top)[] Palette =
    {
        ("#FFC9C9", "#E03131", "#FF6B6B"), ("#FFF4E6", "#E8590C", "#FFE8CC"), ("#FFE3BF", "#D9480F", "#862E9C"),
        ("#F3D9FA", "#9C36B5", "#E64980"), ("#FFF3BF", "#F08C00", "#FAB005"), ("#FFE8CC", "#D9480F", "#FFD43B"),
        ("#E9ECEF", "#495057", "#FA5252"), ("#D0EBFF", "#1C7ED6", "#CC5DE8"), ("#FFF0F6", "#D6336C", "#74C0FC"),
        ("#FFF9DB", "#F59F00", "#FFE066"), ("#FFE066", "#E67700", "#FFF3BF"), ("#E6FCF5", "#0CA678", "#96F2D7"),
        ("#FFDEEB", "#C2255C", "#FFF0F6"), ("#E5DBFF", "#5F3DC4", "#212529"), ("#FFC9C9", "#C92A2A", "#8CE99A"),
        ("#FFE8CC", "#C2410C", "#69DB7C"), ("#FFDEEB", "#E64980", "#FF8787"),
    };

    private Sprite? Make(string name)
    {
        if (name.StartsWith("kitchen/food_", StringComparison.Ordinal) && int.TryParse(name["kitchen/food_".Length..], out var i) && i is >= 0 and < FoodCount)
            return Food(name, i);
        return name switch
        {
            "kitchen/coming_soon" => Cloche(name),
            "kitchen/pot" => Pot(name),
            "kitchen/fork_badge" => Badge(name),
            _ => null,
        };
    }

    /// <summary>A plate with the food on it: tarts and cakes for the contest foods, buns, cups and jars for the others.</summary>
    private Sprite Food(string name, int index)
    {
        var c = _large.Canvas(96, 96);
        var (light, dark, top) = Palette[index];
        var plate = Shapes.RoundedRect(new Rect(8, 66, 80, 18), 9);
        c.Fill(Shapes.Offset(plate, new Vector2(0, 2)), Color.Hex("#ADB5BD"), feather: 1.5f);
        c.Fill(plate, new Paint(Color.Hex("#FFFFFF"), Color.Hex("#DEE2E6")), gradientTop: 66, gradientBottom: 84);
        Sdf body = (index % 4) switch
        {
            0 => Shapes.Polygon(new[] { new Vector2(18, 70), new Vector2(78, 70), new Vector2(70, 34), new Vector2(26, 34) }),
            1 => Shapes.Union(Shapes.Circle(new Vector2(48, 48), 24), Shapes.RoundedRect(new Rect(22, 50, 52, 20), 8)),
            2 => Shapes.RoundedRect(new Rect(20, 28, 56, 42), 10),
            _ => Shapes.Union(Shapes.RoundedRect(new Rect(28, 34, 40, 36), 8), Shapes.Circle(new Vector2(48, 34), 18)),
        };
        var l = Color.Hex(light);
        var d = Color.Hex(dark);
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Lerp(d, Color.black, 0.3f), feather: 1.5f);
        c.Fill(body, new Paint(l, d), gradientTop: 24, gradientBottom: 72);
        c.Stroke(body, d, 2.5f);
        var topping = (index % 3) switch
        {
            0 => Shapes.Circle(new Vector2(48, 26), 8),
            1 => Shapes.Star(new Vector2(48, 30), 11, 5),
            _ => Shapes.Heart(new Vector2(48, 30), 20),
        };
        c.Fill(topping, Color.Hex(top));
        c.Stroke(topping, Color.Lerp(Color.Hex(top), Color.black, 0.35f), 1.5f);
        c.Fill(Shapes.Intersect(body, Shapes.Circle(new Vector2(34, 38), 10)), Color.white.WithAlpha(0.35f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Cloche(string name)
    {
        var c = _large.Canvas(96, 96);
        var plate = Shapes.RoundedRect(new Rect(8, 66, 80, 18), 9);
        c.Fill(plate, new Paint(Color.Hex("#F1F3F5"), Color.Hex("#CED4DA")), gradientTop: 66, gradientBottom: 84);
        var dome = Shapes.Intersect(Shapes.Circle(new Vector2(48, 70), 36), Shapes.RoundedRect(new Rect(8, 20, 80, 50), 2));
        c.Fill(dome, new Paint(Color.Hex("#E9ECEF"), Color.Hex("#868E96")), gradientTop: 30, gradientBottom: 70);
        c.Stroke(dome, Color.Hex("#868E96"), 2.5f);
        c.Fill(Shapes.Circle(new Vector2(48, 30), 6), Color.Hex("#868E96"));
        c.Fill(Shapes.Intersect(dome, Shapes.Circle(new Vector2(34, 46), 10)), Color.white.WithAlpha(0.45f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Pot(string name)
    {
        var c = _large.Canvas(96, 96);
        var body = Shapes.Union(Shapes.RoundedRect(new Rect(16, 36, 64, 44), 14), Shapes.RoundedRect(new Rect(6, 40, 84, 10), 5));
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Hex("#343A40"), feather: 1.5f);
        c.Fill(body, new Paint(Color.Hex("#868E96"), Color.Hex("#343A40")), gradientTop: 36, gradientBottom: 80);
        c.Fill(Shapes.RoundedRect(new Rect(20, 28, 56, 12), 6), Color.Hex("#495057"));
        c.Fill(Shapes.Circle(new Vector2(48, 26), 5), Color.Hex("#ADB5BD"));
        foreach (var x in new[] { 34f, 48f, 62f })
            c.Fill(Shapes.Capsule(new Vector2(x, 18), new Vector2(x + 3, 6), 2.5f), Color.white.WithAlpha(0.7f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Badge(string name)
    {
        var c = _large.Canvas(64, 64);
        var body = Shapes.Circle(new Vector2(32, 32), 27);
        c.Fill(body, new Paint(Color.Hex("#FFF3BF"), Color.Hex("#F08C00")), gradientTop: 4, gradientBottom: 60);
        c.Stroke(body, Color.Hex("#E67700"), 2.5f);
        c.Fill(Shapes.Union(Shapes.Capsule(new Vector2(32, 30), new Vector2(32, 54), 4f), Shapes.Capsule(new Vector2(22, 12), new Vector2(22, 28), 3f),
            Shapes.Capsule(new Vector2(32, 10), new Vector2(32, 28), 3f), Shapes.Capsule(new Vector2(42, 12), new Vector2(42, 28), 3f),
            Shapes.RoundedRect(new Rect(20, 24, 24, 8), 4)), Color.Hex("#868E96"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }
}
