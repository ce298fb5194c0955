/*
 * Covers tiles whose removal changes other tiles: numbers taken in order, keys that take the locks
 * of their colour and the vine key that frees vined tiles. The order of the numbers is held in the
 * controller's NumBlockStep, which decides which number reacts to a touch and moves on as number
 * tiles go. Tests break tiles with Match, or call a remove method directly to take one half of a
 * pair. Some set State to CLEAR first, to show that these reactions end with the play.
 */
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class NumberKeyTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Only_reached_numbers_react_and_the_next_number_waits_on_its_own_body()
    {
        _f.Build(false, "n1 n1 n2 n2", ". . . . . . . . z z");
        _f.Run();
        var one = _f.At(0, 0)!;
        var two = _f.At(2, 0)!;
        Assert.True(one.IsTouchable);
        Assert.False(two.IsTouchable);
        // An open number has its face on the back image. A closed one shows block_numbers_0 on the
        // base image and has no back sprite, so both images change when it opens.
        Assert.Equal("pae_print_special_7", one.BackImage!.sprite!.name);
        Assert.Equal("block_numbers_0", two.BaseImage!.sprite!.name);
        Assert.Null(two.BackImage!.sprite);
        _f.Tap(_f.Cell(2, 0));
        Assert.DoesNotContain("sfx_common/pae_select", _f.Env.Sounds);
    }

    [Fact]
    public void The_first_tile_of_a_number_opens_the_next_and_its_tiles_are_redrawn()
    {
        _f.Build(false, "n1 n1 n2 n2", ". . . . . . . . z z");
        _f.Run();
        // The pair is removed one tile at a time to show which half counts: the first n1 moves the
        // step from 1 to 2, the second leaves it there.
        _f.Engine.RemoveBlock(_f.At(0, 0)!, GameEngine.BREAK_TYPE.NORMAL, true);
        Assert.Equal(2, _f.Controller.NumBlockStep.Value);
        _f.Engine.RemoveBlock(_f.At(1, 0)!, GameEngine.BREAK_TYPE.NORMAL, true);
        Assert.Equal(2, _f.Controller.NumBlockStep.Value);
        Assert.Equal(2, _f.Count("number 2"));
        var two = _f.At(2, 0)!;
        Assert.True(two.IsTouchable);
        Assert.Equal("pae_print_special_8", two.BackImage!.sprite!.name);
        Assert.Equal(BoardArtBody, two.BaseImage!.sprite!.name);
        _f.Match((2, 0), (3, 0));
        Assert.Null(_f.At(2, 0));
        Assert.Equal(3, _f.Controller.NumBlockStep.Value);
    }

    private const string BoardArtBody = TwinTiles.Framework.Art.BoardArt.BodyName;

    [Fact]
    public void A_number_taken_early_by_an_item_moves_the_step_past_it()
    {
        _f.Build(false, "n1 n1 n5 n5", ". . . . . . . . z z");
        _f.Run();
        _f.Controller.NumBlockStep.Value = 2;
        _f.Engine.RemoveBlock(_f.At(2, 0)!, GameEngine.BREAK_TYPE.FORK, false);
        _f.Host.Step();
        // The step follows the number that was taken, 5 + 1 = 6, instead of going from 2 to 3.
        Assert.Equal(6, _f.Controller.NumBlockStep.Value);
    }

    [Fact]
    public void Numbers_broken_after_the_play_no_longer_change_the_step()
    {
        _f.Build(false, "n1 n1", ". . . . . . . . z z");
        _f.Run();
        _f.Controller.State = GameProcessState.CLEAR;
        // During the play the same removal would raise the step from 1 to 2.
        Block.RemoveBlock(_f.At(0, 0)!);
        Assert.Equal(1, _f.Controller.NumBlockStep.Value);
    }

    /// <summary>
    /// Valid numbers run from 1 to 9. The cases 0 and 10 lie just outside, and they give BLANK like
    /// a negative number, not a neighbouring kind.
    /// </summary>
    [Theory]
    [InlineData(0, Block.TYPE.BLANK)]
    [InlineData(1, Block.TYPE.NUM_1)]
    [InlineData(9, Block.TYPE.NUM_9)]
    [InlineData(10, Block.TYPE.BLANK)]
    [InlineData(-3, Block.TYPE.BLANK)]
    public void Numbers_map_to_their_kinds_and_nothing_else(int number, Block.TYPE kind)
    {
        Assert.Equal(kind, BlockTypeNum.GetTypeByNumber(number));
    }

    [Fact]
    public void A_key_pair_takes_every_lock_of_its_colour_in_the_same_step_and_counts_them()
    {
        // The second lock sits under ice it melts when it goes; the other colour's lock stays.
        _f.Build(false, "k2 k2 l2 . l1", ". . . . l2", ". . . . b*", ". . . . . . . . b z", ". . . . . . . . z");
        _f.Run();
        // The lock at (4, 1) borders the iced b at (4, 2), so its removal melts that ice just as a
        // matched tile would.
        _f.Match((0, 0), (1, 0));
        Assert.Null(_f.At(2, 0));
        Assert.Null(_f.At(4, 1));
        Assert.NotNull(_f.At(4, 0));
        Assert.Equal(Block.OPTION.NORMAL, _f.At(4, 2)!.Option);
        Assert.Equal(2, _f.Count("key"));
        Assert.Equal(2, _f.Count("lock"));
        Assert.Equal(2, Block.GetRemovedBlockCountByType(Block.TYPE.KEYLOCK_2));
        Assert.Equal(2, _f.Count("mission KEYLOCK_2"));
        Assert.Equal(0, Block.GetRemovedBlockCountByType(Block.TYPE.KEYLOCK_1));
    }

    [Fact]
    public void A_lock_neither_lifts_nor_sounds_when_touched()
    {
        _f.Build(false, "l1 k1 k1", ". . . . . . . . z z");
        _f.Run();
        var lockTile = _f.At(0, 0)!;
        // Both flags are set directly, without a tap, so the tile itself has to refuse the lift
        // and the sound. GetPos gives the resting place it must still be in.
        lockTile.Touched = true;
        lockTile.Selected = true;
        Assert.Equal(lockTile.GetPos(), lockTile.transform.localPosition);
        Assert.DoesNotContain("sfx_common/pae_select", _f.Env.Sounds);
        Assert.False(lockTile.IsSelectable);
    }

    [Fact]
    public void A_key_pair_gone_after_the_play_opens_no_lock()
    {
        _f.Build(false, "l1 k1 k1", ". . . . . . . . z z");
        _f.Run();
        _f.Controller.State = GameProcessState.CLEAR;
        Block.RemoveBlock(_f.At(1, 0)!);
        Assert.NotNull(_f.At(0, 0));
    }

    [Fact]
    public void The_vine_key_frees_every_vined_tile_at_once_and_they_then_pair()
    {
        _f.Build(false, "v v a~", ". . . . . . . b~", ". . . . . . . . . a~", ". . . . . . . b~");
        _f.Run();
        Assert.False(_f.At(2, 0)!.IsSelectable);
        _f.Match((0, 0), (1, 0));
        Assert.Empty(Block.GetBlocks(Block.OPTION.VINE));
        Assert.Equal(4, _f.Count("vine"));
        Assert.Equal(2, _f.Count("vine key"));
        Assert.True(_f.At(2, 0)!.IsSelectable);
        // The column between (7, 1) and (7, 3) is empty, so the vine was all that kept this pair
        // apart.
        _f.Match((7, 1), (7, 3));
        Assert.Null(_f.At(7, 1));
    }

    [Fact]
    public void A_key_under_vine_is_not_matched_until_the_vine_goes()
    {
        _f.Build(false, "k1~ k1 . l1", ". . . . . . . . z z");
        _f.Run();
        Assert.False(Block.IsMatchable(_f.At(0, 0), _f.At(1, 0), true));
        // A vine on one key is enough to refuse the pair, so the lock at (3, 0) stays as well.
        _f.Match((0, 0), (1, 0));
        Assert.NotNull(_f.At(0, 0));
        Assert.NotNull(_f.At(3, 0));
    }
}
