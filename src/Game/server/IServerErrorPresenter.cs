namespace TwinTiles.Server;

/// <summary>
/// What the transport's error policy shows and does: the loading overlay, the retry, alert and forced-update
/// popups, and the way back to the title or out of the game. Texts are keys of the text table.
/// </summary>
public interface IServerErrorPresenter
{
    /// <summary>False lets touches pass through the loading overlay; true undoes one such pass.</summary>
    void SetLoadingRaycast(bool enabled);

    void FadeLoading(float duration, float alpha);

    /// <summary>A two-button popup opened at once above whatever is shown; the back key does not answer it.</summary>
    void Confirm(string messageKey, string yesKey, string noKey, Action onYes, Action onNo);

    /// <summary>A one-button popup opened at once above whatever is shown.</summary>
    void Alert(string messageKey, Action onButton);

    void GotoTitleScene(bool isLogout);

    /// <summary>
    /// Back to the title after the game server refused a login: the platform's kept login is let go first, so the
    /// title offers the login choice instead of sending the same login again.
    /// </summary>
    void ReturnToLoginChoice();

    /// <summary>Saves the settings and quits.</summary>
    void Quit();
}
