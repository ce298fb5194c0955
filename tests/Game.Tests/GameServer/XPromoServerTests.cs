/*
 * Checks the local server's cross-promotion service from three sides: the game's library as app 2,
 * another app on the same platform account, and hand-made HTTP posts. StartLibrary must run first
 * in a test, because it logs in, starts the library and fills the platform id the other clients
 * use. Wait turns callback-style calls into plain results by pumping the host. Effects are then
 * read from refreshed records or from the mailbox rows in the server's store, where a paid reward
 * has MType 61.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Static;
using TwinTiles.Promo.Desktop;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>The cross-promotion stand-in of the local server, reached through the library and an other-app stand-in.</summary>
public sealed class XPromoServerTests : GameServerTestBase
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Empty until StartLibrary copies it from the logged-in user; the other app needs the same id
    /// to reach the same records.
    /// </summary>
    private string _platform = "";

    private bool Pump(Func<bool> condition, double seconds = 30) => TwinTiles.Tests.Promo.XPromoKit.Pump(Host, condition, seconds);

    /// <summary>
    /// Logs in and sets the server host before Init, whose callback stores the outcome. The first
    /// assertion proves only that an answer came, the second that it was a success; its message
    /// carries the last transport error and the last three server log lines.
    /// </summary>
    private void StartLibrary(DEPLOY deploy = DEPLOY.DEV)
    {
        Login();
        _platform = Model.user_info.platform_id!;
        Manager.ServerHost = Local.Url;
        bool? started = null;
        Manager.Init(ok => started = ok, deploy, _platform, 2, "1.0.0", "device-1", ANDROID_MARKET.GOOGLE);
        Assert.True(Pump(() => started != null));
        Assert.True(started, "start-up: " + Manager.Transport?.LastError?.code + " " + Manager.Transport?.LastError?.msg + " " + string.Join(" | ", Local.Log.TakeLast(3)));
        Manager.SetCountryCode("kr");
        Manager.SetTiers("NPU");
    }

    /// <summary>
    /// Starts the call with a callback that stores its answer, pumps until the answer is there and
    /// returns it. A missing answer fails here, but an answer of false goes back, so callers still
    /// have to assert the result.
    /// </summary>
    private bool Wait(Action<Action<bool>> call)
    {
        bool? ok = null;
        call(s => ok = s);
        Assert.True(Pump(() => ok != null), "no answer");
        return ok!.Value;
    }

    /// <summary>
    /// Reads the server's store directly, so a reward shows up without a mail request from the
    /// client. A user without an id reads mailbox 0.
    /// </summary>
    private IReadOnlyList<MailRow> Mail() => Local.Store(s => s.GetMailbox(Model.user_info.id is { } id ? long.Parse(id) : 0));

    [Fact]
    public void A_banner_enrolment_completed_in_the_other_app_pays_this_game_s_reward_to_the_mailbox_once()
    {
        StartLibrary();
        Assert.StartsWith(Local.Url + "images/xpromo/", Manager.Tables!._bannerSet.Values.First().url);
        Assert.True(Wait(cb => Manager.RequestUserPromo(ok => cb(ok), "101", RequestType.Normal, TwinTiles.Promo.CrossPromotion.Server.Path.Banner_Shop)));
        // The install promotion of app 3 took its goal-stage promotion along.
        Assert.Equal(new[] { 101, 102 }, Manager.UserPromos!.userPromoSet.Values.Select(p => p.promo_id).Order());

        var other = new OtherAppClient(3, _platform, "device-1");
        // The goal-stage value goes to promotion 102 and stays short of its goal, while install
        // completes 101. The second install report must succeed yet pay nothing more, which the
        // single mail below proves.
        Assert.True(Wait(cb => other.Report(Xpromo.ERequiredKey.goal_stage, 9, cb)));
        Assert.True(Wait(cb => other.Report(Xpromo.ERequiredKey.install, 1, cb)));
        Assert.True(Wait(cb => other.Report(Xpromo.ERequiredKey.install, 1, cb)));
        Assert.True(Wait(cb => Manager.GetAllUserPromo(ok => cb(ok))));
        Assert.Equal(Status.complete, Manager.GetUserPromo(101)!.Status);
        Assert.Equal((Status.progressing, 9), (Manager.GetUserPromo(102)!.Status, Manager.GetUserPromo(102)!.Value));

        var mail = Assert.Single(Mail(), m => m.MType == 61);
        Assert.Equal(("101", "1:0:10"), (mail.XPromoId, mail.ItemIds));
        // The reward message is listed with its promotion.
        Calls.messageext_list(Note("list"), false, 0);
        Settle(1);
        Assert.Contains(Model.message_set.Values, m => m.xpromo_id == "101");
    }

    [Fact]
    public void A_completion_short_of_its_goal_and_values_that_go_back_or_come_from_the_wrong_app_change_nothing()
    {
        StartLibrary();
        Assert.True(Wait(cb => Manager.RequestUserPromo(ok => cb(ok), "103", RequestType.Normal, TwinTiles.Promo.CrossPromotion.Server.Path.Banner_Quit)));
        var other = new OtherAppClient(3, _platform, "device-1");
        // Play counts add up: 4 leaves promotion 103 progressing, and the 1 more sent at the end
        // completes it.
        Assert.True(Wait(cb => other.Report(Xpromo.ERequiredKey.play_count, 4, cb)));
        var id = Manager.GetUserPromo(103)!.Id!;
        // This game is the source: its own value reports and its completion requests are not the destination's.
        Manager.GetUserPromoWithUserPromoId(id)!.SetValue(50);
        // This call and the next are answered with success although they change nothing, so it
        // takes the other app's refreshed record to show that the 50 was not stored.
        Assert.True(Wait(cb => Manager.UpdateUserPromoVals(ok => cb(ok))));
        Assert.True(Wait(cb => Manager.RequestCompleteUserPromos(ok => cb(ok), new[] { id })));
        Assert.True(Wait(cb => other.Refresh(cb)));
        var record = other.UserPromos.GetUserPromo(id)!;
        Assert.Equal((Status.progressing, 4), (record.Status, record.Value));
        Assert.DoesNotContain(Mail(), m => m.MType == 61);

        Assert.True(Wait(cb => other.Report(Xpromo.ERequiredKey.play_count, 1, cb)));
        Assert.True(Wait(cb => other.Refresh(cb)));
        Assert.Equal(Status.complete, other.UserPromos.GetUserPromo(id)!.Status);
        Assert.Single(Mail(), m => m.MType == 61 && m.XPromoId == "103");
    }

    [Fact]
    public void A_second_request_of_a_running_promotion_answers_the_record_as_a_duplicate_and_makes_no_new_one()
    {
        StartLibrary();
        Assert.True(Wait(cb => Manager.RequestUserPromo(ok => cb(ok), "111", RequestType.Normal, TwinTiles.Promo.CrossPromotion.Server.Path.Banner_Shop)));
        // Counted after the first request, since one request can bring more than one record, as
        // 101 does with 102.
        int count = Manager.UserPromos!.userPromoSet.Count;
        Assert.True(Wait(cb => Manager.RequestUserPromo(ok => cb(ok), "111", RequestType.Normal, TwinTiles.Promo.CrossPromotion.Server.Path.Banner_Shop)));
        Assert.Equal(count, Manager.UserPromos.userPromoSet.Count);
        Assert.True(Manager.GetUserPromo(111)!.IsPreventDuplicationPromo);
    }

    [Fact]
    public void The_developer_call_completes_and_resets_a_promotion_from_loopback()
    {
        StartLibrary(DEPLOY.SERVICE);
        // Off the world's thread: its context resumes awaits only in its frame loop.
        JsonObject Dev(string action, string xpromo) => Task.Run(async () =>
            JsonNode.Parse(await (await Http.PostAsync(Local.Url + "xpromo2entry/dev/userpromo",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["platform_id"] = _platform, ["xpromo_id"] = xpromo, ["action"] = action })))
                .Content.ReadAsStringAsync())!.AsObject()).GetAwaiter().GetResult();
        // Promotion 121 was not requested beforehand, so the complete action makes the record
        // itself and also pays its mail.
        var done = Dev("complete", "121");
        var set = done["data"]!["xpromo_set"]!["user_promo_set"]!.AsObject();
        Assert.Equal("2", set.Single().Value!["status"]!.ToJsonString());
        Assert.Single(Mail(), m => m.MType == 61 && m.XPromoId == "121");
        // The live spelling of the entry path serves the same calls.
        Assert.True(Wait(cb => Manager.GetAllUserPromo(ok => cb(ok))));
        Assert.Equal(Status.complete, Manager.GetUserPromo(121)!.Status);

        var reset = Dev("reset", "121");
        Assert.Empty(reset["data"]!["xpromo_set"]!["user_promo_set"]!.AsObject());
        Assert.Equal("1002", Dev("explode", "121")["error"]!["code"]!.GetValue<string>());
    }

    [Fact]
    public void Table_requests_get_only_the_sheets_whose_version_differs()
    {
        StartLibrary();
        var versions = Manager.Tables!.GetVersions();
        Assert.Contains("\"xpromo\":2", versions);
        int before = Manager.Tables._appSet.Count;
        // Sending back the versions just read means that no sheet differs, so the table must stay
        // as it was.
        Assert.True(Wait(cb => Manager.GetStatics(ok => cb(ok), versions)));
        Assert.Equal(before, Manager.Tables._appSet.Count);
        // Version 0 differs from the current one, so the app sheet is sent, and the table must
        // then hold its 4 rows.
        Assert.True(Wait(cb => Manager.GetStatics(ok => cb(ok), "{\"app\":0}")));
        Assert.Equal(4, Manager.Tables._appSet.Count);
    }

    [Fact]
    public void A_request_whose_tag_does_not_match_or_names_an_unknown_app_gets_an_error_object()
    {
        StartLibrary();
        // Builds the form with key 3, posts it and returns the reply as a JSON object. With tamper
        // only the _c field is swapped; the other fields stay as built, so a refusal can be put
        // down to the tag.
        JsonObject Post(string text, bool tamper)
        {
            var form = TwinTiles.Server.ServerRequestManager.MakeForm(text, 3, RawClient.Keys[3]);
            var fields = form.Fields.Select(f => f.name == "_c" && tamper ? (f.name, "00000000") : f).ToDictionary(f => f.name, f => f.Item2);
            var (type, body) = Task.Run(async () =>
            {
                using var response = await Http.PostAsync(Local.Url + "xpromo2entry/getAllUserPromo/v2.json", new FormUrlEncodedContent(fields));
                return (response.Content.Headers.ContentType!.ToString(), await response.Content.ReadAsStringAsync());
            }).GetAwaiter().GetResult();
            Assert.StartsWith("application/json", type);
            return JsonNode.Parse(body)!.AsObject();
        }
        // The unknown app comes with a matching tag and the wrong tag with a known app, so each
        // error code has one cause. The last call has neither fault and must return data.
        var reply = Post("dummy=1&device_id=device-1&platform_id=" + _platform + "&app_id=77&c_v=1", tamper: false);
        Assert.Equal("1002", reply["error"]!["code"]!.GetValue<string>());
        Assert.True(reply.ContainsKey("_stm"));
        Assert.Equal("1001", Post("dummy=1&device_id=device-1&platform_id=" + _platform + "&app_id=2&c_v=1", tamper: true)["error"]!["code"]!.GetValue<string>());
        Assert.True(Post("dummy=1&device_id=device-1&platform_id=" + _platform + "&app_id=2&c_v=1", tamper: false)["data"]!["xpromo_set"] is JsonObject);
    }
}
