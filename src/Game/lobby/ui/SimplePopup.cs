// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The common message popup: one button (<see cref="Alert"/>) or two (<see cref="Confirm"/>), shown at once or
/// reserved behind the open popups with one static call. Its button runs the caller's action, then closes it.
/// </summary>
[Popup("Prefabs/Popup/SimplePopup", nameof(Build), sync: true)]
public sealed class SimplePopup : QelPopup
{
    public enum EButtonType
    {
        Alert = 0,
        Confirm = 1,
    }

    public const string BT_YES = "POPUP_COMMON_BT_YES";
    public const string BT_NO = "POPUP_COMMON_BT_NO";
    public const string BT_OK = "POPUP_COMMON_BT_OK";
    public const string BT_CLOSE = "POPUP_COMMON_BT_CLOSE";

    /// <summary>A description taller than this grows the background by half the excess.</summary>
    public const float DescHeightLimit = 240f;

    private Image? IMG_background;
    private Button? BTN_left;
    private Button? BTN_right;
    private Button? BTN_center;
    private Text? TXT_desc;
    private Text? TXT_left;
    private Text? TXT_right;
    private Text? TXT_center;

    private Action? _leftAction;
    private Action? _rightAction;
    private Action? _centerAction;

    public EButtonType alarmType { get; private set; }
    public string DescText => TXT_desc?.text ?? string.Empty;
    public string LeftText => TXT_left?.text ?? string.Empty;
    public string RightText => TXT_right?.text ?? string.Empty;
    public string CenterText => TXT_center?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_left);
        Listen(BTN_right);
        Listen(BTN_center);
    }

    /// <summary>A one-button message; an empty button text becomes the text of <see cref="BT_OK"/>.</summary>
    public static void Alert(string inDescText, Action<SimplePopup>? inCreationCallback = null, Action? inCenterButtonClick = null,
        string? inButtonText = null, bool inReserve = false)
    {
        var button = string.IsNullOrEmpty(inButtonText) ? ProjectExtension.Locale(BT_OK) : inButtonText;
        ShowOrReserve(p =>
        {
            p.SetAlertInfo(inDescText, button, inCenterButtonClick);
            inCreationCallback?.Invoke(p);
        }, inReserve);
    }

    /// <summary>A yes-or-no question; empty button texts become those of <see cref="BT_YES"/> and <see cref="BT_NO"/>.</summary>
    public static void Confirm(string inText, Action<SimplePopup>? inCreationCallback = null, Action? inYesCallback = null,
        Action? inNoCallback = null, string? inYesButtonText = null, string? inNoButtonText = null, bool inReserve = false)
    {
        var yes = string.IsNullOrEmpty(inYesButtonText) ? ProjectExtension.Locale(BT_YES) : inYesButtonText;
        var no = string.IsNullOrEmpty(inNoButtonText) ? ProjectExtension.Locale(BT_NO) : inNoButtonText;
        ShowOrReserve(p =>
        {
            p.SetConfirmInfo(inText, yes, no, inYesCallback, inNoCallback);
            inCreationCallback?.Invoke(p);
        }, inReserve);
    }

    private static void ShowOrReserve(Action<SimplePopup> create, bool reserve)
    {
        if (reserve) PopupManager.Instance.Reserve<SimplePopup>(create, null, null, false);
        else PopupManager.Instance.Show<SimplePopup>(create, null, null, false);
    }

    public void SetAlertInfo(string inDesc, string inButtonText, Action? inCenterButtonCallback)
    {
        alarmType = EButtonType.Alert;
        SetText(TXT_desc, inDesc);
        SetText(TXT_center, inButtonText);
        GrowBackground();
        BTN_left.SetActive(false);
        BTN_right.SetActive(false);
        BTN_center.SetActive(true);
        _centerAction = inCenterButtonCallback;
    }

    public void SetConfirmInfo(string inText, string inYesButtonText, string inNoButtonText, Action? inYesCallback, Action? inNoCallback)
    {
        alarmType = EButtonType.Confirm;
        SetText(TXT_desc, inText);
        SetText(TXT_right, inYesButtonText);
        SetText(TXT_left, inNoButtonText);
        GrowBackground();
        BTN_left.SetActive(true);
        BTN_right.SetActive(true);
        BTN_center.SetActive(false);
        _leftAction = inNoCallback;
        _rightAction = inYesCallback;
    }

    private static void SetText(Text? text, string? value)
    {
        if (text != null) text.text = value ?? string.Empty;
    }

    private void GrowBackground()
    {
        if (IMG_background != null && TXT_desc != null)
            GrowBackground(IMG_background.rectTransform, TXT_desc.preferredHeight, DescHeightLimit, 0.5f);
    }

    /// <summary>Adds (h - limit) x factor to the background's height when the text's preferred height h passes the limit.</summary>
    public static void GrowBackground(RectTransform background, float preferredHeight, float limit, float factor)
    {
        if (preferredHeight <= limit) return;
        var size = background.sizeDelta;
        background.sizeDelta = new Vector2(size.X, size.Y + (preferredHeight - limit) * factor);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        Action? action = null;
        if (button != null && button == BTN_left) action = _leftAction;
        else if (button != null && button == BTN_right) action = _rightAction;
        else if (button != null && button == BTN_center) action = _centerAction;
        action?.Invoke();
        Close(true, false, false);
    }

    /// <summary>A question waits for its answer; a message runs its action and closes.</summary>
    public override bool OnCloseBackButton()
    {
        switch (alarmType)
        {
            case EButtonType.Confirm:
                return false;
            case EButtonType.Alert:
                _centerAction?.Invoke();
                return base.OnCloseBackButton();
            default:
                return base.OnCloseBackButton();
        }
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<SimplePopup>("SimplePopup", 600, 440);
        // The panel is the background that grows with a long description.
        body.Go.transform.Find("IMG_panel")!.gameObject.name = "IMG_background";
        body.AddChild("IMG_inset").Stretch(40, 140, 40, 40).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_desc").Stretch(60, 150, 60, 50).Text(string.Empty, 32, PlaceholderArt.Brown);
        Label(PopupTemplate.Button(body, "BTN_left", "No", "ui/button_orange", -130, 30), "TXT_left");
        Label(PopupTemplate.Button(body, "BTN_right", "Yes", "ui/button_green", 130, 30), "TXT_right");
        Label(PopupTemplate.Button(body, "BTN_center", "OK", "ui/button_green", 0, 30), "TXT_center");
        return root;
    }

    private static void Label(UiNode button, string name) => button.Go.transform.Find("TXT_label")!.gameObject.name = name;
}
