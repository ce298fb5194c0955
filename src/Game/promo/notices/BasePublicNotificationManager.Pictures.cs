/*
 * Finds the picture of a notice in a disk cache or downloads it, and hands it to a callback as a
 * sprite. GetImage checks the notice's current address against a JSON index, then starts one of
 * two coroutines: CoCachedImage for a file that is already there, or CoImage by way of Download,
 * where a cached file that does not decode ends up too. Picture files are read, written and
 * decoded on worker tasks, while textures and sprites are made in the coroutines. The notices must
 * be loaded first, since GetImage looks the id up in the manager's notice map.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace TwinTiles.Promo.QELKVR;

/// <summary>One entry of the notice picture index: the notice and its picture's address.</summary>
public sealed class PublicNotificationImageData
{
    private readonly int _id;
    private readonly string _imageUrl;

    /// <summary>
    /// A null address is kept as empty text, so the path hash and the comparison with the notice's
    /// address need no null check.
    /// </summary>
    public PublicNotificationImageData(int id, string imageUrl)
    {
        _id = id;
        _imageUrl = imageUrl ?? string.Empty;
    }

    public int id => _id;
    public string imageUrl => _imageUrl;

    /// <summary>Named by a hash of the id and the address: nothing of the document becomes part of a path.</summary>
    public string cachedFilePath => BasePublicNotificationManager.CachePath(
        BasePublicNotificationManager.GetStringHash(_id.ToString(CultureInfo.InvariantCulture) + _imageUrl).ToString(CultureInfo.InvariantCulture) + BasePublicNotificationManager.PictureExtension);
}

public abstract partial class BasePublicNotificationManager
{
    public const string PictureExtension = ".pnd";
    public const string IMAGE_DATA_PATH_KEY = "PUBLIC_NOTIFICATION_IMAGE_DATA_PATH";

    /// <summary>
    /// Keyed by notice id. GetImage fills it again from the index file on each call for a known
    /// notice, so a change that is not saved is lost at the next call.
    /// </summary>
    protected Dictionary<int, PublicNotificationImageData> _publicNotificationImageDataDic = new();

    /// <summary>The folder of the picture cache; the application's temporary cache folder unless a test sets one.</summary>
    public static string? CacheFolderOverride { get; set; }

    public static string CacheFolder => CacheFolderOverride ?? Application.temporaryCachePath;

    public static string CachePath(string fileName) => Path.Combine(CacheFolder, fileName);

    /// <summary>
    /// A bare number without an extension, so the sweep for "*.pnd" files does not match the index
    /// itself.
    /// </summary>
    public static string IndexFilePath => CachePath(GetStringHash(IMAGE_DATA_PATH_KEY).ToString(CultureInfo.InvariantCulture));

    /// <summary>Two djb-style accumulators over alternate UTF-16 units, stopping at a zero unit.</summary>
    public static int GetStringHash(string text)
    {
        // The products soon pass the int range and the wrapped value is the wanted result. The
        // constants fix the file names: changing one makes the index and the pictures already on
        // disk impossible to find.
        unchecked
        {
            int first = 5381, second = 5381;
            for (int i = 0; i < text.Length; i += 2)
            {
                // Units are taken in pairs: for "abc", 'a' and 'c' go into the first accumulator
                // and 'b' into the second. The length test below covers odd lengths, where the
                // last unit has no partner.
                if (text[i] == 0) break;
                first = (first * 33) ^ text[i];
                if (i + 1 >= text.Length || text[i + 1] == 0) break;
                second = (second * 33) ^ text[i + 1];
            }
            return first + second * 1566083941;
        }
    }

    /// <summary>The picture of a notice, from the cache or downloaded; <paramref name="callback"/> gets none when there is none.</summary>
    public void GetImage(Action<Sprite?> callback, int id, int timeOutSeconds)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback), "[PublicNotificationManager:GetImage] inCallback is null.");
        // An id that is not among the loaded notices is answered at once, without touching the
        // disk.
        if (!_publicNotificationDataDic.TryGetValue(id, out var notice))
        {
            callback(null);
            return;
        }
        LoadPublicNotificationImageData();
        if (_publicNotificationImageDataDic.TryGetValue(id, out var record))
        {
            // The notice now points at another picture. The old file goes first, because its name
            // is derived from the old address and is no longer reachable once the record is
            // replaced.
            if (record.imageUrl != notice.viewUrl)
            {
                Delete(record.cachedFilePath);
                _publicNotificationImageDataDic[id] = new PublicNotificationImageData(id, notice.viewUrl);
                SavePublicNotificationImageData();
            }
        }
        else
        {
            _publicNotificationImageDataDic[id] = new PublicNotificationImageData(id, notice.viewUrl);
            SavePublicNotificationImageData();
        }
        var current = _publicNotificationImageDataDic[id];
        // The name covers both id and address, so a file found here was stored for this notice at
        // its present address, short of a hash collision.
        if (File.Exists(current.cachedFilePath))
        {
            StartCoroutine(CoCachedImage(callback, current, timeOutSeconds));
            return;
        }
        Download(callback, current, timeOutSeconds);
    }

    /// <summary>
    /// One download runs at a time: starting another stops the one before it, and a stopped CoImage
    /// does not reach its callback.
    /// </summary>
    private void Download(Action<Sprite?> callback, PublicNotificationImageData record, int timeOutSeconds)
    {
        if (_coImageDownload != null) StopCoroutine(_coImageDownload);
        _coImageDownload = StartCoroutine(CoImage(callback, record, timeOutSeconds));
    }

    // The cached file is read and decoded on a worker: the frame only makes the texture of the decoded texels.
    private IEnumerator CoCachedImage(Action<Sprite?> callback, PublicNotificationImageData record, int timeOutSeconds)
    {
        // Worked out before the task starts, so the worker gets a plain string and does not ask
        // the engine for the cache folder.
        var path = record.cachedFilePath;
        var work = Task.Run(() => ReadAndDecode(path));
        yield return work;
        if (SpriteOf(work.Result) is { } cached)
        {
            callback(cached);
            yield break;
        }
        Debug.LogWarning("[PublicNotificationManager:GetImage] a cached picture does not decode; downloading it again");
        Download(callback, record, timeOutSeconds);
    }

    /// <summary>
    /// Runs on a worker thread. A file that cannot be read gives null, which the caller treats like
    /// a picture that does not decode: it downloads it again.
    /// </summary>
    private static (byte[] rgba, int w, int h)? ReadAndDecode(string path)
    {
        try { return ImageCodec.Decode(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static Sprite? SpriteOf((byte[] rgba, int w, int h)? decoded)
    {
        if (decoded is not { } d) return null;
        var tex = new Texture2D(2, 2);
        // The 2 by 2 size above is only a start. The rectangle below reads the width and height
        // after the texels are set, and the pivot (0.5, 0.5) is the sprite's centre.
        tex.SetRawPixels(d.rgba, d.w, d.h);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Gives the callback null when the address is not http(s), the download fails or its body is
    /// empty; otherwise the decoded sprite, or null if the bytes are no picture.
    /// </summary>
    private IEnumerator CoImage(Action<Sprite?> callback, PublicNotificationImageData record, int timeOutSeconds)
    {
        // The download reports through its callback, which may come after its enumerator ends; the
        // loop on the done flag covers that gap.
        DownloadResult? result = null;
        bool done = false;
        if (IsWebAddress(record.imageUrl))
            yield return CoDownloadData(r => { result = r; done = true; }, record.imageUrl, timeOutSeconds, EWebRequestHeaderType.IMAGE);
        else
        {
            Debug.LogWarning("[PublicNotificationManager:GetImage] the picture's address is not http(s); not downloaded");
            done = true;
        }
        while (!done) yield return null;
        // Cleared once the download is over, so a later Download does not stop this coroutine
        // while it stores and decodes its picture.
        _coImageDownload = null;
        if (result == null || result.bytes.Length == 0)
        {
            callback(null);
            yield break;
        }
        // Written and decoded on a worker, as a cached one is read.
        var bytes = result.bytes;
        var path = record.cachedFilePath;
        var work = Task.Run(() =>
        {
            string? problem = null;
            // A failed write is only reported. Decoding works on the bytes in memory, so the
            // picture is still shown and is fetched again next time.
            try { File.WriteAllBytes(path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            return (problem, picture: ImageCodec.Decode(bytes));
        });
        yield return work;
        if (work.Result.problem != null) Debug.LogWarning("[PublicNotificationManager:GetImage] the picture could not be cached: " + work.Result.problem);
        callback(SpriteOf(work.Result.picture));
    }

    /// <summary>Reads the index (plain JSON); a missing index clears every cached picture, an unreadable one is deleted.</summary>
    public void LoadPublicNotificationImageData()
    {
        _publicNotificationImageDataDic = new Dictionary<int, PublicNotificationImageData>();
        var path = IndexFilePath;
        if (!File.Exists(path))
        {
            try
            {
                // Without an index nothing records which address a picture came from, so the files
                // are swept. The folder test keeps a first run, with no folder yet, from logging a
                // warning.
                if (Directory.Exists(CacheFolder))
                    foreach (var file in Directory.EnumerateFiles(CacheFolder, "*" + PictureExtension)) Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("[PublicNotificationManager] the picture folder could not be read: " + e.Message); }
            return;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject index) throw new System.Text.Json.JsonException("not an object");
            foreach (var (key, value) in index)
            {
                // The key gives the id. An entry with a key that is no integer, or a value that is
                // no object, is skipped and the rest are kept.
                if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || value is not JsonObject o) continue;
                _publicNotificationImageDataDic[id] = new PublicNotificationImageData(id, PublicNotificationCommon.TextOf(o["imageUrl"]) ?? string.Empty);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Debug.LogWarning("[PublicNotificationManager] the picture index is unreadable; it is made again");
            Delete(path);
            // Entries read before the failure are dropped too, so the map is either the whole
            // index or empty.
            _publicNotificationImageDataDic = new Dictionary<int, PublicNotificationImageData>();
        }
    }

    /// <summary>
    /// Writes the whole map anew. The folder is created first because writing a file does not
    /// create it.
    /// </summary>
    public void SavePublicNotificationImageData()
    {
        var index = new JsonObject();
        foreach (var (id, record) in _publicNotificationImageDataDic)
            index[id.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["id"] = record.id, ["imageUrl"] = record.imageUrl };
        try
        {
            Directory.CreateDirectory(CacheFolder);
            File.WriteAllText(IndexFilePath, index.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[PublicNotificationManager] the picture index could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// A failed delete is logged and not thrown, so the sweep goes on to the next file and GetImage
    /// can still replace its record.
    /// </summary>
    private static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("[PublicNotificationManager] a cached file could not be deleted: " + e.Message); }
    }
}
