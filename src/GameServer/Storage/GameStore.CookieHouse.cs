/*
 * Stores and reads one player's cookie house progress for one season, as a single cookie_users row
 * keyed by user and season. GetCookie turns the row into a CookieRow and SaveCookie writes a whole
 * CookieRow back, so the record is the only shape passed between the table and its callers.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>A cookie house player's season; times are Unix milliseconds (0 for not yet).</summary>
public sealed record CookieRow(long UserId, int Season, int TeamId, long Cookie, long CookieModifiedMs, int CookieStage, int CookieStageOcean, int Mission, bool FeePaid,
    long JoinedMs, long RewardedMs, long TeamRewardedMs);

// The cookie house's players.
public sealed partial class GameStore
{
    /// <summary>
    /// Null when the player has no row for the season. The reader goes by position, so the SELECT
    /// list and the ordinals must change together; fee_paid is an integer column, and any non-zero
    /// value reads as true.
    /// </summary>
    public CookieRow? GetCookie(long userId, int season) =>
        One("SELECT user_id, season, team_id, cookie, cookie_modified_ms, cookie_stage, cookie_stage_ocean, mission, fee_paid, joined_ms, rewarded_ms, team_rewarded_ms " +
            "FROM cookie_users WHERE user_id = @u AND season = @s",
            r => new CookieRow(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8) != 0,
                r.GetInt64(9), r.GetInt64(10), r.GetInt64(11)),
            ("@u", userId), ("@s", season));

    /// <summary>
    /// Inserts the first time and afterwards overwrites every column outside the key, so the caller
    /// must pass a complete row, not just the changed values.
    /// </summary>
    public void SaveCookie(CookieRow c) =>
        Exec("INSERT INTO cookie_users (user_id, season, team_id, cookie, cookie_modified_ms, cookie_stage, cookie_stage_ocean, mission, fee_paid, joined_ms, rewarded_ms, team_rewarded_ms) " +
             "VALUES (@u, @s, @t, @c, @m, @g, @o, @i, @f, @j, @r, @x) ON CONFLICT (user_id, season) DO UPDATE SET team_id = @t, cookie = @c, cookie_modified_ms = @m, " +
             "cookie_stage = @g, cookie_stage_ocean = @o, mission = @i, fee_paid = @f, joined_ms = @j, rewarded_ms = @r, team_rewarded_ms = @x",
            ("@u", c.UserId), ("@s", c.Season), ("@t", c.TeamId), ("@c", c.Cookie), ("@m", c.CookieModifiedMs), ("@g", c.CookieStage), ("@o", c.CookieStageOcean), ("@i", c.Mission),
            ("@f", c.FeePaid ? 1 : 0), ("@j", c.JoinedMs), ("@r", c.RewardedMs), ("@x", c.TeamRewardedMs));
}
