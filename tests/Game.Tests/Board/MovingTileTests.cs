/*
 * Plays small boards on which tiles change places by themselves after a pair is broken: ninjas
 * jump to empty cells, rays trade places with other tiles and octopuses climb their column. A
 * typical test builds a layout, calls Run, notes where the tiles stand, breaks another pair with
 * Match and then compares cells, effects and sounds. The tiles have their new cells as soon as
 * Match returns, while the octopus animations follow over the frames that the host advances.
 */
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class MovingTileTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The tests compare two of these arrays position by position, which relies on GetBlocks
    /// keeping its order while no tile of the kind comes or goes.
    /// </summary>
    private int[] CellsOf(Block.TYPE kind) => Block.GetBlocks(kind).Select(_f.Engine.IndexOf).ToArray();

    // --- ninja ---

    [Fact]
    public void A_ninja_pair_jumps_to_two_empty_cells_after_any_break_and_stops_once_removed()
    {
        _f.Build(false, "a a . . J", ". . . . . . . . . J", ". . . . . . . . z z");
        _f.Run();
        var before = CellsOf(Block.TYPE.NINJA);
        _f.Match((0, 0), (1, 0));
        var after = CellsOf(Block.TYPE.NINJA);
        Assert.Equal(2, after.Distinct().Count());
        Assert.Empty(after.Intersect(before));
        Assert.Equal(2, _f.Count("ninja in"));
        var (a, b) = (after[0], after[1]);
        // Where the ninjas land is not known beforehand, so a free path between them is not
        // certain; the FORK break takes the pair without one.
        _f.Engine.MatchBlock(_f.Engine.GetBlock(a)!, _f.Engine.GetBlock(b)!, null, GameEngine.BREAK_TYPE.FORK);
        _f.Host.Step();
        Assert.Empty(Block.GetBlocks(Block.TYPE.NINJA));
        // Still the 2 from the first jump, one per tile: a break that leaves no ninja on the board
        // starts no new jump.
        Assert.Equal(2, _f.Count("ninja in"));
        Assert.Equal(2, _f.Count("ninja"));
    }

    [Fact]
    public void On_a_nearly_full_board_the_ninjas_stay_put()
    {
        // Every cell taken: after a pair goes two cells are empty, fewer than the four ninjas.
        var rows = Enumerable.Range(0, 11).Select(_ => string.Join(' ', Enumerable.Repeat("a", 10))).ToArray();
        var (start, faces) = BoardFixture.Parse(rows);
        start.isOutLine = true;
        foreach (var i in new[] { 55, 57, 77, 99 }) start.patterns[i] = (int)Block.TYPE.NINJA;
        _f.Build(start, faces);
        _f.Run();
        var before = CellsOf(Block.TYPE.NINJA);
        _f.Match((0, 0), (1, 0));
        // Without this check the test would also pass if the pair had never been broken and the
        // ninjas had no reason to move.
        Assert.Null(_f.At(0, 0));
        Assert.Equal(before, CellsOf(Block.TYPE.NINJA));
        Assert.Equal(0, _f.Count("ninja in"));
        Assert.Contains(_f.Logs, l => l.StartsWith("[GameEngine.FindEmptyPosIndex] emptyIndex.Count < count. emptyIndex.Count:2, count:4"));
    }

    // --- rays ---

    private static readonly string[] RayBoard =
    {
        "R2 R2 . R1 . R3 . R1 . R3",
        ". . . . . . . . . .",
        "a . $c . M1 . a . $c M1",
        ". . . . . . . . . .",
        "!b . ?c . $l . n1 . A1 .",
        ". . . . . . . . . .",
        "!b . ?c . $l . n1 . A1 .",
    };

    /// <summary>
    /// When the R2 pair goes, four rays are left and choose among the six tiles of row 2; the kinds
    /// in rows 4 and 6 may not be taken. The test accepts any of the six cells, since which ray
    /// takes which tile is not fixed.
    /// </summary>
    [Fact]
    public void In_the_ray_mode_every_ray_swims_to_an_ordinary_tile_when_a_ray_goes()
    {
        _f.Build(GAME_MODE.RAY, RayBoard, (Block.TYPE.RAY_1, 2), (Block.TYPE.RAY_2, 2), (Block.TYPE.RAY_3, 2));
        _f.Run();
        var ordinary = new[] { (0, 2), (2, 2), (4, 2), (6, 2), (8, 2), (9, 2) }.Select(c => _f.Cell(c.Item1, c.Item2)).ToHashSet();
        // Keeps the tile objects along with their cells, so Assert.Same also notices a tile
        // replaced by another of the same kind.
        var others = new[] { 4, 6 }.SelectMany(y => new[] { 0, 2, 4, 6, 8 }.Select(x => (_f.Cell(x, y), _f.At(x, y)))).ToList();
        _f.Match((0, 0), (1, 0));
        var rays = CellsOf(Block.TYPE.RAY_1).Concat(CellsOf(Block.TYPE.RAY_3)).ToList();
        Assert.Equal(4, rays.Distinct().Count());
        Assert.All(rays, c => Assert.Contains(c, ordinary));
        Assert.All(others, o => Assert.Same(o.Item2, _f.Engine.GetBlock(o.Item1)));
        Assert.Equal(2, _f.Count("ray hide 1"));
        Assert.Equal(2, _f.Count("ray appear 3"));
        // The tiles whose places the rays took stand where the rays were.
        foreach (var x in new[] { 3, 5, 7, 9 })
            Assert.Contains(_f.At(x, 0)!.Type, new[] { Block.TYPE.NORMAL_GREEN, Block.TYPE.COIN, Block.TYPE.KITCHEN_MAT_1 });
    }

    [Fact]
    public void Outside_the_ray_mode_rays_stay_put()
    {
        _f.Build(GAME_MODE.ALL_CLEAR, RayBoard);
        _f.Run();
        var before = CellsOf(Block.TYPE.RAY_1);
        _f.Match((0, 0), (1, 0));
        Assert.Equal(before, CellsOf(Block.TYPE.RAY_1));
        Assert.Equal(0, _f.Count("ray hide 1"));
    }

    /// <summary>
    /// Three R1 rays meet only two a tiles, so two of them swap and the third finds no candidate
    /// and keeps its cell. That is why exactly 2 positions differ.
    /// </summary>
    [Fact]
    public void Rays_without_a_candidate_left_stay_put()
    {
        _f.Build(GAME_MODE.RAY, new[] { "R2 R2 . R1 . R1 . R1", ". . . . . . . . . .", "a . . . . . . . . a" }, (Block.TYPE.RAY_1, 3));
        _f.Run();
        var before = CellsOf(Block.TYPE.RAY_1);
        _f.Match((0, 0), (1, 0));
        var after = CellsOf(Block.TYPE.RAY_1);
        Assert.Equal(2, before.Zip(after).Count(p => p.First != p.Second));
        Assert.Equal(2, _f.Count("ray hide 1"));
    }

    [Fact]
    public void A_broken_ray_loses_its_idle_animation_at_once_with_one_sound_per_tile()
    {
        _f.Build(GAME_MODE.RAY, new[] { "R2 R2", ". . . . . . . . z z" }, (Block.TYPE.RAY_2, 2));
        _f.Run();
        var kind = BoardWorld.Current.Types.Get<BlockTypeRay2>();
        // The animation is fetched while its tile is on the board; after the match the cell is
        // empty and no longer leads to it.
        var anim = kind.GetIdleAnim(_f.At(0, 0)!)!;
        Assert.Same(_f.At(0, 0)!.transform, anim.transform.parent);
        Assert.Equal(new Vector3(3.6f, -3.6f, 0), anim.transform.localPosition);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("idle"));
        _f.Match((0, 0), (1, 0));
        _f.Host.Step();
        Assert.False(anim.IsAlive());
        Assert.Equal(2, _f.Env.Sounds.Count(s => s == "sfx_common/ray_explode"));
        Assert.Equal(2, _f.Count("ray explode 2"));
    }

    // --- octopus ---

    private OctopusBlockAnim? AnimOf(Block octopus) => BoardWorld.Current.Types.Get<BlockTypeOctopus>().GetAnim(octopus);

    [Fact]
    public void An_octopus_under_an_empty_column_rises_out_and_freezes_the_play_until_it_is_gone()
    {
        _f.Build(GAME_MODE.OCTOPUS, new[] { ". . . . . a a", ".", ".", ".", ".", "O", ".", ". . . . . . . . z z" });
        _f.Run();
        var octopus = _f.At(0, 5)!;
        var anim = AnimOf(octopus)!;
        Assert.True(anim.octopusAnimator!.GetCurrentAnimatorStateInfo().IsName("idle"));
        _f.Match((5, 0), (6, 0));
        // The tile is in the top row at once, while its animation still has the way to go. The
        // freeze starts at the same moment: clock, touches and items stop before the octopus has
        // left.
        Assert.Same(octopus, _f.At(0, 0));
        Assert.True(_f.Controller.IsLastOctopusUp);
        Assert.False(_f.Controller.TimerRunning);
        Assert.False(_f.Controller.TouchEnable);
        Assert.True(_f.Controller.ItemLocked);
        Assert.True(_f.Host.RunUntil(() => _f.Controller.State == GameProcessState.CLEAR, 5));
        Assert.Contains("sfx_common/octopus_move", _f.Env.Sounds);
        Assert.Contains("sfx_common/octopus_clear", _f.Env.Sounds);
        Assert.True(anim.octopusAnimator.GetCurrentAnimatorStateInfo().IsName("finish"));
        // CLEAR comes while the finish animation is still showing; its object is gone only after
        // this further half second.
        _f.Host.Advance(0.5f);
        Assert.False(anim.IsAlive());
    }

    [Fact]
    public void An_octopus_rises_up_to_the_tile_above_it_and_idles_there()
    {
        _f.Build(GAME_MODE.OCTOPUS, new[] { ". . . . . a a", "c", ".", ".", "O", ".", ". . . . . . . . c z", ". . . . . . . . . z" });
        _f.Run();
        var octopus = _f.At(0, 4)!;
        _f.Match((5, 0), (6, 0));
        // From row 4 the octopus climbs to row 2, the last free cell below the c in row 1. It is
        // not on its way out, so the play is not frozen.
        Assert.Same(octopus, _f.At(0, 2));
        Assert.False(_f.Controller.IsLastOctopusUp);
        // By now the climb of two cells is over, and the animation must stand where its tile
        // stands, to three decimals.
        _f.Host.Advance(0.6f);
        var anim = AnimOf(octopus)!;
        Assert.True(anim.octopusAnimator!.GetCurrentAnimatorStateInfo().IsName("idle"));
        Assert.Equal(octopus.transform.position.X, anim.transform.position.X, 3);
        Assert.Equal(octopus.transform.position.Y, anim.transform.position.Y, 3);
        Assert.DoesNotContain("sfx_common/octopus_clear", _f.Env.Sounds);
    }

    [Fact]
    public void With_two_octopuses_the_play_freezes_only_when_the_last_one_is_on_its_way_out()
    {
        // The left one has a free column; the right one waits under a b tile.
        _f.Build(GAME_MODE.OCTOPUS, new[] { ". . . . . a a", ". . b", ".", "O . O", ".", ". . . . . . . . . b", ". . . . . . . . z z" });
        _f.Run();
        var right = _f.At(2, 3)!;
        // One break moves both: the left octopus goes from row 3 to the top, the right one only to
        // row 2, below the b at (2, 1). As the right one is still held, the clock keeps running.
        _f.Match((5, 0), (6, 0));
        Assert.False(_f.Controller.IsLastOctopusUp);
        Assert.True(_f.Controller.TimerRunning);
        Assert.Same(right, _f.At(2, 2));
        _f.Host.Advance(0.6f);                        // the left one has left the board
        Assert.Single(Block.GetBlocks(Block.TYPE.OCTOPUS));
        Assert.Equal(GameProcessState.RUN, _f.Controller.State);
        // Taking the b pair opens the right column, and now no other octopus is left to wait for.
        _f.Match((2, 1), (9, 5));
        Assert.True(_f.Controller.IsLastOctopusUp);
        Assert.False(_f.Controller.TimerRunning);
        Assert.True(_f.Host.RunUntil(() => _f.Controller.State == GameProcessState.CLEAR, 5));
    }

    [Fact]
    public void Two_octopuses_reaching_the_top_in_one_step_freeze_the_play_at_once()
    {
        _f.Build(GAME_MODE.OCTOPUS, new[] { ". . . . . a a", ".", "O . O", ".", ". . . . . . . . z z" });
        _f.Run();
        _f.Match((5, 0), (6, 0));
        // Two octopuses are on their way here, so the freeze depends on none being held back, not
        // on a single one being left.
        Assert.True(_f.Controller.IsLastOctopusUp);
        Assert.True(_f.Host.RunUntil(() => _f.Controller.State == GameProcessState.CLEAR, 5));
        Assert.Equal(2, Block.GetRemovedBlockCountByType(Block.TYPE.OCTOPUS));
    }

    [Fact]
    public void Outside_the_octopus_mode_an_octopus_never_moves()
    {
        _f.Build(false, ". . . . . a a", ".", "O", ". . . . . . . . z z");
        _f.Run();
        var octopus = _f.At(0, 2)!;
        _f.Match((5, 0), (6, 0));
        Assert.Same(octopus, _f.At(0, 2));
    }

    [Fact]
    public void An_octopus_in_the_top_row_or_off_the_board_has_its_own_cell_as_target()
    {
        _f.Build(GAME_MODE.OCTOPUS, new[] { "O . O", ". . . . . . . . z z" });
        var kind = BoardWorld.Current.Types.Get<BlockTypeOctopus>();
        var top = _f.At(0, 0)!;
        Assert.Equal((_f.Cell(0, 0), false), kind.FindTargetIndex(top));
        var off = _f.At(2, 0)!;
        _f.Engine.RemoveBlock(off, GameEngine.BREAK_TYPE.NORMAL, false);
        Assert.Equal((-1, false), kind.FindTargetIndex(off));
        // A target of -1 is accepted and changes nothing: no exception comes, and the removed tile
        // is not put back on the board.
        kind.MoveOctopus(off, (-1, false));
        Assert.Null(_f.At(2, 0));
    }
}
