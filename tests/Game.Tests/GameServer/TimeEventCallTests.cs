using System.Globalization;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Tests.GameServer;

/// <summary>The time points' reward claims on a server whose time event plays all day (the shipped sheets otherwise).</summary>
public sealed class TimeEventCallTests : IDisposable
{
    private readonly string _content = LocalServer.CopyOfContent();
    private readonly LocalServer _server;
    private readonly RawClient _me;

    public TimeEventCallTests()
    {
        File.WriteAllText(Path.Combine(_content, "statics", "permanent_event.json"), """
            {"version": 9, "data": [
              {"id": 1, "event_id": 10011, "item_ids": "3:103:1", "sub_id": 0, "order": 1, "market": "all", "min_ver": "1.0.0", "max_ver": "999.999.999",
               "start_date": "2025-01-01", "end_date": "2035-12-31", "week_days": "0,1,2,3,4,5,6", "start": "00:00", "end": "23:59:59"}
            ]}
            """);
        _server = new LocalServer(contentFolder: _content);
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private static string Today => DateTimeOffset.UtcNow.ToOffset(Records.LocalOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private void Points(int points, string extra = "") =>
        _me.Call("userflag/update", ("key", "TIME_POINT_EVENT"), ("value", "{\"date\":\"" + Today + "\",\"point\":\"" + points + "\"" + extra + "}"));

    private string? Claim(string item, string column) => RawClient.ErrorCode(_me.Call("screward/time/event", ("reward_item", item), ("reward_column", column)));

    [Fact]
    public void Rewards_are_claimed_in_order_once_a_day_when_the_points_reach_them()
    {
        Points(26);
        Assert.Equal("1002", Claim("3:5:1", "reward_2"));   // reward 1 first
        Assert.Null(Claim("2:0:100", "reward_1"));
        Assert.Equal("1002", Claim("2:0:100", "reward_1")); // once a day
        Assert.Null(Claim("3:5:1", "reward_2"));
        Assert.Equal("1002", Claim("1:0:5", "reward_3"));   // 26 of 50 points
        var data = RawClient.Data(_me.Call("userflag/get", ("key", "TIME_POINT_EVENT")));
        var flag = System.Text.Json.Nodes.JsonNode.Parse(data["user_flag_set"]!["TIME_POINT_EVENT"]!["value"]!.GetValue<string>())!;
        Assert.NotNull(flag["reward_1"]);
        Assert.NotNull(flag["reward_2"]);
        Assert.Equal("1100", RawClient.Data(_me.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("1:0:5", "reward_1")]     // another column's reward
    [InlineData("2:0:1000", "reward_1")]  // more than the reward
    [InlineData("2:0:100", "reward_4")]   // no such column
    public void A_claim_naming_another_reward_is_refused(string item, string column)
    {
        Points(60);
        Assert.Equal("1002", Claim(item, column));
        Assert.Equal("1000", RawClient.Data(_me.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>());
    }

    [Fact]
    public void Points_of_another_day_claim_nothing()
    {
        _me.Call("userflag/update", ("key", "TIME_POINT_EVENT"), ("value", "{\"date\":\"2020-01-01\",\"point\":\"60\"}"));
        Assert.Equal("1002", Claim("2:0:100", "reward_1"));
    }

    [Theory]
    [InlineData("2026-03-10 20:30", true)]   // Tuesday: the crayon event 20:00-21:00
    [InlineData("2026-03-10 21:05", true)]   // just after: a stage begun inside it
    [InlineData("2026-03-10 21:30", false)]
    [InlineData("2026-03-10 15:00", false)]
    public void A_time_event_plays_on_the_shipped_schedule(string local, bool plays)
    {
        var tables = new GameTables(StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics")));
        Assert.Equal(plays, TimeEventCalls.TimeEventPlays(tables, DateTime.Parse(local, CultureInfo.InvariantCulture)));
    }
}
