using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Social;

namespace TwinTiles.Server;

/// <summary>Batches that several friend flows send alike.</summary>
public static class SimpleBatch
{
    /// <summary>
    /// One batch for a message to a friend: the mailbox message, the changed friend record and, for stamina gifts
    /// and requests, the daily counter of the kind; <paramref name="done"/> runs when it ends, whatever the result.
    /// </summary>
    public static void UpdateFriendMsgAttr(VeltisFriend friend, EMessageType inType, Action? done)
    {
        var batch = new JsonArray();
        Add(batch, Server.Instance.messageext_send(null, [friend.user_id], (long)inType, null, true));
        Add(batch, FriendAttr(friend));
        DailyLimitMsgCntManager.EMSG_TYPE? counter = inType switch
        {
            EMessageType.SEND_HEART => DailyLimitMsgCntManager.EMSG_TYPE.SEND_HEART,
            EMessageType.REQUEST_HEART => DailyLimitMsgCntManager.EMSG_TYPE.REQ_HEART,
            EMessageType.SEND_BERRY => DailyLimitMsgCntManager.EMSG_TYPE.SEND_BERRY,
            EMessageType.REQUEST_BERRY => DailyLimitMsgCntManager.EMSG_TYPE.REQ_BERRY,
            _ => null,
        };
        if (counter is { } c) SimpleBatch.Add(batch, DailyLimitMsgCntManager.GetUpdateUserFlagBatch(c));
        Server.Instance.batch(_ => done?.Invoke(), batch);
    }

    /// <summary>The "friend_attr_update" item of one friend's record, under the friend's platform id.</summary>
    public static Batch? FriendAttr(VeltisFriend friend) =>
        Server.Instance.friend_attr_update(null, new JsonObject { [friend.platform_id ?? string.Empty] = friend.EncodeAsJson() }, "changed", true);

    public static void Add(JsonArray batch, Batch? item)
    {
        if (item != null) batch.Add(item.PublishToJsonClass());
    }

    public static void Add(JsonArray batch, JsonObject? item)
    {
        if (item != null) batch.Add(item);
    }
}
