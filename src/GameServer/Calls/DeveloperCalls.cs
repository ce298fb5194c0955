using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The developer's tools for the contests and offers: extra rivals in a group, resets and deletes of a feature's
/// record, a relay level set, stages played through. Each is refused unless the server runs with developer calls,
/// and each touches only the caller's own rows (the checked account; no call names another player). They pay nothing.
/// </summary>
public static class DeveloperCalls
{
    public const int MaxDummies = 20;
    private static readonly ContestPhase[] Running = [ContestPhase.Entry, ContestPhase.Playing, ContestPhase.Reward];

    public static void Register(Dictionary<string, CallDef> t)
    {
        foreach (var (path, eventId) in new[]
                 {
                     ("banana/dummy", BananaCalls.EventId), ("cookingbattle/dummy", CookingBattleCalls.EventId),
                     ("kitchenevent/dummy", KitchenContestCalls.EventId), ("starcafe/dummy", StarCafeCalls.EventId),
                     ("waffle/dummy", WaffleCalls.EventId), ("cookiehouse/dummy", CookieHouseCalls.EventId),
                 })
            t[path] = Dev(ctx => AddDummies(ctx, eventId));
        t["starcafe/delete"] = Dev(ctx =>
        {
            var season = ContestSchedule.Running(ctx, StarCafeCalls.EventId, Running);
            ctx.Store.DeleteCafe(ctx.UserId, season.Number);
            ctx.Store.DeleteContestGroup(season.EventId, season.Number, ctx.UserId);
        });
        // The charity total is the season's, not a player's: no account is named on the wire.
        t["starcafe/addheart"] = new CallDef(ctx =>
        {
            var season = ContestSchedule.Running(ctx, StarCafeCalls.EventId, Running);
            ctx.Store.AddCafeHearts(season.Number, ctx.Params.Long("heart", 1, 1_000_000));
            ctx.Reply.Set("cafe_csr", new JsonObject { ["total"] = Records.N(ctx.Store.GetCafeHearts(season.Number)) });
        }, NeedsUser: false, InBatch: false, Developer: true);
        t["peritour/reset"] = Dev(ctx =>
        {
            int number = ctx.Params.Int("event_number", 0, int.MaxValue);
            int start = ctx.Store.GetStageInfo(ctx.UserId, PeriTourCalls.World(ctx.Tables))?.CurrentStage ?? 1;
            ctx.Store.RestartPeriTour(ctx.UserId, number, start, ctx.NowMs);
            PeriTourCalls.Reply(ctx, number);
        });
        t["peritour/delete"] = Dev(ctx =>
        {
            int number = ctx.Params.Int("event_number", 0, int.MaxValue);
            ctx.Store.DeletePeriTour(ctx.UserId, number);
            PeriTourCalls.Reply(ctx, number);
        });
        t["relayorupack/levelset"] = Dev(SetRelayLevel);
        t["relayorupack/delete"] = Dev(ctx =>
        {
            int number = ctx.Params.Int("event_number", 0, int.MaxValue);
            ctx.Store.DeleteRelayLevelsAbove(ctx.UserId, number, 0);
            RelayPackCalls.Reply(ctx, number);
        });
        t["scachieve/delete"] = Dev(ctx => ctx.Store.DeleteAchieve(ctx.UserId, ctx.Params.Int("group", 1, int.MaxValue)));
        t["sckitchen/del"] = Dev(ctx => ctx.Store.DeleteFood(ctx.UserId, ctx.Params.Int("food_id", 1, int.MaxValue)));
        t["sckitchen/truncate"] = Dev(ctx => ctx.Store.DeleteKitchen(ctx.UserId));
        t["veltis/stage/dummy"] = Dev(PlayStagesThrough);
    }

    private static CallDef Dev(CallHandler handler) => new(handler, Developer: true);

    /// <summary>More rivals in the caller's group of the contest's current season; the player must have joined.</summary>
    private static void AddDummies(CallContext ctx, int eventId)
    {
        var season = ContestSchedule.Running(ctx, eventId, Running);
        // The cookie house names the team the dummies are for; rivals fill the teams in turn as they always do.
        if (eventId == CookieHouseCalls.EventId) ctx.Params.Int("team_id", 1, CookieHouseCalls.Teams);
        int count = ctx.Params.Int("dummy_count", 1, MaxDummies);
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        ctx.Reply.Set("dummy_count", Records.N(ContestGroups.AddRivals(ctx, group, count)));
    }

    /// <summary>The caller's relay levels of the event number become the first ones of the sheet, bought now and unpaid where new.</summary>
    private static void SetRelayLevel(CallContext ctx)
    {
        int number = ctx.Params.Int("event_number", 0, int.MaxValue);
        var levels = RelayPackCalls.Levels(ctx.Tables);
        int level = ctx.Params.Int("level", 0, levels.Count);
        var kept = levels.Take(level).ToList();
        ctx.Store.DeleteRelayLevelsAbove(ctx.UserId, number, kept.Count == 0 ? 0 : kept[^1].Id);
        foreach (var l in kept) ctx.Store.InsertRelayLevel(ctx.UserId, new RelayLevelRow(number, l.Id, l.StandardId, ctx.NowMs, 0));
        RelayPackCalls.Reply(ctx, number);
    }

    /// <summary>
    /// Records the stages of a window as played with the stars and score of attr_set (three stars by default) and
    /// opens the stage after it. Better records are kept; no clear reward is paid.
    /// </summary>
    private static void PlayStagesThrough(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = StageCalls.Season(ps);
        int first = ps.Int("stage_start", 1, StageCalls.MaxStage), last = ps.Int("stage_end", 1, StageCalls.MaxStage);
        if (last < first || last - first >= StageCalls.MaxRange) throw ApiError.Invalid("stage_end", "not a window of stages");
        var attr = RequestParams.FromArgs(ps.OptionalObject("attr_set") ?? new JsonObject());
        int stars = attr.Has("star_cnt") ? attr.Int("star_cnt", 1, 3) : 3;
        long score = attr.Has("score") ? attr.Long("score", 0, 1_000_000_000) : 0;
        ctx.CountStages(last - first + 1);
        foreach (var stage in Enumerable.Range(first, last - first + 1))
        {
            var prev = ctx.Store.GetStage(ctx.UserId, season, stage) ?? StageRow.Placeholder(season, stage);
            var next = prev with { StarCnt = Math.Max(prev.StarCnt, stars), Score = Math.Max(prev.Score, score), PlayTime = prev.PlayTime + 1 };
            ctx.Store.SaveStage(ctx.UserId, next);
            ctx.Reply.SetChild("stage_set", Records.N(stage), Records.Stage(next));
        }
        var info = ctx.Store.GetStageInfo(ctx.UserId, season) ?? new StageInfoRow(season, 1, 1);
        if (last + 1 > info.CurrentStage && last < StageCalls.MaxStage)
        {
            int open = last + 1;
            var episode = ctx.Tables.Sheets.Rows(season == 3 ? "episode_ocean" : "episode_tree")
                .FirstOrDefault(r => GameTables.Number(r, "stage_start") <= open && open <= GameTables.Number(r, "stage_end"));
            info = new StageInfoRow(season, open, episode == null ? info.CurrentEpisode : (int)GameTables.Number(episode, "id"));
            ctx.Store.SaveStageInfo(ctx.UserId, info);
            if (ctx.Store.GetStage(ctx.UserId, season, open) == null) ctx.Store.SaveStage(ctx.UserId, StageRow.Placeholder(season, open));
        }
        ctx.Reply.SetChild("stage_info_set", Records.N(season), Records.StageInfo(info, ctx.Store.StarCounts(ctx.UserId, season)));
    }
}
