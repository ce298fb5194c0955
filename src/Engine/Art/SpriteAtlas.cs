using System.Numerics;

namespace TwinTiles.Engine.Art;

/// <summary>
/// Packs many small pictures into a few large pages so that drawing them needs few texture switches.
/// Sprites are cut from the pages by name. A page is as wide as the page size and only as tall as its
/// pictures need (doubling up to the page size), so an atlas holding a few pictures holds little memory.
/// Atlases whose pictures are drawn together (a popup's frames, icons and badges) may share their pages,
/// each keeping its own names.
/// </summary>
public sealed class SpriteAtlas
{
    private const int FirstHeight = 128;
    private readonly int _pageSize;
    private readonly int _padding;
    private readonly List<Page> _pages;
    // Shared with every atlas on the same pages: pictures of several families may be added at once.
    private readonly object _pageLock;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    public string Name { get; }

    /// <summary>Shelves stack up from the page's bottom, so sprite rects (y up) keep their place as the page grows.</summary>
    private sealed class Page
    {
        public Texture2D Texture = null!;
        public int ShelfY, ShelfH, CursorX;
    }

    public SpriteAtlas(string name, int pageSize = 2048, int padding = 2)
    {
        Name = name;
        _pageSize = pageSize;
        _padding = padding;
        _pages = new List<Page>();
        _pageLock = new object();
    }

    /// <summary>An atlas of names of its own whose pictures go on the pages of <paramref name="pagesOf"/>.</summary>
    public SpriteAtlas(string name, SpriteAtlas pagesOf)
    {
        Name = name;
        _pageSize = pagesOf._pageSize;
        _padding = pagesOf._padding;
        _pages = pagesOf._pages;
        _pageLock = pagesOf._pageLock;
    }

    public int PageCount
    {
        get { lock (_pageLock) return _pages.Count; }
    }
    public IReadOnlyCollection<string> Names => _sprites.Keys;
    public bool Contains(string name) => _sprites.ContainsKey(name);
    public Sprite? Get(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<Texture2D> Pages
    {
        get { lock (_pageLock) return _pages.Select(p => p.Texture).ToList(); }
    }

    /// <summary>Adds a picture; <paramref name="border"/> marks nine-slice insets (left, bottom, right, top).</summary>
    public Sprite Add(string name, PixelCanvas canvas, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (_sprites.TryGetValue(name, out var existing)) return existing;
        int w = canvas.Width, h = canvas.Height;
        if (w + _padding * 2 > _pageSize || h + _padding * 2 > _pageSize)
            throw new ArgumentException($"Picture '{name}' ({w}x{h}) is larger than an atlas page.");
        Texture2D tex;
        int x, y;
        lock (_pageLock)
        {
            Page page;
            (page, x, y) = Place(w + _padding * 2, h + _padding * 2);
            tex = page.Texture;
            // Texture rows run down from the top; the cell's top row lies this far down.
            int top = tex.height - (y + _padding) - h;
            lock (tex.Sync)
            {
                tex.Blit(canvas.Pixels, w, h, x + _padding, top);
                ExtrudeEdges(tex, x + _padding, top, w, h);
                tex.Apply(Math.Max(0, top - _padding), h + 2 * _padding);
            }
        }
        var rect = new Rect(x + _padding, y + _padding, w, h);
        var sprite = Sprite.Create(tex, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
        sprite.name = name;
        sprite.Trim = VisibleBounds(canvas);
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>A cell of w x h: its page and its lower-left corner there (y up).</summary>
    private (Page, int, int) Place(int w, int h)
    {
        foreach (var p in _pages)
        {
            if (p.CursorX + w <= _pageSize && p.ShelfY + Math.Max(p.ShelfH, h) <= _pageSize)
            {
                int x = p.CursorX;
                p.CursorX += w;
                p.ShelfH = Math.Max(p.ShelfH, h);
                Grow(p, p.ShelfY + p.ShelfH);
                return (p, x, p.ShelfY);
            }
            if (p.ShelfY + p.ShelfH + h <= _pageSize)
            {
                p.ShelfY += p.ShelfH;
                p.ShelfH = h;
                p.CursorX = w;
                Grow(p, p.ShelfY + h);
                return (p, 0, p.ShelfY);
            }
        }
        int height = FirstHeight;
        while (height < h && height < _pageSize) height *= 2;
        var page = new Page { Texture = new Texture2D(_pageSize, Math.Min(height, _pageSize)) { name = $"{Name}-page{_pages.Count}" } };
        page.Texture.PackPixelsWhenQuiet();
        page.Texture.Apply();
        _pages.Add(page);
        page.ShelfH = h;
        page.CursorX = w;
        return (page, 0, 0);
    }

    /// <summary>Doubles a page's height until <paramref name="rows"/> fit; what it holds moves down with the bottom.</summary>
    private void Grow(Page p, int rows)
    {
        var tex = p.Texture;
        if (rows <= tex.height) return;
        int height = tex.height;
        while (height < rows) height = Math.Min(_pageSize, height * 2);
        var pixels = new byte[_pageSize * height * 4];
        lock (tex.Sync)
        {
            var old = tex.RawPixels;
            Buffer.BlockCopy(old, 0, pixels, (height - tex.height) * _pageSize * 4, old.Length);
            tex.SetRawPixels(pixels, _pageSize, height);
            tex.Apply();
        }
    }

    /// <summary>The texels with any alpha and one more round them (for filtering), y up; null when that is all of it.</summary>
    private static Rect? VisibleBounds(PixelCanvas canvas)
    {
        int w = canvas.Width, h = canvas.Height;
        var px = canvas.Pixels;
        int x0 = w, x1 = -1, top = h, bottom = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0, i = y * w * 4 + 3; x < w; x++, i += 4)
            {
                if (px[i] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < top) top = y;
                bottom = y;
            }
        if (x1 < 0) return new Rect(0, 0, 0, 0);
        x0 = Math.Max(0, x0 - 1); x1 = Math.Min(w - 1, x1 + 1);
        top = Math.Max(0, top - 1); bottom = Math.Min(h - 1, bottom + 1);
        if (x0 == 0 && top == 0 && x1 == w - 1 && bottom == h - 1) return null;
        // Canvas rows run down; sprite rects count up from the bottom.
        return Rect.MinMaxRect(x0, h - 1 - bottom, x1 + 1, h - top);
    }

    /// <summary>Repeats the outermost pixels into the padding so filtering never bleeds a neighbour in.</summary>
    private void ExtrudeEdges(Texture2D t, int x, int y, int w, int h)
    {
        var px = t.RawPixels;
        int stride = t.width * 4;
        for (int p = 1; p <= _padding; p++)
        {
            if (y - p >= 0) Buffer.BlockCopy(px, y * stride + x * 4, px, (y - p) * stride + x * 4, w * 4);
            if (y + h - 1 + p < t.height) Buffer.BlockCopy(px, (y + h - 1) * stride + x * 4, px, (y + h - 1 + p) * stride + x * 4, w * 4);
        }
        for (int row = Math.Max(0, y - _padding); row < Math.Min(t.height, y + h + _padding); row++)
            for (int p = 1; p <= _padding; p++)
            {
                if (x - p >= 0) Buffer.BlockCopy(px, row * stride + x * 4, px, row * stride + (x - p) * 4, 4);
                if (x + w - 1 + p < t.width) Buffer.BlockCopy(px, row * stride + (x + w - 1) * 4, px, row * stride + (x + w - 1 + p) * 4, 4);
            }
    }
}
