/*
 * Boots the game in the shared window against a local server and walks its start-up by pressing
 * buttons: once as a new guest up to the main scene, once with a messenger login that the server
 * refuses. Both tests call PrepareAnotherStart before GameLauncher.Boot, then move on only as
 * frames are run. Until is the pump under every wait, WaitForPopup adds the popup check and its
 * failure text, and Click feeds the pointer by hand.
 */
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Popup;
using TwinTiles.GameServer.Protocol;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Startup.Popups;
using TwinTiles.Startup.Title;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class TitleWindowTests
{
    private readonly WindowFixture _w;
    public TitleWindowTests(WindowFixture w) => _w = w;

    /// <summary>
    /// Tests the condition before running any frame, so one that already holds costs none. The
    /// limit is wall-clock time and is read only after a false answer, so a slow last frame still
    /// gets its condition tested once more. The condition runs once per round and may act as well
    /// as ask.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            _w.Frames(1);
        }
        return true;
    }

    /// <summary>
    /// Presses through the input, not the button's handler: pointer down at the button's centre for
    /// one frame, then up for one. Pointer polling is off meanwhile, and the finally turns it on
    /// again even when a frame throws, since later tests share the host.
    /// </summary>
    private void Click(Button button)
    {
        var host = _w.Host!;
        var p = RectTransformUtility.ScreenCenter((RectTransform)button.transform);
        host.PollPointer = false;
        try
        {
            host.Context.Input.SetPointer(p, true);
            _w.Frames(1);
            host.Context.Input.SetPointer(p, false);
            _w.Frames(1);
        }
        finally { host.PollPointer = true; }
    }

    private static global::TwinTiles.Lobby.PopupManager Popups => global::TwinTiles.Lobby.PopupManager.Instance;

    /// <summary>
    /// Waits up to 30 seconds for a popup of the type to be on top and done animating. The message
    /// is built after the wait, even on success, so it describes the top popup and the last ten
    /// warnings or errors as they stand then. No frame runs before the cast, so it reads the same
    /// top popup.
    /// </summary>
    private T WaitForPopup<T>() where T : QelPopup
    {
        Assert.True(Until(() => Popups.topPopup is T { isAnimatingNow: false }, 30), "no " + typeof(T).Name + "; top is " + WindowKit.TopPopupText()
            + "; " + string.Join(" | ", _w.Host!.Context.Application.RecentLogs.Where(l => l.type != LogType.Log).TakeLast(10).Select(l => l.text)));
        return (T)Popups.topPopup!;
    }

    /// <summary>
    /// Inactive children are searched too, so a hidden button can be returned; a name that is not
    /// there throws.
    /// </summary>
    private static Button ButtonOf(Component c, string name) => c.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private static int Distinct(RaylibHost host, Rect r)
    {
        var (rgba, w, h) = host.CapturePixels();
        return Pixels.DistinctColours(rgba, w, h, r);
    }

    [SkippableFact]
    public void The_start_up_shows_its_agreements_its_gauge_and_the_world_buttons_a_new_guest_presses()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var host = _w.Host!;
        host.Context.MakeCurrent();
        _w.PrepareAnotherStart(server.Url);
        GameLauncher.Boot(host.Context, null);
        _w.Frames(5);
        _w.Shot("title_splash");

        var device = WaitForPopup<PopupDeviceAgreementsScreen>();
        _w.Frames(10);
        _w.Shot("title_agreement_device");
        Assert.True(Distinct(host, new Rect(70, 160, 400, 620)) > 20, "the permission screen is blank");
        // The network goes away while the terms are agreed, so the gauge holds at the network step.
        var plugin = (HarrowindPluginDesktop)HarrowindNativeExtension.plugin!;
        plugin.RaiseNetworkChange(ENetworkType.NOT_CONNECTED);
        Click(ButtonOf(device, "BTN_Agree"));
        var terms = WaitForPopup<PopupAgreementsScreen>();
        _w.Frames(10);
        _w.Shot("title_agreement_terms");
        Click(ButtonOf(terms, "BTN_Agree"));
        // The text alone is not enough: the agreements must also be gone, or the gauge's picture
        // would be taken with a popup over it.
        Assert.True(Until(() => TitleSceneMain.Current!.LoadingText.EndsWith("(4/16)", StringComparison.Ordinal) && Popups.HasNoPopup, 20), "not at step 4");
        _w.Frames(90);
        _w.Shot("title_gauge_step4");
        Assert.True(Distinct(host, new Rect(60, 780, 420, 90)) > 10, "no gauge");
        // With the network back, the start-up can leave the held step and reach the login buttons
        // awaited next.
        plugin.RaiseNetworkChange(ENetworkType.WIFI);

        // The pattern is false for a missing object as well as an inactive one, so the wait goes
        // on without throwing.
        Assert.True(Until(() => GameObject.Find("BTN_guestLogin") is { activeInHierarchy: true }, 30), "no login buttons");
        _w.Frames(10);
        _w.Shot("title_login_buttons");
        _w.ClickOnTop(GameObject.Find("BTN_guestLogin")!.GetComponent<Button>()!);
        var confirm = WaitForPopup<global::TwinTiles.Lobby.UI.SimplePopup>();
        _w.Frames(10);
        _w.Shot("title_guest_confirm");
        Click(ButtonOf(confirm, "BTN_right"));
        _w.WaitForWorldButtons();
        _w.Frames(20);
        _w.Shot("title_world_buttons");
        Assert.True(Distinct(host, new Rect(60, 560, 420, 220)) > 30, "the world buttons are not drawn");
        Assert.NotNull(GameObject.Find("TXT_title"));

        Click(GameObject.Find("BTN_foodOcean")!.GetComponent<Button>()!);
        Assert.True(Until(() => QelSceneManager.Instance!.CurrSceneType == ESceneType.MainScene, 20), "no main scene");
        Assert.Equal(EWorldType.FOOD_OCEAN, GameConfig.worldType);
    }

    [SkippableFact]
    public void A_refused_messenger_login_alerts_once_and_leads_back_to_the_login_choice()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var host = _w.Host!;
        host.Context.MakeCurrent();
        _w.PrepareAnotherStart(server.Url);
        // A messenger login kept from an earlier run, for an id that another machine's messenger account holds with its own secret.
        var id = DesktopMessengerSdk.Instance.Login()!.UserId;
        // The other device has to claim the id before Boot, so that the start-up's own login meets
        // an account held under a different secret.
        new RawClient(server.Url, "other-device").Login(platformId: id, accessToken: PlatformTokens.SecretToken(PlatformTokens.NewSecret()));
        GameLauncher.Boot(host.Context, null);
        _w.Frames(3);
        // The agreements come first where this window's settings hold none yet; an earlier test may have given them.
        Assert.True(Until(() =>
        {
            // The wait's condition does the pressing itself. Click runs two frames, so the top
            // popup is read afresh below, and with no agreements shown the condition simply waits
            // for the refusal.
            if (Popups.topPopup is PopupDeviceAgreementsScreen { isAnimatingNow: false } device) Click(ButtonOf(device, "BTN_Agree"));
            else if (Popups.topPopup is PopupAgreementsScreen { isAnimatingNow: false } terms) Click(ButtonOf(terms, "BTN_Agree"));
            return Popups.topPopup is global::TwinTiles.Lobby.UI.SimplePopup { isAnimatingNow: false };
        }, 60), "no refusal; top is " + WindowKit.TopPopupText() + "; the server saw:\n" + string.Join("\n", server.Log.ToArray()));

        var refused = WaitForPopup<global::TwinTiles.Lobby.UI.SimplePopup>();
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("E_REQUEST_REJECTED"),
            refused.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name is "TXT_message" or "TXT_desc").text);
        _w.Frames(10);
        _w.Shot("title_login_refused");
        Click(ButtonOf(refused, "BTN_center"));
        Assert.True(Until(() => GameObject.Find("BTN_guestLogin") is { activeInHierarchy: true } && GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true }
                                && Popups.HasNoPopup, 30), "no login choice; top " + WindowKit.TopPopupText());
        _w.Frames(30);
        // No popup was up when the wait above ended, so one found after these 30 frames would be a
        // second alert.
        Assert.True(Popups.HasNoPopup, "the refusal came again");
        _w.Shot("title_login_choice_after_refusal");
        Assert.True(Distinct(host, new Rect(60, 560, 420, 300)) > 10, "the login buttons are not drawn");
        Assert.False(DesktopMessengerSdk.Instance.IsLoggedIn);

        _w.ClickOnTop(GameObject.Find("BTN_guestLogin")!.GetComponent<Button>()!);
        Click(ButtonOf(WaitForPopup<global::TwinTiles.Lobby.UI.SimplePopup>(), "BTN_right"));
        _w.WaitForWorldButtons();
        // The guest login that followed must not take over the messenger id: its record still
        // names the device that claimed it first.
        Assert.Equal("other-device", server.Store(s => s.FindUserByPlatform(id))!.DeviceId);
    }
}
