// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// A message where the player cannot go on without help: a close button and one to the customer centre, which
/// opens over it. The back key does not close it.
/// </summary>
[Popup("Prefabs/Popup/SimplePopupHelpDesk", nameof(Build), sync: true)]
public sealed class SimplePopupHelpDesk : QelPopup
{
    private Image? IMG_background;
    private Button? BTN_close;
    private Button? BTN_customer;
    private Text? TXT_desc;
    private Text? TXT_customer;

    public string DescText => TXT_desc?.text ?? string.Empty;
    public string CustomerText => TXT_customer?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
        Listen(BTN_customer);
    }

    public void SetInfo(string inDescText, Action? inCloseCallback = null)
    {
        if (TXT_customer != null) TXT_customer.text = ProjectExtension.Locale("POPUP_OPTION_CUSTOMER_BTN");
        if (TXT_desc != null) TXT_desc.text = inDescText ?? string.Empty;
        if (IMG_background != null && TXT_desc != null)
            SimplePopup.GrowBackground(IMG_background.rectTransform, TXT_desc.preferredHeight, SimplePopup.DescHeightLimit, 0.5f);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_close) Close(true, false, false);
        else if (button == BTN_customer) CustomerCentre.Open();
    }

    /// <summary>The back key does nothing: the message waits for its close or its way to help.</summary>
    public override bool OnCloseBackButton() => false;

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<SimplePopupHelpDesk>("SimplePopupHelpDesk", 600, 480);
        body.Go.transform.Find("IMG_panel")!.gameObject.name = "IMG_background";
        PopupTemplate.Title(body, "Help");
        body.AddChild("IMG_inset").Stretch(40, 150, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_desc").Stretch(60, 160, 60, 96).Text(string.Empty, 30, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_close", "Close", "ui/button_orange", -130, 36);
        var customer = PopupTemplate.Button(body, "BTN_customer", "Help centre", "ui/button_blue", 130, 36);
        customer.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_customer";
        return root;
    }
}
