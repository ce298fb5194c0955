using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;

using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Server;

namespace TwinTiles.Events.Core;
using Server = TwinTiles.Server.Server;

/// <summary>A contest's mission: a stage to pass or a rank to reach.</summary>
public sealed class EventMissionData
{
    public enum EType
    {
        NONE = 0,
        STAGE = 1,
        RANK = 2,
    }

    public bool isOnMission;
    public EType type = EType.NONE;
    public int goal;
}

/// <summary>The lobby's slide banners of the events, as the contests use them; the lobby interface puts its own.</summary>
public interface IEventBanners
{
    void AddEvent(int eventId, Action? onTap);
    void RemoveEvent(int eventId);
}

/// <summary>
/// The bones every group contest shares: the join flow (check joined, join in the entry phase, make sure the
/// profile's privacy mark exists, load the group), throttled group refreshes, the world-map banner, the contest
/// mission, the privacy mark and the result-seen marks. Each contest supplies its calls and records.
/// </summary>
public abstract class ContestEventBase : EventBase
{
    public const string CACHE_CHECK_SAW_REWARD_POPUP_INDIV = "CACHE_CHECK_SAW_REWARD_POPUP_INDIV";
    public const string CACHE_CHECK_SAW_REWARD_POPUP_TEAM = "CACHE_CHECK_SAW_REWARD_POPUP_TEAM";
    public const string RefreshIntervalKey = "contest_refresh_interval";
    public const int DefaultRefreshSeconds = 10;

    public enum EPlayType
    {
        Mission = 0,
        Event = 1,
        None = 2,
    }

    public EventMissionData? eventMissionData;
    protected bool _checkNotJoined;
    private DateTime _lastUpdated = DateTime.MinValue;
    private bool _updateSlideUIAdded;

    private sealed class BannerSlot { public IEventBanners? banners; }

    /// <summary>Where the contests' banners go; none (nothing shown) until the lobby interface gives itself.</summary>
    public static IEventBanners? Banners
    {
        get => WorldState.Get<BannerSlot>().banners;
        set => WorldState.Get<BannerSlot>().banners = value;
    }

    public bool CheckNotJoined => _checkNotJoined;

    /// <summary>The contest's mission rows (event_mission of its event id).</summary>
    public List<EventMission> MissionRows => Statics.Instance.event_mission.FindAll(r => r.event_id == eventId);

    protected static bool IsGuest => Sns.Instance?.isGuest == true;

    // ---- the contest's own answers

    public virtual bool IsRewardedIndiv() => true;
    public virtual bool IsRewardedTeam() => true;
    public virtual bool CanReceiveTeamReward() => true;
    public abstract bool CanReceiveIndividualReward();
    public abstract bool IsDoneRewardProccess();
    public virtual int GetRank(string? userId) => 0;
    public virtual int GetRank() => 0;
    public virtual long GetScore(string? userId) => 0;
    public virtual string GetName(string? userId) => string.Empty;
    public virtual bool CheckPossibleRankToReward() => false;
    public virtual void RequestUpdateScore(Action<bool>? inCallback, long score, JsonArray? batch) { }
    public virtual EventMissionData.EType CheckMissionTarget() => EventMissionData.EType.NONE;
    public virtual void UpdateGroupInfo(Action<bool>? inCallback, bool force) => UpdateGroupInfoThrottled(inCallback, force);
    protected abstract Task AsyncCheckJoined();
    protected abstract Task AsyncRequestJoin();
    protected abstract Task AsyncRequestGroupInfo();
    public abstract bool IsNotJoinedUser();
    public virtual void SetEventMission() { }
    protected abstract bool IsEventReadyOnServer();
    protected abstract void SortGroupUserInfoList();
    protected abstract void OnTouchBanner();
    public virtual bool IsMinConditionOver() => true;

    /// <summary>How the player takes part now: Mission before joining in the event period, Event once joined, else None.</summary>
    public virtual EPlayType CurPlayType => EPlayType.None;

    /// <summary>The current row's time left at the local server time; the minimum without a row.</summary>
    public TimeSpan GetTimeLeft() => gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.MinValue;

    /// <summary>The player's name as the group sees it.</summary>
    public virtual string GetNickname() => string.Empty;

    /// <summary>The static rows the contest needs: its current row, and the records it names (its join reward, missions …).</summary>
    protected override bool CheckStaticModel() => necessaryStatics.Length == 0 ? gameEvent != null : base.CheckStaticModel();

    // ---- the base's rules

    /// <summary>Entry or playing, and not for a guest.</summary>
    public override bool CheckEventPeriod() => !IsGuest && gameEvent != null && CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.PLAYING);

    public override void Clear()
    {
        base.Clear();
        eventMissionData = null;
        _checkNotJoined = false;
    }

    /// <summary>The row entered its entry phase: the join flow runs again.</summary>
    protected override void AwakeEvent() => Init(null);

    // ---- the sync with the server: one flow, the steps a contest differs in as hooks

    /// <summary>
    /// The join flow: whether the player joined, then by phase the group (joined), the pre-join steps (not joined in
    /// the entry or playing phase) or the mark that keeps a player found out of the run from asking again; its
    /// result tells whether the contest is ready to be shown.
    /// </summary>
    public virtual async Task AsyncUpdateServerModel(Action<bool>? inCallback)
    {
        if (IsGuest || gameEvent == null || !CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD) || _checkNotJoined)
        {
            inCallback?.Invoke(false);
            return;
        }
        SimpleLoading.Show(false);
        try
        {
            if (IsNotJoinedUser()) await AsyncCheckJoined();
            if (CheckEventPeriod())
            {
                if (!IsNotJoinedUser())
                {
                    OnSyncPlayType(EPlayType.Event);
                    await AsyncSyncJoined();
                }
                else
                {
                    OnSyncPlayType(EPlayType.Mission);
                    await AsyncSyncNotJoined();
                }
            }
            else if (CheckRewardPeriod() && IsJoinedForRewards())
            {
                OnSyncPlayType(EPlayType.None);
                await AsyncSyncGroup();
            }
            else
            {
                _checkNotJoined = true;
                OnSyncPlayType(EPlayType.None);
            }
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
        await AsyncAfterSync();
        inCallback?.Invoke(IsEventReadyOnServer());
    }

    /// <summary>A joined player's group: the privacy mark made sure of, the group loaded, the contest mission set.</summary>
    protected async Task AsyncSyncGroup()
    {
        await AsyncCheckPrivacyExist();
        await AsyncRequestGroupInfo();
        SetEventMission();
    }

    /// <summary>A joined player in the entry or playing phase: the group; a contest adds its own records of the run.</summary>
    protected virtual Task AsyncSyncJoined() => AsyncSyncGroup();

    /// <summary>
    /// A player not joined in the entry or playing phase: here the join, in the entry phase only (a player found not
    /// joined later stays out until the next run); a contest that joins through a mission sets the mission up instead.
    /// </summary>
    protected virtual async Task AsyncSyncNotJoined()
    {
        if (state == GameEvent.EState.ENTRY) await AsyncRequestJoin();
        if (IsNotJoinedUser()) _checkNotJoined = true;
        else await AsyncSyncGroup();
    }

    /// <summary>Whether a player in the reward phase has a group to load; a contest may ask for its own record.</summary>
    protected virtual bool IsJoinedForRewards() => !IsNotJoinedUser();

    /// <summary>How the sync found the player taking part, told as each branch begins.</summary>
    protected virtual void OnSyncPlayType(EPlayType found) { }

    /// <summary>The sync's last step, with the loading hidden, before its result is told.</summary>
    protected virtual Task AsyncAfterSync() => Task.CompletedTask;

    public void Init(Action<bool>? inCallback)
    {
        if (!CheckStaticModel())
        {
            inCallback?.Invoke(false);
            return;
        }
        _ = AsyncUpdateServerModel(ready =>
        {
            if (ready) UpdateSlideUI();
            inCallback?.Invoke(ready);
        });
    }

    protected virtual void UpdateSlideUI()
    {
        if (!_updateSlideUIAdded)
        {
            _updateSlideUIAdded = true;
            OnStateUpdated += _ => UpdateSlideUI();
        }
        var banners = Banners;
        bool remove = gameEvent == null
            || !CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD)
            || (state == GameEvent.EState.REWARD && (IsDoneRewardProccess() || IsNotJoinedUser()));
        if (remove) banners?.RemoveEvent(eventId);
        else banners?.AddEvent(eventId, OnTouchBanner);
    }

    /// <summary>The seconds between group refreshes: the systems value when it is there, else 10.</summary>
    public static int RefreshSeconds() =>
        Statics.Instance.systems.ContainsKey(RefreshIntervalKey) ? Statics.Instance.systems.Get(RefreshIntervalKey, DefaultRefreshSeconds) : DefaultRefreshSeconds;

    /// <summary>True once the interval since the last refresh has passed on the server clock (always before the first).</summary>
    protected bool CheckUpdateInterval() =>
        _lastUpdated == DateTime.MinValue || _lastUpdated.AddSeconds(RefreshSeconds()) < TimeManager.serverTime;

    protected void SetLastUpdated() => _lastUpdated = TimeManager.serverTime;

    /// <summary>The group from the server when the interval passed or when forced; else the stored group at once.</summary>
    protected async void UpdateGroupInfoThrottled(Action<bool>? inCallback, bool force)
    {
        if (!force && !CheckUpdateInterval())
        {
            inCallback?.Invoke(true);
            return;
        }
        SimpleLoading.Show(false);
        try
        {
            await AsyncRequestGroupInfo();
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
        inCallback?.Invoke(true);
    }

    /// <summary>Sends a call and waits for its reply, whatever its outcome (polled every 33 ms).</summary>
    protected static async Task AwaitCall(Action<ServerRequestManager.Callback> send)
    {
        bool done = false;
        send(_ => done = true);
        while (!done) await EngineTask.Delay(33);
    }

    /// <summary>The contest's group call, then the refresh time is marked and the group ranked, whatever the outcome.</summary>
    protected async Task RequestGroupInfo(Action<ServerRequestManager.Callback> send)
    {
        if (gameEvent == null)
        {
            QelDebug.LogError("[" + GetType().Name + "] [AsyncRequestGroupInfo()] the gameEvent is null.");
            return;
        }
        await AwaitCall(send);
        SetLastUpdated();
        SortGroupUserInfoList();
    }

    /// <summary>
    /// The group from the contest's call once the interval has passed (or forced), behind the loading overlay; only
    /// a refresh that succeeded records its time and ranks the group, so a failed one is retried at the next call.
    /// </summary>
    protected void RefreshGroup(Action<ServerRequestManager.Callback> send, Action<bool>? inCallback, bool force)
    {
        if (!force && !CheckUpdateInterval())
        {
            inCallback?.Invoke(true);
            return;
        }
        SimpleLoading.Show(false);
        send(ok =>
        {
            SimpleLoading.Hide(false);
            if (ok)
            {
                SetLastUpdated();
                SortGroupUserInfoList();
            }
            inCallback?.Invoke(ok);
        });
    }

    /// <summary>The rank a sorted group gives the member; 0 without a group or such a member.</summary>
    protected static int RankIn<TRow>(IEnumerable<TRow>? sorted, string? userId) where TRow : ContestMemberInfo =>
        sorted == null || string.IsNullOrEmpty(userId) ? 0 : sorted.FirstOrDefault(r => r.user_id == userId)?.rank ?? 0;

    /// <summary>
    /// The rules popups' profile switch: the privacy mark turned the other way, then <paramref name="done"/>; without
    /// a profile the alert alone, and nothing is sent.
    /// </summary>
    public void SwitchPrivacy(Action done)
    {
        var profile = ServerModel.Instance.user_profile;
        if (profile == null || QelGsExtension.IsNullOrEmpty(profile.id))
        {
            Lobby.PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, Framework.Util.ProjectExtension.Locale("USER_PROFILE_NULL")));
            return;
        }
        SimpleLoading.Show();
        UpdatePrivacy(_ =>
        {
            SimpleLoading.Hide();
            done();
        }, !GetPrivacy());
    }

    // ---- the result-seen marks, per run and season

    private string? SawKey(string mark) =>
        gameEvent == null ? null
            : string.Format("{0}_{1}{2}{3}", ServerModel.Instance.user_id ?? "_", mark, gameEvent.event_id.ToString(CultureInfo.InvariantCulture), GetEventSeason().ToString(CultureInfo.InvariantCulture));

    public bool IsSawResultIndiv() => SawKey(CACHE_CHECK_SAW_REWARD_POPUP_INDIV) is { } k && PlayerPrefs.GetInt(k) == 1;
    public void SawResultIndiv() => Mark(SawKey(CACHE_CHECK_SAW_REWARD_POPUP_INDIV));
    public bool IsSawResultTeam() => SawKey(CACHE_CHECK_SAW_REWARD_POPUP_TEAM) is { } k && PlayerPrefs.GetInt(k) == 1;
    public void SawResultTeam() => Mark(SawKey(CACHE_CHECK_SAW_REWARD_POPUP_TEAM));

    private static void Mark(string? key)
    {
        if (key != null) PlayerPrefs.SetInt(key, 1);
    }

    // ---- missions

    protected void SetEventMissionData(string? missionId)
    {
        var data = eventMissionData = new EventMissionData();
        int id = QelGsExtension.ToInt(missionId);
        if (QelGsExtension.IsNullOrEmpty(missionId) || id < 1) return;
        var row = MissionRows.FirstOrDefault(r => r.id == id);
        if (row?.type == 2)
        {
            data.type = EventMissionData.EType.RANK;
            data.goal = row.goal_rank;
        }
        else if (row?.type == 1)
        {
            data.type = EventMissionData.EType.STAGE;
            data.goal = gameEvent?.max_stage ?? 0;
        }
        data.isOnMission = data.goal != 0;
    }

    public bool CheckMissionSuccess()
    {
        var m = eventMissionData;
        if (m == null || !m.isOnMission || !IsMinConditionOver()) return false;
        if (m.type == EventMissionData.EType.STAGE)
        {
            int world = gameEvent?.event_world ?? 0;
            int stage = world switch
            {
                2 => QelGsExtension.ToInt(ServerModel.Instance.treeStageInfo.current_stage),
                3 => QelGsExtension.ToInt(ServerModel.Instance.oceanStageInfo.current_stage),
                _ => LogWorld(world),
            };
            return m.goal < stage;
        }
        return m.type == EventMissionData.EType.RANK && GetRank() <= m.goal;
    }

    private static int LogWorld(int world)
    {
        QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
        return 0;
    }

    public EventMission? GetEventMissionByRank(int rank) => MissionRows.FirstOrDefault(r => r.rank == rank);

    /// <summary>The first rank reward row of that player's rank; none without rows or a row of that rank.</summary>
    public EventReward? GetRewardByRank(string? userId)
    {
        if (rewardList == null) return null;
        int rank = GetRank(userId);
        return rewardList.FirstOrDefault(r => r.rank == rank);
    }

    /// <summary>The last stage of the event's world; an event of every world counts the world shown.</summary>
    public int GetMaxStage()
    {
        var world = GetWorldType();
        return Statics.Instance.GetLastStageNumber(world == EWorldType.ALL ? GameConfig.worldType : world);
    }

    public int GetMissionGoalRank() => GetEventMissionByRank(GetRank(ServerModel.Instance.user_id))?.goal_rank ?? 0;

    public int GetEventMissionId() => CheckMissionTarget() switch
    {
        EventMissionData.EType.RANK => GetEventMissionByRank(GetRank(ServerModel.Instance.user_id))?.id ?? 0,
        EventMissionData.EType.STAGE => MissionRows.FirstOrDefault(r => r.rank == 0)?.id ?? 0,
        _ => 0,
    };

    /// <summary>Puts the group's rows in the contest's order and numbers their ranks from 1; nothing without a list.</summary>
    protected static void SetRanks<T>(List<T>? list, Func<IEnumerable<T>, List<T>> order) where T : ContestMemberInfo
    {
        if (list == null) return;
        var sorted = order(list);
        list.Clear();
        list.AddRange(sorted);
        for (int i = 0; i < list.Count; i++) list[i].rank = i + 1;
    }

    /// <summary>{"key":"value"} by plain joining, as the cookie house's set-user requests send it.</summary>
    public static string GetEventUserParam(string key, string value) => "{\"" + key + "\":\"" + value + "\"}";

    // ---- the privacy mark in the profile's etc object

    private static JsonObject Etc()
    {
        var text = ServerModel.Instance.user_profile.etc;
        if (string.IsNullOrEmpty(text)) return new JsonObject();
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException)
        {
            return new JsonObject();
        }
    }

    /// <summary>Whether the player shows the profile to the group: the current run's event name is 1 in the profile's etc.</summary>
    public bool GetPrivacy()
    {
        var name = gameEvent?.event_name;
        if (string.IsNullOrEmpty(name)) return false;
        return Etc()[name] is JsonValue v && QelGsExtension.ToInt(v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) == 1;
    }

    public void UpdatePrivacy(Action<bool>? inCallback, bool on)
    {
        var name = gameEvent?.event_name;
        if (string.IsNullOrEmpty(name))
        {
            inCallback?.Invoke(false);
            return;
        }
        var etc = Etc();
        etc[name] = on ? "1" : "0";
        var profile = ServerModel.Instance.user_profile;
        var user = Sns.Instance?.userInfo;
        Server.Instance.userProfile_update(ok => inCallback?.Invoke(ok), user?.nickName, user?.profileImageUrl, profile.img_url_ex ?? string.Empty,
            QelGsExtension.ToInt(profile.img_visible), QelGsExtension.ToInt(profile.gender), etc.ToJsonString(), QelGsExtension.ToInt(profile.flag), false);
    }

    /// <summary>A newly joined player is shown to the group: the mark is written on when the profile has none for this contest.</summary>
    protected async Task AsyncCheckPrivacyExist()
    {
        var name = gameEvent?.event_name;
        if (!string.IsNullOrEmpty(name) && Etc().ContainsKey(name)) return;
        bool done = false;
        UpdatePrivacy(_ => done = true, true);
        while (!done) await EngineTask.Delay(33);
    }
}

/// <summary>A contest whose own rules are not in the game yet: never joined, nothing to show.</summary>
public abstract class UnbuiltContest : ContestEventBase
{
    public override bool CanReceiveIndividualReward() => false;
    public override bool IsDoneRewardProccess() => true;
    protected override Task AsyncCheckJoined() => Task.CompletedTask;
    protected override Task AsyncRequestJoin() => Task.CompletedTask;
    protected override Task AsyncRequestGroupInfo() => Task.CompletedTask;
    public override bool IsNotJoinedUser() => true;
    protected override bool IsEventReadyOnServer() => false;
    protected override void SortGroupUserInfoList() { }
    protected override void OnTouchBanner() { }
}
