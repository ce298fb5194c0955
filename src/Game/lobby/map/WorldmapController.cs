using System.Collections;
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The one way into the world maps of the main scene: it owns the tree and ocean containers (made the first time
/// their world is shown, then only hidden and shown), forwards moves, refreshes and visibility to the world on
/// screen, and opens the stage-info popup after one batch has refreshed the stage's record.
/// </summary>
public sealed class WorldmapController : QELBehaviour
{
    public const string TemplatePath = "Prefabs/Worldmap/WorldmapController";
    public const string TreeContainerPath = "Prefabs/Worldmap/WorldMapContainerTree";
    public const string OceanContainerPath = "Prefabs/Worldmap/WorldMapContainerOcean";
    public const int BananaContestEventId = 13;

    private sealed class Slot { public WorldmapController? instance; }

    private static Slot S => WorldState.Get<Slot>();

    /// <summary>The live controller; none once the main scene was left.</summary>
    public static WorldmapController? Instance => S.instance.IsAlive() ? S.instance : null;

    private StageDataRequester? _stageDataRequester;
    public WorldmapContainer? select, tree, ocean;
    private bool _enableInput;
    private Coroutine? _openMapInfoPopupCo;
    // The overlay show that a pending opening owns until its batch goes out.
    private bool _openingHoldsOverlay;
    private IDisposable? _eventStateSubscription;

    /// <summary>Raised when a stage-info popup (or the bonus-stage popup's close) has come.</summary>
    public event Action? OnOpenPopupMapInfo;

    public bool EnableInput => _enableInput;
    public bool IsOpeningMapInfo => _openMapInfoPopupCo != null;
    public StageDataRequester? StageDataRequester => _stageDataRequester;

    protected override void Awake()
    {
        _stageDataRequester = GetComponent<StageDataRequester>();
    }

    /// <summary>Makes the controller and shows the current world's map; nothing at all when one exists already.</summary>
    public static void InitInstance(Action? inCallback)
    {
        if (Instance != null) return;
        var controller = ObjectCreator.CreateObj<WorldmapController>(TemplatePath, null, Vector3.Zero);
        if (controller == null)
        {
            QelDebug.LogErrorFormat("[WorldmapController::InitInstance] no controller at \"{0}\".", TemplatePath);
            return;
        }
        S.instance = controller;
        controller.Init(inCallback);
        controller._eventStateSubscription = MessageBroker.Default.Receive<GameEventStateMessage>()
            .Subscribe(m => Instance?.RefreshEventStageIcon(m.id, m.currentState));
    }

    public void Init(Action? inCallback) => SwitchWorldmap(() =>
    {
        inCallback?.Invoke();
        MoveMap(ServerModel.Instance.CurrentSeasonUserStage, 0, 0, null);
    });

    /// <summary>Shows the current world's map, making its container first when needed; the action runs once it shows.</summary>
    public void SwitchWorldmap(Action? inCallback)
    {
        if (select != null) ContainerRoot(select).SetActive(false);
        var world = GameConfig.worldType;
        WorldmapContainer? existing;
        switch (world)
        {
            case EWorldType.FOOD_OCEAN:
                existing = ocean;
                if (existing == null)
                {
                    StartCoroutine(Co_CreateContainer(OceanContainerPath, new WorldmapConfigOcean(), c => ocean = c, inCallback));
                    return;
                }
                break;
            case EWorldType.FOOD_TREE:
                existing = tree;
                if (existing == null)
                {
                    StartCoroutine(Co_CreateContainer(TreeContainerPath, new WorldmapConfigTree(), c => tree = c, inCallback));
                    return;
                }
                break;
            default:
                QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
                return;
        }
        Select(existing, inCallback);
    }

    private IEnumerator Co_CreateContainer(string path, WorldmapConfig config, Action<WorldmapContainer> store, Action? inCallback)
    {
        var template = Resources.Load<GameObject>(path);
        yield return null;
        if (template == null)
        {
            QelDebug.LogErrorFormat("[WorldmapController] no map container at \"{0}\".", path);
            yield break;
        }
        var container = ObjectCreator.CreateObj<WorldmapContainer>(template, null, Vector3.Zero);
        if (container == null)
        {
            QelDebug.LogErrorFormat("[WorldmapController] the template \"{0}\" carries no map container.", path);
            yield break;
        }
        store(container);
        bool loaded = false;
        container.Preload(() => loaded = true);
        while (!loaded) yield return null;
        config.Init(container);
        container.Init(() => Select(container, inCallback), config, ServerModel.Instance.CurrentSeasonUserStage);
    }

    private void Select(WorldmapContainer container, Action? inCallback)
    {
        select = container;
        ContainerRoot(container).SetActive(true);
        container.transform.SetAsFirstSibling();
        inCallback?.Invoke();
    }

    private static GameObject ContainerRoot(WorldmapContainer c) => c.transform.parent?.gameObject ?? c.gameObject;

    public void SetVisible(bool value) => select?.gameObject.SetActive(value);

    /// <summary>Moves the player's marker to the stage; nothing (and no action) while no segment is on screen.</summary>
    public void GoStage(int inStageNumber, Action? inCallback) => select?.GoStage(inStageNumber, true, inCallback);

    /// <summary>Centres the stage over <paramref name="time"/> seconds; with 0 the map jumps and the action never runs.</summary>
    public void MoveMap(int stage, float time, float offset, Action? inCallback) => select?.MoveMap(stage, time, offset, 0, inCallback);

    public void RefreshWorldmap()
    {
        var watch = GlobalStopWatch.Instance;
        watch.Start();
        select?.worldmapList?.RefreshItems();
        watch.StopAndLogFormat("[Worldmap] RefreshWorldmap: {0}ms", watch.GetElapsedMilliSecs());
    }

    public void UpdateWorldmapList() => select?.worldmapList?.UpdateList();

    /// <summary>Whether the player's record of the stage is at hand; otherwise loads or asks for it and answers false.</summary>
    public bool CheckStageData(int stageNumber)
    {
        int season = GameConfig.Season;
        var key = season.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var model = ServerModel.Instance;
        if (!model.veltis_stage_set.TryGetValue(key, out var stages))
        {
            QelDebug.LogWarningFormat("[WorldmapController.CheckStageData] Do not found stages from veltis_stage_set. Season:{0}", season);
            return false;
        }
        var stageKey = UIWorldmapStage.NumberText(stageNumber);
        int episode = 0;
        if (!stages.ContainsKey(stageKey))
        {
            episode = Statics.Instance.GetEpisodeByStage(GameConfig.worldType, stageNumber)?.Id ?? 0;
            if (!ServerModelCacheManager.Instance.LoadStageModel(season, episode, episode))
            {
                _stageDataRequester?.Request(season, episode);
                return false;
            }
        }
        if (model.veltis_stage_set.TryGetValue(key, out stages) && stages.ContainsKey(stageKey)) return true;
        _stageDataRequester?.Request(season, episode);
        return false;
    }

    public void RequestStageData(int inTagetId) => _stageDataRequester?.Request(GameConfig.Season, inTagetId);
    public void RequestStageDataAll() => _stageDataRequester?.RequestStageAll(GameConfig.Season);
    public bool IsWaitingForServerResponse() => _stageDataRequester?.IsWaitingForServerResponse ?? false;

    public void SetEnableInput(bool enable) => _enableInput = enable;

    /// <summary>Opens the stage-info popup of a stage, or the bonus-stage popup for a bonus stage touched on the map.</summary>
    public void ShowPopupMapInfo(EWorldType worldType, int stageNumber, Action? onCloseCallback, bool forceOpen)
    {
        if (!_enableInput && !forceOpen) return;
        StopOpenMapInfoPopupCoroutine();
        if (!forceOpen && Play.BonusStageManager.IsBonusStage(worldType, stageNumber))
        {
            PopupManager.Instance.Show<PopupBonusStageInfo>(p => p.SetInfo(GameConfig.WorldTypeToSeason(worldType), stageNumber), _ =>
            {
                OnOpenPopupMapInfo?.Invoke();
                if (this.IsAlive()) RefreshWorldmap();
            }, null, false);
            return;
        }
        _openMapInfoPopupCo = StartCoroutine(Co_OpenMapInfoPopup(worldType, stageNumber, onCloseCallback));
    }

    /// <summary>Stops a pending opening; the overlay it showed goes with it.</summary>
    public void StopOpenMapInfoPopupCoroutine()
    {
        if (_openMapInfoPopupCo != null) StopCoroutine(_openMapInfoPopupCo);
        _openMapInfoPopupCo = null;
        if (_openingHoldsOverlay) SimpleLoading.Hide(false);
        _openingHoldsOverlay = false;
    }

    private IEnumerator Co_OpenMapInfoPopup(EWorldType worldType, int stage, Action? onClose)
    {
        SimpleLoading.Show(true);
        _openingHoldsOverlay = true;
        while (_stageDataRequester != null && _stageDataRequester.IsWaitingForServerResponse) yield return null;
        var batch = new JsonArray();
        int season = GameConfig.WorldTypeToSeason(worldType);
        if (Server.Instance.stageExt(null, season, stage, true) is { } item) batch.Add(item.PublishToJsonClass());
        bool friends = StageFriendScoreManager.TryGetBatch(worldType, stage, batch);
        // From here the batch's answer owns the overlay's show.
        _openingHoldsOverlay = false;
        _openMapInfoPopupCo = null;
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide(false);
            if (!ok) return;
            if (friends) StageFriendScoreManager.TryUpdateFromServerModel(worldType, stage);
            if (!this.IsAlive()) return;
            OpenMapInfo(worldType, stage, onClose);
        }, batch);
    }

    private void OpenMapInfo(EWorldType worldType, int stage, Action? onClose)
    {
        void Filled(PopupMapInfo p)
        {
            p.SetInfo(stage, onClose);
            OnOpenPopupMapInfo?.Invoke();
        }
        switch (worldType)
        {
            case EWorldType.FOOD_OCEAN: PopupManager.Instance.Show<PopupOceanMapInfo>(Filled, null, null, false); break;
            case EWorldType.FOOD_TREE: PopupManager.Instance.Show<PopupTreeMapInfo>(Filled, null, null, false); break;
            default:
                QelDebug.LogWarningFormat("[Worldmapcontroller.Co_OpenMapInfoPopup] Invalid worldType. WorldType:{0}, Stage:{1}", worldType, stage);
                break;
        }
    }

    /// <summary>The banana contest entering its reward state takes its marks off the map.</summary>
    public void RefreshEventStageIcon(int inId, GameEvent.EState inState)
    {
        int banana = Statics.Instance.game_event.Find(r => r.event_id == BananaContestEventId)?.id ?? -1;
        if (inState == GameEvent.EState.REWARD && inId == banana) RefreshWorldmap();
    }

    protected override void OnDisable() => StopOpenMapInfoPopupCoroutine();

    protected override void OnDestroy()
    {
        StopOpenMapInfoPopupCoroutine();
        _eventStateSubscription?.Dispose();
        if (S.instance == this) S.instance = null;
        base.OnDestroy();
    }
}
