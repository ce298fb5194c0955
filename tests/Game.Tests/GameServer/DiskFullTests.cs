using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;
using Xunit.Abstractions;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The server's database on a small file system of its own (a tmpfs, mounted for the test) that fills up: writes
/// are refused with the full disk's code while it is full, none of them is answered as done, and the first write
/// after space is freed succeeds; a
/// start on a full disk (either server's, the game's) says so, names the folder and ends with its own code.
/// </summary>
[Collection("Process")]
public sealed class DiskFullTests : IDisposable
{
    private readonly string _mount = Path.Combine(Path.GetTempPath(), "tt-diskfull-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;
    private bool _mounted;

    public DiskFullTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_mount);
    }

    internal static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>Fills the file system with a filler file until it refuses more.</summary>
    private string Fill() => Fill(_mount);

    /// <summary>Fills the file system of the folder with a filler file until it refuses more; the filler's path.</summary>
    internal static string Fill(string mount)
    {
        var filler = Path.Combine(mount, "filler-" + Guid.NewGuid().ToString("N"));
        using var f = new FileStream(filler, FileMode.CreateNew);
        var block = new byte[16 * 1024];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        return filler;
    }

    /// <summary>
    /// Writes a player's game would make, big enough that two hundred of them once grew the log to most of an 8 MB
    /// disk: the log stays near its bound; on the full disk writes are refused with the full disk's own code and one
    /// line in the log, never a stack trace; a megabyte freed, every write goes through again at once.
    /// </summary>
    [SkippableFact]
    public void Writes_are_refused_as_such_while_the_disk_is_full_and_resume_at_once_when_a_megabyte_is_freed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "tmpfs is Linux's");
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", _mount) == 0;
        Skip.IfNot(_mounted, "this user cannot mount a tmpfs");
        var data = Path.Combine(_mount, "data");
        var value = new string('v', 3000);
        var keys = FlagCalls.Keys.Take(20).ToList();
        var acknowledged = new Dictionary<string, string>();
        var refusals = new List<string?>();
        int Writes(string round)
        {
            int ok = 0;
            foreach (var key in keys)
            {
                var text = round + ":" + value;
                var code = RawClient.ErrorCode(_client!.Call("userflag/update", ("key", key), ("value", text)));
                if (code != null)
                {
                    refusals.Add(code);
                    continue;
                }
                acknowledged[key] = text;
                ok++;
            }
            return ok;
        }

        using (var local = new LocalServer(data))
        {
            _client = new RawClient(local.Url);
            _client.Login();
            var log = Path.Combine(data, Database.FileName + "-wal");
            long longest = 0;
            for (int round = 0; round < 10; round++)
            {
                Assert.Equal(keys.Count, Writes("before " + round));
                longest = Math.Max(longest, new FileInfo(log).Length);
            }
            _out.WriteLine($"the log was {longest} bytes at most");
            Assert.InRange(longest, 0, 2 * WriteQueue.LogBytesBound);

            var filler = Fill();
            // The log's room already on the disk still takes a few writes; then the disk is full for them too.
            int whileFull = 0;
            for (int round = 0; round < 10 && refusals.Count < 2 * keys.Count; round++) whileFull += Writes("full " + round);
            _out.WriteLine($"{whileFull} writes went through on the full disk, {refusals.Count} were refused");
            Assert.True(refusals.Count >= 2 * keys.Count, "the disk never filled");
            Assert.All(refusals, code => Assert.Equal(ErrorCodes.DiskFull.ToString(System.Globalization.CultureInfo.InvariantCulture), code));
            lock (local.Log)
            {
                Assert.Single(local.Log, l => l.Contains("is full: writes are refused", StringComparison.Ordinal));
                Assert.DoesNotContain(local.Log, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
            }

            // A megabyte freed: the very next writes succeed, and go on succeeding well past that megabyte's worth.
            using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(Math.Max(0, f.Length - 1024 * 1024));
            for (int round = 0; round < 8; round++) Assert.Equal(keys.Count, Writes("freed " + round));
            Assert.True(local.Logged(l => l.Contains("Writes go through again", StringComparison.Ordinal)));
        }
        SqliteConnection.ClearAllPools();

        // Whatever was answered as written is in the file after a restart.
        using (var again = new LocalServer(data))
        {
            var client = new RawClient(again.Url, _client.DeviceId) { UserId = _client.UserId };
            var flags = RawClient.Data(client.Call("userflag"))["user_flag_set"]!.AsObject();
            foreach (var (key, text) in acknowledged) Assert.Equal(text, flags[key]!["value"]!.GetValue<string>());
        }
        SqliteConnection.ClearAllPools();
    }

    private RawClient? _client;

    /// <summary>A program of the build in a process of its own, its output gathered: its exit code and everything it said.</summary>
    private static (int code, string said) RunToEnd(string program, IEnumerable<string> args, Dictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new()) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            Assert.Fail("the program did not end on the full disk");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>The data folder on a full tmpfs: a new one, or one whose database an earlier start made.</summary>
    private string FullDataFolder(string folder)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "tmpfs is Linux's");
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=6m", "tmpfs", _mount) == 0;
        Skip.IfNot(_mounted, "this user cannot mount a tmpfs");
        var data = Path.Combine(_mount, "data");
        if (folder == "a database of an earlier start")
        {
            using (var local = new LocalServer(data)) new RawClient(local.Url).Login();
            SqliteConnection.ClearAllPools();
        }
        Fill();
        return data;
    }

    public static TheoryData<string> Folders() => new() { "a new folder", "a database of an earlier start" };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void A_standalone_server_started_on_a_full_disk_names_the_folder_says_the_disk_is_full_and_ends_with_its_own_code(string folder)
    {
        var data = FullDataFolder(folder);

        var (code, said) = RunToEnd(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "TwinTiles.GameServer.dll"), "--urls", "http://127.0.0.1:0", "--xpromo-urls", "none", "--data", data, "--content", LocalServer.ContentFolder]);

        _out.WriteLine(said);
        Assert.Equal(DiskFullException.ExitCode, code);
        Assert.Contains($"the disk that holds {data} is full", said);
        Assert.DoesNotContain("   at ", said);
        Assert.DoesNotContain("Unhandled", said);
    }

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void The_embedded_server_started_on_a_full_disk_stops_with_the_full_disk_and_its_folder(string folder)
    {
        var data = FullDataFolder(folder);

        var e = Assert.Throws<DiskFullException>(() => new LocalServer(data).Dispose());

        Assert.Equal(data, e.Folder);
        Assert.Equal(e.Message, TwinTiles.GameServer.EmbeddedServer.DiskFullMessage(new AggregateException(e)));
    }

    [SkippableFact]
    public void The_game_started_on_a_full_disk_names_its_data_folder_says_the_disk_is_full_and_ends_with_its_own_code()
    {
        FullDataFolder("a new folder");
        var game = Path.Combine(_mount, "data", "TwinTiles");

        var (code, said) = RunToEnd(Path.Combine(AppContext.BaseDirectory, "TwinTiles"), [], new()
        {
            ["XDG_DATA_HOME"] = Path.Combine(_mount, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(_mount, "cache"),
            // No window for the notice: the terminal's words are what is checked.
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        });

        _out.WriteLine(said);
        Assert.Equal(GameLauncher.ExitDiskFull, code);
        Assert.Contains($"the disk that holds {game} is full", said);
        Assert.DoesNotContain("   at ", said);
        Assert.Null(TwinTiles.GameServer.EmbeddedServer.DiskFull(Path.GetTempPath()));
    }

    public void Dispose()
    {
        if (_mounted && Run("umount", _mount) != 0) Run("umount", "-l", _mount);
        try { Directory.Delete(_mount, true); } catch (IOException) { }
    }
}
