/*
 * Drives three areas of the local server over HTTP: the session-time call, the footprint beacon
 * and the served pages. xUnit builds a new instance of a class for each test case, so each case
 * starts with its own LocalServer, which Dispose closes afterwards. Requests go in through
 * RawClient or a plain HttpClient, and stored rows are read back directly through
 * LocalServer.Store. The two refusal theories check both the error answer and that the store
 * stayed empty.
 */
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>The session record of the start-up batch on the local server.</summary>
public sealed class SessionCallTests : IDisposable
{
    private readonly LocalServer _server = new();
    private readonly RawClient _me;

    public SessionCallTests()
    {
        // The login has to come first: Stored parses UserId as a number, so the client must have
        // one by then.
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private IReadOnlyList<SessionTimeRow> Stored() => _server.Store(s => s.GetSessionTimes(long.Parse(_me.UserId!)));

    [Fact]
    public void The_record_is_stored_per_player_and_a_resent_session_replaces_itself()
    {
        var sent = _me.Call("kvr/sessiontime", ("data", "{\"st\":{\"1766100000000\":\"42\",\"1766100600000\":\"7\"}}"));
        Assert.Null(RawClient.ErrorCode(sent));
        // Repeats one st stamp with 9 in place of 7 and adds a pt entry under the same stamp. Kind
        // and stamp together identify a row: the repeated st row is replaced, the st row missing
        // from this call stays, and pt does not collide with st. A count may be a JSON string or a
        // number.
        _me.Call("kvr/sessiontime", ("data", "{\"st\":{\"1766100600000\":\"9\"},\"pt\":{\"1766100600000\":3}}"));
        // The comparison is ordered: pt before st, then rising stamps.
        Assert.Equal(new[] { new SessionTimeRow("pt", 1766100600000, 3), new SessionTimeRow("st", 1766100000000, 42), new SessionTimeRow("st", 1766100600000, 9) },
            Stored());
    }

    /// <summary>
    /// The last case is a well-formed whole number, so its refusal comes from an upper limit on the
    /// count and not from its form.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"xx\":{\"1\":\"2\"}}")]
    [InlineData("{\"st\":\"1:2\"}")]
    [InlineData("{\"st\":{\"12.5\":\"2\"}}")]
    [InlineData("{\"st\":{\"-12\":\"2\"}}")]
    [InlineData("{\"st\":{\"12\":\"two\"}}")]
    [InlineData("{\"st\":{\"12\":\"-2\"}}")]
    [InlineData("{\"st\":{\"12\":{\"a\":1}}}")]
    [InlineData("{\"st\":{\"12\":\"999999999\"}}")]
    public void Anything_but_whole_number_stamps_and_counts_under_st_and_pt_is_refused(string data)
    {
        var answer = _me.Call("kvr/sessiontime", ("data", data));
        Assert.Equal(ErrorCodes.InvalidParameter.ToString(), RawClient.ErrorCode(answer));
        Assert.Empty(Stored());
    }

    [Fact]
    public void A_record_of_too_many_sessions_is_refused_and_the_kept_ones_are_bounded()
    {
        // Distinct stamps from 1 upward, so the record is exactly one entry over the limit and no
        // repeated key can shrink it.
        var many = string.Join(",", Enumerable.Range(1, TwinTiles.GameServer.Calls.SessionCalls.MaxEntries + 1).Select(i => $"\"{i}\":\"1\""));
        Assert.NotNull(RawClient.ErrorCode(_me.Call("kvr/sessiontime", ("data", "{\"st\":{" + many + "}}"))));
        _server.Store(s =>
        {
            // Saved directly with a small keep, so trimming shows after five rows. Saving stamp 4
            // pushes out 1 and saving 5 pushes out 2, which leaves 3, 4 and 5.
            for (int i = 1; i <= 5; i++) s.SaveSessionTime(long.Parse(_me.UserId!), new SessionTimeRow("st", i, i), keep: 3);
            return 0;
        });
        Assert.Equal(new long[] { 3, 4, 5 }, Stored().Select(r => r.Stamp));
    }
}

/// <summary>The step beacon's endpoint on the local server.</summary>
public sealed class FootprintRouteTests : IDisposable
{
    /// <summary>
    /// Shared by the cases because HttpClient is built for reuse. It carries no base address, since
    /// each case has a server at its own Url.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Builds a new dictionary on each call, so a case can spoil a field without touching another
    /// case's beacon.
    /// </summary>
    private static Dictionary<string, string> Good() => new()
    {
        ["gid"] = "oruveltis", ["did"] = "dev-1234", ["sid"] = "1", ["sno"] = "5", ["cc"] = "kr", ["os"] = "a", ["c_ver"] = "1.2.3",
    };

    private int Post(Dictionary<string, string> fields)
    {
        using var content = new FormUrlEncodedContent(fields);
        return (int)Http.PostAsync(_server.Url + "beacon/footprint", content).GetAwaiter().GetResult().StatusCode;
    }

    [Fact]
    public void A_well_formed_beacon_is_stored()
    {
        Assert.Equal(204, Post(Good()));
        var row = Assert.Single(_server.Store(s => s.GetFootprints()));
        Assert.Equal(("dev-1234", 1, 5, "kr", "a", "1.2.3"), (row.DeviceId, row.StepType, row.StepNo, row.Country, row.Os, row.ClientVersion));
    }

    /// <summary>
    /// Each case spoils one field of a beacon that is otherwise accepted, so the 400 can only come
    /// from that field. A null value leaves the field out of the form, which differs from sending
    /// it empty as the second did case does.
    /// </summary>
    [Theory]
    [InlineData("gid", "other")]
    [InlineData("did", "../../etc")]
    [InlineData("did", "")]
    [InlineData("sid", "3")]
    [InlineData("sno", "0")]
    [InlineData("sno", "100")]
    [InlineData("cc", "KR; drop")]
    [InlineData("c_ver", "1.2.3-beta")]
    [InlineData("os", null)]
    public void A_beacon_with_a_field_out_of_its_form_is_refused(string field, string? value)
    {
        var fields = Good();
        if (value == null) fields.Remove(field);
        else fields[field] = value;
        Assert.Equal(400, Post(fields));
        Assert.Empty(_server.Store(s => s.GetFootprints()));
    }

    [Fact]
    public void The_kept_beacons_are_bounded()
    {
        _server.Store(s =>
        {
            for (int i = 1; i <= 5; i++) s.SaveFootprint(new TwinTiles.GameServer.Storage.FootprintRow("d", 1, i, "kr", "a", "1.0.0", i), keep: 3);
            return 0;
        });
        Assert.Equal(new[] { 3, 4, 5 }, _server.Store(s => s.GetFootprints()).Select(f => f.StepNo));
    }
}

/// <summary>The local server's stand-in pages and the notice picture.</summary>
public sealed class PageTests : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly LocalServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void The_help_centre_page_has_the_form_fields_the_game_fills_and_every_page_address_is_served()
    {
        var help = Http.GetStringAsync(_server.Url + "pages/help.html").GetAwaiter().GetResult();
        foreach (var id in new[] { "request_custom_fields_22144052", "request_custom_fields_22288771", "request_custom_fields_22467451" })
            Assert.Contains("id=\"" + id + "\"", help);
        // The addresses are read from the shipped sheet, so the test follows the sheet when an
        // address changes. Single throws when a key is missing or listed twice.
        var systems = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "statics", "systems.json")))!["data"]!.AsArray();
        foreach (var key in new[] { "customer_url", "blog_url", "service_policy_url", "private_policy_url", "device_permission_policy_url", "private_use_policy_url", "market_url_aos" })
        {
            var path = systems.Single(r => r!["key"]!.GetValue<string>() == key)!["value"]!.GetValue<string>();
            // Url already ends in a slash, so the leading one of the path is removed to avoid a
            // double slash.
            var answer = Http.GetAsync(_server.Url + path.TrimStart('/')).GetAwaiter().GetResult();
            Assert.True(answer.IsSuccessStatusCode, key);
            Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        }
        var picture = Http.GetByteArrayAsync(_server.Url + "images/notice/notice_1.png").GetAwaiter().GetResult();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, picture.Take(4));
        // The escaped slash keeps ".." inside one path segment, so the client does not fold it
        // away before sending. The named file does exist, as it was read above, so the 404 shows
        // that the page route does not serve it.
        Assert.Equal(404, (int)Http.GetAsync(_server.Url + "pages/..%2Fstatics%2Fsystems.json").GetAwaiter().GetResult().StatusCode);
    }
}
