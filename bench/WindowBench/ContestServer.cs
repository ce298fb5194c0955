using TwinTiles.GameServer;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.WindowBench;

/// <summary>
/// A game server in the harness's process for a contest's scene: the desktop contests' calendar beginning now, every
/// contest on its first day whatever the weekday, so the same popup is met on every run. The game plays against it
/// as against a standalone server (the messenger's login proved by its secret).
/// </summary>
public sealed class ContestServer : IDisposable
{
    private readonly GameServerHost _host;
    private readonly string _folder;

    public string Url => _host.BaseAddress;

    private ContestServer(GameServerHost host, string folder)
    {
        _host = host;
        _folder = folder;
    }

    public static ContestServer Start(string contentFolder)
    {
        var home = Environment.GetEnvironmentVariable("TT_BENCH_HOME") is { Length: > 0 } h ? h : Path.GetTempPath();
        var folder = Path.Combine(home, "contest-server-" + Guid.NewGuid().ToString("N")[..8]);
        var options = new GameServerOptions
        {
            DataFolder = folder,
            ContentFolder = contentFolder,
            DesktopContestSchedule = true,
            ContestFirstDay = DateTimeOffset.UtcNow.AddMinutes(-1),
            ContestStartDays = new Dictionary<int, int>(),
        };
        // Off the window's thread: its context resumes awaits only in its frame loop.
        var host = Task.Run(() => GameServerHost.StartAsync(options)).GetAwaiter().GetResult();
        return new ContestServer(host, folder);
    }

    /// <summary>
    /// The banana league's mission of the first season played to its join count, as three cleared stages gave it
    /// before: the bananas in the player's flag and the clears in the server's play records.
    /// </summary>
    public void BananaMissionPlayed(long userId)
    {
        using var c = _host.Database.OpenConnection();
        using var tx = Database.BeginWrite(c);
        var s = new GameStore(c, tx);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        s.SaveFlag(userId, new FlagRow("BANANA_M", "{\"en\":\"1\",\"cleared\":\"1,2,3\",\"banana\":\"6\",\"start\":\"1\"}", now / 1000));
        for (int stage = 1; stage <= 3; stage++)
        {
            long id = s.InsertPlayStart(userId, 2, PlayLedger.Stamina, now);
            s.SavePlayResult(userId, id, stage, PlayLedger.Clear, true, now);
            s.SavePlayFed(userId, id, "luckybox,1,2,3,13,20");
        }
        tx.Commit();
    }

    public void Dispose()
    {
        Task.Run(() => _host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
