using System.Runtime.InteropServices;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// A path where a data file should be holds something that is no file (a folder, a socket, a pipe, a device):
/// nothing can be read or kept there until the user moves it away, so the program says which and stops.
/// </summary>
public sealed class DataFileException : Exception
{
    /// <summary>The exit code of the game and of the standalone server when this stops them.</summary>
    public const int ExitCode = 5;

    public string Path { get; }

    public DataFileException(string path, string what, string expected = "a data file")
        : base($"{path} is {what}, where {expected} should be. Move it away (or rename it) and start again; it is then made anew.")
    {
        Path = path;
    }
}

/// <summary>
/// The disk that holds a data folder is full: the start cannot write what it must (the database, its journal, the
/// logs), so the program names the folder and stops until the user frees some space.
/// </summary>
public sealed class DiskFullException : Exception
{
    /// <summary>The exit code of the game and of the standalone server when this stops them.</summary>
    public const int ExitCode = 6;

    public string Folder { get; }

    public DiskFullException(string folder, Exception? inner = null)
        : base($"the disk that holds {folder} is full. Free some space on it and start again.", inner)
    {
        Folder = folder;
    }
}

/// <summary>What kind of thing stands at a data file's path.</summary>
public static partial class DataFiles
{
    /// <summary>
    /// Null when the path is free or holds a regular file (a link to one counts); else what it holds, as
    /// "a folder" or "a socket". Nothing is opened: opening a pipe would wait for a writer.
    /// </summary>
    public static string? WrongKind(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!File.Exists(path) || !OperatingSystem.IsLinux()) return null;
        return ModeOf(path) switch
        {
            null or 0x8000 => null,
            0xC000 => "a socket",
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            _ => "not a regular file",
        };
    }

    /// <summary>Throws <see cref="DataFileException"/> when the path holds something other than a file.</summary>
    public static void Check(string path)
    {
        if (WrongKind(path) is { } what) throw new DataFileException(path, what);
    }

    /// <summary>Below this much free space a write's I/O failure is taken for a full disk.</summary>
    private const long LowSpaceBytes = 1024 * 1024;
    /// <summary>What a start writes first: its log's and lock's opening lines.</summary>
    private const int ProbeBytes = 16 * 1024;
    private const int SqliteIoErr = 10, SqliteFull = 13;
    private const int NoSpaceErrno = 28, WindowsDiskFull = unchecked((int)0x80070070), WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>
    /// Whether the failure comes of a full disk under <paramref name="folder"/>: SQLite or the system says so, or
    /// SQLite's I/O error comes while the disk has (nearly) no room left.
    /// </summary>
    public static bool IsDiskFull(Exception e, string folder)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is DiskFullException or Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteFull }) return true;
            if (x is IOException { HResult: NoSpaceErrno or WindowsDiskFull or WindowsHandleDiskFull }) return true;
            // SQLite tells a failed write of its shared memory or journal only as an I/O error.
            if (x is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteIoErr } && FreeBytes(folder) < LowSpaceBytes) return true;
            if (x is AggregateException a && a.InnerExceptions.Any(i => IsDiskFull(i, folder))) return true;
        }
        return false;
    }

    /// <summary>Throws <see cref="DiskFullException"/> when a few kilobytes cannot be written and kept in the folder for lack of room.</summary>
    public static void CheckRoom(string folder)
    {
        var probe = Path.Combine(folder, ".room-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(new byte[ProbeBytes]);
                f.Flush(true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Any other failure is for the start's own writes to meet and tell.
            if (IsDiskFull(e, folder)) throw new DiskFullException(folder, e);
        }
        finally
        {
            try { File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The free bytes of the disk that holds the path (or its nearest existing parent); null when the system does not say.</summary>
    private static long? FreeBytes(string path)
    {
        try
        {
            var dir = new DirectoryInfo(Path.GetFullPath(path));
            while (dir is { Exists: false }) dir = dir.Parent;
            return dir == null ? null : new DriveInfo(dir.FullName).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Makes the folder its owner's alone: created 0700 when missing, else it and every folder under it set to 0700
    /// and every file to 0600 (another user who read the database or the device id could act as the player). Links
    /// are left as they are: what they point at is no part of the folder. Nothing of this on Windows. A file that
    /// cannot be changed is told in the result and left.
    /// </summary>
    public static List<string> MakePrivate(string folder)
    {
        var failures = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return failures;
        }
        if (!Directory.Exists(folder))
        {
            if (Path.GetDirectoryName(Path.GetFullPath(folder)) is { Length: > 0 } parent) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(folder, PrivateFolder);
        }
        Tighten(new DirectoryInfo(folder), failures);
        return failures;
    }

    private static void Tighten(DirectoryInfo folder, List<string> failures)
    {
        SetMode(folder, PrivateFolder, failures);
        IEnumerable<FileSystemInfo> entries;
        try
        {
            entries = folder.EnumerateFileSystemInfos().ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failures.Add(folder.FullName + ": " + e.Message);
            return;
        }
        foreach (var entry in entries)
        {
            if (entry.LinkTarget != null) continue;
            if (entry is DirectoryInfo sub) Tighten(sub, failures);
            else if (WrongKind(entry.FullName) == null) SetMode(entry, PrivateFile, failures);
        }
    }

    private static void SetMode(FileSystemInfo entry, UnixFileMode mode, List<string> failures)
    {
        try
        {
            if (!OperatingSystem.IsWindows() && entry.UnixFileMode != mode) entry.UnixFileMode = mode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failures.Add(entry.FullName + ": " + e.Message);
        }
    }

    /// <summary>Creates an empty file readable by its owner only when none is there, so that what opens it later keeps that mode.</summary>
    public static void CreatePrivate(string file)
    {
        if (OperatingSystem.IsWindows() || File.Exists(file)) return;
        try
        {
            using var _ = new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = PrivateFile });
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another process made it meanwhile.
        }
    }

    /// <summary>
    /// From now on every file and folder this process makes is its owner's alone, whatever mode the maker asks for (a
    /// umask of 077): SQLite's journal files, the logs, the caches. For the programs' own start, never a library's.
    /// </summary>
    public static void RestrictNewFiles()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            umask(0x3F);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // The folders made private still keep others out.
        }
    }

    [LibraryImport("libc")]
    private static partial uint umask(uint mask);

    private const int AtFdCwd = -100, StatxType = 1, StatxSize = 256, StatxModeOffset = 28;

    /// <summary>The file-type bits of the path's mode (links followed), or null when the system does not say.</summary>
    private static unsafe int? ModeOf(string path)
    {
        // statx's record has one layout on every architecture, unlike stat's.
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0 || (*(uint*)buffer & StatxType) == 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return *(ushort*)(buffer + StatxModeOffset) & 0xF000;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
