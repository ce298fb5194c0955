using TwinTiles.Events.Core;

namespace TwinTiles.Events.Cookingbattle;

/// <summary>The cooking battle contest.</summary>
public class CookingBattleEventManager : UnbuiltContest
{
    public const int EventId = 3;
    public virtual int GetHatCount() => 0;
    public virtual bool CheckAchieveJoinMission() => false;
    /// <summary>The main popup was shown today (its own per-day mark).</summary>
    public virtual bool IsShowMainPopupOnce() => false;
}
