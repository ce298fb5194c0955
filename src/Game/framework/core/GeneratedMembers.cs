using System.Collections.Concurrent;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TwinTiles.Framework.Core;

/// <summary>
/// The JSON members of a record type as its generated metadata (a <see cref="JsonSerializerContext"/>) names them,
/// each with its generated accessors. The readers of reply records, sheet rows and cache entries fill and write their
/// records through these, so no record is read or written by reflection.
/// </summary>
public static class GeneratedMembers
{
    /// <summary>One member: its JSON name, its type, and its accessors (no setter for a read-only one).</summary>
    public sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?>? Set);

    private static readonly ConcurrentDictionary<(JsonSerializerContext context, Type type), Member[]> s_members = new();

    /// <summary>
    /// The members of the type that can be read, a base type's before its own and each type's in declaration order
    /// (its properties before its fields); throws when the context has no metadata for the type.
    /// </summary>
    public static IReadOnlyList<Member> Of(JsonSerializerContext context, Type type) =>
        s_members.GetOrAdd((context, type), static k => Build(k.context, k.type));

    private static Member[] Build(JsonSerializerContext context, Type type)
    {
        // The resolver's own metadata, not the options' cached copy: the members' converters are never needed here.
        var info = ((IJsonTypeInfoResolver)context).GetTypeInfo(type, context.Options)
                   ?? throw new InvalidOperationException($"{type.Name} has no generated JSON metadata in {context.GetType().Name}");
        var chain = new List<Type>();
        for (var t = type; t != null; t = t.BaseType) chain.Insert(0, t);
        // An ignored member has no accessors.
        return info.Properties.Where(p => p.Get != null)
            .OrderBy(p => chain.IndexOf(p.DeclaringType))
            .Select(p => new Member(p.Name, p.PropertyType, p.Get!, p.Set))
            .ToArray();
    }
}
