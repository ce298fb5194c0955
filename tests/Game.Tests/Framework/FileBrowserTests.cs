/*
 * Clicks through the debug file browser on a temporary folder and reads its rows back as text. Row
 * 0 is the current path, the entries follow and the close row is last, so the row numbers used
 * here depend on that layout. A frame is run after each click before the rows are read again. Each
 * test has its own host and folder.
 */
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class FileBrowserTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private readonly TempDir _dir = new();
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Browsing_into_a_folder_and_choosing_a_movie_file_shows_its_header()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "movies"));
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "hello");
        SwfFixture.Write(Path.Combine(_dir, "movies"), "FWS", SwfFixture.Body(0, 24, 0, 0));
        var browser = DebugFileBrowser.Open(_dir);
        _host.Step();
        Assert.Equal(new[] { Path.GetFullPath(_dir), "movies", "notes.txt", "close" }, browser.RowTexts);

        _host.Click(browser.RowButton(1)!);
        _host.Step();
        Assert.Equal(Path.Combine(Path.GetFullPath(_dir), "movies"), browser.CurrentPath);
        // Below the root, ".." takes row 1 and moves the first entry to row 2.
        Assert.Equal("..", browser.RowTexts[1]);
        Assert.EndsWith(".swf", browser.RowTexts[2]);

        _host.Click(browser.RowButton(2)!);
        _host.Step();
        Assert.Contains("FWS v10: 550 x 400 px, 24 fps, 1 frames", browser.RowTexts);
        Assert.Null(browser.RowButton(2));   // the chosen file shows as a label

        _host.Click(browser.RowButton(1)!);   // ".." back to the root, never above it
        _host.Step();
        Assert.Equal(Path.GetFullPath(_dir), browser.CurrentPath);
        Assert.DoesNotContain("..", browser.RowTexts);
    }

    [Fact]
    public void Long_folders_are_paged_and_a_broken_movie_file_is_reported()
    {
        Directory.CreateDirectory(_dir);
        for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(_dir, $"f{i:00}.txt"), "");
        // The signature and one version byte, with the rest of the header missing. Choosing it
        // must give an error row, not an exception.
        File.WriteAllBytes(Path.Combine(_dir, "zz.swf"), new byte[] { (byte)'F', (byte)'W', (byte)'S', 1 });
        var browser = DebugFileBrowser.Open(_dir);
        _host.Step();
        // The path row, one full page of entries, then "next >" and "close". The 26 files do not
        // fit on one page.
        Assert.Equal(1 + DebugFileBrowser.PageSize + 2, browser.RowTexts.Count);
        Assert.Equal("next >", browser.RowTexts[^2]);
        _host.Click(browser.RowButton(browser.RowTexts.Count - 2)!);
        _host.Step();
        Assert.Equal("zz.swf", browser.RowTexts[6]);
        _host.Click(browser.RowButton(6)!);
        _host.Step();
        Assert.Contains(browser.RowTexts, t => t.StartsWith("Unreadable movie file: "));
    }
}
