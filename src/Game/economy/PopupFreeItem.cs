// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Economy;

/// <summary>The question before an unlimited item from a message is used: its name and amount, what using it does.</summary>
[Popup(TemplatePath)]
public sealed class PopupFreeItemUse : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupFreeItemUse";

    private Button? BTN_btnClose, BTN_btnUse;
    private Text? TXT_txtItemName, TXT_txtWarning, TXT_txtDesc;
    [Bind] private UIItem? ITEM_icon;
    private Action? _useCallback;

    public string ItemName => TXT_txtItemName?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_btnUse);
    }

    public void SetInfo(ItemIdsData item, Action? callback)
    {
        _useCallback = callback;
        ITEM_icon?.SetInfo(item);
        if (TXT_txtItemName != null) TXT_txtItemName.text = NameText(item);
        if (TXT_txtWarning != null) TXT_txtWarning.text = ItemAvailabilityChecker.GetWarningMessageOnUseUnlimitedItem(item);
        if (TXT_txtDesc != null) TXT_txtDesc.text = ProjectExtension.Locale("POPUP_FREE_ITEM_DESC");
    }

    /// <summary>The name without amount, then the amount with its unit in brackets.</summary>
    public static string NameText(ItemIdsData item) => item.GetNameWithoutValue() + "(" + item.GetAmount(true) + ")";

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_btnUse)
        {
            Close(true, false, false);
            _useCallback?.Invoke();
        }
    }

    internal static PopupTemplate.Parts Body<T>(string name, string title) where T : QelPopup
    {
        var parts = PopupTemplate.Create<T>(name, 540, 560);
        var body = parts.Body;
        PopupTemplate.Title(body, title);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("ITEM_icon").Anchor(0.5f, 1f, 120, 120, 0, -110).Image(ItemArt.Instance.Large("item/passive", 120)).Add<UIItem>();
        body.AddChild("TXT_txtItemName").Anchor(0.5f, 1f, 480, 44, 0, -250).Text(string.Empty, 28, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_txtWarning").Anchor(0.5f, 0.5f, 480, 80, 0, -40).Text(string.Empty, 24, PlaceholderArt.Berry);
        return parts;
    }

    private static GameObject Build()
    {
        var (root, body) = Body<PopupFreeItemUse>("PopupFreeItemUse", "Use item");
        body.AddChild("TXT_txtDesc").Anchor(0.5f, 0f, 480, 50, 0, 150).Text(string.Empty, 22, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnUse", "Use", "ui/button_green", 0, 40);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}

/// <summary>Why an unlimited item from a message cannot be used now.</summary>
[Popup(TemplatePath)]
public sealed class PopupFreeItemFail : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupFreeItemFail";

    private Button? BTN_btnClose, BTN_btnOk;
    private Text? TXT_txtItemName, TXT_txtWarning;
    [Bind] private UIItem? ITEM_icon;

    public string Warning => TXT_txtWarning?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_btnOk);
    }

    public void SetInfo(ItemIdsData item)
    {
        ITEM_icon?.SetInfo(item);
        if (TXT_txtItemName != null) TXT_txtItemName.text = PopupFreeItemUse.NameText(item);
        if (TXT_txtWarning != null) TXT_txtWarning.text = ItemAvailabilityChecker.GetDescOnUseFailUnlimitedItem(item);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose || button == BTN_btnOk) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupFreeItemUse.Body<PopupFreeItemFail>("PopupFreeItemFail", "Not now");
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 40);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
