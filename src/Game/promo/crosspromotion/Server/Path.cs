namespace TwinTiles.Promo.CrossPromotion.Server;

/// <summary>Where a user-promo request came from; sent as a number.</summary>
public enum Path
{
    Banner_Shop = 1,
    TreasurePopup_Normal = 2,
    Notice = 3,
    Banner_Quit = 4,
    TreasurePopup_SpecialOffer = 5,
    Auto = 6,
    ETC = 9,
}
