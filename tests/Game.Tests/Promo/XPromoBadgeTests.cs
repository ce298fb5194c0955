/*
 * Tests the lobby badge on a live canvas, with the host's clock and each offer's end counted from
 * one fixed moment. SetInfo gives the badge an offer, frames are run, and the tests read its
 * texts, images and callbacks. Icons come through UrlImageLoader from a local server that holds
 * back slow addresses until _release is set, so one test can have two answers arrive out of order.
 * The constructor starts the promotion tables before it sets up the loader and makes the badge.
 */
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Static;
using TwinTiles.Promo.CrossPromotion.UI;
using static TwinTiles.Tests.Promo.XPromoKit;

namespace TwinTiles.Tests.Promo;

/// <summary>The lobby badge: its bubble, label, icon and countdown to the offer's end.</summary>
public sealed class XPromoBadgeTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0);
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(Now, TimeSpan.Zero));
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "xp-badge-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A gate for the server: requests for a slow address wait on it until a test, or Dispose,
    /// opens it.
    /// </summary>
    private readonly TaskCompletionSource _release = new();
    private readonly LoopbackServer _pictures;
    private readonly Badge _badge;

    public XPromoBadgeTests()
    {
        _pictures = new LoopbackServer(async c =>
        {
            // Only paths that contain "slow" wait; others are answered at once with the same
            // picture.
            if (c.Request.Url!.AbsolutePath.Contains("slow")) await _release.Task;
            c.Response.ContentType = "image/png";
            await c.Response.OutputStream.WriteAsync(ImageCodec.EncodePng(Enumerable.Repeat((byte)90, 32 * 32 * 4).ToArray(), 32, 32));
            c.Response.Close();
        });
        // These two texts are what the tests look for: DAYS_LEFT follows the number of days, and
        // SPEECH_BUBBLE_NORMAL is the bubble of a badge without an offer.
        Start(new JsonObject { ["system"] = XPromoKit.System(), ["ui_text"] = Sheet(1, Row(("id", "DAYS_LEFT"), ("text", "days left")), Row(("id", "SPEECH_BUBBLE_NORMAL"), ("text", "Free rewards!"))) });
        UrlImageLoader.it.Clock = () => TimeManager.GetUnixTimeStampNow();
        UrlImageLoader.it.Init(_folder, null, null, 7 * 86_400_000d, 150, 350);
        var holder = UiNode.Live("Holder");
        TwinTiles.Framework.Util.GameCanvas.Add(holder.Go, RenderMode.ScreenSpaceOverlay);
        _badge = PromoTemplates.Badge(holder);
    }

    public void Dispose()
    {
        // The gate opens first, so that no request is left waiting when the server goes.
        // TrySetResult is used because a test may have opened it already, and SetResult would then
        // throw.
        _release.TrySetResult();
        _pictures.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The end is the fixed start plus the time left, written in the invariant culture so that the
    /// machine's settings cannot change the text.
    /// </summary>
    private static SpecialOffer Offer(int timer, TimeSpan left, string icon = "", int label = 2) => new()
    {
        id = 7, timer = timer, ended = Now.Add(left).ToString(Util.DateFormat, System.Globalization.CultureInfo.InvariantCulture),
        speech_bubble = "Hurry!", badge_label = label, app_icon = icon,
    };

    /// <summary>
    /// Gives the time as the player sees it: the days text if it is active, else the clock, else an
    /// empty string when both are hidden.
    /// </summary>
    private string Shown()
    {
        var days = _badge.TextOf(Badge.TXT.time)!;
        var clock = _badge.TextOf(Badge.TXT.time_vorlane)!;
        return days.gameObject.activeSelf ? days.text : clock.gameObject.activeSelf ? clock.text : "";
    }

    /// <summary>
    /// The first row is 2 * 24 + 3 = 51 hours, shown as 2 days with the three hours dropped. The
    /// second is under a day and shows as a clock with two digits in each part.
    /// </summary>
    [Theory]
    [InlineData(2 * 24 + 3, 0, 0, "2 days left")]
    [InlineData(5, 4, 3, "05:04:03")]
    public void The_countdown_shows_whole_days_or_the_clock(int h, int m, int s, string text)
    {
        _badge.SetInfo(null, null, Offer(1, new TimeSpan(h, m, s)));
        _host.Steps(2);
        Assert.Equal(text, Shown());
        Assert.Equal("Hurry!", _badge.TextOf(Badge.TXT.speech)!.text);
        Assert.True(_badge.ImageOf(Badge.IMG.text)!.enabled);
    }

    [Fact]
    public void An_offer_without_a_timer_shows_no_time_and_its_end_raises_the_callback_once()
    {
        _badge.SetInfo(null, null, Offer(0, TimeSpan.FromHours(1)));
        _host.Steps(2);
        Assert.False(_badge.TimerRunning);
        Assert.False(_badge.ImageOf(Badge.IMG.time_bg)!.gameObject.activeSelf);

        int ends = 0;
        _badge.SetInfo(null, () => ends++, Offer(1, TimeSpan.FromSeconds(2)));
        // Four seconds run for an offer that ends after two, so a callback raised again after the
        // end would be counted too.
        _host.Advance(4f);
        Assert.Equal(1, ends);
        Assert.False(_badge.TimerRunning);
    }

    [Fact]
    public void Set_without_an_offer_the_badge_shows_the_plain_bubble_and_never_raises_the_old_end()
    {
        int ends = 0;
        _badge.SetInfo(null, () => ends++, Offer(1, TimeSpan.FromSeconds(3)));
        _host.Steps(2);
        _badge.SetInfo(null, null, null);
        Assert.Equal("Free rewards!", _badge.TextOf(Badge.TXT.speech)!.text);
        Assert.False(_badge.ImageOf(Badge.IMG.text)!.enabled);
        // Switching the badge off and on must not bring back the countdown of the offer it no
        // longer has.
        _badge.gameObject.SetActive(false);
        _badge.gameObject.SetActive(true);
        // Six seconds go well past the old offer's end at three, so a countdown still running
        // would have raised its callback.
        _host.Advance(6f);
        Assert.Equal(0, ends);
        Assert.False(_badge.TimerRunning);
    }

    [Fact]
    public void The_bubble_is_hidden_ten_seconds_and_shown_ten_while_the_badge_is_visible()
    {
        _badge.SetInfo(null, null, Offer(0, TimeSpan.FromDays(3)));
        // Off and on again, so that the bubble's times are counted from here.
        _badge.gameObject.SetActive(false);
        _badge.gameObject.SetActive(true);
        var seen = new List<bool>();
        for (int second = 0; second < 40; second += 5)
        {
            // The first 0.1 seconds keep the samples clear of the moments of change. They fall at
            // 0.1, 5.1, 10.1 and so on to 35.1 seconds, two in each stretch of ten, which gives
            // the pairs expected below.
            _host.Advance(second == 0 ? 0.1f : 5f);
            seen.Add(_badge.BubbleSeen);
        }
        Assert.Equal(new[] { false, false, true, true, false, false, true, true }, seen);
    }

    [Fact]
    public void A_late_icon_for_an_address_no_longer_held_goes_back_to_the_loader_and_is_not_shown()
    {
        string slow = _pictures.Url + "slow/icon.png", quick = _pictures.Url + "quick/icon.png";
        _badge.SetInfo(null, null, Offer(0, TimeSpan.FromDays(1), slow));
        _badge.SetInfo(null, null, Offer(0, TimeSpan.FromDays(1), quick));
        _host.Steps(5);
        // Neither picture has been put on the badge yet, so the icon stays hidden instead of
        // showing something else.
        Assert.False(_badge.ImageOf(Badge.IMG.gameIcon)!.gameObject.activeSelf);
        // The first address answers after the badge moved on: it goes back, and only the second picture shows.
        _release.SetResult();
        Assert.True(Pump(_host, () => _badge.ImageOf(Badge.IMG.gameIcon)!.gameObject.activeSelf && !UrlImageLoader.it.IsDownloading && UrlImageLoader.it.QueuedCount == 0, 60),
            "shown " + _badge.ImageOf(Badge.IMG.gameIcon)!.gameObject.activeSelf + ", downloading " + UrlImageLoader.it.IsDownloading);
        // The count is the number of holders of a picture. The dropped address is back to 0, the
        // shown one is held once by the badge, and disposing the badge gives that one back too.
        Assert.Equal(0, UrlImageLoader.it.RefCount(slow));
        Assert.Equal(1, UrlImageLoader.it.RefCount(quick));
        _badge.Dispose();
        Assert.Equal(0, UrlImageLoader.it.RefCount(quick));
    }
}
