using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;

namespace TwinTiles.Tests.Promo;

/// <summary>Tables and user promos for the cross-promotion library, and a library started on them without a server.</summary>
public static class XPromoKit
{
    public const string Always0 = "2025-01-01 00:00:00";
    public const string Always1 = "2035-12-31 23:59:59";

    /// <summary>Runs frames without moving the clock while real replies come in; false when the condition does not come in time.</summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
            host.Step(0f);
        }
        return true;
    }

    /// <summary>The library started for this game (app 2) in Korea, age 0, on the given tables.</summary>
    public static void Start(JsonObject data, JsonObject? userPromos = null, bool up = true, int appId = 2, string? tiers = "NPU")
    {
        Manager.InitForTests(appId, data, userPromos, up);
        Manager.SetCountryCode("kr");
        Manager.SetAge(0);
        Manager.SetTiers(tiers);
    }

    public static JsonObject Sheet(int version, params JsonObject[] rows) => new() { ["version"] = version, ["data"] = new JsonArray(rows) };

    public static JsonObject Row(params (string key, object value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = JsonValue.Create(v);
        return o;
    }

    public static JsonObject App(int id, string name, int specialOffer = 0, string countries = "kr", int minAge = 0) => Row(("id", id), ("name", name),
        ("google_url", "http://127.0.0.1:1/store?id=com.test." + name), ("packageId", "com.test." + name), ("onestore_packageId", ""),
        ("enabled", 1), ("min_age", minAge), ("country_codes", countries), ("special_offer_enabled", specialOffer));

    public static JsonObject Frequency(int id, int target, int value, string banner1 = "", string banner2 = "") => Row(("id", id), ("app_id", 2),
        ("target_app_id", target), ("value", value), ("version", ""), ("version_compare", 1), ("banner_1", banner1), ("banner_2", banner2));

    public static JsonObject Xpromo(int id, int src, int dest, string key, int value, string rewardKey = "coin", string reward = "100", int daily = 0, string tiers = "") =>
        Row(("id", id), ("src_app_id", src), ("dest_app_id", dest), ("rqre_key", key), ("rqre_value", value), ("enabled", 1),
            ("reward_key", rewardKey), ("reward_value", reward), ("expire_day", daily), ("started", Always0), ("ended", Always1),
            ("google_c_ver", ""), ("google_chk", 1), ("dest_google_c_ver", ""), ("dest_google_chk", 1), ("tiers", tiers),
            ("src_description_2", "SRC_TEXT"), ("dest_description_2", "DEST_TEXT"));

    public static JsonObject System(string v2 = "1") => Sheet(1, Row(("key", "enable_get_all_user_promo_v2"), ("value", v2)));

    /// <summary>App 2 and one other app whose quit-popup banner is the given picture.</summary>
    public static JsonObject OneBannerApp(int other, string picture) => new()
    {
        ["system"] = System(),
        ["app"] = Sheet(1, App(2, "twintiles", 1), App(other, "other")),
        ["app_frequency"] = Sheet(1, Frequency(1, other, 1, picture, picture)),
    };

    /// <summary>A user promo as the server sends it (server local dates).</summary>
    public static JsonObject UserPromo(string id, int promoId, int status = 1, string val = "0", int type = 1, string expired = "", string created = "2025-06-01 00:00:00", int added = 0) =>
        Row(("id", id), ("platform_id", "tester"), ("promo_id", promoId), ("val", val), ("type", type), ("status", status),
            ("expired", expired), ("created", created), ("modified", created), ("added", added));

    public static JsonObject Promos(params JsonObject[] records)
    {
        var set = new JsonObject();
        foreach (var r in records) set[r["id"]!.GetValue<string>()] = r;
        return new JsonObject { ["user_promo_set"] = set };
    }

    /// <summary>The seed sheets of the stand-in server, as its getStatics answers them (pictures left as paths).</summary>
    public static JsonObject SeedSheets()
    {
        var data = new JsonObject();
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "xpromo");
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order())
            data[Path.GetFileNameWithoutExtension(file)] = JsonNode.Parse(File.ReadAllText(file));
        return data;
    }
}
