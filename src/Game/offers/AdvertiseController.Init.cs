/*
 * Marks advertising as started through a flag kept in WorldState, touching Layer on the first call
 * only; a given callback runs on every call.
 */
using TwinTiles.Framework.Core;

namespace TwinTiles.Offers;

// The ad service's start, once per run.
public static partial class AdvertiseController
{
    private sealed class InitSlot { public bool inited; }

    public static void Init(Action? callback)
    {
        var slot = WorldState.Get<InitSlot>();
        if (slot.inited) QelDebug.Log("[AdvertiseController] : Already Inited ");
        else
        {
            slot.inited = true;
            _ = Layer;
        }
        callback?.Invoke();
    }
}
