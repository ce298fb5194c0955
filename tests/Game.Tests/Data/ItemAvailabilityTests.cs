/*
 * Checks which rewards ItemAvailabilityChecker lets a player take, which texts it gives for
 * unlimited items, and how SimpleCheck.CheckPeri treats a shortage. The constructor loads the
 * tables and texts, puts a small item sheet and the heart and strawberry limits in place, and sets
 * the server time to Now. Each test then changes what is running, through a reply, EventKit's
 * events or the rainbow manager's state, and asks again. Event times are given nine hours ahead of
 * Now.
 */
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Tests.Events;

namespace TwinTiles.Tests.Data;

using EItemType = ItemIdsData.EItemType;

/// <summary>Whether a reward can be taken now, the texts of refused unlimited items, and the peri check.</summary>
public class ItemAvailabilityTests : DataTestBase
{
    private static readonly DateTime Now = new(2026, 7, 1, 0, 0, 0);

    public ItemAvailabilityTests()
    {
        S.LoadTablesAndTexts();
        FakeModelServer.Install();
        // The heart maximum of 5 is what the refill test measures against.
        ModelKit.Systems(("heart_max", "5"), ("heart_time", "1800"), ("strawberry_max", "5"), ("strawberry_time", "1800"));
        // Sub ids in the tests point at these rows. Row 17 changes to 102, the unlimited hearts,
        // and row 10 to 101, the unlimited strawberries. Row 30 changes to 77, which is refused as
        // no known kind, and row 201 has a type that is refused. Id 2 is absent on purpose.
        ModelKit.Sheets(("item", new object[]
        {
            new { id = 1, type = 1 },
            new { id = 5, type = 2 },
            new { id = 17, type = 8, change_to = 102 },
            new { id = 10, type = 8, change_to = 101 },
            new { id = 103, type = 9 },
            new { id = 104, type = 9 },
            new { id = 30, type = 8, change_to = 77 },
            new { id = 201, type = 10 },
        }));
        ModelKit.SetServerTime(Now);
    }

    /// <summary>
    /// The leading 1 comes last in the logged form, as in 102:3:1, after the type and sub id.
    /// </summary>
    private static ItemIdsData Item(EItemType type, int sub) => new(1, type, sub);

    /// <summary>
    /// The last change is set to Now, so no waiting time has passed that could add a heart. The
    /// simulator step then makes the model take up the new count.
    /// </summary>
    private static void Hearts(int count)
    {
        Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{{\"heart\":\"{count}\",\"heart_last_changed\":\"{ModelKit.UnixMs(Now)}\"}}}}"));
        ServerModel.Instance.HeartSimulator!.Simulate(1);
    }

    [Fact]
    public void A_heart_refill_waits_until_hearts_are_below_their_maximum()
    {
        // At 5 of 5 there is nothing to refill; at 4 there is.
        Hearts(5);
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.MAX, 5)));
        Hearts(4);
        Assert.True(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.MAX, 5)));
        Assert.True(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.MAX, 101)));

        // Sub ids 3 and 7 are both refused but reach different warnings, so the log tells an
        // unsuitable sub id from an undefined one.
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.MAX, 3)));
        Assert.True(Logged(LogType.Warning, "ItemAvailabilityChecker.IsAvailableMax] Invalid item_subId. itemIdsData:102:3:1"));
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.MAX, 7)));
        Assert.True(Logged(LogType.Warning, "Not item_subId defined int ItemIdsData.EItemType. itemIdsData:102:7:1"));
    }

    /// <summary>
    /// For ITEM the sub id is looked up in the sheet, so 2 fails as missing, 201 by its type and 30
    /// by its target. The cast 7 stands for a type the checker does not handle.
    /// </summary>
    [Theory]
    [InlineData(EItemType.NONE, 0, false)]
    [InlineData(EItemType.PERI, 0, true)]
    [InlineData(EItemType.COIN, 0, true)]
    [InlineData(EItemType.HEART, 0, true)]
    [InlineData(EItemType.STRAWBERRY, 0, true)]
    [InlineData(EItemType.ITEM, 1, true)]
    [InlineData(EItemType.ITEM, 5, true)]
    [InlineData(EItemType.ITEM, 17, true)]
    [InlineData(EItemType.ITEM, 103, true)]
    [InlineData(EItemType.ITEM, 2, false)]
    [InlineData(EItemType.ITEM, 201, false)]
    [InlineData(EItemType.ITEM, 30, false)]
    [InlineData((EItemType)7, 0, false)]
    public void Rewards_by_type_when_nothing_runs(EItemType type, int sub, bool available) =>
        Assert.Equal(available, ItemAvailabilityChecker.IsAvailableItem(Item(type, sub)));

    [Fact]
    public void Refusals_of_rows_are_logged()
    {
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.ITEM, 2)));
        Assert.True(Logged(LogType.Warning, "[ItemAvailabilityChecker.IsAvariableStaticsItem] item is null."));
        // Passes the sheet row itself, so this refusal logs the row's id and not the type, sub id
        // and count form.
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(S.item[201]));
        Assert.True(Logged(LogType.Warning, "[ItemAvailabilityChecker.IsAvariableItem] Invalid item. id:201"));
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item((EItemType)7, 0)));
        Assert.True(Logged(LogType.Warning, "[ItemAvailabilityChecker.IsAvariableItem] Invalid item_type. itemIdsData:7:0:1"));
    }

    [Fact]
    public void An_unlimited_period_is_refused_while_one_of_its_kind_runs()
    {
        // Event rows take local time, nine hours ahead of the server time. With Now at 00:00 the
        // heart event runs from 08:00 to 09:10 local, so it is one hour old and has ten minutes
        // left.
        var local = Now.AddHours(9);
        EventKit.GameEvents(EventKit.Row(50, EEventId.UNLIMITED_HEART, local.AddHours(-1), local.AddMinutes(10)));
        // The heart event refuses the unlimited hearts only; the strawberries in the next line
        // stay available.
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.ITEM, 17)));
        Assert.True(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.ITEM, 10)));

        // The strawberry time plays; an unlimited-strawberry event beside it refuses the strawberries too.
        EventKit.PermanentEvents(EventKit.Permanent(1, EPermanentEventId.BERRY));
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.ITEM, 10)));
        EventKit.PermanentEvents();
        Assert.True(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.ITEM, 10)));
        // The heart event is listed again because this call sets the rows anew, and the end of
        // that event is needed below.
        EventKit.GameEvents(EventKit.Row(50, EEventId.UNLIMITED_HEART, local.AddHours(-1), local.AddMinutes(10)),
            EventKit.Row(40, EEventId.UNLIMITED_BERRY, local.AddHours(-1), local.AddHours(1)));
        Assert.False(ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.ITEM, 10)));

        // An owned unlimited item is no period of its kind: only the event refuses.
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"102\":{{\"item_id\":\"102\",\"expire_at\":\"{ModelKit.UnixMs(Now.AddHours(2))}\"}}}}}}"));
        // One second more than the ten minutes the heart event had left. The owned item runs for
        // two hours and so is still valid when the refusal must end.
        Host.Clock.Advance(601);
        ServerModel.Instance.timeSimulator!.Simulate();
        // The event's end may take some host steps to register, so availability is polled instead
        // of read once.
        Assert.True(Host.RunUntil(() => ItemAvailabilityChecker.IsAvailableItem(Item(EItemType.ITEM, 17)), 5), "the heart event did not end");
    }

    [Fact]
    public void Timed_items_are_refused_while_their_time_event_plays_or_rainbow_time_gives_them_free()
    {
        // The event covers item 5 only, which refuses easy mode and leaves easy combo free.
        EventKit.PermanentEvents(EventKit.Permanent(11, EPermanentEventId.EASY, itemIds: EventKit.ItemOf(5)));
        Assert.False(ItemAvailabilityChecker.IsAvailableUnlimitedItem(ItemIdsData.ESubItemType.ITEM_INFINITE_EASY_MODE));
        Assert.True(ItemAvailabilityChecker.IsAvailableUnlimitedItem(ItemIdsData.ESubItemType.ITEM_INFINITE_EASY_COMBO));

        EventKit.GameEvents();
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        rainbow.SetItemListForTest(new List<int> { 6, 5, 7, 8 });
        rainbow.SetLevelForTest(1, 1);
        // A rainbow item list and level alone refuse nothing; only the PLAYING state set next
        // does.
        Assert.True(ItemAvailabilityChecker.IsAvailableUnlimitedItem(ItemIdsData.ESubItemType.ITEM_INFINITE_EASY_COMBO));
        rainbow.state = GameEvent.EState.PLAYING;
        Assert.False(ItemAvailabilityChecker.IsAvailableUnlimitedItem(ItemIdsData.ESubItemType.ITEM_INFINITE_EASY_COMBO));
        Assert.False(ItemAvailabilityChecker.IsAvailableUnlimitedItem(ItemIdsData.ESubItemType.ITEM_INFINITE_HEART_30));

        // Item 104 is held back by rainbow time alone and gets its text. The permanent event from
        // the start is still in place, so 103 keeps the easy-mode text.
        Assert.Equal(ProjectExtension.Locale("FREE_ITEM_FAIL_RBT"), ItemAvailabilityChecker.GetDescOnUseFailUnlimitedItem(Item(EItemType.ITEM, 104)));
        Assert.Equal(ProjectExtension.Locale("POPUP_FREE_ITEM_EASY_MODE_FAIL_DESC"), ItemAvailabilityChecker.GetDescOnUseFailUnlimitedItem(Item(EItemType.ITEM, 103)));
    }

    /// <summary>
    /// A null key stands for an empty text: row 1 is no unlimited item and row 30 leads to no known
    /// kind. Row 104 gives the same text for the warning and the refusal.
    /// </summary>
    [Theory]
    [InlineData(17, "POPUP_FREE_ITEM_HEART_USE_DESC", "POPUP_FREE_ITEM_HEART_FAIL_DESC")]
    [InlineData(10, "POPUP_FREE_ITEM_BERRY_USE_DESC", "POPUP_FREE_ITEM_BERRY_FAIL_DESC")]
    [InlineData(104, "POPUP_FREE_ITEM_EASY_COMBO_FAIL_DESC", "POPUP_FREE_ITEM_EASY_COMBO_FAIL_DESC")]
    [InlineData(1, null, null)]
    [InlineData(30, null, null)]
    public void Texts_of_unlimited_items(int sub, string? warningKey, string? failKey)
    {
        var item = Item(EItemType.ITEM, sub);
        Assert.Equal(warningKey == null ? "" : ProjectExtension.Locale(warningKey), ItemAvailabilityChecker.GetWarningMessageOnUseUnlimitedItem(item));
        Assert.Equal(failKey == null ? "" : ProjectExtension.Locale(failKey), ItemAvailabilityChecker.GetDescOnUseFailUnlimitedItem(item));
        // The same sub id under PERI gives no text, so the item type is checked before the sub id.
        Assert.Equal("", ItemAvailabilityChecker.GetDescOnUseFailUnlimitedItem(Item(EItemType.PERI, sub)));
    }

    [Fact]
    public void Enough_peri_opens_nothing_and_a_lack_leads_to_the_cash_shop()
    {
        var screens = FakeScreens.Install();
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"cash\":\"50\"}}"));
        // A balance of exactly the price is enough; one more than the balance is a lack.
        Assert.True(SimpleCheck.CheckPeri(50));
        Assert.Empty(screens.Shown);

        Assert.False(SimpleCheck.CheckPeri(51));
        Assert.Equal(new[] { "alert " + ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_DESC") }, screens.Shown);
        // The shop follows only when the alert is closed, which is why the alert stood alone in
        // the list before.
        screens.CloseAlert!();
        Assert.Equal("cash shop peri", screens.Shown[^1]);
    }

    [Fact]
    public void Without_the_games_screens_a_lack_of_peri_is_refused_and_opens_nothing()
    {
        // No fake screens are installed in this test, so the refusal must come back without
        // anything to show it on.
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"cash\":\"50\"}}"));
        Assert.False(SimpleCheck.CheckPeri(51));
        Assert.Null(TwinTiles.Framework.Popup.QelPopupManager.Active);
    }
}
