using TwinTiles.Framework.Core;
using System.Collections;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board;

// Faces dealt, the possible-pair list and the shuffles.
public sealed partial class GameEngine
{
    private readonly List<(int, int)> _possibleBlockList = new();
    private int[] _candidateCells = new int[StartGameData.CELL_COUNT];
    private readonly List<int> _hintIndexList = new();

    public List<(int, int)> PossibleBlockList => _possibleBlockList;

    private static readonly (int upTo, int limit)[] s_valueLimits =
    {
        (260, 73), (275, 76), (290, 79), (305, 82), (320, 85), (350, 88), (380, 91), (395, 94), (410, 96), (425, 98),
        (440, 100), (455, 103), (470, 105), (485, 107), (500, 108), (515, 109), (530, 110), (590, 111), (650, 112),
        (710, 113), (770, 114), (830, 115), (890, 116), (950, 117), (1010, 118), (1070, 119), (1130, 120), (1190, 121),
        (1250, 122), (1310, 123), (1370, 124), (1430, 125), (1490, 126), (1550, 127), (1610, 128), (1750, 129),
        (1810, 130), (1870, 131), (1930, 132), (1990, 133),
    };

    /// <summary>The highest face number of a stage: later stages bring new pictures.</summary>
    public static int GetValueLimit(int stage)
    {
        foreach (var (upTo, limit) in s_valueLimits)
            if (stage <= upTo) return limit;
        return 134;
    }

    public int getValueLimit() => GetValueLimit(_curStage);

    /// <summary>
    /// The face of every pattern entry: iced tiles and vined tiles in pairs of their own faces, other tiles
    /// in runs of the set count, no two groups sharing a face, then the faces traded within each group.
    /// </summary>
    public int[] CreateAndGetBlockValues(int[] patterns, int[] options)
    {
        var result = new int[StartGameData.CELL_COUNT];
        if (patterns.Length != StartGameData.CELL_COUNT)
        {
            QelDebug.LogError("[GameEngine.CreateAndGetBlockValues] can't make block values.");
            Array.Fill(result, 1);
            return result;
        }
        int limit = getValueLimit();
        int setCount = blockSetCount;
        if (setCount < 2)
        {
            // Runs of one tile could never pair; deal pairs instead.
            QelDebug.LogWarning(string.Format("[GameEngine.CreateAndGetBlockValues] blockSetCount {0} is below 2; dealing pairs.", setCount));
            setCount = 2;
        }
        var used = new HashSet<int>();
        bool exhausted = false;
        int Draw()
        {
            if (used.Count >= limit)
            {
                // More groups than faces: reuse the faces rather than loop for ever.
                if (!exhausted) QelDebug.LogError(string.Format("[GameEngine.CreateAndGetBlockValues] more face groups than faces ({0}); faces are reused.", limit));
                exhausted = true;
                used.Clear();
            }
            int face;
            do face = EngineRandom.Range(1, limit + 1); while (!used.Add(face));
            return face;
        }

        var normal = new SortedDictionary<int, int>();
        var ice = new SortedDictionary<int, int>();
        var vine = new SortedDictionary<int, int>();
        int vineCounter = 2, iceCounter = 2, normalCounter = setCount;
        int vineFace = 0, iceFace = 0, normalFace = 0;
        for (int p = 0; p < patterns.Length; p++)
        {
            if (!BlockType.IsValueAssignableBlock((Block.TYPE)patterns[p]) || p >= options.Length) continue;
            switch ((Block.OPTION)options[p])
            {
                case Block.OPTION.VINE:
                    if (vineCounter >= 2) { vineFace = Draw(); vineCounter = 0; }
                    vineCounter++;
                    vine[p] = vineFace;
                    break;
                case Block.OPTION.ICE:
                    if (iceCounter >= 2) { iceFace = Draw(); iceCounter = 0; }
                    iceCounter++;
                    ice[p] = iceFace;
                    break;
                default:
                    if (normalCounter >= setCount) { normalFace = Draw(); normalCounter = 0; }
                    normalCounter++;
                    normal[p] = normalFace;
                    break;
            }
        }
        foreach (var group in new[] { normal, ice, vine })
        {
            ShuffleValuesOneTime(group);
            foreach (var (p, face) in group) result[p] = face;
        }
        return result;
    }

    /// <summary>Trades faces between the entries of one group; the count of each face stays.</summary>
    public void ShuffleValuesOneTime(IDictionary<int, int> values)
    {
        var keys = values.Keys.OrderBy(k => k).ToList();
        var dealt = keys.Where(k => values[k] != 0).ToList();
        if (dealt.Count < 2)
        {
            // A group of one tile has nobody to trade with.
            if (dealt.Count == 1) QelDebug.LogWarning(string.Format("[GameEngine.ShuffleValuesOneTime] a group of one tile (entry {0}) is left as dealt.", dealt[0]));
            return;
        }
        foreach (var key in keys)
        {
            if (values[key] == 0) continue;
            int other;
            do other = dealt[EngineRandom.Range(0, dealt.Count)]; while (other == key);
            Swap(values, key, other);
        }
    }

    public static void Swap(IDictionary<int, int> values, int key1, int key2) => (values[key1], values[key2]) = (values[key2], values[key1]);

    /// <summary>Rebuilds the greedy list of disjoint pairs that can be removed now.</summary>
    public void RefreshPossibility()
    {
        _possibleBlockList.Clear();
        var exist = _existBlockList;
        // The cell of each counted tile that can be touched, or -1; a paired tile's entry becomes -1.
        if (_candidateCells.Length < exist.Count) _candidateCells = new int[exist.Count * 2];
        var cells = _candidateCells;
        for (int i = 0; i < exist.Count; i++)
        {
            int c = IndexOf(exist[i]);
            cells[i] = c >= 0 && exist[i].IsTouchable ? c : -1;
        }
        for (int i = 0; i < exist.Count; i++)
        {
            int ca = cells[i];
            if (ca < 0) continue;
            for (int j = 0; j < exist.Count; j++)
            {
                int cb = cells[j];
                if (cb < 0 || j == i || FindWay(ca, cb) == null) continue;
                _possibleBlockList.Add((ca, cb));
                cells[i] = cells[j] = -1;
                break;
            }
        }
        if (_controller != null) _controller.PossiblBlockCount.Value = _possibleBlockList.Count;
    }

    /// <summary>One random redistribution of faces and kinds over the shuffleable tiles; covers stay put.</summary>
    public void ShuffleBlocks()
    {
        if (_existBlockList.Count == 0) return;
        var cells = new List<int>();
        var triples = new List<(Block.VALUE face, Block.TYPE kind, Block.TYPE origin)>();
        for (int i = 0; i < _map.Length; i++)
        {
            var b = _map[i];
            if (b is null || !b.IsShuffleable) continue;
            cells.Add(i);
            triples.Add((b.Value, b.Type, b.OriginType));
        }
        var dealt = new List<(Block.VALUE, Block.TYPE, Block.TYPE)>(triples.Count);
        for (int i = 0; i < cells.Count; i++)
        {
            int pick = EngineRandom.Range(0, triples.Count);
            dealt.Add(triples[pick]);
            triples.RemoveAt(pick);
        }
        for (int i = 0; i < cells.Count; i++)
        {
            var b = _map[cells[i]]!;
            var (face, kind, origin) = dealt[i];
            b.SetInfo(face, kind, b.Option, origin);
            b.Show(false);
        }
    }

    /// <summary>The animated shuffle: five visible rounds, then rounds until a pair exists (at most 50).</summary>
    public void Shuffle(Action done)
    {
        ResetTouch();
        _shuffleCoroutine.Start(this, ShuffleRoutine(done));
    }

    private IEnumerator ShuffleRoutine(Action done)
    {
        var c = C;
        c.ShowShuffleCenterSprite();
        c.StopTimer();
        for (int round = 0; round < 5; round++)
        {
            ShuffleBlocks();
            for (int f = 0; f < 5; f++) yield return null;
        }
        int attempts = 0;
        do
        {
            ShuffleBlocks();
            RefreshPossibility();
            attempts++;
        } while (_possibleBlockList.Count == 0 && attempts < MAX_SHUFFLE_CNT);
        c.StartTimer();
        done();
    }

    public bool IsNoMatch => _existBlockList.Count > 0 && _possibleBlockList.Count == 0 && _controller?.IsToggleFork.Value != true;

    public bool CanUseShuffle => _existBlockList.Exists(b => b.IsShuffleable);

    public IReadOnlyList<int> HintIndexList => _hintIndexList;
}
