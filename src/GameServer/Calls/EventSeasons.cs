using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.GameServer.Calls;

/// <summary>One season of an always-on event: its number, its times on the game clock and the game_event row it is served as.</summary>
public sealed record EventSeason(int EventId, int Number, long StartMs, long EndMs, JsonObject Template)
{
    public bool RunsAt(long nowMs) => StartMs <= nowMs && nowMs <= EndMs;

    /// <summary>The sheet row it was cut from, with its own id, number and times.</summary>
    public JsonObject Row()
    {
        var row = (JsonObject)Template.DeepClone();
        row["id"] = ContestSchedule.RowIdBase + EventId * 1000 + Number;
        row["season"] = Number;
        row["start_at"] = Records.DateText(StartMs);
        row["end_at"] = Records.DateText(EndMs);
        return row;
    }
}

/// <summary>
/// The always-on events that keep a season (peri instant offer, discount coupon, rainbow time, beanstalk, relay pack,
/// peri tour) run in seasons of two weeks cut from their game_event rows, numbered on from the first row's season.
/// Only the season running on the server clock is served, so the client's first row of the event and its last
/// unfinished row are that season, and the server answers for the same one.
/// </summary>
public static class EventSeasons
{
    public static readonly IReadOnlyList<int> EventIds = [9, 10, 15, 17, 18, 19];
    public const long SeasonMs = 14 * ContestSchedule.DayMs;
    private const long SecondMs = 1000;

    // The seasons of each event, cut once per set of sheets: every log-in and many calls ask, and a row of years
    // gives a hundred and more seasons.
    private static readonly ConditionalWeakTable<StaticSheets, ConcurrentDictionary<int, IReadOnlyList<EventSeason>>> s_cut = new();

    /// <summary>The event's seasons in start order; rows with unreadable times are left out.</summary>
    public static IReadOnlyList<EventSeason> Seasons(StaticSheets sheets, int eventId) =>
        s_cut.GetValue(sheets, static _ => new()).GetOrAdd(eventId, static (id, sheets) => Cut(sheets, id), sheets);

    private static IReadOnlyList<EventSeason> Cut(StaticSheets sheets, int eventId)
    {
        var rows = new List<(long start, long end, JsonObject row)>();
        foreach (var row in sheets.Rows(ContestSchedule.Sheet))
            if (GameTables.Number(row, "event_id") == eventId && ContestSchedule.Time(row, "start_at", out var a) && ContestSchedule.Time(row, "end_at", out var b) && a <= b)
                rows.Add((a, b, row));
        var list = new List<EventSeason>();
        if (rows.Count == 0) return list.AsReadOnly();
        rows.Sort((x, y) => x.start.CompareTo(y.start));
        int number = (int)GameTables.Number(rows[0].row, "season");
        foreach (var (start, end, row) in rows)
            // Each season ends a second before the next starts, as the sheet's rows do.
            for (long s = start; s <= end; s += SeasonMs, number++)
                list.Add(new EventSeason(eventId, number, s, Math.Min(s + SeasonMs - SecondMs, end), row));
        return list.AsReadOnly();
    }

    /// <summary>The season running at the time; null before the first, between rows and after the last.</summary>
    public static EventSeason? Running(StaticSheets sheets, int eventId, long nowMs) =>
        Seasons(sheets, eventId).FirstOrDefault(s => s.RunsAt(nowMs));

    /// <summary>The running season's number; 0 when none runs.</summary>
    public static int Number(StaticSheets sheets, int eventId, long nowMs) => Running(sheets, eventId, nowMs)?.Number ?? 0;

    /// <summary>
    /// The number of the event's season the client shows: the one running at its last log-in, whose sheets it keeps
    /// until the next; the one running now when no log-in was kept.
    /// </summary>
    public static int Shown(CallContext ctx, int eventId)
    {
        long loginMs = ctx.Store.GetLoginGameTime(ctx.UserId);
        return Number(ctx.Tables.Sheets, eventId, loginMs > 0 ? Math.Min(loginMs, ctx.NowMs) : ctx.NowMs);
    }

    /// <summary>
    /// The season a purchase's answer speaks of: the one the client shows, which is the season the purchase was filed
    /// under unless a later start finished it (that client is on a later season and must not count it there).
    /// </summary>
    public static int AnswerFor(CallContext ctx, int eventId, int filed)
    {
        int shown = Shown(ctx, eventId);
        if (shown != filed) ctx.Log.LogFiledUnderTicketSeason(ctx.UserId, eventId, filed, shown);
        return shown;
    }

    /// <summary>How many season starts and ends have passed: grows with every change of what is served.</summary>
    public static int Changes(StaticSheets sheets, long nowMs) =>
        EventIds.Sum(id => Seasons(sheets, id).Sum(s => (s.StartMs <= nowMs ? 1 : 0) + (s.EndMs < nowMs ? 1 : 0)));

    /// <summary>The sheet's rows with those of the always-on events replaced by their running seasons.</summary>
    public static IEnumerable<JsonObject> Serve(StaticSheets sheets, IEnumerable<JsonObject> rows, long nowMs)
    {
        foreach (var row in rows)
            if (!EventIds.Contains((int)GameTables.Number(row, "event_id"))) yield return row;
        foreach (var id in EventIds)
            if (Running(sheets, id, nowMs) is { } season) yield return season.Row();
    }

}
