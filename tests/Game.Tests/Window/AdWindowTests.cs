/*
 * Plays a new player's whole advert flow in the shared real window: title, lobby icon, offer,
 * advert, reward box and receive animation. Each step clicks a control and then waits for the next
 * popup or object, with screenshots between them. A local server grants the reward, so the test
 * compares the coin balance and also reads the server's log. The ad settings and ad layer are
 * static, so they are replaced at the start and set again in the finally block.
 */
using TwinTiles.Data.Records;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>A new player's lobby ad icon, from the title: the offer, the stand-in advert watched to its end and the server's reward.</summary>
[Collection("Window")]
public class AdWindowTests
{
    private readonly WindowFixture _w;
    public AdWindowTests(WindowFixture w) => _w = w;

    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private static int Coins() => TwinTiles.Data.Model.ServerModel.Instance.veltis_user_attr.GetMoney(VeltisUserAttr.MoneyType.Coin);

    [SkippableFact]
    public void A_new_player_watches_the_lobby_icon_s_advert_and_gets_the_server_s_reward_in_its_box()
    {
        // Without a display the test is reported as skipped, not as failed.
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        // This test walks the adverts as shipped: the stand-in fills as its settings file says. The shared window's
        // world keeps the ad layer of the tests before, which fill nothing.
        var forced = DesktopAdSettings.Forced;
        DesktopAdSettings.Forced = null;
        _w.Host!.Context.MakeCurrent();
        AdvertiseController.Layer = new AdLayer(new DesktopAdNetwork());
        try
        {
            using var server = new LocalServer();
            _w.PassTheTitle(server.Url);
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            Button? icon = null;
            var notices = new List<string>();
            // Passing a notice returns false, so everything is checked again on the next poll. The
            // icon counts only when it is active and no popup is left, since the click below needs
            // it uncovered.
            Assert.True(_w.Until(() =>
            {
                // Notices of other features may come first on their own timers: read and close them.
                if (WindowFixture.PassNotice(notices) || !WindowFixture.MapIsUp()) return false;
                icon = GameObject.Find("BTN_AdMonetization")?.GetComponent<Button>();
                return icon is { gameObject.activeInHierarchy: true } && PopupManager.Instance.HasNoPopup;
            }, 60), "no ad icon on the lobby's board: top " + PopupManager.Instance.topPopup?.GetType().Name + ", icon " + (icon == null ? "none" : icon.gameObject.activeInHierarchy ? "shown" : "hidden")
                + " | notices: " + string.Join(" / ", notices) + " | " + string.Join(" | ", _w.Host!.Context.Application.RecentLogs.Where(l => l.text.Contains("Advertise") || l.text.Contains("Ad")).TakeLast(8).Select(l => l.text)));
            _w.Frames(30);
            _w.Shot("ad_lobby_icon");

            _w.Click(icon!);
            var offer = _w.WaitForPopup<PopupAdRewardOffer>();
            Assert.Equal((int)AdvertiseController.AD_Placement.FLOATING_ICON, offer.RewardData!.type);
            _w.Frames(20);
            _w.Shot("ad_offer");
            // Read before the advert starts, so the difference later is the reward alone.
            int coins = Coins();

            _w.Click(ButtonOf(offer, "BTN_btnWatchAd"));
            Assert.True(_w.Until(() => GameObject.Find(DesktopAdvert.ObjectName) != null, 15), "no advert");
            _w.Frames(30);
            _w.Shot("ad_advert");
            var (rgba, w, h) = _w.Host!.CapturePixels();
            // Samples the middle of the window, from 20% to 80% of the width and 35% to 65% of the
            // height: at 1000 by 500 that is 600 by 150 pixels from (200, 175). Over ten colours
            // there means something is drawn.
            Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(w * 0.2f, h * 0.35f, w * 0.6f, h * 0.3f)) > 10, "the advert's card is blank");

            var box = _w.WaitForPopup<PopupAdGetReward>(20);
            Assert.True(_w.Until(() => !box.IsOpening, 5));
            _w.Frames(20);
            _w.Shot("ad_reward_box");
            Assert.True(ButtonOf(box, "BTN_btnConfirm").gameObject.activeInHierarchy);
            // The coins are already in the balance while the box is open, before its confirm
            // button is pressed. The 100 matches the end of the server's log line below.
            Assert.Equal(coins + 100, Coins());
            Assert.True(server.Logged(l => l.Contains("advert 106 paid 2:0:100", StringComparison.Ordinal)));

            _w.Click(ButtonOf(box, "BTN_btnConfirm"));
            var receive = _w.WaitForPopup<PopupAdMonetizationRewardReceive>(5);
            Assert.Equal("coin", receive.Playing);
            Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10), "the receive animation stayed");
            // The offer lay beneath the later popups, so it is checked separately for having
            // closed.
            Assert.True(offer.isClosed);
        }
        finally
        {
            // Runs after a failed assertion too, so later tests in the shared window get the
            // earlier setting back, and then a new layer.
            DesktopAdSettings.Forced = forced;
            AdvertiseController.Layer = new AdLayer(new DesktopAdNetwork());
        }
    }
}
