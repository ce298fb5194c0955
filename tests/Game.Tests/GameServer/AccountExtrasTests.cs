/*
 * Tests the account side calls of the local server over real HTTP: coupons, deletion, the age
 * answer, bundle downloads, error reports and the guardian page. Each test gets its own server and
 * one client that is already logged in. Game calls go through RawClient, which builds the form and
 * unpacks the answer, while the bundle, report and guardian tests use a plain HttpClient. Where an
 * answer doesn't show enough, Store reads or changes the server's data directly.
 */
using System.Net;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Tests.GameServer;

/// <summary>Coupons, account deletion, the age answer, bundle files and error reports on the local server.</summary>
public sealed class AccountExtrasTests : IDisposable
{
    private readonly LocalServer _server = new();
    private readonly RawClient _me;

    public AccountExtrasTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Goes through Data even for a coupon that is refused: its status is part of a normal answer
    /// and not an error code.
    /// </summary>
    private JsonObject Use(string code) => RawClient.Data(_me.Call("coupon/use", ("coupon_code", code)));
    private static string Status(JsonObject data) => data["coupon_result"]!["result"]!.GetValue<string>();
    /// <summary>
    /// The server sends numbers as text, hence the parse. It works only on answers that carry the
    /// wallet, which a refused coupon's does not.
    /// </summary>
    private long Coins(JsonObject data) => long.Parse(data["veltis_user_attr"]!["coin"]!.GetValue<string>());

    /// <summary>
    /// A code that is too short gets the same 400 as one that doesn't exist, while a used and an
    /// expired coupon have statuses of their own.
    /// </summary>
    [Theory]
    [InlineData("USEDUPCOUPON", "502")]
    [InlineData("EXPIREDCOUPN", "503")]
    [InlineData("NOSUCHCOUPON", "400")]
    [InlineData("SHORT", "400")]
    public void A_coupon_that_cannot_pay_answers_its_status_and_pays_nothing(string code, string status)
    {
        var data = Use(code);
        Assert.Equal(status, Status(data));
        Assert.Null(data["reward_list"]);
        Assert.Null(data["veltis_user_attr"]);
    }

    [Fact]
    public void A_coupon_pays_once_per_player_with_its_number_in_the_reasons()
    {
        var before = Coins(RawClient.Data(_me.Call("userattrext")));
        // Sent in lower case, yet the reasons name it in upper case and the upper-case code counts
        // as already used afterwards. The spelling therefore doesn't give a second payment.
        var data = Use("twintiles100");
        Assert.Equal("200", Status(data));
        var rows = data["reward_list"]!.AsArray();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Contains("TWINTILES100", r!["reason"]!.GetValue<string>()));
        // The wallet in the answer is the one after the payment.
        Assert.Equal(before + 100, Coins(data));

        Assert.Equal("502", Status(Use("TWINTILES100")));
        // Another player may still use it.
        var other = new RawClient(_server.Url);
        other.Login();
        Assert.Equal("200", Status(RawClient.Data(other.Call("coupon/use", ("coupon_code", "TWINTILES100")))));
    }

    [Fact]
    public void Deletion_marks_only_this_devices_own_account_and_a_relogin_keeps_it()
    {
        // The platform id is read from the store so that the stranger can send the right one.
        // Knowing the id is not enough: the same request is refused from one client and accepted
        // from the other.
        var platformId = _server.Store(s => s.GetUser(long.Parse(_me.UserId!))!.PlatformId);
        var stranger = new RawClient(_server.Url);
        stranger.Login();
        var refused = stranger.Post("register/un", stranger.Form([("platform_id", platformId)], withUser: false).body);
        Assert.NotNull(RawClient.ErrorCode(refused));

        var done = _me.Post("register/un", _me.Form([("platform_id", platformId)], withUser: false).body);
        Assert.Null(RawClient.ErrorCode(done));
        // The first login after the deletion reports the account with status 6 and the time of the
        // change. The relogin that follows brings it back to status 1.
        var info = RawClient.Data(_me.Login())["user_info"]!;
        Assert.Equal("6", info["status"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(info["updated"]!.GetValue<string>()));
        Assert.Equal("1", RawClient.Data(_me.Relogin())["user_info"]!["status"]!.GetValue<string>());
    }

    [Fact]
    public void The_age_answer_is_kept_with_its_time_and_the_login_carries_the_profile()
    {
        Assert.NotNull(RawClient.Data(_me.Login())["user_profile"]);
        // The age goes out as a number and comes back as text. The later login shows that the
        // birthday was stored and not just echoed.
        var profile = RawClient.Data(_me.Call("userprofile/update/age", ("age", 25), ("birthday", "20000228")))["user_profile"]!;
        Assert.Equal("25", profile["age"]!.GetValue<string>());
        Assert.Equal("20000228", profile["birthday"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(profile["age_updated"]!.GetValue<string>()));
        Assert.Equal("20000228", RawClient.Data(_me.Login())["user_profile"]!["birthday"]!.GetValue<string>());

        // Each refused call has one bad value: an age above the limit, then a birthday with month
        // 13 and day 45. Age 0 with an empty birthday is a valid answer.
        Assert.NotNull(RawClient.ErrorCode(_me.Call("userprofile/update/age", ("age", 101), ("birthday", ""))));
        Assert.NotNull(RawClient.ErrorCode(_me.Call("userprofile/update/age", ("age", 5), ("birthday", "20001345"))));
        Assert.Null(RawClient.ErrorCode(_me.Call("userprofile/update/age", ("age", 0), ("birthday", ""))));
    }

    [Fact]
    public void A_bundle_file_comes_whole_or_from_a_range_with_its_length()
    {
        using var http = new HttpClient();
        var whole = http.GetAsync(_server.Url + "bundles/added_popup.v1.bundle").GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        var bytes = whole.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        Assert.Equal(bytes.Length, whole.Content.Headers.ContentLength);

        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url + "bundles/added_popup.v1.bundle");
        // An open range that starts at byte 100. The answer must be a 206 whose length is that of
        // the rest, not of the whole file, and whose bytes equal the tail of the full download.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, null);
        var part = http.Send(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(bytes.Length - 100, part.Content.Headers.ContentLength);
        Assert.Equal(bytes[100..], part.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());

        // The encoded slashes keep the client from resolving the ".." itself, so the path reaches
        // the server as written and must be answered with 404.
        Assert.Equal(HttpStatusCode.NotFound, http.GetAsync(_server.Url + "bundles/..%2Fstatics%2Fsystems.json").GetAwaiter().GetResult().StatusCode);
    }

    [Fact]
    public void The_bundle_sheet_points_at_this_server()
    {
        // The sheets come with the login answer. The bundle address in them has to start with the
        // address this server runs at.
        var statics = RawClient.Data(new RawClient(_server.Url).Login())["statics"]!;
        var url = statics["assetbundle_url"]!["data"]![0]!["url"]!.GetValue<string>();
        Assert.StartsWith(_server.Url + "bundles/", url);
    }

    [Fact]
    public void Monitor_reports_are_kept_up_to_their_bound()
    {
        using var http = new HttpClient();
        for (int i = 0; i < 3; i++)
        {
            var form = new FormUrlEncodedContent([new("game_id", "2"), new("user_id", "7"), new("message", "boom " + i), new("os", "a")]);
            Assert.Equal(HttpStatusCode.OK, http.PostAsync(_server.Url + "reports/monitor", form).GetAwaiter().GetResult().StatusCode);
        }
        Assert.Equal(3, _server.Store(s => s.MonitorReportCount()));
        // The newest report comes first, so asking for one gives the last of the three.
        Assert.Equal("boom 2", _server.Store(s => s.GetMonitorReports(1))[0].Message);
        // The second argument is the bound. The fourth report is added with a bound of 2, which
        // cuts the stored four down to two. The 0 is returned only because Store expects a result.
        _server.Store(s => { s.AddMonitorReport(new(0, "2", "7", "", "last", "", "", "a", ""), 2); return 0; });
        Assert.Equal(2, _server.Store(s => s.MonitorReportCount()));
    }

    [Fact]
    public void The_guardian_page_answers_the_identity_message()
    {
        using var http = new HttpClient();
        var text = http.GetStringAsync(_server.Url + "dev/guardian?game_id=2&user_id=7&birthDay=19800101").GetAwaiter().GetResult();
        // The birthday from the query is passed on unchanged in the message.
        Assert.Equal("//identityVerification?status=1&birthDay=19800101", text);
        // Server and client each hold the path in a constant of their own, the client's without
        // the leading slash. This keeps the two from drifting apart.
        Assert.Equal(ReportRoutes.GuardianPath, "/" + TwinTiles.Startup.AgeGateManager.GuardianPagePath);
    }
}
