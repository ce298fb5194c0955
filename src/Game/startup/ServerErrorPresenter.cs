using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Startup;

/// <summary>
/// The error policy's popups over the loading overlay: the overlay lets touches through while one is open, so the
/// popup is on top and answerable, and each answer leads on (retry, the title, or out of the game).
/// </summary>
public sealed class ServerErrorPresenter : IServerErrorPresenter
{
    public void SetLoadingRaycast(bool enabled) => SimpleLoading.SetGraphicRaycasterEnabled(enabled);

    public void FadeLoading(float duration, float alpha) => SimpleLoading.Fade(duration, alpha);

    public void Confirm(string messageKey, string yesKey, string noKey, Action onYes, Action onNo) =>
        SimplePopup.Confirm(ProjectExtension.Locale(messageKey), null, onYes, onNo, ProjectExtension.Locale(yesKey), ProjectExtension.Locale(noKey));

    public void Alert(string messageKey, Action onButton) =>
        SimplePopup.Alert(ProjectExtension.Locale(messageKey), inCenterButtonClick: onButton);

    public void GotoTitleScene(bool isLogout) => AppManager.GotoTitleScene(isLogout);

    public void ReturnToLoginChoice()
    {
        // The platform's logout answers on a later frame (the messenger's) or at once (the guest's).
        if (Sns.Instance is { } platform) platform.Logout(_ => AppManager.GotoTitleScene(false));
        else AppManager.GotoTitleScene(false);
    }

    public void Quit() => AppManager.Quit();
}
