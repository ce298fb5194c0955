/*
 * Drives the web popups through the popup manager on a headless host and reads back what the page
 * panel shows, runs and logs. Open shows a popup and steps the host until it exists; the tests
 * then click its buttons or advance time and look at Shown, the list of open popups. The notice
 * tests first set the local server time with LocalServerTime, because a notice is hidden for one
 * day of that clock. Hidden notices are kept in PlayerPrefs as a date followed by their ids.
 */
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Tests.Framework;

/// <summary>The web-page popups over the desktop's page panel, the customer centre's form filling and the notices hidden for today.</summary>
public class WebPopupTests : PopupWorld
{
    /// <summary>
    /// The manager hands the popup over in a callback, which may come some frames after Show. The
    /// callback stores and fills it, and the host runs for up to 2 s until it is there, so the
    /// returned popup is not null.
    /// </summary>
    private T Open<T>(Action<T> fill) where T : QelPopup
    {
        T? made = null;
        Manager.Show<T>(p => { made = p; fill(p); }, null, null, false);
        Assert.True(Host.RunUntil(() => made != null, 2f));
        return made!;
    }

    [Fact]
    public void A_page_shows_its_address_fades_in_finishes_and_closes_on_its_own_request()
    {
        var page = Open<PopupWebView>(p => p.SetInfo("https://twintiles.example.org/terms"));
        var view = page.WebView!;
        Assert.Equal("https://twintiles.example.org/terms", view.Url);
        Assert.True(view.ZoomEnabled);
        // The fade is caught halfway at 0.2 s and has to be complete by 0.5 s. Pausing the
        // application takes the panel back to alpha 0.
        Host.Advance(0.2f);
        Assert.InRange(view.Alpha, 0.2f, 0.8f);
        Host.Advance(0.3f);
        Assert.Equal(1f, view.Alpha, 3);
        Host.Context.Application.SetPaused(true);
        Host.Advance(0.5f);
        Assert.Equal(0f, view.Alpha, 3);
        // The pause has to end and the panel come back before its buttons are clicked. The browser
        // button only records the address; the back button is the one that closes the popup.
        Host.Context.Application.SetPaused(false);
        Host.Advance(0.5f);
        Host.Click(view.GetComponentsInChildren<Button>().First(b => b.name == "BTN_openInBrowser"));
        Assert.Contains("https://twintiles.example.org/terms", Host.Context.Platform.OpenedUrls);
        Host.Click(view.GetComponentsInChildren<Button>().First(b => b.name == "BTN_pageBack"));
        Assert.Empty(Shown);
    }

    [Fact]
    public void The_customer_centre_fills_its_form_with_escaped_values_and_logs_the_script_without_them()
    {
        // Quotes, an apostrophe and a closing script tag would each break a script that took the
        // value unescaped. The form must still show the name exactly as it is here.
        GameConfig.DEVICE_NAME = "Tom's \"Big\" PC</script>";
        GameConfig.OS_VERSION = "6.1";
        var page = Open<PopupNotice>(p => p.SetInfo("https://twintiles.example.org/help", true));
        Host.Steps(3);
        var view = page.WebView!;
        // Three lines are filled in: an empty one, the device with its OS version, and the client
        // version.
        Assert.Equal(new[] { "", "Tom's \"Big\" PC</script> / OS 6.1", QelBuildSettings.CLIENT_VERSION ?? "" }, view.FilledText.Split('\n'));
        var script = view.Scripts.First(s => s.StartsWith("function applyParam", StringComparison.Ordinal));
        Assert.Contains("document.getElementById(\"request_custom_fields_22288771\")", script);
        // The raw text must not occur in the script, while the filled form above proves that the
        // escaped value reads back unchanged.
        Assert.DoesNotContain("\"Big\"", script);
        Assert.DoesNotContain("</script>", script);
        // The function is defined by one script and called by a later one, so the call has to come
        // last.
        Assert.Equal("applyParam()", view.Scripts[^1]);
        var logged = EngineLog.Single(l => l.text.StartsWith("javascript func:", StringComparison.Ordinal)).text;
        Assert.DoesNotContain("Big", logged);
        Assert.DoesNotContain("6.1", logged);
    }

    [Fact]
    public void A_page_that_is_not_the_customer_centre_runs_no_script()
    {
        var page = Open<PopupNotice>(p => p.SetInfo("https://twintiles.example.org/news", false));
        Host.Steps(3);
        Assert.Empty(page.WebView!.Scripts);
    }

    [Fact]
    public void The_maker_page_opens_once_from_its_own_template_not_also_from_the_plain_page()
    {
        // Showing the notice must leave exactly one popup open; a second one made from the plain
        // page would add its name to Shown.
        Open<PopupNotice>(p => p.SetInfo("https://twintiles.example.org/news", false));
        Host.Steps(3);
        Assert.Equal(new[] { nameof(PopupNotice) }, Shown);
        Assert.DoesNotContain(EngineLog, l => l.type == LogType.Error);
    }

    private void LocalServerTime(int hour, int minute, int second)
    {
        // The local server time is the server's clock plus 9 hours.
        var local = new DateTimeOffset(2026, 3, 14, hour, minute, second, TimeSpan.Zero);
        // For example, 23:59:50 local is stored as 14:59:50 UTC in milliseconds. The simulator is
        // started after the value is set, and from then on the time moves with the host's frames.
        ServerModel.Instance._stm = local.AddHours(-9).ToUnixTimeMilliseconds();
        ServerModel.Instance.timeSimulator!.Start();
    }

    [Fact]
    public void Hidden_notices_are_kept_for_the_day_of_the_local_server_time_in_a_form_every_culture_reads()
    {
        // The culture is put back in the finally block, so a failing assertion can't leave the
        // Arabic one to later code on this thread.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The default calendar of ar-SA is not the Gregorian one, so a date written with the
            // current culture would not come out as 2026-03-14.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            LocalServerTime(23, 59, 50);
            PopupWebImageNotice.SetPassThisDay(12);
            // Hiding the same notice twice keeps its id once.
            PopupWebImageNotice.SetPassThisDay(12);
            PopupWebImageNotice.SetPassThisDay(15);
            Assert.Equal("2026-03-14,12,15", PlayerPrefs.GetString(PopupWebImageNotice.NOTICE_CHECKER, ""));
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.True(PopupWebImageNotice.ConfirmPassThisDay(15));
            // Ids are compared whole: 1 is not found in "12" or "15".
            Assert.False(PopupWebImageNotice.ConfirmPassThisDay(1));
            // 23:59:50 plus 15 s is 00:00:05 of the next day. The stored date no longer matches,
            // and the next call to hide a notice starts a new list without the old ids.
            Host.Advance(15f);   // past midnight of the local server time
            Assert.False(PopupWebImageNotice.ConfirmPassThisDay(12));
            PopupWebImageNotice.SetPassThisDay(15);
            Assert.Equal("2026-03-15,15", PlayerPrefs.GetString(PopupWebImageNotice.NOTICE_CHECKER, ""));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_notice_without_a_picture_shows_its_text_and_its_close_keeps_the_switch()
    {
        LocalServerTime(12, 0, 0);
        var notice = new Notice { id = 7, target_ver = "99.0.0" };
        // The total comes before the position: 3 and 2 are shown as "2/3".
        var page = Open<PopupWebImageNotice>(p => p.SetInfo(notice, 3, 2));
        Assert.Equal("2/3", page.CountText);
        Assert.True(page.DescriptionShown);
        Assert.False(page.PictureShown);
        Assert.True(page.UpdateShown);
        Host.Click(page.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        // The first close is made with the switch off and must keep nothing; the second, with it
        // on, hides notice 7 for the day.
        Assert.False(PopupWebImageNotice.ConfirmPassThisDay(7));
        page = Open<PopupWebImageNotice>(p => p.SetInfo(notice, 3, 2));
        page.Today!.isOn = true;
        Host.Click(page.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        Assert.True(PopupWebImageNotice.ConfirmPassThisDay(7));
        Assert.Empty(Shown);
    }

    [Fact]
    public void The_back_key_closes_a_notice_without_keeping_its_switch()
    {
        LocalServerTime(12, 0, 0);
        var page = Open<PopupWebImageNotice>(p => p.SetInfo(new Notice { id = 8, target_ver = "99.0.0" }, 1, 1));
        page.Today!.isOn = true;
        // The back key is pressed only once the opening animation is over, and the popup then
        // needs some more frames to close.
        Assert.True(Host.RunUntil(() => !page.isAnimatingNow, 2));
        Assert.True(page.OnCloseBackButton());
        Assert.True(Host.RunUntil(() => page.isClosed, 2));
        // Only the close button keeps "hide for today": the notice comes again today.
        Assert.False(PopupWebImageNotice.ConfirmPassThisDay(8));
        Assert.Empty(Shown);
    }
}
