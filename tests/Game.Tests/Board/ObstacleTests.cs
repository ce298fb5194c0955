/*
 * Plays small text-drawn boards to pin down how rocks, tables, glass, poison, dust and octopuses
 * behave: whether a path runs through them, and whether a match, a tap or the closing sweep takes
 * them away. A test builds its board through the fixture, and when it plays on, it calls Run
 * first, then matches or taps by column and row. Taps are followed by host steps before cells and
 * effects are read. Where a spare z pair is drawn, it stays behind so that matching the a tiles
 * does not end the play.
 */
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class ObstacleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no board is shared between
    /// cases.
    /// </summary>
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("+", true)]
    [InlineData("D", true)]
    [InlineData("O", true)]
    [InlineData("#", false)]
    [InlineData("G", false)]
    [InlineData("P", false)]
    public void Paths_cross_tables_dust_and_octopuses_but_not_rock_glass_or_poison(string cell, bool passes)
    {
        // A straight path through the cell, and a one-turn path with the cell as its corner; rocks close every detour.
        _f.Build(false, $"a {cell} a . b {cell}", "# # # . # b", ". . . . # #", ". . . . . . . . z z");
        Assert.Equal(passes, _f.Engine.FindWay(_f.Cell(0, 0), _f.Cell(2, 0)) != null);
        // The b tiles at (4, 0) and (5, 1) can meet only at the corner (5, 0), because the other
        // corner, (4, 1), is rock.
        Assert.Equal(passes, _f.Engine.FindWay(_f.Cell(4, 0), _f.Cell(5, 1)) != null);
    }

    [Fact]
    public void Obstacles_are_not_tiles_to_clear_and_the_sweep_breaks_each_once()
    {
        _f.Build(false, "a a # + G", ". . . . P D");
        // Five obstacles stand on the board, yet just the two a tiles are listed, so a single
        // match is enough to win.
        Assert.Equal(2, _f.Engine.ExistBlockList.Count);
        _f.Run();
        Assert.False(_f.At(2, 0)!.IsBreakable);
        _f.Match((0, 0), (1, 0));
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
        // CLEAR is set by the match itself; the obstacles go later, in the sweep that ends when
        // Exit is set.
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 10));
        Assert.Equal(1, _f.Count("rock"));
        Assert.Equal(1, _f.Count("table"));
        Assert.Equal(1, _f.Count("glass"));
        Assert.All(_f.Engine.Map, b => Assert.Null(b));
    }

    [Fact]
    public void A_pair_next_to_poison_takes_it_in_the_same_step_but_dust_does_not()
    {
        _f.Build(false, "P a a", "D . . . . . . . z z");
        _f.Run();
        _f.Tap(_f.Cell(0, 1));                      // the dust next to the poison blows away
        _f.Host.Steps(2);
        Assert.Null(_f.At(0, 1));
        Assert.NotNull(_f.At(0, 0));
        _f.Match((1, 0), (2, 0));
        Assert.Null(_f.At(0, 0));
        Assert.Equal(1, _f.Count("poison"));
        Assert.Equal(1, Block.GetRemovedBlockCountByType(Block.TYPE.POISON));
        Assert.Equal(1, Block.GetRemovedBlockCountByType(Block.TYPE.DUST));
    }

    [Fact]
    public void Touching_dust_blows_it_away_and_leaves_nothing_selected()
    {
        _f.Build(false, "D a . a", ". . . . . . . . z z");
        _f.Run();
        var dust = _f.At(0, 0)!;
        var kind = BoardWorld.Current.Types.Get<BlockTypeDust>();
        // Fetched before the tap, because afterwards the cell no longer holds the dust to look it
        // up by.
        var stand = kind.GetDust(dust)!.Stand!;
        Assert.True(stand.activeSelf);
        _f.Tap(_f.Cell(0, 0));
        _f.Host.Step();
        Assert.Null(_f.At(0, 0));
        Assert.Contains("dust 0", _f.Controller.Effects);
        Assert.DoesNotContain("cursor", _f.Controller.Effects);
        Assert.Null(_f.Engine.SelectedBlock);
        Assert.True(stand.IsAlive());                // hidden, kept until the next play
        Assert.False(stand.activeSelf);
        _f.Match((1, 0), (3, 0));
        Assert.Null(_f.At(1, 0));
        Block.Init();
        _f.Host.Step();
        Assert.False(stand.IsAlive());
    }

    [Fact]
    public void Dust_stays_when_touched_with_the_fork_on()
    {
        _f.Build(false, "D a a", ". . . . . . . . z z");
        _f.Run();
        // With the fork toggled on, a tap on dust neither removes it nor plays its effect.
        _f.Controller.IsToggleFork.Value = true;
        _f.Tap(_f.Cell(0, 0));
        _f.Host.Step();
        Assert.NotNull(_f.At(0, 0));
        Assert.DoesNotContain("dust 0", _f.Controller.Effects);
    }

    [Fact]
    public void Poison_next_to_swept_tiles_goes_with_the_sweep()
    {
        // The fish pair wins the play; the face tiles and the poison beside them are swept.
        _f.Build(GAME_MODE.PAIR, new[] { "F1 F1 . a", ". . P a" }, (Block.TYPE.FISH_MISSION_1, 2));
        _f.Run();
        _f.Match((0, 0), (1, 0));
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 10));
        Assert.Empty(Block.GetBlocks(Block.TYPE.POISON));
        Assert.Equal(1, Block.GetRemovedBlockCountByType(Block.TYPE.POISON));
        Assert.All(_f.Engine.Map, b => Assert.Null(b));
    }
}
