/*
 * Gives fish boxes, fish pairs, rays and octopuses their reactions to breaks on the board. The
 * methods take the tile they act on as an argument, and what must be remembered per tile sits in
 * dictionaries keyed by the tile: the animated objects of rays and octopuses. OnShow fills those
 * dictionaries, OnBreaked takes an entry out, and Init hands whatever is left to DestroyAll. After
 * a break step, OnOtherBlockBreaked drives the movement: rays trade cells with random tiles,
 * octopuses climb. The board swap happens at once, and the octopus's picture catches up later in a
 * coroutine.
 */
using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Board.Tiles;

/// <summary>
/// A fish box: it cannot be touched, and each removal of a dispatching tile next to it opens one level;
/// at level 1 the box itself is removed.
/// </summary>
public abstract class BlockTypeBox : BlockTypeBodyOnly, INeighborCheckBlock, IOceanMissionBlock
{
    /// <summary>
    /// Runs from 1 to 4 and picks the picture, so level 1 draws special sprite 38 and level 4 draws
    /// 41.
    /// </summary>
    public abstract int Level { get; }
    public override Sprite? GetBaseImage(Block block) => SpecialSprite(37 + Level);

    /// <summary>
    /// Called when a tile next to the box goes. A level 3 box needs three such calls: it becomes
    /// FISH_BOX_2, then FISH_BOX_1, and the third call removes it.
    /// </summary>
    public void OnBreakedNeighbor(Block block)
    {
        if (Level <= 1)
        {
            Controller?.ShowEffectFishBoxExplode(WorldPos(block));
            RemoveFromBoard(block);
            // Without this return, a box just removed would also be changed to the kind below
            // FISH_BOX_1.
            return;
        }
        Controller?.ShowEffectFishBoxRelease(WorldPos(block));
        // Relies on FISH_BOX_1 to FISH_BOX_4 having consecutive, ascending enum values; reordering
        // them would turn a box into some other kind.
        Block.ChangeBlocksType(block, Type - 1);
    }
}

public sealed class BlockTypeBox1 : BlockTypeBox { public override Block.TYPE Type => Block.TYPE.FISH_BOX_1; public override int Level => 1; }
public sealed class BlockTypeBox2 : BlockTypeBox { public override Block.TYPE Type => Block.TYPE.FISH_BOX_2; public override int Level => 2; }
public sealed class BlockTypeBox3 : BlockTypeBox { public override Block.TYPE Type => Block.TYPE.FISH_BOX_3; public override int Level => 3; }
public sealed class BlockTypeBox4 : BlockTypeBox { public override Block.TYPE Type => Block.TYPE.FISH_BOX_4; public override int Level => 4; }

/// <summary>Fish pairs: mission tiles matched like any pair of their own kind.</summary>
public abstract class BlockTypePair : BlockTypeOwnPair, IOceanMissionBlock
{
    /// <summary>
    /// Runs from 1 to 3 and selects sprites 42 to 44, the sound name (2 gives "mission_2_explode")
    /// and the effect.
    /// </summary>
    protected abstract int Fish { get; }
    public override Sprite? GetBaseImage(Block block) => SpecialSprite(41 + Fish);

    public override void OnBreaked(Block block)
    {
        PlaySound($"mission_{Fish}_explode");
        var c = Controller;
        var p = WorldPos(block);
        switch (Fish)
        {
            case 1: c?.ShowEffectFish1Explode(p); break;
            case 2: c?.ShowEffectFish2Explode(p); break;
            default: c?.ShowEffectFish3Explode(p); break;
        }
    }
}

public sealed class BlockTypePair1 : BlockTypePair { public override Block.TYPE Type => Block.TYPE.FISH_MISSION_1; protected override int Fish => 1; }
public sealed class BlockTypePair2 : BlockTypePair { public override Block.TYPE Type => Block.TYPE.FISH_MISSION_2; protected override int Fish => 2; }
public sealed class BlockTypePair3 : BlockTypePair { public override Block.TYPE Type => Block.TYPE.FISH_MISSION_3; protected override int Fish => 3; }

/// <summary>
/// Rays: mission pairs drawn by an animated object on the tile. In the ray mode, whenever a ray is removed
/// every other ray swims away, swapping places with a random ordinary tile.
/// </summary>
public abstract class BlockTypeRay : BlockTypeOwnPair, IMoveableBlock, IOceanMissionBlock
{
    /// <summary>
    /// Membership list for OnOtherBlockBreaked; a new ray kind must be added here for its removal
    /// to scare the others.
    /// </summary>
    public static readonly Block.TYPE[] RAY_BLOCK_TYPE = { Block.TYPE.RAY_1, Block.TYPE.RAY_2, Block.TYPE.RAY_3 };

    /// <summary>The kinds a ray may swap with: face colours, rewards and kitchen materials.</summary>
    private static readonly Block.TYPE[] s_escapeKinds =
    {
        Block.TYPE.NORMAL_GREEN, Block.TYPE.NORMAL_RED, Block.TYPE.NORMAL_BLUE, Block.TYPE.NORMAL_PURPLE, Block.TYPE.NORMAL_ORANGE,
        Block.TYPE.NORMAL_BLACK, Block.TYPE.COIN, Block.TYPE.PERI, Block.TYPE.STRAWBERRY, Block.TYPE.HEART, Block.TYPE.TIME,
        Block.TYPE.WEATHERCLEAR, Block.TYPE.KITCHEN_MAT_1, Block.TYPE.KITCHEN_MAT_2, Block.TYPE.KITCHEN_MAT_3,
        Block.TYPE.KITCHEN_MAT_4, Block.TYPE.KITCHEN_MAT_5,
    };

    /// <summary>
    /// Keyed by the tile, not the cell, so an entry stays valid when its ray swaps places. The
    /// animated object is a child of the tile and moves with it.
    /// </summary>
    private readonly Dictionary<Block, Animator> _rayIdleAnim = new();

    public abstract string IDLE_RES_PATH { get; }
    /// <summary>The ray's number, which picks its effects.</summary>
    protected abstract int Ray { get; }

    /// <summary>
    /// The callback is only passed on to the controller; with no controller, nothing plays and the
    /// callback is not run. PlayHide and PlayApear behave the same way.
    /// </summary>
    public virtual void PlayExplode(Action? callback, Block block)
    {
        var (c, p) = (Controller, WorldPos(block));
        if (Ray == 1) c?.PlayRayExplode1(callback, p); else if (Ray == 2) c?.PlayRayExplode2(callback, p); else c?.PlayRayExplode3(callback, p);
    }

    public virtual void PlayHide(Action? callback, Block block)
    {
        var (c, p) = (Controller, WorldPos(block));
        if (Ray == 1) c?.PlayRayHide1(callback, p); else if (Ray == 2) c?.PlayRayHide2(callback, p); else c?.PlayRayHide3(callback, p);
    }

    public virtual void PlayApear(Action? callback, Block block)
    {
        var (c, p) = (Controller, WorldPos(block));
        if (Ray == 1) c?.PlayRayAppear1(callback, p); else if (Ray == 2) c?.PlayRayAppear2(callback, p); else c?.PlayRayAppear3(callback, p);
    }

    public override Sprite? GetBaseImage(Block block) => null;
    public Animator? GetIdleAnim(Block block) => _rayIdleAnim.GetValueOrDefault(block);

    public override void Init() => DestroyAll(_rayIdleAnim);

    public override void OnShow(Block block, bool animate)
    {
        base.OnShow(block, animate);
        // OnShow can run again for the same tile; this keeps it to one animated object.
        if (_rayIdleAnim.ContainsKey(block)) return;
        BoardTemplates.Register();
        var template = Resources.Load<GameObject>(IDLE_RES_PATH);
        if (template == null) return;
        var go = EngineObject.Instantiate(template, block.transform);
        go.transform.localPosition = new Vector3(3.6f, -3.6f, 0);
        if (go.GetComponent<Animator>() is { } anim) _rayIdleAnim[block] = anim;
    }

    /// <summary>
    /// Overrides the base method to do nothing, so hiding a ray leaves its layers and animation as
    /// they are.
    /// </summary>
    public override void OnHide(Block block, bool animate) { }

    public override void OnBreaked(Block block)
    {
        // Taking the entry out first means a repeated call for this tile neither destroys the
        // object again nor replays the sound. The explosion below plays whether or not there was
        // an entry.
        if (_rayIdleAnim.Remove(block, out var anim))
        {
            if (anim.IsAlive())
            {
                // Destroy only takes effect at the end of the frame, so the object is detached
                // first and does not remain a child of the tile until then.
                anim.transform.SetParent(null);
                EngineObject.Destroy(anim.gameObject);
            }
            PlaySound("ray_explode");
        }
        PlayExplode(null, block);
    }

    public void OnOtherBlockBreaked((Block.TYPE type, Block.OPTION option)[] breaked)
    {
        if (Engine?.GameMode?.Mode != GAME_MODE.RAY) return;
        // Any ray kind counts, not just this one's: a broken RAY_2 also sends the RAY_1 tiles
        // away.
        if (!breaked.Any(b => Array.IndexOf(RAY_BLOCK_TYPE, b.type) >= 0)) return;
        OnRayBlockBreaked();
    }

    /// <summary>Each ray of this kind swaps with a different random candidate; rays left without one stay put.</summary>
    public void OnRayBlockBreaked()
    {
        var engine = Engine;
        if (engine == null) return;
        var rays = Block.GetBlocks(Type);
        var candidates = s_escapeKinds.SelectMany(Block.GetBlocks).ToList();
        var targets = new List<Block>();
        // Draws without replacement, so no two rays get the same target. With three rays and two
        // candidates, two targets are drawn and the third ray stays.
        while (targets.Count < rays.Count && candidates.Count > 0)
        {
            int pick = EngineRandom.Range(0, candidates.Count);
            targets.Add(candidates[pick]);
            candidates.RemoveAt(pick);
        }
        for (int i = 0; i < targets.Count; i++)
        {
            var ray = rays[i];
            int from = engine.IndexOf(ray), to = engine.IndexOf(targets[i]);
            // A negative index means the tile is not on the board; only that pair is skipped.
            if (from < 0 || to < 0) continue;
            // Both effects read the ray's position at the moment of the call, so hiding must come
            // before the swap and appearing after it.
            PlayHide(null, ray);
            engine.SwapBlockPos(from, to);
            PlayApear(null, ray);
        }
    }
}

public sealed class BlockTypeRay1 : BlockTypeRay { public const string RES_PATH = "Prefabs/InGame/ray_1_idle_texture"; public override Block.TYPE Type => Block.TYPE.RAY_1; public override string IDLE_RES_PATH => RES_PATH; protected override int Ray => 1; }
public sealed class BlockTypeRay2 : BlockTypeRay { public const string RES_PATH = "Prefabs/InGame/ray_2_idle_texture"; public override Block.TYPE Type => Block.TYPE.RAY_2; public override string IDLE_RES_PATH => RES_PATH; protected override int Ray => 2; }
public sealed class BlockTypeRay3 : BlockTypeRay { public const string RES_PATH = "Prefabs/InGame/ray_3_idle_texture"; public override Block.TYPE Type => Block.TYPE.RAY_3; public override string IDLE_RES_PATH => RES_PATH; protected override int Ray => 3; }

/// <summary>
/// The octopus of the octopus mode: after every break step it rises through the empty cells above it, and
/// leaves the board from the top row. Its picture is a separate animated object that follows the tile.
/// </summary>
public sealed class BlockTypeOctopus : BlockTypeBodyOnly, IMoveableBlock, IPassableBlock, IBreakableBlock, IOceanMissionBlock
{
    /// <summary>
    /// The animated object is created beside the tile, under the same parent, so it does not follow
    /// the tile by itself; MoveAsync has to tween it.
    /// </summary>
    private readonly Dictionary<Block, OctopusBlockAnim> _octopusData = new();

    public override Block.TYPE Type => Block.TYPE.OCTOPUS;
    public bool IsPassable(Block block) => true;
    public bool IsBreakable(Block block) => true;
    public void OnPassedLine(Block block) { }
    public override Sprite? GetBaseImage(Block block) => null;
    public OctopusBlockAnim? GetAnim(Block block) => _octopusData.GetValueOrDefault(block);

    public override void Init() => DestroyAll(_octopusData);

    public override void OnShow(Block block, bool animate)
    {
        base.OnShow(block, animate);
        if (_octopusData.ContainsKey(block)) return;
        var anim = OctopusBlockAnim.CreateInstance(block.transform.parent);
        if (anim == null) return;
        anim.transform.position = block.transform.position;
        anim.PlayIdle();
        _octopusData[block] = anim;
    }

    public override void OnHide(Block block, bool animate) { }

    public void OnBreaked(Block block)
    {
        if (!_octopusData.Remove(block, out var anim) || !anim.IsAlive()) return;
        var engine = Engine;
        // A coroutine cannot start on an inactive object, so in that case the picture is destroyed
        // at once, without the finish animation.
        if (engine.IsAlive() && engine!.gameObject.activeInHierarchy) engine.StartCoroutine(FinishAsync(anim));
        else EngineObject.Destroy(anim.gameObject);
    }

    private static IEnumerator FinishAsync(OctopusBlockAnim anim)
    {
        anim.PlayFinish();
        yield return new WaitForSeconds(0.4f);
        // The object may have been destroyed during the wait, for example by Init, so it is
        // checked again.
        if (anim.IsAlive()) EngineObject.Destroy(anim.gameObject);
    }

    public void OnOtherBlockBreaked((Block.TYPE type, Block.OPTION option)[] breaked)
    {
        var engine = Engine;
        if (engine?.GameMode?.Mode != GAME_MODE.OCTOPUS) return;
        bool moved = false, allTop = true;
        // Works on a copy because MoveOctopus changes the board inside the loop.
        foreach (var octopus in Block.GetBlocks(Block.TYPE.OCTOPUS).ToArray())
        {
            // One already taken off the board (and waiting for its break) has no say in this step.
            if (engine.IndexOf(octopus) < 0) continue;
            // Each target is worked out on the board as the earlier octopuses left it, since
            // MoveOctopus swaps cells immediately.
            var target = FindTargetIndex(octopus);
            MoveOctopus(octopus, target);
            moved = true;
            allTop &= target.top;
        }
        // allTop starts as true, so moved is what keeps a board with no octopus from counting as
        // finished. It records that one was on the board, even if it could not rise.
        if (!moved || !allTop || engine.Controller is not { } c) return;
        // The last octopuses are on their way out: the play can no longer be lost.
        c.IsLastOctopusUp = true;
        // Timer, touch and items are locked in this same step, while the climbs started above are
        // still running.
        c.StopTimer();
        c.TouchEnable = false;
        c.SetItemLock(true);
    }

    /// <summary>Where the octopus rises to: up through empty cells; at the top when it reaches row 0.</summary>
    public (int index, bool top) FindTargetIndex(Block block)
    {
        var engine = Engine;
        int candidate = engine?.IndexOf(block) ?? -1;
        if (engine == null || candidate < 0) return (candidate, false);
        // With 7 columns, an octopus at 23 tries 16, 9 and 2. If 2 is occupied the result is (9,
        // false); if all three are empty it is (2, true). An octopus that cannot rise gets its own
        // index back.
        while (candidate - engine.Colum >= 0)
        {
            int up = candidate - engine.Colum;
            if (engine.GetBlock(up) != null) return (candidate, false);
            candidate = up;
            if (engine.IsTop(up)) return (up, true);
        }
        return (candidate, false);
    }

    public void MoveOctopus(Block block, (int index, bool top) target)
    {
        var engine = Engine;
        if (engine == null) return;
        int from = engine.IndexOf(block);
        // Skips octopuses off the board and those whose target is their own cell, so no animation
        // starts for them.
        if (from < 0 || target.index < 0 || target.index == from) return;
        engine.SwapBlockPos(from, target.index);
        block.name = target.index.ToString();
        // Rows risen; the animation takes 0.08 s a row.
        int distance = (int)MathF.Round((from - target.index) / (float)engine.Colum, MidpointRounding.ToEven);
        // From 23 to 9 with 7 columns gives a distance of 2. MoveAsync also removes an octopus
        // that reached the top, so it is more than decoration.
        if (engine.gameObject.activeInHierarchy) engine.StartCoroutine(MoveAsync(block, target, distance));
    }

    public void RemoveOctopus(Block block) => RemoveFromBoard(block);

    private IEnumerator MoveAsync(Block? block, (int index, bool top) target, int distance)
    {
        if (block == null)
        {
            QelDebug.LogError("[BlockTypeOctopus][MoveAsync] block parameter is null.");
            yield break;
        }
        yield return null;
        var anim = GetAnim(block);
        // The ?. operator does not notice a destroyed engine object, so a dead one is turned into
        // a real null here.
        if (!anim.IsAlive()) anim = null;
        anim?.PlayReady();
        PlaySound("octopus_move");
        yield return new WaitForSeconds(0.2f);
        anim?.PlayUp();
        float seconds = distance * 0.08f;
        // The tile already stands in its new cell, so its position is the destination. Two rows
        // take 0.16 s, and the wait below lasts just as long.
        anim?.transform.TweenMove(block.transform.position, seconds);
        yield return new WaitForSeconds(seconds);
        if (target.top)
        {
            PlaySound("octopus_clear");
            // The tile may have changed kind during the waits, so it is removed only if it is
            // still an octopus.
            if (block.Type == Block.TYPE.OCTOPUS) RemoveOctopus(block);
        }
        else if (anim.IsAlive()) anim!.PlayIdle();
    }
}
