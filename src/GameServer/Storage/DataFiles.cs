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

    /// <summary>
    /// Whether the failure comes of a full disk under <paramref name="folder"/>: SQLite says so, or an I/O error
    /// comes while the disk has (nearly) no room left.
    /// </summary>
    public static bool IsDiskFull(Exception e, string folder)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is DiskFullException or Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteFull }) return true;
            if (x is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteIoErr } or IOException && FreeBytes(folder) < LowSpaceBytes) return true;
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
