using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.Native;

/// <summary>
/// The desktop stand-in for the device's own alert window: a title, a message and one or two buttons
/// above everything else. It answers with the button's index (0 okay, 1 cancel) and closes.
/// </summary>
public sealed class NativeDialog : MonoBehaviour
{
    public const int SortingOrder = 32000;

    private Action<int>? _onButton;
    public Button OkayButton { get; private set; } = null!;
    public Button? CancelButton { get; private set; }
    public string Title { get; private set; } = string.Empty;
    public string Message { get; private set; } = string.Empty;

    /// <summary>The dialogs open now, oldest first.</summary>
    public static IReadOnlyList<NativeDialog> Open => FindObjectsOfType<NativeDialog>();

    public static NativeDialog Show(string title, string message, string okay, string? cancel, Action<int> onButton)
    {
        // On the top layer, above the loading overlay a purchase shows while the store asks.
        var root = OverlayCanvas.Create("NativeDialog", SortingOrder, "Popup");
        var dialog = root.gameObject.AddComponent<NativeDialog>();
        dialog._onButton = onButton;
        dialog.Title = title;
        dialog.Message = message;

        UiNode.Live("IMG_dim", root).Stretch().Image(null, new Color(0, 0, 0, 0.55f), raycast: true);
        var panel = UiNode.Live("IMG_panel", root).Anchor(0.5f, 0.5f, 600, 380).Image(null, Color.Hex("#FFF8E7"))
            .Outline(Color.Hex("#6B3E26"), 3);
        UiNode.Live("TXT_title", panel.Rect).Anchor(0.5f, 1f, 560, 60, 0, -50).Text(title, 34, Color.Hex("#6B3E26"), bold: true);
        UiNode.Live("TXT_message", panel.Rect).Anchor(0.5f, 0.5f, 540, 170, 0, 20).Text(message, 26, Color.Hex("#4E342E"));
        float okayX = cancel == null ? 0 : 135;
        dialog.OkayButton = MakeButton(panel.Rect, "BTN_okay", okay, Color.Hex("#F57C00"), okayX, () => dialog.Answer(0));
        if (cancel != null)
            dialog.CancelButton = MakeButton(panel.Rect, "BTN_cancel", cancel, Color.Hex("#8D6E63"), -135, () => dialog.Answer(1));
        return dialog;
    }

    private static Button MakeButton(Transform parent, string name, string label, Color color, float x, Action onClick)
    {
        var node = UiNode.Live(name, parent).Anchor(0.5f, 0f, 240, 76, x, 64).Image(null, color).Button();
        UiNode.Live("TXT_label", node.Rect).Stretch().Text(label, 28, Color.white, bold: true);
        var b = node.Get<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The back key on the newest dialog answers as a device's alert does: its cancel button, or its only button
    /// when it has none. False when no dialog is open.
    /// </summary>
    public static bool OnBackButton()
    {
        // One answered this frame may still be found until its object goes.
        var top = Open.LastOrDefault(d => d._onButton != null);
        if (top == null) return false;
        top.Answer(top.CancelButton != null ? 1 : 0);
        return true;
    }

    /// <summary>Answers as if the button of that index was pressed.</summary>
    public void Answer(int button)
    {
        var cb = _onButton;
        _onButton = null;
        Destroy(gameObject);
        cb?.Invoke(button);
    }
}
