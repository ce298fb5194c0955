using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The beanstalk: per user and event number the day's water and reward level, started afresh at local midnight.
/// The water comes from the client's count of a play's combos: the server takes it only beside a top clear it took in
/// the same request, once a play, and bounds it per play, but cannot prove the count.
/// A reward is paid only for the next level, once the stored water reaches its threshold.
/// </summary>
public static class BeanstalkCalls
{
    public const int EventId = 17;
    /// <summary>More drops than one play can earn: a board holds 55 pairs.</summary>
    public const int MaxWaterPerPlay = 100;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["beanstalk"] = new CallDef(ctx => Reply(ctx, Current(ctx, RunningNumber(ctx))), ReadOnly: true);
        t["beanstalk/update"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, Update));
        t["beanstalk/reward"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, Reward));
    }

    /// <summary>The event number asked for, which must be the season of the beanstalk running on the server clock.</summary>
    private static int RunningNumber(CallContext ctx)
    {
        int number = ctx.Params.Int("event_number", 0, int.MaxValue);
        if (EventSeasons.Running(ctx.Tables.Sheets, EventId, ctx.NowMs) is { } season && ForMarket(ctx, season.Template) && season.Number == number) return number;
        throw ApiError.Invalid("event_number", "not the running beanstalk");
    }

    private static bool ForMarket(CallContext ctx, JsonObject row) => GameTables.Text(row, "market").Length == 0 || MissionCalls.ForMarket(ctx, row);

    /// <summary>Today's record: the stored one when it was written today, else a fresh one.</summary>
    private static BeanRow Current(CallContext ctx, int number)
    {
        var today = ServerClock.DayText(ctx.NowMs);
        var stored = ctx.Store.GetBean(ctx.UserId, number);
        return stored != null && stored.LastUpdatedDay == today ? stored : new BeanRow(number, 0, 0, "", today);
    }

    private static List<(int id, long sum, string itemIds)> Thresholds(CallContext ctx)
    {
        var list = new List<(int, long, string)>();
        long sum = 0;
        foreach (var row in ctx.Tables.Sheets.Rows("beanstalk_event_config").OrderBy(r => GameTables.Number(r, "id")))
        {
            sum += GameTables.Number(row, "need_water_drops");
            list.Add(((int)GameTables.Number(row, "id"), sum, GameTables.Text(row, "item_ids")));
        }
        return list;
    }

    private const string Fed = "beanstalk";

    private static void Update(CallContext ctx)
    {
        var current = Current(ctx, RunningNumber(ctx));
        int water = ctx.Params.Int("water", 0, MaxWaterPerPlay);
        // A play's water: a top clear taken in this request feeds it, once.
        if (water > 0) PlayLedger.Feed(ctx, Fed, p => p.Result == PlayLedger.Clear && p.TopStage, "water");
        var steps = Thresholds(ctx);
        long max = steps.Count == 0 ? 0 : steps[^1].sum;
        var saved = current with { Water = (int)Math.Min(max, (long)current.Water + water) };
        ctx.Store.SaveBean(ctx.UserId, saved);
        Reply(ctx, saved);
    }

    private static void Reward(CallContext ctx)
    {
        var current = Current(ctx, RunningNumber(ctx));
        int id = ctx.Params.Int("reward_id", 1, int.MaxValue);
        var step = Thresholds(ctx).FirstOrDefault(s => s.id == id);
        if (step.itemIds == null) throw ApiError.Invalid("reward_id", "no such level");
        if (id != current.RewardLevel + 1) throw ApiError.Invalid("reward_id", "not the next level");
        if (current.Water < step.sum) throw ApiError.Invalid("reward_id", "not reached");

        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(step.itemIds) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        var saved = current with { RewardLevel = id, LastRewarded = Records.DateText(ctx.NowMs) };
        ctx.Store.SaveBean(ctx.UserId, saved);
        Reply(ctx, saved);
    }

    private static void Reply(CallContext ctx, BeanRow b) => ctx.Reply.Set("bean_user_info", new JsonObject
    {
        ["event_number"] = Records.N(b.EventNumber),
        ["water"] = Records.N(b.Water),
        ["reward_level"] = Records.N(b.RewardLevel),
        ["last_rewarded"] = b.LastRewarded,
        ["last_updated_day"] = b.LastUpdatedDay,
    });
}
