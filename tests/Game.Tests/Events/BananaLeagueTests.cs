/*
 * Checks the banana contest manager and its popups against a scripted server. Tests seed player
 * data through ModelKit, script answers with Game.Respond, then call the manager or open a popup
 * and compare the requests, batch entries or steps that result. The manager is fetched from
 * GameEventManager, so the constructor sets its event row, state and user first. A mission flag
 * has to be stored before Refresh, because Init decides from it and from the server's record which
 * play type and mission record apply. Work that ends in a later callback is awaited with Pump or
 * WaitTop.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Server;
using ELeagueName = TwinTiles.Events.Banana.BananaContestManager.ELeagueName;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Tests.Events;

/// <summary>The banana league's rules on the shipped sheets (default bands, condition 3), the player "7" in season 1's event period.</summary>
public sealed class BananaLeagueTests : PopupTestBase
{
    private readonly BananaContestManager _b;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup runs again before each. The
    /// row's season 1 is what the "en" of a stored record has to match; a record with another
    /// season is replaced.
    /// </summary>
    public BananaLeagueTests()
    {
        _b = GameEventManager.Get<BananaContestManager>();
        _b.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 13 && r.season == 1);
        _b.state = GameEvent.EState.PLAYING;
        ModelKit.SetUserId("7");
    }

    /// <summary>
    /// The league goes into team_id and the numbers are written as strings. An empty user makes the
    /// record of a player who has not joined, which is how the tests reach mission play.
    /// </summary>
    private static string Row(string user, int banana, string modified = "", int league = 0) =>
        $"{{\"user_id\":\"{user}\",\"team_id\":\"{league}\",\"banana\":\"{banana}\",\"banana_modified\":\"{modified}\",\"nickname\":\"n{user}\",\"rewarded\":\"0000-00-00 00:00:00\"}}";

    /// <summary>A group of 31 whose row ranked r has 100 − r bananas; the player "7" is at <paramref name="myRank"/>.</summary>
    private static void Ladder(int myRank, int league)
    {
        // All rows carry the same modification time, so bananas alone set the order: at rank 12
        // the player has 88, between r11 with 89 and r13 with 87. The player's own record repeats
        // the count so that the two agree.
        var rows = Enumerable.Range(1, 31).Select(r => Row(r == myRank ? "7" : "r" + r, 100 - r, "2026-03-10 10:00:00", league));
        Assert.True(ModelKit.Reply("{\"banana_user_info\":" + Row("7", 100 - myRank, "", league) + ",\"banana_user_info_list\":[" + string.Join(",", rows) + "]}"));
    }

    /// <summary>
    /// The value is itself JSON text, so it is put in through JsonObject, which escapes its quotes.
    /// The assertion stops a test whose seed was not accepted.
    /// </summary>
    private static void Flag(string key, string value) =>
        Assert.True(ModelKit.Reply(new JsonObject { ["user_flag_set"] = new JsonObject { [key] = new JsonObject { ["key"] = key, ["value"] = value, ["updated"] = "1" } } }.ToJsonString()));

    /// <summary>
    /// The cases sit on both sides of each band's edge. In league 1, ranks 12 and 13 part moving up
    /// from staying, and 21 and 22 part staying from moving down. League 0 cannot fall and league 4
    /// cannot rise. Too few bananas override a good rank: league 4 at rank 1 goes to 3 yet keeps
    /// box 0, while league 2 at rank 12 goes to 1 and gets box 4 instead of 3.
    /// </summary>
    [Theory]
    // league, rank, enough bananas, next league, rewarding rank, box
    [InlineData(0, 12, true, 1, true, 3)]
    [InlineData(0, 13, true, 0, false, 4)]
    [InlineData(0, 30, false, 0, false, 4)]
    [InlineData(1, 2, true, 2, true, 1)]
    [InlineData(1, 12, true, 2, true, 3)]
    [InlineData(1, 13, true, 1, true, 4)]
    [InlineData(1, 21, true, 1, true, 4)]
    [InlineData(1, 22, true, 0, false, 4)]
    [InlineData(2, 12, true, 3, true, 3)]
    [InlineData(2, 13, true, 2, true, 4)]
    [InlineData(2, 21, true, 2, true, 4)]
    [InlineData(2, 22, true, 1, false, 4)]
    [InlineData(2, 12, false, 1, true, 4)]
    [InlineData(3, 10, true, 4, true, 3)]
    [InlineData(3, 11, true, 3, true, 4)]
    [InlineData(3, 18, true, 3, true, 4)]
    [InlineData(3, 19, true, 2, false, 4)]
    [InlineData(4, 12, true, 4, true, 4)]
    [InlineData(4, 13, true, 3, false, 4)]
    [InlineData(4, 1, false, 3, true, 0)]
    public void The_league_table_moves_up_keeps_or_moves_down_by_rank_and_bananas(int league, int rank, bool enough, int next, bool rewarding, int box)
    {
        Ladder(rank, league);
        // The player has 100 - rank bananas, so the condition is that count or one more. At rank
        // 12, 88 against 88 is enough and 88 against 89 is not.
        _b.gameEvent!.condition = enough ? 100 - rank : 100 - rank + 1;
        var l = (ELeagueName)league;
        Assert.Equal((ELeagueName)next, _b.GetNextLeagueId(l, rank));
        Assert.Equal(rewarding, _b.IsRewardingRank(l, rank));
        Assert.Equal(box, _b.GetCurRewardBoxIndex(l, rank));
        Assert.Equal(rank, _b.GetRank());
    }

    /// <summary>
    /// In these rows team is matched with the zero-based league and type with the rank: League3 at
    /// rank 2 draws from team 2, type 2.
    /// </summary>
    private static void Rewards(params (int id, int team, int type, int weight)[] rows) =>
        ModelKit.Sheets(("banana_contest_reward", rows.Select(r => (object)new { r.id, r.team, item_ids = "2:0:" + r.id, r.type, r.weight, send_type = 0 }).ToArray()));

    /// <summary>
    /// Weights 5, 3 and 2 divide the draws 1 to 10: 1 to 5 give row 11, 6 to 8 row 12, 9 and 10 row
    /// 13. Both ends of each span are tried, so an off-by-one in the running sum would show.
    /// </summary>
    [Theory]
    [InlineData(1, 11)]
    [InlineData(5, 11)]
    [InlineData(6, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 13)]
    [InlineData(10, 13)]
    public void The_reward_is_drawn_by_weight_largest_first(int draw, int id)
    {
        // The rows are entered out of weight order, so the expected ids depend on sorting. Rows 14
        // and 15 differ in team or type; if either were let in, the sum would be at least 19
        // instead of 10.
        Rewards((13, 2, 2, 2), (11, 2, 2, 5), (12, 2, 2, 3), (14, 1, 2, 9), (15, 2, 3, 9));
        Ladder(2, 2);
        int? sum = null;
        // The draw is a function given by the caller. It receives the sum of the weights, so the
        // test can fix the result and see the range as well.
        Assert.Equal(id, _b.GetRandomRewardId(ELeagueName.League3, 2, s => { sum = s; return draw; }));
        Assert.Equal(10, sum);
    }

    [Fact]
    public void Equal_weights_keep_sheet_order_a_missing_reach_takes_the_last_and_no_row_gives_none()
    {
        // Rows 21 and 22 weigh 1 each, so draw 1 ends in the first and draw 2 in the second. Row
        // 23 is of type 5 and takes no part at rank 1, despite its larger weight.
        Rewards((21, 0, 1, 1), (22, 0, 1, 1), (23, 0, 5, 4));
        Ladder(1, 0);
        Assert.Equal(21, _b.GetRandomRewardId(ELeagueName.League1, 1, _ => 1));
        Assert.Equal(22, _b.GetRandomRewardId(ELeagueName.League1, 0, _ => 2));     // rank below 2 counts as rank 1
        Assert.Equal(22, _b.GetRandomRewardId(ELeagueName.League1, 1, _ => 99));    // beyond the sum: the last
        Assert.Equal(-1, _b.GetRandomRewardId(ELeagueName.League4, 1, _ => 1));     // no row of that league
    }

    /// <summary>
    /// Runs Init and waits for its callback. The responder stays set afterwards, so later requests
    /// in the test are answered by it until Game.Respond is assigned again.
    /// </summary>
    private void Refresh(string record, Func<ReceivedRequest, Reply>? respond = null)
    {
        Game.Respond = respond ?? (r => r.Path.StartsWith("banana/user") ? Data("\"banana_user_info\":" + record) : Reply.Ok());
        bool? done = null;
        _b.Init(_ => done = true);
        Assert.True(Pump(() => done != null));
    }

    /// <summary>
    /// The flag's season 0 differs from the event's season 1, so its cleared stages and 5 bananas
    /// are dropped and start moves from 2 to the current stage, 17.
    /// </summary>
    [Fact]
    public void A_mission_record_of_an_older_season_is_replaced_with_the_player_s_stage_and_no_bananas()
    {
        Flag("BANANA_M", "{\"en\":\"0\",\"cleared\":\"3,4\",\"banana\":\"5\",\"start\":\"2\"}");
        Assert.True(ModelKit.Reply("{\"stage_info_set\":{\"2\":{\"season\":\"2\",\"current_stage\":\"17\",\"current_episode\":\"4\"}}}"));
        Refresh(Row("", 0));
        Assert.Equal(EPlayType.Mission, _b.CurPlayType);
        Assert.Equal("{\"en\":\"1\",\"cleared\":\"\",\"banana\":\"0\",\"start\":\"17\"}", _b.MissionInfo!.ToJson());
        // The new record must also have been sent to the server, not only held in memory.
        var sent = Game.Received.Last(r => r.Path.StartsWith("userflag/update"));
        Assert.Equal(("BANANA_M", _b.MissionInfo.ToJson()), (sent["key"], sent["value"]));
    }

    [Fact]
    public void The_records_write_every_number_as_a_string_and_read_missing_or_broken_objects_safely()
    {
        // AddCleared skips a stage already listed and keeps the order of first clearing, so 41,
        // 40, 41 is written as 41,40.
        var l = new BananaUserData(12, 40);
        l.AddCleared("41");
        l.AddCleared("40");
        l.AddCleared("41");
        Assert.Equal("{\"en\":\"12\",\"cleared\":\"41,40\"}", l.ToJson());
        Assert.Equal("{\"en\":\"12\",\"cleared\":\"\",\"banana\":\"3\",\"start\":\"40\"}", new BananaMissionData(12, 40) { banana = 3 }.ToJson());
        // A bare number and a quoted one are both read, and the text null for cleared gives an
        // empty list. Text that is not JSON ends in the defaults, where the start stage is 1 and
        // not 0.
        var back = BananaMissionData.FromObject(BananaUserData.ParseObject("{\"en\":7,\"cleared\":\"null\",\"banana\":\"4\",\"start\":\"9\"}", "BANANA_M"));
        Assert.Equal((7, 4, 9, 0), (back.season, back.banana, back.startStage, back.clearedStages.Count));
        var missing = BananaMissionData.FromObject(BananaUserData.ParseObject("not json", "BANANA_M"));
        Assert.Equal((0, 0, 1), (missing.season, missing.banana, missing.startStage));
    }

    /// <summary>
    /// Stores a record of season 1, which matches the event and so survives Refresh, with 2 bananas
    /// already gained. Later totals in the tests start from that 2.
    /// </summary>
    private void Mission(int start, params int[] cleared) =>
        Flag("BANANA_M", new BananaMissionData(1, start) { banana = 2 }.ToJsonObject().Also(o => o["cleared"] = string.Join(",", cleared)).ToJsonString());

    /// <summary>
    /// The start stage itself counts, so 40 yields and 39 does not. Stage 41 is refused because it
    /// is in the stored cleared list. The last two cases use stage 50, which would otherwise yield,
    /// so the state or the guest alone decides.
    /// </summary>
    [Theory]
    [InlineData(40, 39, GameEvent.EState.PLAYING, false, false)]
    [InlineData(40, 40, GameEvent.EState.PLAYING, false, true)]
    [InlineData(40, 55, GameEvent.EState.PLAYING, false, true)]
    [InlineData(40, 41, GameEvent.EState.PLAYING, false, false)]     // used this round
    [InlineData(40, 50, GameEvent.EState.REWARD, false, false)]
    [InlineData(40, 50, GameEvent.EState.PLAYING, true, false)]      // a guest
    public void A_stage_yields_bananas_from_the_start_stage_once_a_round_in_the_event_period(int start, int stage, GameEvent.EState state, bool guest, bool yields)
    {
        Mission(start, 41);
        Refresh(Row("", 0));
        // Set after Refresh, so Init has already run under the constructor's PLAYING state.
        _b.state = state;
        if (guest) Sns.Instance = new GuestSns();
        Assert.Equal(yields, _b.BananaAvailableStage(stage));
        Assert.Equal(yields, StageEndEvents.Gains!.BananaAvailableStage(stage));
    }

    /// <summary>
    /// Overrides isGuest alone, so the guest case turns on that one answer.
    /// </summary>
    private sealed class GuestSns : SnsDataBase
    {
        public override bool isGuest => true;
    }

    [Fact]
    public void The_61st_distinct_stage_of_61_from_the_start_resets_the_round_and_the_notice_names_the_start()
    {
        int last = Statics.Instance.GetLastStageNumber(GameConfig.Season);
        // The stages from last - 60 to last are 61. The record marks the first 59 as cleared, up
        // to last - 2, which leaves just the two that the test clears.
        int start = last - 60;
        Mission(start, Enumerable.Range(start, 59).ToArray());
        Refresh(Row("", 0));
        bool? reset = null;
        // With 59 of 61 cleared no reset is due. The callback has to report false before the call
        // returns, as nothing is pumped here.
        _b.TryResetBananaStage(r => reset = r);
        Assert.False(reset);
        var batch = new JsonArray();
        _b.AppendStageEnd(End(last, 4), batch);
        Assert.Equal(60, _b.ClearedStages.Count);                       // the 60th: no reset yet
        // This clear completes the 61 and empties the list in the same call. The bananas survive
        // the reset: 2 from the record plus 4 and 2 make 8.
        _b.AppendStageEnd(End(last - 1, 2), batch);
        Assert.Empty(_b.ClearedStages);
        Assert.Equal(8, _b.GetMissionBananaCount());
        var flag = batch.Last()!;
        Assert.Contains("\"cleared\":\"\"", flag["args"]!["value"]!.GetValue<string>());
        Assert.True(_b.ShowResetPopupDue);
        bool closed = false;
        // The callback waits for the player: it comes after the centre button is pressed.
        _b.TryShowResetPopup(() => closed = true);
        var alert = WaitTop<SimplePopup>();
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_BANANA_RESET_STAGE", start), alert.DescText);
        Press(alert, "BTN_center");
        Assert.True(Pump(() => closed));
    }

    /// <summary>
    /// Describes a won stage. Its Season 2 is separate from the contest's season: records written
    /// from it still carry "en" 1.
    /// </summary>
    private StageEndContext End(int stage, int bananas)
    {
        var play = new TwinTiles.Play.StagePlayData { bananaCount = bananas };
        return new StageEndContext
        {
            Exit = new TwinTiles.Play.ExitGameData { stageNum = stage }, Result = TwinTiles.Play.EGameResult.Success, PlayData = play,
            Season = 2, TopClear = true, IsUserCurStage = true,
        };
    }

    [Fact]
    public void A_joined_play_sends_its_bananas_and_the_league_flag_a_mission_play_only_its_flag()
    {
        Mission(1);
        Refresh(Row("", 0));
        var batch = new JsonArray();
        _b.AppendStageEnd(End(5, 0), batch);
        Assert.Empty(batch);                                           // a clear without a long combo uses no stage
        // The 3 bananas join the 2 on the record, giving 5, and stage 5 enters the cleared list.
        _b.AppendStageEnd(End(5, 3), batch);
        Assert.Equal(new[] { "/userflag/update/v1" }, batch.Select(i => i!["api"]!.GetValue<string>()));
        Assert.Equal("{\"en\":\"1\",\"cleared\":\"5\",\"banana\":\"5\",\"start\":\"1\"}", batch[0]!["args"]!["value"]!.GetValue<string>());

        // A record that names user 7 switches the manager to event play. The group request then
        // needs an answer of its own.
        Refresh(Row("7", 4), r => r.Path.StartsWith("banana/group") ? Data("\"banana_user_info_list\":[" + Row("7", 4) + "]")
            : r.Path.StartsWith("banana/user") ? Data("\"banana_user_info\":" + Row("7", 4)) : Reply.Ok());
        Assert.Equal(EPlayType.Event, _b.CurPlayType);
        batch = new JsonArray();
        // The contest request stands before the flag in the batch. Its event_info is JSON text and
        // carries this play's gain of 2, not a total of 6 with the 4 on the record.
        _b.AppendStageEnd(End(6, 2), batch);
        Assert.Equal(new[] { "/banana/set/user/v1", "/userflag/update/v1" }, batch.Select(i => i!["api"]!.GetValue<string>()));
        Assert.Equal("{\"banana\":\"2\"}", batch[0]!["args"]!["event_info"]!.GetValue<string>());
        Assert.Equal("BANANA_L", batch[1]!["args"]!["key"]!.GetValue<string>());
    }

    /// <summary>The previous season's record and group, as the chance check reads them.</summary>
    private static Reply Previous(int league, int rank, int bananas) =>
        Data("\"banana_user_info\":" + Row(rank == 0 ? "" : "7", bananas, "", league) + ",\"banana_user_info_list\":["
             + string.Join(",", Enumerable.Range(1, 22).Select(r => Row(r == rank ? "7" : "r" + r, r == rank ? bananas : r < rank ? 1000 - r : 0, "", league))) + "]");

    /// <summary>
    /// Rows above the player have 1000 - r bananas and rows below have 0, so a small count still
    /// fits the wanted rank: rank 22 with 10 follows r21 with 979. Rank 0 matches no row and
    /// empties the record's user. In the last case rank 5 would move up, but 1 banana is under the
    /// condition of 3.
    /// </summary>
    [Theory]
    [InlineData("0", 2, 22, 10, false)]          // no previous contest
    [InlineData("1", 2, 0, 10, false)]           // not in the previous contest
    [InlineData("1", 0, 20, 10, false)]          // League1 never falls
    [InlineData("1", 2, 12, 10, false)]          // moves up
    [InlineData("1", 2, 22, 10, true)]           // falls by rank
    [InlineData("1", 2, 5, 1, true)]             // falls by bananas
    public void The_rank_up_chance_is_offered_to_a_player_who_fell_from_above_league1(string previous, int league, int rank, int bananas, bool offered)
    {
        Mission(1);
        Refresh(Row("", 0));
        _b.gameEvent!.condition_value = previous;
        Game.Respond = r => r.Path.StartsWith("batch") ? Previous(league, rank, bananas) : Reply.Ok();
        bool? bought = null;
        _b.CheckRankUpChance(b => bought = b);
        // With nothing to offer, the callback must still arrive, with false, so that the caller
        // can go on.
        if (!offered)
        {
            Assert.True(Pump(() => bought != null));
            Assert.False(bought);
            return;
        }
        var chance = WaitTop<PopupBananaContestChance>();
        // The offer leads from the league fallen to, 2 - 1 = 1, back to 2.
        Assert.Equal((BananaContestManager.ConvertLeagueName(league - 1, true), BananaContestManager.ConvertLeagueName(league, true)), (chance.FromText, chance.ToText));
        // 10 is just enough; with 9 the purchase does not go through.
        Purse(10);
        Press(chance, "BTN_buy");
        Assert.True(Pump(() => bought != null));
        Assert.True(bought);
        Assert.Equal((ELeagueName)league, _b.PrevPlayedLeague);
    }

    [Fact]
    public void The_rank_change_lays_the_group_and_climbs_the_player_s_row_past_the_rows_it_overtook()
    {
        // The player now stands at rank 3 and SetInfo is given the earlier rank 6, so the row
        // passes three others, sliding to 5, 4 and 3. The list is already in its final order
        // before the climb.
        Ladder(3, 1);
        var climb = Open<PopupBananaContestChangeRank>(p => p.SetInfo(6));
        Assert.Equal(31, climb.Rows.Count);
        Assert.Equal(Enumerable.Range(1, 31).Select(r => r == 3 ? "7" : "r" + r), climb.Rows.Select(r => r.userId));
        Assert.True(Pump(() => climb.isClosed), string.Join(" ", climb.Steps));
        Assert.Equal(new[] { "start 3", "slide 5", "slide 4", "slide 3", "arrived" }, climb.Steps);
        var me = climb.Rows.Single(r => r.userId == "7").obj.transform.localPosition.Y;
        // A row's position is its centre, so the third lies 2.5 row heights below the top. This
        // checks where the row ended, not just what was logged.
        var third = -(2.5f * ((RectTransform)climb.Rows[0].obj.transform).rect.height);
        Assert.Equal(third, me, 1);
    }

    [Fact]
    public void Short_peri_keeps_the_chance_open_with_the_shop_s_question()
    {
        // The first league given, -1, lies below the lowest one and is drawn with frame 0.
        var chance = Open<PopupBananaContestChance>(p => p.SetInfo(-1, 2));
        Assert.Equal(0, chance.FromFrame);
        Purse(9);
        Press(chance, "BTN_buy");
        var confirm = WaitTop<PopupConfirm>();
        Assert.False(chance.isClosed);
        Assert.False(chance.Bought);
        Assert.NotNull(confirm);
    }

    /// <summary>
    /// Closing the chance without buying sets ForceJoin, yet the player still counts as not joined.
    /// The refused join has to clear ForceJoin, create no UserPlayInfo and leave mission play in
    /// force.
    /// </summary>
    [Fact]
    public void A_failed_join_after_the_chance_check_leaves_the_player_unjoined_with_no_play_record()
    {
        Mission(1);
        Refresh(Row("", 0));
        _b.gameEvent!.condition_value = "1";
        Game.Respond = r => r.Path.StartsWith("batch") ? Previous(2, 22, 10) : Reply.Ok();
        bool? bought = null;
        _b.CheckRankUpChance(b => bought = b);
        var chance = WaitTop<PopupBananaContestChance>();
        Press(chance, "BTN_close");
        Assert.True(Pump(() => bought != null));
        Assert.True(_b.ForceJoin);
        Assert.True(_b.IsNotJoinedUser());
        // The join is refused; the current season's record (not joined) is read again.
        Game.Respond = r => r.Path.StartsWith("batch") ? Refused(1002) : r.Path.StartsWith("banana/user") ? Data("\"banana_user_info\":" + Row("", 0)) : Reply.Ok();
        // Only requests after this point are examined, so flag updates from the setup cannot
        // affect the check.
        int from = Game.Received.Length;
        bool? joined = null;
        _b.RequestJoin(ok => joined = ok);
        Assert.True(Pump(() => joined != null));
        Assert.False(joined);
        Assert.False(_b.ForceJoin);
        Assert.True(_b.IsNotJoinedUser());
        Assert.Null(_b.UserPlayInfo);
        Assert.DoesNotContain(Game.Received.Skip(from), r => r.Path.StartsWith("userflag/update") && r["key"] == "BANANA_L");
        Assert.Equal(EPlayType.Mission, _b.CurPlayType);
    }

    /// <summary>
    /// The text keeps the true count, 9 of 6, while the bar stops at full width; 4 of 6 fills two
    /// thirds.
    /// </summary>
    [Theory]
    [InlineData(4, 6, "<color=#F3BE1C>4</color>/6", 2 / 3f)]
    [InlineData(9, 6, "<color=#F3BE1C>9</color>/6", 1f)]
    [InlineData(0, 6, "<color=#F3BE1C>0</color>/6", 0f)]
    public void The_mission_gauge_shows_the_count_in_colour_and_a_capped_bar(int n, int goal, string text, float share)
    {
        var popup = Open<PopupBananaContestMission>(p => p.SetInfo(PopupBananaContestMission.Emode.MISSION, null));
        popup.SetGauge(n, goal);
        Assert.Equal(text, popup.GaugeText);
        Assert.Equal(share * popup.GaugeBgWidth, popup.GaugeWidth, 2);
    }

    /// <summary>
    /// Mission mode shows the banana, start mode hides it. Boxes are measured in world space, so
    /// the comparison does not depend on each part's parent.
    /// </summary>
    [Theory]
    [InlineData(PopupBananaContestMission.Emode.MISSION)]
    [InlineData(PopupBananaContestMission.Emode.START)]
    public void The_balloon_s_words_stand_beside_its_banana_or_in_its_middle_without_one(PopupBananaContestMission.Emode mode)
    {
        var popup = Open<PopupBananaContestMission>(p => p.SetInfo(mode, null));
        var balloon = TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(popup, "IMG_balloon"));
        var words = TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(popup, "TXT_desc_balloon"));
        var banana = TwinTiles.Tests.Window.Pixels.Part(popup, "IMG_balloonBanana");
        Assert.Equal(mode == PopupBananaContestMission.Emode.MISSION, banana.gameObject.activeSelf);
        if (banana.gameObject.activeSelf) Assert.False(words.Overlaps(TwinTiles.Tests.Window.Pixels.WorldBox(banana)), "the words run over the banana");
        else Assert.Equal(balloon.center.X, words.center.X, 1);
    }

    [Fact]
    public void The_back_key_is_ignored_in_start_mode_and_closes_the_mission_mode_with_its_next()
    {
        var start = Open<PopupBananaContestMission>(p => p.SetInfo(PopupBananaContestMission.Emode.START, null));
        Assert.False(start.OnCloseBackButton());
        Assert.False(start.isClosed);
        // The back key left this popup open, so it is closed directly before the next one opens.
        start.Close(false, false, false);
        bool next = false;
        var mission = Open<PopupBananaContestMission>(p => p.SetInfo(PopupBananaContestMission.Emode.MISSION, () => next = true));
        // No pumping follows: next has to have run by the time the call returns.
        Assert.True(mission.OnCloseBackButton());
        Assert.True(next);
    }

    /// <summary>
    /// The config switch and the chance each add one reward followed by a toast, so both together
    /// give two pairs and neither leads straight to the main popup.
    /// </summary>
    [Theory]
    [InlineData(1, false, "reward 3:10:1|toast|main")]
    [InlineData(0, false, "main")]
    [InlineData(1, true, "reward 3:10:1|toast|reward 3:10:1|toast|main")]
    [InlineData(0, true, "reward 3:10:1|toast|main")]
    public void The_join_shows_its_rewards_and_toasts_in_order_then_the_main_popup(int enableReward, bool chance, string steps)
    {
        ModelKit.Sheets(("banana_contest_config", new object[] { new { key = "enable_join_reward", value = enableReward.ToString(CultureInfo.InvariantCulture) } }));
        Game.Respond = r => r.Path.StartsWith("banana") || r.Path.StartsWith("batch") ? Data("\"banana_user_info_list\":[" + Row("7", 6) + "]") : Reply.Ok();
        var seen = new List<string>();
        bool next = false;
        PopupBananaContestMission.JoinRewards(_b, chance, seen, () => next = true);
        // Each pass closes one reward. At most two are expected, so 3 bounds the loop; without a
        // reward, main has to be logged already and the body is skipped.
        for (int i = 0; i < 3 && !seen.Contains("main"); i++)
        {
            var reward = WaitTop<SimplePopupReward>();
            reward.Close(true, false, false);
            // Waiting for another top popup keeps the next pass from picking up the reward just
            // closed.
            Assert.True(Pump(() => Top<SimplePopupReward>() != reward));
        }
        var main = WaitTop<PopupBananaContestMain>();
        Assert.Equal(steps, string.Join("|", seen.Select(s => s.StartsWith("toast") ? "toast" : s)));
        Assert.False(next);
        main.Close(true, false, false);
        Assert.True(Pump(() => next));
    }

    /// <summary>
    /// State names number the leagues from 1 and badges from 0: league 1 moving up plays
    /// league_ranking_2, then 2-3, and ends on badge 2. The badge is held within 0 and 4, so going
    /// down from 0 or up from 4 leaves it unchanged. Staying uses the rank-up sound.
    /// </summary>
    [Theory]
    [InlineData(PopupBananaContestEnding.EType.Up, 1, "league_ranking_2|league_ranking_2-3|banana_rank_up", 2)]
    [InlineData(PopupBananaContestEnding.EType.Stay, 4, "league_ranking_5|league_ranking_5|banana_rank_up", 4)]
    [InlineData(PopupBananaContestEnding.EType.Down, 2, "league_ranking_3|league_ranking_3-2|banana_rank_down", 1)]
    [InlineData(PopupBananaContestEnding.EType.Down, 0, "league_ranking_1|league_ranking_1|banana_rank_down", 0)]
    [InlineData(PopupBananaContestEnding.EType.Up, 4, "league_ranking_5|league_ranking_5-4|banana_rank_up", 4)]
    public void The_ending_plays_its_badge_states_and_sound_and_takes_the_back_key_only_after(PopupBananaContestEnding.EType type, int league, string states, int badge)
    {
        var ending = Open<PopupBananaContestEnding>(p => p.SetInfo(type, league, null));
        Assert.False(ending.ConfirmShown);
        // While the sequence runs the back key is refused; the same call succeeds once
        // ConfirmShown is true.
        Assert.False(ending.OnCloseBackButton());
        Assert.True(Pump(() => ending.ConfirmShown, 10));
        Assert.Equal(states, string.Join("|", ending.Steps.Where(s => !s.StartsWith("effect"))));
        Assert.Equal(badge, ending.BadgeFrame);
        var name = BananaContestManager.ConvertLeagueName(badge, false);
        Assert.Equal(name, ending.LeagueNameText);
        Assert.Contains(name, ending.DescText);
        Assert.True(ending.OnCloseBackButton());
    }
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the object in place and returns that same object, which lets Mission edit the JSON
    /// in the middle of one expression.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
