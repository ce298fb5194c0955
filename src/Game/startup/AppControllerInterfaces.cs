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

/// <summary>Told once per tick of the app controllers (about once a second).</summary>
public interface IUpdatablePerSecond
{
    void OnNewSecond();
}

/// <summary>Asked on every tick whether it has expired, and told when it has.</summary>
public interface IExpirable
{
    bool IsExpired { get; }
    void OnExpired();
}

/// <summary>Told when the device's day changes, or its month (then instead of the day).</summary>
public interface IDailyUpdatable
{
    void OnNewDay();
    void OnNewMonth();
}
