using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// What logs a platform id in: a token signed with the server's own key (the game on the server it embeds) or the
/// platform's secret (a standalone server keeps its digest from the making of the id's account, or from a signed login
/// that carries it). Nothing that ships, another id's
/// proof, an old one or none moves an account off its device, and no offset of the game clock refuses a good one.
/// </summary>
public sealed class LoginProofTests : IDisposable
{
    private const string Owner = "msgowner0001";
    private const string Other = "msgother0001";
    // The key the content folder once shipped, which the server also took when it had no other.
    private const string FormerlyShippedKey = "beb4da577ed6b3f08aa2685a814c6f8d363e479c4ddd4bca4ebcb68a230df4c2";
    private static readonly string OwnerSecret = PlatformTokens.NewSecret();
    private static readonly string OtherSecret = PlatformTokens.NewSecret();

    private readonly LocalServer _server = new();
    private readonly RawClient _owner;

    public LoginProofTests()
    {
        _owner = new RawClient(_server.Url);
        Assert.Null(RawClient.ErrorCode(_owner.Login(platformId: Owner, accessToken: PlatformTokens.SecretToken(OwnerSecret))));
        Assert.Null(RawClient.ErrorCode(new RawClient(_server.Url).Login(platformId: Other, accessToken: PlatformTokens.SecretToken(OtherSecret))));
    }

    public void Dispose() => _server.Dispose();

    private string? DeviceOf(string platformId) => _server.Store(s => s.FindUserByPlatform(platformId))?.DeviceId;

    /// <summary>Every key that ships: each text of 32 characters or more under a name with "key" in it, in any JSON file of the content.</summary>
    private static IEnumerable<(string where, string key)> ShippedKeys()
    {
        static IEnumerable<(string name, string text)> Texts(JsonNode? node, string name)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (k, v) in o)
                        foreach (var t in Texts(v, k)) yield return t;
                    break;
                case JsonArray a:
                    foreach (var v in a)
                        foreach (var t in Texts(v, name)) yield return t;
                    break;
                case JsonValue v when v.TryGetValue<string>(out var s):
                    yield return (name, s);
                    break;
            }
        }
        foreach (var file in Directory.EnumerateFiles(LocalServer.ContentFolder, "*.json", SearchOption.AllDirectories))
        {
            JsonNode? root;
            try { root = JsonNode.Parse(File.ReadAllText(file)); }
            catch (JsonException) { continue; }
            foreach (var (name, text) in Texts(root, ""))
                if (text.Length >= PlatformTokens.MinKeyLength && name.Contains("key", StringComparison.OrdinalIgnoreCase))
                    yield return (Path.GetRelativePath(LocalServer.ContentFolder, file) + " " + name, text);
        }
        yield return ("the key shipped before", FormerlyShippedKey);
        yield return ("the store key shipped before", PaymentCallTests.FormerlyShippedKey);
    }

    /// <summary>A thief's login and re-login from a new device with the token; the error codes of both.</summary>
    private (string? init, string? re) Steal(string? token)
    {
        var thief = new RawClient(_server.Url);
        var init = thief.Login(platformId: Owner, accessToken: token);
        var re = thief.Relogin(Owner, token);
        Assert.DoesNotContain(_owner.DeviceId, init.ToJsonString() + re.ToJsonString());
        return (RawClient.ErrorCode(init), RawClient.ErrorCode(re));
    }

    [Fact]
    public void No_key_that_ships_makes_a_login()
    {
        var keys = ShippedKeys().ToList();
        foreach (var (where, key) in keys)
        {
            Assert.Equal(("1001", "1001"), Steal(new PlatformTokens(key).Issue(Owner, DateTimeOffset.UtcNow)));
            if (PlatformTokens.IsSecret(key)) Assert.Equal(("1001", "1001"), Steal(PlatformTokens.SecretToken(key)));
            Assert.True(DeviceOf(Owner) == _owner.DeviceId, "moved by " + where);
        }
        Assert.Null(RawClient.ErrorCode(_owner.Call("userattrext")));
    }

    public static TheoryData<string, Func<LocalServer, string?>> Refused => new()
    {
        { "no token", _ => null },
        { "another id's signed token", server => server.PlatformToken(Other) },
        { "another account's secret", _ => PlatformTokens.SecretToken(OtherSecret) },
        { "a signed token two days old", server => server.PlatformToken(Owner, DateTimeOffset.UtcNow.AddDays(-2)) },
        { "a signed token an hour ahead", server => server.PlatformToken(Owner, DateTimeOffset.UtcNow.AddHours(1)) },
        { "a made-up signature", _ => DateTimeOffset.UtcNow.ToUnixTimeSeconds() + ".c2lnbmF0dXJlLW1hZGUtdXAtYnktdGhlLXRoaWVm" },
        { "a secret out of form", _ => PlatformTokens.SecretPrefix + "short" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_proof_not_of_this_id_leaves_the_account_on_its_device(string why, Func<LocalServer, string?> token)
    {
        Assert.Equal(("1001", "1001"), Steal(token(_server)));
        Assert.Equal(_owner.DeviceId, DeviceOf(Owner));
        Assert.Null(RawClient.ErrorCode(_owner.Call("userattrext")));
        _ = why;   // names the case in the test list
    }

    [Theory]
    [InlineData("the server's signed token")]
    [InlineData("the account's secret")]
    public void The_proof_of_this_id_logs_in_and_moves_the_account_to_the_new_device(string proof)
    {
        // The game signs the platform's secret in, so its own other device is asked before the account moves.
        string token = proof == "the account's secret" ? PlatformTokens.SecretToken(OwnerSecret) : _server.Host.PlatformTokens.Issue(Owner, DateTimeOffset.UtcNow, OwnerSecret);
        var device = new RawClient(_server.Url);
        var shown = RawClient.Data(device.Login(platformId: Owner, accessToken: token));
        Assert.Equal(_owner.UserId, device.UserId);
        Assert.Equal(_owner.DeviceId, shown["user_info"]!["device_id"]!.GetValue<string>());   // shown, not yet moved
        Assert.Null(RawClient.ErrorCode(device.Relogin(Owner, token)));
        Assert.Equal(device.DeviceId, DeviceOf(Owner));
        Assert.Null(RawClient.ErrorCode(device.Call("userattrext")));
        Assert.Equal("1005", RawClient.ErrorCode(_owner.Call("userattrext")));
    }

    [Fact]
    public void An_account_without_a_secret_takes_one_only_from_a_signed_login_never_from_its_device_id()
    {
        // Made with a signed token, as the embedded server's accounts were: no digest is kept for it.
        var old = new RawClient(_server.Url);
        Assert.Null(RawClient.ErrorCode(old.Login(platformId: "msgold0001", accessToken: _server.PlatformToken("msgold0001"))));
        var secret = PlatformTokens.NewSecret();

        var stranger = new RawClient(_server.Url);
        Assert.Equal("1001", RawClient.ErrorCode(stranger.Login(platformId: "msgold0001", accessToken: PlatformTokens.SecretToken(secret))));
        // Its own device id is no proof either: whoever read it could send it.
        Assert.Equal("1001", RawClient.ErrorCode(old.Login(platformId: "msgold0001", accessToken: PlatformTokens.SecretToken(secret))));
        Assert.Null(_server.Store(s => s.GetLoginSecretDigest("msgold0001")));

        // The owner's signed login carries the secret, which is kept from then on.
        Assert.Null(RawClient.ErrorCode(old.Login(platformId: "msgold0001", accessToken: _server.Host.PlatformTokens.Issue("msgold0001", DateTimeOffset.UtcNow, secret))));
        Assert.Equal(PlatformTokens.Digest(secret), _server.Store(s => s.GetLoginSecretDigest("msgold0001")));
        Assert.Equal("1001", RawClient.ErrorCode(old.Login(platformId: "msgold0001", accessToken: PlatformTokens.SecretToken(PlatformTokens.NewSecret()))));
        // From then on the secret carries the account to the player's other devices.
        Assert.Null(RawClient.ErrorCode(stranger.Relogin("msgold0001", PlatformTokens.SecretToken(secret))));
        Assert.Equal(stranger.DeviceId, DeviceOf("msgold0001"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_platform_id_a_stranger_took_first_with_a_secret_is_taken_back_by_its_owner_s_signed_login(bool carriesASecret)
    {
        var stranger = new RawClient(_server.Url);
        var theirs = PlatformTokens.NewSecret();
        Assert.Null(RawClient.ErrorCode(stranger.Login(platformId: "msgfirst0001", accessToken: PlatformTokens.SecretToken(theirs))));
        var taken = stranger.UserId;
        var owner = new RawClient(_server.Url);
        var mine = PlatformTokens.NewSecret();
        Assert.Equal("1001", RawClient.ErrorCode(owner.Login(platformId: "msgfirst0001", accessToken: PlatformTokens.SecretToken(mine))));

        // The signed login alone takes it back: no re-login, no question for the owner.
        var signed = _server.Host.PlatformTokens.Issue("msgfirst0001", DateTimeOffset.UtcNow, carriesASecret ? mine : null);
        var reply = RawClient.Data(owner.Login(platformId: "msgfirst0001", accessToken: signed));
        Assert.Equal(taken, owner.UserId);
        Assert.Equal(owner.DeviceId, reply["user_info"]!["device_id"]!.GetValue<string>());
        Assert.Equal(owner.DeviceId, DeviceOf("msgfirst0001"));
        Assert.True(_server.Logged(l => l.Contains("took the platform id of account " + taken, StringComparison.Ordinal)));

        // The stranger's secret opens it from no device, theirs or another, and their device no longer reaches it.
        Assert.Equal("1001", RawClient.ErrorCode(stranger.Login(platformId: "msgfirst0001", accessToken: PlatformTokens.SecretToken(theirs))));
        Assert.Equal("1001", RawClient.ErrorCode(new RawClient(_server.Url).Login(platformId: "msgfirst0001", accessToken: PlatformTokens.SecretToken(theirs))));
        Assert.Equal("1001", RawClient.ErrorCode(stranger.Relogin("msgfirst0001", PlatformTokens.SecretToken(theirs))));
        stranger.UserId = taken;
        Assert.Equal("1005", RawClient.ErrorCode(stranger.Call("userattrext")));
        Assert.NotEqual(taken, RawClient.Data(new RawClient(_server.Url, stranger.DeviceId).Login())["user_info"]!["id"]!.GetValue<string>());
        Assert.Equal(owner.DeviceId, DeviceOf("msgfirst0001"));
        Assert.Null(RawClient.ErrorCode(owner.Call("userattrext")));

        // The owner's secret, when the login carried one, proves the id from then on; without one only a signed login does.
        Assert.Equal(carriesASecret ? null : "1001",
            RawClient.ErrorCode(new RawClient(_server.Url, owner.DeviceId).Login(platformId: "msgfirst0001", accessToken: PlatformTokens.SecretToken(mine))));
        // A secret signed in is part of the signature: another one after the same signature is no proof.
        if (carriesASecret)
        {
            var forged = signed[..signed.LastIndexOf('.')] + "." + theirs;
            Assert.Equal("1001", RawClient.ErrorCode(new RawClient(_server.Url).Login(platformId: "msgfirst0001", accessToken: forged)));
        }
    }

    [Fact]
    public void The_owner_s_signed_login_with_the_secret_kept_leaves_the_move_to_the_player()
    {
        var device = new RawClient(_server.Url);
        var signed = _server.Host.PlatformTokens.Issue(Owner, DateTimeOffset.UtcNow, OwnerSecret);
        Assert.Equal(_owner.DeviceId, RawClient.Data(device.Login(platformId: Owner, accessToken: signed))["user_info"]!["device_id"]!.GetValue<string>());
        Assert.Equal(_owner.DeviceId, DeviceOf(Owner));
        Assert.Null(RawClient.ErrorCode(new RawClient(_server.Url).Login(platformId: Owner, accessToken: PlatformTokens.SecretToken(OwnerSecret))));
    }

    [Fact]
    public void A_new_guest_s_secret_shown_at_its_making_is_kept_and_proves_it_later()
    {
        var guest = new RawClient(_server.Url);
        var secret = PlatformTokens.NewSecret();
        var made = RawClient.Data(guest.Login(accessToken: PlatformTokens.SecretToken(secret)));
        var id = made["user_info"]!["platform_id"]!.GetValue<string>();
        Assert.Equal(PlatformTokens.Digest(secret), _server.Store(s => s.GetLoginSecretDigest(id)));
        Assert.Null(RawClient.ErrorCode(guest.Login(platformId: id, accessToken: PlatformTokens.SecretToken(secret))));
        // A login by device id alone sets no secret of an account it finds.
        var bare = new RawClient(_server.Url);
        var bareId = RawClient.Data(bare.Login())["user_info"]!["platform_id"]!.GetValue<string>();
        Assert.Null(RawClient.ErrorCode(bare.Login(accessToken: PlatformTokens.SecretToken(secret))));
        Assert.Null(_server.Store(s => s.GetLoginSecretDigest(bareId)));
    }

    [Fact]
    public void The_key_is_made_in_the_data_folder_at_the_first_start_for_its_owner_alone_and_kept_across_a_restart()
    {
        var file = Path.Combine(_server.DataFolder, PlatformTokens.KeyFile);
        var key = File.ReadAllText(file).Trim();
        Assert.True(key.Length >= PlatformTokens.MinKeyLength);
        Assert.DoesNotContain(ShippedKeys(), k => k.key == key);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var signed = _server.PlatformToken(Owner);
        _server.Restart();
        Assert.Equal(key, File.ReadAllText(file).Trim());
        Assert.Null(RawClient.ErrorCode(new RawClient(_server.Url, _owner.DeviceId).Login(platformId: Owner, accessToken: signed)));
        lock (_server.Log) Assert.DoesNotContain(_server.Log, l => l.Contains(key, StringComparison.Ordinal) || l.Contains(OwnerSecret, StringComparison.Ordinal));

        // A damaged key gives way to a new one, with a line in the log.
        File.WriteAllText(file, "short");
        _server.Restart();
        Assert.NotEqual("short", File.ReadAllText(file).Trim());
        Assert.True(_server.Logged(l => l.Contains(PlatformTokens.KeyFile, StringComparison.Ordinal)));
        Assert.Equal("1001", RawClient.ErrorCode(new RawClient(_server.Url).Login(platformId: Owner, accessToken: signed)));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(121)]
    [InlineData(1000)]
    [InlineData(-1000)]
    public void No_offset_of_the_game_clock_refuses_a_login_a_resend_or_a_one_time_number(double hours)
    {
        _server.Options.ClockOffset = TimeSpan.FromHours(hours);
        Assert.Null(RawClient.ErrorCode(_owner.Login(platformId: Owner, accessToken: _server.Host.PlatformTokens.Issue(Owner, DateTimeOffset.UtcNow, OwnerSecret))));
        Assert.Null(RawClient.ErrorCode(_owner.Login(platformId: Owner, accessToken: PlatformTokens.SecretToken(OwnerSecret))));
        var fresh = new RawClient(_server.Url);
        Assert.Null(RawClient.ErrorCode(fresh.Login(platformId: "msgnew0001", accessToken: PlatformTokens.SecretToken(PlatformTokens.NewSecret()))));

        // An applied request's answer is kept by the true clock, so its resend is answered, not applied again.
        var (body, _) = _owner.Form(new (string, object?)[] { ("package_id", 8L), ("shop_type", "item_shop"), ("count", 1L) });
        var first = _owner.Post("scpayment/package", body);
        Assert.Null(RawClient.ErrorCode(first));
        var coins = RawClient.Data(_owner.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>();
        Assert.Equal(first["data"]!.ToJsonString(), _owner.Post("scpayment/package", body)["data"]!.ToJsonString());
        Assert.Equal(coins, RawClient.Data(_owner.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>());
        long kept;
        using (var c = _server.Host.Database.OpenConnection())
        using (var newest = c.CreateCommand())
        {
            newest.CommandText = "SELECT MAX(created_ms) FROM request_log";
            kept = Convert.ToInt64(newest.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.InRange(kept, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());

        // A one-time number issued before the tester moved the clock still moves the account within its minutes.
        _server.Options.ClockOffset = TimeSpan.Zero;
        var otp = RawClient.Data(_owner.Call("register/issueotp"))["otp"]!.GetValue<string>();
        _server.Options.ClockOffset = TimeSpan.FromHours(hours);
        var mover = new RawClient(_server.Url);
        Assert.Null(RawClient.ErrorCode(mover.Call("register/updateplatformidbyotp", ("otp", otp), ("os", "a"))));
        Assert.Equal(mover.DeviceId, DeviceOf(Owner));
    }
}
