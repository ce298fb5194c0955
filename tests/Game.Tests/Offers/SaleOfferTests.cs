/*
 * Checks the peri sale's entry and popup, the first-purchase texts, the starter pack's choice and
 * the policy address. The constructor loads the tables and opens the sale around a fixed noon;
 * tests then replace single sheets or settings to reach their case. Popup tests show the popup,
 * step the host one frame so that it is set up, and read its cells. They clear the popup manager
 * at the end because it is a shared instance.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Offers;

/// <summary>The peri sale's entry and popup, the first-purchase confirm and the starter pack's choice of pack.</summary>
public sealed class SaleOfferTests : DataTestBase
{
    private static readonly DateTime Noon = new(2026, 6, 1, 3, 0, 0, DateTimeKind.Utc);

    public SaleOfferTests()
    {
        S.LoadTablesAndTexts();
        ModelKit.SetServerTime(Noon);
        var local = Noon.AddHours(9);
        // The sale began a day ago and has two days left, so it is running when a test starts.
        EventKit.GameEvents(EventKit.Row(900, EEventId.PERI_SALE, local.AddDays(-1), local.AddDays(2)));
    }

    /// <summary>
    /// The count arrives as a server reply, so whatever listens for model changes runs as it would
    /// in the game.
    /// </summary>
    private static void PayCount(int n) => Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{{\"pay_count\":\"{n}\"}}}}"));

    /// <summary>
    /// With no payment Init still reports true, yet no sale is running. The reply with pay_count 1
    /// is enough to start it, without another Init from the caller. A later Init answers true and
    /// only logs a warning.
    /// </summary>
    [Fact]
    public void A_player_who_never_paid_gets_no_entry_until_the_first_payment_arrives_in_a_reply()
    {
        PayCount(0);
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        bool? result = null;
        sale.Init(ok => result = ok);
        Assert.True(result);
        Assert.Null(PeriSaleOffer.Running());
        PayCount(1);
        // The listener ran the entry again: the top bar now shows the sale too.
        Assert.NotNull(PeriSaleOffer.Running());
        bool again = false;
        sale.Init(ok => again = ok);
        Assert.True(again);
        Assert.Contains(Logs(LogType.Warning), l => l.Contains("already inited"));
    }

    [Fact]
    public void A_guest_or_a_sale_outside_its_run_is_not_set_up()
    {
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        // The state is set by hand instead of moving the clock. Init must still call back, with
        // false, so that a caller waiting for it can go on.
        sale.state = GameEvent.EState.AFTER_FINISHING;
        bool? result = null;
        sale.Init(ok => result = ok);
        Assert.False(result);
        Assert.False(sale.isInited);
    }

    /// <summary>
    /// A place without a digit holds -1: 5 fills one place and 30 two. 1234 shows 1, 2 and 3, and
    /// its last digit is dropped.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 5, -1, -1 })]
    [InlineData(30, new[] { 3, 0, -1 })]
    [InlineData(100, new[] { 1, 0, 0 })]
    [InlineData(1234, new[] { 1, 2, 3 })]
    public void The_percent_shows_its_first_three_digits_as_pictures(int percent, int[] frames)
    {
        PayCount(1);
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        // The event row's condition is the percent, so it is set before the popup is shown and
        // reads it.
        sale.gameEvent!.condition = percent;
        PopupManager.Instance.Show<PopupPeriSaleOffer>(p => p.SetInfo());
        Host.Step(0.1f);
        var popup = PopupManager.Instance.GetPopup<PopupPeriSaleOffer>()!;
        Assert.Equal(frames, popup.PercentFrames);
        Assert.Equal(4, popup.periOfferList.Count(c => c.gameObject.activeSelf));
        // The two counts are the same for every percent tested, as they belong to the packs and
        // not to the event's condition.
        var first = popup.periOfferList[0];
        // Pack 40 against its ordinary pack 3.
        Assert.Equal(("468", "360"), (first.PeriCount, first.OriginCount));
        PopupManager.Instance.Clear();
    }

    [Fact]
    public void A_pack_the_market_lacks_hides_its_cell()
    {
        // Writes the loaded payment rows back without pack 42. The third cell hides and the fourth
        // stays where it is, so the cells do not move up to fill the gap.
        ModelKit.Sheets(("payment", Statics.Instance.payment.data.Where(p => p.standard_id != 42)
            .Select(p => (object)new { p.id, p.market, p.market_item_id, p.standard_id, p.count, p.count_bonus, p.price, p.won, p.item_package_id }).ToArray()));
        PopupManager.Instance.Show<PopupPeriSaleOffer>(p => p.SetInfo());
        Host.Step(0.1f);
        var popup = PopupManager.Instance.GetPopup<PopupPeriSaleOffer>()!;
        Assert.Equal(new[] { true, true, false, true }, popup.periOfferList.Select(c => c.gameObject.activeSelf).ToArray());
        PopupManager.Instance.Clear();
    }

    /// <summary>
    /// One icon goes to the middle of the block, x 1.5 and y 2. Two keep their x and drop to the
    /// middle height. With three the last stands at x 2.5, with four the second row lines up under
    /// the first, and with five nothing moves.
    /// </summary>
    [Theory]
    [InlineData(1, "1.5", "2")]
    [InlineData(2, "1 2", "2 2")]
    [InlineData(3, "1 2 2.5", "1 1 3")]
    [InlineData(4, "1 2 1 2", "1 1 3 3")]
    [InlineData(5, "1 2 1.5 2.5 5", "1 1 3 3 5")]
    public void The_bonus_icons_centre_for_their_count(int count, string xs, string ys)
    {
        // Icons at (1,1) (2,1) over (1.5,3) (2.5,3), and (5,5).
        var icons = Enumerable.Range(0, 5).Select(i =>
        {
            var go = GameObject.CreateUI("icon" + i);
            var item = go.AddComponent<UIItem>();
            // Icon 3, for example, gets x = 3 % 2 + 1 + 0.5 = 2.5 and y = 3.
            go.transform.localPosition = new Vector3(i == 4 ? 5 : i % 2 + 1 + (i >= 2 ? 0.5f : 0), i == 4 ? 5 : i < 2 ? 1 : 3, 0);
            return (UIItem?)item;
        }).ToArray();
        UIPeriSaleOfferPackage.Layout(count, icons);
        // Reads only as many icons as the expected text lists, so the unused ones are not checked.
        // The invariant culture keeps "1.5" from becoming "1,5" on some machines.
        string Axis(Func<Vector3, float> f) => string.Join(" ", icons.Take(xs.Split(' ').Length).Select(i => f(i!.transform.localPosition).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(xs, Axis(p => p.X));
        Assert.Equal(ys, Axis(p => p.Y));
    }

    [Fact]
    public void The_first_purchase_confirm_shows_the_price_with_the_won_text_and_the_doubled_best_pack()
    {
        var pack = new Payment { count = 100, count_bonus = 10, won = 1100 };
        // The peri is count plus bonus: 100 + 10 = 110.
        Assert.Equal("Buy 110 peri for 1,100 won?", PopupPeriDcConfirm.MessageText(pack));
        // An escape sign from the stored text must not reach the player.
        Assert.DoesNotContain("\\", PopupPeriDcConfirm.MessageText(pack));
        var best = new Payment { count = 500, count_bonus = 100, won = 55000 };
        // The first purchase doubles the bonus as well as the base: (500 + 100) * 2 = 1,200.
        Assert.Equal("First purchase bonus: 55,000 won gives 1,200 peri!", PopupPeriDcConfirm.OfferLine(best));
    }

    /// <summary>
    /// The setting lists packs by season starting at season 2, so season 3 takes the second entry.
    /// A list too short, an entry that is no number or a pack missing from the sheet gives null,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData("30:31", 3, 31)]
    [InlineData("30:31", 2, 30)]
    [InlineData("30", 3, null)]
    [InlineData("a:b", 2, null)]
    [InlineData("30:77", 3, null)]    // no such pack
    public void The_starter_pack_is_the_season_s_pack_of_the_setting(string setting, int season, int? standardId)
    {
        ModelKit.Systems(("starter_pack_payment_st_id", setting));
        Assert.Equal(standardId, PopupStarterPack.GetPayment(season)?.standard_id);
    }

    [Theory]
    [InlineData("https://twintiles.example.org/terms", "https://twintiles.example.org/terms")]
    [InlineData("ftp://twintiles.example.org/terms", null)]
    [InlineData("", null)]
    [InlineData("/pages/terms.html", null)]     // a path, with no game server to put it on
    public void The_policy_button_opens_only_an_http_address(string setting, string? url)
    {
        ModelKit.Systems(("service_policy_url", setting));
        Assert.Equal(url, OfferPurchase.PolicyUrl());
        // Called for the null cases too, where it must open nothing. A usable address brings up a
        // confirm popup first.
        OfferPurchase.OpenPolicy();
        Host.Step(0.1f);
        Assert.Equal(url != null, PopupManager.Instance.Has<PopupConfirm>());
        PopupManager.Instance.Clear();
    }
}
