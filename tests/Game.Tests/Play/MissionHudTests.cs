/*
 * Checks how mission targets become counted cells and pictures, and how a count that reaches zero
 * turns into a check mark. The first class plays shipped stages through HudTestBase: the stage's
 * start data gives the expected counts, and new counts reach the cells through the mission broker
 * or through a refresh after blocks are removed. Its world type is static state and has to be set
 * before a stage starts, because the top bar's type depends on it. The second class needs no
 * stage: it builds the cell row and the popup cell on a bare parent under its own host and drives
 * them directly.
 */
using TwinTiles.Board;
using TwinTiles.Framework.UI;
using TwinTiles.Play.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.Board;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;
using static TwinTiles.Play.UI.MissionUICell;

namespace TwinTiles.Tests.Play;

/// <summary>The ocean bar's mission cells and the mission pictures of the pause and bonus-time popups.</summary>
public sealed class MissionHudTests : HudTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this also undoes the switch to FOOD_TREE made
    /// by the ray test below.
    /// </summary>
    public MissionHudTests() => GameConfig.worldType = EWorldType.FOOD_OCEAN;

    /// <summary>
    /// The cast throws unless the ocean bar is up, so Row is usable only once an ocean stage has
    /// started.
    /// </summary>
    private MissionUI Row => ((InGameOceanTopUI)Hud.TopUI!).MissionUI!;

    /// <summary>
    /// The sprite name tells which frame is showing: frame 5 reads as "hud_mission_5". A missing
    /// image or sprite throws here instead of passing as an empty name.
    /// </summary>
    private static string Picture(AbcSprites frames) => frames.GetComponent<Image>()!.sprite!.name;

    [Fact]
    public void A_fish_pair_stage_shows_a_cell_per_fish_and_a_published_zero_checks_only_its_cell()
    {
        // Exactly three targets are asked for, since the test names three cells and reads
        // counts[2].
        var engine = StartPastPopups(ShippedStages.First(EWorldType.FOOD_OCEAN, s => s.gameMode == GAME_MODE.PAIR && s.missionBlockTypeData.Count == 3));
        var counts = StartGameDataHandler.CurStartGameData!.missionCountData.Select(n => n.ToString()).ToArray();
        var cells = Row.Cells;
        // Sorted before comparing, because a dictionary promises no order for its keys.
        Assert.Equal(new[] { TYPE.PAIR_1, TYPE.PAIR_2, TYPE.PAIR_3 }, cells.Keys.OrderBy(k => k));
        Assert.Equal(new[] { "hud_mission_5", "hud_mission_6", "hud_mission_7" }, cells.Values.OrderBy(c => c.CellType).Select(c => Picture(c.ABC_mission!)));
        Assert.Equal(counts, cells.Values.OrderBy(c => c.CellType).Select(c => c.TXT_count!.text));
        Assert.All(cells.Values, c => Assert.False(c.IMG_Check!.enabled));

        // The table names only the first fish. A target missing from the table must keep its
        // count, not be read as zero, so the other two cells are checked for still showing theirs.
        C.MissionDataBroker.OnNext(new Dictionary<Block.TYPE, int> { [Block.TYPE.FISH_MISSION_1] = 0 });
        var first = cells[TYPE.PAIR_1];
        Assert.True(first.IMG_Check!.enabled);
        Assert.False(first.TXT_count!.enabled);
        Assert.All(new[] { cells[TYPE.PAIR_2], cells[TYPE.PAIR_3] }, c => Assert.True(!c.IMG_Check!.enabled && c.TXT_count!.enabled));

        // The board's own count: the second fish all gone.
        foreach (var b in engine.ExistBlockList.Where(b => b.Type == Block.TYPE.FISH_MISSION_2).ToArray()) engine.RemoveBlock(b, GameEngine.BREAK_TYPE.NORMAL, true);
        // The refresh passes the board's recount to the cells. Only the second fish was removed,
        // so its cell gets the check while the third still shows its starting count.
        C.RefreshMissionCount();
        Assert.True(cells[TYPE.PAIR_2].IMG_Check!.enabled);
        Assert.Equal(counts[2], cells[TYPE.PAIR_3].TXT_count!.text);

        // Same instance, not merely an equal one: the caller gets the very cell that is on screen.
        Assert.Same(cells[TYPE.PAIR_2], Hud.GetMissionUICell(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_2, Block.OPTION.NORMAL));
        // A target with no cell gets none, and the collected tile flies nowhere.
        Assert.Null(Hud.GetMissionUICell(GAME_MODE.RAY, Block.TYPE.RAY_1, Block.OPTION.NORMAL));
        // Anything but a count or a table of counts is ignored.
        C.MissionDataBroker.OnNext("3");
        // The broker takes tables and strings alike, so the receiver has to choose by the value's
        // type; a string of digits is not parsed.
        Assert.Equal(counts[2], cells[TYPE.PAIR_3].TXT_count!.text);
    }

    [Theory]
    [InlineData(GAME_MODE.HIDDEN, TYPE.HIDDEN)]
    [InlineData(GAME_MODE.BUBBLE, TYPE.BUBBLE)]
    public void A_hidden_picture_or_bubble_stage_counts_down_its_one_cell_as_the_board_plays(GAME_MODE mode, TYPE kind)
    {
        var engine = StartPastPopups(TwinTiles.Lobby.Map.MissionPopupManager.GetFirstMissionStage(mode));
        int goal = StartGameDataHandler.CurStartGameData!.missionCountData[0];
        var cell = Assert.Single(Row.Cells);
        Assert.Equal(kind, cell.Key);
        Assert.Equal(goal.ToString(), cell.Value.TXT_count!.text);
        // The start data, the cell's text and the mode's own counter must all agree before
        // anything is removed.
        Assert.Equal(goal, ((GameModeSingleMission)engine.GameMode!).MissionRemained);

        // Every tile over the pictures, or every bubbled tile, taken away as the fork would.
        var targets = mode == GAME_MODE.HIDDEN
            ? ((GameModeHidden)engine.GameMode!).HiddenIndex.Values.SelectMany(c => c).Select(engine.GetBlock).OfType<Block>().ToList()
            : Block.GetBlocks(Block.OPTION.BUBBLE).ToList();
        // The targets were copied to a list first, so removing blocks cannot disturb the query
        // that found them. For hidden pictures, OfType also drops cells that hold no block.
        foreach (var b in targets) engine.RemoveBlock(b, GameEngine.BREAK_TYPE.FORK, false);
        Host.Steps(3);
        // Read before the refresh, so the zero comes from the removals and the steps alone; the
        // refresh is needed only to bring it to the cell.
        Assert.Equal(0, ((GameModeSingleMission)engine.GameMode!).MissionRemained);
        C.RefreshMissionCount();
        Assert.True(cell.Value.IMG_Check!.enabled);
    }

    [Fact]
    public void A_ray_stage_hands_out_the_cell_of_each_ray_and_a_tree_stage_has_no_cells()
    {
        // At least two targets, because the cells of both RAY_1 and RAY_2 are asked for below.
        StartPastPopups(ShippedStages.First(EWorldType.FOOD_OCEAN, s => s.gameMode == GAME_MODE.RAY && s.missionBlockTypeData.Count >= 2));
        // Asked for with the ICE option: the ray's type picks the cell, and the cover does not
        // prevent the match.
        var cell = Hud.GetMissionUICell(GAME_MODE.RAY, Block.TYPE.RAY_2, Block.OPTION.ICE);
        Assert.Equal(TYPE.RAY_2, cell!.CellType);
        Assert.Equal("hud_mission_9", Picture(cell.ABC_mission!));
        Assert.Equal(TYPE.RAY_1, Hud.GetMissionUICell(GAME_MODE.RAY, Block.TYPE.RAY_1, Block.OPTION.NORMAL)!.CellType);

        // The running ocean stage is cleared before the world type changes, so that the next start
        // builds the tree bar.
        C.ClearGameObject();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        StartPastPopups(14);
        Assert.IsType<InGameTreeTopUI>(Hud.TopUI);
        Assert.Null(Hud.GetMissionUICell(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_1, Block.OPTION.NORMAL));
    }
}

/// <summary>Mission cells on their own: the picture of each target, counts and checks.</summary>
public sealed class MissionCellTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// parent node is made.
    /// </summary>
    private readonly HeadlessHost _host = TwinTiles.Tests.Framework.LoggedHost.Create();
    private readonly RectTransform _parent;

    public MissionCellTests() => _parent = UiNode.Live("Parent").Rect;

    public void Dispose() => _host.Dispose();

    private static string Picture(AbcSprites frames) => frames.GetComponent<Image>()!.sprite!.name;

    /// <summary>
    /// Besides the direct matches, the rows fix the fallbacks: an unlisted type gives PAIR_3 under
    /// PAIR and RAY_3 under RAY, and BONUS gives ALL_CLEAR. Modes with a single picture ignore the
    /// type, as BUBBLE with RAY_1 shows.
    /// </summary>
    [Theory]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_1, TYPE.PAIR_1)]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_2, TYPE.PAIR_2)]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_3, TYPE.PAIR_3)]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.BLANK, TYPE.PAIR_3)]
    [InlineData(GAME_MODE.HIDDEN, Block.TYPE.BLANK, TYPE.HIDDEN)]
    [InlineData(GAME_MODE.BUBBLE, Block.TYPE.RAY_1, TYPE.BUBBLE)]
    [InlineData(GAME_MODE.BOX, Block.TYPE.BLANK, TYPE.BOX)]
    [InlineData(GAME_MODE.OCTOPUS, Block.TYPE.BLANK, TYPE.OCTOPUS)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.RAY_1, TYPE.RAY_1)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.RAY_2, TYPE.RAY_2)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.RAY_3, TYPE.RAY_3)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.FISH_MISSION_1, TYPE.RAY_3)]
    [InlineData(GAME_MODE.ALL_CLEAR, Block.TYPE.FISH_MISSION_1, TYPE.ALL_CLEAR)]
    [InlineData(GAME_MODE.BONUS, Block.TYPE.BLANK, TYPE.ALL_CLEAR)]
    public void A_mission_target_gets_the_cell_of_its_mode_and_for_fish_and_rays_of_its_number(GAME_MODE mode, Block.TYPE type, TYPE cell) =>
        Assert.Equal(cell, GameModeToMissionUIType(mode, type));

    [Fact]
    public void A_single_count_shows_on_every_cell_and_zero_turns_it_into_a_check()
    {
        var row = MissionUI.CreateInstance(_parent)!;
        row.SetInfo(GAME_MODE.BUBBLE, new Dictionary<Block.TYPE, int> { [Block.TYPE.BLANK] = 12 });
        var cell = row.Cells.Values.Single();
        Assert.Equal((TYPE.BUBBLE, "12", "hud_mission_2"), (cell.CellType, cell.TXT_count!.text, Picture(cell.ABC_mission!)));
        row.SetMissionValue(5);
        Assert.Equal("5", cell.TXT_count.text);
        row.SetMissionValue(0);
        Assert.True(cell.IMG_Check!.enabled);
        Assert.False(cell.TXT_count.enabled);

        // A new table replaces the row; two targets of one picture keep one cell, the first.
        row.SetInfo(GAME_MODE.PAIR, new Dictionary<Block.TYPE, int> { [Block.TYPE.FISH_MISSION_3] = 2, [Block.TYPE.BLANK] = 6, [Block.TYPE.FISH_MISSION_1] = 4 });
        // The old cell is checked only after a step, which gives its removal time to take effect.
        _host.Step();
        Assert.False(cell.IsAlive());
        Assert.Equal(new[] { TYPE.PAIR_1, TYPE.PAIR_3 }, row.Cells.Keys.OrderBy(k => k));
        // FISH_MISSION_3 (2) and BLANK (6) both map to PAIR_3. The first entry wins, so the cell
        // shows 2, neither 6 nor the sum 8.
        Assert.Equal("2", row.Cells[TYPE.PAIR_3].TXT_count!.text);
    }

    /// <summary>
    /// A frame of -1 means the picture is hidden, and null means the earlier frame stays. Unlike
    /// the row's mapping above, an unlisted type under PAIR or RAY has no fallback picture here.
    /// </summary>
    [Theory]
    [InlineData(GAME_MODE.ALL_CLEAR, Block.TYPE.BLANK, 0)]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_1, 5)]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_2, 6)]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_3, 7)]
    [InlineData(GAME_MODE.PAIR, Block.TYPE.BLANK, -1)]
    [InlineData(GAME_MODE.HIDDEN, Block.TYPE.BLANK, 3)]
    [InlineData(GAME_MODE.BUBBLE, Block.TYPE.BLANK, 2)]
    [InlineData(GAME_MODE.BOX, Block.TYPE.BLANK, 1)]
    [InlineData(GAME_MODE.OCTOPUS, Block.TYPE.BLANK, 4)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.RAY_1, 8)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.RAY_2, 9)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.RAY_3, 10)]
    [InlineData(GAME_MODE.RAY, Block.TYPE.FISH_MISSION_1, -1)]
    [InlineData(GAME_MODE.BONUS, Block.TYPE.BLANK, null)]
    public void The_popups_mission_cell_shows_the_picture_of_its_mode_and_target(GAME_MODE mode, Block.TYPE type, int? frame)
    {
        var block = UIRemainMissionBlock.CreateInstance(_parent)!;
        _host.Step();
        // Puts a known frame in place first, so the BONUS row can show that it is kept.
        block.ABC_MissionTile!.GotoAndStop(3);
        block.SetInfo(mode, 7, type);
        Assert.Equal("7", block.TXT_MissionCount!.text);
        // A null frame also differs from -1, so for BONUS the picture must stay visible.
        Assert.Equal(frame != -1, block.ABC_MissionTile.gameObject.activeSelf);
        // An unknown mode keeps the frame the cell had.
        if (frame != -1) Assert.Equal("hud_mission_" + (frame ?? 3), Picture(block.ABC_MissionTile));
    }
}
