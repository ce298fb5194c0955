namespace TwinTiles.Play;

/// <summary>The in-play help; its kinds, which the board asks about and carries out.</summary>
public static partial class ReinforcementManager
{
    public enum Force { VIVOZ_MODE = 0, VIVOZ_BOMB = 1, VIVOZ_TIME = 2 }
}
