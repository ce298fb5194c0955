/*
 * Lets the board run to its end with no play scene by acting as both its controller and its
 * in-game UI. BoardDriver adds it to an object, calls Setup with the start record before the
 * engine is initialised, and then polls State, TouchEnable and Exit to decide when to touch and
 * when to stop. The board drives it through the interface methods, which log a name in Effects
 * and, where the board waits on an effect, hand its callback to the timers. Update runs the play
 * clock separately from those timers, and ExitInGame ends the play by storing the result.
 */
using R3;
using TwinTiles.Play;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board.Headless;

/// <summary>
/// A play controller for playing a board without the play scene: it counts the time down while the
/// play runs, answers the offers as told, and plays every effect as a short wait that then calls its
/// callback. It records what the board asked of it.
/// </summary>
public sealed class HeadlessPlayController : MonoBehaviour, IInGameController, IInGameUI
{
    public ReactiveProperty<int> RemainBlockCount { get; } = new(0);
    public ReactiveProperty<int> PossiblBlockCount { get; } = new(0);
    /// <summary>
    /// Begins at 1 rather than 0, and Setup puts it back to 1 for each play.
    /// </summary>
    public ReactiveProperty<int> NumBlockStep { get; } = new(1);
    public ReactiveProperty<bool> IsToggleHint { get; } = new(false);
    public ReactiveProperty<bool> IsToggleFork { get; } = new(false);
    public ReactiveProperty<int> PlayTime { get; } = new(0);

    public GameProcessState State { get; set; }
    /// <summary>
    /// BoardSolver.Run touches a pair only while this is true and State is RUN; otherwise it just
    /// steps the host.
    /// </summary>
    public bool TouchEnable { get; set; }
    public bool IsPaused { get; set; }
    public float RemainTime { get; set; }
    public int TotalTime { get; set; }
    public int BombBreakedCount { get; set; }
    public bool IsLastOctopusUp { get; set; }
    public int SecondStarSec { get; set; }
    public int ThirdStarSec { get; set; }
    /// <summary>
    /// Worked out from RemainTime on each read, so the answer can change as the clock runs down or
    /// when time is added.
    /// </summary>
    public bool SecondStarEnable => IInGameController.StarHeld(RemainTime, SecondStarSec);
    public bool ThirdStarEnable => IInGameController.StarHeld(RemainTime, ThirdStarSec);
    public int UserBonusBlockDailyCount { get; set; }
    /// <summary>
    /// CreateSpecialBlock places its pairs only while the daily count is below this limit. With the
    /// defaults, 0 against 10, they are allowed; setting the count to 10 turns them off.
    /// </summary>
    public int BonusBlockDailyLimit { get; set; } = 10;
    public IInGameUI GameUI => this;
    public StagePlayData PlayData { get; } = new();

    /// <summary>How long each effect takes before its callback runs.</summary>
    public float EffectSeconds { get; set; } = 0.05f;
    /// <summary>The extra-time offer's answer: seconds granted, or 0 to decline.</summary>
    public int BonusTimeGrant { get; set; }
    /// <summary>
    /// Changed only by ResumeGame, StartTimer, StopTimer and ExitInGame. It is one of three
    /// conditions Update checks, so true alone does not mean that time is passing.
    /// </summary>
    public bool TimerRunning { get; private set; }
    public bool ItemLocked { get; private set; }
    public ExitGameData? Exit { get; private set; }
    public int BonusTimeOffers { get; private set; }
    public int Shuffles { get; private set; }
    /// <summary>
    /// Names in the order the board asked for them, repeats included, so a play can be checked by
    /// its sequence of effects.
    /// </summary>
    public List<string> Effects { get; } = new();
    /// <summary>
    /// Holds match paths and hint paths together in call order. The arrays are kept as passed, not
    /// copied, so a caller that later alters one alters the entry here too.
    /// </summary>
    public List<Vector3[]> Lines { get; } = new();
    /// <summary>Draws the path dots and cursor when set (the window uses it).</summary>
    public BoardEffectsView? View { get; set; }

    /// <summary>
    /// Seconds played, kept apart from RemainTime because that has a public setter and may be
    /// raised during play, while PlayTime should only follow the time that has run.
    /// </summary>
    private float _elapsed;

    /// <summary>Sets the play's times from its start record.</summary>
    public void Setup(StartGameData start)
    {
        TotalTime = start.total_game_sec;
        RemainTime = start.total_game_sec;
        SecondStarSec = start.second_star_sec;
        ThirdStarSec = start.third_star_sec;
        NumBlockStep.Value = 1;
        PlayData.Clear();
        // BoardDriver.Begin steps the host until State is no longer NONE, so a value left from an
        // earlier play would end that wait at once.
        State = GameProcessState.NONE;
        // BoardSolver.Run loops only while Exit is null, so an old result would stop the new play
        // before its first move.
        Exit = null;
    }

    protected override void Update()
    {
        // Time counts only in the RUN state with the timer on and no pause, so the start effect
        // and the end animations cost the player nothing.
        if (!TimerRunning || IsPaused || State != GameProcessState.RUN) return;
        RemainTime -= Time.deltaTime;
        _elapsed += Time.deltaTime;
        // The cast drops the fraction: with 120 seconds at the start and 2.5 played, RemainTime is
        // 117.5 and PlayTime is 2.
        PlayTime.Value = (int)_elapsed;
        // A frame can step past the end, for example from 0.01 to -0.02; readers then see exactly
        // 0.
        if (RemainTime < 0) RemainTime = 0;
    }

    public void SetItemLock(bool locked) => ItemLocked = locked;
    /// <summary>
    /// Turns the timer on just as StartTimer does and leaves IsPaused alone, so a paused play stays
    /// stopped until that flag is cleared as well.
    /// </summary>
    public void ResumeGame() => TimerRunning = true;
    public void StartTimer() => TimerRunning = true;
    public void StopTimer() => TimerRunning = false;
    public void SetForkValue(bool on) => IsToggleFork.Value = on;
    /// <summary>
    /// Ignores both the argument and ItemLocked; the lock is only recorded.
    /// </summary>
    public bool CheckActiveItemAvailable(bool force) => true;

    public void ShowPopupBonusTime(Action<bool, int> answer)
    {
        BonusTimeOffers++;
        // Read before the wait, so changing BonusTimeGrant afterwards does not affect an offer
        // already made. A grant of 15 answers (true, 15) and 0 answers (false, 0). RemainTime is
        // not touched here; adding the seconds is left to the callback.
        int grant = BonusTimeGrant;
        After(() => answer(grant > 0, grant));
    }

    public void ExitInGame(ExitGameData exit)
    {
        Exit = exit;
        TimerRunning = false;
    }

    /// <summary>
    /// EffectSeconds is read when the effect starts, so a later change applies only to later
    /// effects. Even at 0, as BoardDriver sets it, the callback goes through the timers instead of
    /// being called directly here.
    /// </summary>
    private void After(Action done) => EngineContext.Current.Timers.Schedule(EffectSeconds, scaled: true, done);

    private void Record(string name) => Effects.Add(name);

    /// <summary>The start effect turns the tiles face up, then lets the play begin.</summary>
    public void PlayPreInGameEffect(Action done)
    {
        Record("ready");
        // The tiles are turned before the wait begins, so they are already face up when the
        // callback starts the play.
        BoardWorld.Current.Engine?.ShowAllBlock(true);
        After(done);
    }
    public void ShowDrawLineEffect(Vector3[] dots) { Lines.Add(dots); View?.ShowDots(dots); }
    public void ShowDrawHintLineEffect(Vector3[] dots) { Lines.Add(dots); View?.ShowDots(dots); }
    /// <summary>
    /// Only the name is logged; freeFork is not called, so whatever the board puts in it does not
    /// happen in a headless play.
    /// </summary>
    public void ShowChainEffect(Action freeFork, Block src, bool isAnimal) => Record("chain");
    public void ShowSelectCursorEffect(Vector3 position) { Record("cursor"); View?.ShowCursor(position); }
    public void HideSelectedCursorEffect() => View?.HideCursor();
    public void ShowHintCursorEffect() => Record("hint");
    public void CreateHintCursorEffect(Vector3 first, Vector3 second) => Record("hint cursor");
    public void PlayHintCrayon(Vector3 first, Vector3 second) => Record("crayon");
    public void DestroyHintCrayonEffect() => Record("crayon off");
    public void ShowEffectSpeedForkExplode(Vector3 position) => Record("fork explode");
    public void ShowInvalidSpeedFork(Vector3 position) => Record("invalid fork");
    public void PlayBombAimEffect(Vector3 position) => Record("aim");
    public void PlayBombMissile(Action arrived, Action shake, Vector3 from, Vector3 to, bool isForce)
    {
        Record(isForce ? "help missile" : "missile");
        // Runs at once, before the arrival is scheduled, so the board always gets the shake ahead
        // of the hit.
        shake();
        After(arrived);
    }
    public void ShowBombCenterSprite() => Record("bomb sign");
    public void PlayBombExplodeEffect(Vector3 position) => Record("bomb explode");
    public void PlayForceBombExplodeEffect(Vector3 position) => Record("help bomb explode");
    public void PlayReinforceVivozChange(Action done, Vector3 position) { Record("vivoz change"); After(done); }
    public void HideHintCursorEffect() { }
    public void RemoveHintCursorEffect() { }
    /// <summary>
    /// The count ends up in SolveResult.Shuffles, so it must rise once for each shuffle shown.
    /// </summary>
    public void ShowShuffleCenterSprite() { Shuffles++; Record("shuffle"); }
    public void PlayMissionUpdateEffect(Action arrived, Vector3 position, GAME_MODE mode, Block.TYPE kind, Block.OPTION cover, bool showDotEffect)
    {
        // The tile kind's enum name is part of the entry, which tells mission updates apart; the
        // mode, cover and dot flag are not kept.
        Record("mission " + kind);
        After(arrived);
    }
    public void RefreshMissionCount() { }
    public void PlayStageClearAnim(Action done) { Record("clear"); After(done); }
    public void PlayStageTimeOverAnim(Action done) { Record("timeover"); After(done); }
    public void PlayStageNoMatchAnim(Action done) { Record("nomatch"); After(done); }
    public void PlayAddTimeCountDown(Action done) { Record("countdown"); After(done); }
    public void PlayOceanBonusTimeEffect(Action arrived, Vector3 position) { Record("oceanbonus"); After(arrived); }
    public void PlayActiveNumBlockEffect(Block block) => Record("number " + block.GetNumber());

    public void ShowEffectBlockExplode(Vector3 position) => Record("explode");
    public void ShowEffectOceanBlockExplode(Vector3 position) => Record("ocean explode");
    public void ShowEffectBubbleExplode(Vector3 position) => Record("bubble");
    public void ShowEffectIceExplode(Vector3 position) => Record("ice");
    public void ShowEffectVineBlockExplode(Vector3 position) => Record("vine");
    public void ShowEffectInkExplode(Vector3 position) => Record("ink");
    public void ShowEffectKeyExplode(Vector3 position) => Record("key");
    public void ShowEffectKeyLockExplode(Vector3 position) => Record("lock");
    public void ShowEffectVineKeyExplode(Vector3 position) => Record("vine key");
    public void ShowEffectRockExplode(Vector3 position) => Record("rock");
    public void ShowEffectGlassExplode(Vector3 position) => Record("glass");
    public void ShowEffectTableExplode(Vector3 position) => Record("table");
    public void ShowEffectHiddenVivozFade(Vector3 position) => Record("hidden");
    public void ShowEffectNinjaExplode(Vector3 position) => Record("ninja");
    public void ShowEffectNinjaOut(Vector3 position) => Record("ninja out");
    public void ShowEffectNinjaIn(Vector3 position) => Record("ninja in");
    public void ShowEffectCoinBlockExplode(Vector3 position) => Record("coin");
    public void ShowEffectPeriExplode(Vector3 position) => Record("peri");
    public void ShowEffectStrawberryExplode(Vector3 position) => Record("strawberry");
    public void ShowEffectHeartExplode(Vector3 position) => Record("heart");
    public void ShowEffectLuckyBoxExplode(Vector3 position) => Record("luckybox");
    public void ShowEffectTimeBlockExplode(Vector3 position) => Record("time");
    public void ShowEffectWeatherBlockExplode(Vector3 position) => Record("weather");
    public void ShowEffectAnimalBlockExplode(Vector3 position) => Record("animal");
    public void ShowEffectFishBoxExplode(Vector3 position) => Record("box explode");
    public void ShowEffectFishBoxRelease(Vector3 position) => Record("box release");
    public void ShowEffectFish1Explode(Vector3 position) => Record("fish 1");
    public void ShowEffectFish2Explode(Vector3 position) => Record("fish 2");
    public void ShowEffectFish3Explode(Vector3 position) => Record("fish 3");
    public void PlayRayAppear1(Action? done, Vector3 position) => Timed("ray appear 1", done);
    public void PlayRayExplode1(Action? done, Vector3 position) => Timed("ray explode 1", done);
    public void PlayRayHide1(Action? done, Vector3 position) => Timed("ray hide 1", done);
    public void PlayRayAppear2(Action? done, Vector3 position) => Timed("ray appear 2", done);
    public void PlayRayExplode2(Action? done, Vector3 position) => Timed("ray explode 2", done);
    public void PlayRayHide2(Action? done, Vector3 position) => Timed("ray hide 2", done);
    public void PlayRayAppear3(Action? done, Vector3 position) => Timed("ray appear 3", done);
    public void PlayRayExplode3(Action? done, Vector3 position) => Timed("ray explode 3", done);
    public void PlayRayHide3(Action? done, Vector3 position) => Timed("ray hide 3", done);
    public void PlayPoisonBlockEffect(Vector3 position) => Record("poison");
    public void PlayPlusEffect(Vector3 position, string path) => Record("plus " + path);
    public void PlayDustEffect(Action? done, int index, Vector3 position) => Timed("dust " + index, done);

    /// <summary>Records an effect and runs its callback, when given, after the effect's time.</summary>
    private void Timed(string name, Action? done)
    {
        Record(name);
        // Without a callback nothing is scheduled, and the effect leaves only its name in the log.
        if (done != null) After(done);
    }

    // The in-game interface.
    public void SetBottomButtons(bool itemAvailable) { }
    public void StopAlert() { }
    /// <summary>
    /// Logs the notice only; the clock is not changed here.
    /// </summary>
    public void AddedTime() => Record("added time");
}
