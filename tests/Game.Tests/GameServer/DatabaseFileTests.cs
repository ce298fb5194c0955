using TwinTiles.GameServer.Calls;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using TwinTiles.GameServer.Storage;
using TwinTiles.Server;
using Xunit.Abstractions;

namespace TwinTiles.Tests.GameServer;

/// <summary>The database file across starts and stops: a damaged one is kept aside, a stopped server leaves a clean one.</summary>
[Collection("Process")]
public partial class DatabaseFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tt-dbfile-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public DatabaseFileTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_folder);
    }

    private string DbFile => Path.Combine(_folder, Database.FileName);

    private static string Pragma(string file, string pragma)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = pragma;
        return Convert.ToString(cmd.ExecuteScalar()) ?? "";
    }

    /// <summary>A database with one account, then every page after the first overwritten.</summary>
    private void WriteBrokenPages()
    {
        using (var local = new LocalServer(_folder)) new RawClient(local.Url).Login();
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DbFile);
        for (int i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        File.WriteAllBytes(DbFile, bytes);
    }

    [Theory]
    [InlineData("garbage header")]
    [InlineData("broken pages")]
    public void A_damaged_database_is_moved_aside_with_its_journal_files_and_a_fresh_one_is_started(string damage)
    {
        if (damage == "broken pages") WriteBrokenPages();
        else
        {
            File.WriteAllText(DbFile, string.Concat(Enumerable.Repeat("not a database at all. ", 400)));
            File.WriteAllText(DbFile + "-wal", "a journal of the damaged file");
            File.WriteAllText(DbFile + "-shm", "its shared memory");
        }
        var original = File.ReadAllBytes(DbFile);

        using var local = new LocalServer(_folder);

        var moved = local.Host.DatabaseMovedAside;
        Assert.NotNull(moved);
        Assert.Equal(_folder, Path.GetDirectoryName(moved));
        Assert.Matches(@"game\.db\.damaged-\d{8}-\d{6}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        if (damage == "garbage header")
        {
            Assert.Equal("a journal of the damaged file", File.ReadAllText(moved + "-wal"));
            Assert.Equal("its shared memory", File.ReadAllText(moved + "-shm"));
        }
        Assert.Contains(local.Errors, l => l.Contains("damaged") && l.Contains(moved));
        var client = new RawClient(local.Url);
        Assert.Null(RawClient.ErrorCode(client.Login()));
        // A fresh database: none but the seeded friends' and rivals' accounts before this one.
        Assert.Equal(FriendSeeds.Load(LocalServer.ContentFolder).Count + ContestGroups.Names(LocalServer.ContentFolder).Count + 1, long.Parse(client.UserId!));
    }

    [Fact]
    public void A_sound_database_stays_and_the_embedded_server_tells_the_game_of_a_moved_aside_one()
    {
        var server = Path.Combine(_folder, EmbeddedGameServer.DataFolderName);
        using (var first = EmbeddedGameServer.Start(_folder, LocalServer.ContentFolder))
        {
            Assert.Null(first.DatabaseMovedAside);
            new RawClient(first.BaseAddress).Login();
        }
        SqliteConnection.ClearAllPools();
        using (var again = EmbeddedGameServer.Start(_folder, LocalServer.ContentFolder)) Assert.Null(again.DatabaseMovedAside);
        SqliteConnection.ClearAllPools();

        File.WriteAllText(Path.Combine(server, Database.FileName), "garbage");
        using var damaged = EmbeddedGameServer.Start(_folder, LocalServer.ContentFolder);
        Assert.NotNull(damaged.DatabaseMovedAside);
        Assert.True(File.Exists(damaged.DatabaseMovedAside));
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(15)]   // SIGTERM
    [InlineData(2)]    // SIGINT
    public void The_standalone_server_ends_on_a_signal_and_leaves_a_checkpointed_sound_database(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals");
        // A process started in the background of a shell ignores SIGINT, and a child inherits that.
        Skip.If(signal == 2 && SignalIgnoredHere(signal), "SIGINT is ignored in this test run, and so in the server it starts");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No cross-promotion address: another program of this machine may hold its usual one.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TwinTiles.GameServer.dll"), "--urls", "http://127.0.0.1:0", "--xpromo-urls", "none", "--data", _folder, "--content", LocalServer.ContentFolder })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var url = new TaskCompletionSource<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && ListeningLine().Match(e.Data) is { Success: true } m) url.TrySetResult(m.Groups[1].Value);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(url.Task.Wait(TimeSpan.FromSeconds(30)), "the server did not start");
            var client = new RawClient(url.Task.Result);
            client.Login();
            for (int i = 0; i < 20; i++) Assert.Null(RawClient.ErrorCode(client.Call("userflag/update", ("key", "RBT"), ("value", i.ToString()))));

            var watch = Stopwatch.StartNew();
            Assert.Equal(0, kill(process.Id, signal));
            // The end is what counts here; a busy machine may take its time to schedule the shutdown.
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "still running 20 seconds after the signal");
            _out.WriteLine($"ended {watch.ElapsedMilliseconds} ms after signal {signal}");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
        Assert.True(!File.Exists(DbFile + "-wal") || new FileInfo(DbFile + "-wal").Length == 0, "the WAL was not checkpointed");
        Assert.Equal("ok", Pragma(DbFile, "PRAGMA integrity_check"));
        Assert.Equal("19", Pragma(DbFile, "SELECT flag_value FROM user_flags WHERE flag_key = 'RBT'"));
    }

    [Fact]
    public void A_standalone_server_whose_cross_promotion_address_is_taken_says_so_and_how_to_leave_it_out()
    {
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var taken = "http://127.0.0.1:" + ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TwinTiles.GameServer.dll"), "--urls", "http://127.0.0.1:0", "--xpromo-urls", taken, "--data", _folder, "--content", LocalServer.ContentFolder })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "still running");
            Assert.Equal(1, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
        var said = output.Result + errors.Result;
        Assert.Contains(taken, errors.Result);
        Assert.Contains("--xpromo-urls none", errors.Result);
        Assert.DoesNotContain("   at ", said);
    }

    /// <summary>Whether this process ignores the signal (Linux: the SigIgn mask of /proc/self/status).</summary>
    private static bool SignalIgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [GeneratedRegex(@"listening on (http://\S+?/),")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
