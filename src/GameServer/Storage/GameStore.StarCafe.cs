/*
 * Keeps star cafe state in three tables: a row per player and season, a row per player, season and
 * local day, and one heart total per season that does not belong to a player. The reads of the
 * first two return null when no row exists, and a missing heart total reads as 0. SaveCafe and
 * SaveCafeDay write the whole record given, so a caller reads a row, changes it and saves it back.
 * AddCafeHearts differs: it takes an amount to add and lets the database do the sum.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>
/// A star cafe player's season row. <see cref="StageTokens"/> is the last stage end's grant, which the token-doubling
/// advert may double once (<see cref="Doubled"/>).
/// </summary>
public sealed record CafeRow(long UserId, int Season, long Coin, long CoinModifiedMs, long Token, int Stamp, int StageTokens, bool Doubled,
    long RewardedMs, long JoinedMs);

/// <summary>One local day's menu missions and when their reward was taken (0 while not).</summary>
public sealed record CafeDayRow(int Season, string Day, string Mission, long RewardedMs);

// The star cafe's rows: the player's season row, the day's missions, order adverts and the charity total.
public sealed partial class GameStore
{
    public CafeRow? GetCafe(long userId, int season) =>
        One("SELECT user_id, season, coin, coin_modified_ms, token, stamp, stage_tokens, doubled, rewarded_ms, joined_ms FROM starcafe_users WHERE user_id = @u AND season = @s",
            r => new CafeRow(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7) != 0,
                r.GetInt64(8), r.GetInt64(9)),
            ("@u", userId), ("@s", season));

    /// <summary>
    /// The conflict branch leaves out joined_ms, so the join time of the first save stays whatever
    /// later rows carry. The other non-key columns are overwritten, so a row built without reading
    /// the old one would lose its coins and tokens.
    /// </summary>
    public void SaveCafe(CafeRow c) =>
        Exec("INSERT INTO starcafe_users (user_id, season, coin, coin_modified_ms, token, stamp, stage_tokens, doubled, rewarded_ms, joined_ms) " +
             "VALUES (@u, @s, @c, @cm, @t, @st, @g, @d, @r, @j) ON CONFLICT (user_id, season) DO UPDATE SET coin = @c, coin_modified_ms = @cm, " +
             "token = @t, stamp = @st, stage_tokens = @g, doubled = @d, rewarded_ms = @r",
            ("@u", c.UserId), ("@s", c.Season), ("@c", c.Coin), ("@cm", c.CoinModifiedMs), ("@t", c.Token), ("@st", c.Stamp),
            ("@g", c.StageTokens), ("@d", c.Doubled ? 1 : 0), ("@r", c.RewardedMs), ("@j", c.JoinedMs));

    public CafeDayRow? GetCafeDay(long userId, int season, string day) =>
        One("SELECT season, day, mission, rewarded_ms FROM starcafe_missions WHERE user_id = @u AND season = @s AND day = @d",
            r => new CafeDayRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ("@u", userId), ("@s", season), ("@d", day));

    /// <summary>
    /// Mission and reward time are written together: a save that only changes the mission must
    /// carry the current RewardedMs, or a taken reward would read as 0 again.
    /// </summary>
    public void SaveCafeDay(long userId, CafeDayRow d) =>
        Exec("INSERT INTO starcafe_missions (user_id, season, day, mission, rewarded_ms) VALUES (@u, @s, @d, @m, @r) " +
             "ON CONFLICT (user_id, season, day) DO UPDATE SET mission = @m, rewarded_ms = @r",
            ("@u", userId), ("@s", d.Season), ("@d", d.Day), ("@m", d.Mission), ("@r", d.RewardedMs));

    /// <summary>
    /// MAX over no rows gives NULL, which COALESCE turns into 0 for a season without hearts.
    /// </summary>
    public long GetCafeHearts(int season) =>
        Convert.ToInt64(Scalar("SELECT COALESCE(MAX(total), 0) FROM starcafe_hearts WHERE season = @s", ("@s", season)) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The argument is an increase, not a new total: 5 and then 3 leave a total of 8.
    /// </summary>
    public void AddCafeHearts(int season, long hearts) =>
        Exec("INSERT INTO starcafe_hearts (season, total) VALUES (@s, @h) ON CONFLICT (season) DO UPDATE SET total = total + @h", ("@s", season), ("@h", hearts));
}
