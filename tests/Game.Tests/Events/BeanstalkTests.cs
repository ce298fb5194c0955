/*
 * Runs the beanstalk manager on records fed in as JSON. The constructor fixes the clock, the
 * thresholds and a playing event; a test then loads the player's water with Record and lets
 * CheckBeanstalkReward append its calls to a JsonArray. Calls and Args shorten that array to texts
 * that can be compared. WaterBeforeReward and RewardedIds describe the latest check, so the tests
 * read them right after it.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Core;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Events;

/// <summary>The beanstalk's rules on thresholds 5, 5, 10 (running sums 5, 10, 20), the event playing at 12:00 local.</summary>
public sealed class BeanstalkTests : DataTestBase
{
    /// <summary>
    /// 03:00 UTC is 12:00 local, which makes the local day 20260310, the day Record writes unless
    /// told otherwise.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);
    private readonly BeanstalkEventManager _m;

    public BeanstalkTests()
    {
        ModelKit.SetServerTime(Noon);
        Config(5, 5, 10);
        _m = GameEventManager.Get<BeanstalkEventManager>();
        _m.gameEvent = new GameEvent { id = 3, event_id = 17, season = 4, condition = 3, end_at = "2026-03-20 23:59:59" };
        _m.state = GameEvent.EState.PLAYING;
    }

    /// <summary>
    /// The needs are steps that the manager sums up itself. Ids count from 1, and no arguments give
    /// a sheet without rows.
    /// </summary>
    private static void Config(params int[] needs) =>
        ModelKit.Sheets(("beanstalk_event_config", needs.Select((n, i) => (object)new { id = i + 1, need_water_drops = n, item_ids = "2:0:" + (i + 1) * 100 }).ToArray()));

    private static void Record(int water, int level, string day = "20260310") =>
        Assert.True(ModelKit.Reply($"{{\"bean_user_info\":{{\"event_number\":\"4\",\"water\":\"{water}\",\"reward_level\":\"{level}\",\"last_rewarded\":\"\",\"last_updated_day\":\"{day}\"}}}}"));

    /// <summary>
    /// The range drops the empty part before the leading slash and the last part of the path,
    /// leaving a name such as beanstalk/update.
    /// </summary>
    private static List<string> Calls(JsonArray batch) =>
        batch.Select(b => b!["api"]!.GetValue<string>().Split('/')[1..^1] is var p ? string.Join("/", p) + " " + Args(b!["args"]!.AsObject()) : "").ToList();

    private static string Args(JsonObject a) => a.ContainsKey("water") ? "water " + a["water"] : a.ContainsKey("reward_id") ? "reward " + a["reward_id"] : "";

    /// <summary>
    /// The update carries the drops won, not the new sum. 4 + 7 = 11 passes 5 and 10, hence rewards
    /// 1 and 2; at 5 with no drops the threshold 5 was met before and is not paid again; 19 + 6 =
    /// 25 passes 20.
    /// </summary>
    [Theory]
    [InlineData(4, 7, "beanstalk/update water 7|beanstalk/reward reward 1|beanstalk/reward reward 2")]
    [InlineData(5, 0, "beanstalk/update water 0")]
    [InlineData(19, 6, "beanstalk/update water 6|beanstalk/reward reward 3")]
    public void A_top_clear_sends_its_drops_and_one_reward_per_crossed_threshold(int before, int drops, string calls)
    {
        Record(before, 0);
        var batch = new JsonArray();
        _m.CheckBeanstalkReward(true, drops, batch);
        Assert.Equal(calls.Split('|'), Calls(batch));
        Assert.Equal(before, _m.WaterBeforeReward);
        Assert.All(batch, b => Assert.Equal("4", b!["args"]!["event_number"]!.GetValue<string>()));
    }

    [Fact]
    public void Without_a_top_clear_or_outside_the_event_nothing_is_sent()
    {
        Record(4, 0);
        var batch = new JsonArray();
        _m.CheckBeanstalkReward(false, 7, batch);
        Assert.Empty(batch);
        Assert.Empty(_m.RewardedIds);
        _m.state = GameEvent.EState.AFTER_FINISHING;
        _m.CheckBeanstalkReward(true, 7, batch);
        Assert.Empty(batch);
        Assert.False(_m.CanGetWaterDrop());
    }

    /// <summary>
    /// 20 drops fill the last threshold, so the day is done. Yesterday's 14 must not carry over: 14
    /// + 6 would reach 20 and reward 3, while 0 + 6 passes just 5 and gives reward 1.
    /// </summary>
    [Fact]
    public void A_day_done_counts_no_drops_and_a_record_of_yesterday_starts_the_day_at_zero()
    {
        Record(20, 3);
        Assert.True(_m.IsTodayComplete());
        Assert.False(_m.CanGetWaterDrop());
        var batch = new JsonArray();
        _m.CheckBeanstalkReward(true, 5, batch);
        Assert.Empty(batch);

        Record(14, 2, "20260309");
        Assert.True(_m.IsDayChanged());
        _m.CheckBeanstalkReward(true, 6, batch);
        Assert.Equal(0, _m.WaterBeforeReward);
        Assert.Equal(new[] { 1 }, _m.RewardedIds);
    }

    /// <summary>
    /// A threshold's own value still belongs to its row: 0 to 5 give id 1, 6 to 10 id 2, 11 to 20
    /// id 3, and more than 20 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(11, 3)]
    [InlineData(20, 3)]   // the last id is found too
    [InlineData(21, 0)]
    public void The_pose_of_a_water_amount_walks_every_row(int water, int id) => Assert.Equal(id, _m.GetRewardIdByWaterCount(water));

    [Fact]
    public void Without_thresholds_the_gauge_is_empty_and_the_walk_finds_nothing()
    {
        Config();
        Assert.Equal((0, 0, 0), (_m.MaxWater, _m.MaxLevel, _m.GetRewardIdByWaterCount(3)));
        Assert.Equal(0f, BeanstalkLooks.Ratio(5, _m.MaxWater));
    }

    [Fact]
    public void The_day_ends_at_local_midnight_unless_the_event_ends_first()
    {
        Assert.Equal(new DateTime(2026, 3, 11), _m.GetEndTime());
        _m.gameEvent!.end_at = "2026-03-10 18:00:00";
        Assert.Equal(new DateTime(2026, 3, 10, 18, 0, 0), _m.GetEndTime());
    }
}
