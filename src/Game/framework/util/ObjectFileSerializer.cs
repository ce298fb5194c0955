using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.Framework.Util;

/// <summary>
/// The byte form of one-object files: UTF-8 JSON {"t": type name, "v": value}. The type name is only
/// compared with the type the caller asks for and is never used to create a type, so a file cannot
/// make the program build objects of its choosing.
/// </summary>
internal static class ObjectFileSerializer
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string TypeTag(Type t) => t.FullName ?? t.Name;

    public static byte[] Serialize(object obj)
    {
        var root = new JsonObject
        {
            ["t"] = TypeTag(obj.GetType()),
            ["v"] = JsonSerializer.SerializeToNode(obj, obj.GetType(), Options),
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString(Options));
    }

    /// <summary>The object, or null for a stored null; throws when the bytes are not an object of type T.</summary>
    public static T? Deserialize<T>(byte[] bytes) where T : class
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("t", out var tag) || !root.TryGetProperty("v", out var value))
            throw new InvalidDataException("Not an object file.");
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (typeof(T) != typeof(object) && tag.GetString() != TypeTag(typeof(T)))
            throw new InvalidCastException($"The file holds a {tag.GetString()}, not a {TypeTag(typeof(T))}.");
        return typeof(T) == typeof(object) ? (T)(object)value.Clone() : value.Deserialize<T>(Options);
    }
}
