/*
 * Tracks which stages with a three-star reward are in progress, claimable or claimed, separately
 * for each of two worlds. The manager creates one set per world on request and fills it in three
 * passes: the player's own stage records, the local cache, then a server request for whatever is
 * left. Each set keeps its achievements twice, by stage number for lookup and by state for
 * display, and the two must agree. After a stage changes, UpdateAchievement re-reads its record,
 * moves the entry to the list of its new state and then notifies listeners. Init must run before a
 * set can be created, and Release drops the sets.
 */
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Events.Mission;

using Server = TwinTiles.Server.Server;
using Statics = TwinTiles.Data.Statics.Statics;

/// <summary>A stage with a three-star reward, and its state from the player's record of it.</summary>
public sealed class Achievement
{
    /// <summary>
    /// Calc yields only the last three values. Dirty still gets a list of its own in
    /// AchievementSet, because that class makes one for each enum value.
    /// </summary>
    public enum State
    {
        Dirty = 0,
        Challenging = 1,
        Complete = 2,
        Rewarded = 3,
    }

    private readonly EWorldType _worldType = EWorldType.NONE;
    /// <summary>
    /// The state before the latest UpdateState. AchievementSet uses it to find the list an
    /// achievement has to leave.
    /// </summary>
    private State _oldState = State.Challenging;
    private State _curState = State.Challenging;
    private readonly VeltisStage _statics;
    private Stage? _model;

    public Achievement(EWorldType worldType, VeltisStage statics)
    {
        _worldType = worldType;
        _statics = statics;
    }

    public EWorldType WorldType => _worldType;
    public State OldState => _oldState;
    public State CurState => _curState;
    public VeltisStage Statics => _statics;
    public Stage? Model => _model;
    public bool Rewarded => _curState == State.Rewarded;
    public int StageNumber => _statics._stage;

    /// <summary>
    /// Sets old and current state alike, so a freshly loaded record does not count as a change. A
    /// null model means the stage has no record and is still challenging.
    /// </summary>
    public void SetModel(Stage? model)
    {
        _model = model;
        _curState = _model == null ? State.Challenging : Calc(_model);
        _oldState = _curState;
    }

    public void CalcCurrentState() => _curState = _model == null ? State.Challenging : Calc(_model);

    /// <summary>
    /// The claimed flag is tested first because a claimed stage also has its three stars. For
    /// example, star_cnt 3 with star_rewarded 0 gives Complete, star_rewarded 1 gives Rewarded, and
    /// star_cnt 2 with star_rewarded 0 gives Challenging.
    /// </summary>
    private static State Calc(Stage model) =>
        model.star_rewarded > 0 ? State.Rewarded : model.star_cnt == 3 ? State.Complete : State.Challenging;

    /// <summary>Re-reads the record from the world's stage set; old state = the state before.</summary>
    public void UpdateState()
    {
        var model = ServerModel.Instance;
        // Only these two worlds have a stage set to read; for any other world the method returns
        // with the state unchanged.
        Dictionary<string, Stage>? set = _worldType switch
        {
            EWorldType.FOOD_TREE => model.tree_stage_set,
            EWorldType.FOOD_OCEAN => model.ocean_stage_set,
            _ => null,
        };
        if (set == null) return;
        // Records are keyed by the stage number as invariant text, so stage 12 is found under
        // "12".
        if (set.TryGetValue(StageNumber.ToString(CultureInfo.InvariantCulture), out var record) && record != null)
        {
            // The old state must be saved before CalcCurrentState overwrites it.
            _oldState = _curState;
            _model = record;
            CalcCurrentState();
        }
        else
        {
            _oldState = State.Challenging;
            _curState = State.Challenging;
        }
    }

    /// <summary>The stage row names a three-star reward (empty and "null" name none).</summary>
    public static bool HasReward(VeltisStage? row) => row != null && !QelGsExtension.IsNullOrEmpty(row._star_achievement);
}

/// <summary>One world's three-star achievements, listed by state.</summary>
public sealed class AchievementSet
{
    private readonly EWorldType _worldType;
    /// <summary>
    /// Lookup by stage number. The lists in _map hold the same objects, grouped by their current
    /// state.
    /// </summary>
    private readonly Dictionary<int, Achievement> _all = new();
    private readonly Dictionary<Achievement.State, List<Achievement>> _map = new();

    public AchievementSet(EWorldType worldType)
    {
        _worldType = worldType;
        // A list for each state up front lets UpdateAchievement index _map directly without a
        // missing-key check.
        foreach (var state in Enum.GetValues<Achievement.State>()) _map[state] = new List<Achievement>();
    }

    public EWorldType WorldType => _worldType;
    public IReadOnlyDictionary<int, Achievement> All => _all;

    /// <summary>
    /// Files the achievement under the state it has at this moment, so its model must be set
    /// before. The list is not sorted here; callers that add out of order call Sort afterwards.
    /// </summary>
    public void Add(Achievement achievement)
    {
        if (!_map.TryGetValue(achievement.CurState, out var list))
        {
            QelDebug.LogWarningFormat("[AcheivementSet.Add] Invalid state. Stage:{0}, State:{1}", achievement.StageNumber, achievement.CurState);
            return;
        }
        list.Add(achievement);
        _all[achievement.StageNumber] = achievement;
    }

    public void Clear()
    {
        foreach (var list in _map.Values) list.Clear();
    }

    public int GetCount(Achievement.State state) => _map.TryGetValue(state, out var list) ? list.Count : 0;

    public void Sort()
    {
        foreach (var list in _map.Values) list.Sort(ByStage);
    }

    private static int ByStage(Achievement a, Achievement b) => a.StageNumber.CompareTo(b.StageNumber);

    /// <summary>
    /// Returns the live list, not a copy, so later moves between states show through it. Changing
    /// the set while looping over the result would break the loop.
    /// </summary>
    public IReadOnlyList<Achievement> GetEnumerable(Achievement.State state)
    {
        if (_map.TryGetValue(state, out var list)) return list;
        QelDebug.LogWarningFormat("[AchievementSet.GetEnumerator] Do not found Enumerator by \"{0}\" state.", state);
        return Array.Empty<Achievement>();
    }

    /// <summary>Moves a stage's achievement to the list of its new state, creating it for a stage not known yet.</summary>
    public void UpdateAchievement(int stageNumber)
    {
        if (_all.TryGetValue(stageNumber, out var achievement))
        {
            // UpdateState changes the state inside the object only; the lines below bring the
            // lists in step with it.
            achievement.UpdateState();
            // With the state unchanged the entry is already in the right list, and adding it again
            // would make a duplicate.
            if (achievement.OldState == achievement.CurState) return;
            _map[achievement.OldState].Remove(achievement);
        }
        else
        {
            var row = Statics.Instance.GetStage(_worldType, stageNumber);
            // A stage without a three-star reward never becomes an achievement, so finishing one
            // changes nothing here.
            if (!Achievement.HasReward(row)) return;
            achievement = new Achievement(_worldType, row!);
            achievement.UpdateState();
            _all[stageNumber] = achievement;
        }
        var list = _map[achievement.CurState];
        list.Add(achievement);
        // The entry was appended at the end, so the list is sorted again to stay in stage order.
        list.Sort(ByStage);
    }
}

/// <summary>
/// The three-star achievements of both worlds: a world's set is built the first time the achievement popup opens,
/// from the player's records, the local stage cache and, for what is still missing, one server request.
/// </summary>
public sealed class AchievementManager
{
    /// <summary>
    /// Null until Init and again after Release; while it is null, lookups return null and no set is
    /// created.
    /// </summary>
    private Dictionary<EWorldType, AchievementSet>? _sets;

    public static AchievementManager Instance => WorldState.Get<AchievementManager>();

    /// <summary>Raised after every <see cref="UpdateAchievement(EWorldType, int)"/>.</summary>
    public event Action? OnUpdate;

    public void Init() => _sets ??= new Dictionary<EWorldType, AchievementSet>();

    public void Release()
    {
        if (_sets == null) return;
        foreach (var set in _sets.Values) set.Clear();
        _sets.Clear();
        _sets = null;
    }

    public AchievementSet? GetAchievementSet(EWorldType world) => _sets != null && _sets.TryGetValue(world, out var s) ? s : null;

    public bool GetHasRewardBeReceived(EWorldType world) => GetAchievementSet(world) is { } set && set.GetCount(Achievement.State.Complete) > 0;

    /// <summary>
    /// Listeners are told even when the world has no set yet or the state did not change, so they
    /// should read the current state themselves.
    /// </summary>
    public void UpdateAchievement(EWorldType world, int stageNumber)
    {
        GetAchievementSet(world)?.UpdateAchievement(stageNumber);
        OnUpdate?.Invoke();
    }

    public void UpdateAchievement(Achievement achievement) => UpdateAchievement(achievement.WorldType, achievement.StageNumber);

    /// <summary>
    /// These records are grouped first by the world's number and then by stage number, both as
    /// text. The result is null when the world has no group.
    /// </summary>
    public static Dictionary<string, Stage>? GetModels(EWorldType world) =>
        ServerModel.Instance.veltis_stage_set.TryGetValue(((int)world).ToString(CultureInfo.InvariantCulture), out var set) ? set : null;

    /// <summary>
    /// Builds the set of a world once. The callback runs before this returns when no request is
    /// needed, otherwise when the server answers, so callers must cope with both.
    /// </summary>
    public void InitAchievementSet(EWorldType world, Action? done)
    {
        if (_sets == null || _sets.ContainsKey(world))
        {
            done?.Invoke();
            return;
        }
        var set = new AchievementSet(world);
        // The set is registered before it is filled, so a further call for the same world does not
        // start a second build.
        _sets[world] = set;
        var update = new List<Achievement>();
        var statics = Statics.Instance;
        switch (world)
        {
            case EWorldType.FOOD_TREE: CreateAchievements(world, set, update, statics.stage_tree.data, ServerModel.Instance.tree_stage_set); break;
            case EWorldType.FOOD_OCEAN: CreateAchievements(world, set, update, statics.stage_ocean.data, ServerModel.Instance.ocean_stage_set); break;
            default: QelDebug.LogWarningFormat("[AchievementManager.InitAchievementSet] Not support worldType \"{0}\".", world); break;
        }
        // Achievements found locally leave the update list, so the request below names only the
        // stages that are still unknown.
        if (update.Count > 0) TryLoadFromLocal(update, set, world);
        if (update.Count == 0)
        {
            done?.Invoke();
            return;
        }
        // The stage numbers become text here, in the same form that serves as the record key in
        // the callback.
        var stages = update.Select(a => a.StageNumber.ToString(CultureInfo.InvariantCulture)).ToArray();
        Server.Instance.stageExt_distinct(ok =>
        {
            if (ok && GetModels(world) is { } records)
            {
                foreach (var a in update)
                {
                    // A stage missing from the answer gets a null model and is therefore listed as
                    // challenging.
                    a.SetModel(records.TryGetValue(a.StageNumber.ToString(CultureInfo.InvariantCulture), out var r) ? r : null);
                    set.Add(a);
                }
                update.Clear();
                // The late arrivals were appended behind entries already in the lists, so stage
                // order has to be restored.
                set.Sort();
            }
            else if (ok) QelDebug.LogWarningFormat("[AchievementManager.InitAchievementSet.ApiCallback] Do not found stage_set. WorldType:{0}", world);
            done?.Invoke();
        }, GameConfig.WorldTypeToSeason(world), stages);
    }

    /// <summary>
    /// The rewarded stages up to the player's current one take their records (those without one go to the update
    /// list); from the first rewarded stage beyond it every rewarded stage is challenging without a record.
    /// </summary>
    private static void CreateAchievements<T>(EWorldType world, AchievementSet set, List<Achievement> update, IReadOnlyList<T> rows,
        Dictionary<string, Stage> records) where T : VeltisStage
    {
        set.Clear();
        int current = ServerModel.Instance.CurrentSeasonUserStage;
        int i = 0;
        for (; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!Achievement.HasReward(row)) continue;
            // Relies on rows being in ascending stage order. The loop stops without advancing i,
            // so the second loop starts at this very row. With current stage 20 and reward rows
            // 10, 20 and 30, the first loop takes 10 and 20, the second 30.
            if (row._stage > current) break;
            var a = new Achievement(world, row);
            records.TryGetValue(row._stage.ToString(CultureInfo.InvariantCulture), out var record);
            a.SetModel(record);
            // Achievements without a record wait outside the set until the cache or the server has
            // supplied one.
            if (record != null) set.Add(a);
            else update.Add(a);
        }
        // The player has not reached these stages, so they need no lookup and go straight in as
        // challenging.
        for (; i < rows.Count; i++)
        {
            if (!Achievement.HasReward(rows[i])) continue;
            var a = new Achievement(world, rows[i]);
            a.SetModel(null);
            set.Add(a);
        }
    }

    /// <summary>Takes from the local stage cache what it holds, episode by episode; what is found leaves the update list.</summary>
    private static void TryLoadFromLocal(List<Achievement> update, AchievementSet set, EWorldType world)
    {
        int lastEpisode = 0;
        bool usable = false;
        int season = GameConfig.WorldTypeToSeason(world);
        // Loops over a copy because found entries are removed from the update list on the way.
        foreach (var a in update.ToArray())
        {
            int episode = a.Statics.Episode?.Id ?? a.Statics._episode;
            // The cache is loaded once per run of stages from the same episode, and usable keeps
            // the outcome for the rest of that run.
            if (episode != lastEpisode)
            {
                lastEpisode = episode;
                usable = ServerModelCacheManager.Instance.LoadStageModel(season, episode);
            }
            if (!usable) continue;
            // The cache load is expected to leave its records where GetModels finds them; without
            // a group for this world the rest of the episode is skipped.
            if (GetModels(world) is not { } records)
            {
                usable = false;
                continue;
            }
            // A stage the cache does not hold stays in the update list for the server request.
            if (!records.TryGetValue(a.StageNumber.ToString(CultureInfo.InvariantCulture), out var record)) continue;
            a.SetModel(record);
            set.Add(a);
            update.Remove(a);
        }
    }
}
