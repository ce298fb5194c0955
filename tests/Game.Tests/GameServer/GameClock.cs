using System.Diagnostics;
using TwinTiles.GameServer;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// A server's game clock set by its test: it starts where the test puts it and runs at the real pace from there, so
/// the server's day turns only where the test moves it, whatever the hour the test runs at.
/// </summary>
public sealed class GameClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private DateTimeOffset _start;

    public GameClock(DateTimeOffset start) => _start = start;

    /// <summary>
    /// The tests' day: a Monday, noon of the server's local time, twelve hours from either midnight, in the fifth day of
    /// an always-on event's fourteen-day season (its end is eight and a half days on) and with no timed sale, unlimited
    /// window or time event about, so every test finds the same calendar whatever the date it runs on.
    /// </summary>
    public static readonly DateTimeOffset TestDay = new(2027, 1, 4, 12, 0, 0, ServerClock.LocalOffset);

    /// <summary>A clock at the tests' day's local noon.</summary>
    public static GameClock AtLocalNoon() => new(TestDay);

    /// <summary>A clock that reads another's time: a headless world's, as a server's.</summary>
    public static TimeProvider Following(Func<DateTimeOffset> now) => new Follower(now);

    private sealed class Follower(Func<DateTimeOffset> now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now();
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _start + (_stoppedAt ?? _since.Elapsed);
    }

    private TimeSpan? _stoppedAt;

    /// <summary>Holds the clock where it stands, so a test's pauses on a busy machine add no time; moves still move it.</summary>
    public GameClock Stopped()
    {
        lock (_gate) _stoppedAt ??= _since.Elapsed;
        return this;
    }

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The server's local day of this clock, as the server names it.</summary>
    public string Today => ServerClock.DayText(NowMs);

    /// <summary>Moves the clock on (or back) from where it stands.</summary>
    public void Move(TimeSpan by)
    {
        lock (_gate) _start += by;
    }
}
