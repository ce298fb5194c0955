using System.Runtime.CompilerServices;
using TwinTiles.Framework.Core;
using TwinTiles.Board.Tiles;
namespace TwinTiles.Board;

// The grid, its queries and the path search.
public sealed partial class GameEngine
{
    public const int COUNT_ROW = 11;
    public const int COUNT_COLUMN = 10;
    public const int OUNTLINE_SIZE = 2;
    public const int MAX_SHUFFLE_CNT = 50;
    public const string RES_PATH = "Prefabs/InGame/GameEngine";

    public enum BREAK_TYPE { NORMAL = 0, HINT = 1, FORK = 2, BOMB = 3 }

    public int Row { get; private set; } = COUNT_ROW + OUNTLINE_SIZE;
    public int Colum { get; private set; } = COUNT_COLUMN + OUNTLINE_SIZE;
    public bool IsOutline { get; private set; }
    private Vector2 _startPos;
    private Block?[] _map = Array.Empty<Block?>();
    // What a path may do at each cell (WaySegment, WayCorner), kept beside the map: the path search reads it for
    // every cell it crosses, and following each tile to its kind costs more than the rest of the search.
    private byte[] _ways = Array.Empty<byte>();
    private const byte WaySegment = 1, WayCorner = 2;

    public Block?[] Map => _map;
    public Vector2 StartPos => _startPos;

    /// <summary>Sizes the grid: 11 x 10 with a wall, or 13 x 12 with an empty ring round the playable area.</summary>
    internal void SetupGrid(bool outline)
    {
        IsOutline = outline;
        Row = outline ? COUNT_ROW : COUNT_ROW + OUNTLINE_SIZE;
        Colum = outline ? COUNT_COLUMN : COUNT_COLUMN + OUNTLINE_SIZE;
        _startPos = new Vector2(
            Block.HALF_WIDTH - (Block.FULL_WIDTH + Block.WIDTH * (Colum - 1)) / 2f,
            (Block.FULL_HEIGHT + Block.HEIGHT * (Row - 1)) / 2f - Block.HALF_HEIGHT + 35);
        _map = new Block?[Row * Colum];
        _ways = new byte[_map.Length];
        Array.Fill(_ways, (byte)(WaySegment | WayCorner));
    }

    /// <summary>
    /// The board-space rectangle the 11 x 10 playable cells cover at their tiles' full size: the same with the wall
    /// or with the empty ring round the board, which lies outside it.
    /// </summary>
    public static Rect PlayArea
    {
        get
        {
            float x0 = Block.HALF_WIDTH - (Block.FULL_WIDTH + Block.WIDTH * (COUNT_COLUMN - 1)) / 2f;
            float y0 = (Block.FULL_HEIGHT + Block.HEIGHT * (COUNT_ROW - 1)) / 2f - Block.HALF_HEIGHT + 35;
            return Rect.MinMaxRect(x0 - Block.FULL_HALF_WIDTH, y0 - Block.HEIGHT * (COUNT_ROW - 1) - Block.FULL_HALF_HEIGHT,
                x0 + Block.WIDTH * (COUNT_COLUMN - 1) + Block.FULL_HALF_WIDTH, y0 + Block.FULL_HALF_HEIGHT);
        }
    }

    public Block? GetBlock(int index) => index >= 0 && index < _map.Length ? _map[index] : null;
    public Block.TYPE GetBlockType(int index) => GetBlock(index)?.Type ?? Block.TYPE.BLANK;
    public Block.VALUE GetBlockValue(int index) => GetBlock(index)?.Value ?? Block.VALUE.NONE;

    public (int x, int y) IdxToCoordinate(int index) => (Math.Abs(index % Colum), index / Colum);

    public int ToIdxNumber(float x, float y)
    {
        if (x < 0 || y < 0 || x >= Colum || y >= Row) return -1;
        return (int)(x + y * Colum);
    }

    /// <summary>The tile's cell, or -1 when it is not on the grid.</summary>
    public int IndexOf(Block? block)
    {
        if (block is null) return -1;
        int i = block.GridIndex;
        return i >= 0 && i < _map.Length && ReferenceEquals(_map[i], block) ? i : -1;
    }

    /// <summary>Puts a tile in a cell (or empties it), keeping the tile's own note of its cell.</summary>
    private void SetCell(int index, Block? block)
    {
        var old = _map[index];
        if (old is not null && !ReferenceEquals(old, block) && old.GridIndex == index) old.GridIndex = -1;
        _map[index] = block;
        if (block is not null) block.GridIndex = index;
        _ways[index] = WaysThrough(block);
    }

    /// <summary>A tile on the board changed kind or face: what paths may do at its cell is worked out again.</summary>
    internal void RefreshWays(Block block)
    {
        int i = IndexOf(block);
        if (i >= 0) _ways[i] = WaysThrough(block);
    }

    /// <summary>
    /// A straight segment may cross an empty cell, a blank tile without face or a passable tile; a corner may stand on
    /// an empty cell or a passable tile.
    /// </summary>
    private static byte WaysThrough(Block? b)
    {
        if (b is null) return WaySegment | WayCorner;
        var kind = b.KindObject;
        bool passable = kind?.Passable is { } p && p.IsPassable(b);
        if (passable) return WaySegment | WayCorner;
        return (kind is null || kind.Kind == Block.TYPE.BLANK) && b.Value == Block.VALUE.NONE ? WaySegment : (byte)0;
    }

    public bool IsTop(int index) => index / Colum == 0;
    public bool IsBottom(int index) => index / Colum + 1 == Row;
    public bool IsLeft(int index) => index % Colum == 0;
    public bool IsRight(int index) => index % Colum + 1 == Colum;
    public bool IsTop(Block block) => IsTop(IndexOf(block));
    public bool IsBottom(Block block) => IsBottom(IndexOf(block));
    public bool IsLeft(Block block) => IsLeft(IndexOf(block));
    public bool IsRight(Block block) => IsRight(IndexOf(block));

    /// <summary>Left, right, above, below; missing outside the grid or when empty.</summary>
    public Block?[] GetNeighborBlocks(int index)
    {
        var r = new Block?[4];
        if (index % Colum >= 1) r[0] = GetBlock(index - 1);
        if (index % Colum < Colum - 1) r[1] = GetBlock(index + 1);
        if (index - Colum >= 0) r[2] = GetBlock(index - Colum);
        if (index + Colum < _map.Length) r[3] = GetBlock(index + Colum);
        return r;
    }

    public bool CheckNeighborBlockEmptyPos(int index) => Array.Exists(GetNeighborBlocks(index), b => b is null);

    public Vector3 GetBlockPos(int column, int row) =>
        new(_startPos.X + column * Block.WIDTH, _startPos.Y - row * Block.HEIGHT, -5 * (column + row * Colum) - 5);

    public Vector3 GetBlockPos(int index)
    {
        var (x, y) = IdxToCoordinate(index);
        return GetBlockPos(x, y);
    }

    public void SwapBlockPos(int index1, int index2)
    {
        var a = _map[index1];
        var b = _map[index2];
        _map[index1] = b;
        _map[index2] = a;
        (_ways[index1], _ways[index2]) = (_ways[index2], _ways[index1]);
        if (b is not null) b.GridIndex = index1;
        if (a is not null) a.GridIndex = index2;
        _map[index1]?.SetPos(GetBlockPos(index1));
        _map[index2]?.SetPos(GetBlockPos(index2));
    }

    public int GetQuadAreaByIndex(int index)
    {
        var (x, y) = IdxToCoordinate(index);
        int hc = Colum / 2, hr = Row / 2;
        bool outerY = y < 1 || y > hr;
        if (x < 1 || x > hc) return outerY ? 3 : 1;
        return outerY ? 2 : 0;
    }

    private bool IsRingCell(int index)
    {
        if (IsOutline) return false;
        var (x, y) = IdxToCoordinate(index);
        return x == 0 || y == 0 || x == Colum - 1 || y == Row - 1;
    }

    /// <summary>At most two empty playable cells, preferably in two different quarters of the board.</summary>
    public List<int> FindEmptyPosIndex(int count, bool def, bool neighbor)
    {
        var candidates = new List<int>();
        for (int i = 0; i < _map.Length; i++)
            if (_map[i] is null && !IsRingCell(i)) candidates.Add(i);
        if (candidates.Count < count)
        {
            QelDebug.LogWarning(string.Format("[GameEngine.FindEmptyPosIndex] emptyIndex.Count < count. emptyIndex.Count:{0}, count:{1}", candidates.Count, count));
            return new List<int>();
        }
        var quads = new List<int>[] { new(), new(), new(), new() };
        foreach (var c in candidates) quads[GetQuadAreaByIndex(c)].Add(c);
        var pairs = new List<(int, int)> { (0, 1), (0, 2), (0, 3), (1, 2), (1, 3), (2, 3) };
        BoardRandom.Shuffle(pairs);
        foreach (var (a, b) in pairs)
        {
            if (quads[a].Count == 0 || quads[b].Count == 0) continue;
            return new List<int> { quads[a][EngineRandom.Range(0, quads[a].Count)], quads[b][EngineRandom.Range(0, quads[b].Count)] };
        }
        var order = quads.ToList();
        BoardRandom.Shuffle(order);
        foreach (var q in order)
            if (q.Count >= 2) return new List<int> { q[0], q[1] };
        return new List<int>();
    }

    // --- path search ---

    /// <summary>A cell inside a straight segment: empty, a blank tile without face, or a passable tile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsSegmentFree(int index) => (_ways[index] & WaySegment) != 0;

    /// <summary>A corner cell of a path: empty or a passable tile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsCornerFree(int index) => (_ways[index] & WayCorner) != 0;

    public bool CheckLineFree(int src, int des)
    {
        int x1 = Math.Abs(src % Colum), y1 = src / Colum, x2 = Math.Abs(des % Colum), y2 = des / Colum;
        if (y1 != y2) return x1 == x2 && ColumnFree(x1, y1, y2);
        return RowFree(y1, x1, x2);
    }

    /// <summary>The cells of a row strictly between two columns are free.</summary>
    private bool RowFree(int row, int xa, int xb)
    {
        int at = row * Colum;
        for (int i = at + Math.Min(xa, xb) + 1, end = at + Math.Max(xa, xb); i < end; i++)
            if (!IsSegmentFree(i)) return false;
        return true;
    }

    /// <summary>The cells of a column strictly between two rows are free.</summary>
    private bool ColumnFree(int column, int ya, int yb)
    {
        int cols = Colum;
        for (int i = (Math.Min(ya, yb) + 1) * cols + column, end = Math.Max(ya, yb) * cols + column; i < end; i += cols)
            if (!IsSegmentFree(i)) return false;
        return true;
    }

    /// <summary>
    /// The path of at most two turns joining two tiles that pair, or none. Tried in this order: a straight line; one
    /// turn at the first tile's column and the second's row, then the other corner; two turns through the columns
    /// right of the left tile going right, then left going left, then through the rows below the upper tile going
    /// down, then above it going up. The first path that is free wins.
    /// </summary>
    public WayData? FindWay(int src, int des)
    {
        int last = _map.Length - 1;
        if (src == des || src < 0 || des < 0 || src > last || des > last) return null;
        var a = _map[src];
        var b = _map[des];
        if (a is null || b is null || !Block.IsMatchable(a, b, true)) return null;

        int cols = Colum;
        int x1 = src % cols, y1 = src / cols, x2 = des % cols, y2 = des / cols;
        if (y1 == y2)
        {
            if (Math.Abs(x1 - x2) == 1) return new WayData(0, src, des, -1, -1);
            if (RowFree(y1, x1, x2)) return new WayData(1, src, des, -1, -1);
        }
        else if (x1 == x2)
        {
            if (Math.Abs(y1 - y2) == 1) return new WayData(0, src, des, -1, -1);
            if (ColumnFree(x1, y1, y2)) return new WayData(1, src, des, -1, -1);
        }
        else
        {
            int c = x1 + y2 * cols;
            if (IsCornerFree(c) && ColumnFree(x1, y1, y2) && RowFree(y2, x1, x2)) return new WayData(2, src, c, des, -1);
            c = x2 + y1 * cols;
            if (IsCornerFree(c) && RowFree(y1, x1, x2) && ColumnFree(x2, y1, y2)) return new WayData(2, src, c, des, -1);
        }

        int minX = Math.Min(x1, x2);
        for (int k = minX + 1; k < cols; k++)
            if (k != x1 && k != x2 && ColumnDetourFree(k, x1, x2, y1, y2)) return new WayData(3, src, k + y1 * cols, k + y2 * cols, des);
        for (int k = minX - 1; k >= 0; k--)
            if (k != x1 && k != x2 && ColumnDetourFree(k, x1, x2, y1, y2)) return new WayData(3, src, k + y1 * cols, k + y2 * cols, des);

        int minY = Math.Min(y1, y2);
        for (int m = minY + 1; m < Row; m++)
            if (m != y1 && m != y2 && RowDetourFree(m, x1, x2, y1, y2)) return new WayData(3, src, x1 + m * cols, x2 + m * cols, des);
        for (int m = minY - 1; m >= 0; m--)
            if (m != y1 && m != y2 && RowDetourFree(m, x1, x2, y1, y2)) return new WayData(3, src, x1 + m * cols, x2 + m * cols, des);
        return null;
    }

    /// <summary>Out along the first tile's row to column k, along it to the second tile's row, and in to the second tile.</summary>
    private bool ColumnDetourFree(int k, int x1, int x2, int y1, int y2) =>
        IsCornerFree(k + y1 * Colum) && IsCornerFree(k + y2 * Colum) && RowFree(y1, x1, k) && ColumnFree(k, y1, y2) && RowFree(y2, k, x2);

    /// <summary>Out along the first tile's column to row m, along it to the second tile's column, and in to the second tile.</summary>
    private bool RowDetourFree(int m, int x1, int x2, int y1, int y2) =>
        IsCornerFree(x1 + m * Colum) && IsCornerFree(x2 + m * Colum) && ColumnFree(x1, y1, m) && RowFree(m, x1, x2) && ColumnFree(x2, m, y2);

    /// <summary>The dots of a drawn path, segment by segment.</summary>
    public Vector3[] GetLinePos(WayData way)
    {
        var dots = new List<Vector3>();
        if (way.lineCount > 0) dots.AddRange(GetDotPos(way.pos1, way.pos2));
        if (way.lineCount > 1) dots.AddRange(GetDotPos(way.pos2, way.pos3));
        if (way.lineCount > 2) dots.AddRange(GetDotPos(way.pos3, way.pos4));
        return dots.ToArray();
    }

    /// <summary>Dots every 10 units from one cell toward another, the end excluded; paths along the ring are drawn 10 units inside it.</summary>
    public List<Vector3> GetDotPos(int srcIndex, int desIndex)
    {
        var a = GetBlockPos(srcIndex);
        var b = GetBlockPos(desIndex);
        var dots = new List<Vector3>();
        var (sx, sy) = IdxToCoordinate(srcIndex);
        var (dx, dy) = IdxToCoordinate(desIndex);
        if (a.X != b.X)
        {
            float e = 0;
            if (!IsOutline)
            {
                if (sy == 0 && dy == 0) e = -10;
                else if (sy == Row - 1 && dy == Row - 1) e = 10;
            }
            float step = b.X > a.X ? 10 : -10;
            for (float x = a.X; step > 0 ? x < b.X : x > b.X; x += step) dots.Add(new Vector3(x, a.Y + e, 0));
        }
        else if (a.Y != b.Y)
        {
            float e = 0;
            if (!IsOutline)
            {
                if (sx == 0 && dx == 0) e = 10;
                else if (sx == Colum - 1 && dx == Colum - 1) e = -10;
            }
            float step = b.Y > a.Y ? 10 : -10;
            for (float y = a.Y; step > 0 ? y < b.Y : y > b.Y; y += step) dots.Add(new Vector3(a.X + e, y, 0));
        }
        return dots;
    }
}
