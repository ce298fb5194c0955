/*
 * Handles the calls of a seasonal contest in which a player and eleven rivals form four teams and
 * collect cookies for newly opened stages. Register maps request paths to handlers, and each
 * handler first has ContestSchedule.Running check the season and its phase. The player's state is
 * one stored CookieRow per season, which handlers load, change as a copy and save. Rivals' scores
 * are recomputed by Members from the season and the clock, and mission offers, ranks and rewards
 * build on that list. A join comes first, then cookies and a mission choice, then the mission's
 * fee, and the ordinary claims in the reward phase.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The cookie house: a join in the entry phase into a group of four teams filled with rivals, one cookie per new top
/// stage cleared, an optional mission taken for its peri fee, and the individual and team rewards of the ranks and
/// mission success the server computes. Not-yet marks are empty texts.
/// </summary>
public static class CookieHouseCalls
{
    /// <summary>
    /// Selects this contest's rows in the game_event, event_mission and event_reward sheets and its
    /// stored group, and feeds the draws of rivals, their scores and the player's team.
    /// </summary>
    public const int EventId = 2;
    /// <summary>
    /// Team ids run from 1 to this number; TeamNames needs one entry for each, since records look a
    /// name up by id - 1.
    /// </summary>
    public const int Teams = 4;
    /// <summary>Three members a team: the player and eleven rivals.</summary>
    public const int GroupRivals = Teams * 3 - 1;
    /// <summary>
    /// Both bounds are included: RivalScore adds a remainder of 0 to 27 to 3, giving finals of 3 to
    /// 30. These are end-of-season scores, so early in the season a rival may still stand at 0.
    /// </summary>
    public const long RivalMinCookies = 3, RivalMaxCookies = 30;
    public static readonly string[] TeamNames = ["Choco", "Vanilla", "Berry", "Mint"];

    private static readonly ContestPhase[] EventPeriod = [ContestPhase.Entry, ContestPhase.Playing];
    /// <summary>
    /// The reward phase is added for reading only, so that standings stay visible while claims are
    /// open but cookies, mission choices and fees are refused.
    /// </summary>
    private static readonly ContestPhase[] Shown = [ContestPhase.Entry, ContestPhase.Playing, ContestPhase.Reward];

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["cookiehouse/user"] = new CallDef(ctx => ReplyUser(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["cookiehouse/join"] = new CallDef(Join);
        t["cookiehouse/group"] = new CallDef(ctx => ReplyGroup(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        // When the request also took a stage's result, a refusal here undoes only this update;
        // without one, as for a mission chosen on its own, the refusal reaches the caller.
        t["cookiehouse/set/user"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, SetUser));
        t["cookiehouse/pay/fee"] = new CallDef(PayFee);
        t["cookiehouse/individual/reward"] = new CallDef(IndividualReward);
        t["cookiehouse/team/reward"] = new CallDef(TeamReward);
        t["cookiehouse/reward/force"] = new CallDef(ForceRewards, Developer: true);
    }

    /// <summary>
    /// A missing row and a row without a join time both give null, so callers have one test for
    /// "not joined".
    /// </summary>
    private static CookieRow? Joined(CallContext ctx, ContestSeason season) =>
        ctx.Store.GetCookie(ctx.UserId, season.Number) is { JoinedMs: > 0 } row ? row : null;

    /// <summary>
    /// The cookies a player needs personally for the individual, team and mission rewards. It reads
    /// "condition", not the "condition_value" behind ContestSeason.MinScore.
    /// </summary>
    private static long Condition(ContestSeason season) => GameTables.Number(season.Row, "condition");

    /// <summary>The world whose stages count: the row's own, the tree world for a contest of both.</summary>
    private static int WorldSeason(ContestSeason season) => GameTables.Number(season.Row, "event_world") == 3 ? 3 : 2;

    /// <summary>
    /// A player without stored progress in that world counts as being on stage 1.
    /// </summary>
    private static int CurrentStage(CallContext ctx, int season) => ctx.Store.GetStageInfo(ctx.UserId, season)?.CurrentStage ?? 1;

    /// <summary>A rival's team: rivals fill the teams in turn, the player's team one short.</summary>
    private static int TeamOf(ContestGroupRow group, int rivalIndex, int myTeam)
    {
        // One team number per rival seat. With the player in team 2 the list is
        // 1,1,1,2,2,3,3,3,4,4,4, so its eleven seats match the eleven rivals and the rival at
        // index 3 joins the player's team.
        var others = Enumerable.Range(1, Teams).SelectMany(t => Enumerable.Repeat(t, t == myTeam ? 2 : 3)).ToList();
        // The remainder keeps a group enlarged beyond eleven rivals working: index 11 wraps to
        // seat 0. Rivals appended later leave the earlier ones in their teams.
        return others[rivalIndex % others.Count];
    }

    private sealed record Member(ContestMember M, int Team);

    /// <summary>
    /// Builds the whole ranked group anew at each call. The player's score comes from the row
    /// passed in, so callers must hand over the current one.
    /// </summary>
    private static List<Member> Members(CallContext ctx, ContestSeason season, CookieRow row, ContestGroupRow group)
    {
        var rivals = ContestGroups.Rivals(ctx, season, group, RivalMinCookies, RivalMaxCookies);
        var list = new List<Member>();
        // The seat is the rival's place in the stored id list, not the loop index:
        // ContestGroups.Rivals skips ids without an account, and counting the remaining ones would
        // shift later rivals into other teams.
        for (int i = 0; i < rivals.Count; i++) list.Add(new Member(rivals[i], TeamOf(group, group.RivalIds.ToList().IndexOf(rivals[i].UserId), row.TeamId)));
        list.Add(new Member(new ContestMember(ctx.UserId, false, ctx.Store.GetProfile(ctx.UserId)?.Name ?? "", row.Cookie, row.CookieModifiedMs), row.TeamId));
        // Ranked knows nothing of teams, so its result is kept as a list of user ids and the pairs
        // with teams are then sorted by their place in it.
        var order = ContestGroups.Ranked(list.Select(m => m.M)).Select(m => m.UserId).ToList();
        return list.OrderBy(m => order.IndexOf(m.M.UserId)).ToList();
    }

    /// <summary>The teams ranked as the client ranks them: total cookies down (the server's order among equals is the team number).</summary>
    private static List<(int team, long cookie, long modified)> RankedTeams(IEnumerable<Member> members) =>
        Enumerable.Range(1, Teams)
            .Select(t => (t, members.Where(m => m.Team == t).Sum(m => m.M.Score), members.Where(m => m.Team == t).Select(m => m.M.ModifiedMs).DefaultIfEmpty(0).Max()))
            .OrderByDescending(x => x.Item2).ToList();

    // ---- replies

    private static string Mark(long ms) => ms > 0 ? Records.DateText(ms) : "";

    private static JsonObject UserRecord(CallContext ctx, ContestSeason season, CookieRow? row, ContestGroupRow? group)
    {
        // The uses of row! below rest on this test. Before a join the team fields and marks are
        // empty and the mission is -1, as for a mission not yet chosen.
        bool joined = row is { JoinedMs: > 0 };
        return ContestRecords.Player(ctx, season, group, joined, "cookie", row?.Cookie ?? 0, row?.CookieModifiedMs ?? 0, new JsonObject
        {
            ["team_id"] = joined ? Records.N(row!.TeamId) : "",
            ["team"] = joined ? TeamNames[row!.TeamId - 1] : "",
            ["mission"] = Records.N(joined ? row!.Mission : -1),
            ["current_stage"] = Records.N(CurrentStage(ctx, WorldSeason(season))),
            ["rewarded"] = joined ? Mark(row!.RewardedMs) : "",
            ["team_rewarded"] = joined ? Mark(row!.TeamRewardedMs) : "",
        }, never: "");
    }

    /// <summary>
    /// A rival shows its mission as "0", the value of a declined one, and as its stage the group's
    /// criteria value, which Join sets to the player's stage when the group is formed.
    /// </summary>
    private static JsonObject RivalRecord(ContestSeason season, ContestGroupRow group, Member m) =>
        ContestRecords.Rival(season, group, m.M, "cookie", new JsonObject
        {
            ["team_id"] = Records.N(m.Team),
            ["team"] = TeamNames[m.Team - 1],
            ["mission"] = "0",
            ["current_stage"] = Records.N(group.CriteriaValue),
            ["rewarded"] = "",
            ["team_rewarded"] = "",
        }, never: "");

    /// <summary>
    /// Reads the row from the store again, so a handler must save its changes before calling this
    /// or the reply shows the old state.
    /// </summary>
    private static void ReplyUser(CallContext ctx, ContestSeason season) =>
        ctx.Reply.Set("cookie_user_info", UserRecord(ctx, season, ctx.Store.GetCookie(ctx.UserId, season.Number), ContestGroups.Group(ctx, season)));

    private static void ReplyGroup(CallContext ctx, ContestSeason season)
    {
        var row = Joined(ctx, season);
        var group = ContestGroups.Group(ctx, season);
        var me = UserRecord(ctx, season, row, group);
        var list = new JsonArray();
        var teams = new JsonArray();
        if (row != null && group != null)
        {
            var members = Members(ctx, season, row, group);
            // A JSON node can have only one parent, and the player's record is also set on its own
            // below, so the list gets a copy.
            foreach (var m in members) list.Add(m.M.IsRival ? RivalRecord(season, group, m) : me.DeepClone());
            // Teams are listed by id, 1 to 4, not by rank; the ranking serves here only to find
            // each team's totals.
            foreach (var (team, cookie, modified) in Enumerable.Range(1, Teams).Select(t => RankedTeams(members).First(x => x.team == t)))
                teams.Add(new JsonObject { ["name"] = TeamNames[team - 1], ["team_id"] = Records.N(team), ["cookie"] = Records.N(cookie), ["cookie_modified"] = Mark(modified) });
        }
        ctx.Reply.Set("cookie_user_info", me);
        ctx.Reply.Set("cookie_user_info_list", list);
        ctx.Reply.Set("cookie_team_info_list", teams);
    }

    // ---- calls

    /// <summary>Joins in the entry phase: a group of eleven rivals, the player in one of the four teams.</summary>
    private static void Join(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestSchedule.JoinPhases(EventId));
        if (Joined(ctx, season) != null) throw ApiError.Invalid("event_number", "already joined");
        // A group already stored for this season is returned unchanged, along with its old
        // criteria value.
        var group = ContestGroups.Join(ctx, season, ContestGroups.CriteriaStage, CurrentStage(ctx, WorldSeason(season)), GroupRivals);
        // The remainder 0 to 3 becomes team 1 to 4. The same contest, season and player always
        // give the same team, so it can't be rerolled.
        int team = (int)(ContestGroups.Mix(season.EventId, season.Number, ctx.UserId) % Teams) + 1;
        // The current stages of both worlds are stored as baselines, so stages opened before the
        // join earn no cookie. Mission starts at -1 for not chosen; 0 will mean declined and a
        // higher number the mission taken.
        var row = new CookieRow(ctx.UserId, season.Number, team, 0, 0, CurrentStage(ctx, 2), CurrentStage(ctx, 3), -1, false, ctx.NowMs, 0, 0);
        ctx.Store.SaveCookie(row);
        ctx.Reply.Set("cookie_user_info", UserRecord(ctx, season, row, group));
    }

    /// <summary>The mission row the server offers now: the player's rank's row, or the stage row when a rank goal is out of reach; none without a cookie.</summary>
    public static int OfferedMission(CallContext ctx, ContestSeason season, CookieRow row, ContestGroupRow group)
    {
        // A result of 0 means no offer, which SetUser relies on: then only declining is accepted.
        if (row.Mission != -1 || row.Cookie < 1) return 0;
        var members = Members(ctx, season, row, group);
        int rank = members.FindIndex(m => m.M.UserId == ctx.UserId) + 1;
        var missions = ctx.Tables.Sheets.Rows("event_mission").Where(r => GameTables.Number(r, "event_id") == EventId).ToList();
        // The stage count of the contest's world. The tests of stage + 5 against it demand room
        // ahead: with 100 stages, stage 94 passes (99 < 100) and stage 95 does not.
        int N = ctx.Tables.Sheets.Rows(WorldSeason(season) == 3 ? "stage_ocean" : "stage_tree").Count();
        int mine = CurrentStage(ctx, WorldSeason(season));
        int RowOf(int r) => (int)(missions.FirstOrDefault(m => GameTables.Number(m, "rank") == r) is { } m ? GameTables.Number(m, "id") : 0);
        // The two top ranks get the row of their own rank and need only room in the player's own
        // stages; a missing row gives 0.
        if (rank <= 2) return mine + 5 < N ? RowOf(rank) : 0;
        var rankRow = missions.FirstOrDefault(m => GameTables.Number(m, "rank") == rank);
        // A missing row counts as goal 0, and a goal outside 1 to the group's size leaves the
        // player without an offer.
        int goal = rankRow == null ? 0 : (int)GameTables.Number(rankRow, "goal_rank");
        if (goal < 1 || goal > members.Count) return 0;
        if (group.CriteriaValue + 5 < N) return RowOf(rank);
        return mine + 5 < N ? RowOf(0) : 0;
    }

    /// <summary>
    /// The one-key update: {"cookie":"1"} beside a new top stage's clear in the contest's world, or {"mission": id}
    /// while a mission is still open (the id the server offers, or "0" to decline).
    /// </summary>
    private static void SetUser(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        var info = ContestGroups.Info(ctx, 100);
        // One key per call means one change per call: a cookie and a mission choice need separate
        // updates.
        if (info.Count != 1) throw ApiError.Invalid("event_info", "one key");
        var (key, node) = info.First();
        if (key == "cookie")
        {
            if (ContestGroups.InfoText(node) != "1") throw ApiError.Invalid("event_info", "one cookie at a time");
            var top = NewTopStage(ctx, season, row) ?? throw PlayLedger.Refuse(ctx, "event_info", "no new top stage of the contest's world was cleared");
            PlayLedger.Feed(ctx, Records.N(EventId), p => p.Result == PlayLedger.Clear && p.TopStage && p.Season == top.world);
            // Moving the baseline makes each clear count once. From baseline 41, opening stage 42
            // earns a cookie; a repeated update compares 42 with 42 and is refused. The other
            // world's baseline stays.
            row = top.world == 3 ? row with { CookieStageOcean = top.stage } : row with { CookieStage = top.stage };
            // The time matters for ranking, as the earlier change wins among equal scores.
            row = row with { Cookie = row.Cookie + 1, CookieModifiedMs = ctx.NowMs };
        }
        else if (key == "mission")
        {
            // A choice is final, and declining counts as one, since 0 also differs from -1.
            if (row.Mission != -1) throw ApiError.Invalid("event_info", "the mission was already chosen");
            // Only digits pass, so a client cannot send -1 to reopen the choice, and the upper
            // limit keeps the cast from overflowing.
            int id = (int)ContestGroups.InfoCount(node, "mission", int.MaxValue);
            var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
            // The offer is worked out again from the standings at this moment, so an id shown
            // earlier is refused if the player's rank has since led to another row.
            if (id != 0 && id != OfferedMission(ctx, season, row, group)) throw ApiError.Invalid("event_info", "not the mission on offer");
            row = row with { Mission = id };
        }
        else throw ApiError.Invalid("event_info", "unknown key");
        ctx.Store.SaveCookie(row);
        ReplyUser(ctx, season);
    }

    /// <summary>The world and stage a stage end in this batch opened, when it is a new top stage of a world the contest counts.</summary>
    private static (int world, int stage)? NewTopStage(CallContext ctx, ContestSeason season, CookieRow row)
    {
        // The values 2 and 3 limit the contest to that world; with others, clears in both worlds
        // count.
        long own = GameTables.Number(season.Row, "event_world");
        foreach (var (path, ps) in ctx.Batch)
        {
            if (path != "stageext/info/set" || !int.TryParse(ps.Optional("season"), NumberStyles.None, CultureInfo.InvariantCulture, out var world)) continue;
            if (world is not (2 or 3) || (own is 2 or 3 && own != world)) continue;
            // Reads the stored progress, so the stage end must already have been written when the
            // cookie update runs.
            int stage = CurrentStage(ctx, world);
            if (stage > (world == 3 ? row.CookieStageOcean : row.CookieStage)) return (world, stage);
        }
        return null;
    }

    /// <summary>The taken mission's fee, once, as its row names it (["1:0:n"]); short peri refuses the whole request.</summary>
    private static void PayFee(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        var fees = RequestParams.ParseJson("fee_info", ctx.Params.Text("fee_info", 100, allowEmpty: false)) as JsonArray
                   ?? throw ApiError.Invalid("fee_info", "not a JSON array");
        // Mission ids in the sheet must start at 1, because -1 and 0 in the row stand for not
        // chosen and declined and should find nothing here.
        var mission = ctx.Tables.Sheets.Rows("event_mission").FirstOrDefault(r => GameTables.Number(r, "event_id") == EventId && GameTables.Number(r, "id") == row.Mission);
        if (mission == null || row.FeePaid) throw ApiError.Invalid("fee_info", "no mission to pay for");
        var fee = GameTables.Text(mission, "entry_fee");
        // The client's text must equal the sheet's exactly, and the amount paid below is taken
        // from the sheet's text.
        if (fees.Count != 1 || fees[0]?.GetValue<string>() != fee) throw ApiError.Invalid("fee_info", "not the mission's fee");
        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(fee) ?? new List<ItemText>())
        {
            if (item.Type != 1) throw ApiError.Invalid("fee_info", "a fee is peri");
            w.Pay(0, item.Count);
        }
        w.Save();
        // Reached only after the payment went through. MissionSucceeded demands this mark, so a
        // mission taken but not paid for earns nothing.
        ctx.Store.SaveCookie(row with { FeePaid = true });
        ReplyUser(ctx, season);
    }

    private static bool MissionSucceeded(CallContext ctx, ContestSeason season, CookieRow row, int rank)
    {
        if (row.Mission < 1 || !row.FeePaid || row.Cookie < Condition(season)) return false;
        var mission = ctx.Tables.Sheets.Rows("event_mission").FirstOrDefault(r => GameTables.Number(r, "event_id") == EventId && GameTables.Number(r, "id") == row.Mission);
        if (mission == null) return false;
        // Type 2 asks for a rank: with goal_rank 3, ranks 1 to 3 succeed. Type 1 asks for a stage
        // beyond the season's max_stage: with 120, the player must be on 121 or later.
        return GameTables.Number(mission, "type") switch
        {
            2 => rank <= GameTables.Number(mission, "goal_rank"),
            1 => GameTables.Number(season.Row, "max_stage") < CurrentStage(ctx, WorldSeason(season)),
            _ => false,
        };
    }

    private static IEnumerable<JsonObject> Rewards(CallContext ctx, string type, int rank) =>
        ctx.Tables.Sheets.Rows("event_reward").Where(r => GameTables.Number(r, "event_id") == EventId && GameTables.Text(r, "type") == type && GameTables.Number(r, "rank") == rank);

    /// <summary>The individual claim, once: the rank's reward (enough cookies) and the mission's when it succeeded, both recomputed here.</summary>
    private static void IndividualReward(CallContext ctx) => IndividualReward(ctx, ContestSchedule.Running(ctx, EventId, ContestPhase.Reward), forced: false);

    /// <summary>
    /// With forced set, the client's rank is not compared; the join, the single payment and the
    /// cookie minimum still apply.
    /// </summary>
    private static void IndividualReward(CallContext ctx, ContestSeason season, bool forced)
    {
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        if (row.RewardedMs > 0) throw ApiError.Invalid("rank", "already rewarded");
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
        var members = Members(ctx, season, row, group);
        int rank = members.FindIndex(m => m.M.UserId == ctx.UserId) + 1;
        if (!forced && ctx.Params.Int("rank", 0, 1000) != rank) throw ApiError.Invalid("rank", "not the player's rank");
        // The client's word on the mission is read but has no effect on the reward;
        // MissionSucceeded decides.
        ctx.Params.Flag("mission", false);
        var items = new List<ItemText>();
        if (row.Cookie >= Condition(season) && Rewards(ctx, "individual", rank).FirstOrDefault() is { } reward)
            items.AddRange(ItemText.ParseList(GameTables.Text(reward, "item_ids")) ?? new List<ItemText>());
        if (MissionSucceeded(ctx, season, row, rank))
        {
            var mission = ctx.Tables.Sheets.Rows("event_mission").First(r => GameTables.Number(r, "event_id") == EventId && GameTables.Number(r, "id") == row.Mission);
            items.AddRange(ItemText.ParseList(GameTables.Text(mission, "item_ids")) ?? new List<ItemText>());
        }
        // Refused before anything is marked, so the claim stays open. Too few cookies always end
        // here, since both the rank's and the mission's reward require the minimum.
        if (items.Count == 0) throw ApiError.Invalid("rank", "nothing to claim");
        var w = new Wallet(ctx);
        foreach (var item in items) w.Grant(item);
        w.Save();
        var paid = row with { RewardedMs = ctx.NowMs };
        ctx.Store.SaveCookie(paid);
        ctx.Reply.Set("cookie_user_info", UserRecord(ctx, season, paid, group));
    }

    /// <summary>The team claim, once: the reward of the team's rank, for a player with enough cookies of their own.</summary>
    private static void TeamReward(CallContext ctx) => TeamReward(ctx, ContestSchedule.Running(ctx, EventId, ContestPhase.Reward), forced: false);

    private static void TeamReward(CallContext ctx, ContestSeason season, bool forced)
    {
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        if (row.TeamRewardedMs > 0) throw ApiError.Invalid("rank", "already rewarded");
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
        // The sort keeps equal teams in id order: if teams 1 and 3 both lead with 40 cookies, team
        // 1 is first and team 3 second.
        int rank = RankedTeams(Members(ctx, season, row, group)).FindIndex(t => t.team == row.TeamId) + 1;
        if (!forced && ctx.Params.Int("rank", 0, Teams) != rank) throw ApiError.Invalid("rank", "not the team's rank");
        if (row.Cookie < Condition(season)) throw ApiError.Invalid("rank", "too few cookies");
        var reward = Rewards(ctx, "team", rank).FirstOrDefault() ?? throw ApiError.Invalid("rank", "the rank earns no team reward");
        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(reward, "item_ids")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        // A mark of its own keeps this claim independent of the individual one, in either order.
        var paid = row with { TeamRewardedMs = ctx.NowMs };
        ctx.Store.SaveCookie(paid);
        ctx.Reply.Set("cookie_user_info", UserRecord(ctx, season, paid, group));
    }

    /// <summary>
    /// The developer's claim before the reward phase: the individual and team rewards of the ranks standing now,
    /// each under its own rules and once; refused when neither pays.
    /// </summary>
    private static void ForceRewards(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestPhase.Playing, ContestPhase.Reward);
        ApiError? first = null;
        // Each claim loads the row itself, so the team claim sees the individual mark just saved
        // and does not overwrite it with an older copy.
        foreach (var claim in new Action<CallContext, ContestSeason, bool>[] { IndividualReward, TeamReward })
        {
            try
            {
                claim(ctx, season, true);
            }
            catch (ApiError e)
            {
                // One refused claim must not stop the other, so the error is held back, and the
                // individual claim's is kept when both fail.
                first ??= e;
            }
        }
        // A successful claim sets cookie_user_info, so its absence shows that neither paid.
        if (first != null && ctx.Reply.Data["cookie_user_info"] == null) throw first;
    }
}
