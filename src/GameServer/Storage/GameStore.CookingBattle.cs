/*
 * Keeps a cooking battle player's state for one season in a cooking_battle_users row keyed by user
 * and season. GetCookingBattle loads the row as a CookingBattleRow, and SaveCookingBattle inserts
 * it or replaces what is there.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>A joined cooking battle player's season; times are Unix milliseconds, 0 for not yet (or no wash).</summary>
public sealed record CookingBattleRow(long UserId, int Season, long Hat, long HatModifiedMs, int Dish, int GoldPan, int IronPan, int JunkPan,
    long WashStartedMs, long BoostingSawMs, long JoinedMs, long RewardedMs);

// The cooking battle's players.
public sealed partial class GameStore
{
    /// <summary>
    /// Null stands for a player with no row in that season, which differs from a row whose times
    /// are 0. Columns are read by position, so a new one needs its ordinal here and its place in
    /// the record.
    /// </summary>
    public CookingBattleRow? GetCookingBattle(long userId, int season) =>
        One("SELECT user_id, season, hat, hat_modified_ms, dish, gold_pan, iron_pan, junk_pan, wash_started_ms, boosting_saw_ms, joined_ms, rewarded_ms " +
            "FROM cooking_battle_users WHERE user_id = @u AND season = @s",
            r => new CookingBattleRow(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7),
                r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11)),
            ("@u", userId), ("@s", season));

    /// <summary>
    /// The pans, hat and times are stored as given, not added to the old values: saving GoldPan 3
    /// over 5 leaves 3. Callers therefore work out the new totals first.
    /// </summary>
    public void SaveCookingBattle(CookingBattleRow c) =>
        Exec("INSERT INTO cooking_battle_users (user_id, season, hat, hat_modified_ms, dish, gold_pan, iron_pan, junk_pan, wash_started_ms, boosting_saw_ms, joined_ms, rewarded_ms) " +
             "VALUES (@u, @s, @h, @hm, @d, @g, @i, @j, @w, @b, @jn, @r) ON CONFLICT (user_id, season) DO UPDATE SET hat = @h, hat_modified_ms = @hm, dish = @d, " +
             "gold_pan = @g, iron_pan = @i, junk_pan = @j, wash_started_ms = @w, boosting_saw_ms = @b, joined_ms = @jn, rewarded_ms = @r",
            ("@u", c.UserId), ("@s", c.Season), ("@h", c.Hat), ("@hm", c.HatModifiedMs), ("@d", c.Dish), ("@g", c.GoldPan), ("@i", c.IronPan), ("@j", c.JunkPan),
            ("@w", c.WashStartedMs), ("@b", c.BoostingSawMs), ("@jn", c.JoinedMs), ("@r", c.RewardedMs));
}
