/*
 * Opens the cash shop popup against a fake store, fake ads and a fake game server, and checks what
 * it lists, which banner it shows and what a purchase does. Most tests first set the player's
 * purse, the sale event or the ad service, then open a tab, because the shop reads these when it
 * builds its lists; a later change shows after RefreshDislpay. A few tests call the list and
 * countdown rules directly, without a popup. The payment store, the sale event and the static
 * sheets are shared, so they are reset in the constructor or restored by the test that alters
 * them.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using Tab = TwinTiles.Economy.PopupCashShop.TabType;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Economy;

/// <summary>The cash shop's tabs, lists, banners and cells on the shipped sheets.</summary>
public sealed class CashShopTests : PopupTestBase
{
    /// <summary>
    /// Stands in for the payment platform: Bought records the standard ids purchased, and Succeeds
    /// set to false makes the next purchase fail.
    /// </summary>
    private readonly FakeStore _store = new();

    public CashShopTests()
    {
        PaymentManager.Store = _store;
        // The sale manager is reached through a static accessor and can still hold a sale from
        // another test, which would change the peri list and its banner.
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        sale.gameEvent = null;
        sale.state = GameEvent.EState.NONE;
    }

    /// <summary>
    /// Sends the zero pay_count as a server reply, so the player model takes it in the normal way.
    /// A later call to Purse moves the player out of the first-purchase offer.
    /// </summary>
    private static void NeverPaid() => Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"cash\":\"0\",\"pay_count\":\"0\"}}"));

    private static void StartSale(int percent = 30)
    {
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        // The percentage travels in condition and ends up in the banner text; the two dates become
        // its "3/9 to 3/12".
        sale.gameEvent = new GameEvent { id = 900, event_id = 7, condition = percent, start_at = "2026-03-09 00:00:00", end_at = "2026-03-12 23:59:59" };
        sale.state = GameEvent.EState.PLAYING;
    }

    private PopupCashShop Shop(Tab tab) => Open<PopupCashShop>(p => p.SetInfo(tab));

    /// <summary>
    /// An empty slot becomes -1, so a gap shows up as a wrong id in the comparison instead of an
    /// exception.
    /// </summary>
    private static int[] PeriIds(PopupCashShop shop) => shop.ProductListPeri.Select(p => p?.standard_id ?? -1).ToArray();

    /// <summary>
    /// Walks down the order of precedence in one popup: the first-purchase packs win over a running
    /// sale, the sale wins over the normal packs, and the normal packs remain when neither applies.
    /// The banner must change together with the list at each step.
    /// </summary>
    [Fact]
    public void The_peri_tab_shows_the_double_packs_to_a_player_who_never_paid_even_during_a_sale()
    {
        NeverPaid();
        StartSale();
        var shop = Shop(Tab.PERI);
        Assert.Equal(new[] { 49, 50, 51, 52, 53, 54 }, PeriIds(shop));
        Assert.Equal(PopupCashShop.BannerType.PERI_2X, shop.ShownBanner);
        Assert.Equal(Tab.PERI, shop.ShownTab);
        Assert.True(shop.Table(Tab.PERI).gameObject.activeSelf);
        Assert.False(shop.Table(Tab.COIN).gameObject.activeSelf);

        Purse(peri: 100);
        shop.RefreshDislpay(Tab.PERI);
        Assert.Equal(new[] { 38, 39, 40, 41, 42, 43 }, PeriIds(shop));
        Assert.Equal(PopupCashShop.BannerType.PERI_SALE, shop.ShownBanner);
        Assert.Equal("Peri sale: 30% more peri!", TextOf(shop, "TXT_PeriSaleBanner"));
        Assert.Equal("3/9 to 3/12", TextOf(shop, "TXT_PeriSaleDate"));

        // The event row stays set here; the state alone ends the sale.
        GameEventManager.Get<PeriSaleOfferManager>().state = GameEvent.EState.AFTER_FINISHING;
        shop.RefreshDislpay(Tab.PERI);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 8 }, PeriIds(shop));
        Assert.Equal(PopupCashShop.BannerType.DEFAULT, shop.ShownBanner);
    }

    /// <summary>
    /// The world decides which package category is listed, 3 for the ocean and 2 for the tree,
    /// which is why the first product is 6 or 4. An ad cell goes in front of the products, while
    /// the two social cells stay at the end.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 4, 99, -1, -2 })]
    [InlineData(true, false, new[] { 6, 99, -1, -2 })]
    [InlineData(false, true, new[] { -3, 4, 99, -1, -2 })]
    public void The_stamina_tab_drops_the_first_full_refill_and_ends_with_the_request_and_invite_cells(bool ocean, bool ad, int[] expected)
    {
        GameConfig.worldType = ocean ? EWorldType.FOOD_OCEAN : EWorldType.FOOD_TREE;
        // A second full refill stays: only the first one goes.
        Statics.Instance.item_package.data.Add(new ItemPackage { id = 99, category = ocean ? 3 : 2, item_ids = ocean ? "102:5:1" : "102:101:1", cash = 20 });
        try
        {
            var list = CashShopLists.BerryHeartList(ocean, ad);
            // Special cells are turned into negative codes so that one array can check both kind
            // and order.
            int Code(ItemPackage p) => p.AdCell ? -3 : p.SnsRequestCell ? -1 : p.SnsInviteCell ? -2 : p.id;
            // -3 the ad cell, -1 the request cell, -2 the invitation cell.
            Assert.Equal(expected, list.Select(Code));
        }
        finally
        {
            // The sheet is shared by other tests, so the extra row has to go even when the
            // assertion fails.
            Statics.Instance.item_package.data.RemoveAll(p => p.id == 99);
        }
    }

    [Theory]
    [InlineData(false, "ABC_vivozBerry", "ABC_berryIcon")]
    [InlineData(true, "ABC_vivozHeart", "ABC_heartIcon")]
    public void The_stamina_tab_s_mascot_shows_in_the_social_rows_only_clear_of_their_button(bool ocean, string mascot, string icon)
    {
        GameConfig.worldType = ocean ? EWorldType.FOOD_OCEAN : EWorldType.FOOD_TREE;
        Purse(peri: 100);
        var shop = Shop(Tab.BERRY_HEART);
        var cells = shop.Table(Tab.BERRY_HEART).GetComponentsInChildren<UICashShopBerryHeartCell>().Where(c => c.Package != null).ToList();
        // Searches inactive objects too; otherwise a hidden mascot would not be found and its
        // hidden state could not be checked.
        static RectTransform Part(Component c, string name) => c.GetComponentsInChildren<RectTransform>(true).First(r => r.name == name);
        var product = cells.First(c => c.Package!.id > 0 && !c.Package.AdCell);
        Assert.True(Part(product, icon).gameObject.activeInHierarchy);
        Assert.False(Part(product, mascot).gameObject.activeInHierarchy, "the mascot lies on the product's icon");
        foreach (var social in cells.Where(c => c.Package!.SnsRequestCell || c.Package.SnsInviteCell))
        {
            Assert.True(Part(social, mascot).gameObject.activeInHierarchy);
            var (m, b) = (TwinTiles.Tests.Window.Pixels.WorldBox(Part(social, mascot)), TwinTiles.Tests.Window.Pixels.WorldBox(Part(social, "BTN_sns")));
            // Compares boxes in world space: the mascot's right edge may touch the button's left
            // edge but not pass it.
            Assert.True(m.xMax <= b.xMin, $"{m} on {b}");
        }
    }

    [Fact]
    public void An_ad_cell_comes_first_and_makes_the_list_taller_without_a_banner()
    {
        // Both the availability and the reward must be set before the shop opens, because the
        // build asks for them. The reward's 300 reappears in the cell's text.
        Ads.Available.Add(Placement.COIN_SHOP);
        Ads.Rewards[Placement.COIN_SHOP] = new AdvertiseReward { item_ids = "2:0:300" };
        Purse(peri: 100);
        var shop = Shop(Tab.COIN);
        Assert.True(shop.ProductListCoin[0].AdCell);
        Assert.Equal(new[] { 1, 2, 3 }, shop.ProductListCoin.Skip(1).Select(p => p.id));
        Assert.Null(shop.ShownBanner);
        Assert.Equal(PopupCashShop.ListHeight + PopupCashShop.CELL_HEIGHT, shop.Table(Tab.COIN).RectTr.rect.height, 3);
        // The stamina table grows as well, although only the coin placement has an ad: the height
        // follows the shop's one answer, not each tab's own.
        Assert.Equal(PopupCashShop.ListHeight + PopupCashShop.CELL_HEIGHT, shop.Table(Tab.BERRY_HEART).RectTr.rect.height, 3);
        Assert.Contains(Ads.Log, l => l.StartsWith("log Interstitial COIN_SHOP"));
        var adCell = shop.Table(Tab.COIN).GetComponentsInChildren<UICashShopCoinCell>().Single(c => c.Package!.AdCell);
        Assert.Equal("Watch an ad for Coins x300", TextOf(adCell, "TXT_ad"));
        // The icon frame is the position among the packages: the second package after the ad cell shows frame 1.
        var second = shop.Table(Tab.COIN).GetComponentsInChildren<UICashShopCoinCell>().Single(c => c.Package!.id == 2);
        // With the ad cell at index 0, package 2 sits at index 2, and taking the ad cell off gives
        // frame 1. Without that step the icons would be shifted by one.
        Assert.Equal(1, second.GetComponentsInChildren<TwinTiles.Framework.UI.AbcSprites>(true).Single(a => a.name == "ABC_coinIcon").currentLabel);
        Assert.Equal(0, CashShopLists.PackageFrame(0, adShown: false));

        // The answer of the build holds until the next build, even when the ad service changes its mind.
        Ads.Available.Clear();
        // Switching tabs away and back does not rebuild, so the banner stays hidden. The refresh
        // further down asks the ads again, brings the banner back and returns the list to its
        // normal height.
        shop.SelectTab(0);
        shop.SelectTab(1);
        Assert.Null(shop.ShownBanner);
        shop.RefreshDislpay(Tab.COIN);
        Assert.Equal(PopupCashShop.BannerType.X_PROMO, shop.ShownBanner);
        Assert.Equal(PopupCashShop.ListHeight, shop.Table(Tab.COIN).RectTr.rect.height, 3);
    }

    /// <summary>
    /// The first true source wins, in the order event, item, regeneration. Regeneration also needs
    /// a count below the maximum: 4 of 5 shows it, 5 of 5 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 1, 5, PopupCashShop.RemainTimeState.UnlimitedEvent)]
    [InlineData(false, true, true, 1, 5, PopupCashShop.RemainTimeState.UnlimitedItem)]
    [InlineData(false, false, true, 4, 5, PopupCashShop.RemainTimeState.Regen)]
    [InlineData(false, false, true, 5, 5, PopupCashShop.RemainTimeState.None)]
    [InlineData(false, false, false, 1, 5, PopupCashShop.RemainTimeState.None)]
    public void The_countdown_prefers_the_event_then_the_item_then_regeneration_below_the_maximum(bool ev, bool item, bool regen, int count, int max,
        PopupCashShop.RemainTimeState expected) =>
        Assert.Equal(expected, PopupCashShop.ChooseRemainTime(ev, item, regen, count, max));

    [Fact]
    public void A_first_purchase_pack_of_a_thousand_peri_shows_five_hundred_struck_through_forty_wide()
    {
        var row = new Payment { id = 777, standard_id = 49, market = "google", market_item_id = "x.y.z", count = 400, count_bonus = 600, won = 1200 };
        // The amount is 400 + 600 = 1000, and the struck-through figure is half of it, 500, as the
        // pack is presented as doubled. The row is not on the sheet, so the numbers can only come
        // from the row passed in.
        var view = CashShopLists.Peri(row, firstPurchase: true, saleRunning: false);
        Assert.Equal(1000, view.Amount);
        Assert.Equal(500, view.Origin);
        Assert.Equal(40, view.StrikeWidth);
        // The badge reads the base pack (standard id 1 of any market).
        Assert.Equal(1, view.Reference.standard_id);
    }

    [Fact]
    public void A_peri_cell_draws_the_first_purchase_amounts_on_the_shipped_pack()
    {
        NeverPaid();
        var shop = Shop(Tab.PERI);
        var cell = shop.Table(Tab.PERI).GetComponentsInChildren<UICashShopPeriCell>().First(c => c.Payment!.standard_id == 50);
        // The same halving on a shipped pack: 280 offered, 140 struck through.
        Assert.Equal("280", TextOf(cell, "TXT_txtProductAmount"));
        Assert.Equal("140", TextOf(cell, "TXT_originCount"));
        Assert.True(Shown(cell, "OBJ_firstPurchase"));
        Assert.False(Shown(cell, "OBJ_periSale"));
        Assert.Equal("\u20A92,500", TextOf(cell, "TXT_txtPrice"));
        // The base pack's bonus, 10 of 130, is 7%: green.
        Assert.True(Shown(cell, "TXT_bonusGreen"));
        // 10 / 130 is 7.69%, so the percentage is cut down, not rounded to 8.
        Assert.Equal("7%", TextOf(cell, "TXT_bonusGreen"));
    }

    /// <summary>
    /// The cases sit on the edges of the bands: 29 is still green and 30 is blue. A bonus of 9 on
    /// 1000 is 0.9%, which is cut to 0 and gets no badge.
    /// </summary>
    [Theory]
    [InlineData(100, 0, CashShopLists.BonusBand.None)]
    [InlineData(100, 1, CashShopLists.BonusBand.Green)]
    [InlineData(100, 29, CashShopLists.BonusBand.Green)]
    [InlineData(100, 30, CashShopLists.BonusBand.Blue)]
    [InlineData(100, 40, CashShopLists.BonusBand.Pink)]
    [InlineData(100, 50, CashShopLists.BonusBand.Red)]
    [InlineData(1000, 9, CashShopLists.BonusBand.None)]
    public void The_bonus_badge_takes_its_colour_from_the_percentage(int count, int bonus, CashShopLists.BonusBand band) =>
        Assert.Equal(band, CashShopLists.Band(CashShopLists.PeriBonusPercent(count, bonus)));

    [Fact]
    public void A_package_the_player_cannot_afford_offers_the_peri_tab_instead_of_the_server()
    {
        // Package 2 costs 50 peri, so 5 is too little and the question about buying peri replaces
        // the purchase question.
        Purse(peri: 5);
        var shop = Shop(Tab.COIN);
        var cell = shop.Table(Tab.COIN).GetComponentsInChildren<UICashShopCoinCell>().Single(c => c.Package!.id == 2);
        Press(cell, "BTN_btnBuy");
        var confirm = WaitTop<PopupConfirm>();
        Assert.Equal("You need more peri for these Coins. Buy peri now?", TextOf(confirm, "TXT_txtMessage"));
        Press(confirm, "BTN_btnOk");
        Assert.True(Pump(() => shop.ShownTab == Tab.PERI));
        // Nothing may have been sent to the payment paths; the shortage is settled on the client.
        Assert.DoesNotContain(Game.Received, r => r.Path.StartsWith("scpayment"));
    }

    [Fact]
    public void A_package_is_bought_for_peri_after_its_question()
    {
        Purse(peri: 500);
        // The reply must be in place before the button is pressed. It carries the balance after
        // the purchase, 500 - 50 = 450 peri, while other requests get a plain success.
        Game.Respond = r => r.Path.StartsWith("scpayment/package") ? Data("\"veltis_user_attr\":{\"cash\":\"450\",\"coin\":\"5500\"}") : TwinTiles.Tests.Server.Reply.Ok();
        var shop = Shop(Tab.COIN);
        var cell = shop.Table(Tab.COIN).GetComponentsInChildren<UICashShopCoinCell>().Single(c => c.Package!.id == 2);
        Press(cell, "BTN_btnBuy");
        var confirm = WaitTop<PopupConfirm>();
        Assert.Equal("Buy 5,500 coins for 50 peri?", TextOf(confirm, "TXT_txtMessage"));
        Press(confirm, "BTN_btnOk");
        var alert = WaitTop<PopupAlert>();
        Assert.Equal("The coins are yours.", TextOf(alert, "TXT_txtMessage"));
        Assert.Contains(Game.Received, r => r.Path.StartsWith("scpayment/package"));
    }

    [Fact]
    public void A_peri_pack_bought_shows_the_success_and_a_failed_one_the_help_centre()
    {
        Purse(peri: 0);
        var shop = Shop(Tab.PERI);
        var cell = shop.Table(Tab.PERI).GetComponentsInChildren<UICashShopPeriCell>().First(c => c.Payment!.standard_id == 3);
        Press(cell, "BTN_btnBuy");
        var alert = WaitTop<PopupAlert>();
        Assert.Equal("Thank you! Your peri have arrived.", TextOf(alert, "TXT_txtMessage"));
        Assert.Equal(new[] { 3 }, _store.Bought);
        Press(alert, "BTN_btnClose");
        // The shop has to be on top again before the second press, or the next WaitTop could meet
        // the old alert.
        Assert.True(Pump(() => Popups.topPopup == shop));

        _store.Succeeds = false;
        Press(cell, "BTN_btnBuy");
        var confirm = WaitTop<PopupConfirm>();
        Assert.Equal(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, confirm.mode);
        // A failed purchase must also take down the loading display, so its count has to be back
        // at 0.
        Assert.Equal(0, TwinTiles.Lobby.UI.SimpleLoading.ShowCount);
    }

    [Fact]
    public void A_gift_pack_bought_lists_its_package()
    {
        Purse(peri: 0);
        var shop = Shop(Tab.PERI);
        var gift = Statics.Instance.payment[107]!;
        shop.CheckFirstPurchaseAndBuyPeri(gift);
        var reward = WaitTop<SimplePopupReward>();
        Assert.Equal("Purchase complete", reward.Title);
        // Adds up the three rows, so the test checks that the four rewards are listed and not how
        // they are split between the rows.
        Assert.Equal(4, reward.Row1.Count + reward.Row2.Count + reward.OfferRow.Count);
    }
}
