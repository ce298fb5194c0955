using System.Collections;
using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Startup.Bundles;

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
        if (CheckedFile(urlPath, out var problem) is not { } file || DesktopBundle.Read(file, out problem) is not { } bundle)
        {
            Debug.LogError("Assetbundle is Null : " + urlPath + " (" + problem + ")");
            return null;
        }
        _assetBundles[urlPath] = bundle;
        return bundle;
    }

    /// <summary>The bundle file of a url path when it is there and of its row's size; null with the reason otherwise.</summary>
    private static string? CheckedFile(string urlPath, out string? problem)
    {
        problem = null;
        if (!HasAssetBundle(urlPath))
        {
            problem = "no such file";
            return null;
        }
        var file = GetFilePath(urlPath);
        if (!SizeMatchesRow(urlPath, new FileInfo(file).Length))
        {
            problem = "its size is not the size of its row";
            return null;
        }
        return file;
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
        if (_hashObjPairDic.TryGetValue(key, out var cached))
        {
            RebindShader(cached);
            return cached as T;
        }
        var obj = bundle.Load<T>(objName);
        if (obj == null)
        {
            if (QelBuildSettings.IsDev) Debug.Log("[DEV ERROR LOG]\n(" + urlPath + ") 에셋번들에 " + objName + "(" + typeof(T).FullName + ")을 찾을 수 없습니다...");
            return null;
        }
        AddObject(urlPath, obj, typeof(T), objName);
        RebindShader(obj);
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

    /// <summary>Loads the bundle and caches every object in it.</summary>
    public void LoadAllAssets(string urlPath)
    {
        if (LoadAssetBundle(urlPath) is not { } bundle) return;
        foreach (var (name, asset) in bundle.LoadAll()) AddObject(urlPath, asset, asset.GetType(), name);
    }

    /// <summary>When the bundle is not loaded yet: loads it and caches every object of type <typeparamref name="T"/> in it.</summary>
    public void LoadAllAssets<T>(string urlPath) where T : EngineObject
    {
        if (_assetBundles.ContainsKey(urlPath)) return;
        if (CheckedFile(urlPath, out _) is not { } file || DesktopBundle.Read(file, out _) is not { } bundle)
        {
            Debug.LogError("Fail Load AssetBundle : " + urlPath);
            return;
        }
        _assetBundles[urlPath] = bundle;
        foreach (var o in bundle.LoadAll<T>()) AddObject(urlPath, o, typeof(T), o.name);
    }

    /// <summary>Every object of the bundle loaded and cached over frames (the file is read on a worker), then the callback.</summary>
    public void LoadAllAssetsAsync(Action? callback, string urlPath) => LoadAllAsync(callback, urlPath, null);

    /// <summary>The bundle's objects of type <typeparamref name="T"/> loaded and cached over frames, then the callback; at once when it is loaded.</summary>
    public void LoadAllAssetsAsync<T>(Action? callback, string urlPath) where T : EngineObject => LoadAllAsync(callback, urlPath, typeof(T));

    private void LoadAllAsync(Action? callback, string urlPath, Type? only)
    {
        if (_assetBundles.ContainsKey(urlPath))
        {
            callback?.Invoke();
            return;
        }
        if (StartCoroutine(Co_LoadAllAssets(callback, urlPath, only)) is { } r) _routines.Add(r);
    }

    private IEnumerator Co_LoadAllAssets(Action? callback, string urlPath, Type? only)
    {
        var file = CheckedFile(urlPath, out var problem);
        var read = file == null ? null : Task.Run(() => DesktopBundle.Read(file, out problem));
        while (read is { IsCompleted: false }) yield return null;
        var bundle = read is { IsCompletedSuccessfully: true } ? read.Result : null;
        if (bundle == null)
        {
            Debug.LogError("Fail Load AssetBundle : " + urlPath + " (" + problem + ")");
            callback?.Invoke();
            yield break;
        }
        // Another load may have taken the bundle meanwhile; its objects are the ones kept.
        if (!_assetBundles.TryAdd(urlPath, bundle)) bundle = _assetBundles[urlPath];
        var assets = only == typeof(Sprite) ? bundle.LoadAll<Sprite>().Select(o => (o.name, (EngineObject)o))
            : only == typeof(GameObject) ? bundle.LoadAll<GameObject>().Select(o => (o.name, (EngineObject)o))
            : only == null ? bundle.LoadAll() : Enumerable.Empty<(string, EngineObject)>();
        // One object a frame: templates are built on the main thread.
        foreach (var (name, asset) in assets)
        {
            AddObject(urlPath, asset, only ?? asset.GetType(), name);
            yield return null;
        }
        callback?.Invoke();
    }

    /// <summary>The sprites stored under the named picture of the bundle (loaded through the cache), not cached; null without the bundle.</summary>
    public Sprite[]? GetSpriteSheetInChildren(string urlPath, string objName) => LoadAssetBundle(urlPath)?.SubSprites(objName);

    /// <summary>
    /// Binds every picture an object draws (its renderers' and images', inactive ones included) to the game's own
    /// picture of the same name, when the game has one: a bundle's object then draws what this build draws.
    /// </summary>
    public static void RebindShader(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null) return;
        foreach (var r in go.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.sprite is { } sp && Resources.Load<Sprite>(sp.name) is { } own) r.sprite = own;
        foreach (var image in go.GetComponentsInChildren<Image>(true))
            if (image.sprite is { } sp && Resources.Load<Sprite>(sp.name) is { } own) image.sprite = own;
    }

    /// <summary>The path "{data folder}/../{url path}" when a file lies there (a bundle shipped beside the program); else empty.</summary>
    public static string TryToGetLocalData(string? urlPath)
    {
        if (!IsSafeUrlPath(urlPath)) return string.Empty;
        var path = string.Format("{0}/../{1}", Application.contentPath, urlPath);
        return File.Exists(path) ? path : string.Empty;
    }

    /// <summary>
    /// Writes a bundle file from bytes held in memory: the current download's bundle folder is emptied, its version
    /// folder made, and the bytes written to the url path's file. False when a file operation fails, or when no
    /// download names a folder (that would empty the whole cache).
    /// </summary>
    public bool SaveFile(string urlPath, byte[] bytes)
    {
        if (!IsSafeUrlPath(urlPath) || !HasOwnFolder())
        {
            Debug.LogError("[WorldAssetBundleManager] SaveFile: no bundle folder of its own for " + urlPath);
            return false;
        }
        try
        {
            if (Directory.Exists(BundleFolder)) Directory.Delete(BundleFolder, true);
            Directory.CreateDirectory(VersionFolder);
            File.WriteAllBytes(GetFilePath(urlPath), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[WorldAssetBundleManager] SaveFile failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes the current download's bundle folder with everything in it; the url path is not read.</summary>
    public void RemoveFiles(string? urlPath)
    {
        if (!HasOwnFolder()) return;
        try
        {
            if (Directory.Exists(BundleFolder)) Directory.Delete(BundleFolder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[WorldAssetBundleManager] RemoveFiles failed: " + e.Message);
        }
    }

    /// <summary>The current <see cref="path"/> names a folder inside the cache, never the cache itself.</summary>
    private bool HasOwnFolder() => path.Trim('/').Length > 0 && IsSafeUrlPath(path.TrimEnd('/')) && Inside(VersionFolder);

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
