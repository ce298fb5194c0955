using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Server;

namespace TwinTiles.Benchmarks.Load;

/// <summary>
/// A crowd of players, one connection each, sending game calls built with the game's own text steps (parameter
/// text, scrambling, tag, form) as fast as the answers come. A round of a player is a read of its currencies, a
/// rewarded play (a stage start's strawberry, then a clear that raises no stars and gathered a coin and two
/// strawberries: one coin and one strawberry on the whole), a start-up style read batch, and then a flag update or a
/// two-strawberry stage start by turns; every eighth reward is sent twice, as a retry after a time-out would be.
/// Each player counts what was acknowledged, so a test can check the server applied it exactly once.
/// The other mixes send one kind of call only: a flag update with a new value each time, or a read of the currencies.
/// </summary>
public sealed class LoadClient : IDisposable
{
    /// <summary>The rounds described above, writes only, or reads only.</summary>
    public enum Mix { Rounds, Writes, Reads }

    public const string WriteFlag = "BONUS_BLOCK_DAILY_COUNT";
    private const int KeyIndex = 7;
    private readonly HttpClient _http;
    private readonly string _baseUrl;
    private readonly string[] _keys;
    private static long s_ticks = DateTime.UtcNow.Ticks;

    public IReadOnlyList<LoadPlayer> Players { get; }

    public Mix Calls { get; }

    public LoadClient(string baseUrl, int connections, string apiSpecFile, Mix calls = Mix.Rounds)
    {
        Calls = calls;
        _baseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        _keys = JsonNode.Parse(File.ReadAllText(apiSpecFile))!["scramble_keys"]!.AsArray().Select(k => k!.GetValue<string>()).ToArray();
        _http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        }) { Timeout = TimeSpan.FromSeconds(60) };
        Players = Enumerable.Range(0, connections).Select(_ => new LoadPlayer(Guid.NewGuid().ToString("D"))).ToList();
    }

    /// <summary>Logs every player in (a new account each); a bare endpoint has no accounts, so its players keep id 1.</summary>
    public async Task LogInAsync(bool accounts)
    {
        foreach (var p in Players)
        {
            if (!accounts)
            {
                p.UserId = "1";
                continue;
            }
            var reply = await PostAsync(p, "init", withUser: false, ("v_s", "{\"0\":0}"), ("os", "a"), ("device_id", p.DeviceId), ("push_agree", true));
            p.UserId = reply.RootElement.GetProperty("data").GetProperty("user_info").GetProperty("id").GetString();
        }
    }

    /// <summary>Runs every player until the time is up, it has made its rounds or it is told to stop, whichever comes first.</summary>
    public async Task<LoadResult> RunAsync(TimeSpan duration, int maxRounds = int.MaxValue, CancellationToken stop = default)
    {
        foreach (var p in Players) p.Latencies.Clear();
        var watch = Stopwatch.StartNew();
        var end = duration;
        await Task.WhenAll(Players.Select(p => Task.Run(async () =>
        {
            for (int round = 0; round < maxRounds && watch.Elapsed < end && !stop.IsCancellationRequested; round++)
                await RoundAsync(p, round);
        })));
        watch.Stop();
        var latencies = Players.SelectMany(p => p.Latencies).Order().ToArray();
        return new LoadResult(latencies.Length, Players.Sum(p => p.Failures), watch.Elapsed,
            Percentile(latencies, 0.50), Percentile(latencies, 0.99));
    }

    /// <summary>The calls of one round of a player, in order; the reward is the second, and a resent reward is the same body again.</summary>
    public IReadOnlyList<(string path, byte[] body)> RoundForms(LoadPlayer p, int round)
    {
        if (Calls == Mix.Writes) return [("userflag/update", FlagForm(p, round))];
        if (Calls == Mix.Reads) return [("userattrext", Form(p, "userattrext", true))];
        var play = new JsonArray
        {
            Item("/userattrext/strawberry/decr/v1", p, ("count", "1"), ("change_strawberry_last", "False")),
            Item("/stageext/attr/set/v1", p, ("season", "2"), ("stage", "1"), ("attr_set", "{\"star_cnt\":\"0\",\"remain_time\":\"30\",\"bonus_reward\":\"2:0:1,101:0:2\"}")),
        };
        var reward = Form(p, "batch", true, ("batch_list", play.ToJsonString()));
        var list = new JsonArray { Item("/stageext/info/v1", p, ("seasons", "2")), Item("/userflag/v1", p) };
        var forms = new List<(string, byte[])>
        {
            ("userattrext", Form(p, "userattrext", true)),
            ("batch", reward),
        };
        if (round % 8 == 7) forms.Add(("batch", reward));
        forms.Add(("batch", Form(p, "batch", true, ("batch_list", list.ToJsonString()))));
        forms.Add(round % 2 == 0
            ? ("userflag/update", FlagForm(p, round))
            : ("userattrext/strawberry/decr", Form(p, "userattrext/strawberry/decr", true, ("count", 2L), ("change_strawberry_last", false))));
        return forms;
    }

    private byte[] FlagForm(LoadPlayer p, int round) =>
        Form(p, "userflag/update", true, ("key", WriteFlag), ("value", round.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private async Task RoundAsync(LoadPlayer p, int round)
    {
        var forms = RoundForms(p, round);
        for (int i = 0; i < forms.Count; i++)
        {
            var (path, body) = forms[i];
            var code = await TimedAsync(p, path, body);
            bool resent = i > 0 && ReferenceEquals(forms[i - 1].body, body);
            // Only the rounds' mix has a reward, the second call; the one-kind mixes have a single call.
            bool reward = Calls == Mix.Rounds && ReferenceEquals(body, forms[1].body);
            if (code is null && reward && !resent) p.AckedRewards++;
            else if (code is null && path == "userflag/update") p.AckedFlag = round;
            else if (code is null && path == "userattrext/strawberry/decr") p.AckedStrawberryPays++;
            else if (code == "1008") p.Refusals++;
        }
    }

    private static JsonObject Item(string api, LoadPlayer p, params (string key, string value)[] args)
    {
        var a = new JsonObject { ["user_id"] = p.UserId };
        foreach (var (k, v) in args) a[k] = v;
        return new JsonObject { ["args"] = a, ["api"] = api };
    }

    /// <summary>Posts a call and times it; the error code of the answer, or null when it was acknowledged.</summary>
    private async Task<string?> TimedAsync(LoadPlayer p, string path, byte[] body)
    {
        long start = Stopwatch.GetTimestamp();
        string? code;
        try
        {
            using var reply = await PostAsync(path, body);
            code = reply.RootElement.GetProperty("data").TryGetProperty("error", out var e) ? e.GetProperty("code").GetString() ?? "?" : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException)
        {
            code = "transport";
        }
        p.Latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (code is not (null or "1008")) p.Failures++;
        return code;
    }

    /// <summary>The form body of a call of the player, as the game's transport makes it (a new "dummy" each time).</summary>
    public byte[] Form(LoadPlayer p, string path, bool withUser, params (string name, object? value)[] ps)
    {
        var map = new List<KeyValuePair<EServerRequestParameter, object?>>(ps.Length + 1);
        if (withUser && p.UserId != null) map.Add(new(EServerRequestParameter.USER_ID, p.UserId));
        foreach (var (name, value) in ps) map.Add(new(Enum.Parse<EServerRequestParameter>(name.ToUpperInvariant()), value));
        var text = ServerRequestManager.BuildParamText(p.Text, Interlocked.Increment(ref s_ticks), p.DeviceId, map);
        return ServerRequestManager.MakeForm(text, KeyIndex, _keys[KeyIndex]).data;
    }

    private Task<JsonDocument> PostAsync(LoadPlayer p, string path, bool withUser, params (string name, object? value)[] ps) =>
        PostAsync(path, Form(p, path, withUser, ps));

    /// <summary>Posts a form and returns the reply's body as it came (gzipped) and whether it is gzip.</summary>
    public async Task<(byte[] body, bool gzip)> PostRawAsync(string path, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseUrl + path + "/v1") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        request.Headers.Add("X-Custom-Compress", "gzip");
        using var response = await _http.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.ToString().Contains("custom/gzip") == true);
    }

    private async Task<JsonDocument> PostAsync(string path, byte[] body)
    {
        var (bytes, gzip) = await PostRawAsync(path, body);
        if (gzip)
        {
            using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            await gz.CopyToAsync(ms);
            bytes = ms.ToArray();
        }
        return JsonDocument.Parse(bytes);
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    public void Dispose() => _http.Dispose();
}

/// <summary>One player of the crowd and what the server acknowledged to it.</summary>
public sealed class LoadPlayer(string deviceId)
{
    public string DeviceId { get; } = deviceId;
    public string? UserId { get; set; }
    internal readonly StringBuilder Text = new();
    internal readonly List<double> Latencies = new();
    /// <summary>Rewarded plays answered without error (a resent one counts once).</summary>
    public int AckedRewards { get; set; }
    /// <summary>Two-strawberry payments answered without error.</summary>
    public int AckedStrawberryPays { get; set; }
    /// <summary>The value of the last flag update answered without error; -1 for none.</summary>
    public int AckedFlag { get; set; } = -1;
    /// <summary>Payments refused for want of strawberries (1008): answers, not failures.</summary>
    public int Refusals { get; set; }
    /// <summary>Answers that were errors other than a refusal for want of currency, or no answer at all.</summary>
    public int Failures { get; set; }
}

/// <summary>Requests answered in a run, its time and the latency percentiles in milliseconds.</summary>
public sealed record LoadResult(long Requests, long Failures, TimeSpan Elapsed, double P50Ms, double P99Ms)
{
    public double Rate => Requests / Elapsed.TotalSeconds;
}
