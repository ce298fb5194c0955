using Microsoft.Data.Sqlite;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// A server's data folder is its owner's alone: the folder 0700, the database, its -wal and -shm and the key 0600,
/// whether the start made the folder or found one of an older start with looser modes. Links are left as they are.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderModeTests : IDisposable
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Loose = File600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tt-modes-" + Guid.NewGuid().ToString("N"));

    public DataFolderModeTests() => Directory.CreateDirectory(_root);

    /// <summary>Every folder and file under the folder (itself too) whose mode is not the private one, links left out.</summary>
    internal static List<string> NotPrivate(string folder)
    {
        var wrong = new List<string>();
        if (File.GetUnixFileMode(folder) != Folder) wrong.Add($"{folder} {File.GetUnixFileMode(folder)}");
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            if (entry.LinkTarget != null) continue;
            var expected = entry is DirectoryInfo ? Folder : File600;
            if (entry.UnixFileMode != expected) wrong.Add($"{entry.FullName} {entry.UnixFileMode}");
        }
        return wrong;
    }

    [SkippableTheory]
    [InlineData("a new folder")]
    [InlineData("a folder of an older start, readable by all")]
    public void The_data_folder_and_every_file_in_it_are_the_owners_alone_after_a_start(string folder)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes");
        var data = Path.Combine(_root, "data");
        var outside = Path.Combine(_root, "elsewhere.txt");
        if (folder != "a new folder")
        {
            using (var older = new LocalServer(data)) new RawClient(older.Url).Login();
            SqliteConnection.ClearAllPools();
            Directory.CreateDirectory(Path.Combine(data, "kept"));
            File.WriteAllText(Path.Combine(data, "kept", "notes.txt"), "x");
            File.WriteAllText(outside, "not the server's");
            File.CreateSymbolicLink(Path.Combine(data, "link"), outside);
            foreach (var f in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Append(outside)) File.SetUnixFileMode(f, Loose);
            foreach (var d in Directory.EnumerateDirectories(data, "*", SearchOption.AllDirectories).Append(data))
                File.SetUnixFileMode(d, Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            Assert.NotEmpty(NotPrivate(data));
        }

        using (var local = new LocalServer(data))
        {
            // A write, so the log and the shared-memory file stand beside the database.
            new RawClient(local.Url).Login();
            var db = Path.Combine(data, Database.FileName);
            Assert.All(new[] { db, db + "-wal", db + "-shm" }, f => Assert.True(File.Exists(f), f + " is missing"));
            Assert.Empty(NotPrivate(data));
        }
        SqliteConnection.ClearAllPools();
        Assert.Empty(NotPrivate(data));
        if (folder != "a new folder") Assert.Equal(Loose, File.GetUnixFileMode(outside));
    }

    [SkippableFact]
    public void Another_user_of_the_machine_reads_none_of_the_servers_files()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes");
        Skip.IfNot(Environment.UserName == "root" && File.Exists("/usr/sbin/runuser"), "only root can act as another user");
        var data = Path.Combine(_root, "data");
        using var local = new LocalServer(data);
        new RawClient(local.Url).Login();
        // The test's own folder lets anyone through, as the user's home folder often does.
        File.SetUnixFileMode(_root, Folder | UnixFileMode.OtherExecute | UnixFileMode.GroupExecute);

        foreach (var file in Directory.EnumerateFiles(data))
        {
            var psi = new System.Diagnostics.ProcessStartInfo("/usr/sbin/runuser", ["-u", "nobody", "--", "cat", file]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = System.Diagnostics.Process.Start(psi)!;
            var read = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode != 0 && read.Length == 0, $"nobody read {file}");
        }
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
