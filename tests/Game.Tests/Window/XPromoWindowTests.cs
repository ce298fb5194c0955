/*
 * Walks one player through a whole cross-promotion in the game window: shop banner, store page,
 * install, return, reward popup and mailbox. Each click is followed by a wait for the state it
 * should bring about, so the steps only work in this order. The banner read in the shop supplies
 * the ids that the store page, popup text, mail and promotion record are checked against.
 */
using TwinTiles.Economy;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Promo.Desktop;
using TwinTiles.Tests.GameServer;
using CrossPromotion = TwinTiles.Promo.CrossPromotion;
using PopupManager = TwinTiles.Lobby.PopupManager;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they can share the window fixture.
/// </summary>
[Collection("Window")]
public class XPromoWindowTests
{
    private readonly WindowFixture _w;
    public XPromoWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void A_messenger_player_enrols_from_the_shop_banner_installs_the_other_app_and_is_told_of_the_reward_in_the_mailbox()
    {
        // Skips before the server is started, as nothing below can run without a display.
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        // Pass is tried first at each check and is handed the click to use; otherwise the wait
        // ends once an entry is done, loading is over and no popup is on top.
        Assert.True(_w.Until(() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke())
            || (MainSceneMain.Instance is { EntriesDone: > 0 } && !SimpleLoading.IsActive && PopupManager.Instance.topPopup == null), 60), "the map did not come");
        Assert.True(_w.Until(() => CrossPromotion.Manager.IsInitialized, 60), "the cross-promotion did not start");

        // The top bar's coin button opens the cash shop, whose banner shows another game.
        _w.Click(GameObject.Find("BTN_btnShopCoin")!.GetComponent<Button>()!);
        var shop = _w.WaitForPopup<PopupCashShop>();
        // When the coin tab shows an advert, the heart tab is opened before the banner is looked
        // for.
        if (shop.IsAdShown(PopupCashShop.TabType.COIN)) _w.Click(ButtonOf(shop, "BTN_tabBerryHeart"));
        // Needs the banner's data and an active picture, since either alone would not prove it is
        // drawn.
        Assert.True(_w.Until(() => shop.XPromoBanner != null && shop.GetComponentsInChildren<Image>().Any(i => i.name == "UMG_banner" && i.gameObject.activeInHierarchy), 30),
            "no banner picture");
        var banner = shop.XPromoBanner!;
        _w.Frames(30);
        _w.Shot("xpromo_shop_banner");

        // Its tap takes part in the promotion and opens the other game's store page.
        _w.Click(ButtonOf(shop, "BTN_xpromoBanner"));
        Assert.True(_w.Until(() => OtherAppScreen.Shown is { IsStorePage: true }, 30), "no store page");
        var screen = OtherAppScreen.Shown!;
        Assert.Equal(banner.app_id, screen.AppId);
        _w.Frames(30);
        _w.Shot("xpromo_store_page");

        // Installed, the other game reports it and the promotion completes there.
        _w.Click(ButtonOf(screen, "BTN_install"));
        Assert.True(_w.Until(() => !screen.IsStorePage && !screen.Busy && screen.Status.Contains("install here: done!"), 30), "status: " + screen.Status);
        _w.Frames(20);
        _w.Shot("xpromo_other_app");

        // Back in this game, the session shows the reward, which waits in the mailbox.
        _w.Click(ButtonOf(screen, "BTN_back"));
        // Matches the text too, so another SimplePopup does not end the wait, and holds until the
        // animation is over.
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup is SimplePopup { isAnimatingNow: false } p && p.DescText.Contains("You installed"), 30),
            "no reward popup; top is " + PopupManager.Instance.topPopup?.GetType().Name);
        var reward = (SimplePopup)PopupManager.Instance.topPopup!;
        _w.Frames(30);
        _w.Shot("xpromo_reward_popup");
        Assert.Contains(CrossPromotion.Manager.GetDestAppName(banner.app_id), reward.DescText);
        _w.Click(ButtonOf(reward, "BTN_center"));

        var userId = long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_info.id!);
        // Single fails on no mail of this type as well as on two, so the reward must arrive
        // exactly once.
        var mail = server.Store(s => s.GetMailbox(userId)).Single(m => m.MType == 61);
        Assert.Equal(banner.promo_id.ToString(System.Globalization.CultureInfo.InvariantCulture), mail.XPromoId);
        // A promotion not yet known gives null, which counts as not shown and keeps the wait
        // going.
        Assert.True(_w.Until(() => CrossPromotion.Manager.GetUserPromo(banner.promo_id)?.ShowedWasRewarded == true, 20), "the reward was not marked as shown");
        // The mailbox counters came back: nothing of this road is left waiting.
        Assert.True(_w.Until(() => !SimpleLoading.IsShown && CrossPromotion.Manager.Transport is { IsWaitingForServerResponse: false }, 30), "requests still waiting");
        _w.Click(ButtonOf(shop, "BTN_btnClose"));
        _w.Frames(20);
    }
}
