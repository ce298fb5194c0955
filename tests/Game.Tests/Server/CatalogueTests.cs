/*
 * Checks that the calls of QELServer, their tables and the enum numbers agree, first as batch
 * items and then as requests sent to a fake game server. A table row holds an operation name, a
 * path and a wire text, which Arguments turns into values to pass and texts to expect.
 * CheckBatchItem then invokes the operation by reflection with isBatch true and compares path and
 * arguments, order included. Two further tests compare whole sets, so a call added in one place
 * alone fails here. CatalogueDirectTests uses the batch item of each operation as the expectation
 * for the same call sent directly.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Tests.Server;

/// <summary>
/// xUnit builds a new instance for each test case, so host and catalogue start fresh for every
/// table row and Dispose ends the host after it.
/// </summary>
public class CatalogueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly QELServer _catalogue = new();

    public CatalogueTests()
    {
        // The user id set here is the "12" that Arguments expects for words without a kind, so the
        // two must change together.
        QelDebugInitializer.Init();
        TwinTiles.Tests.Data.ModelKit.SetUserId("12");
        ServerRequestManager.Instance.Initialize(new FakeStatic(), ServerModel.Instance, "DEV");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>One argument of a table row with the value the test passes and the text expected on the wire.</summary>
    private sealed record Arg(string Name, char Kind, object? Value, string Text);

    /// <summary>
    /// Turns a wire text into arguments, one per space-separated word, either a bare name or
    /// name:kind. The position i goes into the value, so swapped arguments show up: in "user_id
    /// stage:n flag:b" the bare user_id expects "12", stage passes -101 and flag, at index 2,
    /// passes true and expects "True". An unknown kind letter throws, which fails the row.
    /// </summary>
    private static Arg[] Arguments(string wire) =>
        wire.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((w, i) =>
        {
            var parts = w.Split(':');
            // A bare name marks a parameter the call fills in itself. It gets kind 'u' and no
            // value, and Operation and Invoke filter it out, while the wire comparison still
            // expects it at its position.
            if (parts.Length == 1) return new Arg(parts[0], 'u', null, "12");
            return parts[1][0] switch
            {
                'n' => new Arg(parts[0], 'n', -100L - i, (-100 - i).ToString()),
                'b' => new Arg(parts[0], 'b', i % 2 == 0, i % 2 == 0 ? "True" : "False"),
                't' => new Arg(parts[0], 't', "t " + i, "t " + i),
                'j' => new Arg(parts[0], 'j', new JsonObject { ["k"] = "v" + i, ["n"] = "한" }, "{\"k\":\"v" + i + "\",\"n\":\"한\"}"),
                'l' => new Arg(parts[0], 'l', new[] { "a" + i, "b" + i }, "a" + i + ",b" + i),
                _ => throw new ArgumentException(w),
            };
        }).ToArray();

    /// <summary>
    /// The parameter type each kind letter demands. It has no entry for 'u', so such arguments must
    /// be filtered out before a lookup.
    /// </summary>
    private static readonly Dictionary<char, Type> KindTypes = new()
    {
        ['n'] = typeof(long), ['b'] = typeof(bool), ['t'] = typeof(string), ['j'] = typeof(JsonObject), ['l'] = typeof(string[]),
    };

    /// <summary>The catalogue's operation of that name, with its parameters checked against the row.</summary>
    private static MethodInfo Operation(string name, Arg[] args)
    {
        var candidates = typeof(QELServer).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.Name == name).ToArray();
        // Fails on an overload as well as on a missing name, because the rows identify an
        // operation by name alone.
        var op = Assert.Single(candidates);
        var ps = op.GetParameters();
        var own = args.Where(a => a.Kind != 'u').ToArray();
        // The signature must be the callback, then the row's own parameters in order, then
        // isBatch. The slice 1..^1 cuts off both ends, and the middle is compared as texts such as
        // "stage:Int64".
        Assert.Equal(typeof(ServerRequestManager.Callback), ps[0].ParameterType);
        Assert.Equal("isBatch", ps[^1].Name);
        Assert.Equal(own.Select(a => a.Name + ":" + KindTypes[a.Kind].Name), ps[1..^1].Select(p => p.Name + ":" + p.ParameterType.Name));
        Assert.True(op.IsVirtual);
        Assert.Equal(typeof(Batch), op.ReturnType);
        return op;
    }

    /// <summary>
    /// Builds the argument list in the order Operation has just verified: callback, own values,
    /// isBatch. An exception inside the operation surfaces wrapped in a TargetInvocationException,
    /// as is usual for reflection.
    /// </summary>
    private Batch? Invoke(string name, Arg[] args, ServerRequestManager.Callback? callback, bool isBatch)
    {
        var op = Operation(name, args);
        var values = new List<object?> { callback };
        values.AddRange(args.Where(a => a.Kind != 'u').Select(a => a.Value));
        values.Add(isBatch);
        return (Batch?)op.Invoke(_catalogue, values.ToArray());
    }

    private void CheckBatchItem(string name, string path, string wire)
    {
        var args = Arguments(wire);
        // The callback fails the test if it runs, since building a batch item must not answer
        // anything.
        var item = Invoke(name, args, _ => Assert.Fail("a batch item is never answered"), true);
        var json = item!.PublishToJsonClass();
        Assert.Equal("/" + path + "/v1", json["api"]!.GetValue<string>());
        // JsonObject enumerates in insertion order, so comparing the sequences checks the order of
        // the parameters as well as their names and texts.
        Assert.Equal(args.Select(a => a.Name + "=" + a.Text),
            json["args"]!.AsObject().Select(kv => kv.Key + "=" + kv.Value!.GetValue<string>()));
        // Parse throws if the enum has no member with the upper-case name, which ties each
        // operation to a call number.
        Assert.Equal(name.ToUpperInvariant(), Enum.Parse<EServerMethod>(name.ToUpperInvariant()).ToString());
        // An empty queue shows that the batch form was only built and not queued for sending.
        Assert.Equal(0, ServerRequestManager.Instance.callQueueCnt);
    }

    /// <summary>
    /// This theory and the seven after it differ just in the table they read. A new table needs its
    /// own theory and an entry in AllRows, otherwise the completeness test below misses its rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueTables.LoginProfileAndFlagCalls), MemberType = typeof(CatalogueTables))]
    public void Login_profile_and_flag_calls(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    [Theory]
    [MemberData(nameof(CatalogueTables.StageProgressCalls), MemberType = typeof(CatalogueTables))]
    public void Stage_progress_calls(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    [Theory]
    [MemberData(nameof(CatalogueTables.CurrencyItemAndPurchaseCalls), MemberType = typeof(CatalogueTables))]
    public void Currency_item_and_purchase_calls(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    [Theory]
    [MemberData(nameof(CatalogueTables.FriendMessageAndInvitationCalls), MemberType = typeof(CatalogueTables))]
    public void Friend_message_and_invitation_calls(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    [Theory]
    [MemberData(nameof(CatalogueTables.AttendanceMissionAndRewardCalls), MemberType = typeof(CatalogueTables))]
    public void Attendance_mission_and_reward_calls(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    [Theory]
    [MemberData(nameof(CatalogueTables.AdvertisingAndOfferCalls), MemberType = typeof(CatalogueTables))]
    public void Advertising_and_offer_calls(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    [Theory]
    [MemberData(nameof(CatalogueTables.ContestAndKitchenCalls), MemberType = typeof(CatalogueTables))]
    public void Contest_and_kitchen_calls(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    [Theory]
    [MemberData(nameof(CatalogueTables.CallsNothingInTheGameMakes), MemberType = typeof(CatalogueTables))]
    public void Calls_nothing_in_the_game_makes(string name, string path, string wire) => CheckBatchItem(name, path, wire);

    private static IEnumerable<(string name, string path, string wire)> AllRows() =>
        new[]
        {
            CatalogueTables.LoginProfileAndFlagCalls, CatalogueTables.StageProgressCalls, CatalogueTables.CurrencyItemAndPurchaseCalls,
            CatalogueTables.FriendMessageAndInvitationCalls, CatalogueTables.AttendanceMissionAndRewardCalls,
            CatalogueTables.AdvertisingAndOfferCalls, CatalogueTables.ContestAndKitchenCalls, CatalogueTables.CallsNothingInTheGameMakes,
        }.SelectMany(t => t.Select(r => ((string)r[0], (string)r[1], (string)r[2])));

    /// <summary>
    /// Compares three lists: table rows, public methods declared on QELServer, and enum names
    /// without MAX. Rows must be distinct and both sides are sorted, so a missing, surplus or
    /// overloaded operation makes the sequences differ.
    /// </summary>
    [Fact]
    public void Every_call_number_has_exactly_one_operation_and_one_table_row()
    {
        var rows = AllRows().Select(r => r.name).ToArray();
        Assert.Equal(rows.Length, rows.Distinct().Count());
        var operations = typeof(QELServer).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Select(m => m.Name).ToArray();
        Assert.Equal(rows.Order(), operations.Order());
        var members = Enum.GetNames<EServerMethod>().Where(n => n != "MAX").Order();
        Assert.Equal(members, rows.Select(r => r.ToUpperInvariant()).Order());
    }

    [Fact]
    public void Call_and_parameter_numbers_are_the_fixed_ones()
    {
        // Reads alternating numbers and names, so "0 AA 1 BB" gives (0, AA) and (1, BB). A number
        // without a name after it runs past the end of the array and throws.
        static IEnumerable<(int, string)> Pairs(string list)
        {
            var t = list.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < t.Length; i += 2) yield return (int.Parse(t[i]), t[i + 1]);
        }
        // Enum.GetValues returns members in ascending numeric order, so the table texts must be
        // sorted by number, and they must list MAX too, because it is not filtered out here.
        Assert.Equal(Pairs(CatalogueTables.Methods), Enum.GetValues<EServerMethod>().Select(m => ((int)m, m.ToString())));
        Assert.Equal(Pairs(CatalogueTables.Parameters), Enum.GetValues<EServerRequestParameter>().Select(m => ((int)m, m.ToString())));
        Assert.Equal(289, (int)EServerMethod.MAX);
        Assert.Equal(219, (int)EServerRequestParameter.MAX);
    }

    [Fact]
    public void Null_json_and_list_arguments_send_empty_texts_and_a_null_text_is_left_out()
    {
        // Separates two kinds of absence: the null JSON and the empty list are sent as empty
        // texts, while the null text in fourth place drops its parameter altogether.
        var item = _catalogue.friend_list_update(null, null, Array.Empty<string>(), null, true);
        Assert.Equal("{\"user_id\":\"12\",\"friend_added\":\"\",\"friend_removed\":\"\"}", ServerJson.Text(item!.PublishToJsonClass()["args"]));
        item = _catalogue.messageext_send(null, new[] { "88" }, 1, null, true);
        Assert.Equal("", item!.PublishToJsonClass()["args"]!["data_set"]!.GetValue<string>());
        // A list with one element gets no separator, so a ready-made JSON array text passes
        // through unchanged.
        item = _catalogue.messageext_delete_multi(null, new[] { "[\"m1\",\"m2\"]" }, true);
        Assert.Equal("[\"m1\",\"m2\"]", item!.PublishToJsonClass()["args"]!["msg_ids"]!.GetValue<string>());
        // A null element keeps its place as an empty text between the commas, giving "2,,3" rather
        // than "2,3".
        item = _catalogue.gamefriend_del(null, new[] { "2", null, "3" }, true);
        Assert.Equal("2,,3", item!.PublishToJsonClass()["args"]!["friend_id"]!.GetValue<string>());
    }

    [Fact]
    public void Service_init_sends_no_parameter_at_all()
    {
        var item = _catalogue.veltis_init(null, true);
        Assert.Empty(item!.PublishToJsonClass()["args"]!.AsObject());
    }
}

/// <summary>Every call sent directly reaches the game server under its path with the same parameters as its batch item.</summary>
public class CatalogueDirectTests : TransportTestBase
{
    [Fact]
    public void Every_call_sent_directly_arrives_with_its_parameters_in_order()
    {
        var catalogue = new QELServer();
        var expected = new List<(string path, string args)>();
        // Reflection promises no order of methods, but expectation and request are made in the
        // same pass, so both lists share whatever order comes up.
        foreach (var op in typeof(QELServer).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            var ps = op.GetParameters();
            var values = new object?[ps.Length];
            for (int i = 1; i < ps.Length - 1; i++)
            {
                var t = ps[i].ParameterType;
                // The values carry the parameter's position, and the '&' in texts shows that a
                // separator character inside a value survives the trip. A parameter of any type
                // not named here receives a string array, which makes the invocation throw if it
                // does not fit.
                values[i] = t == typeof(long) ? (object)(long)i : t == typeof(bool) ? i % 2 == 0 : t == typeof(string) ? "x&" + i
                    : t == typeof(JsonObject) ? new JsonObject { ["i"] = i.ToString() } : new[] { "p", i.ToString() };
            }
            // The batch form comes first, with a null callback, to record the expected path and
            // arguments. The same array is then reused with a callback and isBatch false, so both
            // forms get identical values.
            values[^1] = true;
            var item = (Batch)op.Invoke(catalogue, values)!;
            expected.Add((item.api.TrimStart('/'), ServerJson.Text(item.PublishToJsonClass()["args"])));
            values[0] = Note(op.Name);
            values[^1] = false;
            op.Invoke(catalogue, values);
        }
        Settle(expected.Count);
        Assert.All(Answers, a => Assert.EndsWith(":True", a));
        var received = Game.Received;
        Assert.Equal(expected.Count, received.Length);
        // Requests are matched by position, so this also requires that they arrive in the order
        // they were started.
        for (int i = 0; i < received.Length; i++)
        {
            var got = received[i];
            Assert.True(got.TagMatches);
            Assert.Equal(expected[i].path, got.Path);
            var args = new JsonObject();
            // The first two parameters of a direct request, dummy and device_id, precede the
            // call's own and have no counterpart in the batch item, so they are skipped.
            foreach (var (name, value) in got.Params.Skip(2)) args[name] = value;
            Assert.Equal(expected[i].args, ServerJson.Text(args));
        }
    }
}
