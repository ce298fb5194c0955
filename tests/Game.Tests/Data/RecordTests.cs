/*
 * Checks how records derived from ServerData turn server JSON into fields and back, and the extra
 * rules that single records add on top. Many tests build a record with Decode and look at its
 * fields or at EncodeAsJson; where the code looks things up in ServerModel, the data goes in
 * through ModelKit.Reply instead. Surroundings must be ready before the call under test: the
 * server clock for time windows, a fake messenger and the user id for names, sheets for tour
 * limits. One reflective theory runs over the concrete record classes, so a new one is covered
 * without being listed.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;

namespace TwinTiles.Tests.Data;

using Monitor = TwinTiles.Data.Records.Monitor;

/// <summary>The record family's decoding and encoding rule, and the records with more than plain keys.</summary>
public class RecordTests : DataTestBase
{
    /// <summary>
    /// Starts from a new record, so a key missing in the JSON shows the default. Tests about
    /// merging call DecodeFromJson a second time on the same record.
    /// </summary>
    private static T Decode<T>(string json) where T : ServerData, new()
    {
        var record = new T();
        record.DecodeFromJson(JsonNode.Parse(json));
        return record;
    }

    [Fact]
    public void Stage_record_reads_numbers_and_strings_alike_and_writes_every_value_as_a_string()
    {
        var stage = Decode<Stage>("{\"score\":1200,\"star_cnt\":\"3\",\"season\":null}");
        Assert.Equal("1200", stage.score);
        Assert.Equal(3, stage.star_cnt);
        // A JSON null arrives as the text "null", not as a null field. Encoding treats that text
        // as no value, which is why the key is missing below.
        Assert.Equal("null", stage.season);

        var json = stage.EncodeAsJson();
        Assert.Equal("1200", json["score"]!.GetValue<string>());
        Assert.Equal("3", json["star_cnt"]!.GetValue<string>());
        Assert.False(json.ContainsKey("season"));
    }

    /// <summary>
    /// The word null is recognised in any of these letter cases. The second key, season, shows that
    /// only the affected key is left out and not the whole record.
    /// </summary>
    [Theory]
    [InlineData("\"null\"")]
    [InlineData("\"NULL\"")]
    [InlineData("\"\"")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1]")]
    public void Empty_texts_and_nested_values_are_not_written(string value)
    {
        var info = Decode<StageInfo>($"{{\"current_stage\":{value},\"season\":\"2\"}}");
        var json = info.EncodeAsJson();
        Assert.False(json.ContainsKey("current_stage"));
        Assert.Equal("2", json["season"]!.GetValue<string>());
    }

    [Fact]
    public void Integer_fields_are_always_written_and_absent_keys_keep_their_value()
    {
        var menu = new CafeMenu();
        // An int field has no "absent" state, so an untouched one is written as "0", whereas a
        // text field without a value is omitted.
        Assert.Equal("0", menu.EncodeAsJson()["id"]!.GetValue<string>());

        var info = Decode<StageInfo>("{\"season\":\"3\"}");
        Assert.Null(info.current_stage);
        // Decoding merges: this JSON has no season, so the "3" from the first decode stays.
        info.DecodeFromJson(JsonNode.Parse("{\"current_stage\":\"12\"}"));
        Assert.Equal("3", info.season);
        Assert.Equal("12", info.current_stage);
    }

    [Fact]
    public void Encoding_then_decoding_gives_the_same_texts()
    {
        // The mix is deliberate input for both directions: hat comes as text and gold_pan as a
        // number, yet both end as ints. The "null" text is dropped on encoding, so the second
        // record has a real null there.
        var first = Decode<CbUserInfo>("{\"user_id\":\"7\",\"hat\":\"12\",\"name\":\"Kim\",\"rewarded\":\"null\",\"gold_pan\":3}");
        var second = Decode<CbUserInfo>(first.EncodeAsJson().ToJsonString());
        Assert.Equal(("7", 12, "Kim", 3), (second.user_id, second.hat, second.name, second.gold_pan));
        Assert.Null(second.rewarded);
    }

    /// <summary>Every record class of the family names fields for all its keys (a typo fails here, not in a reply).</summary>
    public static IEnumerable<object[]> RecordTypes() =>
        typeof(ServerData).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(ServerData)) && !t.IsAbstract)
            .Select(t => new object[] { t.Name, t });

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void Every_record_binds_its_keys_and_round_trips(string name, Type type)
    {
        var keys = ServerData.KeysOf(type);
        Assert.NotEmpty(keys);
        var obj = new JsonObject();
        // "1" can be read by text, integer and floating-point fields alike and is written back as
        // the same text, so one value serves every key.
        foreach (var key in keys) obj[key] = "1";
        var record = (ServerData)Activator.CreateInstance(type)!;
        record.DecodeFromJson(obj);
        var encoded = record.EncodeAsJson();
        // The null-conditional access turns an unwritten key into a failed assertion that names
        // record and key, not into an exception without that context.
        foreach (var key in keys) Assert.True(encoded[key]?.GetValue<string>() == "1", $"{name}.{key}");
    }

    [Fact]
    public void Key_lists_keep_the_order_the_server_uses()
    {
        // Assert.Equal compares sequences position by position, so moving a field fails here even
        // when the set of keys is unchanged.
        Assert.Equal(new[] { "coin", "cash", "heart", "heart_last_changed", "strawberry", "strawberry_last_changed", "level", "exp", "win", "lose", "tie", "pay_count", "pay_total", "last_paid", "updated" },
            ServerData.KeysOf(typeof(VeltisUserAttr)));
        Assert.Equal(ServerData.KeysOf(typeof(FriendStage)), ServerData.KeysOf(typeof(FriendStageS2)));
        Assert.Equal(new[] { "user_id", "c_ver", "day", "hashed_msg", "message", "count", "created" }, ServerData.KeysOf(typeof(Monitor)));
    }

    // ---- account records ----

    [Fact]
    public void Profile_without_an_id_has_none_and_is_written_with_zero_texts()
    {
        // The escaped pair is one emoji, and decoding strips it from my_word: the text on both
        // sides stays, leaving "hi there".
        var profile = Decode<UserProfile>("{\"name\":\"Lee\",\"my_word\":\"hi\uD83D\uDE00 there\"}");
        Assert.Null(profile.id);
        Assert.Equal("hi there", profile.my_word);
        var json = profile.EncodeAsJson();
        // The field itself stays null, but the written record carries "0", so a reader of the JSON
        // cannot tell a missing id from a zero one.
        Assert.Equal("0", json["id"]!.GetValue<string>());
        Assert.Equal("0", json["updated"]!.GetValue<string>());
        Assert.Equal("", Decode<UserProfile>("{}").my_word);
    }

    [Fact]
    public void User_data_reads_the_block_flag_of_the_season_and_the_push_switch()
    {
        var data = Decode<VeltisUserData>("{\"msg_blocked\":0,\"msg_blocked_strawberry\":\"1\",\"sess_tm\":\"1700000000\"}");
        // Season 2 follows msg_blocked_strawberry, which is "1" here. Seasons 3 and 1 are not
        // affected by that flag.
        Assert.True(data.IsMessageBlocked(2));
        Assert.False(data.IsMessageBlocked(3));
        Assert.False(data.IsMessageBlocked(1));
        Assert.False(data.IsPushDisabled());
        // sess_tm is in seconds and the result in milliseconds: 1700000000 * 1000.
        Assert.Equal(1700000000000d, data.GetLastLoginTimeStamp());
        Assert.Equal("", data.my_word);
        Assert.True(Decode<UserData>("{\"push_disabled\":\"1\"}").IsPushDisabled());
        // Only "1" among these texts switches push off; the word "true" does not.
        Assert.False(Decode<UserData>("{\"push_disabled\":\"true\"}").IsPushDisabled());
    }

    /// <summary>
    /// The window lasts 120 minutes from its start. A start 30 minutes ahead alerts with a 60
    /// minute lead but not with 20. At the far end 120 minutes and 30 seconds still count as
    /// maintenance, and 121 minutes do not, so the end is not cut off to the second.
    /// </summary>
    [Theory]
    [InlineData(30 * 60, 60, Maintenance.EStatus.PRE_ALERT)]
    [InlineData(30 * 60, 20, Maintenance.EStatus.NONE)]
    [InlineData(0, 0, Maintenance.EStatus.MAINTENANCE)]
    [InlineData(-(119 * 60 + 59), 0, Maintenance.EStatus.MAINTENANCE)]
    [InlineData(-(120 * 60 + 30), 0, Maintenance.EStatus.MAINTENANCE)]
    [InlineData(-121 * 60, 0, Maintenance.EStatus.NONE)]
    public void Maintenance_status_around_a_two_hour_window(int startInSeconds, double preAlertMinutes, Maintenance.EStatus expected)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        ModelKit.SetServerTime(now);
        // Maintenance times are nine hours ahead of the UTC server clock. Leaving out the shift
        // would move each case far outside its window.
        var localNow = now.AddHours(9);
        Assert.Equal(expected, Maintenance.CheckStatus(localNow.AddSeconds(startInSeconds), 120, preAlertMinutes));
    }

    [Theory]
    [InlineData("{\"enabled\":\"0\",\"start\":\"2026-03-01 21:00:00\",\"duration\":\"120\",\"pre_alert_time\":\"0\"}", false)]
    [InlineData("{\"start\":\"2026-03-01 21:00:00\",\"duration\":\"120\",\"pre_alert_time\":\"0\"}", false)]
    [InlineData("{\"enabled\":\"on\"}", false)]
    [InlineData("{\"enabled\":\"1\",\"start\":\"2026-03-01 21:00:00\",\"duration\":\"120\",\"pre_alert_time\":\"0\"}", true)]
    public void Only_a_switched_on_window_is_the_current_maintenance(string record, bool current)
    {
        // 12:00 UTC is 21:00 in the records' time, so the window starts at this very moment and
        // the enabled flag decides. A record without the flag counts as switched off, like "0".
        ModelKit.SetServerTime(new DateTime(2026, 3, 1, 12, 0, 0));
        Assert.True(ModelKit.Reply($"{{\"maintenance_list\":[{record}]}}"));
        var found = ServerModel.Instance.GetMaintenance();
        Assert.Equal(current, found != null);
        if (current) Assert.Equal(Maintenance.EStatus.MAINTENANCE, found!.GetStatus());
    }

    // ---- stage and item records ----

    [Fact]
    public void Best_score_play_count_and_copy()
    {
        var stage = new Stage();
        // Zero does not beat a missing score, so the field stays null. After that only a higher
        // score replaces the old one: 400 leaves 500 standing, 600 takes over.
        stage.SetScore(0);
        Assert.Null(stage.score);
        stage.SetScore(500);
        stage.SetScore(400);
        Assert.Equal("500", stage.score);
        stage.SetScore(600);
        Assert.Equal("600", stage.score);
        stage.AddPlayTime(1);
        Assert.Equal("1", stage.play_time);

        var copy = Decode<Stage>("{\"score\":\"9\"}");
        // A null source leaves the target as it was and does not clear it.
        copy.DeepCopy(null);
        Assert.Equal("9", copy.score);
        copy.DeepCopy(stage);
        Assert.Equal(("600", "1"), (copy.score, copy.play_time));
    }

    [Fact]
    public void Stage_marks_reset_when_absent_and_are_always_written()
    {
        // The stamp has 13 digits, too many for an int, so the field is a double. It must still be
        // written with all its digits and not in exponent form.
        var stage = Decode<Stage>("{\"star_rewarded\":1700000000123,\"got_material\":\"1\"}");
        Assert.Equal(1700000000123d, stage.star_rewarded);
        Assert.Equal("1700000000123", stage.EncodeAsJson()["star_rewarded"]!.GetValue<string>());
        // These two marks break the merge rule of the other fields: a decode without them sets
        // both back to 0.
        stage.DecodeFromJson(JsonNode.Parse("{\"score\":\"1\"}"));
        Assert.Equal((0d, 0), (stage.star_rewarded, stage.got_material));
        var json = stage.EncodeAsJson();
        Assert.Equal(("0", "0"), (json["star_rewarded"]!.GetValue<string>(), json["got_material"]!.GetValue<string>()));
    }

    [Fact]
    public void Item_period_end_and_its_repair_when_beyond_the_calendar()
    {
        // Decoding an item can send a call to the server, so the fake has to be in place before
        // the first Decode.
        var server = FakeModelServer.Install();
        // expire_at counts milliseconds from 1970: 86400000 is exactly one day, which gives 2
        // January.
        var item = Decode<Item>("{\"item_id\":\"102\",\"count\":\"1\",\"expire_at\":\"86400000\"}");
        Assert.Equal(new DateTime(1970, 1, 2), item.ExpireAtDateTime);
        Assert.Equal("0", Decode<Item>("{\"item_id\":\"1\"}").EncodeAsJson()["expire_at"]!.GetValue<string>());

        // 1e30 milliseconds lie beyond what a DateTime can hold. Decoding puts "0" in its place
        // and sends the same correction to the server; the single recorded call also proves that
        // the two ordinary items sent none.
        var wild = Decode<Item>("{\"item_id\":\"102\",\"expire_at\":\"1e30\"}");
        Assert.Equal("0", wild.expire_at);
        Assert.Equal(new DateTime(1970, 1, 1), wild.ExpireAtDateTime);
        Assert.Equal(new[] { "item_attr 102 {\"expire_at\":\"0\"}" }, server.Calls);
    }

    // ---- user flags ----

    [Fact]
    public void Flag_values_sent_as_objects_read_as_their_text_arrays_as_nothing()
    {
        // Each flag tries another shape of value: an object is kept as its JSON text, a number as
        // its digits, and an array becomes the empty text.
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"RBT\":{\"key\":\"RBT\",\"value\":{\"lv\":3}},\"TEU\":{\"key\":\"TEU\",\"value\":17},\"SPOT_TM\":{\"key\":\"SPOT_TM\",\"value\":[1]}}}"));
        var rbt = UserFlag.GetFlag(UserFlag.EFlagKey.RBT)!;
        // Compared as JSON trees, so spacing in the kept text does not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"lv\":3}"), JsonNode.Parse(rbt.value!)));
        Assert.Equal("17", UserFlag.GetFlag("TEU")!.value);
        Assert.Equal("", UserFlag.GetFlag(UserFlag.EFlagKey.SPOT_TM)!.value);
    }

    [Fact]
    public void Flag_lookups_and_local_removal()
    {
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"OQ_OFFER\":{\"key\":\"OQ_OFFER\",\"value\":\"null\",\"updated\":\"5\"}}}"));
        var flag = UserFlag.GetFlag(UserFlag.EFlagKey.OQ_OFFER)!;
        Assert.False(flag.EncodeAsJson().ContainsKey("value"));
        UserFlag.RemoveFlag(UserFlag.EFlagKey.OQ_OFFER);
        // Removing a flag that does not exist must pass without an exception.
        UserFlag.RemoveFlag("never");
        Assert.Null(UserFlag.GetFlag("OQ_OFFER"));
        // Count and last number are pinned together: inserting or deleting a member in the enum
        // shifts them and fails here.
        Assert.Equal(48, Enum.GetValues<UserFlag.EFlagKey>().Length);
        Assert.Equal(47, (int)UserFlag.EFlagKey.STARCAFE_EVENT);
    }

    // ---- contest, event and kitchen records ----

    [Theory]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("0000-00-00 00:00:00", false)]
    [InlineData("2026-02-03 10:00:00", true)]
    public void A_contest_moment_is_set_only_for_a_real_date(string rewarded, bool set)
    {
        // The null case is the quoted word, not a JSON null. Like the empty text and the all-zero
        // date, it means that the moment has not come yet.
        var member = Decode<KeUserInfo>($"{{\"rewarded\":\"{rewarded}\"}}");
        Assert.Equal(set, ContestMoment.IsSet(member.rewarded));
    }

    [Fact]
    public void Member_names_follow_privacy_then_name_then_nickname()
    {
        // The records compare their user_id with the model's id to find the player's own entry, so
        // messenger and id are set before any name is asked.
        FakeSns.Install();
        ModelKit.SetUserId("5");
        var mine = Decode<BananaUserInfo>("{\"user_id\":\"5\",\"name\":\"Someone\",\"nickname\":\"\"}");
        // The player has not agreed to show a name, so the default text appears even though the
        // record carries "Someone".
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("COMPETE_EVENT_DEFAULT_MY_NAME"), mine.GetNickName());
        var other = Decode<CbUserInfo>("{\"user_id\":\"6\",\"name\":\"Abcdefghi\"}");
        // GetNickName cuts a long name to five letters and adds dots, while the cafe record's
        // GetNickname below returns all twelve letters.
        Assert.Equal("Abcde...", other.GetNickName());
        var cafe = Decode<CafeUserInfo>("{\"user_id\":\"6\",\"name\":\"Abcdefghijkl\"}");
        Assert.Equal("Abcdefghijkl", cafe.GetNickname());
        var nick = Decode<WaffleUserInfo>("{\"user_id\":\"6\",\"nickname\":\"Nick\"}");
        Assert.Equal("Nick", nick.GetNickname());
    }

    [Fact]
    public void Own_name_shows_the_messenger_nickname_when_the_player_agreed()
    {
        var sns = FakeSns.Install();
        sns.userInfo = new TwinTiles.Social.SnsUser { nickName = "Messenger" };
        ModelKit.SetUserId("5");
        // The consent sits in the profile's etc field as JSON inside a text, keyed by event name.
        // It takes effect only together with the running kitchen event of the same name, set next.
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"etc\":\"{\\\"kitchen_7\\\":1}\"}}"));
        TwinTiles.Events.Core.GameEventManager.Get<TwinTiles.Events.Kitchen.KitchenEventManager>().gameEvent =
            new TwinTiles.Data.Statics.GameEvent { event_name = "kitchen_7" };
        Assert.Equal("Messe...", Decode<KeUserInfo>("{\"user_id\":\"5\",\"nickname\":\"x\"}").GetNickName());
        // The consent given for the kitchen event does not carry over: the cookie record of the
        // same player shows its own nickname.
        Assert.Equal("x", Decode<CookieUserInfo>("{\"user_id\":\"5\",\"nickname\":\"x\"}").GetNickName());
    }

    [Fact]
    public void Tier_history_defaults_to_zero_and_pan_counts_by_kind()
    {
        // A missing history becomes "0", but one sent as an empty text stays empty and is then not
        // written.
        Assert.Equal("0", Decode<TierInfo>("{\"tier\":\"2\"}").history);
        Assert.False(Decode<TierInfo>("{\"history\":\"\"}").EncodeAsJson().ContainsKey("history"));
        var cb = Decode<CbUserInfo>("{\"junk_pan\":4}");
        Assert.Equal(4, cb.GetPanCount(CbUserInfo.PanType.JUNK));
        // A number outside the enum gives 0 and a warning that names it, not an exception.
        Assert.Equal(0, cb.GetPanCount((CbUserInfo.PanType)3));
        Assert.True(Logged(LogType.Warning, "[CbUserInfo : GetPanCount] Call with invalid type. type:3"));
        Assert.Equal("iron_pan", CbUserInfo.GetPanVarName(CbUserInfo.PanType.IRON));
    }

    [Fact]
    public void Ad_list_relay_start_and_coupon_codes()
    {
        Assert.Empty(Decode<AdInfo>("{\"ads\":null}").GetAdViewList());
        // The trailing comma leaves an empty last entry in the list, while a null list gives no
        // entries at all.
        Assert.Equal(new[] { "3", "4", "" }, Decode<AdInfo>("{\"ads\":\"3,4,\"}").GetAdViewList());

        var relay = Decode<OrupackUserInfo>("{\"created\":\"2026-01-02 03:04:05\"}");
        // The first read fixes the start date for this record. It has to happen before the second
        // decode, which shows that a later "created" no longer moves it.
        var first = relay.MissionStartDate;
        relay.DecodeFromJson(JsonNode.Parse("{\"created\":\"2027-01-01 00:00:00\"}"));
        Assert.Equal(first, relay.MissionStartDate);
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), first);

        Assert.Equal(CouponResult.CouponResultID.ERROR_EXPIRED, int.Parse(Decode<CouponResult>("{\"result\":\"503\"}").result!));
    }

    [Fact]
    public void Peri_tour_completes_at_its_reward_count_and_ends_after_its_time()
    {
        // The tour finds its limits by standard_id 7, not by the row id 1: three rewards complete
        // it, and it runs 60 minutes.
        ModelKit.Sheets(("peritour_config", new object[] { new { id = 1, standard_id = 7, max_reward = 3, limit_time_min = 60 } }));
        ModelKit.SetServerTime(new DateTime(2026, 1, 1, 0, 0, 0));
        // Midnight UTC is 09:00 in the record's time, so this tour has only just begun. It is
        // still not playing, because reaching the reward count ends it early.
        var done = Decode<TourUserInfo>("{\"standard_id\":7,\"reward\":3,\"created\":\"2026-01-01 09:00:00\"}");
        Assert.True(done.IsComplete());
        Assert.False(done.IsMissionPlayingNow());

        var running = Decode<TourUserInfo>("{\"standard_id\":7,\"reward\":1,\"created\":\"2026-01-01 08:30:00\"}");
        // 08:30 plus 60 minutes is 09:30, half an hour after the current 09:00, so this one is
        // running.
        Assert.Equal(new DateTime(2026, 1, 1, 9, 30, 0), running.GetMissionEndTime());
        Assert.True(running.IsMissionPlayingNow());

        // A tour without a start counts as expired, and so does one whose start cannot be read;
        // the unreadable one also leaves a warning.
        Assert.True(Decode<TourUserInfo>("{\"standard_id\":7}").IsTimeExpired());
        var unreadable = Decode<TourUserInfo>("{\"standard_id\":7,\"created\":\"soon\"}");
        Assert.True(unreadable.IsTimeExpired());
        Assert.True(Logged(LogType.Warning, "created is not a date-time"));
    }

    [Fact]
    public void Payment_term_counters_raise_the_client_copy()
    {
        var term = new PaymentStatsSpecificTerm();
        // A counter that was not sent counts as zero, so the first addition gives "1". The sums
        // are numeric although the fields are texts: 300 + 1200 is "1500", not "3001200".
        term.AddCnt();
        Assert.Equal("1", term.cnt);
        term.DecodeFromJson(JsonNode.Parse("{\"price\":\"300\"}"));
        term.AddPrice(1200);
        Assert.Equal("1500", term.price);
    }

    /// <summary>
    /// The smallest row that CheckHistory accepts; it hands back the list text exactly as the test
    /// wrote it.
    /// </summary>
    private sealed class HistoryRow : TwinTiles.Startup.IHistoryChecker
    {
        public string? history;
        public string? GetHistory() => history;
    }

    /// <summary>
    /// Blanks and line breaks around list entries are ignored, so "2" is found in the first row. A
    /// tier without a history counts as "0": the list "5" does not match it, while "x,5" does
    /// because of its non-numeric entry.
    /// </summary>
    [Theory]
    [InlineData("{\"history\":\"2\"}", "1, 2,\n3", true)]
    [InlineData("{\"history\":\"4\"}", "1,2", false)]
    [InlineData("{}", "x,5", true)]
    [InlineData("{}", "5", false)]
    public void Rows_with_a_history_list_match_the_players_tier_history(string tier, string list, bool match)
    {
        Assert.True(ModelKit.Reply($"{{\"tier_info\":{tier}}}"));
        Assert.Equal(match, TwinTiles.Startup.HistoryChecker.CheckHistory(new HistoryRow { history = list }));
    }
}
