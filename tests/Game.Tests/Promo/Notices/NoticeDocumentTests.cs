/*
 * Tests how notices are parsed, filtered, queued, hidden for a day and loaded from documents that
 * depend on the deploy level. The parsing tests call the static readers or build a record
 * directly; the rest load a document into the shared manager, call Reset to filter it, then read
 * the queued ids. Reset must come after each load or clock change whose effect on the queue is
 * being checked. The manager's clock is a field that a test can move, and PlayerPrefs carries the
 * version, data and hide marks from one load to the next within a test.
 */
using System.Globalization;
using TwinTiles.Promo.QELKVR;
using static TwinTiles.Tests.Promo.Notices.NoticeKit;

namespace TwinTiles.Tests.Promo.Notices;

/// <summary>
/// xUnit builds a new instance for each test case, so the host, clock and manager start afresh, and
/// Dispose runs after each one.
/// </summary>
public sealed class NoticeDocumentTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0);
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(2026, 3, 1, 3, 0, 0, TimeSpan.Zero));
    private DateTime _now = Noon;
    private readonly TableNoticeManager _m;

    /// <summary>
    /// The manager gets a lambda, not a value, so a later assignment to _now moves its clock.
    /// </summary>
    public NoticeDocumentTests() => _m = Manager(() => _now);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The defaults describe a player whom an unchanged notice accepts, so a test names only what
    /// it varies. Only a null tiers falls back to NPU; an empty array is passed on as it is.
    /// </summary>
    private void Reset(EMarket market = EMarket.GOOGLE, string version = "1.2.0", string[]? tiers = null, int age = 20, int app = 2, int placement = 1, string country = "KR") =>
        _m.Reset(market, version, tiers ?? new[] { "NPU" }, age, app, placement, country);

    /// <summary>
    /// The value is major * 1,000,000 + minor * 1,000 + patch, so 1.2.3 gives 1,002,003. Parts are
    /// not capped singly: 1.1000.0 carries over to 2,000,000, and only the total stops at
    /// 999,999,999. An unreadable part counts as 0, but text with two parts gives 0 as a whole.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1_002_003)]
    [InlineData("1.2", 0)]
    [InlineData("1.1000.0", 2_000_000)]
    [InlineData("x.2.3", 2_003)]
    [InlineData("MAX", 999_999_999)]
    [InlineData("max", 999_999_999)]
    [InlineData("min", 0)]
    [InlineData("999.999.999", 999_999_999)]
    [InlineData("1000.0.0", 999_999_999)]
    [InlineData(" 1.0.\n5", 1_000_005)]
    [InlineData("", 0)]
    public void Versions_read_as_three_parts_of_a_thousand_capped(string text, long value) =>
        Assert.Equal(value, PublicNotificationCommon.ParseVersion(text));

    [Fact]
    public void Dates_read_in_one_fixed_format_whatever_the_device_culture_and_max_only_in_small_letters()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German culture writes dates as 01.03.2026, so a reader that followed the current
            // culture would accept the second text below and this test would fail.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new DateTime(2026, 3, 1, 23, 59, 59), PublicNotificationCommon.ParseDateTime("2026-03-01 23:59:59"));
            Assert.Equal(DateTime.MinValue, PublicNotificationCommon.ParseDateTime("01.03.2026 23:59:59"));
            Assert.Equal("2026-03-01 23:59:59", PublicNotificationCommon.FormatDate(new DateTime(2026, 3, 1, 23, 59, 59)));
        }
        finally { CultureInfo.CurrentCulture = culture; }
        Assert.Equal(DateTime.MaxValue, PublicNotificationCommon.ParseDateTime("max"));
        Assert.Equal(DateTime.MinValue, PublicNotificationCommon.ParseDateTime("MAX"));
        Assert.Equal(DateTime.MinValue, PublicNotificationCommon.ParseDateTime("min"));
        Assert.Equal(DateTime.MinValue, PublicNotificationCommon.ParseDateTime(""));
    }

    [Fact]
    public void A_record_reads_lists_without_blanks_names_exactly_and_integers_only_from_whole_numbers()
    {
        var n = new PublicNotificationData(Notice(7, ("markets", "google, ONESTORE,\nNOPE"), ("tiers", "PU, Npu"), ("inc_country_codes", "KR"),
            ("view_type", "image"), ("action", "OPEN_URL"), ("action_param", " http://a.test/x \n"), ("order", "2.5"), ("min_age", "12"), ("bt_label", " Go on ")));
        // Both sides are sorted, so the order inside the collection does not matter. The unknown
        // name NOPE stays in as UNKNOWN, while the blank after the last comma adds nothing.
        Assert.Equal(new[] { EMarket.GOOGLE, EMarket.ONESTORE, EMarket.UNKNOWN }.Order(), n.markets.Order());
        Assert.Equal(new[] { "npu", "pu" }, n.tiers.Order());
        Assert.Equal(new[] { "kr" }, n.incCountryCodes);
        // Market names match in small letters, as google does above, but here "image" gives
        // UNKNOWN.
        Assert.Equal(EViewType.UNKNOWN, n.viewType);
        Assert.Equal((EAction.OPEN_URL, "http://a.test/x"), (n.action, n.actionParam));
        // "2.5" is not a whole number and gives 0, not 2. The label keeps its outer spaces,
        // whereas action_param loses its own.
        Assert.Equal((0, 12, " Go on "), (n.order, n.minAge, n.btLabel));
        var bare = new PublicNotificationData(new System.Text.Json.Nodes.JsonObject());
        Assert.Equal((0, DateTime.MinValue, 0L, EAction.UNKNOWN), (bare.id, bare.endDate, bare.maxVer, bare.action));
    }

    /// <summary>
    /// Each row overrides fields of a notice that passes as it stands, which the first row proves,
    /// so a refusal comes from the named change. Date and version limits are inclusive: an end at
    /// 12:00:00 still shows at noon, one at 11:59:59 does not. An empty end date reads as
    /// DateTime.MinValue and so has already passed.
    /// </summary>
    public static TheoryData<string, (string, object)[], bool> Criteria => new()
    {
        { "passes", Array.Empty<(string, object)>(), true },
        { "other placement", new[] { ("placement", (object)2) }, false },
        { "other market", new[] { ("markets", (object)"APPLE") }, false },
        { "market ALL", new[] { ("markets", (object)"ALL") }, true },
        { "other app", new[] { ("app_id", (object)3) }, false },
        { "every app", new[] { ("app_id", (object)999) }, true },
        { "starts later", new[] { ("start_date", (object)"2026-03-01 12:00:01") }, false },
        { "starts now", new[] { ("start_date", (object)"2026-03-01 12:00:00") }, true },
        { "ended", new[] { ("end_date", (object)"2026-03-01 11:59:59") }, false },
        { "ends now", new[] { ("end_date", (object)"2026-03-01 12:00:00") }, true },
        { "no end date", new[] { ("end_date", (object)"") }, false },
        { "version too low", new[] { ("min_ver", (object)"1.2.1") }, false },
        { "version too high", new[] { ("max_ver", (object)"1.1.9") }, false },
        { "version at both ends", new[] { ("min_ver", (object)"1.2.0"), ("max_ver", (object)"1.2.0") }, true },
        { "too young", new[] { ("min_age", (object)21) }, false },
        { "country not included", new[] { ("inc_country_codes", (object)"jp,us") }, false },
        { "country included", new[] { ("inc_country_codes", (object)"jp, KR") }, true },
        { "country excluded", new[] { ("exc_country_codes", (object)"KR") }, false },
        { "tier not held", new[] { ("tiers", (object)"pu") }, false },
        { "tier all", new[] { ("tiers", (object)"all") }, true },
        { "no tiers", new[] { ("tiers", (object)"") }, false },
    };

    [Theory]
    [MemberData(nameof(Criteria))]
    public void Each_test_of_the_filter_can_refuse_a_notice(string why, (string, object)[] changes, bool shown)
    {
        Load(_host, _m, Document(new[] { Notice(1, changes) }));
        Reset();
        // The row's name is the failure message, since the bare comparison would not say which
        // criterion broke.
        Assert.True(shown == (Ids(_m).Length == 1), why);
    }

    [Fact]
    public void A_hidden_notice_fails_before_the_later_tests_and_the_player_s_age_of_zero_passes_only_a_minimum_of_zero()
    {
        Load(_host, _m, Document(new[] { Notice(1), Notice(2, ("min_age", 1)) }));
        Reset(age: 0);
        Assert.Equal(new[] { 1 }, Ids(_m));
        _m.SetIgnoreVisibleToday(1);
        // Notice 1 is now hidden and notice 2 still needs age 1, so nothing is left.
        Reset(age: 0);
        Assert.Empty(Ids(_m));
    }

    [Fact]
    public void Equal_orders_keep_the_document_order_and_an_empty_tier_list_leaves_the_queue_as_it_was()
    {
        Load(_host, _m, Document(new[] { Notice(5, ("order", 2)), Notice(3, ("order", 1)), Notice(9, ("order", 2)) }));
        Reset();
        // Order 1 comes first; 5 and 9 share order 2 and stay as the document lists them.
        Assert.Equal(new[] { 3, 5, 9 }, Ids(_m));
        Assert.Equal(3, _m.PickPublicNotificationData()!.id);
        _m.NextPublicNotificaionData();
        Assert.Equal(new[] { 5, 9 }, Ids(_m));
        // The placement and market here match neither remaining notice, so a filter that ran would
        // empty the queue. The unchanged ids and market show that an empty tier list ends the call
        // before either is touched.
        Reset(tiers: Array.Empty<string>(), placement: 2, market: EMarket.APPLE);
        Assert.Equal(new[] { 5, 9 }, Ids(_m));
        Assert.Equal(EMarket.GOOGLE, _m.LastResetMarket);
    }

    [Fact]
    public void A_notice_hidden_at_23_59_is_back_after_midnight_and_an_unreadable_mark_counts_as_none()
    {
        Load(_host, _m, Document(new[] { Notice(1), Notice(2) }));
        _now = new DateTime(2026, 3, 1, 23, 59, 0);
        _m.SetIgnoreVisibleToday(1);
        Reset();
        Assert.Equal(new[] { 2 }, Ids(_m));
        Assert.Contains("\"1\":\"2026-03-01 23:59:00\"", PlayerPrefs.GetString(BasePublicNotificationManager.UNVISIBLE_TODAY_KEY));
        // One minute after the mark the calendar date differs, so the hiding ends; it does not
        // last 24 hours.
        _now = new DateTime(2026, 3, 2, 0, 0, 0);
        Reset();
        Assert.Equal(new[] { 1, 2 }, Ids(_m));

        // The clock stands at midnight on 2 March. Notice 2 has a readable mark of that date and
        // stays hidden; the mark of notice 1 is in another format and is ignored.
        PlayerPrefs.SetString(BasePublicNotificationManager.UNVISIBLE_TODAY_KEY, "{\"1\":\"01.03.2026 23:59\",\"2\":\"2026-03-02 00:00:00\"}");
        Load(_host, _m, Document(new[] { Notice(1), Notice(2) }));
        Reset();
        Assert.Equal(new[] { 1 }, Ids(_m));
        PlayerPrefs.SetString(BasePublicNotificationManager.UNVISIBLE_TODAY_KEY, "not json");
        Load(_host, _m, Document(new[] { Notice(1), Notice(2) }));
        Reset();
        Assert.Equal(new[] { 1, 2 }, Ids(_m));
    }

    [Theory]
    [InlineData(EDeploy.DEV, "version_dev.json", "static_dev.json")]
    [InlineData(EDeploy.STAGE, "version_stage.json", "static_stage.json")]
    [InlineData(EDeploy.SERVICE, "version.json", "static.json")]
    [InlineData(EDeploy.UNKNOWN, "version.json", "static.json")]
    public void Each_deploy_level_reads_its_own_documents(EDeploy deploy, string version, string data)
    {
        Load(_host, _m, Document(new[] { Notice(1) }), deploy: deploy);
        // The order matters: the version document is requested before the data. UNKNOWN uses the
        // same names as SERVICE.
        Assert.Equal(new[] { Host + version, Host + data }, _m.Requested);
    }

    [Fact]
    public void A_version_equal_to_the_stored_one_reads_the_stored_document_again_without_downloading_it()
    {
        Load(_host, _m, Document(new[] { Notice(1), Notice(2) }), version: "7");
        // Forgets the requests of the first load, so the assertion below sees only the second.
        _m.Requested.Clear();
        // The host's document changed but its version did not: the stored one stands.
        Load(_host, _m, Document(new[] { Notice(3) }), version: "7");
        Assert.Equal(new[] { Host + "version.json" }, _m.Requested);
        Assert.Equal(new[] { 1, 2 }, _m.Notices.Keys.Order());
        Load(_host, _m, Document(new[] { Notice(3) }), version: "8");
        Assert.Equal(new[] { 3 }, _m.Notices.Keys);
        Assert.Equal("8", PlayerPrefs.GetString(BasePublicNotificationManager.VERSION_KEY));
    }

    [Fact]
    public void A_failed_download_ends_with_no_notices_and_keeps_what_was_stored()
    {
        Load(_host, _m, Document(new[] { Notice(1) }), version: "3");
        // Only the version document is put back, so the differing version 4 calls for a data
        // download that cannot succeed.
        _m.Files.Clear();
        _m.Put(Host + "version.json", "{\"updated\":\"4\"}");
        bool done = false;
        _m.LoadData(() => done = true, EDeploy.SERVICE, 20);
        Assert.True(_host.RunUntil(() => done, 5));
        Assert.Empty(_m.Notices);
        // Version 4 must not be stored without its data, or the next load would take the old
        // document for current.
        Assert.Equal("3", PlayerPrefs.GetString(BasePublicNotificationManager.VERSION_KEY));

        // A broken stored document loads nothing and still ends.
        PlayerPrefs.SetString(BasePublicNotificationManager.DATA_KEY, "{broken");
        // This equals the stored version, so the load reads the broken stored text instead of
        // downloading.
        _m.Put(Host + "version.json", "{\"updated\":\"3\"}");
        // Without this the wait below would end at once on the flag left by the first load.
        done = false;
        _m.LoadData(() => done = true, EDeploy.SERVICE, 20);
        Assert.True(_host.RunUntil(() => done, 5));
        Assert.Empty(_m.Notices);
    }

    [Fact]
    public void App_rows_are_kept_for_the_market_of_the_last_filter_only()
    {
        var apps = new[]
        {
            new System.Text.Json.Nodes.JsonObject { ["id"] = 1, ["app_id"] = 5, ["market"] = "GOOGLE", ["market_url"] = "http://store.test/5", ["open_scheme"] = "com.five" },
            new System.Text.Json.Nodes.JsonObject { ["id"] = 2, ["app_id"] = 5, ["market"] = "ONESTORE", ["market_url"] = "http://one.test/5", ["open_scheme"] = "com.five.one" },
            new System.Text.Json.Nodes.JsonObject { ["id"] = 3, ["app_id"] = 6, ["market"] = "ALL", ["market_url"] = "", ["open_scheme"] = "" },
        };
        Load(_host, _m, Document(new[] { Notice(1) }, apps));
        Reset(market: EMarket.ONESTORE);
        Assert.Equal("com.five.one", _m.GetAppData(5)!.open_scheme);
        // App 6 has only an ALL row, and for app rows ALL is no wildcard, unlike in a notice's
        // markets.
        Assert.Null(_m.GetAppData(6));
        Reset(market: EMarket.ALL);
        // The rows are keyed by id, not app_id, and a filter for ALL keeps just the row that says
        // ALL.
        Assert.Equal(new[] { 3 }, _m.MarketAppRows.Keys);
    }
}
