using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;

namespace TwinTiles.Social;

/// <summary>Sends a stamina gift to an app friend; how it goes is the social layer's.</summary>
public interface IGiftSender
{
    void Send(VeltisFriend friend, GiftMoneyHelper.EGiftType type, Action<bool> callback);
}

/// <summary>
/// The stamina gifts to friends. Until the social layer's gifts come, a send answers false (nothing is sent), and
/// the log says so once; tests put in a sender of their own.
/// </summary>
public static class GiftMoneyHelper
{
    public enum EGiftType
    {
        BERRY = 0,
        HEART = 1,
    }

    private sealed class Slot
    {
        public IGiftSender? sender;
        public bool warned;
    }

    public static IGiftSender? Sender
    {
        get => WorldState.Get<Slot>().sender;
        set => WorldState.Get<Slot>().sender = value;
    }

    public static void Send(VeltisFriend friend, EGiftType type, Action<bool> callback)
    {
        var slot = WorldState.Get<Slot>();
        if (slot.sender != null)
        {
            slot.sender.Send(friend, type, callback);
            return;
        }
        if (!slot.warned)
        {
            slot.warned = true;
            QelDebug.LogWarning("[GiftMoneyHelper::Send] gifts are not in the game yet; nothing was sent.");
        }
        callback(false);
    }
}
