/*
 * Builds the in-play HUD and links the controller to the bars. SetController has to come before
 * SetInfo, because the set-up routine reads the controller once when it begins; the routine then
 * makes the top bar, waits a frame, fits the bars to the board, wires them and raises IsReady. The
 * controller's remaining time drives the red alert and its item lock drives the item buttons, both
 * by subscription. Presses come back through the handlers set in SetEvent and end in controller
 * calls that pause the play, use an item or leave. Bars may be missing, so calls to them check for
 * null.
 */
using System.Collections;
using R3;
using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play.UI;

/// <summary>
/// The heads-up display of one play: the top bar of the world (or of the bonus stage), the item bar (or the bonus
/// bar), and the red frames that pulse faster as the last five seconds run out. It shows the controller's values
/// and turns presses into controller calls; its only state is whether the alert is held off.
/// </summary>
public sealed class InGameUI : QelUI, IInGameObject, IInGameUI
{
    public const string RES_PATH = "Prefabs/InGame/InGameUI";
    public const float ALERT_SECONDS = 5f;

    public AbcSprites? ABC_redAlertTop;
    public AbcSprites? ABC_redAlertBottom;
    public InGameBottomUI? _bottomUI;
    private InGameTopUI? _topUI;
    private InGameBonusBottomUI? _bonusBottomUI;
    private InGameController? _controller;
    /// <summary>
    /// Kept after set-up because PauseGame and Leave still need the play's mode.
    /// </summary>
    private StartGameData? _startGameData;
    /// <summary>
    /// Can be set and cleared again by StopAlert and ResumeAlert, unlike isAddedTime, which nothing
    /// in this class sets back to false.
    /// </summary>
    private bool stopAlert;
    private bool isAddedTime;
    private readonly List<IDisposable> _subscriptions = new();

    public Camera? InGameCamera { get; private set; }
    public InGameTopUI? TopUI => _topUI;
    public InGameBottomUI? BottomUI => _bottomUI;
    public InGameBonusBottomUI? BonusBottomUI => _bonusBottomUI;
    public bool IsAlertStopped => stopAlert;
    public bool IsAddedTime => isAddedTime;
    /// <summary>True once the set-up routine has made the top bar and wired the bars.</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// No method here assigns the red frames or the item bar, so they depend on this binding.
    /// </summary>
    protected override void Awake() => ViewBinder.Bind(this);

    public static InGameUI CreateInstance(Transform parent, Camera? camera)
    {
        // Registration comes before the load, because the template and its InGameUI component are
        // then used without a null check.
        HudTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH)!;
        var ui = Instantiate(template, parent).GetComponent<InGameUI>()!;
        ui.name = "InGameUI";
        ui.InGameCamera = camera;
        return ui;
    }

    public void SetController(InGameController controller)
    {
        _controller = controller;
        // Drops the previous controller's subscriptions first; otherwise a second call would leave
        // two controllers driving the same alert and buttons.
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        _subscriptions.Add(controller.RemainTimeValue.Subscribe(CheckAlert));
        _subscriptions.Add(controller.IsItemLock.Subscribe(OnItemLockValueChange));
    }

    protected override void OnDestroy()
    {
        // Ends the subscriptions with the view, so that later time or lock values do not reach a
        // destroyed HUD.
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    public void SetInfo(StartGameData start)
    {
        _startGameData = start;
        // Lowered before the routine starts and raised on its last step, so a waiting caller never
        // sees the readiness of an earlier set-up.
        IsReady = false;
        StartCoroutine(SetupRoutine(start));
    }

    private IEnumerator SetupRoutine(StartGameData start)
    {
        // Read once for the whole routine: a controller set after this point is not handed to the
        // bars by this run.
        var c = _controller;
        bool bonus = start.gameMode == GAME_MODE.BONUS;
        // A bonus stage only hides the item bar. It still exists, so the wiring further down runs
        // for it as well.
        _bottomUI?.gameObject.SetActive(!bonus);
        if (bonus)
        {
            _bonusBottomUI = InGameBonusBottomUI.CreateInstance((RectTransform)transform);
            if (c != null) _bonusBottomUI?.SetController(c);
        }
        _topUI = LoadTopUI(start);
        // The red frames lie over both bars.
        ABC_redAlertTop?.transform.SetAsLastSibling();
        ABC_redAlertBottom?.transform.SetAsLastSibling();
        yield return null;

        // The board is built by now: the bars give it room on this screen's shape.
        var board = HudFit.BoardInWorld(c?.Engine);
        // The fit needs the bar's RT_root child; a bar without one stays where its template put
        // it.
        if (_topUI != null && _topUI.transform.Find("RT_root") is RectTransform topPanel) HudFit.FitTop((RectTransform)_topUI.transform, topPanel, board);
        if (_bonusBottomUI is { RT_root: { } bonusPanel }) HudFit.FitBottom((RectTransform)_bonusBottomUI.transform, bonusPanel, board, 0f);

        if (_topUI != null && c != null)
        {
            // The bar gets its starting picture here, with the full time shown, the normal gauge
            // full (1) and the added-time gauge empty (0), before it is given the controller.
            _topUI.SetStarPos(c.TotalTime, c.SecondStarTime, c.ThirdStarTime);
            _topUI.SetMission(start);
            _topUI.ShowSeconds(c.TotalTime);
            _topUI.SetNormalTimeGauge(1);
            _topUI.SetAddedTimeGauge(0);
            _topUI.SetController(c);
        }
        if (_bottomUI != null && c != null)
        {
            _bottomUI.SetController(c);
            _bottomUI.SetSubscribe();
            _bottomUI.SetInfo(InGameCamera);
        }
        // Handlers go in before IsReady is raised, so once it is true the pause and item presses
        // already have somewhere to go.
        SetEvent();
        IsReady = true;
    }

    /// <summary>
    /// Picks one of four bars by world and by bonus or normal play. An unknown world is logged and
    /// gives null; the play then runs without a top bar, which callers allow for.
    /// </summary>
    private InGameTopUI? LoadTopUI(StartGameData start)
    {
        var rect = (RectTransform)transform;
        bool bonus = start.gameMode == GAME_MODE.BONUS;
        switch (GameConfig.worldType)
        {
            case EWorldType.FOOD_OCEAN:
                return bonus ? InGameTopUI.CreateInstance<InGameOceanBonusTopUI>(rect, InGameCamera) : InGameTopUI.CreateInstance<InGameOceanTopUI>(rect, InGameCamera);
            case EWorldType.FOOD_TREE:
                return bonus ? InGameTopUI.CreateInstance<InGameTreeBonusTopUI>(rect, InGameCamera) : InGameTopUI.CreateInstance<InGameTreeTopUI>(rect, InGameCamera);
            default:
                QelDebug.LogWarning(string.Format("Invalid worldType. {0}", GameConfig.worldType));
                return null;
        }
    }

    /// <summary>
    /// Assigns the handlers instead of adding them, so running it again replaces them and one press
    /// still makes one call.
    /// </summary>
    private void SetEvent()
    {
        if (_topUI != null) _topUI.OnClickPauseButton = PauseGame;
        if (_bottomUI != null)
        {
            _bottomUI.OnUseHint = UseHint;
            _bottomUI.OnUseFork = UseFork;
            _bottomUI.OnUseShuffle = UseShuffle;
            _bottomUI.OnUseBomb = UseBomb;
        }
    }

    // --- what the controller and the board call ---

    public void RefreshBottomUI() => _bottomUI?.Refresh();

    /// <summary>
    /// Null unless the top bar is a MissionTopUI that holds a mission row with a matching cell, so
    /// callers must expect null.
    /// </summary>
    public MissionUICell? GetMissionUICell(GAME_MODE mode, Block.TYPE type, Block.OPTION option) =>
        _topUI is MissionTopUI { MissionUI: { } mission } ? mission.GetMissionUICell(mode, type, option) : null;

    /// <summary>
    /// Without a top bar or its time text the answer is a point far below, at y = -5000, so callers
    /// get a position in either case.
    /// </summary>
    public Vector3 GetRemainTimeTextPos() => _topUI?.RemainTime is { } text ? text.transform.position : new Vector3(0, -5000, 0);

    public void StopAlert()
    {
        // The flag is what keeps the alert off: without it, the next time value of 5 s or less
        // would start the frames again through CheckAlert.
        stopAlert = true;
        StopRedEffect();
    }

    public void ResumeAlert()
    {
        stopAlert = false;
        var c = _controller;
        // Once bonus seconds were granted the alert stays off, a pause in between or not.
        if (c != null && !isAddedTime && c.RemainTime <= ALERT_SECONDS) PlayRedEffect(c.RemainTime);
    }

    /// <summary>
    /// Only sets the flag. Frames already pulsing stop at the next time value, when CheckAlert sees
    /// it.
    /// </summary>
    public void AddedTime() => isAddedTime = true;

    public void SetBottomButtons(bool itemAvailable) => _bottomUI?.SetButtonEnable(itemAvailable);

    public void SetVivozAlertText() => _bottomUI?.SetVivozAlertText();

    public void ShowPausePopup() => _topUI?.PauseGame();

    private void OnItemLockValueChange(bool locked) => _bottomUI?.SetButtonEnable(!locked);

    // --- the low-time alert ---

    /// <summary>The pulse of the red frames: 2 pictures a second at 5 s left, rising to 15 at 0 s.</summary>
    public static int AlertFrameRate(float remaining) => (int)(15f + (2f - 15f) * Mathf.Clamp01(remaining / ALERT_SECONDS));

    /// <summary>
    /// Runs for each time value the controller publishes. Above 5 s, or with either flag set, it
    /// stops the frames; otherwise it restarts them at the rate for that time and plays the alert
    /// sound. ResumeAlert brings back the frames alone, without the sound.
    /// </summary>
    public void CheckAlert(float remaining)
    {
        if (remaining > ALERT_SECONDS || stopAlert || isAddedTime)
        {
            StopRedEffect();
            return;
        }
        // Only a value of exactly 5 raises the music's pitch to 1.2; lower values leave the pitch
        // alone.
        if (remaining == ALERT_SECONDS) SoundManager.Instance.SetPitchOfGroup(1.2f, "bgm");
        PlayRedEffect(remaining);
        SoundManager.Instance.Play("alert", "sfx_common");
    }

    public void PlayRedEffect(float remaining)
    {
        // For example, 2.5 s left gives 15 - 13 × 0.5 = 8.5, cut to 8 pictures a second.
        int rate = AlertFrameRate(remaining);
        foreach (var frames in Alerts)
        {
            if (frames == null) continue;
            frames.FrameRate = rate;
            frames.GotoAndPlay(true);
        }
    }

    public void StopRedEffect()
    {
        foreach (var frames in Alerts)
        {
            if (frames == null) continue;
            frames.FrameRate = 0;
            frames.GotoAndStop(0);
        }
    }

    /// <summary>
    /// Reads 0 both when the alert is stopped, since StopRedEffect sets that rate, and when the top
    /// frame is missing.
    /// </summary>
    public int AlertRate => ABC_redAlertTop?.FrameRate ?? 0;

    /// <summary>
    /// Entries may be null when a frame was not bound, so loops over this must skip them.
    /// </summary>
    private AbcSprites?[] Alerts => new[] { ABC_redAlertTop, ABC_redAlertBottom };

    // --- the player's presses ---

    public void UseHint()
    {
        var c = _controller;
        if (c == null) return;
        if (c.Engine != null && !c.Engine.CanUseHint) return;
        QelDebug.LogWarning("[InGameUI::UseHint]");
        // A hint already switched on, or locked items, ends the press before anything is counted.
        // No stock is checked here, so a hint press never opens the purchase.
        if (c.IsToggleHint.Value || c.IsItemLock.CurrentValue) return;
        HintCrayon.ResetTimerAndEffect();
        c.IsToggleHint.Value = true;
        c.AddHintUseCount(1);
        c.HintUseCount++;
        RefreshBottomUI();
    }

    public void UseFork()
    {
        var c = _controller;
        if (c == null) return;
        if (c.Engine != null && !c.Engine.CanUseFork) return;
        QelDebug.LogWarning("[InGameUI::UseFork]");
        if (c.IsToggleFork || c.IsItemLock.CurrentValue) return;
        if (c.RemainForkCount < 1)
        {
            // Passes this method itself as the follow-up, so after a purchase the press runs again
            // through all its checks.
            ShowItemBuyPopup(3, UseFork);
            return;
        }
        c.SetForkValue(true);
        c.AddForkUseCount(1);
        // Refreshed after the use is counted, so the bar is redrawn from the new numbers.
        RefreshBottomUI();
    }

    public void UseShuffle()
    {
        var c = _controller;
        if (c == null) return;
        if (c.Engine != null && !c.Engine.CanUseShuffle) return;
        QelDebug.LogWarning("[InGameUI::UseShuffle]");
        // Comes before the lock check, so even a press while items are locked resets the crayon;
        // UseHint resets it only after its checks.
        HintCrayon.ResetTimerAndEffect();
        if (c.IsItemLock.CurrentValue) return;
        if (c.RemainShuffleCount < 1)
        {
            ShowItemBuyPopup(2, UseShuffle);
            return;
        }
        c.Shuffle();
        c.AddShuffleUseCount(1);
        RefreshBottomUI();
    }

    public void UseBomb()
    {
        var c = _controller;
        if (c == null) return;
        QelDebug.LogWarning("[InGameUI::UseBomb]");
        // The bomb asks only for the item lock and the count; it has no engine check like the
        // other items.
        if (c.IsItemLock.CurrentValue) return;
        if (c.RemainBombCount < 1)
        {
            ShowItemBuyPopup(4, UseBomb);
            return;
        }
        c.Bomb();
        c.AddBombUseCount(1);
        RefreshBottomUI();
    }

    /// <summary>
    /// True from the opening of the purchase until its callback runs; while it is true, further
    /// requests are ignored.
    /// </summary>
    private bool _itemBuyOpen;

    /// <summary>The purchase of an item the player has none of: the play waits hidden; a purchase to use is used at once.</summary>
    public void ShowItemBuyPopup(int subItem, Action useAgain)
    {
        var c = _controller;
        if (c == null || _itemBuyOpen) return;
        // A second press before the offer shows would open a second one, and the first's close would resume the play under it.
        _itemBuyOpen = true;
        c.PauseGame(true);
        c.Flow.ShowItemBuy(subItem, use =>
        {
            // Cleared before useAgain, which may need to open the purchase again if the count is
            // still below 1. The play is resumed first too, so the item acts on a running game.
            _itemBuyOpen = false;
            c.ResumeGame();
            if (use) useAgain();
        });
    }

    public void PauseGame()
    {
        var c = _controller;
        // Pausing works only in the RUN state, so a press while already paused or after the end
        // opens no popup and resets no combo.
        if (c == null || c.State != GameProcessState.RUN) return;
        InGameCombo.ResetCombo();
        HintCrayon.ResetCrayonTimer();
        c.PauseGame(true);
        bool bonus = _startGameData?.gameMode == GAME_MODE.BONUS;
        c.Flow.ShowPause(InGameDataManager.Instance.currentStage, GameConfig.worldType, bonus, ResumeGame, Restart, GotoMainMenu);
    }

    public void ResumeGame() => _controller?.ResumeGame();

    public void Restart() => Leave(GameResult.RETRY);

    public void GotoMainMenu() => Leave(GameResult.QUIT);

    /// <summary>
    /// Shared exit of restart and quit: it gathers the result data, marks the play as ended and
    /// hands over to the controller. The time left is rounded down, so 12.7 s is reported as 12.
    /// </summary>
    private void Leave(GameResult result)
    {
        var c = _controller;
        if (c == null) return;
        var exit = new ExitGameData
        {
            stageNum = InGameDataManager.Instance.currentStage,
            remainTime = (int)MathF.Floor(c.RemainTime),
            totalScore = 0,
            isSpecialBlockCreated = c.Engine?.GameMode?.SpecialBlockCreated ?? false,
            result = result,
        };
        // Leaving for the map records the mode, so a bonus stage leaves through the bonus exit.
        if (result == GameResult.QUIT) exit.gameMode = c.Engine?.GameMode?.Mode ?? _startGameData?.gameMode ?? GAME_MODE.NONE;
        // Set before the exit call, so the play is no longer in RUN and PauseGame refuses further
        // presses.
        c.State = GameProcessState.FAIL;
        c.ExitInGame(exit);
    }
}
