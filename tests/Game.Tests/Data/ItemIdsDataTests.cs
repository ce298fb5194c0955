/*
 * Pins down how an item written as "type:sub:count" is read, written, named and classified, and
 * how lists of such items are judged as rewards. The first class works on single items and on
 * lists parsed from comma-separated text; the second passes parsed lists to the package, key and
 * count helpers. Names, minutes and package sets come from sheets, so a test that depends on them
 * loads its rows with S.Parse before it asks the item. World conversion reads
 * GameConfig.worldType, which has to be set first in the same way.
 */
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;
using static TwinTiles.Data.Items.ItemIdsData;

namespace TwinTiles.Tests.Data;

public class ItemIdsDataTests : DataTestBase
{
    /// <summary>
    /// Blanks around a part are dropped, so " 2 : 0 : 100 " gives (2, 0, 100). A type outside the
    /// enum, such as -1, is kept as it is, which is why the assertion compares the type as an int.
    /// </summary>
    [Theory]
    [InlineData("3:10:1", 3, 10, 1)]
    [InlineData(" 2 : 0 : 100 ", 2, 0, 100)]
    [InlineData("3:1", 0, 0, 0)]          // two parts: the empty item
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    [InlineData("3:2:5:9", 3, 2, 5)]      // four parts keep the first three
    [InlineData("-1:0:5", -1, 0, 5)]
    public void Reading_one_item_text(string? text, int type, int sub, int count)
    {
        var item = new ItemIdsData(text);
        Assert.Equal((type, sub, count), ((int)item.item_type, item.item_subId, item.item_count));
    }

    /// <summary>
    /// One bad part empties the whole item: "3:1:1.5" does not keep its readable 3 and 1, and a
    /// warning goes to the log.
    /// </summary>
    [Theory]
    [InlineData("3::1")]
    [InlineData("a:1:1")]
    [InlineData("3:1:1.5")]
    public void A_text_with_a_part_that_is_not_a_number_reads_as_no_item_with_a_log_line(string text)
    {
        Assert.Equal(default, new ItemIdsData(text));
        Assert.True(Logged(LogType.Warning, "[ItemIdsData] item text is not three numbers"));
    }

    [Fact]
    public void Texts_round_trip_and_lists_keep_their_entries()
    {
        Assert.Equal("3:10:1", new ItemIdsData("3:10:1").GetItemIds());
        var list = ParseItemIDs("1:0:5,2:0:100");
        Assert.Equal(new[] { "1:0:5", "2:0:100" }, list.Select(i => i.GetItemIds()));
        // An empty text gives a list with one empty item, not an empty list. Empty pieces between
        // commas keep their place too, so "1:0:5,,2:0:1" has length 3 and positions still match
        // the text.
        Assert.Equal(new[] { default(ItemIdsData) }, ParseItemIDs(""));
        Assert.Equal(3, ParseItemIDs("1:0:5,,2:0:1").Length);
    }

    [Fact]
    public void The_number_constructor_takes_the_count_first()
    {
        // The three ints would compile in any order: (5, 3, 10) means five of type 3 with sub id
        // 10, the item that the text form writes as "3:10:5".
        var item = new ItemIdsData(5, 3, 10);
        Assert.Equal((EItemType.ITEM, 10, 5), (item.item_type, item.item_subId, item.item_count));
    }

    [Fact]
    public void Sub_item_values_follow_the_naming_rule()
    {
        // The expected table is computed from the numbering rule, so a changed or shifted enum
        // value shows up as a difference here.
        var expected = new Dictionary<string, int> { ["NONE"] = 0 };
        string[] singles = { "HINT", "SHUFFLE", "SPEEDFORK", "BOMB", "EASY_MODE", "EASY_COMBO", "TIME_MAGIC", "HINT_CRAYON", "MORE_TIME" };
        for (int i = 0; i < singles.Length; i++) expected["ITEM_" + singles[i]] = i + 1;
        string[] kinds = { "STRAWBERRY", "HEART", "EASY_MODE", "EASY_COMBO", "ADD_TIME", "HINT" };
        int[] minutes = { 15, 30, 60, 90, 120, 180 };
        for (int k = 0; k < 6; k++)
        {
            // Each kind owns six consecutive values. HEART (k = 1) with 60 minutes (m = 2) is 10 +
            // 6 + 2 = 18, and the block ends at 10 + 30 + 5 = 45, just before the 5 and 10 minute
            // pairs start at 46.
            for (int m = 0; m < 6; m++) expected[$"ITEM_INFINITE_{kinds[k]}_{minutes[m]}"] = 10 + 6 * k + m;
            expected[$"ITEM_INFINITE_{kinds[k]}_5"] = 46 + 2 * k;
            expected[$"ITEM_INFINITE_{kinds[k]}_10"] = 47 + 2 * k;
            expected[$"ITEM_INFINITE_{kinds[k]}"] = 101 + k;
        }
        for (int i = 1; i <= 5; i++) expected["ITEM_KITCHEN_MAT_" + i] = 200 + i;

        var actual = Enum.GetValues<ESubItemType>().ToDictionary(v => v.ToString(), v => (int)v);
        // The total is 1 + 9 + 36 + 12 + 6 + 5 = 69. Two names sharing one value would already
        // fail in ToDictionary, because both would print the same name.
        Assert.Equal(69, actual.Count);
        Assert.Equal(expected.OrderBy(e => e.Value), actual.OrderBy(e => e.Value));
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 101, 102 }, Enum.GetValues<EItemType>().Select(v => (int)v));
    }

    /// <summary>
    /// Row 12 carries its minutes in value and points through change_to at row 101, whose name has
    /// no minutes. Tests of names and amounts rely on that link.
    /// </summary>
    private void ItemSheet() => S.Parse(Sheet("item", 1,
        new { id = 1, type = 1, name = "ITEM_HINT", value = 0 },
        new { id = 5, type = 2, name = "ITEM_EASY_MODE", value = 0 },
        new { id = 12, type = 8, change_to = 101, name = "ITEM_INFINITE_STRAWBERRY_60", value = 60 },
        new { id = 101, type = 9, name = "ITEM_INFINITE_STRAWBERRY", value = 0 }));

    /// <summary>
    /// Types 1, 2, 5 and 101 have fixed keys, while type 3 takes the name of the sheet row with its
    /// sub id, or "" when there is none. For type 102 the sub id repeats the number of the stamina
    /// type, 5 for hearts and 101 for berries; another sub id such as 3 gives "".
    /// </summary>
    [Theory]
    [InlineData("1:0:5", "PERI")]
    [InlineData("2:0:5", "COIN")]
    [InlineData("5:0:1", "HEART")]
    [InlineData("101:0:1", "STRAWBERRY")]
    [InlineData("3:1:1", "ITEM_HINT")]
    [InlineData("3:77:1", "")]
    [InlineData("102:5:1", "ITEM_HEART_PACK")]
    [InlineData("102:101:1", "ITEM_BERRY_PACK")]
    [InlineData("102:3:1", "")]
    [InlineData("4:0:1", "")]
    public void Name_keys_by_type(string text, string key)
    {
        ItemSheet();
        Assert.Equal(key, new ItemIdsData(text).nameKey);
    }

    [Fact]
    public void Unlimited_items_show_minutes_and_the_name_of_what_they_stand_for()
    {
        ItemSheet();
        S.Parse("""{"locale": {"version": 1, "data": {"en": "u"}}}""");
        new LocaleUrl().SetLocale("u", """{"MINUTE": "min", "UNIT": "x", "ITEM_INFINITE_STRAWBERRY": "Endless berries", "ITEM_INFINITE_STRAWBERRY_60": "Berries 60"}""");
        // The count of 4 plays no part in the results below: value and amount come from the 60 in
        // row 12. An ordinary item shows its count with the UNIT text instead, as in "3x".
        var unlimited = new ItemIdsData("3:12:4");
        Assert.True(unlimited.IsUnlimitedItem());
        Assert.Equal(60, unlimited.GetValue());
        Assert.Equal("60min", unlimited.GetAmount(true));
        Assert.Equal("60", unlimited.GetAmount(false));
        Assert.Equal("Endless berries", unlimited.GetNameWithoutValue());
        Assert.Equal("Berries 60", unlimited.name);
        Assert.Equal("3x", new ItemIdsData("2:0:3").GetAmount(true));
        // Sub id 12 alone is not enough; under type 102 the same number is not an unlimited item.
        Assert.False(new ItemIdsData("102:12:1").IsUnlimitedItem());
        Assert.False(new ItemIdsData("3:1:1").IsUnlimitedItem());
        Assert.Equal(0, new ItemIdsData("3:99:1").GetValue());
    }

    [Fact]
    public void Kind_tests_look_at_the_sub_id_only()
    {
        // Type 0 and count 0 do not matter here. By the numbering rule 47 is the 10 minute
        // strawberry, 21 the 180 minute heart and 50 the 5 minute easy mode.
        Assert.True(new ItemIdsData("0:47:0").IsInfiniteStrawberry());
        Assert.True(new ItemIdsData("3:21:1").IsInfiniteHeart());
        Assert.True(new ItemIdsData("3:50:1").IsInfiniteEasyMode());
        Assert.True(new ItemIdsData("3:33:1").IsInfiniteEasyCombo());
        Assert.True(new ItemIdsData("3:55:1").IsInfiniteAddTime());
        Assert.True(new ItemIdsData("3:40:1").IsInfiniteHint());
        Assert.False(new ItemIdsData("3:46:1").IsInfiniteHeart());
        Assert.True(new ItemIdsData("3:8:1").IsPassiveItem());
        // Unlike the infinite checks above, this one does depend on the type: sub id 8 is passive
        // under type 3 but not under type 2.
        Assert.False(new ItemIdsData("2:8:1").IsPassiveItem());
        Assert.True(new ItemIdsData("101:0:1").IsTopUIItem());
        Assert.False(new ItemIdsData("3:1:1").IsTopUIItem());
    }

    [Fact]
    public void Sub_item_checks_over_lists()
    {
        var four = ParseItemIDs("3:103:1,3:103:1,3:104:1,3:105:1");
        Assert.True(IsFreeTimeItem(four));
        // The same distinct sub ids are present, but the second 103 is missing, so repeats count.
        Assert.False(IsFreeTimeItem(ParseItemIDs("3:103:1,3:104:1,3:105:1")));
        Assert.True(CheckSubItemId(Array.Empty<ItemIdsData>(), Array.Empty<ESubItemType>()));
        Assert.False(CheckSubItemId(null, Array.Empty<ESubItemType>()));
    }

    /// <summary>
    /// Conversion keeps the count and, for timed items, the minutes: 12 is the 60 minute strawberry
    /// and 18 the 60 minute heart. Items without a counterpart, and any item listed under world
    /// NONE, come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_OCEAN, "101:0:3", "5:0:3")]
    [InlineData(EWorldType.FOOD_OCEAN, "3:12:1", "3:18:1")]
    [InlineData(EWorldType.FOOD_OCEAN, "3:46:1", "3:46:1")]   // selected, but nothing says what it becomes
    [InlineData(EWorldType.FOOD_TREE, "5:0:2", "101:0:2")]
    [InlineData(EWorldType.FOOD_TREE, "3:16:1", "3:16:1")]
    [InlineData(EWorldType.FOOD_TREE, "101:0:2", "101:0:2")]
    [InlineData(EWorldType.NONE, "5:0:2", "5:0:2")]
    public void World_conversion_of_stamina_rewards(EWorldType world, string from, string to)
    {
        GameConfig.worldType = world;
        Assert.Equal(to, ConvertItemByWrold(new ItemIdsData(from)).GetItemIds());
    }
}

public class RewardHelperTests : DataTestBase
{
    /// <summary>
    /// Counts are part of the comparison: "3:5:1" belongs to a set, but "3:5:2" matches none and
    /// gives NONE.
    /// </summary>
    [Theory]
    [InlineData("3:5:1,3:6:1", EPackageType.ITEM_ALL)]    // the first set holding them all wins
    [InlineData("3:12:1,3:18:1", EPackageType.UNLIMITED_ALL)]
    [InlineData("3:201:1", EPackageType.KITCHEN_MATERIAL)]
    [InlineData("3:5:2", EPackageType.NONE)]
    public void Package_type_is_the_first_set_holding_every_item(string items, EPackageType type)
    {
        Assert.Equal(type, ProjectExtension.GetPackageType(ParseItemIDs(items)));
    }

    [Fact]
    public void Package_sets_come_from_systems()
    {
        // This row replaces the ITEM_ALL set with sub id 9 alone, so "3:5:1" falls through to
        // PASSIVE_ALL. An empty list is held by every set, so the first one, ITEM_ALL, wins.
        S.Parse(Sheet("systems", 1, new { key = "item_package_ids_all", value = "3:9:1" }));
        Assert.Equal(EPackageType.PASSIVE_ALL, ProjectExtension.GetPackageType(ParseItemIDs("3:5:1")));
        Assert.Equal(EPackageType.ITEM_ALL, ProjectExtension.GetPackageType(Array.Empty<ItemIdsData>()));
    }

    [Fact]
    public void Item_key_count_and_minutes_flag_of_a_reward()
    {
        S.Parse(Sheet("item", 1, new { id = 1, type = 1, name = "ITEM_HINT" }, new { id = 12, type = 8, name = "ITEM_INFINITE_STRAWBERRY_60", value = 60 }));
        Assert.Equal("ITEM_HINT", ProjectExtension.GetItemKey(ParseItemIDs("3:1:1")));
        // A single item gives its own sheet name, several give the name of their package.
        // ITEM_UNKNOWN covers both failures: a list that fits no set and a single item without a
        // row.
        Assert.Equal("ITEM_ALL", ProjectExtension.GetItemKey(ParseItemIDs("3:1:1,3:2:1")));
        Assert.Equal("ITEM_UNKNOWN", ProjectExtension.GetItemKey(ParseItemIDs("3:1:1,2:0:4")));
        Assert.Equal("ITEM_UNKNOWN", ProjectExtension.GetItemKey(ParseItemIDs("3:99:1")));
        Assert.Equal(1, ProjectExtension.GetItemCount(ParseItemIDs("3:1:1")));
        Assert.Equal(5, ProjectExtension.GetItemCount(ParseItemIDs("3:1:5")));
        Assert.Equal(0, ProjectExtension.GetItemCount(Array.Empty<ItemIdsData>()));
        Assert.True(ProjectExtension.IsShowItemMin(ParseItemIDs("3:12:1")));
        Assert.False(ProjectExtension.IsShowItemMin(Array.Empty<ItemIdsData>()));
    }
}
