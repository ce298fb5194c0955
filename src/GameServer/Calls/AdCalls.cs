using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The adverts' calls: the player's views of the day and advert tier, the grant of a watched advert's reward
/// within its group's daily limit, and the client's ad log lines.
/// </summary>
public static class AdCalls
{
    public const string Sheet = "advertise_reward";
    /// <summary>The kitchen's placement: its reward is the material the player picked.</summary>
    public const int KitchenEventPlacement = 22;
    public const int MaxPlacement = 30;
    public const int MaxVarsLength = 1024;

    private static readonly IReadOnlySet<string> OsLetters = new HashSet<string>(StringComparer.Ordinal) { "a", "i" };
    private static readonly IReadOnlySet<string> States = new HashSet<string>(StringComparer.Ordinal) { "p", "s", "c", "r", "f", "l" };

    /// <summary>
    /// Grants a placement adds to its reward (the star cafe's size-up and today-menu refresh): placement number to
    /// the work, run after the row's own reward within the same call. Every server start registers the same works,
    /// and several servers may start and answer at once: the table takes concurrent writes and reads.
    /// </summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Action<CallContext, JsonObject>> PlacementGrants = new();

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["ad/user"] = new CallDef(ctx =>
        {
            ctx.Reply.Set("ad_info", AdInfo(ctx));
            ctx.Reply.Set("tier_info", TierInfo(ctx));
        }, ReadOnly: true);
        t["ad/reward"] = new CallDef(Reward);
        t["logs/ad"] = new CallDef(LogLine, ReadOnly: true);
    }

    private static string Today(CallContext ctx) => ServerClock.DayText(ctx.NowMs);

    private static JsonObject AdInfo(CallContext ctx)
    {
        var views = ctx.Store.GetAdViews(ctx.UserId, Today(ctx));
        return new JsonObject
        {
            ["ads"] = string.Join(",", views.Select(v => Records.N(v.AdId))),
            ["last_updated"] = views.Count == 0 ? "" : Records.DateText(views[^1].ViewedMs),
        };
    }

    private static JsonObject TierInfo(CallContext ctx)
    {
        var tier = ctx.Store.GetAdTier(ctx.UserId);
        return new JsonObject
        {
            ["tier"] = Records.N(tier?.Tier ?? ctx.Options.NewAccountAdTier),
            ["history"] = Records.N(tier?.History ?? ctx.Options.NewAccountAdHistory),
            ["last_updated"] = tier == null ? "" : Records.DateText(tier.UpdatedMs),
        };
    }

    private static void Reward(CallContext ctx)
    {
        int adId = ctx.Params.Int("ad_id", 1, int.MaxValue);
        var rows = ctx.Tables.Sheets.Rows(Sheet);
        var row = rows.FirstOrDefault(r => GameTables.Number(r, "id") == adId) ?? throw ApiError.Invalid("ad_id", "no such advert");
        int placement = (int)GameTables.Number(row, "type");
        long group = GameTables.Number(row, "group");
        var day = Today(ctx);
        var groupIds = rows.Where(r => GameTables.Number(r, "group") == group).Select(r => GameTables.Number(r, "id")).ToHashSet();
        int seen = ctx.Store.GetAdViews(ctx.UserId, day).Count(v => groupIds.Contains(v.AdId));
        if (seen >= GameTables.Number(row, "daily_limit")) throw ApiError.Invalid("ad_id", "the advert's daily limit is reached");

        var reward = placement == KitchenEventPlacement ? PickedMaterial(ctx, row) : ItemText.ParseList(GameTables.Text(row, "item_ids"));
        if (placement != KitchenEventPlacement && ctx.Params.Has("item_ids")) throw ApiError.Invalid("item_ids", "the advert pays its own reward");
        var w = new Wallet(ctx);
        foreach (var item in reward ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        if (PlacementGrants.TryGetValue(placement, out var grant)) grant(ctx, row);
        PlayLedger.GrantAdvert(ctx, placement);
        ctx.Store.InsertAdView(ctx.UserId, day, adId, ctx.NowMs);
        ctx.Log.LogInformation("ad/reward user {User}: advert {AdId} paid {Items}", ctx.UserId, adId,
            string.Join(",", (reward ?? new List<ItemText>()).Select(i => $"{i.Type}:{i.Sub}:{i.Count}")));
        ctx.Reply.Set("ad_info", AdInfo(ctx));
    }

    /// <summary>
    /// The kitchen's one picked material (a kitchen ingredient, the game picks one a food lacks), at most as many as
    /// the contest's bonus weights can draw; without a pick the row's own reward.
    /// </summary>
    private static List<ItemText>? PickedMaterial(CallContext ctx, JsonObject row)
    {
        var text = ctx.Params.OptionalText("item_ids", 64);
        if (text == null) return ItemText.ParseList(GameTables.Text(row, "item_ids"));
        if (ItemText.Parse(text) is not { Type: ItemText.Item, Sub: > 0, Count: > 0 } item || ctx.Tables.Item(item.Sub) == null)
            throw ApiError.Invalid("item_ids", "not one item of the item sheet");
        if (!KitchenCalls.Materials.Contains(item.Sub)) throw PlayLedger.Refuse(ctx, "item_ids", $"item {item.Sub} is not a kitchen ingredient");
        long most = MaxKitchenCount(ctx.Tables);
        if (item.Count > most) throw PlayLedger.Refuse(ctx, "item_ids", $"{item.Count} ingredients are more than the advert's {most}");
        return [item];
    }

    /// <summary>The most of the picked material one view pays: one for each of the kitchen contest's bonus weights, one without them.</summary>
    public static long MaxKitchenCount(GameTables tables)
    {
        var weights = tables.Sheets.Rows("kitchen_event_config").Where(r => GameTables.Text(r, "key") == "ad_bonus_ingredient_rate")
            .Select(r => GameTables.Text(r, "value")).FirstOrDefault();
        return Math.Max(1, weights?.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Length ?? 0);
    }

    /// <summary>One cleaned line per ad log: kind, state, tier, placement and the extra values.</summary>
    private static void LogLine(CallContext ctx)
    {
        var os = ctx.Params.Text("os", 4);
        if (!OsLetters.Contains(os)) throw ApiError.Invalid("os", "not an OS letter");
        int type = ctx.Params.Int("type", 1, 2);
        var evt = ctx.Params.Text("evt", 4);
        if (!States.Contains(evt)) throw ApiError.Invalid("evt", "not an ad log state");
        long tier = ctx.Params.Long("tier", 0, 1000);
        long? place = ctx.Params.OptionalLong("place", -1, MaxPlacement);
        var vars = ctx.Params.OptionalText("vars", MaxVarsLength);
        if (vars != null && RequestParams.ParseJsonOrNull(vars) is not JsonObject) throw ApiError.Invalid("vars", "not a JSON object");
        var line = string.Create(CultureInfo.InvariantCulture, $"os={os} type={type} evt={evt} tier={tier} place={(place is { } p ? Records.N(p) : "-")} vars={vars ?? ""}");
        ctx.Log.LogClientLine(ctx.Path, ctx.UserId, QuietCalls.Clean(line));
    }
}
