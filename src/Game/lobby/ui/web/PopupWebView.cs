// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.UI.Web;

/// <summary>A web page in the popup's view (the desktop's page panel); the page's own close request or the close button ends it.</summary>
[Popup("Prefabs/Popup/PopupWebView", nameof(Template))]
public class PopupWebView : QelPopup
{
    protected Image? IMG_webViewArea;
    protected Button? BTN_close;
    protected WebViewStandIn? _webview;

    public WebViewStandIn? WebView => _webview;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
    }

    public void SetInfo(string url)
    {
        _webview = GetComponentInChildren<WebViewStandIn>(true);
        if (_webview == null) return;
        _webview.ZoomEnabled = true;
        _webview.OnPageFinished += OnPageFinished;
        _webview.OnShouldClose += OnShouldClose;
        _webview.OnPageErrorReceived += OnPageErrorReceived;
        _webview.Load(TwinTiles.Server.GameServerAddress.Resolve(url ?? string.Empty));
        _webview.Show(WebViewStandIn.FadeSeconds);
    }

    protected virtual void OnPageFinished(WebViewStandIn view) { }

    protected virtual void OnPageErrorReceived(WebViewStandIn view, int code, string message) { }

    private bool OnShouldClose(WebViewStandIn view)
    {
        Close(true, false, false);
        return true;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != null && (button == BTN_close || button == CloseButton)) Close(true, false, false);
    }

    /// <summary>The close button of the subclass's own template, when it names it otherwise.</summary>
    protected virtual Button? CloseButton => null;

    protected override void OnApplicationPause(bool paused)
    {
        if (_webview == null) return;
        if (paused) _webview.Hide(WebViewStandIn.FadeSeconds);
        else _webview.Show(WebViewStandIn.FadeSeconds);
    }

    protected static GameObject BuildPage<T>(string name, string areaName, string closeName) where T : QelPopup
    {
        var (root, body) = PopupTemplate.Create<T>(name, 660, 1060);
        var area = body.AddChild(areaName).Stretch(30, 30, 30, 110).Image(null, Color.white.WithAlpha(0.01f));
        WebViewStandIn.Build(area);
        PopupTemplate.CloseButton(body, closeName);
        return root;
    }

    private static GameObject Template() => BuildPage<PopupWebView>("PopupWebView", "IMG_webViewArea", "BTN_close");
}

/// <summary>
/// A web page of the maker's (the customer centre, the blog); the customer centre's form is filled in with the
/// player's id, device and client version once the page has finished.
/// </summary>
[Popup("Prefabs/Popup/PopupNotice", nameof(Template))]
public sealed class PopupNotice : PopupWebView
{
    private Image? IMG_viewArea;
    public Image? ViewArea => IMG_viewArea;
    private Button? BTN_btnClose;
    private bool _isCS;

    public bool IsCS => _isCS;

    protected override Button? CloseButton => BTN_btnClose;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
    }

    public void SetInfo(string url, bool isCS)
    {
        _isCS = isCS;
        SetInfo(url);
    }

    protected override void OnPageFinished(WebViewStandIn view)
    {
        if (_isCS) AutoFillData();
    }

    public void AutoFillData()
    {
        var systems = Statics.Instance.systems;
        var fields = new List<(string, string)>
        {
            (systems.Get(ESystem.CS_DOM_ID_FOR_USER_ID, AutoFill.DefaultUserIdField) ?? AutoFill.DefaultUserIdField, Sns.Instance?.userInfo?.userId ?? string.Empty),
            (systems.Get(ESystem.CS_DOM_ID_FOR_DEVICE_MODEL, AutoFill.DefaultDeviceModelField) ?? AutoFill.DefaultDeviceModelField,
                (GameConfig.DEVICE_NAME ?? string.Empty) + " / OS " + (GameConfig.OS_VERSION ?? string.Empty)),
            (systems.Get(ESystem.CS_DOM_ID_FOR_DEVICE_CLIENT_VERSION, AutoFill.DefaultClientVersionField) ?? AutoFill.DefaultClientVersionField,
                QelBuildSettings.CLIENT_VERSION ?? string.Empty),
        };
        // The player's id and device facts stay out of the log.
        Debug.Log(string.Format("javascript func: {0}", AutoFill.Redacted(fields)));
        if (_webview == null) return;
        _webview.AddJavaScript(AutoFill.Script(fields));
        _webview.EvaluateJavaScript("applyParam()");
    }

    private static GameObject Template() => BuildPage<PopupNotice>("PopupNotice", "IMG_viewArea", "BTN_btnClose");
}
