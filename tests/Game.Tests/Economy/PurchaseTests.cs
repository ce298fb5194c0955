/*
 * Drives purchases from PaymentManager through a recording store plugin into the desktop store and
 * a local game server, then compares the callback's answer, the orders left in the store and what
 * the server holds. The constructor puts the plugin in place before PaymentManager.Init and logs
 * in last; each test then bends one step, through the store's decision, through Intercept or by
 * stopping the server. Recovery tests place purchased orders straight in the store and start the
 * check for unfinished payments by hand. The payment classes keep static state, so the two tests
 * that change a payment setting restore it in a finally block.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.GameServer;
using TwinTiles.Tests.GameServer;
using TwinTiles.Framework.Native.Payment;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Tests.Economy;

/// <summary>
/// A store plugin in front of the desktop store that lets a test act at a request (stop the server, swallow an
/// answer) and records what the game sent.
/// </summary>
internal sealed class StoreFront : PaymentPluginBase
{
    public readonly PaymentPluginDesktop Store;
    /// <summary>
    /// Holds requests in the order the game made them, including those that Intercept swallowed.
    /// </summary>
    public readonly List<PaymentAction> Actions = new();
    /// <summary>
    /// Returning true swallows the request, so the game gets no answer to it; false, or no delegate
    /// at all, passes it on to Store.
    /// </summary>
    public Func<PaymentCall, bool>? Intercept;

    public StoreFront(PaymentPluginDesktop store) => Store = store;

    public override void request(PaymentCall inCall)
    {
        // Recorded before Intercept runs, because the test of a silent store waits for PURCHASE to
        // appear here although that request goes no further.
        Actions.Add(inCall.getAction());
        if (Intercept?.Invoke(inCall) == true) return;
        Store.request(inCall);
    }
}

/// <summary>Purchases through the desktop store (its decision hook) against the real local game server.</summary>
public sealed class PurchaseTests : GameServerTestBase
{
    /// <summary>
    /// The random part of the name gives each test instance an order file of its own, so no order
    /// of another test turns up as unfinished.
    /// </summary>
    private readonly string _orders = Path.Combine(Path.GetTempPath(), "tt-orders-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly StoreFront _front;
    /// <summary>
    /// Guarded by locking the list itself, both where messages are added and where tests search it.
    /// </summary>
    private readonly List<string> _log = new();

    public PurchaseTests()
    {
        Static.Row(1010, ErrorType.PASS);
        Statics.Instance.LoadTablesAndTexts();
        // Saved preferences and the static Store outlive a test, so both are reset before Init.
        PlayerPrefs.DeleteAll();
        PaymentManager.Store = null;
        // Receipts are signed with the local server's own store key file, so that server can
        // verify them. Decide approves each purchase until a test replaces it.
        var desktop = new PaymentPluginDesktop("google", ordersPath: _orders, receipts: EmbeddedServer.ReceiptSignerFromFile(Local.StoreKeyFile, out _)) { Decide = _ => true };
        _front = new StoreFront(desktop);
        // Must be set before Init, which already talks to the store: the recorded actions begin
        // with INITIALIZE.
        PaymentNativeExtension.PluginFactory = _ => _front;
        PaymentManager.Init(null, false);
        Debug.logMessageReceived += OnLog;
        Login();
    }

    public override void Dispose()
    {
        // The log event is static: without this the handler would keep the finished test reachable
        // and go on collecting other tests' messages. The order file goes last, after the base
        // class has shut down.
        Debug.logMessageReceived -= OnLog;
        base.Dispose();
        File.Delete(_orders);
    }

    private void OnLog(string text, string _, LogType type)
    {
        lock (_log) _log.Add(text);
    }

    private static TwinTiles.Lobby.PopupManager Popups => TwinTiles.Lobby.PopupManager.Instance;

    private DesktopStoreOrders Orders => _front.Store.Orders;

    /// <summary>
    /// Runs one purchase to its end and returns the callback's answer. Without a productId the
    /// sheet row's market_item_id is used; a payment id with no row yields a null row, so such a
    /// test passes the product itself.
    /// </summary>
    private bool? Buy(int paymentId, string? productId = null)
    {
        var row = Statics.Instance.payment[paymentId];
        bool? result = null;
        int calls = 0;
        PaymentManager.Purchase(ok =>
        {
            calls++;
            result = ok;
        }, PaymentManager.Campaign.normal, paymentId, productId ?? row?.market_item_id, false, 0);
        Pump(() => result != null);
        // The callback may come while a request is still open. Waiting for it lets the caller read
        // settled server values, and gives a wrong second callback time to be counted.
        Pump(() => !Transport.IsWaitingForServerResponse(), 5);
        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>Runs frames with the game clock at the real pace, so the purchase's waits never run out on a busy machine alone.</summary>
    private void Pump(Func<bool> condition, double seconds = 90) => Assert.True(TwinTiles.Tests.Play.RealPace.Pump(Host, condition, seconds), "timed out");

    /// <summary>
    /// Asks the server through the raw client instead of reading Model, so a test can tell what was
    /// stored from what the game believes.
    /// </summary>
    private string ServerCash() => RawClient.Data(Raw().Call("userattrext"))["veltis_user_attr"]!["cash"]!.GetValue<string>();

    /// <summary>
    /// Gives null when the server has no such flag.
    /// </summary>
    private string? ServerFlag(string key) => RawClient.Data(Raw().Call("userflag/get", ("key", key)))["user_flag_set"]?[key]?["value"]?.GetValue<string>();

    /// <summary>
    /// The flag maps a key to a purchase count, both as strings. Payment 1 raises "1" from 3 to 4;
    /// payment 6, with no flag before it, starts at {"8":"1"}, so the key is not simply the payment
    /// id.
    /// </summary>
    [Theory]
    [InlineData(null, 6, "{\"8\":\"1\"}", "4200")]
    [InlineData("{\"1\":\"3\"}", 1, "{\"1\":\"4\"}", "60")]
    public void A_bought_pack_reaches_the_server_and_counts_in_the_purchase_flag(string? before, int paymentId, string after, string cash)
    {
        // Written after the login and past the game's own client, so reaching 4 means that the
        // count builds on the server's 3.
        if (before != null) Raw().Call("userflag/update", ("key", "PURCHASED_PAYMENT_DATA"), ("value", before));
        Assert.True(Buy(paymentId));
        Assert.Equal(cash, ServerCash());
        Assert.Equal(cash, Model.veltis_user_attr.cash);
        Assert.Equal(after, ServerFlag("PURCHASED_PAYMENT_DATA"));
        Assert.False(PaymentManager.IsFirstPurchase);
        // Nothing was left to recover before it, and the accepted order is gone from the store.
        Assert.Equal(new[] { PaymentAction.INITIALIZE, PaymentAction.GET_PRODUCT_INFO, PaymentAction.CHECK_UNFINISHED_PAYMENT, PaymentAction.CLEAR_HISTORY_ALL,
            PaymentAction.PURCHASE, PaymentAction.CLEAR_HISTORY }, _front.Actions);
        Assert.Empty(Orders.All);
        var ticket = Model.payment_ticket!;
        // The ticket and the receipt's parts must stay out of the log.
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains(ticket) || l.Contains("signedData") || l.Contains("developerPayload") || l.Contains("signature:"));
    }

    [Fact]
    public void The_first_peri_purchase_pays_what_its_popup_offered_and_the_store_dialog_names_the_same()
    {
        // Precondition: the offer under test applies to a player who has not bought anything yet.
        Assert.True(PaymentManager.IsFirstPurchase);
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        TwinTiles.Play.Popups.PopupInGamePeriLack? lack = null;
        Popups.Show<TwinTiles.Play.Popups.PopupInGamePeriLack>(p => lack = p);
        Pump(() => lack is { isAnimatingNow: false });
        var offer = lack!.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_periLackSub").text;
        // The label begins with the amount, formatted with separators, so the text before the
        // first space is compared with ToCommaString of the server's cash and with the start of
        // the dialog's product name.
        var offered = offer.Split(' ')[0];
        string? dialog = null;
        // Captures the name the store dialog would show at the moment of the decision, then
        // approves.
        _front.Store.Decide = product =>
        {
            dialog = TwinTiles.Framework.Util.ProjectExtension.Locale(product.name);
            return true;
        };
        Host.Click(lack.GetComponentsInChildren<Button>(true).First(b => b.name == "BTN_ok"));
        // A confirm popup ends the wait as well, so a failed purchase is reported by the state
        // check below instead of by a timeout.
        Pump(() => lack.currentState == TwinTiles.Play.Popups.PopupInGamePeriLack.STATE.SUCCESS_BUY || Popups.topPopup is TwinTiles.Lobby.UI.PopupConfirm);
        Assert.Equal(TwinTiles.Play.Popups.PopupInGamePeriLack.STATE.SUCCESS_BUY, lack.currentState);
        Pump(() => !Transport.IsWaitingForServerResponse(), 5);

        Assert.Equal(offered, int.Parse(ServerCash()).ToCommaString());
        Assert.StartsWith(offered + " ", dialog);
        var attrs = RawClient.Data(Raw().Call("userattrext"))["veltis_user_attr"]!;
        // The total equals this one price only because the account has paid nothing before.
        Assert.Equal(lack.Payment!.won.ToString(), attrs["pay_total"]!.GetValue<string>());
        Assert.NotEqual("", attrs["last_paid"]!.GetValue<string>());
        Assert.False(PaymentManager.IsFirstPurchase);
    }

    [Fact]
    public void A_cancel_at_the_store_buys_nothing()
    {
        _front.Store.Decide = _ => false;
        Assert.False(Buy(1));
        Assert.Equal("0", ServerCash());
        Assert.Empty(Orders.All);
        // The server's own log shows that acceptance was not even requested, which an unchanged
        // balance alone would not prove.
        Assert.DoesNotContain(Local.Log, l => l.Contains("payment/cash/accept"));
    }

    /// <summary>
    /// The product id is the one payment 1 is bought with in other tests, so it is the unknown
    /// payment row that stops the purchase before the store.
    /// </summary>
    [Fact]
    public void Without_a_ticket_the_store_is_never_asked()
    {
        // Row 30_000 is no product of the market: the server gives no ticket.
        Assert.False(Buy(30_000, "org.twintiles.peri.p60"));
        Assert.DoesNotContain(PaymentAction.PURCHASE, _front.Actions);
    }

    /// <summary>
    /// The reverse case: payment 1 gets its ticket, so the request does reach the store, and the
    /// product name fails there without leaving an order.
    /// </summary>
    [Fact]
    public void An_unknown_product_fails_at_the_store()
    {
        Assert.False(Buy(1, "org.twintiles.nothing"));
        Assert.Contains(PaymentAction.PURCHASE, _front.Actions);
        Assert.Empty(Orders.All);
        Assert.Equal("0", ServerCash());
    }

    /// <summary>
    /// Decide stops the server after the ticket was issued and before acceptance. Task.Run keeps
    /// the disposal off the caller's synchronization context, and GetResult blocks until the server
    /// is down, so the store's approval cannot overtake it.
    /// </summary>
    [Fact]
    public void An_acceptance_that_failed_for_now_keeps_the_order_and_the_next_start_finishes_it()
    {
        // The server goes away while the player pays.
        _front.Store.Decide = _ => { Task.Run(() => Local.Host.DisposeAsync().AsTask()).GetAwaiter().GetResult(); return true; };
        // The answer is false although the player paid; the order staying in Unfinished is what
        // makes the payment recoverable.
        Assert.False(Buy(2));
        Assert.Single(Orders.Unfinished);

        Local.Restart();
        // The transport is pointed at the restarted server's Url and the player logs in again
        // before the recovery asks for anything.
        Transport.Initialize(Static, ServerModel.Instance, "DEV", Local.Url);
        Login();
        bool? recovered = null;
        PaymentManager.CheckUnfinishedPaymentWithGettingProductInfo(ok => recovered = ok);
        Pump(() => recovered != null);
        Assert.True(recovered);
        Assert.Empty(Orders.All);
        Assert.Equal("140", ServerCash());
    }

    /// <summary>A purchased order in the store's file, with a ticket of the server, as a closed window left it.</summary>
    private DesktopStoreOrder LeftOrder(int paymentId)
    {
        // The ticket comes from the server itself, so acceptance can succeed unless a test spoils
        // the order afterwards.
        var ticket = RawClient.Data(Raw().Call("payment/cash/ticket", ("payment_id", paymentId), ("gift_target_id", "")))["payment_ticket"]!.GetValue<string>();
        // The sheet's product id is converted to the one used by the current deployment, which is
        // the name the store knows.
        var product = PaymentManager.ConvertMarketIdWithDeploy(Statics.Instance.payment[paymentId]!.market_item_id);
        var order = Orders.Open(product, "inapp", DeveloperPayload.Make(ticket, "normal", "inapp"), 1);
        // An order counts as unfinished once it is marked purchased, and recovery works from
        // those.
        Orders.MarkPurchased(order);
        return order;
    }

    [Fact]
    public void A_recovery_stops_at_the_first_failed_acceptance_and_leaves_it_and_the_rest()
    {
        // Recovery takes the orders in the order they were opened, which the expected remainder of
        // second and third relies on.
        var first = LeftOrder(1);
        var second = LeftOrder(2);
        var third = LeftOrder(3);
        // The server goes away once the first order was accepted and cleared.
        _front.Intercept = call =>
        {
            if (call.getAction() == PaymentAction.CLEAR_HISTORY && call.getParamString().Contains(first.orderId))
                Task.Run(() => Local.Host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            // False lets the clear request through, so the first order still leaves the store
            // although the server is already gone.
            return false;
        };
        bool? recovered = null;
        PaymentManager.CheckUnfinishedPaymentWithGettingProductInfo(ok => recovered = ok);
        Pump(() => recovered != null);
        Assert.False(recovered);
        Assert.Equal(new[] { second.orderId, third.orderId }, Orders.Unfinished.Select(o => o.orderId));
        // The server is needed again only to read the balance. It shows 60, the first order's
        // amount, so the accepted payment survived the restart and the other two were not
        // credited.
        Local.Restart();
        Assert.Equal("60", ServerCash());
    }

    [Fact]
    public void A_receipt_refused_for_good_is_forgotten_and_the_round_goes_on()
    {
        var forged = LeftOrder(1);
        // Replaces the ticket with one the server did not issue. That refusal is final, so the
        // order is dropped, unlike one whose server was unreachable.
        forged.extraData = DeveloperPayload.Make("not-a-ticket", "normal", "inapp");
        var good = LeftOrder(2);
        bool? recovered = null;
        PaymentManager.CheckUnfinishedPaymentWithGettingProductInfo(ok => recovered = ok);
        Pump(() => recovered != null);
        // One refused order makes the whole round answer false, even though the second was
        // accepted and paid its 140.
        Assert.False(recovered);
        Assert.Empty(Orders.All);
        Assert.Equal("140", ServerCash());
    }

    [Fact]
    public void An_order_whose_receipt_names_no_ticket_is_kept_and_passed_over()
    {
        var unreadable = LeftOrder(1);
        unreadable.extraData = string.Empty;
        var good = LeftOrder(2);
        bool? recovered = null;
        PaymentManager.CheckUnfinishedPaymentWithGettingProductInfo(ok => recovered = ok);
        Pump(() => recovered != null);
        Assert.False(recovered);
        // An order without a readable ticket is neither accepted nor forgotten: it stays in the
        // store, is logged with its id and does not hold up the next one.
        Assert.Equal(new[] { unreadable.orderId }, Orders.Unfinished.Select(o => o.orderId));
        Assert.Equal("140", ServerCash());
        lock (_log) Assert.Contains(_log, l => l.Contains("Invalid payment ticket") && l.Contains(unreadable.orderId));
    }

    [Fact]
    public void The_developers_store_skipping_purchase_is_refused_by_a_server_without_the_same_switch()
    {
        // The settings object is shared, so the switch is turned off again in the finally block
        // even when an assertion fails.
        TwinTiles.Framework.Core.QelPaymentSettings.Instance.skipStoreForDevelopers = true;
        try
        {
            Assert.False(Buy(1));
            // With the switch on, the game goes to the server without asking the store, and the
            // server answers with error 1010 and credits nothing.
            Assert.DoesNotContain(PaymentAction.PURCHASE, _front.Actions);
            Assert.Equal("1010", Model.error?.code);
            Assert.Equal("0", ServerCash());
        }
        finally
        {
            TwinTiles.Framework.Core.QelPaymentSettings.Instance.skipStoreForDevelopers = false;
        }
    }

    [Fact]
    public void A_store_that_never_answers_ends_the_purchase_and_a_second_purchase_meanwhile_is_refused()
    {
        var before = PaymentManager.StoreWait;
        // Shortened so the first purchase gives up after three seconds.
        PaymentManager.StoreWait = TimeSpan.FromSeconds(3);
        try
        {
            _front.Intercept = call => call.getAction() == PaymentAction.PURCHASE;
            var results = new List<bool>();
            PaymentManager.Purchase(results.Add, PaymentManager.Campaign.normal, 1, "org.twintiles.peri.p60", false, 0);
            // The second purchase must start while the first is waiting at the store, so the test
            // first waits for that request to arrive.
            Pump(() => _front.Actions.Contains(PaymentAction.PURCHASE));
            PaymentManager.Purchase(results.Add, PaymentManager.Campaign.normal, 2, "org.twintiles.peri.p130", false, 0);
            // No frame has run since the second call, so this false is its immediate refusal; the
            // first purchase is still open and adds its own false once StoreWait has passed.
            Assert.Equal(new[] { false }, results);
            Pump(() => results.Count == 2);
            Assert.Equal(new[] { false, false }, results);
            Assert.False(PaymentManager.IsPurchasing);
        }
        finally
        {
            PaymentManager.StoreWait = before;
        }
    }
}
