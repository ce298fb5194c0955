using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>
/// The large copies of an art module's shape-drawn pictures, for places that show a picture well above the size it
/// was drawn for (a stretched picture goes soft and stair-stepped). A copy is painted the first time a (name, size)
/// is asked for and kept in the module's atlas as "name@size", so each is painted once.
/// </summary>
public sealed class LargeCopies(SpriteAtlas atlas)
{
    private string _suffix = "";
    private int _shownWidth, _shownHeight;

    /// <summary>How many times its own size the picture being painted is drawn: 1 outside <see cref="Paint"/>.</summary>
    public float K { get; private set; } = 1f;

    /// <summary>The atlas name of the picture being painted.</summary>
    public string Key(string name) => name + _suffix;

    /// <summary>A canvas for a picture laid out at <paramref name="width"/> by <paramref name="height"/>, at the size being painted.</summary>
    public ScaledCanvas Canvas(int width, int height) =>
        _shownHeight > 0 ? new(_shownWidth, _shownHeight, K) : new((int)MathF.Round(width * K), (int)MathF.Round(height * K), K);

    /// <summary>
    /// The layout of a picture that can be drawn at another aspect (a burst, a strip, a cloud), laid out at
    /// <paramref name="width"/> by <paramref name="height"/> at its own: for a box of another aspect, the side that
    /// fits stays and the other grows or shrinks to the box's aspect, and the picture is painted at the box's size.
    /// </summary>
    public (int width, int height) Layout(int width, int height)
    {
        if (_shownHeight == 0) return (width, height);
        float aspect = _shownWidth / (float)_shownHeight;
        if (aspect >= width / (float)height)
        {
            K = _shownHeight / (float)height;
            return (Math.Max(1, (int)MathF.Round(height * aspect)), height);
        }
        K = _shownWidth / (float)width;
        return (width, Math.Max(1, (int)MathF.Round(width / aspect)));
    }

    /// <summary>
    /// <paramref name="small"/>'s picture <paramref name="size"/> pixels wide, drawn again by <paramref name="make"/>;
    /// a size no larger than the picture's own, or a name <paramref name="make"/> does not draw, keeps
    /// <paramref name="small"/>. With a <paramref name="height"/>, a picture whose maker lays it out by
    /// <see cref="Layout"/> is drawn at that box's aspect instead of being squashed into it. The caller holds its
    /// module's lock.
    /// </summary>
    public Sprite Paint(string name, int size, Sprite small, Func<string, Sprite?> make, int height = 0)
    {
        float own = small.rect.width;
        bool reshaped = height > 0 && MathF.Abs(size / (float)height / (own / small.rect.height) - 1f) > 0.1f;
        if ((size <= own && !reshaped) || small.name != name) return small;
        var suffix = "@" + size + (reshaped ? "x" + height : "");
        if (atlas.Get(name + suffix) is { } done) return done;
        _suffix = suffix;
        if (reshaped) (_shownWidth, _shownHeight) = (size, height);
        K = size / own;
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
        finally { _suffix = ""; _shownWidth = _shownHeight = 0; K = 1f; }
    }

    /// <summary>How many large copies this thread has painted, in every module: none while the title starts.</summary>
    public static int PaintedOnThisThread => t_painted;

    [ThreadStatic] private static int t_painted;
}

/// <summary>A canvas of <paramref name="pixelWidth"/> by <paramref name="pixelHeight"/> that takes a picture's shapes, edges and gradients at its own layout and paints them <see cref="K"/> times as large.</summary>
public sealed class ScaledCanvas(int pixelWidth, int pixelHeight, float k)
{
    public float K { get; } = k;
    public PixelCanvas Pixels { get; } = new(pixelWidth, pixelHeight);

    /// <summary>A soft edge wider than a pixel (a shadow, a glow) grows with the picture; the one-pixel edge that smooths a shape stays sharp.</summary>
    public void Fill(Sdf shape, Paint paint, float feather = 1f, float gradientTop = 0, float gradientBottom = -1) =>
        Pixels.Fill(shape.Scaled(K), paint, feather <= 1f ? feather : feather * K, gradientTop: gradientTop * K, gradientBottom: gradientBottom < 0 ? -1 : gradientBottom * K);

    public void Stroke(Sdf shape, Color color, float width) => Pixels.Stroke(shape.Scaled(K), color, width * K);
}
