using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TwinTiles.GameServer.Content;

/// <summary>
/// Files of the content folder for plain downloads. A name is looked up in an index of the regular files under the
/// folder, made once and again after a change; it never becomes a path of its own. Symbolic links are never
/// followed, so nothing outside the folder can be reached.
/// </summary>
public sealed class ContentFiles : IDisposable
{
    /// <summary>The folders of the content folder that are served.</summary>
    public static readonly string[] Folders = ["locale", "statics", "images", "pages", "bundles", "notices"];

    private readonly string _root;
    private readonly ILogger? _log;
    private readonly FileSystemWatcher? _watcher;
    private readonly object _indexLock = new();
    private volatile Dictionary<string, string>? _index;

    public ContentFiles(string contentFolder, ILogger? log = null)
    {
        _root = Path.GetFullPath(contentFolder);
        _log = log;
        if (!Directory.Exists(_root)) return;
        try
        {
            _watcher = new FileSystemWatcher(_root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
            _watcher.Created += (_, _) => _index = null;
            _watcher.Deleted += (_, _) => _index = null;
            _watcher.Renamed += (_, _) => _index = null;
            _watcher.Changed += (_, _) => _index = null;
            _watcher.Error += (_, _) => _index = null;
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // Without a watcher the index is made at every request: slow, but never stale.
            _log?.LogWarning("The content folder is not watched for changes ({Reason}); its index is made per request", e.GetType().Name);
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    public IResult Serve(string folder, string name)
    {
        if (!Index().TryGetValue(folder + "/" + name, out var file) || !StillPlain(folder + "/" + name)) return Results.NotFound();
        // Ranges let a broken bundle download resume; the length is always announced.
        return Results.File(file, ContentType(file), enableRangeProcessing: true);
    }

    /// <summary>"folder/sub/name" of every regular file under the served folders, to its full path.</summary>
    private Dictionary<string, string> Index()
    {
        if (_watcher != null && _index is { } ready) return ready;
        lock (_indexLock)
        {
            if (_watcher != null && _index is { } made) return made;
            var index = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var folder in Folders)
            {
                var dir = new DirectoryInfo(Path.Combine(_root, folder));
                if (dir.Exists && dir.LinkTarget == null) Walk(dir, folder + "/", index);
            }
            if (_watcher != null) _index = index;
            return index;
        }
    }

    private static void Walk(DirectoryInfo dir, string prefix, Dictionary<string, string> index)
    {
        IEnumerable<FileSystemInfo> entries;
        try { entries = dir.EnumerateFileSystemInfos().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var entry in entries)
        {
            if (entry.LinkTarget != null) continue;
            if (entry is DirectoryInfo sub) Walk(sub, prefix + sub.Name + "/", index);
            else if (entry is FileInfo f && IsPlain(f)) index[prefix + f.Name] = f.FullName;
        }
    }

    // Pipes, devices and sockets report no length; an empty file is not worth serving either.
    private static bool IsPlain(FileInfo f) => f.LinkTarget == null && f.Exists && f.Length > 0;

    /// <summary>Checked again at serving: the file and every folder above it, up to the content folder, are no links.</summary>
    private bool StillPlain(string relative)
    {
        var path = _root;
        var parts = relative.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            path = Path.Combine(path, parts[i]);
            var dir = new DirectoryInfo(path);
            if (!dir.Exists || dir.LinkTarget != null) return false;
        }
        return IsPlain(new FileInfo(Path.Combine(path, parts[^1])));
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".html" => "text/html; charset=utf-8",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".webp" => "image/webp",
        _ => "application/octet-stream",
    };

    public void Dispose() => _watcher?.Dispose();
}
