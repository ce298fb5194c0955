/*
 * Measures the merge of one synthetic login reply at two levels: the whole text through
 * ServerModel, and only the decoding of its record objects. Setup builds the reply once for each
 * Friends value, installs a server whose calls do nothing, and lets RecordsOf pair each record
 * object with a delegate that makes its record type. Both benchmarks then reuse that prepared text
 * and array, so building them is not in the timings.
 */
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Engine;
using TwinTiles.Server;

namespace TwinTiles.Benchmarks;

/// <summary>Merging a login-sized reply (friends with their user data, a world's stage results, items and flags).</summary>
[MemoryDiagnoser]
public class ModelBenchmarks
{
    private HeadlessHost _host = null!;
    private string _reply = "";
    private (Func<ServerData> make, JsonObject obj)[] _records = [];

    [Params(100, 500)]
    public int Friends;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var sb = new StringBuilder("{\"_stm\":1767225600000,\"data\":{\"veltis_friend_set\":{");
        // Only this part grows with Friends; the 300 stages below are fixed, so the two parameter
        // values differ by the cost of friends alone. Friend 120, for example, gets user_id 1120
        // and friendship_point 20.
        for (int i = 0; i < Friends; i++)
            sb.Append(i == 0 ? "" : ",").Append($"\"p-{i}\":{{\"user_id\":\"{1000 + i}\",\"heart_send_tm\":\"1767225600000\",\"friendship_point\":\"{i % 50}\",\"veltis_user_data\":{{\"sess_tm\":\"1767225600\",\"msg_blocked\":0,\"my_word\":\"hello\"}}}}");
        sb.Append("},\"stage_set\":{");
        for (int s = 1; s <= 300; s++)
            sb.Append(s == 1 ? "" : ",").Append($"\"{s}\":{{\"season\":\"2\",\"score\":\"{s * 100}\",\"star_cnt\":\"3\",\"play_time\":\"2\",\"stage_num\":\"{s}\"}}");
        sb.Append("},\"item_set\":{\"1\":{\"item_id\":\"1\",\"count\":\"3\"},\"102\":{\"item_id\":\"102\",\"count\":\"1\",\"expire_at\":\"1767229200000\"}},");
        sb.Append("\"veltis_user_attr\":{\"coin\":\"1200\",\"cash\":\"30\",\"heart\":\"4\",\"heart_last_changed\":\"1767225000000\"}}}");
        _reply = sb.ToString();
        // Must be in place before a benchmark runs, so that calls the merge makes through
        // ModelServer.Current end in the empty methods below.
        ModelServer.Current = new QuietServer();
        _records = RecordsOf(_reply);
    }

    /// <summary>Every record object of the reply with a maker of its record type, as the merge finds them.</summary>
    internal static (Func<ServerData> make, JsonObject obj)[] RecordsOf(string reply)
    {
        var records = new List<(Func<ServerData>, JsonObject)>();
        foreach (var (name, value) in JsonNode.Parse(reply)!["data"]!.AsObject())
        {
            // Names without a known key, or whose key has no record type, yield no records and are
            // skipped.
            if (QelServerModel.FindKey(name) is not { RecordType: { } type } key) continue;
            var make = typeof(ModelBenchmarks).GetMethod(nameof(Make), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(type).CreateDelegate<Func<ServerData>>();
            // The kind tells how deep the records lie: the value itself, array elements, an
            // object's children, or grandchildren, where {"2":{"7":{...}}} yields the innermost
            // object.
            IEnumerable<JsonNode?> objects = key.Kind switch
            {
                EModelKeyKind.Record => [value],
                EModelKeyKind.List => value!.AsArray(),
                EModelKeyKind.Set => value!.AsObject().Select(c => c.Value),
                _ => value!.AsObject().SelectMany(s => s.Value!.AsObject().Select(c => c.Value)),
            };
            // OfType drops nulls and values that are not objects, so DecodeFromJson gets a real
            // object each time.
            foreach (var obj in objects.OfType<JsonObject>()) records.Add((make, obj));
        }
        return records.ToArray();
    }

    /// <summary>
    /// Looked up by reflection as a non-public static method, so making it public would break
    /// RecordsOf. Returning ServerData lets one delegate type serve every T.
    /// </summary>
    private static ServerData Make<T>() where T : ServerData, new() => new T();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The model is not reset between invocations, so later ones merge the same ids again.
    /// </summary>
    [Benchmark]
    public bool MergeLoginReply() => ServerModel.Instance.ParseServerResponse(EServerMethod.MAX, _reply);

    /// <summary>The reply's records read from its parsed objects, without the parse and the merge around them.</summary>
    [Benchmark]
    public int ReadLoginRecords()
    {
        // A new record is made for each object, so its allocation counts in the result.
        foreach (var (make, obj) in _records) make().DecodeFromJson(obj);
        return _records.Length;
    }

    /// <summary>No transport in the measurement; the friend cache file is written as in the game.</summary>
    private sealed class QuietServer : IModelServer
    {
        /// <summary>
        /// Callbacks passed to this server are never invoked.
        /// </summary>
        public bool IsWaitingForServerResponse() => false;
        public void ParseStaticData(string inRawJson) { }
        public System.Text.Json.Nodes.JsonObject? friend_attr_update(Action<bool>? c, System.Text.Json.Nodes.JsonObject s, string r, bool b) => null;
        public void userflag_update(Action<bool>? c, string k, string v) { }
        public void item_attr(string? i, System.Text.Json.Nodes.JsonObject a) { }
        public void batch(Action<bool>? c, System.Text.Json.Nodes.JsonArray l) { }
        public void userAttr_heart_sync(Action<bool> c, long n, long t) { }
        public void userattrext_strawberry_sync(Action<bool> c, long n, long t) { }
    }
}
