// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// A question with two buttons: cancel and OK, or close and the customer centre. The answer (true for OK) goes
/// to the callback after the popup closed by a button; the back key closes it without an answer.
/// </summary>
[Popup("Prefabs/Popup/PopupConfirm", nameof(Build))]
public sealed class PopupConfirm : QelPopup
{
    public enum EConfirmMode
    {
        CANCEL_OK = 0,
        CUSTOMER_EXIT = 1,
    }

    private Image? IMG_background;
    private Image? IMG_messageBack;
    public Image? MessageBack => IMG_messageBack;
    private Button? BTN_btnCustomer;
    private Button? BTN_btnCancel;
    private Button? BTN_btnOk;
    private Button? BTN_btnClose;
    private Text? TXT_txtMessage;
    private Text? TXT_txtAlertMessage;
    private GameObject? OBJ_buttons;
    public GameObject? Buttons => OBJ_buttons;

    private Action<bool>? _resultCallback;
    private EConfirmMode _mode;

    public EConfirmMode mode => _mode;
    public string Message => TXT_txtMessage?.text ?? string.Empty;

    /// <summary>
    /// Keep base.Awake() first: Listen is handed the button fields, and nothing in this class fills
    /// them itself.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnCustomer);
        Listen(BTN_btnCancel);
        Listen(BTN_btnOk);
        Listen(BTN_btnClose);
    }

    /// <summary>
    /// The mode picks which pair of buttons shows, and the callback waits in _resultCallback until
    /// Answer takes it. Null texts are written as empty strings, and a null callback means that
    /// nobody hears the answer.
    /// </summary>
    public void SetInfo(EConfirmMode inMode = EConfirmMode.CANCEL_OK, string? inMsg = null, string? inAlert = null, Action<bool>? inCallback = null)
    {
        // The switch below only turns buttons on, so all four go off first; otherwise a second
        // SetInfo with another mode would leave both pairs lying over each other.
        BTN_btnCustomer.SetActive(false);
        BTN_btnCancel.SetActive(false);
        BTN_btnOk.SetActive(false);
        BTN_btnClose.SetActive(false);
        _mode = inMode;
        _resultCallback = inCallback;
        switch (inMode)
        {
            case EConfirmMode.CANCEL_OK:
                BTN_btnOk.SetActive(true);
                BTN_btnCancel.SetActive(true);
                break;
            case EConfirmMode.CUSTOMER_EXIT:
                BTN_btnClose.SetActive(true);
                BTN_btnCustomer.SetActive(true);
                break;
            // With an unknown mode no button would be left to press, so the popup closes itself
            // and tells the caller false at once.
            default:
                QelDebug.LogWarningFormat("[PopupConfirm : SetInfo] Invalid inMode. inMode:{0}, inMsg:{1}, inAlert:{2}", inMode, inMsg, inAlert);
                Close(true, false, false);
                inCallback?.Invoke(false);
                break;
        }
        if (TXT_txtMessage != null) TXT_txtMessage.text = inMsg ?? string.Empty;
        if (TXT_txtAlertMessage != null)
        {
            TXT_txtAlertMessage.text = inAlert ?? string.Empty;
            // The template creates this line inactive, and only a non-empty alert switches it on.
            if (!string.IsNullOrEmpty(inAlert)) TXT_txtAlertMessage.gameObject.SetActive(true);
        }
        // This has to follow the text assignment, because preferredHeight is measured from the
        // message now in the field.
        if (IMG_background != null && TXT_txtMessage != null)
            SimplePopup.GrowBackground(IMG_background.rectTransform, TXT_txtMessage.preferredHeight, PopupAlert.MessageHeightLimit, 1f);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // An unbound button field is null as well, so without this check a null press would equal
        // it and could be taken for a cancel.
        if (button == null) return;
        if (button == BTN_btnCancel || button == BTN_btnClose) Answer(false);
        else if (button == BTN_btnOk) Answer(true);
        // The help desk opens over this popup, which stays open and answers nothing.
        else if (button == BTN_btnCustomer) CustomerCentre.Open();
    }

    private void Answer(bool result)
    {
        // The field is emptied before closing, so a second press while the popup goes away finds
        // null and the caller gets one answer at most. The local copy keeps the callback for the
        // call after Close, by which time the field is already null.
        var callback = _resultCallback;
        _resultCallback = null;
        Close(true, false, false);
        callback?.Invoke(result);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupConfirm>("PopupConfirm", 600, 460);
        // The fields are bound by node name, so the template's panel must take the name of the
        // IMG_background field; SetInfo then resizes it to fit the message.
        body.Go.transform.Find("IMG_panel")!.gameObject.name = "IMG_background";
        PopupTemplate.Title(body, "Confirm");
        body.AddChild("IMG_messageBack").Stretch(40, 150, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_txtMessage").Stretch(60, 200, 60, 96).Text(string.Empty, 32, PlaceholderArt.Brown);
        body.AddChild("TXT_txtAlertMessage").Stretch(60, 156, 60, 290).Text(string.Empty, 26, PlaceholderArt.Berry).Active(false);
        var buttons = body.AddChild("OBJ_buttons").Stretch();
        // The two pairs share their places: Cancel and Close at x -130, OK and Help centre at x
        // 130. That works only because SetInfo shows one pair at a time.
        PopupTemplate.Button(buttons, "BTN_btnCancel", "Cancel", "ui/button_orange", -130, 36);
        PopupTemplate.Button(buttons, "BTN_btnOk", "OK", "ui/button_green", 130, 36);
        PopupTemplate.Button(buttons, "BTN_btnClose", "Close", "ui/button_orange", -130, 36);
        PopupTemplate.Button(buttons, "BTN_btnCustomer", "Help centre", "ui/button_blue", 130, 36);
        return root;
    }
}
