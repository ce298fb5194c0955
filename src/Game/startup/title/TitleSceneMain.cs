// The view fields are bound by name from the scene (ViewBinder).
#pragma warning disable CS0649, CS0169

using System.Collections;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Startup.Title;

/// <summary>
/// The title's driver: runs the sixteen start-up steps one after another under the loading gauge, each after the
/// gauge animation of the one before, with the play resources prepared alongside, and ends the start-up once a
/// reply has set the server clock. A popup opened meanwhile takes the loading overlay away until the last one closes.
/// </summary>
public sealed partial class TitleSceneMain : QELBehaviour, IPopupEventListener
{
    public const string PUSH_TOKEN = "PUSH_TOKEN";
    public const string StepLogFormat = "[Title Scene] Step{0} takes time: {1}ms";
    public const string GaugeFormat = "{0} ({1}/{2})";

    public static readonly string[] StepNames =
    {
        "PROC_INIT_PLUGINS", "PROC_INIT_SYSTEM", "PROC_AGREE_TERMS", "PROC_WAIT_FOR_ONLINE", "PROC_LOGIN_SNS",
        "PROC_LOGIN_GAMESERVER", "PROC_FCM_SUBSCRIBE", "PROC_UPDATE_INAPP_PRODUCTS", "PROC_UPDATE_LOCALE",
        "PROC_CHECK_AGE_GATE", "PROC_INIT_CONTROLLERS", "PROC_UPDATE_SNS", "PROC_UPDATE_GAMEDATA",
        "PROC_COLLECT_ACHIEVEMENT_TIMEEVENT", "PROC_ASSETBUNDLE_CHECK", "PROC_SHOW_WORLD_BUTTON",
    };

    // Bound by name from the scene.
    private GameObject? IMG_loadingGauge;
    private GaugeBar? GB_loading;
    private Text? TXT_loading;
    private GameObject? OBJ_worldButton;
    private GameObject? OBJ_foodTree;
    private GameObject? OBJ_foodOcean;
    private Button? BTN_foodTree;
    private Button? BTN_foodOcean;
    private Text? TXT_foodTree;
    private Text? TXT_foodOcean;
    private Image? IMG_ribbonTree;
    private Image? IMG_ribbonOcean;
    private Button? BTN_kakaoLogin;
    private Button? BTN_guestLogin;
    private Button? BTN_AppleLogin;

    /// <summary>What lives across the scene loads of one process.</summary>
    private sealed class Shared
    {
        public bool isInitialized;
        public Func<TitleSceneMain, string, IEnumerator?>? stepOverride;
        public TitleSceneMain? current;
        public NextFrameIfBusy handOver = NextFrameIfBusy.Instance;
    }

    private static Shared S => WorldState.Get<Shared>();

    private List<string>? _procedures;
    private bool _gaugeAnimateComeplete;
    private bool _initComplete;
    private const float GaugeWaitSeconds = 5f;
    private bool _isLoginToGameServiceServer;
    private bool isHideSimpleLoading;
    private bool _startupEnded;

    /// <summary>True once a run of the steps went through to its end; kept across returns to the title.</summary>
    public static bool _isInitialized => S.isInitialized;

    /// <summary>The title of the running scene, when it is up.</summary>
    public static TitleSceneMain? Current => S.current.IsAlive() ? S.current : null;

    /// <summary>Runs a stand-in in place of a step (tests); null keeps the step's own routine.</summary>
    public static Func<TitleSceneMain, string, IEnumerator?>? StepOverride { get => S.stepOverride; set => S.stepOverride = value; }

    /// <summary>
    /// How much of a frame may go before a step that ended in the frame it began hands over in that frame (tests
    /// raise it so that a slow frame of theirs does not count).
    /// </summary>
    public static double HandOverBudgetMs { get => S.handOver.BudgetMs; set => S.handOver = new NextFrameIfBusy(value); }

    public bool InitComplete => _initComplete;
    public bool StartupEnded => _startupEnded;
    public IReadOnlyList<string>? Procedures => _procedures;
    public string LoadingText => TXT_loading?.text ?? string.Empty;
    public bool IsLoginToGameServiceServer => _isLoginToGameServiceServer;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        S.current = this;
        // Friends' positions are asked afresh after every return to the title.
        TwinTiles.Lobby.Map.FriendStageUpdater.Clear();
        QelDebugInitializer.Init();
        PopupManager.Instance.AddListener(this);
        VersionLog.Init();
        _initComplete = false;
        IMG_loadingGauge?.SetActive(true);
        OBJ_worldButton?.SetActive(false);
        BTN_kakaoLogin?.gameObject.SetActive(false);
        foreach (var b in new[] { BTN_kakaoLogin, BTN_guestLogin, BTN_AppleLogin, BTN_foodTree, BTN_foodOcean })
            if (b != null) b.onClick.AddListener(() => OnButtonEvent(b));
        if (_isInitialized) return;
        Application.targetFrameRate = 60;
        AppLogCollector.Instance?.Initialize(true, true, true, false, false);
        if (QelBuildSettings.IsService) return;
        AppLogCollector.Instance?.EnableRemoteReport(true);
        if (!QelBuildSettings.IsDev && !QelBuildSettings.IsDevStable) return;
        LogsViewer.Create();
        GlobalStopWatch.Instance.SetInfo("Diagnostics", "FF45F5");
    }

    protected override void OnDestroy()
    {
        if (PopupManager.Instance.IsAlive()) PopupManager.Instance.RemoveListener(this);
        if (S.current == this) S.current = null;
        base.OnDestroy();
    }

    /// <summary>The loader's hand-over: the settings on the first run, then the driver.</summary>
    public void StartLoading()
    {
        if (!_isInitialized) UserConfig.Instance.Init();
        StartCoroutine(Co_initialize());
    }

    private IEnumerator Co_initialize()
    {
        if (!_isInitialized) yield return null;
        var statics = Statics.Instance;
        if (!statics.TakeJustLoaded())
        {
            statics.LoadFromLocal();
            if (statics.locale is { } locale) locale.LoadFromLocal(locale.GetUrl());
        }
        SimpleLoading.Show(false);
        // Shown now, so that they take the overlay away and can be answered; a game server starting beside the
        // window may still report a damaged database.
        while (StartupNotices.IsWaiting) yield return null;
        StartupNotices.ShowPending();
        // The model, the preloading and the first step start in a frame of their own when this one is already busy:
        // the splash stays smooth.
        yield return NextFrameIfBusy.Instance;

        _procedures = new List<string> { StepNames[0], StepNames[1] };
        ServerModel.Instance.Init();
        StartCoroutine(PreloadResources());
        for (int i = 2; i < StepNames.Length; i++) _procedures.Add(StepNames[i]);
        GB_loading?.SetGauge(0, false, null, null, null);
        if (!_isInitialized) yield return NextFrameIfBusy.Instance;

        var watch = GlobalStopWatch.Instance;
        for (int i = 0; _procedures != null && i < _procedures.Count; i++)
        {
            var name = _procedures[i];
            _stepStartFrame = Time.frameCount;
            _stepsStarted = i + 1;
            UpdateLoadingInfo(i + 1, _procedures.Count, ProjectExtension.Locale(name));
            watch.Start();
            FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Login, i + 1);
            // Run on the driver's own stack: the next step's gauge and start follow in the frame this one ends in,
            // not a frame later (a step started apart resumes its driver only in the next frame). A step that throws
            // ends, logged, and the next one starts, as before.
            yield return Routine.Guarded(StepRoutine(name));
            watch.StopAndLogFormat(StepLogFormat, i + 1, watch.GetElapsedMilliSecs());
            // A step that ended in the frame it began leaves its gauge's move (shorter than a frame) under way. With no
            // popup over the title or on its way, the next step need not wait a frame for it while this one has room.
            if (!_gaugeAnimateComeplete && GaugeMovesAlone())
            {
                yield return S.handOver;
                if (!_gaugeAnimateComeplete && GaugeMovesAlone()) FinishGauge(i + 1);
            }
            // The gauge's end frees the next step. Popups over the title hold the start until they close; a gauge
            // hidden with none over it runs no frames, so its fill ends now; a shown one that never reports its end
            // is not waited for past the bound.
            float gaugeDeadline = Time.realtimeSinceStartup + GaugeWaitSeconds;
            while (!_gaugeAnimateComeplete)
            {
                if (PopupManager.Instance.displayedPopupCount > 0) gaugeDeadline = Time.realtimeSinceStartup + GaugeWaitSeconds;
                else if (!GB_loading.IsAlive() || !GB_loading!.isActiveAndEnabled) break;
                else if (Time.realtimeSinceStartup >= gaugeDeadline)
                {
                    QelDebug.LogWarningFormat("[TitleSceneMain] the gauge did not report step {0}'s end; going on.", i + 1);
                    break;
                }
                yield return null;
            }
            if (!_gaugeAnimateComeplete) FinishGauge(i + 1);
        }
        _procedures?.Clear();
        _procedures = null;
        S.isInitialized = true;

        while (ServerModel.Instance.serverTime == DateTime.MinValue) yield return null;
        SimpleLoading.Hide(true);
        IMG_loadingGauge?.SetActive(false);
        _startupEnded = true;
    }

    private IEnumerator StepRoutine(string name) => StepOverride?.Invoke(this, name) ?? name switch
    {
        "PROC_INIT_PLUGINS" => PROC_INIT_PLUGINS(),
        "PROC_INIT_SYSTEM" => PROC_INIT_SYSTEM(),
        "PROC_AGREE_TERMS" => PROC_AGREE_TERMS(),
        "PROC_WAIT_FOR_ONLINE" => PROC_WAIT_FOR_ONLINE(),
        "PROC_LOGIN_SNS" => PROC_LOGIN_SNS(),
        "PROC_LOGIN_GAMESERVER" => PROC_LOGIN_GAMESERVER(),
        "PROC_FCM_SUBSCRIBE" => PROC_FCM_SUBSCRIBE(),
        "PROC_UPDATE_INAPP_PRODUCTS" => PROC_UPDATE_INAPP_PRODUCTS(),
        "PROC_UPDATE_LOCALE" => PROC_UPDATE_LOCALE(),
        "PROC_CHECK_AGE_GATE" => PROC_CHECK_AGE_GATE(),
        "PROC_INIT_CONTROLLERS" => PROC_INIT_CONTROLLERS(),
        "PROC_UPDATE_SNS" => PROC_UPDATE_SNS(),
        "PROC_UPDATE_GAMEDATA" => PROC_UPDATE_GAMEDATA(),
        "PROC_COLLECT_ACHIEVEMENT_TIMEEVENT" => PROC_COLLECT_ACHIEVEMENT_TIMEEVENT(),
        "PROC_ASSETBUNDLE_CHECK" => PROC_ASSETBUNDLE_CHECK(),
        "PROC_SHOW_WORLD_BUTTON" => PROC_SHOW_WORLD_BUTTON(),
        _ => Nothing(name),
    };

    private static IEnumerator Nothing(string name)
    {
        QelDebug.LogError("[TitleSceneMain] no step named " + name);
        yield break;
    }

    /// <summary>The gauge shows and moves with no popup over the title or being made for it.</summary>
    private bool GaugeMovesAlone() =>
        GB_loading.IsAlive() && GB_loading!.isActiveAndEnabled && PopupManager.Instance.displayedPopupCount == 0 && !PopupManager.Instance.IsMakingPopup;

    /// <summary>Sets the gauge to the fill of <paramref name="stepsDone"/> at once, which frees the next step.</summary>
    private void FinishGauge(int stepsDone)
    {
        if (GB_loading.IsAlive() && _procedures is { Count: > 0 } steps) GB_loading!.SetGauge(stepsDone / (float)steps.Count, false, null, null, null);
        _gaugeAnimateComeplete = true;
        if (stepsDone == _procedures?.Count) _initComplete = true;
    }

    /// <summary>Moves the gauge to the step and shows its text; the gauge's end marks the next step free to start.</summary>
    public void UpdateLoadingInfo(int inStep, int inMaxSteps, string inMessage)
    {
        var text = inStep != 0 && inMaxSteps != 0 ? string.Format(GaugeFormat, inMessage, inStep, inMaxSteps) : inMessage;
        _gaugeAnimateComeplete = false;
        float ratio = inMaxSteps == 0 ? 0 : inStep / (float)inMaxSteps;
        if (GB_loading.IsAlive())
            GB_loading!.SetGauge(ratio, true, null, null, reached =>
            {
                _gaugeAnimateComeplete = true;
                if (reached == 1f) _initComplete = true;
            });
        else
        {
            _gaugeAnimateComeplete = true;
            if (ratio == 1f) _initComplete = true;
        }
        if (TXT_loading != null) TXT_loading.text = text;
        QelDebug.Log("[TitleSceneMain::UpdateLoadingInfo] " + text);
    }

    // The frame the last step started in, and how many have: the preloading keeps out of the frames of the first two
    // steps (which make the first objects of many kinds) and of any step's start, so their work never adds up in one frame.
    private int _stepStartFrame = -1;
    private int _stepsStarted;
    private const int StepsBeforePreloading = 3;

    private IEnumerator FrameWithoutStepStart()
    {
        while (Time.frameCount == _stepStartFrame) yield return null;
    }

    /// <summary>The play's resources and pools, made while the steps run so the first stage does not wait for them.</summary>
    private IEnumerator PreloadResources()
    {
        while (_procedures != null && _stepsStarted < Math.Min(StepsBeforePreloading, _procedures.Count)) yield return null;
        var watch = GlobalStopWatch.Instance;
        if (!ResourcesManager.CheckInstance())
        {
            watch.Start();
            var request = Resources.LoadAsync<GameObject>(ResourcesManager.OBJ_PATH);
            while (!request.isDone) yield return null;
            yield return FrameWithoutStepStart();
            if (request.asset is GameObject template && Instantiate(template).GetComponent<ResourcesManager>() is { } loaded)
                ResourcesManager.SetInstance(loaded);
            else
                _ = ResourcesManager.Instance;   // the manager is built in code when no template is shipped
            watch.StopAndLogFormat("[Title Scene] load ResourcesManager: {0}ms", watch.GetElapsedMilliSecs());
            yield return null;
        }
        yield return FrameWithoutStepStart();
        ObjectPoolManager.Instance.Initialize();
        yield return null;
    }

    public void OnCreatePopup(Type popupType)
    {
        if (!SimpleLoading.IsActive) return;
        isHideSimpleLoading = true;
        SimpleLoading.Hide(false);
        IMG_loadingGauge?.SetActive(false);
    }

    public void OnDestroyPopup(Type popupType)
    {
        if (PopupManager.Instance.displayedPopupCount >= 1 || !isHideSimpleLoading) return;
        BringBackOverlay();
    }

    private void BringBackOverlay()
    {
        isHideSimpleLoading = false;
        SimpleLoading.Show(false);
        IMG_loadingGauge?.SetActive(true);
    }

    /// <summary>Takes one show of the overlay back and hides the gauge, so the login buttons can be used.</summary>
    private void LiftOverlay()
    {
        SimpleLoading.Hide(false);
        IMG_loadingGauge?.SetActive(false);
    }

    public void ShowSnsButton() => BTN_kakaoLogin?.gameObject.SetActive(true);
    public void HideSnsButton() => BTN_kakaoLogin?.gameObject.SetActive(false);

    public void SetBlock(bool inValue, bool force)
    {
        if (inValue) SimpleLoading.Show(false);
        else SimpleLoading.Hide(force);
        IMG_loadingGauge?.SetActive(inValue);
    }

    public void OnButtonEvent(Button? button)
    {
        UiSound.PlayClick();
        if (button == null) return;
        if (button == BTN_foodOcean) GoToWorldmap(EWorldType.FOOD_OCEAN);
        else if (button == BTN_foodTree) GoToWorldmap(EWorldType.FOOD_TREE);
        else OnLoginButton(button);
    }
}
