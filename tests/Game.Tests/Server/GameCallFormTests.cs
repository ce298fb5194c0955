/*
 * Checks the hand-written call forms, where the parameters sent depend on the arguments or on the
 * state of messenger, device and model. Login forms go through SendAndRead and are read from the
 * request the fake server received. The other forms are built as batch items with isBatch true,
 * and Args turns their parameters into one JSON text, so a single comparison covers names, values
 * and order. Some calls also change the local model or cache when they are made, before any
 * answer, and those tests look at that state directly.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Tests.Server;

public class GameCallFormTests : TransportTestBase
{
    /// <summary>
    /// Supplies a messenger whose userInfo and coreInfo a test sets itself. Assigning it to
    /// Sns.Instance is what makes the calls see a known user.
    /// </summary>
    private sealed class FakeSns : SnsDataBase
    {
    }

    private static string Args(Batch? b) => ServerJson.Text(b!.PublishToJsonClass()["args"]);

    /// <summary>
    /// Returns the last request received once the one call has settled, so the action should start
    /// exactly one request.
    /// </summary>
    private ReceivedRequest SendAndRead(Action send)
    {
        send();
        Settle(1);
        return Game.Received[^1];
    }

    [Fact]
    public void Login_without_a_messenger_user_sends_the_device_facts_and_every_sheet_version_request()
    {
        var got = SendAndRead(() => Calls.init(Note("init"), null));
        Assert.Equal("init/v1", got.Path);
        Assert.Equal("dummy,device_id,v_s,v_a,os,device_id,device_name,ca,lang,osver,push_agree", got.Names);
        // A null version text is replaced by {"0":0}, whereas the next test shows that a given
        // text is sent as it is.
        Assert.Equal("{\"0\":0}", got["v_s"]);
        Assert.Equal("1.0.0", got["v_a"]);
        Assert.Equal("a", got["os"]);
        // The device id is sent twice, once in the leading pair and once among the call's own
        // parameters. Hence the count over name and value instead of a lookup by name.
        Assert.Equal(2, got.Params.Count(p => p.name == "device_id" && p.value == SystemInfo.deviceUniqueIdentifier));
        Assert.Equal(SystemInfo.deviceModel, got["device_name"]);
        Assert.Equal("", got["ca"]);
        Assert.Equal(Application.systemLanguage, got["lang"]);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.ParseOSVersion(SystemInfo.operatingSystem), got["osver"]);
        Assert.Equal("True", got["push_agree"]);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text == "[GS] Sns UserInfo is null");
    }

    [Fact]
    public void Login_with_a_messenger_user_sends_its_id_country_and_carrier()
    {
        Sns.Instance = new FakeSns { userInfo = new SnsUser { userId = "k-55", countryIso = "KR" }, coreInfo = new CoreInfo { carrier = "SKT" } };
        var got = SendAndRead(() => Calls.init(Note("init"), "{\"systems\":3}"));
        // platform_id and country come in between v_a and os when the messenger knows the user,
        // while ca is sent in both cases and is empty without a carrier.
        Assert.Equal("dummy,device_id,v_s,v_a,platform_id,country,os,device_id,device_name,ca,lang,osver,push_agree", got.Names);
        Assert.Equal("{\"systems\":3}", got["v_s"]);
        Assert.Equal("k-55", got["platform_id"]);
        Assert.Equal("KR", got["country"]);
        Assert.Equal("SKT", got["ca"]);
    }

    [Theory]
    [InlineData(false, "dummy,device_id,os,device_id")]
    [InlineData(true, "dummy,device_id,platform_id,os,device_id")]
    public void Relogin_sends_the_platform_id_only_when_the_messenger_knows_the_user(bool known, string names)
    {
        if (known) Sns.Instance = new FakeSns { userInfo = new SnsUser { userId = "k-55" } };
        var got = SendAndRead(() => Calls.init_re(Note("re")));
        Assert.Equal("init/re/v1", got.Path);
        Assert.Equal(names, got.Names);
    }

    /// <summary>
    /// Either part missing drops both: team 0 discards a valid fee, and an empty or null fee
    /// discards team 3. Both are sent just when the team is nonzero and the fee has text.
    /// </summary>
    [Theory]
    [InlineData(0, "1:0:50", "{\"user_id\":\"12\",\"event_number\":\"9\"}")]
    [InlineData(3, "", "{\"user_id\":\"12\",\"event_number\":\"9\"}")]
    [InlineData(3, null, "{\"user_id\":\"12\",\"event_number\":\"9\"}")]
    [InlineData(3, "1:0:50", "{\"user_id\":\"12\",\"event_number\":\"9\",\"team_id\":\"3\",\"fee_info\":\"1:0:50\"}")]
    public void Banana_join_sends_team_and_fee_only_together(long team, string? fee, string args) =>
        Assert.Equal(args, Args(Calls.banana_join(null, 9, team, fee, true)));

    /// <summary>
    /// The first row passes the four-letter text "null", not a null reference. It counts as no
    /// items, just like the empty text.
    /// </summary>
    [Theory]
    [InlineData("null", "{\"user_id\":\"12\",\"ad_id\":\"4\"}")]
    [InlineData("", "{\"user_id\":\"12\",\"ad_id\":\"4\"}")]
    [InlineData("2:0:10", "{\"user_id\":\"12\",\"ad_id\":\"4\",\"item_ids\":\"2:0:10\"}")]
    public void Ad_reward_leaves_an_empty_item_text_out(string items, string args) =>
        Assert.Equal(args, Args(Calls.ad_reward(null, 4, items, true)));

    /// <summary>
    /// A false strawberry is omitted rather than sent as "False", while msg_blocked is sent in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(false, "{\"user_id\":\"12\",\"msg_blocked\":\"True\"}")]
    [InlineData(true, "{\"user_id\":\"12\",\"msg_blocked\":\"True\",\"strawberry\":\"True\"}")]
    public void Message_block_sends_strawberry_only_when_true(bool strawberry, string args) =>
        Assert.Equal(args, Args(Calls.userdataext_msg_block(null, true, strawberry, true)));

    [Fact]
    public void Ad_log_forms_decide_place_and_vars()
    {
        // In this form a place of -1 means none and is left out, while 4 is sent.
        Assert.Equal("{\"user_id\":\"12\",\"os\":\"a\",\"type\":\"1\",\"evt\":\"s\",\"tier\":\"0\"}", Args(Calls.logs_ad(null, 1, "s", 0, -1, true)));
        Assert.Equal("{\"user_id\":\"12\",\"os\":\"a\",\"type\":\"2\",\"evt\":\"s\",\"tier\":\"1\",\"place\":\"4\"}", Args(Calls.logs_ad(null, 2, "s", 1, 4, true)));
        // The forms with a reason or an impression send the place even when it is -1. Their
        // details travel in vars as a JSON text inside the JSON, which is why the quotes are
        // escaped twice.
        Assert.Equal("{\"user_id\":\"12\",\"os\":\"a\",\"type\":\"1\",\"evt\":\"f\",\"tier\":\"0\",\"place\":\"-1\",\"vars\":\"{\\\"reason\\\":\\\"3\\\"}\"}",
            Args(Calls.logs_ad(null, 1, "f", 0, -1, 3, true)));
        var impression = new AdImpression { networkName = "net", revenue = 0.0125, adUnitName = "unit", country = "KR" };
        var vars = Calls.logs_ad(null, 1, "r", 2, -1, impression, true)!.PublishToJsonClass()["args"]!;
        Assert.Equal("-1", vars["place"]!.GetValue<string>());
        // Impression fields left unset become empty texts, and the revenue is written with a
        // decimal point. Further down, a null impression still yields vars, with a revenue of "0".
        Assert.Equal("{\"net\":\"net\",\"adg\":\"\",\"rev\":\"0.0125\",\"prec\":\"\",\"adt_nm\":\"unit\",\"adt_fmt\":\"\",\"cntr\":\"KR\"}", vars["vars"]!.GetValue<string>());
        var none = Calls.logs_ad(null, 1, "r", 2, 5, (AdImpression?)null, true)!.PublishToJsonClass()["args"]!["vars"]!.GetValue<string>();
        Assert.Contains("\"rev\":\"0\"", none);
    }

    [Fact]
    public void Stage_window_request_empties_the_stage_set_and_names_the_window_to_the_caches()
    {
        // Episodes of ten stages each in both worlds.
        var episodes = new JsonArray();
        for (int e = 1; e <= 4; e++)
            episodes.Add(new JsonObject { ["id"] = e, ["stage_start"] = e * 10 - 9, ["stage_end"] = e * 10, ["market"] = "all", ["min_ver"] = "0.0.0", ["max_ver"] = "99.0.0" });
        // A JSON node can have only one parent, so the first sheet takes a deep clone; adding the
        // same array twice would throw.
        TwinTiles.Data.Statics.Statics.Instance.Parse(new JsonObject
        {
            ["episode_tree"] = new JsonObject { ["version"] = 1, ["data"] = episodes.DeepClone() },
            ["episode_ocean"] = new JsonObject { ["version"] = 1, ["data"] = episodes },
        }.ToJsonString());
        (int, int, int)? Pending() => ServerModelCacheManager.Instance.PendingStageCache is { } p ? (p.season, p.minEpisodeId, p.maxEpisodeId) : null;

        ServerModel.Instance.stage_set["3"] = new TwinTiles.Data.Records.Stage();
        // Building the batch item is enough to empty the set and record the window. Stages 1 to 30
        // lie in episodes 1 to 3, giving (2, 1, 3).
        var item = Calls.stageExt_all(null, 2, 1, 30, true);
        Assert.Empty(ServerModel.Instance.stage_set);
        Assert.Equal((2, 1, 3), Pending());
        Assert.Equal("{\"user_id\":\"12\",\"season\":\"2\",\"stage_min\":\"1\",\"stage_max\":\"30\"}", Args(item));

        // The list is unsorted on purpose of the check: the smallest stage, 3, gives episode 1 and
        // the largest, 40, gives episode 4. The single stages below, 8 and 19, give a window of
        // one episode each.
        Calls.stageExt_distinct(null, 3, new[] { "15", "3", "40" }, true);
        Assert.Equal((3, 1, 4), Pending());
        Calls.stageExt(null, 2, 8, true);
        Assert.Equal((2, 1, 1), Pending());
        Calls.stageExt_attr_set(null, 3, 19, null, true);
        Assert.Equal((3, 2, 2), Pending());
    }

    [Fact]
    public void Friend_score_request_empties_the_stored_scores_of_its_stage_only()
    {
        var model = ServerModel.Instance;
        model.friend_score_set_set["25"] = new Dictionary<string, TwinTiles.Data.Records.FriendScore> { ["7"] = new() };
        model.friend_score_set_set["26"] = new Dictionary<string, TwinTiles.Data.Records.FriendScore> { ["7"] = new() };
        Assert.NotNull(Calls.stageExt_friend_score(null, 3, 25, true));
        // The inner dictionary is emptied but its key stays, so the lookup of "25" still works.
        Assert.Empty(model.friend_score_set_set["25"]);
        Assert.Single(model.friend_score_set_set["26"]);
        // Stage 99 has no stored scores, and the request must still be built without an entry to
        // clear.
        Assert.Equal("{\"user_id\":\"12\",\"season\":\"3\",\"stage\":\"99\"}", Args(Calls.stageExt_friend_score(null, 3, 99, true)));
    }

    [Fact]
    public void Stage_info_set_is_never_forced_and_the_forced_form_is_refused()
    {
        Assert.Equal("{\"user_id\":\"12\",\"season\":\"2\",\"stage\":\"11\",\"episode\":\"1\",\"force\":\"False\"}", Args(Calls.stageExt_info_set(null, 2, 11, 1, true)));
        // The longer form refuses by throwing, and the last check makes sure that it leaves no
        // request waiting behind.
        var e = Assert.Throws<NotSupportedException>(() => Calls.stageExt_info_set(null, 2, 11, 1, true, true));
        Assert.Contains("is not available", e.Message);
        Assert.False(Transport.IsWaitingForServerResponse());
    }
}
