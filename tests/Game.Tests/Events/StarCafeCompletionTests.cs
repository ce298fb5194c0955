/*
 * Runs the show that follows a served order, in its plain and its charity form, and checks the
 * steps it logs. The constructor puts a running season and the cafe's asset bundle in place;
 * AfterOrder then feeds the model the server's reply, which must come before Show because the
 * popup takes its stamps and rewards from it. From there a test waits for the machine, presses
 * BTN_Gacha and waits for SequenceDone, after which the buttons can be judged. Waits use a
 * condition with a time limit, except where the opening wait itself is tested.
 */
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Events;

/// <summary>The order completion show on the virtual clock: the machine's waits, the stamp, the coupon, the buttons and the back key.</summary>
public sealed class StarCafeCompletionTests : PopupTestBase
{
    private static readonly DateTime Local = new(2026, 3, 10, 12, 0, 0);
    private const int Latte = 4;   // a coffee of grade 3 (C), 60 coins

    public StarCafeCompletionTests()
    {
        // The same id stands in the user info that AfterOrder replies with, which makes that
        // record the player's own.
        ModelKit.SetUserId("501");
        // Entry opened yesterday and the reward phase is three days off, so the season is in its
        // playing days.
        EventKit.GameEvents(new
        {
            id = 70, event_id = EEventId.STARCAFE, event_name = "starcafe", season = 7, event_world = 9, condition = 100, condition_value = "100",
            market = "all", min_ver = "0.0.0", max_ver = "99.99.99", start_at = EventKit.Text(Local.AddDays(-2)), entry_at = EventKit.Text(Local.AddDays(-1)),
            reward_at = EventKit.Text(Local.AddDays(3)), end_at = EventKit.Text(Local.AddDays(5)),
        });
        // Every request gets an empty but successful reply, so no test here hangs on the server.
        Game.Respond = _ => Data("");
        // The popup's prefab comes from a downloaded bundle. Copying the packed file to the path
        // the bundle manager looks in makes it count as downloaded; the directory may not exist
        // yet, and overwriting lets each test repeat the copy.
        var row = TwinTiles.Data.Statics.Statics.Instance.assetbundle_url.Get(PopupStarCafe_Base.BundlePath)!;
        var file = TwinTiles.Startup.Bundles.WorldAssetBundleManager.GetFilePath(row.GetUrlPath()!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Application.contentPath, "bundles", TwinTiles.Tools.BundlePacker.FileName(row.asset_id!, row.cdn_version)), file, true);
    }

    /// <summary>A joined player after an order: the stamps it left and the reply's reward list.</summary>
    private static void AfterOrder(int stamps, string rewards = "[]") =>
        Assert.True(ModelKit.Reply("{\"cafe_user_info\":{\"event_number\":\"7\",\"group_id\":\"1\",\"user_id\":\"501\",\"coin\":\"260\",\"token\":\"0\",\"stamp\":\""
            + stamps + "\"},\"reward_list\":" + rewards + "}"));

    private T Show<T>(int menu) where T : PopupStarCafeCompleteOrder_Base => Open<T>(p => p.SetInfo(menu));

    /// <summary>
    /// Counts 60 frames to a second, rounds up and adds one, so that a wait of exactly that length
    /// has passed: 1.5 s gives 91 frames.
    /// </summary>
    private void Seconds(double s) => Host.Steps((int)Math.Ceiling(s * 60) + 1);

    [Theory]
    [InlineData(false, PopupStarCafeCompleteOrder.OnWaitMs)]
    [InlineData(true, PopupStarCafeCompleteOrder_CSR.OnWaitMs)]
    public void The_machine_idles_after_its_opening_wait_and_the_back_key_does_nothing_until_the_buttons_show(bool charity, int onWaitMs)
    {
        AfterOrder(3);
        PopupStarCafeCompleteOrder_Base show = charity ? Show<PopupStarCafeCompleteOrder_CSR>(Latte) : Show<PopupStarCafeCompleteOrder>(Latte);
        Assert.False(show.GachaShown);
        // A false answer means that the back key did not close the popup; it is asked again below,
        // once the machine idles, with the same result.
        Assert.False(show.OnCloseBackButton());
        // The wait comes from the popup's own constant, so the test follows a change of that
        // constant.
        Seconds(onWaitMs / 1000.0);
        Assert.True(show.GachaShown);
        Assert.Equal(charity ? new[] { "sound starcafe_csr_menu_get", "state rivova_gacha_open", "state C_idle" }
            : new[] { "sound starcafe_show", "state rivova_cafe_gatcha_on", "state rivova_cafe_gatcha_idle" }, show.Steps);
        Assert.False(show.OnCloseBackButton());
        Assert.False(show.isClosed);
    }

    /// <summary>
    /// Both forms offer the ad on the same button, but only the plain cafe writes one log entry for
    /// showing it.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "BTN_Ad")]
    [InlineData(true, 0, "BTN_Ad")]
    public void The_tap_opens_the_machine_presses_the_new_stamp_and_offers_the_size_up_with_the_plain_cafe_logging_its_ad(bool charity, int showLogs, string ad)
    {
        // The placement has to be available before the show reaches its buttons, otherwise the ad
        // button is left out.
        Ads.Available.Add(Placement.STARCAFE_SIZE_UP);
        AfterOrder(3);
        PopupStarCafeCompleteOrder_Base show = charity ? Show<PopupStarCafeCompleteOrder_CSR>(Latte) : Show<PopupStarCafeCompleteOrder>(Latte);
        Assert.True(Host.RunUntil(() => show.GachaShown, 5));
        Press(show, "BTN_Gacha");
        Assert.True(Host.RunUntil(() => show.SequenceDone, 10), "the show did not end; steps: " + string.Join(", ", show.Steps));
        // Two stamps were there before; the third is the one pressed now.
        Assert.Contains("stamp 2", show.Steps);
        // The third stamp still reads as not got in the list, since it is the one being pressed;
        // "stamp 2" above is its index counted from zero.
        Assert.Equal(new[] { true, true, false }, show.Stamps.Take(3).Select(s => s.Got));
        Assert.All(show.Stamps.Skip(3), s => Assert.False(s.Got));
        Assert.True(show.Stamps[^1].IsBox);
        Assert.DoesNotContain(show.Steps, s => s.StartsWith("coupon", StringComparison.Ordinal));
        // The coins shown are the menu's reward, 60, not the player's total of 260 from the reply.
        Assert.Equal("60", TextOf(show, "TXT_Coin"));
        Assert.True(show.ButtonsShown && show.AdShown);
        Assert.True(Shown(show, ad));
        // The size-up's range comes from its rows ordered as text.
        Assert.Equal("10-30", show.SizeUpRange);
        Assert.Equal(showLogs, Ads.Log.Count(l => l.StartsWith("log ", StringComparison.Ordinal) && l.Contains($" {Placement.STARCAFE_SIZE_UP} ", StringComparison.Ordinal)));
        // With the buttons up the back key is accepted at last.
        Assert.True(show.OnCloseBackButton());
    }

    [Fact]
    public void Without_an_ad_the_confirm_button_stands_alone_in_the_middle_and_closes_the_show()
    {
        // No placement is made available here, so the ad button stays away and the confirm button
        // moves to x = 0.
        AfterOrder(5);
        var show = Show<PopupStarCafeCompleteOrder>(Latte);
        Assert.True(Host.RunUntil(() => show.GachaShown, 5));
        Press(show, "BTN_Gacha");
        Assert.True(Host.RunUntil(() => show.SequenceDone, 10));
        Assert.False(show.AdShown);
        Assert.Equal(0f, show.ConfirmX);
        Press(show, "BTN_Confirm");
        Assert.True(Host.RunUntil(() => show.isClosed, 5));
    }

    /// <summary>
    /// The first row carries a coupon reward with the reason the show looks for; the second has an
    /// empty list, and the show must still reach its end.
    /// </summary>
    [Theory]
    [InlineData("[{\"item_ids\":\"2:0:500\",\"reason\":\"event/starcafe_event/coupon\"}]", true)]
    [InlineData("[]", false)]
    public void The_tenth_stamp_shows_the_coupon_reward_before_the_buttons_and_a_missing_coupon_alerts_and_goes_on(string rewards, bool coupon)
    {
        // A full row reads as stamp 0 in the reply, so 0 after an order means the tenth stamp,
        // which the show presses at index 9.
        AfterOrder(0, rewards);
        var show = Show<PopupStarCafeCompleteOrder>(Latte);
        Assert.True(Host.RunUntil(() => show.GachaShown, 5));
        Press(show, "BTN_Gacha");
        if (coupon)
        {
            // The prize popup must be on top and done with its animation before its button can be
            // sought; until it is closed the show stays unfinished.
            Assert.True(Host.RunUntil(() => Popups.topPopup is PopupAdGetReward { isAnimatingNow: false }, 10), "no coupon reward; steps: " + string.Join(", ", show.Steps));
            Assert.False(show.SequenceDone);
            Assert.Contains("coupon 2:0:500", show.Steps);
            var prize = Popups.topPopup!;
            Assert.True(Host.RunUntil(() => Shown(prize, "BTN_btnConfirm"), 10));
            Press(prize, "BTN_btnConfirm");
        }
        Assert.True(Host.RunUntil(() => show.SequenceDone, 10));
        // Every stamp of the full row shows as got but the last, the coupon box, pressed now.
        Assert.Contains("stamp 9", show.Steps);
        Assert.True(show.ButtonsShown);
        // The missing coupon leaves only a log entry; the buttons have come up all the same.
        if (!coupon) Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("CheckCouponReward - rewardList.Count < 1"));
    }

    [Fact]
    public void An_unknown_menu_closes_the_show_at_once()
    {
        AfterOrder(3);
        // Menu 999 has no row, so the popup closes during its set-up and leaves a log entry naming
        // the id.
        var show = Show<PopupStarCafeCompleteOrder>(999);
        Assert.True(show.isClosed);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("invalid menu. id: 999"));
    }
}
