/*
 * Checks how rows of the game_event sheet are cut into two-week seasons. The first tests give
 * EventSeasons a small sheet built in memory and fixed moments, so every season number, start, end
 * and row id can be worked out by hand. The last test logs in to a started server, reads the
 * seasons out of the answer, then moves that server's clock and logs in again. Sheet times are
 * local text at UTC+9, which the helpers turn into the milliseconds EventSeasons takes or into a
 * DateTime to compare with the server's local time.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Tests.GameServer;

/// <summary>The always-on events' two-week seasons: which one runs, and what the log-in serves of them.</summary>
public sealed class EventSeasonTests
{
    private const string Format = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// The fixed nine-hour offset keeps the result the same in whatever time zone the tests run:
    /// "2026-01-01 00:00:00" becomes 2025-12-31 15:00 UTC.
    /// </summary>
    private static long Ms(string local) =>
        new DateTimeOffset(DateTime.ParseExact(local, Format, CultureInfo.InvariantCulture), TimeSpan.FromHours(9)).ToUnixTimeMilliseconds();

    private static DateTime Local(JsonNode? text) => DateTime.ParseExact(text!.GetValue<string>(), Format, CultureInfo.InvariantCulture);

    /// <summary>Two tour rows: 31 days from season 3 (two full seasons and a short third), a gap, then two weeks.</summary>
    private static readonly StaticSheets Tour = new([("game_event", (JsonObject)JsonNode.Parse("""
        {"version": 1, "data": [
          {"id": 1, "event_id": 19, "event_name": "peri_tour", "season": 3, "event_world": 2, "market": "all", "start_at": "2026-01-01 00:00:00", "entry_at": "", "reward_at": "", "end_at": "2026-01-31 23:59:59"},
          {"id": 2, "event_id": 19, "event_name": "peri_tour", "season": 9, "event_world": 2, "market": "all", "start_at": "2026-03-01 00:00:00", "entry_at": "", "reward_at": "", "end_at": "2026-03-14 23:59:59"},
          {"id": 3, "event_id": 15, "event_name": "rainbow_time", "season": 1, "event_world": 9, "market": "all", "start_at": "2026-01-01 00:00:00", "entry_at": "", "reward_at": "", "end_at": "2026-12-31 23:59:59"}
        ]}
        """)!)]);

    /// <summary>
    /// Numbers count on from the first row's season 3: its 31 days give 14 + 14 + 3, so seasons 3,
    /// 4 and 5. The second tour row then gets 6, although its own season field says 9.
    /// </summary>
    public static TheoryData<string, int, string?, string?> Times => new()
    {
        // server time, the running tour season (0: none), its start and end
        { "2025-12-31 23:59:59", 0, null, null },                                        // before the first row
        { "2026-01-01 00:00:00", 3, "2026-01-01 00:00:00", "2026-01-14 23:59:59" },
        { "2026-01-15 00:00:00", 4, "2026-01-15 00:00:00", "2026-01-28 23:59:59" },      // within a row, its second season
        { "2026-01-31 23:59:59", 5, "2026-01-29 00:00:00", "2026-01-31 23:59:59" },      // the row's short last season
        { "2026-02-10 12:00:00", 0, null, null },                                        // between rows
        { "2026-03-14 23:59:59", 6, "2026-03-01 00:00:00", "2026-03-14 23:59:59" },      // the next row numbers on
        { "2026-03-15 00:00:00", 0, null, null },                                        // after the last
    };

    [Theory, MemberData(nameof(Times))]
    public void The_running_season_is_the_two_week_cut_of_the_row_running_at_the_time(string now, int number, string? start, string? end)
    {
        var season = EventSeasons.Running(Tour, PeriTourCalls.EventId, Ms(now));
        Assert.Equal(number, EventSeasons.Number(Tour, PeriTourCalls.EventId, Ms(now)));
        // With no season running, the null season makes both sides null, matching the table's null
        // start and end.
        Assert.Equal(start, season?.Row()["start_at"]!.GetValue<string>());
        Assert.Equal(end, season?.Row()["end_at"]!.GetValue<string>());
        if (season == null) return;
        // For the first tour season this is 19 * 1000 + 3 above the base, the 19_003 spelled out
        // in the next test.
        Assert.Equal(ContestSchedule.RowIdBase + PeriTourCalls.EventId * 1000 + number, season.Row()["id"]!.GetValue<int>());
    }

    [Fact]
    public void Only_the_running_seasons_are_served_and_the_version_moves_when_one_begins_or_ends()
    {
        var rows = ((JsonArray)Tour.Sheet("game_event")!["data"]!).OfType<JsonObject>();
        // The order counts too: event 15 comes before event 19, though the sheet lists the tour
        // rows first.
        Assert.Equal(new[] { 100_000 + 15_001, 100_000 + 19_003 },
            EventSeasons.Serve(Tour, rows, Ms("2026-01-02 00:00:00")).Select(r => r["id"]!.GetValue<int>()));
        // February 20 lies between the tour rows, so only event 15 is left. It is 50 days after
        // January 1, and 50 / 14 gives three whole seasons passed, hence the fourth.
        Assert.Equal(new[] { 100_000 + 15_004 }, EventSeasons.Serve(Tour, rows, Ms("2026-02-20 00:00:00")).Select(r => r["id"]!.GetValue<int>()));

        int first = EventSeasons.Changes(Tour, Ms("2026-01-02 00:00:00"));
        Assert.Equal(first, EventSeasons.Changes(Tour, Ms("2026-01-14 23:59:59")));
        Assert.True(EventSeasons.Changes(Tour, Ms("2026-01-15 00:00:00")) > first);
    }

    [Fact]
    public void A_new_player_is_served_one_season_of_each_always_on_event_that_ends_within_two_weeks_and_the_next_after_it()
    {
        // Seasons turn at midnight, so a clock at noon keeps the log-in and the LocalNow read
        // after it in one season.
        using var server = new LocalServer(clock: GameClock.AtLocalNoon());
        var me = new RawClient(server.Url);
        var sheet = (JsonObject)RawClient.Data(me.Login())["statics"]!["game_event"]!;
        var now = server.LocalNow;
        var seasons = new Dictionary<int, int>();
        foreach (var id in EventSeasons.EventIds)
        {
            var row = Assert.Single(((JsonArray)sheet["data"]!).OfType<JsonObject>(), r => r["event_id"]!.GetValue<int>() == id);
            // A season ends in the last second of a day, so at noon the time left runs from about
            // 0.5 days on its last day to about 13.5 on its first.
            Assert.InRange((Local(row["end_at"]) - now).TotalDays, 0, 14);
            Assert.True(Local(row["start_at"]) <= now);
            seasons[id] = row["season"]!.GetValue<int>();
        }

        // Exactly one season's length: whatever day of a season the first log-in hit, the second
        // hits the same day of the following one.
        server.Options.ClockOffset = TimeSpan.FromDays(14);
        var next = (JsonObject)RawClient.Data(me.Login())["statics"]!["game_event"]!;
        Assert.NotEqual(sheet["version"]!.GetValue<long>(), next["version"]!.GetValue<long>());
        foreach (var id in EventSeasons.EventIds)
            Assert.Equal(seasons[id] + 1, ((JsonArray)next["data"]!).OfType<JsonObject>().Single(r => r["event_id"]!.GetValue<int>() == id)["season"]!.GetValue<int>());
    }
}
