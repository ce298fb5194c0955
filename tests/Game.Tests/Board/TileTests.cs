/*
 * Checks how a tile's kind, face and cover decide what it can do, what it matches, and what it
 * shows when touched, changed, hidden or removed. Rules that need no board are tested on loose
 * tiles from the Tile helper. Behaviour that involves the engine, taps or animation uses a board
 * that BoardFixture builds from a text row, then advances through the host's steps. Effects and
 * sounds are recorded by the fixture, so tests assert on those lists, clearing them first where
 * earlier entries would count. The last tests check the generated pictures and their lookup by
 * name.
 */
using TwinTiles.Board;
using TwinTiles.Startup;
using TwinTiles.Framework.Art;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class TileTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a tile without placing it in a board layout. It is still listed by Block.GetBlocks,
    /// which the tests on kinds and removal depend on.
    /// </summary>
    private Block Tile(Block.TYPE type, int face, Block.OPTION option = Block.OPTION.NORMAL)
    {
        var b = Block.GetObject(null);
        b.SetInfo((Block.VALUE)face, type, option, type);
        return b;
    }

    /// <summary>
    /// Green, red, black, ink and question tiles pair by face whatever their kinds. Coins and the
    /// animal pair by kind and ignore the face, so COIN 1 matches COIN 2. NUM_2 and NUM_3 differ in
    /// kind, so sharing face 0 does not help, and neither does it for a green tile and a coin.
    /// </summary>
    [Theory]
    [InlineData(Block.TYPE.NORMAL_GREEN, 3, Block.TYPE.NORMAL_RED, 3, true)]
    [InlineData(Block.TYPE.NORMAL_GREEN, 3, Block.TYPE.INK, 3, true)]
    [InlineData(Block.TYPE.QUESTION, 3, Block.TYPE.NORMAL_BLACK, 3, true)]
    [InlineData(Block.TYPE.NORMAL_GREEN, 3, Block.TYPE.NORMAL_GREEN, 4, false)]
    [InlineData(Block.TYPE.NORMAL_GREEN, 0, Block.TYPE.COIN, 0, false)]
    [InlineData(Block.TYPE.COIN, 1, Block.TYPE.COIN, 2, true)]
    [InlineData(Block.TYPE.NUM_2, 0, Block.TYPE.NUM_3, 0, false)]
    [InlineData(Block.TYPE.ANIMAL_LUCY, 0, Block.TYPE.ANIMAL_LUCY, 5, true)]
    public void Pairs_match_by_face_in_the_face_group_and_by_kind_elsewhere(Block.TYPE ta, int fa, Block.TYPE tb, int fb, bool match)
    {
        Assert.Equal(match, Block.IsMatchable(Tile(ta, fa), Tile(tb, fb), false));
    }

    [Fact]
    public void A_tile_never_matches_itself_nor_a_covered_tile_when_selection_counts()
    {
        // The tiles share face 3, so the cover and the last argument make the difference. With
        // that argument true, ice and vine block a match, but a bubble does not.
        var a = Tile(Block.TYPE.NORMAL_GREEN, 3);
        var iced = Tile(Block.TYPE.NORMAL_GREEN, 3, Block.OPTION.ICE);
        var vined = Tile(Block.TYPE.NORMAL_GREEN, 3, Block.OPTION.VINE);
        Assert.False(Block.IsMatchable(a, a, false));
        Assert.True(Block.IsMatchable(a, iced, false));
        Assert.False(Block.IsMatchable(a, iced, true));
        Assert.False(Block.IsMatchable(a, vined, true));
        Assert.True(Block.IsMatchable(a, Tile(Block.TYPE.NORMAL_GREEN, 3, Block.OPTION.BUBBLE), true));
    }

    public static TheoryData<Block.TYPE, string> Capabilities => new()
    {
        // T touchable, S selectable, B breakable, P passable, D dispatching, H shuffleable, M moveable, O ocean mission
        { Block.TYPE.NORMAL_GREEN, "TSBDH" },
        { Block.TYPE.NINJA, "TSBDHM" },
        { Block.TYPE.NUM_1, "TSBD" },
        { Block.TYPE.KEY_1, "TSBD" },
        { Block.TYPE.VINE_KEY, "TSBD" },
        { Block.TYPE.KEYLOCK_2, "BD" },
        { Block.TYPE.FISH_BOX_3, "O" },
        { Block.TYPE.FISH_MISSION_1, "TSBDO" },
        { Block.TYPE.RAY_2, "TSBDMO" },
        { Block.TYPE.OCTOPUS, "BPMO" },
        { Block.TYPE.DUST, "TP" },
        { Block.TYPE.ROCK, "" },
        { Block.TYPE.TABLE, "P" },
        { Block.TYPE.POISON, "" },
        { Block.TYPE.COIN, "TSBDH" },
    };

    [Theory]
    [MemberData(nameof(Capabilities))]
    public void The_kind_decides_the_capabilities(Block.TYPE type, string caps)
    {
        var b = Tile(type, 0);
        // Letters are joined in the fixed order T, S, B, P, D, H, M, O, and the table must spell
        // them in that order: an octopus is "BPMO", and "PBMO" would fail.
        var got = (b.IsTouchable ? "T" : "") + (b.IsSelectable ? "S" : "") + (b.IsBreakable ? "B" : "") + (b.IsPassable ? "P" : "")
            + (b.IsDispatchNeighborBlock ? "D" : "") + (b.IsShuffleable ? "H" : "") + (b.IsMoveableBlock ? "M" : "") + (b.IsOceanMissionBlock ? "O" : "");
        Assert.Equal(caps, got);
    }

    [Fact]
    public void Rocks_break_only_once_the_play_is_cleared_and_ice_stops_selection_and_shuffles()
    {
        // The rock is made before the state changes, so IsBreakable has to follow the controller's
        // current state rather than one fixed at creation.
        var rock = Tile(Block.TYPE.ROCK, 0);
        _f.Controller.State = GameProcessState.CLEAR;
        Assert.True(rock.IsBreakable);
        var iced = Tile(Block.TYPE.NORMAL_GREEN, 2, Block.OPTION.ICE);
        Assert.True(iced.IsBarrierOption);
        Assert.False(iced.IsShuffleable);
        Assert.False(iced.IsBreakableByFork);
    }

    [Fact]
    public void A_kind_without_a_class_plays_as_a_green_tile()
    {
        // The replacement shows in Type and in the per-kind lists, not just in looks. Asking about
        // kinds that have no tiles gives an empty list or 0 rather than an exception.
        var candy = Tile(Block.TYPE.CANDY, 4);
        Assert.Equal(Block.TYPE.NORMAL_GREEN, candy.Type);
        Assert.Contains(candy, Block.GetBlocks(Block.TYPE.NORMAL_GREEN));
        Assert.Empty(Block.GetBlocks(Block.TYPE.SCR_FISH));
        Assert.Equal(0, Block.GetRemovedBlockCountByType(Block.TYPE.HEART));
    }

    [Fact]
    public void Touching_a_covered_tile_or_with_the_fork_on_neither_lifts_nor_sounds()
    {
        _f.Build(false, "a* a b b");
        var iced = _f.At(0, 0)!;
        iced.Touched = true;
        Assert.Equal(iced.GetPos(), iced.transform.localPosition);
        Assert.Empty(_f.Env.Sounds);
        var plain = _f.At(1, 0)!;
        // The fork is switched on before the touch and off again before the last tile, which shows
        // that the same setter does lift, enlarge and sound once nothing prevents it.
        _f.Controller.IsToggleFork.Value = true;
        plain.Touched = true;
        Assert.Equal(plain.GetPos(), plain.transform.localPosition);
        _f.Controller.IsToggleFork.Value = false;
        var other = _f.At(2, 0)!;
        other.Touched = true;
        Assert.NotEqual(other.GetPos(), other.transform.localPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), other.transform.localScale);
        Assert.Contains("sfx_common/pae_select", _f.Env.Sounds);
    }

    [Fact]
    public void Removing_counts_before_the_break_effects_and_bubbles_burst_twice()
    {
        var counted = -1;
        var bubble = Tile(Block.TYPE.NORMAL_GREEN, 1, Block.OPTION.BUBBLE);
        // Cleared so that the two "bubble" entries can come from this one removal alone. The
        // effect runs twice, yet the removed count goes up by one.
        _f.Controller.Effects.Clear();
        Block.RemoveBlock(bubble);
        Assert.Equal(2, _f.Controller.Effects.Count(e => e == "bubble"));
        counted = Block.GetRemovedBlockCountByOption(Block.OPTION.BUBBLE);
        Assert.Equal(1, counted);
        Assert.DoesNotContain(bubble, Block.GetBlocks(Block.OPTION.BUBBLE));
        Block.RemoveBlock(Tile(Block.TYPE.NORMAL_GREEN, 1, Block.OPTION.ICE));
        Assert.Contains("ice", _f.Controller.Effects);
        Assert.Equal(1, Block.GetRemovedBlockCountByOption(Block.OPTION.ICE));
    }

    [Fact]
    public void Changing_a_tile_into_a_rock_takes_it_out_of_the_tiles_to_clear()
    {
        _f.Build(false, "a a b b");
        var b = _f.At(0, 0)!;
        // The kind change must update the engine's list in both directions. A rock left in it
        // would count as a tile still to clear.
        Block.ChangeBlocksType(b, Block.TYPE.ROCK);
        Assert.DoesNotContain(b, _f.Engine.ExistBlockList);
        Block.ChangeBlocksType(b, Block.TYPE.NORMAL_GREEN);
        Assert.Contains(b, _f.Engine.ExistBlockList);
        Assert.Equal(1, b.FaceNumber);   // the face stays
    }

    [Fact]
    public void A_question_tile_shows_its_face_while_selected_and_hides_it_after()
    {
        _f.Build(false, "?a b c c a");
        _f.Run();
        var q = _f.At(0, 0)!;
        Assert.False(q.FrontObj!.activeSelf);
        _f.Tap(_f.Cell(0, 0));
        // The steps give the turning animation time to finish before the front is checked.
        _f.Host.Steps(12);
        Assert.True(q.FrontObj!.activeSelf);
        // The tile at column 2 is a "c" and cannot match the "a" face, so the question tile loses
        // the selection but stays on the board to be checked.
        _f.Tap(_f.Cell(2, 0));            // another tile takes the selection
        _f.Host.Steps(12);
        Assert.False(q.FrontObj!.activeSelf);
        Assert.True(q.BackObj!.activeSelf);
    }

    [Fact]
    public void Hiding_an_ink_tile_mid_loop_stops_it_with_the_blot_nearly_opaque()
    {
        _f.Build(false, "!a !a b b");
        _f.Run();
        var ink = _f.At(0, 0)!;
        ink.ShowInkBlockEffect();
        _f.Host.Advance(0.5f);
        // Proves that the loop has already faded the blot below the final value, so the 0.95 after
        // Hide must have been set by Hide.
        Assert.True(ink.BackImage!.color.a < 0.9f);
        ink.Hide(false);
        Assert.Equal(0.95f, ink.BackImage.color.a, 3);
        Assert.False(BoardWorld.Current.Types.Get<BlockTypeInk>().IsLooping(ink));
    }

    [Fact]
    public void Ninjas_jump_after_a_break_and_never_past_the_offered_cells()
    {
        var (start, faces) = BoardFixture.Parse("a a b b");
        start.isOutLine = true;
        // The ninjas are written straight into the start record, away from the pair in cells 0 and
        // 1 that is about to be cleared.
        foreach (var i in new[] { 50, 55, 60, 65 }) start.patterns[i] = (int)Block.TYPE.NINJA;
        _f.Build(start, faces);
        _f.Run();
        // ToArray takes the positions now. A lazy query would be evaluated after the jump and show
        // no movement.
        var before = Block.GetBlocks(Block.TYPE.NINJA).Select(n => _f.Engine.IndexOf(n)).ToArray();
        _f.Tap(0);
        _f.Tap(1);
        _f.Host.Step();
        var after = Block.GetBlocks(Block.TYPE.NINJA).Select(n => _f.Engine.IndexOf(n)).ToArray();
        Assert.Equal(4, after.Distinct().Count());
        // Zip pairs the nth ninja of both lists, so this count relies on GetBlocks keeping its
        // order across the jump. The distinct count above makes sure that no two ninjas share a
        // cell.
        Assert.Equal(2, before.Zip(after).Count(p => p.First != p.Second));   // two cells offered: two ninjas jump
        Assert.Equal(2, _f.Controller.Effects.Count(e => e == "ninja in"));
    }

    [Fact]
    public void Every_face_picture_differs_from_every_other_in_shape_or_colour()
    {
        var styles = Enumerable.Range(0, BoardArt.FaceCount).Select(BoardArt.FaceStyle).ToList();
        Assert.Equal(styles.Count, styles.Distinct().Count());
        // Neighbouring faces differ in both.
        for (int i = 1; i < styles.Count; i++)
            Assert.True(styles[i].shape != styles[i - 1].shape && styles[i].colour != styles[i - 1].colour);
    }

    /// <summary>Distinct colours (a sixteenth of each channel) of a sprite's opaque pixels.</summary>
    private static int Colours(Sprite s)
    {
        var px = s.texture.RawPixels;
        int w = s.texture.width, h = s.texture.height;
        var seen = new HashSet<int>();
        for (int y = (int)s.rect.yMin; y < (int)s.rect.yMax; y++)
            for (int x = (int)s.rect.xMin; x < (int)s.rect.xMax; x++)
            {
                // Sprite rects count y from the bottom, while the pixel rows are indexed from the
                // top, hence h - 1 - y. In a 10 by 8 texture, x = 2, y = 0 gives (7 * 10 + 2) * 4
                // = 288.
                int i = ((h - 1 - y) * w + x) * 4;
                // Pixels with alpha of 200 or less are skipped, so soft edges add no colours. The
                // top four bits of each channel are packed into one number: 0x3F, 0x80, 0xC1
                // becomes 0x38C.
                if (px[i + 3] > 200) seen.Add((px[i] >> 4) << 8 | (px[i + 1] >> 4) << 4 | px[i + 2] >> 4);
            }
        return seen.Count;
    }

    [Fact]
    public void Every_kind_and_cover_has_a_thumbnail_of_a_whole_tile_that_looks_like_the_board_s()
    {
        var rm = ResourcesManager.Instance;
        var flat = new List<string>();
        foreach (var kind in Enum.GetValues<Block.TYPE>().Where(t => t != Block.TYPE.BLANK))
            foreach (var world in new[] { EWorldType.FOOD_TREE, EWorldType.FOOD_OCEAN })
            {
                // The thumbnail lookup depends on the current world, so it is set before each
                // request.
                GameConfig.worldType = world;
                var thumb = rm.GetMinimapInfoSprite(((int)kind).ToString(), false)!;
                Assert.Equal(BoardArt.MinimapName((int)world, ((int)kind).ToString()), thumb.name);
                // A picture, not a flat square: the tile's rim, its face and the kind's mark.
                if (Colours(thumb) < 5) flat.Add(thumb.name);
            }
        foreach (var cover in new[] { "1", "2", "3" })
            if (Colours(rm.GetMinimapInfoSprite(cover, true)!) < 5) flat.Add("option_" + cover);
        Assert.Empty(flat);
        // The world type is static and the loops leave it on the ocean world, so it is set back.
        GameConfig.worldType = EWorldType.FOOD_TREE;
    }

    [Fact]
    public void Sprite_sets_answer_by_name()
    {
        var rm = ResourcesManager.Instance;
        Assert.Same(rm.GetBlockSprite(ResourcesManager.SPRITE_TYPE.BLOCK_BASE, "anything"), rm.GetBlockSprite(ResourcesManager.SPRITE_TYPE.BLOCK_BASE, ""));
        Assert.NotNull(rm.GetBlockSprite(ResourcesManager.SPRITE_TYPE.NORMAL, "pae_print_normal_0"));
        // Faces are numbered from 0, so FaceCount is the first number without a picture. Tile
        // sprites answer null for an unknown name, unlike the thumbnails below.
        Assert.Null(rm.GetBlockSprite(ResourcesManager.SPRITE_TYPE.NORMAL, "pae_print_normal_" + BoardArt.FaceCount));
        Assert.Null(rm.GetBlockSprite(ResourcesManager.SPRITE_TYPE.SPECIAL, "pae_print_special_18"));
        Assert.NotNull(rm.GetMinimapInfoSprite("10000", false));
        Assert.NotNull(rm.GetMinimapInfoSprite("9999", false));   // the first thumbnail stands in
    }
}
