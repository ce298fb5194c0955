using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>A row of a static sheet, with the key it is looked up by.</summary>
public interface ISData<out K>
{
    K GetKeyValue();
}

/// <summary>Base of every table: the sheet's version as delivered.</summary>
public abstract class SVersion
{
    public string? version;

    /// <summary>Removes every row; the version is kept.</summary>
    public abstract void Clear();

    public abstract int Count { get; }

    /// <summary>The row class of the sheet.</summary>
    public abstract Type RowType { get; }

    /// <summary>Sets the version and replaces the rows from a delivered sheet {"version", "data": [rows]}.</summary>
    internal abstract void Fill(string sheetKey, JsonNode? sheet);
}

/// <summary>
/// A static table: the rows in sheet order, duplicates allowed. Every lookup scans from the first row
/// and the first match wins; nothing is sorted or indexed.
/// </summary>
public class SDictionary<K, T> : SVersion where T : class, ISData<K>, new()
{
    public List<T> data = new();

    public override int Count => data.Count;
    public override Type RowType => typeof(T);

    private static bool Matches(T row, K key)
    {
        if (key == null) return false;
        var own = row.GetKeyValue();
        return own != null && EqualityComparer<K>.Default.Equals(own, key);
    }

    /// <summary>The first row with the key; a miss is logged and gives null.</summary>
    public virtual T? this[K key]
    {
        get
        {
            if (TryGetValue(key, out var row)) return row;
            QelDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Server.Model.Data.Dictionary] not contains key - {0}", key));
            return null;
        }
    }

    public bool ContainsKey(K key)
    {
        foreach (var row in data)
            if (Matches(row, key)) return true;
        return false;
    }

    public bool TryGetValue(K key, out T? row)
    {
        foreach (var r in data)
            if (Matches(r, key)) { row = r; return true; }
        row = null;
        return false;
    }

    public T? Find(Predicate<T> predicate)
    {
        foreach (var row in data)
            if (predicate(row)) return row;
        return null;
    }

    public List<T> FindAll(Predicate<T> predicate) => data.FindAll(predicate);

    /// <summary>The key of every row in sheet order, duplicates included.</summary>
    public IEnumerable<K> Keys
    {
        get
        {
            foreach (var row in data) yield return row.GetKeyValue();
        }
    }

    public override void Clear()
    {
        data.Clear();
        OnRowsReplaced();
    }

    /// <summary>Called whenever the rows were replaced or removed; tables that keep caches drop them here.</summary>
    protected virtual void OnRowsReplaced() { }

    internal override void Fill(string sheetKey, JsonNode? sheet)
    {
        var rows = new List<T>();
        if (sheet is JsonObject obj)
        {
            version = StaticJson.Text(obj["version"]);
            if (obj["data"] is JsonArray array)
            {
                int skipped = 0;
                foreach (var element in array)
                {
                    if (element is JsonObject rowObj) rows.Add(RowReader<T>.Read(rowObj));
                    else skipped++;
                }
                if (skipped > 0) QelDebug.LogWarning($"[Statics::Parse] {sheetKey}: {skipped} rows are not objects and were skipped");
            }
            else if (obj["data"] != null)
                QelDebug.LogWarning($"[Statics::Parse] {sheetKey}: \"data\" is not a list of rows; the sheet is left empty");
        }
        else
            QelDebug.LogWarning($"[Statics::Parse] {sheetKey}: the sheet is not an object; the sheet is left empty");
        data = rows;
        OnRowsReplaced();
    }
}

/// <summary>A row of a key/value sheet: a setting's name and its value as text.</summary>
public abstract class KeyValueRow : ISData<string>
{
    public string? key;
    public string? value;

    public string GetKeyValue() => key!;

    /// <summary>The value as a whole number (sign and blanks allowed); 0 when it does not parse.</summary>
    public int intValue => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public float floatValue => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    public double doubleValue => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;
}

/// <summary>
/// A key/value sheet read with a default written at each call site: an absent key gives the default,
/// a present value that does not parse gives 0 (not the default).
/// </summary>
public class KeyValueDic<T> : SDictionary<string, T> where T : KeyValueRow, new()
{
    public int Get(string key, int defaultValue) => TryGetValue(key, out var row) ? row!.intValue : defaultValue;
    public string? Get(string key, string? defaultValue) => TryGetValue(key, out var row) ? row!.value : defaultValue;
    public float Get(string key, float defaultValue) => TryGetValue(key, out var row) ? row!.floatValue : defaultValue;
    public double Get(string key, double defaultValue) => TryGetValue(key, out var row) ? row!.doubleValue : defaultValue;
}
