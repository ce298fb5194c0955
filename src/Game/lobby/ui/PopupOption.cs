// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.QelFcm;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Lobby.UI.Art;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Lobby.UI;

using Server = TwinTiles.Server.Server;

/// <summary>
/// The settings screen of the lobby's bottom bar: the push, mailbox-notice, music and sound switches, the player's
/// id and the versions, links to help, news and the policies, the coupon popup, and the account's login, logout
/// and deletion; outside service builds a button that downloads the static tables again.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupOption : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupOption";
    /// <summary>
    /// Equal to the height Build gives OBJ_coupon; change both together, or hiding the row leaves a
    /// gap or an overlap.
    /// </summary>
    public const float CouponRowHeight = 60f;

    /// <summary>
    /// ALL has no switch of its own: SetCheckboxIsOn ignores it. The numbers are not positions on
    /// the screen, where MESSAGE comes second, nor indexes into the sprite lists.
    /// </summary>
    public enum ECheckbox { ALL = 0, PUSH = 1, BGM = 2, SFX = 3, MESSAGE = 4 }

    /// <summary>
    /// Each field's name must equal a node's name in the template. Build renames two nodes for this
    /// reason, to TXT_topTitle and TXT_customer.
    /// </summary>
    private Image? IMG_bg_ivory_outter, IMG_bg_white_inner, IMG_bg_brown_inner, IMG_iconPush, IMG_iconMessage, IMG_iconBgm, IMG_iconSfx;
    private Button? BTN_update, BTN_userIdCopy, BTN_customer, BTN_blog, BTN_policies, BTN_unregister, BTN_close, BTN_push, BTN_message,
        BTN_bgm, BTN_sfx, BTN_socialLogin, BTN_socialLogout, BTN_staticUpdate, BTN_coupon;
    private Text? TXT_customer, TXT_topTitle, TXT_push, TXT_bgm, TXT_sfx, TXT_midTitle, TXT_userId, TXT_userIdDesc, TXT_versionDesc,
        TXT_customerDesc, TXT_helpDesc, TXT_currentVersion, TXT_latestVersion, TXT_couponDesc;
    private GameObject? OBJ_coupon;

    /// <summary>
    /// Index 0 is the background of a switch that is on, 1 of one that is off.
    /// </summary>
    private readonly Sprite[] _buttonBgSprite = OptionArt.Backgrounds.Select(OptionArt.Instance.Get).ToArray();
    /// <summary>
    /// The pictures come in pairs, on before off: push 0 and 1, message 2 and 3, music 4 and 5,
    /// sound 6 and 7. SetCheckboxIsOn and Build both count on this order.
    /// </summary>
    private readonly Sprite[] _buttonIconSprite = OptionArt.Icons.Select(OptionArt.Instance.Get).ToArray();

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_update, BTN_userIdCopy, BTN_customer, BTN_blog, BTN_policies, BTN_unregister, BTN_close, BTN_push, BTN_message,
                     BTN_bgm, BTN_sfx, BTN_socialLogin, BTN_socialLogout, BTN_staticUpdate, BTN_coupon })
            Listen(b);
    }

    /// <summary>
    /// Fills the screen from the current state before it opens: the push switch from the server's
    /// user data, the other three from the local UserConfig, the account rows from Sns and the
    /// versions from the build settings and the systems table.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        SetLocale();
        var config = UserConfig.Instance;
        // Only the string "0" shows the switch as on; missing user data shows it as off.
        SetCheckboxIsOn(ECheckbox.PUSH, ServerModel.Instance.veltis_user_data?.push_disabled == "0");
        SetCheckboxIsOn(ECheckbox.MESSAGE, config.GetKey<bool>(UserConfig.KEY_MESSAGE));
        SetCheckboxIsOn(ECheckbox.BGM, config.GetKey<bool>(UserConfig.KEY_BGM));
        SetCheckboxIsOn(ECheckbox.SFX, config.GetKey<bool>(UserConfig.KEY_SFX));
        // Without an Sns instance the player counts as a guest. The login and logout buttons lie
        // on the same spot, so exactly one of them may be active.
        bool guest = Sns.Instance?.isGuest ?? true;
        BTN_socialLogin.SetActive(guest);
        BTN_socialLogout.SetActive(!guest);
        if (TXT_userId != null) TXT_userId.text = Sns.Instance?.userInfo?.userId ?? string.Empty;
        if (TXT_currentVersion != null) TXT_currentVersion.text = ProjectExtension.Locale("POPUP_OPTION_CURRENT_VERSION", QelBuildSettings.CLIENT_VERSION);
        // When the table has no store version this stays empty, NeedsUpdate is then false, the
        // update button hides and the text says that there is no update.
        var market = Statics.Instance.systems.Get("aos_market_version", string.Empty) ?? string.Empty;
        bool update = NeedsUpdate(QelBuildSettings.CLIENT_VERSION, market);
        if (TXT_latestVersion != null)
            TXT_latestVersion.text = update ? ProjectExtension.Locale("POPUP_OPTION_LATEST_VERSION", market) : ProjectExtension.Locale("POPUP_OPTION_LATEST_VERSION_NO_UPDATE");
        BTN_update.SetActive(update);
        BTN_staticUpdate.SetActive(!QelBuildSettings.IsService);
        if (Statics.Instance.IsSubmitMode) SetCouponInvisible();
    }

    /// <summary>An update is offered only for a store version newer than this client's.</summary>
    public static bool NeedsUpdate(string? clientVersion, string? marketVersion) =>
        !string.IsNullOrEmpty(marketVersion) && QELCommon.CheckVersion(clientVersion, marketVersion) < 0;

    /// <summary>
    /// Writes the fixed labels only. The id and the two version lines are PrevOpen's, and the
    /// mailbox switch gets its label in Build; a text that is not bound is skipped.
    /// </summary>
    public void SetLocale()
    {
        void Set(Text? t, string key) { if (t != null) t.text = ProjectExtension.Locale(key); }
        Set(TXT_topTitle, "POPUP_OPTION_TOP_TITLE");
        Set(TXT_bgm, "POPUP_OPTION_CHECK_BGM");
        Set(TXT_push, "POPUP_OPTION_CHECK_PUSH");
        Set(TXT_sfx, "POPUP_OPTION_CHECK_SFX");
        Set(TXT_midTitle, "POPUP_OPTION_MID_TITLE");
        Set(TXT_userIdDesc, "POPUP_OPTION_USER_ID_DESC");
        Set(TXT_versionDesc, "POPUP_OPTION_VERSION_DESC");
        Set(TXT_customerDesc, "POPUP_OPTION_CUSTOMER_DESC");
        Set(TXT_helpDesc, "POPUP_OPTION_HELP_DESC");
        Set(TXT_couponDesc, "POPUP_OPTION_COUPON_DESC");
        Set(TXT_customer, "POPUP_OPTION_CUSTOMER_BTN");
    }

    /// <summary>The switch's background (0 on, 1 off) and its own on or off picture.</summary>
    public void SetCheckboxIsOn(ECheckbox target, bool isOn)
    {
        // The third value is where the switch's pair begins in _buttonIconSprite. MESSAGE turned
        // off, for example, gets background 1 and icon 2 + 1 = 3.
        var (button, icon, first) = target switch
        {
            ECheckbox.PUSH => (BTN_push, IMG_iconPush, 0),
            ECheckbox.MESSAGE => (BTN_message, IMG_iconMessage, 2),
            ECheckbox.BGM => (BTN_bgm, IMG_iconBgm, 4),
            ECheckbox.SFX => (BTN_sfx, IMG_iconSfx, 6),
            _ => ((Button?)null, (Image?)null, -1),
        };
        // ALL and unknown values end here, before -1 could be used as an index.
        if (first < 0) return;
        if (button?.GetComponent<Image>() is { } bg) bg.sprite = _buttonBgSprite[isOn ? 0 : 1];
        if (icon != null) icon.sprite = _buttonIconSprite[first + (isOn ? 0 : 1)];
    }

    /// <summary>The index in the sprite lists the switch shows now: (background, icon); for tests and the window check.</summary>
    public (int background, int icon) SpriteIndexOf(ECheckbox target)
    {
        var (button, icon) = target switch
        {
            ECheckbox.PUSH => (BTN_push, IMG_iconPush),
            ECheckbox.MESSAGE => (BTN_message, IMG_iconMessage),
            ECheckbox.BGM => (BTN_bgm, IMG_iconBgm),
            ECheckbox.SFX => (BTN_sfx, IMG_iconSfx),
            _ => ((Button?)null, (Image?)null),
        };
        // Finds the sprites by comparing them with this popup's own lists, so an even icon index
        // means on and an odd one off. A missing image, or a sprite from elsewhere, gives -1.
        return (Array.IndexOf(_buttonBgSprite, button?.GetComponent<Image>()?.sprite), Array.IndexOf(_buttonIconSprite, icon?.sprite));
    }

    /// <summary>Hides the coupon row and closes its gap: the backgrounds' bottoms and the login buttons move up by 60.</summary>
    public void SetCouponInvisible()
    {
        OBJ_coupon?.SetActive(false);
        // offsetMin is the lower left corner, so adding to its y lifts the bottom edge and leaves
        // the top where it is. Both loops add to the present values, so one call per popup
        // instance is right: a second would shift everything by another 60.
        foreach (var img in new[] { IMG_bg_ivory_outter, IMG_bg_white_inner, IMG_bg_brown_inner })
            if (img != null) img.rectTransform.offsetMin += new Vector2(0, CouponRowHeight);
        // Both buttons move, though only one is visible, so they keep sharing one place. Their y
        // from the bottom goes from 270 to 330.
        foreach (var b in new[] { BTN_socialLogin, BTN_socialLogout })
            if (b != null) b.GetComponent<RectTransform>()!.anchoredPosition += new Vector2(0, CouponRowHeight);
    }

    /// <summary>
    /// The address written here is used when the systems table has no blog_url.
    /// </summary>
    public static string GetBlogUrl() => Statics.Instance.systems.Get("blog_url", "https://twintiles.example.org/news") ?? string.Empty;

    /// <summary>
    /// Presses during the open or close animation are dropped, so a button cannot act twice or on a
    /// popup that is leaving. The branches only dispatch: local switches go to Flip, push goes to
    /// the server, and account changes and the policies ask through Confirm first.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        var systems = Statics.Instance.systems;
        if (button == BTN_close) Exit();
        else if (button == BTN_unregister) AskUnregister();
        else if (button == BTN_policies) OpenPolicies();
        else if (button == BTN_userIdCopy)
        {
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("POPUP_OPTION_COPY")));
            HarrowindNativeExtension.Instance.SetTextToSystemClipboard(Sns.Instance?.userInfo?.userId ?? string.Empty);
        }
        else if (button == BTN_customer) CustomerCentre.Open();
        else if (button == BTN_update) WebPages.OpenInBrowser(QELCommon.marketUrl);
        else if (button == BTN_blog) PopupManager.Instance.Show<PopupNotice>(p => p.SetInfo(GetBlogUrl(), false));
        else if (button == BTN_coupon) PopupManager.Instance.Show<PopupCoupon>();
        else if (button == BTN_push) TogglePush();
        else if (button == BTN_message) Flip(UserConfig.KEY_MESSAGE, ECheckbox.MESSAGE, null);
        else if (button == BTN_bgm) Flip(UserConfig.KEY_BGM, ECheckbox.BGM, on => SoundManager.Instance.SetMuteBGM(!on));
        else if (button == BTN_sfx) Flip(UserConfig.KEY_SFX, ECheckbox.SFX, on => SoundManager.Instance.SetMuteSFX(!on));
        else if (button == BTN_socialLogin) SocialLogin();
        else if (button == BTN_socialLogout) SocialLogout();
        else if (button == BTN_staticUpdate && !QelBuildSettings.IsService) MainSceneMain.Instance?.DownloadStatics();
    }

    /// <summary>
    /// Turns over a switch that lives only in UserConfig: the new value is saved, then applied,
    /// then drawn. The stored value means "on" while the sound manager takes "mute", which is why
    /// the music and sound callers pass !on; the mailbox notice has nothing to apply and passes
    /// null.
    /// </summary>
    private void Flip(string key, ECheckbox box, Action<bool>? apply)
    {
        var config = UserConfig.Instance;
        bool on = !config.GetKey<bool>(key);
        config.SetKey(key, on);
        apply?.Invoke(on);
        SetCheckboxIsOn(box, on);
    }

    private void OpenPolicies()
    {
        // The address is checked before the question is asked, so the player never confirms
        // something that cannot open.
        var url = Statics.Instance.systems.Get("service_policy_url", string.Empty);
        if (string.IsNullOrEmpty(url))
        {
            QelDebug.LogWarning("[PopupOption] the systems table has no service_policy_url; the policies cannot be shown.");
            return;
        }
        Confirm("POPUP_OPTION_POLICIES", () => PopupManager.Instance.Show<PopupWebView>(p => p.SetInfo(url)));
    }

    /// <summary>
    /// Unlike the local switches, push changes only after the server has agreed: a failed request
    /// hides the loading sign and leaves the switch and the subscription status as they were.
    /// </summary>
    private void TogglePush()
    {
        SimpleLoading.Show(true);
        // This is the state being asked for, not the present one: "0" now gives true, a request to
        // disable, and "1" gives false. The value is read anew at each press and not written here,
        // so the next toggle relies on the user data being current.
        bool disabled = ServerModel.Instance.veltis_user_data?.push_disabled != "1";
        Server.Instance.register_pushtoken_disable(ok =>
        {
            SimpleLoading.Hide();
            if (!ok) return;
            // The local subscription status follows the answer; only switching push on also
            // subscribes to the all-user messages.
            if (disabled) QelFcmInit.SubscribedStatus = QelFcmInit.ESubscribed.UNSUBSCRIBED;
            else
            {
                QelFcmInit.SubscribedStatus = QelFcmInit.ESubscribed.SUBSCRIBED;
                QelFcmInit.SubscribeAllUser();
            }
            // The reply may arrive after this popup was destroyed, so only the drawing is guarded;
            // the status above and the alert below do not need the popup.
            if (this.IsAlive()) SetCheckboxIsOn(ECheckbox.PUSH, !disabled);
            // The notice names the day of the choice, taken from the device's local clock.
            var date = TimeManager.GetPlainDate(DateTime.Now);
            PopupManager.Instance.Show<PopupAlert>(p =>
                p.SetInfo(EAlertMode.PUSH, ProjectExtension.Locale(disabled ? "POPUP_ALERT_PUSH_DISAGREE" : "POPUP_ALERT_PUSH_AGREE", date)));
        }, disabled, true);
    }

    /// <summary>
    /// A guest goes back to the title scene to log in, and the login state is cleared before the
    /// scene changes.
    /// </summary>
    private static void SocialLogin() =>
        Confirm("CONFIRM_LOGIN", () =>
        {
            if (Sns.Instance is { } sns) sns.isLogin = false;
            Sns.ClearFlatform();
            AppManager.GotoTitleScene(false);
        });

    /// <summary>
    /// The title scene comes only from Logout's callback, so the logout has answered before the
    /// scene changes. Without an Sns instance there is nothing to log out and OK does nothing.
    /// </summary>
    private static void SocialLogout() =>
        Confirm("CONFIRM_LOGOUT", () =>
        {
            if (Sns.Instance is not { } sns) return;
            sns.Logout(_ => AppManager.GotoTitleScene(true));
        });

    /// <summary>
    /// Two questions in a row: the second appears only after OK on the first, and the deletion
    /// starts only after OK on both. Cancel or the back key at either one ends it.
    /// </summary>
    private static void AskUnregister() =>
        Confirm("POPUP_OPTION_UNREGISTER", () => Confirm("POPUP_OPTION_UNREGISTER_CONFIRM", () => OnUnregister(true)));

    /// <summary>
    /// An OK-or-cancel question; <paramref name="onOk"/> runs only for OK, once the question has left the stack (a
    /// popup it opens would otherwise close with it).
    /// </summary>
    private static void Confirm(string key, Action onOk)
    {
        // The answer and the close may come in either order; OK acts once both have come.
        bool ok = false, closed = false, done = false;
        // Called from both callbacks, and acts on whichever comes second. If the close is reported
        // first, ok is still false and Run returns; the answer then sets ok and runs onOk. Cancel
        // leaves ok false and the back key brings no answer, so neither runs it. The flags are
        // locals, so a question asked from within onOk has its own set.
        void Run()
        {
            if (!ok || !closed || done) return;
            done = true;
            onOk();
        }
        // The first lambda fills in the question and records the answer; the second is the close
        // callback.
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale(key), null, answer => { ok = answer; Run(); }),
            _ => { closed = true; Run(); });
    }

    /// <summary>The account's deletion, after both confirmations: a failure leaves the player logged in; success only quits.</summary>
    public static void OnUnregister(bool inValue)
    {
        // Without a yes no request is sent.
        if (!inValue) return;
        Server.Instance.register_un(ok =>
        {
            // The player is told and nothing else changes: no logout and no quitting.
            if (!ok)
            {
                SimplePopup.Alert(ProjectExtension.Locale("POPUP_OPTION_UNREGISTER_FAIL"));
                return;
            }
            // Quitting hangs on the alert's button, so the player can read the message before the
            // game ends.
            void Done() => SimplePopup.Alert(ProjectExtension.Locale("POPUP_OPTION_UNREGISTER_SUCCESS"), inCenterButtonClick: AppManager.Quit);
            // The logout comes before the message, which waits for its callback; without an Sns
            // instance the message shows straight away.
            if (Sns.Instance is { } sns) sns.Logout(_ => Done());
            else Done();
        }, ServerModel.Instance.user_info?.platform_id);
    }

    private static GameObject Build()
    {
        // The panel's height. Rows are laid out by their distance from the top, while buttons are
        // placed from the bottom, so H is needed to turn one into the other.
        const float H = 1120;
        var art = PlaceholderArt.Instance;
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupOption>("PopupOption", 660, H);
        body.AddChild("IMG_bg_ivory_outter").Stretch(24, 150, 24, 90).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("IMG_bg_white_inner").Stretch(40, H - 300, 40, 110).Image(art.Get("ui/panel"), type: ImageType.Sliced);
        body.AddChild("IMG_bg_brown_inner").Stretch(40, 230, 40, 320).Image(art.Get("ui/panel"), Color.Hex("#F3DDB3"), ImageType.Sliced);
        // The title stays empty here because SetLocale writes it, and its node is renamed so that
        // it binds to TXT_topTitle.
        var ribbon = PopupTemplate.Title(body, string.Empty);
        ribbon.Go.transform.Find("TXT_title")!.gameObject.name = "TXT_topTitle";
        PopupTemplate.CloseButton(body);

        // The two arrays run in step, and their entries form the node names the fields bind to,
        // such as BTN_push and TXT_push. The order must also match the icon pairs, because i * 2
        // below picks each switch's "on" picture.
        string[] switches = { "push", "message", "bgm", "sfx" };
        string[] icons = { "IMG_iconPush", "IMG_iconMessage", "IMG_iconBgm", "IMG_iconSfx" };
        for (int i = 0; i < 4; i++)
        {
            // Four columns 140 apart, centred on the panel: -210, -70, 70 and 210.
            float x = -210 + i * 140;
            var b = body.AddChild("BTN_" + switches[i]).Anchor(0.5f, 1f, 104, 104, x, -136).Image(OptionArt.Instance.Get(OptionArt.Backgrounds[0])).Button();
            b.AddChild(icons[i]).Anchor(0.5f, 0.5f, 60, 60).Image(OptionArt.Instance.Get(OptionArt.Icons[i * 2]));
            // The mailbox switch has no text field in this class, so SetLocale cannot reach its
            // label and it is written here; the other three start empty.
            body.AddChild("TXT_" + switches[i]).Anchor(0.5f, 1f, 140, 36, x, -248)
                .Text(switches[i] == "message" ? ProjectExtension.Locale("POPUP_OPTION_CHECK_MESSAGE") : string.Empty, 24, brown, bold: true);
        }

        // Rows from the top of the brown panel down, each placed by its top edge.
        void Line(string name, float top, int size = 22, bool bold = false, float width = 560, float x = 0) =>
            body.AddChild(name).Anchor(0.5f, 1f, width, 32, x, -top).Text(string.Empty, size, bold ? brown : brown.WithAlpha(0.75f), TextAnchor.MiddleLeft, bold);
        // Labels sized to the rows' short buttons.
        UiNode Btn(string name, string label, string sprite, float x, float top, float w, float h = 54) =>
            PopupTemplate.Button(body, name, label, sprite, x, H - top - h, w, h, h < 60 ? 26 : 30);
        body.AddChild("TXT_midTitle").Anchor(0.5f, 1f, 560, 44, 0, -338).Text(string.Empty, 30, brown, bold: true);
        Line("TXT_userIdDesc", 386);
        // Narrower and moved left to make room for the copy button: 380 wide around -90 runs from
        // -280 to 100, which keeps the left edge of the full 560 rows, while the button, 140 wide
        // around 200, begins at 130.
        Line("TXT_userId", 422, 26, true, 380, -90);
        // A long id shrinks to its row beside the copy button rather than run under it.
        var id = body.Go.transform.Find("TXT_userId")!.GetComponent<Text>()!;
        (id.resizeTextForBestFit, id.resizeTextMinSize, id.resizeTextMaxSize) = (true, 12, 26);
        // Btn turns the distance from the top into a height from the bottom: 1120 - 400 - 54 =
        // 666. Its default height of 54 is under 60 and so gets label size 26; the login buttons,
        // at 60, get 30.
        Btn("BTN_userIdCopy", "Copy", "ui/button_blue", 200, 400, 140);
        Line("TXT_versionDesc", 466);
        Line("TXT_currentVersion", 496, 24, false, 380, -90);
        Line("TXT_latestVersion", 526, 24, false, 380, -90);
        Btn("BTN_update", "Update", "ui/button_orange", 200, 488, 140);
        Line("TXT_customerDesc", 570);
        Line("TXT_helpDesc", 600);
        var customer = Btn("BTN_customer", string.Empty, "ui/button_blue", -185, 640, 170);
        // The button's label node is renamed so that it binds to TXT_customer, which SetLocale
        // fills.
        customer.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_customer";
        Btn("BTN_blog", "News", "ui/button_blue", 0, 640, 170);
        Btn("BTN_policies", "Policies", "ui/button_blue", 185, 640, 170);
        // The label and the button are children of this row, so switching OBJ_coupon off hides
        // both. Its top lies 712 below the panel's, which puts it at 1120 - 712 - 60 = 348 from
        // the bottom.
        var coupon = body.AddChild("OBJ_coupon").Anchor(0.5f, 0f, 560, 60, 0, H - 712 - 60);
        coupon.AddChild("TXT_couponDesc").Anchor(0f, 0.5f, 360, 50, 10, 0).Text(string.Empty, 24, brown, TextAnchor.MiddleLeft);
        PopupTemplate.Button(coupon, "BTN_coupon", "Coupon", "ui/button_green", 185, 3, 170, 54, 26);
        // Placed exactly where the logout button goes; PrevOpen decides which of the two shows.
        Btn("BTN_socialLogin", "Log in with messenger", "ui/button_green", 0, 790, 440, 60);
        Btn("BTN_socialLogout", "Log out", "ui/button_orange", 0, 790, 440, 60);
        // These last two are given their height from the bottom directly, without Btn, so they
        // stay put if H changes. PrevOpen hides the reload button in service builds.
        PopupTemplate.Button(body, "BTN_unregister", "Delete account", "ui/button_orange", -150, 60, 270, 70, 30);
        PopupTemplate.Button(body, "BTN_staticUpdate", "Reload tables", "ui/button_blue", 150, 60, 270, 70, 30);
        return root;
    }
}
