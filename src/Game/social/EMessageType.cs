namespace TwinTiles.Social;

/// <summary>The kinds of mailbox message (a message's "m_type").</summary>
public enum EMessageType
{
    SEND_HEART = 1,
    REQUEST_HEART = 2,
    GIFT_BY_FRIEND = 8,
    SEND_BERRY = 1001,
    REQUEST_BERRY = 1002,
    SEND_ITEM = 1003,
    SLEEP_WAKE_PERI_REWARD = 1004,
    GIFT_REPAY = 1005,
    SLEEP_WAKE_PERI_REPAY = 1006,
    ADVERTISE = 1007,
    COUPON = 1008,
    SLEEP_WAKE_COIN_REWARD = 1009,
    SLEEP_WAKE_COIN_REPAY = 1010,
}
