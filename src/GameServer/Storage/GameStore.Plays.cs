namespace TwinTiles.GameServer.Storage;

/// <summary>
/// One play the server knows of: how it started (stamina, unlimited, bonus), the stage and result that took it (an
/// empty result while open), whether that clear was of the player's top stage, and the comma list of what its result fed.
/// </summary>
public sealed record PlayRow(long Id, int Season, string Kind, long StartedMs, int Stage, string Result, long ResultMs, bool TopStage, string Fed)
{
    public bool Feeds(string what) => Fed.Split(',').Contains(what, StringComparer.Ordinal);
}

// The play records: starts and their results, unlimited periods, advert grants and counted gains.
public sealed partial class GameStore
{
    private const string PlayColumns = "id, season, kind, started_ms, stage, result, result_ms, top_stage, fed";

    private static PlayRow ReadPlay(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4), r.GetString(5), r.GetInt64(6), r.GetInt32(7) != 0, r.GetString(8));

    /// <summary>A start without its result yet; its id.</summary>
    public long InsertPlayStart(long userId, int season, string kind, long nowMs) =>
        Convert.ToInt64(Scalar(
            "INSERT INTO plays (user_id, season, kind, started_ms, stage, result, result_ms, top_stage, fed) VALUES (@u, @s, @k, @t, 0, '', 0, 0, '') RETURNING id",
            ("@u", userId), ("@s", season), ("@k", kind), ("@t", nowMs)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The world's oldest start that no result has taken yet.</summary>
    public PlayRow? GetOpenPlay(long userId, int season) =>
        One($"SELECT {PlayColumns} FROM plays WHERE user_id = @u AND season = @s AND result_ms = 0 ORDER BY id LIMIT 1", ReadPlay,
            ("@u", userId), ("@s", season));

    public PlayRow? GetPlay(long userId, long id) =>
        One($"SELECT {PlayColumns} FROM plays WHERE user_id = @u AND id = @i", ReadPlay, ("@u", userId), ("@i", id));

    /// <summary>The player's latest result in any world; none before the first.</summary>
    public PlayRow? GetLastResult(long userId) =>
        One($"SELECT {PlayColumns} FROM plays WHERE user_id = @u AND result_ms > 0 ORDER BY result_ms DESC, id DESC LIMIT 1", ReadPlay, ("@u", userId));

    /// <summary>Takes an open start with its result; false when another result took it first.</summary>
    public bool SavePlayResult(long userId, long id, int stage, string result, bool topStage, long nowMs) =>
        Exec("UPDATE plays SET stage = @st, result = @r, result_ms = @t, top_stage = @top WHERE user_id = @u AND id = @i AND result_ms = 0",
            ("@st", stage), ("@r", result), ("@t", nowMs), ("@top", topStage ? 1 : 0), ("@u", userId), ("@i", id)) == 1;

    public void SavePlayFed(long userId, long id, string fed) =>
        Exec("UPDATE plays SET fed = @f WHERE user_id = @u AND id = @i", ("@f", fed), ("@u", userId), ("@i", id));

    /// <summary>The results of a world's stage since a time, oldest first.</summary>
    public IReadOnlyList<PlayRow> GetStageResults(long userId, int season, int stage, string kind) =>
        Many($"SELECT {PlayColumns} FROM plays WHERE user_id = @u AND season = @s AND stage = @st AND kind = @k AND result_ms > 0 ORDER BY id",
            ReadPlay, ("@u", userId), ("@s", season), ("@st", stage), ("@k", kind));

    /// <summary>How many clears of the player's top stage a world (any world for 0) took since a time.</summary>
    public long CountTopClears(long userId, int season, long sinceMs) =>
        Convert.ToInt64(Scalar("SELECT COUNT(*) FROM plays WHERE user_id = @u AND (@s = 0 OR season = @s) AND result = 'clear' AND top_stage = 1 AND result_ms >= @t",
            ("@u", userId), ("@s", season), ("@t", sinceMs)), System.Globalization.CultureInfo.InvariantCulture);

    public (long startedMs, long endsMs)? GetUnlimitedPeriod(long userId, int season) =>
        One("SELECT started_ms, ends_ms FROM unlimited_periods WHERE user_id = @u AND season = @s",
            r => ((long, long)?)(r.GetInt64(0), r.GetInt64(1)), ("@u", userId), ("@s", season));

    public void SaveUnlimitedPeriod(long userId, int season, long startedMs, long endsMs) =>
        Exec("INSERT INTO unlimited_periods (user_id, season, started_ms, ends_ms) VALUES (@u, @s, @a, @b) " +
             "ON CONFLICT (user_id, season) DO UPDATE SET started_ms = @a, ends_ms = @b",
            ("@u", userId), ("@s", season), ("@a", startedMs), ("@b", endsMs));

    public void InsertAdvertGrant(long userId, int placement, long nowMs) =>
        Exec("INSERT INTO advert_grants (user_id, placement, granted_ms, used_ms) VALUES (@u, @p, @t, 0)",
            ("@u", userId), ("@p", placement), ("@t", nowMs));

    /// <summary>Uses the oldest unused grant of the placement paid since the time; false when there is none.</summary>
    public bool UseAdvertGrant(long userId, int placement, long sinceMs, long nowMs) =>
        Exec("UPDATE advert_grants SET used_ms = @t WHERE id = (SELECT MIN(id) FROM advert_grants WHERE user_id = @u AND placement = @p AND used_ms = 0 AND granted_ms >= @since)",
            ("@t", nowMs), ("@u", userId), ("@p", placement), ("@since", sinceMs)) == 1;

    /// <summary>How many gains of a kind the period holds; 0 before the first.</summary>
    public long GetGainCount(long userId, string kind, string period) =>
        One("SELECT count FROM gain_counts WHERE user_id = @u AND kind = @k AND period = @p", r => r.GetInt64(0), ("@u", userId), ("@k", kind), ("@p", period));

    /// <summary>How many gains of a kind every period together holds: a daily kind's count over the account's life.</summary>
    public long SumGainCounts(long userId, string kind) =>
        Convert.ToInt64(Scalar("SELECT COALESCE(SUM(count), 0) FROM gain_counts WHERE user_id = @u AND kind = @k", ("@u", userId), ("@k", kind)),
            System.Globalization.CultureInfo.InvariantCulture);

    public void SaveGainCount(long userId, string kind, string period, long count) =>
        Exec("INSERT INTO gain_counts (user_id, kind, period, count) VALUES (@u, @k, @p, @n) ON CONFLICT (user_id, kind, period) DO UPDATE SET count = @n",
            ("@u", userId), ("@k", kind), ("@p", period), ("@n", count));

    /// <summary>Runs work in a savepoint of its own: when it throws, what it wrote is undone and the exception goes on.</summary>
    public void Undoable(Action work)
    {
        Exec("SAVEPOINT beside");
        try
        {
            work();
        }
        catch
        {
            Exec("ROLLBACK TO beside");
            throw;
        }
        finally
        {
            Exec("RELEASE beside");
        }
    }
}
