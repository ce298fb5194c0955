namespace TwinTiles.WindowBench;

/// <summary>
/// Pictures of what a new guest meets on the road (the title's world buttons, the map, the first play, the
/// kitchen or a contest's ranking), each after a settling pause, for comparing the look of two builds side by side.
/// </summary>
public static class Shots
{
    public static void Run(string scene, string folder)
    {
        using var contests = scene == "ranking" ? ContestServer.Start(TwinTiles.Engine.EnginePaths.ForUser("TwinTiles").ContentPath) : null;
        using var road = Road.Start(uncapped: false, contests?.Url);
        // A contest's road is the messenger's: its title and map pictures under names of their own.
        GameLoop.ToScene(road, scene, contests, moment => Take(road, folder, scene == "ranking" ? moment + "-messenger" : moment));
        Take(road, folder, scene);
    }

    private static void Take(Road road, string folder, string name)
    {
        road.RunFor(1.5);
        road.Host.Screenshot(Path.Combine(folder, name + ".png"));
    }
}
