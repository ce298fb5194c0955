/*
 * Paints the cooking battle's sprites from shapes in code and keeps them in the atlas that the
 * rest of ContestArt uses. Plates, piles, hat and bubbles are reached by name: Get calls Make,
 * which asks MakeCooking first and goes on to its own switch on null. Dishes and money dishes
 * enter through Dish and MoneyDishes, which look in the atlas under s_lock and draw on a miss.
 * DrawDish and the methods behind MakeCooking take no lock themselves, so their caller must hold
 * s_lock.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

// The cooking battle's pictures: plates by grade, the clean and dirty piles, the chef hat, soap bubbles, and the
// dishes and money dishes as frames labelled by their food names.
public sealed partial class ContestArt
{
    /// <summary>Dish colours by the shipped sheet's food names; another name gets a colour of its own from its letters.</summary>
    private static readonly Dictionary<string, (string light, string dark)> DishColours = new(StringComparer.Ordinal)
    {
        ["golden_steak"] = ("#E8590C", "#862E0C"), ["royal_pie"] = ("#FFD8A8", "#D9480F"), ["stew"] = ("#C0A58A", "#7C4A1E"),
        ["omelette"] = ("#FFEC99", "#F59F00"), ["burnt_toast"] = ("#5C4033", "#2B1D14"), ["soup"] = ("#FFC9C9", "#E03131"),
    };

    /// <summary>A dish's frame "cbdish::{food}_0", labelled by its food name.</summary>
    public Sprite Dish(string food)
    {
        // Dish("soup") looks for "cbdish::soup_0". MakeCooking does not know this label, so Get
        // finds a dish once Dish has drawn it and otherwise turns to PlaceholderArt.
        var name = "cbdish::" + food + "_0";
        lock (s_lock) return _atlas.Get(name) ?? DrawDish(name, food);
    }

    /// <summary>The money dishes' frames "cbmoney::{coin|heart|strawberry}_0".</summary>
    public Sprite[] MoneyDishes() => new[] { "coin", "heart", "strawberry" }.Select(Money).ToArray();

    /// <summary>
    /// Lookup and drawing stay under one lock, so two threads cannot draw the same kind twice;
    /// MoneyDishes takes that lock anew for each kind.
    /// </summary>
    private Sprite Money(string kind)
    {
        var name = "cbmoney::" + kind + "_0";
        lock (s_lock)
        {
            if (_atlas.Get(name) is { } made) return made;
            var c = _large.Canvas(96, 96);
            var center = new Vector2(48, 50);
            switch (kind)
            {
                case "coin":
                    // The coins are painted from the bottom up, with tops at 58, 48 and 38. At 16
                    // high, an upper coin covers 6 pixels of the one below, so another order would
                    // break the stack.
                    foreach (var dy in new[] { 14f, 4f, -6f })
                    {
                        var disc = Shapes.RoundedRect(new Rect(20, 44 + dy, 56, 16), 8);
                        c.Fill(disc, new Paint(Color.Hex("#FFE066"), Color.Hex("#F08C00")), gradientTop: 44 + dy, gradientBottom: 60 + dy);
                        c.Stroke(disc, Color.Hex("#E67700"), 2.5f);
                    }
                    break;
                case "heart":
                    c.Fill(Shapes.Heart(center, 30), new Paint(Color.Hex("#FF8787"), Color.Hex("#C92A2A")), gradientTop: 20, gradientBottom: 84);
                    c.Stroke(Shapes.Heart(center, 30), Color.Hex("#A61E4D"), 2.5f);
                    break;
                default:
                    var berry = Shapes.Union(Shapes.Circle(new Vector2(48, 56), 24), Shapes.Polygon(new[] { new Vector2(26, 52), new Vector2(70, 52), new Vector2(48, 86) }));
                    c.Fill(berry, new Paint(Color.Hex("#FF6B6B"), Color.Hex("#C92A2A")), gradientTop: 30, gradientBottom: 86);
                    c.Stroke(berry, Color.Hex("#A61E4D"), 2.5f);
                    c.Fill(Shapes.Star(new Vector2(48, 32), 16, 6, 5), Color.Hex("#40C057"));
                    foreach (var (x, y) in new[] { (40f, 54f), (56f, 56f), (48f, 68f) }) c.Fill(Shapes.Circle(new Vector2(x, y), 2.5f), Color.Hex("#FFF3BF"));
                    break;
            }
            return _atlas.Add(_large.Key(name), c.Pixels);
        }
    }

    private Sprite DrawDish(string name, string food)
    {
        // For a name outside the table, the mask keeps seven bits per channel and the OR sets the
        // eighth, so channels run from 80 to FF and the colour stays light. Hash bits 123456 give
        // 92B4D6. The mask also drops the sign, so X6 yields six digits for a negative hash too.
        var (light, dark) = DishColours.TryGetValue(food, out var known) ? known
            : (("#" + (0x808080 | (food.GetHashCode() & 0x7F7F7F)).ToString("X6")), "#5C4033");
        var c = _large.Canvas(96, 96);
        // The circle spans y 28 to 92 and the cut starts at 62, leaving a dome. The base bar from
        // 54 to 66 overlaps it, so the union gets one outline without a seam.
        var dome = Shapes.Subtract(Shapes.Circle(new Vector2(48, 60), 32), Shapes.RoundedRect(new Rect(0, 62, 96, 40), 0));
        var food1 = Shapes.Union(dome, Shapes.RoundedRect(new Rect(16, 54, 64, 12), 6));
        c.Fill(food1, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 28, gradientBottom: 66);
        c.Stroke(food1, Color.Hex(dark), 2.5f);
        c.Fill(Shapes.Circle(new Vector2(38, 42), 5), Color.white.WithAlpha(0.55f));
        c.Fill(Shapes.Capsule(new Vector2(44, 26), new Vector2(52, 18), 2.5f), Color.Hex("#ADB5BD").WithAlpha(0.8f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    /// <summary>
    /// Null means the name is not a cooking picture and sends Make on to its own switch, so the
    /// default arm must not throw.
    /// </summary>
    private Sprite? MakeCooking(string name) => name switch
    {
        "cb/plate_gold" => Plate(name, "#FFF3BF", "#F59F00"),
        "cb/plate_silver" => Plate(name, "#F1F3F5", "#868E96"),
        "cb/plate_normal" => Plate(name, "#FFFFFF", "#CED4DA"),
        "cb/plates" => Pile(name, dirty: false),
        "cb/plates_dirty" => Pile(name, dirty: true),
        "cb/hat" => Hat(name),
        "cb/bubbles" => Bubbles(name),
        _ => null,
    };

    private Sprite Plate(string name, string light, string dark)
    {
        var c = _large.Canvas(128, 64);
        var rim = Shapes.RoundedRect(new Rect(4, 12, 120, 44), 22);
        c.Fill(Shapes.Offset(rim, new Vector2(0, 3)), Color.black.WithAlpha(0.15f), feather: 2);
        c.Fill(rim, new Paint(Color.Hex(light), Color.Hex(dark)), gradientTop: 12, gradientBottom: 56);
        c.Stroke(rim, Color.Hex(dark), 2.5f);
        c.Stroke(Shapes.RoundedRect(new Rect(22, 20, 84, 28), 14), Color.Hex(dark).WithAlpha(0.5f), 2f);
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Pile(string name, bool dirty)
    {
        var c = _large.Canvas(128, 128);
        for (int i = 0; i < 5; i++)
        {
            // Bottom plate first, with tops at 84, 70, 56, 42 and 28, so a plate hides the upper
            // 12 pixels of the one under it. The gradient moves by the same 14 to shade the plates
            // alike.
            var rim = Shapes.RoundedRect(new Rect(10, 84 - i * 14, 108, 26), 13);
            c.Fill(rim, new Paint(Color.white, Color.Hex("#CED4DA")), gradientTop: 84 - i * 14, gradientBottom: 110 - i * 14);
            c.Stroke(rim, Color.Hex("#868E96"), 2f);
        }
        // Spots come last, over the finished stack. Both piles share the same plates, so they line
        // up when one replaces the other.
        if (dirty)
            foreach (var (x, y, r) in new[] { (40f, 34f, 7f), (76f, 40f, 6f), (60f, 62f, 5f), (88f, 76f, 6f), (30f, 82f, 5f) })
                c.Fill(Shapes.Circle(new Vector2(x, y), r), Color.Hex("#A98467").WithAlpha(0.85f));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Hat(string name)
    {
        var c = _large.Canvas(64, 64);
        var puff = Shapes.Union(Shapes.Circle(new Vector2(20, 26), 12), Shapes.Circle(new Vector2(32, 20), 14), Shapes.Circle(new Vector2(44, 26), 12));
        var band = Shapes.RoundedRect(new Rect(16, 30, 32, 22), 4);
        var hat = Shapes.Union(puff, band);
        c.Fill(hat, new Paint(Color.white, Color.Hex("#DEE2E6")), gradientTop: 6, gradientBottom: 52);
        c.Stroke(hat, Color.Hex("#868E96"), 2.5f);
        c.Fill(Shapes.RoundedRect(new Rect(16, 44, 32, 6), 2), Color.Hex("#F03E3E"));
        return _atlas.Add(_large.Key(name), c.Pixels);
    }

    private Sprite Bubbles(string name)
    {
        var c = _large.Canvas(96, 96);
        foreach (var (x, y, r) in new[] { (30f, 60f, 18f), (60f, 40f, 22f), (70f, 72f, 12f), (40f, 28f, 10f) })
        {
            c.Fill(Shapes.Circle(new Vector2(x, y), r), Color.Hex("#D0EBFF").WithAlpha(0.7f));
            c.Stroke(Shapes.Circle(new Vector2(x, y), r), Color.Hex("#4DABF7"), 2f);
            // The glint's place and size follow the radius: for r 18 at (30, 60) it is centred at
            // (23.7, 53.7) with radius about 4, inside the bubble.
            c.Fill(Shapes.Circle(new Vector2(x - r * 0.35f, y - r * 0.35f), r * 0.22f), Color.white);
        }
        return _atlas.Add(_large.Key(name), c.Pixels);
    }
}
