/*
 * Draws the picture for a messenger link message from its template number. The number is first
 * reduced to a kind letter, which then picks both the card's gradient and the sign painted over
 * it. Nothing is cached: each call paints and returns a new canvas, which belongs to the caller.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>The pictures the messenger's link messages carry: a card with the sign of the message's kind.</summary>
public static class SocialArt
{
    /// <summary>
    /// The card and the centre follow this size, but the signs' own sizes and the letter's corners
    /// are fixed numbers chosen for 200, so they must be changed with it.
    /// </summary>
    public const int MessageSize = 200;

    /// <summary>The card of a template number: hearts, strawberries, stars (boasts), coins (wake-ups) or a letter (the rest).</summary>
    public static PixelCanvas? MessagePicture(int template)
    {
        // Zero and negative numbers have no picture, so callers must be ready for null.
        if (template <= 0) return null;
        const int s = MessageSize;
        var c = new PixelCanvas(s, s);
        // The groups are not plain ranges: 3747 is a heart, 3748 and 3749 are stars and 3750 is a
        // heart again. A positive number not listed, such as 9999, gets the letter.
        var kind = template switch
        {
            3746 or 3747 or 3750 => 'h',
            251 or 252 or 253 => 'b',
            3751 or 3752 => 'c',
            245 or 246 or 247 or 248 or 249 or 250 or 2948 or 3748 or 3749 => 's',
            _ => 'l',
        };
        var (top, bottom) = kind switch
        {
            'h' => (Color.Hex("#BDE7FF"), Color.Hex("#7FD3F7")),
            'b' => (Color.Hex("#D8F5C9"), Color.Hex("#8FD694")),
            's' => (Color.Hex("#FFF1B8"), Color.Hex("#FFC83D")),
            'c' => (Color.Hex("#FFE8C7"), Color.Hex("#FFB347")),
            _ => (Color.Hex("#FFF6E5"), Color.Hex("#F3DDB3")),
        };
        c.Fill(Shapes.RoundedRect(new Rect(4, 4, s - 8, s - 8), 30), new Paint(top, bottom), gradientTop: 4, gradientBottom: s - 4);
        c.Stroke(Shapes.RoundedRect(new Rect(6, 6, s - 12, s - 12), 28), Color.white.WithAlpha(0.8f), 4);
        var centre = new Vector2(s / 2f, s / 2f + 4);
        switch (kind)
        {
            case 'h':
                c.Fill(Shapes.Heart(centre, 110), new Paint(Color.Hex("#FF7A8A"), PlaceholderArt.Berry));
                break;
            case 'b':
                c.Fill(Shapes.Circle(centre + new Vector2(0, 8), 46), new Paint(Color.Hex("#FF6B6B"), Color.Hex("#D7263D")));
                // Painted after the berry, so the leaves at y 66 lie over its top edge, which is
                // also at y 66.
                c.Fill(Shapes.Star(centre + new Vector2(0, -38), 26, 10, 5, 90), PlaceholderArt.Leaf);
                break;
            case 's':
                c.Fill(Shapes.Star(centre, 70, 30), new Paint(Color.Hex("#FFE066"), Color.Hex("#FFB000")));
                break;
            case 'c':
                c.Fill(Shapes.Circle(centre, 56), new Paint(Color.Hex("#FFE066"), Color.Hex("#FFB000")));
                c.Stroke(Shapes.Circle(centre, 40), Color.Hex("#E0A100"), 6);
                break;
            default:
                c.Fill(Shapes.RoundedRect(new Rect(40, 60, 120, 84), 10), Color.white);
                c.Stroke(Shapes.Polygon([new Vector2(42, 64), new Vector2(100, 110), new Vector2(158, 64)]), PlaceholderArt.Brown, 5);
                break;
        }
        return c;
    }
}
