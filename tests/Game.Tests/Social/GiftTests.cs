/*
 * Sends gifts through GiftMoneyHelper.Send without any popup and follows each one along its road:
 * the status and waiting time checks, the messenger message, the server batch and the toast. A
 * refusal stops at the first step and a messenger error at the second, so the tests look at
 * Sns_.Sent and Batches to see how far a gift came. The constructor seeds four friends who differ
 * in blocking and days away, and the tests change their records before sending.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using Gift = TwinTiles.Social.GiftMoneyHelper.GiftType;

namespace TwinTiles.Tests.Social;

/// <summary>One stamina or wake-up gift: the quiet refusals, the messenger first, the batch in order, the one toast.</summary>
public sealed class GiftTests : SocialTestBase
{
    /// <summary>
    /// Gets one entry for each time Send reports its end, so the count shows that the callback ran
    /// once and the value whether the gift succeeded.
    /// </summary>
    private readonly List<bool> _done = new();

    public GiftTests() =>
        // Anna plays, Bert refuses hearts, Cleo has been away 20 days, Dora 40 days.
        Friends(("f1", "101", "Anna", false, 0), ("f2", "102", "Bert", true, 0), ("f3", "103", "Cleo", false, 20), ("f4", "104", "Maximilian", false, 40));

    private static VeltisFriend F(string pid) => ServerModel.Instance.veltis_friend_set[pid];

    /// <summary>
    /// Coins need a friend who is away, but a heart may go to such a friend too. The wait for a
    /// heart ends at exactly 360 minutes; 1439 minutes, one short of a day, is still too early for
    /// coins.
    /// </summary>
    public static TheoryData<string, Gift, int, bool> Cases => new()
    {
        // friend, gift, minutes since the last send of that kind (-1: never), goes on
        { "f1", Gift.HEART, -1, true },
        { "f1", Gift.BERRY, -1, true },
        { "f1", Gift.COIN, -1, false },
        { "f1", Gift.PERI, -1, false },
        { "f2", Gift.HEART, -1, false },
        { "f2", Gift.BERRY, -1, false },
        { "f3", Gift.HEART, -1, true },
        { "f3", Gift.COIN, -1, true },
        { "f1", Gift.HEART, 300, false },
        { "f1", Gift.HEART, 360, true },
        { "f3", Gift.COIN, 1439, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_gift_goes_on_only_for_a_fitting_status_and_an_ended_waiting_time(string pid, Gift gift, int minutesAgo, bool goesOn)
    {
        if (minutesAgo >= 0)
        {
            var stamp = ((long)TimeManager.GetUnixTimeStampNow() - minutesAgo * 60000L).ToString();
            // Hearts have a send time of their own; the wake-up gift is timed by a separate field,
            // so one wait does not hold back the other.
            if (gift == Gift.HEART) F(pid).heart_send_tm = stamp;
            else F(pid).sleep_user_send_tm = stamp;
        }
        GiftMoneyHelper.Send(F(pid), gift, ok => _done.Add(ok));
        if (goesOn)
        {
            // The messenger message is out as soon as Send returns, so reaching it proves that the
            // checks were passed. The server part is left to the tests below.
            Assert.Single(Sns_.Sent);
            return;
        }
        // A refusal calls back before Send returns, so nothing has to be pumped here.
        Assert.Equal(new[] { false }, _done);
        Assert.Empty(Sns_.Sent);
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    [Fact]
    public void A_heart_batch_holds_the_friend_the_counter_and_the_mailbox_message_then_toasts_the_short_name()
    {
        GiftMoneyHelper.Send(F("f1"), Gift.HEART, ok => _done.Add(ok));
        Assert.True(PumpUntil(() => _done.Count == 1));
        Assert.Equal(new[] { true }, _done);
        var batch = Batches.Single();
        // The order is fixed, and the indexes below rely on it: 0 is the friend record, 1 the
        // counter, 2 the mailbox message.
        Assert.Equal(new[] { "friend/attr/update", "userflag/update", "messageext/send" }, BatchApis(batch));
        Assert.Equal("MAX_SEND_HEART", BatchArgs(batch, 1)["key"]!.GetValue<string>());
        Assert.Equal("1", BatchArgs(batch, 2)["m_type"]!.GetValue<string>());
        Assert.Equal("101", BatchArgs(batch, 2)["receiver_id"]!.GetValue<string>());
        // The record sent already carries the new time and the point.
        Assert.Contains("heart_send_tm", BatchArgs(batch, 0)["friend_set"]!.GetValue<string>());
        Assert.Equal("1", F("f1").friendship_point);
        Assert.Equal(0, SimpleLoading.ShowCount);
        Assert.True(Host.RunUntil(() => Toasts().Contains(ProjectText("POPUP_MESSAGE_BOX_SEND_HEART", "Anna")), 3));
    }

    [Fact]
    public void A_peri_wake_up_batch_holds_the_friend_and_the_wake_up_and_a_long_name_is_cut_to_five_and_dots()
    {
        // Forty days away fits the peri gift. The wake-up call takes the place of both the counter
        // and the mailbox message.
        GiftMoneyHelper.Send(F("f4"), Gift.PERI, ok => _done.Add(ok));
        Assert.Equal("3752", Sns_.Sent.Single().template);
        Assert.True(PumpUntil(() => _done.Count == 1));
        Assert.Equal(new[] { "friend/attr/update", "friendext/wakeup" }, BatchApis(Batches.Single()));
        Assert.Equal("104", BatchArgs(Batches.Single(), 1)["friend_id"]!.GetValue<string>());
        Assert.Equal("Maxim...", F("f4").NickName.Short(GiftMoneyHelper.NameLength));
    }

    [Fact]
    public void A_messenger_failure_sends_nothing_to_the_server_and_a_failed_batch_shows_no_toast()
    {
        // The messenger now answers later and not inside the call, so a few steps are needed
        // before the failure arrives.
        Sns_.AnswerAtOnce = false;
        Sns_.errorCode = "1002"; // a row that passes quietly
        GiftMoneyHelper.Send(F("f1"), Gift.BERRY, ok => _done.Add(ok));
        Host.Steps(3);
        Assert.Equal(new[] { false }, _done);
        Assert.Empty(Batches);

        Sns_.AnswerAtOnce = true;
        Game.Respond = _ => Refused(1002);
        // Another friend is used, so the name looked for in the toasts can only come from this
        // second gift.
        GiftMoneyHelper.Send(F("f3"), Gift.HEART, ok => _done.Add(ok));
        Assert.True(PumpUntil(() => _done.Count == 2));
        Assert.False(_done[1]);
        // Time for a late toast to appear; without these steps its absence would prove nothing.
        Host.Steps(30);
        Assert.DoesNotContain(Toasts(), t => t.Contains("Cleo"));
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    /// <summary>
    /// The refusal is a well-formed reply with the error inside its data, so the call itself
    /// succeeds and only the code tells of the failure.
    /// </summary>
    private static TwinTiles.Tests.Server.Reply Refused(int code) =>
        TwinTiles.Tests.Server.Reply.Json("{\"_stm\":1777604400000,\"data\":{\"error\":{\"code\":\"" + code + "\",\"msg\":\"no\"}}}");

    private static string ProjectText(string key, params object[] args) => TwinTiles.Framework.Util.ProjectExtension.Locale(key, args);

    /// <summary>
    /// Inactive texts are read as well. Without a view there are no toasts, and the result is an
    /// empty array.
    /// </summary>
    private static string[] Toasts() => IndicatorManager.Instance!.view?.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray() ?? [];
}
