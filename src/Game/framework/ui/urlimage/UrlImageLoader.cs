using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Framework.UI.Urlimage;

public delegate void CompleteCallback(string url, Texture2D? texture);

/// <summary>Who waits for a URL: the requesting object and its callback.</summary>
public sealed class CompleteCallbackSet
{
    public GameObject? target;
    public CompleteCallback? callback;
}

/// <summary>
/// Fetches pictures by URL once, shares each as one texture in a memory pool, and keeps the downloaded
/// pictures in a disk cache with an index of when each was cached and used. A URL whose download failed
/// with a web error is not asked for again for a while.
/// </summary>
public sealed class UrlImageLoader : Singleton<UrlImageLoader>
{
    private Dictionary<string, Texture2D> _memoryCachePool = new(StringComparer.Ordinal);
    private Dictionary<string, int> _memoryCachePoolRefCnt = new(StringComparer.Ordinal);
    private int _memoryCacheCapacity;
    private Dictionary<string, DateTime> _missingCachePool = new(StringComparer.Ordinal);
    private float _missingCacheUpdateMilliSec;
    private UrlImageDataBase? _db;
    private double _timeNow;
    private Dictionary<string, List<CompleteCallbackSet>> _listenerList = new(StringComparer.Ordinal);
    private string _relPath = string.Empty;
    private int _timeoutSec = 15;
    private bool _isInitialized;
    private int _loadingImageCountAtOnce;
    private int _currentLoadingImageCount;
    private readonly Queue<string> _urlRequestQueue = new();
    private readonly HashSet<string> _downloading = new(StringComparer.Ordinal);

    /// <summary>Whether the device is online; the common plugin's network state unless replaced.</summary>
    public Func<bool> IsOnline { get; set; } = NetworkHelper.IsOnline;

    public int timeoutSec { get => _timeoutSec; set => _timeoutSec = Math.Max(1, value); }
    public string cachePath => _relPath;
    public UrlImageDataBase? dataBase => _db;
    public int PooledCount => _memoryCachePool.Count;
    public int RefCount(string url) => _memoryCachePoolRefCnt.TryGetValue(url, out var n) ? n : 0;
    public bool IsBlocked(string url) => _missingCachePool.ContainsKey(url);
    public bool IsPooled(string url) => _memoryCachePool.ContainsKey(url);
    public int LoadingCount => _currentLoadingImageCount;
    public int QueuedCount => _urlRequestQueue.Count;

    private static DateTime UtcNow => EngineContext.Current.Clock.UtcNow.UtcDateTime;

    /// <summary>Once only; <paramref name="localCacheExpiredTime_sec"/> is in milliseconds despite its name. A null path is the temporary cache.</summary>
    public void Init(string? localSavePath, int memoryCacheCapacity, double localCacheExpiredTime_sec, float missingCacheUpdateMilliSec,
        int imageCacheCapacity, int loadMultiImageAtOnce)
    {
        if (_isInitialized || _db != null) return;
        _isInitialized = true;
        _listenerList = new Dictionary<string, List<CompleteCallbackSet>>(StringComparer.Ordinal);
        _missingCacheUpdateMilliSec = missingCacheUpdateMilliSec;
        _relPath = localSavePath ?? Application.temporaryCachePath;
        _memoryCacheCapacity = memoryCacheCapacity;
        _timeNow = (UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        try { Directory.CreateDirectory(_relPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { QelDebug.LogWarning("[UrlImageLoader::Init] no cache folder: " + e.Message); }
        _db = new UrlImageDataBase(Path.Combine(_relPath, UrlImageDataBase.IndexFileName), localCacheExpiredTime_sec, imageCacheCapacity);
        _db.Load();
        _memoryCachePool = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        _memoryCachePoolRefCnt = new Dictionary<string, int>(StringComparer.Ordinal);
        _missingCachePool = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        _loadingImageCountAtOnce = Math.Max(1, loadMultiImageAtOnce);
        CleanDiskCache();
        CoroutineManager.Instance?.StartCoroutine(Co_SweepMissing());
    }

    public bool IsLoaderInited()
    {
        if (_isInitialized) return true;
        QelDebug.Assert(false, "The UrlImageLoader is not initialzed!");
        return false;
    }

    /// <summary>
    /// A URL's own file name, from its parts between "/": the last one alone when there are fewer than three, else
    /// the second-to-last and the last; then ".bytes".
    /// </summary>
    public static string FileNameOf(string url)
    {
        var parts = url.Split('/');
        return (parts.Length < 3 ? parts[^1] : parts[^2] + parts[^1]) + CacheFileName.Extension;
    }

    /// <summary>
    /// The file a URL's picture is kept in: the name the index records for it, as it stands (older caches used the
    /// hash); else its own name, unless that is no plain name or another URL's file; else the hash of the URL.
    /// </summary>
    public string CacheFileNameOf(string url)
    {
        if (_namesInFlight.TryGetValue(url, out var taken)) return taken;
        if (_db?.Resources.TryGetValue(url, out var r) == true && CacheFileName.IsPlain(r.fileName)) return r.fileName;
        return CacheFileName.Choose(url, FileNameOf(url), HolderOf);
    }

    // A download in flight holds its name before the index records it, so that two downloads never pick the same.
    private readonly Dictionary<string, string> _namesInFlight = new(StringComparer.Ordinal);

    private string? HolderOf(string fileName) =>
        _db?.HolderOf(fileName)
        ?? _namesInFlight.FirstOrDefault(kv => string.Equals(kv.Value, fileName, StringComparison.OrdinalIgnoreCase)).Key;

    public string GetPathFromUrl(string url) => Path.Combine(_relPath, CacheFileNameOf(url));

    /// <summary>The file for an index entry's name, only when it is a plain name inside the cache folder.</summary>
    private string? CacheFile(string? fileName)
    {
        if (!CacheFileName.IsPlain(fileName))
        {
            if (!string.IsNullOrEmpty(fileName)) QelDebug.LogWarning("[UrlImageLoader] ignored a cache entry that names a path or no plain file: " + fileName);
            return null;
        }
        var root = Path.GetFullPath(_relPath);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private void CleanDiskCache()
    {
        var doomed = _db!.GetWillDestroyList(_timeNow);
        foreach (var url in doomed)
        {
            if (CacheFile(_db.Resources.TryGetValue(url, out var r) ? r.fileName : null) is not { } path) continue;
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { QelDebug.LogWarning("[UrlImageLoader] could not delete " + path + ": " + e.Message); }
        }
        _db.DeleteResource(doomed);
    }

    private IEnumerator Co_SweepMissing()
    {
        float period = Math.Max(1f, _missingCacheUpdateMilliSec) / 1000f;
        while (true)
        {
            yield return new WaitForSecondsRealtime(period);
            var now = UtcNow;
            foreach (var url in _missingCachePool.Where(kv => kv.Value.AddMilliseconds(_missingCacheUpdateMilliSec) < now).Select(kv => kv.Key).ToList())
                _missingCachePool.Remove(url);
        }
    }

    /// <summary>
    /// Asks for a picture. The callback gets (url, texture) once it is available (at once from the memory pool, some
    /// frames later from the disk cache or the network), or (url, none) at once when the URL is blocked or the device
    /// is offline and the picture is not cached. Each answer served to a
    /// requester holds one reference, given back with <see cref="ReturnToPool"/>.
    /// </summary>
    public void GetImage(string inUrl, GameObject? inTarget, CompleteCallback? inCallback)
    {
        if (!IsLoaderInited() || string.IsNullOrEmpty(inUrl)) return;
        if (!_listenerList.TryGetValue(inUrl, out var listeners)) _listenerList[inUrl] = listeners = new List<CompleteCallbackSet>();
        listeners.Add(new CompleteCallbackSet { target = inTarget, callback = inCallback });
        if (!_missingCachePool.ContainsKey(inUrl))
        {
            if (GetTextureFromPool(inUrl) is { } tex)
            {
                ReturnImagePath(inUrl, CacheFileNameOf(inUrl), tex);
                return;
            }
            if (InFlight(inUrl)) return;
            if (CacheFile(_db!.GetResourceFileName(inUrl, _timeNow)) is { } file)
            {
                ReadCached(inUrl, file);
                return;
            }
            if (IsOnline())
            {
                Fetch(inUrl);
                return;
            }
        }
        inCallback?.Invoke(inUrl, null);
    }

    /// <summary>Already on its way: read from the disk, fetched, or decoded and waiting for its upload.</summary>
    private bool InFlight(string url) => _reading.Contains(url) || _urlRequestQueue.Contains(url) || _downloading.Contains(url) || _uploadWaiting.Contains(url);

    private void Fetch(string url)
    {
        if (!InFlight(url)) _urlRequestQueue.Enqueue(url);
        CoroutineManager.Instance?.StartCoroutine(Co_DownloadImage());
    }

    private Texture2D? GetTextureFromPool(string url)
    {
        if (!_memoryCachePool.TryGetValue(url, out var tex)) return null;
        if (tex.IsAlive()) return tex;
        _memoryCachePool.Remove(url);
        _memoryCachePoolRefCnt.Remove(url);
        return null;
    }

    /// <summary>
    /// Decodes PNG or JPG bytes; always called on a worker. Tests put their own here to see which thread decodes.
    /// </summary>
    public Func<byte[], (byte[] rgba, int w, int h)?> Decoder { get; set; } = ImageCodec.Decode;

    /// <summary>Most texel bytes handed to the window in one frame; one picture always goes, however large.</summary>
    public int UploadBytesPerFrame { get; set; } = 512 * 1024;

    // A cached picture's file is read and decoded on a worker: on the main thread it held a frame of 80-100 ms.
    private void ReadCached(string url, string file)
    {
        _reading.Add(url);
        var decoder = Decoder;
        CoroutineManager.Instance?.StartCoroutine(Co_ReadCached(url, Task.Run(() => ReadAndDecode(url, file, decoder))));
    }

    private IEnumerator Co_ReadCached(string url, Task<Decoded> work)
    {
        while (!work.IsCompleted) yield return null;
        _reading.Remove(url);
        var d = work.Result;
        if (d.Rgba != null)
        {
            QueueUpload(url, d);
            yield break;
        }
        // Damaged or gone: the file is already dropped; forget it and fetch again, or tell those waiting there is none.
        QelDebug.LogWarning(d.Problem!);
        _db!.DeleteResource(new[] { url });
        if (IsOnline()) Fetch(url);
        else if (_listenerList.Remove(url, out var listeners))
            foreach (var l in listeners) l.callback?.Invoke(url, null);
    }

    /// <summary>Reads and decodes a cached picture; a file that is no picture is deleted. Runs on a worker.</summary>
    private static Decoded ReadAndDecode(string url, string file, Func<byte[], (byte[] rgba, int w, int h)?> decoder)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Decoded(null, 0, 0, "[UrlImageLoader] cached picture is gone, fetching it again: " + url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Decoded(null, 0, 0, "[UrlImageLoader] cached picture unreadable, fetching it again: " + url + ": " + e.Message);
        }
        if (Decode(decoder, bytes) is { } p) return new Decoded(p.rgba, p.w, p.h, null);
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Decoded(null, 0, 0, "[UrlImageLoader] cached picture is damaged and could not be deleted: " + url + ": " + e.Message); }
        return new Decoded(null, 0, 0, "[UrlImageLoader] cached picture is damaged, deleted it and fetching it again: " + url);
    }

    private static (byte[] rgba, int w, int h)? Decode(Func<byte[], (byte[] rgba, int w, int h)?> decoder, byte[] bytes)
    {
        try { return decoder(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>A decoded picture, or why there is none; made on a worker.</summary>
    private sealed record Decoded(byte[]? Rgba, int Width, int Height, string? Problem);

    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);
    private readonly Queue<(string url, Decoded picture)> _uploads = new();
    private readonly HashSet<string> _uploadWaiting = new(StringComparer.Ordinal);
    private bool _uploading;
    private int _budgetFrame = -1;
    private long _budgetUsed;

    private void QueueUpload(string url, Decoded d)
    {
        _uploads.Enqueue((url, d));
        _uploadWaiting.Add(url);
        if (_uploading) return;
        _uploading = true;
        CoroutineManager.Instance?.StartCoroutine(Co_Upload());
    }

    /// <summary>Pending textures waiting for their frame.</summary>
    public int UploadQueuedCount => _uploads.Count;

    // The window sends a new texture's texels to the GPU in the frame it first draws it: a frame takes on only a
    // bounded amount of new pictures, the rest the next frames.
    private IEnumerator Co_Upload()
    {
        try
        {
            while (_uploads.Count > 0)
            {
                if (Time.frameCount != _budgetFrame) (_budgetFrame, _budgetUsed) = (Time.frameCount, 0);
                var (url, d) = _uploads.Peek();
                if (_budgetUsed > 0 && _budgetUsed + d.Rgba!.Length > UploadBytesPerFrame)
                {
                    yield return null;
                    continue;
                }
                _uploads.Dequeue();
                _uploadWaiting.Remove(url);
                _budgetUsed += d.Rgba!.Length;
                ReturnImagePath(url, CacheFileNameOf(url), Register(url, ToTexture(url, d)!));
            }
        }
        finally { _uploading = false; }
    }

    /// <summary>Texture from decoded texels; the upload is the only part left to the main thread.</summary>
    private static Texture2D? ToTexture(string url, Decoded d)
    {
        if (d.Rgba == null) return null;
        var tex = new Texture2D(1, 1) { name = url };
        tex.SetRawPixels(d.Rgba, d.Width, d.Height);
        tex.Apply();
        return tex;
    }

    private Texture2D Register(string url, Texture2D tex)
    {
        if (_memoryCachePool.TryGetValue(url, out var old) && old.IsAlive() && !ReferenceEquals(old, tex)) EngineObject.Destroy(tex);
        else _memoryCachePool[url] = tex;
        _memoryCachePoolRefCnt.TryAdd(url, 0);
        return _memoryCachePool[url];
    }

    /// <summary>Records the picture in the index and answers everyone waiting for it who can still show it.</summary>
    private void ReturnImagePath(string url, string fileName, Texture2D texture)
    {
        _db!.RegistResource(url, fileName, _timeNow);
        if (!_listenerList.Remove(url, out var listeners)) return;
        foreach (var l in listeners)
        {
            if (!l.target.IsAlive() || !l.target!.activeInHierarchy || l.callback == null || !EventSystemAssist.IsActiveNow()) continue;
            _memoryCachePoolRefCnt[url] = RefCount(url) + 1;
            try { l.callback(url, texture); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private IEnumerator Co_DownloadImage()
    {
        while (_currentLoadingImageCount >= _loadingImageCountAtOnce) yield return null;
        _currentLoadingImageCount++;
        if (_urlRequestQueue.Count > 0)
        {
            var url = _urlRequestQueue.Dequeue();
            _downloading.Add(url);
            var name = CacheFileNameOf(url);
            _namesInFlight[url] = name;
            var req = NetRequest.Get(url);
            req.timeout = _timeoutSec;
            var signal = new WaitForSignal();
            var op = req.SendWebRequest();
            op.completed += _ => signal.Signal();
            yield return signal.Wait();
            _downloading.Remove(url);
            if (req.result == NetRequestResult.Success)
            {
                // Decoded and written on a worker: on the main thread they held a frame of 80-100 ms.
                var body = req.downloadedData;
                var path = Path.Combine(_relPath, name);
                var decoder = Decoder;
                var work = Task.Run(() => DecodeAndStore(url, body, path, decoder));
                while (!work.IsCompleted) yield return null;
                Downloaded(url, name, work.Result);
            }
            else if (!req.timedOut)
            {
                QelDebug.LogWarning($"[UrlImageLoader] {url} failed: {req.error}");
                _missingCachePool[url] = UtcNow;
            }
            _namesInFlight.Remove(url);
            req.Dispose();
        }
        // The last one out writes the index, and counts as loading until it is on disk.
        if (_currentLoadingImageCount == 1 && _urlRequestQueue.Count == 0)
        {
            var save = _db!.SaveInBackground();
            while (!save.IsCompleted) yield return null;
            if (save.Result is { } problem) QelDebug.LogWarning(problem);
        }
        _currentLoadingImageCount--;
    }

    /// <summary>
    /// Decodes a downloaded picture and keeps it on disk as PNG: a PNG's own bytes as they came, any other picture
    /// encoded. Runs on a worker.
    /// </summary>
    private static (Decoded picture, string? diskProblem) DecodeAndStore(string url, byte[] body, string path, Func<byte[], (byte[] rgba, int w, int h)?> decoder)
    {
        if (Decode(decoder, body) is not { } p) return (new Decoded(null, 0, 0, "[UrlImageLoader] the answer is not a picture: " + url), null);
        string? problem = null;
        try { AtomicFile.WriteAllBytes(path, IsPng(body) ? body : ImageCodec.EncodePng(p.rgba, p.w, p.h)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "[UrlImageLoader] the picture was not cached on disk: " + e.Message; }
        return (new Decoded(p.rgba, p.w, p.h, null), problem);
    }

    private static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47;

    private void Downloaded(string url, string fileName, (Decoded picture, string? diskProblem) result)
    {
        if (result.diskProblem != null) QelDebug.LogWarning(result.diskProblem);
        if (result.picture.Rgba == null)
        {
            QelDebug.LogWarning(result.picture.Problem ?? "[UrlImageLoader] the answer is not a picture: " + url);
            _missingCachePool[url] = UtcNow;
            return;
        }
        // Recorded now, so that a later request reads it from the disk if the pool lets it go.
        _db!.RegistResource(url, fileName, _timeNow);
        QueueUpload(url, result.picture);
    }

    /// <summary>Gives back one reference; over capacity, every texture nobody holds is destroyed.</summary>
    public void ReturnToPool(string inUrl)
    {
        if (!_isInitialized || string.IsNullOrEmpty(inUrl)) return;
        if (!_memoryCachePool.ContainsKey(inUrl) || !_memoryCachePoolRefCnt.ContainsKey(inUrl))
        {
            QelDebug.LogWarning("[UrlImageLoader] not contained " + inUrl);
            return;
        }
        _memoryCachePoolRefCnt[inUrl] = Math.Max(0, _memoryCachePoolRefCnt[inUrl] - 1);
        if (_memoryCachePool.Count <= _memoryCacheCapacity) return;
        foreach (var url in _memoryCachePoolRefCnt.Where(kv => kv.Value == 0).Select(kv => kv.Key).ToList())
        {
            if (_memoryCachePool.Remove(url, out var tex)) EngineObject.Destroy(tex);
            _memoryCachePoolRefCnt.Remove(url);
        }
    }
}
