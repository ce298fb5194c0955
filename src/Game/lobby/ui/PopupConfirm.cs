// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// A question with two buttons: OK and cancel, or close and the customer centre. The answer (true for OK) goes
/// to the callback given to <see cref="SetInfo"/> once, when the popup closes.
/// </summary>
[Popup(TemplatePath, sync: true)]
public sealed class PopupConfirm : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupConfirm";

    public enum MODE
    {
        CANCEL_OK = 0,
        CUSTOMER_EXIT = 1,
    }

    private Text? TXT_message;
    private Text? TXT_alert;
    private Button? BTN_ok;
    private Button? BTN_cancel;
    private Button? BTN_close;
    private Button? BTN_customer;

    private Action<bool>? _answerCallback;
    private bool _answer;

    public MODE mode { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
        Listen(BTN_cancel);
        Listen(BTN_close);
        Listen(BTN_customer);
    }

    public void SetInfo(MODE inMode, string inMessage, string? inAlert, Action<bool>? inCallback)
    {
        _answerCallback = inCallback;
        if (inMode is not (MODE.CANCEL_OK or MODE.CUSTOMER_EXIT))
        {
            QelDebug.LogWarningFormat("[PopupConfirm::SetInfo] unknown mode {0}.", inMode);
            _answer = false;
            Close(true, false, false);
            return;
        }
        mode = inMode;
        if (TXT_message != null) TXT_message.text = inMessage ?? string.Empty;
        if (TXT_alert != null)
        {
            TXT_alert.text = inAlert ?? string.Empty;
            TXT_alert.gameObject.SetActive(!string.IsNullOrEmpty(inAlert));
        }
        BTN_ok.SetActive(inMode == MODE.CANCEL_OK);
        BTN_cancel.SetActive(inMode == MODE.CANCEL_OK);
        BTN_customer.SetActive(inMode == MODE.CUSTOMER_EXIT);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_customer)
        {
            var url = Statics.Instance.systems.Get("customer_url", string.Empty);
            if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
        }
        _answer = button == BTN_ok;
        Exit();
    }

    public override bool OnCloseBackButton()
    {
        if (!_isAnimatingNow) _answer = false;
        return base.OnCloseBackButton();
    }

    protected override void PostClose()
    {
        var callback = _answerCallback;
        _answerCallback = null;
        callback?.Invoke(_answer);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupConfirm>("PopupConfirm", 600, 480);
        PopupTemplate.Title(body, "Confirm");
        PopupTemplate.CloseButton(body);
        body.AddChild("IMG_inset").Stretch(40, 156, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_message").Stretch(60, 200, 60, 96).Text(string.Empty, 32, PlaceholderArt.Brown);
        body.AddChild("TXT_alert").Stretch(60, 160, 60, 300).Text(string.Empty, 26, PlaceholderArt.Berry);
        PopupTemplate.Button(body, "BTN_cancel", "Cancel", "ui/button_orange", -130, 44);
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 130, 44);
        PopupTemplate.Button(body, "BTN_customer", "Help centre", "ui/button_blue", 0, 44, 300);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
