// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// Picks which button SetInfo leaves showing. Each mode has its own button except PUSH, which
/// borrows the close button and adds a line to the message.
/// </summary>
public enum EAlertMode
{
    CLOSE = 0,
    CONFIRM = 1,
    RETRY = 2,
    MESSAGE_BOX = 3,
    PUSH = 4,
}

/// <summary>
/// A message with the one button of its mode. Any button closes it; the caller hears of it through the close
/// callback given to the popup manager.
/// </summary>
[Popup("Prefabs/Popup/PopupAlert", nameof(Build))]
public class PopupAlert : QelPopup
{
    /// <summary>A message taller than this grows the background by the excess.</summary>
    public const float MessageHeightLimit = 126f;

    /// <summary>
    /// These names must equal the node names Build gives, since binding goes by name; rename a
    /// field and its node together.
    /// </summary>
    protected Image? IMG_background;
    protected Image? IMG_messageBack;
    protected Button? BTN_btnClose;
    protected Button? BTN_btnConfirm;
    protected Button? BTN_btnRetry;
    protected Button? BTN_btnMessageBox;
    protected Button? BTN_btnClose2;
    protected Text? TXT_txtMessage;

    private EAlertMode _mode;

    public EAlertMode mode => _mode;
    public string Message => TXT_txtMessage?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_btnConfirm);
        Listen(BTN_btnRetry);
        Listen(BTN_btnMessageBox);
        Listen(BTN_btnClose2);
    }

    /// <summary>
    /// Hides every button before showing the mode's own, so a second call with another mode leaves
    /// no button over from the first. A null message shows as empty text.
    /// </summary>
    public void SetInfo(EAlertMode inMode = EAlertMode.CLOSE, string? inMsg = null)
    {
        BTN_btnClose.SetActive(false);
        BTN_btnConfirm.SetActive(false);
        BTN_btnRetry.SetActive(false);
        BTN_btnMessageBox.SetActive(false);
        BTN_btnClose2.SetActive(false);
        _mode = inMode;
        var message = inMsg ?? string.Empty;
        switch (inMode)
        {
            case EAlertMode.CLOSE: BTN_btnClose.SetActive(true); break;
            case EAlertMode.CONFIRM: BTN_btnConfirm.SetActive(true); break;
            case EAlertMode.RETRY: BTN_btnRetry.SetActive(true); break;
            case EAlertMode.MESSAGE_BOX: BTN_btnMessageBox.SetActive(true); break;
            case EAlertMode.PUSH:
                BTN_btnClose.SetActive(true);
                message += ProjectExtension.Locale("POPUP_ALERT_COPY_RIGHT");
                break;
            // A value outside the enum, such as a cast 9, is logged and still gets the close
            // button, so the popup can be dismissed.
            default:
                QelDebug.LogWarningFormat("[PopupAlert : SetInfo] Invalid AlertMode. mode:{0}, message:{1}", inMode, inMsg);
                BTN_btnClose.SetActive(true);
                break;
        }
        // The text has to be set before preferredHeight is read below, or the background would be
        // sized for the previous message.
        if (TXT_txtMessage != null) TXT_txtMessage.text = message;
        if (IMG_background != null && TXT_txtMessage != null)
            SimplePopup.GrowBackground(IMG_background.rectTransform, TXT_txtMessage.preferredHeight, MessageHeightLimit, 1f);
    }

    /// <summary>
    /// The button is not examined, so a null one closes the popup too.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAlert>("PopupAlert", 600, 420);
        // The panel takes the name of the IMG_background field so that it binds and SetInfo can
        // grow it.
        body.Go.transform.Find("IMG_panel")!.gameObject.name = "IMG_background";
        PopupTemplate.Title(body, "Notice");
        body.AddChild("IMG_messageBack").Stretch(40, 150, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        // Added after IMG_messageBack so that it draws on top. On the 600 by 420 body the text
        // gets 480 by 164, inside a backing of 520 by 186.
        body.AddChild("TXT_txtMessage").Stretch(60, 160, 60, 96).Text(string.Empty, 32, PlaceholderArt.Brown);
        // The four mode buttons share one spot at the foot and overlap until SetInfo leaves a
        // single one active.
        PopupTemplate.Button(body, "BTN_btnClose", "Close", "ui/button_orange", 0, 36);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 0, 36);
        PopupTemplate.Button(body, "BTN_btnRetry", "Retry", "ui/button_green", 0, 36);
        PopupTemplate.Button(body, "BTN_btnMessageBox", "OK", "ui/button_blue", 0, 36);
        PopupTemplate.CloseButton(body, "BTN_btnClose2").Active(false);
        return root;
    }
}
