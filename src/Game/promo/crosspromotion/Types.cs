namespace TwinTiles.Promo.CrossPromotion;

/// <summary>Which of the library's servers it talks to.</summary>
public enum DEPLOY
{
    DEV = 0,
    STAGE = 1,
    SERVICE = 2,
}

/// <summary>The phone store a build is for; the desktop counts as the Google build.</summary>
public enum ANDROID_MARKET
{
    GOOGLE = 0,
    ONE_STORE = 1,
}

/// <summary>Progress kinds the game reports.</summary>
public enum Type
{
    INSTALL = 0,
    STAGE_CLEAR = 1,
    STAGE_PLAY = 2,
}

/// <summary>A user promo's status as the server sends it.</summary>
public enum Status
{
    none = 0,
    progressing = 1,
    complete = 2,
    canceld = 3,
}

/// <summary>How a user promo was requested.</summary>
public enum RequestType
{
    None = 0,
    Normal = 1,
    Badge = 2,
    SpOffer = 3,
    Change_Normal_To_SpOffer = 4,
}

/// <summary>Declared by the library; the country travels as text.</summary>
public enum CountryCode
{
    Korea = 1,
    Japan = 2,
    Europe = 3,
    USA = 4,
}

/// <summary>Names of the library's settings in its "system" sheet.</summary>
public static class CSystemID
{
    public const string EXCLUDE_DUP_TUTORIAL = "exclude_dup_tutorial";
    public const string DAILY_CP_EXPIRE_DAY = "daily_cp_expire_day";
    public const string PROMO_COUNT_BY_WEIGHT = "promo_count_by_weight";
    public const string PROMO_COUNT_BY_ORDER = "promo_count_by_order";
    public const string ENABLE_GET_ALL_USER_PROMO_V2 = "enable_get_all_user_promo_v2";
}

/// <summary>One banner to show: where, the promotion to request on a tap, the promoted app, its picture and name.</summary>
public sealed class BannerInfo
{
    public enum Position
    {
        NONE = 0,
        SHOP = 1,
        POPUP_QUIT = 2,
    }

    public Position position = Position.NONE;
    public int promo_id;
    public int app_id;
    public string banner_img_url = string.Empty;
    public string app_name = string.Empty;
}
