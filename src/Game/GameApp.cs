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
        ResourceRegistry.UseGeneratedJson(SettingsJson.Default);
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
        if (Data.Model.ModelScreens.Current is Data.Model.QuietModelScreens) Data.Model.ModelScreens.Current = new Lobby.UI.LobbyModelScreens();
        if (Board.StartGameDataHandler.Recovery is Board.LoggingStageRecovery) Board.StartGameDataHandler.Recovery = new HelpDeskStageRecovery();
        // The back key (Escape) goes to the top popup, or to the scene when none is shown.
        _ = AndroidBackKeyManager.Instance;
        ctx.Scenes.LoadScene(TitleSceneBuilder.SceneName);
    }

    /// <summary>
    /// Work of the first screens that needs no window, started on workers while the window opens (all of it is
    /// shared by every world), side by side: the readers of the settings files the first frames read (whose first
    /// use builds them); the sounds made from their recipes and their groups read once; the glyphs text layout
    /// measures with, the title's pictures and the pictures of the play's pools, which the title makes over its
    /// first seconds. The sheets are read and parsed beside them, for the tables' load to take once the world is made.
    /// </summary>
    public static Task WarmUp(EnginePaths paths)
    {
        // Before the world is installed: the warm-up reads the settings first.
        ResourceRegistry.UseGeneratedJson(SettingsJson.Default);
        SheetsAhead.Begin(paths.TemporaryCachePath, paths.ContentPath);
        return WarmUp(paths.ContentPath);
    }

    private static Task WarmUp(string contentPath) => Task.WhenAll(
        Task.Run(() => Guard("settings", () =>
        {
            foreach (var (name, type) in new[] { (QelBuildSettings.ResourceName, typeof(QelBuildSettings)), (Server.ApiSpec.configAssetName, typeof(Server.ApiSpec)),
                         (QelPaymentSettings.ResourceName, typeof(QelPaymentSettings)) })
            {
                var file = Path.Combine(contentPath, name + ".json");
                if (File.Exists(file)) JsonSerializer.Deserialize(File.ReadAllText(file), type, ResourceRegistry.JsonOptions);
            }
        })),
        Task.Run(() => Guard("sounds", () =>
        {
            var file = Path.Combine(contentPath, SoundManager.SoundDataPath + ".json");
            if (!File.Exists(file)) return;
            var soundData = JsonNode.Parse(File.ReadAllText(file));
            _ = SynthesizedSounds.RenderAll(soundData);
            if (soundData?["group_set"] is JsonObject groups)
                foreach (var (id, group) in groups) _ = new SoundGroup(group, id, null);
        })),
        // The generated metadata of the reply records and sheet rows, whose first use per type builds it.
        Task.Run(() => Guard("record readers", () =>
        {
            foreach (var context in new System.Text.Json.Serialization.JsonSerializerContext[] { TwinTiles.Data.Records.RecordsJson.Default, TwinTiles.Data.Statics.SheetsJson.Default })
                foreach (var type in SerializableTypes(context.GetType())) TwinTiles.Framework.Core.GeneratedMembers.Of(context, type);
        })),
        Task.Run(() => Guard("pictures", () =>
        {
            Font.Default.PrepareLayout();
            Font.DefaultBold.PrepareLayout();
            TitleSceneBuilder.PrepareGlyphs(RaylibHost.DefaultWidth, RaylibHost.DefaultHeight);
            foreach (var name in new[] { "bg/title", "tile/face_1", "ui/button_blue" }) PlaceholderArt.Instance.Get(name);
            foreach (var name in new[] { "title/splash", "title/gauge_frame", "title/gauge_fill", "title/login_messenger", "title/login_guest",
                         "title/world_tree", "title/world_ocean", "title/ribbon_new" })
                TitleArt.Instance.Get(name);
            // Then the pictures the title's pools will ask for over its first seconds.
            PlayArt.Prepare();
            BoardArt.Get(BoardArt.DustName);
        })));

    /// <summary>The types a generated JSON context lists.</summary>
    internal static IEnumerable<Type> SerializableTypes(Type context) =>
        context.GetCustomAttributesData()
            .Where(a => a.AttributeType == typeof(System.Text.Json.Serialization.JsonSerializableAttribute))
            .Select(a => a.ConstructorArguments[0].Value).OfType<Type>();

    private static void Guard(string what, Action work)
    {
        long from = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            work();
            StartupTrace.Done("warm-up of the " + what, from);
        }
        catch (Exception e)
        {
            // Only time is lost: the same work is done again where it is needed.
            Debug.LogWarning($"[GameApp] the warm-up of the {what} stopped: " + e.Message);
        }
    }
}
