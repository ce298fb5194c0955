using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Data.Time;

using Statics = TwinTiles.Data.Statics.Statics;
using MoneyType = TwinTiles.Data.Records.VeltisUserAttr.MoneyType;

/// <summary>
/// A stamina that grows back one unit per interval up to a maximum. Once per second it works out, on the
/// server clock, what the server's count and last-change time have grown to, publishes the count and the
/// seconds to the next unit, and pushes a grown count back to the server.
/// </summary>
public abstract class MoneySimulator
{
    protected readonly ServerModel _serverModel;
    protected readonly MoneyType _moneyType;
    private readonly ReactiveProperty<int> _count = new(0);
    private readonly ReactiveProperty<int> _remainRegenSeconds = new(0);
    private VeltisDateTime _whenServerCountChanged = new();
    private VeltisDateTime _whenCountSimulated = new();
    private IDisposable? _updater;
    private bool _isSyncing;
    private string? _unreadableTime;
    private string? _parsedChangeText;
    private VeltisDateTime? _parsedChangeTime;

    protected MoneySimulator(ServerModel model, MoneyType moneyType)
    {
        _serverModel = model;
        _moneyType = moneyType;
    }

    /// <summary>The maximum the stamina grows to.</summary>
    public abstract int MaxCount { get; }

    /// <summary>Seconds per unit; 0 or less means the stamina does not grow.</summary>
    public abstract double RegenInterval { get; }

    /// <summary>Sends the grown count and the moment it was reached (Unix milliseconds, UTC).</summary>
    protected abstract void SendSync(Action<bool> inCallback, long count, long unixMilliseconds);

    public int Count => _count.Value;
    public bool IsMaxCount => Count >= MaxCount;
    public bool IsSyncing => _isSyncing;
    public bool IsRunning => _updater != null;
    public Observable<int> CountAsObservable() => _count;
    public Observable<int> RegenSecondsAsObservable() => _remainRegenSeconds;

    /// <summary>Ticks every second from one second on; false when already running.</summary>
    public bool Start()
    {
        if (_updater != null) return false;
        long tick = 0;
        _updater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => Tick(++tick));
        return true;
    }

    public void Stop()
    {
        _updater?.Dispose();
        _updater = null;
    }

    // A failing tick is logged and the counter keeps ticking.
    private void Tick(long tick)
    {
        try
        {
            Simulate(tick);
        }
        catch (Exception e)
        {
            QelDebug.LogError($"[MoneySimulator::Simulate] {_moneyType} tick failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private VeltisUserAttr Attr => _serverModel.veltis_user_attr;

    /// <summary>The server's last-change time, or null when there is none or it is not a number (logged once per text).</summary>
    private VeltisDateTime? ServerChangeTime()
    {
        var text = Attr.GetWhenMoneyChanged(_moneyType);
        if (QelGsExtension.IsNullOrEmpty(text)) return null;
        // The text changes only with a reply; every tick in between reads the time it was parsed to.
        if (_parsedChangeTime != null && ReferenceEquals(text, _parsedChangeText)) return _parsedChangeTime;
        var time = new VeltisDateTime();
        if (time.SetWithUnixTime(text, true, QELCommon.timeZone, true))
        {
            _parsedChangeText = text;
            _parsedChangeTime = time;
            return time;
        }
        if (_unreadableTime != text)
        {
            _unreadableTime = text;
            QelDebug.LogWarning($"[MoneySimulator::Simulate] {_moneyType}: the last-change time '{text}' is not a time; no growth until it is");
        }
        return null;
    }

    private static VeltisDateTime Copy(VeltisDateTime t)
    {
        var copy = new VeltisDateTime();
        copy.SetUtc(t.UTC, t.TimeZone);
        return copy;
    }

    public void Simulate(long tick)
    {
        if (ModelServer.Current.IsWaitingForServerResponse()) return;
        if (ServerChangeTime() is not { } changed) return;
        int serverCount = Attr.GetMoney(_moneyType);

        // The tick's values are worked out first and published once, so observers never see the passing re-base.
        int count = _count.Value;
        int remain = _remainRegenSeconds.Value;
        if (changed.UTC != _whenServerCountChanged.UTC || serverCount != count)
        {
            _whenServerCountChanged = changed;
            count = serverCount;
            _whenCountSimulated = Copy(changed);
        }
        try
        {
            int max = MaxCount;
            double interval = RegenInterval;
            if (serverCount >= max)
            {
                count = serverCount;
                remain = 0;
            }
            if (count >= max) return;
            if (!(interval > 0))
            {
                // Without a usable interval nothing grows (and nothing is divided by it).
                remain = 0;
                return;
            }

            var now = _serverModel.serverTime;
            double elapsed = (now - _whenCountSimulated.UTC).TotalSeconds;
            if (elapsed > interval)
            {
                count = (int)Math.Min(serverCount + Math.Floor(elapsed / interval), max);
                _whenCountSimulated.AddSeconds(interval * (count - serverCount));
                _count.Value = count;
                if (!_isSyncing) SyncCount();
                if (count >= max) remain = 0;
            }
            if (count < max) remain = (int)(interval - (now - _whenCountSimulated.UTC).TotalSeconds);
        }
        finally
        {
            _count.Value = count;
            _remainRegenSeconds.Value = remain;
        }
    }

    /// <summary>Whole seconds until the server's count would reach the maximum.</summary>
    public int GetRemainTimeUntilMax()
    {
        int max = MaxCount;
        double interval = RegenInterval;
        int count = Attr.GetMoney(_moneyType);
        if (count >= max) return 0;
        var changed = new VeltisDateTime();
        changed.SetWithUnixTime(Attr.GetWhenMoneyChanged(_moneyType), true, QELCommon.timeZone, true);
        double left = interval * (max - count) - (_serverModel.serverTime - changed.UTC).TotalSeconds;
        return (int)Math.Max(0, Math.Floor(left));
    }

    /// <summary>Pushes the grown count to the server, one request at a time.</summary>
    public virtual void SyncCount()
    {
        if (QelGsExtension.IsNullOrEmpty(Attr.GetWhenMoneyChanged(_moneyType))) return;
        if (Attr.GetMoney(_moneyType) >= _count.Value) return;
        _isSyncing = true;
        SendSync(_ => _isSyncing = false, _count.Value, (long)TimeManager.GetUnixTimeStamp(_whenCountSimulated.UTC));
    }

    /// <summary>A systems value read through the row lookup (a missing row is logged there), as a number; 0 without one.</summary>
    protected static double SystemsNumber(string key) => Statics.Instance.systems[key]?.doubleValue ?? 0;

    /// <summary>The same as a whole number.</summary>
    protected static int SystemsWhole(string key) => Statics.Instance.systems[key]?.intValue ?? 0;
}

/// <summary>Hearts, the ocean world's stamina.</summary>
public sealed class HeartSimulator : MoneySimulator
{
    public HeartSimulator(ServerModel model) : base(model, MoneyType.Heart) { }

    public override int MaxCount => SystemsWhole("heart_max");
    public override double RegenInterval => SystemsNumber("heart_time");

    protected override void SendSync(Action<bool> inCallback, long count, long unixMilliseconds) =>
        ModelServer.Current.userAttr_heart_sync(inCallback, count, unixMilliseconds);
}

/// <summary>Strawberries, the tree world's stamina.</summary>
public sealed class BerrySimulator : MoneySimulator
{
    public BerrySimulator(ServerModel model) : base(model, MoneyType.Berry) { }

    public override int MaxCount => SystemsWhole("strawberry_max");
    public override double RegenInterval => SystemsNumber("strawberry_time");

    protected override void SendSync(Action<bool> inCallback, long count, long unixMilliseconds) =>
        ModelServer.Current.userattrext_strawberry_sync(inCallback, count, unixMilliseconds);
}
