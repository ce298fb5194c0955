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
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Events.Cookiehouse;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The cookie house: a team contest. A new top stage cleared in the contest's world is one cookie; members rank by
/// cookies, teams by their members' total; an optional mission (keep or reach a rank, or pass a stage) is taken for
/// a peri fee; the reward phase pays a team rank reward and an individual one, with the mission's when it succeeded.
/// </summary>
public class CookieHouseEventManager : ContestEventBase
{
    public const string PARAM_SCORE = "cookie";
    public const string PARAM_MISSION = "mission";

    public override int eventId => EEventId.COOKIE_HOUSE;

    private static ServerModel Model => ServerModel.Instance;

    public override EStaticType[] necessaryStatics { get; } = { EStaticType.REWARD, EStaticType.MISSION, EStaticType.TEAM_REWARD };

    public override void Initialize()
    {
        base.Initialize();
        StageEndEvents.Register(StageEndEvents.Order.CookieHouse, StageEnd.Instance);
    }

    // ---- the contest's answers

    /// <summary>A claim mark that is set: neither empty nor the zero date.</summary>
    public static bool IsMarked(string? mark) => ContestMoment.IsSet(mark);

    /// <summary>A claim still open: the mark is empty, the zero date, or "0" (the server's not-yet forms).</summary>
    public static bool IsOpen(string? mark) => QelGsExtension.IsNullOrEmpty(mark) || mark == "0" || mark == ContestMoment.NotYet;

    public override bool IsRewardedIndiv() => IsMarked(Model.cookie_user_info?.rewarded);
    public override bool IsRewardedTeam() => IsMarked(Model.cookie_user_info?.team_rewarded);

    public override bool CanReceiveIndividualReward()
    {
        int rank = GetRank();
        return rewardList != null && rewardList.Any(r => r.rank == rank) && IsMinConditionOver() && IsOpen(Model.cookie_user_info?.rewarded);
    }

    public override bool CanReceiveTeamReward()
    {
        var team = GetMyTeam();
        return team != null && teamRewardList != null && teamRewardList.Any(r => r.rank == team.rank) && IsMinConditionOver()
               && IsOpen(Model.cookie_user_info?.team_rewarded);
    }

    public override bool IsDoneRewardProccess() => IsRewardedIndiv() || IsSawResultIndiv();

    public override int GetRank(string? userId)
    {
        SortGroupUserInfoList();
        return RankIn(Model.cookie_user_info_list, userId);
    }

    public override int GetRank() => GetRank(Model.user_id);

    public override bool IsNotJoinedUser() => QelGsExtension.IsNullOrEmpty(Model.cookie_user_info?.user_id);

    public override void SetEventMission() => SetEventMissionData(Model.cookie_user_info?.mission);

    protected override bool IsEventReadyOnServer() =>
        !QelGsExtension.IsNullOrEmpty(Model.cookie_user_info?.user_id) && Model.cookie_user_info_list is { Count: > 0 };

    public override bool IsMinConditionOver() => GetMyCookie() >= (gameEvent?.condition ?? 0);

    public virtual int GetMyCookie() => QelGsExtension.ToInt(Model.cookie_user_info?.cookie);

    public bool HasCookie() => GetMyCookie() > 0;

    /// <summary>The cookies of the group member at that rank; 0 when none.</summary>
    public virtual int GetCookieCount(int rank)
    {
        SortGroupUserInfoList();
        return QelGsExtension.ToInt(Model.cookie_user_info_list?.FirstOrDefault(r => r.rank == rank)?.cookie);
    }

    public List<CookieUserInfo>? GetRankedGroupList()
    {
        SortGroupUserInfoList();
        return Model.cookie_user_info_list;
    }

    public List<CookieTeamInfo>? GetRankedTeamList()
    {
        SortCookieTeamInfoList();
        return Model.cookie_team_info_list;
    }

    public CookieTeamInfo? GetMyTeam()
    {
        SortCookieTeamInfoList();
        var mine = Model.cookie_user_info?.team_id;
        return Model.cookie_team_info_list?.FirstOrDefault(t => t.team_id == mine);
    }

    /// <summary>Cookies down, then the earlier change first (an empty date first of all); equal members keep the server's order.</summary>
    protected override void SortGroupUserInfoList()
    {
        var list = Model.cookie_user_info_list;
        if (list == null) return;
        var sorted = list.OrderByDescending(r => QelGsExtension.ToInt(r.cookie))
            .ThenBy(r => QelGsExtension.IsNullOrEmpty(r.cookie_modified) ? 0 : TimeManager.GetNumberDate(r.cookie_modified)).ToList();
        list.Clear();
        list.AddRange(sorted);
        for (int i = 0; i < list.Count; i++) list[i].rank = i + 1;
    }

    /// <summary>Team cookies down, with no second key: equal teams keep the server's order.</summary>
    public void SortCookieTeamInfoList()
    {
        var list = Model.cookie_team_info_list;
        if (list == null) return;
        var sorted = list.OrderByDescending(t => QelGsExtension.ToInt(t.cookie)).ToList();
        list.Clear();
        list.AddRange(sorted);
        for (int i = 0; i < list.Count; i++) list[i].rank = i + 1;
    }

    /// <summary>The rows of the event's world's stage table: the stage count a mission is measured against.</summary>
    private int StageCount(EWorldType world) => world switch
    {
        EWorldType.FOOD_TREE => Statics.Instance.stage_tree.data.Count,
        EWorldType.FOOD_OCEAN => Statics.Instance.stage_ocean.data.Count,
        _ => -1,
    };

    private static int CurrentStage(EWorldType world) => world switch
    {
        EWorldType.FOOD_TREE => QelGsExtension.ToInt(Model.treeStageInfo.current_stage),
        EWorldType.FOOD_OCEAN => QelGsExtension.ToInt(Model.oceanStageInfo.current_stage),
        _ => 0,
    };

    /// <summary>The mission that may be offered now: none once chosen or without a cookie; every test strict (N − 5 offers nothing).</summary>
    public override EventMissionData.EType CheckMissionTarget()
    {
        if (QelGsExtension.ToInt(Model.cookie_user_info?.mission) != -1 || !HasCookie()) return EventMissionData.EType.NONE;
        int r = GetRank(Model.user_id);
        var world = GameConfig.SeasonToWorldType(gameEvent?.event_world ?? 0);
        int n = StageCount(world);
        if (n < 0)
        {
            QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
            return EventMissionData.EType.NONE;
        }
        if (r <= 2) return CurrentStage(world) + 5 < n ? EventMissionData.EType.RANK : EventMissionData.EType.NONE;
        int g = GetMissionGoalRank();
        var target = Model.cookie_user_info_list?.FirstOrDefault(m => m.rank == g);
        if (target == null) return EventMissionData.EType.NONE;
        if (QelGsExtension.ToInt(target.current_stage) + 5 < n) return EventMissionData.EType.RANK;
        return CurrentStage(world) + 5 < n ? EventMissionData.EType.STAGE : EventMissionData.EType.NONE;
    }

    // ---- requests

    private static async Task Await(Action<ServerRequestManager.Callback> send)
    {
        bool done = false;
        send(_ => done = true);
        while (!done) await EngineTask.Delay(33);
    }

    protected override async Task AsyncCheckJoined()
    {
        if (gameEvent == null)
        {
            Debug.LogError("[" + GetType().Name + "] [AsyncCheckJoined()] the gameEvent is null.");
            return;
        }
        await Await(cb => Server.Instance.cookiehouse_user(cb, GetEventSeason()));
    }

    protected override async Task AsyncRequestJoin()
    {
        if (gameEvent == null)
        {
            Debug.LogError("[" + GetType().Name + "] [AsyncRequestJoin()] the gameEvent is null.");
            return;
        }
        await Await(cb => Server.Instance.cookiehouse_join(cb, GetEventSeason()));
        if (!GetPrivacy()) await Await(cb => UpdatePrivacy(s => cb(s), true));
    }

    protected override async Task AsyncRequestGroupInfo()
    {
        await Await(cb => Server.Instance.cookiehouse_group(cb, GetEventSeason()));
        SetLastUpdated();
        SortGroupUserInfoList();
    }

    /// <summary>The group and teams once the interval has passed (or forced); a failed refresh records no time.</summary>
    public override void UpdateGroupInfo(Action<bool>? inCallback, bool forceUpdate) =>
        RefreshGroup(cb => Server.Instance.cookiehouse_group(cb, GetEventSeason()), inCallback, forceUpdate);

    /// <summary>The mission choice: taking sends the row id and pays its fee in one batch; declining sends "0".</summary>
    public void RequestCookieHouseMission(bool take, string? entryFee, Action<bool> inCallback)
    {
        long season = GetEventSeason();
        var value = take ? GetEventMissionId().ToString(CultureInfo.InvariantCulture) : "0";
        var batch = new JsonArray();
        if (Server.Instance.cookiehouse_set_user(null, season, GetEventUserParam(PARAM_MISSION, value), true) is { } set) batch.Add(set.PublishToJsonClass());
        // The fee travels as a JSON array of its one item text.
        if (take && Server.Instance.cookiehouse_pay_fee(null, season, new[] { "[ \"" + (entryFee ?? string.Empty) + "\" ]" }, true) is { } fee) batch.Add(fee.PublishToJsonClass());
        SimpleLoading.Show();
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide();
            inCallback(ok);
            SetEventMission();
            MainUIController.Instance?.RefreshTopUI();
        }, batch);
    }

    private sealed class StageEnd : StageEndEvents.IUpdater
    {
        public static readonly StageEnd Instance = new();
        public void Append(StageEndContext context, JsonArray batch) => GameEventManager.Get<CookieHouseEventManager>().AppendStageEnd(context, batch);
    }

    /// <summary>A new top stage cleared in the contest's world by a joined player: one cookie and the group.</summary>
    public void AppendStageEnd(StageEndContext context, JsonArray batch)
    {
        if (context.Result != EGameResult.Success || !context.TopClear || IsNotJoinedUser() || !CheckEventPeriod() || !CheckTargetWorld()) return;
        long season = GetEventSeason();
        if (Server.Instance.cookiehouse_set_user(null, season, GetEventUserParam(PARAM_SCORE, "1"), true) is { } set) batch.Add(set.PublishToJsonClass());
        if (Server.Instance.cookiehouse_group(null, season, true) is { } group) batch.Add(group.PublishToJsonClass());
        context.PlayData.cookieCount = 1;
    }

    protected override void OnTouchBanner()
    {
        if (!CheckTargetWorld() && CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD))
        {
            ShowSwtichWorldMessage();
            return;
        }
        if (CheckEventPeriod())
        {
            UpdateGroupInfo(_ => PopupManager.Instance.Show<PopupCookieHouseEvent>(null), false);
            return;
        }
        if (state == GameEvent.EState.REWARD && !IsNotJoinedUser())
        {
            PopupManager.Instance.Show<PopupCookieHouseEventTeamResult>(p => p.SetInfo(null));
            return;
        }
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")), _ => Clear());
    }
}
