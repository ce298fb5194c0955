using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// Builds popup templates in the game's look: a full-screen "Dimmed" backdrop and a "Background" body on a
/// rounded panel, with a title ribbon, a round close button and pill buttons. Templates start with the body
/// shrunk, so that opening scales it in.
/// </summary>
public static class PopupTemplate
{
    public const float StartScale = 0.5f;
    public static readonly Color DimColor = Color.Hex("#160C26");

    /// <summary>The parts of a template under construction.</summary>
    public readonly record struct Parts(UiNode Root, UiNode Body);

    /// <summary>A popup template: canvas root with the popup component <typeparamref name="T"/>, backdrop and body of the given size.</summary>
    public static Parts Create<T>(string name, float width, float height) where T : QelPopup
    {
        var art = PlaceholderArt.Instance;
        var root = UiNode.Template(name);
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", raycast: true);

        // The backdrop also catches every touch meant for what lies below.
        root.AddChild("Dimmed").Stretch(-40, -40, -40, -40).Image(null, DimColor.WithAlpha(0f), raycast: true);
        var body = root.AddChild("Background").Anchor(0.5f, 0.5f, width, height).Add<CanvasGroup>().Scale(StartScale);
        body.AddChild("IMG_panel").Stretch().Image(art.Get("ui/panel"), type: ImageType.Sliced, raycast: true);
        root.Go.AddComponent<T>();
        return new Parts(root, body);
    }

    /// <summary>How far the ribbon and the close button keep from the design screen's edges.</summary>
    public const float ScreenMargin = 12;
    private const float RibbonHeight = 104, RibbonRise = 34, CloseSize = 84, CloseInset = 6;

    /// <summary>A ribbon across the top edge of the body with the popup's title on it.</summary>
    public static UiNode Title(UiNode body, string text, float width = 440)
    {
        var ribbon = body.AddChild("IMG_ribbon").Anchor(0.5f, 1f, width, RibbonHeight, 0, RibbonRise).Image(PlaceholderArt.Instance.Get("ui/ribbon"), type: ImageType.Sliced);
        ribbon.Rect.pivot = new Vector2(0.5f, 0.5f);
        // A tall body lowers itself so that the ribbon above it stays on the screen.
        float over = body.Rect.anchoredPosition.Y + body.Rect.sizeDelta.Y / 2 + RibbonRise + RibbonHeight / 2 - (GameCanvas.ReferenceResolution.Y / 2 - ScreenMargin);
        if (over > 0) body.Rect.anchoredPosition -= new Vector2(0, over);
        ribbon.AddChild("TXT_title").Stretch(40, 18, 40, 12)
            .Text(text, 40, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 3).Shadow(Color.black.WithAlpha(0.2f), 0, -4);
        return ribbon;
    }

    /// <summary>The round close button at the body's top-right corner.</summary>
    public static UiNode CloseButton(UiNode body, string name = "BTN_close")
    {
        // On a wide body the button moves in from the corner, so that it stays on the screen whole.
        float over = body.Rect.sizeDelta.X / 2 - CloseInset + CloseSize / 2 - (GameCanvas.ReferenceResolution.X / 2 - ScreenMargin);
        float inset = CloseInset + Math.Max(0, over);
        var node = body.AddChild(name).Anchor(1f, 1f, CloseSize, CloseSize, -inset, -CloseInset).Image(PlaceholderArt.Instance.Get("ui/button_close")).Button();
        node.Rect.pivot = new Vector2(0.5f, 0.5f);
        return node;
    }

    /// <summary>A pill button with a bold label; <paramref name="sprite"/> is one of the button pictures.</summary>
    public static UiNode Button(UiNode parent, string name, string label, string sprite, float x, float y, float width = 230, float height = 96, int fontSize = 36)
    {
        var node = parent.AddChild(name).Anchor(0.5f, 0f, width, height, x, y).Image(PlaceholderArt.Instance.Get(sprite), type: ImageType.Sliced).Button();
        node.AddChild("TXT_label").Stretch(12, 14, 12, 8)
            .Text(label, fontSize, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        return node;
    }

    /// <summary>
    /// A scrolling list under <paramref name="body"/> hanging from <paramref name="top"/>: the view (for the list's
    /// component), and its template cell "Viewport/Content/Cell" to fill.
    /// </summary>
    public static (UiNode view, UiNode cell) ScrollList(UiNode body, string name, float width, float height, float top, float cellWidth, float cellHeight)
    {
        var view = body.AddChild(name).Anchor(0.5f, 1f, width, height, 0, top).Pivot(0.5f, 1f).Image(null, Color.white.WithAlpha(0), raycast: true);
        var content = TwinTiles.Framework.UI.Tableview.TableTemplate.Scrolling(view);
        var cell = content.AddChild("Cell").Anchor(0.5f, 0.5f, cellWidth, cellHeight).Image(null, Color.white.WithAlpha(0), raycast: true);
        return (view, cell);
    }

    /// <summary>The camera popups render with: it clears nothing and draws only what is given to it.</summary>
    private static GameObject BuildCamera()
    {
        var go = GameObject.CreateAsset("PopupCamera", rect: false);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 0;
        cam.depth = 50;
        cam.orthographicSize = 6.4f;
        go.transform.localPosition = new Vector3(0, 0, -10);
        return go;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(QelPopupManager.PopupCameraPath, BuildCamera);
}
