/*
 * Starts the standalone server as a separate process, kills it while a crowd is writing, and
 * checks that what it had answered is still stored when a server opens the same folder again.
 * StartListening gets the address from the process's output and hands the running process to its
 * caller, who must end it. The crowd has to be under way before the kill and stopped after it,
 * because its acknowledged counts are then compared with the reopened store. A second test stores
 * a reply under an older schema and looks it up again after Database.Open has migrated the file.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TwinTiles.Benchmarks.Load;
using TwinTiles.GameServer.Storage;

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
            // Null data marks the end of the stream. TrySetResult tolerates a second matching
            // line, where SetResult would throw.
            if (e.Data != null && ListeningLine().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        };
        process.BeginOutputReadLine();
        // Nobody handles these lines, but the redirected stream must be drained, or a full pipe
        // would block the server.
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            // The caller has not received the process yet, so it has to be ended and disposed
            // here.
            process.Kill();
            process.Dispose();
            Assert.Fail("the server did not start");
        }
        url = listening.Task.Result;
        return process;
    }

    /// <summary>The benchmark's rounds (rewards, payments, flags), and its flag updates alone, as fast as groups commit.</summary>
    [SkippableTheory]
    [InlineData(LoadClient.Mix.Rounds)]
    [InlineData(LoadClient.Mix.Writes)]
    public void Every_write_answered_before_the_server_is_killed_is_in_the_database_after_it_starts_again(LoadClient.Mix calls)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals");
        using var process = StartListening(out var url);
        using var crowd = new LoadClient(url, 16, Path.Combine(LocalServer.ContentFolder, "ApiSpec.json"), calls);
        try
        {
            Task.Run(() => crowd.LogInAsync(accounts: true)).GetAwaiter().GetResult();
            // The crowd writes as fast as it is answered; the kill comes once every player has had some answered.
            using var stop = new CancellationTokenSource();
            var run = Task.Run(() => crowd.RunAsync(TimeSpan.FromSeconds(120), stop: stop.Token));
            Func<LoadPlayer, bool> underWay = calls == LoadClient.Mix.Rounds ? p => p.AckedRewards >= 3 : p => p.AckedFlag >= 30;
            Assert.True(SpinWait.SpinUntil(() => crowd.Players.All(underWay), TimeSpan.FromSeconds(60)), "the writes were not answered");
            // Signal 9 cannot be caught, so the server gets no chance to checkpoint or finish a
            // commit on its way out.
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
            // A negative value means no flag was acknowledged, so there is nothing to compare. A
            // later write may have landed unanswered: with 30 acknowledged, a stored 31 passes and
            // 29 fails.
            if (p.AckedFlag >= 0)
                Assert.True(int.Parse(again.Store(s => s.GetFlag(long.Parse(p.UserId!), LoadClient.WriteFlag))!.Value) >= p.AckedFlag);
        }
    }

    [Fact]
    public void Answers_stored_before_the_answers_were_keyed_by_dummy_still_answer_their_resends_after_the_upgrade()
    {
        var scripts = Database.Scripts();
        // One below the script's number leaves the schema just before that change.
        int older = scripts.Single(x => x.name.Contains("request_log_by_dummy", StringComparison.Ordinal)).number - 1;
        long id;
        using (var db = new Database(DbFile))
        {
            db.Migrate(older);
            using var c = db.OpenConnection();
            using var tx = Database.BeginWrite(c);
            var store = new GameStore(c, tx);
            id = store.InsertUser("guest-older", "device-older", 1_700_000_000_000);
            store.SaveReply(id, "638000000000000000", new string('a', 64), "userflag/update", "{\"old\":\"answer\"}", 1_700_000_000_000);
            tx.Commit();
        }
        SqliteConnection.ClearAllPools();

        using var opened = Database.Open(_folder);

        Assert.Equal(scripts[^1].number, opened.SchemaVersion());
        using var c2 = opened.OpenConnection();
        using var tx2 = Database.BeginWrite(c2);
        var again = new GameStore(c2, tx2);
        Assert.Equal("{\"old\":\"answer\"}", again.FindReply(id, "638000000000000000", new string('a', 64)));
        Assert.Null(again.FindReply(id, "638000000000000001", new string('a', 64)));
        // The cutoff is one millisecond after the time the reply was saved with, so exactly that
        // one row is pruned.
        Assert.Equal(1, again.PruneReplies(1_700_000_000_001));
    }
}
