/*
 * Checks that one fill of a whole canvas, which may pass over clear pixels, gives byte for byte
 * the picture made by filling every pixel on its own. Shapes pairs a name with a feather width,
 * Shape turns the name into a distance function, and the test draws that function both ways and
 * compares the bytes. A new shape needs an entry in both places, since an unknown name falls
 * through to the sheared circle.
 */
using TwinTiles.Engine.Art;

namespace TwinTiles.Tests;

public class PixelCanvasTests
{
    private static readonly Vector2 C = new(48, 40);

    /// <summary>Shapes of every kind the pictures use, with soft and hard edges.</summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "circle", 1f }, { "rounded", 1f }, { "ring", 2f }, { "capsule", 1f }, { "star", 1.5f }, { "heart", 1f }, { "polygon", 1f },
        { "union", 1f }, { "subtract", 1f }, { "intersect", 1f }, { "offset glow", 8f }, { "stroke", 1f }, { "half plane", 1f },
        { "sheared", 1f },
    };

    /// <summary>
    /// The functions are negative inside a shape and positive outside. The stroke, |d + 2| - 2, is
    /// negative for d between -4 and 0, a band four wide just inside the edge. The sheared circle
    /// is not a true distance: its value can change about 6% faster than the point moves, so it
    /// tests skipping that relies on the value.
    /// </summary>
    private static Sdf Shape(string name) => name switch
    {
        "circle" => Engine.Art.Shapes.Circle(C, 20),
        "rounded" => Engine.Art.Shapes.RoundedRect(new Rect(10, 12, 60, 40), 12),
        "ring" => Engine.Art.Shapes.Ring(C, 24, 5),
        "capsule" => Engine.Art.Shapes.Capsule(new Vector2(8, 70), new Vector2(88, 10), 6),
        "star" => Engine.Art.Shapes.Star(C, 34, 14),
        "heart" => Engine.Art.Shapes.Heart(C, 50),
        "polygon" => Engine.Art.Shapes.Polygon(new[] { new Vector2(4, 40), new Vector2(50, 4), new Vector2(92, 60), new Vector2(30, 76) }),
        "union" => Engine.Art.Shapes.Union(Engine.Art.Shapes.Circle(new Vector2(14, 14), 8), Engine.Art.Shapes.Circle(new Vector2(80, 60), 10), Engine.Art.Shapes.Circle(C, 3)),
        "subtract" => Engine.Art.Shapes.Subtract(Engine.Art.Shapes.Circle(C, 30), Engine.Art.Shapes.Circle(C + new Vector2(12, -6), 24)),
        "intersect" => Engine.Art.Shapes.Intersect(Engine.Art.Shapes.Ring(C, 20, 6), p => C.Y - p.Y),
        "offset glow" => Engine.Art.Shapes.Offset(Engine.Art.Shapes.Circle(C, 12), new Vector2(20, 6)),
        "stroke" => p => MathF.Abs(Engine.Art.Shapes.RoundedRect(new Rect(6, 6, 84, 68), 14)(p) + 2) - 2,
        "half plane" => p => 30 - p.Y,
        _ => p => Engine.Art.Shapes.Circle(C, 18)(new Vector2(p.X + (p.Y - C.Y) * 0.12f, p.Y)),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void A_fill_that_passes_over_clear_pixels_draws_what_a_pixel_by_pixel_fill_draws(string shape, float feather)
    {
        var sdf = Shape(shape);
        var fast = new PixelCanvas(96, 80);
        fast.Fill(sdf, new Paint(Color.red, Color.blue), feather);
        // One-pixel bounds leave nothing to pass over.
        var slow = new PixelCanvas(96, 80);
        // The one-pixel areas cover the canvas without overlap, so each pixel is painted once, as
        // in the single fill.
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 96; x++)
                slow.Fill(sdf, new Paint(Color.red, Color.blue), feather, new Rect(x, y, 1, 1));
        Assert.Equal(slow.Pixels, fast.Pixels);
        // Two blank canvases would also be equal, so the shape must have left some mark.
        Assert.Contains(fast.Pixels, b => b != 0);
    }
}
