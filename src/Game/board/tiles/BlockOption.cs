/*
 * Gives each tile cover one shared object that supplies the cover's picture and plays its burst.
 * Callers turn a Block.OPTION into that object with GetOption and pass the tile on each call. What
 * a cover forbids or reacts to follows from the interfaces it implements: ice and vine share a
 * barrier base that refuses selection and shuffling, while the bubble only adds an effect on
 * breaking. Effects go to the current world's controller and are skipped when there is none.
 */
namespace TwinTiles.Board.Tiles;

/// <summary>A tile cover. One object per cover for the whole process; it holds no per-tile state.</summary>
public abstract class BlockOption
{
    public static readonly BlockOption NORMAL = new BlockOptionNormal();
    public static readonly BlockOption ICE = new BlockOptionIce();
    public static readonly BlockOption VINE = new BlockOptionVine();
    public static readonly BlockOption BUBBLE = new BlockOptionBubble();

    public abstract Block.OPTION Option { get; }
    public virtual void Init() { }
    public virtual void OnShow(Block block, bool animate) { }
    public virtual void OnHide(Block block, bool animate) { }
    public virtual void OnRemoveOption(Block block) { }
    public abstract Sprite? GetOptionImage(Block block);

    /// <summary>
    /// A value without its own case gets the plain cover, so a new cover that is not added here
    /// would act as no cover at all.
    /// </summary>
    public static BlockOption GetOption(Block.OPTION option) => option switch
    {
        Block.OPTION.ICE => ICE,
        Block.OPTION.VINE => VINE,
        Block.OPTION.BUBBLE => BUBBLE,
        _ => NORMAL,
    };

    /// <summary>
    /// Read on each call and not stored, because the cover objects outlive a single world.
    /// </summary>
    protected static IInGameController? Controller => BoardWorld.Current.Controller;
    protected static Vector3 WorldPos(Block b) => b.transform.position;
    protected static Sprite? OptionSprite(string name) => ResourcesManager.Instance.GetBlockSprite(ResourcesManager.SPRITE_TYPE.OPTION, name);
}

public sealed class BlockOptionNormal : BlockOption
{
    public override Block.OPTION Option => Block.OPTION.NORMAL;
    public override Sprite? GetOptionImage(Block block) => null;
}

/// <summary>A cover that keeps its tile from being lifted, selected or shuffled.</summary>
public abstract class BlockOptionBarrier : BlockOption, ISelectOption, IShuffleOption, IBreakedOption
{
    public void OnTouchBigan(Block block) { }
    public void OnTouchEnd(Block block) { }
    public void OnSelected(Block block) { }
    public void OnUnSelected(Block block) { }
    public bool IsSelectable(Block block) => false;
    public bool IsShuffleable(Block block) => false;
    /// <summary>
    /// Breaking the tile and removing its cover both end in Burst, so a subclass writes one effect
    /// for the two.
    /// </summary>
    public void OnBreaked(Block block) => Burst(block);
    public override void OnRemoveOption(Block block) => Burst(block);
    protected abstract void Burst(Block block);
}

public sealed class BlockOptionIce : BlockOptionBarrier, INeighborCheckOption
{
    public override Block.OPTION Option => Block.OPTION.ICE;
    public override Sprite? GetOptionImage(Block block) => OptionSprite("pae_option_ice");
    protected override void Burst(Block block) => Controller?.ShowEffectIceExplode(WorldPos(block));
    /// <summary>A removed neighbour melts the ice.</summary>
    public void OnBreakedNeighbor(Block block) => Block.ChangeBlockOption(block, Block.OPTION.NORMAL);
}

public sealed class BlockOptionVine : BlockOptionBarrier
{
    public override Block.OPTION Option => Block.OPTION.VINE;
    public override Sprite? GetOptionImage(Block block) => OptionSprite("pae_option_vine");
    protected override void Burst(Block block) => Controller?.ShowEffectVineBlockExplode(WorldPos(block));
}

public sealed class BlockOptionBubble : BlockOption, IBreakedOption
{
    public override Block.OPTION Option => Block.OPTION.BUBBLE;
    public override Sprite? GetOptionImage(Block block) => OptionSprite("pae_option_bubble");
    /// <summary>
    /// OnRemoveOption keeps its empty base body, so a bubble bursts only through the break call.
    /// </summary>
    public void OnBreaked(Block block) => Controller?.ShowEffectBubbleExplode(WorldPos(block));
}
