using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>One member of a contest group with its score, the time of its last change (0 for never) and a rival's picture address.</summary>
public sealed record ContestMember(long UserId, bool IsRival, string Name, long Score, long ModifiedMs, string Picture = "");

/// <summary>
/// The groups every contest shares: rival accounts made at start (content/settings/contest_rivals.json), a group of
/// the joining player and nine rivals, rivals' scores that climb through the season as a pure function of the
/// contest, season, rival and server clock, and the ranking the client also shows (score down, earlier change first).
/// </summary>
public static class ContestGroups
{
    public const string File = "settings/contest_rivals.json";
    /// <summary>The rivals' portraits under the served pictures, one per rival in the seed file's order (drawn by make_portraits.sh).</summary>
    public const string PictureFolder = "images/rivals";
    public const string PlatformPrefix = "rival_";
    public const string DevicePrefix = "rival-";
    public const int GroupRivals = 9;
    public const string CriteriaStage = "current_stage";
    /// <summary>Rivals' scores move in steps of this length.</summary>
    public const long StepMs = 20 * 60_000;

    /// <summary>Makes the rival accounts that are missing, with their names; kept ones are left as they are.</summary>
    public static int EnsureRivals(Database db, string contentFolder, long nowMs, GameServerOptions options, ILogger? log = null)
    {
        var names = Names(contentFolder, log);
        if (names.Count == 0) return 0;
        using var c = db.OpenConnection();
        using var tx = Database.BeginWrite(c);
        var store = new GameStore(c, tx);
        int made = 0;
        for (int i = 0; i < names.Count; i++)
        {
            var platformId = PlatformPrefix + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            if (store.FindUserByPlatform(platformId) != null) continue;
            long id = store.InsertUser(platformId, DevicePrefix + platformId, nowMs);
            store.InsertAttrs(id, new AttrRow(options.StartCoin, 0, 5, nowMs, 5, nowMs, 0, nowMs));
            store.SaveProfile(id, new ProfileRow(names[i], "", "", 1, 0, "", 0, 1, 0, "", 0, nowMs));
            store.InsertRival(id, i + 1);
            made++;
        }
        tx.Commit();
        if (made > 0) log?.LogInformation("Made {Count} contest rival accounts", made);
        return made;
    }

    /// <summary>The rivals' names of the seed file; none when it is missing or unreadable.</summary>
    public static List<string> Names(string contentFolder, ILogger? log = null)
    {
        var path = Path.Combine(contentFolder, File);
        if (!System.IO.File.Exists(path)) return [];
        try
        {
            return (JsonNode.Parse(System.IO.File.ReadAllText(path))?["rivals"] as JsonArray ?? new JsonArray())
                .Select(n => n?["name"]?.GetValue<string>()?.Trim() ?? "")
                .Where(n => n.Length is > 0 and <= 40)
                .ToList();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or IOException)
        {
            log?.LogWarning("The contest rivals at {Path} could not be read ({Message}); no rival accounts are made", path, e.Message);
            return [];
        }
    }

    /// <summary>The player's group of the season; formed now with rivals drawn for the player (nine unless told) when there is none yet.</summary>
    public static ContestGroupRow Join(CallContext ctx, ContestSeason season, string criteria, int criteriaValue, int rivalCount = GroupRivals)
    {
        if (ctx.Store.GetContestGroup(season.EventId, season.Number, ctx.UserId) is { } kept) return kept;
        var rivals = ctx.Store.GetRivals();
        var picked = rivals.OrderBy(r => Mix(season.EventId, season.Number, ctx.UserId, r.Seed)).Take(rivalCount).Select(r => r.UserId).ToList();
        var group = new ContestGroupRow(season.EventId, season.Number, ctx.UserId, criteria, criteriaValue, picked, ctx.NowMs);
        ctx.Store.InsertContestGroup(group);
        return group;
    }

    /// <summary>
    /// Grants, with a join (once a season, as the join is), the rewards the contest's join popups name: each an item
    /// text of the contest's own table, skipped when switched off or empty. The reply's reward list names each with
    /// its reason, beside what other calls of the request listed.
    /// </summary>
    public static void GrantJoinRewards(CallContext ctx, params (bool enabled, string? itemIds, string reason)[] rewards)
    {
        var granted = rewards.Where(r => r.enabled && ItemText.ParseList(r.itemIds) is { Count: > 0 }).ToList();
        if (granted.Count == 0) return;
        var w = new Wallet(ctx);
        foreach (var (_, itemIds, _) in granted)
            foreach (var item in ItemText.ParseList(itemIds)!) w.Grant(item);
        w.Save();
        var list = ctx.Reply.Data["reward_list"] as JsonArray ?? new JsonArray();
        foreach (var (_, itemIds, reason) in granted) list.Add(new JsonObject { ["item_ids"] = itemIds, ["reason"] = reason });
        ctx.Reply.Set("reward_list", list);
    }

    /// <summary>The items of a contest's first join row of the event_reward sheet; null without one.</summary>
    public static string? JoinRow(CallContext ctx, int eventId) =>
        ctx.Tables.Sheets.Rows("event_reward").FirstOrDefault(r => GameTables.Number(r, "event_id") == eventId && GameTables.Text(r, "type") == "join") is { } row
            ? GameTables.Text(row, "item_ids") : null;

    /// <summary>The reason a join reward of the contest carries in the reply's reward list.</summary>
    public static string JoinReason(string contest) => "event/" + contest + "/join";

    /// <summary>
    /// Adds up to the count of rivals not yet in the player's group, drawn as a join draws them; how many were added.
    /// A developer's way to fill a group beyond its size; only the caller's own group changes.
    /// </summary>
    public static int AddRivals(CallContext ctx, ContestGroupRow group, int count)
    {
        var picked = group.RivalIds.ToList();
        var more = ctx.Store.GetRivals().Where(r => !picked.Contains(r.UserId))
            .OrderBy(r => Mix(group.EventId, group.Season, ctx.UserId, r.Seed)).Take(count).Select(r => r.UserId).ToList();
        if (more.Count == 0) return 0;
        picked.AddRange(more);
        ctx.Store.SetContestGroupRivals(group.EventId, group.Season, ctx.UserId, picked);
        return more.Count;
    }

    public static ContestGroupRow? Group(CallContext ctx, ContestSeason season) => ctx.Store.GetContestGroup(season.EventId, season.Number, ctx.UserId);

    /// <summary>The group's rivals at the call's time, with the final scores of the season lying between the bounds.</summary>
    public static List<ContestMember> Rivals(CallContext ctx, ContestSeason season, ContestGroupRow group, long minFinal, long maxFinal)
    {
        var byId = ctx.Store.GetRivals().ToDictionary(r => r.UserId);
        var list = new List<ContestMember>();
        foreach (var id in group.RivalIds)
        {
            if (!byId.TryGetValue(id, out var rival)) continue;
            var (score, modified) = RivalScore(season, rival.Seed, ctx.NowMs, minFinal, maxFinal);
            list.Add(new ContestMember(id, true, rival.Name, score, modified, RivalPicture(ctx, rival.Seed)));
        }
        return list;
    }

    /// <summary>
    /// The address on this server of a rival's portrait; empty (the client's default face) when the picture is
    /// missing. Made at every reply, since the server's port may change between runs.
    /// </summary>
    public static string RivalPicture(CallContext ctx, int seed)
    {
        if (seed < 1) return "";
        var name = "rival_" + seed.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        return System.IO.File.Exists(Path.Combine(ctx.Options.ContentFolder, PictureFolder, name)) ? ctx.BaseAddress + PictureFolder + "/" + name : "";
    }

    /// <summary>
    /// A rival's score and the time it last changed: the season's climb from its start to the reward phase, in steps,
    /// toward a final score and along a curve both drawn from the contest, season and rival. The same clock gives the same numbers.
    /// </summary>
    public static (long score, long modifiedMs) RivalScore(ContestSeason season, int seed, long nowMs, long minFinal, long maxFinal)
    {
        long span = Math.Max(StepMs, season.RewardMs - season.StartMs);
        int steps = (int)(span / StepMs);
        int reached = (int)Math.Clamp((nowMs - season.StartMs) / StepMs, 0, steps);
        long final = minFinal + (long)(Mix(season.EventId, season.Number, seed, 1) % (ulong)Math.Max(1, maxFinal - minFinal + 1));
        double curve = 0.7 + Mix(season.EventId, season.Number, seed, 2) % 70 / 100.0;
        long At(int step) => (long)Math.Floor(final * Math.Pow((double)step / steps, curve));
        long score = At(reached);
        if (score <= 0) return (0, 0);
        int changed = reached;
        while (changed > 0 && At(changed - 1) == score) changed--;
        // The change falls inside the step that brought it, rivals seconds apart, so ties of score and time stay rare
        // even for the last step of the season.
        long within = (long)(Mix(season.EventId, season.Number, seed, 3) % (ulong)(StepMs / 1000 - 1) + 1) * 1000;
        return (score, Math.Min(season.StartMs + (changed - 1) * StepMs + within, nowMs));
    }

    /// <summary>The group's rivals and the player with the player's own score and its change time, ranked.</summary>
    public static List<ContestMember> RankedWithPlayer(CallContext ctx, ContestSeason season, ContestGroupRow group, long score, long modifiedMs, long minFinal, long maxFinal)
    {
        var members = Rivals(ctx, season, group, minFinal, maxFinal);
        members.Add(new ContestMember(ctx.UserId, false, ctx.Store.GetProfile(ctx.UserId)?.Name ?? "", score, modifiedMs));
        return Ranked(members);
    }

    /// <summary>The group list of a reply: each rival's record, and a copy of the player's own at the player's place.</summary>
    public static JsonArray Records(IEnumerable<ContestMember> ranked, JsonObject me, Func<ContestMember, JsonObject> rival)
    {
        var list = new JsonArray();
        foreach (var m in ranked) list.Add(m.IsRival ? rival(m) : me.DeepClone());
        return list;
    }

    /// <summary>Score down, then the earlier change first (never changed counts earliest), then by user id; ranks 1..n.</summary>
    public static List<ContestMember> Ranked(IEnumerable<ContestMember> members) =>
        members.OrderByDescending(m => m.Score).ThenBy(m => m.ModifiedMs).ThenBy(m => m.UserId).ToList();

    /// <summary>The member's 1-based rank in the ranked list; 0 when absent.</summary>
    public static int RankOf(IReadOnlyList<ContestMember> ranked, long userId)
    {
        for (int i = 0; i < ranked.Count; i++)
            if (ranked[i].UserId == userId) return i + 1;
        return 0;
    }

    /// <summary>
    /// The shared checks of a final reward: the reward phase (by the caller's season), not yet paid, the rank the
    /// client names is the one the server computes now, and the score is above the season's minimum.
    /// </summary>
    public static void CheckFinalReward(ContestSeason season, IReadOnlyList<ContestMember> ranked, long userId, int claimedRank, bool alreadyPaid)
    {
        if (alreadyPaid) throw ApiError.Invalid("reward_id", "already rewarded");
        int rank = RankOf(ranked, userId);
        if (rank == 0 || rank != claimedRank) throw ApiError.Invalid("rank", "not the player's rank");
        var me = ranked[rank - 1];
        if (me.Score <= season.MinScore) throw ApiError.Invalid("rank", "the score is not above the minimum");
    }

    /// <summary>
    /// Runs an event's call of a play's end (a contest's score update, an event reward the play reached); beside a
    /// stage's result the request took, a refused call is logged and dropped with what it wrote, so that an event
    /// that ended or moved on during the play never undoes the stage's result.
    /// </summary>
    public static void BesideStageEnd(CallContext ctx, CallHandler update)
    {
        if (PlayLedger.TakenHere(ctx).Count == 0)
        {
            update(ctx);
            return;
        }
        try
        {
            ctx.Store.Undoable(() => update(ctx));
        }
        catch (ApiError e)
        {
            ctx.Log.LogWarning("A call beside a stage end was dropped: {Path} ({Message})", ctx.Path, e.Message);
        }
    }

    /// <summary>A contest update's JSON object argument (event_info, the star cafe's event_data), at most maxLength characters.</summary>
    public static JsonObject Info(CallContext ctx, int maxLength, string name = "event_info") =>
        RequestParams.ParseJson(name, ctx.Params.Text(name, maxLength, allowEmpty: false)) as JsonObject
        ?? throw ApiError.Invalid(name, "not a JSON object");

    /// <summary>A value of the update as text: a string as it stands, a number as written; null for none, a list or an object.</summary>
    public static string? InfoText(JsonNode? node) => node is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null;

    /// <summary>A value of the update that must be a count (digits only, at most max): refused as "{key} is not a count".</summary>
    public static long InfoCount(JsonNode? node, string key, long max = long.MaxValue, string name = "event_info") =>
        long.TryParse(InfoText(node), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= max
            ? n
            : throw ApiError.Invalid(name, key + " is not a count");

    /// <summary>A well-mixed number of the inputs (SplitMix64 steps).</summary>
    public static ulong Mix(params long[] values)
    {
        ulong h = 0x9E3779B97F4A7C15;
        foreach (var v in values)
        {
            h ^= (ulong)v + 0x9E3779B97F4A7C15 + (h << 6) + (h >> 2);
            h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9;
            h = (h ^ (h >> 27)) * 0x94D049BB133111EB;
            h ^= h >> 31;
        }
        return h;
    }
}
