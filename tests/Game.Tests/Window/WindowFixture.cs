namespace TwinTiles.Tests.Window;

/// <summary>
/// One real window for every window test (raylib allows one per process). Tests skip when there is no
/// display; ./test.sh runs them under Xvfb.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public RaylibHost? Host { get; }
    public string ShotDir { get; }

    public WindowFixture()
    {
        ShotDir = Path.Combine(FindRepoRoot(), "screenshots");
        Directory.CreateDirectory(ShotDir);
        if (!HasDisplay) return;
        Debug.WriteToConsole = false;
        Host = new RaylibHost(540, 960, "Twin Tiles (test)", EnginePaths.Temporary());
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The lobby entry has ended and the map takes touches; meanwhile a start popup on top is passed with its own button.</summary>
    /// <summary>
    /// Reads and closes a notice on top (the end notices of other features come on their own timers);
    /// its text goes to <paramref name="read"/> for the failure message.
    /// </summary>
    public static bool PassNotice(ICollection<string> read)
    {
        if (global::TwinTiles.Lobby.PopupManager.Instance.topPopup is not global::TwinTiles.Lobby.UI.SimplePopup { isAnimatingNow: false } notice) return false;
        read.Add(string.Join(" ", notice.GetComponentsInChildren<Text>().Select(t => t.text)));
        notice.Exit();
        return true;
    }

    public static bool MapIsUp() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke())
        || (TwinTiles.Lobby.MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches());

    /// <summary>Runs window frames on the test thread.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host!.Frame();
    }

    /// <summary>Frames at the window's pace until the condition holds; false after the given real seconds.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Frames(1);
        }
        return true;
    }

    /// <summary>
    /// Takes down what an earlier test of the shared window may have left over the next scene: popups, the loading
    /// overlay's shows and its curtain.
    /// </summary>
    public void ClearOverlays()
    {
        Host!.Context.MakeCurrent();
        global::TwinTiles.Lobby.PopupManager.Instance.Clear();
        global::TwinTiles.Lobby.UI.SimpleLoading.Hide(true);
        global::TwinTiles.Lobby.UI.SimpleLoading.Fade(0f, 0f);
        while (global::TwinTiles.Lobby.UI.SimpleLoading.PassCount > 0) global::TwinTiles.Lobby.UI.SimpleLoading.SetGraphicRaycasterEnabled(true);
    }

    /// <summary>A popup of the type on top, opened and still.</summary>
    public T WaitForPopup<T>(double seconds = 30) where T : TwinTiles.Framework.Popup.QelPopup
    {
        var popups = global::TwinTiles.Lobby.PopupManager.Instance;
        Assert.True(Until(() => popups.topPopup is T { isAnimatingNow: false }, seconds), "no " + typeof(T).Name + "; top is " + popups.topPopup?.GetType().Name
            + (popups.topPopup is global::TwinTiles.Lobby.UI.SimplePopup notice ? " saying \"" + notice.DescText + "\"" : ""));
        return (T)popups.topPopup!;
    }

    /// <summary>
    /// A popup of the type on top, opened and still, the notices of other features before it read and closed: a moved
    /// clock may end their offers or time events on the way.
    /// </summary>
    public T WaitPassingNotices<T>(double seconds = 30) where T : TwinTiles.Framework.Popup.QelPopup
    {
        var popups = global::TwinTiles.Lobby.PopupManager.Instance;
        var notices = new List<string>();
        Assert.True(Until(() => (typeof(T) == typeof(global::TwinTiles.Lobby.UI.SimplePopup) || !PassNotice(notices)) && popups.topPopup is T { isAnimatingNow: false }, seconds),
            "no " + typeof(T).Name + "; top is " + popups.topPopup?.GetType().Name + " | notices: " + string.Join(" / ", notices));
        return (T)popups.topPopup!;
    }

    /// <summary>A popup of the type on top, opened and still, once the start popups before it were passed by their way out.</summary>
    public T PassUntil<T>(double seconds = 90) where T : TwinTiles.Framework.Popup.QelPopup
    {
        var popups = global::TwinTiles.Lobby.PopupManager.Instance;
        Assert.True(Until(() => popups.topPopup is T { isAnimatingNow: false } || TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke()), seconds),
            "no " + typeof(T).Name + "; top is " + popups.topPopup?.GetType().Name);
        return (T)popups.topPopup!;
    }

    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    /// <summary>
    /// The game as the program starts it, through the start-up as a new guest, up to the world buttons;
    /// <paramref name="atPermission"/> may use the permission screen before it is agreed to.
    /// </summary>
    public void PassTheTitle(string serverUrl, Action<TwinTiles.Startup.Popups.PopupDeviceAgreementsScreen>? atPermission = null)
    {
        var ctx = Host!.Context;
        ctx.MakeCurrent();
        PrepareAnotherStart(serverUrl);
        GameLauncher.Boot(ctx, null);
        Frames(3);
        var permission = WaitForPopup<TwinTiles.Startup.Popups.PopupDeviceAgreementsScreen>();
        atPermission?.Invoke(permission);
        Click(ButtonOf(WaitForPopup<TwinTiles.Startup.Popups.PopupDeviceAgreementsScreen>(), "BTN_Agree"));
        Click(ButtonOf(WaitForPopup<TwinTiles.Startup.Popups.PopupAgreementsScreen>(), "BTN_Agree"));
        // A messenger login kept by an earlier test logs in by itself: the world buttons come without the login buttons.
        Assert.True(Until(() => GameObject.Find("BTN_guestLogin") is { activeInHierarchy: true } || WorldButtonsUp(), 30), "no guest button");
        if (WorldButtonsUp()) return;
        ClickOnTop(GameObject.Find("BTN_guestLogin")!.GetComponent<Button>()!);
        Click(ButtonOf(WaitForPopup<global::TwinTiles.Lobby.UI.SimplePopup>(), "BTN_right"));
        WaitForWorldButtons();
    }

    /// <summary>
    /// A new start's data (<see cref="TwinTiles.Tests.Startup.TitleDriver.PrepareAnotherStart"/>) in a window that has
    /// the display's focus, as a player's window has when they start the game.
    /// </summary>
    public void PrepareAnotherStart(string serverUrl)
    {
        // First, so that what the game shows on its return is taken down with the rest of the earlier start.
        TakeFocus();
        // A start an earlier test left on its way to a world reaches it first: its scene load would come after the new title's.
        Until(() => !Host!.Context.Scenes.HasPendingLoad && TwinTiles.Startup.Title.TitleSceneMain.Current is not { IsGoingToWorld: true }, 30);
        TwinTiles.Tests.Startup.TitleDriver.PrepareAnotherStart(serverUrl);
    }

    /// <summary>
    /// Gives the window the display's focus back. A copy of the game that a test starts on the same display takes the
    /// focus with its window and leaves none behind when it ends, and without a window manager no click gives it
    /// back: the game would count itself away from the screen (a notice's action then waits for the player's return).
    /// </summary>
    public void TakeFocus()
    {
        // The window hears of the display's changes while a frame runs (a test that drives no frames leaves them waiting).
        Frames(1);
        if (Raylib_cs.Raylib.IsWindowFocused()) return;
        Raylib_cs.Raylib.SetWindowFocused();
        // A desktop whose window manager keeps the focus where it is leaves the window as it was.
        Until(() => Raylib_cs.Raylib.IsWindowFocused(), 5);
        // The host hears of it at its next frame.
        Frames(2);
    }

    /// <summary>The start-up as the desktop messenger's user, up to the world buttons.</summary>
    public void PassTheTitleAsMessenger(string serverUrl)
    {
        var ctx = Host!.Context;
        ctx.MakeCurrent();
        PrepareAnotherStart(serverUrl);
        TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance = new TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk();
        GameLauncher.Boot(ctx, null);
        Frames(3);
        Click(ButtonOf(WaitForPopup<TwinTiles.Startup.Popups.PopupDeviceAgreementsScreen>(), "BTN_Agree"));
        Click(ButtonOf(WaitForPopup<TwinTiles.Startup.Popups.PopupAgreementsScreen>(), "BTN_Agree"));
        Assert.True(Until(() => GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true } || TwinTiles.Startup.Title.TitleSceneMain.Current is { StartupEnded: true }, 30), "no login");
        if (GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true } login) ClickOnTop(login.GetComponent<Button>()!);
        WaitForWorldButtons();
    }

    public void WaitForWorldButtons() => Assert.True(Until(() => PassDownloadAlert() && WorldButtonsUp(), 60), "no world buttons");

    private static bool WorldButtonsUp() =>
        TwinTiles.Startup.Title.TitleSceneMain.Current is { StartupEnded: true } && GameObject.Find("OBJ_worldButton") is { activeInHierarchy: true } g && g.transform.localPosition.X == 0;

    /// <summary>Presses OK on a first start's bundle download alert when it is up; true to go on waiting.</summary>
    private bool PassDownloadAlert()
    {
        if (TwinTiles.Lobby.PopupManager.Instance.topPopup is TwinTiles.Startup.Popups.PopupDownloadAlert { isAnimatingNow: false } alert)
            Click(ButtonOf(alert, "BTN_OK"));
        return true;
    }

    /// <summary>A press and a release on the centre of a control through the window's pointer.</summary>
    public void Click(Component control)
    {
        var p = RectTransformUtility.ScreenCenter((RectTransform)control.transform);
        Host!.PollPointer = false;
        try
        {
            Host.Context.Input.SetPointer(p, true);
            Frames(1);
            Host.Context.Input.SetPointer(p, false);
            Frames(1);
        }
        finally { Host.PollPointer = true; }
    }

    /// <summary>
    /// A click once nothing covers the control's centre: the title's splash stays a moment over the buttons of a title
    /// the game returned to, and a press there goes to the splash.
    /// </summary>
    public void ClickOnTop(Component control, double seconds = 10)
    {
        Assert.True(Until(() => TwinTiles.Tests.Startup.TopHit.IsOnTop(control), seconds), control.name + " stays covered by " + TwinTiles.Tests.Startup.TopHit.Covering(control));
        Click(control);
    }

    /// <summary>A press, a move over a dozen frames and a release through the window's pointer.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host!.PollPointer = false;
        try
        {
            Host.Context.Input.SetPointer(from, true);
            Frames(1);
            for (int i = 1; i <= 12; i++)
            {
                Host.Context.Input.SetPointer(Vector2.Lerp(from, to, i / 12f), true);
                Frames(1);
            }
            Host.Context.Input.SetPointer(to, false);
            Frames(1);
        }
        finally { Host.PollPointer = true; }
    }

    public string Shot(string name)
    {
        var path = Path.Combine(ShotDir, name + ".png");
        Host!.Screenshot(path);
        return path;
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TwinTiles.slnx"))) return d.FullName;
        return Path.GetTempPath();
    }

    public void Dispose() => Host?.Dispose();
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>Picture checks shared by the window tests.</summary>
public static class Pixels
{
    /// <summary>The box of a rect in world units, for checks that two parts of a layout stay clear of each other.</summary>
    public static Rect WorldBox(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
    }

    /// <summary>The named rect under <paramref name="root"/>, hidden ones included.</summary>
    public static RectTransform Part(Component root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(r => r.name == name);

    /// <summary>How many distinct colours (quantised) a region holds; a blank picture has one.</summary>
    public static int DistinctColours(byte[] rgba, int width, int height, Rect region)
    {
        var seen = new HashSet<int>();
        for (int y = (int)region.yMin; y < (int)region.yMax && y < height; y++)
            for (int x = (int)region.xMin; x < (int)region.xMax && x < width; x++)
            {
                int i = (y * width + x) * 4;
                seen.Add((rgba[i] >> 4) << 8 | (rgba[i + 1] >> 4) << 4 | (rgba[i + 2] >> 4));
            }
        return seen.Count;
    }
}
