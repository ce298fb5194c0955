/*
 * Keeps a kitchen contest player's forks, pending foods and times in one row per user and season,
 * read by GetKitchenContest and written back whole by SaveKitchenContest.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>A kitchen contest player's season: forks, their last change, unscored contest foods, join and reward times (0 for not yet).</summary>
public sealed record KitchenContestRow(long UserId, int Season, long Fork, long ForkModifiedMs, string Pending, long JoinedMs, long RewardedMs);

// The kitchen contest's players.
public sealed partial class GameStore
{
    /// <summary>
    /// Null when the player has no row for the season. Pending is handed over as the stored text,
    /// unparsed.
    /// </summary>
    public KitchenContestRow? GetKitchenContest(long userId, int season) =>
        One("SELECT user_id, season, fork, fork_modified_ms, pending, joined_ms, rewarded_ms FROM kitchen_contest_users WHERE user_id = @u AND season = @s",
            r => new KitchenContestRow(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6)),
            ("@u", userId), ("@s", season));

    /// <summary>
    /// Replaces Fork and Pending in a single statement, so moving foods out of Pending and adding
    /// their forks can be saved together, without a state where only one has changed.
    /// </summary>
    public void SaveKitchenContest(KitchenContestRow k) =>
        Exec("INSERT INTO kitchen_contest_users (user_id, season, fork, fork_modified_ms, pending, joined_ms, rewarded_ms) VALUES (@u, @s, @f, @m, @p, @j, @r) " +
             "ON CONFLICT (user_id, season) DO UPDATE SET fork = @f, fork_modified_ms = @m, pending = @p, joined_ms = @j, rewarded_ms = @r",
            ("@u", k.UserId), ("@s", k.Season), ("@f", k.Fork), ("@m", k.ForkModifiedMs), ("@p", k.Pending), ("@j", k.JoinedMs), ("@r", k.RewardedMs));
}
