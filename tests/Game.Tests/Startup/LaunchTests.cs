/*
 * Starts the built TwinTiles executable as a child process, with its data and cache folders
 * redirected under a temporary root, and judges it by its output, its exit code and the files it
 * leaves. Start gathers both output streams into a list, WaitFor polls that list for a startup
 * line, and Kill sends a signal through libc. The tests skip themselves without a display or off
 * Linux. Whatever still runs at the end of a test is killed in a finally block, before Dispose
 * deletes the root.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TwinTiles.Tests.Window;

namespace TwinTiles.Tests.Startup;

/// <summary>The built game as a process: one copy per data folder, and a termination signal that ends it cleanly.</summary>
[Collection("Window")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives every test a root, and
    /// thus a database, of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tt-proc-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A skipped test may never have created the root; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller owns the returned process. Two calls within one test share _root and so the same
    /// data folder, which is how a second copy comes to meet the first.
    /// </summary>
    private Process Start(List<string> output)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "TwinTiles"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_root, "cache");
        var p = Process.Start(psi)!;
        // A null line marks the end of a stream. The two streams raise their events on other
        // threads, hence the lock around the shared list.
        void Add(string? line) { if (line != null) lock (output) output.Add(line); }
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        // Without these two calls no line events are raised, and a child that fills its redirected
        // pipe would block.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool CanListWindows() => File.Exists("/usr/bin/xwininfo");

    /// <summary>The titles of the display's windows, as the window system lists them.</summary>
    private static string WindowTitles()
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/xwininfo", "-root -tree") { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Reading to the end comes before waiting, since a long window list could fill the pipe
        // and keep xwininfo from exiting.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>
    /// Looks every 50 ms for a line containing the text, case-sensitively, and returns false once
    /// the time is up instead of throwing, so the caller can put the output in its failure message.
    /// </summary>
    private static bool WaitFor(List<string> output, string text, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            lock (output)
                if (output.Any(l => l.Contains(text))) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    [SkippableFact]
    public void A_second_copy_is_refused_and_a_termination_signal_quits_with_the_database_closed_cleanly()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        Skip.IfNot(OperatingSystem.IsLinux(), "signals as on Linux");
        var firstOut = new List<string>();
        using var first = Start(firstOut);
        try
        {
            // The second copy starts only after this line, so the first is surely the one already
            // running.
            Assert.True(WaitFor(firstOut, "Load ingame resources", 60), string.Join("\n", firstOut));

            var secondOut = new List<string>();
            using (var second = Start(secondOut))
            {
                // Besides its line, the refused copy shows the message in a window of its own, which closes by itself.
                bool windowSeen = !CanListWindows() || SpinWait.SpinUntil(() => WindowTitles().Contains(GameLauncher.AlreadyRunningTitle), 20_000);
                // The notice closes by itself after AlreadyRunningNoticeTime; the extra 20 s cover
                // starting and exiting.
                Assert.True(second.WaitForExit((int)GameLauncher.AlreadyRunningNoticeTime.TotalMilliseconds + 20_000));
                Assert.Equal(GameLauncher.ExitAlreadyRunning, second.ExitCode);
                // WaitForExit with a timeout can return before the last output events are handled.
                // The call without one also waits for the streams to end, so secondOut is complete
                // when it is searched.
                second.WaitForExit();
                Assert.Contains(secondOut, l => l.Contains("already running"));
                Assert.True(windowSeen, "no window told of the running copy");
            }

            var watch = Stopwatch.StartNew();
            // 15 is SIGTERM, and kill returns 0 when the signal could be sent.
            Assert.Equal(0, Kill(first.Id, 15));
            Assert.True(first.WaitForExit(5_000), "still running 5 s after SIGTERM");
            watch.Stop();
            // A .NET process ended by an unhandled SIGTERM reports 128 + 15 = 143, so 0 shows that
            // the game quit in its own way.
            Assert.Equal(0, first.ExitCode);
            // Within a second on an idle machine (about 0.15 s); the bound leaves room for a loaded one.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), "took " + watch.Elapsed);
        }
        finally
        {
            if (!first.HasExited) first.Kill(true);
        }

        var db = Path.Combine(_root, "data", "TwinTiles", "server", "game.db");
        Assert.True(File.Exists(db));
        // Without pooling the file is closed along with the connection, so nothing holds it when
        // the root is deleted.
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single row "ok" when it finds no damage.
        Assert.Equal("ok", cmd.ExecuteScalar());
        Assert.True(File.Exists(Path.Combine(_root, "data", "TwinTiles", "logs", "game.log")));
    }

    [SkippableFact]
    public void After_a_first_start_the_data_and_cache_folders_and_every_file_in_them_are_the_players_alone()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        Skip.IfNot(OperatingSystem.IsLinux(), "Unix modes");
        var data = Path.Combine(_root, "data", "TwinTiles");
        var cache = Path.Combine(_root, "cache", "TwinTiles");
        // An older start's preferences, readable by all: tightened at this start.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");
        File.SetUnixFileMode(Path.Combine(data, "prefs.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var output = new List<string>();
        using var game = Start(output);
        try
        {
            Assert.True(WaitFor(output, "Load ingame resources", 60), string.Join("\n", output));
            var db = Path.Combine(data, "server", "game.db");
            // SQLite keeps these two files beside a database open in WAL mode. Waiting for them
            // means that the check of modes below covers them as well.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(db + "-wal") && File.Exists(db + "-shm"), 30_000), "the database's journal files never came");
            Assert.Empty(TwinTiles.Tests.GameServer.DataFolderModeTests.NotPrivate(data));
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.True(game.WaitForExit(10_000), "still running 10 s after SIGTERM");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        // What the quit wrote too (settings, the log's last lines, the caches).
        Assert.True(File.Exists(Path.Combine(data, "logs", "game.log")));
        // Checked a second time because the first check could not see files written during the
        // quit.
        Assert.Empty(TwinTiles.Tests.GameServer.DataFolderModeTests.NotPrivate(data));
        Assert.Empty(TwinTiles.Tests.GameServer.DataFolderModeTests.NotPrivate(cache));
    }

    [SkippableFact]
    public void A_game_whose_embedded_server_finds_the_disk_full_says_so_with_the_servers_folder_and_ends_with_its_own_code()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        Skip.IfNot(OperatingSystem.IsLinux(), "tmpfs is Linux's");
        var mount = Path.Combine(_root, "data");
        Directory.CreateDirectory(mount);
        // A 4 MB file system is mounted as the data folder, so it can be filled without touching
        // the real disk. Mounting needs privileges, and a non-zero exit code skips the test.
        Skip.IfNot(TwinTiles.Tests.GameServer.DiskFullTests.Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", mount) == 0, "this user cannot mount a tmpfs");
        try
        {
            // Room for the game's own first writes, none for a new database.
            var filler = TwinTiles.Tests.GameServer.DiskFullTests.Fill(mount);
            // Shortening the filler by 64 * 1024 = 65,536 bytes frees that much of the full mount.
            using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(f.Length - 64 * 1024);
            var output = new List<string>();
            using var game = Start(output);
            try
            {
                Assert.True(game.WaitForExit(60_000), "still running on the full disk: " + string.Join("\n", output));
                game.WaitForExit();
            }
            finally
            {
                if (!game.HasExited) game.Kill(true);
            }
            var said = string.Join("\n", output);
            Assert.Equal(GameLauncher.ExitDiskFull, game.ExitCode);
            Assert.Contains($"the disk that holds {Path.Combine(mount, "TwinTiles", "server")} is full", said);
            Assert.DoesNotContain("Unhandled", said);
        }
        finally
        {
            // The mount lies under _root, so it has to go before Dispose deletes the folder. If a
            // plain umount fails, -l detaches it at once and finishes when it is no longer busy.
            if (TwinTiles.Tests.GameServer.DiskFullTests.Run("umount", mount) != 0) TwinTiles.Tests.GameServer.DiskFullTests.Run("umount", "-l", mount);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
