using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Tests.Framework;

public class FrameShareTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Runner : MonoBehaviour { }

    /// <summary>A clock that moves only when the test says, so the work a step "takes" is the same on any machine.</summary>
    private sealed class CountedClock : TimeProvider
    {
        private long _ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public void Spend(double ms) => Interlocked.Add(ref _ticks, (long)(ms * TimeSpan.TicksPerMillisecond));
    }

    [Fact]
    public void A_share_counts_the_routines_own_work_not_the_wait_for_the_next_frame()
    {
        // Forty steps of a millisecond in shares of 8 ms, with 12 ms between frames as a drawn frame and its swap take:
        // counting that wait as work would leave one step a frame.
        const int steps = 40;
        const double shareMs = 8;
        var clock = new CountedClock();
        int done = 0;
        var perFrame = new List<int>();
        IEnumerator Chain()
        {
            var share = new FrameShare(shareMs, clock);
            for (int i = 0; i < steps; i++)
            {
                clock.Spend(1);
                done++;
                if (share.Spent()) yield return null;
            }
        }
        // The routine's first run is in the frame that starts it.
        new GameObject("runner").AddComponent<Runner>().StartCoroutine(Chain());
        perFrame.Add(done);
        int frames = 1;
        for (int before = done; done < steps && frames < steps + 5; frames++)
        {
            _host.Step();
            perFrame.Add(done - before);
            before = done;
            clock.Spend(12);
        }
        Assert.Equal(steps, done);
        // Every frame but the last does a whole share's steps and no more (the resumed step that starts a share aside).
        var shown = $"steps a frame: {string.Join(" ", perFrame)}";
        Assert.All(perFrame.SkipLast(1), n => Assert.True(n >= shareMs && n <= shareMs + 1, shown));
        Assert.True(frames <= steps / (int)shareMs + 1, shown);
    }
}
