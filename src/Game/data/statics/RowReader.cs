using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>
/// Fills row objects from the JSON objects of a sheet. The columns of a row are its public fields, named as the
/// sheet's members, but those marked <c>[JsonIgnore]</c> (set by the game on rows it builds or copies) and the
/// read-only ones; they are read through the generated metadata of the row type (<see cref="SheetsJson"/>), so a
/// row type keeps to fields (a settable property would read as a column too). Each column is read by name, a
/// missing member keeps the field's zero or empty value, and members that are not columns are ignored.
/// </summary>
public static class RowReader<T> where T : class, new()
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
