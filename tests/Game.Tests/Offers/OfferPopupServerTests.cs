/*
 * Takes the offer popups through purchases, refused purchases and ends on the local server, by
 * pressing their buttons as a player would. Decide settles how the store answers: false makes a
 * purchase fail, and a test sets it before the press it is meant for. What was stored is checked
 * by calling ReadFlags and then Flag, since Flag looks only at the model. Managers are fed their
 * event, state or purchase first, because the popups are built from what the manager holds.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using EFlagKey = TwinTiles.Data.Model.UserFlag.EFlagKey;

namespace TwinTiles.Tests.Offers;

/// <summary>The offer popups' purchases, failures and ends against the real local server.</summary>
public sealed class OfferPopupServerTests : OfferServerTestBase
{
    private static string? Flag(EFlagKey key) => UserFlag.GetFlag(key)?.value;

    /// <summary>
    /// Showing the popup is enough to write the count and the dates, and the count goes to the
    /// world being played: the tree world has 1 and the ocean world no flag at all. The buy date
    /// stays absent until the purchase.
    /// </summary>
    [Fact]
    public void The_starter_pack_records_its_showing_and_a_purchase_writes_the_buy_date()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Popups.Show<PopupStarterPack>();
        var popup = Open<PopupStarterPack>();
        ReadFlags();
        Assert.Equal("1", Flag(EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_TREE));
        Assert.NotNull(Flag(EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_TREE));
        Assert.NotNull(Flag(EFlagKey.STARTER_PACK_INIT_SHOW_DATE));
        Assert.Null(Flag(EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_OCEAN));
        Assert.Null(Flag(EFlagKey.STARTER_PACK_BUY_DATE));

        Press(popup, "BTN_Buy");
        var reward = Open<SimplePopupReward>();
        Assert.Equal(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_STARTER_PACK"), reward.Title);
        Assert.False(Popups.Has<PopupStarterPack>());
        ReadFlags();
        // The stored stamp is compared with the present in the same unit and may be off by up to
        // 120,000, since the purchase and the popups take time to run.
        long bought = long.Parse(Flag(EFlagKey.STARTER_PACK_BUY_DATE)!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Math.Abs(bought - TwinTiles.Data.Time.TimeManager.GetUnixTimeStampNow()) < 120_000);
        // Bought once: never offered again.
        bool? offered = null;
        Model.CheckStarterPack(ok => offered = ok);
        Pump(() => offered != null);
        Assert.False(offered);
    }

    [Fact]
    public void A_failed_sale_purchase_asks_about_the_help_centre_and_the_sale_s_end_closes_the_popup()
    {
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        // The event and its state are set by hand, with a wide span of dates, so the sale runs
        // without a matching row in the sheets.
        sale.gameEvent = new GameEvent { id = 900, event_id = 7, condition = 30, start_at = "2026-01-01 00:00:00", end_at = "2030-12-22 23:59:59" };
        sale.state = GameEvent.EState.PLAYING;
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"pay_count\":\"1\"}}"));
        sale.UpdateSlideUI();
        sale.OpenPeriSalePopup();
        var popup = Open<PopupPeriSaleOffer>();

        // The store refuses from here on. The failed purchase leads to the help-centre question,
        // and closing that returns to the sale popup, which a failure does not close.
        Decide = false;
        Press(popup.periOfferList[0], "BTN_Purchase");
        var ask = Open<PopupConfirm>();
        Assert.Equal(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, ask.mode);
        Assert.Equal(ProjectExtension.Locale("POPUP_CASH_SHOP_BUY_PERI_FAIL"), ask.Message);
        Press(ask, "BTN_btnClose");
        Pump(() => Popups.topPopup is PopupPeriSaleOffer);

        // The run ends while the popup is open: it closes and says so.
        sale.state = GameEvent.EState.AFTER_FINISHING;
        // Called with the state already past the end and the popup still open, UpdateSlideUI has
        // to close the popup and put the notice in its place.
        sale.UpdateSlideUI();
        var end = Open<SimplePopup>();
        Assert.Equal(ProjectExtension.Locale("ALERT_PERI_SALE_EVENT_FINISHED"), end.DescText);
        Assert.False(Popups.Has<PopupPeriSaleOffer>());
    }

    /// <summary>
    /// Builds the managers anew and waits for UpdateState to answer, so the relay returned has
    /// taken up what was bought before the call. Buy first and call this afterwards.
    /// </summary>
    private OrupackManager Relay()
    {
        GameEventManager.Initalize();
        var m = GameEventManager.Get<OrupackManager>();
        bool called = false;
        m.UpdateState(() => called = true);
        Pump(() => called);
        return m;
    }

    [Fact]
    public void Play_of_a_mission_in_the_other_world_asks_to_switch_first()
    {
        // The first mission is moved to the ocean world while the player is in the tree world;
        // this mismatch is what makes the play button ask. The row is changed before Relay builds
        // the manager.
        Statics.Instance.orupack_config.data.First(r => r!.id == 1)!.target_world = (int)EWorldType.FOOD_OCEAN;
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Assert.True(Buy(170));
        var m = Relay();
        m.ProcessPurchase(null);
        Pump(() => !Transport.IsWaitingForServerResponse() && m.UserData!.State == OrupackManager.EState.MISSION);
        m.OnTouchBanner();
        var mission = Open<PopupOrupackMission>();
        Press(mission, "BTN_Play");
        var ask = Open<PopupConfirm>();
        Assert.Equal(ProjectExtension.Locale("POPUP_CONFIRM_SWITCH_WORLD", ProjectExtension.Locale("FOOD_OCEAN")), ask.Message);
        Press(ask, "BTN_btnCancel");
        // Declined: the mission stays on screen and its flow runs on.
        Pump(() => Popups.topPopup is PopupOrupackMission);
        Assert.True(m.IsPopupFlowRunning);
    }

    /// <summary>
    /// Pack 90 may be bought once and pack 91 twice, and the test uses up both. The count is stored
    /// under the pack's standard_id together with the season.
    /// </summary>
    [Fact]
    public void Instant_packs_sell_up_to_their_allowance_the_count_is_stored_and_a_store_failure_counts_nothing()
    {
        FakeSns.Install();
        var m = GameEventManager.Get<PeriInstantOfferManager>();
        bool? ok = null;
        m.Init(r => ok = r);
        Assert.True(ok);
        Assert.Equal(new[] { 90, 91 }, m.Payments!.Select(p => p.standard_id));

        m.OnTouchBanner();
        var popup = Open<PopupPeriInstantOffer>();
        Press(popup.packageList[0], "BTN_Purchase");
        var reward = Open<SimplePopupReward>();
        Assert.Equal(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_PERI_INSTANT"), reward.Title);
        Assert.False(Popups.Has<PopupPeriInstantOffer>());
        ReadFlags();
        Assert.Equal("{\"season\":\"" + m.gameEvent!.season + "\", \"standard_id\":{\"90\":\"1\"}}", Flag(EFlagKey.PERI_INSTANT_OFFER));
        Assert.False(m.CheckPurchasable(90));
        Popups.Clear();

        Decide = false;
        m.OnTouchBanner();
        popup = Open<PopupPeriInstantOffer>();
        // Pack 90 has reached its allowance and shows no buy button, while pack 91 can still be
        // pressed. Its refused purchase must leave the count at 0, or a failure would use up part
        // of the allowance.
        Assert.False(popup.packageList[0].BuyShown);
        Press(popup.packageList[1], "BTN_Purchase");
        Assert.Equal(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, Open<PopupConfirm>().mode);
        Assert.Equal(0, m.GetPurchasedCount(91));
        Popups.Clear();

        Decide = true;
        for (int i = 0; i < 2; i++)
        {
            bool? bought = null;
            m.PurchaseOffer(91, r => bought = r);
            // Both the answer and the server's reply are awaited, so the second purchase starts
            // from the count the first one left.
            Pump(() => bought != null && !Transport.IsWaitingForServerResponse());
            Assert.True(bought);
            Popups.Clear();
        }
        // Everything bought: no entry, and a touch opens nothing.
        Assert.False(m.IsCurrentOfferPurchasable());
        m.OnTouchBanner();
        // A few frames are run before looking, so a popup opened with a delay would be noticed
        // too.
        Host.Steps(10);
        Assert.True(Popups.HasNoPopup);
    }
}
