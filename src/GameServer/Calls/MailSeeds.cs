using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The mailbox of a new account, so that every kind of row can be tried at once: a heart and a strawberry request
/// from seeded friends, a paid gift and a one-plus-one gift, an unlimited item to use, a privacy notice and a
/// compensation in peri; a tester's option adds many plain gifts to try the limit. A guest has no friends, so it
/// gets none of the friends' rows.
/// </summary>
public static class MailSeeds
{
    public const int MaxFiller = 200;
    private const long MinuteMs = 60_000;

    public static void Seed(CallContext ctx, long userId, bool guest)
    {
        var seeds = FriendSeeds.Load(ctx.Options.ContentFolder);
        long Friend(int index) => index < seeds.Count ? ctx.Store.FindUserByPlatform(seeds[index].PlatformId)?.Id ?? 0 : 0;
        long now = ctx.NowMs;
        // Oldest first, a minute apart: the list shows them in a steady order.
        var fromFriends = new (long sender, int mType, string paymentId, string itemIds)[]
        {
            (Friend(0), 1, "", MailboxCalls.RowItems(ctx.Tables, 1) ?? ""),
            (Friend(1), 1002, "", ""),
            (Friend(2), 8, "7", ""),
        };
        var mails = (guest ? [] : fromFriends).Concat(new (long sender, int mType, string paymentId, string itemIds)[]
        {
            (0, 57, "6", ""),
            (0, 51, "", "3:22:1"),
            (0, 82021, "", ""),
            (0, 500, "", MailboxCalls.RowItems(ctx.Tables, 500) ?? ""),
        }).ToArray();
        for (int i = 0; i < mails.Length; i++)
        {
            var (sender, mType, paymentId, itemIds) = mails[i];
            ctx.Store.InsertMail(new MailRow(0, userId, sender, now - (mails.Length - i) * MinuteMs, mType, paymentId, itemIds, "", "", false));
        }
        int filler = Math.Clamp(ctx.Options.MailboxFiller, 0, MaxFiller);
        for (int i = 0; i < filler; i++)
            ctx.Store.InsertMail(new MailRow(0, userId, 0, now - (filler + mails.Length - i) * MinuteMs, 51, "", "2:0:10", "", "", false));
    }
}
