using System.Reflection;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Model;

/// <summary>How a reply key fills its model field.</summary>
public enum EModelKeyKind
{
    Record,
    List,
    Set,
    SetOfSets,
    Text,
    Truth,
}

/// <summary>
/// One key of a reply's "data" object bound to the model field of the same name: its kind, its record type,
/// and how a reply value is merged into the field and how <see cref="QelServerModel.Clear"/> resets it.
/// A merge first builds every new value and only then stores them, so a value that fails to decode leaves
/// the field as it was.
/// </summary>
public abstract class ModelKey
{
    public string Name { get; }
    public EModelKeyKind Kind { get; }
    public Type? RecordType { get; }

    private FieldInfo? _field;
    protected FieldInfo Field => _field!;

    protected ModelKey(string name, EModelKeyKind kind, Type? recordType)
    {
        Name = name;
        Kind = kind;
        RecordType = recordType;
    }

    /// <summary>The field type a key of this kind needs.</summary>
    protected abstract Type FieldType { get; }

    internal void Bind(Type modelType)
    {
        _field = modelType.GetField(Name, BindingFlags.Instance | BindingFlags.Public)
                 ?? throw new InvalidOperationException($"the model has no field for the reply key \"{Name}\"");
        if (_field.FieldType != FieldType)
            throw new InvalidOperationException($"the field {Name} is {_field.FieldType.Name}, its key needs {FieldType.Name}");
    }

    internal abstract void Merge(QelServerModel model, JsonNode? value);
    internal abstract void Clear(QelServerModel model);

    protected static T Decode<T>(JsonNode? value) where T : ServerData, new()
    {
        var record = new T();
        record.DecodeFromJson(value);
        return record;
    }

    /// <summary>The children of a set value that are objects; any other child is skipped with a warning.</summary>
    protected static IEnumerable<(string key, JsonObject obj)> ObjectChildren(string where, JsonObject set)
    {
        foreach (var (key, child) in set)
        {
            if (child is JsonObject obj) yield return (key, obj);
            else QelDebug.LogWarning($"[QelServerModel::ParseServerResponse] {where}.{key} is not an object; skipped");
        }
    }
}

internal sealed class RecordKey<T> : ModelKey where T : ServerData, new()
{
    public RecordKey(string name) : base(name, EModelKeyKind.Record, typeof(T)) { }
    protected override Type FieldType => typeof(T);

    // A value that is not an object leaves an empty record.
    internal override void Merge(QelServerModel model, JsonNode? value) =>
        Field.SetValue(model, value is JsonObject obj ? Decode<T>(obj) : new T());

    internal override void Clear(QelServerModel model) => Field.SetValue(model, new T());
}

internal sealed class ListKey<T> : ModelKey where T : ServerData, new()
{
    public ListKey(string name) : base(name, EModelKeyKind.List, typeof(T)) { }
    protected override Type FieldType => typeof(List<T>);

    internal override void Merge(QelServerModel model, JsonNode? value)
    {
        var records = new List<T>();
        if (value is JsonArray array)
            for (int i = 0; i < array.Count; i++)
            {
                if (array[i] is JsonObject obj) records.Add(Decode<T>(obj));
                else QelDebug.LogWarning($"[QelServerModel::ParseServerResponse] {Name}[{i}] is not an object; skipped");
            }
        var list = (List<T>)Field.GetValue(model)!;
        list.Clear();
        list.AddRange(records);
    }

    internal override void Clear(QelServerModel model) => ((List<T>)Field.GetValue(model)!).Clear();
}

internal sealed class SetKey<T> : ModelKey where T : ServerData, new()
{
    public SetKey(string name) : base(name, EModelKeyKind.Set, typeof(T)) { }
    protected override Type FieldType => typeof(Dictionary<string, T>);

    // Children the reply names are replaced by new records; the others stay, and nothing is removed.
    internal override void Merge(QelServerModel model, JsonNode? value)
    {
        if (value is not JsonObject set) return;
        var records = ObjectChildren(Name, set).Select(c => (c.key, Decode<T>(c.obj))).ToList();
        var dic = (Dictionary<string, T>)Field.GetValue(model)!;
        foreach (var (key, record) in records) dic[key] = record;
    }

    internal override void Clear(QelServerModel model) => ((Dictionary<string, T>)Field.GetValue(model)!).Clear();
}

internal sealed class SetOfSetsKey<T> : ModelKey where T : ServerData, new()
{
    public SetOfSetsKey(string name) : base(name, EModelKeyKind.SetOfSets, typeof(T)) { }
    protected override Type FieldType => typeof(Dictionary<string, Dictionary<string, T>>);

    internal override void Merge(QelServerModel model, JsonNode? value)
    {
        if (value is not JsonObject outer) return;
        var merged = ObjectChildren(Name, outer)
            .Select(o => (o.key, ObjectChildren(Name + "." + o.key, o.obj).Select(c => (c.key, Decode<T>(c.obj))).ToList()))
            .ToList();
        var dic = (Dictionary<string, Dictionary<string, T>>)Field.GetValue(model)!;
        foreach (var (outerKey, inner) in merged)
        {
            if (!dic.TryGetValue(outerKey, out var set)) dic[outerKey] = set = new Dictionary<string, T>();
            foreach (var (key, record) in inner) set[key] = record;
        }
    }

    internal override void Clear(QelServerModel model) => ((Dictionary<string, Dictionary<string, T>>)Field.GetValue(model)!).Clear();
}

internal sealed class TextKey : ModelKey
{
    public TextKey(string name) : base(name, EModelKeyKind.Text, null) { }
    protected override Type FieldType => typeof(string);
    internal override void Merge(QelServerModel model, JsonNode? value) => Field.SetValue(model, RecordJson.Text(value));
    internal override void Clear(QelServerModel model) => Field.SetValue(model, null);
}

internal sealed class TruthKey : ModelKey
{
    public TruthKey(string name) : base(name, EModelKeyKind.Truth, null) { }
    protected override Type FieldType => typeof(bool);
    internal override void Merge(QelServerModel model, JsonNode? value) => Field.SetValue(model, ReadTruth(RecordJson.Text(value)));
    internal override void Clear(QelServerModel model) => Field.SetValue(model, false);

    /// <summary>"true"/"false" in any case give that value; any other non-empty text is true (so "0" is true), the empty text false.</summary>
    internal static bool ReadTruth(string text)
    {
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        return text.Length > 0;
    }
}
