using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Framework.UI.Urlimage;

/// <summary>
/// Shows a picture given by URL (or by resource path) on a UI image or a sprite renderer: the default sprite
/// until it arrives, optionally cut to a mask sprite's alpha. The loader's reference is given back when the
/// picture is replaced or the component goes.
/// </summary>
public abstract class BaseUrlImage : QELBehaviour
{
    public enum ImageFilterMode { Nearest = 0, Biliner = 1, Average = 2 }

    public Sprite? defaultSprite;
    public Sprite? maskingSprite;
    protected bool _isDownloaded;
    protected string _url = string.Empty;
    private string _requested = string.Empty;
    private Texture2D? _ownedTexture;

    public bool isDownloaded => _isDownloaded;
    public string url => _url;
    /// <summary>The address last asked for, loaded or not.</summary>
    public string requestedUrl => _requested;

    protected override void Awake() => Init();

    /// <summary>The default picture gets the mask too.</summary>
    protected override void Start()
    {
        if (defaultSprite.IsAlive() && !_isDownloaded) defaultSprite = GetSprite(defaultSprite!.texture, defaultSprite.rect);
    }

    protected override void OnDestroy() => ClearTexture();

    public virtual void Init() { }
    public abstract void LinkSprite(Sprite? sprite);
    protected abstract Sprite? ShownSprite { get; }
    protected abstract void ShowSprite(Sprite? sprite);

    /// <summary>Gives the loader's reference back and shows the default sprite.</summary>
    public virtual void ClearTexture()
    {
        if (ShownSprite == null || !_isDownloaded) return;
        UrlImageLoader.Instance.ReturnToPool(_url);
        ShowSprite(defaultSprite);
        _isDownloaded = false;
        DropOwnedTexture();
    }

    /// <summary>Shows the default sprite without giving anything back.</summary>
    public virtual void ShowDefault() => ShowSprite(defaultSprite);

    /// <summary>
    /// Shows the picture of a URL; <paramref name="finishedCallback"/> hears whether a texture came. Only the
    /// latest request is shown: a late answer to an earlier one is given back unseen, so a recycled list cell
    /// never shows the picture of the item it showed before.
    /// </summary>
    public void SetImage(string? url, Action<bool>? finishedCallback = null)
    {
        ClearTexture();
        _requested = url ?? string.Empty;
        if (QelGsExtension.IsNullOrEmpty(url))
        {
            LinkSprite(defaultSprite);
            return;
        }
        if (!url!.StartsWith("http", StringComparison.Ordinal))
        {
            var tex = Resources.Load<Texture2D>(url);
            LinkSprite(tex != null ? GetSprite(tex) : defaultSprite);
            return;
        }
        UrlImageLoader.Instance.GetImage(url, gameObject, (answeredUrl, texture) =>
        {
            if (!this.IsAlive() || answeredUrl != _requested)
            {
                if (texture != null) UrlImageLoader.Instance.ReturnToPool(answeredUrl);
                return;
            }
            if (_isDownloaded) ClearTexture();
            if (texture != null)
            {
                _url = answeredUrl;
                _isDownloaded = true;
            }
            LinkSprite(GetSprite(texture));
            finishedCallback?.Invoke(texture != null);
        });
    }

    public Sprite? GetSprite(Texture2D? texture) =>
        GetSprite(texture, texture == null ? default : new Rect(0, 0, texture.width, texture.height));

    public Sprite? GetSprite(Texture2D? texture, Rect rect)
    {
        if (texture == null) return defaultSprite;
        return maskingSprite.IsAlive() ? CreateMaskedSprite(texture, rect) : CreateSprite(texture, rect);
    }

    public Sprite CreateSprite(Texture2D texture, Rect rect)
    {
        var s = Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), 1f);
        s.name = texture.name;
        return s;
    }

    /// <summary>
    /// The picture (the part <paramref name="rect"/> covers, fitted to the mask's size) with the mask's alpha.
    /// The sprite covers the whole masked picture.
    /// </summary>
    public Sprite CreateMaskedSprite(Texture2D texture, Rect rect)
    {
        var mask = maskingSprite!;
        var maskPixels = PixelRows.BottomUp(mask.texture, mask.rect);
        int mw = (int)mask.rect.width, mh = (int)mask.rect.height;
        var src = PixelRows.BottomUp(texture, rect);
        int sw = (int)rect.width, sh = (int)rect.height;
        if (sw != mw || sh != mh) src = ResizePixels(src, sw, sh, mw, mh);
        var masked = new Texture2D(mw, mh) { name = texture.name + " (masked)" };
        PixelRows.SetBottomUp(masked, MaskPixels(src, maskPixels));
        masked.Apply();
        DropOwnedTexture();
        _ownedTexture = masked;
        return CreateSprite(masked, new Rect(0, 0, mw, mh));
    }

    private void DropOwnedTexture()
    {
        if (_ownedTexture.IsAlive() && !ReferenceEquals(ShownSprite?.texture, _ownedTexture)) Destroy(_ownedTexture);
        _ownedTexture = null;
    }

    /// <summary>Each picture pixel with its alpha replaced by the mask pixel's at the same index.</summary>
    public static Color32[] MaskPixels(Color32[] picture, Color32[] mask)
    {
        var result = new Color32[picture.Length];
        for (int i = 0; i < picture.Length; i++)
        {
            var p = picture[i];
            result[i] = new Color32(p.r, p.g, p.b, i < mask.Length ? mask[i].a : (byte)0);
        }
        return result;
    }

    public static Texture2D ResizeTexture(Texture2D source, ImageFilterMode filterMode, float width, float height)
    {
        int w = (int)MathF.Round(width), h = (int)MathF.Round(height);
        var target = new Texture2D(w, h) { name = source.name };
        PixelRows.SetBottomUp(target, ResizePixels(PixelRows.BottomUp(source, new Rect(0, 0, source.width, source.height)), source.width, source.height, w, h));
        target.Apply();
        return target;
    }

    /// <summary>Box-average resize of pixels in rows from the bottom: each target pixel is the mean of the source box around it.</summary>
    public static Color32[] ResizePixels(Color32[] src, int sw, int sh, int w, int h)
    {
        var result = new Color32[w * h];
        float rx = sw / (float)w, ry = sh / (float)h;
        for (int i = 0; i < result.Length; i++)
        {
            float sx = (i % w) / (float)w * sw, sy = (i / w) / (float)h * sh;
            int x0 = Math.Max((int)MathF.Floor(sx - rx / 2), 0), x1 = Math.Min((int)MathF.Ceiling(sx + rx / 2), sw);
            int y0 = Math.Max((int)MathF.Floor(sy - ry / 2), 0), y1 = Math.Min((int)MathF.Ceiling(sy + ry / 2), sh);
            float r = 0, g = 0, b = 0, a = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = src[y * sw + x];
                    r += c.r; g += c.g; b += c.b; a += c.a;
                    n++;
                }
            result[i] = n == 0 ? default : new Color32((byte)MathF.Round(r / n), (byte)MathF.Round(g / n), (byte)MathF.Round(b / n), (byte)MathF.Round(a / n));
        }
        return result;
    }
}

/// <summary>Pixels of a texture region in rows from the bottom, the order the masking and resizing work in.</summary>
public static class PixelRows
{
    public static Color32[] BottomUp(Texture2D tex, Rect region)
    {
        int x0 = (int)region.x, y0 = (int)region.y, w = (int)region.width, h = (int)region.height;
        var result = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                result[y * w + x] = tex.GetPixel32(x0 + x, tex.height - 1 - (y0 + y));
        return result;
    }

    public static void SetBottomUp(Texture2D tex, Color32[] pixels)
    {
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                tex.SetPixel32(x, tex.height - 1 - y, pixels[y * tex.width + x]);
    }
}

/// <summary>A URL picture on a UI image, faded in over half a second when it appears.</summary>
public class UrlImageUI : BaseUrlImage
{
    protected Image? _image;

    public override void Init()
    {
        _image = GetComponent<Image>();
        if (!defaultSprite.IsAlive() && _image.IsAlive()) defaultSprite = _image!.sprite;
    }

    protected override Sprite? ShownSprite => _image.IsAlive() ? _image!.sprite : null;
    protected override void ShowSprite(Sprite? sprite) { if (_image.IsAlive()) _image!.sprite = sprite; }

    public override void LinkSprite(Sprite? sprite)
    {
        if (!_image.IsAlive()) return;
        _image!.sprite = sprite;
        _image.KillTweens(complete: false);
        _image.color = new Color(1, 1, 1, 0);
        _image.TweenFade(1f, 0.5f);
    }
}

/// <summary>A URL picture on a world-space sprite renderer.</summary>
public class UrlImageSprite : BaseUrlImage
{
    protected SpriteRenderer? _spriteRenderer;

    public override void Init()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (!defaultSprite.IsAlive() && _spriteRenderer.IsAlive()) defaultSprite = _spriteRenderer!.sprite;
    }

    protected override Sprite? ShownSprite => _spriteRenderer.IsAlive() ? _spriteRenderer!.sprite : null;
    protected override void ShowSprite(Sprite? sprite) { if (_spriteRenderer.IsAlive()) _spriteRenderer!.sprite = sprite; }

    public override void LinkSprite(Sprite? sprite)
    {
        if (_spriteRenderer.IsAlive()) _spriteRenderer!.sprite = sprite;
    }
}
