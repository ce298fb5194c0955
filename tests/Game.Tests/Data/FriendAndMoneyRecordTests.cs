/*
 * Checks friend status and gift intervals, message expiry, and how a changed currency record
 * reaches missions and listeners. Records are decoded from small JSON texts, settings and sheets
 * come from `ModelKit`, and fakes stand in for the social network and the model server. Times
 * count from the fixed server time set in the constructor, and `MoveClock` carries it on. Many
 * checks sit one second before and exactly at a limit to pin down which side the limit belongs to.
 * Currency tests send whole records as replies, because the tracker reports the difference between
 * one record and the next.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Events.Core;
using TwinTiles.Offers;
using TwinTiles.Social;
using TwinTiles.Startup;
using static TwinTiles.Data.Records.VeltisFriend;

namespace TwinTiles.Tests.Data;

using MoneyType = VeltisUserAttr.MoneyType;

/// <summary>Friend status and action times, message expiry, and the currency record with its change tracker.</summary>
public class FriendAndMoneyRecordTests : DataTestBase
{
    /// <summary>
    /// 03:00 UTC is 12:00 local server time, so UTC and local time fall on the same day.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 3, 0, 0);
    private readonly FakeSns _sns;

    /// <summary>
    /// The base constructor has already built the world by now, so the fake network and the server
    /// time go into this test's own world.
    /// </summary>
    public FriendAndMoneyRecordTests()
    {
        _sns = FakeSns.Install();
        ModelKit.SetServerTime(Now);
    }

    private static VeltisFriend Friend(string platformId, string json)
    {
        var friend = new VeltisFriend();
        friend.DecodeFromJson(JsonNode.Parse(json));
        // Set after decoding, so the given id stands whatever the JSON holds.
        friend.platform_id = platformId;
        return friend;
    }

    /// <summary>
    /// The server clock isn't running in these tests, so moving the host's clock isn't enough:
    /// without `Simulate` the server time would stay where it was.
    /// </summary>
    private void MoveClock(double seconds)
    {
        Host.Clock.Advance(seconds);
        ServerModel.Instance.timeSimulator!.Simulate();
    }

    [Fact]
    public void An_invited_friend_waits_for_a_new_campaign_and_the_interval()
    {
        // `Others` holds contacts who don't play yet, `Players` those who do. The status depends
        // on which of the two has the platform id.
        _sns.Others["k-1"] = new SnsFriend();
        ModelKit.Systems(("invite_campaign_version", "1"));
        var friend = Friend("k-1", "{\"inv_cv\":\"0\"}");
        Assert.Equal(FriendStatus.INVITE, friend.Status);

        // Sending the invitation stamps the time, copies the current campaign version into the
        // record and raises the count to 1.
        friend.SetTime(ActionType.INVITE_FRIEND);
        Assert.Equal(("1", "1"), (friend.inv_cv, friend.invite_cnt));
        Assert.Equal(FriendStatus.INVITE_SENDED, friend.Status);

        ModelKit.Systems(("invite_campaign_version", "2"));
        // The interval is 43,200 minutes, or 30 days. One second short of it the new campaign
        // alone doesn't reopen the invitation; with the last second both conditions hold.
        MoveClock(43200 * 60 - 1);
        Assert.Equal(FriendStatus.INVITE_SENDED, friend.Status);
        MoveClock(1);
        Assert.Equal(FriendStatus.INVITE, friend.Status);
    }

    /// <summary>
    /// Each refused row breaks one condition: "k1" has no dash, user id 9 belongs to a player, and
    /// campaign version 1 is the current one.
    /// </summary>
    [Theory]
    [InlineData("{\"inv_cv\":\"0\"}", "k1", false)]
    [InlineData("{\"inv_cv\":\"0\",\"user_id\":\"\"}", "k-1", true)]
    [InlineData("{\"inv_cv\":\"0\",\"user_id\":\"9\"}", "k-1", false)]
    [InlineData("{\"inv_cv\":\"1\"}", "k-1", false)]
    public void Invitation_needs_a_non_player_with_a_dashed_id_outside_the_campaign(string json, string platformId, bool available)
    {
        ModelKit.Systems(("invite_campaign_version", "1"));
        Assert.Equal(available, Friend(platformId, json).CheckAvailable(ActionType.INVITE_FRIEND));
    }

    [Fact]
    public void A_friend_with_an_empty_user_id_plays_but_gets_no_gift()
    {
        _sns.Players["k-2"] = new SnsFriend();
        var friend = Friend("k-2", "{\"user_id\":\"\"}");
        Assert.True(friend.IsInstalled());
        Assert.Equal(FriendStatus.NORMAL, friend.Status);
        Assert.False(friend.IsAvailableGift());
        Assert.True(Friend("k-2", "{\"user_id\":\"3\"}").IsAvailableGift());
        // An id found in neither list of the network is denied, even though the record has a user
        // id.
        Assert.Equal(FriendStatus.DENY, Friend("unknown", "{\"user_id\":\"3\"}").Status);
        // The friend object stays the same and only the network's entry changes, so the status is
        // worked out at each read and not stored.
        _sns.Players["k-2"].messageBlocked = true;
        Assert.Equal(FriendStatus.DENY, friend.Status);
    }

    [Fact]
    public void The_tree_world_block_flag_denies_only_in_the_tree_world()
    {
        _sns.Players["p"] = new SnsFriend();
        // `sess_tm` is in seconds, hence the division by 1000. Setting it to now keeps the friend
        // from counting as asleep in the first two checks.
        var friend = Friend("p", "{\"user_id\":\"3\",\"veltis_user_data\":{\"msg_blocked_strawberry\":1,\"sess_tm\":\"" +
                                 ((long)(ModelKit.UnixMs(Now) / 1000)) + "\"}}");
        ModelKit.Systems(("days_sleep_user_coin", "14"));
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Assert.Equal(FriendStatus.DENY, friend.Status);
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        Assert.Equal(FriendStatus.NORMAL, friend.Status);
        // 14 days and a minute after the last session the friend passes the configured 14 days and
        // counts as asleep.
        MoveClock(14 * 86400 + 60);
        Assert.Equal(FriendStatus.SLEEP, friend.Status);
    }

    [Fact]
    public void A_heart_gift_is_possible_again_exactly_at_the_interval()
    {
        var friend = Friend("p", "{\"user_id\":\"3\"}");
        // Without a stamp in the record no earlier gift stands in the way.
        Assert.True(friend.CheckAvailable(ActionType.SEND_HEART));
        friend.SetTime(ActionType.SEND_HEART);
        Assert.False(friend.CheckAvailable(ActionType.SEND_HEART));
        // The interval is 360 minutes, or 21,600 seconds. At 21,599 the gift is still refused; at
        // 21,600 the remaining time is exactly zero, and zero already counts as available.
        MoveClock(360 * 60 - 1);
        Assert.False(friend.CheckAvailable(ActionType.SEND_HEART));
        MoveClock(1);
        Assert.Equal(TimeSpan.Zero, friend.GetRemainTime(ActionType.SEND_HEART));
        Assert.True(friend.CheckAvailable(ActionType.SEND_HEART));
        // An action without an interval gives `MinValue`, which can't be mistaken for the zero of
        // an interval that has just ended.
        Assert.Equal(TimeSpan.MinValue, friend.GetRemainTime(ActionType.NONE));
    }

    [Fact]
    public void Friendship_points_and_the_stamp_texts_written_back()
    {
        var friend = Friend("p", "{\"user_id\":\"3\",\"friendship_point\":\"7\",\"heart_send_tm\":\"0\",\"veltis_user_data\":{\"my_word\":\"yo\"}}");
        // Half of 7 is 3.5, and the fraction is cut, which leaves 3.
        friend.DecreaseFriendshipPoint(0.5f);
        Assert.Equal("3", friend.friendship_point);
        Assert.False(friend.NeedChangeFriendshipPoint());
        var json = friend.EncodeAsJson();
        // A stamp of "0" means it was never set, so it is left out when the record is written.
        Assert.False(json.ContainsKey("heart_send_tm"));
        Assert.Equal("yo", json["veltis_user_data"]!["my_word"]!.GetValue<string>());
        // Points that can't be read as a number count as 0 and don't throw.
        Assert.Equal("0", Friend("p", "{\"friendship_point\":\"lots\"}").Let(f => f.DecreaseFriendshipPoint(0.5f)).friendship_point);
        Assert.True(Friend("p", "{}").NeedChangeFriendshipPoint());
    }

    [Fact]
    public void Message_expiry_comes_from_the_sheet_days_of_its_type()
    {
        ModelKit.Sheets(("message", new object[] { new { id = 1, expiry_date = 7 } }));
        // Sent three days ago with seven days to live, the message has four days left.
        double sent = ModelKit.UnixMs(Now.AddDays(-3));
        var message = new Message();
        message.DecodeFromJson(JsonNode.Parse($"{{\"m_type\":1,\"tm\":\"{sent}\"}}"));
        Assert.Equal(Now.AddDays(4), message.ExpireTime.UTC);
        Assert.False(message.IsExpired);
        MoveClock(4 * 86400);
        // The moment of expiry itself already counts as expired.
        Assert.True(message.IsExpired);

        var orphan = new Message();
        orphan.DecodeFromJson(JsonNode.Parse("{\"id\":\"m9\",\"m_type\":77,\"tm\":\"1\"}"));
        // A type without a row in the sheet has no days to count, so the message is treated as
        // expired and an error is logged.
        Assert.True(orphan.IsExpired);
        Assert.True(Logged(LogType.Error, "[ServerDatas.Message.InitExpireTime] Do not found statics data. id:m9, m_type:77"));
    }

    [Fact]
    public void Coupon_and_ad_messages_follow_their_offers_every_time()
    {
        // The coupon as its flag keeps it: received now (local server time), valid for the configured hours.
        var received = Now.AddHours(9);
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"DISCOUNT_COUPON_START_TIME\":{\"key\":\"DISCOUNT_COUPON_START_TIME\",\"value\":\""
            + OfferJson.WriteTime(received) + ",1,2\"}}}"));
        ModelKit.Systems(("discount_coupon_last_time", "24"));
        // Has to follow the reply, since this is where the manager picks up the coupon from the
        // flag.
        DiscountCouponManager.Instance.CheckInitState();
        var coupon = new Message();
        coupon.DecodeFromJson(JsonNode.Parse("{\"m_type\":1008}"));
        Assert.Equal(Now.AddHours(24), coupon.ExpireTime.UTC);
        // The message isn't decoded again, yet its expiry moves, so it is worked out from the
        // offer at each read.
        ModelKit.Systems(("discount_coupon_last_time", "48"));
        Assert.Equal(Now.AddHours(48), coupon.ExpireTime.UTC);

        var expiry = new TwinTiles.Data.Time.VeltisDateTime();
        expiry.SetUtc(Now.AddDays(1), 9);
        // The ad message takes its expiry from this shared value, not from the message sheet or
        // its own send time.
        AdvertiseController.MessageExpiryTime = expiry;
        var ad = new Message();
        ad.DecodeFromJson(JsonNode.Parse("{\"m_type\":1007}"));
        Assert.False(ad.IsExpired);
        var json = ad.EncodeAsJson();
        // Fields the JSON didn't have are still written, and the type, read as a number, goes out
        // as text.
        Assert.Equal(("0", "", "1007"), (json["payment_id"]!.GetValue<string>(), json["persistent"]!.GetValue<string>(), json["m_type"]!.GetValue<string>()));
    }

    // ---- currencies ----

    private sealed class PendingMission : _MissionBaseManager
    {
        /// <summary>
        /// Offers one batch whenever it is asked, so a call recorded by the fake server shows that
        /// a mission update was sent.
        /// </summary>
        protected override void _GetUpdateBatches(JsonArray batches) => batches.Add(new JsonObject { ["api"] = "/mission/v1" });
    }

    /// <summary>
    /// Sends the currency record as a server reply, the way the tracker gets to see it. A currency
    /// left out reads as 0, so tests that expect a single change must repeat the others.
    /// </summary>
    private static void Attr(string json) => Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{json}}}"));

    [Fact]
    public void A_coin_gain_feeds_the_coin_missions_and_every_change_raises_its_event()
    {
        var server = FakeModelServer.Install();
        var trigger = new Trigger();
        trigger.Init(TriggerActionType.COLLECT_COIN, 10_000, 0);
        _MissionBaseManager.RegisterManager(new PendingMission());
        // Sent before the tracker starts, so these amounts are what the first change is measured
        // against and don't count as a gain.
        Attr("{\"coin\":\"1000\",\"heart\":\"3\",\"strawberry\":\"2\",\"cash\":\"10\"}");
        VeltisUserAttr.StartMoneyChangeTracker();
        var events = new List<MoneyType>();
        // The loop variable is new in each round, so each listener records its own currency.
        foreach (var type in Enum.GetValues<MoneyType>()) VeltisUserAttr.GetOnMoneyChangeEvent(type).AddListener(() => events.Add(type));

        Attr("{\"coin\":\"1250\",\"heart\":\"3\",\"strawberry\":\"2\",\"cash\":\"10\"}");
        // 1250 − 1000 = 250 goes to the coin trigger, and the gain sends the waiting mission batch
        // to the server.
        Assert.Equal(250, trigger.CurrentValue);
        Assert.Equal(new[] { "batch [{\"api\":\"/mission/v1\"}]" }, server.Calls);
        Assert.Equal(new[] { MoneyType.Coin }, events);
        Assert.Equal(250, VeltisUserAttr.GetMoneyDiff(MoneyType.Coin));

        Attr("{\"coin\":\"1000\",\"heart\":\"3\",\"strawberry\":\"2\",\"cash\":\"10\"}");
        // The difference has a sign and holds the latest change, not a running total.
        Assert.Equal(-250, VeltisUserAttr.GetMoneyDiff(MoneyType.Coin));
        Assert.Equal(250, trigger.CurrentValue); // a loss reports nothing
        Assert.Equal(2, events.Count);

        Attr("{\"coin\":\"1000\",\"heart\":\"3\",\"strawberry\":\"2\",\"cash\":\"10\"}");
        // A reply with the same amounts raises nothing.
        Assert.Equal(2, events.Count);

        // A record without "heart" reads as 0 hearts.
        Attr("{\"coin\":\"1000\",\"strawberry\":\"2\",\"cash\":\"10\"}");
        Assert.Equal(new[] { MoneyType.Coin, MoneyType.Coin, MoneyType.Heart }, events);
        Assert.Equal(-3, VeltisUserAttr.GetMoneyDiff(MoneyType.Heart));
        // Still the one batch from the coin gain: neither the losses nor the unchanged record sent
        // another.
        Assert.Single(server.Calls);
    }

    [Fact]
    public void Before_the_tracker_starts_nothing_is_reported()
    {
        Attr("{\"coin\":\"10\"}");
        Assert.Equal(0, VeltisUserAttr.GetMoneyDiff(MoneyType.Coin));
        // Started and stopped before the next reply, so the step from 10 to 20 goes unseen and the
        // difference stays 0.
        VeltisUserAttr.StartMoneyChangeTracker();
        VeltisUserAttr.StopMoneyChangeTracker();
        Attr("{\"coin\":\"20\"}");
        Assert.Equal(0, VeltisUserAttr.GetMoneyDiff(MoneyType.Coin));
    }

    [Fact]
    public void Currency_record_reads()
    {
        var attr = new VeltisUserAttr();
        // Amounts may come as numbers or as text, and the coin text "x" reads as 0. `pay_count` is
        // missing, which isn't taken as a first purchase; only the "0" decoded further down is.
        attr.DecodeFromJson(JsonNode.Parse("{\"heart\":5,\"cash\":\"100\",\"coin\":\"x\",\"heart_last_changed\":\"12\"}"));
        Assert.True(attr.IsHeartFull());
        Assert.False(attr.IsHeartLack());
        Assert.Equal(0, attr.GetCoin());
        Assert.False(attr.IsFirstPurchase());
        // Changes the amount that `GetCash` returns but leaves the text received from the server
        // at "100".
        attr.SetCash(90);
        Assert.Equal(("100", 90), (attr.cash, attr.GetCash()));
        Assert.Equal("12", attr.GetWhenMoneyChanged(MoneyType.Heart));
        Assert.Equal("", attr.GetWhenMoneyChanged(MoneyType.Coin));
        // 9 is outside the enum: the answer is 0 with a warning, not an exception.
        Assert.Equal(0, attr.GetMoney((MoneyType)9));
        Assert.True(Logged(LogType.Warning, "[VeltisUserAttr.GetMoney] Invalid type. 9"));

        // With no heart limit configured here, 5 hearts counted as full and 4 don't.
        attr.DecodeFromJson(JsonNode.Parse("{\"heart\":4,\"pay_count\":\"0\"}"));
        Assert.False(attr.IsHeartFull());
        Assert.True(attr.IsFirstPurchase());
        attr.AddPayCount();
        // The count is kept as text, so raising it turns "0" into "1".
        Assert.Equal("1", attr.pay_count);
        Assert.False(attr.EncodeAsJson().ContainsKey(VeltisUserAttr.BERRY));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and hands the same value back, so a void call can stand inside
    /// an expression. With a class the caller sees the changes; a struct would be passed to the
    /// action as a copy.
    /// </summary>
    public static T Let<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
