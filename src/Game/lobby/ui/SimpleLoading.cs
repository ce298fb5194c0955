using TwinTiles.Framework.Util;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The full-screen loading overlay. Shows nest: each <see cref="Show"/> adds one and each <see cref="Hide"/> takes
/// one back; touches are blocked (and the busy indicator turns) while at least one show is outstanding and no
/// caller has suspended the blocking. Its dim layer is the curtain of scene changes. Made on first use and kept for
/// the process.
/// </summary>
public static class SimpleLoading
{
    public enum State
    {
        None = 0,
        DimmedOnly = 1,
        Vivoz = 2,
    }

    public const string TemplatePath = "Prefabs/Popup/SimpleLoading";
    /// <summary>Above every popup while it blocks.</summary>
    public const int BlockingSortingOrder = 30000;
    /// <summary>Below the popup stack while its blocking is suspended, so the popup that asked for it is on top and usable.</summary>
    public const int PassedSortingOrder = -1000;

    private sealed class Slot
    {
        public GameObject? instance;
        public Canvas? canvas;
        public Image? dimmed;
        public GameObject? motion;
        public GraphicRaycaster? graphicRaycaster;
        public State showState;
        public int shownCount;
        public int passCount;
    }

    private static Slot S => WorldState.Get<Slot>();

    public static int ShowCount => S.shownCount;
    public static int PassCount => S.passCount;
    public static State ShowState => S.showState;

    /// <summary>At least one show outstanding and no pass: touches are blocked.</summary>
    public static bool IsShown => S.shownCount >= 1 && S.passCount == 0;

    /// <summary>The overlay exists and blocks touches; the back key waits meanwhile.</summary>
    public static bool IsActive => S.instance.IsAlive() && IsShown;

    /// <summary>The dim layer's alpha (the curtain).</summary>
    public static float DimAlpha => S.dimmed is { } d && d.IsAlive() ? d.color.a : 0f;

    /// <summary>Shows the overlay once more: with the busy indicator when <paramref name="showVivoz"/>, the blocking alone otherwise.</summary>
    public static void Show(bool showVivoz = true)
    {
        var s = Ensure();
        if (s.shownCount == 0) FadeInternal(s, 0f, 0f);
        s.shownCount++;
        Refresh(s);
        SetState(s, showVivoz ? State.Vivoz : State.DimmedOnly);
    }

    /// <summary>Takes back one show, or all of them with <paramref name="forceHide"/>; the dim alpha is left as it is.</summary>
    public static void Hide(bool forceHide = false)
    {
        var s = S;
        if (!s.instance.IsAlive()) return;
        if (forceHide) s.shownCount = 0;
        else if (--s.shownCount > 0) return;
        s.shownCount = 0;
        Refresh(s);
        if (s.showState != State.None) SetState(s, State.None);
    }

    /// <summary>Tweens the dim layer to <paramref name="inAlpha"/>: 1 over 0.2 s before a scene load, 0 once the new scene is up.</summary>
    public static void Fade(float inDuration, float inAlpha)
    {
        var s = S;
        if (!s.instance.IsAlive()) return;
        FadeInternal(s, inDuration, inAlpha);
    }

    /// <summary>
    /// False suspends the blocking once more (a popup shown during a request stays touchable); true takes one such
    /// pass back, never below none.
    /// </summary>
    public static void SetGraphicRaycasterEnabled(bool b)
    {
        var s = Ensure();
        s.passCount = Math.Max(0, s.passCount + (b ? -1 : 1));
        Refresh(s);
    }

    private static Slot Ensure()
    {
        var s = S;
        if (!s.instance.IsAlive()) Initialize(s);
        return s;
    }

    private static void Initialize(Slot s)
    {
        var template = Resources.Load<GameObject>(TemplatePath);
        var go = template != null ? EngineObject.Instantiate(template) : Build();
        go.name = "[SIMPLE_LOADING_POPUP]";
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        s.instance = go;
        s.canvas = go.GetComponent<Canvas>();
        s.dimmed = go.transform.Find("IMG_dimmed")?.GetComponent<Image>();
        s.motion = go.transform.Find("OBJ_motion")?.gameObject;
        s.graphicRaycaster = go.GetComponent<GraphicRaycaster>();
        s.shownCount = 0;
        s.passCount = 0;
        FadeInternal(s, 0f, 0f);
        if (s.showState != State.None) s.showState = State.None;
        s.motion?.SetActive(false);
        Refresh(s);
    }

    private static void Refresh(Slot s)
    {
        bool block = s.shownCount >= 1 && s.passCount == 0;
        if (s.graphicRaycaster != null) s.graphicRaycaster.enabled = block;
        // The dim takes clicks only while blocking; a suspended overlay lets them through to the popup.
        if (s.dimmed != null) s.dimmed.raycastTarget = block;
        if (s.canvas != null) s.canvas.sortingOrder = s.passCount > 0 ? PassedSortingOrder : BlockingSortingOrder;
        if (s.showState == State.Vivoz) s.motion?.SetActive(block);
    }

    private static void SetState(Slot s, State state)
    {
        if (s.showState == state) return;
        s.showState = state;
        s.motion?.SetActive(state == State.Vivoz);
    }

    private static void FadeInternal(Slot s, float duration, float alpha)
    {
        var dim = s.dimmed;
        if (dim == null) return;
        dim.KillTweens();
        if (duration <= 0f) dim.color = dim.color.WithAlpha(alpha);
        else dim.TweenFade(alpha, duration).SetUnscaled();
    }

    private static GameObject Build()
    {
        var root = UiNode.Live("SimpleLoading");
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", BlockingSortingOrder, raycast: true);
        root.AddChild("IMG_dimmed").Stretch(-40, -40, -40, -40).Image(null, Color.black.WithAlpha(0f), raycast: true);
        root.AddChild("OBJ_motion").Anchor(0.5f, 0.5f, 132, 132).Image(PlaceholderArt.Instance.Get("ui/spinner")).Add<Spin>();
        return root.Go;
    }

    /// <summary>Turns the busy indicator on real time.</summary>
    private sealed class Spin : MonoBehaviour
    {
        protected override void Update()
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z - 300f * Time.unscaledDeltaTime);
        }
    }
}
