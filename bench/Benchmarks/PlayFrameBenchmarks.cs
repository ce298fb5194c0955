using System.Numerics;
using BenchmarkDotNet.Attributes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Frames of a play on a full board with its HUD and effect layer: update, layout and draw-list building on the
/// headless host, the way the window runs them minus the drawing itself.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private const int EffectFrames = 30;

    private HeadlessHost _host = null!;
    private InGameController _c = null!;
    private Vector3 _from, _to;
    private Vector3[] _path = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ctx = _host.Context;
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var model = new MemoryPlayModel { UserId = "bench" };
        for (int item = 1; item <= 4; item++) model.Items[item] = 3;
        PlayModel.Current = model;
        StartGameDataHandler.Results = model;
        foreach (var kind in Enum.GetValues<TwinTiles.Play.UI.NewBlockPopupManager.ENewBLockType>())
            PlayerPrefs.SetInt(model.UserId + TwinTiles.Play.UI.NewBlockPopupManager.KEY + (int)kind, 1);
        EngineRandom.InitState(7);
        ctx.Scenes.Register("Bench", _ => { });
        ctx.Scenes.LoadScene("Bench");
        _host.Steps(2);

        if (!StartGameDataHandler.CreateStartGameData(30, false)) throw new InvalidOperationException("stage 30 did not load");
        var start = StartGameDataHandler.CurStartGameData!;
        // Every cell dealt, faces in pairs, no covers: the most the board ever holds.
        for (int i = 0; i < StartGameData.CELL_COUNT; i++) { start.patterns[i] = 1 + i % 8; start.options[i] = 0; }
        start.total_game_sec = 100000;
        _c = InGameController.Instance!;
        _c.StartGame(start);
        if (!_host.RunUntil(() => _c.State == GameProcessState.RUN && _c.TouchEnable, 60))
            throw new InvalidOperationException("the play did not start");
        _host.Advance(2);

        var engine = _c.Engine!;
        var (a, b) = engine.PossibleBlockList.First();
        _from = engine.GetBlock(a)!.GetPos();
        _to = engine.GetBlock(b)!.GetPos();
        _path = new[] { _from, (_from + _to) / 2, _to };
        // The hint stays on the board: its cursors and crayon loop in every frame.
        _c.Effect!.CreateHintCursor(_from, _to);
        _host.Steps(120);
        Console.WriteLine($"// tiles on the board: {engine.ExistBlockList.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of steady play: the countdown, the HUD, the looping hint and the full board.</summary>
    [Benchmark]
    public void Frame_full_board() => _host.Step();

    /// <summary>A pair's feedback (two explosions, the path of dots, a combo number) played out over its frames.</summary>
    [Benchmark(OperationsPerInvoke = EffectFrames)]
    public void Frame_with_pair_effects()
    {
        var fx = _c.Effect!;
        _c.ShowEffectBlockExplode(_from);
        _c.ShowEffectBlockExplode(_to);
        fx.ShowDrawLine(null, _path);
        fx.ShowChainEffect(_from, 3, false, false);
        for (int i = 0; i < EffectFrames; i++) _host.Step();
    }
}
