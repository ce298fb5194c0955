/*
 * Checks how stage clears turn into the day's points, how passed thresholds turn into reward
 * claims and what the two popups show. The state sits in the static TimePointEventManager and in
 * one user flag, a JSON object with the date, the points and a reward_n entry for each claimed
 * reward. A test sets that flag with Flag, lets UpdateFromServer read it, then has TryAddPoint and
 * GetRewardBatch append requests to a batch whose order and arguments it inspects.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Timepoint;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Economy;

/// <summary>The time points on the shipped settings (points 15, 25, 50; first clears 1, 2, 3; raises 1, 1, 2).</summary>
public sealed class TimePointTests : PopupTestBase
{
    /// <summary>
    /// Local time is nine hours ahead of UTC here, which is why the status test can end its event
    /// at 12:00:05 and expect five seconds left.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc); // 12:00 local

    public TimePointTests()
    {
        // One running time event is enough to earn points; the test without an event sets this to
        // 0.
        TimePointEventManager.PlayingCount = () => 1;
        Flag(null);
        TimePointEventManager.Init();
    }

    private static void Flag(string? value)
    {
        // The flag's value is itself JSON kept as a string, so it is escaped through JsonValue
        // before it goes into the reply.
        var record = value == null ? "{}" : "{\"TIME_POINT_EVENT\":{\"key\":\"TIME_POINT_EVENT\",\"value\":" + JsonValue.Create(value).ToJsonString() + "}}";
        Assert.True(ModelKit.Reply("{\"user_flag_set\":" + record + "}"));
        // A null value also removes the flag from the model directly, so that nothing set earlier
        // remains.
        if (value == null) TwinTiles.Data.Model.UserFlag.RemoveFlag("TIME_POINT_EVENT");
    }

    private static List<string> Apis(JsonArray batch) => batch.Select(b => b!["api"]!.GetValue<string>()).ToList();

    /// <summary>
    /// A raise pays the difference in value: from 1 to 3 stars gives 2. A clear that raises
    /// nothing, or a count beyond three stars, gives -1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 2, 2)]
    [InlineData(0, 3, 3)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 3, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 2, -1)]
    [InlineData(3, 1, -1)]
    [InlineData(0, 4, -1)]
    public void A_clear_earns_by_its_stars_before_and_after(int oldStars, int newStars, int points) =>
        Assert.Equal(points, TimePointEventManager.CalcAddAmount(oldStars, newStars));

    [Fact]
    public void Two_thresholds_in_one_clear_claim_both_with_one_flag_read_and_show_both_rewards()
    {
        // The first two thresholds a single clear can pass: 24 and 25.
        var sheet = Statics.Instance.event_burning_time;
        // The shipped thresholds lie further apart than the three points one clear can give, so
        // the first is moved from 15 to 24, next to 25. Init then takes in the changed sheet.
        sheet.data.RemoveAll(r => r.id == "point_1");
        sheet.data.Add(new EventBurningTime { id = "point_1", data = "24" });
        TimePointEventManager.Init();
        Flag("{\"date\":\"2026-03-10\",\"point\":\"23\"}");
        TimePointEventManager.UpdateFromServer();
        Assert.Equal(23, TimePointEventManager.CurrentPoint);
        var batch = new JsonArray();
        Assert.Equal(3, TimePointEventManager.TryAddPoint(0, 3, batch));
        // Called after TryAddPoint, so the flag update with the new points stands before the
        // claims that depend on them, and a single flag read closes the batch.
        TimePointEventManager.GetRewardBatch(batch);
        // 23 + 3 = 26 passes 24 and 25.
        Assert.Equal(new[] { "/userflag/update/v1", "/screward/time/event/v1", "/screward/time/event/v1", "/userflag/get/v1" }, Apis(batch));
        Assert.Equal("{\"date\":\"2026-03-10\",\"point\":\"26\"}", batch[0]!["args"]!["value"]!.GetValue<string>());
        Assert.Equal(("2:0:100", "reward_1"), (batch[1]!["args"]!["reward_item"]!.GetValue<string>(), batch[1]!["args"]!["reward_column"]!.GetValue<string>()));
        Assert.Equal("reward_2", batch[2]!["args"]!["reward_column"]!.GetValue<string>());
        // The level already counts both claims, although the batch has only been built and not
        // answered.
        Assert.Equal(2, TimePointEventManager.RewardedLevel);

        var answers = new List<bool>();
        TimePointEventManager.ShowRewardedItems(answers.Add);
        var first = WaitTop<PopupTimePointEventReward>();
        Assert.Equal("24", TextOf(first, "TXT_point"));
        Press(first, "BTN_apply");
        // Excluding the first popup keeps the wait from ending on it while it is still closing.
        Assert.True(Pump(() => Popups.topPopup is PopupTimePointEventReward p && p != first && !p.isAnimatingNow));
        Assert.Equal("25", TextOf(Popups.topPopup!, "TXT_point"));
        Press(Popups.topPopup!, "BTN_apply");
        Assert.True(Pump(() => answers.Count == 2));
        // The callback runs once per popup: true while another reward follows, false after the
        // last.
        Assert.Equal(new[] { true, false }, answers);
    }

    [Fact]
    public void The_first_clear_after_midnight_starts_the_day_from_zero()
    {
        // A flag dated the day before counts as nothing: its 40 points and both claims are
        // ignored, and the next update writes 1 point without the old reward entries.
        Flag("{\"date\":\"2026-03-09\",\"point\":\"40\",\"reward_1\":\"x\",\"reward_2\":\"y\"}");
        TimePointEventManager.UpdateFromServer();
        Assert.Equal(0, TimePointEventManager.CurrentPoint);
        Assert.Equal(0, TimePointEventManager.RewardedLevel);
        var batch = new JsonArray();
        Assert.Equal(1, TimePointEventManager.TryAddPoint(1, 2, batch));
        Assert.Equal("{\"date\":\"2026-03-10\",\"point\":\"1\"}", batch[0]!["args"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public void The_claims_of_the_day_ride_along_and_all_claimed_earns_nothing_more()
    {
        // With all three rewards claimed, TryAddPoint returns 0 and not even a flag update is
        // added, so the batch stays empty.
        Flag("{\"date\":\"2026-03-10\",\"point\":\"60\",\"reward_1\":\"a\",\"reward_2\":\"b\",\"reward_3\":\"c\"}");
        TimePointEventManager.UpdateFromServer();
        Assert.Equal(3, TimePointEventManager.RewardedLevel);
        var batch = new JsonArray();
        Assert.Equal(0, TimePointEventManager.TryAddPoint(0, 3, batch));
        TimePointEventManager.GetRewardBatch(batch);
        Assert.Empty(batch);

        Flag("{\"date\":\"2026-03-10\",\"point\":\"12\",\"reward_1\":\"a\"}");
        TimePointEventManager.UpdateFromServer();
        TimePointEventManager.TryAddPoint(0, 1, batch);
        // The update replaces the whole value, so the reward_1 entry has to be written back with
        // the new 13 points or the claim would be lost.
        Assert.Equal("{\"date\":\"2026-03-10\",\"point\":\"13\",\"reward_1\":\"a\"}", batch[0]!["args"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public void Without_a_time_event_no_points_but_reached_rewards_are_still_claimed()
    {
        TimePointEventManager.PlayingCount = () => 0;
        // 16 points already pass the threshold of 15, so the claim is made although no flag update
        // precedes it.
        Flag("{\"date\":\"2026-03-10\",\"point\":\"16\"}");
        TimePointEventManager.UpdateFromServer();
        var batch = new JsonArray();
        Assert.Equal(0, TimePointEventManager.TryAddPoint(0, 3, batch));
        TimePointEventManager.GetRewardBatch(batch);
        Assert.Equal(new[] { "/screward/time/event/v1", "/userflag/get/v1" }, Apis(batch));
    }

    /// <summary>
    /// Text that does not parse, an array and an object without a date all read as zero; the 5
    /// points in the last one belong to no known day.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"point\":\"5\"}")]
    public void A_flag_that_is_no_object_or_has_no_date_starts_from_zero(string value)
    {
        Flag(value);
        TimePointEventManager.UpdateFromServer();
        Assert.Equal((0, 0), (TimePointEventManager.CurrentPoint, TimePointEventManager.RewardedLevel));
    }

    [Fact]
    public void The_status_popup_shows_the_points_and_closes_when_its_event_ends()
    {
        Flag("{\"date\":\"2026-03-10\",\"point\":\"12\",\"reward_1\":\"a\"}");
        TimePointEventManager.UpdateFromServer();
        var end = new DateTime(2026, 3, 10, 12, 0, 5);
        bool playing = true;
        TimePointEvents.Playing = () => playing ? new List<(int, DateTime)> { (TimePointEvents.EASY, end) } : new List<(int, DateTime)>();
        var popup = Open<PopupTimePointEvent>(p => p.SetView());
        Assert.Equal(1, popup.ShownIndex);
        Assert.Equal("12", TextOf(popup, "TXT_point"));
        Assert.Equal("00:00:05", popup.RemainText);
        Assert.True(Shown(popup, "OBJ_message1"));
        Assert.False(Shown(popup, "OBJ_message0"));
        playing = false;
        // Six seconds past noon is one second after the event's end. The popup has to notice that
        // and close without a press.
        ModelKit.SetServerTime(Noon.AddSeconds(6));
        Assert.True(Pump(() => popup.isClosed, 5));
    }
}
