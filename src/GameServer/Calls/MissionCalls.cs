using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The daily and challenge missions. A daily mission is paid once a day when the client's DAILY_MISSION flag and
/// the server's own records of the day (<see cref="MissionRecords"/>) both reach its count. The challenges'
/// progress comes from the client's reports, bounded by the sheet's targets; a level is granted once, for the row
/// the player stands at, when the stored progress and the server's records of the account's life reach its target.
/// </summary>
public static class MissionCalls
{
    public const string DailyFlagKey = "DAILY_MISSION";
    private const long MaxProgress = 1_000_000_000;
    private const int MaxGroups = 200;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["scachieve"] = new CallDef(ctx =>
        {
            var set = ctx.Reply.EnsureSet("user_achieve_set");
            foreach (var a in ctx.Store.GetAchieves(ctx.UserId)) set[Records.N(a.GroupId)] = Achieve(a);
        }, ReadOnly: true);
        t["scachieve/update"] = new CallDef(UpdateAchieves);
        t["scachieve/reward"] = new CallDef(RewardAchieve);
        t["screward/daily/mission"] = new CallDef(RewardDailyMission);
        t["screward/stage/star"] = new CallDef(RewardStageStar);
    }

    public static JsonObject Achieve(AchieveRow a) => new()
    {
        ["id"] = Records.N(a.AchieveId),
        ["count"] = Records.N(a.Progress),
        ["received"] = a.Received,
    };

    /// <summary>A row of a market-and-version sheet that this server's store market sells.</summary>
    public static bool ForMarket(CallContext ctx, JsonObject row) =>
        GameTables.Text(row, "market").Replace(" ", "").Split(',')
            .Any(m => m.Equals("all", StringComparison.OrdinalIgnoreCase) || m == ctx.Options.StoreMarket);

    private static List<JsonObject> GroupRows(CallContext ctx, int group) =>
        ctx.Tables.Sheets.Rows("achievement")
            .Where(r => GameTables.Number(r, "group") == group && ForMarket(ctx, r))
            .OrderBy(r => GameTables.Number(r, "level"))
            .ToList();

    /// <summary>The group's record, or its first level with no progress; null for a group the sheet does not have.</summary>
    private static AchieveRow? Current(CallContext ctx, int group, List<JsonObject> rows)
    {
        if (ctx.Store.GetAchieve(ctx.UserId, group) is { } stored) return stored;
        return rows.Count == 0 ? null : new AchieveRow(group, (int)GameTables.Number(rows[0], "id"), 0, "");
    }

    /// <summary>
    /// Each entry's count for its group's current level row, capped at the row's target. An entry naming another
    /// level is left out with a log line rather than refused: it rides on the play's batch, which must not fail for it.
    /// </summary>
    private static void UpdateAchieves(CallContext ctx)
    {
        var text = ctx.Params.Text("achieve_info", RequestParams.MaxJsonLength, allowEmpty: false);
        if (RequestParams.ParseJson("achieve_info", text) is not JsonArray entries || entries.Count > MaxGroups)
            throw ApiError.Invalid("achieve_info", "not a list of groups");
        foreach (var node in entries)
        {
            if (node is not JsonObject entry) throw ApiError.Invalid("achieve_info", "an entry is not an object");
            var e = RequestParams.FromArgs(entry);
            int group = e.Int("group", 1, int.MaxValue);
            long count = e.Long("count", 0, MaxProgress);
            int id = e.Int("id", 1, int.MaxValue);
            var rows = GroupRows(ctx, group);
            var current = Current(ctx, group, rows);
            var row = rows.FirstOrDefault(r => GameTables.Number(r, "id") == id);
            if (current == null || row == null || current.AchieveId != id || current.Received.Length > 0)
            {
                ctx.Log.LogInformation("scachieve/update user {User}: group {Group} row {Id} is not its current level; left out", ctx.UserId, group, id);
                continue;
            }
            var saved = current with { Progress = Math.Min(count, GameTables.Number(row, "count")) };
            ctx.Store.SaveAchieve(ctx.UserId, saved);
            ctx.Reply.SetChild("user_achieve_set", Records.N(group), Achieve(saved));
        }
    }

    private static void RewardAchieve(CallContext ctx)
    {
        int group = ctx.Params.Int("group", 1, int.MaxValue);
        int id = ctx.Params.Int("reward_id", 1, int.MaxValue);
        var rows = GroupRows(ctx, group);
        var current = Current(ctx, group, rows) ?? throw ApiError.Invalid("group", "no such group");
        int index = rows.FindIndex(r => GameTables.Number(r, "id") == id);
        if (current.AchieveId != id || index < 0) throw ApiError.Invalid("reward_id", "not the group's current level");
        if (current.Received.Length > 0) throw ApiError.Invalid("reward_id", "rewarded already");
        if (current.Progress < GameTables.Number(rows[index], "count")) throw ApiError.Invalid("reward_id", "not reached");
        MissionRecords.RequireLevel(ctx, rows[index]);

        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(rows[index], "item_ids")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        var next = index + 1 < rows.Count
            ? current with { AchieveId = (int)GameTables.Number(rows[index + 1], "id"), Received = "" }
            : current with { Received = Records.DateText(ctx.NowMs) };
        ctx.Store.SaveAchieve(ctx.UserId, next);
        ctx.Reply.SetChild("user_achieve_set", Records.N(group), Achieve(next));
    }

    /// <summary>A stage's three-star reward: once, for a record at 3 stars; the server stamps "star_rewarded" itself.</summary>
    private static void RewardStageStar(CallContext ctx)
    {
        int season = StageCalls.Season(ctx.Params);
        int stage = ctx.Params.Int("stage", 1, StageCalls.MaxStage);
        var row = ctx.Tables.Sheets.Rows(season == 2 ? "stage_tree" : "stage_ocean").FirstOrDefault(r => GameTables.Number(r, "stage") == stage);
        var text = row == null ? "" : GameTables.Text(row, "star_achievement");
        if (text.Length == 0 || text == "null" || ItemText.ParseList(text) is not { Count: > 0 } items)
            throw ApiError.Invalid("stage", "the stage has no three-star reward");
        var record = ctx.Store.GetStage(ctx.UserId, season, stage);
        if (record == null || record.StarCnt < 3) throw ApiError.Invalid("stage", "not cleared with 3 stars");
        if (record.StarRewarded > 0) throw ApiError.Invalid("stage", "rewarded already");

        var w = new Wallet(ctx);
        foreach (var item in items) w.Grant(item);
        w.Save();
        var saved = record with { StarRewarded = ctx.NowMs };
        ctx.Store.SaveStage(ctx.UserId, saved);
        ctx.Reply.SetChild("stage_set", Records.N(stage), Records.Stage(saved));
    }

    private static void RewardDailyMission(CallContext ctx)
    {
        int id = ctx.Params.Int("daily_mission_id", 1, int.MaxValue);
        var rows = MissionRecords.GivenDailyMissions(ctx);
        var row = rows.FirstOrDefault(r => GameTables.Number(r, "id") == id) ?? throw ApiError.Invalid("daily_mission_id", "no such mission for this player");
        var flagRow = ctx.Store.GetFlag(ctx.UserId, DailyFlagKey);
        var flag = flagRow == null ? null : RequestParams.ParseJsonOrNull(flagRow.Value) as JsonObject;
        var today = ServerClock.DayText(ctx.NowMs);
        if (flag == null || FlagDay(flag) != today) throw ApiError.Invalid("daily_mission_id", "no progress today");
        if (flag["values"] is not JsonObject values || values[Records.N(id)] is not JsonObject entry)
            throw ApiError.Invalid("daily_mission_id", "no progress today");
        long progress = long.TryParse(Text(entry["value"]), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        if (progress < GameTables.Number(row, "count")) throw ApiError.Invalid("daily_mission_id", "not reached");
        if (entry.ContainsKey("rewarded")) throw ApiError.Invalid("daily_mission_id", "rewarded today");
        MissionRecords.Require(ctx, id, rows, today);
        if (!ctx.Store.InsertDailyMissionClaim(ctx.UserId, today, id, ctx.NowMs)) throw ApiError.Invalid("daily_mission_id", "rewarded today");

        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(row, "item_ids")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        entry["rewarded"] = Records.DateText(ctx.NowMs);
        var saved = new FlagRow(DailyFlagKey, flag.ToJsonString(), ctx.NowMs / 1000);
        ctx.Store.SaveFlag(ctx.UserId, saved);
        ctx.Reply.SetChild("user_flag_set", DailyFlagKey, Records.Flag(saved));
    }

    /// <summary>The flag's "date": milliseconds of the local wall clock read as if they were UTC, so the day needs no shift.</summary>
    private static string? FlagDay(JsonObject flag)
    {
        if (!double.TryParse(Text(flag["date"]), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) || ms < 0 || ms > 253_402_300_799_000) return null;
        return DateTimeOffset.FromUnixTimeMilliseconds((long)ms).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
    }

    private static string Text(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s ?? "",
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
