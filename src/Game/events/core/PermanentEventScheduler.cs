using R3;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Events.Core;

/// <summary>
/// The recurring events of the permanent_event sheet: which rows are enabled today (market, version, week day,
/// dates), which play now (inside their daily window), and a broker message when a window starts or ends. The
/// enabled rows are recomputed at every local midnight and at each <see cref="Reset"/>.
/// </summary>
public sealed class PermanentEventScheduler
{
    public enum EState
    {
        NONE = 0,
        AT_START = 1,
        AT_PLAYING = 2,
        AT_END = 3,
    }

    private struct ChangeStateData
    {
        public int _eventId;
        public EState _newState;
        public DateTime _dueDate;
    }

    /// <summary>Published when a row's daily window starts or ends; the id is the row id.</summary>
    public readonly record struct Message(int id, EState state)
    {
        public static Message Make(int id, EState state)
        {
            Log.VerboseFormat("id:{0}, state:{1}, serverTime:{2}", id, state, TimeManager.localServerTime);
            return new Message(id, state);
        }
    }

    private static readonly ColorLog Log = new("PermanentEventScheduler", "BBAA88");

    private int[]? _enableIds;
    private IDisposable? _refleshUpdater;
    private IDisposable? _stateUpdater;
    private readonly List<ChangeStateData> _changeStateDatas = new();
    private string? _market, _version;

    public static PermanentEventScheduler Instance => WorldState.Get<PermanentEventScheduler>();

    public IReadOnlyList<int> EnableIds => _enableIds ?? (IReadOnlyList<int>)Array.Empty<int>();
    public int PendingCount => _changeStateDatas.Count;

    public void Reset(string? inMarket, string? inVersion)
    {
        Clear();
        Refresh(inMarket, inVersion);
    }

    public void Refresh(string? inMarket, string? inVersion)
    {
        _market = inMarket;
        _version = inVersion;
        var now = TimeManager.localServerTime;
        var ids = new List<int>();
        foreach (var row in Statics.Instance.permanent_event.data)
        {
            if (MarketChecker.CheckEnableMarket(row, inMarket) && VersionChecker.CheckEnableVersion(row, inVersion)
                && WeekDayChecker.CheckEnableWeekDay(row, now) && DateChecker.CheckEnableDate(row, now))
                ids.Add(row.id);
        }
        _enableIds = ids.ToArray();
        ArmMidnight(now);
        ArmTransitions(now);
    }

    public void Clear()
    {
        _enableIds = null;
        _refleshUpdater?.Dispose();
        _refleshUpdater = null;
        _stateUpdater?.Dispose();
        _stateUpdater = null;
        _changeStateDatas.Clear();
    }

    private void ArmMidnight(DateTime now)
    {
        _refleshUpdater?.Dispose();
        var due = now.Date.AddDays(1) - now;
        _refleshUpdater = Observable.Timer(due).Subscribe(this, static (_, s) => s.Refresh(s._market, s._version));
    }

    private void ArmTransitions(DateTime now)
    {
        _stateUpdater?.Dispose();
        _stateUpdater = null;
        _changeStateDatas.Clear();
        foreach (var id in EnableIds)
        {
            if (Row(id) is not { } row) continue;
            var start = DailyTimeChecker.GetStartDateTime(row, now);
            var end = DailyTimeChecker.GetEndDateTime(row, now);
            if (now < start) _changeStateDatas.Add(new ChangeStateData { _eventId = id, _newState = EState.AT_START, _dueDate = start });
            if (now < end) _changeStateDatas.Add(new ChangeStateData { _eventId = id, _newState = EState.AT_END, _dueDate = end });
        }
        if (_changeStateDatas.Count > 0)
            _stateUpdater = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(this, static (_, s) => s.Poll());
    }

    /// <summary>One poll: every due transition is published, in list order, and dropped.</summary>
    internal void Poll()
    {
        var now = TimeManager.localServerTime;
        for (int i = 0; i < _changeStateDatas.Count;)
        {
            var c = _changeStateDatas[i];
            if (c._dueDate - now > TimeSpan.Zero) { i++; continue; }
            _changeStateDatas.RemoveAt(i);
            MessageBroker.Default.Publish(Message.Make(c._eventId, c._newState));
        }
        if (_changeStateDatas.Count > 0) return;
        _stateUpdater?.Dispose();
        _stateUpdater = null;
    }

    private static PermanentEvent? Row(int id) => Statics.Instance.permanent_event.TryGetValue(id, out var row) ? row : null;

    /// <summary>The enabled rows whose daily window holds the local server time now, in enabled order.</summary>
    public List<int> GetPlayingIds()
    {
        var list = new List<int>();
        var now = TimeManager.localServerTime;
        foreach (var id in EnableIds)
            if (Row(id) is { } row && DailyTimeChecker.CheckEnableDailyTime(row, now, now)) list.Add(id);
        return list;
    }

    private PermanentEvent? FirstPlaying(int inEventId)
    {
        var now = TimeManager.localServerTime;
        foreach (var id in EnableIds)
            if (Row(id) is { } row && row.event_id == inEventId && DailyTimeChecker.CheckEnableDailyTime(row, now, now)) return row;
        return null;
    }

    public bool IsPlayingEvent(int inEventId) => FirstPlaying(inEventId) != null;

    public DateTime GetEndDateTime(int inEventId) =>
        FirstPlaying(inEventId) is { } row ? DailyTimeChecker.GetEndDateTime(row, TimeManager.localServerTime) : DateTime.MinValue;

    /// <summary>Event id to the end of today's window, one entry per playing event id; with two playing rows of one id the first wins.</summary>
    public Dictionary<int, DateTime> GetEndDateTimes()
    {
        var map = new Dictionary<int, DateTime>();
        var now = TimeManager.localServerTime;
        foreach (var id in GetPlayingIds())
            if (Row(id) is { } row) map.TryAdd(row.event_id, DailyTimeChecker.GetEndDateTime(row, now));
        return map;
    }

    public DateTime GetFirstStartDateTime(int inEventId) =>
        FirstPlaying(inEventId) is { } row ? DailyTimeChecker.GetFirstStartDateTime(row) : DateTime.MinValue;

    public int GetSubId(int inEventId) => FirstPlaying(inEventId)?.sub_id ?? 0;
}
