using TwinTiles.Board;
using TwinTiles.Framework.Core;

namespace TwinTiles.Play;

/// <summary>A play's score: the bonus of the last batch of broken tiles, and the total weighed by the stars at a clear.</summary>
public static class InGameScore
{
    private static readonly int[] s_steps =
        { 60, 90, 130, 190, 270, 380, 520, 710, 940, 1220, 1560, 1970, 2430, 2950, 3510, 4120, 4740, 5360, 5950, 6500 };

    /// <summary>The combo steps, written ten times in a row; only the first 20 are read.</summary>
    public static readonly int[] scoreTable = Enumerable.Range(0, 200).Select(i => s_steps[i % 20]).ToArray();

    private sealed class State
    {
        public int bonusScore;
        public float totalScore;
    }

    private static State S => WorldState.Get<State>();

    public static void ClearScore()
    {
        S.bonusScore = 0;
        S.totalScore = 0;
    }

    /// <summary>The bonus of one batch of broken tiles; it replaces the previous bonus.</summary>
    public static void UpdateBonusScore(int inBreakedByBombCount, int inBreakedAnimalCount)
    {
        int t = scoreTable[Math.Min(InGameCombo.GetCurCombo(), 19)];
        int bomb = inBreakedByBombCount, animal = inBreakedAnimalCount;
        int value;
        if (bomb > 0) value = t * (animal / 2 + bomb / 2) + animal * 1000 / 2;
        else if (animal > 0) value = 2 * t + 1000;
        else value = t;
        S.bonusScore = value;
    }

    public static int GetBonusScore() => S.bonusScore;

    /// <summary>(initial tiles × 5000 + remaining seconds × 3000) × the star multiplier, plus the bonus.</summary>
    public static void CalcTotalScore(ExitGameData exit, int initTotalBlockCount)
    {
        int baseScore = unchecked(initTotalBlockCount * 5000 + exit.remainTime * 3000);
        float multiplier = exit.starCount switch { 3 => 2.0f, 2 => 1.5f, _ => 1.0f };
        S.totalScore = multiplier * baseScore + S.bonusScore;
    }

    /// <summary>The total of the running board's play.</summary>
    public static float GetTotalScore(ExitGameData exit) => GetTotalScore(exit, BoardWorld.Current.Engine?.InitTotalBlockCnt ?? 0);

    public static float GetTotalScore(ExitGameData exit, int initTotalBlockCount)
    {
        CalcTotalScore(exit, initTotalBlockCount);
        return S.totalScore;
    }
}
