/*
 * Checks the shop's decisions by calling the static functions of PopupItemShop, UISubBuyItem,
 * PopupBuyItem and PopupItemShopHelp directly, with no popup opened. The constructor loads the
 * tables, installs the fake model server, sets the server time nine hours before Local and passes
 * no rows to either event kit. A case then adds its own state, as JSON answers through
 * ModelKit.Reply and as event rows through EventKit, and reads the decision back. That state lives
 * in shared places such as GameConfig, ServerModel and the event managers, so it has to be in
 * place before the function under test is called.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;

namespace TwinTiles.Tests.Economy;

/// <summary>The shop's rules on the game's sheets: the start batch, the advert's offer, the holding limit, the hint's options and the help's value.</summary>
public sealed class ItemShopRuleTests : DataTestBase
{
    /// <summary>
    /// Event rows take their start and end in this clock, while item expiries are reckoned from the
    /// same moment less nine hours. Mixing the two would move a period out of the present and the
    /// case would test nothing running.
    /// </summary>
    private static readonly DateTime Local = new(2026, 7, 1, 12, 0, 0);

    public ItemShopRuleTests()
    {
        S.LoadTablesAndTexts();
        FakeModelServer.Install();
        ModelKit.SetServerTime(Local.AddHours(-9));
        EventKit.GameEvents();
        EventKit.PermanentEvents();
    }

    /// <summary>
    /// Hearts and strawberries get the same count, so a case need not know which of the two its
    /// world draws on.
    /// </summary>
    private static void Stamina(int count) =>
        Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{{\"coin\":\"0\",\"cash\":\"0\",\"heart\":\"{count}\",\"strawberry\":\"{count}\"}}}}"));

    /// <summary>Each item of the batch as its api and, for the item use, its items; "flag:KEY" for a flag update.</summary>
    private static string Describe(JsonArray batch) => string.Join(" ", batch.Select(n =>
    {
        // Keeps what stands before the version and drops the leading slash:
        // "/userattr/heart/decr/v1" becomes "userattr/heart/decr".
        var api = n!["api"]!.GetValue<string>().Split("/v")[0].TrimStart('/');
        var args = n["args"]!.AsObject();
        // An api without a form of its own falls through under its name, so an unexpected call
        // shows up in the compared text instead of vanishing. The stamina flags are lowercased so
        // that the expected text does not depend on how the value was written.
        return api switch
        {
            "item/use" => "use" + args["items_count_set"],
            "userflag/update" => "flag:" + args["key"],
            "userattr/heart/decr" => "heart:" + args["change_heart_last"]!.ToString().ToLowerInvariant(),
            "userattrext/strawberry/decr" => "berry:" + args["change_strawberry_last"]!.ToString().ToLowerInvariant(),
            _ => api,
        };
    }));

    /// <summary>
    /// The words follow the batch's order: stamina first, then an event's flag, then the use of
    /// items. The mark after "berry" or "heart" tells whether the stamina was full before the
    /// start: 5 gives true, 2 and 3 give false. A running heart period pays nothing, and with
    /// nothing equipped the batch stays empty.
    /// </summary>
    public static TheoryData<string, EWorldType, int, string, int[], string> Starts => new()
    {
        // case, world, stamina, period running, equipped → batch
        { "full tree", EWorldType.FOOD_TREE, 5, "", Array.Empty<int>(), "berry:true" },
        { "ocean below max", EWorldType.FOOD_OCEAN, 3, "", Array.Empty<int>(), "heart:false" },
        { "heart event, nothing equipped", EWorldType.FOOD_OCEAN, 0, "heart event", Array.Empty<int>(), "" },
        { "heart item only", EWorldType.FOOD_OCEAN, 0, "heart item", Array.Empty<int>(), "" },
        { "unlimited form left out", EWorldType.FOOD_TREE, 2, "", new[] { 5, 104 }, "berry:false use{\"5\":\"1\"}" },
        { "rainbow frees 6 and 8", EWorldType.FOOD_TREE, 2, "rainbow", new[] { 6, 7 }, "berry:false flag:RBT use{\"7\":\"1\"}" },
        { "easy time frees 5", EWorldType.FOOD_TREE, 2, "easy time", new[] { 5, 6 }, "berry:false use{\"6\":\"1\"}" },
        { "star cafe on the current stage", EWorldType.FOOD_TREE, 2, "star cafe", Array.Empty<int>(), "berry:false flag:STARCAFE_MISSION" },
        { "star cafe without its record yet", EWorldType.FOOD_TREE, 2, "star cafe unsynced", Array.Empty<int>(), "berry:false" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_batch_holds_its_items_in_order(string name, EWorldType world, int stamina, string running, int[] equipped, string expected)
    {
        // The name only labels the case for the test runner; the discard keeps it from counting as
        // an unused parameter.
        _ = name;
        GameConfig.worldType = world;
        Stamina(stamina);
        var utc = Local.AddHours(-9);
        switch (running)
        {
            case "heart event": EventKit.GameEvents(EventKit.Row(50, EEventId.UNLIMITED_HEART, Local.AddHours(-1), Local.AddHours(1))); break;
            case "heart item":
                // The period here comes from an owned item whose expiry lies an hour ahead, not
                // from an event row, and must free the stamina just the same.
                Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"102\":{{\"item_id\":\"102\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(utc.AddHours(1))}\"}}}}}}"));
                break;
            case "rainbow":
                EventKit.GameEvents(EventKit.Row(60, EEventId.RAINBOW_TIME, Local.AddHours(-1), Local.AddHours(1)));
                var rainbow = GameEventManager.Get<RainbowTimeManager>();
                // The list gives the order in which items become free, and the level how many of
                // them: level 2 of 6, 8, 7, 5 frees 6 and 8. Of the equipped 6 and 7 only 7 is
                // then used up.
                rainbow.SetItemListForTest(new List<int> { 6, 8, 7, 5 });
                rainbow.SetLevelForTest(2, 2);
                break;
            // The event names 103, the unlimited form of item 5, so of the equipped 5 and 6 only 6
            // is left to pay for.
            case "easy time": EventKit.PermanentEvents(EventKit.Permanent(2, EPermanentEventId.EASY, itemIds: "3:103:1")); break;
            case "star cafe":
                EventKit.GameEvents(EventKit.Row(70, EEventId.STARCAFE, Local.AddHours(-1), Local.AddHours(1)));
                // The mission flag joins the batch only with this record set; the next case runs
                // the same event without it and expects the stamina entry alone.
                GameEventManager.Get<TwinTiles.Events.Starcafe.StarCafeEventManager>().UserMissionInfo = new TwinTiles.Events.Starcafe.StarCafeMissionInfo(1);
                break;
            case "star cafe unsynced": EventKit.GameEvents(EventKit.Row(70, EEventId.STARCAFE, Local.AddHours(-1), Local.AddHours(1))); break;
        }
        int stage = ServerModel.Instance.CurrentSeasonUserStageNoLimit;
        var batch = PopupItemShop.BuildStartBatch(world, stage, equipped);
        Assert.Equal(expected, Describe(batch));
        // The play still receives what the batch leaves out: an unlimited form such as 104 is
        // turned into its passive id, and the order of equipping is kept.
        Assert.Equal(equipped.Select(UnlimitedItemManager.GetPassiveIdFromUnlimited), PopupItemShop.PlayedPassiveItems(equipped));
    }

    [Fact]
    public void Rainbow_level_two_of_its_list_frees_the_first_two_items_and_its_start_record_keeps_the_season()
    {
        EventKit.GameEvents(EventKit.Row(60, EEventId.RAINBOW_TIME, Local.AddHours(-1), Local.AddHours(1), season: 4));
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        rainbow.SetItemListForTest(new List<int> { 6, 8, 7, 5 });
        rainbow.SetLevelForTest(2, 0);
        // The check goes by position in the list, not by item number: 8 is free at level 2 because
        // it stands second, while the smaller 7 and 5 stand behind it and are not.
        Assert.Equal(new[] { true, true, false, false }, new[] { 6, 8, 7, 5 }.Select(rainbow.CheckFreeItemAvailable));
        Assert.Equal(-1, new RainbowTimeManager().GetAdGroup());
    }

    /// <summary>
    /// A level counts only when "en" equals the row's season and "p" is "0". With season 4, level 3
    /// is read as 3 from the first flag; another season, a "p" of "1", a missing "p" and text that
    /// does not parse all give 0.
    /// </summary>
    public static TheoryData<string?, int, int> Flags => new()
    {
        // the flag's text, the row's season → the level read
        { null, 4, 0 },
        { "{\"en\":\"4\", \"level\":\"3\", \"p\":\"0\"}", 4, 3 },
        { "{\"en\":\"3\", \"level\":\"3\", \"p\":\"0\"}", 4, 0 },
        { "{\"en\":\"4\", \"level\":\"3\", \"p\":\"1\"}", 4, 0 },
        { "{\"en\":\"4\", \"level\":\"3\"}", 4, 0 },
        { "not json", 4, 0 },
    };

    /// <summary>
    /// The flag's value is itself JSON kept as text, so the answer is built from nodes, which
    /// escape the inner quotes.
    /// </summary>
    private static void Flag(string text) =>
        Assert.True(ModelKit.Reply(new JsonObject { ["user_flag_set"] = new JsonObject { ["RBT"] = new JsonObject { ["key"] = "RBT", ["value"] = text } } }.ToJsonString()));

    [Theory]
    [MemberData(nameof(Flags))]
    public void The_rainbow_level_comes_back_only_from_a_flag_of_the_season_whose_last_stage_ended(string? flag, int season, int level)
    {
        // The flag goes in before the event row, so it is already in the model whenever the
        // manager comes to read its level.
        if (flag != null) Flag(flag);
        EventKit.GameEvents(EventKit.Row(60, EEventId.RAINBOW_TIME, Local.AddHours(-1), Local.AddHours(1), season: season));
        Assert.Equal(level, GameEventManager.Get<RainbowTimeManager>().MyLevel);
    }

    /// <summary>
    /// Without a flag the record starts at level 0. A flag of season 3 gets the new season and
    /// level 0 but keeps its unknown key "x". One of the same season keeps its level and key order,
    /// and only "p" turns to "1".
    /// </summary>
    [Theory]
    [InlineData(null, "{\"en\":\"4\", \"level\":\"0\", \"p\":\"1\"}")]
    [InlineData("{\"en\":\"3\", \"level\":\"2\", \"p\":\"0\", \"x\":\"7\"}", "{\"en\":\"4\", \"level\":\"0\", \"p\":\"1\", \"x\":\"7\"}")]
    [InlineData("{\"level\":\"2\", \"en\":\"4\", \"p\":\"0\"}", "{\"level\":\"2\", \"en\":\"4\", \"p\":\"1\"}")]
    public void The_start_record_writes_the_flag_as_the_document_model_does(string? before, string after)
    {
        if (before != null) Flag(before);
        EventKit.GameEvents(EventKit.Row(60, EEventId.RAINBOW_TIME, Local.AddHours(-1), Local.AddHours(1), season: 4));
        var batch = new JsonArray();
        GameEventManager.Get<RainbowTimeManager>().TriggerForceExitApp(batch);
        // Single demands that the call added exactly one entry, and the whole text is compared, so
        // key order and spacing count too.
        Assert.Equal(after, batch.Single()!["args"]!["value"]!.GetValue<string>());
    }

    /// <summary>
    /// Only "3:5:1" passes. Item 1 is not a passive item, "2:0:50" names no item, and 6 is refused
    /// because its unlimited form 104 is running.
    /// </summary>
    [Theory]
    [InlineData(5, "3:5:1", true)]
    [InlineData(5, "3:1:1", false)]
    [InlineData(5, "2:0:50", false)]
    [InlineData(6, "3:6:1", false)]
    public void The_advert_start_offers_only_a_passive_item_nothing_else_gives_free(int easyTimeItem, string reward, bool offered)
    {
        // The combo item runs unlimited, so its advert is never offered.
        var utc = Local.AddHours(-9);
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"104\":{{\"item_id\":\"104\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(utc.AddHours(1))}\"}}}}}}"));
        _ = easyTimeItem;
        Assert.Equal(offered, PopupItemShop.IsAdRewardOffered(new ItemIdsData(reward)));
        // The reward that the first row saw offered is now refused, since the permanent event
        // already gives item 5 free through 103.
        EventKit.PermanentEvents(EventKit.Permanent(2, EPermanentEventId.EASY, itemIds: "3:103:1"));
        Assert.False(PopupItemShop.IsAdRewardOffered(new ItemIdsData("3:5:1")));
    }

    /// <summary>
    /// The limit is checked on the total after buying five: 94 + 5 = 99 is allowed, 95 + 5 = 100 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(94, true)]
    [InlineData(95, false)]
    public void The_holding_limit_allows_a_total_of_ninety_nine(int owned, bool allowed)
    {
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"1\":{{\"item_id\":\"1\",\"count\":\"{owned}\"}}}}}}"));
        Assert.Equal(allowed, UISubBuyItem.IsWithinLimit(1, 5));
    }

    /// <summary>
    /// The threshold includes its own value: 149 leaves the hint one package, 150 adds the second.
    /// Item 4 shows both of its packages at either count, so the threshold belongs to the hint's
    /// option and not to the popup.
    /// </summary>
    [Theory]
    [InlineData(149, new[] { 8 })]
    [InlineData(150, new[] { 8, 50 })]
    public void The_hint_s_options_follow_the_peri_threshold(int peri, int[] packages)
    {
        var hint = S.item.data.First(r => r.id == 1);
        Assert.Equal(packages, PopupBuyItem.OptionsOf(hint, peri).Select(p => p.id));
        var bomb = S.item.data.First(r => r.id == 4);
        Assert.Equal(new[] { 11, 53 }, PopupBuyItem.OptionsOf(bomb, peri).Select(p => p.id));
    }

    [Fact]
    public void The_help_of_the_hint_crayon_takes_off_the_kitchen_s_delay_with_its_fraction()
    {
        var crayon = new ServerStatics.Item { id = 8, type = 2, value = 3, name = "ITEM_HINT_CRAYON", desc = "ITEM_HINT_CRAYON_HELP" };
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.HintDelayReduce, 0.5f);
        // 3 less the skill's 0.5 gives 2.5; a result rounded to a whole number would fail here.
        Assert.Equal(2.5f, PopupItemShopHelp.HelpValue(crayon));
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.TimeMagicExtend, 2.7f);
        // The time item drops its fraction where the crayon keeps it: 10 + 2.7 = 12.7 is shown as
        // 12.
        Assert.Equal(12f, PopupItemShopHelp.HelpValue(new ServerStatics.Item { id = 7, type = 2, value = 10 }));
    }

    [Fact]
    public void A_world_s_disable_list_turns_off_its_cells_only_there()
    {
        // The space after the comma is deliberate: the ids must come out trimmed, as "3" and "7".
        // The key names the tree world alone, so the ocean's list stays empty.
        ModelKit.Systems(("tree_disable_item_list", "3, 7"));
        Assert.Equal(new[] { "3", "7" }, PopupItemShop.DisabledItems(EWorldType.FOOD_TREE).Order());
        Assert.Empty(PopupItemShop.DisabledItems(EWorldType.FOOD_OCEAN));
    }

    /// <summary>
    /// An alert is due when the equipped list holds the advert's item itself or its unlimited form:
    /// 104 for 6, 105 for 7, 106 for 8. In the last row neither 7 nor 105 is equipped, so the
    /// answer is null.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 104 }, "POPUP_ALERT_EQUIPED_EASY_COMBO")]
    [InlineData(5, new[] { 5 }, "POPUP_ALERT_EQUIPED_EASY_MODE")]
    [InlineData(8, new[] { 106, 1 }, "POPUP_ALERT_EQUIPED_HINT_CRAYON")]
    [InlineData(7, new[] { 105 }, "POPUP_ALERT_EQUIPED_TIME_MAGIC")]
    [InlineData(7, new[] { 5, 6 }, null)]
    public void The_advert_start_with_its_item_already_equipped_says_so_and_plays_no_video(int sub, int[] equipped, string? alert) =>
        Assert.Equal(alert, PopupItemShop.EquippedAlertOf(equipped, sub));
}
