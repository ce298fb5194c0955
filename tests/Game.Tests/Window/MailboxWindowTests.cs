/*
 * Drives the real game window against a local game server started anew for each test, and checks
 * the mailbox from both sides: what the popups draw and what the server's store holds. Each test
 * passes the title, reaches the tree map, opens the mailbox from the bottom bar and presses
 * buttons by name, waiting for the popup that should follow. Mail and stamina are written straight
 * into the store when a case needs them. All the tests share one window fixture and the game's
 * singletons, so they close the popups they open. The last test walks a messenger player from the
 * start popups through the mailbox to the roulette.
 */
using TwinTiles.Events.Daily;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Tests.GameServer;
using TwinTiles.Lobby.UI.Banners;
using PopupManager = TwinTiles.Lobby.PopupManager;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>A new messenger player's first lobby: the paid-gift notice into the seeded mailbox, a gift opened, the attendance card and the roulette mid-spin.</summary>
[Collection("Window")]
public class MailboxWindowTests
{
    /// <summary>
    /// Handed in by the test framework. The class is built again for each test, while the window
    /// behind the fixture is shared across the collection, whose tests do not run in parallel.
    /// </summary>
    private readonly WindowFixture _w;
    public MailboxWindowTests(WindowFixture w) => _w = w;

    /// <summary>A new guest through the title to the tree world's map, its start popups passed and gone.</summary>
    private void ToTheTreeMap(LocalServer server)
    {
        // The title must be passed first: signing in on this server fills the model from which
        // later steps read the player's id.
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the map did not come");
        // Dropped in one call rather than closed by their buttons, so that the next popup a test
        // waits for is one it opened itself.
        PopupManager.Instance.Clear();
    }

    /// <summary>
    /// Checks the mail twice, as data and as drawn text, then follows one paid gift from its
    /// payment id to the item cells of the opened popup.
    /// </summary>
    [SkippableFact]
    public void A_new_guest_s_mailbox_holds_no_friend_mail_and_its_opened_gift_shows_what_it_held()
    {
        // Stands before the server is made, so a machine without a display reports the test as
        // skipped and starts nothing.
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        ToTheTreeMap(server);

        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_message"));
        var box = _w.WaitForPopup<PopupMessageBox>();
        _w.Frames(40);
        _w.Shot("mailbox_guest");
        // Needed beside the next check, which would pass on an empty list.
        Assert.NotEmpty(box.myMsgList);
        Assert.All(box.myMsgList, m => Assert.Equal(0, m.sender));
        var rows = box.Table!.ShownCells<MessageBoxCell>().ToList();
        // Looks at the drawn labels of the rows in view: a row could have sender 0 and still be
        // labelled with the unknown user's name.
        Assert.DoesNotContain(rows, r => r.GetComponentsInChildren<Text>().Any(t => t.text.Contains(TwinTiles.Framework.Util.ProjectExtension.Locale("UNKNOWN_USER"), StringComparison.Ordinal)));

        var gift = rows.First(c => c.Message?.m_type == (int)EMessageType.GIFT_ONE_PLUS_ONE);
        // Read before the press, because opening a gift takes its row out of the list and the cell
        // can no longer be relied on for it.
        var paymentId = gift.Message!.payment_id;
        _w.Click(gift.ShownButton!);
        var opened = _w.WaitForPopup<PopupReceiveGift>();
        _w.Frames(40);
        _w.Shot("mailbox_guest_gift_opened");
        // The gift's package, every item of it, with its count.
        var payment = GiftNames.Payment(paymentId)!;
        // The expected content is worked out from the static tables: payment id to payment,
        // payment to item package, package to its parsed item list.
        var package = TwinTiles.Data.Statics.Statics.Instance.item_package.Find(p => p.id == payment.item_package_id)!;
        var items = TwinTiles.Data.Items.ItemIdsData.ParseItemIDs(package.item_ids);
        // Compares the two sequences in order and length, so a missing, extra or swapped item
        // fails. A count of 1500 is expected as "x1,500"; the invariant culture keeps the comma
        // whatever the machine's locale.
        Assert.Equal(items.Select(i => "x" + i.item_count.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture)), opened.ItemCells.Select(c => c.Count));
        var plate = Pixels.WorldBox(Pixels.Part(opened, "ABC_giftListClip"));
        foreach (var cell in opened.ItemCells)
        {
            var b = Pixels.WorldBox((RectTransform)cell.transform);
            // All four edges must lie within the plate; touching its border is allowed.
            Assert.True(b.xMin >= plate.xMin && b.xMax <= plate.xMax && b.yMin >= plate.yMin && b.yMax <= plate.yMax, b + " outside the plate " + plate);
        }
        // Catches an amount of zero in the sentence. The leading space matters: " 0," is refused
        // while " 10," passes.
        Assert.DoesNotContain(" 0,", opened.GiftText, StringComparison.Ordinal);
        _w.Click(ButtonOf(opened, "BTN_btnOk"));
        _w.WaitForPopup<PopupMessageBox>();
        _w.Click(ButtonOf(box, "BTN_btnClose"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "the mailbox stayed");
    }

    /// <summary>The opened gift's box and every other picture of the popup apart from the panels it stands on.</summary>
    private static void GiftBoxStandsClear(PopupReceiveGift opened, string mark)
    {
        var boxPart = Pixels.Part(opened, "ABC_giftBoxClip");
        var box = Pixels.WorldBox(boxPart);
        Assert.Equal(mark, Pixels.Part(opened, "ABC_titleClip").GetComponent<Image>()!.sprite!.name);
        // Reports each picture that cuts into the box. A picture that encloses the box on all four
        // sides counts as a panel beneath it and is let through. With a box from 100 to 200 on
        // both axes, one from 50 to 250 passes, while one from 150 to 250, or a small one wholly
        // inside, is reported. Blank sprites and images without one are left out.
        var over = opened.GetComponentsInChildren<Image>()
            .Where(i => i.rectTransform != boxPart && i.sprite != null && i.sprite.name != "item/blank")
            .Select(i => (i.name, at: Pixels.WorldBox(i.rectTransform)))
            .Where(i => i.at.Overlaps(box) && !(i.at.xMin <= box.xMin && i.at.xMax >= box.xMax && i.at.yMin <= box.yMin && i.at.yMax >= box.yMax))
            .Select(i => i.name + " " + i.at);
        Assert.Empty(over);
    }

    /// <summary>
    /// Counts the places taken in two ways, from the server's rows and from the client's own
    /// policy, and holds the header text to that number before and after two gifts are opened.
    /// </summary>
    [SkippableFact]
    public void A_guest_s_mailbox_header_counts_the_rows_that_take_a_place_and_an_opened_gift_s_box_stands_clear()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        using var adverts = ShippedAdverts(_w);
        ToTheTreeMap(server);
        // A first clear's basket and a plain paid gift beside the seeded rows.
        long me = long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        // Both rows are stored after sign-in, which gives the id they are addressed to, and before
        // the mailbox is opened, so that the list and the count below include them.
        server.Store(s => s.InsertMail(new TwinTiles.GameServer.Storage.MailRow(0, me, 0, server.GameNowMs, (int)EMessageType.TREE_FIRST_CLEAR_STRAWBERRYPACK, "", "102:101:1", "", "", false)));
        server.Store(s => s.InsertMail(new TwinTiles.GameServer.Storage.MailRow(0, me, 0, server.GameNowMs, (int)EMessageType.GIFT_BY_FRIEND, "7", "", "", "", false)));

        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_message"));
        var box = _w.WaitForPopup<PopupMessageBox>();
        _w.Frames(40);
        _w.Shot("mailbox_header_places");
        // The server's mailbox: every row it keeps takes a place but the notice; the advert row is the game's own.
        var kept = server.Store(s => s.GetMailbox(me));
        // Privacy notices and persistent rows are left out. Were seven rows kept, one a notice and
        // one persistent, five would be placed.
        var placed = kept.Count(m => m.MType != (int)EMessageType.PRIVACY_USE_POLICY && m.MType != (int)EMessageType.PRIVACY_EXPIRE_POLICY && !m.Persistent);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_MESSAGE_BOX_TOP", placed, 50), box.TopText);
        var free = box.myMsgList.Where(m => !MessagePolicyManager.IsDeletableByCountLimit(m)).Select(m => (EMessageType)m.m_type).ToList();
        // Ties the client's policy to the server's count. If five of six kept rows are placed and
        // the advert makes the list seven long, two rows must be free.
        Assert.Equal(box.myMsgList.Count - placed, free.Count);
        Assert.All(free, t => Assert.True(MessagePolicyManager.TypeNotice.Contains(t) || MessagePolicyManager.TypeByClient.Contains(t), t + " takes no place"));
        Assert.Contains(EMessageType.ADVERTISE, free);
        var header = Pixels.Part(box, "TXT_txtTop");
        ShowsWhole(header.GetComponent<Text>()!);
        Assert.False(Pixels.WorldBox(header).Overlaps(Pixels.WorldBox(Pixels.Part(box, "_tableView"))), "the list lies over the header");

        // Each gift type goes with the sprite its title must carry. The friend's gift has the
        // blank one, which the overlap check passes over.
        foreach (var (type, mark) in new[] { (EMessageType.GIFT_ONE_PLUS_ONE, "item/star_on"), (EMessageType.GIFT_BY_FRIEND, "item/blank") })
        {
            var row = box.Table!.ShownCells<MessageBoxCell>().FirstOrDefault(c => c.Message?.m_type == (int)type);
            // The table gives cells only for rows in view. A row further down is found by its
            // index in the message list, scrolled to, and its cell looked up again after some
            // frames.
            if (row == null)
            {
                box.Table.LocateCell(box.myMsgList.FindIndex(m => m.m_type == (int)type), TwinTiles.Framework.UI.Tableview.QELBaseTableView.ERangeAnchor.BACK, 0, null);
                _w.Frames(20);
                row = box.Table.ShownCells<MessageBoxCell>().First(c => c.Message?.m_type == (int)type);
            }
            _w.Click(row.ShownButton!);
            var opened = _w.WaitForPopup<PopupReceiveGift>();
            _w.Frames(40);
            _w.Shot("mailbox_gift_box_" + type);
            GiftBoxStandsClear(opened, mark);
            // The popup is closed by whichever button it shows for this gift.
            _w.Click(ButtonOf(opened, opened.OkShown ? "BTN_btnOk" : "BTN_btnClose"));
            _w.WaitForPopup<PopupMessageBox>();
        }
        // Each opened gift left the list and gave up its place.
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_MESSAGE_BOX_TOP", placed - 2, 50), box.TopText);
        _w.Click(ButtonOf(box, "BTN_btnClose"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "the mailbox stayed");
    }

    /// <summary>The player's stamina on the server, and the client's model read again, as a return to the lobby reads it.</summary>
    private void Stamina(LocalServer server, long hearts, long strawberries)
    {
        long me = long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        server.Store(s =>
        {
            // Copies the stored attributes with just the two amounts changed, so the player's
            // other attributes are kept.
            s.SaveAttrs(me, s.GetAttrs(me) with { Heart = hearts, Strawberry = strawberries });
            return 0;
        });
        // Stays null until the reply arrives; the wait below needs both that reply and the
        // counters at the new amounts.
        bool? read = null;
        TwinTiles.Server.Server.Instance.userattrext(r => read = r);
        // The counters take the new amounts at their next tick.
        var model = TwinTiles.Data.Model.ServerModel.Instance;
        // A simulator that does not exist yet compares as unequal, so the wait simply goes on.
        Assert.True(_w.Until(() => read != null && model.BerrySimulator?.Count == strawberries && model.HeartSimulator?.Count == hearts, 30),
            "the model holds " + model.BerrySimulator?.Count + " strawberries, " + model.HeartSimulator?.Count + " hearts");
    }

    /// <summary>
    /// Opens the same mail twice: first with stamina above the maximum, where it must be refused
    /// and kept, then with one strawberry, where it must be used up.
    /// </summary>
    [SkippableFact]
    public void A_first_clear_refill_waits_in_the_mailbox_while_its_stamina_is_full_and_then_fills_it()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        ToTheTreeMap(server);
        // The tree's first-clear basket in the mailbox, with more strawberries held than the maximum.
        long me = long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        server.Store(s => s.InsertMail(new TwinTiles.GameServer.Storage.MailRow(0, me, 0, server.GameNowMs, (int)EMessageType.TREE_FIRST_CLEAR_STRAWBERRYPACK, "", "102:101:1", "", "", false)));
        Stamina(server, 5, 49);

        // Looks the cell up afresh for each opening of the mailbox, and fails unless exactly one
        // basket is in view.
        MessageBoxCell Basket(PopupMessageBox box) =>
            box.Table!.ShownCells<MessageBoxCell>().Single(c => c.Message?.m_type == (int)EMessageType.TREE_FIRST_CLEAR_STRAWBERRYPACK);
        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_message"));
        var box = _w.WaitForPopup<PopupMessageBox>();
        _w.Frames(30);
        _w.Shot("mailbox_first_clear_basket");
        var basket = Basket(box);
        Assert.Equal("BTN_berryGet", basket.ShownButton!.name);
        _w.Click(basket.ShownButton!);
        var full = _w.WaitForPopup<SimplePopup>();
        _w.Frames(20);
        _w.Shot("mailbox_first_clear_basket_full");
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_MESSAGE_BOX_STRAWBERRY_MAX"), full.DescText);
        _w.Click(ButtonOf(full, "BTN_center"));
        _w.WaitForPopup<PopupMessageBox>();
        // The refusal must not use up the mail: the row is still in the list for the second try.
        Assert.Contains(box.myMsgList, m => m.m_type == (int)EMessageType.TREE_FIRST_CLEAR_STRAWBERRYPACK);
        _w.Click(ButtonOf(box, "BTN_btnClose"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "the mailbox stayed");

        // Some strawberries used: the basket fills them to the maximum and says so.
        Stamina(server, 5, 1);
        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_message"));
        box = _w.WaitForPopup<PopupMessageBox>();
        _w.Frames(20);
        _w.Click(Basket(box).ShownButton!);
        // The row leaving the list is the sign that the basket was taken. The message is put
        // together after the wait ends, so it names the popup then on top.
        Assert.True(_w.Until(() => !box.myMsgList.Any(m => m.m_type == (int)EMessageType.TREE_FIRST_CLEAR_STRAWBERRYPACK), 30), "the basket stayed; top " + TopPopupText());
        _w.Frames(20);
        _w.Shot("mailbox_first_clear_basket_taken");
        int max = TwinTiles.Data.Statics.Statics.Instance.systems.Get("strawberry_max", 5);
        // Read from the server's store, not the client's counter. Starting from one strawberry,
        // the result must be exactly the maximum, so the basket fills up rather than adding on
        // top.
        Assert.Equal(max, server.Store(s => s.GetAttrs(me).Strawberry));
        _w.Click(ButtonOf(box, "BTN_btnClose"));
    }

    /// <summary>
    /// One long walk in which each step relies on the one before: a popup must be closed by its own
    /// button before the next is waited for.
    /// </summary>
    [SkippableFact]
    public void A_new_player_is_told_of_a_gift_reads_the_mailbox_checks_in_and_spins_the_roulette()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        WindowKit.ListedAtStart("gift_from_friends");
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        // The start popups: the day's attendance card first, checked in already.
        var card = _w.PassUntil<PopupAttendance>(60);
        _w.Frames(60);
        _w.Shot("attendance_card");
        // Today's cell is the last one shown: with one cell shown it is index 0, with three it is
        // index 2.
        Assert.Equal(UIAttendanceCell.EBgType.TODAY, card.Cells[card.ShownCount - 1].BgType);
        Assert.True(card.Cells[card.ShownCount - 1].StampShown);
        _w.Click(ButtonOf(card, "BTN_Close"));

        // Then the friend's paid gift, whose button opens the mailbox.
        var notice = _w.PassUntil<PopupGiftReceiveNoti>(60);
        _w.Frames(40);
        _w.Shot("mailbox_gift_notice");
        Assert.Contains("Dobby", notice.MessageText);
        _w.Click(ButtonOf(notice, "BTN_btnMessageBox"));
        var box = _w.WaitForPopup<PopupMessageBox>();
        _w.Frames(40);
        _w.Shot("mailbox_top");
        var rows = box.Table!.ShownCells<MessageBoxCell>().ToList();
        Assert.True(rows.Count >= 4, "rows: " + rows.Count);
        Assert.Equal((int)EMessageType.PRIVACY_USE_POLICY, rows[0].Message!.m_type);
        Assert.Equal("BTN_confirm", rows[0].ShownButton?.name);

        // The rest of the list.
        box.Table.LocateCell(box.myMsgList.Count - 1, TwinTiles.Framework.UI.Tableview.QELBaseTableView.ERangeAnchor.BACK, 0, null);
        _w.Frames(40);
        _w.Shot("mailbox_bottom");
        // The cells are read again after the scroll, as other rows are now in view.
        var buttons = box.Table.ShownCells<MessageBoxCell>().Select(c => c.ShownButton?.name).ToHashSet();
        Assert.Contains("BTN_use", buttons);
        Assert.Contains("BTN_periGet", buttons);

        var gift = box.Table.ShownCells<MessageBoxCell>().First(c => c.Message?.m_type == (int)EMessageType.GIFT_ONE_PLUS_ONE);
        _w.Click(gift.ShownButton!);
        var opened = _w.WaitForPopup<PopupReceiveGift>();
        _w.Frames(40);
        _w.Shot("mailbox_gift_opened");
        Assert.True(opened.OkShown);
        _w.Click(ButtonOf(opened, "BTN_btnOk"));
        _w.WaitForPopup<PopupMessageBox>();
        _w.Click(ButtonOf(box, "BTN_btnClose"));

        // Once the map is up, the roulette from its banner on the board, spun with its own button.
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come");
        var board = (SlideBannerUI)MainUIController.Instance!._bannerUI!;
        _w.Click(board.BTN_EventIcon!);
        // Waits for the board to be open and the roulette's banner to be on it, since the next
        // step uses that banner.
        Assert.True(_w.Until(() => board.IsOpened && board.GetBanner(DailyRouletteManager.EventId) != null, 10), "no roulette on the board");
        _w.Frames(30);
        // Calls the button's handler directly, so the banner's place on the board plays no part in
        // this step.
        board.GetBanner(DailyRouletteManager.EventId)!.BannerButton!.onClick.Invoke();
        var wheel = _w.WaitForPopup<PopupDailyRoulette>(30);
        _w.Frames(20);
        _w.Shot("roulette_ready");
        _w.Click(ButtonOf(wheel, "BTN_Start"));
        // Asks for a turned wheel as well as the spinning state, so the picture below is of a
        // wheel already moving.
        Assert.True(_w.Until(() => wheel.Spinning && wheel.WheelAngle > 0, 20), "the wheel did not turn");
        _w.Frames(50);
        _w.Shot("roulette_spinning");
        var prize = _w.WaitForPopup<PopupDailyRouletteReward>(30);
        _w.Frames(30);
        _w.Shot("roulette_prize");
        // Checked once the prize popup is up. The angle wraps at 360, so a stop just short of the
        // full turn is as near as one just past zero: with a tolerance of 10, both 4 and 356 would
        // pass and 20 would fail.
        Assert.True(wheel.SelectedAngle < PopupDailyRoulette.StopWithin || wheel.SelectedAngle > 360 - PopupDailyRoulette.StopWithin);
        _w.Click(ButtonOf(prize, "BTN_Confirm"));
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the lobby did not come back");
        Assert.True(PopupManager.Instance.HasNoPopup);

        // The spot gift's notice, as it comes over the lobby.
        PopupManager.Instance.Show<PopupSpot>(p => p.SetInfo(null));
        var spot = _w.WaitForPopup<PopupSpot>();
        _w.Frames(30);
        _w.Shot("spot_gift");
        var desc = Pixels.Part(spot, "TXT_desc").GetComponent<Text>()!;
        // The text's wanted height must fit its box, with half a unit for rounding; the lower
        // bound of 1 refuses a label with no height. In a box 60 high, 60.5 still passes.
        Assert.InRange(desc.preferredHeight, 1f, desc.rectTransform.rect.height + 0.5f);
        _w.Click(ButtonOf(spot, "BTN_btnClose"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "the spot notice stayed");
        // Drops the locally cached entry so that it is not carried over into tests that run later.
        TwinTiles.Data.Model.ServerModelCacheManager.Instance.RemoveFromLocal(TwinTiles.Data.Model.ServerModelCacheManager.VELTIS_FRIEND_SET);
    }
}
