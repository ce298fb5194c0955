using TwinTiles.Engine.Art;

namespace TwinTiles.Framework.Art;

/// <summary>Bold digits 0 to 9 as single sprites, for numbers drawn as pictures (the sale's percent).</summary>
public sealed class DigitArt
{
    private readonly SpriteAtlas _atlas = new("digits", 256);
    private readonly Sprite[] _digits = new Sprite[10];
    private static DigitArt? s_instance;
    private static readonly object s_lock = new();

    public static DigitArt Instance
    {
        get { lock (s_lock) return s_instance ??= new DigitArt(); }
    }

    private DigitArt()
    {
        for (int d = 0; d < 10; d++)
        {
            var c = new PixelCanvas(48, 64);
            BoardArt.DigitAt(c, d, new Vector2(24, 32), 1.3f, Color.Hex("#FFFFFF"));
            _digits[d] = _atlas.Add("digit/" + d, c);
        }
    }

    /// <summary>The ten digits in order, frame i showing digit i.</summary>
    public Sprite[] Frames() => (Sprite[])_digits.Clone();
}
