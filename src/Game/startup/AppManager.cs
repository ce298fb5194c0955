using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby;
using TwinTiles.Startup.Bundles;

namespace TwinTiles.Startup;

/// <summary>
/// What a return to the title ends, one operation per step, in the order <see cref="AppManager.GotoTitleScene"/>
/// runs them. Tests put a recording one in place of the game's.
/// </summary>
public interface ITitleReturn
{
    /// <summary>The old lobby's routines and a stage-info popup on its way, before anything of theirs is taken away.</summary>
    void StopLobbyRoutines();
    void HideLobbyInterface();
    void ClearChurnOffer();
    /// <summary>Only at a logout: the next start-up asks both agreements again.</summary>
    void ClearUserAgreement();
    void ReleaseAchievements();
    void ClearFriendStageTimes();
    void ClosePopupsAndCamera();
    void ClearServerModel();
    void DisposeBundles();
    void StopMusic();
    void LoadTitleScene();
    void ClearTimeEventOffers();
    void ResetEventRegistry();
}

/// <summary>The two ways out of the running game: quitting, and ending the session to start again from the title.</summary>
public static class AppManager
{
    private sealed class Slot
    {
        public ITitleReturn? titleReturn;
        public int titleReturns;
    }

    private static Slot S => WorldState.Get<Slot>();

    /// <summary>The app's persistent data folder.</summary>
    public static string localCachingPath => Application.persistentDataPath;

    /// <summary>The steps of a return to the title; the game's own unless a test set others.</summary>
    public static ITitleReturn TitleReturn
    {
        get => S.titleReturn ??= new GameTitleReturn();
        set => S.titleReturn = value;
    }

    /// <summary>
    /// How many returns to the title this process made. An answer that arrives after a return belongs to a lobby
    /// that is gone; its callback compares the number it kept with this one.
    /// </summary>
    public static int TitleReturns => S.titleReturns;

    /// <summary>Saves the settings and quits.</summary>
    public static void Quit()
    {
        UserConfig.Instance.SaveCachedSetFile();
        Application.Quit();
    }

    /// <summary>Ends the session and loads the title scene; only the options' logout passes true.</summary>
    public static void GotoTitleScene(bool isLogout)
    {
        S.titleReturns++;
        var steps = TitleReturn;
        steps.StopLobbyRoutines();
        steps.HideLobbyInterface();
        steps.ClearChurnOffer();
        if (isLogout) steps.ClearUserAgreement();
        steps.ReleaseAchievements();
        steps.ClearFriendStageTimes();
        steps.ClosePopupsAndCamera();
        steps.ClearServerModel();
        steps.DisposeBundles();
        steps.StopMusic();
        steps.LoadTitleScene();
        steps.ClearTimeEventOffers();
        steps.ResetEventRegistry();
    }
}

/// <summary>The game's return to the title. Steps whose feature is not in the game yet have nothing to end.</summary>
public sealed class GameTitleReturn : ITitleReturn
{
    public void StopLobbyRoutines() => MainSceneMain.Instance?.StopLobbyRoutines();

    public void HideLobbyInterface() => LobbyInterface.Current?.SetVisible(false);

    public void ClearChurnOffer() => TwinTiles.Offers.PreventPULeaveOfferManager.Instance.ClearOfferData();

    public void ClearUserAgreement() => UserConfig.Instance.ClearUserAgreement();

    public void ReleaseAchievements() => TwinTiles.Events.Mission.AchievementManager.Instance.Release();

    // The friends' stage positions come with the lobby's friend data.
    public void ClearFriendStageTimes() { }

    public void ClosePopupsAndCamera()
    {
        var popups = PopupManager.Instance;
        popups.Clear();
        popups.RemoveCamera();
    }

    public void ClearServerModel() => ServerModel.Instance.Clear();

    public void DisposeBundles() => WorldAssetBundleManager.Instance?.Dispose();

    public void StopMusic() => SoundManager.Instance.StopGroup("bgm");

    public void LoadTitleScene() => QelSceneManager.Instance?.LoadScene(ESceneType.TitleScene);

    public void ClearTimeEventOffers()
    {
        TwinTiles.Offers.TimeEventOfferTreeChecker.Instance.Clear();
        TwinTiles.Offers.TimeEventOfferOceanChecker.Instance.Clear();
    }

    public void ResetEventRegistry() => GameEventManager.Initalize();
}
