/*
 * Checks DailyLimitMsgCntManager, which counts messages per local day, and SnsMsgSender, which
 * sends them through the fake messenger Sns_. A send can be stopped by the limit, a block or quiet
 * hours before it is posted; what gets through is queued and goes out one at a time. Each result
 * comes back through Report into _reports. AnswerAtOnce chooses whether the fake answers with
 * success, with failure or, when null, only when the test calls the stored answer. Local time is
 * nine hours ahead of UTC.
 */
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Tests.Data;
using Limit = TwinTiles.Social.DailyLimitMsgCntManager.EMSG_TYPE;

namespace TwinTiles.Tests.Social;

/// <summary>The daily limits and the link-message sender: blocks, quiet hours, one message in flight, give-ups, errors.</summary>
public sealed class SenderTests : SocialTestBase
{
    /// <summary>
    /// Keeps every report in order, so tests can check both a missing report and a doubled one.
    /// </summary>
    private readonly List<(bool ok, string? pid)> _reports = new();
    private SnsMsgSender.Callback Report => (ok, pid) => _reports.Add((ok, pid));

    /// <summary>
    /// Anna accepts everything, while Bert has the flag that refuses hearts.
    /// </summary>
    public SenderTests() => Friends(("f1", "101", "Anna", false, 0), ("f2", "102", "Bert", true, 0));

    // ---- limits

    public static TheoryData<string?, int, int, bool, string> LimitCases => new()
    {
        // flag value, days before today (-1: none), limit, limited, next stored count
        { null, -1, 50, false, "1" },
        { "49", 0, 50, false, "50" },
        { "50", 0, 50, true, "51" },
        { "50", 1, 50, false, "1" },
        { null, -1, 0, true, "1" },
        { "3", 0, 0, true, "4" },
        { "3", 1, 0, false, "1" },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void A_counter_limits_its_kind_only_on_its_own_local_day(string? value, int daysAgo, int limit, bool limited, string next)
    {
        ModelKit.Systems(("max_send_heart", limit.ToString()));
        if (value != null) Flag("MAX_SEND_HEART", value, new DateTime(2026, 5, 1, 2, 0, 0, DateTimeKind.Utc).AddDays(-daysAgo));
        Assert.Equal(limited, DailyLimitMsgCntManager.IsDailyLimited(Limit.SEND_HEART));
        // The next value is worked out apart from the limit check: a full counter of 50 still
        // yields 51, while one from the day before starts again at 1. With a limit of 0 a missing
        // counter is limited, but yesterday's is not.
        Assert.Equal(next, DailyLimitMsgCntManager.GetUpdateUserFlagBatch(Limit.SEND_HEART)!["args"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public void A_counter_of_23_59_local_time_belongs_to_the_day_before_one_minute_later()
    {
        // 14:59 UTC is 23:59 local; the clock stands at 00:00 local the next day.
        Flag("MAX_BOAST", "50", new DateTime(2026, 4, 30, 14, 59, 0, DateTimeKind.Utc));
        At(new DateTime(2026, 4, 30, 15, 0, 0, DateTimeKind.Utc));
        Assert.False(DailyLimitMsgCntManager.IsDailyLimited(Limit.BOAST));
        // Puts the clock back to 23:59:30 local. The same stored value now counts, so the day
        // alone made the difference.
        At(new DateTime(2026, 4, 30, 14, 59, 30, DateTimeKind.Utc));
        Assert.True(DailyLimitMsgCntManager.IsDailyLimited(Limit.BOAST));
    }

    [Fact]
    public void At_the_limit_the_sender_reports_failure_shows_the_limit_popup_and_sends_nothing()
    {
        Flag("MAX_REQ_HEART", "50", new DateTime(2026, 5, 1, 1, 0, 0, DateTimeKind.Utc));
        SnsMsgSender.RequestHeart(Report, "f1");
        // The report is there before any frame has run. Only the popup needs the steps below.
        Assert.Equal(new[] { (false, (string?)"f1") }, _reports);
        Assert.Empty(Sns_.Sent);
        Host.Steps(3);
        Assert.Equal(ProjectText("ALERT_LIMIT_HEART"), Top<PopupLimitMessage>()!.Message);
    }

    private static string ProjectText(string key) => TwinTiles.Framework.Util.ProjectExtension.Locale(key);

    // ---- blocks

    [Fact]
    public void A_request_to_a_friend_who_blocks_the_messenger_succeeds_unsent_and_a_gift_to_him_is_refused_with_the_alert()
    {
        Sns_.Friend("f1", "Anna", blocked: true);
        SnsMsgSender.RequestHeart(Report, "f1");
        // True does not prove that a message went out: a request to a blocking friend reports
        // success and posts nothing.
        Assert.Equal((true, "f1"), _reports.Single());
        SnsMsgSender.SendHeart(Report, "f1");
        Assert.Equal((false, "f1"), _reports[1]);
        Assert.Empty(Sns_.Sent);
        Host.Steps(3);
        Assert.NotNull(Top<PopupAlert>());
    }

    [Fact]
    public void A_heart_gift_reads_the_ocean_block_and_a_strawberry_gift_the_tree_block()
    {
        // Bert refuses hearts only.
        SnsMsgSender.SendBerry(Report, "f2");
        SnsMsgSender.SendHeart(Report, "f2");
        Assert.Equal(new[] { (true, (string?)"f2"), (false, (string?)"f2") }, _reports);
        Assert.Equal(new[] { "253" }, Sns_.Templates);
    }

    [Fact]
    public void Other_templates_to_a_friend_the_messenger_does_not_know_are_refused()
    {
        SnsMsgSender.InviteFriend(Report, "nobody");
        Assert.Equal((false, "nobody"), _reports.Single());
        Assert.Empty(Sns_.Sent);
    }

    // ---- quiet hours

    [Theory]
    [InlineData(0, 7, 3, false)]
    [InlineData(0, 7, 7, true)]
    [InlineData(0, 7, 23, true)]
    [InlineData(22, 6, 23, false)]
    [InlineData(22, 6, 3, false)]
    [InlineData(22, 6, 6, true)]
    [InlineData(22, 6, 21, true)]
    [InlineData(5, 5, 5, true)]
    public void Quiet_hours_follow_the_local_hour_and_a_window_over_midnight_blocks_across_it(int start, int end, int localHour, bool open)
    {
        ModelKit.Systems(("kakao_block_start_time", start.ToString()), ("kakao_block_end_time", end.ToString()));
        // Turns a local hour into UTC, and the 24 keeps the sum positive. Hour 3 gives 3 - 9 + 24
        // = 18, so 18:30 UTC, which is 03:30 local on the next day. The start hour of the window
        // is blocked and its end hour is open; equal hours make an empty window.
        At(new DateTime(2026, 5, 1, 0, 30, 0, DateTimeKind.Utc).AddHours(localHour - 9 + 24));
        Assert.Equal(open, SnsMsgSender.IsAvailableTime());
    }

    [Fact]
    public void A_gift_in_quiet_hours_reports_success_and_posts_nothing()
    {
        At(new DateTime(2026, 4, 30, 18, 0, 0, DateTimeKind.Utc)); // 03:00 local
        SnsMsgSender.SendHeart(Report, "f1");
        Assert.Equal((true, "f1"), _reports.Single());
        Assert.Empty(Sns_.Sent);
        At(new DateTime(2026, 4, 30, 22, 0, 0, DateTimeKind.Utc)); // 07:00 local
        SnsMsgSender.SendHeart(Report, "f1");
        // Only the second gift is posted. The one from the quiet hours was dropped and not kept
        // for later.
        Assert.Equal(new[] { "3750" }, Sns_.Templates);
    }

    // ---- the queue

    [Fact]
    public void Messages_go_one_at_a_time_each_after_the_answer_before_with_its_values()
    {
        // Holds every answer back, so the test decides when each message is finished.
        Sns_.AnswerAtOnce = null;
        SnsMsgSender.SendHeart(Report, "f1");
        SnsMsgSender.SendBerry(Report, "f2");
        SnsMsgSender.InviteFriend(Report, "f1");
        Assert.Single(Sns_.Sent);
        Sns_.Sent[0].answer!(true);
        // The answer itself posts the next message, with no frame in between.
        Assert.Equal(2, Sns_.Sent.Count);
        Sns_.Sent[1].answer!(true);
        Sns_.Sent[2].answer!(true);
        Assert.Equal(new[] { "3750", "253", "3753" }, Sns_.Templates);
        Assert.Equal(new[] { "f1", "f2", "f1" }, _reports.Select(r => r.pid));
        Assert.All(_reports, r => Assert.True(r.ok));
    }

    /// <summary>
    /// Equal messages are not merged: the second is posted after the first is answered, and each
    /// has its own report.
    /// </summary>
    [Fact]
    public void The_same_template_to_the_same_friend_waits_behind_the_first()
    {
        Sns_.AnswerAtOnce = null;
        SnsMsgSender.SendHeart(Report, "f1");
        SnsMsgSender.SendHeart(Report, "f1");
        Assert.Single(Sns_.Sent);
        Sns_.Sent[0].answer!(true);
        Assert.Equal(2, Sns_.Sent.Count);
        Assert.Equal((true, "f1"), _reports.Single());
    }

    [Fact]
    public void A_silent_messenger_is_given_up_after_3_s_on_its_own_and_its_late_answer_is_not_taken_by_the_next()
    {
        Sns_.AnswerAtOnce = null;
        SnsMsgSender.SendHeart(Report, "f1");
        // 60 steps of 0.05 s make 3 s, at which nothing is reported yet. The 20 steps after them
        // add one second and pass the limit, with no further send needed to trigger the give-up.
        Host.Steps(60, 0.05f);
        Assert.Empty(_reports);
        Host.Steps(20, 0.05f);
        Assert.False(SnsMsgSender.isWaiting);
        // Given up as a failure: the failure alert, whose close reports it.
        var alert = Top<PopupAlert>()!;
        Host.Click(alert.GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy));
        Host.Steps(30);
        Assert.Equal((false, "f1"), _reports.Single());

        SnsMsgSender.SendBerry(Report, "f2");
        // If this answer were taken for the message now in flight, Bert's gift would be reported
        // before the messenger had answered it.
        Sns_.Sent[0].answer!(true); // the first message's late answer
        Assert.Single(_reports);
        Assert.True(SnsMsgSender.isWaiting);
        Sns_.Sent[1].answer!(true);
        Assert.Equal((true, "f2"), _reports[1]);
    }

    [Theory]
    [InlineData(ErrorKind.Retry)]
    [InlineData(ErrorKind.Confirm)]
    [InlineData(ErrorKind.Title)]
    [InlineData(ErrorKind.Pass)]
    [InlineData(ErrorKind.NoRow)]
    public void A_platform_error_takes_the_error_tables_policy(ErrorKind kind)
    {
        // Each code stands for one policy in the error table. 424242 has no row there, and Confirm
        // gets a row of its own on the next line.
        int code = kind switch { ErrorKind.Retry => -8888, ErrorKind.Confirm => 77001, ErrorKind.Title => 1001, ErrorKind.Pass => 1002, _ => 424242 };
        if (kind == ErrorKind.Confirm) ModelKit.Sheets(("error_msgs", new object[] { new { code = 77001, msg = "E_SEND_KAKAO_MESSAGE", type = 3 } }));
        Sns_.AnswerAtOnce = false;
        Sns_.errorCode = code.ToString();
        // The counter is static and keeps its value between tests, so only its growth is checked.
        int titles = TwinTiles.Startup.AppManager.TitleReturns;
        SnsMsgSender.SendHeart(Report, "f1");
        Host.Steps(3);
        // The policies use different popup types, so the simple popup is tried first and the alert
        // after it. Pass shows neither.
        var popup = Popups.GetPopup(typeof(SimplePopup)) as QelPopup ?? Popups.GetPopup(typeof(PopupAlert));
        switch (kind)
        {
            case ErrorKind.Pass:
                Assert.Equal((false, "f1"), _reports.Single());
                Assert.Null(popup);
                return;
            case ErrorKind.Retry:
                Assert.Empty(_reports);
                // Has to be set before the click, as the retry sends at once and would otherwise
                // fail again.
                Sns_.AnswerAtOnce = true;
                Host.Click(popup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_right"));
                break;
            default:
                Assert.Empty(_reports);
                Host.Click(popup!.GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy));
                break;
        }
        Host.Steps(30);
        switch (kind)
        {
            case ErrorKind.Retry:
                // The first try and the retry make two sends, but the caller hears only the final
                // result, once.
                Assert.Equal(2, Sns_.Sent.Count);
                Assert.Equal((true, "f1"), _reports.Single());
                break;
            case ErrorKind.Title:
                // Going back to the title ends the flow, so the caller gets no report at all.
                Assert.Empty(_reports);
                Assert.Equal(titles + 1, TwinTiles.Startup.AppManager.TitleReturns);
                break;
            default:
                Assert.Equal((false, "f1"), _reports.Single());
                break;
        }
    }

    /// <summary>
    /// NoRow behaves like Confirm: an alert opens, and the failure is reported after it is closed.
    /// </summary>
    public enum ErrorKind { Retry, Confirm, Title, Pass, NoRow }

    [Fact]
    public void A_failure_alert_kept_back_by_an_open_alert_still_reports_the_failure()
    {
        Popups.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CONFIRM, "open already"), null, null, false);
        Host.Steps(3);
        Sns_.AnswerAtOnce = false;
        Sns_.errorCode = "424242";
        SnsMsgSender.SendHeart(Report, "f1");
        // Normally the close of the failure alert reports the failure. Here that alert is not
        // shown, so the report has to come at once, or the caller would wait for ever.
        Assert.Equal((false, "f1"), _reports.Single());
    }

    [Fact]
    public void A_message_carries_its_picture_written_once_and_the_execute_parameters()
    {
        var path = SnsMsgSender.GetMsgImagePath(EKakaoMsgType.HEART_SEND_MESSAGE);
        Assert.EndsWith("kakao_message_3750.png", path);
        var bytes = File.ReadAllBytes(path);
        // The first four bytes of the PNG signature, which show that a real picture was written
        // and not just an empty file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var written = File.GetLastWriteTimeUtc(path);
        Assert.Equal(path, SnsMsgSender.GetMsgImagePath(EKakaoMsgType.HEART_SEND_MESSAGE));
        // An unchanged write time shows that the second call reused the file.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        SnsMsgSender.PassedStageBoast(Report, "f1", 3, "12");
        Assert.Equal("3748", Sns_.Sent.Single().template);
        // The last argument, "12", travels as the sender's stage in the execute parameters.
        Assert.Equal("12", Sns_.Sent.Single().meta![SnsMsgSender.META_INFO_SENDER_STAGE]);
    }
}
