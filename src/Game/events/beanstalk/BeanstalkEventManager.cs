using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Events.Beanstalk;

using Server = TwinTiles.Server.Server;
using EState = GameEvent.EState;

/// <summary>
/// The beanstalk: each day of the event the player's top-stage combos water a gauge whose thresholds pay rewards;
/// the day's water and reward level live on the server (bean_user_info), the thresholds in beanstalk_event_config.
/// </summary>
public sealed class BeanstalkEventManager : EventBase, StageEndEvents.IUpdater
{
    public const int EVENT_ID = 17;
    public const string EVENT_END = "CACHE_CHECK_BEANSTALK_EVENT_END";

    /// <summary>The water the gauge showed before the last play's drops.</summary>
    public int WaterBeforeReward { get; private set; }

    /// <summary>The reward ids the last play crossed, in id order.</summary>
    public List<int> RewardedIds { get; } = new();

    private bool _updateSlideUIAdded;
    private bool _isEventPlayed;
    private DateTime _lastOpened = QELCommon.Time1970;

    public override int eventId => EVENT_ID;

    public override void Initialize()
    {
        base.Initialize();
        StageEndEvents.Register(StageEndEvents.Order.Beanstalk, this);
        StageGains.Use().SetBeanstalk(CanGetWaterDrop, () => MinCombo);
    }

    // ---- derived values

    private static List<BeanstalkEventConfig> Rows =>
        Statics.Instance.beanstalk_event_config.data.Where(r => r != null).OrderBy(r => r.id).ToList();

    private static BeanUserInfo? Record
    {
        get
        {
            var info = ServerModel.Instance.bean_user_info;
            return info == null || (info.event_number == 0 && string.IsNullOrEmpty(info.last_updated_day)) ? null : info;
        }
    }

    public int MaxWater => Rows.Sum(r => r.need_water_drops);
    public int TotalWater => Math.Min(MaxWater, Record?.water ?? 0);
    public int MinCombo => gameEvent?.condition ?? 0;
    public int MaxLevel => Rows.Count == 0 ? 0 : Rows.Max(r => r.id);
    public int LastRewardID => MaxLevel;
    public int CurrentRewardID => Record?.reward_level ?? 0;

    private bool IsRunning => CheckEventRunning(EState.ENTRY, EState.REWARD);

    private static string Today => TimeManager.localServerTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public bool IsDayChanged() => Record is { } r && !string.IsNullOrEmpty(r.last_updated_day) && r.last_updated_day != Today;

    public bool IsTodayComplete() => CurrentRewardID >= LastRewardID;

    /// <summary>Drops count only while the event runs and today's beanstalk is not grown yet.</summary>
    public bool CanGetWaterDrop() => IsRunning && !IsTodayComplete();

    /// <summary>The earlier of the row's end and the next local midnight.</summary>
    public DateTime GetEndTime()
    {
        var midnight = TimeManager.localServerTime.Date.AddDays(1);
        var end = gameEvent?.EndAt ?? midnight;
        return end < midnight ? end : midnight;
    }

    /// <summary>
    /// The first id (walking every row in id order) whose running sum of needed drops reaches the water; 0 when none
    /// does or an id is missing from the walk. Water 0 gives 1.
    /// </summary>
    public int GetRewardIdByWaterCount(int water)
    {
        var rows = Statics.Instance.beanstalk_event_config;
        int count = rows.data.Count, sum = 0;
        for (int id = 1; id <= count; id++)
        {
            if (!rows.TryGetValue(id, out var row) || row == null) return 0;
            sum += row.need_water_drops;
            if (sum >= water) return id;
        }
        return 0;
    }

    /// <summary>The running sums of needed drops, in id order.</summary>
    public List<(int id, int sum)> Thresholds()
    {
        var list = new List<(int, int)>();
        int sum = 0;
        foreach (var row in Rows)
        {
            sum += row.need_water_drops;
            list.Add((row.id, sum));
        }
        return list;
    }

    // ---- the lobby

    /// <summary>The event's step of the lobby's start queue: the banner, then today's record.</summary>
    public void Init(Action? callback)
    {
        UpdateSlideUI();
        if (!IsRunning)
        {
            callback?.Invoke();
            return;
        }
        _ = InitAsync(callback);
    }

    private async Task InitAsync(Action? callback)
    {
        SimpleLoading.Show(true);
        var waiting = new AsyncWaiting(33);
        Server.Instance.beanstalk(_ => waiting.Signal(), GetEventSeason());
        await waiting.Wait();
        SimpleLoading.Hide(false);
        callback?.Invoke();
    }

    public void UpdateSlideUI()
    {
        if (!_updateSlideUIAdded)
        {
            _updateSlideUIAdded = true;
            OnStateUpdated += _ => UpdateSlideUI();
        }
        var ui = MainUIController.Instance;
        if (IsRunning) ui?.AddEvent(EVENT_ID, OnClickBanner);
        else ui?.RemoveEvent(EVENT_ID);
    }

    /// <summary>Runs the callback once: at once, or after today's record was fetched when the stored one is of another day.</summary>
    public void CheckDayChange(Action? callback)
    {
        if (!IsRunning || !IsDayChanged())
        {
            callback?.Invoke();
            return;
        }
        SimpleLoading.Show(true);
        Server.Instance.beanstalk(_ =>
        {
            SimpleLoading.Hide(false);
            callback?.Invoke();
        }, GetEventSeason());
    }

    /// <summary>The event's step of the start popups: the popup once a local day, or the end notice once a season.</summary>
    public void CheckStartingPopup(Action? nextPopupCallback)
    {
        if (!IsRunning)
        {
            if (_isEventPlayed && !HasEndMark())
            {
                SetEndMark();
                SimplePopup.Alert(ProjectExtension.Locale("BEANSTALK_EVENT_END"), null, nextPopupCallback);
                return;
            }
            nextPopupCallback?.Invoke();
            return;
        }
        var today = TimeManager.localServerTime.Date;
        if (!IsTodayComplete() && _lastOpened != today)
        {
            _lastOpened = today;
            ShowEventPopup(nextPopupCallback);
            return;
        }
        nextPopupCallback?.Invoke();
    }

    public void OnClickBanner() => ShowEventPopup(null);

    public void ShowEventPopup(Action? nextPopupCallback)
    {
        _isEventPlayed = true;
        CheckDayChange(() =>
        {
            if (IsRunning)
            {
                PopupManager.Instance.Show<PopupBeanstalkEvent>(p => p.SetInfo(nextPopupCallback));
                return;
            }
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")), _ => nextPopupCallback?.Invoke());
        });
    }

    /// <summary>Opens the stage-info popup of the current world's current stage.</summary>
    public static void OpenCurrentStage(Action? onClose) =>
        WorldmapController.Instance?.ShowPopupMapInfo(GameConfig.worldType, ServerModel.Instance.CurrentSeasonUserStage, onClose, true);

    // ---- the end notice's mark: once per user and season

    private string EndMarkKey => (ServerModel.Instance.user_id ?? "_") + "_" + EVENT_END + GetEventSeason().ToString(CultureInfo.InvariantCulture);

    public bool HasEndMark() => PlayerPrefs.GetInt(EndMarkKey, 0) == 1;

    public void SetEndMark()
    {
        PlayerPrefs.SetInt(EndMarkKey, 1);
        PlayerPrefs.Save();
    }

    public bool IsEventPlayed => _isEventPlayed;

    // ---- the end of a play

    /// <summary>The play's drops and the thresholds they cross, appended to the end-of-stage batch.</summary>
    public void CheckBeanstalkReward(bool isTopClear, int gainWaterDrop, JsonArray batch)
    {
        if (!IsRunning) return;
        WaterBeforeReward = IsDayChanged() ? 0 : TotalWater;
        RewardedIds.Clear();
        if (IsTodayComplete() || !isTopClear) return;
        int season = GetEventSeason();
        if (Server.Instance.beanstalk_update(null, season, gainWaterDrop, true) is { } update) batch.Add(update.PublishToJsonClass());
        foreach (var (id, sum) in Thresholds())
            if (WaterBeforeReward < sum && sum <= WaterBeforeReward + gainWaterDrop) RewardedIds.Add(id);
        foreach (var id in RewardedIds)
            if (Server.Instance.beanstalk_reward(null, season, id, true) is { } reward) batch.Add(reward.PublishToJsonClass());
    }

    void StageEndEvents.IUpdater.Append(StageEndContext context, JsonArray batch)
    {
        if (context.Result == Play.EGameResult.Success) CheckBeanstalkReward(context.TopClear, context.PlayData.waterDropCount, batch);
    }

    public override void Clear()
    {
        base.Clear();
        _isEventPlayed = false;
        _lastOpened = QELCommon.Time1970;
    }
}
