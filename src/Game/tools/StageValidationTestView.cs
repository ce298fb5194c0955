/*
 * Decodes the board text of each tree and ocean stage row as Base64 and lists the rows that fail
 * in a CSV report. Build makes the screen and its component; Start then calls Init, which takes
 * the rows from the static tables and enables the check button. The button starts Co_CheckTask,
 * which runs Co_CheckStages for the tree rows and then the ocean rows, both appending to one
 * StringBuilder, and hands the text to ShowResult to be saved and opened. A check runs only once
 * _isInited is set, and Checking keeps a second one from starting meanwhile.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Tools;

/// <summary>
/// The developer view that checks the board data of every stage in the cached static tables: each board text must
/// be Base64; the stages that are not are written to a report file. A second button shows the confirm popup with
/// two typed texts, to look at its layout.
/// </summary>
public sealed class StageValidationTestView : MonoBehaviour
{
    /// <summary>
    /// The placeholder is a path prefix joined directly to the name, so a folder put there must end
    /// with its separator. ReportPath fills it with nothing, which gives a relative path.
    /// </summary>
    public const string ReportFormat = "{0}OruVeltis_Stage_ValidationCheck.csv";
    /// <summary>
    /// Rows decoded between two yields. A larger batch finishes in fewer frames but holds each one
    /// up for longer.
    /// </summary>
    public const int BatchSize = 30;
    public const float StartDelay = 0.25f;

    /// <summary>One world's progress: caption, bar and "done / total".</summary>
    public sealed class ProgressView
    {
        public Text? _caption;
        public GameObject? _bg;
        public Image? _gauge;
        public Text? _value;

        /// <summary>
        /// Switches whole game objects, not just the components, and skips parts that are not
        /// assigned. The world's title and stage count are not part of this view, so they stay on
        /// screen when the progress is hidden.
        /// </summary>
        public void SetVisible(bool on)
        {
            foreach (var c in new Component?[] { _caption, _gauge, _value }) c?.gameObject.SetActive(on);
            _bg?.SetActive(on);
        }

        public string ValueText => _value?.text ?? string.Empty;
        public float Fill => _gauge?.fillAmount ?? 0f;
    }

    public Button? _btnCheck;
    public Text? _treeCount;
    public Text? _oceanCount;
    public ProgressView _treeProgressView = new();
    public ProgressView _oceanProgressView = new();
    public Button? _btnAnyway;
    public InputField? _inputField;
    public InputField? _InputField2;
    private bool _isInited;
    private List<StageTree>? _treeStages;
    private List<StageOcean>? _oceanStages;
    private const string _str_comma = ",";
    private const string _str_newLine = "\n";

    public bool IsInited => _isInited;
    public bool Checking { get; private set; }
    /// <summary>Where the report goes; the working directory's file of the report's name unless a test sets one.</summary>
    public string ReportPath { get; set; } = string.Format(CultureInfo.InvariantCulture, ReportFormat, string.Empty);
    /// <summary>
    /// Null until a check has reached ShowResult. With no bad rows it still holds the header line.
    /// </summary>
    public string? LastReport { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        QelDebugInitializer.Init();
        // Wires only buttons that are already assigned when Awake runs. Build assigns its buttons
        // after adding the component and adds the listeners itself.
        if (_btnCheck != null)
        {
            _btnCheck.interactable = false;
            _btnCheck.onClick.AddListener(() => StartCoroutine(Co_CheckTask()));
        }
        _btnAnyway?.onClick.AddListener(ShowConfirm);
    }

    protected override void Start()
    {
        base.Start();
        Init();
    }

    public void Init()
    {
        // Makes repeated calls harmless and keeps rows given through UseStages: if that ran before
        // Start, the cached tables do not replace them.
        if (_isInited) return;
        // The tables are loaded first because the server manager is handed the same Statics
        // instance on the next line, and the stage lists are read from it after that.
        Statics.Instance.LoadFromLocal();
        ServerRequestManager.Instance.Initialize(Statics.Instance, ServerModel.Instance, QelBuildSettings.Deploy.ToString(), GameServerAddress.Current.Url);
        _treeStages = Statics.Instance.stage_tree?.data;
        _oceanStages = Statics.Instance.stage_ocean?.data;
        if (_treeStages == null) Debug.LogWarning("[StageValidationTestView : Init] Tree Stages is null");
        if (_oceanStages == null) Debug.LogWarning("[StageValidationTestView : Init] Ocean Stages is null");
        // Both tables are required. If either is missing, _isInited stays false and the check
        // button stays disabled, but a later call to Init can try again.
        if (_treeStages == null || _oceanStages == null) return;
        if (_treeCount != null) _treeCount.text = string.Format(CultureInfo.InvariantCulture, "{0} stages", _treeStages.Count);
        if (_oceanCount != null) _oceanCount.text = string.Format(CultureInfo.InvariantCulture, "{0} stages", _oceanStages.Count);
        _treeProgressView.SetVisible(false);
        _oceanProgressView.SetVisible(false);
        if (_btnCheck != null) _btnCheck.interactable = true;
        _isInited = true;
    }

    /// <summary>Checks against the given rows instead of the cached tables (tests and fixtures).</summary>
    public void UseStages(List<StageTree> tree, List<StageOcean> ocean)
    {
        _treeStages = tree;
        _oceanStages = ocean;
        _isInited = true;
        if (_btnCheck != null) _btnCheck.interactable = true;
    }

    public IEnumerator Co_CheckTask()
    {
        // Checking is set before the first yield, so a second start in the same frame already ends
        // here.
        if (!_isInited || Checking) yield break;
        Checking = true;
        _treeProgressView.SetVisible(false);
        _oceanProgressView.SetVisible(false);
        if (_btnCheck != null) _btnCheck.interactable = false;
        yield return new WaitForSeconds(StartDelay);
        var report = new StringBuilder();
        report.Append("World Type").Append(_str_comma).Append("Stage ID").Append(_str_newLine);
        // The null-forgiving marks rely on _isInited: Init sets it only when both lists exist.
        // Yielding the inner routine finishes the tree rows before the ocean rows begin, so the
        // report keeps that order below its header.
        yield return Co_CheckStages(_treeProgressView, _treeStages!, "tree", report);
        yield return Co_CheckStages(_oceanProgressView, _oceanStages!, "ocean", report);
        // Expected write failures are caught inside ShowResult, so control comes back here and the
        // button and the Checking flag are released for another run.
        ShowResult(report);
        if (_btnCheck != null) _btnCheck.interactable = true;
        Checking = false;
    }

    /// <summary>
    /// The StageRow constraint gives access to board_data and id, so one routine serves both
    /// tables. The world text is used only in the log and as the first report column.
    /// </summary>
    public IEnumerator Co_CheckStages<T>(ProgressView view, List<T> stages, string world, StringBuilder report) where T : StageRow
    {
        view.SetVisible(true);
        int total = stages.Count;
        // The total is baked into the format once and only the done count is filled in later: 65
        // rows give "{0} / 65", shown first as "0 / 65".
        string format = "{0} / " + total.ToString(CultureInfo.InvariantCulture);
        Progress(view, format, 0, total);
        yield return null;
        // This loop has no step of its own; the inner loop moves the index on. With 65 rows the
        // batches end at 30, 60 and 65, and Math.Min keeps the last one inside the list.
        for (int at = 0; at < total;)
        {
            int end = Math.Min(total, at + BatchSize);
            for (; at < end; at++)
            {
                var row = stages[at];
                // The decoded bytes are thrown away: the test is whether the text decodes, not
                // whether the board makes sense. Missing text is passed as an empty string, and
                // only a FormatException marks the row as bad.
                try { Base64.Decode(row.board_data ?? string.Empty); }
                catch (FormatException)
                {
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[FAILE] {0} - {1}", world, row.id));
                    // One line per failing row, so a tree row with id 12 adds "tree,12". The scan
                    // then goes on with the next row.
                    report.Append(world).Append(_str_comma).Append(row.id.ToString(CultureInfo.InvariantCulture)).Append(_str_newLine);
                }
            }
            Progress(view, format, at, total);
            yield return null;
        }
    }

    private static void Progress(ProgressView view, string format, int done, int total)
    {
        if (view._value != null) view._value.text = string.Format(CultureInfo.InvariantCulture, format, done);
        // An empty table would give 0 / 0, which is not a number, so the bar stays at 0. The cast
        // avoids integer division: 30 of 65 gives about 0.46 instead of 0.
        if (view._gauge != null) view._gauge.fillAmount = total == 0 ? 0f : done / (float)total;
    }

    /// <summary>Writes the report and asks the system to open it; a write that fails is logged and the check can run again.</summary>
    public void ShowResult(StringBuilder report)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Output file : {0}", ReportPath));
        // Stored before the write, so the text can still be read from here when the file cannot be
        // written.
        LastReport = report.ToString();
        try
        {
            // Replaces an earlier report at the same path and writes UTF-8 without a byte order
            // mark.
            File.WriteAllText(ReportPath, LastReport, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("[StageValidationTestView : ShowResult] the report could not be written: " + e.Message);
            // Leaves before the open step, so an older file at that path is not shown as the new
            // result.
            return;
        }
        // Only the file just written is opened, by its full path, as a document (never as an address or a program).
        Application.OpenDocument(Path.GetFullPath(ReportPath));
    }

    private void ShowConfirm()
    {
        // Both texts are read at the moment of the click, and an unassigned field counts as empty
        // text.
        var message = _inputField?.text ?? string.Empty;
        var alert = _InputField2?.text ?? string.Empty;
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, message, alert, null));
    }

    /// <summary>The view's screen, built in code: the counts, a progress bar per world, the check button and the confirm's two texts.</summary>
    public static StageValidationTestView Build()
    {
        var art = PlaceholderArt.Instance;
        var root = UiNode.Live("StageValidationTest");
        TwinTiles.Framework.Util.GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "UI", 10, raycast: true);
        root.AddChild("IMG_back").Stretch().Image(null, PlaceholderArt.Cream);
        var body = root.AddChild("Background").Anchor(0.5f, 0.5f, 660, 1100);
        body.AddChild("IMG_panel").Stretch().Image(art.Get("ui/panel"), type: ImageType.Sliced);
        PopupTemplate.Title(body, "Stage check", 460);
        // The component must exist before the loop below, which fills the progress views that its
        // field initializers created.
        var view = root.Go.AddComponent<StageValidationTestView>();
        var worlds = new[] { ("Tree world", 330f, view._treeProgressView), ("Ocean world", 110f, view._oceanProgressView) };
        foreach (var (caption, y, progress) in worlds)
        {
            // The two blocks sit 220 apart and are 200 high, which leaves a gap of 20 between
            // them.
            var block = body.AddChild(caption).Anchor(0.5f, 0.5f, 580, 200, 0, y);
            block.AddChild("IMG_frame").Stretch().Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
            block.AddChild("TXT_world").Anchor(0f, 1f, 300, 50, 24, -30).Pivot(0f, 0.5f).Text(caption, 32, PlaceholderArt.Brown, TextAnchor.MiddleLeft, bold: true);
            var count = block.AddChild("TXT_count").Anchor(1f, 1f, 220, 50, -24, -30).Pivot(1f, 0.5f).Text("-", 30, PlaceholderArt.Brown, TextAnchor.MiddleRight, bold: true);
            progress._caption = block.AddChild("TXT_caption").Anchor(0f, 0f, 200, 40, 24, 20).Pivot(0f, 0f).Text("Checked", 24, PlaceholderArt.Brown, TextAnchor.MiddleLeft).Get<Text>();
            var bg = block.AddChild("OBJ_bg").Anchor(0.5f, 0.5f, 520, 44, 0, -6).Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced);
            progress._bg = bg.Go;
            progress._gauge = bg.AddChild("IMG_gauge").Stretch(4, 4, 4, 4).Image(WidgetArt.Instance.Get("widget/gauge_fill"), type: ImageType.Filled).Get<Image>();
            progress._gauge.fillMethod = FillMethod.Horizontal;
            progress._gauge.fillAmount = 0f;
            progress._value = block.AddChild("TXT_value").Anchor(1f, 0f, 300, 40, -24, 20).Pivot(1f, 0f).Text("", 26, PlaceholderArt.Brown, TextAnchor.MiddleRight, bold: true).Get<Text>();
            // Compares references to tell which world this pass builds, so the count label lands
            // in the field that Init fills.
            if (progress == view._treeProgressView) view._treeCount = count.Get<Text>();
            else view._oceanCount = count.Get<Text>();
        }
        view._btnCheck = PopupTemplate.Button(body, "BTN_check", "Check stages", "ui/button_green", 0, 430, 360, 100).Get<Button>();
        view._inputField = Field(body, "IF_message", "Confirm message", -190);
        view._InputField2 = Field(body, "IF_alert", "Alert line", -275);
        view._btnAnyway = PopupTemplate.Button(body, "BTN_anyway", "Show confirm", "ui/button_blue", 0, 120, 360, 96).Get<Button>();
        // Stays disabled until Init or UseStages has supplied rows.
        view._btnCheck.interactable = false;
        view._btnCheck.onClick.AddListener(() => view.StartCoroutine(view.Co_CheckTask()));
        view._btnAnyway.onClick.AddListener(view.ShowConfirm);
        return view;
    }

    private static InputField Field(UiNode body, string name, string hint, float y)
    {
        // The frame takes raycasts so that a click on it can reach the input field added to the
        // same object.
        var node = body.AddChild(name).Anchor(0.5f, 0.5f, 560, 70, 0, y).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced, raycast: true);
        var placeholder = node.AddChild("PlaceHolder").Stretch(16, 8, 16, 8).Text(hint, 26, Color.gray, TextAnchor.MiddleLeft);
        var text = node.AddChild("Text").Stretch(16, 8, 16, 8).Text(string.Empty, 26, PlaceholderArt.Brown, TextAnchor.MiddleLeft);
        var field = node.Go.AddComponent<InputField>();
        field.textComponent = text.Get<Text>();
        field.placeholder = placeholder.Get<Text>();
        return field;
    }
}
