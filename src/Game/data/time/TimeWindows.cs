using System.Globalization;
using TwinTiles.Server;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Time;

/// <summary>A row with a daily time window ("HH:mm" or "HH:mm:ss"), which may cross midnight.</summary>
public interface IDailyTimeChecker
{
    string? GetDailyStartTime();
    string? GetDailyEndTime();
    string? GetStartDate();
}

/// <summary>A row valid from a first to a last date, both whole days included.</summary>
public interface IDateChecker
{
    string? GetStartDate();
    string? GetEndDate();
}

/// <summary>A row valid between two moments, both included.</summary>
public interface IDateTimeChecker
{
    string? GetStartDateTime();
    string? GetEndDateTime();
}

/// <summary>A row valid on some week days: a comma list, Sunday 0 to Saturday 6.</summary>
public interface IWeekDayChecker
{
    string? GetWeekDays();
}

/// <summary>The readers of the date and time texts of server rows (wall-clock times of the server's zone).</summary>
public static class DateTexts
{
    private static readonly string[] Exact =
    {
        "yyyy-M-d H:mm:ss", "yyyy-M-d H:mm:ss.FFFFFFF", "yyyy-M-d H:mm", "yyyy-M-d",
        "yyyy-M-d'T'H:mm:ss", "yyyy-M-d'T'H:mm:ss.FFFFFFF", "yyyy-M-d'T'H:mm",
        "yyyy/M/d H:mm:ss", "yyyy/M/d H:mm", "yyyy/M/d",
    };

    private static readonly string[] DailyTimes = { @"h\:mm", @"h\:mm\:ss" };

    /// <summary>The strict reader: year-month-day with an optional time, nothing else.</summary>
    public static bool TryReadStrict(string? text, out DateTime value)
    {
        value = DateTime.MinValue;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParseExact(text.Trim(), Exact, CultureInfo.InvariantCulture, DateTimeStyles.None, out var v)) return false;
        value = DateTime.SpecifyKind(v, DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>The general reader: the strict forms, then the invariant culture's own forms (no zone conversion).</summary>
    public static bool TryRead(string? text, out DateTime value)
    {
        if (TryReadStrict(text, out value)) return true;
        if (QelGsExtension.IsNullOrEmpty(text)) return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out var v))
            return false;
        value = DateTime.SpecifyKind(v, DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>A time of day, hours 0 to 23.</summary>
    public static bool TryReadDailyTime(string? text, out TimeSpan value)
    {
        value = TimeSpan.Zero;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!TimeSpan.TryParseExact(text.Trim(), DailyTimes, CultureInfo.InvariantCulture, out var v)) return false;
        if (v < TimeSpan.Zero || v >= TimeSpan.FromDays(1)) return false;
        value = v;
        return true;
    }

    /// <summary>Adds days, staying inside the representable range (an unreadable text's earliest moment must not overflow).</summary>
    public static DateTime AddDaysSafe(DateTime t, int days)
    {
        if (days < 0 && (t - DateTime.MinValue).TotalDays < -days) return DateTime.MinValue;
        if (days > 0 && (DateTime.MaxValue - t).TotalDays < days) return DateTime.MaxValue;
        return t.AddDays(days);
    }
}

public static class DailyTimeChecker
{
    /// <summary>The date-time of the text, or the earliest date-time when it does not read.</summary>
    public static DateTime ParseDateTime(string? inDateTime) => DateTexts.TryRead(inDateTime, out var v) ? v : DateTime.MinValue;

    /// <summary>The daily time on the date of <paramref name="inCurrentTime"/>; the earliest date-time when it does not read.</summary>
    public static DateTime ParseDailyTime(string? inTime, DateTime inCurrentTime) =>
        DateTexts.TryReadDailyTime(inTime, out var span) ? inCurrentTime.Date + span : DateTime.MinValue;

    /// <summary>The daily time as a span; zero when it does not read.</summary>
    public static TimeSpan ParseTimeSpan(string? inTime) => DateTexts.TryReadDailyTime(inTime, out var span) ? span : TimeSpan.Zero;

    /// <summary>The first moment the window ever opens: the start date plus the daily start.</summary>
    public static DateTime GetFirstStartDateTime(IDailyTimeChecker inDailyTimeChecker) =>
        ParseDateTime(inDailyTimeChecker.GetStartDate()).Date + ParseTimeSpan(inDailyTimeChecker.GetDailyStartTime());

    /// <summary>When the window around the moment opens (a window crossing midnight may have opened the day before).</summary>
    public static DateTime GetStartDateTime(IDailyTimeChecker inDailyTimeChecker, DateTime inDateTime)
    {
        var (s, e) = Spans(inDailyTimeChecker);
        var start = inDateTime.Date + s;
        if (s < e) return start;
        return inDateTime < inDateTime.Date + e ? DateTexts.AddDaysSafe(start, -1) : start;
    }

    /// <summary>When the window around the moment closes (a window crossing midnight closes the next day).</summary>
    public static DateTime GetEndDateTime(IDailyTimeChecker inDailyTimeChecker, DateTime inDateTime)
    {
        var (s, e) = Spans(inDailyTimeChecker);
        var end = inDateTime.Date + e;
        if (s < e) return end;
        return inDateTime >= end ? DateTexts.AddDaysSafe(end, 1) : end;
    }

    private static (TimeSpan s, TimeSpan e) Spans(IDailyTimeChecker row) =>
        (ParseTimeSpan(row.GetDailyStartTime()), ParseTimeSpan(row.GetDailyEndTime()));

    /// <summary>
    /// Whether the target lies in the daily window anchored on the date of <paramref name="inDateTimeNow"/>;
    /// equal ends mean all day, and a window crossing midnight is chosen by the target.
    /// </summary>
    public static bool CheckEnableDailyTime(IDailyTimeChecker inDailyTimeChecker, DateTime inTargetDateTime, DateTime inDateTimeNow)
    {
        var start = ParseDailyTime(inDailyTimeChecker.GetDailyStartTime(), inDateTimeNow);
        var end = ParseDailyTime(inDailyTimeChecker.GetDailyEndTime(), inDateTimeNow);
        if (start == end) return true;
        if (start > end)
        {
            if (inTargetDateTime < end) start = DateTexts.AddDaysSafe(start, -1);
            else end = DateTexts.AddDaysSafe(end, 1);
        }
        return start <= inTargetDateTime && inTargetDateTime <= end;
    }
}

public static class DateChecker
{
    /// <summary>The date part of the text's date-time; the earliest date when it does not read.</summary>
    public static DateTime ParseDate(string? inDate) => DailyTimeChecker.ParseDateTime(inDate).Date;

    /// <summary>First date &lt;= the moment's date &lt;= last date; never when the first date is after the last.</summary>
    public static bool CheckEnableDate(IDateChecker inDateChecker, DateTime inCurrentDateTime)
    {
        var start = ParseDate(inDateChecker.GetStartDate());
        var end = ParseDate(inDateChecker.GetEndDate());
        if (start > end) return false;
        var day = inCurrentDateTime.Date;
        return start <= day && day <= end;
    }
}

public static class DateTimeChecker
{
    public static DateTime ParseDateTime(string? inDateTime) => DailyTimeChecker.ParseDateTime(inDateTime);

    /// <summary>Start &lt;= the moment &lt;= end, to the tick; never when the start is after the end.</summary>
    public static bool CheckEnableDateTime(IDateTimeChecker inDateTimeCheker, DateTime inCurrentDateTime)
    {
        var start = ParseDateTime(inDateTimeCheker.GetStartDateTime());
        var end = ParseDateTime(inDateTimeCheker.GetEndDateTime());
        if (start > end) return false;
        return start <= inCurrentDateTime && inCurrentDateTime <= end;
    }
}

public static class WeekDayChecker
{
    /// <summary>
    /// Whether any listed day (blanks and line breaks anywhere) is the moment's week day. Entries read with
    /// the tolerant number reader, so an empty entry (or an empty or absent list) stands for Sunday.
    /// </summary>
    public static bool CheckEnableWeekDay(IWeekDayChecker inDayChecker, DateTime inCurrentDateTime)
    {
        var text = Startup.MarketChecker.StripBlanks(inDayChecker.GetWeekDays() ?? string.Empty);
        int day = (int)inCurrentDateTime.DayOfWeek;
        foreach (var entry in text.Split(','))
            if (QelGsExtension.ToInt(entry) == day) return true;
        return false;
    }
}

/// <summary>Remembers the date-times of texts it has read, so repeated texts are read once.</summary>
public sealed class DateTimeParser
{
    public readonly Dictionary<string, DateTime> parsed;

    public DateTimeParser() => parsed = new Dictionary<string, DateTime>(StringComparer.Ordinal);

    /// <summary>The text's date-time by the strict reader. A text that does not read is logged, gives the earliest date-time and is not kept.</summary>
    public DateTime Parse(string? timeStr)
    {
        var key = timeStr ?? string.Empty;
        if (parsed.TryGetValue(key, out var known)) return known;
        if (!DateTexts.TryReadStrict(timeStr, out var value))
        {
            QelDebug.LogWarning($"[DateTimeParser::Parse] not a date-time, read as the earliest: '{timeStr}'");
            return DateTime.MinValue;
        }
        parsed[key] = value;
        return value;
    }
}
