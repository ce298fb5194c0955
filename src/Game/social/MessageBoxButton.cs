using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Social;

/// <summary>
/// What a mailbox row's button does: take stamina, coins, peri or items; send stamina back to a friend who asked;
/// open a gift; use an unlimited item; watch the mailbox's advert; confirm a privacy notice. Each request shows the
/// spinner, and the message leaves the list after the reply.
/// </summary>
public sealed class MessageBoxButton
{
    public const string PrivacyUseUrlKey = "private_use_policy_url";
    public const string DefaultPrivacyUseUrl = "/pages/privacy-use.html";

    private static Server.Server Calls => Server.Server.Instance;

    /// <summary>The accept item of one message, for a batch.</summary>
    public static JsonObject? Accept(string? msgId) => Calls.messageext_accept(null, [msgId], null, true)?.PublishToJsonClass();

    private static void Toast(string key, params object?[] args) => IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale(key, args));

    /// <summary>Every item the message gives, as the server grants them: its own items, or else its kind's row's.</summary>
    public static List<ItemIdsData> RewardsOf(Message m)
    {
        var text = QelGsExtension.IsNullOrEmpty(m.item_ids) ? Statics.Instance.message.Find(r => r.id == m.m_type)?.item_ids : m.item_ids;
        return QelGsExtension.IsNullOrEmpty(text) ? new List<ItemIdsData>() : ItemIdsData.ParseItemIDs(text).Where(i => i.item_count > 0).ToList();
    }

    /// <summary>A toast for each item the message gave, so that a message of several items names them all.</summary>
    private static void ToastEach(Message m)
    {
        foreach (var item in RewardsOf(m)) Toast("GET_ITEM", item.GetNameWithoutValue(), item.item_count);
    }

    private static string NameOf(SnsFriend? friend) =>
        friend == null ? ProjectExtension.Locale("UNKNOWN_USER") : ProjectExtension.RemoveEmoji(friend.nickname).Short(GiftMoneyHelper.NameLength);

    private static string NameOf(VeltisFriend? friend) =>
        friend?.platform_id is { } id && Sns.Instance?.GetFriend(id) is { } sns ? NameOf(sns) : ProjectExtension.Locale("UNKNOWN_USER");

    /// <summary>Takes the message out of the local mailbox, then redraws the bottom bar and the list.</summary>
    public static void RemoveMessage(PopupMessageBox? popup, Message m)
    {
        if (m.id != null) ServerModel.Instance.message_set.Remove(m.id);
        MainUIController.Instance?.RefreshBottomUI();
        if (popup.IsAlive()) popup!.Refresh();
    }

    private static void SendBatch(JsonArray batch, ServerRequestManager.Callback done)
    {
        SimpleLoading.Show();
        Calls.batch(ok =>
        {
            SimpleLoading.Hide();
            done(ok);
        }, batch);
    }

    /// <summary>Accept and friendship items in one batch; a full stamina of the kind blocks it with its alert.</summary>
    private static void GetStamina(PopupMessageBox popup, Message m, ItemIdsData reward, SnsFriend? friend, bool heart)
    {
        var simulator = heart ? ServerModel.Instance.HeartSimulator : ServerModel.Instance.BerrySimulator;
        if (simulator is { IsMaxCount: true })
        {
            var key = heart ? "POPUP_MESSAGE_BOX_HEART_MAX" : "POPUP_MESSAGE_BOX_STRAWBERRY_MAX";
            if (reward.item_count >= 1) SimplePopup.Alert(ProjectExtension.Locale(key));
            else if (reward.item_type == ItemIdsData.EItemType.MAX) SimplePopup.Alert(ProjectExtension.Locale(key + "_PACK"));
            return;
        }
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Accept(m.id));
        ServerModel.Instance.IncreaseFriendshipPointByMessage(m, batch);
        var pack = heart ? EMessageType.OCEAN_FIRST_CLEAR_HEARTS : EMessageType.TREE_FIRST_CLEAR_STRAWBERRYPACK;
        SendBatch(batch, ok =>
        {
            // Mended: the toast and the removal only on success; a failed request leaves the message in place.
            if (!ok) return;
            if ((EMessageType)m.m_type != pack && friend != null)
                Toast(heart ? "POPUP_MESSAGE_BOX_GET_HEART" : "POPUP_MESSAGE_BOX_GET_STRAWBERRY", NameOf(friend));
            else ToastEach(m);
            MainUIController.Instance?.RefreshTopUI();
            RemoveMessage(popup, m);
        });
    }

    public void OnTouchGetStrawberry(PopupMessageBox popup, Message m, ItemIdsData reward, SnsFriend? friend) => GetStamina(popup, m, reward, friend, false);

    public void OnTouchGetHeart(PopupMessageBox popup, Message m, ItemIdsData reward, SnsFriend? friend) => GetStamina(popup, m, reward, friend, true);

    public void OnTouchSendStrawberry(PopupMessageBox popup, Message m, VeltisFriend? friend) => SendBack(popup, m, friend, false);

    public void OnTouchSendHeart(PopupMessageBox popup, Message m, VeltisFriend? friend) => SendBack(popup, m, friend, true);

    /// <summary>Answers a request: the messenger message first (to an app friend), then the batch that sends the stamina.</summary>
    private static void SendBack(PopupMessageBox popup, Message m, VeltisFriend? friend, bool heart)
    {
        if (friend?.platform_id == null)
        {
            SendStamina(popup, m, friend, heart);
            return;
        }
        SnsMsgSender.Callback sent = (ok, _) =>
        {
            if (ok) SendStamina(popup, m, friend, heart);
        };
        if (heart) SnsMsgSender.AcceptRequestHeart(sent, friend.platform_id);
        else SnsMsgSender.AcceptRequestBerry(sent, friend.platform_id);
    }

    /// <summary>
    /// The daily-limit item, the accept item, the trigger and missions and the friendship item (hearts: friendship
    /// before the trigger), as one batch.
    /// </summary>
    public static JsonArray SendStaminaBatch(Message m, bool heart)
    {
        var batch = new JsonArray();
        SimpleBatch.Add(batch, DailyLimitMsgCntManager.GetUpdateUserFlagBatch(heart ? DailyLimitMsgCntManager.EMSG_TYPE.ACCEPT_REQ_HEART : DailyLimitMsgCntManager.EMSG_TYPE.ACCEPT_REQ_BERRY));
        SimpleBatch.Add(batch, Accept(m.id));
        if (heart) ServerModel.Instance.IncreaseFriendshipPointByMessage(m, batch);
        TriggerManager.Instance.UpdateAction(heart ? TriggerActionType.GIFTHEART : TriggerActionType.GIFTBERRY, 1);
        _MissionBaseManager.GetUpdateBatches(batch);
        if (!heart) ServerModel.Instance.IncreaseFriendshipPointByMessage(m, batch);
        return batch;
    }

    private static void SendStamina(PopupMessageBox popup, Message m, VeltisFriend? friend, bool heart)
    {
        SendBatch(SendStaminaBatch(m, heart), ok =>
        {
            // Mended: only a sent answer is toasted and leaves the list.
            if (!ok) return;
            Toast(heart ? "POPUP_MESSAGE_BOX_SEND_HEART" : "POPUP_MESSAGE_BOX_SEND_STRAWBERRY", NameOf(friend));
            RemoveMessage(popup, m);
        });
    }

    private static void AcceptAlone(Message m, ServerRequestManager.Callback done)
    {
        SimpleLoading.Show();
        Calls.messageext_accept(ok =>
        {
            SimpleLoading.Hide();
            done(ok);
        }, [m.id], null);
    }

    public void OnTouchOpenGift(PopupMessageBox popup, Message m) =>
        AcceptAlone(m, ok =>
        {
            if (!ok) return;
            PopupManager.Instance.Show<PopupReceiveGift>(p => p.SetInfo(m), null, null, false);
            MainUIController.Instance?.RefreshTopUI();
            RemoveMessage(popup, m);
        });

    public void OnTouchGetItem(PopupMessageBox popup, Message m, ItemIdsData reward)
    {
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Accept(m.id));
        ServerModel.Instance.IncreaseFriendshipPointByMessage(m, batch);
        SendBatch(batch, ok =>
        {
            if (!ok) return;
            MainUIController.Instance?.RefreshTopUI();
            ToastEach(m);
            RemoveMessage(popup, m);
        });
    }

    public void OnTouchGetPeriFromFriend(PopupMessageBox popup, Message m, ItemIdsData reward) => OnTouchGetItem(popup, m, reward);

    public void OnTouchUseItem(PopupMessageBox popup, Message m, ItemIdsData reward)
    {
        if ((EMessageType)m.m_type == EMessageType.COUPON)
        {
            if (DiscountCouponManager.Instance.HasCoupon) DiscountCouponManager.Instance.OpenOfferPopup();
            else SimplePopup.Alert(ProjectExtension.Locale("COUPON_ALERT_FINISH_EVENT"), null, () =>
            {
                if (popup.IsAlive()) popup.Refresh();
            });
            return;
        }
        if (ItemAvailabilityChecker.IsAvailableItem(reward))
            PopupManager.Instance.Show<PopupFreeItemUse>(p => p.SetInfo(reward, () => OnUseUnlimitedItem(popup, m, reward)), null, null, false);
        else PopupManager.Instance.Show<PopupFreeItemFail>(p => p.SetInfo(reward), null, null, false);
    }

    public static void OnUseUnlimitedItem(PopupMessageBox popup, Message m, ItemIdsData reward) =>
        AcceptAlone(m, ok =>
        {
            if (!ok) return;
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("POPUP_ALERT_USE_UNLIMITED_ITEM_DESC", reward.GetNameWithoutValue())), null, null, false);
            MainUIController.Instance?.RefreshTopUI();
            RemoveMessage(popup, m);
        });

    public void OnTouchShowRewardVideo(PopupMessageBox popup, Message m, ItemIdsData reward)
    {
        void Refresh()
        {
            if (popup.IsAlive()) popup.Refresh();
        }
        AdvertiseController.PlayRewardVideo(AdvertiseController.AD_Placement.MESSAGE, (completed, _) =>
        {
            if (!completed)
            {
                PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty), null, null, false);
                return;
            }
            PopupManager.Instance.Show<PopupAdGetReward>(p => p.SetInfo(reward, PopupAdGetReward.TitleType.Normal, string.Empty), _ =>
            {
                if (MainUIController.Instance is not { } ui || !ui.gameObject.activeSelf) return;
                PopupManager.Instance.Show<PopupAdMonetizationRewardReceive>(p => p.Play(reward), null, null, false);
                Refresh();
                if (popup.IsAlive()) popup.CheckAdMsgShowLog();
            }, null, false);
        }, () =>
        {
            SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
            Refresh();
        }, Refresh);
    }

    /// <summary>Accepts a notice and reloads the list in one batch; the notice's text shows whatever the reply, the removal only on success.</summary>
    public void OnTouchConfirmButton(PopupMessageBox popup, Message m)
    {
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Accept(m.id));
        SimpleBatch.Add(batch, Calls.messageext_list(null, false, 0, true));
        SendBatch(batch, ok =>
        {
            switch ((EMessageType)m.m_type)
            {
                case EMessageType.PRIVACY_EXPIRE_POLICY:
                    SimplePopup.Alert(ProjectExtension.Locale("MSG_PRIVACY_EXPIRE_POLICY"));
                    break;
                case EMessageType.PRIVACY_USE_POLICY:
                    SimplePopup.Confirm(ProjectExtension.Locale("MSG_PRIVACY_USE_POLICY"), null, null, OpenPrivacyUsePage, null, ProjectExtension.Locale("BTN_PRIVACY_USE"));
                    break;
            }
            if (ok) RemoveMessage(popup, m);
        });
    }

    private static void OpenPrivacyUsePage()
    {
        var url = Statics.Instance.systems.Get(PrivacyUseUrlKey, DefaultPrivacyUseUrl) ?? DefaultPrivacyUseUrl;
        PopupManager.Instance.Show<PopupWebView>(p => p.SetInfo(url));
    }
}
