/*
 * Loads and saves a player's banana league standing, one row per user and season, so a new season
 * starts its own row and leaves earlier ones as they were.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>A banana league player's season: league, bananas and their last change, join and reward times (0 for not yet).</summary>
public sealed record BananaRow(long UserId, int Season, int League, long Banana, long BananaModifiedMs, long JoinedMs, long RewardedMs, int RewardId, int ReportedRank);

// The banana league's players.
public sealed partial class GameStore
{
    public BananaRow? GetBanana(long userId, int season) =>
        One("SELECT user_id, season, league, banana, banana_modified_ms, joined_ms, rewarded_ms, reward_id, reported_rank FROM banana_users WHERE user_id = @u AND season = @s",
            r => new BananaRow(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt32(7), r.GetInt32(8)),
            ("@u", userId), ("@s", season));

    /// <summary>
    /// Writes the whole row on conflict, with no adding up: a caller loads it with GetBanana,
    /// changes it and saves it back. Saving 30 over 20 bananas leaves 30, and a stale copy would
    /// undo later changes to any field.
    /// </summary>
    public void SaveBanana(BananaRow b) =>
        Exec("INSERT INTO banana_users (user_id, season, league, banana, banana_modified_ms, joined_ms, rewarded_ms, reward_id, reported_rank) " +
             "VALUES (@u, @s, @l, @b, @m, @j, @r, @i, @k) " +
             "ON CONFLICT (user_id, season) DO UPDATE SET league = @l, banana = @b, banana_modified_ms = @m, joined_ms = @j, rewarded_ms = @r, reward_id = @i, reported_rank = @k",
            ("@u", b.UserId), ("@s", b.Season), ("@l", b.League), ("@b", b.Banana), ("@m", b.BananaModifiedMs), ("@j", b.JoinedMs),
            ("@r", b.RewardedMs), ("@i", b.RewardId), ("@k", b.ReportedRank));
}
