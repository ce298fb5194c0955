// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Economy;

/// <summary>The question before an unlimited item from a message is used: its name and amount, what using it does.</summary>
[Popup("Prefabs/Popup/PopupFreeItemUse", nameof(Build))]
public sealed class PopupFreeItemUse : MiniPopup
{
    private Text? TXT_txtItemName, TXT_txtWarning, TXT_txtDesc;
    [Bind] private UIItem? ITEM_icon;

    private static readonly MiniLook s_look = ItemLook("PopupFreeItemUse", "Use item", new MiniButton("BTN_btnUse", "Use"),
        new MiniText("TXT_txtWarning", 24, 70) { Color = PlaceholderArt.Berry }, new MiniText("TXT_txtDesc", 22, 44));

    protected override MiniLook Look => s_look;

    public string ItemName => TXT_txtItemName?.text ?? string.Empty;

    public void SetInfo(ItemIdsData item, Action? callback)
    {
        OnConfirm(callback);
        ITEM_icon?.SetInfo(item);
        if (TXT_txtItemName != null) TXT_txtItemName.text = NameText(item);
        if (TXT_txtWarning != null) TXT_txtWarning.text = ItemAvailabilityChecker.GetWarningMessageOnUseUnlimitedItem(item);
        if (TXT_txtDesc != null) TXT_txtDesc.text = ProjectExtension.Locale("POPUP_FREE_ITEM_DESC");
    }

    /// <summary>The name without amount, then the amount with its unit in brackets.</summary>
    public static string NameText(ItemIdsData item) => item.GetNameWithoutValue() + "(" + item.GetAmount(true) + ")";

    /// <summary>The two popups' look: the item's icon and name over the texts, a close button and one below.</summary>
    internal static MiniLook ItemLook(string name, string title, MiniButton button, params MiniText[] texts) =>
        new(name, 540, 560, texts.Prepend(new MiniText("TXT_txtItemName", 28, 44, Bold: true)).ToArray(), new[] { button })
        {
            Title = title,
            CloseName = "BTN_btnClose",
            PictureName = "ITEM_icon",
            PictureSize = 120,
            Frames = new Func<int, Sprite?>[] { size => ItemArt.Instance.Large("item/passive", size) },
            ItemIcon = true,
        };

    private static GameObject Build() => Build<PopupFreeItemUse>(s_look);
}

/// <summary>Why an unlimited item from a message cannot be used now.</summary>
[Popup("Prefabs/Popup/PopupFreeItemFail", nameof(Build))]
public sealed class PopupFreeItemFail : MiniPopup
{
    private Text? TXT_txtItemName, TXT_txtWarning;
    [Bind] private UIItem? ITEM_icon;

    private static readonly MiniLook s_look = PopupFreeItemUse.ItemLook("PopupFreeItemFail", "Not now", new MiniButton("BTN_btnOk", "OK"),
        new MiniText("TXT_txtWarning", 24) { Color = PlaceholderArt.Berry });

    protected override MiniLook Look => s_look;

    public string Warning => TXT_txtWarning?.text ?? string.Empty;

    public void SetInfo(ItemIdsData item)
    {
        ITEM_icon?.SetInfo(item);
        if (TXT_txtItemName != null) TXT_txtItemName.text = PopupFreeItemUse.NameText(item);
        if (TXT_txtWarning != null) TXT_txtWarning.text = ItemAvailabilityChecker.GetDescOnUseFailUnlimitedItem(item);
    }

    private static GameObject Build() => Build<PopupFreeItemFail>(s_look);
}
