/*
 * Keeps two tables by url, one of stored files and one of last accesses, and answers which file
 * belongs to a url and which urls should go. Init must run first, since it replaces both tables
 * with what the index file holds. Each access goes through Touch, which re-sorts the access list;
 * registering or deleting also writes the whole index back. It handles names and times only: the
 * caller reads, writes and deletes the picture files and passes in the current time.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace TwinTiles.Promo.CrossPromotion.UrlImage;

/// <summary>
/// The picture cache's disk index: each stored picture with its creation time and each url's last access, kept as
/// plain JSON beside the pictures, so old and surplus files go at the next start.
/// </summary>
public sealed class DataBase
{
    /// <summary>
    /// Util reads and writes these records by field name, so renaming a field loses its value from
    /// indexes already on disk.
    /// </summary>
    public sealed class ResourceInfo
    {
        public string url = string.Empty;
        public string fileName = string.Empty;
        /// <summary>
        /// Held as text because Util.DecodeTo fills text, int, float and bool fields but no double.
        /// </summary>
        public string created = string.Empty;

        /// <summary>
        /// The lifetime must be in the unit of the stamps. Created at 1000 with a lifetime of 500,
        /// a picture is still valid at 1500 and expired at 1501; an empty stamp counts as 0.
        /// </summary>
        public bool IsExpired(double today, double lifetime) => Util.DoubleValue(created) + lifetime < today;
    }

    public sealed class CacheInfo
    {
        public string url = string.Empty;
        public string accessTime = string.Empty;
    }

    private readonly double _expiredTime;
    private readonly int _cacheCapacity;
    private readonly string _folder;
    public readonly string SAVE_PATH;
    private readonly Dictionary<string, ResourceInfo> _resourceDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CacheInfo> _cacheDic = new(StringComparer.Ordinal);
    private List<CacheInfo> _cacheList = new();

    public DataBase(string folder, double expiredTime, int cacheCapacity)
    {
        _folder = folder;
        _expiredTime = expiredTime;
        _cacheCapacity = cacheCapacity;
        SAVE_PATH = folder + "/" + Util.MD5("URL_ASSET_DATAS");
    }

    public int StoredCount => _resourceDic.Count;
    public bool IsStored(string url) => _resourceDic.ContainsKey(url);

    public void Init() => LoadFromFile();

    private void LoadFromFile()
    {
        JsonObject? o = null;
        try
        {
            if (File.Exists(SAVE_PATH)) o = Util.ParseObject(File.ReadAllText(SAVE_PATH));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            o = null;
        }
        // A missing file is normal on a first start and stays quiet; the warning is for a file
        // that exists but gave no JSON object.
        if (o == null && File.Exists(SAVE_PATH)) Manager.LogWarning("[CrossPromotion.UrlImage.DataBase] the picture index is unreadable; starting empty");
        Parse(o);
    }

    private void Parse(JsonObject? o)
    {
        _resourceDic.Clear();
        _cacheDic.Clear();
        if (o?["resourceDic"] is JsonArray resources)
            foreach (var e in resources)
            {
                var r = new ResourceInfo();
                // An entry without a url has no key and is dropped; for a repeated url the last
                // entry wins.
                if (!Util.DecodeTo(e, r) || r.url.Length == 0) continue;
                _resourceDic[r.url] = r;
            }
        if (o?["cacheList"] is JsonArray caches)
            foreach (var e in caches)
            {
                var c = new CacheInfo();
                if (!Util.DecodeTo(e, c) || c.url.Length == 0) continue;
                _cacheDic[c.url] = c;
            }
        ComposeCacheList();
    }

    private void ComposeCacheList() => _cacheList = _cacheDic.Values.OrderByDescending(c => Util.DoubleValue(c.accessTime)).ToList();

    private static string Stamp(double t) => ((long)t).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Changes memory only; the new time reaches the disk with the next SaveAsFile.
    /// </summary>
    private void Touch(string url, double now)
    {
        if (!_cacheDic.TryGetValue(url, out var c)) _cacheDic[url] = c = new CacheInfo { url = url };
        c.accessTime = Stamp(now);
        ComposeCacheList();
    }

    /// <summary>The stored file's name, or null when not stored or past its lifetime; records the access either way.</summary>
    public string? GetResourceFileName(string url, double now)
    {
        Touch(url, now);
        if (!_resourceDic.TryGetValue(url, out var r) || r.IsExpired(now, _expiredTime)) return null;
        return r.fileName;
    }

    /// <summary>The file name recorded for a url, expired or not, without counting as an access.</summary>
    public string? RecordedFileName(string url) => _resourceDic.TryGetValue(url, out var r) ? r.fileName : null;

    /// <summary>The url whose recorded file has this name, or none; case aside, as some file systems ignore it.</summary>
    public string? HolderOf(string fileName) =>
        _resourceDic.Values.FirstOrDefault(r => string.Equals(r.fileName, fileName, StringComparison.OrdinalIgnoreCase))?.url;

    /// <summary>
    /// Replaces an earlier record for the url, so its lifetime starts again from timeStamp.
    /// </summary>
    public void RegistResource(string url, string fileName, double timeStamp)
    {
        _resourceDic[url] = new ResourceInfo { url = url, fileName = fileName, created = Stamp(timeStamp) };
        Touch(url, timeStamp);
        SaveAsFile();
    }

    /// <summary>Stored urls past their lifetime, then stored urls beyond the capacity in the access order (a url may appear twice).</summary>
    public List<string> GetWillDestroyList(double now)
    {
        var list = new List<string>();
        AddExpiredFilePathListBy(list, now);
        AddOverflowFilePathListBy(list);
        return list;
    }

    private void AddExpiredFilePathListBy(List<string> list, double now)
    {
        foreach (var r in _resourceDic.Values)
            if (r.IsExpired(now, _expiredTime)) list.Add(r.url);
    }

    /// <summary>
    /// With a capacity of 2 and the order a, b, c, d, the urls c and d are listed if stored. Urls
    /// that were asked for but not stored take up places in the order too.
    /// </summary>
    private void AddOverflowFilePathListBy(List<string> list)
    {
        for (int i = _cacheCapacity; i < _cacheList.Count; i++)
            if (_resourceDic.ContainsKey(_cacheList[i].url)) list.Add(_cacheList[i].url);
    }

    /// <summary>
    /// Only the index forgets the urls; a caller that removes the files must look up their names
    /// first. A url listed twice does no harm, as removing an absent key does nothing.
    /// </summary>
    public void DeleteResource(IEnumerable<string> urls)
    {
        foreach (var url in urls)
        {
            _resourceDic.Remove(url);
            _cacheDic.Remove(url);
        }
        ComposeCacheList();
        SaveAsFile();
    }

    public JsonObject ToJSONClass()
    {
        var resources = new JsonArray();
        foreach (var r in _resourceDic.Values) resources.Add(Util.EncodeToJSONClass(r));
        var caches = new JsonArray();
        foreach (var c in _cacheList) caches.Add(Util.EncodeToJSONClass(c));
        return new JsonObject { ["resourceDic"] = resources, ["cacheList"] = caches };
    }

    /// <summary>
    /// A failed write is only logged: the tables in memory stay as they are, and the next save
    /// writes them in full again.
    /// </summary>
    public void SaveAsFile()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            AtomicFile.WriteAllText(SAVE_PATH, ToJSONClass().ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Manager.LogWarning("[CrossPromotion.UrlImage.DataBase] the picture index could not be written: " + e.Message);
        }
    }
}
