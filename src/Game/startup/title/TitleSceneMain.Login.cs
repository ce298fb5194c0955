/*
 * Takes the title from a cold start to a player who is logged in on the game server: plugins,
 * sounds and popups, agreements, network, platform login, server login and push topics. Each PROC_
 * method is a coroutine that polls a flag once per frame, while buttons and server callbacks set
 * it from outside. The platform login is done when IsLoggedIn holds for Sns.Instance; the server
 * login is done when OnInitializedServer sets _isLoginToGameServiceServer, which each failure path
 * reaches only through another request. The platform must be settled before the server login,
 * which uses the same Sns instance.
 */
using System.Collections;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.QelFcm;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Framework.UI.Urlimage;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Startup.Title;

using Server = TwinTiles.Server.Server;

// Steps 1 to 7: plugins, system, agreements, network, the platform login and the game-server login, push topics.
public sealed partial class TitleSceneMain
{
    public const string MainActivityClassName = "org.twintiles.game.MainActivity";
    /// <summary>How long a plugin may take to answer before the start-up goes on without its answer.</summary>
    public const float PluginAnswerSeconds = 10f;
    public const float NetworkAlertSeconds = 15f;


    /// <summary>
    /// The sheet versions from before the login. SendInit sends them with each attempt, and
    /// afterwards they show whether the login brought newer sheets worth saving.
    /// </summary>
    private System.Text.Json.Nodes.JsonObject? _keptVersions;

    /// <summary>Waits for an answer, at most <see cref="PluginAnswerSeconds"/> of real time; then goes on with a log line.</summary>
    private static IEnumerator WaitForAnswer(Func<bool> answered, string what)
    {
        var time = EngineContext.Current.Time;
        // Uses real time, so a changed or stopped game time scale does not stretch the limit.
        double until = time.realtimeSinceStartupAsDouble + PluginAnswerSeconds;
        // The answer is tested before the deadline, so one that is already there costs no waiting,
        // and one that arrives in the last frame still counts.
        while (!answered())
        {
            if (time.realtimeSinceStartupAsDouble >= until)
            {
                QelDebug.LogWarning(string.Format("[TitleSceneMain] {0} did not answer within {1} s; the start-up goes on without it", what, PluginAnswerSeconds));
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator PROC_INIT_PLUGINS()
    {
        // Coming back to the title within the same run skips the plugins, which need setting up
        // once; PROC_INIT_SYSTEM does the same.
        if (_isInitialized) yield break;
        QelFcmInit.Prepare();
        yield return null;
        bool answered = false;
        HarrowindNativeExtension.Instance.Initialize(MainActivityClassName, (status, result) =>
        {
            QelDebug.Assert(result != null, "[TitleSceneMain - PROC_INIT_PLUGINS] : inResult is NULL!!!");
            if (result != null)
            {
                // A value missing from the result leaves the current setting alone; the three
                // lines below follow the same rule.
                if (NativeJson.GetText(result, "device_name") is { } device) GameConfig.DEVICE_NAME = device;
                if (NativeJson.GetText(result, "os_version") is { } os) GameConfig.OS_VERSION = os;
                if (NativeJson.GetText(result, "version_name") is { } version) GameConfig.VERSION_NAME = version;
                if (NativeJson.GetText(result, "carrier") is { } carrier) GameConfig.TELECOM = carrier;
            }
            HarrowindNativeExtension.Instance.EnableSecure(false, "secure_display.png");
            // Set last and also when the result was null, so an empty answer does not use up the
            // full ten seconds. An answer after the deadline still fills in the device values,
            // though the start-up has moved on by then.
            answered = true;
        });
        yield return WaitForAnswer(() => answered, "The device plugin's initialisation");
        PaymentManager.Init(null, false);
        yield return null;
        HarrowindFcmExtension.Instance.Initialize((_, _) => QelDebug.Log("Initialize Fcm"));
        yield return null;
    }

    private IEnumerator PROC_INIT_SYSTEM()
    {
        if (_isInitialized) yield break;
        AES.Initalize(ObjectFileSettings.Load().startupKey);
        var transport = ServerRequestManager.Instance;
        transport.Initialize(Statics.Instance, ServerModel.Instance, QelBuildSettings.Deploy.ToString(), GameServerAddress.Current.Url);
        // Keeps a presenter that has already been set and makes one only when there is none.
        transport.ErrorPresenter ??= new ServerErrorPresenter();
        // Each part of this step makes its first objects: a part that finds the frame already busy waits for the next.
        yield return NextFrameIfBusy.Instance;
        // 50 pictures for ordinary devices. A model on the low-memory list takes the systems
        // table's number, or 50 again when the table has none.
        int capacity = IsLowerMemoryDeviceModel() ? Statics.Instance.systems.Get("image_loader_caching_capacity", 50) : 50;
        UrlImageLoader.Instance.Init(Application.persistentDataPath, capacity, 604800000, 6000000, 300, 10);
        // The value is thrown away: the manager is read here only so that it exists from now on.
        _ = AndroidBackKeyManager.Instance;
        yield return NextFrameIfBusy.Instance;
        PopupManager.Instance.Init();
        // The sounds are made on workers (the launcher's warm-up first) while frames go on; the manager takes the
        // whole set in one later frame.
        yield return NextFrameIfBusy.Instance;
        while (SynthesizedSounds.IsRenderingAhead) yield return null;
        // Starts only when the launcher's rendering ahead is over. FinishStartUp needs the
        // completed result, so the loop below waits frame by frame instead of blocking.
        var sounds = SoundManager.Instance.BeginStartUp();
        while (!sounds.IsCompleted) yield return null;
        SoundManager.Instance.FinishStartUp(sounds);
        yield return null;
        // The agreements still to be asked: their popups are made ahead, each in a frame of its own.
        var config = UserConfig.Instance;
        // Below 1 means not yet agreed. PROC_AGREE_TERMS makes the same test before showing the
        // popup, so the two must change together or the wrong popup is made ahead.
        if (config.GetKey<int>(UserConfig.DEVICE_PERMISSION_AGREEMENT_KEY) < 1)
        {
            PopupManager.Instance.Prepare(typeof(PopupDeviceAgreementsScreen));
            yield return null;
        }
        if (config.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY) < 1)
        {
            PopupManager.Instance.Prepare(typeof(PopupAgreementsScreen));
            yield return null;
        }
    }

    /// <summary>Whether this device model is on the server's "|"-separated list of low-memory models.</summary>
    public bool IsLowerMemoryDeviceModel()
    {
        var list = Statics.Instance.systems.Get("image_loader_caching_device", string.Empty) ?? string.Empty;
        // Whole names are compared, and case counts: with the list "M1|M2" the model "M1" is
        // found, but "m1" and "M" are not. An empty list matches no device.
        return list.Length > 0 && list.Split('|').Contains(SystemInfo.deviceModel, StringComparer.Ordinal);
    }

    /// <summary>
    /// Shows only the agreements still missing, one after the other. Co_SnsLoginFail runs it again
    /// after clearing the policy key, and then the device popup is skipped if its own key is still
    /// set.
    /// </summary>
    private IEnumerator PROC_AGREE_TERMS()
    {
        var config = UserConfig.Instance;
        if (config.GetKey<int>(UserConfig.DEVICE_PERMISSION_AGREEMENT_KEY) < 1)
        {
            bool closed = false;
            PopupManager.Instance.Show<PopupDeviceAgreementsScreen>(null, _ =>
            {
                // Stored when the popup closes, not when it opens, so a game ended in between asks
                // again at the next start.
                config.SetKey(UserConfig.DEVICE_PERMISSION_AGREEMENT_KEY, 1);
                closed = true;
            });
            while (!closed) yield return null;
        }
        yield return null;
        if (config.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY) < 1)
        {
            bool closed = false;
            PopupManager.Instance.Show<PopupAgreementsScreen>(null, _ =>
            {
                config.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
                closed = true;
            });
            while (!closed) yield return null;
        }
    }

    private IEnumerator PROC_WAIT_FOR_ONLINE()
    {
        float elapsed = 0;
        bool alerted = false;
        while (true)
        {
            if (NetworkHelper.IsOnline())
            {
                // Closes every open popup, including the network alert if it was shown, before the
                // next step begins.
                PopupManager.Instance.Clear();
                // The cleared alert tells no listener, so the overlay it took away comes back here.
                if (isHideSimpleLoading) BringBackOverlay();
                yield break;
            }
            elapsed += Time.deltaTime;
            // The alert comes once, after more than 15 seconds offline. The loop goes on after it,
            // so the start-up continues by itself when the network returns.
            if (elapsed > NetworkAlertSeconds && !alerted)
            {
                alerted = true;
                SimplePopup.Alert(ProjectExtension.Locale("E_NETWORK_ERROR"));
            }
            yield return null;
        }
    }

    /// <summary>
    /// A guest needs only the login flag; any other platform must also have given a user id,
    /// without which the game server could not tell the player.
    /// </summary>
    private static bool IsLoggedIn(ISnsData? sns) => sns is { isLogin: true } && (sns.isGuest || !string.IsNullOrEmpty(sns.userInfo?.userId));

    private IEnumerator PROC_LOGIN_SNS()
    {
        // Begins with the platform used last, so a returning player can be logged in without
        // pressing a button.
        Sns.SetPlatform(Sns.GetLastPlatform());
        // A stored number of no platform leaves none made: the messenger stands in.
        if (Sns.Instance == null) Sns.SetPlatform(Sns.Platform.KAKAO);
        var sns = Sns.Instance!;
        bool inited = false;
        sns.Init(_ => inited = true);
        while (!inited) yield return null;
        // A platform that still counts as logged in is tried without buttons. If that fails, or
        // gives no user id, control falls through to the buttons below.
        if (sns.isLogin)
        {
            bool? ok = null;
            sns.Login(s => ok = s);
            while (ok == null) yield return null;
            if (ok == true)
            {
                if (sns.isGuest || !string.IsNullOrEmpty(sns.userInfo?.userId)) yield break;
                QelDebug.LogError(sns.userInfo == null ? "Sns.Instance.userInfo is null." : "Sns.Instance.userInfo.userId is null.");
            }
        }
        // From here the player decides. The loop below reads Sns.Instance anew in each frame,
        // because OnLoginButton may put another platform in its place.
        ShowSnsButton();
        LiftOverlay();
        while (!IsLoggedIn(Sns.Instance)) yield return null;
    }

    /// <summary>
    /// Each button first sets its platform, then starts it and logs in; OnSnsLogin gets the result
    /// in all three cases.
    /// </summary>
    private void OnLoginButton(Button button)
    {
        if (button == BTN_kakaoLogin)
        {
            Sns.SetPlatform(Sns.Platform.KAKAO);
            var sns = Sns.Instance!;
            // The messenger logs in only from the callback of Init, unlike the guest and Apple
            // branches, which call Login right after Init.
            sns.Init(_ => sns.Login(OnSnsLogin));
        }
        else if (button == BTN_guestLogin)
        {
            SimplePopup.Confirm(ProjectExtension.Locale("CONFIRM_GUEST_LOGIN_CONTENT"), inYesCallback: () =>
            {
                Sns.SetPlatform(Sns.Platform.STANDALONE);
                var sns = Sns.Instance!;
                // Cleared before Init so that the login does not begin with the data of an earlier
                // session.
                sns.coreInfo = null;
                sns.Init(null);
                sns.Login(OnSnsLogin);
            }, inNoCallback: () => isHideSimpleLoading = false);
        }
        else if (button == BTN_AppleLogin)
        {
            Sns.SetPlatform(Sns.Platform.APPLE);
            var sns = Sns.Instance!;
            sns.coreInfo = null;
            sns.Init(null);
            sns.Login(OnSnsLogin);
        }
    }

    /// <summary>
    /// Deals with what the player sees after a login by button. It does not move the start-up on
    /// itself: PROC_LOGIN_SNS notices the finished login through IsLoggedIn.
    /// </summary>
    public void OnSnsLogin(bool isSuccess)
    {
        // Hidden first for every result; the branches that need another try show the buttons
        // again.
        HideSnsButton();
        if (!isSuccess)
        {
            StartCoroutine(Co_SnsLoginFail());
            return;
        }
        var sns = Sns.Instance;
        if (sns == null || (!sns.isGuest && sns.userInfo == null))
        {
            QelDebug.LogError("Sns.Instance.userInfo is null.");
            ShowSnsButton();
        }
        else if (sns.isGuest || !string.IsNullOrEmpty(sns.userInfo?.userId))
        {
            // The guest's confirm, closing just before this, has brought the overlay back already.
            if (SimpleLoading.ShowCount == 0) SimpleLoading.Show(false);
            IMG_loadingGauge?.SetActive(true);
        }
        else
        {
            QelDebug.LogError("Sns.Instance.userInfo.userId is null.");
            ShowSnsButton();
        }
    }

    private IEnumerator Co_SnsLoginFail()
    {
        QelDebug.LogError("[TitleSceneMain] Sns Login failed");
        // Without this reset PROC_AGREE_TERMS would find the policy already agreed and show
        // nothing. The buttons return only once the player has closed the popup.
        UserConfig.Instance.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 0);
        yield return StartCoroutine(PROC_AGREE_TERMS());
        ShowSnsButton();
        LiftOverlay();
    }

    private IEnumerator PROC_LOGIN_GAMESERVER()
    {
        QelDebug.Log("[GSSERVER] Login GameService Server...");
        // Must be read before the login is sent, since the login can replace the sheets and their
        // versions.
        _keptVersions = Statics.Instance.GetVersions();
        // Lowered before sending, so that only an answer to this login can end the wait.
        _isLoginToGameServiceServer = false;
        SendInit();
        while (!_isLoginToGameServiceServer) yield return null;

        var info = ServerModel.Instance.user_info;
        switch (QelGsExtension.ToInt(info.status))
        {
            case EUserStatus.BLOCKED:
                SimplePopup.Alert(ProjectExtension.Locale("E_USER_BANNED"), inCenterButtonClick: () =>
                {
                    // Empties the queue so that no later step starts. The endless loop below holds
                    // this coroutine until the application has quit.
                    _procedures?.Clear();
                    Application.Quit();
                });
                while (true) yield return null;
            case EUserStatus.UNREGISTERED:
                // The yes button carries the text for cancelling the deletion, so yes means keep
                // the account and no means delete it. Null is the time before the player has
                // chosen.
                bool? keep = null;
                var date = TimeManager.GetPlainDate(TimeManager.GetParseDate(info.updated));
                SimplePopup.Confirm(ProjectExtension.Locale("ALERT_DELETE_PROGRESS_USER_DESC", date), inYesCallback: () => keep = true, inNoCallback: () => keep = false,
                    inYesButtonText: ProjectExtension.Locale("BT_CANCEL_DELETE_ACCOUNT"), inNoButtonText: ProjectExtension.Locale("BT_DELETE_ACCOUNT"));
                while (keep == null) yield return null;
                if (keep == false)
                {
                    // No further step may run for an account given up. The platform is logged out
                    // first where there is one, and its callback then quits the game.
                    _procedures?.Clear();
                    if (Sns.Instance is { } platform) platform.Logout(_ => AppManager.Quit());
                    else AppManager.Quit();
                    while (true) yield return null;
                }
                // The first login has already raised this flag; without lowering it the wait after
                // the switch would pass before init_re is answered.
                _isLoginToGameServiceServer = false;
                Server.Instance.init_re(OnReinitializedServer);
                break;
        }
        while (!_isLoginToGameServiceServer) yield return null;

        var statics = Statics.Instance;
        // The sheets are written to the device only when the login changed a version, which spares
        // the write at an ordinary start.
        if (QelServerStatic.VersionsChanged(_keptVersions, statics.GetVersions())) statics.SaveToLocal();
        ServerModel.Instance.ResetSimulator();
        AppLogCollector.Instance?.EnableRemoteReport(statics.IsEnabledRemoteReport);
        var sns = Sns.Instance;
        if (sns != null && sns.isGuest && sns.userInfo == null)
        {
            // The server gives the guest's id at login, so it has to be saved first for
            // LoadLocalUser to find it.
            if (sns is SnsDataStandAlone) SnsDataStandAlone.SaveLocalUser(ServerModel.Instance.user_info.platform_id);
            sns.LoadLocalUser();
        }
    }

    /// <summary>The first login with the sheet versions kept before it; also what a retry sends again.</summary>
    private void SendInit()
    {
        // With no versions kept, null is sent instead of an empty object.
        var versions = _keptVersions is { Count: > 0 } v ? v.ToJsonString() : null;
        Server.Instance.init(OnInitializedServer, versions);
    }

    public void OnInitializedServer(bool isSuccess)
    {
        if (!isSuccess)
        {
            // Failures the error policy lets through would leave the login unsent for good: offer to send it again.
            ShowLoginRetry();
            return;
        }
        var info = ServerModel.Instance.user_info;
        // Three outcomes: no device on record sends init_re to register this one, another device
        // asks the player first, and the same device completes the login. Only the last raises the
        // flag, so the other two lead to another answer or to quitting.
        if (QelGsExtension.IsNullOrEmpty(info.device_id))
        {
            Server.Instance.init_re(OnReinitializedServer);
        }
        else if (QELCommon.DeviceID != info.device_id)
        {
            // For example, an account last used on device A and opened on device B: yes sends
            // init_re for B, no quits and leaves the record with A.
            SimplePopup.Confirm(ProjectExtension.Locale("E_CHANGED_DEVICE"), inYesCallback: () => Server.Instance.init_re(OnReinitializedServer), inNoCallback: AppManager.Quit);
        }
        else
        {
            ServerModel.Instance.timeSimulator?.Start();
            _isLoginToGameServiceServer = true;
        }
    }

    public void OnReinitializedServer(bool isSuccess)
    {
        // A successful second login goes through the same device checks as the first, so the flag
        // is raised in one place only.
        if (isSuccess) OnInitializedServer(true);
        else ShowLoginRetry();
    }

    /// <summary>
    /// A retry begins again with the first login, also when it was init_re that failed, so the
    /// device check is made afresh.
    /// </summary>
    private void ShowLoginRetry() =>
        SimplePopup.Confirm(ProjectExtension.Locale("E_LOGIN_FAILED"), inYesCallback: SendInit, inNoCallback: AppManager.Quit,
            inYesButtonText: ProjectExtension.Locale(ServerRequestManager.RetryKey), inNoButtonText: ProjectExtension.Locale(ServerRequestManager.ExitKey));

    private IEnumerator PROC_FCM_SUBSCRIBE()
    {
        QelDebug.Log("PROC_FCM_SUBSCRIBE " + QelFcmInit.pushStatus);
        // Waits while the status is still NONE, for ten seconds at most. The subscription below is
        // made in either case, and the two log lines show the status before and after.
        yield return WaitForAnswer(() => QelFcmInit.pushStatus != QelFcmInit.EPushAvaiable.NONE, "The push service's availability check");
        QelFcmInit.SubscribeAllUser();
        QelDebug.Log("PROC_FCM_SUBSCRIBE " + QelFcmInit.pushStatus);
    }
}
