using RL = Raylib_cs;

namespace TwinTiles.Engine;

/// <summary>A TrueType face; glyph atlases are made per pixel size on first use (no window needed).</summary>
public sealed class Font : EngineObject
{
    public string? Path { get; }
    private readonly byte[]? _data;
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly object _lock = new();
    internal const int MetricSize = 64;

    private static readonly string[] s_regularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
    };

    private static volatile Font? s_default, s_bold;
    private static readonly object s_staticLock = new();

    public Font(string? path)
    {
        Path = path;
        name = path != null ? System.IO.Path.GetFileNameWithoutExtension(path) : "builtin";
        if (path != null && File.Exists(path))
        {
            try { _data = File.ReadAllBytes(path); }
            catch (IOException e) { Debug.LogWarning($"[Font] '{path}' unreadable: {e.Message}"); }
        }
    }

    /// <summary>DejaVu Sans when the system has it, else an approximate built-in face.</summary>
    public static Font Default
    {
        get
        {
            // Read by every text every frame: the lock only for the first.
            if (s_default is { } made) return made;
            lock (s_staticLock) return s_default ??= new Font(s_regularCandidates.FirstOrDefault(File.Exists));
        }
    }

    public static Font DefaultBold
    {
        get
        {
            if (s_bold is { } made) return made;
            lock (s_staticLock)
            {
                if (s_bold != null) return s_bold;
                var reg = Default.Path;
                var bold = reg?.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf");
                return s_bold = bold != null && File.Exists(bold) ? new Font(bold) : Default;
            }
        }
    }

    public bool HasGlyphData => _data != null;

    /// <summary>How many pixel sizes have an atlas made.</summary>
    public int AtlasCount
    {
        get { lock (_lock) return _atlases.Count; }
    }

    internal FontAtlas Metrics => GetAtlas(MetricSize);

    /// <summary>Makes the glyph atlas of a pixel size now (on any thread), so that its first text does not wait for it.</summary>
    public void Prepare(int pixelSize) => GetAtlas(pixelSize);

    /// <summary>The atlas text layout measures with.</summary>
    public void PrepareLayout() => GetAtlas(MetricSize);

    internal FontAtlas GetAtlas(int pixelSize)
    {
        pixelSize = AtlasSize(pixelSize);
        lock (_lock)
        {
            if (_atlases.TryGetValue(pixelSize, out var a)) return a;
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            a = FontAtlas.Build(_data, pixelSize);
            _atlases[pixelSize] = a;
            StartupTrace.Done($"glyphs of {name} at {pixelSize} px on {(Environment.CurrentManagedThreadId == StartupTrace.MainThread ? "the main thread" : "a worker")}", t);
            return a;
        }
    }

    /// <summary>
    /// The atlas for a text whose size is changing: the size's own when made already, else the next of a coarse
    /// ladder (drawn scaled down a little for the frames it lasts).
    /// </summary>
    internal FontAtlas GetAtlasWhileResizing(int pixelSize)
    {
        int exact = AtlasSize(pixelSize);
        lock (_lock)
            if (_atlases.TryGetValue(exact, out var a)) return a;
        foreach (int step in s_resizeLadder)
            if (step >= exact) return GetAtlas(step);
        return GetAtlas(exact);
    }

    private static readonly int[] s_resizeLadder = { 8, 12, 16, 20, 24, 28, 32, 36, 40 };

    internal override void DestroyNow() => _destroyed = true;

    // Large sizes come from a ladder of atlases an eighth apart, each drawn scaled down a little: a text that
    // grows or shrinks on screen would otherwise make a megabyte atlas at every pixel size it passes.
    private const int LadderFrom = 40;
    // 64 is on it, as text layout measures with that atlas anyway.
    private static readonly int[] s_ladder = { 40, 45, 50, 56, 64, 71, 80, 90, 101, 113, 127, 143, 160, 180, 200 };

    /// <summary>The pixel size of the atlas drawn for text of <paramref name="pixelSize"/>: itself below 40, else the next ladder step.</summary>
    internal static int AtlasSize(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 200);
        if (pixelSize < LadderFrom) return pixelSize;
        foreach (int step in s_ladder)
            if (step >= pixelSize) return step;
        return 200;
    }

    /// <summary>The characters every atlas carries: Latin, Latin-1 and a few symbols the game shows.</summary>
    internal static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2026, 0x2022, 0x2605, 0x2606, 0x2665, 0x2661, 0x266A, 0x2192, 0x2190, 0x2191, 0x2193, 0x00D7, 0x2713,
            0x201C, 0x201D, 0x2018, 0x2019, 0x2013, 0x2014, 0x20AC, 0x20A9, 0x221E, 0x25B6, 0x25C0, 0x25CF, 0x25CB, 0x2764 })
        .Distinct().ToArray();
}

internal struct Glyph
{
    public float Advance, OffsetX, OffsetY, Width, Height;
    public float U0, V0, U1, V1;
}

/// <summary>Glyph bitmaps of one face at one pixel size, packed into one texture.</summary>
internal sealed class FontAtlas
{
    public int Size;
    public Texture2D? Texture;
    public readonly Dictionary<int, Glyph> Glyphs = new();
    public Glyph Fallback;
    private const int Padding = 2;

    public bool TryGet(int codepoint, out Glyph g)
    {
        if (Glyphs.TryGetValue(codepoint, out g)) return true;
        g = Fallback;
        return false;
    }

    /// <summary>
    /// The glyph atlas as white grey-and-alpha texels with the glyphs' coverage as alpha, so the vertex colour tints
    /// (half the bytes of RGBA). raylib makes atlases in that form; another form is converted through RGBA.
    /// </summary>
    private static unsafe byte[] WhiteWithAlpha(ref RL.Image img)
    {
        int n = img.Width * img.Height;
        var bytes = new byte[n * 2];
        if (img.Format != RL.PixelFormat.UncompressedGrayAlpha) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        var src = (byte*)img.Data;
        int stride = img.Format == RL.PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        for (int i = 0, a = stride - 1; i < n; i++, a += stride)
        {
            bytes[i * 2] = 255;
            bytes[i * 2 + 1] = src[a];
        }
        return bytes;
    }

    public static unsafe FontAtlas Build(byte[]? data, int size)
    {
        var atlas = new FontAtlas { Size = size };
        if (data != null)
        {
            try
            {
                var cps = Font.Codepoints;
                fixed (byte* p = data)
                fixed (int* cp = cps)
                {
                    var glyphs = RL.Raylib.LoadFontData(p, data.Length, size, cp, cps.Length, RL.FontType.Default);
                    if (glyphs != null)
                    {
                        RL.Rectangle* recs = null;
                        var img = RL.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, Padding, 0);
                        var tex = new Texture2D(1, 1) { name = $"font-{size}" };
                        tex.SetRawPixels(WhiteWithAlpha(ref img), img.Width, img.Height, TextureFormat.GrayAlpha16);
                        tex.Apply();
                        // Only the GL copy is drawn; a second window (or a read) rasterises the same glyphs again.
                        var face = data;
                        int bytes = img.Width * img.Height * 2;
                        tex.DropPixelsOnceUploaded(() => Build(face, size).Texture?.RawPixels is { } again && again.Length == bytes ? again : new byte[bytes]);
                        atlas.Texture = tex;
                        float tw = img.Width, th = img.Height;
                        for (int i = 0; i < cps.Length; i++)
                        {
                            var gi = glyphs[i];
                            var r = recs[i];
                            atlas.Glyphs[gi.Value] = new Glyph
                            {
                                Advance = gi.AdvanceX,
                                OffsetX = gi.OffsetX - Padding,
                                OffsetY = gi.OffsetY - Padding,
                                Width = r.Width + 2 * Padding,
                                Height = r.Height + 2 * Padding,
                                U0 = (r.X - Padding) / tw,
                                V0 = (r.Y - Padding) / th,
                                U1 = (r.X + r.Width + Padding) / tw,
                                V1 = (r.Y + r.Height + Padding) / th,
                            };
                        }
                        RL.Raylib.UnloadImage(img);
                        RL.Raylib.MemFree(recs);
                        RL.Raylib.UnloadFontData(glyphs, cps.Length);
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Debug.LogWarning("[Font] glyph rasteriser unavailable; using approximate metrics: " + e.Message);
            }
        }
        if (atlas.Glyphs.Count == 0)
        {
            // No face: an even-width approximation keeps layout working headless.
            foreach (var c in Font.Codepoints)
                atlas.Glyphs[c] = new Glyph { Advance = c == ' ' ? size * 0.32f : size * 0.56f };
        }
        atlas.Fallback = atlas.Glyphs.TryGetValue('?', out var q) ? q : default;
        return atlas;
    }
}
