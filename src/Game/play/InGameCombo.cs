using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Play;

/// <summary>
/// The combo chain: every removed pair is a link, and the chain lapses when no pair follows within the window.
/// The chain's state lives in the world (one per running game), and is set back to its defaults at each play.
/// </summary>
public static class InGameCombo
{
    public const float INIT_COMBO_TIME = 2.5f;
    public const int INIT_FORK_ACTIVE_COMBO = 10;

    private sealed class State
    {
        public int forkActiveComboCount = INIT_FORK_ACTIVE_COMBO;
        public float validComboTime = INIT_COMBO_TIME;
        public float countStartTime;
        public int curCombo;
        public bool isPaused;
        public MonoBehaviour? owner;
        public Coroutine? co;
        public readonly List<int> comboAchieves = new();
    }

    private static State S => WorldState.Get<State>();

    public static int ForkActiveComboCount => S.forkActiveComboCount;
    public static float ValidComboTime => S.validComboTime;
    public static bool IsRunning => S.co != null;

    /// <summary>The defaults of a play without passive items: a 2.5 s window and a free fork every 10 links.</summary>
    public static void ResetSettings()
    {
        var s = S;
        s.forkActiveComboCount = INIT_FORK_ACTIVE_COMBO;
        s.validComboTime = INIT_COMBO_TIME;
    }

    public static int GetCurCombo() => S.curCombo;
    public static void SetForkActiveComboCount(int count) => S.forkActiveComboCount = count;
    public static void SetValidComboTime(float seconds) => S.validComboTime = seconds;

    public static void IncreaseCombo()
    {
        var s = S;
        ResetTimer();
        s.curCombo++;
        while (s.comboAchieves.Count < s.curCombo) s.comboAchieves.Add(0);
    }

    public static void ResetTimer() => S.countStartTime = Time.time;
    public static void PauseTimer() => S.isPaused = true;

    public static void ResumeTimer()
    {
        ResetTimer();
        S.isPaused = false;
    }

    /// <summary>A new chain with the window watcher running on <paramref name="owner"/>.</summary>
    public static void StartComboTimer(MonoBehaviour owner)
    {
        var s = S;
        s.curCombo = 0;
        StopComboLoop();
        if (!owner.IsAlive() || !owner.gameObject.activeInHierarchy) return;
        s.owner = owner;
        s.co = owner.StartCoroutine(Watch(s));
    }

    public static void StopComboLoop()
    {
        var s = S;
        if (s.co == null) return;
        ResetCombo();
        ResetTimer();
        if (s.owner.IsAlive()) s.owner!.StopCoroutine(s.co);
        s.co = null;
        s.owner = null;
    }

    /// <summary>Ends the chain: a chain of n links counts n / k runs of each length k.</summary>
    public static void ResetCombo()
    {
        var s = S;
        for (int k = 1; k <= s.curCombo; k++) s.comboAchieves[k - 1] += s.curCombo / k;
        s.curCombo = 0;
    }

    public static void ClearComboAchieves() => S.comboAchieves.Clear();

    public static int GetComboAchieve(int comboCount)
    {
        var list = S.comboAchieves;
        return comboCount >= 1 && comboCount <= list.Count ? list[comboCount - 1] : 0;
    }

    private static IEnumerator Watch(State s)
    {
        s.countStartTime = Time.time;
        while (true)
        {
            if (Time.time - s.countStartTime > s.validComboTime && !s.isPaused)
            {
                ResetCombo();
                ResetTimer();
            }
            yield return null;
        }
    }
}
