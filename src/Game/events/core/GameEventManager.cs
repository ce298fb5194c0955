using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;

namespace TwinTiles.Events.Core;

/// <summary>
/// Base of every timed event: its current run (a row of the event sheet) and that run's state. The event
/// framework sets both as it schedules the run.
/// </summary>
public abstract class BaseGameEvent
{
    /// <summary>The run now current; null while none is.</summary>
    public GameEvent? gameEvent { get; set; }

    public GameEvent.EState state { get; set; } = GameEvent.EState.NONE;

    /// <summary>Called once, when the registry first makes the event.</summary>
    public virtual void Initialize() { }

    /// <summary>True when the state lies from <paramref name="inBegin"/> to <paramref name="inEnd"/>, both included.</summary>
    public bool CheckEventRunning(GameEvent.EState inBegin, GameEvent.EState inEnd) => inBegin <= state && state <= inEnd;
}

/// <summary>An event with its own static records and per-user flags.</summary>
public abstract class EventBase : BaseGameEvent
{
    /// <summary>The current run's number, sent with the event's calls.</summary>
    public int GetEventSeason() => gameEvent?.season ?? 0;

    /// <summary>The current run targets every world (9) or the world being played.</summary>
    public bool CheckTargetWorld() => gameEvent != null && (gameEvent.event_world == 9 || gameEvent.event_world == (int)Startup.GameConfig.worldType);

    /// <summary>The per-user mark of this event's season, of today when <paramref name="everyDay"/>.</summary>
    public bool HasFlag(string key, bool everyDay) => PlayerPrefs.GetInt(EventFlags.Key(key, everyDay, GetEventSeason())) == 1;

    public void SetFlag(string key, bool everyDay) => PlayerPrefs.SetInt(EventFlags.Key(key, everyDay, GetEventSeason()), 1);
}

/// <summary>The registry of event managers: one per type, made and initialised on first request.</summary>
public sealed class GameEventManager
{
    private readonly Dictionary<Type, BaseGameEvent> _events = new();

    public static GameEventManager Instance => WorldState.Get<GameEventManager>();

    public static T Get<T>() where T : BaseGameEvent, new() => Instance.GetEvent<T>();

    /// <summary>Forgets every manager, so a new session makes and initialises them afresh.</summary>
    public static void Initalize() => Instance._events.Clear();

    /// <summary>Puts a manager of the type in place (tests put fakes); it is not initialised again.</summary>
    public static void Set<T>(T manager) where T : BaseGameEvent, new() => Instance._events[typeof(T)] = manager;

    private T GetEvent<T>() where T : BaseGameEvent, new()
    {
        if (_events.TryGetValue(typeof(T), out var known)) return (T)known;
        var created = new T();
        _events[typeof(T)] = created;
        created.Initialize();
        return created;
    }
}
