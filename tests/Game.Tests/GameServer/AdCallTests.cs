/*
 * Tests the advert calls of the local server: ad/reward pays for a watched advert, ad/user lists
 * the views of the day and logs/ad writes a log line. Each test starts with a new account on its
 * own server, calls through RawClient and then checks both the payment and the list of views.
 * Refusals answer code 1002 and must leave the list as it was. The server's clock starts at local
 * noon, which keeps the views of a test away from the change of day.
 */
using TwinTiles.GameServer;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The ad calls on the shipped sheets: row 106 pays the lobby icon's 100 coins (5 a day), rows 102 and 103 (the two
/// stamina-lack offers) share group 102 and its limit of 5, row 122 is the kitchen's material.
/// </summary>
public sealed class AdCallTests : IDisposable
{
    private readonly LocalServer _server = new(clock: GameClock.AtLocalNoon());
    private readonly RawClient _me;
    private readonly long _id;

    public AdCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        _id = long.Parse(_me.UserId!, CultureInfo.InvariantCulture);
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Leaves item_ids out of the call altogether when there is no pick, instead of sending it
    /// empty.
    /// </summary>
    private JsonObject Reward(int adId, string? itemIds = null) =>
        itemIds == null ? _me.Call("ad/reward", ("ad_id", adId)) : _me.Call("ad/reward", ("ad_id", adId), ("item_ids", itemIds));

    private JsonObject AdUser() => RawClient.Data(_me.Call("ad/user"));

    private static string Text(JsonNode? n) => n!.GetValue<string>();

    /// <summary>
    /// An item the player has never held has no row and counts as 0.
    /// </summary>
    private long Items(int itemId) => _server.Store(s => s.GetItem(_id, itemId)?.Count ?? 0);

    [Fact]
    public void A_new_account_has_tier_0_history_0_and_no_views()
    {
        var data = AdUser();
        Assert.Equal("", Text(data["ad_info"]!["ads"]));
        Assert.Equal("0", Text(data["tier_info"]!["tier"]));
        Assert.Equal("0", Text(data["tier_info"]!["history"]));
    }

    [Fact]
    public void A_view_pays_the_row_through_the_wallet_and_lists_it_for_the_day()
    {
        var data = RawClient.Data(Reward(106));
        // A new account holds 1000 coins, and the row adds its 100.
        Assert.Equal("1100", Text(data["veltis_user_attr"]!["coin"]));
        Assert.Equal("106", Text(data["ad_info"]!["ads"]));
        Reward(103);
        // Ids are listed in the order of the views, not sorted.
        Assert.Equal("106,103", Text(AdUser()["ad_info"]!["ads"]));
    }

    [Theory]
    [InlineData(124)]   // the waffle shop's plain waffles, toppings and customer: the shop grants them on its own call
    [InlineData(125)]
    [InlineData(126)]
    public void The_waffle_shop_s_adverts_pay_nothing_beside_what_their_screen_offers(int adId)
    {
        // The view is accepted and listed like any other, so only the wallet shows that nothing
        // was paid. It is read before and after and compared in coins, cash and hearts.
        var before = _server.Store(s => s.GetAttrs(_id));
        var data = RawClient.Data(Reward(adId));
        Assert.Null(data["error"]);
        Assert.Equal(adId.ToString(CultureInfo.InvariantCulture), Text(AdUser()["ad_info"]!["ads"]));
        var after = _server.Store(s => s.GetAttrs(_id));
        Assert.Equal((before.Coin, before.Cash, before.Heart), (after.Coin, after.Cash, after.Heart));
    }

    [Fact]
    public void The_views_of_the_day_turn_over_at_midnight_utc_plus_9()
    {
        // The start of the server's current local day as a UTC instant. One millisecond earlier
        // belongs to the day before, so of the two views written straight to the store only the
        // one for 106 is listed.
        long midnight = new DateTimeOffset(_server.LocalNow.Date, TimeSpan.FromHours(9)).ToUnixTimeMilliseconds();
        _server.Store(s =>
        {
            s.InsertAdView(_id, ServerClock.DayText(midnight - 1), 103, midnight - 1);
            s.InsertAdView(_id, ServerClock.DayText(midnight), 106, midnight);
            return 0;
        });
        Assert.Equal("106", Text(AdUser()["ad_info"]!["ads"]));
        Assert.NotEqual(ServerClock.DayText(midnight - 1), ServerClock.DayText(midnight));
    }

    [Fact]
    public void Two_placements_of_one_group_share_its_daily_limit()
    {
        // Five views spread over both adverts use up the group: three of 102 and two of 103. The
        // sixth is refused for either of them, although neither has reached five by itself.
        foreach (var id in new[] { 102, 103, 102, 103, 102 }) Assert.Null(RawClient.ErrorCode(Reward(id)));
        Assert.Equal("1002", RawClient.ErrorCode(Reward(103)));
        Assert.Equal("1002", RawClient.ErrorCode(Reward(102)));
        Assert.Null(RawClient.ErrorCode(Reward(106)));          // another group
        // Five views of the group and one of 106; the two refused calls added nothing.
        Assert.Equal(6, AdUser()["ad_info"]!["ads"]!.GetValue<string>().Split(',').Length);
    }

    /// <summary>
    /// A pick is written as kind:item:count, and 3 is the kind for items. Row 122 is the one that
    /// takes a pick, so the same text sent with row 106 is refused.
    /// </summary>
    [Theory]
    [InlineData(122, "abc")]
    [InlineData(122, "2:0:5")]         // not an item
    [InlineData(122, "3:999:1")]       // no such item
    [InlineData(122, "3:1:1,3:2:1")]   // one pick only
    [InlineData(122, "3:1:0")]
    [InlineData(106, "3:1:1")]         // a row that pays its own reward
    [InlineData(999, null)]            // no such advert
    public void Malformed_or_misplaced_rewards_are_refused_and_nothing_is_recorded(int adId, string? itemIds)
    {
        Assert.Equal("1002", RawClient.ErrorCode(Reward(adId, itemIds)));
        // A refused view must not be listed either, as it would use up part of the daily limit.
        Assert.Equal("", Text(AdUser()["ad_info"]!["ads"]));
    }

    [Fact]
    public void The_kitchen_s_picked_ingredient_is_paid_within_the_bonus_draws()
    {
        long held = Items(202);
        // Kind 3, item 202, count 3: the held count rises by exactly three, the most a pick may
        // ask for.
        Assert.Null(RawClient.ErrorCode(Reward(122, "3:202:3")));          // three weights: at most three
        Assert.Equal(held + 3, Items(202));
        var data = RawClient.Data(Reward(122));
        Assert.Equal("1", Text(data["item_set"]!["1"]!["count"]));            // without a pick the row's own reward
    }

    /// <summary>
    /// These picks are well formed and are refused for what they ask: one more than the three
    /// allowed, or an item that can't be picked in the kitchen.
    /// </summary>
    [Theory]
    [InlineData("3:202:4")]            // more than the bonus draws
    [InlineData("3:2:1")]              // not a kitchen ingredient
    [InlineData("3:101:1")]            // an unlimited item
    public void A_kitchen_pick_beyond_what_the_game_picks_is_refused_and_nothing_is_paid(string itemIds)
    {
        // The whole item list is compared, so a payment under a different id would show up too.
        var before = _server.Store(s => s.GetItems(_id)).ToList();
        Assert.Equal("1002", RawClient.ErrorCode(Reward(122, itemIds)));
        Assert.Equal(before, _server.Store(s => s.GetItems(_id)).ToList());
        Assert.Equal("", Text(AdUser()["ad_info"]!["ads"]));
    }

    [Fact]
    public void A_placement_grant_runs_with_the_row_s_reward_in_the_same_call()
    {
        // Filled by the grant below. It must hold 130 exactly once, which proves that the grant
        // ran during the reward call and was given the advert's row.
        var seen = new List<long>();
        // Placement 30 has no feature's grant: the servers of tests running beside this one register theirs (28, 29) as they
        // start, and may pay its adverts too, so only this server's grants are seen.
        AdCalls.PlacementGrants[30] = (ctx, row) =>
        {
            if (ctx.Options.DataFolder == _server.DataFolder) seen.Add(TwinTiles.GameServer.Content.GameTables.Number(row, "id"));
        };
        // PlacementGrants is shared by all servers in the process, so the entry is removed even
        // when an assertion fails.
        try
        {
            Assert.Null(RawClient.ErrorCode(Reward(130)));
            Assert.Equal(new long[] { 130 }, seen);
        }
        finally { AdCalls.PlacementGrants.TryRemove(30, out _); }
    }

    [Theory]
    [InlineData("os", "x")]
    [InlineData("type", "3")]
    [InlineData("evt", "q")]
    [InlineData("tier", "-1")]
    [InlineData("place", "31")]
    [InlineData("place", "-2")]
    [InlineData("vars", "not json")]
    [InlineData("vars", "[1]")]
    public void An_ad_log_with_a_bad_value_is_refused(string name, string value)
    {
        // A set of values that is valid as it stands. Each case replaces one of them, or adds
        // vars, so the refusal can only come from that value.
        var ps = new Dictionary<string, object?> { ["os"] = "a", ["type"] = 1, ["evt"] = "p", ["tier"] = 0, ["place"] = 6 };
        ps[name] = value;
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("logs/ad", ps.Select(p => (p.Key, p.Value)).ToArray())));
    }

    [Fact]
    public void An_ad_log_is_one_cleaned_line_and_long_vars_are_refused()
    {
        // In the vars the line break is a JSON escape, a backslash and an n. It is logged in that
        // form, which keeps the entry on one line. A place of -1 is accepted here, while -2 is
        // refused above.
        Assert.Null(RawClient.ErrorCode(_me.Call("logs/ad", ("os", "a"), ("type", 1), ("evt", "f"), ("tier", 0), ("place", -1), ("vars", "{\"reason\":\"2\\n\"}"))));
        Assert.True(_server.Logged(l => l.Contains("os=a type=1 evt=f tier=0 place=-1 vars={\"reason\":\"2\\n\"}", StringComparison.Ordinal)));
        // Leaving out place and vars is allowed; the line then shows a dash for the place and
        // nothing after "vars=".
        Assert.Null(RawClient.ErrorCode(_me.Call("logs/ad", ("os", "a"), ("type", 2), ("evt", "l"), ("tier", 0))));
        Assert.True(_server.Logged(l => l.Contains("type=2 evt=l tier=0 place=- vars=", StringComparison.Ordinal)));
        // Valid JSON whose text alone has the maximum length. The 8 characters around it push the
        // whole over the limit, so length is the only reason to refuse it.
        var big = "{\"k\":\"" + new string('x', AdCalls.MaxVarsLength) + "\"}";
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("logs/ad", ("os", "a"), ("type", 1), ("evt", "r"), ("tier", 0), ("place", 6), ("vars", big))));
    }
}
