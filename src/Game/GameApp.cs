using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Play.Effects;
using TwinTiles.Startup;

namespace TwinTiles;

/// <summary>Wires the game into a world: scenes, and the first scene to load.</summary>
public static class GameApp
{
    public static void Install(EngineContext ctx)
    {
        ctx.MakeCurrent();
        QelDebugInitializer.Init();
        SortingLayer.Define("Background", "Default", "Board", "Effect", "UI", "Popup");
        ctx.Scenes.Register(TitleSceneBuilder.SceneName, TitleSceneBuilder.Build);
        ctx.Scenes.Register(Lobby.MainSceneMain.SceneName, Lobby.MainSceneMain.Build);
    }

    public static void Start(EngineContext ctx) => Start(ctx, background: false);

    /// <param name="background">
    /// The window game's start: the tables load on a worker while the title's scene is made, which waits for them
    /// only where it reads a text.
    /// </param>
    public static void Start(EngineContext ctx, bool background)
    {
        Install(ctx);
        // The title's own labels need the cached texts before its scene is built; the start-up loads them again.
        if (background) Statics.Instance.LoadTablesAndTextsInBackground();
        else Statics.Instance.LoadTablesAndTexts();
        Server.ServerRequestManager.Instance.ErrorPresenter ??= new ServerErrorPresenter();
        if (Board.StartGameDataHandler.Recovery is Board.LoggingStageRecovery) Board.StartGameDataHandler.Recovery = new HelpDeskStageRecovery();
        // The back key (Escape) goes to the top popup, or to the scene when none is shown.
        _ = AndroidBackKeyManager.Instance;
        ctx.Scenes.LoadScene(TitleSceneBuilder.SceneName);
    }

    /// <summary>
    /// Work of the first screens that needs no window, started on workers while the window opens (all of it is
    /// shared by every world): the sounds made from their recipes, the glyphs text layout measures with, the
    /// title's pictures, the reader of the build settings (whose first use builds it) and the pictures of the
    /// play's pools, which the title makes over its first seconds.
    /// </summary>
    public static Task WarmUp(string contentPath) => Task.Run(() =>
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var sounds = Path.Combine(contentPath, SoundManager.SoundDataPath + ".json");
            if (File.Exists(sounds)) _ = SynthesizedSounds.RenderAll(JsonNode.Parse(File.ReadAllText(sounds)));
            Font.Default.PrepareLayout();
            Font.DefaultBold.PrepareLayout();
            foreach (var name in new[] { "bg/title", "tile/face_1", "ui/button_blue" }) PlaceholderArt.Instance.Get(name);
            foreach (var name in new[] { "title/splash", "title/gauge_frame", "title/gauge_fill", "title/login_messenger", "title/login_guest",
                         "title/world_tree", "title/world_ocean", "title/ribbon_new" })
                TitleArt.Instance.Get(name);
            var settings = Path.Combine(contentPath, QelBuildSettings.ResourceName + ".json");
            if (File.Exists(settings)) JsonSerializer.Deserialize<QelBuildSettings>(File.ReadAllText(settings), ResourceRegistry.JsonOptions);
            // Then the pictures the title's pools will ask for over its first seconds.
            PlayArt.Prepare();
            BoardArt.Get(BoardArt.DustName);
            StartupTrace.Done("warm-up", t);
        }
        catch (Exception e)
        {
            // Only time is lost: the same work is done again where it is needed.
            Debug.LogWarning("[GameApp] the warm-up stopped: " + e.Message);
        }
    });
}
