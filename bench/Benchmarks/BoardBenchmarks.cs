using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TwinTiles.Board;
using TwinTiles.Engine;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Benchmarks;

/// <summary>
/// The path search and the possible-pair rebuild on a full board, and decoding one stage. The search is measured
/// beside the same search over plain arrays (<see cref="PlainWaySearch"/>), which is what its cells should cost.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class BoardBenchmarks
{
    /// <summary>
    /// The pairs of matching tiles on the full board: 52 pairs of faces and the 15 pairs among the six animal tiles the
    /// mode adds (Setup checks the count, as a benchmark divides by a constant).
    /// </summary>
    private const int PairCount = 67;

    private HeadlessHost _host = null!;
    private GameEngine _engine = null!;
    private PlainWaySearch _plain = null!;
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
        if (_matchingPairs.Length != PairCount)
            throw new InvalidOperationException($"the board holds {_matchingPairs.Length} matching pairs; the search benchmarks divide by {PairCount}");
        _plain = new PlainWaySearch(_engine);
        // Both searches must find the same path for every pair of cells, or the comparison means nothing.
        for (int a = 0; a < _engine.Map.Length; a++)
            for (int b = 0; b < _engine.Map.Length; b++)
            {
                var way = _engine.FindWay(a, b);
                var plain = _plain.FindWay(a, b);
                if ((way == null) != (plain == null) || way != null && (way.lineCount, way.pos1, way.pos2, way.pos3, way.pos4) != plain!.Value)
                    throw new InvalidOperationException($"the searches differ for cells {a} and {b}: {way} against {plain}");
            }

        var board = new StageDataEncoder.Board { version = 3, blockSetCount = 2, gameMode = GAME_MODE.ALL_CLEAR };
        for (int i = 0; i < StartGameData.CELL_COUNT; i++) { board.patterns[i] = 1 + i % 6; board.options[i] = i % 9 == 0 ? 1 : 0; }
        _boardData = StageDataEncoder.Encode(board);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One search between two tiles that pair, on the full board.</summary>
    [Benchmark(OperationsPerInvoke = PairCount), BenchmarkCategory("FindWay")]
    public int FindWay_full_board()
    {
        int found = 0;
        foreach (var (a, b) in _matchingPairs)
            if (_engine.FindWay(a, b) != null) found++;
        return found;
    }

    /// <summary>The same searches over plain arrays of the same rules.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = PairCount), BenchmarkCategory("FindWay")]
    public int FindWay_full_board_plain_arrays()
    {
        int found = 0;
        foreach (var (a, b) in _matchingPairs)
            if (_plain.FindWay(a, b) != null) found++;
        return found;
    }

    /// <summary>Every search of a rebuild, most of them ending at the match test.</summary>
    [Benchmark, BenchmarkCategory("Rebuild")]
    public int FindWay_every_pair_of_tiles()
    {
        int found = 0;
        var map = _engine.Map;
        for (int a = 0; a < map.Length; a++)
            for (int b = 0; b < map.Length; b++)
                if (_engine.FindWay(a, b) != null) found++;
        return found;
    }

    [Benchmark, BenchmarkCategory("Rebuild")]
    public int Possible_pair_rebuild()
    {
        _engine.RefreshPossibility();
        return _engine.PossibleBlockList.Count;
    }

    [Benchmark, BenchmarkCategory("Stage")]
    public int Decode_one_stage() => StageDataHandler.DecodeAndSetStageData(_boardData).patterns.Length;
}

/// <summary>
/// <see cref="GameEngine.FindWay"/>'s search over plain arrays: which cells a straight segment may cross, which may
/// hold a corner, and each tile's pairing key (whether it can be chosen, whether it pairs by face or by kind, and
/// that face or kind) are read once from the board; then the same tests and candidate paths run in the same order
/// (the pair, straight, one turn, then two turns by columns right and left, rows below and above).
/// </summary>
internal sealed class PlainWaySearch
{
    private readonly bool[] _segment, _corner, _choosable, _byFace;
    private readonly int[] _key;
    private readonly int _cols, _rows;

    public PlainWaySearch(GameEngine engine)
    {
        var map = engine.Map;
        _cols = engine.Colum;
        _rows = engine.Row;
        _segment = new bool[map.Length];
        _corner = new bool[map.Length];
        _choosable = new bool[map.Length];
        _byFace = new bool[map.Length];
        _key = new int[map.Length];
        for (int i = 0; i < map.Length; i++)
        {
            var b = map[i];
            _segment[i] = b is null || (b.Type == Block.TYPE.BLANK && b.Value == Block.VALUE.NONE) || b.IsPassable;
            _corner[i] = b is null || b.IsPassable;
            if (b is null) continue;
            _choosable[i] = b.IsSelectable;
            _byFace[i] = BlockType.IsValueAssignableBlock(b.Type);
            _key[i] = _byFace[i] ? (int)b.Value : (int)b.Type;
        }
    }

    public (int lines, int p1, int p2, int p3, int p4)? FindWay(int src, int des)
    {
        int last = _segment.Length - 1;
        if (src == des || src < 0 || des < 0 || src > last || des > last) return null;
        if (!_choosable[src] || !_choosable[des] || _byFace[src] != _byFace[des] || _key[src] != _key[des]) return null;
        int cols = _cols;
        int x1 = src % cols, y1 = src / cols, x2 = des % cols, y2 = des / cols;
        if (y1 == y2)
        {
            if (Math.Abs(x1 - x2) == 1) return (0, src, des, -1, -1);
            if (RowFree(y1, x1, x2)) return (1, src, des, -1, -1);
        }
        else if (x1 == x2)
        {
            if (Math.Abs(y1 - y2) == 1) return (0, src, des, -1, -1);
            if (ColumnFree(x1, y1, y2)) return (1, src, des, -1, -1);
        }
        else
        {
            int c = x1 + y2 * cols;
            if (_corner[c] && ColumnFree(x1, y1, y2) && RowFree(y2, x1, x2)) return (2, src, c, des, -1);
            c = x2 + y1 * cols;
            if (_corner[c] && RowFree(y1, x1, x2) && ColumnFree(x2, y1, y2)) return (2, src, c, des, -1);
        }
        int minX = Math.Min(x1, x2);
        for (int k = minX + 1; k < cols; k++)
            if (k != x1 && k != x2 && _corner[k + y1 * cols] && _corner[k + y2 * cols] && RowFree(y1, x1, k) && ColumnFree(k, y1, y2) && RowFree(y2, k, x2))
                return (3, src, k + y1 * cols, k + y2 * cols, des);
        for (int k = minX - 1; k >= 0; k--)
            if (k != x1 && k != x2 && _corner[k + y1 * cols] && _corner[k + y2 * cols] && RowFree(y1, x1, k) && ColumnFree(k, y1, y2) && RowFree(y2, k, x2))
                return (3, src, k + y1 * cols, k + y2 * cols, des);
        int minY = Math.Min(y1, y2);
        for (int m = minY + 1; m < _rows; m++)
            if (m != y1 && m != y2 && _corner[x1 + m * cols] && _corner[x2 + m * cols] && ColumnFree(x1, y1, m) && RowFree(m, x1, x2) && ColumnFree(x2, m, y2))
                return (3, src, x1 + m * cols, x2 + m * cols, des);
        for (int m = minY - 1; m >= 0; m--)
            if (m != y1 && m != y2 && _corner[x1 + m * cols] && _corner[x2 + m * cols] && ColumnFree(x1, y1, m) && RowFree(m, x1, x2) && ColumnFree(x2, m, y2))
                return (3, src, x1 + m * cols, x2 + m * cols, des);
        return null;
    }

    private bool RowFree(int row, int xa, int xb)
    {
        int at = row * _cols;
        for (int i = at + Math.Min(xa, xb) + 1, end = at + Math.Max(xa, xb); i < end; i++)
            if (!_segment[i]) return false;
        return true;
    }

    private bool ColumnFree(int column, int ya, int yb)
    {
        for (int i = (Math.Min(ya, yb) + 1) * _cols + column, end = Math.Max(ya, yb) * _cols + column; i < end; i += _cols)
            if (!_segment[i]) return false;
        return true;
    }
}
