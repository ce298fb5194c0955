// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Events.Mission;

using Server = TwinTiles.Server.Server;

/// <summary>One tab of the achievement popup: a list of rows and what their buttons do.</summary>
public abstract class PopupAchievementContentBox : QelUI
{
    /// <summary>
    /// Stays null when the tab's object holds no table view; every use goes through a null check,
    /// so such a tab still collects its rows but draws none.
    /// </summary>
    protected AchievementTableView? _tableView;
    /// <summary>
    /// Row i of the table is entry i here, and each entry's _index is the list count at the moment
    /// it was added. Subclasses keep a second list of their model objects in the same order, so a
    /// clicked index selects the same item in both.
    /// </summary>
    protected readonly List<AchievementCell.Data> _datas = new();
    protected bool _hasNewContent;
    private PopupAchievement? _popup;

    public bool HasNewContent => _hasNewContent;
    public PopupAchievement? Popup => _popup;
    public AchievementTableView? TableView => _tableView;
    public IReadOnlyList<AchievementCell.Data> Datas => _datas;

    /// <summary>
    /// Has to run before rows are collected: the collecting code reports the new-content mark
    /// through Popup and skips the report while that is null.
    /// </summary>
    public virtual void SetView(PopupAchievement popup)
    {
        _popup = popup;
        // The true argument also searches inactive children, so a tab that is still hidden finds
        // its table.
        _tableView ??= GetComponentInChildren<AchievementTableView>(true);
        _tableView?.SetView(this);
    }

    public virtual void Show() => gameObject.SetActive(true);
    public virtual void Hide() => gameObject.SetActive(false);
    public virtual void Refresh(int cellIndex) { }
    public virtual void OnClickReward(int index) { }
    public virtual void OnClickTryChallenge(int index) { }

    /// <summary>
    /// Gives null for an index outside the list, so a caller asking for a row that has just gone
    /// gets no exception.
    /// </summary>
    public AchievementCell.Data? GetData(int index) => index >= 0 && index < _datas.Count ? _datas[index] : null;

    /// <summary>
    /// Tells the table only the row count; the rows themselves stay in _datas, so that list must be
    /// complete before this call.
    /// </summary>
    protected void ReloadList() => _tableView?.Reload(_datas.Count);

    /// <summary>The "GET_ITEM" toast of a paid reward, then the lobby's top bar.</summary>
    protected static void ToastReward(ItemIdsData item)
    {
        IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", item.name, item.item_count));
        MainUIController.Instance?.RefreshTopUI();
    }

    public const string ClaimRefusedKey = "MISSION_REWARD_REFUSED";

    /// <summary>
    /// A claim the server refused: it pays on its own records of what the goal counts, and the player is told so
    /// rather than left pressing a button that does nothing.
    /// </summary>
    protected static void NoticeRefusedClaim() => SimplePopup.Alert(ProjectExtension.Locale(ClaimRefusedKey));
}

/// <summary>A tab of missions: its rows follow the manager's list and are rebuilt whenever a mission changes.</summary>
public abstract class PopupAchievementMissionContentBox<T, M> : PopupAchievementContentBox
    where T : MissionBase where M : MissionBaseManager<T>
{
    /// <summary>
    /// Set when the rows were rebuilt and read by the next Update, so that several mission changes
    /// within one frame cost one table reload.
    /// </summary>
    protected bool _hasChangedData;
    /// <summary>
    /// Parallel to _datas: CollectData clears and fills both together, and a row's index is used
    /// directly on this list.
    /// </summary>
    protected readonly List<T> _missions = new();
    /// <summary>
    /// The manager's Sequence at the last collection. Show compares the two to tell whether the
    /// list has changed since then.
    /// </summary>
    protected int _sequence;
    private readonly ColorLog _colorLog = new("PopupMissionContent", "4EC9B0");

    protected abstract M Manager { get; }
    protected abstract PopupAchievement.TabType TabType { get; }

    /// <summary>
    /// Reuses the rows of the last showing unless there are none or the manager's Sequence has
    /// moved on. The handlers are joined on each call, so every Show needs a Hide before the next
    /// one, or a change would be handled twice.
    /// </summary>
    public override void Show()
    {
        _colorLog.Active = false;
        base.Show();
        if (_datas.Count == 0 || _sequence != Manager.Sequence)
        {
            CollectData();
            ReloadList();
        }
        Manager.OnMissionComplete += OnCompleteMission;
        // A change of value is handled like a completion: both rebuild all rows, since either can
        // alter a row's state as well as its progress.
        Manager.OnMissionValueChange += OnCompleteMission;
    }

    public override void Hide()
    {
        // Called through the virtual method, so a tab with further subscriptions drops those too.
        StopListening();
        base.Hide();
    }

    protected override void OnDestroy()
    {
        // Covers a box destroyed while shown; the manager would otherwise keep calling into it.
        // After a normal Hide this is a second removal, which does nothing for a handler that is
        // no longer attached.
        StopListening();
        base.OnDestroy();
    }

    /// <summary>Leaves the manager's events (the box listens only while shown).</summary>
    protected virtual void StopListening()
    {
        Manager.OnMissionComplete -= OnCompleteMission;
        Manager.OnMissionValueChange -= OnCompleteMission;
    }

    /// <summary>
    /// Rebuilds the rows from the manager's list and passes the tab's new-content mark to the
    /// popup. It does not touch the table: the caller either reloads it directly or sets
    /// _hasChangedData.
    /// </summary>
    protected virtual void CollectData()
    {
        _datas.Clear();
        _missions.Clear();
        _hasNewContent = false;
        _sequence = Manager.Sequence;
        foreach (var mission in Manager.MissionEnumerator)
        {
            // New means finished with the reward still to be claimed; once it is claimed the mark
            // goes.
            bool isNew = mission.Succeeded && !mission.Rewarded;
            _datas.Add(new AchievementCell.Data
            {
                _index = _datas.Count,
                _caption = mission.Desc,
                _itemIdsData = new ItemIdsData(mission.RewardItemIds),
                _isNew = isNew,
                _showProgress = true,
                _progress = mission.Progress,
                _state = mission.CurrentState switch
                {
                    MissionBase.State.Locked => AchievementCell.State.Locked,
                    MissionBase.State.Complete => AchievementCell.State.Complete,
                    MissionBase.State.Rewarded => AchievementCell.State.Rewarded,
                    _ => AchievementCell.State.Challenging,
                },
            });
            _missions.Add(mission);
            // Accumulates over the loop, so one claimable mission is enough to mark the whole tab.
            _hasNewContent |= isNew;
        }
        Popup?.OnChangeHasNewIcon(TabType, _hasNewContent);
    }

    /// <summary>
    /// Updates one row in place, without a rebuild: only its progress and new mark are rewritten. A
    /// mission that is not in the list is ignored.
    /// </summary>
    public virtual void ResetData(T mission)
    {
        int i = _missions.IndexOf(mission);
        if (i < 0) return;
        _datas[i]._progress = mission.Progress;
        _datas[i]._isNew = mission.Succeeded && !mission.Rewarded;
        _tableView?.Refresh();
    }

    /// <summary>
    /// The argument is not read, as all rows are rebuilt whichever mission changed; the claim
    /// callback therefore passes null. The data is current on return, while the table follows in
    /// the next Update.
    /// </summary>
    protected virtual void OnCompleteMission(MissionBase? mission)
    {
        CollectData();
        _hasChangedData = true;
    }

    protected override void Update()
    {
        if (!_hasChangedData) return;
        // Cleared before the reload, so a change raised during the reload is kept for the next
        // frame.
        _hasChangedData = false;
        ReloadList();
    }

    /// <summary>
    /// Claims the row's reward through the manager, under the loading cover. The rows are rebuilt
    /// only after the server accepts; a refusal leaves them as they are and tells the player.
    /// </summary>
    public override void OnClickReward(int index)
    {
        if (index < 0 || index >= _missions.Count)
        {
            QelDebug.LogErrorFormat("[OnClickReward] Invalid index. index:{0}", index);
            return;
        }
        SimpleLoading.Show(false);
        // Read before the request, because a mission event can rebuild _missions while the reply
        // is on its way and the index might then point to another mission.
        var items = ItemIdsData.ParseItemIDs(_missions[index].RewardItemIds);
        Manager.GetReward(_missions[index], ok =>
        {
            // Comes before the result is examined, so the cover is lifted on success and on
            // refusal alike.
            SimpleLoading.Hide(false);
            if (!ok)
            {
                QelDebug.LogErrorFormat("[OnClickReward.Callback] Failed. index:{0}", index);
                NoticeRefusedClaim();
                return;
            }
            // Only the first item is named in the toast; a reward that parses to no items shows
            // none.
            if (items.Length > 0) IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", items[0].name, items[0].item_count));
            OnCompleteMission(null);
            MainUIController.Instance?.RefreshTopUI();
        });
    }
}

/// <summary>The daily missions' tab, with the countdown to the next reset.</summary>
public sealed class PopupAchievementDailyMissionContentBox : PopupAchievementMissionContentBox<MissionDaily, MissionDailyManager>
{
    /// <summary>
    /// Filled by the binder in Awake and null until then, which the getter and the setter below
    /// both allow for.
    /// </summary>
    private Text? TXT_remainTime;

    protected override MissionDailyManager Manager => MissionDailyManager.Instance;
    protected override PopupAchievement.TabType TabType => PopupAchievement.TabType.DailyMission;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    /// <summary>
    /// The base call brings the rows up to date and joins the mission events; this adds the clock's
    /// two events.
    /// </summary>
    public override void Show()
    {
        base.Show();
        var now = TimeManager.localServerTime;
        // Seconds to the next midnight of server time, so the text is right before the first tick
        // arrives. At 22:30:00 this is 1.5 hours, or 5400.
        SetRemainTime((float)(now.Date.AddDays(1) - now).TotalSeconds);
        Manager.OnChangeRemainTime += SetRemainTime;
        Manager.OnChangeDate += OnChangeDate;
    }

    /// <summary>
    /// Reached from both Hide and OnDestroy in the base class, so the clock's handlers leave
    /// together with the mission handlers.
    /// </summary>
    protected override void StopListening()
    {
        Manager.OnChangeRemainTime -= SetRemainTime;
        Manager.OnChangeDate -= OnChangeDate;
        base.StopListening();
    }

    public string RemainTimeText => TXT_remainTime?.text ?? string.Empty;

    private void SetRemainTime(float seconds)
    {
        if (TXT_remainTime != null) TXT_remainTime.text = TimeManager.GetRemainTimeString(seconds, true);
    }

    /// <summary>
    /// A new day brings a new countdown and may bring other missions, so the rows are collected
    /// again and the table reloads in the next Update.
    /// </summary>
    private void OnChangeDate(float seconds)
    {
        SetRemainTime(seconds);
        CollectData();
        _hasChangedData = true;
    }
}

/// <summary>The challenge missions' tab.</summary>
public sealed class PopupAchievementChallengeContentBox : PopupAchievementMissionContentBox<MissionChallenge, MissionChallengeManager>
{
    /// <summary>
    /// This tab supplies only its manager and its tab type; collecting, listening and claiming are
    /// all inherited.
    /// </summary>
    protected override MissionChallengeManager Manager => MissionChallengeManager.Instance;
    protected override PopupAchievement.TabType TabType => PopupAchievement.TabType.Challenge;
}

/// <summary>The three-star tab: claimable stages first, then those to play, then the rewarded ones.</summary>
public sealed class PopupAchievement3StarContentBox : PopupAchievementContentBox
{
    public const string _TOKEN_STAGE = "STAGE";

    /// <summary>
    /// Turns true only at the end of a full collection. From then on Show reuses the rows, and a
    /// rebuild needs an explicit Refresh, as after a claim.
    /// </summary>
    private bool _collected;
    /// <summary>
    /// Keeps a second Refresh from starting while one is under way. The routine clears it when it
    /// completes, and OnDisable clears it when the tab goes away.
    /// </summary>
    private bool _collecting;
    private Coroutine? _collectCoroutine;
    /// <summary>
    /// The player's stage in the current season, read at the start of each collection; challenging
    /// stages above it are shown locked.
    /// </summary>
    private int _curStageNumber;
    /// <summary>
    /// Parallel to _datas, so a clicked row index can be used directly on it.
    /// </summary>
    private readonly List<Achievement> _achievements = new();

    public int CurrentStageNumber => _curStageNumber;
    public IReadOnlyList<Achievement> Achievements => _achievements;

    public override void Show()
    {
        base.Show();
        if (!_collected) Refresh(-1);
    }

    /// <summary>
    /// The cell index is ignored: claiming moves a stage to another group of the list, so the whole
    /// tab is rebuilt.
    /// </summary>
    public override void Refresh(int cellIndex)
    {
        if (_collecting) return;
        _collecting = true;
        // A routine's first step runs inside StartCoroutine: one that finished there must not stay recorded as running.
        var routine = StartCoroutine(Co_SetView());
        _collectCoroutine = _collecting ? routine : null;
        // When no routine could be started nothing else would clear the flag, and each later
        // Refresh would return at once.
        if (routine == null) _collecting = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A disabled tab may have its routine cut off before the end, so the flag is released here
        // to let the next Refresh run.
        _collecting = false;
        if (_collectCoroutine == null) return;
        StopCoroutine(_collectCoroutine);
        _collectCoroutine = null;
    }

    private IEnumerator Co_SetView()
    {
        SimpleLoading.Show(false);
        // Must be read before the Collect calls, which compare every challenging stage with it.
        _curStageNumber = ServerModel.Instance.CurrentSeasonUserStage;
        var world = GameConfig.worldType;
        var set = AchievementManager.Instance.GetAchievementSet(world);
        if (set == null)
        {
            QelDebug.LogWarningFormat("[PopupAchievement.Co_SetView] Do not found AchivementSet. WorldType:{0}", world);
            SimpleLoading.Hide(false);
            yield break;
        }
        // Sorted before the groups are taken, so that the order within each group follows the
        // set's own sorting.
        set.Sort();
        _datas.Clear();
        _achievements.Clear();
        _hasNewContent = false;
        // Rows take their index as they are appended, so the order of these three calls fixes both
        // what the player sees and what a click index means.
        Collect(set.GetEnumerable(Achievement.State.Complete));
        Collect(set.GetEnumerable(Achievement.State.Challenging));
        Collect(set.GetEnumerable(Achievement.State.Rewarded));
        Popup?.OnChangeHasNewIcon(PopupAchievement.TabType.Achievement, _hasNewContent);
        ReloadList();
        SimpleLoading.Hide(false);
        _collected = true;
        _collecting = false;
        _collectCoroutine = null;
    }

    /// <summary>
    /// Appends one group to both lists. Each entry is judged by its own CurState, not by the group
    /// it was passed in.
    /// </summary>
    private void Collect(IReadOnlyList<Achievement> list)
    {
        foreach (var a in list)
        {
            AchievementCell.State state;
            bool isNew = false;
            switch (a.CurState)
            {
                case Achievement.State.Rewarded: state = AchievementCell.State.Rewarded; break;
                case Achievement.State.Complete:
                    state = AchievementCell.State.Complete;
                    // Only a completed but unclaimed stage counts as new, which in turn marks the
                    // tab.
                    isNew = true;
                    break;
                case Achievement.State.Challenging:
                    // With the player at stage 12, a challenging stage 13 shows as locked, while
                    // stage 12 and those below can be tried.
                    state = a.StageNumber > _curStageNumber ? AchievementCell.State.Locked : AchievementCell.State.Challenging;
                    break;
                default:
                    QelDebug.LogWarningFormat("[PopupAchievement3StarContentBox.CollectData] Invalid achievement state. state:{0}, stage:{1}", a.CurState, a.StageNumber);
                    // Skips the entry before either list is touched, so the two stay aligned.
                    continue;
            }
            _hasNewContent |= isNew;
            _datas.Add(new AchievementCell.Data
            {
                _index = _datas.Count,
                _caption = ProjectExtension.Locale(_TOKEN_STAGE) + a.StageNumber.ToString(CultureInfo.InvariantCulture),
                _itemIdsData = new ItemIdsData(a.Statics._star_achievement),
                _isNew = isNew,
                _state = state,
            });
            _achievements.Add(a);
        }
    }

    /// <summary>One batch: the server's grant and the record's "star_rewarded" mark.</summary>
    public override void OnClickReward(int index)
    {
        if (index < 0 || index >= _achievements.Count) return;
        var a = _achievements[index];
        // The row may be stale or not claimable. The model is needed as well, since its season and
        // its encoded fields go into the request.
        if (a.CurState != Achievement.State.Complete || a.Model == null) return;
        SimpleLoading.Show(false);
        var json = a.Model.EncodeAsJson();
        // Added to the encoded record, as server time in invariant text; the achievement itself is
        // updated only after the batch succeeds.
        json["star_rewarded"] = TimeManager.GetUnixTimeStampServerNow().ToString(CultureInfo.InvariantCulture);
        long season = QelGsExtension.ToLong(a.Model.season);
        var batch = new JsonArray();
        // Each request is built first and sent later as part of one batch; a request that comes
        // back null is left out of it.
        if (Server.Instance.screward_stage_star(null, season, a.StageNumber, true) is { } star) batch.Add(star.PublishToJsonClass());
        if (Server.Instance.stageExt_attr_set(null, season, a.StageNumber, json, true) is { } attr) batch.Add(attr.PublishToJsonClass());
        var reward = new ItemIdsData(a.Statics._star_achievement);
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide(false);
            if (!ok)
            {
                NoticeRefusedClaim();
                return;
            }
            // Must precede the Refresh below, which sorts the stage into its group by its updated
            // state.
            AchievementManager.Instance.UpdateAchievement(a);
            ToastReward(reward);
            Refresh(-1);
        }, batch);
    }

    /// <summary>Closes this popup, opens the stage's info and, when that closes, this popup again on this tab.</summary>
    public override void OnClickTryChallenge(int index)
    {
        if (index < 0 || index >= _achievements.Count) return;
        var a = _achievements[index];
        // The same test by which Collect locks a row, so a locked stage cannot be opened by a
        // click.
        if (a.CurState != Achievement.State.Challenging || a.StageNumber > _curStageNumber) return;
        Popup?.Close(true, false, false);
        WorldmapController.Instance?.ShowPopupMapInfo(a.WorldType, a.StageNumber, () =>
            PopupManager.Instance.Show<PopupAchievement>(p => p.SetInfo(PopupAchievement.TabType.Achievement), null, null, false), false);
    }
}
