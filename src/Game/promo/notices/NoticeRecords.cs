/*
 * Turns the loosely typed JSON of the notice document into typed records. Each record's
 * constructor takes a member's text through TextOf or IntOf and passes it to the parser for its
 * kind: enum, date, version or list. Missing or unreadable values become defaults such as 0,
 * UNKNOWN, the earliest date or an empty set, so one bad member does not cost the whole notice.
 * Those defaults matter later, because the manager's filter compares them like real values.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace TwinTiles.Promo.QELKVR;

/// <summary>The library's markets; the documents name them by member name.</summary>
public enum EMarket
{
    /// <summary>
    /// ParseEnum falls back to the member with value 0, so each enum parsed from a document needs
    /// its "unknown" there.
    /// </summary>
    UNKNOWN = 0,
    GOOGLE = 1,
    APPLE = 2,
    GALAXY = 3,
    ONESTORE = 4,
    /// <summary>
    /// In a notice's list this admits every market.
    /// </summary>
    ALL = 5,
}

public enum EViewType
{
    UNKNOWN = 0,
    WEB_PAGE = 1,
    IMAGE = 2,
}

public enum EAction
{
    UNKNOWN = 0,
    NONE = 1,
    OPEN_URL = 2,
    OPEN_APP = 3,
    OPEN_XPROMO = 4,
}

/// <summary>
/// Tells the host's download what is being fetched: JSON for the two documents, IMAGE for a
/// picture.
/// </summary>
public enum EWebRequestHeaderType
{
    UNKNOWN = 0,
    JSON = 1,
    IMAGE = 2,
}

/// <summary>The library's own deploy levels, numbered apart from the game's.</summary>
public enum EDeploy
{
    UNKNOWN = 0,
    DEV = 1,
    STAGE = 2,
    SERVICE = 3,
}

/// <summary>
/// Chooses the popup template: Landscape takes the horizontal one, any other value the vertical
/// one.
/// </summary>
public enum EScreenOrientation
{
    Portrait = 0,
    Landscape = 1,
}

/// <summary>Parsers shared by the notice records.</summary>
public static class PublicNotificationCommon
{
    /// <summary>Dates in the documents and in the hide-for-today marks: one format, read and written without the device's culture.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    /// <summary>
    /// Equals version 999.999.999, the largest with three digits in each part.
    /// </summary>
    public const long MaxVersion = 999_999_999;

    /// <summary>
    /// Removes line feeds and spaces inside the text too: "a b" becomes "ab". Tabs and carriage
    /// returns stay.
    /// </summary>
    public static string RemoveJunkString(string? text) => (text ?? string.Empty).Replace("\n", string.Empty).Replace(" ", string.Empty);

    /// <summary>A member name (exact case) or a member's number; anything else is member 0.</summary>
    public static T ParseEnum<T>(string? text) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return default;
        var clean = RemoveJunkString(text);
        // Numbers are handled first so that an undefined one is refused: for EMarket "2" gives
        // APPLE and "9" gives UNKNOWN. IsDefined is given an int here, so an enum with another
        // underlying type would throw.
        if (int.TryParse(clean, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return Enum.IsDefined(typeof(T), number) ? (T)Enum.ToObject(typeof(T), number) : default;
        // Case matters: "APPLE" is found, "apple" gives member 0.
        return Enum.TryParse<T>(clean, false, out var value) && Enum.IsDefined(value) ? value : default;
    }

    /// <summary>"min" and empty: the earliest; "max": the latest (both exact case); else the fixed format, the earliest when it does not read.</summary>
    public static DateTime ParseDateTime(string? text)
    {
        // The fallback works differently at each end: an unreadable start date means the notice
        // has already begun, an unreadable end date that it is long over.
        if (string.IsNullOrEmpty(text) || text == "min") return DateTime.MinValue;
        if (text == "max") return DateTime.MaxValue;
        return TryParseDate(text, out var value) ? value : DateTime.MinValue;
    }

    /// <summary>
    /// The whole text must match the format, with no spaces around it. No time zone is read or
    /// converted, so document dates are compared with the host's clock as they stand.
    /// </summary>
    public static bool TryParseDate(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>
    /// Fractions of a second are dropped, and TryParseDate reads the result back.
    /// </summary>
    public static string FormatDate(DateTime value) => value.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>"a.b.c" as a × 1,000,000 + b × 1,000 + c, capped at 999,999,999; "min" 0, "max" the cap, any other shape 0.</summary>
    public static long ParseVersion(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var clean = RemoveJunkString(text).ToLowerInvariant();
        if (clean == "min") return 0;
        if (clean == "max") return MaxVersion;
        var parts = clean.Split('.');
        // A version needs all three parts: "1.2" gives 0, not 1.2.0.
        if (parts.Length != 3) return 0;
        // Each step shifts by a thousand: "1.2.3" goes 1, 1002, 1002003. A part that is no number
        // counts as 0, so "1.x.3" is 1000003. Parts must stay below 1000 to sort properly:
        // "1.1000.0" gives 2000000, the same as "2.0.0".
        long sum = 0;
        foreach (var part in parts)
            sum = sum * 1000 + (long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);
        return Math.Min(sum, MaxVersion);
    }

    /// <summary>A comma list, junk removed and lower-cased.</summary>
    public static HashSet<string> ParseLowerList(string? text)
    {
        // "KR, us" gives "kr" and "us". Null or empty text gives an empty set, but a doubled comma
        // adds an empty entry.
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return set;
        foreach (var part in RemoveJunkString(text).ToLowerInvariant().Split(',')) set.Add(part);
        return set;
    }

    /// <summary>A member's text: strings as they are, numbers and booleans as their JSON text; null when absent.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => null,
    };

    /// <summary>A decimal integer read from the member's text; anything else (2.5, words, absent) is 0.</summary>
    public static int IntOf(JsonNode? node) =>
        int.TryParse(TextOf(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>One notice of the static document's "notification" list.</summary>
public sealed class PublicNotificationData
{
    /// <summary>
    /// These constants are the member names in the notice document; a changed value makes the
    /// constructor read that member as absent.
    /// </summary>
    public const string ID = "id";
    public const string APP_ID = "app_id";
    public const string ORDER = "order";
    public const string START_DATE = "start_date";
    public const string END_DATE = "end_date";
    public const string MARKETS = "markets";
    public const string MIN_VER = "min_ver";
    public const string MAX_VER = "max_ver";
    public const string TIERS = "tiers";
    public const string MIN_AGE = "min_age";
    public const string INC_COUNTRY_CODES = "inc_country_codes";
    public const string EXC_COUNTRY_CODES = "exc_country_codes";
    public const string VIEW_TYPE = "view_type";
    public const string VIEW_URL = "view_url";
    public const string ACTION = "action";
    public const string ACTION_PARAM = "action_param";
    public const string BT_LABEL = "bt_label";
    public const string PLACEMENT = "placement";

    public int id { get; set; }
    public int appId { get; set; }
    public int order { get; set; }
    public DateTime startDate { get; set; } = DateTime.MinValue;
    /// <summary>
    /// An unset end date is the earliest one, so a notice without it fails the date test against a
    /// normal clock.
    /// </summary>
    public DateTime endDate { get; set; } = DateTime.MinValue;
    public HashSet<EMarket> markets { get; set; } = new();
    public long minVer { get; set; }
    /// <summary>
    /// A missing "max_ver" gives 0, which shuts out every version above 0; an open upper end has to
    /// be written as "max".
    /// </summary>
    public long maxVer { get; set; }
    public HashSet<string> tiers { get; set; } = new(StringComparer.Ordinal);
    public int minAge { get; set; }
    public HashSet<string> incCountryCodes { get; set; } = new(StringComparer.Ordinal);
    public HashSet<string> excCountryCodes { get; set; } = new(StringComparer.Ordinal);
    public EViewType viewType { get; set; }
    /// <summary>
    /// Compared with the address in the picture index to tell whether the cached picture is out of
    /// date.
    /// </summary>
    public string viewUrl { get; set; } = string.Empty;
    public EAction action { get; set; }
    public string actionParam { get; set; } = string.Empty;
    public string btLabel { get; set; } = string.Empty;
    public int placement { get; set; }

    public PublicNotificationData() { }

    public PublicNotificationData(JsonObject o)
    {
        id = PublicNotificationCommon.IntOf(o[ID]);
        appId = PublicNotificationCommon.IntOf(o[APP_ID]);
        order = PublicNotificationCommon.IntOf(o[ORDER]);
        startDate = PublicNotificationCommon.ParseDateTime(PublicNotificationCommon.TextOf(o[START_DATE]));
        endDate = PublicNotificationCommon.ParseDateTime(PublicNotificationCommon.TextOf(o[END_DATE]));
        // Upper-cased before parsing, so "google, Apple" gives GOOGLE and APPLE. A name that is
        // not known adds UNKNOWN, and absent or empty text leaves the set empty.
        if (PublicNotificationCommon.TextOf(o[MARKETS]) is { Length: > 0 } m)
            foreach (var part in PublicNotificationCommon.RemoveJunkString(m).ToUpperInvariant().Split(','))
                markets.Add(PublicNotificationCommon.ParseEnum<EMarket>(part));
        minVer = PublicNotificationCommon.ParseVersion(PublicNotificationCommon.TextOf(o[MIN_VER]));
        maxVer = PublicNotificationCommon.ParseVersion(PublicNotificationCommon.TextOf(o[MAX_VER]));
        tiers = PublicNotificationCommon.ParseLowerList(PublicNotificationCommon.TextOf(o[TIERS]));
        minAge = PublicNotificationCommon.IntOf(o[MIN_AGE]);
        incCountryCodes = PublicNotificationCommon.ParseLowerList(PublicNotificationCommon.TextOf(o[INC_COUNTRY_CODES]));
        excCountryCodes = PublicNotificationCommon.ParseLowerList(PublicNotificationCommon.TextOf(o[EXC_COUNTRY_CODES]));
        // Not upper-cased, unlike the markets: "IMAGE" or "2" is read, "image" gives UNKNOWN. The
        // action below follows the same rule.
        viewType = PublicNotificationCommon.ParseEnum<EViewType>(PublicNotificationCommon.TextOf(o[VIEW_TYPE]));
        viewUrl = PublicNotificationCommon.RemoveJunkString(PublicNotificationCommon.TextOf(o[VIEW_URL]));
        action = PublicNotificationCommon.ParseEnum<EAction>(PublicNotificationCommon.TextOf(o[ACTION]));
        actionParam = PublicNotificationCommon.RemoveJunkString(PublicNotificationCommon.TextOf(o[ACTION_PARAM]));
        // Kept as written, because removing spaces would run the words of the label together.
        btLabel = PublicNotificationCommon.TextOf(o[BT_LABEL]) ?? string.Empty;
        placement = PublicNotificationCommon.IntOf(o[PLACEMENT]);
    }
}

/// <summary>One row of the static document's "app_data" list: how to open one of the maker's apps on one market.</summary>
public sealed class PublicNotificationAppData
{
    public const string ID = "id";
    public const string APP_ID = "app_id";
    public const string MARKET = "market";
    public const string MARKET_URL = "market_url";
    public const string OPEN_SCHEME = "open_scheme";
    public const string PACKAGE_ID = "package_id";

    /// <summary>
    /// Identifies the row, not the app: an app has a row for each market, and these share one
    /// app_id.
    /// </summary>
    public int id { get; set; }
    public int app_id { get; set; }
    public EMarket market { get; set; }
    public string marketUrl { get; set; } = string.Empty;
    /// <summary>
    /// On the Android markets this is handed to the launcher as a package to start; on APPLE it is
    /// opened as an address, and only if it is http(s).
    /// </summary>
    public string open_scheme { get; set; } = string.Empty;

    public PublicNotificationAppData() { }

    public PublicNotificationAppData(JsonObject o)
    {
        id = PublicNotificationCommon.IntOf(o[ID]);
        app_id = PublicNotificationCommon.IntOf(o[APP_ID]);
        // Takes one market in exact case or as a number. A row that reads as UNKNOWN is left out
        // when Reset is called for a real market.
        market = PublicNotificationCommon.ParseEnum<EMarket>(PublicNotificationCommon.TextOf(o[MARKET]));
        // Spaces and line feeds are kept here, unlike in a notice's view address.
        marketUrl = PublicNotificationCommon.TextOf(o[MARKET_URL]) ?? string.Empty;
        open_scheme = PublicNotificationCommon.TextOf(o[OPEN_SCHEME]) ?? string.Empty;
    }
}
