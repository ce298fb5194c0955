using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.WindowBench;

/// <summary>
/// The game in its window, uncapped, in the middle of a play on a full board: every cell dealt, the HUD, the
/// countdown and a hint looping on the board, as <c>PlayFrameBenchmarks</c> sets it up headless.
/// </summary>
public static class GameLoop
{
    public static FrameResult Run(int width, int height, double warmup, double seconds)
    {
        Debug.WriteToConsole = false;
        using var host = new RaylibHost(width, height, "Twin Tiles window bench", EnginePaths.Temporary());
        var ctx = host.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var model = new MemoryPlayModel { UserId = "window-bench" };
        for (int item = 1; item <= 4; item++) model.Items[item] = 3;
        PlayModel.Current = model;
        StartGameDataHandler.Results = model;
        foreach (var kind in Enum.GetValues<TwinTiles.Play.UI.NewBlockPopupManager.ENewBLockType>())
            PlayerPrefs.SetInt(model.UserId + TwinTiles.Play.UI.NewBlockPopupManager.KEY + (int)kind, 1);
        EngineRandom.InitState(7);
        ctx.Scenes.Register("WindowBench", _ => { });
        ctx.Scenes.LoadScene("WindowBench");
        host.Frame();
        host.Frame();

        if (!StartGameDataHandler.CreateStartGameData(30, false)) throw new InvalidOperationException("stage 30 did not load");
        var start = StartGameDataHandler.CurStartGameData!;
        for (int i = 0; i < StartGameData.CELL_COUNT; i++) { start.patterns[i] = 1 + i % 8; start.options[i] = 0; }
        start.total_game_sec = 100000;
        var c = InGameController.Instance!;
        c.StartGame(start);
        for (int i = 0; i < 3000 && !(c.State == GameProcessState.RUN && c.TouchEnable); i++) host.Frame();
        if (c.State != GameProcessState.RUN) throw new InvalidOperationException("the play did not start");
        var engine = c.Engine!;
        var (a, b) = engine.PossibleBlockList.First();
        c.Effect!.CreateHintCursor(engine.GetBlock(a)!.GetPos(), engine.GetBlock(b)!.GetPos());
        int tiles = engine.ExistBlockList.Count;

        ctx.Application.TargetFrameRate = 0;
        var meter = new FrameMeter(warmup, seconds);
        while (!host.ShouldClose && meter.Tick()) host.Frame();
        Console.Error.WriteLine($"// tiles on the board: {tiles}, quads a frame: {ctx.Render.List.QuadCount}");
        return meter.Result("game", ctx.Render.List.QuadCount);
    }
}
