using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Offers;

/// <summary>The player's average monthly spend over the recent window, and the cohort group the offer sheets list packs under.</summary>
public static class Cohort
{
    public const string RecentDaysKey = "cohort_recent_days";
    public const int DefaultRecentDays = 180;

    /// <summary>The spend of the purchases made at or after now minus <paramref name="inDays"/> days.</summary>
    public static int GetTotalAmount(int inDays)
    {
        // Before the first reply the clock stands at its earliest moment: the window must not overflow.
        var start = DateTexts.AddDaysSafe(TimeManager.localServerTime, -inDays);
        var counts = new Dictionary<int, int>();
        foreach (var stats in ServerModel.Instance.payment_stats_total_set.Values)
        {
            if (stats == null) continue;
            int n = 0;
            foreach (var part in (stats.created ?? string.Empty).Split(','))
                // A part that is not a date-time counts as outside the window.
                if (DateTexts.TryRead(part.Trim(), out var at) && at >= start) n++;
            int id = QelGsExtension.ToInt(stats.payment_id);
            // Two entries whose ids read alike add up.
            counts[id] = counts.GetValueOrDefault(id) + n;
        }
        long total = 0;
        foreach (var (id, n) in counts)
            total += (long)n * (Statics.Instance.payment.data.FirstOrDefault(p => p.id == id)?.price ?? 0);
        return (int)Math.Min(int.MaxValue, total);
    }

    public static int GetAverageAmount()
    {
        int days = Statics.Instance.systems.Get(RecentDaysKey, DefaultRecentDays);
        int months = days >= 30 ? days / 30 : 1;
        return GetTotalAmount(days) / months;
    }

    /// <summary>The group of the smallest amount at or above the given one, else of the largest; null without rows.</summary>
    public static int? GetGroup(int inAmount)
    {
        // A stable sort: equal amounts keep their sheet order.
        var rows = Statics.Instance.cohort.data.Where(r => r != null).OrderByDescending(r => r.amount).ToList();
        if (rows.Count == 0)
        {
            QelDebug.LogWarning("[Cohort::GetGroup] the cohort sheet has no rows; no group");
            return null;
        }
        ServerStatics.Cohort? best = null;
        foreach (var row in rows)
            if (row.amount >= inAmount && (best == null || row.amount < best.amount)) best = row;
        return (best ?? rows[0]).group;
    }

    /// <summary>The group of the average spend; null (no cohort offer) when the sheet is empty.</summary>
    public static int? GetCohortGroup() => GetGroup(GetAverageAmount());
}

/// <summary>How often each pack of an offer was bought in one season, as its user flag stores it.</summary>
public sealed class PurchasedOfferInfo
{
    public int season;
    // Insertion order is the order the packs were first counted.
    public readonly List<KeyValuePair<int, int>> purchasedCounts = new();

    public PurchasedOfferInfo(int inSeason) => season = inSeason;

    public int GetCount(int inStandardId) => purchasedCounts.FirstOrDefault(p => p.Key == inStandardId).Value;

    public void SetCount(int inStandardId, int inCount)
    {
        int i = purchasedCounts.FindIndex(p => p.Key == inStandardId);
        if (i >= 0) purchasedCounts[i] = new(inStandardId, inCount);
        else purchasedCounts.Add(new(inStandardId, inCount));
    }

    public void Purchase(int inStandardId) => SetCount(inStandardId, GetCount(inStandardId) + 1);

    public string GetUserFlagValue()
    {
        var counts = new JsonObject();
        foreach (var (id, n) in purchasedCounts) counts[N(id)] = N(n);
        return OfferJson.Write(new JsonObject { ["season"] = N(season), ["standard_id"] = counts });
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The JSON text the offers store in their user flags: members separated by ", ", no blank after the colon;
/// readers take numbers or strings and read a missing member as 0.
/// </summary>
public static class OfferJson
{
    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        Append(sb, node);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                sb.Append('{');
                bool first = true;
                foreach (var (key, value) in o)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(JsonValue.Create(key).ToJsonString()).Append(':');
                    Append(sb, value);
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Append(sb, a[i]);
                }
                sb.Append(']');
                break;
            case null:
                sb.Append("null");
                break;
            default:
                sb.Append(node.ToJsonString(ServerJson.Options));
                break;
        }
    }

    /// <summary>The object of a flag's text; null for none, malformed text or another kind of value.</summary>
    public static JsonObject? ParseObject(string? text)
    {
        if (QelGsExtension.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text!) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>A member as an integer, string or number; 0 when missing or not a number.</summary>
    public static int Int(JsonObject? o, string key) => o?[key] is JsonValue v
        ? (v.TryGetValue<string>(out var s) ? QelGsExtension.ToInt(s) : v.TryGetValue<double>(out var d) ? (int)d : 0)
        : 0;

    /// <summary>Times are written in the invariant culture (no ","), so a device with another language reads them back.</summary>
    public static string WriteTime(DateTime t) => t.ToString(CultureInfo.InvariantCulture);

    /// <summary>The invariant form first, then the device's own (records written by older clients); none when neither reads.</summary>
    public static DateTime? ReadTime(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return t;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)) return t;
        return null;
    }

    public static string Text(JsonObject? o, string key) => o?[key] is JsonValue v
        ? (v.TryGetValue<string>(out var s) ? s ?? string.Empty : v.ToJsonString())
        : string.Empty;
}
