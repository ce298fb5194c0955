using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Native;

/// <summary>Reading and writing the plugins' JSON messages: every request value is a JSON string.</summary>
internal static class NativeJson
{
    private static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    /// <summary>Compact JSON text with non-ASCII letters kept as they are.</summary>
    public static string ToText(this JsonNode node) => node.ToJsonString(Compact);

    /// <summary>The value as message text: integers in decimal, flags as "True"/"False".</summary>
    public static string Text(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    public static JsonObject? ParseObject(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return null;
        try { return JsonNode.Parse(raw) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>A member as text, whether it came as a string or a number; null when absent.</summary>
    public static string? GetText(JsonObject? obj, string key) => JsonText.Member(obj, key);

    /// <summary>A member read as an integer from a number or a text; <paramref name="fallback"/> when absent or not a number.</summary>
    public static int GetInt(JsonObject? obj, string key, int fallback = -1)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return fallback;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : fallback;
    }

    public static JsonObject Answer(string action, JsonObject result) => new() { ["action"] = action, ["result"] = result };

    public static JsonObject Error(string action, JsonObject error) => new() { ["action"] = action, ["error"] = error };

    /// <summary>Delivers a text to a named object on a later frame, as a device plugin's message would arrive.</summary>
    public static void SendLater(string objectName, string method, string text)
    {
        var ctx = EngineContext.Current;
        ctx.Timers.Schedule(0, scaled: false, () =>
        {
            var target = GameObject.Find(objectName);
            if (target == null) Debug.LogWarning($"[Native] no object '{objectName}' to take {method}.");
            else target.SendMessage(method, text);
        });
    }
}
