using R3;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Time;

/// <summary>
/// The server clock: the server time of the last reply that brought a new one, moved on by the real time the
/// device has counted since that reply was first seen. Ticks once per second.
/// </summary>
public sealed class TimeSimulator
{
    public readonly ServerModel serverModelInstance;
    private IDisposable? _updater;
    private DateTime _markedServerTime;
    private double _markedRealtimeSinceStartup;
    /// <summary>The last "_stm" seen, Unix milliseconds.</summary>
    public double latestServerTime;
    private int _GMT = 9;

    public TimeSimulator(ServerModel model) => serverModelInstance = model;

    /// <summary>The simulated server time, UTC; the earliest date-time until the first tick with a known server time.</summary>
    public DateTime serverTime { get; private set; } = DateTime.MinValue;

    public DateTime localServerTime => TimeManager.AddHoursSafe(serverTime, _GMT);

    public int GMT => _GMT;
    public void SetGMT(int hours) => _GMT = hours;

    /// <summary>Seconds (with fraction) from 1970-01-01 to the server time.</summary>
    public double serverTimeToUnix => (serverTime - Framework.Util.QELCommon.Time1970).TotalSeconds;

    public bool IsRunning => _updater != null;

    /// <summary>Ticks at once and then every second; false when already running.</summary>
    public bool Start()
    {
        if (_updater != null) return false;
        Tick();
        _updater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => Tick());
        return true;
    }

    public void Stop()
    {
        _updater?.Dispose();
        _updater = null;
    }

    // A failing tick is logged and the clock keeps going.
    private void Tick()
    {
        try
        {
            Simulate();
        }
        catch (Exception e)
        {
            QelDebug.LogError($"[TimeSimulator::Simulate] tick failed: {e.Message}");
        }
    }

    public void Simulate()
    {
        double stm = serverModelInstance._stm;
        if (stm == 0)
        {
            QelDebug.LogError("[SERVER_HEART] not initialed ServerModel");
            return;
        }
        double now = RealtimeSinceStartup;
        if (stm != latestServerTime)
        {
            latestServerTime = stm;
            _markedServerTime = TimeManager.GetTimeFromUnixTimeStamp(stm, true);
            _markedRealtimeSinceStartup = now;
        }
        var elapsed = now - _markedRealtimeSinceStartup;
        serverTime = DateTime.MaxValue - _markedServerTime < TimeSpan.FromSeconds(elapsed)
            ? DateTime.MaxValue
            : _markedServerTime.AddSeconds(elapsed);
    }

    /// <summary>The device's real time since start: the world's clock, which headless runs drive by hand.</summary>
    private static double RealtimeSinceStartup => EngineContext.CurrentOrNull?.Clock.RealSeconds ?? 0;
}
