/*
 * Parses rows of tile codes into one board, plays it in the shared window with a fixed seed, and
 * checks that special tiles get their pictures and animated objects. The board is built inside the
 * callback handed to BoardWindowScene.Play, and the lookups through Block and BoardWorld.Current
 * come after that call because they read the board it started.
 */
using TwinTiles.Board;
using TwinTiles.Tests.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class TileFamiliesWindowTests
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another, so no two of them drive this
    /// window at once.
    /// </summary>
    private readonly WindowFixture _w;
    public TileFamiliesWindowTests(WindowFixture w) => _w = w;

    /// <summary>Faces, rewards, animals, kitchen materials, the ninja, numbers, keys, covers, obstacles and the ocean's kinds.</summary>
    private static readonly string[] Families =
    {
        "a a $c $c $p $p $s $s $h $h",
        "$t $t $l $l $w $w A1 A1 A2 A2",
        "A3 A4 A5 A6 A7 M1 M2 M3 M4 M5",
        "J J n1 n1 n2 n2 k1 l1 l2 v",
        "b~ v c* c d@ d # G + P",
        "B1 B2 B3 B4 F1 F2 F3 R1 R2 R3",
        "!e !e ?f ?f D O . k1 g g",
    };

    [SkippableFact]
    public void A_board_of_every_family_is_drawn_with_their_pictures_and_animated_objects()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var (engine, _) = BoardWindowScene.Play(_w, "TileFamiliesWindowTest", seed: 5, orthographicSize: 440, new Vector3(0, 150, -10), () =>
        {
            var (start, faces) = BoardFixture.Parse(Families);
            start.isOutLine = true;
            return (start, faces);
        });

        // Select an animal, so its selected picture shows.
        var lucy = Block.GetBlocks(Block.TYPE.ANIMAL_LUCY)[0];
        engine.SelectBlock(lucy);
        _w.Frames(3);
        Assert.Equal("pae_print_animal_selected_2", lucy.FrontImage!.sprite!.name);
        // Indexing the first block fails when the board holds none of that type, so these lines
        // also check the parsed rows.
        Assert.NotNull(BoardWorld.Current.Types.Get<BlockTypeRay3>().GetIdleAnim(Block.GetBlocks(Block.TYPE.RAY_3)[0]));
        Assert.NotNull(BoardWorld.Current.Types.Get<BlockTypeOctopus>().GetAnim(Block.GetBlocks(Block.TYPE.OCTOPUS)[0]));
        // A missing dust object and a missing stand both come out as null here and fail alike.
        Assert.NotNull(BoardWorld.Current.Types.Get<BlockTypeDust>().GetDust(Block.GetBlocks(Block.TYPE.DUST)[0])?.Stand);
        _w.Shot("board_tile_families");

        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 150, 500, 600)) > 120);
    }
}
