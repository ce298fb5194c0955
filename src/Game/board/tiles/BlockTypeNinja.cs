namespace TwinTiles.Board.Tiles;

/// <summary>A face-like pair that jumps to new empty cells after every break step.</summary>
public sealed class BlockTypeNinja : BlockTypeSpecialFace, IMoveableBlock
{
    public BlockTypeNinja() : base(24) { }
    public override Block.TYPE Type => Block.TYPE.NINJA;
    public override void OnBreaked(Block block) => Controller?.ShowEffectNinjaExplode(WorldPos(block));

    public void OnOtherBlockBreaked((Block.TYPE type, Block.OPTION option)[] breaked)
    {
        var engine = Engine;
        var ninjas = Block.GetBlocks(Block.TYPE.NINJA);
        if (engine == null || ninjas.Count == 0) return;
        var cells = engine.FindEmptyPosIndex(ninjas.Count, true, false);
        // The board offers at most two cells, and none on a nearly full board: ninjas without one stay put.
        for (int i = 0; i < ninjas.Count && i < cells.Count; i++)
        {
            var ninja = ninjas[i];
            int from = engine.IndexOf(ninja);
            if (from < 0) continue;
            Controller?.ShowEffectNinjaOut(WorldPos(ninja));
            engine.SwapBlockPos(from, cells[i]);
            Controller?.ShowEffectNinjaIn(WorldPos(ninja) + new Vector3(-0.8f, -0.8f, 0));
        }
    }
}
