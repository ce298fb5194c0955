namespace TwinTiles.WindowBench;

/// <summary>
/// The game in its window, uncapped, where a new guest goes through the real buttons: a play of the first stage
/// entered from the map (left running, the hint and countdown going), or the kitchen opened from the map's bar.
/// </summary>
public static class GameLoop
{
    public static readonly string[] Scenes = ["play", "kitchen"];

    public static FrameResult Run(string scene, double warmup, double seconds)
    {
        using var road = Road.Start(uncapped: true);
        road.ToWorldButtons();
        road.ToMap();
        switch (scene)
        {
            case "play": road.ToPlay(); break;
            case "kitchen": road.ToKitchen(); break;
            default: throw new ArgumentException("--scene " + string.Join("|", Scenes));
        }
        var host = road.Host;
        // The game caps its own frames again on its way; measured, they come as fast as they can.
        host.Context.Application.TargetFrameRate = 0;
        var meter = new FrameMeter(warmup, seconds);
        while (!host.ShouldClose && meter.Tick()) host.Frame();
        Console.Error.WriteLine("// " + meter.Allocations());
        var list = host.Context.Render.Shown;
        var screen = host.Context.Screen;
        // Where the switches go: each texture's draw calls and quads, the most calls first.
        Console.Error.WriteLine("// switches by texture: " + string.Join(", ", list.Commands.Where(c => c.Kind == TwinTiles.Engine.DrawKind.Quads)
            .GroupBy(c => c.Texture!.name).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()} ({g.Sum(c => c.Count / 4)} quads)")));
        return meter.Result(scene, DrawnFrame.Of(list, screen.Width, screen.Height), host.Context.Render.List.QuadCount, road.MapAfterClick);
    }
}
