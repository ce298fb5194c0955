/*
 * Feeds hand-written sheets, event rows and replies into the client's model and checks what the
 * offer manager then allows. The constructor lays down the tables, the clock and a non-guest
 * social account; Run adds the event row of one season and sets the manager up. Tests that need
 * earlier purchases or spending put them into the model before calling Run. The statics, the event
 * manager and the social instance are shared, so a test that changes season or account replaces
 * them itself.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Offers;

/// <summary>The peri instant offer's allowances, bought counts by season, cohort packs and popup cells.</summary>
public sealed class PeriInstantOfferTests : DataTestBase
{
    /// <summary>
    /// 03:00 UTC is 12:00 on the clock nine hours ahead that Run uses for the event's times.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 6, 1, 3, 0, 0, DateTimeKind.Utc);

    public PeriInstantOfferTests()
    {
        S.LoadTablesAndTexts();
        ModelKit.SetServerTime(Noon);
        // Offer rows reach their payment through standard_id: 101 leads to payment 201 and 102 to
        // 202. Cohort 1 has an upper and a lower row, cohort 2 only an upper one, and the cohort
        // test depends on that gap.
        ModelKit.Sheets(
            ("peri_instant_offer", new object[]
            {
                new { id = 1, market = "google", cohort_group = 1, placement = "upper", standard_id = 101 },
                new { id = 2, market = "google", cohort_group = 1, placement = "lower", standard_id = 102 },
                new { id = 3, market = "google", cohort_group = 2, placement = "upper", standard_id = 101 },
            }),
            ("payment", new object[]
            {
                new { id = 201, market = "google", standard_id = 101, price = 5900, count = 330, count_bonus = 170, market_item_id = "i1" },
                new { id = 202, market = "google", standard_id = 102, price = 2500, count = 130, count_bonus = 60, market_item_id = "i2" },
            }));
        TwinTiles.Tests.Data.FakeSns.Install();
    }

    /// <summary>
    /// The condition lists standard_id:allowance pairs, so the default lets 101 be bought once and
    /// 102 twice a season. Init has to call back before it returns, as no frames are run here.
    /// </summary>
    private static PeriInstantOfferManager Run(int season, string condition = "101:1,102:2")
    {
        var local = Noon.AddHours(9);
        EventKit.GameEvents(new
        {
            id = 322, event_id = EEventId.PERI_INSTANT_OFFER, season, condition_value = condition, event_world = 9, market = "all", min_ver = "0.0.0", max_ver = "99.99.99",
            start_at = EventKit.Text(local.AddDays(-1)), entry_at = "", reward_at = "", end_at = EventKit.Text(local.AddDays(2)),
        });
        var m = GameEventManager.Get<PeriInstantOfferManager>();
        bool? ok = null;
        m.Init(r => ok = r);
        Assert.True(ok);
        return m;
    }

    /// <summary>
    /// The flag's value is itself JSON held in a string, so the quotes inside counts are escaped
    /// once more to survive the outer parse.
    /// </summary>
    private static void Bought(int season, string counts) =>
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"PERI_INSTANT_OFFER\":{\"key\":\"PERI_INSTANT_OFFER\",\"value\":\"{\\\"season\\\":\\\"" + season
            + "\\\", \\\"standard_id\\\":" + counts.Replace("\"", "\\\"") + "}\"}}}"));

    [Fact]
    public void A_pack_bought_up_to_its_allowance_this_season_is_sold_out_and_a_new_season_starts_from_zero()
    {
        Bought(3, "{\"101\":\"1\"}");
        var m = Run(3);
        Assert.Equal(new[] { 101, 102 }, m.Payments!.Select(p => p.standard_id));
        // 101 has 1 of 1 bought and 102 has 0 of 2. One pack still on sale keeps the whole offer
        // purchasable.
        Assert.False(m.CheckPurchasable(101));
        Assert.True(m.CheckPurchasable(102));
        Assert.Equal(2, m.GetPurchasableCount(102) - m.GetPurchasedCount(102));
        Assert.True(m.IsCurrentOfferPurchasable());

        PopupManager.Instance.Show<PopupPeriInstantOffer>(p => p.SetInfo());
        Assert.True(Host.RunUntil(() => PopupManager.Instance.topPopup is PopupPeriInstantOffer, 5));
        var popup = (PopupPeriInstantOffer)PopupManager.Instance.topPopup!;
        var (upper, lower) = (popup.packageList[0], popup.packageList[1]);
        Assert.Equal((true, false), (upper.SoldOut, upper.BuyShown));
        Assert.Equal((false, true), (lower.SoldOut, lower.BuyShown));
        // 500 is the pack's count of 330 plus its bonus of 170.
        Assert.Equal(("500", "5,900"), (upper.PeriCount, upper.Price));
        Assert.Contains("1", popup.InformText);

        // The purchase flag is not written again and still names season 3, so its count must not
        // weigh on season 4.
        GameEventManager.Initalize();
        var next = Run(4);
        Assert.True(next.CheckPurchasable(101) && next.CheckPurchasable(102));
    }

    [Theory]
    [InlineData(0, true)]         // no spend: group 1, both rows
    [InlineData(6, false)]        // 5,900 a month: group 2, which lists no lower pack
    public void Both_packs_of_the_cohort_or_no_offer(int purchases, bool offered)
    {
        // Each timestamp in created stands for one purchase, so six at 5,900 make 35,400 in all.
        if (purchases > 0)
            Assert.True(ModelKit.Reply("{\"payment_stats_total_set\":{\"201\":{\"payment_id\":\"201\",\"created\":\""
                + string.Join(",", Enumerable.Repeat("2026-05-20 10:00:00", purchases)) + "\"}}}"));
        Assert.Equal(purchases > 0 ? 2 : 1, Cohort.GetCohortGroup());
        var m = Run(1);
        Assert.Equal(offered, m.Payments != null);
        Assert.Equal(offered, m.IsCurrentOfferPurchasable());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("101:x,102")]
    public void A_malformed_allowance_list_offers_nothing(string condition)
    {
        // Run has already asserted that Init succeeded, so an unreadable list shows only as an
        // allowance of zero, not as a failed set-up.
        var m = Run(1, condition);
        Assert.False(m.IsCurrentOfferPurchasable());
        Assert.Equal(0, m.GetPurchasableCount(101));
    }

    [Fact]
    public void A_guest_is_not_offered_and_a_second_set_up_only_logs()
    {
        // The event row is in place, so the refusal below comes from the account.
        EventKit.GameEvents(EventKit.Row(322, EEventId.PERI_INSTANT_OFFER, Noon, Noon.AddDays(3)));
        var guest = new GuestSns();
        TwinTiles.Social.Sns.Instance = guest;
        bool? ok = null;
        GameEventManager.Get<PeriInstantOfferManager>().Init(r => ok = r);
        Assert.False(ok);

        TwinTiles.Tests.Data.FakeSns.Install();
        var m = Run(1);
        bool again = false;
        m.Init(r => again = r);
        Assert.True(again);
        Assert.Contains(Logs(LogType.Warning), l => l.Contains("[PeriInstantOfferManager] already inited"));
    }

    private sealed class GuestSns : TwinTiles.Social.SnsDataBase { }
}
