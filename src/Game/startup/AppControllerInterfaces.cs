namespace TwinTiles.Startup;

/// <summary>A long-lived controller kept by the app controller registry, keyed by <see cref="controllerId"/>.</summary>
public interface IController
{
    string controllerId { get; }
    void InitializeController();
    void FinalizeController();
}

/// <summary>Told when the player enters or leaves the lobby.</summary>
public interface ILobbyUpdatable
{
    void OnEnterLobby();
    void OnLeaveLobby();
}

/// <summary>Told when the app loses focus and when it regains it, with the seconds spent without focus.</summary>
public interface IFocusUpdatable
{
    void OnEnterFocus(float inElapsedTime);
    void OnLeaveFocus();
}

/// <summary>Told when a stage starts, fails or is cleared.</summary>
public interface IGamePlay
{
    void OnStartGame();
    void OnFailedGame();
    void OnClearedGame(bool isFirstClear);
}
