// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The desktop's stand-in for an embedded web view: a page panel in the window that shows the address (and the
/// values a script filled into the page) with a button that opens the page in the browser. It reports the page
/// as finished a frame after a load, and asks to close when its page's back is used.
/// </summary>
public sealed class WebViewStandIn : QELBehaviour
{
    public const float FadeSeconds = 0.4f;

    private Text? TXT_address;
    private Text? TXT_filled;
    private Button? BTN_openInBrowser;
    private Button? BTN_pageBack;
    private CanvasGroup? _group;

    private string _url = string.Empty;
    private int _finishAt = -1;
    private readonly List<string> _scripts = new();

    public string Url => _url;
    public bool ZoomEnabled { get; set; }
    public bool IsShown { get; private set; }
    public float Alpha => _group != null ? _group.alpha : 0f;
    public IReadOnlyList<string> Scripts => _scripts;
    public string FilledText => TXT_filled?.text ?? string.Empty;

    public event Action<WebViewStandIn>? OnPageFinished;
    /// <summary>The page's own close request; true lets the view close.</summary>
    public event Func<WebViewStandIn, bool>? OnShouldClose;
    public event Action<WebViewStandIn, int, string>? OnPageErrorReceived;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        _group = GetComponent<CanvasGroup>();
        if (_group != null) _group.alpha = 0f;
        BTN_openInBrowser?.onClick.AddListener(() => Application.OpenURL(_url));
        BTN_pageBack?.onClick.AddListener(() => OnShouldClose?.Invoke(this));
    }

    /// <summary>The screen rectangle the view was last placed on (pixels, y from the top); empty until then.</summary>
    public Rect Frame { get; private set; }

    /// <summary>Places the view over a screen rectangle (pixels, y from the top), as a native web view is placed.</summary>
    public void SetFrame(Rect frame)
    {
        Frame = frame;
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent || frame.width <= 0 || frame.height <= 0) return;
        var lowerLeft = new Vector2(frame.x, Screen.height - frame.y - frame.height);
        var upperRight = new Vector2(frame.x + frame.width, Screen.height - frame.y);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, lowerLeft, null, out var a)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, upperRight, null, out var b)) return;
        // Local points count from the parent's pivot.
        rt.anchorMin = rt.anchorMax = parent.pivot;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = a;
        rt.sizeDelta = b - a;
    }

    public void Load(string url)
    {
        _url = url ?? string.Empty;
        if (TXT_address != null) TXT_address.text = _url;
        if (TXT_filled != null) TXT_filled.text = string.Empty;
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _finishAt = -1;
            OnPageErrorReceived?.Invoke(this, -1, "not a web address");
            return;
        }
        _finishAt = Time.frameCount + 1;
    }

    protected override void Update()
    {
        if (_finishAt < 0 || Time.frameCount < _finishAt) return;
        _finishAt = -1;
        OnPageFinished?.Invoke(this);
    }

    public void Show(float duration = FadeSeconds) => Fade(true, duration);

    public void Hide(float duration = FadeSeconds) => Fade(false, duration);

    private void Fade(bool show, float duration)
    {
        IsShown = show;
        if (_group == null) return;
        _group.KillTweens();
        _group.blocksRaycasts = show;
        if (duration <= 0f) _group.alpha = show ? 1f : 0f;
        else _group.TweenFade(show ? 1f : 0f, duration).SetUnscaled();
    }

    /// <summary>Adds a script to the page. The stand-in has no page: it keeps the script for the run that follows.</summary>
    public void AddJavaScript(string script) => _scripts.Add(script);

    /// <summary>Runs a call in the page; the stand-in shows what applyParam fills in.</summary>
    public void EvaluateJavaScript(string call)
    {
        _scripts.Add(call);
        if (call != "applyParam()" || TXT_filled == null) return;
        TXT_filled.text = string.Join("\n", AutoFill.Values(_scripts.LastOrDefault(s => s.Contains("function applyParam", StringComparison.Ordinal)) ?? string.Empty));
    }

    /// <summary>The panel inside a popup's view area.</summary>
    public static void Build(UiNode area)
    {
        var view = area.AddChild("WebView").Stretch().Add<CanvasGroup>();
        view.AddChild("IMG_page").Stretch().Image(null, Color.white);
        view.AddChild("TXT_address").Stretch(20, -20, 20, 20).Pivot(0.5f, 1f).Text(string.Empty, 24, PlaceholderArt.Brown, TextAnchor.UpperLeft);
        view.AddChild("TXT_filled").Stretch(20, 140, 20, 120).Text(string.Empty, 24, Color.Hex("#3B5BA5"), TextAnchor.UpperLeft);
        PopupTemplate.Button(view, "BTN_openInBrowser", "Open in browser", "ui/button_blue", 110, 30, 320, 80);
        PopupTemplate.Button(view, "BTN_pageBack", "Back", "ui/button_orange", -170, 30, 180, 80);
        view.Go.AddComponent<WebViewStandIn>();
    }
}

/// <summary>The customer centre's form filling: a script that puts the player's facts into three fields of the page.</summary>
public static class AutoFill
{
    public const string DefaultUserIdField = "request_custom_fields_22144052";
    public const string DefaultDeviceModelField = "request_custom_fields_22288771";
    public const string DefaultClientVersionField = "request_custom_fields_22467451";

    /// <summary>The applyParam function setting each field, found by id, to its value as an escaped string literal.</summary>
    public static string Script(IReadOnlyList<(string fieldId, string value)> fields)
    {
        var sb = new System.Text.StringBuilder("function applyParam() {");
        foreach (var (id, value) in fields)
            sb.Append(" var e = document.getElementById(").Append(Literal(id)).Append("); if (e) e.value = ").Append(Literal(value)).Append(';');
        return sb.Append(" }").ToString();
    }

    /// <summary>The script with its values left out, for the log.</summary>
    public static string Redacted(IReadOnlyList<(string fieldId, string value)> fields) =>
        Script(fields.Select(f => (f.fieldId, "…")).ToList());

    /// <summary>A JavaScript string literal: quotes, backslashes, line breaks, other control characters and the closing of a script tag escaped.</summary>
    public static string Literal(string value) => System.Text.Json.JsonSerializer.Serialize(value ?? string.Empty);

    /// <summary>The values a script of <see cref="Script"/> fills in, in field order.</summary>
    public static List<string> Values(string script)
    {
        const string marker = "e.value = ";
        var values = new List<string>();
        for (int at = script.IndexOf(marker, StringComparison.Ordinal); at >= 0; at = script.IndexOf(marker, at + 1, StringComparison.Ordinal))
        {
            var reader = new System.Text.Json.Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(script[(at + marker.Length)..]));
            try
            {
                if (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.String) values.Add(reader.GetString() ?? string.Empty);
            }
            catch (System.Text.Json.JsonException)
            {
                // Only the stand-in reads scripts back; one it did not write shows nothing.
            }
        }
        return values;
    }
}
