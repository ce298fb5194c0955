/*
 * Runs a coroutine that adds up frame time and, once the wait is reached, has the play controller
 * circle the engine's first possible pair. StartHintCrayonTimer must come first, since pausing,
 * resuming and ResetTimerAndEffect do nothing until the stage is marked as a crayon stage. The
 * loop and the static methods share one State object. After a hint is shown, the loop idles until
 * ResetTimerAndEffect clears it.
 */
using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Board;

/// <summary>
/// The hint crayon, a passive item: after a few seconds without a match it circles a possible pair. Its state
/// lives in the world and is set anew when a stage starts.
/// </summary>
public static class HintCrayon
{
    private sealed class State
    {
        public bool isHintCrayonStage;
        public float hintTime = 5f;
        public float hintDeltaTime;
        /// <summary>
        /// True from the moment a hint is shown until ResetTimerAndEffect; meanwhile the loop
        /// neither counts nor shows another.
        /// </summary>
        public bool isHintState;
        public bool isPaused;
        public readonly CoroutineStarter co = new();
        public readonly WaitForSignal waitForSignal = new();
    }

    private static State S => WorldState.Get<State>();

    public static bool isHintCrayonStage
    {
        get => S.isHintCrayonStage;
        set => S.isHintCrayonStage = value;
    }

    public static float HintTime => S.hintTime;
    public static float HintDeltaTime => S.hintDeltaTime;
    public static bool IsHintState => S.isHintState;
    public static bool IsRunning => S.co.Routine != null;

    /// <summary>Makes this stage a crayon stage and starts counting on <paramref name="owner"/> (the play controller).</summary>
    public static void StartHintCrayonTimer(float seconds, MonoBehaviour owner)
    {
        var s = S;
        // Set before the reset below, which returns early on a stage without the crayon and would
        // leave an old hint standing.
        s.isHintCrayonStage = true;
        ResetTimerAndEffect();
        StopHintCrayonTimerLoop();
        s.hintTime = seconds;
        s.isPaused = false;
        s.waitForSignal.Reset();
        s.co.Start(owner, Routine(s));
        s.hintDeltaTime = 0;
    }

    public static void ResetTimerAndEffect()
    {
        var s = S;
        if (!s.isHintCrayonStage) return;
        s.isHintState = false;
        s.hintDeltaTime = 0;
        BoardWorld.Current.Controller?.DestroyHintCrayonEffect();
    }

    public static void StopHintCrayonTimerLoop() => S.co.Stop();

    public static void PauseCrayon()
    {
        if (S.isHintCrayonStage) S.isPaused = true;
    }

    public static void ResumeCrayon()
    {
        var s = S;
        if (!s.isHintCrayonStage) return;
        // Cleared before the signal, so the woken loop does not find itself still paused and wait
        // again.
        s.isPaused = false;
        s.waitForSignal.Signal();
    }

    /// <summary>
    /// Restarts the count only; a hint already on the board stays, unlike with ResetTimerAndEffect.
    /// </summary>
    public static void ResetCrayonTimer() => S.hintDeltaTime = 0;

    /// <summary>The first possible pair of the running board, or none.</summary>
    public static (int, int)? GetPossibleBlock()
    {
        var list = BoardWorld.Current.Engine?.PossibleBlockList;
        // A missing engine, a null list and an empty list all fail the pattern and give null.
        return list is { Count: > 0 } ? list[0] : null;
    }

    private static IEnumerator Routine(State s)
    {
        var world = BoardWorld.Current;
        while (world.State != GameProcessState.RUN) yield return null;
        while (true)
        {
            if (s.isPaused)
            {
                yield return s.waitForSignal.Wait();
                yield return null;
            }
            else
            {
                yield return null;
            }
            // Both branches above have yielded, so this continue cannot spin within a frame.
            if (s.isHintState) continue;
            // Tested before adding: with a wait of 5 and frames of 0.5 s, ten passes reach 5 and
            // the eleventh shows the hint.
            if (s.hintDeltaTime >= s.hintTime)
            {
                var pair = GetPossibleBlock();
                var engine = world.Engine;
                if (pair != null && engine != null)
                {
                    var a = engine.GetBlock(pair.Value.Item1);
                    var b = engine.GetBlock(pair.Value.Item2);
                    if (a != null && b != null)
                    {
                        s.isHintState = true;
                        world.Controller?.PlayHintCrayon(a.transform.position, b.transform.position);
                    }
                }
                // Also reached when no pair or block was found, so the next try comes after
                // another full wait, not on the next frame.
                s.hintDeltaTime = 0;
            }
            else
            {
                s.hintDeltaTime += Time.deltaTime;
            }
        }
    }
}
