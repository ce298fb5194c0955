using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;
using Xunit.Abstractions;

namespace TwinTiles.Tests.Window;

/// <summary>
/// A play's picture as the window now draws it (straight into the window, hidden layers and empty sprite margins
/// left out) against the way it was drawn before (every quad in full into a render texture cleared to black).
/// </summary>
[Collection("Window")]
public class DrawingWindowTests
{
    private readonly WindowFixture _w;
    private readonly ITestOutputHelper _out;
    public DrawingWindowTests(WindowFixture w, ITestOutputHelper output) { _w = w; _out = output; }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 960)]   // wider than a tablet: letterboxed, the view in the middle of the window
    public void The_board_the_hud_and_a_popup_look_as_they_did_when_every_quad_was_drawn_into_a_render_texture(int width, int height)
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var host = _w.Host!;
        var ctx = host.Context;
        ctx.MakeCurrent();
        host.SetWindowSize(width, height);
        try
        {
            GameApp.Install(ctx);
            Statics.Instance.LoadTablesAndTexts();
            GameConfig.worldType = EWorldType.FOOD_TREE;
            var model = new MemoryPlayModel { UserId = "draw" + width };
            model.Items[1] = 2;
            PlayModel.Current = model;
            StartGameDataHandler.Results = model;
            TwinTiles.Tests.Play.PlayTestBase.SeeAllNewTiles(model.UserId);
            EngineRandom.InitState(4);
            ctx.Scenes.Register("DrawingTest", _ => { });
            ctx.Scenes.LoadScene("DrawingTest");
            _w.Frames(3);
            Assert.Equal(width, Raylib_cs.Raylib.GetScreenWidth());
            TwinTiles.Framework.Popup.QelSceneManager.Instance!.ChangeSceneType(TwinTiles.Framework.Popup.ESceneType.GameScene);
            Assert.True(StartGameDataHandler.CreateStartGameData(12, false));
            var c = InGameController.Instance!;
            c.StartGame(StartGameDataHandler.CurStartGameData!);
            for (int i = 0; i < 600 && !(c.State == GameProcessState.RUN && c.TouchEnable); i++) _w.Frames(1);
            Assert.Equal(GameProcessState.RUN, c.State);
            c.IsToggleHint.Value = true;
            _w.Frames(20);

            var (vw, vh) = (ctx.Screen.Width, ctx.Screen.Height);
            Compare("board and hud", new Rect(0, 0, vw, vh));
            Assert.True(ctx.Render.List.FindDrawStart(vw, vh).Covered, "the play's background covers the view");

            c.PauseGame(true);
            PopupPauseGame? pause = null;
            TwinTiles.Lobby.PopupManager.Instance.Show<PopupPauseGame>(p => { pause = p; p.SetInfo(c.CurrentStage, EWorldType.FOOD_TREE, c.ResumeGame, null); });
            for (int i = 0; i < 300 && pause is not { isAnimatingNow: false }; i++) _w.Frames(1);
            Assert.NotNull(pause);
            _w.Frames(5);
            Compare("pause popup", new Rect(0, 0, vw, vh));

            TwinTiles.Lobby.PopupManager.Instance.Clear();
            c.ClearGameObject();
            c.ClearGameMain();
        }
        finally
        {
            host.SetWindowSize(540, 960);
            _w.Frames(3);
        }
    }

    /// <summary>
    /// The same frame drawn both ways; colours may differ by a step or two at the odd edge pixel where a trimmed
    /// quad's texture coordinates round apart (a scaled view has a few), while a layer drawn wrong changes areas.
    /// </summary>
    private void Compare(string what, Rect region)
    {
        var host = _w.Host!;
        var render = host.Context.Render;
        // The new way from the textures uploaded as the game ran; the old one from the texels in memory, uploaded
        // again (those packed or dropped once uploaded made anew).
        render.TrimSprites = true;
        render.BuildFrame();
        var (now, w2, h2) = host.CaptureWindowPixels();
        host.ForgetUploads();
        render.TrimSprites = false;
        render.BuildFrame();
        var (before, w, h) = host.CapturePixels();
        render.TrimSprites = true;
        Assert.Equal((w, h), (w2, h2));

        int worst = 0, differing = 0, byTwo = 0;
        for (int y = (int)region.yMin; y < (int)region.yMax; y++)
            for (int x = (int)region.xMin; x < (int)region.xMax; x++)
            {
                int i = (y * w + x) * 4, d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(before[i + k] - now[i + k]));
                if (d > 0) differing++;
                if (d > 1) byTwo++;
                worst = Math.Max(worst, d);
            }
        _out.WriteLine($"{what} at {w} x {h}: {differing} pixels differ, {byTwo} by two, by at most {worst}");
        File.WriteAllBytes(Path.Combine(_w.ShotDir, $"drawing_{what.Replace(' ', '_')}_{w}_before.png"), ImageCodec.EncodePng(before, w, h));
        File.WriteAllBytes(Path.Combine(_w.ShotDir, $"drawing_{what.Replace(' ', '_')}_{w}_now.png"), ImageCodec.EncodePng(now, w, h));
        Assert.True(worst <= 2 && byTwo <= region.width * region.height / 10000, $"{what}: {differing} pixels differ, {byTwo} by two, by at most {worst}");
    }
}
