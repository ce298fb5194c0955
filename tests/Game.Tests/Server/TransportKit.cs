using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Tests.Server;

/// <summary>An error table in memory.</summary>
public sealed class FakeStatic : IServerStatic
{
    public readonly Dictionary<int, ServerStatics.ErrorMsgs> Rows = new();
    public readonly List<string> Parsed = new();

    public FakeStatic Row(int code, ServerStatics.ErrorMsgs.Type type, string msg = "E_MSG")
    {
        Rows[code] = new ServerStatics.ErrorMsgs { code = code, type = (int)type, msg = msg };
        return this;
    }

    public void GetServerUrl(string api, ref string result) { }

    public ServerStatics.ErrorMsgs? GetErrorMsgs(Error? error) =>
        Rows.TryGetValue(QelGsExtension.ToInt(error?.code), out var row) ? row : null;

    public void Parse(string inRawJson) => Parsed.Add(inRawJson);
}

/// <summary>Records what the error policy shows; the test presses the buttons.</summary>
public sealed class FakePresenter : IServerErrorPresenter
{
    public readonly List<string> Log = new();
    public Action? Yes, No, Button;

    public void SetLoadingRaycast(bool enabled) => Log.Add("raycast " + enabled);
    public void FadeLoading(float duration, float alpha) => Log.Add($"fade {duration} {alpha}");

    public void Confirm(string messageKey, string yesKey, string noKey, Action onYes, Action onNo)
    {
        Log.Add($"confirm {messageKey} {yesKey} {noKey}");
        (Yes, No) = (onYes, onNo);
    }

    public void Alert(string messageKey, Action onButton)
    {
        Log.Add("alert " + messageKey);
        Button = onButton;
    }

    public void GotoTitleScene(bool isLogout) => Log.Add("title " + isLogout);
    public void ReturnToLoginChoice() => Log.Add("login choice");
    public void Quit() => Log.Add("quit");
}

/// <summary>A world with the transport set up against a test game server on loopback.</summary>
public abstract class TransportTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly TestGameServer Game;
    protected readonly FakeStatic Static = new();
    protected readonly FakePresenter Presenter = new();
    protected readonly List<string> Answers = new();

    protected TransportTestBase(string deploy = "DEV")
    {
        Host = new HeadlessHost();
        QelDebugInitializer.Init();
        Game = new TestGameServer(ApiSpec.Instance.scramble_keys);
        TwinTiles.Tests.Data.ModelKit.SetUserId("12");
        Transport.Initialize(Static, ServerModel.Instance, deploy, Game.Url);
        Transport.ErrorPresenter = Presenter;
    }

    protected static ServerRequestManager Transport => ServerRequestManager.Instance;
    protected static TwinTiles.Server.Server Calls => TwinTiles.Server.Server.Instance;

    /// <summary>A callback that notes "name:True" or "name:False".</summary>
    protected ServerRequestManager.Callback Note(string name) => ok => Answers.Add(name + ":" + ok);

    /// <summary>Runs frames without moving the clock while real replies come in; false when they do not in time.</summary>
    protected bool PumpUntil(Func<bool> condition, double realSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
            Host.Step(0f);
        }
        return true;
    }

    /// <summary>Pumps until the transport is idle and <paramref name="answers"/> callbacks have come.</summary>
    protected void Settle(int answers)
    {
        // A generous bound: a full run keeps every core busy, and hundreds of calls go one at a time.
        Assert.True(PumpUntil(() => Answers.Count >= answers && !Transport.IsWaitingForServerResponse(), 60),
            "answers so far: " + string.Join(" ", Answers));
    }

    protected string? ErrorCode => ServerModel.Instance.error?.code;

    public virtual void Dispose()
    {
        Game.Dispose();
        Host.Dispose();
    }
}
