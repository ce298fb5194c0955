using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Tests.Server;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Tests.GameServer;

/// <summary>A world whose transport talks to a real local game server on loopback.</summary>
public abstract class GameServerTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LocalServer Local;
    protected readonly FakeStatic Static = new();
    protected readonly List<string> Answers = new();

    /// <param name="clock">The server's game clock; one at the tests' day when none is given.</param>
    protected GameServerTestBase(Action<TwinTiles.GameServer.GameServerOptions>? configure = null, TimeProvider? clock = null)
    {
        // The world's clock stands at the real time: the server refuses requests stamped more than a day away from its own.
        Host = new HeadlessHost(start: DateTimeOffset.UtcNow);
        QelDebugInitializer.Init();
        Local = new LocalServer(configure: configure, clock: clock);
        foreach (var code in new[] { -8888, -9999, 1001, 1002, 1003, 1004, 1005, 1006, 1008, 1099 }) Static.Row(code, ErrorType.PASS);
        Transport.Initialize(Static, ServerModel.Instance, "DEV", Local.Url);
    }

    protected static ServerRequestManager Transport => ServerRequestManager.Instance;
    protected static TwinTiles.Server.Server Calls => TwinTiles.Server.Server.Instance;
    protected static ServerModel Model => ServerModel.Instance;
    protected string? ErrorCode => Model.error?.code;

    protected ServerRequestManager.Callback Note(string name) => ok => Answers.Add(name + ":" + ok);

    /// <summary>
    /// Runs frames until the transport is idle and the callbacks have come. The frames take no time, so the transport's
    /// own time-out never runs out here: this wait's budget alone bounds a reply, and it allows for a machine busy
    /// with the whole suite and more beside it.
    /// </summary>
    protected void Settle(int answers)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Answers.Count < answers || Transport.IsWaitingForServerResponse())
        {
            if (DateTime.UtcNow >= until) Assert.Fail(Unsettled(answers));
            Thread.Sleep(1);
            Host.Step(0f);
        }
    }

    /// <summary>What an unanswered wait saw: the answers, whether a request is still out, the pool's load and the server's last lines.</summary>
    private string Unsettled(int answers)
    {
        string[] lines;
        lock (Local.Log) lines = Local.Log.TakeLast(5).ToArray();
        return $"answers so far ({Answers.Count} of {answers}): {string.Join(" ", Answers)}; still waiting for the server: {Transport.IsWaitingForServerResponse()}; "
            + $"pool threads {ThreadPool.ThreadCount}, queued work {ThreadPool.PendingWorkItemCount}; the server's last lines: {string.Join(" | ", lines)}";
    }

    /// <summary>Logs this world's device in with the game's own call and waits for the answer.</summary>
    protected void Login(string? versions = null)
    {
        Answers.Clear();
        Calls.init(Note("init"), versions);
        Settle(1);
        Assert.Equal("init:True", Answers[0]);
        Answers.Clear();
    }

    /// <summary>A raw client of this world's device and account, for reading replies directly.</summary>
    protected RawClient Raw() => new(Local.Url, SystemInfo.deviceUniqueIdentifier) { UserId = Model.user_info.id };

    protected static JsonObject Attr(params (string key, string value)[] pairs) => RawClient.Object(pairs);

    /// <summary>The stamina of a stage start in the world, as the pre-stage shop's start batch pays it.</summary>
    protected static JsonObject StartItem(int season) =>
        (season == 3 ? Calls.userAttr_heart_decr(null, 1, false, true) : Calls.userattrext_strawberry_decr(null, 1, false, true))!.PublishToJsonClass();

    /// <summary>
    /// A paid start and the clear batch the play sends for a top stage (the new record, then the next stage), in one
    /// request: the server takes a clear only against a start of the play it recorded, and its stars by its time left.
    /// </summary>
    protected static JsonArray ClearBatch(int season, int stage, int stars, int score, int nextEpisode = 1) => new()
    {
        StartItem(season),
        Calls.stageExt_attr_set(null, season, stage, Attr(("season", season.ToString()), ("score", score.ToString()), ("play_time", "1"),
            ("star_cnt", stars.ToString()), ("stage_num", "1"), ("star_rewarded", "0"), ("got_material", "0"), ("remain_time", LocalServer.SecondsLeftFor(season, stage, stars).ToString())), true)!.PublishToJsonClass(),
        Calls.stageExt_info_set(null, season, stage + 1, nextEpisode, true)!.PublishToJsonClass(),
    };

    public virtual void Dispose()
    {
        Local.Dispose();
        Host.Dispose();
    }
}
