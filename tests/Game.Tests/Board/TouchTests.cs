/*
 * Drives touches at the engine and checks which tile ends up selected or matched. Each test builds
 * a small board from text rows, runs it, then either calls TouchBegan with a screen point or sends
 * taps through the fixture. The outcome is read from SelectedBlock, MatchedBlocks and the recorded
 * effects.
 */
using TwinTiles.Board;

namespace TwinTiles.Tests.Board;

public class TouchTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(-30f, 0f, true)]     // less than a cell outside the left edge: column 0
    [InlineData(0f, 30f, true)]      // just above the top edge: row 0
    [InlineData(-70f, 0f, false)]    // more than a cell outside
    [InlineData(21f, 26f, true)]     // the corner of the cell
    public void Hit_test_forgives_the_board_edges(float dx, float dy, bool hits)
    {
        _f.Build(false, "a . . a");
        _f.Run();
        // The offset is applied to the screen point of cell 0, and a miss must leave that tile
        // unselected.
        _f.Engine.TouchBegan(_f.ScreenOf(0, new Vector2(dx, dy)));
        Assert.Equal(hits, ReferenceEquals(_f.Engine.SelectedBlock, _f.At(0, 0)));
    }

    [Fact]
    public void A_touch_next_to_a_reachable_partner_snaps_to_it_and_matches()
    {
        _f.Build(false, "a . . a . . b", ". . . . . . b");
        _f.Run();
        _f.Tap(_f.Cell(0, 0));
        Assert.Same(_f.At(0, 0), _f.Engine.SelectedBlock);
        // With the first "a" selected, the touch lands on an empty cell whose left neighbour is
        // its partner, so it is taken as a touch on that partner.
        _f.Host.PointerDown(_f.ScreenOf(_f.Cell(4, 0)));   // the empty cell right of the partner
        Assert.Single(_f.Engine.MatchedBlocks);
        Assert.Same(_f.At(3, 0), _f.Engine.MatchedBlocks[0].src);
    }

    [Fact]
    public void A_touch_with_nothing_around_is_ignored()
    {
        _f.Build(false, "a . . . . . . . . a");
        _f.Run();
        _f.Engine.TouchBegan(_f.ScreenOf(_f.Cell(5, 5)));
        Assert.Null(_f.Engine.SelectedBlock);
        Assert.Null(_f.Engine.TouchBlock);
    }

    [Fact]
    public void Iced_tile_is_selected_first_but_never_matched_and_gives_way()
    {
        _f.Build(false, "a* a b . b");
        _f.Run();
        _f.Tap(_f.Cell(0, 0));
        Assert.Same(_f.At(0, 0), _f.Engine.SelectedBlock);
        // The iced "a" has the same face, but its cover rules out a match, so the selection moves
        // to the plain tile.
        _f.Tap(_f.Cell(1, 0));
        Assert.Empty(_f.Engine.MatchedBlocks);
        Assert.Same(_f.At(1, 0), _f.Engine.SelectedBlock);
    }

    [Fact]
    public void Touching_the_selected_tile_again_keeps_it_selected()
    {
        _f.Build(false, "a . a");
        _f.Run();
        _f.Tap(_f.Cell(0, 0));
        // A second tap must neither toggle the selection off nor pair the tile with itself.
        _f.Tap(_f.Cell(0, 0));
        Assert.Same(_f.At(0, 0), _f.Engine.SelectedBlock);
        Assert.True(_f.At(0, 0)!.Selected);
    }

    [Fact]
    public void Touch_is_not_read_while_paused()
    {
        _f.Build(false, "a . a");
        _f.Run();
        // Paused after the board is running, so the pause alone explains why the tap has no
        // effect.
        _f.Controller.IsPaused = true;
        _f.Tap(_f.Cell(0, 0));
        Assert.Null(_f.Engine.SelectedBlock);
    }

    [Fact]
    public void Lifting_the_finger_shows_the_cursor_unless_the_fork_is_on()
    {
        _f.Build(false, "a . a", ". . . . b b");
        _f.Run();
        _f.Tap(_f.Cell(0, 0));
        Assert.Contains("cursor", _f.Controller.Effects);
        // The first tap already recorded a cursor, which would otherwise make the last check fail.
        _f.Controller.Effects.Clear();
        _f.Controller.IsToggleFork.Value = true;
        _f.Tap(_f.Cell(0, 0));
        Assert.DoesNotContain("cursor", _f.Controller.Effects);
    }
}
