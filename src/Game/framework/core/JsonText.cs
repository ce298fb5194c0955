using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.Framework.Core;

/// <summary>JSON values as the texts they were sent as, whether a peer sends a number or its text.</summary>
public static class JsonText
{
    /// <summary>A string without its quotes, any other value (a number, a flag, an object) in its JSON form; null for none.</summary>
    public static string? Of(JsonNode? node) => node switch
    {
        null => null,
        // The kind first: asking a number for a string costs an allocation.
        JsonValue v when v.GetValueKind() == JsonValueKind.String && v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    /// <summary>A member's text as <see cref="Of"/> gives it; null when there is no such member or no object.</summary>
    public static string? Member(JsonObject? obj, string key) =>
        obj != null && obj.TryGetPropertyValue(key, out var node) ? Of(node) : null;
}
