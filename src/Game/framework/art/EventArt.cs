using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the missions and the beanstalk, drawn from shapes in the soft style of <see cref="PlaceholderArt"/>:
/// the lock and the done mark of a mission row, the beanstalk at its seven heights, Vivoz, the watering can, the
/// gauge's marks and the completion burst.
/// </summary>
public sealed class EventArt
{
    /// <summary>The beanstalk's heights: "event/beanstalk_1" (a sprout) to "event/beanstalk_7" (fully grown).</summary>
    public const int BeanstalkPoses = 7;

    // On the pages of the panels and frames it is drawn with: a popup switches textures less.
    private readonly SpriteAtlas _atlas = new("event", PlaceholderArt.Instance.Atlas);
    private readonly LargeCopies _large;
    private static EventArt? s_instance;
    private static readonly object s_lock = new();
    private static readonly Vector2 C = new(32, 32);

    private EventArt() => _large = new LargeCopies(_atlas);

    public static EventArt Instance
    {
        get { lock (s_lock) return s_instance ??= new EventArt(); }
    }

    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("event:" + name);
    }

    /// <summary>
    /// The picture painted again at <paramref name="size"/> pixels wide from its own shapes, for a place that shows it
    /// that large; a picture drawn otherwise comes at its own size.
    /// </summary>
    public Sprite Large(string name, int size)
    {
        lock (s_lock) return _large.Paint(name, size, Get(name), Make);
    }

    /// <summary>The picture painted <paramref name="width"/> by <paramref name="height"/>: one that can take another aspect is drawn at that box's, not squashed into it.</summary>
    public Sprite Large(string name, int width, int height)
    {
        lock (s_lock) return _large.Paint(name, width, Get(name), Make, height);
    }

    private Sprite? Make(string name)
    {
        if (name.StartsWith("event/beanstalk_", StringComparison.Ordinal)
            && int.TryParse(name["event/beanstalk_".Length..], out var pose) && pose is >= 1 and <= BeanstalkPoses)
            return Beanstalk(name, pose);
        return name switch
        {
            "event/lock" => Badge(name, "#CED4DA", "#495057",
                Shapes.Union(Shapes.RoundedRect(new Rect(18, 30, 28, 20), 4), Shapes.Ring(new Vector2(32, 28), 9, 4)), "#343A40"),
            "event/done" => Badge(name, "#8CE99A", "#2F9E44",
                Shapes.Union(Shapes.Capsule(new Vector2(19, 33), new Vector2(28, 42), 4), Shapes.Capsule(new Vector2(28, 42), new Vector2(46, 22), 4)), "#FFFFFF"),
            "event/vivoz" => Vivoz(name, happy: false),
            "event/vivoz_happy" => Vivoz(name, happy: true),
            "event/watering_can" => WateringCan(name),
            "event/mark" => Badge(name, "#FFF3BF", "#F08C00", null, null),
            "event/mark_on" => Badge(name, "#74C0FC", "#1971C2", Shapes.Star(C, 14, 6), "#FFFFFF"),
            "event/burst" => Burst(name),
            "event/wheel" => Wheel(name),
            "event/wheel_hub" => Badge(name, "#FF8787", "#C92A2A", null, null),
            "event/pointer" => Pointer(name),
            _ => null,
        };
    }

    /// <summary>A round badge on a darker lip, with a symbol.</summary>
    private Sprite Badge(string name, string light, string dark, Sdf? symbol, string? symbolColor)
    {
        var c = _large.Canvas(64, 64);
        var l = Color.Hex(light);
        var d = Color.Hex(dark);
        var body = Shapes.Circle(C, 27);
        c.Fill(Shapes.Offset(body, new Vector2(0, 2)), Color.Lerp(d, Color.black, 0.3f), feather: 1.5f);
        c.Fill(body, new Paint(l, d), gradientTop: 4, gradientBottom: 60);
        c.Stroke(body, d, 2.5f);
        if (symbol != null) c.Fill(symbol, Color.Hex(symbolColor ?? dark));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The stalk grows with the pose: more stem, more leaves, and a pod at the top once grown.</summary>
    private Sprite Beanstalk(string name, int pose)
    {
        const int w = 128, h = 256;
        var c = _large.Canvas(w, h);
        var pot = Shapes.Polygon(new[] { new Vector2(34, 210), new Vector2(94, 210), new Vector2(86, 250), new Vector2(42, 250) });
        c.Fill(pot, new Paint(Color.Hex("#E8590C"), Color.Hex("#A63F0B")), gradientTop: 210, gradientBottom: 250);
        c.Fill(Shapes.RoundedRect(new Rect(30, 204, 68, 12), 4), Color.Hex("#C2410C"));
        float top = 206 - pose * 26f;
        var stem = Shapes.Capsule(new Vector2(64, 206), new Vector2(64 + (pose % 2 == 0 ? 6 : -6), top), 5 + pose * 0.4f);
        c.Fill(stem, new Paint(Color.Hex("#69DB7C"), Color.Hex("#2B8A3E")), gradientTop: top, gradientBottom: 206);
        for (int i = 0; i < pose; i++)
        {
            float y = 196 - i * 26f;
            bool left = i % 2 == 0;
            var leaf = Shapes.Capsule(new Vector2(64, y), new Vector2(left ? 38 : 90, y - 12), 7);
            c.Fill(leaf, Color.Hex(left ? "#51CF66" : "#40C057"));
        }
        if (pose == BeanstalkPoses)
        {
            c.Fill(Shapes.Circle(new Vector2(64, top - 6), 14), new Paint(Color.Hex("#FFE066"), Color.Hex("#F59F00")), gradientTop: top - 20, gradientBottom: top + 8);
            c.Stroke(Shapes.Circle(new Vector2(64, top - 6), 14), Color.Hex("#E67700"), 2f);
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Vivoz(string name, bool happy)
    {
        var c = _large.Canvas(96, 96);
        var head = Shapes.Circle(new Vector2(48, 52), 34);
        c.Fill(Shapes.Circle(new Vector2(24, 22), 12), Color.Hex("#B197FC"));
        c.Fill(Shapes.Circle(new Vector2(72, 22), 12), Color.Hex("#B197FC"));
        c.Fill(head, new Paint(Color.Hex("#E5DBFF"), Color.Hex("#9775FA")), gradientTop: 18, gradientBottom: 86);
        c.Stroke(head, Color.Hex("#7048E8"), 2.5f);
        if (happy)
        {
            c.Fill(Shapes.Capsule(new Vector2(32, 46), new Vector2(40, 42), 3), Color.Hex("#343A40"));
            c.Fill(Shapes.Capsule(new Vector2(56, 42), new Vector2(64, 46), 3), Color.Hex("#343A40"));
            c.Fill(Shapes.Subtract(Shapes.Circle(new Vector2(48, 60), 12), Shapes.RoundedRect(new Rect(30, 44, 36, 16), 2)), Color.Hex("#E03131"));
        }
        else
        {
            c.Fill(Shapes.Circle(new Vector2(36, 46), 5), Color.Hex("#343A40"));
            c.Fill(Shapes.Circle(new Vector2(60, 46), 5), Color.Hex("#343A40"));
            c.Fill(Shapes.Capsule(new Vector2(40, 64), new Vector2(56, 64), 3), Color.Hex("#862E9C"));
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite WateringCan(string name)
    {
        var c = _large.Canvas(96, 80);
        var body = Shapes.RoundedRect(new Rect(20, 28, 46, 40), 10);
        c.Fill(Shapes.Capsule(new Vector2(62, 44), new Vector2(88, 22), 5), Color.Hex("#1C7ED6"));
        c.Fill(Shapes.Ring(new Vector2(30, 36), 14, 4), Color.Hex("#1864AB"));
        c.Fill(body, new Paint(Color.Hex("#74C0FC"), Color.Hex("#1971C2")), gradientTop: 28, gradientBottom: 68);
        c.Stroke(body, Color.Hex("#1864AB"), 2.5f);
        c.Fill(Shapes.Circle(new Vector2(90, 20), 5), Color.Hex("#A5D8FF"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The roulette's wheel: eight sectors in turn of two colours, a rim with pins.</summary>
    private Sprite Wheel(string name)
    {
        const int size = 256;
        var c = _large.Canvas(size, size);
        var center = new Vector2(size / 2f, size / 2f);
        c.Fill(Shapes.Circle(center, 126), Color.Hex("#C2410C"), feather: 1.5f);
        string[] colours = { "#FFF3BF", "#FFD8A8" };
        for (int i = 0; i < 8; i++)
        {
            var points = new List<Vector2> { center };
            for (int k = 0; k <= 8; k++)
            {
                double a = -Math.PI / 2 - Math.PI / 8 + (i + k / 8.0) * Math.PI / 4;
                points.Add(center + new Vector2((float)Math.Cos(a) * 114, (float)Math.Sin(a) * 114));
            }
            c.Fill(Shapes.Polygon(points.ToArray()), Color.Hex(colours[i % 2]), feather: 1f);
        }
        c.Stroke(Shapes.Circle(center, 114), Color.Hex("#E8590C"), 3f);
        for (int i = 0; i < 8; i++)
        {
            double a = -Math.PI / 2 - Math.PI / 8 + i * Math.PI / 4;
            c.Fill(Shapes.Circle(center + new Vector2((float)Math.Cos(a) * 120, (float)Math.Sin(a) * 120), 4), Color.Hex("#FFE066"), feather: 1f);
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>The roulette's pointer: a red drop pointing down.</summary>
    private Sprite Pointer(string name)
    {
        var c = _large.Canvas(64, 64);
        var tip = Shapes.Polygon([new Vector2(12, 14), new Vector2(52, 14), new Vector2(32, 58)]);
        c.Fill(Shapes.Union(tip, Shapes.Circle(new Vector2(32, 18), 14)), new Paint(Color.Hex("#FF6B6B"), Color.Hex("#C92A2A")), gradientTop: 4, gradientBottom: 60, feather: 1.5f);
        c.Fill(Shapes.Circle(new Vector2(32, 18), 6), Color.white, feather: 1f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Burst(string name)
    {
        // A wide box gets a burst spread flat across it, its rays still sharp.
        var (w, h) = _large.Layout(128, 128);
        var c = _large.Canvas(w, h);
        float sx = w / 128f, sy = h / 128f;
        var center = new Vector2(64, 64);
        Sdf Flat(Sdf round) => p => round(new Vector2(64 + (p.X - w / 2f) / sx, 64 + (p.Y - h / 2f) / sy)) * MathF.Min(sx, sy);
        c.Fill(Flat(Shapes.Star(center, 60, 34, 12, 0)), Color.Hex("#FFE066").WithAlpha(0.85f), feather: 2f);
        c.Fill(Flat(Shapes.Star(center, 40, 22, 8, 0.2f)), Color.Hex("#FFFFFF").WithAlpha(0.9f), feather: 2f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }
}
