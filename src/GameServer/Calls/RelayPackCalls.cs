using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>One level of the relay: its orupack_config row as the server reads it.</summary>
public sealed record RelayLevel(int Id, int StandardId, int ClearCnt, string ItemIds, int TargetWorld, long LimitTimeMin)
{
    /// <summary>When the mission of the level bought at that time ends.</summary>
    public long MissionEndMs(long createdMs) => createdMs + LimitTimeMin * 60_000;
}

/// <summary>
/// The relay pack: the levels a player bought in an event number (recorded by the purchase acceptance in the season
/// of its ticket, in level order, each once) and their rewards, paid once for a bought level whose mission count
/// meets its goal: the client's count in its flag, and the clears of a top stage the server took since the purchase.
/// A mission outlives its season: the level's reward is paid with the season it was bought in for as long as its
/// mission runs.
/// </summary>
public static class RelayPackCalls
{
    public const int EventId = 18;
    public const string FlagKey = "OQ_OFFER";

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["relayorupack"] = new CallDef(ctx => Reply(ctx, ctx.Params.Int("event_number", 0, int.MaxValue)), ReadOnly: true);
        t["relayorupack/reward"] = new CallDef(Reward);
    }

    /// <summary>The relay's season running now, the only one served: the client's first row of the relay; 0 when none runs.</summary>
    public static int Season(CallContext ctx) => EventSeasons.Number(ctx.Tables.Sheets, EventId, ctx.NowMs);

    public static List<RelayLevel> Levels(GameTables tables) =>
        tables.Sheets.Rows("orupack_config")
            .Select(r => new RelayLevel((int)GameTables.Number(r, "id"), (int)GameTables.Number(r, "standard_id"), (int)GameTables.Number(r, "clear_cnt"),
                GameTables.Text(r, "item_ids"), (int)GameTables.Number(r, "target_world"), GameTables.Number(r, "limit_time_min")))
            .OrderBy(l => l.Id).ToList();

    /// <summary>The season's bought levels as orupack_user_info_set, keyed by standard id.</summary>
    public static void Reply(CallContext ctx, int eventNumber)
    {
        var set = ctx.Reply.EnsureSet("orupack_user_info_set");
        foreach (var l in ctx.Store.GetRelayLevels(ctx.UserId, eventNumber))
            set[Records.N(l.StandardId)] = new JsonObject
            {
                ["created"] = Records.DateText(l.CreatedMs),
                ["rewarded"] = l.RewardedMs == 0 ? "" : Records.DateText(l.RewardedMs),
            };
    }

    /// <summary>
    /// Called by the purchase acceptance: a payment of a relay level is recorded in the season running when its
    /// ticket was issued, when every level before it was bought there and it was not; its mission starts now. The
    /// reply carries the levels of the season the client shows.
    /// </summary>
    public static void RecordPurchase(CallContext ctx, int standardId, long boughtMs)
    {
        var levels = Levels(ctx.Tables);
        int index = levels.FindIndex(l => l.StandardId == standardId);
        if (index < 0) return;
        int season = EventSeasons.Number(ctx.Tables.Sheets, EventId, boughtMs);
        var bought = ctx.Store.GetRelayLevels(ctx.UserId, season);
        if (bought.Count == index && (index == 0 || bought[^1].Level == levels[index - 1].Id))
            ctx.Store.InsertRelayLevel(ctx.UserId, new RelayLevelRow(season, levels[index].Id, standardId, ctx.NowMs, 0));
        else ctx.Log.LogRelayOutOfOrder(ctx.UserId, levels[index].Id);
        Reply(ctx, EventSeasons.AnswerFor(ctx, EventId, season));
    }

    private static void Reward(CallContext ctx)
    {
        int eventNumber = ctx.Params.Int("event_number", 0, int.MaxValue);
        int rewardId = ctx.Params.Int("reward_id", 1, int.MaxValue);
        var level = Levels(ctx.Tables).FirstOrDefault(l => l.Id == rewardId) ?? throw ApiError.Invalid("reward_id", "no such level");
        var row = ctx.Store.GetRelayLevels(ctx.UserId, eventNumber).FirstOrDefault(l => l.Level == rewardId);
        // The client claims with the season it loaded and keeps a bought level's mission past the season's end: an
        // earlier season answers only for a level bought in it, while that level's mission runs.
        if (eventNumber != Season(ctx))
        {
            if (row == null) throw ApiError.Invalid("event_number", "not the relay's season, and the level was not bought in it");
            if (ctx.NowMs > level.MissionEndMs(row.CreatedMs)) throw ApiError.Invalid("event_number", "the mission of an earlier season is over");
        }
        if (row == null) throw ApiError.Invalid("reward_id", "the level was not bought");
        if (row.RewardedMs != 0) throw ApiError.Invalid("reward_id", "the reward was paid");
        var flag = ctx.Store.GetFlag(ctx.UserId, FlagKey);
        var progress = flag == null ? null : RequestParams.ParseJsonOrNull(flag.Value) as JsonObject;
        if (progress == null || Count(progress, "en") != eventNumber || Count(progress, "cleared") < level.ClearCnt)
            throw ApiError.Invalid("reward_id", "the mission is not met");
        // The flag is the client's count: the server's own clears of a top stage since the level was bought must meet it too.
        long cleared = ctx.Store.CountTopClears(ctx.UserId, level.TargetWorld is 2 or 3 ? level.TargetWorld : 0, row.CreatedMs);
        if (cleared < level.ClearCnt) throw PlayLedger.Refuse(ctx, "reward_id", $"{cleared} top stages of {level.ClearCnt} were cleared since the level was bought");
        if (ItemText.ParseList(level.ItemIds) is not { } items) throw ApiError.Invalid("reward_id", "the level's reward is malformed");
        if (!ctx.Store.SetRelayRewarded(ctx.UserId, eventNumber, rewardId, ctx.NowMs)) throw ApiError.Invalid("reward_id", "the reward was paid");
        var w = new Wallet(ctx);
        foreach (var item in items) w.Grant(item);
        w.Save();
        Reply(ctx, eventNumber);
    }

    private static long Count(JsonObject o, string key) => o[key] is JsonValue v
        ? (v.TryGetValue<string>(out var s) ? (long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0) : v.TryGetValue<long>(out var l) ? l : 0)
        : 0;
}
