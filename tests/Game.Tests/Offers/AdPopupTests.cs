/*
 * Checks what the popups around a rewarded advert show, when they close and what opens after them.
 * A test puts a row in Ads.Rewards or hands it to SetInfo, sets Ads.Next to the outcome wanted,
 * and presses the watch button. A completed video leads to PopupAdGetReward, an unfinished one to
 * PopupAdNoReward, and a load timeout to a SimplePopup alert. The two offers differ in when they
 * close: the reward offer is gone once the no-reward notice is up, while the stamina offer stays
 * open beneath it.
 */
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Tests.Play.Popups;
using Outcome = TwinTiles.Tests.Play.Popups.FakeAdLayer.Outcome;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Offers;

/// <summary>The five popups around a rewarded advert, over a fake ad layer that plays the outcome it is told.</summary>
public sealed class AdPopupTests : PopupTestBase
{
    /// <summary>
    /// Follows the id pattern of the advert rows, 100 plus the placement's number.
    /// </summary>
    private static AdvertiseReward Row(Placement placement, string itemIds) => new() { id = 100 + (int)placement, type = (int)placement, item_ids = itemIds };

    private PopupAdFreeBerryOrHeart FreeStamina(Placement placement, string itemIds = "5:0:1")
    {
        // Must be set before the popup opens: SetInfo receives only the placement and gets the row
        // from the ad layer.
        Ads.Rewards[placement] = Row(placement, itemIds);
        return Open<PopupAdFreeBerryOrHeart>(p => p.SetInfo(placement));
    }

    [Theory]
    [InlineData(Placement.HEART_LACK, "IMG_Heart", "IMG_Berry", "POPUP_AD_FREE_HEART_TITLE")]
    [InlineData(Placement.STRAWBERRY_LACK, "IMG_Berry", "IMG_Heart", "POPUP_AD_FREE_STARWBERRY_TITLE")]
    public void The_free_stamina_offer_shows_the_picture_and_title_of_its_stamina_and_logs_its_show(Placement placement, string shown, string hidden, string title)
    {
        var popup = FreeStamina(placement, placement == Placement.HEART_LACK ? "5:0:1" : "101:0:1");
        // Both pictures are checked, since the popup holds the two and has to hide the one that
        // does not apply.
        Assert.True(Shown(popup, shown));
        Assert.False(Shown(popup, hidden));
        Assert.Equal(ProjectExtension.Locale(title), TextOf(popup, "TXT_Title"));
        Assert.Contains($"log Reward {placement} p", Ads.Log);
    }

    [Fact]
    public void The_free_stamina_offer_without_a_row_closes_itself()
    {
        var closed = new List<Dictionary<string, object?>>();
        Open<PopupAdFreeBerryOrHeart>(p => p.SetInfo(Placement.HEART_LACK), closed);
        // The close is not expected at once, so frames are run for up to two seconds. An offer
        // that could not be made must not be logged as shown either.
        Assert.True(Host.RunUntil(() => closed.Count == 1, 2));
        Assert.DoesNotContain(Ads.Log, l => l.StartsWith("log", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same "3:9:2" reads differently in the two popups: the stamina offer prints the count, 2,
    /// and the reward offer the item's value, 15.
    /// </summary>
    [Fact]
    public void An_item_row_shows_its_count_in_the_stamina_offer_but_its_value_in_the_reward_offer()
    {
        var stamina = FreeStamina(Placement.HEART_LACK, "3:9:2");
        var item = new ItemIdsData("3:9:2");
        Assert.Equal(ProjectExtension.Locale("ADS_GET_REWARD", item.name, 2), TextOf(stamina, "TXT_Desc"));
        // Removes the first popup so that the second opens on an empty stack.
        Popups.Clear();
        var offer = Open<PopupAdRewardOffer>(p => p.SetInfo(Row(Placement.STAGE_CLEAR, "3:9:2")));
        Assert.Equal(ProjectExtension.Locale("ADS_GET_REWARD", item.name, 15), TextOf(offer, "TXT_txtRewardDesc"));
        Assert.Equal("15", TextOf(offer, "TXT_txtRewardCount"));
    }

    [Fact]
    public void A_reward_of_12345_coins_shows_with_its_thousands_separator()
    {
        var offer = Open<PopupAdRewardOffer>(p => p.SetInfo(Row(Placement.FLOATING_ICON, "2:0:12345")));
        Assert.Equal("12,345", TextOf(offer, "TXT_txtRewardCount"));
    }

    [Fact]
    public void A_watched_offer_shows_the_reward_box_then_closes_and_an_unwatched_one_closes_with_the_notice()
    {
        // Ads.Next is left at its default, which plays as a watched video.
        var offer = Open<PopupAdRewardOffer>(p => p.SetInfo(Row(Placement.FLOATING_ICON, "2:0:100")));
        Press(offer, "BTN_btnWatchAd");
        Assert.Contains("video FLOATING_ICON", Ads.Log);
        var box = WaitTop<PopupAdGetReward>();
        Assert.Equal(PopupAdGetReward.TitleType.Normal, box.Title);
        // The confirm button stays hidden until the box has finished opening, so pressing it
        // earlier would not work.
        Host.Advance(PopupAdGetReward.OpeningSeconds + 0.2f);
        Press(box, "BTN_btnConfirm");
        Assert.True(Pump(() => offer.isClosed && Popups.topPopup == null));    // no lobby: no receive animation

        Ads.Next = Outcome.NotComplete;
        offer = Open<PopupAdRewardOffer>(p => p.SetInfo(Row(Placement.FLOATING_ICON, "2:0:100")));
        Press(offer, "BTN_btnWatchAd");
        WaitTop<PopupAdNoReward>();
        // Already closed while the notice is on top, unlike the stamina offer in the same case.
        Assert.True(offer.isClosed);
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    [Fact]
    public void A_load_time_out_alerts_and_leaves_either_offer_open()
    {
        // Set before the press, because the fake plays the outcome it holds when the video is
        // asked for.
        Ads.Next = Outcome.LoadTimeout;
        var offer = Open<PopupAdRewardOffer>(p => p.SetInfo(Row(Placement.FLOATING_ICON, "2:0:100")));
        Press(offer, "BTN_btnWatchAd");
        var alert = WaitTop<SimplePopup>();
        Assert.Contains(ProjectExtension.Locale("ADS_NOT_LOADED"), alert.GetComponentsInChildren<Text>().Select(t => t.text));
        Assert.False(offer.isClosed);
        // The loading overlay must not stay up over the alert.
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    [Fact]
    public void An_unwatched_stamina_advert_leaves_its_offer_open_and_a_watched_one_closes_it_after_the_box()
    {
        Ads.Next = Outcome.NotComplete;
        var popup = FreeStamina(Placement.HEART_LACK);
        Press(popup, "BTN_btnWatchAd");
        Host.Click(ButtonOf(WaitTop<PopupAdNoReward>(), "BTN_btnConfirm"));
        // Once the notice is confirmed the offer is on top again, and the same popup serves the
        // second attempt below.
        Assert.True(Pump(() => Popups.topPopup == popup));
        Assert.False(popup.isClosed);

        Ads.Next = Outcome.Complete;
        Press(popup, "BTN_btnWatchAd");
        var box = WaitTop<PopupAdGetReward>();
        // The offer waits beneath the reward box and closes only after the box is confirmed.
        Assert.False(popup.isClosed);
        Host.Advance(PopupAdGetReward.OpeningSeconds + 0.2f);
        Press(box, "BTN_btnConfirm");
        Assert.True(Pump(() => popup.isClosed));
    }

    [Fact]
    public void Buy_goes_to_the_cash_shop_s_strawberry_and_heart_tab_once_the_offer_has_closed()
    {
        var popup = FreeStamina(Placement.STRAWBERRY_LACK, "101:0:1");
        Press(popup, "BTN_btnBuy");
        // By the time the shop is on top the offer must be closed, so the two are not stacked.
        var shop = WaitTop<PopupCashShop>();
        Assert.True(popup.isClosed);
        Assert.Equal(PopupCashShop.TabType.BERRY_HEART, shop.ShownTab);
    }

    [Fact]
    public void The_reward_box_hides_its_text_and_button_while_it_opens_and_takes_the_default_title()
    {
        // The text "null" counts as no title given, so the default title is expected.
        var box = Open<PopupAdGetReward>(p => p.SetInfo(new ItemIdsData("2:0:100"), PopupAdGetReward.TitleType.Normal, "null"));
        Assert.Equal(ProjectExtension.Locale("AD_REWARD_POPUP_TITLE"), TextOf(box, "TXT_Title"));
        Assert.False(Shown(box, "TXT_Desc"));
        Assert.False(Shown(box, "BTN_btnConfirm"));
        // Half a second before the end of the opening the button is still hidden; the 0.7 seconds
        // added next lead to 0.2 past the end.
        Host.Advance(PopupAdGetReward.OpeningSeconds - 0.5f);
        Assert.False(Shown(box, "BTN_btnConfirm"));
        Host.Advance(0.7f);
        Assert.True(Shown(box, "BTN_btnConfirm"));
        Assert.Equal(ProjectExtension.Locale("REWARD_ITEM_COLOR", new ItemIdsData("2:0:100").name, "100"), TextOf(box, "TXT_Desc"));

        Popups.Clear();
        // A title of its own replaces the default, and the PassiveItem type picks another
        // description text, which takes the name without a count.
        box = Open<PopupAdGetReward>(p => p.SetInfo(new ItemIdsData("3:5:1"), PopupAdGetReward.TitleType.PassiveItem, "Stamps!"));
        Assert.Equal("Stamps!", TextOf(box, "TXT_Title"));
        Assert.Equal(ProjectExtension.Locale("AD_REWARD_TITLE_PASSIVE_ITEM_2", new ItemIdsData("3:5:1").name), TextOf(box, "TXT_Desc"));
    }

    /// <summary>
    /// The first number of the reward picks the animation: 1, 5, 101 and 2 have their own, while an
    /// item of kind 3 is played as coins.
    /// </summary>
    [Theory]
    [InlineData("1:0:5", "peri")]
    [InlineData("5:0:1", "heart")]
    [InlineData("101:0:1", "strawberry")]
    [InlineData("2:0:100", "coin")]
    [InlineData("3:1:1", "coin")]
    public void The_receive_animation_plays_the_reward_s_kind_and_closes_at_its_loop_end(string itemIds, string animation)
    {
        var closed = new List<Dictionary<string, object?>>();
        var popup = Open<PopupAdMonetizationRewardReceive>(p => p.Play(new ItemIdsData(itemIds)), closed);
        Assert.Equal(animation, popup.Playing);
        var db = popup.GetComponentInChildren<SkeletalAnimation>()!;
        // Asks the skeleton itself as well, since Playing alone would not prove that the animation
        // was started.
        Assert.Equal(animation, db.armatureComponent!.animation!.lastAnimationName);
        // Stops 0.3 seconds short of the loop end, where the popup must still be open; the next
        // 0.5 seconds pass the end, and it closes once.
        Host.Advance(PopupAdMonetizationRewardReceive.AnimationSeconds - 0.3f);
        Assert.Empty(closed);
        Host.Advance(0.5f);
        Assert.Single(closed);
    }
}
