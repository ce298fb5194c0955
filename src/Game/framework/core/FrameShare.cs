using System.Diagnostics;

namespace TwinTiles.Framework.Core;

/// <summary>
/// A routine's share of a frame: it does cheap steps one after the other and yields only once the share is spent,
/// instead of one step a frame (which paces a long chain of small steps by the frame rate).
/// </summary>
public sealed class FrameShare
{
    private readonly double _ms;
    private long _from = Stopwatch.GetTimestamp();

    public FrameShare(double ms) => _ms = ms;

    /// <summary>True when this frame's share is spent; the next share starts from this call, as the routine yields.</summary>
    public bool Spent()
    {
        if (Stopwatch.GetElapsedTime(_from).TotalMilliseconds < _ms) return false;
        _from = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>Starts a fresh share (after a yield the routine made for another reason).</summary>
    public void Restart() => _from = Stopwatch.GetTimestamp();
}
