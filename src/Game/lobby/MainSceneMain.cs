using System.Collections;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;

namespace TwinTiles.Lobby;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The main scene's driver: the lobby in which the world maps live and the play runs. Its entry sequence runs
/// when the scene starts and again whenever a play returns to the map: it builds the map the first time,
/// refreshes server data, plays the world's music, checks what the play that just ended achieved, and turns the
/// map's input back on at its end. It also switches the lobby between the two worlds.
/// </summary>
public sealed partial class MainSceneMain : QELBehaviour, IPopupEventListener
{
    public const string SceneName = "MainScene";
    /// <summary>How long the curtain takes to close before the load and to open after it.</summary>
    public const float CurtainSeconds = 0.2f;
    public const string INIT_SCHEDULER = "worldmap_init_scheduler";
    public const string CHANGE_SCHEDULER = "worldmap_change_scheduler";
    public const float MoveUserIconSeconds = 1f;
    public const float MoveUserIconPause = 0.25f;
    public const float SwitchPause = 0.15f;
    /// <summary>How much of a frame the event start queue's entries that answer at once may take before the rest go on in the next.</summary>
    public const double EventCheckFrameMs = 8;

    private sealed class Slot
    {
        public MainSceneMain? instance;
        public Start.StartedEventChecker? eventChecker;
    }

    private static Slot S => WorldState.Get<Slot>();

    public static MainSceneMain? Instance => S.instance.IsAlive() ? S.instance : null;

    private Camera? _mainSceneCamera;
    private bool _isApplicationQuit;
    public int lastUserStage = -10;
    private Coroutine? initCoroutine;
    private readonly CoroutineStarter _switch = new();

    /// <summary>Entry sequences run to their end so far.</summary>
    public int EntriesDone { get; private set; }
    public bool IsEntering { get; private set; }
    /// <summary>A world switch runs, its start popups included.</summary>
    public bool IsSwitching { get; private set; }

    /// <summary>Closes the curtain over the title and loads the main scene; the caller's overlay show stays until the entry takes it back.</summary>
    public static IEnumerator Co_Enter()
    {
        SimpleLoading.Fade(CurtainSeconds, 1f);
        yield return new WaitForSecondsRealtime(CurtainSeconds);
        QelSceneManager.Instance!.LoadScene(ESceneType.MainScene);
    }

    protected override void Awake()
    {
        base.Awake();
        S.instance = this;
        _mainSceneCamera = Camera.main;
        PopupManager.Instance.AddListener(this);
    }

    protected override void Start() => initCoroutine = StartCoroutine(Co_Init(true, false));

    public void OnCreatePopup(Type popupType) { }
    public void OnDestroyPopup(Type popupType) { }

    /// <summary>The entry again, after a play. One entry at a time: one still waiting (on a chain left for the stage) is ended first.</summary>
    public void Init(bool isFirstTime, bool fromBonusStage)
    {
        StopInitCoroutine();
        initCoroutine = StartCoroutine(Co_Init(isFirstTime, fromBonusStage));
    }

    /// <summary>Ends the entry routine where it waits; the start popups' chain calls it when the chain is left for a stage.</summary>
    public void StopInitCoroutine()
    {
        if (initCoroutine != null) StopCoroutine(initCoroutine);
        initCoroutine = null;
        IsEntering = false;
    }

    /// <summary>
    /// Stops the entry, the world switch and a stage-info popup waiting for its batch, so that nothing of the old
    /// lobby opens over the title after a return to it.
    /// </summary>
    public void StopLobbyRoutines()
    {
        _switch.Stop();
        S.eventChecker?.Stop();
        S.eventChecker = null;
        StopAllCoroutines();
        initCoroutine = null;
        IsEntering = false;
        IsSwitching = false;
    }

    public void SwitchWorldmap(EWorldType inType) => _switch.Start(this, Co_SwitchWorldmap(inType));
    public void SwitchWorldmap(int inSeason) => SwitchWorldmap(GameConfig.SeasonToWorldType(inSeason));

    private static WorldmapController? Map => WorldmapController.Instance;
    private static readonly EWorldType[] BothWorlds = { EWorldType.FOOD_TREE, EWorldType.FOOD_OCEAN };

    private IEnumerator Co_Init(bool isFirstTime, bool fromBonusStage)
    {
        IsEntering = true;
        QelSceneManager.Instance?.ChangeSceneType(ESceneType.MainScene);
        yield return CheckOceanIntro();
        if (isFirstTime)
        {
            SoundManager.Instance.InitUsersSoundConfig();
            SoundManager.Instance.Play("story_welcome", "sfx_common");
            // The play started from the map shows its popups, its shop for a retry and its way back to this map.
            if (InGameController.Instance is { Flow: PlaceholderPlayFlow } controller) controller.Flow = new PlayPopupFlow();
            // The lobby interface's template (begun by the title while it waited for a world button) is finished a
            // share of a frame at a time, then copied, all behind the closed curtain.
            yield return BuildLobbyTemplate();
            var watch = GlobalStopWatch.Instance;
            watch.Start();
            yield return MainUIController.Co_InitInstance(_mainSceneCamera);
            watch.StopAndLogFormat("[Main Scene] MainUIController.InitInstance: {0}ms", watch.GetElapsedMilliSecs());
            StartupTrace.Mark("lobby entry: interface made");
            watch.Start();
            IndicatorManager.Instance!.Init(_mainSceneCamera);
            watch.StopAndLogFormat("[Main Scene] IndicatorManager.Instance.Init: {0}ms", watch.GetElapsedMilliSecs());
            // The map's controller and container are made from the next frame: with the interface's copy they made one long frame.
            yield return null;
            watch.Start();
            bool mapReady = false;
            WorldmapController.InitInstance(() => mapReady = true);
            if (Map == null) mapReady = true;
            while (!mapReady) yield return null;
            StartupTrace.Mark("lobby entry: map made");
            watch.StopAndLogFormat("[Main Scene] WorldmapController.InitInstance: {0}ms", watch.GetElapsedMilliSecs());
        }
        var play = InGameController.Instance;
        if (play != null) play.SendUseItemToServer(play.CurrentStage, null);
        Resources.UnloadUnusedAssets();
        Events.Core.TimeEventChecker.UpdateFloatingIcon();
        Events.Core.TimeEventChecker.UpdateFinishPopup();
        ShowLobbyInterface(true);
        MainUIController.Instance?.StopSlideIconAnim();
        // The interface's first start and layout take a frame of their own before the refresh goes on.
        yield return null;

        yield return Co_UpdateServerModel(isFirstTime);
        if (isFirstTime) Offers.AdvertiseController.CheckAds();
        Offers.AdvertiseController.CheckFloatingIconShowLog();
        // The unlimited items are followed from the first entry on.
        Events.Core.GameEventManager.Get<Economy.UnlimitedItemManager>();

        Map?.SetEnableInput(false);
        PlayWorldmapSound();
        SimpleLoading.Hide(false);
        SimpleLoading.Fade(CurtainSeconds, 0f);
        StartupTrace.Mark("lobby entry: curtain opens");
        var chain = new ChainState();
        yield return Co_CheckStartedEvent(INIT_SCHEDULER, isFirstTime, chain);
        if (chain.stopped)
        {
            // The chain was left for a stage: the play's return starts the next entry, and compares with this top stage.
            SetLastStage();
            IsEntering = false;
            initCoroutine = null;
            yield break;
        }
        MainUIController.Instance?.PlaySlideIconAnim();

        if (!isFirstTime)
        {
            Map?.RefreshWorldmap();
            // The controllers hear of the entry before the after-play popups and again after them.
            EnteredLobby();
            yield return Co_CheckGameResult(fromBonusStage);
        }
        SetLastStage();
        EnteredLobby();
        Map?.SetEnableInput(true);
        IsEntering = false;
        EntriesDone++;
    }

    /// <summary>Milliseconds of a frame the lobby interface's template takes while it is built ahead of its copy.</summary>
    public const double TemplateFrameShareMs = 8;

    /// <summary>
    /// Builds what is left of the lobby interface's template, a share of each frame (the title may have begun it); it
    /// ends in the frame of its last step, which leaves room for the copy.
    /// </summary>
    public static IEnumerator BuildLobbyTemplate()
    {
        var share = new FrameShare(TemplateFrameShareMs);
        while (!Resources.BuildTemplateAhead(MainUIController.TemplatePath, share.Spent)) yield return null;
    }

    /// <summary>Shows or hides the lobby interface's root over the map.</summary>
    public static void ShowLobbyInterface(bool visible)
    {
        MainUIController.Instance?.SetVisible(visible);
    }

    // The lobby entry: the app controllers hear of it and refresh both bars.
    private static void EnteredLobby()
    {
        if (AppControllers.Instance is { } controllers)
        {
            controllers.EnteredLobby();
            return;
        }
        var ui = MainUIController.Instance;
        ui?.RefreshTopUI();
        ui?.RefreshBottomUI();
    }

    public void SetLastStage() => lastUserStage = ServerModel.Instance.CurrentSeasonUserStage;

    /// <summary>The ocean's cut-scene, once, at a new player's first visit to the ocean world.</summary>
    private static IEnumerator CheckOceanIntro()
    {
        if (GameConfig.Season != 3 || ServerModel.Instance.CurrentSeasonUserStage > 1 || UserPreference.GetBool(UserPrefKey.OceanIntroPlayed)) yield break;
        SimpleLoading.Hide(true);
        UserPreference.SetBool(UserPrefKey.OceanIntroPlayed, true);
        var closed = new WaitForSignal();
        PopupManager.Instance.Show<Start.PopupOceanIntro>(p => p.SetInfo(), _ => closed.Signal());
        yield return closed.Wait();
        SimpleLoading.Show(true);
    }

    /// <summary>One refresh batch; empty (so no request) at the first entry.</summary>
    private static IEnumerator Co_UpdateServerModel(bool inFirstTime)
    {
        var batch = new JsonArray();
        if (!inFirstTime)
        {
            Add(batch, Server.Instance.screward_invite_campaign_status(null, true));
            Add(batch, Server.Instance.messageext_list(null, false, 0, true));
        }
        bool answered = false;
        Server.Instance.batch(_ => answered = true, batch);
        while (!answered) yield return null;
    }

    private static void Add(JsonArray batch, TwinTiles.Server.Batch? item)
    {
        if (item != null) batch.Add(item.PublishToJsonClass());
    }

    private sealed class ChainState
    {
        public bool stopped;
    }

    /// <summary>The event start queue, then the start popups of the scheduler key; ends early when the chain is left for a stage.</summary>
    private static IEnumerator Co_CheckStartedEvent(string inSchedulerKey, bool inIsFirstTime, ChainState chain)
    {
        bool queued = false;
        var lobby = Instance;
        var checker = new Start.StartedEventChecker(EventCheckFrameMs, lobby == null ? null : () => lobby.IsAlive());
        S.eventChecker?.Stop();
        S.eventChecker = checker;
        checker.Check(() => queued = true);
        while (!queued)
        {
            if (QelSceneManager.Instance?.CurrSceneType != ESceneType.MainScene)
            {
                checker.Stop();
                chain.stopped = true;
                yield break;
            }
            yield return null;
        }
        if (S.eventChecker == checker) S.eventChecker = null;
        Map?.RefreshWorldmap();
        bool done = false;
        new Start.StartingPopupChecker().Check(() => done = true, () => chain.stopped = true, inSchedulerKey, inIsFirstTime);
        while (!done && !chain.stopped) yield return null;
    }

    private IEnumerator Co_CheckGameResult(bool fromBonusStage)
    {
        int top = ServerModel.Instance.CurrentSeasonUserStage;
        bool firstClear = lastUserStage < top;
        switch (InGameDataManager.Instance.gameResult)
        {
            case EGameResult.Success: AppControllers.Instance?.ClearGame(firstClear); break;
            case EGameResult.Retry or EGameResult.Fail or EGameResult.Exit: AppControllers.Instance?.FailedGame(); break;
        }
        int played = InGameController.Instance?.CurrentStage ?? 0;
        yield return CO_CheckFirstStageClear(top);
        yield return CO_CheckPassStageOverFriend(played);
        // The league's join and reset notices come before the next stage's popup, not beside it.
        yield return CO_CheckBananaInitLeague();
        yield return CO_CheckShowResetPopup();
        if (firstClear) yield return CO_MoveUserIcon(top);
        else if (fromBonusStage) yield return CO_FromBonusStage(top);
    }

    private static IEnumerator CO_CheckBananaInitLeague()
    {
        var done = new WaitForSignal();
        Events.Core.GameEventManager.Get<Events.Banana.BananaContestManager>().CheckInitLeague(_ => done.Signal());
        yield return done.Wait();
    }

    private static IEnumerator CO_CheckShowResetPopup()
    {
        var banana = Events.Core.GameEventManager.Get<Events.Banana.BananaContestManager>();
        if (!banana.CheckEventPeriod() || !banana.CheckTargetWorld() || banana.CurPlayType == Events.Core.ContestEventBase.EPlayType.None) yield break;
        var done = new WaitForSignal();
        banana.TryShowResetPopup(done.Signal);
        yield return done.Wait();
    }

    private IEnumerator CO_CheckFirstStageClear(int top)
    {
        if (lastUserStage != 1 || top != 2) yield break;
        string textKey, systemsKey;
        switch (GameConfig.worldType)
        {
            case EWorldType.FOOD_OCEAN: (textKey, systemsKey) = ("MESSAGE_OCEAN_FIRST_CLEAR", "ocean_first_clear_message_list"); break;
            case EWorldType.FOOD_TREE: (textKey, systemsKey) = ("MESSAGE_TREE_FIRST_CLEAR", "tree_first_clear_message_list"); break;
            default: yield break;
        }
        if (!Statics.Instance.systems.ContainsKey(systemsKey)) yield break;
        var answered = new WaitForSignal();
        SimplePopup.Alert(ProjectExtension.Locale(textKey), null, answered.Signal);
        yield return answered.Wait();
    }

    /// <summary>When the play opened exactly the next stage and friends stood on the stage played: the passed-friends popup.</summary>
    private IEnumerator CO_CheckPassStageOverFriend(int played)
    {
        int top = ServerModel.Instance.CurrentSeasonUserStage;
        if (top <= 1 || top != lastUserStage + 1) yield break;
        int season = GameConfig.Season;
        var friends = ServerModel.Instance.GetFriendListByStage(played, season);
        if (friends.Count == 0) yield break;
        var closed = new WaitForSignal();
        if (season == 3) PopupManager.Instance.Show<PopupPassFriendsStageOcean>(p => p.SetInfo(friends), _ => closed.Signal());
        else PopupManager.Instance.Show<PopupPassFriendsStageTree>(p => p.SetInfo(friends), _ => closed.Signal());
        yield return closed.Wait();
    }

    /// <summary>After a first clear: the marker walks and the map scrolls to the new stage, whose popup then opens.</summary>
    private IEnumerator CO_MoveUserIcon(int top)
    {
        int target = ServerModel.Instance.CurrentSeasonUserStage;
        var map = Map;
        bool done = map == null;
        map?.GoStage(target, null);
        map?.MoveMap(target, MoveUserIconSeconds, 0, () => done = true);
        SimpleLoading.Show(false);
        while (!done) yield return null;
        yield return new WaitForSeconds(MoveUserIconPause);
        SimpleLoading.Hide(false);
        if (target < top) yield break;
        var closed = new WaitForSignal();
        bool shown = false;
        yield return TryGetNextStageInfo(target, () => shown = OpenNextStage(target, closed.Signal, true));
        if (shown) yield return closed.Wait();
    }

    private IEnumerator CO_FromBonusStage(int top)
    {
        var closed = new WaitForSignal();
        bool shown = false;
        yield return TryGetNextStageInfo(top, () => shown = OpenNextStage(top, closed.Signal, false));
        if (shown) yield return closed.Wait();
    }

    /// <summary>Opens the popup of the stage; false (nothing opened) for a world of no map.</summary>
    private bool OpenNextStage(int stage, Action closed, bool bonusFirst)
    {
        var world = GameConfig.worldType;
        var popups = PopupManager.Instance;
        if (bonusFirst && BonusStageManager.IsBonusStage(world, stage))
        {
            popups.Show<PopupBonusStageInfo>(p => p.SetInfo(GameConfig.Season, stage), _ =>
            {
                closed();
                Map?.RefreshWorldmap();
            });
            return true;
        }
        switch (world)
        {
            case EWorldType.FOOD_OCEAN: popups.Show<PopupOceanMapInfo>(p => p.SetInfo(stage, null), _ => closed()); return true;
            case EWorldType.FOOD_TREE: popups.Show<PopupTreeMapInfo>(p => p.SetInfo(stage, null), _ => closed()); return true;
            default:
                QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
                return false;
        }
    }

    /// <summary>
    /// Refreshes the stage's record in one batch, then opens; a failed batch opens nothing and the routine ends,
    /// so the entry goes on to turn the map's input back on.
    /// </summary>
    private static IEnumerator TryGetNextStageInfo(int inStageNum, Action inCallback)
    {
        var world = GameConfig.worldType;
        var batch = new JsonArray();
        Add(batch, Server.Instance.stageExt(null, GameConfig.Season, inStageNum, true));
        bool friends = StageFriendScoreManager.TryGetBatch(world, inStageNum, batch);
        SimpleLoading.Show(true);
        bool? ok = null;
        Server.Instance.batch(s => ok = s, batch);
        while (ok == null) yield return null;
        SimpleLoading.Hide(false);
        if (ok != true)
        {
            QelDebug.LogWarningFormat("[TryGetNextStageInfo] fail batch call. worldType:{0}, stage:{1}", world, inStageNum);
            yield break;
        }
        if (friends) StageFriendScoreManager.TryUpdateFromServerModel(world, inStageNum);
        inCallback();
    }

    private IEnumerator Co_SwitchWorldmap(EWorldType inType)
    {
        IsSwitching = true;
        SimpleLoading.Show(true);
        SimpleLoading.Fade(CurtainSeconds, 1f);
        yield return new WaitForSeconds(CurtainSeconds);
        GameConfig.worldType = inType;
        SetLastStage();
        yield return new WaitForSeconds(SwitchPause);

        var batch = new JsonArray();
        if (!(Social.Sns.Instance?.isGuest ?? true)) Add(batch, FriendStageUpdater.GetUpdateBatch(BothWorlds));
        int season = GameConfig.Season;
        var info = ServerModel.Instance.stage_info_set.TryGetValue(season.ToString(System.Globalization.CultureInfo.InvariantCulture), out var s) ? s : null;
        StageDataRequester.LoadStageModelByBatch(season, info?.current_episode.IntValue() ?? 0, batch);
        bool answered = false;
        Server.Instance.batch(_ => answered = true, batch);
        while (!answered) yield return null;

        yield return CheckOceanIntro();
        MainUIController.Instance?.StopSlideIconAnim();
        var map = Map;
        bool shown = map == null;
        map?.SwitchWorldmap(() => shown = true);
        while (!shown) yield return null;
        map = Map;
        map?.MoveMap(ServerModel.Instance.CurrentSeasonUserStage, 0, 0, null);
        map?.UpdateWorldmapList();
        map?.RefreshWorldmap();
        MainUIController.Instance?.SwitchWorldmap();
        yield return new WaitForSeconds(SwitchPause);

        PlayWorldmapSound();
        ResourceHolder.CheckWorldmapSwitch();
        Events.Core.TimeEventChecker.UpdateFloatingIcon();
        Events.Core.TimeEventChecker.UpdateFinishPopup();
        SimpleLoading.Hide(false);
        SimpleLoading.Fade(CurtainSeconds, 0f);
        Offers.AdvertiseController.CheckFloatingIconShowLog();
        var chain = new ChainState();
        yield return Co_CheckStartedEvent(CHANGE_SCHEDULER, false, chain);
        if (!chain.stopped) MainUIController.Instance?.PlaySlideIconAnim();
        IsSwitching = false;
    }

    public static void PlayWorldmapSound()
    {
        var sound = SoundManager.Instance;
        sound.StopGroup("bgm");
        sound.Play(GameConfig.Season == 2 ? "bgm_tree" : "bgm_ocean", "bgm");
    }

    protected override void OnApplicationQuit() => _isApplicationQuit = true;

    protected override void OnDestroy()
    {
        if (!_isApplicationQuit)
        {
            AppControllers.Instance?.LeftLobby();
            if (QelPopupManager.Active is PopupManager popups) popups.RemoveListener(this);
        }
        if (S.instance == this) S.instance = null;
        base.OnDestroy();
    }

    /// <summary>Builds the scene: its camera, the event system and the driver.</summary>
    public static void Build(Scene scene)
    {
        BuildCameraAndEvents();
        new GameObject("MainSceneMain").AddComponent<MainSceneMain>();
    }

    /// <summary>The main scene's camera and event system (the developer scenes stand on the same).</summary>
    public static void BuildCameraAndEvents()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 6.4f;
        cam.backgroundColor = Color.Hex("#2E3A4F");
        camGo.transform.position = new Vector3(0, 0, -10);
        // The assist sizes the drag threshold and tells the picture loader that input is live.
        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<EventSystemAssist>();
    }
}
