using System.Diagnostics;
using TwinTiles.Engine;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Tests.Lobby.Start;
using TwinTiles.Startup;
using TwinTiles.Startup.Popups;
using TwinTiles.Startup.Title;

namespace TwinTiles.WindowBench;

/// <summary>
/// The game started as the program starts it (server and warm-up beside the window, the title first), in this
/// process, with a data folder of its own, and driven by its buttons as a new guest would: the agreements, the guest
/// login, the tree world's map, and from there the first stage through its popup and gate, or the kitchen.
/// </summary>
public sealed class Road : IDisposable
{
    private readonly WindowStart _start;
    public RaylibHost Host { get; }

    /// <summary>Seconds from the click on the world button to a map that takes touches.</summary>
    public double MapAfterClick { get; private set; }

    private Road(WindowStart start, RaylibHost host)
    {
        _start = start;
        Host = host;
    }

    /// <summary>The game against its embedded server, or against the server at <paramref name="serverUrl"/> when given.</summary>
    public static Road Start(bool uncapped, string? serverUrl = null)
    {
        TwinTiles.Engine.Debug.WriteToConsole = false;
        var paths = EnginePaths.ForUser("TwinTiles");
        var start = WindowStart.Begin(paths, serverUrl, null, uncapped) ?? throw new InvalidOperationException("no display");
        var host = start.OpenWindow(paths) ?? throw new InvalidOperationException("no window");
        if (!start.Attach(host)) throw new InvalidOperationException("no server address");
        start.NoticeDamagedDatabase();
        GameLauncher.Boot(host.Context, null, background: true);
        return new Road(start, host);
    }

    /// <summary>A new guest's way to the world buttons of the title.</summary>
    public void ToWorldButtons()
    {
        Press(Popup<PopupDeviceAgreementsScreen>(), "BTN_Agree");
        Press(Popup<PopupAgreementsScreen>(), "BTN_Agree");
        Wait(() => GameObject.Find("BTN_guestLogin") is { activeInHierarchy: true }, "the guest button");
        Click(GameObject.Find("BTN_guestLogin")!.GetComponent<Button>()!);
        Press(Popup<Lobby.UI.SimplePopup>(), "BTN_right");
        Wait(() => PassDownloadAlert() && TitleSceneMain.Current is { StartupEnded: true } && GameObject.Find("OBJ_worldButton") is { activeInHierarchy: true } g
            && g.transform.localPosition.X == 0, "the world buttons");
    }

    /// <summary>A new player's way to the world buttons as the desktop messenger's user, who meets the contests.</summary>
    public void ToWorldButtonsAsMessenger()
    {
        Press(Popup<PopupDeviceAgreementsScreen>(), "BTN_Agree");
        Press(Popup<PopupAgreementsScreen>(), "BTN_Agree");
        Wait(() => GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true }, "the messenger button");
        Click(GameObject.Find("BTN_kakaoLogin")!.GetComponent<Button>()!);
        Wait(() => PassDownloadAlert() && TitleSceneMain.Current is { StartupEnded: true } && GameObject.Find("OBJ_worldButton") is { activeInHierarchy: true } g
            && g.transform.localPosition.X == 0, "the world buttons");
    }

    /// <summary>The tree world's button, then the map once it takes touches, a new player's greetings passed.</summary>
    public void ToMap()
    {
        // The game's own account of the entry's long frames: their parts and the calls that took them.
        void Trace(string line, string _, LogType __)
        {
            if (line.StartsWith("[Startup]", StringComparison.Ordinal)) Console.Error.WriteLine("//   " + line);
        }
        TwinTiles.Engine.Debug.logMessageReceived += Trace;
        StartupTrace.WatchFor(4);
        var clock = Stopwatch.StartNew();
        Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        // Usable: the map takes touches, or a new player's first greeting waits for one. On the way, when each step
        // of the entry came and the longest frames.
        double scene = double.NaN, map = double.NaN, last = 0;
        var frames = new List<(double at, double ms)>();
        Wait(() =>
        {
            double now = clock.Elapsed.TotalSeconds;
            frames.Add((now, (now - last) * 1000));
            last = now;
            if (double.IsNaN(scene) && MainSceneMain.Instance != null) scene = now;
            if (double.IsNaN(map) && WorldmapController.Instance != null) map = now;
            return MainSceneMain.Instance != null && WorldmapController.Instance != null && !Lobby.UI.SimpleLoading.IsActive
                && (WorldmapController.Instance.EnableInput || PopupManager.Instance.topPopup is { isAnimatingNow: false });
        }, "the map");
        MapAfterClick = clock.Elapsed.TotalSeconds;
        StartupTrace.End();
        TwinTiles.Engine.Debug.logMessageReceived -= Trace;
        Console.Error.WriteLine(FormattableString.Invariant($"// map entry: main scene at {scene:F3} s, map at {map:F3} s, usable at {MapAfterClick:F3} s; longest frames (ending at s: ms) ") +
            string.Join(", ", frames.OrderByDescending(f => f.ms).Take(6).Select(f => FormattableString.Invariant($"{f.at:F2}: {f.ms:F0}"))));
        // The greetings are passed as the road tests pass them, by their buttons' handlers.
        Wait(() => (StartPopupsKit.Pass(b => b.onClick.Invoke()) || true) && MainSceneMain.Instance is { IsEntering: false } && WorldmapController.Instance?.EnableInput == true
            && !Lobby.UI.SimpleLoading.IsActive && PopupManager.Instance.topPopup == null, "the map without greetings");
    }

    /// <summary>The first stage from the map: its popup, the gate, and the new tiles' introductions passed.</summary>
    public void ToPlay()
    {
        Click(StageButton(1));
        Press(Popup<PopupTreeMapInfo>(), "BTN_ready");
        Press(Popup<Economy.PopupItemShop>(), "BTN_gameStart");
        var c = () => Play.InGameController.Instance;
        Wait(() =>
        {
            if (PopupManager.Instance.topPopup is Play.UI.PopupNewBlock { isAnimatingNow: false } intro) Press(intro, "BTN_btnOk");
            return c() is { State: TwinTiles.Board.GameProcessState.RUN, TouchEnable: true } && PopupManager.Instance.topPopup == null;
        }, "the play");
    }

    /// <summary>The kitchen from the map's bottom bar (a contest's start popup on the way closed).</summary>
    public void ToKitchen()
    {
        var bottom = Lobby.UI.MainUIController.Instance?.Bottom ?? throw new InvalidOperationException("no bottom bar");
        Click(bottom.GetComponentsInChildren<Button>(true).First(b => b.name == "BTN_kitchen"));
        Wait(() =>
        {
            if (PopupManager.Instance.topPopup is Events.Kitchen.PopupKitchenEventStart { isAnimatingNow: false } start) Press(start, "BTN_Close");
            return PopupManager.Instance.topPopup is Events.Kitchen.PopupKitchen { isAnimatingNow: false };
        }, "the kitchen");
    }

    /// <summary>
    /// The banana league's ranking as a player meets it on joining (the mission played to its join count before): the
    /// join popup that the check after a play shows, its start, the join's reward, and the main popup once its table
    /// shows the group.
    /// </summary>
    public void ToBananaRanking()
    {
        var league = Events.Core.GameEventManager.Get<Events.Banana.BananaContestManager>();
        Wait(() => league.CheckAchieveJoinMission() && league.CurPlayType == Events.Core.ContestEventBase.EPlayType.Mission, "the league's mission achieved");
        league.CheckInitLeague(null);
        Press(Popup<Events.Banana.PopupBananaContestMission>(), "BTN_start");
        Press(Popup<Lobby.UI.SimplePopupReward>(), "BTN_get");
        var main = (Events.Banana.PopupBananaContestMain)Popup<Events.Banana.PopupBananaContestMain>();
        Wait(() => main.Filled && main.Table!.ShownCells().Any(), "the league's ranking");
    }

    public void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !Host.ShouldClose) Host.Frame();
    }

    public void Wait(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"no {what} (top popup: {PopupManager.Instance.topPopup?.GetType().Name ?? "none"} {(PopupManager.Instance.topPopup is { } top ? $"animating {top.isAnimatingNow}, buttons {string.Join(" ", top.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).Select(b => b.name + (b.interactable ? "" : "(off)")))}" : "")}, notice {(TwinTiles.Promo.QELKVR.PublicNotificationManager.instance.Popup is { } n ? $"visible {n.IsVisible()} locked {n.IsLocked} buttons {string.Join(" ", n.GetComponentsInChildren<Button>(true).Select(b => b.name + (b.gameObject.activeInHierarchy ? "" : "(hidden)")))}" : "none")}, loading {Lobby.UI.SimpleLoading.IsActive}, map input {WorldmapController.Instance?.EnableInput})");
            Host.Frame();
        }
    }

    public Component Popup<T>() where T : Framework.Popup.QelPopup
    {
        Wait(() => PopupManager.Instance.topPopup is T { isAnimatingNow: false }, typeof(T).Name);
        return PopupManager.Instance.topPopup!;
    }

    public void Press(Component popup, string button) =>
        Click(popup.GetComponentsInChildren<Button>(true).First(b => b.name == button));

    /// <summary>A press and release at the control's centre, with the pointer set by hand as a player's click.</summary>
    public void Click(Component control)
    {
        var p = RectTransformUtility.ScreenCenter((RectTransform)control.transform);
        Host.PollPointer = false;
        try
        {
            Host.Context.Input.SetPointer(p, true);
            Host.Frame();
            Host.Context.Input.SetPointer(p, false);
            Host.Frame();
        }
        finally { Host.PollPointer = true; }
    }

    /// <summary>Presses OK on a first start's bundle download alert when it is up; true to go on waiting.</summary>
    private bool PassDownloadAlert()
    {
        if (PopupManager.Instance.topPopup is PopupDownloadAlert { isAnimatingNow: false } alert) Press(alert, "BTN_OK");
        return true;
    }

    private static Button StageButton(int stage) =>
        (WorldmapController.Instance?.select?.worldmapList?.showItems ?? throw new InvalidOperationException("no map")).Select(r => r.generatedPrefab).Where(p => p != null)
            .SelectMany(p => p!.worldmapStageObject ?? Array.Empty<WorldmapStage?>()).OfType<UIWorldmapStage>()
            .First(m => m.StageNumber == stage).GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy);

    public void Dispose()
    {
        Host.Dispose();
        _start.Dispose();
    }
}
