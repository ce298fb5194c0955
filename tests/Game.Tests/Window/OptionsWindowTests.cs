/*
 * Drives the options, coupon, web page, age gate and download popups in a real window, checking
 * both their state and the pixels drawn. A test is skipped without a display; otherwise it brings
 * the shared window to a known point with PassTheTitle and a local server, or with GameApp.Start,
 * and opens its popup through a singleton manager. Clicks and typing alternate with Frames or a
 * wait, because their effects are read only after frames have run. The popup stack, the static
 * tables and the server model outlive a test, so what was put there is taken down again at the
 * end.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Lobby.UI.Web;
using TwinTiles.Startup.Agegate;
using TwinTiles.Startup.Bundles;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Tests.Window;

/// <summary>The options, a coupon's reward, the age gate's input and the download popups, drawn in the window.</summary>
[Collection("Window")]
public class OptionsWindowTests
{
    private readonly WindowFixture _w;
    public OptionsWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    private void Click(Component c) => _w.Click(c);

    /// <summary>
    /// Inactive children are searched too, so a button is found even while its part of the popup is
    /// hidden. A name that is not there throws here, before any click.
    /// </summary>
    private static Button ButtonOf(Component popup, string name) => popup.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    /// <summary>
    /// Takes a fresh capture on each call, so frames must have run since the last change. A blank
    /// region holds very few colours, which is why callers compare the count with a small
    /// threshold.
    /// </summary>
    private int Distinct(Rect region)
    {
        var (rgba, w, h) = _w.Host!.CapturePixels();
        return Pixels.DistinctColours(rgba, w, h, region);
    }

    [SkippableFact]
    public void The_options_lead_to_a_coupon_whose_first_currency_shows()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        // The first start fetched the shipped bundle.
        var row = Statics.Instance.assetbundle_url.Get(PopupCoupon.BundlePath)!;
        // Checked before any popup opens, so a missing bundle fails here and not later as a wait
        // that runs out.
        Assert.True(WorldAssetBundleManager.HasAssetBundle(row.GetUrlPath()));

        Popups.Show<PopupOption>();
        var options = _w.WaitForPopup<PopupOption>();
        _w.Frames(10);
        _w.Shot("options");
        Assert.True(Distinct(new Rect(100, 700, 340, 120)) > 20, "the switches are not drawn");

        Click(ButtonOf(options, "BTN_coupon"));
        var coupon = _w.WaitForPopup<PopupCoupon>();
        // The click gives the field the focus; the text typed next goes to the focused field and
        // shows in it only after some frames.
        Click(coupon.Input!);
        _w.Host!.Context.Input.TypeText("PERIANDCOINS");
        _w.Frames(3);
        Assert.Equal("PERIANDCOINS", coupon.Input!.text);
        _w.Frames(10);
        _w.Shot("coupon_number");
        long me = long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        // The balances are read from the server's store before OK is pressed, so the check below
        // measures only what the coupon paid, whatever the player started with.
        var before = server.Store(s => s.GetAttrs(me));
        Click(ButtonOf(coupon, "BTN_btnOK"));
        var reward = _w.WaitForPopup<SimplePopupReward>();
        _w.Frames(10);
        _w.Shot("coupon_reward");
        // Of the peri and the coins it paid, the popup names the first currency, the peri; the number stays in the field.
        var cell = Assert.Single(reward.Row1.Concat(reward.Row2));
        // The last part of 1:0:5 is the amount, the same 5 that the cell shows as its count and
        // that Cash gains below.
        Assert.Equal(("1:0:5", "5"), (cell.Item.GetItemIds(), cell.CountText));
        Assert.Equal("PERIANDCOINS", coupon.Number);
        var after = server.Store(s => s.GetAttrs(me));
        // Both currencies must be credited, 5 to Cash and 200 to Coin, although the popup has a
        // single cell.
        Assert.Equal((5L, 200L), (after.Cash - before.Cash, after.Coin - before.Coin));
        Click(ButtonOf(reward, "BTN_get"));
        // The reward opened over the coupon, so closing it must bring the same coupon instance
        // back to the top, not a new one.
        Assert.True(_w.Until(() => Popups.topPopup == coupon, 10), "the coupon popup did not come back");
        _w.Frames(10);
        _w.Shot("coupon_after_reward");
        Popups.Clear();
        _w.Frames(2);
    }

    /// <summary>The page panel on top once its page has come, pictured.</summary>
    private WebViewStandIn PageUp<T>(string shot) where T : PopupWebView
    {
        var popup = _w.WaitForPopup<T>(20);
        var view = popup.WebView!;
        // The wait ends on a page, or on a status that is neither empty, loading nor no-browser,
        // since those three can still be followed by a page. Any other status stops the wait early
        // instead of using up the full 20.
        Assert.True(_w.Until(() => view.Page != null || view.Status.Length > 0 && view.Status != ProjectExtension.Locale("WEB_PAGE_LOADING") && view.Status != ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"), 20), "the page did not come: " + view.Status);
        _w.Frames(30);
        _w.Shot(shot);
        // A wait that ended on a failure status arrives here without a page. The check follows the
        // shot so that the picture of the failure is kept.
        Assert.NotNull(view.Page);
        return view;
    }

    private static string[] Texts(WebViewStandIn view) => view.PageTexts.Select(t => t.text).ToArray();

    [SkippableFact]
    public void Pages_open_in_the_page_panel_with_their_text_from_the_permission_details_and_the_options()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        using var noBrowser = WindowKit.NoBrowser(_w.Host!);
        try
        {
            // The callback runs while the title is being passed, with the permission screen on
            // top. It has to close the page and wait until that screen is back and still, because
            // PassTheTitle carries on with it afterwards.
            _w.PassTheTitle(server.Url, permission =>
            {
                Click(ButtonOf(permission, "BTN_detail"));
                var store = PageUp<PopupWebView>("page_permission_details");
                Assert.Equal(ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"), store.Status);
                Assert.Contains("Twin Tiles for the desktop", Texts(store));
                Click(ButtonOf(Popups.topPopup!, "BTN_close"));
                Assert.True(_w.Until(() => Popups.topPopup is PopupDeviceAgreementsScreen { isAnimatingNow: false }, 10), "the permission screen did not come back");
            });

            Popups.Show<PopupOption>();
            var options = _w.WaitForPopup<PopupOption>();
            Click(ButtonOf(options, "BTN_customer"));
            var help = PageUp<PopupNotice>("page_help_centre");
            // The page can be up before its form is filled, so the filling has a wait of its own
            // before the texts are read.
            Assert.True(_w.Until(() => help.FilledText.Length > 0, 10), "the form was not filled");
            _w.Frames(5);
            _w.Shot("page_help_centre");
            Assert.Contains("Help centre", Texts(help));
            Assert.Contains("Player id", Texts(help));
            Assert.Contains(QelBuildSettings.CLIENT_VERSION, Texts(help));
            // Its links open in the panel, and back returns.
            var news = help.Links.Single(l => l.href == "news.html").button;
            // Position 0 is the bottom of the scroll range; the link has to be scrolled into view
            // before it can be clicked.
            help.Scroller!.verticalNormalizedPosition = 0;
            _w.Frames(10);
            Click(news);
            Assert.True(_w.Until(() => help.Page?.Title == "News", 20), "the link did not open the news");
            _w.Frames(20);
            _w.Shot("page_help_link_to_news");
            Click(ButtonOf(help, "BTN_pageBack"));
            Assert.True(_w.Until(() => help.Page?.Title == "Help centre", 20), "back did not return");
            Click(ButtonOf(Popups.topPopup!, "BTN_btnClose"));
            // The options must be on top again before the next click, which reuses the instance
            // found at the start.
            _w.WaitForPopup<PopupOption>();

            Click(ButtonOf(options, "BTN_blog"));
            var blog = PageUp<PopupNotice>("page_news");
            Assert.Contains("News", Texts(blog));
            Assert.Contains(Texts(blog), t => t.StartsWith("Two tiles pair", StringComparison.Ordinal));
            Click(ButtonOf(Popups.topPopup!, "BTN_btnClose"));
            _w.WaitForPopup<PopupOption>();

            Click(ButtonOf(options, "BTN_policies"));
            // The policies button asks for confirmation first; the terms page comes only after OK.
            Click(ButtonOf(_w.WaitForPopup<PopupConfirm>(), "BTN_btnOk"));
            var terms = PageUp<PopupWebView>("page_terms");
            Assert.Contains("Terms of service", Texts(terms));
            Click(ButtonOf(Popups.topPopup!, "BTN_close"));
            _w.WaitForPopup<PopupOption>();
        }
        finally
        {
            // Runs after a failed assertion too, so a page left open does not cover the next
            // test's popups.
            Popups.Clear();
            _w.Frames(2);
        }
    }

    [SkippableFact]
    public void The_age_gate_asks_an_age_on_a_screen_of_its_own()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        GameApp.Start(_w.Host!.Context);
        _w.Frames(3);
        var sheet = Statics.Instance.age_gate;
        // Rows with this key are removed before one is added, so the sheet holds exactly one, with
        // the value 1.
        sheet.data.RemoveAll(r => r.key == "ENABLE_AGE_GATE_AOS");
        sheet.data.Add(new AgeGate { key = "ENABLE_AGE_GATE_AOS", value = "1" });
        var gate = AgeGateManager.Instance;
        gate.SetRegulation(AgeGateManager.ERegulation.KR);
        // Null means that the callback has not run yet; a plain bool could not tell that from a
        // result of false.
        bool? closed = null;
        gate.ShowPopup("Prefabs/PopupAgeGate_Vertical", Vector2.Zero, r => closed = r);
        Assert.True(gate.IsShownPopup);
        var input = GameObject.Find("_inputView")!.GetComponent<AgeGate_InputView>()!;
        _w.Frames(10);
        _w.Shot("age_gate_open");
        Click(input.AgeField!);
        _w.Host!.Context.Input.TypeText("13");
        _w.Frames(3);
        Assert.True(input.OkButton!.interactable, $"focused {input.AgeField!.isFocused} text \"{input.AgeField.text}\" style {gate.AgeInputStyle} max {gate.MaxAge}");
        _w.Frames(10);
        _w.Shot("age_gate_input");
        Assert.True(Distinct(new Rect(100, 380, 340, 200)) > 10, "the age entry is not drawn");

        // Under 14 a guardian is asked for; the back key leaves that view, then the gate.
        Click(input.OkButton);
        _w.Frames(3);
        Assert.True(GameObject.Find("_confirmView") is { activeInHierarchy: true });
        _w.Frames(10);
        _w.Shot("age_gate_confirm");
        // Without a profile to save to, the gate closes at once instead of calling the server.
        var profile = TwinTiles.Data.Model.ServerModel.Instance.user_profile;
        TwinTiles.Data.Model.ServerModel.Instance.user_profile = null!;
        try
        {
            // True means the gate took the key. The callback that sets closed may come some frames
            // later, hence the wait.
            Assert.True(gate.OnBackButton());
            Assert.True(_w.Until(() => closed != null, 10));
        }
        finally { TwinTiles.Data.Model.ServerModel.Instance.user_profile = profile; }
        Assert.False(gate.IsShownPopup);
        sheet.data.RemoveAll(r => r.key == "ENABLE_AGE_GATE_AOS");
    }

    [SkippableFact]
    public void The_download_popups_tell_the_size_and_the_progress()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        GameApp.Start(_w.Host!.Context);
        _w.Frames(3);
        // A first start asks for its permission over anything shown: that question is let come and taken down first.
        _w.Until(() => Popups.topPopup is PopupDeviceAgreementsScreen, 3);
        // The wait above is not asserted, so the test goes on whether or not the question came.
        Popups.Clear();
        // The sizes are added up: 512 + 1024 = 1536, and 1536 / 1024 gives the 1.50 looked for in
        // the message.
        var rows = new List<AssetbundleUrl> { new() { size = 512 }, new() { size = 1024 } };
        Popups.Show<PopupDownloadAlert>(p => p.SetInfo(rows));
        var alert = _w.WaitForPopup<PopupDownloadAlert>();
        Assert.Contains("1.50", alert.Message2);
        _w.Frames(10);
        _w.Shot("download_alert");
        Popups.Clear();

        Popups.Show<PopupDownloader>();
        var downloader = _w.WaitForPopup<PopupDownloader>();
        downloader.totalLength = 1_572_864;
        downloader.currentLength = 524_288;
        // The progress is added to what was already finished: 524288 + 262144 = 786432, half of
        // 1572864, so 50 percent.
        downloader.OnProgress(262_144);
        Assert.Equal(50, downloader.Percent);
        _w.Frames(10);
        _w.Shot("download_midway");
        Assert.True(Distinct(new Rect(120, 440, 300, 80)) > 5, "the gauge is not drawn");
        Popups.Clear();
        _w.Frames(2);
    }
}
