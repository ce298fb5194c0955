using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>The session record of the start-up batch: closed sessions per counter, stored per player.</summary>
public static class SessionCalls
{
    public const int MaxDataLength = 16 * 1024;
    /// <summary>Sessions one record may carry per counter.</summary>
    public const int MaxEntries = 200;
    /// <summary>Sessions kept per player and counter; older ones give way.</summary>
    public const int KeptEntries = 1000;
    /// <summary>A counted session longer than this many seconds is not a session.</summary>
    public const int MaxSeconds = 366 * 24 * 3600;

    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal) { "st", "pt" };

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["kvr/sessiontime"] = new CallDef(ctx =>
        {
            var rows = Parse(ctx.Params.Text("data", MaxDataLength));
            foreach (var row in rows) ctx.Store.SaveSessionTime(ctx.UserId, row, KeptEntries);
        });
    }

    /// <summary>{"st": {stamp: count}, "pt": {...}} with whole-number stamps and counts (as texts or numbers); anything else is refused.</summary>
    public static List<SessionTimeRow> Parse(string data)
    {
        JsonObject record;
        try
        {
            record = JsonNode.Parse(data) as JsonObject ?? throw ApiError.Invalid("data", "not a JSON object");
        }
        catch (JsonException)
        {
            throw ApiError.Invalid("data", "not JSON");
        }
        var rows = new List<SessionTimeRow>();
        foreach (var (kind, node) in record)
        {
            if (!Kinds.Contains(kind)) throw ApiError.Invalid("data", "unknown counter");
            if (node is not JsonObject sessions) throw ApiError.Invalid("data", "a counter is not an object");
            if (sessions.Count > MaxEntries) throw ApiError.Invalid("data", "too many sessions");
            foreach (var (stampText, count) in sessions)
            {
                if (!long.TryParse(stampText, NumberStyles.None, CultureInfo.InvariantCulture, out var stamp) || stampText.Length > 15)
                    throw ApiError.Invalid("data", "a stamp is not a whole number");
                rows.Add(new SessionTimeRow(kind, stamp, Seconds(count)));
            }
        }
        return rows;
    }

    private static int Seconds(JsonNode? count)
    {
        string? text = count is JsonValue v && v.GetValueKind() is JsonValueKind.String or JsonValueKind.Number ? v.ToString() : null;
        if (text == null || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > MaxSeconds)
            throw ApiError.Invalid("data", "a count is not a whole number of seconds");
        return n;
    }
}
