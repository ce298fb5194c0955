using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class PopupWindowTests
{
    private readonly WindowFixture _w;
    public PopupWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void An_alert_scales_in_over_the_title_with_a_dimmed_backdrop()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        GameApp.Start(host.Context);
        _w.Frames(3);
        var (before, w, h) = host.CapturePixels();

        PopupAlert? alert = null;
        PopupManager.Instance.Show<PopupAlert>(p =>
        {
            alert = p;
            p.SetInfo(EAlertMode.CONFIRM, "Your hearts are full!\nPlay a stage now?");
        });
        for (int i = 0; i < 60 && alert == null; i++) _w.Frames(1);
        Assert.NotNull(alert);
        // Drawn on the frame it was made, from the template's shrunk body.
        _w.Shot("popup-opening");
        float midScale = alert!.transform.Find("Background")!.localScale.X;
        for (int i = 0; i < 120 && alert.isAnimatingNow; i++) _w.Frames(1);
        _w.Frames(2);
        _w.Shot("popup-open");

        Assert.Equal(PopupTemplate.StartScale, midScale, 3);
        Assert.False(alert.isAnimatingNow);
        var (after, _, _) = host.CapturePixels();
        // The backdrop darkens the corners; the body brings the panel's cream to the middle.
        Assert.True(Brightness(after, w, 10, 10) < Brightness(before, w, 10, 10) * 0.5f);
        Assert.True(Brightness(after, w, w / 2, h / 2 - 60) > 0.75f);
        Assert.True(Pixels.DistinctColours(after, w, h, new Rect(w / 2 - 200, h / 2 - 150, 400, 300)) > 20);

        PopupManager.Instance.Clear();
        _w.Frames(2);
    }

    [SkippableFact]
    public void A_toast_comes_down_near_the_top_of_the_title()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        GameApp.Start(host.Context);
        _w.Frames(2);
        var toasts = IndicatorManager.Instance!;
        toasts.Init(Camera.main);
        toasts.PushMessage("Gift sent to your friend!");
        var started = DateTime.UtcNow;
        while (DateTime.UtcNow - started < TimeSpan.FromSeconds(0.5)) _w.Frames(1);
        _w.Shot("toast");
        var (rgba, w, h) = host.CapturePixels();
        // The dark pill sits in the upper band of the screen.
        Assert.True(Brightness(rgba, w, w / 2, (int)(h * 0.22f)) < 0.45f);
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(w / 2 - 200, h * 0.17f, 400, 90)) > 10);
    }

    private static float Brightness(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i] + rgba[i + 1] + rgba[i + 2]) / (3f * 255f);
    }
}
