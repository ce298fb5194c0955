using TwinTiles.Framework.Core;

namespace TwinTiles.Promo;

/// <summary>Puts a cross-promotion picture (from the library's own cache) into an image of the game's screens.</summary>
public static class XPromoPicture
{
    /// <summary>
    /// The banner of a social popup: asked of the library when it is up, its picture into <paramref name="picture"/>;
    /// the button takes taps once the picture is in. Null when there is none to show.
    /// </summary>
    public static CrossPromotion.BannerInfo? Banner(Button? button, Image? picture)
    {
        if (button != null) button.interactable = false;
        var info = CrossPromotion.Manager.IsInitialized ? CrossPromotion.Manager.GetXPromotionBannerInfo(CrossPromotion.BannerInfo.Position.SHOP, -1) : null;
        if (info == null || button == null) return info;
        Show(picture, info.banner_img_url, ok =>
        {
            if (button.IsAlive()) button.interactable = ok;
        });
        return info;
    }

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
