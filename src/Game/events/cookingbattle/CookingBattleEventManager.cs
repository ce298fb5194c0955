using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Events.Cookingbattle;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The cooking battle, scored in chef hats. Before joining, a player in the event period cooks on a local mission
/// record kept in the CB_MISSION flag; at the mission's goal the pre-join popup joins with the mission's totals.
/// Joined, the player cooks on the server row; the group is ranked here by hats, earlier change first.
/// </summary>
public partial class CookingBattleEventManager : ContestEventBase
{
    public const string CACHE_KEY_MAIN_POPUP = "CB_SHOW_MAIN_POPUP";
    public const string MissionFlagName = "CB_MISSION";

    private static readonly EStaticType[] s_statics = { EStaticType.REWARD };

    /// <summary>The pre-join record while the player is not joined in the event period; none otherwise.</summary>
    public CBMission? MissionInfo;

    public override int eventId => EEventId.COOKING_BATTLE;
    public override EStaticType[] necessaryStatics => s_statics;
    public UserFlag.EFlagKey UserFlagKey => UserFlag.EFlagKey.CB_MISSION;

    private static ServerModel Model => ServerModel.Instance;

    public override void Initialize()
    {
        base.Initialize();
        SetStaticData();
        StageEndEvents.Register(StageEndEvents.Order.CookingBattle, StageEnd.Instance);
    }

    public override void Clear()
    {
        MissionInfo = null;
        base.Clear();
    }

    /// <summary>Mission before joining in the event period; Event once joined (also in the reward phase); else None.</summary>
    public override EPlayType CurPlayType =>
        CheckEventPeriod() ? (IsNotJoinedUser() ? EPlayType.Mission : EPlayType.Event)
        : state == GameEvent.EState.REWARD && !IsNotJoinedUser() ? EPlayType.Event
        : EPlayType.None;

    /// <summary>The row exists and has no user id yet.</summary>
    public override bool IsNotJoinedUser() => Model.cb_user_info != null && QelGsExtension.IsNullOrEmpty(Model.cb_user_info.user_id);

    public bool IsBoosted => ContestMoment.IsSet(Model.cb_user_info?.boosting_saw);

    public virtual int GetHatCount() => Model.cb_user_info?.hat ?? 0;

    public virtual bool IsShowMainPopupOnce() => HasFlag(CACHE_KEY_MAIN_POPUP, true);

    public void SetShowMainPopupFlag() => SetFlag(CACHE_KEY_MAIN_POPUP, true);

    /// <summary>The record exists for the current season and has cooked the goal's dishes.</summary>
    public virtual bool CheckAchieveJoinMission() =>
        MissionInfo is { } m && gameEvent != null && m.season == GetEventSeason() && m.cookCount >= MissionGoalCount;

    public bool HasPanOrHat()
    {
        var r = Model.cb_user_info;
        return r != null && (r.gold_pan > 0 || r.iron_pan > 0 || r.junk_pan > 0 || r.hat > 0);
    }

    // ---- reward questions

    public override bool IsRewardedIndiv() => ContestMoment.IsSet(Model.cb_user_info?.rewarded);

    public override bool IsDoneRewardProccess() => IsRewardedIndiv() || IsSawResultIndiv();

    /// <summary>Nothing asks it of this contest; kept in step with the reward process.</summary>
    public override bool CanReceiveIndividualReward() => !IsDoneRewardProccess();

    public override bool IsMinConditionOver() => GetHatCount() >= (gameEvent?.condition ?? 0);

    /// <summary>The rank reward row of a rank; none when the season pays nothing there.</summary>
    public EventReward? RewardOfRank(int rank) => rewardList?.FirstOrDefault(r => r.rank == rank);

    public override int GetRank(string? userId)
    {
        SortGroupUserInfoList();
        var list = Model.cb_user_info_list;
        if (list == null || string.IsNullOrEmpty(userId)) return 0;
        return list.FirstOrDefault(r => r.user_id == userId)?.rank ?? 0;
    }

    public override int GetRank() => GetRank(Model.user_id);

    public override long GetScore(string? userId) => Model.cb_user_info_list?.FirstOrDefault(r => r.user_id == userId)?.hat ?? 0;

    protected override bool IsEventReadyOnServer() => CurPlayType switch
    {
        EPlayType.Mission => true,
        EPlayType.Event => !QelGsExtension.IsNullOrEmpty(Model.cb_user_info?.user_id) && Model.cb_user_info_list is { Count: > 0 },
        _ => false,
    };

    // ---- the sync

    protected override async Task AsyncSyncNotJoined()
    {
        MissionInfo ??= GetMissionInfo();
        if (MissionInfo == null || MissionInfo.season != GetEventSeason()) await InitMissionInfo();
    }

    protected override async Task AsyncAfterSync()
    {
        if (CheckBoostingPopupTarget()) await OpenBoostingPopup();
    }

    protected override Task AsyncCheckJoined() => AwaitCall(cb => Server.Instance.cookingbattle_user(cb, GetEventSeason()));

    /// <summary>The record of the CB_MISSION flag; none without the flag.</summary>
    public CBMission? GetMissionInfo()
    {
        var flag = UserFlag.GetFlag(UserFlagKey);
        return flag == null ? null : CBMission.Parse(flag.value);
    }

    /// <summary>A new record for the season, stored at once.</summary>
    public async Task InitMissionInfo()
    {
        SimpleLoading.Show(false);
        try
        {
            MissionInfo = new CBMission(GetEventSeason());
            var json = MissionInfo.ToJson();
            await AwaitCall(cb => Server.Instance.userflag_update(cb, MissionFlagName, json));
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
    }

    /// <summary>The flag write of the record as a batch item.</summary>
    public Batch? MissionFlagItem() => MissionInfo == null ? null : Server.Instance.userflag_update(null, MissionFlagName, MissionInfo.ToJson(), true);

    // ---- the join

    /// <summary>The mission's totals in the order the join sends them.</summary>
    public static string JoinInfo(CBMission m) => new JsonObject
    {
        ["gold_pan"] = Text(m.goldPan),
        ["iron_pan"] = Text(m.ironPan),
        ["junk_pan"] = Text(m.junkPan),
        [HAT] = Text(m.hat),
        [DISH] = Text(m.dish),
        [WASH_STARTED] = m.IsWashing && m.washStartTime > NoWash ? DateText(m.washStartTime) : NoWashText,
    }.ToJsonString();

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override async Task AsyncRequestJoin()
    {
        if (gameEvent == null)
        {
            Console.WriteLine("[" + GetType().Name + "] [AsyncRequestJoin()] the gameEvent is null.");
            return;
        }
        long season = GetEventSeason();
        var m = MissionInfo ?? new CBMission(GetEventSeason());
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_join(null, season, true));
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_set_user(null, season, JoinInfo(m), 0, true));
        await AwaitCall(cb => Server.Instance.batch(cb, batch));
        if (!GetPrivacy()) await AwaitCall(cb => UpdatePrivacy(s => cb(s), true));
        if (!IsNotJoinedUser()) MissionInfo = null;
    }

    /// <summary>Joins with the mission's totals, then the callback; the caller checked that the mission is achieved.</summary>
    public virtual async void RequestJoin(Action? callback)
    {
        await AsyncRequestJoin();
        callback?.Invoke();
    }

    // ---- the group

    protected override Task AsyncRequestGroupInfo() => RequestGroupInfo(cb => Server.Instance.cookingbattle_group(cb, GetEventSeason()));

    /// <summary>The group and the player's row once the interval passed (or forced); a failed refresh records no time.</summary>
    public override void UpdateGroupInfo(Action<bool>? inCallback, bool force)
    {
        if (!force && !CheckUpdateInterval())
        {
            inCallback?.Invoke(true);
            return;
        }
        long season = GetEventSeason();
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_group(null, season, true));
        SimpleBatch.Add(batch, Server.Instance.cookingbattle_user(null, season, true));
        SimpleLoading.Show(false);
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide(false);
            if (ok) SetLastUpdated();
            inCallback?.Invoke(ok);
        }, batch);
    }

    /// <summary>The ranked group, downloaded first when forced, then the callback.</summary>
    public virtual void SetSortedUserList(Action? callback, bool forceUpdate)
    {
        if (!forceUpdate)
        {
            SortGroupUserInfoList();
            callback?.Invoke();
            return;
        }
        SimpleLoading.Show(false);
        Server.Instance.cookingbattle_group(_ =>
        {
            SimpleLoading.Hide(false);
            SetLastUpdated();
            SortGroupUserInfoList();
            callback?.Invoke();
        }, GetEventSeason());
    }

    protected override void SortGroupUserInfoList() => SetRanks(Model.cb_user_info_list, Sorted);

    /// <summary>Hats down, then the earlier hat change first (empty 0, an unreadable text the earliest); stable.</summary>
    public static List<CbUserInfo> Sorted(IEnumerable<CbUserInfo> rows) =>
        rows.OrderByDescending(r => r.hat).ThenBy(r => ModifiedSeconds(r.hat_modified)).ToList();

    private static double ModifiedSeconds(string? text) =>
        QelGsExtension.IsNullOrEmpty(text) ? 0 : (TimeManager.GetParseDate(text) - QELCommon.Time1970).TotalSeconds;

    // ---- boosting

    /// <summary>Playing on the contest's world (a contest of all worlds counts for each), joined, holding a pan or a hat and not yet boosted.</summary>
    public bool CheckBoostingPopupTarget() =>
        state == GameEvent.EState.PLAYING && (GetWorldType() == GameConfig.worldType || GetWorldType() == EWorldType.ALL) && !IsNotJoinedUser() && HasPanOrHat() && !IsBoosted;

    /// <summary>Shows the boosting notice and waits until it closes.</summary>
    public async Task OpenBoostingPopup()
    {
        bool closed = false;
        if (!LobbyPopups.Open("PopupVivozCookingBattleBoosting", null, () => closed = true)) return;
        while (!closed) await EngineTask.Delay(33);
    }

    // ---- the banner

    protected override void OnTouchBanner()
    {
        if (!CheckTargetWorld() && CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD))
        {
            ShowSwtichWorldMessage();
            return;
        }
        if (CheckEventPeriod())
        {
            if (IsNotJoinedUser()) LobbyPopups.Open("PopupVivozCookingBattleMission", new object?[] { null }, () => { });
            else UpdateGroupInfo(_ => LobbyPopups.Open("PopupVivozCookingBattle", null, () => { }), false);
            return;
        }
        if (CheckRewardPeriod() && !IsNotJoinedUser() && !IsDoneRewardProccess())
        {
            LobbyPopups.Open("PopupVivozCookingBattleResult", null, () => { });
            return;
        }
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")), _ =>
        {
            Banners?.RemoveEvent(eventId);
            Clear();
        });
    }

    /// <summary>The banner's touch, for the lobby's icon and the tests.</summary>
    public void TouchBanner() => OnTouchBanner();
}
