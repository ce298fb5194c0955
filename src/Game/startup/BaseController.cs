namespace TwinTiles.Startup;

/// <summary>Base of the app controllers. The id is the class's full name, so a class registers once.</summary>
public abstract class BaseController : IController, ILobbyUpdatable
{
    public string controllerId => GetType().FullName!;

    public abstract void InitializeController();
    public abstract void FinalizeController();
    public abstract void OnEnterLobby();
    public abstract void OnLeaveLobby();
}
