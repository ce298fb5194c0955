// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Popup;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>
/// The cross-promotion popup. It stands beside the popup stack, above every popup, and is shown and closed by the
/// game's popup manager; its content comes with the cross-promotion library.
/// </summary>
public sealed class PopupCrossPromotion : QELBehaviour
{
    public const string TemplatePath = "Prefabs/Popup/PopupCrossPromotion";

    private Button? BTN_close;
    private Action? _closeAction;

    /// <summary>How many times it was filled.</summary>
    public int Fills { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        BTN_close?.onClick.AddListener(() => _closeAction?.Invoke());
    }

    public void SetInfo() => Fills++;

    public void SetCloseAction(Action closeAction) => _closeAction = closeAction;

    private static GameObject Build()
    {
        var root = UiNode.Template("PopupCrossPromotion");
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", raycast: true);
        var body = root.AddChild("Background").Anchor(0.5f, 0.5f, 1000, 1400);
        body.AddChild("IMG_panel").Stretch().Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced, raycast: true);
        body.AddChild("TXT_title").Anchor(0.5f, 0.5f, 800, 80).Text("More games", 56, PlaceholderArt.Brown, bold: true);
        PopupTemplate.CloseButton(body).Size(140, 140);
        root.Go.AddComponent<PopupCrossPromotion>();
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
