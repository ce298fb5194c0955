namespace TwinTiles.Events.Waffle;

/// <summary>The waffle shop screen.</summary>
public sealed partial class PopupVivozWaffleEvent
{
    private sealed class RankState { public int prevRank = -1; }

    /// <summary>The player's rank when the ranking tab was last shown in this run; -1 before.</summary>
    public static int PrevRank
    {
        get => Framework.Core.WorldState.Get<RankState>().prevRank;
        set => Framework.Core.WorldState.Get<RankState>().prevRank = value;
    }
}
