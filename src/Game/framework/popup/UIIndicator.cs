/*
 * Shows one toast line on its own canvas, from a template built in code rather than loaded from a
 * file. Register ties TemplatePath to Build when the module loads; Build lays out the nodes and
 * adds the component, whose Awake fills the fields. After that, SetInfo replaces the text.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.Popup;

/// <summary>The toast view: a dark pill with a small face and one line of text, on a canvas above the popups.</summary>
public class UIIndicator : QelUI
{
    public const string TemplatePath = "Prefabs/UI/UIIndicator";

    protected Image? IMG_bg;
    protected Image? IMG_vivozHead;
    protected Text? TXT_txtContent;
    protected GameObject? OBJ_indicator;
    protected Canvas? _canvas;

    public GameObject? indicator => OBJ_indicator;
    public Canvas? canvas => _canvas;
    public string text => TXT_txtContent?.text ?? string.Empty;

    protected override void Awake()
    {
        // Fills the four view fields, which nothing else here assigns; the node names in Build are
        // the same as the field names, so rename both together.
        ViewBinder.Bind(this);
        _canvas = GetComponent<Canvas>();
    }

    public void SetInfo(string inText)
    {
        if (TXT_txtContent != null) TXT_txtContent.text = inText ?? string.Empty;
    }

    public void SetLocale() { }

    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var root = UiNode.Template("UIIndicator");
        // Above the popups, below the loading overlay.
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", 20000);

        var body = root.AddChild("OBJ_indicator").Anchor(0.5f, 0.5f, 600, 104, 0, IndicatorManager.INIT_POS_Y).Add<CanvasGroup>(g => g.alpha = IndicatorManager.INIT_ALPHA);
        body.AddChild("IMG_bg").Stretch().Image(art.Get("ui/toast"), type: ImageType.Sliced);
        body.AddChild("IMG_vivozHead").Anchor(0f, 0.5f, 76, 76, 22, 2).Image(art.Get("ui/face"));
        body.AddChild("TXT_txtContent").Stretch(112, 10, 28, 8).Text(string.Empty, 30, Color.white, TextAnchor.MiddleLeft, bold: true);
        // Added last, so the canvas and the named children exist before Awake can look for them.
        root.Go.AddComponent<UIIndicator>();
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
