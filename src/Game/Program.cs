using TwinTiles;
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

// The desktop game: one window, the title scene first.
var logFile = Path.Combine(EnginePaths.ForUser("TwinTiles").PersistentDataPath, "logs", "game.log");
Debug.OpenLogFile(logFile);
try
{
    using var host = new RaylibHost();
    GameApp.Start(host.Context);
    host.Run();
}
finally
{
    Debug.CloseLogFile();
}
return 0;
