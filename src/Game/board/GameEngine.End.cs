/*
 * Ends a run of the stage. GameProcessEnd quiets the board, then branches on the state: anything
 * but FAIL goes straight to Exit, while a failed run may be offered extra seconds when its time is
 * out, or the fork when time remains. An accepted offer sets the state back to RUN and calls
 * StartProcess; a refused one plays its animation and calls Exit. Exit builds the result record
 * for the controller, on a clear handing it over only after RemoveRemainBlocks is done.
 */
using TwinTiles.Startup;
using TwinTiles.Framework.Core;
using System.Collections;
using TwinTiles.Play;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board;

// The end of a play: the offers that resume it, the clear sweep, the stars and the exit record.
public sealed partial class GameEngine
{
    private readonly CoroutineStarter _countUp = new();

    private IEnumerator GameProcessEnd()
    {
        var c = C;
        var env = Env;
        // Read before the fork is switched off below, because a resume after added time has to put
        // this value back.
        bool forkEnable = c.IsToggleFork.Value;
        c.SetForkValue(false);
        c.HideHintCursorEffect();
        ResetTouch();
        c.TouchEnable = false;
        c.SetItemLock(true);
        env.PauseGroup("bgm");
        if (env.IsHintCrayonStage)
        {
            env.StopHintCrayonTimerLoop();
            env.ResetHintCrayon();
        }
        c.GameUI.StopAlert();

        if (c.State != GameProcessState.FAIL)
        {
            Exit();
            yield break;
        }
        HideAllBlock(true);

        // Tested before the time, so a bonus run that is out of time ends without an offer of more
        // seconds.
        if (_gameMode?.Mode == GAME_MODE.BONUS)
        {
            ShowAllBlock(true);
            yield return WaitFor(c.PlayStageTimeOverAnim);
            Exit();
            yield break;
        }

        if (c.RemainTime <= 0)
        {
            bool answered = false, isAddTime = false;
            int addTime = 0;
            c.ShowPopupBonusTime((granted, seconds) => { isAddTime = granted; addTime = seconds; answered = true; });
            while (!answered) yield return null;
            if (isAddTime)
            {
                bool counted = false;
                c.PlayAddTimeCountDown(() => counted = true);
                // Runs beside the countdown animation, which alone decides when to go on; from
                // zero, 10 seconds climbs 2, 4, 6, 8, 10.
                _countUp.Start(this, AddTimeAsync(addTime, 3));
                while (!counted) yield return null;
                _countUp.Stop();
                // Sets the exact grant, since the count-up may have been stopped early or gone
                // past it: 15 seconds climbs to 16.
                c.RemainTime = addTime;
                if (addTime == 10) env.PlaySound("bonustime_go", "sfx_common");
                c.State = GameProcessState.RUN;
                c.GameUI.AddedTime();
                env.ResumeGroup("bgm");
                c.SetForkValue(forkEnable);
                if (c.IsToggleHint.Value) c.ShowHintCursorEffect();
                StartProcess();
                yield break;
            }
            ShowAllBlock(true);
            yield return WaitFor(c.PlayStageTimeOverAnim);
            UseHint();
            yield return new WaitForSeconds(2f);
            c.RemoveHintCursorEffect();
            Exit();
            yield break;
        }

        bool closed = false, takeFork = false;
        env.ShowGiveUpPopup(result => { takeFork = result; closed = true; });
        while (!closed) yield return null;
        if (takeFork)
        {
            // The fork toggle keeps IsNoMatch false although no new pair has appeared, so it goes
            // on before the process starts again.
            c.SetForkValue(true);
            c.State = GameProcessState.RUN;
            env.ResumeGroup("bgm");
            StartProcess();
            yield break;
        }
        ShowAllBlock(true);
        yield return WaitFor(c.PlayStageNoMatchAnim);
        Exit();
    }

    /// <summary>Waits for an effect that reports its end through a callback.</summary>
    private static IEnumerator WaitFor(Action<Action> effect)
    {
        bool done = false;
        effect(() => done = true);
        while (!done) yield return null;
    }

    /// <summary>Counts the shown time up in steps of 2 toward the granted seconds.</summary>
    public IEnumerator AddTimeAsync(int addTime, float duration)
    {
        var c = C;
        // Spreads the steps over the duration: 10 seconds in 3 gives five steps of 0.6. Zero skips
        // the division.
        float step = addTime > 0 ? duration / addTime * 2 : duration;
        while (c.RemainTime < addTime)
        {
            c.RemainTime += 2;
            yield return new WaitForSeconds(step);
        }
    }

    private void Exit()
    {
        var c = C;
        c.SetForkValue(false);
        c.TouchEnable = false;
        Env.SetPitchOfGroup(1f, "bgm");
        // The time is taken before the sweep and rounded down, so 12.9 is recorded as 12. A clear
        // fills in the result, stars and scores later, in the callback that follows the sweep.
        var exit = new ExitGameData
        {
            stageNum = _curStage,
            remainTime = (int)MathF.Floor(c.RemainTime),
            gameMode = _gameMode?.Mode ?? GAME_MODE.NONE,
            isSpecialBlockCreated = _gameMode?.SpecialBlockCreated ?? false,
        };
        if (c.State == GameProcessState.CLEAR)
        {
            c.SetItemLock(true);
            c.PlayStageClearAnim(() => RemoveRemainBlocks(() =>
            {
                exit.result = GameResult.CLEAR;
                exit.prevCount = _startGameData?.starCount ?? 0;
                exit.starCount = GetStarCount();
                exit.bonusScore = Env.GetBonusScore();
                exit.totalScore = (int)Env.GetTotalScore(exit);
                exit.isLatestStageClear = _curStage == Env.SeasonUserStage(GameConfig.worldType);
                c.TouchEnable = true;
                c.ExitInGame(exit);
            }));
        }
        else if (c.State == GameProcessState.FAIL)
        {
            exit.result = GameResult.TIME_OVER;
            exit.totalScore = 0;
            c.TouchEnable = true;
            c.ExitInGame(exit);
        }
    }

    public int GetStarCount()
    {
        var c = C;
        return c.ThirdStarEnable ? 3 : c.SecondStarEnable ? 2 : 1;
    }

    /// <summary>Sweeps the remaining tiles one by one; in the ocean world each normal tile gives extra seconds.</summary>
    public void RemoveRemainBlocks(Action done)
    {
        // A bonus run has no sweep, but done must still be called or the exit record would never
        // be sent.
        if (_gameMode?.Mode == GAME_MODE.BONUS)
        {
            done();
            return;
        }
        StartCoroutine(SweepRoutine(done));
    }

    private IEnumerator SweepRoutine(Action done)
    {
        var c = C;
        var env = Env;
        int counted = _existBlockList.Count;
        // The tile count cancels out, so a normal tile is worth 70% of the total time divided by
        // the starting count: with 100 tiles and 200 seconds, 1.4 seconds. The test for zero
        // avoids dividing by an empty board.
        float bonus = counted == 0 ? 0f : (float)counted / InitTotalBlockCnt * c.TotalTime * 0.7f / counted;
        for (int i = 0; i < _map.Length; i++)
        {
            var b = _map[i];
            if (b is null) continue;
            if (GameConfig.worldType == EWorldType.FOOD_OCEAN && b.IsNormal)
            {
                // The seconds are added when the effect calls back; the position is read now,
                // before the tile is removed below.
                c.PlayOceanBonusTimeEffect(() =>
                {
                    env.PlaySound("mission_ui_update", "sfx_common");
                    c.RemainTime += bonus;
                }, b.transform.position);
            }
            RemoveBlock(b, BREAK_TYPE.NORMAL, true);
            // Tiles a swept neighbour took off the board (poison, a box's last level) go with it, not left drawn off the grid.
            while (_breakBlockQueue.Count > 0) Block.RemoveBlock(_breakBlockQueue.Dequeue().block);
            env.PlaySound("story_blockexplode", "sfx_common");
            yield return new WaitForSeconds(0.1f);
        }
        yield return new WaitForSeconds(0.5f);
        done();
    }
}
