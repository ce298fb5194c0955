using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TwinTiles.Data.Records;

namespace TwinTiles.Data.Model;

/// <summary>
/// A named per-user value the server keeps for the client: a count, a date, a colon list or the text of a
/// JSON object. The client reads flags from the model and writes them only through server calls.
/// </summary>
[RecordKeys("key value updated")]
public sealed class UserFlag : ServerData
{
    /// <summary>The closed list of flag names; the stored key is the member's name.</summary>
    public enum EFlagKey
    {
        PURCHASED_PAYMENT_DATA,
        BONUS_STAGE_2,
        BONUS_STAGE_3,
        REINFORCE_LAST_STAGE_TIME_TREE,
        REINFORCE_LAST_STAGE_TIME_OCEAN,
        FB_LIKE_REWARDED,
        DAILY_MISSION,
        FAILURE_POINT_OFFER,
        SPOT_TM,
        SPOT_EVENT_DATA,
        STARTER_PACK_SHOW_DATE_FOOD_TREE,
        STARTER_PACK_SHOW_DATE_FOOD_OCEAN,
        STARTER_PACK_SHOW_COUNT_FOOD_TREE,
        STARTER_PACK_SHOW_COUNT_FOOD_OCEAN,
        STARTER_PACK_INIT_SHOW_DATE,
        STARTER_PACK_BUY_DATE,
        TIME_POINT_EVENT,
        TEU,
        TIME_EVENT_REWARD_1,
        TIME_EVENT_REWARD_2,
        TIME_EVENT_REWARD_3,
        TIME_EVENT_POINT,
        PERI_INSTANT_OFFER,
        BONUS_BLOCK_DAILY_COUNT,
        FREE_FORK_DAILY_COUNT,
        DISCOUNT_COUPON_START_TIME,
        PREVENT_PU_OFFER_START_TIME,
        MAX_REQ_BERRY,
        MAX_REQ_HEART,
        MAX_SEND_BERRY,
        MAX_SEND_HEART,
        MAX_SEND_BERRY_FROM_MSG,
        MAX_SEND_HEART_FROM_MSG,
        MAX_BOAST,
        BANANA_M,
        BANANA_L,
        TE_OFFER,
        TEO_S2,
        TEO_S3,
        RBT,
        KITCHEN_EVENT,
        CB_MISSION,
        WAFFLE_MISSION,
        WAFFLE_EVENT,
        WAFFLE_TUTORIAL,
        OQ_OFFER,
        STARCAFE_MISSION,
        STARCAFE_EVENT,
    }

    [JsonInclude] internal string? _key; public string? key => _key;
    [JsonInclude] internal string? _value; public string? value => _value;
    /// <summary>The server's time of the last write, Unix seconds.</summary>
    [JsonInclude] internal string? _updated; public string? updated => _updated;

    // A value the server returns as an object reads the same as one returned as its text.
    protected override void DecodeAddtional(JsonObject inJsonClass)
    {
        if (string.IsNullOrEmpty(_value) && inJsonClass["value"] is JsonObject obj) _value = obj.ToJsonString();
    }

    public static UserFlag? GetFlag(string? inKey) =>
        inKey != null && ServerModel.Instance.user_flag_set.TryGetValue(inKey, out var flag) ? flag : null;

    public static UserFlag? GetFlag(EFlagKey inKey) => GetFlag(inKey.ToString());

    /// <summary>Drops the flag from the local model only; the server is not told.</summary>
    public static void RemoveFlag(string? inKey)
    {
        if (inKey != null) ServerModel.Instance.user_flag_set.Remove(inKey);
    }

    public static void RemoveFlag(EFlagKey inKey) => RemoveFlag(inKey.ToString());
}
