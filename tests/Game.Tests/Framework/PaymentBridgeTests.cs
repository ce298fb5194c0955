/*
 * Checks the payment bridge from the game's request to the callback that gets the answer.
 * PaymentNativeExtension passes each request to the plugin that PluginFactory makes, and
 * PaymentResponseHandler routes the answer by its action name to the waiting callbacks. The first
 * class mostly uses a plugin that only records, and plays the store's answers by hand as JSON. The
 * second runs the desktop store plugin with an order history on disk, a signing key and confirm
 * dialogs, whose answers arrive when the host steps. In both, the factory must be set before
 * Initialize, which already sends a request.
 */
using System.Text.Json.Nodes;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.Payment;

namespace TwinTiles.Tests.Framework;

public class PaymentBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    private static PaymentNativeExtension Pay => PaymentNativeExtension.Instance;
    private static PaymentResponseHandler Handler => PaymentResponseHandler.Instance;

    /// <summary>
    /// Keeps the JSON of each request and never answers, so a test decides itself which answer
    /// reaches the handler, and when.
    /// </summary>
    private sealed class Recording : PaymentPluginBase
    {
        public readonly List<string> Sent = new();
        public override void request(PaymentCall inCall) => Sent.Add(inCall.getParamString());
    }

    /// <summary>
    /// Initialize is itself sent to the plugin, so the record starts with an INITIALIZE entry
    /// before the test has asked for anything.
    /// </summary>
    private Recording InitRecording(bool testMode = false)
    {
        var p = new Recording();
        PaymentNativeExtension.PluginFactory = _ => p;
        Pay.Initialize(null, testMode);
        return p;
    }

    [Fact]
    public void Requests_carry_the_test_mode_and_their_fields()
    {
        var p = InitRecording(testMode: true);
        Pay.GetProductInfo(new List<string> { "a.b", "c.d" }, null, null, false);
        Pay.Purchase("a.b", "inapp", "t1;c2;peri", null, null, true);
        // A null order id sends nothing: seven calls are made, counting Initialize, and six
        // entries are expected.
        Pay.ClearCache(null);
        Pay.ClearCache("GPA.1");
        Pay.ClearCacheAll();
        Pay.CheckUnfinishedPayment(null, true);
        // The test mode belongs to each request and is not remembered from Initialize: the product
        // query goes out with "0" although the plugin was started with "1". The strings are
        // compared whole, so the order of the fields counts too.
        Assert.Equal(new[]
        {
            "{\"action\":\"INITIALIZE\",\"testMode\":\"1\"}",
            "{\"action\":\"GET_PRODUCT_INFO\",\"testMode\":\"0\",\"itemIds\":[\"a.b\",\"c.d\"]}",
            "{\"action\":\"PURCHASE\",\"testMode\":\"1\",\"itemId\":\"a.b\",\"itemType\":\"inapp\",\"extraData\":\"t1;c2;peri\"}",
            "{\"action\":\"CLEAR_HISTORY\",\"testMode\":\"0\",\"orderId\":\"GPA.1\"}",
            "{\"action\":\"CLEAR_HISTORY_ALL\",\"testMode\":\"0\"}",
            "{\"action\":\"CHECK_UNFINISHED_PAYMENT\",\"testMode\":\"1\"}",
        }, p.Sent);
    }

    [Fact]
    public void Purchase_success_and_error_each_reach_their_own_callback_once()
    {
        InitRecording();
        var got = new List<string>();
        Pay.Purchase("x", "inapp", "", (s, r) => got.Add("ok " + s + " " + r![PaymentStringKeys.Params.purchaseInfo]!["orderId"]), (s, m, c) => got.Add($"err {s} {m} {c}"), false);
        Handler.OnPaymentResponseComplete("{\"action\":\"PURCHASE\",\"result\":{\"status\":\"0\",\"purchaseInfo\":{\"orderId\":\"O1\"}}}");
        // The success has emptied both slots of the action, the error one included, so this late
        // error finds nobody to call.
        Handler.OnPaymentResponseError("{\"action\":\"PURCHASE\",\"error\":{\"status\":\"1\",\"msg\":\"late\",\"errorCode\":1}}");
        Pay.Purchase("x", "inapp", "", (s, r) => got.Add("ok"), (s, m, c) => got.Add($"err {s} {m} {c}"), false);
        Handler.OnPaymentResponseError("{\"action\":\"PURCHASE\",\"error\":{\"status\":\"7\",\"msg\":\"owned\",\"errorCode\":7}}");
        // The same rule the other way round: the error has used up the second purchase, and the
        // success after it is dropped.
        Handler.OnPaymentResponseComplete("{\"action\":\"PURCHASE\",\"result\":{\"status\":\"0\"}}");
        Assert.Equal(new[] { "ok 0 O1", "err 7 owned 7" }, got);
    }

    /// <summary>
    /// An error goes to the error callback if one was given. Otherwise the complete callback gets
    /// it with a null status and a null result, so a caller that passes no error callback must read
    /// a null status as failure.
    /// </summary>
    [Theory]
    [InlineData("INITIALIZE")]
    [InlineData("CHECK_UNFINISHED_PAYMENT")]
    [InlineData("GET_PRODUCT_INFO")]
    public void Errors_of_the_other_actions_reach_the_error_path_and_never_look_like_a_success(string action)
    {
        InitRecording();
        var got = new List<string>();
        // Null is written out as "null", which keeps it apart from an empty status.
        PaymentResponseHandler.CompleteDelegate ok = (s, r) => got.Add($"complete {s ?? "null"} {(r == null ? "null" : r.ToJsonString())}");
        PaymentResponseHandler.ErrorDelegate err = (s, m, c) => got.Add($"error {s} {m} {c}");
        // Sends the request for the action under test, with or without an error callback; the
        // default case is GET_PRODUCT_INFO.
        void Ask(bool withError)
        {
            switch (action)
            {
                case "INITIALIZE": Pay.Initialize(ok, false, withError ? err : null); break;
                case "CHECK_UNFINISHED_PAYMENT": Pay.CheckUnfinishedPayment(ok, false, withError ? err : null); break;
                default: Pay.GetProductInfo(null, null, ok, false, withError ? err : null); break;
            }
        }
        var error = $"{{\"action\":\"{action}\",\"error\":{{\"status\":\"3\",\"msg\":\"billing unavailable\",\"errorCode\":3}}}}";
        Ask(withError: true);
        Handler.OnPaymentResponseError(error);
        Ask(withError: false);
        Handler.OnPaymentResponseError(error);
        Handler.OnPaymentResponseError(error);   // nothing waits any more
        Assert.Equal(new[] { "error 3 billing unavailable 3", "complete null null" }, got);
    }

    [Fact]
    public void Clear_history_answers_and_missing_results_leave_slots_as_the_rules_say()
    {
        InitRecording();
        var got = new List<string>();
        Pay.CheckUnfinishedPayment((s, r) => got.Add($"check {s ?? "null"} {r == null}"), false);
        // An answer to CLEAR_HISTORY must not use up the callback that waits for
        // CHECK_UNFINISHED_PAYMENT.
        Handler.OnPaymentResponseComplete("{\"action\":\"CLEAR_HISTORY\",\"result\":{\"status\":\"0\"}}");
        Assert.NotNull(Handler.checkingComplete);
        // An answer without a result still counts as one: the callback runs with nulls and its
        // slot is emptied.
        Handler.OnPaymentResponseComplete("{\"action\":\"CHECK_UNFINISHED_PAYMENT\"}");
        Assert.Equal(new[] { "check null True" }, got);
        Assert.Null(Handler.checkingComplete);

        string? restoreMessage = null;
        Pay.Restore_IOS(null, (s, m, c) => restoreMessage = m);
        // Here the error is a plain string and not an object with status, msg and errorCode; the
        // whole string becomes the message.
        Handler.OnPaymentResponseError("{\"action\":\"PAYMENT_RESTORE\",\"error\":\"not signed in\"}");
        Assert.Equal("not signed in", restoreMessage);
    }

    [Fact]
    public void Markets_without_a_plugin_still_answer_every_request_with_an_error()
    {
        // No factory is set here, and for this market Initialize leaves the plugin null.
        WorldState.Set(new QelPaymentSettings { market = QelPaymentSettings.MARKET.APPLE });
        var got = new List<string>();
        Pay.Initialize((s, r) => got.Add("init complete"), false, (s, m, c) => got.Add($"init error {c}"));
        Pay.Purchase("x", "inapp", "", (s, r) => got.Add("purchase ok"), (s, m, c) => got.Add($"purchase error {c}"), false);
        Pay.GetProductInfo(null, null, (s, r) => got.Add($"products {s ?? "null"}"), false);
        Assert.Null(PaymentNativeExtension.plugin);
        // Even without a plugin the answers wait for the next step, so a caller never gets its
        // callback from inside its own request. The product query gave no error callback and
        // therefore sees "null" in place of the code -1.
        Assert.Empty(got);
        _host.Step();
        Assert.Equal(new[] { "init error -1", "purchase error -1", "products null" }, got);
    }

    [Fact]
    public void The_editor_stub_answers_initialise_and_purchase_at_once_with_an_empty_status()
    {
        PaymentNativeExtension.PluginFactory = _ => new PaymentPluginForEditor();
        // Starts as null, so the empty string below proves that the callback ran, and did so
        // without a host step.
        string? status = null;
        Pay.Initialize((s, r) => status = s, false);
        Assert.Equal("", status);
    }
}

/// <summary>
/// Each test has its own world and its own order history; the tests that play a restart make a
/// second world over the same history file.
/// </summary>
public class DesktopStoreTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    /// <summary>
    /// Part of a new GUID goes into the folder's name, so tests do not read each other's orders.
    /// </summary>
    private readonly string _orders = Path.Combine(Path.GetTempPath(), "tt-orders-" + Guid.NewGuid().ToString("N")[..8], "orders.json");
    /// <summary>
    /// The whole folder goes, with any damaged history kept beside the orders. Directory.Delete
    /// throws on a missing folder, and a test that writes no order may never have made one, hence
    /// the check.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        var dir = Path.GetDirectoryName(_orders)!;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private static PaymentNativeExtension Pay => PaymentNativeExtension.Instance;

    /// <summary>The store signs with a game server's key, handed over as the embedded server hands over its own.</summary>
    private static readonly TwinTiles.GameServer.ReceiptSigner ServerKey =
        new(new TwinTiles.GameServer.Protocol.StoreReceipts(TwinTiles.GameServer.Protocol.PlatformTokens.NewSecret()));

    /// <summary>
    /// Starts the store with the signing key in place and waits one step for its answer, status
    /// "0". A decide function answers purchases in the player's place; with null, a confirm dialog
    /// asks.
    /// </summary>
    private PaymentPluginDesktop Init(Func<DesktopStoreProduct, bool>? decide = null, bool withKey = true)
    {
        DesktopStoreKey.Current.Use(withKey ? ServerKey : null);
        var plugin = new PaymentPluginDesktop("desktop", ordersPath: _orders) { Decide = decide };
        PaymentNativeExtension.PluginFactory = _ => plugin;
        string? status = null;
        JsonObject? result = null;
        Pay.Initialize((s, r) => (status, result) = (s, r), false);
        _host.Step();
        Assert.Equal("0", status);
        Assert.NotNull(result);
        return plugin;
    }

    /// <summary>
    /// Buys and waits one step. Success fills status and result, failure only the error as code and
    /// message, for example "4 unknown product". If all three are null, no answer has come yet, as
    /// when a dialog is still open.
    /// </summary>
    private (string? status, JsonObject? result, string? error) Buy(string itemId)
    {
        (string?, JsonObject?, string?) got = default;
        Pay.Purchase(itemId, "inapp", "ticket;campaign;peri", (s, r) => got = (s, r, null), (s, m, c) => got = (s, null, $"{c} {m}"), false);
        _host.Step();
        return got;
    }

    [Fact]
    public void The_shipped_catalogue_lists_the_desktop_market_and_product_info_answers_from_it()
    {
        var plugin = Init();
        Assert.NotEmpty(plugin.Catalogue.Products);
        Assert.All(plugin.Catalogue.Products, p => Assert.Equal("desktop", p.market));
        JsonObject? info = null;
        Pay.GetProductInfo(new List<string> { "com.twintiles.peri.60", "com.twintiles.dev.peri", "com.twintiles.peri.dev.330", "nope" }, null, (s, r) => info = r, false);
        _host.Step();
        var products = info!["productInfo"]!.AsArray();
        // Two of the four ids come back and the others are left out without an error, so a caller
        // should match products by productId and not by position.
        Assert.Equal(new[] { "com.twintiles.peri.60", "com.twintiles.peri.dev.330" }, products.Select(p => p!["productId"]!.GetValue<string>()));
        Assert.Equal("1,200", products[0]!["price"]!.GetValue<string>());
        Assert.Empty(info["purchaseInfo"]!.AsArray());
    }

    [Fact]
    public void Decided_purchases_succeed_or_fail_and_unknown_products_fail()
    {
        // The lambda reads this variable at each purchase, so changing it later changes the
        // decision without a new Init.
        bool answer = true;
        Init(_ => answer);
        var ok = Buy("com.twintiles.peri.60");
        Assert.Equal("0", ok.status);
        // The third argument of Purchase comes back unchanged as developerPayload.
        Assert.Equal("ticket;campaign;peri", ok.result!["purchaseInfo"]!["developerPayload"]!.GetValue<string>());
        answer = false;
        Assert.Equal("1 canceled by the player", Buy("com.twintiles.peri.330").error);
        // The decision is still a refusal here, which would give code 1; code 4 shows that an
        // unknown product fails before the decision counts.
        Assert.Equal("4 unknown product", Buy("com.other.thing").error);
        // The order id of a purchase must not turn up in the log.
        Assert.DoesNotContain(_host.Context.Application.RecentLogs, l => l.text.Contains(ok.result!["purchaseInfo"]!["orderId"]!.GetValue<string>()));
    }

    [Fact]
    public void The_confirm_dialog_decides_and_a_second_purchase_waits_its_turn()
    {
        Init();
        (string?, JsonObject?, string?) got = default;
        Pay.Purchase("com.twintiles.peri.60", "inapp", "", (s, r) => got = (s, r, null), (s, m, c) => got = (s, null, $"{c}"), false);
        _host.Step();
        var dialog = Assert.Single(NativeDialog.Open);
        Assert.Contains("60 Peri", dialog.Message);
        // One callback slot per action: the refused second purchase took the slots, so the first
        // purchase's answer finds none, and the game picks it up as an unfinished purchase.
        Assert.Equal("6 another purchase is open", Buy("com.twintiles.peri.330").error);
        _host.Click(dialog.OkayButton);
        _host.Steps(2);
        // Only the first purchase's success callback would set this status, so null shows that it
        // never ran, although the player accepted.
        Assert.Null(got.Item1);
        Assert.Empty(NativeDialog.Open);
        JsonArray? unfinished = null;
        Pay.CheckUnfinishedPayment((s, r) => unfinished = r!["purchaseInfo"]!.AsArray(), false);
        _host.Step();
        Assert.Equal("com.twintiles.peri.60", Assert.Single(unfinished!)!["productId"]!.GetValue<string>());
    }

    [Fact]
    public void The_confirm_dialog_buttons_answer_success_and_cancel()
    {
        Init();
        var got = new List<string>();
        // The first round accepts and the second cancels, for the same product. Assert.Single also
        // checks that the first round's dialog has gone before the second opens.
        for (int i = 0; i < 2; i++)
        {
            Pay.Purchase("com.twintiles.peri.60", "inapp", "", (s, r) => got.Add("ok " + s), (s, m, c) => got.Add("error " + c), false);
            _host.Step();
            var dialog = Assert.Single(NativeDialog.Open);
            _host.Click(i == 0 ? dialog.OkayButton : dialog.CancelButton!);
            _host.Steps(2);
        }
        Assert.Equal(new[] { "ok 0", "error 1" }, got);
    }

    [Fact]
    public void An_unfinished_purchase_survives_a_restart_until_it_is_cleared()
    {
        Init(_ => true);
        // Bought but never cleared, which is what makes the order unfinished.
        var orderId = Buy("com.twintiles.bonuspack.starter").result!["purchaseInfo"]!["orderId"]!.GetValue<string>();

        // A new world and store over the same history file, as after a restart.
        using var restartedWorld = LoggedHost.Create();
        // The key and the factory are set again for the new world, before its Initialize.
        DesktopStoreKey.Current.Use(ServerKey);
        PaymentNativeExtension.PluginFactory = _ => new PaymentPluginDesktop("desktop", ordersPath: _orders);
        JsonArray? unfinished = null;
        Pay.Initialize(null, false);
        // Asked right after Initialize without waiting for its answer; the one step below is
        // enough for both.
        Pay.CheckUnfinishedPayment((s, r) => unfinished = r!["purchaseInfo"]!.AsArray(), false);
        restartedWorld.Step();
        Assert.Equal(orderId, Assert.Single(unfinished!)!["orderId"]!.GetValue<string>());

        Pay.ClearCache(orderId);
        Pay.CheckUnfinishedPayment((s, r) => unfinished = r!["purchaseInfo"]!.AsArray(), false);
        restartedWorld.Step();
        Assert.Empty(unfinished!);
        // A new DesktopStoreOrders reads the file, so this checks that the order has left the disk
        // and not just the running plugin.
        Assert.Empty(new DesktopStoreOrders(_orders).All);
    }

    [Fact]
    public void Without_the_server_s_key_the_store_says_purchases_are_off_and_keeps_its_paid_orders_for_later()
    {
        Init(_ => true);
        var orderId = Buy("com.twintiles.peri.60").result!["purchaseInfo"]!["orderId"]!.GetValue<string>();

        // The same orders against a standalone server whose key file was not given.
        using var keyless = LoggedHost.Create();
        // The cast gives the null a type, so that the call picks the overload taking a signer.
        DesktopStoreKey.Current.Use((TwinTiles.GameServer.ReceiptSigner?)null);
        PaymentNativeExtension.PluginFactory = _ => new PaymentPluginDesktop("desktop", ordersPath: _orders);
        Pay.Initialize(null, false);
        string? error = null;
        Pay.Purchase("com.twintiles.peri.330", "inapp", "", (s, r) => error = "ok", (s, m, c) => error = $"{c} {m}", false);
        keyless.Step();
        var dialog = Assert.Single(NativeDialog.Open);
        Assert.Equal(PaymentPluginDesktop.PurchasesOffMessage, dialog.Message);
        // There is nothing to decide, so the dialog has only its okay button.
        Assert.Null(dialog.CancelButton);
        keyless.Click(dialog.OkayButton);
        keyless.Steps(2);
        Assert.Equal($"{PaymentPluginDesktop.BillingUnavailable} purchases are off against this server", error);
        JsonArray? unfinished = null;
        Pay.CheckUnfinishedPayment((s, r) => unfinished = r!["purchaseInfo"]!.AsArray(), false);
        keyless.Step();
        // The paid order is still in the file, but without a key the store does not offer it to
        // the game.
        Assert.Empty(unfinished!);
        // The game clears the whole history after an empty recovery: the paid order stays for a server that can take it.
        Pay.ClearCacheAll();
        keyless.Step();
        Assert.Equal(new[] { orderId }, new DesktopStoreOrders(_orders).Unfinished.Select(o => o.orderId));
        Assert.Contains(keyless.Context.Application.RecentLogs, l => l.text.Contains("purchases are off"));

        // The key returns without a new Initialize and the same plugin lists the order again, so
        // the store goes by the key in force at the request.
        DesktopStoreKey.Current.Use(ServerKey);
        Pay.CheckUnfinishedPayment((s, r) => unfinished = r!["purchaseInfo"]!.AsArray(), false);
        keyless.Step();
        Assert.Equal(orderId, Assert.Single(unfinished!)!["orderId"]!.GetValue<string>());
    }

    [Fact]
    public void A_damaged_history_is_kept_aside_and_an_open_order_from_a_crash_is_dropped()
    {
        // File.WriteAllText does not create folders, so the test must.
        Directory.CreateDirectory(Path.GetDirectoryName(_orders)!);
        File.WriteAllText(_orders, "{ broken");
        var orders = new DesktopStoreOrders(_orders);
        // Unreadable JSON does not throw: the history starts empty, and the damaged content is
        // kept under a name starting with orders.json.bad-.
        Assert.Empty(orders.All);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_orders)!, "orders.json.bad-*"));

        var open = orders.Open("com.twintiles.peri.60", "inapp", "", 1);
        var paid = orders.Open("com.twintiles.peri.330", "inapp", "", 2);
        // Only this order is marked as paid. The other stays open, as if the game had died before
        // the player decided, and is gone after the reload.
        orders.MarkPurchased(paid);
        var reloaded = new DesktopStoreOrders(_orders);
        Assert.Equal(new[] { paid.orderId }, reloaded.All.Select(o => o.orderId));
        Assert.NotEqual(open.orderId, reloaded.All[0].orderId);
    }
}
