using TwinTiles.Data.Items;
using TwinTiles.Events.Daily;
using TwinTiles.Framework.Art;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Lobby.UI;

/// <summary>The lobby's, events' and offers' popups paint their large pictures at the size they show them, each (name, size) once.</summary>
public class PopupPicturesTests : PopupTestBase
{
    [Theory]
    [InlineData("Prefabs/MainUI/MainUI")]
    [InlineData("Prefabs/Popup/PopupPerfectTree")]
    [InlineData("Prefabs/Popup/PopupPerfectOcean")]
    [InlineData("Prefabs/Popup/PopupPassFriendsStageTree")]
    [InlineData("Prefabs/Popup/PopupPassFriendsStageOcean")]
    [InlineData("Prefabs/Popup/PopupLimitMessage")]
    [InlineData("Prefabs/Popup/PopupItemShop")]
    [InlineData("Prefabs/Popup/PopupItemShopHelp")]
    [InlineData("Prefabs/Popup/PopupBuyItem")]
    [InlineData("Prefabs/Popup/PopupFreeItemUse")]
    [InlineData("Prefabs/Popup/PopupFreeItemFail")]
    [InlineData("Prefabs/Popup/PopupAttendance")]
    [InlineData("Prefabs/Popup/PopupDailyRoulette")]
    [InlineData("Prefabs/Popup/PopupDailyRouletteReward")]
    [InlineData("Prefabs/Popup/PopupSpot")]
    [InlineData("Prefabs/Popup/PopupMessageBox")]
    [InlineData("Prefabs/Popup/PopupMessageBoxFull")]
    [InlineData("Prefabs/Popup/PopupReceiveGift")]
    [InlineData("Prefabs/Popup/PopupGiftReceiveNoti")]
    [InlineData("Prefabs/Popup/PopupUserInfoSendBerry")]
    [InlineData("Prefabs/Popup/PopupInviteFriend2")]
    [InlineData("Prefabs/Popup/PopupRankChange")]
    [InlineData("Prefabs/Popup/SimplePopupReward")]
    [InlineData("Prefabs/Popup/PopupStarterPack")]
    [InlineData("Prefabs/Popup/PopupFailurePointOffer")]
    [InlineData("Prefabs/Popup/PopupPeriInstantOffer")]
    [InlineData("Prefabs/Popup/PopupPeriTour")]
    [InlineData("Prefabs/Popup/PopupPreventPUChurnOffer")]
    [InlineData("Prefabs/Popup/PopupTimeEventOffer")]
    [InlineData("Prefabs/Popup/PopupOrupackOffer")]
    [InlineData("Prefabs/Popup/PopupOrupackMission")]
    [InlineData("Prefabs/Popup/PopupRainbowTimeMain")]
    [InlineData("Prefabs/Popup/PopupAdFreeBerryOrHeart")]
    [InlineData("Prefabs/Popup/PopupAdGetReward")]
    [InlineData("Prefabs/Popup/PopupAdRewardOffer")]
    [InlineData("Prefabs/Popup/PopupAdMonetizationRewardReceive")]
    [InlineData("Prefabs/Popup/PopupBeanstalkEvent")]
    [InlineData("Prefabs/Popup/PopupBeanstalkResult")]
    [InlineData("Prefabs/Popup/PopupKitchen")]
    [InlineData("Prefabs/Popup/PopupKitchenHowto")]
    [InlineData("Prefabs/Popup/PopupKitchenDone")]
    [InlineData("Prefabs/Popup/PopupKitchenEventReward")]
    [InlineData("Prefabs/Popup/PopupKitchenCollectionReward")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattle")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleMission")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleBoosting")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleCommonConfirm")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleResult")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleEventBoosting")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleEventMission")]
    [InlineData("Prefabs/Popup/PopupCookieHouseEventTeamResult")]
    [InlineData("Prefabs/Popup/PopupBananaContestMission")]
    public void A_popup_shows_no_item_lobby_offer_event_or_portrait_picture_at_half_again_its_painted_size(string template)
    {
        var families = new[] { "item/", "lobby/", "offer/", "event/", "widget/portrait" };
        var stretched = PlayPicturesTests.Stretched(Resources.Load<GameObject>(template)!, 1.5f)
            .Where(s => families.Any(f => s.Contains("'" + f, StringComparison.Ordinal)));
        Assert.Empty(stretched);
    }

    [Fact]
    public void A_reward_icon_chosen_at_run_time_is_painted_at_its_shown_size_once_and_keeps_its_key()
    {
        Sprite Shown()
        {
            var popup = Open<PopupDailyRouletteReward>(p => p.SetInfo(new ItemIdsData("3:1:2")));
            var icon = popup.GetComponentsInChildren<UIItem>(true).Single(i => i.name == "ITEM_Reward");
            Assert.Equal("item_hint", icon.IconName);
            Assert.Empty(PlayPicturesTests.Stretched(popup.gameObject, 1.5f));
            var sprite = icon.GetComponent<Image>()!.sprite!;
            Popups.Clear();
            return sprite;
        }
        var first = Shown();
        Assert.Equal(140f, first.rect.width);
        Assert.Same(first, Shown());
    }

    [Fact]
    public void A_large_copy_of_an_offer_event_or_portrait_picture_is_painted_once_at_its_width()
    {
        var cases = new (Func<string, int, Sprite> large, Func<string, Sprite> small, string name, int size, float height)[]
        {
            (OfferArt.Instance.Large, OfferArt.Instance.Get, "offer/glow", 300, 300),
            (OfferArt.Instance.Large, OfferArt.Instance.Get, "offer/box_lid", 216, 60),
            (EventArt.Instance.Large, EventArt.Instance.Get, "event/done", 110, 110),
            (EventArt.Instance.Large, EventArt.Instance.Get, "event/beanstalk_3", 256, 512),
            (WidgetArt.Instance.Large, WidgetArt.Instance.Get, "widget/portrait", 128, 128),
        };
        foreach (var (large, small, name, size, height) in cases)
        {
            var copy = large(name, size);
            Assert.Equal((name + "@" + size, (float)size, height), (copy.name, copy.rect.width, copy.rect.height));
            Assert.Same(copy, large(name, size));
            Assert.Same(small(name), large(name, (int)small(name).rect.width));
        }
        // A copy larger than its atlas page is not painted: the picture is shown stretched.
        Assert.Same(OfferArt.Instance.Get("offer/glow"), OfferArt.Instance.Large("offer/glow", 600));
        // Cards and gauges are sliced or stretched on purpose: they keep their own size.
        Assert.Same(WidgetArt.Instance.Get("widget/gauge_fill"), WidgetArt.Instance.Large("widget/gauge_fill", 300));
    }
}
