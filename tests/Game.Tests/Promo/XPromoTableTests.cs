/*
 * Checks how the cross-promotion tables are parsed, queried and cached, and how version strings
 * compare. Most tests build sheets as JSON with the XPromoKit helpers, pass them through Parsed
 * into a fresh Statics without saving, then read the rows back through its sets and getters. The
 * two cache tests instead give Statics a temporary folder with a unique name and reopen it with a
 * second instance, so what they assert has come from disk. The seed test runs the same parser over
 * the whole seed data and checks that its sheets refer to each other correctly.
 */
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Static;
using static TwinTiles.Tests.Promo.XPromoKit;

namespace TwinTiles.Tests.Promo;

public sealed class XPromoTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host,
    /// started at noon UTC.
    /// </summary>
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parses with save: false, since no CacheFolder is set on this instance.
    /// </summary>
    private static Statics Parsed(JsonObject data)
    {
        var st = new Statics();
        st.Parse(data, save: false);
        return st;
    }

    /// <summary>
    /// The ids 3, 4, 3 leave the keys as 3, 4: the second row 3 overwrites the value but keeps the
    /// first one's position. Both Parse calls go to the same instance, so versions add up across
    /// replies.
    /// </summary>
    [Fact]
    public void An_empty_sheet_records_its_version_and_keeps_its_rows_and_a_later_duplicate_id_replaces_the_first_in_place()
    {
        var st = Parsed(new JsonObject
        {
            ["app"] = Sheet(3, App(3, "first"), App(4, "four"), App(3, "again")),
            ["note"] = new JsonObject { ["version"] = 9 },
            ["broken"] = "not a sheet",
        });
        // The keys are compared as a sequence, so a duplicate that moved to the end would fail
        // here.
        Assert.Equal(new[] { 3, 4 }, st._appSet.Keys);
        Assert.Equal("again", st._appSet[3].name);

        // Version 4 arrives with no rows: the version moves from 3 to 4 while both rows stay.
        // "note" is recorded at 9 although it has no rows, and "broken", a plain string, leaves no
        // version.
        st.Parse(new JsonObject { ["app"] = Sheet(4, Array.Empty<JsonObject>()) }, save: false);
        Assert.Equal(2, st._appSet.Count);
        Assert.Equal("{\"app\":4,\"note\":9}", st.GetVersions());
    }

    [Fact]
    public void The_settings_and_error_sheets_fill_the_game_s_own_rows_error_type_eight_included()
    {
        var st = Parsed(new JsonObject
        {
            ["system"] = Sheet(1, Row(("key", "promo_count_by_weight"), ("value", " 4")), Row(("key", "x"), ("value", "2.5")), Row(("value", "9"))),
            ["error_msgs"] = Sheet(1, Row(("code", 900), ("msg", "E_DEVICE"), ("type", 8)), Row(("code", "17"), ("type", 4))),
        });
        Assert.Equal(new[] { "promo_count_by_weight", "x" }, st._systemSet.Keys);     // a row without a key is left out
        // The value " 4" has a leading blank and still reads as 4.
        Assert.Equal(4, st._systemSet["promo_count_by_weight"].intValue);
        Assert.Equal(2.5f, st._systemSet["x"].floatValue);
        // "2.5" is not a whole number, so intValue is 0 rather than a truncated 2; such a row has
        // to be read through floatValue.
        Assert.Equal(0, st._systemSet["x"].intValue);
        // The code may come as a number (900) or as text ("17"); both end up as integer keys, in
        // sheet order.
        Assert.Equal(new[] { 900, 17 }, st._errMsgSet.Keys);
        Assert.Equal(TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type.USER_INVALID_DEVICE, (TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type)st._errMsgSet[900].type);
        Assert.Equal("E_DEVICE", st._errMsgSet[900].msg);
    }

    /// <summary>
    /// Matching is case-sensitive: "Install" does not become install. Text that matches no key
    /// gives NONE instead of an exception, so one odd row does not stop the sheet from parsing.
    /// </summary>
    [Theory]
    [InlineData("install", TwinTiles.Promo.CrossPromotion.Static.Xpromo.ERequiredKey.install)]
    [InlineData("Install", TwinTiles.Promo.CrossPromotion.Static.Xpromo.ERequiredKey.NONE)]
    [InlineData("app_link", TwinTiles.Promo.CrossPromotion.Static.Xpromo.ERequiredKey.app_link)]
    [InlineData("MAX", TwinTiles.Promo.CrossPromotion.Static.Xpromo.ERequiredKey.NONE)]
    [InlineData("", TwinTiles.Promo.CrossPromotion.Static.Xpromo.ERequiredKey.NONE)]
    public void The_required_key_is_read_only_when_spelled_exactly(string key, Xpromo.ERequiredKey expected)
    {
        var st = Parsed(new JsonObject { ["xpromo"] = Sheet(1, Xpromo(1, 2, 3, key, 1)) });
        Assert.Equal(expected, st.GetXpromo(1)!.RequiredKey);
    }

    /// <summary>
    /// The row's list is split at commas, and blanks and case are ignored, so "PU, npu" admits
    /// "NPU". A player without tiers (null) is refused by a row that lists some, but admitted by an
    /// empty list.
    /// </summary>
    [Theory]
    [InlineData("PU, npu", "pu", true)]
    [InlineData("PU, npu", "NPU", true)]
    [InlineData("PU, npu", "VIP", false)]
    [InlineData("PU, npu", null, false)]
    [InlineData("", null, true)]
    [InlineData("", "PU", true)]
    public void Tiers_match_without_blanks_or_case_and_an_empty_list_admits_everyone(string rowTiers, string? playerTiers, bool expected)
    {
        var st = Parsed(new JsonObject { ["xpromo"] = Sheet(1, Xpromo(1, 2, 3, "install", 1, tiers: rowTiers)) });
        Assert.Equal(expected, st.GetXpromo(1)!.IsAvailableTiers(playerTiers?.Split(',')));
    }

    /// <summary>
    /// An empty list works the other way round from tiers: it admits no country. Blanks inside the
    /// code are dropped too, so " k r " matches "KR".
    /// </summary>
    [Theory]
    [InlineData("KR, jp", "kr", true)]
    [InlineData("KR, jp", "JP", true)]
    [InlineData("KR, jp", " k r ", true)]
    [InlineData("KR, jp", "us", false)]
    [InlineData("KR, jp", "", false)]
    [InlineData("", "kr", false)]
    public void An_app_is_promoted_only_in_its_countries(string codes, string country, bool expected)
    {
        var st = Parsed(new JsonObject { ["app"] = Sheet(1, App(3, "other", countries: codes)) });
        Assert.Equal(expected, st.GetApp(3)!._IsAvailableCountry(country));
    }

    /// <summary>
    /// The instant tested is 12:00:00 UTC: a window that starts or ends exactly then is open, and
    /// one second off at either end closes it. A start that cannot be read as a date closes the
    /// window as well.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01 12:00:00", "2026-03-02 00:00:00", true)]
    [InlineData("2026-02-01 00:00:00", "2026-03-01 12:00:00", true)]
    [InlineData("2026-03-01 12:00:01", "2026-03-02 00:00:00", false)]
    [InlineData("2026-02-01 00:00:00", "2026-03-01 11:59:59", false)]
    [InlineData("not a date", "2026-03-02 00:00:00", false)]
    public void The_date_window_includes_both_ends(string started, string ended, bool expected)
    {
        var row = Xpromo(1, 2, 3, "install", 1);
        row["started"] = started;
        row["ended"] = ended;
        var st = Parsed(new JsonObject { ["xpromo"] = Sheet(1, row) });
        Assert.Equal(expected, st.GetXpromo(1)!.IsAvailableDate(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Missing parts count as zero, so "1.2.0" equals "1.2", and so does a part that is not a
    /// number: "1.x.2" equals "1.0.2". Comparing as numbers puts 1.9.3 below 1.10.0, where
    /// comparing as text would put it above.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", 0)]
    [InlineData("1.9.3", "1.10.0", -1)]
    [InlineData("1.10.0", "1.9.3", 1)]
    [InlineData("1.0.0", "", 1)]
    [InlineData("", "1.0.0", -1)]
    [InlineData("", "", 0)]
    [InlineData("1.x.2", "1.0.2", 0)]
    public void Versions_compare_part_by_part_as_numbers(string client, string row, int expected) =>
        Assert.Equal(expected, Manager.CompareVersion(client, row));

    [Fact]
    public void The_running_version_against_a_target_gives_one_for_no_target()
    {
        // The one-argument overload is given no client version, so the library has to be started
        // first.
        Start(new JsonObject(), tiers: null);
        Assert.Equal(1, Manager.CompareVersion(""));
        Assert.Equal(-1, Manager.CompareVersion("1.10.0"));
        Assert.Equal(0, Manager.CompareVersion("1.0"));
    }

    [Fact]
    public void Without_a_cache_the_versions_are_the_placeholder_and_an_unreadable_cache_counts_as_none()
    {
        var st = new Statics { CacheFolder = Path.Combine(Path.GetTempPath(), "xp-" + Guid.NewGuid().ToString("N")) };
        // The folder does not exist yet, and that counts as having no cache rather than as an
        // error.
        Assert.Equal("{\"0\":0}", st.GetLocalSavedVersions());
        Directory.CreateDirectory(st.CacheFolder);
        File.WriteAllText(st.CachePath, "\u0001binary?{");
        Assert.Equal("{\"0\":0}", new Statics { CacheFolder = st.CacheFolder }.GetLocalSavedVersions());
        // Readable JSON that holds no sheet version gives null, not the placeholder. Callers must
        // handle both, because a null text is left out of the getStatics request while the
        // placeholder is sent.
        File.WriteAllText(st.CachePath, "{\"x\":1}");
        Assert.Null(new Statics { CacheFolder = st.CacheFolder }.GetLocalSavedVersions());
    }

    /// <summary>
    /// Saving merges by sheet: app goes from version 2 to 3 while xpromo keeps its version 5 and
    /// its row. A reply without any sheet must not write an empty cache over the good one.
    /// </summary>
    [Fact]
    public void A_reply_without_sheets_leaves_the_cached_tables_and_a_partial_one_keeps_the_sheets_it_leaves_out()
    {
        var folder = Path.Combine(Path.GetTempPath(), "xp-" + Guid.NewGuid().ToString("N"));
        var st = new Statics { CacheFolder = folder };
        st.Parse(new JsonObject { ["app"] = Sheet(2, App(3, "other")), ["xpromo"] = Sheet(5, Xpromo(1, 2, 3, "install", 1)) }, save: true);
        // A user-promo reply: "data" carries no sheet.
        st.Parse(new JsonObject { ["xpromo_set"] = new JsonObject { ["user_promo_set"] = new JsonObject() } }, save: true);
        // A table reply with one changed sheet only.
        st.Parse(new JsonObject { ["app"] = Sheet(3, App(3, "renamed")) }, save: true);

        // A new instance shares nothing with st but the folder, so these results can come only
        // from the saved file.
        var again = new Statics { CacheFolder = folder };
        Assert.Equal("{\"app\":3,\"xpromo\":5}", again.GetLocalSavedVersions());
        Assert.Equal("renamed", again.GetApp(3)!.name);
        Assert.NotNull(again.GetXpromo(1));
        // Plain JSON on disk.
        Assert.StartsWith("{", File.ReadAllText(again.CachePath));
    }

    [Fact]
    public void The_seed_sheets_parse_whole_and_carry_the_v2_switch_and_every_text_key_they_name()
    {
        var st = Parsed(SeedSheets());
        Assert.Equal(1, st._systemSet["enable_get_all_user_promo_v2"].intValue);
        Assert.Equal(4, st._appSet.Count);
        // Text keys are built from upper-cased names: an app named "twintiles" needs
        // XP_APPNAME_TWINTILES, and a reward key adds the name of the source app before it. A
        // promotion whose source app is absent from the app sheet throws when the query is run by
        // ToList below.
        var keys = st._xpromoSet.Values.SelectMany(x => new[] { x.src_description_2, x.dest_description_2 })
            .Concat(st._appSet.Values.Select(a => "XP_APPNAME_" + a.name.ToUpperInvariant()))
            .Concat(st._xpromoSet.Values.Select(x => $"XP_REWARD_NAME_{st.GetApp(x.src_app_id)!.name.ToUpperInvariant()}_{x.reward_key.ToUpperInvariant()}"))
            .Concat(new[] { "XP_MILLION", "XP_HUNDRED_MILLION", "SPEECH_BUBBLE_NORMAL" });
        // Collecting the missing keys first lets one failure list them together instead of
        // stopping at the first.
        var missing = keys.Distinct().Where(k => !st._uiTextSet.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "missing texts: " + string.Join(", ", missing));
        Assert.All(st._xpromoSet.Values, x => Assert.NotEqual(TwinTiles.Promo.CrossPromotion.Static.Xpromo.ERequiredKey.NONE, x.RequiredKey));
        Assert.Equal(new[] { 1, 0, 3 }, st._appFrequencySet.Values.Select(f => f.value));
    }

    /// <summary>
    /// The pair 2 and 3 finds row 7. The placeholder takes its destination and reward from that row
    /// but has Id 0, so it cannot be mistaken for the real promotion. A pair without a row, such as
    /// 2 and 4, gives null.
    /// </summary>
    [Fact]
    public void An_empty_placeholder_copies_its_reference_and_is_never_in_its_window()
    {
        var st = Parsed(new JsonObject { ["xpromo"] = Sheet(1, Xpromo(7, 2, 3, "install", 1, reward: "40")) });
        var empty = st.GetEmptyXpromo(2, 3)!;
        Assert.Equal((0, 3, "40"), (empty.Id, empty.DestAppId, empty.RewardValue));
        Assert.False(empty.IsAvailableDate(new DateTime(2026, 3, 1)));
        Assert.Null(st.GetEmptyXpromo(2, 4));
    }
}
