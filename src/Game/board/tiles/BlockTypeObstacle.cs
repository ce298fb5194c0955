namespace TwinTiles.Board.Tiles;

/// <summary>Rock, glass and table stay until the clear sweep: breakable only once the play is cleared.</summary>
public abstract class BlockTypeObstacle : BlockTypeBodyOnly, IBreakableBlock
{
    protected abstract int BodyIndex { get; }
    public bool IsBreakable(Block block) => BoardWorld.Current.State == GameProcessState.CLEAR;
    public abstract void OnBreaked(Block block);
    public override Sprite? GetBaseImage(Block block) => SpecialSprite(BodyIndex);
}

public sealed class BlockTypeRock : BlockTypeObstacle
{
    public override Block.TYPE Type => Block.TYPE.ROCK;
    protected override int BodyIndex => 17;
    public override void OnBreaked(Block block) => Controller?.ShowEffectRockExplode(WorldPos(block));
}

public sealed class BlockTypeGlass : BlockTypeObstacle
{
    public override Block.TYPE Type => Block.TYPE.GLASS;
    protected override int BodyIndex => 29;
    public override void OnBreaked(Block block) => Controller?.ShowEffectGlassExplode(WorldPos(block));
}

/// <summary>A table lets paths run over it.</summary>
public sealed class BlockTypeTable : BlockTypeObstacle, IPassableBlock
{
    public override Block.TYPE Type => Block.TYPE.TABLE;
    protected override int BodyIndex => 25;
    public bool IsPassable(Block block) => true;
    public void OnPassedLine(Block block) { }
    public override void OnBreaked(Block block) => Controller?.ShowEffectTableExplode(WorldPos(block));
}

/// <summary>A poison bottle blocks paths until a tile next to it is removed; then it breaks in the same step.</summary>
public sealed class BlockTypePoison : BlockTypeBodyOnly, INeighborCheckBlock
{
    public override Block.TYPE Type => Block.TYPE.POISON;
    public override Sprite? GetBaseImage(Block block) => SpecialSprite(19);

    public void OnBreakedNeighbor(Block block)
    {
        Controller?.PlayPoisonBlockEffect(WorldPos(block));
        RemoveFromBoard(block);
    }
}

/// <summary>Dust lies over a cell that paths may cross; one touch blows it away.</summary>
public class BlockTypeDust : BlockTypeBodyOnly, ITouchableBlock, IPassableBlock
{
    /// <summary>Dust objects by the tile's pattern index; they live until the next play starts.</summary>
    private readonly Dictionary<int, DustObject> _dustDic = new();

    public override Block.TYPE Type => Block.TYPE.DUST;
    public bool IsTouchable(Block block) => true;
    public bool IsPassable(Block block) => true;
    public void OnPassedLine(Block block) { }
    public void OnTouchEnd(Block block) { }
    public override Sprite? GetBaseImage(Block block) => null;
    public virtual void ShowDustBlock(Block block) { }

    public DustObject? GetDust(Block block) => _dustDic.GetValueOrDefault(block.Id);

    public override void Init()
    {
        foreach (var d in _dustDic.Values) d.Dispose();
        _dustDic.Clear();
    }

    public override void OnShow(Block block, bool animate)
    {
        if (!_dustDic.ContainsKey(block.Id)) _dustDic[block.Id] = new DustObject(block);
    }

    public override void OnHide(Block block, bool animate) { }

    public void OnTouchBigan(Block block)
    {
        GetDust(block)?.PlayDustAnim();
        RemoveFromBoard(block);
    }

    /// <summary>The animated dust stand of one dust tile.</summary>
    public sealed class DustObject : IDisposable
    {
        public const string RES_PATH = "Prefabs/InGame/dust_move_texture";
        public int Id { get; }
        private Animator? _dustStand;

        public DustObject(Block block)
        {
            Id = block.Id;
            BoardTemplates.Register();
            var template = Resources.Load<GameObject>(RES_PATH);
            if (template == null) return;
            var go = EngineObject.Instantiate(template, block.transform);
            go.transform.position = block.transform.position;
            _dustStand = go.GetComponent<Animator>();
            _dustStand?.Play("idle");
        }

        /// <summary>The stand, while it exists.</summary>
        public GameObject? Stand => _dustStand.IsAlive() ? _dustStand!.gameObject : null;

        public void Dispose()
        {
            if (Stand is { } go) EngineObject.Destroy(go);
            _dustStand = null;
        }

        /// <summary>Blows the dust away: the controller's dust effect, and the stand is hidden (not destroyed).</summary>
        public void PlayDustAnim()
        {
            if (Stand is not { } go) return;
            Controller?.PlayDustEffect(null, Id, go.transform.position);
            go.SetActive(false);
        }
    }
}
