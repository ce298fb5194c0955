/*
 * Drives the public notices and the cross-promotion through the real window, against a local
 * server made for each test. Both tests first go through UpToTheFirstNotice, which signs in as a
 * messenger player, passes the tree map and switches to the ocean, where the notices appear. One
 * then follows the whole way through Road, from the picture notice over the web-page notice to the
 * badge and its popup; the other takes away the browser and expects the news in a panel inside the
 * game. The popup and notification managers are shared singletons, so each test clears its popups
 * in a finally block.
 */
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Promo.CrossPromotion.UI;
using TwinTiles.Promo.QELKVR;
using TwinTiles.Tests.GameServer;
using TwinTiles.Lobby.UI.Web;
using CrossPromotion = TwinTiles.Promo.CrossPromotion;
using PopupManager = TwinTiles.Lobby.PopupManager;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class PromoWindowTests
{
    private readonly WindowFixture _w;
    public PromoWindowTests(WindowFixture w) => _w = w;

    /// <summary>
    /// Looked up afresh at each use, because one notice follows another; null when no notice is up
    /// or the popup is of another type.
    /// </summary>
    private static PopupPublicNotification? Notice => PublicNotificationManager.instance.Popup as PopupPublicNotification;

    /// <summary>
    /// A notice counts as ready when it is unlocked, visible and carries the wanted id. Without a
    /// notice the pattern fails and the answer is false.
    /// </summary>
    private static bool NoticeReady(int id) => Notice is { IsLocked: false } n && n.IsVisible() && n.Data?.id == id;

    [SkippableFact]
    public void A_messenger_player_sees_the_picture_notice_then_the_lobby_badge_and_its_promotion_popup_with_the_offer_first()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var platform = _w.Host!.Context.Platform;
        var opener = platform.UrlOpener;
        // Keeps a real browser from opening during the run. Road still finds the address in the
        // platform's OpenedUrls. The platform belongs to the shared host, so the opener is put
        // back in the finally block.
        platform.UrlOpener = _ => { };
        try { Road(server); }
        finally
        {
            platform.UrlOpener = opener;
            PopupManager.Instance.CloseXPromoPopup();
        }
    }

    [SkippableFact]
    public void Where_no_browser_opens_the_news_notice_s_button_shows_the_news_in_the_page_panel()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        // Declared after the server, so it is disposed before it, and both go after the finally
        // block has cleared the popups.
        using var noBrowser = WindowKit.NoBrowser(_w.Host!);
        try
        {
            UpToTheFirstNotice(server);
            _w.Click(ButtonOf(Notice!, "BTN_Action"));
            // The notices after it are passed; the news waits in the page panel.
            PopupWebView? panel = null;
            // The condition acts as well as checks: on each poll it closes a ready notice that
            // stands in the way. It ends the wait when the panel is the top popup, no notice is
            // showing and the page has loaded. With two more notices queued, for instance, two
            // polls press their close buttons before a later one can return true.
            Assert.True(_w.Until(() =>
            {
                panel = PopupManager.Instance.popups.OfType<PopupWebView>().FirstOrDefault();
                if (panel != null && !PublicNotificationManager.instance.IsShowing && PopupManager.Instance.topPopup == panel && panel.WebView?.Page != null) return true;
                if (Notice is { IsLocked: false } n && n.IsVisible()) _w.Click(ButtonOf(n, "BTN_Close"));
                return false;
            }, 60), "no news in the panel; top " + PopupManager.Instance.topPopup?.GetType().Name + ", notice showing " + PublicNotificationManager.instance.IsShowing);
            _w.Frames(30);
            _w.Shot("notice_news_in_the_panel");
            var view = panel!.WebView!;
            Assert.Equal(server.Url + "pages/news.html", view.Url);
            // The panel has to tell the player why the page appears here and not in a browser.
            Assert.Equal(ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"), view.Status);
            Assert.Contains(view.PageTexts, t => t.text == "News");
            _w.Click(ButtonOf(panel, "BTN_close"));
            // Closing the panel must let the lobby's entry go on to the map.
            Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the map did not come");
        }
        finally
        {
            PopupManager.Instance.CloseXPromoPopup();
            PopupManager.Instance.Clear();
        }
    }

    /// <summary>
    /// A messenger player's way to the first notice, the notices not hidden for today: the tree world's entry passed
    /// to its map, then the bottom bar's switch to the ocean, whose start list shows the notices.
    /// </summary>
    private void UpToTheFirstNotice(LocalServer server)
    {
        _w.PassTheTitleAsMessenger(server.Url);
        // Deleted after the title and before the switch to the ocean: a stored "hidden for today"
        // would keep the notices away, and the wait for the first one would run out.
        PlayerPrefs.DeleteKey(BasePublicNotificationManager.UNVISIBLE_TODAY_KEY);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(() => WindowFixture.MapIsUp() && PopupManager.Instance.HasNoPopup, 90), "the tree map did not come; top " + PopupManager.Instance.topPopup?.GetType().Name);
        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_GoOcean"));
        // Waits for the question to finish its animation as well as to appear, so that the click
        // meets a popup at rest.
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup is PopupConfirm { isAnimatingNow: false }, 30), "no switch question");
        _w.Click(ButtonOf(PopupManager.Instance.topPopup!, "BTN_btnOk"));
        // Each poll either finds notice 1 ready or passes a start popup that may stand before it.
        Assert.True(_w.Until(() =>
        {
            if (NoticeReady(1)) return true;
            TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke());
            return false;
        }, 90), "no first notice; world " + TwinTiles.Startup.GameConfig.worldType + ", top " + PopupManager.Instance.topPopup?.GetType().Name);
    }

    private void Road(LocalServer server)
    {
        // The notices of the first placement come from the local host, the first of them a picture.
        UpToTheFirstNotice(server);
        // The notice can be ready before its picture has been downloaded, so the picture gets a
        // wait of its own.
        Assert.True(_w.Until(() => Notice!.Picture != null, 30), "no notice picture");
        _w.Frames(20);
        _w.Shot("notice_picture");

        // Its action opens the news page in the web-view's place (the browser), and the run goes on.
        _w.Click(ButtonOf(Notice!, "BTN_Action"));
        Assert.True(_w.Until(() => EngineContext.Current.Platform.OpenedUrls.Any(u => u.EndsWith("/pages/news.html", StringComparison.Ordinal)), 10), "the news page did not open");
        // Holds when the notice is gone, locked or hidden, or when the next one has taken its
        // place with another id.
        Assert.True(_w.Until(() => Notice == null || !NoticeReady(1), 10), "the notice did not go on");

        // The second placement's web page shows in the frame its markers bound, before the map comes.
        bool webPageSeen = false;
        // Polled until the map is up. While a web-page notice is visible but still locked or
        // fading in, it returns false, so the frame is measured on a page at rest. The checks run
        // once, guarded by webPageSeen. If the map comes without such a notice, the wait succeeds
        // and the assertion after it fails.
        bool WebPageThenMap()
        {
            if (!webPageSeen && Notice is { Data.viewType: EViewType.WEB_PAGE } page && page.IsVisible())
            {
                if (page.IsLocked || page.WebView is not { Alpha: >= 0.99f } view) return false;
                _w.Frames(5);
                _w.Shot("notice_web_page");
                // The web view has to lie exactly where the notice's own markers put it, and the
                // size check after it rules out two equal but tiny frames.
                Assert.Equal(page.WebFrame(), view.Frame);
                Assert.True(view.Frame.width > 200 && view.Frame.height > 200, view.Frame.ToString());
                webPageSeen = true;
            }
            return WindowFixture.MapIsUp();
        }
        if (!_w.Until(WebPageThenMap, 90))
        {
            _w.Shot("promo_no_map");
            Assert.Fail($"the map did not come; notice {Notice?.Data?.id} visible {Notice?.IsVisible()} locked {Notice?.IsLocked}, showing {PublicNotificationManager.instance.IsShowing}, loading {SimpleLoading.IsActive}, top {PopupManager.Instance.topPopup?.GetType().Name}, entries {MainSceneMain.Instance?.EntriesDone}");
        }
        Assert.True(webPageSeen, "no web page notice");
        Assert.True(_w.Until(() => CrossPromotion.Manager.IsInitialized, 60), "the cross-promotion did not start");
        var badge = MainUIController.Instance!.UI_XPromoBadge!;
        // The badge object and its icon become active separately; both are needed before the
        // picture is taken.
        Assert.True(_w.Until(() => badge.gameObject.activeInHierarchy && badge.ImageOf(Badge.IMG.gameIcon)!.gameObject.activeSelf, 30), "no badge with its icon");
        Assert.True(_w.Until(() => badge.BubbleSeen, 15), "the bubble never showed");
        _w.Frames(10);
        _w.Shot("xpromo_badge");

        _w.Click(ButtonOf(badge, "BTN_collider"));
        Assert.True(_w.Until(() => PopupManager.Instance.CrossPromotionPopup != null, 10), "no promotion popup");
        var popup = PopupManager.Instance.CrossPromotionPopup!;
        Assert.IsType<CellCrossPromotionInfoEvent>(popup.Cells[0]);
        // The banners come one download after another, from this run's server even when an earlier run cached the tables.
        Assert.True(_w.Until(() => popup.Cells.All(c => c == null || string.IsNullOrEmpty(c.BannerUrl) || c.ImageOf(CellCrossPromotionInfo.IMG.banner)!.gameObject.activeSelf), 30),
            "banners missing: " + string.Join(", ", popup.Cells.Where(c => c != null && !c.ImageOf(CellCrossPromotionInfo.IMG.banner)!.gameObject.activeSelf).Select(c => c!.BannerUrl)));
        // An address from another server would mean that the popup was built from tables cached in
        // an earlier run.
        Assert.All(popup.Cells.Where(c => c != null && !string.IsNullOrEmpty(c.BannerUrl)), c => Assert.StartsWith(server.Url, c!.BannerUrl));
        _w.Frames(30);
        _w.Shot("xpromo_popup");
        _w.Click(ButtonOf(popup, "BTN_help"));
        _w.Frames(10);
        Assert.True(popup.IsHelpShown);
        _w.Shot("xpromo_popup_help");
        // Help opens inside the promotion popup, so its close button is looked up on the same
        // popup and has to be pressed before the popup's own.
        _w.Click(ButtonOf(popup, "BTN_helpClose"));
        _w.Click(ButtonOf(popup, "BTN_close"));
        Assert.False(PopupManager.Instance.IsShowingXPromoPopup());
    }
}
