using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;

namespace TwinTiles.Events.Kitchen;

/// <summary>The kitchen contest, scored in forks.</summary>
public class KitchenEventManager : UnbuiltContest
{
    public const string PARAM_SEASON = "season";
    public const string PARAM_FORK = "fork";
    public const string CACHE_CHECK_SAW_CAUTION = "CACHE_CHECK_SAW_CAUTION";

    public override int eventId => EEventId.KITCHEN_EVENT;
    public virtual int GetMyFork() => 0;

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
        return CurPlayType switch
        {
            EPlayType.Mission => index == GetMissionFoodID() - 1,
            EPlayType.Event => index < KitchenManager.NORMAL,
            _ => false,
        };
    }

    private string CautionKey => CACHE_CHECK_SAW_CAUTION + GetEventSeason().ToString(System.Globalization.CultureInfo.InvariantCulture);
    public bool IsCautionShowed() => HasFlag(CautionKey, false);
    public void SetCautionShowedFlag() => SetFlag(CautionKey, false);

    /// <summary>The group, ranked; null without one.</summary>
    public virtual List<TwinTiles.Data.Records.KeUserInfo>? GetRankedGroupList() => TwinTiles.Data.Model.ServerModel.Instance.ke_user_info_list;

    /// <summary>Joins through the mission food; the callback runs when the join has finished, whatever its outcome.</summary>
    public virtual void RequestJoin(Action? callback) => callback?.Invoke();
}
