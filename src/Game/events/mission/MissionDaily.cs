using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Events.Mission;

using Server = TwinTiles.Server.Server;

/// <summary>One daily mission: a row of the daily_mission sheet and the day's progress.</summary>
public sealed class MissionDaily : MissionBase
{
    public const string _FORMAT_DATE = "yyyy-MM-dd HH:mm:ss";
    public const string _TOKEN_REWARDED = "rewarded";
    public const string _TOKEN_VALUE = "value";

    private readonly DailyMission? _palette;

    public MissionDaily(DailyMission? row) => _palette = row;

    public DailyMission? Statics => _palette;

    public override int Id => _palette?.id ?? 0;
    public override int Order => _palette?.order ?? 0;
    public override string Desc => _trigger == null ? string.Empty : _trigger.ActionDesc;
    public override string? RewardItemIds => _palette?.item_ids ?? string.Empty;
    public override string Progress => FormatProgress();
    public override State CurrentState => StateFromProgress();
    protected override TriggerActionType _TriggerActionType => (TriggerActionType)(_palette?.trigger ?? 0);
    protected override int _TriggerTargetValue => _palette?.count ?? 0;

    /// <summary>Takes a server entry: its "rewarded" mark and its progress, unless the local progress is higher.</summary>
    public void Set(JsonObject entry)
    {
        if (entry[_TOKEN_REWARDED] is { } rewarded && !_rewarded)
        {
            _rewarded = true;
            var date = new VeltisDateTime();
            date.SetLocal(Text(rewarded), QELCommon.timeZone);
            _rewardedDate = date;
        }
        if (entry[_TOKEN_VALUE] is { } valueNode && _trigger != null)
        {
            int value = QelGsExtension.ToInt(Text(valueNode));
            // A lower server copy is stale: keep ours and write it back with the next mission batch.
            if (value >= _trigger.CurrentValue) _trigger.SetCurrentValue(value);
            else _dirty = true;
        }
    }

    /// <summary>Writes this mission's entry under its id.</summary>
    public void Get(JsonObject values)
    {
        var entry = new JsonObject { [_TOKEN_VALUE] = CurrentValue.ToString(CultureInfo.InvariantCulture) };
        if (_rewarded && _rewardedDate != null)
            entry[_TOKEN_REWARDED] = _rewardedDate.Local.ToString(_FORMAT_DATE, CultureInfo.InvariantCulture);
        values[Id.ToString(CultureInfo.InvariantCulture)] = entry;
    }

    /// <summary>The midnight reset: not dirty, not rewarded, a new counter at 0.</summary>
    public void Clear()
    {
        _dirty = false;
        _rewarded = false;
        _rewardedDate = null;
        InitTrigger();
    }

    internal static string Text(JsonNode node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
}

/// <summary>
/// The daily missions: built from the sheet, their day's progress in the user flag DAILY_MISSION (written whole
/// with every mission batch once something changed), a one-second countdown to the local-server midnight that
/// resets them, and the reward claims.
/// </summary>
public sealed class MissionDailyManager : MissionBaseManager<MissionDaily>
{
    public const string _TOKEN_DATE = "date";
    public const string _TOKEN_VALUES = "values";
    public const string FlagKey = nameof(UserFlag.EFlagKey.DAILY_MISSION);

    private DateTime _tomorrow = QELCommon.Time1970;
    private IDisposable? _timer;
    private float _remainSeconds;
    private bool _runningGetReward;
    private bool _reservedUpdate;
    private readonly ColorLog _colorLog = new("MissionDaily", "5588bb") { Active = false };

    public static MissionDailyManager Instance => WorldState.Get<MissionDailyManager>();

    public float RemainSeconds => _remainSeconds;
    public bool IsRunningGetReward => _runningGetReward;
    public bool IsReservedUpdate => _reservedUpdate;

    /// <summary>Every tick, with the seconds to midnight.</summary>
    public event Action<float>? OnChangeRemainTime;

    /// <summary>After the midnight reset, with the seconds to the next midnight.</summary>
    public event Action<float>? OnChangeDate;

    public override void Release()
    {
        _timer?.Dispose();
        _timer = null;
        base.Release();
    }

    /// <summary>Whether a mission of this trigger can only be done with friends (stamina gifts).</summary>
    public static bool NeedsFriends(int trigger) =>
        trigger is (int)TriggerActionType.GIFTBERRY or (int)TriggerActionType.GIFTHEART;

    protected override void GenerateMissionsByStatics()
    {
        _tomorrow = TimeManager.localServerTime.Date.AddDays(1);
        _timer?.Dispose();
        _timer = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => UpdateTimer());
        // A guest has no friends to send stamina to, so it is given no mission it cannot finish.
        bool guest = TwinTiles.Social.Sns.Instance?.isGuest ?? false;
        var rows = TwinTiles.Data.Statics.Statics.Instance.daily_mission.data
            .Where(r => r != null && MarketChecker.CheckEnableMarket(r, PaymentManager.marketType)
                        && VersionChecker.CheckEnableVersion(r, QelBuildSettings.CLIENT_VERSION)
                        && !(guest && NeedsFriends(r.trigger)))
            .OrderBy(r => r.order)
            .ToList();
        if (rows.Count == 0)
        {
            QelDebug.LogError("[MissionDailyManager.GenerateMissionsByStatics] Statics is null or empty.");
            return;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var mission = new MissionDaily(rows[i]);
            _list.Add(mission);
            // Ids are unique in a sound sheet; a repeated one keeps its first mission.
            if (!_map.TryAdd(mission.Id, mission)) _list.Remove(mission);
        }
    }

    public override void SetByServerModels()
    {
        _colorLog.Verbose("[SetByServerModels] Begin.");
        var value = UserFlag.GetFlag(UserFlag.EFlagKey.DAILY_MISSION)?.value;
        if (QelGsExtension.IsNullOrEmpty(value))
        {
            _colorLog.Verbose("[SetByServerModels] Not found userflag. Done.");
            return;
        }
        JsonObject? root;
        try { root = JsonNode.Parse(value!) as JsonObject; }
        catch (JsonException) { root = null; }
        if (root == null || root.Count == 0)
        {
            if (root == null) QelDebug.LogWarning("[MissionDailyManager.SetByServerModels] the flag is not a JSON object; the day starts from zero");
            _colorLog.Verbose("[SetByServerModels] Root is null or empty. Done.");
            return;
        }
        if (root[_TOKEN_DATE] is not { } dateNode)
        {
            _colorLog.Verbose("[SetByServerModels] Not found date node. Done.");
            return;
        }
        var dateStr = MissionDaily.Text(dateNode);
        if (string.IsNullOrEmpty(dateStr))
        {
            _colorLog.Verbose("[SetByServerModels] Invalid dateStr. Done.");
            return;
        }
        var date = new VeltisDateTime();
        date.SetWithUnixTime(dateStr, true, QELCommon.timeZone, false);
        var today = TimeManager.localServerTime;
        if (date.Local.Year != today.Year || date.Local.Month != today.Month || date.Local.Day != today.Day)
        {
            _colorLog.Verbose("[SetByServerModels] Not today. Done.");
            return;
        }
        if (!root.ContainsKey(_TOKEN_VALUES))
        {
            _colorLog.Verbose("[SetByServerModels] Not found values node. Done.");
            return;
        }
        if (root[_TOKEN_VALUES] is not JsonObject values)
        {
            _colorLog.Verbose("[SetByServerModels] Values is null. Done.");
            return;
        }
        _colorLog.Verbose("[SetByServerModels] Values deserialize.");
        foreach (var (key, entry) in values)
        {
            if (entry == null)
            {
                _colorLog.VerboseFormat("    - Values[{0}] is null. Done.", key);
                continue;
            }
            var mission = Get(QelGsExtension.ToInt(key));
            if (mission == null)
            {
                _colorLog.VerboseFormat("    - Mission[{0}] is null.", key);
                continue;
            }
            if (entry is JsonObject obj) mission.Set(obj);
            _colorLog.VerboseFormat("    - Mission[{0}] Set. {1}", key, entry.ToJsonString());
        }
        _colorLog.Verbose("[SetByServerModels] Done.");
    }

    /// <summary>The whole flag, once any mission changed today; reserved while a claim runs.</summary>
    protected override void _GetUpdateBatches(JsonArray batches)
    {
        if (_runningGetReward)
        {
            _reservedUpdate = true;
            return;
        }
        if (BuildFlagText() is not { } text) return;
        _colorLog.VerboseFormat("[_GetUpdateBatches] batch : {0}", text);
        if (Server.Instance.userflag_update(null, FlagKey, text, true) is { } item) batches.Add(item.PublishToJsonClass());
    }

    /// <summary>The flag's text ("date" then "values", every mission in list order), or null when no mission is dirty.</summary>
    public string? BuildFlagText()
    {
        if (_list.Count == 0 || !_list.Any(m => m.IsDirty)) return null;
        var root = new JsonObject
        {
            [_TOKEN_DATE] = TimeManager.ConvertToUnixTime(TimeManager.localServerTime).ToString("G15", CultureInfo.InvariantCulture),
        };
        var values = new JsonObject();
        foreach (var mission in _list) mission.Get(values);
        root[_TOKEN_VALUES] = values;
        return root.ToJsonString();
    }

    /// <summary>The one-second tick: the countdown, and the reset once the server clock passed local midnight.</summary>
    public void UpdateTimer()
    {
        _remainSeconds = (float)(_tomorrow - TimeManager.localServerTime).TotalSeconds;
        OnChangeRemainTime?.Invoke(_remainSeconds);
        if (_remainSeconds > 0) return;
        foreach (var mission in _list) mission.Clear();
        _tomorrow = TimeManager.localServerTime.Date.AddDays(1);
        _remainSeconds = (float)(_tomorrow - TimeManager.localServerTime).TotalSeconds;
        OnChangeDate?.Invoke(_remainSeconds);
    }

    /// <summary>Claims a completed mission: the grant, then the flag as the server marked it; one claim at a time.</summary>
    public override void GetReward(MissionDaily mission, Action<bool>? done)
    {
        if (mission == null || !mission.Succeeded || mission.Rewarded || _runningGetReward)
        {
            done?.Invoke(false);
            return;
        }
        _runningGetReward = true;
        Server.Instance.screward_daily_mission(ok =>
        {
            if (!ok)
            {
                _runningGetReward = false;
                done?.Invoke(false);
                return;
            }
            Server.Instance.userflag_get(reloaded =>
            {
                if (reloaded) SetByServerModels();
                _runningGetReward = false;
                Sort();
                done?.Invoke(reloaded);
                if (!_reservedUpdate) return;
                var batch = new JsonArray();
                _GetUpdateBatches(batch);
                Server.Instance.batch(null, batch);
                _reservedUpdate = false;
            }, FlagKey);
        }, mission.Id);
    }

    /// <summary>Every mission but the all-clear one has succeeded and the all-clear one has not: report it and send.</summary>
    public void CheckAllMissionClear()
    {
        foreach (var mission in _list)
        {
            bool allClear = mission.Statics?.trigger == (int)TriggerActionType.CLEAR_ALL_DAILYMISSION;
            if (allClear == mission.Succeeded) return;
        }
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_ALL_DAILYMISSION, 1);
        SimpleLoading.Show(false);
        var batch = new JsonArray();
        GetUpdateBatches(batch);
        Server.Instance.batch(_ => SimpleLoading.Hide(false), batch);
        _reservedUpdate = false;
    }
}
