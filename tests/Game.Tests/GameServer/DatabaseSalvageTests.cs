using System.Globalization;
using Microsoft.Data.Sqlite;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;
using Xunit.Abstractions;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// A damaged database costs only what cannot be read: the server moves it aside, copies every readable row into a
/// fresh one and says what it did; every player whose rows survived logs in as before with their progress. Each
/// case is checked row by row against a copy of the file taken before the damage.
/// </summary>
public sealed class DatabaseSalvageTests : IDisposable
{
    private const int Players = 40, StagesEach = 30;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tt-salvage-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;
    private readonly List<(long id, string device)> _players = new();

    public DatabaseSalvageTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_folder);
    }

    private string DbFile => Path.Combine(_folder, Database.FileName);
    private string Undamaged => Path.Combine(_folder, "undamaged.db");

    /// <summary>Players with accounts, stage clears, items, flags, mail and a purchase each; the stopped server leaves one checkpointed file.</summary>
    private void BuildPlayers()
    {
        using (var local = new LocalServer(_folder))
        {
            for (int p = 0; p < Players; p++)
            {
                var client = new RawClient(local.Url);
                client.Login();
                long id = long.Parse(client.UserId!, CultureInfo.InvariantCulture);
                _players.Add((id, client.DeviceId));
                // The first player's first flag is longer than a page: its row goes on in overflow pages.
                for (int f = 0; f < 3; f++)
                    Assert.Null(RawClient.ErrorCode(client.Call("userflag/update", ("key", FlagCalls.Keys.ElementAt(f)), ("value", $"{p}:{f}:" + new string('f', p + f == 0 ? 9000 : 300)))));
                local.Store(s =>
                {
                    for (int stage = 1; stage <= StagesEach; stage++)
                        s.SaveStage(id, new StageRow(2, stage, 1000 * p + stage, 60 + stage, 1 + stage % 3, 1, 0, 0, "", "", "", ""));
                    s.SaveStageInfo(id, new StageInfoRow(2, StagesEach + 1, 3));
                    for (int item = 1; item <= 3; item++) s.SaveItem(id, new ItemRow(item, p + item, 0));
                    s.SaveAttrs(id, s.GetAttrs(id) with { Coin = 5000 + p, Cash = 70 + p });
                    s.InsertPaymentOrder(new PaymentOrderRow("order-" + p, id, 1, "peri_" + p, 10 + p, 1200, "{}", 1_700_000_000_000 + p));
                    return 0;
                });
            }
        }
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(DbFile + "-wal") && new FileInfo(DbFile + "-wal").Length > 0, "the stopped server left a log");
        File.Copy(DbFile, Undamaged);
    }

    private static SqliteConnection OpenReadOnly(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static List<string> Tables(string file)
    {
        using var c = OpenReadOnly(file);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite%' AND name <> 'schema_migrations' ORDER BY name";
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>Every row of a table as "rowid|value|value...", keyed by row id.</summary>
    private static Dictionary<long, string> Rows(string file, string table)
    {
        using var c = OpenReadOnly(file);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT rowid, * FROM \"{table}\"";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<long, string>();
        while (r.Read())
        {
            var values = new object[r.FieldCount];
            r.GetValues(values);
            rows[r.GetInt64(0)] = string.Join("|", values.Select(v => v is byte[] b ? Convert.ToHexString(b) : Convert.ToString(v, CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    /// <summary>The accounts each row of a table belongs to (its references to the accounts; an account row is its own), keyed by row id.</summary>
    private static Dictionary<long, List<long>> Owners(string file, string table)
    {
        using var c = OpenReadOnly(file);
        var columns = new List<string>();
        using (var fk = c.CreateCommand())
        {
            fk.CommandText = "SELECT \"from\" FROM pragma_foreign_key_list(@t) WHERE \"table\" = 'users'";
            fk.Parameters.AddWithValue("@t", table);
            using var r = fk.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (table == "users") columns.Add("id");
        var owners = new Dictionary<long, List<long>>();
        if (columns.Count == 0) return owners;
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT rowid, {string.Join(", ", columns.Select(x => $"\"{x}\""))} FROM \"{table}\"";
        using (var r = cmd.ExecuteReader())
            while (r.Read()) owners[r.GetInt64(0)] = Enumerable.Range(1, columns.Count).Where(i => !r.IsDBNull(i)).Select(r.GetInt64).ToList();
        return owners;
    }

    /// <summary>The tree of a table in the undamaged copy: its pages, and the row ids on each of its leaf pages.</summary>
    private (List<uint> pages, Dictionary<uint, List<long>> leaves) Tree(string table)
    {
        using var pages = SqlitePages.Open(Undamaged, 4096);
        var root = pages.Schema().rows.Single(r => r.Name == table).Root;
        var tree = pages.ReadTable(root);
        var leaves = new Dictionary<uint, List<long>>();
        foreach (var page in tree.Pages)
        {
            // Each page alone, as the root of a tree of one page: a leaf gives its rows, anything else nothing.
            using var one = SqlitePages.Open(Undamaged, 4096);
            var read = one.ReadTable(page);
            if (read.Rows.Count > 0 && read.Pages.Count == 1) leaves[page] = read.Rows.Select(x => x.rowid).ToList();
        }
        return (tree.Pages, leaves);
    }

    private static void Overwrite(byte[] bytes, uint page)
    {
        var noise = new Random((int)page);
        for (long i = (page - 1) * 4096L; i < page * 4096L && i < bytes.Length; i++) bytes[i] = (byte)noise.Next(256);
    }

    /// <summary>What a damage should cost: the row ids lost per table for the tables known exactly, and whether every other table keeps all its rows.</summary>
    private sealed record Expected(Dictionary<string, HashSet<long>> Lost, bool OthersWhole);

    private Expected Damage(string damage)
    {
        var bytes = File.ReadAllBytes(DbFile);
        var lost = new Dictionary<string, HashSet<long>>();
        bool othersWhole = true;
        void LoseLeaves(string table, int count)
        {
            var leaves = Tree(table).leaves;
            var pick = leaves.Count < count + 2 ? leaves.Keys.Take(count).ToList() : leaves.Keys.Skip(1).Take(count).ToList();
            foreach (var page in pick) Overwrite(bytes, page);
            lost[table] = pick.SelectMany(p => leaves[p]).ToHashSet();
        }
        switch (damage)
        {
            case "a page of the accounts": LoseLeaves("users", 1); break;
            case "two pages of the stages": LoseLeaves("stages", 2); break;
            case "three pages of the flags": LoseLeaves("user_flags", 3); break;
            case "a page of the items": LoseLeaves("items", 1); break;
            case "a page of the mail": LoseLeaves("mailbox", 1); break;
            case "a page of the purchases": LoseLeaves("payment_orders", 1); break;
            case "every page of the currencies": LoseLeaves("user_attrs", Tree("user_attrs").leaves.Count); break;
            case "the parent page of the stages":
                // Its leaves are found apart from it.
                var (stagePages, stageLeaves) = Tree("stages");
                Overwrite(bytes, stagePages.First(p => !stageLeaves.ContainsKey(p)));
                break;
            case "the header":
                for (int i = 0; i < 100; i++) bytes[i] = (byte)(0xA5 ^ i);
                break;
            case "the schema page":
                var noise = new Random(1);
                for (int i = 100; i < 4096; i++) bytes[i] = (byte)noise.Next(256);
                break;
            case "half the file":
            case "the end of the file, past the accounts":
                // A small file is mostly the empty tables' first pages; its players' rows lie in its second half.
                uint kept = damage == "half the file" ? (uint)(bytes.Length / 2 / 4096) : Tree("users").pages.Max();
                bytes = bytes[..(int)(kept * 4096)];
                // The tables that lie wholly in what is left keep everything; of the others, only what reads.
                foreach (var table in Tables(Undamaged))
                    if (Tree(table).pages.All(p => p <= kept)) lost[table] = new HashSet<long>();
                othersWhole = false;
                break;
            case "zero length":
                bytes = Array.Empty<byte>();
                othersWhole = false;
                break;
            default: throw new ArgumentException(damage);
        }
        File.WriteAllBytes(DbFile, bytes);
        return new Expected(lost, othersWhole);
    }

    public static TheoryData<string> Damages() => new()
    {
        "a page of the accounts", "two pages of the stages", "three pages of the flags", "a page of the items", "a page of the mail",
        "a page of the purchases", "every page of the currencies", "the parent page of the stages", "the header", "the schema page", "half the file", "the end of the file, past the accounts", "zero length",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_server_starts_on_a_damaged_database_with_every_row_that_still_reads_and_says_what_it_did(string damage)
    {
        BuildPlayers();
        var expected = Damage(damage);
        var mine = _players.Select(p => p.id).ToHashSet();

        using var local = new LocalServer(_folder);

        var moved = local.Host.DatabaseMovedAside;
        Assert.NotNull(moved);
        var report = local.Host.DatabaseSalvage!;
        foreach (var line in report.Lines) _out.WriteLine(line);
        _out.WriteLine(report.Summary);
        Assert.Contains(local.Errors, l => l.Contains(moved!) && l.Contains(damage == "zero length" ? "empty file" : "rows recovered"));
        var file = local.Host.Database.File;
        var lostAccounts = Rows(Undamaged, "users").Keys.Where(id => !Rows(file, "users").ContainsKey(id)).ToHashSet();
        // The accounts whose currency row was lost, which start again from the starting one (any of them, where the
        // damage's cost to the currencies is not known exactly).
        bool currenciesKnown = expected.Lost.TryGetValue("user_attrs", out var lostAttrRows) || expected.OthersWhole;
        var lostCurrencies = lostAttrRows == null ? new HashSet<long>()
            : Owners(Undamaged, "user_attrs").Where(o => lostAttrRows.Contains(o.Key)).SelectMany(o => o.Value).ToHashSet();
        bool Starting(string row) => row.Split('|') is var v && v[2] == local.Options.StartCoin.ToString(CultureInfo.InvariantCulture)
            && v[3] == local.Options.StartCash.ToString(CultureInfo.InvariantCulture);

        foreach (var table in Tables(Undamaged))
        {
            var before = Rows(Undamaged, table);
            var after = Rows(file, table);
            var ownersBefore = Owners(Undamaged, table);
            var ownersAfter = Owners(file, table);
            bool Players(Dictionary<long, List<long>> owners, long rowid) => !owners.TryGetValue(rowid, out var o) || o.Any(mine.Contains);
            // Nothing invented or changed: every players' row is one of the undamaged file's, as it was (the
            // server seeds its own accounts again when they were lost).
            foreach (var (rowid, row) in after)
            {
                if (!Players(ownersAfter, rowid) || table == "coupons") continue;
                if (table == "user_attrs" && (currenciesKnown ? ownersAfter[rowid].Any(lostCurrencies.Contains) : Starting(row))) continue;
                Assert.True(before.TryGetValue(rowid, out var was), $"{table} row {rowid} is new");
                Assert.True(was == row, $"{table} row {rowid} changed:\n{was}\n{row}");
            }
            var missing = before.Keys.Where(k => !after.ContainsKey(k) && Players(ownersBefore, k)).ToList();
            if (!expected.Lost.TryGetValue(table, out var lost))
            {
                if (!expected.OthersWhole) continue;
                lost = new HashSet<long>();
            }
            // Rows of an account that was lost go with it; anything else missing was readable and must be there.
            var unexplained = missing.Where(k => !lost.Contains(k) && !(ownersBefore.TryGetValue(k, out var o) && o.Any(lostAccounts.Contains))).ToList();
            Assert.True(unexplained.Count == 0, $"{table}: {unexplained.Count} readable rows lost, as row {unexplained.FirstOrDefault()}");
            if (lost.Count > 0) Assert.Contains(report.Lines, l => l.StartsWith(table + ":", StringComparison.Ordinal) && l.Contains("unreadable"));
        }

        // Every player whose account row survived logs in as before, with the progress that survived.
        int known = 0;
        var stageRows = Rows(file, "stages").Values.Select(r => r.Split('|')).ToList();
        foreach (var (id, device) in _players)
        {
            if (lostAccounts.Contains(id)) continue;
            known++;
            var client = new RawClient(local.Url, device);
            client.Login();
            Assert.Equal(id.ToString(CultureInfo.InvariantCulture), client.UserId);
            var attrs = RawClient.Data(client.Call("userattr"))["veltis_user_attr"]!;
            if (lostCurrencies.Contains(id))
            {
                Assert.Equal((local.Options.StartCoin, local.Options.StartCash), (long.Parse(attrs["coin"]!.GetValue<string>()), long.Parse(attrs["cash"]!.GetValue<string>())));
                Assert.True(local.Logged(l => l.Contains($"Account {id} had lost its currency row")), $"account {id}'s lost currencies were not logged");
            }
            else if (currenciesKnown) Assert.Equal((5000 + _players.FindIndex(x => x.id == id), 70L + _players.FindIndex(x => x.id == id)),
                (long.Parse(attrs["coin"]!.GetValue<string>()), long.Parse(attrs["cash"]!.GetValue<string>())));
            var stages = RawClient.Data(client.Call("stageext/all", ("season", "2"), ("stage_min", "1"), ("stage_max", StagesEach.ToString(CultureInfo.InvariantCulture))))["stage_set"]!.AsObject();
            Assert.Equal(stageRows.Count(r => r[1] == client.UserId && r[2] == "2"), stages.Count);
        }
        _out.WriteLine($"{known} of {Players} players known");
        if (damage is "zero length") Assert.Equal(0, known);
        else if (damage is "a page of the accounts") Assert.InRange(known, 1, Players - 1);
        else if (damage is not "half the file") Assert.Equal(Players, known);
        if (damage is "every page of the currencies") Assert.Subset(lostCurrencies, _players.Select(p => p.id).ToHashSet());
    }

    [Fact]
    public void An_account_of_which_only_its_account_row_was_kept_logs_in_with_the_starting_rows_and_starts_a_stage()
    {
        string deviceId, userId;
        using (var first = new LocalServer(_folder))
        {
            var client = new RawClient(first.Url);
            client.Login();
            (deviceId, userId) = (client.DeviceId, client.UserId!);
        }
        SqliteConnection.ClearAllPools();
        // Everything of the account but its own row, as a salvage that read only the accounts' pages leaves it.
        using (var c = new SqliteConnection($"Data Source={DbFile};Pooling=False"))
        {
            c.Open();
            foreach (var table in Tables(DbFile))
                foreach (var column in table == "users" ? [] : ForeignKeys(c, table))
                {
                    using var del = c.CreateCommand();
                    del.CommandText = $"DELETE FROM \"{table}\" WHERE \"{column}\" = @u";
                    del.Parameters.AddWithValue("@u", long.Parse(userId, CultureInfo.InvariantCulture));
                    del.ExecuteNonQuery();
                }
        }

        using var local = new LocalServer(_folder);
        var again = new RawClient(local.Url, deviceId);
        Assert.Null(RawClient.ErrorCode(again.Login()));
        Assert.Equal(userId, again.UserId);
        var attrs = RawClient.Data(again.Call("userattr"))["veltis_user_attr"]!;
        Assert.Equal(local.Options.StartCoin.ToString(CultureInfo.InvariantCulture), attrs["coin"]!.GetValue<string>());
        Assert.Null(RawClient.ErrorCode(again.PayStart(2)));
        Assert.Null(RawClient.ErrorCode(again.Call("stageext/all", ("season", "2"), ("stage_min", "1"), ("stage_max", "10"))));
        Assert.True(local.Logged(l => l.Contains($"Account {userId} had lost its currency row")));
    }

    private static List<string> ForeignKeys(SqliteConnection c, string table)
    {
        using var fk = c.CreateCommand();
        fk.CommandText = "SELECT \"from\" FROM pragma_foreign_key_list(@t) WHERE \"table\" = 'users'";
        fk.Parameters.AddWithValue("@t", table);
        using var r = fk.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    [Fact]
    public void A_damaged_file_of_an_older_schema_keeps_its_rows_under_that_schema_and_is_brought_up_to_the_newest()
    {
        var scripts = Database.Scripts();
        // The file before its purchases gained the column that says whether they count in the statistics.
        int older = scripts.Single(x => x.name.Contains("payment_stats", StringComparison.Ordinal)).number - 1;
        long id;
        using (var db = new Database(DbFile))
        {
            db.Migrate(older);
            using var c = db.OpenConnection();
            using var tx = Database.BeginWrite(c);
            var store = new GameStore(c, tx);
            id = store.InsertUser("guest-older", "device-older", 1_700_000_000_000);
            store.InsertPaymentOrder(new PaymentOrderRow("order-older", id, 1, "peri_1", 10, 1200, "{}", 1_700_000_000_000));
            tx.Commit();
        }
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(DbFile);
        for (int i = 0; i < 100; i++) bytes[i] = 0;
        File.WriteAllBytes(DbFile, bytes);

        using var opened = Database.Open(_folder);

        Assert.NotNull(opened.MovedAside);
        Assert.Equal(scripts[^1].number, opened.SchemaVersion());
        var orders = Rows(opened.File, "payment_orders").Values.ToList();
        // The row of the older schema takes the newer column's default, as an upgraded file's rows do.
        Assert.Equal($"1|order-older|{id}|1|peri_1|10|1200|{{}}|1700000000000|1", Assert.Single(orders));
        Assert.Contains(Rows(opened.File, "users").Values, r => r.Contains("guest-older"));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
