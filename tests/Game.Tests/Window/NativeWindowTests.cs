/*
 * Draws two overlays, the native alert dialog and the debug file browser, in the shared window.
 * Each test starts the app on the fixture's host without passing the title, runs a few frames so
 * the overlay is drawn, takes a shot and then checks it.
 */
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class NativeWindowTests
{
    private readonly WindowFixture _w;
    public NativeWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void The_native_alert_dialog_draws_above_the_game()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        GameApp.Start(host.Context);
        _w.Frames(2);
        var dialog = NativeDialog.Show("Desktop store", "Buy 330 Peri for 5,900?", "Buy", "Cancel", _ => { });
        _w.Frames(3);
        _w.Shot("native_dialog");
        // A band of one flat colour would count as 1, so more than 8 shows that something is drawn
        // there.
        var (rgba, w, h) = host.CapturePixels();
        // The panel's cream centre and the two buttons make a busy middle band.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(100, 330, 340, 300)) > 8);
        dialog.Answer(1);
        _w.Frames(2);
    }

    [SkippableFact]
    public void The_debug_file_browser_lists_a_folder()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        GameApp.Start(host.Context);
        // The random suffix keeps runs apart; the finally block deletes the folder even when an
        // assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "tt-browse-shot-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(Path.Combine(dir, "caches"));
        File.WriteAllText(Path.Combine(dir, "settings.dat"), "x");
        try
        {
            var browser = DebugFileBrowser.Open(dir);
            _w.Frames(3);
            _w.Shot("debug_file_browser");
            Assert.Contains("caches", browser.RowTexts);
            EngineObject.Destroy(browser.gameObject);
            _w.Frames(1);
        }
        finally { Directory.Delete(dir, true); }
    }
}
