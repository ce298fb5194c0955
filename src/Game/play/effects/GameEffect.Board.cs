/*
 * Runs the timed visuals of the board as coroutines: a public call starts one and returns at once,
 * and the coroutine waits, gives its pooled objects back and, for several effects, runs the
 * caller's callback. Objects come from GetPool and leave through ReturnToPool, so the layer's
 * active list knows what is out. When a pool yields nothing, bursts, lines and flying dots still
 * wait their full time, so the play that hangs on their callbacks goes on. The combo number and
 * the hint crayon keep their coroutine in a field so a new call can cut the old one short, while
 * the number highlight is ended through a shared flag.
 */
using System.Collections;
using TwinTiles.Board;
using TwinTiles.Framework.UI;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play.Effects;

// The board's effects: explosions, path dots, the combo number, highlights, the crayon, the walking dust, rays
// and the dots that fly to the interface.
public sealed partial class GameEffect
{
    public const float LINE_SECONDS = 0.2f;
    public const float CHAIN_SECONDS = 0.6f;
    public const float NUMBER_HIGHLIGHT_SECONDS = 1.1f;
    public const float CRAYON_PEN_SECONDS = 0.6f;
    /// <summary>
    /// Used both as the tween's length and as the wait in FlyDot, so the dot is given back just as
    /// it arrives.
    /// </summary>
    public const float DOT_FLIGHT_SECONDS = 0.8f;

    // --- tile explosions ---

    /// <summary>The burst behind the tile (by world) and the tile's own effect, held for the effect's animation.</summary>
    public void ShowBlockExplode(Action? callback, Vector3 pos, string pathEffect)
    {
        // Only FOOD_TREE gets the tree burst; any other world type falls to the ocean one.
        var burstPath = GameConfig.worldType == EWorldType.FOOD_TREE ? TREE_PAE : OCEAN_PAE;
        var burst = GetPool<ParticleSystem>(burstPath);
        Place(burst, pos);
        var fx = GetPool<Animator>(pathEffect);
        // The tile effect goes under the effect canvas, but the burst stays under this object.
        // Placing comes after lifting, so the final world position is the one asked for.
        Lift(fx);
        Place(fx, pos);
        // The hold is the length of the state playing on layer 0, so a longer clip delays the
        // callback by itself. Without an effect it is 0 and the callback follows after an empty
        // wait.
        float hold = fx != null ? fx.GetCurrentAnimatorStateInfo(0).length : 0f;
        StartCoroutine(ExplodeRoutine(callback, pathEffect, fx, burstPath, burst, hold));
    }

    /// <summary>
    /// Both paths travel with their objects because ReturnToPool needs the same path the object was
    /// taken under.
    /// </summary>
    private IEnumerator ExplodeRoutine(Action? callback, string path, Animator? fx, string burstPath, ParticleSystem? burst, float hold)
    {
        yield return new WaitForSeconds(hold);
        ReturnToPool(path, fx);
        ReturnToPool(burstPath, burst);
        callback?.Invoke();
    }

    // --- path lines ---

    public void ShowDrawLine(Action? callback, Vector3[] dots) => StartCoroutine(LineRoutine(callback, dots, LINE_DOT));
    public void ShowDrawLineHint(Action? callback, Vector3[] dots) => StartCoroutine(LineRoutine(callback, dots, LINE_DOT_HINT));

    /// <summary>
    /// One dot is taken for each point and all go back together after LINE_SECONDS. The array keeps
    /// a slot for a dot the pool could not give, and ReturnToPool ignores that null. With no points
    /// the wait and the callback still happen.
    /// </summary>
    private IEnumerator LineRoutine(Action? callback, Vector3[] dots, string path)
    {
        var taken = new Animator?[dots.Length];
        for (int i = 0; i < dots.Length; i++)
        {
            taken[i] = GetPool<Animator>(path);
            PlaceLifted(taken[i], dots[i]);
        }
        yield return new WaitForSeconds(LINE_SECONDS);
        foreach (var dot in taken) ReturnToPool(path, dot);
        callback?.Invoke();
    }

    // --- one-shots beside the play ---

    public void ShowShuffleCenterEffect() => OneShot(SHUFFLE_EFFECT, Vector3.Zero, 0.5f, null);

    public void ShowInvalidSpeedFork(Vector3 pos) => StartCoroutine(InvalidForkRoutine(pos));

    /// <summary>
    /// Fades the sign in over 0.18 s and out over 0.18 s, so it is held for 0.36 s in all. Each
    /// wait matches the tween before it; a shorter wait would return the sign while it is still
    /// changing colour.
    /// </summary>
    private IEnumerator InvalidForkRoutine(Vector3 pos)
    {
        var sign = GetPool<SpriteRenderer>(INVALID_SPEED_FORK);
        if (sign != null)
        {
            // A pooled sign may carry a colour from elsewhere, so it is made transparent before it
            // is placed and faded in.
            sign.color = new Color(0, 0, 0, 0);
            Place(sign, pos);
            sign.TweenColor(new Color(1, 1, 1, 0.35f), 0.18f);
        }
        yield return new WaitForSeconds(0.18f);
        sign?.TweenColor(new Color(0, 0, 0, 0), 0.18f);
        yield return new WaitForSeconds(0.18f);
        ReturnToPool(INVALID_SPEED_FORK, sign);
    }

    public void PlayPoisonBlockEffect(Vector3 pos)
    {
        var fx = GetPool<Animator>(POISON_BLOCK);
        PlaceLifted(fx, pos);
        // The size is set after lifting, because changing the parent while keeping the world size
        // rewrites the local scale.
        if (fx != null) fx.transform.localScale = new Vector3(2, 2, 2);
        StartCoroutine(HoldAndReturn(POISON_BLOCK, fx, 5f, null));
    }

    /// <summary>
    /// The text stands 30 units above the given point: a tile at y 100 shows it at y 130.
    /// </summary>
    public void PlayPlusEffect(Vector3 pos, string pathString) => OneShot(pathString, new Vector3(pos.X, pos.Y + 30, pos.Z), 1.5f, null);

    public void ShowTimeAreaGlowEffect(Action? callback, Vector3 pos) => OneShot(TIME_AREA_GLOW, pos, 1f, callback);

    public void ShowRayAppear(Action? callback, Vector3 pos, string targetPath) => OneShot(targetPath, pos, 0.6f, callback);
    public void ShowRayExplode(Action? callback, Vector3 pos, string targetPath) => OneShot(targetPath, pos, 0.6f, callback);
    public void ShowRayHide(Action? callback, Vector3 pos, string targetPath) => OneShot(targetPath, pos, 0.6f, callback);

    // --- the number tile that may go next ---

    public void PlayActiveNumBLockEffect(Block tile) => StartCoroutine(NumberHighlightRoutine(tile.GetPos()));

    /// <summary>
    /// Only raises the flag; the running highlight sees it at its next frame check and gives its
    /// object back itself.
    /// </summary>
    public void DeactivateNumBlockEffect() => isBreakedWhileAnimating = true;

    /// <summary>
    /// Shows one highlight for up to NUMBER_HIGHLIGHT_SECONDS, or until the flag is raised.
    /// Starting a new one raises the flag first and then waits a frame, which gives a highlight
    /// already running the chance to see it and leave.
    /// </summary>
    private IEnumerator NumberHighlightRoutine(Vector3 pos)
    {
        isBreakedWhileAnimating = true;
        yield return null;
        var fx = GetPool<Animator>(ACTIVE_NUM_BLOCK);
        PlaceLifted(fx, pos);
        // Lowered only after the frame's wait. Lowering it earlier would hide the signal from the
        // older highlight, and leaving it up would end this one at its first check.
        isBreakedWhileAnimating = false;
        float start = Time.time;
        while (Time.time - start <= NUMBER_HIGHLIGHT_SECONDS && !isBreakedWhileAnimating) yield return null;
        ReturnToPool(ACTIVE_NUM_BLOCK, fx);
    }

    // --- the combo number ---

    public void ShowChainEffect(Vector3 pos, int num, bool canGetBanana, bool gainWater)
    {
        // A stopped coroutine never reaches its own ReturnToPool, so its number is given back by
        // path just below. Together the two steps keep a quick series of combos from stacking
        // numbers on the board.
        if (_chainEffectCo != null)
        {
            StopCoroutine(_chainEffectCo);
            _chainEffectCo = null;
        }
        ReturnToPool<ChainEffect>(CHAIN_EFFECT);
        _chainEffectCo = StartCoroutine(ChainRoutine(pos, num, canGetBanana, gainWater));
    }

    /// <summary>
    /// Waits a frame, then shows the number for CHAIN_SECONDS. The numbers are filled in before the
    /// object is placed and lifted.
    /// </summary>
    private IEnumerator ChainRoutine(Vector3 pos, int num, bool banana, bool water)
    {
        yield return null;
        var chain = GetPool<ChainEffect>(CHAIN_EFFECT);
        chain?.SetInfo(num, banana, water);
        PlaceLifted(chain, pos);
        float start = Time.time;
        while (Time.time - start < CHAIN_SECONDS) yield return null;
        ReturnToPool(CHAIN_EFFECT, chain);
        // Clearing the field marks the run as over, so the next ShowChainEffect has no finished
        // coroutine to stop.
        _chainEffectCo = null;
    }

    // --- the hint crayon ---

    public void PlayHintCrayon(Vector3 pos1, Vector3 pos2)
    {
        if (_hintCrayonCo != null) StopCoroutine(_hintCrayonCo);
        _hintCrayonCo = StartCoroutine(CrayonRoutine(pos1, pos2));
    }

    /// <summary>
    /// Works in two phases: two pens draw at the two positions for CRAYON_PEN_SECONDS, then two
    /// cursors take their places. The cursors have no timer; they stay until
    /// DestroyHintCrayonEffect or ClearAllEffect.
    /// </summary>
    private IEnumerator CrayonRoutine(Vector3 pos1, Vector3 pos2)
    {
        hintCrayonPencel1 = GetPool<Animator>(HINT_CRAYON_PENCEL);
        Place(hintCrayonPencel1, pos1);
        hintCrayonPencel2 = GetPool<Animator>(HINT_CRAYON_PENCEL);
        Place(hintCrayonPencel2, pos2);
        yield return new WaitForSeconds(CRAYON_PEN_SECONDS);
        ReturnToPool(HINT_CRAYON_PENCEL, hintCrayonPencel1);
        ReturnToPool(HINT_CRAYON_PENCEL, hintCrayonPencel2);
        hintCrayonCursor1 = GetPool<Animator>(HINT_CRAYON_CURSOR);
        Place(hintCrayonCursor1, pos1);
        hintCrayonCursor2 = GetPool<Animator>(HINT_CRAYON_CURSOR);
        Place(hintCrayonCursor2, pos2);
        _hintCrayonCo = null;
    }

    public void DestroyHintCrayonEffect(Action? callback)
    {
        // The drawing phase is stopped before the removal starts; otherwise it could wake later
        // and put up new cursors behind the removal.
        if (_hintCrayonCo != null)
        {
            StopCoroutine(_hintCrayonCo);
            _hintCrayonCo = null;
        }
        StartCoroutine(CrayonRemoval());
    }

    public bool HasCrayon => hintCrayonPencel1 != null || hintCrayonPencel2 != null || hintCrayonCursor1 != null || hintCrayonCursor2 != null;

    /// <summary>
    /// Gives back one object a frame in a fixed order, so a full pass takes four frames. Each field
    /// is cleared after its return, which is what ends the loop, and fields that are already null
    /// pass through ReturnToPool without effect.
    /// </summary>
    private IEnumerator CrayonRemoval()
    {
        while (HasCrayon)
        {
            yield return null;
            ReturnToPool(HINT_CRAYON_PENCEL, hintCrayonPencel1);
            hintCrayonPencel1 = null;
            yield return null;
            ReturnToPool(HINT_CRAYON_PENCEL, hintCrayonPencel2);
            hintCrayonPencel2 = null;
            yield return null;
            ReturnToPool(HINT_CRAYON_CURSOR, hintCrayonCursor1);
            hintCrayonCursor1 = null;
            yield return null;
            ReturnToPool(HINT_CRAYON_CURSOR, hintCrayonCursor2);
            hintCrayonCursor2 = null;
        }
    }

    // --- the walking dust ---

    /// <summary>Right and top edges of the dust's walk for a grid (left and bottom are their negatives).</summary>
    public static (int right, int up) DustBounds(int columns, int rows) =>
        ((columns * Block.WIDTH + Block.FULL_WIDTH - Block.WIDTH) / 2, (rows * Block.HEIGHT + Block.FULL_HEIGHT - Block.HEIGHT) / 2);

    public void PlayDustEffect(Action? callback, int index, Vector3 pos) => StartCoroutine(DustRoutine(pos));

    /// <summary>
    /// Walks the dust over the board in a zigzag, one tile a step: along a row to the side edge,
    /// one row up or down, then back the other way, until the next row would lie past the last. It
    /// leaves a puff of smoke at each step and is given back once it has run off the side.
    /// </summary>
    private IEnumerator DustRoutine(Vector3 pos)
    {
        yield return null;
        var dust = GetPool<Animator>(DUST_MOVE);
        if (dust == null) yield break;
        // The figure is added once; a pooled object that comes round again already has it.
        if (dust.GetComponent<DustFigure>() == null)
        {
            var figure = dust.gameObject.AddComponent<DustFigure>();
            figure.Art = dust.transform.Find("Picture") ?? dust.transform;
        }
        var t = dust.transform;
        Place(dust, pos);
        dust.Play("move_angry");
        yield return new WaitForSeconds(0.25f);

        // The start decides the route: from the middle or below it climbs, from the middle or
        // right of it it goes left first. A start at (100, -50) therefore walks left and works its
        // way up.
        bool up = t.position.Y <= 0;
        bool left = t.position.X >= 0;
        dust.Play(left ? "move_left" : "move_right");
        var engine = _controller?.Engine;
        // The bounds are half the grid's size around the world origin, so the board is taken as
        // centred there. Without an engine the default counts plus 2 are used, as ?? binds more
        // loosely than the addition.
        var (right, top) = DustBounds(engine?.Colum ?? GameEngine.COUNT_COLUMN + 2, engine?.Row ?? GameEngine.COUNT_ROW + 2);
        while (true)
        {
            while (_controller != null && _controller.IsPaused) yield return null;
            var p = t.position;
            float targetX = left ? p.X - Block.WIDTH : p.X + Block.WIDTH;
            // The comparison is strict, so a step that lands exactly on the edge is still walked.
            if ((left && targetX < -right) || (!left && targetX > right))
            {
                StartCoroutine(PlayDustSmoke(p, p.Z));
                float nextY = up ? p.Y + Block.HEIGHT : p.Y - Block.HEIGHT;
                if ((up && nextY > top) || (!up && nextY < -top))
                {
                    // Past the last row the dust leaves sideways to twice the refused x: with
                    // targetX at -210 it runs to -420.
                    t.TweenMove(new Vector3(2 * targetX, p.Y, p.Z), 0.1f);
                    yield return new WaitForSeconds(0.1f);
                    ReturnToPool(DUST_MOVE, dust);
                    yield break;
                }
                dust.Play(up ? "move_back" : "move_front");
                // An unfinished move is dropped first, so two tweens never pull the dust to
                // different places.
                t.KillTweens();
                t.TweenMove(new Vector3(p.X, nextY, p.Z), 0.05f);
                yield return new WaitForSeconds(0.05f);
                left = !left;
                dust.Play(left ? "move_left" : "move_right");
            }
            else
            {
                StartCoroutine(PlayDustSmoke(p, p.Z));
                t.KillTweens();
                t.TweenMove(new Vector3(targetX, p.Y, p.Z), 0.05f);
                yield return new WaitForSeconds(0.05f);
            }
        }
    }

    /// <summary>
    /// Runs as its own coroutine, so the walk goes on while each puff lives its 2 seconds.
    /// </summary>
    public IEnumerator PlayDustSmoke(Vector3 pos, float z)
    {
        var puff = GetPool<ParticleController>(DUST_SMOKE);
        Place(puff, pos);
        yield return new WaitForSeconds(2f);
        ReturnToPool(DUST_SMOKE, puff);
    }

    /// <summary>
    /// DUST_STAND and DUST_MOVE hold the same path, so standing and walking dust share one pool and
    /// one active list.
    /// </summary>
    public void ReleaseDustStand(SkeletalAnimation obj) => ReturnToPool(DUST_STAND, obj.GetComponent<Animator>());

    // --- dots flying to the interface ---

    public void PlayMissionUpdateDotEffect(Action? callback, Vector3 startPos, Component? targetObj) =>
        StartCoroutine(FlyDot(MISSION_UPDATE_DOT, startPos, targetObj != null ? targetObj.transform.position : startPos, callback, glowAtEnd: false));

    public void PlayOceanTimeBonusEffect(Action? callback, Vector3 startPos, Vector3 destPos) =>
        StartCoroutine(FlyDot(TIME_BONUS_DOT, startPos, destPos, callback, glowAtEnd: true));

    /// <summary>
    /// The destination is a fixed point read before the flight, so a target that moves meanwhile is
    /// not followed. The dot goes back first, then the glow starts, then the callback runs.
    /// </summary>
    private IEnumerator FlyDot(string path, Vector3 from, Vector3 to, Action? callback, bool glowAtEnd)
    {
        var dot = GetPool<SpriteRenderer>(path);
        Place(dot, from);
        dot?.transform.TweenMove(to, DOT_FLIGHT_SECONDS);
        yield return new WaitForSeconds(DOT_FLIGHT_SECONDS);
        ReturnToPool(path, dot);
        if (glowAtEnd) _controller?.ShowTimeAreaGlowEffect(null, to);
        callback?.Invoke();
    }

    /// <summary>The mission cell pops: grows from 0.6 to 1, shrinks back, then the callback.</summary>
    public void PlayMissionUpdateEffect(Action? callback, Component? targetObj) => StartCoroutine(MissionPop(callback, targetObj));

    private IEnumerator MissionPop(Action? callback, Component? target)
    {
        // Without a cell there is nothing to animate, but the callback still runs so its caller is
        // not left waiting.
        if (target == null)
        {
            callback?.Invoke();
            yield break;
        }
        var t = target.transform;
        t.KillTweens();
        t.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        t.TweenScale(1f, 0.2f);
        yield return new WaitForSeconds(0.2f);
        // Each phase ends by dropping the tween and setting the exact scale, so no rounding is
        // carried into the next phase. The cell rests at 0.6 afterwards, not at 1.
        t.KillTweens();
        t.localScale = Vector3.One;
        t.TweenScale(0.6f, 0.2f);
        yield return new WaitForSeconds(0.2f);
        t.KillTweens();
        t.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        callback?.Invoke();
    }
}
