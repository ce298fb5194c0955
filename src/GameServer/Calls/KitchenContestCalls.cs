using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The kitchen contest: forks for the contest foods finished in the event period, a join only through the mission
/// food, the group of rivals whose forks grow with the server clock, and the final reward in the reward phase. The
/// server scores only foods it saw finished in the period, each once at its configured count, and pays the rank it
/// computes itself.
/// </summary>
public static class KitchenContestCalls
{
    public const int EventId = 16;
    public const int ContestFoods = 5;
    /// <summary>The rivals' final forks lie between these.</summary>
    public const long RivalMinForks = 20, RivalMaxForks = 150;

    private static readonly ContestPhase[] EventPeriod = [ContestPhase.Entry, ContestPhase.Playing];
    private static readonly ContestPhase[] Shown = [ContestPhase.Entry, ContestPhase.Playing, ContestPhase.Reward];

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["kitchenevent/user"] = new CallDef(ctx => ReplyUser(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["kitchenevent/join"] = new CallDef(Join);
        t["kitchenevent/set/user"] = new CallDef(SetUser);
        t["kitchenevent/group"] = new CallDef(ctx => ReplyGroup(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["kitchenevent/individual/reward"] = new CallDef(IndividualReward);
    }

    private static string? Config(CallContext ctx, string key)
    {
        foreach (var r in ctx.Tables.Sheets.Rows("kitchen_event_config"))
            if (GameTables.Text(r, "key") == key) return GameTables.Text(r, "value");
        return null;
    }

    private static long ConfigNumber(CallContext ctx, string key) =>
        long.TryParse(Config(ctx, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The forks a contest food (type 1 to 5) scores.</summary>
    public static long ForksOf(CallContext ctx, int foodType) => ConfigNumber(ctx, "fork_count_" + foodType.ToString(CultureInfo.InvariantCulture));

    private static List<int> Pending(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n is >= 1 and <= ContestFoods).ToList();

    /// <summary>A contest food finished: kept for its score when the contest's event period runs.</summary>
    public static void NoteFinish(CallContext ctx, int foodType)
    {
        if (foodType is < 1 or > ContestFoods) return;
        if (ContestSchedule.Current(ctx, EventId) is not { } season || !EventPeriod.Contains(season.PhaseAt(ctx.NowMs))) return;
        var row = ctx.Store.GetKitchenContest(ctx.UserId, season.Number) ?? new KitchenContestRow(ctx.UserId, season.Number, 0, 0, "", 0, 0);
        // Before the join only the mission food counts, and only toward the join.
        if (row.JoinedMs == 0 && foodType != ConfigNumber(ctx, "mission_food_id")) return;
        var pending = Pending(row.Pending);
        // A long run of unscored finishes is cut from the front; the latest count.
        pending.Add(foodType);
        if (pending.Count > 20) pending.RemoveRange(0, pending.Count - 20);
        ctx.Store.SaveKitchenContest(row with { Pending = string.Join(",", pending) });
    }

    private static KitchenContestRow? Joined(CallContext ctx, ContestSeason season) =>
        ctx.Store.GetKitchenContest(ctx.UserId, season.Number) is { JoinedMs: > 0 } row ? row : null;

    // ---- replies

    private static JsonObject UserRecord(CallContext ctx, ContestSeason season, KitchenContestRow? row, ContestGroupRow? group)
    {
        bool joined = row is { JoinedMs: > 0 };
        return ContestRecords.Player(ctx, season, group, joined, "fork", row?.Fork ?? 0, row?.ForkModifiedMs ?? 0, new JsonObject
        {
            ["current_stage"] = group == null ? "" : Records.N(group.CriteriaValue),
            ["rewarded"] = joined && row!.RewardedMs > 0 ? Records.DateText(row.RewardedMs) : StarCafeCalls.NotYet,
        });
    }

    private static JsonObject RivalRecord(ContestSeason season, ContestGroupRow group, ContestMember m) =>
        ContestRecords.Rival(season, group, m, "fork", new JsonObject
        {
            ["current_stage"] = Records.N(group.CriteriaValue),
            ["rewarded"] = StarCafeCalls.NotYet,
        });

    private static void ReplyUser(CallContext ctx, ContestSeason season) =>
        ctx.Reply.Set("ke_user_info", UserRecord(ctx, season, ctx.Store.GetKitchenContest(ctx.UserId, season.Number), ContestGroups.Group(ctx, season)));

    /// <summary>The player's group ranked as the client ranks it: forks down, the earlier change first.</summary>
    public static List<ContestMember> RankedGroup(CallContext ctx, ContestSeason season, KitchenContestRow row, ContestGroupRow group) =>
        ContestGroups.RankedWithPlayer(ctx, season, group, row.Fork, row.ForkModifiedMs, RivalMinForks, RivalMaxForks);

    private static void ReplyGroup(CallContext ctx, ContestSeason season)
    {
        var row = Joined(ctx, season);
        var group = ContestGroups.Group(ctx, season);
        ContestRecords.ReplyGroup(ctx, "ke_user_info", UserRecord(ctx, season, row, group),
            row != null && group != null ? RankedGroup(ctx, season, row, group) : null, m => RivalRecord(season, group!, m));
    }

    // ---- calls

    /// <summary>Joins in the event period once the mission food was finished in it; the group is formed with rivals.</summary>
    private static void Join(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestSchedule.JoinPhases(EventId));
        var row = ctx.Store.GetKitchenContest(ctx.UserId, season.Number);
        if (row is { JoinedMs: > 0 }) throw ApiError.Invalid("event_number", "already joined");
        int mission = (int)ConfigNumber(ctx, "mission_food_id");
        if (row == null || !Pending(row.Pending).Contains(mission)) throw ApiError.Invalid("event_number", "the mission food was not finished in this contest");
        var stage = ctx.Store.GetStageInfo(ctx.UserId, 2)?.CurrentStage ?? 1;
        var group = ContestGroups.Join(ctx, season, ContestGroups.CriteriaStage, stage);
        var joined = row with { JoinedMs = ctx.NowMs };
        ctx.Store.SaveKitchenContest(joined);
        ctx.Reply.Set("ke_user_info", UserRecord(ctx, season, joined, group));
    }

    /// <summary>Scores one finished contest food: the forks named must be the configured count of a food finished and not yet scored.</summary>
    private static void SetUser(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        long forks = ContestGroups.InfoCount(ContestGroups.Info(ctx, 200)["fork"], "fork");
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        var pending = Pending(row.Pending);
        int at = pending.FindIndex(t => ForksOf(ctx, t) == forks);
        if (at < 0) throw ApiError.Invalid("event_info", "no finished contest food scores that many forks");
        pending.RemoveAt(at);
        var scored = row with
        {
            Fork = Math.Min(Wallet.MaxAmount, row.Fork + forks), ForkModifiedMs = forks > 0 ? ctx.NowMs : row.ForkModifiedMs,
            Pending = string.Join(",", pending),
        };
        ctx.Store.SaveKitchenContest(scored);
        ctx.Reply.Set("ke_user_info", UserRecord(ctx, season, scored, ContestGroups.Group(ctx, season)));
    }

    /// <summary>The rank reward in the reward phase, once: a row of the rank the server computes, with a chance to be drawn.</summary>
    private static void IndividualReward(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestPhase.Reward);
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        int id = ctx.Params.Int("reward_id", 1, int.MaxValue);
        int rank = ctx.Params.Int("rank", 1, 1000);
        var reward = ctx.Tables.Sheets.Rows("kitchen_event_reward").FirstOrDefault(r => GameTables.Number(r, "id") == id)
                     ?? throw ApiError.Invalid("reward_id", "no such reward");
        if (GameTables.Number(reward, "rank") != rank || GameTables.Number(reward, "weight") <= 0) throw ApiError.Invalid("reward_id", "not a reward of that rank");
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
        ContestGroups.CheckFinalReward(season, RankedGroup(ctx, season, row, group), ctx.UserId, rank, row.RewardedMs > 0);
        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(reward, "item_ids")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        var paid = row with { RewardedMs = ctx.NowMs };
        ctx.Store.SaveKitchenContest(paid);
        ctx.Reply.Set("ke_user_info", UserRecord(ctx, season, paid, group));
    }
}
