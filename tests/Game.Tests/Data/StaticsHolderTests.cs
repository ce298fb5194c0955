/*
 * Checks how game data sheets are taken in, versioned, saved and looked up. A delivery is a JSON
 * object with one member per sheet, holding a version and its data; parsing it fills the typed
 * tables and a JSON copy meant for the local cache. Versions are compared to decide whether that
 * cache needs saving, and a start reads the cache first and the built-in copy when there is none
 * or it is damaged. The lookup tests parse small sheets and query them by event, world, stage or
 * error code. Tests that reload remove the singleton first, so that nothing parsed earlier can
 * answer.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Data;

public class StaticsHolderTests : DataTestBase
{
    /// <summary>
    /// One version is a number and the other a text, because deliveries may use both forms.
    /// </summary>
    private static string Two() => new JsonObject
    {
        ["systems"] = SheetNode(3, new { key = "heart_max", value = "5" }),
        ["stage_tree"] = SheetNode("7", new { id = 1, stage = 1 }, new { id = 2, stage = 2 }),
    }.ToJsonString();

    /// <summary>
    /// The old heart_max row must be gone, as rows aren't merged. The replaced sheet also keeps its
    /// place ahead of stage_tree in the copy for saving, and versions come out as text whatever
    /// form they arrived in.
    /// </summary>
    [Fact]
    public void Delivering_one_sheet_replaces_it_whole_and_keeps_the_others()
    {
        S.Parse(Two());
        S.Parse(Sheet("systems", 4, new { key = "heart_time", value = "1800" }));
        Assert.Equal(new[] { "heart_time" }, S.systems.Keys);
        Assert.Equal(2, S.stage_tree.Count);
        Assert.Equal(new[] { "systems", "stage_tree" }, S._jcForLocalSave!.Select(m => m.Key));
        Assert.Equal("4", S.GetVersions()["systems"]!.GetValue<string>());
        Assert.Equal("7", S.GetVersions()["stage_tree"]!.GetValue<string>());
    }

    /// <summary>
    /// A sheet delivered without rows clears the old ones, while a sheet left out of a delivery
    /// stays. The name events has no table here, yet its version is still reported.
    /// </summary>
    [Fact]
    public void An_empty_sheet_empties_its_table_and_an_unknown_sheet_is_kept_and_versioned()
    {
        S.Parse(Two());
        S.Parse(new JsonObject { ["stage_tree"] = SheetNode(8), ["events"] = SheetNode(2, new { id = 1 }) }.ToJsonString());
        Assert.Equal(0, S.stage_tree.Count);
        Assert.Empty(S._jcForLocalSave!["stage_tree"]!["data"]!.AsArray());
        var versions = S.GetVersions();
        Assert.Equal(new[] { "systems", "stage_tree", "events" }, versions.Select(v => v.Key));
        Assert.Equal("2", versions["events"]!.GetValue<string>());
        Assert.True(Logged(LogType.Log, "[QelServerStatic::GetVersions] {"));
    }

    [Fact]
    public void Rows_read_numbers_given_as_text_and_ignore_what_is_not_a_column()
    {
        // The id given as "12" becomes the number key 12, and the spaces around 100 are dropped.
        // In the item text checked below, 120 equals count 100 plus count_bonus 20.
        S.Parse(Sheet("payment", 1, new { id = "12", count = " 100 ", count_bonus = 20, price_KR = "1.5", extra = "x", market = 5 }));
        var row = S.payment[12]!;
        Assert.Equal(100, row.count);
        Assert.Equal(20, row.count_bonus);
        Assert.Equal(1.5f, row.price_KR);
        Assert.Equal("5", row.market);       // a number in a text column reads as its text
        Assert.Equal("1:0:120", row.ItemIdsData.GetItemIds());

        // 3e9 is a whole number but lies above the 32-bit limit of 2147483647, so it ends as 0
        // just like 12.5 and "two".
        S.Parse("""{"cohort": {"version": 1, "data": [{"id": 1, "group": "two", "amount": 12.5}, {"id": 2, "amount": 3e9}]}}""");
        Assert.Equal((0, 0), (S.cohort[1]!.group, S.cohort[1]!.amount));   // not whole 32-bit numbers: 0
        Assert.Equal(0, S.cohort[2]!.amount);
    }

    /// <summary>
    /// Covers valid JSON of the wrong kind, text that can't be parsed, and no text. Both the tables
    /// and the copy for saving must stay as they were.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_delivery_that_is_not_an_object_changes_nothing(string text)
    {
        S.Parse(Two());
        S.Parse(text);
        Assert.Equal(2, S.stage_tree.Count);
        Assert.Equal(2, S._jcForLocalSave!.Count);
    }

    [Fact]
    public void A_sheet_whose_data_is_not_a_list_is_left_empty_with_a_warning()
    {
        S.Parse(Two());
        // One sheet has an object where its rows should be, the other isn't an object at all. Both
        // lose their earlier rows instead of keeping outdated ones.
        S.Parse("""{"stage_tree": {"version": 9, "data": {"id": 1}}, "systems": [1, 2]}""");
        Assert.Equal(0, S.stage_tree.Count);
        Assert.Equal(0, S.systems.Count);
        Assert.True(Logged(LogType.Warning, "stage_tree: \"data\" is not a list of rows"));
    }

    [Theory]
    [InlineData("12", 12, false)]
    [InlineData("12", 13, true)]
    [InlineData("x", 0, false)]     // not a whole number: 0 on both sides
    public void Versions_compare_as_whole_numbers(string before, int after, bool changed)
    {
        var old = new JsonObject { ["systems"] = before, ["stage_tree"] = "1" };
        var now = new JsonObject { ["systems"] = after.ToString(), ["stage_tree"] = "1" };
        Assert.Equal(changed, QelServerStatic.VersionsChanged(old, now));
    }

    /// <summary>
    /// The comparison runs from the new versions to the old: a name found only in the new set
    /// counts as a change, a name found only in the old set doesn't. With no old versions, whatever
    /// is delivered is new.
    /// </summary>
    [Fact]
    public void A_sheet_new_after_the_login_calls_for_a_save_and_a_vanished_one_does_not()
    {
        var old = new JsonObject { ["systems"] = "1", ["stage_tree"] = "1" };
        Assert.True(QelServerStatic.VersionsChanged(old, new JsonObject { ["systems"] = "1", ["stage_tree"] = "1", ["item"] = "1" }));
        Assert.False(QelServerStatic.VersionsChanged(old, new JsonObject { ["systems"] = "1" }));
        Assert.True(QelServerStatic.VersionsChanged(null, new JsonObject { ["systems"] = "1" }));
    }

    /// <summary>
    /// Guards against a needless save when the server switches between 12 and "12".
    /// </summary>
    [Fact]
    public void A_number_version_and_the_same_version_as_text_need_no_save()
    {
        S.Parse(Sheet("systems", "12"));
        var before = S.GetVersions();
        S.Parse(Sheet("systems", 12));
        Assert.False(QelServerStatic.VersionsChanged(before, S.GetVersions()));
    }

    [Fact]
    public void Save_then_load_round_trips_through_the_cache_file_at_its_path()
    {
        S.Parse(Two());
        S.SaveToLocal();
        Assert.EndsWith("/" + TwinTiles.Server.QelGsExtension.MD5("Statics"), QelServerStatic.CachePath);
        Assert.True(File.Exists(QelServerStatic.CachePath));

        // Drops the parsed tables, so the rows checked below can only come from the saved file.
        EngineContext.Current.Singletons.Remove(typeof(Statics));
        S.LoadFromLocal();
        Assert.Equal(2, S.stage_tree.Count);
        Assert.Equal("5", S.systems["heart_max"]!.value);
        Assert.True(Logged(LogType.Log, "[Statics::LoadFromLocal] path : "));
    }

    /// <summary>
    /// A cache file is preferred to the built-in copy at the next start, so an empty one would
    /// leave the game without data.
    /// </summary>
    [Fact]
    public void Nothing_to_save_writes_no_cache_that_would_hide_the_built_in_copy()
    {
        S.SaveToLocal();
        Assert.False(File.Exists(QelServerStatic.CachePath));
    }

    /// <summary>
    /// A name without a table, and null, are passed over without an error and leave the other
    /// sheets alone.
    /// </summary>
    [Fact]
    public void ClearDic_empties_a_sheet_and_ignores_other_names()
    {
        S.Parse(Two());
        S.ClearDic("stage_tree");
        S.ClearDic("events");
        S.ClearDic(null);
        Assert.Equal(0, S.stage_tree.Count);
        Assert.Equal(1, S.systems.Count);
    }

    [Fact]
    public void Error_messages_by_code()
    {
        // Two rows share the code -8888, and the lookup must return the first. The row with code 0
        // is there to catch codes that aren't numbers.
        S.Parse(Sheet("error_msgs", 1, new { code = -8888, msg = "E_NETWORK_ERROR", type = 2 }, new { code = 0, msg = "E_ZERO", type = 1 }, new { code = -8888, msg = "E_SECOND", type = 3 }));
        Assert.Equal("E_NETWORK_ERROR", S.GetErrorMsgs(new Error { code = "-8888" })!.msg);
        Assert.Equal("E_ZERO", S.GetErrorMsgs(new Error { code = "abc" })!.msg);   // not a number reads as 0
        Assert.Null(S.GetErrorMsgs(new Error { code = "42" }));
    }

    /// <summary>
    /// Without a systems sheet the defaults apply: 1800 seconds, reporting on, the other two off.
    /// The sheet then turns each of them round; with 0.9.9 as the coupon version, the app's 1.0.0
    /// is newer and submit mode is on.
    /// </summary>
    [Fact]
    public void Systems_lookups_of_the_holder_and_their_defaults()
    {
        Assert.Equal(1800, S.GetBackgroundOutTime());
        Assert.True(S.IsEnabledRemoteReport);
        Assert.False(S.IsShowAllPaymentItem);
        Assert.False(S.IsSubmitMode);   // 1.0.0 is not newer than 9.9.9
        S.Parse(Sheet("systems", 1, new { key = "background_out_time", value = "60" }, new { key = "enable_remote_report", value = "0" },
            new { key = "aos_payment_show_all", value = "1" }, new { key = "coupon_version_google", value = "0.9.9" }));
        Assert.Equal(60, S.GetBackgroundOutTime());
        Assert.False(S.IsEnabledRemoteReport);
        Assert.True(S.IsShowAllPaymentItem);
        Assert.True(S.IsSubmitMode);
    }

    /// <summary>
    /// Rewards are picked by event and by type, in sheet order. For joining, only the first fitting
    /// row counts, so id 3 wins over id 4. Event 6 has an individual reward but none for joining,
    /// which gives null.
    /// </summary>
    [Fact]
    public void Event_rewards_and_missions_by_event()
    {
        S.Parse(Sheet("event_reward", 1,
            new { id = 1, event_id = 5, type = "individual", rank = 1 },
            new { id = 2, event_id = 5, type = "team", rank = 1 },
            new { id = 3, event_id = 5, type = "join" },
            new { id = 4, event_id = 5, type = "join" },
            new { id = 5, event_id = 6, type = "individual" },
            new { id = 6, event_id = 5, type = "individual", rank = 2 }));
        S.Parse(Sheet("event_mission", 1, new { id = 1, event_id = 5 }, new { id = 2, event_id = 6 }, new { id = 3, event_id = 5 }));
        Assert.Equal(new[] { 1, 6 }, S.GetEventReward(5).Select(r => r.id));
        Assert.Equal(new[] { 2 }, S.GetEventTeamReward(5).Select(r => r.id));
        Assert.Equal(3, S.GetEventJoinReward(5)!.id);
        Assert.Null(S.GetEventJoinReward(6));
        Assert.Equal(new[] { 1, 3 }, S.GetEventMission(5).Select(r => r.id));
    }

    /// <summary>
    /// The defaults let an episode through both filters, so a test names only the market or version
    /// limit it is about.
    /// </summary>
    private static object Episode(int id, int start, int end, string market = "all", string min = "0.0.0", string max = "999.999.999") =>
        new { id, stage_start = start, stage_end = end, market, min_ver = min, max_ver = max };

    [Fact]
    public void Last_episode_honours_market_and_version_and_follows_new_sheets()
    {
        // Episode 3 is for another market and episode 4 needs version 2.0.0, above the app's
        // 1.0.0. That leaves episode 2 as the last one, ending at stage 40.
        S.Parse(Sheet("episode_tree", 1, Episode(1, 1, 20), Episode(2, 21, 40), Episode(3, 41, 60, market: "onestore"), Episode(4, 61, 80, min: "2.0.0")));
        S.Parse(Sheet("stage_tree", 1, new { id = 40, stage = 40 }));
        Assert.Equal(2, S.GetLastEpisode(EWorldType.FOOD_TREE)!.Id);
        Assert.Equal(40, S.GetLastStageNumber(2));
        Assert.Equal(40, S.GetLastStage(EWorldType.FOOD_TREE)!._stage);

        // A later delivery (a second login) moves the last episode.
        S.Parse(Sheet("episode_tree", 2, Episode(1, 1, 20), Episode(2, 21, 40), Episode(3, 41, 60, market: " google,\nonestore ")));
        // The market text is a list split at commas, with spaces and line breaks around a name
        // ignored, so google matches and episode 3 counts. The stage sheet still holds only stage
        // 40, so 60 comes from the episode's own end.
        Assert.Equal(60, S.GetLastStageNumber(EWorldType.FOOD_TREE));
    }

    /// <summary>
    /// Failed lookups give null or 0 and a log entry instead of an exception. ALL and NONE are no
    /// single world, so they have no sheet to search.
    /// </summary>
    [Fact]
    public void No_deployed_episode_and_invalid_worlds_are_logged()
    {
        // The only episode is for another market, so this world has rows but no episode to play.
        S.Parse(Sheet("episode_ocean", 1, Episode(1, 1, 20, market: "onestore")));
        Assert.Equal(0, S.GetLastStageNumber(EWorldType.FOOD_OCEAN));
        Assert.True(Logged(LogType.Error, "[Statics.GetLastStage] Do not found last episode. worldType:FOOD_OCEAN"));
        Assert.Null(S.GetLastStage(3));
        Assert.Null(S.GetLastEpisode(EWorldType.ALL));
        Assert.True(Logged(LogType.Warning, "[Statics.GetLastEpisode] Invalid WorldType. WorldType:ALL"));

        Assert.Null(S.GetStage(EWorldType.NONE, 5));
        Assert.True(Logged(LogType.Warning, "[Statics.GetStageById] Invalid WorldType. Id:5, WorldType:NONE"));
        Assert.Null(S.GetEpisodeByStage(EWorldType.ALL, 40));
        Assert.True(Logged(LogType.Warning, "[Statics.GetEpisodeByStage] Invalid worldType. WorldType:ALL, StageNumber:40"));
        // A world number that stands for no world is treated as NONE, which is why the log doesn't
        // show the 7.
        Assert.Null(S.GetEpisodeById(7, 1));
        Assert.True(Logged(LogType.Warning, "[Statics.GetEpisodeById] Invalid worldType. WorldType:NONE, Id:1"));
    }

    /// <summary>
    /// Both ends of an episode's stage range belong to it: 20 is still episode 1 and 21 is already
    /// episode 2, while 81 lies past the last end. The rows are out of order and two share id 3, so
    /// the maximum can't simply be the last row.
    /// </summary>
    [Fact]
    public void Episode_lookups_and_the_deployed_maximum()
    {
        S.Parse(Sheet("episode_ocean", 1, Episode(1, 1, 20), Episode(3, 41, 60, market: "none"), Episode(2, 21, 40), Episode(3, 61, 80)));
        Assert.Equal(2, S.GetEpisodeByStage(3, 21)!.Id);
        Assert.Equal(1, S.GetEpisodeByStage(EWorldType.FOOD_OCEAN, 20)!.Id);
        Assert.Null(S.GetEpisodeByStage(3, 81));
        Assert.Equal(41, S.GetEpisodeById(EWorldType.FOOD_OCEAN, 3)!.StageStart);
        var max = S.GetDeployedMaxEpisode(3)!;
        Assert.Equal((3, 41), (max.Id, max.StageStart));   // no market filter; the first of equal ids
        Assert.Null(S.GetDeployedMaxEpisode(2));
    }

    /// <summary>
    /// This sheet's data is one object, not a list of rows. It is also the exception to replacing a
    /// sheet whole: the second delivery changes ko and leaves en as it was.
    /// </summary>
    [Fact]
    public void The_locale_sheet_sets_the_text_table_addresses()
    {
        Assert.Null(S.locale);
        S.Parse("""{"locale": {"version": 1, "data": {"en": "http://h/locale/en.v1.json", "ko": "http://h/locale/ko.json"}}}""");
        Assert.Equal("http://h/locale/en.v1.json", S.locale!.en);
        S.Parse("""{"locale": {"version": 2, "data": {"ko": "http://h/locale/ko.v2.json"}}}""");
        Assert.Equal("http://h/locale/en.v1.json", S.locale.en);   // absent members keep their address
        Assert.Equal("http://h/locale/ko.v2.json", S.locale.ko);
    }
}

/// <summary>
/// Needs files of its own, so it is kept apart from the tests above; the base constructor gets them
/// as pairs of path and content.
/// </summary>
public class StaticsLoadingTests : DataTestBase
{
    /// <summary>
    /// Beside three good sheets there is one that isn't JSON and one file that is no sheet. Neither
    /// may stop the load or show up among the versions, while the sheet without rows must.
    /// </summary>
    public StaticsLoadingTests() : base(
        ("statics/systems.json", """{"version": 2, "data": [{"key": "heart_max", "value": "5"}]}"""),
        ("statics/stage_tree.json", """{"version": "3", "data": [{"id": 1, "stage": 1}]}"""),
        ("statics/extra_sheet.json", """{"version": 1, "data": []}"""),
        ("statics/broken.json", "{ not json"),
        ("statics/README.md", "notes"))
    {
    }

    [Fact]
    public void A_first_start_loads_the_built_in_copy_made_of_the_sheet_files()
    {
        var s = Statics.Instance;
        s.LoadFromLocal();
        Assert.Equal(5, s.systems.Get("heart_max", 0));
        Assert.Equal(1, s.stage_tree.Count);
        Assert.Equal(new[] { "systems", "stage_tree", "extra_sheet" }, s.GetVersions().Select(v => v.Key));
        Assert.Contains(EngineContext.Current.Application.RecentLogs, l => l.text.Contains("[Statics::LoadFromLocal] resource path : Statics/Statics"));
        Assert.Contains(EngineContext.Current.Application.RecentLogs, l => l.text.Contains("broken.json is not a sheet"));
    }

    [Fact]
    public void A_saved_cache_is_read_instead_of_the_built_in_copy_and_a_damaged_one_falls_back()
    {
        // The cache is used instead of the built-in copy, not merged with it: stage_tree is
        // missing here, so its table stays empty although a built-in sheet exists.
        File.WriteAllText(QelServerStatic.CachePath, """{"systems": {"version": "9", "data": [{"key": "heart_max", "value": "8"}]}}""");
        Statics.Instance.LoadFromLocal();
        Assert.Equal(8, Statics.Instance.systems.Get("heart_max", 0));
        Assert.Equal(0, Statics.Instance.stage_tree.Count);

        File.WriteAllText(QelServerStatic.CachePath, "garbage");
        // Without this the holder would still have the 8 from the first load, and the fallback to
        // the built-in 5 wouldn't be tested.
        EngineContext.Current.Singletons.Remove(typeof(Statics));
        Statics.Instance.LoadFromLocal();
        Assert.Equal(5, Statics.Instance.systems.Get("heart_max", 0));
    }
}

public class StaticsOddDeliveryTests : DataTestBase
{
    /// <summary>
    /// Either outcome passes, no row or one row; only an exception would fail the test.
    /// </summary>
    [Fact]
    public void A_delivery_with_a_repeated_member_does_not_crash()
    {
        S.Parse("""{"systems": {"version": 1, "data": [{"key": "a", "value": "1"}]}, "systems": {"version": 2, "data": []}}""");
        Assert.True(S.systems.Count <= 1);
    }
}
