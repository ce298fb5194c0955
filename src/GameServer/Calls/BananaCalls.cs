using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The banana league: five leagues, a join in the event period with the mission's bananas, a league from the
/// previous season's result (or kept for peri after a fall), a group of rivals whose bananas grow with the clock
/// and are stronger in higher leagues, bananas from stage ends, and the final reward of the league and kind the
/// server computes. What the client names (bananas, fee, league, reward, rank) is checked against the server's own.
/// </summary>
public static class BananaCalls
{
    public const int EventId = 13;
    /// <summary>A board holds 55 pairs: no play earns more bananas.</summary>
    public const int MaxBananasPerPlay = (int)JoinCarry.BoardPairs;
    public const string Criteria = "episode";
    /// <summary>Every rival joins each group, so that the league bands reach far down.</summary>
    public const int GroupRivals = 20;
    public const int Leagues = 5;

    private static readonly ContestPhase[] EventPeriod = [ContestPhase.Entry, ContestPhase.Playing];

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["banana/user"] = new CallDef(ctx => ReplyUser(ctx, Asked(ctx)));
        t["banana/group"] = new CallDef(ctx => ReplyGroup(ctx, Asked(ctx)));
        t["banana/join"] = new CallDef(Join);
        t["banana/set/user"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, SetUser));
        t["banana/individual/reward"] = new CallDef(IndividualReward);
    }

    // ---- the sheet

    private static long Config(CallContext ctx, string key, long fallback)
    {
        foreach (var r in ctx.Tables.Sheets.Rows("banana_contest_config"))
            if (GameTables.Text(r, "key") == key)
                return long.TryParse(GameTables.Text(r, "value"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
        return fallback;
    }

    private static string ConfigText(CallContext ctx, string key, string fallback) =>
        ctx.Tables.Sheets.Rows("banana_contest_config").FirstOrDefault(r => GameTables.Text(r, "key") == key) is { } r ? GameTables.Text(r, "value") : fallback;

    /// <summary>The bananas a move up, a stay or a reward needs: the season row's condition.</summary>
    public static long Condition(ContestSeason season) => GameTables.Number(season.Row, "condition");

    /// <summary>The league after a season, by the same bands the client shows; below the condition or unranked, one down.</summary>
    public static int NextLeague(CallContext ctx, int league, int rank, long bananas, long condition)
    {
        if (rank < 1 || bananas < condition) return Math.Max(league - 1, 0);
        long Band(string key, long fallback) => Config(ctx, key, fallback);
        return league switch
        {
            0 => rank <= Band("team0_rank_up", 12) ? 1 : 0,
            1 => rank <= Band("team1_rank_up", 12) ? 2 : rank <= Band("team1_rank_stay", 21) ? 1 : 0,
            2 => rank <= Band("team2_rank_up", 12) ? 3 : rank <= Band("team2_rank_stay", 21) ? 2 : 1,
            3 => rank <= Band("team3_rank_up", 10) ? 4 : rank <= Band("team3_rank_stay", 18) ? 3 : 2,
            4 => rank <= Band("team4_rank_stay", 12) ? 4 : 3,
            _ => 0,
        };
    }

    /// <summary>The reward kind of a final rank: 1 to 3 for the top three, 4 for a move up, 5 for a stay; 0 for none.</summary>
    public static int RewardType(CallContext ctx, int league, int rank, long bananas, long condition)
    {
        if (rank < 1 || bananas < condition || !IsRewardingRank(ctx, league, rank)) return 0;
        if (rank <= 3) return rank;
        int next = NextLeague(ctx, league, rank, bananas, condition);
        return next > league ? 4 : next == league ? 5 : 0;
    }

    public static bool IsRewardingRank(CallContext ctx, int league, int rank) => league switch
    {
        0 => rank <= Config(ctx, "team0_rank_up", 12),
        1 => rank <= Config(ctx, "team1_rank_stay", 21),
        2 => rank <= Config(ctx, "team2_rank_stay", 21),
        3 => rank <= Config(ctx, "team3_rank_stay", 18),
        4 => rank <= Config(ctx, "team4_rank_stay", 12),
        _ => false,
    };

    /// <summary>Rivals' final bananas by league: each league up a stronger field.</summary>
    public static (long min, long max) RivalBananas(int league) => (6 + 8L * league, 40 + 25L * league);

    // ---- seasons

    /// <summary>The season a read names: the current one or the one before it.</summary>
    private static ContestSeason Asked(CallContext ctx)
    {
        int number = ctx.Params.Int("event_number", 0, int.MaxValue);
        var seasons = ContestSchedule.Seasons(ctx, EventId);
        var current = ContestSchedule.Current(ctx, EventId);
        if (current == null) throw ApiError.Invalid("event_number", "no banana league runs");
        if (number == current.Number)
        {
            if (current.PhaseAt(ctx.NowMs) is ContestPhase.BeforeStart) throw ApiError.Invalid("event_number", "not started");
            return current;
        }
        var previous = Previous(seasons, current);
        if (previous != null && previous.Number == number) return previous;
        throw ApiError.Invalid("event_number", "neither the current nor the previous season");
    }

    private static ContestSeason? Previous(IReadOnlyList<ContestSeason> seasons, ContestSeason current) =>
        seasons.LastOrDefault(s => s.Number < current.Number);

    private static BananaRow? Joined(CallContext ctx, ContestSeason season) =>
        ctx.Store.GetBanana(ctx.UserId, season.Number) is { JoinedMs: > 0 } row ? row : null;

    /// <summary>The league a player starts a season in: by the previous season's result; League1 without one.</summary>
    public static int StartLeague(CallContext ctx, ContestSeason current)
    {
        if (Previous(ContestSchedule.Seasons(ctx, EventId), current) is not { } previous) return 0;
        if (Joined(ctx, previous) is not { } row || ContestGroups.Group(ctx, previous) is not { } group) return 0;
        var ranked = RankedGroup(ctx, previous, row, group);
        int rank = ContestGroups.RankOf(ranked, ctx.UserId);
        return NextLeague(ctx, row.League, rank, row.Banana, Condition(previous));
    }

    /// <summary>The player's group ranked as the client ranks it, the rivals paced for the player's league.</summary>
    public static List<ContestMember> RankedGroup(CallContext ctx, ContestSeason season, BananaRow row, ContestGroupRow group)
    {
        var (min, max) = RivalBananas(row.League);
        return ContestGroups.RankedWithPlayer(ctx, season, group, row.Banana, row.BananaModifiedMs, min, max);
    }

    /// <summary>The episode a player's bananas start at: three episodes below the player's tree stage, the first at least.</summary>
    private static int StartEpisode(CallContext ctx)
    {
        long stage = ctx.Store.GetStageInfo(ctx.UserId, 2)?.CurrentStage ?? 1;
        var episode = ctx.Tables.Sheets.Rows("episode_tree")
            .FirstOrDefault(r => GameTables.Number(r, "stage_start") <= stage && stage <= GameTables.Number(r, "stage_end"));
        return (int)Math.Max(1, (episode == null ? 1 : GameTables.Number(episode, "id")) - 3);
    }

    // ---- replies

    private static JsonObject UserRecord(CallContext ctx, ContestSeason season, BananaRow? row, ContestGroupRow? group)
    {
        bool joined = row is { JoinedMs: > 0 };
        return ContestRecords.Player(ctx, season, group, joined, "banana", row?.Banana ?? 0, row?.BananaModifiedMs ?? 0, new JsonObject
        {
            ["team_id"] = joined ? Records.N(row!.League) : "",
            ["team"] = joined ? Records.N(row!.League) : "",
            ["current_stage"] = Records.N(ctx.Store.GetStageInfo(ctx.UserId, 2)?.CurrentStage ?? 1),
            ["rewarded"] = joined && row!.RewardedMs > 0 ? Records.DateText(row.RewardedMs) : StarCafeCalls.NotYet,
        });
    }

    private static JsonObject RivalRecord(ContestSeason season, ContestGroupRow group, BananaRow row, ContestMember m) =>
        ContestRecords.Rival(season, group, m, "banana", new JsonObject
        {
            ["team_id"] = Records.N(row.League),
            ["team"] = Records.N(row.League),
            ["current_stage"] = "",
            ["rewarded"] = StarCafeCalls.NotYet,
        });

    private static void ReplyUser(CallContext ctx, ContestSeason season)
    {
        SeedChance(ctx, season);
        ctx.Reply.Set("banana_user_info", UserRecord(ctx, season, ctx.Store.GetBanana(ctx.UserId, season.Number), ContestGroups.Group(ctx, season)));
    }

    private static void ReplyGroup(CallContext ctx, ContestSeason season)
    {
        SeedChance(ctx, season);
        var row = Joined(ctx, season);
        var group = ContestGroups.Group(ctx, season);
        ContestRecords.ReplyGroup(ctx, "banana_user_info", UserRecord(ctx, season, row, group),
            row != null && group != null ? RankedGroup(ctx, season, row, group) : null, m => RivalRecord(season, group!, row!, m));
    }

    /// <summary>
    /// The developer's seed: a player asking for the season before the current one who has no record of it gets one,
    /// League3 with no bananas (a falling rank), so that the rank-up chance can be played.
    /// </summary>
    private static void SeedChance(CallContext ctx, ContestSeason season)
    {
        if (!ctx.Options.SeedBananaChance || ctx.Store.GetBanana(ctx.UserId, season.Number) != null) return;
        var current = ContestSchedule.Current(ctx, EventId);
        if (current == null || current.Number == season.Number) return;
        ctx.Store.SaveBanana(new BananaRow(ctx.UserId, season.Number, 2, 0, 0, season.StartMs, 0, 0, 0));
        ContestGroups.Join(ctx, season, Criteria, StartEpisode(ctx), GroupRivals);
    }

    // ---- calls

    /// <summary>
    /// Joins in the event period. The league is the server's: from the previous result, or, with a team id and a fee
    /// together, the league played before, kept for the configured peri after a fall.
    /// </summary>
    private static void Join(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestSchedule.JoinPhases(EventId));
        if (Joined(ctx, season) != null) throw ApiError.Invalid("event_number", "already joined");
        bool hasTeam = ctx.Params.Has("team_id"), hasFee = ctx.Params.Has("fee_info");
        if (hasTeam != hasFee) throw ApiError.Invalid("fee_info", "the team id and the fee go together");
        int league = StartLeague(ctx, season);
        if (hasTeam)
        {
            int team = ctx.Params.Int("team_id", 1, Leagues - 1);
            var previous = Previous(ContestSchedule.Seasons(ctx, EventId), season);
            var played = previous == null ? null : Joined(ctx, previous);
            if (played == null || played.League != team || league >= team) throw ApiError.Invalid("team_id", "not a league the player fell from");
            long fee = Config(ctx, "rankup_chance_peri_fee", 10);
            var expected = "1:0:" + fee.ToString(CultureInfo.InvariantCulture);
            if (ctx.Params.Text("fee_info", 40) != expected) throw ApiError.Invalid("fee_info", "not the chance's fee");
            var w = new Wallet(ctx);
            w.Pay(0, fee);
            w.Save();
            league = team;
        }
        var group = ContestGroups.Join(ctx, season, Criteria, StartEpisode(ctx), GroupRivals);
        var row = new BananaRow(ctx.UserId, season.Number, league, 0, 0, ctx.NowMs, 0, 0, 0);
        ctx.Store.SaveBanana(row);
        // The join popup's reward, and the kept league's own after a bought chance.
        ContestGroups.GrantJoinRewards(ctx,
            (Config(ctx, "enable_join_reward", 1) > 0, ConfigText(ctx, "join_reward", "3:10:1"), ContestGroups.JoinReason("banana")),
            (hasTeam, ConfigText(ctx, "rankup_chance_reward", "3:10:1"), ContestGroups.JoinReason("banana/rankup_chance")));
        ctx.Reply.Set("banana_user_info", UserRecord(ctx, season, row, group));
    }

    /// <summary>
    /// Adds bananas: the mission's total beside the join, or one play's beside the clear the server took in this
    /// request (once a play, in the contest's world), each within what a play (or the mission's plays) can earn;
    /// alone the call is refused.
    /// </summary>
    private static void SetUser(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        long bananas = ContestGroups.InfoCount(ContestGroups.Info(ctx, 200)["banana"], "banana");
        bool join = ctx.Batch.Any(i => i.path == "banana/join");
        if (ctx.Batch.Count(i => i.path == "banana/set/user") > 1) throw ApiError.Invalid("event_info", "one banana count per request");
        if (!join && bananas > MaxBananasPerPlay) throw PlayLedger.Refuse(ctx, "event_info", "more bananas than the plays can earn");
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        if (join) CheckMission(ctx, season, bananas);
        if (!join) PlayLedger.Feed(ctx, Records.N(EventId), p => p.Result == PlayLedger.Clear && PlayLedger.InWorld(season, p));
        var scored = row with
        {
            Banana = Math.Min(Wallet.MaxAmount, row.Banana + bananas),
            BananaModifiedMs = bananas > 0 ? ctx.NowMs : row.BananaModifiedMs,
        };
        ctx.Store.SaveBanana(scored);
        ReplyGroup(ctx, season);
    }

    /// <summary>
    /// The mission's bananas at the join: at most what the season's recorded clears in the contest's world can have
    /// yielded, each stage once a round. A season the records began within may also hold one round of the world's
    /// stages from before them.
    /// </summary>
    private static void CheckMission(CallContext ctx, ContestSeason season, long bananas)
    {
        long perPlay = JoinCarry.BananasPerPlay(Config(ctx, "min_combo", 3));
        long recorded = JoinCarry.Bananas(ctx, JoinCarry.Clears(JoinCarry.Plays(ctx, season, ctx.NowMs)), perPlay);
        long world = GameTables.Number(season.Row, "event_world");
        long round = (world is 2 or 3 ? new[] { (int)world } : new[] { 2, 3 }).Sum(w => perPlay * StageCalls.LastStage(ctx, w));
        JoinCarry.Check(ctx, season, "event_info", "the mission's bananas", bananas, recorded, round);
    }

    /// <summary>
    /// The final reward in the reward phase, once: reward id −1 only records the final rank; any other id must be a
    /// row of the player's league and of the kind the server computes for the rank it computes.
    /// </summary>
    private static void IndividualReward(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestPhase.Reward);
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        int id = ctx.Params.Int("reward_id", -1, int.MaxValue);
        int claimed = ctx.Params.Int("rank", 0, 1000);
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
        var ranked = RankedGroup(ctx, season, row, group);
        int rank = ContestGroups.RankOf(ranked, ctx.UserId);
        if (id == -1)
        {
            ctx.Store.SaveBanana(row with { ReportedRank = rank });
            ctx.Reply.Set("banana_user_info", UserRecord(ctx, season, row, group));
            return;
        }
        if (id < 1) throw ApiError.Invalid("reward_id", "no such reward");
        if (row.RewardedMs > 0) throw ApiError.Invalid("reward_id", "already rewarded");
        if (rank != claimed) throw ApiError.Invalid("rank", "not the player's rank");
        int type = RewardType(ctx, row.League, rank, row.Banana, Condition(season));
        if (type == 0) throw ApiError.Invalid("rank", "the rank earns no reward");
        var reward = ctx.Tables.Sheets.Rows("banana_contest_reward").FirstOrDefault(r => GameTables.Number(r, "id") == id)
                     ?? throw ApiError.Invalid("reward_id", "no such reward");
        if (GameTables.Number(reward, "team") != row.League || GameTables.Number(reward, "type") != type || GameTables.Number(reward, "weight") <= 0)
            throw ApiError.Invalid("reward_id", "not a reward of the player's league and rank");
        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(reward, "item_ids")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        var paid = row with { RewardedMs = ctx.NowMs, RewardId = id, ReportedRank = rank };
        ctx.Store.SaveBanana(paid);
        ctx.Reply.Set("banana_user_info", UserRecord(ctx, season, paid, group));
    }
}
