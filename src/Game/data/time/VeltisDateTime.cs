using System.Globalization;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Data.Time;

/// <summary>One moment held twice: as a UTC date-time and as a local date-time of the given zone.</summary>
public sealed class VeltisDateTime
{
    private DateTime _utc = QELCommon.Time1970;
    private DateTime _local = QELCommon.Time1970;
    private int _timeZone;
    private double _unixSeconds;
    private double _unixMilliSeconds;

    private static readonly VeltisDateTime _empty = new();

    /// <summary>Both date-times 1970-01-01, zone 0; shared, not to be changed.</summary>
    public static VeltisDateTime Empty => _empty;

    public DateTime UTC => _utc;
    public DateTime Local => _local;
    public int TimeZone => _timeZone;
    public double UnixSeconds => _unixSeconds;
    public double UnixMilliSeconds => _unixMilliSeconds;

    /// <summary>False when the text is not a decimal number (or too large for a date).</summary>
    public bool SetWithUnixTime(string? inUnixTime, bool isMilliSeconds, int inTimeZone, bool isUtc) =>
        double.TryParse(inUnixTime, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
        && SetWithUnixTime(number, isMilliSeconds, inTimeZone, isUtc);

    /// <summary>
    /// Sets the moment from Unix seconds or milliseconds, read as UTC (or as local time without the flag).
    /// A number too large for a date changes nothing and gives false.
    /// </summary>
    public bool SetWithUnixTime(double inUnixTime, bool isMilliSeconds, int inTimeZone, bool isUtc)
    {
        double ms = isMilliSeconds ? inUnixTime : inUnixTime * 1000;
        DateTime moment, other;
        try
        {
            moment = QELCommon.Time1970.AddMilliseconds(ms);
            other = moment.AddHours(isUtc ? inTimeZone : -inTimeZone);
        }
        catch (ArgumentOutOfRangeException)
        {
            QelDebug.LogWarning($"[VeltisDateTime::SetWithUnixTime] {inUnixTime} is outside the dates; unchanged");
            return false;
        }
        _timeZone = inTimeZone;
        _unixSeconds = isMilliSeconds ? inUnixTime / 1000 : inUnixTime;
        _unixMilliSeconds = ms;
        (_utc, _local) = isUtc ? (moment, other) : (other, moment);
        return true;
    }

    public bool SetUtc(string? inDateText, int inTimeZone) =>
        DateTexts.TryRead(inDateText, out var utc) && SetUtc(utc, inTimeZone);

    public bool SetUtc(DateTime inUtc, int inTimeZone)
    {
        if (!TryShift(inUtc, inTimeZone, out var local)) return false;
        _utc = inUtc;
        _local = local;
        _timeZone = inTimeZone;
        return true;
    }

    public bool SetLocal(string? inDateText, int inTimeZone) =>
        DateTexts.TryRead(inDateText, out var local) && SetLocal(local, inTimeZone);

    public bool SetLocal(DateTime inLocal, int inTimeZone)
    {
        if (!TryShift(inLocal, -inTimeZone, out var utc)) return false;
        _local = inLocal;
        _utc = utc;
        _timeZone = inTimeZone;
        return true;
    }

    public void AddYears(int amount) => Add(t => t.AddYears(amount));
    public void AddMonths(int amount) => Add(t => t.AddMonths(amount));
    public void AddDays(double amount) => Add(t => t.AddDays(amount));
    public void AddHours(double amount) => Add(t => t.AddHours(amount));
    public void AddMinutes(double amount) => Add(t => t.AddMinutes(amount));
    public void AddSeconds(double amount) => Add(t => t.AddSeconds(amount));
    public void AddMilliseconds(double amount) => Add(t => t.AddMilliseconds(amount));

    // A shift past the ends of the calendar keeps the moment, so a wild server value cannot take its reader down.
    private void Add(Func<DateTime, DateTime> shift)
    {
        try
        {
            var utc = shift(_utc);
            var local = shift(_local);
            (_utc, _local) = (utc, local);
        }
        catch (ArgumentOutOfRangeException)
        {
            QelDebug.LogWarning("[VeltisDateTime::Add] the result is outside the dates; unchanged");
        }
    }

    private static bool TryShift(DateTime t, int hours, out DateTime shifted)
    {
        try
        {
            shifted = t.AddHours(hours);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            shifted = t;
            return false;
        }
    }

    public override string ToString() => _utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
