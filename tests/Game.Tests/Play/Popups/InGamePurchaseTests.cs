/*
 * Covers buying during a play: the offer of an item package, the peri pack offered when peri runs
 * short, and the payment through a store or the game server. FakeStore stands in for the platform
 * store and answers within the call, so the popup's state can be checked right after a press. A
 * package is bought by a server request instead, and those tests wait for the answer. Prices,
 * purse and replies are set before a popup opens or a button is pressed. Results of closed popups
 * collect in _closed, where USE_ITEM tells the caller to use the item.
 */
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;
using Sub = TwinTiles.Data.Items.ItemIdsData.ESubItemType;

namespace TwinTiles.Tests.Play.Popups;

/// <summary>A store that answers each purchase as told and, on success, puts the new peri into the model.</summary>
public sealed class FakeStore : IStorePurchase
{
    /// <summary>
    /// Lists the attempts in order, failed ones included, since the id is added before the outcome
    /// is decided.
    /// </summary>
    public readonly List<int> Bought = new();
    public bool Succeeds = true;
    public int PeriAfter = 5000;

    public void Purchase(Action<bool> callback, PaymentManager.Campaign campaign, int paymentId, string? productId, bool isSubs, int giftTargetId)
    {
        Bought.Add(paymentId);
        // The model is updated before the callback runs, so the popup already sees the new peri
        // when it reacts to the success. The other order would make it show the old amount.
        if (Succeeds) ModelKit.Reply($"{{\"veltis_user_attr\":{{\"cash\":\"{PeriAfter}\",\"pay_count\":\"1\"}}}}");
        callback(Succeeds);
    }
}

public class InGamePurchaseTests : PopupTestBase
{
    private readonly List<Dictionary<string, object?>> _closed = new();
    private readonly FakeStore _store = new();

    public InGamePurchaseTests()
    {
        // The store is a static entry point, so it has to be replaced before a popup starts a
        // purchase.
        PaymentManager.Store = _store;
        // A fork package priced in peri, ahead of the shipped coin-priced one.
        Statics.Instance.item_package.data.Add(new ItemPackage { id = 1, name = "PACKAGE_SPEEDFORK", category = 4, item_ids = "3:3:2", cash = 3000 });
    }

    /// <summary>
    /// Opens the offer for one item and has its closing result added to _closed.
    /// </summary>
    private PopupInGameBuyItem BuyItem(Sub sub) => Open<PopupInGameBuyItem>(p => p.SetInfo(sub), _closed);

    [Fact]
    public void Short_of_peri_a_peri_pack_is_bought_and_both_popups_close_with_the_item_to_use()
    {
        // 2,500 peri do not cover the price of 3,000, so the press opens the peri offer on top of
        // this one.
        Purse(peri: 2500);
        var buy = BuyItem(Sub.ITEM_SPEEDFORK);
        Assert.Equal(1, buy.Package!.id);
        Assert.Equal("+2", TextOf(buy, "TXT_itemCount"));
        Assert.Equal("2,500", TextOf(buy, "TXT_peri"));
        Press(buy, "BTN_ok");
        var lack = WaitTop<PopupInGamePeriLack>();
        Assert.Equal(PopupInGamePeriLack.STATE.BEFORE_BUY, lack.currentState);
        Assert.Equal(1, lack.Payment!.standard_id);
        Press(lack, "BTN_ok");
        Assert.Equal(PopupInGamePeriLack.STATE.SUCCESS_BUY, lack.currentState);
        Assert.Equal(new[] { 1 }, _store.Bought);
        Assert.Equal("Peri: 2,500 > 5,000", TextOf(lack, "TXT_periLackSub"));
        Assert.False(Shown(lack, "BTN_cancel"));
        Press(lack, "BTN_ok");
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        // Success in the upper popup closes the lower one too and reports the item for use,
        // although the package has not been paid for yet. That is why no scpayment request may
        // have been sent at this point.
        Assert.Equal(true, _closed[0][PopupInGameBuyItem.USE_ITEM]);
        Assert.DoesNotContain(Game.Received, r => r.Path.StartsWith("scpayment"));

        // Back in the offer with enough peri now, the package itself is bought.
        Game.Respond = r => r.Path.StartsWith("scpayment/package")
            ? Data("\"veltis_user_attr\":{\"cash\":\"2000\"},\"item_set\":{\"3\":{\"item_id\":\"3\",\"count\":\"2\"}}")
            : Reply.Ok();
        var again = BuyItem(Sub.ITEM_SPEEDFORK);
        Press(again, "BTN_ok");
        Assert.True(Pump(() => _closed.Count == 2));
        Assert.Equal(true, _closed[1][PopupInGameBuyItem.USE_ITEM]);
        // The package reply sets the count of item 3 to 2.
        Assert.Equal(2, PlayModel.Current.GetItemCount(3));
    }

    [Fact]
    public void A_refused_item_purchase_says_so_and_keeps_the_offer_open()
    {
        Purse(peri: 5000);
        Game.Respond = r => r.Path.StartsWith("scpayment/package") ? Refused() : Reply.Ok();
        var buy = BuyItem(Sub.ITEM_SPEEDFORK);
        Press(buy, "BTN_ok");
        var alert = WaitTop<SimplePopup>();
        Assert.False(buy.isClosed);
        Host.Click(ButtonOf(alert, "BTN_center"));
        // Waits until the offer is on top again, so that the cancel press reaches it and not the
        // alert.
        Assert.True(Host.RunUntil(() => buy.Equals(Popups.topPopup), 2));
        Press(buy, "BTN_cancel");
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        // After a cancel the key is missing, not false, so a reader of the result must check for
        // its presence.
        Assert.False(_closed[0].ContainsKey(PopupInGameBuyItem.USE_ITEM));
    }

    /// <summary>
    /// The currency with a price above 0 decides the wording, the icon and which purse is shown. In
    /// the first case 100 peri are held against a price of 3,000, so the offer appears even when it
    /// cannot be paid.
    /// </summary>
    [Theory]
    [InlineData(3000, 0, "Buy Speed Fork (x2) for 3,000 Peri?", "item/peri", PopupInGameBuyItem.MyPeri, "100")]
    [InlineData(0, 300, "Buy Speed Fork (x2) for 300 Coins?", "item/coin", PopupInGameBuyItem.MyCoins, "450")]
    public void The_offer_names_its_price_in_its_currency_and_the_buy_button_and_the_purse_show_that_currency(int peri, int coin, string desc, string icon, string purse, string held)
    {
        // The tables are the process's: the fork rows go back as they were for the other tests.
        var rows = Statics.Instance.item_package.data.Where(p => p.id == 1).ToList();
        // Keeps the prices as value tuples, because the rows themselves are changed below.
        var before = rows.Select(r => (r.cash, r.coin)).ToList();
        try
        {
            foreach (var r in rows) (r.cash, r.coin) = (peri, coin);
            Purse(peri: 100, coin: 450);
            var buy = BuyItem(Sub.ITEM_SPEEDFORK);
            Assert.Equal(desc, TextOf(buy, "TXT_desc"));
            Assert.Equal(icon, buy.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_price").sprite!.name);
            Assert.Equal((purse, held, icon), (TextOf(buy, "TXT_Myperi"), TextOf(buy, "TXT_peri"), buy.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_myPeri").sprite!.name));
        }
        finally
        {
            // The finally block also runs when an assertion fails, and the fixed list lets each
            // row get its own prices back by index.
            for (int i = 0; i < rows.Count; i++) (rows[i].cash, rows[i].coin) = before[i];
        }
    }

    [Fact]
    public void A_first_time_payer_is_offered_a_first_purchase_double_at_the_peri_it_pays()
    {
        // A pay_count of 0 marks the player as someone who has not paid before, which selects the
        // doubled pack.
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"cash\":\"0\",\"pay_count\":\"0\"}}"));
        var lack = Open<PopupInGamePeriLack>(null, _closed);
        var pack = lack.Payment!;
        var ordinary = Statics.Instance.payment.data.First(p => p.market == "google" && p.standard_id == EPaymentStandardId.GetOriginalPaymentId(pack.standard_id));
        Assert.InRange(pack.standard_id, EPaymentStandardId.PERI_DOUBLE_1, EPaymentStandardId.PERI_DOUBLE_8);
        // The popup doubles the row's count; the server grants count and bonus: both are twice the ordinary pack.
        Assert.Equal(2 * (ordinary.count + ordinary.count_bonus), pack.count * 2);
        // Count and bonus of the doubled row are equal, so doubling the count and adding the bonus
        // give the same sum. If the ordinary pack held 1,000 plus 100, this row would hold 1,100
        // plus 1,100, or 2,200 in all.
        Assert.Equal(pack.count * 2, pack.count + pack.count_bonus);
        Assert.Equal($"{(pack.count + pack.count_bonus):#,##0} peri for \u20A9{pack.price:#,##0}", TextOf(lack, "TXT_periLackSub"));
    }

    [Fact]
    public void A_failed_store_purchase_offers_a_retry_and_the_help_centre()
    {
        Purse(peri: 0);
        _store.Succeeds = false;
        var lack = Open<PopupInGamePeriLack>(null, _closed);
        Press(lack, "BTN_ok");
        Assert.Equal(PopupInGamePeriLack.STATE.RETRY_BUY, lack.currentState);
        var confirm = WaitTop<PopupConfirm>();
        Assert.Equal(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, confirm.mode);
        Host.Click(ButtonOf(confirm, "BTN_btnClose"));
        // The confirmation has to be gone and the popup at rest before its buttons are checked and
        // pressed.
        Assert.True(Host.RunUntil(() => lack.Equals(Popups.topPopup) && !lack.isAnimatingNow, 2));
        Assert.True(Shown(lack, "BTN_retry"));
        Assert.False(Shown(lack, "BTN_ok"));
        _store.Succeeds = true;
        Press(lack, "BTN_retry");
        Assert.Equal(PopupInGamePeriLack.STATE.SUCCESS_BUY, lack.currentState);
        // Both attempts reached the store, the failed one and the repeated one.
        Assert.Equal(2, _store.Bought.Count);
    }

    [Fact]
    public void Without_a_matching_payment_row_only_the_opening_texts_show_and_the_error_is_logged()
    {
        // This system value names the payment row to offer, and no row has the id 99.
        SetSystem("ingame_peri_lack_payment_standard_id", "99");
        Purse(peri: 0);
        var lack = Open<PopupInGamePeriLack>(null, _closed);
        Assert.Contains(EngineLog(), l => l.Contains("payment is null.(standard_id : 99)"));
        Assert.Equal(string.Empty, TextOf(lack, "TXT_periLackSub"));
        Press(lack, "BTN_ok");
        // With no row to buy, the press changes no state and does not reach the store.
        Assert.Equal(PopupInGamePeriLack.STATE.BEFORE_BUY, lack.currentState);
        Assert.Empty(_store.Bought);
    }

    [Fact]
    public void An_item_without_a_package_is_not_offered_and_the_miss_is_logged()
    {
        // Takes out the packages of the bomb's own category, so the lookup for this item comes
        // back empty.
        Statics.Instance.item_package.data.RemoveAll(p => p.category == InGamePackages.CategoryOf(Sub.ITEM_BOMB) && p.item_ids?.StartsWith("3:4:", StringComparison.Ordinal) == true);
        var buy = BuyItem(Sub.ITEM_BOMB);
        // The popup closes by itself without a press, so the caller still gets its result and is
        // not left waiting.
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        Assert.True(buy.isClosed);
        Assert.Contains(EngineLog(), l => l.Contains("no package of category 6 sells ITEM_BOMB"));
    }

    /// <summary>
    /// At a price of 300 coins, 1,000 are enough and the request goes out, while 100 are not and
    /// only an alert appears. Peri is 0 in both cases, yet the peri offer stays shut because the
    /// price is in coins.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(100, false)]
    public void A_package_priced_in_coins_is_weighed_against_the_coins(int coins, bool bought)
    {
        foreach (var row in Statics.Instance.item_package.data.Where(p => p.id == 1)) (row.cash, row.coin) = (0, 300);
        Purse(peri: 0, coin: coins);
        var buy = BuyItem(Sub.ITEM_SPEEDFORK);
        Assert.Equal(300, buy.Package!.coin);
        Press(buy, "BTN_ok");
        if (bought) Assert.True(Pump(() => Game.Received.Any(r => r.Path.StartsWith("scpayment/package"))));
        else
        {
            WaitTop<SimplePopup>();
            Assert.DoesNotContain(Game.Received, r => r.Path.StartsWith("scpayment"));
        }
        Assert.Null(Top<PopupInGamePeriLack>());
    }

    /// <summary>
    /// Reads the log afresh on each call, so it includes what was written up to that moment.
    /// </summary>
    private List<string> EngineLog() => Host.Context.Application.RecentLogs.Select(l => l.text).ToList();
}
