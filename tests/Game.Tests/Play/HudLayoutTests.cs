using TwinTiles.Board;
using TwinTiles.Play;
using TwinTiles.Play.UI;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Play;

/// <summary>Where the bars stand on the screen shapes the window allows, around a board with every cell filled.</summary>
public sealed class HudLayoutTests : HudTestBase
{
    /// <summary>A stage's start with all 110 cells dealt in pairs of plain tiles and no covers.</summary>
    private GameEngine StartFull(EWorldType world, int width, int height, bool bonus = false)
    {
        Host.SetScreenSize(width, height);
        GameConfig.worldType = world;
        // An ocean stage that clears its board: filled with plain tiles, a mission stage would be won at once.
        var engine = StartPastPopups(bonus ? 20 : world == EWorldType.FOOD_OCEAN ? TwinTiles.Tests.Board.ShippedStages.First(world, GAME_MODE.ALL_CLEAR) : 30, s =>
        {
            for (int i = 0; i < StartGameData.CELL_COUNT; i++) (s.patterns[i], s.options[i]) = (1 + i % 8, 0);
        }, bonus: bonus);
        Host.Steps(2);
        Assert.Equal(StartGameData.CELL_COUNT, engine.ExistBlockList.Count);
        return engine;
    }

    /// <summary>A rect of the HUD on the screen, in pixels from the bottom left.</summary>
    private Rect OnScreen(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var cam = C.GameMain!.InGameCamera!;
        var pts = corners.Select(c => cam.WorldToScreenPoint(c)).ToList();
        return Rect.MinMaxRect(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

    /// <summary>The tiles' full extent on the screen.</summary>
    private Rect Tiles(GameEngine engine)
    {
        var cam = C.GameMain!.InGameCamera!;
        var half = new Vector3(Block.FULL_HALF_WIDTH, Block.FULL_HALF_HEIGHT, 0);
        var pts = engine.ExistBlockList.SelectMany(b => new[] { engine.RestWorldPosition(b) - half, engine.RestWorldPosition(b) + half })
            .Select(p => cam.WorldToScreenPoint(p)).ToList();
        return Rect.MinMaxRect(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

    public static TheoryData<EWorldType, int, int, bool> Screens => new()
    {
        // world, screen width and height (0.42, 0.45, 0.5625 and 0.75 wide for their height), bonus stage
        { EWorldType.FOOD_TREE, 420, 1000, false },
        { EWorldType.FOOD_TREE, 1080, 2400, false },
        { EWorldType.FOOD_TREE, 540, 960, false },
        { EWorldType.FOOD_TREE, 720, 960, false },
        { EWorldType.FOOD_OCEAN, 420, 1000, false },
        { EWorldType.FOOD_OCEAN, 540, 960, false },
        { EWorldType.FOOD_OCEAN, 720, 960, false },
        { EWorldType.FOOD_TREE, 540, 960, true },
        { EWorldType.FOOD_OCEAN, 720, 960, true },
    };

    [Theory, MemberData(nameof(Screens))]
    public void A_full_board_lies_whole_between_the_top_bar_and_the_item_bar_and_the_bars_fit_the_screen(EWorldType world, int width, int height, bool bonus)
    {
        var engine = StartFull(world, width, height, bonus);
        var tiles = Tiles(engine);
        Assert.True(tiles.xMin >= 0 && tiles.xMax <= width, $"tiles {tiles} wider than the screen");

        var top = OnScreen((RectTransform)Hud.TopUI!.transform.Find("RT_root")!);
        var bottomPanel = bonus ? Hud.BonusBottomUI!.RT_root! : Hud.BottomUI!.RT_root!;
        var bottom = OnScreen(bottomPanel);
        Assert.True(top.yMin >= tiles.yMax, $"top bar {top} over the tiles {tiles}");
        Assert.True(bottom.yMax <= tiles.yMin, $"item bar {bottom} over the tiles {tiles}");
        foreach (var bar in new[] { top, bottom })
            Assert.True(bar.xMin >= 0 && bar.xMax <= width && bar.yMin >= 0 && bar.yMax <= height, $"bar {bar} off the {width} x {height} screen");
    }

    [Theory]
    [InlineData(420, 1000)]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    public void The_developer_panel_lies_under_the_item_bar_on_the_screen_and_clear_of_the_board_and_the_items(int width, int height)
    {
        var engine = StartFull(EWorldType.FOOD_TREE, width, height);
        var bar = Hud.BottomUI!;
        Assert.True(bar.OBJ_test!.activeInHierarchy);
        var panel = OnScreen((RectTransform)bar.OBJ_test.transform);
        var items = OnScreen(bar.RT_root!);
        Assert.True(panel.yMin >= 0 && panel.xMin >= 0 && panel.xMax <= width, $"panel {panel} off the screen");
        Assert.True(panel.yMax <= items.yMin, $"panel {panel} over the item bar {items}");
        Assert.True(panel.yMax <= Tiles(engine).yMin);
        // The build label at the screen's foot stays clear of the panel.
        TwinTiles.Startup.VersionLog.Init();
        var label = TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(TwinTiles.Startup.VersionLog.Instance!, "TXT_buildLabel"));
        Assert.True(label.yMax <= panel.yMin, $"build label {label} under the panel {panel}");
        // Its buttons are on the screen and press as before.
        foreach (var b in new[] { bar.BTN_testClear!, bar.BTN_testFail!, bar.BTN_testNoMove!, bar.BTN_testTime! })
        {
            var r = OnScreen((RectTransform)b.transform);
            Assert.True(r.yMin >= 0 && r.xMin >= 0 && r.xMax <= width && r.width > 20, $"{b.name} at {r}");
        }
        C.StopTimer();
        float before = C.RemainTime;
        Host.Click(bar.BTN_testTime!);
        Assert.Equal(before - 10, C.RemainTime);
    }

    [Fact]
    public void A_bar_shrinks_only_as_far_as_the_board_and_the_screen_need_and_never_below_half()
    {
        // reach from the edge, room to the board, width, screen width -> scale
        Assert.Equal(1f, HudFit.ScaleFor(136, 300, 700, 720));
        Assert.Equal((100f - HudFit.BOARD_GAP) / 136f, HudFit.ScaleFor(136, 100, 700, 831), 3);
        Assert.Equal((600f - 2 * HudFit.SIDE_MARGIN) / 700f, HudFit.ScaleFor(136, 300, 700, 600), 3);
        Assert.Equal(HudFit.MIN_SCALE, HudFit.ScaleFor(136, 20, 700, 720));
    }
}
