using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Events.Banana;
using Server = TwinTiles.Server.Server;

// The league's requests: refresh, records, group, the rank-up chance, the join, the stage end and the banner.
public partial class BananaContestManager
{
    private static async Task<bool> AwaitResult(Action<ServerRequestManager.Callback> send)
    {
        bool? ok = null;
        send(s => ok = s);
        while (ok == null) await EngineTask.Delay(33);
        return ok.Value;
    }

    private static void RedrawMap() => WorldmapController.Instance?.RefreshWorldmap();

    // ---- the sync's own steps

    protected override async Task AsyncSyncJoined()
    {
        await AsyncSyncGroup();
        UserPlayInfo ??= GetUserPlayInfo();
        if (UserPlayInfo == null || UserPlayInfo.season != GetEventSeason()) await InitUserPlayInfo();
    }

    /// <summary>Joining happens only through the join popup; here the season's mission is only set up.</summary>
    protected override async Task AsyncSyncNotJoined()
    {
        MissionInfo ??= GetMissionInfo();
        if (MissionInfo == null || MissionInfo.season != GetEventSeason()) await InitMissionInfo();
    }

    protected override bool IsJoinedForRewards() => IsJoined;

    protected override Task AsyncAfterSync()
    {
        isInited = true;
        RedrawMap();
        return Task.CompletedTask;
    }

    // ---- the two records in user flags

    private BananaMissionData? GetMissionInfo() =>
        UserFlag.GetFlag(UserFlag.EFlagKey.BANANA_M) is { } flag ? BananaMissionData.FromObject(BananaUserData.ParseObject(flag.value, "BANANA_M")) : null;

    private BananaUserData? GetUserPlayInfo()
    {
        if (UserFlag.GetFlag(UserFlag.EFlagKey.BANANA_L) is not { } flag) return null;
        var data = BananaUserData.FromObject(BananaUserData.ParseObject(flag.value, "BANANA_L"));
        data.startStage = GetBananaInitStage();
        return data;
    }

    private async Task InitMissionInfo()
    {
        SimpleLoading.Show(false);
        try
        {
            var info = MissionInfo = new BananaMissionData(GetEventSeason(), CurrentStageInEventWorld());
            await AwaitCall(cb => Server.Instance.userflag_update(cb, nameof(UserFlag.EFlagKey.BANANA_M), info.ToJson()));
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
    }

    private async Task InitUserPlayInfo()
    {
        SimpleLoading.Show(false);
        try
        {
            var info = UserPlayInfo = new BananaUserData(GetEventSeason(), GetBananaInitStage());
            await AwaitCall(cb => Server.Instance.userflag_update(cb, nameof(UserFlag.EFlagKey.BANANA_L), info.ToJson()));
        }
        finally
        {
            SimpleLoading.Hide(false);
        }
    }

    // ---- the group

    protected override Task AsyncCheckJoined() => AwaitCall(cb => Server.Instance.banana_user(cb, GetEventSeason()));

    protected override Task AsyncRequestGroupInfo() => RequestGroupInfo(cb => Server.Instance.banana_group(cb, GetEventSeason()));

    /// <summary>The group and the player's record once the interval has passed (or forced); a failed refresh records no time.</summary>
    public override void UpdateGroupInfo(Action<bool>? inCallback, bool forceUpdate) => RefreshGroup(cb =>
    {
        long season = GetEventSeason();
        var batch = new JsonArray();
        foreach (var item in new[] { Server.Instance.banana_group(null, season, true), Server.Instance.banana_user(null, season, true) })
            if (item != null) batch.Add(item.PublishToJsonClass());
        Server.Instance.batch(cb, batch);
    }, inCallback, forceUpdate);

    // ---- joining

    /// <summary>After a play and at the start popups: the join popup once the mission is achieved; true when its chain has ended.</summary>
    public virtual void CheckInitLeague(Action<bool>? inCallback)
    {
        if (IsNotJoinedUser() && CheckEventPeriod() && CheckTargetWorld() && CheckAchieveJoinMission() && CurPlayType == EPlayType.Mission)
        {
            // The chain ends when the join flow's last popup closes, not when this one does.
            PopupManager.Instance.Show<PopupBananaContestMission>(p => p.SetInfo(PopupBananaContestMission.Emode.START, () => inCallback?.Invoke(true)));
            return;
        }
        inCallback?.Invoke(false);
    }

    /// <summary>
    /// Whether the player keeps the league: the previous contest's record and group are read; a player who played
    /// above League1 and would have moved down is offered the chance. The callback tells whether it was bought.
    /// </summary>
    public void CheckRankUpChance(Action<bool> inCallback)
    {
        int prev = QelGsExtension.ToInt(gameEvent?.condition_value);
        if (prev <= 0)
        {
            inCallback(false);
            return;
        }
        if (IsNotJoinedUser()) _forceJoin = true;
        var batch = new JsonArray();
        foreach (var item in new[] { Server.Instance.banana_user(null, prev, true), Server.Instance.banana_group(null, prev, true) })
            if (item != null) batch.Add(item.PublishToJsonClass());
        SimpleLoading.Show();
        Server.Instance.batch(_ =>
        {
            SimpleLoading.Hide();
            if (!IsJoined)
            {
                inCallback(false);
                return;
            }
            _prevPlayedLeague = MyCurLeague;
            int rank = GetRank();
            bool falling = !IsMinConditionOver() || !IsRewardingRank(MyCurLeague, rank);
            if (_prevPlayedLeague <= ELeagueName.League1 || !falling)
            {
                inCallback(false);
                return;
            }
            int to = (int)_prevPlayedLeague;
            PopupManager.Instance.Show<PopupBananaContestChance>(p => p.SetInfo(to - 1, to),
                param => inCallback(param.TryGetValue(PopupBananaContestChance.RANK_UP, out var v) && v is true));
        }, batch);
    }

    /// <summary>
    /// The join with the mission's bananas; the team id and the fee only after a bought chance. The current season's
    /// record is read again before the forced not-joined state ends, so a failed join never passes for the previous
    /// contest's record. True when the server took the join.
    /// </summary>
    protected async Task<bool> AsyncRequestJoinResult()
    {
        if (gameEvent == null)
        {
            QelDebug.LogError("[" + GetType().Name + "] [AsyncRequestJoin()] the gameEvent is null.");
            return false;
        }
        long season = GetEventSeason();
        string? fee = _rankUpChance ? "1:0:" + RankUpChancePeriFee.ToString(CultureInfo.InvariantCulture) : null;
        var info = new JsonObject { [PARAM_BANANA] = GetMissionBananaCount().ToString(CultureInfo.InvariantCulture) }.ToJsonString();
        var batch = new JsonArray();
        foreach (var item in new[]
                 {
                     Server.Instance.banana_join(null, season, (long)_prevPlayedLeague, fee, true),
                     Server.Instance.banana_set_user(null, season, info, true),
                 })
            if (item != null) batch.Add(item.PublishToJsonClass());
        bool ok = await AwaitResult(cb => Server.Instance.batch(cb, batch));
        if (!ok) await AwaitCall(cb => Server.Instance.banana_user(cb, season));
        _forceJoin = false;
        if (!GetPrivacy()) await AwaitCall(cb => UpdatePrivacy(s => cb(s), true));
        return ok && IsJoined;
    }

    protected override Task AsyncRequestJoin() => AsyncRequestJoinResult();

    /// <summary>Joins, then makes the play record; the callback tells whether the player is now in the league.</summary>
    public async void RequestJoin(Action<bool>? callback)
    {
        bool ok = await AsyncRequestJoinResult();
        if (ok)
        {
            await InitUserPlayInfo();
            _showResetPopup = false;
        }
        else QelDebug.LogWarning("[BananaContestManager::RequestJoin] the join failed; the mission stays.");
        RedrawMap();
        callback?.Invoke(ok);
    }

    // ---- after a play

    /// <summary>The notice that the banana stages start over, when a reset is due; then the callback.</summary>
    public virtual void TryShowResetPopup(Action? inCallback)
    {
        if (!_showResetPopup)
        {
            inCallback?.Invoke();
            return;
        }
        _showResetPopup = false;
        SimplePopup.Alert(ProjectExtension.Locale("POPUP_BANANA_RESET_STAGE", StartStage), null, () =>
        {
            RedrawMap();
            inCallback?.Invoke();
        });
    }

    private sealed class StageEnd : StageEndEvents.IUpdater
    {
        public static readonly StageEnd Instance = new();
        public void Append(StageEndContext context, JsonArray batch) => GameEventManager.Get<BananaContestManager>().AppendStageEnd(context, batch);
    }

    /// <summary>A cleared banana stage: the bananas go to the contest (joined) or to the mission, and the stage is used this round.</summary>
    public void AppendStageEnd(StageEndContext context, JsonArray batch)
    {
        if (context.Result != EGameResult.Success || IsGuest || !CheckTargetWorld() || !CheckEventPeriod()) return;
        int bananas = context.PlayData.bananaCount;
        var record = Record;
        if (bananas <= 0 || record == null) return;
        bool joined = !IsNotJoinedUser();
        record.AddCleared(context.Exit.stageNum.ToString(CultureInfo.InvariantCulture));
        if (joined)
        {
            var info = new JsonObject { [PARAM_BANANA] = bananas.ToString(CultureInfo.InvariantCulture) }.ToJsonString();
            if (Server.Instance.banana_set_user(null, GetEventSeason(), info, true) is { } item) batch.Add(item.PublishToJsonClass());
        }
        else if (record is BananaMissionData mission) mission.banana += bananas;
        TryResetBananaStage(reset =>
        {
            if (reset) record.clearedStages.Clear();
        });
        var key = joined ? nameof(UserFlag.EFlagKey.BANANA_L) : nameof(UserFlag.EFlagKey.BANANA_M);
        if (Server.Instance.userflag_update(null, key, record.ToJson(), true) is { } flag) batch.Add(flag.PublishToJsonClass());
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
            if (IsNotJoinedUser())
                PopupManager.Instance.Show<PopupBananaContestMission>(p => p.SetInfo(PopupBananaContestMission.Emode.MISSION, null));
            else PopupManager.Instance.Show<PopupBananaContestMain>(p => p.SetInfo(true, null));
            return;
        }
        if (state == GameEvent.EState.REWARD && IsJoined)
        {
            if (IsRewardedIndiv())
            {
                SimplePopup.Alert(ProjectExtension.Locale("E_REWARD_ALREADY_CLAIMED"));
                Clear();
                RedrawMap();
            }
            else PopupManager.Instance.Show<PopupBananaContestResult>(p => p.SetInfo(CanReceiveIndividualReward(), null));
            return;
        }
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")), _ =>
        {
            Banners?.RemoveEvent(eventId);
            Clear();
            RedrawMap();
        });
    }
}
