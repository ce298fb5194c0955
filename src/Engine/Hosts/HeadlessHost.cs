using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>
/// A world with no window: frames are pumped by hand on a virtual clock, input is injected,
/// and layout, hit testing and draw lists work as in the window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineContext Context { get; }
    public VirtualClock Clock { get; }
    public float FrameSeconds { get; set; } = 1f / 60f;

    public HeadlessHost(int width = 540, int height = 960, EnginePaths? paths = null, DateTimeOffset? start = null, bool quiet = true)
    {
        if (quiet) Debug.WriteToConsole = false;
        Clock = new VirtualClock(start);
        Context = new EngineContext(Clock, paths ?? EnginePaths.Temporary());
        Context.Platform.IsHeadless = true;
        Context.MakeCurrent();
        Context.Screen.SetSize(width, height);
    }

    public int Frame => Context.Time.frameCount;

    /// <summary>Advances the clock by one frame's time and runs the frame.</summary>
    public void Step(float? seconds = null)
    {
        Clock.Advance(seconds ?? FrameSeconds);
        FrameLoop.RunFrame(Context, null);
    }

    public void Steps(int frames, float? seconds = null)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void Advance(float seconds)
    {
        double end = Clock.RealSeconds + seconds;
        while (Clock.RealSeconds < end - 1e-9)
            Step((float)Math.Min(FrameSeconds, end - Clock.RealSeconds));
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of virtual time pass first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        double end = Clock.RealSeconds + maxSeconds;
        while (!condition())
        {
            if (Clock.RealSeconds >= end) return false;
            Step();
        }
        return true;
    }

    // --- input ---

    public void PointerDown(Vector2 screen) { Context.Input.SetPointer(screen, true); Step(); }
    public void PointerMove(Vector2 screen) { Context.Input.SetPointer(screen, Context.Input.PointerHeld || IsPendingDown); Step(); }
    public void PointerUp(Vector2 screen) { Context.Input.SetPointer(screen, false); Step(); }
    private bool IsPendingDown => Context.Input.PointerHeld;

    /// <summary>Press and release at a screen point (pixels, y up), one frame each.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Clicks the centre of a UI rectangle as it is shown now.</summary>
    public void Click(Component ui) => Click(ScreenCenterOf(ui));

    public Vector2 ScreenCenterOf(Component ui)
    {
        Context.MakeCurrent();
        Context.Render.UpdateCanvases();
        return ui.transform is RectTransform rt ? RectTransformUtility.ScreenCenter(rt)
            : Camera.main?.WorldToScreenPoint(ui.transform.position).XY() ?? ui.transform.position.XY();
    }

    /// <summary>Presses from one point, moves in steps and releases at another.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public void TapKey(KeyCode key) { Context.Input.TapKey(key); Step(); }

    /// <summary>Types characters into the focused text field, in one frame.</summary>
    public void TypeText(string text) { Context.Input.TypeText(text); Step(); }

    public void SetScreenSize(int width, int height)
    {
        Context.MakeCurrent();
        Context.Screen.SetSize(width, height);
    }

    public void Dispose()
    {
        Context.MakeCurrent();
        Context.Application.Quit();
        Context.Dispose();
    }
}
