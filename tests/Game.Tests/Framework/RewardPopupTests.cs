/*
 * Covers how rewards are shown: the layouts of SimplePopupReward, the icon choice of UIItem,
 * RewardCell and CommonRewardIcon, and the text of UILocale. Items are written as "type:id:count"
 * strings or built as ItemIdsData, handed to a widget through SetInfo, and checked by the icon
 * name, count text or layout it then reports. The tables behind names and packages sit in the
 * shared Statics.Instance, so tests add rows or load the tables before they build what reads them.
 * ItemLooksTests then compares two of the icon paths over the loaded item sheet.
 */
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Tests.Framework;

/// <summary>The reward popup's layouts by the number of rewards and after a purchase, and the item icons' keys.</summary>
public class RewardPopupTests : PopupWorld
{
    /// <summary>
    /// Fill runs inside Show's callback, and the null check afterwards proves the callback was
    /// called before Show returned. The popup that comes back is therefore already laid out.
    /// </summary>
    private SimplePopupReward Open(Action<SimplePopupReward> fill)
    {
        SimplePopupReward? made = null;
        Manager.Show<SimplePopupReward>(p => { made = p; fill(p); }, null, null, false);
        Assert.NotNull(made);
        return made!;
    }

    /// <summary>
    /// Matches the item string "2:0:n": type 2 is the coin, id 0, and n is the count.
    /// </summary>
    private static ItemIdsData Coins(int n) => new(n, ItemIdsData.EItemType.COIN, 0);

    /// <summary>
    /// The columns are the number of rewards, the size step, and the lengths of both rows. Up to
    /// three rewards stay in one row, and four is the first number to split, as 2 and 2. The odd
    /// reward goes to the first row for 5 (3 and 2) and 7 (4 and 3), but to the second for 9 (4 and
    /// 5).
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0)]
    [InlineData(2, 1, 2, 0)]
    [InlineData(3, 2, 3, 0)]
    [InlineData(4, 3, 2, 2)]
    [InlineData(5, 3, 3, 2)]
    [InlineData(6, 3, 3, 3)]
    [InlineData(7, 4, 4, 3)]
    [InlineData(8, 4, 4, 4)]
    [InlineData(9, 5, 4, 5)]
    public void Rewards_stand_in_rows_with_a_cell_size_by_their_number(int n, int size, int row1, int row2)
    {
        // The rewards count 1 to n, so comparing the joined rows with that sequence checks their
        // order as well as their number. The null title selects the common one.
        var popup = Open(p => p.SetInfo(Enumerable.Range(1, n).Select(Coins).ToList(), null));
        Assert.Equal(size, popup.SelectedSize);
        Assert.Equal((row1, row2), (popup.Row1.Count, popup.Row2.Count));
        Assert.Equal(row2 > 0, popup.Row2Shown);
        // SelectedSize counts from 1 while CellSizes is indexed from 0, hence the subtraction. The
        // spacing is the cell's size plus 35.
        Assert.Equal(SimplePopupReward.CellSizes[size - 1] + 30 + 5, popup.VerticalSpacing, 3);
        Assert.Equal(ProjectExtension.Locale("REWARD_COMMON_TITLE"), popup.Title);
        Assert.Equal(Enumerable.Range(1, n).Select(i => i.ToString("#,##0")), popup.Row1.Concat(popup.Row2).Select(c => c.CountText));
    }

    [Fact]
    public void A_list_of_one_is_the_single_reward_with_its_name()
    {
        var popup = Open(p => p.SetInfo(new List<ItemIdsData> { Coins(1200) }, "Gift"));
        Assert.Equal("Gift", popup.Title);
        Assert.Equal(1, popup.SelectedSize);
        Assert.Equal("1,200", Assert.Single(popup.Row1).CountText);
        // A single reward also gets a description, built from its name without the value and its
        // amount as separate arguments.
        Assert.Equal(ProjectExtension.Locale("REWARD_ITEM_COLOR", Coins(1200).GetNameWithoutValue(), Coins(1200).GetAmount(true)), popup.Desc);
    }

    /// <summary>
    /// The popup adds count and bonus together, so each purchase made here shows 100 + 10 = 110
    /// peri.
    /// </summary>
    private static Payment Bought(int package) => new() { id = 900 + package, count = 100, count_bonus = 10, item_package_id = package };

    [Fact]
    public void A_purchase_shows_its_peri_alone_beside_one_reward_or_above_several()
    {
        var packages = Statics.Instance.item_package.data;
        // The item_ids hold one entry in the first package and three, parted by commas, in the
        // second; that number decides the layout below.
        packages.Add(new ItemPackage { id = 9001, name = "PACK_ONE", item_ids = "2:0:500" });
        packages.Add(new ItemPackage { id = 9003, name = "PACK_THREE", item_ids = "2:0:500,3:1:2,3:2:3" });
        try
        {
            var alone = Open(p => p.SetInfo("", Bought(1)));
            Assert.Equal("110", Assert.Single(alone.Row1).CountText);
            Assert.False(alone.IsOfferLayout);

            // One packaged item shares the first row with the peri, giving the cells 110 and 500.
            var beside = Open(p => p.SetInfo("", Bought(9001)));
            Assert.Equal(new[] { "110", "500" }, beside.Row1.Select(c => c.CountText));
            Assert.Equal(ProjectExtension.Locale("ITEM_BUY_SUCCESS"), beside.Desc);
            Assert.False(beside.IsOfferLayout);

            // With three packaged items the peri leaves the rows: its 110 is read from PeriCount,
            // and OfferRow holds just the three items.
            var offer = Open(p => p.SetInfo("", Bought(9003)));
            Assert.True(offer.IsOfferLayout);
            Assert.Equal("110", offer.PeriCount);
            Assert.Equal(3, offer.OfferRow.Count);
            Assert.Equal(5, offer.SelectedSize);

            // With count and bonus both left at zero and no packaged items to show, there is
            // nothing to display, and the popup closes itself while it is being filled.
            var nothing = Open(p => p.SetInfo("", new Payment { id = 1, item_package_id = 1 }));
            Assert.True(nothing.isClosed);
        }
        finally
        {
            // The table outlives this test, so the added rows are removed even when an assertion
            // fails.
            packages.RemoveAll(p => p.id is 9001 or 9003);
        }
    }

    [Fact]
    public void The_take_button_closes_it()
    {
        var popup = Open(p => p.SetInfo(Coins(3), null));
        Host.Click(popup.GetComponentsInChildren<Button>().First(b => b.name == "BTN_get"));
        Assert.Empty(Shown);
    }

    /// <summary>
    /// The count can change the key: 5 coins give coin and 6 give coin_multi. Type 3 items take the
    /// key from their table name in lower case, so ITEM_INFINITE_HINT_15 becomes
    /// item_infinite_hint.
    /// </summary>
    [Theory]
    [InlineData("2:0:6", "coin_multi")]
    [InlineData("2:0:5", "coin")]
    [InlineData("1:0:6", "peri_multi")]
    [InlineData("3:1:9", "item_hint")]
    [InlineData("3:11:1", "item_infinite_strawberry")]
    [InlineData("3:41:1", "item_infinite_hint")]
    public void Items_find_their_icon_by_the_lower_case_name_key(string item, string key)
    {
        // An unlimited item's name ends in its duration, which the icon's key leaves out.
        Statics.Instance.item.data.AddRange(new[]
        {
            new ServerStatics.Item { id = 1, type = 1, name = "ITEM_HINT" },
            new ServerStatics.Item { id = 11, type = 8, name = "ITEM_INFINITE_STRAWBERRY_30", value = 30 },
            new ServerStatics.Item { id = 41, type = 9, name = "ITEM_INFINITE_HINT_15", value = 15 },
        });
        var icon = new GameObject("icon", typeof(RectTransform)).AddComponent<Image>().gameObject.AddComponent<UIItem>();
        icon.SetInfo(new ItemIdsData(item), UIItem.COMMON_GOODS_POSTFIX);
        // Key is what was looked up and IconName what is shown; they are equal here because each
        // of these keys has a picture of its own.
        Assert.Equal(key, icon.Key);
        Assert.Equal(key, icon.IconName);
    }

    /// <summary>
    /// The sub id matters for some event types: type 1 finds cream for "2" but falls back to
    /// item_unknown for "9", and type 3 uses the sub id itself as the icon name. An event type
    /// without a rule, such as 99, ends at item_unknown whatever its sub id.
    /// </summary>
    [Theory]
    [InlineData(1, "2", "cream")]
    [InlineData(1, "9", "item_unknown")]
    [InlineData(2, "0", "cookie_3")]
    [InlineData(3, "gold_pan", "gold_pan")]
    [InlineData(13, "0", "banana")]
    [InlineData(17, "0", "water")]
    [InlineData(20, "0", "starcafe_token")]
    [InlineData(99, "0", "item_unknown")]
    [InlineData(99, "NO_SUCH_ICON", "item_unknown")]
    public void Event_rewards_and_unknown_keys_show_their_icon_or_the_unknown_one(int eventType, string subId, string shown)
    {
        var icon = new GameObject("icon", typeof(RectTransform)).AddComponent<Image>().gameObject.AddComponent<UIItem>();
        icon.SetInfo(new EventRewardData { eventType = eventType, subId = subId, count = 1 }, 3);
        Assert.Equal(shown, icon.IconName);
    }

    [Fact]
    public void A_peri_tour_reward_cell_shows_the_peri_with_the_tour_mark_and_reports_its_event()
    {
        var parent = new GameObject("row", typeof(RectTransform)).transform;
        var cell = RewardCell.CreateInstance(parent);
        // Until an event reward is set the id reads -1, which keeps an unused cell apart from a
        // real event type.
        Assert.Equal(-1, cell.EventId);
        cell.SetInfo(new EventRewardData { eventType = 19, subId = "0", count = 50 });
        Assert.Equal((19, "item/peri", "x50", true), (cell.EventId, cell.IconName, cell.Count, cell.PeriTourMarkShown));
        // The same cell is filled again with a plain item, so the tour mark has to be switched off
        // and not merely left unset.
        cell.SetInfo(Coins(3));
        Assert.False(cell.PeriTourMarkShown);
    }

    /// <summary>
    /// Type 3 rows are told apart by id: 105 gives row 0, 4 gives row 1, and 9 has no row. The
    /// index is then -1 and the icon shows nothing.
    /// </summary>
    [Theory]
    [InlineData("3:105:1", 0)]
    [InlineData("3:4:1", 1)]
    [InlineData("2:0:10", 2)]
    [InlineData("5:0:1", 6)]
    [InlineData("1:0:1", 8)]
    [InlineData("101:0:1", 11)]
    [InlineData("3:9:1", -1)]
    public void The_common_reward_icon_picks_its_table_row(string item, int index)
    {
        Assert.Equal(index, CommonRewardIcon.IndexOf(new ItemIdsData(item)));
        var icon = CommonRewardIcon.CreateInstance(new GameObject("p", typeof(RectTransform)).transform);
        icon.SetInfo(new ItemIdsData(item));
        Assert.Equal(index >= 0, icon.Shown != null);
    }

    /// <summary>
    /// An unknown key is shown as it stands, and the default is used when the key is empty. With
    /// both empty the label is still written, replacing "before" with an empty text.
    /// </summary>
    [Theory]
    [InlineData("NO_SUCH_KEY_IN_THE_TABLE", "", "NO_SUCH_KEY_IN_THE_TABLE")]
    [InlineData("", "Fallback", "Fallback")]
    [InlineData("", "", "")]
    public void A_locale_label_shows_its_key_s_text_or_its_default(string key, string fallback, string shown)
    {
        var go = new GameObject("label", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        text.text = "before";
        // The object is inactive while the fields are set, so UILocale first wakes with its key
        // and default in place; on an active object it would wake inside AddComponent, before
        // either was assigned.
        go.SetActive(false);
        var label = go.AddComponent<UILocale>();
        label._localeKey = key;
        label._defaultStr = fallback;
        go.SetActive(true);
        Host.Step();
        Assert.Equal(shown, text.text);
    }
}

/// <summary>Every item of the item sheet keeps one picture and one name on every screen that shows it.</summary>
public sealed class ItemLooksTests : PopupWorld
{
    [Fact]
    public void Every_item_has_the_same_picture_in_the_reward_cells_and_the_item_icons_and_a_name()
    {
        Statics.Instance.LoadTablesAndTexts();
        // Failures are gathered instead of asserted row by row, so one run names every faulty
        // item.
        var wrong = new List<string>();
        foreach (var row in Statics.Instance.item.data)
        {
            var item = new ItemIdsData(1, ItemIdsData.EItemType.ITEM, row.id);
            var cell = RewardCell.IconOf(item);
            var icon = UIItem.ArtOfKey(UIItem.KeyOf(new[] { item }, null));
            if (cell == TwinTiles.Framework.Art.ItemArt.StandInName || cell != icon) wrong.Add($"{row.id}: cell {cell}, icon {icon}");
            // A name equal to its key means the text table had no entry, since a missing text
            // comes back as the key itself.
            if (string.IsNullOrEmpty(item.name) || item.name == item.nameKey) wrong.Add($"{row.id}: no name text");
        }
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData(201, "Egg")]
    [InlineData(202, "Flour")]
    [InlineData(203, "Milk")]
    [InlineData(204, "Butter")]
    [InlineData(205, "Chocolate")]
    public void A_kitchen_ingredient_is_named_for_its_picture(int id, string name)
    {
        // The names come from the loaded tables and texts, so loading has to precede the item's
        // construction.
        Statics.Instance.LoadTablesAndTexts();
        Assert.Equal(name, new ItemIdsData(1, ItemIdsData.EItemType.ITEM, id).name);
    }
}
