/*
 * Implements the face tiles and the default behaviour that special kinds inherit: touch scaling,
 * turning, bursts and choice of pictures. A tile shows its face, its back or both through
 * SetLayers, and an animated turn is a coroutine that sets the layers when the turn ends. Question
 * tiles keep their back up and flip on touch and on losing the selection; ink tiles show both
 * layers and fade the back one. As one kind object serves many tiles, these two keep their running
 * coroutines in maps keyed by tile, which Init stops and empties.
 */
using TwinTiles.Startup;
using TwinTiles.Framework.Core;
using System.Collections;

namespace TwinTiles.Board.Tiles;

/// <summary>The face tiles and the base of the special kinds that behave like them.</summary>
public abstract class BlockTypeNormal : BlockType, ITouchableBlock, ISelectableBlock, IBreakableBlock, IShuffleableBlock, IDispatchNeighborBlock
{
    /// <summary>
    /// These defaults allow everything and never look at the tile, so a limit has to come from an
    /// override or from somewhere else, such as a barrier cover.
    /// </summary>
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
        // An inactive object cannot run a coroutine, so such a tile jumps straight to its final
        // layers even when animation was asked for.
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
        // Neither face nor back shows until ShowTurnAni calls back, and the wait ends only with
        // that callback. A routine stopped halfway leaves both layers off, so whoever stops it
        // must set them or start another turn.
        block.SetLayers(false, false);
        bool done = false;
        block.ShowTurnAni(() => done = true);
        while (!done) yield return null;
        block.SetLayers(front, !front);
    }

    public virtual void OnBreaked(Block block)
    {
        var c = Controller;
        // The bubble is tested first, so a bubbled tile bursts the same way in both worlds. A
        // world that is neither ocean nor tree gives only a log warning.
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
        // Origins 1 to 6 map to backs 0 to 5, so origin 4 gives back 3. Anything outside that
        // range, such as 0 or 9, falls to back 0 and cannot ask for a missing picture number.
        int origin = (int)block.OriginType;
        return GetBackImage(origin >= 1 && origin <= 6 ? origin - 1 : 0);
    }
}

public abstract class BlockTypeNormalColour : BlockTypeNormal
{
    private readonly int _backIndex;
    protected BlockTypeNormalColour(int backIndex) => _backIndex = backIndex;
    /// <summary>
    /// Uses the kind's own index and not OriginType, so a tile changed into a colour shows that
    /// colour's back.
    /// </summary>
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
    /// <summary>
    /// One starter per tile and direction. A starter stays in its map after it is stopped and is
    /// reused until Init.
    /// </summary>
    private readonly Dictionary<Block, CoroutineStarter> _flips = new();
    private readonly Dictionary<Block, CoroutineStarter> _flipBacks = new();

    public override Block.TYPE Type => Block.TYPE.QUESTION;

    public override void Init()
    {
        // Stopped before the maps are emptied, because they hold the references needed to stop
        // them; a flip left running could still change the layers of a tile reused in the next
        // play.
        foreach (var h in _flips.Values) h.Stop();
        foreach (var h in _flipBacks.Values) h.Stop();
        _flips.Clear();
        _flipBacks.Clear();
    }

    /// <summary>
    /// Showing and hiding both leave the question mark up; only the flip begun by a touch reveals
    /// the face.
    /// </summary>
    public override void OnShow(Block block, bool animate) => block.SetLayers(false, true);
    public override void OnHide(Block block, bool animate) => block.SetLayers(false, true);

    public override void OnTouchBigan(Block block)
    {
        block.ScaleUp();
        // Both directions are stopped first. Two turns running together would each set the layers,
        // and the one that finished last would decide the side. Lifting the finger only restores
        // the scale; OnUnSelected turns the tile back.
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
    /// <summary>
    /// A key is present exactly while the blot's fade is meant to run, which is what IsLooping
    /// reports.
    /// </summary>
    private readonly Dictionary<Block, CoroutineStarter> _loops = new();
    /// <summary>
    /// Init leaves this as it is, so a set duration lasts into later plays. Each setting starts
    /// again from the base: 2 extra seconds give 3.5 however often they are set.
    /// </summary>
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
        // Stopped before the alpha is set, or the loop would overwrite it on its next frame.
        StopInkLoop(block);
        SetBlotAlpha(block, 0.95f);
        block.SetLayers(true, true);
    }

    /// <summary>
    /// Other kinds draw their backs on the same layer, so full opacity has to be restored before
    /// the tile serves as another kind; otherwise its back would stay partly transparent.
    /// </summary>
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
        // A request during a running fade is ignored and does not restart it.
        if (_loops.ContainsKey(block)) return;
        var h = new CoroutineStarter();
        _loops[block] = h;
        // A null result means no coroutine runs. The entry must go then, or the tile would count
        // as looping and refuse later requests.
        if (h.Start(block, Loop(block)) == null) _loops.Remove(block);
    }

    public void StopInkLoop(Block block)
    {
        if (!_loops.Remove(block, out var h)) return;
        h.Stop();
    }

    /// <summary>
    /// The blot thins to 0.2 in one second, then returns to 0.95 over _fadeOutDuration, read when
    /// the return begins. With 2 extra seconds the return takes 3.5 s and the whole loop about 4.5
    /// s.
    /// </summary>
    private IEnumerator Loop(Block block)
    {
        yield return Fade(block, 0.2f, 1f);
        yield return Fade(block, 0.95f, _fadeOutDuration);
        // A finished loop removes its own entry, so the next request can start a new one.
        _loops.Remove(block);
    }

    private static IEnumerator Fade(Block block, float to, float seconds)
    {
        var sr = block.BackImage;
        // Starts from the current alpha, so a fade begun at any opacity does not jump. From 0.95
        // to 0.2 in one second, the value at 0.5 s is 0.575.
        float from = sr?.color.a ?? 1f;
        for (float t = 0; t < seconds; t += Time.deltaTime)
        {
            SetBlotAlpha(block, from + (to - from) * (t / seconds));
            yield return null;
        }
        // The loop ends before t / seconds is applied at 1, so the exact target is set here. With
        // zero seconds the loop is skipped, nothing is divided, and the target applies at once.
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
    /// <summary>
    /// Only the face is replaced: the back still follows OriginType, and the burst is that of the
    /// face tiles unless a subclass overrides OnBreaked.
    /// </summary>
    public override Sprite? GetFrontImage(Block block) => SpecialSprite(_faceIndex);
}
