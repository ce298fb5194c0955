using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer;

namespace TwinTiles.Benchmarks.Load;

/// <summary>
/// The game server against a bare ASP.NET Core endpoint that reads the same form and writes a gzip reply of the
/// same kind, both in this process on loopback, driven one after the other by the same <see cref="LoadClient"/> for
/// the same time: requests per second of each, their ratio, and the median and 99th-percentile latency.
/// With --wrk the same calls (bodies made ahead by the same client) are also sent by wrk, a native load tool, as a
/// check that the in-process client does not bound the bare endpoint's rate.
/// With --repeat N each connection count is measured N times, the two targets by turns (game first, then bare first),
/// and the ratio of each pair is printed with the median and the spread: on a busy machine a pair shares its load.
/// --calls writes (a flag update with a new value each time) or reads (the currencies) sends that kind of call only.
/// Run: dotnet run -c Release --project bench/Benchmarks -- load [--seconds 10] [--warmup 3] [--connections 8,32,128] [--calls rounds|writes|reads] [--repeat N] [--wrk]
/// </summary>
public static class LoadBenchmark
{
    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = 10, warmup = 3;
        int[] connections = [8, 32, 128];
        bool wrk = false;
        var calls = LoadClient.Mix.Rounds;
        int repeat = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--connections": connections = Next().Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--wrk": wrk = true; break;
                case "--calls": calls = Enum.Parse<LoadClient.Mix>(Next(), ignoreCase: true); break;
                case "--repeat": repeat = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}. Options: --seconds S --warmup S --connections N[,N...] --calls rounds|writes|reads --repeat N --wrk");
                    return 2;
            }
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var apiSpec = Path.Combine(content, "ApiSpec.json");
        var data = Path.Combine(Path.GetTempPath(), "tt-load-" + Guid.NewGuid().ToString("N"));
        // The server's per-request log lines are formatted but not written: the run measures the server, not a console.
        var game = await GameServerHost.StartAsync(new GameServerOptions { DataFolder = data, ContentFolder = content },
            new SinkLoggerProvider((level, text) => { if (level >= LogLevel.Warning) Console.Error.WriteLine(text); }));
        var bare = await BareEndpoint.StartAsync();
        Console.WriteLine($"{Environment.ProcessorCount} processors; {seconds:0.#} s measured after {warmup:0.#} s of warm-up, per target and connection count; calls: {calls}");
        Console.WriteLine();
        Console.WriteLine("connections | game server req/s  p50 ms  p99 ms | bare endpoint req/s  p50 ms  p99 ms | ratio");
        foreach (var n in connections)
        {
            using var gameClient = new LoadClient(game.BaseAddress, n, apiSpec, calls);
            using var bareClient = new LoadClient(bare.BaseAddress, n, apiSpec, calls);
            await gameClient.LogInAsync(accounts: true);
            await bareClient.LogInAsync(accounts: false);
            await gameClient.RunAsync(TimeSpan.FromSeconds(warmup));
            await bareClient.RunAsync(TimeSpan.FromSeconds(warmup));
            var ratios = new List<double>();
            for (int r = 0; r < repeat; r++)
            {
                LoadResult g, b;
                if (r % 2 == 0)
                {
                    g = await gameClient.RunAsync(TimeSpan.FromSeconds(seconds));
                    b = await bareClient.RunAsync(TimeSpan.FromSeconds(seconds));
                }
                else
                {
                    b = await bareClient.RunAsync(TimeSpan.FromSeconds(seconds));
                    g = await gameClient.RunAsync(TimeSpan.FromSeconds(seconds));
                }
                ratios.Add(g.Rate / b.Rate);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n,11} | {g.Rate,17:F0} {g.P50Ms,7:F2} {g.P99Ms,7:F2} | {b.Rate,19:F0} {b.P50Ms,7:F2} {b.P99Ms,7:F2} | {g.Rate / b.Rate:F3} (1/{b.Rate / g.Rate:F1})"));
                if (g.Failures + b.Failures > 0) Console.WriteLine($"            failures: game server {g.Failures}, bare endpoint {b.Failures}");
            }
            if (repeat > 1)
            {
                ratios.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n,11} | ratio median {ratios[ratios.Count / 2]:F3}, spread {ratios[0]:F3} to {ratios[^1]:F3} over {repeat} pairs"));
            }
        }
        if (wrk)
        {
            Console.WriteLine();
            Console.WriteLine("The same calls sent by wrk:");
            Console.WriteLine("connections | game server req/s  p50 ms  p99 ms | bare endpoint req/s  p50 ms  p99 ms | ratio");
            foreach (var n in connections)
            {
                long before = StoredReplies(game);
                var g = await Wrk.RunAsync(game.BaseAddress, n, accounts: true, apiSpec, calls, warmup, seconds);
                long applied = StoredReplies(game) - before;
                var b = await Wrk.RunAsync(bare.BaseAddress, n, accounts: false, apiSpec, calls, warmup, seconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n,11} | {g.Rate,17:F0} {g.P50Ms,7:F2} {g.P99Ms,7:F2} | {b.Rate,19:F0} {b.P50Ms,7:F2} {b.P99Ms,7:F2} | {g.Rate / b.Rate:F3} (1/{b.Rate / g.Rate:F1})"));
                // wrk sees only HTTP statuses, and the server answers its refusals with 200: the writes it applied tell
                // that the calls were served, not refused.
                Console.WriteLine($"            writes applied by the game server in that run, warm-up included: {applied}");
                if (g.Failures + b.Failures > 0) Console.WriteLine($"            non-2xx answers or socket errors: game server {g.Failures}, bare endpoint {b.Failures}");
            }
        }
        await bare.DisposeAsync();
        await game.DisposeAsync();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private static long StoredReplies(GameServerHost game)
    {
        using var c = game.Database.OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM request_log";
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

}

/// <summary>Kestrel on loopback with one route: read the form, answer a currencies reply in the game's gzip envelope.</summary>
internal sealed class BareEndpoint : IAsyncDisposable
{
    private const string Data = "{\"veltis_user_attr\":{\"coin\":\"1000\",\"cash\":\"0\",\"heart\":\"5\",\"heart_last_changed\":\"1797000000000\"," +
                                "\"level\":\"1\",\"exp\":\"0\",\"win\":\"0\",\"lose\":\"0\",\"tie\":\"0\",\"pay_count\":\"0\",\"pay_total\":\"0\"," +
                                "\"last_paid\":\"\",\"updated\":\"2026-12-18 19:00:00\",\"strawberry\":\"5\",\"strawberry_last_changed\":\"1797000000000\"}}";

    private readonly WebApplication _app;
    public string BaseAddress { get; }

    private BareEndpoint(WebApplication app, string address)
    {
        _app = app;
        BaseAddress = address;
    }

    public static async Task<BareEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/{**path}", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            _ = (form["_data"].ToString(), form["_t"].ToString(), form["_c"].ToString());
            var text = "{\"_stm\":" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + ",\"data\":" + Data + "}";
            using var ms = new MemoryStream();
            using (var gz = new GZipStream(ms, CompressionLevel.Fastest)) gz.Write(Encoding.UTF8.GetBytes(text));
            var body = ms.ToArray();
            http.Response.ContentType = "custom/gzip; charset=utf-8";
            http.Response.ContentLength = body.Length;
            await http.Response.Body.WriteAsync(body, http.RequestAborted);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BareEndpoint(app, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
