using TwinTiles.Engine.Art;

namespace TwinTiles.Engine;

/// <summary>
/// Frames of a flip-book animation in order. Frame names sort with their numbers read as numbers,
/// so "coin_2" comes before "coin_10".
/// </summary>
public sealed class SpriteSequence
{
    private readonly Sprite[] _frames;

    public SpriteSequence(IEnumerable<Sprite> frames) => _frames = frames.Where(f => f.IsAlive()).ToArray();

    public Sprite[] Frames => (Sprite[])_frames.Clone();
    public int Count => _frames.Length;
    public Sprite this[int index] => _frames[index];

    /// <summary>The sprites of an atlas whose names start with <paramref name="prefix"/>, in natural name order.</summary>
    public static SpriteSequence FromAtlas(SpriteAtlas atlas, string prefix) =>
        new(atlas.Names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(NaturalComparer.Instance).Select(n => atlas.Get(n)!));

    /// <summary>The sprites registered under a resources folder, in natural name order.</summary>
    public static SpriteSequence FromResources(string folder) =>
        new(Resources.LoadAll(folder).OrderBy(s => s.name, NaturalComparer.Instance));

    public int IndexOf(string name) => Array.FindIndex(_frames, f => f.name == name);

    /// <summary>How many display frames one picture stays up when the display runs at <paramref name="displayRate"/>.</summary>
    public static int HoldFrames(int displayRate, int frameRate) =>
        frameRate <= 0 ? int.MaxValue : (int)Math.Ceiling(displayRate / (double)frameRate);

    /// <summary>The frame shown <paramref name="seconds"/> after the start at <paramref name="fps"/> pictures a second.</summary>
    public int FrameAt(float seconds, float fps, bool loop)
    {
        if (_frames.Length == 0) return -1;
        if (fps <= 0) return 0;
        int i = (int)MathF.Floor(seconds * fps);
        return loop ? ((i % _frames.Length) + _frames.Length) % _frames.Length : Math.Clamp(i, 0, _frames.Length - 1);
    }
}

/// <summary>Orders texts with runs of digits compared by their value.</summary>
public sealed class NaturalComparer : IComparer<string>
{
    public static readonly NaturalComparer Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a == null || b == null) return string.CompareOrdinal(a, b);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var na = a.AsSpan(si, i - si).TrimStart('0');
                var nb = b.AsSpan(sj, j - sj).TrimStart('0');
                int d = na.Length != nb.Length ? na.Length.CompareTo(nb.Length) : na.SequenceCompareTo(nb);
                if (d != 0) return d;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++; j++;
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }
}
