using System.Diagnostics;
using TwinTiles.Benchmarks.Load;

namespace TwinTiles.Tests.GameServer;

public partial class DatabaseFileTests
{
    /// <summary>The standalone server on a free port of loopback over this test's folder, once it listens.</summary>
    private Process StartListening(out string url)
    {
        var process = StartStandalone();
        var listening = new TaskCompletionSource<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && ListeningLine().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            process.Dispose();
            Assert.Fail("the server did not start");
        }
        url = listening.Task.Result;
        return process;
    }

    [SkippableFact]
    public void Every_write_answered_before_the_server_is_killed_is_in_the_database_after_it_starts_again()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals");
        using var process = StartListening(out var url);
        using var crowd = new LoadClient(url, 16, Path.Combine(LocalServer.ContentFolder, "ApiSpec.json"));
        try
        {
            Task.Run(() => crowd.LogInAsync(accounts: true)).GetAwaiter().GetResult();
            // The crowd writes as fast as it is answered; the kill comes once every player has had some answered.
            using var stop = new CancellationTokenSource();
            var run = Task.Run(() => crowd.RunAsync(TimeSpan.FromSeconds(120), stop: stop.Token));
            Assert.True(SpinWait.SpinUntil(() => crowd.Players.All(p => p.AckedRewards >= 3), TimeSpan.FromSeconds(60)), "the writes were not answered");
            Assert.Equal(0, kill(process.Id, 9));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)));
            stop.Cancel();
            Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the crowd did not stop");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }

        using var again = new LocalServer(_folder);
        foreach (var p in crowd.Players)
        {
            var attrs = again.Store(s => s.GetAttrs(long.Parse(p.UserId!)));
            // Each reward adds a coin; the one in flight at the kill may have been applied unanswered.
            Assert.InRange(attrs.Coin, 1000 + p.AckedRewards, 1000 + p.AckedRewards + 1);
            if (p.AckedFlag >= 0)
                Assert.True(int.Parse(again.Store(s => s.GetFlag(long.Parse(p.UserId!), LoadClient.WriteFlag))!.Value) >= p.AckedFlag);
        }
    }
}
