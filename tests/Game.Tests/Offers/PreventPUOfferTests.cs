using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.GameServer;
using EFlagKey = TwinTiles.Data.Model.UserFlag.EFlagKey;

namespace TwinTiles.Tests.Offers;

/// <summary>
/// The churn offer against the real local server: its due check, its day, its end by a purchase. The server's clock
/// stands still (the client's follows its answers), so a moment a millisecond from the due one stays where it is put.
/// </summary>
public sealed class PreventPUOfferTests : OfferServerTestBase
{
    private readonly GameClock _clock;

    public PreventPUOfferTests() : this(GameClock.AtLocalNoon().Stopped()) { }

    private PreventPUOfferTests(GameClock clock) : base(clock) => _clock = clock;

    private static PreventPULeaveOfferManager Offer => PreventPULeaveOfferManager.Instance;
    private static DateTime Now => TimeManager.localServerTime;

    private static string Text(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The statistics as the model holds them: one shop pack bought at the given local times.</summary>
    private static void Paid(params DateTime[] at) =>
        Assert.True(ModelKit.Reply("{\"payment_stats_total_set\":{\"1\":{\"payment_id\":\"1\",\"cnt\":\"" + at.Length + "\",\"created\":\""
            + string.Join(",", at.Select(Text)) + "\"}}}"));

    private bool Init()
    {
        bool? result = null;
        Offer.Init(r => result = r);
        Pump(() => result != null && !Transport.IsWaitingForServerResponse());
        return result == true;
    }

    /// <summary>Sets the model's clock (and so the local server time) the given seconds after its own reading taken
    /// before; the model's clock may lag the machine's by seconds on a busy machine.</summary>
    private static void Later(DateTime fromUtc, double seconds) => ModelKit.SetServerTime(fromUtc.AddSeconds(seconds));

    private long Me => long.Parse(Model.user_info.id!, CultureInfo.InvariantCulture);

    /// <summary>The player's latest order put at the server's time, and the statistics read back into the model.</summary>
    private void OrderAt(long serverMs)
    {
        Local.Store(s => { s.SetPaymentOrderTime(Me, s.GetPaymentOrders(Me)[^1].OrderId, serverMs); return 0; });
        bool done = false;
        Calls.payment_payment_stat(_ => done = true);
        Pump(() => done && !Transport.IsWaitingForServerResponse());
    }

    private const long Month = 30L * 86_400_000;

    [Fact]
    public void A_payment_thirty_days_old_starts_an_offer_of_exactly_one_day_its_last_second_included()
    {
        PaidOnServer(1, Now.AddDays(-30).AddSeconds(-5));
        Assert.True(Init());
        ReadFlags();
        var start = OfferJson.ReadTime(UserFlag.GetFlag(EFlagKey.PREVENT_PU_OFFER_START_TIME)!.value)!.Value;
        Assert.DoesNotContain(",", UserFlag.GetFlag(EFlagKey.PREVENT_PU_OFFER_START_TIME)!.value);
        Assert.True((Now - start).Duration() < TimeSpan.FromMinutes(2));
        Assert.Equal((3300, 11000), (Offer._item2!.price, Offer._item1!.price));
        Assert.Equal(366, Offer.HighestRate);

        var from = TimeManager.serverTime;
        var toEnd = (start.AddSeconds(86400) - Now).TotalSeconds;
        Later(from, toEnd - 1);
        Assert.True(Offer.OfferEnable);
        Later(from, toEnd + 2);
        Assert.False(Offer.OfferEnable);
    }

    [Fact]
    public void A_recent_payment_starts_nothing_and_an_offer_started_at_the_last_payment_waits_its_interval()
    {
        PaidOnServer(1, Now.AddDays(-29));
        Assert.False(Init());
        ReadFlags();
        Assert.Null(UserFlag.GetFlag(EFlagKey.PREVENT_PU_OFFER_START_TIME));

        // The last start equals the last payment: the offer interval counts from it.
        long at = Local.GameNowMs - 31 * 86_400_000L;
        OrderAt(at);
        Local.Store(s => { s.InsertOfferOpening(Me, new TwinTiles.GameServer.Storage.OfferOpeningRow(PreventPULeaveOfferManager.EventId, 1, at)); return 0; });
        StoreFlag("PREVENT_PU_OFFER_START_TIME", "");
        ReadFlags();
        Assert.True(Init());
        Assert.Equal(2, Local.Store(s => s.GetOfferOpenings(Me, PreventPULeaveOfferManager.EventId)).Count);
    }

    /// <summary>
    /// A purchase whose due moment falls inside a second: the statistics tell the client that second only, so it
    /// finds the offer due up to a second early. The server's moment decides: the start the client wrote is not kept,
    /// nothing shows, and a second later the server opens the offer and sells its pack.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(999)]
    public void An_offer_due_within_the_second_of_a_purchase_opens_on_the_server_s_moment_only(int msAfterTheSecond)
    {
        Assert.True(Buy(1));
        long now = Local.GameNowMs;
        long second = now - now % 1000;
        // Due a few milliseconds after the server's now, in the second the client sees as already due.
        _clock.Move(TimeSpan.FromMilliseconds(second + msAfterTheSecond - 1 - now));
        OrderAt(second + msAfterTheSecond - Month);
        ModelKit.SetServerTime(ServerNow);
        Assert.True(PreventPULeaveOfferManager.LastPaymentTime.AddSeconds(2_592_000) <= Now, "the client does not find it due");

        Assert.False(Init());
        Assert.False(Offer.OfferEnable);
        Assert.Empty(Local.Store(s => s.GetOfferOpenings(Me, PreventPULeaveOfferManager.EventId)));
        ReadFlags();
        Assert.True(string.IsNullOrEmpty(UserFlag.GetFlag(EFlagKey.PREVENT_PU_OFFER_START_TIME)?.value));

        _clock.Move(TimeSpan.FromMilliseconds(1));
        ModelKit.SetServerTime(ServerNow);
        Assert.True(Init());
        var opened = Assert.Single(Local.Store(s => s.GetOfferOpenings(Me, PreventPULeaveOfferManager.EventId)));
        Assert.Equal(Local.GameNowMs, opened.OpenedMs);
        // The start the client shows is the server's, to the second.
        Assert.Equal(TwinTiles.GameServer.ServerClock.Local(opened.OpenedMs / 1000 * 1000), PreventPULeaveOfferManager.LastOfferStartTime);
        Assert.True(Buy(Offer._item2!.id));
        Assert.False(Offer.OfferEnable);
    }

    [Fact]
    public void Buying_an_offer_pack_ends_the_offer()
    {
        // Sold only on the server's own record of a payment long enough ago.
        PaidOnServer(1, Now.AddDays(-40));
        Assert.True(Init());
        Offer.OpenOfferPopup(null);
        var popup = Open<PopupPreventPUChurnOffer>();
        Assert.Equal(new[] { 3, 6, 6 }, popup.PercentFrames);
        Assert.Equal(("357%", "39,300 won", "950"), (popup.Cell1!.RateText, popup.Cell1.OriginPriceText, popup.Cell1.MainRewardText));
        // The dear pack's five contents fill every slot; the cheap pack's three take the upper right and the lower row.
        Assert.Equal(5, popup.Cell1.Slots.Count(c => c!.gameObject.activeSelf));
        Assert.Equal(new[] { "5", "3", "3" }, popup.Cell2!.Slots.Where(c => c!.gameObject.activeSelf).Select(c => c!.CountText));
        Press(popup.Cell2!, "BTN_Purchase");
        var reward = Open<SimplePopupReward>();
        Assert.Equal(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_PREVENT_PU"), reward.Title);
        Assert.False(Popups.Has<PopupPreventPUChurnOffer>());
        Assert.Null(Offer._item1);
        Assert.False(Offer.OfferEnable);
    }

    [Fact]
    public void Switched_off_nothing_is_offered_and_nothing_is_cleared()
    {
        ModelKit.Systems(("prevent_pu_offer_enable", "0"));
        Paid(Now.AddDays(-40));
        Assert.False(Init());
        Assert.Null(Offer._item1);
        Offer.ClearOfferData();
    }
}

/// <summary>The churn offer's figures: rates, big digits and the contents' layout.</summary>
public sealed class PreventPUFigureTests
{
    [Theory]
    [InlineData(39300, 11000, 357)]
    [InlineData(12100, 3300, 366)]
    [InlineData(500, 0, 0)]
    public void The_rate_is_the_whole_percent_of_full_price_over_price(int full, int price, int rate) =>
        Assert.Equal(rate, PreventPULeaveOfferManager.Rate(full, price));

    private static readonly Vector3[] Template = { new(-30, 60, 0), new(70, 60, 0), new(170, 60, 0), new(70, -30, 0), new(170, -30, 0) };

    public static TheoryData<int, Vector3[]> Layouts => new()
    {
        { 1, new[] { new Vector3(70, 15, 0) } },
        { 2, new[] { new Vector3(70, 15, 0), new Vector3(170, 15, 0) } },
        { 3, new[] { Template[1], Template[3], Template[4] } },
        { 4, new[] { new Vector3(70, 60, 0), new Vector3(-70, 60, 0), Template[3], new Vector3(-70, -30, 0) } },
        { 5, Template },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_slots_move_by_the_number_of_contents(int count, Vector3[] places) =>
        Assert.Equal(places, UIPreventPUChurnPackage.Layout(count, Template));
}
