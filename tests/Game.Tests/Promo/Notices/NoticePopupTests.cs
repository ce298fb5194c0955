/*
 * Tests the notice popup and its manager from end to end: which notices are accepted, how pictures
 * are cached on disk, and how a run of notices is shown, acted on, hidden and ended. Most tests
 * load a document through NoticeKit, call Reset to filter it into the queue, start
 * ShowNotification and then run frames until the popup is ready. The tests of CheckData and Show
 * use a popup made directly from the template instead. The fields _now and _xpromoAvailable are
 * read by the manager's hooks at each call, so a test changes them in mid-run.
 */
using System.Text.Json.Nodes;
using TwinTiles.Promo.QELKVR;
using static TwinTiles.Tests.Promo.Notices.NoticeKit;

namespace TwinTiles.Tests.Promo.Notices;

public sealed class NoticePopupTests : IDisposable
{
    /// <summary>
    /// 03:00 UTC is 12:00 at UTC+9, the hour that _now holds.
    /// </summary>
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(2026, 3, 1, 3, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own cache folder and
    /// finds no pictures left by another.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "tt-notices-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The manager reads this through a lambda, so setting it moves the manager's day without
    /// running any frames.
    /// </summary>
    private DateTime _now = new(2026, 3, 1, 12, 0, 0);
    private readonly TableNoticeManager _m;
    private readonly List<(int id, string kind)> _opened = new();
    private bool _xpromoAvailable = true;

    public NoticePopupTests()
    {
        // The override is static: it is set before the manager is made and must be taken back in
        // Dispose, or later tests would use this folder.
        BasePublicNotificationManager.CacheFolderOverride = _cache;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _m = Manager(() => _now);
        // Initialize runs a second time to replace the plain hooks of NoticeKit.Manager with ones
        // that follow _xpromoAvailable and record what was opened.
        _m.Initialize(() => _now, _ => _xpromoAvailable, (id, done) => { _opened.Add((id, "xpromo")); done?.Invoke(); });
    }

    public void Dispose()
    {
        BasePublicNotificationManager.CacheFolderOverride = null;
        _host.Dispose();
        // A picture downloaded at the end of a test may still be written by its worker: delete until it is gone.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Directory.Exists(_cache))
        {
            // A locked file gives an IOException and another try after 20 ms. Once the ten seconds
            // are over the filter no longer matches, so the exception leaves Dispose and the test
            // fails instead of looping on.
            try { Directory.Delete(_cache, true); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(20); }
        }
    }

    /// <summary>
    /// Makes 40 by 30 pixels of four bytes, 4800 bytes that all hold the shade. Different shades
    /// give files with different bytes, so a test can tell which picture was stored.
    /// </summary>
    private static byte[] Png(byte shade) => ImageCodec.EncodePng(Enumerable.Repeat(shade, 40 * 30 * 4).ToArray(), 40, 30);

    /// <summary>
    /// Gives a popup that belongs to no run of the manager. InitPopup has to come before a web page
    /// can pass CheckData, and its hooks are what let app and promotion notices pass.
    /// </summary>
    private PopupPublicNotification Template()
    {
        var go = UnityLikeInstantiate();
        var popup = go.GetComponent<PopupPublicNotification>()!;
        popup.InitPopup(new PopupCustomParam(), id => _xpromoAvailable, (id, done) => done?.Invoke(), (id, done) => done?.Invoke(), _ => { }, null, null);
        return popup;
    }

    private static GameObject UnityLikeInstantiate() => EngineObject.Instantiate(Resources.Load<GameObject>(BasePublicNotificationManager.VerticalTemplatePath)!);

    private static PublicNotificationData Data(string view, string action, string param) =>
        new(Notice(1, ("view_type", view), ("action", action), ("action_param", param)));

    /// <summary>
    /// The columns are view type, action, action parameter, whether the notice shows and whether
    /// its button does. The last one is read only for a notice that shows, so in the refused rows
    /// it has no effect.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> Cases => new()
    {
        { "IMAGE", "NONE", "", true, false },
        { "WEB_PAGE", "NONE", "", true, false },
        { "UNKNOWN", "NONE", "", false, false },
        { "IMAGE", "UNKNOWN", "", false, false },
        { "IMAGE", "OPEN_URL", "http://a.test/", true, true },
        { "IMAGE", "OPEN_URL", "", false, false },
        { "IMAGE", "OPEN_APP", "5", true, true },
        { "IMAGE", "OPEN_APP", "", false, false },
        { "IMAGE", "OPEN_XPROMO", "101", true, true },
        // Taken by the check, then skipped once its button finds no promotion id.
        { "IMAGE", "OPEN_XPROMO", "ten", false, false },
        { "WEB_PAGE", "OPEN_XPROMO", "-1", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_notice_shows_by_its_view_and_action_and_only_an_action_shows_the_button(string view, string action, string param, bool shown, bool button)
    {
        var popup = Template();
        bool done = false;
        popup.Show(Data(view, action, param), () => done = true, false);
        _host.Advance(0.3f);
        // A notice counts as shown while its end callback has not come and the popup is visible. A
        // skipped notice calls back, which makes the left side false.
        Assert.Equal(shown, !done && popup.IsVisible());
        if (shown) Assert.Equal(button, popup.GetComponentsInChildren<Button>(true).First(b => b.name == "BTN_Action").gameObject.activeSelf);
    }

    [Fact]
    public void A_web_page_before_the_web_view_is_set_up_is_refused_and_a_picture_is_not()
    {
        // Not yet given to the manager: its web view is set up by the first InitPopup.
        var popup = UnityLikeInstantiate().GetComponent<PopupPublicNotification>()!;
        // This check must stand before InitPopup, which sets up the web view and would make the
        // same page pass.
        Assert.False(popup.CheckData(Data("WEB_PAGE", "NONE", "")));
        Assert.True(popup.CheckData(Data("IMAGE", "NONE", "")));
        popup.InitPopup(new PopupCustomParam(), null, null, null, _ => { }, null, null);
        Assert.True(popup.CheckData(Data("WEB_PAGE", "NONE", "")));
    }

    [Fact]
    public void Without_its_hooks_or_an_offered_promotion_an_app_or_promotion_notice_is_refused()
    {
        var popup = Template();
        _xpromoAvailable = false;
        Assert.False(popup.CheckData(Data("IMAGE", "OPEN_XPROMO", "101")));
        popup.InitPopup(new PopupCustomParam(), null, null, null, _ => { }, null, null);
        // The promotion is on offer again, so the two refusals below can come only from the
        // missing hooks. An address notice needs none of them and still passes.
        _xpromoAvailable = true;
        Assert.False(popup.CheckData(Data("IMAGE", "OPEN_APP", "5")));
        Assert.False(popup.CheckData(Data("IMAGE", "OPEN_XPROMO", "101")));
        Assert.True(popup.CheckData(Data("IMAGE", "OPEN_URL", "http://a.test/")));
    }

    /// <summary>
    /// The numbers are fixed because cache files are named after this hash: with another result,
    /// pictures already on disk would no longer be found. The second number is also the end of the
    /// index file's name, which the cache test checks.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("PUBLIC_NOTIFICATION_IMAGE_DATA_PATH", 1166685420)]
    public void The_cache_names_come_from_the_two_accumulator_hash(string text, int hash) =>
        Assert.Equal(hash, BasePublicNotificationManager.GetStringHash(text));

    [Fact]
    public void The_hash_stops_at_a_zero_unit() =>
        Assert.Equal(BasePublicNotificationManager.GetStringHash("ab"), BasePublicNotificationManager.GetStringHash("ab\0cd"));

    /// <summary>
    /// The joined addresses serve as the version, so a load with a changed address also comes with
    /// a changed version.
    /// </summary>
    private void LoadPictures(params (int id, string url)[] notices) =>
        Load(_host, _m, Document(notices.Select(n => Notice(n.id, ("view_url", n.url)))), version: string.Join(",", notices.Select(n => n.url)));

    /// <summary>
    /// Asks for a notice's picture and waits for the answer. The done flag keeps an answer of null,
    /// meaning no picture, apart from no answer at all, which fails the test.
    /// </summary>
    private Sprite? Picture(int id)
    {
        Sprite? got = null;
        bool done = false;
        _m.GetImage(s => { got = s; done = true; }, id, 15);
        // The picture is read or decoded on a worker: frames go on in real time until it answers.
        Assert.True(TwinTiles.Tests.Play.RealPace.Pump(_host, () => done, 30), "no answer");
        return got;
    }

    /// <summary>
    /// Repeats the manager's naming rule: the hash of the id followed directly by the address. A
    /// notice whose address changes therefore gets another file name, and two notices with one
    /// address do not share a file.
    /// </summary>
    private static string FileOf(int id, string url) => Path.Combine(BasePublicNotificationManager.CacheFolder,
        BasePublicNotificationManager.GetStringHash(id + url) + ".pnd");

    [Fact]
    public void A_picture_is_cached_under_its_hash_and_a_changed_address_deletes_the_old_file()
    {
        string a = Host + "a.png", b = Host + "b.png";
        _m.Files[a] = Png(80);
        _m.Files[b] = Png(160);
        LoadPictures((1, a));
        Assert.NotNull(Picture(1));
        Assert.True(File.Exists(FileOf(1, a)));
        // The file holds the downloaded bytes as they came; the picture is not encoded again.
        Assert.Equal(Png(80), File.ReadAllBytes(FileOf(1, a)));
        // The list is emptied so that the next call shows where its picture comes from: with no
        // request made, it can only be the cache.
        _m.Requested.Clear();
        Assert.NotNull(Picture(1));
        Assert.Empty(_m.Requested);

        // Notice 1 keeps its id and changes its address from a to b. The new picture is stored
        // under its own name and the old file has to go.
        LoadPictures((1, b));
        Assert.NotNull(Picture(1));
        Assert.False(File.Exists(FileOf(1, a)));
        Assert.True(File.Exists(FileOf(1, b)));
        var index = JsonNode.Parse(File.ReadAllText(BasePublicNotificationManager.IndexFilePath))!;
        // The index is keyed by the notice id as text and records the address that the stored
        // picture came from.
        Assert.Equal(b, (string?)index["1"]!["imageUrl"]);
        Assert.EndsWith("1166685420", BasePublicNotificationManager.IndexFilePath);

        // Without its index every cached picture goes; an unknown notice or a failed download gives none.
        File.Delete(BasePublicNotificationManager.IndexFilePath);
        // This file was never in an index, so its removal shows that the clean-up goes by what
        // lies in the folder.
        File.WriteAllBytes(Path.Combine(_cache, "stray.pnd"), new byte[] { 1 });
        // With b gone from the table a new download fails. The null below thus shows that the
        // picture stored earlier was not used either.
        _m.Files.Remove(b);
        Assert.Null(Picture(1));
        Assert.Empty(Directory.EnumerateFiles(_cache, "*.pnd"));
        // No loaded notice has the id 42, so there is no address to fetch.
        Assert.Null(Picture(42));
    }

    [Fact]
    public void An_unreadable_index_is_made_again_and_a_picture_address_that_is_not_http_is_never_fetched()
    {
        LoadPictures((1, "file:///etc/passwd"), (2, Host + "a.png"));
        _m.Files[Host + "a.png"] = Png(80);
        // No picture has been stored yet, so the folder is made by hand to hold the broken index.
        Directory.CreateDirectory(_cache);
        File.WriteAllText(BasePublicNotificationManager.IndexFilePath, "\u0001binary");
        Assert.Null(Picture(1));
        // The null above could also come from a failed download; this shows that the address was
        // not even asked for.
        Assert.DoesNotContain("file:///etc/passwd", _m.Requested);
        Assert.NotNull(Picture(2));
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(BasePublicNotificationManager.IndexFilePath))!["2"]);
    }

    // ---- the display run

    private PopupPublicNotification? Shown => _m.Popup as PopupPublicNotification;

    /// <summary>
    /// Loads the notices with a picture for each address, then filters them into the queue. Reset
    /// comes after Load because it works on the loaded notices. Its values match the defaults of
    /// NoticeKit.Notice, so a notice drops out only through a field the test has changed.
    /// </summary>
    private void LoadRun(params JsonObject[] notices)
    {
        foreach (var n in notices) _m.Files[(string)n["view_url"]!] = Png(120);
        Load(_host, _m, Document(notices));
        _m.Reset(EMarket.GOOGLE, "1.2.0", new[] { "NPU" }, 20, 2, 1, "kr");
    }

    /// <summary>
    /// Inactive buttons are searched too, and a name that is not there throws. A popup must be
    /// showing when this is called.
    /// </summary>
    private Button ButtonOf(string name) => Shown!.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    /// <summary>
    /// Visible alone is not enough, since a popup can be visible and locked, as it is while it
    /// waits for the focus. Tests wait for both before they click.
    /// </summary>
    private bool Ready() => Shown is { IsLocked: false } p && p.IsVisible();

    [Fact]
    public void An_empty_queue_ends_at_once_without_a_popup_and_a_second_run_while_one_shows_is_ignored()
    {
        bool done = false;
        // Nothing is loaded, so the queue is empty and the callback comes inside this very call,
        // before any frame runs.
        _m.ShowNotification<PopupPublicNotification>(() => done = true, null);
        Assert.True(done);
        Assert.Null(_m.Popup);

        LoadRun(Notice(1));
        int ends = 0, second = 0;
        _m.ShowNotification<PopupPublicNotification>(() => ends++, null);
        _m.ShowNotification<PopupPublicNotification>(() => second++, null);
        Assert.True(_host.RunUntil(Ready, 5));
        Assert.Equal(Vector3.One, Shown!.transform.Find("OBJ_Contents")!.localScale);
        Assert.True(_host.RunUntil(() => Shown!.Picture != null, 5), "no picture");
        _host.Click(ButtonOf("BTN_Close"));
        Assert.True(_host.RunUntil(() => ends == 1, 5));
        // The ignored call is dropped, not queued: its callback has not come even after the first
        // run has ended.
        Assert.Equal(0, second);
        Assert.Null(_m.Popup);
    }

    [Fact]
    public void An_address_action_that_does_not_leave_the_game_hides_the_notice_and_the_run_goes_on()
    {
        // Notice 2 has order 2 and so comes after notice 1, which keeps order 1. Its address is a
        // script, to show that such an address is not opened.
        LoadRun(Notice(1, ("action", "OPEN_URL"), ("action_param", "http://news.test/page")), Notice(2, ("order", 2), ("action", "OPEN_URL"), ("action_param", "javascript:alert(1)")));
        bool done = false;
        _m.ShowNotification<PopupPublicNotification>(() => done = true, null);
        Assert.True(_host.RunUntil(Ready, 5));
        _host.Click(ButtonOf("BTN_Action"));
        Assert.Contains("http://news.test/page", EngineContext.Current.Platform.OpenedUrls);
        Assert.True(_host.RunUntil(() => Ready() && Shown!.Data!.id == 2, 5), "the run did not go on");
        // A notice's address that is not a web address opens nothing; the popup goes on all the same.
        _host.Click(ButtonOf("BTN_Action"));
        Assert.True(_host.RunUntil(() => done, 5));
        Assert.DoesNotContain(EngineContext.Current.Platform.OpenedUrls, u => u.StartsWith("javascript", StringComparison.Ordinal));
    }

    [Fact]
    public void An_app_that_was_left_keeps_the_notice_until_the_game_has_focus_again()
    {
        LoadRun(Notice(1, ("action", "OPEN_XPROMO"), ("action_param", "101")));
        // This hook takes the focus away before it reports done, which is the order of events when
        // a player goes over to another app.
        _m.Initialize(() => _now, _ => true, (id, done) =>
        {
            _opened.Add((id, "xpromo"));
            EngineContext.Current.Application.SetFocus(false);
            done?.Invoke();
        });
        LoadRun(Notice(1, ("action", "OPEN_XPROMO"), ("action_param", "101")));
        bool done = false;
        _m.ShowNotification<PopupPublicNotification>(() => done = true, null);
        Assert.True(_host.RunUntil(Ready, 5));
        _host.Click(ButtonOf("BTN_Action"));
        // Thirty frames without focus leave the notice visible and locked. Only the return of the
        // focus below lets the run end.
        _host.Steps(30);
        Assert.Equal(new[] { (101, "xpromo") }, _opened);
        Assert.True(Shown!.IsVisible() && Shown.IsLocked);
        EngineContext.Current.Application.SetFocus(true);
        Assert.True(_host.RunUntil(() => done, 5));
    }

    /// <summary>Records what opens; a scheme (the app itself) takes the focus from the game when the app is there.</summary>
    private sealed class SchemeLauncher : TwinTiles.Promo.CrossPromotion.IAppLauncher
    {
        public readonly List<string> Opened = new();
        public bool AppInstalled;
        public bool LaunchPackage(string? packageId) => false;

        /// <summary>
        /// The address is recorded first, so the list also shows an opening that then takes the
        /// focus. A store page leaves the focus with the game, installed app or not.
        /// </summary>
        public void OpenUrl(string? url)
        {
            Opened.Add(url!);
            if (AppInstalled && url!.StartsWith("https://open.test/", StringComparison.Ordinal)) EngineContext.Current.Application.SetFocus(false);
        }
    }

    /// <summary>
    /// The columns are whether the app is installed, how long the game was away, and the addresses
    /// opened in order. Null means that the focus was never lost, 0 that it came back with no frame
    /// in between, and 6 that one frame of six seconds passed first.
    /// </summary>
    public static TheoryData<bool, float?, string[]> AppleOpenings => new()
    {
        // Still in front on the next frame: the app is not there, its store page opens with the promotion's mark.
        { false, null, new[] { "https://open.test/oceanpals", "https://store.test/oceanpals?ct=xpromo_app_5" } },
        // The app opened and the player came back before the game ran another frame: the opening is stopped there.
        { true, 0f, new[] { "https://open.test/oceanpals" } },
        // The next frame came five seconds or more after the scheme: the app was there.
        { true, 6f, new[] { "https://open.test/oceanpals" } },
    };

    [Theory]
    [MemberData(nameof(AppleOpenings))]
    public void An_apple_app_notice_opens_the_store_page_only_when_the_game_stayed_in_front(bool installed, float? awaySeconds, string[] opened)
    {
        var launcher = new SchemeLauncher { AppInstalled = installed };
        TwinTiles.Promo.CrossPromotion.Manager.Launcher = launcher;
        // The default markets are GOOGLE and ONESTORE, which would keep this notice out for APPLE,
        // so it is opened to ALL.
        var notice = Notice(1, ("markets", "ALL"), ("action", "OPEN_APP"), ("action_param", "5"));
        _m.Files[(string)notice["view_url"]!] = Png(120);
        // The app_id 5 is what ties this row to the notice's action parameter "5"; the row's own
        // id is 1. The same 5 ends the mark added to the store address.
        var app = new JsonObject { ["id"] = 1, ["app_id"] = 5, ["market"] = "APPLE", ["market_url"] = "https://store.test/oceanpals", ["open_scheme"] = "https://open.test/oceanpals" };
        Load(_host, _m, Document(new[] { notice }, new[] { app }));
        _m.Reset(EMarket.APPLE, "1.2.0", new[] { "NPU" }, 20, 2, 1, "kr");
        bool done = false;
        _m.ShowNotification<PopupPublicNotification>(() => done = true, null);
        Assert.True(_host.RunUntil(Ready, 5));

        _host.Click(ButtonOf("BTN_Action"));
        // With null this block is skipped, and the game simply goes on running frames in front.
        if (awaySeconds is { } away)
        {
            // A phone runs no frames while the other app is in front.
            if (away > 0) _host.Step(away);
            EngineContext.Current.Application.SetFocus(true);
        }
        Assert.True(_host.RunUntil(() => done, 5), "the run did not end");
        Assert.Equal(opened, launcher.Opened);
    }

    [Fact]
    public void Hide_for_today_ticks_hides_after_a_quarter_second_and_keeps_the_notice_out_until_the_next_day()
    {
        LoadRun(Notice(1));
        bool done = false;
        _m.ShowNotification<PopupPublicNotification>(() => done = true, null);
        Assert.True(_host.RunUntil(Ready, 5));
        _host.Click(ButtonOf("BTN_IgnoreToday"));
        var tick = Shown!.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_CheckMark");
        Assert.True(tick.gameObject.activeInHierarchy);
        // At 0.2 seconds the popup must still be there, so that the player sees the tick before it
        // hides.
        _host.Advance(0.2f);
        Assert.True(Shown!.IsVisible());
        Assert.True(_host.RunUntil(() => done, 5));
        _m.Reset(EMarket.GOOGLE, "1.2.0", new[] { "NPU" }, 20, 2, 1, "kr");
        Assert.Empty(_m.Queue);
        // Midnight of 2 March is only twelve hours after the noon at which the notice was hidden.
        // It comes back because the calendar day changed, not because 24 hours went by.
        _now = _now.AddDays(1).Date;
        _m.Reset(EMarket.GOOGLE, "1.2.0", new[] { "NPU" }, 20, 2, 1, "kr");
        Assert.Single(_m.Queue);
    }

    [Fact]
    public void A_run_started_as_another_ends_shows_its_own_notices_and_takes_the_back_key()
    {
        LoadRun(Notice(1), Notice(2, ("placement", 2)));
        bool second = false;
        // The second run starts inside the end callback of the first. The manager must already
        // have let go of the first run by then, or it would ignore this call as one made while a
        // notice shows.
        _m.ShowNotification<PopupPublicNotification>(() =>
        {
            _m.Reset(EMarket.GOOGLE, "1.2.0", new[] { "NPU" }, 20, 2, 2, "kr");
            _m.ShowNotification<PopupPublicNotification>(() => second = true, null);
        }, null);
        Assert.True(_host.RunUntil(() => Ready() && Shown!.Data!.id == 1, 5));
        _host.Click(ButtonOf("BTN_Close"));
        Assert.True(_host.RunUntil(() => Ready() && Shown!.Data!.id == 2, 5), "the second placement did not show");
        // True means that the manager took the key; the popup then hides and the second run ends
        // like one that was closed.
        Assert.True(_m.OnBackButton());
        Assert.True(_host.RunUntil(() => second, 5));
        Assert.Null(_m.Popup);
    }

    [Fact]
    public void A_web_page_takes_the_screen_frame_its_four_markers_bound()
    {
        LoadRun(Notice(1, ("view_type", "WEB_PAGE"), ("view_url", "http://pages.test/news.html")));
        _m.ShowNotification<PopupPublicNotification>(null, null);
        Assert.True(_host.RunUntil(Ready, 5));
        _host.Step();
        var view = Shown!.WebView!;
        var frame = view.Frame;
        Assert.Equal(Shown.WebFrame(), frame);
        Assert.True(frame.width > 100 && frame.height > 100 && frame.x >= 0 && frame.y >= 0 && frame.xMax <= Screen.width && frame.yMax <= Screen.height, frame.ToString());
        // The view lies over that frame: its centre is the frame's, y counted from the top.
        var centre = RectTransformUtility.ScreenCenter((RectTransform)view.transform);
        Assert.Equal(frame.center.X, centre.X, 1f);
        // The two heights are counted from opposite edges. On a screen 1000 high, a frame centre
        // 400 from the top lies 600 from the bottom. The tolerance is one pixel.
        Assert.Equal(Screen.height - frame.center.Y, centre.Y, 1f);
    }

    [Fact]
    public void The_back_key_hides_a_shown_notice_and_otherwise_is_left_to_the_game()
    {
        // With no popup the manager answers false, which leaves the key to the game. The same
        // holds again at the end, after the run.
        Assert.False(_m.OnBackButton());
        LoadRun(Notice(1), Notice(2, ("view_type", "WEB_PAGE"), ("view_url", "http://pages.test/news.html")));
        bool done = false;
        _m.ShowNotification<PopupPublicNotification>(() => done = true, null);
        Assert.True(_host.RunUntil(Ready, 5));
        Assert.True(_m.OnBackButton());
        Assert.True(_host.RunUntil(() => Ready() && Shown!.Data!.id == 2, 5));
        Assert.Equal("http://pages.test/news.html", Shown!.WebView!.Url);
        Assert.True(Shown.WebView.IsShown);
        Assert.True(_m.OnBackButton());
        Assert.True(_host.RunUntil(() => done, 5));
        Assert.False(_m.OnBackButton());
    }
}
