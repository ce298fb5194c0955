using TwinTiles.Framework.Core;
using TwinTiles.Lobby;

namespace TwinTiles.Startup;

/// <summary>
/// The registry of the app's long-lived controllers. Lobby and play situations reported from anywhere are queued
/// (each at most once until the next frame) and handed to the controllers in registration order; a tick of about
/// one second tells them of new seconds, expiry and new days or months, and focus changes are forwarded with the
/// time spent away. The title's controller step clears and fills it; it lives for the process.
/// </summary>
public sealed class AppControllers : SingletonBehaviour<AppControllers>
{
    public enum ESituation
    {
        UNKNOWN = 0,
        ENTERED_LOBBY = 1,
        LEFT_LOBBY = 2,
        START_GAME = 3,
        FAILED_GAME = 4,
        CLEARED_GAME = 5,
        CLEARED_GAME_FIRST = 6,
    }

    private readonly Queue<ESituation> _situations = new();
    private readonly List<IController> _list = new();
    private readonly Dictionary<string, IController> _map = new(StringComparer.Ordinal);
    private float _focusLeaveTime;
    private float _elapsedTime;
    private DateTime _latestDateTime;

    public IReadOnlyList<IController> Controllers => _list;
    public IReadOnlyCollection<ESituation> PendingSituations => _situations;

    /// <summary>Real time since the app's start minus the time focus was last lost.</summary>
    public float FocusOutElapsedTime => Time.realtimeSinceStartup - _focusLeaveTime;

    protected override void Awake()
    {
        base.Awake();
        _latestDateTime = DeviceTime.LocalNow;
    }

    public bool Register(IController inController)
    {
        var id = inController.controllerId;
        if (_map.ContainsKey(id))
        {
            QelDebug.Log(string.Format("[AppControllers::Register] Duplicated id: {0}", id));
            return false;
        }
        QelDebug.Log(string.Format("[AppControllers::Register] Register id: {0}", id));
        _list.Add(inController);
        _map[id] = inController;
        Guard(inController.InitializeController);
        return true;
    }

    public void Register(IEnumerable<IController> inControllers)
    {
        foreach (var c in inControllers) Register(c);
    }

    public void Unregister(IController inController)
    {
        var id = inController.controllerId;
        if (!_map.Remove(id))
        {
            QelDebug.Log(string.Format("[AppControllers::Unregister] Not found id: {0}", id));
            return;
        }
        QelDebug.Log(string.Format("[AppControllers::Unregister] Unregister id: {0}", id));
        _list.Remove(inController);
        Guard(inController.FinalizeController);
    }

    /// <summary>Finalises every controller in order and forgets them; queued situations stay.</summary>
    public void Clear()
    {
        foreach (var c in _list.ToArray()) Guard(c.FinalizeController);
        _list.Clear();
        _map.Clear();
    }

    /// <summary>The registered controller of the class, or none (with an assertion).</summary>
    public T? Get<T>() where T : class
    {
        var name = typeof(T).FullName!;
        if (_map.TryGetValue(name, out var c)) return c as T;
        QelDebug.Assert(false, "[AppControllers::Get] '" + name + "' is not registered controller!");
        return null;
    }

    public void EnteredLobby()
    {
        Enqueue(ESituation.ENTERED_LOBBY);
        // Also when already queued: the bars show the state of this entry.
        var lobby = LobbyInterface.Current;
        lobby?.RefreshTopUI();
        lobby?.RefreshBottomUI();
    }

    public void LeftLobby() => Enqueue(ESituation.LEFT_LOBBY);
    public void StartGame() => Enqueue(ESituation.START_GAME);
    public void FailedGame() => Enqueue(ESituation.FAILED_GAME);
    public void ClearGame(bool isFirstClear) => Enqueue(isFirstClear ? ESituation.CLEARED_GAME_FIRST : ESituation.CLEARED_GAME);

    private void Enqueue(ESituation situation)
    {
        if (!_situations.Contains(situation)) _situations.Enqueue(situation);
    }

    protected override void Update()
    {
        _elapsedTime += Time.smoothDeltaTime;
        // A controller reporting from inside a dispatch is served in this same drain.
        while (_situations.Count > 0) Dispatch(_situations.Dequeue());
        if (_elapsedTime < 1f) return;
        _elapsedTime = 0f;
        Tick();
    }

    private void Dispatch(ESituation situation)
    {
        foreach (var c in _list.ToArray())
        {
            switch (situation)
            {
                case ESituation.ENTERED_LOBBY when c is ILobbyUpdatable l: Guard(l.OnEnterLobby); break;
                case ESituation.LEFT_LOBBY when c is ILobbyUpdatable l: Guard(l.OnLeaveLobby); break;
                case ESituation.START_GAME when c is IGamePlay g: Guard(g.OnStartGame); break;
                case ESituation.FAILED_GAME when c is IGamePlay g: Guard(g.OnFailedGame); break;
                case ESituation.CLEARED_GAME when c is IGamePlay g: Guard(() => g.OnClearedGame(false)); break;
                case ESituation.CLEARED_GAME_FIRST when c is IGamePlay g: Guard(() => g.OnClearedGame(true)); break;
            }
        }
    }

    private void Tick()
    {
        var now = DeviceTime.LocalNow;
        var controllers = _list.ToArray();
        foreach (var c in controllers)
            if (c is IUpdatablePerSecond s) Guard(s.OnNewSecond);
        foreach (var c in controllers)
            if (c is IExpirable e && e.IsExpired) Guard(e.OnExpired);
        if (now.Day != _latestDateTime.Day)
        {
            bool newMonth = now.Month != _latestDateTime.Month;
            foreach (var c in controllers)
                if (c is IDailyUpdatable d) Guard(newMonth ? d.OnNewMonth : d.OnNewDay);
        }
        _latestDateTime = now;
    }

    protected override void OnApplicationFocus(bool inFocused)
    {
        if (!inFocused) _focusLeaveTime = Time.realtimeSinceStartup;
        float away = Time.realtimeSinceStartup - _focusLeaveTime;
        foreach (var c in _list.ToArray())
        {
            if (c is not IFocusUpdatable f) continue;
            if (inFocused) Guard(() => f.OnEnterFocus(away));
            else Guard(f.OnLeaveFocus);
        }
    }

    // One controller's failure must not keep the others from hearing.
    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
