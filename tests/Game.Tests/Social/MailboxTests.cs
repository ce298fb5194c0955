/*
 * Drives the mailbox from its counting rules up to its popups, against a fake game server. Msg
 * feeds one message into the ServerModel singleton as a server reply and returns its id; tests
 * then call a rule directly, or open the popup through OpenBox, find a cell with Row and click its
 * button. Message ages are measured back from Now. Requests are read from Game.Received or
 * Batches, Game.Respond sets the answer, and Sns_ plays the messenger. Answers are handled on
 * later frames, so a test pumps until its condition holds before it checks the outcome.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Social;

/// <summary>The mailbox's rules, list, rows and actions on the fake game server.</summary>
public sealed class MailboxTests : SocialTestBase
{
    /// <summary>
    /// Base for the message ages. In Unix milliseconds it is 1777604400000, the _stm value that the
    /// replies in these tests carry, so a new date here calls for new _stm values too.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit builds a new instance for each test, so ids start again at "1" and grow in the order
    /// of the Msg calls.
    /// </summary>
    private int _nextId = 1;

    /// <summary>
    /// The message set lives on a singleton that outlasts one test, so leftovers would spoil the
    /// counts and clash with the ids that start again at 1.
    /// </summary>
    public MailboxTests() => ServerModel.Instance.message_set.Clear();

    /// <summary>A message of the type sent that long before now; returns its id.</summary>
    private string Msg(int mType, double hoursAgo = 1, int sender = 0, string itemIds = "", string persistent = "", string paymentId = "")
    {
        var id = (_nextId++).ToString(CultureInfo.InvariantCulture);
        // Numbers travel as strings, as in the server's own replies. The time is Now less hoursAgo
        // in Unix milliseconds, so a larger hoursAgo makes an earlier message.
        var json = new JsonObject
        {
            ["message_set"] = new JsonObject
            {
                [id] = new JsonObject
                {
                    ["id"] = id, ["sender"] = sender.ToString(CultureInfo.InvariantCulture),
                    ["tm"] = ((long)ModelKit.UnixMs(Now.AddHours(-hoursAgo))).ToString(CultureInfo.InvariantCulture),
                    ["m_type"] = mType.ToString(CultureInfo.InvariantCulture), ["item_ids"] = itemIds, ["persistent"] = persistent, ["payment_id"] = paymentId,
                },
            },
        };
        // Goes through the normal reply parsing instead of filling the set by hand. A reply adds
        // its message to those already there, which lets a test build a mailbox call by call.
        Assert.True(ModelKit.Reply(json.ToJsonString()));
        return id;
    }

    private static Message M(string id) => ServerModel.Instance.message_set[id];

    /// <summary>
    /// The middle case sits exactly on the limit: 50 messages with a limit of 50 lose none, so only
    /// a count above the limit deletes.
    /// </summary>
    [Theory]
    [InlineData(52, 50, 2)]
    [InlineData(50, 50, 0)]
    [InlineData(3, 0, 3)]
    public void Deletion_over_the_limit_takes_the_earliest_counted_messages_and_never_a_notice_or_an_unknown_kind(int counted, int max, int taken)
    {
        // Both notices are older than every counted message, so they would be picked first if age
        // alone decided.
        Msg(82021, 200);
        Msg(82020, 190);
        Msg(777, 300);              // no row: neither counted nor deleted
        Msg(1, 24 * 8);             // expired: not counted
        // The first id is the earliest: 52 messages run from 100 down to 49 hours ago, all within
        // the 7 days that this type lasts. With a limit of 50 the two picked are those of 100 and
        // 99 hours ago.
        var ids = Enumerable.Range(0, counted).Select(i => Msg(1, 100 - i)).ToList();
        Assert.Equal(counted, MessagePolicyManager.GetDeletableMsgCnt());
        var picked = MessagePolicyManager.PickOverLimit(ServerModel.Instance.message_set.Values, max);
        // Compares the order as well as the ids, so the pick has to run from the earliest message
        // on.
        Assert.Equal(ids.Take(taken), picked.Select(m => m.id));
    }

    [Fact]
    public void The_deletion_sends_the_ids_as_one_json_array_and_removes_them_on_success()
    {
        // With room for one message, the one sent 5 hours ago is over the limit and the one sent 4
        // hours ago stays.
        ModelKit.Systems(("message_max_cnt", "1"));
        var first = Msg(1, 5);
        Msg(1, 4);
        bool done = false;
        MessagePolicyManager.TryDeleteOverLimitMsg(() => done = true);
        Assert.True(PumpUntil(() => done));
        var request = Game.Received.Single(r => r.Path.Contains("messageext/delete/multi"));
        // The ids are strings inside the array and the whole array is one form value: for id 1 the
        // text is ["1"], quotes included.
        Assert.Equal($"[\"{first}\"]", request["msg_ids"]);
        Assert.False(ServerModel.Instance.message_set.ContainsKey(first));
        Assert.Equal(1, MessagePolicyManager.GetDeletableMsgCnt());
    }

    [Fact]
    public void A_failed_reload_brings_the_old_messages_back_and_still_calls_back()
    {
        var kept = Msg(1);
        // An HTTP answer that arrives but holds an error block, so the reload fails by its content
        // and not by a lost connection.
        Game.Respond = _ => Reply.Json("{\"_stm\":1777604400000,\"data\":{\"error\":{\"code\":\"1002\",\"msg\":\"no\"}}}");
        bool? result = null;
        MessagePolicyManager.UpdateMessages(ok => result = ok);
        // The set is already empty when the call returns, before any answer. Code that reads the
        // mailbox during a reload therefore sees no messages.
        Assert.Empty(ServerModel.Instance.message_set);
        Assert.True(PumpUntil(() => result != null));
        Assert.False(result);
        Assert.True(ServerModel.Instance.message_set.ContainsKey(kept));
        // The kept copy is emptied once it has been put back, so a later reload starts without old
        // entries in it.
        Assert.Empty(MessagePolicyManager.PrevMessageSet);
    }

    /// <summary>
    /// Three groups follow each other, and inside a group the earlier message comes first. The
    /// persistent message is older than the gift, 5 hours against 3, and still comes last, because
    /// its group decides before its age.
    /// </summary>
    [Fact]
    public void The_list_shows_notices_then_deletable_messages_then_the_rest_without_expired_gifts_or_unknown_kinds()
    {
        var gift = Msg(1, 3);
        var persistent = Msg(51, 5, itemIds: "2:0:10", persistent: "1");
        var expiredGift = Msg(1, 24 * 8);
        // Forty days old and still listed: age does not remove a notice, while the gift of type 1
        // is gone after 8 days.
        var expiredNotice = Msg(82020, 24 * 40);
        var notice = Msg(82021, 1);
        var older = Msg(1001, 10);
        Msg(777, 1);
        var list = PopupMessageBox.SetMsgList().Select(m => m.id).ToList();
        Assert.Equal(new[] { expiredNotice, notice, older, gift, persistent }, list);
        Assert.DoesNotContain(expiredGift, list);
    }

    /// <summary>
    /// The first four types fix the button whatever the reward is. ETC reads the reward string
    /// instead, and an empty one means a gift box to open. AD yields null, so no button name comes
    /// back for it.
    /// </summary>
    public static TheoryData<int, string, string?> Buttons => new()
    {
        { (int)EMessageBtnType.GET_HEART, "5:0:1", "BTN_heartGet" },
        { (int)EMessageBtnType.ACCEPT_STRAWBERRY, "", "BTN_berryAccept" },
        { (int)EMessageBtnType.OK, "", "BTN_confirm" },
        { (int)EMessageBtnType.USE, "", "BTN_use" },
        { (int)EMessageBtnType.ETC, "1:0:5", "BTN_periGet" },
        { (int)EMessageBtnType.ETC, "3:22:1", "BTN_use" },
        { (int)EMessageBtnType.ETC, "3:1:1", "BTN_itemGet" },
        { (int)EMessageBtnType.ETC, "", "BTN_giftOpen" },
        { (int)EMessageBtnType.ETC, "102:101:1", "BTN_berryGet" },      // a refill is taken as its stamina, never opened as a gift box
        { (int)EMessageBtnType.ETC, "102:5:1", "BTN_heartGet" },
        { (int)EMessageBtnType.AD, "2:0:50", null },
    };

    /// <summary>
    /// The enum crosses the theory data as an int and is cast back here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_rows_button_follows_its_button_type_and_for_etc_its_reward(int btnType, string itemIds, string? button) =>
        Assert.Equal(button, MessageBoxCell.ButtonOf((EMessageBtnType)btnType, new ItemIdsData(itemIds)));

    /// <summary>
    /// Each case gives days, hours, minutes and seconds, then the expected key and its two values.
    /// With 1 day, 0 hours and 3 minutes the zero hours are passed over, and key 1 takes 1 and 3.
    /// With exactly 2 days nothing smaller is left, so key 3 takes 2 alone and the second value is
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3, 0, 1, 1, 3)]   // 1 d 0 h 3 min
    [InlineData(2, 0, 0, 0, 3, 2, 0)]   // exactly 2 d
    [InlineData(0, 5, 0, 7, 5, 5, 7)]
    [InlineData(0, 0, 0, 9, 9, 9, 0)]
    public void The_countdown_takes_the_first_key_whose_parts_are_there(int d, int h, int m, int s, int key, int a, int b) =>
        Assert.Equal((key, a, b), MessageBoxCell.RemainKey(new TimeSpan(d, h, m, s)));

    /// <summary>
    /// FillText looks at the whole template: with [reward_value] present the name stays bare and
    /// 300 follows it, without it the name gets its particle. A gift with a payment id ignores the
    /// reward passed in and takes its name from the payment.
    /// </summary>
    [Fact]
    public void The_placeholders_take_the_sender_and_the_reward_with_its_particle_only_without_a_value()
    {
        // The row is built by hand and its text is changed between the checks, so the test does
        // not depend on the wording in the tables.
        var row = new ServerStatics.Message { id = 51, msg = "[sender]: [reward_name]" };
        var m = M(Msg(51));
        var reward = new ItemIdsData("2:0:300");
        var name = reward.GetNameWithoutValue();
        Assert.Equal("Anna: " + ProjectExtension.WithParticle(name, "KR_EUL"), MessageBoxCell.FillText(m, row, reward, "Anna"));
        row.msg = "[reward_name] [reward_value]";
        Assert.Equal(name + " 300", MessageBoxCell.FillText(m, row, reward, "Anna"));
        // Payment 7 is the premium package, so the coins in the reward must not show up in the
        // text.
        var gift = M(Msg(8, paymentId: "7"));
        row.msg = "A gift: [reward_name]";
        Assert.Equal("A gift: " + ProjectExtension.Locale("GIFT_PREMIUM") + " " + ProjectExtension.Locale("GIFT_PACKAGE"), MessageBoxCell.FillText(gift, row, reward, "Anna"));
    }

    /// <summary>
    /// Opens the popup on the messages present at that moment, so a test has to call Msg first. The
    /// three frames let the table build its cells before Row looks for them.
    /// </summary>
    private PopupMessageBox OpenBox()
    {
        var box = Open<PopupMessageBox>(p => p.SetInfo());
        Host.Steps(3);
        return box;
    }

    /// <summary>
    /// Searches the shown cells by the message they hold now, and First throws if there is none.
    /// Tests ask again for each use and do not keep a cell over a change of the list.
    /// </summary>
    private MessageBoxCell Row(PopupMessageBox box, string id) =>
        box.Table!.ShownCells<MessageBoxCell>().First(c => c.Message?.id == id);

    [Fact]
    public void A_row_shows_a_known_friends_picture_and_an_unknown_senders_event_icon_and_name()
    {
        // The sender of a message is matched by the user id, here 101, and not by the platform id
        // f1. Sender 555 is in no friend list, which makes him the stranger.
        Friends(("f1", "101", "Anna", false, 0));
        var fromAnna = Msg(1, 2, sender: 101);
        var stranger = Msg(1001, 3, sender: 555);
        var box = OpenBox();
        Assert.True(Row(box, fromAnna).ProfileShown);
        Assert.Contains("Anna", Row(box, fromAnna).Text);
        Assert.False(Row(box, stranger).ProfileShown);
        Assert.Equal(0, Row(box, stranger).IconFrame);
        Assert.Contains(ProjectExtension.Locale("UNKNOWN_USER"), Row(box, stranger).Text);
        Assert.Equal("BTN_berryGet", Row(box, stranger).ShownButton?.name);
        Assert.True(Row(box, stranger).Counting);
    }

    /// <summary>
    /// The same row is clicked twice, first against a failing server and then against a working
    /// one. The second click shows that a failure leaves the row usable and not merely present.
    /// </summary>
    [Fact]
    public void Taking_a_heart_sends_accept_and_friendship_and_a_failure_leaves_the_message()
    {
        Friends(("f1", "101", "Anna", false, 0));
        var heart = Msg(1, 2, sender: 101, itemIds: "5:0:1");
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"coin\":\"0\",\"cash\":\"0\",\"heart\":\"0\",\"strawberry\":\"0\"}}"));
        Game.Respond = _ => Reply.Json("{\"_stm\":1777604400000,\"data\":{\"error\":{\"code\":\"1002\",\"msg\":\"no\"}}}");
        var box = OpenBox();
        Host.Click(Row(box, heart).ShownButton!);
        // Waits for the loading cover to go as well as for the batch, because the failure has to
        // be handled before the message is checked and the button is clicked again.
        Assert.True(PumpUntil(() => Batches.Length == 1 && SimpleLoadingIdle()));
        // Both calls travel in one batch, the accept first, so a single answer settles the two
        // together.
        Assert.Equal(new[] { "messageext/accept", "friend/attr/update" }, BatchApis(Batches[0]));
        Assert.True(ServerModel.Instance.message_set.ContainsKey(heart));

        Game.Respond = _ => Reply.Ok();
        Host.Click(Row(box, heart).ShownButton!);
        Assert.True(PumpUntil(() => !ServerModel.Instance.message_set.ContainsKey(heart)));
        // The heart was the only message, so taking it must bring up the empty state of the open
        // box without a reload.
        Assert.True(box.EmptyShown);
    }

    /// <summary>
    /// Nothing goes to the game server until the messenger has answered with success. After that
    /// one batch holds the daily counter, the accept and the friendship.
    /// </summary>
    [Fact]
    public void Sending_strawberries_back_goes_through_the_messenger_then_the_counter_the_accept_and_the_friendship()
    {
        Friends(("f1", "101", "Anna", false, 0));
        var request = Msg(1002, 2, sender: 101);
        var box = OpenBox();
        Host.Click(Row(box, request).ShownButton!);
        Assert.Single(Sns_.Sent);
        Assert.True(PumpUntil(() => !ServerModel.Instance.message_set.ContainsKey(request)));
        // Only the first two places and the last are fixed, so further calls may stand between the
        // accept and the friendship. Single also proves that everything went in one batch.
        var apis = BatchApis(Batches.Single());
        Assert.Equal("userflag/update", apis[0]);
        Assert.Equal("messageext/accept", apis[1]);
        Assert.Equal("friend/attr/update", apis[^1]);
    }

    [Fact]
    public void A_failed_messenger_message_ends_the_send_back_before_any_request()
    {
        Friends(("f1", "101", "Anna", false, 0));
        var request = Msg(2, 2, sender: 101);
        Sns_.AnswerAtOnce = false;
        Sns_.errorCode = "1002";
        var box = OpenBox();
        Host.Click(Row(box, request).ShownButton!);
        Sns_.Sent.Single().answer!(false);
        // The extra frames give a wrongly queued batch time to go out; without them the empty
        // check would pass too early.
        Host.Steps(5);
        Assert.Empty(Batches);
        Assert.True(ServerModel.Instance.message_set.ContainsKey(request));
    }

    /// <summary>
    /// The gift popup may open only after the server has accepted the message. Opening it earlier
    /// would show a gift that the player has not received.
    /// </summary>
    [Fact]
    public void Opening_a_gift_whose_accept_fails_opens_nothing_and_keeps_the_message()
    {
        var gift = Msg(8, 2, sender: 101, paymentId: "7");
        Game.Respond = _ => Reply.Json("{\"_stm\":1777604400000,\"data\":{\"error\":{\"code\":\"1002\",\"msg\":\"no\"}}}");
        var box = OpenBox();
        Host.Click(Row(box, gift).ShownButton!);
        Assert.True(PumpUntil(() => Game.Received.Any(r => r.Path.Contains("messageext/accept")) && SimpleLoadingIdle()));
        // The popup would need some frames to appear, so checking at once for its absence would
        // prove little.
        Host.Steps(3);
        Assert.Null(Top<PopupReceiveGift>());
        Assert.True(ServerModel.Instance.message_set.ContainsKey(gift));
    }

    /// <summary>
    /// The payment id picks the mode: 7 is premium, 9 platinum, 8 and 6 both substance. The name is
    /// looked up apart from the mode, which is why payment 8 shares its mode with payment 6 but has
    /// an empty name.
    /// </summary>
    [Theory]
    [InlineData("7", 8, PopupReceiveGift.EGiftMode.PREMIUM, "GIFT_PREMIUM", true)]
    [InlineData("9", 8, PopupReceiveGift.EGiftMode.PLATINUM, "GIFT_PLATINUM", true)]
    [InlineData("8", 8, PopupReceiveGift.EGiftMode.SUBSTANCE, null, true)]
    [InlineData("6", 57, PopupReceiveGift.EGiftMode.SUBSTANCE, "GIFT_SUBSTANCE", false)]
    public void A_gifts_mode_and_name_follow_its_payment_and_a_one_plus_one_gift_has_no_thanks(string paymentId, int mType,
        PopupReceiveGift.EGiftMode mode, string? nameKey, bool thanks)
    {
        var m = M(Msg(mType, paymentId: paymentId, sender: 101));
        var popup = Open<PopupReceiveGift>(p => p.SetInfo(m));
        Assert.Equal(mode, popup.GiftMode);
        Assert.Equal(nameKey == null ? string.Empty : ProjectExtension.Locale(nameKey), popup.GiftName);
        // One of the two buttons is shown and the other hidden, so the popup can be closed either
        // way.
        Assert.Equal((thanks, !thanks), (popup.ThanksShown, popup.OkShown));
        // A gift with a package sums it up; payment 8 has none and keeps the empty text.
        Assert.Equal(paymentId == "8" ? string.Empty : ProjectExtension.Locale("POPUP_RECEIVE_GIFT_REWARD_DESC", paymentId switch { "7" => 100, "9" => 400, _ => 0 }, 0, 0), popup.GiftText);
    }

    /// <summary>
    /// There are three presets, at 0 to 2. One step back from 0 lands on 2, and one step on from 2
    /// lands on 0.
    /// </summary>
    [Fact]
    public void The_thanks_presets_wrap_and_a_typed_text_loses_its_emoji_and_gives_way_to_a_preset()
    {
        var popup = Open<PopupRepayGiftPeri>(p => p.SetInfo("101", new ItemIdsData("2:0:100")));
        Assert.Equal(0, popup.Index);
        popup.Step(-1);
        Assert.Equal((2, PopupRepayGiftPeri.GetSendMessage(2)), (popup.Index, popup.SendText));
        popup.Step(1);
        Assert.Equal(0, popup.Index);
        // The emoji takes two chars in a .NET string and both have to go. The space before it
        // stays, which leaves "Thanks !".
        popup.OnTyped("Thanks \U0001F600!");
        Assert.Equal(("Thanks !", true), (popup.SendText, popup.CustomShown));
        // Stepping goes on from the preset index that was current before the typing, 0 to 1, and
        // drops the typed text.
        popup.Step(1);
        Assert.Equal((1, PopupRepayGiftPeri.GetSendMessage(1), false), (popup.Index, popup.SendText, popup.CustomShown));
        // An index out of range falls back to the first preset and does not wrap: 7 modulo 3 would
        // be 1, but the text is that of 0.
        Assert.Equal(PopupRepayGiftPeri.GetSendMessage(0), PopupRepayGiftPeri.GetSendMessage(7));
    }

    /// <summary>
    /// The coins and the note take separate ways. The game server gets its request in both cases,
    /// while a friend who blocks the messenger gets no note, and the alert text tells the two cases
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(false, "POPUP_REPAY_GIFT_SUCCESS_ALERT", 1)]
    [InlineData(true, "POPUP_REPAY_GIFT_SUCCESS_ALERT_NO_NOTE", 0)]
    public void Thanks_bring_the_coins_and_one_alert_that_says_whether_the_note_went(bool blocked, string key, int notes)
    {
        // Send is given the user id 101, but the note needs the platform id f1. This entry links
        // the two, and the next line sets the messenger's own block for f1.
        Friends(("f1", "101", "Anna", false, 0));
        Sns_.Friend("f1", "Anna", blocked);
        PopupRepayGiftPeri.Send("101", "Thank you", new ItemIdsData("2:0:100"));
        if (!blocked)
        {
            Assert.True(PumpUntil(() => Sns_.Sent.Count == 1));
            Sns_.Sent[0].answer!(true);
        }
        Assert.True(PumpUntil(() => TwinTiles.Lobby.PopupManager.Instance.topPopup is TwinTiles.Lobby.UI.PopupAlert));
        Host.Steps(3);
        // Gathers every alert still open and not just the top one, so a second alert hidden below
        // would fail the test. The 100 in its text is the value from "2:0:100".
        var alerts = TwinTiles.Lobby.PopupManager.Instance.GetComponentsInChildren<TwinTiles.Lobby.UI.PopupAlert>().Where(a => !a.isClosed).ToList();
        Assert.Equal(ProjectExtension.Locale(key, 100), Assert.Single(alerts).Message);
        Assert.Equal(notes, Sns_.Sent.Count);
        Assert.Single(Game.Received, r => r.Path.Contains("messageext/send"));
    }

    /// <summary>
    /// User 555 has no platform id to write to, so the note is skipped. That must not stop the
    /// server request, which names him by his user id.
    /// </summary>
    [Fact]
    public void A_giver_who_is_no_app_friend_still_gets_the_repay_from_the_game_server()
    {
        PopupRepayGiftPeri.Send("555", "Thank you", new ItemIdsData("2:0:100"));
        Assert.True(PumpUntil(() => Game.Received.Any(r => r.Path.Contains("messageext/send"))));
        Assert.Empty(Sns_.Sent);
        var send = Game.Received.Single(r => r.Path.Contains("messageext/send"));
        Assert.Equal(("555", "1005"), (send["receiver_id"], send["m_type"]));
    }

    [Fact]
    public void The_paid_gift_notice_names_the_giver_and_the_gift_and_answers_the_mailbox_button_true()
    {
        Friends(("f1", "101", "Anna", false, 0));
        var m = M(Msg(8, paymentId: "7", sender: 101));
        var answers = new List<bool>();
        // The callback appends to a list instead of setting a flag, so a second answer to the same
        // click would show up.
        var popup = Open<PopupGiftReceiveNoti>(p => p.SetInfo(answers.Add, m));
        Assert.Equal(ProjectExtension.Locale("POPUP_GIFT_RECEIVE_NOTI_DESC", "Anna", ProjectExtension.Locale("GIFT_PREMIUM")), popup.MessageText);
        Host.Click(popup.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnMessageBox"));
        Assert.Equal(new[] { true }, answers);
        // 14:05 shows the hour on the twelve-hour clock.
        var tm = ((long)ModelKit.UnixMs(new DateTime(2026, 5, 1, 14, 5, 0))).ToString(CultureInfo.InvariantCulture);
        // Hour 14 becomes 02. Only the start is compared, so what follows the hour is left open.
        Assert.StartsWith("26/05/01 02", PopupGiftReceiveNoti.ToYYMMDDHHMM(tm));
    }

    /// <summary>
    /// ShowCount goes up for each loading cover shown, so zero means that no request holds one any
    /// more.
    /// </summary>
    private static bool SimpleLoadingIdle() => TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0;

    /// <summary>
    /// Both runs start with three messages and room for two. With the setting on, the player is
    /// asked and nothing is deleted until he answers; with it off, the trimming comes first and the
    /// mailbox opens after it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_overfull_mailbox_opens_the_full_notice_with_the_setting_on_and_is_trimmed_first_without(bool setting)
    {
        UserConfig.Instance.Init();
        UserConfig.Instance.SetKey(UserConfig.KEY_MESSAGE, setting);
        ModelKit.Systems(("message_max_cnt", "2"));
        for (int i = 0; i < 3; i++) Msg(1, 5 - i);
        // The reload answers with the same three messages.
        var set = new JsonObject();
        // Each message is written out and parsed again to get a fresh node for the new object. The
        // text has to be ready before OpenMailbox, since a reload empties the set it is built
        // from.
        foreach (var (id, m) in ServerModel.Instance.message_set) set[id] = JsonNode.Parse(m.EncodeAsJson().ToJsonString());
        var listed = new JsonObject { ["message_set"] = set }.ToJsonString();
        // Only the list request gets the messages back. The deletion and all else get a plain
        // success.
        Game.Respond = r => r.Path.Contains("messageext/list") ? Reply.Json("{\"_stm\":1777604400000,\"data\":" + listed + "}") : Reply.Ok();
        MessagePolicyManager.OpenMailbox();
        if (setting)
        {
            Assert.True(PumpUntil(() => Top<PopupMessageBoxFull>() != null));
            // The popup is on top before its opening animation ends, so the click waits for the
            // end.
            Assert.True(Host.RunUntil(() => Top<PopupMessageBoxFull>() is { isAnimatingNow: false }, 5));
            Assert.DoesNotContain(Game.Received, r => r.Path.Contains("delete/multi"));
            Host.Click(Top<PopupMessageBoxFull>()!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_doNotWantAnymore"));
            Assert.True(PumpUntil(() => Game.Received.Any(r => r.Path.Contains("delete/multi"))));
            // The button does two things: it starts the deletion and turns the setting off, so the
            // next overfull mailbox takes the path of the other run.
            Assert.False(UserConfig.Instance.GetKey<bool>(UserConfig.KEY_MESSAGE));
            return;
        }
        Assert.True(PumpUntil(() => Top<PopupMessageBox>() != null));
        Assert.Single(Game.Received, r => r.Path.Contains("delete/multi"));
        // Three messages less the one over the limit of two.
        Assert.Equal(2, MessagePolicyManager.GetDeletableMsgCnt());
    }

    /// <summary>
    /// Seven messages give five rows, of which three count: types 1, 1001 and 8. The limit of 50 is
    /// the one that holds when a test sets none.
    /// </summary>
    [Fact]
    public void The_header_counts_the_rows_that_take_a_place_and_names_those_that_take_none()
    {
        Msg(82021, 2);                                      // a notice: listed, no place
        Msg(51, 3, itemIds: "2:0:10", persistent: "1");     // kept for good: listed, no place
        Msg(1, 24 * 8);                                     // run out: neither listed nor counted
        Msg(777, 1);                                        // no row: neither
        var taken = Msg(1, 4);
        Msg(1001, 5);
        Msg(8, 6, paymentId: "7");
        var box = OpenBox();
        Assert.Equal(5, box.myMsgList.Count);
        Assert.Equal(ProjectExtension.Locale("POPUP_MESSAGE_BOX_TOP", 3, 50), box.TopText);
        // Looks for the literal English word as well, since comparing with Locale alone would pass
        // even if the text did not mention the notices.
        Assert.Contains("notices", box.TopText, StringComparison.Ordinal);

        // A row taken gives its place up at once.
        MessageBoxButton.RemoveMessage(box, M(taken));
        Assert.Equal(ProjectExtension.Locale("POPUP_MESSAGE_BOX_TOP", 2, 50), box.TopText);
        Assert.Equal(4, box.myMsgList.Count);
    }

    [Fact]
    public void A_message_whose_time_runs_out_leaves_the_list_and_a_persistent_one_shows_no_time()
    {
        // A heart lasts 7 days: sent 7 days less 2 seconds ago, it has 2 seconds left.
        var ending = Msg(1, 7 * 24 - 2 / 3600d);
        var kept = Msg(51, 1, itemIds: "2:0:10", persistent: "1");
        var box = OpenBox();
        Assert.True(Row(box, ending).Counting);
        Assert.False(Row(box, kept).TimeShown);
        Assert.False(Row(box, kept).Counting);
        // Moves the clock 3 seconds on, past the 2 that were left. The open box then needs frames
        // to notice it, hence the wait on the next line.
        At(Now.AddSeconds(3));
        Assert.True(Host.RunUntil(() => !ServerModel.Instance.message_set.ContainsKey(ending), 5));
        Assert.Equal(new[] { kept }, box.myMsgList.Select(m => m.id));
    }
}
