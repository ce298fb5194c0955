using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json.Nodes;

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

    private static Dictionary<string, Action<T, JsonNode?>> Build()
    {
        var setters = new Dictionary<string, Action<T, JsonNode?>>(StringComparer.Ordinal);
        foreach (var field in DeliveredFields())
        {
            var read = field.FieldType switch
            {
                var t when t == typeof(string) => nameof(StaticJson.Text),
                var t when t == typeof(int) => nameof(StaticJson.Int),
                var t when t == typeof(long) => nameof(StaticJson.Long),
                var t when t == typeof(float) => nameof(StaticJson.Float),
                var t when t == typeof(double) => nameof(StaticJson.Double),
                var t when t == typeof(bool) => nameof(StaticJson.Bool),
                _ => throw new NotSupportedException($"{typeof(T).Name}.{field.Name}: no sheet reader for {field.FieldType.Name}"),
            };
            var row = Expression.Parameter(typeof(T), "row");
            var node = Expression.Parameter(typeof(JsonNode), "node");
            var call = Expression.Call(typeof(StaticJson).GetMethod(read, new[] { typeof(JsonNode) })!, node);
            setters[field.Name] = Expression.Lambda<Action<T, JsonNode?>>(Expression.Assign(Expression.Field(row, field), call), row, node).Compile();
        }
        return setters;
    }
}
