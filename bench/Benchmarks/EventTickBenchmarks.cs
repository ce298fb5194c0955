/*
 * Measures three calls, a manager's tick, an item countdown and a scheduler poll, against a world
 * that is built once. Setup builds it in order: the host, the model's clock, the tables, then a
 * reply that holds one item. Two managers are fetched after that and kept in fields, so their
 * lookup stays out of the measured calls, while the scheduler is reached through its singleton.
 * Cleanup disposes the host.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Engine;
using TwinTiles.Events.Core;

namespace TwinTiles.Benchmarks;

/// <summary>
/// The once-a-second work of the running events when nothing changes: a current row's state check with its
/// broker message, the unlimited items' countdown and the scheduler's poll of pending windows.
/// </summary>
[MemoryDiagnoser]
public class EventTickBenchmarks
{
    private HeadlessHost _host = null!;
    private RainbowTimeManager _rainbow = null!;
    private UnlimitedItemManager _items = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The host's start and the model's _stm name the same moment, so move them together, along
        // with the expiry in the reply.
        _host = new HeadlessHost(start: new DateTimeOffset(2026, 7, 1, 3, 0, 0, TimeSpan.Zero));
        var model = ServerModel.Instance;
        model._stm = 1782874800000; // 2026-07-01 03:00 UTC
        model.timeSimulator!.Simulate();
        var sheets = new JsonObject
        {
            ["game_event"] = Sheet(new JsonObject { ["id"] = 2, ["event_id"] = 15, ["season"] = 1, ["event_world"] = 9, ["market"] = "all", ["min_ver"] = "0.0.0", ["max_ver"] = "99.99.99", ["start_at"] = "2026-01-01 00:00:00", ["end_at"] = "2030-12-31 23:59:59" }),
            ["item"] = Sheet(new JsonObject { ["id"] = 104, ["type"] = 9 }),
            ["permanent_event"] = Sheet(new JsonObject { ["id"] = 1, ["event_id"] = 10011, ["item_ids"] = "3:103:1", ["market"] = "all", ["min_ver"] = "0.0.0", ["max_ver"] = "99.99.99", ["start_date"] = "2020-01-01", ["end_date"] = "2040-12-31", ["week_days"] = "0,1,2,3,4,5,6", ["start"] = "20:00", ["end"] = "21:00" }),
        };
        Statics.Instance.Parse(sheets.ToJsonString());
        // The expiry lies 1782961200000 - 1782874800000 = 86400000 ms after _stm, so the item
        // starts with one full day left.
        model.ParseServerResponse(TwinTiles.Server.EServerMethod.MAX, "{\"data\":{\"item_set\":{\"104\":{\"item_id\":\"104\",\"count\":\"1\",\"expire_at\":\"1782961200000\"}}}}");
        _rainbow = GameEventManager.Get<RainbowTimeManager>();
        _items = GameEventManager.Get<UnlimitedItemManager>();
        PermanentEventScheduler.Instance.Reset("google", TwinTiles.Framework.Core.QelBuildSettings.CLIENT_VERSION);
    }

    /// <summary>
    /// A JsonNode can have one parent, so pass a newly made row: one that already sits in another
    /// sheet makes the JsonArray throw.
    /// </summary>
    private static JsonObject Sheet(JsonObject row) => new() { ["version"] = 1, ["data"] = new JsonArray(row) };

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void EventCheck() => _rainbow.Tick();

    [Benchmark]
    public void UnlimitedCountdown() => _items.Simulate(0);

    [Benchmark]
    public void SchedulerPoll() => PermanentEventScheduler.Instance.Poll();
}
