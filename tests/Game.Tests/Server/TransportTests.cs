/*
 * Runs the whole request path against a game server on loopback: a call is queued, scrambled and
 * posted, its reply is merged into ServerModel, and the callback gets True or False. The base
 * class builds the world, the server and the fakes. Replies arrive in real time, while time limits
 * run on the host's clock, so tests pump frames with zero time to wait for the network and use
 * Host.Advance to let a limit pass. Game.Respond must be set before the call that needs it.
 */
using TwinTiles.Data.Model;
using TwinTiles.Server;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Tests.Server;

public class TransportTests : TransportTestBase
{
    public TransportTests()
    {
        // Gives both transport codes a PASS row, so such failures end in a callback with False
        // that the tests can wait for.
        Static.Row(-8888, ErrorType.PASS).Row(-9999, ErrorType.PASS);
    }

    [Fact]
    public void A_request_is_scrambled_tagged_and_posted_to_its_address_with_the_gzip_header()
    {
        Calls.userflag_update(Note("flag"), "TE_OFFER", "a b&c");
        Settle(1);

        var got = Assert.Single(Game.Received);
        Assert.Equal("userflag/update/v1", got.Path);
        Assert.True(got.TagMatches);
        Assert.Equal("gzip", got.CompressHeader);
        Assert.InRange(got.KeyIndex, 0, 99);
        Assert.StartsWith("_data=", got.Body);
        Assert.Matches("&_t=v1_[0-9]+&_c=[0-9a-f]{8}$", got.Body);
        Assert.Equal("dummy,device_id,user_id,key,value", got.Names);
        // The dummy value is the tick count of the host's clock, which stands still while Settle
        // pumps, so it can be compared exactly.
        Assert.Equal(Host.Context.Clock.UtcNow.UtcTicks.ToString(), got["dummy"]);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, got["device_id"]);
        // ParamText is the text before unescaping and shows the escapes as sent; the indexer on
        // the next line returns the unescaped value. An unescaped "&" would have split the value
        // into two parameters.
        Assert.Contains("&value=a%20b%26c", got.ParamText);
        Assert.Equal("a b&c", got["value"]);
        Assert.Equal(new[] { "flag:True" }, Answers);
        // Log texts must not contain any scramble key.
        Assert.DoesNotContain(Host.Context.Application.RecentLogs, l => ApiSpec.Instance.scramble_keys.Any(k => l.text.Contains(k)));
    }

    [Fact]
    public void Queued_requests_go_one_at_a_time_and_the_next_starts_only_after_the_callback()
    {
        var release = new TaskCompletionSource();
        Game.Respond = r => r.Path.StartsWith("userflag/get") ? new Reply { Body = Reply.Ok().Body, Hold = release.Task } : Reply.Ok();
        // Starts at -1 so that a callback that never ran cannot pass for a count of 0.
        int receivedAtSecondCallback = -1, receivedAtFirstCallback = -1;
        // Counted inside the callbacks: once the first one returns, the second request may reach the server at any time.
        Calls.userflag_get(ok => { receivedAtFirstCallback = Game.Count; Answers.Add("first:" + ok); }, "A");
        Calls.userflag(ok => { receivedAtSecondCallback = Game.Count; Answers.Add("second:" + ok); });
        // The first request has already left the queue to be sent, so only the second is counted.
        Assert.Equal(1, Transport.callQueueCnt);

        Assert.True(PumpUntil(() => Game.Count == 1));
        // Frames with zero time keep the 15 second limit away, and the short sleep gives a second
        // request, if one were wrongly sent, real time to arrive.
        Host.Steps(30, 0f);
        Thread.Sleep(50);
        Host.Steps(5, 0f);
        Assert.Equal(1, Game.Count);     // the second waits while the first is in flight
        Assert.Empty(Answers);

        Answers.Clear();
        release.SetResult();
        Assert.True(PumpUntil(() => Answers.Count == 1));
        Settle(2);
        Assert.Equal(new[] { "first:True", "second:True" }, Answers);
        // Only one request had reached the server while the first callback ran, so the next one is
        // not sent until that callback has returned.
        Assert.Equal(1, receivedAtFirstCallback);
        Assert.Equal(2, receivedAtSecondCallback);
        Assert.Equal(new[] { "userflag/get/v1", "userflag/v1" }, Game.Received.Select(r => r.Path));
    }

    [Fact]
    public void Silent_server_times_out_after_15_30_60_and_60_seconds_of_world_time()
    {
        var never = new TaskCompletionSource();
        Game.Respond = _ => new Reply { Hold = never.Task };
        // Each pass adds one more time-out in a row: the limit doubles from 15 to 30 to 60 and
        // then stays at 60.
        foreach (var limit in new[] { 15f, 30f, 60f, 60f })
        {
            Answers.Clear();
            Calls.userflag(Note("flag"));
            Assert.True(PumpUntil(() => Game.Count > 0 && Game.Received.Length == Game.Count));
            // Stops half a second short of the limit, then goes 0.1 past it: for 15 that is 14.5
            // with no answer and 15.1 with a failure.
            Host.Advance(limit - 0.5f);
            Assert.Empty(Answers);
            Host.Advance(0.6f);
            Assert.Equal(new[] { "flag:False" }, Answers);
            Assert.Equal("-8888", ErrorCode);
        }
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("Timeout") && l.text.Contains("USERFLAG"));
    }

    [Fact]
    public void The_limit_runs_on_real_time_so_a_paused_game_still_gives_up()
    {
        var never = new TaskCompletionSource();
        Game.Respond = _ => new Reply { Hold = never.Task };
        // Stops scaled time, so a limit counted in scaled seconds would never be reached and the
        // queue would hang.
        Time.timeScale = 0f;
        Calls.userflag(Note("paused"));
        Assert.True(PumpUntil(() => Game.Count == 1));
        Host.Advance(15.1f);
        Assert.Equal(new[] { "paused:False" }, Answers);
    }

    [Fact]
    public void A_complete_reply_that_comes_after_the_limit_counts_as_a_time_out()
    {
        var release = new TaskCompletionSource();
        Game.Respond = _ => new Reply { Body = Reply.Ok().Body, Hold = release.Task };
        Calls.userflag(Note("late"));
        Assert.True(PumpUntil(() => Game.Count == 1));
        // Leaves 0.1 seconds of the 15. The last step of 0.2 brings the total to 15.1 with the
        // reply already waiting, and the limit wins over the reply.
        Host.Advance(14.9f);
        release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => Game.Answered == 1, 5000));   // no frames run meanwhile
        Assert.True(SpinWait.SpinUntil(() => Host.Context.MainThread.Pending > 0, 30_000));   // the reply is read and its completion posted to the frame loop
        Host.Step(0.2f);                 // the limit passes in the same frame that sees the reply
        Assert.Equal(new[] { "late:False" }, Answers);
        Assert.Equal("-8888", ErrorCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plain_and_gzip_replies_are_merged_into_the_model_before_the_callback(bool gzip)
    {
        const string json = "{\"_stm\":\"1767225600123\",\"data\":{\"stage_set\":{\"7\":{\"score\":\"900\"}},\"user_info\":{\"id\":\"77\"}}}";
        Game.Respond = _ => gzip ? Reply.Gzip(json) : Reply.Json(json);
        string? seenInListener = null, seenInCallback = null;
        // Notes the score at the moment the listener runs. The callback copies that note, so "900"
        // there proves the order: merge, then listener, then callback.
        ServerModel.Instance.AddEventListener(EEventListenerKey.stage_set, _ => seenInListener = ServerModel.Instance.stage_set["7"].score);
        Calls.stageExt(ok =>
        {
            seenInCallback = seenInListener;
            Answers.Add("stage:" + ok);
        }, 2, 7);
        Settle(1);
        Assert.Equal(new[] { "stage:True" }, Answers);
        Assert.Equal("900", seenInCallback);
        Assert.Equal("77", ServerModel.Instance.user_id);
        Assert.Equal(1767225600123d, ServerModel.Instance.stm);
        Assert.Null(ErrorCode);
    }

    /// <summary>
    /// A reply that arrives but cannot be used gives -8888, and a failed HTTP exchange gives -9999.
    /// The status 500 case carries a good body, so the status alone decides. "gzip of null" unpacks
    /// properly, but JSON null is not an object to merge.
    /// </summary>
    public static TheoryData<string, Reply, string> Failures => new()
    {
        { "no content type", new Reply { ContentType = null, Body = Reply.Ok().Body }, "-8888" },
        { "empty body", new Reply(), "-8888" },
        { "not json", Reply.Json("<html>"), "-8888" },
        { "no data", Reply.Json("{\"_stm\":1}"), "-8888" },
        { "broken gzip", new Reply { ContentType = "custom/gzip", Body = new byte[] { 1, 2, 3, 4 } }, "-8888" },
        { "gzip of null", Reply.Gzip("null"), "-8888" },
        { "http error", new Reply { Status = 500, Body = Reply.Ok().Body }, "-9999" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unusable_replies_fail_with_the_transport_codes(string why, Reply reply, string code)
    {
        Game.Respond = _ => reply;
        Calls.userflag(Note(why));
        Settle(1);
        Assert.Equal(new[] { why + ":False" }, Answers);
        Assert.Equal(code, ErrorCode);
        // The HTTP status has to appear in the error's message.
        if (code == "-9999") Assert.Contains("500", ServerModel.Instance.error!.msg);
    }

    [Fact]
    public void A_refused_connection_fails_with_its_error_text()
    {
        // Initializing again points the transport at a port taken from FreePort, where no server
        // is started, so the connection itself fails and there is no reply to read.
        Transport.Initialize(Static, ServerModel.Instance, "DEV", $"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        Calls.userflag(Note("refused"));
        Settle(1);
        Assert.Equal("-9999", ErrorCode);
        Assert.False(string.IsNullOrEmpty(ServerModel.Instance.error!.msg));
    }

    [Fact]
    public void A_server_error_follows_the_table_after_the_rest_of_the_reply_was_merged()
    {
        Static.Row(310, ErrorType.PASS);
        // The error stands before stage_set in the reply, yet stage 3 must still be merged. An
        // error makes the callback answer False but does not cut the merge short.
        Game.Respond = _ => Reply.Json("{\"data\":{\"error\":{\"code\":\"310\",\"msg\":\"no\"},\"stage_set\":{\"3\":{\"score\":\"1\"}}}}");
        Calls.stageExt(Note("stage"), 2, 3);
        Settle(1);
        Assert.Equal(new[] { "stage:False" }, Answers);
        Assert.Equal("310", ErrorCode);
        Assert.True(ServerModel.Instance.stage_set.ContainsKey("3"));
    }

    [Fact]
    public void Statics_of_a_reply_go_to_the_static_holder()
    {
        Game.Respond = _ => Reply.Json("{\"data\":{\"statics\":{\"systems\":{\"version\":3}}}}");
        Server.init(Note("init"), null);
        Settle(1);
        // The holder gets the JSON text of the inner object, without the "statics" name around it.
        Assert.Equal(new[] { "{\"systems\":{\"version\":3}}" }, Static.Parsed);
    }

    [Fact]
    public void A_callback_may_queue_the_next_request_which_starts_after_the_routine_ends()
    {
        Calls.userflag(ok =>
        {
            Answers.Add("outer:" + ok);
            // Queues a request while the outer one is still finishing. The transport must count as
            // busy at once, and must pick the new request up after the outer routine ends.
            Calls.scattend(Note("inner"));
            Assert.True(Transport.IsWaitingForServerResponse());
        });
        Settle(2);
        Assert.Equal(new[] { "outer:True", "inner:True" }, Answers);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_queue_goes_on()
    {
        // This callback adds nothing to Answers, so one answer is all Settle can wait for. If the
        // exception escaped the routine, the next request would never start.
        Calls.userflag(_ => throw new InvalidOperationException("boom"));
        Calls.scattend(Note("next"));
        Settle(1);
        Assert.Equal(new[] { "next:True" }, Answers);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("boom"));
    }

    [Fact]
    public void Waiting_for_a_response_covers_queued_and_in_flight_requests()
    {
        Assert.False(Transport.IsWaitingForServerResponse());
        Calls.userflag(Note("a"));
        // True directly after the call, before any frame has run. Settle depends on this, since it
        // treats an idle transport as finished.
        Assert.True(Transport.IsWaitingForServerResponse());
        Settle(1);
        Assert.False(Transport.IsWaitingForServerResponse());
    }

    [Fact]
    public void A_parameter_added_twice_is_logged_and_the_later_value_sent()
    {
        // Parameters collect in the transport until a request takes them, so leftovers are cleared
        // first. The second KEY then overwrites the first: the name is sent once, with "b".
        Transport.ClearParam();
        Transport.AddParam(EServerRequestParameter.USER_ID, "12");
        Transport.AddParam(EServerRequestParameter.KEY, "a");
        Transport.AddParam(EServerRequestParameter.KEY, "b");
        Transport.RequestAPI(Note("twice"), EServerMethod.USERFLAG_GET, false);
        Settle(1);
        Assert.Equal("dummy,device_id,user_id,key", Game.Received[0].Names);
        Assert.Equal("b", Game.Received[0]["key"]);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.type == LogType.Error && l.text.Contains("KEY was added twice"));
    }

    [Fact]
    public void Without_a_usable_key_table_a_request_fails_at_once_without_reaching_the_server()
    {
        ApiSpec.Instance.scramble_keys = new[] { "short" };
        // Initialize has to come after the table is swapped so that the transport works with the
        // unusable one.
        Transport.Initialize(Static, ServerModel.Instance, "DEV", Game.Url);
        Calls.userflag(Note("nokeys"));
        Calls.scattend(Note("next"));
        Settle(2);
        // Both calls get their own failure, so a request that cannot be scrambled does not block
        // the one behind it.
        Assert.Equal(new[] { "nokeys:False", "next:False" }, Answers);
        Assert.Equal("-8888", ErrorCode);
        Assert.Equal(0, Game.Count);
        Assert.DoesNotContain(Host.Context.Application.RecentLogs, l => l.text.Contains("short"));
    }

    [Fact]
    public void A_request_before_initialize_is_answered_with_failure()
    {
        bool? answer = null;
        // The nested host brings a transport on which Initialize was never called. No frame is
        // stepped here, so the answer must come from within RequestAPI, and nothing may stay in
        // the queue.
        using (new HeadlessHost())
        {
            ServerRequestManager.Instance.ClearParam();
            ServerRequestManager.Instance.RequestAPI(ok => answer = ok, EServerMethod.USERFLAG, false);
            Assert.Equal(0, ServerRequestManager.Instance.callQueueCnt);
        }
        // The nested host had become the current one; the outer must take over again before the
        // base class disposes it.
        Host.Context.MakeCurrent();
        Assert.False(answer);
    }

    /// <summary>
    /// Without this property the bare name Server would resolve to the enclosing namespace
    /// TwinTiles.Tests.Server, and Server.init would not compile.
    /// </summary>
    private static TwinTiles.Server.Server Server => TwinTiles.Server.Server.Instance;
}
