using TwinTiles.Events.Core;

namespace TwinTiles.Events.Kitchen;

/// <summary>The kitchen contest, scored in forks.</summary>
public sealed class KitchenEventManager : UnbuiltContest
{
    public override int eventId => EEventId.KITCHEN_EVENT;
}
