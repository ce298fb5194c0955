using System.Diagnostics;
using TwinTiles.Engine;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Tests.Lobby.Start;
using TwinTiles.Startup;

namespace TwinTiles.WindowBench;

/// <summary>
/// The game started as the program starts it (server and warm-up beside the window, the title first), driven in
/// its own process by its buttons as a new guest would: the agreements, the guest login, the tree world, the
/// first stage through its popup and gate, and then the play left running. Its resident memory is read at the
/// title and after the play has run a while.
/// </summary>
public static class MemoryRun
{
    public static (long titleKb, long playKb, long managedKb) Run(double playSeconds)
    {
        TwinTiles.Engine.Debug.WriteToConsole = false;
        var paths = EnginePaths.ForUser("TwinTiles");
        using var start = WindowStart.Begin(paths, null, uncapped: false) ?? throw new InvalidOperationException("no display");
        using var host = start.OpenWindow(paths) ?? throw new InvalidOperationException("no window");
        if (!start.Attach(host)) throw new InvalidOperationException("no server address");
        start.NoticeDamagedDatabase();
        GameLauncher.Boot(host.Context, null, background: true);
        var d = new Driver(host);

        d.Press(d.Popup<PopupDeviceAgreementsScreen>(), "BTN_Agree");
        d.Press(d.Popup<PopupAgreementsScreen>(), "BTN_Agree");
        d.Wait(() => GameObject.Find("BTN_guestLogin") is { activeInHierarchy: true }, "the guest button");
        d.Click(GameObject.Find("BTN_guestLogin")!.GetComponent<Button>()!);
        d.Press(d.Popup<Lobby.UI.SimplePopup>(), "BTN_right");
        d.Wait(() => PassDownloadAlert(d) && TitleSceneMain.Current is { StartupEnded: true } && GameObject.Find("OBJ_worldButton") is { activeInHierarchy: true } g
            && g.transform.localPosition.X == 0, "the world buttons");
        // The title's pools are made one a frame over its first seconds.
        d.RunFor(12);
        long titleKb = FrameMeter.ResidentKb(Environment.ProcessId);

        d.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        d.Wait(() => (StartPopupsKit.Pass(d.Click) || true) && MainSceneMain.Instance is { IsEntering: false } && WorldmapController.Instance?.EnableInput == true
            && !Lobby.UI.SimpleLoading.IsActive, "the map");
        d.Click(StageButton(1));
        d.Press(d.Popup<PopupTreeMapInfo>(), "BTN_ready");
        d.Press(d.Popup<Economy.PopupItemShop>(), "BTN_gameStart");
        // A new player meets the first stage's new tiles, one introduction each, before the play.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < playSeconds && !host.ShouldClose)
        {
            if (PopupManager.Instance.topPopup is Play.UI.PopupNewBlock { isAnimatingNow: false } intro) d.Press(intro, "BTN_btnOk");
            else host.Frame();
        }
        long playKb = FrameMeter.ResidentKb(Environment.ProcessId);
        var uploads = host.Renderer.Uploads.ToList();
        Console.WriteLine($"resident by kind: textures {uploads.Count}, {uploads.Sum(u => (long)u.bytes) >> 20} MB uploaded, {uploads.Where(u => u.texelsHeld).Sum(u => (long)u.bytes) >> 20} MB of them also held as texels; " +
                          $"largest {string.Join(", ", uploads.Take(6).Select(u => $"{u.name} {u.width}x{u.height}{(u.texelsHeld ? " held" : "")}"))}");
        Console.WriteLine($"resident by kind: managed heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB; {ResidentByMapping()}");
        // What of it is the managed heap (after a full collection), the rest being native: raylib, GL and the runtime.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"resident by kind: after a full collection the managed heap holds {gc.HeapSizeBytes >> 20} MB, {gc.FragmentedBytes >> 20} MB of it free; by generation (size, free) " +
                          string.Join(", ", Enumerable.Range(0, gc.GenerationInfo.Length).Select(g => $"{g}: {gc.GenerationInfo[g].SizeAfterBytes >> 20}/{gc.GenerationInfo[g].FragmentationAfterBytes >> 20} MB")));
        return (titleKb, playKb, GC.GetGCMemoryInfo().HeapSizeBytes / 1024);
    }

    /// <summary>The process's resident memory by mapping (/proc/self/smaps), the largest first: anonymous, the native heap, libraries.</summary>
    private static string ResidentByMapping()
    {
        var kb = new Dictionary<string, long>();
        string? mapping = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                mapping = parts.Length >= 6 ? Path.GetFileName(parts[5]) : "anonymous";
            else if (parts[0] == "Rss:" && mapping != null)
                kb[mapping] = kb.GetValueOrDefault(mapping) + long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        return string.Join(", ", kb.OrderByDescending(k => k.Value).Take(8).Select(k => $"{k.Key} {k.Value >> 10} MB"));
    }

    /// <summary>Presses OK on a first start's bundle download alert when it is up; true to go on waiting.</summary>
    private static bool PassDownloadAlert(Driver d)
    {
        if (PopupManager.Instance.topPopup is PopupDownloadAlert { isAnimatingNow: false } alert) d.Press(alert, "BTN_OK");
        return true;
    }

    private static Button StageButton(int stage) =>
        (WorldmapController.Instance?.select?.worldmapList?.showItems ?? throw new InvalidOperationException("no map")).Select(r => r.generatedPrefab).Where(p => p != null)
            .SelectMany(p => p!.worldmapStageObject ?? Array.Empty<WorldmapStage?>()).OfType<UIWorldmapStage>()
            .First(m => m.StageNumber == stage).GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy);

    /// <summary>Frames of the window with the pointer set by hand, as a player's clicks.</summary>
    private sealed class Driver(RaylibHost host)
    {
        public void RunFor(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) host.Frame();
        }

        public void Wait(Func<bool> condition, string what, double seconds = 60)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no {what} (top popup: {PopupManager.Instance.topPopup?.GetType().Name ?? "none"}, loading {Lobby.UI.SimpleLoading.IsActive}, map input {WorldmapController.Instance?.EnableInput})");
                host.Frame();
            }
        }

        public Component Popup<T>() where T : Framework.Popup.QelPopup
        {
            Wait(() => PopupManager.Instance.topPopup is T { isAnimatingNow: false }, typeof(T).Name);
            return PopupManager.Instance.topPopup!;
        }

        public void Press(Component popup, string button) =>
            Click(popup.GetComponentsInChildren<Button>(true).First(b => b.name == button));

        public void Click(Component control)
        {
            var p = RectTransformUtility.ScreenCenter((RectTransform)control.transform);
            host.PollPointer = false;
            try
            {
                host.Context.Input.SetPointer(p, true);
                host.Frame();
                host.Context.Input.SetPointer(p, false);
                host.Frame();
            }
            finally { host.PollPointer = true; }
        }
    }
}
