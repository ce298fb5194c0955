using System.Collections;
using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Startup;

/// <summary>
/// The asset bundles as files under "{persistent data}/AssetBundles/{folder}/{version}/{file}": fetches a missing
/// one through the download manager, and loads bundles and their objects, keeping both in memory. A url path is
/// refused before any file is touched unless each of its segments is a plain name.
/// </summary>
public sealed class WorldAssetBundleManager : SingletonBehaviour<WorldAssetBundleManager>
{
    public const string BundleFolderName = "AssetBundles";

    /// <summary>A bundle file's size in memory, beside the file; no flow fills it.</summary>
    public sealed class TempData
    {
        public long totalBytesLength;
        public long downloadedBytes;
        public byte[]? data;

        public void SetTotalBytesLength(long length)
        {
            totalBytesLength = length;
            data = new byte[length];
        }
    }

    private readonly Dictionary<string, DesktopBundle> _assetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _hashObjPairDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<EngineObject>> _urlObjPairDic = new(StringComparer.Ordinal);
    private readonly List<Coroutine> _routines = new();

    public string path = string.Empty;
    public int version;
    public string fileName = string.Empty;

    /// <summary>Where the cache lives: "{persistent data}/AssetBundles".</summary>
    public static string Root => Path.Combine(Application.persistentDataPath, BundleFolderName);

    /// <summary>True when every segment is a plain file or folder name, so the path stays inside the cache.</summary>
    public static bool IsSafeUrlPath(string? urlPath)
    {
        if (string.IsNullOrEmpty(urlPath) || urlPath.Length > 400 || Path.IsPathRooted(urlPath)) return false;
        foreach (var seg in urlPath.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || !seg.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                return false;
        return true;
    }

    /// <summary>Whether the full path lies under the cache folder.</summary>
    private static bool Inside(string full)
    {
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(full).StartsWith(root, StringComparison.Ordinal);
    }

    public static bool HasAssetBundle(string? urlPath) => IsSafeUrlPath(urlPath) && File.Exists(GetFilePath(urlPath!));

    public static string GetFilePath(string urlPath) => string.Format("{0}/{1}/{2}", Application.persistentDataPath, BundleFolderName, urlPath);

    /// <summary>Splits a url path into its folder (ending in "/", appended to <paramref name="folder"/>), version and file name.</summary>
    public static void GetAssetBundleData(string urlPath, ref string folder, out int version, out string name)
    {
        var segments = (urlPath ?? string.Empty).Split('/').ToList();
        version = 0;
        name = string.Empty;
        if (segments.Count >= 2 && !int.TryParse(segments[^2], NumberStyles.Integer, CultureInfo.InvariantCulture, out version))
            segments.Insert(segments.Count - 1, "0");
        for (int i = 0; i < segments.Count; i++)
        {
            if (i == segments.Count - 1) name = segments[i];
            else if (i == segments.Count - 2) version = int.TryParse(segments[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            else folder += segments[i] + "/";
        }
    }

    /// <summary>The object-cache key of a type, url path and object name.</summary>
    public static string GetHashName(Type type, string urlPath, string objName) => string.Format("{0},{1},{2}", type.Name, urlPath, objName);

    private string BundleFolder => Path.Combine(Root, path.TrimEnd('/'));
    private string VersionFolder => string.Format("{0}/{1}/{2}/{3}", Application.persistentDataPath, BundleFolderName, path.TrimEnd('/'), version);

    /// <summary>
    /// Fetches one bundle file: the bundle's folder is emptied (older versions and partial files go), the file is
    /// downloaded into its version folder, and a network failure waits for the network and resumes. The done
    /// callback gets true once the file is in place, false for any other failure (an unsafe path among them).
    /// </summary>
    public void Download(Action<bool>? done, Action<long, long>? progress, string address, string urlPath)
    {
        path = string.Empty;
        version = 0;
        fileName = string.Empty;
        if (!IsSafeUrlPath(urlPath))
        {
            Debug.LogError("[WorldAssetBundleManager] refused the unsafe bundle path " + urlPath);
            done?.Invoke(false);
            return;
        }
        GetAssetBundleData(urlPath, ref path, out version, out fileName);
        if (path.Length == 0 || !Inside(VersionFolder))
        {
            Debug.LogError("[WorldAssetBundleManager] a bundle needs a folder of its own: " + urlPath);
            done?.Invoke(false);
            return;
        }
        if (StartCoroutine(Co_Download(done, progress, address)) is { } r) _routines.Add(r);
    }

    private IEnumerator Co_Download(Action<bool>? done, Action<long, long>? progress, string address)
    {
        try
        {
            if (Directory.Exists(BundleFolder)) Directory.Delete(BundleFolder, true);
            Directory.CreateDirectory(VersionFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[WorldAssetBundleManager] the bundle folder could not be made ready: " + e.Message);
            done?.Invoke(false);
            yield break;
        }
        yield return WAIT_FOR_ONLINE();
        var manager = DownloadManager.Instance;
        manager.StartDownload(address, VersionFolder, fileName);
        while (true)
        {
            if (manager.IsDone)
            {
                if (manager.IsSuccess)
                {
                    done?.Invoke(true);
                    yield break;
                }
                if (!manager.IsNetworkError)
                {
                    done?.Invoke(false);
                    yield break;
                }
                yield return WAIT_FOR_ONLINE();
                manager.StartDownload(address, VersionFolder, fileName);
            }
            else progress?.Invoke(manager.DownloadedBytes, manager.TotalBytes);
            yield return null;
        }
    }

    /// <summary>Waits until the device is online; the network alert shows at once and again 3 seconds after each confirmation.</summary>
    public static IEnumerator WAIT_FOR_ONLINE()
    {
        bool shown = false;
        float elapsed = 4f;
        while (true)
        {
            if (NetworkHelper.IsOnline())
            {
                PopupManager.Instance.GetPopup<PopupAlert>()?.Close(true, false, false);
                yield break;
            }
            if (elapsed > 3f && !shown)
            {
                shown = true;
                SimplePopup.Alert(ProjectExtension.Locale("E_NETWORK_ERROR"), inCenterButtonClick: () =>
                {
                    shown = false;
                    elapsed = 0;
                });
            }
            yield return new WaitForSeconds(0.1f);
            elapsed += 0.1f;
        }
    }

    /// <summary>The loaded bundle, else the file read and checked: the size its sheet row gives, and only the data-only format.</summary>
    public DesktopBundle? LoadAssetBundle(string urlPath)
    {
        if (_assetBundles.TryGetValue(urlPath, out var cached)) return cached;
        if (!HasAssetBundle(urlPath))
        {
            if (!string.IsNullOrEmpty(urlPath)) Debug.LogError(string.Format("Unable to open archive file: {0}", urlPath));
            return null;
        }
        var file = GetFilePath(urlPath);
        if (!SizeMatchesRow(urlPath, new FileInfo(file).Length))
        {
            Debug.LogError("Assetbundle is Null : " + urlPath + " (its size is not the size of its row)");
            return null;
        }
        var bundle = DesktopBundle.Read(file, out var problem);
        if (bundle == null)
        {
            Debug.LogError("Assetbundle is Null : " + urlPath + " (" + problem + ")");
            return null;
        }
        _assetBundles[urlPath] = bundle;
        return bundle;
    }

    /// <summary>A file whose kilobytes (rounded up) are not its row's size is not the file the row names; a row of size 0 names none.</summary>
    public static bool SizeMatchesRow(string urlPath, long length)
    {
        var row = Statics.Instance.assetbundle_url.Find(r => r.GetUrlPath() == urlPath);
        if (row == null || row.size <= 0) return true;
        return (length + 1023) / 1024 == row.size;
    }

    public T? GetObject<T>(string urlPath, string objName) where T : EngineObject
    {
        var bundle = LoadAssetBundle(urlPath);
        if (bundle == null)
        {
            if (QelBuildSettings.IsDev) Debug.LogError("[DEV ERROR LOG]\n(" + urlPath + ") 에셋번들을 로드할 수 없습니다.. ");
            return null;
        }
        var key = GetHashName(typeof(T), urlPath, objName);
        if (_hashObjPairDic.TryGetValue(key, out var cached)) return cached as T;
        var obj = bundle.Load<T>(objName);
        if (obj == null)
        {
            if (QelBuildSettings.IsDev) Debug.Log("[DEV ERROR LOG]\n(" + urlPath + ") 에셋번들에 " + objName + "(" + typeof(T).FullName + ")을 찾을 수 없습니다...");
            return null;
        }
        AddObject(urlPath, obj, typeof(T), objName);
        return obj;
    }

    /// <summary>The object after one frame behind the loading overlay; null when the bundle or the object is missing.</summary>
    public void GetObjectAsync<T>(Action<T?> callback, string urlPath, string objName) where T : EngineObject
        { if (StartCoroutine(Co_GetObjectAsync(callback, urlPath, objName)) is { } r) _routines.Add(r); }

    private IEnumerator Co_GetObjectAsync<T>(Action<T?> callback, string urlPath, string objName) where T : EngineObject
    {
        SimpleLoading.Show(true);
        yield return null;
        var obj = GetObject<T>(urlPath, objName);
        callback?.Invoke(obj);
        SimpleLoading.Hide(false);
    }

    /// <summary>Loads the bundle and caches every object of type <typeparamref name="T"/> in it.</summary>
    public void LoadAllAssets<T>(string urlPath) where T : EngineObject
    {
        if (LoadAssetBundle(urlPath) is not { } bundle) return;
        foreach (var o in bundle.LoadAll<T>()) AddObject(urlPath, o, typeof(T), o.name);
    }

    private void AddObject(string urlPath, EngineObject obj, Type type, string objName)
    {
        if (!_urlObjPairDic.TryGetValue(urlPath, out var list)) _urlObjPairDic[urlPath] = list = new List<EngineObject>();
        var key = GetHashName(type, urlPath, objName);
        if (_hashObjPairDic.TryAdd(key, obj)) list.Add(obj);
    }

    public void RemoveAssetBundle(string urlPath)
    {
        if (!_assetBundles.TryGetValue(urlPath, out var bundle)) return;
        if (_urlObjPairDic.Remove(urlPath, out _))
            foreach (var key in _hashObjPairDic.Keys.Where(k => k.Contains("," + urlPath + ",", StringComparison.Ordinal)).ToList())
                _hashObjPairDic.Remove(key);
        bundle.Unload();
        _assetBundles.Remove(urlPath);
    }

    /// <summary>Stops the manager's routines (a download's worker keeps its file), unloads every bundle and empties the caches.</summary>
    public void Clear()
    {
        foreach (var r in _routines) if (r != null) StopCoroutine(r);
        _routines.Clear();
        foreach (var urlPath in _assetBundles.Keys.ToList()) RemoveAssetBundle(urlPath);
        _assetBundles.Clear();
        _hashObjPairDic.Clear();
        _urlObjPairDic.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>
    /// The available rows whose files are missing, in sheet order. A row whose path is unsafe, or whose folder an
    /// earlier row already uses (its download would delete that row's files), is refused with an error line.
    /// </summary>
    public static List<AssetbundleUrl> MissingRows(IEnumerable<AssetbundleUrl> available)
    {
        var folders = new HashSet<string>(StringComparer.Ordinal);
        var missing = new List<AssetbundleUrl>();
        foreach (var row in available)
        {
            var urlPath = row.GetUrlPath();
            if (!IsSafeUrlPath(urlPath))
            {
                Debug.LogError(string.Format("[WorldAssetBundleManager] bundle row {0} has an unsafe path; it is left out", row.id));
                continue;
            }
            string folder = string.Empty;
            GetAssetBundleData(urlPath!, ref folder, out _, out _);
            if (!folders.Add(folder))
            {
                Debug.LogError(string.Format("[WorldAssetBundleManager] bundle row {0} shares the folder {1} with an earlier row; it is left out", row.id, folder));
                continue;
            }
            if (!HasAssetBundle(urlPath)) missing.Add(row);
        }
        return missing;
    }
}
