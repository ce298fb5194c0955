using TwinTiles.Engine;

namespace TwinTiles.WindowBench;

/// <summary>
/// The game in its window, uncapped, where a new guest goes through the real buttons: a play of the first stage
/// entered from the map (left running, the hint and countdown going), the kitchen opened from the map's bar, or
/// (as the desktop messenger's user, against a server whose contests all begin now) the banana league's ranking
/// as a player meets it on joining.
/// </summary>
public static class GameLoop
{
    public static readonly string[] Scenes = ["play", "kitchen", "ranking"];

    public static FrameResult Run(string scene, double warmup, double seconds)
    {
        if (!Scenes.Contains(scene)) throw new ArgumentException("--scene " + string.Join("|", Scenes));
        using var contests = scene == "ranking" ? ContestServer.Start(EnginePaths.ForUser("TwinTiles").ContentPath) : null;
        using var road = Road.Start(uncapped: true, contests?.Url);
        ToScene(road, scene, contests);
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
        // Where the drawn area goes: each texture's share of the window areas drawn, the most first.
        var area = new Dictionary<string, double>();
        var v = list.Vertices;
        foreach (var c in list.Commands.Where(c => c.Kind == TwinTiles.Engine.DrawKind.Quads))
            for (int q = c.First; q < c.First + c.Count; q += 4)
            {
                float x0 = Math.Min(v[q].X, v[q + 2].X), x1 = Math.Max(v[q].X, v[q + 2].X), y0 = Math.Min(v[q].Y, v[q + 2].Y), y1 = Math.Max(v[q].Y, v[q + 2].Y);
                area[c.Texture!.name] = area.GetValueOrDefault(c.Texture!.name) + Math.Max(0, Math.Min(x1, screen.Width) - Math.Max(x0, 0)) * (double)Math.Max(0, Math.Min(y1, screen.Height) - Math.Max(y0, 0)) / (screen.Width * screen.Height);
            }
        Console.Error.WriteLine("// window areas drawn by texture: " + string.Join(", ", area.OrderByDescending(a => a.Value).Select(a => FormattableString.Invariant($"{a.Key} {a.Value:F2}"))));
        return meter.Result(scene, DrawnFrame.Of(list, screen.Width, screen.Height), host.Context.Render.List.QuadCount, road.MapAfterClick);
    }

    /// <summary>
    /// From the title to the scene, as a new guest (or, for a contest's, the messenger's user) goes; <paramref name="at"/>
    /// hears of the world buttons ("title") and of the map ("map") on the way.
    /// </summary>
    public static void ToScene(Road road, string scene, ContestServer? contests, Action<string>? at = null)
    {
        if (scene != "ranking")
        {
            road.ToWorldButtons();
            at?.Invoke("title");
            road.ToMap();
            at?.Invoke("map");
            if (scene == "kitchen") road.ToKitchen();
            else road.ToPlay();
            return;
        }
        road.ToWorldButtonsAsMessenger();
        at?.Invoke("title");
        contests!.BananaMissionPlayed(long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture));
        bool? flags = null;
        TwinTiles.Server.Server.Instance.userflag(r => flags = r);
        road.Wait(() => flags != null, "the player's flags");
        road.ToMap();
        at?.Invoke("map");
        road.ToBananaRanking();
    }
}
