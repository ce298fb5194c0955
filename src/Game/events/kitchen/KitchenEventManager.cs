using TwinTiles.Events.Core;

namespace TwinTiles.Events.Kitchen;

/// <summary>The kitchen contest, scored in forks.</summary>
public class KitchenEventManager : UnbuiltContest
{
    public override int eventId => EEventId.KITCHEN_EVENT;
    public virtual int GetMyFork() => 0;
    /// <summary>The one-based food of the contest's mission; 0 when missing.</summary>
    public virtual int GetMissionFoodID() => 0;
}
