using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Data.Records;

/// <summary>
/// The server keys of a record, in order, separated by blanks. Each key "k" is held in the field "_k":
/// a text field, or an integer field for the few keys the server sends as whole numbers. The field is
/// <c>[JsonInclude] internal</c> and the record type listed in <see cref="RecordsJson"/>, whose generated
/// accessors fill and read it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RecordKeysAttribute : Attribute
{
    public RecordKeysAttribute(string keys) => Keys = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    public string[] Keys { get; }
}

/// <summary>
/// Base of the reply records. A record keeps each server value as the text it arrived as and parses it on
/// use; decoding fills the keys an object has (absent keys keep their value), encoding writes the texts that
/// are not empty and every integer, all as JSON strings.
/// </summary>
public abstract class ServerData
{
    /// <summary>Fills the fields from the object; a value that is not an object reads as an object without keys.</summary>
    public void DecodeFromJson(JsonNode? inJsonClass)
    {
        var obj = inJsonClass as JsonObject ?? new JsonObject();
        RecordCodec.Of(GetType()).Decode(this, obj);
        DecodeAddtional(obj);
    }

    /// <summary>A new object with the record's keys (empty texts left out) and its additional data.</summary>
    public JsonObject EncodeAsJson()
    {
        var obj = new JsonObject();
        RecordCodec.Of(GetType()).Encode(this, obj);
        EncodeAddtional(obj);
        return obj;
    }

    /// <summary>Reads the record's data beyond its key list.</summary>
    protected virtual void DecodeAddtional(JsonObject inJsonClass) { }

    /// <summary>Writes the record's data beyond its key list.</summary>
    protected virtual void EncodeAddtional(JsonObject inJsonClass) { }

    /// <summary>The keys of a record type, in order.</summary>
    public static IReadOnlyList<string> KeysOf(Type recordType) => RecordCodec.Of(recordType).Keys;

    // ---- reads and writes of the additional steps ----

    /// <summary>The guarded read: the key's text when present, else the value kept.</summary>
    protected static string? Guarded(JsonObject obj, string key, string? kept) =>
        obj.TryGetPropertyValue(key, out var node) ? RecordJson.Text(node) : kept;

    /// <summary>The text-or-null read: null when the key is absent.</summary>
    protected static string? TextOrNull(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out var node) ? RecordJson.Text(node) : null;

    /// <summary>The plain read: the empty text when the key is absent.</summary>
    protected static string PlainText(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out var node) ? RecordJson.Text(node) : string.Empty;

    /// <summary>Sets the key to the text unless it is empty by the empty rule.</summary>
    protected static void SetIfNotEmpty(JsonObject obj, string key, string? text)
    {
        if (!QelGsExtension.IsNullOrEmpty(text)) obj[key] = text;
    }

    /// <summary>Sets the key always; a null text is written as <paramref name="nullText"/>.</summary>
    protected static void SetAlways(JsonObject obj, string key, string? text, string nullText) => obj[key] = text ?? nullText;
}

/// <summary>How record values are read from the JSON document model.</summary>
public static class RecordJson
{
    /// <summary>
    /// A value as text: a string without its quotes, a number or true/false as written, JSON null as "null",
    /// and an object or array as the empty text.
    /// </summary>
    public static string Text(JsonNode? node) => node is JsonObject or JsonArray ? string.Empty : JsonText.Of(node) ?? "null";

    /// <summary>The value's text as a 32-bit whole number; 0 when it is not one.</summary>
    public static int Int(JsonNode? node) =>
        int.TryParse(Text(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The value's text as a double; 0 when it is not a number.</summary>
    public static double Double(JsonNode? node) =>
        double.TryParse(Text(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>The key list of one record type bound to the generated accessors of its fields, built once per type.</summary>
internal sealed class RecordCodec
{
    private static readonly ConcurrentDictionary<Type, RecordCodec> s_codecs = new();

    private readonly (string key, GeneratedMembers.Member field, bool isInt)[] _fields;

    public IReadOnlyList<string> Keys { get; }

    private RecordCodec(Type type)
    {
        var keys = type.GetCustomAttribute<RecordKeysAttribute>()?.Keys ?? Array.Empty<string>();
        var members = GeneratedMembers.Of(RecordsJson.Default, type);
        _fields = new (string, GeneratedMembers.Member, bool)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var name = "_" + keys[i];
            var field = members.FirstOrDefault(m => m.Name == name && m.Set != null)
                ?? throw new InvalidOperationException($"{type.Name}: no field _{keys[i]} for its key \"{keys[i]}\" (a record field is [JsonInclude] internal)");
            if (field.Type != typeof(string) && field.Type != typeof(int))
                throw new InvalidOperationException($"{type.Name}._{keys[i]}: a record field is text or a whole number");
            _fields[i] = (keys[i], field, field.Type == typeof(int));
        }
        Keys = keys;
    }

    public static RecordCodec Of(Type type) => s_codecs.GetOrAdd(type, static t => new RecordCodec(t));

    public void Decode(ServerData record, JsonObject obj)
    {
        foreach (var (key, field, isInt) in _fields)
        {
            if (!obj.TryGetPropertyValue(key, out var node)) continue;
            field.Set!(record, isInt ? RecordJson.Int(node) : RecordJson.Text(node));
        }
    }

    public void Encode(ServerData record, JsonObject obj)
    {
        foreach (var (key, field, isInt) in _fields)
        {
            if (isInt)
            {
                obj[key] = ((int)field.Get(record)!).ToString(CultureInfo.InvariantCulture);
                continue;
            }
            var text = (string?)field.Get(record);
            if (!QelGsExtension.IsNullOrEmpty(text)) obj[key] = text;
        }
    }
}
