using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Events.Banana;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The banana league: five leagues, bananas for long combos on stages not yet used this round, a pre-join mission
/// counted in a user flag, a join that may keep the previous league for peri, a group ranked on the client by
/// bananas, and at the end a move up, a stay or a move down with a weighted reward box.
/// </summary>
public partial class BananaContestManager : ContestEventBase
{
    public const string CACHE_KEY_MAIN_POPUP = "BANANA_SHOW_MAIN_POPUP";
    public const string PARAM_SEASON = BananaUserData.PARAM_SEASON, PARAM_START_STAGE = BananaUserData.PARAM_START_STAGE,
        PARAM_BANANA = BananaUserData.PARAM_BANANA, PARAM_CLEARED_STAGE = BananaUserData.PARAM_CLEARED_STAGE;

    public enum ELeagueName
    {
        League1 = 0,
        League2 = 1,
        League3 = 2,
        League4 = 3,
        League5 = 4,
    }

    private ELeagueName _prevPlayedLeague = ELeagueName.League1;
    private bool _rankUpChance, _forceJoin, _showResetPopup;

    public BananaMissionData? MissionInfo { get; private set; }
    public BananaUserData? UserPlayInfo { get; private set; }

    public override int eventId => EEventId.BANANA_CONTEST;

    private static ServerModel Model => ServerModel.Instance;
    private static BananaContestConfigDic Config => Statics.Instance.banana_contest_config;

    public override void Initialize()
    {
        base.Initialize();
        StageEndEvents.Register(StageEndEvents.Order.BananaContest, StageEnd.Instance);
        StageGains.Use().SetBanana(BananaAvailableStage, () => MinCombo);
    }

    // ---- the sheet, read at every call

    public virtual int BananaCountToJoin => Config.BananaCountToJoin;
    public int MinCombo => Config.MinCombo;
    public ItemIdsData JoinReward => new(Config.JoinReward);
    public ItemIdsData RankUpChanceReward => new(Config.RankUpChanceReward);
    public int League0RankUp => Config.League0RankUp;
    public int League1RankUp => Config.League1RankUp;
    public int League1Stay => Config.League1Stay;
    public int League2RankUp => Config.League2RankUp;
    public int League2Stay => Config.League2Stay;
    public int League3RankUp => Config.League3RankUp;
    public int League3Stay => Config.League3Stay;
    public int League4Stay => Config.League4Stay;
    public int EnableJoinReward => Config.EnableJoinReward;
    public int RankUpChancePeriFee => Config.RankUpChancePeriFee;

    // ---- state

    public ELeagueName PrevPlayedLeague => _prevPlayedLeague;
    public bool RankUpChance => _rankUpChance;
    public bool ForceJoin => _forceJoin;
    public bool ShowResetPopupDue => _showResetPopup;

    public override EPlayType CurPlayType
    {
        get
        {
            if (CheckEventPeriod()) return IsNotJoinedUser() ? EPlayType.Mission : EPlayType.Event;
            return state == GameEvent.EState.REWARD && IsJoined ? EPlayType.Event : EPlayType.None;
        }
    }

    private static bool IsJoined => !QelGsExtension.IsNullOrEmpty(Model.banana_user_info?.user_id);

    /// <summary>The world the contest counts in: its own, or the world shown when it runs in both.</summary>
    public EWorldType EventWorld => gameEvent?.event_world is 2 or 3 ? (EWorldType)gameEvent.event_world : GameConfig.worldType;

    private BananaUserData? Record => IsNotJoinedUser() ? MissionInfo : UserPlayInfo;

    public int StartStage => Record?.startStage ?? 1;
    public IReadOnlyCollection<string> ClearedStages => (IReadOnlyCollection<string>?)Record?.clearedStages ?? Array.Empty<string>();

    public ELeagueName MyCurLeague => LeagueOf(Model.banana_user_info?.team_id);

    public static ELeagueName LeagueOf(string? teamId) => (ELeagueName)Math.Clamp(QelGsExtension.ToInt(teamId), 0, 4);

    public virtual bool IsShowMainPopupOnce() => HasFlag(CACHE_KEY_MAIN_POPUP, true);

    // ---- the contest's answers

    public override EStaticType[] necessaryStatics => Array.Empty<EStaticType>();

    public override void Clear()
    {
        _rankUpChance = _forceJoin = _showResetPopup = false;
        isInited = false;
        MissionInfo = null;
        UserPlayInfo = null;
        PopupBananaContestMain.PrevRank = -1;
        base.Clear();
    }

    public override bool IsRewardedIndiv() => ContestMoment.IsSet(Model.banana_user_info?.rewarded);

    public override bool CanReceiveIndividualReward() => IsRewardingRank(MyCurLeague, GetRank()) && IsMinConditionOver() && !IsRewardedIndiv();

    public override bool IsDoneRewardProccess() => IsRewardedIndiv() || IsSawResultIndiv();

    public override int GetRank(string? userId)
    {
        SortGroupUserInfoList();
        return RankIn(Model.banana_user_info_list, userId);
    }

    public override int GetRank() => GetRank(Model.user_id);

    public override bool IsNotJoinedUser()
    {
        if (_forceJoin) return true;
        var info = Model.banana_user_info;
        return info != null && QelGsExtension.IsNullOrEmpty(info.user_id);
    }

    protected override bool IsEventReadyOnServer() => CurPlayType switch
    {
        EPlayType.Mission => true,
        EPlayType.Event => IsJoined && Model.banana_user_info_list is { Count: > 0 },
        _ => false,
    };

    /// <summary>The condition of the current row: the bananas a move up, a stay or a reward needs.</summary>
    public int Condition => gameEvent?.condition ?? 0;

    public override bool IsMinConditionOver() => GetBananaCount() >= Condition;

    public virtual int GetBananaCount() => Model.banana_user_info?.banana ?? 0;

    public int GetBananaCount(int rank)
    {
        var list = Model.banana_user_info_list;
        if (list == null) return 0;
        SortGroupUserInfoList();
        return list.FirstOrDefault(r => r.rank == rank)?.banana ?? 0;
    }

    public virtual int GetMissionBananaCount() => MissionInfo?.banana ?? 0;

    public virtual bool CheckAchieveJoinMission() => CheckEventPeriod() && MissionInfo != null && MissionInfo.banana >= BananaCountToJoin;

    /// <summary>The group ranked; null without one.</summary>
    public List<BananaUserInfo>? GetRankedGroupList()
    {
        SortGroupUserInfoList();
        return Model.banana_user_info_list;
    }

    /// <summary>Bananas down, then the earlier change first; equal rows keep the server's order. Ranks follow the positions.</summary>
    protected override void SortGroupUserInfoList()
    {
        var list = Model.banana_user_info_list;
        if (list == null) return;
        var sorted = Sorted(list);
        list.Clear();
        list.AddRange(sorted);
        for (int i = 0; i < list.Count; i++) list[i].rank = i + 1;
    }

    public static List<BananaUserInfo> Sorted(IEnumerable<BananaUserInfo> rows) =>
        rows.OrderByDescending(r => r.banana)
            .ThenBy(r => QelGsExtension.IsNullOrEmpty(r.banana_modified) ? 0 : TimeManager.GetNumberDate(r.banana_modified))
            .ToList();

    // ---- stages

    /// <summary>Whether the stage yields bananas now: the contest's world, the period, a stage from the start on, not used this round.</summary>
    public bool BananaAvailableStage(int inStage)
    {
        if (IsGuest || !CheckTargetWorld() || !CheckEventPeriod() || CurPlayType == EPlayType.None) return false;
        if (ClearedStages.Contains(inStage.ToString(CultureInfo.InvariantCulture))) return false;
        return inStage >= StartStage;
    }

    /// <summary>Every stage from the start to the world's last has yielded: the notice is due and the caller empties the set.</summary>
    public void TryResetBananaStage(Action<bool>? inCallback)
    {
        int last = Statics.Instance.GetLastStageNumber(GameConfig.Season);
        if (ClearedStages.Count >= last - StartStage + 1)
        {
            _showResetPopup = true;
            inCallback?.Invoke(true);
        }
        else inCallback?.Invoke(false);
    }

    private int CurrentStageInEventWorld() => Math.Max(1, Model.SeasonUserStage(EventWorld, false));

    /// <summary>The joined player's first banana stage: the group's episode, else three episodes below the player's.</summary>
    public int GetBananaInitStage()
    {
        var world = EventWorld;
        int id = QelGsExtension.ToInt(Model.banana_user_info?.group_criteria_value);
        if (Statics.Instance.GetEpisodeById(world, id) is { } episode) return episode.StageStart;
        var current = Statics.Instance.GetEpisodeByStage(world, CurrentStageInEventWorld());
        var last = Statics.Instance.GetLastEpisode(world);
        if (current == null || last == null) return 1;
        return Statics.Instance.GetEpisodeById(world, Math.Clamp(current.Id - 3, 1, last.Id))?.StageStart ?? 1;
    }

    // ---- league rules

    /// <summary>The league after the contest for rank <paramref name="inRank"/> of league <paramref name="curLeague"/>.</summary>
    public ELeagueName GetNextLeagueId(ELeagueName curLeague, int inRank)
    {
        int l = (int)curLeague;
        if (inRank < 1 || GetBananaCount(inRank) < Condition) return (ELeagueName)Math.Max(l - 1, 0);
        return curLeague switch
        {
            ELeagueName.League1 => inRank <= League0RankUp ? ELeagueName.League2 : ELeagueName.League1,
            ELeagueName.League2 => inRank <= League1RankUp ? ELeagueName.League3 : inRank <= League1Stay ? ELeagueName.League2 : ELeagueName.League1,
            ELeagueName.League3 => inRank <= League2RankUp ? ELeagueName.League4 : inRank <= League2Stay ? ELeagueName.League3 : ELeagueName.League2,
            ELeagueName.League4 => inRank <= League3RankUp ? ELeagueName.League5 : inRank <= League3Stay ? ELeagueName.League4 : ELeagueName.League3,
            ELeagueName.League5 => inRank <= League4Stay ? ELeagueName.League5 : ELeagueName.League4,
            _ => ELeagueName.League1,
        };
    }

    /// <summary>Whether the rank is rewarded in the league (the up band of League1, the stay band of the others); bananas are the caller's test.</summary>
    public bool IsRewardingRank(ELeagueName curLeague, int inRank) => curLeague switch
    {
        ELeagueName.League1 => inRank <= League0RankUp,
        ELeagueName.League2 => inRank <= League1Stay,
        ELeagueName.League3 => inRank <= League2Stay,
        ELeagueName.League4 => inRank <= League3Stay,
        ELeagueName.League5 => inRank <= League4Stay,
        _ => false,
    };

    /// <summary>Boxes 0 to 2 for the top three, 3 for a move up, 4 otherwise.</summary>
    public int GetCurRewardBoxIndex(ELeagueName curLeague, int inCurRank)
    {
        if (inCurRank is >= 1 and <= 3) return inCurRank - 1;
        return GetNextLeagueId(curLeague, inCurRank) > curLeague ? 3 : 4;
    }

    /// <summary>The reward kind: 1 to 3 for the top three, 4 for a move up, 5 for a stay, −1 for a move down.</summary>
    public int GetRewardType(ELeagueName curLeague, int inCurRank)
    {
        int r = inCurRank < 2 ? 1 : inCurRank;
        if (r <= 3) return r;
        var next = GetNextLeagueId(curLeague, inCurRank);
        return next > curLeague ? 4 : next == curLeague ? 5 : -1;
    }

    /// <summary>The reward rows the rank may draw from, in sheet order.</summary>
    public static List<BananaContestReward> RewardCandidates(ELeagueName league, int type) =>
        Statics.Instance.banana_contest_reward.data.Where(r => r != null && r.type == type && r.team == (int)league).ToList();

    /// <summary>The drawn reward row's id by weight; −1 (logged) when the league and kind have no row.</summary>
    public int GetRandomRewardId(ELeagueName curLeague, int inCurRank) => GetRandomRewardId(curLeague, inCurRank, null);

    public int GetRandomRewardId(ELeagueName curLeague, int inCurRank, Func<int, int>? draw)
    {
        int type = GetRewardType(curLeague, inCurRank);
        var row = WeightedDraw.Pick(RewardCandidates(curLeague, type), draw);
        if (row != null) return row.id;
        QelDebug.LogWarningFormat("[BananaContestManager::GetRandomRewardId] no reward row of league {0} and type {1}", (int)curLeague, type);
        return -1;
    }

    /// <summary>The league's shown name, with the word for league after it when asked.</summary>
    public static string ConvertLeagueName(int inLeague, bool addLeague)
    {
        int n = inLeague is >= 1 and <= 4 ? inLeague + 1 : 1;
        var name = ProjectExtension.Locale("BANANA_LEAGUE_NAME_" + n.ToString(CultureInfo.InvariantCulture));
        return addLeague ? name + " " + ProjectExtension.Locale("BANANA_LEAGUE") : name;
    }

    public void SetRankUpChance() => _rankUpChance = true;

    /// <summary>Adds or removes the league's lobby banner by the state.</summary>
    public void RefreshBanner() => UpdateSlideUI();
}
