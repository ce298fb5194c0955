/*
 * Follows the play loop frame by frame: a touch queues a matched pair, the next frame removes it
 * with its side effects on locks, ice, vines and number tiles, and then the play clears, shuffles
 * or goes on. Each test draws a board, calls Run, taps cells and steps the host once before
 * looking, because nothing is removed within the touch itself. A spare z pair keeps some boards
 * from clearing too early.
 */
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class GameProcessTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_matched_pair_is_removed_at_the_start_of_the_next_frame()
    {
        _f.Build(false, "a a", ". . . . . . . . z z");
        _f.Run();
        _f.Tap(_f.Cell(0, 0));
        // The press alone completes the match, so no release is sent; that frame queues the pair
        // and the following Step removes it.
        _f.Host.PointerDown(_f.ScreenOf(_f.Cell(1, 0)));
        Assert.Single(_f.Engine.MatchedBlocks);        // queued in the touch step
        Assert.NotNull(_f.At(0, 0));
        _f.Host.Step();
        Assert.Null(_f.At(0, 0));
        Assert.Null(_f.At(1, 0));
        Assert.Equal(2, _f.Controller.RemainBlockCount.Value);
        Assert.Single(_f.Controller.Lines);
    }

    [Fact]
    public void A_pair_matched_while_paused_waits_for_the_pause_to_end()
    {
        _f.Build(false, "a a", ". . . . . . . . z z");
        _f.Run();
        // Queues the pair directly with its path instead of by touch, so that the pause can begin
        // before any frame has removed it.
        _f.Engine.MatchBlock(_f.At(0, 0)!, _f.At(1, 0)!, _f.Engine.FindWay(_f.Cell(0, 0), _f.Cell(1, 0)), GameEngine.BREAK_TYPE.NORMAL);
        _f.Controller.IsPaused = true;
        _f.Host.Steps(5);
        Assert.NotNull(_f.At(0, 0));
        _f.Controller.IsPaused = false;
        _f.Host.Steps(2);
        Assert.Null(_f.At(0, 0));
    }

    [Fact]
    public void The_last_pair_clears_the_play_before_any_shuffle()
    {
        _f.Build(false, "a a");
        _f.Run();
        _f.Tap(_f.Cell(0, 0));
        _f.Tap(_f.Cell(1, 0));
        _f.Host.Step();
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
        // An empty board has no pair either, so testing for pairs before testing for a clear would
        // count a shuffle here.
        Assert.Equal(0, _f.Controller.Shuffles);
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 5));
        Assert.Equal(GameResult.CLEAR, _f.Controller.Exit!.result);
    }

    /// <summary>
    /// These tiles are uncovered, so a shuffle can rearrange their faces into a pair. The 30 frames
    /// give it time to finish before the pair list is read.
    /// </summary>
    [Fact]
    public void No_pair_left_shuffles_before_the_failure_test()
    {
        // After the z pair goes, the a/b cross has no path on a walled board.
        _f.Build(false, "a b", "b a", ".", ".", ".", ".", ".", ".", ".", ".", ". . . . . . . . z z");
        _f.Run();
        _f.Tap(_f.Cell(8, 10));
        _f.Tap(_f.Cell(9, 10));
        _f.Host.Step();
        Assert.Equal(1, _f.Controller.Shuffles);
        Assert.Equal(GameProcessState.RUN, _f.Controller.State);
        _f.Host.Steps(30);
        Assert.NotEmpty(_f.Engine.PossibleBlockList);
        Assert.Equal(GameProcessState.RUN, _f.Controller.State);
    }

    [Fact]
    public void Rocks_and_locks_decide_what_counts_as_left()
    {
        _f.Build(false, "a a #", "l1 k1 k1");
        Assert.Equal(5, _f.Engine.ExistBlockList.Count);      // the rock is not counted; the lock is
        Assert.Equal(5, _f.Engine.InitTotalBlockCnt);
        _f.Run();
        _f.Tap(_f.Cell(1, 1));
        _f.Tap(_f.Cell(2, 1));
        _f.Host.Step();
        Assert.Null(_f.At(0, 1));                             // the key pair took its lock in the same step
        Assert.Equal(1, Block.GetRemovedBlockCountByType(Block.TYPE.KEYLOCK_1));
        // The count starts at 5; two keys and the lock go, leaving the a pair.
        Assert.Equal(2, _f.Controller.RemainBlockCount.Value);
    }

    [Fact]
    public void Removing_a_neighbour_melts_ice_and_the_vine_key_frees_vines()
    {
        _f.Build(false, "a b* c c", "v v d~ .", "b . d~");
        _f.Run();
        Assert.False(_f.At(1, 0)!.IsSelectable);
        _f.Tap(_f.Cell(2, 0));
        _f.Tap(_f.Cell(3, 0));
        _f.Host.Step();
        Assert.Equal(Block.OPTION.NORMAL, _f.At(1, 0)!.Option);   // c was its neighbour
        Assert.True(_f.At(1, 0)!.IsSelectable);
        _f.Tap(_f.Cell(0, 1));
        _f.Tap(_f.Cell(1, 1));
        _f.Host.Step();
        Assert.Equal(Block.OPTION.NORMAL, _f.At(2, 1)!.Option);
        // This tile is not next to either vine key, so being freed shows that the key works across
        // the board and not by neighbourhood.
        Assert.Equal(Block.OPTION.NORMAL, _f.At(2, 2)!.Option);
        Assert.Contains("vine key", _f.Controller.Effects);
    }

    /// <summary>
    /// The outer n2 pair stays untouchable and out of the possible pairs until the n1 pair is gone,
    /// which moves the step to 2.
    /// </summary>
    [Fact]
    public void Number_tiles_open_in_order()
    {
        _f.Build(false, "n2 n1 n1 n2");
        _f.Run();
        Assert.False(_f.At(0, 0)!.IsTouchable);
        Assert.Equal(new[] { (_f.Cell(1, 0), _f.Cell(2, 0)) }, _f.Engine.PossibleBlockList);
        _f.Tap(_f.Cell(1, 0));
        _f.Tap(_f.Cell(2, 0));
        _f.Host.Step();
        Assert.Equal(2, _f.Controller.NumBlockStep.Value);
        Assert.True(_f.At(0, 0)!.IsTouchable);
        Assert.Contains("number 2", _f.Controller.Effects);
    }

    [Fact]
    public void Ink_tiles_splash_one_at_a_time_while_the_play_runs()
    {
        _f.Build(false, "!a !a b b");
        _f.Run();
        var ink = BoardWorld.Current.Types.Get<BlockTypeInk>();
        _f.Host.Advance(1.1f);
        // Either tile may be the one splashing, so the check accepts both.
        Assert.True(ink.IsLooping(_f.At(0, 0)!) || ink.IsLooping(_f.At(1, 0)!));
        _f.Host.Advance(3f);
        // By now the first tile must either show its back image almost opaque again or be in a
        // splash of its own.
        Assert.True(_f.At(0, 0)!.BackImage!.color.a > 0.9f || ink.IsLooping(_f.At(0, 0)!));
    }
}
