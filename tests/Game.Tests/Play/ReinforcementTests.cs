using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;
using Help = TwinTiles.Play.ReinforcementManager;

namespace TwinTiles.Tests.Play;

/// <summary>The hidden help's points and level from the recorded failures, and the failure record.</summary>
public sealed class ReinforcementLevelTests : PlayTestBase
{
    private const string Flag = "REINFORCE_LAST_STAGE_TIME_TREE";

    /// <summary>A tree world of 260 stages: its last 60 start at 201, and stage 100 lies halfway along the rest.</summary>
    public ReinforcementLevelTests() =>
        Statics.Instance.Parse("{\"episode_tree\":{\"version\":1,\"data\":[{\"id\":1,\"stage_start\":1,\"stage_end\":260,\"market\":\"all\",\"min_ver\":\"1.0.0\",\"max_ver\":\"999.999.999\"}]}}");

    private double NowMs => Model.UnixTimeStampNow();

    private string Record(int stage, double daysAgo, int fails) => $"{stage}:{NowMs - daysAgo * Help.ONE_DAY:F0}:{fails}";

    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(399, 1)]
    [InlineData(400, 2)]
    [InlineData(699, 2)]
    [InlineData(700, 3)]
    [InlineData(999, 3)]
    [InlineData(1000, 4)]
    [InlineData(0, 0)]
    [InlineData(-500, 0)]
    public void Points_give_a_level_per_three_hundred_from_a_hundred_and_four_only_at_the_full_thousand(int points, int level) =>
        Assert.Equal(level, Help.LevelOf(points));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 90)]
    [InlineData(20, 90)]
    [InlineData(21, 80)]
    [InlineData(40, 80)]
    [InlineData(60, 70)]
    [InlineData(61, 0)]
    [InlineData(140, 0)]
    [InlineData(141, -100)]
    [InlineData(160, -100)]
    [InlineData(180, -150)]
    [InlineData(181, -200)]
    [InlineData(199, -200)]
    [InlineData(200, -500)]
    [InlineData(260, -500)]
    public void Early_stages_of_a_world_need_fewer_failures_and_its_last_sixty_many_more(int stage, int points) =>
        Assert.Equal(points, Help.StagePoints(stage, 260));

    [Fact]
    public void A_world_of_sixty_stages_or_fewer_counts_every_stage_among_its_last_sixty() =>
        Assert.Equal(new[] { -500, -500, -500 }, new[] { 1, 30, 60 }.Select(s => Help.StagePoints(s, 60)));

    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(6.99, 0)]
    [InlineData(7.0, 0)]       // seven days not yet fully passed
    [InlineData(7.01, 700)]
    [InlineData(8.5, 800)]
    [InlineData(13.9, 1300)]
    [InlineData(14.01, 2800)]
    [InlineData(-3, 0)]        // a date ahead of the server clock
    public void Whole_days_since_the_last_failure_count_only_from_a_week_on(double daysAgo, int points) =>
        Assert.Equal(points, Help.DatePoints(NowMs - daysAgo * Help.ONE_DAY, NowMs));

    [Fact]
    public void No_recorded_date_gives_no_date_points() => Assert.Equal(0, Help.DatePoints(0, NowMs));

    [Theory]
    [InlineData(100, 6, 10, 100, 1)]     // halfway along the world: ten failures in a week reach the first level
    [InlineData(100, 7.5, 10, 800, 3)]   // the same player back after a week
    [InlineData(100, 1, 9, 90, 0)]
    [InlineData(10, 1, 90, 990, 3)]      // early in the world
    [InlineData(10, 1, 91, 1000, 4)]
    [InlineData(10, 30, 200, 1000, 4)]   // capped at the full thousand
    [InlineData(210, 1, 60, 100, 1)]     // among the last sixty: sixty failures for the first level
    [InlineData(210, 1, 59, 90, 0)]
    public void The_recorded_failures_date_and_place_in_the_world_make_the_plays_points(int stage, double daysAgo, int fails, int points, int level)
    {
        Model.UserStage[EWorldType.FOOD_TREE] = stage;
        Model.Flags[Flag] = Record(stage, daysAgo, fails);
        Help.InitReinforcement(stage);
        Assert.Equal((points, level, fails, true), (Help.Point, Help.Level, Help.FailCount, Help.IsActivate));
        Assert.Equal((points, level), (Help.DEV_point, Help.DEV_level));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("junk")]
    [InlineData("100:1700000000000")]   // too few parts
    [InlineData("99:1700000000000:50")] // another stage's record
    [InlineData("100:x:y")]
    [InlineData("abc:1700000000000:50")]
    public void A_missing_malformed_or_other_stage_record_counts_no_failures(string? flag)
    {
        Model.UserStage[EWorldType.FOOD_TREE] = 100;
        if (flag != null) Model.Flags[Flag] = flag;
        Help.InitReinforcement(100);
        Assert.Equal((0, 0, 0, true), (Help.FailCount, Help.Point, Help.Level, Help.IsActivate));
    }

    [Fact]
    public void A_record_with_an_ancient_date_gives_the_full_points_rather_than_an_overflow()
    {
        Model.UserStage[EWorldType.FOOD_TREE] = 100;
        Model.Flags[Flag] = "100:1:0";
        Help.InitReinforcement(100);
        Assert.Equal((1000, 4), (Help.Point, Help.Level));
        Model.Flags[Flag] = "100:0:2147483647";
        Help.InitReinforcement(100);
        Assert.Equal((1000, 4), (Help.Point, Help.Level));
    }

    [Fact]
    public void A_replay_of_an_older_stage_gets_no_help_and_records_no_failure()
    {
        Model.UserStage[EWorldType.FOOD_TREE] = 101;
        Model.Flags[Flag] = Record(100, 1, 50);
        Help.InitReinforcement(100);
        Assert.Equal((false, 0, 0), (Help.IsActivate, Help.Point, Help.Level));
        Assert.Null(Help.GetUpdatedUserFlagBatchCall());
    }

    [Fact]
    public void Each_failure_raises_the_count_and_restarts_the_week_and_the_next_play_reads_it_back()
    {
        Model.UserStage[EWorldType.FOOD_TREE] = 100;
        Model.Flags[Flag] = Record(100, 8.5, 9);
        Help.InitReinforcement(100);
        Assert.Equal((890, 3), (Help.Point, Help.Level));

        var item = Help.GetUpdatedUserFlagBatchCall()!.PublishToJsonClass();
        Assert.StartsWith("/userflag/update/", item["api"]!.GetValue<string>());
        var args = item["args"]!.AsObject();
        Assert.Equal(Flag, args["key"]!.GetValue<string>());
        var value = args["value"]!.GetValue<string>();
        Assert.Equal($"100:{NowMs:F0}:10", value);
        Assert.Matches("^100:[0-9]{13}:10$", value);

        // The next play of the stage: ten failures, the last one just now.
        Model.Flags[Flag] = value;
        Help.InitReinforcement(100);
        Assert.Equal((10, 100, 1), (Help.FailCount, Help.Point, Help.Level));
        // A week later the date counts again.
        Now = Now.AddDays(7).AddMinutes(1);
        Help.InitReinforcement(100);
        Assert.Equal((800, 3), (Help.Point, Help.Level));
    }

    [Fact]
    public void The_ocean_keeps_its_own_record()
    {
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        Model.UserStage[EWorldType.FOOD_OCEAN] = 40;
        Model.Flags[Flag] = "40:0:90";
        Model.Flags["REINFORCE_LAST_STAGE_TIME_OCEAN"] = "40:0:60";
        Help.InitReinforcement(40);
        // Sixty failures and the points of stage 40's place in the shipped ocean world.
        Assert.Equal((60, 600 + Help.StagePoints(40, Statics.Instance.GetLastStageNumber(EWorldType.FOOD_OCEAN))), (Help.FailCount, Help.Point));
        var args = Help.GetUpdatedUserFlagBatchCall()!.PublishToJsonClass()["args"]!;
        Assert.Equal("REINFORCE_LAST_STAGE_TIME_OCEAN", args["key"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 2)]
    [InlineData(10, 4)]
    [InlineData(20, 6)]
    [InlineData(23, 6)]
    [InlineData(24, 8)]
    public void Vivoz_mode_turns_thirty_percent_of_the_target_tiles_rounded_up_to_pairs(int targets, int count) =>
        Assert.Equal(count, Help.GetAVivozModeChangeBlockCount(targets));
}

/// <summary>The hidden help during headless plays of a shipped stage, in a tree world cut to sixty stages (all of them its last sixty).</summary>
public sealed class HelpInPlayTests : HudTestBase
{
    private const int Stage = 14;

    public HelpInPlayTests() => TreeWorldOfSixtyStages();

    /// <summary>The player's newest stage, failed this often (no date): 60 failures give level 1, 90 level 2, 120 level 3, 150 level 4.</summary>
    private void Failed(int times)
    {
        Model.UserStage[EWorldType.FOOD_TREE] = Stage;
        Model.Flags["REINFORCE_LAST_STAGE_TIME_TREE"] = $"{Stage}:0:{times}";
    }

    /// <summary>A 60-second play with its countdown held: the test moves the play's seconds itself.</summary>
    private GameEngine StartHeld()
    {
        var engine = StartPastPopups(Stage, s => s.total_game_sec = 60);
        C.StopTimer();
        return engine;
    }

    private void At(int second)
    {
        C.PlayTime.Value = second;
        Host.Step();
    }

    private static int Count(GameEngine engine, Block.TYPE type) => engine.ExistBlockList.Count(b => b.Type == type);

    /// <summary>Waits for the help's bomb to land and play to go on, then checks how many of the tiles it blew away.</summary>
    private void AssertBlownAway(GameEngine engine, int tilesBefore, int count)
    {
        Assert.True(Host.RunUntil(() => C.TouchEnable && engine.ExistBlockList.Count < tilesBefore, 10), "no bomb landed");
        Host.Advance(1);
        Assert.Equal(tilesBefore - count, engine.ExistBlockList.Count);
    }

    private void RemoveAPair(GameEngine engine)
    {
        int before = engine.ExistBlockList.Count;
        var (a, b) = engine.PossibleBlockList[0];
        Tap(engine, a);
        Tap(engine, b);
        Assert.True(Host.RunUntil(() => engine.ExistBlockList.Count < before, 2), "the pair was not removed");
    }

    [Fact]
    public void The_idle_bomb_comes_five_seconds_after_the_last_removal_and_blows_two_tiles_away_at_level_one()
    {
        Failed(60);
        var engine = StartPastPopups(Stage, s => s.total_game_sec = 60);
        Assert.Equal(1, Help.Level);
        // The window opens at second 12; a removal every four seconds keeps the bomb away.
        foreach (int second in new[] { 14, 18, 22, 26, 30 })
        {
            Assert.True(Host.RunUntil(() => C.PlayTime.Value >= second, 20));
            Assert.False(Help.IsPerformed, "help before second " + second);
            RemoveAPair(engine);
        }
        Assert.True(Host.RunUntil(() => Help.IsPerformed, 20));
        Assert.Equal(35, C.PlayTime.Value);
        int tiles = engine.ExistBlockList.Count;
        Assert.False(C.TouchEnable);
        AssertBlownAway(engine, tiles, 2);
    }

    [Fact]
    public void Without_a_removal_the_bomb_comes_five_seconds_after_the_window_opens()
    {
        Failed(120);
        StartHeld();
        At(16);
        Assert.False(Help.IsPerformed);
        At(17);
        Assert.True(Help.IsPerformed);
    }

    [Theory]
    [InlineData(60, 5)]
    [InlineData(90, 10)]
    [InlineData(120, 15)]
    public void Late_in_the_play_only_seconds_are_sent_and_more_by_level(int failures, int seconds)
    {
        Failed(failures);
        var engine = StartHeld();
        int tiles = engine.ExistBlockList.Count;
        float remain = C.RemainTime;
        // Second 49 of 60: past four fifths, long idle, the bomb would be due as well.
        At(49);
        Assert.True(Help.IsPerformed);
        Assert.True(Host.RunUntil(() => C.RemainTime > remain, 10));
        Assert.Equal(remain + seconds, C.RemainTime);
        Host.Advance(3);
        Assert.Equal(tiles, engine.ExistBlockList.Count);
    }

    [Fact]
    public void Late_in_the_play_with_a_fifth_of_the_tiles_left_nothing_comes()
    {
        Failed(60);
        var engine = StartHeld();
        int keep = (int)(engine.InitTotalBlockCnt * 0.2);
        // Time tiles stay: a removed one adds its seconds, and the late part of the play moves out with them.
        foreach (var b in engine.ExistBlockList.Where(b => b.Type != Block.TYPE.TIME).Take(engine.ExistBlockList.Count - keep).ToArray())
            engine.RemoveBlock(b, GameEngine.BREAK_TYPE.NORMAL, true);
        Assert.Equal(keep, engine.ExistBlockList.Count);
        At(49);
        Host.Steps(5);
        Assert.False(Help.IsPerformed);
    }

    [Fact]
    public void A_hint_or_fork_in_hand_holds_the_help_back()
    {
        Failed(60);
        StartHeld();
        C.IsToggleHint.Value = true;
        At(49);
        Assert.False(Help.IsPerformed);
        C.IsToggleHint.Value = false;
        C.SetForkValue(true);
        Assert.True(C.IsToggleFork);
        Host.Step();
        Assert.False(Help.IsPerformed);
        C.SetForkValue(false);
        Host.Step();
        Assert.True(Help.IsPerformed);
    }

    [Theory]
    [InlineData(59, Stage)]        // level 0
    [InlineData(200, Stage + 1)]   // a replay of an older stage
    public void No_help_below_the_first_level_or_on_an_older_stage(int failures, int userStage)
    {
        Failed(failures);
        Model.UserStage[EWorldType.FOOD_TREE] = userStage;
        StartHeld();
        At(17);
        At(49);
        Assert.False(Help.IsPerformed);
    }

    [Fact]
    public void At_the_full_points_vivoz_mode_is_rolled_once_from_a_tenth_of_the_time_and_a_miss_leaves_the_other_helps()
    {
        Failed(150);
        Help.Roll = () => 20;
        var engine = StartHeld();
        int vivoz = Count(engine, Block.TYPE.ANIMAL_VIVOZ);
        Assert.Equal(4, Help.Level);
        At(6);
        Assert.Equal("point: 1000", Hud.BottomUI!.TXT_reinforcementScore!.text);
        At(7);
        Assert.False(Help.IsPerformed);
        Assert.Equal("핑키모드", Hud.BottomUI.TXT_reinforcementScore.text);
        // Rolled once a play: a lucky number now changes nothing.
        Help.Roll = () => 0;
        Host.Steps(3);
        Assert.False(Help.IsPerformed);
        Assert.Equal(vivoz, Count(engine, Block.TYPE.ANIMAL_VIVOZ));
        // The bomb is still checked: six tiles at this level, five idle seconds after the window opens.
        int tiles = engine.ExistBlockList.Count;
        At(17);
        Assert.True(Help.IsPerformed);
        AssertBlownAway(engine, tiles, 6);
    }

    [Fact]
    public void A_lucky_roll_turns_thirty_percent_of_the_target_tiles_into_vivoz_tiles()
    {
        Failed(150);
        Help.Roll = () => 19;
        var engine = StartHeld();
        int targets = engine.ExistBlockList.Count(b => Help.VivozModeTargetTypes.Contains(b.Type));
        int expected = Count(engine, Block.TYPE.ANIMAL_VIVOZ) + Help.GetAVivozModeChangeBlockCount(targets);
        At(7);
        Assert.True(Help.IsPerformed);
        Assert.True(Host.RunUntil(() => Count(engine, Block.TYPE.ANIMAL_VIVOZ) == expected && C.TouchEnable, 10), "vivoz tiles: " + Count(engine, Block.TYPE.ANIMAL_VIVOZ));
    }

    [Fact]
    public void A_bonus_stage_never_gets_help()
    {
        Failed(150);
        StartPastPopups(Stage, s => s.total_game_sec = 60, bonus: true);
        C.StopTimer();
        Assert.Equal((GAME_MODE.BONUS, 4), (C.StageMode, Help.Level));
        foreach (int second in new[] { 7, 17, 49 }) At(second);
        Assert.False(Help.IsPerformed);
    }

    [Fact]
    public void Seconds_from_time_tiles_push_the_late_part_of_the_play_out_and_the_bomb_is_still_due()
    {
        Failed(60);
        var engine = StartHeld();
        Help.AddTotalTime(5);
        int tiles = engine.ExistBlockList.Count;
        float remain = C.RemainTime;
        // Four fifths of 65 seconds is 52: at 49 the bomb, long idle since second 12, comes instead of seconds.
        At(49);
        Assert.True(Help.IsPerformed);
        AssertBlownAway(engine, tiles, 2);
        Assert.Equal(remain, C.RemainTime);
    }
}
