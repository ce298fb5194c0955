// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Lobby.UI.Web;

/// <summary>
/// The desktop's stand-in for an embedded web view: a page panel in the window. A page of the game's own server is
/// fetched and shown as text (headings, paragraphs, lists, form fields with what a script filled in, and links that
/// open in the panel); any other address is named with a button that opens it in the browser. It reports a page as
/// finished once shown, and its back goes to the page before or, on the first page, asks to close.
/// </summary>
public sealed class WebViewStandIn : QELBehaviour
{
    public const float FadeSeconds = 0.4f;
    /// <summary>Seconds a page of the game's server is waited for.</summary>
    public const int FetchSeconds = 15;
    public const float Padding = 18f;
    public static readonly Color LinkColour = Color.Hex("#2F5FB3");

    private Text? TXT_address;
    private Text? TXT_status;
    private Button? BTN_openInBrowser;
    private Button? BTN_pageBack;
    private ScrollRect? RT_page;
    private RectTransform? RT_pageContent;
    private CanvasGroup? _group;

    private string _url = string.Empty;
    private int _finishAt = -1;
    private readonly List<string> _scripts = new();
    private readonly Stack<string> _history = new();
    private readonly List<(string id, string value)> _filled = new();
    private readonly Dictionary<string, Text> _fieldValues = new(StringComparer.Ordinal);
    private readonly List<(Button button, string href)> _links = new();
    private NetRequest? _request;
    private Coroutine? _fetch;
    private int _loads;

    public string Url => _url;
    public bool ZoomEnabled { get; set; }
    public bool IsShown { get; private set; }
    public float Alpha => _group != null ? _group.alpha : 0f;
    public IReadOnlyList<string> Scripts => _scripts;
    /// <summary>The values the last applyParam filled in, in field order, one a line.</summary>
    public string FilledText => string.Join("\n", _filled.Select(f => f.value));
    /// <summary>The page as read, once a page of the game's server has come; null before and for other addresses.</summary>
    public PageText? Page { get; private set; }
    /// <summary>The line over the page: loading, a failure, or a note such as why the page shows here.</summary>
    public string Status => TXT_status?.text ?? string.Empty;
    /// <summary>The shown links with their addresses as the page writes them.</summary>
    public IReadOnlyList<(Button button, string href)> Links => _links;
    public ScrollRect? Scroller => RT_page;
    /// <summary>The texts of the shown page, top down.</summary>
    public IEnumerable<Text> PageTexts => RT_pageContent == null ? Enumerable.Empty<Text>() : RT_pageContent.GetComponentsInChildren<Text>();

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
        BTN_openInBrowser?.onClick.AddListener(OpenInBrowser);
        BTN_pageBack?.onClick.AddListener(Back);
    }

    protected override void OnDestroy()
    {
        _request?.Abort();
        _request?.Dispose();
        base.OnDestroy();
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
        _loads++;
        StopFetch();
        ClearPage();
        _filled.Clear();
        if (TXT_address != null) TXT_address.text = _url;
        SetStatus(string.Empty);
        if (!WebPages.IsWebAddress(_url))
        {
            _finishAt = -1;
            OnPageErrorReceived?.Invoke(this, -1, "not a web address");
            return;
        }
        if (WebPages.IsGamePage(_url))
        {
            _finishAt = -1;
            SetStatus(ProjectExtension.Locale("WEB_PAGE_LOADING"));
            _fetch = StartCoroutine(Co_Fetch(_url, _loads));
            return;
        }
        SetStatus(ProjectExtension.Locale("WEB_PAGE_OUTSIDE"));
        _finishAt = Time.frameCount + 1;
    }

    /// <summary>A line over the page, such as why it shows here rather than in a browser; empty hides it.</summary>
    public void ShowNote(string note) => SetStatus(note);

    /// <summary>The page's top edge below the address, and below the status line while one shows.</summary>
    private const float PageTop = 52f, PageTopUnderStatus = 104f;

    private void SetStatus(string text)
    {
        if (TXT_status == null) return;
        TXT_status.text = text;
        TXT_status.gameObject.SetActive(text.Length > 0);
        if (RT_page?.transform is RectTransform page) page.offsetMax = new Vector2(page.offsetMax.X, -(text.Length > 0 ? PageTopUnderStatus : PageTop));
    }

    private void StopFetch()
    {
        if (_fetch != null) StopCoroutine(_fetch);
        _fetch = null;
        _request?.Abort();
        _request?.Dispose();
        _request = null;
    }

    private IEnumerator Co_Fetch(string url, int load)
    {
        var request = _request = NetRequest.Get(url);
        request.timeout = FetchSeconds;
        request.SendWebRequest();
        while (!request.isDone) yield return null;
        if (load != _loads) yield break;
        _request = null;
        _fetch = null;
        string? failure = !string.IsNullOrEmpty(request.error) ? request.error
            : request.responseCode >= 400 ? "HTTP " + request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : IsText(request.GetResponseHeader("Content-Type")) ? null : "not a text page";
        var body = failure == null ? request.downloadedText : string.Empty;
        int code = (int)Math.Clamp(request.responseCode, 0, int.MaxValue);
        request.Dispose();
        if (failure != null)
        {
            QelDebug.LogWarningFormat("[WebViewStandIn] the page {0} could not be shown: {1}", url, failure);
            SetStatus(ProjectExtension.Locale("WEB_PAGE_FAILED", failure));
            OnPageErrorReceived?.Invoke(this, code, failure);
            yield break;
        }
        // A note set while the page loaded (why it shows here) stays; the loading line goes.
        if (Status == ProjectExtension.Locale("WEB_PAGE_LOADING")) SetStatus(string.Empty);
        ShowPage(PageText.Parse(body));
        OnPageFinished?.Invoke(this);
    }

    private static bool IsText(string? contentType) =>
        string.IsNullOrEmpty(contentType) || contentType.StartsWith("text/", StringComparison.OrdinalIgnoreCase)
        || contentType.StartsWith("application/xhtml", StringComparison.OrdinalIgnoreCase);

    protected override void Update()
    {
        if (_finishAt < 0 || Time.frameCount < _finishAt) return;
        _finishAt = -1;
        OnPageFinished?.Invoke(this);
    }

    private void OpenInBrowser()
    {
        if (!WebPages.TryBrowser(_url)) SetStatus(ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"));
    }

    /// <summary>The page before, or the close request on the first page.</summary>
    private void Back()
    {
        if (_history.Count > 0) Load(_history.Pop());
        else OnShouldClose?.Invoke(this);
    }

    /// <summary>Follows a link of the page: a web address opens in the panel, with the page left kept for the back button.</summary>
    public void Follow(string href)
    {
        var target = WebPages.Absolute(_url, href);
        if (target == null) return;
        _history.Push(_url);
        Load(target);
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

    /// <summary>Adds a script to the page. The stand-in runs no scripts: it keeps them for the call that follows.</summary>
    public void AddJavaScript(string script) => _scripts.Add(script);

    /// <summary>Runs a call in the page; the stand-in carries out applyParam's filling of the form's fields.</summary>
    public void EvaluateJavaScript(string call)
    {
        _scripts.Add(call);
        if (call != "applyParam()") return;
        _filled.Clear();
        _filled.AddRange(AutoFill.Fields(_scripts.LastOrDefault(s => s.Contains("function applyParam", StringComparison.Ordinal)) ?? string.Empty));
        foreach (var (id, value) in _filled)
            if (_fieldValues.TryGetValue(id, out var text)) text.text = value;
    }

    // ---- the page as text

    private void ClearPage()
    {
        Page = null;
        _fieldValues.Clear();
        _links.Clear();
        if (RT_pageContent == null) return;
        for (int i = RT_pageContent.childCount - 1; i >= 0; i--) Destroy(RT_pageContent.GetChild(i).gameObject);
        RT_pageContent.sizeDelta = new Vector2(RT_pageContent.sizeDelta.X, 0);
        RT_pageContent.anchoredPosition = Vector2.Zero;
    }

    private void ShowPage(PageText page)
    {
        ClearPage();
        Page = page;
        if (RT_pageContent == null) return;
        float width = Math.Max(100f, ((RectTransform)RT_pageContent.parent!).rect.width - 2 * Padding);
        float y = Padding;
        foreach (var block in page.Blocks)
        {
            switch (block.Kind)
            {
                case PageBlockKind.Heading:
                    y += 6;
                    y += Line(block.Text, block.Level switch { 1 => 36, 2 => 31, 3 => 28, _ => 26 }, PlaceholderArt.Brown, true, 0, y, width) + 12;
                    break;
                case PageBlockKind.Field:
                    y += Field(block, y, width) + 12;
                    break;
                default:
                    float indent = block.Kind == PageBlockKind.ListItem ? 34 : 0;
                    if (indent > 0) Line(block.Marker, 24, PlaceholderArt.Brown, false, 0, y, indent);
                    if (block.IsLinkOnly) y += Link(block.Links[0], indent, y, width - indent) + 12;
                    else
                    {
                        y += Line(block.Text, 24, PlaceholderArt.Brown, false, indent, y, width - indent) + 8;
                        foreach (var link in block.Links) y += Link(link, indent + 20, y, width - indent - 20) + 8;
                        y += 4;
                    }
                    break;
            }
        }
        RT_pageContent.sizeDelta = new Vector2(RT_pageContent.sizeDelta.X, y + Padding);
        // A new page starts at its top, whatever the view's springs were doing while it loaded.
        RT_page?.StopMovement();
        RT_pageContent.anchoredPosition = Vector2.Zero;
        foreach (var (id, value) in _filled)
            if (_fieldValues.TryGetValue(id, out var text)) text.text = value;
    }

    /// <summary>A text of the page at (x, y) from the content's top left, wrapped at the width; its height.</summary>
    private float Line(string text, int size, Color colour, bool bold, float x, float y, float width)
    {
        var node = Place(UiNode.Live("TXT_block", RT_pageContent!), x, y, width, 10);
        return Wrapped(node, text, size, colour, bold);
    }

    /// <summary>The node's text, wrapped at its width; the node takes the text's height, which is returned.</summary>
    private static float Wrapped(UiNode node, string text, int size, Color colour, bool bold)
    {
        var t = node.Text(text, size, colour, TextAnchor.UpperLeft, bold).Get<Text>();
        t.supportRichText = false;
        float height = (float)Math.Ceiling(t.preferredHeight);
        node.Rect.sizeDelta = new Vector2(node.Rect.sizeDelta.X, height);
        return height;
    }

    private float Link(PageLink link, float x, float y, float width)
    {
        var node = Place(UiNode.Live("BTN_link", RT_pageContent!), x, y, width, 10).Image(null, Color.white.WithAlpha(0f), raycast: true);
        var label = node.AddChild("TXT_link").Stretch();
        float height = Wrapped(label, "→ " + link.Text, 24, LinkColour, true);
        label.Stretch();
        node.Rect.sizeDelta = new Vector2(width, height);
        var button = node.Button(transition: Selectable.Transition.None).Get<Button>();
        var href = link.Href;
        button.onClick.AddListener(() => Follow(href));
        _links.Add((button, href));
        return height;
    }

    /// <summary>A form field: its label, then a box with what was filled in.</summary>
    private float Field(PageBlock field, float y, float width)
    {
        float height = field.Text.Length > 0 ? Line(field.Text, 22, PlaceholderArt.Brown.WithAlpha(0.85f), true, 0, y, width) + 4 : 0;
        var box = Place(UiNode.Live("IMG_field", RT_pageContent!), 0, y + height, width, 46).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        var value = box.AddChild("TXT_value").Stretch(12, 4, 12, 4).Text(string.Empty, 22, Color.Hex("#3B5BA5"), TextAnchor.MiddleLeft).Get<Text>();
        value.supportRichText = false;
        if (field.FieldId.Length > 0) _fieldValues[field.FieldId] = value;
        return height + 46;
    }

    private static UiNode Place(UiNode node, float x, float y, float width, float height)
    {
        node.Rect.anchorMin = node.Rect.anchorMax = new Vector2(0, 1);
        node.Rect.pivot = new Vector2(0, 1);
        node.Rect.anchoredPosition = new Vector2(Padding + x, -y);
        node.Rect.sizeDelta = new Vector2(width, height);
        return node;
    }

    /// <summary>The panel inside a popup's view area.</summary>
    public static void Build(UiNode area)
    {
        var view = area.AddChild("WebView").Stretch().Add<CanvasGroup>();
        view.AddChild("IMG_page").Stretch().Image(null, Color.white);
        view.AddChild("TXT_address").Stretch(20, -20, 20, 16).Pivot(0.5f, 1f).Text(string.Empty, 18, PlaceholderArt.Brown.WithAlpha(0.7f), TextAnchor.UpperLeft);
        view.AddChild("TXT_status").Anchor(0.5f, 1f, 0, 56, 0, -44).Text(string.Empty, 21, Color.Hex("#B4541F"), TextAnchor.UpperLeft, bold: true).Active(false)
            .Rect.SetAnchorTypeX(UIRectExtension.EAnchorTypeX.STRETCH).SetOffsetLeft(20).SetOffsetRight(20);
        var page = view.AddChild("RT_page").Stretch(0, 130, 0, PageTop).Image(null, Color.white.WithAlpha(0f), raycast: true);
        TableTemplate.Scrolling(page, "RT_pageContent");
        page.Get<ScrollRect>().horizontal = false;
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
    public static List<string> Values(string script) => Fields(script).Select(f => f.value).ToList();

    /// <summary>The fields a script of <see cref="Script"/> fills in, by element id, with their values, in field order.</summary>
    public static List<(string id, string value)> Fields(string script)
    {
        const string find = "document.getElementById(", marker = "e.value = ";
        var fields = new List<(string, string)>();
        for (int at = script.IndexOf(find, StringComparison.Ordinal); at >= 0; at = script.IndexOf(find, at + 1, StringComparison.Ordinal))
        {
            var id = LiteralAt(script, at + find.Length);
            int v = script.IndexOf(marker, at, StringComparison.Ordinal);
            if (id == null || v < 0) continue;
            if (LiteralAt(script, v + marker.Length) is { } value) fields.Add((id, value));
        }
        return fields;
    }

    /// <summary>The string literal at a place of a script; null when none stands there.</summary>
    private static string? LiteralAt(string script, int at)
    {
        var reader = new System.Text.Json.Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(script[at..]));
        try
        {
            if (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.String) return reader.GetString() ?? string.Empty;
        }
        catch (System.Text.Json.JsonException)
        {
            // Only the stand-in reads scripts back; one it did not write fills nothing.
        }
        return null;
    }
}
