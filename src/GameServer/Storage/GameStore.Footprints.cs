/*
 * Logs the step beacons that clients send, in a table that SaveFootprint trims after each insert
 * so that it does not grow without bound.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>One step beacon of a client.</summary>
public sealed record FootprintRow(string DeviceId, int StepType, int StepNo, string Country, string Os, string ClientVersion, long ReceivedMs);

// Step beacons.
public sealed partial class GameStore
{
    /// <summary>
    /// Oldest first, in the order the beacons were stored rather than by received_ms.
    /// </summary>
    public IReadOnlyList<FootprintRow> GetFootprints() =>
        Many("SELECT device_id, step_type, step_no, country, os, client_version, received_ms FROM footprints ORDER BY id",
            r => new FootprintRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));

    /// <summary>Stores the beacon, then keeps only the newest <paramref name="keep"/>.</summary>
    public void SaveFootprint(FootprintRow f, int keep)
    {
        // Inserted before the trimming, so the new beacon counts among those kept.
        Exec("INSERT INTO footprints (device_id, step_type, step_no, country, os, client_version, received_ms) VALUES (@d, @t, @n, @c, @o, @v, @at)",
            ("@d", f.DeviceId), ("@t", f.StepType), ("@n", f.StepNo), ("@c", f.Country), ("@o", f.Os), ("@v", f.ClientVersion), ("@at", f.ReceivedMs));
        // With ids 1 to 3 and keep 2, the inner query picks 3 and 2, and 1 is deleted; a keep of 0
        // empties the table.
        Exec("DELETE FROM footprints WHERE id NOT IN (SELECT id FROM footprints ORDER BY id DESC LIMIT @keep)", ("@keep", keep));
    }
}
