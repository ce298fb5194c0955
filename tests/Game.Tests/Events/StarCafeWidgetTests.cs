/*
 * Checks what the star cafe popups show for a given server state. The constructor prepares each
 * test with a player, a running event and the popup bundle on disk. A test then feeds a server
 * reply through Joined or ModelKit.Reply, opens a popup and reads the text, buttons and flags its
 * widgets expose. State has to be in place before the popup opens, because the assertions read
 * what that opening drew; a later change needs a refresh of the widget. Prices and texts come from
 * the shipped tables, so changing those can change the expected values.
 */
using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Window;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Events;

/// <summary>The star cafe main popup's widgets on the shipped sheets: order buttons, stamps, the today menu and the member rows.</summary>
public sealed class StarCafeWidgetTests : PopupTestBase
{
    // Noon local on the day the base's server time gives; the contest's season 7 runs.
    private static readonly DateTime Local = new(2026, 3, 10, 12, 0, 0);
    /// <summary>
    /// Used both for the logged-in user and for the player's own row in Joined; the two must match
    /// for that row to be recognised as the player's.
    /// </summary>
    private const string Me = "501";

    /// <summary>
    /// xUnit builds a new instance for every test case, so this setup runs before each one.
    /// </summary>
    public StarCafeWidgetTests()
    {
        ModelKit.SetUserId(Me);
        // Local noon on 10 March lies after entry_at (9 March) and before reward_at (13 March),
        // which puts the contest in play. Season 7 matches the event_number in the rows below.
        EventKit.GameEvents(new
        {
            id = 70, event_id = EEventId.STARCAFE, event_name = "starcafe", season = 7, event_world = 9, condition = 100, condition_value = "100",
            market = "all", min_ver = "0.0.0", max_ver = "99.99.99", start_at = EventKit.Text(Local.AddDays(-2)), entry_at = EventKit.Text(Local.AddDays(-1)),
            reward_at = EventKit.Text(Local.AddDays(3)), end_at = EventKit.Text(Local.AddDays(5)),
        });
        // One fixed answer for every request, so the state under test comes from the replies the
        // tests feed in themselves.
        Game.Respond = _ => Data("");
        // The star cafe's popups come from the added_popup bundle, which the download would have cached.
        var row = TwinTiles.Data.Statics.Statics.Instance.assetbundle_url.Get(PopupStarCafe_Base.BundlePath)!;
        var file = TwinTiles.Startup.Bundles.WorldAssetBundleManager.GetFilePath(row.GetUrlPath()!);
        // File.Copy does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Overwriting is needed because the setup repeats for each test and an earlier one may
        // have left the file there; without it the copy would throw.
        File.Copy(Path.Combine(Application.contentPath, "bundles", TwinTiles.Tools.BundlePacker.FileName(row.asset_id!, row.cdn_version)), file, true);
    }

    private static StarCafeEventManager Cafe => GameEventManager.Get<StarCafeEventManager>();

    /// <summary>
    /// Numbers are sent as JSON strings. The nickname goes in unescaped, so it must not contain
    /// quotes or backslashes.
    /// </summary>
    private static string Member(string id, int coin, string nickname = "Rival", string modified = "2026-03-10 11:00:00") =>
        $"{{\"event_number\":\"7\",\"group_id\":\"1\",\"user_id\":\"{id}\",\"nickname\":\"{nickname}\",\"coin\":\"{coin}\",\"coin_modified\":\"{modified}\",\"token\":\"0\",\"stamp\":\"0\"}}";

    /// <summary>A joined player with these tokens and stamps, the day's missions and the group of members.</summary>
    private static void Joined(int tokens, int stamps = 0, string daily = "1:0:2,2:0:1", string rewarded = "", params string[] others)
    {
        // The player always has 150 coins, above the event's minimum of 100; the ranking test
        // relies on this to place the player between 600 and 40.
        var me = $"{{\"event_number\":\"7\",\"group_id\":\"1\",\"user_id\":\"{Me}\",\"nickname\":\"Me\",\"coin\":\"150\",\"coin_modified\":\"2026-03-10 11:30:00\",\"token\":\"{tokens}\",\"stamp\":\"{stamps}\"}}";
        // The player's row is sent twice, as the user's own info and at the head of the group
        // list. Each daily mission reads id:count:goal, so "1:0:2" is mission 1 with 0 of 2 done.
        Assert.True(ModelKit.Reply("{\"cafe_user_info\":" + me + ",\"cafe_user_info_list\":[" + string.Join(",", others.Prepend(me)) + "]"
            + $",\"cafe_daily_info\":{{\"id\":\"1\",\"date\":\"2026-03-10\",\"rewarded\":\"{rewarded}\",\"mission\":\"{daily}\"}}}}"));
    }

    private PopupStarCafe Main() => Open<PopupStarCafe>(p => p.SetInfo());

    /// <summary>
    /// The single token case shows the prices at work: one token pays for the first menu only,
    /// while five are enough for any of the three.
    /// </summary>
    [Theory]
    [InlineData(5, false, "BTN_BuyByToken BTN_BuyByToken BTN_BuyByToken", 0)]
    [InlineData(1, false, "BTN_BuyByToken BTN_BuyByPeri BTN_BuyByPeri", 0)]
    [InlineData(1, true, "BTN_BuyByToken BTN_Ad BTN_Ad", 1)]
    [InlineData(0, true, "BTN_Ad BTN_Ad BTN_Ad", 1)]
    public void In_event_play_each_menu_orders_by_token_when_affordable_else_by_ad_when_one_is_ready_else_by_peri(int tokens, bool ad, string buttons, int showLogs)
    {
        if (ad) Ads.Available.Add(Placement.STARCAFE_ORDER_MENU);
        Joined(tokens);
        var main = Main();
        // Confirms the premise: the button rules differ before joining, so the checks below mean
        // something only in event play.
        Assert.Equal(ContestEventBase.EPlayType.Event, Cafe.CurPlayType);
        var table = main.MenuTable!;
        Assert.Equal(buttons, string.Join(" ", table.Cells.Select(c => c.ShownButton)));
        Assert.Equal(tokens.ToString(System.Globalization.CultureInfo.InvariantCulture), table.TokenText);
        // One show log per table refresh, however many cells show the ad.
        Assert.Equal(showLogs, Ads.Log.Count(l => l.StartsWith("log ", StringComparison.Ordinal) && l.Contains($" {Placement.STARCAFE_ORDER_MENU} ", StringComparison.Ordinal)));
        // The widget's own counter must agree with the log lines. The spaces around the placement
        // name above keep a longer name that starts with it from being counted.
        Assert.Equal(showLogs, table.AdShowLogs);
    }

    /// <summary>
    /// The middle menu is the join menu. Its price lies above 1 and at most 5 tokens, so one token
    /// leaves all three disabled.
    /// </summary>
    [Theory]
    [InlineData(5, "BTN_BuyByTokenDisabled BTN_BuyByToken BTN_BuyByTokenDisabled")]
    [InlineData(1, "BTN_BuyByTokenDisabled BTN_BuyByTokenDisabled BTN_BuyByTokenDisabled")]
    public void Before_joining_only_the_join_menu_can_be_ordered_and_only_with_its_price_in_tokens(int tokens, string buttons)
    {
        // An ad is ready, yet no ad button is expected: before joining, ads do not pay for orders.
        Ads.Available.Add(Placement.STARCAFE_ORDER_MENU);
        Assert.True(ModelKit.Reply("{\"cafe_user_info\":{\"user_id\":\"\"}}"));
        // Before joining, tokens and stamps are read from this mission info, not from the joined
        // player's row; Stamp = 3 gives the "3/10" below.
        Cafe.UserMissionInfo = new StarCafeMissionInfo(7) { Token = tokens, Stamp = 3 };
        var main = Main();
        Assert.Equal(ContestEventBase.EPlayType.Mission, Cafe.CurPlayType);
        Assert.Equal(buttons, string.Join(" ", main.MenuTable!.Cells.Select(c => c.ShownButton)));
        Assert.Equal("3/10", main.CouponInfo!.InfoText);
        Assert.Equal(UIStarCafeTodayMenu.EState.Mission, main.TodayMenu!.State);
    }

    [Theory]
    [InlineData(0, "0/10", 0f)]
    [InlineData(10, "10/10", 1f)]
    public void The_stamp_gauge_counts_toward_ten(int stamps, string text, float ratio)
    {
        Joined(0, stamps);
        var coupon = Main().CouponInfo!;
        Assert.Equal(text, coupon.InfoText);
        Assert.Equal(ratio, coupon.Ratio, 3);
    }

    [Fact]
    public void The_today_menu_lists_its_missions_with_a_count_capped_at_the_goal_and_offers_the_refresh_only_with_an_ad()
    {
        // Mission 2 stands at 3 of 1, so its count is cut to "1/1" and takes the colour of a met
        // goal; mission 1 stays at "0/2".
        Joined(0, daily: "1:0:2,2:3:1");
        var today = Main().TodayMenu!;
        Assert.Equal(UIStarCafeTodayMenu.EState.List, today.State);
        Assert.Equal(new[] { "<color=#6D3A0C>0/2</color>", "<color=#F9717E>1/1</color>" }, today.MenuCells.Where(c => c.gameObject.activeSelf).Select(c => c.InfoText));
        Assert.Equal("", today.InfoText);
        Assert.False(Shown(today, "BTN_Refresh"));
        Assert.Equal(0, today.AdShowLogs);

        Ads.Available.Add(Placement.STARCAFE_REFRESH_TODAY_MENU);
        // The menu is already open, so it has to be refreshed to notice the ad that has just
        // become available.
        today.RefreshView();
        Assert.True(Shown(today, "BTN_Refresh"));
        // The refresh button joins the disabled claim button and does not replace it, since
        // mission 1 is still unmet.
        Assert.True(Shown(today, "BTN_Disabled"));
        Assert.Equal(1, today.AdShowLogs);
    }

    [Fact]
    public void The_today_menus_missions_reward_icon_and_claim_button_lie_clear_of_one_another()
    {
        Ads.Available.Add(Placement.STARCAFE_REFRESH_TODAY_MENU);
        Joined(0, daily: "1:0:2,2:0:1,3:0:1");
        var today = Main().TodayMenu!;
        var parts = today.MenuCells.Where(c => c.gameObject.activeSelf).Select(c => Pixels.Part(c, "ABC_Icon"))
            .Append(Pixels.Part(today, "ITEM_Reward")).Append(Pixels.Part(today, "BTN_Disabled")).ToList();
        // Three mission icons, the reward and the button. Without this count, missing cells would
        // let the overlap loops pass with little or nothing to compare.
        Assert.Equal(5, parts.Count);
        // Starting j at i + 1 compares each pair once, ten pairs for five parts, and never a part
        // with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(Pixels.WorldBox(parts[i]).Overlaps(Pixels.WorldBox(parts[j])), $"{parts[i].name} {i} lies on {parts[j].name} {j}");
    }

    /// <summary>
    /// The third case sends the word "null" as the reward time, which must count as not yet taken.
    /// </summary>
    [Theory]
    [InlineData("1:2:2,2:1:1", "", UIStarCafeTodayMenu.EState.CanGet, "BTN_GetReward")]
    [InlineData("1:2:2,2:1:1", "2026-03-10 10:00:00", UIStarCafeTodayMenu.EState.Rewarded, null)]
    [InlineData("1:0:2", "null", UIStarCafeTodayMenu.EState.List, "BTN_Disabled")]
    public void Every_mission_met_offers_the_reward_and_a_taken_reward_leaves_only_tomorrows_words(string daily, string rewarded, UIStarCafeTodayMenu.EState state, string? button)
    {
        Ads.Available.Add(Placement.STARCAFE_REFRESH_TODAY_MENU);
        Joined(0, daily: daily, rewarded: rewarded);
        var today = Main().TodayMenu!;
        Assert.Equal(state, today.State);
        var shown = new[] { "BTN_GetReward", "BTN_Disabled", "BTN_Refresh" }.Where(b => Shown(today, b)).ToList();
        // Contains is used because the list state shows the refresh button beside the disabled one
        // while an ad is ready; a taken reward must leave none of the three.
        if (button == null) Assert.Empty(shown);
        else Assert.Contains(button, shown);
        // With the reward ready to claim, both this list and the completion panel below are
        // hidden.
        Assert.Equal(state == UIStarCafeTodayMenu.EState.List, Shown(today, "OBJ_MissionList"));
        Assert.Equal(state == UIStarCafeTodayMenu.EState.Rewarded, Shown(today, "OBJ_RewardComplete"));
        string info = state switch
        {
            UIStarCafeTodayMenu.EState.CanGet => StarCafeEventManager.Locale("POPUP_STARCAFE_GET_TODAY_REWARD"),
            UIStarCafeTodayMenu.EState.Rewarded => StarCafeEventManager.Locale("POPUP_STARCAFE_TOMORROW_MISSION"),
            _ => "",
        };
        Assert.Equal(info, today.InfoText);
    }

    [Fact]
    public void Member_rows_cap_coins_at_9999_with_the_plus_mark_medals_for_the_top_three_and_numbers_below()
    {
        // The group arrives with the player first, but the rows must come out by coins: 12345,
        // 800, 600, 150, 40.
        Joined(0, others: new[] { Member("1", 12345, "Ama"), Member("2", 800, "Leo"), Member("3", 600, "Nell"), Member("4", 40, "Pip") });
        var main = Main();
        // Rows appear over later frames, so the test pumps until all five are there before reading
        // them.
        Assert.True(Pump(() => main.TableView!.ShownRows().Count() == 5), "the group list did not fill");
        var rows = main.TableView!.ShownRows().ToList();
        Assert.Equal(new[] { "Ama", "Leo", "Nell", "Me", "Pip" }, rows.Select(r => r.NameText));
        Assert.Equal(("9999", true), (rows[0].ScoreText, rows[0].OverMarkShown));
        Assert.Equal(("800", false), (rows[1].ScoreText, rows[1].OverMarkShown));
        // Medals 1-3 are frames 0-2 without a number; from rank 4 the number on frame 3 (me) or 4 (others).
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, rows.Select(r => r.RankFrame));
        Assert.Equal(new[] { "", "", "", "4", "5" }, rows.Select(r => r.RankText));
        Assert.Equal(new[] { false, false, false, true, false }, rows.Select(r => r.IsMe));
        // The reward box needs the event's minimum of 100 coins; the time of the change shows only in the result.
        Assert.False(rows[4].RewardShown);
        Assert.All(rows, r => Assert.False(r.DateShown));
    }

    /// <summary>
    /// The cases sit one below the goal, exactly on it and far beyond it, where 2500 is still shown
    /// as 1,000.
    /// </summary>
    [Theory]
    [InlineData(999, "<color=#FFFFFF>999/1,000</color>", false, "POPUP_STARCAFE_CSR_DESC1")]
    [InlineData(1000, "<color=#FFF070>1,000/1,000</color>", true, "POPUP_STARCAFE_CSR_DESC2")]
    [InlineData(2500, "<color=#FFF070>1,000/1,000</color>", true, "POPUP_STARCAFE_CSR_DESC2")]
    public void The_charity_heart_gauge_turns_yellow_and_blinks_at_the_goal_and_never_shows_more_than_it(int total, string text, bool blinks, string desc)
    {
        var config = TwinTiles.Data.Statics.Statics.Instance.starcafe_config;
        // ToList makes a copy, which is needed because the shared table's own list is edited in
        // place below.
        var shipped = config.data.ToList();
        foreach (var (key, value) in new[] { ("csr_mode", "1"), ("csr_goal", "1000") })
        {
            // Removing the shipped row first leaves one row per key, so a lookup cannot find the
            // old value.
            config.data.RemoveAll(r => r.key == key);
            config.data.Add(new TwinTiles.Data.Statics.StarcafeConfig { key = key, value = value });
        }
        // The table is shared with other tests, so the shipped rows go back even when an assertion
        // fails.
        try
        {
            Joined(0);
            Assert.True(ModelKit.Reply($"{{\"cafe_csr\":{{\"total\":\"{total}\"}}}}"));
            var bar = Open<PopupStarCafe_CSR>(p => p.SetInfo()).HeartBar!;
            Assert.True(bar.gameObject.activeSelf);
            Assert.Equal(text, bar.GaugeText);
            Assert.Equal(blinks, bar.Blinks);
            Assert.Equal(StarCafeEventManager.Locale(desc), bar.DescText);
        }
        finally
        {
            // Refills the same list object, so code that holds a reference to it sees the shipped
            // rows again, in their old order.
            config.data.Clear();
            config.data.AddRange(shipped);
        }
    }
}
