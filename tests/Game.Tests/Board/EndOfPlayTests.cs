/*
 * Plays boards to their end and checks the outcome: stars, the sweep of leftover tiles, time
 * running out and no pair being left. Build prepares a ringless board with fixed star times; a
 * test then runs it, forces the ending by setting the remaining time or tapping the last open
 * pair, and steps the host until the controller records an exit or the awaited offer. Offers are
 * answered by values set on the controller or environment beforehand.
 */
using TwinTiles.Startup;
using TwinTiles.Board;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

public class EndOfPlayTests : IDisposable
{
    private readonly BoardFixture _f = new();
    public void Dispose() => _f.Dispose();

    private void Build(GAME_MODE mode, EWorldType world, params string[] rows)
    {
        // The world type is static and the fixture's constructor sets it to the tree world, so it
        // has to be set here, after construction and before the board is built.
        GameConfig.worldType = world;
        var (start, faces) = BoardFixture.Parse(rows);
        start.gameMode = mode;
        start.isOutLine = true;
        start.total_game_sec = 100;
        start.second_star_sec = 30;
        start.third_star_sec = 60;
        // Comes back as prevCount in the exit record.
        start.starCount = 1;
        _f.Build(start, faces);
    }

    /// <summary>
    /// With star times of 30 and 60 seconds, 60.5 left earns three stars, 59.9 two and 10 only one.
    /// The exit record holds whole seconds, cut off rather than rounded: 59.9 becomes 59.
    /// </summary>
    [Theory]
    [InlineData(70f, 3)]
    [InlineData(60.5f, 3)]
    [InlineData(59.9f, 2)]
    [InlineData(10f, 1)]
    public void Stars_follow_the_remaining_time(float remain, int stars)
    {
        Build(GAME_MODE.ALL_CLEAR, EWorldType.FOOD_TREE, "a a");
        _f.Run();
        _f.Controller.RemainTime = remain;
        // Stopping the timer keeps the remaining time exact while the taps and the ending use up
        // frames.
        _f.Controller.StopTimer();
        _f.Tap(0);
        _f.Tap(1);
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 5));
        var exit = _f.Controller.Exit!;
        Assert.Equal((GameResult.CLEAR, stars, 1, (int)remain), (exit.result, exit.starCount, exit.prevCount, exit.remainTime));
    }

    [Fact]
    public void Ocean_sweep_adds_time_after_the_remaining_time_was_taken()
    {
        // A pair mode without missions is won at once, with four tiles and a rock left to sweep.
        Build(GAME_MODE.PAIR, EWorldType.FOOD_OCEAN, "a a b b #");
        _f.Run();
        _f.Controller.StopTimer();
        float before = _f.Controller.RemainTime;
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 5));
        // The exit record keeps the time from before the sweep, while the controller's own time
        // grows by 70 seconds. The rock is swept too but adds nothing.
        Assert.Equal((int)before, _f.Controller.Exit!.remainTime);
        // 0.7 x 100 s / 4 counted tiles for each of the four normal tiles.
        Assert.Equal(before + 4 * 17.5f, _f.Controller.RemainTime, 3);
        Assert.Equal(1, Block.GetRemovedBlockCountByType(Block.TYPE.ROCK));
        Assert.Equal(4, _f.Controller.Effects.Count(e => e == "oceanbonus"));
        Assert.Contains("rock", _f.Controller.Effects);
    }

    [Fact]
    public void Tree_sweep_gives_no_time_and_waits_a_tenth_per_tile()
    {
        Build(GAME_MODE.PAIR, EWorldType.FOOD_TREE, "a a b b");
        _f.Run();
        _f.Controller.StopTimer();
        float before = _f.Controller.RemainTime;
        double start = _f.Host.Clock.RealSeconds;
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 5));
        Assert.Equal(before, _f.Controller.RemainTime);
        // Four tiles at 0.1 s make 0.4 s, and at least 0.5 s more passes before the exit. It is a
        // lower bound because time advances in whole frames.
        Assert.True(_f.Host.Clock.RealSeconds - start >= 0.4 + 0.5);
    }

    /// <summary>
    /// Both pairs can still be matched, so only the clock can end this play. The score of 999 is
    /// set so that the 0 in the exit record proves it was dropped.
    /// </summary>
    [Fact]
    public void Time_out_declined_ends_as_time_over_with_no_score()
    {
        Build(GAME_MODE.ALL_CLEAR, EWorldType.FOOD_TREE, "a . a", ". . . . b b");
        _f.Env.TotalScore = 999;
        _f.Run();
        _f.Controller.RemainTime = 0.05f;
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 10));
        Assert.Equal(1, _f.Controller.BonusTimeOffers);
        Assert.Equal((GameResult.TIME_OVER, 0, 0), (_f.Controller.Exit!.result, _f.Controller.Exit.totalScore, _f.Controller.Exit.remainTime));
        Assert.Contains("timeover", _f.Controller.Effects);
        Assert.Contains("hint cursor", _f.Controller.Effects);
    }

    [Fact]
    public void Time_out_with_ten_seconds_granted_resumes_the_play()
    {
        Build(GAME_MODE.ALL_CLEAR, EWorldType.FOOD_TREE, "a . a", ". . . . b b");
        _f.Controller.BonusTimeGrant = 10;
        _f.Run();
        _f.Controller.RemainTime = 0.05f;
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Effects.Contains("added time"), 10));
        // Compared to one decimal, since the timer may already have run for a moment.
        Assert.Equal(10f, _f.Controller.RemainTime, 1);
        Assert.Contains("sfx_common/bonustime_go", _f.Env.Sounds);
        // The wait above stops as soon as the effect is logged, so two more frames let the state
        // return to RUN.
        _f.Host.Steps(2);
        Assert.Equal(GameProcessState.RUN, _f.Controller.State);
        Assert.Null(_f.Controller.Exit);
    }

    [Fact]
    public void No_pair_with_time_left_offers_the_fork()
    {
        // Only the a/b cross is left and it never opens: shuffles keep it crossed (all four tiles pair only diagonally).
        Build(GAME_MODE.ALL_CLEAR, EWorldType.FOOD_TREE, "a* b*", "b* a*", ". . . . . . . . z z");
        _f.Env.GiveUpTakesFork = true;
        _f.Run();
        // 8 + 20 is column 8 of row 2, used directly as a cell number on a ringless board. The z
        // pair is the only open one and lies away from the ice, so removing it melts nothing and
        // leaves only iced tiles, whose faces a shuffle does not move.
        _f.Tap(8 + 20);
        _f.Tap(9 + 20);
        Assert.True(_f.Host.RunUntil(() => _f.Env.GiveUpPopupCount > 0, 10));
        _f.Host.Steps(3);
        Assert.True(_f.Controller.IsToggleFork.Value);
        Assert.Equal(GameProcessState.RUN, _f.Controller.State);
    }

    [Fact]
    public void No_pair_declined_ends_as_time_over()
    {
        Build(GAME_MODE.ALL_CLEAR, EWorldType.FOOD_TREE, "a* b*", "b* a*", ". . . . . . . . z z");
        _f.Run();
        _f.Tap(8 + 20);
        _f.Tap(9 + 20);
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 10));
        Assert.Equal(GameResult.TIME_OVER, _f.Controller.Exit!.result);
        Assert.Contains("nomatch", _f.Controller.Effects);
        // Time was still left, so the offer of extra time must not appear on this path.
        Assert.Equal(0, _f.Controller.BonusTimeOffers);
    }

    /// <summary>
    /// The same timeout as in an ordinary stage, but bonus mode must skip the offer of extra time.
    /// </summary>
    [Fact]
    public void A_failed_bonus_stage_goes_straight_to_time_over()
    {
        Build(GAME_MODE.BONUS, EWorldType.FOOD_TREE, "a . a", ". . . . b b");
        _f.Run();
        _f.Controller.RemainTime = 0.05f;
        Assert.True(_f.Host.RunUntil(() => _f.Controller.Exit != null, 10));
        Assert.Equal(0, _f.Controller.BonusTimeOffers);
        Assert.Equal(GAME_MODE.BONUS, _f.Controller.Exit!.gameMode);
    }
}
