/*
 * Runs the cross-promotion library against a local test server and checks what goes over the wire:
 * scrambling, parameter order, addresses, queueing, time-outs and error replies. The constructor
 * starts the server and points Manager.ServerHost at it; each test that uses the server then sets
 * Respond, starts the library with Manager.Init and makes its calls. Callbacks arrive while the
 * headless host is being stepped, so tests wait by pumping it until a condition holds, then
 * inspect the requests the server recorded. Manager is static, so its host address, tables and
 * transport are shared state that each start sets up again.
 */
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Server;
using TwinTiles.Server;
using TwinTiles.Tests.Server;
using static TwinTiles.Tests.Promo.XPromoKit;

namespace TwinTiles.Tests.Promo;

public sealed class XPromoTransportTests : IDisposable
{
    /// <summary>
    /// Starts at the real current time, which the replies also carry as _stm.
    /// </summary>
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly TestGameServer _server;
    private readonly List<string> _answers = new();
    private static readonly long Stm = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public XPromoTransportTests()
    {
        QelDebugInitializer.Init();
        // The server gets the same key table as the client, which it needs to read the scrambled
        // parameters.
        _server = new TestGameServer(ApiSpec.Instance.scramble_keys);
        Manager.ServerHost = _server.Url;
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Promotions 1 and 2 both lead from app 2 to app 5, which lets a request for one bring the
    /// other along; promotion 3 leads from 5 back to 2. Passing null leaves out the system sheet,
    /// and with it the switch for the user-promo version.
    /// </summary>
    private static JsonObject Tables(string? v2 = "1")
    {
        var data = new JsonObject
        {
            ["app"] = Sheet(1, App(2, "twintiles"), App(5, "five")),
            ["xpromo"] = Sheet(1, Xpromo(1, 2, 5, "install", 1), Xpromo(2, 2, 5, "goal_stage", 10), Xpromo(3, 5, 2, "play_count", 2)),
        };
        if (v2 != null) data["system"] = XPromoKit.System(v2);
        return data;
    }

    /// <summary>
    /// Putting data in the envelope gives it a parent, and a JsonNode that has one cannot be
    /// attached again. Each object passed in therefore serves a single reply; repeated replies need
    /// a fresh object or a clone.
    /// </summary>
    private static Reply Data(JsonObject data) => Reply.Json(new JsonObject { ["_stm"] = Stm, ["data"] = data }.ToJsonString());

    /// <summary>The stand-in answers: the tables for getStatics, the records for the user-promo calls.</summary>
    private Func<ReceivedRequest, Reply> Answering(JsonObject tables, JsonObject? promos = null) => r =>
        r.Path.Contains("getStatics") ? Data(tables) : Data(new JsonObject { ["xpromo_set"] = (promos ?? Promos()).DeepClone() });

    /// <summary>
    /// This method hides the Pump imported with using static, so the kit's one has to be named in
    /// full.
    /// </summary>
    private bool Pump(Func<bool> condition, double seconds = 30) => TwinTiles.Tests.Promo.XPromoKit.Pump(_host, condition, seconds);

    /// <summary>
    /// Returns what the start-up callback reported, or null when the transport went idle after at
    /// least one request without the callback having run. Callers assert true or false, and null
    /// fails both.
    /// </summary>
    private bool? StartLibrary(string? platformId = "p1")
    {
        bool? started = null;
        Manager.Init(ok => started = ok, DEPLOY.DEV, platformId, 2, "1.0.0", "device-1", ANDROID_MARKET.GOOGLE);
        Assert.True(Pump(() => started != null || (_server.Count >= 1 && !Manager.Transport!.IsWaitingForServerResponse), 90));
        return started;
    }

    /// <summary>
    /// Applying Xor twice with the same key gives the text back. The sample mixes characters of
    /// one, two, three and four UTF-8 bytes.
    /// </summary>
    [Fact]
    public void The_scramble_reverses_with_every_key_of_the_table_for_any_text()
    {
        var keys = ApiSpec.Instance.scramble_keys;
        Assert.Equal(100, keys.Length);
        const string text = "dummy=1&device_id=é-1&tier=한국 ü & = 🍓";
        for (int k = 0; k < keys.Length; k++)
        {
            // The scrambled string passes through UTF-8, which replaces an unpaired surrogate. A
            // key that broke the emoji's pair would lose it here and fail the comparison.
            var data = Convert.ToBase64String(Encoding.UTF8.GetBytes(Request.Xor(keys[k], text)));
            Assert.Equal(text, Request.Xor(keys[k], Encoding.UTF8.GetString(Convert.FromBase64String(data))));
        }
        // The tag is the first four bytes of the MD5 digest, written as eight lower-case hex
        // digits.
        Assert.Matches("^[0-9a-f]{8}$", Request.MD5(text));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)))[..8], Request.MD5(text));
    }

    [Fact]
    public void Each_call_sends_its_parameters_in_order_after_the_dummy_and_the_escaped_device_id()
    {
        // User promo 40 belongs to promotion 3 and stands at 1; user promo 41 belongs to promotion
        // 1. The calls below act on these two records.
        _server.Respond = Answering(Tables(), Promos(UserPromo("40", 3, val: "1"), UserPromo("41", 1, status: 2)));
        Assert.True(StartLibrary());
        // Set after start-up and before the remaining calls, yet of those calls requestUserPromos
        // alone carries the tier.
        Manager.SetTiers("PU,VIP");
        Manager.RequestUserPromo(ok => _answers.Add("request:" + ok), "1", RequestType.Normal, TwinTiles.Promo.CrossPromotion.Server.Path.Banner_Shop);
        Manager.SendStagePlayEvent(1);
        Manager.SendToServerCompleteXPromo();
        Manager.RequestCancelUserPromos(null, new[] { "41" });
        Manager.UpdateUserPromoTypes(null, new[] { "41" });
        // Seven requests: two from start-up and one for each of the five calls after SetTiers. The
        // count rises when a request arrives, so the idle check is needed to wait for the last
        // reply too.
        Assert.True(Pump(() => _server.Count >= 7 && !Manager.Transport!.IsWaitingForServerResponse));

        var sent = _server.Received;
        Assert.All(sent, r => Assert.True(r.TagMatches));
        Assert.All(sent, r => Assert.Equal(new[] { "dummy", "device_id" }, r.Params.Take(2).Select(p => p.name)));
        // Skips the two leading parameters checked above. The slashes around the name make it
        // match a whole path segment.
        string Names(string call) => string.Join(",", sent.First(r => r.Path.Contains("/" + call + "/")).Params.Skip(2).Select(p => p.name));
        Assert.Equal("static_versions,app_id,c_v", Names("getStatics"));
        Assert.Equal("platform_id,app_id,c_v", Names("getAllUserPromo"));
        Assert.Equal("platform_id,xpromo_ids,app_ids,types,paths,app_id,c_v,tier", Names("requestUserPromos"));
        Assert.Equal("platform_id,user_promo_ids,xpromo_ids,app_ids,vals,app_id,c_v", Names("updateUserPromoVals"));
        Assert.Equal("platform_id,user_promo_ids,xpromo_ids,app_ids,app_id,c_v", Names("requestCompleteUserPromos"));
        Assert.Equal("platform_id,user_promo_ids,xpromo_ids,app_ids,app_id,c_v", Names("requestCancelUserPromos"));
        Assert.Equal("platform_id,user_promo_ids,xpromo_ids,app_ids,types,app_id,c_v", Names("updateUserPromoTypes"));

        // The lists run in parallel by position: promotion 2 goes with type 1 and path 6,
        // promotion 1 with type 1 and path 1.
        var request = sent.First(r => r.Path.Contains("requestUserPromos"));
        // An install request takes the goal-stage promotion of the same app along, automatically.
        Assert.Equal(("2,1", "2,2", "1,1", "6,1", "PU,VIP"), (request["xpromo_ids"], request["app_ids"], request["types"], request["paths"], request["tier"]));
        // One stage played raises the stored value from 1 to 2, and the new total is sent, not the
        // increase.
        var vals = sent.First(r => r.Path.Contains("updateUserPromoVals"));
        Assert.Equal(("40", "3", "2", "2"), (vals["user_promo_ids"], vals["xpromo_ids"], vals["app_ids"], vals["vals"]));
        // With no tables cached yet, the first request sends the placeholder versions.
        Assert.Equal("{\"0\":0}", sent[0]["static_versions"]);
        Assert.Equal("device-1", sent[0]["device_id"]);
        Assert.Contains("request:True", _answers);
    }

    /// <summary>
    /// The switch value "1" selects v2, while "0" and "5" select v1. Without the system sheet there
    /// is no address at all. The service deployment also spells the entry folder with a capital E.
    /// </summary>
    [Theory]
    [InlineData(DEPLOY.DEV, "1", "xpromo2entry/getAllUserPromo/v2.json")]
    [InlineData(DEPLOY.STAGE, "0", "xpromo2entry/getAllUserPromo/v1.json")]
    [InlineData(DEPLOY.SERVICE, "5", "xpromo2Entry/getAllUserPromo/v1.json")]
    [InlineData(DEPLOY.SERVICE, "1", "xpromo2Entry/getAllUserPromo/v2.json")]
    [InlineData(DEPLOY.DEV, null, null)]
    public void The_user_promo_call_takes_its_version_from_the_switch_and_is_not_sent_without_it(DEPLOY deploy, string? v2, string? expected)
    {
        _server.Respond = Answering(Tables(v2));
        bool? started = null;
        Manager.Init(ok => started = ok, deploy, "p1", 2, "1.0.0", "device-1", ANDROID_MARKET.GOOGLE);
        Assert.True(Pump(() => started != null));
        var url = Manager.Transport!.GetURL(Request.API.getAllUserPromo);
        Assert.Equal(expected == null ? null : _server.Url + expected, url);
        // The tables call stays on v1 whatever the switch says, since the switch itself arrives in
        // those tables.
        Assert.Equal(_server.Url + (deploy == DEPLOY.SERVICE ? "xpromo2Entry/" : "xpromo2entry/") + "getStatics/v1.json", Manager.Transport.GetURL(Request.API.getStatics));
        Assert.Null(Manager.Transport.GetURL(Request.API.none));
        // Without the switch the start-up still answers, with false, and sends no user-promo call.
        Assert.Equal(v2 != null, started);
        // Two requests are the tables and the user promos; one means start-up stopped after the
        // tables.
        Assert.Equal(v2 != null ? 2 : 1, _server.Count);
    }

    [Fact]
    public void Tables_kept_from_another_server_are_asked_for_again_since_their_pictures_are_addresses_on_it()
    {
        // Each reply on new objects: a node is attached to one reply only.
        Reply Fresh(ReceivedRequest r) => Answering(Tables())(r);
        _server.Respond = Fresh;
        // Starts the library on the given server and returns the versions it offered. Last is
        // needed because the first server sees two starts and its earlier request is still in the
        // list.
        string StartOn(TestGameServer server)
        {
            Manager.ServerHost = server.Url;
            bool? started = null;
            Manager.Init(ok => started = ok, DEPLOY.DEV, "p1", 2, "1.0.0", "device-1", ANDROID_MARKET.GOOGLE);
            Assert.True(Pump(() => started != null), "no start");
            Assert.True(started);
            return server.Received.Last(r => r.Path.Contains("getStatics"))["static_versions"]!;
        }
        Assert.Equal("{\"0\":0}", StartOn(_server));
        // The same server at the next start: the cache is used and only changed sheets come.
        Assert.NotEqual("{\"0\":0}", StartOn(_server));

        // The local server of the next run listens on another port: its sheets are asked for whole.
        using var next = new TestGameServer(ApiSpec.Instance.scramble_keys) { Respond = Fresh };
        Assert.Equal("{\"0\":0}", StartOn(next));
        // The cache stores the address its tables came from, entry folder included. After the
        // third start it names the new server.
        Assert.Equal(next.Url + "xpromo2entry/", Util.TextOf(Util.ParseObject(File.ReadAllText(Manager.Tables!.CachePath))![Statics.SourceKey]));
    }

    /// <summary>
    /// The call for "c" is made inside the callback of "a", when "b" is already queued, so it goes
    /// to the back: a, b, c. Sending it at once would swap the last two.
    /// </summary>
    [Fact]
    public void A_request_made_in_a_callback_waits_for_the_one_queued_before_it()
    {
        _server.Respond = Answering(Tables());
        Assert.True(StartLibrary());
        // Start-up has already sent requests; remembering their count lets the check below skip
        // them.
        int before = _server.Count;
        Manager.GetAllUserPromo(ok =>
        {
            _answers.Add("a");
            Manager.GetStatics(_ => _answers.Add("c"), null);
        });
        Manager.GetStatics(_ => _answers.Add("b"), "{\"app\":1}");
        Assert.True(Pump(() => _answers.Count == 3));
        Assert.Equal(new[] { "a", "b", "c" }, _answers);
        // The recorded path has no leading slash, so index 1 is the call name, after the entry
        // folder.
        var paths = _server.Received.Skip(before).Select(r => r.Path.Split('/')[1]).ToArray();
        Assert.Equal(new[] { "getAllUserPromo", "getStatics", "getStatics" }, paths);
        // A null version text is left out.
        Assert.Equal("app_id,c_v", string.Join(",", _server.Received.Last().Params.Skip(2).Select(p => p.name)));
    }

    [Fact]
    public void A_reply_after_fifteen_seconds_of_frames_fails_with_minus_8888_and_its_late_answer_changes_nothing()
    {
        var release = new TaskCompletionSource();
        var tables = Tables();
        // The first user-promo reply, the server's second request, comes at once so that start-up
        // can finish. The next one is held until release is set.
        _server.Respond = r => r.Path.Contains("getStatics") ? Data(tables)
            : _server.Count <= 2 ? Data(new JsonObject { ["xpromo_set"] = Promos() })
            : new Reply { Body = Encoding.UTF8.GetBytes(new JsonObject { ["_stm"] = Stm, ["data"] = new JsonObject { ["xpromo_set"] = Promos(UserPromo("77", 1)) } }.ToJsonString()), Hold = release.Task, ContentType = "application/json" };
        Assert.True(StartLibrary());
        bool? ok = null;
        Manager.GetAllUserPromo(s => ok = s);
        // Waits until the server has the request, so that the frames counted next pass while its
        // reply is outstanding.
        Assert.True(Pump(() => _server.Count == 3));
        // 44 steps of a third of a second make about 14.67 seconds, just short of the limit. The
        // four steps below bring the total to 16 and so cross it.
        for (int i = 0; i < 44 && ok == null; i++) _host.Step(1f / 3f);
        Assert.Null(ok);
        for (int i = 0; i < 4 && ok == null; i++) _host.Step(1f / 3f);
        Assert.False(ok);
        Assert.Equal("-8888", Manager.Transport!.LastError!.code);
        release.SetResult();
        // The short sleeps give the real connection time to deliver the late reply, and steps of
        // zero let the library handle it without moving game time on.
        for (int i = 0; i < 30; i++) { Thread.Sleep(5); _host.Step(0f); }
        // The late reply carried user promo 77; finding it here would mean that an abandoned
        // request had still changed the records.
        Assert.Null(Manager.GetUserPromoWithUserPromoId("77"));
    }

    [Fact]
    public void A_reply_with_an_error_object_fails_and_keeps_its_code_while_a_reply_of_only_the_time_succeeds()
    {
        _server.Respond = Answering(Tables());
        Assert.True(StartLibrary());
        // Replaced after start-up, so the error meets the explicit call and not the
        // initialisation.
        _server.Respond = _ => Reply.Json("{\"_stm\":" + Stm + ",\"error\":{\"code\":\"1002\",\"msg\":\"bad value\"}}");
        bool? ok = null;
        Manager.GetAllUserPromo(s => ok = s);
        Assert.True(Pump(() => ok != null));
        Assert.False(ok);
        Assert.Equal(("1002", "bad value"), (Manager.Transport!.LastError!.code, Manager.Transport.LastError.msg));

        _server.Respond = _ => Reply.Json("{\"_stm\":" + Stm + "}");
        // Reset before each call, or Pump would return at once on the previous answer.
        ok = null;
        Manager.GetAllUserPromo(s => ok = s);
        Assert.True(Pump(() => ok != null));
        Assert.True(ok);
        // A success clears the error left by the call before it.
        Assert.Null(Manager.Transport.LastError);

        // Three unusable replies: an object without a content type, an array instead of an object,
        // and an empty body. They share the code of a time-out, so -8888 does not tell the causes
        // apart.
        foreach (var bad in new[] { new Reply { ContentType = null, Body = Encoding.UTF8.GetBytes("{}") }, Reply.Json("[1,2]"), Reply.Json("") })
        {
            _server.Respond = _ => bad;
            ok = null;
            Manager.GetAllUserPromo(s => ok = s);
            Assert.True(Pump(() => ok != null));
            Assert.False(ok);
            Assert.Equal("-8888", Manager.Transport.LastError!.code);
        }
    }

    /// <summary>
    /// Null and empty ids are treated alike. Start-up still calls back, with false, so a caller
    /// waiting for the answer is not left hanging.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_start_up_without_a_platform_id_answers_false(string? platformId)
    {
        _server.Respond = Answering(Tables());
        Assert.False(StartLibrary(platformId));
        Assert.False(Manager.IsInitialized);
        // One request reaches the server, where a start-up with an id sends two.
        Assert.Single(_server.Received);
    }
}
