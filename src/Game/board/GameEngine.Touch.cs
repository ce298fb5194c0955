/*
 * Turns mouse and finger input into pairs of tiles to remove. GameProcess calls BlockTouchProcess
 * in each unpaused pass; that reads input through CheckTouchProcess, which sets _touchBlock and,
 * on a first tap, _selectedBlock. Screen points pass through BoardPoint and CellOf to become a
 * cell index, column + row * Colum, with -1 for no tile. When the touched and selected tiles match
 * and a path joins them, CheckMatchBlock queues the pair in _matchedBlockDataList, and the pair
 * leaves the grid in a later pass.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Board.Tiles;
namespace TwinTiles.Board;

// Touch and selection: a forgiving hit test, the selected first tile, and the assist that snaps to a partner.
public sealed partial class GameEngine
{
    private int _touchBlockIdx = -1;
    private Block? _selectedBlock;
    private Block? _touchBlock;
    private bool _mouseDowned;
    /// <summary>
    /// Outlives TouchEnd, so the next touch on a different tile can still unselect this one.
    /// </summary>
    private Block? _prevTouchedBlock;

    public Block? SelectedBlock
    {
        get => _selectedBlock;
        set
        {
            // The old tile's flag drops before the new one's rises, so assigning the same tile
            // again still leaves it selected.
            if (_selectedBlock is not null) _selectedBlock.Selected = false;
            _selectedBlock = value;
            if (value is not null) value.Selected = true;
        }
    }

    public Block? TouchBlock
    {
        get => _touchBlock;
        set
        {
            if (ReferenceEquals(_touchBlock, value)) return;
            if (_touchBlock is not null) _touchBlock.Touched = false;
            _touchBlock = value;
            if (value is not null) value.Touched = true;
        }
    }

    public int TouchBlockIdx => _touchBlockIdx;

    /// <summary>The touch step of the game process.</summary>
    public void BlockTouchProcess()
    {
        if (_controller?.State != GameProcessState.RUN) return;
        CheckTouchProcess();
        // No finger or button is holding a tile, so there is nothing to check.
        if (_touchBlock is null) return;
        CheckTouchBlockFork();
        CheckTouchBlockHint();
        CheckMatchBlock();
        // _touchBlock is read again because a match in CheckMatchBlock ends in ResetTouch, which
        // sets it to null. Otherwise the touched tile did not pair up and becomes the new first
        // tile.
        if (_touchBlock is not null && _touchBlock.IsSelectable && !ReferenceEquals(_touchBlock, _selectedBlock))
            SelectedBlock = _touchBlock;
    }

    public void CheckTouchProcess()
    {
        if (!IsTouchEnable) return;
        // The mouse is read only when no finger is down, so one press is not handled twice.
        if (Input.touchCount == 0)
        {
            var pos = Input.mousePosition;
            if (Input.GetMouseButtonDown(0) && !_mouseDowned)
            {
                _mouseDowned = true;
                TouchBegan(new Vector2(pos.X, pos.Y));
            }
            else if (Input.GetMouseButtonUp(0))
            {
                TouchEnd(new Vector2(pos.X, pos.Y));
                _mouseDowned = false;
            }
            return;
        }
        QelDebug.Log(string.Format("[TOUCH] touch count: {0}", Input.touchCount));
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began)
            {
                TouchBegan(t.position);
                QelDebug.Log(string.Format("[TOUCH_BEGAN] finger_id: {0}, position: {1}, {2}", t.fingerId, t.position.X, t.position.Y));
            }
            else if (t.phase == TouchPhase.Ended)
            {
                TouchEnd(t.position);
                QelDebug.Log(string.Format("[TOUCH_ENDED] finger_id: {0}, position: {1}, {2}", t.fingerId, t.position.X, t.position.Y));
            }
        }
    }

    public void TouchBegan(Vector2 screen)
    {
        // Plain hit test first: its index stands unless the assist below finds a matching partner.
        _touchBlockIdx = GetBlockIdx(screen);
        QelDebug.Log(string.Format("[TouchBegan] touch block index : {0}", _touchBlockIdx));
        var tile = GetBlock(_touchBlockIdx);
        int a;
        if (_selectedBlock is not null)
        {
            // With a first tile selected, the assist may move the touch to a neighbouring cell.
            // Its index replaces the plain one only if that tile matches the selection.
            a = CheckAround(screen, IndexOf(_selectedBlock));
            QelDebug.Log(string.Format("[TouchBegan] Around Index : {0}", a));
            tile = GetBlock(a);
            if (Block.IsMatchable(_selectedBlock, tile, true)) _touchBlockIdx = a;
            else a = _touchBlockIdx;
        }
        else
        {
            if (tile is not null) SelectedBlock = tile;
            a = _touchBlockIdx;
        }
        // The touch hit no tile, so the touched tile and the selection stay as they were.
        if (a == -1) return;
        TouchBlock = tile;
        if (_prevTouchedBlock is not null && !ReferenceEquals(_prevTouchedBlock, tile)) _prevTouchedBlock.UnSelect();
        _prevTouchedBlock = tile;
        if (_touchBlock is not null && !_touchBlock.IsBarrierOption && _selectedBlock is not null)
            _controller?.HideSelectedCursorEffect();
    }

    public void TouchEnd(Vector2 screen)
    {
        // Brings the cursor back over the first tile, which stays selected after the finger lifts
        // so that a second tap can complete the pair. This must run before TouchBlock is cleared,
        // since the condition reads it.
        if (_touchBlock is not null && !_touchBlock.IsBarrierOption && _selectedBlock is not null && _controller?.IsToggleFork.Value != true)
            _controller?.ShowSelectCursorEffect(CellWorldPosition(_selectedBlock.GetPos()));
        TouchBlock = null;
    }

    private Vector3 CellWorldPosition(Vector3 local) =>
        _mapObj == null ? local : Vector3.Transform(local, _mapObj.transform.localToWorldMatrix);

    public int GetBlockIdx(Vector2 screen)
    {
        // Folds the cell into one index: with Colum at 10, column 3 of row 2 gives 23.
        var (col, row) = ParseCoordinate(screen);
        return col < 0 || row < 0 ? -1 : (int)col + (int)row * Colum;
    }

    /// <summary>The screen point in the board's space (the map's local plane).</summary>
    private Vector2 BoardPoint(Vector2 screen)
    {
        var cam = _camera ?? Camera.main;
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0)) : new Vector3(screen, 0);
        if (_mapObj == null) return new Vector2(world.X, world.Y);
        // The point takes the map's own Z before the inverse transform, so the result lies on the
        // plane in which the cells are laid out.
        var local = Vector3.Transform(new Vector3(world.X, world.Y, _mapObj.transform.position.Z), _mapObj.transform.worldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// _startPos is the centre of the first cell, hence the added half sizes. Y is subtracted the
    /// other way round because rows grow downward. A point 1.4 widths right of _startPos falls in
    /// column 1, and one 1.6 widths right falls in column 2.
    /// </summary>
    private (int col, int row) CellOf(Vector2 p) =>
        ((int)((p.X - _startPos.X + Block.HALF_WIDTH) / Block.WIDTH), (int)((_startPos.Y - p.Y + Block.HALF_HEIGHT) / Block.HEIGHT));

    public (float col, float row) ParseCoordinate(Vector2 screen)
    {
        var p = BoardPoint(screen);
        // Truncated toward zero: a point less than a cell outside the left or top edge counts as the first cell.
        var (col, row) = CellOf(p);
        // Points past the right or bottom edge are rejected here, before CheckCloseBlock could
        // clamp them onto an edge cell.
        if (col < 0 || row < 0 || col >= Colum || row >= Row) return (-1, -1);
        int c = CheckCloseBlock(col, row, p);
        return c == -1 ? (-1, -1) : (c % Colum, c / Colum);
    }

    /// <summary>
    /// Column and row are tested before the index is built: column -1 would otherwise wrap to the
    /// last cell of the row above.
    /// </summary>
    private bool Qualifies(int col, int row) =>
        col >= 0 && row >= 0 && col < Colum && row < Row && GetBlock(col + row * Colum) is { IsTouchable: true };

    /// <summary>The nearest touchable tile around a cell: the cell, its nearer side neighbours, then the diagonal.</summary>
    public int CheckCloseBlock(int column, int row, Vector2 p)
    {
        column = Math.Clamp(column, 0, Colum - 1);
        row = Math.Clamp(row, 0, Row - 1);
        if (Qualifies(column, row)) return column + row * Colum;
        // Position in cell units, where a whole number is a cell centre. For cell (3, 2) with fx
        // 3.3 and fy 2.1, the point leans further right than down, so (4, 2) is tried first, then
        // (3, 3), then the diagonal (4, 3).
        float fx = (p.X - _startPos.X) / Block.WIDTH, fy = (_startPos.Y - p.Y) / Block.HEIGHT;
        int sideCol = fx < column ? column - 1 : column + 1;
        int sideRow = fy < row ? row - 1 : row + 1;
        var order = Math.Abs(fx - column) >= Math.Abs(fy - row)
            ? new[] { (sideCol, row), (column, sideRow) }
            : new[] { (column, sideRow), (sideCol, row) };
        foreach (var (c, r) in order)
            if (Qualifies(c, r)) return c + r * Colum;
        if (Qualifies(sideCol, sideRow)) return sideCol + sideRow * Colum;
        return -1;
    }

    /// <summary>
    /// The order is the priority: the touched cell itself, then right, below, left and above.
    /// </summary>
    private static readonly (int dc, int dr)[] s_aroundOffsets = { (0, 0), (1, 0), (0, 1), (-1, 0), (0, -1) };

    /// <summary>The touch assist: a touch on or next to a reachable partner of the selected tile picks that partner.</summary>
    public int CheckAround(Vector2 screen, int targetIndex)
    {
        var p = BoardPoint(screen);
        var (col, row) = CellOf(p);
        QelDebug.Log(string.Format("[CheckAround] convertPos:{0}, itemX:{1}, itemY:{2}", p, col, row));
        // Clamped rather than rejected, so a touch beyond the edge still searches around the
        // nearest edge cell.
        col = Math.Clamp(col, 0, Colum - 1);
        row = Math.Clamp(row, 0, Row - 1);
        foreach (var (dc, dr) in s_aroundOffsets)
        {
            int c = col + dc, r = row + dr;
            if (c < 0 || r < 0 || c >= Colum || r >= Row) continue;
            int cell = c + r * Colum;
            // The selected tile cannot be its own partner, and an empty target cell has no
            // partners at all.
            if (cell == targetIndex || GetBlock(targetIndex) is null) continue;
            if (GetBlock(cell) is { IsTouchable: true } && FindWay(targetIndex, cell) != null) return cell;
        }
        // No reachable partner nearby: fall back to the touched cell, then to the nearest
        // touchable one, which may be -1.
        if (GetBlock(col + row * Colum) is { IsTouchable: true }) return col + row * Colum;
        return CheckCloseBlock(col, row, p);
    }

    public void CheckMatchBlock()
    {
        if (_touchBlock is null || _selectedBlock is null) return;
        if (!Block.IsMatchable(_touchBlock, _selectedBlock, true)) return;
        // The cheap kind test has passed; the tiles pair up only if a path also joins them.
        var way = FindWay(_touchBlockIdx, IndexOf(_selectedBlock));
        if (way == null) return;
        QelDebug.Log("[CheckMatchBlock] Mathced");
        // The pair is queued before ResetTouch, which sets both fields to null.
        MatchBlock(_touchBlock, _selectedBlock, way, BREAK_TYPE.NORMAL);
        ResetTouch();
        if (_controller != null) _controller.IsToggleHint.Value = false;
    }

    /// <summary>
    /// Only records the pair. ProcessMatchedBlocks takes the tiles off the grid when GameProcess
    /// next reaches it.
    /// </summary>
    public void MatchBlock(Block src, Block des, WayData? way, BREAK_TYPE type) => _matchedBlockDataList.Add(new MatchedBlockData(src, des, way, type));

    public IReadOnlyList<MatchedBlockData> MatchedBlocks => _matchedBlockDataList;

    public void SelectBlock(Block? block) => SelectedBlock = block;

    public void ResetTouch()
    {
        // Both tiles are cleared through their properties, so their Touched and Selected flags
        // drop as well.
        _controller?.HideSelectedCursorEffect();
        TouchBlock = null;
        SelectedBlock = null;
    }

    /// <summary>The fork and hint checks of a touch.</summary>
    public void CheckTouchBlock()
    {
        CheckTouchBlockFork();
        CheckTouchBlockHint();
    }
}
