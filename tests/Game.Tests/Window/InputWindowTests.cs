/*
 * Sends real X pointer events to a one-button scene and counts the clicks that arrive, to show
 * that two full clicks queued between two frames are both delivered. The test turns the button's
 * centre into screen coordinates, then moves, clicks and syncs through XTest, a disposable wrapper
 * that holds its own connection to the X server. No frame may run between the two clicks and the
 * sync, or they could be read in separate frames.
 */
using System.Runtime.InteropServices;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Window;

/// <summary>Real clicks through the X server (XTest), as a user's or a script's reach the window.</summary>
[Collection("Window")]
public class InputWindowTests
{
    private readonly WindowFixture _w;
    public InputWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void Two_clicks_whose_presses_and_releases_all_come_between_two_frames_both_reach_their_button()
    {
        // The && keeps XTest from being probed when there is no display.
        Skip.IfNot(WindowFixture.HasDisplay && XTest.Available, "no X display with XTest");
        var host = _w.Host!;
        var ctx = host.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        Button? button = null;
        // The callback assigns button when the scene is loaded, so the listener can only be added
        // after LoadScene.
        ctx.Scenes.Register("ClickTest", _ =>
        {
            var canvasGo = GameObject.CreateUI("Canvas");
            GameCanvas.Add(canvasGo, RenderMode.ScreenSpaceOverlay, raycast: true);
            new GameObject("EventSystem").AddComponent<EventSystem>();
            UiNode.Live("bg", canvasGo.transform).Stretch().Image(PlaceholderArt.Instance.Get("bg/title"));
            button = UiNode.Live("BTN_target", canvasGo.transform).Anchor(0.5f, 0.5f, 300, 110)
                .Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced).Button().Get<Button>();
        });
        ctx.Scenes.LoadScene("ClickTest");
        _w.Frames(3);
        int clicks = 0;
        button!.onClick.AddListener(() => clicks++);
        var centre = RectTransformUtility.ScreenCenter((RectTransform)button.transform);
        var window = Raylib_cs.Raylib.GetWindowPosition();
        var view = host.View;
        // Screen y grows downwards but centre.Y is measured from the view's bottom, hence height
        // minus centre. With the window at y 100, no view offset, height 960 and centre 400, y is
        // 100 + 960 - 400 = 660.
        int x = (int)(window.X + view.X + centre.X), y = (int)(window.Y + view.Y + view.Height - centre.Y);

        using (var x11 = XTest.Open())
        {
            x11.MoveTo(x, y);
            _w.Frames(2);
            // Both clicks are in the window's queue before the next frame reads it.
            x11.Click();
            x11.Click();
            x11.Sync();
            _w.Frames(10);
            x11.MoveTo(1270, 1010);   // off the window again, for the tests that follow
            x11.Sync();
        }
        _w.Frames(2);
        Assert.Equal(2, clicks);
    }
}

/// <summary>Fake pointer events through the XTest extension of the test's X server.</summary>
internal sealed partial class XTest : IDisposable
{
    /// <summary>
    /// Native display pointer, owned from construction until Dispose closes it; no call may follow
    /// that.
    /// </summary>
    private readonly nint _display;

    private XTest(nint display) => _display = display;

    /// <summary>
    /// Opens and closes a real connection on each read. A missing library, display or extension
    /// gives false; other exceptions pass through.
    /// </summary>
    public static bool Available
    {
        get
        {
            try
            {
                using var x = Open();
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or InvalidOperationException) { return false; }
        }
    }

    public static XTest Open()
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        var d = XOpenDisplay(0);
        if (d == 0) throw new InvalidOperationException("no X display");
        if (XTestQueryExtension(d, out _, out _, out _, out _) == 0)
        {
            // No instance exists yet to dispose the connection, so it is closed here before the
            // throw.
            XCloseDisplay(d);
            throw new InvalidOperationException("no XTest extension");
        }
        return new XTest(d);
    }

    /// <summary>
    /// Screen -1 means the one the pointer is on; x and y are absolute on it, not relative to the
    /// window.
    /// </summary>
    public void MoveTo(int x, int y) => XTestFakeMotionEvent(_display, -1, x, y, 0);

    /// <summary>
    /// Press, then release, of button 1 with no delay. Xlib may hold both in its buffer until Sync
    /// or Dispose flushes them.
    /// </summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
    }

    /// <summary>Returns once the server has handled every fake event, so the window's events are queued.</summary>
    public void Sync() => XSync(_display, 0);

    public void Dispose()
    {
        XSync(_display, 0);
        XCloseDisplay(_display);
    }

    /// <summary>
    /// The libraries are loaded on first call, so their absence surfaces as the
    /// DllNotFoundException that Available catches.
    /// </summary>
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(nint display, int discard);
    [LibraryImport("libXtst.so.6")] private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    /// <summary>
    /// The delay is a C unsigned long, 64 bits wide on 64-bit Linux, hence ulong.
    /// </summary>
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
