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

/// <summary>A linked friend who plays: the friend's account and place in one world (none before the first stage info).</summary>
public sealed record FriendPlayerRow(string PlatformId, long UserId, StageInfoRow? Info);

/// <summary>One best score of a stage.</summary>
public sealed record StageScoreRow(long UserId, long Score);

// Friends' positions and scores.
public sealed partial class GameStore
{
    /// <summary>The player's linked friends who have an account, with their stage info of the season.</summary>
    public IReadOnlyList<FriendPlayerRow> GetFriendPlayers(long userId, int season) =>
        Many("SELECT f.friend_platform_id, u.id, si.current_stage, si.current_episode FROM friend_links f " +
             "JOIN users u ON u.platform_id = f.friend_platform_id " +
             "LEFT JOIN stage_infos si ON si.user_id = u.id AND si.season = @s " +
             "WHERE f.user_id = @u ORDER BY f.friend_platform_id",
            r => new FriendPlayerRow(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : new StageInfoRow(season, r.GetInt32(2), r.GetInt32(3))),
            ("@u", userId), ("@s", season));

    /// <summary>How many of the season's stages each linked friend who plays holds at 1 to 5 stars: element n is the count for n stars.</summary>
    public Dictionary<long, long[]> GetFriendStarCounts(long userId, int season)
    {
        var counts = new Dictionary<long, long[]>();
        foreach (var (user, stars, n) in Many(
                     "SELECT s.user_id, s.star_cnt, COUNT(*) FROM stages s WHERE s.season = @s AND s.star_cnt BETWEEN 1 AND 5 AND " +
                     "s.user_id IN (SELECT u.id FROM friend_links f JOIN users u ON u.platform_id = f.friend_platform_id WHERE f.user_id = @u) " +
                     "GROUP BY s.user_id, s.star_cnt",
                     r => (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2)), ("@u", userId), ("@s", season)))
        {
            if (!counts.TryGetValue(user, out var row)) counts[user] = row = new long[6];
            row[stars] = n;
        }
        return counts;
    }

    /// <summary>The best scores of one stage of the player and the linked friends who have played it (a score above 0).</summary>
    public IReadOnlyList<StageScoreRow> GetFriendScores(long userId, int season, int stage) =>
        Many("SELECT s.user_id, s.score FROM stages s WHERE s.season = @s AND s.stage = @st AND s.score > 0 AND " +
             "(s.user_id = @u OR s.user_id IN (SELECT u.id FROM friend_links f JOIN users u ON u.platform_id = f.friend_platform_id WHERE f.user_id = @u)) " +
             "ORDER BY s.user_id",
            r => new StageScoreRow(r.GetInt64(0), r.GetInt64(1)), ("@u", userId), ("@s", season), ("@st", stage));

    /// <summary>Sets one world's block of stamina messages: the tree world's strawberries, or the ocean world's hearts.</summary>
    public void SetMsgBlocked(long userId, bool strawberry, bool blocked) =>
        Exec(strawberry ? "UPDATE users SET msg_blocked_strawberry = @v WHERE id = @id" : "UPDATE users SET msg_blocked = @v WHERE id = @id",
            ("@v", blocked ? 1 : 0), ("@id", userId));
}
