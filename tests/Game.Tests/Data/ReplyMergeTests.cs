/*
 * Checks how a server reply in JSON is merged into the shared ServerModel and how subscribers hear
 * of it. A test sends reply text through Reply, often twice, then reads the model's fields back;
 * what one reply leaves behind is the starting state of the next, so the order of calls is part of
 * the case. Table is the hand-written list that the model's key table and its public fields are
 * both held to. Recorder, Throwing and SceneListener stand in for the game's subscribers, and
 * FakeModelServer takes the calls that the model would pass on to the server.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;

namespace TwinTiles.Tests.Data;

/// <summary>The reply merge: the key table, each kind's merge rule, the order of announcements, and failures on one key.</summary>
public class ReplyMergeTests : DataTestBase
{
    private static ServerModel Model => ServerModel.Instance;

    /// <summary>The reply keys the model knows: key, kind, record type.</summary>
    private static readonly (string key, string kind, string type)[] Table =
    {
        ("ad_info", "record", "AdInfo"),
        ("agree_per_device", "record", "AgreePerDevice"),
        ("agree_per_user", "record", "AgreePerUser"),
        ("attend", "record", "Attend"),
        ("attend_checkin", "truth value", "-"),
        ("attend_set", "set", "Attend"),
        ("banana_user_info", "record", "BananaUserInfo"),
        ("banana_user_info_list", "list", "BananaUserInfo"),
        ("bean_user_info", "record", "BeanUserInfo"),
        ("cafe_csr", "record", "CafeCsr"),
        ("cafe_daily_info", "record", "CafeDailyInfo"),
        ("cafe_menu", "record", "CafeMenu"),
        ("cafe_menu_list", "list", "CafeMenu"),
        ("cafe_user_info", "record", "CafeUserInfo"),
        ("cafe_user_info_list", "list", "CafeUserInfo"),
        ("cb_user_info", "record", "CbUserInfo"),
        ("cb_user_info_list", "list", "CbUserInfo"),
        ("cookie_team_info_list", "list", "CookieTeamInfo"),
        ("cookie_user_info", "record", "CookieUserInfo"),
        ("cookie_user_info_list", "list", "CookieUserInfo"),
        ("coupon_result", "record", "CouponResult"),
        ("episode_set", "set", "Episode"),
        ("exist_attr", "record", "ExistAttr"),
        ("exist_item_set", "set", "ExistItem"),
        ("exist_stage", "record", "ExistStage"),
        ("exist_user", "record", "ExistUser"),
        ("fail_reason", "text", "-"),
        ("friend_score_set_set", "set of sets", "FriendScore"),
        ("friend_set", "set", "Friend"),
        ("friend_stage_set", "set", "FriendStage"),
        ("friend_stage_set_set", "set of sets", "FriendStage"),
        ("game_rsc_set", "set", "GameRsc"),
        ("game_status", "record", "GameStatus"),
        ("gamefriend_set", "set", "Gamefriend"),
        ("invite_reward", "record", "InviteReward"),
        ("invite_reward_id_list", "list", "InviteRewardId"),
        ("invite_reward_id_set", "set", "InviteRewardId"),
        ("invite_stat", "record", "InviteStat"),
        ("item_list", "list", "Item"),
        ("item_set", "set", "Item"),
        ("ke_user_info", "record", "KeUserInfo"),
        ("ke_user_info_list", "list", "KeUserInfo"),
        ("kvr_platform_list", "list", "KvrPlatform"),
        ("left", "text", "-"),
        ("luckybox_reward", "record", "LuckyboxReward"),
        ("maintenance_list", "list", "Maintenance"),
        ("message", "record", "Message"),
        ("message_set", "set", "Message"),
        ("message_stat", "record", "MessageStat"),
        ("monitor_list", "list", "Monitor"),
        ("notice", "text", "-"),
        ("offline_history", "record", "OfflineHistory"),
        ("orupack_user_info_set", "set", "OrupackUserInfo"),
        ("otp", "text", "-"),
        ("package_status", "record", "PackageStatus"),
        ("package_status_list", "list", "PackageStatus"),
        ("payment_enc", "text", "-"),
        ("payment_log_week_list", "list", "PaymentLogWeek"),
        ("payment_stats_daily", "record", "PaymentStatsDaily"),
        ("payment_stats_monthly", "record", "PaymentStatsMonthly"),
        ("payment_stats_specific_term_set", "set", "PaymentStatsSpecificTerm"),
        ("payment_stats_total_set", "set", "PaymentStatsTotal"),
        ("payment_ticket", "text", "-"),
        ("platform_type", "record", "PlatformType"),
        ("player_remove_resp", "record", "PlayerRemoveResp"),
        ("registered", "truth value", "-"),
        ("report_result", "record", "ReportResult"),
        ("result", "text", "-"),
        ("reward_destroyed", "truth value", "-"),
        ("reward_detail", "text", "-"),
        ("reward_list", "list", "Reward"),
        ("roulette", "record", "Roulette"),
        ("roulette_interval", "record", "RouletteInterval"),
        ("roulette_reward", "record", "RouletteReward"),
        ("server_platform_info", "record", "ServerPlatformInfo"),
        ("server_platform_info_set", "set", "ServerPlatformInfo"),
        ("slot_info_set", "set", "SlotInfo"),
        ("stage_clear_all_reward_list", "list", "StageClearAllReward"),
        ("stage_info", "record", "StageInfo"),
        ("stage_info_set", "set", "StageInfo"),
        ("stage_set", "set", "Stage"),
        ("success", "truth value", "-"),
        ("tier_info", "record", "TierInfo"),
        ("todo", "record", "Todo"),
        ("tour_user_info", "record", "TourUserInfo"),
        ("treasure_reward_status_set", "set", "TreasureRewardStatus"),
        ("tutorial_reward_status_set", "set", "TutorialRewardStatus"),
        ("user_achieve_set", "set", "UserAchieve"),
        ("user_attr", "record", "UserAttr"),
        ("user_data", "record", "UserData"),
        ("user_detail", "text", "-"),
        ("user_flag_set", "set", "UserFlag"),
        ("user_food_set", "set", "UserFood"),
        ("user_info", "record", "UserInfo"),
        ("user_now_cooking", "record", "UserNowCooking"),
        ("user_platform", "record", "UserPlatform"),
        ("user_platform_list", "list", "UserPlatform"),
        ("user_profile", "record", "UserProfile"),
        ("user_profile_set", "set", "UserProfile"),
        ("veltis_friend_set", "set", "VeltisFriend"),
        ("veltis_user_attr", "record", "VeltisUserAttr"),
        ("veltis_user_data", "record", "VeltisUserData"),
        ("waffle_user_info", "record", "WaffleUserInfo"),
        ("waffle_user_info_list", "list", "WaffleUserInfo"),
        ("warm_up_result", "text", "-"),
    };

    /// <summary>
    /// Turns the enum into the words used in Table. The last arm takes whatever is left, so a newly
    /// added kind would read as "truth value" here until it gets an arm of its own.
    /// </summary>
    private static string KindText(EModelKeyKind kind) => kind switch
    {
        EModelKeyKind.Record => "record",
        EModelKeyKind.List => "list",
        EModelKeyKind.Set => "set",
        EModelKeyKind.SetOfSets => "set of sets",
        EModelKeyKind.Text => "text",
        _ => "truth value",
    };

    [Fact]
    public void The_key_table_is_the_documented_one()
    {
        // A key without a record type, such as a text or truth value, gets "-" so that it can
        // equal its row in Table.
        var actual = QelServerModel.KeyTable.Select(k => (k.Name, KindText(k.Kind), k.RecordType?.Name ?? "-")).ToArray();
        // The comparison goes element by element, so order counts as well as content: a new key
        // must stand at the same position in Table as in the model's key table.
        Assert.Equal(Table, actual);
        Assert.Equal(105, actual.Length);
        var counts = actual.GroupBy(k => k.Item2).ToDictionary(g => g.Key, g => g.Count());
        // The six counts add up to the 105 above (47 + 18 + 24 + 2 + 10 + 4), so adding a key
        // means changing Table, the total and the count of its kind together.
        Assert.Equal((47, 18, 24, 2, 10, 4), (counts["record"], counts["list"], counts["set"], counts["set of sets"], counts["text"], counts["truth value"]));
        // "error" and "statics" can both appear in a reply, but they are handled apart from the
        // key table, so looking them up must find nothing.
        Assert.Null(QelServerModel.FindKey("error"));
        Assert.Null(QelServerModel.FindKey("statics"));
        // The lookup minds case: "stage_set" is a key, the same name with a capital is not.
        Assert.Null(QelServerModel.FindKey("Stage_set"));
    }

    [Fact]
    public void Every_reply_field_of_the_model_has_its_key()
    {
        // Reflection finds the fields, so a public field added to the model fails this test until
        // Table has a key of exactly that name. The field _stm is left out because it holds the
        // time passed along with a reply, not a value read from a key.
        var fields = typeof(QelServerModel).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => f.Name != "_stm").Select(f => f.Name).Order();
        // Both sides are sorted by the same default comparer, so the order in which the fields are
        // declared does not matter here.
        Assert.Equal(Table.Select(t => t.key).Order(), fields);
    }

    /// <summary>
    /// The result tells whether the reply as a whole was accepted. It is still true when a single
    /// key fails to merge, and false when the reply is refused outright, as with a repeated member.
    /// </summary>
    private static bool Reply(string data) => ModelKit.Reply(data);

    [Fact]
    public void A_record_key_replaces_the_record_and_a_value_that_is_no_object_leaves_an_empty_one()
    {
        Assert.True(Reply("{\"user_info\":{\"id\":\"1\",\"status\":\"1\"}}"));
        var first = Model.user_info;
        Assert.True(Reply("{\"user_info\":{\"id\":\"2\"}}"));
        // A new object takes the place of the old one, so code that held on to the earlier record
        // keeps seeing the old values.
        Assert.NotSame(first, Model.user_info);
        // The second reply names no status, and the "1" from the first is not carried over: the
        // record is replaced, not merged field by field.
        Assert.Equal(("2", null), (Model.user_info.id, Model.user_info.status));
        Assert.True(Reply("{\"user_info\":\"gone\"}"));
        // The text "gone" leaves neither the previous record with id "2" nor a null reference, so
        // readers can go on using user_info without a null check.
        Assert.Null(Model.user_info.id);
    }

    [Fact]
    public void A_list_key_empties_the_list_and_refills_it_in_order()
    {
        Assert.True(Reply("{\"reward_list\":[{\"reason\":\"a\"},{\"reason\":\"b\"}]}"));
        var list = Model.reward_list;
        Assert.True(Reply("{\"reward_list\":[{\"reason\":\"c\"},7,{\"reason\":\"d\"}]}"));
        // Unlike a record, the list object stays the same and only its contents change, so a
        // reference taken before the reply shows the new entries.
        Assert.Same(list, Model.reward_list);
        // The entries "a" and "b" are gone, and the 7 between "c" and "d" is skipped without
        // leaving a gap or an empty record in its place.
        Assert.Equal(new[] { "c", "d" }, Model.reward_list.Select(r => r.reason));
        // The warning gives the index within the reply's array, which is 1 for the 7, not a
        // position in the resulting list.
        Assert.True(Logged(LogType.Warning, "reward_list[1] is not an object"));
        Assert.True(Reply("{\"reward_list\":[]}"));
        Assert.Empty(Model.reward_list);
        // An object where an array belongs does not fail the reply; it just adds no entries.
        Assert.True(Reply("{\"reward_list\":{}}"));
        Assert.Empty(Model.reward_list);
    }

    [Fact]
    public void A_set_key_replaces_the_children_it_names_and_never_removes_one()
    {
        Assert.True(Reply("{\"item_set\":{\"1\":{\"count\":\"3\",\"item_id\":\"1\"},\"2\":{\"count\":\"4\"}}}"));
        Assert.True(Reply("{\"item_set\":{\"1\":{\"count\":\"5\"},\"3\":\"bad\"}}"));
        // Merging stops at the level of the child: "1" is replaced whole, so its count becomes "5"
        // while the item_id that the second reply leaves out falls back to null.
        Assert.Equal(("5", null), (Model.item_set["1"].count, Model.item_set["1"].item_id));
        Assert.Equal("4", Model.item_set["2"].count);
        // A child whose value is no object is passed over, so "3" does not appear even as an empty
        // record.
        Assert.False(Model.item_set.ContainsKey("3"));
        Assert.True(Reply("{\"item_set\":[1]}"));
        // An array in place of the set changes nothing: children "1" and "2" both remain. A list
        // key differs here, since its old entries go whenever an array arrives.
        Assert.Equal(2, Model.item_set.Count);
    }

    [Fact]
    public void A_set_of_sets_merges_inside_each_named_child()
    {
        Assert.True(Reply("{\"friend_stage_set_set\":{\"p1\":{\"2\":{\"current_stage\":\"5\"}},\"p2\":{\"3\":{\"current_stage\":\"9\"}}}}"));
        Assert.True(Reply("{\"friend_stage_set_set\":{\"p1\":{\"3\":{\"current_stage\":\"1\"}},\"p3\":7}}"));
        // The outer child "p1" is kept and added to rather than replaced: "2" comes from the first
        // reply and "3" from the second. A plain set would have replaced "p1" whole.
        Assert.Equal(new[] { "2", "3" }, Model.friend_stage_set_set["p1"].Keys.Order());
        Assert.Equal("9", Model.friend_stage_set_set["p2"]["3"].current_stage);
        Assert.False(Model.friend_stage_set_set.ContainsKey("p3"));
        // The stage is given as a number here, though the inner set is keyed by text: 2 finds the
        // child "2". An unknown player gives null instead of throwing.
        Assert.Equal("5", Model.GetFriendStage("p1", 2)!.current_stage);
        Assert.Null(Model.GetFriendStage("p9", 2));
    }

    /// <summary>
    /// The text decides, not the JSON type: "0" counts as true whether quoted or not, while "false"
    /// in either case, the empty text and an object count as false. Code that sends 0 to mean no
    /// would therefore be misread.
    /// </summary>
    [Theory]
    [InlineData("\"0\"", true)]
    [InlineData("0", true)]
    [InlineData("\"false\"", false)]
    [InlineData("\"FALSE\"", false)]
    [InlineData("\"true\"", true)]
    [InlineData("true", true)]
    [InlineData("\"\"", false)]
    [InlineData("{}", false)]
    public void Truth_values_read_from_their_text(string value, bool expected)
    {
        // Starting from the opposite value makes sure the result comes from the reply and not from
        // what the field held before.
        Model.registered = !expected;
        Assert.True(Reply($"{{\"registered\":{value}}}"));
        Assert.Equal(expected, Model.registered);
    }

    [Fact]
    public void Text_keys_take_the_value_as_written()
    {
        Assert.True(Reply("{\"notice\":\"hello\",\"left\":12,\"otp\":null}"));
        // The number 12 arrives as the text "12", and JSON null as the four letters "null", so
        // comparing such a field with a null reference does not detect a null sent by the server.
        Assert.Equal(("hello", "12", "null"), (Model.notice, Model.left, Model.otp));
    }

    private sealed class Recorder : IServerModelListener
    {
        /// <summary>
        /// Entries are added in the order of the calls, so a test can check the sequence of
        /// announcements and not just their number.
        /// </summary>
        public readonly List<string> Seen = new();
        /// <summary>
        /// Runs at the moment of the announcement, so a test can replace it to capture what the
        /// model holds just then. By default it gives only the key's name.
        /// </summary>
        public Func<EEventListenerKey, string> Describe = k => k.ToString();
        public void ReceiveEvent(EEventListenerKey inKey) => Seen.Add(Describe(inKey));
    }

    [Theory]
    [InlineData("{\"item_set\":{\"1\":{\"count\":\"2\"}},\"stage_set\":{\"7\":{\"score\":\"9\",\"season\":\"2\"}}}", "item_set 2 9,stage_set 2 9")]
    [InlineData("{\"stage_set\":{\"7\":{\"score\":\"9\",\"season\":\"2\"}},\"user_info\":{},\"item_set\":{\"1\":{\"count\":\"2\"}}}", "stage_set 2 9,item_set 2 9")]
    public void Keys_are_announced_in_reply_order_once_everything_merged(string data, string expected)
    {
        var recorder = new Recorder();
        // Each entry records the key together with values from both sets. In the first case
        // "item_set 2 9" already shows the score 9 of stage_set, which comes later in the reply,
        // so announcing must wait until every key has merged.
        recorder.Describe = k => $"{k} {Model.item_set.GetValueOrDefault("1")?.count} {Model.stage_set.GetValueOrDefault("7")?.score}";
        Model.AddEventListener(recorder, EEventListenerKey.item_set);
        Model.AddEventListener(recorder, EEventListenerKey.stage_set);
        // The same listener is added twice for one key, yet the expected text has stage_set once:
        // a repeated subscription does not lead to a second call.
        Model.AddEventListener(recorder, EEventListenerKey.stage_set);
        var actions = new List<string>();
        Model.AddEventListener(EEventListenerKey.item_set, k => actions.Add("action " + k));
        Assert.True(Reply(data));
        Assert.Equal(expected.Split(','), recorder.Seen);
        Assert.Equal(new[] { "action item_set" }, actions);
    }

    [Fact]
    public void An_error_alone_is_kept_and_announces_nothing()
    {
        var recorder = new Recorder();
        Model.AddEventListener(recorder, EEventListenerKey.stage_set);
        // A reply holding only an error is still accepted, so a true result does not mean that the
        // server's answer was a success.
        Assert.True(Reply("{\"error\":{\"code\":\"310\",\"msg\":\"no\"}}"));
        Assert.Equal(("310", "no"), (Model.error!.code, Model.error.msg));
        Assert.Empty(recorder.Seen);
        Assert.True(Reply("{}"));
        // The error belongs to the latest reply alone: the next one without an error sets it back
        // to null.
        Assert.Null(Model.error);
    }

    [Fact]
    public void Sheets_in_a_reply_go_to_the_static_tables_as_text()
    {
        var server = FakeModelServer.Install();
        Assert.True(Reply("{\"statics\":{\"systems\":{\"version\":3,\"data\":[]}}}"));
        // The tables are handed over as JSON text without the outer "statics" member, and the
        // number 3 stays a number.
        Assert.Equal(new[] { "{\"systems\":{\"version\":3,\"data\":[]}}" }, server.Statics);
    }

    [Fact]
    public void A_key_whose_decoder_fails_is_logged_and_skipped_and_the_rest_still_merges_and_is_announced()
    {
        Assert.True(Reply("{\"item_set\":{\"1\":{\"count\":\"3\"}}}"));
        // The item repair call fails, which makes the item decoder fail.
        FakeModelServer.Install().OnCall = call => throw new InvalidOperationException("no way through");
        var recorder = new Recorder();
        Model.AddEventListener(recorder, EEventListenerKey.item_set);
        Model.AddEventListener(recorder, EEventListenerKey.stage_set);

        // Item "102" with this expire_at leads the decoder into the repair call, where OnCall
        // throws. The good child "1" stands before it and stage_set after it, to show what the
        // failure does in both directions.
        Assert.True(Reply("{\"item_set\":{\"1\":{\"count\":\"9\"},\"102\":{\"expire_at\":\"1e30\"}},\"stage_set\":{\"4\":{\"score\":\"1\"}}}"));
        // The count stays "3" although child "1" was read before the failure: a key takes effect
        // whole or not at all.
        Assert.Equal("3", Model.item_set["1"].count);
        Assert.False(Model.item_set.ContainsKey("102"));
        Assert.Equal("1", Model.stage_set["4"].score);
        // A key that failed to merge is not announced, so subscribers are not told of a change
        // that did not take place.
        Assert.Equal(new[] { "stage_set" }, recorder.Seen);
        Assert.True(Logged(LogType.Error, "\"item_set\" not merged: InvalidOperationException: no way through"));
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_others_are_still_told()
    {
        // One recorder is added ahead of the throwing listener and one behind it, so that a
        // dispatch that stops at the first exception would leave the second without its item_set.
        var before = new Recorder();
        var after = new Recorder();
        Model.AddEventListener(before, EEventListenerKey.item_set);
        Model.AddEventListener(new Throwing(), EEventListenerKey.item_set);
        Model.AddEventListener(after, EEventListenerKey.item_set);
        Model.AddEventListener(after, EEventListenerKey.veltis_user_attr);
        var actions = new List<string>();
        Model.AddEventListener(EEventListenerKey.item_set, _ => throw new InvalidOperationException("action"));
        Model.AddEventListener(EEventListenerKey.item_set, k => actions.Add(k.ToString()));

        Assert.True(Reply("{\"item_set\":{},\"veltis_user_attr\":{}}"));
        Assert.Equal(new[] { "item_set" }, before.Seen);
        // The later key veltis_user_attr is announced too, so a failure ends neither the round for
        // its own key nor the keys that follow.
        Assert.Equal(new[] { "item_set", "veltis_user_attr" }, after.Seen);
        Assert.Equal(new[] { "item_set" }, actions);
        // One error comes from the Throwing listener and one from the failing action: each
        // subscriber's failure is caught and logged by itself.
        Assert.Equal(2, Logs(LogType.Error).Count(l => l.Contains("[QelServerModel::Dispatch] a subscriber of \"item_set\" failed")));
    }

    private sealed class Throwing : IServerModelListener
    {
        public void ReceiveEvent(EEventListenerKey inKey) => throw new InvalidOperationException("listener");
    }

    /// <summary>
    /// A listener that is also a component, so that it can be destroyed in the scene while the
    /// model still holds a reference to it.
    /// </summary>
    private sealed class SceneListener : MonoBehaviour, IServerModelListener
    {
        public int Calls;
        public void ReceiveEvent(EEventListenerKey inKey) => Calls++;
    }

    [Fact]
    public void A_destroyed_scene_object_is_dropped_without_being_told()
    {
        var listener = new GameObject("listener").AddComponent<SceneListener>();
        var recorder = new Recorder();
        Model.AddEventListener(listener, EEventListenerKey.item_set);
        Model.AddEventListener(recorder, EEventListenerKey.item_set);
        Assert.True(Reply("{\"item_set\":{}}"));
        Assert.Equal(1, listener.Calls);
        // Destroying the game object takes its component along at once, without unsubscribing. The
        // managed object lives on through the local variable, which is why Calls can still be read
        // below.
        EngineObject.DestroyImmediate(listener.gameObject);
        Assert.True(Reply("{\"item_set\":{}}"));
        Assert.Equal(1, listener.Calls);
        // The recorder hears both replies, so dropping the destroyed listener does not disturb the
        // one subscribed after it.
        Assert.Equal(2, recorder.Seen.Count);
    }

    [Fact]
    public void Subscriptions_come_and_go_and_clearing_keeps_time_error_and_actions()
    {
        var recorder = new Recorder();
        var actions = new List<string>();
        Action<EEventListenerKey> note = k => actions.Add(k.ToString());
        Model.AddEventListener(recorder, EEventListenerKey.item_set);
        Model.AddEventListener(recorder, EEventListenerKey.stage_set);
        // Removal is per key: the recorder gives up item_set but stays subscribed to stage_set.
        Model.RemoveEventListener(recorder, EEventListenerKey.item_set);
        Model.AddEventListener(EEventListenerKey.item_set, note);
        Model.RemoveEventListener(EEventListenerKey.item_set, note);
        // The action is not subscribed to stage_set yet, so this shows that removing an absent
        // subscription does no harm and does not block adding it afterwards.
        Model.RemoveEventListener(EEventListenerKey.stage_set, note);
        Model.AddEventListener(EEventListenerKey.stage_set, note);
        Assert.True(Reply("{\"item_set\":{},\"stage_set\":{}}"));
        Assert.Equal(new[] { "stage_set" }, recorder.Seen);
        Assert.Equal(new[] { "stage_set" }, actions);

        // Fills one field of several kinds before clearing; 1234 is the time of the reply, which
        // ends up in _stm.
        Assert.True(ModelKit.Reply("{\"error\":{\"code\":\"1\"},\"notice\":\"n\",\"success\":true,\"user_info\":{\"id\":\"4\"},\"item_list\":[{}],\"friend_score_set_set\":{\"1\":{\"2\":{}}}}", 1234));
        Model.Clear();
        Assert.Equal((1234d, "1"), (Model._stm, Model.error!.code));
        // After clearing, the record is an empty object and not null, just as when a reply carries
        // a value of the wrong kind.
        Assert.Equal((null, false, null), (Model.notice, Model.success, Model.user_info.id));
        Assert.Empty(Model.item_list);
        Assert.Empty(Model.friend_score_set_set);
        Assert.True(Reply("{\"stage_set\":{}}"));
        // The recorder still has its single entry from before, so clearing drops the listener
        // objects, while the action is called again and reaches two entries.
        Assert.Single(recorder.Seen);
        Assert.Equal(2, actions.Count);
    }

    [Fact]
    public void A_reply_with_a_repeated_member_is_refused_before_anything_merges()
    {
        Assert.True(Reply("{\"notice\":\"old\"}"));
        // The repeated "1" sits deep inside item_set and notice comes first, yet notice keeps its
        // old text and the time 99 is not taken over: the whole reply is checked before any key is
        // applied.
        Assert.False(ModelKit.Reply("{\"notice\":\"new\",\"item_set\":{\"1\":{},\"1\":{}}}", 99));
        Assert.Equal("old", Model.notice);
        Assert.NotEqual(99, Model._stm);
    }
}
