/*
 * Checks the daily and challenge mission managers on small sheets and server replies written in
 * the tests. A saved flag or record is usually fed in first, then Dailies or Challenges loads the
 * sheet and runs Init, which builds the missions from both. Actions reported to TriggerManager
 * then move the missions' values, and the tests read the missions back or collect the update
 * batches meant for the server. The managers are reached through shared instances, and the
 * constructor sets the clock before each test because a daily flag counts only on its own local
 * day.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Events.Mission;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Events;

/// <summary>Daily and challenge missions on sheets of the test's own, the server clock at 12:00 local time.</summary>
public sealed class MissionTests : DataTestBase
{
    /// <summary>
    /// 03:00 UTC is 12:00 at the nine-hour local offset. TodayFlag adds the same nine hours before
    /// converting to milliseconds, so its default date falls on the clock's local day.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);

    public MissionTests()
    {
        ModelKit.SetServerTime(Noon);
    }

    /// <summary>
    /// The property names are the sheet's columns. In these tests, trigger 700 advances when
    /// CLEAR_STAGE is reported and 800 when PLAY_STAGE is.
    /// </summary>
    private static object Daily(int id, int order, int trigger, int count) =>
        new { id, order, market = "all", min_ver = "1.0.0", max_ver = "999.999.999", trigger, count, item_ids = "2:0:50" };

    /// <summary>
    /// One row is one level of a group. The group is the key under which the manager's Get finds
    /// the mission, while the id belongs to the single level.
    /// </summary>
    private static object Level(int id, int group, int level, int trigger, int count) =>
        new { id, market = "all", min_ver = "1.0.0", max_ver = "999.999.999", group, level, trigger, count, item_ids = "2:0:100", reset = 0 };

    /// <summary>
    /// The flag's value is itself JSON held in a string, so JsonValue.Create quotes and escapes it
    /// before it goes into the reply.
    /// </summary>
    private static void Flag(string value) =>
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"DAILY_MISSION\":{\"key\":\"DAILY_MISSION\",\"value\":" + JsonValue.Create(value).ToJsonString() + "}}}"));

    /// <summary>A flag dated at the clock's now (local wall-clock milliseconds) with the given "values".</summary>
    private static string TodayFlag(string values, DateTime? utc = null) =>
        "{\"date\":\"" + ModelKit.UnixMs((utc ?? Noon).AddHours(9)) + "\",\"values\":" + values + "}";

    /// <summary>
    /// The sheet has to be loaded before Init, which builds the missions from it. A test that wants
    /// saved progress must set its flag before calling this.
    /// </summary>
    private static MissionDailyManager Dailies(params object[] rows)
    {
        ModelKit.Sheets(("daily_mission", rows));
        var m = MissionDailyManager.Instance;
        Assert.True(m.Init());
        return m;
    }

    private static MissionChallengeManager Challenges(params object[] rows)
    {
        ModelKit.Sheets(("achievement", rows));
        var m = MissionChallengeManager.Instance;
        Assert.True(m.Init());
        return m;
    }

    /// <summary>
    /// Overrides nothing, so the base class's own defaults stand for a guest.
    /// </summary>
    private sealed class GuestSns : TwinTiles.Social.SnsDataBase { }

    /// <summary>
    /// The messenger is chosen before Dailies because the missions are selected during Init. The
    /// guest loses both gift missions, 1 and 2, and keeps 3; ids are sorted since only membership
    /// is tested.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 3 })]
    [InlineData(false, new[] { 1, 2, 3 })]
    public void A_guest_is_given_no_mission_of_stamina_gifts_to_friends(bool guest, int[] ids)
    {
        TwinTiles.Social.Sns.Instance = guest ? new GuestSns() : new TwinTiles.Tests.Play.Popups.FakeMessenger();
        var m = Dailies(Daily(1, 1, (int)TriggerActionType.GIFTBERRY, 3), Daily(2, 2, (int)TriggerActionType.GIFTHEART, 3), Daily(3, 3, 700, 2));
        Assert.Equal(ids, m.Missions.Select(x => x.Id).Order().ToArray());
    }

    /// <summary>
    /// The flag holds 2 for mission 3: a target of 5 loads 2, a target of 1 loads 1 and is
    /// complete. Mission 99 has no row in the sheet and must do no harm. Loaded progress is already
    /// on the server, so it is not dirty.
    /// </summary>
    [Theory]
    [InlineData(5, 2, MissionBase.State.Challenge)]
    [InlineData(1, 1, MissionBase.State.Complete)]  // capped at the target
    public void A_flag_of_today_loads_the_progress(int target, int loaded, MissionBase.State state)
    {
        Flag(TodayFlag("{\"3\":{\"value\":\"2\"},\"99\":{\"value\":\"4\"}}"));
        var m = Dailies(Daily(3, 1, 700, target));
        var mission = m.Get(3)!;
        Assert.Equal(loaded, mission.CurrentValue);
        Assert.Equal(state, mission.CurrentState);
        Assert.False(mission.IsDirty);
    }

    /// <summary>
    /// The cases are a flag a day old, one without a date, text that is not JSON and a date that is
    /// no number. "yesterday" is a marker replaced in the body, since attribute arguments must be
    /// constants.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("{\"values\":{\"3\":{\"value\":\"2\"}}}")]
    [InlineData("not json")]
    [InlineData("{\"date\":\"x\",\"values\":{\"3\":{\"value\":\"2\"}}}")]
    public void A_flag_of_another_day_or_malformed_starts_the_day_at_zero(string value)
    {
        Flag(value == "yesterday" ? TodayFlag("{\"3\":{\"value\":\"2\"}}", Noon.AddDays(-1)) : value);
        var m = Dailies(Daily(3, 1, 700, 5));
        Assert.Equal(0, m.Get(3)!.CurrentValue);
    }

    [Fact]
    public void A_lower_server_value_keeps_the_local_progress_and_writes_it_again()
    {
        var m = Dailies(Daily(3, 1, 700, 5), Daily(4, 2, 800, 9));
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 3);
        // Cleared so that the dirty mark checked below can only come from taking in the server's
        // values. Local 3 against server 1 keeps 3 and must be sent again, while mission 4, at 0
        // locally, takes the server's 2 and its reward time.
        m.Get(3)!.ClearDirty();
        Flag(TodayFlag("{\"3\":{\"value\":\"1\"},\"4\":{\"value\":\"2\",\"rewarded\":\"2026-03-10 11:00:00\"}}"));
        m.SetByServerModels();
        Assert.Equal(3, m.Get(3)!.CurrentValue);
        Assert.True(m.Get(3)!.IsDirty);
        Assert.True(m.Get(4)!.Rewarded);

        var text = m.BuildFlagText()!;
        var root = JsonNode.Parse(text)!.AsObject();
        // The text is compared exactly: keys in this order, numbers written as strings, and
        // "rewarded" present only for a mission that has been claimed.
        Assert.Equal(new[] { "date", "values" }, root.Select(p => p.Key));
        Assert.Equal(ModelKit.UnixMs(Noon.AddHours(9)).ToString(System.Globalization.CultureInfo.InvariantCulture), root["date"]!.GetValue<string>());
        Assert.Equal("{\"3\":{\"value\":\"3\"},\"4\":{\"value\":\"2\",\"rewarded\":\"2026-03-10 11:00:00\"}}", root["values"]!.ToJsonString());
    }

    [Fact]
    public void Nothing_is_written_until_a_mission_changes_then_the_whole_flag_rides_on_every_batch()
    {
        var m = Dailies(Daily(3, 1, 700, 5), Daily(4, 2, 800, 9));
        var batch = new JsonArray();
        _MissionBaseManager.GetUpdateBatches(batch);
        Assert.Empty(batch);
        TriggerManager.Instance.UpdateAction(TriggerActionType.PLAY_STAGE, 1);
        // Collecting a batch does not clear the change, so two calls add the flag twice.
        for (int i = 0; i < 2; i++) _MissionBaseManager.GetUpdateBatches(batch);
        Assert.Equal(2, batch.Count);
        Assert.All(batch, b => Assert.Equal("DAILY_MISSION", b!["args"]!["key"]!.GetValue<string>()));
    }

    /// <summary>
    /// The digits of both numbers are counted together: 1234/5678 has eight and stays on one line,
    /// 12345/99999 has ten and breaks after the slash.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "3/5")]
    [InlineData(1234, 5678, "1234/5678")]
    [InlineData(12345, 99999, "12345/\n99999")]
    public void Progress_goes_on_two_lines_past_eight_digits(int value, int target, string text)
    {
        var m = Dailies(Daily(3, 1, 700, target));
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, value);
        Assert.Equal(text, m.Get(3)!.Progress);
    }

    [Fact]
    public void At_local_midnight_every_mission_starts_again_and_the_countdown_restarts()
    {
        // 14:59:58 UTC plus nine hours is two seconds before local midnight, hence the 2 seconds
        // remaining below.
        var late = new DateTime(2026, 3, 10, 14, 59, 58, DateTimeKind.Utc); // 23:59:58 local
        ModelKit.SetServerTime(late);
        Flag(TodayFlag("{\"3\":{\"value\":\"5\",\"rewarded\":\"2026-03-10 20:00:00\"}}", late));
        var m = Dailies(Daily(3, 1, 700, 5));
        var dates = new List<float>();
        m.OnChangeDate += dates.Add;
        Assert.True(m.Get(3)!.Rewarded);
        m.UpdateTimer();
        Assert.Equal(2f, m.RemainSeconds, 0.5f);
        Assert.Empty(dates);

        // Three seconds later it is 00:00:01 local, so 86,400 - 1 = 86,399 seconds remain. The
        // reset clears value and reward without marking the mission dirty, and the single trigger
        // shows that starting again leaves no second registration behind.
        ModelKit.SetServerTime(late.AddSeconds(3));
        m.UpdateTimer();
        var mission = m.Get(3)!;
        Assert.Equal((0, false, false), (mission.CurrentValue, mission.Rewarded, mission.IsDirty));
        Assert.Single(dates);
        Assert.Equal(86_399f, m.RemainSeconds, 1f);
        Assert.Single(TriggerManager.Instance.GetTriggers(TriggerActionType.CLEAR_STAGE));
    }

    /// <summary>
    /// Mission 8 is the all-clear one, with trigger 600. The first check comes too early and
    /// changes nothing; once missions 1 and 2 have succeeded, two checks in a row raise only one
    /// change.
    /// </summary>
    [Fact]
    public void The_all_clear_mission_is_reported_once_when_every_other_mission_has_succeeded()
    {
        var m = Dailies(Daily(1, 1, 700, 1), Daily(2, 2, 800, 1), Daily(8, 8, 600, 1));
        m.CheckAllMissionClear();
        Assert.False(m.Get(8)!.Succeeded);
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);
        TriggerManager.Instance.UpdateAction(TriggerActionType.PLAY_STAGE, 1);
        // Subscribed after the other two have succeeded, so that their own changes do not enter
        // the list.
        var changes = new List<int>();
        m.OnMissionValueChange += x => changes.Add(x.Id);
        m.CheckAllMissionClear();
        m.CheckAllMissionClear();
        Assert.True(m.Get(8)!.Succeeded);
        Assert.Equal(new[] { 8 }, changes);
    }

    /// <summary>
    /// Mission 4 has the lowest order, 0, yet comes last because it is rewarded. The clear then
    /// brings mission 5 to 1 of 1 and to the front, while mission 2 stands at 1 of 5 and keeps its
    /// place.
    /// </summary>
    [Fact]
    public void Claimable_missions_come_first_then_those_in_progress_then_rewarded_ones_each_by_order()
    {
        Flag(TodayFlag("{\"4\":{\"value\":\"1\",\"rewarded\":\"2026-03-10 11:00:00\"}}"));
        var m = Dailies(Daily(4, 0, 801, 1), Daily(1, 1, 800, 5), Daily(2, 3, 700, 5), Daily(5, 5, 700, 1));
        Assert.Equal(new[] { 1, 2, 5, 4 }, m.Missions.Select(x => x.Id));
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);  // 5 completes: re-sorted
        Assert.Equal(new[] { 5, 1, 2, 4 }, m.Missions.Select(x => x.Id));
    }

    [Fact]
    public void Init_twice_keeps_one_registration_and_one_trigger_per_mission_and_the_daily_flag_comes_first()
    {
        var d = Dailies(Daily(3, 1, 700, 5));
        var c = Challenges(Level(1, 1, 1, 700, 10));
        Assert.True(d.Init());
        Assert.True(c.Init());
        Assert.Equal(new _MissionBaseManager[] { d, c }, _MissionBaseManager.Managers);
        // One trigger for the daily mission and one for the challenge. A second registration from
        // the repeated Init would also count the single clear below twice.
        Assert.Equal(2, TriggerManager.Instance.GetTriggers(TriggerActionType.CLEAR_STAGE).Count);

        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);
        var batch = new JsonArray();
        _MissionBaseManager.GetUpdateBatches(batch);
        Assert.Equal(new[] { "/userflag/update/v1", "/scachieve/update/v1" }, batch.Select(b => b!["api"]!.GetValue<string>()));
        Assert.Equal(1, d.Get(3)!.CurrentValue);
    }

    /// <summary>
    /// The rows may come in any order, so 3, 1, 2 is accepted, but 1, 2, 4 has a gap: the mission
    /// then has level -1, id 0 and no trigger. Ids are 10 plus the level, so level 1 is id 11.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 2 }, true)]
    [InlineData(new[] { 1, 2, 4 }, false)]
    public void A_group_starts_at_level_1_only_when_its_rows_form_levels_1_to_n(int[] levels, bool counted)
    {
        var rows = levels.Select((l, i) => Level(10 + l, 7, l, 700, 10 * l)).ToArray();
        var m = Challenges(rows);
        var mission = m.Get(7)!;
        Assert.Equal(counted ? 1 : -1, mission.CurrentLevel);
        Assert.Equal(counted ? 11 : 0, mission.Id);
        Assert.Equal(counted ? 1 : 0, TriggerManager.Instance.GetTriggers(TriggerActionType.CLEAR_STAGE).Count);
    }

    /// <summary>
    /// The record is keyed by group, and its id picks the level: id 2 is level 2 of group 1. Group
    /// 9 has no rows in the sheet and must not disturb the others.
    /// </summary>
    [Fact]
    public void The_server_record_names_the_level_and_changes_go_out_once_per_group()
    {
        Assert.True(ModelKit.Reply("{\"user_achieve_set\":{\"1\":{\"id\":\"2\",\"count\":\"7\",\"received\":\"\"},\"9\":{\"id\":\"77\",\"count\":\"1\",\"received\":\"\"}}}"));
        var m = Challenges(Level(1, 1, 1, 700, 5), Level(2, 1, 2, 700, 20), Level(3, 1, 3, 700, 50), Level(4, 2, 1, 800, 3));
        var mission = m.Get(1)!;
        Assert.Equal((2, 7, false), (mission.CurrentLevel, mission.CurrentValue, mission.Rewarded));
        Assert.Equal("TRIGGER_ACTION_CLEAR_STAGE Lv.2", mission.Desc);

        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);
        var batch = new JsonArray();
        _MissionBaseManager.GetUpdateBatches(batch);
        // Unlike the daily flag, a challenge change is collected once, so the second call adds
        // nothing. The two clears are merged into one entry for the group: 7 + 1 + 1 = 9.
        _MissionBaseManager.GetUpdateBatches(batch);
        Assert.Single(batch);
        Assert.Equal("[{\"group\":\"1\",\"count\":\"9\",\"id\":\"2\"}]", batch[0]!["args"]!["achieve_info"]!.GetValue<string>());
    }
}
