using R3;
using TwinTiles.Startup;
using TwinTiles.Play;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board;

/// <summary>State of a play, held by the play controller.</summary>
public enum GameProcessState { NONE = 0, RUN = 1, CLEAR = 2, FAIL = 3 }

/// <summary>How a play ended.</summary>
public enum GameResult { CLEAR = 0, NO_MATCH = 1, TIME_OVER = 2, RETRY = 3, QUIT = 4 }

/// <summary>
/// What the board needs of the play controller: its reactive values, the play state, the timer and
/// items, the popups it opens, and the effect forwarders. Effects return at once; a callback runs when
/// the effect ends.
/// </summary>
public interface IInGameController
{
    ReactiveProperty<int> RemainBlockCount { get; }
    ReactiveProperty<int> PossiblBlockCount { get; }
    ReactiveProperty<int> NumBlockStep { get; }
    ReactiveProperty<bool> IsToggleHint { get; }
    ReactiveProperty<bool> IsToggleFork { get; }
    ReactiveProperty<int> PlayTime { get; }

    GameProcessState State { get; set; }
    bool TouchEnable { get; set; }
    bool IsPaused { get; }
    float RemainTime { get; set; }
    int TotalTime { get; }
    int BombBreakedCount { get; }
    bool IsLastOctopusUp { set; }
    bool SecondStarEnable { get; }
    bool ThirdStarEnable { get; }

    /// <summary>Whether a star whose time is <paramref name="starSeconds"/> is still held: the whole seconds left reach it.</summary>
    static bool StarHeld(float remainTime, int starSeconds) => (int)MathF.Floor(remainTime) >= starSeconds;

    int UserBonusBlockDailyCount { get; }
    int BonusBlockDailyLimit { get; }
    IInGameUI GameUI { get; }
    /// <summary>What this play gathered (the reward tiles and kitchen materials pay into it); cleared at each start.</summary>
    StagePlayData PlayData { get; }

    void SetItemLock(bool locked);
    void ResumeGame();
    void StartTimer();
    void StopTimer();
    void SetForkValue(bool on);
    bool CheckActiveItemAvailable(bool force);
    /// <summary>The extra-time offer; answers (time granted, seconds).</summary>
    void ShowPopupBonusTime(Action<bool, int> answer);
    void ExitInGame(ExitGameData exit);

    // Effect forwarders.
    void PlayPreInGameEffect(Action done);
    void ShowDrawLineEffect(Vector3[] dots);
    void ShowDrawHintLineEffect(Vector3[] dots);
    /// <summary>Counts one combo step; <paramref name="freeFork"/> runs when the combo reaches a free fork.</summary>
    void ShowChainEffect(Action freeFork, Block src, bool isAnimal);
    void ShowSelectCursorEffect(Vector3 position);
    void HideSelectedCursorEffect();
    void ShowHintCursorEffect();
    void CreateHintCursorEffect(Vector3 first, Vector3 second);
    void PlayHintCrayon(Vector3 first, Vector3 second);
    void DestroyHintCrayonEffect();
    void ShowEffectSpeedForkExplode(Vector3 position);
    void ShowInvalidSpeedFork(Vector3 position);
    void PlayBombAimEffect(Vector3 position);
    /// <summary>A missile from <paramref name="from"/> to <paramref name="to"/>; <paramref name="shake"/> runs as it nears, <paramref name="arrived"/> on arrival.</summary>
    void PlayBombMissile(Action arrived, Action shake, Vector3 from, Vector3 to, bool isForce);
    void ShowBombCenterSprite();
    void PlayBombExplodeEffect(Vector3 position);
    void PlayForceBombExplodeEffect(Vector3 position);
    void PlayReinforceVivozChange(Action done, Vector3 position);
    void HideHintCursorEffect();
    void RemoveHintCursorEffect();
    void ShowShuffleCenterSprite();
    void PlayMissionUpdateEffect(Action arrived, Vector3 position, GAME_MODE mode, Block.TYPE kind, Block.OPTION cover, bool showDotEffect);
    void RefreshMissionCount();
    void PlayStageClearAnim(Action done);
    void PlayStageTimeOverAnim(Action done);
    void PlayStageNoMatchAnim(Action done);
    void PlayAddTimeCountDown(Action done);
    void PlayOceanBonusTimeEffect(Action arrived, Vector3 position);
    void PlayActiveNumBlockEffect(Block block);

    void ShowEffectBlockExplode(Vector3 position);
    void ShowEffectOceanBlockExplode(Vector3 position);
    void ShowEffectBubbleExplode(Vector3 position);
    void ShowEffectIceExplode(Vector3 position);
    void ShowEffectVineBlockExplode(Vector3 position);
    void ShowEffectInkExplode(Vector3 position);
    void ShowEffectKeyExplode(Vector3 position);
    void ShowEffectKeyLockExplode(Vector3 position);
    void ShowEffectVineKeyExplode(Vector3 position);
    void ShowEffectRockExplode(Vector3 position);
    void ShowEffectGlassExplode(Vector3 position);
    void ShowEffectTableExplode(Vector3 position);
    void ShowEffectHiddenVivozFade(Vector3 position);
    void ShowEffectNinjaExplode(Vector3 position);
    void ShowEffectNinjaOut(Vector3 position);
    void ShowEffectNinjaIn(Vector3 position);

    // Effect forwarders of the special tile families.
    void ShowEffectCoinBlockExplode(Vector3 position);
    void ShowEffectPeriExplode(Vector3 position);
    void ShowEffectStrawberryExplode(Vector3 position);
    void ShowEffectHeartExplode(Vector3 position);
    void ShowEffectLuckyBoxExplode(Vector3 position);
    void ShowEffectTimeBlockExplode(Vector3 position);
    void ShowEffectWeatherBlockExplode(Vector3 position);
    void ShowEffectAnimalBlockExplode(Vector3 position);
    void ShowEffectFishBoxExplode(Vector3 position);
    void ShowEffectFishBoxRelease(Vector3 position);
    void ShowEffectFish1Explode(Vector3 position);
    void ShowEffectFish2Explode(Vector3 position);
    void ShowEffectFish3Explode(Vector3 position);
    void PlayRayAppear1(Action? done, Vector3 position);
    void PlayRayExplode1(Action? done, Vector3 position);
    void PlayRayHide1(Action? done, Vector3 position);
    void PlayRayAppear2(Action? done, Vector3 position);
    void PlayRayExplode2(Action? done, Vector3 position);
    void PlayRayHide2(Action? done, Vector3 position);
    void PlayRayAppear3(Action? done, Vector3 position);
    void PlayRayExplode3(Action? done, Vector3 position);
    void PlayRayHide3(Action? done, Vector3 position);
    /// <summary>The poison bottle breaking, with its sound.</summary>
    void PlayPoisonBlockEffect(Vector3 position);
    /// <summary>A plus text from a template (for example "Prefabs/InGame/plusText_coin").</summary>
    void PlayPlusEffect(Vector3 position, string path);
    /// <summary>The dust of the tile with pattern index <paramref name="index"/> blowing away.</summary>
    void PlayDustEffect(Action? done, int index, Vector3 position);
}

/// <summary>What the board calls on the in-game interface.</summary>
public interface IInGameUI
{
    void SetBottomButtons(bool itemAvailable);
    void StopAlert();
    void AddedTime();
}

/// <summary>
/// What the board uses of the other subsystems: the player's progress, sound, the
/// give-up popup, combo, score, help and hint-crayon hooks.
/// </summary>
public interface IBoardEnvironment
{
    /// <summary>The player's current stage in a world.</summary>
    int SeasonUserStage(EWorldType world);

    void PlaySound(string clip, string group);
    void PauseGroup(string group);
    void ResumeGroup(string group);
    void SetPitchOfGroup(float pitch, string group);

    /// <summary>Opens the give-up popup; answers its "result" (true: the player takes a fork).</summary>
    void ShowGiveUpPopup(Action<bool> closed);
    /// <summary>Registers the new-tile and mission popups of the stage.</summary>
    void RegisterStagePopups(StartGameData start);
    /// <summary>Registers the new-tile popup of a special kind placed at the start.</summary>
    void AddNewSpecialBlockPopup(Block.TYPE kind);

    void ClearComboAchieves();
    void StartComboTimer();
    void UpdateBonusScore(int bombBroken, int animalBroken);
    int GetBonusScore();
    float GetTotalScore(ExitGameData exit);
    void CheckReinforcement(GameEngine engine);
    /// <summary>Tells the in-play help of seconds added to the play (a time tile pair).</summary>
    void AddReinforcementTotalTime(int seconds);
    void UpdateMatchBlockTime(int playTime);

    bool IsHintCrayonStage { get; }
    void StopHintCrayonTimerLoop();
    void ResetHintCrayon();
}
