/*
 * Turns picture names into sprites by drawing them in code. Get looks a name up in one shared
 * atlas and, on a miss, has Paint match the name to a drawing method and stores the result;
 * PaintAhead does the same in bulk, drawing outside the lock. The atlas is the shared mutable
 * state, so it is touched only under s_lock, while the drawing methods work on a canvas of their
 * own and read constant tables. They build shapes from distance functions and paint back to front,
 * so the order of Fill and Stroke calls decides what stays visible. Tiles are numbered in two
 * ways: Special takes layer numbers, Thumbnail takes tile kinds and maps them to the same drawing
 * methods.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// The board's pictures, drawn on first use: the tile body, the face symbols (a shape and a colour
/// per face), the hidden sides, the special tiles, the covers, the path dot and the thumbnails. Every
/// tile layer is drawn on the same 100 x 120 canvas at two pixels per board unit, so layers line up.
/// </summary>
public static class BoardArt
{
    /// <summary>
    /// Twelve shapes times twelve colours. A face 144 would come out as shape 0 in colour 0 again,
    /// the same as face 0, so raising this needs more shapes or colours in FaceStyle.
    /// </summary>
    public const int FaceCount = 144;
    public const string BodyName = "pae_block_base";
    public const string DotName = "board_dot";
    public const string CursorName = "board_cursor";
    public const string OctopusName = "board_octopus";
    public const string DustName = "board_dust";
    /// <summary>The hidden picture under the tiles: drawn for 4 x 4 cells, scaled to its size on the board.</summary>
    public const string HiddenName = "board_hidden_vivoz";
    /// <summary>
    /// PlayNames asks for rays 1 to 3, and Paint reads the number back from the name, so this
    /// prefix and the one tested in Paint must stay the same.
    /// </summary>
    public static string RayName(int ray) => "board_ray_" + ray;
    /// <summary>
    /// The canvas size in pixels. Many drawing methods use absolute coordinates that assume it,
    /// such as the tile face ending at x 94 and y 104, so changing these two numbers does not
    /// rescale the pictures.
    /// </summary>
    private const int W = 100, H = 120;
    /// <summary>
    /// Pixels per board unit: a 100 x 120 canvas covers 50 x 60 units. Hidden has the same factor
    /// of 2 written into its own size, so the two must change together.
    /// </summary>
    private const float Ppu = 2f;
    private static readonly Vector2 C = new(W / 2f, 54);   // centre of the tile's top face

    /// <summary>
    /// Filled by Get and by the callback in PaintAhead. A name is drawn once and then served from
    /// here.
    /// </summary>
    private static readonly SpriteAtlas s_atlas = new("board");
    /// <summary>
    /// Guards every use of the atlas. Get also holds it while it paints, so a second request for
    /// the same name waits and then finds the finished sprite.
    /// </summary>
    private static readonly object s_lock = new();

    /// <summary>
    /// Twelve entries, matching the remainder by 12 in FaceStyle, Special and Badge. Removing one
    /// would make those indexes run past the end.
    /// </summary>
    private static readonly Color[] s_palette =
    {
        Color.Hex("#E53935"), Color.Hex("#FB8C00"), Color.Hex("#FDD835"), Color.Hex("#7CB342"),
        Color.Hex("#2E7D32"), Color.Hex("#00897B"), Color.Hex("#00ACC1"), Color.Hex("#1E88E5"),
        Color.Hex("#3949AB"), Color.Hex("#8E24AA"), Color.Hex("#EC407A"), Color.Hex("#6D4C41"),
    };

    /// <summary>
    /// Six hidden-side colours, used by both the tree and the ocean backs. The count matches the
    /// remainder by 6 in Paint and the six backs listed in PlayNames.
    /// </summary>
    private static readonly Color[] s_backColors =
    {
        Color.Hex("#4CAF50"), Color.Hex("#E53935"), Color.Hex("#1E88E5"), Color.Hex("#8E24AA"), Color.Hex("#FB8C00"), Color.Hex("#37474F"),
    };

    /// <summary>
    /// Every world other than 3 gets the tree prefix. Paint draws both prefixes with Thumbnail, so
    /// the same number gives the same drawing under either name, stored as two atlas entries.
    /// </summary>
    public static string MinimapName(int world, string typeNum) => (world == 3 ? "minimap_ocean_" : "minimap_tree_") + typeNum;

    /// <summary>The shape and colour index of a face picture (0-based); no two faces share both.</summary>
    public static (int shape, int colour) FaceStyle(int index) => (index % 12, (index % 12 + index / 12) % 12);

    /// <summary>Whether the picture is in the atlas already.</summary>
    public static bool IsDrawn(string name)
    {
        lock (s_lock) return s_atlas.Contains(name);
    }

    /// <summary>
    /// Returns null only when Paint knows no picture for the name. That outcome is not stored, so
    /// asking again runs through the name tests again.
    /// </summary>
    public static Sprite? Get(string name)
    {
        lock (s_lock)
        {
            // Paint runs inside the lock here, so a first request costs the full drawing time on
            // the calling thread. PaintAhead exists to have the pictures in the atlas before that.
            return s_atlas.Get(name) ?? (Paint(name) is { } p ? p.AddTo(s_atlas, name) : null);
        }
    }

    /// <summary>
    /// The pictures a play's board may show with faces up to <paramref name="faceCount"/>: the body, cursor and dot,
    /// the faces, backs, specials, numbers, animals, movers, covers and the counters' tiles.
    /// </summary>
    public static IEnumerable<string> PlayNames(int faceCount) => new[] { BodyName, DotName, CursorName, OctopusName, DustName, HiddenName, "pae_option_ice", "pae_option_vine", "pae_option_bubble" }
        .Concat(Enumerable.Range(0, Math.Clamp(faceCount, 0, FaceCount)).Select(i => "pae_print_normal_" + i))
        .Concat(Enumerable.Range(0, 6).SelectMany(i => new[] { "pae_print_hide_tree_" + i, "pae_print_hide_ocean_" + i }))
        .Concat(Enumerable.Range(0, 46).Except(new[] { 18, 21, 26, 27 }).Select(i => "pae_print_special_" + i))
        .Concat(Enumerable.Range(0, 8).Select(i => "block_numbers_" + i))
        .Concat(Enumerable.Range(0, 7).SelectMany(i => new[] { "pae_print_animal_" + i, "pae_print_animal_selected_" + i * 2 }))
        .Concat(Enumerable.Range(1, 3).Select(RayName))
        .Concat(new[] { MinimapName(2, "1"), MinimapName(3, "1") });

    /// <summary>Paints the board's pictures not drawn yet on worker threads; run the task's result on the main thread.</summary>
    public static Task<Action> PaintAhead(int faceCount)
    {
        string[] missing;
        // The names come as a lazy query, so ToArray has to run inside the lock: it is what makes
        // the Contains checks happen.
        lock (s_lock) missing = PlayNames(faceCount).Where(n => !s_atlas.Contains(n)).ToArray();
        // The Art qualifier is needed because the bare name PaintAhead means this method here, not
        // the type. Paint can be handed to worker threads because it leaves the atlas alone.
        return Art.PaintAhead.Start(missing, Paint, (name, picture) =>
        {
            // Checked again because Get may have drawn the same picture since the list of missing
            // names was made. The sprite already in the atlas is kept and the later picture is
            // dropped.
            lock (s_lock) if (!s_atlas.Contains(name)) picture.AddTo(s_atlas, name);
        });
    }

    /// <summary>Paints a picture without touching the atlas; none for a name the board has no picture for.</summary>
    private static Picture? Paint(string name)
    {
        if (name == BodyName) return Add(Body);
        // The smaller yellow circle is painted over the orange one, which leaves an orange ring
        // 2.2 pixels wide around it.
        if (name == DotName) return Small(14, c => { c.Fill(Shapes.Circle(new Vector2(7, 7), 6), Color.Hex("#E65100")); c.Fill(Shapes.Circle(new Vector2(7, 7), 3.8f), Color.Hex("#FFF176")); });
        // Only an outline, so the tile under the cursor stays visible. It runs one pixel outside
        // the tile's top face at the left, top and right, and three pixels below it.
        if (name == CursorName) return Add(c => c.Stroke(Shapes.RoundedRect(new Rect(5, 1, 90, 106), 14), Color.Hex("#FFEB3B"), 6));
        if (Index(name, "pae_print_normal_") is { } face) return Add(c => Face(c, face));
        if (Index(name, "pae_print_hide_tree_") is { } tb) return Add(c => Back(c, s_backColors[tb % 6], leaf: true));
        if (Index(name, "pae_print_hide_ocean_") is { } ob) return Add(c => Back(c, s_backColors[ob % 6], leaf: false));
        if (Index(name, "pae_print_special_") is { } sp) return Add(c => Special(c, sp));
        // The names count from 0 but the digits from 2: block_numbers_0 shows 2 and
        // block_numbers_7 shows 9. Thumbnail draws kinds 1015 to 1022 with the same digits and
        // colours.
        if (Index(name, "block_numbers_") is { } wn) return Add(c => { Body(c, Color.Hex("#CFD8DC"), Color.Hex("#90A4AE")); Digit(c, wn + 2, Color.Hex("#78909C")); });
        // Selected names carry twice the animal's number, as PlayNames builds them, so selected_12
        // is animal 6. The shorter prefix on the next test cannot claim such a name, because
        // "selected_12" is not a number.
        if (Index(name, "pae_print_animal_selected_") is { } asel) return Add(c => Animal(c, asel / 2, true));
        if (Index(name, "pae_print_animal_") is { } an) return Add(c => Animal(c, an, false));
        if (Index(name, "board_ray_") is { } ray) return Add(c => Ray(c, ray));
        switch (name)
        {
            case OctopusName: return Add(Octopus);
            case DustName: return Add(Dust);
            case HiddenName: return Hidden();
            case "pae_option_ice": return Add(Ice);
            case "pae_option_vine": return Add(Vine);
            case "pae_option_bubble": return Add(Bubble);
        }
        if (Index(name, "minimap_tree_") is { } tk) return Add(c => Thumbnail(c, tk));
        if (Index(name, "minimap_ocean_") is { } ok) return Add(c => Thumbnail(c, ok));
        // The prefix is matched at the start of the name only, so names such as pae_option_ice do
        // not land here; the switch above has taken the three known ones already.
        if (Index(name, "option_") is { } cover) return Add(c => CoverThumbnail(c, cover));
        return null;
    }

    /// <summary>
    /// Gives the number after the prefix, or null when the prefix differs or the rest is not a
    /// whole number, which lets Paint go on to its next test. Zero is a valid result, so callers
    /// test for null and not for 0.
    /// </summary>
    private static int? Index(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), out var i) ? i : null;

    /// <summary>
    /// Nothing is put in the atlas here, whatever the name suggests: this wraps a fresh tile canvas
    /// around one drawing method. Storing the picture is left to Get and PaintAhead.
    /// </summary>
    private static Picture Add(Action<PixelCanvas> paint)
    {
        var c = new PixelCanvas(W, H);
        paint(c);
        return new Picture(c, Ppu);
    }

    /// <summary>
    /// Like Add but on a square canvas of its own size, so the picture does not line up with the
    /// tile layers. The dot's 14 pixels come to 7 board units.
    /// </summary>
    private static Picture Small(int size, Action<PixelCanvas> paint)
    {
        var c = new PixelCanvas(size, size);
        paint(c);
        return new Picture(c, Ppu);
    }

    // --- thumbnails: a whole tile of a kind as the board shows it, for counters, missions and introductions ---

    /// <summary>
    /// A tile of the kind with that number, its layers in one picture: the body with the kind's face, or the
    /// kind's whole-tile picture for the obstacles and mission pieces.
    /// </summary>
    private static void Thumbnail(PixelCanvas c, int kind)
    {
        // Some drawing methods paint only a layer and need Body first, such as Coin; others bring
        // their own body, such as Fish and Lock, or replace the tile, such as Rock. A new kind
        // must follow the right pattern, or its tile loses its body or gets one too many.
        switch (kind)
        {
            // A plain tile: the play deals the faces at random, so a face here would differ from the board's.
            case >= 1 and <= 6: Body(c); return;
            case 7: Body(c); QuestionMark(c); return;
            // Kinds 8 to 13 become layers 1 to 6, where odd numbers are keys and even ones are
            // locks. No Body call here, because Special paints one for both.
            case >= 8 and <= 13: Special(c, kind - 7); return;                 // keys 8, 10, 12 and their locks
            // Kind 14 becomes layer 7, which is the digit 1, and kind 22 becomes layer 15, the
            // digit 9. Digits are bare layers, so the body goes down first.
            case >= 14 and <= 22: Body(c); Special(c, kind - 7); return;       // numbers 1 to 9
            case 23: Body(c); Ink(c); return;
            case 26: Poison(c); return;
            case 27: Body(c); Coin(c); return;
            case 29: Body(c); Strawberry(c); return;
            case 30: Body(c); Clock(c); return;
            case 31: Body(c); Ninja(c); return;
            case 32: Table(c); return;
            case 34: Dust(c); return;
            case 35: Body(c); LuckyBox(c); return;
            case 36: Glass(c); return;
            case 37: Body(c); Sun(c); return;
            case 38: Body(c); Gem(c); return;
            case >= 39 and <= 43: Body(c); Kitchen(c, kind - 39); return;
            case 44: Special(c, 37); return;                                    // the vine key
            case >= 45 and <= 48: Crate(c, kind - 44); return;
            case >= 49 and <= 51: Fish(c, kind - 48); return;
            case 52: Body(c); HeartReward(c); return;
            case 53: Octopus(c); return;
            case >= 54 and <= 56: Ray(c, kind - 53); return;
            case >= 101 and <= 107: Body(c); Animal(c, kind - 101, false); return;
            case 10000: Rock(c, Color.Hex("#8D8D8D")); return;
            // Kind 1015 gives the digit 2 and 1022 gives 9. The grey body and digit must match
            // those used for block_numbers in Paint, or the counter would differ from the tile.
            case >= 1015 and <= 1022: Body(c, Color.Hex("#CFD8DC"), Color.Hex("#90A4AE")); Digit(c, kind - 1013, Color.Hex("#78909C")); return;
            // A kind with no drawing of its own still gets a visible tile, so a new kind shows up
            // as a badge and does not fail.
            default: Body(c); Badge(c, kind); return;
        }
    }

    /// <summary>A tile under a cover: 1 ice, 2 vine, 3 bubble.</summary>
    private static void CoverThumbnail(PixelCanvas c, int cover)
    {
        // The cover goes on last because it is partly transparent or open, and the body and face
        // must show through it. Face 0 serves as the sample, and numbers other than 1 and 2 give
        // the bubble.
        Body(c);
        Face(c, 0);
        switch (cover)
        {
            case 1: Ice(c); break;
            case 2: Vine(c); break;
            default: Bubble(c); break;
        }
    }

    // --- tile body and hidden sides ---

    private static void Body(PixelCanvas c) => Body(c, Color.Hex("#FFFBF0"), Color.Hex("#F1DDB5"));

    /// <summary>
    /// Painted in layers: a soft shadow, the brown side, then the top face. The side reaches y 112
    /// and the face ends at 104, so the 8 pixels left between them read as the tile's thickness.
    /// </summary>
    private static void Body(PixelCanvas c, Color top, Color bottom)
    {
        c.Fill(Shapes.RoundedRect(new Rect(7, 10, 88, 106), 14), Color.black.WithAlpha(0.25f), feather: 3);
        c.Fill(Shapes.RoundedRect(new Rect(6, 8, 88, 104), 14), Color.Hex("#C79A55"));
        c.Fill(Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14), new Paint(top, bottom), gradientTop: 2, gradientBottom: 104);
        c.Stroke(Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14), Color.Hex("#B88A45").WithAlpha(0.6f), 1.5f);
    }

    /// <summary>
    /// Meant to lie over a body: its rectangle is 4 pixels smaller than the top face on each side,
    /// so a rim of the tile stays visible. The mark is three overlapping circles for the tree and a
    /// circle with a triangular tail for the ocean.
    /// </summary>
    private static void Back(PixelCanvas c, Color col, bool leaf)
    {
        var dark = Color.Lerp(col, Color.black, 0.3f);
        c.Fill(Shapes.RoundedRect(new Rect(10, 6, 80, 94), 11), new Paint(Color.Lerp(col, Color.white, 0.25f), dark), gradientTop: 6, gradientBottom: 100);
        var mark = leaf
            ? Shapes.Union(Shapes.Circle(C + new Vector2(-8, 0), 12), Shapes.Circle(C + new Vector2(8, 0), 12), Shapes.Circle(C + new Vector2(0, -10), 12))
            : Shapes.Union(Shapes.Circle(C, 12), Shapes.Polygon(new[] { C + new Vector2(8, 0), C + new Vector2(24, -10), C + new Vector2(24, 10) }));
        c.Fill(mark, Color.white.WithAlpha(0.3f));
    }

    // --- faces ---

    private static void Face(PixelCanvas c, int index)
    {
        // Face 13, for example, has shape 1 and colour (1 + 1) % 12 = 2: each further dozen
        // repeats the shapes with the colours moved on by one.
        var (shape, colour) = FaceStyle(index);
        var col = s_palette[colour];
        var sdf = FaceShape(shape, C, 27);
        // A darker copy, 3 pixels lower, goes down first so that only its lower edge shows and the
        // symbol looks raised.
        c.Fill(Shapes.Offset(sdf, new Vector2(0, 3)), Color.Lerp(col, Color.black, 0.45f));
        c.Fill(sdf, col);
        // The highlight circle is intersected with the symbol, so it cannot spill onto the tile.
        // The outline comes after it and covers its cut edge.
        c.Fill(Shapes.Intersect(sdf, Shapes.Circle(C + new Vector2(-9, -12), 12)), Color.white.WithAlpha(0.4f));
        c.Stroke(sdf, Color.Lerp(col, Color.black, 0.35f), 2f);
    }

    /// <summary>
    /// Returns a distance function around p for shapes 0 to 11. Sizes are factors of r so that the
    /// symbols look about equally large; with r = 27 the four-pointed star reaches 31 pixels. Shape
    /// 11, the cross of two bars, is the fallback arm.
    /// </summary>
    private static Sdf FaceShape(int shape, Vector2 p, float r) => shape switch
    {
        0 => Shapes.Circle(p, r * 0.9f),
        1 => Shapes.Star(p, r * 1.1f, r * 0.48f),
        2 => Shapes.Heart(p + new Vector2(0, -2), r * 2.2f),
        3 => Shapes.RoundedRect(new Rect(p.X - r * 0.85f, p.Y - r * 0.85f, r * 1.7f, r * 1.7f), 6),
        4 => Shapes.Polygon(new[] { p + new Vector2(0, -r * 1.1f), p + new Vector2(r, 0), p + new Vector2(0, r * 1.1f), p + new Vector2(-r, 0) }),
        5 => Shapes.Polygon(new[] { p + new Vector2(0, -r), p + new Vector2(r, r * 0.8f), p + new Vector2(-r, r * 0.8f) }),
        6 => Shapes.Polygon(Enumerable.Range(0, 6).Select(i => p + new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * r).ToArray()),
        7 => Shapes.Union(Shapes.RoundedRect(new Rect(p.X - r, p.Y - r * 0.33f, r * 2, r * 0.66f), 4), Shapes.RoundedRect(new Rect(p.X - r * 0.33f, p.Y - r, r * 0.66f, r * 2), 4)),
        8 => Shapes.Ring(p, r * 0.7f, r * 0.42f),
        9 => Shapes.Star(p, r * 1.15f, r * 0.35f, points: 4),
        10 => Shapes.Subtract(Shapes.Circle(p, r * 0.95f), Shapes.Circle(p + new Vector2(r * 0.45f, -r * 0.3f), r * 0.8f)),
        _ => Shapes.Union(Shapes.Capsule(p + new Vector2(-r * 0.7f, r * 0.5f), p + new Vector2(r * 0.7f, -r * 0.5f), r * 0.32f),
                          Shapes.Capsule(p + new Vector2(-r * 0.7f, -r * 0.5f), p + new Vector2(r * 0.7f, r * 0.5f), r * 0.32f)),
    };

    // --- special tiles ---

    private static readonly Color[] s_keyColors = { Color.Hex("#FFC107"), Color.Hex("#29B6F6"), Color.Hex("#EC407A") };

    /// <summary>
    /// Draws the layer with the given number, which the board places over a tile body. Numbers 1 to
    /// 6, 37 and 42 to 44 paint a body themselves, and several others are whole-tile pictures. The
    /// numbers that reach Badge include 18, 21, 26 and 27, which PlayNames leaves out.
    /// </summary>
    private static void Special(PixelCanvas c, int index)
    {
        switch (index)
        {
            case 0: QuestionMark(c); return;
            // Layers 1, 3 and 5 take key colours 0, 1 and 2. The locks 2, 4 and 6 come to the same
            // three indexes, so each key has the colour of the lock that follows it.
            case 1 or 3 or 5: Body(c); Key(c, s_keyColors[(index - 1) / 2]); return;
            case 2 or 4 or 6: Lock(c, s_keyColors[(index - 2) / 2]); return;
            // Layer 7 is the digit 1 in colour 0, layer 15 the digit 9 in colour 8. Colour 2, the
            // yellow, is swapped for colour 1, so the digits 2 and 3 are both orange.
            case >= 7 and <= 15: Digit(c, index - 6, s_palette[(index - 7) % 12 == 2 ? 1 : (index - 7) % 12]); return;
            case 16: Ink(c); return;
            case 17: Rock(c, Color.Hex("#8D8D8D")); return;
            case 19: Poison(c); return;
            case 20: Coin(c); return;
            case 22: Strawberry(c); return;
            case 23: Clock(c); return;
            case 24: Ninja(c); return;
            case 25: Table(c); return;
            case 28: LuckyBox(c); return;
            case 29: Glass(c); return;
            case 30: Sun(c); return;
            case 31: Gem(c); return;
            case >= 32 and <= 36: Kitchen(c, index - 32); return;
            case 37: Body(c, Color.Hex("#E8F5E9"), Color.Hex("#A5D6A7")); Key(c, Color.Hex("#43A047")); return;
            case >= 38 and <= 41: Crate(c, index - 37); return;
            case >= 42 and <= 44: Fish(c, index - 41); return;
            case 45: HeartReward(c); return;
            default: Badge(c, index); return;
        }
    }

    private static void QuestionMark(PixelCanvas c)
    {
        c.Fill(Shapes.RoundedRect(new Rect(10, 6, 80, 94), 11), new Paint(Color.Hex("#FFB74D"), Color.Hex("#F57C00")), gradientTop: 6, gradientBottom: 100);
        // The rectangle cuts away the lower left part of the ring, which leaves the open hook of
        // the question mark. The stem and the dot are added to it next.
        var hook = Shapes.Subtract(Shapes.Ring(C + new Vector2(0, -12), 13, 7), Shapes.RoundedRect(new Rect(C.X - 30, C.Y - 10, 28, 20), 0));
        var q = Shapes.Union(hook, Shapes.Capsule(C + new Vector2(3, 0), C + new Vector2(0, 10), 3.5f), Shapes.Circle(C + new Vector2(0, 22), 4.5f));
        c.Fill(q, Color.white);
    }

    private static void Key(PixelCanvas c, Color col)
    {
        var shape = Shapes.Union(
            Shapes.Ring(C + new Vector2(-14, 0), 10, 7),
            Shapes.Capsule(C + new Vector2(-4, 0), C + new Vector2(26, 0), 3.5f),
            Shapes.Capsule(C + new Vector2(18, 0), C + new Vector2(18, 9), 3),
            Shapes.Capsule(C + new Vector2(25, 0), C + new Vector2(25, 7), 3));
        // Shadow first, then the key itself. Both use the same combined shape, so the ring, the
        // shaft and the teeth show no seams.
        c.Fill(Shapes.Offset(shape, new Vector2(0, 2)), Color.Lerp(col, Color.black, 0.45f));
        c.Fill(shape, col);
    }

    private static void Lock(PixelCanvas c, Color col)
    {
        Body(c, Color.Hex("#ECEFF1"), Color.Hex("#B0BEC5"));
        // Cuts the ring off at the height where the lock's body starts, so only the arch remains.
        // The body painted afterwards begins at that same line.
        var shackle = Shapes.Subtract(Shapes.Ring(C + new Vector2(0, -8), 13, 6), Shapes.RoundedRect(new Rect(C.X - 20, C.Y - 6, 40, 20), 0));
        c.Fill(shackle, Color.Hex("#78909C"));
        var body = Shapes.RoundedRect(new Rect(C.X - 20, C.Y - 6, 40, 30), 6);
        c.Fill(body, col);
        c.Stroke(body, Color.Lerp(col, Color.black, 0.4f), 2);
        c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(0, 5), 4), Shapes.Capsule(C + new Vector2(0, 5), C + new Vector2(0, 14), 2)), Color.Lerp(col, Color.black, 0.55f));
    }

    /// <summary>A digit drawn with seven rounded segments.</summary>
    private static void Digit(PixelCanvas c, int digit, Color col) => DigitAt(c, digit, C, 1f, col);

    /// <summary>
    /// Draws around the centre o, with the segments' middle lines spanning 16 x 20 x 2 pixels at
    /// scale 1. Without a shadow the strokes are thinner, 3.6 instead of 4.5 times the scale, as on
    /// the small sign of a crate.
    /// </summary>
    internal static void DigitAt(PixelCanvas c, int digit, Vector2 o, float scale, Color col, bool shadow = true)
    {
        // One mask per digit, the lowest bit standing for the first entry of pts. The digit 1 is
        // 0b0100100, bits 2 and 5, so the upper right and lower right segments. Reordering pts
        // without the masks would scramble the digits.
        int[] segs = { 0b1110111, 0b0100100, 0b1011101, 0b1101101, 0b0101110, 0b1101011, 0b1111011, 0b0100101, 0b1111111, 0b1101111 };
        // Numbers outside 0 to 9 are drawn as the nearest end, so 12 shows as 9.
        int mask = segs[Math.Clamp(digit, 0, 9)];
        float w = 16 * scale, h = 20 * scale, t = (shadow ? 4.5f : 3.6f) * scale;
        var pts = new (Vector2 a, Vector2 b)[]
        {
            (new(-w / 2, -h), new(w / 2, -h)),   // top
            (new(-w / 2, -h), new(-w / 2, 0)),   // upper left
            (new(w / 2, -h), new(w / 2, 0)),     // upper right
            (new(-w / 2, 0), new(w / 2, 0)),     // middle
            (new(-w / 2, 0), new(-w / 2, h)),    // lower left
            (new(w / 2, 0), new(w / 2, h)),      // lower right
            (new(-w / 2, h), new(w / 2, h)),     // bottom
        };
        var parts = new List<Sdf>();
        for (int i = 0; i < 7; i++)
            if ((mask & (1 << i)) != 0) parts.Add(Shapes.Capsule(o + pts[i].a, o + pts[i].b, t));
        // The lit segments are joined into one shape before painting, so the shadow lies under the
        // whole digit and never over a neighbouring segment.
        var sdf = Shapes.Union(parts.ToArray());
        if (shadow) c.Fill(Shapes.Offset(sdf, new Vector2(0, 2)), Color.Lerp(col, Color.black, 0.5f));
        c.Fill(sdf, col);
    }

    private static void Ink(PixelCanvas c)
    {
        var blot = Shapes.Union(Shapes.Circle(C, 26), Shapes.Circle(C + new Vector2(-22, -16), 12), Shapes.Circle(C + new Vector2(24, 12), 11),
            Shapes.Circle(C + new Vector2(14, -26), 8), Shapes.Circle(C + new Vector2(-18, 26), 9));
        c.Fill(blot, Color.Hex("#1A1A2E"));
    }

    /// <summary>
    /// A whole-tile picture with its own outline and shadow, in absolute canvas coordinates, so no
    /// body goes beneath it.
    /// </summary>
    private static void Rock(PixelCanvas c, Color col)
    {
        var rock = Shapes.Polygon(new[] { new Vector2(14, 40), new Vector2(30, 12), new Vector2(66, 8), new Vector2(88, 34), new Vector2(86, 86), new Vector2(58, 104), new Vector2(22, 98), new Vector2(10, 70) });
        c.Fill(Shapes.Offset(rock, new Vector2(0, 4)), Color.black.WithAlpha(0.3f), feather: 3);
        c.Fill(rock, new Paint(Color.Lerp(col, Color.white, 0.25f), Color.Lerp(col, Color.black, 0.3f)), gradientTop: 8, gradientBottom: 104);
        c.Stroke(rock, Color.Lerp(col, Color.black, 0.5f), 2);
        c.Fill(Shapes.Capsule(new Vector2(34, 30), new Vector2(52, 44), 3), Color.white.WithAlpha(0.3f));
    }

    private static void Badge(PixelCanvas c, int index)
    {
        var col = s_palette[index % 12];
        c.Fill(Shapes.Circle(C, 24), col);
        c.Stroke(Shapes.Circle(C, 24), Color.white, 3);
        c.Fill(Shapes.Star(C, 14, 6, points: 3 + index % 5), Color.white.WithAlpha(0.85f));
    }

    /// <summary>
    /// Distance to an ellipse, negative inside. It is exact along the shorter axis only: with radii
    /// 30 and 6, a point 6 pixels beyond the long end measures (36 / 30 - 1) * 6 = 1.2. Soft edges
    /// and outlines therefore spread wider at the long ends. Both radii must be above zero.
    /// </summary>
    private static Sdf Ellipse(Vector2 c, float rx, float ry) =>
        p => (new Vector2((p.X - c.X) / rx, (p.Y - c.Y) / ry).Length() - 1) * MathF.Min(rx, ry);

    private static Color Dark(Color col, float by = 0.4f) => Color.Lerp(col, Color.black, by);

    /// <summary>Fills a shape with a drop shadow, a top-lit gradient and a dark rim.</summary>
    private static void Solid(PixelCanvas c, Sdf shape, Color col, float top, float bottom)
    {
        c.Fill(Shapes.Offset(shape, new Vector2(0, 3)), Dark(col, 0.5f).WithAlpha(0.6f));
        c.Fill(shape, new Paint(Color.Lerp(col, Color.white, 0.3f), Dark(col, 0.15f)), gradientTop: top, gradientBottom: bottom);
        c.Stroke(shape, Dark(col), 2f);
    }

    // --- reward tiles: every one sits on a ringed medal, so rewards read as one family ---

    private static void Medal(PixelCanvas c, Color col)
    {
        c.Fill(Shapes.Circle(C, 34), col.WithAlpha(0.22f));
        c.Stroke(Shapes.Circle(C, 34), col, 3f);
    }

    private static void Coin(PixelCanvas c)
    {
        var gold = Color.Hex("#FFB300");
        Medal(c, gold);
        Solid(c, Shapes.Circle(C, 23), gold, C.Y - 23, C.Y + 23);
        c.Stroke(Shapes.Circle(C, 16), Dark(gold, 0.2f), 2.5f);
        c.Fill(Shapes.Capsule(C + new Vector2(0, -9), C + new Vector2(0, 9), 3.5f), Dark(gold, 0.35f));
        c.Fill(Shapes.Capsule(C + new Vector2(-12, -12), C + new Vector2(-7, -17), 2.5f), Color.white.WithAlpha(0.7f));
    }

    private static void Gem(PixelCanvas c)
    {
        var pink = Color.Hex("#D81B60");
        Medal(c, pink);
        var gem = Shapes.Polygon(new[] { C + new Vector2(-23, -6), C + new Vector2(-12, -20), C + new Vector2(12, -20), C + new Vector2(23, -6), C + new Vector2(0, 24) });
        // The facets that follow reuse the outline's corners, so the light areas meet its edges.
        // They are painted over Solid and brighten its gradient.
        Solid(c, gem, pink, C.Y - 20, C.Y + 24);
        c.Fill(Shapes.Polygon(new[] { C + new Vector2(-12, -20), C + new Vector2(12, -20), C + new Vector2(6, -6), C + new Vector2(-6, -6) }), Color.white.WithAlpha(0.45f));
        c.Fill(Shapes.Polygon(new[] { C + new Vector2(-6, -6), C + new Vector2(6, -6), C + new Vector2(0, 24) }), Color.white.WithAlpha(0.2f));
    }

    private static void Strawberry(PixelCanvas c)
    {
        var red = Color.Hex("#E53935");
        Medal(c, red);
        // Two circles and a triangle joined into one outline. It runs from C.Y - 16 to C.Y + 25,
        // the same heights given to Solid for the gradient.
        var berry = Shapes.Union(Shapes.Circle(C + new Vector2(-9, -2), 14), Shapes.Circle(C + new Vector2(9, -2), 14),
            Shapes.Polygon(new[] { C + new Vector2(-21, 2), C + new Vector2(21, 2), C + new Vector2(0, 25) }));
        Solid(c, berry, red, C.Y - 16, C.Y + 25);
        foreach (var p in new[] { new Vector2(-10, 0), new Vector2(0, -4), new Vector2(10, 0), new Vector2(-5, 9), new Vector2(5, 9), new Vector2(0, 17) })
            c.Fill(Shapes.Circle(C + p, 1.8f), Color.Hex("#FFF59D"));
        c.Fill(Shapes.Star(C + new Vector2(0, -15), 12, 4.5f), Color.Hex("#43A047"));
    }

    private static void HeartReward(PixelCanvas c)
    {
        var pink = Color.Hex("#EC407A");
        Medal(c, pink);
        var heart = Shapes.Heart(C + new Vector2(0, -2), 58);
        Solid(c, heart, pink, C.Y - 24, C.Y + 24);
        // This outline is wider than the dark rim Solid has just drawn and runs along the same
        // edge, so the heart ends up with a white rim.
        c.Stroke(heart, Color.white, 2.5f);
        c.Fill(Shapes.Circle(C + new Vector2(-10, -10), 5), Color.white.WithAlpha(0.6f));
    }

    private static void Clock(PixelCanvas c)
    {
        var blue = Color.Hex("#0288D1");
        Medal(c, blue);
        Solid(c, Shapes.Circle(C, 22), Color.Hex("#E1F5FE"), C.Y - 22, C.Y + 22);
        c.Stroke(Shapes.Circle(C, 22), blue, 4f);
        // Steps of three hours, so four dots at 0, 90, 180 and 270 degrees. The y axis points
        // down, which puts the second dot at the bottom of the dial.
        for (int i = 0; i < 12; i += 3)
        {
            var d = new Vector2(MathF.Cos(i * MathF.PI / 6), MathF.Sin(i * MathF.PI / 6));
            c.Fill(Shapes.Circle(C + d * 16, 1.8f), Dark(blue, 0.2f));
        }
        c.Fill(Shapes.Union(Shapes.Capsule(C, C + new Vector2(0, -14), 2.5f), Shapes.Capsule(C, C + new Vector2(10, 4), 2.5f)), Color.Hex("#263238"));
    }

    private static void LuckyBox(PixelCanvas c)
    {
        var purple = Color.Hex("#8E24AA");
        var ribbon = Color.Hex("#FFD54F");
        Medal(c, purple);
        Solid(c, Shapes.RoundedRect(new Rect(C.X - 19, C.Y - 8, 38, 30), 4), purple, C.Y - 8, C.Y + 22);
        // The lid overlaps the top 3 pixels of the box and must come after it. The ribbon then
        // runs from the lid's top to the box's bottom, 38 pixels, and so has to follow both.
        Solid(c, Shapes.RoundedRect(new Rect(C.X - 23, C.Y - 16, 46, 11), 3), Color.Hex("#BA68C8"), C.Y - 16, C.Y - 5);
        c.Fill(Shapes.RoundedRect(new Rect(C.X - 4, C.Y - 16, 8, 38), 2), ribbon);
        c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(-8, -21), 6), Shapes.Circle(C + new Vector2(8, -21), 6)), ribbon);
        c.Stroke(Shapes.Union(Shapes.Circle(C + new Vector2(-8, -21), 6), Shapes.Circle(C + new Vector2(8, -21), 6)), Dark(ribbon, 0.3f), 1.5f);
    }

    private static void Sun(PixelCanvas c)
    {
        var sun = Color.Hex("#FFB300");
        Medal(c, Color.Hex("#29B6F6"));
        for (int i = 0; i < 8; i++)
        {
            // Eight rays, 45 degrees apart. They start 19 pixels from the centre and the disc has
            // a radius of 15, so there is a gap between them.
            var d = new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4));
            c.Fill(Shapes.Capsule(C + d * 19, C + d * 27, 3), Color.Hex("#FFA000"));
        }
        Solid(c, Shapes.Circle(C, 15), sun, C.Y - 15, C.Y + 15);
        c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(-5, -3), 2), Shapes.Circle(C + new Vector2(5, -3), 2)), Dark(sun, 0.6f));
        // Keeps only the lower part of a small ring, which leaves a smile.
        c.Stroke(Shapes.Intersect(Shapes.Ring(C + new Vector2(0, 2), 6, 2), Shapes.RoundedRect(new Rect(C.X - 8, C.Y + 3, 16, 8), 0)), Dark(sun, 0.6f), 2);
    }

    // --- the ninja: a masked head, no medal ---

    private static void Ninja(PixelCanvas c)
    {
        var head = Shapes.Circle(C + new Vector2(0, -1), 23);
        Solid(c, head, Color.Hex("#37474F"), C.Y - 24, C.Y + 22);
        // The headband and its two loose ends lie over the finished head, and the ends reach past
        // the head's edge on the right.
        c.Fill(Shapes.Union(Shapes.Capsule(C + new Vector2(-23, -10), C + new Vector2(23, -10), 4),
            Shapes.Capsule(C + new Vector2(21, -10), C + new Vector2(33, -18), 3), Shapes.Capsule(C + new Vector2(21, -10), C + new Vector2(34, -5), 3)), Color.Hex("#E53935"));
        c.Fill(Shapes.RoundedRect(new Rect(C.X - 16, C.Y - 4, 32, 11), 5), Color.Hex("#FFE0B2"));
        c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(-7, 1.5f), 2.8f), Shapes.Circle(C + new Vector2(7, 1.5f), 2.8f)), Color.Hex("#212121"));
    }

    // --- kitchen materials: each on a little wooden board ---

    private static void Kitchen(PixelCanvas c, int material)
    {
        var wood = Color.Hex("#D7A86E");
        var board = Shapes.Subtract(Shapes.RoundedRect(new Rect(C.X - 33, C.Y - 27, 66, 54), 10), Shapes.Circle(C + new Vector2(26, -20), 3));
        c.Fill(board, new Paint(Color.Lerp(wood, Color.white, 0.2f), wood), gradientTop: C.Y - 27, gradientBottom: C.Y + 27);
        c.Stroke(board, Dark(wood, 0.35f), 2);
        switch (material)
        {
            case 0: // egg
                Solid(c, Ellipse(C + new Vector2(0, 2), 14, 18), Color.Hex("#FFF8E1"), C.Y - 16, C.Y + 20);
                break;
            case 1: // flour sack
                var sack = Shapes.Union(Shapes.RoundedRect(new Rect(C.X - 16, C.Y - 8, 32, 30), 9), Shapes.Polygon(new[] { C + new Vector2(-9, -8), C + new Vector2(9, -8), C + new Vector2(5, -18), C + new Vector2(-5, -18) }));
                Solid(c, sack, Color.Hex("#EFEBE9"), C.Y - 18, C.Y + 22);
                c.Fill(Shapes.Capsule(C + new Vector2(-8, -9), C + new Vector2(8, -9), 2), Color.Hex("#8D6E63"));
                c.Fill(Shapes.Star(C + new Vector2(0, 7), 7, 3), Color.Hex("#FFB300"));
                break;
            case 2: // milk bottle
                var bottle = Shapes.Union(Shapes.RoundedRect(new Rect(C.X - 12, C.Y - 6, 24, 30), 6), Shapes.RoundedRect(new Rect(C.X - 6, C.Y - 20, 12, 16), 3));
                Solid(c, bottle, Color.Hex("#FAFAFA"), C.Y - 20, C.Y + 24);
                c.Fill(Shapes.RoundedRect(new Rect(C.X - 12, C.Y + 2, 24, 10), 2), Color.Hex("#42A5F5"));
                c.Fill(Shapes.RoundedRect(new Rect(C.X - 7, C.Y - 23, 14, 5), 2), Color.Hex("#1E88E5"));
                break;
            case 3: // butter
                var block = Shapes.Polygon(new[] { C + new Vector2(-20, -4), C + new Vector2(6, -14), C + new Vector2(22, -4), C + new Vector2(22, 10), C + new Vector2(-4, 20), C + new Vector2(-20, 10) });
                Solid(c, block, Color.Hex("#FFE082"), C.Y - 14, C.Y + 20);
                // Shares three corners with the block's outline and adds one inside it, so the
                // lighter area reads as the top of a solid block.
                c.Fill(Shapes.Polygon(new[] { C + new Vector2(-20, -4), C + new Vector2(6, -14), C + new Vector2(22, -4), C + new Vector2(-4, 6) }), Color.white.WithAlpha(0.35f));
                break;
            default: // chocolate
                Solid(c, Shapes.RoundedRect(new Rect(C.X - 18, C.Y - 16, 36, 34), 4), Color.Hex("#6D4C41"), C.Y - 16, C.Y + 18);
                // Two grooves each way give three columns and three rows: the upright ones at 12
                // and 24 pixels of the 36 pixel width, the level ones at 11 and 22 of the 34 pixel
                // height.
                for (int i = 1; i < 3; i++)
                {
                    c.Fill(Shapes.Capsule(new Vector2(C.X - 18 + i * 12, C.Y - 14), new Vector2(C.X - 18 + i * 12, C.Y + 16), 1), Dark(Color.Hex("#6D4C41"), 0.4f));
                    c.Fill(Shapes.Capsule(new Vector2(C.X - 16, C.Y - 16 + i * 11), new Vector2(C.X + 16, C.Y - 16 + i * 11), 1), Dark(Color.Hex("#6D4C41"), 0.4f));
                }
                break;
        }
    }

    // --- obstacles: whole-tile pictures that stand in for the tile body ---

    private static void Poison(PixelCanvas c)
    {
        var glass = Color.Hex("#7CB342");
        c.Fill(Ellipse(new Vector2(50, 102), 30, 6), Color.black.WithAlpha(0.25f), feather: 3);
        // The round belly and the neck are one shape, so no outline crosses the bottle where they
        // meet. The stopper is painted afterwards and overlaps the top of the neck.
        var bottle = Shapes.Union(Shapes.Circle(new Vector2(50, 72), 28), Shapes.RoundedRect(new Rect(41, 22, 18, 30), 4));
        Solid(c, bottle, glass, 22, 100);
        c.Fill(Shapes.RoundedRect(new Rect(39, 12, 22, 13), 4), Color.Hex("#8D6E63"));
        // Skull and crossbones.
        c.Fill(Shapes.Union(Shapes.Capsule(new Vector2(36, 86), new Vector2(64, 96), 3), Shapes.Capsule(new Vector2(36, 96), new Vector2(64, 86), 3)), Color.white);
        c.Fill(Shapes.Union(Shapes.Circle(new Vector2(50, 70), 12), Shapes.RoundedRect(new Rect(43, 74, 14, 10), 3)), Color.white);
        c.Fill(Shapes.Union(Shapes.Circle(new Vector2(45, 70), 3.5f), Shapes.Circle(new Vector2(55, 70), 3.5f)), Color.Hex("#33691E"));
        c.Fill(Shapes.Capsule(new Vector2(34, 54), new Vector2(30, 66), 3), Color.white.WithAlpha(0.4f));
    }

    private static void Table(PixelCanvas c)
    {
        var wood = Color.Hex("#A1887F");
        c.Fill(Ellipse(new Vector2(50, 100), 38, 6), Color.black.WithAlpha(0.2f), feather: 3);
        Solid(c, Shapes.RoundedRect(new Rect(20, 52, 9, 46), 3), Dark(wood, 0.2f), 52, 98);
        Solid(c, Shapes.RoundedRect(new Rect(71, 52, 9, 46), 3), Dark(wood, 0.2f), 52, 98);
        var top = Shapes.RoundedRect(new Rect(8, 30, 84, 24), 7);
        // Painted after the legs, whose upper 2 pixels it covers, so that they appear to stand
        // under it.
        Solid(c, top, wood, 30, 54);
        c.Fill(Shapes.Capsule(new Vector2(18, 38), new Vector2(82, 38), 1.5f), Color.white.WithAlpha(0.35f));
    }

    private static void Glass(PixelCanvas c)
    {
        var pane = Shapes.RoundedRect(new Rect(8, 4, 84, 100), 10);
        c.Fill(Shapes.Offset(pane, new Vector2(0, 4)), Color.black.WithAlpha(0.2f), feather: 3);
        // The pane itself is partly transparent, so whatever lies beneath this picture on the
        // board shows through a little.
        c.Fill(pane, new Paint(Color.Hex("#E1F5FE").WithAlpha(0.85f), Color.Hex("#81D4FA").WithAlpha(0.85f)), gradientTop: 4, gradientBottom: 104);
        c.Stroke(pane, Color.Hex("#4FC3F7"), 3);
        c.Fill(Shapes.Capsule(new Vector2(24, 30), new Vector2(44, 14), 4), Color.white.WithAlpha(0.85f));
        c.Fill(Shapes.Capsule(new Vector2(26, 48), new Vector2(62, 20), 2.5f), Color.white.WithAlpha(0.6f));
        c.Fill(Shapes.Capsule(new Vector2(56, 92), new Vector2(80, 72), 3), Color.white.WithAlpha(0.6f));
    }

    // --- the ocean's mission tiles ---

    private static void Crate(PixelCanvas c, int level)
    {
        var wood = Color.Hex("#B9895A");
        var crate = Shapes.RoundedRect(new Rect(7, 4, 86, 100), 8);
        c.Fill(Shapes.Offset(crate, new Vector2(0, 4)), Color.black.WithAlpha(0.3f), feather: 3);
        c.Fill(crate, new Paint(Color.Lerp(wood, Color.white, 0.15f), Dark(wood, 0.15f)), gradientTop: 4, gradientBottom: 104);
        c.Stroke(crate, Dark(wood, 0.5f), 3);
        // Three grooves at heights 29, 54 and 79 split the 100 pixel high crate into four planks.
        for (int i = 1; i < 4; i++) c.Fill(Shapes.Capsule(new Vector2(10, 4 + i * 25), new Vector2(90, 4 + i * 25), 1.5f), Dark(wood, 0.4f));
        c.Fill(Shapes.Capsule(new Vector2(14, 12), new Vector2(86, 96), 4), Dark(wood, 0.25f));
        // The levels left, on a round sign.
        var sign = Shapes.RoundedRect(new Rect(C.X - 15, C.Y - 21, 30, 42), 8);
        c.Fill(sign, Color.Hex("#FFF8E1"));
        c.Stroke(sign, Dark(wood, 0.5f), 2.5f);
        // At scale 0.7 the middle lines of the digit span 11.2 x 28 pixels, which leaves a margin
        // within the 30 x 42 sign. The callers pass levels 1 to 4.
        DigitAt(c, level, C, 0.7f, Color.Hex("#4E342E"), shadow: false);
    }

    private static readonly Color[] s_fishColors = { Color.Hex("#FF7043"), Color.Hex("#FDD835"), Color.Hex("#EC407A") };

    /// <summary>
    /// Takes fish 1 to 3 and tells them apart by colour, by height and by the number of marks. The
    /// body's vertical radius is 16, 18 or 20 pixels.
    /// </summary>
    private static void Fish(PixelCanvas c, int fish)
    {
        Body(c, Color.Hex("#E1F5FE"), Color.Hex("#81D4FA"));
        var col = s_fishColors[(fish - 1) % 3];
        var shape = Shapes.Union(Ellipse(C + new Vector2(4, 0), 22, 14 + fish * 2),
            Shapes.Polygon(new[] { C + new Vector2(-14, 0), C + new Vector2(-32, -14), C + new Vector2(-32, 14) }));
        Solid(c, shape, col, C.Y - 18, C.Y + 18);
        // The fin's base follows the fish number and lies 2 pixels below the top of the body, so
        // the fin stays attached at every size.
        c.Fill(Shapes.Polygon(new[] { C + new Vector2(-2, -12 - fish * 2), C + new Vector2(10, -12 - fish * 2), C + new Vector2(4, -24 - fish) }), Dark(col, 0.2f));
        c.Fill(Shapes.Circle(C + new Vector2(15, -4), 4.5f), Color.white);
        c.Fill(Shapes.Circle(C + new Vector2(16, -4), 2.2f), Color.Hex("#212121"));
        // One mark per fish number, each 6 pixels to the right of the last. The clipping rectangle
        // moves by the same step as its ring.
        for (int i = 0; i < fish; i++) c.Stroke(Shapes.Ring(C + new Vector2(-4 + i * 6, 0), 7, 0.1f), Dark(col, 0.3f), 1.5f, new Rect(C.X - 8 + i * 6, C.Y - 10, 5, 20));
    }

    private static readonly Color[] s_rayColors = { Color.Hex("#1E88E5"), Color.Hex("#00897B"), Color.Hex("#7B1FA2") };

    private static void Ray(PixelCanvas c, int ray)
    {
        Body(c, Color.Hex("#E0F7FA"), Color.Hex("#80DEEA"));
        // Rays 1 to 3 take colours 0 to 2. Adding 3 before the remainder keeps the index from
        // turning negative for ray 0, which gets colour 2.
        var col = s_rayColors[(ray - 1 + 3) % 3];
        // Painted before the body, which covers its upper end so that the tail seems to grow from
        // beneath it.
        c.Fill(Shapes.Capsule(new Vector2(50, 70), new Vector2(58, 100), 2.2f), Dark(col, 0.3f));
        var body = Shapes.Polygon(new[] { new Vector2(50, 24), new Vector2(90, 54), new Vector2(50, 76), new Vector2(10, 54) });
        Solid(c, body, col, 24, 76);
        c.Fill(Shapes.Union(Shapes.Circle(new Vector2(43, 42), 3), Shapes.Circle(new Vector2(57, 42), 3)), Color.white);
        // Its number as spots on the back.
        for (int i = 0; i < ray; i++) c.Fill(Shapes.Circle(new Vector2(50 + (i - (ray - 1) / 2f) * 10, 58), 3.5f), Color.white.WithAlpha(0.9f));
    }

    private static void Octopus(PixelCanvas c)
    {
        var col = Color.Hex("#E53935");
        var tentacles = new List<Sdf>();
        for (int i = 0; i < 5; i++)
        {
            // The five tentacles start at x 22, 36, 50, 64 and 78 and spread outwards: the first
            // ends 8 pixels further left, the middle one goes straight down, the last ends 8
            // pixels further right.
            float x = 22 + i * 14;
            tentacles.Add(Shapes.Capsule(new Vector2(x, 62), new Vector2(x + (i - 2) * 4, 96), 6));
        }
        // Head and tentacles become one shape before painting, so the rim follows the whole
        // silhouette and draws no lines where they join.
        var body = Shapes.Union(Shapes.Union(tentacles.ToArray()), Ellipse(new Vector2(50, 48), 32, 28));
        Solid(c, body, col, 20, 100);
        foreach (var p in new[] { new Vector2(36, 30), new Vector2(62, 28), new Vector2(52, 20) }) c.Fill(Shapes.Circle(p, 3.5f), Color.white.WithAlpha(0.35f));
        c.Fill(Shapes.Union(Shapes.Circle(new Vector2(40, 50), 7), Shapes.Circle(new Vector2(60, 50), 7)), Color.white);
        c.Fill(Shapes.Union(Shapes.Circle(new Vector2(41, 52), 3.5f), Shapes.Circle(new Vector2(59, 52), 3.5f)), Color.Hex("#212121"));
        c.Fill(Ellipse(new Vector2(50, 64), 5, 3.5f), Dark(col, 0.4f));
    }

    private static void Dust(PixelCanvas c)
    {
        var puff = Shapes.Union(Shapes.Circle(new Vector2(50, 58), 22), Shapes.Circle(new Vector2(28, 66), 15), Shapes.Circle(new Vector2(72, 66), 15),
            Shapes.Circle(new Vector2(38, 42), 14), Shapes.Circle(new Vector2(62, 44), 13), Shapes.RoundedRect(new Rect(16, 62, 68, 20), 10));
        c.Fill(Shapes.Offset(puff, new Vector2(0, 3)), Color.black.WithAlpha(0.15f), feather: 3);
        c.Fill(puff, new Paint(Color.Hex("#EEEEEE").WithAlpha(0.95f), Color.Hex("#9E9E9E").WithAlpha(0.95f)), gradientTop: 28, gradientBottom: 84);
        c.Stroke(puff, Color.Hex("#757575"), 1.5f);
        foreach (var p in new[] { new Vector2(20, 40), new Vector2(82, 38), new Vector2(86, 88), new Vector2(14, 90) }) c.Fill(Shapes.Circle(p, 2.5f), Color.Hex("#9E9E9E"));
    }

    // --- animals: a head each, told apart by colour and ears ---

    private static readonly Color[] s_animalColors =
    {
        Color.Hex("#8D6E63"), Color.Hex("#FFA726"), Color.Hex("#F8BBD0"), Color.Hex("#F48FB1"), Color.Hex("#90A4AE"), Color.Hex("#D7CCC8"), Color.Hex("#4FC3F7"),
    };

    /// <summary>
    /// Animals 0 to 6 match the seven colours. The colour index is clamped, while the switches
    /// below use the number as given, so a number above 6 gets the last colour and ears but the
    /// plain nose.
    /// </summary>
    private static void Animal(PixelCanvas c, int index, bool selected)
    {
        var col = s_animalColors[Math.Clamp(index, 0, 6)];
        if (selected)
        {
            // The glow goes down before the head, so only the part reaching past the head and ears
            // stays visible.
            c.Fill(Shapes.Circle(C, 36), Color.Hex("#FFF176").WithAlpha(0.85f), feather: 5);
            c.Fill(Shapes.Star(C, 40, 30, points: 12), Color.Hex("#FFEB3B").WithAlpha(0.6f));
        }
        var ears = index switch
        {
            0 => Shapes.Union(Shapes.Circle(C + new Vector2(-17, -17), 8), Shapes.Circle(C + new Vector2(17, -17), 8)),
            1 => Shapes.Union(Shapes.Polygon(new[] { C + new Vector2(-22, -6), C + new Vector2(-18, -30), C + new Vector2(-4, -16) }),
                              Shapes.Polygon(new[] { C + new Vector2(22, -6), C + new Vector2(18, -30), C + new Vector2(4, -16) })),
            2 => Shapes.Union(Shapes.Capsule(C + new Vector2(-8, -14), C + new Vector2(-11, -38), 5), Shapes.Capsule(C + new Vector2(8, -14), C + new Vector2(11, -38), 5)),
            3 => Shapes.Union(Shapes.Polygon(new[] { C + new Vector2(-20, -10), C + new Vector2(-22, -26), C + new Vector2(-8, -18) }),
                              Shapes.Polygon(new[] { C + new Vector2(20, -10), C + new Vector2(22, -26), C + new Vector2(8, -18) })),
            4 => Shapes.Union(Shapes.Circle(C + new Vector2(-19, -16), 12), Shapes.Circle(C + new Vector2(19, -16), 12)),
            5 => Shapes.Union(Shapes.Capsule(C + new Vector2(-18, -12), C + new Vector2(-24, 8), 6), Shapes.Capsule(C + new Vector2(18, -12), C + new Vector2(24, 8), 6)),
            _ => Shapes.Union(Shapes.Capsule(C + new Vector2(0, -20), C + new Vector2(-4, -30), 3), Shapes.Capsule(C + new Vector2(0, -20), C + new Vector2(6, -29), 3)),
        };
        // Ears and head are painted as one shape to get a single rim around both. The extra ear
        // colours for animals 4 and 5 have to come after this, or it would cover them.
        Solid(c, Shapes.Union(ears, Shapes.Circle(C, 22)), col, C.Y - 30, C.Y + 22);
        if (index == 5) c.Fill(ears, Dark(col, 0.3f));
        if (index == 4) c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(-19, -16), 7), Shapes.Circle(C + new Vector2(19, -16), 7)), Color.Hex("#F8BBD0"));
        // Holds a function and not a shape, because each eye needs the same form around its own
        // centre.
        var eye = Selected(selected);
        c.Fill(Shapes.Union(eye(C + new Vector2(-8, -3)), eye(C + new Vector2(8, -3))), Color.Hex("#212121"));
        switch (index)
        {
            case 3: c.Fill(Ellipse(C + new Vector2(0, 8), 8, 5.5f), Dark(col, 0.15f)); c.Fill(Shapes.Union(Shapes.Circle(C + new Vector2(-3, 8), 1.5f), Shapes.Circle(C + new Vector2(3, 8), 1.5f)), Dark(col, 0.5f)); break;
            case 6: c.Fill(Shapes.Polygon(new[] { C + new Vector2(-6, 4), C + new Vector2(6, 4), C + new Vector2(0, 13) }), Color.Hex("#FF9800")); break;
            default: c.Fill(Shapes.Circle(C + new Vector2(0, 7), 3.5f), Dark(col, 0.55f)); break;
        }
    }

    /// <summary>Open round eyes, or happy arcs while the animal is selected.</summary>
    private static Func<Vector2, Sdf> Selected(bool selected) => selected
        ? p => Shapes.Intersect(Shapes.Ring(p + new Vector2(0, 2), 4, 2), Shapes.RoundedRect(new Rect(p.X - 6, p.Y - 6, 12, 7), 0))
        : p => Shapes.Circle(p, 3.2f);

    // --- covers ---

    private static void Ice(PixelCanvas c)
    {
        // The same rectangle as the top face in Body, so the ice covers exactly the face and
        // leaves the tile's side bare. If one moves, the other must follow.
        var r = Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14);
        c.Fill(r, new Paint(Color.Hex("#E1F5FE").WithAlpha(0.72f), Color.Hex("#4FC3F7").WithAlpha(0.72f)), gradientTop: 2, gradientBottom: 104);
        c.Stroke(r, Color.white, 3);
        c.Fill(Shapes.Capsule(new Vector2(20, 26), new Vector2(40, 14), 3.5f), Color.white.WithAlpha(0.9f));
        c.Fill(Shapes.Capsule(new Vector2(60, 92), new Vector2(80, 78), 2.5f), Color.white.WithAlpha(0.8f));
        c.Fill(Shapes.Capsule(new Vector2(24, 40), new Vector2(30, 36), 2), Color.white.WithAlpha(0.8f));
    }

    private static void Vine(PixelCanvas c)
    {
        var green = Color.Hex("#2E7D32");
        var stem1 = Shapes.Capsule(new Vector2(8, 20), new Vector2(92, 88), 4);
        var stem2 = Shapes.Capsule(new Vector2(92, 18), new Vector2(10, 92), 4);
        c.Fill(Shapes.Union(stem1, stem2), green);
        // Leaves come after the stems and hide parts of them, one of them close to the crossing.
        // The outline runs along the tile's top face.
        foreach (var p in new[] { new Vector2(28, 36), new Vector2(70, 70), new Vector2(72, 34), new Vector2(30, 74), new Vector2(50, 54) })
            c.Fill(Shapes.Circle(p, 7), Color.Hex("#66BB6A"));
        c.Stroke(Shapes.RoundedRect(new Rect(6, 2, 88, 102), 14), green, 4);
    }

    /// <summary>A pink sea friend on a sandy pool, four cells wide and high (44 x 54 units a cell).</summary>
    private static Picture Hidden()
    {
        // Works out to 352 x 432 pixels, or 176 x 216 board units. The last factor of 2 is the
        // pixels per unit and must agree with Ppu.
        const int w = 4 * 44 * 2, h = 4 * 54 * 2;
        var c = new PixelCanvas(w, h);
        var frame = Shapes.RoundedRect(new Rect(6, 6, w - 12, h - 12), 36);
        c.Fill(frame, new Paint(Color.Hex("#B2EBF2"), Color.Hex("#FFE0B2")), gradientTop: 6, gradientBottom: h - 6);
        c.Stroke(frame, Color.Hex("#FFFFFF").WithAlpha(0.9f), 8);
        var centre = new Vector2(w / 2f, h / 2f + 10);
        var pink = Color.Hex("#F06292");
        // Each pass mirrors the limb to the other side. They are painted before the round body,
        // which covers their inner ends.
        foreach (var side in new[] { -1f, 1f })
            c.Fill(Shapes.Capsule(centre + new Vector2(side * 92, 30), centre + new Vector2(side * 130, -20), 22), pink);
        c.Fill(Shapes.Circle(centre, 118), new Paint(Color.Hex("#F8BBD0"), pink), gradientTop: centre.Y - 118, gradientBottom: centre.Y + 118);
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = centre + new Vector2(side * 42, -24);
            c.Fill(Shapes.Circle(eye, 26), Color.white);
            // This shift is not multiplied by the side, so both pupils move the same way and the
            // two eyes look in one direction. The highlight works alike.
            c.Fill(Shapes.Circle(eye + new Vector2(4, 4), 15), Color.Hex("#3E2723"));
            c.Fill(Shapes.Circle(eye + new Vector2(-4, -6), 6), Color.white);
            c.Fill(Shapes.Circle(centre + new Vector2(side * 74, 30), 16), Color.Hex("#FF8A80").WithAlpha(0.7f));
        }
        // The rectangle starts 4 pixels below the ring's centre, so only the lower arc is left and
        // the mouth smiles.
        c.Stroke(Shapes.Intersect(Shapes.Ring(centre + new Vector2(0, 26), 30, 8), Shapes.RoundedRect(new Rect(centre.X - 40, centre.Y + 30, 80, 40), 0)), Color.Hex("#880E4F"), 2);
        // These positions are fixed on the 352 x 432 canvas and do not follow the size constants
        // above.
        foreach (var (x, y, r) in new[] { (56f, 60f, 16f), (300f, 90f, 11f), (282f, 52f, 7f), (70f, 360f, 9f), (304f, 372f, 14f) })
            c.Stroke(Shapes.Circle(new Vector2(x, y), r), Color.white.WithAlpha(0.85f), 4);
        return new Picture(c, Ppu);
    }

    private static void Bubble(PixelCanvas c)
    {
        // A faint fill keeps the tile beneath readable. The circle has a radius of 40 and so stays
        // inside the tile's top face, from x 10 to 90 and y 14 to 94.
        c.Fill(Shapes.Circle(C, 40), Color.Hex("#B3E5FC").WithAlpha(0.25f));
        c.Stroke(Shapes.Circle(C, 40), Color.Hex("#81D4FA"), 3);
        c.Fill(Shapes.Capsule(C + new Vector2(-24, -18), C + new Vector2(-14, -28), 4), Color.white.WithAlpha(0.9f));
    }
}
