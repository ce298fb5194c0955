/*
 * Loads and stores a waffle shop player's season as one row, found by user id and season. The two
 * arrays of the record are spread over four columns each, in the order ice cream, chocolate,
 * cream, blueberry, so an index means the same type in both directions. GetWaffle returns null
 * when the player has no row for the season, and SaveWaffle creates or fully overwrites it.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>
/// A joined waffle shop player's season: score and its last change, toppings by type 0..3, plain waffles, topped
/// waffles by type 0..3, whether the mission's stock came over, join and reward times (0 for not yet).
/// </summary>
public sealed record WaffleRow(long UserId, int Season, long Score, long ScoreModifiedMs, long[] Toppings, long Plain, long[] Made,
    bool Carried, long JoinedMs, long RewardedMs);

// The waffle shop contest's players.
public sealed partial class GameStore
{
    /// <summary>
    /// Values are read by position: 4 to 7 fill Toppings, 8 is Plain, 9 to 12 fill Made and 13 is
    /// the carried flag. A column added in the middle of the SELECT shifts those after it.
    /// </summary>
    public WaffleRow? GetWaffle(long userId, int season) =>
        One("SELECT user_id, season, score, score_modified_ms, i_ice_cream, i_chocolate, i_cream, i_blueberry, i_waffle, " +
            "w_ice_cream, w_chocolate, w_cream, w_blueberry, carried, joined_ms, rewarded_ms FROM waffle_users WHERE user_id = @u AND season = @s",
            r => new WaffleRow(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3),
                [r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7)], r.GetInt64(8),
                [r.GetInt64(9), r.GetInt64(10), r.GetInt64(11), r.GetInt64(12)], r.GetInt64(13) != 0, r.GetInt64(14), r.GetInt64(15)),
            ("@u", userId), ("@s", season));

    /// <summary>
    /// Both arrays need at least four elements, as a shorter one throws before the statement runs;
    /// elements past index 3 are not stored. Here joined_ms is part of the update too, so the row
    /// must carry the join time it was read with.
    /// </summary>
    public void SaveWaffle(WaffleRow w) =>
        Exec("INSERT INTO waffle_users (user_id, season, score, score_modified_ms, i_ice_cream, i_chocolate, i_cream, i_blueberry, i_waffle, " +
             "w_ice_cream, w_chocolate, w_cream, w_blueberry, carried, joined_ms, rewarded_ms) " +
             "VALUES (@u, @s, @sc, @m, @t0, @t1, @t2, @t3, @p, @w0, @w1, @w2, @w3, @c, @j, @r) " +
             "ON CONFLICT (user_id, season) DO UPDATE SET score = @sc, score_modified_ms = @m, i_ice_cream = @t0, i_chocolate = @t1, " +
             "i_cream = @t2, i_blueberry = @t3, i_waffle = @p, w_ice_cream = @w0, w_chocolate = @w1, w_cream = @w2, w_blueberry = @w3, " +
             "carried = @c, joined_ms = @j, rewarded_ms = @r",
            ("@u", w.UserId), ("@s", w.Season), ("@sc", w.Score), ("@m", w.ScoreModifiedMs),
            ("@t0", w.Toppings[0]), ("@t1", w.Toppings[1]), ("@t2", w.Toppings[2]), ("@t3", w.Toppings[3]), ("@p", w.Plain),
            ("@w0", w.Made[0]), ("@w1", w.Made[1]), ("@w2", w.Made[2]), ("@w3", w.Made[3]),
            ("@c", w.Carried ? 1 : 0), ("@j", w.JoinedMs), ("@r", w.RewardedMs));
}
