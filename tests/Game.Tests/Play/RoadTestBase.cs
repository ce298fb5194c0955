using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Play;

/// <summary>
/// A road a player walks against the real local server, headless: the host keeps the real time, since the server
/// refuses requests stamped more than a day away from its own clock, and the pumps follow the real clock.
/// </summary>
public abstract class RoadTestBase : IDisposable
{
    protected readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    protected readonly LocalServer _server;

    protected RoadTestBase() : this(null) { }

    /// <summary>A road on a server whose sheets come from the given folder (the game's content without one).</summary>
    protected RoadTestBase(string? contentFolder)
    {
        QelDebugInitializer.Init();
        _server = new LocalServer(contentFolder: contentFolder);
        Statics.Instance.LoadTablesAndTexts();
        PlayerPrefs.DeleteAll();
    }

    public virtual void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>Frames at real pace until the condition holds; a play runs about 13 s of game time, and a busy machine runs fewer frames a second.</summary>
    protected bool Pump(Func<bool> condition, double realSeconds = 90) => RealPace.Pump(_host, condition, realSeconds);

    protected static PopupManager Popups => PopupManager.Instance;
}
