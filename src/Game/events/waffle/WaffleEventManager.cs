using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Events.Waffle;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Events.Waffle;

using Server = TwinTiles.Server.Server;
using EState = GameEvent.EState;

/// <summary>
/// The waffle shop contest (event 1). Cleared stages bring plain waffles and toppings; in the shop the player tops
/// waffles and serves seated customers for score. Before joining the shop runs on a local mission record; serving the
/// configured number of customers joins and carries the stock over; once joined every cook and serve is a server call
/// and the group is ranked on the client by score, earlier change first.
/// </summary>
public partial class WaffleEventManager : ContestEventBase
{
    public enum WaffleType
    {
        None = -1,
        Icecream = 0,
        Chocolate = 1,
        Cream = 2,
        Blueberry = 3,
        Waffle = 4,
    }

    public const string PARAM_PLANE_WAFFLE = "i_waffle";
    public const string PARAM_ICECREAM = "ice_cream";
    public const string PARAM_CHOCOLATE = "chocolate";
    public const string PARAM_CREAM = "cream";
    public const string PARAM_BLUEBERRY = "blueberry";
    public const string PARAM_INGREDIENT = "i_";
    public const string PARAM_SCORE = "score";

    public const string MISSION_KEY = "CACHE_CHECK_VIVOZ_WAFFLE_MISSION";
    public const string MAIN_KEY = "CACHE_CHECK_VIVOZ_WAFFLE_MAIN";
    public const string BOOST_EVENT = "CACHE_CHECK_VIVOZ_WAFFLE_BOOST_EVENT";

    /// <summary>The sheet's keys the contest cannot run without.</summary>
    public static readonly string[] ConfigKeys =
    {
        "stage_clear_waffle_count", "stage_clear_material_count", "replay_material_count", "boost_added_waffle_count", "join_serve_count",
        "enable_join_reward", "advertise_material_count", "customer_visit_delay", "vivoz_time_limit", "normal_serve_count", "vivoz_serve_count",
        "waffle_score", "waffle_coin", "vivoz_waffle_score", "vivoz_waffle_coin",
    };

    private static readonly EStaticType[] s_statics = { EStaticType.REWARD, EStaticType.JOIN_REWARD };

    private WaffleMissionInfo? _missionInfo;
    private WaffleEventInfo? _eventInfo;

    public int AddedWaffleCount { get; private set; }
    public int AddedMaterialCount { get; private set; }
    public int AddedMaterialType { get; private set; } = -1;

    /// <summary>Draws a topping type for a clear, 0 to 3; tests script it.</summary>
    public Func<int> DrawMaterialType { get; set; } = () => EngineRandom.Range(0, 4);

    public override int eventId => EEventId.VIVOZ_WAFFLE;
    public override EStaticType[] necessaryStatics => s_statics;

    public WaffleEventConfigDic EventConfig => Statics.Instance.waffle_event_config;
    public WaffleMissionInfo? MissionInfo => _missionInfo;
    public WaffleEventInfo? EventInfo => _eventInfo;

    private static ServerModel Model => ServerModel.Instance;

    public override void Initialize()
    {
        base.Initialize();
        StageEndEvents.Register(StageEndEvents.Order.WaffleContest, StageEnd.Instance);
    }

    /// <summary>The contest row and rewards, and every sheet key it reads; a missing key is logged and the contest stays hidden.</summary>
    protected override bool CheckStaticModel()
    {
        if (!base.CheckStaticModel()) return false;
        var missing = ConfigKeys.Where(k => !EventConfig.ContainsKey(k)).ToList();
        if (missing.Count == 0) return true;
        QelDebug.LogError("[WaffleEventManager] waffle_event_config lacks " + string.Join(", ", missing) + "; the contest is not ready");
        return false;
    }

    public override void Clear()
    {
        PopupVivozWaffleEvent.PrevRank = -1;
        base.Clear();
    }

    // ---- queries

    /// <summary>Mission before joining in the event period; Event once joined, and in the reward phase for a joined player; else None.</summary>
    public override EPlayType CurPlayType =>
        CheckEventPeriod() ? (IsNotJoinedUser() ? EPlayType.Mission : EPlayType.Event)
        : state == EState.REWARD && !IsNotJoinedUser() ? EPlayType.Event
        : EPlayType.None;

    /// <summary>An empty user id ("null" too) is not joined; a missing record counts as joined.</summary>
    public override bool IsNotJoinedUser() => Model.waffle_user_info != null && QelGsExtension.IsNullOrEmpty(Model.waffle_user_info.user_id);

    protected override bool IsEventReadyOnServer() => CurPlayType switch
    {
        EPlayType.Mission => true,
        EPlayType.Event => !QelGsExtension.IsNullOrEmpty(Model.waffle_user_info?.user_id) && Model.waffle_user_info_list is { Count: > 0 },
        _ => false,
    };

    public bool IsReadyOnServer => IsEventReadyOnServer();

    public virtual int GetUserScore() => Model.waffle_user_info?.score ?? 0;

    public List<WaffleUserInfo>? GetRankedGroupList()
    {
        SortGroupUserInfoList();
        return Model.waffle_user_info_list;
    }

    public override int GetRank(string? inUserId)
    {
        SortGroupUserInfoList();
        var list = Model.waffle_user_info_list;
        if (list == null || string.IsNullOrEmpty(inUserId)) return 0;
        return list.FirstOrDefault(r => r.user_id == inUserId)?.rank ?? 0;
    }

    public override int GetRank() => GetRank(Model.user_id);

    /// <summary>The score of the member at that rank; 0 with a warning when none.</summary>
    public int GetScore(int inRank)
    {
        SortGroupUserInfoList();
        var list = Model.waffle_user_info_list;
        if (list == null)
        {
            QelDebug.LogWarning("[WaffleEventManager] waffle_user_info_list is null");
            return 0;
        }
        if (list.FirstOrDefault(r => r.rank == inRank) is { } row) return row.score;
        QelDebug.LogWarning("[WaffleEventManager] waffle_user_info_list rank no match ");
        return 0;
    }

    public override long GetScore(string? userId) => Model.waffle_user_info_list?.FirstOrDefault(r => r.user_id == userId)?.score ?? 0;

    public static string GetEventParams(int waffleType) => waffleType switch
    {
        0 => PARAM_INGREDIENT + PARAM_ICECREAM,
        1 => PARAM_INGREDIENT + PARAM_CHOCOLATE,
        2 => PARAM_INGREDIENT + PARAM_CREAM,
        3 => PARAM_INGREDIENT + PARAM_BLUEBERRY,
        4 => PARAM_PLANE_WAFFLE,
        _ => PARAM_INGREDIENT,
    };

    public static string GetEventParams(WaffleType type) => GetEventParams((int)type);

    /// <summary>Plain waffles for Waffle, toppings for 0 to 3, from the mission record or the server's record by play type.</summary>
    public int GetIngridientCount(int type)
    {
        switch (CurPlayType)
        {
            case EPlayType.Mission: return _missionInfo?.Topping(type) ?? 0;
            case EPlayType.Event:
                var r = Model.waffle_user_info;
                if (r == null) return 0;
                return type switch { 0 => r.i_ice_cream, 1 => r.i_chocolate, 2 => r.i_cream, 3 => r.i_blueberry, 4 => r.i_waffle, _ => 0 };
            default: return 0;
        }
    }

    /// <summary>Topped waffles ready to serve of a topping type.</summary>
    public int GetWaffleCount(int type)
    {
        switch (CurPlayType)
        {
            case EPlayType.Mission: return _missionInfo?.Made(type) ?? 0;
            case EPlayType.Event:
                var r = Model.waffle_user_info;
                if (r == null) return 0;
                return type switch { 0 => r.w_ice_cream, 1 => r.w_chocolate, 2 => r.w_cream, 3 => r.w_blueberry, _ => 0 };
            default: return 0;
        }
    }

    public int GetAdRewardCount(int waffleType)
    {
        var list = EventConfig.AdvertiseAddedMaterialCount;
        return waffleType >= 0 && waffleType < list.Count ? list[waffleType] : 0;
    }

    public WaffleCustomer? GetCustomer(int seatNumber) => _eventInfo?.GetCustomer(seatNumber);

    public virtual bool IsTutorialPlayed() => UserFlag.GetFlag(UserFlag.EFlagKey.WAFFLE_TUTORIAL) != null;

    public override bool CanReceiveIndividualReward() => Model.waffle_user_info is { } r && !ContestMoment.IsSet(r.rewarded);

    public override bool IsRewardedIndiv() => ContestMoment.IsSet(Model.waffle_user_info?.rewarded);

    public override bool IsDoneRewardProccess() => IsRewardedIndiv() || IsSawResultIndiv();

    /// <summary>The group's stable order: score down, then the earlier score change; ranks follow the positions.</summary>
    protected override void SortGroupUserInfoList()
    {
        var list = Model.waffle_user_info_list;
        if (list == null) return;
        var sorted = Sorted(list);
        list.Clear();
        list.AddRange(sorted);
        for (int i = 0; i < list.Count; i++) list[i].rank = i + 1;
    }

    public static List<WaffleUserInfo> Sorted(IEnumerable<WaffleUserInfo> rows) =>
        rows.OrderByDescending(r => r.score).ThenBy(r => r.GetScoreModifiedDate()).ToList();

    public void SortGroup() => SortGroupUserInfoList();

    // ---- the refresh

    private static async Task<bool> SendBatch(JsonArray batch)
    {
        bool done = false, ok = false;
        Server.Instance.batch(s =>
        {
            ok = s;
            done = true;
        }, batch);
        while (!done) await EngineTask.Delay(33);
        return ok;
    }

    protected override async Task AsyncSyncJoined()
    {
        await LoadEventInfoAsync();
        await AsyncSyncGroup();
    }

    protected override Task AsyncSyncNotJoined()
    {
        LoadMissionInfo();
        return Task.CompletedTask;
    }

    protected override Task AsyncCheckJoined() => AwaitCall(cb => Server.Instance.waffle_user(cb, GetEventSeason()));

    // The join runs only through the mission (RequestJoin).
    protected override Task AsyncRequestJoin() => Task.CompletedTask;

    protected override Task AsyncRequestGroupInfo() => RequestGroupInfo(cb => Server.Instance.waffle_group(cb, GetEventSeason()));

    public override void UpdateGroupInfo(Action<bool>? inCallback, bool forceUpdate) =>
        RefreshGroup(cb => Server.Instance.waffle_group(cb, GetEventSeason()), inCallback, forceUpdate);

    // ---- the two local records

    /// <summary>The mission record of the season from its flag; any other season, or none, gives an empty one.</summary>
    public void LoadMissionInfo()
    {
        var flag = UserFlag.GetFlag(UserFlag.EFlagKey.WAFFLE_MISSION);
        var read = flag == null ? null : WaffleMissionInfo.Parse(flag.value);
        _missionInfo = read != null && read.season == GetEventSeason() ? read : new WaffleMissionInfo(GetEventSeason());
    }

    public void UpdateMissionInfo(Action? callback)
    {
        if (_missionInfo == null)
        {
            callback?.Invoke();
            return;
        }
        SimpleLoading.Show(false);
        Server.Instance.userflag_update(_ =>
        {
            SimpleLoading.Hide(false);
            callback?.Invoke();
        }, UserFlag.EFlagKey.WAFFLE_MISSION.ToString(), _missionInfo.ToJson());
    }

    /// <summary>The shop state of the season from its flag, or a new one (saved) when there is none or it is of another season.</summary>
    public void LoadEventInfo(Action? callback)
    {
        var flag = UserFlag.GetFlag(UserFlag.EFlagKey.WAFFLE_EVENT);
        if (flag != null && WaffleEventInfo.Parse(flag.value) is { } read)
        {
            if (read.season == GetEventSeason())
            {
                _eventInfo = read;
                callback?.Invoke();
                return;
            }
            read.Clear();
        }
        SetNewEventInfo(callback);
    }

    private Task LoadEventInfoAsync()
    {
        var done = new TaskCompletionSource();
        LoadEventInfo(() => done.TrySetResult());
        return done.Task;
    }

    public void SetNewEventInfo(Action? callback)
    {
        _eventInfo = new WaffleEventInfo(this);
        SimpleLoading.Show(false);
        Server.Instance.userflag_update(_ =>
        {
            SimpleLoading.Hide(false);
            callback?.Invoke();
        }, UserFlag.EFlagKey.WAFFLE_EVENT.ToString(), _eventInfo.ToJson());
    }

    public void UpdateEventInfo() => _eventInfo?.UpdateCustomer();

    public void GetUpdateBatch(JsonArray inJsonCalls) => _eventInfo?.GetUpdateBatch(inJsonCalls);

    // ---- the stage's gains

    private sealed class StageEnd : StageEndEvents.IUpdater
    {
        public static readonly StageEnd Instance = new();

        public void Append(StageEndContext context, JsonArray batch)
        {
            if (context.Result != EGameResult.Success) return;
            var m = GameEventManager.Get<WaffleEventManager>();
            if (IsGuest || m.gameEvent == null || !m.CheckEventRunning(EState.ENTRY, EState.REWARD)) return;
            m.CheckEventModel(context.TopClear, batch);
            var s = context.PlayData.Sources;
            context.PlayData.Sources = new NoRewardSources
            {
                ClearCoinCountUpSkill = s.ClearCoinCountUpSkill, IsRunningBerryEventInTree = s.IsRunningBerryEventInTree,
                IsUnlimitedStrawberryRunning = s.IsUnlimitedStrawberryRunning,
                AddedWaffleCount = m.AddedWaffleCount, AddedMaterialCount = m.AddedMaterialCount, AddedMaterialType = m.AddedMaterialType,
            };
        }
    }

    /// <summary>Appends the clear's waffles and toppings: to the server's record when joined, to the mission record before.</summary>
    public void CheckEventModel(bool isTopStage, JsonArray inJsonCall)
    {
        AddedWaffleCount = 0;
        AddedMaterialCount = 0;
        AddedMaterialType = -1;
        if (!CheckEventPeriod() || !CheckTargetWorld()) return;
        var config = EventConfig;
        var play = CurPlayType;
        if (play == EPlayType.None) return;
        int waffles = isTopStage ? config.TopStageWaffleCount + (play == EPlayType.Event && state == EState.PLAYING ? config.BoostAddedWaffleCount : 0) : 0;
        int toppings = isTopStage ? config.TopStageMaterialCount : config.ReplayMaterialCount;
        int type = DrawMaterialType();
        AddedWaffleCount = waffles;
        AddedMaterialCount = toppings;
        AddedMaterialType = type;
        if (play == EPlayType.Event)
        {
            if (waffles < 1 && toppings < 1) return;
            var info = new JsonObject();
            if (waffles > 0) info[PARAM_PLANE_WAFFLE] = waffles.ToString(CultureInfo.InvariantCulture);
            if (toppings > 0) info[GetEventParams(type)] = toppings.ToString(CultureInfo.InvariantCulture);
            Add(inJsonCall, Server.Instance.waffle_set_user(null, GetEventSeason(), info.ToJsonString(), true));
            return;
        }
        _missionInfo ??= new WaffleMissionInfo(GetEventSeason());
        _missionInfo.i_waffle += waffles;
        _missionInfo.AddMaterial(type, toppings);
        if (waffles >= 1 || toppings >= 1)
            Add(inJsonCall, Server.Instance.userflag_update(null, UserFlag.EFlagKey.WAFFLE_MISSION.ToString(), _missionInfo.ToJson(), true));
    }

    private static void Add(JsonArray batch, Batch? item)
    {
        if (item != null) batch.Add(item.PublishToJsonClass());
    }
}
