namespace TwinTiles.Board.Tiles;

// What a tile kind can do is the set of these it implements; the tile asks its cover first, its kind second.

public interface ITouchableBlock
{
    void OnTouchBigan(Block block);
    void OnTouchEnd(Block block);
    bool IsTouchable(Block block);
}

public interface ISelectableBlock
{
    void OnSelected(Block block);
    void OnUnSelected(Block block);
    bool IsSelectable(Block block);
}

public interface IBreakableBlock
{
    void OnBreaked(Block block);
    bool IsBreakable(Block block);
}

public interface IPassableBlock
{
    void OnPassedLine(Block block);
    /// <summary>Asked when the tile is put on the board or changes kind or face; the board keeps the answer until then.</summary>
    bool IsPassable(Block block);
}

public interface INeighborCheckBlock
{
    void OnBreakedNeighbor(Block block);
}

public interface IDispatchNeighborBlock
{
    void OnDispatchBreaked(Block block);
}

public interface IShuffleableBlock
{
    bool IsShuffleable(Block block);
}

public interface IMoveableBlock
{
    void OnOtherBlockBreaked((Block.TYPE type, Block.OPTION option)[] breaked);
}

/// <summary>Marks the mission kinds of the ocean modes.</summary>
public interface IOceanMissionBlock { }

public interface ISelectOption
{
    void OnTouchBigan(Block block);
    void OnTouchEnd(Block block);
    void OnSelected(Block block);
    void OnUnSelected(Block block);
    bool IsSelectable(Block block);
}

public interface IShuffleOption
{
    bool IsShuffleable(Block block);
}

public interface IBreakedOption
{
    void OnBreaked(Block block);
}

public interface INeighborCheckOption
{
    void OnBreakedNeighbor(Block block);
}
