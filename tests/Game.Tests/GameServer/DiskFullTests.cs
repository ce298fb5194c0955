using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TwinTiles.GameServer.Calls;
using Xunit.Abstractions;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The server's database on a small file system of its own (a tmpfs, mounted for the test) that fills up: writes
/// fail while it is full, none of them is answered as done, and the first write after space is freed succeeds.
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

    private static int Run(string program, params string[] args)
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
    private string Fill()
    {
        var filler = Path.Combine(_mount, "filler-" + Guid.NewGuid().ToString("N"));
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

    [SkippableFact]
    public void Writes_fail_while_the_disk_is_full_and_resume_with_the_first_write_after_space_is_freed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "tmpfs is Linux's");
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=6m", "tmpfs", _mount) == 0;
        Skip.IfNot(_mounted, "this user cannot mount a tmpfs");
        var data = Path.Combine(_mount, "data");
        var value = new string('v', 3000);
        var keys = FlagCalls.Keys.Take(20).ToList();
        var acknowledged = new Dictionary<string, string>();
        int Writes(string round)
        {
            int ok = 0;
            foreach (var key in keys)
            {
                var text = round + ":" + value;
                if (RawClient.ErrorCode(_client!.Call("userflag/update", ("key", key), ("value", text))) != null) continue;
                acknowledged[key] = text;
                ok++;
            }
            return ok;
        }

        using (var local = new LocalServer(data))
        {
            _client = new RawClient(local.Url);
            _client.Login();
            Assert.Equal(keys.Count, Writes("before"));
            var filler = Fill();
            int whileFull = Writes("full");
            _out.WriteLine($"{whileFull} of {keys.Count} writes went through on the full disk");
            Assert.True(whileFull < keys.Count, "the disk never filled");

            // A megabyte freed: the very next writes succeed, and go on succeeding well past that megabyte's worth.
            using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(Math.Max(0, f.Length - 1024 * 1024));
            for (int round = 0; round < 8; round++) Assert.Equal(keys.Count, Writes("freed " + round));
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

    public void Dispose()
    {
        if (_mounted && Run("umount", _mount) != 0) Run("umount", "-l", _mount);
        try { Directory.Delete(_mount, true); } catch (IOException) { }
    }
}
