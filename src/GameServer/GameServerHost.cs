using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer;

/// <summary>
/// One running game server: Kestrel on the configured addresses (loopback only unless allowed), the game-call
/// route, and the content the game downloads (text tables, pictures, the sheet files).
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>How long a stop waits for requests in flight before it cuts them off.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromMilliseconds(500);

    private readonly WebApplication _app;
    private readonly ContentFiles _files;
    private bool _disposed;
    // The warm-up reads and writes the database: a stop waits for it, so no connection outlives the server.
    private Task _warmUp = Task.CompletedTask;

    public Database Database { get; }
    /// <summary>"http://127.0.0.1:port/" of the first address listened on.</summary>
    public string BaseAddress { get; private set; } = "";
    /// <summary>Every address Kestrel is bound to.</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = Array.Empty<string>();
    /// <summary>Where a damaged database found at start was moved to (a fresh one took its place); null when it was sound.</summary>
    public string? DatabaseMovedAside => Database.MovedAside;
    /// <summary>What of the damaged database was copied into the fresh one; null when it was sound.</summary>
    public SalvageReport? DatabaseSalvage => Database.Salvage;
    internal GameEndpoint Endpoint { get; }
    /// <summary>The server's true and game clocks.</summary>
    public ServerClock Clock { get; }
    /// <summary>The key that signs this server's platform logins; the game that embeds the server signs with it.</summary>
    public PlatformTokens PlatformTokens { get; }
    /// <summary>The key that proves this server's store receipts; the desktop store selling for it signs with it.</summary>
    public StoreReceipts StoreReceipts { get; }
    internal XPromo.XPromoEndpoint? XPromoStandIn { get; private set; }

    private GameServerHost(WebApplication app, Database db, ContentFiles files, GameEndpoint endpoint, PlatformTokens tokens, StoreReceipts receipts, ServerClock clock)
    {
        Clock = clock;
        StoreReceipts = receipts;
        _app = app;
        Database = db;
        _files = files;
        Endpoint = endpoint;
        PlatformTokens = tokens;
    }

    /// <summary>
    /// Checks the set-up, opens (and migrates) the database and starts listening. A full disk under the data folder
    /// stops the start with a <see cref="DiskFullException"/>.
    /// </summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options, ILoggerProvider? logs = null)
    {
        try
        {
            return await Start(options, logs);
        }
        catch (Exception e) when (e is not DiskFullException && DataFiles.IsDiskFull(e, options.DataFolder))
        {
            throw new DiskFullException(options.DataFolder, e);
        }
    }

    private static async Task<GameServerHost> Start(GameServerOptions options, ILoggerProvider? logs)
    {
        foreach (var url in options.Urls) CheckAddress(url, options.AllowRemote);
        var listen = options.AllowRemote ? null : options.Urls.Select(LoopbackEndPoint).ToList();
        var settings = ProtocolSettings.Load(Path.Combine(options.ContentFolder, "ApiSpec.json"));
        var sheets = StaticSheets.Load(Path.Combine(options.ContentFolder, "statics"));
        var clock = new ServerClock(options);
        var db = Database.Open(options.DataFolder, clock.True);
        ContentFiles? files = null;
        try
        {
            string? keyProblem = null;
            var tokens = options.PlatformTokenKey is { } key ? new PlatformTokens(key) : PlatformTokens.OpenOrCreate(options.DataFolder, out keyProblem);
            string? receiptProblem = null;
            var receipts = options.StoreReceiptKey is { } rk ? new StoreReceipts(rk) : StoreReceipts.OpenOrCreate(options.DataFolder, out receiptProblem);
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = options.ContentFolder });
            builder.Logging.ClearProviders();
            if (logs != null) builder.Logging.AddProvider(logs);
            else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // A start that fails is told by the caller in a sentence of its own, not as the host's stack trace.
            if (logs == null) builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
            // Signals belong to the program that runs the server; the host neither catches nor swallows them.
            builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = ShutdownTimeout);
            if (listen == null) builder.WebHost.UseUrls(options.Urls.ToArray());
            else
            {
                // Nothing but the given loopback addresses: no endpoints or addresses from settings files or the environment.
                builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, "");
                builder.WebHost.UseSetting(WebHostDefaults.PreferHostingUrlsKey, "false");
            }
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                if (listen == null) return;
                kestrel.Configure(new ConfigurationBuilder().Build());
                foreach (var (ip, port, https) in listen)
                    kestrel.Listen(ip, port, l =>
                    {
                        if (https) l.UseHttps();
                    });
            });
            builder.Services.Configure<FormOptions>(f =>
            {
                f.ValueLengthLimit = (int)options.MaxBodyBytes;
                f.ValueCountLimit = 16;
            });
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameServer");
            if (db.MovedAside != null)
            {
                log.LogError("The database {File} was damaged ({Damage}); it was moved aside to {MovedAside} and a new database was started with what could still be read: {Salvage}",
                    db.File, db.Damage, db.MovedAside, db.Salvage?.Summary);
                foreach (var line in db.Salvage?.Lines ?? new List<string>()) log.LogWarning("Salvaged from {MovedAside}: {Line}", db.MovedAside, line);
            }
            foreach (var line in db.NotMadePrivate) log.LogWarning("Could not be made readable by its owner only: {Line}", line);
            if (keyProblem != null) log.LogWarning("The platform login key: {Problem}", keyProblem);
            if (receiptProblem != null) log.LogWarning("The store receipt key: {Problem}", receiptProblem);
            if (options.AcceptPlaceholderReceipts) log.LogWarning("Developer switch on: purchases are granted on placeholder receipts");
            var tables = new GameTables(sheets);
            // The seeds are game records: they are dated on the game clock, as the calls that read them are.
            AccountCalls.RestoreLostCurrencies(db, options, tables, clock.GameNowMs, log);
            FriendSeeds.Ensure(db, options.ContentFolder, clock.GameNowMs, options, log);
            CouponCalls.EnsureSeeds(db, options.ContentFolder, log);
            ContestGroups.EnsureRivals(db, options.ContentFolder, clock.GameNowMs, options, log);

            files = new ContentFiles(options.ContentFolder, log);
            var endpoint = new GameEndpoint(settings, db, tables, options, clock, tokens, log, receipts);
            var host = new GameServerHost(app, db, files, endpoint, tokens, receipts, clock);
            endpoint.BaseAddress = () => host.BaseAddress;
            var xpromo = new XPromo.XPromoEndpoint(settings, db, XPromo.XPromoSheets.Load(options.ContentFolder, log), options.XPromoAppId, clock, log)
            {
                BaseAddress = () => host.BaseAddress,
            };
            host.XPromoStandIn = xpromo;

            if (!options.AllowRemote) app.Use(async (http, next) =>
            {
                if (RequestGuard.Refusal(http.Request) is { } status)
                {
                    log.LogWarning("Refused a request {Why}", status == StatusCodes.Status403Forbidden ? "from a web page" : "for another host name");
                    http.Response.StatusCode = status;
                    return;
                }
                await next(http);
            });
            app.MapGet("/locale/{file}", (string file) => files.Serve("locale", file));
            app.MapGet("/statics/{file}", (string file) => files.Serve("statics", file));
            app.MapGet("/images/{**file}", (string file) => files.Serve("images", file));
            // The stand-in pages of the help centre, the news and the policies.
            app.MapGet("/pages/{file}", (string file) => files.Serve("pages", file));
            app.MapPost(FootprintRoute.Path, (Delegate)((HttpContext http) => FootprintRoute.Handle(http, db, clock, log)));
            app.MapGet("/bundles/{**file}", (string file) => files.Serve("bundles", file));
            ReportRoutes.Map(app, db, clock, log);
            NoticeRoutes.Map(app, options.ContentFolder, files, () => host.BaseAddress, log);
            // The cross-promotion stand-in, ahead of the game calls' catch-all.
            app.MapPost(XPromo.XPromoEndpoint.DevPath, xpromo.HandleDev);
            // Routes match without regard to case, so this one takes both spellings of the entry path.
            app.MapPost(XPromo.XPromoEndpoint.Prefixes[0] + "/{**call}", xpromo.Handle);
            app.MapPost("/{**path}", endpoint.Handle);

            await app.StartAsync();
            host.Addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
            try
            {
                CheckBound(host.Addresses, options.AllowRemote);
            }
            catch (InvalidOperationException)
            {
                await app.StopAsync();
                await app.DisposeAsync();
                throw;
            }
            host.BaseAddress = host.Addresses[0].TrimEnd('/') + "/";
            log.LogInformation("Game server listening on {Address}, database {File}", host.BaseAddress, db.File);
            if (options.DesktopContestSchedule) log.LogInformation("{Contests}", ContestSchedule.Describe(options, clock.GameNowMs));
            if (options.WarmUpAtStart) host._warmUp = Task.Run(endpoint.WarmUp);
            return host;
        }
        catch
        {
            files?.Dispose();
            db.Dispose();
            throw;
        }
    }

    /// <summary>Only loopback addresses, unless remote players are allowed by the set-up.</summary>
    public static void CheckAddress(string url, bool allowRemote)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"Not a server address: {url}");
        if (!allowRemote) LoopbackEndPoint(url);
    }

    /// <summary>
    /// The loopback address to listen on for a URL: a loopback IP as written, "localhost" as 127.0.0.1. Other names
    /// are refused, since Kestrel would take them for every interface.
    /// </summary>
    internal static (IPAddress ip, int port, bool https) LoopbackEndPoint(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"Not a server address: {url}");
        IPAddress? ip = uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) && IPAddress.IsLoopback(parsed) ? parsed : null;
        if (ip == null) throw new ArgumentException($"{url} is not a loopback address; allow remote players to listen there.");
        return (ip, uri.Port, uri.Scheme == "https");
    }

    /// <summary>After the start: every address actually bound must be a loopback one, else the server does not run.</summary>
    internal static void CheckBound(IReadOnlyList<string> addresses, bool allowRemote)
    {
        if (addresses.Count == 0) throw new InvalidOperationException("The game server is bound to no address.");
        if (allowRemote) return;
        foreach (var address in addresses)
        {
            bool loopback = Uri.TryCreate(address, UriKind.Absolute, out var uri)
                            && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
            if (!loopback) throw new InvalidOperationException($"The game server was bound to {address}, which is not a loopback address; it does not run there.");
        }
    }

    public Task StopAsync() => _app.StopAsync();

    /// <summary>Stops Kestrel, then lets the queued writes finish and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        finally
        {
            // It catches its own failures.
            await _warmUp;
            _files.Dispose();
            Database.Dispose();
        }
    }

    /// <summary>A lifetime without signal handling.</summary>
    private sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>
/// Without remote players only the game's own requests pass: a loopback host name (a page of another site whose name
/// points at 127.0.0.1 names its own host) and no browser Origin (a page posting from the player's browser).
/// </summary>
internal static class RequestGuard
{
    /// <summary>The status to refuse with, or null to let the request pass.</summary>
    public static int? Refusal(HttpRequest request)
    {
        if (request.Headers.Origin.Count > 0) return StatusCodes.Status403Forbidden;
        var host = request.Host.HasValue ? request.Host.Host : "";
        bool local = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                     || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        return local ? null : StatusCodes.Status400BadRequest;
    }
}
