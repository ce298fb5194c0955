/*
 * Handles coupon redemption and the seeding of the coupon table. A "coupon/use" request goes
 * through Use, which normalises the typed number, lets Redeem decide and pay, and turns the status
 * into the reply. Redeem reads the store, records the use and grants through a Wallet. EnsureSeeds
 * takes no request: it fills the database from a JSON file in a write transaction of its own. Both
 * paths upper-case a number and apply the same length and character test, so a seeded number
 * matches what a player types.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Coupon numbers: each pays its rewards once per player, on the server; the answer is the status in
/// "coupon_result" and, when paid, the rewards in "reward_list" with the number in their reason.
/// </summary>
public static class CouponCalls
{
    public const int CodeLength = 12;
    public const int Success = 200, NotFound = 400, Used = 502, Expired = 503;
    public const string SeedFile = "settings/coupon_seeds.json";

    public static void Register(Dictionary<string, CallDef> t) => t["coupon/use"] = new CallDef(Use);

    private static void Use(CallContext ctx)
    {
        // Trimmed and upper-cased before the lookup: " ab12cd34ef56 " becomes "AB12CD34EF56".
        var code = ctx.Params.Text("coupon_code", 64).Trim().ToUpperInvariant();
        int status = Redeem(ctx, code, out var items);
        ctx.Reply.Set("coupon_result", new JsonObject { ["result"] = Records.N(status), ["msg"] = "", ["reward"] = "", ["count"] = "0", ["event_id"] = "0" });
        // A refusal is a normal reply carrying only the status; "reward_list" is left unset.
        if (status != Success) return;
        var list = new JsonArray();
        foreach (var item in items)
            list.Add(new JsonObject { ["item_ids"] = $"{item.Type}:{item.Sub}:{item.Count}", ["reason"] = "coupon:" + code });
        ctx.Reply.Set("reward_list", list);
    }

    /// <summary>
    /// The order of the tests picks the status: a coupon both used up and expired answers Used.
    /// Items stays empty unless the result is Success.
    /// </summary>
    private static int Redeem(CallContext ctx, string code, out List<ItemText> items)
    {
        items = new List<ItemText>();
        if (code.Length != CodeLength || !code.All(char.IsAsciiLetterOrDigit)) return NotFound;
        var coupon = ctx.Store.GetCoupon(code);
        // A stored coupon whose reward text does not parse answers NotFound, before any use is
        // recorded.
        if (coupon == null || ItemText.ParseList(coupon.ItemIds) is not { } rewards) return NotFound;
        // Used covers this player's earlier use and the limit across players: with MaxUses 1 and
        // UseCount 1, a new player gets 502 too.
        if (ctx.Store.HasUsedCoupon(ctx.UserId, code) || coupon.UseCount >= coupon.MaxUses) return Used;
        // The expiry instant itself already counts as expired.
        if (coupon.ExpiresMs <= ctx.NowMs) return Expired;
        ctx.Store.RecordCouponUse(ctx.UserId, code, ctx.NowMs);
        var w = new Wallet(ctx);
        foreach (var item in rewards) w.Grant(item);
        w.Save();
        items = rewards;
        return Success;
    }

    /// <summary>Adds the coupons of content/settings/coupon_seeds.json that the database lacks; a coupon there stays as it is.</summary>
    public static int EnsureSeeds(Database db, string contentFolder, ILogger? log = null)
    {
        var path = Path.Combine(contentFolder, SeedFile);
        if (!File.Exists(path)) return 0;
        var rows = new List<CouponRow>();
        try
        {
            // A missing or non-array "coupons" yields no rows, and entries that are not objects
            // are skipped.
            foreach (var s in (JsonNode.Parse(File.ReadAllText(path))?["coupons"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                var code = (s["code"]?.GetValue<string>() ?? "").ToUpperInvariant();
                var itemIds = s["item_ids"]?.GetValue<string>() ?? "";
                if (code.Length != CodeLength || !code.All(char.IsAsciiLetterOrDigit) || ItemText.ParseList(itemIds) == null)
                {
                    log?.LogWarning("A coupon seed is not a 12-letter number with rewards; it is left out");
                    continue;
                }
                // Without an expiry the coupon gets long.MaxValue milliseconds. A text with no
                // offset is read in the machine's local time zone.
                var expires = s["expires"]?.GetValue<string>() is { Length: > 0 } e ? DateTimeOffset.Parse(e, System.Globalization.CultureInfo.InvariantCulture) : DateTimeOffset.MaxValue;
                // A max_uses of 0 or less becomes 1; an absent one means int.MaxValue.
                rows.Add(new CouponRow(code, itemIds, Math.Max(1, s["max_uses"]?.GetValue<int>() ?? int.MaxValue),
                    Math.Max(0, s["use_count"]?.GetValue<int>() ?? 0), expires == DateTimeOffset.MaxValue ? long.MaxValue : expires.ToUnixTimeMilliseconds()));
            }
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException or IOException)
        {
            // One value of the wrong type or an unreadable date drops the whole file, since rows
            // are written only after the loop ends.
            log?.LogWarning("The coupon seeds at {Path} could not be read ({Message}); no coupons are added", path, ex.Message);
            return 0;
        }
        using var c = db.OpenConnection();
        using var tx = Database.BeginWrite(c);
        var store = new GameStore(c, tx);
        // Count runs the insert for each row and counts those that return true.
        int made = rows.Count(store.InsertCouponIfMissing);
        tx.Commit();
        return made;
    }
}
