using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// The large copies of an art module's shape-drawn pictures, for places that show a picture well above the size it
/// was drawn for (a stretched picture goes soft and stair-stepped). A copy is painted the first time a (name, size)
/// is asked for and kept in the module's atlas as "name@size", so each is painted once.
/// </summary>
public sealed class LargeCopies(SpriteAtlas atlas)
{
    private int _size;

    /// <summary>How many times its own size the picture being painted is drawn: 1 outside <see cref="Paint"/>.</summary>
    public float K { get; private set; } = 1f;

    /// <summary>The atlas name of the picture being painted.</summary>
    public string Key(string name) => _size == 0 ? name : name + "@" + _size;

    /// <summary>A canvas for a picture laid out at <paramref name="width"/> by <paramref name="height"/>, at the size being painted.</summary>
    public ScaledCanvas Canvas(int width, int height) => new(width, height, K);

    /// <summary>
    /// <paramref name="small"/>'s picture <paramref name="size"/> pixels wide, drawn again by <paramref name="make"/>;
    /// a size no larger than the picture's own, or a name <paramref name="make"/> does not draw, keeps
    /// <paramref name="small"/>. The caller holds its module's lock.
    /// </summary>
    public Sprite Paint(string name, int size, Sprite small, Func<string, Sprite?> make)
    {
        int own = (int)small.rect.width;
        if (size <= own || small.name != name) return small;
        if (atlas.Get(name + "@" + size) is { } done) return done;
        _size = size;
        K = size / (float)own;
        try
        {
            // A picture drawn at a fixed size (a sliced strip) comes back under its own name.
            if (make(name) is not { } copy || copy.name != Key(name)) return small;
            t_painted++;
            return copy;
        }
        catch (ArgumentException e)
        {
            // A copy larger than an atlas page: the picture is shown stretched rather than not at all.
            Debug.LogWarning($"[LargeCopies] '{name}' at {size} px was not painted ({e.Message}); it is shown stretched.");
            return small;
        }
        finally { _size = 0; K = 1f; }
    }

    /// <summary>How many large copies this thread has painted, in every module: none while the title starts.</summary>
    public static int PaintedOnThisThread => t_painted;

    [ThreadStatic] private static int t_painted;
}

/// <summary>A canvas that takes a picture's shapes, edges and gradients at its own layout and paints them <see cref="K"/> times as large.</summary>
public sealed class ScaledCanvas(int width, int height, float k)
{
    public float K { get; } = k;
    public PixelCanvas Pixels { get; } = new((int)MathF.Round(width * k), (int)MathF.Round(height * k));

    /// <summary>A soft edge wider than a pixel (a shadow, a glow) grows with the picture; the one-pixel edge that smooths a shape stays sharp.</summary>
    public void Fill(Sdf shape, Paint paint, float feather = 1f, float gradientTop = 0, float gradientBottom = -1) =>
        Pixels.Fill(shape.Scaled(K), paint, feather <= 1f ? feather : feather * K, gradientTop: gradientTop * K, gradientBottom: gradientBottom < 0 ? -1 : gradientBottom * K);

    public void Stroke(Sdf shape, Color color, float width) => Pixels.Stroke(shape.Scaled(K), color, width * K);
}
