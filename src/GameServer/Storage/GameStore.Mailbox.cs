/*
 * Stores mailbox messages and the records that keep gifts and invitations from repeating. A
 * message goes in through InsertMail, is listed or fetched through one shared column list and
 * reader, and is removed by its id. Spot grants and last sends are keyed rows: the first refuses a
 * second grant in the same window, the second keeps just the latest time per friend and kind.
 * Invitations and their claimed rewards are plain inserts that callers check beforehand through
 * the matching reads.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>One mailbox message: its receiver, sender (0 for the game), time (Unix milliseconds) and contents.</summary>
public sealed record MailRow(long Id, long ReceiverId, long Sender, long Tm, int MType, string PaymentId, string ItemIds, string Title, string MsgText,
    bool Persistent)
{
    /// <summary>The promotion a cross-promotion reward message pays; empty for every other message.</summary>
    public string XPromoId { get; init; } = "";
}

/// <summary>One invitation of a messenger friend who does not play.</summary>
public sealed record InviteRow(string FriendPlatformId, int Campaign, long SentMs);

// The mailbox, the friend messages' last times, the spot grants, and the invitations.
public sealed partial class GameStore
{
    /// <summary>
    /// ReadMail reads these by position, id at 0 to xpromo_id at 10, so a new column belongs at the
    /// end, with a matching read there. InsertMail keeps its own list without the id and must be
    /// extended as well.
    /// </summary>
    private const string MailColumns = "id, receiver_id, sender, tm, m_type, payment_id, item_ids, title, msg_text, persistent, xpromo_id";

    /// <summary>
    /// Ignores the Id in the given row: the database assigns one, and RETURNING hands it back, so
    /// the caller needs this result to refer to the message later.
    /// </summary>
    public long InsertMail(MailRow m) =>
        Convert.ToInt64(Scalar(
            "INSERT INTO mailbox (receiver_id, sender, tm, m_type, payment_id, item_ids, title, msg_text, persistent, xpromo_id) " +
            "VALUES (@r, @s, @t, @m, @p, @i, @ti, @x, @ps, @xp) RETURNING id",
            ("@r", m.ReceiverId), ("@s", m.Sender), ("@t", m.Tm), ("@m", m.MType), ("@p", m.PaymentId), ("@i", m.ItemIds), ("@ti", m.Title),
            ("@x", m.MsgText), ("@ps", m.Persistent ? 1 : 0), ("@xp", m.XPromoId)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Oldest first; messages with the same time, such as several sent in one batch, fall back to
    /// id order, which keeps the list stable between calls.
    /// </summary>
    public IReadOnlyList<MailRow> GetMailbox(long receiverId) =>
        Many($"SELECT {MailColumns} FROM mailbox WHERE receiver_id = @r ORDER BY tm, id", ReadMail, ("@r", receiverId));

    /// <summary>
    /// Persistent is stored as 0 or 1, and XPromoId is set through its initializer because it is
    /// not a constructor parameter.
    /// </summary>
    private static MailRow ReadMail(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8),
            r.GetInt32(9) != 0) { XPromoId = r.GetString(10) };

    /// <summary>
    /// Looks up by id alone, whoever the receiver is; the returned ReceiverId tells whose message
    /// it is. Null when the message is gone, for example after DeleteMail.
    /// </summary>
    public MailRow? GetMail(long id) =>
        One($"SELECT {MailColumns} FROM mailbox WHERE id = @id", ReadMail, ("@id", id));

    public void DeleteMail(long id) => Exec("DELETE FROM mailbox WHERE id = @id", ("@id", id));

    /// <summary>Records one spot grant; false when that row's window already granted the kind.</summary>
    public bool InsertSpotGrant(long userId, int rowId, long windowOpenMs, int mType, long nowMs) =>
        Exec("INSERT INTO spot_grants (user_id, row_id, window_open_ms, m_type, granted_ms) VALUES (@u, @r, @w, @m, @t) " +
             "ON CONFLICT (user_id, row_id, window_open_ms, m_type) DO NOTHING",
            ("@u", userId), ("@r", rowId), ("@w", windowOpenMs), ("@m", mType), ("@t", nowMs)) == 1;

    /// <summary>When the player last sent that kind of message to the friend; null when never.</summary>
    public long? GetLastSend(long userId, long receiverId, int kind) =>
        One("SELECT sent_ms FROM friend_sends WHERE user_id = @u AND receiver_id = @r AND kind = @k", r => (long?)r.GetInt64(0),
            ("@u", userId), ("@r", receiverId), ("@k", kind));

    /// <summary>
    /// Overwrites the earlier time, so GetLastSend gives the latest save and no history is kept.
    /// Each direction has its own row: a send from 1 to 2 does not touch the one from 2 to 1.
    /// </summary>
    public void SaveLastSend(long userId, long receiverId, int kind, long sentMs) =>
        Exec("INSERT INTO friend_sends (user_id, receiver_id, kind, sent_ms) VALUES (@u, @r, @k, @t) " +
             "ON CONFLICT (user_id, receiver_id, kind) DO UPDATE SET sent_ms = @t",
            ("@u", userId), ("@r", receiverId), ("@k", kind), ("@t", sentMs));

    /// <summary>
    /// Covers all campaigns, earliest first, so a caller interested in one filters on Campaign.
    /// </summary>
    public IReadOnlyList<InviteRow> GetInvites(long userId) =>
        Many("SELECT friend_platform_id, campaign, sent_ms FROM invites WHERE user_id = @u ORDER BY sent_ms",
            r => new InviteRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2)), ("@u", userId));

    /// <summary>
    /// Has no conflict clause, unlike SaveLastSend, so a repeated invitation is not quietly merged
    /// into the earlier one.
    /// </summary>
    public void InsertInvite(long userId, InviteRow i) =>
        Exec("INSERT INTO invites (user_id, friend_platform_id, campaign, sent_ms) VALUES (@u, @p, @c, @t)",
            ("@u", userId), ("@p", i.FriendPlatformId), ("@c", i.Campaign), ("@t", i.SentMs));

    /// <summary>
    /// The ids of rewards already claimed, across all campaigns, since the table is read without
    /// one.
    /// </summary>
    public IReadOnlyList<int> GetInviteRewards(long userId) =>
        Many("SELECT reward_id FROM invite_rewards WHERE user_id = @u ORDER BY reward_id", r => r.GetInt32(0), ("@u", userId));

    /// <summary>
    /// Only records the claim; it sends no message and gives no item, so paying the reward is a
    /// separate step for the caller.
    /// </summary>
    public void InsertInviteReward(long userId, int rewardId, long nowMs) =>
        Exec("INSERT INTO invite_rewards (user_id, reward_id, claimed_ms) VALUES (@u, @r, @t)", ("@u", userId), ("@r", rewardId), ("@t", nowMs));

    /// <summary>
    /// Takes seconds, unlike the millisecond times elsewhere here, and changes nothing when the
    /// user has no row.
    /// </summary>
    public void SetSessTm(long userId, long sessTmSeconds) =>
        Exec("UPDATE users SET sess_tm = @s WHERE id = @id", ("@s", sessTmSeconds), ("@id", userId));
}
