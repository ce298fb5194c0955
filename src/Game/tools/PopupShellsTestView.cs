using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;

namespace TwinTiles.Tools;

/// <summary>
/// The developer scene of the popups no game flow opens: one button each shows the event reward, the gift request
/// and the story-like popup as their templates stand.
/// </summary>
public sealed class PopupShellsTestView : MonoBehaviour
{
    /// <summary>The popups the scene opens, by their button's caption.</summary>
    public static readonly (string caption, Action open)[] Shells =
    {
        ("Event reward", () => PopupManager.Instance.Show<TwinTiles.Events.Core.PopupEventReward>()),
        ("Gift request", () => PopupManager.Instance.Show<TwinTiles.Social.PopupGiftRequestNoti>()),
        ("Story like", () => PopupManager.Instance.Show<TwinTiles.Social.PopupKakaoStoryLike>()),
    };

    public static PopupShellsTestView Build()
    {
        var root = UiNode.Live("PopupShellsTest");
        TwinTiles.Framework.Util.GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "UI", 10, raycast: true);
        root.AddChild("IMG_back").Stretch().Image(null, PlaceholderArt.Cream);
        var body = root.AddChild("Background").Anchor(0.5f, 0.5f, 560, 560);
        body.AddChild("IMG_panel").Stretch().Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        PopupTemplate.Title(body, "Popup shells", 420);
        for (int i = 0; i < Shells.Length; i++)
        {
            var open = Shells[i].open;
            var button = PopupTemplate.Button(body, "BTN_shell" + (i + 1), Shells[i].caption, "ui/button_green", 0, 330 - i * 130, 360);
            button.Get<Button>().onClick.AddListener(() => open());
        }
        return root.Go.AddComponent<PopupShellsTestView>();
    }
}
