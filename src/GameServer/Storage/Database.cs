using System.Data.Common;
using System.Globalization;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// The one place that knows the database is SQLite: the file, the connection settings and the numbered schema
/// scripts. Everything above it speaks plain ADO.NET and standard SQL through <see cref="GameStore"/>.
/// </summary>
public sealed class Database
{
    private const string MigrationPrefix = "Migrations/";
    private readonly string _connectionString;

    public string File { get; }

    /// <summary>
    /// One writer at a time within this process: requests wait here (without a thread) instead of spinning on the file's lock.
    /// Another process sharing the file is still kept apart by the file lock itself.
    /// </summary>
    public SemaphoreSlim WriteGate { get; } = new(1, 1);

    public Database(string file)
    {
        File = file;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Creates the folder and the file when missing and brings the schema up to the newest script.</summary>
    public static Database Open(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var db = new Database(Path.Combine(dataFolder, "game.db"));
        using (var c = db.OpenConnection())
        using (var cmd = c.CreateCommand())
        {
            // Kept in the file: readers do not block the writer, and several processes may share it.
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            cmd.ExecuteNonQuery();
        }
        db.Migrate();
        return db;
    }

    public DbConnection OpenConnection()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // A writer of another process sharing the file is waited for.
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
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

    /// <summary>Runs every script above the stored schema version, each in its own transaction.</summary>
    public int Migrate()
    {
        using var c = OpenConnection();
        Execute(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER NOT NULL PRIMARY KEY, name VARCHAR(200) NOT NULL, applied_ms BIGINT NOT NULL)");
        int applied = 0;
        foreach (var (number, name, sql) in Scripts())
        {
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
                AddParam(mark, "@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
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
