using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>The phases of a contest season as the client names them.</summary>
public enum ContestPhase
{
    None = 0,
    BeforeStart = 1,
    Entry = 2,
    Playing = 3,
    Reward = 4,
    Finished = 5,
}

/// <summary>One season of a contest: its number, its four times on the game clock and the game_event row it is served as.</summary>
public sealed record ContestSeason(int EventId, int Number, long StartMs, long EntryMs, long RewardMs, long EndMs, JsonObject Row)
{
    public ContestPhase PhaseAt(long nowMs) =>
        nowMs < StartMs ? ContestPhase.BeforeStart
        : nowMs > EndMs ? ContestPhase.Finished
        : nowMs <= EntryMs ? ContestPhase.Entry
        : nowMs >= RewardMs ? ContestPhase.Reward
        : ContestPhase.Playing;

    /// <summary>The row's minimum score for the final reward ("condition_value"); 0 when it holds none.</summary>
    public long MinScore => long.TryParse(GameTables.Text(Row, "condition_value"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>
/// When the contests run. From the sheet, each contest's fixed game_event rows; with the desktop schedule (the
/// embedded server's) those rows give way to seasons dated from the server clock: a season starts when the last
/// one has ended (entry one day, reward after five days, end two days later), is stored so that a restart keeps
/// it, and is served in the game_event sheet under a new version. A later season is made only after the end,
/// because the client takes the last unfinished row as the current one.
/// </summary>
public static class ContestSchedule
{
    public const string Sheet = "game_event";
    /// <summary>The contests' event ids: waffle, cookie house, cooking battle, banana league, kitchen contest, star cafe.</summary>
    public static readonly IReadOnlyList<int> EventIds = [1, 2, 3, 13, 16, 20];
    public const long DayMs = 86_400_000;
    public const long EntryMs = DayMs;
    public const long RewardAfterMs = 5 * DayMs;
    public const long RewardLengthMs = 2 * DayMs;
    public const long StartLeadMs = 60_000;
    /// <summary>Ids of the served season rows: clear of the sheet's own.</summary>
    public const int RowIdBase = 100_000;
    /// <summary>The served sheet's version: the sheet's own times this, plus the stored seasons and the always-on seasons begun or ended.</summary>
    public const long VersionFactor = 100_000;

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Starts the next season of every contest whose last one has ended (or that has none); whether any started.</summary>
    public static bool Ensure(GameStore store, long nowMs)
    {
        bool made = false;
        foreach (var id in EventIds)
        {
            var last = store.GetContestSeasons(id).LastOrDefault();
            if (last != null && nowMs <= last.EndMs) continue;
            // A minute early, so that a client whose clock lags a little already sees it running.
            long start = nowMs - StartLeadMs;
            store.InsertContestSeason(new ContestSeasonRow(id, (last?.Season ?? 0) + 1, start, start + EntryMs, start + RewardAfterMs,
                start + RewardAfterMs + RewardLengthMs));
            made = true;
        }
        return made;
    }

    /// <summary>The seasons of a contest in order: the stored ones with the desktop schedule, else the sheet's rows.</summary>
    public static IReadOnlyList<ContestSeason> Seasons(CallContext ctx, int eventId)
    {
        var template = Template(ctx.Tables.Sheets, eventId);
        if (ctx.Options.DesktopContestSchedule)
            return template == null ? [] : ctx.Store.GetContestSeasons(eventId).Select(s => Served(s, template)).ToList();
        var list = new List<ContestSeason>();
        foreach (var row in ctx.Tables.Sheets.Rows(Sheet))
        {
            if (GameTables.Number(row, "event_id") != eventId || !MissionCalls.ForMarket(ctx, row)) continue;
            if (!Time(row, "start_at", out var a) || !Time(row, "entry_at", out var b) || !Time(row, "reward_at", out var c) || !Time(row, "end_at", out var d)) continue;
            list.Add(new ContestSeason(eventId, (int)GameTables.Number(row, "season"), a, b, c, d, row));
        }
        return list.OrderBy(s => s.StartMs).ToList();
    }

    /// <summary>The season the client sees as current: the last one that has not finished.</summary>
    public static ContestSeason? Current(CallContext ctx, int eventId) =>
        Seasons(ctx, eventId).LastOrDefault(s => s.PhaseAt(ctx.NowMs) != ContestPhase.Finished);

    /// <summary>The current season when the event number names it and its phase is one of those allowed; else the call is refused.</summary>
    public static ContestSeason Running(CallContext ctx, int eventId, params ContestPhase[] allowed)
    {
        int number = ctx.Params.Int("event_number", 0, int.MaxValue);
        var season = Current(ctx, eventId);
        if (season == null || season.Number != number) throw ApiError.Invalid("event_number", "not the current season");
        if (!allowed.Contains(season.PhaseAt(ctx.NowMs))) throw ApiError.Invalid("event_number", "not in a phase that allows this");
        return season;
    }

    /// <summary>
    /// The game_event sheet to deliver: the always-on events' rows replaced by their running seasons and, with the
    /// desktop schedule, the contests' rows by their stored seasons; its version moves with every change of those.
    /// Its rows are made only when the delivery has no copy of this version.
    /// </summary>
    public static ServedSheet? ServedSheet(CallContext ctx)
    {
        if (ctx.Tables.Sheets.Sheet(Sheet) is not { } sheet) return null;
        var seasons = ctx.Options.DesktopContestSchedule ? ctx.Store.GetAllContestSeasons() : [];
        var sheets = ctx.Tables.Sheets;
        long now = ctx.NowMs;
        int changes = EventSeasons.Changes(sheets, now);
        long version = StaticSheets.Version(sheet["version"]) * VersionFactor + seasons.Count + changes;
        // The version tells the client; what the rows are made of tells the delivery's stored copy.
        var madeOf = changes.ToString(CultureInfo.InvariantCulture) + "|" + string.Join(";", seasons.Select(s =>
            string.Create(CultureInfo.InvariantCulture, $"{s.EventId}:{s.Season}:{s.StartMs}:{s.EntryMs}:{s.RewardMs}:{s.EndMs}")));
        return new ServedSheet(version, madeOf, () =>
        {
            var own = (sheet["data"] as JsonArray ?? new JsonArray()).OfType<JsonObject>();
            if (ctx.Options.DesktopContestSchedule)
                own = own.Where(r => !EventIds.Contains((int)GameTables.Number(r, "event_id")))
                    .Concat(seasons.Select(s => Template(sheets, s.EventId) is { } t ? Served(s, t).Row : null).OfType<JsonObject>()).ToList();
            var rows = new JsonArray();
            foreach (var row in EventSeasons.Serve(sheets, own, now)) rows.Add(row.Parent == null ? row : row.DeepClone());
            return new JsonObject { ["version"] = version, ["data"] = rows };
        });
    }

    /// <summary>The contest's first sheet row, whose name, world and conditions every served season keeps.</summary>
    private static JsonObject? Template(StaticSheets sheets, int eventId) =>
        sheets.Rows(Sheet).FirstOrDefault(r => GameTables.Number(r, "event_id") == eventId);

    private static ContestSeason Served(ContestSeasonRow s, JsonObject template)
    {
        var row = (JsonObject)template.DeepClone();
        row["id"] = RowIdBase + s.EventId * 1000 + s.Season;
        row["season"] = s.Season;
        row["start_at"] = Records.DateText(s.StartMs);
        row["entry_at"] = Records.DateText(s.EntryMs);
        row["reward_at"] = Records.DateText(s.RewardMs);
        row["end_at"] = Records.DateText(s.EndMs);
        // The banana league names the season before it, whose result places the player in a league.
        if (s.EventId == BananaCalls.EventId) row["condition_value"] = (s.Season - 1).ToString(CultureInfo.InvariantCulture);
        return new ContestSeason(s.EventId, s.Season, s.StartMs, s.EntryMs, s.RewardMs, s.EndMs, row);
    }

    /// <summary>A sheet time (local server time) on the game clock; false when unset or unreadable.</summary>
    internal static bool Time(JsonObject row, string name, out long ms)
    {
        ms = 0;
        if (!DateTime.TryParseExact(GameTables.Text(row, name), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)) return false;
        ms = new DateTimeOffset(local, Records.LocalOffset).ToUnixTimeMilliseconds();
        return true;
    }
}
