/*
 * Checks the discount coupon from its figures up to its life on a server. The figure tests call
 * static helpers, and the pack tests feed the model a small price sheet and a purchase history
 * before asking for the two packs. The server tests take one coupon through its states: Init reads
 * what is stored, a stage end hands the coupon out through two popups, and a purchase, an expiry
 * or ClearCouponData makes it Used. The manager and one user flag both hold that state, so pending
 * writes are awaited before the flag is read. The last class refuses writes and checks a failed
 * Init.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using Coupon = TwinTiles.Offers.DiscountCouponManager;

namespace TwinTiles.Tests.Offers;

/// <summary>The coupon's figures: discounts, countdown texts and the slots' places.</summary>
public sealed class DiscountCouponFigureTests
{
    /// <summary>
    /// The discount is rounded up to a whole percent: 12000 of 39300 leaves 69.47 and gives 70, 100
    /// of 39300 leaves 99.75 and gives 100. A price of 0 or a full price of 0 gives 0, so there is
    /// no division by zero and no 100 percent for a pack without a price.
    /// </summary>
    [Theory]
    [InlineData(12000, 39300, 70)]
    [InlineData(3900, 11700, 67)]
    [InlineData(100, 39300, 100)]
    [InlineData(0, 39300, 0)]
    [InlineData(12000, 0, 0)]
    public void The_discount_is_what_the_price_leaves_of_the_full_price_in_whole_percent(int price, int full, int discount) =>
        Assert.Equal(discount, Coupon.Discount(price, full));

    /// <summary>
    /// Days are folded into the hours, so 1 day and 2 hours reads 26. Fractions of a second are
    /// cut, not rounded: a millisecond short of 48 hours is 47:59:59. A time already past shows
    /// zeros and no minus sign.
    /// </summary>
    public static TheoryData<TimeSpan, string> Remains => new()
    {
        { new TimeSpan(1, 2, 3, 4), "26:03:04" },
        { TimeSpan.FromHours(48) - TimeSpan.FromMilliseconds(1), "47:59:59" },
        { TimeSpan.FromSeconds(59), "00:00:59" },
        { TimeSpan.Zero, "00:00:00" },
        { TimeSpan.FromSeconds(-5), "00:00:00" },
    };

    [Theory]
    [MemberData(nameof(Remains))]
    public void The_countdown_shows_whole_hours_past_a_day(TimeSpan remain, string text) => Assert.Equal(text, Coupon.RemainText(remain));

    private static Vector3[] Template((float x, float y)[] places) => places.Select(p => new Vector3(p.x, p.y, 0)).ToArray();

    /// <summary>
    /// Each array lists x and y in turn, one pair for each content. With 3 contents the pairs are
    /// (100, 100), (-100, 100) and (0, 0): two columns, and the odd last one centred below them.
    /// </summary>
    public static TheoryData<int, float[]> SpeedLayouts => new()
    {
        { 1, new float[] { 0, 50 } },
        { 2, new float[] { 100, 50, -100, 25 } },
        { 3, new float[] { 100, 100, -100, 100, 0, 0 } },
        { 4, new float[] { 100, 100, -100, 100, 100, 0, -100, 0 } },
        { 5, new float[] { -50, 100, 50, 100, 100, 0, -100, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(SpeedLayouts))]
    public void The_speed_cells_fewer_contents_keep_to_two_columns_and_centre(int count, float[] xy)
    {
        var places = UIDiscountCouponPackage.Layout(count, Template(UIDiscountCouponPackageSpeed.Places), true);
        // The first count places are compared, flattened to x, y, x, y; places beyond the contents
        // would have nothing to show.
        Assert.Equal(xy, places.Take(count).SelectMany(p => new[] { p.X, p.Y }));
    }

    /// <summary>
    /// A lone content is centred at (0, 50), and three keep a top pair with the third centred below
    /// at (0, 0). Four fill the cell as a square, 100 wide and 100 high.
    /// </summary>
    [Theory]
    [InlineData(1, new float[] { 0, 50 })]
    [InlineData(3, new float[] { -50, 100, 50, 100, 0, 0 })]
    [InlineData(4, new float[] { -50, 100, 50, 100, -50, 0, 50, 0 })]
    public void The_substance_cells_slots_move_only_for_fewer_contents(int count, float[] xy)
    {
        var places = UIDiscountCouponPackage.Layout(count, Template(UIDiscountCouponPackageSubstance.Places), false);
        Assert.Equal(xy, places.Take(count).SelectMany(p => new[] { p.X, p.Y }));
    }
}

/// <summary>The coupon's two packs: the stem rule around the average monthly spend.</summary>
public sealed class DiscountCouponPackTests : DataTestBase
{
    public DiscountCouponPackTests()
    {
        ModelKit.SetServerTime(TwinTiles.Tests.GameServer.GameClock.TestDay.UtcDateTime);   // no day turns while it runs
        ModelKit.Systems(("cohort_recent_days", "30"));
        // The prices are spaced so that each spend tried below takes in one more special pack. Two
        // rows must stay out of the choice: special.x1 at 9000 belongs to another market and would
        // push special.b2 out of the two cheapest, and peri.p1000 is no special and serves as the
        // thing bought.
        ModelKit.Sheets(("payment", new object[]
        {
            new { id = 1, market = "google", market_item_id = "peri.p1000", standard_id = 1, price = 1000 },
            new { id = 11, market = "google", market_item_id = "special.a1", standard_id = 11, price = 40000 },
            new { id = 12, market = "google", market_item_id = "special.b1", standard_id = 12, price = 30000 },
            new { id = 13, market = "google", market_item_id = "special.a2", standard_id = 13, price = 20000 },
            new { id = 14, market = "google", market_item_id = "special.b2", standard_id = 14, price = 10000 },
            new { id = 15, market = "google", market_item_id = "special.c1", standard_id = 15, price = 8000 },
            new { id = 16, market = "onestore", market_item_id = "special.x1", standard_id = 16, price = 9000 },
        }));
    }

    /// <summary>An average monthly spend of <paramref name="thousands"/> thousand: that many 1000 packs bought now.</summary>
    private static void Spend(int thousands)
    {
        // Purchases are dated by the model's clock, which the constructor has already set, so they
        // count as recent whatever the machine's date is.
        var now = TwinTiles.Data.Time.TimeManager.localServerTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // One date for each purchase, in step with cnt: Spend(15) sends fifteen dates and a count
        // of 15, which at 1000 each makes 15000.
        var created = string.Join(",", Enumerable.Repeat(now, thousands));
        Assert.True(ModelKit.Reply("{\"payment_stats_total_set\":{\"1\":{\"payment_id\":\"1\",\"cnt\":\"" + thousands + "\",\"created\":\"" + created + "\"}}}"));
    }

    /// <summary>
    /// The dearer pack comes first. At 25000 the packs below cost 20000, 10000 and 8000; the
    /// dearest, special.a2, is joined by special.a1 at 40000, which shares its stem. At 35000
    /// special.b1 is below as well, the count is even, and the two dearest below, 30000 and 20000,
    /// are taken.
    /// </summary>
    [Theory]
    [InlineData(0, "special.b2", "special.c1")]    // nothing below: the two cheapest
    [InlineData(9, "special.b2", "special.c1")]    // one below
    [InlineData(15, "special.b2", "special.c1")]   // two below: the two dearest of them
    [InlineData(25, "special.a1", "special.a2")]   // three below: the dearest and its stem's dearer partner
    [InlineData(35, "special.b1", "special.a2")]   // four below
    public void The_packs_follow_the_spend(int thousands, string speed, string substance)
    {
        Spend(thousands);
        var coupon = GameEventManager.Get<Coupon>();
        Assert.True(coupon.SetPaymentData());
        Assert.Equal((speed, substance), (coupon.Item1!.market_item_id, coupon.Item2!.market_item_id));
    }

    /// <summary>
    /// At 45000 all five google specials lie below, and the dearest is special.a1 at 40000. No pack
    /// of its stem costs more, so SetPaymentData answers false and does not fall back on another
    /// pair.
    /// </summary>
    [Fact]
    public void An_odd_count_whose_dearest_has_no_dearer_partner_chooses_nothing()
    {
        Spend(45);
        Assert.False(GameEventManager.Get<Coupon>().SetPaymentData());
    }

    /// <summary>
    /// The setting is a text that works as two switches: 1 is the banner alone, 2 the message
    /// alone, 3 both. An unknown value such as 7 turns both off.
    /// </summary>
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("2", true, false)]
    [InlineData("3", true, true)]
    [InlineData("7", false, false)]
    public void The_type_says_where_the_coupon_shows(string type, bool message, bool banner)
    {
        ModelKit.Systems(("discount_coupon_type", type));
        Assert.Equal((message, banner), (Coupon.IsMessageType, Coupon.IsSlideBannerType));
    }
}

/// <summary>The coupon on the real local server: its hand-out, its shop and its one coupon a season.</summary>
public sealed class DiscountCouponTests : OfferServerTestBase
{
    /// <summary>
    /// Looked up at each use and not kept in a field, so after a Restart the tests talk to the new
    /// manager.
    /// </summary>
    private static Coupon M => Coupon.Instance;

    private bool Init()
    {
        // Null stands for no answer yet, which lets the pump wait for the callback and still tells
        // a refusal from silence.
        bool? result = null;
        M.Init(ok => result = ok);
        Pump(() => result != null);
        return result == true;
    }

    /// <summary>A stage end's hand-out; answers whether the continuation came without a popup.</summary>
    private bool StageEnd()
    {
        bool done = false;
        M.CheckAndOpenReceivePopup(() => done = true);
        // The wait ends when the continuation has run or when the receive popup stands with its
        // animation over, ready to be pressed. False therefore means the popup is still open, and
        // the caller has to go through it.
        Pump(() => done || Popups.topPopup is PopupReceiveDiscountCoupon { isAnimatingNow: false });
        return done;
    }

    /// <summary>
    /// Call this after a StageEnd that answered false. Confirming the first popup opens the second,
    /// and confirming that one leaves none. The wait for the server belongs to it, since a
    /// StoredFlag that follows must find the hand-out already written.
    /// </summary>
    private void ThroughTheTwoPopups()
    {
        var receive = Open<PopupReceiveDiscountCoupon>();
        Press(receive, "BTN_Confirm");
        Press(Open<PopupConfirmDiscountCoupon>(), "BTN_Confirm");
        Pump(() => Popups.HasNoPopup && !Transport.IsWaitingForServerResponse());
    }

    /// <summary>
    /// The flags are refreshed before the look-up, so the answer is what was stored. The text is
    /// time, season and state joined by commas, with state 1 for received and 2 for used; null
    /// means there is no such flag.
    /// </summary>
    private string? StoredFlag()
    {
        ReadFlags();
        return UserFlag.GetFlag(UserFlag.EFlagKey.DISCOUNT_COUPON_START_TIME)?.value;
    }

    /// <summary>
    /// Replaces the event sheet with one coupon row. Its dates and versions are wide, so the season
    /// is what differs between two calls. Call it before Init or Restart, which take the season up.
    /// </summary>
    private static void Season(int season) => ModelKit.Sheets(("game_event", new object[]
    {
        new { id = 1, event_id = 10, event_name = "discount_coupon", season, event_world = 9, market = "all", min_ver = "1.0.0", max_ver = "999.999.999",
              start_at = "2025-01-01 00:00:00", entry_at = "", reward_at = "", end_at = "2030-12-31 23:59:59" },
    }));

    /// <summary>A restart: a new manager reads the stored coupon.</summary>
    private void Restart()
    {
        GameEventManager.Initalize();
        // The flags are read before Init, because Init restores the coupon's state and season from
        // them.
        ReadFlags();
        Assert.True(Init());
    }

    [Fact]
    public void The_first_stage_end_of_a_season_hands_out_a_coupon_by_name_and_a_held_coupon_is_not_handed_out_again()
    {
        // The name has 16 characters; the popup keeps the first seven and adds three dots, hence
        // the Wonderf... expected below.
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"name\":\"Wonderful Player\"}}"));
        Assert.True(Init());
        Assert.Equal(Coupon.ECouponState.None, M.CouponState);
        Assert.False(StageEnd());
        var receive = Open<PopupReceiveDiscountCoupon>();
        Assert.Equal(("70", ProjectExtension.Locale("POPUP_RECEIVE_DISCOUNT_COUPON_DESC", "Wonderf...")), (receive.RateText, receive.DescText));
        // The model's clock stands still here: the countdown stays at its full day.
        Pump(() => receive.TimeText == "24:00:00");
        ThroughTheTwoPopups();

        Assert.True(M.HasCoupon);
        Assert.True(M.IsTimerRunning);
        var parts = StoredFlag()!.Split(',');
        Assert.Equal(3, parts.Length);
        // The season the server serves, in the state "received".
        Assert.Equal((M.gameEvent!.season.ToString(System.Globalization.CultureInfo.InvariantCulture), "1"), (parts[1], parts[2]));
        // The flag's time may differ from the manager's by less than a second in either direction,
        // so the two are not compared for equality.
        Assert.True((M.ReceiveTime - OfferJson.ReadTime(parts[0])!.Value).Duration() < TimeSpan.FromSeconds(1));
        Assert.True(StageEnd());

        // At the title the timer stops and the coupon is forgotten until the next entry reads it again.
        M.Clear();
        Assert.False(M.IsTimerRunning);
        Assert.False(M.HasCoupon);
        Assert.True(Init());
        Assert.True(M.HasCoupon && M.IsTimerRunning);
    }

    [Fact]
    public void Buying_a_pack_uses_the_coupon_and_the_season_gives_no_second_one_across_restarts()
    {
        Season(5);
        Assert.True(Init());
        Assert.False(StageEnd());
        ThroughTheTwoPopups();
        M.OpenOfferPopup();
        var shop = Open<PopupDiscountCouponShop>();
        Assert.Equal(("a1", "a2"), (shop.Speed!.Item!.market_item_id![^2..], shop.Substance!.Item!.market_item_id![^2..]));
        // From 39,300 down to 12,000 is 69.47 percent, shown rounded up as 70. A rate of two
        // digits takes font size 17, one of three digits 15.
        Assert.Equal(("70%\nOFF", 17, "39,300 won", "12,000", "600"), (shop.Speed.RateText, shop.Speed.RateFontSize, shop.Speed.OriginPriceText, shop.Speed.PriceText, shop.Speed.PeriText));
        Assert.Equal(5, shop.Speed.ShownSlots.Count());
        Assert.Equal(4, shop.Substance.ShownSlots.Count());
        Assert.EndsWith(ProjectExtension.Locale("REMAINING"), shop.RemainText);
        Press(shop.Speed, "BTN_Purchase");
        // The purchase asks once more, and the right button agrees. After the reward is taken the
        // manager says Used at once, while the flag's write may still be on its way, so the stored
        // text is checked after one more wait.
        Press(Open<SimplePopup>(), "BTN_right");
        var reward = Open<SimplePopupReward>();
        Assert.Equal(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_DISCOUNT_COUPON"), reward.Title);
        Press(reward, "BTN_get");
        Assert.False(Popups.Has<PopupDiscountCouponShop>());
        Assert.Equal(Coupon.ECouponState.Used, M.CouponState);
        Pump(() => !Transport.IsWaitingForServerResponse());
        Assert.EndsWith(",5,2", StoredFlag());

        Restart();
        // Used and season 5 come back from the stored flag, so the stage end passes without a
        // popup. A coupon is handed out again when the served season, 6 below, differs from the
        // stored one.
        Assert.Equal((Coupon.ECouponState.Used, 5), (M.CouponState, M.ReceivedSeason));
        Assert.True(StageEnd());

        Season(6);
        Restart();
        Assert.False(StageEnd());
        ThroughTheTwoPopups();
        Assert.EndsWith(",6,1", StoredFlag());
    }

    [Fact]
    public void A_validity_that_is_no_number_ends_the_coupon_at_once_while_its_popups_still_open()
    {
        // With no readable validity the coupon has no time to run. The hand-out goes ahead all the
        // same, so both popups are confirmed first and the change to Used is awaited afterwards.
        ModelKit.Systems(("discount_coupon_last_time", "abc"));
        Assert.True(Init());
        Assert.False(StageEnd());
        ThroughTheTwoPopups();
        Pump(() => M.CouponState == Coupon.ECouponState.Used && !Transport.IsWaitingForServerResponse());
        Assert.False(M.HasCoupon);
        Assert.EndsWith("," + M.gameEvent!.season.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",2", StoredFlag());
    }

    [Fact]
    public void A_buy_tap_on_a_coupon_no_longer_held_ends_it_and_closes_the_shop_without_buying()
    {
        Assert.True(Init());
        Assert.False(StageEnd());
        ThroughTheTwoPopups();
        M.OpenOfferPopup();
        var shop = Open<PopupDiscountCouponShop>();
        // The coupon is ended behind the open shop, and its write is let through before the tap,
        // so the tap meets a coupon already gone. The purchase question is a SimplePopup and must
        // not appear; the empty payment statistics show that nothing was bought.
        M.ClearCouponData(false);
        Pump(() => !Transport.IsWaitingForServerResponse());
        Press(shop.Substance!, "BTN_Purchase");
        Pump(() => !Popups.Has<PopupDiscountCouponShop>());
        Assert.False(Popups.Has<SimplePopup>());
        Assert.Empty(Model.payment_stats_total_set);
    }

    [Fact]
    public void Rates_of_a_hundred_and_more_take_the_small_fonts()
    {
        Popups.Show<PopupReceiveDiscountCoupon>(p => p.SetInfo(100));
        Assert.Equal(42, Open<PopupReceiveDiscountCoupon>().RateFontSize);
        Popups.Show<PopupConfirmDiscountCoupon>(p => p.SetInfo(100));
        Assert.Equal(30, Open<PopupConfirmDiscountCoupon>().RateFontSize);
        // This payment names no item package, yet the speed cell still sets it against 39,300. A
        // price of 100 then rounds up to 100 percent, the three digits that call for the small
        // font.
        var cheap = new Payment { id = 999, market = "google", market_item_id = "x", price = 100, count = 10 };
        var pack = Statics.Instance.payment[320]!;
        Popups.Show<PopupDiscountCouponShop>(p => p.SetInfo(cheap, pack));
        var shop = Open<PopupDiscountCouponShop>();
        Assert.Equal(("100%\nOFF", 15, "39,300 won"), (shop.Speed!.RateText, shop.Speed.RateFontSize, shop.Speed.OriginPriceText));
        Assert.Equal(17, shop.Substance!.RateFontSize);
    }

    [Fact]
    public void A_pack_of_more_contents_than_slots_shows_the_first_ones()
    {
        // The last number of each content is its count, here 1 to 6, so a slot's text tells which
        // content it took. The speed cell has five slots and the substance cell four, and both
        // fill them from the front.
        Statics.Instance.item_package.data.Add(new ItemPackage { id = 990, name = "X", item_ids = "3:1:1,3:1:2,3:1:3,3:1:4,3:1:5,3:1:6", ori_cost = 20000 });
        var six = new Payment { id = 998, market = "google", market_item_id = "x", price = 5000, count = 100, item_package_id = 990 };
        Popups.Show<PopupDiscountCouponShop>(p => p.SetInfo(six, six));
        var shop = Open<PopupDiscountCouponShop>();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, shop.Speed!.ShownSlots.Select(s => s.CountText));
        Assert.Equal(new[] { "1", "2", "3", "4" }, shop.Substance!.ShownSlots.Select(s => s.CountText));
        // A price of 5000 against the package's ori_cost of 20000 leaves 75 percent.
        Assert.Equal("75%\nOFF", shop.Substance.RateText);
    }
}

/// <summary>The coupon's end on a server that refuses its first writes.</summary>
public sealed class DiscountCouponEndWriteTests : TwinTiles.Tests.Server.TransportTestBase
{
    /// <summary>
    /// Flag writes still to be refused. The number drops with each flag write and runs on below
    /// zero, where writes are accepted.
    /// </summary>
    private int _refusals;
    /// <summary>
    /// The flag values in the order they arrived, refused ones included. The responder and the
    /// waiting conditions lock the list, since a write may arrive while the test is counting.
    /// </summary>
    private readonly List<string> _flagWrites = new();

    public DiscountCouponEndWriteTests()
    {
        Static.Row(1008, TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type.PASS);
        Statics.Instance.LoadTablesAndTexts();
        ModelKit.SetServerTime(TwinTiles.Tests.GameServer.GameClock.TestDay.UtcDateTime);   // no day turns while it runs
        Game.Respond = r =>
        {
            // Other requests are answered Ok and left out of the count, so a refusal can hit
            // nothing but a flag write.
            if (!r.Path.Contains("userflag/update", StringComparison.Ordinal)) return TwinTiles.Tests.Server.Reply.Ok();
            lock (_flagWrites) _flagWrites.Add(r["value"] ?? "");
            return _refusals-- > 0
                ? TwinTiles.Tests.Server.Reply.Json("{\"_stm\":1767225600000,\"data\":{\"error\":{\"code\":\"1008\",\"msg\":\"no\"}}}")
                : TwinTiles.Tests.Server.Reply.Ok();
        };
    }

    private bool Pump(Func<bool> condition, double seconds = 30) => TwinTiles.Tests.Play.RealPace.Pump(Host, condition, seconds);

    [Fact]
    public void A_refused_end_is_sent_again_and_the_spent_coupon_stays_used_meanwhile()
    {
        // A coupon held since a minute ago, as its stored flag says.
        var received = TwinTiles.Data.Time.TimeManager.localServerTime.AddMinutes(-1);
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"DISCOUNT_COUPON_START_TIME\":{\"key\":\"DISCOUNT_COUPON_START_TIME\",\"value\":\""
            + OfferJson.WriteTime(received) + ",3,1\"}}}"));
        var coupon = GameEventManager.Get<Coupon>();
        coupon.CheckInitState();
        Assert.True(coupon.HasCoupon);

        // Set after the coupon has been read, just before it ends. Two refusals and one accepted
        // write make the three writes awaited below.
        _refusals = 2;
        coupon.ClearCouponData(false);
        Assert.Equal(Coupon.ECouponState.Used, coupon.CouponState);
        Assert.True(Pump(() => { lock (_flagWrites) return _flagWrites.Count >= 1; }, 60));
        // Refused once: the stored Received coupon does not come back.
        Host.Steps(5);
        Assert.Equal(Coupon.ECouponState.Used, coupon.CouponState);
        Assert.False(coupon.HasCoupon);
        // Sent again after one and two seconds of the game's clock, which a loaded machine runs slower than real time.
        Assert.True(Pump(() => { lock (_flagWrites) return _flagWrites.Count == 3; }, 90), "the end was not sent again");
        Assert.True(Pump(() => !Transport.IsWaitingForServerResponse(), 60));
        Assert.All(_flagWrites, v => Assert.EndsWith(",3,2", v));
        Assert.Equal(Coupon.ECouponState.Used, coupon.CouponState);
    }

    [Fact]
    public void Init_is_not_marked_done_until_two_packs_were_found()
    {
        // ToList fixes the packs before the removal; a lazy query would run again afterwards and
        // find a single one. The pack that stays is skipped when the others are put back, or it
        // would stand in the sheet twice.
        var specials = Statics.Instance.payment.data.Where(p => p.market_item_id?.Contains("special") == true).ToList();
        Statics.Instance.payment.data.RemoveAll(p => p.market_item_id?.Contains("special") == true && p != specials[0]);
        var coupon = GameEventManager.Get<Coupon>();
        bool? first = null, second = null;
        coupon.Init(ok => first = ok);
        // Init answers within the call here, so nothing is pumped. One special pack cannot make a
        // pair, and because isInited stays false, a later Init searches again.
        Assert.False(first);
        Assert.False(coupon.isInited);
        Statics.Instance.payment.data.AddRange(specials.Skip(1));
        coupon.Init(ok => second = ok);
        Assert.True(second);
        Assert.True(coupon.isInited);
    }
}
