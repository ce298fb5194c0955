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
               "start_date": "2025-01-01", "end_date": "2035-12-31", "week_days": "0,1,2,3,4,5,6", "start": "00:00", "end": "23:59:59"},
              {"id": 3, "event_id": 10013, "item_ids": "3:103:1", "sub_id": 0, "order": 2, "market": "all", "min_ver": "1.0.0", "max_ver": "999.999.999",
               "start_date": "2039-01-01", "end_date": "2039-12-31", "week_days": "0,1,2,3,4,5,6", "start": "00:00", "end": "23:59:59"}
            ]}
            """);
        _server = new LocalServer(contentFolder: _content, clock: GameClock.AtLocalNoon());
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private string Today => _server.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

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

    private long MyId => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    /// <summary>The player's unlimited easy mode runs for that many more minutes (none when null).</summary>
    private void EasyModeRuns(double? minutes)
    {
        if (minutes is not { } m) return;
        long end = _server.GameNowMs + (long)(m * 60_000);
        _server.Store(store => { store.SaveItem(MyId, new TwinTiles.GameServer.Storage.ItemRow(103, 1, end)); return 0; });
    }

    /// <summary>The minutes the server computes: to the window's end (23:59:59 local) plus the item's own rest.</summary>
    private long Minutes(double itemMinutes)
    {
        var local = _server.LocalNow;
        return (long)((local.Date.AddHours(23).AddMinutes(59).AddSeconds(59) - local).TotalMinutes + itemMinutes);
    }

    private string? Settle(long rowId, long minutes) =>
        RawClient.ErrorCode(_me.Call("screward/time/event/unlimited", ("permanent_event_id", rowId.ToString(CultureInfo.InvariantCulture)), ("add_time", minutes.ToString(CultureInfo.InvariantCulture))));

    [Fact]
    public void A_running_unlimited_item_is_lengthened_to_the_window_s_end_once_and_the_settlement_is_written()
    {
        EasyModeRuns(30);
        long minutes = Minutes(30);
        Assert.Null(Settle(1, minutes));
        var item = RawClient.Data(_me.Call("item"))["item_set"]!["103"]!;
        long end = long.Parse(item["expire_at"]!.GetValue<string>(), CultureInfo.InvariantCulture);
        Assert.InRange(end - _server.GameNowMs, (minutes - 1) * 60_000, minutes * 60_000 + 5_000);
        var flag = System.Text.Json.Nodes.JsonNode.Parse(RawClient.Data(_me.Call("userflag/get", ("key", "TEU")))["user_flag_set"]!["TEU"]!["value"]!.GetValue<string>())!;
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", flag["1"]!.GetValue<string>());
        // Once per row and window.
        Assert.Equal("1002", Settle(1, Minutes((end - _server.GameNowMs) / 60_000.0)));
    }

    [Theory]
    [InlineData(2, 30.0, 0)]      // a row that is no item time (the strawberry time is not in this sheet)
    [InlineData(3, 30.0, 0)]      // an item time that does not play now
    [InlineData(1, null, 0)]      // no running unlimited item
    [InlineData(1, -5.0, 0)]      // one that ran out
    // The server allows a minute for rounding, and the seconds this test spends can cost about one more: three is
    // clearly beyond.
    [InlineData(1, 30.0, 3)]      // three minutes more than the window gives
    [InlineData(1, 30.0, -3)]     // three minutes fewer
    public void A_settlement_the_server_does_not_owe_is_refused(long rowId, double? itemMinutes, long off)
    {
        EasyModeRuns(itemMinutes);
        Assert.Equal("1002", Settle(rowId, Minutes(Math.Max(0, itemMinutes ?? 0)) + off));
        Assert.Null(RawClient.Data(_me.Call("userflag/get", ("key", "TEU")))["user_flag_set"]?["TEU"]);
    }
}
