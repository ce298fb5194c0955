using System.Text.Json.Nodes;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The waffle shop's calls on the desktop schedule and the shipped sheet, in the entry phase of season 1: a clear
/// gives 3 plain waffles and 2 toppings (1 a replay), an advert 2 toppings or 3 plain waffles, 3 serves join;
/// normal orders ask 1 to 3 waffles, bonus orders 2 to 4.
/// </summary>
public sealed class WaffleCallTests : IDisposable
{
    private readonly LocalServer _server = new(configure: o => o.DesktopContestSchedule = true);
    private readonly RawClient _me;

    public WaffleCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        // The top clears the mission's stock below was gathered from: 105 plain waffles and 70 toppings.
        _server.RecordPlays(long.Parse(_me.UserId!), 2, 35);
    }

    public void Dispose() => _server.Dispose();

    private JsonObject Call(string api, params (string, object)[] args) =>
        _me.Call("waffle/" + api, new (string, object?)[] { ("event_number", 1) }.Concat(args.Select(a => (a.Item1, (object?)a.Item2))).ToArray());

    private bool Ok(JsonObject reply) => RawClient.ErrorCode(reply) == null;

    private JsonObject User() => (JsonObject)RawClient.Data(Call("user"))["waffle_user_info"]!;

    private bool SetUser(string info) => Ok(Call("set/user", ("event_info", info)));

    /// <summary>
    /// A gain of the stock and whether it was taken: beside a top stage's clear after its start's stamina ("clear"),
    /// after an advert the server paid for its placement ("advert"), or alone ("alone").
    /// </summary>
    private bool Gain(string from, string info)
    {
        var before = User().ToJsonString();
        if (from == "clear")
        {
            Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem,
                ("stageext/attr/set", [("season", 2), ("stage", 1), ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"5\"}")]),
                ("waffle/set/user", [("event_number", 1), ("event_info", info)]))));
        }
        else
        {
            if (from == "advert") Assert.Null(RawClient.ErrorCode(_me.Call("ad/reward", ("ad_id", info.Contains("i_waffle") ? 124 : 125))));
            SetUser(info);
        }
        return User().ToJsonString() != before;
    }

    private long Coins() => _server.Store(s => s.GetAttrs(long.Parse(_me.UserId!)).Coin);

    private static string S(JsonNode? n) => n!.GetValue<string>();

    [Fact]
    public void Before_the_join_the_record_has_no_user_id_and_nothing_may_change()
    {
        Assert.Equal("", S(User()["user_id"]));
        Assert.False(SetUser("{\"i_cream\":\"1\"}"));
        Assert.False(Ok(Call("cook", ("waffle_type", 0))));
        Assert.True(Ok(Call("join")));
        Assert.Equal(_me.UserId, S(User()["user_id"]));
        Assert.False(Ok(Call("join")));                                         // once
        Assert.Equal(10, ((JsonArray)RawClient.Data(Call("group"))["waffle_user_info_list"]!).Count);
    }

    [Theory]
    [InlineData("clear", "{\"i_waffle\":\"3\",\"i_cream\":\"2\"}", true)]     // a top clear
    [InlineData("clear", "{\"i_waffle\":\"4\"}", false)]                      // the boost is for the playing phase
    [InlineData("clear", "{\"i_cream\":\"3\"}", false)]
    [InlineData("clear", "{\"i_cream\":\"1\",\"i_chocolate\":\"1\"}", false)] // one kind of topping a gain
    [InlineData("clear", "{\"i_cake\":\"1\"}", false)]
    [InlineData("clear", "{\"i_cream\":\"-1\"}", false)]
    [InlineData("clear", "{\"i_cream\":\"x\"}", false)]
    [InlineData("clear", "[1]", false)]
    [InlineData("advert", "{\"i_cream\":\"2\"}", true)]                       // the topping advert's two
    [InlineData("advert", "{\"i_cream\":\"3\"}", false)]
    [InlineData("advert", "{\"i_waffle\":\"3\"}", true)]                      // the waffle advert's three
    [InlineData("advert", "{\"i_waffle\":\"1\",\"i_cream\":\"1\"}", false)]   // an advert brings one kind
    [InlineData("alone", "{\"i_cream\":\"1\"}", false)]                       // neither a clear nor an advert
    [InlineData("alone", "{\"score\":\"2400\",\"w_cream\":\"6\",\"i_cream\":\"40\"}", true)]   // the mission's stock: three serves of at most 800
    [InlineData("alone", "{\"score\":\"2401\"}", false)]
    public void Gains_are_bounded_by_what_one_clear_one_advert_or_the_mission_gives(string from, string info, bool taken)
    {
        Assert.True(Ok(Call("join")));
        Assert.Equal(taken, Gain(from, info));
    }

    [Fact]
    public void The_mission_s_stock_comes_over_once()
    {
        Assert.True(Ok(Call("join")));
        Assert.True(SetUser("{\"score\":\"100\",\"w_cream\":\"2\"}"));
        Assert.False(SetUser("{\"score\":\"100\"}"));
        Assert.Equal(("100", "2"), (S(User()["score"]), S(User()["w_cream"])));
    }

    [Fact]
    public void A_cook_needs_a_plain_waffle_and_the_topping()
    {
        Assert.True(Ok(Call("join")));
        Assert.True(Gain("advert", "{\"i_cream\":\"2\"}"));
        Assert.False(Ok(Call("cook", ("waffle_type", 2))));
        Assert.True(Gain("advert", "{\"i_waffle\":\"1\"}"));
        Assert.False(Ok(Call("cook", ("waffle_type", 1))));
        Assert.False(Ok(Call("cook", ("waffle_type", 4))));
        Assert.True(Ok(Call("cook", ("waffle_type", 2))));
        var u = User();
        Assert.Equal(("0", "1", "1"), (S(u["i_waffle"]), S(u["i_cream"]), S(u["w_cream"])));
    }

    [Theory]
    [InlineData("{\"2\":\"3\"}", 60, "2:0:45", true)]                          // cream: 20 a waffle, 15 coins
    [InlineData("{\"2\":\"3\"}", 61, "2:0:45", false)]
    [InlineData("{\"2\":\"3\"}", 60, "2:0:46", false)]
    [InlineData("{\"2\":\"3\"}", 60, "1:0:45", false)]                         // coins only
    [InlineData("{\"2\":\"4\"}", 80, "2:0:60", false)]                         // no normal order asks four
    [InlineData("{\"2\":\"2\",\"3\":\"2\"}", 400, "2:0:200", true)]             // a bonus customer
    [InlineData("{\"2\":\"5\",\"3\":\"1\"}", 600, "2:0:300", false)]
    [InlineData("{\"4\":\"1\"}", 0, "2:0:0", false)]
    [InlineData("{\"2\":\"1\",\"3\":\"1\",\"1\":\"1\"}", 300, "2:0:150", false)]
    public void A_serve_s_score_and_coins_are_what_the_sheet_makes_of_its_orders(string types, int score, string reward, bool ok)
    {
        Assert.True(Ok(Call("join")));
        Assert.True(SetUser("{\"score\":\"0\",\"w_cream\":\"5\",\"w_blueberry\":\"5\"}"));
        long coin = Coins();
        var reply = Call("serve", ("waffle_types", types), ("score", score), ("reward", reward));
        Assert.Equal(ok, Ok(reply));
        if (!ok) return;
        var u = (JsonObject)RawClient.Data(reply)["waffle_user_info"]!;
        Assert.Equal(score.ToString(), S(u["score"]));
        Assert.NotEqual("0000-00-00 00:00:00", S(u["score_modified"]));
        Assert.Equal(coin + int.Parse(reward.Split(':')[2]), Coins());
    }

    [Fact]
    public void A_serve_needs_the_waffles_made()
    {
        Assert.True(Ok(Call("join")));
        Assert.False(Ok(Call("serve", ("waffle_types", "{\"0\":\"1\"}"), ("score", 5), ("reward", "2:0:5"))));
    }
}
