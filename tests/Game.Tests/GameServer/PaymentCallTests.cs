/*
 * Buys packs from a local server through its payment calls and checks what is granted, refused,
 * logged and stored. The usual path is Ticket, then Receipt, which builds the store's JSON around
 * that ticket, then Accept, which signs the JSON and posts it; Cash reads the balance afterwards.
 * The ticket has to come first because the receipt's payload carries it. xUnit builds the class
 * anew for each case, so the server and the logged-in player in the fields are not shared between
 * tests. The second class starts a host by hand, as its option is given with the start.
 */
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.Tests.GameServer;

/// <summary>Real-money purchases on the local server: tickets, signed receipts, each order once, and the statistics.</summary>
public sealed class PaymentCallTests : IDisposable
{
    private readonly LocalServer _server = new();
    private readonly RawClient _me;
    /// <summary>
    /// Read from the server at each use instead of being kept, so signing follows whatever key
    /// object the server holds at that moment.
    /// </summary>
    private StoreReceipts Receipts => _server.Receipts;
    /// <summary>The receipt key the content folder once shipped, which the server took when it had no other.</summary>
    public const string FormerlyShippedKey = "7c1e0b5a94d2f36e8a0b4c7d19e5f2a63b8d0c4e7f1a2b5c9d3e6f80a1b4c7d2";

    // Row 2 of the sheet: 130 peri and 10 bonus, sold as org.twintiles.peri.p130 (a DEV build asks for its dev form).
    private const int PaymentId = 2;
    /// <summary>
    /// Must be the product of the row in PaymentId: the server compares a receipt's product with
    /// the ticket's, and a receipt for p1400 on this ticket is refused in Refusals.
    /// </summary>
    private const string Product = "org.twintiles.peri.dev.p130";

    public PaymentCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private static JsonObject Data(JsonObject envelope) => RawClient.Data(envelope);

    /// <summary>
    /// The ticket is bound to the player who asks and to the payment row, so who and paymentId
    /// decide which later Accept can succeed.
    /// </summary>
    private string Ticket(RawClient? who = null, int paymentId = PaymentId) =>
        Data((who ?? _me).Call("payment/cash/ticket", ("payment_id", paymentId), ("gift_target_id", "")))["payment_ticket"]!.GetValue<string>();

    /// <summary>
    /// The payload starts with the ticket, so ticket "abc" gives "abc;normal;inapp". The same
    /// arguments give the same text, since the keys keep their order and purchaseTime is fixed;
    /// Refusals relies on this when it signs one copy and sends another. The signature covers this
    /// exact text, so pass it on unchanged.
    /// </summary>
    private static string Receipt(string orderId, string product, string ticket) =>
        new JsonObject { ["orderId"] = orderId, ["productId"] = product, ["purchaseTime"] = 1, ["developerPayload"] = ticket + ";normal;inapp" }.ToJsonString();

    /// <summary>
    /// Left at their defaults, the optional arguments make a purchase that holds: the order id is
    /// copied out of the receipt and the signature comes from the server's own key. Only null picks
    /// a default. An empty signature is sent as it is, which the "no signature" case needs.
    /// </summary>
    private JsonObject Accept(string ticket, string receipt, string? signature = null, RawClient? who = null, string? orderId = null)
    {
        var data = new JsonObject
        {
            ["tid"] = orderId ?? (string)JsonNode.Parse(receipt)!["orderId"]!,
            ["signature"] = signature ?? Receipts.Sign(receipt),
            ["signedData"] = receipt,
        };
        // The receipt travels as a string inside purchase_data, which is itself JSON sent as a
        // string. The double wrapping keeps the signed text intact, where nesting it as an object
        // would let it be written differently.
        return (who ?? _me).Call("payment/cash/accept", ("payment_ticket", ticket), ("campaign", "normal"), ("payment_enc", "e"), ("purchase_data", data.ToJsonString()));
    }

    /// <summary>
    /// The server sends numbers as strings, so the tests compare with "140" and not 140.
    /// </summary>
    private string Cash(RawClient? who = null) => Data((who ?? _me).Call("userattrext"))["veltis_user_attr"]!["cash"]!.GetValue<string>();

    [Fact]
    public void A_ticket_s_age_is_on_the_real_clock_so_a_tester_s_clock_offset_does_not_expire_it()
    {
        var ticket = Ticket();
        // Set after the ticket is issued, so by the shifted clock the ticket would now be eight
        // days old.
        _server.Options.ClockOffset = TimeSpan.FromDays(8);
        Assert.Null(RawClient.ErrorCode(Accept(ticket, Receipt("DESKTOP.OFFSET", Product, ticket))));
        Assert.Equal("140", Cash());
    }

    [Fact]
    public void A_signed_receipt_of_the_ticket_grants_the_pack_once_and_counts_the_purchase()
    {
        var ticket = Ticket();
        Assert.Equal(48, ticket.Length);
        var reply = Data(Accept(ticket, Receipt("DESKTOP.A1", Product, ticket)));
        Assert.Equal("140", reply["veltis_user_attr"]!["cash"]!.GetValue<string>());
        Assert.Equal("1", reply["veltis_user_attr"]!["pay_count"]!.GetValue<string>());

        // The same order again (a recovery after a lost answer) is answered as accepted, with nothing more granted.
        var again = Accept(ticket, Receipt("DESKTOP.A1", Product, ticket));
        Assert.Null(RawClient.ErrorCode(again));
        Assert.Equal("140", Cash());

        // Asked after the repeated order, so a count of 1 also shows that the repeat was not
        // counted as a second purchase.
        var stat = Data(_me.Call("payment/payment/stat"));
        Assert.Equal("1", stat["payment_stats_total_set"]!["2"]!["cnt"]!.GetValue<string>());
        Assert.Equal("2500", stat["payment_stats_daily"]!["price"]!.GetValue<string>());
    }

    /// <summary>
    /// Each row holds a function because the ticket and the server's key exist only once the test
    /// runs. It returns the receipt, the signature and the order id, where null leaves Accept's
    /// default in place. A row with a null signature is therefore signed correctly, and its refusal
    /// must come from the content.
    /// </summary>
    public static TheoryData<string, Func<string, StoreReceipts, (string, string?, string?)>> Refusals => new()
    {
        { "a signature of another key", (t, _) => (Receipt("O2", Product, t), new StoreReceipts(new string('k', 40)).Sign(Receipt("O2", Product, t)), null) },
        { "a signature of the key the content once shipped", (t, _) => (Receipt("O2", Product, t), new StoreReceipts(FormerlyShippedKey).Sign(Receipt("O2", Product, t)), null) },
        { "a changed receipt under an old signature", (t, r) => (Receipt("O2", "org.twintiles.peri.dev.p1400", t), r.Sign(Receipt("O2", Product, t)), null) },
        { "another product than the ticket's", (t, _) => (Receipt("O2", "org.twintiles.peri.dev.p1400", t), null, null) },
        { "another ticket in the payload", (t, _) => (Receipt("O2", Product, "0123"), null, null) },
        { "a receipt of another order", (t, _) => (Receipt("O2", Product, t), null, "O3") },
        { "no signature", (t, _) => (Receipt("O2", Product, t), "", null) },
        { "the placeholder of the developer path", (t, _) => (Receipt("O2", Product, t), "placeholder", null) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_receipt_that_does_not_hold_is_refused_for_good_and_grants_nothing(string why, Func<string, StoreReceipts, (string, string?, string?)> make)
    {
        var ticket = Ticket();
        var (receipt, signature, orderId) = make(ticket, Receipts);
        // Assert.True takes a message, so a failure shows which row it was.
        Assert.True("1010" == RawClient.ErrorCode(Accept(ticket, receipt, signature, orderId: orderId)), why);
        Assert.Equal("0", Cash());
        // The refusal used nothing up: the right receipt of the same ticket still goes through.
        Assert.Null(RawClient.ErrorCode(Accept(ticket, Receipt("O9", Product, ticket))));
    }

    [Fact]
    public void A_ticket_is_used_once_and_only_by_its_player()
    {
        var ticket = Ticket();
        Assert.Null(RawClient.ErrorCode(Accept(ticket, Receipt("T1", Product, ticket))));
        // T2 is a new order with a good signature and the right product, so only the spent ticket
        // can cause the refusal.
        Assert.Equal("1010", RawClient.ErrorCode(Accept(ticket, Receipt("T2", Product, ticket))));

        var other = new RawClient(_server.Url);
        other.Login();
        var theirs = Ticket(other);
        // Accept posts as _me when no player is given, so here a ticket issued to the other player
        // is presented by me.
        Assert.Equal("1010", RawClient.ErrorCode(Accept(theirs, Receipt("T3", Product, theirs))));
        // Nor may another player claim an order accepted for me.
        Assert.Equal("1010", RawClient.ErrorCode(Accept(theirs, Receipt("T1", Product, theirs), who: other)));
        Assert.Equal("0", Cash(other));
        Assert.Equal("140", Cash());
    }

    [Theory]
    [InlineData(999_999)] // no such row
    [InlineData(0)]       // out of range
    public void A_ticket_is_only_for_a_product_of_the_market(int paymentId)
    {
        // Called directly, since Ticket reads payment_ticket out of a successful reply and here
        // the error code is wanted.
        var reply = _me.Call("payment/cash/ticket", ("payment_id", paymentId), ("gift_target_id", ""));
        Assert.Equal("1002", RawClient.ErrorCode(reply));
    }

    [Fact]
    public void A_gift_pack_grants_its_package()
    {
        var ticket = Ticket(paymentId: 107);
        var reply = Data(Accept(ticket, Receipt("G1", "org.twintiles.gift.dev.premium", ticket)));
        Assert.Equal("100", reply["veltis_user_attr"]!["cash"]!.GetValue<string>());
        // A new account holds 1000 coins, so 11000 means the package added 10000 on top of the
        // cash and the items.
        Assert.Equal("11000", reply["veltis_user_attr"]!["coin"]!.GetValue<string>());
        Assert.Equal("3", reply["item_set"]!["1"]!["count"]!.GetValue<string>());
    }

    [Fact]
    public void The_receipt_key_is_made_in_the_data_folder_at_the_first_start_for_its_owner_alone_and_kept_across_a_restart()
    {
        var key = File.ReadAllText(_server.StoreKeyFile).Trim();
        Assert.True(key.Length >= StoreReceipts.MinKeyLength);
        Assert.NotEqual(FormerlyShippedKey, key);
        Assert.NotEqual(File.ReadAllText(Path.Combine(_server.DataFolder, PlatformTokens.KeyFile)).Trim(), key);
        Assert.False(File.Exists(Path.Combine(LocalServer.ContentFolder, "settings", "desktop_store.json")));
        // File.GetUnixFileMode throws on Windows, so the owner-only mode is checked on the other
        // systems only.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_server.StoreKeyFile));
        _server.Restart();
        // A new client takes the server's address after the restart, and the old device id leads
        // its login back to the same account.
        var me = new RawClient(_server.Url, _me.DeviceId);
        me.Login();
        Assert.Equal(key, File.ReadAllText(_server.StoreKeyFile).Trim());
        // The key file as a tester hands it to the game signs what this server takes.
        var signer = TwinTiles.GameServer.EmbeddedServer.ReceiptSignerFromFile(_server.StoreKeyFile, out var problem)!;
        Assert.Null(problem);
        var ticket = Ticket(me);
        var receipt = Receipt("K1", Product, ticket);
        Assert.Null(RawClient.ErrorCode(Accept(ticket, receipt, signer.Sign(receipt), me)));
        Assert.Equal("140", Cash(me));
        // Locked because the server's threads may still be adding lines while the list is
        // searched.
        lock (_server.Log) Assert.DoesNotContain(_server.Log, l => l.Contains(key, StringComparison.Ordinal));

        // A damaged key gives way to a new one, with a line in the log; what the old one signed is no longer taken.
        File.WriteAllText(_server.StoreKeyFile, "short");
        _server.Restart();
        Assert.True(_server.Logged(l => l.Contains(StoreReceipts.KeyFile, StringComparison.Ordinal)));
        me = new RawClient(_server.Url, _me.DeviceId);
        me.Login();
        var next = Ticket(me);
        // The signer was built before the key was replaced, so it still signs with the old one.
        // Ticket, product and order are right, which leaves the signature as the reason for the
        // refusal.
        Assert.Equal("1010", RawClient.ErrorCode(Accept(next, Receipt("K2", Product, next), signer.Sign(Receipt("K2", Product, next)), me)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("short")]
    [InlineData("a folder")]
    public void A_key_file_that_holds_no_key_gives_no_signer_and_says_why_without_a_key(string what)
    {
        var file = Path.Combine(_server.DataFolder, "given.key");
        // "missing" takes neither branch, so nothing exists at the path; "a folder" puts something
        // there that cannot be read as a file.
        if (what == "short") File.WriteAllText(file, "abc");
        if (what == "a folder") Directory.CreateDirectory(file);
        Assert.Null(TwinTiles.GameServer.EmbeddedServer.ReceiptSignerFromFile(file, out var problem));
        Assert.Contains("given.key", problem);
    }

    [Fact]
    public void Receipts_and_tickets_stay_out_of_the_servers_log()
    {
        var ticket = Ticket();
        var receipt = Receipt("L1", Product, ticket);
        Accept(ticket, receipt);
        // Sent once more with a bad signature, so that the log is also searched after a call that
        // carries one.
        Accept(ticket, receipt, signature: "bad");
        lock (_server.Log)
        {
            Assert.DoesNotContain(_server.Log, l => l.Contains(ticket) || l.Contains(Receipts.Sign(receipt)) || l.Contains("developerPayload"));
            // Shows that the log did record the purchase, so the absence checked above is not just
            // that of an empty log.
            Assert.Contains(_server.Log, l => l.Contains("Purchase of payment 2 accepted"));
        }
    }
}

/// <summary>The developer's switch of the server: placeholder receipts, and only with it.</summary>
public sealed class PlaceholderReceiptTests
{
    [Fact]
    public void With_the_switch_a_placeholder_receipt_is_granted()
    {
        // A folder name of its own keeps this host's database apart from those of tests running at
        // the same time.
        var folder = Path.Combine(Path.GetTempPath(), "tt-server-" + Guid.NewGuid().ToString("N"));
        // Started on a pool thread because the wait blocks: on a thread with a synchronization
        // context, the awaits inside could otherwise queue behind the very thread that waits for
        // them.
        var host = Task.Run(() => TwinTiles.GameServer.GameServerHost.StartAsync(new TwinTiles.GameServer.GameServerOptions
        {
            DataFolder = folder, ContentFolder = LocalServer.ContentFolder, AcceptPlaceholderReceipts = true,
        }, new TwinTiles.GameServer.SinkLoggerProvider((_, _) => { }))).GetAwaiter().GetResult();
        try
        {
            var me = new RawClient(host.BaseAddress);
            me.Login();
            var ticket = RawClient.Data(me.Call("payment/cash/ticket", ("payment_id", 1), ("gift_target_id", "")))["payment_ticket"]!.GetValue<string>();
            var receipt = new JsonObject { ["orderId"] = "DEV.1", ["productId"] = "org.twintiles.peri.dev.p60", ["developerPayload"] = ticket + ";normal;inapp" }.ToJsonString();
            // The same signature text is refused in Refusals, where the switch is not set, so the
            // grant below rests on AcceptPlaceholderReceipts.
            var data = new JsonObject { ["tid"] = "DEV.1", ["signature"] = "placeholder", ["signedData"] = receipt };
            var reply = me.Call("payment/cash/accept", ("payment_ticket", ticket), ("campaign", "normal"), ("payment_enc", "e"), ("purchase_data", data.ToJsonString()));
            Assert.Equal("60", RawClient.Data(reply)["veltis_user_attr"]!["cash"]!.GetValue<string>());
        }
        finally
        {
            // The order matters: the host must stop using the database first, then the pool must
            // let go of its connections, which keep the file open after they are closed. Otherwise
            // the delete can fail on Windows.
            Task.Run(() => host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder still in use is left behind, so that the clean-up cannot fail a test that
            // passed.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
