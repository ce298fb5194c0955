// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;

namespace TwinTiles.Startup.Popups;

/// <summary>
/// Offers a guest the messenger login: on the player's yes the platform choice goes back to the messenger and the
/// game returns to the title (no logout: the agreements stay), where the login buttons show again.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupGuestLogin : QelPopup
{
    /// <summary>
    /// The Popup attribute on the class takes this path together with Build, which makes the
    /// template in code.
    /// </summary>
    public const string TemplatePath = "Prefabs/Popup/PopupGuestLogin";

    /// <summary>
    /// Each name must equal the name of a child that Build adds, letter for letter. Renaming only
    /// one side breaks the binding, and OnButtonEvent then has no button to compare with.
    /// </summary>
    private Button? BTN_btnClose, BTN_kakaoLoginButton;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_kakaoLoginButton);
    }

    public void SetLocale() { }
    public void SetInfo() { }

    /// <summary>
    /// Compares the pressed button with the two bound fields. Close ends the popup at once, while
    /// login only opens a confirm popup and leaves this one open, so nothing changes until
    /// OnConfirm gets the answer.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_kakaoLoginButton)
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("CONFIRM_LOGIN"), string.Empty, OnConfirm));
    }

    /// <summary>
    /// Being static, it works on the shared login state alone and does not need the popup to exist.
    /// A "no" leaves that state as it was.
    /// </summary>
    private static void OnConfirm(bool yes)
    {
        if (!yes) return;
        // PROC_LOGIN_SNS logs in without showing its buttons when the platform's isLogin is true,
        // so the flag is dropped before the title scene is entered.
        if (Sns.Instance != null) Sns.Instance.isLogin = false;
        Sns.ClearFlatform();
        AppManager.GotoTitleScene(false);
    }

    /// <summary>
    /// Makes the object tree that the fields are bound to and returns its root, not the body that
    /// the parts are added to.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupGuestLogin>("PopupGuestLogin", 600, 500);
        body.AddChild("IMG_background").Stretch().Image(null, Color.white.WithAlpha(0f));
        PopupTemplate.Title(body, "Log in");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // The insets run left, bottom, right, top: 156 below keeps room for the button and 84
        // above for the title. On a body of 600 by 500 that leaves a panel of 520 by 260.
        var back = body.AddChild("IMG_messageBack").Stretch(40, 156, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        back.AddChild("TXT_message").Stretch(20, 10, 20, 10).Text(ProjectExtension.Locale("GUEST_LOGIN_DESC"), 30, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_kakaoLoginButton", "Messenger login", "ui/button_orange", 0, 44, 340);
        return root;
    }
}

/// <summary>The shell of a required update: nothing in the game opens it yet, and its buttons only click.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupUpdateConfirm : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupUpdateConfirm";

    /// <summary>
    /// Both names must match the buttons that Build adds.
    /// </summary>
    private Button? BTN_btnCancel, BTN_btnOk;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnCancel);
        Listen(BTN_btnOk);
    }

    public void SetLocale() { }
    public void SetInfo() { }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupUpdateConfirm>("PopupUpdateConfirm", 600, 480);
        body.AddChild("IMG_background").Stretch().Image(null, Color.white.WithAlpha(0f));
        PopupTemplate.Title(body, "Update");
        // The same insets as the login popup on a lower body: 480 less 156 and 84 leaves a panel
        // 240 high.
        var back = body.AddChild("IMG_messageBack").Stretch(40, 156, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        back.AddChild("TXT_txtMessage").Stretch(20, 10, 20, 10).Text(string.Empty, 30, PlaceholderArt.Brown);
        // The offsets -130 and 130 put the two buttons at equal distances on either side of the
        // middle, at the same height.
        PopupTemplate.Button(body, "BTN_btnCancel", "Later", "ui/button_orange", -130, 44);
        PopupTemplate.Button(body, "BTN_btnOk", "Update", "ui/button_green", 130, 44);
        return root;
    }
}

/// <summary>The shell of a suggested update: nothing in the game opens it yet, and its buttons only click.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupUpdateSuggest : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupUpdateSuggest";

    /// <summary>
    /// Bound to one button made by PopupTemplate.Button and one made by PopupTemplate.CloseButton;
    /// the names given there must stay equal to these.
    /// </summary>
    private Button? BTN_btnInstall, BTN_btnClose;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnInstall);
        Listen(BTN_btnClose);
    }

    public void SetLocale() { }
    public void SetInfo() { }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupUpdateSuggest>("PopupUpdateSuggest", 600, 480);
        body.AddChild("IMG_bg").Stretch().Image(null, Color.white.WithAlpha(0f));
        PopupTemplate.Title(body, "Update");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var back = body.AddChild("IMG_messageBack").Stretch(40, 156, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        back.AddChild("TXT_txtMessage").Stretch(20, 10, 20, 10).Text(string.Empty, 30, PlaceholderArt.Brown);
        // A single button, so its horizontal offset is 0 where the two-button popup uses -130 and
        // 130.
        PopupTemplate.Button(body, "BTN_btnInstall", "Install", "ui/button_green", 0, 44);
        return root;
    }
}
