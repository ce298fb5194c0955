using System.Collections;
using R3;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play.Effects;
using TwinTiles.Play.UI;
using TwinTiles.Startup;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play;

/// <summary>
/// Runs one play of one stage: builds the play frame, board, effects and HUD, applies the passive items, owns the
/// play state, the countdown, pause and resume, hands the end of time to the bonus-time offer, and when the board
/// reports the end of the play sends the one end-of-stage request and shows what follows.
/// </summary>
public sealed partial class InGameController : SingletonBehaviour<InGameController>, IInGameController
{
    public const string OBJ_PATH = "Prefabs/InGame/GameMain";

    public bool IsBananaStage { get; private set; }
    public bool IsBeanstalkStage { get; private set; }
    public GameProcessState State { get; set; }
    public int CurrentStage { get; private set; }
    /// <summary>The game mode of the running stage (101 for the bonus stage).</summary>
    public GAME_MODE StageMode { get; private set; }
    public int ThirdStarTime { get; private set; }
    public int SecondStarTime { get; private set; }
    public int TotalTime { get; private set; }
    public List<int> EquippedPassiveItem { get; private set; } = new();
    public ReactiveProperty<float> RemainTimeValue { get; private set; } = new(0);
    public float AddedTime { get; private set; }
    public ReactiveProperty<int> PlayTime { get; private set; } = new(0);
    public ReactiveProperty<int> NumBlockStep { get; private set; } = new(1);
    public ReactiveProperty<bool> IsToggleHint { get; private set; } = new(false);
    private ReactiveProperty<bool> _isToggleFork = new(false);
    private ReactiveProperty<bool> _isItemLock = new(false);
    public ReadOnlyReactiveProperty<bool> IsToggleForkView { get; private set; }
    public ReadOnlyReactiveProperty<bool> IsItemLock { get; private set; }
    public ReactiveProperty<int> PossiblBlockCount { get; private set; } = new(0);
    public ReactiveProperty<int> RemainBlockCount { get; private set; } = new(0);
    public Subject<object> MissionDataBroker { get; } = new();
    public StagePlayData PlayData { get; } = new();
    private InGameItemUseData? _itemUseData;
    private string? _itemUseUser;
    public float CurrentTime { get; private set; }
    public bool IsPaused { get; private set; }
    public bool TouchEnable { get; set; }
    public int HintUseCount { get; set; }
    public int AdditionalTimeUseCountByPeri { get; private set; }
    public int AdditionalTimeUseCount { get; private set; }
    public bool IsLastOctopusUp { get; set; }

    private readonly CoroutineStarter _startRunner = new();
    private readonly CoroutineStarter _exitRunner = new();
    private readonly CoroutineStarter _timerRunner = new();
    private GameMain? _gameMain;
    private GameEngine? _engine;
    private GameEffect? _gameEffect;
    private InGameUI? _inGameUI;
    private bool _alreadyFailedPopupShown;
    private ExitGameData? _exitGameData;
    /// <summary>The play started in an unlimited window: the missions count it with its result, as the server does.</summary>
    private bool _playCountedAtResult;
    private VeltisStage? _exitStageStatics;
    private readonly List<IDisposable> _subscriptions = new();

    /// <summary>The stars the player held on the stage before this play (for the star achievement).</summary>
    public (int stage, int stars) AchievementStart { get; internal set; }

    /// <summary>What the play opens around itself; the placeholder flow until the popups and the lobby exist.</summary>
    public IPlayFlow Flow { get; set; } = new PlaceholderPlayFlow();

    public InGameController()
    {
        IsToggleForkView = _isToggleFork.ToReadOnlyReactiveProperty();
        IsItemLock = _isItemLock.ToReadOnlyReactiveProperty();
    }

    public float RemainTime
    {
        get => RemainTimeValue.Value;
        set => RemainTimeValue.Value = value;
    }

    ReactiveProperty<bool> IInGameController.IsToggleFork => _isToggleFork;
    public bool IsToggleFork => _isToggleFork.Value;
    public GameEngine? Engine => _engine;
    public InGameUI? GameUI => _inGameUI;
    IInGameUI IInGameController.GameUI => (IInGameUI?)_inGameUI ?? NoUI.Instance;
    public GameMain? GameMain => _gameMain;
    public GameEffect? Effect => _gameEffect;
    public ExitGameData? ExitData => _exitGameData;
    public bool SecondStarEnable => IInGameController.StarHeld(RemainTime, SecondStarTime);
    public bool ThirdStarEnable => IInGameController.StarHeld(RemainTime, ThirdStarTime);

    /// <summary>The unreported item uses of the signed-in player, loaded from the store on first use.</summary>
    public InGameItemUseData ItemUseData
    {
        get
        {
            var user = PlayModel.Current.UserId;
            if (_itemUseData == null || _itemUseUser != user)
            {
                _itemUseData = InGameItemUseData.LoadFromLocal();
                _itemUseUser = user;
            }
            return _itemUseData;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _ = ItemUseData;
    }

    // --- start ---

    public void StartGame(StartGameData start)
    {
        // A start cut short by a new one leaves its spinner to the new one.
        HideStartLoading();
        // The play before (ended, or torn down by a restart) no longer runs: nothing may take the new one for
        // running, nor reach its values, until its board starts it.
        State = GameProcessState.NONE;
        _startRunner.Start(this, StartGameAsync(start));
    }

    public IEnumerator StartGameAsync(StartGameData start)
    {
        // A play started over a running one: its clock must not tick into the values torn down below.
        StopTimer();
        Flow.SetLobbyVisible(false);
        SoundManager.Instance.StopGroup("bgm");
        _playCountedAtResult = start.freeStart && start.gameMode != GAME_MODE.BONUS;
        InGameTriggerUpdater.UpdateAtGameStart(GameConfig.worldType, _playCountedAtResult);
        Block.Init();
        yield return null;

        Resources.UnloadUnusedAssets();
        if (_engine.IsAlive() || _gameEffect.IsAlive() || _inGameUI.IsAlive())
        {
            ClearGameObject();
            yield return null;
        }
        if (_gameMain.IsAlive())
        {
            ClearGameMain();
            yield return null;
        }

        ResetState();
        SetInGameInfo(start);
        ResetPassiveDefaults();
        if (start.gameMode != GAME_MODE.BONUS) CheckPassiveItem();

        // The play's own frame and the turning spinner first: a first play still paints its pictures and makes its pools.
        CreateGameMain();
        _gameMain!.SetInfo(start);
        ShowStartLoading();
        ObjectPoolManager.Instance.StopCreating();
        var painting = TakePictures(start.stageNum);
        while (!painting.Wait(PaintWaitPerFrame)) yield return null;
        CommitPictures(painting);

        bool poolsReady = false;
        ObjectPoolManager.Instance.CreateGameResourcePools(() => poolsReady = true);
        while (!poolsReady) yield return null;

        InGameScore.ClearScore();
        ReinforcementManager.InitReinforcement(start.stageNum);
        NewBlockPopupManager.Clear();
        MissionPopupManager.SetStartGameData(start);
        var world = BoardWorld.Current;
        world.Environment = new PlayEnvironment(this);
        CreateInGameObject();
        _subscriptions.Add(IsToggleHint.Skip(1).Subscribe(SetItemLock));
        _subscriptions.Add(_isToggleFork.Skip(1).Subscribe(SetItemLock));
        _subscriptions.Add(PossiblBlockCount.Subscribe(_ => { }));
        AchievementStart = (start.stageNum, start.starCount);
        _inGameUI!.SetInfo(start);
        _engine!.Init(start);
        _engine.StartGame();
        HideStartLoading();
    }

    /// <summary>How long a frame of the start waits for the pictures being painted before it lets the window draw.</summary>
    private static readonly TimeSpan PaintWaitPerFrame = TimeSpan.FromMilliseconds(12);

    private bool _startLoadingShown;

    private void ShowStartLoading()
    {
        if (_startLoadingShown) return;
        _startLoadingShown = true;
        SimpleLoading.Show(true);
    }

    private void HideStartLoading()
    {
        if (!_startLoadingShown) return;
        _startLoadingShown = false;
        SimpleLoading.Hide(false);
    }

    /// <summary>The board's (with the stage's faces) and the effects' pictures not drawn yet, painted on worker threads.</summary>
    private static Task<Action[]> PaintPicturesAhead(int faces) => Task.WhenAll(BoardArt.PaintAhead(faces), PlayArt.PaintAhead());

    private static (int faces, Task<Action[]> painting)? s_prepared;

    /// <summary>
    /// Starts painting a stage's pictures while the player is still at the gate: a first play otherwise waited for
    /// them under the spinner, most of a second with the board blank.
    /// </summary>
    public static void PaintAheadFor(int stage)
    {
        int faces = GameEngine.GetValueLimit(stage);
        if (s_prepared is { } p && p.faces == faces) return;
        s_prepared = (faces, PaintPicturesAhead(faces));
    }

    /// <summary>The pictures painted ahead for the stage's faces, or a painting started now.</summary>
    private static Task<Action[]> TakePictures(int stage)
    {
        int faces = GameEngine.GetValueLimit(stage);
        var prepared = s_prepared;
        s_prepared = null;
        return prepared is { } p && p.faces == faces && !p.painting.IsFaulted ? p.painting : PaintPicturesAhead(faces);
    }

    /// <summary>Puts the painted pictures into their atlases; what failed is drawn when first shown, as before.</summary>
    private static void CommitPictures(Task<Action[]> painting)
    {
        if (painting.IsFaulted)
        {
            QelDebug.LogWarning("[InGameController] painting the play's pictures ahead failed: " + painting.Exception?.GetBaseException().Message);
            return;
        }
        foreach (var commit in painting.Result) commit();
    }

    /// <summary>Fresh reactive values and counters for a new play.</summary>
    public void ResetState()
    {
        PlayTime = new ReactiveProperty<int>(0);
        RemainTimeValue = new ReactiveProperty<float>(0);
        NumBlockStep = new ReactiveProperty<int>(1);
        IsToggleHint = new ReactiveProperty<bool>(false);
        _isToggleFork = new ReactiveProperty<bool>(false);
        IsToggleForkView = _isToggleFork.ToReadOnlyReactiveProperty();
        _isItemLock = new ReactiveProperty<bool>(false);
        IsItemLock = _isItemLock.ToReadOnlyReactiveProperty();
        PossiblBlockCount = new ReactiveProperty<int>(0);
        RemainBlockCount = new ReactiveProperty<int>(0);
        PlayData.Clear();
        CurrentTime = 0;
        TouchEnable = true;
        HintUseCount = 0;
        AdditionalTimeUseCountByPeri = 0;
        AdditionalTimeUseCount = 0;
        _alreadyFailedPopupShown = false;
        CurrentStage = ThirdStarTime = SecondStarTime = TotalTime = 0;
    }

    public void SetInGameInfo(StartGameData start)
    {
        EquippedPassiveItem = new List<int>(start.equipedPassiveItem);
        CurrentStage = start.stageNum;
        StageMode = start.gameMode;
        PlayTime.Value = 0;
        TotalTime = start.total_game_sec;
        RemainTime = start.total_game_sec;
        SecondStarTime = start.second_star_sec;
        ThirdStarTime = start.third_star_sec;
        var gains = StageEndEvents.Gains;
        IsBananaStage = start.gameMode != GAME_MODE.BONUS && gains != null && gains.BananaAvailableStage(start.stageNum);
        IsBeanstalkStage = gains != null && gains.CanGetWaterDrop && IsTopStage() && start.gameMode != GAME_MODE.BONUS;
        // A cleared stage pays the kitchen's extra coins with its own.
        PlayData.Sources = new NoRewardSources
        {
            ClearCoinCountUpSkill = KitchenManager.Instance.GetSkillValue(KitchenManager.Skills.ClearCoinCountUp, out var coins) ? coins : null,
        };
    }

    /// <summary>The combo window, the free-fork count and the crayon of a play without passive items; no play inherits the last one's.</summary>
    private void ResetPassiveDefaults()
    {
        InGameCombo.ResetSettings();
        HintCrayon.StopHintCrayonTimerLoop();
        HintCrayon.isHintCrayonStage = false;
        AddedTime = 0;
    }

    private static int Skill(KitchenManager.Skills skill) => KitchenManager.Instance.GetSkillValue(skill, out var v) ? (int)v : 0;

    private static int ItemValue(int subId) => Statics.Instance.item.TryGetValue(subId, out var row) ? row!.value : 0;

    public void CheckPassiveItem()
    {
        var kitchen = KitchenManager.Instance;
        if (kitchen.GetSkillValue(KitchenManager.Skills.StageTimeExtend, out var extend))
        {
            TotalTime += (int)extend;
            RemainTime = TotalTime;
        }
        AddedTime = 0;
        if (EquippedPassiveItem.Contains(7)) AddedTime = ItemValue(7) + Skill(KitchenManager.Skills.TimeMagicExtend);
        InGameCombo.SetForkActiveComboCount(InGameCombo.INIT_FORK_ACTIVE_COMBO);
        if (kitchen.GetSkillValue(KitchenManager.Skills.ForkComboCountReduce, out var fork)) InGameCombo.SetForkActiveComboCount((int)fork);
        float window = InGameCombo.INIT_COMBO_TIME;
        if (EquippedPassiveItem.Contains(6))
        {
            kitchen.GetSkillValue(KitchenManager.Skills.EasyComboTimeExtendPercent, out var percent);
            window = InGameCombo.INIT_COMBO_TIME * (1f + (ItemValue(6) + percent) / 100f);
        }
        InGameCombo.SetValidComboTime(window);
        if (EquippedPassiveItem.Contains(8))
            HintCrayon.StartHintCrayonTimer(ItemValue(8) - Skill(KitchenManager.Skills.HintDelayReduce), this);
        else
            HintCrayon.isHintCrayonStage = false;
        kitchen.GetSkillValue(KitchenManager.Skills.VazuziruriTimeExtend, out var ink);
        BlockTypeInk.SetFadeOutDuration(ink);
    }

    /// <summary>The root of the play: its cameras, its background and the canvas the HUD goes on.</summary>
    private void CreateGameMain()
    {
        var template = Resources.Load<GameObject>(OBJ_PATH)!;
        _gameMain = Instantiate(template).GetComponent<GameMain>()!;
        _gameMain.name = "GameMain";
    }

    private void CreateInGameObject()
    {
        if (!_gameMain.IsAlive()) CreateGameMain();
        var main = _gameMain!;
        _engine = GameEngine.CreateInstance(main.transform, main.InGameCamera);
        _gameEffect = GameEffect.CreateInstance(main.transform, main.InGameEffectCamera);
        _inGameUI = InGameUI.CreateInstance(main.UICanvas!.transform, main.InGameCamera);
        _engine.SetController(this);
        _gameEffect.SetController(this);
        _inGameUI.SetController(this);
    }

    /// <summary>Tears down the board, effects and HUD of the play and trims the pools.</summary>
    public void ClearGameObject()
    {
        if (!_engine.IsAlive()) return;
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        PlayTime.Dispose();
        RemainTimeValue.Dispose();
        NumBlockStep.Dispose();
        IsToggleHint.Dispose();
        _isToggleFork.Dispose();
        _isItemLock.Dispose();
        PossiblBlockCount.Dispose();
        RemainBlockCount.Dispose();
        _engine!.ClearBlocks();
        DestroyImmediate(_engine.gameObject);
        if (_gameEffect.IsAlive())
        {
            _gameEffect!.ClearAllEffect();
            DestroyImmediate(_gameEffect.gameObject);
        }
        if (_inGameUI.IsAlive()) DestroyImmediate(_inGameUI!.gameObject);
        _engine = null;
        _gameEffect = null;
        _inGameUI = null;
        ObjectPoolManager.Instance.Reset();
    }

    public void ClearGameMain()
    {
        HideStartLoading();
        if (_gameMain.IsAlive()) DestroyImmediate(_gameMain!.gameObject);
        _gameMain = null;
    }

    // --- timer and pause ---

    public void StartTimer()
    {
        // An item's routine ending under a popup leaves the time standing: the popup's close resumes it.
        if (IsPaused) return;
        _timerRunner.Start(this, Countdown());
        InGameCombo.ResumeTimer();
        HintCrayon.ResumeCrayon();
    }

    public void StopTimer()
    {
        _timerRunner.Stop();
        InGameCombo.PauseTimer();
        HintCrayon.PauseCrayon();
    }

    public bool IsTimerRunning => _timerRunner.Routine != null && _countdownRunning;
    private bool _countdownRunning;

    /// <summary>Whole seconds: a frame spanning several seconds costs one, and the fraction is kept across pauses.</summary>
    private IEnumerator Countdown()
    {
        _countdownRunning = true;
        try
        {
            while (RemainTime > 0 && State == GameProcessState.RUN)
            {
                yield return null;
                CountdownStep(Time.deltaTime);
            }
        }
        finally
        {
            _countdownRunning = false;
        }
    }

    /// <summary>One frame of the countdown.</summary>
    public void CountdownStep(float deltaTime)
    {
        CurrentTime += deltaTime;
        int whole = (int)CurrentTime;
        if (PlayTime.Value < whole)
        {
            RemainTime -= 1;
            PlayTime.Value = whole;
        }
    }

    public void PauseGame(bool hideAllBlocks)
    {
        SoundManager.Instance.Pause("bgm");
        IsPaused = true;
        StopTimer();
        if (_isToggleFork.Value) _gameEffect?.HideForkSideEffect();
        _inGameUI?.StopAlert();
        if (hideAllBlocks) _engine?.HideAllBlock(true);
        ItemUseData.SendUseItemToServer(CurrentStage, null);
    }

    public void ResumeGame()
    {
        SoundManager.Instance.Resume("bgm");
        IsPaused = false;
        StartTimer();
        _inGameUI?.ResumeAlert();
        if (_isToggleFork.Value) _gameEffect?.ShowForkSideEffect();
        _engine?.ShowAllBlock(true);
    }

    public void ShowPausePopup() => _inGameUI?.ShowPausePopup();

    public void AddStartStageTime() => RemainTime += AddedTime;

    // --- the bonus-time offer ---

    /// <summary>The package of the next paid extension: each paid one offers the next dearer, the dearest repeats.</summary>
    public ItemPackage? AdditionalTimeItemPackage
    {
        get
        {
            var rows = Statics.Instance.item_package.data.Where(p => p.category == 5).OrderBy(p => p.cash).ToList();
            return rows.Count == 0 ? null : rows[Math.Min(AdditionalTimeUseCountByPeri, rows.Count - 1)];
        }
    }

    public void ShowPopupBonusTime(Action<bool, int> callback) => StartCoroutine(ShowPopupBonusTimeAsync(callback));

    private IEnumerator ShowPopupBonusTimeAsync(Action<bool, int> callback)
    {
        yield return null;
        bool paid = false;
        int seconds = 0;
        var signal = new WaitForSignal();
        Flow.ShowBonusTimeOffer(AdditionalTimeItemPackage, 1.0f, !_alreadyFailedPopupShown, (p, s) =>
        {
            paid = p;
            seconds = s;
            signal.Signal();
        });
        yield return signal.Wait();
        _alreadyFailedPopupShown = true;
        if (seconds >= 1)
        {
            if (paid) AdditionalTimeUseCountByPeri++;
            AdditionalTimeUseCount++;
        }
        callback(seconds >= 1, seconds);
    }

    // --- state read-outs ---

    /// <summary>Whether the running stage is the player's top (not yet cleared) stage.</summary>
    public bool IsTopStage() => IsTopStageOf(CurrentStage);

    private static bool IsTopStageOf(int stage)
    {
        var model = PlayModel.Current;
        var world = GameConfig.worldType;
        if (stage == Statics.Instance.GetLastStageNumber(GameConfig.Season))
        {
            var record = model.GetStageRecord(world, stage);
            return record != null && PlayModel.Int(record, "star_cnt") < 1;
        }
        return stage == model.SeasonUserStage(world, false);
    }

    public void RefreshMissionCount()
    {
        switch (_engine?.GameMode)
        {
            case GameModeMultipleMission multiple:
                MissionDataBroker.OnNext(new Dictionary<Block.TYPE, int>(multiple.MissionRemained));
                break;
            case GameModeSingleMission single:
                MissionDataBroker.OnNext(single.MissionRemained);
                break;
        }
    }

    // Developer hooks of the HUD's test buttons.
    public void ForceClearInGame() => State = GameProcessState.CLEAR;

    public void ForceFailInGame()
    {
        State = GameProcessState.FAIL;
        RemainTime = 0;
    }

    public void ForceNoMoreMoveInGame()
    {
        _engine?.PossibleBlockList.Clear();
        State = GameProcessState.FAIL;
    }

    /// <summary>An interface that does nothing, for the moments without a HUD.</summary>
    private sealed class NoUI : IInGameUI
    {
        public static readonly NoUI Instance = new();
        public void SetBottomButtons(bool itemAvailable) { }
        public void StopAlert() { }
        public void AddedTime() { }
    }
}
