using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace TwinTiles.Framework.Util;

/// <summary>
/// Named values kept apart by the value type the caller names: a flag, a number and a text may share
/// a key. Stored as JSON whose outer keys are type names; a loaded map converts each type's values
/// when that type is first asked for, so the file never decides which types get built.
/// </summary>
[JsonConverter(typeof(FileMapConverter))]
public sealed class FileMap
{
    internal readonly Dictionary<Type, Dictionary<string, object?>> _dic = new();
    // Maps read from a file whose type has not been asked for yet, by type name.
    internal readonly Dictionary<string, JsonObject> _stored = new(StringComparer.Ordinal);

    private static string TypeKey(Type t) => ObjectFileSerializer.TypeTag(t);

    private Dictionary<string, object?>? MapOf<T>(bool create)
    {
        if (_dic.TryGetValue(typeof(T), out var map)) return map;
        if (_stored.Remove(TypeKey(typeof(T)), out var raw))
        {
            map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var kv in raw) map[kv.Key] = kv.Value == null ? default(T) : kv.Value.Deserialize<T>(ObjectFileSerializer.Options);
            _dic[typeof(T)] = map;
            return map;
        }
        if (!create) return null;
        map = new Dictionary<string, object?>(StringComparer.Ordinal);
        _dic[typeof(T)] = map;
        return map;
    }

    /// <summary>Stores the value in T's map; the value itself is kept untyped.</summary>
    public void Set<T>(string inKey, object? inValue) => MapOf<T>(true)![inKey] = inValue;

    /// <summary>The value, or T's default when T has no map or no such key. A value of another type is a cast failure.</summary>
    public T Get<T>(string key)
    {
        var map = MapOf<T>(false);
        if (map == null || !map.TryGetValue(key, out var v)) return default!;
        return (T)v!;
    }

    public bool Has<T>(string key) => MapOf<T>(false)?.ContainsKey(key) ?? false;

    public void Remove<T>(string key) => MapOf<T>(false)?.Remove(key);

    /// <summary>Empties T's map; the map stays.</summary>
    public void Clear<T>() => MapOf<T>(false)?.Clear();

    public void Clear()
    {
        _dic.Clear();
        _stored.Clear();
    }

    public void SetDictionary<T>(Dictionary<string, T> inDic)
    {
        var map = MapOf<T>(true)!;
        map.Clear();
        foreach (var kv in inDic) map[kv.Key] = kv.Value;
    }

    /// <summary>A copy of T's entries; null when T has no map.</summary>
    public Dictionary<string, T>? GetDictionary<T>()
    {
        var map = MapOf<T>(false);
        if (map == null) return null;
        var copy = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var kv in map) copy[kv.Key] = (T)kv.Value!;
        return copy;
    }

    /// <summary>Writes the map as a keyed object file; failures go to the caller.</summary>
    public static bool Save(FileMap inFileMap, string inFilePath, string inSecretKey)
    {
        FileIOExtension.EnsureDirectory(inFilePath);
        var bytes = AES.EncryptFromStream(ObjectFileSerializer.Serialize(inFileMap), inSecretKey);
        AtomicFile.WriteAllBytes(inFilePath, bytes);
        return true;
    }

    /// <summary>The map of a keyed object file; null when the file is missing or holds another type.</summary>
    public static FileMap? Load(string inFilePath, string inSecretKey)
    {
        if (!File.Exists(inFilePath)) return null;
        var bytes = AES.DecryptFromStream(File.ReadAllBytes(inFilePath), inSecretKey);
        try { return ObjectFileSerializer.Deserialize<FileMap>(bytes); }
        catch (InvalidCastException) { return null; }
    }

    internal sealed class FileMapConverter : JsonConverter<FileMap>
    {
        public override FileMap Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var node = JsonNode.Parse(ref reader) as JsonObject ?? throw new JsonException("A file map is a JSON object.");
            var map = new FileMap();
            foreach (var kv in node)
                map._stored[kv.Key] = kv.Value as JsonObject ?? throw new JsonException($"Entry '{kv.Key}' is not an object.");
            return map;
        }

        public override void Write(Utf8JsonWriter writer, FileMap value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var (type, map) in value._dic)
            {
                writer.WritePropertyName(TypeKey(type));
                writer.WriteStartObject();
                foreach (var kv in map)
                {
                    writer.WritePropertyName(kv.Key);
                    JsonSerializer.Serialize(writer, kv.Value, kv.Value?.GetType() ?? typeof(object), options);
                }
                writer.WriteEndObject();
            }
            foreach (var (name, raw) in value._stored)
            {
                writer.WritePropertyName(name);
                raw.WriteTo(writer, options);
            }
            writer.WriteEndObject();
        }
    }
}
