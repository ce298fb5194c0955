/*
 * Checks the server clock, the time texts and the date conversions against fixed moments, so the
 * results don't depend on when the tests run. A server time enters through `_stm` or a model
 * reply, virtual time is moved through the host, and `Simulate` or a running clock then turns both
 * into `TimeManager.serverTime`. Moving `Host.Clock` alone doesn't refresh that value, so these
 * tests call `Simulate` after each move. Local time is nine hours ahead of UTC throughout. The
 * text tests need the tables and English texts that the constructor loads.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;

namespace TwinTiles.Tests.Data;

/// <summary>The server clock on the world's virtual clock, the time helpers and their texts.</summary>
public class ClockTests : DataTestBase
{
    /// <summary>
    /// Looked up at each use instead of being kept in a static field, because each test builds its
    /// own world in the base constructor.
    /// </summary>
    private static TimeSimulator Clock => ServerModel.Instance.timeSimulator!;

    /// <summary>
    /// The expected texts hold unit words such as "min" and "left", which come from the loaded
    /// English texts.
    /// </summary>
    public ClockTests() => S.LoadTablesAndTexts();

    [Fact]
    public void The_clock_is_the_last_server_time_plus_the_real_time_since()
    {
        // 1,700,000,000,000 ms after 1970 is 2023-11-14 22:13:20 UTC. The first `Simulate` takes
        // it as the base, and the second adds the 2.5 seconds that passed in between.
        ServerModel.Instance._stm = 1_700_000_000_000;
        Clock.Simulate();
        Host.Clock.Advance(2.5);
        Clock.Simulate();
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 22, 500), TimeManager.serverTime);
        Assert.Equal(new DateTime(2023, 11, 15, 7, 13, 22, 500), TimeManager.localServerTime);
        // Nine hours in milliseconds: 9 × 3,600,000. The "now" stamp is in local time and the
        // "server now" stamp in UTC.
        Assert.Equal(32_400_000d, TimeManager.GetUnixTimeStampNow() - TimeManager.GetUnixTimeStampServerNow());
        // The half second is cut off: 1,700,000,002.5 becomes 1,700,000,002.
        Assert.Equal(1_700_000_002L, TimeManager.GetTotalSecondsServerTime());
    }

    [Fact]
    public void Only_a_new_server_time_rebases_the_clock()
    {
        Assert.True(ModelKit.Reply("{}", 1_700_000_000_000));
        Clock.Simulate();
        Host.Clock.Advance(10);
        // The same server time arrives again after ten seconds. Taking it as a new base would
        // throw the clock back to 22:13:20, whereas the expected 22:13:30 shows that it kept
        // running from the first one.
        Assert.True(ModelKit.Reply("{}", 1_700_000_000_000));
        Clock.Simulate();
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 30), TimeManager.serverTime);
        Assert.True(ModelKit.Reply("{}", 1_800_000_000_000));
        // A reply only stores the new server time. The visible clock moves at the next `Simulate`,
        // which also drops the ten seconds counted from the old base.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 30), TimeManager.serverTime);
        Clock.Simulate();
        Assert.Equal(new DateTime(2027, 1, 15, 8, 0, 0), TimeManager.serverTime);
    }

    [Fact]
    public void Running_clock_ticks_every_second_and_refuses_a_second_start()
    {
        ServerModel.Instance._stm = 1_700_000_000_000;
        Assert.True(Clock.Start());
        Assert.False(Clock.Start());
        // `Start` ticks once at once, so the time is there without a call to `Simulate`.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), TimeManager.serverTime);
        Host.Advance(3.5f);
        // Whole ticks: the last one came at the third second (within a frame).
        Assert.InRange((TimeManager.serverTime - new DateTime(2023, 11, 14, 22, 13, 23)).TotalSeconds, 0, 0.02);
        Clock.Stop();
        Host.Advance(5f);
        // Had the clock gone on, the 8.5 seconds in all would have brought it to about 22:13:28.
        Assert.True(TimeManager.serverTime < new DateTime(2023, 11, 14, 22, 13, 25));
    }

    [Fact]
    public void Before_a_server_time_the_clock_stays_at_the_earliest_date_and_says_so()
    {
        Clock.Simulate();
        Assert.Equal(DateTime.MinValue, TimeManager.serverTime);
        Assert.True(Logged(LogType.Error, "[SERVER_HEART] not initialed ServerModel"));
    }

    /// <summary>
    /// Hours are dropped, not turned into minutes: 3725 s is 1 h 2 min 5 s and reads "02:05". A
    /// negative count reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "02:05")]
    [InlineData(59, "00:59")]
    [InlineData(-1, "00:00")]
    public void Time_string_shows_minutes_and_seconds(int seconds, string expected) =>
        Assert.Equal(expected, TimeManager.GetTimeString(seconds));

    [Fact]
    public void Remaining_time_texts()
    {
        // For a number of seconds the flag adds the hours field. In the `TimeSpan` overload the
        // flag in the same place adds " left", as the last assertion shows.
        Assert.Equal("00:01:30", TimeManager.GetRemainTimeString(90f, true));
        Assert.Equal("01:30", TimeManager.GetRemainTimeString(90f, false));
        Assert.Equal("1d", TimeManager.GetRemainTimeString(new TimeSpan(1, 2, 0, 0)));
        // With the third argument set, the largest unit stands alone and the rest is cut, not
        // rounded: 2 h 30 min gives "2h".
        Assert.Equal("59s", TimeManager.GetRemainTimeString(TimeSpan.FromSeconds(59), false, true));
        Assert.Equal("2h", TimeManager.GetRemainTimeString(new TimeSpan(2, 30, 0), false, true));
        Assert.Equal("30 min", TimeManager.GetRemainTimeString(new TimeSpan(0, 30, 5), false, true));
        Assert.Equal("00:00:00", TimeManager.GetRemainTimeString(TimeSpan.Zero));
        Assert.Equal("0s", TimeManager.GetRemainTimeString(TimeSpan.FromSeconds(-3), false, true));
        Assert.Equal("01:02:03 left", TimeManager.GetRemainTimeString(new TimeSpan(1, 2, 3), true));
    }

    /// <summary>
    /// Parts that are zero are skipped instead of filling a place, so 1 day and 30 seconds reads "1
    /// d 30 s left" without hours or minutes.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 30, "1 d 30 s left")]
    [InlineData(2, 3, 0, 0, "2 d 3 h left")]
    [InlineData(1, 0, 0, 0, "1 d left")]
    [InlineData(0, 4, 0, 9, "4 h 9 s left")]
    [InlineData(0, 0, 5, 0, "5 min left")]
    [InlineData(0, 0, 0, 1, "1 s left")]
    public void Expiry_texts_use_the_two_largest_parts(int d, int h, int m, int s, string expected) =>
        Assert.Equal(expected, TimeManager.GetRemainEventTime(new TimeSpan(d, h, m, s)));

    [Fact]
    public void Under_a_second_and_negative_spans_have_their_own_text()
    {
        Assert.Equal("Less than a second left", TimeManager.GetRemainEventTime(TimeSpan.FromSeconds(0.5)));
        Assert.Equal("Less than a second left", TimeManager.GetRemainEventTime(TimeSpan.FromMinutes(-5)));
        Assert.Equal("2h 5s", TimeManager.TimeSpanToHangul(new TimeSpan(2, 0, 5)));
        Assert.Equal("", TimeManager.TimeSpanToHangul(TimeSpan.Zero));
    }

    [Fact]
    public void Dates_as_texts_with_unit_texts_kept_as_written()
    {
        // Hour, minute and second have one digit each, so the last assertion also shows that they
        // are padded with a zero.
        var day = new DateTime(2023, 11, 15, 7, 3, 9);
        Assert.Equal("2023-11-15", TimeManager.GetYYYYMMDD(day));
        // The English day unit is "d": taken as text, not as the day-of-month field.
        Assert.Equal("2023y 11m 15d", TimeManager.GetYYYYMMDD(day, true));
        Assert.Equal("2023-11-15 07:03:09", TimeManager.GetYYYYMMDD_TIME(day));
    }

    [Fact]
    public void Date_texts_and_unix_numbers()
    {
        // Both texts mean "no date" and give the earliest date instead of throwing.
        Assert.Equal(DateTime.MinValue, TimeManager.GetParseDate("0000-00-00 00:00:00"));
        Assert.Equal(DateTime.MinValue, TimeManager.GetParseDate("NULL"));
        Assert.Equal(new DateTime(2026, 2, 3, 4, 5, 6), TimeManager.GetParseDate("2026-02-03 04:05:06"));
        Assert.Equal(0d, TimeManager.GetNumberDate(""));
        Assert.Equal(86_400_000d, TimeManager.GetNumberDate("1970-01-02 00:00:00"));
        // Text that is no date gives a negative number, as a moment before 1970 would.
        Assert.True(TimeManager.GetNumberDate("never") < 0);
        // A tick is 100 ns, so 15,000 ticks are 1.5 ms. The result keeps the fraction.
        Assert.Equal(1.5, TimeManager.ConvertToUnixTime(new DateTime(1970, 1, 1, 0, 0, 0).AddTicks(15_000)));

        ModelKit.SetServerTime(new DateTime(2026, 1, 1));
        // 1e30 is far outside the range of `DateTime`, so the current server time is returned
        // instead, here in local time (midnight UTC plus nine hours), and the number is logged.
        Assert.Equal(new DateTime(2026, 1, 1, 9, 0, 0), TimeManager.GetTimeFromUnixTimeStamp(1e30, true));
        Assert.True(Logged(LogType.Log, "[TimeManager::GetTimeFromUnixTimeStamp] 1E+30"));
    }

    [Fact]
    public void A_moment_from_unix_time_in_both_zones()
    {
        var t = new VeltisDateTime();
        // The flags say that the number is in milliseconds and that it is UTC. The call further
        // down turns both off, so 22:13:20 is read as local time and UTC becomes 13:13:20.
        Assert.True(t.SetWithUnixTime("1700000000000", true, 9, true));
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), t.UTC);
        Assert.Equal(new DateTime(2023, 11, 15, 7, 13, 20), t.Local);
        Assert.Equal((1_700_000_000d, 9), (t.UnixSeconds, t.TimeZone));

        Assert.True(t.SetWithUnixTime(1_700_000_000, false, 9, false));
        Assert.Equal(new DateTime(2023, 11, 14, 13, 13, 20), t.UTC);
        Assert.False(t.SetWithUnixTime("soon", true, 9, true));
        Assert.False(t.SetWithUnixTime("1e30", true, 9, true));
        // Neither failed call touched the moment set before them.
        Assert.Equal(new DateTime(2023, 11, 14, 13, 13, 20), t.UTC);

        Assert.True(t.SetLocal("2026-01-01 09:00:00", 9));
        Assert.Equal(new DateTime(2026, 1, 1), t.UTC);
        t.AddDays(1);
        Assert.Equal((new DateTime(2026, 1, 2), new DateTime(2026, 1, 2, 9, 0, 0)), (t.UTC, t.Local));
        // Year 22026 is beyond what `DateTime` can hold, so the addition is ignored and the old
        // value stays.
        t.AddYears(20000);
        Assert.Equal(new DateTime(2026, 1, 2), t.UTC);
        Assert.False(t.SetUtc("", 9));
        Assert.Equal(new DateTime(1970, 1, 1), VeltisDateTime.Empty.UTC);
    }
}
