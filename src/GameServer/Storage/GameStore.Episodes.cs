/*
 * Stores how each episode was opened and a player's level with its play totals, and offers
 * deletions that wipe parts of a player's progress. Episode records are kept per user, season and
 * episode, and levels per user, both written by upserts that replace the earlier values. The
 * deletions differ in reach: DeleteStagesAfter stays within one season, while the others clear the
 * player's rows in their table whatever the season. A full reset therefore needs several calls.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>A player's record of one episode: the helping friends' user ids (comma list) and how it was opened.</summary>
public sealed record EpisodeRow(int Season, int Episode, string Friends, string UnlockMethod, long UnlockStartMs, long ModifiedMs);

/// <summary>Level, experience and the won, lost and tied plays.</summary>
public sealed record LevelRow(long Level, long Exp, long Win, long Lose, long Tie)
{
    /// <summary>
    /// The starting state, level 1 with nothing earned or played; GetLevel hands out this one
    /// shared instance, which is fine because the record's properties cannot be set after creation.
    /// </summary>
    public static readonly LevelRow New = new(1, 0, 0, 0, 0);
}

// Episode records, levels, and the developer's clean-ups of a player's own rows.
public sealed partial class GameStore
{
    /// <summary>
    /// One season only, in episode order; episodes without a record are simply absent, so a list
    /// index is not an episode number.
    /// </summary>
    public IReadOnlyList<EpisodeRow> GetEpisodes(long userId, int season) =>
        Many("SELECT season, episode, friends, unlock_method, unlock_start_ms, modified_ms FROM episode_records WHERE user_id = @u AND season = @s ORDER BY episode",
            r => new EpisodeRow(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5)), ("@u", userId), ("@s", season));

    /// <summary>
    /// Friends is replaced as a whole, so adding a helper means passing the old ids along with the
    /// new one.
    /// </summary>
    public void SaveEpisode(long userId, EpisodeRow e) =>
        Exec("INSERT INTO episode_records (user_id, season, episode, friends, unlock_method, unlock_start_ms, modified_ms) VALUES (@u, @s, @e, @f, @m, @t, @mod) " +
             "ON CONFLICT (user_id, season, episode) DO UPDATE SET friends = @f, unlock_method = @m, unlock_start_ms = @t, modified_ms = @mod",
            ("@u", userId), ("@s", e.Season), ("@e", e.Episode), ("@f", e.Friends), ("@m", e.UnlockMethod), ("@t", e.UnlockStartMs), ("@mod", e.ModifiedMs));

    /// <summary>
    /// Covers all seasons, unlike GetEpisodes, which reads one.
    /// </summary>
    public void DeleteEpisodes(long userId) => Exec("DELETE FROM episode_records WHERE user_id = @u", ("@u", userId));

    /// <summary>
    /// Never null: a player without a row gets LevelRow.New, and nothing is written until SaveLevel
    /// is called.
    /// </summary>
    public LevelRow GetLevel(long userId) =>
        One("SELECT level, exp, win, lose, tie FROM user_levels WHERE user_id = @u",
            r => new LevelRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), ("@u", userId)) ?? LevelRow.New;

    /// <summary>
    /// Writes totals, not increments: after a win the caller passes Win already raised by one.
    /// </summary>
    public void SaveLevel(long userId, LevelRow l) =>
        Exec("INSERT INTO user_levels (user_id, level, exp, win, lose, tie) VALUES (@u, @l, @e, @w, @lo, @t) " +
             "ON CONFLICT (user_id) DO UPDATE SET level = @l, exp = @e, win = @w, lose = @lo, tie = @t",
            ("@u", userId), ("@l", l.Level), ("@e", l.Exp), ("@w", l.Win), ("@lo", l.Lose), ("@t", l.Tie));

    /// <summary>The world's records after a stage, for a reset of the player's progress back to it.</summary>
    public void DeleteStagesAfter(long userId, int season, int stage) =>
        Exec("DELETE FROM stages WHERE user_id = @u AND season = @s AND stage > @st", ("@u", userId), ("@s", season), ("@st", stage));

    /// <summary>
    /// Deletes the links this player holds; links that other players hold to this one stay.
    /// </summary>
    public void DeleteFriendLinks(long userId) => Exec("DELETE FROM friend_links WHERE user_id = @u", ("@u", userId));

    /// <summary>
    /// Matches the receiver, so messages this player sent to others remain in their mailboxes.
    /// </summary>
    public void DeleteMailbox(long receiverId) => Exec("DELETE FROM mailbox WHERE receiver_id = @u", ("@u", receiverId));

    public void DeleteItems(long userId) => Exec("DELETE FROM items WHERE user_id = @u", ("@u", userId));

    /// <summary>
    /// GetRoulette then returns null, which forgets both the latest spin and the day's count.
    /// </summary>
    public void DeleteRoulette(long userId) => Exec("DELETE FROM roulette_spins WHERE user_id = @u", ("@u", userId));
}
