namespace TwinTiles.GameServer.Storage;

/// <summary>A player's link to one messenger friend.</summary>
public sealed record FriendLinkRow(string FriendPlatformId, int InvCv, int InviteCnt, long InviteSendTm, long HeartSendTm, long BerrySendTm,
    long SleepUserSendTm, long HeartRequestTm, long BerryRequestTm, long FriendshipPoint, long FriendshipUpdatedTm)
{
    public static FriendLinkRow New(string platformId) => new(platformId, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}

// Friend links.
public sealed partial class GameStore
{
    private const string LinkColumns = "friend_platform_id, inv_cv, invite_cnt, invite_send_tm, heart_send_tm, berry_send_tm, sleep_user_send_tm, " +
                                       "heart_request_tm, berry_request_tm, friendship_point, friendship_updated_tm";

    private static FriendLinkRow ReadLink(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3),
        r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10));

    public IReadOnlyList<FriendLinkRow> GetFriendLinks(long userId) =>
        Many($"SELECT {LinkColumns} FROM friend_links WHERE user_id = @u ORDER BY friend_platform_id", ReadLink, ("@u", userId));

    public FriendLinkRow? GetFriendLink(long userId, string platformId) =>
        One($"SELECT {LinkColumns} FROM friend_links WHERE user_id = @u AND friend_platform_id = @p", ReadLink, ("@u", userId), ("@p", platformId));

    public void SaveFriendLink(long userId, FriendLinkRow l) =>
        Exec($"INSERT INTO friend_links (user_id, {LinkColumns}) VALUES (@u, @p, @cv, @ic, @inv, @hs, @bs, @ss, @hr, @br, @fp, @fu) " +
             "ON CONFLICT (user_id, friend_platform_id) DO UPDATE SET inv_cv = @cv, invite_cnt = @ic, invite_send_tm = @inv, heart_send_tm = @hs, " +
             "berry_send_tm = @bs, sleep_user_send_tm = @ss, heart_request_tm = @hr, berry_request_tm = @br, friendship_point = @fp, friendship_updated_tm = @fu",
            ("@u", userId), ("@p", l.FriendPlatformId), ("@cv", l.InvCv), ("@ic", l.InviteCnt), ("@inv", l.InviteSendTm), ("@hs", l.HeartSendTm),
            ("@bs", l.BerrySendTm), ("@ss", l.SleepUserSendTm), ("@hr", l.HeartRequestTm), ("@br", l.BerryRequestTm), ("@fp", l.FriendshipPoint),
            ("@fu", l.FriendshipUpdatedTm));

    public void DeleteFriendLink(long userId, string platformId) =>
        Exec("DELETE FROM friend_links WHERE user_id = @u AND friend_platform_id = @p", ("@u", userId), ("@p", platformId));

    public void SetMyWord(long userId, string word) =>
        Exec("UPDATE users SET my_word = @w WHERE id = @id", ("@w", word), ("@id", userId));
}
