using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Social;

using Server = TwinTiles.Server.Server;

/// <summary>Sends a stamina gift to an app friend in place of the game's own road (tests).</summary>
public interface IGiftSender
{
    void Send(VeltisFriend friend, GiftMoneyHelper.GiftType type, Action<bool> callback);
}

/// <summary>
/// One stamina or wake-up gift from its button to the game server: the friend's state and waiting time, the
/// messenger message first, then one batch (the friend's record, the daily counter and the mailbox message, or the
/// wake-up, then the missions' progress) and the toast.
/// </summary>
public static class GiftMoneyHelper
{
    public enum GiftType
    {
        BERRY = 0,
        HEART = 1,
        COIN = 2,
        PERI = 3,
    }

    public const int NameLength = 7;

    public sealed class Data
    {
        public VeltisFriend.FriendStatus _checkStatus;
        public VeltisFriend.ActionType _actionType;
        public EMessageType _messageType;
        public Action<SnsMsgSender.Callback, string?> _snsAction = (_, _) => { };
        public bool _isAwakeType;
        public TriggerActionType _triggerActionType = (TriggerActionType)(-1);
    }

    private static readonly Data[] _datas =
    [
        new() { _checkStatus = VeltisFriend.FriendStatus.NORMAL, _actionType = VeltisFriend.ActionType.SEND_BERRY, _messageType = EMessageType.SEND_BERRY,
            _snsAction = (c, p) => SnsMsgSender.SendBerry(c, p), _triggerActionType = TriggerActionType.GIFTBERRY },
        new() { _checkStatus = VeltisFriend.FriendStatus.NORMAL, _actionType = VeltisFriend.ActionType.SEND_HEART, _messageType = EMessageType.SEND_HEART,
            _snsAction = (c, p) => SnsMsgSender.SendHeart(c, p), _triggerActionType = TriggerActionType.GIFTHEART },
        new() { _checkStatus = VeltisFriend.FriendStatus.SLEEP, _actionType = VeltisFriend.ActionType.SEND_SLEEP_USER, _messageType = EMessageType.SLEEP_WAKE_COIN_REWARD,
            _snsAction = (c, p) => SnsMsgSender.SendSleepUserCoin(c, p), _isAwakeType = true },
        new() { _checkStatus = VeltisFriend.FriendStatus.SLEEP, _actionType = VeltisFriend.ActionType.SEND_SLEEP_USER, _messageType = EMessageType.SLEEP_WAKE_PERI_REWARD,
            _snsAction = (c, p) => SnsMsgSender.SendSleepUserPeri(c, p), _isAwakeType = true },
    ];

    public static Data DataOf(GiftType type) => _datas[(int)type];

    private sealed class Slot { public IGiftSender? sender; }

    /// <summary>A stand-in for the whole gift (tests of the places that send one); null for the game's own road.</summary>
    public static IGiftSender? Sender
    {
        get => WorldState.Get<Slot>().sender;
        set => WorldState.Get<Slot>().sender = value;
    }

    /// <summary>A sleeping friend takes every gift; an active one only strawberries and hearts; any other state none.</summary>
    public static bool CheckStatus(VeltisFriend? friend, GiftType giftType)
    {
        if (friend == null) return false;
        var status = friend.Status;
        var meant = DataOf(giftType)._checkStatus;
        return status == VeltisFriend.FriendStatus.SLEEP ? meant is VeltisFriend.FriendStatus.NORMAL or VeltisFriend.FriendStatus.SLEEP
            : status == VeltisFriend.FriendStatus.NORMAL && meant == VeltisFriend.FriendStatus.NORMAL;
    }

    /// <summary>The whole gift; <paramref name="callback"/> runs once with the outcome.</summary>
    public static void Send(VeltisFriend? friend, GiftType giftType, Action<bool>? callback)
    {
        if (Sender is { } stand && friend != null)
        {
            stand.Send(friend, giftType, ok => callback?.Invoke(ok));
            return;
        }
        if (friend == null)
        {
            callback?.Invoke(false);
            return;
        }
        var data = DataOf(giftType);
        // Refused quietly: the button is drawn from the same tests and should not have been pressed.
        if (!CheckStatus(friend, giftType) || !friend.CheckAvailable(data._actionType))
        {
            callback?.Invoke(false);
            return;
        }
        SimpleLoading.Show(true);
        data._snsAction((ok, _) =>
        {
            if (!ok)
            {
                SimpleLoading.Hide(false);
                callback?.Invoke(false);
                return;
            }
            if (data._triggerActionType != (TriggerActionType)(-1)) TriggerManager.Instance.UpdateAction(data._triggerActionType, 1, null);
            friend.SetTime(data._actionType);
            friend.IncreaseFriendshipPoint(Statics.Instance.systems.Get("friendship_point_send", 1));
            Server.Instance.batch(done =>
            {
                if (done && !data._isAwakeType)
                    IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale(giftType == GiftType.HEART ? "POPUP_MESSAGE_BOX_SEND_HEART" : "POPUP_MESSAGE_BOX_SEND_STRAWBERRY",
                        friend.NickName.Short(NameLength)));
                SimpleLoading.Hide(false);
                callback?.Invoke(done);
            }, BuildBatch(friend, giftType));
        }, friend.platform_id);
    }

    /// <summary>The gift's batch: the friend's record, then the counter and the mailbox message (or the wake-up), then the missions.</summary>
    public static JsonArray BuildBatch(VeltisFriend friend, GiftType giftType)
    {
        var data = DataOf(giftType);
        var batch = new JsonArray();
        SimpleBatch.Add(batch, SimpleBatch.FriendAttr(friend));
        if (data._isAwakeType) SimpleBatch.Add(batch, Server.Instance.friendext_wakeup(null, friend.user_id, true));
        else
        {
            SimpleBatch.Add(batch, DailyLimitMsgCntManager.GetUpdateUserFlagBatch(giftType == GiftType.HEART ? DailyLimitMsgCntManager.EMSG_TYPE.SEND_HEART : DailyLimitMsgCntManager.EMSG_TYPE.SEND_BERRY));
            SimpleBatch.Add(batch, Server.Instance.messageext_send(null, [friend.user_id], (long)data._messageType, null, true));
        }
        _MissionBaseManager.GetUpdateBatches(batch);
        return batch;
    }
}
