/*
 * Times the row readers alone. Setup parses the sheets and pairs each row object with a delegate
 * for its table's row type, so the measured pass includes no file reading, JSON parsing or
 * reflection lookup.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;

namespace TwinTiles.Benchmarks;

/// <summary>Every row of every shipped sheet read from its parsed object, as the start-up reads the built-in copy.</summary>
[MemoryDiagnoser]
public class SheetRowBenchmarks
{
    private HeadlessHost _host = null!;
    private (Func<JsonObject, object> read, JsonObject row)[] _rows = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var statics = new Statics();
        var rows = new List<(Func<JsonObject, object>, JsonObject)>();
        foreach (var (key, file) in BuiltInStatics.SheetFiles(EnginePaths.DefaultContentPath()))
        {
            // A file whose key has no table, or whose parsed text has no "data" array, adds no
            // rows.
            if (statics.GetTable(key) is not { } table || StaticJson.TryParse(File.ReadAllText(file), key)?["data"] is not JsonArray data) continue;
            // Bound once per sheet; returning object works only while row types are classes.
            var read = typeof(RowReader<>).MakeGenericType(table.RowType).GetMethod("Read")!.CreateDelegate<Func<JsonObject, object>>();
            foreach (var row in data.OfType<JsonObject>()) rows.Add((read, row));
        }
        _rows = rows.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The reported time is for one pass over all rows, not per row.
    /// </summary>
    [Benchmark]
    public int ReadRows()
    {
        foreach (var (read, row) in _rows) read(row);
        return _rows.Length;
    }
}
