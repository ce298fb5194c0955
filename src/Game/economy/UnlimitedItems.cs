using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;

namespace TwinTiles.Economy;

/// <summary>
/// A period of unlimited stamina: it runs while the player's owned unlimited item of that kind has a period
/// end still ahead on the server clock.
/// </summary>
public abstract class UnlimitedEvent : EventBase
{
    /// <summary>The item id of the period's owned item (101 strawberries, 102 hearts).</summary>
    protected abstract int UnlimitedItemId { get; }

    public bool IsRunning =>
        ServerModel.Instance.item_set.TryGetValue(UnlimitedItemId.ToString(System.Globalization.CultureInfo.InvariantCulture), out var item)
        && item.ExpireAtDateTime > TimeManager.serverTime;
}

public sealed class UnlimitedHeartEventManager : UnlimitedEvent
{
    protected override int UnlimitedItemId => 102;
}

public sealed class UnlimitedStrawBerryEventManager : UnlimitedEvent
{
    protected override int UnlimitedItemId => 101;
}

public static class UnlimitedItemManager
{
    /// <summary>The passive item 5 to 8 of the unlimited kinds 103 to 106; any other id unchanged.</summary>
    public static int GetPassiveIdFromUnlimited(int subId) => subId is >= 103 and <= 106 ? subId - 98 : subId;
}
