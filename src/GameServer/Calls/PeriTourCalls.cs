using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The peri tour: a tour pack's purchase (one a season) starts a mission at the player's current stage of the
/// event's world; each mission stage cleared as the newest stage in time pays the config row's reward once.
/// </summary>
public static class PeriTourCalls
{
    public const int EventId = 19;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["peritour"] = new CallDef(ctx => Reply(ctx, ctx.Params.Int("event_number", 0, int.MaxValue)), ReadOnly: true);
        t["peritour/reward"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, Reward));
    }

    /// <summary>The tour's season running now, the only one served: the client's first row of the tour; 0 when none runs.</summary>
    public static int Season(CallContext ctx) => EventSeasons.Number(ctx.Tables.Sheets, EventId, ctx.NowMs);

    /// <summary>The season (2 or 3) of the event's world; the tree world when the row names another.</summary>
    public static int World(GameTables tables) =>
        tables.Sheets.Rows("game_event").Where(r => GameTables.Number(r, "event_id") == EventId).Select(r => (int)GameTables.Number(r, "event_world")).FirstOrDefault() == 3 ? 3 : 2;

    private static JsonObject? Config(GameTables tables, int standardId) =>
        tables.Sheets.Rows("peritour_config").FirstOrDefault(r => GameTables.Number(r, "standard_id") == standardId);

    private static int LastStage(GameTables tables, int season) =>
        tables.Sheets.Rows(season == 3 ? "episode_ocean" : "episode_tree").Select(r => (int)GameTables.Number(r, "stage_end")).DefaultIfEmpty(0).Max();

    /// <summary>The mission stages: every gap-th stage from the start, the last stage standing for those beyond it.</summary>
    public static int[] MissionStages(int start, int gap, int count, int last) =>
        Enumerable.Range(0, Math.Max(0, count)).Select(i => Math.Min(start + i * gap, last)).ToArray();

    /// <summary>The season's tour as tour_user_info; null when the player bought none.</summary>
    public static void Reply(CallContext ctx, int eventNumber)
    {
        var tour = ctx.Store.GetPeriTour(ctx.UserId, eventNumber);
        ctx.Reply.Data["tour_user_info"] = tour == null ? null : new JsonObject
        {
            ["standard_id"] = Records.N(tour.StandardId),
            ["start_stage"] = Records.N(tour.StartStage),
            ["reward"] = Records.N(tour.Reward),
            ["created"] = Records.DateText(tour.CreatedMs),
            ["updated"] = Records.DateText(tour.UpdatedMs),
        };
    }

    /// <summary>
    /// Called by the purchase acceptance: a tour pack starts the tour of the season running when its ticket was
    /// issued, unless one was bought there; the tour starts now. The reply carries the tour of the season the client
    /// shows.
    /// </summary>
    public static void RecordPurchase(CallContext ctx, int standardId, long boughtMs)
    {
        if (Config(ctx.Tables, standardId) == null) return;
        int season = EventSeasons.Number(ctx.Tables.Sheets, EventId, boughtMs);
        if (season == 0)
        {
            ctx.Log.LogPeriTourOutOfSeason(ctx.UserId);
            return;
        }
        int start = ctx.Store.GetStageInfo(ctx.UserId, World(ctx.Tables))?.CurrentStage ?? 1;
        if (!ctx.Store.InsertPeriTour(ctx.UserId, new PeriTourRow(season, standardId, start, 0, ctx.NowMs, ctx.NowMs)))
            ctx.Log.LogPeriTourTwice(ctx.UserId, season);
        Reply(ctx, EventSeasons.AnswerFor(ctx, EventId, season));
    }

    private static void Reward(CallContext ctx)
    {
        int eventNumber = ctx.Params.Int("event_number", 0, int.MaxValue);
        int rewardId = ctx.Params.Int("reward_id", 1, int.MaxValue);
        var tour = ctx.Store.GetPeriTour(ctx.UserId, eventNumber) ?? throw ApiError.Invalid("event_number", "no tour in that season");
        var config = Config(ctx.Tables, tour.StandardId);
        if (config == null || GameTables.Number(config, "id") != rewardId) throw ApiError.Invalid("reward_id", "not the tour's row");
        int max = (int)GameTables.Number(config, "max_reward");
        if (tour.Reward >= max) throw ApiError.Invalid("reward_id", "every mission stage was rewarded");
        if (ctx.NowMs > tour.CreatedMs + (long)GameTables.Number(config, "limit_time_min") * 60_000) throw ApiError.Invalid("reward_id", "the tour's time is over");
        int season = World(ctx.Tables);
        int stage = MissionStages(tour.StartStage, (int)GameTables.Number(config, "stage_gap"), max, LastStage(ctx.Tables, season))[tour.Reward];
        if (!ClearedAsNewest(ctx, season, stage)) throw ApiError.Invalid("reward_id", "the request did not clear the mission stage as the newest stage");
        if (ItemText.ParseList(GameTables.Text(config, "item_ids")) is not { } items) throw ApiError.Invalid("reward_id", "the row's reward is malformed");
        if (!ctx.Store.AdvancePeriTourReward(ctx.UserId, eventNumber, tour.Reward, ctx.NowMs)) throw ApiError.Invalid("reward_id", "the stage was rewarded");
        var w = new Wallet(ctx);
        foreach (var item in items) w.Grant(item);
        w.Save();
        Reply(ctx, eventNumber);
    }

    /// <summary>The same batch cleared the stage and opened the one after it (the stored progress now stands there).</summary>
    private static bool ClearedAsNewest(CallContext ctx, int season, int stage)
    {
        bool Is(RequestParams ps, int s) => ps.Optional("season") == Records.N(season) && ps.Optional("stage") == Records.N(s);
        bool cleared = ctx.Batch.Any(i => i.path == "stageext/attr/set" && Is(i.ps, stage)
            && i.ps.OptionalObject("attr_set") is { } attr && attr.ContainsKey("remain_time"));
        bool opened = ctx.Batch.Any(i => i.path == "stageext/info/set" && Is(i.ps, stage + 1));
        return cleared && opened && ctx.Store.GetStageInfo(ctx.UserId, season)?.CurrentStage == stage + 1;
    }
}
