/*
 * Exercises the call protocol of a local server at two levels. Calls goes the way of the game's
 * own client: answers arrive by callback once Settle has let them in, and show up in Answers,
 * Model and Static. Raw and RawClient post forms directly and return the reply envelope, which
 * allows repeated, damaged or foreign requests. Given a null callback and a final true, a method
 * of Calls yields an item for Batch. Login comes first wherever Raw or Model is used, and most
 * refusals are followed by a read to show that nothing changed.
 */
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;
using TwinTiles.Server;

namespace TwinTiles.Tests.GameServer;

public class ProtocolTests : GameServerTestBase
{
    [Fact]
    public void A_new_device_logs_in_gets_an_account_of_its_own_and_every_sheet()
    {
        Login();

        Assert.False(string.IsNullOrEmpty(Model.user_info.id));
        // Assert.Single also checks that the sheets arrived in one delivery; the count below then
        // compares them with the content files, so a sheet left out of the answer is noticed.
        var statics = (JsonObject)JsonNode.Parse(Assert.Single(Static.Parsed))!;
        Assert.Equal(Directory.GetFiles(Path.Combine(LocalServer.ContentFolder, "statics"), "*.json").Length, statics.Count);
        // The text table is fetched from this server, not from the address the content file names.
        Assert.Equal(Local.Url + "locale/en.v1.json", statics["locale"]!["data"]!["en"]!.GetValue<string>());
        Assert.Null(Model.error);
    }

    [Fact]
    public void A_re_login_of_the_same_device_finds_the_same_account_and_sends_only_changed_sheets()
    {
        Login();
        var id = Model.user_info.id;
        // Maps each sheet's name to the version the client claims to hold. The server leaves out
        // the sheets whose version matches, so a wrong entry here would bring that sheet back in
        // the second login.
        var versions = new JsonObject();
        foreach (var file in Directory.GetFiles(Path.Combine(LocalServer.ContentFolder, "statics"), "*.json"))
            versions[Path.GetFileNameWithoutExtension(file)] = JsonNode.Parse(File.ReadAllText(file))!["version"]!.ToString();
        // The events' sheet is served with the seasons running now, under a version of its own.
        versions["game_event"] = JsonNode.Parse(Assert.Single(Static.Parsed))!["game_event"]!["version"]!.ToString();
        // Emptied so that Assert.Single below sees the second login's delivery alone.
        Static.Parsed.Clear();

        Login(versions.ToJsonString());

        Assert.Equal(id, Model.user_info.id);
        var statics = (JsonObject)JsonNode.Parse(Assert.Single(Static.Parsed))!;
        Assert.Equal(new[] { "assetbundle_url", "locale" }, statics.Select(p => p.Key));   // only the re-addressed bundle and text-table sheets

        Answers.Clear();
        Calls.init_re(Note("re"));
        Settle(1);
        Assert.Equal("re:True", Answers[0]);
        Assert.Equal(id, Model.user_info.id);
    }

    [Fact]
    public void A_stage_cleared_through_the_end_of_stage_batch_is_seen_in_the_next_start_up_batch()
    {
        Login();
        // The arguments are season 2, stage 1, 3 stars and a score of 1500, as the replies read
        // below show.
        Calls.batch(Note("clear"), ClearBatch(2, 1, 3, 1500));
        Settle(1);
        Assert.Equal("clear:True", Answers[0]);
        Model.stage_set.Clear();

        var raw = Raw();
        // Season 2 was played and season 3 was not, so asking for both shows that the clear opened
        // stage 2 in its own season only.
        var startUp = RawClient.Data(raw.Batch(
            Calls.stageExt_info(null, new[] { "2", "3" }, true),
            Calls.userflag(null, true),
            Calls.userattrext(null, true),
            Calls.stageExt_all(null, 2, 1, 20, true)));

        Assert.Equal("2", startUp["stage_info_set"]!["2"]!["current_stage"]!.GetValue<string>());
        Assert.Equal("1", startUp["stage_info_set"]!["2"]!["star3_cnt"]!.GetValue<string>());
        Assert.Equal("1", startUp["stage_info_set"]!["3"]!["current_stage"]!.GetValue<string>());
        Assert.Equal("3", startUp["stage_set"]!["1"]!["star_cnt"]!.GetValue<string>());
        Assert.Equal("1500", startUp["stage_set"]!["1"]!["score"]!.GetValue<string>());
        // The newly opened stage holds the placeholder that the first-clear gifts look for.
        Assert.Equal("1", startUp["stage_set"]!["2"]!["stage_num"]!.GetValue<string>());
        Assert.Equal("0", startUp["stage_set"]!["2"]!["score"]!.GetValue<string>());
        // Clear rewards of 0 -> 3 stars (30) and the first clear (2 strawberries) are paid; the start took one.
        Assert.Equal("1030", startUp["veltis_user_attr"]!["coin"]!.GetValue<string>());
        // The values follow from a new account's 1000 coins and 5 strawberries: 1000 + 30 = 1030,
        // and 5 - 1 + 2 = 6.
        Assert.Equal("6", startUp["veltis_user_attr"]!["strawberry"]!.GetValue<string>());
        Assert.NotNull(startUp["user_flag_set"]);
    }

    [Fact]
    public void User_flags_round_trip_and_are_removed_by_delete_and_by_the_developers_truncate_only()
    {
        Login();
        Calls.userflag_update(Note("a"), "RBT", "{\"en\":\"3\",\"level\":\"2\"}");
        Calls.userflag_update(Note("b"), "BONUS_STAGE_2", "20");
        Settle(2);
        var raw = Raw();

        var flags = RawClient.Data(raw.Call("userflag"))["user_flag_set"]!.AsObject();
        // The flags come back ordered by key and not in the order they were set, and the
        // comparison depends on that order.
        Assert.Equal(new[] { "BONUS_STAGE_2", "RBT" }, flags.Select(p => p.Key));
        // The value is JSON, but the server must hand it back as the same text without reading it.
        Assert.Equal("{\"en\":\"3\",\"level\":\"2\"}", flags["RBT"]!["value"]!.GetValue<string>());
        Assert.Equal("RBT", flags["RBT"]!["key"]!.GetValue<string>());

        raw.Call("userflag/del", ("key_list", "RBT"));
        Assert.Equal(new[] { "BONUS_STAGE_2" }, RawClient.Data(raw.Call("userflag"))["user_flag_set"]!.AsObject().Select(p => p.Key));
        // Truncating is the developer's call: refused on a server without it, served on one with it.
        Assert.Equal("1001", RawClient.ErrorCode(raw.Call("userflag/truncate")));
        Assert.Single(RawClient.Data(raw.Call("userflag"))["user_flag_set"]!.AsObject());
        // Switched on while the server runs: the next call already sees it, so no restart is
        // needed.
        Local.Options.DeveloperCalls = true;
        raw.Call("userflag/truncate");
        Assert.Empty(RawClient.Data(raw.Call("userflag"))["user_flag_set"]!.AsObject());
        // Flag keys come from a known set, and one outside it is an invalid parameter even with
        // the developer's calls switched on.
        Assert.Equal("1002", RawClient.ErrorCode(raw.Call("userflag/update", ("key", "NO_SUCH_FLAG"), ("value", "1"))));
    }

    [Fact]
    public void A_batch_is_one_transaction_and_a_failing_item_rolls_back_the_items_before_it()
    {
        Login();
        var raw = Raw();
        // The first two items would succeed on their own. The third fails, so the flag and the
        // purchase must both be undone.
        var reply = raw.Batch(
            Calls.userflag_update(null, "RBT", "kept?", true),
            Calls.scpayment_package(null, 8, "item_shop", 1, true),
            Calls.item_use(null, 1, 2, new JsonObject { ["4"] = "1" }, true));   // no bomb owned

        Assert.Equal("1002", RawClient.ErrorCode(reply));
        // The error names the item that failed and not the batch that carried it.
        Assert.Equal("/item/use/v1", reply["data"]!["error"]!["api"]!.GetValue<string>());
        Assert.Null(reply["data"]!["user_flag_set"]);
        Assert.Empty(RawClient.Data(raw.Call("userflag"))["user_flag_set"]!.AsObject());
        // Package 8 costs 300 coins, so a balance of 700 here would mean that the purchase had
        // survived the rollback.
        Assert.Equal("1000", RawClient.Data(raw.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>());
    }

    [Fact]
    public void A_repeated_request_is_answered_with_the_stored_reply_and_applied_once()
    {
        Login();
        var raw = Raw();
        // Fixed by hand so that a later request with other contents can carry the same value.
        long dummy = DateTime.UtcNow.Ticks;
        var (body, _) = raw.Form(new (string, object?)[] { ("package_id", 8L), ("shop_type", "item_shop"), ("count", 1L) }, dummy: dummy);

        var first = raw.Post("scpayment/package", body);
        // The very same bytes are posted again, as a client does when the first answer was lost.
        var again = raw.Post("scpayment/package", body);

        // Only the data is compared, since the rest of the envelope, such as the server's time,
        // belongs to the single answer.
        Assert.Equal(first["data"]!.ToJsonString(), again["data"]!.ToJsonString());
        var after = RawClient.Data(raw.Batch(Calls.userattrext(null, true), Calls.item(null, true)));
        // One purchase of 300 coins from 1000. Had the repeat been applied too, there would be 400
        // coins and two items.
        Assert.Equal("700", after["veltis_user_attr"]!["coin"]!.GetValue<string>());
        Assert.Equal("1", after["item_set"]!["1"]!["count"]!.GetValue<string>());
        Assert.True(Local.Logged(l => l.Contains("repeated request")), "no repeated request in the server log");

        // Another request that happens to carry the same "dummy" value is a new request, applied as such.
        var other = raw.Form(new (string, object?)[] { ("package_id", 8L), ("shop_type", "item_shop"), ("count", 2L) }, dummy: dummy).body;
        // The count is now 2, so 600 more coins go: 700 - 600 = 100. A server that went by the
        // dummy value alone would have sent the stored reply with 700.
        Assert.Equal("100", RawClient.Data(raw.Post("scpayment/package", other))["veltis_user_attr"]!["coin"]!.GetValue<string>());
    }

    [Fact]
    public void A_request_replayed_after_its_stored_reply_was_pruned_is_refused_and_changes_nothing()
    {
        Login();
        var raw = Raw();
        var (body, _) = raw.Form(new (string, object?)[] { ("package_id", 8L), ("shop_type", "item_shop"), ("count", 1L) });
        Assert.Null(RawClient.ErrorCode(raw.Post("scpayment/package", body)));

        // Days later the stored answers of that time are pruned, as the server does it.
        long later = Local.TrueNowMs + 3 * 86_400_000L;
        // The clock is stopped, so the replay is judged at exactly the moment that the pruning
        // below is reckoned from.
        Local.Options.TrueClock = new GameClock(DateTimeOffset.FromUnixTimeMilliseconds(later)).Stopped();
        // The result is the number of replies removed. It has to be 1, or the replay would still
        // find its stored answer and the test would only repeat the one before it.
        Assert.Equal(1, Local.Store(s => s.PruneReplies(later - GameEndpoint.ReplyKeepMs)));
        var replayed = raw.Post("scpayment/package", body);
        // Put back before the reads below, so that they are judged by the real time again.
        Local.Options.TrueClock = null;

        // With its reply gone, the request can no longer be recognised as a repeat. It has to be
        // refused, because applying it would charge the player a second time.
        Assert.Equal("1001", RawClient.ErrorCode(replayed));
        var after = RawClient.Data(raw.Batch(Calls.userattrext(null, true), Calls.item(null, true)));
        Assert.Equal("700", after["veltis_user_attr"]!["coin"]!.GetValue<string>());
        Assert.Equal("1", after["item_set"]!["1"]!["count"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("stageext/attr/set", "attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"score\":\"99\"}")]
    [InlineData("init", "v_s", "{\"item\":1,\"item\":2}")]
    [InlineData("item/use", "items_count_set", "{\"1\":\"1\",\"1\":\"0\"}")]
    [InlineData("item/attr", "item_attr", "{\"expire_at\":\"0\",\"expire_at\":\"0\"}")]
    [InlineData("batch", "batch_list", "[{\"args\":{},\"api\":\"/userattrext/v1\",\"api\":\"/item/v1\"}]")]
    [InlineData("batch", "batch_list", "[{\"args\":{\"user_id\":\"{user}\",\"user_id\":\"{user}\"},\"api\":\"/userattrext/v1\"}]")]
    public void A_key_given_twice_in_a_json_argument_is_an_invalid_parameter_not_a_failure(string path, string name, string json)
    {
        Login();
        var raw = Raw();
        // One list serves the different paths, with the broken argument added last. The real user
        // id replaces {user}, so that the item naming it twice cannot be refused for naming a
        // stranger.
        var ps = new List<(string, object?)> { ("season", "2"), ("stage", "1"), ("item_id", "101"), (name, json.Replace("{user}", raw.UserId)) };
        // init is the call made before there is a user, so it gets an os value and is posted
        // without a user id.
        if (path == "init") ps.Insert(0, ("os", "a"));

        var reply = path == "init" ? raw.Post("init", raw.Form(ps, withUser: false).body) : raw.Call(path, ps.ToArray());

        Assert.Equal("1002", RawClient.ErrorCode(reply));
        // A doubled key in a JsonObject can come to light as an exception only when the object is
        // first read. An empty error list shows that the server answered it as bad input and not
        // as an internal failure.
        Assert.Empty(Local.Errors);
    }

    [Fact]
    public void A_batch_reading_more_stages_than_both_worlds_windows_is_refused()
    {
        Login();
        var raw = Raw();
        // Two reads of 1000 stages, 2000 in all, are still allowed; the three reads below make
        // 3000. Each item passes on its own, so the limit is on the batch as a whole.
        var both = raw.Batch(Calls.stageExt_all(null, 2, 1, 1000, true), Calls.stageExt_all(null, 3, 1, 1000, true));
        var many = raw.Batch(Enumerable.Range(0, 3).Select(_ => Calls.stageExt_all(null, 2, 1, 1000, true)).ToArray());

        Assert.Null(RawClient.ErrorCode(both));
        Assert.Equal("1002", RawClient.ErrorCode(many));
    }

    /// <summary>Holds the database's write lock from outside, as another process sharing the file would.</summary>
    private sealed class HeldWriteLock : IDisposable
    {
        private readonly System.Data.Common.DbConnection _c;
        private readonly System.Data.Common.DbTransaction _tx;

        /// <summary>
        /// The lock is taken in the constructor and held until Dispose, so the length of the using
        /// block is the time during which the server cannot write.
        /// </summary>
        public HeldWriteLock(LocalServer local)
        {
            _c = local.Host.Database.OpenConnection();
            _tx = Database.BeginWrite(_c);
        }

        public void Dispose()
        {
            // Rolled back and not committed, as nothing was written; this frees the lock before
            // the connection goes.
            _tx.Rollback();
            _c.Dispose();
        }
    }

    [Fact]
    public void Reads_are_answered_while_writes_wait_and_a_client_gone_while_queued_is_logged_as_cancelled()
    {
        Login();
        var raw = Raw();
        Task<JsonObject> first;
        var db = Local.Host.Database;
        // Polls the server's own counter, so the test goes on as soon as the write is queued and
        // gives up after 20 seconds with false.
        bool Queued(int count) => SpinWait.SpinUntil(() => db.WritesQueued >= count, TimeSpan.FromSeconds(20));
        using (new HeldWriteLock(Local))
        {
            // The waits below count from this value, so they do not depend on the counter standing
            // at zero.
            int before = db.WritesQueued;
            // Runs on another thread because the call blocks until the lock is freed at the end of
            // the block; made here, it would hold up the test for good.
            first = Task.Run(() => raw.Call("userflag/update", ("key", "RBT"), ("value", "first")));
            Assert.True(Queued(before + 1), "the first write never reached the writer");
            Thread.Sleep(100);   // the writer now waits for the lock with the first write
            using var gone = new CancellationTokenSource();
            var body = raw.Form(new (string, object?)[] { ("key", "TEO_S2"), ("value", "queued") }).body;
            // Off the world's thread: its context resumes awaits only in its frame loop.
            var queued = Task.Run(() => PostCancellable(raw, "userflag/update", body, gone.Token));
            // Given up only once the server holds it in the queue, so that the server sees the client go.
            Assert.True(Queued(before + 2), "the second write never reached the writer");
            gone.Cancel();
            // Waiting for the task makes sure that the client has really gone before the lock is
            // released.
            Assert.ThrowsAny<OperationCanceledException>(() => queued.GetAwaiter().GetResult());

            // A read does not wait for the writer.
            var read = Task.Run(() => raw.Call("userattrext"));
            Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "the read waited for the writer");
            Assert.Null(RawClient.ErrorCode(read.Result));
            // The first write is still waiting, so the read above was answered while the writer
            // was blocked and not after it had finished.
            Assert.False(first.IsCompleted);
        }
        // Outside the using block the lock is free, so the first write can now complete, and its
        // success shows that waiting did not turn into an error.
        Assert.Null(RawClient.ErrorCode(first.GetAwaiter().GetResult()));

        var flags = RawClient.Data(raw.Call("userflag"))["user_flag_set"]!.AsObject();
        Assert.Equal(new[] { "RBT" }, flags.Select(p => p.Key));   // the abandoned write was never applied
        Assert.True(Local.Logged(l => l.Contains("userflag/update: cancelled"), 10), "no cancelled request in the server log");
        Assert.Empty(Local.Errors);
    }

    /// <summary>
    /// Posts through an HttpClient of its own because the request must carry a token: cancelling it
    /// drops the connection, which the server sees as the client going away.
    /// </summary>
    private static async Task PostCancellable(RawClient raw, string path, byte[] body, CancellationToken token)
    {
        using var http = new System.Net.Http.HttpClient();
        using var content = new System.Net.Http.ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await http.PostAsync(raw.BaseUrl + path + "/v1", content, token);
    }

    [Fact]
    public void A_wrong_tag_or_a_damaged_form_is_rejected_whole()
    {
        Login();
        var raw = Raw();
        var (body, _) = raw.Form(new (string, object?)[] { ("key", "RBT") });
        var text = System.Text.Encoding.UTF8.GetString(body);
        // Both patterns must match what Form writes, or the body would go out unaltered. Each copy
        // changes one field and leaves the data as it was.
        var wrongTag = System.Text.RegularExpressions.Regex.Replace(text, "_c=[0-9a-f]{8}", "_c=00000000");
        var wrongKey = System.Text.RegularExpressions.Regex.Replace(text, "_t=v1_7", "_t=v1_8");

        Assert.Equal("1001", RawClient.ErrorCode(raw.Post("userflag/get", System.Text.Encoding.UTF8.GetBytes(wrongTag))));
        Assert.Equal("1001", RawClient.ErrorCode(raw.Post("userflag/get", System.Text.Encoding.UTF8.GetBytes(wrongKey))));
        // Percent signs without hex digits after them, so the data cannot be decoded as a form
        // value.
        Assert.Equal("1001", RawClient.ErrorCode(raw.Post("userflag/get", "_data=%%%&_t=v1_1&_c=1"u8.ToArray())));
        Assert.Equal("1001", RawClient.ErrorCode(raw.Post("userflag/get", "_t=v1_100&_c=1&_data=AA=="u8.ToArray())));
    }

    [Fact]
    public void A_user_id_of_another_device_an_unknown_user_and_a_banned_user_are_refused()
    {
        Login();
        var other = new RawClient(Local.Url);
        other.Login();

        // The device of one player with the user id of another: both exist, but they do not belong
        // together.
        var foreign = new RawClient(Local.Url, other.DeviceId) { UserId = Model.user_info.id };
        Assert.Equal("1005", RawClient.ErrorCode(foreign.Call("userattrext")));
        // Inside a batch an item may not name another user either.
        var mine = Raw();
        // The batch itself is sent by its rightful user and only the item inside names someone
        // else, so the check has to be made for each item as well.
        var list = new JsonArray { new JsonObject { ["args"] = new JsonObject { ["user_id"] = other.UserId }, ["api"] = "/userattrext/v1" } };
        Assert.Equal("1005", RawClient.ErrorCode(mine.Call("batch", ("batch_list", list.ToJsonString()))));

        // An id that no account has gives 1003, apart from the 1005 for an account on another
        // device.
        Assert.Equal("1003", RawClient.ErrorCode(new RawClient(Local.Url, mine.DeviceId) { UserId = "999999" }.Call("userattrext")));

        // Store expects a result from its function, so a 0 is returned that nobody reads.
        Local.Store(s => { s.SetUserStatus(long.Parse(other.UserId!), UserRow.StatusBanned, 0); return 0; });
        Assert.Equal("1004", RawClient.ErrorCode(other.Call("userattrext")));
        // A banned player's login is still answered with the account and its status, while the
        // other call is refused with 1004.
        Assert.Equal("9", RawClient.Data(other.Login())["user_info"]!["status"]!.GetValue<string>());
    }

    [Fact]
    public void An_account_moves_to_another_device_only_through_the_re_login_with_the_platform_s_token()
    {
        var first = new RawClient(Local.Url);
        var platformId = RawClient.Data(first.Login())["user_info"]!["platform_id"]!.GetValue<string>();
        var second = new RawClient(Local.Url);

        // The owner on a new device: the account is shown with the device that holds it, its data stays unsent.
        var shown = RawClient.Data(second.Login(platformId: platformId, accessToken: Local.PlatformToken(platformId)));
        // The client already takes over the account's id here, yet the calls made with it are
        // refused until the re-login has moved the account.
        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal(first.DeviceId, shown["user_info"]!["device_id"]!.GetValue<string>());
        Assert.Null(shown["veltis_user_attr"]);
        Assert.Equal("1005", RawClient.ErrorCode(second.Call("userattrext")));

        var moved = second.Relogin(platformId, Local.PlatformToken(platformId));
        Assert.Equal(second.DeviceId, RawClient.Data(moved)["user_info"]!["device_id"]!.GetValue<string>());
        Assert.Null(RawClient.ErrorCode(second.Call("userattrext")));
        // An account sits on one device at a time, so the move shuts out the old one.
        Assert.Equal("1005", RawClient.ErrorCode(first.Call("userattrext")));
        // The token is good, but no account has this platform id: a re-login does not create one.
        Assert.Equal("1003", RawClient.ErrorCode(new RawClient(Local.Url).Relogin("guest-unknown", Local.PlatformToken("guest-unknown"))));
    }

    /// <summary>
    /// Functions again, as the owner's platform id and the server's key are known only when the
    /// test runs. The forged token has a current time in front, so it cannot be turned down for its
    /// age, and the last row shows that one issued two days ago is too old.
    /// </summary>
    public static TheoryData<string, Func<LocalServer, string, string?>> Unproven => new()
    {
        { "no token", (_, _) => null },
        { "a forged token", (_, _) => DateTimeOffset.UtcNow.ToUnixTimeSeconds() + ".c2lnbmF0dXJlLW1hZGUtdXAtYnktdGhlLXRoaWVm" },
        { "the token of another platform id", (server, _) => server.PlatformToken("guest-thief") },
        { "a token signed with another key", (_, id) => new TwinTiles.GameServer.Protocol.PlatformTokens(new string('k', 64)).Issue(id, DateTimeOffset.UtcNow) },
        { "an expired token", (server, id) => server.PlatformToken(id, DateTimeOffset.UtcNow.AddDays(-2)) },
    };

    [Theory]
    [MemberData(nameof(Unproven))]
    public void A_stolen_platform_id_without_its_token_neither_shows_nor_moves_the_account(string why, Func<LocalServer, string, string?> token)
    {
        var owner = new RawClient(Local.Url);
        var platformId = RawClient.Data(owner.Login())["user_info"]!["platform_id"]!.GetValue<string>();
        var thief = new RawClient(Local.Url);

        var init = thief.Login(platformId: platformId, accessToken: token(Local, platformId));
        // Both ways in are tried, since the login could show the account and the re-login could
        // move it.
        var re = thief.Relogin(platformId, token(Local, platformId));

        Assert.Equal("1001", RawClient.ErrorCode(init));
        Assert.Equal("1001", RawClient.ErrorCode(re));
        // Even a refusal must not give away the device id, so both replies are searched as text.
        Assert.DoesNotContain(owner.DeviceId, init.ToJsonString() + re.ToJsonString());
        Assert.Null(RawClient.ErrorCode(owner.Call("userattrext")));   // still the owner's, on the owner's device
        _ = why;   // names the case in the test list
    }

    [Theory]
    [InlineData("stageext", "season", "x", "1002")]
    [InlineData("stageext", "season", "4", "1002")]
    [InlineData("stageext/all", "stage_max", "5000", "1002")]
    [InlineData("userflag/update", "key", "RBT", "1002")]          // value missing
    [InlineData("scpayment/package", "shop_type", "market", "1002")]
    public void Malformed_parameters_are_refused(string path, string name, string value, string code)
    {
        Login();
        // A full set of good values for the paths above. The row's own parameter replaces its
        // namesake, so it is sent once and the rest stays valid.
        var ps = new List<(string, object?)> { ("season", "2"), ("stage", "1"), ("stage_min", "1"), ("stage_max", "3"), ("package_id", "8"), ("count", "1"), ("shop_type", "shop") };
        ps.RemoveAll(p => p.Item1 == name);
        ps.Add((name, value));
        Assert.Equal(code, RawClient.ErrorCode(Raw().Call(path, ps.ToArray())));
    }

    [Fact]
    public void Through_the_transport_a_refusal_reaches_the_error_table_and_the_caller()
    {
        Login();
        // Login may have left answers of its own, and the comparison below expects just these two.
        Answers.Clear();
        Calls.stageExt(Note("bad"), 7, 1);
        Calls.attend_checkin(Note("later"), 7, false);   // no such attendance type
        Settle(2);

        Assert.Equal(new[] { "bad:False", "later:False" }, Answers);
        Assert.Equal("1002", ErrorCode);
        // The client's error table holds the path without the leading slash and the version,
        // unlike the raw reply, which gives "/item/use/v1".
        Assert.Equal("attend/checkin", Model.error!.api);
    }

    [Fact]
    public void An_unknown_path_and_unsafe_device_ids_are_refused()
    {
        Login();
        var raw = Raw();
        Assert.Equal("1006", RawClient.ErrorCode(raw.Call("no/such/call")));
        var (body, _) = raw.Form(Array.Empty<(string, object?)>());
        Assert.Equal("1006", RawClient.ErrorCode(raw.Post("../../etc", body)));

        foreach (var bad in new[] { "dev ice", "dev/ice", new string('a', 65), "dévice", "" })
        {
            var client = new RawClient(Local.Url, bad);
            var form = client.Form(new (string, object?)[] { ("v_s", "{}") }, withUser: false).body;
            Assert.Equal("1002", RawClient.ErrorCode(client.Post("init", form)));
        }
    }

    [Fact]
    public void Replies_are_gzip_when_asked_and_plain_json_otherwise_always_with_status_200()
    {
        Login();
        var raw = Raw();
        var asked = raw.PostRaw("userattrext", raw.Form(Array.Empty<(string, object?)>()).body, gzip: true);
        var plain = raw.PostRaw("userattrext", raw.Form(Array.Empty<(string, object?)>()).body, gzip: false);
        // Not a complete form, so it is refused, but the refusal stands in the envelope and the
        // HTTP status stays 200.
        var refused = raw.PostRaw("userattrext", "_data=x"u8.ToArray(), gzip: false);

        Assert.Contains("custom/gzip", asked.contentType);
        Assert.StartsWith("application/json", plain.contentType);
        Assert.All(new[] { asked, plain, refused }, r => Assert.Equal(200, r.status));
        // The bound tells milliseconds from seconds: the present time is above 1.7 trillion in
        // milliseconds but only about 1.7 billion in seconds.
        Assert.True(asked.envelope["_stm"]!.GetValue<long>() > 1_700_000_000_000);
        Assert.NotNull(plain.envelope["data"]!["veltis_user_attr"]);
    }

    [Fact]
    public void An_internal_failure_answers_1099_without_details_and_logs_them_on_the_server()
    {
        Login();
        var raw = Raw();
        // A broken row makes the repository fail in the middle of a call.
        using (var c = Local.Host.Database.OpenConnection())
        using (var cmd = c.CreateCommand())
        {
            // SQLite's message for a missing table names the table, which gives the test a word to
            // look for: it must be absent from the reply and present in the log.
            cmd.CommandText = "DROP TABLE user_flags";
            cmd.ExecuteNonQuery();
        }
        var reply = raw.Call("userflag");
        Assert.Equal("1099", RawClient.ErrorCode(reply));
        Assert.Equal("internal error", reply["data"]!["error"]!["msg"]!.GetValue<string>());
        Assert.DoesNotContain("user_flags", reply.ToJsonString());
        Assert.True(Local.Logged(l => l.Contains("user_flags")), "the failure is not in the server log");
    }

    [Fact]
    public void The_scramble_keys_never_reach_the_server_log()
    {
        Login();
        Raw().Call("userflag");
        // The server may still be writing its log: read it under the writers' lock.
        string[] lines;
        // Copied under the lock and searched afterwards, so the server's threads are held up only
        // for the copy.
        lock (Local.Log) lines = Local.Log.ToArray();
        // Each line is checked against each of the client's keys, so one key in one line is enough
        // to fail.
        Assert.DoesNotContain(lines, l => RawClient.Keys.Any(k => l.Contains(k)));
    }
}
