/*
 * Picks the app and promotion a banner shows, builds the promotion popup's list, judges special
 * offers, fills in promotion texts and opens the promoted app. GetXPromotionBannerInfo is the
 * core: it settles the app by weight or by request, walks the promotion steps against the player's
 * progress, then finds a picture; the popup's list calls it once per listed app that qualifies.
 * Sheet rows come from the singleton's statics and progress from its model, and code that reads
 * the statics directly answers null, false or empty while they are missing. GoToApp ends the path
 * by trying installed packages before a store page.
 */
using System.Globalization;
using TwinTiles.Promo.CrossPromotion.Server;
using TwinTiles.Promo.CrossPromotion.Static;

namespace TwinTiles.Promo.CrossPromotion;

// The source side: which app and promotion a banner shows, the popup's list, special offers, texts, launching.
public sealed partial class Manager
{
    /// <summary>
    /// The order in which a banner offers promotion steps for one app: a later key is reached only
    /// when the earlier ones are complete or have nothing available, so reordering it changes what
    /// players are offered.
    /// </summary>
    private static readonly Xpromo.ERequiredKey[] KeyWalk =
        { Xpromo.ERequiredKey.install, Xpromo.ERequiredKey.goal_stage, Xpromo.ERequiredKey.play_count, Xpromo.ERequiredKey.app_link };

    /// <summary>Draws the banner's app; tests replace it to fix the draw.</summary>
    internal static Func<int, int> RandomBelow { get; set; } = n => EngineRandom.Range(0, n);

    /// <summary>What opens other apps and addresses; the desktop's in-window launcher unless a test sets another.</summary>
    public static IAppLauncher Launcher
    {
        // Kept in WorldState, not in a static field. Until a launcher is set, the first read
        // stores a UrlOnlyLauncher, which starts no apps; XPromoController sets the desktop
        // launcher before it calls Init. Setting null brings the fallback back at the next read.
        get => TwinTiles.Framework.Core.WorldState.GetOrAdd<LauncherSlot>(static () => new LauncherSlot()).launcher ??= new UrlOnlyLauncher();
        set => TwinTiles.Framework.Core.WorldState.GetOrAdd<LauncherSlot>(static () => new LauncherSlot()).launcher = value;
    }

    private sealed class LauncherSlot { public IAppLauncher? launcher; }

    /// <summary>
    /// A null app fails, so callers may dereference the app after a true result. With age 0, which
    /// XPromoController passes when the age gate is off, only apps with a min_age of 0 or less
    /// qualify.
    /// </summary>
    private bool AppQualifies(App? app) => app != null && app.enabled != 0 && app.min_age <= _age && app._IsAvailableCountry(_countryCode);

    /// <summary>
    /// A targetAppId of -1 asks for a weighted random app; any other value asks for that app alone.
    /// Null means no app can be shown, while a result without a promotion carries promo_id -1 and
    /// can still be used to open the app.
    /// </summary>
    public static BannerInfo? GetXPromotionBannerInfo(BannerInfo.Position position, int targetAppId)
    {
        if (_singleton is not { statics: { } st } m) return null;
        var candidates = new List<AppFrequency>();
        int sum = 0, targetValue = 0;
        foreach (var f in st._appFrequencySet.Values)
        {
            // A row counts only when its version_compare equals what CompareVersion returns for
            // its version, so the sheet can hold different weights for different client versions.
            if (f.app_id != m._appId || f.version_compare != CompareVersion(f.version)) continue;
            var app = st.GetApp(f.target_app_id);
            // An app without a store address for this platform and market is left out, as a tap on
            // its banner could have nowhere to go.
            if (!m.AppQualifies(app) || string.IsNullOrEmpty(IsIOS ? app!.apple_url : GetMarketUrl_AOS(app!.id))) continue;
            candidates.Add(f);
            sum += f.value;
            if (f.target_app_id == targetAppId) targetValue = f.value;
        }
        int target;
        if (targetAppId != -1)
        {
            // Zero covers both a requested app with no qualifying row and one whose row has weight
            // 0; neither gets a banner.
            if (targetValue == 0) return null;
            target = targetAppId;
        }
        else
        {
            if (sum <= 0) return null;
            // Weighted draw: the first row whose running total exceeds r wins. With weights 30, 50
            // and 20 the sum is 100; r = 29 picks the first row, r = 30 the second (80 > 30) and r
            // = 80 the third.
            int r = RandomBelow(sum), run = 0;
            var chosen = candidates.FirstOrDefault(c => (run += c.value) > r);
            if (chosen == null || chosen.target_app_id == -1) return null;
            target = chosen.target_app_id;
        }
        var targetApp = st.GetApp(target);
        if (targetApp == null) return null;
        var info = new BannerInfo { position = position, app_id = target, app_name = targetApp.name };
        // Without the player's model no promotion can be judged, so only the position and the app
        // are filled in.
        if (m.model == null) return info;

        // Built at the first banner request and then reused, so its date filter dates from that
        // moment; a drawn promotion is therefore checked again below.
        m._xpromoTargetDic ??= m.GenerateXpromoBannerTargetDic();
        var now = TimeManager.GetUtcNow();
        int promo = -1;
        // Example: with install complete and goal_stage progressing, the first pass moves on and
        // the second stops at the goal_stage promotion. With nothing recorded for a key, one of
        // its promotions is drawn and kept if still available.
        foreach (var key in KeyWalk)
        {
            bool progressing = false;
            int complete = 0;
            foreach (var p in m.model.userPromoSet.Values)
            {
                var x = GetXpromo(p.promo_id);
                if (x == null || x.SrcAppId != m._appId || x.DestAppId != target || x.RequiredKey != key || !x.IsAvailableDate(now)) continue;
                // An expired daily entry counts as neither progressing nor complete, so its step
                // can be offered again.
                if (x.IsDailyXpromo && CheckExpried(p.expired)) continue;
                if (p.Status == Status.progressing)
                {
                    promo = x.Id;
                    progressing = true;
                }
                else if (p.Status == Status.complete) complete++;
            }
            // Tested before the progressing flag: one completed promotion of this key moves the
            // walk on, even if another of the same key is in progress.
            if (complete > 0) continue;
            if (progressing) break;
            promo = m.GetXpromoBannerRandomTargetId(target, key.ToString());
            var row = promo == -1 ? null : GetXpromo(promo);
            // The cached ids were filtered by date only, so tiers are first considered here, and
            // the date is judged again for now.
            if (row != null && row.IsAvailable(m._appId, row.DestAppId, row.RequiredKey, now, m._tiers)) break;
        }
        string url = string.Empty;
        var offer = GetValidSpecialOffer();
        // An offer's picture is used only when the offer belongs to the chosen promotion;
        // otherwise id 0 asks for the promotion's ordinary picture.
        if (offer != null && offer.related_xpromo_id == promo) url = GetBannerImageUrl(promo, position, offer.id);
        else if (IsAndroid) url = GetBannerImageUrl(promo, position, 0);
        // The last resort is the app-level picture from the frequency row: banner_2 for the quit
        // popup, banner_1 for every other position.
        if (string.IsNullOrEmpty(url) && GetFrequency(m._appId, target) is { } freq)
            url = position == BannerInfo.Position.POPUP_QUIT ? freq.banner_2 : freq.banner_1;
        info.promo_id = promo;
        info.banner_img_url = url ?? string.Empty;
        return info;
    }

    /// <summary>
    /// Maps promoted app id to key name to promotion ids, for promotions of this app that are
    /// within their dates now.
    /// </summary>
    private Dictionary<int, Dictionary<string, List<int>>> GenerateXpromoBannerTargetDic()
    {
        var dic = new Dictionary<int, Dictionary<string, List<int>>>();
        var now = TimeManager.GetUtcNow();
        foreach (var x in statics?.GetXpromos(_appId) ?? new List<Xpromo>())
        {
            if (!x.IsAvailableDate(now)) continue;
            if (!dic.TryGetValue(x.DestAppId, out var byKey)) dic[x.DestAppId] = byKey = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            var name = x.RequiredKey.ToString();
            if (!byKey.TryGetValue(name, out var ids)) byKey[name] = ids = new List<int>();
            ids.Add(x.Id);
        }
        return dic;
    }

    /// <summary>
    /// Even draw among the ids of one app and key; -1 when there are none, which the caller takes
    /// as no promotion.
    /// </summary>
    private int GetXpromoBannerRandomTargetId(int target, string keyName)
    {
        if (_xpromoTargetDic == null || !_xpromoTargetDic.TryGetValue(target, out var byKey) || !byKey.TryGetValue(keyName, out var ids) || ids.Count == 0)
            return -1;
        return ids[EngineRandom.Range(0, ids.Count)];
    }

    /// <summary>
    /// Lists at most one entry per order row: real promotions first, then placeholders, each group
    /// in sheet order. The app of the special offer's promotion is left out of both groups.
    /// </summary>
    public static List<Xpromo> GetValidCrossPromotionInfoList(int spOfferXPromoId)
    {
        var chosen = new List<Xpromo>();
        var placeholders = new List<Xpromo>();
        if (_singleton is not { statics: { } st } m) return chosen;
        var spX = GetXpromo(spOfferXPromoId);
        var now = TimeManager.GetUtcNow();
        foreach (var row in GetXpromoOrderList())
        {
            int target = row.dest_app_id;
            if (GetFrequencyValue(target) == 0 || !m.AppQualifies(st.GetApp(target))) continue;
            var banner = GetXPromotionBannerInfo(BannerInfo.Position.SHOP, target);
            bool done = false;
            if (banner != null && !string.IsNullOrEmpty(row.xpromo_id_order))
            {
                foreach (var idText in row.xpromo_id_order.Split(','))
                {
                    // The banner's promotion must be named in the row's comma-separated list: with
                    // "11,12" and a banner for 12, the second entry matches.
                    if (Util.IntValue(idText) != banner.promo_id || (spX != null && banner.app_id == spX.DestAppId)) continue;
                    var x = GetXpromo(banner.promo_id);
                    if (x != null && x.IsAvailable(m._appId, x.DestAppId, x.RequiredKey, now, m._tiers)) chosen.Add(x);
                    // Set even when the matched promotion is no longer available, so that app gets
                    // no placeholder either.
                    done = true;
                    break;
                }
            }
            if (done) continue;
            if (spX != null && target == spX.DestAppId) continue;
            if (st.GetEmptyXpromo(m._appId, target) is { } empty) placeholders.Add(empty);
        }
        chosen.AddRange(placeholders);
        return chosen;
    }

    /// <summary>
    /// Apps with a positive weight in the player's model, heaviest first; equal weights follow the
    /// sheet's order. Weights 5, 8 and 5 for apps ordered 1, 2 and 3 give the second, first, third.
    /// </summary>
    public static List<int> GetRecommendXPromoApps()
    {
        var result = new List<int>();
        if (_singleton?.model is not { } model) return result;
        var orders = GetXpromoOrderList();
        var orderOf = new Dictionary<int, int>();
        foreach (var o in orders) orderOf[o.dest_app_id] = o.order;
        foreach (var o in orders)
            if (!result.Contains(o.dest_app_id) && model.userPromoAppWeightByAppId.TryGetValue(o.dest_app_id, out var w) && w > 0) result.Add(o.dest_app_id);
        return result.OrderByDescending(a => model.userPromoAppWeightByAppId[a]).ThenBy(a => orderOf.TryGetValue(a, out var o) ? o : int.MaxValue).ToList();
    }

    public static List<XpromoOrder> GetXpromoOrderList()
    {
        if (_singleton is not { statics: { } st } m) return new List<XpromoOrder>();
        return st._xpromoOrders.Where(o => o.src_app_id == m._appId).OrderBy(o => o.order).ToList();
    }

    /// <summary>
    /// With a nonzero specialOfferId the offer alone identifies the picture and promoId is ignored;
    /// with 0 the promotion must match. No match gives an empty string, which lets the banner fall
    /// back to the frequency row's picture.
    /// </summary>
    public static string GetBannerImageUrl(int promoId, BannerInfo.Position position, int specialOfferId)
    {
        if (_singleton?.statics is not { } st) return string.Empty;
        foreach (var b in st._bannerSet.Values)
            if (b.position == (int)position && b.sp_offer_id == specialOfferId && (specialOfferId != 0 || b.promo_id == promoId)) return b.url;
        return string.Empty;
    }

    public static AppFrequency? GetFrequency(int appId, int targetAppId) =>
        _singleton?.statics?._appFrequencySet.Values.FirstOrDefault(f => f.app_id == appId && f.target_app_id == targetAppId && f.version_compare == CompareVersion(f.version));

    public static int GetFrequencyValue(int targetAppId) => GetFrequency(MyAppId, targetAppId)?.value ?? 0;

    public static AppWeights? GetAppWeight(Xpromo x)
    {
        var type = AppWeights.GetAppWeightType(x).ToString();
        return _singleton?.statics?._appWeightsSet.Values.FirstOrDefault(w => w.app_id == x.DestAppId && w.type == type);
    }

    // ---- special offers ----

    public static bool IsSpecialOfferEnabled() => !IsIOS && GetXpromoApp(MyAppId) is { special_offer_enabled: 1 };

    /// <summary>
    /// The first offer in sheet order that passes every test wins, so row order is priority.
    /// </summary>
    public static SpecialOffer? GetValidSpecialOffer()
    {
        if (_singleton is not { statics: { } st } m || !IsSpecialOfferEnabled()) return null;
        var now = TimeManager.GetUtcNow();
        foreach (var o in st._specialOffers)
        {
            if (o.src_app_id != m._appId || !o.IsAvailable(now)) continue;
            // Ids below 1 mean no promotion is tied to the offer, so this check is skipped for
            // them.
            if (o.related_xpromo_id >= 1 && !IsAvailableXPromotion(o.related_xpromo_id)) continue;
            // StageClear holds up to and including its stage: a condition_value of 50 passes at
            // stage 50 and fails at 51. For XpromoDone, condition_value is the id of a promotion
            // the player must have completed.
            bool condition = o.ConditionType switch
            {
                SpecialOffer.EConditionType.StageClear => o.condition_value >= m._currentStage,
                SpecialOffer.EConditionType.XpromoDone => GetUserPromo(o.condition_value) is { Status: Status.complete },
                _ => true,
            };
            if (!condition) continue;
            if (GetUserPromo(o.related_xpromo_id) is { ShowedWasRewarded: true }) continue;
            return o;
        }
        return null;
    }

    /// <summary>
    /// Looks only at the promotion and the dates, not at the offer's conditions or the player's
    /// progress; GetValidSpecialOffer judges those.
    /// </summary>
    public static SpecialOffer? GetSpecialOfferStatic(int promoId)
    {
        var now = TimeManager.GetUtcNow();
        return _singleton?.statics?._specialOffers.FirstOrDefault(o => o.related_xpromo_id == promoId && o.IsAvailable(now));
    }

    /// <summary>
    /// Gives the offer only to a player whose promotion was requested as an offer. Dates are not
    /// checked, so the offer's reward text stays after its period ends.
    /// </summary>
    public static SpecialOffer? GetUserSpecialOfferPromo(int xpromoId)
    {
        var p = GetUserPromo(xpromoId);
        if (p == null || p.RequestType is not (RequestType.SpOffer or RequestType.Change_Normal_To_SpOffer)) return null;
        return _singleton?.statics?._specialOffers.FirstOrDefault(o => o.related_xpromo_id == xpromoId);
    }

    /// <summary>The game's last cleared stage, so a StageClear offer is judged before any clear in this run.</summary>
    public static void SetCurrentStage(int stage)
    {
        // The stage only rises; a lower value is ignored, as is a call made before the singleton
        // exists.
        if (_singleton is { } m && stage > m._currentStage) m._currentStage = stage;
    }

    // ---- availability ----

    public static bool IsAvailableXPromotion(int xpromoId) => IsAvailableXPromotion(xpromoId, dailyChecksAll: true);

    public static bool IsAvailableXPromotion_V2(int xpromoId) => IsAvailableXPromotion(xpromoId, dailyChecksAll: false);

    /// <summary>
    /// Install promotions need no earlier step, daily ones need the app's others completed, and the
    /// rest need the install promotion completed. A promotion already completed is never available.
    /// </summary>
    private static bool IsAvailableXPromotion(int xpromoId, bool dailyChecksAll)
    {
        if (_singleton is not { statics: { } st } m) return false;
        var x = GetXpromo(xpromoId);
        var now = TimeManager.GetUtcNow();
        if (x == null || !x.IsAvailable(m._appId, x.DestAppId, x.RequiredKey, now, m._tiers)) return false;
        if (GetUserPromo(xpromoId) is { Status: Status.complete }) return false;
        if (x.RequiredKey == Xpromo.ERequiredKey.install) return true;
        if (x.IsDailyXpromo)
        {
            var all = st.GetXpromos(now, m._appId, x.DestAppId, Xpromo.ERequiredKey.NONE, m._tiers) ?? new List<Xpromo>();
            // With dailyChecksAll false, daily promotions are not among those that must be
            // complete. An empty list passes, so a daily promotion with no other kind beside it is
            // available.
            return all.Where(a => dailyChecksAll || !a.IsDailyXpromo).All(a => GetUserPromo(a.Id) is { Status: Status.complete });
        }
        var install = st.GetXpromo(now, m._appId, x.DestAppId, Xpromo.ERequiredKey.install, m._tiers);
        // Without an available install promotion for the app, the later steps stay closed.
        return install != null && GetUserPromo(install.Id) is { Status: Status.complete };
    }

    public static bool HasValidCrossPromotion(int srcAppId, int destAppId) => GetValidCrossPromotions(srcAppId, destAppId) != null;

    /// <summary>
    /// An empty result becomes null, which HasValidCrossPromotion relies on.
    /// </summary>
    public static Xpromo[]? GetValidCrossPromotions(int srcAppId, int destAppId)
    {
        var list = _singleton?.statics?.GetXpromos(TimeManager.GetUtcNow(), srcAppId, destAppId, Xpromo.ERequiredKey.NONE, Tiers);
        return list is { Count: > 0 } ? list.ToArray() : null;
    }

    // ---- texts ----

    public static string GetXPromoContents(string? xpromoId)
    {
        var x = GetXpromo(xpromoId);
        if (x == null) return string.Empty;
        // True when this game is the promoted app; the text then comes from the destination's
        // description and names the source app.
        bool mine = x.DestAppId == MyAppId;
        var other = GetXpromoApp(mine ? x.SrcAppId : x.DestAppId);
        var n = other?.name ?? string.Empty;
        // Reward names are keyed by the source app, whichever side this game is on.
        var sourceName = mine ? n : GetXpromoApp(MyAppId)?.name ?? string.Empty;
        var rewardKey = x.reward_key;
        var amount = Util.IntValue(x.reward_value).ToString(CultureInfo.InvariantCulture);
        var text = GetUIText(mine ? x.dest_description_2 : x.src_description_2);
        if (GetUserSpecialOfferPromo(x.Id) is { } offer)
        {
            rewardKey = offer.reward_key;
            var parts = (offer.reward_item_ids ?? string.Empty).Split(':');
            // The third colon-separated part is the amount: "1:2:300" gives 300. With fewer parts
            // the promotion's own amount stays.
            if (!string.IsNullOrEmpty(offer.reward_item_ids) && parts.Length >= 3) amount = Util.IntValue(parts[2]).ToString(CultureInfo.InvariantCulture);
        }
        // Source name "Demo" and reward key "gem" give XP_REWARD_NAME_DEMO_GEM.
        var nameKey = string.Format(CultureInfo.InvariantCulture, "XP_REWARD_NAME_{0}_{1}", sourceName.ToUpperInvariant(), (rewardKey ?? string.Empty).ToUpperInvariant());
        return text
            .Replace("[xp_app_name]", GetUIText("XP_APPNAME_" + n.ToUpperInvariant()))
            .Replace("[xp_reward_name]", GetUIText(nameKey))
            .Replace("[xp_reward_value]", Util.ParseLargeIntValue(amount))
            .Replace("[xp_rqre_value]", x.rqre_value.ToString(CultureInfo.InvariantCulture))
            .Replace("\\n", string.Empty);
    }

    public static string GetDestAppName(int inDestAppId) => GetUIText("XP_APPNAME_" + (GetXpromoApp(inDestAppId)?.name ?? string.Empty).ToUpperInvariant());

    // ---- launching ----

    public static void GoToApp(int appID)
    {
        var app = GetXpromoApp(appID);
        if (app == null) return;
        if (!IsAndroid)
        {
            OpenUrlHelper.OpenUrl(app.exec_url, app.apple_url + "?ct=xpromo_app_" + MyAppId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Checked before any launch: without a store address for the current market, even an
        // installed app is not started.
        var market = GetMarketUrl_AOS(appID);
        if (string.IsNullOrEmpty(market)) return;
        bool started;
        try
        {
            started = Launcher.LaunchPackage(app.packageId);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log("[exception]" + e.Message);
            started = false;
        }
        // The store page opens only when neither the main package nor the ONE Store package could
        // be started.
        if (started || ExecAnotherMarketApp(app)) return;
        Launcher.OpenUrl(market);
    }

    /// <summary>
    /// A launch failure of the two caught kinds counts as not installed, so GoToApp still reaches
    /// the store page.
    /// </summary>
    private static bool ExecAnotherMarketApp(App app)
    {
        try
        {
            return !string.IsNullOrEmpty(app.onestore_packageId) && Launcher.LaunchPackage(app.onestore_packageId);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log("[exception]" + e.Message);
            return false;
        }
    }

    public static string? GetMarketUrl_AOS(int inAppId)
    {
        var app = GetXpromoApp(inAppId);
        if (app == null) return null;
        // The referrer is added only after an existing "?id=" query, since it is joined with "&".
        // A market other than these two gives null, which keeps the app out of the banner draw
        // outside iOS.
        return Market switch
        {
            ANDROID_MARKET.ONE_STORE => app.onestore_url,
            ANDROID_MARKET.GOOGLE => app.google_url.Contains("?id=", StringComparison.Ordinal)
                ? app.google_url + "&referrer=xpromo_app_" + MyAppId.ToString(CultureInfo.InvariantCulture)
                : app.google_url,
            _ => null,
        };
    }

    public static string? GetPackageId(int inAppId, bool inIsAnotherMarket)
    {
        var app = GetXpromoApp(inAppId);
        if (app == null || Market is not (ANDROID_MARKET.GOOGLE or ANDROID_MARKET.ONE_STORE)) return null;
        return inIsAnotherMarket ? app.onestore_packageId : app.packageId;
    }

    /// <summary>The package names of the app sheet: the only apps the library may start.</summary>
    public static bool IsKnownPackage(string? packageId) =>
        !string.IsNullOrEmpty(packageId) && _singleton?.statics is { } st
        && st._appSet.Values.Any(a => a.packageId == packageId || a.onestore_packageId == packageId);
}

/// <summary>What the platform offers to open another app (by package name) or an address.</summary>
public interface IAppLauncher
{
    /// <summary>Starts the installed app; false when it is not installed.</summary>
    bool LaunchPackage(string? packageId);
    void OpenUrl(string? url);
}

/// <summary>No other apps installed; addresses go to the platform's opener when they are http(s).</summary>
public sealed class UrlOnlyLauncher : IAppLauncher
{
    /// <summary>
    /// Always false, so on Android GoToApp goes on to the store address.
    /// </summary>
    public bool LaunchPackage(string? packageId) => false;

    public void OpenUrl(string? url)
    {
        if (OpenUrlHelper.IsWebAddress(url)) Application.OpenURL(url!);
        else Manager.LogWarning("[CrossPromotion.OpenUrl] not an http(s) address; not opened");
    }
}
