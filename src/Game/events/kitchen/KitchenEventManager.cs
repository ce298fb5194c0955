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
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Events.Kitchen;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The kitchen contest, scored in forks. Before joining, a player in the event period is on the mission: finishing
/// the mission food joins and scores its forks; once joined every contest food scores its forks. The group is
/// ranked on the client by forks, earlier change first, and the reward phase pays a weighted rank reward.
/// </summary>
public class KitchenEventManager : ContestEventBase
{
    public const string PARAM_SEASON = "season";
    public const string PARAM_FORK = "fork";
    public const string CACHE_CHECK_SAW_CAUTION = "CACHE_CHECK_SAW_CAUTION";
    public const string MissionFlagKey = "KITCHEN_EVENT";

    /// <summary>The pre-join mission of a season has been set up: {"season":"n"} in the user flag.</summary>
    public sealed class KitchenMission
    {
        public int season;

        public string ToJson() => new JsonObject { [PARAM_SEASON] = season.ToString(CultureInfo.InvariantCulture) }.ToJsonString();

        /// <summary>The record of a flag's text; null when the text is no JSON object.</summary>
        public static KitchenMission? Parse(string? text)
        {
            if (QelGsExtension.IsNullOrEmpty(text)) return null;
            try
            {
                if (JsonNode.Parse(text!) is not JsonObject o) return null;
                var value = o[PARAM_SEASON] is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null;
                return new KitchenMission { season = QelGsExtension.ToInt(value) };
            }
            catch (System.Text.Json.JsonException)
            {
                QelDebug.LogWarning("[KitchenEventManager.KitchenMission] The KITCHEN_EVENT flag is not a JSON object.");
                return null;
            }
        }
    }

    private EPlayType _curPlayType = EPlayType.None;

    public override int eventId => EEventId.KITCHEN_EVENT;
    public override EPlayType CurPlayType => _curPlayType;

    private static ServerModel Model => ServerModel.Instance;

    public override void Clear()
    {
        base.Clear();
        _curPlayType = EPlayType.None;
    }

    // ---- the contest's answers

    public override bool IsRewardedIndiv() => ContestMoment.IsSet(Model.ke_user_info?.rewarded);

    public override bool CanReceiveIndividualReward()
    {
        int rank = GetRank();
        return Statics.Instance.kitchen_event_reward.data.Any(r => r.rank == rank);
    }

    public override bool IsDoneRewardProccess() => IsRewardedIndiv() || IsSawResultIndiv();

    public override int GetRank(string? userId)
    {
        SortGroupUserInfoList();
        var list = Model.ke_user_info_list;
        if (list == null || string.IsNullOrEmpty(userId)) return 0;
        return list.FirstOrDefault(r => r.user_id == userId)?.rank ?? 0;
    }

    public override int GetRank() => GetRank(Model.user_id);

    public override bool IsNotJoinedUser() => Model.ke_user_info != null && QelGsExtension.IsNullOrEmpty(Model.ke_user_info.user_id);

    protected override bool IsEventReadyOnServer() => _curPlayType switch
    {
        EPlayType.Mission => true,
        EPlayType.Event => !QelGsExtension.IsNullOrEmpty(Model.ke_user_info?.user_id) && Model.ke_user_info_list is { Count: > 0 },
        _ => false,
    };

    // ---- the sheet

    /// <summary>The one-based food of the contest's mission; 0 when missing.</summary>
    public virtual int GetMissionFoodID() =>
        Statics.Instance.kitchen_event_config.ContainsKey("mission_food_id") ? Statics.Instance.kitchen_event_config.MissionFoodId : 0;

    public bool IsMissionFood(int index) => GetMissionFoodID() == index + 1;

    /// <summary>The forks finishing the food at this index scores; 0 when the sheet has no count for it.</summary>
    public int GetForkCountByIndex(int index) => Statics.Instance.kitchen_event_config.ForkCount(index + 1);

    /// <summary>Whether finishing the food at this index counts for the contest now.</summary>
    public bool IsEventFood(int index)
    {
        if (!CheckEventPeriod()) return false;
        return _curPlayType switch
        {
            EPlayType.Mission => index == GetMissionFoodID() - 1,
            EPlayType.Event => index < KitchenManager.NORMAL,
            _ => false,
        };
    }

    public virtual int GetMyFork() => QelGsExtension.ToInt(Model.ke_user_info?.fork);

    /// <summary>The group, ranked; null without one.</summary>
    public virtual List<KeUserInfo>? GetRankedGroupList()
    {
        SortGroupUserInfoList();
        return Model.ke_user_info_list;
    }

    // The store appends the season again, so the stored key ends in the season twice.
    private string CautionKey => CACHE_CHECK_SAW_CAUTION + GetEventSeason().ToString(CultureInfo.InvariantCulture);
    public bool IsCautionShowed() => HasFlag(CautionKey, false);
    public void SetCautionShowedFlag() => SetFlag(CautionKey, false);

    // ---- the flows

    protected override void OnSyncPlayType(EPlayType found) => _curPlayType = found;

    /// <summary>Joining happens only through the mission food; here the season's mission is only set up.</summary>
    protected override async Task AsyncSyncNotJoined()
    {
        if (GetMissionInfo() is not { } mission || mission.season != GetEventSeason()) await SetMissionInfo();
    }

    private KitchenMission? GetMissionInfo() => KitchenMission.Parse(UserFlag.GetFlag(UserFlag.EFlagKey.KITCHEN_EVENT)?.value);

    private async Task SetMissionInfo()
    {
        SimpleLoading.Show(false);
        try
        {
            var json = new KitchenMission { season = GetEventSeason() }.ToJson();
            await AwaitCall(cb => Server.Instance.userflag_update(cb, MissionFlagKey, json));
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
    }

    protected override Task AsyncCheckJoined() => AwaitCall(cb => Server.Instance.kitchenevent_user(cb, GetEventSeason()));

    /// <summary>Joins with the mission food's forks in one batch (join, score, group); the profile is shown to the group either way.</summary>
    protected override async Task AsyncRequestJoin()
    {
        long season = GetEventSeason();
        int forks = GetForkCountByIndex(GetMissionFoodID() - 1);
        var info = new JsonObject { [PARAM_FORK] = forks.ToString(CultureInfo.InvariantCulture) }.ToJsonString();
        var batch = new JsonArray();
        foreach (var item in new[]
                 {
                     Server.Instance.kitchenevent_join(null, season, true), Server.Instance.kitchenevent_set_user(null, season, info, true),
                     Server.Instance.kitchenevent_group(null, season, true),
                 })
            if (item != null) batch.Add(item.PublishToJsonClass());
        SimpleLoading.Show(false);
        try
        {
            bool ok = false, done = false;
            Server.Instance.batch(success =>
            {
                ok = success;
                done = true;
            }, batch);
            while (!done) await EngineTask.Delay(33);
            if (ok) _curPlayType = EPlayType.Event;
            if (!GetPrivacy()) await AwaitCall(cb => UpdatePrivacy(s => cb(s), true));
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
    }

    /// <summary>Runs the join; the callback carries no result, the caller reads the play type afterwards.</summary>
    public virtual async void RequestJoin(Action? callback)
    {
        await AsyncRequestJoin();
        callback?.Invoke();
    }

    protected override Task AsyncRequestGroupInfo() => RequestGroupInfo(cb => Server.Instance.kitchenevent_group(cb, GetEventSeason()));

    /// <summary>The group from the server once the interval has passed (or forced); a failed refresh records no time, so the next call retries.</summary>
    public override void UpdateGroupInfo(Action<bool>? inCallback, bool forceUpdate) =>
        RefreshGroup(cb => Server.Instance.kitchenevent_group(cb, GetEventSeason()), inCallback, forceUpdate);

    /// <summary>Forks down, then the earlier change first; equal rows keep the server's order. Ranks follow the positions.</summary>
    protected override void SortGroupUserInfoList() => SetRanks(Model.ke_user_info_list, Sorted);

    public static List<KeUserInfo> Sorted(IEnumerable<KeUserInfo> rows) =>
        rows.OrderByDescending(r => QelGsExtension.ToInt(r.fork))
            .ThenBy(r => QelGsExtension.IsNullOrEmpty(r.fork_modified) ? 0 : TimeManager.GetNumberDate(r.fork_modified))
            .ToList();

    protected override void UpdateSlideUI()
    {
        base.UpdateSlideUI();
        MainUIController.Instance?.RefreshBottomUI();
        if (CheckEventPeriod()) return;
        _curPlayType = EPlayType.None;
        if (IsNotJoinedUser()) Banners?.RemoveEvent(eventId);
    }

    protected override void OnTouchBanner()
    {
        if (CheckEventPeriod())
        {
            PopupManager.Instance.Show<PopupKitchen>(null);
            return;
        }
        if (CheckRewardPeriod() && !IsNotJoinedUser())
        {
            if (IsRewardedIndiv())
            {
                PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("E_REWARD_ALREADY_CLAIMED")));
                Banners?.RemoveEvent(eventId);
                Clear();
            }
            else UpdateGroupInfo(_ => OpenResult(null), false);
            return;
        }
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")), _ =>
        {
            Banners?.RemoveEvent(eventId);
            Clear();
        });
    }

    /// <summary>Opens the result popup of the reward phase; next when it closes.</summary>
    public void OpenResult(Action? next) =>
        PopupManager.Instance.Show<PopupKitchenEventReward>(p => p.SetInfo(), _ => next?.Invoke());
}
