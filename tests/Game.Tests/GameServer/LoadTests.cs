/*
 * Drives one in-process game server with many simultaneous clients, then checks the stored state
 * against exact arithmetic. One test runs raw clients on their own threads, resends a finished
 * request byte for byte, and reads the results back through the server's calls. The others run the
 * benchmark's load client and compare what it counted as acknowledged with the rows read straight
 * from the database. Client errors are collected during a run and asserted first, because the
 * totals mean nothing if a request failed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace TwinTiles.Tests.GameServer;

/// <summary>Runs alone, so its threads neither slow the other tests nor are slowed by them.</summary>
[CollectionDefinition("Load", DisableParallelization = true)]
public sealed class LoadCollection;

/// <summary>Many clients logging in and finishing stages at once against one server: nothing lost, nothing doubled.</summary>
[Collection("Load")]
public class LoadTests : IDisposable
{
    private const int Clients = 24;
    /// <summary>
    /// The final read asks for stages 1 to 10, so a count above 10 needs that range widened too.
    /// </summary>
    private const int Stages = 5;
    private readonly LocalServer _local = new();
    private readonly ITestOutputHelper _out;

    public LoadTests(ITestOutputHelper output) => _out = output;

    /// <summary>A batch item as the catalogue publishes it.</summary>
    private static JsonObject Item(string api, string userId, params (string key, string value)[] args)
    {
        // All values travel as text, and a repeated key overwrites the earlier one. The object is
        // built anew each time because a JsonNode can have only one parent.
        var a = new JsonObject { ["user_id"] = userId };
        foreach (var (k, v) in args) a[k] = v;
        return new JsonObject { ["args"] = a, ["api"] = api };
    }

    [Fact]
    public void Concurrent_logins_and_stage_clears_are_each_applied_exactly_once()
    {
        var latencies = new ConcurrentBag<double>();
        var failures = new ConcurrentBag<string>();
        var users = new ConcurrentDictionary<int, RawClient>();
        int requests = 0;

        var watch = Stopwatch.StartNew();
        // Each client on a thread of its own, as separate game processes would be; pool threads stay the server's.
        var threads = Enumerable.Range(0, Clients).Select(n => new Thread(() =>
        {
            JsonObject Timed(Func<JsonObject> call)
            {
                // A reply with an error code still counts as a request and a latency; a call that
                // throws counts as neither and ends up in the outer catch.
                var t = Stopwatch.StartNew();
                var reply = call();
                latencies.Add(t.Elapsed.TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (RawClient.ErrorCode(reply) is { } code) failures.Add($"client {n}: {code}");
                return reply;
            }

            try
            {
                var client = new RawClient(_local.Url);
                Timed(() => client.Login());
                users[n] = client;
                for (int stage = 1; stage <= Stages; stage++)
                {
                    var attr = new JsonObject { ["score"] = (1000 + stage).ToString(), ["play_time"] = "1", ["star_cnt"] = "3", ["stage_num"] = "1", ["remain_time"] = LocalServer.SecondsLeftFor(2, stage, 3).ToString() };
                    // One batch carries a whole stage: pay the start, record the clear, move the
                    // current stage on, set the flag. For stage 5 the current stage becomes 6 and
                    // the flag 5.
                    var list = new JsonArray
                    {
                        Item("/userattrext/strawberry/decr/v1", client.UserId!, ("count", "1"), ("change_strawberry_last", "False")),
                        Item("/stageext/attr/set/v1", client.UserId!, ("season", "2"), ("stage", stage.ToString()), ("attr_set", attr.ToJsonString())),
                        Item("/stageext/info/set/v1", client.UserId!, ("season", "2"), ("stage", (stage + 1).ToString()), ("episode", "1"), ("force", "False")),
                        Item("/userflag/update/v1", client.UserId!, ("key", "BONUS_BLOCK_DAILY_COUNT"), ("value", stage.ToString())),
                    };
                    // Form puts a fresh number from a shared counter into each text, so building
                    // the form twice would give two different requests. Keeping the bytes makes
                    // the resend below the same request.
                    var body = client.Form(new (string, object?)[] { ("batch_list", list.ToJsonString()) }).body;
                    Timed(() => client.Post("batch", body));
                    // A retry after a time-out resends the same body: answered, not applied again.
                    if (stage == Stages) Timed(() => client.Post("batch", body));
                }
            }
            catch (Exception e)
            {
                // An exception leaving a plain thread would end the test process, so it is kept as
                // text and asserted after the joins.
                failures.Add($"client {n}: {e.GetType().Name} {e.Message}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        watch.Stop();

        // Checked before the loop, since a client whose login threw is missing from users and
        // would otherwise be skipped without notice.
        Assert.Empty(failures);
        // With five stages each player should hold 1000 + 150 = 1150 coins and 5 - 5 + 10 = 10
        // strawberries.
        foreach (var (_, client) in users)
        {
            var data = RawClient.Data(client.Call("batch", ("batch_list", new JsonArray(
                Item("/stageext/info/v1", client.UserId!, ("seasons", "2")),
                Item("/stageext/all/v1", client.UserId!, ("season", "2"), ("stage_min", "1"), ("stage_max", "10")),
                Item("/userattrext/v1", client.UserId!),
                Item("/userflag/v1", client.UserId!)).ToJsonString())));
            Assert.Equal((Stages + 1).ToString(), data["stage_info_set"]!["2"]!["current_stage"]!.GetValue<string>());
            for (int stage = 1; stage <= Stages; stage++)
                Assert.Equal("1", data["stage_set"]![stage.ToString()]!["play_time"]!.GetValue<string>());
            // Each first three-star clear pays 30 coins and 2 strawberries, exactly once.
            Assert.Equal((1000 + 30 * Stages).ToString(), data["veltis_user_attr"]!["coin"]!.GetValue<string>());
            // Each stage's start paid a strawberry; each first clear gave two.
            Assert.Equal((5 - Stages + 2 * Stages).ToString(), data["veltis_user_attr"]!["strawberry"]!.GetValue<string>());
            Assert.Equal(Stages.ToString(), data["user_flag_set"]!["BONUS_BLOCK_DAILY_COUNT"]!["value"]!.GetValue<string>());
        }
        // Also shows that every client is in the map and that no two logins were given the same
        // account.
        Assert.Equal(Clients, users.Values.Select(u => u.UserId).Distinct().Count());
        Assert.True(watch.Elapsed < TimeSpan.FromMinutes(2), "the run did not finish in time");

        // Seven requests for each of 24 clients make 168 samples, so the median is index 84 and
        // the 95th percentile index 159 (159.6 cut down).
        var sorted = latencies.Order().ToArray();
        _out.WriteLine($"{Clients} clients, {requests} requests in {watch.Elapsed.TotalSeconds:F2} s ({requests / watch.Elapsed.TotalSeconds:F0} requests/s); " +
                       $"latency median {sorted[sorted.Length / 2]:F1} ms, 95th percentile {sorted[(int)(sorted.Length * 0.95)]:F1} ms, max {sorted[^1]:F1} ms");
    }

    public void Dispose() => _local.Dispose();
}

/// <summary>The load benchmark's own client, at a bounded size: what it was told was done is in the database once.</summary>
[Collection("Load")]
public class BenchmarkClientLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the crowd run and both mixes each get
    /// their own server and database.
    /// </summary>
    private readonly LocalServer _local = new();

    [Fact]
    public void Every_acknowledged_write_of_the_benchmark_s_crowd_is_present_exactly_once_and_no_total_goes_negative()
    {
        using var client = new TwinTiles.Benchmarks.Load.LoadClient(_local.Url, 32, Path.Combine(LocalServer.ContentFolder, "ApiSpec.json"));
        // Task.Run starts the work without the test thread's synchronization context, so blocking
        // here cannot hold up the awaits inside.
        Task.Run(() => client.LogInAsync(accounts: true)).GetAwaiter().GetResult();
        // The exact counts below rest on 12 full rounds; a run that stopped earlier would fail
        // them.
        var result = Task.Run(() => client.RunAsync(TimeSpan.FromMinutes(2), maxRounds: 12)).GetAwaiter().GetResult();

        Assert.Equal(0, result.Failures);
        // 1536 + 32 = 1568 requests.
        Assert.Equal(32 * 12 * 4 + 32 * 1, result.Requests);   // four calls a round, and one resent reward per player
        foreach (var p in client.Players)
        {
            var attrs = _local.Store(s => s.GetAttrs(long.Parse(p.UserId!)));
            Assert.Equal(1000 + p.AckedRewards, attrs.Coin);
            // A reward adds one coin and one strawberry, and a payment takes two strawberries.
            // Twelve rewards give 17 strawberries before payments, so at most eight payments keep
            // the total from going negative.
            Assert.Equal(5 + p.AckedRewards - 2 * p.AckedStrawberryPays, attrs.Strawberry);
            Assert.True(attrs.Strawberry >= 0 && attrs.Coin >= 0 && attrs.Cash >= 0 && attrs.Heart >= 0);
            Assert.Equal(p.AckedFlag.ToString(), _local.Store(s => s.GetFlag(long.Parse(p.UserId!), "BONUS_BLOCK_DAILY_COUNT"))!.Value);
            // One reward a round: the resent one must not raise the count to 13.
            Assert.Equal(12, p.AckedRewards);
        }
        using var c = _local.Host.Database.OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single row "ok" when it finds no damage; otherwise the first
        // problem appears here.
        Assert.Equal("ok", cmd.ExecuteScalar());
        Assert.Empty(_local.Errors);
    }

    [Theory]
    [InlineData(TwinTiles.Benchmarks.Load.LoadClient.Mix.Writes)]
    [InlineData(TwinTiles.Benchmarks.Load.LoadClient.Mix.Reads)]
    public void The_one_call_mixes_send_one_call_a_round_and_the_writes_land(TwinTiles.Benchmarks.Load.LoadClient.Mix mix)
    {
        using var client = new TwinTiles.Benchmarks.Load.LoadClient(_local.Url, 4, Path.Combine(LocalServer.ContentFolder, "ApiSpec.json"), mix);
        Task.Run(() => client.LogInAsync(accounts: true)).GetAwaiter().GetResult();
        var result = Task.Run(() => client.RunAsync(TimeSpan.FromMinutes(2), maxRounds: 5)).GetAwaiter().GetResult();

        Assert.Equal(0, result.Failures);
        Assert.Equal(4 * 5, result.Requests);
        foreach (var p in client.Players)
        {
            Assert.Equal(0, p.AckedRewards);
            var flag = _local.Store(s => s.GetFlag(long.Parse(p.UserId!), TwinTiles.Benchmarks.Load.LoadClient.WriteFlag));
            // Five rounds of writes leave "4" in the flag, while the read mix must leave no value
            // at all.
            Assert.Equal(mix == TwinTiles.Benchmarks.Load.LoadClient.Mix.Writes ? "4" : null, flag?.Value);
        }
        Assert.Empty(_local.Errors);
    }

    public void Dispose() => _local.Dispose();
}
