/*
 * Checks how the server treats its database file at start and stop, running it inside the test
 * process (LocalServer, EmbeddedGameServer) or as a process of its own (StartStandalone). The
 * tests damage, block or copy the file, start a server and then examine the moved file, the
 * messages, the exit code or the rows. After an in-process server stops, the SQLite pools are
 * cleared before the file is touched, because pooled connections keep it open. A standalone
 * process outlives its disposed Process object, so tests that could leave one running kill it in a
 * finally block.
 */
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
    /// <summary>
    /// xUnit creates a new instance for each test case, so each row of a theory starts with an
    /// empty folder of its own.
    /// </summary>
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
        // The first 4096 bytes, with the header and the schema's first page, stay intact, so the
        // file still looks like SQLite and the damage shows only further in. The pattern restarts
        // at zero: byte 4096 becomes 0, byte 4097 becomes 7.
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
            // 23 characters repeated 400 times give 9200 bytes, longer than two pages but without
            // SQLite's header. The journal files get known texts so that their move can be checked
            // too.
            File.WriteAllText(DbFile, string.Concat(Enumerable.Repeat("not a database at all. ", 400)));
            File.WriteAllText(DbFile + "-wal", "a journal of the damaged file");
            File.WriteAllText(DbFile + "-shm", "its shared memory");
        }
        // Read before the start, since the server then moves this file and puts a fresh one in its
        // place.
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
        // Ids are handed out in order from 1, so 10 friends and 20 rivals would make this account
        // number 31.
        Assert.Null(RawClient.ErrorCode(client.Login()));
        // A fresh database: none but the seeded friends' and rivals' accounts before this one.
        Assert.Equal(FriendSeeds.Load(LocalServer.ContentFolder).Count + ContestGroups.Names(LocalServer.ContentFolder).Count + 1, long.Parse(client.UserId!));
    }

    [Fact]
    public void A_sound_database_stays_and_the_embedded_server_tells_the_game_of_a_moved_aside_one()
    {
        // The embedded server keeps its data in a subfolder of the folder it is given, so the
        // garbage below must go there and not to DbFile.
        var server = Path.Combine(_folder, EmbeddedGameServer.DataFolderName);
        using (var first = EmbeddedGameServer.Start(_folder, LocalServer.ContentFolder))
        {
            Assert.Null(first.DatabaseMovedAside);
            new RawClient(first.BaseAddress).Login();
        }
        SqliteConnection.ClearAllPools();
        using (var again = EmbeddedGameServer.Start(_folder, LocalServer.ContentFolder)) Assert.Null(again.DatabaseMovedAside);
        SqliteConnection.ClearAllPools();

        // WriteAllText replaces the whole database with seven bytes, fewer than SQLite's 100-byte
        // header.
        File.WriteAllText(Path.Combine(server, Database.FileName), "garbage");
        using var damaged = EmbeddedGameServer.Start(_folder, LocalServer.ContentFolder);
        Assert.NotNull(damaged.DatabaseMovedAside);
        Assert.True(File.Exists(damaged.DatabaseMovedAside));
    }

    /// <summary>Puts something that is no file at the path: a folder, or a listening socket (kept open by the result).</summary>
    private static IDisposable? PutNonFile(string path, string kind)
    {
        if (kind == "a folder")
        {
            Directory.CreateDirectory(path);
            // A folder needs nothing to hold it open, and a using declaration accepts null.
            return null;
        }
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // Bind alone creates the socket's entry in the file system; no Listen is needed. The path
        // must fit the short length limit of Unix socket addresses, which the temporary folder's
        // name counts towards.
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        return socket;
    }

    [SkippableTheory]
    [InlineData("a folder", "")]
    [InlineData("a socket", "")]
    [InlineData("a folder", "-wal")]
    public void Something_that_is_no_file_where_the_database_should_be_stops_the_start_with_its_path_and_what_to_do(string kind, string suffix)
    {
        Skip.If(kind == "a socket" && !OperatingSystem.IsLinux(), "file kinds are read on Linux");
        using var thing = PutNonFile(DbFile + suffix, kind);
        // Database.Open is called directly, so the exception itself can be examined; how the
        // standalone server reports it is tested separately.
        var e = Assert.Throws<DataFileException>(() => Database.Open(_folder));
        Assert.Equal(DbFile + suffix, e.Path);
        Assert.Contains(kind, e.Message);
        Assert.Contains("Move it away", e.Message);
    }

    /// <summary>
    /// The standalone server in a process of its own, on this test's data folder, its output redirected; without the
    /// cross-promotion address unless one is named (another program of this machine may hold its usual one).
    /// </summary>
    private Process StartStandalone(string xpromoUrls = "none")
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the server
        // runs on the same host as the tests; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, which is why StartListening has to read the
        // address from the output. ArgumentList passes each item as one argument, even if a path
        // contains spaces.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TwinTiles.GameServer.dll"), "--urls", "http://127.0.0.1:0", "--xpromo-urls", xpromoUrls, "--data", _folder, "--content", LocalServer.ContentFolder })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public void The_standalone_server_says_which_path_is_no_file_and_ends_with_its_own_exit_code_and_no_stack_trace()
    {
        Directory.CreateDirectory(DbFile);
        using var process = StartStandalone();
        // Both streams are read while the process runs, because waiting first could hang on a full
        // pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the server did not end");
        var said = output.Result + errors.Result;
        Assert.Equal(DataFileException.ExitCode, process.ExitCode);
        Assert.Contains(DbFile + " is a folder", said);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", said);
        // A folder must be left in place, not moved aside as a damaged database would be.
        Assert.True(Directory.Exists(DbFile), "the folder was touched");
    }

    [Fact]
    public void Rows_written_only_to_the_log_of_a_file_whose_header_broke_are_recovered()
    {
        var copy = Path.Combine(_folder, "copy");
        Directory.CreateDirectory(copy);
        using (var local = new LocalServer(_folder))
        {
            var client = new RawClient(local.Url);
            client.Login();
            Assert.Null(RawClient.ErrorCode(client.Call("userflag/update", ("key", "RBT"), ("value", "in the log"))));
            // Taken while the server runs: the last commits are still in the log, not yet in the file.
            Assert.True(new FileInfo(DbFile + "-wal").Length > 0);
            // The -shm file is left out because SQLite can rebuild it from the log. The copy keeps
            // the standard file name, so a server started on that folder finds it.
            foreach (var suffix in new[] { "", "-wal" }) File.Copy(DbFile + suffix, Path.Combine(copy, Database.FileName + suffix));
        }
        SqliteConnection.ClearAllPools();
        var file = Path.Combine(copy, Database.FileName);
        var bytes = File.ReadAllBytes(file);
        // Proves the premise: if the value were already in the main file, its recovery would say
        // nothing about the log. Latin-1 maps each byte to one character, so binary content can be
        // searched as text.
        Assert.DoesNotContain("in the log", System.Text.Encoding.Latin1.GetString(bytes));
        // Only the 100 bytes of the SQLite header are replaced; the rest of the first page, with
        // the schema, stays readable.
        for (int i = 0; i < 100; i++) bytes[i] = (byte)i;
        File.WriteAllBytes(file, bytes);

        using var damaged = new LocalServer(copy);
        Assert.NotNull(damaged.Host.DatabaseMovedAside);
        Assert.Equal("in the log", Pragma(damaged.Host.Database.File, "SELECT flag_value FROM user_flags WHERE flag_key = 'RBT'"));
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure, hence the checks for 0. The library is
    /// resolved at the first call, so tests that skip on Windows never need it.
    /// </summary>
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
        using var process = StartListening(out var url);
        try
        {
            var client = new RawClient(url);
            client.Login();
            // The last of the 20 values is 19, which the final query expects.
            for (int i = 0; i < 20; i++) Assert.Null(RawClient.ErrorCode(client.Call("userflag/update", ("key", "RBT"), ("value", i.ToString()))));

            var watch = Stopwatch.StartNew();
            Assert.Equal(0, kill(process.Id, signal));
            // The end is what counts here; a busy machine may take its time to schedule the shutdown.
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "still running 20 seconds after the signal");
            _out.WriteLine($"ended {watch.ElapsedMilliseconds} ms after signal {signal}");
            // Zero shows that the server handled the signal and shut itself down; a process killed
            // by signal 15 would report 143 (128 + 15).
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
        // SQLite normally deletes the log when the last connection closes, but an empty one also
        // means that nothing was left outside the main file.
        Assert.True(!File.Exists(DbFile + "-wal") || new FileInfo(DbFile + "-wal").Length == 0, "the WAL was not checkpointed");
        Assert.Equal("ok", Pragma(DbFile, "PRAGMA integrity_check"));
        Assert.Equal("19", Pragma(DbFile, "SELECT flag_value FROM user_flags WHERE flag_key = 'RBT'"));
    }

    [Fact]
    public void A_standalone_server_whose_cross_promotion_address_is_taken_says_so_and_how_to_leave_it_out()
    {
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        // The port is known only after Start, and the listener holds it until the test ends, so
        // the server cannot bind it.
        var taken = "http://127.0.0.1:" + ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        using var process = StartStandalone(taken);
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
        // The address and the advice must be on standard error, while the absence of a stack trace
        // is checked over both streams.
        Assert.Contains(taken, errors.Result);
        Assert.Contains("--xpromo-urls none", errors.Result);
        Assert.DoesNotContain("   at ", said);
    }

    /// <summary>Whether this process ignores the signal (Linux: the SigIgn mask of /proc/self/status).</summary>
    private static bool SignalIgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        // The mask is hexadecimal, with signal n at bit n - 1: signal 2 is tested against 0x2 and
        // signal 15 against 0x4000.
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [GeneratedRegex(@"listening on (http://\S+?/),")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        // Pooled connections may still hold the database open, which would stop the deletion on
        // Windows. An IOException is ignored, so a leftover folder does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
