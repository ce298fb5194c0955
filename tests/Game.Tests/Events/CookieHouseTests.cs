/*
 * Tests the cookie house from its ranking rules up to its result popups. Model, Teams and Stage
 * feed server replies into the game's model, and the manager computes ranks, missions and claims
 * from them; the popup tests also set Game.Respond to answer the requests a popup sends. The
 * constructor puts the event in its play phase, and tests of results switch the state to REWARD
 * after filling the model. The player "7" appears both as the own record and as a row of the
 * group, and the rank comes from the group.
 */
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Events.Core;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Server;
using EType = TwinTiles.Events.Core.EventMissionData.EType;

namespace TwinTiles.Tests.Events;

/// <summary>The cookie house's rules on the shipped sheets (tree world, 425 stages, condition 2), the player "7" in season 1's play phase.</summary>
public sealed class CookieHouseTests : PopupTestBase
{
    private readonly CookieHouseEventManager _c;
    /// <summary>
    /// Read from the sheet, so the stage limits in the tests follow its length.
    /// </summary>
    private static int N => Statics.Instance.stage_tree.data.Count;

    /// <summary>
    /// Init comes after the event and its state are set, since it works for the event the manager
    /// holds.
    /// </summary>
    public CookieHouseTests()
    {
        _c = GameEventManager.Get<CookieHouseEventManager>();
        _c.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 2 && r.season == 1);
        _c.state = GameEvent.EState.PLAYING;
        Assert.True(_c.Init());
        ModelKit.SetUserId("7");
    }

    /// <summary>
    /// Builds one member as the server sends it, numbers as texts. The defaults describe a member
    /// of team 1 with an empty change date, no mission taken ("-1") and no claim made.
    /// </summary>
    private static string Member(string user, int cookie, string modified = "", int team = 1, int stage = 1, string mission = "-1", string rewarded = "", string teamRewarded = "") =>
        $"{{\"user_id\":\"{user}\",\"team_id\":\"{team}\",\"cookie\":\"{cookie}\",\"cookie_modified\":\"{modified}\",\"current_stage\":\"{stage}\",\"mission\":\"{mission}\"," +
        $"\"rewarded\":\"{rewarded}\",\"team_rewarded\":\"{teamRewarded}\",\"nickname\":\"n{user}\"}}";

    /// <summary>
    /// Sets the own record and the group in one reply. The group is not completed from the own
    /// record: a player who should have a rank has to be passed again among the members.
    /// </summary>
    private static void Model(string me, params string[] members) =>
        Assert.True(ModelKit.Reply("{\"cookie_user_info\":" + me + ",\"cookie_user_info_list\":[" + string.Join(",", members) + "]}"));

    /// <summary>
    /// The order of the arguments is the order of the server's list, which decides ties.
    /// </summary>
    private static void Teams(params (int id, int cookie)[] teams) =>
        Assert.True(ModelKit.Reply("{\"cookie_team_info_list\":[" + string.Join(",", teams.Select(t => $"{{\"name\":\"T{t.id}\",\"team_id\":\"{t.id}\",\"cookie\":\"{t.cookie}\"}}")) + "]}"));

    private static void Stage(int stage) =>
        Assert.True(ModelKit.Reply("{\"stage_info_set\":{\"2\":{\"season\":\"2\",\"current_stage\":\"" + stage + "\",\"current_episode\":\"1\"}}}"));

    /// <summary>
    /// Member 3 leads with 5 cookies. Of those with 3, member 2 has no date and comes first, 7 and
    /// 4 share 10:00 and keep their order in the list, and 1 follows with 11:00. Teams 2, 4 and 3
    /// tie at 4 cookies and stay as sent behind team 1.
    /// </summary>
    [Fact]
    public void Members_rank_by_cookies_then_the_earlier_change_with_an_empty_date_first_and_teams_keep_the_server_s_order_on_ties()
    {
        Model(Member("7", 3, "2026-03-10 10:00:00"),
            Member("1", 3, "2026-03-10 11:00:00"), Member("7", 3, "2026-03-10 10:00:00"), Member("2", 3, ""), Member("3", 5, "2026-03-10 12:00:00"), Member("4", 3, "2026-03-10 10:00:00"));
        Assert.Equal(new[] { "3", "2", "7", "4", "1" }, _c.GetRankedGroupList()!.Select(m => m.user_id));
        Assert.Equal(3, _c.GetRank());
        Assert.Equal(5, _c.GetCookieCount(1));
        Teams((2, 4), (1, 9), (4, 4), (3, 4));
        Assert.Equal(new[] { "1", "2", "4", "3" }, _c.GetRankedTeamList()!.Select(t => t.team_id));
        Assert.Equal(1, _c.GetMyTeam()!.rank);
    }

    /// <summary>
    /// With N = 425, -6 means stage 419 and -5 stage 420, the first one too high. At rank 3 the
    /// goal member's stage decides first: 419 still allows a rank mission, 420 does not, and then
    /// the player's own stage decides about a stage mission. A mission other than "-1", or no
    /// cookies, offers nothing.
    /// </summary>
    [Theory]
    // own rank (0: not in the group), mission, cookies, own stage, goal member's stage, expected
    [InlineData(1, "0", 3, 10, 0, EType.NONE)]
    [InlineData(1, "-1", 0, 10, 0, EType.NONE)]
    [InlineData(1, "101", 3, 10, 0, EType.NONE)]
    [InlineData(1, "-1", 3, -6, 0, EType.RANK)]
    [InlineData(1, "-1", 3, -5, 0, EType.NONE)]
    [InlineData(2, "-1", 3, 10, 0, EType.RANK)]
    [InlineData(0, "-1", 3, 10, 0, EType.RANK)]
    [InlineData(3, "-1", 3, 10, -6, EType.RANK)]
    [InlineData(3, "-1", 3, -6, -5, EType.STAGE)]
    [InlineData(3, "-1", 3, -5, -5, EType.NONE)]
    public void The_mission_on_offer_follows_the_rank_and_the_stages_strictly_below_N_minus_5(int rank, string mission, int cookies, int stage, int goalStage, EType expected)
    {
        // A negative stage counts back from the last one, so the data rows need no sheet length.
        static int At(int s) => s < 0 ? N + s : s;
        Stage(At(stage));
        var members = new List<string>();
        // Rank 3's row aims at rank 1; members above the player lead, those below have none.
        for (int r = 1; r <= 4; r++)
            members.Add(r == rank ? Member("7", cookies, "2026-03-10 09:00:00", stage: At(stage), mission: mission)
                : Member("r" + r, r < Math.Max(rank, 1) ? 1000 - r : 0, "2026-03-10 10:00:00", stage: r == 1 ? At(goalStage) : 1));
        if (rank == 0) members.RemoveAll(m => m.Contains("\"7\""));
        // The player's change at 09:00 is earlier than the others' 10:00. That keeps rank 1 even
        // in the row with 0 cookies, where the others hold 0 too.
        Model(Member("7", cookies, "2026-03-10 09:00:00", stage: At(stage), mission: mission), members.ToArray());
        if (rank > 0) Assert.Equal(rank, _c.GetRank());
        Assert.Equal(expected, _c.CheckMissionTarget());
    }

    /// <summary>
    /// The same group is checked twice. With the sheet's goal, rank 2, the member exists and a rank
    /// mission is offered; stage 10 would also allow a stage mission, so the second result shows
    /// that a missing goal member ends the search.
    /// </summary>
    [Fact]
    public void A_rank_whose_goal_member_is_missing_is_offered_nothing_even_with_room_for_a_stage_mission()
    {
        Stage(10);
        // Rank 12's row aims at rank 10, which a group of 12 has; a group of 4 ranking the player 4th aims at 2 (row 104).
        Model(Member("7", 1, "2026-03-10 09:00:00", stage: 10), Member("a", 50), Member("b", 40), Member("c", 30), Member("7", 1, "2026-03-10 09:00:00", stage: 10));
        Assert.Equal(4, _c.GetRank());
        Assert.Equal(EType.RANK, _c.CheckMissionTarget());
        // Nobody holds rank 9 in a group of four.
        foreach (var row in Statics.Instance.event_mission.data.Where(r => r.event_id == 2 && r.rank == 4)) row.goal_rank = 9;
        Assert.Equal(EType.NONE, _c.CheckMissionTarget());
    }

    /// <summary>
    /// Two checks read the same mark and differ on "0": IsRewardedIndiv and IsRewardedTeam count it
    /// as rewarded, while the CanReceive methods still leave the claim open. With a real date both
    /// agree that the claim is made.
    /// </summary>
    [Theory]
    // mark, rewarded (a claim made), claim still open
    [InlineData("", false, true)]
    [InlineData("null", false, true)]
    [InlineData("0", true, true)]
    [InlineData("0000-00-00 00:00:00", false, true)]          // the server's zero date is "not yet"
    [InlineData("2026-03-10 10:00:00", true, false)]
    public void Claim_marks_read_empty_texts_0_and_the_zero_date_as_not_yet(string mark, bool rewarded, bool open)
    {
        // The marks stand on the own record alone and the group's row for "7" has none, so the
        // claim checks must read the own record. 5 cookies at rank 1 meet the other conditions.
        Model(Member("7", 5, "2026-03-10 09:00:00", rewarded: mark, teamRewarded: mark), Member("7", 5, "2026-03-10 09:00:00"), Member("a", 1));
        Teams((1, 5), (2, 1));
        Assert.Equal(rewarded, _c.IsRewardedIndiv());
        Assert.Equal(rewarded, _c.IsRewardedTeam());
        Assert.Equal(open, _c.CanReceiveIndividualReward());
        Assert.Equal(open, _c.CanReceiveTeamReward());
    }

    /// <summary>
    /// A claim needs both the player's own cookies, at least the event's condition, and a reward
    /// row for the rank. The first half fails the former with 1 cookie, the second half the latter
    /// with 9.
    /// </summary>
    [Fact]
    public void Too_few_own_cookies_or_a_rank_without_a_row_claim_nothing()
    {
        Model(Member("7", 1, "2026-03-10 09:00:00"), Member("7", 1, "2026-03-10 09:00:00"));
        Teams((1, 50));
        Assert.False(_c.CanReceiveIndividualReward());                           // 1 cookie, condition 2
        Assert.False(_c.CanReceiveTeamReward());                                 // the team's 50 do not count
        // The five others hold 21 to 25 cookies, which pushes the player to rank 6.
        Model(Member("7", 9, "2026-03-10 09:00:00"), Enumerable.Range(1, 5).Select(i => Member("r" + i, 20 + i)).Append(Member("7", 9, "2026-03-10 09:00:00")).ToArray());
        Assert.Equal(6, _c.GetRank());
        Assert.False(_c.CanReceiveIndividualReward());                           // no reward row for rank 6
    }

    /// <summary>
    /// "T" in the data marks a placeholder. Without any team the first slot stays empty while the
    /// other three show placeholders; with one to four teams the first slot names the leader.
    /// </summary>
    [Theory]
    [InlineData(0, "", "T", "T", "T")]
    [InlineData(1, "T1", "T", "T", "T")]
    [InlineData(3, "T1", "T2", "T3", "T")]
    [InlineData(4, "T1", "T2", "T3", "T4")]
    public void The_main_popup_fills_four_team_slots_with_placeholders_from_slot_2_on(int count, string s1, string s2, string s3, string s4)
    {
        Model(Member("7", 3, "2026-03-10 09:00:00"), Member("7", 3, "2026-03-10 09:00:00"));
        // Totals fall with the id (40, 30, 20, 10), so T1 to T4 rank in the order of their slots.
        Teams(Enumerable.Range(1, count).Select(i => (i, 10 * (5 - i))).ToArray());
        var main = Open<PopupCookieHouseEvent>(null);
        var names = main.Teams.Select(t => t!.NameText).ToList();
        // Placeholder keys count from 0, hence slot 2 of the popup uses the key ending in 1. A
        // named team gets the same suffix text as a placeholder.
        string Expected(string s, int slot) => s == "T" ? TwinTiles.Framework.Util.ProjectExtension.Locale("COOKIE_HOUSE_TEAM_" + slot) + TwinTiles.Framework.Util.ProjectExtension.Locale("COOKIE_HOUSE_TEAM")
            : s == "" ? "" : s + TwinTiles.Framework.Util.ProjectExtension.Locale("COOKIE_HOUSE_TEAM");
        Assert.Equal(new[] { Expected(s1, 0), Expected(s2, 1), Expected(s3, 2), Expected(s4, 3) }, names);
        Assert.Equal(2, main.Rewards.Count(r => r!.gameObject.activeSelf));      // the shipped sheet has two team rows
    }

    /// <summary>
    /// One or three team rows hide both reward places. The shipped rows are removed first, so the
    /// count is the one under test.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(2, 2)]
    public void Team_rewards_show_only_for_exactly_two_rows(int rows, int shown)
    {
        Statics.Instance.event_reward.data.RemoveAll(r => r.event_id == 2 && r.type == "team");
        for (int i = 1; i <= rows; i++) Statics.Instance.event_reward.data.Add(new EventReward { id = 900 + i, event_id = 2, type = "team", rank = i, item_ids = "1:0:5" });
        // The constructor's Init ran on the shipped rows; a second one lets the manager take in
        // the changed sheet.
        Assert.True(_c.Init());
        Model(Member("7", 3, "2026-03-10 09:00:00"), Member("7", 3, "2026-03-10 09:00:00"));
        var main = Open<PopupCookieHouseEvent>(null);
        Assert.Equal(shown, main.Rewards.Count(r => r!.gameObject.activeSelf));
    }

    /// <summary>
    /// The claim request serves two purposes, the rank's reward and the mission's. Here the rank
    /// has no reward, yet the request must go out with rank 5 and the mission flag, and the
    /// mission's result has to open instead of a reward toast.
    /// </summary>
    [Fact]
    public void A_succeeded_mission_without_a_rank_reward_still_claims_with_the_flag_and_shows_the_mission_result()
    {
        // Rank 5 of 5 has no individual row; the stage mission (row 11) succeeds past max stage 20.
        Stage(30);
        var me = Member("7", 3, "2026-03-10 09:00:00", stage: 30, mission: "11");
        // The others hold 49 to 46 cookies against the player's 3, which gives rank 5.
        Model(me, Enumerable.Range(1, 4).Select(i => Member("r" + i, 50 - i)).Append(me).ToArray());
        // Builds eventMissionData from the mission id in the own record; the success check below
        // depends on it.
        _c.SetEventMission();
        Assert.True(_c.eventMissionData!.isOnMission);
        Assert.True(_c.CheckMissionSuccess());
        _c.state = GameEvent.EState.REWARD;
        Game.Respond = _ => Data("\"cookie_user_info\":" + me);
        var result = Open<PopupCookieHouseEventIndividualResult>(p => p.SetInfo(null));
        // With no individual reward the claim button stays hidden, so the test calls CheckReward
        // directly.
        Assert.False(result.ClaimShown);
        result.CheckReward();
        var mission = WaitTop<PopupCookieHouseEventMissionResult>();
        var sent = Game.Received.Last(r => r.Path.StartsWith("cookiehouse/individual/reward"));
        Assert.Equal(("5", "true"), (sent["rank"], sent["mission"]!.ToLowerInvariant()));
        Assert.DoesNotContain(result.Steps, s => s.StartsWith("toast"));
        Assert.True(mission.IsSuccess);
        Assert.True(_c.IsSawResultIndiv());
    }

    /// <summary>
    /// The batch is the same in both calls. A clear that is no top clear must leave it empty; the
    /// top clear appends the cookie first and the group refresh second.
    /// </summary>
    [Fact]
    public void A_new_top_stage_adds_the_cookie_and_the_group_to_the_stage_end_and_counts_one_cookie()
    {
        Model(Member("7", 3, "2026-03-10 09:00:00"), Member("7", 3, "2026-03-10 09:00:00"));
        var batch = new System.Text.Json.Nodes.JsonArray();
        var play = new TwinTiles.Play.StagePlayData();
        _c.AppendStageEnd(new StageEndContext { Exit = new TwinTiles.Play.ExitGameData { stageNum = 4 }, Result = TwinTiles.Play.EGameResult.Success, PlayData = play, Season = 2, TopClear = false, IsUserCurStage = false }, batch);
        Assert.Empty(batch);
        _c.AppendStageEnd(new StageEndContext { Exit = new TwinTiles.Play.ExitGameData { stageNum = 4 }, Result = TwinTiles.Play.EGameResult.Success, PlayData = play, Season = 2, TopClear = true, IsUserCurStage = true }, batch);
        Assert.Equal(new[] { "/cookiehouse/set/user/v1", "/cookiehouse/group/v1" }, batch.Select(i => i!["api"]!.GetValue<string>()));
        // What is sent is the cookie won, 1, and not the new total of 4.
        Assert.Equal("{\"cookie\":\"1\"}", batch[0]!["args"]!["event_info"]!.GetValue<string>());
        Assert.Equal(1, play.cookieCount);
        Assert.Equal("event:2:0:1", play.GetCookieReward());
    }

    /// <summary>
    /// The minimum is the event's condition, 2. T1 with 50 and T3 with 40 show a reward; T2 with 1
    /// and T4 with 0 do not.
    /// </summary>
    [Fact]
    public void A_team_result_row_shows_its_reward_only_when_the_team_s_total_reaches_the_minimum()
    {
        Model(Member("7", 0, "", team: 4), Member("7", 0, "", team: 4));
        Teams((1, 50), (2, 1), (3, 40), (4, 0));
        _c.state = GameEvent.EState.REWARD;
        var result = Open<PopupCookieHouseEventTeamResult>(p => p.SetInfo(null));
        Assert.True(Pump(() => result.Filled), "the team result was not filled");
        // Cells are sorted by height, top first, because the order of ShownCells need not be the
        // order on screen.
        var rows = result.Table!.ShownCells().OrderByDescending(c => c.transform.localPosition.Y).Select(c => (c.TeamName, c.RewardShown)).ToList();
        string Team(string n) => n + TwinTiles.Framework.Util.ProjectExtension.Locale("COOKIE_HOUSE_TEAM");
        Assert.Equal(new[] { (Team("T1"), true), (Team("T3"), true), (Team("T2"), false), (Team("T4"), false) }, rows);
        Assert.False(result.ClaimShown);                                          // the player's own cookies are below the minimum
    }

    /// <summary>
    /// The held totals can be older than the final ones, so the popup refreshes the group before it
    /// fills its rows. The answered case moves team 2 from third to first and brings the claim
    /// button; the refused case must still fill the popup, from the held list.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_team_result_asks_for_the_group_first_and_shows_the_server_s_totals_or_the_held_ones_when_that_fails(bool answered)
    {
        // Held from the play phase, before the totals were final: every team at 0, the player's team third.
        var me = Member("7", 6, "2026-03-10 09:00:00", team: 2);
        Model(me, me, Member("a", 1, team: 1));
        // All totals tie at 0, so the server's order 1, 3, 2, 4 stands and the player's team 2 is
        // third.
        Teams((1, 0), (3, 0), (2, 0), (4, 0));
        _c.state = GameEvent.EState.REWARD;
        const string final = "\"cookie_team_info_list\":[{\"name\":\"T1\",\"team_id\":\"1\",\"cookie\":\"20\"},{\"name\":\"T2\",\"team_id\":\"2\",\"cookie\":\"31\"}," +
                             "{\"name\":\"T3\",\"team_id\":\"3\",\"cookie\":\"5\"},{\"name\":\"T4\",\"team_id\":\"4\",\"cookie\":\"0\"}]";
        // Requests other than the group refresh succeed in both cases, so a difference in the
        // result comes from the refresh.
        Game.Respond = r => !r.Path.StartsWith("cookiehouse/group") ? Reply.Ok() : answered ? Data(final) : Refused(1099);
        var result = Open<PopupCookieHouseEventTeamResult>(p => p.SetInfo(null));
        Assert.True(Pump(() => result.Filled), "the team result was not filled");
        Assert.Contains("cookiehouse/group", Paths);
        var rows = result.Table!.ShownCells().OrderByDescending(c => c.transform.localPosition.Y).Select(c => (c.TeamName, c.CookieText)).ToList();
        string Team(string n) => n + TwinTiles.Framework.Util.ProjectExtension.Locale("COOKIE_HOUSE_TEAM");
        if (answered)
        {
            Assert.Equal(new[] { (Team("T2"), "31"), (Team("T1"), "20"), (Team("T3"), "5"), (Team("T4"), "0") }, rows);
            Assert.True(result.ClaimShown);                                        // first with the server's totals
            Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("COOKIE_HOUSE_TEAM_REWARD_TITLE", 1), TextOf(result, "TXT_txtRibbon"));
        }
        else
        {
            Assert.Equal(new[] { (Team("T1"), "0"), (Team("T3"), "0"), (Team("T2"), "0"), (Team("T4"), "0") }, rows);
            Assert.False(result.ClaimShown);                                       // third of the held group earns nothing
            Assert.True(Shown(result, "BTN_btnConfirm"));
            // The failure leaves a log line, which tells this path from a refresh that returned
            // the same zeros.
            Assert.Contains(TwinTiles.Engine.EngineContext.Current.Application.RecentLogs, l => l.text.Contains("the group refresh failed", StringComparison.Ordinal));
        }
    }
}
