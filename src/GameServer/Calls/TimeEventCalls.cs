using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The time points' rewards: a claim is granted while a time event plays on the server clock, for the column's own
/// reward, columns in order and each once a day by the server's record of claims, when the day's points in the
/// player's flag reach the column's need. The flags the server writes back are the client's to read; a flag the
/// client rewrites never reopens a claim.
/// </summary>
public static class TimeEventCalls
{
    public const string FlagKey = "TIME_POINT_EVENT";
    /// <summary>The permanent events that are time events: strawberry, easy, crayon, combo, time plus.</summary>
    public static readonly IReadOnlySet<int> TimeEventIds = new HashSet<int> { 10001, 10011, 10012, 10013, 10014 };
    /// <summary>A stage started inside a window may end a little after it.</summary>
    public static readonly TimeSpan WindowGrace = TimeSpan.FromMinutes(10);
    private static readonly string[] Columns = { "reward_1", "reward_2", "reward_3" };
    private static readonly string[] NeedKeys = { "point_1", "point_2", "point_3" };

    /// <summary>The item times, whose running unlimited items are lengthened to the window's end when it starts.</summary>
    public static readonly IReadOnlySet<int> ItemTimeIds = new HashSet<int> { 10011, 10012, 10013, 10014 };
    public const string SettlementFlagKey = "TEU";
    /// <summary>The largest client value taken: a week of minutes.</summary>
    public const long MaxAddMinutes = 7 * 24 * 60;
    /// <summary>The kinds of the server's claim records: a column of a day, and a row's lengthening in a window.</summary>
    public const string ColumnClaimKind = "time_point", SettlementClaimKind = "unlimited_time";

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["screward/time/event"] = new CallDef(ClaimReward);
        t["screward/time/event/unlimited"] = new CallDef(SettleUnlimited);
    }

    /// <summary>
    /// An item time playing now lengthens the player's running unlimited item of that time: its end becomes now plus
    /// the minutes to the window's end plus the item's own remaining minutes, once per row and window. The server
    /// computes the minutes; a client value more than a minute off is refused.
    /// </summary>
    private static void SettleUnlimited(CallContext ctx)
    {
        long rowId = ctx.Params.Long("permanent_event_id", 1, int.MaxValue);
        long sent = ctx.Params.Long("add_time", 0, MaxAddMinutes);
        var local = ServerClock.Local(ctx.NowMs);
        var row = ctx.Tables.Sheets.Rows("permanent_event").FirstOrDefault(r => Text(r, "id") == rowId.ToString(CultureInfo.InvariantCulture))
            ?? throw ApiError.Invalid("permanent_event_id", "no such row");
        if (!int.TryParse(Text(row, "event_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var eventId) || !ItemTimeIds.Contains(eventId))
            throw ApiError.Invalid("permanent_event_id", "not an item time");
        if (Window(row, local, TimeSpan.Zero) is not var (open, close)) throw ApiError.Invalid("permanent_event_id", "not playing now");
        if (ItemText.Parse(Text(row, "item_ids")) is not { Type: ItemText.Item } reward) throw ApiError.Invalid("permanent_event_id", "the row gives no item");

        var w = new Wallet(ctx);
        var owned = w.Item(reward.Sub);
        if (owned.ExpireAtMs <= ctx.NowMs) throw ApiError.Invalid("permanent_event_id", "no running unlimited item of the row");
        long minutes = (long)((close - local).TotalMinutes + (owned.ExpireAtMs - ctx.NowMs) / 60000.0);
        if (Math.Abs(sent - minutes) > 1) throw ApiError.Invalid("add_time", "not the minutes to the window's end");
        // One lengthening per row and window, by the window's opening day; the flag may close one (an account's
        // settlements from before the server kept them), never open one.
        var flagRow = ctx.Store.GetFlag(ctx.UserId, SettlementFlagKey);
        var flag = (flagRow == null ? null : RequestParams.ParseJsonOrNull(flagRow.Value) as JsonObject) ?? new JsonObject();
        var key = rowId.ToString(CultureInfo.InvariantCulture);
        if (DateTime.TryParseExact(Text(flag, key), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last) && open <= last && last <= close)
            throw ApiError.Invalid("permanent_event_id", "settled in this window");
        if (!ctx.Store.InsertRewardClaim(ctx.UserId, SettlementClaimKind, rowId * 100_000_000 + DayNumber(open), ctx.NowMs))
            throw ApiError.Invalid("permanent_event_id", "settled in this window");

        w.SetItem(owned with { ExpireAtMs = ctx.NowMs + minutes * 60000 });
        w.Save();
        flag[key] = local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var saved = new FlagRow(SettlementFlagKey, flag.ToJsonString(), ctx.NowMs / 1000);
        ctx.Store.SaveFlag(ctx.UserId, saved);
        ctx.Reply.SetChild("user_flag_set", SettlementFlagKey, Records.Flag(saved));
    }

    private static void ClaimReward(CallContext ctx)
    {
        var item = ItemText.Parse(ctx.Params.Text("reward_item", 40)) ?? throw ApiError.Invalid("reward_item", "not an item");
        var column = ctx.Params.Text("reward_column", 20);
        int index = Array.IndexOf(Columns, column);
        if (index < 0) throw ApiError.Invalid("reward_column", "not a reward column");
        var settings = Settings(ctx.Tables);
        if (index >= Math.Min(Columns.Length, Number(settings, "reward_max"))) throw ApiError.Invalid("reward_column", "beyond the day's rewards");
        if (settings.GetValueOrDefault(column) is not { } rewardText || ItemText.Parse(rewardText) != item)
            throw ApiError.Invalid("reward_item", "not the column's reward");
        var local = ServerClock.Local(ctx.NowMs);
        if (!TimeEventPlays(ctx.Tables, local)) throw ApiError.Invalid("reward_column", "no time event plays");

        var flagRow = ctx.Store.GetFlag(ctx.UserId, FlagKey);
        var flag = flagRow == null ? null : RequestParams.ParseJsonOrNull(flagRow.Value) as JsonObject;
        if (flag == null || Text(flag, "date") != local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            throw ApiError.Invalid("reward_column", "no points today");
        // The flag may close a claim (an account's claims from before the server kept them), never open one.
        if (flag.ContainsKey(column)) throw ApiError.Invalid("reward_column", "claimed today");
        long day = DayNumber(local) * 10;
        for (int i = 0; i < index; i++)
            if (!ctx.Store.HasRewardClaim(ctx.UserId, ColumnClaimKind, day + i)) throw ApiError.Invalid("reward_column", "an earlier reward is not claimed");
        long points = long.TryParse(Text(flag, "point"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        long need = settings.TryGetValue(NeedKeys[index], out var n) && long.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : long.MaxValue;
        if (points < need) throw ApiError.Invalid("reward_column", "not enough points");
        if (!ctx.Store.InsertRewardClaim(ctx.UserId, ColumnClaimKind, day + index, ctx.NowMs)) throw ApiError.Invalid("reward_column", "claimed today");

        var w = new Wallet(ctx);
        w.Grant(item);
        w.Save();
        flag[column] = local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var saved = new FlagRow(FlagKey, flag.ToJsonString(), ctx.NowMs / 1000);
        ctx.Store.SaveFlag(ctx.UserId, saved);
        ctx.Reply.SetChild("user_flag_set", FlagKey, Records.Flag(saved));
    }

    /// <summary>A local day as the number yyyyMMdd.</summary>
    private static long DayNumber(DateTime local) => local.Year * 10_000L + local.Month * 100 + local.Day;

    private static Dictionary<string, string> Settings(GameTables tables)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in tables.Sheets.Rows("event_burning_time"))
            if (Text(row, "id") is { Length: > 0 } id) map.TryAdd(id, Text(row, "data"));
        return map;
    }

    private static long Number(Dictionary<string, string> settings, string key) =>
        settings.TryGetValue(key, out var v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Whether a time event's daily window (on its dates and week days) holds the local time, or ended within the grace.</summary>
    public static bool TimeEventPlays(GameTables tables, DateTime local)
    {
        foreach (var row in tables.Sheets.Rows("permanent_event"))
        {
            if (!int.TryParse(Text(row, "event_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || !TimeEventIds.Contains(id)) continue;
            if (Window(row, local, WindowGrace) != null) return true;
        }
        return false;
    }

    /// <summary>The row's daily window (of today, or of yesterday when it runs over midnight) that holds the local time, or ended within the grace.</summary>
    public static (DateTime open, DateTime close)? Window(JsonObject row, DateTime local, TimeSpan grace)
    {
        if (!DateTime.TryParse(Text(row, "start_date"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var from)
            || !DateTime.TryParse(Text(row, "end_date"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var to)) return null;
        if (!TimeSpan.TryParse(Text(row, "start"), CultureInfo.InvariantCulture, out var start)
            || !TimeSpan.TryParse(Text(row, "end"), CultureInfo.InvariantCulture, out var end)) return null;
        var days = Text(row, "week_days").Split(',').Select(d => d.Trim()).ToHashSet();
        foreach (var day in new[] { local.Date, local.Date.AddDays(-1) })
        {
            if (day < from.Date || day > to.Date || !days.Contains(((int)day.DayOfWeek).ToString(CultureInfo.InvariantCulture))) continue;
            var open = day + start;
            var close = end > start ? day + end : day.AddDays(1) + end;
            if (open <= local && local <= close + grace) return (open, close);
        }
        return null;
    }

    private static string Text(JsonObject o, string name) => o[name] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s ?? "",
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
