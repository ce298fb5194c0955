/*
 * Covers the star cafe's rules without popups or a transport: the mission and event records, stage
 * tokens, the menu draw, the ranking and the daily reward. The constructor loads the tables, then
 * replaces the menu sheet with five rows and opens a season 7 in its playing days. Model data
 * arrives through ModelKit.Reply, and stage tests hand the manager its record directly. A stage is
 * one CheckStageStart followed by one AppendStageEnd on the same manager; the start changes the
 * streak and play count which the end relies on, so their order matters.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Play;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Events;

/// <summary>The star cafe's records and texts, its stage token rules, its menu draw and its group order, on menus 101 and 205.</summary>
public sealed class StarCafeTests : DataTestBase
{
    private static readonly DateTime Local = new(2026, 7, 1, 12, 0, 0);

    public StarCafeTests()
    {
        S.LoadTablesAndTexts();
        FakeModelServer.Install();
        ModelKit.SetServerTime(Local.AddHours(-9));
        // Replaces the loaded menus. Type 2 has weights 5, 3 and 2, ten in all, and type 3 two
        // equal weights, which the draw tests below count on; type 1 is left without a menu.
        ModelKit.Sheets(("starcafe_menu", new object[]
        {
            new { id = 101, type = 2, weight = 5, reward = 40, grade = 1, name = "Latte" },
            new { id = 102, type = 2, weight = 3, reward = 30, grade = 2, name = "Mocha" },
            new { id = 103, type = 2, weight = 2, reward = 20, grade = 3, name = "Tea" },
            new { id = 205, type = 3, weight = 1, reward = 90, grade = 1, name = "Cake" },
            new { id = 206, type = 3, weight = 1, reward = 60, grade = 2, name = "Tart" },
        }));
        EventKit.GameEvents(EventKit.Row(70, EEventId.STARCAFE, Local.AddDays(-2), Local.AddDays(5), entry: Local.AddDays(-1), reward: Local.AddDays(3), season: 7));
    }

    private static StarCafeEventManager Cafe => GameEventManager.Get<StarCafeEventManager>();
    /// <summary>
    /// Single throws on an unknown or doubled id, so a wrong id fails here and not later in the
    /// test.
    /// </summary>
    private static StarcafeMenu Menu(int id) => Statics.Instance.starcafe_menu.data.Single(m => m!.id == id)!;

    /// <summary>
    /// Puts a flag into the model through a reply, so that it is read back in the same way as one
    /// from the server.
    /// </summary>
    private static void Flag(string key, string value) =>
        ModelKit.Reply(new JsonObject { ["user_flag_set"] = new JsonObject { [key] = new JsonObject { ["key"] = key, ["value"] = value, ["updated"] = "1" } } }.ToJsonString());

    [Fact]
    public void A_fresh_mission_record_writes_its_seven_members_as_texts_in_order()
    {
        // The exact text matters, spaces and order included, because the record is stored on the
        // server as this string.
        Assert.Equal("{\"Season\":\"7\", \"Coin\":\"0\", \"Token\":\"0\", \"Stamp\":\"0\", \"ContinuousClearCount\":\"0\", \"PlayCountCurStage\":\"0\", \"OrderRecord\":\"\"}",
            new StarCafeMissionInfo(7).ToJson());
        Assert.Equal("{\"Season\":\"7\", \"ContinuousClearCount\":\"0\", \"PlayCountCurStage\":\"0\"}", new StarCafeEventInfo(7).ToJson());
    }

    [Fact]
    public void Orders_tally_per_menu_in_first_order_and_their_text_reads_back_with_the_menu_types()
    {
        var record = new StarCafeMissionInfo(7) { Token = 10 };      // Coffee costs 2 tokens, Cake 3
        foreach (var id in new[] { 101, 205, 101 }) record.OrderMenu(Menu(id));
        // Three orders give three stamps, 170 coins and 3 of the 10 tokens left; a repeated menu
        // raises its tally and does not add an entry.
        Assert.Equal((3, 40 + 90 + 40, 10 - 2 - 3 - 2, 101), (record.Stamp, record.Coin, record.Token, record.LastOrderedMenuId));
        Assert.Contains("\"OrderRecord\":\"101:2,205:1\"", record.ToJson());
        var back = new StarCafeMissionInfo { OrderRecord = record.OrderRecord };
        // Setting the text alone does not fill the list; SetOrderList parses it and looks up each
        // menu's type in the sheet.
        back.SetOrderList();
        Assert.Equal(new[] { (101, 2, 2), (205, 1, 3) }, back.OrderList.Select(o => (o.MenuId, o.Count, o.Type)));
        Assert.Equal(2, back.CountOfType(2));
    }

    [Fact]
    public void A_malformed_piece_stays_a_zero_tally_and_is_written_back_as_0_0_and_an_unknown_menu_has_type_minus_one()
    {
        // The empty piece between the commas keeps its place as an entry of zeros, so the entries
        // after it do not move.
        var record = new StarCafeMissionInfo { OrderRecord = "101:2,,205:1" };
        record.SetOrderList();
        Assert.Equal(new[] { (101, 2, 2), (0, 0, 0), (205, 1, 3) }, record.OrderList.Select(o => (o.MenuId, o.Count, o.Type)));
        record.RefreshOrderRecord();
        Assert.Equal("101:2,0:0,205:1", record.OrderRecord);
        Assert.Equal(-1, new StarCafeEvent.OrderRecord("999:4").Type);
        // An empty record still writes the cafe_mission member: the text after its opening quote
        // holds only the closing quote and brace, which are trimmed away.
        Assert.Equal("", new StarCafeMissionInfo().ToJoinParam().Split("cafe_mission\":\"")[1].TrimEnd('}', '"'));
    }

    [Fact]
    public void Flags_read_numbers_as_texts_or_numbers_and_a_value_that_is_no_object_gives_zeros()
    {
        // Without a stored flag the answer is null, not a record of zeros.
        Assert.Null(StarCafeEventManager.GetMissionInfo());
        // Coin is a bare number and Token a text, and both are read; Stamp is missing and becomes
        // 0.
        Flag("STARCAFE_MISSION", "{\"Season\":\"7\", \"Coin\":3, \"Token\":\"4\", \"OrderRecord\":\"101:1\"}");
        var record = StarCafeEventManager.GetMissionInfo()!;
        Assert.Equal((7, 3, 4, 0, 1), (record.Season, record.Coin, record.Token, record.Stamp, record.OrderList.Single().Count));
        // An array is valid JSON but no object, so the record comes back with its numbers at zero
        // instead of an exception.
        Flag("STARCAFE_EVENT", "[1,2]");
        Assert.Equal(0, StarCafeEventManager.GetEventInfo()!.Season);
    }

    [Fact]
    public void Daily_missions_follow_the_servers_text_a_shorter_one_drops_from_the_front_and_a_bad_piece_keeps_its_entry()
    {
        // Each piece is menu, count and goal: 3 of 5 is open and 5 of 5 achieved, and one open
        // mission is enough to hold back the reward.
        ModelKit.Reply("{\"cafe_daily_info\":{\"mission\":\"12:3:5,14:5:5\"}}");
        var daily = new StarCafeDailyMission();
        Assert.Equal(new[] { false, true }, daily.MissionList.Select(m => m.IsAchieve));
        Assert.False(daily.CanGetReward());
        ModelKit.Reply("{\"cafe_daily_info\":{\"mission\":\"12:5:5,14:5:5,16:0:1\"}}");
        daily.RefreshList();
        // Two pieces meet a list of three, so the front entry, menu 12, is dropped. Then 14 takes
        // its new count, 6, while the piece with four parts is ignored and menu 16 keeps 0 of 1.
        ModelKit.Reply("{\"cafe_daily_info\":{\"mission\":\"14:6:5,16:1:2:9\"}}");
        daily.RefreshList();
        Assert.Equal(new[] { (14, 6, 5), (16, 0, 1) }, daily.MissionList.Select(m => (m.MenuId, m.Count, m.Goal)));
        // An empty text leaves the list as it was; the two missions stay.
        ModelKit.Reply("{\"cafe_daily_info\":{\"mission\":\"\"}}");
        daily.RefreshList();
        Assert.Equal(2, daily.MissionList.Count);
    }

    private static StageEndContext End(EGameResult result, bool topClear, StagePlayData? data = null) => new()
    {
        Exit = new ExitGameData(), Result = result, PlayData = data ?? new StagePlayData(), Season = 2, TopClear = topClear, IsUserCurStage = true,
    };

    /// <summary>
    /// Picks the value of the batch's only flag update; none or two make Single throw.
    /// </summary>
    private static string StoredRecord(JsonArray batch) =>
        batch.Single(n => n!["api"]!.GetValue<string>().StartsWith("/userflag/update", StringComparison.Ordinal))!["args"]!["value"]!.GetValue<string>();

    [Fact]
    public void The_streak_is_put_aside_at_a_start_restored_by_a_first_start_clear_and_lost_by_a_failure()
    {
        var cafe = Cafe;
        // An empty user_id means not joined, so the manager works on the mission record set next.
        ModelKit.Reply("{\"cafe_user_info\":{\"user_id\":\"\"}}");
        cafe.UserMissionInfo = new StarCafeMissionInfo(7) { ContinuousClearCount = 3 };
        var start = new JsonArray();
        // The start stores a streak of 0 and one play at once, so that a game which never reports
        // its end has already lost the streak on the server.
        cafe.CheckStageStart(start);
        Assert.Contains("\"ContinuousClearCount\":\"0\", \"PlayCountCurStage\":\"1\"", StoredRecord(start));
        // The streak put aside still counts for this game: 5 tokens plus 3 for the streak.
        Assert.Equal(8, cafe.GetAddedTokenCount(true));
        var data = new StagePlayData();
        var clear = new JsonArray();
        cafe.AppendStageEnd(End(EGameResult.Success, true, data), clear);
        // The clear pays 8, restores the streak of 3 and raises it to 4, and sets the play count
        // back to 0 for the next stage.
        Assert.Equal((8, 4, 0, 8), (data.starCafeTokenCount, cafe.UserMissionInfo.ContinuousClearCount, cafe.UserMissionInfo.PlayCountCurStage, cafe.UserMissionInfo.Token));

        cafe.CheckStageStart(new JsonArray());
        var fail = new JsonArray();
        cafe.AppendStageEnd(End(EGameResult.Fail, false), fail);
        // The failure does not give the streak back, and the play count stays at 1, so the next
        // start is the second on this stage.
        Assert.Contains("\"ContinuousClearCount\":\"0\", \"PlayCountCurStage\":\"1\"", StoredRecord(fail));
        cafe.CheckStageStart(new JsonArray());
        // The second start pays 5 less 1, which is 4; the count for a failure is 3, one lower.
        Assert.Equal((4, 4), (cafe.GetAddedTokenCount(true), cafe.GetFailedTokenCount() + 1));
        cafe.AppendStageEnd(End(EGameResult.Success, true), new JsonArray());
        // A clear after an earlier start begins no streak. The tokens go from 8 to 12, so the
        // failed game between them added none.
        Assert.Equal((0, 0, 12), (cafe.UserMissionInfo.ContinuousClearCount, cafe.UserMissionInfo.PlayCountCurStage, cafe.UserMissionInfo.Token));

        cafe.UserMissionInfo.ContinuousClearCount = 2;
        var older = new StagePlayData();
        // Clearing an older stage pays the single replay token and leaves both the streak and the
        // play count alone.
        cafe.AppendStageEnd(End(EGameResult.Success, false, older), new JsonArray());
        Assert.Equal((1, 2, 0), (older.starCafeTokenCount, cafe.UserMissionInfo.ContinuousClearCount, cafe.UserMissionInfo.PlayCountCurStage));
    }

    /// <summary>
    /// At the first start the pay is 5 plus the streak, with at most 5 extra: streak 9 gives 10, as
    /// 5 does. After earlier starts the streak is ignored and one token is lost for each, down to
    /// 3: six earlier starts still pay 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(2, 0, 7)]
    [InlineData(5, 0, 10)]
    [InlineData(9, 0, 10)]
    [InlineData(0, 1, 4)]
    [InlineData(4, 2, 3)]
    [InlineData(0, 6, 3)]
    public void A_top_clear_pays_by_streak_at_the_first_start_and_less_after_earlier_starts(int streak, int earlierStarts, int tokens)
    {
        var cafe = Cafe;
        ModelKit.Reply("{\"cafe_user_info\":{\"user_id\":\"\"}}");
        cafe.UserMissionInfo = new StarCafeMissionInfo(7) { ContinuousClearCount = streak, PlayCountCurStage = earlierStarts };
        // The start counts itself, so the play count set above holds only the starts before this
        // one.
        cafe.CheckStageStart(new JsonArray());
        Assert.Equal(tokens, cafe.GetAddedTokenCount(true));
        Assert.Equal(1, cafe.GetAddedTokenCount(false));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData(null, 1)]           // the key missing: one, as before the sheet said
    [InlineData("0", 1)]            // never below the one the server pays at least
    public void A_replayed_stage_pays_the_sheet_s_replay_tokens(string? reclear, int tokens)
    {
        // The sheet is replaced as a whole, so leaving out the replay row really makes its key
        // missing. The top clear's 5 must not change with it.
        var rows = new List<object> { new { key = "token_get_default", value = "5" } };
        if (reclear != null) rows.Add(new { key = "token_get_reclear", value = reclear });
        ModelKit.Sheets(("starcafe_config", rows.ToArray()));
        var cafe = Cafe;
        ModelKit.Reply("{\"cafe_user_info\":{\"user_id\":\"\"}}");
        cafe.UserMissionInfo = new StarCafeMissionInfo(7);
        Assert.Equal(tokens, cafe.GetAddedTokenCount(false));
        Assert.Equal(5, cafe.GetAddedTokenCount(true));
    }

    [Fact]
    public void Without_a_record_yet_the_star_cafe_stays_out_of_the_batches()
    {
        // UserMissionInfo is left unset, so neither the start nor the end has a record to write,
        // and both must leave the shared batch untouched.
        var cafe = Cafe;
        var batch = new JsonArray();
        cafe.CheckStageStart(batch);
        cafe.AppendStageEnd(End(EGameResult.Success, true), batch);
        Assert.Empty(batch);
    }

    /// <summary>
    /// Running sums of the weights 5, 3 and 2 give the bounds 5, 8 and 10: a draw of 1 to 5 takes
    /// menu 101, 6 to 8 takes 102, and 9 or 10 takes 103.
    /// </summary>
    [Theory]
    [InlineData(1, 101)]
    [InlineData(5, 101)]
    [InlineData(6, 102)]
    [InlineData(8, 102)]
    [InlineData(9, 103)]
    [InlineData(10, 103)]
    public void A_mission_menu_is_drawn_by_weight_heaviest_first(int r, int menu)
    {
        ScriptedRandom.Install(r);
        Assert.Equal(menu, StarCafeEventManager.GetMenu(2)!.id);
    }

    [Fact]
    public void Equal_weights_keep_the_sheets_order_and_a_type_without_menus_draws_nothing()
    {
        // Cake and Tart both weigh 1, so draw 1 takes the first row of the sheet and draw 2 the
        // second; an unstable sort could swap them.
        ScriptedRandom.Install(1, 2);
        Assert.Equal(205, StarCafeEventManager.GetMenu(3)!.id);
        Assert.Equal(206, StarCafeEventManager.GetMenu(3)!.id);
        Assert.Null(StarCafeEventManager.GetMenu(1));
    }

    [Fact]
    public void The_group_sorts_by_coins_then_the_earlier_change_keeping_full_ties_in_the_servers_order()
    {
        // Users 1, 3 and 4 tie at 50 coins. User 3 changed earliest and leads them, while 1 and 4
        // share the same time and keep the reply's order. User 5's zero date is no real date and
        // must not break the sort.
        ModelKit.Reply("{\"cafe_user_info_list\":[" +
            "{\"user_id\":\"1\",\"coin\":\"50\",\"coin_modified\":\"2026-07-01 10:00:00\"}," +
            "{\"user_id\":\"2\",\"coin\":\"90\",\"coin_modified\":\"2026-07-01 11:00:00\"}," +
            "{\"user_id\":\"3\",\"coin\":\"50\",\"coin_modified\":\"2026-07-01 09:00:00\"}," +
            "{\"user_id\":\"4\",\"coin\":\"50\",\"coin_modified\":\"2026-07-01 10:00:00\"}," +
            "{\"user_id\":\"5\",\"coin\":\"0\",\"coin_modified\":\"0000-00-00 00:00:00\"}]}");
        ModelKit.SetUserId("4");
        var list = Cafe.GetRankedGroupList()!;
        Assert.Equal(new[] { "2", "3", "1", "4", "5" }, list.Select(m => m.user_id));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, list.Select(m => m.rank));
        // The player, user 4, is fourth by that order; 9 matches nothing in the group and scores
        // 0.
        Assert.Equal((4, 50, 0), (Cafe.GetRank(), Cafe.GetScore(3), Cafe.GetScore(9)));
    }

    [Fact]
    public void Sundays_reward_is_the_daily_row_of_day_zero()
    {
        // The 5th at 03:00 on the server is noon of the same day locally, and Sunday is day 0, as
        // in .NET's DayOfWeek.
        ModelKit.SetServerTime(new DateTime(2026, 7, 5, 3, 0, 0));      // 12:00 on a Sunday, local
        Assert.Equal("2:0:100", Cafe.GetDailyMenuReward()!.Value.GetItemIds());
        // The new sheet has a row for day 1 only, so Sunday finds none and the reward is null, not
        // another day's.
        ModelKit.Sheets(("starcafe_rewards", new object[] { new { id = 1, type = 3, weight = 1, reward = "2:0:5", day = 1 } }));
        Assert.Null(Cafe.GetDailyMenuReward());
    }
}
