using TwinTiles;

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
