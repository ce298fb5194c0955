namespace TwinTiles.WindowBench;

/// <summary>
/// Pictures of what a new guest meets on the road (the title's world buttons, the map, the first play or the
/// kitchen), each after a settling pause, for comparing the look of two builds side by side.
/// </summary>
public static class Shots
{
    public static void Run(string scene, string folder)
    {
        using var road = Road.Start(uncapped: false);
        road.ToWorldButtons();
        Take(road, folder, "title");
        road.ToMap();
        Take(road, folder, "map");
        if (scene == "kitchen") road.ToKitchen();
        else road.ToPlay();
        Take(road, folder, scene);
    }

    private static void Take(Road road, string folder, string name)
    {
        road.RunFor(1.5);
        road.Host.Screenshot(Path.Combine(folder, name + ".png"));
    }
}
