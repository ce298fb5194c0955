/*
 * Paints the title and start-up pictures in code and serves them by name. Get tries the atlas,
 * then Make, whose painters draw on a PixelCanvas and add the result to the atlas under the
 * requested name. Names unknown to Make share one "ui/missing" picture from PlaceholderArt.
 * Creating the instance and using the atlas are both done under the same static lock.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// Pictures of the title and the start-up screens, in the style of <see cref="PlaceholderArt"/>: the splash mark,
/// the two world buttons, the new-episode ribbon, the loading gauge, the messenger login button and check marks.
/// </summary>
public sealed class TitleArt
{
    private readonly SpriteAtlas _atlas = new("title", 1024);
    private static TitleArt? s_instance;
    private static readonly object s_lock = new();

    public static TitleArt Instance
    {
        get { lock (s_lock) return s_instance ??= new TitleArt(); }
    }

    /// <summary>
    /// The lock is held while painting, so a first request makes other threads wait, and a picture
    /// is added before anyone else can look for it.
    /// </summary>
    public Sprite Get(string name)
    {
        lock (s_lock) return _atlas.Get(name) ?? Make(name) ?? PlaceholderArt.Instance.Get("ui/missing");
    }

    /// <summary>
    /// The name is handed on to the painter because it is also the atlas key; a painter that filed
    /// its picture under another name would be run again at the next request.
    /// </summary>
    private Sprite? Make(string name) => name switch
    {
        "title/splash" => Splash(name),
        "title/world_tree" => WorldButton(name, Color.Hex("#8FE388"), Color.Hex("#3E9E45"), tree: true),
        "title/world_ocean" => WorldButton(name, Color.Hex("#8FD8FF"), Color.Hex("#2F7FC2"), tree: false),
        "title/ribbon_new" => Ribbon(name),
        "title/gauge_frame" => Pill(name, 96, 36, Color.Hex("#7A4B2C"), Color.Hex("#4E2D18")),
        "title/gauge_fill" => Pill(name, 96, 28, Color.Hex("#FFE066"), Color.Hex("#FF9F1C")),
        "title/login_messenger" => Pill(name, 120, 96, Color.Hex("#FFE812"), Color.Hex("#E6C800")),
        "title/login_guest" => Pill(name, 120, 96, Color.Hex("#F3EDE2"), Color.Hex("#CBBFAE")),
        "title/check_off" => Box(name, false),
        "title/check_on" => Box(name, true),
        "title/check_mark" => Mark(name),
        _ => null,
    };

    private Sprite Splash(string name)
    {
        const int s = 160;
        var c = new PixelCanvas(s, s);
        // The two cards are 64 wide with a 16 pixel gap, at x 8 to 72 and 88 to 152. The hearts
        // and the bar's ends use their middle lines, x 40 and 120, so these numbers move together.
        c.Fill(Shapes.RoundedRect(new Rect(8, 16, 64, 80), 12), new Paint(Color.Hex("#FFF6E5"), Color.Hex("#F3DDB3")));
        c.Fill(Shapes.RoundedRect(new Rect(88, 16, 64, 80), 12), new Paint(Color.Hex("#FFF6E5"), Color.Hex("#F3DDB3")));
        c.Fill(Shapes.Heart(new Vector2(40, 52), 40), PlaceholderArt.Berry);
        c.Fill(Shapes.Heart(new Vector2(120, 52), 40), PlaceholderArt.Berry);
        c.Fill(Shapes.Capsule(new Vector2(40, 120), new Vector2(120, 120), 10), PlaceholderArt.Sun);
        return _atlas.Add(name, c);
    }

    /// <summary>A round-cornered button face with a tree or a bubbled heart on its left.</summary>
    private Sprite WorldButton(string name, Color top, Color bottom, bool tree)
    {
        const int w = 256, h = 128;
        var c = new PixelCanvas(w, h);
        // The darker copy ends at y 126 and the face at y 120, so 6 pixels of it show as the
        // button's lower edge.
        c.Fill(Shapes.RoundedRect(new Rect(2, 8, w - 4, h - 10), 30), Color.Lerp(bottom, Color.black, 0.3f));
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, w - 4, h - 10), 30), new Paint(top, bottom));
        c.Fill(Shapes.RoundedRect(new Rect(16, 8, w - 32, 30), 14), Color.white.WithAlpha(0.3f));
        if (tree)
        {
            c.Fill(Shapes.RoundedRect(new Rect(42, 62, 12, 40), 4), Color.Hex("#8B5A2B"));
            // The crown comes after the trunk and hides its top: the trunk starts at y 62 and the
            // crown reaches down to y 80.
            c.Fill(Shapes.Circle(new Vector2(48, 52), 28), Color.Hex("#2E8B3A"));
            c.Fill(Shapes.Circle(new Vector2(38, 46), 6), PlaceholderArt.Berry);
            c.Fill(Shapes.Circle(new Vector2(58, 58), 6), PlaceholderArt.Berry);
        }
        else
        {
            // A heart in a bubble, with two small bubbles rising beside it.
            c.Fill(Shapes.Circle(new Vector2(48, 62), 34), Color.Hex("#1E5F99"));
            c.Fill(Shapes.Circle(new Vector2(48, 62), 28), Color.Hex("#CFF1FF"));
            c.Fill(Shapes.Heart(new Vector2(48, 60), 30), PlaceholderArt.Berry);
            c.Fill(Shapes.Circle(new Vector2(86, 40), 6), Color.white.WithAlpha(0.75f));
            c.Fill(Shapes.Circle(new Vector2(92, 24), 4), Color.white.WithAlpha(0.6f));
        }
        // The wide border of 100 keeps the picture on the left from being stretched; its furthest
        // part, the small upper bubble, ends at x 96. Anything drawn further right needs a wider
        // border.
        return _atlas.Add(name, c, border: new Vector4(100, 40, 40, 40));
    }

    private Sprite Ribbon(string name)
    {
        const int w = 120, h = 48;
        var c = new PixelCanvas(w, h);
        // The points at x 14 and w - 14 cut a notch into both ends. No slice border is given, as
        // stretching would distort the star.
        c.Fill(Shapes.Polygon(new[] { new Vector2(0, 4), new Vector2(w, 4), new Vector2(w - 14, 24), new Vector2(w, 44), new Vector2(0, 44), new Vector2(14, 24) }),
            new Paint(Color.Hex("#FF7A8A"), PlaceholderArt.Berry));
        c.Fill(Shapes.Star(new Vector2(28, 24), 12, 5), PlaceholderArt.Sun);
        return _atlas.Add(name, c);
    }

    /// <summary>
    /// Half the shorter side sets the corners, the gloss and the slice border together. At 96 by
    /// 36, r is 18, the corner radius 17 and the border 17, so 62 columns and 2 rows are left to
    /// stretch.
    /// </summary>
    private Sprite Pill(string name, int w, int h, Color top, Color bottom)
    {
        var c = new PixelCanvas(w, h);
        float r = Math.Min(w, h) / 2f;
        c.Fill(Shapes.RoundedRect(new Rect(1, 1, w - 2, h - 2), r - 1), new Paint(top, bottom));
        c.Fill(Shapes.RoundedRect(new Rect(r / 2, 3, w - r, (h - 6) * 0.35f), r / 3), Color.white.WithAlpha(0.35f));
        // Cutting r to a whole number and taking one off keeps the two borders from meeting; the
        // lower limit of 1 holds for very thin pills.
        var b = Math.Max(1, (int)r - 1);
        return _atlas.Add(name, c, border: new Vector4(b, b, b, b));
    }

    private Sprite Box(string name, bool on)
    {
        const int s = 48;
        var c = new PixelCanvas(s, s);
        c.Fill(Shapes.RoundedRect(new Rect(2, 2, s - 4, s - 4), 10), PlaceholderArt.Brown);
        c.Fill(Shapes.RoundedRect(new Rect(6, 6, s - 12, s - 12), 7), PlaceholderArt.Cream);
        // With its radius of 3 the tick spans x 9 to 40 and y 11 to 36, inside the cream field
        // that runs from 6 to 42.
        if (on) c.Fill(Tick(new Vector2(12, 24), new Vector2(21, 33), new Vector2(37, 14), 3), PlaceholderArt.Leaf);
        return _atlas.Add(name, c);
    }

    private Sprite Mark(string name)
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.Fill(Shapes.Circle(new Vector2(32, 32), 30), PlaceholderArt.Leaf);
        c.Fill(Tick(new Vector2(16, 32), new Vector2(28, 44), new Vector2(48, 20), 4), Color.white);
        return _atlas.Add(name, c);
    }

    /// <summary>
    /// The strokes share point b, and the capsules' round ends make a smooth elbow there. The
    /// points run from the short stroke's start through the elbow to the long stroke's tip.
    /// </summary>
    private static Sdf Tick(Vector2 a, Vector2 b, Vector2 c, float r) => Shapes.Union(Shapes.Capsule(a, b, r), Shapes.Capsule(b, c, r));
}
