using Microsoft.Extensions.Logging;
using TwinTiles.Framework.Core;
using TwinTiles.GameServer;

namespace TwinTiles.Server;

/// <summary>
/// The local game server inside the game's process: on 127.0.0.1 with a free port, its database in the user's
/// data folder. <see cref="BaseAddress"/> is what the start-up hands to <c>ServerRequestManager.Initialize</c>.
/// </summary>
public sealed class EmbeddedGameServer : IDisposable
{
    public const string DataFolderName = "server";

    private readonly EmbeddedServer _server;

    public string BaseAddress => _server.BaseAddress;

    /// <summary>The key of the server's data folder that signs this game's platform logins on it.</summary>
    public LoginSigner LoginTokens => _server.LoginSigner;

    /// <summary>The key of the server's data folder that the desktop store signs its receipts for it with.</summary>
    public ReceiptSigner StoreReceipts => _server.ReceiptSigner;

    internal EmbeddedServer Server => _server;

    /// <summary>Where a damaged database found at start was moved to (the player starts afresh); null when it was sound.</summary>
    public string? DatabaseMovedAside => _server.DatabaseMovedAside;

    /// <summary>Whether rows of a damaged database were copied into the fresh one.</summary>
    public bool DatabaseRowsSalvaged => _server.DatabaseRowsSalvaged;

    private EmbeddedGameServer(EmbeddedServer server) => _server = server;

    /// <summary>Starts the server; the database is "server/game.db" under <paramref name="dataPath"/>.</summary>
    /// <param name="configure">A test's changes to the options before the start (its clocks).</param>
    public static EmbeddedGameServer Start(string dataPath, string contentPath, Action<GameServerOptions>? configure = null)
    {
        var options = new GameServerOptions
        {
            DataFolder = Path.Combine(dataPath, DataFolderName),
            ContentFolder = contentPath,
            // The developer's store-skipping purchases need a server that takes their placeholder receipts; both are off by default.
            AcceptPlaceholderReceipts = SkipStoreSwitch(contentPath),
            ClockOffset = TimeSpan.FromHours(ClockOffsetHours(contentPath)),
            MailboxFiller = (int)TesterNumber(contentPath, "mailboxFillerMessages", 0, EmbeddedServer.MaxMailboxFiller),
            // The contests run on the weekly calendar of the game clock, so a player meets each one every week.
            DesktopContestSchedule = true,
            SeedBananaChance = TesterNumber(contentPath, "bananaChanceSeed", 0, 1) == 1,
            // The developer's calls (the API test panel's resets and dummies) only in a developer build.
            DeveloperCalls = IsDevBuild(contentPath),
        };
        configure?.Invoke(options);
        static void Log(LogLevel level, string text)
        {
            if (level >= LogLevel.Error) Debug.LogError(text);
            else if (level == LogLevel.Warning) Debug.LogWarning(text);
            else Debug.Log(text);
        }
        // Off the calling thread: a world's context resumes awaits only in its frame loop.
        return new EmbeddedGameServer(Task.Run(() => EmbeddedServer.StartAsync(options, Log)).GetAwaiter().GetResult());
    }

    /// <summary>The developer's switch of the payment settings file, read from the file itself (this may run on a worker).</summary>
    private static bool SkipStoreSwitch(string contentPath)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(contentPath, QelPaymentSettings.ResourceName + ".json")));
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("skipStoreForDevelopers", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.True;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Whether the build settings file says "DEV", read from the file itself (this may run on a worker); false when unreadable.</summary>
    private static bool IsDevBuild(string contentPath)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(contentPath, TwinTiles.Framework.Core.QelBuildSettings.ResourceName + ".json")));
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("deploy", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String && v.GetString() == "DEV";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    public const string ClockSettingsFile = "settings/server_clock.json";

    /// <summary>
    /// The tester's clock setting of the embedded server ("clockOffsetHours" in the settings file): its game clock runs
    /// that many hours ahead, so every event row can be reached. 0 without the file or with an unreadable one.
    /// </summary>
    public static double ClockOffsetHours(string contentPath) => TesterNumber(contentPath, "clockOffsetHours", -24 * 366, 24 * 366);

    /// <summary>A number of the tester's settings file within its bounds; 0 without the file, the key or a number in bounds.</summary>
    private static double TesterNumber(string contentPath, string key, double min, double max)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(contentPath, ClockSettingsFile)));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v)
                && v.TryGetDouble(out var n) && n >= min && n <= max)
                return n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // No setting: the true clock.
        }
        return 0;
    }

    /// <summary>Starts the server on a worker, so the window can open meanwhile.</summary>
    public static Task<EmbeddedGameServer> StartInBackground(string dataPath, string contentPath) =>
        Task.Run(() =>
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            var server = Start(dataPath, contentPath);
            StartupTrace.Done("game server start", t);
            return server;
        });

    public void Dispose() => Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}

/// <summary>The game server this world talks to: the embedded one's address, or the one given with --server.</summary>
public sealed class GameServerAddress
{
    private string? _url;
    private Task<string>? _pending;

    /// <summary>The address; a server still starting is waited for here, so only an early Play waits.</summary>
    public string? Url
    {
        get
        {
            if (_pending is { } pending)
            {
                _pending = null;
                try { Keep(pending.GetAwaiter().GetResult()); }
                catch (Exception e) { QelDebug.LogErrorFormat("[GameServerAddress] the game server did not start: {0}", e.Message); }
            }
            return _url;
        }
        private set => _url = value;
    }

    /// <summary>The address of a server that is still starting: the game's own, on a new port each run.</summary>
    public void SetWhenStarted(Task<string> address)
    {
        _pending = address;
        IsEmbedded = true;
    }

    /// <summary>Whether the server is the game's own, started beside the window.</summary>
    public bool IsEmbedded { get; private set; }

    /// <summary>
    /// An address named so that it stays the same from run to run: one on the game's own server without its port,
    /// which changes every run; any other as it stands.
    /// </summary>
    public static string StableName(string url)
    {
        // The game's own server listens on the loopback: an address of it from any run (the cached tables keep the
        // last run's port) names the same file, and asking does not wait for a server still starting.
        if (Current.IsEmbedded && LoopbackPathStart(url) is int path) return "embedded-game-server:/" + url[path..];
        return url;
    }

    private const string Loopback = "http://127.0.0.1:";

    /// <summary>Where the path of "http://127.0.0.1:{port}/…" begins (after its slash); null for any other address.</summary>
    private static int? LoopbackPathStart(string url)
    {
        if (!url.StartsWith(Loopback, StringComparison.Ordinal)) return null;
        int i = Loopback.Length;
        while (i < url.Length && char.IsAsciiDigit(url[i])) i++;
        return i > Loopback.Length && i < url.Length && url[i] == '/' ? i + 1 : null;
    }

    public static GameServerAddress Current => WorldState.GetOrAdd(static () => new GameServerAddress());

    /// <summary>
    /// An address of the game's content: an absolute one as it stands; a path ("/pages/help.html") on the game server
    /// in use, whose local address changes from run to run.
    /// </summary>
    public static string Resolve(string url)
    {
        if (url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal) && Current.Url is { } server)
            return new Uri(new Uri(server), url.TrimStart('/')).AbsoluteUri;
        return url;
    }

    /// <summary>Keeps an absolute http(s) address, always ending in "/"; false (logged) for anything else.</summary>
    public bool Set(string? url)
    {
        _pending = null;
        IsEmbedded = false;
        return Keep(url);
    }

    private bool Keep(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            QelDebug.LogErrorFormat("[GameServerAddress] \"{0}\" is not a server address.", url);
            return false;
        }
        Url = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
        return true;
    }
}
