using TwinTiles.Events.Core;

namespace TwinTiles.Events.Cookingbattle;

/// <summary>The cooking battle contest.</summary>
public class CookingBattleEventManager : UnbuiltContest
{
    public override int eventId => EEventId.COOKING_BATTLE;
    public virtual int GetHatCount() => 0;
    public virtual bool CheckAchieveJoinMission() => false;
    /// <summary>The main popup was shown today (its own per-day mark).</summary>
    public virtual bool IsShowMainPopupOnce() => false;
}
