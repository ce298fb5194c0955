using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Play;

/// <summary>
/// A road a player walks against the real local server, headless: the host keeps the real time, since the server
/// refuses requests stamped more than a day away from its own clock, and the pumps follow the real clock. The
/// server's game clock starts at its local noon, so no day the road counts turns while it runs.
/// </summary>
public abstract class RoadTestBase : IDisposable
{
    protected readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    protected readonly GameClock _clock = GameClock.AtLocalNoon();
    protected readonly LocalServer _server;

    protected RoadTestBase() : this(null) { }

    /// <summary>A road on a server whose sheets come from the given folder (the game's content without one).</summary>
    protected RoadTestBase(string? contentFolder)
    {
        QelDebugInitializer.Init();
        _server = new LocalServer(contentFolder: contentFolder, clock: _clock);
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

    /// <summary>A new guest from the title to the world buttons; the account exists from here on.</summary>
    protected TwinTiles.Tests.Startup.TitleDriver ToTheWorldButtonsAsGuest()
    {
        var title = new TwinTiles.Tests.Startup.TitleDriver(_host);
        title.ToTheWorldButtonsAsGuest(_server.Url);
        return title;
    }

    /// <summary>A new guest from the title to the tree world's map.</summary>
    protected void EnterTheTreeMap()
    {
        ToTheWorldButtonsAsGuest().Press("BTN_foodTree");
        Assert.True(Pump(MapTakesTouches), "the map did not come");
    }

    /// <summary>Passes the start popups with their own buttons; true once the map takes touches.</summary>
    protected bool MapTakesTouches() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => _host.Click(b)) || TwinTiles.Tests.Lobby.MapView.TakesTouches();

    /// <summary>A raw client of the game's device and account, for reading the server's records directly.</summary>
    protected RawClient Raw() => new(_server.Url, SystemInfo.deviceUniqueIdentifier) { UserId = TwinTiles.Data.Model.ServerModel.Instance.user_id };
}
