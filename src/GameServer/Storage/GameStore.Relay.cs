namespace TwinTiles.GameServer.Storage;

/// <summary>A bought relay level: its payment's standard id, the purchase time and the reward's (0 while unpaid).</summary>
public sealed record RelayLevelRow(int EventNumber, int Level, int StandardId, long CreatedMs, long RewardedMs);

// The relay pack's bought levels.
public sealed partial class GameStore
{
    public IReadOnlyList<RelayLevelRow> GetRelayLevels(long userId, int eventNumber) =>
        Many("SELECT event_number, level, standard_id, created_ms, rewarded_ms FROM relay_levels WHERE user_id = @u AND event_number = @e ORDER BY level",
            r => new RelayLevelRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4)), ("@u", userId), ("@e", eventNumber));

    /// <summary>Records a bought level; false when it was recorded before.</summary>
    public bool InsertRelayLevel(long userId, RelayLevelRow l) =>
        Exec("INSERT INTO relay_levels (user_id, event_number, level, standard_id, created_ms, rewarded_ms) VALUES (@u, @e, @l, @s, @c, 0) " +
             "ON CONFLICT (user_id, event_number, level) DO NOTHING",
            ("@u", userId), ("@e", l.EventNumber), ("@l", l.Level), ("@s", l.StandardId), ("@c", l.CreatedMs)) == 1;

    /// <summary>Marks a level's reward paid; false when it was paid before.</summary>
    public bool SetRelayRewarded(long userId, int eventNumber, int level, long nowMs) =>
        Exec("UPDATE relay_levels SET rewarded_ms = @n WHERE user_id = @u AND event_number = @e AND level = @l AND rewarded_ms = 0",
            ("@n", nowMs), ("@u", userId), ("@e", eventNumber), ("@l", level)) == 1;
}
