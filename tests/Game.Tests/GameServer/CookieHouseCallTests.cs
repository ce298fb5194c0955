/*
 * Drives the cookie house's calls through a real client against a local server and checks the
 * replies together with what the server stored. The constructor logs one player in. The helpers
 * then send stage clears and mission choices as batches, since the server judges a cookie or a fee
 * by what travels with it. State is read back through the user and group calls, or straight from
 * the store. Tests run in event order: join, earn a cookie, choose a mission, then move the clock
 * on and claim.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The cookie house's calls on the desktop schedule and the shipped sheets: the entry phase is the first day,
/// condition 2 cookies, missions cost 5 peri (the stage row 11, the rank rows 101 on).
/// </summary>
public sealed class CookieHouseCallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test can change balances and
    /// the clock offset without touching another test's server.
    /// </summary>
    private readonly LocalServer _server = new(configure: o => o.DesktopContestSchedule = true);
    private readonly RawClient _me;

    public CookieHouseCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private static string S(JsonNode? n) => n!.GetValue<string>();
    private static JsonObject D(JsonObject reply) => RawClient.Data(reply);
    /// <summary>
    /// Needs a finished login, because the client's user id is parsed here; the constructor sees to
    /// that.
    /// </summary>
    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Packs several calls into one request, in the order given. Each item gets its own user_id,
    /// its values become culture-free text, and its name becomes a path: "cookiehouse/group" is
    /// sent as "/cookiehouse/group/v1". The list travels as a JSON string inside batch_list, not as
    /// a nested array.
    /// </summary>
    private JsonObject BatchOf(params (string api, (string, object)[] args)[] items)
    {
        var list = new JsonArray();
        foreach (var (api, args) in items)
        {
            var a = new JsonObject { ["user_id"] = _me.UserId };
            foreach (var (k, v) in args) a[k] = Convert.ToString(v, CultureInfo.InvariantCulture);
            list.Add(new JsonObject { ["args"] = a, ["api"] = "/" + api + "/v1" });
        }
        return _me.Call("batch", ("batch_list", list.ToJsonString()));
    }

    private static string Attr() => new JsonObject { ["season"] = "2", ["score"] = "100", ["play_time"] = "1", ["star_cnt"] = "1", ["stage_num"] = "1", ["star_rewarded"] = "0", ["got_material"] = "0", ["remain_time"] = "5" }.ToJsonString();

    /// <summary>
    /// Joins the text without escaping, so keys and values must hold no quotes or backslashes. The
    /// numeric texts used here meet that.
    /// </summary>
    private static string Info(string key, string value) => "{\"" + key + "\":\"" + value + "\"}";

    /// <summary>Clears the player's top stage as the play's end does, with the cookie beside it.</summary>
    private JsonObject ClearTop(bool withInfoSet = true)
    {
        // With no stage info stored yet the top stage is 1. The first full clear therefore sends
        // stage 1 and moves the top to 2, the next sends stage 2 and moves it to 3.
        var stage = _server.Store(s => s.GetStageInfo(Id, 2))?.CurrentStage ?? 1;
        var items = new List<(string, (string, object)[])> { ("userattrext/strawberry/decr", [("count", 1), ("change_strawberry_last", "False")]), ("stageext/attr/set", [("season", 2), ("stage", stage), ("attr_set", Attr())]) };
        // This item is what raises the top stage. Without it the same stage stays current, so the
        // cookie sent below has no new top to count for.
        if (withInfoSet) items.Add(("stageext/info/set", [("season", 2), ("stage", stage + 1), ("episode", 1)]));
        items.Add(("cookiehouse/set/user", [("event_number", 1), ("event_info", Info("cookie", "1"))]));
        items.Add(("cookiehouse/group", [("event_number", 1)]));
        return BatchOf(items.ToArray());
    }

    private JsonObject User() => (JsonObject)D(_me.Call("cookiehouse/user", ("event_number", 1)))["cookie_user_info"]!;

    /// <summary>
    /// Writes the balance straight into the store and keeps the other attributes. The returned 0
    /// only satisfies Store, which expects a result.
    /// </summary>
    private void SetPeri(long peri) => _server.Store(s =>
    {
        s.SaveAttrs(Id, s.GetAttrs(Id) with { Cash = peri });
        return 0;
    });

    [Fact]
    public void A_player_joins_in_the_entry_phase_into_four_teams_of_three_and_not_yet_marks_are_empty()
    {
        // Before joining, the user call still answers with a user object, and its empty user_id is
        // the sign that the player is not in.
        Assert.Equal("", S(User()["user_id"]));
        var joined = D(_me.Call("cookiehouse/join", ("event_number", 1)));
        Assert.Null(joined["error"]);
        var me = (JsonObject)joined["cookie_user_info"]!;
        // A mission of "-1" means not chosen yet, which differs from the "0" stored when the offer
        // is declined.
        Assert.Equal((_me.UserId, "-1", "", "", ""), (S(me["user_id"]), S(me["mission"]), S(me["rewarded"]), S(me["team_rewarded"]), S(me["cookie_modified"])));
        var group = D(_me.Call("cookiehouse/group", ("event_number", 1)));
        var members = ((JsonArray)group["cookie_user_info_list"]!).OfType<JsonObject>().ToList();
        Assert.Equal(CookieHouseCalls.GroupRivals + 1, members.Count);
        Assert.All(Enumerable.Range(1, 4), t => Assert.Equal(3, members.Count(m => S(m["team_id"]) == t.ToString(CultureInfo.InvariantCulture))));
        var teams = ((JsonArray)group["cookie_team_info_list"]!).OfType<JsonObject>().ToList();
        Assert.Equal(new[] { "1", "2", "3", "4" }, teams.Select(t => S(t["team_id"])));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookiehouse/join", ("event_number", 1))));
        _server.Options.ClockOffset = TimeSpan.FromDays(2);                                     // the play phase: joining is over
        // A second player is needed here: the first has already joined and would get the same 1002
        // for that reason, which would hide the phase check.
        var late = new RawClient(_server.Url);
        late.Login();
        Assert.Equal("1002", RawClient.ErrorCode(late.Call("cookiehouse/join", ("event_number", 1))));
    }

    [Fact]
    public void A_cookie_counts_once_per_new_top_stage_and_a_cookie_that_does_not_count_keeps_the_stage_s_clear()
    {
        _me.Call("cookiehouse/join", ("event_number", 1));
        Assert.Null(RawClient.ErrorCode(ClearTop()));
        Assert.Equal("1", S(User()["cookie"]));
        Assert.Null(RawClient.ErrorCode(ClearTop(withInfoSet: false)));                         // a replay of a stage: no new top
        Assert.Equal("1", S(User()["cookie"]));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookiehouse/set/user", ("event_number", 1), ("event_info", Info("cookie", "1")))));   // alone
        // A larger count sent alone is refused like a single one, and the stored cookie is still 1
        // when the next clear adds to it.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookiehouse/set/user", ("event_number", 1), ("event_info", Info("cookie", "5")))));
        Assert.Null(RawClient.ErrorCode(ClearTop()));
        Assert.Equal("2", S(User()["cookie"]));
        // Only the two full clears moved the top, 1 to 2 and 2 to 3; the one without the info item
        // left it at 2.
        Assert.Equal(3, _server.Store(s => s.GetStageInfo(Id, 2))!.CurrentStage);
    }

    /// <summary>
    /// Sends the choice and, if given, its fee in one batch, so that both stand or fall together. A
    /// fee of 1:0:5 becomes the text [ "1:0:5" ]; with no fee the pay call is left out, as
    /// declining requires.
    /// </summary>
    private JsonObject Mission(string value, params string[] fee)
    {
        var items = new List<(string, (string, object)[])> { ("cookiehouse/set/user", [("event_number", 1), ("event_info", Info("mission", value))]) };
        if (fee.Length > 0) items.Add(("cookiehouse/pay/fee", [("event_number", 1), ("fee_info", "[ " + string.Join(", ", fee.Select(f => "\"" + f + "\"")) + " ]")]));
        return BatchOf(items.ToArray());
    }

    [Fact]
    public void Only_the_offered_mission_is_taken_its_fee_paid_with_it_and_short_peri_fails_the_whole_batch()
    {
        _me.Call("cookiehouse/join", ("event_number", 1));
        Assert.Equal("1002", RawClient.ErrorCode(Mission("101", "1:0:5")));                      // no cookie yet: nothing on offer
        ClearTop();
        var group = ((JsonArray)D(_me.Call("cookiehouse/group", ("event_number", 1)))["cookie_user_info_list"]!).OfType<JsonObject>().ToList();
        // The mission on offer depends on the player's place in the group list as the server
        // orders it. The index is zero-based, so one is added: third place gives rank 3 and
        // mission 103.
        int rank = group.FindIndex(m => S(m["user_id"]) == _me.UserId) + 1;
        int offered = rank <= 2 ? 100 + rank : 100 + rank;                                          // the shipped stages leave every rank goal open
        Assert.Equal("1002", RawClient.ErrorCode(Mission((offered + 1).ToString(CultureInfo.InvariantCulture), "1:0:5")));   // not the one on offer
        Assert.Equal("1002", RawClient.ErrorCode(Mission(offered.ToString(CultureInfo.InvariantCulture), "1:0:4")));         // not its fee
        // One peri short of the fee of 5. Mission and fee are both right this time, so only the
        // balance can fail, and it has its own code, 1008.
        SetPeri(4);
        Assert.Equal("1008", RawClient.ErrorCode(Mission(offered.ToString(CultureInfo.InvariantCulture), "1:0:5")));
        Assert.Equal("-1", S(User()["mission"]));                                                  // the choice went with the batch
        // Exactly the fee, so the zero balance checked below shows it was taken once and in full.
        SetPeri(5);
        Assert.Null(RawClient.ErrorCode(Mission(offered.ToString(CultureInfo.InvariantCulture), "1:0:5")));
        Assert.Equal(offered.ToString(CultureInfo.InvariantCulture), S(User()["mission"]));
        Assert.Equal(0, _server.Store(s => s.GetAttrs(Id).Cash));
        Assert.Equal("1002", RawClient.ErrorCode(Mission("0")));                                   // chosen once
    }

    /// <summary>
    /// A decline needs an offer, hence the clear first. It carries no fee and is stored as "0".
    /// </summary>
    [Fact]
    public void Declining_sends_0_and_ends_the_offer()
    {
        _me.Call("cookiehouse/join", ("event_number", 1));
        ClearTop();
        Assert.Null(RawClient.ErrorCode(Mission("0")));
        Assert.Equal("0", S(User()["mission"]));
    }

    [Fact]
    public void Both_claims_pay_the_ranks_the_server_computes_once_with_the_mission_s_reward_on_success()
    {
        _me.Call("cookiehouse/join", ("event_number", 1));
        // Each clear raises the top by one and so earns one cookie, 40 in all.
        for (int i = 0; i < 40; i++) ClearTop();
        var group = ((JsonArray)D(_me.Call("cookiehouse/group", ("event_number", 1)))["cookie_user_info_list"]!).OfType<JsonObject>().ToList();
        int rank = group.FindIndex(m => S(m["user_id"]) == _me.UserId) + 1;
        // Overwrites whatever the balance was. The fee brings it to 0, so the sum checked after
        // the claim consists of rewards alone.
        SetPeri(5);
        Assert.Null(RawClient.ErrorCode(Mission((100 + rank).ToString(CultureInfo.InvariantCulture), "1:0:5")));
        // The mission has to be taken before this jump; the claims come after it.
        _server.Options.ClockOffset = TimeSpan.FromDays(5.5);
        var final = D(_me.Call("cookiehouse/group", ("event_number", 1)));
        // Ranks are worked out here from the cookie counts, independently of the order of the
        // reply. The sort is stable, so equal counts keep the server's order.
        var members = ((JsonArray)final["cookie_user_info_list"]!).OfType<JsonObject>()
            .OrderByDescending(m => int.Parse(S(m["cookie"]), CultureInfo.InvariantCulture)).ToList();
        int finalRank = members.FindIndex(m => S(m["user_id"]) == _me.UserId) + 1;
        Assert.Equal(1, finalRank);                                                                // 40 cookies lead rivals of at most 30
        var teams = ((JsonArray)final["cookie_team_info_list"]!).OfType<JsonObject>().OrderByDescending(t => int.Parse(S(t["cookie"]), CultureInfo.InvariantCulture)).ToList();
        // The team's place also depends on its rivals' cookies, so it is computed and not assumed.
        int teamRank = teams.FindIndex(t => S(t["team_id"]) == S(final["cookie_user_info"]!["team_id"])) + 1;

        // The wrong rank is tried while nothing has been paid, so the refusal cannot come from an
        // earlier claim.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookiehouse/individual/reward", ("event_number", 1), ("rank", 2), ("mission", true))));
        var paid = D(_me.Call("cookiehouse/individual/reward", ("event_number", 1), ("rank", 1), ("mission", false)));
        Assert.Null(paid["error"]);
        Assert.Equal(30 + 10, _server.Store(s => s.GetAttrs(Id).Cash));                            // rank 1's 30 peri and the mission's 10, whatever the flag said
        Assert.NotEqual("", S(paid["cookie_user_info"]!["rewarded"]));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookiehouse/individual/reward", ("event_number", 1), ("rank", 1), ("mission", true))));

        // Picks a rank that is surely not the team's own: 2 for the leading team, 1 for the
        // others.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookiehouse/team/reward", ("event_number", 1), ("rank", teamRank == 1 ? 2 : 1))));
        var team = _me.Call("cookiehouse/team/reward", ("event_number", 1), ("rank", teamRank));
        if (teamRank <= 2)
        {
            Assert.Null(RawClient.ErrorCode(team));
            Assert.Equal("1002", RawClient.ErrorCode(_me.Call("cookiehouse/team/reward", ("event_number", 1), ("rank", teamRank))));
        }
        else Assert.Equal("1002", RawClient.ErrorCode(team));                                      // ranks 3 and 4 earn no team reward
    }
}
