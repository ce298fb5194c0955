/*
 * Keeps the client side of the star cafe contest: it loads or creates the season's records, joins
 * the player, refreshes and ranks the group, ticks towards midnight and opens the popups.
 * Synchronising a player who has not joined loads the mission record and may go on to the join,
 * while a joined player gets the event record and then the group. Requests are mostly gathered
 * into one batch, and async steps wait by polling a local flag that the reply sets. The records
 * kept here and the server model's own record and group list are the shared state. Initialize
 * starts the one-second timer; Clear and Dispose stop it.
 */
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Events.Starcafe;

using Server = TwinTiles.Server.Server;
using EState = GameEvent.EState;

/// <summary>
/// The star cafe contest (event 20). Before joining, the player plays a pre-join mission kept in the STARCAFE_MISSION
/// flag; once a Coffee order (by default) is served the player joins a group, and coins, tokens and stamps live on
/// the server while the STARCAFE_EVENT flag keeps the stage counters. A midnight timer refreshes the today menu.
/// </summary>
public partial class StarCafeEventManager : ContestEventBase
{
    public const int EVENT_ID = EEventId.STARCAFE;
    public const string MISSION_KEY = "CACHE_CHECK_STARCAFE_MISSION";
    public const string MAIN_KEY = "CACHE_CHECK_STARCAFE_MAIN";

    /// <summary>An event with the seconds left (to midnight, or to the next midnight when it has passed).</summary>
    public sealed class RemainTimeEvent
    {
        private readonly List<(Action<float> action, object? owner)> _listeners = new();

        public void AddListener(Action<float> action, object? owner = null) => _listeners.Add((action, owner));
        public void RemoveAllListeners() => _listeners.Clear();
        public int Count => _listeners.Count;

        /// <summary>A listener whose widget no longer exists is skipped.</summary>
        public void Invoke(float seconds)
        {
            // Iterates over a copy, so a listener may add or remove listeners during the call
            // without breaking the loop. An entry whose owner is null or no EngineObject is called
            // every time; one with a dead owner is skipped but stays in the list until
            // RemoveAllListeners.
            foreach (var (action, owner) in _listeners.ToList())
                if (owner is not EngineObject o || o.IsAlive()) action(seconds);
        }
    }

    /// <summary>
    /// Null until AsyncSyncNotJoined loads or creates it; the stage counters and orders before
    /// joining live here, so code that uses it must allow for null.
    /// </summary>
    public StarCafeMissionInfo? UserMissionInfo;
    public StarCafeEventInfo? UserEventInfo;
    public StarCafeDailyMission? DailyMission;
    /// <summary>
    /// The streak CheckStageStart took out of the record, held in memory only, while the stored
    /// streak is already 0. With a streak of 3, a start stores 0 and keeps 3 here, and a clear at
    /// the first start writes back 4.
    /// </summary>
    private int _tmpContinuousClearCnt;
    /// <summary>
    /// The next midnight in local server time. ResetDailyMissionTimer sets it before subscribing,
    /// since a first tick against the 1970 value would count as midnight passed.
    /// </summary>
    private DateTime _tomorrow = QELCommon.Time1970;
    private IDisposable? _dailyMissionTimer;
    /// <summary>
    /// Raised on every tick, including the one that finds midnight passed, so listeners can receive
    /// zero or a negative number.
    /// </summary>
    public readonly RemainTimeEvent OnChangeRemainTime = new();
    public readonly RemainTimeEvent OnChangeDate = new();

    private static readonly EStaticType[] s_statics = { EStaticType.JOIN_REWARD };

    public override int eventId => EVENT_ID;
    public override EStaticType[] necessaryStatics => s_statics;

    private static StarcafeConfigDic Config => Statics.Instance.starcafe_config;
    private static ServerModel Model => ServerModel.Instance;

    public static bool IsCSRMode => Config.IsCSRMode;

    /// <summary>The text of the key; while the charity variant is on, the text of "{key}_CSR".</summary>
    public static string Locale(string key, params object[] args)
    {
        var inKey = IsCSRMode ? string.Format("{0}_{1}", key, "CSR") : key;
        return ProjectExtension.Locale(inKey, args);
    }

    /// <summary>The class name of a star cafe popup in the current variant.</summary>
    public static string PopupName(string plain) => IsCSRMode ? plain + "_CSR" : plain;

    /// <summary>Mission before joining in the event period; Event once joined, and in the reward phase for a joined player; else None.</summary>
    public override EPlayType CurPlayType =>
        CheckEventPeriod() ? (IsNotJoinedUser() ? EPlayType.Mission : EPlayType.Event)
        : state == EState.REWARD && !IsNotJoinedUser() ? EPlayType.Event
        : EPlayType.None;

    public override void Initialize()
    {
        base.Initialize();
        StageEndEvents.Register(StageEndEvents.Order.StarCafe, StageEnd.Instance);
        ResetDailyMissionTimer();
    }

    // ---- the midnight timer

    private void ResetDailyMissionTimer()
    {
        // The old subscription goes first, so that repeated resets leave one ticker running and
        // not several.
        _dailyMissionTimer?.Dispose();
        _tomorrow = TimeManager.localServerTime.Date.AddDays(1);
        _dailyMissionTimer = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, m) => m.UpdateDailyMissionTimer());
    }

    /// <summary>
    /// If a tick comes 0.4 seconds after midnight, the remaining-time listeners get -0.4, the
    /// target moves on a day and the date listeners get about 86399.6. Moving the target before
    /// raising OnChangeDate keeps the next tick from reporting the same midnight again. After a
    /// pause of several days the date event still comes once, because the target is worked out from
    /// the present time.
    /// </summary>
    public void UpdateDailyMissionTimer()
    {
        var s = (float)(_tomorrow - TimeManager.localServerTime).TotalSeconds;
        OnChangeRemainTime.Invoke(s);
        if (s > 0) return;
        _tomorrow = TimeManager.localServerTime.Date.AddDays(1);
        OnChangeDate.Invoke((float)(_tomorrow - TimeManager.localServerTime).TotalSeconds);
    }

    /// <summary>Midnight passed: the timer starts again, the day's record is fetched, the missions re-read, then the action.</summary>
    public void OnChangeDateCallback(Action? inAction)
    {
        ResetDailyMissionTimer();
        SimpleLoading.Show(false);
        // The reply's argument is ignored, so the refresh and the action run whatever it reports.
        // Without a DailyMission, as before joining, only the refresh is skipped.
        Server.Instance.starcafe_user(_ =>
        {
            SimpleLoading.Hide(false);
            DailyMission?.RefreshList();
            inAction?.Invoke();
        }, GetEventSeason());
    }

    // ---- records from the flags

    private static JsonObject? FlagObject(UserFlag.EFlagKey key)
    {
        var flag = UserFlag.GetFlag(key);
        // Null means that there is no flag, which makes the sync create a record; an empty object
        // means that the flag exists but holds nothing usable.
        if (flag == null) return null;
        try
        {
            // Valid JSON of another kind, such as the array [1], fails the cast and becomes an
            // empty object without a log entry; only text that does not parse reaches the catch.
            return System.Text.Json.Nodes.JsonNode.Parse(flag.value ?? string.Empty) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException)
        {
            QelDebug.LogError($"[StarCafeEventManager] the {key} flag is not JSON; its record starts from zero");
            return new JsonObject();
        }
    }

    /// <summary>The mission record of the flag; none without the flag. A value that is no JSON object gives zeros.</summary>
    public static StarCafeMissionInfo? GetMissionInfo()
    {
        if (FlagObject(UserFlag.EFlagKey.STARCAFE_MISSION) is not { } json) return null;
        var record = new StarCafeMissionInfo();
        QelGsExtension.DecodeTo(json.Count == 0 ? null : json, ref record);
        // The last ordered id is reset after decoding, so an id from the stored flag does not
        // count as a fresh order; Restore does the same.
        record.LastOrderedMenuId = 0;
        // Takes no arguments and works from the record's own fields, so it has to follow the
        // decode.
        record.SetOrderList();
        return record;
    }

    /// <summary>
    /// Null only without the flag. The season is not checked here; AsyncSyncJoined compares it and
    /// replaces a record of another season.
    /// </summary>
    public static StarCafeEventInfo? GetEventInfo()
    {
        if (FlagObject(UserFlag.EFlagKey.STARCAFE_EVENT) is not { } json) return null;
        var record = new StarCafeEventInfo();
        QelGsExtension.DecodeTo(json.Count == 0 ? null : json, ref record);
        return record;
    }

    private async Task InitMissionInfo()
    {
        UserMissionInfo = new StarCafeMissionInfo(GetEventSeason());
        await SendFlag(UserFlag.EFlagKey.STARCAFE_MISSION, UserMissionInfo.ToJson());
    }

    private async Task InitEventInfo()
    {
        UserEventInfo = new StarCafeEventInfo(GetEventSeason());
        await SendFlag(UserFlag.EFlagKey.STARCAFE_EVENT, UserEventInfo.ToJson());
    }

    /// <summary>
    /// Returns once the reply has come, whatever its result, so the record that InitMissionInfo or
    /// InitEventInfo has just set stays in use even when the write is refused.
    /// </summary>
    private static async Task SendFlag(UserFlag.EFlagKey key, string value)
    {
        SimpleLoading.Show(false);
        bool done = false;
        Server.Instance.userflag_update(_ => done = true, key.ToString(), value);
        await WaitFor(() => done);
        SimpleLoading.Hide(false);
    }

    /// <summary>
    /// Checks about every 33 ms and has no time limit, so every path of the awaited callback must
    /// set its flag or the caller never goes on.
    /// </summary>
    private static async Task WaitFor(Func<bool> done)
    {
        while (!done()) await EngineTask.Delay(33);
    }

    private Task SendBatch(JsonArray batch) => SendBatch(batch, _ => { });

    private static async Task SendBatch(JsonArray batch, Action<bool> onReply)
    {
        bool done = false;
        Server.Instance.batch(ok =>
        {
            // Runs before the flag is set, so values the caller stores in onReply, such as success
            // in UpdateGroupInfo, are ready when the await ends.
            onReply(ok);
            done = true;
        }, batch);
        await WaitFor(() => done);
    }

    private void AddHeart(JsonArray batch)
    {
        if (IsCSRMode) SimpleBatch.Add(batch, Server.Instance.starcafe_getTotalHeart(null, GetEventSeason(), true));
    }

    // ---- joined or not

    public override bool IsNotJoinedUser()
    {
        var info = Model.cafe_user_info;
        // A missing server record counts as joined here, so CurPlayType gives Event during the
        // period; IsEventReadyOnServer still says no until a user id and a group are there.
        return info != null && QelGsExtension.IsNullOrEmpty(info.user_id);
    }

    protected override bool IsEventReadyOnServer() => CurPlayType switch
    {
        EPlayType.Mission => true,
        EPlayType.Event => Model.cafe_user_info is { } me && !QelGsExtension.IsNullOrEmpty(me.user_id) && Model.cafe_user_info_list is { Count: > 0 },
        _ => false,
    };

    // ---- synchronisation

    protected override async Task AsyncSyncJoined()
    {
        UserEventInfo ??= GetEventInfo();
        // A record already in memory is kept by the line above, so the season has to be compared
        // here too: one of season 4 met in season 5 is replaced by a new record and stored.
        if (UserEventInfo == null || UserEventInfo.Season != GetEventSeason()) await InitEventInfo();
        DailyMission ??= new StarCafeDailyMission();
        await AsyncSyncGroup();
    }

    protected override async Task AsyncSyncNotJoined()
    {
        UserMissionInfo ??= GetMissionInfo();
        if (UserMissionInfo == null || UserMissionInfo.Season != GetEventSeason()) await InitMissionInfo();
        // Must follow the loading of the record, as the join condition is false without one.
        // Orders served in an earlier session can thus lead to the join during a sync.
        await CheckJoin();
    }

    protected override async Task AsyncCheckJoined()
    {
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Server.Instance.starcafe_user(null, GetEventSeason(), true));
        AddHeart(batch);
        await SendBatch(batch);
    }

    /// <summary>The join mission's orders: the tallies of the configured menu type.</summary>
    public bool IsJoinConditionMet() =>
        UserMissionInfo != null && UserMissionInfo.CountOfType(Config.JoinConditionType) >= Config.JoinConditionGoal;

    private async Task CheckJoin()
    {
        if (!IsJoinConditionMet()) return;
        // The loading cover comes off while the player deals with the popup and returns for the
        // rest of the sync, which waits until the popup closes.
        SimpleLoading.Hide(false);
        bool closed = false;
        RequestJoin(() => ShowEventPopup(() => closed = true));
        await WaitFor(() => closed);
        SimpleLoading.Show(false);
    }

    /// <summary>Joins, then the action whatever the outcome.</summary>
    public async void RequestJoin(Action? inAction)
    {
        await AsyncRequestJoin();
        inAction?.Invoke();
    }

    protected override async Task AsyncRequestJoin()
    {
        // The join parameters come from the mission record, so without it nothing is sent.
        if (gameEvent == null || UserMissionInfo == null)
        {
            QelDebug.LogError("[" + GetType().Name + "] [AsyncRequestJoin()] the gameEvent is null.");
            return;
        }
        int season = GetEventSeason();
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Server.Instance.starcafe_join(null, season, UserMissionInfo.ToJoinParam(), true));
        SimpleBatch.Add(batch, Server.Instance.starcafe_group(null, season, true));
        // The event flag starts from what the mission record supplies, unlike the new record
        // InitEventInfo makes.
        SimpleBatch.Add(batch, Server.Instance.userflag_update(null, UserFlag.EFlagKey.STARCAFE_EVENT.ToString(), UserMissionInfo.ToJoinParamUserFlag(), true));
        AddHeart(batch);
        SimpleLoading.Show(false);
        await SendBatch(batch);
        SimpleLoading.Hide(false);
        SetLastUpdated();
        SortGroupUserInfoList();
        // Read back from the flag that the batch wrote, so it must come after the reply.
        UserEventInfo = GetEventInfo();
        DailyMission = new StarCafeDailyMission();
        // If the privacy setting already holds, the join ends here; otherwise it ends only after
        // the update's callback, which also delays RequestJoin's action.
        if (GetPrivacy()) return;
        bool done = false;
        UpdatePrivacy(_ => done = true, true);
        await WaitFor(() => done);
    }

    protected override async Task AsyncRequestGroupInfo()
    {
        if (gameEvent == null)
        {
            QelDebug.LogError("[" + GetType().Name + "] [AsyncRequestGroupInfo()] the gameEvent is null.");
            return;
        }
        await SendBatch(GroupBatch());
        // Runs whatever the batch returned, while UpdateGroupInfo marks the update only on
        // success.
        SetLastUpdated();
        SortGroupUserInfoList();
    }

    private JsonArray GroupBatch()
    {
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Server.Instance.starcafe_group(null, GetEventSeason(), true));
        AddHeart(batch);
        return batch;
    }

    /// <summary>The group from the server once the refresh interval passed (or when forced); the action runs in every case.</summary>
    public override async void UpdateGroupInfo(Action<bool>? inCallback, bool force)
    {
        if (!force && !CheckUpdateInterval())
        {
            // True here means that the list in memory is recent enough, not that anything was
            // fetched.
            inCallback?.Invoke(true);
            return;
        }
        SimpleLoading.Show(false);
        bool success = false;
        await SendBatch(GroupBatch(), ok => success = ok);
        SimpleLoading.Hide(false);
        if (success)
        {
            SetLastUpdated();
            SortGroupUserInfoList();
        }
        inCallback?.Invoke(success);
    }

    // ---- ranking

    /// <summary>Coins down, then the earlier change first; a stable order, so full ties keep the server's; ranks 1..n.</summary>
    protected override void SortGroupUserInfoList() => SortGroup(Model.cafe_user_info_list);

    public static void SortGroup(List<CafeUserInfo>? list)
    {
        if (list == null) return;
        // ToList runs the sort before the list is emptied; a lazy query would read the cleared
        // list and lose every row. Refilling the same list lets holders of it see the new order.
        var sorted = list.OrderByDescending(m => m.coin).ThenBy(m => m.GetScoreModifiedDate()).ToList();
        list.Clear();
        list.AddRange(sorted);
        // Equal coins still get different ranks: with A at 50 changed at 10:05, B at 80 and C at
        // 50 changed at 10:01, B is 1, C is 2 and A is 3.
        for (int i = 0; i < list.Count; i++) list[i].rank = i + 1;
    }

    public List<CafeUserInfo>? GetRankedGroupList()
    {
        // Sorts the model's own list in place and returns that list, not a copy; it is null when
        // there is no group.
        SortGroupUserInfoList();
        return Model.cafe_user_info_list;
    }

    /// <summary>
    /// Reads the rank left by the last sort and does not sort itself; 0 stands for no list or no
    /// such member.
    /// </summary>
    public override int GetRank(string? userId) =>
        Model.cafe_user_info_list?.FirstOrDefault(m => m.user_id == userId)?.rank ?? 0;

    public override int GetRank() => GetRank(Model.user_id);

    public override long GetScore(string? userId) => Model.cafe_user_info_list?.FirstOrDefault(m => m.user_id == userId)?.coin ?? 0;

    /// <summary>The coins of the member at that rank; 0 with a warning when none.</summary>
    public int GetScore(int rank)
    {
        // Fetching the list sorts it first, so the ranks run from 1 without gaps; in a group of
        // three, rank 4 gives 0 and a warning.
        var list = GetRankedGroupList();
        if (list == null)
        {
            QelDebug.LogWarning("[StarCafeEventManager] cafe_user_info_list is null");
            return 0;
        }
        var row = list.FirstOrDefault(m => m.rank == rank);
        if (row != null) return row.coin;
        QelDebug.LogWarning("[StarCafeEventManager] cafe_user_info_list rank no match ");
        return 0;
    }

    /// <summary>
    /// Comes from the player's own server record, not from the group row that the overload taking a
    /// user id reads.
    /// </summary>
    public int GetUserScore() => Model.cafe_user_info?.coin ?? 0;

    // ---- the popups and the banner

    /// <summary>Marks the main popup shown today and opens it (its charity form in charity mode); next when it closes.</summary>
    public virtual void ShowEventPopup(Action? next)
    {
        SetFlag(MAIN_KEY, true);
        var then = next ?? (() => { });
        // When the popup cannot be opened the action runs at once; without this CheckJoin would
        // wait forever for a close.
        if (!Lobby.Start.LobbyPopups.Open(PopupName("PopupStarCafe"), Array.Empty<object?>(), then)) then();
    }

    protected override void OnTouchBanner()
    {
        // The world check comes first, so a player in another world gets the switch message in
        // both the entry and reward phases.
        if (CheckEventRunning(EState.ENTRY, EState.REWARD) && !CheckTargetWorld())
        {
            ShowSwtichWorldMessage();
            return;
        }
        if (CheckEventPeriod())
        {
            ShowEventPopup(null);
            return;
        }
        // A player who never joined, or who has claimed the reward or seen the result, gets the
        // end notice instead of the result popup. The records are cleared at once, while the
        // banner goes in the alert's callback.
        if (state != EState.REWARD || IsNotJoinedUser() || IsDoneRewardProccess())
        {
            Lobby.Start.LobbyPopups.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")), () => Banners?.RemoveEvent(EVENT_ID));
            Clear();
            return;
        }
        SortGroupUserInfoList();
        Lobby.Start.LobbyPopups.Open(PopupName("PopupStarCafeResult"), new object?[] { null }, () => { });
    }

    // ---- rewards

    public override bool IsRewardedIndiv() => ContestMoment.IsSet(Model.cafe_user_info?.rewarded);

    /// <summary>
    /// Not the plain opposite of IsRewardedIndiv: without a server record both are false.
    /// </summary>
    public override bool CanReceiveIndividualReward() => Model.cafe_user_info is { } me && !ContestMoment.IsSet(me.rewarded);

    public override bool IsDoneRewardProccess() => IsRewardedIndiv() || IsSawResultIndiv();

    public override void Clear()
    {
        // Records are released before their references are dropped. The null checks let Clear run
        // again, or before any sync has made a record.
        UserMissionInfo?.Release();
        UserMissionInfo = null;
        UserEventInfo = null;
        DailyMission?.Release();
        DailyMission = null;
        _dailyMissionTimer?.Dispose();
        _dailyMissionTimer = null;
        base.Clear();
    }

    public override void Dispose()
    {
        // The subscription holds this manager and would go on ticking on it after disposal.
        _dailyMissionTimer?.Dispose();
        _dailyMissionTimer = null;
        base.Dispose();
    }
}
