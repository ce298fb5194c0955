/*
 * Keeps the player's promotion records and answers lookups on them. Each ParseServerResponse
 * overload checks its input and ends in Parse, which merges the received records by key and then
 * rebuilds both indexes from the whole merged set. The indexes are therefore as old as the last
 * reply that carried a set: a record that expires later stays in them until the next one.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace TwinTiles.Promo.CrossPromotion.Server;

/// <summary>The player's user promos with two derived indexes, rebuilt by every reply.</summary>
public sealed class Model
{
    public readonly OrderedDictionary<string, UserPromo> userPromoSet = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<int, UserPromo> userPromoSetByXPromoID = new();
    public readonly OrderedDictionary<int, float> userPromoAppWeightByAppId = new();

    /// <summary>Reads a reply's "xpromo_set" object ("user_promo_set" keyed by user promo id).</summary>
    public bool Parse(JsonObject? xpromoSet)
    {
        // A reply without the set counts as success and leaves records and indexes as they were.
        if (xpromoSet?["user_promo_set"] is not JsonObject set) return true;
        foreach (var (key, value) in set)
        {
            var p = UserPromo.Decode(value);
            if (p == null)
            {
                Manager.LogWarning("[CrossPromotion.Model.Parse] a user promo is not an object: " + key);
                continue;
            }
            // Records merge: a key sent again replaces its record, and a key left out keeps the
            // old one.
            userPromoSet[key] = p;
        }
        var nowLocal = TimeManager.GetServerLocalNow();
        // When two unexpired records share a promo_id, the later one in set order wins.
        userPromoSetByXPromoID.Clear();
        foreach (var p in userPromoSet.Values)
            if (!p.IsExpired(nowLocal)) userPromoSetByXPromoID[p.promo_id] = p;
        userPromoAppWeightByAppId.Clear();
        foreach (var p in userPromoSet.Values)
        {
            if (p.added == 1 || p.Status != CrossPromotion.Status.complete) continue;
            var x = Manager.GetXpromo(p.promo_id);
            if (x == null || x.DestAppId == Manager.MyAppId) continue;
            var w = Manager.GetAppWeight(x);
            if (w == null || w.weight == 0) continue;
            // Weights add up per target app: completed promotions of weight 1.5 and 2 for one app
            // give 3.5.
            userPromoAppWeightByAppId[x.DestAppId] = userPromoAppWeightByAppId.TryGetValue(x.DestAppId, out var sum) ? sum + w.weight : w.weight;
        }
        return true;
    }

    public UserPromo? GetUserPromo(string? id) => id != null && userPromoSet.TryGetValue(id, out var p) ? p : null;
    public UserPromo? GetUserPromo(int id) => GetUserPromo(id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool ParseServerResponse(string api, string? text)
    {
        if (Util.IsNullOrEmpty(text)) return false;
        return Parse(Util.ParseObject(text));
    }

    public bool ParseServerResponse(string api, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return false;
        string text;
        // This decoder throws on malformed UTF-8 instead of inserting replacement characters, so
        // damaged bytes end as false.
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return false; }
        return ParseServerResponse(api, text);
    }
}

/// <summary>The error of the request last finished: the server's "error" object or a local code.</summary>
public sealed class Error
{
    public string code = string.Empty;
    public string msg = string.Empty;
    public string data = string.Empty;
    public string api = string.Empty;
}
