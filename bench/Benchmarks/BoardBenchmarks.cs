using BenchmarkDotNet.Attributes;
using TwinTiles.Board;
using TwinTiles.Engine;

namespace TwinTiles.Benchmarks;

/// <summary>The path search and the possible-pair rebuild on a full board, and decoding one stage.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private HeadlessHost _host = null!;
    private GameEngine _engine = null!;
    private (int a, int b)[] _matchingPairs = null!;
    private string _boardData = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        EngineRandom.InitState(42);
        // A full 11 x 10 board on the ring grid: 110 tiles dealt in pairs.
        var start = new StartGameData { blockSetCount = 2, stageNum = 100, total_game_sec = 120 };
        for (int i = 0; i < StartGameData.CELL_COUNT; i++) start.patterns[i] = 1 + i % 6;
        Block.Init();
        _engine = GameEngine.CreateInstance(null, null);
        _engine.Init(start);
        var cells = Enumerable.Range(0, _engine.Map.Length).Where(c => _engine.GetBlock(c) != null).ToList();
        _matchingPairs = (from a in cells from b in cells
                          where a < b && _engine.GetBlock(a)!.Value == _engine.GetBlock(b)!.Value
                          select (a, b)).ToArray();

        var board = new StageDataEncoder.Board { version = 3, blockSetCount = 2, gameMode = GAME_MODE.ALL_CLEAR };
        for (int i = 0; i < StartGameData.CELL_COUNT; i++) { board.patterns[i] = 1 + i % 6; board.options[i] = i % 9 == 0 ? 1 : 0; }
        _boardData = StageDataEncoder.Encode(board);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One search between two tiles of one face (55 such pairs on the board).</summary>
    [Benchmark(OperationsPerInvoke = 55)]
    public int FindWay_full_board()
    {
        int found = 0;
        foreach (var (a, b) in _matchingPairs)
            if (_engine.FindWay(a, b) != null) found++;
        return found;
    }

    /// <summary>Every search of a rebuild, most of them ending at the match test.</summary>
    [Benchmark]
    public int FindWay_every_pair_of_tiles()
    {
        int found = 0;
        var map = _engine.Map;
        for (int a = 0; a < map.Length; a++)
            for (int b = 0; b < map.Length; b++)
                if (_engine.FindWay(a, b) != null) found++;
        return found;
    }

    [Benchmark]
    public int Possible_pair_rebuild()
    {
        _engine.RefreshPossibility();
        return _engine.PossibleBlockList.Count;
    }

    [Benchmark]
    public int Decode_one_stage() => StageDataHandler.DecodeAndSetStageData(_boardData).patterns.Length;
}
