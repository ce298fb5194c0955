using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Startup;

/// <summary>What the log collector is told by the title: which messages it collects and whether it reports them.</summary>
public static class AppLogCollector
{
    private sealed class State
    {
        public bool collectErrors;
        public bool collectWarnings;
        public bool remoteReport;
    }

    private static State S => WorldState.Get<State>();

    public static bool RemoteReport => S.remoteReport;

    public static void Initialize(bool collectErrors, bool collectWarnings)
    {
        S.collectErrors = collectErrors;
        S.collectWarnings = collectWarnings;
    }

    public static void EnableRemoteReport(bool enable) => S.remoteReport = enable;
}

/// <summary>
/// The bundles kept on the device, under the cache folder by their address path. No bundle is downloaded on the
/// desktop yet: an object asked of a bundle is the template registered under "bundle path/object name".
/// </summary>
public static class WorldAssetBundleManager
{
    public static string CacheFolder => Path.Combine(Application.temporaryCachePath, "bundles");

    /// <summary>True when the bundle of the path is stored; a path that leaves the cache folder never is.</summary>
    public static bool HasAssetBundle(string? urlPath)
    {
        if (string.IsNullOrEmpty(urlPath)) return false;
        var root = Path.GetFullPath(CacheFolder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(CacheFolder, urlPath));
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full);
    }

    /// <summary>The object of that name in the bundle, or none.</summary>
    public static GameObject? GetObject(string bundlePath, string objectName) =>
        Resources.Load<GameObject>(LocalPath(bundlePath, objectName));

    /// <summary>As <see cref="GetObject"/>, answered in a later frame.</summary>
    public static void GetObjectAsync(Action<GameObject?> callback, string bundlePath, string objectName) =>
        CoroutineManager.Instance?.StartCoroutine(Co_Load(callback, LocalPath(bundlePath, objectName)));

    private static System.Collections.IEnumerator Co_Load(Action<GameObject?> callback, string path)
    {
        var request = Resources.LoadAsync<GameObject>(path);
        while (!request.isDone) yield return null;
        callback(request.asset as GameObject);
    }

    private static string LocalPath(string bundlePath, string objectName) => bundlePath.TrimEnd('/') + "/" + objectName;

    /// <summary>Lets go of the loaded bundles (none are loaded on the desktop).</summary>
    public static void Dispose() { }
}
