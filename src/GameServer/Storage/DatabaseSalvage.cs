using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TwinTiles.GameServer.Storage;

/// <summary>What a salvage copied and what it could not, table by table.</summary>
public sealed class SalvageReport
{
    /// <summary>One line a table: its rows recovered and what was lost; the tables that lost something come first.</summary>
    public List<string> Lines { get; } = new();
    public long RowsRecovered { get; internal set; }
    /// <summary>Accounts among the recovered rows.</summary>
    public long AccountsRecovered { get; internal set; }
    /// <summary>Tables of which something could not be read.</summary>
    public int TablesWithLoss { get; internal set; }
    /// <summary>Why nothing at all could be copied, when that is so.</summary>
    public string? Failure { get; internal set; }

    public string Summary => Failure ?? string.Format(CultureInfo.InvariantCulture,
        "{0} rows recovered ({1} accounts); {2} tables lost rows", RowsRecovered, AccountsRecovered, TablesWithLoss);
}

/// <summary>
/// Copies every row that can still be read from a damaged database file into a fresh one, table by table: the
/// tables of the fresh schema, each row's columns that both files know, row ids kept (so every account keeps its
/// user id). Rows whose account row was lost are dropped, since nothing can reach them any more.
/// </summary>
internal static class DatabaseSalvage
{
    private const string AccountTable = "users";
    private const string VersionTable = "schema_migrations";

    /// <summary>The highest schema script the damaged file had applied, when its list of scripts reads whole.</summary>
    public static int? SchemaVersion(SqlitePages pages, IReadOnlyList<SqlitePages.SchemaRow> schema)
    {
        var row = schema.FirstOrDefault(r => r.Type == "table" && r.Name.Equals(VersionTable, StringComparison.OrdinalIgnoreCase));
        if (row == null) return null;
        var read = pages.ReadTable(row.Root);
        if (!read.Whole || read.Rows.Count == 0) return null;
        long max = 0;
        foreach (var (rowid, values) in read.Rows)
        {
            // The version is the table's integer key, so the row id holds it.
            if (rowid <= 0 || rowid > int.MaxValue) return null;
            max = Math.Max(max, rowid);
        }
        return (int)max;
    }

    /// <summary>Copies what reads into the fresh database in one transaction; a failure leaves it empty.</summary>
    public static SalvageReport Copy(SqlitePages pages, IReadOnlyList<SqlitePages.SchemaRow> schema, bool schemaWhole, DbConnection fresh)
    {
        var report = new SalvageReport();
        var old = schema.Where(r => r.Type == "table").GroupBy(r => r.Name, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.OrdinalIgnoreCase);
        if (old.Count == 0)
        {
            report.Failure = "nothing readable: no table of the file could be found";
            return report;
        }
        Execute(fresh, null, "PRAGMA foreign_keys = OFF");
        try
        {
            using var tx = fresh.BeginTransaction();
            using var scratch = new SqliteConnection("Data Source=:memory:");
            scratch.Open();
            var plans = new List<Plan>();
            var lost = new List<string>();
            foreach (var table in FreshTables(fresh, tx))
            {
                // Such a table's rows live in a tree of another kind, which this copy does not read.
                if (table.WithoutRowid)
                {
                    if (old.ContainsKey(table.Name)) lost.Add(table.Name + ": not copied, a table without row ids");
                }
                else if (old.TryGetValue(table.Name, out var row))
                {
                    var plan = new Plan(table, OldColumns(row, scratch) ?? table.Columns, pages.ReadTable(row.Root));
                    Insert(plan, plan.Read.Rows, fresh, tx);
                    plan.Refused += plan.Read.DamagedRows;
                    plans.Add(plan);
                }
                // A table newer than the damaged file lost nothing; one whose schema row was lost did.
                else if (!schemaWhole) lost.Add(table.Name + ": nothing recovered, its place in the file could not be found");
            }
            if (plans.Any(p => p.Read.DamagedPages > 0)) PlaceLooseLeaves(pages, plans, fresh, tx);
            var dropped = DropOrphans(fresh, tx);
            foreach (var plan in plans)
            {
                long orphans = dropped.GetValueOrDefault(plan.Table.Name);
                report.RowsRecovered += plan.Copied - orphans;
                var line = string.Format(CultureInfo.InvariantCulture, "{0}: {1} rows recovered", plan.Table.Name, plan.Copied - orphans);
                if (plan.Read.DamagedPages > 0) line += string.Format(CultureInfo.InvariantCulture, ", {0} pages unreadable", plan.Read.DamagedPages);
                if (plan.LoosePages > 0) line += string.Format(CultureInfo.InvariantCulture, ", {0} pages of its rows found apart from it", plan.LoosePages);
                if (plan.Refused > 0) line += string.Format(CultureInfo.InvariantCulture, ", {0} damaged rows left out", plan.Refused);
                if (orphans > 0) line += string.Format(CultureInfo.InvariantCulture, ", {0} rows dropped whose account was lost", orphans);
                bool whole = plan.Read.DamagedPages == 0 && plan.Refused == 0 && orphans == 0;
                if (!whole) lost.Add(line);
                else report.Lines.Add(line);
            }
            report.TablesWithLoss = lost.Count;
            report.Lines.InsertRange(0, lost);
            report.AccountsRecovered = Count(fresh, tx, AccountTable);
            tx.Commit();
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            report.Lines.Clear();
            report.Failure = "nothing could be copied: " + e.Message;
            report.RowsRecovered = report.AccountsRecovered = 0;
        }
        finally
        {
            Execute(fresh, null, "PRAGMA foreign_keys = ON");
        }
        return report;
    }

    /// <summary>One table's copy: the fresh table, the damaged file's columns of it, what was read and what went in.</summary>
    private sealed class Plan(Table table, List<Column> columns, SqlitePages.TableRead read)
    {
        public Table Table { get; } = table;
        public List<Column> Columns { get; } = columns;
        public SqlitePages.TableRead Read { get; } = read;
        public long Copied, Refused;
        public int LoosePages;

        /// <summary>Whether rows could be this table's: none longer than its columns, some exactly as long.</summary>
        public bool Fits(List<(long rowid, object?[] values)> rows) =>
            rows.All(r => r.values.Length <= Columns.Count) && rows.Any(r => r.values.Length == Columns.Count);
    }

    /// <summary>
    /// Leaf pages whose parent was lost go to the one damaged table their rows fit; pages that fit none, or
    /// several, are left out rather than guessed.
    /// </summary>
    private static void PlaceLooseLeaves(SqlitePages pages, List<Plan> plans, DbConnection c, DbTransaction tx)
    {
        var damaged = plans.Where(p => p.Read.DamagedPages > 0).ToList();
        foreach (var rows in pages.LooseLeaves())
        {
            var fits = damaged.Where(p => p.Fits(rows)).ToList();
            if (fits.Count != 1) continue;
            fits[0].LoosePages++;
            Insert(fits[0], rows, c, tx);
        }
    }

    private sealed record Column(string Name, bool RowidAlias);
    private sealed record Table(string Name, List<Column> Columns, bool WithoutRowid);

    private static List<Table> FreshTables(DbConnection c, DbTransaction tx)
    {
        var names = new List<(string name, bool withoutRowid)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT m.name, l.wr FROM sqlite_master m JOIN pragma_table_list l ON l.name = m.name AND l.schema = 'main' "
                + "WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite\\_%' ESCAPE '\\' AND m.name <> @v ORDER BY m.rootpage";
            Database.AddParam(cmd, "@v", VersionTable);
            using var r = cmd.ExecuteReader();
            while (r.Read()) names.Add((r.GetString(0), r.GetInt64(1) != 0));
        }
        return names.Select(n => new Table(n.name, Columns(c, tx, n.name), n.withoutRowid)).ToList();
    }

    /// <summary>A table's columns in stored order; the one INTEGER PRIMARY KEY column is the row id itself.</summary>
    private static List<Column> Columns(DbConnection c, DbTransaction? tx, string table)
    {
        var list = new List<(string name, string type, int pk)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info(@t)";
            Database.AddParam(cmd, "@t", table);
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
        }
        bool alias = list.Count(l => l.pk > 0) == 1;
        return list.Select(l => new Column(l.name, alias && l.pk > 0 && l.type.Equals("INTEGER", StringComparison.OrdinalIgnoreCase))).ToList();
    }

    /// <summary>
    /// The damaged file's own columns of a table, from its schema statement run in a scratch database; null when the
    /// statement is missing or is anything but one plain CREATE TABLE.
    /// </summary>
    private static List<Column>? OldColumns(SqlitePages.SchemaRow row, SqliteConnection scratch)
    {
        var sql = row.Sql;
        if (sql == null || !sql.TrimStart().StartsWith("CREATE TABLE", StringComparison.OrdinalIgnoreCase) || sql.Contains(';')) return null;
        try
        {
            Execute(scratch, null, sql);
            return Columns(scratch, null, row.Name);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>Inserts rows into the plan's fresh table, row ids kept; a row the table refuses counts as left out.</summary>
    private static void Insert(Plan plan, List<(long rowid, object?[] values)> rows, DbConnection c, DbTransaction tx)
    {
        var columns = plan.Columns;
        var freshNames = plan.Table.Columns.ToDictionary(x => x.Name, StringComparer.OrdinalIgnoreCase);
        // Stored position -> the fresh column's name, for the columns both know.
        var shared = new List<(int position, string name)>();
        for (int i = 0; i < columns.Count; i++)
            if (!columns[i].RowidAlias && freshNames.TryGetValue(columns[i].Name, out var f) && !f.RowidAlias) shared.Add((i, f.Name));
        int aliasAt = columns.FindIndex(x => x.RowidAlias);

        using var insert = InsertCommand(c, tx, plan.Table.Name, shared);
        int needed = shared.Count == 0 ? 0 : shared.Max(x => x.position) + 1;
        foreach (var (rowid, values) in rows)
        {
            // More values than the table has columns: the row belongs to no version of this table.
            if (values.Length > columns.Count || (aliasAt >= 0 && aliasAt < values.Length && values[aliasAt] != null))
            {
                plan.Refused++;
                continue;
            }
            bool inserted;
            if (values.Length >= needed) inserted = Run(insert, rowid, values, shared);
            else
            {
                // A row written before a column was added lacks it: the fresh column's default stands in, as in SQLite.
                var held = shared.Where(s => s.position < values.Length).ToList();
                using var shorter = InsertCommand(c, tx, plan.Table.Name, held);
                inserted = Run(shorter, rowid, values, held);
            }
            if (inserted) plan.Copied++;
            else plan.Refused++;
        }
    }

    private static DbCommand InsertCommand(DbConnection c, DbTransaction tx, string table, List<(int position, string name)> columns)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO " + Quote(table) + " (rowid" + string.Concat(columns.Select(s => ", " + Quote(s.name)))
            + ") VALUES (@rowid" + string.Concat(columns.Select((_, i) => ", @p" + i.ToString(CultureInfo.InvariantCulture))) + ")";
        cmd.Parameters.Add(new SqliteParameter("@rowid", 0L));
        for (int i = 0; i < columns.Count; i++) cmd.Parameters.Add(new SqliteParameter("@p" + i.ToString(CultureInfo.InvariantCulture), DBNull.Value));
        return cmd;
    }

    /// <summary>Whether the row went in; a row the fresh table refuses (a broken key, a failed check) is left out.</summary>
    private static bool Run(DbCommand insert, long rowid, object?[] values, List<(int position, string name)> columns)
    {
        insert.Parameters[0].Value = rowid;
        for (int i = 0; i < columns.Count; i++) insert.Parameters[i + 1].Value = values[columns[i].position] ?? DBNull.Value;
        try
        {
            return insert.ExecuteNonQuery() == 1;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 18 or 19 or 20)
        {
            return false;
        }
    }

    /// <summary>Deletes rows whose parent row was lost, until none is left; the count per table.</summary>
    private static Dictionary<string, long> DropOrphans(DbConnection c, DbTransaction tx)
    {
        var dropped = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int round = 0; round < 8; round++)
        {
            var orphans = new List<(string table, long rowid)>();
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "PRAGMA foreign_key_check";
                using var r = cmd.ExecuteReader();
                while (r.Read()) if (!r.IsDBNull(1)) orphans.Add((r.GetString(0), r.GetInt64(1)));
            }
            if (orphans.Count == 0) break;
            foreach (var (table, rowid) in orphans.Distinct())
            {
                using var del = c.CreateCommand();
                del.Transaction = tx;
                del.CommandText = "DELETE FROM " + Quote(table) + " WHERE rowid = @r";
                Database.AddParam(del, "@r", rowid);
                if (del.ExecuteNonQuery() == 1) dropped[table] = dropped.GetValueOrDefault(table) + 1;
            }
        }
        return dropped;
    }

    private static long Count(DbConnection c, DbTransaction tx, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM " + Quote(table);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A name of the fresh schema as an SQL identifier.</summary>
    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private static void Execute(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
