using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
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
    private readonly WebApplication _app;

    public Database Database { get; }
    /// <summary>"http://127.0.0.1:port/" of the first address listened on.</summary>
    public string BaseAddress { get; private set; } = "";

    private GameServerHost(WebApplication app, Database db)
    {
        _app = app;
        Database = db;
    }

    /// <summary>Checks the set-up, opens (and migrates) the database and starts listening.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options, ILoggerProvider? logs = null)
    {
        foreach (var url in options.Urls) CheckAddress(url, options.AllowRemote);
        var settings = ProtocolSettings.Load(Path.Combine(options.ContentFolder, "ApiSpec.json"));
        var sheets = StaticSheets.Load(Path.Combine(options.ContentFolder, "statics"));
        var db = Database.Open(options.DataFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = options.ContentFolder });
        builder.Logging.ClearProviders();
        if (logs != null) builder.Logging.AddProvider(logs);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.UseKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.WebHost.UseUrls(options.Urls.ToArray());
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)options.MaxBodyBytes;
            f.ValueCountLimit = 16;
        });
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameServer");
        FriendSeeds.Ensure(db, options.ContentFolder, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), options, log);
        var host = new GameServerHost(app, db);
        var endpoint = new GameEndpoint(settings, db, new GameTables(sheets), options, log) { BaseAddress = () => host.BaseAddress };

        var files = new ContentFiles(options.ContentFolder);
        app.MapGet("/locale/{file}", (string file) => files.Serve("locale", file));
        app.MapGet("/statics/{file}", (string file) => files.Serve("statics", file));
        app.MapGet("/images/{**file}", (string file) => files.Serve("images", file));
        app.MapPost("/{**path}", endpoint.Handle);

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.BaseAddress = address.TrimEnd('/') + "/";
        log.LogInformation("Game server listening on {Address}, database {File}", host.BaseAddress, db.File);
        return host;
    }

    /// <summary>Only loopback addresses, unless remote players are allowed by the set-up.</summary>
    public static void CheckAddress(string url, bool allowRemote)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"Not a server address: {url}");
        if (allowRemote) return;
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback) throw new ArgumentException($"{url} is not a loopback address; allow remote players to listen there.");
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
