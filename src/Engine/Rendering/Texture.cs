using System.Numerics;
using RL = Raylib_cs;

namespace TwinTiles.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>How a picture keeps its texels.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue, alpha: four bytes a texel.</summary>
    RGBA32,
    /// <summary>Grey and alpha, two bytes a texel: glyph atlases, white with their coverage as alpha.</summary>
    GrayAlpha16,
}

/// <summary>A picture held in memory (RGBA unless made otherwise); hosts upload it for drawing when it changes.</summary>
public sealed class Texture2D : EngineObject
{
    private byte[]? _pixels;
    // Set for pictures whose texels can be made again: the host drops them once uploaded.
    private Func<byte[]>? _restore;
    // Pictures that stop changing after a while (atlas pages) keep their texels deflated once uploaded.
    private bool _packWhenQuiet;
    private byte[]? _packed;
    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; private set; } = TextureFormat.RGBA32;
    internal int BytesPerTexel => format == TextureFormat.GrayAlpha16 ? 2 : 4;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Raised by <see cref="Apply"/>; hosts re-upload when it changes.</summary>
    public int Version { get; private set; }
    internal bool Released => _destroyed;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
        name = "Texture2D";
    }

    private static Texture2D? s_white;
    /// <summary>A shared plain white picture for untextured quads.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_white != null) return s_white;
            var t = new Texture2D(4, 4) { name = "white", filterMode = FilterMode.Point };
            Array.Fill(t.Pixels, (byte)255);
            t.Apply();
            return s_white = t;
        }
    }

    /// <summary>Raw texel bytes (RGBA unless <see cref="format"/> says otherwise), rows from the top.</summary>
    public byte[] RawPixels => Pixels;

    private byte[] Pixels
    {
        get
        {
            var pixels = _pixels;
            if (pixels != null) return pixels;
            lock (_sync)
            {
                if (_pixels != null) return _pixels;
                if (_packed != null)
                {
                    _pixels = Inflate(_packed, width * height * BytesPerTexel);
                    _packed = null;
                }
                else _pixels = _restore!();
                return _pixels;
            }
        }
    }

    // Texels read once (an opacity test): packed or dropped ones are made for the read and let go again, so a
    // test does not undo what packing saved.
    private byte[] PixelsForALook()
    {
        var pixels = _pixels;
        if (pixels != null) return pixels;
        lock (_sync) return _pixels ?? (_packed != null ? Inflate(_packed, width * height * BytesPerTexel) : _restore!());
    }

    /// <summary>How long a picture that packs its texels stays unchanged before it does.</summary>
    public const int PackAfterQuietMs = 2000;

    /// <summary>
    /// Lets the texels be kept deflated once uploaded and left unchanged for <see cref="PackAfterQuietMs"/>
    /// (atlas pages: mostly empty or flat colour); a read or a change inflates them again. Writers that may run
    /// beside a host take <see cref="Sync"/> around their change and its <see cref="Apply(int, int)"/>.
    /// </summary>
    public void PackPixelsWhenQuiet() => _packWhenQuiet = true;

    /// <summary>The lock of the texels, for writers of pictures that pack them.</summary>
    internal object Sync => _sync;

    /// <summary>
    /// Lets hosts drop the texels once they are uploaded and unchanged (the GL copy is the one drawn);
    /// <paramref name="restore"/> makes them again, the same, when anything reads them later.
    /// </summary>
    public void DropPixelsOnceUploaded(Func<byte[]> restore)
    {
        lock (_sync) _restore = restore;
    }

    /// <summary>Whether the texels are held in memory now.</summary>
    public bool HoldsPixels => _pixels != null;

    /// <summary>A host uploaded <paramref name="version"/>: the texels go when they can be made again and nothing changed since.</summary>
    internal void Uploaded(int version)
    {
        lock (_sync)
        {
            if (Version != version || _changedRows != 0 || _pixels == null) return;
            if (_restore != null)
            {
                LetGo(_pixels.Length);
                _pixels = null;
                return;
            }
        }
        if (_packWhenQuiet) _ = Task.Delay(PackAfterQuietMs).ContinueWith(_ => Pack(version), TaskScheduler.Default);
    }

    /// <summary>Deflates the texels when they are still those of <paramref name="version"/>, as uploaded.</summary>
    internal void Pack(int version)
    {
        lock (_sync)
        {
            if (_destroyed || Version != version || _changedRows != 0 || _pixels == null) return;
            _packed = Deflate(_pixels);
            LetGo(_pixels.Length - _packed.Length);
            _pixels = null;
        }
    }

    // Texels let go lie on the large-object heap until a full collection, which the game's own allocations bring
    // late: one is started in the background once enough has gone.
    private const long CollectAfterBytes = 24L << 20;
    private static long s_letGo;

    private static void LetGo(long bytes)
    {
        if (Interlocked.Add(ref s_letGo, bytes) < CollectAfterBytes) return;
        Interlocked.Exchange(ref s_letGo, 0);
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private static byte[] Deflate(byte[] pixels)
    {
        using var packed = new MemoryStream(pixels.Length / 16);
        using (var z = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(pixels);
        return packed.ToArray();
    }

    private static byte[] Inflate(byte[] packed, int length)
    {
        var pixels = GC.AllocateUninitializedArray<byte>(length);
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        z.ReadExactly(pixels);
        return pixels;
    }

    public Color32 GetPixel32(int x, int y)
    {
        int i = (y * width + x) * BytesPerTexel;
        var px = Pixels;
        if (format == TextureFormat.GrayAlpha16) return new Color32(px[i], px[i], px[i], px[i + 1]);
        return new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * BytesPerTexel;
        var px = Pixels;
        if (format == TextureFormat.GrayAlpha16) { px[i] = c.r; px[i + 1] = c.a; return; }
        px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a;
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);
    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c);

    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        for (int i = 0; i < result.Length; i++) result[i] = GetPixel32(i % width, i / width);
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        RequireRgba();
        var px = Pixels;
        for (int i = 0; i < colors.Length; i++)
        {
            px[i * 4] = colors[i].r; px[i * 4 + 1] = colors[i].g;
            px[i * 4 + 2] = colors[i].b; px[i * 4 + 3] = colors[i].a;
        }
    }

    public void SetRawPixels(byte[] rgba, int w, int h) => SetRawPixels(rgba, w, h, TextureFormat.RGBA32);

    /// <summary>Takes texels as they are kept in <paramref name="kind"/>, rows from the top.</summary>
    public void SetRawPixels(byte[] data, int w, int h, TextureFormat kind)
    {
        if (data.Length != w * h * (kind == TextureFormat.GrayAlpha16 ? 2 : 4)) throw new ArgumentException("Pixel data does not match the size.");
        lock (_sync)
        {
            _pixels = data;
            _packed = null;
            width = w;
            height = h;
            format = kind;
        }
    }

    private void RequireRgba()
    {
        if (format != TextureFormat.RGBA32) throw new InvalidOperationException($"'{name}' keeps grey and alpha, not RGBA.");
    }

    /// <summary>Copies a block of RGBA rows (from the top) into this picture.</summary>
    public void Blit(byte[] src, int srcW, int srcH, int dstX, int dstY)
    {
        RequireRgba();
        for (int y = 0; y < srcH; y++)
        {
            int ty = dstY + y;
            if ((uint)ty >= (uint)height) continue;
            int copyW = Math.Min(srcW, width - dstX);
            if (copyW <= 0 || dstX < 0) continue;
            Buffer.BlockCopy(src, y * srcW * 4, Pixels, (ty * width + dstX) * 4, copyW * 4);
        }
    }

    public void Apply() => Apply(0, int.MaxValue);

    /// <summary>Marks a band of rows (from the top) changed since the last upload, so hosts upload only those.</summary>
    public void Apply(int top, int rows)
    {
        lock (_sync)
        {
            top = Math.Clamp(top, 0, height);
            rows = (int)Math.Clamp((long)rows, 0, height - top);
            if (_changedRows == 0) (_changedTop, _changedRows) = (top, rows);
            else
            {
                int bottom = Math.Max(_changedTop + _changedRows, top + rows);
                _changedTop = Math.Min(_changedTop, top);
                _changedRows = bottom - _changedTop;
            }
            Version++;
        }
    }

    // Atlas pictures may be made on a worker while the window draws: a host takes the pixels, size, changed band
    // and version together, so a change made meanwhile shows as a newer version and is sent the next frame.
    private readonly object _sync = new();
    private int _changedTop, _changedRows;

    /// <summary>The band of rows changed since the last call (all of them after a plain <see cref="Apply()"/>), and forgets it.</summary>
    internal (int top, int rows) TakeChangedRows()
    {
        lock (_sync)
        {
            var band = (_changedTop, _changedRows);
            _changedTop = _changedRows = 0;
            return band;
        }
    }

    /// <summary>What a host uploads: the picture as it stands and the rows changed since the last take.</summary>
    internal (byte[] pixels, int width, int height, int top, int rows, int version) TakeChanges()
    {
        lock (_sync)
        {
            var taken = (Pixels, width, height, _changedTop, _changedRows, Version);
            _changedTop = _changedRows = 0;
            return taken;
        }
    }

    private readonly Dictionary<(int, int, int, int), bool> _opaque = new();
    private int _opaqueVersion = -1;

    /// <summary>
    /// Whether every texel a quad over these texture coordinates (v from the top) can sample is opaque, a texel of
    /// filtering included. Answers are kept until the picture changes.
    /// </summary>
    public bool IsOpaque(float u0, float v0, float u1, float v1)
    {
        int x0 = 0, y0 = 0, x1 = width - 1, y1 = height - 1;
        bool beyond = u0 < 0 || v0 < 0 || u1 > 1 || v1 > 1;
        if (!beyond || wrapMode == TextureWrapMode.Clamp)
        {
            x0 = Math.Clamp((int)MathF.Floor(u0 * width) - 1, 0, width - 1);
            y0 = Math.Clamp((int)MathF.Floor(v0 * height) - 1, 0, height - 1);
            x1 = Math.Clamp((int)MathF.Ceiling(u1 * width), 0, width - 1);
            y1 = Math.Clamp((int)MathF.Ceiling(v1 * height), 0, height - 1);
        }
        // Shared pictures are drawn by every engine of the process, so the answers are kept under a lock.
        lock (_opaque)
        {
            if (_opaqueVersion != Version)
            {
                _opaque.Clear();
                _opaqueVersion = Version;
            }
            var key = (x0, y0, x1, y1);
            if (_opaque.TryGetValue(key, out bool known)) return known;
            bool opaque = true;
            int bpp = BytesPerTexel;
            var px = PixelsForALook();
            for (int y = y0; y <= y1 && opaque; y++)
                for (int i = (y * width + x0) * bpp + bpp - 1, end = (y * width + x1) * bpp + bpp - 1; i <= end; i += bpp)
                    if (px[i] != 255) { opaque = false; break; }
            if (_opaque.Count > 256) _opaque.Clear();
            _opaque[key] = opaque;
            return opaque;
        }
    }

    private readonly Dictionary<(int, int, int, int), (float, float, float, float)?> _opaqueBands = new();
    private int _bandsVersion = -1;

    /// <summary>
    /// For a quad over these texture coordinates (v from the top) that is not opaque all over: the largest band
    /// across it (all its rows, or all its columns) where every sample is opaque, in texture coordinates; null when
    /// none holds a quarter of it. A sliced panel's edge is opaque on its inner side. Answers are kept until the
    /// picture changes.
    /// </summary>
    public (float u0, float v0, float u1, float v1)? OpaqueBand(float u0, float v0, float u1, float v1)
    {
        if (u0 < 0 || v0 < 0 || u1 > 1 || v1 > 1 || u1 <= u0 || v1 <= v0) return null;
        int x0 = Math.Clamp((int)MathF.Floor(u0 * width) - 1, 0, width - 1), y0 = Math.Clamp((int)MathF.Floor(v0 * height) - 1, 0, height - 1);
        int x1 = Math.Clamp((int)MathF.Ceiling(u1 * width), 0, width - 1), y1 = Math.Clamp((int)MathF.Ceiling(v1 * height), 0, height - 1);
        lock (_opaque)
        {
            if (_bandsVersion != Version)
            {
                _opaqueBands.Clear();
                _bandsVersion = Version;
            }
            var key = (x0, y0, x1, y1);
            if (_opaqueBands.TryGetValue(key, out var known)) return Within(known);
            int bpp = BytesPerTexel;
            var px = PixelsForALook();
            bool At(int x, int y) => px[(y * width + x) * bpp + bpp - 1] == 255;
            var (ca, cb) = LongestRun(x0, x1, x => { for (int y = y0; y <= y1; y++) if (!At(x, y)) return false; return true; });
            var (ra, rb) = LongestRun(y0, y1, y => { for (int x = x0; x <= x1; x++) if (!At(x, y)) return false; return true; });
            // A sample between texel centres blends two: the band keeps half a texel in from its outer opaque ones.
            (float, float, float, float)? band = null;
            float columns = (cb - ca - 1f) / (x1 - x0 + 1), rows = (rb - ra - 1f) / (y1 - y0 + 1);
            // At the picture's own edge a clamped sample takes the edge texel alone.
            bool clamp = wrapMode == TextureWrapMode.Clamp;
            if (columns >= rows && columns >= 0.25f)
                band = (clamp && ca == 0 ? 0 : (ca + 1f) / width, 0, clamp && cb == width - 1 ? 1 : (float)cb / width, 1);
            else if (rows > columns && rows >= 0.25f)
                band = (0, clamp && ra == 0 ? 0 : (ra + 1f) / height, 1, clamp && rb == height - 1 ? 1 : (float)rb / height);
            if (_opaqueBands.Count > 256) _opaqueBands.Clear();
            _opaqueBands[key] = band;
            return Within(band);
        }

        (float, float, float, float)? Within((float a0, float b0, float a1, float b1)? band)
        {
            if (band is not { } b) return null;
            float bu0 = Math.Max(u0, b.a0), bv0 = Math.Max(v0, b.b0), bu1 = Math.Min(u1, b.a1), bv1 = Math.Min(v1, b.b1);
            return bu1 > bu0 && bv1 > bv0 ? (bu0, bv0, bu1, bv1) : null;
        }
    }

    private static (int first, int last) LongestRun(int from, int to, Func<int, bool> opaque)
    {
        (int first, int last) best = (0, -1);
        int start = -1;
        for (int i = from; i <= to + 1; i++)
        {
            if (i <= to && opaque(i)) { if (start < 0) start = i; continue; }
            if (start >= 0 && i - 1 - start > best.last - best.first) best = (start, i - 1);
            start = -1;
        }
        return best;
    }

    /// <summary>Decodes PNG or JPG bytes into this picture; false (and unchanged) when they are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = ImageCodec.Decode(data);
        if (decoded == null) return false;
        SetRawPixels(decoded.Value.rgba, decoded.Value.w, decoded.Value.h);
        Apply();
        return true;
    }

    public byte[] EncodeToPNG()
    {
        if (format == TextureFormat.RGBA32) return ImageCodec.EncodePng(Pixels, width, height);
        var rgba = new byte[width * height * 4];
        var ga = Pixels;
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = ga[i * 2];
            rgba[i * 4 + 3] = ga[i * 2 + 1];
        }
        return ImageCodec.EncodePng(rgba, width, height);
    }

    internal override void DestroyNow() => _destroyed = true;
}

/// <summary>PNG/JPG decode and PNG encode through raylib's image functions (no window needed).</summary>
public static unsafe class ImageCodec
{
    public static (byte[] rgba, int w, int h)? Decode(byte[] data)
    {
        if (data == null || data.Length < 8) return null;
        string ext = data[0] == 0x89 && data[1] == 0x50 ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : "";
        if (ext.Length == 0) return null;
        try
        {
            RL.Image img;
            fixed (byte* p = data)
            fixed (byte* e = System.Text.Encoding.ASCII.GetBytes(ext + "\0"))
                img = RL.Raylib.LoadImageFromMemory((sbyte*)e, p, data.Length);
            if (img.Data == null || img.Width <= 0) return null;
            RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            int w = img.Width, h = img.Height;
            RL.Raylib.UnloadImage(img);
            return (bytes, w, h);
        }
        catch (DllNotFoundException) { return null; }
    }

    public static byte[] EncodePng(byte[] rgba, int w, int h)
    {
        fixed (byte* p = rgba)
        {
            var img = new RL.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            int size;
            byte* png;
            fixed (byte* e = ".png\0"u8)
                png = RL.Raylib.ExportImageToMemory(img, (sbyte*)e, &size);
            if (png == null || size <= 0) return Array.Empty<byte>();
            var result = new ReadOnlySpan<byte>(png, size).ToArray();
            RL.Raylib.MemFree(png);
            return result;
        }
    }
}

/// <summary>A region of a texture, with a pivot and an optional nine-slice border, in pixels.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; }
    /// <summary>Region in texture pixels, y up from the bottom of the texture.</summary>
    public Rect rect { get; }
    /// <summary>Pivot in pixels from the region's lower-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice insets in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public Rect textureRect => rect;
    /// <summary>
    /// The part of the region that holds visible texels, a texel of filtering round them, in pixels from the region's
    /// lower-left corner; null when not known. Simple quads are drawn over it only, as the rest adds nothing.
    /// </summary>
    public Rect? Trim { get; internal set; }

    private Sprite(Texture2D tex, Rect rect, Vector2 pivotPixels, float ppu, Vector4 border)
    {
        texture = tex;
        this.rect = rect;
        pivot = pivotPixels;
        pixelsPerUnit = ppu;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border) { name = texture.name };

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    public Vector2 normalizedPivot => new(rect.width > 0 ? pivot.X / rect.width : 0.5f, rect.height > 0 ? pivot.Y / rect.height : 0.5f);

    /// <summary>Texture coordinates (0..1, v from the top) of the region's corners.</summary>
    internal (float u0, float v0, float u1, float v1) UV() => UV(texture.height);

    /// <summary>Texture coordinates against a given texture height (the one a frame's quads take).</summary>
    internal (float u0, float v0, float u1, float v1) UV(int textureHeight)
    {
        float tw = texture.width, th = textureHeight;
        return (rect.x / tw, 1f - rect.yMax / th, rect.xMax / tw, 1f - rect.y / th);
    }

    /// <summary>
    /// Narrows a quad drawing the whole region over (x0, y0)-(x1, y1) (y up, v from the top) to the part under
    /// <see cref="Trim"/>, keeping the texture's mapping.
    /// </summary>
    internal void TrimQuad(ref float x0, ref float y0, ref float x1, ref float y1, ref float u0, ref float v0, ref float u1, ref float v1)
    {
        if (Trim is not { } t || rect.width <= 0 || rect.height <= 0) return;
        float fx0 = t.xMin / rect.width, fx1 = t.xMax / rect.width, fy0 = t.yMin / rect.height, fy1 = t.yMax / rect.height;
        float w = x1 - x0, h = y1 - y0, du = u1 - u0, dv = v1 - v0;
        (x0, x1) = (x0 + w * fx0, x0 + w * fx1);
        (y0, y1) = (y0 + h * fy0, y0 + h * fy1);
        // v runs down the texture: the region's bottom is v1.
        (u0, u1) = (u0 + du * fx0, u0 + du * fx1);
        (v0, v1) = (v1 - dv * fy1, v1 - dv * fy0);
    }

    internal override void DestroyNow() => _destroyed = true;
}
