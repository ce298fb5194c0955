using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Play.Effects;
using TwinTiles.Startup;
using TwinTiles.Tests.Play;

namespace TwinTiles.Tests.Window;

/// <summary>One play in the window through its banners, a matched pair's path, the time alert and the clear sweep.</summary>
[Collection("Window")]
public class HudWindowTests
{
    private readonly WindowFixture _w;
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public HudWindowTests(WindowFixture w, Xunit.Abstractions.ITestOutputHelper output)
    {
        _w = w;
        _out = output;
    }

    /// <summary>Frames a second of the window with no frame cap, for the record (nothing is asserted on speed).</summary>
    private void ReportFrameRate(string what)
    {
        int cap = Application.targetFrameRate;
        Application.targetFrameRate = 0;
        _w.Frames(10);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        const int frames = 180;
        _w.Frames(frames);
        watch.Stop();
        Application.targetFrameRate = cap;
        _out.WriteLine($"{what}: {frames / watch.Elapsed.TotalSeconds:F0} frames a second uncapped, {_w.Host!.Context.Render.DrawCalls} draw calls, {_w.Host.Context.Render.List.Commands.Count} commands");
    }

    private InGameController StartPlay(EWorldType world, int stage, string scene)
    {
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = world;
        var model = new MemoryPlayModel { UserId = "hud" };
        model.Items[1] = 2;
        model.Items[2] = 1;
        model.Items[3] = 1;
        model.Items[4] = 2;
        PlayModel.Current = model;
        StartGameDataHandler.Results = model;
        PlayTestBase.SeeAllNewTiles(model.UserId);
        EngineRandom.InitState(7);
        ctx.Scenes.Register(scene, _ => { });
        _w.ClearOverlays();
        ctx.Scenes.LoadScene(scene);
        _w.Frames(2);
        Assert.True(StartGameDataHandler.CreateStartGameData(stage, false));
        var c = InGameController.Instance!;
        c.StartGame(StartGameDataHandler.CurStartGameData!);
        return c;
    }

    private void FramesUntil(Func<bool> condition, int max = 900)
    {
        for (int i = 0; i < max && !condition(); i++) _w.Frames(1);
        Assert.True(condition());
    }

    /// <summary>Brown pixels over the board, where the start banner's ribbon crosses it (tiles and backdrop are light or grey).</summary>
    private int RibbonPixels()
    {
        var shot = _w.Host!.CapturePixels().rgba;
        int brown = 0;
        for (int y = 200; y < 760; y++)
            for (int x = 60; x < 480; x++)
            {
                int i = (y * 540 + x) * 4;
                if (shot[i] + shot[i + 1] + shot[i + 2] < 300 && shot[i] > shot[i + 2] + 20) brown++;
            }
        return brown;
    }

    private static ReadyGoClearEffect? Banner(InGameController c) =>
        c.Effect?.EffectCanvas?.GetComponentsInChildren<ReadyGoClearEffect>().FirstOrDefault();

    [SkippableFact]
    public void A_play_shows_its_start_banner_a_path_the_time_alert_and_the_clear_sweep()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var c = StartPlay(EWorldType.FOOD_TREE, 14, "HudWindowTest");

        FramesUntil(() => Banner(c)?.Shown == ReadyGoClearEffect.EType.READY);
        // The window's clock is real: the frame is taken once the ribbon has dropped onto the board.
        FramesUntil(() => RibbonPixels() > 15000, 240);
        _w.Shot("hud_start_banner");

        FramesUntil(() => c.State == GameProcessState.RUN && c.TouchEnable);
        _w.Frames(30);
        var engine = c.Engine!;
        var (a, b) = engine.PossibleBlockList.OrderByDescending(p => engine.FindWay(p.Item1, p.Item2)?.lineCount ?? 0).First();
        // The path lasts a fifth of a second: on a busy machine four frames of real time may outlast it, so the
        // game's clock moves at most a sixtieth a frame while it is looked at.
        var time = _w.Host!.Context.Time;
        float maxStep = time.maximumDeltaTime;
        time.maximumDeltaTime = 1f / 60f;
        try
        {
            engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            _w.Frames(4);
            _w.Shot("hud_path");
            Assert.True(c.Effect!.ActiveCountOf(GameEffect.LINE_DOT) > 0);
        }
        finally { time.maximumDeltaTime = maxStep; }
        ReportFrameRate("mid-play, full HUD");

        _w.Frames(40);
        // The window's clock is real: the countdown is held so that the seconds set here stay.
        c.StopTimer();
        c.RemainTime = 5;
        _w.Frames(20);
        c.RemainTime = 2;
        Assert.Equal(9, c.GameUI!.AlertRate);
        FramesUntil(() => c.GameUI.ABC_redAlertTop!.GetComponent<Image>()!.sprite!.name.EndsWith("_3"), 120);
        _w.Shot("hud_time_alert");
        // The green backdrop turns red along the top edge.
        var edge = _w.Host!.CapturePixels().rgba;
        int top = (4 * 540 + 270) * 4;
        Assert.True(edge[top] > edge[top + 1] + 20, $"top edge rgb {edge[top]},{edge[top + 1]},{edge[top + 2]}");

        c.RemainTime = 40;
        c.ForceClearInGame();
        FramesUntil(() => Banner(c)?.Shown == ReadyGoClearEffect.EType.STAGE_CLEAR);
        _w.Frames(30);
        _w.Shot("hud_clear_banner");
        Assert.Equal("hud_alert_top_0", c.GameUI.ABC_redAlertTop!.GetComponent<Image>()!.sprite!.name);
        // The sweep runs after the banner: tiles leave one by one.
        int before = engine.ExistBlockList.Count;
        FramesUntil(() => engine.ExistBlockList.Count < before - 3, 400);
        _w.Frames(2);
        _w.Shot("hud_clear_sweep");
        c.ClearGameObject();
        c.ClearGameMain();
        TwinTiles.Lobby.PopupManager.Instance.Clear();
    }
}
