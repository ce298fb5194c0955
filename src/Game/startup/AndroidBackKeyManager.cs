using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Startup;

/// <summary>
/// Gives the back key (Escape on the desktop) one meaning at a time: the age gate's screens first, then the
/// loading overlay swallows it, then the top popup takes it; with no popup the scene decides (the pause popup in
/// play; on the map the cross-promotion popup, the banner board, else the exit popup; the exit popup on the title).
/// </summary>
public sealed class AndroidBackKeyManager : SingletonBehaviour<AndroidBackKeyManager>
{
    /// <summary>Nothing to set up: the call makes the manager.</summary>
    public void Init() { }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKey();
    }

    public void OnBackKey()
    {
        // The device's own alerts (the store's confirm among them) lie above everything and take the key first,
        // then an advert network's screens, as their own screens do on a device.
        if (TwinTiles.Framework.Native.NativeDialog.OnBackButton()) return;
        if (TwinTiles.Offers.DesktopAdScreen.OnBackButton()) return;
        // The age gate is a screen of its own above the popups: while it shows, it takes the key.
        if (AgeGateManager.Instance.OnBackButton()) return;
        if (TwinTiles.Promo.QELKVR.PublicNotificationManager.instance.OnBackButton()) return;
        if (SimpleLoading.IsActive) return;
        var popups = PopupManager.Instance;
        if (popups.displayedPopupCount > 0)
        {
            var top = popups.topPopup;
            if (top != null && !top.isClosed) top.OnCloseBackButton();
            return;
        }
        switch (QelSceneManager.Instance?.CurrSceneType ?? ESceneType.None)
        {
            case ESceneType.GameScene:
                Play.InGameController.Instance?.ShowPausePopup();
                break;
            case ESceneType.MainScene:
                var lobby = LobbyInterface.Current;
                if (popups.IsShowingXPromoPopup()) popups.CloseXPromoPopup();
                else if (lobby is { IsBannerSlideOpen: true }) lobby.HideSlideBanner(false);
                else ShowGameExitPopup();
                break;
            case ESceneType.TitleScene:
                ShowGameExitPopup();
                break;
        }
    }

    public void ShowGameExitPopup() => StartCoroutine(Co_ShowGameExitPopup());

    // An exit popup still closing is let go first, so that only one is ever open.
    private static IEnumerator Co_ShowGameExitPopup()
    {
        yield return null;
        while (PopupManager.Instance.Has<PopupExit>()) yield return null;
        PopupManager.Instance.Show<PopupExit>(p => p.SetInfo(null, AppManager.Quit));
    }
}
