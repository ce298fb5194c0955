namespace TwinTiles.GameServer.Storage;

/// <summary>A bought peri tour: its pack's standard id, first mission stage, rewarded stages and times.</summary>
public sealed record PeriTourRow(int EventNumber, int StandardId, int StartStage, int Reward, long CreatedMs, long UpdatedMs);

// The peri tours, one per player and event number.
public sealed partial class GameStore
{
    public PeriTourRow? GetPeriTour(long userId, int eventNumber) =>
        One("SELECT event_number, standard_id, start_stage, reward, created_ms, updated_ms FROM peri_tours WHERE user_id = @u AND event_number = @e",
            r => new PeriTourRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4), r.GetInt64(5)), ("@u", userId), ("@e", eventNumber));

    /// <summary>Records a tour; false when the event number has one already.</summary>
    public bool InsertPeriTour(long userId, PeriTourRow t) =>
        Exec("INSERT INTO peri_tours (user_id, event_number, standard_id, start_stage, reward, created_ms, updated_ms) VALUES (@u, @e, @s, @st, 0, @c, @c) " +
             "ON CONFLICT (user_id, event_number) DO NOTHING",
            ("@u", userId), ("@e", t.EventNumber), ("@s", t.StandardId), ("@st", t.StartStage), ("@c", t.CreatedMs)) == 1;

    /// <summary>Counts one more rewarded stage; false when the count is no longer <paramref name="reward"/>.</summary>
    public bool AdvancePeriTourReward(long userId, int eventNumber, int reward, long nowMs) =>
        Exec("UPDATE peri_tours SET reward = @r + 1, updated_ms = @n WHERE user_id = @u AND event_number = @e AND reward = @r",
            ("@r", reward), ("@n", nowMs), ("@u", userId), ("@e", eventNumber)) == 1;
}
