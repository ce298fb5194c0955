namespace TwinTiles.Framework.Util;

/// <summary>What an entry of the debug GUI shows: a text, with an icon when one is given.</summary>
public sealed class GUIContent
{
    public string text;
    public Sprite? image;
    public GUIContent(string text, Sprite? image = null) { this.text = text; this.image = image; }
}

/// <summary>How an entry of the debug GUI looks.</summary>
public sealed class GUIStyle
{
    public int fontSize = 22;
    public Color textColor = Color.white;
    public Color background = new(0.22f, 0.24f, 0.30f, 0.95f);
    public TextAnchor alignment = TextAnchor.MiddleLeft;
}

/// <summary>
/// Immediate-mode debug GUI: while a <see cref="DebugGuiView"/> runs its <see cref="DebugGuiView.OnGUI"/>,
/// each call lays out the next row; a button returns true in the frame after it was clicked.
/// </summary>
public static class DebugGui
{
    [ThreadStatic] internal static DebugGuiView? s_current;

    public static bool Button(GUIContent content, GUIStyle? style = null) => Current.Row(content, style, true);

    public static void Label(GUIContent content, GUIStyle? style = null) => Current.Row(content, style, false);

    private static DebugGuiView Current => s_current ?? throw new InvalidOperationException("Debug GUI calls belong inside OnGUI.");
}

/// <summary>A full-screen debug panel whose rows are drawn each frame by <see cref="OnGUI"/>.</summary>
public abstract class DebugGuiView : MonoBehaviour
{
    public const float RowHeight = 40f;
    private static readonly GUIStyle DefaultButton = new();
    private static readonly GUIStyle DefaultLabel = new() { background = new Color(0, 0, 0, 0) };

    private sealed class RowView
    {
        public GameObject go = null!;
        public Image background = null!;
        public Button button = null!;
        public Text text = null!;
        public Image icon = null!;
        public bool clicked;
    }

    private readonly List<RowView> _rows = new();
    private Transform _panel = null!;
    private int _next;

    protected override void Awake()
    {
        var root = OverlayCanvas.Create(GetType().Name + " Canvas", 30000);
        root.SetParent(transform, false);
        _panel = UiNode.Live("OBJ_panel", root).Stretch(8, 8, 8, 8).Image(null, new Color(0.08f, 0.09f, 0.12f, 0.92f), raycast: true)
            .Add<RectMask2D>().Rect;
    }

    protected override void Update()
    {
        _next = 0;
        DebugGui.s_current = this;
        try { OnGUI(); }
        finally { DebugGui.s_current = null; }
        for (int i = 0; i < _rows.Count; i++)
        {
            if (i >= _next && _rows[i].go.activeSelf) _rows[i].go.SetActive(false);
            _rows[i].clicked = false;
        }
    }

    /// <summary>Lays out this frame's rows through <see cref="DebugGui"/>.</summary>
    protected abstract void OnGUI();

    /// <summary>Texts of the rows shown now, top to bottom.</summary>
    public IReadOnlyList<string> RowTexts => _rows.Take(_next).Select(r => r.text.text).ToArray();

    /// <summary>The button of a shown row (for tests and tools that drive the panel).</summary>
    public Button? RowButton(int index) => index < _next && _rows[index].button.interactable ? _rows[index].button : null;

    internal bool Row(GUIContent content, GUIStyle? style, bool isButton)
    {
        style ??= isButton ? DefaultButton : DefaultLabel;
        var row = _next < _rows.Count ? _rows[_next] : MakeRow(_next);
        _next++;
        if (!row.go.activeSelf) row.go.SetActive(true);
        row.text.text = content.text;
        row.text.fontSize = style.fontSize;
        row.text.color = style.textColor;
        row.text.alignment = style.alignment;
        row.background.color = style.background;
        row.background.raycastTarget = isButton;
        row.button.interactable = isButton;
        row.icon.sprite = content.image;
        row.icon.gameObject.SetActive(content.image != null);
        row.text.rectTransform.offsetMin = new Vector2(content.image != null ? 44 : 10, 0);
        bool clicked = isButton && row.clicked;
        row.clicked = false;
        return clicked;
    }

    private RowView MakeRow(int index)
    {
        var node = UiNode.Live("BTN_row" + index, _panel).Anchor(0, 1, 0, RowHeight - 4, 0, -index * RowHeight).Pivot(0, 1);
        node.Rect.anchorMax = new Vector2(1, 1);
        node.Rect.sizeDelta = new Vector2(0, RowHeight - 4);
        node.Image(null).Button(transition: Selectable.Transition.ColorTint);
        var row = new RowView { go = node.Go, background = node.Get<Image>(), button = node.Get<Button>() };
        row.icon = UiNode.Live("IMG_icon", node.Rect).Anchor(0, 0.5f, 32, 32, 22, 0).Image(null).Get<Image>();
        row.text = UiNode.Live("TXT_label", node.Rect).Stretch(10, 0, 10, 0).Text("", 22, align: TextAnchor.MiddleLeft).Get<Text>();
        row.button.onClick.AddListener(() => row.clicked = true);
        _rows.Add(row);
        return row;
    }
}
