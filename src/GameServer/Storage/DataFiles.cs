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
