/*
 * Delivers pictures for urls from memory, disk or the network, in that order. GetImage puts the
 * callback in _listenerList, then serves a pooled texture at once, starts Co_ReadStored, or queues
 * the url for Co_Download; a picture obtained in any of these ways goes through ReturnImagePath,
 * which records it in the index and calls the waiting listeners. Init must come first, because
 * without an index only the default picture is given. Decoding and storing pictures run on
 * workers, while textures, pool, queue and index are handled outside them. Whoever receives a
 * pooled texture gives it back with ReturnToPool, so that it can be destroyed.
 */
using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI.Urlimage;
using TwinTiles.Promo.CrossPromotion.UrlImage;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>
/// The library's own picture loader: one download at a time, textures pooled in memory with reference counts,
/// pictures kept on disk as PNG under a name from their address's last parts, and an index whose old and surplus entries go at
/// the next start. Downloaded pictures are data only.
/// </summary>
public sealed class UrlImageLoader : MonoBehaviour
{
    public delegate void CompleteCallback(string url, Texture2D texture);

    public const string GameObjectName = "UrlImageLoader";

    private readonly Dictionary<string, Texture2D> _memoryCachePool = new(StringComparer.Ordinal);
    /// <summary>
    /// References per pooled url: Pool sets 0, TakePooled adds one, ReturnToPool takes one off.
    /// Only entries at 0 may be destroyed.
    /// </summary>
    private readonly Dictionary<string, int> _memoryCachePoolRefCnt = new(StringComparer.Ordinal);
    private int _memoryCacheCapacity;
    private DataBase? _db;
    private double _timeNow;
    /// <summary>
    /// Callbacks waiting per url. A failed download leaves them here, and they are called when a
    /// later request for the url succeeds.
    /// </summary>
    private readonly Dictionary<string, List<CompleteCallback?>> _listenerList = new(StringComparer.Ordinal);
    private string _relPath = string.Empty;
    private int _timeoutTime = 15;
    public Texture2D? defaultTex;
    public Sprite? defaultSp;
    private Color32[]? _mask;
    private readonly Queue<string> _urlRequestQueue = new();
    private NetRequest? _www;

    public static UrlImageLoader it => KeptComponent<UrlImageLoader>.Get(GameObjectName);

    public bool IsInitialized => _db != null;
    public string Folder => _relPath;
    public DataBase? Index => _db;
    public int PooledCount => _memoryCachePool.Count;
    public int RefCount(string url) => _memoryCachePoolRefCnt.TryGetValue(url, out var n) ? n : 0;
    public bool IsDownloading => _www != null;
    public int QueuedCount => _urlRequestQueue.Count;

    /// <summary>The run's time stamp; tests may set it before <see cref="Init"/>.</summary>
    public Func<double> Clock { get; set; } = () => TimeManager.GetUnixTimeStampNow();

    /// <summary>
    /// Only the first call counts. Clock must be set by then, and lifetimeMs must be in the unit it
    /// returns, since the index adds the lifetime to its stamps.
    /// </summary>
    public void Init(string? savePath, Color32[]? mask, Texture2D? defaultTexture, double lifetimeMs, int memoryCapacity, int diskCapacity)
    {
        if (_db != null) return;
        _mask = mask;
        defaultTex = defaultTexture;
        if (defaultTexture != null)
            defaultSp = Sprite.Create(defaultTexture, new Rect(0, 0, defaultTexture.width, defaultTexture.height), Vector2.Zero);
        _relPath = string.IsNullOrEmpty(savePath) ? Application.temporaryCachePath : savePath;
        _memoryCacheCapacity = memoryCapacity;
        _timeNow = Clock();
        _db = new DataBase(_relPath, lifetimeMs, diskCapacity);
        CleanResource();
    }

    /// <summary>
    /// An address's own file name, from its parts between "/": the last one alone when there are fewer than four,
    /// else the last and then the second-to-last; then ".bytes".
    /// </summary>
    public static string GetFileNameFromUrl(string url)
    {
        // For example, x/y/z/pic.png has four parts and gives pic.pngz.bytes, while z/pic.png
        // gives pic.png.bytes.
        var parts = url.Split('/');
        return (parts.Length < 4 ? parts[^1] : parts[^1] + parts[^2]) + CacheFileName.Extension;
    }

    /// <summary>
    /// The file an address's picture is kept in: the name the index records for it, as it stands (older caches used
    /// the hash); else its own name, unless that is no plain name or another address's file; else the hash.
    /// </summary>
    public string FileNameFor(string url)
    {
        if (_db?.RecordedFileName(url) is { } recorded && CacheFileName.IsPlain(recorded)) return recorded;
        return CacheFileName.Choose(url, GetFileNameFromUrl(url), name => _db?.HolderOf(name));
    }

    public string GetPathFromUrl(string url) => _relPath + "/" + FileNameFor(url);

    public void GetImage(string? url, CompleteCallback? callback, bool returnDefaultTex)
    {
        if (returnDefaultTex && defaultTex != null) callback?.Invoke(url ?? string.Empty, defaultTex);
        if (string.IsNullOrEmpty(url) || _db == null) return;
        if (!_listenerList.TryGetValue(url, out var listeners)) _listenerList[url] = listeners = new List<CompleteCallback?>();
        // Added before a source is chosen, because ReturnImagePath calls only what is in this
        // list; for a pooled picture that happens before GetImage returns.
        listeners.Add(callback);
        if (TakePooled(url) is { } pooled)
        {
            ReturnImagePath(url, FileNameFor(url), pooled);
            return;
        }
        if (_reading.Contains(url)) return;
        var name = _db.GetResourceFileName(url, _timeNow);
        // The index may name a file that is gone, so the disk is checked as well; an expired
        // record gives a null name and leads to a download.
        if (CacheFileName.IsPlain(name) && File.Exists(_relPath + "/" + name))
        {
            _reading.Add(url);
            StartCoroutine(Co_ReadStored(url, name, _relPath + "/" + name));
            return;
        }
        Fetch(url);
    }

    /// <summary>
    /// The url being downloaded has already left the queue, so asking for it again queues a second
    /// download; Pool and ReturnImagePath allow for that one finding a texture in place and no
    /// listener waiting.
    /// </summary>
    private void Fetch(string url)
    {
        if (!_urlRequestQueue.Contains(url)) _urlRequestQueue.Enqueue(url);
        DownloadNext();
    }

    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);

    // A stored picture is read and decoded on a worker; the frame only makes its texture.
    private IEnumerator Co_ReadStored(string url, string name, string path)
    {
        var work = Task.Run(() =>
        {
            try { return ImageCodec.Decode(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        });
        yield return work;
        _reading.Remove(url);
        if (TextureOf(work.Result) is { } tex)
        {
            Pool(url, tex);
            ReturnImagePath(url, name, TakePooled(url)!);
            yield break;
        }
        Manager.LogWarning("[CrossPromotion.UrlImageLoader] a stored picture is damaged; downloading it again");
        Fetch(url);
    }

    /// <summary>
    /// A live texture already pooled is kept, because listeners may be using it, and the new one is
    /// destroyed. A dead entry is replaced and its count starts again at 0.
    /// </summary>
    private void Pool(string url, Texture2D tex)
    {
        if (_memoryCachePool.TryGetValue(url, out var kept) && kept.IsAlive()) Destroy(tex);
        else
        {
            _memoryCachePool[url] = tex;
            _memoryCachePoolRefCnt[url] = 0;
        }
    }

    private static Texture2D? TextureOf((byte[] rgba, int w, int h)? decoded)
    {
        if (decoded is not { } d) return null;
        var tex = new Texture2D(2, 2);
        tex.SetRawPixels(d.rgba, d.w, d.h);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Takes a reference for the caller, to be given back later. An entry whose texture was
    /// destroyed elsewhere is dropped with its count, so the url loads afresh.
    /// </summary>
    private Texture2D? TakePooled(string url)
    {
        if (!_memoryCachePool.TryGetValue(url, out var tex)) return null;
        if (!tex.IsAlive())
        {
            _memoryCachePool.Remove(url);
            _memoryCachePoolRefCnt.Remove(url);
            return null;
        }
        _memoryCachePoolRefCnt[url] = RefCount(url) + 1;
        return tex;
    }

    private void ReturnImagePath(string url, string fileName, Texture2D texture)
    {
        _db!.RegistResource(url, fileName, _timeNow);
        bool anyone = false;
        // The list is taken out before the calls, so a callback that asks for the same url starts
        // a new list instead of changing the one being walked.
        if (_listenerList.Remove(url, out var listeners))
            foreach (var cb in listeners)
            {
                anyone = true;
                if (cb == null)
                {
                    ReturnToPool(url);
                    continue;
                }
                try { cb(url, texture); }
                catch (Exception e) { Debug.LogException(e); }
            }
        // Nobody waits after a repeated download; without this, the reference just taken would
        // keep the count from falling to 0 again.
        if (!anyone) ReturnToPool(url);
    }

    public void ReturnToPool(string? url)
    {
        if (string.IsNullOrEmpty(url) || !_memoryCachePool.ContainsKey(url) || !_memoryCachePoolRefCnt.ContainsKey(url)) return;
        _memoryCachePoolRefCnt[url] = Math.Max(0, _memoryCachePoolRefCnt[url] - 1);
        // Above the capacity all unreferenced textures go, not just the surplus: with capacity 10,
        // 11 pooled and 4 of them at 0, 7 remain. Textures in use stay, so the pool can exceed its
        // capacity.
        if (_memoryCachePool.Count <= _memoryCacheCapacity) return;
        foreach (var key in _memoryCachePool.Keys.ToList())
        {
            if (RefCount(key) >= 1) continue;
            Destroy(_memoryCachePool[key]);
            _memoryCachePool.Remove(key);
            _memoryCachePoolRefCnt.Remove(key);
        }
    }

    /// <summary>
    /// Co_Download sets _www before its first yield and clears it at the end, so this check keeps
    /// downloads to one at a time.
    /// </summary>
    private void DownloadNext()
    {
        if (_www != null || _urlRequestQueue.Count == 0) return;
        StartCoroutine(Co_Download(_urlRequestQueue.Dequeue()));
    }

    private IEnumerator Co_Download(string url)
    {
        // One download at a time: the name is still free when the index records it at the end.
        var name = FileNameFor(url);
        var path = _relPath + "/" + name;
        var request = NetRequest.Get(url);
        _www = request;
        request.SendWebRequest();
        float elapsed = 0f;
        // Counted in unscaled time, so that a slowed or paused game does not stretch the limit of
        // 15 seconds.
        while (!request.isDone && elapsed <= _timeoutTime)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        try
        {
            if (!request.isDone) request.Abort();
            else if (string.IsNullOrEmpty(request.error))
            {
                // Decoded, masked, encoded and stored on a worker.
                var body = request.downloadedData;
                var mask = _mask;
                var folder = _relPath;
                var work = Task.Run(() =>
                {
                    if (ImageCodec.Decode(body) is not { } p) return (picture: ((byte[] rgba, int w, int h)?)null, problem: (string?)null);
                    // The mask changes the same array that Write encodes and TextureOf uploads, so
                    // the file already carries the masked alpha and Co_ReadStored applies none.
                    if (p.w < 200) ApplyMask(p.rgba, p.w, p.h, mask);
                    return (picture: p, problem: Write(folder, path, p.rgba, p.w, p.h));
                });
                yield return work;
                // A failed store is only logged; the picture is still pooled and delivered.
                if (work.Result.problem != null) Manager.LogWarning("[CrossPromotion.UrlImageLoader] a picture could not be stored: " + work.Result.problem);
                if (TextureOf(work.Result.picture) is not { } tex) Manager.LogWarning("[CrossPromotion.UrlImageLoader] a download is not a picture; nothing stored");
                else
                {
                    Pool(url, tex);
                    ReturnImagePath(url, name, TakePooled(url)!);
                }
            }
            else if (request.error!.Contains("404", StringComparison.Ordinal) && defaultTex != null)
            {
                // Cloned here so the worker encodes its own copy of the default picture's pixels.
                var (rgba, w, h, folder) = ((byte[])defaultTex.RawPixels.Clone(), defaultTex.width, defaultTex.height, _relPath);
                var work = Task.Run(() => Write(folder, path, rgba, w, h));
                yield return work;
                if (work.Result != null) Manager.LogWarning("[CrossPromotion.UrlImageLoader] a picture could not be stored: " + work.Result);
            }
        }
        finally
        {
            request.Dispose();
            // Cleared before DownloadNext, which returns at once while _www is set; being in
            // finally, the queue moves on after a failure too.
            _www = null;
            DownloadNext();
        }
    }

    /// <summary>Encodes and stores a picture; why not, or null. Runs on a worker.</summary>
    private static string? Write(string folder, string path, byte[] rgba, int w, int h)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(rgba, w, h));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>The mask's alpha on a small picture of its size, texel for texel (rows from the top, as the mask was taken).</summary>
    private static void ApplyMask(byte[] rgba, int w, int h, Color32[]? mask)
    {
        // The mask applies only if it has one entry per texel, such as 4096 for 64 by 64;
        // otherwise the alpha stays. Four bytes per texel put the alpha of texel 2 at byte 11.
        if (mask == null || mask.Length != w * h) return;
        for (int i = 0; i < mask.Length; i++) rgba[i * 4 + 3] = mask[i].a;
    }

    /// <summary>
    /// Order matters: the index is loaded first, and files are deleted while their names are still
    /// recorded. A file that cannot be deleted is logged, yet its record goes as well.
    /// </summary>
    private void CleanResource()
    {
        _db!.Init();
        var urls = _db.GetWillDestroyList(_timeNow);
        foreach (var url in urls)
        {
            if (_db.RecordedFileName(url) is not { } name || !CacheFileName.IsPlain(name)) continue;
            var file = _relPath + "/" + name;
            try
            {
                if (File.Exists(file)) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Manager.LogWarning("[CrossPromotion.UrlImageLoader] an old picture could not be removed: " + e.Message);
            }
        }
        _db.DeleteResource(urls);
    }
}
