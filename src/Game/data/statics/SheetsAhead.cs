using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>
/// The window game's sheets read and parsed on a worker before its world exists: the cache file when there is
/// one, else the built-in copy. The holder's load takes them instead of reading and parsing again, once, when they
/// came from the file it reads now and that file has not changed since.
/// </summary>
public static class SheetsAhead
{
    private sealed record Read(string CachePath, string ContentPath, Task<(Stamp? cache, JsonObject? sheets)> Work);

    /// <summary>What tells one state of the cache file from another without reading it again.</summary>
    private readonly record struct Stamp(long Length, DateTime WrittenUtc)
    {
        public static Stamp? Of(string path)
        {
            var file = new FileInfo(path);
            return file.Exists ? new Stamp(file.Length, file.LastWriteTimeUtc) : null;
        }
    }

    private static Read? s_read;

    /// <summary>Starts the read on a worker (the task is for tests to wait on); a read begun before and not taken is dropped.</summary>
    public static Task Begin(string temporaryCachePath, string contentPath)
    {
        var cachePath = QelServerStatic.CachePathIn(temporaryCachePath);
        var read = new Read(cachePath, contentPath, Task.Run(() => ReadNow(cachePath, contentPath)));
        Volatile.Write(ref s_read, read);
        return read.Work;
    }

    private static (Stamp?, JsonObject?) ReadNow(string cachePath, string contentPath)
    {
        var stamp = Stamp.Of(cachePath);
        if (stamp == null) return (null, BuiltInStatics.JoinSheetNodes(contentPath));
        // A damaged or unreadable cache is left to the holder's load, which says so and takes the built-in copy.
        string? text = null;
        try { text = File.ReadAllText(cachePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (stamp, StaticJson.TryParse(text, "SheetsAhead") as JsonObject);
    }

    /// <summary>
    /// The sheets read ahead from <paramref name="cachePath"/> (or, without that file, from the built-in copy of
    /// <paramref name="contentPath"/>), taken once; null when none were read for these, they could not be read, or
    /// the cache file changed since.
    /// </summary>
    public static JsonObject? Take(string cachePath, string contentPath)
    {
        var read = Volatile.Read(ref s_read);
        // Another world's load leaves a read for other folders where it is.
        if (read == null || read.CachePath != cachePath || read.ContentPath != contentPath) return null;
        if (Interlocked.CompareExchange(ref s_read, null, read) != read) return null;
        (Stamp? cache, JsonObject? sheets) result;
        try { result = read.Work.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            QelDebug.LogWarning("[SheetsAhead] the sheets were not read ahead: " + e.Message);
            return null;
        }
        return result.sheets != null && Stamp.Of(cachePath) == result.cache ? result.sheets : null;
    }
}
