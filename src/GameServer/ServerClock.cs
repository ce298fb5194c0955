using System.Globalization;

namespace TwinTiles.GameServer;

/// <summary>
/// The server's clocks, in one place. The true clock stamps what must hold in real time (login proofs, the replay
/// window, the stored answers' ages, tickets, codes, file names); the game clock, which every game rule reads, is the
/// set game clock (or the true one) moved by the tester's offset. A test that sets the two sets all of the server's
/// time. The server's local time (UTC+9), in which its days, weekdays and calendars are counted, is worked out here
/// alone.
/// </summary>
public sealed class ServerClock
{
    /// <summary>The server's local time: UTC plus nine hours, as the client's clock shows it.</summary>
    public static readonly TimeSpan LocalOffset = TimeSpan.FromHours(9);
    public const long DayMs = 86_400_000L;
    private static readonly long OffsetMs = (long)LocalOffset.TotalMilliseconds;

    private readonly GameServerOptions _options;

    public ServerClock(GameServerOptions options)
    {
        _options = options;
        Game = new GameTime(this);
    }

    /// <summary>The true clock: the options' own, or the machine's.</summary>
    public TimeProvider True => _options.TrueClock ?? TimeProvider.System;

    /// <summary>The game clock with the tester's offset, as a time provider.</summary>
    public TimeProvider Game { get; }

    public long TrueNowMs => True.GetUtcNow().ToUnixTimeMilliseconds();

    public long GameNowMs => (_options.GameClock ?? True).GetUtcNow().ToUnixTimeMilliseconds() + (long)_options.ClockOffset.TotalMilliseconds;

    private sealed class GameTime(ServerClock clock) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(clock.GameNowMs);
    }

    /// <summary>A time in the server's local zone.</summary>
    public static DateTimeOffset LocalAt(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToOffset(LocalOffset);

    /// <summary>A time as the server's local wall-clock time.</summary>
    public static DateTime Local(long unixMs) => LocalAt(unixMs).DateTime;

    /// <summary>A wall-clock time of the server's local zone (a sheet's or a client's time text) as Unix milliseconds.</summary>
    public static long FromLocal(DateTime local) =>
        new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), LocalOffset).ToUnixTimeMilliseconds();

    /// <summary>The local day a time falls in, counted in days from 1970-01-01.</summary>
    public static long DayNumber(long unixMs) => Math.DivRem(unixMs + OffsetMs, DayMs, out var r) - (r < 0 ? 1 : 0);

    /// <summary>The local days from 1970-01-01 to a time, with the day's part as the fraction.</summary>
    public static double LocalDays(long unixMs) => (unixMs + OffsetMs) / (double)DayMs;

    /// <summary>The first millisecond of the local day a time falls in.</summary>
    public static long DayStart(long unixMs) => DayNumber(unixMs) * DayMs - OffsetMs;

    /// <summary>The local day that holds a time, as its first and last millisecond.</summary>
    public static (long from, long to) DaySpan(long unixMs)
    {
        long from = DayStart(unixMs);
        return (from, from + DayMs - 1);
    }

    /// <summary>The local day of a time as "yyyyMMdd", as the daily counts name it.</summary>
    public static string DayText(long unixMs) => LocalAt(unixMs).ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>"yyyy-MM-dd HH:mm:ss" in the server's local time.</summary>
    public static string DateText(long unixMs) => LocalAt(unixMs).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
