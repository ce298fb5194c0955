using TwinTiles.Engine;

namespace TwinTiles.Framework.Core;

/// <summary>
/// A routine's share of a frame: it does cheap steps one after the other and yields only once the share is spent,
/// instead of one step a frame (which paces a long chain of small steps by the frame rate).
/// </summary>
public sealed class FrameShare
{
    private readonly double _ms;
    private readonly TimeProvider _clock;
    private long _from;
    private int _frame = Frame;

    /// <param name="clock">What measures the work: the machine's clock unless a test counts its own time.</param>
    public FrameShare(double ms, TimeProvider? clock = null)
    {
        _ms = ms;
        _clock = clock ?? TimeProvider.System;
        _from = _clock.GetTimestamp();
    }

    private static int Frame => EngineContext.CurrentOrNull?.Time.frameCount ?? 0;

    /// <summary>
    /// True when this frame's share is spent. The first call in a later frame (the routine resumed after its yield)
    /// starts that frame's share: the wait for the frame between them is no work of the routine's.
    /// </summary>
    public bool Spent()
    {
        int frame = Frame;
        if (frame != _frame)
        {
            _frame = frame;
            _from = _clock.GetTimestamp();
            return false;
        }
        if (_clock.GetElapsedTime(_from).TotalMilliseconds < _ms) return false;
        _from = _clock.GetTimestamp();
        return true;
    }
}
