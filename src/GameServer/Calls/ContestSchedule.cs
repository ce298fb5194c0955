using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;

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
/// embedded server's) those rows give way to a weekly calendar in the server's local time: season n of a contest
/// starts at 00:00 of its own weekday n - 1 weeks after the calendar's first day, takes entries for a day, is played
/// until the end of its fifth day and pays its rewards on the last two. The contests' weekdays are staggered so that
/// on every day at least three of them can be joined. The calendar stands on the game clock alone, so a tester's
/// offset reaches the same phase whenever the database was made. The running season and the one before it are
/// served in the game_event sheet, whose version moves with each new season.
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
    public const long WeekMs = RewardAfterMs + RewardLengthMs;
    /// <summary>The calendar's first season starts here: a Monday, 00:00 of the server's local time.</summary>
    public static readonly DateTimeOffset FirstDay = new(2025, 1, 6, 0, 0, 0, ServerClock.LocalOffset);
    /// <summary>Ids of the served season rows: clear of the sheet's own.</summary>
    public const int RowIdBase = 100_000;
    /// <summary>The served sheet's version: the sheet's own times this, plus the calendar's season and the always-on seasons begun or ended.</summary>
    public const long VersionFactor = 100_000;

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Each contest's weekday, in days after Monday: the star cafe and the kitchen contest from Monday, the cooking
    /// battle from Wednesday, the waffle from Friday, the banana league from Saturday, the cookie house (whose entry
    /// is its first day alone) on Sunday. Joinable from the entry to the end of play, that leaves three to five
    /// contests open on every day of the week.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, int> StartDays = new Dictionary<int, int>
    {
        [StarCafeCalls.EventId] = 0, [KitchenContestCalls.EventId] = 0, [CookingBattleCalls.EventId] = 2,
        [WaffleCalls.EventId] = 4, [BananaCalls.EventId] = 5, [CookieHouseCalls.EventId] = 6,
    };

    /// <summary>The phases in which a contest takes a new player: the cookie house on its entry day only, the others until their play ends.</summary>
    public static ContestPhase[] JoinPhases(int eventId) =>
        eventId == CookieHouseCalls.EventId ? [ContestPhase.Entry] : [ContestPhase.Entry, ContestPhase.Playing];

    private static long FirstDayMs(GameServerOptions options) => (options.ContestFirstDay ?? FirstDay).ToUnixTimeMilliseconds();

    private static long FirstDayMs(GameServerOptions options, int eventId) =>
        FirstDayMs(options) + (options.ContestStartDays ?? StartDays).GetValueOrDefault(eventId) * DayMs;

    /// <summary>The number of the calendar's season running at the time for a contest starting on the first day's Monday; the first before the calendar begins.</summary>
    public static int CalendarNumber(GameServerOptions options, long nowMs) => Number(FirstDayMs(options), nowMs);

    /// <summary>The number of the contest's season running at the time; the first before its calendar begins.</summary>
    public static int CalendarNumber(GameServerOptions options, int eventId, long nowMs) => Number(FirstDayMs(options, eventId), nowMs);

    private static int Number(long firstMs, long nowMs)
    {
        long since = nowMs - firstMs;
        return since < 0 ? 1 : (int)Math.Min(since / WeekMs + 1, int.MaxValue);
    }

    /// <summary>The calendar's season of that number, served as the contest's first sheet row with its own id, number and times.</summary>
    private static ContestSeason CalendarSeason(GameServerOptions options, int eventId, int number, JsonObject template)
    {
        long start = FirstDayMs(options, eventId) + (number - 1L) * WeekMs;
        // It ends a moment before the next one starts, so one season runs at every moment.
        return Served(eventId, number, start, start + EntryMs, start + RewardAfterMs, start + WeekMs - 1, template);
    }

    /// <summary>The calendar's running season and the one before it (none before the first).</summary>
    private static IEnumerable<ContestSeason> CalendarSeasons(GameServerOptions options, int eventId, long nowMs, JsonObject template)
    {
        int n = CalendarNumber(options, eventId, nowMs);
        if (n > 1) yield return CalendarSeason(options, eventId, n - 1, template);
        yield return CalendarSeason(options, eventId, n, template);
    }

    private static readonly IReadOnlyDictionary<int, string> Names = new Dictionary<int, string>
    {
        [WaffleCalls.EventId] = "waffle", [CookieHouseCalls.EventId] = "cookie house", [CookingBattleCalls.EventId] = "cooking battle",
        [BananaCalls.EventId] = "banana league", [KitchenContestCalls.EventId] = "kitchen contest", [StarCafeCalls.EventId] = "star cafe",
    };

    /// <summary>Lines for the server's log: each contest's season at the game clock's time and when its phases begin.</summary>
    public static string Describe(GameServerOptions options, long nowMs)
    {
        var lines = EventIds.Select(id =>
        {
            var season = CalendarSeason(options, id, CalendarNumber(options, id, nowMs), new JsonObject());
            return $"  {Names[id]}: season {season.Number} ({Records.DateText(season.StartMs)} to {Records.DateText(season.EndMs)}) is in its " +
                   $"{season.PhaseAt(nowMs)} phase; its rewards from {Records.DateText(season.RewardMs)}";
        });
        return $"Contests run in weekly seasons, each from its own weekday, server local time; at {Records.DateText(nowMs)}:" +
               Environment.NewLine + string.Join(Environment.NewLine, lines);
    }

    /// <summary>The seasons of a contest in order: the stored ones with the desktop schedule, else the sheet's rows.</summary>
    public static IReadOnlyList<ContestSeason> Seasons(CallContext ctx, int eventId)
    {
        var template = Template(ctx.Tables.Sheets, eventId);
        if (ctx.Options.DesktopContestSchedule)
            return template == null ? [] : CalendarSeasons(ctx.Options, eventId, ctx.NowMs, template).ToList();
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
    /// desktop schedule, the contests' rows by the calendar's; its version moves with every change of those.
    /// Its rows are made only when the delivery has no copy of this version.
    /// </summary>
    public static ServedSheet? ServedSheet(CallContext ctx)
    {
        if (ctx.Tables.Sheets.Sheet(Sheet) is not { } sheet) return null;
        var sheets = ctx.Tables.Sheets;
        long now = ctx.NowMs;
        // Every contest's season number only grows, so their sum moves with each new season of any of them.
        int calendar = ctx.Options.DesktopContestSchedule ? EventIds.Sum(id => CalendarNumber(ctx.Options, id, now)) : 0;
        int changes = EventSeasons.Changes(sheets, now);
        long version = StaticSheets.Version(sheet["version"]) * VersionFactor + calendar + changes;
        // The version tells the client; what the rows are made of tells the delivery's stored copy.
        var madeOf = string.Create(CultureInfo.InvariantCulture, $"{calendar}|{changes}");
        return new ServedSheet(version, madeOf, () =>
        {
            var own = (sheet["data"] as JsonArray ?? new JsonArray()).OfType<JsonObject>();
            if (ctx.Options.DesktopContestSchedule)
                own = own.Where(r => !EventIds.Contains((int)GameTables.Number(r, "event_id")))
                    .Concat(EventIds.SelectMany(id => Seasons(ctx, id)).Select(s => s.Row)).ToList();
            var rows = new JsonArray();
            foreach (var row in EventSeasons.Serve(sheets, own, now)) rows.Add(row.Parent == null ? row : row.DeepClone());
            return new JsonObject { ["version"] = version, ["data"] = rows };
        });
    }

    /// <summary>The contest's first sheet row, whose name, world and conditions every served season keeps.</summary>
    private static JsonObject? Template(StaticSheets sheets, int eventId) =>
        sheets.Rows(Sheet).FirstOrDefault(r => GameTables.Number(r, "event_id") == eventId);

    private static ContestSeason Served(int eventId, int number, long startMs, long entryMs, long rewardMs, long endMs, JsonObject template)
    {
        var row = (JsonObject)template.DeepClone();
        row["id"] = RowIdBase + eventId * 1000 + number;
        row["season"] = number;
        row["start_at"] = Records.DateText(startMs);
        row["entry_at"] = Records.DateText(entryMs);
        row["reward_at"] = Records.DateText(rewardMs);
        row["end_at"] = Records.DateText(endMs);
        // The banana league names the season before it, whose result places the player in a league.
        if (eventId == BananaCalls.EventId) row["condition_value"] = (number - 1).ToString(CultureInfo.InvariantCulture);
        return new ContestSeason(eventId, number, startMs, entryMs, rewardMs, endMs, row);
    }

    /// <summary>A sheet time (local server time) on the game clock; false when unset or unreadable.</summary>
    internal static bool Time(JsonObject row, string name, out long ms)
    {
        ms = 0;
        if (!DateTime.TryParseExact(GameTables.Text(row, name), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)) return false;
        ms = ServerClock.FromLocal(local);
        return true;
    }
}
