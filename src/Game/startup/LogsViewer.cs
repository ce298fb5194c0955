// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using System.Text;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Startup;

/// <summary>
/// The on-screen log of developer builds: F12 opens and closes a panel with this run's latest log lines, warnings and
/// errors tinted, newest at the bottom. Nothing of it takes touches while it is closed, so it hides no control of the
/// game. It lives across scenes; other builds have none.
/// </summary>
public sealed class LogsViewer : QELBehaviour
{
    public const string TemplatePath = "Prefabs/LogsViewer";
    /// <summary>The lines the panel holds; older ones scroll away.</summary>
    public const int ShownLines = 36;
    public const KeyCode ToggleKey = KeyCode.F12;
    private const float RefreshSeconds = 0.5f;

    private Button? BTN_close;
    [Bind] private GameObject? OBJ_panel;
    private Text? TXT_lines;
    private float _nextRefresh;

    private sealed class Slot { public LogsViewer? viewer; }

    /// <summary>The viewer of this world, when one was made.</summary>
    public static LogsViewer? Current => WorldState.Get<Slot>().viewer is { } v && v.IsAlive() ? v : null;

    public bool IsOpen => OBJ_panel != null && OBJ_panel.activeSelf;
    public string LinesText => TXT_lines?.text ?? string.Empty;
    public Button? CloseButton => BTN_close;

    /// <summary>Makes the viewer once per world in developer builds (DEV and DEV_STABLE); null in every other build.</summary>
    public static LogsViewer? Create()
    {
        if (!(QelBuildSettings.IsDev || QelBuildSettings.IsDevStable)) return null;
        if (Current is { } made) return made;
        var go = ObjectCreator.CreateGameObj(null, TemplatePath, Vector3.Zero);
        var viewer = go?.GetComponent<LogsViewer>();
        if (viewer == null) return null;
        DontDestroyOnLoad(go);
        WorldState.Get<Slot>().viewer = viewer;
        return viewer;
    }

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        BTN_close?.onClick.AddListener(() => Show(false));
        OBJ_panel?.SetActive(false);
    }

    public void Show(bool open)
    {
        OBJ_panel?.SetActive(open);
        if (open) Refresh();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Show(!IsOpen);
        if (!IsOpen || Time.realtimeSinceStartup < _nextRefresh) return;
        Refresh();
    }

    /// <summary>Writes the latest lines into the panel.</summary>
    public void Refresh()
    {
        _nextRefresh = Time.realtimeSinceStartup + RefreshSeconds;
        if (TXT_lines == null) return;
        var lines = EngineContext.Current.Application.RecentLogs;
        var text = new StringBuilder();
        foreach (var (type, line) in lines.Skip(Math.Max(0, lines.Count - ShownLines)))
        {
            // The lines' own colour tags give way to the viewer's tint of their level.
            var plain = RichText.Strip(line).Replace('\n', ' ');
            if (plain.Length > 160) plain = plain[..157] + "...";
            string? tint = type switch
            {
                LogType.Error or LogType.Exception or LogType.Assert => "FF8787",
                LogType.Warning => "FFD43B",
                _ => null,
            };
            if (text.Length > 0) text.Append('\n');
            text.Append(tint == null ? plain : "<color=#" + tint + ">" + plain + "</color>");
        }
        TXT_lines.text = text.ToString();
    }

    private static GameObject Build()
    {
        var root = UiNode.Template("LogsViewer");
        // Over every screen: the popups, the loading cover and the age gate included.
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", 32010, raycast: true);
        root.Go.AddComponent<LogsViewer>();
        var panel = root.AddChild("OBJ_panel").Stretch(16, 140, 16, 140).Image(null, Color.black.WithAlpha(0.8f), raycast: true);
        panel.AddChild("TXT_title").Anchor(0f, 1f, 500, 44, 262, -28).Text("Log (F12)", 24, Color.white, TextAnchor.MiddleLeft, bold: true);
        var close = panel.AddChild("BTN_close").Anchor(1f, 1f, 96, 44, -60, -28).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), Color.white.WithAlpha(0.2f), ImageType.Sliced, raycast: true).Button();
        close.AddChild("TXT_label").Stretch().Text("Close", 20, Color.white, bold: true);
        var lines = panel.AddChild("RT_lines").Stretch(12, 12, 12, 60).Add<RectMask2D>();
        lines.AddChild("TXT_lines").Stretch().Text(string.Empty, 15, Color.white, TextAnchor.LowerLeft);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
