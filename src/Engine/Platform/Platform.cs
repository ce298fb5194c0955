using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.Engine;

/// <summary>Folders of one world. Every root can be overridden so tests use temporary folders.</summary>
public sealed class EnginePaths
{
    public string PersistentDataPath { get; }
    public string TemporaryCachePath { get; }
    public string ContentPath { get; }

    public EnginePaths(string persistentDataPath, string temporaryCachePath, string contentPath)
    {
        PersistentDataPath = persistentDataPath;
        TemporaryCachePath = temporaryCachePath;
        ContentPath = contentPath;
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }

    /// <summary>The user's data and cache folders, under the application's name.</summary>
    public static EnginePaths ForUser(string appName, string? contentPath = null)
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Path.GetTempPath(), "userdata");
        var xdgCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var cache = !string.IsNullOrEmpty(xdgCache) ? xdgCache
            : OperatingSystem.IsLinux() && !string.IsNullOrEmpty(home) ? Path.Combine(home, ".cache")
            : Path.Combine(data, "Cache");
        return new EnginePaths(Path.Combine(data, appName), Path.Combine(cache, appName), contentPath ?? DefaultContentPath());
    }

    /// <summary>A throw-away set of folders under the system temp folder.</summary>
    public static EnginePaths Temporary(string? contentPath = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "twintiles-" + Guid.NewGuid().ToString("N")[..12]);
        return new EnginePaths(Path.Combine(root, "data"), Path.Combine(root, "cache"), contentPath ?? DefaultContentPath());
    }

    /// <summary>The "content" folder beside the program, or found upward from it (running from the source tree).</summary>
    public static string DefaultContentPath()
    {
        var baseDir = AppContext.BaseDirectory;
        var beside = Path.Combine(baseDir, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return beside;
    }
}

/// <summary>Stored preferences: ints, floats and texts in a JSON file, written atomically on save.</summary>
public sealed class Preferences
{
    private readonly string _file;
    private readonly Dictionary<string, JsonNode?> _values = new();
    private bool _dirty;

    public Preferences(string file)
    {
        _file = file;
        Load();
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_file)) return;
            if (JsonNode.Parse(File.ReadAllText(_file)) is JsonObject obj)
                foreach (var kv in obj) _values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[Preferences] '{_file}' could not be read, starting empty: {e.Message}");
            _values.Clear();
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<float>(out var f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetFloat(string key, float value) { _values[key] = JsonValue.Create(value); _dirty = true; }
    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value ?? string.Empty); _dirty = true; }
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    public void Save()
    {
        if (!_dirty) return;
        var obj = new JsonObject();
        foreach (var kv in _values) obj[kv.Key] = kv.Value?.DeepClone();
        AtomicFile.WriteAllText(_file, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        _dirty = false;
    }
}

/// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
public static class AtomicFile
{
    /// <param name="ownerOnly">only its owner may read it: the default, as the files of the data folders are the player's.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A failed write leaves neither half a file nor the temporary one behind.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text, bool ownerOnly = true) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), ownerOnly);
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Headless }
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the machine and the user's environment offer: folders, preferences, device facts, URLs.</summary>
public sealed class PlatformServices
{
    public EnginePaths Paths { get; }
    public Preferences Prefs { get; }
    public string DeviceModel { get; set; }
    public string OperatingSystem { get; set; }
    public string SystemLanguage { get; set; }
    public float Dpi { get; set; } = 96f;
    public bool IsHeadless { get; set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Opened URLs are handed here instead of a browser (tests and headless runs record them).</summary>
    public Action<string>? UrlOpener { get; set; }
    /// <summary>
    /// Whether the system has a program that opens web addresses; null asks the system (on Linux, xdg-open on the
    /// path). Where there is none, <see cref="OpenURL"/> opens nothing and says so.
    /// </summary>
    public bool? HasUrlOpener { get; set; }
    /// <summary>The system clipboard's text; the headless host keeps it in memory.</summary>
    public Func<string>? ClipboardReader { get; set; }
    public Action<string>? ClipboardWriter { get; set; }
    private string _clipboard = string.Empty;

    public string Clipboard
    {
        get => ClipboardReader?.Invoke() ?? _clipboard;
        set { if (ClipboardWriter != null) ClipboardWriter(value ?? string.Empty); else _clipboard = value ?? string.Empty; }
    }
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Local documents to open are handed here instead of the system's viewer (tests record them).</summary>
    public Action<string>? DocumentOpener { get; set; }
    public List<string> OpenedDocuments { get; } = new();
    /// <summary>The kinds of local document <see cref="OpenDocument"/> shows: plain text and comma-separated tables.</summary>
    public static readonly IReadOnlySet<string> DocumentExtensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".csv", ".txt" };

    private string? _deviceId;

    public PlatformServices(EnginePaths paths)
    {
        Paths = paths;
        Prefs = new Preferences(Path.Combine(paths.PersistentDataPath, "prefs.json"));
        DeviceModel = Environment.MachineName is { Length: > 0 } m ? "Desktop " + m : "Desktop";
        OperatingSystem = RuntimeInformation.OSDescription;
        SystemLanguage = CultureInfo.CurrentUICulture.EnglishName.Split(' ')[0] is { Length: > 0 } l && l != "Invariant" ? l : "English";
    }

    /// <summary>
    /// A stable id kept in a file and its copy; only letters, digits and '-'. A damaged file is restored from its
    /// copy; only when neither reads is a new id made (the account on the server is bound to the old one).
    /// </summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            var file = DeviceIdFile;
            var (kept, state) = KeptTwice.Read(file, t => IsSafeId(t.Trim()));
            if (kept != null) return _deviceId = kept.Trim();
            _deviceId = Guid.NewGuid().ToString("D");
            if (state == KeptTwice.State.Damaged)
            {
                Debug.LogError("[Platform] neither the device id file nor its copy holds a valid id; both are kept aside and a new id is made.");
                DeviceIdFilesMovedAside = KeptTwice.MoveAside(file, DateTime.Now);
                // Never written over what could not be moved: the account on the server is bound to it.
                if (!KeptTwice.IsClear(file)) return _deviceId;
            }
            try { KeptTwice.Write(file, _deviceId); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("[Platform] device id not stored: " + e.Message); }
            return _deviceId;
        }
    }

    /// <summary>The file that keeps the device id (its copy beside it); the player's account on the game server is bound to it.</summary>
    public string DeviceIdFile => Path.Combine(Paths.PersistentDataPath, "device-id");

    /// <summary>Where the unreadable device id file and its copy were moved when a new id had to be made; empty when none was.</summary>
    public IReadOnlyList<string> DeviceIdFilesMovedAside { get; private set; } = Array.Empty<string>();

    /// <summary>Where the unreadable device id file was moved (the first of <see cref="DeviceIdFilesMovedAside"/>); null when none was.</summary>
    public string? DeviceIdMovedAside => DeviceIdFilesMovedAside.Count > 0 ? DeviceIdFilesMovedAside[0] : null;

    public static bool IsSafeId(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 64 && s.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-');

    /// <summary>
    /// Opens a local document with the system's viewer: only a full path to an existing file of a plain-text kind
    /// (<see cref="DocumentExtensions"/>); anything else is refused. The path goes as one argument, never through a shell.
    /// </summary>
    public bool OpenDocument(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) || !DocumentExtensions.Contains(Path.GetExtension(path)) || !File.Exists(path))
        {
            Debug.LogWarning("[Platform] refused to open a document that is not an existing text file.");
            return false;
        }
        OpenedDocuments.Add(path);
        if (DocumentOpener != null) { DocumentOpener(path); return true; }
        if (IsHeadless) return true;
        try
        {
            var psi = System.OperatingSystem.IsWindows() ? new ProcessStartInfo(path) { UseShellExecute = true }
                : System.OperatingSystem.IsMacOS() ? new ProcessStartInfo("open", new[] { path })
                : new ProcessStartInfo("xdg-open", new[] { path });
            Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[Platform] no viewer could open the document: " + e.Message);
            return false;
        }
    }

    /// <summary>Windows and macOS open addresses themselves; elsewhere xdg-open must be on the path.</summary>
    private static bool SystemHasUrlOpener()
    {
        if (System.OperatingSystem.IsWindows() || System.OperatingSystem.IsMacOS()) return true;
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, "xdg-open")));
    }

    /// <summary>Opens an http or https address; anything else is refused. False when nothing could open it.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("[Platform] refused to open a non-web address.");
            return false;
        }
        if (UrlOpener != null)
        {
            OpenedUrls.Add(uri.AbsoluteUri);
            UrlOpener(uri.AbsoluteUri);
            return true;
        }
        if (!(HasUrlOpener ?? (IsHeadless || SystemHasUrlOpener())))
        {
            Debug.LogWarning("[Platform] no program on this machine opens web addresses.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (IsHeadless) return true;
        try
        {
            var psi = System.OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : System.OperatingSystem.IsMacOS() ? new ProcessStartInfo("open", new[] { uri.AbsoluteUri })
                : new ProcessStartInfo("xdg-open", new[] { uri.AbsoluteUri });
            Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("[Platform] no browser could open the address: " + e.Message);
            return false;
        }
    }
}

/// <summary>Application-level state and hooks of one world.</summary>
public sealed class ApplicationState
{
    private readonly EngineContext _ctx;
    private readonly LinkedList<(LogType type, string text)> _recent = new();
    public const int RecentLogCapacity = 500;

    internal ApplicationState(EngineContext ctx) => _ctx = ctx;

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public string Version { get; set; } = "1.0.0";
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;
    /// <summary>Decides whether a quit may go ahead; false keeps the world running.</summary>
    public Func<bool>? WantsToQuit { get; set; }

    public void SetFocus(bool focus)
    {
        if (IsFocused == focus) return;
        IsFocused = focus;
        _ctx.Runner.BroadcastFocus(focus);
        FocusChanged?.Invoke(focus);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _ctx.Runner.BroadcastPause(paused);
    }

    public void Quit()
    {
        if (QuitRequested) return;
        if (WantsToQuit != null && !WantsToQuit()) return;
        QuitRequested = true;
        _ctx.Runner.BroadcastQuit();
        Quitting?.Invoke();
        _ctx.Platform.Prefs.Save();
    }

    internal void RecordLog(LogType type, string text)
    {
        lock (_recent)
        {
            _recent.AddLast((type, text));
            if (_recent.Count > RecentLogCapacity) _recent.RemoveFirst();
        }
    }

    /// <summary>The most recent log lines written on this world's threads.</summary>
    public IReadOnlyList<(LogType type, string text)> RecentLogs
    {
        get { lock (_recent) return _recent.ToList(); }
    }

    public void ClearRecentLogs()
    {
        lock (_recent) _recent.Clear();
    }
}

/// <summary>Facade of the current world's application state, in the engine's usual names.</summary>
public static class Application
{
    private static EngineContext C => EngineContext.Current;
    public static string persistentDataPath => C.Platform.Paths.PersistentDataPath;
    public static string temporaryCachePath => C.Platform.Paths.TemporaryCachePath;
    public static string contentPath => C.Platform.Paths.ContentPath;
    public static bool isPlaying => EngineContext.CurrentOrNull != null;
    public static bool isFocused => C.Application.IsFocused;
    public static string version => C.Application.Version;
    public static string systemLanguage => C.Platform.SystemLanguage;
    public static NetworkReachability internetReachability => C.Platform.Reachability;
    public static RuntimePlatform platform => C.Platform.IsHeadless ? RuntimePlatform.Headless
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static int targetFrameRate { get => C.Application.TargetFrameRate; set => C.Application.TargetFrameRate = value; }
    public static void Quit() => C.Application.Quit();
    public static bool OpenURL(string url) => C.Platform.OpenURL(url);
    public static bool OpenDocument(string path) => C.Platform.OpenDocument(path);
}

public static class GUIUtility
{
    /// <summary>The system clipboard's text.</summary>
    public static string systemCopyBuffer { get => EngineContext.Current.Platform.Clipboard; set => EngineContext.Current.Platform.Clipboard = value; }
}

public static class SystemInfo
{
    public static string deviceModel => EngineContext.Current.Platform.DeviceModel;
    public static string operatingSystem => EngineContext.Current.Platform.OperatingSystem;
    public static string deviceUniqueIdentifier => EngineContext.Current.Platform.DeviceUniqueIdentifier;
}

/// <summary>Facade of the current world's stored preferences.</summary>
public static class PlayerPrefs
{
    private static Preferences P => EngineContext.Current.Platform.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
