/*
 * Checks what the request queue does when the server answers with an error code, depending on the
 * policy stored for that code. The constructor makes the fake server fail the first request of
 * user 12, each test stores a policy with Static.Row, and FailFirstThenQueue sends the failing
 * call A with others queued behind it. The tests then press the presenter's buttons and read three
 * records: Presenter.Log for what was shown, Answers for which callbacks ran, and Game for what
 * reached the server. The policy has to be stored before the first call, because it is looked up
 * when the error arrives.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Server;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Tests.Server;

public class ErrorPolicyTests : TransportTestBase
{
    private const int Code = 2001;
    /// <summary>
    /// Number of error replies left. With 1, the first matching request decrements it to 0 and
    /// fails, the second gets -1 and succeeds. Requests of other users stop at the &amp;&amp; and
    /// do not use up the count.
    /// </summary>
    private int _failures = 1;

    public ErrorPolicyTests()
    {
        // The first request (or as many as _failures says) answers with the error; the rest succeed.
        Game.Respond = r => r["user_id"] == "12" && Interlocked.Decrement(ref _failures) >= 0
            ? Reply.Json("{\"data\":{\"error\":{\"code\":\"" + Code + "\",\"msg\":\"bad\"}}}")
            : Reply.Ok();
    }

    /// <summary>
    /// Sends A under the key FIRST and queues the named calls, each using its name as key so that
    /// the server side can tell them apart. It then pumps until the error has had a visible effect,
    /// either a presenter entry or an answer, since popup policies give no answer at this point.
    /// </summary>
    private void FailFirstThenQueue(params string[] names)
    {
        Calls.userflag_get(Note("A"), "FIRST");
        foreach (var n in names) Calls.userflag_get(Note(n), n);
        Assert.True(PumpUntil(() => Presenter.Log.Count > 0 || Answers.Count > 0));
    }

    [Fact]
    public void Pass_answers_with_failure_and_the_queue_goes_on()
    {
        Static.Row(Code, ErrorType.PASS);
        FailFirstThenQueue("B");
        Settle(2);
        Assert.Equal(new[] { "A:False", "B:True" }, Answers);
        Assert.Empty(Presenter.Log);
    }

    [Fact]
    public void Retry_holds_the_queue_and_resends_the_same_body_when_pressed()
    {
        Static.Row(Code, ErrorType.SHOWPOPUP_RETRY, "E_NETWORK_ERROR");
        FailFirstThenQueue("B");
        // Steps without passing time give the queue a chance to send B wrongly. The count of 1 is
        // B still waiting, and the server has seen nothing but A.
        Host.Steps(20, 0f);
        Assert.Equal(new[] { "raycast False", "confirm E_NETWORK_ERROR POPUP_COMMON_BT_RETRY POPUP_COMMON_BT_EXIT" }, Presenter.Log);
        Assert.Empty(Answers);
        Assert.Equal(1, Transport.callQueueCnt);
        Assert.Equal(1, Game.Count);

        Presenter.Yes!();
        Settle(2);
        Assert.Equal("raycast True", Presenter.Log[^1]);
        Assert.Equal(new[] { "A:True", "B:True" }, Answers);
        // Three bodies are A, A again and B. Equality of the first two shows that the retry sends
        // the stored request instead of building a new one.
        var bodies = Game.Received.Select(r => r.Body).ToArray();
        Assert.Equal(3, bodies.Length);
        Assert.Equal(bodies[0], bodies[1]);
    }

    [Fact]
    public void Retry_declined_quits()
    {
        Static.Row(Code, ErrorType.SHOWPOPUP_RETRY);
        FailFirstThenQueue();
        Presenter.No!();
        Assert.Equal("quit", Presenter.Log[^1]);
        Assert.Empty(Answers);
    }

    [Fact]
    public void A_request_started_while_the_retry_popup_is_open_finishes_before_the_resend()
    {
        Static.Row(Code, ErrorType.SHOWPOPUP_RETRY);
        FailFirstThenQueue();
        var release = new TaskCompletionSource();
        // Replaces the constructor's reply rule, so the resend succeeds, and holds back the answer
        // to C until release is set. That keeps C in flight while the button is pressed.
        Game.Respond = r => r["key"] == "C" ? new Reply { Body = Reply.Ok().Body, Hold = release.Task } : Reply.Ok();
        Calls.userflag_get(Note("C"), "C");
        Assert.True(PumpUntil(() => Game.Count == 2));

        Presenter.Yes!();                  // C is in flight: it is not dropped
        Host.Steps(10, 0f);
        // Still 2 requests: the resend of A waits for C, which the final key order FIRST, C, FIRST
        // confirms.
        Assert.Equal(2, Game.Count);
        release.SetResult();
        Settle(2);
        Assert.Equal(new[] { "C:True", "A:True" }, Answers);
        Assert.Equal(new[] { "FIRST", "C", "FIRST" }, Game.Received.Select(r => r["key"]));
    }

    [Fact]
    public void Goto_title_drops_three_queued_requests_without_callbacks()
    {
        Static.Row(Code, ErrorType.GOTO_TITLE, "E_SESSION");
        FailFirstThenQueue("B", "C", "D");
        Host.Steps(20, 0f);
        // The queue is emptied as soon as the error is handled, before the alert's button is
        // pressed. B, C and D never reach the server, and none of the four callbacks runs.
        Assert.Equal(0, Transport.callQueueCnt);
        Assert.False(Transport.IsWaitingForServerResponse());
        Assert.Equal(new[] { "raycast False", "alert E_SESSION" }, Presenter.Log);

        Presenter.Button!();
        Host.Steps(20, 0f);
        Assert.Equal(new[] { "raycast False", "alert E_SESSION", "raycast True", "title False" }, Presenter.Log);
        Assert.Empty(Answers);
        Assert.Equal(1, Game.Count);
    }

    [Fact]
    public void A_refused_login_leads_back_to_the_login_choice_instead_of_the_same_login()
    {
        Static.Row(Code, ErrorType.GOTO_TITLE, "E_REQUEST_REJECTED");
        // Login sends no user_id, so the constructor's rule would let it succeed. This one refuses
        // every request.
        Game.Respond = _ => Reply.Json("{\"data\":{\"error\":{\"code\":\"" + Code + "\",\"msg\":\"bad\"}}}");
        Calls.init(Note("init"), null);
        Assert.True(PumpUntil(() => Presenter.Button != null));
        Presenter.Button!();
        Host.Steps(20, 0f);
        Assert.Equal(new[] { "raycast False", "alert E_REQUEST_REJECTED", "raycast True", "login choice" }, Presenter.Log);
        Assert.Empty(Answers);
    }

    [Theory]
    [InlineData(ErrorType.EXIT_GAME)]
    [InlineData(ErrorType.BLACK_LIST_USER)]
    [InlineData(ErrorType.USER_INVALID_DEVICE)]
    public void Exit_policies_fade_the_overlay_and_quit_from_the_alert(ErrorType type)
    {
        Static.Row(Code, type, "E_BYE");
        FailFirstThenQueue("B");
        Presenter.Button!();
        Assert.Equal(new[] { "raycast False", "fade 0.2 0", "alert E_BYE", "quit" }, Presenter.Log);
        Assert.Empty(Answers);
        // Unlike the return to the title, these policies leave B in the queue.
        Assert.Equal(1, Transport.callQueueCnt);
    }

    [Fact]
    public void Forced_update_opens_the_store_page_and_quits_a_second_later()
    {
        // The text key of this row does not show up: the alert reads E_FORCE_UPDATE whatever the
        // row says.
        Static.Row(Code, ErrorType.MIN_CLIENT_UPDATE, "IGNORED");
        Statics.Instance.Parse("{\"systems\":{\"version\":1,\"data\":[{\"key\":\"market_url_aos\",\"value\":\"https://store.example/app\"}]}}");
        FailFirstThenQueue();
        Assert.Equal(new[] { "raycast False", "alert E_FORCE_UPDATE" }, Presenter.Log);
        Presenter.Button!();
        Assert.Equal(new[] { "https://store.example/app" }, Host.Context.Platform.OpenedUrls);
        // The quit is timed by host time after the button: absent at 0.9 seconds, present at 1.1.
        Host.Advance(0.9f);
        Assert.DoesNotContain("quit", Presenter.Log);
        Host.Advance(0.2f);
        Assert.Equal("quit", Presenter.Log[^1]);
    }

    /// <summary>
    /// Null stands for a code with no row at all, which must behave like the two policies listed.
    /// </summary>
    public static TheoryData<ErrorType?> Unhandled => new() { null, ErrorType.NONE, ErrorType.SHOWPOPUP_CONFIRM };

    [Theory]
    [MemberData(nameof(Unhandled))]
    public void Errors_without_a_handled_policy_fail_the_call_and_let_the_queue_go_on(ErrorType? type)
    {
        if (type is { } t) Static.Row(Code, t);
        FailFirstThenQueue("B");
        Settle(2);
        Assert.Equal(new[] { "A:False", "B:True" }, Answers);
        Assert.Empty(Presenter.Log);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.type == LogType.Error && l.text.Contains("CheckError") && l.text.Contains(Code.ToString()));
    }

    [Fact]
    public void Without_a_presenter_a_popup_policy_fails_the_call()
    {
        Static.Row(Code, ErrorType.SHOWPOPUP_RETRY);
        // With nobody to show the popup, no button could ever release the queue, so the call is
        // answered with failure and B goes on.
        Transport.ErrorPresenter = null;
        FailFirstThenQueue("B");
        Settle(2);
        Assert.Equal(new[] { "A:False", "B:True" }, Answers);
    }

    [Fact]
    public void A_new_request_after_an_unanswered_error_starts_the_oldest_queued_one()
    {
        Static.Row(Code, ErrorType.EXIT_GAME);
        FailFirstThenQueue("B");
        // After the exit policy B sits in the queue with nothing running. Starting C sets the
        // queue going again from its oldest entry, so B is answered before C, and A stays
        // unanswered.
        Calls.userflag_get(Note("C"), "C");
        Settle(2);
        Assert.Equal(new[] { "B:True", "C:True" }, Answers);
    }
}
