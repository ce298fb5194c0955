using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Server;

namespace TwinTiles.Tests.Data;

/// <summary>
/// The game's former readers of reply records, sheet rows and picture-cache entries, which bound fields by
/// reflection, with the value rules they read by: kept here as the reference the generated readers are held to.
/// </summary>
internal static class ReflectiveReaders
{
    private const BindingFlags Hooks = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly MethodInfo DecodeAddtional = typeof(ServerData).GetMethod("DecodeAddtional", Hooks)!;
    private static readonly MethodInfo EncodeAddtional = typeof(ServerData).GetMethod("EncodeAddtional", Hooks)!;

    // ---- reply records: each key "k" of the record's key list held in the field "_k" ----

    public static void Fill(ServerData record, JsonNode? node)
    {
        var obj = node as JsonObject ?? new JsonObject();
        foreach (var (key, field, isInt) in KeyFields(record.GetType()))
        {
            if (!obj.TryGetPropertyValue(key, out var value)) continue;
            field.SetValue(record, isInt ? RecordInt(value) : RecordText(value));
        }
        DecodeAddtional.Invoke(record, [obj]);
    }

    public static JsonObject Encode(ServerData record)
    {
        var obj = new JsonObject();
        foreach (var (key, field, isInt) in KeyFields(record.GetType()))
        {
            if (isInt)
            {
                obj[key] = ((int)field.GetValue(record)!).ToString(CultureInfo.InvariantCulture);
                continue;
            }
            var text = (string?)field.GetValue(record);
            if (!QelGsExtension.IsNullOrEmpty(text)) obj[key] = text;
        }
        EncodeAddtional.Invoke(record, [obj]);
        return obj;
    }

    private static IEnumerable<(string key, FieldInfo field, bool isInt)> KeyFields(Type type)
    {
        foreach (var key in type.GetCustomAttribute<RecordKeysAttribute>()?.Keys ?? [])
        {
            FieldInfo? field = null;
            for (var t = type; field == null && t != null && t != typeof(ServerData); t = t.BaseType)
                field = t.GetField("_" + key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field == null) throw new InvalidOperationException($"{type.Name}: no field _{key} for its key \"{key}\"");
            if (field.FieldType != typeof(string) && field.FieldType != typeof(int))
                throw new InvalidOperationException($"{type.Name}._{key}: a record field is text or a whole number");
            yield return (key, field, field.FieldType == typeof(int));
        }
    }

    // A value as text: a string without its quotes, a number or true/false as written, JSON null as "null",
    // and an object or array as the empty text.
    private static string RecordText(JsonNode? node) => node switch
    {
        null => "null",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Null => "null",
            _ => v.ToJsonString(),
        },
        _ => string.Empty,
    };

    private static int RecordInt(JsonNode? node) =>
        int.TryParse(RecordText(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ---- sheet rows: the public fields, by name, but those the sheets never deliver and the read-only ones ----

    public static IReadOnlyList<(string name, Type type)> Columns(Type rowType) => RowFields(rowType).Select(f => (f.Name, f.FieldType)).ToArray();

    public static object Row(Type rowType, JsonObject obj)
    {
        var row = Activator.CreateInstance(rowType)!;
        var fields = RowFields(rowType).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var (name, value) in obj)
        {
            if (!fields.TryGetValue(name, out var field)) continue;
            object? read = field.FieldType switch
            {
                var t when t == typeof(string) => SheetText(value),
                var t when t == typeof(int) => StaticJson.Int(value),
                var t when t == typeof(long) => StaticJson.Long(value),
                var t when t == typeof(float) => StaticJson.Float(value),
                var t when t == typeof(double) => StaticJson.Double(value),
                var t when t == typeof(bool) => StaticJson.Bool(value),
                _ => throw new NotSupportedException($"{rowType.Name}.{field.Name}: no sheet reader for {field.FieldType.Name}"),
            };
            field.SetValue(row, read);
        }
        return row;
    }

    // A string as it is, any other value in its JSON form, null for none.
    private static string? SheetText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Null => null,
        _ => node.ToJsonString(),
    };

    private static IEnumerable<FieldInfo> RowFields(Type rowType)
    {
        var chain = new List<Type>();
        for (var t = rowType; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute)) && !f.IsInitOnly) yield return f;
    }

    // ---- picture-cache entries: the public text fields, in declaration order ----

    public static T Entry<T>(JsonNode? node) where T : new()
    {
        var entry = new T();
        var obj = node as JsonObject;
        foreach (var f in EntryFields(typeof(T))) f.SetValue(entry, Text(obj?[f.Name]) ?? string.Empty);
        return entry;
    }

    public static JsonObject Write(object entry)
    {
        var json = new JsonObject();
        foreach (var f in EntryFields(entry.GetType())) json[f.Name] = (string?)f.GetValue(entry) ?? string.Empty;
        return json;
    }

    private static FieldInfo[] EntryFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)).OrderBy(f => f.MetadataToken).ToArray();

    private static string? Text(JsonNode? n) => n switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => n.ToJsonString(),
    };
}
