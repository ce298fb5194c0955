using TwinTiles;
using TwinTiles.Startup;
using TwinTiles.Tools;

if (args.Contains("--generate-stages"))
{
    // Writes the stage sheets into the source tree's content folder.
    var folder = StageGenerator.SourceStaticsFolder();
    using (new HeadlessHost())
        StageGenerator.Write(StageGenerator.Generate(), folder);
    Console.WriteLine("Stage sheets written to " + folder);
    return 0;
}

// The desktop game: one window, the title scene first. The game server is the embedded one on a free
// loopback port, unless --server URL names another (a standalone server shared by several instances).
var paths = EnginePaths.ForUser("TwinTiles");
var logFile = Path.Combine(paths.PersistentDataPath, "logs", "game.log");
Debug.OpenLogFile(logFile);
string? serverUrl = null;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--server" && i + 1 < args.Length) serverUrl = args[++i];
try
{
    // The display check, then the embedded server and the first screen's work beside the opening window.
    using var start = WindowStart.Begin(args, paths, serverUrl);
    using var host = start?.OpenWindow();
    if (start == null || host == null) return WindowStart.NoDisplayExitCode;
    if (!start.Attach(host)) return 2;
    GameApp.Start(host.Context, background: true);
    host.Run();
}
finally
{
    Debug.CloseLogFile();
}
return 0;
