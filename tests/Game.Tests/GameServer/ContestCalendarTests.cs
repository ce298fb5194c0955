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
    private readonly LocalServer _server = new(configure: o =>
    {
        o.DesktopContestSchedule = true;
        o.ContestFirstDay = ContestSchedule.FirstDay;
    });
    // The true clock held still, so that an offset reaches a moment to the millisecond.
    private readonly long _real = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public ContestCalendarTests() => _server.Host.Endpoint.Clock = () => _real;

    public void Dispose() => _server.Dispose();

    private static long Local(string text) =>
        new DateTimeOffset(DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), TwinTiles.GameServer.Calls.Records.LocalOffset).ToUnixTimeMilliseconds();

    /// <summary>The star cafe's rows served at that moment of the game clock.</summary>
    private List<JsonObject> CafeRowsAt(long gameMs)
    {
        _server.Options.ClockOffset = TimeSpan.FromMilliseconds(gameMs - _real);
        var reply = new RawClient(_server.Url).Login();
        var sheet = (JsonObject)RawClient.Data(reply)["statics"]!["game_event"]!;
        return ((JsonArray)sheet["data"]!).OfType<JsonObject>().Where(r => r["event_id"]!.GetValue<int>() == StarCafeCalls.EventId).ToList();
    }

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
        var row = rows[^1];
        var start = DateTime.ParseExact(row["start_at"]!.GetValue<string>(), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.Equal(DayOfWeek.Monday, start.DayOfWeek);
        Assert.Equal(TimeSpan.Zero, start.TimeOfDay);
        Assert.Equal(start.AddDays(1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), row["entry_at"]!.GetValue<string>());
        Assert.Equal(start.AddDays(5).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), row["reward_at"]!.GetValue<string>());
        Assert.Equal(start.AddDays(7).AddSeconds(-1).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), row["end_at"]!.GetValue<string>());
        Assert.Contains($"season {number} ", ContestSchedule.Describe(_server.Options, at));
        Assert.Contains($"in its {phase} phase", ContestSchedule.Describe(_server.Options, at));
    }

    [Fact]
    public void Before_the_calendar_s_first_day_its_first_season_is_still_to_come()
    {
        long before = ContestSchedule.FirstDay.AddDays(-3).ToUnixTimeMilliseconds();
        Assert.Equal(1, ContestSchedule.CalendarNumber(_server.Options, before));
        var rows = CafeRowsAt(before);
        Assert.Equal(new[] { 1 }, rows.Select(r => r["season"]!.GetValue<int>()));
        Assert.Contains("in its BeforeStart phase", ContestSchedule.Describe(_server.Options, before));
        var player = new RawClient(_server.Url);
        player.Login();
        Assert.Equal("1002", RawClient.ErrorCode(player.Call("starcafe/user", ("event_number", 1))));
    }

    [Fact]
    public void The_served_sheet_keeps_its_version_through_a_season_and_moves_with_the_next()
    {
        long Version(long at)
        {
            _server.Options.ClockOffset = TimeSpan.FromMilliseconds(at - _real);
            return RawClient.Data(new RawClient(_server.Url).Login())["statics"]!["game_event"]!["version"]!.GetValue<long>();
        }
        long monday = Local("2026-03-02 00:00:00.000");
        Assert.Equal(Version(monday), Version(monday + 6 * ContestSchedule.DayMs));
        Assert.NotEqual(Version(monday), Version(monday + ContestSchedule.WeekMs));
    }
}
