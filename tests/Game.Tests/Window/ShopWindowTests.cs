/*
 * Plays the cash shop, the desktop store's confirm dialog, the top bar and the time-point popup in
 * the real window, each test with its own local server. A purchase goes from a pack's buy button
 * through the guest's question and the first-purchase question to a NativeDialog, whose answer
 * decides whether anything is paid. The tests then compare the screen with the client's
 * ServerModel and, where nothing may be bought, with the orders on the server. Event managers and
 * popups are shared state, so what a test plants in an event is taken out again in a finally
 * block.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Events.Timepoint;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>The cash shop's tabs and a real-money purchase through the desktop store, and the time-point popup, in the window.</summary>
[Collection("Window")]
public class ShopWindowTests
{
    private readonly WindowFixture _w;
    public ShopWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    private bool Until(Func<bool> condition, double seconds) => _w.Until(condition, seconds);
    private void Click(Component control) => _w.Click(control);

    /// <summary>
    /// Searches inactive children too, so a button can be found on a hidden tab. It throws when no
    /// button has the name.
    /// </summary>
    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    /// <summary>
    /// Waits for the popup, then lets 30 frames pass so that its opening has played before the
    /// picture is taken and the caller clicks.
    /// </summary>
    private T Settled<T>(string shot) where T : QelPopup
    {
        var popup = _w.WaitForPopup<T>(20);
        _w.Frames(30);
        _w.Shot(shot);
        return popup;
    }

    /// <summary>A new guest's tree map from the title, its start popups passed, and the peri tab of the shop over it.</summary>
    private PopupCashShop PeriShopOverTheMap(LocalServer server, string shot)
    {
        _w.PassTheTitle(server.Url);
        Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        // Each poll tries to pass a start popup. The wait ends when Pass reports true or when the
        // map has finished an entry and is no longer loading; what is still open is cleared
        // afterwards, so the shop opens on a bare map.
        Assert.True(Until(() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke()) || (MainSceneMain.Instance is { EntriesDone: > 0 } && !SimpleLoading.IsActive), 30), "the map did not come");
        Popups.Clear();
        CashShop.Open(PopupCashShop.TabType.PERI);
        return Settled<PopupCashShop>(shot);
    }

    /// <summary>The first pack's buy: the guest's question, the first-purchase question, up to the store's own confirm.</summary>
    private void AskTheStoreForTheFirstPack(PopupCashShop shop, string shot)
    {
        // The pack is picked by its standard_id and not by its place in the list, so the order of
        // the cells may change. It is the pack whose dialog speaks of 120 Peri.
        var cell = shop.Table(PopupCashShop.TabType.PERI).GetComponentsInChildren<UICashShopPeriCell>().First(c => c.Payment!.standard_id == 49);
        Click(ButtonOf(cell, "BTN_btnBuy"));
        // The order is fixed: the guest's question has to be confirmed before the first-purchase
        // question appears, and the store dialog opens after both.
        Click(ButtonOf(_w.WaitForPopup<PopupConfirm>(), "BTN_btnOk"));
        Click(ButtonOf(Settled<PopupPeriDcConfirm>(shot), "BTN_btnOk"));
        // Exactly one dialog must be open, since the callers answer the one at index 0.
        Assert.True(Until(() => NativeDialog.Open.Count == 1, 30), "no store dialog");
        _w.Frames(20);
    }

    /// <summary>
    /// Guards against a list that is laid out but not drawn. The region must hold more distinct
    /// colours than the given number: with 20, a region of 20 colours fails and one of 21 passes.
    /// </summary>
    private void NotFlat(Rect region, int colours, string what)
    {
        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, region) > colours, what);
    }

    [SkippableFact]
    public void A_new_player_buys_peri_through_the_desktop_store_and_the_shop_shows_its_tabs()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var shop = PeriShopOverTheMap(server, "cash_shop_peri_first_purchase");
        // Before any payment the shop must show the first-purchase banner; the sale banner is
        // expected further down, once this player has paid.
        Assert.Equal(PopupCashShop.BannerType.PERI_2X, shop.ShownBanner);
        NotFlat(new Rect(60, 300, 420, 400), 20, "the peri list is flat");

        AskTheStoreForTheFirstPack(shop, "cash_shop_first_purchase_confirm");
        _w.Shot("cash_shop_store_confirm");
        // Checked before the answer, so that the amount the player agrees to is the amount
        // credited afterwards.
        Assert.Contains("120 Peri", NativeDialog.Open[0].Message);
        Click(NativeDialog.Open[0].OkayButton);
        var alert = Settled<PopupAlert>("cash_shop_bought");
        Assert.Equal("120", ServerModel.Instance.veltis_user_attr.cash);
        Click(ButtonOf(alert, "BTN_btnClose"));
        Assert.True(Until(() => Popups.topPopup == shop, 10));

        // Paid once now, and a sale running: the sale packs and their banner.
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        // The sale is set on the client's manager by hand. The manager outlives this test, so the
        // finally block takes the event away again and later tests see no sale.
        sale.gameEvent = new GameEvent { id = 900, event_id = 7, condition = 30, start_at = "2026-12-18 00:00:00", end_at = "2026-12-22 23:59:59" };
        sale.state = GameEvent.EState.PLAYING;
        try
        {
            // The open shop does not have to notice the sale by itself: this call rebuilds the tab
            // with the sale's packs and banner.
            shop.RefreshDislpay(PopupCashShop.TabType.PERI);
            _w.Frames(20);
            _w.Shot("cash_shop_peri_sale");
            Assert.Equal(PopupCashShop.BannerType.PERI_SALE, shop.ShownBanner);
            // A pack's tag carries its word.
            var tagged = shop.Table(PopupCashShop.TabType.PERI).GetComponentsInChildren<UICashShopPeriCell>().Where(c => c.Payment is { tag: > 0 }).ToList();
            // Without this, the checks over all tagged cells would pass on an empty list.
            Assert.NotEmpty(tagged);
            // Tags count from 1 and the word table from 0, so a pack with tag 1 must read
            // TagWords[0]. Tag 0 means no tag and was filtered out above.
            Assert.All(tagged, c => Assert.Equal(UICashShopPeriCell.TagWords[c.Payment!.tag - 1], c.TagText));
            // ... on the cell's top edge, clear of the pack's picture.
            Assert.All(tagged, c => Assert.False(Pixels.WorldBox(Pixels.Part(c, "ABC_tag")).Overlaps(Pixels.WorldBox(Pixels.Part(c, "ABC_periIcon"))), "the tag lies on the peri icon"));
        }
        finally
        {
            sale.gameEvent = null;
            sale.state = GameEvent.EState.NONE;
        }

        Click(ButtonOf(shop, "BTN_tabCoin"));
        _w.Frames(30);
        _w.Shot("cash_shop_coin");
        Assert.Equal(PopupCashShop.TabType.COIN, shop.ShownTab);
        NotFlat(new Rect(60, 300, 420, 300), 15, "the coin list is flat");
        Click(ButtonOf(shop, "BTN_tabBerryHeart"));
        _w.Frames(30);
        _w.Shot("cash_shop_stamina");
        Assert.Equal(PopupCashShop.TabType.BERRY_HEART, shop.ShownTab);
        Click(ButtonOf(shop, "BTN_btnClose"));
        Assert.True(Until(() => Popups.HasNoPopup, 10), "the shop did not close");
    }

    [SkippableFact]
    public void Against_a_standalone_server_whose_key_file_was_not_given_the_store_says_purchases_are_off_and_nothing_is_paid()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        // As the game starts with --server and no --store-key.
        TwinTiles.Framework.Native.Payment.DesktopStoreKey.Current.Use((TwinTiles.GameServer.ReceiptSigner?)null);
        Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(Until(() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke()) || (MainSceneMain.Instance is { EntriesDone: > 0 } && !SimpleLoading.IsActive), 30), "the map did not come");
        Popups.Clear();

        CashShop.Open(PopupCashShop.TabType.PERI);
        var shop = Settled<PopupCashShop>("cash_shop_keyless");
        var cell = shop.Table(PopupCashShop.TabType.PERI).GetComponentsInChildren<UICashShopPeriCell>().First(c => c.Payment!.standard_id == 49);
        Click(ButtonOf(cell, "BTN_btnBuy"));
        Click(ButtonOf(_w.WaitForPopup<PopupConfirm>(), "BTN_btnOk"));
        // Both questions still come without a key; the refusal appears at the store's own dialog.
        Click(ButtonOf(Settled<PopupPeriDcConfirm>("cash_shop_keyless_first_purchase_confirm"), "BTN_btnOk"));
        Assert.True(Until(() => NativeDialog.Open.Count == 1, 30), "no store dialog");
        _w.Frames(20);
        _w.Shot("cash_shop_store_purchases_off");
        Assert.Equal(TwinTiles.Framework.Native.Payment.PaymentPluginDesktop.PurchasesOffMessage, NativeDialog.Open[0].Message);
        Click(NativeDialog.Open[0].OkayButton);
        // Waits for the loading cover as well as the dialog, so the purchase attempt has ended
        // before the orders are counted.
        Assert.True(Until(() => NativeDialog.Open.Count == 0 && !SimpleLoading.IsActive, 30), "the store dialog stayed");
        _w.Frames(20);
        _w.Shot("cash_shop_purchases_off_answered");
        // Asks the server itself, so that an order recorded there but not yet shown by the client
        // would be found. The client's balance is checked separately after it.
        Assert.Empty(server.Store(s => s.GetPaymentOrders(long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal("0", ServerModel.Instance.veltis_user_attr.cash);
        Popups.Clear();
    }

    [SkippableFact]
    public void Escape_on_the_desktop_stores_confirm_answers_cancel_and_buys_nothing()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var shop = PeriShopOverTheMap(server, "cash_shop_escape_store");
        AskTheStoreForTheFirstPack(shop, "cash_shop_escape_first_purchase_confirm");
        // The key goes through the host's input like a player's press, not to the dialog directly,
        // so this also proves that the dialog receives the back key.
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        Assert.True(Until(() => NativeDialog.Open.Count == 0 && !SimpleLoading.IsActive, 10), "the store's confirm did not answer the back key");
        _w.Frames(20);
        _w.Shot("cash_shop_store_escaped");
        Assert.Empty(server.Store(s => s.GetPaymentOrders(long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal("0", ServerModel.Instance.veltis_user_attr.cash);
        // The shop stands under it as it was, and the next press closes whatever now lies on top.
        Assert.True(Until(() => Popups.topPopup is { isAnimatingNow: false }, 10));
        Assert.Contains(shop, Popups.popups);
        Popups.Clear();
    }

    private static string TopText(TopUI top, string name) => Pixels.Part(top, name).GetComponent<Text>()!.text;

    [SkippableFact]
    public void The_top_bar_shows_the_new_peri_and_coins_right_after_each_purchase_and_drops_the_first_purchase_mark()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(Until(WindowFixture.MapIsUp, 60), "the map did not come");
        Popups.Clear();
        var top = MainUIController.Instance!.Top!;
        var firstMark = Pixels.Part(top, "IMG_periDC").gameObject;
        // Proves that the mark was there to begin with; otherwise its absence after the purchase
        // would prove nothing.
        Assert.True(firstMark.activeInHierarchy);
        // Clears what the title and the map logged, so that the check for errors after the
        // purchase covers the purchase alone.
        _w.Host!.Context.Application.ClearRecentLogs();

        // Peri from the top bar's own button, through the store.
        Click(ButtonOf(top, "BTN_btnShopPeri"));
        var shop = Settled<PopupCashShop>("top_bar_shop");
        var cell = shop.Table(PopupCashShop.TabType.PERI).GetComponentsInChildren<UICashShopPeriCell>().First(c => c.Payment!.standard_id == 49);
        Click(ButtonOf(cell, "BTN_btnBuy"));
        Click(ButtonOf(_w.WaitForPopup<PopupConfirm>(), "BTN_btnOk"));
        Click(ButtonOf(_w.WaitForPopup<PopupPeriDcConfirm>(), "BTN_btnOk"));
        Assert.True(Until(() => NativeDialog.Open.Count == 1, 30), "no store dialog");
        Click(NativeDialog.Open[0].OkayButton);
        var alert = Settled<PopupAlert>("top_bar_after_peri");
        // The reply replaces the player's record: it is read afresh each time.
        static VeltisUserAttr Attr() => ServerModel.Instance.veltis_user_attr;
        // Compared twice: with the text made from the player's record, which ties the bar to the
        // model, and with the plain 120, which ties it to the pack bought.
        Assert.Equal(TopUI.PeriText(Attr().GetCash()), TopText(top, "TXT_txtPeri"));
        Assert.Equal("120", TopText(top, "TXT_txtPeri"));
        Assert.False(firstMark.activeInHierarchy, "the first-purchase mark stayed");
        Assert.DoesNotContain(_w.Host.Context.Application.RecentLogs, l => l.type == LogType.Error);
        Click(ButtonOf(alert, "BTN_btnClose"));

        // Coins for peri: both counts move at the purchase's reply.
        Click(ButtonOf(shop, "BTN_tabCoin"));
        _w.Frames(20);
        // Takes the first package that is paid in peri, not by an advert, and that the 120 peri
        // just bought can cover.
        var coins = shop.Table(PopupCashShop.TabType.COIN).GetComponentsInChildren<UICashShopCoinCell>().First(c => c.Package is { AdCell: false } p && p.Cost <= Attr().GetCash());
        // Kept as a number, since the record it comes from is replaced by the reply.
        int coinsBefore = Attr().GetCoin();
        Click(ButtonOf(coins, "BTN_btnBuy"));
        // The price question (and any question before it) is answered yes.
        Assert.True(Until(() =>
        {
            if (Popups.topPopup is PopupConfirm { isAnimatingNow: false } ask) Click(ButtonOf(ask, "BTN_btnOk"));
            return Popups.topPopup is PopupAlert;
        }, 30), "no purchase alert; top is " + Popups.topPopup?.GetType().Name);
        alert = Settled<PopupAlert>("top_bar_after_coins");
        // The bar's two texts are compared with the model below; this line proves that the model
        // itself moved.
        Assert.True(Attr().GetCoin() > coinsBefore);
        Assert.Equal(TopUI.GoldText(Attr().GetCoin()), TopText(top, "TXT_txtGold"));
        Assert.Equal(TopUI.PeriText(Attr().GetCash()), TopText(top, "TXT_txtPeri"));
        Click(ButtonOf(alert, "BTN_btnClose"));
        Click(ButtonOf(shop, "BTN_btnClose"));
        Assert.True(Until(() => Popups.HasNoPopup, 10), "the shop did not close");
        _w.Frames(20);
        _w.Shot("top_bar_after_purchases");
    }

    [SkippableFact]
    public void The_time_point_popup_shows_the_days_points_and_rewards()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        Popups.Clear();
        TimePointEventManager.Init();
        // Replaces the source of running events with one combo event that ends 42 minutes from
        // now. Server time is used, so the remaining time does not depend on the test machine's
        // clock.
        TimePointEvents.Playing = () => new List<(int, DateTime)> { (TimePointEvents.COMBO, TwinTiles.Data.Time.TimeManager.localServerTime.AddMinutes(42)) };
        try
        {
            PopupTimePointEvent.Open();
            var popup = Settled<PopupTimePointEvent>("time_point_event");
            Assert.Equal(2, popup.ShownIndex);
            NotFlat(new Rect(80, 300, 380, 300), 20, "the time-point popup is flat");
            Click(ButtonOf(popup, "BTN_showHowCollect"));
            Settled<PopupTimePointEventHowCollect>("time_point_how_to_earn");
            Popups.Clear();
        }
        finally
        {
            // The source is static; left in place, the planted event would show up in later tests.
            TimePointEvents.Playing = null!;
        }
    }
}
