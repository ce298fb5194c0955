using System.Diagnostics;
using TwinTiles.Board.Tiles;
using TwinTiles.Economy;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;
using Xunit.Abstractions;

namespace TwinTiles.Tests.Window;

/// <summary>A stage's start from the gate as a new guest meets it: the board is there as soon as the spinner goes.</summary>
[Collection("Window")]
public class BoardStartWindowTests
{
    private readonly WindowFixture _w;
    private readonly ITestOutputHelper _out;
    public BoardStartWindowTests(WindowFixture w, ITestOutputHelper output) { _w = w; _out = output; }

    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    [SkippableFact]
    public void The_first_frame_without_the_spinner_shows_the_board_s_tiles_uncovered()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come");
        _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        _w.Click(ButtonOf(_w.WaitForPopup<PopupTreeMapInfo>(20), "BTN_ready"));
        var shop = _w.WaitForPopup<PopupItemShop>(20);
        Assert.True(_w.Until(() => !shop.isAnimatingNow, 10), "the gate kept moving");
        _w.Click(ButtonOf(shop, "BTN_gameStart"));

        // Frame by frame from the press: the spinner comes with the start's request and the curtain, and goes once.
        var clock = Stopwatch.StartNew();
        long curtain = -1, lifted = -1;
        bool spun = false;
        var budget = Stopwatch.StartNew();
        while (budget.Elapsed.TotalSeconds < 60)
        {
            _w.Frames(1);
            if (curtain < 0 && SimpleLoading.DimAlpha >= 0.99f) curtain = clock.ElapsedMilliseconds;
            if (curtain >= 0 && lifted < 0 && SimpleLoading.DimAlpha < 0.99f) lifted = clock.ElapsedMilliseconds;
            spun |= SimpleLoading.IsActive;
            if (spun && !SimpleLoading.IsActive && InGameController.Instance?.Engine != null) break;
        }
        long shown = clock.ElapsedMilliseconds;
        Assert.True(spun && !SimpleLoading.IsActive, "the spinner never went");
        _w.Shot("board_start_first_frame");
        // Figures for the reader, not checked: how long the closed curtain held the board back.
        _out.WriteLine($"press to spinner gone {shown} ms; curtain closed for {(curtain < 0 ? 0 : (lifted < 0 ? shown : lifted) - curtain)} ms");

        var engine = InGameController.Instance!.Engine!;
        var tiles = engine.GetComponentsInChildren<Block>();
        Assert.True(tiles.Length >= 20, "tiles on the board: " + tiles.Length);
        Assert.True(SimpleLoading.DimAlpha < 0.05f, "the curtain still covers the board: " + SimpleLoading.DimAlpha);
        // The tiles' pictures over the board's middle, not a blank or dark frame.
        var (rgba, w, h) = _w.Host!.CapturePixels();
        int colours = Pixels.DistinctColours(rgba, w, h, new Rect(w * 0.08f, h * 0.3f, w * 0.84f, h * 0.4f));
        Assert.True(colours > 100, "the board's middle shows " + colours + " colours");
    }
}
