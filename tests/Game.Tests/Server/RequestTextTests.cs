/*
 * Checks the pure text side of a request and the choice of its address. BuildParamText makes the
 * parameter text, MakeForm scrambles and tags it, and GetURL joins base address, call path,
 * version and postfix. Tests that need other settings put an ApiSpec.json in temporary content and
 * create the host from it before they touch any singleton, because settings, statics and transport
 * are all reached through that host's world.
 */
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Server;
using P = TwinTiles.Server.EServerRequestParameter;

namespace TwinTiles.Tests.Server;

public class RequestTextTests
{
    /// <summary>
    /// Forty lower-case hex characters, a shape the key table check accepts; the upper-case form is
    /// refused further down.
    /// </summary>
    private const string Key7 = "7f3a9c0e5b2d4168a0c7e9f1b3d5a7c9e1f30b2d";

    private static KeyValuePair<P, object?> E(P p, object? v) => new(p, v);

    [Fact]
    public void Golden_vector_gives_exactly_the_expected_fields()
    {
        // The tick count and device id lead, and the caller's parameters follow in the order
        // given. Order matters because the tag is computed over this exact text.
        var text = ServerRequestManager.BuildParamText(new StringBuilder(), 638712345678901234, "device-1",
            new[] { E(P.USER_ID, "12"), E(P.STAGE, 5L) });
        Assert.Equal("dummy=638712345678901234&device_id=device-1&user_id=12&stage=5", text);

        // Each character is XORed with the key character at the same position, then the result is
        // base64 encoded: 'd' (0x64) with '7' (0x37) gives 0x53, the byte that "Ux" starts with.
        // The index 7 travels in "_t" so the receiver can pick the same key.
        var form = ServerRequestManager.MakeForm(text, 7, Key7);
        Assert.Equal(new[] { "_data", "_t", "_c" }, form.Fields.Select(f => f.name));
        Assert.Equal("UxNeDEBeBlYNVQNWBwUDDlYIWgdUC1UFRFcBQwhUBmYMVVtXVRRbB1JLAkdMEFUXagtWWQUDEEsVUQRSWAw=", form.Fields[0].value);
        Assert.Equal("v1_7", form.Fields[1].value);
        Assert.Equal("a86c94d1", form.Fields[2].value);
        // The field value keeps its raw "=" padding; only the posted body escapes it, as %3D.
        Assert.Equal("_data=UxNeDEBeBlYNVQNWBwUDDlYIWgdUC1UFRFcBQwhUBmYMVVtXVRRbB1JLAkdMEFUXagtWWQUDEEsVUQRSWAw%3D&_t=v1_7&_c=a86c94d1",
            Encoding.UTF8.GetString(form.data));
    }

    [Fact]
    public void The_transport_lives_on_its_own_kept_object_and_is_made_again_when_destroyed()
    {
        using var host = new HeadlessHost();
        var first = ServerRequestManager.Instance;
        Assert.Same(first, ServerRequestManager.Instance);
        Assert.Equal("ServerRequestManager", first.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", first.gameObject.scene?.name);
        // The variable still refers to the old object after this, so the getter has to notice that
        // the object is dead and build another.
        EngineObject.DestroyImmediate(first.gameObject);
        var second = ServerRequestManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void Tag_of_abc_is_the_first_four_bytes_of_its_md5() => Assert.Equal("90015098", ServerRequestManager.MakeTag("abc"));

    /// <summary>
    /// XOR with the same key undoes itself, so one method serves both directions. One character
    /// maps to one character, which keeps the length.
    /// </summary>
    [Fact]
    public void Scrambling_twice_with_the_same_key_gives_the_text_back()
    {
        const string text = "dummy=1&device_id=x&value=%7b%22a%22%3a1%7d";
        var scrambled = ServerRequestManager.Scramble(text, Key7);
        Assert.Equal(text.Length, scrambled.Length);
        Assert.NotEqual(text, scrambled);
        Assert.Equal(text, ServerRequestManager.Scramble(scrambled, Key7));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a long must never pass through
    /// one on its way to text. Escapes use lower-case hex, as in %3d. An empty text still sends
    /// "value=", while a null drops the name as well.
    /// </summary>
    public static TheoryData<object?, string?> Values => new()
    {
        { true, "True" },
        { false, "False" },
        { -1L, "-1" },
        { 9007199254740993L, "9007199254740993" },
        { "a b&c=d", "a%20b%26c%3dd" },
        { "", "" },
        { "{\"k\":\"v\"}", "%7b%22k%22%3a%22v%22%7d" },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_travel_as_texts_escaped_and_a_null_is_left_out(object? value, string? wire)
    {
        var text = ServerRequestManager.BuildParamText(new StringBuilder(), 1, "d", new[] { E(P.USER_ID, "12"), E(P.VALUE, value) });
        Assert.Equal(wire == null ? "dummy=1&device_id=d&user_id=12" : "dummy=1&device_id=d&user_id=12&value=" + wire, text);
    }

    [Fact]
    public void Shipped_settings_hold_100_keys_and_one_setting_per_call_number()
    {
        using var host = new HeadlessHost();
        var spec = ApiSpec.Instance;
        Assert.True(ServerRequestManager.IsUsableKeyTable(spec.scramble_keys));
        Assert.Equal(100, spec.scramble_keys.Distinct().Count());
        // MAX is the number of calls, so the settings array needs exactly that many entries.
        Assert.Equal((int)EServerMethod.MAX, spec.server_methods.Length);
        foreach (var api in Enum.GetValues<EServerMethod>().Where(a => a != EServerMethod.MAX))
        {
            // Looks each entry up by its call and compares the number and path it carries, so a
            // shifted or missing row in the settings shows up here.
            Assert.Equal(api, spec[api]!.method);
            Assert.Equal(ServerRequestManager.ApiPath(api), spec[api]!.url);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    public void Bad_key_tables_are_refused(int length)
    {
        var keys = Enumerable.Repeat(Key7, length).ToArray();
        Assert.False(ServerRequestManager.IsUsableKeyTable(keys));
        keys = Enumerable.Repeat(Key7, 100).ToArray();
        // One bad key among 100 is enough to refuse the whole table.
        keys[3] = Key7.ToUpperInvariant();
        Assert.False(ServerRequestManager.IsUsableKeyTable(keys));
    }

    [Fact]
    public void Missing_settings_asset_gives_a_blank_one_and_version_1()
    {
        // The temporary content holds no ApiSpec.json, so the settings come up empty and the
        // version lookup has to fall back to 1 instead of failing on a missing entry.
        using var content = new Framework.TempContent();
        using var host = content.Host();
        Assert.Empty(ApiSpec.Instance.server_methods);
        Assert.Equal("/stageext/attr/set/v1", ServerRequestManager.BatchName(EServerMethod.STAGEEXT_ATTR_SET));
    }

    [Fact]
    public void Versions_and_postfix_come_from_the_settings_by_call_number()
    {
        var methods = new JsonArray();
        // Entries are added in call number order and only STAGEEXT_ATTR_SET gets version 3, so v3
        // and v1 in the addresses below prove the lookup picks the right row.
        for (int i = 0; i < (int)EServerMethod.MAX; i++)
            methods.Add(new JsonObject { ["method"] = i, ["url"] = "", ["version"] = i == (int)EServerMethod.STAGEEXT_ATTR_SET ? 3 : 1 });
        var json = new JsonObject { ["urlPostfix"] = ".php", ["devServerUrl"] = "http://dev.example/", ["server_methods"] = methods };
        using var content = new Framework.TempContent(("ApiSpec.json", json.ToJsonString()));
        using var host = content.Host();
        var t = ServerRequestManager.Instance;
        t.Initialize(new FakeStatic(), TwinTiles.Data.Model.ServerModel.Instance, "dev");
        // The batch name keeps its leading slash and takes no postfix. GetURL adds ".php" and
        // joins the path to a base that already ends in a slash without doubling it.
        Assert.Equal("/stageext/attr/set/v3", ServerRequestManager.BatchName(EServerMethod.STAGEEXT_ATTR_SET));
        Assert.Equal("http://dev.example/stageext/attr/set/v3.php", t.GetURL(EServerMethod.STAGEEXT_ATTR_SET));
        Assert.Equal("http://dev.example/kvr/sessiontime/v1.php", t.GetURL(EServerMethod.KVR_SESSIONTIME));
        Assert.Equal(TwinTiles.Framework.Core.EDeploy.DEV, t.deploy);
    }

    /// <summary>
    /// Rows 1 and 2 name BATCH and come first, but one is for another market and the other starts
    /// at version 2.0.0. Row 3 names a different call. Only row 4 can apply, once the test has put
    /// its own list in place of API_IDS.
    /// </summary>
    private const string DetourSheet = """
        {"server_detour_url": {"version": 1, "data": [
          {"index": 1, "api_ids": "BATCH", "server_url": "http://onestore.example/", "market": "onestore", "min_ver": "0.0.0", "max_ver": "9.9.9"},
          {"index": 2, "api_ids": "BATCH", "server_url": "http://future.example/", "market": "all", "min_ver": "2.0.0", "max_ver": "9.9.9"},
          {"index": 3, "api_ids": "STAGEEXT", "server_url": "http://other.example/", "market": "all", "min_ver": "0.0.0", "max_ver": "9.9.9"},
          {"index": 4, "api_ids": "API_IDS", "server_url": "http://detour.example/", "market": "google, all", "min_ver": "0.0.0", "max_ver": "9.9.9"}
        ]}}
        """;

    /// <summary>
    /// The \\n and \\r\\n become JSON escapes, so the parsed list holds real line breaks that must
    /// be trimmed. Names match whole and by case: BATCH_X and batch do not cover BATCH. The STAGE
    /// and DEV_STABLE cases keep their own base even though row 4 names the call.
    /// </summary>
    [Theory]
    [InlineData("SERVICE", "INIT,\\nBATCH", "BATCH", "http://detour.example/")]
    [InlineData("SERVICE", " INIT , BATCH\\r\\n", "BATCH", "http://detour.example/")]
    [InlineData("SERVICE", "INIT, BATCH_X", "BATCH", "http://service.example/")]
    [InlineData("SERVICE", "batch", "BATCH", "http://service.example/")]
    [InlineData("STAGE", "INIT,BATCH", "BATCH", "http://stage.example/")]
    [InlineData("DEV_STABLE", "INIT,BATCH", "BATCH", "http://dev.example/")]
    public void Base_address_follows_the_deploy_level_and_the_detour_rows_this_build_passes(string deploy, string apiIds, string api, string expectedBase)
    {
        var json = new JsonObject
        {
            ["devServerUrl"] = "http://dev.example/", ["stageServerUrl"] = "http://stage.example/", ["serviceServerUrl"] = "http://service.example/",
        };
        using var content = new Framework.TempContent(("ApiSpec.json", json.ToJsonString()));
        using var host = content.Host();
        TwinTiles.Data.Statics.Statics.Instance.Parse(DetourSheet.Replace("API_IDS", apiIds));
        var t = ServerRequestManager.Instance;
        t.Initialize(new FakeStatic(), TwinTiles.Data.Model.ServerModel.Instance, deploy);
        var method = Enum.Parse<EServerMethod>(api);
        Assert.Equal(expectedBase + ServerRequestManager.ApiPath(method) + "/v1", t.GetURL(method));
    }

    [Fact]
    public void A_detour_row_without_an_address_falls_back_to_the_service_address()
    {
        // The first row that names the call decides, even without an address; the second row is
        // not consulted.
        var rows = new[] { new TwinTiles.Data.Statics.ServerDetourUrl { api_ids = "INIT" }, new TwinTiles.Data.Statics.ServerDetourUrl { api_ids = "INIT", server_url = "http://late/" } };
        Assert.Null(ServerRequestManager.FindDetourUrl(rows, "INIT"));
    }
}
