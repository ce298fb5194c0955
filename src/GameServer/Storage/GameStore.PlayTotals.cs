namespace TwinTiles.GameServer.Storage;

// What the play records hold over a span of time: the results a join's carry-over stands on.
public sealed partial class GameStore
{
    /// <summary>The results of the player's plays (any world) taken in the span, oldest first.</summary>
    public IReadOnlyList<PlayRow> GetResultsBetween(long userId, long fromMs, long toMs) =>
        Many($"SELECT {PlayColumns} FROM plays WHERE user_id = @u AND result_ms >= @a AND result_ms <= @b AND result_ms > 0 ORDER BY result_ms, id",
            ReadPlay, ("@u", userId), ("@a", fromMs), ("@b", toMs));

    /// <summary>The player's plays (any world) started or ended in the span, results or not, oldest first.</summary>
    public IReadOnlyList<PlayRow> GetPlaysTouching(long userId, long fromMs, long toMs) =>
        Many($"SELECT {PlayColumns} FROM plays WHERE user_id = @u AND ((started_ms >= @a AND started_ms <= @b) OR (result_ms >= @a AND result_ms <= @b)) ORDER BY id",
            ReadPlay, ("@u", userId), ("@a", fromMs), ("@b", toMs));

    /// <summary>How many adverts of the placement the server paid the player in the span, used or not.</summary>
    public long CountAdvertGrants(long userId, int placement, long fromMs, long toMs) =>
        Convert.ToInt64(Scalar("SELECT COUNT(*) FROM advert_grants WHERE user_id = @u AND placement = @p AND granted_ms >= @a AND granted_ms <= @b",
            ("@u", userId), ("@p", placement), ("@a", fromMs), ("@b", toMs)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>When a schema script was applied to this file (true clock); null when it never was.</summary>
    public long? GetSchemaAppliedMs(int version) =>
        One("SELECT applied_ms FROM schema_migrations WHERE version = @v", r => (long?)r.GetInt64(0), ("@v", version));
}
