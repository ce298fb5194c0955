using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using TwinTiles.Benchmarks.Load;
using TwinTiles.GameServer;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Single calls to the game server on loopback, each answered to its last byte (not parsed): the log-in of a client
/// holding every sheet (the baseline), the log-in of one holding none (every sheet sent), a flag write confirmed
/// on the disk and a read of the currencies.
/// </summary>
[MemoryDiagnoser]
public class ServerCallBenchmarks
{
    private string _data = "";
    private GameServerHost _server = null!;
    private LoadClient _client = null!;
    private LoadPlayer _player = null!;
    private string _allVersions = "";
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        _data = Path.Combine(Path.GetTempPath(), "tt-bench-calls-" + Guid.NewGuid().ToString("N"));
        _server = GameServerHost.StartAsync(new GameServerOptions { DataFolder = _data, ContentFolder = content },
            new SinkLoggerProvider((level, text) => { if (level >= LogLevel.Warning) Console.Error.WriteLine(text); })).GetAwaiter().GetResult();
        _client = new LoadClient(_server.BaseAddress, 1, Path.Combine(content, "ApiSpec.json"));
        _client.LogInAsync(accounts: true).GetAwaiter().GetResult();
        _player = _client.Players[0];
        // The versions a client holds after a full download: every sheet's, as the first log-in sent them.
        var reply = Decode(Call("init", false, ("v_s", "{\"0\":0}"), ("os", "a"), ("device_id", _player.DeviceId), ("push_agree", true)));
        var versions = new JsonObject();
        foreach (var (key, sheet) in reply["data"]!["statics"]!.AsObject()) versions[key] = sheet!["version"]!.DeepClone();
        _allVersions = versions.ToJsonString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int LoginHoldingEverySheet() =>
        Call("init", false, ("v_s", _allVersions), ("os", "a"), ("device_id", _player.DeviceId), ("push_agree", true)).Length;

    [Benchmark]
    public int LoginHoldingNoSheet() =>
        Call("init", false, ("v_s", "{\"0\":0}"), ("os", "a"), ("device_id", _player.DeviceId), ("push_agree", true)).Length;

    [Benchmark]
    public int WriteFlag() =>
        Call("userflag/update", true, ("key", LoadClient.WriteFlag), ("value", (++_value).ToString(System.Globalization.CultureInfo.InvariantCulture))).Length;

    [Benchmark]
    public int ReadCurrencies() => Call("userattrext", true).Length;

    private byte[] Call(string path, bool withUser, params (string, object?)[] ps) =>
        _client.PostRawAsync(path, _client.Form(_player, path, withUser, ps)).GetAwaiter().GetResult().body;

    private static JsonNode Decode(byte[] gzip) =>
        JsonNode.Parse(TwinTiles.Server.ServerRequestManager.Decompress(gzip) ?? throw new InvalidDataException("not gzip"))!;
}
