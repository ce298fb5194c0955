using TwinTiles.Framework.Core;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>Where a cross-promotion banner is asked for.</summary>
public enum EBannerPosition
{
    NONE = 0,
    POPUP_START = 1,
    POPUP_QUIT = 2,
}

/// <summary>The cross-promotion library as the game asks it: whether it is up, and a banner for a place.</summary>
public interface ICrossPromotionLibrary
{
    bool IsInitialized { get; }
    CrossPromotion.BannerInfo? GetXPromotionBannerInfo(EBannerPosition position, int targetAppId);
}

/// <summary>
/// The entry to the cross-promotion library. The library has no desktop form, so by default it never finishes its
/// start-up and offers no banner; tests put a fake in its place.
/// </summary>
public static class CrossPromotion
{
    /// <summary>One banner: the promotion, the app it promotes, its picture's address and the app's name.</summary>
    public sealed record BannerInfo(int promoId, int appId, string bannerUrl, string appName);

    private sealed class NotInitialised : ICrossPromotionLibrary
    {
        public bool IsInitialized => false;
        public BannerInfo? GetXPromotionBannerInfo(EBannerPosition position, int targetAppId) => null;
    }

    private sealed class Slot { public ICrossPromotionLibrary? manager; }

    public static ICrossPromotionLibrary Manager
    {
        get => WorldState.Get<Slot>().manager ??= new NotInitialised();
        set => WorldState.Get<Slot>().manager = value;
    }
}
