using TwinTiles.Framework.Util;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The full-screen loading overlay. Calls nest: each <see cref="Show"/> adds one to a count and each
/// <see cref="Hide"/> takes one off; the overlay goes when the count reaches 0. Made on first use and kept
/// across scene loads.
/// </summary>
public static class SimpleLoading
{
    public const float DimAlpha = 0.45f;

    private sealed class State
    {
        public int count;
        public GameObject? overlay;
        public Image? dim;
        public GameObject? spinner;
    }

    private static State S => WorldState.Get<State>();

    public static int ShowCount => S.count;
    public static bool IsShown => S.count > 0 && S.overlay.IsAlive() && S.overlay!.activeSelf;

    /// <summary>Shows the overlay: with the turning spinner when <paramref name="showVivoz"/>, the dim alone otherwise.</summary>
    public static void Show(bool showVivoz)
    {
        var s = S;
        if (!s.overlay.IsAlive()) Build(s);
        s.count++;
        s.overlay!.SetActive(true);
        s.spinner!.SetActive(showVivoz);
        if (s.count == 1)
        {
            s.dim!.color = s.dim.color.WithAlpha(0f);
            s.dim.TweenFade(DimAlpha, 0.2f).SetUnscaled();
        }
    }

    /// <summary>One level off, or all with <paramref name="forceHide"/>; the overlay hides at 0.</summary>
    public static void Hide(bool forceHide)
    {
        var s = S;
        if (!s.overlay.IsAlive()) return;
        s.count = forceHide ? 0 : Math.Max(0, s.count - 1);
        if (s.count == 0) s.overlay!.SetActive(false);
    }

    private static void Build(State s)
    {
        var art = PlaceholderArt.Instance;
        var root = UiNode.Live("[SimpleLoading]");
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", 30000, raycast: true);
        s.dim = root.AddChild("IMG_dim").Stretch(-40, -40, -40, -40).Image(null, Color.black.WithAlpha(0f), raycast: true).Get<Image>();
        var spinner = root.AddChild("OBJ_spinner").Anchor(0.5f, 0.5f, 132, 132).Image(art.Get("ui/spinner")).Add<Spin>();
        s.spinner = spinner.Go;
        s.overlay = root.Go;
        EngineObject.DontDestroyOnLoad(root.Go);
    }

    /// <summary>Turns the spinner on real time.</summary>
    private sealed class Spin : MonoBehaviour
    {
        protected override void Update()
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z - 300f * Time.unscaledDeltaTime);
        }
    }
}
