/*
 * Checks the rules for seating, serving and expiring customers on WaffleEventInfo alone, with no
 * manager, screen or server. Each test builds a shop whose clock reads _now and whose draws come
 * from _draws, moves the clock by assigning _now, then calls the shop and looks at its list and
 * next arrival time. Draws are used up in the order the shop asks for them, so a scripted test
 * must queue them in that order. The last tests cover the stored text and the worth of a serve.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Waffle;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Events;

/// <summary>
/// The waffle shop's seats on a fake clock with scripted draws, on the shipped sheet: a customer every 5 minutes,
/// a bonus customer staying 30 minutes, normal orders of 1 to 3 and bonus orders of 2 to 4 waffles.
/// </summary>
public sealed class WaffleShopTests : PopupTestBase
{
    /// <summary>
    /// The first arrival falls due at this moment. It is the same noon that the stored text below
    /// holds as 1773144000000.
    /// </summary>
    private static readonly DateTime T = new(2026, 3, 10, 12, 0, 0);
    /// <summary>
    /// The shop reads this through a lambda, so assigning it moves the clock of a shop already
    /// built.
    /// </summary>
    private DateTime _now = T;
    private readonly Queue<int> _draws = new();

    /// <summary>A shop on the fake clock; the draws queue answers first, then the least value of each range.</summary>
    private WaffleEventInfo Shop(params WaffleCustomer[] seated)
    {
        // Queued draws are handed out as they are, without a check against the asked range, so a
        // wrong script shows up as an odd seat or order.
        var shop = new WaffleEventInfo((WaffleEventManager?)null) { Now = () => _now, Draw = (lo, hi) => _draws.Count > 0 ? _draws.Dequeue() : lo };
        shop.customerAddDatetime = T;
        // The customers go straight into the list, past AddCustomer, so the count towards the
        // bonus customer stays at 0 and the shop is not yet marked as changed.
        shop.waffleCustomerList.AddRange(seated);
        return shop;
    }

    private static WaffleCustomer Normal(int seat, int character, DateTime at, int type = 0, int count = 1) =>
        new(seat, character, at, [new WaffleCustomerOrder(type, count)]);

    /// <summary>
    /// Character 4 marks the bonus customer, which has two orders where a normal one has one.
    /// </summary>
    private static WaffleCustomer Bonus(int seat, DateTime at) =>
        new(seat, 4, at, [new WaffleCustomerOrder(0, 2), new WaffleCustomerOrder(3, 2)]);

    /// <summary>
    /// Three arrivals are due but only two seats are free. The arrival time moves by two intervals,
    /// from 12:00 to 12:10, and so stays behind the 12:11 clock.
    /// </summary>
    [Fact]
    public void After_three_intervals_away_two_free_seats_fill_at_once_and_the_next_arrival_stays_in_the_past()
    {
        var shop = Shop(Normal(0, 0, T.AddMinutes(-20)), Normal(1, 1, T.AddMinutes(-20)));
        _now = T.AddMinutes(11);                                              // arrivals were due at 12:00, 12:05, 12:10
        shop.CheckAddCustomer();
        Assert.Equal(4, shop.waffleCustomerList.Count);
        Assert.Equal(T.AddMinutes(10), shop.customerAddDatetime);             // one interval per customer seated
        Assert.True(shop.IsDirty);

        // The new wait runs from 12:11 to 12:16, so the check right after it seats nobody. At
        // exactly 12:16 the seat fills: an arrival due now already counts.
        shop.Serve(2);                                                        // a serve on a full shop restarts the wait from now
        Assert.Equal(_now.AddMinutes(5), shop.customerAddDatetime);
        shop.CheckAddCustomer();
        Assert.Equal(3, shop.waffleCustomerList.Count);
        _now = _now.AddMinutes(5);
        shop.CheckAddCustomer();
        Assert.Equal(4, shop.waffleCustomerList.Count);
    }

    /// <summary>
    /// Each customer is served before the next is added, so all normal characters are free again
    /// and draw 0 picks character 0 each time. The fifth customer takes character 4 without a draw.
    /// </summary>
    [Fact]
    public void Every_fifth_customer_is_a_bonus_one_with_two_different_orders_then_the_count_starts_again()
    {
        var shop = Shop();
        var characters = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            _draws.Enqueue(0);                                                // the seat
            if (i != 4) _draws.Enqueue(0);                                    // the character among the free ones
            _draws.Enqueue(1);                                                // an order's topping
            _draws.Enqueue(2);                                                // its count
            // The bonus customer's second order: topping 1 again is drawn anew, then 3 with 4 waffles.
            if (i == 4) foreach (var d in new[] { 1, 3, 4 }) _draws.Enqueue(d);
            shop.AddCustomer();
            var c = shop.waffleCustomerList[^1];
            characters.Add(c.characterIndex);
            if (i == 4)
            {
                Assert.Equal(WaffleCustomerType.Bonus, c.CustomerType);
                Assert.Equal(new[] { (1, 2), (3, 4) }, c.orderList.Select(o => (o.waffleType, o.targetCount)));
            }
            shop.Serve(c.seatNumber);
        }
        Assert.Equal(new[] { 0, 0, 0, 0, 4, 0, 0 }, characters);
        // The bonus customer set the count back to 0, and the two normal ones after it bring it to
        // 2.
        Assert.Equal(2, shop.normalAddedCount);
    }

    /// <summary>
    /// The first check has an hour of arrivals to catch up on and fills all four seats. Each serve
    /// then frees one, and the five minutes added afterwards are just enough to fill it again.
    /// </summary>
    [Fact]
    public void Seated_customers_never_share_a_seat_and_normal_ones_never_share_a_character()
    {
        var shop = Shop();
        _now = T.AddHours(1);
        shop.Draw = (lo, hi) => Random.Shared.Next(lo, hi);
        for (int round = 0; round < 50; round++)
        {
            shop.CheckAddCustomer();
            Assert.Equal(4, shop.waffleCustomerList.Select(c => c.seatNumber).Distinct().Count());
            // Bonus customers are left out, as they all carry character 4 and more than one may be
            // seated.
            var normal = shop.waffleCustomerList.Where(c => c.CustomerType == WaffleCustomerType.Normal).Select(c => c.characterIndex).ToList();
            Assert.Equal(normal.Count, normal.Distinct().Count());
            shop.Serve(shop.waffleCustomerList[Random.Shared.Next(4)].seatNumber);
            _now = _now.AddMinutes(5);
        }
    }

    /// <summary>
    /// Seated at 12:00, the customer has its limit at 12:30. At exactly 12:30 it stays, and one
    /// millisecond later it goes.
    /// </summary>
    [Theory]
    [InlineData(0, false)]                                                  // the limit is exactly now: the customer stays
    [InlineData(1, true)]
    public void A_bonus_customer_leaves_only_once_its_limit_lies_before_now(int msPastLimit, bool leaves)
    {
        var shop = Shop(Bonus(0, T));
        _now = T.AddMinutes(30).AddMilliseconds(msPastLimit);
        shop.CheckBonusExpired();
        Assert.Equal(leaves ? 0 : 1, shop.waffleCustomerList.Count);
        Assert.Equal(T, shop.customerAddDatetime);                            // a free seat keeps the rhythm
    }

    /// <summary>
    /// The customer left at 12:30, when its limit ran out, so the next is due at 12:35 although the
    /// clock reads 14:00. A serve on a full shop differs: it counts the interval from now.
    /// </summary>
    [Fact]
    public void A_bonus_customer_leaving_a_full_shop_brings_the_next_one_an_interval_after_it_left_even_in_the_past()
    {
        var shop = Shop(Bonus(0, T), Normal(1, 0, T), Normal(2, 1, T), Normal(3, 2, T));
        _now = T.AddHours(2);
        shop.CheckBonusExpired();
        Assert.Equal(3, shop.waffleCustomerList.Count);
        Assert.Equal(T.AddMinutes(35), shop.customerAddDatetime);
        shop.CheckAddCustomer();                                              // the catch-up fills the seat at once
        Assert.Equal(4, shop.waffleCustomerList.Count);
    }

    /// <summary>
    /// Seat 3 has nobody, so the call must neither fail nor mark the shop as changed.
    /// </summary>
    [Fact]
    public void Serving_an_empty_seat_changes_nothing()
    {
        var shop = Shop(Normal(1, 0, T));
        shop.Serve(3);
        Assert.Single(shop.waffleCustomerList);
        Assert.False(shop.IsDirty);
    }

    /// <summary>
    /// The text must come back identical, with its key order and quoted numbers.
    /// </summary>
    [Fact]
    public void The_stored_state_round_trips_byte_for_byte_and_numbers_may_be_plain()
    {
        const string text = "{\"season\":\"3\",\"normalAddedCount\":\"2\",\"customerLastAdded\":\"1773144000000\",\"waffleCustomerList\":["
                            + "{\"seatNumber\":\"2\",\"characterIndex\":\"1\",\"orderList\":[{\"waffleType\":\"3\",\"targetCount\":\"2\"}],\"addedDateTime\":\"1773143700000\"},"
                            + "{\"seatNumber\":\"0\",\"characterIndex\":\"4\",\"orderList\":[{\"waffleType\":\"0\",\"targetCount\":\"4\"},{\"waffleType\":\"1\",\"targetCount\":\"2\"}],\"addedDateTime\":\"1773143400000\"}]}";
        var read = WaffleEventInfo.Parse(text)!;
        Assert.Equal(T, read.customerAddDatetime);                            // local clock milliseconds as they stand
        Assert.Equal(text, read.ToJson());

        // A missing count reads as 0. Below, a root that is not an object gives null and no
        // exception.
        var plain = WaffleEventInfo.Parse("{\"season\":3,\"customerLastAdded\":1773144000000,\"waffleCustomerList\":[]}")!;
        Assert.Equal((3, 0, T), (plain.season, plain.normalAddedCount, plain.customerAddDatetime));
        Assert.Null(WaffleEventInfo.Parse("[1,2]"));
    }

    /// <summary>
    /// In the last row five waffles bring 5 times 100 and 5 times 50: a bonus customer's rates hold
    /// for each topping, in place of the sheet's rate for it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, new[] { 3 }, 60, 45)]                           // cream: 20 a waffle, 15 coins
    [InlineData(new[] { 0 }, new[] { 1 }, 5, 5)]
    [InlineData(new[] { 0, 3 }, new[] { 2, 3 }, 500, 250)]                   // a bonus customer: 100 and 50 a waffle
    public void What_a_serve_is_worth(int[] types, int[] counts, int score, int coin)
    {
        var orders = types.Zip(counts, (t, c) => new WaffleCustomerOrder(t, c)).ToList();
        // Two orders stand for a bonus customer, so character 4 is chosen; it switches the rates.
        var c = new WaffleCustomer(0, types.Length == 2 ? 4 : 1, T, orders);
        Assert.Equal((score, coin), (c.ServeScore, c.ServeCoin));
    }
}
