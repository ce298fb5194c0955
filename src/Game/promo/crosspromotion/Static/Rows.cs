/*
 * Describes the rows of the promotion sheets and decides whether an app, a promotion or a special
 * offer is available to this player. PostParse must run after a row's fields are filled, because
 * App and Xpromo build their code sets and the required key there, and their checks read those
 * instead of the raw text. CodeSet and Clean bring sheet text and player values into one form, so
 * blanks and letter case do not matter. InWindow is the date test that Xpromo and SpecialOffer
 * share. The remaining rows mostly carry data for other code to read.
 */
namespace TwinTiles.Promo.CrossPromotion.Static;

// The rows of the library's own sheets. Fields are filled by name from the sheet's JSON (Util.DecodeTo). Its
// "system" and "error_msgs" sheets have the game's rows (TwinTiles.Data.Statics), so the two never drift apart.
#pragma warning disable CS0649

/// <summary>Base of every row: <see cref="PostParse"/> runs once after the fields are filled.</summary>
public abstract class StaticBase
{
    public virtual void PostParse() { }

    /// <summary>A comma-separated list with blanks removed and lower-cased, each once.</summary>
    protected static HashSet<string> CodeSet(string? text)
    {
        // Ordinal comparison is enough because the codes are lower-cased before they are added.
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in (text ?? string.Empty).Split(','))
        {
            // Blanks inside a code go too, and empty parts are skipped: "KR, u s,,kr" gives "kr"
            // and "us".
            var code = new string(part.Where(c => !char.IsWhiteSpace(c)).ToArray()).ToLowerInvariant();
            if (code.Length > 0) set.Add(code);
        }
        return set;
    }

    /// <summary>
    /// Has to treat a single value just as CodeSet treats the list, or lookups in the set would
    /// miss: " Kr" becomes "kr".
    /// </summary>
    protected static string Clean(string s) => new string(s.Where(c => !char.IsWhiteSpace(c)).ToArray()).ToLowerInvariant();

    /// <summary>Inclusive date window against the library clock's UTC time; texts that do not parse make the row unavailable.</summary>
    protected static bool InWindow(string? started, string? ended, DateTime now) =>
        Util.TryParseDate(started, out var s) && Util.TryParseDate(ended, out var e) && now >= s && e >= now;
}

public sealed class UiText : StaticBase
{
    public string id = string.Empty;
    public string text = string.Empty;
}

public sealed class App : StaticBase
{
    public int id;
    public string name = string.Empty;
    public string default_msg = string.Empty;
    public string req_url = string.Empty;
    public string google_url = string.Empty;
    public string apple_url = string.Empty;
    public string onestore_url = string.Empty;
    public string exec_url = string.Empty;
    public string packageId = string.Empty;
    public string onestore_packageId = string.Empty;
    public string cash_img_url = string.Empty;
    public string heart_img_url = string.Empty;
    public int special_offer_enabled;
    public int enabled;
    public int min_age;
    public string country_codes = string.Empty;
    private HashSet<string> _countryCodeSet = new();

    public int Id => id;
    public string Name => name;
    public string DefaultMsg => default_msg;
    public string ReqUrl => req_url;
    public string GoogleUrl => google_url;
    public string AppleUrl => apple_url;
    public string OnestoreUrl => onestore_url;
    public string ExecUrl => exec_url;
    public string PackageId => packageId;
    public string OnestorePackageId => onestore_packageId;
    public string CashImageUrl => cash_img_url;
    public string HeartImageUrl => heart_img_url;
    public int SpecialOfferEnabled => special_offer_enabled;
    public int Enabled => enabled;
    public int MinAge => min_age;
    public string CountryCodes => country_codes;

    /// <summary>
    /// Until this has run the set is empty, and an empty set makes the app unavailable in every
    /// country.
    /// </summary>
    public override void PostParse() => _countryCodeSet = CodeSet(country_codes);

    /// <summary>
    /// Any non-zero enabled counts here, while Xpromo wants exactly 1. The age limit is inclusive:
    /// with min_age 14, a player of 14 passes and one of 13 does not.
    /// </summary>
    public bool IsAvailable(int age, string? countryCode) => enabled != 0 && age >= min_age && _IsAvailableCountry(countryCode);

    public bool _IsAvailableCountry(string? countryCode)
    {
        // An empty list means no country, the opposite of the empty tier list in Xpromo, which
        // lets everyone in. An unknown player country fails as well.
        if (string.IsNullOrEmpty(countryCode) || _countryCodeSet.Count == 0) return false;
        return _countryCodeSet.Contains(Clean(countryCode));
    }
}

public sealed class AppFrequency : StaticBase
{
    public int id;
    public int app_id;
    public int target_app_id;
    public int value;
    public string version = string.Empty;
    public int version_compare;
    public string banner_1 = string.Empty;
    public string banner_2 = string.Empty;
}

public sealed class AppWeights : StaticBase
{
    public enum Type
    {
        install = 0,
        tutorial = 1,
        daily = 2,
    }

    public int id;
    public int app_id;
    public string type = string.Empty;
    public float weight;

    /// <summary>
    /// The keys install and goal_stage settle the type whatever the day limit is. Every other key,
    /// NONE included, goes by expire_day: play_count with 7 days gives daily, with 0 days tutorial.
    /// The promotion must have been through PostParse, or its key still reads NONE.
    /// </summary>
    public static Type GetAppWeightType(Xpromo x) => x.RequiredKey switch
    {
        Xpromo.ERequiredKey.install => Type.install,
        Xpromo.ERequiredKey.goal_stage => Type.tutorial,
        _ => x.IsDailyXpromo ? Type.daily : Type.tutorial,
    };
}

public sealed class Banner : StaticBase
{
    public int id;
    public int promo_id;
    public int position;
    public string url = string.Empty;
    public int sp_offer_id;
}

public sealed class SpecialOffer : StaticBase
{
    public enum EConditionType
    {
        None = 0,
        XpromoDone = 1,
        StageClear = 2,
    }

    public enum EType
    {
        Highlight = 1,
        Link = 2,
    }

    public int id;
    public int src_app_id;
    public int dest_app_id;
    public int related_xpromo_id;
    public int condition_type;
    public int condition_value;
    public int type;
    public string reward_item_ids = string.Empty;
    public string reward_key = string.Empty;
    public string started = string.Empty;
    public string ended = string.Empty;
    public int timer;
    public string speech_bubble = string.Empty;
    public int badge_label;
    public string banner_url = string.Empty;
    public string reward_icon = string.Empty;
    public string app_icon = string.Empty;
    public string banner_text = string.Empty;
    public string link_url = string.Empty;
    public string google_c_ver = string.Empty;
    public int google_chk;
    public string ios_c_ver = string.Empty;
    public int ios_chk;

    public int Id => id;
    public int SrcAppId => src_app_id;
    public int DestAppId => dest_app_id;
    public int RelatedXpromoId => related_xpromo_id;
    /// <summary>
    /// The cast does not check the range: a sheet value of 5 comes out as a member without a name,
    /// so a switch over this needs a default branch.
    /// </summary>
    public EConditionType ConditionType => (EConditionType)condition_type;
    public int ConditionValue => condition_value;
    /// <summary>
    /// Hands out the raw number; cast it to EType to compare it with the named kinds.
    /// </summary>
    public int Type => type;
    public string RewardItemIds => reward_item_ids;
    public string RewardKey => reward_key;
    public string Started => started;
    public string Ended => ended;
    public int Timer => timer;
    public string SpeechBubble => speech_bubble;
    public int BadgeLabel => badge_label;
    public string BannerUrl => banner_url;
    public string RewardIcon => reward_icon;
    public string AppIcon => app_icon;
    public string BannerText => banner_text;
    public string LinkUrl => link_url;
    public string GoogleVersion => google_c_ver;
    public int GoogleChk => google_chk;
    public string IosVersion => ios_c_ver;
    public int IosChk => ios_chk;

    /// <summary>
    /// The row names the comparison result it wants: google_chk must equal the number
    /// CompareVersion returns, so the same version text can stand for different rules. On iOS the
    /// answer is false before dates or versions are looked at.
    /// </summary>
    public bool IsAvailable(DateTime now) =>
        !Manager.IsIOS && InWindow(started, ended, now) && google_chk == Manager.CompareVersion(google_c_ver);
}

public sealed class Xpromo : StaticBase
{
    /// <summary>
    /// PostParse matches the sheet's rqre_key against these names, so renaming a member makes rows
    /// with the old text read as NONE. NONE and MAX are markers that a sheet cannot select.
    /// </summary>
    public enum ERequiredKey
    {
        NONE = -1,
        install = 0,
        goal_stage = 1,
        play_count = 2,
        app_link = 3,
        MAX = 4,
    }

    public int id;
    public string name = string.Empty;
    public string desc = string.Empty;
    public int src_app_id;
    public int dest_app_id;
    public string src_description_2 = string.Empty;
    public string dest_description_2 = string.Empty;
    public int expire_time;
    /// <summary>
    /// Any value above zero makes this a daily promotion, which also steers
    /// AppWeights.GetAppWeightType.
    /// </summary>
    public int expire_day;
    public string reward_key = string.Empty;
    public string reward_value = string.Empty;
    public string rqre_key = string.Empty;
    public int rqre_value;
    public int enabled;
    public string reward_icon = string.Empty;
    public string banner_url = string.Empty;
    public string banner_text = string.Empty;
    public string banner_btn = string.Empty;
    public string started = string.Empty;
    public string ended = string.Empty;
    public string google_c_ver = string.Empty;
    public int google_chk;
    public string ios_c_ver = string.Empty;
    public int ios_chk;
    public string dest_ios_c_ver = string.Empty;
    public int dest_ios_chk;
    public string dest_google_c_ver = string.Empty;
    public int dest_google_chk;
    public string tiers = string.Empty;
    private HashSet<string> _tierSet = new();
    private ERequiredKey _requiredKey = ERequiredKey.NONE;

    public int Id => id;
    public string Name => name;
    public string Desc => desc;
    public int SrcAppId => src_app_id;
    public int DestAppId => dest_app_id;
    public string SrcDescription2 => src_description_2;
    public string DestDescription2 => dest_description_2;
    public int ExpireTime => expire_time;
    public int ExpireDay => expire_day;
    public string RewardKey => reward_key;
    public string RewardValue => reward_value;
    public ERequiredKey RequiredKey => _requiredKey;
    public int RequiredValue => rqre_value;
    public string RewardIcon => reward_icon;
    public string BannerUrl => banner_url;
    public string BannerText => banner_text;
    public string BannerBtn => banner_btn;
    public string Started => started;
    public string Ended => ended;
    public string GoogleVersion => google_c_ver;
    public int GoogleChk => google_chk;
    public string IosVersion => ios_c_ver;
    public int IosChk => ios_chk;
    public string DestIosVersion => dest_ios_c_ver;
    public int DestIosChk => dest_ios_chk;
    public string DestGoogleVersion => dest_google_c_ver;
    public int DestGoogleChk => dest_google_chk;
    public string Tiers => tiers;
    public bool Enabled => enabled == 1;
    public bool IsDailyXpromo => expire_day > 0;

    public override void PostParse()
    {
        // Starts from NONE, so a text that is not recognised cannot leave an earlier key in place.
        _requiredKey = ERequiredKey.NONE;
        // TryParse alone accepts too much: "2" would parse as play_count. Comparing the member's
        // name with the text rejects that, because "play_count" is not "2", and also rejects text
        // with blanks around the name.
        if (!string.IsNullOrEmpty(rqre_key) && Enum.TryParse<ERequiredKey>(rqre_key, ignoreCase: false, out var k)
            && Enum.GetName(k) == rqre_key && k is not (ERequiredKey.NONE or ERequiredKey.MAX))
            _requiredKey = k;
        _tierSet = CodeSet(tiers);
    }

    /// <summary>
    /// Every test must pass: the row is enabled and joins exactly these two apps, the key fits, the
    /// date and tiers fit, and the client version suits the side this app is on. It relies on
    /// PostParse for the key and the tiers.
    /// </summary>
    public bool IsAvailable(int srcAppId, int destAppId, ERequiredKey requiredKey, DateTime now, IReadOnlyList<string>? inTiers)
    {
        if (enabled != 1 || srcAppId != src_app_id || destAppId != dest_app_id) return false;
        // NONE from the caller means any key. A row whose own key is NONE is therefore found only
        // by such a caller.
        if (requiredKey != ERequiredKey.NONE && requiredKey != _requiredKey) return false;
        if (!IsAvailableDate(now) || !IsAvailableTiers(inTiers)) return false;
        // The running app picks the version columns: the source app uses its own and the target
        // app the dest_ ones. An app that is neither gets false, and if both ids are the same the
        // source rule applies.
        if (Manager.MyAppId == src_app_id) return IsAvailableSrcVersion();
        if (Manager.MyAppId == dest_app_id) return IsAvailableDestVersion();
        return false;
    }

    public bool IsAvailableDate(DateTime now) => InWindow(started, ended, now);

    public bool IsAvailableTiers(IReadOnlyList<string>? inTiers)
    {
        // A row without tiers is open to everyone, even when the player's tiers are null; that is
        // why this test comes before the null check.
        if (_tierSet.Count == 0) return true;
        if (inTiers == null) return false;
        // One shared tier is enough: a row with "a,b" accepts a player with "B " and "x". A null
        // entry becomes empty text, which CodeSet never stores, so it matches nothing.
        return inTiers.Any(t => _tierSet.Contains(Clean(t ?? string.Empty)));
    }

    /// <summary>
    /// The check column holds the wanted result of comparing the client version with the sheet's
    /// version, and only an equal result passes. Each platform reads its own pair of columns.
    /// </summary>
    public bool IsAvailableSrcVersion() => Manager.IsIOS
        ? ios_chk == Manager.CompareVersion(Manager.ClientVersion, ios_c_ver)
        : google_chk == Manager.CompareVersion(Manager.ClientVersion, google_c_ver);

    /// <summary>
    /// The same rule on the dest_ columns, for when the running app is the one being promoted.
    /// </summary>
    public bool IsAvailableDestVersion() => Manager.IsIOS
        ? dest_ios_chk == Manager.CompareVersion(Manager.ClientVersion, dest_ios_c_ver)
        : dest_google_chk == Manager.CompareVersion(Manager.ClientVersion, dest_google_c_ver);

    /// <summary>A placeholder for an app without a current promotion: never inside its window, copied from the reference row.</summary>
    public void CreateEmptyXpromo(Xpromo r)
    {
        // Sets the fields only: RequiredKey and the tier set come from PostParse, so they follow
        // the copied texts only once that has run.
        id = 0;
        // The earliest date serves as both start and end, so any present time lies after the end
        // and IsAvailableDate is false, even though enabled is copied from the reference row.
        var earliest = DateTime.MinValue.ToString(Util.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        started = earliest;
        ended = earliest;
        (name, desc, src_app_id, dest_app_id, src_description_2, dest_description_2) = (r.name, r.desc, r.src_app_id, r.dest_app_id, r.src_description_2, r.dest_description_2);
        (expire_time, expire_day, reward_key, reward_value, rqre_key, rqre_value) = (r.expire_time, r.expire_day, r.reward_key, r.reward_value, r.rqre_key, r.rqre_value);
        (enabled, reward_icon, banner_url, banner_text, banner_btn) = (r.enabled, r.reward_icon, r.banner_url, r.banner_text, r.banner_btn);
    }
}

public sealed class XpromoOrder : StaticBase
{
    public int id;
    public int src_app_id;
    public int dest_app_id;
    /// <summary>
    /// Kept as the sheet's plain text; this row neither splits nor checks it, so that falls to the
    /// reader.
    /// </summary>
    public string xpromo_id_order = string.Empty;
    public int order;

    public int Id => id;
    public int SrcAppId => src_app_id;
    public int DestAppId => dest_app_id;
    public string XpromoIdOrder => xpromo_id_order;
    public int Order => order;
}
