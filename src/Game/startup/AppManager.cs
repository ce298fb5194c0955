using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby;

namespace TwinTiles.Startup;

/// <summary>The two ways out of the running game: quitting, and ending the session to start again from the title.</summary>
public static class AppManager
{
    /// <summary>The app's persistent data folder.</summary>
    public static string localCachingPath => Application.persistentDataPath;

    /// <summary>Saves the settings and quits.</summary>
    public static void Quit()
    {
        UserConfig.Instance.SaveCachedSetFile();
        Application.Quit();
    }

    /// <summary>Ends the session and loads the title scene; only the options' logout passes true.</summary>
    public static void GotoTitleScene(bool isLogout)
    {
        if (isLogout) UserConfig.Instance.ClearUserAgreement();
        var popups = PopupManager.Instance;
        popups.Clear();
        popups.RemoveCamera();
        WorldAssetBundleManager.Instance?.Dispose();
        ServerModel.Instance.Clear();
        SoundManager.Instance.StopGroup("bgm");
        var scenes = QelSceneManager.Instance;
        if (scenes != null) scenes.LoadScene(ESceneType.TitleScene);
        GameEventManager.Initalize();
    }
}
