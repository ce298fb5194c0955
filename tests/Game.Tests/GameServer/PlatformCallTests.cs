/*
 * Plays two players against a local server to check who may attach, look up or move an account.
 * The constructor logs in _me without naming a platform id and _other as "otherplayer01", so that
 * id is taken before each test starts. RawClient.Call sends the user id along, while NoUser posts
 * a form without it and leaves the server only the device to go by. Code turns a reply into its
 * error code, with null for success, and Ids lists the platform ids of the account that asked.
 * StoredReplies goes past the calls and reads the database itself.
 */
using System.Globalization;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// Platform logins and device moves: a platform id joins an account only with its token and only while no other
/// account holds it; calls without a user id reach only the requesting device's accounts; a one-time number moves
/// an account once and is never kept in the clear.
/// </summary>
public sealed class PlatformCallTests : IDisposable
{
    private readonly LocalServer _server = new();
    private readonly RawClient _me;
    private readonly RawClient _other;

    public PlatformCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        _other = new RawClient(_server.Url);
        _other.Login(platformId: "otherplayer01", accessToken: _server.PlatformToken("otherplayer01"));
    }

    public void Dispose() => _server.Dispose();

    private static string? Code(System.Text.Json.Nodes.JsonObject reply) => RawClient.ErrorCode(reply);

    private static List<string> Ids(System.Text.Json.Nodes.JsonObject reply) =>
        RawClient.Data(reply)["user_platform_list"]!.AsArray().Select(p => p!["platform_id"]!.GetValue<string>()).ToList();

    /// <summary>
    /// Form returns more than the body, and only the body is posted. Without a user id in it, the
    /// server has to work out from the device which accounts the caller may touch.
    /// </summary>
    private System.Text.Json.Nodes.JsonObject NoUser(RawClient c, string path, params (string, object?)[] ps) =>
        c.Post(path, c.Form(ps, withUser: false).body);

    /// <summary>
    /// Each row breaks one condition. "freeplayer01" is free but comes without a token,
    /// "otherplayer01" has a good token but is held by _other, and "bad id!" has a token made for
    /// it but contains a space and an exclamation mark, which makes it an invalid parameter (1002)
    /// and not a refusal (1001).
    /// </summary>
    [Theory]
    [InlineData("freeplayer01", false, "1001")]
    [InlineData("otherplayer01", true, "1001")]
    [InlineData("bad id!", true, "1002")]
    public void A_platform_id_joins_only_with_its_token_and_only_when_free(string id, bool withToken, string code)
    {
        var reply = _me.Call("userplatform/add", ("platform", "messenger"), ("platform_id", id), ("access_token", withToken ? _server.PlatformToken(id) : null));
        Assert.Equal(code, Code(reply));
        // The account's own list is read as well, because an error code alone would not show an id
        // that was stored all the same.
        Assert.DoesNotContain(id, Ids(_me.Call("userplatform")));
    }

    [Fact]
    public void A_proven_free_platform_id_joins_the_callers_account_and_then_belongs_to_it_alone()
    {
        var added = _me.Call("userplatform/add", ("platform", "messenger"), ("platform_id", "freeplayer01"), ("access_token", _server.PlatformToken("freeplayer01")));
        Assert.Null(Code(added));
        Assert.Contains("freeplayer01", Ids(_me.Call("userplatform")));
        Assert.Equal("true", RawClient.Data(_me.Call("userplatform/check", ("platform", "messenger"), ("platform_id", "freeplayer01")))["registered"]!.GetValue<string>());
        // The second player also brings a valid token for the id, so the refusal can only come
        // from the id being held already.
        var taken = _other.Call("userplatform/add", ("platform", "messenger"), ("platform_id", "freeplayer01"), ("access_token", _server.PlatformToken("freeplayer01")));
        Assert.Equal("1001", Code(taken));
    }

    [Fact]
    public void The_log_in_id_moves_only_from_the_callers_own_to_a_proven_free_one()
    {
        // A fresh account lists the id it logged in with, which is the one the caller may
        // exchange.
        var mine = RawClient.Data(_me.Call("userplatform"))["user_platform_list"]![0]!["platform_id"]!.GetValue<string>();
        // The new id is free and proven, but the old one belongs to _other: naming an id that is
        // not the caller's own is an invalid parameter.
        Assert.Equal("1002", Code(_me.Call("register/updateplatformid", ("old_platform_id", "otherplayer01"), ("platform_id", "newplayer01"),
            ("player_id", ""), ("access_token", _server.PlatformToken("newplayer01")))));
        // Now the old id is right and the token is good, but the new id is held by another
        // account.
        Assert.Equal("1001", Code(_me.Call("register/updateplatformid", ("old_platform_id", mine), ("platform_id", "otherplayer01"),
            ("player_id", ""), ("access_token", _server.PlatformToken("otherplayer01")))));
        // Succeeds with the same old id, which also shows that the two refusals before it left
        // that id in place.
        Assert.Null(Code(_me.Call("register/updateplatformid", ("old_platform_id", mine), ("platform_id", "newplayer01"),
            ("player_id", "p1"), ("access_token", _server.PlatformToken("newplayer01")))));
        var again = new RawClient(_server.Url, _me.DeviceId);
        again.Login(platformId: "newplayer01", accessToken: _server.PlatformToken("newplayer01"));
        Assert.Equal(_me.UserId, again.UserId);
    }

    [Fact]
    public void A_one_time_number_moves_the_account_once_and_is_kept_only_as_a_digest()
    {
        var otp = RawClient.Data(_me.Call("register/issueotp"))["otp"]!.GetValue<string>();
        Assert.Matches("^[0-9]{9}$", otp);
        // Read from the store directly, to see what is kept and not just what a call answers.
        var kept = _server.Store(s => s.LiveOtps(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        Assert.Single(kept);
        Assert.DoesNotContain(otp, kept[0].digest + kept[0].salt);
        Assert.DoesNotContain(_server.Log, line => line.Contains(otp, StringComparison.Ordinal));
        // The reply to issueotp carries the number in the clear, so the stored replies are a
        // second place where it could stay behind.
        Assert.DoesNotContain(StoredReplies(), reply => reply.Contains(otp, StringComparison.Ordinal));

        var device = new RawClient(_server.Url);
        // Asking whether the number exists must not use it up, as the move below still needs it.
        Assert.Equal("true", RawClient.Data(NoUser(device, "register/exists/otp", ("otp", otp)))["registered"]!.GetValue<string>());
        // Tries the next number, which was not issued: 123456789 becomes 123456790. The modulo
        // keeps the result below ten digits, so 999999999 wraps to 0. This wrong guess must leave
        // the real number usable.
        Assert.Equal("1001", Code(NoUser(device, "register/updateplatformidbyotp", ("otp", ((long.Parse(otp, CultureInfo.InvariantCulture) + 1) % 1_000_000_000).ToString(CultureInfo.InvariantCulture)),
            ("device_id", device.DeviceId), ("os", "a"))));
        var moved = NoUser(device, "register/updateplatformidbyotp", ("otp", otp), ("device_id", device.DeviceId), ("os", "a"));
        Assert.Equal(_me.UserId, RawClient.Data(moved)["user_info"]!["id"]!.GetValue<string>());
        var third = new RawClient(_server.Url);
        // A third device brings the number that was right a moment ago, so its refusal shows that
        // the move used it up.
        Assert.Equal("1001", Code(NoUser(third, "register/updateplatformidbyotp", ("otp", otp), ("device_id", third.DeviceId), ("os", "a"))));
        // The account now belongs to the new device, so the old one gets the code for a user that
        // is not on this device.
        Assert.Equal("1005", Code(_me.Call("userflag")));
    }

    /// <summary>
    /// Reads the table of stored replies over a connection of its own, so that a test can search
    /// the text as it lies in the database.
    /// </summary>
    private List<string> StoredReplies()
    {
        using var c = _server.Host.Database.OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT reply FROM request_log";
        using var r = cmd.ExecuteReader();
        var replies = new List<string>();
        while (r.Read()) replies.Add(r.GetString(0));
        return replies;
    }

    [Fact]
    public void Calls_without_a_user_id_reach_only_this_devices_accounts()
    {
        var otherId = _other.UserId;
        Assert.Equal("1005", Code(NoUser(_me, "userplatform/update/user", ("old_user_id", otherId), ("new_user_id", _me.UserId))));
        Assert.Equal("1005", Code(NoUser(_me, "kvr/platform/list", ("server_pid", otherId), ("del_platform", ""))));
        // The platform id is free and its token is good, so the refusal comes from the account
        // named in server_pid, which sits on the other device.
        Assert.Equal("1005", Code(NoUser(_me, "kvr/platform/change", ("platform", "messenger"), ("platform_id", "freeplayer01"), ("server_pid", otherId),
            ("access_token", _server.PlatformToken("freeplayer01")))));
        Assert.Equal("1005", Code(NoUser(_me, "kvr/platform", ("platform", "messenger"), ("platform_id", "otherplayer01"), ("country", "KR"), ("server_pid", otherId))));
        // The same call as the second one above, now sent from the device that holds the account.
        // Its success shows that the parameters were fine and the device made the difference.
        var own = NoUser(_other, "kvr/platform/list", ("server_pid", otherId), ("del_platform", ""));
        Assert.Equal("otherplayer01", RawClient.Data(own)["kvr_platform_list"]![0]!["platform_id"]!.GetValue<string>());
    }

    [Fact]
    public void A_platform_id_lookup_names_the_account_but_never_its_device()
    {
        var reply = RawClient.Data(NoUser(_me, "init/exists/platform", ("platform_id", "otherplayer01")));
        Assert.Equal("true", reply["registered"]!.GetValue<string>());
        Assert.Equal(_other.UserId, reply["exist_user"]!["id"]!.GetValue<string>());
        // Searches the whole reply as text, so the device id would be found under any key.
        Assert.DoesNotContain(_other.DeviceId, reply.ToJsonString());
        var pids = RawClient.Data(NoUser(_me, "kvr/server/pid", ("platform", "messenger"), ("platform_ids", "otherplayer01,nobody01")));
        Assert.Equal(_other.UserId, pids["server_platform_info_set"]!["otherplayer01"]!["server_pid"]!.GetValue<string>());
        // Reading a key that a JsonObject lacks gives null, so an unknown id may simply be left
        // out of the set.
        Assert.Null(pids["server_platform_info_set"]!["nobody01"]);
    }

    [Fact]
    public void The_older_message_block_and_the_registration_share_their_newer_forms()
    {
        var blocked = RawClient.Data(_me.Call("register/msg/block", ("msg_blocked", true)));
        Assert.Equal("1", blocked["veltis_user_data"]!["msg_blocked"]!.GetValue<string>());
        // The device already has an account, so registering again with an empty platform id
        // returns that account and does not make another.
        var registered = RawClient.Data(NoUser(_me, "register", ("platform_id", ""), ("os", "a"), ("device_id", _me.DeviceId)));
        Assert.Equal(_me.UserId, registered["user_info"]!["id"]!.GetValue<string>());
        Assert.Equal("1001", Code(NoUser(new RawClient(_server.Url), "register", ("platform_id", "otherplayer01"), ("os", "a"))));
        // The error code is a number while the reply carries text, so it is formatted before the
        // comparison.
        Assert.Equal(ErrorCodes.RequestRejected.ToString(CultureInfo.InvariantCulture),
            Code(NoUser(_me, "init/session", ("platform_id", "otherplayer01"), ("access_token", "1.forged"), ("os", "a"))));
    }
}
