/*
 * Checks how the text columns of a static row become yes-or-no answers about time: a daily window,
 * a date range, a date-time range and a list of week days. Each test builds a row from text, asks
 * a checker about a fixed moment and compares the answer, so no result depends on the real clock.
 * The later tests cover the parsing beneath, where text that cannot be read gives
 * DateTime.MinValue and a logged warning instead of an exception.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;

namespace TwinTiles.Tests.Data;

public class TimeWindowTests : DataTestBase
{
    /// <summary>
    /// Columns left out stay null, so a test fills in just the ones its checker is about.
    /// </summary>
    private static PermanentEvent Row(string? start = null, string? end = null, string? startDate = null, string? endDate = null, string? weekDays = null) =>
        new() { start = start, end = end, start_date = startDate, end_date = endDate, week_days = weekDays };

    /// <summary>
    /// The invariant culture makes the expected moments read the same on any machine.
    /// </summary>
    private static DateTime T(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The second moment, now, picks the window and the first, target, is tested against it. With
    /// 22:00 to 02:00 and now at 01:30 on the 10th, the window runs from the 9th 22:00 to the 10th
    /// 02:00, so 23:00 on the 9th is inside. The closing second itself counts (12:00:00 yes,
    /// 12:00:01 no), and seconds in the start matter: 22:00:29 is too early for 22:00:30.
    /// </summary>
    [Theory]
    [InlineData("10:00", "12:00", "2024-05-10 12:00:00", "2024-05-10 09:00:00", true)]
    [InlineData("10:00", "12:00", "2024-05-10 12:00:01", "2024-05-10 09:00:00", false)]
    [InlineData("10:00", "12:00", "2024-05-09 11:00:00", "2024-05-10 09:00:00", false)]   // another date than the anchor
    [InlineData("22:00", "02:00", "2024-05-09 23:00:00", "2024-05-10 01:30:00", true)]    // window opened the day before
    [InlineData("22:00", "02:00", "2024-05-10 01:30:00", "2024-05-10 01:30:00", true)]
    [InlineData("22:00", "02:00", "2024-05-10 23:00:00", "2024-05-10 23:00:00", true)]
    [InlineData("22:00", "02:00", "2024-05-11 01:00:00", "2024-05-10 23:00:00", true)]
    [InlineData("22:00", "02:00", "2024-05-10 15:00:00", "2024-05-10 15:00:00", false)]
    [InlineData("00:00", "00:00", "2024-05-10 15:00:00", "2024-01-01 00:00:00", true)]    // equal ends: all day
    [InlineData("22:00:30", "2:00", "2024-05-10 22:00:29", "2024-05-10 22:00:00", false)]
    public void Daily_window(string start, string end, string target, string now, bool expected)
    {
        Assert.Equal(expected, DailyTimeChecker.CheckEnableDailyTime(Row(start, end), T(target), T(now)));
    }

    /// <summary>
    /// An overnight window belongs to the previous day only until it closes: at 01:00 it opened
    /// yesterday, at 15:00 it is the one opening tonight. A same-day window that is already over is
    /// still today's, not tomorrow's.
    /// </summary>
    [Theory]
    [InlineData("22:00", "02:00", "2024-05-10 01:00:00", "2024-05-09 22:00:00", "2024-05-10 02:00:00")]
    [InlineData("22:00", "02:00", "2024-05-10 15:00:00", "2024-05-10 22:00:00", "2024-05-11 02:00:00")]
    [InlineData("22:00", "02:00", "2024-05-10 23:00:00", "2024-05-10 22:00:00", "2024-05-11 02:00:00")]
    [InlineData("10:00", "12:00", "2024-05-10 13:00:00", "2024-05-10 10:00:00", "2024-05-10 12:00:00")]
    [InlineData("00:00", "00:00", "2024-05-10 13:00:00", "2024-05-10 00:00:00", "2024-05-11 00:00:00")]
    public void Window_around_a_moment(string start, string end, string at, string opens, string closes)
    {
        var row = Row(start, end);
        Assert.Equal(T(opens), DailyTimeChecker.GetStartDateTime(row, T(at)));
        Assert.Equal(T(closes), DailyTimeChecker.GetEndDateTime(row, T(at)));
    }

    [Fact]
    public void Unreadable_daily_times_never_crash()
    {
        Assert.Equal(TimeSpan.Zero, DailyTimeChecker.ParseTimeSpan("25:00"));
        Assert.Equal(DateTime.MinValue, DailyTimeChecker.ParseDailyTime("x", T("2024-05-10 00:00:00")));
        // False fits a bad start counting as 00:00, since 03:00 lies outside 00:00 to 02:00. Two
        // absent times behave like equal ends, open all day.
        Assert.False(DailyTimeChecker.CheckEnableDailyTime(Row("bad", "02:00"), T("2024-05-10 03:00:00"), T("2024-05-10 03:00:00")));
        Assert.True(DailyTimeChecker.CheckEnableDailyTime(Row(null, null), T("2024-05-10 03:00:00"), T("2024-05-10 03:00:00")));
        // Midnight comes before 02:00, so this window would open a day before the earliest date
        // DateTime can hold. The result has to stop at MinValue rather than throw.
        Assert.Equal(DateTime.MinValue, DailyTimeChecker.GetStartDateTime(Row("22:00", "02:00"), DateTime.MinValue));
    }

    [Fact]
    public void First_start_is_the_start_date_plus_the_daily_start()
    {
        // The 09:13 in the start date is dropped; only its day is combined with the daily 22:00.
        Assert.Equal(T("2024-05-01 22:00:00"), DailyTimeChecker.GetFirstStartDateTime(Row("22:00", "02:00", startDate: "2024-05-01 09:13:00")));
    }

    [Theory]
    [InlineData("2024-05-10", "2024-05-10", "2024-05-10 00:00:00", true)]
    [InlineData("2024-05-10", "2024-05-10", "2024-05-10 23:59:59", true)]
    [InlineData("2024-05-10 18:00:00", "2024-05-12 01:00:00", "2024-05-12 23:00:00", true)]   // whole days count
    [InlineData("2024-05-10", "2024-05-12", "2024-05-13 00:00:00", false)]
    [InlineData("2024-05-12", "2024-05-10", "2024-05-11 00:00:00", false)]   // end before start
    public void Date_range(string from, string to, string at, bool expected)
    {
        Assert.Equal(expected, DateChecker.CheckEnableDate(Row(startDate: from, endDate: to), T(at)));
    }

    [Theory]
    [InlineData("2024-05-10 10:00:00", true)]
    [InlineData("2024-05-12 10:00:00", true)]
    [InlineData("2024-05-10 09:59:59", false)]
    [InlineData("2024-05-12 10:00:01", false)]
    public void Date_time_range_includes_both_ends(string at, bool expected)
    {
        var notice = new Notice { start_at = "2024-05-10 10:00:00", end_at = "2024-05-12 10:00:00" };
        Assert.Equal(expected, DateTimeChecker.CheckEnableDateTime(notice, T(at)));
        // With the ends swapped no moment can satisfy both, so this holds for each of the four
        // cases.
        Assert.False(DateTimeChecker.CheckEnableDateTime(new Notice { start_at = "2024-05-12", end_at = "2024-05-10" }, T(at)));
    }

    [Theory]
    [InlineData(" 1,\n 2 , 3", DayOfWeek.Monday, true)]
    [InlineData(" 1,\n 2 , 3", DayOfWeek.Wednesday, true)]
    [InlineData(" 1,\n 2 , 3", DayOfWeek.Thursday, false)]
    [InlineData(" 1,\n 2 , 3", DayOfWeek.Sunday, false)]
    [InlineData("", DayOfWeek.Sunday, true)]     // an empty entry reads as 0
    [InlineData("", DayOfWeek.Monday, false)]
    [InlineData(null, DayOfWeek.Sunday, true)]   // absent counts as empty
    [InlineData("6,0", DayOfWeek.Saturday, true)]
    public void Week_days(string? text, DayOfWeek day, bool expected)
    {
        var monday = T("2024-05-06 12:00:00");
        // Turns the enum, where Sunday is 0, into days after Monday: Sunday gives (0 - 1 + 7) % 7
        // = 6, which is the 12th. The next assertion guards this arithmetic.
        var at = monday.AddDays(((int)day - 1 + 7) % 7);
        Assert.Equal(day, at.DayOfWeek);
        Assert.Equal(expected, WeekDayChecker.CheckEnableWeekDay(Row(weekDays: text), at));
    }

    [Theory]
    [InlineData("2024-05-10 10:00:00")]
    [InlineData("2024-05-10 10:00")]
    [InlineData("2024-05-10")]
    public void Date_texts_of_the_listed_forms_read(string text)
    {
        Assert.Equal(T(text), DailyTimeChecker.ParseDateTime(text));
        Assert.Equal(T(text), new DateTimeParser().Parse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("0000-00-00 00:00:00")]
    [InlineData("soon")]
    public void Texts_that_do_not_read_give_the_earliest_moment(string? text)
    {
        Assert.Equal(DateTime.MinValue, DailyTimeChecker.ParseDateTime(text));
        var parser = new DateTimeParser();
        Assert.Equal(DateTime.MinValue, parser.Parse(text));
        // A failed text must not be remembered, or the earliest moment would be stored as if it
        // had been read.
        Assert.Empty(parser.parsed);
        Assert.True(Logged(LogType.Warning, "[DateTimeParser::Parse] not a date-time"));
    }

    [Fact]
    public void The_parser_remembers_what_it_read()
    {
        var parser = new DateTimeParser();
        parser.Parse("2024-05-10 10:00:00");
        parser.Parse("2024-05-10 10:00:00");
        Assert.Single(parser.parsed);
    }
}
