using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;

namespace TwinTiles.Social;

/// <summary>The mailbox as the lobby asks it: how many messages it holds, a reload, and the trimming to the limit.</summary>
public interface IMailbox
{
    int GetDeletableMsgCnt();
    void UpdateMessages(Action<bool> done);
    void TryDeleteOverLimitMsg(Action done);
}

/// <summary>
/// The mailbox's rules. Until the mailbox comes, its count is the messages the data model holds, a reload
/// answers at once and nothing is trimmed; tests put in a mailbox of their own.
/// </summary>
public static class MessagePolicyManager
{
    public const string MESSAGE_MAX_KEY = "message_max_cnt";
    public const int DefaultMessageMax = 50;

    private sealed class Slot
    {
        public IMailbox mailbox = new ModelMailbox();
    }

    public static IMailbox Mailbox
    {
        get => WorldState.Get<Slot>().mailbox;
        set => WorldState.Get<Slot>().mailbox = value;
    }

    public static int GetDeletableMsgCnt() => Mailbox.GetDeletableMsgCnt();
    public static void UpdateMessages(Action<bool> done) => Mailbox.UpdateMessages(done);
    public static void TryDeleteOverLimitMsg(Action done) => Mailbox.TryDeleteOverLimitMsg(done);

    private sealed class ModelMailbox : IMailbox
    {
        public int GetDeletableMsgCnt() => ServerModel.Instance.message_set.Count;
        public void UpdateMessages(Action<bool> done) => done(true);
        public void TryDeleteOverLimitMsg(Action done) => done();
    }
}
