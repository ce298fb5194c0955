using TwinTiles.Events.Core;

namespace TwinTiles.Events.Cookingbattle;

/// <summary>The cooking battle contest.</summary>
public sealed class CookingBattleEventManager : UnbuiltContest
{
    public override int eventId => EEventId.COOKING_BATTLE;
}
