using System.Runtime.InteropServices;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.GameServer;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles;

/// <summary>
/// The desktop game as a player starts it: one copy per data folder, its log, the embedded game server (unless
/// --server names another), the window, and a clean quit on the window's close, Ctrl+C or a termination signal.
/// </summary>
public static class GameLauncher
{
    public const int ExitOk = 0;
    public const int ExitBadArguments = 2;
    public const int ExitAlreadyRunning = 3;
    /// <summary>No window can be opened: no display is set, or the one set refuses it.</summary>
    public const int ExitNoDisplay = 4;
    /// <summary>A data file's path holds a folder or another non-file; the standalone server ends with the same code.</summary>
    public const int ExitUnusableFile = EmbeddedServer.UnusableFileExitCode;
    /// <summary>The disk of the data folder is full; the standalone server ends with the same code.</summary>
    public const int ExitDiskFull = EmbeddedServer.DiskFullExitCode;

    public const string AlreadyRunningTitle = "Twin Tiles is already running";
    /// <summary>How long the second copy's notice stays up when nobody closes it.</summary>
    public static readonly TimeSpan AlreadyRunningNoticeTime = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        string? serverUrl = null;
        string? storeKey = null;
        string? devScene = null;
        bool uncapped = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--server" when i + 1 < args.Length: serverUrl = args[++i]; break;
                case "--store-key" when i + 1 < args.Length: storeKey = args[++i]; break;
                case "--verbose": Debug.Verbose = true; break;
                case "--uncapped": uncapped = true; break;
                case "--dev-scene" when i + 1 < args.Length: devScene = args[++i]; break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}. Options: --server URL, --store-key FILE, --verbose, --uncapped, --dev-scene NAME, --generate-stages, --pack-bundles");
                    return ExitBadArguments;
            }
        }

        if (storeKey != null && serverUrl == null)
        {
            // The embedded server hands the store its own key.
            Console.Error.WriteLine("--store-key names a standalone server's key file; give it with --server URL.");
            return ExitBadArguments;
        }

        // The player's files are the player's alone: with the device id or the database, another user could play as them.
        EmbeddedServer.RestrictNewFiles();
        var paths = EnginePaths.ForUser("TwinTiles");
        if (EmbeddedServer.DiskFull(paths.PersistentDataPath) is { } full) return StopOnFullDisk(full);
        var notPrivate = EmbeddedServer.MakePrivate(paths.PersistentDataPath).Concat(EmbeddedServer.MakePrivate(paths.TemporaryCachePath)).ToList();
        using var folderLock = DataFolderLock.TryAcquire(paths.PersistentDataPath);
        if (folderLock == null)
        {
            var message = $"Twin Tiles is already running: another copy uses {paths.PersistentDataPath}. Close it first.";
            Console.Error.WriteLine(message);
            // Started from a desktop icon there is no terminal to read: the message gets a small window as well.
            MessageWindow.Show(AlreadyRunningTitle, message, AlreadyRunningNoticeTime);
            return ExitAlreadyRunning;
        }
        if (UnusableDataFile(paths, embeddedServer: serverUrl == null) is { } unusable)
        {
            Console.Error.WriteLine("Twin Tiles cannot start: " + unusable);
            return ExitUnusableFile;
        }
        Debug.OpenLogFile(Path.Combine(paths.PersistentDataPath, "logs", "game.log"));
        foreach (var line in notPrivate) Debug.LogWarning("[GameLauncher] could not be made readable by its owner only: " + line);
        StartupTrace.Begin();
        CompileAheadFromLastStart(paths);
        using var signals = new QuitSignals();
        try
        {
            // The display check, then the embedded server and the first screen's work beside the opening window.
            using var start = WindowStart.Begin(paths, serverUrl, storeKey, uncapped);
            using var host = start?.OpenWindow(paths);
            if (start == null || host == null) return ExitNoDisplay;
            if (!start.Attach(host)) return ExitBadArguments;
            start.NoticeDamagedDatabase();
            if (devScene != null)
            {
                if (!Tools.DevScenes.Open(host.Context, devScene))
                {
                    Console.Error.WriteLine($"No developer scene {devScene} in this build. Developer builds have: {string.Join(", ", Tools.DevScenes.Names)}");
                    return ExitBadArguments;
                }
            }
            else Boot(host.Context, null, background: true);
            while (!host.ShouldClose)
            {
                // The embedded server found the disk full as it opened its database: the game could keep nothing.
                if (start.ServerDiskFull is { } serverFull) return StopOnFullDisk(serverFull, inWindow: false);
                if (signals.Requested) AppManager.Quit();
                else host.Frame();
            }
            if (signals.Requested) Debug.Log("[GameLauncher] quit on a signal.");
        }
        finally
        {
            Debug.CloseLogFile();
        }
        return ExitOk;
    }

    /// <summary>
    /// Says that the disk is full, in the terminal and, before the game's window is up, in a small window (a desktop
    /// icon's start has no terminal); the process holds one window at a time.
    /// </summary>
    private static int StopOnFullDisk(string why, bool inWindow = true)
    {
        var message = "Twin Tiles cannot start: " + why;
        Console.Error.WriteLine(message);
        if (inWindow) MessageWindow.Show(DiskFullTitle, message, AlreadyRunningNoticeTime);
        return ExitDiskFull;
    }

    public const string DiskFullTitle = "Twin Tiles: the disk is full";

    /// <summary>
    /// Why the first of the player's data files whose path holds a folder, a socket or another non-file cannot be used:
    /// nothing could be read or kept there, and a file made anew would bind the player to a new account.
    /// </summary>
    internal static string? UnusableDataFile(EnginePaths paths, bool embeddedServer)
    {
        var data = paths.PersistentDataPath;
        var files = new List<string>
        {
            Path.Combine(data, "device-id"), Path.Combine(data, "prefs.json"), Path.Combine(data, UserConfig.ConfigSetFileName),
            DesktopMessengerSdk.FileIn(data), Path.Combine(data, QelGsExtension.MD5(TwinTiles.Social.SnsDataStandAlone.USER_LOCAL_SAVE_FN)),
        };
        foreach (var file in files.ToList()) files.Add(KeptTwice.CopyOf(file));
        if (embeddedServer)
        {
            var server = Path.Combine(data, EmbeddedGameServer.DataFolderName);
            if (EmbeddedServer.UnusableDataFolder(server) is { } why) return why;
            files.AddRange(EmbeddedServer.DatabaseFiles(server));
        }
        foreach (var file in files)
            if (EmbeddedServer.UnusableFile(file) is { } why) return why;
        return null;
    }

    /// <summary>
    /// What the game does once its window is up: the notices of damaged saves found on the way, then the title.
    /// <paramref name="databaseMovedAside"/> is where a damaged server database was moved, when it was.
    /// </summary>
    /// <param name="background">The window game's start: the tables load on a worker (see <see cref="GameApp.Start(EngineContext, bool)"/>).</param>
    public static void Boot(EngineContext ctx, string? databaseMovedAside, bool background = false)
    {
        ctx.MakeCurrent();
        // Read now, so that files binding the player to an account which neither read nor restore from their
        // copies are told of on the title rather than found out at login.
        _ = ctx.Platform.DeviceUniqueIdentifier;
        var messenger = DesktopMessengerSdk.Instance;
        messenger.ReadIfKept();
        if (databaseMovedAside != null) StartupNotices.Add(StartupNotices.ProgressUnreadable, databaseMovedAside);
        // The folder the remains lie in (the alert holds no more than that); the log names each file.
        var deviceAside = ctx.Platform.DeviceIdFilesMovedAside;
        if (deviceAside.Count > 0) StartupNotices.Add(StartupNotices.ProgressUnbound, Path.GetDirectoryName(deviceAside[0]));
        if (messenger.MovedAside.Count > 0)
        {
            var folder = Path.GetDirectoryName(messenger.MovedAside[0])!;
            // With the device's own id kept, the game's own server still knows the messenger id its account logs in with.
            if (deviceAside.Count == 0) StartupNotices.AddWhenKnown(PlatformLogin.Current.TakeBackMessengerId(messenger, ctx.Platform.DeviceUniqueIdentifier, folder));
            else StartupNotices.Add(StartupNotices.ProgressUnbound, folder);
        }
        GameApp.Start(ctx, background);
    }

    /// <summary>
    /// The runtime records which methods the start compiles and, from the next start on, compiles them on another
    /// core ahead of their first call, so the main thread waits less for the JIT over the first frames.
    /// </summary>
    private static void CompileAheadFromLastStart(EnginePaths paths)
    {
        try
        {
            Directory.CreateDirectory(paths.TemporaryCachePath);
            System.Runtime.ProfileOptimization.SetProfileRoot(paths.TemporaryCachePath);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[GameLauncher] no compile-ahead profile: " + e.Message);
        }
    }

    /// <summary>SIGINT and SIGTERM ask for a quit that the main loop carries out; a second one ends the process at once.</summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        private volatile bool _requested;

        public bool Requested => _requested;

        public QuitSignals()
        {
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, c =>
                    {
                        if (_requested) return;
                        c.Cancel = true;
                        _requested = true;
                    }));
                }
                catch (PlatformNotSupportedException) { }
            }
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }
}
