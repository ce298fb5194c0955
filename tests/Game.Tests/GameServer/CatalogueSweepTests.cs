using System.Data.Common;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Protocol;
using TwinTiles.Server;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// Every call of the catalogue, sent by a logged-in player with bad and with plain parameters, directly and as a batch
/// item where a batch takes it, on a server with the developer's calls on: none is unbuilt or fails inside, and none
/// touches a second player's stored data. The calls still unbuilt are listed, and each must still answer so.
/// </summary>
public sealed class CatalogueSweepTests : IDisposable
{
    /// <summary>Calls not served yet; the list may only shrink.</summary>
    private static readonly IReadOnlySet<string> NotServedYet = new HashSet<string>(StringComparer.Ordinal);

    private static readonly string NotServed = ErrorCodes.NotServedYet.ToString(CultureInfo.InvariantCulture);
    private static readonly string Internal = ErrorCodes.Internal.ToString(CultureInfo.InvariantCulture);
    private const string BadValue = "x'\";--{";

    private readonly LocalServer _server = new(configure: o => o.DeveloperCalls = true);
    private readonly RawClient _other;
    private RawClient _me;

    public CatalogueSweepTests()
    {
        _other = new RawClient(_server.Url);
        _other.Login();
        Assert.Null(RawClient.ErrorCode(_other.Call("userflag/update", ("key", "TE_OFFER"), ("value", "kept"))));
        _me = NewPlayer();
    }

    public void Dispose() => _server.Dispose();

    private RawClient NewPlayer()
    {
        var me = new RawClient(_server.Url);
        me.Login();
        return me;
    }

    /// <summary>Each catalogue call with its wire parameters, taken from the game's own call operations.</summary>
    public static IEnumerable<(string path, (string name, Type type)[] args)> Catalogue()
    {
        var methods = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "ApiSpec.json")))!["server_methods"]!.AsArray();
        foreach (var m in typeof(QELServer).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (m.ReturnType != typeof(Batch) || !Enum.TryParse<EServerMethod>(m.Name.ToUpperInvariant(), out var method)) continue;
            var path = methods[(int)method]!["url"]!.GetValue<string>();
            if (path.Length == 0 || path == "batch") continue;
            var args = m.GetParameters().Where(p => p.Name is not ("inCallback" or "isBatch")).Select(p => (p.Name!, p.ParameterType)).ToArray();
            yield return (path, args);
        }
    }

    [Fact]
    public void The_catalogue_covers_every_url_of_the_settings()
    {
        var urls = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "ApiSpec.json")))!["server_methods"]!.AsArray()
            .Select(m => m!["url"]!.GetValue<string>()).Where(u => u.Length > 0 && u != "batch").ToHashSet();
        Assert.Equal(urls.Order(), Catalogue().Select(c => c.path).Distinct().Order());
        Assert.All(NotServedYet, p => Assert.Contains(p, urls));
    }

    [Fact]
    public void The_unserved_list_is_exactly_the_unbuilt_calls()
    {
        var table = CallTable.Build();
        var wrong = Catalogue().Select(c => c.path).Where(p => table.ContainsKey(p) == NotServedYet.Contains(p)).ToList();
        Assert.True(wrong.Count == 0, "served but listed, or unbuilt and unlisted: " + string.Join(" ", wrong));
    }

    [Fact]
    public void Resets_truncates_dummies_tests_forces_and_level_sets_are_the_developers()
    {
        var admin = new System.Text.RegularExpressions.Regex("(^|/)(reset|truncate|dummy|test|force|levelset|maintenance)(/|$)");
        var open = CallTable.Build().Where(c => admin.IsMatch(c.Key) && !c.Value.Developer).Select(c => c.Key).ToList();
        Assert.True(open.Count == 0, "served to every player: " + string.Join(" ", open));
    }

    [Fact]
    public void Every_call_answers_and_none_touches_another_player()
    {
        var table = CallTable.Build();
        var before = Snapshot(_other);
        var faults = new List<string>();
        foreach (var (path, args) in Catalogue())
        {
            foreach (bool bad in new[] { true, false })
            {
                var ps = Params(args, bad);
                var direct = RawClient.ErrorCode(_me.Call(path, ps));
                if (NotServedYet.Contains(path))
                {
                    if (direct != NotServed) faults.Add($"{path}: listed as unserved but answered {direct ?? "ok"}");
                    continue;
                }
                if (direct == NotServed || direct == Internal) faults.Add($"{path} ({(bad ? "bad" : "plain")}): {direct}");
                if (table[path] is { InBatch: true, NeedsUser: true })
                {
                    var batched = RawClient.ErrorCode(_me.Call("batch", ("batch_list", BatchList(path, ps))));
                    if (batched == NotServed || batched == Internal) faults.Add($"{path} ({(bad ? "bad" : "plain")}, batch): {batched}");
                }
                var after = Snapshot(_other);
                if (after != before)
                {
                    faults.Add($"{path} ({(bad ? "bad" : "plain")}) changed the other player's data");
                    before = after;
                }
            }
            // A call that took the caller's account away (a deletion, a move) leaves the rest to a new player.
            if (RawClient.ErrorCode(_me.Call("userflag")) != null) _me = NewPlayer();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Empty(_server.Errors);
    }

    /// <summary>
    /// Plain values by kind and name; bad ones a text no parameter takes; ids of another user name the second player.
    /// The device id stays the request's own, which the transport checks before any call.
    /// </summary>
    private (string name, object? value)[] Params((string name, Type type)[] args, bool bad) =>
        args.Select(a => (a.name, (object?)(a.name is "old_user_id" or "new_user_id" or "user_ids" ? _other.UserId
            : a.name == "device_id" ? _me.DeviceId : bad ? BadValue : Plain(a.name, a.type, _me.DeviceId)))).ToArray();

    /// <summary>A plain value of a call parameter by its kind and name.</summary>
    internal static string Plain(string name, Type type, string deviceId)
    {
        if (type == typeof(bool)) return "False";
        if (type == typeof(JsonObject)) return "{}";
        if (type == typeof(string[])) return name is "seasons" or "stages" ? "2" : "";
        if (type == typeof(long))
            return name switch
            {
                "season" => "2",
                "limit" or "count" or "dummy_count" => "1",
                "age" or "status" or "mode" or "tier" or "history" or "heart" or "win" or "lose" or "tie" or "exp" => "0",
                _ => "1",
            };
        return name switch
        {
            "os" => "a",
            "platform" => "guest",
            "device_id" => deviceId,
            "key" => "TE_OFFER",
            "key_list" => "TE_OFFER",
            "value" => "1",
            "seasons" or "stages" => "2",
            _ => "",
        };
    }

    private string BatchList(string path, (string name, object? value)[] ps)
    {
        var args = new JsonObject { ["user_id"] = _me.UserId };
        foreach (var (name, value) in ps) args[name] = value?.ToString();
        return new JsonArray(new JsonObject { ["api"] = "/" + path + "/v1", ["args"] = args }).ToJsonString();
    }

    /// <summary>The second player's account row, currencies, stages, flags and mailbox as one text.</summary>
    private string Snapshot(RawClient player)
    {
        var id = long.Parse(player.UserId!, CultureInfo.InvariantCulture);
        using var c = _server.Host.Database.OpenConnection();
        var sb = new StringBuilder();
        foreach (var (table, column) in new[] { ("users", "id"), ("user_attrs", "user_id"), ("items", "user_id"), ("stage_infos", "user_id"),
                     ("stages", "user_id"), ("user_flags", "user_id"), ("profiles", "user_id"), ("mailbox", "receiver_id") })
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT * FROM {table} WHERE {column} = @id ORDER BY 1, 2";
            var p = cmd.CreateParameter();
            p.ParameterName = "@id";
            p.Value = id;
            cmd.Parameters.Add(p);
            using var r = cmd.ExecuteReader();
            sb.Append(table).Append(':');
            while (r.Read())
            {
                for (int i = 0; i < r.FieldCount; i++)
                    // Reading the mailbox or the profile moves no data; the account's own times do move on its reads.
                    if (!(table == "users" && r.GetName(i) is "updated_ms" or "sess_tm")) sb.Append(r.GetValue(i)).Append('|');
                sb.Append(';');
            }
        }
        return sb.ToString();
    }
}
