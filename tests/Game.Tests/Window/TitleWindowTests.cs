namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class TitleWindowTests
{
    private readonly WindowFixture _w;
    public TitleWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void Title_scene_draws_the_game_name()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        GameApp.Start(host.Context);
        _w.Frames(5);
        _w.Shot("title");
        var (rgba, w, h) = host.CapturePixels();
        Assert.Equal(540, w);
        Assert.Equal(960, h);
        // The title band (upper middle of the screen) holds text, tiles and background: many colours.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(60, 200, 420, 300)) > 30);
        Assert.NotNull(GameObject.Find("TXT_title"));
    }
}
