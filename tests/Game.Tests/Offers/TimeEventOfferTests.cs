/*
 * Checks the time-event offers of the two worlds, their sale figure and the way their dates are
 * stored. The server tests set the player's strawberries and hearts, run a world's check as on
 * entering the lobby, and compare the popup with the stored flag. The tree offer depends on
 * strawberries and the ocean offer on hearts, but a purchase in one world also holds back the
 * other. Days pass by moving the model's clock, and flags are read again from the server where the
 * stored record matters.
 */
using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using EFlagKey = TwinTiles.Data.Model.UserFlag.EFlagKey;

namespace TwinTiles.Tests.Offers;

/// <summary>The time-event offer's sale figure.</summary>
public sealed class TimeEventOfferFigureTests
{
    /// <summary>
    /// 5000 has 50 whole hundredths, and the saving of 2100 / 50 is 42; 9900 gives 4000 / 99, cut
    /// to 40. A full price under 100 gives 0, and so does a price of 0, which is not shown as 100
    /// percent off.
    /// </summary>
    [Theory]
    [InlineData(5000, 2900, 42)]
    [InlineData(9900, 5900, 40)]
    [InlineData(99, 50, 0)]
    [InlineData(0, 2900, 0)]
    [InlineData(5000, 0, 0)]
    public void The_sale_is_the_saving_per_whole_hundredth_of_the_full_price(int oriCost, int price, int percent) =>
        Assert.Equal(percent, PopupTimeEventOffer.SalePercent(oriCost, price));
}

/// <summary>The two worlds' time-event offers on the real local server, day by day on the model's clock.</summary>
public sealed class TimeEventOfferTests : OfferServerTestBase
{
    private static TimeEventOfferTreeChecker Tree => TimeEventOfferTreeChecker.Instance;
    private static TimeEventOfferOceanChecker Ocean => TimeEventOfferOceanChecker.Instance;

    public TimeEventOfferTests()
    {
        // The scheduler and the world type are shared by the whole process, so both are set here
        // and do not carry over from another test.
        PermanentEventScheduler.Instance.Reset("google", QelBuildSettings.CLIENT_VERSION);
        GameConfig.worldType = EWorldType.FOOD_TREE;
    }

    /// <summary>
    /// The last-changed times are set to now, so no refill has built up that would raise a count of
    /// 0. Simulate brings the simulators up to the new values, and the assert makes sure the test
    /// starts from exactly these counts.
    /// </summary>
    private void Stamina(int berries, int hearts)
    {
        var ms = (long)ModelKit.UnixMs(ServerNow);
        Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{{\"strawberry\":\"{berries}\",\"strawberry_last_changed\":\"{ms}\",\"heart\":\"{hearts}\",\"heart_last_changed\":\"{ms}\"}}}}"));
        ServerModel.Instance.BerrySimulator!.Simulate(1);
        ServerModel.Instance.HeartSimulator!.Simulate(1);
        Assert.Equal((berries, hearts), (ServerModel.Instance.BerrySimulator.Count, ServerModel.Instance.HeartSimulator.Count));
    }

    /// <summary>Runs the checker's lobby-entry check; answers whether it called back before any popup was closed.</summary>
    private bool Check(TimeEventOfferBase checker)
    {
        bool called = false;
        checker.CheckOffer(() => called = true);
        // Waits for one of two ends: the callback, or an offer popup that has finished its
        // animation. Waiting for open server calls as well means the flag written by the check has
        // been answered before the test goes on.
        Pump(() => (called || Popups.topPopup is PopupTimeEventOffer { isAnimatingNow: false }) && !Transport.IsWaitingForServerResponse());
        return called;
    }

    private static System.Text.Json.Nodes.JsonObject? Flag(EFlagKey key) => OfferJson.ParseObject(UserFlag.GetFlag(key)?.value);

    /// <summary>
    /// Days are counted from the server's clock, which this does not move. Later(1) followed by
    /// Later(3) is the third day, not the fourth.
    /// </summary>
    private void Later(double days) => ModelKit.SetServerTime(ServerNow.AddDays(days));

    [Fact]
    public void An_empty_world_is_offered_once_a_day_and_a_purchase_blocks_both_worlds_up_to_the_limit()
    {
        // With strawberries left the check goes straight on and writes no flag, so merely entering
        // the lobby does not start an offer.
        Stamina(3, 5);
        Assert.True(Check(Tree));
        Assert.Null(UserFlag.GetFlag(EFlagKey.TEO_S2));

        Stamina(0, 5);
        Assert.False(Check(Tree));
        var popup = Open<PopupTimeEventOffer>();
        Assert.Equal(("42%", "5,000 won", "2,900", " won"), (popup.SaleText, popup.PriceOriginText, popup.PriceText, popup.WonText));
        // The strike line is 16 wide per character: "5,000 won" has 9, which makes 144.
        Assert.Equal(16f * popup.PriceOriginText.Length, popup.LineWidth);
        Assert.True(popup.Item1!.UnlimitedShown);
        Assert.Equal("30", popup.Item2!.CountText);
        var flag = Flag(EFlagKey.TEO_S2)!;
        Assert.Equal("110", OfferJson.Text(flag, "offer"));
        // Dates are written without the culture's commas and read back as the same day.
        Assert.DoesNotContain(",", OfferJson.Text(flag, "last") + OfferJson.Text(flag, "start"));
        Assert.Equal(Today, OfferJson.ReadTime(OfferJson.Text(flag, "last")));
        Press(popup, "BTN_btnClose");
        Pump(() => !Popups.Has<PopupTimeEventOffer>());

        // The same day with strawberries again: the assignment stands, shown on the board but not popped up.
        Stamina(5, 5);
        Assert.True(Check(Tree));
        Assert.Equal(110, Tree.StandardId);
        Assert.False(Popups.Has<PopupTimeEventOffer>());

        Tree.OpenPopup();
        Press(Open<PopupTimeEventOffer>(), "BTN_buy");
        var reward = Open<SimplePopupReward>();
        Assert.Equal(ProjectExtension.Locale("SLIDE_BANNER_TE_OFFER_TITLE") + "!", reward.Title);
        Press(reward, "BTN_get");
        Pump(() => !Transport.IsWaitingForServerResponse());
        // Reads the flags from the server again, so the next check sees what was stored and not
        // just the copy in memory.
        ReadFlags();
        // The purchase is kept under its day of the cycle, counted from the cycle's first start.
        int day = (int)(Today - new DateTime(2025, 1, 1)).TotalDays;
        Assert.Equal("110", OfferJson.Text(Flag(EFlagKey.TEO_S2), day.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // Bought today in the tree world: the ocean is not offered.
        Stamina(0, 0);
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        Assert.True(Check(Ocean));
        Assert.Null(UserFlag.GetFlag(EFlagKey.TEO_S3));

        // The next days: one purchase a cycle, in either world.
        Tree.Clear();
        Later(1);
        Assert.True(Check(Ocean));
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Assert.True(Check(Tree));
        Later(3);
        Assert.True(Check(Tree));
        Assert.False(Popups.Has<PopupTimeEventOffer>());
    }

    /// <summary>
    /// Follows the model's clock in local server time, so it moves with Later.
    /// </summary>
    private static DateTime Today => TwinTiles.Data.Time.TimeManager.localServerTime.Date;

    [Fact]
    public void A_record_of_another_cycle_is_dropped_and_the_old_versions_flag_is_deleted()
    {
        StoreFlag("TE_OFFER", "{\"a\":\"1\"}");
        // The record carries pack 111, a sub of 7 and a purchase on day 0. The check must replace
        // all of it: pack 110, sub 0 and no "0" key, so that the old purchase does not block the
        // new cycle.
        StoreFlag("TEO_S2", "{\"offer\":\"111\", \"last\":\"01/01/2025 00:00:00\", \"start\":\"01/01/2025 00:00:00\", \"sub\":\"7\", \"0\":\"111\"}");
        ReadFlags();
        Stamina(0, 5);
        Assert.False(Check(Tree));
        Assert.Equal(110, Open<PopupTimeEventOffer>().payment!.standard_id);
        // Reading again from the server shows that the deletion and the new record were stored
        // there.
        ReadFlags();
        Assert.Null(UserFlag.GetFlag(EFlagKey.TE_OFFER));
        var flag = Flag(EFlagKey.TEO_S2)!;
        Assert.Equal(("110", "0"), (OfferJson.Text(flag, "offer"), OfferJson.Text(flag, "sub")));
        Assert.False(flag.ContainsKey("0"));
    }

    [Fact]
    public void An_endless_heart_event_closes_the_ocean_offer_naming_hearts()
    {
        // Hearts are empty and strawberries are not, which is the ocean's case and not the tree's.
        Stamina(5, 0);
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        Assert.False(Check(Ocean));
        Open<PopupTimeEventOffer>();
        // The tree's checker is asked about the ocean world and must leave the popup alone. Only
        // the ocean's own checker closes it and explains why.
        Tree.TryRemovePopup(EWorldType.FOOD_OCEAN);
        Assert.True(Popups.Has<PopupTimeEventOffer>());
        Ocean.TryRemovePopup(EWorldType.FOOD_OCEAN);
        var alert = Open<TwinTiles.Lobby.UI.SimplePopup>();
        Assert.Equal(ProjectExtension.Locale("TE_OFFER_UNLIMITED_EVENT", ProjectExtension.Locale("ITEM_HEART")), alert.DescText);
    }
}

/// <summary>The offers' stored times: written in the invariant form whatever the device's language, read back in it first, then in the device's own.</summary>
public sealed class OfferTimeTextTests
{
    /// <summary>
    /// The culture is put back even when the work throws; otherwise one failing case would change
    /// how later code on this thread reads and writes dates.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> work)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
        try { return work(); }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// These cultures differ in date order and separators, and ar-SA also in its calendar. The text
    /// is read back both under the culture that wrote it and under the test's own, as a record may
    /// be opened on another device.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ko-KR")]
    [InlineData("ar-SA")]
    public void A_time_written_on_any_device_has_no_comma_and_reads_back_the_same(string culture)
    {
        var at = new DateTime(2026, 12, 19, 21, 45, 7);
        var text = InCulture(culture, () => OfferJson.WriteTime(at));
        Assert.DoesNotContain(",", text);
        Assert.Equal(at, InCulture(culture, () => OfferJson.ReadTime(text)));
        Assert.Equal(at, OfferJson.ReadTime(text));
    }

    [Fact]
    public void A_time_an_older_client_wrote_in_the_devices_language_is_still_read()
    {
        // Read month first, as the invariant form has it, 19 is no month, so that attempt fails
        // and the device's German order is used.
        Assert.Equal(new DateTime(2026, 12, 19, 21, 45, 7), InCulture("de-DE", () => OfferJson.ReadTime("19.12.2026 21:45:07")));
        // Unreadable text gives null, not an exception.
        Assert.Null(OfferJson.ReadTime("not a time"));
    }
}
