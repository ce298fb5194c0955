/*
 * Presses the social popups through a headless host and checks what the player sees and what
 * leaves the client. Each test seeds friends, stages or server values first, then opens a popup,
 * finds buttons by name and clicks them. Results are read from three places: the popup's own
 * properties and cells, the messenger templates recorded in Sns_.Sent, and the server calls
 * grouped in Batches. Work that goes through the server is awaited with PumpUntil, animation with
 * Host.RunUntil, because neither is finished when the click returns.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Popup;
using TwinTiles.Offers;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Tests.Social;

/// <summary>The gift lists, the request list, the profile card, the invitations and the boasts, pressed as the player does.</summary>
public sealed class FriendPopupTests : SocialTestBase
{
    private readonly FakeAdLayer _ads = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with its own fake ad layer.
    /// A test that wants an ad row adds the placement to _ads before it opens the popup.
    /// </summary>
    public FriendPopupTests() => AdvertiseController.Layer = _ads;

    /// <summary>
    /// Returns the model's own record, so setting a field on the result changes what the popups
    /// read. The friend has to be seeded before this is called.
    /// </summary>
    private static VeltisFriend F(string pid) => ServerModel.Instance.veltis_friend_set[pid];

    /// <summary>
    /// The record fields hold unix milliseconds as text, so minutes are multiplied by 60000:
    /// Stamp(359) lies 21,540,000 ms before now.
    /// </summary>
    private static string Stamp(int minutesAgo) => ((long)TimeManager.GetUnixTimeStampNow() - minutesAgo * 60000L).ToString();

    /// <summary>n friends who play (f1.., game ids 101..), each with positions in both worlds.</summary>
    private void Many(int n)
    {
        // For i = 2 this gives f2 with game id 102, named Friend2, not blocking hearts and zero
        // days away. The stage below is i in both worlds, so a higher number is a friend further
        // ahead.
        Friends(Enumerable.Range(1, n).Select(i => ("f" + i, (100 + i).ToString(), "Friend" + i, false, 0)).ToArray());
        Stages(Enumerable.Range(1, n).Select(i => ("f" + i, (100 + i).ToString(), i, i, 0, 0, 0)).ToArray());
        // These four do not play yet. They are the people the invitation rows can show a picture
        // of, and the test of the bounded step counts on there being four.
        for (int i = 1; i <= 4; i++) Sns_.Friend("msg-" + i, "Guest" + i, plays: false);
    }

    // ---- gift lists

    [Theory]
    [InlineData(2, -1, 2)]
    [InlineData(3, 3, 4)]
    public void The_ad_row_comes_fourth_from_three_friends_on(int friends, int adIndex, int rows)
    {
        // With two friends the index stays -1 and the list has 2 rows. With three, the ad takes
        // zero-based index 3 and the list grows to 3 + 1 = 4.
        _ads.Available.Add(AdvertiseController.AD_Placement.HEART_GIFT);
        Many(friends);
        var popup = Open<PopupGiftHeart>();
        Assert.Equal(adIndex, popup._adsBannerIndex);
        Assert.Equal(rows, popup.appFriendList.Count);
        if (adIndex >= 0) Assert.True(popup.Table!.ShownCells<GiftCellBase>().ElementAt(adIndex).IsAdRow);
    }

    [Theory]
    [InlineData(25, "10", new[] { 10, 20 })]
    [InlineData(29, "10", new[] { 10, 20, 30 })]
    [InlineData(9, "10", new int[0])]
    [InlineData(25, "0", new int[0])]
    public void Invitation_rows_fall_on_every_step(int friends, string step, int[] rows)
    {
        // The setting is the distance between invitation rows in the finished list, inserted rows
        // included. With 29 friends and a step of 10, the rows at 10 and 20 lengthen the list to
        // 31, so index 30 exists and gets a third one; 25 friends end at 27 rows. Nine friends
        // never reach index 10, and a step of 0 turns the rows off.
        ModelKit.Systems(("gift_popup_invite_banner_index", step));
        Many(friends);
        var popup = Open<PopupGiftStrawberry>();
        Assert.Equal(rows, popup.inviteBannerIndexList);
        Assert.Equal(friends + rows.Length, popup.appFriendList.Count);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("-1")]
    public void A_step_that_takes_every_index_stays_bounded(string step)
    {
        // Both 1 and -1 divide every index, and each inserted row lengthens the list further, so
        // without the cap in MaxInviteRows the filling would find no end.
        ModelKit.Systems(("gift_popup_invite_banner_index", step));
        Many(5);
        var popup = Open<PopupGiftHeart>();
        Assert.Equal(PopupGiftBase.MaxInviteRows, popup.inviteBannerIndexList.Count);
        // Four invitable friends: the later rows have no picture.
        Assert.Equal(4, popup.inviteFriendIndexSet.Values.Count(id => id != "-1"));
    }

    [Fact]
    public void The_sort_button_turns_between_the_friendship_order_and_the_stage_order()
    {
        // The stages come out as 1, 2, 3, while the loop below gives 30, 20 and 10 friendship
        // points.
        Many(3);
        // Friendship points rise as stages fall: the two orders are each other's reverse.
        for (int i = 1; i <= 3; i++) F("f" + i).friendship_point = (10 * (4 - i)).ToString();
        var popup = Open<PopupGiftHeart>();
        // A local function, so the list is read afresh after each click. Putting the sort type in
        // the same text checks that type and order change together.
        string Order() => popup.SortType + " " + string.Join(",", popup.appFriendList.Select(f => f!.platform_id));
        Assert.Equal("FRIEND_SHIP f1,f2,f3", Order());
        var sort = popup.GetComponentsInChildren<Button>().First(b => b.name == "BTN_sort");
        Host.Click(sort);
        Assert.Equal("STAGE_RANK f3,f2,f1", Order());
        // The list above is only data; this looks at the first drawn cell, so a sort that forgot
        // to redraw the table would fail here.
        Assert.Equal("f3", popup.Table!.ShownCells<GiftCellBase>().First().Friend!.platform_id);
        Host.Click(sort);
        Assert.Equal("FRIEND_SHIP f1,f2,f3", Order());
    }

    [Fact]
    public void A_guest_gets_the_login_popup_over_an_empty_list_whose_sort_button_only_turns_its_picture()
    {
        // Friends are seeded on purpose: the list must be empty because the player is a guest, not
        // because there is nobody to show.
        Many(3);
        Sns_.Guest = true;
        // Shown directly, because the popup to wait for is not this one but the login popup that
        // lands on top of it.
        Popups.Show<PopupGiftHeart>(null, null, null, false);
        Assert.True(Host.RunUntil(() => Top<PopupGuestLogin>() is { isAnimatingNow: false }, 5), "no login popup; top is " + Popups.topPopup?.GetType().Name);
        var popup = Top<PopupGiftHeart>()!;
        Assert.Empty(popup.Table!.ShownCells<GiftCellBase>());
        Host.Click(Top<PopupGuestLogin>()!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnClose"));
        // The sort button is pressed only once the gift list is on top again and has stopped
        // moving.
        Assert.True(Host.RunUntil(() => Top<PopupGiftHeart>() is { isAnimatingNow: false }, 5));
        Host.Click(popup.GetComponentsInChildren<Button>().First(b => b.name == "BTN_sort"));
        // The sort type turns even with nothing to sort, and the cells must stay empty afterwards.
        Assert.Equal(EGoodsSortType.STAGE_RANK, popup.SortType);
        Assert.Empty(popup.Table!.ShownCells<GiftCellBase>());
    }

    [Fact]
    public void Without_stage_data_the_list_is_the_find_friends_row()
    {
        // Stages is left out, so Anna has a friend record but no position. She gets no row, and
        // Single proves that the invitation row stands alone.
        Friends(("f1", "101", "Anna", false, 0));
        var popup = Open<PopupGiftHeart>();
        var cell = popup.Table!.ShownCells<GiftCellBase>().Single();
        Assert.True(cell.IsInviteRow);
        Assert.Equal(1, cell.InviteFrame);
    }

    [Fact]
    public void A_sent_row_counts_down_in_whole_hours_and_a_tap_on_the_friend_sends_through_the_card()
    {
        // 1600 minutes are 26:40:00, so a gift sent 1:36:56 ago leaves 25:03:04. The interval is
        // longer than a day to show that the hours run past 24 and do not turn into days.
        ModelKit.Systems(("heart_send_interval", "1600"));
        Many(2);
        // Sent 1600 min - 25:03:04 ago.
        F("f2").heart_send_tm = ((long)TimeManager.GetUnixTimeStampNow() - (1600 * 60000L - (long)new TimeSpan(25, 3, 4).TotalMilliseconds)).ToString();
        var popup = Open<PopupGiftHeart>();
        var cells = popup.Table!.ShownCells<GiftCellBase>().ToList();
        var waiting = cells.Single(c => c.Friend?.platform_id == "f2");
        Assert.Equal((GiftCellBase.EArea.Goods, GiftCellBase.EMark.Sended), (waiting.Area, waiting.Mark));
        Assert.Equal("25:03:04", waiting.RemainText);
        Assert.Equal("hi Friend2", waiting.Comment);

        var ready = cells.Single(c => c.Friend?.platform_id == "f1");
        Assert.Equal(GiftCellBase.EMark.Send, ready.Mark);
        // The tap goes to the friend's picture, not to the send button in the row, so the gift has
        // to pass through the profile card.
        Host.Click(ready.InfoButton!);
        Assert.True(Host.RunUntil(() => Top<PopupUserInfoSendBerry>() is { isAnimatingNow: false }, 5));
        var card = Top<PopupUserInfoSendBerry>()!;
        // The four flags stand in the order given at CardCases: only the send-heart button is
        // offered.
        Assert.Equal((false, false, true, false), card.ButtonsShown);
        Host.Click(card.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnSendHeart"));
        Assert.True(PumpUntil(() => Batches.Length == 1));
        Assert.Equal("3750", Sns_.Sent.Single().template);
        // The cell taken before the card was opened is still the one in the table, so the row must
        // change its mark in place without the list being opened again.
        Assert.True(Host.RunUntil(() => ready.Mark == GiftCellBase.EMark.Sended, 3));
    }

    [Fact]
    public void A_sleeping_friend_gets_the_coin_or_peri_wake_up_area_and_a_blocking_one_the_block_mark()
    {
        // The last two values are whether the friend blocks hearts and the days away. Zero days
        // lead to the goods area, 20 to coins and 40 to peri.
        Friends(("f1", "101", "Anna", true, 0), ("f2", "102", "Bert", false, 20), ("f3", "103", "Cleo", false, 40));
        Stages(("f1", "101", 3, 3, 0, 0, 0), ("f2", "102", 2, 2, 0, 0, 0), ("f3", "103", 1, 1, 0, 0, 0));
        var cells = Open<PopupGiftHeart>().Table!.ShownCells<GiftCellBase>().ToDictionary(c => c.Friend!.platform_id!);
        // Blocking changes the mark and not the area: Anna is not away, so she stays in the goods
        // area but cannot be sent anything.
        Assert.Equal((GiftCellBase.EArea.Goods, GiftCellBase.EMark.Block), (cells["f1"].Area, cells["f1"].Mark));
        Assert.Equal((GiftCellBase.EArea.Coin, GiftCellBase.EMark.Send), (cells["f2"].Area, cells["f2"].Mark));
        Assert.Equal((GiftCellBase.EArea.Peri, GiftCellBase.EMark.Send), (cells["f3"].Area, cells["f3"].Mark));
    }

    // ---- requests

    [Fact]
    public void A_friend_asked_359_minutes_ago_is_not_listed_and_one_asked_360_minutes_ago_is_then_asked()
    {
        // The two stamps sit on either side of the 360 minute wait: at 359 the friend is still
        // left out, at exactly 360 she is back.
        Many(2);
        F("f1").heart_request_tm = Stamp(359);
        F("f2").heart_request_tm = Stamp(360);
        var popup = Open<PopupStrawberryAndHeartRequest>();
        var cell = popup.Table!.ShownCells<StrawberryAndHeartRequestCell>().Single();
        Assert.Equal("f2", cell.Friend!.platform_id);
        Host.Click(cell.RequestButton!);
        // The batch is recorded before the client has dealt with its reply, so the test also waits
        // for the loading screen to go before it reads the cell.
        Assert.True(PumpUntil(() => Batches.Length == 1 && SimpleLoadingHidden()));
        Assert.Equal("3746", Sns_.Sent.Single().template);
        // The mailbox message comes first here, while in a heart gift it comes last. The indexes
        // given to BatchArgs below depend on this order.
        Assert.Equal(new[] { "messageext/send", "friend/attr/update", "userflag/update" }, BatchApis(Batches[0]));
        Assert.Equal("2", BatchArgs(Batches[0], 0)["m_type"]!.GetValue<string>());
        Assert.Equal("MAX_REQ_HEART", BatchArgs(Batches[0], 2)["key"]!.GetValue<string>());
        // The request just sent starts the wait again, so the same cell must refuse a second one.
        Assert.False(cell.CanRequest);
    }

    [Fact]
    public void With_no_friend_to_ask_the_notice_names_the_worlds_stamina()
    {
        // No friends are seeded, which brings up the notice, and the food tree is the world whose
        // stamina is the strawberry.
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var popup = Open<PopupStrawberryAndHeartRequest>();
        Assert.True(popup.NoFriendsShown);
        Assert.Contains(TwinTiles.Framework.Util.ProjectExtension.Locale("STRAWBERRY_OBJECT"), popup.NoFriendsText);
    }

    /// <summary>
    /// The loading screen counts its shows, so zero means that every one of them has been taken
    /// back.
    /// </summary>
    private static bool SimpleLoadingHidden() => TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0;

    // ---- the profile card

    public static TheoryData<int, int, bool, (bool, bool, bool, bool), bool> CardCases => new()
    {
        // heart sent minutes ago (-1 never), heart asked minutes ago, friend blocks hearts, buttons (send berry, ask berry, send heart, ask heart), dimmed
        { -1, -1, false, (false, false, true, false), false },
        { 10, -1, false, (false, false, false, true), false },
        { 10, 10, false, (false, false, false, true), true },
        { -1, -1, true, (false, false, false, true), false },
    };

    [Theory]
    [MemberData(nameof(CardCases))]
    public void A_friends_card_offers_the_gift_first_then_the_request_then_the_dimmed_request(int sent, int asked, bool blocks, (bool, bool, bool, bool) buttons, bool dimmed)
    {
        // Eleven letters, so the card has to cut the name after the eighth and add dots.
        Friends(("f1", "101", "Bartholomew", blocks, 0));
        Stages(("f1", "101", 4, 3, 1, 2, 3));
        // Ten minutes lie well inside the waiting time. A recent gift swaps the send button for
        // the request, and a recent request as well leaves that button in place but dimmed. A
        // friend who blocks hearts can still be asked for one.
        if (sent >= 0) F("f1").heart_send_tm = Stamp(sent);
        if (asked >= 0) F("f1").heart_request_tm = Stamp(asked);
        var card = Open<PopupUserInfoSendBerry>(p => p.SetInfo(F("f1")));
        Assert.Equal(buttons, card.ButtonsShown);
        Assert.Equal(dimmed, card.RequestDimmed);
        // 1 + 2x2 + 3x3 in each world; the 4-star count is not counted.
        Assert.Equal("28", card.StarText);
        Assert.Equal("Bartholo...", card.NameText);
    }

    [Fact]
    public void The_own_card_edits_the_comment_without_emoji_and_saves_it()
    {
        // One stage each with one, two and three stars gives 1 + 2 + 3 = 6 in a world, and both
        // worlds together make the 12 expected below.
        Progress(5, 2, stars1: 1, stars2: 1, stars3: 1);
        Assert.True(ModelKit.Reply("{\"veltis_user_data\":{\"my_word\":\"old word\"}}"));
        // The server echoes the posted word, so the model's new comment comes from the reply and
        // shows what was really sent. Other calls get a plain success.
        Game.Respond = r => r.Path.Contains("set/my/word")
            ? TwinTiles.Tests.Server.Reply.Json("{\"_stm\":1777604400000,\"data\":{\"veltis_user_data\":{\"my_word\":\"" + r["my_word"] + "\"}}}")
            : TwinTiles.Tests.Server.Reply.Ok();
        int saved = 0;
        // The overload that takes a callback instead of a friend opens the player's own card. The
        // callback runs when the comment has been saved.
        var card = Open<PopupUserInfoSendBerry>(p => p.SetInfo(() => saved++));
        Assert.Equal("12", card.StarText);
        Assert.Equal("old word", card.InputFieldComment!.text);
        Host.Click(card.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnEdit"));
        Assert.True(card.isEditNow);
        Assert.True(card.InputFieldComment.isFocused);
        // The emoji is a surrogate pair, two chars in C#, and both must go, while the space and
        // the exclamation mark around it stay.
        card.InputFieldComment.text = "Go team \U0001F600!";
        Assert.Equal("Go team !", card.InputFieldComment.text);
        Host.Click(card.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnDone"));
        // Waiting for exactly one callback puts the checks below after the server's reply, when
        // the model already holds the new word.
        Assert.True(PumpUntil(() => saved == 1));
        Assert.Equal("Go team !", Game.Received.Last(r => r.Path.Contains("set/my/word"))["my_word"]);
        Assert.Equal("Go team !", ServerModel.Instance.veltis_user_data.my_word);
        Assert.True(Host.RunUntil(() => Top<TwinTiles.Lobby.UI.PopupAlert>() != null, 3));
    }

    // ---- invitations

    [Theory]
    [InlineData("1,2", 2)]
    [InlineData("1,2,3,4", 5)]
    [InlineData("", 0)]
    public void The_reward_boxes_mark_the_rewards_taken_and_the_fourth_fills_two(string taken, int boxes) =>
        Assert.Equal(boxes, PopupInviteFriend2.CompletedBoxCount(taken.Split(',', StringSplitOptions.RemoveEmptyEntries)));

    [Fact]
    public void The_invitation_popup_shows_counts_gauge_boxes_and_the_invitable_friends_and_invites_one()
    {
        Many(1);
        // Only two of the four guests get a record here, and just those two appear in the list.
        // The daily count of 3 leaves 30 - 3 = 27 invitations for today.
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"msg-1\":{},\"msg-2\":{}},\"invite_stat\":{\"cnt\":\"20\",\"daily_cnt\":\"3\"},\"invite_reward_id_set\":{\"1\":{\"id\":\"1\"}}}"));
        // The reply changes only the stored records; the friend lists the popup draws from are
        // refreshed here, before it opens.
        ServerModel.Instance.RefreshFriendsData();
        var popup = Open<PopupInviteFriend2>();
        Assert.Equal(("20", "27"), (popup.InviteCount, popup.TodayCount));
        Assert.Equal(0.5f, popup.Gauge, 3);
        Assert.Equal(1, popup.CompletedBoxes);
        // Four rewards fill five boxes, because the fourth reward holds two items.
        Assert.Equal(new[] { "5", "10", "30", "15", "500" }, popup.RewardBoxes.Select(b => b!.Amount));
        var cells = popup.Table!.ShownCells<InviteFriendCell>().ToList();
        Assert.Equal(new[] { "Guest1", "Guest2" }, cells.Select(c => c.Name));

        // Set only after the popup has opened, so the counts checked above are still the old ones.
        // Every call from here on gets this answer.
        Game.Respond = r => TwinTiles.Tests.Server.Reply.Json("{\"_stm\":1777604400000,\"data\":{\"invite_stat\":{\"cnt\":\"21\",\"daily_cnt\":\"4\"}}}");
        Host.Click(cells[0].InviteButton!);
        // The first batch is the invitation and the later ones are the claims it sets off. They
        // run under the loading screen, so its end tells that no more are coming.
        Assert.True(PumpUntil(() => Batches.Length >= 2 && SimpleLoadingHidden()));
        Assert.Equal("3753", Sns_.Sent.Single().template);
        Assert.Equal(new[] { "screward/invite", "screward/invite/campaign/status", "friend/attr/update" }, BatchApis(Batches[0]));
        // The count reached the goals of rewards 2 and 3 (5 and 10); reward 1 was taken; reward 4 waits for 20... and is claimed too.
        var claims = Batches.Skip(1).Select(b => BatchArgs(b, 0)["invite_reward_id"]!.GetValue<string>()).ToList();
        // Each reward is claimed in a batch of its own, in rising order of id.
        Assert.Equal(new[] { "2", "3", "4" }, claims);
        Assert.True(cells[0].Completed);
    }

    [Fact]
    public void Only_the_current_campaigns_rewards_are_claimed()
    {
        ModelKit.Sheets(("invite_reward", new object[]
        {
            new { id = 1, campaign_version = 1, goal_count = 1, send_type = 0, item_ids = "5:0:5", market = "all", min_ver = "1.0.0", max_ver = "999.999.999" },
            new { id = 2, campaign_version = 2, goal_count = 2, send_type = 0, item_ids = "5:0:5", market = "all", min_ver = "1.0.0", max_ver = "999.999.999" },
            new { id = 3, campaign_version = 1, goal_count = 3, send_type = 0, item_ids = "5:0:5", market = "all", min_ver = "1.0.0", max_ver = "999.999.999" },
            new { id = 4, campaign_version = 1, goal_count = 4, send_type = 0, item_ids = "5:0:5,2:0:9", market = "all", min_ver = "1.0.0", max_ver = "999.999.999" },
        }));
        // A count of 9 passes all four goals, so the goals decide nothing. Reward 2 falls out by
        // its campaign and reward 3 because it was taken, which leaves 1 and 4.
        Assert.True(ModelKit.Reply("{\"invite_stat\":{\"cnt\":\"9\",\"daily_cnt\":\"0\"},\"invite_reward_id_set\":{\"3\":{\"id\":\"3\"}}}"));
        var popup = Open<PopupInviteFriend2>();
        // Called without inviting anyone, so both batches are claims and none has to be skipped.
        popup.CheckAndCallInviteReward();
        Assert.True(PumpUntil(() => Batches.Length == 2 && SimpleLoadingHidden()));
        Assert.Equal(new[] { "1", "4" }, Batches.Select(b => BatchArgs(b, 0)["invite_reward_id"]!.GetValue<string>()));
    }

    [Fact]
    public void At_the_daily_maximum_the_popup_says_so_and_lists_nobody()
    {
        // All 30 of the day's invitations are used, which leaves 30 - 30 = 0.
        Assert.True(ModelKit.Reply("{\"invite_stat\":{\"cnt\":\"30\",\"daily_cnt\":\"30\"}}"));
        var popup = Open<PopupInviteFriend2>();
        Assert.Equal("0", popup.TodayCount);
        Assert.False(popup.CanInvite);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_FRIEND_INVITE_TODAY_MAX"), popup.NotAvailableText);
        Assert.False(popup.Table!.gameObject.activeSelf);
    }

    // ---- boasts

    [Fact]
    public void The_boast_list_holds_friends_at_or_below_the_passed_stage_with_the_provoking_boast_close_behind()
    {
        Progress(30, 30);
        Friends(("f1", "101", "Anna", false, 0), ("f2", "102", "Bert", false, 0), ("f3", "103", "Cleo", false, 0), ("f4", "104", "Dora", false, 0));
        // Measured against the passed stage 29: Anna stands on it, Bert and Dora are one and two
        // behind, and Cleo at 30 is ahead and must not appear.
        Stages(("f1", "101", 29, 29, 0, 0, 0), ("f2", "102", 28, 28, 0, 0, 0), ("f3", "103", 30, 30, 0, 0, 0), ("f4", "104", 27, 27, 0, 0, 0));
        var popup = Open<PopupBoast>(p => p.SetInfo(29));
        var cells = popup.Table!.ShownCells<UIBoastItem>().ToList();
        Assert.Equal(new[] { "Anna", "Bert", "Dora" }, cells.Select(c => c.Name));
        // Anna, level with the passed stage, gets the provoking boast worth 10 coins; Bert at 28,
        // one stage lower, already gets the plain one worth 5.
        Assert.Equal((true, "10"), (cells[0].Provoking, cells[0].Coins));
        Assert.Equal((false, "5"), (cells[1].Provoking, cells[1].Coins));

        // A known purse of 100 coins makes the reward visible in the next batch as 100 + 10 = 110.
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"coin\":\"100\",\"heart\":\"3\"}}"));
        Host.Click(cells[0].BoastButton!);
        Assert.True(PumpUntil(() => Batches.Length == 1 && SimpleLoadingHidden()));
        Assert.Equal("3748", Sns_.Sent.Single().template);
        // The coins are checked first: any other amount replaces the actual list with a text that
        // cannot match, so the failure names the cause.
        Assert.Equal(new[] { "userattr/sync", "userflag/update" }, BatchArgs(Batches[0], 0)["coin"]!.GetValue<string>() == "110"
            ? BatchApis(Batches[0]) : new[] { "wrong coins" });
        // The row leaves the list some time after the reply, so the drop from three friends to two
        // is awaited.
        Assert.True(Host.RunUntil(() => popup.Friends.Count == 2, 2));

        // Until the next clear Anna is left out; a clear brings her back.
        Assert.DoesNotContain(PopupBoast.GetLowerStageFriends(29), f => f.platform_id == "f1");
        BoastedFriendsListManager.Instance.ClearBoastedList(GameConfig.Season);
        Assert.Contains(PopupBoast.GetLowerStageFriends(29), f => f.platform_id == "f1");
    }
}
