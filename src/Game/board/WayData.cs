using TwinTiles.Board.Tiles;

namespace TwinTiles.Board;

/// <summary>The path joining a pair: its number of straight segments and the cells at its ends and corners.</summary>
public sealed class WayData
{
    public readonly int lineCount;
    public readonly int pos1;
    public readonly int pos2;
    public readonly int pos3;
    public readonly int pos4;

    public WayData(int lineCount, int pos1, int pos2, int pos3, int pos4)
    {
        this.lineCount = lineCount;
        this.pos1 = pos1;
        this.pos2 = pos2;
        this.pos3 = pos3;
        this.pos4 = pos4;
    }

    public override string ToString() => $"WayData({lineCount}: {pos1}, {pos2}, {pos3}, {pos4})";
}

/// <summary>A matched pair waiting to be removed in the next step of the game process.</summary>
public sealed class MatchedBlockData
{
    public readonly Block src;
    public readonly Block des;
    public readonly WayData? wayData;
    public readonly GameEngine.BREAK_TYPE breakType;

    public MatchedBlockData(Block src, Block des, WayData? wayData, GameEngine.BREAK_TYPE breakType)
    {
        this.src = src;
        this.des = des;
        this.wayData = wayData;
        this.breakType = breakType;
    }
}
