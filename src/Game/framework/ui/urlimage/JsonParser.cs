/*
 * Copies values between an object's public instance fields and a JSON object by reflection.
 * EncodeToJsonClass writes them; DecodeTo creates the object, sets its simple fields and passes it
 * to ParseField, which can also be called alone to lay JSON over an existing record. Reading turns
 * a node into text first and then into the field's type, so a number stored as a number or as a
 * text gives the same value. Text that does not parse as a number gives zero.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;

namespace TwinTiles.Framework.UI;

/// <summary>Maps a record's public fields, in declaration order and by name, to and from a JSON object.</summary>
public static class JsonParser
{
    /// <summary>
    /// Reflection promises no field order, so the metadata token is sorted on to get a stable one.
    /// </summary>
    private static FieldInfo[] Fields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>Bools, 32-bit integers, floats, doubles and texts (none as the empty text); other kinds are not written.</summary>
    public static JsonObject EncodeToJsonClass(object record)
    {
        var json = new JsonObject();
        foreach (var f in Fields(record.GetType()))
        {
            var v = f.GetValue(record);
            if (f.FieldType == typeof(bool)) json[f.Name] = (bool)v!;
            else if (f.FieldType == typeof(int)) json[f.Name] = (int)v!;
            else if (f.FieldType == typeof(float)) json[f.Name] = (float)v!;
            else if (f.FieldType == typeof(double)) json[f.Name] = (double)v!;
            else if (f.FieldType == typeof(string)) json[f.Name] = (string?)v ?? string.Empty;
        }
        return json;
    }

    public static T DecodeTo<T>(JsonNode? node) where T : new() => (T)DecodeTo(typeof(T), node);

    /// <summary>A new record with the simple kinds read (missing keys give their empty values), then <see cref="ParseField"/>.</summary>
    public static object DecodeTo(Type type, JsonNode? node)
    {
        // The type needs a public parameterless constructor. The record stays an object until the
        // end, so for a struct both passes fill the same box.
        var record = Activator.CreateInstance(type)!;
        var obj = node as JsonObject;
        foreach (var f in Fields(type))
        {
            // A missing key still sets the field, so a default given by the constructor is
            // overwritten with false, zero or an empty text for these kinds. Lists, maps and
            // arrays keep what the constructor gave them unless ParseField finds their key.
            var n = obj?[f.Name];
            var text = Text(n);
            if (f.FieldType == typeof(bool)) f.SetValue(record, Bool(text));
            else if (f.FieldType == typeof(int)) f.SetValue(record, Int(text));
            else if (f.FieldType == typeof(float)) f.SetValue(record, (float)Double(text));
            else if (f.FieldType == typeof(double)) f.SetValue(record, Double(text));
            else if (f.FieldType == typeof(string)) f.SetValue(record, text ?? string.Empty);
        }
        ParseField(record, node);
        return record;
    }

    /// <summary>Fills the fields whose keys are present, lists and maps by adding to them.</summary>
    public static void ParseField(object record, JsonNode? node)
    {
        if (node is not JsonObject obj) return;
        foreach (var f in Fields(record.GetType()))
        {
            // An absent key leaves the field as it was, while a key holding null resets a simple
            // field to false, zero or an empty text.
            if (!obj.TryGetPropertyValue(f.Name, out var n)) continue;
            var t = f.FieldType;
            var text = Text(n);
            if (t == typeof(bool)) f.SetValue(record, Bool(text));
            else if (t == typeof(int)) f.SetValue(record, Int(text));
            else if (t == typeof(uint)) f.SetValue(record, (uint)Int(text));
            else if (t == typeof(long)) f.SetValue(record, (long)Math.Truncate(Double(text)));
            else if (t == typeof(float)) f.SetValue(record, (float)Double(text));
            else if (t == typeof(string)) f.SetValue(record, text ?? string.Empty);
            else if (t == typeof(string[])) f.SetValue(record, n is JsonArray a ? a.Select(x => Text(x) ?? string.Empty).ToArray() : null);
            else if (t == typeof(int[])) f.SetValue(record, n is JsonArray a ? a.Select(x => Int(Text(x))).ToArray() : null);
            else if (t == typeof(List<string>) && n is JsonArray ls) Add((List<string>?)f.GetValue(record), ls.Select(x => Text(x) ?? string.Empty));
            else if (t == typeof(List<int>) && n is JsonArray li) Add((List<int>?)f.GetValue(record), li.Select(x => Int(Text(x))));
            else if (t == typeof(List<long>) && n is JsonArray ll) Add((List<long>?)f.GetValue(record), ll.Select(x => (long)Double(Text(x))));
            else if (t == typeof(Dictionary<string, string>) && n is JsonObject ds) Set((Dictionary<string, string>?)f.GetValue(record), ds, x => Text(x) ?? string.Empty);
            else if (t == typeof(Dictionary<string, int>) && n is JsonObject di) Set((Dictionary<string, int>?)f.GetValue(record), di, x => Int(Text(x)));
            else if (t == typeof(Dictionary<string, long>) && n is JsonObject dl) Set((Dictionary<string, long>?)f.GetValue(record), dl, x => (long)Double(Text(x)));
        }
    }

    /// <summary>
    /// Items go after those already there, so parsing the same node twice into one record doubles
    /// them. A null list is skipped, so the record must create its own.
    /// </summary>
    private static void Add<T>(List<T>? list, IEnumerable<T> items) => list?.AddRange(items);

    /// <summary>
    /// Keys already in the map take the new value and others stay; a null map is skipped.
    /// </summary>
    private static void Set<T>(Dictionary<string, T>? map, JsonObject obj, Func<JsonNode?, T> read)
    {
        if (map == null) return;
        foreach (var (k, v) in obj) map[k] = read(v);
    }

    /// <summary>
    /// The string case must come before the general value case, whose JSON form would keep the
    /// quotes. Objects and arrays give their JSON text.
    /// </summary>
    private static string? Text(JsonNode? n) => n switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => n.ToJsonString(),
    };

    /// <summary>
    /// Accepts "true" in any letter case and "1"; other texts, such as "2", and null are false.
    /// </summary>
    private static bool Bool(string? s) => s != null && (bool.TryParse(s, out var b) ? b : s == "1");
    /// <summary>
    /// Text that is not a whole number falls back to a double cut toward zero: "3.9" gives 3,
    /// "-3.9" gives -3, and null or "abc" gives 0.
    /// </summary>
    private static int Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (int)Math.Truncate(Double(s));
    private static double Double(string? s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
