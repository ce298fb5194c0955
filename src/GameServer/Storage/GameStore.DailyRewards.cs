namespace TwinTiles.GameServer.Storage;

/// <summary>One attendance type's record: the last check-in (days since 1970 on the local clock), its week and the week's count.</summary>
public sealed record AttendRow(int AttendType, double LastDays, int Week, int Times, long StartMs);

/// <summary>The daily roulette: the latest spin (Unix seconds) and the spins of its local day.</summary>
public sealed record RouletteRow(long LastReward, int RewardCount);

// Attendance and the daily roulette.
public sealed partial class GameStore
{
    public IReadOnlyList<AttendRow> GetAttends(long userId) =>
        Many("SELECT attend_type, last_days, week, times, start_ms FROM attendance WHERE user_id = @u ORDER BY attend_type",
            r => new AttendRow(r.GetInt32(0), r.GetDouble(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4)), ("@u", userId));

    public void SaveAttend(long userId, AttendRow a) =>
        Exec("INSERT INTO attendance (user_id, attend_type, last_days, week, times, start_ms) VALUES (@u, @t, @l, @w, @n, @s) " +
             "ON CONFLICT (user_id, attend_type) DO UPDATE SET last_days = @l, week = @w, times = @n, start_ms = @s",
            ("@u", userId), ("@t", a.AttendType), ("@l", a.LastDays), ("@w", a.Week), ("@n", a.Times), ("@s", a.StartMs));

    public RouletteRow? GetRoulette(long userId) =>
        One("SELECT last_reward, reward_count FROM roulette_spins WHERE user_id = @u", r => new RouletteRow(r.GetInt64(0), r.GetInt32(1)), ("@u", userId));

    public void SaveRoulette(long userId, RouletteRow row) =>
        Exec("INSERT INTO roulette_spins (user_id, last_reward, reward_count) VALUES (@u, @l, @c) " +
             "ON CONFLICT (user_id) DO UPDATE SET last_reward = @l, reward_count = @c",
            ("@u", userId), ("@l", row.LastReward), ("@c", row.RewardCount));
}
