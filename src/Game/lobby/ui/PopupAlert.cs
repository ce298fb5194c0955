using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;

namespace TwinTiles.Lobby.UI;

public enum EAlertMode
{
    CLOSE = 0,
    CONFIRM = 1,
    RETRY = 2,
    MESSAGE_BOX = 3,
    PUSH = 4,
}

/// <summary>
/// The common alert: a message with the buttons of its mode. The close callback runs when it closes;
/// its table tells under <see cref="ResultKey"/> whether the player chose the main button.
/// </summary>
[Popup(TemplatePath)]
public class PopupAlert : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupAlert";
    public const string ResultKey = "alert_result";
    /// <summary>Set in the close table when the back key closed the popup.</summary>
    public const string BackKey = "alert_back";

    protected Text? TXT_title;
    protected Text? TXT_message;
    protected Button? BTN_ok;
    protected Button? BTN_cancel;
    protected Button? BTN_close;

    public EAlertMode mode { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
        Listen(BTN_cancel);
        Listen(BTN_close);
    }

    public void SetInfo(EAlertMode inMode, string inMsg)
    {
        mode = inMode;
        if (TXT_message != null) TXT_message.text = inMsg ?? string.Empty;
        var (main, second, closeable) = inMode switch
        {
            EAlertMode.CONFIRM => ("OK", "Cancel", true),
            EAlertMode.RETRY => ("Retry", null, false),
            EAlertMode.CLOSE => ("Close", null, true),
            _ => ("OK", (string?)null, true),
        };
        SetLabel(BTN_ok, main);
        SetLabel(BTN_cancel, second);
        BTN_close?.gameObject.SetActive(closeable);
        // One button sits in the middle, two share the row.
        if (BTN_ok != null) ((RectTransform)BTN_ok.transform).anchoredPosition = new Vector2(second == null ? 0 : 130, 44);
        if (BTN_cancel != null) ((RectTransform)BTN_cancel.transform).anchoredPosition = new Vector2(-130, 44);
    }

    /// <summary>Renames the main button after <see cref="SetInfo"/>.</summary>
    public void SetMainLabel(string label) => SetLabel(BTN_ok, label);

    /// <summary>Renames the second button after <see cref="SetInfo"/> (in modes that show it).</summary>
    public void SetSecondLabel(string label)
    {
        if (BTN_cancel != null && BTN_cancel.gameObject.activeSelf) SetLabel(BTN_cancel, label);
    }

    private static void SetLabel(Button? button, string? label)
    {
        if (button == null) return;
        button.gameObject.SetActive(label != null);
        var text = button.GetComponentInChildren<Text>(true);
        if (text != null && label != null) text.text = label;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (_param != null)
        {
            _param[ResultKey] = button != null && button == BTN_ok;
            // The corner cross dismisses as the back key does.
            if (button != null && button == BTN_close) _param[BackKey] = true;
        }
        Exit();
    }

    public override bool OnCloseBackButton()
    {
        if (!_isAnimatingNow && _param != null)
        {
            _param[ResultKey] = false;
            _param[BackKey] = true;
        }
        return base.OnCloseBackButton();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAlert>("PopupAlert", 600, 460);
        PopupTemplate.Title(body, "Notice");
        PopupTemplate.CloseButton(body);
        body.AddChild("IMG_inset").Stretch(40, 156, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_message").Stretch(60, 166, 60, 96).Text(string.Empty, 34, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_cancel", "Cancel", "ui/button_orange", -130, 44);
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 130, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
