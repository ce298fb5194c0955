// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Startup.Popups;

/// <summary>
/// What the two agreement screens share: the check mark shown on agreeing, the agree button, and no way out by the
/// back key. The start-up records the agreement when a screen closes; the screens store nothing.
/// </summary>
public abstract class AgreementScreen : QelPopup
{
    protected Image? IMG_Check;
    protected Button? BTN_Agree;
    private bool _agreeing;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in GetComponentsInChildren<Button>(true)) Listen(b);
    }

    protected override void PrevOpen() => IMG_Check?.gameObject.SetActive(false);

    /// <summary>Only agreeing leads on.</summary>
    public override bool OnCloseBackButton() => false;

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button != null && button == BTN_Agree && !_agreeing) StartCoroutine(Run());
        else OnOtherButton(button);
    }

    private IEnumerator Run()
    {
        _agreeing = true;
        try { yield return Co_Agree(); }
        finally { _agreeing = false; }
    }

    protected abstract IEnumerator Co_Agree();

    protected virtual void OnOtherButton(Button? button) { }

    protected static void SetText(Text? text, string key)
    {
        if (text != null) text.text = ProjectExtension.Locale(key);
    }

    /// <summary>The body shared by both templates: a panel with the title, an agree button and the check mark over it.</summary>
    protected static PopupTemplate.Parts Build<T>(string name, string title, float height) where T : AgreementScreen
    {
        var parts = PopupTemplate.Create<T>(name, 640, height);
        PopupTemplate.Title(parts.Body, title);
        PopupTemplate.Button(parts.Body, "BTN_Agree", "Agree", "ui/button_green", 0, 44, 300);
        parts.Body.AddChild("IMG_Check").Anchor(0.5f, 0f, 72, 72, 190, 92).Image(TitleArt.Instance.Get("title/check_mark"));
        return parts;
    }
}

/// <summary>Explains the device permission the game asks for and asks the system for it on agreement.</summary>
[Popup(TemplatePath, nameof(Template), sync: true)]
public sealed class PopupDeviceAgreementsScreen : AgreementScreen
{
    public const string TemplatePath = "Prefabs/Popup/PopupDeviceAgreementsScreen";
    public const string Permission = "android.permission.READ_EXTERNAL_STORAGE";
    /// <summary>How long the system's answer to the permission request is waited for.</summary>
    public const float PermissionAnswerSeconds = 10f;

    private Button? BTN_detail;
    private Text? TXT_descTop;
    private Text? TXT_descCenter;
    private Text? TXT_descBottom;

    protected override void PrevOpen()
    {
        base.PrevOpen();
        SetText(TXT_descTop, "POPUP_DEVICE_AGREEMENT_DESC_TOP");
        SetText(TXT_descCenter, "POPUP_DEVICE_AGREEMENT_DESC_CENTER");
        SetText(TXT_descBottom, "POPUP_DEVICE_AGREEMENT_DESC_BOTTOM");
    }

    protected override void OnOtherButton(Button? button)
    {
        if (button != null && button == BTN_detail && QELCommon.marketUrl is { Length: > 0 } url) WebPages.OpenInBrowser(url);
    }

    protected override IEnumerator Co_Agree()
    {
        var native = HarrowindNativeExtension.Instance;
        SimpleLoading.Show(false);
        IMG_Check?.gameObject.SetActive(true);
        yield return new WaitForSecondsRealtime(0.1f);
        if (native.CheckPermission(Permission) != EPermissionGrantType.ALREADY_GRANTED)
        {
            bool answered = false;
            native.RequestPermission(Permission, (_, _) => answered = true, (_, _) => answered = true);
            // No plugin, or one that never answers, counts as a refusal after a while rather than a wait for ever.
            var time = EngineContext.Current.Time;
            double until = time.realtimeSinceStartupAsDouble + PermissionAnswerSeconds;
            while (!answered && time.realtimeSinceStartupAsDouble < until) yield return null;
            if (!answered) QelDebug.LogWarning("[PopupDeviceAgreementsScreen] the permission request was not answered");
            if (native.CheckPermission(Permission) != EPermissionGrantType.ALREADY_GRANTED)
            {
                IMG_Check?.gameObject.SetActive(false);
                SimpleLoading.Hide(false);
                SimplePopup.Alert(ProjectExtension.Locale("POPUP_DEVICE_AGREEMENT_ERROR"), inCenterButtonClick: native.showAppDetail);
                yield break;
            }
        }
        yield return new WaitForSecondsRealtime(0.3f);
        SimpleLoading.Hide(false);
        Close(true, false, false);
    }

    private static GameObject Template()
    {
        var (root, body) = Build<PopupDeviceAgreementsScreen>("PopupDeviceAgreementsScreen", "Permission", 820);
        var brown = PlaceholderArt.Brown;
        body.AddChild("IMG_inset").Stretch(36, 170, 36, 90).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        // Top down inside the inset: the heading, what is asked and why, where to change it, then the details button.
        body.AddChild("TXT_descTop").Anchor(0.5f, 1f, 540, 110, 0, -120).Text(string.Empty, 30, brown, bold: true);
        body.AddChild("TXT_descCenter").Anchor(0.5f, 1f, 540, 200, 0, -240).Text(string.Empty, 28, brown);
        body.AddChild("TXT_descBottom").Anchor(0.5f, 1f, 540, 100, 0, -450).Text(string.Empty, 24, brown.WithAlpha(0.8f));
        var detail = PopupTemplate.Button(body, "BTN_detail", "Details", "ui/button_blue", 0, 184, 240, 72);
        detail.Get<Button>();
        return root;
    }
}

/// <summary>The terms of service and the privacy policy, with their pages and two check boxes.</summary>
[Popup(TemplatePath, nameof(Template), sync: true)]
public sealed class PopupAgreementsScreen : AgreementScreen
{
    public const string TemplatePath = "Prefabs/Popup/PopupAgreementsScreen";

    private Button? BTN_detail1;
    private Button? BTN_detail2;
    private Button? BTN_agreeCheck1;
    private Button? BTN_agreeCheck2;
    private Text? TXT_servicePolicyDesc1;
    private Text? TXT_servicePolicyDesc2;
    private Text? TXT_privatePolicyDesc;
    private AbcSprites? ABC_checkBox1;
    private AbcSprites? ABC_checkBox2;

    public string servicePolicyUrl = string.Empty;
    public string privatePolicyUrl = string.Empty;

    public int CheckBox1 => ABC_checkBox1?.currentLabel ?? 0;
    public int CheckBox2 => ABC_checkBox2?.currentLabel ?? 0;

    protected override void PrevOpen()
    {
        base.PrevOpen();
        SetText(TXT_servicePolicyDesc1, "POPUP_AGREEMENT_SERVICE_POLICY_DESC_1");
        SetText(TXT_servicePolicyDesc2, "POPUP_AGREEMENT_SERVICE_POLICY_DESC_2");
        SetText(TXT_privatePolicyDesc, "POPUP_AGREEMENT_PRIVATE_POLICY_DESC");
        var systems = Statics.Instance.systems;
        servicePolicyUrl = systems.Get("service_policy_url", string.Empty) ?? string.Empty;
        privatePolicyUrl = systems.Get("private_policy_url", string.Empty) ?? string.Empty;
        ABC_checkBox1?.GotoAndStop(0);
        ABC_checkBox2?.GotoAndStop(0);
    }

    protected override void OnOtherButton(Button? button)
    {
        if (button == null) return;
        if (button == BTN_agreeCheck1) Toggle(ABC_checkBox1);
        else if (button == BTN_agreeCheck2) Toggle(ABC_checkBox2);
        else if (button == BTN_detail1) Open(servicePolicyUrl);
        else if (button == BTN_detail2) Open(privatePolicyUrl);
    }

    private static void Open(string url)
    {
        if (url.Length == 0) QelDebug.LogWarning("[PopupAgreementsScreen] the policy page has no address");
        else TwinTiles.Lobby.PopupManager.Instance.Show<TwinTiles.Lobby.UI.Web.PopupWebView>(p => p.SetInfo(url));
    }

    private static void Toggle(AbcSprites? box) => box?.GotoAndStop(box.currentLabel == 0 ? 1 : 0);

    protected override IEnumerator Co_Agree()
    {
        SimpleLoading.Show(false);
        ABC_checkBox1?.GotoAndStop(1);
        ABC_checkBox2?.GotoAndStop(1);
        IMG_Check?.gameObject.SetActive(true);
        yield return new WaitForSecondsRealtime(0.1f);
        SimpleLoading.Hide(false);
        Close(true, false, false);
    }

    private static GameObject Template()
    {
        var (root, body) = Build<PopupAgreementsScreen>("PopupAgreementsScreen", "Terms", 860);
        var brown = PlaceholderArt.Brown;
        var art = TitleArt.Instance;
        void Row(string check, string box, string text, string detail, float y, float height)
        {
            // One line of the row: the box at the left, its text beside it, its page's button at the right, centred on y.
            var b = body.AddChild(check).Anchor(0f, 1f, 64, 64).Image(null, Color.white.WithAlpha(0f)).Button();
            b.Rect.pivot = new Vector2(0.5f, 0.5f);
            b.Rect.anchoredPosition = new Vector2(76, y);
            b.AddChild(box).Stretch().Image(art.Get("title/check_off")).Add<AbcSprites>(a =>
            {
                a.abcSprites = new[] { art.Get("title/check_off"), art.Get("title/check_on") };
                a.maintainSize = true;   // the box fills its button
            });
            var t = body.AddChild(text).Anchor(0f, 1f, 350, height).Text(string.Empty, 26, brown, TextAnchor.MiddleLeft);
            t.Rect.pivot = new Vector2(0f, 0.5f);
            t.Rect.anchoredPosition = new Vector2(124, y);
            var d = PopupTemplate.Button(body, detail, "View", "ui/button_blue", 0, 0, 110, 60);
            // A popup button's label size stands out over the top of this low button.
            d.Go.transform.Find("TXT_label")!.GetComponent<Text>()!.fontSize = 28;
            d.Rect.anchorMin = d.Rect.anchorMax = new Vector2(1f, 1f);
            d.Rect.pivot = new Vector2(0.5f, 0.5f);
            d.Rect.anchoredPosition = new Vector2(-86, y);
        }
        Row("BTN_agreeCheck1", "ABC_checkBox1", "TXT_servicePolicyDesc1", "BTN_detail1", -190, 120);
        body.AddChild("TXT_servicePolicyDesc2").Anchor(0.5f, 1f, 540, 110, 0, -270).Text(string.Empty, 22, brown.WithAlpha(0.8f));
        Row("BTN_agreeCheck2", "ABC_checkBox2", "TXT_privatePolicyDesc", "BTN_detail2", -450, 120);
        return root;
    }
}
