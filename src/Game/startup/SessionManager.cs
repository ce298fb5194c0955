using System.Globalization;
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.GameServer;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Startup;

/// <summary>
/// One counter of seconds kept in the stored preferences: the running count under one key, the closed sessions
/// ("stamp:count" joined by ",") under another. Closing a session appends its count when it is above 0; only the
/// newest sessions the server takes in one record are kept, the oldest dropped.
/// </summary>
public sealed class SessionUpdater : IDisposable
{
    /// <summary>Closed sessions kept per counter: as many as the server's session record takes.</summary>
    public const int MaxClosedSessions = EmbeddedServer.MaxClosedSessions;

    public string sessionTimeKey = string.Empty;
    public string sessionTimeDataKey = string.Empty;
    private IDisposable? _updater;

    public bool IsRunning => _updater != null;

    private bool HasKeys => sessionTimeKey.Length > 0 && sessionTimeDataKey.Length > 0;

    /// <summary>Closes the running count (if any) and starts counting again, one a second from 0.</summary>
    public void Play()
    {
        if (!HasKeys) return;
        Stop();
        long tick = 0;
        _updater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(
            _ => PlayerPrefs.SetInt(sessionTimeKey, (int)Math.Min(int.MaxValue, tick++)),
            _ => SessionTimeUpdaterClear(),
            _ => SessionTimeUpdaterClear());
    }

    /// <summary>Closes the running count under the current keys and stops the timer.</summary>
    public void Stop()
    {
        if (!HasKeys) return;
        int count = PlayerPrefs.GetInt(sessionTimeKey, 0);
        if (count > 0)
        {
            var closed = PlayerPrefs.GetString(sessionTimeDataKey, string.Empty);
            var entries = closed.Length == 0 ? new List<string>() : closed.Split(',').ToList();
            // Whole milliseconds of the local server time, as the server's record takes them.
            var stamp = ((long)TimeManager.GetUnixTimeStampNow()).ToString(CultureInfo.InvariantCulture);
            entries.Add(stamp + ":" + count.ToString(CultureInfo.InvariantCulture));
            // A record of more would be refused whole, and with it every later start-up's.
            if (entries.Count > MaxClosedSessions) entries.RemoveRange(0, entries.Count - MaxClosedSessions);
            PlayerPrefs.SetString(sessionTimeDataKey, string.Join(",", entries));
        }
        PlayerPrefs.SetInt(sessionTimeKey, 0);
        SessionTimeUpdaterClear();
    }

    public string GetSessionTimeData() => HasKeys ? PlayerPrefs.GetString(sessionTimeDataKey, string.Empty) : string.Empty;

    public void RemoveSessionTimeData()
    {
        if (HasKeys) PlayerPrefs.DeleteKey(sessionTimeDataKey);
    }

    public void SessionTimeUpdaterClear()
    {
        _updater?.Dispose();
        _updater = null;
    }

    public void Dispose() => SessionTimeUpdaterClear();
}

/// <summary>
/// The player's session: counts the seconds of the running app session, keeps the closed sessions on the device
/// until a start-up batch has taken them to the server, and renews the session when the app comes back from a
/// long stay in the background or on another calendar day; on the map the player is then sent to the title.
/// </summary>
public sealed class SessionManager : MonoBehaviour
{
    public const string APP_SESSION_TIME = "[VELTIS]APP_SESSION_TIME";
    public const string APP_SESSION_TIME_DATA = "[VELTIS]APP_SESSION_TIME_DATA";
    public const string INGAME_PLAY_TIME = "[VELTIS]INGAME_PLAY_TIME";
    public const string INGAME_PLAY_TIME_DATA = "[VELTIS]INGAME_PLAY_TIME_DATA";

    /// <summary>Published on every focus change.</summary>
    public readonly record struct Message(bool focus);

    private sealed class Slot { public SessionManager? instance; }

    private readonly SessionUpdater _appSessionTime = new();
    private readonly SessionUpdater _ingamePlayTime = new();
    private float _backgroundStayingSeconds;
    private float _timeBeforeGoingToBackground;
    private DateTime _localTimeBeforeGoingToBackground = DateTime.MinValue;

    public static SessionManager Instance
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            if (!slot.instance.IsAlive())
            {
                var go = new GameObject("SessionManager");
                DontDestroyOnLoad(go);
                slot.instance = go.AddComponent<SessionManager>();
            }
            return slot.instance!;
        }
    }

    public SessionUpdater AppSessionTime => _appSessionTime;
    public SessionUpdater IngamePlayTime => _ingamePlayTime;
    public float BackgroundStayingSeconds => _backgroundStayingSeconds;

    /// <summary>Starts the session of the user; the running session of the same user goes on.</summary>
    public bool Init(string? inUserId, float inBackgroundStayingSeconds)
    {
        _backgroundStayingSeconds = inBackgroundStayingSeconds;
        if (string.IsNullOrEmpty(inUserId))
        {
            QelDebug.LogError("[SessionManager][Start] Wrong user id.");
            _appSessionTime.Stop();
            _appSessionTime.sessionTimeKey = string.Empty;
            _appSessionTime.sessionTimeDataKey = string.Empty;
            return false;
        }
        if (_appSessionTime.sessionTimeKey == APP_SESSION_TIME + inUserId) return true;
        _appSessionTime.Stop();
        _appSessionTime.sessionTimeKey = APP_SESSION_TIME + inUserId;
        _appSessionTime.sessionTimeDataKey = APP_SESSION_TIME_DATA + inUserId;
        _appSessionTime.Play();
        _ingamePlayTime.Stop();
        _ingamePlayTime.sessionTimeKey = INGAME_PLAY_TIME + inUserId;
        _ingamePlayTime.sessionTimeDataKey = INGAME_PLAY_TIME_DATA + inUserId;
        return true;
    }

    /// <summary>The closed sessions of both counters: {"st": {stamp: count}, "pt": {...}}, counts as texts.</summary>
    public JsonObject GetSessionTimeData()
    {
        var record = new JsonObject();
        foreach (var (name, updater) in new[] { ("st", _appSessionTime), ("pt", _ingamePlayTime) })
        {
            var text = updater.GetSessionTimeData();
            if (text.Length == 0) continue;
            QelDebug.Log(string.Format("[SessionManager]{0} : {1}", name, text));
            var member = new JsonObject();
            // A list kept by an older build may be longer than the server takes: its newest sessions go.
            foreach (var entry in text.Split(',').TakeLast(SessionUpdater.MaxClosedSessions))
            {
                var parts = entry.Split(':');
                if (parts.Length < 2 || parts[0].Length == 0)
                {
                    QelDebug.LogWarning("[SessionManager] a closed session that is not stamp:count is left out: " + entry);
                    continue;
                }
                member[parts[0]] = parts[1];
            }
            record[name] = member;
        }
        QelDebug.Log(string.Format("[SessionManager] {0}", record.ToJsonString()));
        return record;
    }

    public void RemoveSessionTimeData()
    {
        _appSessionTime.RemoveSessionTimeData();
        _ingamePlayTime.RemoveSessionTimeData();
    }

    public void PlayInGameTime() => _ingamePlayTime.Play();
    public void StopInGameTime() => _ingamePlayTime.Stop();

    protected override void OnApplicationFocus(bool focus)
    {
        MessageBroker.Default.Publish(new Message(focus));
        if (!focus)
        {
            QelDebug.Log("[SessionManager]GoToBackground");
            _timeBeforeGoingToBackground = Time.realtimeSinceStartup;
            _localTimeBeforeGoingToBackground = DeviceTime.LocalNow;
            return;
        }
        QelDebug.Log("[SessionManager]ComeToForeGround");
        // The day's windows are rebuilt from now: transitions missed while away are not published.
        Events.Core.PermanentEventScheduler.Instance.Reset(Economy.PaymentManager.marketType, QelBuildSettings.CLIENT_VERSION);
        // A gain whose loss came before this manager existed says nothing of a stay in the background.
        if (_localTimeBeforeGoingToBackground == DateTime.MinValue) return;
        float away = Time.realtimeSinceStartup - _timeBeforeGoingToBackground;
        if (away <= _backgroundStayingSeconds && _localTimeBeforeGoingToBackground.Date == DeviceTime.LocalNow.Date) return;
        _appSessionTime.Stop();
        _appSessionTime.Play();
        if (QelSceneManager.Instance?.CurrSceneType == ESceneType.MainScene)
            SimplePopup.Alert(ProjectExtension.Locale("POPUP_GO_TO_TITLE"), null, () => AppManager.GotoTitleScene(false));
    }

    protected override void OnDestroy()
    {
        _appSessionTime.Dispose();
        _ingamePlayTime.Dispose();
        base.OnDestroy();
    }
}
