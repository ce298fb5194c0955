using System.Globalization;
using TwinTiles.Framework.Core;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>
/// The library's clock: the server time of the last reply, advanced by the smaller of the device clock's and the
/// process's real time since, so moving the device clock does not move it ahead. Until a reply it is the device clock.
/// </summary>
public static class TimeManager
{
    private sealed class State
    {
        public double stm;
        public DateTime tm;
        public float pssdtm;
    }

    private static State S => WorldState.Get<State>();

    private static DateTime DeviceUtcNow => DateTime.SpecifyKind(DeviceTime.LocalNow, DateTimeKind.Local).ToUniversalTime();

    public static double serverTimeStamp
    {
        get => S.stm;
        set => S.stm = value;
    }

    public static void OnServerTmChanged()
    {
        S.pssdtm = Time.realtimeSinceStartup;
        S.tm = DeviceUtcNow;
    }

    public static DateTime GetUtcNow()
    {
        var s = S;
        if (s.stm == 0) return DeviceUtcNow;
        double a = Math.Max(0, (DeviceUtcNow - s.tm).TotalMilliseconds);
        double b = Math.Max(0, (Time.realtimeSinceStartup - s.pssdtm) * 1000.0);
        return GetTimeFromUnixTimeStamp(s.stm + Math.Min(a, b));
    }

    public static DateTime GetTimeFromUnixTimeStamp(double ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    public static long GetUnixTimeStampNow() => (long)Math.Floor((GetUtcNow() - DateTime.UnixEpoch).TotalMilliseconds);

    /// <summary>The library's server local time (UTC plus 9 hours), in which user-promo dates are written.</summary>
    public static DateTime GetServerLocalNow() => GetUtcNow().AddHours(9);

    public static DateTime GetNow() => DeviceTime.LocalNow;

    public static string GetNowString() => GetNow().ToString("u", CultureInfo.InvariantCulture)[..19];

    public static string GetNowDateString() => GetNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string GetTimeString(long seconds) => seconds < 0
        ? "00:00:00"
        : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    public static string GetTimeStringMmSs(long seconds) => seconds < 0
        ? "00:00"
        : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds % 3600 / 60, seconds % 60);

    public static string GetTimeString2(long seconds, int count)
    {
        if (seconds < 0) return string.Empty;
        var parts = new List<string>();
        void Add(long n, string unit)
        {
            if (n != 0 && parts.Count < count) parts.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1} ", n, unit));
        }
        if (seconds >= 86_400) Add(seconds / 86_400, "TIME_DAY");
        Add(seconds % 86_400 / 3600, "TIME_HOUR2");
        if (seconds % 3600 >= 60) Add(seconds % 3600 / 60, "TIME_MIN");
        Add(seconds % 60, "TIME_SEC");
        return string.Concat(parts);
    }
}
