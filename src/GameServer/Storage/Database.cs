using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// The one place that knows the database is SQLite: the file, the connection settings and the numbered schema
/// scripts. Everything above it speaks plain ADO.NET and standard SQL through <see cref="GameStore"/>.
/// Reads run on pooled connections of their own beside the writer (WAL keeps each a consistent snapshot);
/// writes go through the one <see cref="WriteQueue"/>, which commits the requests queued together at once.
/// </summary>
public sealed class Database : IDisposable
{
    private const string MigrationPrefix = "Migrations/";
    public const string FileName = "game.db";
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
    private static ReadOnlySpan<byte> HeaderMagic => "SQLite format 3\0"u8;
    // A commit is on the disk before its request is answered; group commit pays for that once per group. The
    // writer's own connection leaves the sync of the log to the queue's syncer, which answers only after it.
    private const string Durability = "PRAGMA synchronous = FULL;";
    private readonly string _connectionString;
    private readonly string _keptConnectionString;
    private readonly ConcurrentBag<StoreConnection> _readers = new();
    private readonly object _writerLock = new();
    private WriteQueue? _writer;
    private bool _closed;

    public string File { get; }

    /// <summary>Where a damaged file found at opening was moved to; null when the file was sound.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>What was wrong with the moved-aside file, as SQLite reported it.</summary>
    public string? Damage { get; private set; }

    public Database(string file)
    {
        File = file;
        var b = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        _connectionString = b.ToString();
        // The server's own long-lived connections really close on disposal, so the last one checkpoints the file.
        b.Pooling = false;
        _keptConnectionString = b.ToString();
    }

    /// <summary>
    /// Creates the folder and the file when missing, moves a damaged file aside (never deleting it) for a fresh one
    /// into which every row that still reads is copied, and brings the schema up to the newest script. A path that
    /// holds a folder or another non-file stops the start with a <see cref="DataFileException"/>.
    /// </summary>
    public static Database Open(string dataFolder, TimeProvider? trueClock = null)
    {
        var clock = trueClock ?? TimeProvider.System;
        if (System.IO.File.Exists(dataFolder)) throw new DataFileException(dataFolder, "a file", "the data folder");
        var file = Path.Combine(dataFolder, FileName);
        foreach (var part in new[] { file, file + "-wal", file + "-shm" }) DataFiles.Check(part);
        var notTightened = DataFiles.MakePrivate(dataFolder);
        string? damage = System.IO.File.Exists(file) ? Check(file) : null;
        string? moved = damage != null ? MoveAside(file, clock.GetUtcNow().UtcDateTime) : null;
        // SQLite gives its -wal and -shm the database file's mode.
        DataFiles.CreatePrivate(file);
        var db = new Database(file) { MovedAside = moved, Damage = damage, NotMadePrivate = notTightened, TrueClock = clock };
        using (var c = db.OpenConnection())
        using (var cmd = c.CreateCommand())
        {
            // Kept in the file: readers do not block the writer, and several processes may share it.
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            cmd.ExecuteNonQuery();
        }
        if (moved != null) db.Salvage = db.SalvageFrom(moved);
        db.Migrate();
        return db;
    }

    /// <summary>The true clock that dates the applied scripts.</summary>
    public TimeProvider TrueClock { get; init; } = TimeProvider.System;

    /// <summary>The files of the data folder that could not be made the owner's alone at opening, with why.</summary>
    public IReadOnlyList<string> NotMadePrivate { get; private set; } = Array.Empty<string>();

    /// <summary>What was copied out of the moved-aside file; null when the file was sound.</summary>
    public SalvageReport? Salvage { get; private set; }

    /// <summary>
    /// Copies the readable rows of the moved-aside file into this fresh one, under the schema the rows were written
    /// with (the later scripts then run over them as over any older file).
    /// </summary>
    private SalvageReport SalvageFrom(string moved)
    {
        try
        {
            using var pages = SqlitePages.Open(moved, PageSize());
            if (pages.PageCount == 0) return new SalvageReport { Failure = "the file was empty: nothing to copy" };
            var (schema, whole) = pages.Schema();
            var version = DatabaseSalvage.SchemaVersion(pages, schema);
            Migrate(version);
            using var c = OpenConnection();
            var report = DatabaseSalvage.Copy(pages, schema, whole, c);
            if (!pages.HeaderSound) report.Lines.Insert(0, string.Format(CultureInfo.InvariantCulture, "the file's header was unreadable; its pages were read as {0} bytes each", pages.PageSize));
            return report;
        }
        catch (Exception e)
        {
            // Whatever goes wrong here, the start goes on with the fresh file; the damaged one stays where it was moved.
            return new SalvageReport { Failure = "nothing could be copied: " + e.Message };
        }
    }

    private int PageSize()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_size";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Null for a sound file; else why it cannot be used (empty, not a database, or a failed quick check).</summary>
    internal static string? Check(string file)
    {
        // A file that is no database at all is not opened: SQLite would tidy its -wal and -shm away on closing.
        var header = new byte[HeaderMagic.Length];
        int read;
        using (var f = System.IO.File.OpenRead(file)) read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        // An empty file with no log beside it held a database once (a new one gets its header at once) and lost it.
        if (read == 0 && !(System.IO.File.Exists(file + "-wal") && new FileInfo(file + "-wal").Length > 0)) return "empty file";
        if (read > 0 && (read < header.Length || !header.AsSpan().SequenceEqual(HeaderMagic))) return "not a database file";
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            var first = Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            return first == "ok" ? null : "quick check: " + first;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            // Busy or unreadable files are not damage: those stop the start instead of losing the player's file.
            return e.Message;
        }
    }

    /// <summary>Renames the file (and its -wal and -shm) to "{file}.damaged-yyyyMMdd-HHmmss" in the same folder.</summary>
    internal static string MoveAside(string file, DateTime utcNow)
    {
        var stamp = file + ".damaged-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stamp;
        for (int n = 2; System.IO.File.Exists(target) || System.IO.File.Exists(target + "-wal"); n++) target = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        System.IO.File.Move(file, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (System.IO.File.Exists(file + suffix)) System.IO.File.Move(file + suffix, target + suffix);
        return target;
    }

    public DbConnection OpenConnection() => Open(_connectionString, Durability);

    private static DbConnection Open(string connectionString, string pragmas)
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // A writer of another process sharing the file is waited for.
        cmd.CommandText = pragmas + " PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Runs a read on a pooled connection of its own, in one snapshot, beside any writer. The connection refuses
    /// writes, so a call wrongly taken for a read fails instead of passing the writer.
    /// </summary>
    public T Read<T>(Func<GameStore, T> work)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (!_readers.TryTake(out var c)) c = new StoreConnection(Open(_keptConnectionString, "PRAGMA query_only = ON;"));
        try
        {
            // Deferred: a reader takes no lock that would wait for the writer.
            using var tx = ((SqliteConnection)c.Connection).BeginTransaction(deferred: true);
            var result = work(new GameStore(c, tx));
            tx.Commit();
            return result;
        }
        finally
        {
            if (!_closed && c.Connection.State == ConnectionState.Open) _readers.Add(c);
            else c.Dispose();
        }
    }

    /// <summary>
    /// Queues a write. It runs in the next group of the writer, and its task completes only after the group's commit;
    /// a refusal (any exception of the work) undoes that request alone. Work whose request was abandoned before its
    /// turn is not run.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<GameStore, T> work, CancellationToken abandoned = default)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        return Writer.Enqueue(work, abandoned);
    }

    /// <summary>
    /// Completes once every write whose commit a read may have seen is on the disk: a read's answer waits for it, so
    /// no answer shows a write that a power cut could still take back.
    /// </summary>
    public Task SyncedAsync() => _writer?.SyncedAsync() ?? Task.CompletedTask;

    /// <summary>Where the writes' time goes (the endpoint adds the request's own steps).</summary>
    public WriteTimings Timings { get; } = new();

    /// <summary>Writes queued since the database opened.</summary>
    public int WritesQueued => _writer?.Enqueued ?? 0;

    private WriteQueue Writer
    {
        get
        {
            if (_writer != null) return _writer;
            lock (_writerLock) return _writer ??= new WriteQueue(() => new StoreConnection(Open(_keptConnectionString, Durability)), Timings);
        }
    }

    /// <summary>Finishes the queued writes, closes every connection and folds the WAL back into the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        while (_readers.TryTake(out var c)) c.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        // Last, so its checkpoint finds no reader of this server in the log (another process's reader keeps it whole and valid).
        _writer?.Dispose();
    }

    /// <summary>
    /// A transaction that takes the write lock at once, so two requests of one user are applied one after the
    /// other and a resent request sees the answer of the first.
    /// </summary>
    public static DbTransaction BeginWrite(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    /// <summary>The numbered scripts, in order: (number, name, text).</summary>
    public static IReadOnlyList<(int number, string name, string sql)> Scripts()
    {
        var asm = typeof(Database).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith(MigrationPrefix, StringComparison.Ordinal)))
        {
            var name = res[MigrationPrefix.Length..];
            var digits = new string(name.TakeWhile(char.IsAsciiDigit).ToArray());
            if (digits.Length == 0) throw new InvalidOperationException($"Migration {name} has no number.");
            using var stream = asm.GetManifestResourceStream(res)!;
            using var reader = new StreamReader(stream);
            list.Add((int.Parse(digits, CultureInfo.InvariantCulture), name, reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (int i = 1; i < list.Count; i++)
            if (list[i].Item1 == list[i - 1].Item1) throw new InvalidOperationException($"Two migrations carry number {list[i].Item1}.");
        return list;
    }

    /// <summary>Runs every script above the stored schema version (up to <paramref name="upTo"/> when given), each in its own transaction.</summary>
    public int Migrate(int? upTo = null)
    {
        using var c = OpenConnection();
        Execute(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER NOT NULL PRIMARY KEY, name VARCHAR(200) NOT NULL, applied_ms BIGINT NOT NULL)");
        int applied = 0;
        // Read once, so a start with every script applied takes no write lock; one that seems missing is checked
        // again under the lock, as another process may be applying it.
        var done = new HashSet<long>();
        using (var read = c.CreateCommand())
        {
            read.CommandText = "SELECT version FROM schema_migrations";
            using var rows = read.ExecuteReader();
            while (rows.Read()) done.Add(rows.GetInt64(0));
        }
        foreach (var (number, name, sql) in Scripts())
        {
            if (number > upTo) break;
            if (done.Contains(number)) continue;
            using var tx = BeginWrite(c);
            using (var check = c.CreateCommand())
            {
                check.Transaction = tx;
                check.CommandText = "SELECT COUNT(*) FROM schema_migrations WHERE version = @v";
                AddParam(check, "@v", number);
                if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) continue;
            }
            Execute(c, tx, sql);
            using (var mark = c.CreateCommand())
            {
                mark.Transaction = tx;
                mark.CommandText = "INSERT INTO schema_migrations (version, name, applied_ms) VALUES (@v, @n, @t)";
                AddParam(mark, "@v", number);
                AddParam(mark, "@n", name);
                AddParam(mark, "@t", TrueClock.GetUtcNow().ToUnixTimeMilliseconds());
                mark.ExecuteNonQuery();
            }
            tx.Commit();
            applied++;
        }
        return applied;
    }

    /// <summary>The highest schema script applied to this file.</summary>
    public int SchemaVersion()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    internal static void AddParam(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }
}
