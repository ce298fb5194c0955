using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>The mission calls on the shipped sheets: daily mission 1 plays 3 stages for 50 coins; challenge group 1 clears 10, 50, 100, 300 stages.</summary>
public sealed class MissionCallTests : IDisposable
{
    private readonly LocalServer _server = new(clock: GameClock.AtLocalNoon());
    private readonly RawClient _me;

    public MissionCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private long Coins() => long.Parse(RawClient.Data(_me.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>(), CultureInfo.InvariantCulture);

    private static string LocalMs(DateTimeOffset utc) =>
        (utc.ToOffset(TimeSpan.FromHours(9)).DateTime - DateTime.UnixEpoch).TotalMilliseconds.ToString(CultureInfo.InvariantCulture);

    private DateTimeOffset Now => DateTimeOffset.FromUnixTimeMilliseconds(_server.GameNowMs);

    private void DailyFlag(string values, DateTimeOffset? at = null) =>
        _me.Call("userflag/update", ("key", "DAILY_MISSION"), ("value", "{\"date\":\"" + LocalMs(at ?? Now) + "\",\"values\":" + values + "}"));

    private string? ClaimDaily(int id) => RawClient.ErrorCode(_me.Call("screward/daily/mission", ("daily_mission_id", id)));

    private string? Update(string info) => RawClient.ErrorCode(_me.Call("scachieve/update", ("achieve_info", info)));

    private string? ClaimLevel(int group, int id) => RawClient.ErrorCode(_me.Call("scachieve/reward", ("group", group), ("reward_id", id)));

    private JsonObject? Record(int group) => RawClient.Data(_me.Call("scachieve"))["user_achieve_set"]![group.ToString(CultureInfo.InvariantCulture)] as JsonObject;

    [Fact]
    public void A_daily_reward_is_paid_once_for_todays_progress_at_its_count_and_marked_in_the_flag()
    {
        long coins = Coins();
        DailyFlag("{\"1\":{\"value\":\"2\"}}");
        Assert.Equal("1002", ClaimDaily(1));                      // 2 of 3
        DailyFlag("{\"1\":{\"value\":\"3\"}}", Now.AddDays(-1));
        Assert.Equal("1002", ClaimDaily(1));                      // yesterday's flag
        Assert.Equal("1002", ClaimDaily(777));                    // no such row
        DailyFlag("{\"1\":{\"value\":\"3\"}}");
        Assert.Null(ClaimDaily(1));
        Assert.Equal(coins + 50, Coins());
        var flag = JsonNode.Parse(RawClient.Data(_me.Call("userflag/get", ("key", "DAILY_MISSION")))["user_flag_set"]!["DAILY_MISSION"]!["value"]!.GetValue<string>())!;
        Assert.NotNull(flag["values"]!["1"]!["rewarded"]);
        Assert.Equal("1002", ClaimDaily(1));                      // twice
        DailyFlag("{\"1\":{\"value\":\"3\"}}");                   // a flag that lost its mark pays nothing more
        Assert.Equal("1002", ClaimDaily(1));
        Assert.Equal(coins + 50, Coins());
    }

    [Fact]
    public void Challenge_progress_is_stored_for_the_current_level_only_and_bounded_by_its_target()
    {
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"4\",\"id\":\"1\"},{\"group\":\"1\",\"count\":\"9\",\"id\":\"2\"}]"));
        Assert.Equal(("1", "4", ""), (Record(1)!["id"]!.GetValue<string>(), Record(1)!["count"]!.GetValue<string>(), Record(1)!["received"]!.GetValue<string>()));
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"4000\",\"id\":\"1\"}]"));
        Assert.Equal("10", Record(1)!["count"]!.GetValue<string>());
        Assert.Equal("1002", Update("[{\"group\":\"1\",\"count\":\"-1\",\"id\":\"1\"}]"));
        Assert.Equal("1002", Update("{\"group\":\"1\"}"));
        Assert.Null(Update("[{\"group\":\"999\",\"count\":\"1\",\"id\":\"1\"}]"));  // no such group: left out
        Assert.Null(Record(999));
    }

    [Fact]
    public void Each_level_is_claimed_once_when_reached_and_the_last_one_stays_received()
    {
        long coins = Coins();
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"9\",\"id\":\"1\"}]"));
        Assert.Equal("1002", ClaimLevel(1, 1));                   // 9 of 10
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"10\",\"id\":\"1\"}]"));
        Assert.Equal("1002", ClaimLevel(1, 2));                   // not the current level
        Assert.Null(ClaimLevel(1, 1));
        Assert.Equal("1002", ClaimLevel(1, 1));                   // twice
        Assert.Equal(("2", "10", ""), (Record(1)!["id"]!.GetValue<string>(), Record(1)!["count"]!.GetValue<string>(), Record(1)!["received"]!.GetValue<string>()));
        foreach (var (id, count) in new[] { (2, 50), (3, 100), (4, 300) })
        {
            Assert.Null(Update($"[{{\"group\":\"1\",\"count\":\"{count}\",\"id\":\"{id}\"}}]"));
            Assert.Null(ClaimLevel(1, id));
        }
        Assert.Equal("4", Record(1)!["id"]!.GetValue<string>());
        Assert.NotEqual("", Record(1)!["received"]!.GetValue<string>());
        Assert.Equal("1002", ClaimLevel(1, 4));
        Assert.Equal(coins + 100 + 200 + 300 + 400, Coins());
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"1\",\"id\":\"4\"}]"));  // a finished group takes no more
        Assert.Equal("300", Record(1)!["count"]!.GetValue<string>());
    }
}
