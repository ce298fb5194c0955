using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Events.Core;

/// <summary>
/// An event with its static records (missions, rank, team and join rewards), per-user marks on the device and the
/// world check. The records are read by <see cref="CheckStaticModel"/> for the sets <see cref="necessaryStatics"/> names.
/// </summary>
public abstract class EventBase : BaseGameEvent
{
    public enum EStaticType
    {
        MISSION = 0,
        REWARD = 1,
        TEAM_REWARD = 2,
        JOIN_REWARD = 3,
    }

    private static readonly EStaticType[] s_none = Array.Empty<EStaticType>();

    public List<EventMission>? missionList { get; private set; }
    public List<EventReward>? rewardList { get; private set; }
    public List<EventReward>? teamRewardList { get; private set; }
    public EventReward? joinReward { get; private set; }
    public bool hasStaticModel { get; private set; }
    public bool isInited;

    public virtual EStaticType[] necessaryStatics => s_none;

    /// <summary>Not for a guest; needs the records and a row between entry and reward.</summary>
    public virtual bool Init()
    {
        if (Sns.Instance?.isGuest == true) return false;
        if (!CheckStaticModel()) return false;
        return CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);
    }

    protected virtual bool CheckStaticModel()
    {
        if (gameEvent == null)
        {
            QelDebug.Log($"[{GetType().Name}] game event is not enabled. -> event_id : {eventId}");
            hasStaticModel = false;
            return false;
        }
        var statics = Statics.Instance;
        foreach (var kind in necessaryStatics)
        {
            bool ok;
            switch (kind)
            {
                case EStaticType.MISSION:
                    missionList = statics.event_mission.FindAll(r => r.event_id == eventId);
                    ok = missionList.Count > 0;
                    if (!ok) QelDebug.LogError($"[EventBase] event_mission is null -> event_id : {eventId}");
                    break;
                case EStaticType.REWARD:
                    rewardList = statics.event_reward.FindAll(r => r.event_id == eventId && r.type == "individual");
                    ok = rewardList.Count > 0;
                    break;
                case EStaticType.TEAM_REWARD:
                    teamRewardList = statics.event_reward.FindAll(r => r.event_id == eventId && r.type == "team");
                    ok = teamRewardList.Count > 0;
                    break;
                default:
                    joinReward = statics.event_reward.Find(r => r.event_id == eventId && r.type == "join");
                    ok = joinReward != null;
                    break;
            }
            if (!ok)
            {
                if (kind != EStaticType.MISSION) QelDebug.LogError($"[EventBase] event_reward is null -> event_id : {eventId}");
                hasStaticModel = false;
                return false;
            }
        }
        hasStaticModel = true;
        return true;
    }

    /// <summary>The current run's number, sent with the event's calls; 0 without one.</summary>
    public int GetEventSeason() => gameEvent?.season ?? 0;

    /// <summary>The stored-preference key of a mark: user id, "_", key, season and, for every-day marks, today's localised date.</summary>
    public string FlagKey(string inKey, bool inEveryDay)
    {
        var user = ServerModel.HasInstance ? ServerModel.Instance.user_id : null;
        var key = (string.IsNullOrEmpty(user) ? "_" : user) + "_" + inKey + GetEventSeason().ToString(CultureInfo.InvariantCulture);
        return inEveryDay ? key + TimeManager.GetYYYYMMDD(TimeManager.GetNow(), true) : key;
    }

    public bool HasFlag(string inKey, bool inEveryDay) => PlayerPrefs.HasKey(FlagKey(inKey, inEveryDay));

    public void SetFlag(string inKey, bool inEveryDay)
    {
        PlayerPrefs.SetInt(FlagKey(inKey, inEveryDay), 1);
        PlayerPrefs.Save();
    }

    public void RemoveFlag(string inKey, bool inEveryDay)
    {
        PlayerPrefs.DeleteKey(FlagKey(inKey, inEveryDay));
        PlayerPrefs.Save();
    }

    /// <summary>The world of the first row of the event in the sheet; NONE without one.</summary>
    public EWorldType GetWorldType()
    {
        int id = eventId;
        var row = Statics.Instance.game_event.Find(r => r.event_id == id);
        return row == null ? EWorldType.NONE : (EWorldType)row.event_world;
    }

    /// <summary>The current run targets every world (9) or the world shown now.</summary>
    public bool CheckTargetWorld() => gameEvent != null && (gameEvent.event_world == (int)EWorldType.ALL || gameEvent.event_world == (int)GameConfig.worldType);

    /// <summary>Asks to switch to the event's world; on yes runs the action, then switches.</summary>
    public void ShowSwtichWorldMessage(Action? inAction = null)
    {
        var world = GetWorldType();
        var key = world switch
        {
            EWorldType.FOOD_OCEAN => "POPUP_CONFIRM_SWITCH_WORLD_TO_OCEAN",
            EWorldType.FOOD_TREE => "POPUP_CONFIRM_SWITCH_WORLD_TO_TREE",
            _ => null,
        };
        if (key == null)
        {
            QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
            return;
        }
        SimplePopup.Confirm(ProjectExtension.Locale(key), null, () =>
        {
            inAction?.Invoke();
            MainSceneMain.Instance?.SwitchWorldmap(world);
        });
    }
}

/// <summary>
/// The lobby's event controller: it loads the per-user event data file at start-up (read, never written by any flow)
/// and adds nothing to the lobby's refresh. The file's name and key come from a prefix kept in a setting.
/// </summary>
public sealed class EventController : BaseController, IGamePlay, IFocusUpdatable
{
    /// <summary>The 16-character prefix of the file's name and key, from the build settings ("eventDataPrefix").</summary>
    public static string FileNamePrefix => QelBuildSettings.Instance.eventDataPrefix;

    private sealed class Store { public Dictionary<string, string> values = new(); }

    private Store? _storage;
    private bool _firstTimeEnteredLobby;

    public event Action? ChangedHandler;

    public bool FirstTimeEnteredLobby => _firstTimeEnteredLobby;
    public int StoredCount => _storage?.values.Count ?? 0;

    public static string FileKey() => QelGsExtension.MD5(FileNamePrefix + (ServerModel.HasInstance ? ServerModel.Instance.user_info?.id : null));

    public static string FilePath() => Path.Combine(PathManager.localSavePath, FileKey());

    public override void InitializeController()
    {
        _firstTimeEnteredLobby = true;
        _storage = null;
        var key = FileKey();
        var path = Path.Combine(PathManager.localSavePath, key);
        // A missing or unreadable file starts an empty store; the loader logs which.
        _storage = File.Exists(path) ? FileIOExtension.LoadFromFile<Store>(path, key) ?? new Store() : new Store();
    }

    public override void FinalizeController() => _storage = null;
    public override void OnEnterLobby() => _firstTimeEnteredLobby = false;
    public override void OnLeaveLobby() { }
    public void OnEnterFocus(float inElapsedTime) { }
    public void OnLeaveFocus() { }
    public void OnStartGame() { }
    public void OnFailedGame() { }
    public void OnClearedGame(bool inIsFirstClear)
    {
        // The controller's own calls of a cleared stage: none so far, so nothing is sent.
        var batch = new System.Text.Json.Nodes.JsonArray();
        if (batch.Count > 0) Server.Server.Instance.batch(_ => ChangedHandler?.Invoke(), batch);
    }

    /// <summary>The lobby's refresh asks for its calls; it has none.</summary>
    public void RequestEssentialServerModel(List<Server.Batch> inBatch) { }
}
