using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.UI.Urlimage;

/// <summary>A cached picture: its file and when it was last registered (session Unix milliseconds as text).</summary>
public sealed class UrlAssetModelResourceInfo
{
    public string url = string.Empty;
    public string fileName = string.Empty;
    public string created = string.Empty;
}

/// <summary>When a cached picture was last looked up or registered.</summary>
public sealed class UrlAssetModelUrlCacheInfo
{
    public string url = string.Empty;
    public string accessTime = string.Empty;
}

/// <summary>Generated metadata of the picture cache index's entries.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UrlAssetModelResourceInfo))]
[JsonSerializable(typeof(UrlAssetModelUrlCacheInfo))]
internal sealed partial class UrlImageJson : JsonSerializerContext;

/// <summary>
/// The index's entries read and written through their generated metadata. Every field is a text: a member that is
/// missing or null reads as the empty text, a number or an object as its JSON form.
/// </summary>
internal static class UrlImageEntries
{
    public static T Read<T>(JsonNode? node) where T : new()
    {
        var entry = new T();
        var obj = node as JsonObject;
        foreach (var field in Fields(typeof(T))) field.Set!(entry, JsonText.Member(obj, field.Name) ?? string.Empty);
        return entry;
    }

    public static JsonObject Write(object entry)
    {
        var obj = new JsonObject();
        foreach (var field in Fields(entry.GetType())) obj[field.Name] = (string?)field.Get(entry) ?? string.Empty;
        return obj;
    }

    private static IEnumerable<GeneratedMembers.Member> Fields(Type type)
    {
        foreach (var member in GeneratedMembers.Of(UrlImageJson.Default, type))
        {
            if (member.Type != typeof(string) || member.Set == null)
                throw new NotSupportedException($"{type.Name}.{member.Name}: an entry of the picture cache index holds texts only");
            yield return member;
        }
    }
}

/// <summary>
/// The index of the picture cache: resource records and access records, kept in a binary JSON file whose
/// name is the MD5 of "URL_ASSET_DATAS". A file that cannot be read is logged and the index starts empty.
/// </summary>
public sealed class UrlImageDataBase
{
    public const string URL_ASSET_DATAS = "URL_ASSET_DATAS";

    private readonly double _expiredTime;
    private readonly int _cacheCapacity;
    public readonly string SAVE_PATH;
    private List<UrlAssetModelUrlCacheInfo> _cacheList = new();
    private readonly Dictionary<string, UrlAssetModelUrlCacheInfo> _cacheDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UrlAssetModelResourceInfo> _resourceDic = new(StringComparer.Ordinal);

    public UrlImageDataBase(string savePath, double expiredTime, int cacheCapacity)
    {
        SAVE_PATH = savePath;
        _expiredTime = expiredTime;
        _cacheCapacity = cacheCapacity;
    }

    public static string IndexFileName => URL_ASSET_DATAS.MD5();

    public IReadOnlyList<UrlAssetModelUrlCacheInfo> CacheList => _cacheList;
    public IReadOnlyDictionary<string, UrlAssetModelResourceInfo> Resources => _resourceDic;

    /// <summary>Session times are written as the double's decimal text, up to 15 significant digits.</summary>
    public static string TimeText(double ms) => ms.ToString("G15", CultureInfo.InvariantCulture);

    private static double TimeValue(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Reads the index file when there is one.</summary>
    public void Load()
    {
        if (!File.Exists(SAVE_PATH)) { ComposeCacheList(); return; }
        try
        {
            var root = BinaryJsonNode.Decode(File.ReadAllBytes(SAVE_PATH)) as JsonObject
                       ?? throw new InvalidDataException("The index is not an object.");
            if (root["resourceDic"] is JsonArray resources)
                foreach (var n in resources)
                {
                    var r = UrlImageEntries.Read<UrlAssetModelResourceInfo>(n);
                    _resourceDic[r.url] = r;
                }
            if (root["cacheList"] is JsonArray access)
                foreach (var n in access)
                {
                    var c = UrlImageEntries.Read<UrlAssetModelUrlCacheInfo>(n);
                    _cacheDic[c.url] = c;
                }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning("[UrlImageDataBase::Load] unreadable picture cache index, starting empty: " + e.Message);
            _resourceDic.Clear();
            _cacheDic.Clear();
        }
        ComposeCacheList();
    }

    /// <summary>The record's file name unless it is missing or expired; the URL counts as used now either way.</summary>
    public string? GetResourceFileName(string url, double today)
    {
        string? name = null;
        if (_resourceDic.TryGetValue(url, out var r) && !(TimeValue(r.created) + _expiredTime < today)) name = r.fileName;
        Touch(url, today);
        ComposeCacheList();
        return name;
    }

    private bool Touch(string url, double time)
    {
        bool fresh = !_cacheDic.TryGetValue(url, out var c);
        if (fresh) _cacheDic[url] = c = new UrlAssetModelUrlCacheInfo { url = url };
        c!.accessTime = TimeText(time);
        return fresh;
    }

    /// <summary>The URL whose recorded file has this name, or none; case aside, as some file systems ignore it.</summary>
    public string? HolderOf(string fileName) =>
        _resourceDic.Values.FirstOrDefault(r => string.Equals(r.fileName, fileName, StringComparison.OrdinalIgnoreCase))?.url;

    public void RegistResource(string url, string fileName, double timeStamp)
    {
        bool freshResource = !_resourceDic.ContainsKey(url);
        _resourceDic[url] = new UrlAssetModelResourceInfo { url = url, fileName = fileName, created = TimeText(timeStamp) };
        bool freshAccess = Touch(url, timeStamp);
        if (freshResource || freshAccess) ComposeCacheList();
    }

    /// <summary>The expired pictures, then those past the capacity by last use (newest kept).</summary>
    public List<string> GetWillDestroyList(double timeNow)
    {
        var list = new List<string>();
        foreach (var r in _resourceDic.Values)
            if (TimeValue(r.created) + _expiredTime < timeNow) list.Add(r.url);
        var byUse = _cacheList.OrderByDescending(c => TimeValue(c.accessTime)).ToList();
        for (int i = _cacheCapacity; i < byUse.Count; i++)
            if (_resourceDic.ContainsKey(byUse[i].url)) list.Add(byUse[i].url);
        return list;
    }

    public void DeleteResource(IEnumerable<string> urlList)
    {
        foreach (var url in urlList)
        {
            _resourceDic.Remove(url);
            _cacheDic.Remove(url);
        }
        ComposeCacheList();
    }

    public void ComposeCacheList() => _cacheList = _cacheDic.Values.ToList();

    private readonly object _writeLock = new();
    private long _queuedWrites, _lastWrite;

    public void SaveAsFile()
    {
        if (Write(Encode(), ++_queuedWrites) is { } problem) QelDebug.LogWarning(problem);
    }

    /// <summary>
    /// Encodes the index here and writes it on a worker, as the file's sync would hold the frame; a write queued
    /// later wins over an earlier one still waiting. The task's result is the problem to log, if any.
    /// </summary>
    public Task<string?> SaveInBackground()
    {
        ComposeCacheList();
        var bytes = Encode();
        long order = ++_queuedWrites;
        return Task.Run(() => Write(bytes, order));
    }

    private byte[] Encode() => BinaryJsonNode.Encode(new JsonObject
    {
        ["resourceDic"] = new JsonArray(_resourceDic.Values.Select(r => (JsonNode)UrlImageEntries.Write(r)).ToArray()),
        ["cacheList"] = new JsonArray(_cacheList.Select(c => (JsonNode)UrlImageEntries.Write(c)).ToArray()),
    });

    private string? Write(byte[] bytes, long order)
    {
        lock (_writeLock)
        {
            if (order < _lastWrite) return null;
            _lastWrite = order;
            try { AtomicFile.WriteAllBytes(SAVE_PATH, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "[UrlImageDataBase::SaveAsFile] the picture cache index was not written: " + e.Message;
            }
            return null;
        }
    }

    public void Save()
    {
        ComposeCacheList();
        SaveAsFile();
    }
}
