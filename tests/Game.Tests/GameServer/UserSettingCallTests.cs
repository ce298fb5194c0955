/*
 * Exercises the settings, offline, report and developer calls over HTTP against a local server
 * that has the developer calls switched on. Two players are logged in: _me makes the calls under
 * test, and _other mostly serves as the control that shows a change did not reach someone else.
 * Accepted replies pass through Data, which fails the test on an error code, while expected
 * refusals are compared by their code. Calls that need only a valid reply are listed as theory
 * rows and share one test body.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>The player's own settings, the offline state, the absent services' records and the developer's calls of these families.</summary>
public sealed class UserSettingCallTests : IDisposable
{
    /// <summary>
    /// The option is on for every test here, so the test of refusals has to start a second server
    /// without it.
    /// </summary>
    private readonly LocalServer _server = new(configure: o => o.DeveloperCalls = true);
    private readonly RawClient _me;
    private readonly RawClient _other;

    /// <summary>
    /// Both clients log in without naming an account, and the tests rely on the two getting
    /// different user ids.
    /// </summary>
    public UserSettingCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
        _other = new RawClient(_server.Url);
        _other.Login();
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Unwraps a reply and insists on success, so a bare Data(...) statement is itself an assertion
    /// that the call was accepted.
    /// </summary>
    private static JsonObject Data(JsonObject reply)
    {
        Assert.Null(RawClient.ErrorCode(reply));
        return RawClient.Data(reply);
    }

    /// <summary>
    /// Reads a JSON string only: a number would throw. Comparing with "7" therefore also checks
    /// that the server sends its numbers as text.
    /// </summary>
    private static string S(JsonNode? n) => n!.GetValue<string>();

    /// <summary>
    /// Builds the form without the user id and posts it directly, for the calls that are served
    /// without one.
    /// </summary>
    private JsonObject NoUser(RawClient c, string path, params (string, object?)[] ps) => c.Post(path, c.Form(ps, withUser: false).body);

    [Fact]
    public void Each_setting_call_stores_what_its_read_answers()
    {
        Assert.NotEqual("0", S(Data(_me.Call("useragree/update"))["agree_per_user"]!["terms_of_use_tm"]));
        Assert.Equal(_me.UserId, S(Data(_me.Call("useragree"))["agree_per_user"]!["id"]));
        Assert.Equal("7", S(Data(_me.Call("userdata/set/invite/count", ("invite_count", 7)))["user_data"]!["invite_count"]));
        // The value is sent with a control character at its end and must come back without it, so
        // the stored text is a cleaned one.
        Assert.Equal("hello", S(Data(_me.Call("userdataext/set", ("field", "my_word"), ("val", "hello\u0007")))["veltis_user_data"]!["my_word"]));
        Assert.Equal("1", S(Data(_me.Call("userdataext/set", ("field", "msg_blocked_strawberry"), ("val", "1")))["veltis_user_data"]!["msg_blocked_strawberry"]));
        Assert.Equal("1", S(Data(_me.Call("userdataext"))["veltis_user_data"]!["msg_blocked_strawberry"]));
        // The field name is checked as well as the value: "status" is refused although the same
        // call accepts other fields.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("userdataext/set", ("field", "status"), ("val", "1"))));
        Data(_me.Call("offline/set", ("timestamp", "1766100000000"), ("status", 2)));
        var offline = Data(_me.Call("offline"))["offline_history"]!;
        Assert.Equal(("1766100000000", "2"), (S(offline["timestamp"]), S(offline["status"])));
        // The timestamp must be numeric; a word is refused as a bad parameter rather than stored.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("offline/set", ("timestamp", "soon"), ("status", 2))));
        // The other player never set a state and reads "0", which shows both the default and that
        // the call above wrote to one player only.
        Assert.Equal("0", S(Data(_other.Call("offline"))["offline_history"]!["status"]));
    }

    /// <summary>The calls these families serve with plain parameters, each with the reply key it answers.</summary>
    public static TheoryData<string, bool, string, string> PlainCalls => new()
    {
        { "init/profile/update", true, "prop_name=theme&prop_val=dark", "success" },
        { "kvr/set/member", true, "member_no=M123", "success" },
        { "kvr/gdpr", true, "", "success" },
        { "kvr/installreferrer", false, "server_pid={me}&match_on=x&market=google&ref_date=2026-12-19", "success" },
        { "userdata", true, "", "user_data" },
        { "userdata/set/session", true, "", "user_data" },
        { "userdataext/set/session", true, "time=2026-12-19 10:00:00", "veltis_user_data" },
        { "offline/validate/log", true, "logs=[]&timestamp=5", "result" },
        { "offline/setdata", true, "data={\"a\":\"1\"}", "offline_history" },
        { "todo", true, "", "todo" },
        { "veltis/init", false, "", "game_status" },
        { "push/sendmulti", true, "receiver_ids={me},{other}&push_id=1&texts={}&app_param={}", "success" },
        { "userplatform", true, "", "user_platform_list" },
        { "userplatform/guest", true, "", "user_platform" },
        { "userplatform/update/user", false, "old_user_id={me}&new_user_id={second}", "success" },
        { "register/updateplayerid", true, "player_id=P-1", "user_info" },
        { "register/exists/otp", false, "otp=123", "registered" },
        { "init/exists/platform", false, "platform_id=nobody01", "registered" },
        { "monitor/report", true, "version=1.0&message=boom&report_data={}", "report_result" },
        { "scmonitor/report", true, "version=1.0&message=boom&report_data=", "report_result" },
    };

    [Theory]
    [MemberData(nameof(PlainCalls))]
    public void Each_call_answers_plain_parameters_with_its_record(string path, bool withUser, string query, string key)
    {
        // A second account on the same device as _me. Its id fills {second} in the row that moves
        // a platform from one user to another; the other rows do not use it.
        var second = new RawClient(_server.Url, _me.DeviceId);
        second.Login(platformId: "secondacc01", accessToken: _server.PlatformToken("secondacc01"));
        // Turns "a=1&b=2" into the pairs (a, 1) and (b, 2). Each part is cut at its first equals
        // sign, so a value may contain further ones but no ampersand. An empty query is handled
        // apart, because splitting it would give one empty part with no equals sign, and the slice
        // would throw.
        var ps = query.Length == 0 ? [] : query.Replace("{me}", _me.UserId).Replace("{other}", _other.UserId).Replace("{second}", second.UserId)
            .Split('&').Select(p => (p[..p.IndexOf('=')], (object?)p[(p.IndexOf('=') + 1)..])).ToArray();
        var reply = withUser ? _me.Call(path, ps) : NoUser(_me, path, ps);
        Assert.NotNull(Data(reply)[key]);
    }

    [Fact]
    public void The_developers_ad_tier_is_what_the_ad_record_then_reads()
    {
        // Setting the tier for one player must show in that player's ad record and not in the
        // other's.
        Data(_me.Call("ad/init", ("tier", 3), ("history", 2)));
        Assert.Equal("3", S(Data(_me.Call("ad/user"))["tier_info"]!["tier"]));
        Assert.NotEqual("3", S(Data(_other.Call("ad/user"))["tier_info"]!["tier"]));
    }

    [Fact]
    public void The_offline_heartbeat_keeps_its_data_but_never_moves_currencies()
    {
        // The coins are read before the heartbeat, which then claims 99999 both in its logs and in
        // its data. With return_attr set, the reply carries the attributes, and they must still
        // show the earlier amount.
        var coins = S(Data(_me.Call("userattr"))["veltis_user_attr"]!["coin"]);
        var reply = Data(_me.Call("offline/hb/log", ("logs", "[{\"coin\":\"99999\"}]"), ("timestamp", "1766100000000"), ("data", "{\"coin\":\"99999\"}"),
            ("c_data", ""), ("heart_tm", "0"), ("return_attr", true), ("log_idx", 3)));
        Assert.Equal(coins, S(reply["veltis_user_attr"]!["coin"]));
        // The data is kept exactly as sent, false coin count included; it is stored as text and
        // has no effect on the wallet.
        Assert.Equal("{\"coin\":\"99999\"}", _server.Store(s => s.GetSetting(long.Parse(_me.UserId!, CultureInfo.InvariantCulture), "offline.data")));
        // Logs that do not parse as a list are refused, so a broken heartbeat is not taken for an
        // empty one.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("offline/hb/log", ("logs", "{not a list"), ("timestamp", "1"), ("data", ""), ("c_data", ""),
            ("heart_tm", "0"), ("return_attr", false), ("log_idx", 0))));
    }

    [Fact]
    public void Other_players_profiles_come_without_their_age()
    {
        // The age and birthday are really set by the next call, so their absence from the reply
        // below means they were held back and not merely missing.
        Data(_other.Call("userprofile/update", ("name", "Rival"), ("img_url", ""), ("img_url_ex", ""), ("img_visible", 1), ("gender", 0), ("etc", ""), ("flag", 0)));
        Data(_other.Call("userprofile/update/age", ("age", 12), ("birthday", "20140101")));
        var set = Data(NoUser(_me, "userprofile/multi", ("user_ids", _other.UserId + "," + _me.UserId)))["user_profile_set"]!.AsObject();
        Assert.Equal("Rival", S(set[_other.UserId!]!["name"]));
        Assert.Null(set[_other.UserId!]!["age"]);
        Assert.Null(set[_other.UserId!]!["birthday"]);
        // The asker's own id was in the request too, but this player wrote no profile here and
        // gets no entry in the set.
        Assert.False(set.ContainsKey(_me.UserId!));
    }

    /// <summary>The rest of each call's plain parameters, beside the one the case checks.</summary>
    private static (string, object?)[] ServiceParams(string path) => path switch
    {
        "push/send" => [("push_id", 1), ("texts", "{}"), ("app_param", "{}")],
        "system/send/slack" => [("arn", ""), ("title", "")],
        "veltis/event/log" => [("event_id", 1), ("event_number", 1), ("action", 1), ("count", 1), ("etc", "")],
        _ => [],
    };

    /// <summary>
    /// Each case sends an access token beside its checked parameter. The call must be accepted,
    /// leave exactly one record under its path with the parameter in it, and keep the token out of
    /// that record.
    /// </summary>
    [Theory]
    [InlineData("kochava/user/set", true, "kochava_device_id", "abc-123")]
    [InlineData("init/install/referrer", true, "referrer", "utm_source=x")]
    [InlineData("push/send", true, "receiver_id", "5")]
    [InlineData("system/send/slack", false, "message", "the server fell over")]
    [InlineData("veltis/event/log", false, "sub_key", "open")]
    public void Calls_to_absent_services_are_recorded_and_answered_without_tokens(string path, bool withUser, string name, string value)
    {
        (string, object?)[] ps = [(name, value), ("access_token", "1.secret-token"), .. ServiceParams(path)];
        var reply = withUser ? _me.Call(path, ps) : NoUser(_me, path, ps);
        Assert.Equal("true", S(Data(reply)["success"]));
        var record = Assert.Single(_server.Store(s => s.GetServiceRecords(path)));
        Assert.Equal(value, S(JsonNode.Parse(record.Body)![name]));
        Assert.DoesNotContain("secret-token", record.Body);
    }

    /// <summary>Each developer's call of these families with plain parameters; with a user id unless it is sent without.</summary>
    public static TheoryData<string, bool> DeveloperCalls => new()
    {
        { "userflag/truncate", true }, { "useragree/delete", true }, { "offline/del", true }, { "userprofile/delete", true }, { "userplatform/delete", true },
        { "ad/init", true }, { "ad/test", true }, { "veltis/maintenance", false }, { "veltis/test/mode", false },
        { "monitor/list", false }, { "monitor/del", false }, { "scmonitor/list", false }, { "scmonitor/del", false },
    };

    /// <summary>
    /// The order of the arms and the "monitor" test matter: "offline/del" also ends in "/del" but
    /// takes no ids, so it falls through to the empty list, while "monitor/del" and "scmonitor/del"
    /// both get ids.
    /// </summary>
    private static (string, object?)[] DeveloperParams(string path) => path switch
    {
        "ad/init" => [("tier", 2), ("history", 1)],
        "veltis/test/mode" => [("mode", 1)],
        _ when path.EndsWith("/list", StringComparison.Ordinal) => [("limit", 10)],
        _ when path.EndsWith("/del", StringComparison.Ordinal) && path.Contains("monitor", StringComparison.Ordinal) => [("ids", "1")],
        _ => [],
    };

    [Theory]
    [MemberData(nameof(DeveloperCalls))]
    public void Developer_calls_are_refused_without_the_option_and_served_with_it(string path, bool withUser)
    {
        // The call must be marked as a developer's in the table, and a path missing from the table
        // throws here. The same request then goes to a server without the option, which answers
        // 1001, and to the one with it, which must accept it.
        Assert.True(CallTable.Build()[path].Developer);
        using var plain = new LocalServer();
        var someone = new RawClient(plain.Url);
        someone.Login();
        var refused = withUser ? someone.Call(path, DeveloperParams(path)) : NoUser(someone, path, DeveloperParams(path));
        Assert.Equal("1001", RawClient.ErrorCode(refused));
        Data(withUser ? _me.Call(path, DeveloperParams(path)) : NoUser(_me, path, DeveloperParams(path)));
    }

    [Fact]
    public void Developer_calls_act_on_the_callers_own_data_only()
    {
        // Both players leave the same kinds of records first, so each deletion by _me has
        // something of _other's that it could wrongly take.
        foreach (var c in new[] { _me, _other })
        {
            Data(c.Call("useragree/update"));
            Data(c.Call("offline/set", ("timestamp", "5"), ("status", 1)));
            Data(c.Call("monitor/report", ("version", "1.0"), ("message", "boom " + c.UserId), ("report_data", "{}")));
        }
        Data(_me.Call("useragree/delete"));
        Data(_me.Call("offline/del"));
        // A deleted agreement reads as an empty object, not as an error. The other player's id and
        // status "1" must survive; a wiped state would read "0" again.
        Assert.Empty(Data(_me.Call("useragree"))["agree_per_user"]!.AsObject());
        Assert.Equal(_other.UserId, S(Data(_other.Call("useragree"))["agree_per_user"]!["id"]));
        Assert.Equal("1", S(Data(_other.Call("offline"))["offline_history"]!["status"]));

        // No user id is sent, yet each client sees just its own report. The reports were all made
        // through monitor/report, and _other's is found through scmonitor/list, so the two
        // families read the same reports.
        var mine = Data(NoUser(_me, "monitor/list", ("limit", 10)))["monitor_list"]!.AsArray();
        var theirs = Data(NoUser(_other, "scmonitor/list", ("limit", 10)))["monitor_list"]!.AsArray();
        Assert.Equal("boom " + _me.UserId, S(Assert.Single(mine)!["message"]));
        // Deleting someone else's report is not an error: the call is accepted and answers how
        // many were removed, here "0". The report is then still listed for its owner, and only the
        // caller's own id gives "1".
        Assert.Equal("0", S(Data(NoUser(_me, "monitor/del", ("ids", S(theirs[0]!["id"]))))["result"]));
        Assert.Single(Data(NoUser(_other, "monitor/list", ("limit", 10)))["monitor_list"]!.AsArray());
        Assert.Equal("1", S(Data(NoUser(_me, "monitor/del", ("ids", S(mine[0]!["id"]))))["result"]));
    }
}
