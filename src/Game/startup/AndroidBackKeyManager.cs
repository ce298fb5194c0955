using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Startup;

/// <summary>
/// Watches the back key (Escape on the desktop): the top popup takes it; with no popup shown the scene
/// type decides (the pause popup in play, the exit popup in the title and on the map).
/// </summary>
public sealed class AndroidBackKeyManager : SingletonBehaviour<AndroidBackKeyManager>
{
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKey();
    }

    public void OnBackKey()
    {
        // The age gate is a screen of its own above the popups: while it shows, it takes the key.
        if (AgeGateManager.Instance.OnBackButton()) return;
        if (SimpleLoading.IsShown) return;
        var popups = QelPopupManager.Active;
        if (popups != null && !popups.HasNoPopup)
        {
            var top = popups.topPopup;
            if (top != null && !top.isClosed) top.OnCloseBackButton();
            return;
        }
        var scene = QelSceneManager.Instance?.CurrSceneType ?? ESceneType.None;
        switch (scene)
        {
            // In play the back key pauses as the pause button does: the play fills its pause popup.
            case ESceneType.GameScene: Play.InGameController.Instance?.ShowPausePopup(); break;
            case ESceneType.MainScene:
            case ESceneType.TitleScene: ShowByName("PopupExit"); break;
        }
    }

    private void ShowByName(string popupName)
    {
        var type = PopupTypes.Find(popupName);
        if (type != null && typeof(QelPopup).IsAssignableFrom(type))
        {
            PopupManager.Instance.Show(type);
            return;
        }
        if (_missingLogged.Add(popupName))
            QelDebug.LogWarningFormat("[AndroidBackKeyManager] {0} is not in the game yet; the back key does nothing here.", popupName);
    }
}
