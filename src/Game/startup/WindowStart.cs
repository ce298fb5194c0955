using TwinTiles.GameServer;
using TwinTiles.Server;

namespace TwinTiles.Startup;

/// <summary>
/// The desktop game's start, ordered so that the window and the title come first: the checks that need no
/// window (a display to open it on, a sound card), then the embedded game server and the first screens' glyphs
/// and pictures on workers while the window opens.
/// </summary>
public sealed class WindowStart : IDisposable
{
    public const string VirtualScreenHint = "xvfb-run -a dotnet run --project src/Game";

    private readonly Task<EmbeddedGameServer>? _server;
    private readonly string? _serverUrl;
    private readonly string? _storeKey;
    private readonly bool _uncapped;
    private readonly bool _openAudio;

    private WindowStart(Task<EmbeddedGameServer>? server, string? serverUrl, string? storeKey, bool uncapped, bool openAudio)
    {
        _server = server;
        _serverUrl = serverUrl;
        _storeKey = storeKey;
        _uncapped = uncapped;
        _openAudio = openAudio;
    }

    /// <summary>
    /// Starts what can run beside the window: the embedded server (unless <paramref name="serverUrl"/> names one)
    /// and the warm-up. Null, after saying why, when there is no display to open the window on. <paramref name="storeKey"/>
    /// is the standalone server's store key file, when the tester gives one.
    /// </summary>
    public static WindowStart? Begin(EnginePaths paths, string? serverUrl, string? storeKey, bool uncapped)
    {
        if (!RaylibHost.HasDisplay)
        {
            Console.Error.WriteLine("Twin Tiles needs a display for its window, and none is set (neither DISPLAY nor WAYLAND_DISPLAY).");
            Console.Error.WriteLine("On a machine without one, run it in a virtual screen: " + VirtualScreenHint);
            return null;
        }
        bool openAudio = OpensSoundDevice(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"), () => HasSoundCard());
        var server = serverUrl == null ? EmbeddedGameServer.StartInBackground(paths.PersistentDataPath, paths.ContentPath) : null;
        GameApp.WarmUp(paths);
        return new WindowStart(server, serverUrl, storeKey, uncapped, openAudio);
    }

    /// <summary>Opens the window; null, after saying why, when the window system refuses it.</summary>
    public RaylibHost? OpenWindow(EnginePaths paths)
    {
        try
        {
            return new RaylibHost(paths: paths, openAudio: _openAudio);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Twin Tiles could not open its window on the display \"{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}\" ({e.Message}).");
            Console.Error.WriteLine("Check that the display is running, or run the game in a virtual screen: " + VirtualScreenHint);
            return null;
        }
    }

    /// <summary>
    /// Makes the window's world current, uncapped for measuring when asked (--uncapped), and hands it the game
    /// server's address, login key and store key, which the embedded server gives once it listens. False for a --server that is no address.
    /// </summary>
    public bool Attach(RaylibHost host)
    {
        host.Context.MakeCurrent();
        if (_uncapped) host.Context.Application.TargetFrameRate = 0;
        if (_server == null)
        {
            // A standalone server takes the platforms' own secrets as the logins' proof.
            TwinTiles.Social.PlatformLogin.Current.UseServerKey((LoginSigner?)null);
            // Its store key only from the file the tester gives; without one the store sells nothing there.
            var store = TwinTiles.Framework.Native.Payment.DesktopStoreKey.Current;
            if (_storeKey == null) store.Use((ReceiptSigner?)null);
            else if (!store.UseFile(_storeKey)) Console.Error.WriteLine($"The store key {_storeKey} holds no key, so purchases are off (see the log).");
            return GameServerAddress.Current.Set(_serverUrl);
        }
        GameServerAddress.Current.SetWhenStarted(_server.ContinueWith(t => t.GetAwaiter().GetResult().BaseAddress, TaskScheduler.Default));
        TwinTiles.Social.PlatformLogin.Current.UseServerKey(
            _server.ContinueWith(t => (LoginSigner?)t.GetAwaiter().GetResult().LoginTokens, TaskScheduler.Default));
        TwinTiles.Framework.Native.Payment.DesktopStoreKey.Current.Use(
            _server.ContinueWith(t => (ReceiptSigner?)t.GetAwaiter().GetResult().StoreReceipts, TaskScheduler.Default));
        return true;
    }

    /// <summary>Why the embedded server did not start when a full disk stopped it; null while it starts, once it runs, or for another failure.</summary>
    public string? ServerDiskFull => _server is { IsFaulted: true } failed ? EmbeddedServer.DiskFullMessage(failed.Exception!) : null;

    /// <summary>A damaged database the embedded server moved aside is told of on the title, once the server has started.</summary>
    public void NoticeDamagedDatabase()
    {
        if (_server != null) NoticeDamagedDatabase(_server);
    }

    public static void NoticeDamagedDatabase(Task<EmbeddedGameServer> server) =>
        StartupNotices.AddWhenKnown(server.ContinueWith(t => t.IsCompletedSuccessfully ? DatabaseNotice(t.Result) : null, TaskScheduler.Default));

    /// <summary>What the title tells of a database moved aside: that its readable rows were kept, or that nothing could be.</summary>
    public static (string key, string arg)? DatabaseNotice(EmbeddedGameServer server) => server.DatabaseMovedAside is not { } moved ? null
        : (server.DatabaseRowsSalvaged ? StartupNotices.ProgressSalvaged : StartupNotices.ProgressUnreadable, moved);

    public void Dispose()
    {
        if (_server == null) return;
        try { _server.GetAwaiter().GetResult().Dispose(); }
        catch (Exception e) { Debug.LogError("[WindowStart] the game server did not start: " + e.Message); }
    }

    /// <summary>
    /// Whether the window opens a sound device. Not on Linux without a sound card: ALSA would print a few dozen lines
    /// of errors looking for one, and its silent device never blocks, so the sound thread would spin a core. A
    /// configuration the user gave (ALSA_CONFIG_PATH) is opened as they set it.
    /// </summary>
    internal static bool OpensSoundDevice(bool linux, string? alsaConfig, Func<bool> hasSoundCard) =>
        !linux || !string.IsNullOrEmpty(alsaConfig) || hasSoundCard();

    /// <summary>Whether the kernel lists a sound card (a numbered line in /proc/asound/cards).</summary>
    internal static bool HasSoundCard(string cardsFile = "/proc/asound/cards")
    {
        try
        {
            return File.Exists(cardsFile) && File.ReadLines(cardsFile).Any(l => l.TrimStart().Length > 0 && char.IsAsciiDigit(l.TrimStart()[0]));
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }
}
