using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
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

    public static void Start(EngineContext ctx)
    {
        Install(ctx);
        // The title's own labels need the cached texts before its scene is built; the start-up loads them again.
        Statics.Instance.LoadTablesAndTexts();
        Server.ServerRequestManager.Instance.ErrorPresenter ??= new ServerErrorPresenter();
        if (Board.StartGameDataHandler.Recovery is Board.LoggingStageRecovery) Board.StartGameDataHandler.Recovery = new HelpDeskStageRecovery();
        // The back key (Escape) goes to the top popup, or to the scene when none is shown.
        _ = AndroidBackKeyManager.Instance;
        ctx.Scenes.LoadScene(TitleSceneBuilder.SceneName);
    }
}
