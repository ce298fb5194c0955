/*
 * Checks how three-star achievements get their state from stage records and how they move between
 * the lists of an AchievementSet. Stages builds a small stage sheet, Records feeds records in as a
 * server reply and Cache writes them to the file the game would read; Build then starts
 * AchievementManager and returns the tree world's set. Sheet and records must be in place before
 * Build, because the set is made from them. The last two tests look at the shipped stage tables
 * and at the checker used during play.
 */
using TwinTiles.Data.Model;
using StageRow = TwinTiles.Data.Statics.StageRow;
using TwinTiles.Events.Core;
using TwinTiles.Events.Mission;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using State = TwinTiles.Events.Mission.Achievement.State;

namespace TwinTiles.Tests.Events;

/// <summary>Three-star achievements of the tree world: the player stands at stage 30; rewards on the stages the test names.</summary>
public sealed class AchievementTests : DataTestBase
{
    public AchievementTests()
    {
        ModelKit.SetUserId("77");
        GameConfig.worldType = EWorldType.FOOD_TREE;
        // Key 2 is the season used for the tree world in these records. Stage 30 as the current
        // one puts stages 10 to 28 within the player's reach and stage 40 beyond it.
        Assert.True(ModelKit.Reply("{\"stage_info_set\":{\"2\":{\"current_stage\":\"30\"}}}"));
    }

    /// <summary>
    /// Lays out fifty stages in which only the named ones carry a star reward; calling it again
    /// replaces the rewards for the next Build.
    /// </summary>
    private static void Stages(params int[] rewarded) =>
        ModelKit.Sheets(("episode_tree", new object[]
        {
            new { id = 1, stage_start = 1, stage_end = 20, market = "all", min_ver = "1.0.0", max_ver = "999.999.999" },
            new { id = 2, stage_start = 21, stage_end = 50, market = "all", min_ver = "1.0.0", max_ver = "999.999.999" },
        }), ("stage_tree", Enumerable.Range(1, 50).Select(n => (object)new
        {
            // Integer division assigns the episode: stage 20 gives 19 / 20 + 1 = 1 and stage 21
            // gives 20 / 20 + 1 = 2. This decides which cache file a stage's record is looked up
            // in.
            id = n, episode = (n - 1) / 20 + 1, stage = n, total_game_sec = 60, second_star_sec = 10, third_star_sec = 20,
            board_data = "", card_set = 4, outline = 0, star_achievement = rewarded.Contains(n) ? "2:0:" + n : "",
        }).ToArray()));

    private static void Records(string stages) => Assert.True(ModelKit.Reply("{\"stage_set\":{" + stages + "}}"));

    /// <summary>
    /// A star_rewarded of "0" stands for a reward not yet collected; any test that wants it
    /// collected passes another number.
    /// </summary>
    private static string Record(int stage, int stars, string rewarded = "0") =>
        $"\"{stage}\":{{\"season\":\"2\",\"star_cnt\":\"{stars}\",\"star_rewarded\":\"{rewarded}\"}}";

    /// <summary>An episode's records as the stage cache keeps them.</summary>
    private static void Cache(int episode, string stages)
    {
        // The path comes from the manager's own key for season 2 and the episode, and the content
        // is Base64 text of a whole reply with its data wrapper, so the normal cache reader finds
        // and accepts it.
        var path = ServerModelCacheManager.GetPath(ServerModelCacheManager.Instance.GetStageModelKey(2, episode));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Base64.EncodeString("{\"data\":{\"stage_set\":{" + stages + "}}}"));
    }

    /// <summary>
    /// Reports through done whether the callback had already run when InitAchievementSet returned,
    /// which means that no answer was being waited for. No frames are pumped here.
    /// </summary>
    private static AchievementSet Build(out bool done)
    {
        var m = AchievementManager.Instance;
        m.Init();
        bool finished = false;
        m.InitAchievementSet(EWorldType.FOOD_TREE, () => finished = true);
        done = finished;
        return m.GetAchievementSet(EWorldType.FOOD_TREE)!;
    }

    private static string Listed(AchievementSet set, State state) => string.Join(",", set.GetEnumerable(state).Select(a => a.StageNumber));

    [Fact]
    public void Stages_up_to_the_current_one_take_their_records_and_later_ones_are_challenging_without_a_record()
    {
        Stages(10, 20, 40);
        Records(Record(10, 3) + "," + Record(20, 2));
        var set = Build(out bool done);
        Assert.True(done);
        // Only stage 10 has three stars. Stage 20 has two, and stage 40 lies past the current
        // stage, so it is listed without a record and without asking for one.
        Assert.Equal("10", Listed(set, State.Complete));
        Assert.Equal("20,40", Listed(set, State.Challenging));
        Assert.Null(set.All[40].Model);
        // A completed but uncollected stage is what makes a reward available; a world whose set
        // was not built answers false.
        Assert.True(AchievementManager.Instance.GetHasRewardBeReceived(EWorldType.FOOD_TREE));
        Assert.False(AchievementManager.Instance.GetHasRewardBeReceived(EWorldType.FOOD_OCEAN));
    }

    /// <summary>
    /// Three stars are Complete until star_rewarded is no longer "0", then Rewarded; with two stars
    /// the stage remains Challenging.
    /// </summary>
    [Theory]
    [InlineData(3, "0", State.Complete)]
    [InlineData(3, "1765000000000", State.Rewarded)]
    [InlineData(2, "0", State.Challenging)]
    public void A_record_gives_the_state(int stars, string rewarded, State state)
    {
        Stages(10);
        Records(Record(10, stars, rewarded));
        Assert.Equal(state, Build(out _).All[10].CurState);
    }

    [Fact]
    public void Records_in_the_stage_cache_are_used_before_the_server_is_asked()
    {
        Stages(10, 25);
        Cache(1, Record(10, 3));
        Cache(2, Record(25, 1));
        var set = Build(out bool done);
        Assert.True(done);                        // nothing left to ask
        Assert.Equal("10", Listed(set, State.Complete));
        Assert.Equal("25", Listed(set, State.Challenging));

        AchievementManager.Instance.Release();
        Assert.Null(AchievementManager.Instance.GetAchievementSet(EWorldType.FOOD_TREE));
        // The records loaded so far are dropped along with the set, so the second Build has to
        // take stages 10 and 25 from the cache files again.
        ServerModel.Instance.tree_stage_set.Clear();
        // Stage 28 belongs to episode 2, whose cache file exists but holds only stage 25, so its
        // record is still missing.
        Stages(10, 25, 28);
        set = Build(out _);
        Assert.False(set.All.ContainsKey(28));    // only stage 28 was left to the server, which is not there
        Assert.Equal("10", Listed(set, State.Complete));
        Assert.Equal("25", Listed(set, State.Challenging));
    }

    [Fact]
    public void An_update_moves_a_stage_to_its_new_list_and_always_tells_the_listeners()
    {
        Stages(10, 20);
        Records(Record(10, 2) + "," + Record(20, 1));
        var set = Build(out _);
        int updates = 0;
        AchievementManager.Instance.OnUpdate += () => updates++;
        AchievementManager.Instance.UpdateAchievement(EWorldType.FOOD_TREE, 20);
        // Nothing changed for stage 20, yet the listeners are told.
        Assert.Equal((1, "10,20"), (updates, Listed(set, State.Challenging)));
        Records(Record(20, 3));
        AchievementManager.Instance.UpdateAchievement(EWorldType.FOOD_TREE, 20);
        Assert.Equal(("10", "20"), (Listed(set, State.Challenging), Listed(set, State.Complete)));
        // Even a stage with no achievement raises OnUpdate, which brings the count to three for
        // three calls.
        AchievementManager.Instance.UpdateAchievement(EWorldType.FOOD_TREE, 21);  // no reward there
        Assert.Equal(3, updates);
    }

    [Fact]
    public void The_shipped_stages_carry_the_generators_three_star_rewards_on_every_tenth_stage()
    {
        S.LoadTablesAndTexts();
        // The tree rows are cast to the common StageRow so that both worlds fit into one array and
        // run through the same checks.
        foreach (var (world, rows) in new[] { (EWorldType.FOOD_TREE, S.stage_tree.data.Cast<StageRow>()), (EWorldType.FOOD_OCEAN, S.stage_ocean.data) })
        {
            var rewarded = rows.Where(r => Achievement.HasReward(r)).Select(r => r._stage).ToList();
            // Allows one more or less than a tenth of the rows, since a world's length and its
            // first rewarded stage need not line up with ten. Ocean stage 10, for instance, has
            // none.
            Assert.InRange(rewarded.Count, rows.Count() / 10 - 1, rows.Count() / 10 + 1);
            Assert.All(rows, r => Assert.Equal(TwinTiles.Tools.StageGenerator.StarAchievement(world, r._stage), r._star_achievement));
        }
        Assert.Equal(("2:0:60", "1:0:3", ""), (S.GetStage(EWorldType.FOOD_TREE, 10)!._star_achievement, S.GetStage(EWorldType.FOOD_TREE, 50)!._star_achievement,
            S.GetStage(EWorldType.FOOD_OCEAN, 10)!._star_achievement));
    }

    [Theory]
    [InlineData(10, 2, 3, true)]
    [InlineData(10, 3, 3, false)]   // had 3 stars already
    [InlineData(11, 0, 3, false)]   // no three-star reward
    [InlineData(10, 0, 2, false)]
    public void The_play_knows_when_it_has_just_earned_a_three_star_reward(int stage, int before, int stars, bool cleared)
    {
        Stages(10);
        var checker = new AchievementChecker();
        // Called with the stars held before the play; IsCleared then compares them with the new
        // result. Going from 2 to 3 on stage 10 counts, while 3 to 3 does not.
        checker.CheckStarReward(stage, before);
        Assert.Equal(cleared, checker.IsCleared(stars));
    }
}
