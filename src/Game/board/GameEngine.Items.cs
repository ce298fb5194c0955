/*
 * Carries out the player's items and the help actions on the board. The hint takes a pair from
 * _possibleBlockList, which has a free path, and keeps its cells in _hintIndexList until a touch
 * on one of them removes the pair. The fork and the bomb need no path: they find partners through
 * PartnersOf among the counted tiles, and remove them with RemoveBlock. The kind changes pick
 * their pairs through GetPairBlock in the same way, but turn the tiles into another kind instead
 * of removing them.
 */
using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Play;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board;

// The hint, fork and bomb items and the help actions that remove or change tiles.
public sealed partial class GameEngine
{
    /// <summary>Bomb targets, highest priority first; a group is the live tiles of its kinds.</summary>
    private static readonly Block.TYPE[][] s_bombGroups = BuildBombGroups();

    /// <summary>
    /// The order of the list is the priority. The first group is one pool of many kinds, while each
    /// number kind is a group of its own, so NUM_1 tiles are tried before NUM_2 tiles. The loop
    /// relies on the number kinds being consecutive enum values.
    /// </summary>
    private static Block.TYPE[][] BuildBombGroups()
    {
        var groups = new List<Block.TYPE[]>
        {
            new[]
            {
                Block.TYPE.NORMAL_GREEN, Block.TYPE.NORMAL_RED, Block.TYPE.NORMAL_BLUE, Block.TYPE.NORMAL_PURPLE, Block.TYPE.NORMAL_ORANGE,
                Block.TYPE.NORMAL_BLACK, Block.TYPE.COIN, Block.TYPE.PERI, Block.TYPE.STRAWBERRY, Block.TYPE.HEART, Block.TYPE.TIME,
                Block.TYPE.WEATHERCLEAR, Block.TYPE.LUCKYBOX, Block.TYPE.KITCHEN_MAT_1, Block.TYPE.KITCHEN_MAT_2, Block.TYPE.KITCHEN_MAT_3,
                Block.TYPE.KITCHEN_MAT_4, Block.TYPE.KITCHEN_MAT_5, Block.TYPE.ANIMAL_ORU, Block.TYPE.ANIMAL_ARI, Block.TYPE.ANIMAL_BLUE,
                Block.TYPE.ANIMAL_LUCY, Block.TYPE.ANIMAL_MICKY, Block.TYPE.ANIMAL_MONG, Block.TYPE.ANIMAL_VIVOZ,
            },
        };
        for (var t = Block.TYPE.NUM_1; t <= Block.TYPE.NUM_9; t++) groups.Add(new[] { t });
        groups.Add(new[] { Block.TYPE.QUESTION });
        groups.Add(new[] { Block.TYPE.INK });
        groups.Add(new[] { Block.TYPE.NINJA });
        return groups.ToArray();
    }

    /// <summary>A tile's resting place (its cell's centre) in world space.</summary>
    public Vector3 RestWorldPosition(Block block) => CellWorldPosition(block.GetPos());

    // --- hints ---

    /// <summary>The cells of a hint pair: normal tiles first, then numbers and keys, then mission tiles, then any.</summary>
    public List<int> GetHintIndex()
    {
        if (_possibleBlockList.Count == 0) return new List<int>();
        (int, int)? pair = null;
        // The first category with a match wins, so the order of s_hintCategories is the priority.
        // Only the first tile of a pair is tested.
        foreach (var (name, test) in s_hintCategories)
        {
            pair = SelectRandomBlockTuple(p => GetBlock(p.Item1) is { } b && test(b));
            QelDebug.Log("[GetHintIndex] " + name + (pair == null ? ": none" : ""));
            if (pair != null) break;
        }
        // The list is not empty here, so this draw finds a pair and the reads below cannot meet
        // null.
        pair ??= SelectRandomBlockTuple(_ => true);
        QelDebug.Log("[GetHintIndex] find all");
        var first = GetBlock(pair!.Value.Item1);
        QelDebug.Log("[GetHintIndex] " + (first == null ? "null block" : first.Type.ToString()));
        return new List<int> { pair.Value.Item1, pair.Value.Item2 };
    }

    private static readonly (string name, Func<Block, bool> test)[] s_hintCategories =
    {
        ("find normal", b => b.IsNormal),
        ("find special", b => b.IsNumber || b.IsKeyBlock || b.Type == Block.TYPE.VINE_KEY),
        ("find mission", b => b.IsOceanMissionBlock),
    };

    /// <summary>A uniformly random possible pair that satisfies the predicate, or none.</summary>
    public (int, int)? SelectRandomBlockTuple(Func<(int, int), bool> predicate)
    {
        var matching = _possibleBlockList.Where(predicate).ToList();
        return matching.Count == 0 ? null : matching[EngineRandom.Range(0, matching.Count)];
    }

    /// <summary>
    /// True exactly when a possible pair exists, but each read makes a full random draw and writes
    /// to the log.
    /// </summary>
    public bool CanUseHint => GetHintIndex().Count > 0;

    /// <summary>Shows the hint cursor on a hint pair.</summary>
    public void UseHint()
    {
        // Cleared first so that no earlier pair stays behind when there is nothing to hint.
        // CheckTouchBlockHint later compares touches with these cells, so they hold only while the
        // two tiles stay where they are.
        _hintIndexList.Clear();
        _hintIndexList.AddRange(GetHintIndex());
        if (_hintIndexList.Count < 2) return;
        var a = GetBlock(_hintIndexList[0]);
        var b = GetBlock(_hintIndexList[1]);
        if (a is null || b is null) return;
        _controller?.CreateHintCursorEffect(a.transform.position, b.transform.position);
    }

    private void OnToggleHintChange(bool value)
    {
        QelDebug.Log(string.Format("[OnToggleHintChange] value:{0}", value));
        if (!value)
        {
            // The hinted cells stay in the list; CheckTouchBlockHint ignores them because it tests
            // the toggle first.
            _controller?.RemoveHintCursorEffect();
            return;
        }
        ResetTouch();
        UseHint();
        Env.PlaySound("story_hint", "sfx_common");
    }

    /// <summary>While the hint is on, a touch on either hinted tile removes the hinted pair.</summary>
    private void CheckTouchBlockHint()
    {
        var c = _controller;
        if (c == null || !c.IsToggleHint.Value || _touchBlock is null || _hintIndexList.Count < 2) return;
        int cell = IndexOf(_touchBlock);
        // A touched tile that has left the grid has cell -1, which equals neither hinted cell.
        if (cell != _hintIndexList[0] && cell != _hintIndexList[1]) return;
        var first = GetBlock(_hintIndexList[0]);
        var second = GetBlock(_hintIndexList[1]);
        if (first is null || second is null) return;
        MatchBlock(first, second, FindWay(_hintIndexList[0], _hintIndexList[1]), BREAK_TYPE.HINT);
        TouchBlock = null;
        SelectedBlock = null;
        c.IsToggleHint.Value = false;
    }

    // --- fork ---

    public bool CanUseFork => _existBlockList.Exists(b => b.IsBreakableByFork);

    /// <summary>While the fork is on, a touched tile that the fork can take goes with a random partner.</summary>
    private void CheckTouchBlockFork()
    {
        var c = _controller;
        if (c == null || !c.IsToggleFork.Value || _touchBlock is null) return;
        var touched = _touchBlock;
        if (touched.IsBreakableByFork)
        {
            int partner = GetPairBlockIndex(IndexOf(touched));
            TouchBlock = null;
            // The fork goes off before the break, because the chain effect started there can
            // switch it on again through its callback. In the other order this line could undo
            // that.
            c.SetForkValue(false);
            BreakBlockByFork(touched, GetBlock(partner));
            return;
        }
        // A refused touch leaves the fork on and only shows the effect, at the tile's cell or at
        // zero when it is off the grid.
        var at = IndexOf(touched) >= 0 ? RestWorldPosition(touched) : Vector3.Zero;
        TouchBlock = null;
        c.ShowInvalidSpeedFork(at + new Vector3(3, -3, 0));
    }

    /// <summary>Removes a tile and its partner with the fork; nothing when either is missing.</summary>
    public void BreakBlockByFork(Block? t1, Block? t2)
    {
        if (t1 is null || t2 is null) return;
        var c = C;
        // Both effects sit a quarter of the first tile's height below the centre: 20 units for a
        // height of 80. They come before the removals because they read the positions of the
        // tiles.
        float height = t1.BaseImage?.bounds.size.Y ?? 0f;
        var offset = new Vector3(0, -0.25f * height, 0);
        c.ShowEffectSpeedForkExplode(t1.transform.position + offset);
        c.ShowEffectSpeedForkExplode(t2.transform.position + offset);
        c.ShowChainEffect(() => c.SetForkValue(true), t1, t1.IsAnimalBlock);
        RemoveBlock(t1, BREAK_TYPE.FORK, false);
        RemoveBlock(t2, BREAK_TYPE.FORK, false);
    }

    /// <summary>The cell of a random counted tile matching the one in the cell (no path, covers ignored), or -1.</summary>
    public int GetPairBlockIndex(int cell)
    {
        var block = GetBlock(cell);
        if (block is null) return -1;
        var partners = PartnersOf(block, null);
        return partners.Count == 0 ? -1 : IndexOf(partners[EngineRandom.Range(0, partners.Count)]);
    }

    /// <summary>
    /// With no partner the index is -1, which GetBlock turns into null.
    /// </summary>
    public Block? GetPairBlock(int cell) => GetBlock(GetPairBlockIndex(cell));

    /// <summary>
    /// Looks over the whole board, not just one kind or group, and passes over the tile itself,
    /// tiles off the grid and those already chosen. A null exclusion list excludes nothing.
    /// </summary>
    private List<Block> PartnersOf(Block block, ICollection<Block>? excluded) =>
        _existBlockList.Where(b => !ReferenceEquals(b, block) && Block.IsMatchable(block, b, false) && IndexOf(b) >= 0
                                   && (excluded == null || !excluded.Contains(b))).ToList();

    // --- bomb ---

    public bool CanUseBomb => GetBombBreakBlockList(2).Count > 0;

    /// <summary>Pairs of bomb targets from the highest group that still has tiles, until <paramref name="count"/> are chosen.</summary>
    public List<Block> GetBombBreakBlockList(int count)
    {
        // The groups add to this one list, so a later group only fills what the earlier ones left
        // open. It may end shorter than the count when the pairs run out.
        var result = new List<Block>();
        foreach (var group in s_bombGroups)
        {
            var targets = group.SelectMany(Block.GetBlocks).ToList();
            GetBreakBlockList(result, targets, count);
            if (result.Count >= count) break;
        }
        return result;
    }

    public void GetBreakBlockList(List<Block> breakList, List<Block> targets, int count)
    {
        // A partner can be of any group, so tiles picked for an earlier group may turn up here
        // again.
        targets.RemoveAll(breakList.Contains);
        while (breakList.Count < count && targets.Count > 0)
        {
            targets.RemoveAll(t => IndexOf(t) < 0);
            if (targets.Count == 0) break;
            var target = targets[EngineRandom.Range(0, targets.Count)];
            var candidates = PartnersOf(target, breakList);
            var partner = candidates.Count == 0 ? null : candidates[EngineRandom.Range(0, candidates.Count)];
            // Tiles enter two at a time, so an odd count is exceeded by one: 3 gives 4 when there
            // are enough pairs.
            if (partner != null)
            {
                breakList.Add(target);
                breakList.Add(partner);
                targets.Remove(partner);
            }
            // The target goes whether or not it found a partner, which shortens the list on each
            // pass and ends the loop.
            targets.Remove(target);
        }
    }

    public void RemoveBombedBlocks(List<Block> blocks)
    {
        foreach (var b in blocks) RemoveBlock(b, BREAK_TYPE.BOMB, false);
    }

    /// <summary>The bomb item: missiles at the chosen targets; the first arrival removes them all.</summary>
    public void Bomb(Action done) => _bombCoroutine.Start(this, BombRoutine(done));

    private IEnumerator BombRoutine(Action done)
    {
        var c = C;
        ResetTouch();
        c.StopTimer();
        var targets = GetBombBreakBlockList(c.BombBreakedCount);
        var arrived = new WaitForSignal();
        foreach (var t in targets)
        {
            var target = t;
            var to = target.transform.position;
            c.PlayBombAimEffect(to);
            c.PlayBombMissile(() => OnBombArrived(target, targets, false, arrived.Signal), () => ShakeBlock(target), Vector3.Zero, to, false);
        }
        c.ShowBombCenterSprite();
        // Without targets there is no missile to give the signal, and waiting for it would never
        // end.
        if (targets.Count > 0) yield return arrived.Wait();
        yield return new WaitForSeconds(0.2f);
        c.StartTimer();
        done();
    }

    /// <summary>
    /// Runs once for each missile that lands, and the whole target list is removed each time. Only
    /// the missile of the first target can start the chain effect. The help's bomb calls after
    /// before that effect, the item's bomb calls it last.
    /// </summary>
    private void OnBombArrived(Block target, List<Block> targets, bool isForce, Action after)
    {
        var c = C;
        if (target.IsAlive())
        {
            if (isForce) c.PlayForceBombExplodeEffect(target.transform.position);
            else c.PlayBombExplodeEffect(target.transform.position);
        }
        bool first = targets.Count > 0 && ReferenceEquals(targets[0], target);
        // Read before the removal below, which is meant to take the tile off the board.
        bool onBoard = IndexOf(target) >= 0;
        RemoveBombedBlocks(targets);
        if (isForce) after();
        if (first && onBoard)
        {
            c.ShowChainEffect(() => c.SetForkValue(true), target, false);
            Env.PlaySound("pang_use", "sfx_common");
        }
        if (!isForce) after();
    }

    /// <summary>Shakes a tile about its place until it leaves its cell.</summary>
    public void ShakeBlock(Block block)
    {
        // Unity cannot start a coroutine on an inactive object, hence the second test.
        if (block.IsAlive() && gameObject.activeInHierarchy) StartCoroutine(ShakeRoutine(block));
    }

    private IEnumerator ShakeRoutine(Block block)
    {
        float amplitude = (block.BaseImage?.bounds.size.Y ?? 0f) / 6f;
        // Each shake is measured from this fixed place, so the offsets do not add up. A height of
        // 90 gives at most 15 units each way, along one diagonal.
        var origin = block.transform.position;
        int cell = IndexOf(block);
        while (cell >= 0 && block.IsAlive() && ReferenceEquals(GetBlock(cell), block))
        {
            float r = EngineRandom.Range(-amplitude, amplitude);
            block.transform.position = origin + new Vector3(-r, r, 0);
            yield return new WaitForSeconds(0.05f);
        }
    }

    // --- help actions ---

    public bool IsCanUseReinforcement(ReinforcementManager.Force force) => force switch
    {
        ReinforcementManager.Force.VIVOZ_MODE => _existBlockList.Exists(b => b.IsNormal),
        ReinforcementManager.Force.VIVOZ_BOMB => CanUseBomb,
        ReinforcementManager.Force.VIVOZ_TIME => true,
        _ => false,
    };

    /// <summary>The help's vivoz mode: pairs turn into the vivoz animal as their change effects end.</summary>
    public void ChangeVivozBlockReinforce(Action done, Block.TYPE[] targetTypes, int changeCount)
    {
        ResetTouch();
        // The count is in tiles and the helper wants pairs, so 5 gives two pairs and four changed
        // tiles.
        foreach (var (a, b) in GetChangeTargetBlockList(targetTypes, changeCount / 2))
        {
            foreach (var tile in new[] { a, b })
            {
                var t = tile;
                C.PlayReinforceVivozChange(() =>
                {
                    // The tile may have been removed while its effect was playing.
                    if (!t.IsAlive()) return;
                    t.Value = Block.VALUE.NONE;
                    Block.ChangeBlocksType(t, Block.TYPE.ANIMAL_VIVOZ);
                }, t.transform.position);
            }
        }
        // Called once the effects are started, without waiting for the tiles to change.
        done();
    }

    /// <summary>The help's vivoz bomb: help missiles at the bomb targets; no waiting and no timer handling.</summary>
    public void ReinforceVivozBomb(Action done, int count)
    {
        ResetTouch();
        var c = C;
        var targets = GetBombBreakBlockList(count);
        foreach (var t in targets)
        {
            var target = t;
            c.PlayBombMissile(() => OnBombArrived(target, targets, true, done), () => { }, Vector3.Zero, target.transform.position, true);
        }
    }

    // --- extra pairs ---

    /// <summary>Up to <paramref name="changeSet"/> pairs of matching tiles of the target kinds, uncovered pairs preferred.</summary>
    public List<(Block, Block)> GetChangeTargetBlockList(Block.TYPE[] targetType, int changeSet)
    {
        var candidates = targetType.SelectMany(Block.GetBlocks).ToList();
        var result = new List<(Block, Block)>();
        for (int n = 0; n < changeSet && candidates.Count > 1; n++)
        {
            Block? t1 = null, t2 = null;
            // Draws until both tiles of a pair are uncovered. After 201 draws the last one stands:
            // a covered pair is accepted, and a draw without a partner ends the search with the
            // pairs found so far.
            for (int draw = 0; draw < 201; draw++)
            {
                t1 = candidates[EngineRandom.Range(0, candidates.Count)];
                t2 = GetPairBlock(IndexOf(t1));
                // GetPairBlock searches the whole board, so a partner outside the target kinds is
                // turned down here.
                if (t2 != null && !candidates.Contains(t2)) t2 = null;
                if (t2 != null && t1.Option == Block.OPTION.NORMAL && t2.Option == Block.OPTION.NORMAL) break;
            }
            if (t1 is null || t2 is null) break;
            result.Add((t1, t2));
            // Taking out both tiles keeps the pairs disjoint, so no tile is changed twice.
            candidates.Remove(t1);
            candidates.Remove(t2);
        }
        return result;
    }

    /// <summary>Turns up to <paramref name="changeSet"/> pairs of the target kinds into <paramref name="changeType"/>.</summary>
    public void ChangeBlockType(Block.TYPE changeType, Block.TYPE[] targetType, int changeSet)
    {
        foreach (var (a, b) in GetChangeTargetBlockList(targetType, changeSet))
        {
            // Both tiles lose their face before the kind changes, and the views are reset only
            // after both have the new kind.
            a.Value = Block.VALUE.NONE;
            b.Value = Block.VALUE.NONE;
            Block.ChangeBlocksType(a, changeType);
            Block.ChangeBlocksType(b, changeType);
            a.ResetView();
            b.ResetView();
        }
    }
}
