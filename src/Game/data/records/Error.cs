using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Records;

/// <summary>The error of a reply (its "error" member), or one the transport makes for its own failures.</summary>
public class Error
{
    public string? code { get; set; }
    public string? msg { get; set; }
    public string? data { get; set; }
    public string? api { get; set; }

    /// <summary>Sets each of the four texts from the member of the same name when present.</summary>
    public void DecodeFromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return;
        if (o.TryGetPropertyValue("code", out var c)) code = JsonText.Of(c);
        if (o.TryGetPropertyValue("msg", out var m)) msg = JsonText.Of(m);
        if (o.TryGetPropertyValue("data", out var d)) data = JsonText.Of(d);
        if (o.TryGetPropertyValue("api", out var a)) api = JsonText.Of(a);
    }
}
