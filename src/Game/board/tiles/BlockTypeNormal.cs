using TwinTiles.Startup;
using TwinTiles.Framework.Core;
using System.Collections;

namespace TwinTiles.Board;

/// <summary>The face tiles and the base of the special kinds that behave like them.</summary>
public abstract class BlockTypeNormal : BlockType, ITouchableBlock, ISelectableBlock, IBreakableBlock, IShuffleableBlock, IDispatchNeighborBlock
{
    public virtual bool IsTouchable(Block block) => true;
    public virtual bool IsSelectable(Block block) => true;
    public virtual bool IsBreakable(Block block) => true;
    public virtual bool IsShuffleable(Block block) => true;
    public virtual void OnTouchBigan(Block block) => block.ScaleUp();
    public virtual void OnTouchEnd(Block block) => block.ScaleOrigin();
    public virtual void OnSelected(Block block) { }
    public virtual void OnUnSelected(Block block) { }
    public virtual void OnDispatchBreaked(Block block) { }

    public override void OnShow(Block block, bool animate) => Turn(block, animate, front: true);
    public override void OnHide(Block block, bool animate) => Turn(block, animate, front: false);

    /// <summary>Turns the tile face up or face down, through the turn animation when animating.</summary>
    protected static void Turn(Block block, bool animate, bool front)
    {
        if (!animate || !block.gameObject.activeInHierarchy)
        {
            block.SetLayers(front, !front);
            return;
        }
        block.StartCoroutine(TurnRoutine(block, front));
    }

    /// <summary>Both layers off through the tile's turn, then face up or face down.</summary>
    protected static IEnumerator TurnRoutine(Block block, bool front)
    {
        block.SetLayers(false, false);
        bool done = false;
        block.ShowTurnAni(() => done = true);
        while (!done) yield return null;
        block.SetLayers(front, !front);
    }

    public virtual void OnBreaked(Block block)
    {
        var c = Controller;
        if (block.Option == Block.OPTION.BUBBLE) c?.ShowEffectBubbleExplode(WorldPos(block));
        else if (World == EWorldType.FOOD_OCEAN) c?.ShowEffectOceanBlockExplode(WorldPos(block));
        else if (World == EWorldType.FOOD_TREE) c?.ShowEffectBlockExplode(WorldPos(block));
        else QelDebug.LogWarning(string.Format("Invalid worldType. {0}", World));
    }

    /// <summary>The hidden side of a colour: the tree backs in the tree world, the ocean backs elsewhere.</summary>
    public Sprite? GetBackImage(int normalBlockIndex) => World == EWorldType.FOOD_TREE
        ? Sprite(ResourcesManager.SPRITE_TYPE.HIDE_TREE, ResourcesManager.HIDE_TREE_IMAGE_KEY_FORMAT, normalBlockIndex)
        : Sprite(ResourcesManager.SPRITE_TYPE.HIDE_OCEAN, ResourcesManager.HIDE_OCEAN_IMAGE_KEY_FORMAT, normalBlockIndex);

    public override Sprite? GetFrontImage(Block block) => FaceSprite(block);
    public override Sprite? GetBaseImage(Block block) => BodySprite();

    /// <summary>The back of the kind the tile was placed with (special kinds that replaced a normal tile).</summary>
    public override Sprite? GetBackImage(Block block)
    {
        int origin = (int)block.OriginType;
        return GetBackImage(origin >= 1 && origin <= 6 ? origin - 1 : 0);
    }
}

public abstract class BlockTypeNormalColour : BlockTypeNormal
{
    private readonly int _backIndex;
    protected BlockTypeNormalColour(int backIndex) => _backIndex = backIndex;
    public override Sprite? GetBackImage(Block block) => GetBackImage(_backIndex);
}

public sealed class BlockTypeNormalGreen : BlockTypeNormalColour { public BlockTypeNormalGreen() : base(0) { } public override Block.TYPE Type => Block.TYPE.NORMAL_GREEN; }
public sealed class BlockTypeNormalRed : BlockTypeNormalColour { public BlockTypeNormalRed() : base(1) { } public override Block.TYPE Type => Block.TYPE.NORMAL_RED; }
public sealed class BlockTypeNormalBlue : BlockTypeNormalColour { public BlockTypeNormalBlue() : base(2) { } public override Block.TYPE Type => Block.TYPE.NORMAL_BLUE; }
public sealed class BlockTypeNormalPurple : BlockTypeNormalColour { public BlockTypeNormalPurple() : base(3) { } public override Block.TYPE Type => Block.TYPE.NORMAL_PURPLE; }
public sealed class BlockTypeNormalOrange : BlockTypeNormalColour { public BlockTypeNormalOrange() : base(4) { } public override Block.TYPE Type => Block.TYPE.NORMAL_ORANGE; }
public sealed class BlockTypeNormalBlack : BlockTypeNormalColour { public BlockTypeNormalBlack() : base(5) { } public override Block.TYPE Type => Block.TYPE.NORMAL_BLACK; }

/// <summary>A face tile that hides its face under a question mark until it is touched.</summary>
public sealed class BlockTypeQuestion : BlockTypeNormal
{
    private readonly Dictionary<Block, CoroutineStarter> _flips = new();
    private readonly Dictionary<Block, CoroutineStarter> _flipBacks = new();

    public override Block.TYPE Type => Block.TYPE.QUESTION;

    public override void Init()
    {
        foreach (var h in _flips.Values) h.Stop();
        foreach (var h in _flipBacks.Values) h.Stop();
        _flips.Clear();
        _flipBacks.Clear();
    }

    public override void OnShow(Block block, bool animate) => block.SetLayers(false, true);
    public override void OnHide(Block block, bool animate) => block.SetLayers(false, true);

    public override void OnTouchBigan(Block block)
    {
        block.ScaleUp();
        StopFlipRevrse(block);
        StopFlip(block);
        StartFlip(block);
    }

    public override void OnUnSelected(Block block)
    {
        StopFlipRevrse(block);
        StopFlip(block);
        StartFlipReverse(block);
    }

    public override Sprite? GetFrontImage(Block block) => FaceSprite(block);
    public override Sprite? GetBackImage(Block block) => SpecialSprite(0);

    public void StartFlip(Block block) => Handle(_flips, block).Start(block, TurnRoutine(block, front: true));
    public void StopFlip(Block block) { if (_flips.TryGetValue(block, out var h)) h.Stop(); }
    public void StartFlipReverse(Block block) => Handle(_flipBacks, block).Start(block, TurnRoutine(block, front: false));
    public void StopFlipRevrse(Block block) { if (_flipBacks.TryGetValue(block, out var h)) h.Stop(); }

    private static CoroutineStarter Handle(Dictionary<Block, CoroutineStarter> map, Block block)
    {
        if (!map.TryGetValue(block, out var h)) map[block] = h = new CoroutineStarter();
        return h;
    }
}

/// <summary>A face tile under an ink blot that thins out for a moment when the board asks.</summary>
public sealed class BlockTypeInk : BlockTypeNormal
{
    public const float BaseFadeOutDuration = 1.5f;
    private readonly Dictionary<Block, CoroutineStarter> _loops = new();
    private float _fadeOutDuration = BaseFadeOutDuration;

    public override Block.TYPE Type => Block.TYPE.INK;
    public float FadeOutDuration => _fadeOutDuration;

    /// <summary>The blot's return time: 1.5 s plus the kitchen skill's extra seconds.</summary>
    public static void SetFadeOutDuration(float skillExtraSeconds) =>
        BoardWorld.Current.Types.Get<BlockTypeInk>()._fadeOutDuration = BaseFadeOutDuration + skillExtraSeconds;

    public override void Init()
    {
        foreach (var h in _loops.Values) h.Stop();
        _loops.Clear();
    }

    public override void OnShow(Block block, bool animate) => block.SetLayers(true, true);

    public override void OnHide(Block block, bool animate)
    {
        StopInkLoop(block);
        SetBlotAlpha(block, 0.95f);
        block.SetLayers(true, true);
    }

    public override void Clear(Block block)
    {
        StopInkLoop(block);
        SetBlotAlpha(block, 1f);
    }

    public override void OnBreaked(Block block) => Controller?.ShowEffectInkExplode(WorldPos(block));

    public override Sprite? GetBackImage(Block block) => SpecialSprite(16);

    public bool IsLooping(Block block) => _loops.ContainsKey(block);

    public void StartInkLoop(Block block)
    {
        if (_loops.ContainsKey(block)) return;
        var h = new CoroutineStarter();
        _loops[block] = h;
        if (h.Start(block, Loop(block)) == null) _loops.Remove(block);
    }

    public void StopInkLoop(Block block)
    {
        if (!_loops.Remove(block, out var h)) return;
        h.Stop();
    }

    private IEnumerator Loop(Block block)
    {
        yield return Fade(block, 0.2f, 1f);
        yield return Fade(block, 0.95f, _fadeOutDuration);
        _loops.Remove(block);
    }

    private static IEnumerator Fade(Block block, float to, float seconds)
    {
        var sr = block.BackImage;
        float from = sr?.color.a ?? 1f;
        for (float t = 0; t < seconds; t += Time.deltaTime)
        {
            SetBlotAlpha(block, from + (to - from) * (t / seconds));
            yield return null;
        }
        SetBlotAlpha(block, to);
    }

    private static void SetBlotAlpha(Block block, float alpha)
    {
        if (block.BackImage != null) block.BackImage.color = block.BackImage.color.WithAlpha(alpha);
    }
}

/// <summary>Special kinds of the normal family that show one picture of the special set as their face.</summary>
public abstract class BlockTypeSpecialFace : BlockTypeNormal
{
    private readonly int _faceIndex;
    protected BlockTypeSpecialFace(int faceIndex) => _faceIndex = faceIndex;
    public override Sprite? GetFrontImage(Block block) => SpecialSprite(_faceIndex);
}

/// <summary>A face-like pair that jumps to new empty cells after every break step.</summary>
public sealed class BlockTypeNinja : BlockTypeSpecialFace, IMoveableBlock
{
    public BlockTypeNinja() : base(24) { }
    public override Block.TYPE Type => Block.TYPE.NINJA;
    public override void OnBreaked(Block block) => Controller?.ShowEffectNinjaExplode(WorldPos(block));

    public void OnOtherBlockBreaked((Block.TYPE type, Block.OPTION option)[] breaked)
    {
        var engine = BoardWorld.Current.Engine;
        var ninjas = Block.GetBlocks(Block.TYPE.NINJA);
        if (engine == null || ninjas.Count == 0) return;
        var cells = engine.FindEmptyPosIndex(ninjas.Count, true, false);
        // The board offers at most two cells: ninjas without one stay where they are.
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

public abstract class BlockTypeKitchen : BlockTypeSpecialFace { protected BlockTypeKitchen(int i) : base(i) { } }
public sealed class BlockTypeKitchen1 : BlockTypeKitchen { public BlockTypeKitchen1() : base(32) { } public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_1; }
public sealed class BlockTypeKitchen2 : BlockTypeKitchen { public BlockTypeKitchen2() : base(33) { } public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_2; }
public sealed class BlockTypeKitchen3 : BlockTypeKitchen { public BlockTypeKitchen3() : base(34) { } public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_3; }
public sealed class BlockTypeKitchen4 : BlockTypeKitchen { public BlockTypeKitchen4() : base(35) { } public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_4; }
public sealed class BlockTypeKitchen5 : BlockTypeKitchen { public BlockTypeKitchen5() : base(36) { } public override Block.TYPE Type => Block.TYPE.KITCHEN_MAT_5; }

public abstract class BlockTypeBonus : BlockTypeSpecialFace { protected BlockTypeBonus(int i) : base(i) { } }
public sealed class BlockTypeCoin : BlockTypeBonus { public BlockTypeCoin() : base(20) { } public override Block.TYPE Type => Block.TYPE.COIN; }
public sealed class BlockTypePeri : BlockTypeBonus { public BlockTypePeri() : base(31) { } public override Block.TYPE Type => Block.TYPE.PERI; }
public sealed class BlockTypeLuckybox : BlockTypeBonus { public BlockTypeLuckybox() : base(28) { } public override Block.TYPE Type => Block.TYPE.LUCKYBOX; }
public sealed class BlockTypeStrawberry : BlockTypeBonus { public BlockTypeStrawberry() : base(22) { } public override Block.TYPE Type => Block.TYPE.STRAWBERRY; }
public sealed class BlockTypeHeart : BlockTypeBonus { public BlockTypeHeart() : base(45) { } public override Block.TYPE Type => Block.TYPE.HEART; }
public sealed class BlockTypeWeatherclear : BlockTypeBonus { public BlockTypeWeatherclear() : base(30) { } public override Block.TYPE Type => Block.TYPE.WEATHERCLEAR; }
public sealed class BlockTypeTime : BlockTypeBonus { public BlockTypeTime() : base(23) { } public override Block.TYPE Type => Block.TYPE.TIME; }

/// <summary>Animal tiles show a picture of the animal set.</summary>
public abstract class BlockTypeAnimal : BlockTypeBonus
{
    private readonly int _animal;
    protected BlockTypeAnimal(int animal) : base(0) => _animal = animal;
    public override Sprite? GetFrontImage(Block block) => Sprite(ResourcesManager.SPRITE_TYPE.ANIMAL, ResourcesManager.ANIMAL_IMAGE_KEY_FORMAT, _animal);
}

public sealed class BlockTypeAnimalAri : BlockTypeAnimal { public BlockTypeAnimalAri() : base(0) { } public override Block.TYPE Type => Block.TYPE.ANIMAL_ARI; }
public sealed class BlockTypeAnimalLucy : BlockTypeAnimal { public BlockTypeAnimalLucy() : base(1) { } public override Block.TYPE Type => Block.TYPE.ANIMAL_LUCY; }
public sealed class BlockTypeAnimalOru : BlockTypeAnimal { public BlockTypeAnimalOru() : base(2) { } public override Block.TYPE Type => Block.TYPE.ANIMAL_ORU; }
public sealed class BlockTypeAnimalVivoz : BlockTypeAnimal { public BlockTypeAnimalVivoz() : base(3) { } public override Block.TYPE Type => Block.TYPE.ANIMAL_VIVOZ; }
public sealed class BlockTypeAnimalMicky : BlockTypeAnimal { public BlockTypeAnimalMicky() : base(4) { } public override Block.TYPE Type => Block.TYPE.ANIMAL_MICKY; }
public sealed class BlockTypeAnimalMong : BlockTypeAnimal { public BlockTypeAnimalMong() : base(5) { } public override Block.TYPE Type => Block.TYPE.ANIMAL_MONG; }
public sealed class BlockTypeAnimalBlue : BlockTypeAnimal { public BlockTypeAnimalBlue() : base(6) { } public override Block.TYPE Type => Block.TYPE.ANIMAL_BLUE; }
