// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>One item of an offer or reward popup: its icon, and its count or, for an unlimited item, its duration.</summary>
public sealed class UIPopupOfferRewardItem : QelUI
{
    public const string TemplatePath = "Prefabs/UI/Reward/UIPopupOfferRewardItem";

    private Image? IMG_TimeBG;
    private Text? TXT_ItemCount;
    private Text? TXT_Time;
    private UIItem? ITEM_Item;

    public ItemIdsData Item { get; private set; }
    /// <summary>
    /// Reads as empty while the label is hidden, so text left over from an earlier item is not
    /// reported; TimeText does the same.
    /// </summary>
    public string CountText => TXT_ItemCount != null && TXT_ItemCount.gameObject.activeSelf ? TXT_ItemCount.text : string.Empty;
    public string TimeText => TXT_Time != null && TXT_Time.gameObject.activeSelf ? TXT_Time.text : string.Empty;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        // Falls back to a search of the children, inactive ones included, when binding gave no
        // icon.
        ITEM_Item ??= GetComponentInChildren<UIItem>(true);
    }

    public void SetInfo(ItemIdsData inItem)
    {
        Item = inItem;
        // The postfix list gives currencies their heap icon above five: 6 coins use "coin_multi",
        // 5 use "coin".
        ITEM_Item?.SetInfo(inItem, UIItem.COMMON_GOODS_POSTFIX);
        bool unlimited = inItem.IsUnlimitedItem();
        // Both sides are switched each time, so a cell can be reused for another kind of item.
        IMG_TimeBG.SetActive(unlimited);
        TXT_Time.SetActive(unlimited);
        TXT_ItemCount.SetActive(!unlimited);
        if (unlimited && TXT_Time != null) TXT_Time.text = inItem.GetValue().ToString(CultureInfo.InvariantCulture);
        // The format keeps a zero visible as "0" and groups thousands, so 1500 reads "1,500".
        if (!unlimited && TXT_ItemCount != null) TXT_ItemCount.text = inItem.item_count.ToString("#,##0", CultureInfo.InvariantCulture);
    }

    /// <summary>A cell of the given size; the five sizes of the reward popup differ only in it.</summary>
    public static GameObject Build(string name, float size)
    {
        // The cell is 30 taller than wide to leave room for the count below: size 110 gives 110 by
        // 140, with an icon of about 77. Child names must match the field names, or binding finds
        // nothing.
        var root = UiNode.Template(name).Size(size, size + 30);
        root.AddChild("IMG_back").Stretch(0, 30, 0, 0).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        root.AddChild("ITEM_Item").Anchor(0.5f, 1f, size * 0.7f, size * 0.7f, 0, -size * 0.12f)
            .Image(ItemArt.Instance.Large(ItemArt.StandInName, (int)(size * 0.7f))).Add<UIItem>();
        // The time and count share the same bottom strip, so the time parts start hidden and
        // SetInfo shows one side.
        root.AddChild("IMG_TimeBG").Anchor(0.5f, 0f, size, 34, 0, 0).Image(PlaceholderArt.Instance.Get("ui/button_blue"), type: ImageType.Sliced).Active(false);
        root.AddChild("TXT_Time").Anchor(0.5f, 0f, size, 34, 0, 0).Text(string.Empty, 24, Color.white, bold: true).Active(false);
        root.AddChild("TXT_ItemCount").Anchor(0.5f, 0f, size, 34, 0, 0).Text(string.Empty, 26, PlaceholderArt.Brown, bold: true);
        // Added last, when the named children that Awake binds already exist.
        root.Go.AddComponent<UIPopupOfferRewardItem>();
        return root;
    }

    /// <summary>
    /// Runs when the module loads and registers only the builder; the cell is built when the
    /// builder is called.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, () => Build("UIPopupOfferRewardItem", 110));
}
