using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Startup;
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
        // The shipped ocean world has sixty stages: every one is among its last sixty.
        Assert.Equal((60, 100), (Help.FailCount, Help.Point));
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
