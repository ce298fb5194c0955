/*
 * Starts the game server on a new temporary folder and a bare endpoint on a free loopback port,
 * then loads both and prints tables. RunAsync parses the options and, for each connection count,
 * logs in one client per target, warms both up and runs pairs whose results go to PrintPair and
 * PrintSpread. The optional wrk pass repeats the pairs with an external process and adds the
 * stored row count and the write timings, which it can read directly because the game server runs
 * in this process. Both servers are shut down before the data folder is deleted.
 */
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
using TwinTiles.GameServer.Storage;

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
    /// <summary>
    /// Returns 0 after a full run and 2 for an unknown option. A missing or malformed value throws
    /// instead, and in both cases parsing ends before a server or folder exists, so there is
    /// nothing to clean up.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = 10, warmup = 3;
        int[] connections = [8, 32, 128];
        bool wrk = false;
        var calls = LoadClient.Mix.Rounds;
        int repeat = 1;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then goes to the next option: with
            // "--seconds 5 --wrk", i goes 0, 1, then 2. An option at the end of the list has no
            // value and throws with its own name.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--connections": connections = Next().Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--wrk": wrk = true; break;
                case "--calls": calls = Enum.Parse<LoadClient.Mix>(Next(), ignoreCase: true); break;
                // Zero and negative counts become 1, so at least one pair is run and the result
                // lists are not empty.
                case "--repeat": repeat = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}. Options: --seconds S --warmup S --connections N[,N...] --calls rounds|writes|reads --repeat N --wrk");
                    return 2;
            }
        }

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var apiSpec = Path.Combine(content, "ApiSpec.json");
        // The random name gives each run a data folder of its own, so rows left by an earlier run
        // cannot enter the counts.
        var data = Path.Combine(Path.GetTempPath(), "tt-load-" + Guid.NewGuid().ToString("N"));
        // The server's per-request log lines are formatted but not written: the run measures the server, not a console.
        var game = await GameServerHost.StartAsync(new GameServerOptions { DataFolder = data, ContentFolder = content },
            new SinkLoggerProvider((level, text) => { if (level >= LogLevel.Warning) Console.Error.WriteLine(text); }));
        var bare = await BareEndpoint.StartAsync();
        Console.WriteLine($"{Environment.ProcessorCount} processors, load average at the start {LoadAverage()}; calls: {calls}; {repeat} pair(s) per connection count.");
        Console.WriteLine("The machine may be shared: every pair runs the game server and its baseline one right after the other, in turns (game");
        Console.WriteLine("first, then baseline first), so a pair shares the load of its moment; compare ratios, not rates, and read the spread.");
        Console.WriteLine();
        Console.WriteLine($"In-process client (one HttpClient connection per player): {seconds:0.#} s measured after {warmup:0.#} s of warm-up, per target and pair.");
        Console.WriteLine("  req/s: calls answered without error per second, from the first call sent to the end of the measured time;");
        Console.WriteLine("  p50/p99 ms: one call, from its sending to its whole answer read; baseline: a bare Kestrel endpoint of this process");
        Console.WriteLine("  that reads the same form and writes a gzip reply of the same kind (no checks, no database); ratio: game / baseline req/s.");
        Console.WriteLine("connections | game server req/s  p50 ms  p99 ms | bare endpoint req/s  p50 ms  p99 ms | ratio");
        foreach (var n in connections)
        {
            // The clients are made anew for each connection count and disposed at the end of its
            // pass, so connections of the 8 pass do not stay open during the 32 pass.
            using var gameClient = new LoadClient(game.BaseAddress, n, apiSpec, calls);
            using var bareClient = new LoadClient(bare.BaseAddress, n, apiSpec, calls);
            // Accounts are asked for on the game server alone; the bare endpoint keeps no state
            // and gives the same kind of reply to any POST.
            await gameClient.LogInAsync(accounts: true);
            await bareClient.LogInAsync(accounts: false);
            // The warm-up results are dropped. Both targets are warmed before the first pair, so
            // neither one's start-up cost falls into a measured run.
            await gameClient.RunAsync(TimeSpan.FromSeconds(warmup));
            await bareClient.RunAsync(TimeSpan.FromSeconds(warmup));
            var pairs = new List<(LoadResult g, LoadResult b)>();
            for (int r = 0; r < repeat; r++)
            {
                LoadResult g, b;
                // Even rounds run the game server first and odd rounds the baseline, so with
                // --repeat 4 each target goes first twice and a steady drift in the machine's load
                // does not favour one of them.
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
                pairs.Add((g, b));
                PrintPair(n, g, b);
                if (g.Failures + b.Failures > 0) Console.WriteLine($"            failures: game server {g.Failures}, bare endpoint {b.Failures}");
            }
            PrintSpread(n, pairs);
        }
        if (wrk)
        {
            Console.WriteLine();
            Console.WriteLine($"The same calls sent by wrk (a native load tool, so the client does not bound the baseline): {seconds:0.#} s after {warmup:0.#} s of warm-up.");
            Console.WriteLine("  req/s, p50/p99 ms: as wrk reports them, from a request's sending to its answer; baseline and ratio as above.");
            if (calls == LoadClient.Mix.Writes)
                Console.WriteLine("  Writes: every call is a flag update with a value of its own; 'in the file' counts the answers the game server stored in its database during the measured run.");
            Console.WriteLine("connections | game server req/s  p50 ms  p99 ms | bare endpoint req/s  p50 ms  p99 ms | ratio");
            foreach (var n in connections)
            {
                // Both lists start empty for each connection count, as the spread and the step
                // ranges are taken within one count.
                var pairs = new List<(LoadResult g, LoadResult b)>();
                var steps = new List<WriteTimings.Summary>();
                for (int r = 0; r < repeat; r++)
                {
                    long before = 0;
                    // The callback notes the row count and clears the timings at the same point,
                    // so the count and the step means printed below cover the same stretch of
                    // calls. Moving one without the other would make them disagree.
                    Task<LoadResult> Game() => Wrk.RunAsync(game.BaseAddress, n, accounts: true, apiSpec, calls, warmup, seconds, () =>
                    {
                        before = StoredReplies(game);
                        game.Database.Timings.Reset();
                    });
                    // No callback here: the bare endpoint has no database to count and no timings
                    // to reset.
                    Task<LoadResult> Bare() => Wrk.RunAsync(bare.BaseAddress, n, accounts: false, apiSpec, calls, warmup, seconds);
                    LoadResult g, b;
                    if (r % 2 == 0)
                    {
                        g = await Game();
                        b = await Bare();
                    }
                    else
                    {
                        b = await Bare();
                        g = await Game();
                    }
                    // Read after both runs: the stored answers of the game's run are all in by then.
                    long applied = StoredReplies(game) - before;
                    // One summary per round. It may be read after the baseline's run too, since
                    // that run sends nothing to the game server; the next round's reset would wipe
                    // it, so it has to be taken inside the loop.
                    steps.Add(game.Database.Timings.Read());
                    pairs.Add((g, b));
                    PrintPair(n, g, b);
                    // wrk sees only HTTP statuses, and the server answers its refusals with 200: the writes it stored
                    // tell that the calls were served, not refused.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"            writes in the file from the measured run: {applied} ({applied / seconds:F0} a second; wrk counted {g.Requests} answers, a call still in flight at its end may be among them)"));
                    if (g.Failures + b.Failures > 0) Console.WriteLine($"            non-2xx answers or socket errors: game server {g.Failures}, bare endpoint {b.Failures}");
                }
                PrintSpread(n, pairs);
                // The steps describe a write's path, so a run of reads has nothing to show here.
                if (calls != LoadClient.Mix.Reads) PrintSteps(n, steps);
            }
        }
        // The servers go down before the folder is deleted, as the game server keeps its database
        // there.
        await bare.DisposeAsync();
        await game.DisposeAsync();
        // An IOException, such as a file still held open, leaves the folder behind in the
        // temporary directory but does not turn a finished run into a failed one.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Prints the ratio both ways: 5000 req/s against 20000 gives "0.250 (1/4.0)". The column
    /// widths match the table heading, so change the two together.
    /// </summary>
    private static void PrintPair(int n, LoadResult g, LoadResult b) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n,11} | {g.Rate,17:F0} {g.P50Ms,7:F2} {g.P99Ms,7:F2} | {b.Rate,19:F0} {b.P50Ms,7:F2} {b.P99Ms,7:F2} | {g.Rate / b.Rate:F3} (1/{b.Rate / g.Rate:F1})"));

    private static void PrintSpread(int n, List<(LoadResult g, LoadResult b)> pairs)
    {
        // A single pair has no spread, and its ratio is already in its own row.
        if (pairs.Count < 2) return;
        // The three lists are sorted separately, so the lowest game rate and the lowest baseline
        // rate may come from different pairs; the ratios are taken within a pair before sorting.
        // With an even count, index Count / 2 picks the upper of the two middle values: 0.40,
        // 0.42, 0.45, 0.50 prints 0.450.
        var ratios = pairs.Select(p => p.g.Rate / p.b.Rate).Order().ToList();
        var games = pairs.Select(p => p.g.Rate).Order().ToList();
        var bares = pairs.Select(p => p.b.Rate).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n,11} | ratio median {ratios[ratios.Count / 2]:F3}, range {ratios[0]:F3} to {ratios[^1]:F3} over {pairs.Count} pairs; game {games[0]:F0} to {games[^1]:F0} req/s, baseline {bares[0]:F0} to {bares[^1]:F0} req/s"));
    }

    /// <summary>Where a write's time went in the game server's measured runs: each step's mean, as the server timed it.</summary>
    private static void PrintSteps(int n, List<WriteTimings.Summary> runs)
    {
        // Applies f to each run and prints the lowest and highest result, rounded: 120.4, 98.7 and
        // 110.2 give "99-120". One run gives a single number. The list must not be empty, which
        // the minimum of one round ensures.
        string Range(Func<WriteTimings.Summary, double> f)
        {
            var v = runs.Select(f).Order().ToList();
            return v.Count == 1 ? v[0].ToString("F0", CultureInfo.InvariantCulture)
                : string.Create(CultureInfo.InvariantCulture, $"{v[0]:F0}-{v[^1]:F0}");
        }
        Console.WriteLine($"{n,11} | a write's time in the game server, mean microseconds per write (range over the runs), from the request's start in the endpoint to its reply written:");
        // Walks the enum itself, so a new step gets a row without a change here; until StepName
        // knows it, the row shows its enum name.
        foreach (var step in Enum.GetValues<WriteTimings.Step>())
            Console.WriteLine($"{"",11} |   {StepName(step),-66} {Range(s => s.Us(step)),11}");
        // The sum is taken within each run before the range, so it need not match the rows above
        // added up. Steps of 10 and 30 in one run and 20 and 15 in another show as 10-20 and
        // 15-30, yet the whole is 35-40.
        Console.WriteLine($"{"",11} |   {"the whole, summed",-66} {Range(s => s.StepUs.Sum()),11}");
        Console.WriteLine($"{"",11} | the writer: {Range(s => s.JobsPerGroup)} writes a group; a group's commit (its log write) mean {Range(s => s.CommitUs)} us, " +
                          $"median {Range(s => s.CommitP50Us)}, 90th percentile {Range(s => s.CommitP90Us)}, 99th {Range(s => s.CommitP99Us)}");
        Console.WriteLine($"{"",11} | the syncer: {Range(s => s.Syncs)} syncs of the log, {Range(s => s.SyncUs)} us each (a sync covers every group committed before it began)");
        Console.WriteLine($"{"",11} | beside it, the checkpointer folded the log into the file {Range(s => s.Checkpoints)} times, {Range(s => s.CheckpointUs)} us each");
    }

    /// <summary>
    /// The labels are padded to 66 characters by the caller. Padding does not cut, so a longer
    /// label would push its figure out of the column.
    /// </summary>
    private static string StepName(WriteTimings.Step step) => step switch
    {
        WriteTimings.Step.ReadForm => "read the form (start to its fields read)",
        WriteTimings.Step.Decode => "decode and check (unscramble, tag, parameters, digest)",
        WriteTimings.Step.Queued => "queued (until the writer starts it: groups ahead)",
        WriteTimings.Step.Apply => "apply on the writer (account, stored answer, the call, savepoint)",
        WriteTimings.Step.GroupCommit => "group and commit (rest of its group, then its log write)",
        WriteTimings.Step.Sync => "sync (the log on the disk: one under way, then its own)",
        WriteTimings.Step.HandBack => "hand back (commit to the request running again)",
        WriteTimings.Step.Reply => "reply (envelope, gzip, socket write)",
        _ => step.ToString(),
    };

    /// <summary>
    /// Takes the first three fields, the averages over 1, 5 and 15 minutes: "0.52 0.58 0.59 1/345
    /// 12345" gives "0.52 0.58 0.59". Where /proc does not exist the read throws a kind of
    /// IOException, and the heading shows "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Counts the whole table, including rows from logins and warm-up, so a caller needs the
    /// difference of two counts to learn what one run stored.
    /// </summary>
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
    /// <summary>
    /// This is pasted unparsed into the reply as the value of "data", so it has to stay a valid
    /// JSON object.
    /// </summary>
    private const string Data = "{\"veltis_user_attr\":{\"coin\":\"1000\",\"cash\":\"0\",\"heart\":\"5\",\"heart_last_changed\":\"1797000000000\"," +
                                "\"level\":\"1\",\"exp\":\"0\",\"win\":\"0\",\"lose\":\"0\",\"tie\":\"0\",\"pay_count\":\"0\",\"pay_total\":\"0\"," +
                                "\"last_paid\":\"\",\"updated\":\"2026-12-18 19:00:00\",\"strawberry\":\"5\",\"strawberry_last_changed\":\"1797000000000\"}}";

    private readonly WebApplication _app;
    public string BaseAddress { get; }

    /// <summary>
    /// Private because the address is known only once the server listens; StartAsync is the way to
    /// get an instance.
    /// </summary>
    private BareEndpoint(WebApplication app, string address)
    {
        _app = app;
        BaseAddress = address;
    }

    public static async Task<BareEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the endpoint cannot collide with the game
        // server or another run.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The catch-all route takes a POST to any path, so the client can send the game's calls
        // here unchanged.
        app.MapPost("/{**path}", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            // The values are not used; turning the fields into strings keeps the form reading part
            // of the baseline's cost.
            _ = (form["_data"].ToString(), form["_t"].ToString(), form["_c"].ToString());
            var text = "{\"_stm\":" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + ",\"data\":" + Data + "}";
            using var ms = new MemoryStream();
            // The inner using must close the gzip stream before ToArray, since closing writes the
            // last block and the trailer; without it the body would be cut short. Closing also
            // closes ms, but ToArray still works on a closed MemoryStream.
            using (var gz = new GZipStream(ms, CompressionLevel.Fastest)) gz.Write(Encoding.UTF8.GetBytes(text));
            var body = ms.ToArray();
            http.Response.ContentType = "custom/gzip; charset=utf-8";
            // With the length set, the reply goes out whole rather than in chunks.
            http.Response.ContentLength = body.Length;
            await http.Response.Body.WriteAsync(body, http.RequestAborted);
        });
        await app.StartAsync();
        // Read after StartAsync, because the chosen port replaces the 0 only when the server has
        // bound it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BareEndpoint(app, address.TrimEnd('/') + "/");
    }

    /// <summary>
    /// Stops first, so that requests under way can finish before the services they use are
    /// disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
