/*
 * Checks how the engine deals faces to tiles and later moves them between tiles. Most dealing
 * tests go through Deal, which hands the engine bare pattern and option arrays and gets back one
 * face per slot, 0 meaning none; Multiplicities then reduces the faces to group sizes, so no test
 * depends on which face was drawn. The pair and shuffle tests build a drawn board instead. xUnit
 * makes a new instance, and so a new seeded fixture, for each test case.
 */
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class DealingTests : IDisposable
{
    private readonly BoardFixture _f = new(seed: 7);
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the slots in a fixed order: uncovered, then iced (option 1), then vined (option 2),
    /// the rest staying 0. Tests slice the result by that order, so changing it breaks their Skip
    /// and Take counts. The "a a" board only supplies an initialised engine. The three counts
    /// together must not exceed 110.
    /// </summary>
    private int[] Deal(int setCount, int uncovered, int iced = 0, int vined = 0, int stage = 1)
    {
        _f.Build(false, "a a");
        _f.Engine.blockSetCount = setCount;
        var patterns = new int[110];
        var options = new int[110];
        int p = 0;
        for (int i = 0; i < uncovered; i++) patterns[p++] = 1 + i % 6;
        for (int i = 0; i < iced; i++) { options[p] = 1; patterns[p++] = 1; }
        for (int i = 0; i < vined; i++) { options[p] = 2; patterns[p++] = 1; }
        return _f.Engine.CreateAndGetBlockValues(patterns, options);
    }

    private static int[] Multiplicities(IEnumerable<int> faces) =>
        faces.Where(v => v != 0).GroupBy(v => v).Select(g => g.Count()).OrderByDescending(n => n).ToArray();

    /// <summary>
    /// The last run takes what remains: 30 tiles in fours give seven runs of 4 and one of 2. Two
    /// runs sharing a face would merge into one larger group and fail.
    /// </summary>
    [Theory]
    [InlineData(2, 30, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2 })]
    [InlineData(2, 5, new[] { 2, 2, 1 })]
    [InlineData(4, 30, new[] { 4, 4, 4, 4, 4, 4, 4, 2 })]
    public void Uncovered_tiles_get_runs_of_the_set_count(int setCount, int tiles, int[] expected)
    {
        var faces = Deal(setCount, tiles);
        Assert.Equal(expected, Multiplicities(faces.Take(tiles)));
    }

    /// <summary>
    /// Slots 0-7 are uncovered, 8-11 iced and 12-13 vined. The set count of 4 must not reach the
    /// covered tiles: four iced tiles give two pairs, not one run.
    /// </summary>
    [Fact]
    public void Iced_and_vined_tiles_come_in_pairs_of_their_own_faces()
    {
        var faces = Deal(4, 8, iced: 4, vined: 2);
        var normal = faces.Take(8).ToHashSet();
        var ice = faces.Skip(8).Take(4).ToArray();
        var vine = faces.Skip(12).Take(2).ToArray();
        Assert.Equal(new[] { 2, 2 }, Multiplicities(ice));
        Assert.Single(vine.Distinct());
        Assert.Empty(normal.Intersect(ice));
        Assert.Empty(normal.Intersect(vine));
        Assert.Empty(ice.Intersect(vine));
    }

    [Fact]
    public void Faces_stay_within_the_stage_limit_and_tiles_without_faces_get_none()
    {
        var faces = Deal(2, 100, stage: 1);
        Assert.All(faces.Take(100), v => Assert.InRange(v, 1, 73));
        Assert.All(faces.Skip(100), v => Assert.Equal(0, v));
    }

    /// <summary>
    /// The cases sit on both sides of a step, such as 260 and 261, so an off-by-one in a stage
    /// boundary shows.
    /// </summary>
    [Theory]
    [InlineData(1, 73)]
    [InlineData(260, 73)]
    [InlineData(261, 76)]
    [InlineData(1750, 129)]
    [InlineData(1751, 130)]
    [InlineData(1991, 134)]
    public void Face_limit_by_stage(int stage, int limit) => Assert.Equal(limit, GameEngine.GetValueLimit(stage));

    /// <summary>
    /// All 110 slots are filled, an even number, so no single tile is left over. The 55 pairs need
    /// 55 different faces, which fit under the stage 1 limit of 73.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_set_count_below_two_still_deals_pairs(int setCount)
    {
        var faces = Deal(setCount, 110);
        Assert.All(Multiplicities(faces), n => Assert.Equal(2, n));
    }

    /// <summary>
    /// Slot 4 is the lone iced tile. Its group of 1 also shows that it shares no face with the
    /// uncovered pairs, which would make a group of 3.
    /// </summary>
    [Fact]
    public void A_group_of_one_tile_is_dealt_and_left_alone()
    {
        var faces = Deal(2, 4, iced: 1);
        Assert.NotEqual(0, faces[4]);
        Assert.Equal(new[] { 2, 2, 1 }, Multiplicities(faces));
    }

    [Fact]
    public void The_trade_pass_keeps_how_many_tiles_share_each_face()
    {
        _f.Build(false, "a a");
        var values = new Dictionary<int, int> { [0] = 5, [1] = 5, [2] = 5, [3] = 9, [4] = 0, [5] = 9 };
        _f.Engine.ShuffleValuesOneTime(values);
        Assert.Equal(3, values.Values.Count(v => v == 5));
        Assert.Equal(2, values.Values.Count(v => v == 9));
        Assert.Equal(0, values[4]);
    }

    [Fact]
    public void Possible_pairs_are_greedy_in_placement_order()
    {
        // a1 a2 a3 in a row: a1 pairs with a2 (the first it reaches), a3 is left; b pairs with b.
        _f.Build(false, "a a a", "b . b");
        Assert.Equal(new[] { (_f.Cell(0, 0), _f.Cell(1, 0)), (_f.Cell(0, 1), _f.Cell(2, 1)) }, _f.Engine.PossibleBlockList);
    }

    [Fact]
    public void Shuffle_moves_faces_but_leaves_covered_tiles()
    {
        _f.Build(false, "a b c d", "e f g h", "i* . . i*");
        var iced = (_f.At(0, 2)!.FaceNumber, _f.At(3, 2)!.FaceNumber);
        // Sorting drops the positions, so the comparison asks only that the same eight faces are
        // still there, wherever they land.
        var before = Enumerable.Range(0, 8).Select(i => _f.At(i % 4, i / 4)!.FaceNumber).OrderBy(v => v).ToArray();
        _f.Engine.ShuffleBlocks();
        var after = Enumerable.Range(0, 8).Select(i => _f.At(i % 4, i / 4)!.FaceNumber).OrderBy(v => v).ToArray();
        Assert.Equal(before, after);
        Assert.Equal(iced, (_f.At(0, 2)!.FaceNumber, _f.At(3, 2)!.FaceNumber));
        Assert.Equal(Block.OPTION.ICE, _f.At(0, 2)!.Option);
    }
}
