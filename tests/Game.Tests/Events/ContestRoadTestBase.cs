using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Lobby.Start;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Events;

/// <summary>A contest road headless against the local server on its desktop schedule; start popups go on at once.</summary>
public abstract class ContestRoadTestBase : GameServerTestBase
{
    private readonly bool _realPace;

    /// <summary>The start popups the lobby's queue opened, by name, in their order.</summary>
    protected readonly List<string> Opened = new();

    /// <param name="realPace">Every frame at the real clock's pace, not only while a request is in flight.</param>
    /// <remarks>The server's clock starts at its local noon: the contests' daily rows count days, which must not turn under a road.</remarks>
    protected ContestRoadTestBase(bool realPace = false) : base(o => o.DesktopContestSchedule = true, GameClock.AtLocalNoon())
    {
        _realPace = realPace;
        Statics.Instance.LoadTablesAndTexts();
        ServerModel.Instance.Init();
        ServerModel.Instance.timeSimulator!.Start();
        // The contests' roads play the tree world, as the title's tree button picks it.
        TwinTiles.Startup.GameConfig.worldType = TwinTiles.Startup.EWorldType.FOOD_TREE;
        Transport.Initialize(Statics.Instance, ServerModel.Instance, "DEV", Local.Url);
        LobbyPopups.Opener = (name, _, next) =>
        {
            Opened.Add(name);
            next();
            return true;
        };
    }

    /// <summary>
    /// Frames until the condition holds: fast while the game waits on nothing, but at the real clock's pace while a
    /// request is in flight, so that a slow machine's reply never meets the transport's time-out on game time alone.
    /// </summary>
    protected void Pump(Func<bool> condition, string what) => Pump(Host, _realPace, condition, what);

    public static void Pump(HeadlessHost host, bool realPace, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        var last = DateTime.UtcNow;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what);
            Thread.Sleep(1);
            var now = DateTime.UtcNow;
            // While a request is out the game clock runs at a quarter of the real one: a server slowed by a loaded
            // machine does not meet the client's response time-out.
            float real = (float)Math.Min((now - last).TotalSeconds, 0.034);
            host.Step(Transport.IsWaitingForServerResponse() ? real * 0.25f : realPace ? real : 0.034f);
            last = now;
        }
    }

    /// <summary>The stamina of each world a road's player holds from its start.</summary>
    protected const long RoadStamina = 500;

    protected bool Call(Action<TwinTiles.Server.ServerRequestManager.Callback> send)
    {
        bool? ok = null;
        send(r => ok = r);
        Pump(() => ok != null, "no reply");
        return ok == true;
    }

    /// <summary>The contest's join flow and refresh, as the lobby's start queue runs it; whether it is ready.</summary>
    protected bool Sync(ContestEventBase e)
    {
        bool? ready = null;
        e.Init(ok => ready = ok);
        Pump(() => ready != null, "the refresh did not end");
        return ready == true;
    }

    /// <summary>Moves the server's clock on; a reply brings the new time to the game, then the events' second passes.</summary>
    protected void MoveClock(double days)
    {
        Local.Options.ClockOffset = TimeSpan.FromDays(days);
        Assert.True(Call(cb => Calls.userflag(cb)));
        // The game clock and the events' updater tick on their own seconds: take the new time first, so the updater's next tick sees it.
        ServerModel.Instance.timeSimulator!.Simulate();
        Host.Step(1.1f);
    }

    /// <summary>Moves the server's clock on with the contest's own call, whose reply brings the new time and the call's data.</summary>
    protected void MoveClock(double days, Action<TwinTiles.Server.ServerRequestManager.Callback> call)
    {
        Local.Options.ClockOffset = TimeSpan.FromDays(days);
        Assert.True(Call(call), "no reply at the moved clock");
        Host.Step(1.1f);
    }

    protected void Start()
    {
        Login();
        // A long road pays a start's stamina for every clear, as the shop's start batch does.
        long uid = long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture);
        Local.Store(s =>
        {
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Strawberry = RoadStamina, Heart = RoadStamina });
            return 0;
        });
        ServerModel.Instance.timeSimulator!.Simulate();
        GameEventManager.Initalize();
    }
}
