using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.Play;
using TwinTiles.Startup.Popups;
using TwinTiles.Startup.Title;

namespace TwinTiles.Tests.Startup;

/// <summary>The game started as the program starts it, headless, with the presses a new player makes on the title.</summary>
public sealed class TitleDriver
{
    private readonly HeadlessHost _host;

    public TitleDriver(HeadlessHost host) => _host = host;

    public static PopupManager Popups => PopupManager.Instance;

    public TitleSceneMain? Title => TitleSceneMain.Current;

    /// <summary>
    /// Readies a world that started the game before (the shared window) for a new player's start: no stored
    /// preferences or server-model caches, the agreements asked again, and the transport on the new server, which a later run keeps.
    /// </summary>
    public static void PrepareAnotherStart(string serverUrl)
    {
        PlayerPrefs.DeleteAll();
        // Every server's first account has the same id, so an earlier test's caches would pass for this player's.
        TwinTiles.Data.Model.ServerModelCacheManager.ClearAll();
        // Nor its items, as a new process has none: a running unlimited item left over would start this player's
        // plays without the stamina the server records, and their results would be refused.
        TwinTiles.Data.Model.ServerModel.Instance.item_set.Clear();
        // Nor an account in memory: a call made before the login (an advert's log) would name the earlier one.
        TwinTiles.Data.Model.ServerModel.Instance.user_info = new TwinTiles.Data.Records.UserInfo();
        // Nor its mail: the replies add messages to the model's set, and a new start's mailbox holds only its own.
        TwinTiles.Data.Model.ServerModel.Instance.message_set.Clear();
        // Nor its flags: the replies merge flags into the model's set, and a new account's time points or rainbow
        // level would start from the earlier one's.
        TwinTiles.Data.Model.ServerModel.Instance.user_flag_set.Clear();
        // A new player has no messenger login kept from the run before.
        var messenger = TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.DefaultFile;
        foreach (var copy in new[] { messenger, KeptTwice.CopyOf(messenger) })
            if (File.Exists(copy)) File.Delete(copy);
        TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk.Instance = new TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk();
        if (UserConfig.Instance.IsInitialized) UserConfig.Instance.ClearUserAgreement();
        // A test that failed in the shared window may have left its popups: a new start has none over its title.
        if (TwinTiles.Lobby.PopupManager.Instance is { } popups && popups.IsAlive()) popups.Clear();
        // Play tests in the shared window put memory models in the play's place: the game plays against its server's.
        TwinTiles.Play.PlayModel.Current = new TwinTiles.Play.ServerModelPlayModel();
        TwinTiles.Board.StartGameDataHandler.Results = new TwinTiles.Play.ServerModelPlayModel();
        Assert.True(GameServerAddress.Current.Set(serverUrl));
        // The store signs for a test server with its key file, as a tester gives it on the command line.
        if (TwinTiles.Tests.GameServer.LocalServer.StoreKeyFileAt(serverUrl) is { } storeKey) TwinTiles.Framework.Native.Payment.DesktopStoreKey.Current.UseFile(storeKey);
        else TwinTiles.Framework.Native.Payment.DesktopStoreKey.Current.Use((TwinTiles.GameServer.ReceiptSigner?)null);
        if (TitleSceneMain._isInitialized)
            ServerRequestManager.Instance.Initialize(TwinTiles.Data.Statics.Statics.Instance, TwinTiles.Data.Model.ServerModel.Instance,
                TwinTiles.Framework.Core.QelBuildSettings.Deploy.ToString(), serverUrl);
    }

    public void Boot(string serverUrl)
    {
        Assert.True(GameServerAddress.Current.Set(serverUrl));
        GameLauncher.Boot(_host.Context, null);
        _host.Steps(3);
    }

    public bool Pump(Func<bool> condition, double realSeconds = 60) => RealPace.Pump(_host, condition, realSeconds);

    public T WaitForPopup<T>(double seconds = 60) where T : QelPopup
    {
        Assert.True(Pump(() => Popups.topPopup is T { isAnimatingNow: false }, seconds),
            $"no {typeof(T).Name}; top is {Popups.topPopup?.GetType().Name ?? "none"}, text {Title?.LoadingText}");
        return (T)Popups.topPopup!;
    }

    public void Press(Component popup, string button) =>
        _host.Click(popup.GetComponentsInChildren<Button>(true).First(b => b.name == button));

    /// <summary>The title's button, once nothing covers it (the splash stays a moment over a title the game returned to).</summary>
    public void Press(string objectName)
    {
        var button = GameObject.Find(objectName)!.GetComponent<Button>()!;
        Assert.True(Pump(() => TopHit.IsOnTop(button), 10), objectName + " stays covered by " + TopHit.Covering(button));
        _host.Click(button);
    }

    /// <summary>Agrees to both screens.</summary>
    public void Agree()
    {
        Press(WaitForPopup<PopupDeviceAgreementsScreen>(), "BTN_Agree");
        Press(WaitForPopup<PopupAgreementsScreen>(), "BTN_Agree");
    }

    /// <summary>The guest button and its confirm.</summary>
    public void LogInAsGuest()
    {
        Assert.True(Pump(() => GameObject.Find("BTN_guestLogin") is { activeInHierarchy: true }), "no guest button: " + Title?.LoadingText);
        Press("BTN_guestLogin");
        Press(WaitForPopup<SimplePopup>(), "BTN_right");
    }

    /// <summary>From the boot to the world buttons as a new guest, every tile already introduced.</summary>
    public void ToTheWorldButtonsAsGuest(string serverUrl)
    {
        Boot(serverUrl);
        Agree();
        LogInAsGuest();
        WaitForWorldButtons();
        TwinTiles.Tests.Play.PlayTestBase.SeeAllNewTiles(TwinTiles.Play.PlayModel.Current.UserId);
    }

    /// <summary>From the boot to the world buttons as a new messenger player, every tile already introduced.</summary>
    public void ToTheWorldButtonsAsMessenger(string serverUrl)
    {
        Boot(serverUrl);
        Agree();
        LogInWithMessenger();
        WaitForWorldButtons();
        TwinTiles.Tests.Play.PlayTestBase.SeeAllNewTiles(TwinTiles.Play.PlayModel.Current.UserId);
    }

    /// <summary>The messenger's button, when the title asks for a login (a kept messenger login passes the title by itself).</summary>
    public void LogInWithMessenger()
    {
        Assert.True(Pump(() => GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true } || Title is { StartupEnded: true }), "no login");
        if (GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true }) Press("BTN_kakaoLogin");
    }

    /// <summary>Runs until the world buttons stand and the start-up has ended; a first start's download is confirmed on the way.</summary>
    public void WaitForWorldButtons(double seconds = 60) =>
        Assert.True(Pump(() => PassDownloadAlert() && Title is { StartupEnded: true } t && GameObject.Find("BTN_foodTree") is { activeInHierarchy: true }
            && GameObject.Find("OBJ_worldButton")!.transform.localPosition.X == 0, seconds),
            "no world buttons: " + Title?.LoadingText + ", top popup " + Popups.topPopup?.GetType().Name + ", loading popups " + Popups.loadedPopupCount
            + ", spinner " + SimpleLoading.ShowCount + " | " + string.Join(" | ", _host.Context.Application.RecentLogs.Where(l => !l.text.Contains("GlobalStopWatch")).TakeLast(12).Select(l => l.text)));

    /// <summary>Presses OK on the bundle download's size alert when it is up; true to go on waiting.</summary>
    public bool PassDownloadAlert()
    {
        if (Popups.topPopup is PopupDownloadAlert { isAnimatingNow: false } alert) Press(alert, "BTN_OK");
        return true;
    }

    public string PopupText(Component popup) =>
        popup.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name is "TXT_message" or "TXT_desc").text;
}
