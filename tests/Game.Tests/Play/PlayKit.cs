using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Server;
using TwinTiles.Startup.Title;

namespace TwinTiles.Tests.Play;

/// <summary>A play flow that records what the controller opens and answers as told.</summary>
public sealed class RecordingFlow : IPlayFlow
{
    public readonly List<string> Log = new();
    public (bool paid, int seconds) BonusTimeAnswer;
    public bool GiveUpTakesFork;
    public bool ShopStartsPlay;
    public readonly List<(TwinTiles.Data.Statics.ItemPackage? package, bool ads)> BonusTimeOffers = new();
    public ExitGameData? ResultExit;
    public Action? OnResult;

    public void ShowBonusTimeOffer(ItemPackage? package, float delay, bool adsEnabled, Action<bool, int> closed)
    {
        BonusTimeOffers.Add((package, adsEnabled));
        Log.Add("bonus time");
        closed(BonusTimeAnswer.paid, BonusTimeAnswer.seconds);
    }

    public void ShowGiveUp(Action<bool> closed)
    {
        Log.Add("give up");
        closed(GiveUpTakesFork);
    }

    public void ShowStageResult(int stage, int playTime, bool luckyBox, ExitGameData exit, List<StageResultRewardData> rewards)
    {
        Log.Add("result " + stage);
        ResultExit = exit;
        OnResult?.Invoke();
    }

    public void ShowStageFail(int stage, List<StageResultRewardData> rewards) => Log.Add("fail " + stage);

    public void ShowItemShop(int stage, Action<bool> closed)
    {
        Log.Add("shop " + stage);
        closed(ShopStartsPlay);
    }

    public void ShowBonusStageResult(bool isClear, bool isBerry, int coins, int stamina, int peri, int stage, bool luckyBox, Action closed)
    {
        Log.Add($"bonus result {isClear} {stamina}");
        closed();
    }

    public (int stage, bool bonus, Action resume, Action restart, Action mainMenu)? Pause;
    public bool ItemBuyUses;
    /// <summary>Runs while the purchase popup is open, before it closes (a purchase adds the item here).</summary>
    public Action<int>? OnItemBuy;

    public void ShowPause(int stage, EWorldType world, bool isBonusStage, Action resume, Action restart, Action mainMenu)
    {
        Log.Add("pause " + stage);
        Pause = (stage, isBonusStage, resume, restart, mainMenu);
    }

    public void ShowItemBuy(int subItem, Action<bool> closed)
    {
        Log.Add("buy " + subItem);
        OnItemBuy?.Invoke(subItem);
        closed(ItemBuyUses);
    }

    public bool CheckRankPopup(int stage, int prevRank) => false;
    public void PlayInterstitial(int placement, Action done) { Log.Add("ad " + placement); done(); }
    public void ShowMessage(string text, Action closed) { Log.Add("message " + text); closed(); }
    public void SetLobbyVisible(bool visible) => Log.Add("lobby " + (visible ? "shown" : "hidden"));
    public void ReturnToLobby(bool fromBonusStage) => Log.Add("map " + fromBonusStage);
}

public static class RealPace
{
    /// <summary>
    /// Runs frames while real replies come in, the game clock following the real one in steps of at most a frame, so
    /// that the transport's time-out is never reached by a slow machine alone; false when the condition does not come in time.
    /// Between requests a busy machine gets frames of catch-up, so the game's estimate of the server's clock does not
    /// fall behind it; while a request waits, the game clock runs at a quarter of the real one.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double realSeconds)
    {
        const double frame = 1.0 / 60;
        // A server slowed by a loaded machine gets four times the game's response time-out of real time; a popup
        // opened meanwhile still finishes its animation.
        const double waitingPace = 0.25;
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        var last = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
            var now = DateTime.UtcNow;
            double owed = (now - last).TotalSeconds;
            last = now;
            host.Step((float)(Math.Min(owed, frame) * (WaitingForServer() ? waitingPace : 1)));
            // At most a quarter second of catch-up at a time: the condition is checked between frames as before.
            for (int i = 0; owed > frame && i < 15 && !WaitingForServer(); i++)
            {
                owed -= frame;
                if (condition()) return true;
                host.Step((float)Math.Min(owed, frame));
            }
        }
        return true;
    }

    private static bool WaitingForServer() =>
        GameObject.Find(TwinTiles.Server.ServerRequestManager.GameObjectName)?.GetComponent<TwinTiles.Server.ServerRequestManager>() is { } transport
        && transport.IsWaitingForServerResponse();
}

/// <summary>A world with the transport on a test game server, the shipped tables, a fresh player and the play controller.</summary>
public abstract class PlayTestBase : TransportTestBase
{
    protected readonly MemoryPlayModel Model = new() { UserId = "12" };
    protected readonly RecordingFlow Flow = new();
    protected readonly InGameController C;
    protected DateTime Now = new(2026, 3, 10, 12, 0, 0);

    protected PlayTestBase()
    {
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Model.Clock = () => Now;
        PlayModel.Current = Model;
        StartGameDataHandler.Results = Model;
        PlayerPrefs.DeleteAll();
        SeeAllNewTiles(Model.UserId);
        C = InGameController.Instance!;
        C.Flow = Flow;
        Host.Context.Time.maximumDeltaTime = 10f;
    }

    /// <summary>Marks every tile introduction seen for a user, so that plays start without one.</summary>
    public static void SeeAllNewTiles(string userId)
    {
        foreach (var kind in Enum.GetValues<TwinTiles.Play.UI.NewBlockPopupManager.ENewBLockType>())
            PlayerPrefs.SetInt(userId + TwinTiles.Play.UI.NewBlockPopupManager.KEY + (int)kind, 1);
    }

    /// <summary>A stage record as the server keeps it.</summary>
    protected static JsonObject Record(int stars, int score, int clears = 1, string? stageNum = null)
    {
        var r = new JsonObject { ["star_cnt"] = stars.ToString(), ["score"] = score.ToString(), ["play_time"] = clears.ToString() };
        if (stageNum != null) r["stage_num"] = stageNum;
        return r;
    }

    protected bool Pump(Func<bool> condition, double realSeconds = 30) => RealPace.Pump(Host, condition, realSeconds);

    /// <summary>Ends a play as the board would and waits for its request to be answered.</summary>
    protected ReceivedRequest Exit(ExitGameData exit)
    {
        int before = Game.Count;
        C.ExitInGame(exit);
        Assert.True(Pump(() => Game.Count > before && !Transport.IsWaitingForServerResponse()), "no request; flow: " + string.Join(", ", Flow.Log));
        Host.Steps(2);
        return Game.Received[^1];
    }

    /// <summary>The api of every item of a batch request, in order.</summary>
    protected static List<string> Apis(ReceivedRequest batch) => Items(batch).Select(i => i["api"]!.GetValue<string>()).ToList();

    protected static List<JsonObject> Items(ReceivedRequest batch) =>
        JsonNode.Parse(batch["batch_list"]!)!.AsArray().Select(n => n!.AsObject()).ToList();

    protected static JsonObject Args(ReceivedRequest batch, string api) =>
        Items(batch).First(i => i["api"]!.GetValue<string>() == api)["args"]!.AsObject();

    /// <summary>Starts a stage of the shipped content and runs until the board takes touches.</summary>
    protected GameEngine StartStage(int stage, Action<StartGameData>? setup = null)
    {
        Assert.True(StartGameDataHandler.CreateStartGameData(stage, false));
        var start = StartGameDataHandler.CurStartGameData!;
        setup?.Invoke(start);
        var before = C.Engine;
        C.StartGame(start);
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        Assert.True(Host.RunUntil(() =>
        {
            // The notices before a play (new tiles, an ocean stage's mission) are answered as they open.
            if (C.State != GameProcessState.RUN && popups.topPopup is { isAnimatingNow: false, isClosed: false } notice) notice.Exit();
            return C.Engine != null && C.Engine != before && C.State == GameProcessState.RUN && C.TouchEnable;
        }, 20), "the play did not start");
        return C.Engine!;
    }

    /// <summary>A touch on a cell's tile through the board's camera.</summary>
    protected void Tap(GameEngine engine, int cell)
    {
        var cam = C.GameMain!.InGameCamera!;
        var p = cam.WorldToScreenPoint(engine.RestWorldPosition(engine.GetBlock(cell)!));
        Host.PointerDown(new Vector2(p.X, p.Y));
        Host.PointerUp(new Vector2(p.X, p.Y));
    }

    /// <summary>Touches removable pairs until the play ends.</summary>
    protected void PlayToTheEnd(GameEngine engine, float maxSeconds = 200)
    {
        double end = Host.Clock.RealSeconds + maxSeconds;
        while (C.State == GameProcessState.RUN && Host.Clock.RealSeconds < end)
        {
            if (!C.TouchEnable || C.IsPaused || engine.PossibleBlockList.Count == 0)
            {
                Host.Step();
                continue;
            }
            var (a, b) = engine.PossibleBlockList[0];
            Tap(engine, a);
            Tap(engine, b);
            Host.Step();
        }
    }
}

/// <summary>Starts a play directly, as the map's gate does without its popups, for tests of the play itself.</summary>
public static class DirectStart
{
    /// <summary>
    /// Starts the player's current stage of the tree world; false when it cannot be played. The gate's start batch
    /// (the stamina, nothing equipped) goes out first, so the server knows the play's start when its end comes.
    /// </summary>
    public static bool StartCurrentStage(IPlayFlow flow)
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        int stage = Math.Max(1, PlayModel.Current.SeasonUserStage(EWorldType.FOOD_TREE, false));
        if (!StartGameDataHandler.CreateStartGameData(stage, false) || StartGameDataHandler.CurStartGameData is not { } start) return false;
        var gate = TwinTiles.Economy.PopupItemShop.BuildStartBatch(EWorldType.FOOD_TREE, stage, Array.Empty<int>());
        if (gate.Count > 0) TwinTiles.Server.Server.Instance.batch(null, gate);
        InGameDataManager.Instance.currentStage = stage;
        TwinTiles.Framework.Popup.QelSceneManager.Instance?.ChangeSceneType(TwinTiles.Framework.Popup.ESceneType.GameScene);
        var controller = InGameController.Instance!;
        controller.Flow = flow;
        controller.StartGame(start);
        return true;
    }

    /// <summary>
    /// A short way past the title for tests of what comes after it: logs in by this device alone, reads the player's
    /// progress, flags, currencies and items, and fetches the tree world's stage data as its world button does.
    /// </summary>
    public static System.Collections.IEnumerator LoginToTheTree(string url, Action<bool> done)
    {
        bool? ok = null;
        yield return Login(url, s => ok = s);
        if (ok == true)
        {
            ok = null;
            yield return SendWorldBatch(EWorldType.FOOD_TREE, s => ok = s);
        }
        done(ok == true);
    }

    /// <summary>Logs in to the server at <paramref name="url"/> by this device and reads the player's data.</summary>
    public static System.Collections.IEnumerator Login(string url, Action<bool> done)
    {
        var transport = TwinTiles.Server.ServerRequestManager.Instance;
        transport.Initialize(Statics.Instance, TwinTiles.Data.Model.ServerModel.Instance, TwinTiles.Framework.Core.QelBuildSettings.Deploy.ToString(), url);
        transport.ErrorPresenter ??= new ServerErrorPresenter();
        var model = new ServerModelPlayModel();
        PlayModel.Current = model;
        StartGameDataHandler.Results = model;

        bool? ok = null;
        var calls = TwinTiles.Server.Server.Instance;
        calls.init(s => ok = s, null);
        while (ok == null) yield return null;
        if (ok != true)
        {
            done(false);
            yield break;
        }
        ok = null;
        var startUp = new JsonArray();
        foreach (var item in new[] { calls.stageExt_info(null, new[] { "2", "3" }, true), calls.userflag(null, true), calls.userattrext(null, true), calls.item(null, true) })
            if (item != null) startUp.Add(item.PublishToJsonClass());
        calls.batch(s => ok = s, startUp);
        while (ok == null) yield return null;
        done(ok == true);
    }

    /// <summary>Picks the world and sends its stage data, as the world's button does.</summary>
    public static System.Collections.IEnumerator SendWorldBatch(EWorldType world, Action<bool> done)
    {
        TwinTiles.Framework.Popup.ResourceHolder.SetSceneChangeListener();
        GameConfig.worldType = world;
        bool? ok = null;
        TwinTiles.Server.Server.Instance.batch(r => ok = r, TitleSceneMain.WorldBatch(world, isGuest: true));
        while (ok == null) yield return null;
        done(ok == true);
    }
}
