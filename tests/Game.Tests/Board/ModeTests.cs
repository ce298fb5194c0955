/*
 * Checks how the game modes decide that a play is won, lost or still open. Build parses a layout,
 * adds the mode and the test's own mission data and creates the board; a test then reads the mode
 * object at once, or calls Run, taps pairs and steps the host until the controller's state shows
 * the outcome. In some layouts a z pair stands apart from the rest, to be broken without touching
 * the other tiles or to stay behind and show that a win needs no empty board.
 */
using TwinTiles.Board;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class ModeTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The setup callback runs after the defaults and before the board is built, so it can override
    /// them, and the missions it adds are there when the mode is created. isOutLine is the inverse
    /// of ring.
    /// </summary>
    private GameEngine Build(GAME_MODE mode, bool ring, Action<StartGameData>? setup, params string[] rows)
    {
        var (start, faces) = BoardFixture.Parse(rows);
        start.gameMode = mode;
        start.isOutLine = !ring;
        setup?.Invoke(start);
        return _f.Build(start, faces);
    }

    [Fact]
    public void Pair_mode_with_a_key_outside_its_kinds_is_never_won()
    {
        Build(GAME_MODE.PAIR, false, s => { s.missionBlockTypeData.Add(1); s.missionCountData.Add(3); }, "a a");
        Assert.False(_f.Engine.GameMode!.IsSucceed);
        Assert.Equal(3, ((GameModePair)_f.Engine.GameMode).MissionRemained[Block.TYPE.NORMAL_GREEN]);
    }

    [Fact]
    public void Pair_mode_without_missions_is_won_in_the_first_frame()
    {
        Build(GAME_MODE.PAIR, false, null, "a a b b");
        _f.Run();
        _f.Host.Step();
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
    }

    [Fact]
    public void Pair_mode_counts_the_live_fish_pairs()
    {
        var (start, faces) = BoardFixture.Parse("a a");
        start.patterns[5] = start.patterns[6] = (int)Block.TYPE.FISH_MISSION_1;
        start.gameMode = GAME_MODE.PAIR;
        start.isOutLine = true;
        start.missionBlockTypeData.Add((int)Block.TYPE.FISH_MISSION_1);
        start.missionCountData.Add(9);
        _f.Build(start, faces);
        var mode = (GameModePair)_f.Engine.GameMode!;
        // The given goal of 9 gives way to the fish found on the board, counted in tiles: one pair
        // leaves 2.
        Assert.Equal(2, mode.MissionRemained[Block.TYPE.FISH_MISSION_1]);
        _f.Run();
        _f.Tap(5);
        _f.Tap(6);
        _f.Host.Step();
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
        Assert.Equal(2, _f.Controller.Effects.Count(e => e == "mission FISH_MISSION_1"));
    }

    [Fact]
    public void Hidden_picture_anchors_move_one_cell_in_on_a_ring_board()
    {
        // The ring board is 12 cells wide, so cell (x, y) of the ten-wide data becomes (y + 1) *
        // 12 + x + 1: 0 gives 13, 1 gives 14, 10 gives 25 and 11 gives 26. All four entries name
        // anchor 0, so they form one picture and one mission.
        Build(GAME_MODE.HIDDEN, true, s => { s.hiddenPinkys[0] = 0; s.hiddenPinkys[1] = 0; s.hiddenPinkys[10] = 0; s.hiddenPinkys[11] = 0; }, "a b", "b a", ". . . . . . . . z z");
        var mode = (GameModeHidden)_f.Engine.GameMode!;
        Assert.Equal(new[] { 13 }, mode.HiddenIndex.Keys);
        Assert.Equal(new[] { 13, 14, 25, 26 }, mode.HiddenIndex[13]);
        Assert.Equal(1, mode.MissionRemained);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mode.HiddenPictures[13].transform.localScale);
    }

    [Fact]
    public void A_hidden_picture_over_empty_cells_is_uncovered_by_the_first_break()
    {
        Build(GAME_MODE.HIDDEN, false, s => s.hiddenPinkys[50] = 50, "a a", ". . . . . . . . z z");
        _f.Run();
        _f.Tap(0);
        _f.Tap(1);
        _f.Host.Step();
        Assert.Contains("hidden", _f.Controller.Effects);
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
    }

    [Fact]
    public void All_clear_counts_every_broken_tile_and_every_cover_change()
    {
        Build(GAME_MODE.ALL_CLEAR, false, null, "a b* c c");
        _f.Run();
        _f.Tap(2);
        _f.Tap(3);
        _f.Host.Step();
        // Two broken tiles and the melted ice.
        Assert.Equal(3, _f.Controller.Effects.Count(e => e.StartsWith("mission")));
    }

    [Fact]
    public void Bonus_mode_is_won_when_no_pair_is_left()
    {
        // Once the z pair is gone, the a at (0, 0) is shut in by the two b tiles and the board
        // edge, and the way round from one b to the other takes three turns, so no pair is left.
        Build(GAME_MODE.BONUS, false, null, "a b", "b a", ". . . . . . . . z z");
        _f.Run();
        _f.Tap(_f.Cell(8, 2));
        _f.Tap(_f.Cell(9, 2));
        _f.Host.Step();
        Assert.Equal(GameProcessState.CLEAR, _f.Controller.State);
        Assert.Equal(0, _f.Controller.Shuffles);
    }

    [Fact]
    public void With_the_fork_on_no_pair_is_not_a_failure()
    {
        Build(GAME_MODE.ALL_CLEAR, false, null, "a b", "b a", ". . . . . . . . z z");
        _f.Run();
        _f.Tap(_f.Cell(8, 2));
        _f.Tap(_f.Cell(9, 2));
        // The fork takes a pair without a path, so while it is on this blocked board still has a
        // move.
        _f.Controller.IsToggleFork.Value = true;
        _f.Host.Steps(3);
        Assert.False(_f.Engine.IsNoMatch);
        Assert.False(_f.Engine.GameMode!.IsFailed);
    }
}
