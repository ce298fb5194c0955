/*
 * Exercises the server's building blocks mostly by direct calls, and goes over HTTP where routing,
 * start-up or a whole purchase is the point. Sheets builds a small fixed set of sheets and
 * Delivered reduces a delivery to its sheet names; the delivery tests rest on these two, while the
 * others prepare their own input. Tests that need a database or an embedded server work in a
 * temporary folder with a random name. There the order of the ending matters: connections and
 * server are disposed first, then the SQLite pools are cleared, and only then is the folder
 * deleted.
 */
using System.Net;
using System.Net.Http;
using System.Text.Json.Nodes;
using TwinTiles.GameServer;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;
using TwinTiles.Server;

namespace TwinTiles.Tests.GameServer;

/// <summary>The server's parts on their own: sheet delivery, parameters, schema scripts, addresses and content files.</summary>
public class ServerPartsTests
{
    /// <summary>
    /// The versions are a number, a text and a number on purpose, so that comparing them with a
    /// client's versions has to cope with both forms. The locale sheet also carries an absolute
    /// address, which the delivery compares with the serving one.
    /// </summary>
    private static StaticSheets Sheets() => new(new[]
    {
        ("systems", (JsonObject)JsonNode.Parse("{\"version\":3,\"data\":[]}")!),
        ("item", (JsonObject)JsonNode.Parse("{\"version\":\"2\",\"data\":[]}")!),
        ("locale", (JsonObject)JsonNode.Parse("{\"version\":1,\"data\":{\"en\":\"http://127.0.0.1:5080/locale/en.v1.json\"}}")!),
    });

    /// <summary>
    /// The default address is the one already in the locale sheet, so with it only a version can
    /// cause a sheet to be sent. The names keep the order of the delivery.
    /// </summary>
    private static string[] Delivered(string versions, string baseAddress = "http://127.0.0.1:5080/") =>
        Sheets().Delivery((JsonObject)JsonNode.Parse(versions)!, baseAddress).Select(p => p.Key).ToArray();

    /// <summary>
    /// The expected text is the joined names, so it fixes the order as well: a client naming none
    /// of the three sheets gets systems, item, locale, in the order they were given to the
    /// constructor.
    /// </summary>
    [Theory]
    [InlineData("{\"systems\":\"3\",\"item\":\"2\",\"locale\":\"1\"}", "")]                      // none changed
    [InlineData("{\"systems\":3,\"item\":2,\"locale\":1}", "")]                                  // numbers and texts alike
    [InlineData("{\"systems\":\"2\",\"item\":\"2\",\"locale\":\"1\"}", "systems")]               // one changed
    [InlineData("{\"item\":\"2\",\"locale\":\"1\"}", "systems")]                                 // one missing on the device
    [InlineData("{\"0\":0}", "systems,item,locale")]                                             // all asked for
    [InlineData("{\"systems\":\"x\",\"item\":\"2\",\"locale\":\"1\"}", "systems")]               // unreadable counts as 0
    public void Sheets_are_delivered_when_their_version_differs(string versions, string expected)
    {
        Assert.Equal(expected, string.Join(",", Delivered(versions)));
    }

    [Fact]
    public void The_text_table_sheet_points_at_the_serving_address_and_is_sent_when_that_differs()
    {
        // All three versions match the client's, so the changed port, 41234 in place of 5080, is
        // the sole reason for the locale sheet to be sent.
        var sent = Sheets().Delivery((JsonObject)JsonNode.Parse("{\"systems\":3,\"item\":2,\"locale\":1}")!, "http://127.0.0.1:41234/");
        Assert.Equal("http://127.0.0.1:41234/locale/en.v1.json", sent["locale"]!["data"]!["en"]!.GetValue<string>());
        Assert.Equal(new[] { "locale" }, sent.Select(p => p.Key));
        Assert.Equal("http://127.0.0.1:5080/locale/en.v1.json", Sheets().Sheet("locale")!["data"]!["en"]!.GetValue<string>());
    }

    [Fact]
    public void Parameter_text_keeps_repeated_names_and_refuses_disagreeing_ones()
    {
        // The value of v_s is percent-encoded JSON and comes out as {"0":0}. Since device_id is
        // there twice with the same value, reading it gives that value, while Items still counts
        // both: dummy, device_id, v_s, device_id make 4.
        var ps = RequestParams.ParseText("dummy=1&device_id=abc&v_s=%7B%220%22%3A0%7D&device_id=abc");
        Assert.Equal("abc", ps.Text("device_id"));
        Assert.Equal("{\"0\":0}", ps.Text("v_s"));
        Assert.Equal(4, ps.Items.Count);

        // Parsing accepts two different values for one name; the error comes only when that name
        // is read.
        var twice = RequestParams.ParseText("device_id=abc&device_id=abd");
        Assert.Equal(ErrorCodes.InvalidParameter, Assert.Throws<ApiError>(() => twice.Text("device_id")).Code);
        // A name with capitals and a hyphen is refused already while parsing, before anything is
        // read.
        Assert.Throws<ApiError>(() => RequestParams.ParseText("Bad-Name=1"));
    }

    /// <summary>
    /// 1e3 would be 1000 and in range, but its form is refused. Twenty nines exceed the largest
    /// long, 9223372036854775807, and must give an ApiError instead of an overflow exception. The
    /// leading space counts as bad form too, although long.Parse would accept it.
    /// </summary>
    [Theory]
    [InlineData("5", 1, 9, true)]
    [InlineData("-1", 0, 9, false)]
    [InlineData("1e3", 0, 9999, false)]
    [InlineData("99999999999999999999", 0, long.MaxValue, false)]
    [InlineData(" 5", 0, 9, false)]
    public void Whole_numbers_are_checked_for_form_and_range(string text, long min, long max, bool ok)
    {
        var ps = new RequestParams(new[] { ("n", text) });
        if (ok) Assert.Equal(long.Parse(text), ps.Long("n", min, max));
        else Assert.Throws<ApiError>(() => ps.Long("n", min, max));
    }

    [Fact]
    public void The_codec_reverses_the_game_s_scrambling_and_checks_its_tag()
    {
        var settings = ProtocolSettings.Load(Path.Combine(LocalServer.ContentFolder, "ApiSpec.json"));
        var text = "dummy=1&device_id=a-b&user_id=12&value=caf%c3%a9";
        // The form is built with number 42 and the key at that same index, so the codec has to
        // find the key again from the form's own fields.
        var form = ServerRequestManager.MakeForm(text, 42, RawClient.Keys[42]);
        var fields = System.Web.HttpUtility.ParseQueryString(System.Text.Encoding.UTF8.GetString(form.data));

        // The text comes back exactly as it was, with %c3%a9 still escaped; decoding it to é is
        // left to the parameter parser.
        Assert.Equal(text, new RequestCodec(settings).Unscramble(fields["_data"], fields["_t"], fields["_c"]));
        Assert.Equal("café", RequestParams.ParseText(text).Text("value"));
        // Data and check value stay as they were and only the tag changes, to 41, which is enough
        // for a refusal.
        Assert.Equal(ErrorCodes.RequestRejected, Assert.Throws<ApiError>(() => new RequestCodec(settings).Unscramble(fields["_data"], "v1_41", fields["_c"])).Code);
    }

    [Fact]
    public void The_key_table_must_be_usable()
    {
        // The constructor itself throws, so settings with such a table never come to exist. One
        // short entry is refused, and so are a hundred entries of forty characters made of G,
        // which is no hexadecimal digit.
        Assert.Throws<InvalidOperationException>(() => new ProtocolSettings(new[] { "abc" }, ""));
        Assert.Throws<InvalidOperationException>(() => new ProtocolSettings(Enumerable.Repeat(new string('G', 40), 100).ToList(), ""));
    }

    [Fact]
    public void Schema_scripts_run_once_in_order_and_a_reopened_file_keeps_its_data()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tt-db-" + Guid.NewGuid().ToString("N"));
        try
        {
            var db = Database.Open(folder);
            // Numbered in order from 1; a number may stay free (branches take their numbers ahead).
            var numbers = Database.Scripts().Select(s => s.number).ToList();
            Assert.Equal(1, numbers[0]);
            // Sorting and removing doubles must change nothing: 1, 2, 4 passes, while 1, 3, 2 or
            // 1, 2, 2 fails.
            Assert.Equal(numbers.Order().Distinct(), numbers);
            // Nothing but Open has touched the file yet, so opening alone must have brought it to
            // the last script's number.
            Assert.Equal(numbers[^1], db.SchemaVersion());
            using (var c = db.OpenConnection())
            using (var tx = Database.BeginWrite(c))
            {
                new GameStore(c, tx).InsertUser("p-1", "dev-1", 1);
                tx.Commit();
            }
            // The file is opened a second time and Migrate finds nothing left to do.
            Assert.Equal(0, Database.Open(folder).Migrate());
            using var c2 = Database.Open(folder).OpenConnection();
            using var tx2 = Database.BeginWrite(c2);
            Assert.Equal("dev-1", new GameStore(c2, tx2).FindUserByPlatform("p-1")!.DeviceId);
        }
        finally
        {
            // The reading connection and its transaction are disposed when the try block ends, but
            // pooling can keep the file open behind them. On Windows an open file would make the
            // deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(-23.5, true)]
    [InlineData(-24.5, false)]   // old enough for its stored answer to be gone one day
    [InlineData(24.5, false)]    // ahead: it would outlive its stored answer
    public void A_request_s_time_must_lie_within_a_day_of_the_server_clock(double hours, bool ok)
    {
        // The clock is read once and handed to the check, so time passing during the test cannot
        // move a case over the limit.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The request's time is in .NET ticks of 100 nanoseconds, while the server's is in Unix
        // milliseconds; the check has to bring the two together.
        var ticks = DateTimeOffset.FromUnixTimeMilliseconds(now).AddHours(hours).UtcTicks;
        Assert.Equal(ok, GameEndpoint.WithinReplayWindow(ticks.ToString(), now));
        // Twenty-three digits do not fit a long; the answer must be false, not an exception.
        Assert.False(GameEndpoint.WithinReplayWindow("99999999999999999999999", now));
    }

    [Fact]
    public void A_client_s_text_in_an_exception_stays_on_its_line_of_the_log()
    {
        var lines = new List<string>();
        using var provider = new SinkLoggerProvider((_, text) => lines.Add(text));
        var log = provider.CreateLogger("GameServer");
        Exception thrown;
        // Throwing gives the outer exception a stack trace, so the log text has frames to check.
        // Its message imitates a log entry after a line break, and the inner exception brings a
        // break of its own.
        try { throw new InvalidOperationException("key x\n[GameServer] init user 1: ok\r\nmore", new ArgumentException("inner\nline")); }
        catch (Exception e) { thrown = e; }

        Microsoft.Extensions.Logging.LoggerExtensions.LogError(log, thrown, "Call {Path} failed", "a\nb");

        var text = Assert.Single(lines);
        var split = text.Split(Environment.NewLine);
        Assert.Equal("[GameServer] Call a\\nb failed", split[0]);
        Assert.StartsWith("System.InvalidOperationException: key x\\n[GameServer] init user 1: ok\\r\\nmore", split[1]);
        // The imitated entry must stay inside the exception's line; had its break been written as
        // it is, a second line would start with [GameServer].
        Assert.Single(split, l => l.Contains("[GameServer]") && l.StartsWith("[GameServer]"));
        Assert.Contains(split, l => l.StartsWith(" ---> System.ArgumentException: inner\\nline"));
        // After the first two lines only stack frames and inner exceptions may follow, so any
        // stray piece of a message fails here, and the line is shown as the reason.
        Assert.All(split.Skip(2), l => Assert.True(l.StartsWith("   at ") || l.StartsWith(" ---> "), l));
    }

    [Fact]
    public void Content_files_are_served_by_name_and_nothing_outside_their_folder()
    {
        using var local = new LocalServer();
        using var http = new HttpClient();
        var text = http.GetStringAsync(local.Url + "locale/en.v1.json").GetAwaiter().GetResult();
        Assert.Contains("E_BANNED_USER", text);
        Assert.Equal(HttpStatusCode.OK, http.GetAsync(local.Url + "statics/error_msgs.json").GetAwaiter().GetResult().StatusCode);
        // The attempts to climb out use an escaped slash, escaped dots and plain dots, from
        // different content folders; the last one merely names a file that does not exist.
        foreach (var bad in new[] { "locale/..%2FApiSpec.json", "locale/%2E%2E%2FApiSpec.json", "statics/../ApiSpec.json", "images/..%2F..%2FApiSpec.json", "locale/nope.json" })
        {
            using var response = http.GetAsync(local.Url + bad).GetAwaiter().GetResult();
            Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
            // The body is searched as well, since an error status alone would not show that the
            // file's text was kept out of the reply.
            Assert.DoesNotContain("scramble_keys", response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
    }

    [Fact]
    public void The_embedded_server_starts_on_a_free_loopback_port_with_its_database_in_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tt-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block stops the server before the pools are cleared and the folder is
            // deleted.
            using (var embedded = EmbeddedGameServer.Start(folder, LocalServer.ContentFolder))
            {
                var uri = new Uri(embedded.BaseAddress);
                Assert.True(uri.IsLoopback);
                Assert.NotEqual(0, uri.Port);
                Assert.True(File.Exists(Path.Combine(folder, EmbeddedGameServer.DataFolderName, "game.db")));
                var client = new RawClient(embedded.BaseAddress);
                Assert.Null(RawClient.ErrorCode(client.Login()));
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_embedded_server_makes_its_store_key_in_its_data_folder_and_a_purchase_its_store_signs_pays()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tt-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var embedded = EmbeddedGameServer.Start(folder, LocalServer.ContentFolder))
            {
                var keyFile = Path.Combine(folder, EmbeddedGameServer.DataFolderName, EmbeddedServer.StoreKeyFile);
                // The key file must be readable and writable by its owner and nobody else. Unix
                // file modes cannot be read on Windows, where the call throws, hence the
                // condition.
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
                var client = new RawClient(embedded.BaseAddress);
                Assert.Null(RawClient.ErrorCode(client.Login()));
                var ticket = RawClient.Data(client.Call("payment/cash/ticket", ("payment_id", 1), ("gift_target_id", "")))["payment_ticket"]!.GetValue<string>();
                // The order refers to its ticket through extraData, as the first of three parts
                // split by semicolons.
                var order = new TwinTiles.Framework.Native.Payment.DesktopStoreOrder
                {
                    orderId = "DESKTOP.EMBEDDED1", productId = "org.twintiles.peri.dev.p60", itemType = "inapp", extraData = ticket + ";normal;inapp", purchaseTime = 1,
                };
                var info = TwinTiles.Framework.Native.Payment.DesktopStoreOrders.PurchaseInfo(order, embedded.StoreReceipts);
                // A JSON node can have only one parent, so the signed data and signature are
                // cloned; adding them while they still belong to info would throw.
                var data = new System.Text.Json.Nodes.JsonObject { ["tid"] = order.orderId, ["signedData"] = info["signedData"]!.DeepClone(), ["signature"] = info["signature"]!.DeepClone() };
                var reply = client.Call("payment/cash/accept", ("payment_ticket", ticket), ("campaign", "normal"), ("payment_enc", "e"), ("purchase_data", data.ToJsonString()));
                // The account was made by the log-in above, and the reply gives its balance after
                // the purchase, as text.
                Assert.Equal("60", RawClient.Data(reply)["veltis_user_attr"]!["cash"]!.GetValue<string>());
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_game_server_address_takes_absolute_http_addresses_only()
    {
        using var host = new HeadlessHost();
        Assert.True(GameServerAddress.Current.Set("http://127.0.0.1:5080"));
        // Set adds the closing slash, so relative paths can be appended to Url directly.
        Assert.Equal("http://127.0.0.1:5080/", GameServerAddress.Current.Url);
        // Without a scheme the address is refused; the next one is absolute but not http. Neither
        // refusal may disturb the address set before, which the last check reads again.
        Assert.False(GameServerAddress.Current.Set("127.0.0.1:5080"));
        Assert.False(GameServerAddress.Current.Set("file:///etc/passwd"));
        Assert.Equal("http://127.0.0.1:5080/", GameServerAddress.Current.Url);
    }
}
