using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

// The offers below are not sold in the game yet: each answers the lobby's start queue, start popups and banners
// as an offer that is off, so the lobby goes on at once. Their own rules come with the offers.

/// <summary>The time-event offers of the two worlds (10201 tree, 10202 ocean).</summary>
public abstract class TimeEventOfferBase
{
    public abstract int EventId { get; }
    /// <summary>The standard id of the offered payment.</summary>
    public int StandardId { get; set; }

    public void CheckOffer(Action? inCallback) => inCallback?.Invoke();
    public void RemoveUI() => MainUIController.Instance?.RemoveEvent(EventId);
}

public sealed class TimeEventOfferTreeChecker : TimeEventOfferBase
{
    private sealed class Slot { public TimeEventOfferTreeChecker? instance; }

    /// <summary>None until the offer runs.</summary>
    public static TimeEventOfferTreeChecker? Instance
    {
        get => WorldState.Get<Slot>().instance;
        set => WorldState.Get<Slot>().instance = value;
    }

    public override int EventId => 10201;
}

public sealed class TimeEventOfferOceanChecker : TimeEventOfferBase
{
    private sealed class Slot { public TimeEventOfferOceanChecker? instance; }

    public static TimeEventOfferOceanChecker? Instance
    {
        get => WorldState.Get<Slot>().instance;
        set => WorldState.Get<Slot>().instance = value;
    }

    public override int EventId => 10202;
}
