/*
 * Supplies the shared bases for tiles drawn as a single body picture, and builds number, key, lock
 * and vine key tiles on them. BlockTypeOwnPair gives the touch and select behaviour, leaving its
 * subclasses to say in OnBreaked what a break sets off. Numbers advance the controller's
 * NumBlockStep, which in turn decides which numbers can be touched and how they look. Keys ask the
 * engine to remove their locks, and the vine key changes the option of covered tiles directly.
 */
namespace TwinTiles.Board.Tiles;

/// <summary>Kinds that draw one body picture and no face or back.</summary>
public abstract class BlockTypeBodyOnly : BlockType
{
    public override Sprite? GetFrontImage(Block block) => null;
    public override Sprite? GetBackImage(Block block) => null;
    /// <summary>
    /// Showing and hiding set the same layers, so such a tile looks the same either way unless a
    /// subclass overrides these methods.
    /// </summary>
    public override void OnShow(Block block, bool animate) => block.SetLayers(false, true);
    public override void OnHide(Block block, bool animate) => block.SetLayers(false, true);
}

/// <summary>Kinds that pair with their own kind: touched, lifted, selected and broken as ordinary pairs.</summary>
public abstract class BlockTypeOwnPair : BlockTypeBodyOnly, ITouchableBlock, ISelectableBlock, IBreakableBlock, IDispatchNeighborBlock
{
    /// <summary>
    /// Virtual so that a kind can refuse touches while staying selectable and breakable, as numbers
    /// do.
    /// </summary>
    public virtual bool IsTouchable(Block block) => true;
    public bool IsSelectable(Block block) => true;
    public bool IsBreakable(Block block) => true;
    /// <summary>
    /// The enlarged size lasts until OnTouchEnd restores it.
    /// </summary>
    public void OnTouchBigan(Block block) => block.ScaleUp();
    public void OnTouchEnd(Block block) => block.ScaleOrigin();
    public void OnSelected(Block block) { }
    public void OnUnSelected(Block block) { }
    public void OnDispatchBreaked(Block block) { }
    public abstract void OnBreaked(Block block);
}

/// <summary>Number tiles, cleared in ascending order: only numbers that have been reached can be touched.</summary>
public abstract class BlockTypeNum : BlockTypeOwnPair
{
    public abstract int GetNumber();
    public abstract Block.TYPE NumType { get; }
    public override Block.TYPE Type => NumType;

    /// <summary>
    /// Relies on NUM_1 to NUM_9 holding the enum values 14 to 22: number 3 gives 16. Anything
    /// outside 1 to 9, such as 0 or 10, gives BLANK.
    /// </summary>
    public static Block.TYPE GetTypeByNumber(int number) => number is >= 1 and <= 9 ? (Block.TYPE)(13 + number) : Block.TYPE.BLANK;

    /// <summary>
    /// At step 3, numbers 1 to 3 are reached and 4 is not. Without a controller the step counts as
    /// 1, so only number 1 is open.
    /// </summary>
    private bool Reached => (Controller?.NumBlockStep.Value ?? 1) >= GetNumber();

    public override bool IsTouchable(Block block) => Reached;

    public override void OnBreaked(Block block)
    {
        var c = Controller;
        // Only a break during RUN advances the step, and it never goes down. Breaking the first 3
        // at step 3 makes it 4; the second 3 then fails the comparison and leaves it there. The
        // explosion plays in any state.
        if (c != null && c.State == GameProcessState.RUN && GetNumber() >= c.NumBlockStep.Value)
            c.NumBlockStep.Value = GetNumber() + 1;
        c?.ShowEffectBlockExplode(WorldPos(block));
    }

    /// <summary>
    /// Numbers 1 to 9 use special sprites 7 to 15.
    /// </summary>
    public virtual Sprite? GetBackImageNum() => SpecialSprite(6 + GetNumber());
    /// <summary>
    /// Number 1 has no disabled picture because the step starts from it when there is no
    /// controller; number 2 uses image index 0 and number 9 uses 7.
    /// </summary>
    public virtual Sprite? GetDisableBaseImageNum() =>
        GetNumber() < 2 ? null : Sprite(ResourcesManager.SPRITE_TYPE.NUMBER, ResourcesManager.NUMBER_IMAGE_KEY_FORMAT, GetNumber() - 2);

    /// <summary>
    /// Both pictures depend on the current step, so a number's look is out of date after the step
    /// changes until its images are asked for again.
    /// </summary>
    public override Sprite? GetBackImage(Block block) => Reached ? GetBackImageNum() : null;
    public override Sprite? GetBaseImage(Block block) => Reached ? BodySprite() : GetDisableBaseImageNum();
}

public sealed class BlockTypeNum1 : BlockTypeNum { public override int GetNumber() => 1; public override Block.TYPE NumType => Block.TYPE.NUM_1; }
public sealed class BlockTypeNum2 : BlockTypeNum { public override int GetNumber() => 2; public override Block.TYPE NumType => Block.TYPE.NUM_2; }
public sealed class BlockTypeNum3 : BlockTypeNum { public override int GetNumber() => 3; public override Block.TYPE NumType => Block.TYPE.NUM_3; }
public sealed class BlockTypeNum4 : BlockTypeNum { public override int GetNumber() => 4; public override Block.TYPE NumType => Block.TYPE.NUM_4; }
public sealed class BlockTypeNum5 : BlockTypeNum { public override int GetNumber() => 5; public override Block.TYPE NumType => Block.TYPE.NUM_5; }
public sealed class BlockTypeNum6 : BlockTypeNum { public override int GetNumber() => 6; public override Block.TYPE NumType => Block.TYPE.NUM_6; }
public sealed class BlockTypeNum7 : BlockTypeNum { public override int GetNumber() => 7; public override Block.TYPE NumType => Block.TYPE.NUM_7; }
public sealed class BlockTypeNum8 : BlockTypeNum { public override int GetNumber() => 8; public override Block.TYPE NumType => Block.TYPE.NUM_8; }
public sealed class BlockTypeNum9 : BlockTypeNum { public override int GetNumber() => 9; public override Block.TYPE NumType => Block.TYPE.NUM_9; }

/// <summary>A key pair opens every lock of its colour.</summary>
public abstract class BlockTypeKey : BlockTypeOwnPair
{
    /// <summary>
    /// The lock kind this key opens. Each colour's key and lock must name matching kinds, as this
    /// is the only link between them.
    /// </summary>
    public abstract Block.TYPE KeyLockType { get; }
    /// <summary>
    /// Keys use the odd sprite indexes 1, 3 and 5; the lock of the same colour uses the next even
    /// one.
    /// </summary>
    protected abstract int BodyIndex { get; }
    public override Sprite? GetBaseImage(Block block) => SpecialSprite(BodyIndex);

    public override void OnBreaked(Block block)
    {
        Controller?.ShowEffectKeyExplode(WorldPos(block));
        BreakKeyLockBlock();
    }

    /// <summary>Asks the board to remove every lock of this key's colour; they break in the same step.</summary>
    public virtual void BreakKeyLockBlock()
    {
        var world = BoardWorld.Current;
        // Locks are opened only while the play is running, so a key broken in another state, such
        // as the clear sweep, shows its effect and nothing more.
        if (world.State != GameProcessState.RUN || world.Engine == null) return;
        // Loops over a copy, because removing a lock can change the set of tiles being walked.
        foreach (var lockBlock in Block.GetBlocks(KeyLockType).ToArray())
            world.Engine.RemoveBlock(lockBlock, GameEngine.BREAK_TYPE.NORMAL, false);
    }
}

public sealed class BlockTypeKey1 : BlockTypeKey { public override Block.TYPE Type => Block.TYPE.KEY_1; public override Block.TYPE KeyLockType => Block.TYPE.KEYLOCK_1; protected override int BodyIndex => 1; }
public sealed class BlockTypeKey2 : BlockTypeKey { public override Block.TYPE Type => Block.TYPE.KEY_2; public override Block.TYPE KeyLockType => Block.TYPE.KEYLOCK_2; protected override int BodyIndex => 3; }
public sealed class BlockTypeKey3 : BlockTypeKey { public override Block.TYPE Type => Block.TYPE.KEY_3; public override Block.TYPE KeyLockType => Block.TYPE.KEYLOCK_3; protected override int BodyIndex => 5; }

/// <summary>A lock cannot be touched; its key pair removes it.</summary>
public abstract class BlockTypeKeyLock : BlockTypeBodyOnly, IBreakableBlock, IDispatchNeighborBlock
{
    protected abstract int BodyIndex { get; }
    /// <summary>
    /// Unconditional, unlike rock or glass, so a lock can break during play when its key asks for
    /// it.
    /// </summary>
    public bool IsBreakable(Block block) => true;
    public void OnDispatchBreaked(Block block) { }
    public void OnBreaked(Block block) => Controller?.ShowEffectKeyLockExplode(WorldPos(block));
    public override Sprite? GetBaseImage(Block block) => SpecialSprite(BodyIndex);
}

public sealed class BlockTypeKeyLock1 : BlockTypeKeyLock { public override Block.TYPE Type => Block.TYPE.KEYLOCK_1; protected override int BodyIndex => 2; }
public sealed class BlockTypeKeyLock2 : BlockTypeKeyLock { public override Block.TYPE Type => Block.TYPE.KEYLOCK_2; protected override int BodyIndex => 4; }
public sealed class BlockTypeKeyLock3 : BlockTypeKeyLock { public override Block.TYPE Type => Block.TYPE.KEYLOCK_3; protected override int BodyIndex => 6; }

/// <summary>The vine key pair strips the vine cover from every tile.</summary>
public sealed class BlockTypeVineKey : BlockTypeOwnPair
{
    public override Block.TYPE Type => Block.TYPE.VINE_KEY;
    public override Sprite? GetBaseImage(Block block) => SpecialSprite(37);

    public override void OnBreaked(Block block)
    {
        Controller?.ShowEffectVineKeyExplode(WorldPos(block));
        // Collects the vined tiles first, since each change to NORMAL takes a tile out of the
        // group being looked up. Unlike the keys' locks, these tiles stay on the board and lose
        // only the cover.
        foreach (var vined in Block.GetBlocks(Block.OPTION.VINE).ToArray())
            Block.ChangeBlockOption(vined, Block.OPTION.NORMAL);
    }
}
