using TwinTiles.Framework.Core;

namespace TwinTiles.Promo;

/// <summary>Puts a cross-promotion picture (from the library's own cache) into an image of the game's screens.</summary>
public static class XPromoPicture
{
    /// <summary>Shows the picture at <paramref name="url"/> in <paramref name="target"/> once it is at hand; <paramref name="done"/> tells whether it came.</summary>
    public static void Show(Image? target, string? url, Action<bool>? done = null)
    {
        if (target == null || CrossPromotion.Util.IsNullOrEmpty(url))
        {
            done?.Invoke(false);
            return;
        }
        CrossPromotion.UrlImageLoader.it.GetImage(url, (_, tex) =>
        {
            if (!target.IsAlive())
            {
                CrossPromotion.UrlImageLoader.it.ReturnToPool(url);
                return;
            }
            target.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            target.color = Color.white;
            target.gameObject.SetActive(true);
            done?.Invoke(true);
        }, false);
    }
}
