using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TwinTiles.Data.Records;

namespace TwinTiles.Benchmarks;

/// <summary>
/// The first read of one record of every reply record type in a fresh process: what the readers make on first use
/// (their bindings to the fields) is paid in the game's first replies.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
public class RecordStartBenchmarks
{
    private (ServerData record, JsonObject obj)[] _records = [];

    [IterationSetup]
    public void Setup()
    {
        _records = typeof(ServerData).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(ServerData)) && !t.IsAbstract)
            .Select(t =>
            {
                var obj = new JsonObject();
                foreach (var key in t.GetCustomAttributes(typeof(RecordKeysAttribute), false).Cast<RecordKeysAttribute>().Single().Keys) obj[key] = "1";
                return ((ServerData)Activator.CreateInstance(t)!, obj);
            })
            .ToArray();
    }

    [Benchmark]
    public int FirstReads()
    {
        foreach (var (record, obj) in _records) record.DecodeFromJson(obj);
        return _records.Length;
    }
}
