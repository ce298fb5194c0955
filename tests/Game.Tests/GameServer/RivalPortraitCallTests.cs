/*
 * Joins a contest on a local server through a raw client and checks the portrait address in each
 * row of the group list that comes back. JoinedGroup is the path all the tests share: it records a
 * play, joins, then reads the list, using whatever server and client the fields hold at that
 * moment. One test relies on this by replacing both fields with a pair running over a copy of the
 * content that has no portraits.
 */
using System.Buffers.Binary;
using System.Net.Http;
using System.Text.Json.Nodes;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The rivals of every contest's group carry a portrait this server serves; the player's own row carries none
/// (the client shows the player's messenger picture by the privacy option).
/// </summary>
public sealed class RivalPortraitCallTests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private LocalServer _server = new(configure: o => o.DesktopContestSchedule = true);
    private RawClient _me;
    /// <summary>
    /// Stays null unless a test makes its own content copy, which Dispose then deletes.
    /// </summary>
    private string? _content;

    public RivalPortraitCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose()
    {
        // The server stops first, because it may be running over the folder deleted next.
        _server.Dispose();
        if (_content != null) Directory.Delete(_content, true);
    }

    private static string S(JsonNode? n) => n!.GetValue<string>();

    /// <summary>
    /// Sent as one string of JSON text, not as a nested object.
    /// </summary>
    private static string CafeJoin => new JsonObject { ["coin"] = "60", ["token"] = "5", ["stamp"] = "1", ["cafe_mission"] = "4:1" }.ToJsonString();

    /// <summary>Joins the contest as its rules allow on the first day and answers its group list.</summary>
    private List<JsonObject> JoinedGroup(string contest)
    {
        // The top clear the star cafe's tokens came from.
        _server.RecordPlays(long.Parse(_me.UserId!, System.Globalization.CultureInfo.InvariantCulture), 2, 1);
        // Picks the join's fields, the group call and the name of the list in its reply; the
        // contest name itself forms the join call.
        var (join, group, list) = contest switch
        {
            "starcafe" => (new (string, object?)[] { ("event_number", 1), ("event_data", CafeJoin) }, "starcafe/group", "cafe_user_info_list"),
            "kitchenevent" => (new (string, object?)[] { ("event_number", 1) }, "kitchenevent/group", "ke_user_info_list"),
            "waffle" => (new (string, object?)[] { ("event_number", 1) }, "waffle/group", "waffle_user_info_list"),
            "cookingbattle" => (new (string, object?)[] { ("event_number", 1) }, "cookingbattle/group", "cb_user_info_list"),
            "banana" => (new (string, object?)[] { ("event_number", 1) }, "banana/group", "banana_user_info_list"),
            "cookiehouse" => (new (string, object?)[] { ("event_number", 1) }, "cookiehouse/group", "cookie_user_info_list"),
            _ => throw new ArgumentException(contest),
        };
        if (contest == "kitchenevent")
        {
            // The kitchen contest is joined through its mission food, cooked and finished early.
            Assert.Null(RawClient.ErrorCode(_me.Call("sckitchen/start/cook", ("food_id", 3))));
            Assert.Null(RawClient.ErrorCode(_me.Call("sckitchen/finish/cook", ("type", "coin"))));
        }
        Assert.Null(RawClient.ErrorCode(_me.Call(contest + "/join", join)));
        return ((JsonArray)RawClient.Data(_me.Call(group, ("event_number", 1)))[list]!).OfType<JsonObject>().ToList();
    }

    [Theory]
    [InlineData("starcafe")]
    [InlineData("kitchenevent")]
    [InlineData("waffle")]
    [InlineData("cookingbattle")]
    [InlineData("banana")]
    [InlineData("cookiehouse")]
    public void Every_contest_s_rival_rows_carry_a_portrait_of_this_server_and_the_player_s_row_none(string contest)
    {
        var rows = JoinedGroup(contest);
        var rivals = rows.Where(r => S(r["user_id"]) != _me.UserId).ToList();
        // Without a rival the checks below would pass on nothing.
        Assert.NotEmpty(rivals);
        // Also proves that the player is listed exactly once.
        Assert.Equal("", S(Assert.Single(rows, r => S(r["user_id"]) == _me.UserId)["profile_url"]));
        // The server's address is escaped so that its dots match only dots, and it must end in a
        // slash for the path to follow. rival_07.png matches, rival_7.png does not.
        Assert.All(rivals, r => Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(_server.Url) + @"images/rivals/rival_\d\d\.png$", S(r["profile_url"])));
        // No two rivals share a portrait: nine rivals with eight different addresses would fail.
        Assert.Equal(rivals.Count, rivals.Select(r => S(r["profile_url"])).Distinct().Count());
    }

    [Fact]
    public void A_rival_s_portrait_address_serves_a_png()
    {
        var url = S(JoinedGroup("waffle").First(r => S(r["user_id"]) != _me.UserId)["profile_url"]);
        using var reply = Http.GetAsync(url).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, url + " " + reply.StatusCode);
        Assert.Equal("image/png", reply.Content.Headers.ContentType?.MediaType);
        var bytes = reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        // The eight-byte PNG signature. The header chunk's length and type take four bytes each
        // after it, so the width starts at 16 and the height at 20.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // The header chunk's width and height.
        Assert.Equal((128, 128), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
    }

    [Fact]
    public void A_rival_whose_portrait_is_missing_gets_no_address_and_keeps_the_default_face()
    {
        _server.Dispose();
        // Kept in the field before anything is deleted, so Dispose removes the copy even if a
        // later step fails.
        _content = LocalServer.CopyOfContent();
        foreach (var png in Directory.EnumerateFiles(Path.Combine(_content, "images", "rivals"), "*.png")) File.Delete(png);
        _server = new LocalServer(contentFolder: _content, configure: o => o.DesktopContestSchedule = true);
        // The earlier client was logged in to the server just disposed.
        _me = new RawClient(_server.Url);
        _me.Login();
        var rows = JoinedGroup("waffle");
        // The group keeps its full size without portraits, the player's row included.
        Assert.Equal(10, rows.Count);
        Assert.All(rows, r => Assert.Equal("", S(r["profile_url"])));
        Assert.Empty(_server.Errors);
    }
}
