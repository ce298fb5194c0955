/*
 * Builds a developer test panel and drives it from static calls that share one current instance.
 * Begin opens a tab description, SetDataParam and SetDataAction fill it, and End moves it to the
 * finished list; nothing is drawn until UpdateUI turns that list into toggles. Switching a toggle
 * on rebuilds the input and button lists from that tab's data, and pressing a button clears the
 * log and runs its action. The action gets its values through GetInputText, which sees only the
 * fields now on screen, and answers through Log. When the panel's root object is gone, the next
 * Begin or Log builds a new panel and carries the finished tabs over.
 */
using System.Globalization;
using TwinTiles.Framework.Art;

namespace TwinTiles.Tools;

/// <summary>
/// A developer panel built entirely in code: a row of tabs, the selected tab's labelled inputs and action buttons,
/// and a scrolling log. A test scene describes its tabs through the builder (<see cref="Begin"/>, parameters and
/// actions, <see cref="End"/>) and shows them with <see cref="UpdateUI"/>; actions read inputs and write to the log.
/// </summary>
public sealed class ApiTestEditor
{
    public enum EScrollType
    {
        VERTICAL = 0,
        HORIZONTAL = 1,
    }

    /// <summary>
    /// One input row: Id is both its label and the key for GetInputText, Param the text it starts
    /// with, Description the hint shown while it is empty.
    /// </summary>
    public sealed class ParamData
    {
        public string Id = string.Empty;
        public string Param = string.Empty;
        public string Description = string.Empty;
    }

    public sealed class ActionData
    {
        public string Id = string.Empty;
        public Action? Action;
    }

    public sealed class TabData
    {
        /// <summary>
        /// Stays null when the tab was begun with a null or empty id; such a tab takes no
        /// parameters or actions.
        /// </summary>
        public string? Id;
        public readonly List<ParamData> _params = new();
        public readonly List<ActionData> _actions = new();
    }

    public static readonly Vector2 ReferenceResolution = new(640, 960);
    public const float TabWidth = 200f;
    public const float RowHeight = 100f;
    public const float BarHeight = 100f;
    public const float ListHeight = 200f;
    /// <summary>
    /// The strips above the log stack with gaps of 10: tabs 0 to 100, inputs 110 to 310, buttons
    /// 320 to 520, so the log starts at 530. Build holds the offsets 110 and 320 as plain numbers,
    /// so a change to BarHeight or ListHeight must be carried into them and into this value.
    /// </summary>
    public const float LogTop = 530f;
    private const int FontSize = 30;

    /// <summary>
    /// Holds the current panel inside WorldState rather than in a static field, so which panel is
    /// current follows the state that WorldState hands out.
    /// </summary>
    private sealed class Slot { public ApiTestEditor? instance; }

    private static Slot S => TwinTiles.Framework.Core.WorldState.Get<Slot>();

    private static ApiTestEditor? _instance
    {
        get => S.instance;
        set => S.instance = value;
    }

    public static ApiTestEditor? Instance => _instance;

    private ScrollRect? _tabScroll;
    private ScrollRect? _inputScroll;
    private ScrollRect? _buttonScroll;
    private ScrollRect? _outputScroll;
    private Text? _outputText;
    private readonly List<TabData> _tabDatas = new();
    /// <summary>
    /// The tab between Begin and End, null otherwise; its being null is how the builder methods
    /// know that no tab is open.
    /// </summary>
    private TabData? _tempTabData;
    /// <summary>
    /// The selected tab's fields by parameter id. It is emptied whenever the input rows are
    /// cleared, so it does not outlive them.
    /// </summary>
    private readonly Dictionary<string, InputField> _inputFields = new(StringComparer.Ordinal);
    private readonly List<Toggle> _tabs = new();
    private GameObject? _root;

    public IReadOnlyList<TabData> Tabs => _tabDatas;
    public TabData? Writing => _tempTabData;
    public string LogText => _outputText?.text ?? string.Empty;
    public RectTransform? TabContent => _tabScroll?.content;
    public RectTransform? InputContent => _inputScroll?.content;
    public RectTransform? ButtonContent => _buttonScroll?.content;
    public GameObject? Root => _root;

    /// <summary>
    /// Gives the live panel, building one on first use or when the old root object has been
    /// destroyed. A rebuilt panel shows no tabs until UpdateUI runs again.
    /// </summary>
    private static ApiTestEditor Get()
    {
        if (_instance == null || !_instance._root.IsAlive()) _instance = new ApiTestEditor(_instance);
        return _instance;
    }

    private ApiTestEditor(ApiTestEditor? before)
    {
        // Copies the list but shares the TabData objects. Only finished tabs come over; one still
        // open in the old panel is left behind.
        if (before != null) _tabDatas.AddRange(before._tabDatas);
        Build();
    }

    public static ApiTestEditor Begin(string? id) => Get().DataBegin(id);

    public static void Log(string text) => Get().SetLog(text);

    /// <summary>
    /// Returns an empty string when there is no panel, when the key is not among the selected tab's
    /// parameters or when the field is destroyed. Unlike Log, it never builds a panel.
    /// </summary>
    public static string GetInputText(string key) =>
        _instance != null && _instance._inputFields.TryGetValue(key, out var field) && field.IsAlive() ? field.text : string.Empty;

    /// <summary>
    /// Does nothing before the first Begin or Log, as there is no panel yet.
    /// </summary>
    public static void UpdateUI() => _instance?.ResetUI();

    // ---- the builder ----

    public ApiTestEditor DataBegin(string? id)
    {
        // The open tab stays open and the chain goes on, so after Begin("a").Begin("b") the
        // parameters and actions that follow land in "a".
        if (_tempTabData != null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TestEditor][TabDataBegin][id: {0}] tab data to write is already began.", _tempTabData.Id));
            return this;
        }
        // No tab is opened here, so the chained SetDataParam and SetDataAction calls each log an
        // error and End adds nothing.
        if (_tabDatas.Any(t => t.Id == id))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TestEditor][TabDataBegin][id: {0}] tab data already exists.", id));
            return this;
        }
        _tempTabData = new TabData();
        // The tab is opened even without an id, and End will still add it, as a blank tab without
        // inputs or buttons.
        if (string.IsNullOrEmpty(id)) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][Creation][id: {0}] id is null.", id));
        else _tempTabData.Id = id;
        return this;
    }

    /// <summary>
    /// Checks run in order and only the first failure is logged; a refused parameter is dropped and
    /// the chain continues. Keys must be unique within the tab because the input fields are stored
    /// by them, while two tabs may use the same key. A null value or description becomes an empty
    /// string.
    /// </summary>
    public ApiTestEditor SetDataParam(string? key, string? value, string? description)
    {
        var tab = _tempTabData;
        if (tab == null) Debug.LogError("[TestEditor][SetParam] tab data is null. need to begin.");
        else if (string.IsNullOrEmpty(tab.Id)) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][SetParam][id: {0}] id is null.", tab.Id));
        else if (string.IsNullOrEmpty(key)) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][SetParam][id: {0}] key is null.", tab.Id));
        else if (tab._params.Any(p => p.Id == key)) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][SetParam][id: {0}] key is already exist.", tab.Id));
        else tab._params.Add(new ParamData { Id = key, Param = value ?? string.Empty, Description = description ?? string.Empty });
        return this;
    }

    /// <summary>
    /// Follows the same pattern as SetDataParam, and also refuses a null action. Actions have their
    /// own list, so an action may share its key with a parameter.
    /// </summary>
    public ApiTestEditor SetDataAction(string? key, Action? action)
    {
        var tab = _tempTabData;
        if (tab == null) Debug.LogError("[TestEditor][SetAction] tab data is null. need to begin.");
        else if (string.IsNullOrEmpty(tab.Id)) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][SetAction][id: {0}] id is null.", tab.Id));
        else if (string.IsNullOrEmpty(key)) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][SetAction][id: {0}] key is null.", tab.Id));
        else if (action == null) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][SetAction][id: {0}] action is null.", tab.Id));
        else if (tab._actions.Any(a => a.Id == key)) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[TabData][SetAction][id: {0}] key is already exist.", tab.Id));
        else tab._actions.Add(new ActionData { Id = key, Action = action });
        return this;
    }

    /// <summary>
    /// Appends the open tab, whose place in the list decides its place in the tab row. Without an
    /// open tab it does nothing and logs nothing.
    /// </summary>
    public ApiTestEditor End()
    {
        if (_tempTabData == null) return this;
        _tabDatas.Add(_tempTabData);
        _tempTabData = null;
        return this;
    }

    // ---- the screen ----

    private void Build()
    {
        var root = UiNode.Live("Canvas");
        _root = root.Go;
        var canvas = root.Go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 100;
        var scaler = root.Go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        // Expand keeps the canvas at least 640 x 960 units at any screen shape: a 1280 x 960
        // screen gets scale 1 and a canvas 1280 units wide, so the fixed strips are not cut off.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        scaler.referencePixelsPerUnit = 1;
        root.Go.AddComponent<GraphicRaycaster>();
        if (UnityEventSystem() == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        // Added before the scroll views, because later siblings draw over earlier ones.
        root.AddChild("IMG_back").Stretch().Image(null, Color.Hex("#F4F1EA"));

        _tabScroll = CreateScrollRect(root, EScrollType.HORIZONTAL, "TabScroll");
        Top((RectTransform)_tabScroll.transform, 0, BarHeight);
        _inputScroll = CreateScrollRect(root, EScrollType.VERTICAL, "InputScroll");
        Top((RectTransform)_inputScroll.transform, -110, ListHeight);
        _buttonScroll = CreateScrollRect(root, EScrollType.VERTICAL, "ButtonScroll");
        Top((RectTransform)_buttonScroll.transform, -320, ListHeight);
        _outputScroll = CreateScrollRect(root, EScrollType.VERTICAL, "OutputScroll");
        ((RectTransform)_outputScroll.transform).Stretch(0, 0, 0, LogTop);
        var text = UiNode.Live("Text", _outputScroll.content!).Stretch(5, 5, 5, 5).Text(string.Empty, FontSize, Color.black, TextAnchor.UpperLeft);
        _outputText = text.Get<Text>();
        // The content starts with no height, and SetLog sizes it only after changing the text, so
        // the text must be able to draw beyond its own rectangle.
        _outputText.verticalOverflow = VerticalWrapMode.Overflow;
    }

    private static EventSystem? UnityEventSystem() => EventSystem.current;

    /// <summary>
    /// Hangs a strip of the parent's full width from its top edge; y is zero or negative, counting
    /// downward.
    /// </summary>
    private static void Top(RectTransform rt, float y, float height) =>
        Place(rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, height), new Vector2(0, y));

    /// <summary>
    /// The size is added to the span of the anchors: with anchors from 0 to 1 a width of 0 means
    /// the parent's full width, and -10 means 10 less.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 position)
    {
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    /// <summary>
    /// Nests the content in a clipping viewport inside the view. The content starts at zero size
    /// along the scrolling axis, so the caller must set its sizeDelta once it is filled. A type
    /// outside the enum throws before any object is made.
    /// </summary>
    public static ScrollRect CreateScrollRect(UiNode parent, EScrollType type, string name = "ScrollView")
    {
        if (type is not (EScrollType.VERTICAL or EScrollType.HORIZONTAL)) throw new ArgumentOutOfRangeException(nameof(type));
        var view = parent.AddChild(name).Image(null, Color.white, raycast: true);
        var scroll = view.Go.AddComponent<ScrollRect>();
        var viewport = view.AddChild("Viewport").Pivot(0, 1).Image(null, Color.white).Add<RectMask2D>();
        var content = viewport.AddChild("Content");
        if (type == EScrollType.HORIZONTAL)
        {
            // Leaves 10 units free at the bottom for the scrollbar, which is 10 thick; the
            // vertical case leaves them at the right.
            viewport.Stretch(0, 10, 0, 0);
            scroll.horizontal = true;
            scroll.vertical = false;
            content.Rect.anchorMin = new Vector2(0, 0);
            content.Rect.anchorMax = new Vector2(0, 1);
            content.Rect.pivot = new Vector2(0, 0);
        }
        else
        {
            viewport.Stretch(0, 0, 10, 0);
            scroll.horizontal = false;
            scroll.vertical = true;
            content.Rect.anchorMin = new Vector2(0, 1);
            content.Rect.anchorMax = new Vector2(1, 1);
            content.Rect.pivot = new Vector2(0, 1);
        }
        content.Rect.anchoredPosition = Vector2.Zero;
        content.Rect.sizeDelta = Vector2.Zero;
        scroll.viewport = viewport.Rect;
        scroll.content = content.Rect;
        CreateScrollbar(type, scroll);
        return scroll;
    }

    public static Scrollbar CreateScrollbar(EScrollType type, ScrollRect scroll)
    {
        if (type is not (EScrollType.VERTICAL or EScrollType.HORIZONTAL)) throw new ArgumentOutOfRangeException(nameof(type));
        // Parented to the scroll view itself, not to the viewport, so the bar is neither clipped
        // nor moved with the content.
        var bar = UiNode.Live("Scrollbar", scroll.transform).Image(null, new Color(0, 0, 0, 0.8f), ImageType.Sliced, raycast: true);
        var area = bar.AddChild("SlidingArea").Stretch().Pivot(0.5f, 0.5f);
        var handle = area.AddChild("Handle").Stretch().Image(null, new Color(0.5f, 0.5f, 0.5f, 0.8f), raycast: true);
        var scrollbar = bar.Go.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle.Rect;
        if (type == EScrollType.HORIZONTAL)
        {
            scrollbar.direction = Scrollbar.Direction.LeftToRight;
            Place(bar.Rect, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 10), Vector2.Zero);
            scroll.horizontalScrollbar = scrollbar;
        }
        else
        {
            // A vertical scroll position of 1 means the top, so the bar's value has to grow
            // upward.
            scrollbar.direction = Scrollbar.Direction.BottomToTop;
            Place(bar.Rect, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1), new Vector2(10, 0), Vector2.Zero);
            scroll.verticalScrollbar = scrollbar;
        }
        return scrollbar;
    }

    /// <summary>
    /// Rebuilds the tab row from the finished tabs. No tab is selected afterwards, so inputs,
    /// buttons and log stay empty until one is clicked, and text typed before is lost.
    /// </summary>
    public void ResetUI()
    {
        ClearTabUI();
        ClearInputUI();
        ClearButtonUI();
        ClearLog();
        var content = _tabScroll!.content!;
        for (int i = 0; i < _tabDatas.Count; i++)
        {
            var tab = _tabDatas[i];
            var node = UiNode.Live(tab.Id ?? string.Empty, content)
                .Anchor(0, 0, TabWidth - 10, 0).Pivot(0, 0).Image(null, Color.white, raycast: true);
            // Anchor set a fixed point; this stretches the tab over the row's height instead, so
            // size and position are given again. Tab 0 spans x 5 to 195 and tab 1 spans 205 to
            // 395, with 5 units free above and below.
            node.Rect.anchorMax = new Vector2(0, 1);
            node.Rect.sizeDelta = new Vector2(TabWidth - 10, -10);
            node.Rect.anchoredPosition = new Vector2(5 + i * TabWidth, 5);
            node.AddChild("Text").Stretch(5, 5, 5, 5).Text(tab.Id ?? string.Empty, FontSize, Color.white, bold: true).Shadow(Color.black.WithAlpha(0.5f), 1, -1);
            var toggle = node.Go.AddComponent<Toggle>();
            toggle.targetGraphic = node.Get<Image>();
            node.Get<Image>().color = Color.black;
            var id = tab.Id;
            toggle.onValueChanged.AddListener(on =>
            {
                // Only switching on selects a tab; switching off leaves the lists as they are.
                if (!on) return;
                // Makes the toggles act as a group. The others go off without raising their own
                // listeners, and before Paint, which colours by isOn.
                foreach (var other in _tabs)
                    if (other != toggle) other.SetIsOnWithoutNotify(false);
                Paint();
                OnClickTab(id);
            });
            _tabs.Add(toggle);
        }
        content.sizeDelta = new Vector2(TabWidth * _tabDatas.Count, content.sizeDelta.Y);
        content.anchoredPosition = Vector2.Zero;
    }

    // The selected tab shows green, as a pressed one does.
    private void Paint()
    {
        foreach (var t in _tabs)
            if (t.targetGraphic is Image img) img.color = t.isOn ? Color.Hex("#2F9E44") : Color.black;
    }

    /// <summary>
    /// Looks the tab up at click time and ignores an unknown id. Selecting a tab also clears the
    /// log, through CreateButtons.
    /// </summary>
    public void OnClickTab(string? id)
    {
        var tab = _tabDatas.FirstOrDefault(t => t.Id == id);
        if (tab == null) return;
        CreateInputs(tab);
        CreateButtons(tab);
    }

    /// <summary>
    /// Fields start from the tab's Param values. Typed text is never written back to the tab, so
    /// selecting it again restores the starting values.
    /// </summary>
    public void CreateInputs(TabData tab)
    {
        ClearInputUI();
        var content = _inputScroll!.content!;
        for (int i = 0; i < tab._params.Count; i++)
        {
            var p = tab._params[i];
            var row = Row(content, p.Id, i, Color.gray);
            row.AddChild("Label").Anchor(0, 0.5f, 100, 0).Pivot(0, 0.5f).Text(p.Id, FontSize, Color.white, TextAnchor.MiddleRight);
            var label = row.Go.transform.Find("Label")!.GetComponent<RectTransform>()!;
            // Turns the label into a column over the row's height, from x 5 to 105; the field
            // starts at 120.
            label.anchorMin = new Vector2(0, 0);
            label.anchorMax = new Vector2(0, 1);
            label.sizeDelta = new Vector2(100, -10);
            label.anchoredPosition = new Vector2(5, 0);
            var fieldNode = row.AddChild("InputField").Stretch(120, 5, 5, 5).Image(null, Color.white, raycast: true);
            var placeholder = fieldNode.AddChild("PlaceHolder").Stretch(5, 5, 5, 5).Text(p.Description, FontSize, Color.gray, TextAnchor.UpperLeft);
            var text = fieldNode.AddChild("Text").Stretch(5, 5, 5, 5).Text(p.Param, FontSize, Color.black, TextAnchor.UpperLeft);
            var field = fieldNode.Go.AddComponent<InputField>();
            field.textComponent = text.Get<Text>();
            field.placeholder = placeholder.Get<Text>();
            field.text = p.Param;
            _inputFields[p.Id] = field;
        }
        // Three parameters make 300 units in a list 200 high, so two rows show at once and the
        // rest scrolls.
        content.sizeDelta = new Vector2(content.sizeDelta.X, RowHeight * tab._params.Count);
        content.anchoredPosition = Vector2.Zero;
    }

    public void CreateButtons(TabData tab)
    {
        ClearButtonUI();
        ClearLog();
        var content = _buttonScroll!.content!;
        for (int i = 0; i < tab._actions.Count; i++)
        {
            var a = tab._actions[i];
            var row = Row(content, a.Id, i, Color.black);
            row.AddChild("Text").Stretch(5, 5, 5, 5).Text(a.Id, FontSize, Color.white, bold: true).Shadow(Color.black.WithAlpha(0.5f), 1, -1);
            var button = row.Go.AddComponent<Button>();
            button.targetGraphic = row.Get<Image>();
            var action = a.Action;
            button.onClick.AddListener(() => Press(action));
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, RowHeight * tab._actions.Count);
        content.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Runs one action on a fresh log; whatever it throws is written to the console, not passed on.</summary>
    public void Press(Action? action)
    {
        // Cleared before the action runs, so what the action logs remains on screen.
        ClearLog();
        if (_outputScroll?.content is { } c) c.anchoredPosition = Vector2.Zero;
        // Covers only what is thrown before the action returns; an async lambda's exception after
        // its first suspended await does not arrive here. A null action does nothing.
        try { action?.Invoke(); }
        catch (Exception e) { Debug.LogError(e.ToString()); }
    }

    private static UiNode Row(RectTransform content, string name, int index, Color color)
    {
        var row = UiNode.Live(name, content).Image(null, color, raycast: true);
        // Rows are 95 high at steps of 100: row 0 covers 5 to 100 below the top and row 1 covers
        // 105 to 200. The width of -10 with x 5 leaves 5 units at each side.
        Place(row.Rect, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-10, RowHeight - 5), new Vector2(5, -5 - index * RowHeight));
        return row;
    }

    private static void Clear(RectTransform? content)
    {
        if (content == null) return;
        foreach (Transform child in content) EngineObject.Destroy(child.gameObject);
    }

    public void ClearTabUI()
    {
        Clear(_tabScroll?.content);
        // The list must empty together with the objects, since Paint and the toggle listeners walk
        // it.
        _tabs.Clear();
    }

    public void ClearInputUI()
    {
        Clear(_inputScroll?.content);
        _inputFields.Clear();
    }

    public void ClearButtonUI() => Clear(_buttonScroll?.content);

    /// <summary>
    /// Empties the text only; the content keeps its height until the next SetLog.
    /// </summary>
    public void ClearLog()
    {
        if (_outputText != null) _outputText.text = string.Empty;
    }

    public void SetLog(string text)
    {
        if (_outputText == null) return;
        // The line break comes before the entry, so the first entry after a clear stands on the
        // second line.
        _outputText.text = _outputText.text + "\n" + text;
        // Measured after the text has changed; the 10 makes up for the text's insets of 5 at top
        // and bottom.
        if (_outputScroll?.content is { } c) c.sizeDelta = new Vector2(c.sizeDelta.X, _outputText.preferredHeight + 10);
    }
}
