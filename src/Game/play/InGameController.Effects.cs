/*
 * Turns named visual events of a play into calls on the effect layer, mostly with a sound beside
 * them. Tile explosions go through Explode, which finds their template and clip in one table; the
 * other events call the layer directly and name their clip in place. Fx guards the calls to the
 * layer and Sound guards the clips, so the two halves of an event do not depend on each other. A
 * caller's callback is handed to the layer, which decides when it runs, so game flow that waits on
 * a callback needs a live layer. The mission and bonus time effects also ask the game's interface
 * where to fly.
 */
using TwinTiles.Board;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Play.Effects;
using TwinTiles.Board.Tiles;
using E = TwinTiles.Play.Effects.GameEffect;

namespace TwinTiles.Play;

// The effect and sound forwarders: the board and the tiles name a visual event, the controller gives its template
// and sound. Without an effect layer only the sound plays and no callback comes.
public sealed partial class InGameController
{
    /// <summary>
    /// The second argument of SoundManager.Play for clips that go through Sound.
    /// PlayBlockExplodeSound names its own, because it switches between this one and sfx_ingame.
    /// </summary>
    private const string SFX = "sfx_common";

    /// <summary>Each tile explosion forwarder with its template and sound (none where the tile is silent).</summary>
    public static readonly IReadOnlyDictionary<string, (string path, string? sound)> ExplodeForwarders = new Dictionary<string, (string, string?)>
    {
        // The keys come from nameof, so renaming a forwarder renames its row too. The callback
        // overload and the position-only overload share a name and therefore one row. A new
        // forwarder that goes through Explode needs a row here, or its first call throws
        // KeyNotFoundException.
        [nameof(ShowEffectBlockExplode)] = (E.BLOCK_EXPLODE, null),
        [nameof(ShowEffectStrawberryExplode)] = (E.STRAWBERRY_EXPLODE, null),
        [nameof(ShowEffectFishBoxExplode)] = (E.FISH_BOX_EXPLODE, "box_explode"),
        [nameof(ShowEffectFishBoxRelease)] = (E.FISH_BOX_RELEASE, "box_release"),
        [nameof(ShowEffectAnimalBlockExplode)] = (E.ANIMAL_EXPLODE, null),
        [nameof(ShowEffectBubbleExplode)] = (E.BUBBLE_EXPLODE, "bubble_explode"),
        [nameof(ShowEffectCoinBlockExplode)] = (E.COIN_EXPLODE, null),
        [nameof(ShowEffectGlassExplode)] = (E.GLASS_EXPLODE, null),
        [nameof(ShowEffectHeartExplode)] = (E.HEART_EXPLODE, null),
        [nameof(ShowEffectIceExplode)] = (E.ICE_EXPLODE, "breaking_ice_block"),
        [nameof(ShowEffectInkExplode)] = (E.INK_EXPLODE, null),
        [nameof(ShowEffectKeyExplode)] = (E.KEY_EXPLODE, "story_keyexplode"),
        [nameof(ShowEffectKeyLockExplode)] = (E.KEYLOCK_EXPLODE, null),
        [nameof(ShowEffectLuckyBoxExplode)] = (E.LUCKYBOX_EXPLODE, null),
        [nameof(ShowEffectFish1Explode)] = (E.FISH1_EXPLODE, null),
        [nameof(ShowEffectFish2Explode)] = (E.FISH2_EXPLODE, null),
        [nameof(ShowEffectFish3Explode)] = (E.FISH3_EXPLODE, null),
        [nameof(ShowEffectNinjaExplode)] = (E.NINJA_EXPLODE, "ninja_explode2"),
        [nameof(ShowEffectOceanBlockExplode)] = (E.OCEAN_BLOCK_EXPLODE, null),
        [nameof(ShowEffectPeriExplode)] = (E.PERI_EXPLODE, null),
        [nameof(ShowEffectRockExplode)] = (E.ROCK_EXPLODE, null),
        [nameof(ShowEffectSpeedForkExplode)] = (E.SPEEDFORK_EXPLODE, "speedfork_use"),
        [nameof(ShowEffectTableExplode)] = (E.TABLE_EXPLODE, null),
        [nameof(ShowEffectTimeBlockExplode)] = (E.TIME_EXPLODE, null),
        [nameof(ShowEffectVineBlockExplode)] = (E.VINE_EXPLODE, null),
        [nameof(ShowEffectVineKeyExplode)] = (E.VINE_KEY_EXPLODE, null),
        [nameof(ShowEffectWeatherBlockExplode)] = (E.WEATHER_EXPLODE, null),
        [nameof(ShowEffectNinjaIn)] = (E.NINJA_IN, null),
        [nameof(ShowEffectNinjaOut)] = (E.NINJA_OUT, null),
        [nameof(ShowEffectHiddenVivozFade)] = (E.HIDDEN_VIVOZ_FADE, null),
    };

    /// <summary>
    /// Null means a silent event, which lets Explode pass the table's sound on without a test of
    /// its own.
    /// </summary>
    private static void Sound(string? clip)
    {
        if (clip != null) SoundManager.Instance.Play(clip, SFX);
    }

    /// <summary>
    /// Runs the action at once, within the call, if the effect layer is alive, and otherwise drops
    /// it. A callback captured in a dropped action is lost with it, so a caller that must go on
    /// without a layer has to handle that case before coming here, as PlayMissionUpdateEffect does
    /// for a missing cell.
    /// </summary>
    private void Fx(Action<E> effect)
    {
        if (_gameEffect.IsAlive()) effect(_gameEffect!);
    }

    /// <summary>
    /// The row is looked up before the layer is tested, so an unknown name throws even when no
    /// effect could be shown. For example, ShowEffectIceExplode yields the ICE_EXPLODE template and
    /// the clip breaking_ice_block, while ShowEffectRockExplode yields ROCK_EXPLODE and a null
    /// clip, so only its effect is shown. The sound starts without waiting for inCallback.
    /// </summary>
    private void Explode(string forwarder, Action? inCallback, Vector3 pos)
    {
        var (path, sound) = ExplodeForwarders[forwarder];
        Fx(e => e.ShowBlockExplode(inCallback, pos, path));
        Sound(sound);
    }

    // --- tile explosions ---

    public void ShowEffectBlockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectBlockExplode), inCallback, pos);
    /// <summary>
    /// These one-liners pass their own name as the key. A copied line that keeps the old name still
    /// compiles, but it shows and sounds like the other tile.
    /// </summary>
    public void ShowEffectStrawberryExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectStrawberryExplode), inCallback, pos);
    public void ShowEffectFishBoxExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectFishBoxExplode), inCallback, pos);
    public void ShowEffectFishBoxRelease(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectFishBoxRelease), inCallback, pos);
    public void ShowEffectAnimalBlockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectAnimalBlockExplode), inCallback, pos);
    public void ShowEffectBubbleExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectBubbleExplode), inCallback, pos);
    public void ShowEffectCoinBlockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectCoinBlockExplode), inCallback, pos);
    public void ShowEffectGlassExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectGlassExplode), inCallback, pos);
    public void ShowEffectHeartExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectHeartExplode), inCallback, pos);
    public void ShowEffectIceExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectIceExplode), inCallback, pos);
    public void ShowEffectInkExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectInkExplode), inCallback, pos);
    public void ShowEffectKeyExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectKeyExplode), inCallback, pos);
    public void ShowEffectKeyLockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectKeyLockExplode), inCallback, pos);
    public void ShowEffectLuckyBoxExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectLuckyBoxExplode), inCallback, pos);
    public void ShowEffectFish1Explode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectFish1Explode), inCallback, pos);
    public void ShowEffectFish2Explode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectFish2Explode), inCallback, pos);
    public void ShowEffectFish3Explode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectFish3Explode), inCallback, pos);
    public void ShowEffectNinjaExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectNinjaExplode), inCallback, pos);
    public void ShowEffectOceanBlockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectOceanBlockExplode), inCallback, pos);
    public void ShowEffectPeriExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectPeriExplode), inCallback, pos);
    public void ShowEffectRockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectRockExplode), inCallback, pos);
    public void ShowEffectSpeedForkExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectSpeedForkExplode), inCallback, pos);
    public void ShowEffectTableExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectTableExplode), inCallback, pos);
    public void ShowEffectTimeBlockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectTimeBlockExplode), inCallback, pos);
    public void ShowEffectVineBlockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectVineBlockExplode), inCallback, pos);
    public void ShowEffectVineKeyExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectVineKeyExplode), inCallback, pos);
    public void ShowEffectWeatherBlockExplode(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectWeatherBlockExplode), inCallback, pos);
    /// <summary>
    /// The ninja's coming and going and the fade below are not explosions, but they need the same
    /// things, a template, a position and a callback, so they reuse ShowBlockExplode through the
    /// table. Their rows have no clip.
    /// </summary>
    public void ShowEffectNinjaIn(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectNinjaIn), inCallback, pos);
    public void ShowEffectNinjaOut(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectNinjaOut), inCallback, pos);
    public void ShowEffectHiddenVivozFade(Action? inCallback, Vector3 pos) => Explode(nameof(ShowEffectHiddenVivozFade), inCallback, pos);

    // The board's calls, which wait for none of these.
    public void ShowEffectBlockExplode(Vector3 pos) => ShowEffectBlockExplode(null, pos);
    /// <summary>
    /// The position-only overloads go through their callback twins instead of calling Explode, so
    /// template, sound and any later change to a twin apply to both forms.
    /// </summary>
    public void ShowEffectStrawberryExplode(Vector3 pos) => ShowEffectStrawberryExplode(null, pos);
    public void ShowEffectFishBoxExplode(Vector3 pos) => ShowEffectFishBoxExplode(null, pos);
    public void ShowEffectFishBoxRelease(Vector3 pos) => ShowEffectFishBoxRelease(null, pos);
    public void ShowEffectAnimalBlockExplode(Vector3 pos) => ShowEffectAnimalBlockExplode(null, pos);
    public void ShowEffectBubbleExplode(Vector3 pos) => ShowEffectBubbleExplode(null, pos);
    public void ShowEffectCoinBlockExplode(Vector3 pos) => ShowEffectCoinBlockExplode(null, pos);
    public void ShowEffectGlassExplode(Vector3 pos) => ShowEffectGlassExplode(null, pos);
    public void ShowEffectHeartExplode(Vector3 pos) => ShowEffectHeartExplode(null, pos);
    public void ShowEffectIceExplode(Vector3 pos) => ShowEffectIceExplode(null, pos);
    public void ShowEffectInkExplode(Vector3 pos) => ShowEffectInkExplode(null, pos);
    public void ShowEffectKeyExplode(Vector3 pos) => ShowEffectKeyExplode(null, pos);
    public void ShowEffectKeyLockExplode(Vector3 pos) => ShowEffectKeyLockExplode(null, pos);
    public void ShowEffectLuckyBoxExplode(Vector3 pos) => ShowEffectLuckyBoxExplode(null, pos);
    public void ShowEffectFish1Explode(Vector3 pos) => ShowEffectFish1Explode(null, pos);
    public void ShowEffectFish2Explode(Vector3 pos) => ShowEffectFish2Explode(null, pos);
    public void ShowEffectFish3Explode(Vector3 pos) => ShowEffectFish3Explode(null, pos);
    public void ShowEffectNinjaExplode(Vector3 pos) => ShowEffectNinjaExplode(null, pos);
    public void ShowEffectOceanBlockExplode(Vector3 pos) => ShowEffectOceanBlockExplode(null, pos);
    public void ShowEffectPeriExplode(Vector3 pos) => ShowEffectPeriExplode(null, pos);
    public void ShowEffectRockExplode(Vector3 pos) => ShowEffectRockExplode(null, pos);
    public void ShowEffectSpeedForkExplode(Vector3 pos) => ShowEffectSpeedForkExplode(null, pos);
    public void ShowEffectTableExplode(Vector3 pos) => ShowEffectTableExplode(null, pos);
    public void ShowEffectTimeBlockExplode(Vector3 pos) => ShowEffectTimeBlockExplode(null, pos);
    public void ShowEffectVineBlockExplode(Vector3 pos) => ShowEffectVineBlockExplode(null, pos);
    public void ShowEffectVineKeyExplode(Vector3 pos) => ShowEffectVineKeyExplode(null, pos);
    public void ShowEffectWeatherBlockExplode(Vector3 pos) => ShowEffectWeatherBlockExplode(null, pos);
    public void ShowEffectNinjaIn(Vector3 pos) => ShowEffectNinjaIn(null, pos);
    public void ShowEffectNinjaOut(Vector3 pos) => ShowEffectNinjaOut(null, pos);
    public void ShowEffectHiddenVivozFade(Vector3 pos) => ShowEffectHiddenVivozFade(null, pos);

    // --- rays ---

    public void PlayRayAppear1(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayAppear(inCallback, targetPos, E.RAY_1_APPEAR));
    /// <summary>
    /// The rays bypass the table: the three kinds share the layer's appear, explode and hide
    /// methods and differ only in the template constant. No clip is played here, so without a layer
    /// a ray call does nothing at all, and its callback does not run.
    /// </summary>
    public void PlayRayExplode1(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayExplode(inCallback, targetPos, E.RAY_1_EXPLODE));
    public void PlayRayHide1(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayHide(inCallback, targetPos, E.RAY_1_HIDE));
    public void PlayRayAppear2(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayAppear(inCallback, targetPos, E.RAY_2_APPEAR));
    public void PlayRayExplode2(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayExplode(inCallback, targetPos, E.RAY_2_EXPLODE));
    public void PlayRayHide2(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayHide(inCallback, targetPos, E.RAY_2_HIDE));
    public void PlayRayAppear3(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayAppear(inCallback, targetPos, E.RAY_3_APPEAR));
    public void PlayRayExplode3(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayExplode(inCallback, targetPos, E.RAY_3_EXPLODE));
    public void PlayRayHide3(Action? inCallback, Vector3 targetPos) => Fx(e => e.ShowRayHide(inCallback, targetPos, E.RAY_3_HIDE));

    // --- bombs and help ---

    public void PlayBombAimEffect(Action? inCallback, Vector3 pos) => Fx(e => e.PlayBombAimEffect(inCallback, pos));
    /// <summary>
    /// Passes null for the callback, so the caller gets no word of when the aim effect is over.
    /// </summary>
    public void PlayBombAimEffect(Vector3 pos) => PlayBombAimEffect(null, pos);
    /// <summary>
    /// Neither this nor the force bomb below plays a clip, unlike the missile, whose launch has
    /// one.
    /// </summary>
    public void PlayBombExplodeEffect(Action? inCallback, Vector3 pos) => Fx(e => e.PlayBombExplodeEffect(inCallback, pos));
    public void PlayBombExplodeEffect(Vector3 pos) => PlayBombExplodeEffect(null, pos);
    public void PlayForceBombExplodeEffect(Action? inCallback, Vector3 pos) => Fx(e => e.PlayForceBombExplodeEffect(inCallback, pos));
    public void PlayForceBombExplodeEffect(Vector3 pos) => PlayForceBombExplodeEffect(null, pos);

    /// <summary>
    /// Takes two callbacks, one of them for the shake, and leaves the timing of both to the effect
    /// layer; without a layer neither runs. The flag has two uses: it goes on to the layer, and it
    /// keeps a reinforcement's missile silent here, so only the other missiles play pang_missile.
    /// </summary>
    public void PlayBombMissile(Action inCallback, Action inShakeCallback, Vector3 src, Vector3 dest, bool isReinforcement)
    {
        Fx(e => e.PlayBombMissile(inCallback, inShakeCallback, src, dest, isReinforcement));
        if (!isReinforcement) Sound("pang_missile");
    }

    /// <summary>
    /// Shown at the origin, not at the bomb's target, so it takes no position.
    /// </summary>
    public void ShowBombCenterSprite() => Fx(e => e.ShowBombCenterSprite(Vector3.Zero));

    public void PlayReinforceVivozChange(Action inCallback, Vector3 pos) => Fx(e => e.PlayReinforceVivozChange(inCallback, pos));

    /// <summary>
    /// The clip starts together with the effect, not from inCallback, so it is heard once per call
    /// whatever the force or param.
    /// </summary>
    public void PlayForceArriveAndPlayEffects(Action? inCallback, ReinforcementManager.Force inForce, int param)
    {
        Fx(e => e.PlayForceArriveAndPlayEffects(inCallback, inForce, param));
        Sound("force_arrived");
    }

    public void ShowTimeAreaGlowEffect(Action? inCallback, Vector3 pos) => Fx(e => e.ShowTimeAreaGlowEffect(inCallback, pos));

    // --- the start and the end ---

    public void PlayPreInGameEffect(Action inCallback) =>
        Fx(e => { if (StageMode == GAME_MODE.BONUS) e.PlayPreBonusInGameEffect(inCallback); else e.PlayPreInGameEffect(inCallback); });

    /// <summary>
    /// Only the bonus branch plays a clip here; a normal clear starts its effect and no sound from
    /// this method. Moving the Sound call out of the branch would add story_stage_clear to normal
    /// stages as well.
    /// </summary>
    public void PlayStageClearAnim(Action inCallback)
    {
        if (StageMode == GAME_MODE.BONUS)
        {
            Fx(e => e.ShowBonusStageEndEffect(inCallback, GameResult.CLEAR));
            Sound("story_stage_clear");
        }
        else Fx(e => e.ShowStageEndEffect(inCallback, GameResult.CLEAR));
    }

    /// <summary>
    /// The mode picks the bonus or the normal end effect, but the clip is common to both, so it
    /// stands after the branch.
    /// </summary>
    public void PlayStageTimeOverAnim(Action inCallback)
    {
        if (StageMode == GAME_MODE.BONUS) Fx(e => e.ShowBonusStageEndEffect(inCallback, GameResult.TIME_OVER));
        else Fx(e => e.ShowStageEndEffect(inCallback, GameResult.TIME_OVER));
        Sound("timeover");
    }

    /// <summary>
    /// Does not look at StageMode, unlike the clear and time-over methods: a bonus play would also
    /// get the normal stage's end effect with NO_MATCH.
    /// </summary>
    public void PlayStageNoMatchAnim(Action inCallback)
    {
        Fx(e => e.ShowStageEndEffect(inCallback, GameResult.NO_MATCH));
        Sound("nomove");
    }

    public void PlayAddTimeCountDown(Action inCallback) => Fx(e => e.PlayAddTimeCountEffect(inCallback));

    // --- lines, cursors and hints ---

    public void ShowDrawLineEffect(Action? inCallback, Vector3[] dotPos) => Fx(e => e.ShowDrawLine(inCallback, dotPos));
    /// <summary>
    /// The points go on as the caller's own array, with no copy made here, so it should not be
    /// reused for another line unless the layer is known to be done with it.
    /// </summary>
    public void ShowDrawLineEffect(Vector3[] dotPos) => ShowDrawLineEffect(null, dotPos);
    public void ShowDrawHintLineEffect(Action? inCallback, Vector3[] dotPos) => Fx(e => e.ShowDrawLineHint(inCallback, dotPos));
    public void ShowDrawHintLineEffect(Vector3[] dotPos) => ShowDrawHintLineEffect(null, dotPos);
    /// <summary>
    /// The layer takes a 2D point here, so Z is dropped: (10, 20, 5) becomes (10, 20).
    /// </summary>
    public void ShowSelectCursorEffect(Action? inCallback, Vector3 pos) => Fx(e => e.ShowSelectCursorEffect(inCallback, new Vector2(pos.X, pos.Y)));
    public void ShowSelectCursorEffect(Vector3 pos) => ShowSelectCursorEffect(null, pos);
    public void HideSelectedCursorEffect() => Fx(e => e.HideSelectedCursorEffect());

    /// <summary>
    /// Creates the cursor pair for the two tiles of a hint and is the one cursor method with the
    /// hint clip. Hiding and showing again only switches the existing pair, so it does not repeat
    /// the sound.
    /// </summary>
    public void CreateHintCursorEffect(Vector3 pos1, Vector3 pos2)
    {
        Fx(e => e.CreateHintCursor(pos1, pos2));
        Sound("hint");
    }

    /// <summary>
    /// Removes the hint cursors, whereas HideHintCursorEffect only sets them inactive so that
    /// ShowHintCursorEffect can bring them back.
    /// </summary>
    public void RemoveHintCursorEffect() => Fx(e => e.RemoveHintCursor());
    public void ShowHintCursorEffect() => Fx(e => e.SetHintCursorEffectActive(true));
    public void HideHintCursorEffect() => Fx(e => e.SetHintCursorEffectActive(false));

    /// <summary>
    /// Its clip, shuffle, is a different one from story_shuffle, which the Shuffle item method
    /// plays itself.
    /// </summary>
    public void ShowShuffleCenterSprite()
    {
        Fx(e => e.ShowShuffleCenterEffect());
        Sound("shuffle");
    }

    /// <summary>
    /// A refused speed fork gets its own effect and the forkalert clip; the used one goes through
    /// the table with speedfork_use.
    /// </summary>
    public void ShowInvalidSpeedFork(Vector3 pos)
    {
        Fx(e => e.ShowInvalidSpeedFork(pos));
        Sound("forkalert");
    }

    public void PlayPoisonBlockEffect(Vector3 pos)
    {
        Fx(e => e.PlayPoisonBlockEffect(pos));
        Sound("breaking_bottle");
    }

    /// <summary>A "+" text from a template of the caller, with or without the common prefix.</summary>
    public void PlayPlusEffect(Vector3 pos, string pathString)
    {
        // The ordinal test keeps the prefix from being added twice: a path that already starts
        // with it passes unchanged, any other gets it in front. This runs before the layer is
        // tested, so a null pathString throws even without a layer.
        var path = pathString.StartsWith(ObjectPoolManager.PREFIX, StringComparison.Ordinal) ? pathString : ObjectPoolManager.PREFIX + pathString;
        Fx(e => e.PlayPlusEffect(pos, path));
    }

    /// <summary>
    /// Hands over the tile itself and not a position, so the layer can read what it needs from the
    /// tile.
    /// </summary>
    public void PlayActiveNumBlockEffect(Block inBlock) => Fx(e => e.PlayActiveNumBLockEffect(inBlock));

    /// <summary>
    /// Uses the same hint clip as CreateHintCursorEffect, so calling both for one hint would start
    /// it twice.
    /// </summary>
    public void PlayHintCrayon(Vector3 pos1, Vector3 pos2)
    {
        Fx(e => e.PlayHintCrayon(pos1, pos2));
        Sound("hint");
    }

    public void DestroyHintCrayonEffect(Action? inCallback) => Fx(e => e.DestroyHintCrayonEffect(inCallback));
    public void DestroyHintCrayonEffect() => DestroyHintCrayonEffect(null);

    /// <summary>
    /// Passes the caller's animation object to the layer for release. Without a live layer the call
    /// does nothing, and the object stays as it is.
    /// </summary>
    public void ReleaseDustStand(SkeletalAnimation obj) => Fx(e => e.ReleaseDustStand(obj));

    /// <summary>
    /// Borrows the clip that BlockExplodeClip gives for an animal pair at link 1, since 1 % 5 is 1.
    /// Changing that sound file changes both events.
    /// </summary>
    public void PlayDustEffect(Action? inCallback, int index, Vector3 pos)
    {
        Fx(e => e.PlayDustEffect(inCallback, index, pos));
        Sound("oru_combo1");
    }

    /// <summary>
    /// This and the next line go to the board's engine and not to the effect layer, so they work
    /// without a layer and do nothing while there is no engine.
    /// </summary>
    public void ShowAllBlock(bool animate) => _engine?.ShowAllBlock(animate);
    public void HideAllBlock(bool animate) => _engine?.HideAllBlock(animate);

    // --- the interface's targets ---

    /// <summary>A collected mission tile: dots fly to its cell and the cell pops; without a cell the callback runs at once.</summary>
    public void PlayMissionUpdateEffect(Action inCallback, Vector3 targetPos, GAME_MODE gameMode, Block.TYPE inType, Block.OPTION inOption, bool showDotEffect)
    {
        // The cell is null in two cases: the interface is not alive, or it has no cell for this
        // mode, type and option. Both end in the immediate callback, so the collected tile's flow
        // goes on.
        var cell = _inGameUI.IsAlive() ? _inGameUI!.GetMissionUICell(gameMode, inType, inOption) : null;
        if (cell == null)
        {
            inCallback();
            return;
        }
        // With dots there are two steps in a row: the dots fly from targetPos to the cell, and
        // their end starts the pop, which alone receives inCallback. Passing inCallback to the
        // first step as well would run it twice. With a cell but no live layer, Fx drops the steps
        // and the callback does not run.
        if (showDotEffect) Fx(e => e.PlayMissionUpdateDotEffect(() => e.PlayMissionUpdateEffect(inCallback, cell), targetPos, cell));
        else Fx(e => e.PlayMissionUpdateEffect(inCallback, cell));
    }

    public void PlayOceanBonusTimeEffect(Action inCallback, Vector3 targetPos)
    {
        // Without a live interface the target is a point far down the Y axis, so the effect still
        // has somewhere to fly and the layer still receives inCallback.
        var dest = _inGameUI.IsAlive() ? _inGameUI!.GetRemainTimeTextPos() : new Vector3(0, -5000, 0);
        // The start is flattened to Z 0, so a tile at (30, 40, -7) starts at (30, 40, 0); the
        // target keeps the Z it was given.
        Fx(e => e.PlayOceanTimeBonusEffect(inCallback, new Vector3(targetPos.X, targetPos.Y, 0), dest));
    }
}
