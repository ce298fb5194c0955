using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Benchmarks;

/// <summary>The headless world the screen benchmarks stand in: the game installed, the shipped tables, the tree world, a reply in the model, a scene with an event system and the server clock running.</summary>
internal static class BenchWorld
{
    /// <summary>Starts the world at the real time; <paramref name="dataMembers"/> gives the reply's data members for that time (Unix milliseconds).</summary>
    public static HeadlessHost Start(Func<long, string> dataMembers)
    {
        var host = new HeadlessHost(start: DateTimeOffset.UtcNow);
        var ctx = host.Context;
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ServerModel.Instance.ParseServerResponse(EServerMethod.MAX, "{\"_stm\":" + now + ",\"data\":{" + dataMembers(now) + "}}");
        ctx.Scenes.Register("Bench", _ => new GameObject("EventSystem").AddComponent<EventSystem>());
        ctx.Scenes.LoadScene("Bench");
        host.Steps(2);
        ServerModel.Instance.timeSimulator!.Start();
        ServerModel.Instance.timeSimulator.Simulate();
        return host;
    }
}
