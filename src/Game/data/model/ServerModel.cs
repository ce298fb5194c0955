using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;
using static TwinTiles.Data.Model.UserFlag;

namespace TwinTiles.Data.Model;

using Statics = TwinTiles.Data.Statics.Statics;
using MoneyType = TwinTiles.Data.Records.VeltisUserAttr.MoneyType;

/// <summary>
/// The game's one reply model. Besides the reply fields it owns the server clock and the two stamina counters,
/// keeps the app friends by game user id and the stage results by world, and answers the lookups the map,
/// lobby, social layer, offers and events share.
/// </summary>
public sealed class ServerModel : QelServerModel, IServerModelListener
{
    public TimeSimulator? timeSimulator;
    private readonly Dictionary<MoneyType, MoneySimulator> _moneySimulators = new();
    public MoneySimulator? BerrySimulator { get; private set; }
    public MoneySimulator? HeartSimulator { get; private set; }

    /// <summary>The app friends of <see cref="QelServerModel.veltis_friend_set"/> by their game user id (the same records).</summary>
    public readonly Dictionary<string, VeltisFriend> friend_set_by_id = new();

    /// <summary>The stage results split by world: "2" the tree world, "3" the ocean world.</summary>
    public readonly Dictionary<string, Dictionary<string, Stage>> veltis_stage_set = new();

    public bool isInited;
    private bool _startPackTreeEnable;
    private bool _startPackOceanEnable;

    private const string TreeSeason = "2";
    private const string OceanSeason = "3";

    /// <summary>The world's single model, made on first use and initialised.</summary>
    public static ServerModel Instance => WorldState.GetOrAdd(static () =>
    {
        var model = new ServerModel();
        model.Init();
        return model;
    });

    public static bool HasInstance => WorldState.Find<ServerModel>() != null;

    private ServerModel() { }

    /// <summary>The account's id; sets are ignored (the id comes with the replies).</summary>
    public override string? user_id
    {
        get => user_info.id;
        set { }
    }

    public double stm => _stm;

    public DateTime serverTime => timeSimulator?.serverTime ?? DateTime.MinValue;
    public DateTime localServerTime => timeSimulator?.localServerTime ?? TimeManager.AddHoursSafe(DateTime.MinValue, QELCommon.timeZone);

    // Before a reply delivered the world's progress there is none: an empty record reads as stage 0.
    public StageInfo treeStageInfo => stage_info_set.TryGetValue(TreeSeason, out var s) ? s : new StageInfo();
    public StageInfo oceanStageInfo => stage_info_set.TryGetValue(OceanSeason, out var s) ? s : new StageInfo();

    public Dictionary<string, Stage> tree_stage_set => veltis_stage_set[TreeSeason];
    public Dictionary<string, Stage> ocean_stage_set => veltis_stage_set[OceanSeason];

    // ---- life cycle ----

    /// <summary>Makes the clock and the two counters and subscribes to the friend and stage sets; starts nothing.</summary>
    public void Init()
    {
        if (isInited) return;
        timeSimulator = new TimeSimulator(this);
        _moneySimulators.Clear();
        BerrySimulator = new BerrySimulator(this);
        HeartSimulator = new HeartSimulator(this);
        _moneySimulators[MoneyType.Berry] = BerrySimulator;
        _moneySimulators[MoneyType.Heart] = HeartSimulator;
        RemoveAllListeners();
        AddEventListener(this, EEventListenerKey.veltis_friend_set);
        AddEventListener(this, EEventListenerKey.stage_set);
        isInited = true;
    }

    public override void Clear()
    {
        base.Clear();
        veltis_stage_set.Clear();
        veltis_stage_set[TreeSeason] = new Dictionary<string, Stage>();
        veltis_stage_set[OceanSeason] = new Dictionary<string, Stage>();
        timeSimulator?.Stop();
        foreach (var counter in _moneySimulators.Values) counter.Stop();
        RemoveAllListeners();
        isInited = false;
    }

    public void ResetSimulator()
    {
        foreach (var counter in _moneySimulators.Values)
        {
            counter.Stop();
            counter.Start();
        }
    }

    public MoneySimulator? GetMoneySimulator(MoneyType type) => _moneySimulators.TryGetValue(type, out var s) ? s : null;

    // ---- reactions to announced keys ----

    public void ReceiveEvent(EEventListenerKey inKey)
    {
        switch (inKey)
        {
            case EEventListenerKey.stage_set:
                RefreshStageData();
                ServerModelCacheManager.Instance.SaveStageModel();
                break;
            case EEventListenerKey.veltis_friend_set:
                RefreshFriendsData();
                ServerModelCacheManager.Instance.SaveServerModel(ServerModelCacheManager.VELTIS_FRIEND_SET);
                break;
        }
    }

    /// <summary>Stores every stage result under its world's map, adding or replacing; nothing is removed.</summary>
    public void RefreshStageData()
    {
        foreach (var (id, stage) in stage_set)
        {
            if (stage.season is TreeSeason or OceanSeason) veltis_stage_set[stage.season][id] = stage;
            else QelDebug.LogWarning($"[ServerModel::RefreshStageData] stage {id} has the season '{stage.season}' of no world; not indexed");
        }
    }

    public void RefreshFriendsData()
    {
        friend_set_by_id.Clear();
        foreach (var (platformId, friend) in veltis_friend_set)
        {
            if (QelGsExtension.IsNullOrEmpty(friend.platform_id)) friend.platform_id = platformId;
            if (QelGsExtension.IsNullOrEmpty(friend.user_id)) continue;
            // Two entries with one game user id: the first in the set keeps the place.
            if (!friend_set_by_id.TryAdd(friend.user_id!, friend))
                QelDebug.LogWarning($"[ServerModel::RefreshFriendsData] user {friend.user_id} is listed twice; {platformId} not indexed");
        }
    }

    // ---- lookups ----

    /// <summary>The player's current stage in the world, capped at the last deployed stage unless <paramref name="isNoLimit"/>; -1 for another world.</summary>
    public int SeasonUserStage(EWorldType worldType, bool isNoLimit)
    {
        StageInfo info;
        switch (worldType)
        {
            case EWorldType.FOOD_TREE: info = treeStageInfo; break;
            case EWorldType.FOOD_OCEAN: info = oceanStageInfo; break;
            default:
                QelDebug.LogWarning(string.Format("Invalid worldType. {0}", worldType));
                return -1;
        }
        int last = Statics.Instance.GetLastStageNumber(worldType);
        int current = info.current_stage.IntValue();
        return last < current && !isNoLimit ? last : current;
    }

    public int CurrentSeasonUserStage => SeasonUserStage(GameConfig.worldType, false);
    public int CurrentSeasonUserStageNoLimit => SeasonUserStage(GameConfig.worldType, true);

    /// <summary>The app friends standing on the stage of the season, in the order of the friends' stage set.</summary>
    public List<VeltisFriend> GetFriendListByStage(int inStage, int inSeason)
    {
        var result = new List<VeltisFriend>();
        var season = inSeason.ToString(CultureInfo.InvariantCulture);
        foreach (var (platformId, bySeason) in friend_stage_set_set)
        {
            if (bySeason == null || !bySeason.TryGetValue(season, out var stage) || stage.user_id == null) continue;
            if (!friend_set_by_id.TryGetValue(stage.user_id, out var friend)) continue;
            if (friend.platform_id != platformId || Sns.Instance?.GetFriend(platformId) == null) continue;
            if (stage.current_stage.IntValue() == inStage) result.Add(friend);
        }
        return result;
    }

    public FriendStage? GetFriendStage(string? inPlatformId, int inSeason) =>
        inPlatformId != null && friend_stage_set_set.TryGetValue(inPlatformId, out var bySeason)
        && bySeason.TryGetValue(inSeason.ToString(CultureInfo.InvariantCulture), out var stage)
            ? stage
            : null;

    /// <summary>The first maintenance window that is switched on; null when none is.</summary>
    public Maintenance? GetMaintenance() => maintenance_list.FirstOrDefault(m => m.IsEnabled());

    /// <summary>Adds the friendship points a message earns its sender and sends the changed friend (alone, or into the batch).</summary>
    public void IncreaseFriendshipPointByMessage(Message inMessage, JsonArray? inBatch)
    {
        if (!friend_set_by_id.TryGetValue(inMessage.sender.ToString(CultureInfo.InvariantCulture), out var friend)) return;
        int points = (EMessageType)inMessage.m_type switch
        {
            EMessageType.SEND_HEART or EMessageType.SEND_BERRY or EMessageType.SEND_ITEM =>
                Statics.Instance.systems.Get("friendship_point_receive", 2),
            EMessageType.REQUEST_HEART or EMessageType.REQUEST_BERRY or EMessageType.SLEEP_WAKE_PERI_REPAY or EMessageType.SLEEP_WAKE_COIN_REPAY =>
                Statics.Instance.systems.Get("friendship_point_send", 1),
            _ => 0,
        };
        friend.IncreaseFriendshipPoint(points);
        var set = new JsonObject { [friend.platform_id ?? string.Empty] = friend.EncodeAsJson() };
        if (inBatch == null)
        {
            ModelServer.Current.friend_attr_update(null, set, "changed", false);
            return;
        }
        if (ModelServer.Current.friend_attr_update(null, set, "changed", true) is { } item) inBatch.Add(item);
    }

    public List<VeltisFriend> GetNeedChangeFriendshipList() => friend_set_by_id.Values.Where(f => f.NeedChangeFriendshipPoint()).ToList();

    /// <summary>A player who has never paid.</summary>
    public bool IsNPU() => veltis_user_attr.pay_count.IntValue() == 0;

    public VeltisFriend? GetAppFriendByUserId(string? inUserId) =>
        QelGsExtension.IsNullOrEmpty(inUserId) ? null : friend_set_by_id.GetValueOrDefault(inUserId!);

    public VeltisFriend? GetAppFriendByPlatformId(string? inPlatformId) =>
        QelGsExtension.IsNullOrEmpty(inPlatformId) ? null : friend_set_by_id.Values.FirstOrDefault(f => f.platform_id == inPlatformId);

    // ---- starter pack ----

    public void SetStarterPackEnable(EWorldType worldType, bool enable)
    {
        if (worldType == EWorldType.FOOD_OCEAN) _startPackOceanEnable = enable;
        else _startPackTreeEnable = enable;
    }

    /// <summary>
    /// Whether the starter pack may be offered now: never after the no-pay period, never to a payer or a buyer,
    /// never while the current world has stamina, and only outside both worlds' cool times and show limits.
    /// Calls back exactly once; a failing step calls back false.
    /// </summary>
    public async void CheckStarterPack(Action<bool> inCallback)
    {
        bool result;
        try
        {
            result = await IsStarterPackAvailable();
        }
        catch (Exception e)
        {
            QelDebug.LogError($"[ServerModel::CheckStarterPack] the check failed: {e.Message}");
            result = false;
        }
        inCallback?.Invoke(result);
    }

    private async Task<bool> IsStarterPackAvailable()
    {
        var systems = Statics.Instance.systems;
        double now = TimeManager.GetUnixTimeStampNow();
        if (GetFlag(EFlagKey.STARTER_PACK_INIT_SHOW_DATE) is { } init
            && (now - QelGsExtension.ToDouble(init.value)) / 1000 > systems.Get("starter_pack_no_pay_duration", 30) * 86400.0)
            return false;
        if (!IsNPU() || GetFlag(EFlagKey.STARTER_PACK_BUY_DATE) != null) return false;

        int stamina = 0;
        switch (GameConfig.worldType)
        {
            case EWorldType.FOOD_OCEAN: stamina = veltis_user_attr.GetHeart(); break;
            case EWorldType.FOOD_TREE: stamina = veltis_user_attr.GetBerry(); break;
            default: QelDebug.LogWarning(string.Format("Invalid worldType. {0}", GameConfig.worldType)); break;
        }
        if (stamina >= 1) return false;

        _startPackTreeEnable = false;
        _startPackOceanEnable = false;
        await IsStarterPackShowCoolTime(EWorldType.FOOD_TREE, EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_TREE, EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_TREE);
        await IsStarterPackShowCoolTime(EWorldType.FOOD_OCEAN, EFlagKey.STARTER_PACK_SHOW_DATE_FOOD_OCEAN, EFlagKey.STARTER_PACK_SHOW_COUNT_FOOD_OCEAN);
        return _startPackTreeEnable && _startPackOceanEnable;
    }

    private async Task IsStarterPackShowCoolTime(EWorldType worldType, EFlagKey dateFlag, EFlagKey countFlag)
    {
        var systems = Statics.Instance.systems;
        var parts = (systems.Get("starter_pack_show_count", "1:1") ?? string.Empty).Split(':');
        int term = QelGsExtension.ToInt(parts[0]);
        int maxCount = parts.Length > 1 ? QelGsExtension.ToInt(parts[1]) : 0;
        double coolSeconds = systems.Get("starter_pack_show_cool_time", 180) * 60.0;

        double now = TimeManager.GetUnixTimeStampNow();
        double last = GetFlag(dateFlag) is { } shown ? QelGsExtension.ToDouble(shown.value) : now;
        double sinceShown = (now - last) / 1000;
        if (sinceShown > 0 && sinceShown < coolSeconds)
        {
            SetStarterPackEnable(worldType, false);
            return;
        }
        if (worldType != GameConfig.worldType)
        {
            SetStarterPackEnable(worldType, true);
            return;
        }
        if (!IsPassedStarterPackCooltime(term, last, now))
        {
            int count = QelGsExtension.ToInt(GetFlag(countFlag)?.value);
            SetStarterPackEnable(worldType, count < maxCount);
            return;
        }

        // A new term: the count starts again on the server ("zero" reads back as 0), whatever the write's outcome.
        var screens = ModelScreens.Current;
        screens.ShowLoading(true);
        var waiting = new AsyncWaiting(33);
        ModelServer.Current.userflag_update(_ =>
        {
            screens.HideLoading(false);
            waiting.Signal();
        }, countFlag.ToString(), "zero");
        await waiting.Wait();
        SetStarterPackEnable(worldType, true);
    }

    /// <summary>
    /// Whether the last showing lies before the current term, the terms counted in steps of <paramref name="termDays"/>
    /// from the first showing's day; false without a first showing.
    /// </summary>
    public static bool IsPassedStarterPackCooltime(int termDays, double lastShownMs, double nowMs)
    {
        if (GetFlag(EFlagKey.STARTER_PACK_INIT_SHOW_DATE) is not { } init) return false;
        if (termDays < 1)
        {
            // A term under one day would never end the count of terms: the shortest real term stands in.
            QelDebug.LogWarning($"[ServerModel::IsPassedStarterPackCooltime] term of {termDays} days; counted as 1 day");
            termDays = 1;
        }
        double start = QelGsExtension.ToDouble(init.value);
        double termMs = termDays * 86400000.0;
        // The first term end that is not earlier than now, found at once rather than term by term; then one term back.
        double steps = Math.Max(1, Math.Ceiling((nowMs - start) / termMs));
        double currentTermStart = start + (steps - 1) * termMs;
        return lastShownMs < currentTermStart;
    }
}
