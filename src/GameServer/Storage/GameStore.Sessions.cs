namespace TwinTiles.GameServer.Storage;

/// <summary>One closed session: its counter ("st" or "pt"), close stamp and seconds.</summary>
public sealed record SessionTimeRow(string Kind, long Stamp, int Seconds);

// Session times.
public sealed partial class GameStore
{
    public IReadOnlyList<SessionTimeRow> GetSessionTimes(long userId) =>
        Many("SELECT kind, stamp, seconds FROM session_times WHERE user_id = @u ORDER BY kind, stamp",
            r => new SessionTimeRow(r.GetString(0), r.GetInt64(1), r.GetInt32(2)), ("@u", userId));

    /// <summary>Stores the session (a resent one replaces itself), then keeps only the newest <paramref name="keep"/> of its counter.</summary>
    public void SaveSessionTime(long userId, SessionTimeRow s, int keep)
    {
        Exec("INSERT INTO session_times (user_id, kind, stamp, seconds) VALUES (@u, @k, @s, @n) " +
             "ON CONFLICT (user_id, kind, stamp) DO UPDATE SET seconds = @n",
            ("@u", userId), ("@k", s.Kind), ("@s", s.Stamp), ("@n", s.Seconds));
        Exec("DELETE FROM session_times WHERE user_id = @u AND kind = @k AND stamp NOT IN " +
             "(SELECT stamp FROM session_times WHERE user_id = @u AND kind = @k ORDER BY stamp DESC LIMIT @keep)",
            ("@u", userId), ("@k", s.Kind), ("@keep", keep));
    }
}
