/*
 * Drives the lobby's slide board through Ui and Board calls and through simulated clicks, wheel
 * turns and frames, then reads the result back from Board.Banners, Board.Icons, transforms and
 * active flags. Ui, Board and Host belong to the fixture shared with BoardTestBase. Row sets the
 * slide data of an id and has to come before the id is added, because the order and the timing are
 * taken from it. Slides and icon turns progress only as Host steps or advances, so a check placed
 * straight after a call demands an immediate effect, and one placed after an advance allows for
 * the animation.
 */
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Banners;
using BannerType = TwinTiles.Lobby.UI.Banners.SlideBannerUI.BannerType;

namespace TwinTiles.Tests.Lobby.Banners;

/// <summary>The slide board: its folded ids, tabs, order, empty notes, the panel's slide and the icons' rotation.</summary>
public sealed class SlideBoardTests : BoardTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup runs ahead of each one. A test
    /// that wants no time event calls TimeEventsPlaying again with no ids.
    /// </summary>
    public SlideBoardTests()
    {
        // Time events play in these tests unless one says otherwise, so the shared time-event banner stays.
        TimeEventsPlaying(10001);
    }

    /// <summary>
    /// 10012 and 10013 both fold onto the key 10001. The second add therefore finds the entry taken
    /// and leaves the first id in its icon data, and a removal by a third id of the group still
    /// reaches the entry.
    /// </summary>
    [Fact]
    public void Adding_10012_beside_10001_adds_nothing_and_removing_10013_removes_the_shared_entry()
    {
        Ui.AddEvent(10001, null);
        Ui.AddEvent(10012, null);
        Assert.Single(Board.Banners);
        Assert.Single(Board.Icons);
        Assert.Equal(10001, Board.Icons[10001].IconData!.eventID);
        Ui.RemoveEvent(10013);
        Assert.Empty(Board.Banners);
        // The banner has to be gone straight after the call, while the icon is given one frame to
        // go.
        Host.Steps(1);
        Assert.Empty(Board.Icons);
    }

    /// <summary>
    /// The dictionary key is folded to 10001 while the icon data keeps the id it was added with.
    /// The board is put on the offer tab first, so that the event tab at the end can only come from
    /// the click on the opener.
    /// </summary>
    [Fact]
    public void An_icon_added_as_10011_keeps_its_id_and_opening_over_it_selects_the_event_tab()
    {
        Board.SetType(BannerType.Offer);
        Ui.AddEvent(10011, null);
        Assert.Equal(10011, Board.Icons[10001].IconData!.eventID);
        Host.Click(Board.BTN_EventIcon!);
        Assert.Equal(BannerType.Event, Board.CurrentType);
    }

    /// <summary>
    /// The number of digits does not decide the tab: 10014 belongs to the events and 10202 to the
    /// offers, just as 17 and 7 do.
    /// </summary>
    [Theory]
    [InlineData(1, BannerType.Event)]
    [InlineData(17, BannerType.Event)]
    [InlineData(10014, BannerType.Event)]
    [InlineData(7, BannerType.Offer)]
    [InlineData(1001, BannerType.Offer)]
    [InlineData(10202, BannerType.Offer)]
    [InlineData(4, BannerType.Event)]
    [InlineData(10101, BannerType.Event)]
    public void Each_id_sits_on_its_tab_and_an_unknown_one_on_the_events(int id, BannerType tab) =>
        Assert.Equal(tab, SlideBannerUI.GetBannerType(id));

    /// <summary>
    /// The expected paths share one stem, ending in Banner. 10013 gets the suffix of the time
    /// events' common template and 18 one of its own, while 12 gets the bare stem.
    /// </summary>
    [Theory]
    [InlineData(10013, "Prefabs/MainUI/Banners/Banner_TimeEvent")]
    [InlineData(18, "Prefabs/MainUI/Banners/Banner_OrupackOffer")]
    [InlineData(12, "Prefabs/MainUI/Banners/Banner")]
    public void The_template_path_follows_the_id(int id, string path) =>
        Assert.Equal(path, SlideBannerUI.GetPath(id, SlideBannerUI.PATH_BANNER_COMMON));

    /// <summary>
    /// The second argument of Row is the priority, lowest first. 14 and 17 tie at 5, so a sort that
    /// does not keep ties in place could swap them; 13 has priority 1 and moves to the front
    /// although it comes last.
    /// </summary>
    [Fact]
    public void Equal_priorities_keep_their_order_of_addition_and_a_lower_one_added_later_goes_in_front()
    {
        Row(14, 5);
        Row(17, 5);
        Row(13, 1);
        Ui.AddEvent(14, null);
        Ui.AddEvent(17, null);
        Assert.Equal(new[] { 14, 17 }, BannerOrder(BannerType.Event));
        Ui.AddSlideBanner(13, null);
        Assert.Equal(new[] { 13, 14, 17 }, BannerOrder(BannerType.Event));
    }

    /// <summary>
    /// Each tab has its own note: adding the event 14 clears the one on the event tab and leaves
    /// the one on the offer tab. The opener needs just one entry on the board to appear.
    /// </summary>
    [Fact]
    public void With_no_entry_the_opener_hides_and_both_tabs_show_their_empty_notes()
    {
        Assert.False(Board.BTN_EventIcon!.gameObject.activeSelf);
        Assert.True(Board.OBJ_EventEmpty!.activeSelf);
        Assert.True(Board.OBJ_OfferEmpty!.activeSelf);
        Ui.AddEvent(14, null);
        Assert.False(Board.OBJ_EventEmpty.activeSelf);
        Assert.True(Board.OBJ_OfferEmpty.activeSelf);
        Assert.True(Board.BTN_EventIcon.gameObject.activeSelf);
        Ui.RemoveEvent(14);
        Assert.True(Board.OBJ_EventEmpty.activeSelf);
    }

    [Fact]
    public void An_entry_without_its_slide_ui_row_leaves_nothing_behind_and_the_empty_note_shows()
    {
        NoRow(14);
        Ui.AddEvent(14, null);
        Assert.Empty(Board.Banners);
        Assert.Empty(Board.Icons);
        Assert.Equal(0, Board.RT_EventBannerContainer!.childCount);
        // The opener has one child of its own, so the count less one is the number of icon objects
        // under it. Zero shows that no half-built icon was left there.
        Assert.Equal(0, Board.BTN_EventIcon!.transform.childCount - 1);
        Assert.True(Board.OBJ_EventEmpty!.activeSelf);
    }

    [Fact]
    public void The_panel_slides_out_by_390_and_back_and_a_close_during_the_opening_slides_back_from_where_it_stood()
    {
        Ui.AddEvent(14, null);
        var panel = Board.RT_SlideBoard!;
        // The resting position is read before the opening, since the later positions are measured
        // from it: fully open is hidden + 390.
        float hidden = Board.HiddenPos;
        Board.OnButtonEvent(Board.BTN_EventIcon);
        Assert.True(Board.IsOpened);
        Assert.True(Board.BTN_Dimmed!.gameObject.activeSelf);
        Host.Advance(0.4f);
        Assert.Equal(hidden + 390, panel.localPosition.X, 1);

        // The slide is reversed on its way in: the dimmer starts the close, and the opener is
        // pressed 0.1 s later. From then on the panel must not fall below midway, which would
        // happen if the new slide began from the hidden end instead of from where the panel stood.
        Board.OnButtonEvent(Board.BTN_Dimmed);
        Host.Advance(0.1f);
        float midway = panel.localPosition.X;
        Assert.InRange(midway, hidden + 1, hidden + 389);
        Board.OnButtonEvent(Board.BTN_EventIcon);
        Host.Advance(0.05f);
        Assert.InRange(panel.localPosition.X, midway, hidden + 390);
        Host.Advance(0.4f);
        Assert.Equal(hidden + 390, panel.localPosition.X, 1);

        // With true the board is put away without a slide: the position is checked with no frame
        // in between.
        Ui.HideSlideBanner(true);
        Assert.Equal(hidden, panel.localPosition.X, 1);
        Assert.False(Board.BTN_Dimmed.gameObject.activeSelf);
        Assert.False(Board.IsOpened);
    }

    [Fact]
    public void A_page_with_more_banners_than_it_holds_clips_them_at_its_edge_and_the_wheel_brings_the_last_one_in()
    {
        foreach (var id in new[] { 14, 17, 15, 1, 2, 3, 13, 16, 20 }) Ui.AddEvent(id, null);
        Board.OnButtonEvent(Board.BTN_EventIcon);
        Host.Advance(0.4f);
        var page = Board.RT_EventBanners!;
        var last = (RectTransform)Board.RT_EventBannerContainer!.GetChild(Board.RT_EventBannerContainer.childCount - 1);
        // Guards the rest of the test. World Y grows upwards, so a smaller bottom means the last
        // banner hangs below the page; if all nine fitted, the wheel check would prove nothing.
        Assert.True(Bottom(last) < Bottom(page), "the banners fit the page; nothing to scroll");
        Assert.NotNull(page.GetComponentInChildren<RectMask2D>());

        // The pointer has to be over the page for the wheel to reach its list. The content must
        // then stop with the last banner's bottom on the page's bottom, within half a unit, and
        // not run on while notches keep coming.
        Host.PointerMove(Host.ScreenCenterOf(page));
        for (int i = 0; i < 60; i++)
        {
            Host.Context.Input.AddScroll(-1);
            Host.Step();
        }
        Host.Advance(1f);
        Assert.InRange(Bottom(last) - Bottom(page), -0.5f, 0.5f);
    }

    [Fact]
    public void A_banner_that_grows_while_the_panel_is_open_pushes_the_next_down_and_the_wheel_still_brings_the_last_one_in()
    {
        foreach (var id in new[] { 14, 17, 15, 1, 2, 3, 13, 16, 20 }) Ui.AddEvent(id, null);
        Board.OnButtonEvent(Board.BTN_EventIcon);
        Host.Advance(0.4f);
        var container = Board.RT_EventBannerContainer!;
        // A card turns from its mission to its standing, as a contest's does when its data comes.
        var grown = (RectTransform)container.GetChild(2);
        // Adding to sizeDelta.Y raises the height by the same 80 whatever the anchors are. The
        // step after it gives the layout a frame to move the cards below.
        grown.sizeDelta = new Vector2(grown.sizeDelta.X, grown.sizeDelta.Y + 80);
        Host.Step();
        // Inactive children are left out because their rectangles say nothing about the visible
        // column. Each remaining card must start at or below the end of the one before it, with
        // half a unit allowed for rounding.
        var cards = Enumerable.Range(0, container.childCount).Select(i => (RectTransform)container.GetChild(i)).Where(c => c.gameObject.activeSelf).ToList();
        for (int i = 1; i < cards.Count; i++)
            Assert.True(Top(cards[i]) <= Bottom(cards[i - 1]) + 0.5f, $"{cards[i].name} runs into {cards[i - 1].name}");

        var page = Board.RT_EventBanners!;
        Host.PointerMove(Host.ScreenCenterOf(page));
        for (int i = 0; i < 60; i++)
        {
            Host.Context.Input.AddScroll(-1);
            Host.Step();
        }
        Host.Advance(1f);
        Assert.InRange(Bottom(cards[^1]) - Bottom(page), -0.5f, 0.5f);
    }

    /// <summary>
    /// World corners make rectangles under different parents comparable, and taking the extreme of
    /// the four does not depend on the order in which they are returned. Bottom works the same way.
    /// </summary>
    private static float Top(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners.Max(c => c.Y);
    }

    private static float Bottom(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners.Min(c => c.Y);
    }

    /// <summary>
    /// The last argument of Row is the duration, and a turn lasts that long plus 0.667 s. With 0,
    /// the check at 0.6 s still falls in the first turn, in its off state, and the one at 0.7 s
    /// falls in the second, in its on state.
    /// </summary>
    [Fact]
    public void An_icon_of_duration_0_cycles_in_0_667_seconds_and_a_single_icon_repeats()
    {
        Row(14, 1, 1, 0);
        Ui.AddEvent(14, null);
        var icon = Board.Icons[14];
        Assert.True(icon.gameObject.activeSelf);
        Host.Advance(0.6f);
        Assert.True(icon.gameObject.activeSelf);
        Assert.Equal("banner_roulette_off", icon.CurrentState);
        Host.Advance(0.1f);
        // Hidden at its end and shown again at once: the single icon repeats.
        Assert.True(icon.gameObject.activeSelf);
        Assert.Equal("banner_roulette_on", icon.CurrentState);
    }

    [Fact]
    public void Icons_take_turns_in_their_order_and_removing_the_one_on_show_restarts_at_the_first()
    {
        // The third argument of Row orders the icons, apart from the banner priority in the
        // second: 15 has 1, 17 has 2 and 14 has 3.
        Row(14, 1, 3, 1);
        Row(15, 2, 1, 1);
        Row(17, 3, 2, 1);
        Ui.AddEvent(14, null);
        Assert.Equal(14, IconOnShow());
        Ui.AddSlideIcon(15);
        Ui.AddEvent(17, null);
        // With duration 1 a turn lasts 1.667 s, so sampling at half of that looks twice into each
        // turn and 12 samples cover six turns. Repeats and moments with no icon (0) are dropped.
        // 15 is sorted in ahead of 14 while 14 is on show, yet the next turn goes to the second
        // place, 17, so 15 first appears after 14 has had another turn.
        var seen = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            Host.Advance(1.667f / 2);
            int id = IconOnShow();
            if (id != 0 && (seen.Count == 0 || seen[^1] != id)) seen.Add(id);
        }
        // 14 started alone; the two added later join in the order 15, 17, 14.
        Assert.Equal(new[] { 14, 17, 14, 15, 17, 14 }, seen.Take(6));
        // Simply going on from 17 would bring 14, so finding 15 proves that the rotation began
        // again at the first icon.
        Assert.True(Host.RunUntil(() => IconOnShow() == 17, 5));
        Ui.RemoveEvent(17);
        Host.Steps(1);
        Assert.Equal(15, IconOnShow());
    }

    /// <summary>
    /// Making the interface visible again does not restart the icons: none is on show until
    /// PlaySlideIconAnim is called, and that begins with the first in order, 14.
    /// </summary>
    [Fact]
    public void Hiding_the_lobby_interface_stops_the_rotation_until_it_is_played_again()
    {
        Row(14, 1, 1, 0);
        Row(15, 2, 2, 0);
        Ui.AddEvent(14, null);
        Ui.AddSlideIcon(15);
        Ui.SetVisible(false);
        Host.Advance(2f);
        Ui.SetVisible(true);
        Host.Steps(1);
        Assert.Equal(0, IconOnShow());
        Ui.PlaySlideIconAnim();
        Assert.Equal(14, IconOnShow());
    }

    [Fact]
    public void The_time_event_icon_with_nothing_playing_hands_over_once()
    {
        Row(10001, 1, 1, 0);
        Row(14, 2, 2, 0);
        TimeEventsPlaying();
        Ui.AddSlideIcon(10001);
        Ui.AddSlideIcon(14);
        Ui.PlaySlideIconAnim();
        var roulette = Board.Icons[14];
        int approaches = 0;
        string? last = null;
        // Only the change into the on state is counted, not the frames spent in it. The 90 steps
        // make 1.5 s: the time icon gives way at 0.5 s, the roulette ends near 1.167 s, and the
        // next hand-over would come near 1.667 s, after the loop.
        for (int i = 0; i < 90; i++)
        {
            Host.Step(1f / 60);
            if (roulette.CurrentState == "banner_roulette_on" && last != "banner_roulette_on") approaches++;
            last = roulette.CurrentState;
        }
        // 1.5 s: the time icon handed over at 0.5 s and not again at its end; the roulette's cycle handed back once.
        Assert.Equal(1, approaches);
        Assert.Equal(1, Board.IconIndex);
    }

    [Fact]
    public void A_banner_redraws_its_time_at_every_third_frame_of_0_4_seconds()
    {
        // Frames longer than the engine's own cap; the roulette waits for its next spin, so the banner shows its time.
        Time.maximumDeltaTime = 0.5f;
        TwinTiles.Events.Daily.DailyRouletteManager.Instance = new CoolingRoulette();
        Ui.AddEvent(14, null);
        var banner = (BannerRoulette)Board.Banners[14];
        var text = banner.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_TimeLeft");
        var ticks = new List<int>();
        // The marker "x" survives a frame unless the banner writes its text. Frames add up to 0.4,
        // 0.8 and 1.2 s, so the redraw falls on the third, and the count then starts from zero:
        // with an interval of one second, carrying over the 0.2 s left would bring the second
        // redraw at frame 5 instead of 6.
        for (int frame = 1; frame <= 9; frame++)
        {
            text.text = "x";
            Host.Step(0.4f);
            if (text.text != "x") ticks.Add(frame);
        }
        Assert.Equal(new[] { 3, 6, 9 }, ticks);
    }

    [Fact]
    public void An_event_banner_s_touch_slides_the_board_in_before_its_callback_and_an_offer_banner_keeps_it_open()
    {
        bool? openAtTouch = null;
        // The callback records the board's state at the moment of the touch. The value starts as
        // null, which Assert.False rejects, so the check also proves that the callback ran.
        Ui.AddEvent(14, () => openAtTouch = Board.IsOpened);
        Board.OnButtonEvent(Board.BTN_EventIcon);
        Host.Advance(0.4f);
        var banner = Board.Banners[14];
        banner.OnButtonEvent(banner.BannerButton);
        Assert.False(openAtTouch);

        bool touched = false;
        Row(7, 1);
        Board.AddBanner(7, () => touched = true);
        // The touch on the event banner slid the board in, so it has to be opened again before the
        // offer is tried.
        Board.OnButtonEvent(Board.BTN_EventIcon);
        Host.Advance(0.4f);
        var offer = Board.Banners[7];
        // A button that is not the banner's own must not fire its callback.
        offer.OnButtonEvent(Board.BTN_Offer);
        Assert.False(touched);
        offer.OnButtonEvent(offer.BannerButton);
        Assert.True(touched);
        Assert.True(Board.IsOpened);
    }

    [Fact]
    public void The_ad_button_shows_while_an_ad_is_on_offer_and_opens_the_ad_reward_popup_of_placement_6()
    {
        var layer = new TwinTiles.Tests.Play.Popups.FakeAdLayer();
        var reward = new TwinTiles.Data.Statics.AdvertiseReward { item_ids = "2:0:100" };
        layer.Rewards[TwinTiles.Offers.AdvertiseController.AD_Placement.FLOATING_ICON] = reward;
        TwinTiles.Offers.AdvertiseController.Layer = layer;
        Assert.False(Board.BTN_AdMonetization!.gameObject.activeSelf);
        // The button depends on AddAdsIcon and on the layer holding a reward for FLOATING_ICON, so
        // the fake layer is set up first. The popup comes up over some frames, hence the wait of
        // up to 5 seconds after the press.
        Ui.AddAdsIcon();
        Assert.True(Board.BTN_AdMonetization.gameObject.activeSelf);
        Assert.Same(Board.RT_IconContainer, Board.BTN_AdMonetization.transform.parent);
        Board.OnButtonEvent(Board.BTN_AdMonetization);
        Assert.True(Host.RunUntil(() => Popups.topPopup is TwinTiles.Offers.PopupAdRewardOffer, 5), "no ad offer");
        Ui.RemoveAdsIcon();
        Assert.False(Board.BTN_AdMonetization.gameObject.activeSelf);
    }

    private sealed class CoolingRoulette : TwinTiles.Events.Daily.DailyRouletteManager
    {
        public override bool CanReceiveReward() => false;
    }
}
