using System.Globalization;
using System.Text;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Data.Time;

/// <summary>
/// The game's now (always the server clock of the model, never the device clock), Unix conversions and
/// remaining-time texts. Stored times are Unix milliseconds.
/// </summary>
public static class TimeManager
{
    public const string _FORMAT_PAIR = "{0}{1}";
    public const string _useHourFormat = "{0:00}:{1:00}:{2:00}";
    public const string _useMinFormat = "{0:00}:{1:00}";

    public static readonly string[] _expireTimeLocales =
    {
        "POPUP_MESSAGE_BOX_EXPIRE_DAY_0", "POPUP_MESSAGE_BOX_EXPIRE_DAY_1", "POPUP_MESSAGE_BOX_EXPIRE_DAY_2",
        "POPUP_MESSAGE_BOX_EXPIRE_DAY_3", "POPUP_MESSAGE_BOX_EXPIRE_HOUR_0", "POPUP_MESSAGE_BOX_EXPIRE_HOUR_1",
        "POPUP_MESSAGE_BOX_EXPIRE_HOUR_2", "POPUP_MESSAGE_BOX_EXPIRE_MIN_0", "POPUP_MESSAGE_BOX_EXPIRE_MIN_1",
        "POPUP_MESSAGE_BOX_EXPIRE_SEC",
    };

    private static TimeSimulator? Clock => ServerModel.Instance.timeSimulator;

    public static DateTime serverTime => Clock?.serverTime ?? DateTime.MinValue;
    public static DateTime GetUtcNow() => serverTime;

    /// <summary>The game's local time: server UTC plus 9 hours.</summary>
    public static DateTime localServerTime => Clock?.localServerTime ?? AddHoursSafe(DateTime.MinValue, QELCommon.timeZone);
    public static DateTime GetNow() => localServerTime;

    /// <summary>Whole milliseconds (rounded down) from 1970-01-01.</summary>
    public static double GetUnixTimeStamp(DateTime inDateTime) => Math.Floor((inDateTime - QELCommon.Time1970).TotalMilliseconds);

    /// <summary>The local time as a Unix-style number, 9 hours ahead of the true one; used to store local dates.</summary>
    public static double GetUnixTimeStampNow() => GetUnixTimeStamp(localServerTime);

    /// <summary>The true Unix milliseconds of the server clock.</summary>
    public static double GetUnixTimeStampServerNow() => GetUnixTimeStamp(serverTime);

    public static long GetTotalSecondsServerTime() => (long)Math.Floor((serverTime - QELCommon.Time1970).TotalSeconds);

    public static double ConvertToUnixTime(DateTime inDateTime) => (inDateTime - QELCommon.Time1970).TotalMilliseconds;

    /// <summary>1970-01-01 plus the milliseconds (or seconds); a number outside the dates is logged and gives the local time now.</summary>
    public static DateTime GetTimeFromUnixTimeStamp(double inTimeStamp, bool isMilliSeconds)
    {
        try
        {
            return isMilliSeconds ? QELCommon.Time1970.AddMilliseconds(inTimeStamp) : QELCommon.Time1970.AddSeconds(inTimeStamp);
        }
        catch (ArgumentOutOfRangeException e)
        {
            QelDebug.Log($"[TimeManager::GetTimeFromUnixTimeStamp] {inTimeStamp}: {e.Message}");
            return localServerTime;
        }
    }

    /// <summary>The date-time of a date text; the earliest date-time for an empty, "null" or unreadable text.</summary>
    public static DateTime GetParseDate(string? inDate) =>
        !QelGsExtension.IsNullOrEmpty(inDate) && DateTexts.TryRead(inDate, out var v) ? v : DateTime.MinValue;

    /// <summary>0 for an empty text; else the Unix milliseconds of the parsed date (an unreadable text gives those of the earliest date).</summary>
    public static double GetNumberDate(string? inDate) => QelGsExtension.IsNullOrEmpty(inDate) ? 0 : GetUnixTimeStamp(GetParseDate(inDate));

    /// <summary>Minutes and seconds of the count (hours dropped); "00:00" for a negative count.</summary>
    public static string GetTimeString(int inSeconds)
    {
        if (inSeconds < 0) return "00:00";
        return StringHelper.Format(_useMinFormat, inSeconds / 60 % 60, inSeconds % 60);
    }

    /// <summary>"hh:mm:ss" of whole hours with the flag, else "mm:ss" of whole minutes.</summary>
    public static string GetRemainTimeString(float inSeconds, bool useHour)
    {
        var span = TimeSpan.FromSeconds(inSeconds);
        return useHour
            ? StringHelper.Format(_useHourFormat, (int)span.TotalHours, span.Minutes, span.Seconds)
            : StringHelper.Format(_useMinFormat, (int)span.TotalMinutes, span.Seconds);
    }

    public static string GetRemainTimeString(TimeSpan inSpan, bool isExtended = false, bool isSimple = false)
    {
        if (inSpan.TotalSeconds <= 0)
            return isSimple ? StringHelper.Format(_FORMAT_PAIR, 0, ProjectExtension.Locale("SECOND")) : "00:00:00";
        int days = (int)Math.Floor(inSpan.TotalDays);
        if (days >= 1) return StringHelper.Format(_FORMAT_PAIR, days, ProjectExtension.Locale("DAY"));
        if (isSimple)
        {
            if (inSpan.Hours >= 1) return StringHelper.Format(_FORMAT_PAIR, inSpan.Hours, ProjectExtension.Locale("HOUR_2"));
            if (inSpan.Minutes < 1) return StringHelper.Format(_FORMAT_PAIR, inSpan.Seconds, ProjectExtension.Locale("SECOND"));
            return StringHelper.Format(_FORMAT_PAIR, inSpan.Minutes, ProjectExtension.Locale("MINUTE"));
        }
        var clock = StringHelper.Format(_useHourFormat, inSpan.Hours, inSpan.Minutes, inSpan.Seconds);
        return isExtended ? clock + " " + ProjectExtension.Locale("REMAINING") : clock;
    }

    /// <summary>The expiry text of a mailbox message: the two largest parts that are at least 1.</summary>
    public static string GetRemainEventTime(TimeSpan inSpan)
    {
        int d = inSpan.Days, h = inSpan.Hours, m = inSpan.Minutes, s = inSpan.Seconds;
        var k = _expireTimeLocales;
        if (d >= 1)
        {
            if (h >= 1) return ProjectExtension.Locale(k[0], d, h);
            if (m >= 1) return ProjectExtension.Locale(k[1], d, m);
            if (s >= 1) return ProjectExtension.Locale(k[2], d, s);
            return ProjectExtension.Locale(k[3], d);
        }
        if (h >= 1)
        {
            if (m >= 1) return ProjectExtension.Locale(k[4], h, m);
            if (s >= 1) return ProjectExtension.Locale(k[5], h, s);
            return ProjectExtension.Locale(k[6], h);
        }
        if (m >= 1) return s >= 1 ? ProjectExtension.Locale(k[7], m, s) : ProjectExtension.Locale(k[8], m);
        if (s >= 1) return ProjectExtension.Locale(k[9], s);
        return ProjectExtension.Locale("BANNER_LESS_ONE_SECOND");
    }

    /// <summary>The parts that are not zero, each as number and unit text, joined by blanks.</summary>
    public static string TimeSpanToHangul(TimeSpan inSpan)
    {
        var parts = new List<string>(4);
        if (inSpan.Days >= 1) parts.Add(StringHelper.Format(_FORMAT_PAIR, inSpan.Days, ProjectExtension.Locale("DAY")));
        if (inSpan.Hours != 0) parts.Add(StringHelper.Format(_FORMAT_PAIR, inSpan.Hours, ProjectExtension.Locale("HOUR_2")));
        if (inSpan.Minutes != 0) parts.Add(StringHelper.Format(_FORMAT_PAIR, inSpan.Minutes, ProjectExtension.Locale("MINUTE")));
        if (inSpan.Seconds != 0) parts.Add(StringHelper.Format(_FORMAT_PAIR, inSpan.Seconds, ProjectExtension.Locale("SECOND")));
        return string.Join(" ", parts);
    }

    /// <summary>"yyyy-MM-dd"; localised, the year, month and day each followed by its unit text.</summary>
    public static string GetYYYYMMDD(DateTime inDateTime, bool isLocalized = false)
    {
        if (!isLocalized) return inDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The unit texts go in as quoted literals: letters such as the "d" of an English unit must not act as date fields.
        var pattern = "yyyy" + Literal(ProjectExtension.Locale("YEAR")) + " MM" + Literal(ProjectExtension.Locale("MONTH"))
                      + " dd" + Literal(ProjectExtension.Locale("DAY"));
        return inDateTime.ToString(pattern, CultureInfo.InvariantCulture);
    }

    /// <summary>A date as a player reads it: "20 December 2026".</summary>
    public static string GetPlainDate(DateTime inDateTime) => inDateTime.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);

    public static string GetYYYYMMDD_TIME(DateTime inDateTime) =>
        GetYYYYMMDD(inDateTime) + " " + GetRemainTimeString(inDateTime.TimeOfDay);

    private static string Literal(string text)
    {
        var sb = new StringBuilder(text.Length + 2);
        sb.Append('\'');
        foreach (var c in text)
        {
            if (c is '\'' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }

    /// <summary>Adds hours, staying inside the dates.</summary>
    public static DateTime AddHoursSafe(DateTime t, double hours)
    {
        var span = TimeSpan.FromHours(hours);
        if (span > TimeSpan.Zero && DateTime.MaxValue - t < span) return DateTime.MaxValue;
        if (span < TimeSpan.Zero && t - DateTime.MinValue < -span) return DateTime.MinValue;
        return t + span;
    }
}
