namespace TwinTiles.GameServer.Storage;

/// <summary>An offer opened for a player: its number within the event and when.</summary>
public sealed record OfferOpeningRow(int EventId, int Number, long OpenedMs);

// The offers the server opened on its own records.
public sealed partial class GameStore
{
    /// <summary>The player's openings of the event, oldest first.</summary>
    public IReadOnlyList<OfferOpeningRow> GetOfferOpenings(long userId, int eventId) =>
        Many("SELECT event_id, number, opened_ms FROM offer_openings WHERE user_id = @u AND event_id = @e ORDER BY number",
            r => new OfferOpeningRow(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)), ("@u", userId), ("@e", eventId));

    /// <summary>Records an opening; false when that number was opened before.</summary>
    public bool InsertOfferOpening(long userId, OfferOpeningRow o) =>
        Exec("INSERT INTO offer_openings (user_id, event_id, number, opened_ms) VALUES (@u, @e, @n, @t) ON CONFLICT (user_id, event_id, number) DO NOTHING",
            ("@u", userId), ("@e", o.EventId), ("@n", o.Number), ("@t", o.OpenedMs)) == 1;
}
