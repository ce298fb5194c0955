using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Offers;

/// <summary>The advertising side the mailbox asks: the row its ad message pays and when that message expires.</summary>
public static partial class AdvertiseController
{
    private sealed class State
    {
        public VeltisDateTime expiry = new();
        public AdvertiseReward? messageReward;
    }

    /// <summary>The row the mailbox offers as its ad message; null while none is offered.</summary>
    public static AdvertiseReward? MessageReward
    {
        get => WorldState.Get<State>().messageReward;
        set => WorldState.Get<State>().messageReward = value;
    }

    /// <summary>The expiry of the mailbox's advertising message (zone 9 hours); 1970 until the ads set it.</summary>
    public static VeltisDateTime MessageExpiryTime
    {
        get => WorldState.Get<State>().expiry;
        set => WorldState.Get<State>().expiry = value;
    }
}
