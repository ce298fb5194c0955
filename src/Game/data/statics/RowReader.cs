using System.Reflection;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>Marks a row field that the server never sends (set by the game on rows it builds or copies).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotDeliveredAttribute : Attribute { }

/// <summary>
/// Fills row objects from the JSON objects of a sheet. The columns of a row are its public fields, named
/// as the sheet's members; each field is read by name, a missing member keeps the field's zero or empty
/// value, and members that are not fields are ignored.
/// </summary>
public static class RowReader<T> where T : class, new()
{
    private static readonly Dictionary<string, Action<T, JsonNode?>> s_setters = Build();

    /// <summary>The delivered columns of the row type: field name and field type, in declaration order (base class first).</summary>
    public static IReadOnlyList<(string name, Type type)> Columns { get; } = DeliveredFields().Select(f => (f.Name, f.FieldType)).ToArray();

    public static T Read(JsonObject obj)
    {
        var row = new T();
        foreach (var (name, value) in obj)
            if (s_setters.TryGetValue(name, out var set)) set(row, value);
        return row;
    }

    private static IEnumerable<FieldInfo> DeliveredFields()
    {
        var chain = new List<Type>();
        for (var t = typeof(T); t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<NotDeliveredAttribute>() == null && !f.IsInitOnly) yield return f;
    }

    // Plain reflection: a sheet has few columns and a delivery reads each cell once, so compiling setters
    // would cost more at start-up than it saves.
    private static Dictionary<string, Action<T, JsonNode?>> Build()
    {
        var setters = new Dictionary<string, Action<T, JsonNode?>>(StringComparer.Ordinal);
        foreach (var field in DeliveredFields())
        {
            Func<JsonNode?, object?> read = field.FieldType switch
            {
                var t when t == typeof(string) => n => StaticJson.Text(n),
                var t when t == typeof(int) => n => StaticJson.Int(n),
                var t when t == typeof(long) => n => StaticJson.Long(n),
                var t when t == typeof(float) => n => StaticJson.Float(n),
                var t when t == typeof(double) => n => StaticJson.Double(n),
                var t when t == typeof(bool) => n => StaticJson.Bool(n),
                _ => throw new NotSupportedException($"{typeof(T).Name}.{field.Name}: no sheet reader for {field.FieldType.Name}"),
            };
            setters[field.Name] = (row, node) => field.SetValue(row, read(node));
        }
        return setters;
    }
}

/// <summary>
/// <see cref="RowReader{T}"/> through the generated metadata of the row type: its columns are the members the
/// metadata can set (the public fields not ignored and not read-only), each read by name as there.
/// </summary>
public static class GeneratedRowReader<T> where T : class, new()
{
    private static readonly Dictionary<string, (Action<object, object?> set, Func<JsonNode?, object?> read)> s_setters = Build();

    /// <summary>The delivered columns of the row type: field name and field type, in declaration order (base class first).</summary>
    public static IReadOnlyList<(string name, Type type)> Columns { get; } = Delivered().Select(m => (m.Name, m.Type)).ToArray();

    public static T Read(JsonObject obj)
    {
        var row = new T();
        foreach (var (name, value) in obj)
            if (s_setters.TryGetValue(name, out var column)) column.set(row, column.read(value));
        return row;
    }

    private static IEnumerable<GeneratedMembers.Member> Delivered() =>
        GeneratedMembers.Of(SheetsJson.Default, typeof(T)).Where(m => m.Set != null);

    private static Dictionary<string, (Action<object, object?>, Func<JsonNode?, object?>)> Build()
    {
        var setters = new Dictionary<string, (Action<object, object?>, Func<JsonNode?, object?>)>(StringComparer.Ordinal);
        foreach (var member in Delivered())
        {
            Func<JsonNode?, object?> read = member.Type switch
            {
                var t when t == typeof(string) => n => StaticJson.Text(n),
                var t when t == typeof(int) => n => StaticJson.Int(n),
                var t when t == typeof(long) => n => StaticJson.Long(n),
                var t when t == typeof(float) => n => StaticJson.Float(n),
                var t when t == typeof(double) => n => StaticJson.Double(n),
                var t when t == typeof(bool) => n => StaticJson.Bool(n),
                _ => throw new NotSupportedException($"{typeof(T).Name}.{member.Name}: no sheet reader for {member.Type.Name}"),
            };
            setters[member.Name] = (member.Set!, read);
        }
        return setters;
    }
}
