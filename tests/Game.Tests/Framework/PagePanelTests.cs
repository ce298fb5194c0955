/*
 * Runs the web panel against a LocalServer made for each test, whose address the constructor puts
 * into GameServerAddress.Current so that paths such as /pages/terms.html lead to it. The popup
 * tests go through Open, take the popup's WebView, wait with Pump until the page or an error has
 * come, and then check texts, links, status and title. The theories at the end open no popup: they
 * check how WebPages turns addresses into full ones and which it accepts, with {server} in their
 * data replaced by the local server's address, known only at run time.
 */
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Play;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Tests.Framework;

/// <summary>The page panel on the local server's pages: their text, their links, the form filling, failures, and the panel in the browser's place.</summary>
public sealed class PagePanelTests : PopupWorld, IDisposable
{
    private readonly LocalServer _server = new();

    /// <summary>
    /// The field's server is made first, then PopupWorld's constructor runs, then this body, so the
    /// address is set once both are there.
    /// </summary>
    public PagePanelTests() => GameServerAddress.Current.Set(_server.Url);

    /// <summary>
    /// Hides PopupWorld's Dispose instead of overriding it. The class names IDisposable again so
    /// that a call through the interface lands here, which is why the base's Dispose must be called
    /// by hand.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Show hands the popup over only through its callback, which may run on a later step, so the
    /// host runs until the callback has set it.
    /// </summary>
    private T Open<T>(Action<T> fill) where T : QelPopup
    {
        T? made = null;
        Manager.Show<T>(p => { made = p; fill(p); }, null, null, false);
        Assert.True(Host.RunUntil(() => made != null, 2f));
        return made!;
    }

    private bool Pump(Func<bool> condition) => RealPace.Pump(Host, condition, 20);

    private static string[] Texts(WebViewStandIn view) => view.PageTexts.Select(t => t.text).ToArray();

    [Fact]
    public void A_page_of_the_game_server_shows_its_text_its_links_open_in_the_panel_and_back_walks_back_then_closes()
    {
        int finished = 0;
        var popup = Open<PopupWebView>(p => p.SetInfo("/pages/terms.html"));
        var view = popup.WebView!;
        // Attached after the popup has opened, so the count of 1 below also shows that the page
        // finishes after this point and only once.
        view.OnPageFinished += _ => finished++;
        Assert.Equal(_server.Url + "pages/terms.html", view.Url);
        Assert.True(Pump(() => view.Page != null), "the page did not come");
        Assert.Equal(1, finished);
        Assert.Equal("", view.Status);
        Assert.Contains("Terms of service", Texts(view));
        Assert.Contains(Texts(view), t => t.StartsWith("These are the terms", StringComparison.Ordinal));

        // Links are looked up by the href as the page writes it, not by the full address that the
        // click leads to.
        var privacy = view.Links.Single(l => l.href == "privacy.html").button;
        Host.Click(privacy);
        Assert.True(Pump(() => view.Page?.Title == "Privacy policy"), "the link did not open its page");
        Assert.Equal(_server.Url + "pages/privacy.html", view.Url);
        var back = view.GetComponentsInChildren<Button>().First(b => b.name == "BTN_pageBack");
        Host.Click(back);
        Assert.True(Pump(() => view.Page?.Title == "Terms of service"), "back did not return");
        // The first page is showing again, so there is nothing left to walk back to and this press
        // closes the popup.
        Host.Click(back);
        Assert.Empty(Shown);
    }

    [Fact]
    public void The_customer_centre_s_form_fields_show_what_the_player_s_facts_filled_in()
    {
        // Both facts are set before the popup opens, since the form is filled from them when the
        // page loads; they come out joined as "Desk / OS 7".
        GameConfig.DEVICE_NAME = "Desk";
        GameConfig.OS_VERSION = "7";
        var view = Open<PopupNotice>(p => p.SetInfo("/pages/help.html", true)).WebView!;
        Assert.True(Pump(() => view.FilledText.Length > 0), "the form was not filled");
        Assert.Contains("Desk / OS 7", Texts(view));
        Assert.Contains("Player id", Texts(view));
        Assert.Contains(view.Links, l => l.href == "news.html");
    }

    [Fact]
    public void A_page_the_server_does_not_have_says_so_over_the_panel_and_reports_the_error()
    {
        int code = 0;
        var popup = Open<PopupWebView>(p => p.SetInfo("/pages/nothing-here.html"));
        popup.WebView!.OnPageErrorReceived += (_, c, _) => code = c;
        // Zero stands for no error yet, so the wait ends on the first code reported.
        Assert.True(Pump(() => code != 0), "no error");
        Assert.Equal(404, code);
        Assert.Equal(ProjectExtension.Locale("WEB_PAGE_FAILED", "HTTP 404"), popup.WebView.Status);
        Assert.Null(popup.WebView.Page);
    }

    [Fact]
    public void Where_no_browser_opens_a_page_meant_for_it_shows_in_the_panel_with_a_line_saying_so()
    {
        WebPages.OpenInBrowser("/pages/news.html");
        Assert.Contains(_server.Url + "pages/news.html", Host.Context.Platform.OpenedUrls);
        Assert.Empty(Shown);

        Host.Context.Platform.HasUrlOpener = false;
        WebPages.OpenInBrowser("/pages/news.html");
        Host.Steps(2);
        var popup = Assert.IsType<PopupWebView>(Manager.topPopup);
        var view = popup.WebView!;
        Assert.Equal(ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"), view.Status);
        Assert.True(Pump(() => view.Page != null), "the page did not come");
        // Checked again after the page has come, because loading must not wipe the note.
        Assert.Equal(ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"), view.Status);
        Assert.Contains("News", Texts(view));

        // The panel's own way to the browser says the same where none opens.
        view.ShowNote(string.Empty);
        // The note was emptied just before, so the text checked at the end can come only from the
        // button.
        Assert.True(Host.RunUntil(() => !popup.isAnimatingNow, 2f));
        Host.Click(view.GetComponentsInChildren<Button>().First(b => b.name == "BTN_openInBrowser"));
        Assert.Equal(ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"), view.Status);
    }

    /// <summary>
    /// A path gets the server's address with a single slash between them, and spaces around it are
    /// dropped. Full addresses, those starting with // and the empty string come back as they are.
    /// </summary>
    [Theory]
    [InlineData("/pages/help.html", "{server}pages/help.html")]
    [InlineData(" /pages/news.html ", "{server}pages/news.html")]
    [InlineData("https://twintiles.example.org/help", "https://twintiles.example.org/help")]
    [InlineData("//elsewhere.example/x", "//elsewhere.example/x")]
    [InlineData("", "")]
    public void Table_addresses_given_as_paths_are_put_on_the_game_server_in_use(string url, string expected) =>
        Assert.Equal(expected.Replace("{server}", _server.Url, StringComparison.Ordinal), WebPages.Resolve(url));

    /// <summary>
    /// Links are read from pages/help.html, so news.html becomes its neighbour in pages/, while a
    /// leading slash starts from the server's root. Null means the link is not followed.
    /// </summary>
    [Theory]
    [InlineData("news.html", "{server}pages/news.html")]
    [InlineData("/pages/terms.html", "{server}pages/terms.html")]
    [InlineData("https://twintiles.example.org/x", "https://twintiles.example.org/x")]
    [InlineData("#top", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:help@twintiles.example.org", null)]
    [InlineData("", null)]
    public void A_link_is_read_against_its_page_and_only_a_web_address_is_followed(string href, string? expected) =>
        Assert.Equal(expected?.Replace("{server}", _server.Url, StringComparison.Ordinal), WebPages.Absolute(_server.Url + "pages/help.html", href));

    [Theory]
    [InlineData("{server}pages/help.html", true)]
    [InlineData("http://localhost:1/pages/x.html", true)]
    [InlineData("https://twintiles.example.org/help", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    public void Only_pages_of_the_game_server_or_this_machine_are_fetched_into_the_panel(string url, bool fetched) =>
        Assert.Equal(fetched, WebPages.IsGamePage(url.Replace("{server}", _server.Url, StringComparison.Ordinal)));
}
