// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Promo.QELKVR;

/// <summary>
/// The game's notice popup: a picture notice fills the body (tapping it carries out the action), a web page shows
/// in the desktop's web-view stand-in inside the frame.
/// </summary>
public sealed class PopupPublicNotification : BasePopupPublicNotification
{
    public const float WebViewFadeSeconds = 0.4f;
    public const int PictureTimeOutSeconds = 15;
    /// <summary>Above every game popup and the cross-promotion popup.</summary>
    public const int SortingOrder = 30000;

    /// <summary>
    /// Stays null until Awake finds it, and every method here that uses it checks for null first.
    /// </summary>
    private WebViewStandIn? _webView;
    private RectTransform? RT_Top;
    private RectTransform? RT_Bottom;
    private RectTransform? RT_Left;
    private RectTransform? RT_Right;

    /// <summary>The web page's frame as the four markers bound it, in screen points (x, y from the top, width, height).</summary>
    public Rect WebFrame()
    {
        // With any marker unbound the frame is the default, empty rectangle.
        if (RT_Top == null || RT_Bottom == null || RT_Left == null || RT_Right == null) return default;
        // The markers have no size: each one's centre is its point on the screen (pixels, y up).
        static Vector2 Point(RectTransform rt) => RectTransformUtility.ScreenCenter(rt);
        int left = (int)Point(RT_Left).X, right = (int)Point(RT_Right).X, top = (int)Point(RT_Top).Y, bottom = (int)Point(RT_Bottom).Y;
        // Screen points count y upwards while the frame counts it from the top, hence the
        // subtraction. On a screen 1280 high, left 50, right 670, top 1000 and bottom 300 give x
        // 50, y 280, width 620 and height 700.
        return new Rect(left, Screen.height - top, right - left, top - bottom);
    }
    private Text? TXT_IgnoreToday;

    public WebViewStandIn? WebView => _webView;
    public Sprite? Picture => IMG_Content != null ? IMG_Content.sprite : null;

    protected override void Awake()
    {
        base.Awake();
        // The true includes inactive objects, which matters because _BeforeHide switches the web
        // view's object off.
        _webView = GetComponentInChildren<WebViewStandIn>(true);
        _blindColor = Color.black.WithAlpha(0.72f);
        // Replaces the English words that Build put in the template with the localised ones.
        if (TXT_IgnoreToday != null) TXT_IgnoreToday.text = ProjectExtension.Locale("PUBLIC_NOTICE_HIDE_TODAY");
    }

    /// <summary>
    /// The handlers are added with +=, so a second run on the same web view would make each of them
    /// fire twice. The flag is set last and stays unset when there is no web view; _BeforeHide
    /// relies on it.
    /// </summary>
    protected override void InitWebView()
    {
        if (_webView == null) return;
        _webView.ZoomEnabled = true;
        _webView.OnPageFinished += v => Debug.Log(string.Format("[PopupPublicNotification.SetViewWith_WebView] statusCode: {0}", 200));
        // A page that fails to load closes the whole popup, not just the web view.
        _webView.OnPageErrorReceived += (v, code, message) =>
        {
            Debug.LogError(string.Format("[PopupPublicNotification.SetViewWith_WebView]\n{0}\n{1}", code, message));
            Hide(true);
        };
        _webView.OnShouldClose += _ => true;
        _initedWebView = true;
    }

    /// <summary>
    /// Returns false, before touching the view, when there is no web view, no notice or no page
    /// address. The frame is measured on each call, so it follows where the markers are on the
    /// screen at that moment.
    /// </summary>
    protected override bool SetViewWith_WebView()
    {
        if (_webView == null || _data == null || string.IsNullOrEmpty(_data.viewUrl)) return false;
        _webView.gameObject.SetActive(true);
        _webView.SetFrame(WebFrame());
        _webView.Load(_data.viewUrl);
        _webView.Show(WebViewFadeSeconds);
        return true;
    }

    protected override bool SetViewWith_Image()
    {
        var data = _data;
        // Fully transparent until the picture arrives, so neither a blank white box nor the
        // previous notice's picture shows meanwhile.
        if (IMG_Content != null) IMG_Content.color = Color.white.WithAlpha(0f);
        // True here means the image path took the notice, not that a picture was shown; the
        // download ends later, in the callback.
        if (data == null || Manager == null) return true;
        Manager.GetImage(sprite =>
        {
            try
            {
                // The answer may come after the popup is gone or has moved on to another notice.
                // Comparing with the notice captured at the request drops a late picture: if A was
                // asked for and _data is now B, A's sprite is ignored.
                if (sprite == null || IMG_Content == null || !IMG_Content.IsAlive() || _data != data) return;
                IMG_Content.sprite = sprite;
                IMG_Content.color = Color.white;
            }
            catch (Exception e)
            {
                Debug.Log("[PopupPublicNotification.SetViewWith_Image] " + e.Message);
            }
        }, data.id, PictureTimeOutSeconds);
        return true;
    }

    protected override void _BeforeHide()
    {
        // A popup whose web view was never set up has nothing to put away.
        if (!_initedWebView || _webView == null) return;
        _webView.Hide(WebViewFadeSeconds);
        _webView.gameObject.SetActive(false);
    }

    protected override void _AfterHide() { }

    /// <summary>
    /// Builds the node tree in code. The node names are a contract with the fields bound by name:
    /// renaming RT_Top, for example, would leave its field null and WebFrame empty.
    /// </summary>
    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var root = UiNode.Template("PopupPublicNotification");
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", SortingOrder, raycast: true);
        root.Add<CanvasGroup>();
        // Reaches 40 units past each edge and starts transparent, yet still catches taps meant for
        // what lies beneath.
        root.AddChild("IMG_Blind").Stretch(-40, -40, -40, -40).Image(null, Color.black.WithAlpha(0f), raycast: true);
        var body = root.AddChild("OBJ_Contents").Anchor(0.5f, 0.5f, 640, 1040).Scale(0f);
        body.AddChild("IMG_panel").Stretch().Image(art.Get("ui/panel"), type: ImageType.Sliced, raycast: true);
        PopupTemplate.Title(body, "Notice");

        // The picture area, framed; the whole picture is the full-screen button.
        var frame = body.AddChild("IMG_frame").Stretch(30, 170, 30, 90).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        frame.AddChild("IMG_Content").Stretch(10, 10, 10, 10).Image(null, Color.white, raycast: true);
        // Added after the picture so that it lies over it; its image is invisible and serves only
        // as the tap area.
        frame.AddChild("BTN_FullScreen").Stretch(10, 10, 10, 10).Image(null, Color.white.WithAlpha(0f)).Button(transition: Selectable.Transition.None);
        var align = frame.AddChild("RT_AlignBox").Stretch(10, 10, 10, 10);
        // Each zero-sized marker sits at the middle of one edge of the box, so its centre gives
        // that edge's position to WebFrame.
        align.AddChild("RT_Top").Anchor(0.5f, 1f, 0, 0);
        align.AddChild("RT_Bottom").Anchor(0.5f, 0f, 0, 0);
        align.AddChild("RT_Left").Anchor(0f, 0.5f, 0, 0);
        align.AddChild("RT_Right").Anchor(1f, 0.5f, 0, 0);
        WebViewStandIn.Build(align);

        // Hide for today: a box that takes the tick, and its words.
        var ignore = body.AddChild("BTN_IgnoreToday").Anchor(0f, 0f, 300, 80, 36, 50).Pivot(0f, 0f).Image(null, Color.white.WithAlpha(0f)).Button();
        var box = ignore.AddChild("IMG_box").Anchor(0f, 0.5f, 56, 56, 0, 0).Pivot(0f, 0.5f).Image(PromoArt.Instance.Get("promo/checkbox"));
        box.AddChild("IMG_CheckMark").Stretch(-6, -2, -10, -14).Image(PromoArt.Instance.Get("promo/check")).Active(false);
        ignore.AddChild("TXT_IgnoreToday").Stretch(70, 0, 0, 0).Text("Don't show again today", 24, PlaceholderArt.Brown, TextAnchor.MiddleLeft, bold: true);

        var action = PopupTemplate.Button(body, "BTN_Action", "Go", "ui/button_green", 150, 44, 270, 96);
        // The shared button helper names its label TXT_label. It has to be found under that name
        // before the renaming, and a missing label would throw here.
        var caption = action.Go.transform.Find("TXT_label")!;
        caption.name = "TXT_ActionLabel";
        caption.GetComponent<Text>()!.fontSize = 28;
        PopupTemplate.CloseButton(body, "BTN_Close");
        // Added last, because Awake searches the children for the web view and they must exist by
        // then.
        root.Go.AddComponent<PopupPublicNotification>();
        return root;
    }

    /// <summary>
    /// The runtime calls this by itself when the module is first used, so no start-up code has to.
    /// Both orientations share the one layout.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(BasePublicNotificationManager.VerticalTemplatePath, Build);
        ResourceRegistry.RegisterTemplate(BasePublicNotificationManager.HorizontalTemplatePath, Build);
    }
}
