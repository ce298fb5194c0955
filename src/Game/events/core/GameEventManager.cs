using R3;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Startup;

namespace TwinTiles.Events.Core;

/// <summary>The event ids of the game_event sheet; the same numbers key the lobby's banners and icons.</summary>
public static class EEventId
{
    public const int VIVOZ_WAFFLE = 1;
    public const int COOKIE_HOUSE = 2;
    public const int COOKING_BATTLE = 3;
    public const int UNLIMITED_BERRY = 4;
    public const int UNLIMITED_HEART = 5;
    public const int FAILURE_POINT_OFFER = 6;
    public const int PERI_SALE = 7;
    public const int BURNING_TIME = 8;
    public const int PERI_INSTANT_OFFER = 9;
    public const int DISCOUNT_COUPON = 10;
    public const int PREVENT_PU_LEAVE = 11;
    public const int UNLIMITED_ITEM = 12;
    public const int BANANA_CONTEST = 13;
    public const int ROULETTE = 14;
    public const int RAINBOW_TIME = 15;
    public const int KITCHEN_EVENT = 16;
    public const int BEANSTALK = 17;
    public const int ORUPACK_OFER = 18;
    public const int PERI_TOUR = 19;
    public const int STARCAFE = 20;
    public const int AD_MONETIZATION = 1001;
}

/// <summary>The event ids of the permanent_event sheet.</summary>
public static class EPermanentEventId
{
    public const int BERRY = 10001;
    public const int EASY = 10011;
    public const int CRAYON = 10012;
    public const int COMBO = 10013;
    public const int TIME_PLUS = 10014;
    public const int SPOT_EVENT = 10101;
    public const int TIME_EVENT_OFFER_TREE = 10201;
    public const int TIME_EVENT_OFFER_OCEAN = 10202;
}

/// <summary>A row of an event with the state last computed for it.</summary>
public struct GameEventData
{
    public int id;
    public GameEvent.EState currentState;
    // The row and its four times, read once when the rows are loaded so the ticks parse nothing.
    internal GameEvent? row;
    internal DateTime startAt, entryAt, rewardAt, endAt;
}

public interface IGameEvent
{
    void Initialize();
    void Dispose();
    GameEvent? GetCurrentGameEvent();
    GameEvent.EState GetCurrentGameEventState();
    int eventId { get; }
}

/// <summary>
/// Base of every timed event: its rows of the game_event sheet in start order, the current row (the last one whose
/// end has not passed) and that row's state, rechecked once a second on the local server time. A change of state
/// reaches <see cref="OnStateUpdated"/> and the broker's <see cref="GameEventStateMessage"/>; every tick publishes a
/// <see cref="GameEventUpdaterMessage"/>.
/// </summary>
public abstract class BaseGameEvent : IGameEvent
{
    public delegate void StateUpdated(GameEvent.EState inState);

    public const string UnsetTimesError = "이벤트의 시작, 끝 시간이 제대로 입력되지 않았습니다..(id = {0})";
    public const string UnorderedTimesError = "이벤트 시간 정렬이 순차적이지 않습니다.(id = {0})";

    protected readonly List<GameEventData> _gameEventData = new();
    protected int _currentUpdatingGameEventIndex = -1;
    private IDisposable? _updater;
    private IDisposable? _onSceneChangeListener;
    private StateUpdated? _onStateUpdated;
    // A row with bad times is logged once, not at every tick.
    private HashSet<int>? _loggedBadRows;

    /// <summary>Subscribers hear the new state at each change of the current row's state.</summary>
    public event StateUpdated OnStateUpdated
    {
        add => _onStateUpdated += value;
        remove => _onStateUpdated -= value;
    }

    public virtual int eventId => 0;

    /// <summary>Whether the once-a-second check runs (a current row exists and has not ended).</summary>
    public bool IsUpdating => _updater != null;

    /// <summary>The current row; setting one by hand (tools, tests) makes it the only row, in its state now.</summary>
    public GameEvent? gameEvent
    {
        get => GetCurrentGameEvent();
        set
        {
            StopUpdater();
            _gameEventData.Clear();
            _currentUpdatingGameEventIndex = -1;
            if (value == null) return;
            var data = Read(value);
            data.currentState = GetGameEventState(data, TimeManager.localServerTime);
            _gameEventData.Add(data);
            _currentUpdatingGameEventIndex = 0;
        }
    }

    /// <summary>The current row's stored state; setting it (tools, tests) stores it without a message.</summary>
    public GameEvent.EState state
    {
        get => GetCurrentGameEventState();
        set
        {
            if (!HasCurrent)
            {
                _gameEventData.Clear();
                _gameEventData.Add(new GameEventData { id = 0 });
                _currentUpdatingGameEventIndex = 0;
            }
            var d = _gameEventData[_currentUpdatingGameEventIndex];
            d.currentState = value;
            _gameEventData[_currentUpdatingGameEventIndex] = d;
        }
    }

    private bool HasCurrent => _currentUpdatingGameEventIndex >= 0 && _currentUpdatingGameEventIndex < _gameEventData.Count;

    public GameEvent? GetCurrentGameEvent() => HasCurrent ? _gameEventData[_currentUpdatingGameEventIndex].row : null;

    public GameEvent.EState GetCurrentGameEventState() => HasCurrent ? _gameEventData[_currentUpdatingGameEventIndex].currentState : GameEvent.EState.NONE;

    /// <summary>True when <paramref name="inBegin"/> &lt;= the state &lt;= <paramref name="inEnd"/>.</summary>
    public bool CheckEventRunning(GameEvent.EState inBegin, GameEvent.EState inEnd)
    {
        var s = GetCurrentGameEventState();
        return inBegin <= s && s <= inEnd;
    }

    public virtual bool CheckEventPeriod() => CheckEntryPeriod() || CheckPlayingPeriod();
    public bool CheckEntryPeriod() => GetCurrentGameEventState() == GameEvent.EState.ENTRY;
    public bool CheckPlayingPeriod() => GetCurrentGameEventState() == GameEvent.EState.PLAYING;
    public bool CheckRewardPeriod() => GetCurrentGameEventState() == GameEvent.EState.REWARD;

    /// <summary>Loads the rows of <see cref="eventId"/> for this market and version, picks the current one and starts the check.</summary>
    public virtual void Initialize()
    {
        var now = TimeManager.localServerTime;
        _gameEventData.Clear();
        var market = PaymentManager.marketType;
        var version = Framework.Core.QelBuildSettings.CLIENT_VERSION;
        foreach (var row in Statics.Instance.game_event.data)
        {
            if (row.event_id != eventId || !MarketChecker.CheckEnableMarket(row, market) || !VersionChecker.CheckEnableVersion(row, version)) continue;
            _gameEventData.Add(Read(row));
        }
        // A stable sort: rows starting together keep their sheet order.
        var ordered = _gameEventData.OrderBy(d => d.startAt).ToList();
        _gameEventData.Clear();
        foreach (var d in ordered)
        {
            var data = d;
            data.currentState = GetGameEventState(data, now);
            _gameEventData.Add(data);
        }
        if (_gameEventData.Count == 0) return;
        _currentUpdatingGameEventIndex = -1;
        for (int i = 0; i < _gameEventData.Count; i++)
            if (_gameEventData[i].endAt >= now) _currentUpdatingGameEventIndex = i;
        if (_currentUpdatingGameEventIndex >= 0) StartUpdater();
        _onSceneChangeListener?.Dispose();
        _onSceneChangeListener = MessageBroker.Default.Receive<QelSceneManager.Message>().Subscribe(this, static (m, e) => e.OnSceneChange(m));
    }

    public virtual void Clear()
    {
        _onSceneChangeListener?.Dispose();
        _onSceneChangeListener = null;
        StopUpdater();
        _gameEventData.Clear();
    }

    public virtual void Dispose() => Clear();

    protected virtual void AwakeEvent() { }

    protected virtual void OnSceneChange(QelSceneManager.Message inMessage)
    {
        if (inMessage.prevType != ESceneType.None && inMessage.curType == ESceneType.TitleScene) Clear();
    }

    private static GameEventData Read(GameEvent row) => new()
    {
        id = row.id, row = row,
        startAt = TimeManager.GetParseDate(row.start_at), entryAt = TimeManager.GetParseDate(row.entry_at),
        rewardAt = TimeManager.GetParseDate(row.reward_at), endAt = TimeManager.GetParseDate(row.end_at),
    };

    /// <summary>The state of a row of the sheet at a time; NONE (logged) for unset or unordered times.</summary>
    protected GameEvent.EState GetGameEventState(int inId, DateTime inTime) =>
        Statics.Instance.game_event.TryGetValue(inId, out var row) && row != null ? GetGameEventState(Read(row), inTime) : GameEvent.EState.NONE;

    private GameEvent.EState GetGameEventState(in GameEventData d, DateTime t)
    {
        var unset = DateTime.MinValue;
        if (d.startAt == unset || d.endAt == unset)
        {
            LogBadRow(UnsetTimesError, d.id);
            return GameEvent.EState.NONE;
        }
        var last = d.startAt;
        foreach (var next in stackalloc[] { d.entryAt, d.rewardAt, d.endAt })
        {
            if (next == unset) continue;
            if (next <= last)
            {
                LogBadRow(UnorderedTimesError, d.id);
                return GameEvent.EState.NONE;
            }
            last = next;
        }
        if (t < d.startAt) return GameEvent.EState.BEFORE_START;
        if (t > d.endAt) return GameEvent.EState.AFTER_FINISHING;
        if (d.entryAt != unset && t <= d.entryAt) return GameEvent.EState.ENTRY;
        if (d.rewardAt != unset && t >= d.rewardAt) return GameEvent.EState.REWARD;
        return GameEvent.EState.PLAYING;
    }

    private void LogBadRow(string format, int id)
    {
        if (!(_loggedBadRows ??= new()).Add(id)) return;
        Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, id));
    }

    public void StartUpdater()
    {
        StopUpdater();
        _updater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, e) => e.Tick());
    }

    private void StopUpdater()
    {
        _updater?.Dispose();
        _updater = null;
    }

    /// <summary>One check of the current row (the updater's tick).</summary>
    internal void Tick()
    {
        if (!HasCurrent) { StopUpdater(); return; }
        var d = _gameEventData[_currentUpdatingGameEventIndex];
        var now = GetGameEventState(d, TimeManager.localServerTime);
        if (now != d.currentState)
        {
            d.currentState = now;
            _gameEventData[_currentUpdatingGameEventIndex] = d;
            if (now == GameEvent.EState.ENTRY) AwakeEvent();
            _onStateUpdated?.Invoke(now);
            MessageBroker.Default.Publish(new GameEventStateMessage(d.id, now));
        }
        MessageBroker.Default.Publish(new GameEventUpdaterMessage(d.id));
        if (now != GameEvent.EState.AFTER_FINISHING) return;
        if (_currentUpdatingGameEventIndex < _gameEventData.Count - 1) _currentUpdatingGameEventIndex++;
        else StopUpdater();
    }

    /// <summary>Tells the current state to the subscribers again (tools and tests standing in for a change).</summary>
    public void RaiseStateUpdated() => _onStateUpdated?.Invoke(GetCurrentGameEventState());
}

/// <summary>The registry of event objects: one per class, made and initialised by the first request for it.</summary>
public sealed class GameEventManager
{
    private readonly Dictionary<Type, IGameEvent> _gameEvents = new();

    public static GameEventManager Instance => WorldState.Get<GameEventManager>();

    public static T Get<T>() where T : class, IGameEvent, new() => Instance.GetEvent<T>();

    /// <summary>Empties the registry (spelled so), disposing every object; the next request makes a fresh one.</summary>
    public static void Initalize() => Instance.Clear();

    public void Clear()
    {
        var all = _gameEvents.Values.ToList();
        _gameEvents.Clear();
        foreach (var e in all) e.Dispose();
    }

    /// <summary>Puts an object of the class in place (tests put fakes); it is not initialised again.</summary>
    public static void Set<T>(T inEvent) where T : class, IGameEvent, new() => Instance._gameEvents[typeof(T)] = inEvent;

    /// <summary>The object of the class when one was made; never makes one.</summary>
    public T? Find<T>() where T : class, IGameEvent => _gameEvents.TryGetValue(typeof(T), out var e) ? (T)e : null;

    public T GetEvent<T>() where T : class, IGameEvent, new()
    {
        if (_gameEvents.TryGetValue(typeof(T), out var known)) return (T)known;
        var created = new T();
        _gameEvents[typeof(T)] = created;
        created.Initialize();
        return created;
    }
}
