using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Server;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>Reads scalar values of delivered sheets, which may come as JSON numbers or as numeric texts.</summary>
public static class StaticJson
{
    /// <summary>The value as text: a string as it is, any other value in its JSON form, null for none.</summary>
    public static string? Text(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.Null ? null : JsonText.Of(node);

    /// <summary>A whole number given as a JSON number or text; 0 when it is none or not a whole number.</summary>
    public static long Long(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.TryGetValue<long>(out var l) ? l : 0,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => QelGsExtension.ToLong(v.GetValue<string>()),
        _ => 0,
    };

    public static int Int(JsonNode? node)
    {
        var l = Long(node);
        return l is >= int.MinValue and <= int.MaxValue ? (int)l : 0;
    }

    public static double Double(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.TryGetValue<double>(out var d) ? d : 0,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => QelGsExtension.ToDouble(v.GetValue<string>()),
        _ => 0,
    };

    public static float Float(JsonNode? node) => (float)Double(node);

    public static bool Bool(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.True => true,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>().Trim().Equals("true", StringComparison.OrdinalIgnoreCase),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => Double(v) != 0,
        _ => false,
    };

    /// <summary>A sheet version as a whole number; a version that is not a whole number counts as 0.</summary>
    public static long VersionNumber(string? version) =>
        long.TryParse(version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Parses a JSON text; null (with a warning naming <paramref name="what"/>) when it is not JSON.</summary>
    public static JsonNode? TryParse(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            Materialize(node);
            return node;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // A repeated member name surfaces only when its object is first walked: walk it here, not in a caller.
            QelDebug.LogWarning($"[{what}] not JSON: {e.Message}");
            return null;
        }
    }

    private static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Materialize(child);
                break;
            case JsonArray a:
                foreach (var child in a) Materialize(child);
                break;
        }
    }
}
