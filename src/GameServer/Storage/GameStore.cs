/*
 * Holds the account, currency, item, stage, flag, profile and reply statements of the store, and
 * the plumbing that the other parts of the class run on. A typed method passes its SQL and named
 * values to Exec, Scalar, One or Many, which go through Run to get a command, bind the values and
 * execute it in the request's transaction. Row readers take columns by position, so each SELECT
 * list and its reader change together. Nothing here commits: what the methods write lasts only if
 * the owner of the transaction commits it.
 */
using System.Data.Common;
using System.Globalization;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// The repository of one request: every read and write of the player's state, in standard SQL with parameters
/// only, inside the request's one transaction. On a <see cref="StoreConnection"/> its statements stay compiled
/// between requests.
/// </summary>
public sealed partial class GameStore
{
    /// <summary>
    /// Creates the commands when no kept connection was given.
    /// </summary>
    private readonly DbConnection _c;
    /// <summary>
    /// Set on each command, so that reads see the request's earlier writes and a rollback undoes
    /// them together.
    /// </summary>
    private readonly DbTransaction _tx;
    /// <summary>
    /// Null or not decides in Run between a new command per statement and a reused one.
    /// </summary>
    private readonly StoreConnection? _kept;

    /// <summary>
    /// Leaves the kept connection null, so each statement gets a command of its own, disposed after
    /// use.
    /// </summary>
    public GameStore(DbConnection connection, DbTransaction transaction)
    {
        _c = connection;
        _tx = transaction;
    }

    /// <summary>
    /// Chains to the other constructor for the plain connection, then switches Run to reused
    /// commands.
    /// </summary>
    public GameStore(StoreConnection connection, DbTransaction transaction) : this(connection.Connection, transaction) => _kept = connection;

    // ---- accounts

    private const string UserColumns = "id, platform_id, device_id, status, created_ms, updated_ms, sess_tm, push_disabled, msg_blocked, msg_blocked_strawberry, my_word";

    /// <summary>
    /// Follows the order of UserColumns. The login_ms column is not among them; GetLoginGameTime
    /// reads it by itself.
    /// </summary>
    private static UserRow ReadUser(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4),
        r.GetInt64(5), r.GetInt64(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetString(10));

    public UserRow? GetUser(long id) =>
        One($"SELECT {UserColumns} FROM users WHERE id = @id", ReadUser, ("@id", id));

    public UserRow? FindUserByPlatform(string platformId) =>
        One($"SELECT {UserColumns} FROM users WHERE platform_id = @p", ReadUser, ("@p", platformId));

    /// <summary>The newest account bound to the device.</summary>
    public UserRow? FindUserByDevice(string deviceId) =>
        One($"SELECT {UserColumns} FROM users WHERE device_id = @d ORDER BY id DESC", ReadUser, ("@d", deviceId));

    /// <summary>The platform id of the newest account bound to the device whose id does not begin with the prefix; null when none.</summary>
    public string? NewestPlatformIdOfDevice(string deviceId, string exceptPrefix) =>
        One("SELECT platform_id FROM users WHERE device_id = @d AND substr(platform_id, 1, length(@x)) <> @x ORDER BY id DESC",
            r => r.GetString(0), ("@d", deviceId), ("@x", exceptPrefix));

    /// <summary>
    /// Writes only the users row: GetAttrs throws for the new account until InsertAttrs has run.
    /// The session time is in whole seconds while the other times are in milliseconds, so a nowMs
    /// of 1999 is stored as 1.
    /// </summary>
    public long InsertUser(string platformId, string deviceId, long nowMs) =>
        Convert.ToInt64(Scalar(
            "INSERT INTO users (platform_id, device_id, status, created_ms, updated_ms, sess_tm, push_disabled, msg_blocked, msg_blocked_strawberry, my_word) " +
            "VALUES (@p, @d, @s, @t, @t, @sess, 0, 0, 0, '') RETURNING id",
            ("@p", platformId), ("@d", deviceId), ("@s", UserRow.StatusNormal), ("@t", nowMs), ("@sess", nowMs / 1000)), CultureInfo.InvariantCulture);

    /// <summary>A re-login or move to the device, moments after the log-in that handed this client its sheets.</summary>
    public void UpdateUserLogin(long id, string deviceId, int status, long nowMs) =>
        Exec("UPDATE users SET device_id = @d, status = @s, updated_ms = @t, sess_tm = @sess, login_ms = @t WHERE id = @id",
            ("@d", deviceId), ("@s", status), ("@t", nowMs), ("@sess", nowMs / 1000), ("@id", id));

    /// <summary>
    /// Moves only the session time, in seconds; updated_ms stays.
    /// </summary>
    public void TouchSession(long id, long nowMs) =>
        Exec("UPDATE users SET sess_tm = @sess WHERE id = @id", ("@sess", nowMs / 1000), ("@id", id));

    /// <summary>Keeps the game clock's time of a log-in that handed the client its sheets.</summary>
    public void SetLoginGameTime(long id, long nowMs) =>
        Exec("UPDATE users SET login_ms = @t WHERE id = @id", ("@t", nowMs), ("@id", id));

    /// <summary>The game clock's time of the player's last log-in with its sheets; 0 when none was kept.</summary>
    public long GetLoginGameTime(long id) =>
        One("SELECT login_ms FROM users WHERE id = @id", r => r.GetInt64(0), ("@id", id));

    /// <summary>
    /// Also moves updated_ms, but neither the session time nor the log-in time.
    /// </summary>
    public void SetUserStatus(long id, int status, long nowMs) =>
        Exec("UPDATE users SET status = @s, updated_ms = @t WHERE id = @id", ("@s", status), ("@t", nowMs), ("@id", id));

    public void SetPushDisabled(long id, bool disabled) =>
        Exec("UPDATE users SET push_disabled = @v WHERE id = @id", ("@v", disabled ? 1 : 0), ("@id", id));

    // ---- currencies

    public AttrRow GetAttrs(long userId) =>
        One("SELECT coin, cash, heart, heart_changed_ms, strawberry, strawberry_changed_ms, pay_count, updated_ms, pay_total, last_paid_ms FROM user_attrs WHERE user_id = @u",
            r => new AttrRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7),
                r.GetInt64(8), r.GetInt64(9)),
            ("@u", userId)) ?? throw new InvalidOperationException("An account has no currency row.");

    /// <summary>Accounts that have no currency row (a salvage could not read theirs), in id order.</summary>
    public IReadOnlyList<long> AccountsWithoutAttrs() =>
        Many("SELECT u.id FROM users u WHERE NOT EXISTS (SELECT 1 FROM user_attrs a WHERE a.user_id = u.id) ORDER BY u.id", r => r.GetInt64(0));

    /// <summary>
    /// Creates the row that GetAttrs insists on. SaveAttrs cannot stand in for it, being an UPDATE
    /// that changes nothing when the row is missing.
    /// </summary>
    public void InsertAttrs(long userId, AttrRow a) =>
        Exec("INSERT INTO user_attrs (user_id, coin, cash, heart, heart_changed_ms, strawberry, strawberry_changed_ms, pay_count, updated_ms, pay_total, last_paid_ms) " +
             "VALUES (@u, @coin, @cash, @heart, @hc, @berry, @bc, @pay, @t, @paid, @lp)", AttrParams(userId, a));

    /// <summary>
    /// Writes final balances, not differences. The row has to start from the current GetAttrs
    /// result, or a change made in between is overwritten.
    /// </summary>
    public void SaveAttrs(long userId, AttrRow a) =>
        Exec("UPDATE user_attrs SET coin = @coin, cash = @cash, heart = @heart, heart_changed_ms = @hc, strawberry = @berry, " +
             "strawberry_changed_ms = @bc, pay_count = @pay, updated_ms = @t, pay_total = @paid, last_paid_ms = @lp WHERE user_id = @u", AttrParams(userId, a));

    /// <summary>
    /// One value list serves both the INSERT and the UPDATE, so a new currency column needs its
    /// name here, in both statements and in the SELECT of GetAttrs.
    /// </summary>
    private static (string, object?)[] AttrParams(long userId, AttrRow a) =>
    [
        ("@u", userId), ("@coin", a.Coin), ("@cash", a.Cash), ("@heart", a.Heart), ("@hc", a.HeartChangedMs),
        ("@berry", a.Strawberry), ("@bc", a.StrawberryChangedMs), ("@pay", a.PayCount), ("@t", a.UpdatedMs),
        ("@paid", a.PayTotal), ("@lp", a.LastPaidMs),
    ];

    // ---- items

    public IReadOnlyList<ItemRow> GetItems(long userId) =>
        Many("SELECT item_id, item_count, expire_at_ms FROM items WHERE user_id = @u ORDER BY item_id", ReadItem, ("@u", userId));

    /// <summary>
    /// Null means that no row was ever saved. Expiry is not looked at, so the caller has to compare
    /// ExpireAtMs itself.
    /// </summary>
    public ItemRow? GetItem(long userId, int itemId) =>
        One("SELECT item_id, item_count, expire_at_ms FROM items WHERE user_id = @u AND item_id = @i", ReadItem, ("@u", userId), ("@i", itemId));

    /// <summary>
    /// Expects item id, count and expiry in that order from both item queries.
    /// </summary>
    private static ItemRow ReadItem(DbDataReader r) => new(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2));

    /// <summary>
    /// The count replaces the stored one: adding 3 to 5 means saving 8. A count of 0 keeps the row,
    /// so GetItem then returns a row and not null.
    /// </summary>
    public void SaveItem(long userId, ItemRow item) =>
        Exec("INSERT INTO items (user_id, item_id, item_count, expire_at_ms) VALUES (@u, @i, @n, @e) " +
             "ON CONFLICT (user_id, item_id) DO UPDATE SET item_count = @n, expire_at_ms = @e",
            ("@u", userId), ("@i", item.ItemId), ("@n", item.Count), ("@e", item.ExpireAtMs));

    // ---- stage progress

    public StageInfoRow? GetStageInfo(long userId, int season) =>
        One("SELECT season, current_stage, current_episode FROM stage_infos WHERE user_id = @u AND season = @s",
            r => new StageInfoRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), ("@u", userId), ("@s", season));

    /// <summary>
    /// Stores the position as given, even when it is behind the saved one; holding progress is up
    /// to the caller.
    /// </summary>
    public void SaveStageInfo(long userId, StageInfoRow info) =>
        Exec("INSERT INTO stage_infos (user_id, season, current_stage, current_episode) VALUES (@u, @s, @st, @ep) " +
             "ON CONFLICT (user_id, season) DO UPDATE SET current_stage = @st, current_episode = @ep",
            ("@u", userId), ("@s", info.Season), ("@st", info.CurrentStage), ("@ep", info.CurrentEpisode));

    /// <summary>How many of the world's stages stand at 1 to 5 stars: element n is the count for n stars.</summary>
    public long[] StarCounts(long userId, int season)
    {
        // Six elements let the star number be the index; element 0 is never filled and stays 0.
        var counts = new long[6];
        // The BETWEEN keeps the index inside the array. Star numbers that no stage has give no
        // group and keep their 0: four stages with 1 star and ten with 3 stars return 0, 4, 0, 10,
        // 0, 0.
        foreach (var (stars, n) in Many("SELECT star_cnt, COUNT(*) FROM stages WHERE user_id = @u AND season = @s AND star_cnt BETWEEN 1 AND 5 GROUP BY star_cnt",
                     r => (r.GetInt32(0), r.GetInt64(1)), ("@u", userId), ("@s", season)))
            counts[stars] = n;
        return counts;
    }

    /// <summary>
    /// Shared by the reads, by ReadStage and by the INSERT of SaveStage, whose values stand in this
    /// same order. A column added here needs its place in the other two.
    /// </summary>
    private const string StageColumns = "season, stage, score, play_time, star_cnt, stage_num, star_rewarded, got_material, cl_rwd_normal, cl_rwd_hard, cl_rwd_very_hard, bonus_stage_reward_level";

    /// <summary>
    /// Reads by position in StageColumns; the last four values are text.
    /// </summary>
    private static StageRow ReadStage(DbDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4),
        r.GetInt32(5), r.GetInt64(6), r.GetInt32(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11));

    public StageRow? GetStage(long userId, int season, int stage) =>
        One($"SELECT {StageColumns} FROM stages WHERE user_id = @u AND season = @s AND stage = @st", ReadStage,
            ("@u", userId), ("@s", season), ("@st", stage));

    /// <summary>
    /// Both ends count: 5 to 7 asks for stages 5, 6 and 7. Stages without a row are left out, so
    /// the list can be shorter than the range, and a min above max gives an empty list.
    /// </summary>
    public IReadOnlyList<StageRow> GetStages(long userId, int season, int min, int max) =>
        Many($"SELECT {StageColumns} FROM stages WHERE user_id = @u AND season = @s AND stage BETWEEN @a AND @b ORDER BY stage", ReadStage,
            ("@u", userId), ("@s", season), ("@a", min), ("@b", max));

    public void SaveStage(long userId, StageRow s) =>
        Exec($"INSERT INTO stages (user_id, {StageColumns}) VALUES (@u, @s, @st, @score, @pt, @stars, @num, @sr, @gm, @n, @h, @vh, @b) " +
             "ON CONFLICT (user_id, season, stage) DO UPDATE SET score = @score, play_time = @pt, star_cnt = @stars, stage_num = @num, " +
             "star_rewarded = @sr, got_material = @gm, cl_rwd_normal = @n, cl_rwd_hard = @h, cl_rwd_very_hard = @vh, bonus_stage_reward_level = @b",
            ("@u", userId), ("@s", s.Season), ("@st", s.Stage), ("@score", s.Score), ("@pt", s.PlayTime), ("@stars", s.StarCnt),
            ("@num", s.StageNum), ("@sr", s.StarRewarded), ("@gm", s.GotMaterial), ("@n", s.ClRwdNormal), ("@h", s.ClRwdHard),
            ("@vh", s.ClRwdVeryHard), ("@b", s.BonusStageRewardLevel));

    // ---- user flags

    public IReadOnlyList<FlagRow> GetFlags(long userId) =>
        Many("SELECT flag_key, flag_value, updated_s FROM user_flags WHERE user_id = @u ORDER BY flag_key", ReadFlag, ("@u", userId));

    /// <summary>
    /// Null tells a flag that is not stored from one stored with an empty value.
    /// </summary>
    public FlagRow? GetFlag(long userId, string key) =>
        One("SELECT flag_key, flag_value, updated_s FROM user_flags WHERE user_id = @u AND flag_key = @k", ReadFlag, ("@u", userId), ("@k", key));

    /// <summary>
    /// The time is in seconds, unlike the millisecond times of most rows here.
    /// </summary>
    private static FlagRow ReadFlag(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2));

    /// <summary>
    /// The time comes from the row; the store does not stamp it.
    /// </summary>
    public void SaveFlag(long userId, FlagRow f) =>
        Exec("INSERT INTO user_flags (user_id, flag_key, flag_value, updated_s) VALUES (@u, @k, @v, @t) " +
             "ON CONFLICT (user_id, flag_key) DO UPDATE SET flag_value = @v, updated_s = @t",
            ("@u", userId), ("@k", f.Key), ("@v", f.Value), ("@t", f.UpdatedS));

    /// <summary>
    /// Afterwards GetFlag returns null for the key; deleting an absent flag does nothing.
    /// </summary>
    public void DeleteFlag(long userId, string key) =>
        Exec("DELETE FROM user_flags WHERE user_id = @u AND flag_key = @k", ("@u", userId), ("@k", key));

    public void DeleteAllFlags(long userId) => Exec("DELETE FROM user_flags WHERE user_id = @u", ("@u", userId));

    // ---- profile

    public ProfileRow? GetProfile(long userId) =>
        One("SELECT name, img_url, img_url_ex, img_visible, gender, etc, flag, changed_cnt, age, birthday, age_updated_ms, updated_ms FROM profiles WHERE user_id = @u",
            r => new ProfileRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5), r.GetInt32(6),
                r.GetInt32(7), r.GetInt32(8), r.GetString(9), r.GetInt64(10), r.GetInt64(11)), ("@u", userId));

    /// <summary>
    /// Replaces the whole profile, including changed_cnt, which is stored as given and not counted
    /// up here.
    /// </summary>
    public void SaveProfile(long userId, ProfileRow p) =>
        Exec("INSERT INTO profiles (user_id, name, img_url, img_url_ex, img_visible, gender, etc, flag, changed_cnt, age, birthday, age_updated_ms, updated_ms) " +
             "VALUES (@u, @n, @i, @x, @v, @g, @e, @f, @c, @a, @b, @au, @t) ON CONFLICT (user_id) DO UPDATE SET name = @n, img_url = @i, img_url_ex = @x, " +
             "img_visible = @v, gender = @g, etc = @e, flag = @f, changed_cnt = @c, age = @a, birthday = @b, age_updated_ms = @au, updated_ms = @t",
            ("@u", userId), ("@n", p.Name), ("@i", p.ImgUrl), ("@x", p.ImgUrlEx), ("@v", p.ImgVisible), ("@g", p.Gender), ("@e", p.Etc),
            ("@f", p.Flag), ("@c", p.ChangedCnt), ("@a", p.Age), ("@b", p.Birthday), ("@au", p.AgeUpdatedMs), ("@t", p.UpdatedMs));

    // ---- answers of applied requests

    public string? FindReply(long userId, string dummy, string requestHash) =>
        One("SELECT reply FROM request_log WHERE user_id = @u AND dummy = @d AND request_hash = @h", r => r.GetString(0),
            ("@u", userId), ("@d", dummy), ("@h", requestHash));

    /// <summary>
    /// FindReply looks the answer up by user, dummy and request hash; the path is stored but plays
    /// no part in that. The answer is written in the same transaction as the request's changes, so
    /// neither is kept without the other.
    /// </summary>
    public void SaveReply(long userId, string dummy, string requestHash, string path, string reply, long nowMs) =>
        Exec("INSERT INTO request_log (user_id, dummy, request_hash, path, reply, created_ms) VALUES (@u, @d, @h, @p, @r, @t)",
            ("@u", userId), ("@d", dummy), ("@h", requestHash), ("@p", path), ("@r", reply), ("@t", nowMs));

    /// <summary>Forgets answers older than the given time; a retry comes within seconds, never a day later.</summary>
    public int PruneReplies(long beforeMs) => Exec("DELETE FROM request_log WHERE created_ms < @t", ("@t", beforeMs));

    // ---- plumbing

    /// <summary>Runs a statement with its values; a kept connection's command is reused, any other disposed after.</summary>
    private T Run<T>(string sql, (string name, object? value)[] ps, Func<DbCommand, T> run)
    {
        // Without a kept connection the command lives only for this call. The callback must
        // therefore finish with its reader before it returns, as One and Many do.
        if (_kept == null)
        {
            using var fresh = _c.CreateCommand();
            fresh.Transaction = _tx;
            fresh.CommandText = sql;
            foreach (var (name, value) in ps) Database.AddParam(fresh, name, value);
            return run(fresh);
        }
        // The command may still hold the parameters of its last run with this SQL.
        var cmd = _kept.Command(sql, _tx);
        var list = cmd.Parameters;
        // Names are compared in order. On a first use with two values the counts 0 and 2 differ
        // and the list is built; with no values 0 equals 0 and there is nothing to bind.
        bool same = list.Count == ps.Length;
        for (int i = 0; same && i < ps.Length; i++) same = list[i].ParameterName == ps[i].name;
        // Matching names need only new values, which spares building the parameters again. A null
        // must become DBNull to reach the database as NULL.
        if (same)
            for (int i = 0; i < ps.Length; i++) list[i].Value = ps[i].value ?? DBNull.Value;
        else
        {
            // Old parameters go first, or they would stand beside the new ones.
            list.Clear();
            foreach (var (name, value) in ps) Database.AddParam(cmd, name, value);
        }
        // Not disposed here, because the next run of the same SQL takes the command up again.
        return run(cmd);
    }

    /// <summary>
    /// Returns the number of rows changed. Methods that compare it with 1 use it to learn whether
    /// their INSERT or guarded UPDATE took effect.
    /// </summary>
    private int Exec(string sql, params (string, object?)[] ps) => Run(sql, ps, cmd => cmd.ExecuteNonQuery());

    /// <summary>
    /// Gives the first column of the first row, such as a COUNT or the id of a RETURNING clause.
    /// </summary>
    private object? Scalar(string sql, params (string, object?)[] ps) => Run(sql, ps, cmd => cmd.ExecuteScalar());

    /// <summary>
    /// Only the first row is read, so an ORDER BY id DESC picks the newest. Without a row the
    /// result is the default of T: null for a record, but 0 for a long, which is how
    /// GetLoginGameTime answers 0 for an unknown account. Where a missing value type must show as
    /// null, the reader has to return a nullable, as in GetSchemaAppliedMs.
    /// </summary>
    private T? One<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] ps) => Run(sql, ps, cmd =>
    {
        // The reader closes before Run returns, which leaves a kept command free for its next use.
        using var r = cmd.ExecuteReader();
        return r.Read() ? read(r) : default;
    });

    /// <summary>
    /// Gives an empty list, not null, when no row matches.
    /// </summary>
    private List<T> Many<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] ps) => Run(sql, ps, cmd =>
    {
        // The read callback runs while this reader is open, so it should only map the current row
        // and not call the store.
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        // The rows are all in memory by now, so a caller can write through the store while it
        // walks the list.
        return list;
    });
}
