/*
 * Runs the kitchen calls against a real local server through a raw client, checking both the error
 * codes and the state left behind. xUnit builds the class anew for each test, so each one has its
 * own server and a freshly logged-in account. Small helpers reduce a reply to an error code, its
 * data or a count. Where a state would take waiting or many calls to reach, such as elapsed
 * cooking or owned foods, a test writes it straight to the server's store and then goes back to
 * the calls.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>The kitchen calls on the shipped sheet; a new account holds 10 of each ingredient and 1000 coins.</summary>
public sealed class KitchenCallTests : IDisposable
{
    private readonly LocalServer _server = new();
    private readonly RawClient _me;

    public KitchenCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private long Uid => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Replies carry their numbers as strings; a bare JSON number would throw here, so the helper
    /// also holds the reply to that format.
    /// </summary>
    private static long N(JsonNode? n) => long.Parse(n!.GetValue<string>(), CultureInfo.InvariantCulture);
    /// <summary>
    /// Asks the server afresh on each use, and counts an ingredient missing from the set as 0.
    /// </summary>
    private long Item(string id) => RawClient.Data(_me.Call("item"))["item_set"]?[id] is { } i ? N(i["count"]) : 0;
    private JsonNode Attr() => RawClient.Data(_me.Call("userattrext"))["veltis_user_attr"]!;
    private long Coins() => N(Attr()["coin"]);

    /// <summary>
    /// Null means the start was accepted; otherwise this is the refusal's code.
    /// </summary>
    private string? Start(int foodId) => RawClient.ErrorCode(_me.Call("sckitchen/start/cook", ("food_id", foodId)));
    private JsonObject Finish(string type) => _me.Call("sckitchen/finish/cook", ("type", type));

    /// <summary>Moves the pot's start back, as if the cooking had begun that many seconds ago.</summary>
    private void Age(long seconds) => _server.Store(s =>
    {
        // Something must be cooking, so call this only after an accepted start. Only the stored
        // start moves; the server's clock stays where it is.
        var c = s.GetCooking(Uid)!;
        s.SaveCooking(Uid, c with { StartS = c.StartS - seconds });
        return 0;
    });

    private JsonObject Kitchen() => RawClient.Data(_me.Call("sckitchen"));

    [Fact]
    public void A_new_account_starts_with_ingredients_and_an_empty_kitchen()
    {
        var data = Kitchen();
        Assert.Empty(data["user_food_set"]!.AsObject());
        // An idle pot is still present in the reply, with empty strings for its fields.
        Assert.Equal("", data["user_now_cooking"]!["type"]!.GetValue<string>());
        Assert.Equal(10, Item("201"));
        Assert.Equal(10, Item("205"));
    }

    [Fact]
    public void A_start_takes_the_ingredients_of_the_shown_row_once_and_only_while_the_pot_is_empty()
    {
        Assert.Equal("1002", Start(7));                 // not the food's next row
        Assert.Equal("1002", Start(53));                // a collection entry
        Assert.Null(Start(6));
        // Exactly one start was paid: 10 - 3 = 7 here and 10 - 2 = 8 below. Had either refused
        // start taken ingredients, the counts would be lower.
        Assert.Equal(7, Item("201"));
        Assert.Equal(8, Item("202"));
        var pot = Kitchen()["user_now_cooking"]!;
        Assert.Equal(("6", "101", "300"), (pot["id"]!.GetValue<string>(), pot["type"]!.GetValue<string>(), pot["need_time"]!.GetValue<string>()));
        Assert.Equal("1002", Start(9));                 // another food cooks
    }

    [Fact]
    public void Missing_ingredients_refuse_the_start_and_take_nothing()
    {
        _server.Store(s =>
        {
            // Leaves one of 203, a single unit short of what row 12 needs.
            s.SaveItem(Uid, new ItemRow(203, 1, 0));
            return 0;
        });
        Assert.Equal("1002", Start(12));                // two butter needed
        // A start that took other ingredients before noticing the shortage would show up here.
        Assert.Equal(10, Item("204"));
        Assert.Equal("", Kitchen()["user_now_cooking"]!["start"]!.GetValue<string>());
    }

    [Fact]
    public void A_finish_by_time_waits_for_the_time_and_makes_the_row_owned()
    {
        Assert.Null(Start(6));
        Assert.Equal("1002", RawClient.ErrorCode(Finish("time")));
        Assert.Equal("1002", RawClient.ErrorCode(Finish("burn")));
        // Covers the row's whole need_time of 300 seconds, so the same call that was just refused
        // now succeeds.
        Age(300);
        var data = RawClient.Data(Finish("time"));
        Assert.Equal("6", data["user_food_set"]!["101"]!["id"]!.GetValue<string>());
        Assert.Equal("", data["user_now_cooking"]!["start"]!.GetValue<string>());
        Assert.Equal("1002", RawClient.ErrorCode(Finish("time")));      // nothing cooks
        Assert.Equal("1002", Start(6));                                  // the next row is 7 now
        Assert.Null(Start(7));
    }

    [Fact]
    public void An_early_finish_takes_the_fee_the_server_works_out_and_a_short_purse_is_refused()
    {
        // Read before the start, so the later difference of 100 also shows that starting costs no
        // coins.
        long coins = Coins();
        Assert.Null(Start(9));                          // 300 s: the fee is 100
        Age(10);
        Assert.Null(RawClient.ErrorCode(Finish("coin")));
        Assert.Equal(coins - 100, Coins());
        Assert.Null(Start(10));                         // 1800 s left: 300 coins
        _server.Store(s =>
        {
            // One coin less than the 300 needed, to test the edge of the price.
            s.SaveAttrs(Uid, s.GetAttrs(Uid) with { Coin = 299 });
            return 0;
        });
        Assert.Equal("1008", RawClient.ErrorCode(Finish("coin")));
        // The refused payment leaves the food cooking.
        Assert.Equal("10", Kitchen()["user_now_cooking"]!["id"]!.GetValue<string>());
    }

    [Fact]
    public void A_collection_entry_pays_once_when_its_three_foods_are_owned()
    {
        // Read before any claim, so the final difference of 5 shows that one claim paid and the
        // refused ones added nothing.
        long peri = N(Attr()["cash"]);
        string? Claim(int id) => RawClient.ErrorCode(_me.Call("sckitchen/collection/reward", ("collection_id", id)));
        Assert.Equal("1002", Claim(54));                // none of 101, 102, 103
        _server.Store(s =>
        {
            foreach (var (type, row) in new[] { (101, 6), (102, 9), (103, 12) }) s.SaveFood(Uid, new FoodRow(type, row, 0, 0));
            return 0;
        });
        Assert.Equal("1002", Claim(52));                // not an entry
        Assert.Null(Claim(54));
        Assert.Equal("1002", Claim(54));                // once
        // A claimed entry is kept in the same set as the foods, under its own type as key.
        Assert.Equal("54", Kitchen()["user_food_set"]!["1002"]!["id"]!.GetValue<string>());
        Assert.Equal(peri + 5, N(Attr()["cash"]));
    }

    [Fact]
    public void An_entry_with_an_unreleased_food_never_pays()
    {
        _server.Store(s =>
        {
            // Foods 4 and 5 are owned, so the refusal comes down to the entry's remaining food.
            s.SaveFood(Uid, new FoodRow(4, 4, 0, 0));
            s.SaveFood(Uid, new FoodRow(5, 5, 0, 0));
            return 0;
        });
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("sckitchen/collection/reward", ("collection_id", 58))));
    }

    [Fact]
    public void The_daily_foods_pay_once_a_local_day_and_the_grant_is_in_the_reward_list()
    {
        Assert.False(Kitchen().ContainsKey("reward_list"));           // no daily food yet
        _server.Store(s =>
        {
            s.SaveFood(Uid, new FoodRow(301, 45, 0, 0));              // strawberry jam at level 1: 1 a day
            s.SaveFood(Uid, new FoodRow(303, 51, 0, 0));              // heart candy at level 1: 1 a day
            // Emptied so that the values read below are exactly what the grant added.
            s.SaveAttrs(Uid, s.GetAttrs(Uid) with { Heart = 0, Strawberry = 0 });
            return 0;
        });
        // Reading the kitchen is itself what pays the daily foods, so this first reply must be
        // kept: the next one no longer has the list.
        var data = Kitchen();
        var grant = data["reward_list"]!.AsArray().Single()!;
        Assert.Equal("kitchen/connect", grant["reason"]!.GetValue<string>());
        // Both foods' grants arrive joined in one entry, which is why a single list item is
        // expected.
        Assert.Equal("101:0:1,5:0:1", grant["item_ids"]!.GetValue<string>());
        var attr = Attr();
        Assert.Equal(("1", "1"), (attr["heart"]!.GetValue<string>(), attr["strawberry"]!.GetValue<string>()));
        Assert.False(Kitchen().ContainsKey("reward_list"));           // not again today
    }
}
