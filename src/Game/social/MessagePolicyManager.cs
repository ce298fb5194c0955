using System.Text.Json;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Social;

/// <summary>The mailbox as the lobby asks it: how many messages it holds, a reload, and the trimming to the limit.</summary>
public interface IMailbox
{
    int GetDeletableMsgCnt();
    void UpdateMessages(Action<bool> done);
    void TryDeleteOverLimitMsg(Action done);
}

/// <summary>
/// The mailbox's rules: which messages count against the limit, the order of the list and of deletion, the
/// reload from the server (the old set back when it fails) and the deletion above the limit. Tests put in a
/// mailbox of their own in place of the server's.
/// </summary>
public static class MessagePolicyManager
{
    public const string MESSAGE_MAX_KEY = "message_max_cnt";
    public const int DefaultMessageMax = 50;

    /// <summary>The kinds the client makes up itself: never sent, never counted.</summary>
    public static readonly IReadOnlySet<EMessageType> TypeByClient = new HashSet<EMessageType> { EMessageType.ADVERTISE, EMessageType.COUPON };
    public static readonly IReadOnlySet<EMessageType> TypeNotice = new HashSet<EMessageType> { EMessageType.PRIVACY_USE_POLICY, EMessageType.PRIVACY_EXPIRE_POLICY };

    private sealed class Slot
    {
        public IMailbox mailbox = new ServerMailbox();
        public Dictionary<string, Message> prevMessageSet = new();
    }

    public static IMailbox Mailbox
    {
        get => WorldState.Get<Slot>().mailbox;
        set => WorldState.Get<Slot>().mailbox = value;
    }

    /// <summary>The set held while a reload is under way; empty otherwise.</summary>
    public static IReadOnlyDictionary<string, Message> PrevMessageSet => WorldState.Get<Slot>().prevMessageSet;

    public static int MessageMax => Statics.Instance.systems.Get(MESSAGE_MAX_KEY, DefaultMessageMax);

    public static int GetDeletableMsgCnt() => Mailbox.GetDeletableMsgCnt();
    public static void UpdateMessages(Action<bool> done) => Mailbox.UpdateMessages(done);
    public static void TryDeleteOverLimitMsg(Action done) => Mailbox.TryDeleteOverLimitMsg(done);

    private static ServerStatics.Message? Row(int mType) => Statics.Instance.message.Find(r => r.id == mType);

    public static bool IsDeletableByCountLimit(Message m)
    {
        var type = (EMessageType)m.m_type;
        if (TypeByClient.Contains(type)) return false;
        if (Row(m.m_type) is { } row && row.expiry_date <= 0) return false;
        if (!string.IsNullOrEmpty(m.persistent)) return false;
        return !TypeNotice.Contains(type);
    }

    /// <summary>Whether a row shows the message's remaining time.</summary>
    public static bool IsDisplayTimeMsg(Message m)
    {
        var type = (EMessageType)m.m_type;
        return TypeByClient.Contains(type) || IsDeletableByCountLimit(m) || TypeNotice.Contains(type);
    }

    /// <summary>Notices first, then the deletable messages, then the others; each group by expiry, earliest first.</summary>
    public static int SortMessages(Message x, Message y)
    {
        bool nx = TypeNotice.Contains((EMessageType)x.m_type), ny = TypeNotice.Contains((EMessageType)y.m_type);
        if (nx != ny) return nx ? -1 : 1;
        bool dx = IsDeletableByCountLimit(x), dy = IsDeletableByCountLimit(y);
        if (dx == dy) return SortByExpireTime(x, y);
        return dx ? -1 : 1;
    }

    public static int SortByExpireTime(Message x, Message y) => x.ExpireTime.Local.CompareTo(y.ExpireTime.Local);

    /// <summary>The messages of the model that count against the limit: deletable, not expired, of a kind with a row.</summary>
    public static int CountDeletable(IEnumerable<Message> messages)
    {
        int n = 0;
        foreach (var m in messages)
        {
            if (!IsDeletableByCountLimit(m) || m.IsExpired) continue;
            if (Row(m.m_type) == null)
            {
                QelDebug.LogWarningFormat("[Server.Model.Data.Dictionary] not contains key - {0}", m.m_type);
                continue;
            }
            n++;
        }
        return n;
    }

    /// <summary>
    /// The messages a deletion above the limit takes, front of the list first: only ones that count, so the count
    /// reaches the limit and a kind without a row (or a notice) is never deleted.
    /// </summary>
    public static List<Message> PickOverLimit(IEnumerable<Message> messages, int max)
    {
        var all = messages.ToList();
        int excess = CountDeletable(all) - max;
        var taken = new List<Message>();
        if (excess <= 0) return taken;
        all.Sort(SortMessages);
        foreach (var m in all)
        {
            if (taken.Count >= excess) break;
            if (IsDeletableByCountLimit(m) && !m.IsExpired && Row(m.m_type) != null) taken.Add(m);
        }
        return taken;
    }

    /// <summary>Opens the mailbox as every entry point does: reload, then over the limit the full notice (setting on) or the trimming first.</summary>
    public static void OpenMailbox(Action? onClosed = null)
    {
        UpdateMessages(_ =>
        {
            if (GetDeletableMsgCnt() <= MessageMax)
            {
                PopupMessageBox.Open(onClosed);
                return;
            }
            if (Startup.UserConfig.Instance.GetKey<bool>(Startup.UserConfig.KEY_MESSAGE)) PopupMessageBoxFull.Open(onClosed);
            else TryDeleteOverLimitMsg(() => PopupMessageBox.Open(onClosed));
        });
    }

    /// <summary>The mailbox of the game server: the model's message set, the list call and the deletion call.</summary>
    private sealed class ServerMailbox : IMailbox
    {
        public int GetDeletableMsgCnt() => CountDeletable(ServerModel.Instance.message_set.Values);

        public void UpdateMessages(Action<bool> done)
        {
            var slot = WorldState.Get<Slot>();
            var model = ServerModel.Instance;
            slot.prevMessageSet = new Dictionary<string, Message>(model.message_set);
            model.message_set.Clear();
            SimpleLoading.Show();
            Server.Server.Instance.messageext_list(ok =>
            {
                SimpleLoading.Hide();
                if (!ok) ServerModel.Instance.message_set = slot.prevMessageSet;
                slot.prevMessageSet = new Dictionary<string, Message>();
                MainUIController.Instance?.RefreshMessageCount();
                done(ok);
            }, false, 0);
        }

        public void TryDeleteOverLimitMsg(Action done)
        {
            var taken = PickOverLimit(ServerModel.Instance.message_set.Values, MessageMax);
            if (taken.Count == 0)
            {
                done();
                return;
            }
            var ids = JsonSerializer.Serialize(taken.Select(m => m.id ?? string.Empty).ToArray());
            SimpleLoading.Show();
            Server.Server.Instance.messageext_delete_multi(ok =>
            {
                SimpleLoading.Hide();
                if (ok)
                {
                    foreach (var m in taken) if (m.id != null) ServerModel.Instance.message_set.Remove(m.id);
                    MainUIController.Instance?.RefreshMessageCount();
                }
                done();
            }, [ids]);
        }
    }
}
