using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.Server;

/// <summary>How JSON arguments and batch lists are written: compact, with text left readable (no \u escapes of plain characters).</summary>
public static class ServerJson
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The node's JSON text; an empty text for none.</summary>
    public static string Text(JsonNode? node) => node == null ? string.Empty : node.ToJsonString(Options);
}
