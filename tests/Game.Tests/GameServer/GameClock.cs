using System.Diagnostics;
using TwinTiles.GameServer.Calls;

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

    /// <summary>A clock at the server's local noon of the real clock's local day: twelve hours from either midnight.</summary>
    public static GameClock AtLocalNoon() => new(LocalNoon(DateTimeOffset.UtcNow));

    /// <summary>A clock the given time before the server's local midnight that ends the real clock's local day, for a test about that midnight.</summary>
    public static GameClock BeforeLocalMidnight(TimeSpan before) => new(LocalNoon(DateTimeOffset.UtcNow).AddHours(12) - before);

    /// <summary>Noon, server's local time, of the server's local day <paramref name="at"/> falls in.</summary>
    public static DateTimeOffset LocalNoon(DateTimeOffset at)
    {
        var local = at.ToOffset(Records.LocalOffset);
        return new DateTimeOffset(local.Date.AddHours(12), Records.LocalOffset).ToUniversalTime();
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
    public string Today => MissionCalls.LocalDay(NowMs);

    /// <summary>Moves the clock on (or back) from where it stands.</summary>
    public void Move(TimeSpan by)
    {
        lock (_gate) _start += by;
    }
}
