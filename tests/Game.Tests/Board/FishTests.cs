/*
 * Checks fish boxes, which open one level for each tile removed beside them, and fish pairs, which
 * match like ordinary tiles. Each test draws a board, runs it, removes tiles through Match or Tap,
 * and reads the result from the tile types and the controller's ordered effect log. Several boards
 * carry a distant z pair so that the play neither clears nor runs out of pairs during the checks.
 */
using TwinTiles.Board;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class FishTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    private IEnumerable<string> BoxEffects => _f.Controller.Effects.Where(e => e.StartsWith("box"));

    /// <summary>
    /// The partners in row 10 are far from the box, so each match removes just one neighbour and
    /// opens one level. No mission is passed in, so the 3 comes from the board: one per level. Each
    /// mission effect names the type the box had before it opened.
    /// </summary>
    [Fact]
    public void A_level_three_box_opens_a_level_per_neighbouring_removal_and_the_mission_counts_each()
    {
        _f.Build(GAME_MODE.BOX, new[] { ".", "a B3 b", ". c", ".", ".", ".", ".", ".", ".", ".", "a . b . c" });
        var mode = (GameModeBox)_f.Engine.GameMode!;
        Assert.Equal(3, mode.MissionRemained);
        _f.Run();
        _f.Match((0, 1), (0, 10));
        Assert.Equal(Block.TYPE.FISH_BOX_2, _f.At(1, 1)!.Type);
        _f.Match((2, 1), (2, 10));
        Assert.Equal(Block.TYPE.FISH_BOX_1, _f.At(1, 1)!.Type);
        Assert.Equal(GameProcessState.RUN, _f.Controller.State);
        _f.Match((1, 2), (4, 10));
        Assert.Null(_f.At(1, 1));
        Assert.Equal(new[] { "box release", "box release", "box explode" }, BoxEffects);
        Assert.Equal(new[] { "mission FISH_BOX_3", "mission FISH_BOX_2", "mission FISH_BOX_1" },
            _f.Controller.Effects.Where(e => e.StartsWith("mission")));
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
    }

    /// <summary>
    /// Both removed tiles touch the box, so it drops two levels in one step, yet it counts as
    /// removed once, under its last type.
    /// </summary>
    [Fact]
    public void A_pair_on_both_sides_of_a_level_two_box_opens_it_in_one_step()
    {
        _f.Build(false, "a B2 a", ". . . . . . . . z z");
        _f.Run();
        _f.Match((0, 0), (2, 0));
        Assert.Null(_f.At(1, 0));
        Assert.Equal(new[] { "box release", "box explode" }, BoxEffects);
        Assert.Equal(1, Block.GetRemovedBlockCountByType(Block.TYPE.FISH_BOX_1));
    }

    /// <summary>
    /// Only the upper tile lies beside the boxes; its partner below touches neither, so each box
    /// loses exactly one level.
    /// </summary>
    [Fact]
    public void A_tile_between_two_boxes_opens_one_level_of_each()
    {
        _f.Build(false, "B2 a B3", ". a", ". . . . . . . . z z");
        _f.Run();
        _f.Match((1, 0), (1, 1));
        Assert.Equal(Block.TYPE.FISH_BOX_1, _f.At(0, 0)!.Type);
        Assert.Equal(Block.TYPE.FISH_BOX_2, _f.At(2, 0)!.Type);
        Assert.Equal("pae_print_special_39", _f.At(2, 0)!.BaseImage!.sprite!.name);
    }

    /// <summary>
    /// A level one box would vanish at a single opening, so finding the same object still in place
    /// proves that the dust did not count.
    /// </summary>
    [Fact]
    public void Dust_blown_away_next_to_a_box_does_not_open_it_and_a_box_ignores_touch()
    {
        _f.Build(false, "D B1", ". . . . . . . . z z");
        _f.Run();
        var box = _f.At(1, 0)!;
        box.Touched = true;
        Assert.Equal(box.GetPos(), box.transform.localPosition);
        _f.Tap(_f.Cell(0, 0));
        _f.Host.Step();
        Assert.Null(_f.At(0, 0));
        Assert.Same(box, _f.At(1, 0));
        Assert.Empty(BoxEffects);
    }

    [Theory]
    [InlineData("F1", 1)]
    [InlineData("F2", 2)]
    [InlineData("F3", 3)]
    public void A_fish_pair_breaks_with_its_own_sound_and_effect(string token, int fish)
    {
        _f.Build(false, $"{token} {token}", ". . . . . . . . z z");
        _f.Run();
        Assert.Equal($"pae_print_special_{41 + fish}", _f.At(0, 0)!.BaseImage!.sprite!.name);
        _f.Match((0, 0), (1, 0));
        Assert.Equal(2, _f.Count($"fish {fish}"));
        Assert.Equal(2, _f.Env.Sounds.Count(s => s == $"sfx_common/mission_{fish}_explode"));
    }
}
