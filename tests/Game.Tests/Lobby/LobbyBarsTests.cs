/*
 * Tests the lobby's top and bottom bars at two levels. LobbyCounterTests calls the text rules and
 * the updaters directly on bare Text objects. LobbyBarsTests loads the main scene through Enter,
 * feeds server replies, sheets and a fixed server time, and then reads the texts and the
 * visibility of named children. What the bars read while they are set up, such as the mailbox,
 * versions and stored values, must be in place before Enter. Later changes reach them by a
 * refresh, or by their own updates as frames advance.
 */
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.RemainTimeUpdater;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Lobby;

/// <summary>The counters' texts and the updaters that bind them, without a scene.</summary>
public sealed class LobbyCounterTests
{
    /// <summary>
    /// A value equal to the cap is written plainly; one above it shows the cap with a plus in
    /// front, so 100000 peri read "+99,999".
    /// </summary>
    [Theory]
    [InlineData(99999, "99,999", 999999, "999,999")]
    [InlineData(100000, "+99,999", 1000000, "+999,999")]
    [InlineData(0, "0", 1234, "1,234")]
    public void Peri_and_coins_show_with_separators_up_to_their_caps(int peri, string periText, int coins, string coinText)
    {
        Assert.Equal(periText, TopUI.PeriText(peri));
        Assert.Equal(coinText, TopUI.GoldText(coins));
    }

    /// <summary>
    /// The maximum is 5. Below it the time text is left alone, which a null stands for here. At 5
    /// the time is emptied and the label shows. Above it the time text carries the surplus, itself
    /// capped: 10004 - 5 is 9,999, and 50000 gives the same.
    /// </summary>
    [Theory]
    [InlineData(3, "3", null, false)]
    [InlineData(5, "5", "", true)]
    [InlineData(7, "5", "+2", false)]
    [InlineData(10003, "5", "+9,998", false)]
    [InlineData(10004, "5", "+9,999", false)]
    [InlineData(50000, "5", "+9,999", false)]
    public void A_stamina_count_is_capped_at_the_maximum_with_the_surplus_where_the_time_stands(int count, string shown, string? time, bool maxLabel)
    {
        var host = new HeadlessHost();
        var countText = new GameObject("count").AddComponent<Text>();
        var timeText = new GameObject("time").AddComponent<Text>();
        timeText.text = "12:00";
        var max = new GameObject("max").AddComponent<Text>();
        // Starts in the opposite of the expected state, so the check passes only if ResetCount
        // sets the label.
        max.gameObject.SetActive(!maxLabel);
        TopUI.ResetCount(count, 5, countText, timeText, max);
        Assert.Equal(shown, countText.text);
        Assert.Equal(time ?? "12:00", timeText.text);
        Assert.Equal(maxLabel, max.gameObject.activeSelf);
        host.Dispose();
    }

    /// <summary>
    /// Both ends are outside the range. For an interval of 1800 the limit is 2700: 2699 is still
    /// written as 44:59, while 2700 and 0 run the done action and write nothing. Minutes do not
    /// roll over into hours, so 3725 seconds read 62:05.
    /// </summary>
    [Theory]
    [InlineData(1800, 0, true, "")]
    [InlineData(1800, 1, false, "00:01")]
    [InlineData(1800, 2699, false, "44:59")]
    [InlineData(1800, 2700, true, "")]
    [InlineData(5000, 3725, false, "62:05")]
    public void The_regeneration_countdown_writes_inside_its_range_and_runs_the_done_action_at_its_ends(int interval, int value, bool done, string text)
    {
        var host = new HeadlessHost();
        var ui = new GameObject("time").AddComponent<Text>();
        bool called = false;
        var updater = new TimeUpdater("BerryRegen", null, null, ui, 0, TopUI.RegenLimit(interval)) { UpdateDoneCallback = () => called = true };
        updater.Update(value);
        Assert.Equal(done, called);
        Assert.Equal(text, ui.text);
        host.Dispose();
    }

    [Fact]
    public void Playing_twice_subscribes_once_and_a_stop_then_play_subscribes_again_to_the_kept_source()
    {
        int subscriptions = 0, factoryCalls = 0;
        var source = new ReactiveProperty<int>(4);
        // Defer runs its body once per subscription, which makes subscriptions countable apart
        // from calls of GetObserverFunc. The updater asks for its source once and keeps it through
        // a stop.
        var counted = Observable.Defer(() =>
        {
            subscriptions++;
            return source;
        });
        var seen = new List<int>();
        var updater = new CountUpdater("HeartCount", null, null, seen.Add) { GetObserverFunc = () => { factoryCalls++; return counted; } };
        updater.Play();
        updater.Play();
        Assert.Equal(1, subscriptions);
        source.Value = 5;
        updater.Stop();
        source.Value = 6;
        updater.Play();
        Assert.Equal(2, subscriptions);
        Assert.Equal(1, factoryCalls);
        // A ReactiveProperty hands its current value to a new subscriber, which gives the 4 and
        // the 6. The 6 was set while the updater was stopped; had Stop left the subscription
        // alive, it would appear twice.
        Assert.Equal(new[] { 4, 5, 6 }, seen);
    }
}

/// <summary>The lobby interface in the main scene: its bars, their states, marks and buttons.</summary>
public sealed class LobbyBarsTests : MapTestBase
{
    /// <summary>
    /// Answers at once on the caller's stack, so a test can check the outcome right after a click
    /// without running frames. Trimming leaves 50 messages, and Trimmed records that it was asked
    /// for.
    /// </summary>
    private sealed class FakeMailbox : IMailbox
    {
        public int Count;
        public bool Trimmed;
        public int GetDeletableMsgCnt() => Count;
        public void UpdateMessages(Action<bool> done) => done(true);
        public void TryDeleteOverLimitMsg(Action done)
        {
            Trimmed = true;
            Count = 50;
            done();
        }
    }

    private readonly FakeMailbox _mailbox = new();

    /// <summary>
    /// Set in the constructor, before a test loads the scene, so the bottom bar meets the fake from
    /// its first count on.
    /// </summary>
    public LobbyBarsTests() => MessagePolicyManager.Mailbox = _mailbox;

    private static MainUIController Ui => MainUIController.Instance!;
    private static TopUI Top => Ui.Top!;
    private static BottomUI Bottom => Ui.Bottom!;

    private void Enter(int treeStage = 4, int oceanStage = 2)
    {
        // Records a result for each stage below the current one: treeStage 4 gives stages 1 to 3.
        // Enumerable.Range throws on a negative count, so Max turns a treeStage of 0 into an empty
        // list.
        Progress(treeStage, oceanStage, Enumerable.Range(1, Math.Max(0, treeStage - 1)).Select(s => (s, 2)).ToArray());
        Host.Context.Scenes.LoadScene(MainSceneMain.SceneName);
        Assert.True(Host.RunUntil(() => MainSceneMain.Instance is { EntriesDone: 1 }, 15), "the first entry did not end");
        Host.Steps(2);
    }

    /// <summary>
    /// Searches inactive children too, so a hidden text can still be read. A name that does not
    /// exist throws instead of returning null.
    /// </summary>
    private static T Find<T>(Component root, string name) where T : Component =>
        root.GetComponentsInChildren<T>(true).First(c => c.name == name);

    /// <summary>
    /// Uses activeInHierarchy: an object that is itself active but lies under a hidden parent
    /// counts as not shown.
    /// </summary>
    private static bool Shown(Component root, string name) => root.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject.activeInHierarchy;

    [Fact]
    public void The_first_entry_shows_both_bars_over_the_map_with_the_world_s_stamina_and_stage()
    {
        // Sent before Enter, so the bars are built from these values. The coins are one above
        // their cap and therefore show with a plus.
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"coin\":\"1000000\",\"cash\":\"120\",\"strawberry\":\"7\",\"heart\":\"100\"}}"));
        Enter(4, 2);
        Host.Steps(12);
        Assert.True(Ui.gameObject.activeSelf);
        Assert.True(Ui.IsInited);
        Assert.Equal("4", Find<Text>(Top, "TXT_StageTree").text);
        Assert.True(Shown(Top, "BTN_stageIconTree"));
        Assert.False(Shown(Top, "BTN_stageIconOcean"));
        Assert.Equal("+999,999", Find<Text>(Top, "TXT_txtGold").text);
        Assert.Equal("120", Find<Text>(Top, "TXT_txtPeri").text);
        Assert.Equal(TopUI.State.Normal, Top.BerryState);
        Assert.Equal(TopUI.State.None, Top.HeartState);
        // The tree world shows the way to the ocean, and the ocean's hearts beside it: 100 read "99" and a plus.
        Assert.True(Shown(Bottom, "BTN_GoOcean"));
        Assert.False(Shown(Bottom, "BTN_GoTree"));
        Assert.True(Shown(Bottom, "OBJ_heart"));
        Assert.Equal("99", Find<Text>(Bottom, "TXT_txtCountHeart").text);
        Assert.True(Shown(Bottom, "TXT_Plus"));
    }

    [Theory]
    [InlineData("BTN_btnShopPeri", TwinTiles.Economy.PopupCashShop.TabType.PERI)]
    [InlineData("BTN_btnShopCoin", TwinTiles.Economy.PopupCashShop.TabType.COIN)]
    [InlineData("BTN_btnShopHeart", TwinTiles.Economy.PopupCashShop.TabType.BERRY_HEART)]
    public void The_top_bar_s_shop_buttons_open_the_cash_shop_on_their_tab_with_every_list_filled(string button, TwinTiles.Economy.PopupCashShop.TabType tab)
    {
        Enter(4, 2);
        Host.Click(Find<Button>(Top, button));
        Assert.True(Pump(() => Popups.topPopup is TwinTiles.Economy.PopupCashShop { isAnimatingNow: false }), "no cash shop");
        var shop = (TwinTiles.Economy.PopupCashShop)Popups.topPopup!;
        Assert.Equal(tab, shop.ShownTab);
        // The three lists are checked whichever tab was asked for: the button chooses the table
        // that is shown, not what gets loaded.
        Assert.NotEmpty(shop.ProductListPeri);
        Assert.NotEmpty(shop.ProductListCoin);
        Assert.NotEmpty(shop.ProductListBerryHeart);
        Assert.True(shop.Table(tab).gameObject.activeSelf);
    }

    [Fact]
    public void The_world_switch_from_the_bottom_bar_asks_first_and_then_shows_the_ocean_in_both_bars()
    {
        Enter(4, 2);
        Host.Click(Find<Button>(Bottom, "BTN_GoOcean"));
        Assert.True(Pump(() => Popups.topPopup is PopupConfirm { isAnimatingNow: false }), "no confirmation");
        // A no must leave the world as it was, and the next click must ask again instead of
        // remembering the answer.
        Host.Click(Find<Button>(Popups.topPopup!, "BTN_btnCancel"));
        Assert.True(Pump(() => Popups.topPopup == null));
        Assert.Equal(EWorldType.FOOD_TREE, GameConfig.worldType);

        Host.Click(Find<Button>(Bottom, "BTN_GoOcean"));
        Assert.True(Pump(() => Popups.topPopup is PopupConfirm { isAnimatingNow: false }), "no confirmation");
        Host.Click(Find<Button>(Popups.topPopup!, "BTN_btnOk"));
        // The switch counts as over when the ocean's controller is the selected one and no loading
        // screen is left; the texts and icons are read after that.
        Assert.True(Pump(() => Controller.select == Controller.ocean && TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0, 15), "no ocean map");
        Host.Steps(2);
        Assert.Equal(EWorldType.FOOD_OCEAN, GameConfig.worldType);
        Assert.True(Shown(Top, "BTN_stageIconOcean"));
        Assert.Equal("2", Find<Text>(Top, "TXT_StageOcean").text);
        Assert.Equal(TopUI.State.Normal, Top.HeartState);
        Assert.Equal(TopUI.State.None, Top.BerryState);
        Assert.True(Shown(Bottom, "BTN_GoTree"));
        Assert.True(Shown(Bottom, "OBJ_berry"));
    }

    [Fact]
    public void An_unlimited_item_takes_the_free_look_an_unchanged_refresh_restarts_nothing_and_its_end_goes_back_to_regeneration()
    {
        Enter(4, 2);
        var now = new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc);
        ModelKit.SetServerTime(now);
        var end = now.AddMinutes(3);
        // expire_at is a Unix time in milliseconds. Item 101 ends three minutes after the fixed
        // server time and makes the tree's stamina free until then.
        long ms = (long)TwinTiles.Data.Time.TimeManager.GetUnixTimeStamp(end);
        Assert.True(ModelKit.Reply("{\"item_set\":{\"101\":{\"item_id\":\"101\",\"item_cnt\":\"1\",\"expire_at\":\"" + ms + "\"}}}"));
        Ui.RefreshTopUI();
        Assert.Equal(TopUI.State.UnlimitedItem, Top.BerryState);
        Assert.True(Shown(Top, "IMG_freeBerryIcon"));
        Assert.False(Shown(Top, "IMG_strawberryIcon"));
        Assert.True(Shown(Top, "IMG_freeItemBanner"));
        Host.Advance(2.2f);
        var text = Find<Text>(Top, "TXT_txtFreeItemTime").text;
        // Accepts any time from 02:00 to 03:59, so the test does not depend on which tick wrote
        // the text last.
        Assert.Matches("^0[23]:[0-5][0-9]$", text);
        Ui.RefreshTopUI();
        Assert.Equal(TopUI.State.UnlimitedItem, Top.BerryState);

        long past = (long)TwinTiles.Data.Time.TimeManager.GetUnixTimeStamp(now.AddMinutes(-1));
        Assert.True(ModelKit.Reply("{\"item_set\":{\"101\":{\"item_id\":\"101\",\"item_cnt\":\"1\",\"expire_at\":\"" + past + "\"}}}"));
        // Nothing calls RefreshTopUI after this reply, so the bar has to notice the passed end by
        // itself within 1.2 seconds.
        Host.Advance(1.2f);
        Assert.Equal(TopUI.State.Normal, Top.BerryState);
        Assert.True(Shown(Top, "IMG_strawberryIcon"));
    }

    [Fact]
    public void A_running_stamina_event_comes_before_an_unlimited_item_and_its_end_moves_the_bar_on_to_the_item()
    {
        Enter(4, 2);
        var now = new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc);
        ModelKit.SetServerTime(now);
        long itemEnd = (long)TwinTiles.Data.Time.TimeManager.GetUnixTimeStamp(now.AddHours(1));
        Assert.True(ModelKit.Reply("{\"item_set\":{\"101\":{\"item_id\":\"101\",\"item_cnt\":\"1\",\"expire_at\":\"" + itemEnd + "\"}}}"));
        // Event rows are written in local time, nine hours ahead of the UTC server time. The event
        // therefore runs from ten minutes before now to five minutes after, inside the hour of the
        // item.
        var local = now.AddHours(9);
        TwinTiles.Tests.Events.EventKit.GameEvents(TwinTiles.Tests.Events.EventKit.Row(1, TwinTiles.Events.Core.EEventId.UNLIMITED_BERRY, local.AddMinutes(-10), local.AddMinutes(5)));
        Ui.RefreshTopUI();
        Assert.Equal(TopUI.State.UnlimitedEvent, Top.BerryState);
        Assert.True(Shown(Top, "OBJ_BgBerryHeartUnlimitedEvent"));
        Assert.False(Shown(Top, "IMG_freeItemBanner"));

        // Six minutes on, the event is over and the item has 54 minutes left. Again no refresh is
        // called; the bar moves on by its own update.
        ModelKit.SetServerTime(now.AddMinutes(6));
        Host.Advance(1.2f);
        Assert.Equal(TopUI.State.UnlimitedItem, Top.BerryState);
        Assert.False(Shown(Top, "OBJ_BgBerryHeartUnlimitedEvent"));
        Assert.True(Shown(Top, "IMG_freeItemBanner"));
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    public void The_option_mark_shows_for_one_start_after_a_campaign_change(int stored, int systems, bool mark)
    {
        // Stored before Enter, because the entry compares this value with the systems row and then
        // overwrites it. With 1 stored and 2 in the row the mark shows, and 2 is stored, so the
        // next start has nothing new to mark.
        BottomUI.SetCachedInviteCampaignVersion(stored);
        TwinTiles.Data.Statics.Statics.Instance.systems.data.RemoveAll(r => r.key == BottomUI.INVITE_CAMPAIGN_VERSION);
        TwinTiles.Data.Statics.Statics.Instance.systems.data.Add(new TwinTiles.Data.Statics.Systems { key = BottomUI.INVITE_CAMPAIGN_VERSION, value = systems.ToString() });
        Enter();
        Assert.Equal(mark, Shown(Bottom, "IMG_optionNew"));
        Assert.Equal(systems, BottomUI.GetCachedInviteCampaignVersion());
    }

    [Theory]
    [InlineData("1.2.10", "1.3.0", true)]
    [InlineData("1.3.0", "1.3.0", false)]
    [InlineData("1.4.0", "1.3.0", false)]
    public void The_update_mark_shows_while_the_client_is_older_than_the_market(string client, string market, bool mark)
    {
        TwinTiles.Framework.Core.QelBuildSettings.Instance.devVersion = client;
        // The shipped row is removed first, so the added one is the only row with this key.
        TwinTiles.Data.Statics.Statics.Instance.systems.data.RemoveAll(r => r.key == BottomUI.MARKET_VERSION_KEY);
        TwinTiles.Data.Statics.Statics.Instance.systems.data.Add(new TwinTiles.Data.Statics.Systems { key = BottomUI.MARKET_VERSION_KEY, value = market });
        Enter();
        Assert.Equal(mark, Shown(Bottom, "IMG_noticeNew"));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(51, false, true)]
    [InlineData(51, true, false)]
    public void The_mailbox_count_shows_and_an_overfull_mailbox_is_trimmed_unless_the_message_setting_is_on(int count, bool setting, bool trimmed)
    {
        _mailbox.Count = count;
        Enter();
        Ui.RefreshMessageCount();
        Assert.Equal(count.ToString(), Find<Text>(Bottom, "TXT_txtCount").text);
        // The count text is written even at zero; it is the badge behind it that hides.
        Assert.Equal(count > 0, Shown(Bottom, "IMG_messageCountBg"));
        UserConfig.Instance.Init();
        UserConfig.Instance.SetKey(UserConfig.KEY_MESSAGE, setting);
        // The click is what trims, and only with the message setting off. Refreshing the count
        // above leaves an overfull mailbox alone.
        Host.Click(Find<Button>(Bottom, "BTN_message"));
        Assert.Equal(trimmed, _mailbox.Trimmed);
    }

    [Fact]
    public void Only_the_top_bar_shows_over_a_play_s_shop_and_hiding_leaves_the_rest_ready_for_the_next_showing()
    {
        Enter();
        Ui.SetVisibleInGameTopUI(true);
        Assert.True(Ui.gameObject.activeSelf);
        Assert.True(Top.gameObject.activeInHierarchy);
        Assert.False(Bottom.gameObject.activeInHierarchy);
        // Hiding switches off the whole interface but also undoes the hiding of the bottom bar.
        // Otherwise the plain SetActive below would bring back the top bar alone.
        Ui.SetVisibleInGameTopUI(false);
        Assert.False(Ui.gameObject.activeSelf);
        Ui.gameObject.SetActive(true);
        Assert.True(Bottom.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_kitchen_mark_shows_for_a_finished_dish_or_else_a_collection_entry_to_claim()
    {
        Enter();
        ModelKit.SetServerTime(new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc));
        long now = TwinTiles.Data.Time.TimeManager.GetTotalSecondsServerTime();
        // Started 60 seconds ago with 600 to run, the dish is unfinished and there is no mark.
        // Started 600 seconds ago, it is finished exactly now, and that already counts.
        TwinTiles.Tests.Events.KitchenKit.Cooking(1, 1, now - 60, 600);
        Bottom.Refresh();
        Assert.False(Bottom.KitchenNewIconShown);
        TwinTiles.Tests.Events.KitchenKit.Cooking(1, 1, now - 600, 600);
        Bottom.Refresh();
        Assert.True(Bottom.KitchenNewIconShown);

        // Starts the dish again, so that the mark can come only from the collection entry
        // completed by the three owned items.
        TwinTiles.Tests.Events.KitchenKit.Cooking(1, 1, now, 600);
        foreach (var (type, row) in new[] { (101, 6), (102, 9), (103, 12) }) TwinTiles.Tests.Events.KitchenKit.Own(type, row);
        Bottom.Refresh();
        Assert.True(Bottom.KitchenNewIconShown);
    }

    [Fact]
    public void A_daily_mission_finished_in_the_lobby_shows_the_achievement_mark_at_once()
    {
        Enter();
        ModelKit.Sheets(("daily_mission", new object[]
        {
            new { id = 3, order = 1, market = "all", min_ver = "1.0.0", max_ver = "999.999.999", trigger = 700, count = 1, item_ids = "2:0:50" },
        }));
        // Init runs after the sheet is replaced, so the manager works with this one mission, which
        // a single cleared stage finishes.
        Assert.True(TwinTiles.Events.Mission.MissionDailyManager.Instance.Init());
        Bottom.Refresh();
        Assert.False(Bottom.AchievementNewIconShown);
        TwinTiles.Events.Core.TriggerManager.Instance.UpdateAction(TwinTiles.Events.Core.TriggerActionType.CLEAR_STAGE, 3);
        Assert.True(TwinTiles.Events.Mission.MissionDailyManager.Instance.HasRewardBeReceived());
        // No Refresh stands between the action and this check: the bar has to react to the
        // finished mission itself.
        Assert.True(Bottom.AchievementNewIconShown);
    }

    /// <summary>
    /// While the contest is PLAYING the indicator shows even to a player who has not joined. In
    /// REWARD it needs a user id in the contest's record and no payment yet. After finishing it is
    /// gone, joined or not.
    /// </summary>
    [Theory]
    [InlineData(TwinTiles.Data.Statics.GameEvent.EState.PLAYING, "", false, true)]
    [InlineData(TwinTiles.Data.Statics.GameEvent.EState.REWARD, "7", false, true)]
    [InlineData(TwinTiles.Data.Statics.GameEvent.EState.REWARD, "7", true, false)]
    [InlineData(TwinTiles.Data.Statics.GameEvent.EState.REWARD, "", false, false)]
    [InlineData(TwinTiles.Data.Statics.GameEvent.EState.AFTER_FINISHING, "7", false, false)]
    public void The_kitchen_contest_indicator_stays_through_the_reward_period_for_a_joined_player_not_yet_paid(
        TwinTiles.Data.Statics.GameEvent.EState state, string joined, bool rewarded, bool shown)
    {
        Enter();
        var contest = TwinTiles.Events.Core.GameEventManager.Get<TwinTiles.Events.Kitchen.KitchenEventManager>();
        contest.gameEvent = TwinTiles.Data.Statics.Statics.Instance.game_event.Find(r => r.event_id == 16);
        contest.state = state;
        // The all-zero date is how the record says that no reward was paid.
        string paid = rewarded ? "2026-03-20 10:00:00" : "0000-00-00 00:00:00";
        Assert.True(ModelKit.Reply("{\"ke_user_info\":{\"user_id\":\"" + joined + "\",\"fork\":\"3\",\"rewarded\":\"" + paid + "\"}}"));
        Bottom.CheckEventIndicator();
        Assert.Equal(shown, Bottom.KitchenEventIndicatorShown);
    }

    /// <summary>
    /// Item 101 frees the tree's strawberries and item 102 the ocean's hearts. The free item of the
    /// other world does not help, so the count still falls from 5 to 4.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, null, "TXT_txtStrawberryCount", "4")]
    [InlineData(EWorldType.FOOD_TREE, "101", "TXT_txtStrawberryCount", "5")]
    [InlineData(EWorldType.FOOD_TREE, "102", "TXT_txtStrawberryCount", "4")]
    [InlineData(EWorldType.FOOD_OCEAN, "101", "TXT_txtHeartCount", "4")]
    [InlineData(EWorldType.FOOD_OCEAN, "102", "TXT_txtHeartCount", "5")]
    public void The_spending_display_takes_one_unless_that_world_s_own_stamina_is_free(EWorldType world, string? freeItem, string counter, string shown)
    {
        Enter();
        var now = new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc);
        ModelKit.SetServerTime(now);
        long ms = (long)ModelKit.UnixMs(now);
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"heart\":\"5\",\"strawberry\":\"5\",\"heart_last_changed\":\"" + ms + "\",\"strawberry_last_changed\":\"" + ms + "\"}}"));
        ServerModel.Instance.BerrySimulator!.Simulate(1);
        ServerModel.Instance.HeartSimulator!.Simulate(1);
        if (freeItem != null)
        {
            long end = (long)TwinTiles.Data.Time.TimeManager.GetUnixTimeStamp(now.AddMinutes(30));
            Assert.True(ModelKit.Reply("{\"item_set\":{\"" + freeItem + "\":{\"item_id\":\"" + freeItem + "\",\"item_cnt\":\"1\",\"expire_at\":\"" + end + "\"}}}"));
        }
        var count = Find<Text>(Top, counter);
        count.text = "5";
        Top.ShowConsumBerryHeartDirection((int)world);
        Assert.Equal(shown, count.text);
    }

    [Fact]
    public void Over_the_maximum_the_bar_follows_every_new_server_count_of_the_stamina()
    {
        Enter();
        var now = new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc);
        ModelKit.SetServerTime(now);
        long ms = (long)ModelKit.UnixMs(now);
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"strawberry\":\"16\",\"strawberry_last_changed\":\"" + ms + "\"}}"));
        ServerModel.Instance.BerrySimulator!.Simulate(1);
        Host.Steps(2);
        // Of 16 the bar shows the maximum of 5 and the other 11 in the time text; after the gift,
        // 19 gives 5 and 14.
        Assert.Equal(("5", "+11"), (Find<Text>(Top, "TXT_txtStrawberryCount").text, Find<Text>(Top, "TXT_txtStrawberryChargeTime").text));
        // A gift of three arrives: the server's new count, its time unchanged.
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"strawberry\":\"19\",\"strawberry_last_changed\":\"" + ms + "\"}}"));
        ServerModel.Instance.BerrySimulator!.Simulate(2);
        Host.Steps(2);
        Assert.Equal(("5", "+14"), (Find<Text>(Top, "TXT_txtStrawberryCount").text, Find<Text>(Top, "TXT_txtStrawberryChargeTime").text));
    }

    [Theory]
    [InlineData("600", 600)]
    [InlineData(null, TopUI.DefaultStaminaSeconds)]
    public void Without_its_systems_row_the_heart_regeneration_takes_the_default(string? value, double seconds)
    {
        var systems = TwinTiles.Data.Statics.Statics.Instance.systems.data;
        systems.RemoveAll(r => r.key == TwinTiles.Data.Statics.ESystem.HEART_TIME);
        // Null stands for a missing row, which is a different case from a row with an empty value.
        if (value != null) systems.Add(new TwinTiles.Data.Statics.Systems { key = TwinTiles.Data.Statics.ESystem.HEART_TIME, value = value });
        Assert.Equal(seconds, TopUI.HeartInterval);
    }

    [Fact]
    public void Without_the_campaign_row_the_version_is_1_and_no_option_mark_shows_for_a_player_who_saw_1()
    {
        // The player has seen version 1 and a missing row counts as 1, so the two are equal and
        // nothing is new.
        BottomUI.SetCachedInviteCampaignVersion(1);
        TwinTiles.Data.Statics.Statics.Instance.systems.data.RemoveAll(r => r.key == BottomUI.INVITE_CAMPAIGN_VERSION);
        Enter();
        Assert.Equal(BottomUI.DefaultInviteCampaignVersion, BottomUI.SystemsInviteCampaignVersion);
        Assert.False(Shown(Bottom, "IMG_optionNew"));
    }

    [Theory]
    [InlineData("BTN_btnShopHeart", "IMG_coin")]
    [InlineData("BTN_btnShopCoin", "IMG_peri")]
    [InlineData("BTN_btnShopPeri", "BTN_stageIconTree")]
    public void Each_plus_of_the_top_bar_stands_clear_of_the_next_icon(string plus, string icon)
    {
        Enter();
        Host.Steps(1);
        var (a, b) = (Box(Top.gameObject, plus), Box(Top.gameObject, icon));
        // Touching edges pass; only an overlap of the two boxes fails.
        Assert.True(a.xMax <= b.xMin, $"{plus} ends at {a.xMax}, {icon} starts at {b.xMin}");
    }

    [Fact]
    public void A_feature_not_in_the_game_answers_with_a_toast_each_time_and_a_log_line_once()
    {
        TwinTiles.Framework.Popup.IndicatorManager.Instance!.Init(null);
        var warnings = new List<string>();
        void OnLog(string text, string _, LogType type)
        {
            // Filtered by the feature's name, so unrelated warnings do not disturb the count.
            if (type == LogType.Warning && text.Contains("PopupNotBuiltYet")) warnings.Add(text);
        }
        Debug.logMessageReceived += OnLog;
        try
        {
            Assert.False(LobbyFeatures.Open("PopupNotBuiltYet"));
            Assert.False(LobbyFeatures.Open("PopupNotBuiltYet"));
        }
        finally { Debug.logMessageReceived -= OnLog; }
        // The log line is written once per feature, but the player gets an answer to each touch:
        // one toast is on screen and the second waits in the queue, hence a waitingCount of 1.
        Assert.Single(warnings);
        var shown = TwinTiles.Framework.Popup.IndicatorManager.Instance.view!.GetComponentsInChildren<Text>(true).Select(t => t.text);
        Assert.True(TwinTiles.Framework.Popup.IndicatorManager.Instance.waitingCount == 1 && shown.Contains(TwinTiles.Framework.Util.ProjectExtension.Locale(LobbyFeatures.NotYetKey)),
            "no toast for each of the two touches");
        Assert.True(LobbyFeatures.Open("PopupOption"));
    }

    [Fact]
    public void A_held_coupon_s_balloon_shows_its_rate_and_rewrites_its_time_once_a_second()
    {
        Enter();
        var received = TwinTiles.Data.Time.TimeManager.localServerTime.AddMinutes(-1);
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"DISCOUNT_COUPON_START_TIME\":{\"key\":\"DISCOUNT_COUPON_START_TIME\",\"value\":\""
            + TwinTiles.Offers.OfferJson.WriteTime(received) + ",3,1\"}}}"));
        var coupon = TwinTiles.Offers.DiscountCouponManager.Instance;
        // The manager takes the coupon from the user flag when CheckInitState runs, so the reply
        // must come before it and the bar's refresh after it.
        coupon.CheckInitState();
        Assert.True(coupon.HasCoupon);
        Bottom.Refresh();
        var balloon = Bottom._couponBalloon!;
        Assert.True(balloon.gameObject.activeInHierarchy);
        Assert.Equal(coupon.GetRate() + "%", balloon._txtRate!.text);
        int writes = balloon.Writes;
        // Three and a half seconds hold three whole ones. The spare half keeps the count away from
        // the edge of a fourth write.
        Host.Advance(3.5f);
        Assert.Equal(3, balloon.Writes - writes);
        Assert.False(string.IsNullOrEmpty(balloon._txtRemainTime!.text));
    }

    [Fact]
    public void A_second_init_in_the_same_scene_keeps_the_first_interface()
    {
        Enter();
        var first = Ui;
        MainUIController.InitInstance(null);
        Assert.Same(first, MainUIController.Instance);
    }

    [Fact]
    public void The_interface_is_copied_asleep_in_one_frame_and_wakes_hidden_before_its_set_up_in_the_next()
    {
        Enter();
        // The destroyed interface is gone only after a frame, and a new one can be made once
        // Instance is empty.
        EngineObject.Destroy(Ui.gameObject);
        Host.Steps(1);
        Assert.Null(MainUIController.Instance);

        // The coroutine is stepped by hand, each MoveNext standing for one frame, so the state
        // between its two halves can be examined.
        var make = MainUIController.Co_InitInstance(null);
        Assert.True(make.MoveNext());
        Assert.Null(MainUIController.Instance);
        // IsAlive leaves out the interface destroyed above, which has a name of the same kind.
        var copy = Host.Context.Scenes.ActiveScene.GetRootGameObjects().Single(g => g.name.StartsWith("MainUI", StringComparison.Ordinal) && g.IsAlive());
        Assert.False(copy.activeSelf);
        // Asleep: the top bar's Awake adds the counters' rollers.
        Assert.Empty(copy.GetComponentsInChildren<TwinTiles.Framework.UI.RollingCounter>(true));

        Assert.False(make.MoveNext());
        Assert.Same(copy.GetComponent<MainUIController>(), MainUIController.Instance);
        Assert.True(Ui.IsInited);
        // Inactive again, yet the two rollers below exist. Awake does not run on an object that
        // was never active, so the copy must have been woken and hidden within this step.
        Assert.False(copy.activeSelf);
        Assert.Equal(2, copy.GetComponentsInChildren<TwinTiles.Framework.UI.RollingCounter>(true).Length);
    }
}
