/*
 * Turns the achievement sheet into challenges, one per group, each showing the row of its current
 * level. The manager collects the rows by group, then moves each challenge to the level and count
 * held in the user's server record. Progress changes make a challenge dirty, and the next mission
 * batch carries one entry for each dirty one. A claim goes to the server first, and only a
 * successful answer moves the challenge on. Rows must be added before Init, which sorts them, and
 * Init must succeed before the level, counter and texts mean anything.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Startup;
using AchievementRow = TwinTiles.Data.Statics.Achievement;

namespace TwinTiles.Events.Mission;

using Server = TwinTiles.Server.Server;

/// <summary>A challenge: one group of the achievement sheet, shown at its current level.</summary>
public sealed class MissionChallenge : MissionBase
{
    public const string _FORMAT_DESC = "{0} Lv.{1}";
    public const string _TOKEN_GROUP = "group";
    public const string _TOKEN_COUNT = "count";
    public const string _TOKEN_ID = "id";

    private int _groupId;
    /// <summary>
    /// Levels count from 1, and -1 means not initialised or released. From Init on, _palette is the
    /// entry at _level - 1 in the sorted _palettes, so the two fields must change together.
    /// </summary>
    private int _level = -1;
    private AchievementRow? _palette;
    private readonly List<AchievementRow> _palettes = new();

    public MissionChallenge(int groupId) => _groupId = groupId;

    public int GroupId => _groupId;
    public int CurrentLevel => _level;
    /// <summary>The number of levels of the group.</summary>
    public int LevelCount => _palettes.Count;

    /// <summary>
    /// The id belongs to the current level's row, so it changes when the level does. Lookups that
    /// must survive a level change use GroupId instead.
    /// </summary>
    public override int Id => _palette?.id ?? 0;
    public override int Order => _palette?.id ?? 0;
    /// <summary>
    /// A trigger text "Clear stages" at level 2 reads "Clear stages Lv.2"; without a trigger only
    /// the level part is left.
    /// </summary>
    public override string Desc => string.Format(_FORMAT_DESC, _trigger == null ? string.Empty : _trigger.ActionDesc, _level);
    public override string? RewardItemIds => _palette?.item_ids ?? string.Empty;
    public override string Progress => FormatProgress();
    public override State CurrentState => StateFromProgress();
    protected override TriggerActionType _TriggerActionType => (TriggerActionType)(_palette?.trigger ?? 0);
    protected override int _TriggerTargetValue => _palette?.count ?? 0;

    public void AddPalette(AchievementRow row) => _palettes.Add(row);

    /// <summary>Level 1 of the rows sorted by level; false (no counter) unless they form levels 1..n.</summary>
    public override bool Init(Action<MissionBase>? onValueChange, Action<MissionBase>? onComplete)
    {
        if (_palettes.Count == 0)
        {
            QelDebug.LogErrorFormat("[MissionChallenge.Init] Palette list is null or empty. groupId:{0}", _groupId);
            return false;
        }
        _palettes.Sort((a, b) => a.level.CompareTo(b.level));
        // After sorting, the last row holds the highest level, which must equal the number of
        // rows. Levels 1, 2, 4 give 3 against 4 and are refused, because Set finds a level's row
        // by its position.
        if (_palettes.Count != _palettes[^1].level)
        {
            QelDebug.LogErrorFormat("[MissionChallenge.Init] Found Invalid level. group:{0}", _groupId);
            return false;
        }
        _level = 1;
        _palette = _palettes[0];
        // The handlers are stored before the trigger is created, and a later level change calls
        // only InitTrigger, relying on them still being there.
        StoreHandlers(onValueChange, onComplete);
        InitTrigger();
        return true;
    }

    public override void Release()
    {
        _groupId = -1;
        _level = -1;
        _palette = null;
        _palettes.Clear();
        base.Release();
    }

    /// <summary>Moves to a level (a fresh counter) when it differs and exists, then takes the count and the received mark.</summary>
    public void Set(int level, int count, string? received)
    {
        // The counter is rebuilt only on a real move. A level outside 1 to LevelCount leaves the
        // row as it is, yet the count and received mark below are still applied to it.
        if (level != _level && level >= 1 && level <= _palettes.Count)
        {
            _level = level;
            _palette = _palettes[level - 1];
            InitTrigger();
        }
        Set(count, received);
    }

    public void Set(int count, string? received)
    {
        // The received text doubles as the flag: null or empty means unclaimed. The old date is
        // dropped first, so a challenge that moved to an unclaimed level doesn't keep the previous
        // level's date.
        _rewarded = !string.IsNullOrEmpty(received);
        _rewardedDate = null;
        if (_rewarded)
        {
            _rewardedDate = new VeltisDateTime();
            _rewardedDate.SetLocal(received, QELCommon.timeZone);
        }
        _trigger?.SetCurrentValue(count);
    }

    /// <summary>
    /// All three numbers are written as invariant text, so the entry doesn't depend on the device's
    /// culture.
    /// </summary>
    public void Get(JsonArray array) => array.Add(new JsonObject
    {
        [_TOKEN_GROUP] = _groupId.ToString(CultureInfo.InvariantCulture),
        [_TOKEN_COUNT] = CurrentValue.ToString(CultureInfo.InvariantCulture),
        [_TOKEN_ID] = Id.ToString(CultureInfo.InvariantCulture),
    });
}

/// <summary>
/// The challenge missions: one per group of the achievement sheet, restored from the user's achievement set,
/// their changes sent once with the next mission batch, and each level claimed on the server.
/// </summary>
public sealed class MissionChallengeManager : MissionBaseManager<MissionChallenge>
{
    private bool _runningGetReward;

    public static MissionChallengeManager Instance => WorldState.Get<MissionChallengeManager>();

    public bool IsRunningGetReward => _runningGetReward;

    protected override void GenerateMissionsByStatics()
    {
        // The filter works on single rows, so a level hidden by market or version leaves a gap in
        // its group. With level 2 of 3 removed, Init sees 2 rows against a highest level of 3 and
        // refuses the group.
        var rows = TwinTiles.Data.Statics.Statics.Instance.achievement.data
            .Where(r => r != null && MarketChecker.CheckEnableMarket(r, PaymentManager.marketType)
                        && VersionChecker.CheckEnableVersion(r, QelBuildSettings.CLIENT_VERSION))
            .ToList();
        if (rows.Count == 0) QelDebug.LogError("[MissionChallengeManager.GenerateMissionsByStatics] Statics is null or empty.");
        foreach (var row in rows)
        {
            if (!_map.TryGetValue(row.group, out var mission))
            {
                mission = new MissionChallenge(row.group);
                _list.Add(mission);
                // The map key is the group, not the mission's Id, which is why server records
                // keyed by group find their mission through Get.
                _map[row.group] = mission;
            }
            mission.AddPalette(row);
        }
    }

    public override void SetByServerModels()
    {
        var set = ServerModel.Instance.user_achieve_set;
        if (set == null || set.Count == 0) return;
        var sheet = TwinTiles.Data.Statics.Statics.Instance.achievement.data;
        if (sheet.Count == 0)
        {
            QelDebug.LogError("[MissionChallengeManager.SetByServerModels] Statics is null or empty.");
            return;
        }
        foreach (var (key, record) in set)
        {
            if (record == null || Get(QelGsExtension.ToInt(key)) is not { } mission) continue;
            // The record names a row, not a level, so the sheet translates it: a record with the
            // id of a group's level 3 row puts that challenge on level 3.
            var row = sheet.FirstOrDefault(r => r.id == record.id);
            if (row == null)
            {
                QelDebug.LogErrorFormat("[MissionChallengeManager.SetByServerModels] Do not found Statics-Data by id of ServerModel-Data. missionId:{0}", record.id);
                continue;
            }
            mission.Set(row.level, record.count, record.received);
        }
    }

    /// <summary>One "achieve_info" entry per changed group, sent once with the first batch that follows the change.</summary>
    protected override void _GetUpdateBatches(JsonArray batches)
    {
        var array = new JsonArray();
        foreach (var mission in _list)
        {
            if (!mission.IsDirty) continue;
            mission.Get(array);
            // Clearing the mark as soon as the entry is written keeps the same change out of the
            // next batch.
            mission.ClearDirty();
        }
        if (array.Count == 0) return;
        if (Server.Instance.scachieve_update(null, array.ToJsonString(), true) is { } item) batches.Add(item.PublishToJsonClass());
    }

    /// <summary>Claims the current level; the mission then moves to the next one (or stays, rewarded, on the last).</summary>
    public override void GetReward(MissionChallenge mission, Action<bool>? done)
    {
        // One claim at a time, as the daily missions: a second tap while the first runs would claim the level twice.
        if (mission == null || !mission.Succeeded || mission.Rewarded || _runningGetReward)
        {
            done?.Invoke(false);
            return;
        }
        _runningGetReward = true;
        Server.Instance.scachieve_reward(ok =>
        {
            // Released before any callback runs, so done may start another claim at once.
            _runningGetReward = false;
            if (!ok)
            {
                done?.Invoke(false);
                return;
            }
            var key = mission.GroupId.ToString(CultureInfo.InvariantCulture);
            if (!ServerModel.Instance.user_achieve_set.TryGetValue(key, out var record) || record == null)
            {
                QelDebug.LogWarningFormat("[MissionChallengeManager.GetReward] do not found model data. group:{0}, missionId:{1}", mission.GroupId, mission.Id);
                done?.Invoke(false);
                return;
            }
            // The step is capped at the last level. With 3 levels, a claim on level 1 moves to 2,
            // while on level 3 Min(4, 3) stays at 3 and only the count and received mark are taken
            // over.
            mission.Set(Math.Min(mission.CurrentLevel + 1, mission.LevelCount), record.count, record.received);
            // The new level brings another row id, and with it another Order, so the list has to
            // be sorted again before the caller redraws.
            Sort();
            done?.Invoke(true);
        }, mission.GroupId, mission.Id);
    }
}
