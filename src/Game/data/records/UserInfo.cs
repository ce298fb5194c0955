using System.Text.Json.Nodes;

namespace TwinTiles.Data.Records;

/// <summary>The player's account record; the transport needs its game user id.</summary>
public class UserInfo
{
    public string? id;

    public void DecodeFromJson(JsonNode? node)
    {
        if (node is JsonObject o && o["id"] is JsonValue v)
            id = v.TryGetValue<string>(out var s) ? s : v.ToJsonString();
    }
}
