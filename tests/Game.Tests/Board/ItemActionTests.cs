/*
 * Builds small boards from text rows and checks what the player's aids do to the tiles. Some tests
 * call engine methods straight after Build; others call Run first, then tap cells and step the
 * host so that frame work and callbacks happen. Tiles placed at build time depend on the shared
 * Statics tables, so the tests of animals and special pairs fill those before they call Build.
 * Results are read back from the board cells, the static Block lists and the controller's record
 * of effects.
 */
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

/// <summary>The hint, fork and bomb items, the hint crayon and the extra pairs, on small layouts.</summary>
public sealed class ItemActionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees the board of
    /// another.
    /// </summary>
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    private GameEngine Build(params string[] rows) => _f.Build(false, rows);

    [Fact]
    public void The_hint_prefers_normal_pairs_and_takes_mission_pairs_only_when_nothing_else_is_possible()
    {
        // The text gives the normal pair in row 0; the fish are written straight into cells 20 and
        // 21, which are columns 0 and 1 of row 2 on a board ten cells wide.
        var (start, faces) = BoardFixture.Parse("a a");
        start.patterns[20] = start.patterns[21] = (int)Block.TYPE.FISH_MISSION_1;
        start.isOutLine = true;
        var engine = _f.Build(start, faces);
        // Twenty calls, because a single one could pick the normal pair by luck. Order() sorts the
        // two cells, as their order in the result is not part of the rule.
        for (int i = 0; i < 20; i++)
            Assert.Equal(new[] { _f.Cell(0, 0), _f.Cell(1, 0) }, engine.GetHintIndex().Order());
        engine.RemoveBlock(_f.At(0, 0)!, GameEngine.BREAK_TYPE.NORMAL, true);
        engine.RemoveBlock(_f.At(1, 0)!, GameEngine.BREAK_TYPE.NORMAL, true);
        // No frame runs in this test, so the possible pairs are worked out again by hand after the
        // removals.
        engine.RefreshPossibility();
        Assert.Equal(new[] { _f.Cell(0, 2), _f.Cell(1, 2) }, engine.GetHintIndex().Order());
    }

    [Fact]
    public void Without_a_possible_pair_the_hint_shows_nothing()
    {
        var engine = Build("a . a b");
        engine.RemoveBlock(_f.At(0, 0)!, GameEngine.BREAK_TYPE.NORMAL, true);
        engine.RefreshPossibility();
        Assert.Empty(engine.GetHintIndex());
        Assert.False(engine.CanUseHint);
        engine.UseHint();
        Assert.DoesNotContain("hint cursor", _f.Controller.Effects);
    }

    [Fact]
    public void With_the_hint_on_only_a_touch_on_a_hinted_tile_removes_the_hinted_pair()
    {
        Build("a . a", ". . . . b . b");
        _f.Run();
        _f.Controller.IsToggleHint.Value = true;
        var hinted = _f.Engine.HintIndexList.ToArray();
        Assert.Equal(2, hinted.Length);
        // Either pair may be the hinted one, so this picks a tile of the other: the b at (4, 1)
        // when the a pair is hinted, else the a at (0, 0).
        int other = hinted.Contains(_f.Cell(0, 0)) ? _f.Cell(4, 1) : _f.Cell(0, 0);
        _f.Tap(other);
        _f.Host.Steps(2);
        Assert.NotNull(_f.Engine.GetBlock(hinted[0]));
        Assert.True(_f.Controller.IsToggleHint.Value);
        _f.Tap(hinted[1]);
        _f.Host.Steps(2);
        Assert.Null(_f.Engine.GetBlock(hinted[0]));
        Assert.Null(_f.Engine.GetBlock(hinted[1]));
        Assert.False(_f.Controller.IsToggleHint.Value);
    }

    [Fact]
    public void A_fork_touch_on_an_iced_tile_shows_the_invalid_sign_and_keeps_the_fork_on()
    {
        Build("a* b c", ". . . . b c a");
        _f.Run();
        _f.Controller.IsToggleFork.Value = true;
        _f.Tap(_f.Cell(0, 0));
        _f.Host.Step();
        Assert.Contains("invalid fork", _f.Controller.Effects);
        Assert.True(_f.Controller.IsToggleFork.Value);
        Assert.NotNull(_f.At(0, 0));
    }

    [Fact]
    public void A_fork_touch_removes_the_tile_and_a_partner_without_a_path()
    {
        Build("a b b", "c c a");
        _f.Run();
        _f.Controller.IsToggleFork.Value = true;
        _f.Tap(_f.Cell(0, 0));
        _f.Host.Steps(2);
        Assert.Null(_f.At(0, 0));
        Assert.Null(_f.At(2, 1));
        Assert.False(_f.Controller.IsToggleFork.Value);
        Assert.Contains("fork explode", _f.Controller.Effects);
    }

    [Fact]
    public void A_bomb_of_four_takes_the_normal_pair_then_the_first_number_pair()
    {
        Build("a n2 n1 n2", "n1 a n3 n3");
        _f.Run();
        _f.Controller.BombBreakedCount = 4;
        // Asking for the targets removes nothing, so it can be repeated; five rounds show that the
        // choice of kinds does not vary. The a pair comes first, then the n1 pair, while n2 and n3
        // have to wait.
        for (int round = 0; round < 5; round++)
        {
            var targets = _f.Engine.GetBombBreakBlockList(4);
            Assert.Equal(4, targets.Count);
            Assert.Equal(new[] { Block.TYPE.NORMAL_GREEN, Block.TYPE.NORMAL_GREEN, Block.TYPE.NUM_1, Block.TYPE.NUM_1 }, targets.Select(t => t.Type));
        }
        bool done = false;
        _f.Engine.Bomb(() => done = true);
        Assert.True(_f.Host.RunUntil(() => done, 5));
        _f.Host.Steps(2);
        Assert.Null(_f.At(0, 0));
        Assert.Null(_f.At(2, 0));
        Assert.NotNull(_f.At(1, 0));
        Assert.Contains("sfx_common/pang_use", _f.Env.Sounds);
        Assert.True(_f.Controller.TimerRunning);
    }

    /// <summary>
    /// An odd count is rounded up to whole pairs: 3 gives 4 tiles.
    /// </summary>
    [Fact]
    public void A_bomb_of_three_removes_two_pairs()
    {
        Build("a b a b", "c c");
        Assert.Equal(4, _f.Engine.GetBombBreakBlockList(3).Count);
    }

    [Fact]
    public void A_board_of_obstacles_cannot_take_a_bomb()
    {
        Build("# # +", "+ . #");
        Assert.False(_f.Engine.CanUseBomb);
        // VIVOZ_TIME is allowed without a tile to work on; VIVOZ_MODE changes pairs, and this
        // board has none to change.
        Assert.True(_f.Engine.IsCanUseReinforcement(ReinforcementManager.Force.VIVOZ_TIME));
        Assert.False(_f.Engine.IsCanUseReinforcement(ReinforcementManager.Force.VIVOZ_MODE));
    }

    [Fact]
    public void A_changed_pair_keeps_its_cells_and_loses_its_faces()
    {
        var engine = Build("a b c a", "b c d d");
        // The last argument counts pairs, not tiles: 1 turns two tiles into coins, and with the
        // six others the board still holds 8.
        engine.ChangeBlockType(Block.TYPE.COIN, GameModeBase.NormalColours, 1);
        var coins = Block.GetBlocks(Block.TYPE.COIN);
        Assert.Equal(2, coins.Count);
        Assert.All(coins, c => Assert.Equal(Block.VALUE.NONE, c.Value));
        Assert.All(coins, c => Assert.True(engine.IndexOf(c) >= 0));
        Assert.True(Block.IsMatchable(coins[0], coins[1], false));
        Assert.Equal(8, engine.ExistBlockList.Count);
    }

    /// <summary>
    /// Here the count is in tiles and is rounded down to whole pairs: 5 gives 2 pairs, so 4 tiles.
    /// A bomb rounds the other way.
    /// </summary>
    [Fact]
    public void Vivoz_mode_with_five_changes_turns_two_pairs()
    {
        var engine = Build("a b c a", "b c d d");
        bool done = false;
        engine.ChangeVivozBlockReinforce(() => done = true, GameModeBase.NormalColours, 5);
        _f.Host.Steps(2);
        Assert.True(done);
        Assert.Equal(4, Block.GetBlocks(Block.TYPE.ANIMAL_VIVOZ).Count);
    }

    /// <summary>
    /// Replaces all rows of the shared table, so none left from before can count. Call it before
    /// Build, which places the animals.
    /// </summary>
    private static void AnimalTable(int min, int rate, int pairTwo)
    {
        var t = Statics.Instance.animal_block_rate;
        t.data.Clear();
        t.data.Add(new AnimalBlockRate { key = "min_stage_tree", value = min });
        t.data.Add(new AnimalBlockRate { key = "rate", value = rate });
        t.data.Add(new AnimalBlockRate { key = "pair_two_rate", value = pairTwo });
    }

    private static int Animals() => GameModeBase.AnimalKinds.Sum(k => Block.GetBlocks(k).Count);

    /// <summary>
    /// A pair_two_rate of 1000 gives one pair (2 tiles) and -1 gives two pairs (4 tiles), so a
    /// higher value does not mean more animals.
    /// </summary>
    [Theory]
    [InlineData(1000, 2)]
    [InlineData(-1, 4)]
    public void The_pair_two_rate_decides_one_or_two_animal_pairs(int pairTwo, int tiles)
    {
        AnimalTable(1, 1000, pairTwo);
        Build("a b c a", "b c d d");
        Assert.Equal(tiles, Animals());
    }

    [Fact]
    public void Below_the_animal_minimum_stage_no_animal_is_placed()
    {
        AnimalTable(10, 1000, 500);
        Build("a b c a", "b c d d");
        Assert.Equal(0, Animals());
    }

    /// <summary>
    /// The two tables are joined through 7: the system row lists it in sub_ids and the block row
    /// carries it as sub_id. Call this before Build, which places the pair.
    /// </summary>
    private static void SpecialTables(Block.TYPE kind)
    {
        var s = Statics.Instance;
        s.bonus_block_system_rate.data.Add(new BonusBlockSystemRate { id = 1, static_id = 1, sub_ids = "7", rate = 1000 });
        s.bonus_block_rate.data.Add(new BonusBlockRate { id = 1, sub_id = 7, block_type_id = (int)kind, rate = 1000 });
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(10, 0)]
    public void Special_pairs_are_placed_only_under_the_daily_limit(int todayCount, int coins)
    {
        SpecialTables(Block.TYPE.COIN);
        _f.Controller.UserBonusBlockDailyCount = todayCount;
        var engine = Build("a b c a", "b c d d");
        Assert.Equal(coins, Block.GetBlocks(Block.TYPE.COIN).Count);
        Assert.Equal(coins > 0, engine.GameMode!.SpecialBlockCreated);
        // The new pair is reported once, not once per tile.
        Assert.Equal(coins > 0 ? 1 : 0, _f.Env.NewSpecialBlocks.Count);
    }

    /// <summary>
    /// The layouts differ only in the !e pair, which brings the ink. The daily count is 0 in both
    /// cases, so the limit cannot be what keeps the pair away.
    /// </summary>
    [Theory]
    [InlineData("a b c a/b c d d", 0)]
    [InlineData("a b c a/b c d d/!e !e", 2)]
    public void A_weather_clear_pair_needs_ink_on_the_board(string layout, int weather)
    {
        SpecialTables(Block.TYPE.WEATHERCLEAR);
        _f.Controller.UserBonusBlockDailyCount = 0;
        Build(layout.Split('/'));
        Assert.Equal(weather, Block.GetBlocks(Block.TYPE.WEATHERCLEAR).Count);
    }

    [Fact]
    public void The_crayon_circles_the_first_possible_pair_after_its_delay_and_waits_while_paused()
    {
        Build("a . a", ". . . . b . b");
        _f.Run();
        HintCrayon.StartHintCrayonTimer(3f, _f.Controller);
        // This uses 2.5 of the 3 seconds. The 5 paused seconds add nothing, so 0.7 more makes 3.2
        // and the crayon appears.
        _f.Host.Advance(2.5f);
        Assert.DoesNotContain("crayon", _f.Controller.Effects);
        HintCrayon.PauseCrayon();
        _f.Host.Advance(5f);
        Assert.DoesNotContain("crayon", _f.Controller.Effects);
        HintCrayon.ResumeCrayon();
        _f.Host.Advance(0.7f);
        Assert.Contains("crayon", _f.Controller.Effects);
        Assert.True(HintCrayon.IsHintState);
        HintCrayon.ResetTimerAndEffect();
        Assert.False(HintCrayon.IsHintState);
        Assert.Equal(0f, HintCrayon.HintDeltaTime);
        // The timer is reached through static members and is not tied to this test's fixture, so
        // the test stops the loop itself.
        HintCrayon.StopHintCrayonTimerLoop();
    }
}
