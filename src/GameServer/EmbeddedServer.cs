using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer;

/// <summary>
/// This server as the game that runs it in its own process sees it; the game reaches the server's code only through
/// here. A running server gives its address, the keys that sign the game's platform logins and its store receipts, and
/// what became of a damaged database. The static members are what the game's stand-ins share with the server: the players' login
/// secrets, the reading of a store receipt key file, the data files' names and kinds, and the limits both keep.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>The most closed play sessions the server takes in one report (the game keeps no more).</summary>
    public const int MaxClosedSessions = SessionCalls.MaxEntries;
    /// <summary>The most plain gifts a tester may add to each new mailbox.</summary>
    public const int MaxMailboxFiller = MailSeeds.MaxFiller;
    /// <summary>The exit code of the game and of the standalone server when a data file's path holds something else.</summary>
    public const int UnusableFileExitCode = DataFileException.ExitCode;

    /// <summary>The exit code of the game and of the standalone server when the disk of their data folder is full.</summary>
    public const int DiskFullExitCode = DiskFullException.ExitCode;

    private readonly GameServerHost _host;

    internal GameServerHost Host => _host;

    /// <summary>"http://127.0.0.1:port/" of the server.</summary>
    public string BaseAddress => _host.BaseAddress;

    /// <summary>The key of the server's data folder that signs the game's platform logins on it.</summary>
    public LoginSigner LoginSigner { get; }

    /// <summary>The key of the server's data folder that the desktop store signs its receipts for this server with.</summary>
    public ReceiptSigner ReceiptSigner { get; }

    /// <summary>Where a damaged database found at start was moved to (the player starts afresh); null when it was sound.</summary>
    public string? DatabaseMovedAside => _host.DatabaseMovedAside;

    /// <summary>Whether rows of a damaged database were copied into the fresh one.</summary>
    public bool DatabaseRowsSalvaged => _host.DatabaseSalvage is { RowsRecovered: > 0 };

    private EmbeddedServer(GameServerHost host)
    {
        _host = host;
        LoginSigner = new LoginSigner(host.PlatformTokens, host.Database);
        ReceiptSigner = new ReceiptSigner(host.StoreReceipts);
    }

    /// <summary>Starts a server; its log lines go to <paramref name="log"/>.</summary>
    public static async Task<EmbeddedServer> StartAsync(GameServerOptions options, Action<LogLevel, string> log) =>
        new(await GameServerHost.StartAsync(options, new SinkLoggerProvider(log)));

    public ValueTask DisposeAsync() => _host.DisposeAsync();

    /// <summary>A new login secret of a platform's user: 32 random bytes as lower-case hex.</summary>
    public static string NewLoginSecret() => PlatformTokens.NewSecret();

    /// <summary>Whether a kept text has a login secret's form.</summary>
    public static bool IsLoginSecret(string text) => PlatformTokens.IsSecret(text);

    /// <summary>The access token that shows a platform's secret of its user, which a standalone server checks.</summary>
    public static string SecretToken(string secret) => PlatformTokens.SecretToken(secret);

    /// <summary>The name of a server's store receipt key in its data folder, which a tester hands to the game against a standalone server.</summary>
    public const string StoreKeyFile = StoreReceipts.KeyFile;

    /// <summary>
    /// The desktop store's signer with a standalone server's key file; null, with the reason in <paramref name="problem"/>
    /// (never the key), when the file holds no key.
    /// </summary>
    public static ReceiptSigner? ReceiptSignerFromFile(string keyFile, out string? problem) =>
        StoreReceipts.FromFile(keyFile, out problem) is { } receipts ? new ReceiptSigner(receipts) : null;

    /// <summary>The server's database files in its data folder: the database and its two journal files.</summary>
    public static IEnumerable<string> DatabaseFiles(string dataFolder)
    {
        var db = Path.Combine(dataFolder, Database.FileName);
        return new[] { db, db + "-wal", db + "-shm" };
    }

    /// <summary>Why a data file's path cannot be used (it holds a folder, a socket or another non-file); null when it can.</summary>
    public static string? UnusableFile(string path) => DataFiles.WrongKind(path) is { } what ? new DataFileException(path, what).Message : null;

    /// <summary>
    /// Makes a data folder its owner's alone (0700, its files 0600, made so when missing); what could not be changed,
    /// with why. Nothing on Windows.
    /// </summary>
    public static IReadOnlyList<string> MakePrivate(string folder) => DataFiles.MakePrivate(folder);

    /// <summary>Every file and folder the process makes from now on is its owner's alone (a umask of 077); for a program's start.</summary>
    public static void RestrictNewFiles() => DataFiles.RestrictNewFiles();

    /// <summary>Why a start cannot write into the folder (its disk is full); null when a few kilobytes go in.</summary>
    public static string? DiskFull(string folder)
    {
        try
        {
            DataFiles.CheckRoom(folder);
            return null;
        }
        catch (DiskFullException e)
        {
            return e.Message;
        }
    }

    /// <summary>What a failed start tells when a full disk stopped it (the server's own words); null for any other failure.</summary>
    public static string? DiskFullMessage(Exception failure)
    {
        for (var x = failure; x != null; x = x.InnerException)
        {
            if (x is DiskFullException full) return full.Message;
            if (x is AggregateException a && a.InnerExceptions.Select(DiskFullMessage).FirstOrDefault(m => m != null) is { } m) return m;
        }
        return null;
    }

    /// <summary>Why the server's data folder cannot be used (a file stands there); null when it can.</summary>
    public static string? UnusableDataFolder(string dataFolder) =>
        File.Exists(dataFolder) ? new DataFileException(dataFolder, "a file", "the server's data folder").Message : null;
}

/// <summary>Signs the game's platform logins with a server's key. The key and the tokens are never logged.</summary>
public sealed class LoginSigner
{
    private readonly PlatformTokens _tokens;
    private readonly Database? _db;

    internal LoginSigner(PlatformTokens tokens, Database? db = null)
    {
        _tokens = tokens;
        _db = db;
    }

    /// <summary>The access token of the platform id's login, dated <paramref name="now"/>, carrying the platform's secret when given.</summary>
    public string Issue(string platformId, DateTimeOffset now, string? secret = null) =>
        _tokens.Issue(platformId, now, secret != null && PlatformTokens.IsSecret(secret) ? secret : null);

    /// <summary>
    /// The platform id this device's newest platform account logs in with (guests' left out); null when it has none or
    /// the database cannot be read. For the game whose platform's own file of that id was lost: it holds this key, so
    /// the id tells it nothing its signed login could not prove anyway.
    /// </summary>
    public string? PlatformIdOfDevice(string deviceId)
    {
        if (_db == null) return null;
        try
        {
            using var c = _db.OpenConnection();
            using var tx = c.BeginTransaction();
            return new GameStore(c, tx).NewestPlatformIdOfDevice(deviceId, AccountCalls.GuestPrefix);
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            return null;
        }
    }
}

/// <summary>Signs the desktop store's receipt texts as the server checks them. The key and the signatures are never logged.</summary>
public sealed class ReceiptSigner
{
    private readonly StoreReceipts _receipts;

    internal ReceiptSigner(StoreReceipts receipts) => _receipts = receipts;

    /// <summary>The signature of a receipt text, Base64.</summary>
    public string Sign(string receipt) => _receipts.Sign(receipt);
}
