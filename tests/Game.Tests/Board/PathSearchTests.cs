/*
 * Checks the path search between two cells and the grid arithmetic under it: lines, neighbours,
 * empty cells, dot positions and cell coordinates. Layouts are drawn as text, and most path tests
 * pad them with a far-off spare pair before the fixture builds the board. Cells are plain indexes
 * counted row by row, ten to a row without the outside ring and twelve with it, so several tests
 * pass raw indexes. The ring matters to the results, since a pair walled in on a bare board can
 * still be joined round the outside.
 */
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class PathSearchTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The line count is the number of turns plus one, and 0 stands for touching tiles. The rocks
    /// in the corner cases shut the other ways round, so the cell under test decides the result: a
    /// kindless tile lets a straight line pass but allows no turn, while a table allows both.
    /// </summary>
    public static TheoryData<string, bool, string, int?> Ways => new()
    {
        // name, ring, layout (rows split by '/'), expected line count (null: no path); the pair is the two "a" tiles.
        { "side by side", false, "a a", 0 },
        { "above each other", false, "a/a", 0 },
        { "straight through empty cells", false, "a . . a", 1 },
        { "one turn", false, "a . ./b b a", 2 },
        { "U shape, never two lines", false, "./a b a/.", 3 },
        { "walled in on a board with a wall", false, "a b a/c d e", null },
        { "round the outside ring", true, "a b a/c d e", 3 },
        { "table inside a segment", false, "a + a", 1 },
        { "table in a corner", false, "a +/# a/# #", 2 },
        { "kindless tile inside a segment", false, "a _ a/b c d", 1 },
        { "kindless tile in a corner", false, "a _ #/# a #/# # #", null },
        { "empty corner of the same board", false, "a . #/# a #/# # #", 2 },
        { "rock in the segment", false, "a # a/b c d", null },
        { "iced partner never matches", false, "a a*", null },
        { "vined partner never matches", false, "a . a~", null },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void FindWay_joins_pairs_with_at_most_two_turns(string name, bool ring, string layout, int? lines)
    {
        _f.Build(ring, WithSparePair(layout.Split('/')));
        var cells = Cells('a');
        Assert.Equal(2, cells.Count);
        var way = _f.Engine.FindWay(cells[0], cells[1]);
        // Both sides are nullable, so an expected null equals the missing count of a null way, and
        // a path found where none is expected fails.
        Assert.True(lines == way?.lineCount, $"{name}: expected {lines?.ToString() ?? "none"}, got {way}");
        // Whether a path exists does not depend on the order of the two tiles.
        Assert.Equal(way != null, _f.Engine.FindWay(cells[1], cells[0]) != null);
    }

    /// <summary>Adds a pair far away in the bottom row, so that building the board needs no shuffle.</summary>
    internal static string[] WithSparePair(params string[] rows)
    {
        // Ten rows come before the pair, so it lands in row 10, the last of the eleven. For a
        // two-row layout, eight "." rows are added first.
        var all = rows.ToList();
        while (all.Count < 10) all.Add(".");
        all.Add(". . . . . . . . z z");
        return all.ToArray();
    }

    /// <summary>
    /// Returns matching cells in index order, so the upper or left tile comes first. The letter
    /// maps to a face number, 'a' to 1 and 'b' to 2, and the type check leaves out special tiles
    /// that share the number. Ice and vine covers do not hide a tile from it.
    /// </summary>
    private List<int> Cells(char face)
    {
        var list = new List<int>();
        for (int i = 0; i < _f.Engine.Map.Length; i++)
            if (_f.Engine.GetBlock(i) is { } b && b.FaceNumber == face - 'a' + 1 && b.Type == Block.TYPE.NORMAL_GREEN) list.Add(i);
        return list;
    }

    [Fact]
    public void A_tile_turned_into_a_passable_one_on_the_board_opens_its_cell_to_paths_and_a_rock_closes_it_again()
    {
        _f.Build(false, WithSparePair("a b a", "c d e"));
        int left = _f.Cell(0, 0), right = _f.Cell(2, 0);
        Assert.Null(_f.Engine.FindWay(left, right));

        // The middle tile changes in place, with no rebuild, so the search has to see the new type
        // on its next call.
        Block.ChangeBlocksType(_f.At(1, 0)!, Block.TYPE.TABLE);
        Assert.Equal(1, _f.Engine.FindWay(left, right)?.lineCount);

        Block.ChangeBlocksType(_f.At(1, 0)!, Block.TYPE.ROCK);
        Assert.Null(_f.Engine.FindWay(left, right));
    }

    [Fact]
    public void U_shape_tries_the_rows_below_before_the_rows_above()
    {
        // Rows 0 and 2 offer equally short U shapes, so the corners found show which side is tried
        // first.
        _f.Build(false, WithSparePair(".", "a b a", "."));
        var way = _f.Engine.FindWay(_f.Cell(0, 1), _f.Cell(2, 1))!;
        Assert.Equal(3, way.lineCount);
        Assert.Equal(_f.Cell(0, 2), way.pos2);
        Assert.Equal(_f.Cell(2, 2), way.pos3);
    }

    [Fact]
    public void Path_along_the_ring_row_is_drawn_ten_units_inside_it()
    {
        _f.Build(true, WithSparePair("a b a", "c d e"));
        var way = _f.Engine.FindWay(_f.Cell(0, 0), _f.Cell(2, 0))!;
        Assert.Equal(0, way.pos2 / _f.Engine.Colum);   // the corners lie in the ring row
        var ringY = _f.Engine.GetBlockPos(way.pos2).Y;
        var along = _f.Engine.GetDotPos(way.pos2, way.pos3);
        Assert.NotEmpty(along);
        // Y falls towards the bottom of the board, so ten less than the top ring row is ten units
        // inside.
        Assert.All(along, d => Assert.Equal(ringY - 10, d.Y));
        // The dots run left to right, ten units apart; taking the first four also demands that
        // there are at least four.
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }, along.Select(d => d.X - along[0].X).ToArray()[..4]);
    }

    [Fact]
    public void FindWay_of_a_cell_with_itself_or_outside_the_grid_is_none()
    {
        _f.Build(false, "a a");
        // The three calls cover one cell given twice, the index just below the grid and the index
        // just past its end.
        Assert.Null(_f.Engine.FindWay(0, 0));
        Assert.Null(_f.Engine.FindWay(-1, 0));
        Assert.Null(_f.Engine.FindWay(0, _f.Engine.Map.Length));
    }

    [Fact]
    public void CheckLineFree_needs_cells_in_line()
    {
        _f.Build(false, "a . b", ". . .");
        // Cell 0 holds a tile itself, so an occupied starting cell does not block the line.
        Assert.True(_f.Engine.CheckLineFree(0, 1));
        // Index 12 is column 2 of row 1, which shares neither row nor column with cell 0.
        Assert.False(_f.Engine.CheckLineFree(0, 2 + 10));
        // Index 20 is column 0 of row 2, reached down the column through the empty cell 10.
        Assert.True(_f.Engine.CheckLineFree(0, 20));
    }

    [Fact]
    public void Neighbours_of_column_zero_have_no_left_neighbour()
    {
        _f.Build(false, ". . . . . . . . . y", "a b", ". . . . . . . . . y");
        // Index 10 is column 0 of row 1. Index 9, one less, holds a y at the far end of row 0,
        // which plain subtraction would wrongly return as the left neighbour.
        var n = _f.Engine.GetNeighborBlocks(10);
        Assert.Null(n[0]);                       // not the last cell of the row above
        Assert.Same(_f.At(1, 1), n[1]);
        Assert.Null(n[2]);
        Assert.Null(n[3]);
    }

    [Fact]
    public void FindEmptyPosIndex_answers_at_most_two_cells()
    {
        _f.Build(true, "a a");
        // The call passes 3 and still gets two cells, although the board has far more empty ones.
        var cells = _f.Engine.FindEmptyPosIndex(3, true, false);
        Assert.Equal(2, cells.Count);
        Assert.All(cells, c => Assert.Null(_f.Engine.GetBlock(c)));
        Assert.DoesNotContain(cells, c => c / _f.Engine.Colum == 0 || c % _f.Engine.Colum == 0);   // never the ring
    }

    [Fact]
    public void FindEmptyPosIndex_with_too_few_cells_answers_none()
    {
        // Eleven rows of ten tiles fill the 110 cells, so there is no empty cell to return.
        var full = Enumerable.Repeat(string.Join(' ', Enumerable.Repeat("a", 10)), 11).ToArray();
        _f.Build(false, full);
        Assert.Empty(_f.Engine.FindEmptyPosIndex(1, true, false));
    }

    /// <summary>
    /// The ring adds one column and one row on each side: 10 + 2 = 12 and 11 + 2 = 13. The first
    /// cell then moves out by one cell, 44 units left (-201 to -245) and 54 up (308 to 362).
    /// </summary>
    [Theory]
    [InlineData(false, 10, 11, -201f, 308f)]
    [InlineData(true, 12, 13, -245f, 362f)]
    public void Grid_size_and_first_cell_follow_the_ring(bool ring, int columns, int rows, float x, float y)
    {
        _f.Build(ring, "a a");
        Assert.Equal(columns, _f.Engine.Colum);
        Assert.Equal(rows, _f.Engine.Row);
        Assert.Equal(new Vector3(x, y, -5), _f.Engine.GetBlockPos(0));
    }
}
