using System.Collections;

namespace TwinTiles.Framework.Core;

/// <summary>
/// Turns a callback into something a routine can yield on: the routine waits until <see cref="Signal"/>.
/// The end of a wait clears the flag, so one object serves a sequence of waits, each needing its own signal.
/// </summary>
public sealed class WaitForSignal
{
    public bool signal { get; set; }

    public void Signal() => signal = true;
    public void Reset() => signal = false;

    public IEnumerator Wait()
    {
        while (!signal) yield return null;
        signal = false;
    }

    /// <summary>As <see cref="Wait"/>, but also ends once more than <paramref name="timeout"/> seconds of frame time passed (0 or less: none).</summary>
    public IEnumerator WaitForTime(float timeout)
    {
        float elapsed = 0f;
        while (!signal && !(timeout > 0f && elapsed > timeout))
        {
            yield return null;
            elapsed += Time.deltaTime;
        }
        signal = false;
    }
}

/// <summary>Waits for a number of callbacks, each calling <see cref="Count"/>.</summary>
public sealed class WaitForCount
{
    private readonly int _goalCount;
    private int _count;

    public WaitForCount(int goalCount) => _goalCount = goalCount;

    public void Count() => _count++;
    public void Reset() => _count = 0;

    /// <summary>Ends when the goal is reached or a time-out above 0 has passed; the count then starts again from 0.</summary>
    public IEnumerator Wait(float timeout)
    {
        float elapsed = 0f;
        while (_count < _goalCount && !(timeout > 0f && elapsed > timeout))
        {
            yield return null;
            elapsed += Time.deltaTime;
        }
        _count = 0;
    }
}

/// <summary>A task that completes once a callback has called <see cref="Signal"/>; the flag is checked every delay on the frame loop.</summary>
public sealed class AsyncWaiting
{
    private readonly int _milliSecondsDelay;
    private bool _signal;

    public AsyncWaiting(int milliSecondsDelay) => _milliSecondsDelay = milliSecondsDelay;

    public void Signal() => _signal = true;

    public async Task Wait()
    {
        while (!_signal) await EngineTask.Delay(_milliSecondsDelay);
        _signal = false;
    }
}
