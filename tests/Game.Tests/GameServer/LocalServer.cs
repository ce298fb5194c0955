using System.IO.Compression;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;
using TwinTiles.Server;

namespace TwinTiles.Tests.GameServer;

/// <summary>A local game server on a free loopback port with its database in a temporary folder.</summary>
public sealed class LocalServer : IDisposable
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public string DataFolder { get; }
    public GameServerHost Host { get; private set; }
    public readonly List<string> Log = new();

    /// <summary>Whether a line matching comes into the log within the time; the server may write it after its answer.</summary>
    public bool Logged(Func<string, bool> match, double seconds = 5) =>
        SpinWait.SpinUntil(() => { lock (Log) return Log.Any(match); }, TimeSpan.FromSeconds(seconds));
    /// <summary>The lines logged at error level or above.</summary>
    public readonly List<string> Errors = new();
    private readonly bool _ownsFolder;
    private readonly string _contentFolder;

    /// <summary>The options the server runs with; a test may move the game clock (<see cref="GameServerOptions.ClockOffset"/>) while it runs.</summary>
    public GameServerOptions Options { get; }

    public LocalServer(string? dataFolder = null, string? contentFolder = null, Action<GameServerOptions>? configure = null, TimeProvider? clock = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tt-server-" + Guid.NewGuid().ToString("N"));
        _contentFolder = contentFolder ?? ContentFolder;
        // The game clock is the test's own: the tests' day unless it gives another, never the date it runs on.
        Options = new GameServerOptions { DataFolder = DataFolder, ContentFolder = _contentFolder, GameClock = clock ?? GameClock.AtLocalNoon() };
        configure?.Invoke(Options);
        // The contests' calendar begins as the test does, every contest on that day (a season earlier for the banana
        // league's seeded chance, which plays in the season before), so a test's own offsets reach each phase whatever
        // the date; a test that names the calendar's first day gets its staggered weekdays.
        if (Options.ContestFirstDay == null) Options.ContestStartDays ??= new Dictionary<int, int>();
        Options.ContestFirstDay ??= (Options.GameClock ?? Options.TrueClock ?? TimeProvider.System).GetUtcNow().AddMinutes(-1).AddDays(Options.SeedBananaChance ? -7 : 0);
        Host = Start();
    }

    public string Url => Host.BaseAddress;

    /// <summary>The server's game clock now (its set clock, with the tester's offset), as its calls read it.</summary>
    public long GameNowMs => Host.Clock.GameNowMs;

    /// <summary>The server's true clock now, as its login proofs and the replay window read it.</summary>
    public long TrueNowMs => Host.Clock.TrueNowMs;

    /// <summary>The server's local day on its game clock, as its daily counts name it.</summary>
    public string Today => ServerClock.DayText(GameNowMs);

    /// <summary>The server's local time on its game clock.</summary>
    public DateTime LocalNow => ServerClock.Local(GameNowMs);

    /// <summary>A copy of the game's content in a new temporary folder, for a server on sheets a test changes.</summary>
    public static string CopyOfContent()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tt-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(ContentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return folder;
    }

    /// <summary>
    /// The whole seconds a clear of a shipped stage has left when it holds the stars, as the play counts them from
    /// the stage's star times: the star's own time, or 12 s (below the second star) for one.
    /// </summary>
    public static int SecondsLeftFor(int season, int stage, int stars)
    {
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder, "statics", season == 2 ? "stage_tree.json" : "stage_ocean.json")))!["data"]!.AsArray();
        var row = rows.First(r => r!["stage"]!.GetValue<int>() == stage)!;
        int second = row["second_star_sec"]!.GetValue<int>(), third = row["third_star_sec"]!.GetValue<int>();
        return stars >= 3 ? third : stars == 2 ? second : Math.Min(12, second - 1);
    }

    /// <summary>This server's store receipt key file, which a tester hands to the game that plays against it (--store-key).</summary>
    public string StoreKeyFile => Path.Combine(DataFolder, StoreReceipts.KeyFile);

    /// <summary>The key that proves this server's store receipts.</summary>
    public StoreReceipts Receipts => Host.StoreReceipts;

    private GameTables? _tables;

    /// <summary>The tables of this server's content, as its calls read them.</summary>
    public GameTables Tables => _tables ??= new GameTables(StaticSheets.Load(Path.Combine(_contentFolder, "statics")));

    /// <summary>The store's receipt of a ticket's product, signed with this server's key, sent for acceptance as the game sends it; the error code, null when accepted.</summary>
    public string? AcceptReceipt(RawClient who, string ticket, int paymentId) => RawClient.ErrorCode(Accept(who, ticket, paymentId));

    /// <summary>The acceptance of a ticket's signed receipt, as <see cref="AcceptReceipt"/> sends it; the server's whole answer.</summary>
    public JsonObject Accept(RawClient who, string ticket, int paymentId)
    {
        var orderId = "TEST." + Guid.NewGuid().ToString("N");
        var receipt = new JsonObject { ["orderId"] = orderId, ["productId"] = Tables.Payment(paymentId)!.MarketItemId, ["purchaseTime"] = 1, ["developerPayload"] = ticket + ";normal;inapp" }.ToJsonString();
        var data = new JsonObject { ["tid"] = orderId, ["signature"] = Receipts.Sign(receipt), ["signedData"] = receipt };
        return who.Call("payment/cash/accept", ("payment_ticket", ticket), ("campaign", "normal"), ("payment_enc", "e"), ("purchase_data", data.ToJsonString()));
    }

    /// <summary>A purchase's ticket, as the game asks for it before the store; null when refused.</summary>
    public static string? Ticket(RawClient who, int paymentId) =>
        RawClient.Data(who.Call("payment/cash/ticket", ("payment_id", paymentId), ("gift_target_id", "")))["payment_ticket"]?.GetValue<string>();

    /// <summary>A whole purchase: the ticket, then the store's signed receipt; the first error code, null when bought.</summary>
    public string? Buy(RawClient who, int paymentId)
    {
        var reply = who.Call("payment/cash/ticket", ("payment_id", paymentId), ("gift_target_id", ""));
        return RawClient.ErrorCode(reply) ?? AcceptReceipt(who, RawClient.Data(reply)["payment_ticket"]!.GetValue<string>(), paymentId);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_keyFiles = new();

    /// <summary>The store key file of the running test server at an address; null for another server.</summary>
    public static string? StoreKeyFileAt(string url) => s_keyFiles.TryGetValue(url, out var file) ? file : null;

    /// <summary>A token of the platform for its user signed with this server's key, as the game does on the server it embeds.</summary>
    public string PlatformToken(string platformId, DateTimeOffset? at = null) => Host.PlatformTokens.Issue(platformId, at ?? DateTimeOffset.UtcNow);

    // Started off the world's thread: the headless host's context resumes awaits only in its frame loop.
    private GameServerHost Start()
    {
        var host = StartHost();
        s_keyFiles[host.BaseAddress] = StoreKeyFile;
        return host;
    }

    private GameServerHost StartHost() => Task.Run(() => GameServerHost.StartAsync(
        Options,
        new SinkLoggerProvider((level, text) =>
        {
            lock (Log)
            {
                Log.Add(text);
                if (level >= LogLevel.Error) Errors.Add(text);
            }
        }))).GetAwaiter().GetResult();

    /// <summary>Stops the server and starts a new one on the same database.</summary>
    public void Restart()
    {
        s_keyFiles.TryRemove(Host.BaseAddress, out _);
        Task.Run(() => Host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Host = Start();
    }

    /// <summary>
    /// Results the server recorded for the player now, in a world, one stage each from the first: what a pre-join
    /// mission's carry-over stands on. They fed every contest and the lucky box already, so they feed nothing more.
    /// </summary>
    public void RecordPlays(long userId, int world, int count, bool topStage = true, string result = PlayLedger.Clear, int firstStage = 1)
    {
        long now = GameNowMs;
        Store(s =>
        {
            for (int i = 0; i < count; i++)
            {
                long id = s.InsertPlayStart(userId, world, PlayLedger.Stamina, now);
                s.SavePlayResult(userId, id, firstStage + i, result, topStage, now);
                s.SavePlayFed(userId, id, "luckybox,1,2,3,13,20");
            }
            return 0;
        });
    }

    /// <summary>Runs one statement on the database, for a fixture the calls cannot reach (a row taken away, a time set).</summary>
    public void Sql(string sql, params (string name, object value)[] ps)
    {
        using var c = Host.Database.OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs a piece of repository work in its own committed transaction.</summary>
    public T Store<T>(Func<GameStore, T> work) => Store(Host.Database, work);

    /// <summary>Runs a piece of repository work on a server's database in its own committed transaction.</summary>
    public static T Store<T>(Database db, Func<GameStore, T> work)
    {
        using var c = db.OpenConnection();
        using var tx = Database.BeginWrite(c);
        var result = work(new GameStore(c, tx));
        tx.Commit();
        return result;
    }

    public void Dispose()
    {
        s_keyFiles.TryRemove(Host.BaseAddress, out _);
        Task.Run(() => Host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_ownsFolder)
            try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

/// <summary>
/// A client that builds its requests with the game's own text steps (parameter text, scrambling, tag, form) and
/// posts them with a plain HTTP client, so tests can resend, tamper and run many clients at once.
/// </summary>
public sealed class RawClient
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static long s_ticks = DateTime.UtcNow.Ticks;

    private readonly string _baseUrl;
    public string BaseUrl => _baseUrl;
    public string DeviceId;
    public string? UserId;

    public RawClient(string baseUrl, string? deviceId = null)
    {
        _baseUrl = baseUrl;
        DeviceId = deviceId ?? Guid.NewGuid().ToString("D");
    }

    private static string[]? s_keys;

    /// <summary>The shared key table, read from the settings file the game and the server share.</summary>
    public static string[] Keys => s_keys ??= JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "ApiSpec.json")))!["scramble_keys"]!
        .AsArray().Select(k => k!.GetValue<string>()).ToArray();

    /// <summary>A request form: the parameter text as the transport builds it, scrambled with key <paramref name="keyIdx"/>.</summary>
    public (byte[] body, string text) Form(IEnumerable<(string name, object? value)> ps, long? dummy = null, int keyIdx = 7, bool withUser = true)
    {
        var map = new List<KeyValuePair<EServerRequestParameter, object?>>();
        if (withUser && UserId != null) map.Add(new(EServerRequestParameter.USER_ID, UserId));
        foreach (var (name, value) in ps) map.Add(new(Enum.Parse<EServerRequestParameter>(name.ToUpperInvariant()), value));
        var text = ServerRequestManager.BuildParamText(new StringBuilder(), dummy ?? Interlocked.Increment(ref s_ticks), DeviceId, map);
        return (ServerRequestManager.MakeForm(text, keyIdx, Keys[keyIdx]).data, text);
    }

    public JsonObject Call(string path, params (string name, object? value)[] ps) => Post(path, Form(ps).body);

    /// <summary>Posts a form body; the reply's envelope.</summary>
    public JsonObject Post(string path, byte[] body, bool gzip = true) => PostRaw(path, body, gzip).envelope;

    public (JsonObject envelope, string contentType, int status) PostRaw(string path, byte[] body, bool gzip = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseUrl + path + "/v1") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        if (gzip) request.Headers.Add("X-Custom-Compress", "gzip");
        using var response = Http.Send(request);
        var bytes = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        var type = response.Content.Headers.ContentType?.ToString() ?? "";
        if (type.Contains("custom/gzip"))
        {
            using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            gz.CopyTo(ms);
            bytes = ms.ToArray();
        }
        return ((JsonObject)JsonNode.Parse(bytes)!, type, (int)response.StatusCode);
    }

    /// <summary>Logs in (a new account for a new device) and keeps the user id.</summary>
    public JsonObject Login(string? versions = null, string? platformId = null, string? accessToken = null)
    {
        var reply = Post("init", Form(new (string, object?)[] { ("v_s", versions ?? "{\"0\":0}"), ("platform_id", platformId), ("access_token", accessToken), ("os", "a"), ("device_id", DeviceId), ("push_agree", true) }, withUser: false).body);
        if (reply["data"]?["user_info"]?["id"] is { } id) UserId = id.GetValue<string>();
        return reply;
    }

    /// <summary>The re-login of this device, as the game sends it.</summary>
    public JsonObject Relogin(string? platformId = null, string? accessToken = null) =>
        Post("init/re", Form(new (string, object?)[] { ("platform_id", platformId), ("access_token", accessToken), ("os", "a"), ("device_id", DeviceId) }, withUser: false).body);

    /// <summary>A batch of items made by the game's own catalogue in batch mode.</summary>
    public JsonObject Batch(params Batch?[] items)
    {
        var list = new JsonArray();
        foreach (var item in items) list.Add(item!.PublishToJsonClass());
        return Call("batch", ("batch_list", list.ToJsonString()));
    }

    /// <summary>A batch of raw items, each a call's path and its arguments (the user id is added to each).</summary>
    public JsonObject BatchOf(params (string api, (string name, object value)[] args)[] items)
    {
        var list = new JsonArray();
        foreach (var (api, args) in items)
        {
            var a = new JsonObject { ["user_id"] = UserId };
            foreach (var (k, v) in args) a[k] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
            list.Add(new JsonObject { ["args"] = a, ["api"] = "/" + api + "/v1" });
        }
        return Call("batch", ("batch_list", list.ToJsonString()));
    }

    /// <summary>A JSON object of texts, as the calls' JSON arguments carry them.</summary>
    public static JsonObject Object(params (string key, string value)[] pairs)
    {
        var o = new JsonObject();
        foreach (var (k, v) in pairs) o[k] = v;
        return o;
    }

    /// <summary>A tree stage start's stamina as a batch item, as the pre-stage shop's start batch pays it.</summary>
    public static readonly (string api, (string name, object value)[] args) StartItem = ("userattrext/strawberry/decr", [("count", 1), ("change_strawberry_last", "False")]);

    /// <summary>A tree stage's clear as a batch item, as the play's end sends it: one star, 100 points.</summary>
    public static (string api, (string name, object value)[] args) ClearItem(int stage) =>
        ("stageext/attr/set", [("season", 2), ("stage", stage), ("attr_set", ClearAttrs())]);

    /// <summary>The attr_set of a tree stage's clear of one star and 100 points.</summary>
    public static string ClearAttrs() => new JsonObject { ["season"] = "2", ["score"] = "100", ["play_time"] = "1", ["star_cnt"] = "1", ["stage_num"] = "1", ["star_rewarded"] = "0", ["got_material"] = "0", ["remain_time"] = "5" }.ToJsonString();

    /// <summary>A stage start's stamina in a world (3 hearts, 2 strawberries), as the pre-stage shop's start batch pays it.</summary>
    public JsonObject PayStart(int season) => season == 3
        ? Call("userattr/heart/decr", ("count", 1), ("change_heart_last", "False"))
        : Call("userattrext/strawberry/decr", ("count", 1), ("change_strawberry_last", "False"));

    public static JsonObject Data(JsonObject envelope) => (JsonObject)envelope["data"]!;

    public static string? ErrorCode(JsonObject envelope) => envelope["data"]?["error"]?["code"]?.GetValue<string>();
}
