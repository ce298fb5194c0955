/*
 * Numbers the kinds of mailbox message and the buttons of their rows; SimpleBatch casts a kind to
 * long when it sends one, so renumbering a member changes what goes to the server.
 */
namespace TwinTiles.Social;

/// <summary>The kinds of mailbox message (a message's "m_type").</summary>
public enum EMessageType
{
    NONE = 0,
    SEND_HEART = 1,
    /// <summary>
    /// Counted per day as REQ_HEART, which is 3 there; a plain cast of 2 would give REQ_BERRY,
    /// hence the switch in SimpleBatch.
    /// </summary>
    REQUEST_HEART = 2,
    GIFT_BY_FRIEND = 8,
    GET_EVENT_ITEM = 51,
    DAILY_REWARD = 52,
    SPOT_REWARD = 56,
    GIFT_ONE_PLUS_ONE = 57,
    INVITE_REWARD_HEART = 58,
    INVITE_MANY_REWARD = 59,
    XPROMO_REWARD = 61,
    SERVER_FAULT_REWARD_PERI = 500,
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
    TREE_FIRST_CLEAR_STRAWBERRYPACK = 1011,
    TREE_FIRST_CLEAR_PERI = 1012,
    OCEAN_FIRST_CLEAR_HEARTS = 1013,
    PERI_ADITIONAL_REWARD = 1500,
    THANK_ADD_TIME_3_SECS = 1600,
    PRIVACY_EXPIRE_POLICY = 82020,
    PRIVACY_USE_POLICY = 82021,
}

/// <summary>Which button a mailbox row shows (a message row's "btn_type").</summary>
public enum EMessageBtnType
{
    GET_STRAWBERRY = 0,
    GET_HEART = 1,
    GET_COIN = 2,
    GET_PERI = 3,
    GET_ITEM = 4,
    GET_EVENT = 5,
    ACCEPT_STRAWBERRY = 6,
    ACCEPT_HEART = 7,
    SEND_STRAWBERRY = 8,
    /// <summary>
    /// Differs from EMessageType.SEND_HEART, which is 1; cast across, that kind would become
    /// GET_HEART.
    /// </summary>
    SEND_HEART = 9,
    OK = 10,
    DETAIL = 11,
    USE = 12,
    UPDATE = 13,
    AD = 14,
    ETC = 99,
}
