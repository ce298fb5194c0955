using System.Collections;
using System.Diagnostics;
using TwinTiles.Framework.Core;

namespace TwinTiles.Tests.Framework;

public class FrameShareTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Runner : MonoBehaviour { }

    private static void Spin(double ms)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMilliseconds < ms) { }
    }

    [Fact]
    public void A_share_counts_the_routines_own_work_not_the_wait_for_the_next_frame()
    {
        // Forty steps of a millisecond in shares of 8 ms, with 12 ms between frames as a drawn frame and its swap take:
        // counting that wait as work would leave one step a frame.
        const int steps = 40;
        int done = 0;
        var perFrame = new List<int>();
        IEnumerator Chain()
        {
            var share = new FrameShare(8);
            for (int i = 0; i < steps; i++)
            {
                Spin(1);
                done++;
                if (share.Spent()) yield return null;
            }
        }
        new GameObject("runner").AddComponent<Runner>().StartCoroutine(Chain());
        int frames = 0;
        for (int before = 0; done < steps && frames < steps + 5; frames++)
        {
            _host.Step();
            perFrame.Add(done - before);
            before = done;
            Thread.Sleep(12);
        }
        Assert.Equal(steps, done);
        // Each resumed frame takes at least two steps, however slow the machine; one a frame would take forty frames.
        Assert.True(frames <= steps / 2 + 1, $"steps a frame: {string.Join(" ", perFrame)}");
        Assert.All(perFrame.Take(perFrame.Count - 1), n => Assert.True(n >= 2, $"steps a frame: {string.Join(" ", perFrame)}"));
    }
}
