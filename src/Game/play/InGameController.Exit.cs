using System.Collections;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Play;

// The end of a play: the normal and bonus exits, the return to the map and the retry through the shop.
public sealed partial class InGameController
{
    public const float SPINNER_WAIT = 0.2f;

    /// <summary>Called by the board when a play ends, and by the HUD's restart and quit.</summary>
    public void ExitInGame(ExitGameData exit) =>
        _exitRunner.Start(this, exit.gameMode == GAME_MODE.BONUS ? ExitBonusInGameAsync(exit) : ExitInGameAsync(exit));

    private IEnumerator ExitInGameAsync(ExitGameData? exit)
    {
        SimpleLoading.Show(true);
        yield return new WaitForSeconds(SPINNER_WAIT);
        InGameCombo.ResetCombo();
        InGameTriggerUpdater.UpdateAtGameEnd(EquippedPassiveItem, SendsResult(exit));
        PauseGame(false);
        yield return null;
        ClearGameObject();
        yield return null;
        if (exit == null)
        {
            SimpleLoading.Hide(false);
            yield break;
        }
        _exitGameData = exit;
        var world = GameConfig.worldType;
        var statics = Statics.Instance;
        _exitStageStatics = world switch
        {
            EWorldType.FOOD_OCEAN => statics.stage_ocean.Find(r => r.stage == exit.stageNum),
            EWorldType.FOOD_TREE => statics.stage_tree.Find(r => r.stage == exit.stageNum),
            _ => null,
        };
        if (world is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN))
        {
            QelDebug.LogWarning(string.Format("[InGameController.OnGameClear] Invalid worldType. {0}", world));
            OnGameExit();
            yield break;
        }
        var previous = PlayModel.Current.GetStageRecord(world, EndedStage);
        switch (exit.result)
        {
            case GameResult.CLEAR: OnGameClear(previous); break;
            case GameResult.RETRY: OnGameRetry(); break;
            case GameResult.QUIT: OnGameExit(); break;
            case GameResult.NO_MATCH:
            case GameResult.TIME_OVER: OnGameFail(); break;
            default:
                QelDebug.LogWarning(string.Format("[InGameController.ExitInGameAsync] Invalid result. type:{0}", exit.result));
                OnGameExit();
                break;
        }
    }

    /// <summary>Whether the normal exit sends the play's result to the server: a clear or a failure in a world of stages.</summary>
    private static bool SendsResult(ExitGameData? exit) =>
        exit is { result: GameResult.CLEAR or GameResult.NO_MATCH or GameResult.TIME_OVER }
        && GameConfig.worldType is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN;

    /// <summary>A play started in an unlimited window counts as played now that its result goes to the server.</summary>
    private void CountPlayWithItsResult()
    {
        if (!_playCountedAtResult) return;
        _playCountedAtResult = false;
        InGameTriggerUpdater.UpdatePlayStage(GameConfig.worldType);
    }

    /// <summary>The stage of the ended play's static row (the exit record's stage without one).</summary>
    private int EndedStage => _exitStageStatics?._stage ?? _exitGameData?.stageNum ?? CurrentStage;

    private IEnumerator ExitBonusInGameAsync(ExitGameData? exit)
    {
        SimpleLoading.Hide(false);
        yield return new WaitForSeconds(0.5f);
        InGameCombo.ResetCombo();
        // A bonus stage's end always sends its reward request, the server's record of the play.
        InGameTriggerUpdater.UpdateAtGameEnd(EquippedPassiveItem, exit != null);
        PauseGame(true);
        ClearGameObject();
        yield return null;
        if (exit == null) yield break;
        _exitGameData = exit;
        var world = GameConfig.worldType;
        int stamina = 0;
        if (world == EWorldType.FOOD_OCEAN) stamina = PlayData.heartCount;
        else if (world == EWorldType.FOOD_TREE) stamina = PlayData.strawberryCount;
        else QelDebug.LogWarning(string.Format("Invalid worldType. {0}", world));
        int peri = PlayData.periCount, coins = PlayData.coinCount;
        bool luckyBox = PlayData.luckyboxCount > 0;

        var data = InGameDataManager.Instance;
        int clearBonus = 0;
        switch (exit.result)
        {
            case GameResult.CLEAR:
                data.gameResult = EGameResult.Success;
                clearBonus = Statics.Instance.systems.Get("bonus_mode_clear_bonus", 2);
                InGameTriggerUpdater.UpdateAtBonusGameClear();
                break;
            case GameResult.NO_MATCH:
            case GameResult.TIME_OVER: data.gameResult = EGameResult.Fail; break;
            case GameResult.QUIT: data.gameResult = EGameResult.Exit; break;
            default: data.gameResult = EGameResult.None; break;
        }
        bool answered = false;
        if (data.gameResult == EGameResult.Exit) BonusStageManager.Skip(world, exit.stageNum, _ => answered = true);
        else BonusStageManager.UpdateData(world, exit.stageNum, coins, clearBonus + stamina, peri, _ => answered = true);
        while (!answered) yield return null;

        SimpleLoading.Hide(false);
        if (data.gameResult == EGameResult.Exit)
        {
            GotoWorldmap(false);
            yield break;
        }
        Flow.ShowBonusStageResult(data.gameResult == EGameResult.Success, world == EWorldType.FOOD_TREE, coins, stamina, peri, exit.stageNum, luckyBox,
            () => Flow.PlayInterstitial(18, () => GotoWorldmap(true)));
    }

    public void GotoWorldmap(bool fromBonusStage)
    {
        if (CheckRankPopup()) return;
        StartWorldmapReturn(fromBonusStage);
    }

    /// <summary>The way back to the map itself, past the rank-change check (the rank-change popup's close takes it).</summary>
    public void StartWorldmapReturn(bool fromBonusStage) => StartCoroutine(Co_GotoWorldmap(fromBonusStage));

    private bool CheckRankPopup()
    {
        var data = InGameDataManager.Instance;
        // A cleared stage's score goes into the friends' list of the stage before the ranks are compared.
        if (_exitGameData is { result: GameResult.CLEAR } cleared && cleared.gameMode != GAME_MODE.BONUS)
            TwinTiles.Lobby.Map.StageFriendScoreManager.UpdateMyScore(GameConfig.worldType, EndedStage, cleared.totalScore);
        if (_exitGameData?.gameMode == GAME_MODE.BONUS || data.prevRank == 1) return false;
        return Flow.CheckRankPopup(EndedStage, data.prevRank);
    }

    private IEnumerator Co_GotoWorldmap(bool fromBonusStage)
    {
        SoundManager.Instance.Pause("bgm");
        SimpleLoading.Show(true);
        yield return new WaitForSeconds(0.55f);
        ClearGameMain();
        SimpleLoading.Hide(false);
        State = GameProcessState.NONE;
        Flow.SetLobbyVisible(true);
        Flow.ReturnToLobby(fromBonusStage);
    }

    /// <summary>The retry: the pre-stage shop again; closing it without starting returns to the map.</summary>
    public void ShowItemShop()
    {
        Flow.ShowItemShop(EndedStage, started =>
        {
            if (!started) GotoWorldmap(false);
        });
    }

    /// <summary>A finished play whose request finally failed: tell the player and leave the empty play frame.</summary>
    private void OnEndBatchFailed()
    {
        QelDebug.LogWarningFormat("[InGameController] The end-of-stage request of stage {0} failed.", EndedStage);
        Flow.ShowMessage(TwinTiles.Framework.Util.ProjectExtension.Locale("INGAME_RESULT_NOT_SENT"), () => GotoWorldmap(false));
    }
}
