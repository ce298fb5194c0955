/*
 * Checks the contests' weekly calendar by placing a server at chosen moments and reading the event
 * sheet that a new login receives. The game clock is stopped, so a moment is reached by setting
 * the clock offset to its distance from the held time, and this has to happen before the login.
 * The served rows are then compared with what ContestSchedule computes for the same moment: season
 * number, phase and description. Tests cover the edges between phases, the spread of contests over
 * the week, the time before the first season and the sheet's version.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The contests' weekly calendar on the desktop schedule: which season a moment of the game clock is in, the rows
/// served for it and its phase, the same whatever the database holds.
/// </summary>
public sealed class ContestCalendarTests : IDisposable
{
    // The game clock held still, so that an offset reaches a moment to the millisecond.
    private static readonly GameClock Clock = GameClock.AtLocalNoon().Stopped();
    /// <summary>
    /// The stopped clock's reading, from which every offset is measured: gameMs - _held moves the
    /// server to exactly gameMs.
    /// </summary>
    private readonly long _held = Clock.NowMs;
    /// <summary>
    /// Pins the calendar's first day, which the season numbers count from; with another first day
    /// the expected 61 and 62 would not hold.
    /// </summary>
    private readonly LocalServer _server = new(configure: o =>
    {
        o.DesktopContestSchedule = true;
        o.ContestFirstDay = ContestSchedule.FirstDay;
    }, clock: Clock);

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Reads the text as server local time, whatever the machine's time zone. The format is exact,
    /// so the three millisecond digits are required.
    /// </summary>
    private static long Local(string text) =>
        new DateTimeOffset(DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), TwinTiles.GameServer.ServerClock.LocalOffset).ToUnixTimeMilliseconds();

    /// <summary>The star cafe's rows served at that moment of the game clock.</summary>
    private List<JsonObject> CafeRowsAt(long gameMs)
    {
        // Must be set before the login, because the rows are picked for the clock at that moment.
        _server.Options.ClockOffset = TimeSpan.FromMilliseconds(gameMs - _held);
        var reply = new RawClient(_server.Url).Login();
        var sheet = (JsonObject)RawClient.Data(reply)["statics"]!["game_event"]!;
        return ((JsonArray)sheet["data"]!).OfType<JsonObject>().Where(r => r["event_id"]!.GetValue<int>() == StarCafeCalls.EventId).ToList();
    }

    /// <summary>
    /// The two edges differ: exactly one day after the start still belongs to Entry and Playing
    /// begins a millisecond later, while exactly five days after the start already belongs to
    /// Reward.
    /// </summary>
    [Theory]
    [InlineData("2026-03-02 00:00:00.000", 61, ContestPhase.Entry)]      // a Monday: the season's first day
    [InlineData("2026-03-03 00:00:00.000", 61, ContestPhase.Entry)]
    [InlineData("2026-03-03 00:00:00.001", 61, ContestPhase.Playing)]
    [InlineData("2026-03-06 23:59:59.999", 61, ContestPhase.Playing)]    // the fifth day's end
    [InlineData("2026-03-07 00:00:00.000", 61, ContestPhase.Reward)]     // five days on from the start
    [InlineData("2026-03-08 23:59:59.999", 61, ContestPhase.Reward)]
    [InlineData("2026-03-09 00:00:00.000", 62, ContestPhase.Entry)]      // the next Monday
    public void A_moment_of_the_game_clock_stands_in_one_season_and_phase_of_the_calendar(string local, int number, ContestPhase phase)
    {
        long at = Local(local);
        Assert.Equal(number, ContestSchedule.CalendarNumber(_server.Options, at));
        var rows = CafeRowsAt(at);
        Assert.Equal(new[] { number - 1, number }, rows.Select(r => r["season"]!.GetValue<int>()));   // the running season and the one before
        // The running season comes last, after the one before it.
        var row = rows[^1];
        var start = DateTime.ParseExact(row["start_at"]!.GetValue<string>(), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.Equal(DayOfWeek.Monday, start.DayOfWeek);
        Assert.Equal(TimeSpan.Zero, start.TimeOfDay);
        Assert.Equal(start.AddDays(1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), row["entry_at"]!.GetValue<string>());
        Assert.Equal(start.AddDays(5).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), row["reward_at"]!.GetValue<string>());
        // The sheet holds whole seconds, so the season ends on Sunday at 23:59:59, although the
        // last millisecond of that second still stands in Reward above.
        Assert.Equal(start.AddDays(7).AddSeconds(-1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), row["end_at"]!.GetValue<string>());
        // The space after the number keeps season 61 from matching a longer number such as 610.
        Assert.Contains($"season {number} ", ContestSchedule.Describe(_server.Options, at));
        Assert.Contains($"in its {phase} phase", ContestSchedule.Describe(_server.Options, at));
    }

    /// <summary>Every contest's rows served at that moment of the game clock, by event id.</summary>
    private Dictionary<int, List<JsonObject>> ContestRowsAt(long gameMs)
    {
        // One login serves all contests. Each known event id gets an entry, with an empty list if
        // the sheet has no row for it.
        _server.Options.ClockOffset = TimeSpan.FromMilliseconds(gameMs - _held);
        var sheet = (JsonObject)RawClient.Data(new RawClient(_server.Url).Login())["statics"]!["game_event"]!;
        return ContestSchedule.EventIds.ToDictionary(id => id,
            id => ((JsonArray)sheet["data"]!).OfType<JsonObject>().Where(r => r["event_id"]!.GetValue<int>() == id).ToList());
    }

    /// <summary>
    /// Rebuilds a season from a served row, so phases are judged by what a client receives. A time
    /// that does not parse throws and names its column.
    /// </summary>
    private static ContestSeason SeasonOf(JsonObject row)
    {
        long T(string name) => ContestSchedule.Time(row, name, out var ms) ? ms : throw new InvalidOperationException(name);
        return new ContestSeason(row["event_id"]!.GetValue<int>(), row["season"]!.GetValue<int>(), T("start_at"), T("entry_at"), T("reward_at"), T("end_at"), row);
    }

    [Theory]
    [InlineData("2026-03-02")]   // Monday
    [InlineData("2026-03-03")]
    [InlineData("2026-03-04")]
    [InlineData("2026-03-05")]
    [InlineData("2026-03-06")]
    [InlineData("2026-03-07")]   // Saturday
    [InlineData("2026-03-08")]   // Sunday
    public void On_every_day_of_the_week_at_least_three_contests_take_entries(string day)
    {
        // Probes both ends and the middle of the day, since a contest's phase can change at
        // midnight.
        foreach (var time in new[] { "00:00:00.000", "12:00:00.000", "23:59:59.000" })
        {
            long at = Local(day + " " + time);
            // Takes each contest's latest season that is not finished, then keeps it if its phase
            // is one in which that contest accepts entries. Last throws if a contest has no such
            // season, so a gap in the calendar fails the test too.
            var open = ContestRowsAt(at)
                .Select(c => c.Value.Select(SeasonOf).Last(s => s.PhaseAt(at) != ContestPhase.Finished))
                .Where(s => ContestSchedule.JoinPhases(s.EventId).Contains(s.PhaseAt(at)))
                .Select(s => s.EventId).ToList();
            Assert.True(open.Count >= 3, $"{day} {time}: only {string.Join(",", open)} take entries");
        }
    }

    [Fact]
    public void Each_contest_s_season_starts_at_midnight_of_its_weekday_and_five_days_on_pays_its_rewards()
    {
        long at = Local("2026-03-09 12:00:00.000");
        var weekdays = new HashSet<DayOfWeek>();
        foreach (var (id, rows) in ContestRowsAt(at))
        {
            var season = SeasonOf(rows[^1]);
            // A time made from Unix milliseconds is in UTC; without the shift to the server's
            // offset, its hour and weekday could be wrong.
            var start = DateTimeOffset.FromUnixTimeMilliseconds(season.StartMs).ToOffset(TwinTiles.GameServer.ServerClock.LocalOffset);
            Assert.Equal(TimeSpan.Zero, start.TimeOfDay);
            weekdays.Add(start.DayOfWeek);
            // The README's route: the season's first day takes entries, five days on stands in its rewards.
            Assert.Equal(ContestPhase.Entry, season.PhaseAt(season.StartMs + 3_600_000));
            Assert.Equal(ContestPhase.Reward, season.PhaseAt(season.StartMs + 5 * ContestSchedule.DayMs + 3_600_000));
            // One second short of a full week, so a season is over before the contest's next one
            // starts.
            Assert.Equal(season.StartMs + ContestSchedule.WeekMs - 1000, season.EndMs);
            Assert.Contains($"season {season.Number} ({TwinTiles.GameServer.Calls.Records.DateText(season.StartMs)}", ContestSchedule.Describe(_server.Options, at));
        }
        // The set keeps distinct weekdays, so a single entry would mean that all contests start
        // together.
        Assert.True(weekdays.Count > 1, "the contests start on one weekday");
    }

    [Fact]
    public void Before_the_calendar_s_first_day_its_first_season_is_still_to_come()
    {
        // Three days before the first season. The number must still be 1, not 0 or less, and the
        // sheet has one row instead of two because no season came before.
        long before = ContestSchedule.FirstDay.AddDays(-3).ToUnixTimeMilliseconds();
        Assert.Equal(1, ContestSchedule.CalendarNumber(_server.Options, before));
        var rows = CafeRowsAt(before);
        Assert.Equal(new[] { 1 }, rows.Select(r => r["season"]!.GetValue<int>()));
        Assert.Contains("in its BeforeStart phase", ContestSchedule.Describe(_server.Options, before));
        var player = new RawClient(_server.Url);
        player.Login();
        // The season is already listed in the sheet, but its calls are refused until it starts.
        Assert.Equal("1002", RawClient.ErrorCode(player.Call("starcafe/user", ("event_number", 1))));
    }

    [Fact]
    public void The_served_sheet_keeps_its_version_until_a_contest_s_next_season_and_moves_with_it()
    {
        // Moves the clock and logs in with a new client, so each call returns the version served
        // at that moment.
        long Version(long at)
        {
            _server.Options.ClockOffset = TimeSpan.FromMilliseconds(at - _held);
            return RawClient.Data(new RawClient(_server.Url).Login())["statics"]!["game_event"]!["version"]!.GetValue<long>();
        }
        // Monday starts the star cafe's and the kitchen contest's seasons, Wednesday the cooking battle's.
        long monday = Local("2026-03-02 00:00:00.000");
        // Compares Monday's midnight with Tuesday 23:59:59, the last second before another
        // contest's season begins.
        Assert.Equal(Version(monday), Version(monday + 2 * ContestSchedule.DayMs - 1000));
        Assert.True(Version(monday + 2 * ContestSchedule.DayMs) > Version(monday));
        // Sunday's midnight against the next Monday's: the version has to rise again when the new
        // week's seasons come in.
        Assert.True(Version(monday + ContestSchedule.WeekMs) > Version(monday + 6 * ContestSchedule.DayMs));
    }
}
