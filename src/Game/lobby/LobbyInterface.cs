using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby;

/// <summary>
/// What the session and the back key ask of the lobby interface root (its bars and banner board). The root sets
/// itself as <see cref="LobbyInterface.Current"/> once it is made and takes itself off when it goes; with none,
/// every ask does nothing.
/// </summary>
public interface ILobbyInterface
{
    void RefreshTopUI();
    void RefreshBottomUI();
    /// <summary>Shows or hides the whole root.</summary>
    void SetVisible(bool visible);
    bool IsBannerSlideOpen { get; }
    void HideSlideBanner(bool forceHide);
}

public static class LobbyInterface
{
    private sealed class Slot { public ILobbyInterface? current; }

    /// <summary>The lobby interface of this world, or none before the main scene made it.</summary>
    public static ILobbyInterface? Current
    {
        get => WorldState.Get<Slot>().current;
        set => WorldState.Get<Slot>().current = value;
    }
}
