using System.Globalization;
using System.Text.Json.Nodes;

namespace TwinTiles.Tests.GameServer;

/// <summary>The beanstalk calls on the shipped sheets: the season running now; thresholds 50, 70, 100 … pay 100 coins first.</summary>
public sealed class BeanstalkCallTests : IDisposable
{
    private readonly LocalServer _server = new(clock: GameClock.AtLocalNoon());
    private readonly RawClient _me;

    public BeanstalkCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private static readonly TwinTiles.GameServer.Content.StaticSheets Sheets = TwinTiles.GameServer.Content.StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics"));

    /// <summary>The beanstalk's season on the server clock, cut from the sheet's row.</summary>
    private int Running => TwinTiles.GameServer.Calls.EventSeasons.Number(Sheets, 17, _server.GameNowMs);

    private long Coins() => long.Parse(RawClient.Data(_me.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>(), CultureInfo.InvariantCulture);

    private JsonObject Info(JsonObject reply) => (JsonObject)RawClient.Data(reply)["bean_user_info"]!;

    private (string, (string, object)[]) Update(int water, int? number = null) =>
        ("beanstalk/update", [("event_number", number ?? Running), ("water", water)]);

    /// <summary>
    /// A play's water, beside the paid start and top clear it comes with, as the end of a play sends it (the first stage
    /// stays the top one: no call here moves the player on).
    /// </summary>
    private JsonObject Water(int water) => _me.BatchOf(RawClient.StartItem, RawClient.ClearItem(1), Update(water));

    /// <summary>Water sent on its own, with no play.</summary>
    private JsonObject Alone(int water, int? number = null) => _me.BatchOf(Update(water, number));

    private string Stored() => Info(_me.Call("beanstalk", ("event_number", Running)))["water"]!.GetValue<string>();

    private string? Reward(int id, int? number = null) => RawClient.ErrorCode(_me.Call("beanstalk/reward", ("event_number", number ?? Running), ("reward_id", id)));

    [Fact]
    public void A_new_day_starts_empty_and_water_adds_up_within_its_bounds()
    {
        var today = _server.Today;
        var info = Info(_me.Call("beanstalk", ("event_number", Running)));
        Assert.Equal(("0", "0", today), (info["water"]!.GetValue<string>(), info["reward_level"]!.GetValue<string>(), info["last_updated_day"]!.GetValue<string>()));
        Assert.Equal("7", Info(Water(7))["water"]!.GetValue<string>());
        Assert.Equal("12", Info(Water(5))["water"]!.GetValue<string>());
        Assert.Equal("1002", RawClient.ErrorCode(Alone(-1)));
        Assert.Equal("1002", RawClient.ErrorCode(Alone(101)));      // more than a play can earn
        Assert.Equal("1002", RawClient.ErrorCode(Alone(3, Running + 1)));     // not the running event
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("beanstalk", ("event_number", Running - 1))));
    }

    [Fact]
    public void Water_comes_only_with_a_top_clear_of_the_same_request_and_once_a_play()
    {
        Assert.Equal("1002", RawClient.ErrorCode(Alone(5)));
        Assert.Equal("0", Stored());

        // Twice beside one clear: the second is dropped, the clear stands.
        Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, RawClient.ClearItem(1), Update(5), Update(5))));
        Assert.Equal("5", Stored());
    }

    [Fact]
    public void A_reward_is_paid_only_for_the_next_level_once_its_threshold_is_reached()
    {
        Water(49);
        Assert.Equal("1002", Reward(1));                            // 49 of 50
        Water(26);
        long coins = Coins();                                       // after the clears' own coins
        Assert.Equal("1002", Reward(2));                            // level 1 first
        Assert.Equal("1002", Reward(1, Running + 1));                         // wrong event number
        Assert.Null(Reward(1));
        Assert.Equal("1002", Reward(1));                            // twice
        Assert.Null(Reward(2));                                     // 75 of 70
        Assert.Equal("1002", Reward(3));                            // 75 of 100
        Assert.Equal("1002", Reward(99));
        Assert.Equal(coins + 100, Coins());
        Assert.Equal("2", Info(_me.Call("beanstalk", ("event_number", Running)))["reward_level"]!.GetValue<string>());
    }
}
